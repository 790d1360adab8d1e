// The categories of a settings block: every key of the sheet, its value in a new block and the
// value a load gives when the key is missing.

namespace KIV;

/// <summary>The settings block's BreedingSettings category.</summary>
internal sealed class BreedingSettings : ABalancingSettingsCategory
{
    /// <summary>
    /// These starting values count only until the first Load; after that, the last argument of each
    /// read call decides what a missing key gives. The two are set separately here and in the
    /// categories below, so changing one does not change the other.
    /// </summary>
    private bool m_userInheritanceTimers = false;
    private bool m_upgradeEggsAlwaysForceMutation = false;
    private float m_cursedNestMutationChance = -1.0f;
    private string m_forceMutationChanceCurveID = "";

    public bool UserInheritanceTimers => m_userInheritanceTimers;
    public bool UpgradeEggsAlwaysForceMutation => m_upgradeEggsAlwaysForceMutation;
    public float CursedNestMutationChance => m_cursedNestMutationChance;
    public string ForceMutationChanceCurveID => m_forceMutationChanceCurveID;

    public override void Load(IDictionary<string, object?> data)
    {
        // The flag is read by way of an integer. The sheet's "true" arrives as 1, and a number
        // counts as true when it does not round to 0: 2 and 0.6 give true, 0.4 gives false.
        ReadBool(data, "use_inheritance_timers", out m_userInheritanceTimers, false);
        ReadBool(data, "upgrade_eggs_always_force_mutation", out m_upgradeEggsAlwaysForceMutation, false);
        // A missing key gives 1, not the -1 of a new block, so a block loaded from a sheet without
        // this key differs from one that was never loaded.
        ReadFloat(data, "cursed_nest_mutation_chance", out m_cursedNestMutationChance, 1.0f);
        // The sheet reader turns text made of digits into an integer before it reaches this call,
        // and ReadString turns it back into text. An ID written as 12 stays "12", but 007 comes
        // back as "7".
        ReadString(data, "duck_force_mutation_chance_curve_id", out m_forceMutationChanceCurveID, "");
    }

    /// <summary>
    /// The key strings here have to match those in Load letter for letter. A key spelled
    /// differently on one side would be exported but not found by the next load, which would then
    /// use the missing-key value.
    /// </summary>
    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteBool(data, "use_inheritance_timers", m_userInheritanceTimers);
        WriteBool(data, "upgrade_eggs_always_force_mutation", m_upgradeEggsAlwaysForceMutation);
        // Writes whatever the field holds, loaded or not. A new block exports -1 under this key,
        // and loading that map keeps -1, because the key is present and the missing-key value of 1
        // is not used.
        WriteFloat(data, "cursed_nest_mutation_chance", m_cursedNestMutationChance);
        WriteString(data, "duck_force_mutation_chance_curve_id", m_forceMutationChanceCurveID);
    }
}

/// <summary>The settings block's IVISettings category.</summary>
internal sealed class IVISettings : ABalancingSettingsCategory
{
    private bool m_doCloneIVI = false;
    /// <summary>
    /// The four times hold -1 both in a new block and after a load without their keys, and a sheet
    /// may also contain -1. A reader cannot tell these cases apart.
    /// </summary>
    private int m_iviSkipTime = -1;
    private int m_timeRemainingForFreeSkip = -1;
    private int m_timeRemainingToTurnOffSkipButton = -1;
    private long m_buildingUpgradeIviSkipTime = -1L;

    public bool DoCloneIVI => m_doCloneIVI;
    public int IVISkipTime => m_iviSkipTime;
    public int TimeRemainingForFreeSkip => m_timeRemainingForFreeSkip;
    public int TimeRemainingToTurnOffSkipButton => m_timeRemainingToTurnOffSkipButton;
    public long BuildingUpgradeIviSkipTime => m_buildingUpgradeIviSkipTime;

    public override void Load(IDictionary<string, object?> data)
    {
        ReadBool(data, "do_clone_ivi", out m_doCloneIVI, false);
        ReadInt(data, "ivi_skip_time", out m_iviSkipTime, -1);
        ReadInt(data, "time_remaining_for_free_skip", out m_timeRemainingForFreeSkip, -1);
        ReadInt(data, "time_remaining_to_turn_off_skip_button", out m_timeRemainingToTurnOffSkipButton, -1);
        // The sheet reader produces an int or a double, never a long. A value of 3000000000 does
        // not fit an int, so it arrives as a double and still converts exactly to this 64-bit
        // field; under an int key such as ivi_skip_time the same number would give -1.
        ReadLong(data, "building_upgrade_ivi_skip_time", out m_buildingUpgradeIviSkipTime, -1L);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteBool(data, "do_clone_ivi", m_doCloneIVI);
        WriteInt(data, "ivi_skip_time", m_iviSkipTime);
        WriteInt(data, "time_remaining_for_free_skip", m_timeRemainingForFreeSkip);
        WriteInt(data, "time_remaining_to_turn_off_skip_button", m_timeRemainingToTurnOffSkipButton);
        // Goes into the map as a long, a type that the sheet reader does not produce. ReadLong
        // takes a number of any kind, so the exported map loads back to the same value.
        WriteLong(data, "building_upgrade_ivi_skip_time", m_buildingUpgradeIviSkipTime);
    }
}

/// <summary>The settings block's DuckSettings category.</summary>
internal sealed class DuckSettings : ABalancingSettingsCategory
{
    private float m_duckWanderForce = -1.0f;
    private float m_walkTimeMin = -1.0f;
    private float m_walkTimeMax = -1.0f;
    private float m_idleTimeMin = -1.0f;
    private float m_idleTimeMax = -1.0f;
    private float m_duckFallRate = -1.0f;
    /// <summary>
    /// The one field of this category without a sheet key. Load does not touch it, so a rate given
    /// through SetDuckSoupFallRate survives a reload of the same block, but a block made anew
    /// starts at -1 until the rate is set again.
    /// </summary>
    private float m_duckSoupFallRate = -1.0f;
    private float m_minDuckSize = -1.0f;
    private float m_maxDuckSize = -1.0f;
    private int m_minDuckWeight = -1;
    private int m_maxDuckWeight = -1;

    public float DuckWanderForce => m_duckWanderForce;
    public float WalkTimeMin => m_walkTimeMin;
    public float WalkTimeMax => m_walkTimeMax;
    public float IdleTimeMin => m_idleTimeMin;
    public float IdleTimeMax => m_idleTimeMax;
    public float DuckFallRate => m_duckFallRate;
    public float DuckSoupFallRate => m_duckSoupFallRate;

    /// <summary>Sets the soup fall rate: no sheet key feeds it, the settings asset's own file does.</summary>
    internal void SetDuckSoupFallRate(float rate) => m_duckSoupFallRate = rate;
    public float MinDuckSize => m_minDuckSize;
    public float MaxDuckSize => m_maxDuckSize;
    public int MinDuckWeight => m_minDuckWeight;
    public int MaxDuckWeight => m_maxDuckWeight;

    public override void Load(IDictionary<string, object?> data)
    {
        // Sheet numbers are converted to float whichever way they were parsed: 2 arrives as an int
        // and 0.1 as a double, and the latter is kept as the nearest float.
        ReadFloat(data, "duck_wander_force", out m_duckWanderForce, -1.0f);
        // The ends of the walk and idle ranges are four separate keys, and one end does not stand
        // in for the other. A sheet that gives only walk_time_min = 2 leaves the maximum at -1, so
        // both keys of a pair belong in the sheet.
        ReadFloat(data, "walk_time_min", out m_walkTimeMin, -1.0f);
        ReadFloat(data, "walk_time_max", out m_walkTimeMax, -1.0f);
        ReadFloat(data, "idle_time_min", out m_idleTimeMin, -1.0f);
        ReadFloat(data, "idle_time_max", out m_idleTimeMax, -1.0f);
        ReadFloat(data, "duck_fall_rate", out m_duckFallRate, -1.0f);
        ReadFloat(data, "min_duck_size", out m_minDuckSize, -1.0f);
        ReadFloat(data, "max_duck_size", out m_maxDuckSize, -1.0f);
        // Weights are whole numbers, unlike the sizes above. A fraction is rounded with halves to
        // even, so 2.5 gives 2 and 3.5 gives 4.
        ReadInt(data, "min_duck_weight", out m_minDuckWeight, -1);
        ReadInt(data, "max_duck_weight", out m_maxDuckWeight, -1);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteFloat(data, "duck_wander_force", m_duckWanderForce);
        WriteFloat(data, "walk_time_min", m_walkTimeMin);
        WriteFloat(data, "walk_time_max", m_walkTimeMax);
        WriteFloat(data, "idle_time_min", m_idleTimeMin);
        WriteFloat(data, "idle_time_max", m_idleTimeMax);
        // The soup fall rate is left out here, as it is in Load. Copying a block through ToDict
        // and Load therefore does not carry it over, and the target keeps the rate it had, which
        // is -1 in a new block.
        WriteFloat(data, "duck_fall_rate", m_duckFallRate);
        WriteFloat(data, "min_duck_size", m_minDuckSize);
        WriteFloat(data, "max_duck_size", m_maxDuckSize);
        WriteInt(data, "min_duck_weight", m_minDuckWeight);
        WriteInt(data, "max_duck_weight", m_maxDuckWeight);
    }
}

/// <summary>The settings block's ReproductionTimesSettings category.</summary>
internal sealed class ReproductionTimeSettings : ABalancingSettingsCategory
{
    private float m_minDuckReproductionTime = -1.0f;
    private float m_maxDuckReproductionTime = -1.0f;
    private string m_reproductionRateCurveID = "";

    public float MinDuckReproductionTime => m_minDuckReproductionTime;
    public float MaxDuckReproductionTime => m_maxDuckReproductionTime;
    public string ReproductionRateCurveID => m_reproductionRateCurveID;

    public override void Load(IDictionary<string, object?> data)
    {
        // The two times are stored as the sheet gives them and are not compared with each other,
        // so their order is up to the sheet.
        ReadFloat(data, "min_duck_reproduction_time", out m_minDuckReproductionTime, -1.0f);
        ReadFloat(data, "max_duck_reproduction_time", out m_maxDuckReproductionTime, -1.0f);
        // A line with nothing after the comma and a missing key both end as empty text, so empty
        // is the one form of "no curve" that a reader has to test for.
        ReadString(data, "reproduction_rate_curve_id", out m_reproductionRateCurveID, "");
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteFloat(data, "min_duck_reproduction_time", m_minDuckReproductionTime);
        WriteFloat(data, "max_duck_reproduction_time", m_maxDuckReproductionTime);
        WriteString(data, "reproduction_rate_curve_id", m_reproductionRateCurveID);
    }
}

/// <summary>The settings block's DuckStorageSettings category.</summary>
internal sealed class DuckStorageSettings : ABalancingSettingsCategory
{
    private int m_maxStorageLimit = -1;

    public int MaxStorageLimit => m_maxStorageLimit;

    public override void Load(IDictionary<string, object?> data)
    {
        // The block's MaxStorageLimit passes this value on. A 0 in the sheet stays 0, while a
        // missing key gives -1, so code that compares a count with the limit has to treat the two
        // as different cases.
        ReadInt(data, "max_storage_limit", out m_maxStorageLimit, -1);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "max_storage_limit", m_maxStorageLimit);
    }
}

/// <summary>The settings block's ToySettings category.</summary>
internal sealed class ToySettings : ABalancingSettingsCategory
{
    /// <summary>
    /// Also read through the block's MaxDuckLimit, so a change to this value or its missing-key
    /// value reaches the callers of both properties.
    /// </summary>
    private int m_duckMaxLimit = -1;
    private int m_holeSacrificesForFirstMonsterEvent = -1;
    private int m_minHoleSacrificesForMonsterEvent = -1;
    private int m_maxHoleSacrificesForMonsterEvent = -1;

    public int DuckMaxLimit => m_duckMaxLimit;
    public int HoleSacrificesForFirstMonsterEvent => m_holeSacrificesForFirstMonsterEvent;
    public int MinHoleSacrificesForMonsterEvent => m_minHoleSacrificesForMonsterEvent;
    public int MaxHoleSacrificesForMonsterEvent => m_maxHoleSacrificesForMonsterEvent;

    public override void Load(IDictionary<string, object?> data)
    {
        ReadInt(data, "duck_max_limit", out m_duckMaxLimit, -1);
        // The three sacrifice counts come from separate keys and none is derived from another.
        // Without the key for the first event its count is -1, not the minimum given for the other
        // events.
        ReadInt(data, "hole_sacrifices_for_first_monster_event", out m_holeSacrificesForFirstMonsterEvent, -1);
        ReadInt(data, "min_hole_sacrifices_for_monster_event", out m_minHoleSacrificesForMonsterEvent, -1);
        ReadInt(data, "max_hole_sacrifices_for_monster_event", out m_maxHoleSacrificesForMonsterEvent, -1);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "duck_max_limit", m_duckMaxLimit);
        WriteInt(data, "hole_sacrifices_for_first_monster_event", m_holeSacrificesForFirstMonsterEvent);
        WriteInt(data, "min_hole_sacrifices_for_monster_event", m_minHoleSacrificesForMonsterEvent);
        WriteInt(data, "max_hole_sacrifices_for_monster_event", m_maxHoleSacrificesForMonsterEvent);
    }
}

/// <summary>The settings block's GeneSettings category.</summary>
internal sealed class GeneSettings : ABalancingSettingsCategory
{
    private string m_quackTypeCurveID = "";
    private string m_quackPitchCurveID = "";

    public string QuackTypeCurveID => m_quackTypeCurveID;
    public string QuackPitchCurveID => m_quackPitchCurveID;

    public override void Load(IDictionary<string, object?> data)
    {
        // Both IDs are kept as plain text and the curves are not looked up here, so handling an
        // unknown ID is left to the code that uses it.
        ReadString(data, "quack_type_curve_id", out m_quackTypeCurveID, "");
        ReadString(data, "quack_pitch_curve_id", out m_quackPitchCurveID, "");
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        // An ID that was not given is written as empty text rather than left out, so the exported
        // map holds both keys in any case.
        WriteString(data, "quack_type_curve_id", m_quackTypeCurveID);
        WriteString(data, "quack_pitch_curve_id", m_quackPitchCurveID);
    }
}

/// <summary>The settings block's NotificationSettings category.</summary>
internal sealed class NotificationSettings : ABalancingSettingsCategory
{
    private int m_eggsReadyNotificationDelay = -1;
    private int m_eggsReadyReminderNotificationDelay = -1;
    private int m_colonyFullNotificationDelay = -1;
    private int m_soupInProgressNotifcationDelay = -1;

    public int EggsReadyNotificationDelay => m_eggsReadyNotificationDelay;
    public int EggsReadyReminderNotificationDelay => m_eggsReadyReminderNotificationDelay;
    public int ColonyFullNotificationDelay => m_colonyFullNotificationDelay;
    public int SoupInProgressNotifcationDelay => m_soupInProgressNotifcationDelay;

    public override void Load(IDictionary<string, object?> data)
    {
        // The delays are passed on as given, with no unit conversion and no limits. A delay of 0
        // stays 0 and so remains distinct from the -1 of a missing key.
        ReadInt(data, "eggs_ready_notification_delay", out m_eggsReadyNotificationDelay, -1);
        ReadInt(data, "eggs_ready_reminder_notification_delay", out m_eggsReadyReminderNotificationDelay, -1);
        ReadInt(data, "colony_full_notification_delay", out m_colonyFullNotificationDelay, -1);
        // The key writes "inprogress" as one word, while the field and property are spelled
        // "Notifcation". The sheet depends only on the key and callers only on the property, so
        // the names can differ, but the key has to stay the same here and in AddToDict.
        ReadInt(data, "soup_inprogress_notification_delay", out m_soupInProgressNotifcationDelay, -1);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "eggs_ready_notification_delay", m_eggsReadyNotificationDelay);
        WriteInt(data, "eggs_ready_reminder_notification_delay", m_eggsReadyReminderNotificationDelay);
        WriteInt(data, "colony_full_notification_delay", m_colonyFullNotificationDelay);
        WriteInt(data, "soup_inprogress_notification_delay", m_soupInProgressNotifcationDelay);
    }
}

/// <summary>The settings block's PVPSettings category.</summary>
internal sealed class PVPSettings : ABalancingSettingsCategory
{
    private int m_maxHandSize = -1;
    /// <summary>
    /// The round, duck and purgatory numbers have two sources: Load sets each from its own key, and
    /// SetDucksPerBattleData replaces all three together. Whichever ran last is in force.
    /// </summary>
    private int m_maxRounds = -1;
    private int m_ducksPerMatch = -1;
    private int m_maxPurgatoryDucks = -1;
    private int m_maxCharms = -1;
    private string m_profileStartingHeadIcon = "";
    private string m_profileStartingBodyIcon = "";
    private string m_profileStartingWingIcon = "";
    private int m_profileNameCharacterLimit = -1;
    private int m_powerLevelMinReal = -1;
    private int m_powerLevelMaxReal = -1;
    private int m_powerLevelMinNormalised = -1;
    private int m_powerLevelMaxNormalised = -1;
    private float m_templeRawPowerMultiplier = -1.0f;
    private float m_buildingRawPowerMultiplier = -1.0f;
    private float m_charmRawPowerMultiplier = -1.0f;
    private int m_leaderboardXPForAttending = -1;
    private int m_leaderboardXPPerRoundWin = -1;
    private int m_leaderboardXPForWinning = -1;
    private int m_numSacrificesToUnlock = -1;
    private int m_battleEggGoodMinWins = -1;
    private int m_battleEggBetterMinWins = -1;
    private int m_battleEggBestMinWins = -1;
    private float m_battleWinDifficultyModifier = -1.0f;
    private float m_battleLoseDifficultyModifier = -1.0f;
    private float m_battleTieDifficultyModifier = -1.0f;
    /// <summary>
    /// These five numbers start at 0 and also fall back to 0, unlike the -1 used for the numbers
    /// above. A sheet without their keys therefore gives plain zeros that need no check for a
    /// marker.
    /// </summary>
    private int m_pvpEntryXP = 0;
    private int m_roundWinXP = 0;
    private int m_gameWinXP = 0;
    private int m_newCharmRoundPriority = 0;
    private int m_gamesBeforeBotUseCharms = 0;

    public int MaxHandSize => m_maxHandSize;
    public int MaxRounds => m_maxRounds;
    public int DucksPerMatch => m_ducksPerMatch;
    public int MaxPurgatoryDucks => m_maxPurgatoryDucks;
    public int MaxCharms => m_maxCharms;
    public string ProfileStartingHeadIcon => m_profileStartingHeadIcon;
    public string ProfileStartingBodyIcon => m_profileStartingBodyIcon;
    public string ProfileStartingWingIcon => m_profileStartingWingIcon;
    public int ProfileNameCharacterLimit => m_profileNameCharacterLimit;
    public int PowerLevelMinReal => m_powerLevelMinReal;
    public int PowerLevelMaxReal => m_powerLevelMaxReal;
    public int PowerLevelMinNormalised => m_powerLevelMinNormalised;
    public int PowerLevelMaxNormalised => m_powerLevelMaxNormalised;
    public float TempleRawPowerMultiplier => m_templeRawPowerMultiplier;
    public float BuildingRawPowerMultiplier => m_buildingRawPowerMultiplier;
    public float CharmRawPowerMultiplier => m_charmRawPowerMultiplier;
    public int LeaderboardXPForAttending => m_leaderboardXPForAttending;
    public int LeaderboardXPPerRoundWin => m_leaderboardXPPerRoundWin;
    public int LeaderboardXPForWinning => m_leaderboardXPForWinning;
    public int NumSacrificesToUnlock => m_numSacrificesToUnlock;
    public int BattleEggGoodMinWins => m_battleEggGoodMinWins;
    public int BattleEggBetterMinWins => m_battleEggBetterMinWins;
    public int BattleEggBestMinWins => m_battleEggBestMinWins;
    public float BattleWinDifficultyModifier => m_battleWinDifficultyModifier;
    public float BattleLoseDifficultyModifier => m_battleLoseDifficultyModifier;
    public float BattleTieDifficultyModifier => m_battleTieDifficultyModifier;
    public int PvpEntryXP => m_pvpEntryXP;
    public int RoundWinXP => m_roundWinXP;
    public int GameWinXP => m_gameWinXP;
    /// <summary>
    /// Returns the new_charms_round_priority value unchanged; only the property's name differs from
    /// the field and the key.
    /// </summary>
    public int NewCharmRoundsToPrioritise => m_newCharmRoundPriority;
    public int GamesBeforeBotUseCharms => m_gamesBeforeBotUseCharms;

    public override void Load(IDictionary<string, object?> data)
    {
        ReadInt(data, "max_hand_size", out m_maxHandSize, -1);
        ReadInt(data, "max_rounds", out m_maxRounds, -1);
        ReadInt(data, "ducks_per_match", out m_ducksPerMatch, -1);
        ReadInt(data, "max_purgatory_ducks", out m_maxPurgatoryDucks, -1);
        // The sheet calls this value max_abilities, while the code calls it MaxCharms. Changing
        // the key to match the code would make sheets that use the present name fall back to -1.
        ReadInt(data, "max_abilities", out m_maxCharms, -1);
        // The icons are stored as text and not looked up here. A missing key gives empty text, the
        // same as in a new block, so readers have to expect an empty icon name.
        ReadString(data, "profile_starting_head_icon", out m_profileStartingHeadIcon, "");
        ReadString(data, "profile_starting_body_icon", out m_profileStartingBodyIcon, "");
        ReadString(data, "profile_starting_wing_icon", out m_profileStartingWingIcon, "");
        ReadInt(data, "profile_name_character_limit", out m_profileNameCharacterLimit, -1);
        // These are the ends of two ranges, real and normalised. Load only stores the four
        // numbers; no value is converted from one range to the other in this class, and no end is
        // checked against its partner.
        ReadInt(data, "power_level_min_real", out m_powerLevelMinReal, -1);
        ReadInt(data, "power_level_max_real", out m_powerLevelMaxReal, -1);
        ReadInt(data, "power_level_min_normalised", out m_powerLevelMinNormalised, -1);
        ReadInt(data, "power_level_max_normalised", out m_powerLevelMaxNormalised, -1);
        // The -1 of a missing multiplier is not neutral: a raw power of 200 multiplied by it gives
        // -200. A sheet that uses these multipliers needs all three keys.
        ReadFloat(data, "temple_raw_power_multiplier", out m_templeRawPowerMultiplier, -1.0f);
        ReadFloat(data, "building_raw_power_multiplier", out m_buildingRawPowerMultiplier, -1.0f);
        ReadFloat(data, "charm_raw_power_multiplier", out m_charmRawPowerMultiplier, -1.0f);
        ReadInt(data, "leaderboard_xp_for_attending", out m_leaderboardXPForAttending, -1);
        ReadInt(data, "leaderboard_xp_per_round_win", out m_leaderboardXPPerRoundWin, -1);
        ReadInt(data, "leaderboard_xp_for_winning", out m_leaderboardXPForWinning, -1);
        ReadInt(data, "sacrifices_to_unlock", out m_numSacrificesToUnlock, -1);
        // The three win thresholds are stored as given, without a check of their order or against
        // max_rounds. SetDucksPerBattleData does not adjust them either when it changes the number
        // of rounds.
        ReadInt(data, "battle_egg_good_min_wins", out m_battleEggGoodMinWins, -1);
        ReadInt(data, "battle_egg_better_min_wins", out m_battleEggBetterMinWins, -1);
        ReadInt(data, "battle_egg_best_min_wins", out m_battleEggBestMinWins, -1);
        ReadFloat(data, "battle_win_difficulty_modifier", out m_battleWinDifficultyModifier, -1.0f);
        ReadFloat(data, "battle_lose_difficulty_modifier", out m_battleLoseDifficultyModifier, -1.0f);
        ReadFloat(data, "battle_tie_difficulty_modifier", out m_battleTieDifficultyModifier, -1.0f);
        ReadInt(data, "entry_xp_amount", out m_pvpEntryXP, 0);
        ReadInt(data, "round_win_xp_amount", out m_roundWinXP, 0);
        ReadInt(data, "game_win_xp_amount", out m_gameWinXP, 0);
        ReadInt(data, "new_charms_round_priority", out m_newCharmRoundPriority, 0);
        ReadInt(data, "games_before_bot_charms", out m_gamesBeforeBotUseCharms, 0);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "max_hand_size", m_maxHandSize);
        // Exports the values now in force, including those put there by SetDucksPerBattleData.
        // After a call with 6, the map holds 5 rounds, 6 ducks per match and 6 purgatory ducks,
        // and loading that map into another block carries the change over.
        WriteInt(data, "max_rounds", m_maxRounds);
        WriteInt(data, "ducks_per_match", m_ducksPerMatch);
        WriteInt(data, "max_purgatory_ducks", m_maxPurgatoryDucks);
        WriteInt(data, "max_abilities", m_maxCharms);
        WriteString(data, "profile_starting_head_icon", m_profileStartingHeadIcon);
        WriteString(data, "profile_starting_body_icon", m_profileStartingBodyIcon);
        WriteString(data, "profile_starting_wing_icon", m_profileStartingWingIcon);
        WriteInt(data, "profile_name_character_limit", m_profileNameCharacterLimit);
        WriteInt(data, "power_level_min_real", m_powerLevelMinReal);
        WriteInt(data, "power_level_max_real", m_powerLevelMaxReal);
        WriteInt(data, "power_level_min_normalised", m_powerLevelMinNormalised);
        WriteInt(data, "power_level_max_normalised", m_powerLevelMaxNormalised);
        WriteFloat(data, "temple_raw_power_multiplier", m_templeRawPowerMultiplier);
        WriteFloat(data, "building_raw_power_multiplier", m_buildingRawPowerMultiplier);
        WriteFloat(data, "charm_raw_power_multiplier", m_charmRawPowerMultiplier);
        WriteInt(data, "leaderboard_xp_for_attending", m_leaderboardXPForAttending);
        WriteInt(data, "leaderboard_xp_per_round_win", m_leaderboardXPPerRoundWin);
        WriteInt(data, "leaderboard_xp_for_winning", m_leaderboardXPForWinning);
        WriteInt(data, "sacrifices_to_unlock", m_numSacrificesToUnlock);
        WriteInt(data, "battle_egg_good_min_wins", m_battleEggGoodMinWins);
        WriteInt(data, "battle_egg_better_min_wins", m_battleEggBetterMinWins);
        WriteInt(data, "battle_egg_best_min_wins", m_battleEggBestMinWins);
        WriteFloat(data, "battle_win_difficulty_modifier", m_battleWinDifficultyModifier);
        WriteFloat(data, "battle_lose_difficulty_modifier", m_battleLoseDifficultyModifier);
        WriteFloat(data, "battle_tie_difficulty_modifier", m_battleTieDifficultyModifier);
        WriteInt(data, "entry_xp_amount", m_pvpEntryXP);
        WriteInt(data, "round_win_xp_amount", m_roundWinXP);
        WriteInt(data, "game_win_xp_amount", m_gameWinXP);
        WriteInt(data, "new_charms_round_priority", m_newCharmRoundPriority);
        WriteInt(data, "games_before_bot_charms", m_gamesBeforeBotUseCharms);
    }

    /// <summary>For a team of 1 or more ducks: that many ducks per match and in the pit, one round fewer; a smaller number changes nothing.</summary>
    public void SetDucksPerBattleData(int ducks)
    {
        // Returning before the first assignment keeps the three numbers consistent with one
        // another. It also keeps the rounds from falling below 0, since the smallest accepted
        // team, 1, gives 0 rounds.
        if (ducks < 1)
            return;
        // These assignments last until the next Load, which sets all three numbers from their own
        // keys again, so the call has to follow the load. The maximum hand size is not changed and
        // stays at the sheet's value.
        m_ducksPerMatch = ducks;
        m_maxPurgatoryDucks = ducks;
        // One less than the team size: 6 ducks give 5 rounds and 2 ducks give 1.
        m_maxRounds = ducks - 1;
    }
}

/// <summary>The settings block's AISettings category.</summary>
internal sealed class AISettings : ABalancingSettingsCategory
{
    private float m_bluffingTendancy = 0.0f;
    private bool m_testAllPotentialBluffs = false;
    private float m_callingTendancy = 0.0f;
    private bool m_testAllPotentialCalls = false;

    public float BluffingTendancy => m_bluffingTendancy;
    public bool TestAllPotentialBluffs => m_testAllPotentialBluffs;
    public float CallingTendancy => m_callingTendancy;
    public bool TestAllPotentialCalls => m_testAllPotentialCalls;

    public override void Load(IDictionary<string, object?> data)
    {
        // A missing key gives -1, whereas a block that was never loaded holds 0; the same goes for
        // the calling value below. The key is spelled "tendancy" in the sheet, so both of its uses
        // in this class have to keep that spelling.
        ReadFloat(data, "ai_bluffing_tendancy", out m_bluffingTendancy, -1.0f);
        // The two test flags are false both in a new block and after a load without their keys, so
        // loading an empty map into a new block changes only the two tendency values of this
        // category.
        ReadBool(data, "ai_test_all_potential_bluffs", out m_testAllPotentialBluffs, false);
        ReadFloat(data, "ai_calling_tendancy", out m_callingTendancy, -1.0f);
        ReadBool(data, "ai_test_all_potential_calls", out m_testAllPotentialCalls, false);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        // After a load of an empty map this writes -1 for both tendency values and 0 for both
        // flags. Those keys are then present, so a later load of the exported map reads the same
        // values back instead of using the fallbacks.
        WriteFloat(data, "ai_bluffing_tendancy", m_bluffingTendancy);
        WriteBool(data, "ai_test_all_potential_bluffs", m_testAllPotentialBluffs);
        WriteFloat(data, "ai_calling_tendancy", m_callingTendancy);
        WriteBool(data, "ai_test_all_potential_calls", m_testAllPotentialCalls);
    }
}

/// <summary>The settings block's CloudSaveSettings category.</summary>
internal sealed class CloudSaveSettings : ABalancingSettingsCategory
{
    private int m_regularCloudSaveCooldown = -1;
    private int m_importantCloudSaveCooldown = -1;

    public int RegularCloudSaveCooldown => m_regularCloudSaveCooldown;
    public int ImportantCloudSaveCooldown => m_importantCloudSaveCooldown;

    public override void Load(IDictionary<string, object?> data)
    {
        // The regular and important cooldowns do not stand in for each other: a sheet with only
        // cloud_save_cooldown_regular = 300 gives 300 and -1.
        ReadInt(data, "cloud_save_cooldown_regular", out m_regularCloudSaveCooldown, -1);
        ReadInt(data, "cloud_save_cooldown_important", out m_importantCloudSaveCooldown, -1);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        // Both cooldowns are written even when they are -1, so an exported map does not show
        // whether the sheet had left a key out.
        WriteInt(data, "cloud_save_cooldown_regular", m_regularCloudSaveCooldown);
        WriteInt(data, "cloud_save_cooldown_important", m_importantCloudSaveCooldown);
    }
}

/// <summary>The settings block's DuckSoupSettings category.</summary>
internal sealed class DuckSoupSettings : ABalancingSettingsCategory
{
    /// <summary>
    /// The soup values that come from the sheet are kept here. The soup's fall rate is not one of
    /// them: it belongs to DuckSettings and is set by a method call.
    /// </summary>
    private int m_duckSoupTimeCooldown = -1;
    private int m_duckSoupFirstAppearance = -1;
    private int m_duckSoupMinSacrifices = -1;
    private int m_duckSoupRequiredQuantity = -1;
    private int m_duckSoupFirstEggTimer = -1;

    public int DuckSoupTimeCooldown => m_duckSoupTimeCooldown;
    public int DuckSoupFirstAppearance => m_duckSoupFirstAppearance;
    public int DuckSoupMinSacrifices => m_duckSoupMinSacrifices;
    public int DuckSoupRequiredQuantity => m_duckSoupRequiredQuantity;
    public int DuckSoupFirstEggTimer => m_duckSoupFirstEggTimer;

    public override void Load(IDictionary<string, object?> data)
    {
        // The key says only "time", while the code calls the value a cooldown. It is stored
        // unchanged, so the unit is the one the sheet uses.
        ReadInt(data, "duck_soup_time", out m_duckSoupTimeCooldown, -1);
        ReadInt(data, "duck_soup_first_appearance", out m_duckSoupFirstAppearance, -1);
        ReadInt(data, "duck_soup_min_sacrifices", out m_duckSoupMinSacrifices, -1);
        // The key duck_soup_duck_quantity feeds the required quantity. It is separate from
        // duck_soup_min_sacrifices above, and neither number is checked against the other.
        ReadInt(data, "duck_soup_duck_quantity", out m_duckSoupRequiredQuantity, -1);
        ReadInt(data, "duck_soup_first_egg_timer", out m_duckSoupFirstEggTimer, -1);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "duck_soup_time", m_duckSoupTimeCooldown);
        WriteInt(data, "duck_soup_first_appearance", m_duckSoupFirstAppearance);
        WriteInt(data, "duck_soup_min_sacrifices", m_duckSoupMinSacrifices);
        WriteInt(data, "duck_soup_duck_quantity", m_duckSoupRequiredQuantity);
        WriteInt(data, "duck_soup_first_egg_timer", m_duckSoupFirstEggTimer);
    }
}

/// <summary>The settings block's PCCostSettings category.</summary>
internal sealed class PCCost : ABalancingSettingsCategory
{
    /// <summary>
    /// The costs are whole 64-bit numbers. The two float fields hold factors, so that a value such
    /// as 0.5 per minute keeps its fraction.
    /// </summary>
    private long m_pcToSkipSoupIVI = -1L;
    private float m_eggTimeSkipPCMultiplier = 0.0f;
    private long m_pcToRetryPVP = -1L;
    private long m_spinWheelPCCost = -1L;
    private long m_buildingUpgradePCCost = -1L;
    private float m_battleEggTimePCPerMinute = -1.0f;

    public long PCToSkipSoupIVI => m_pcToSkipSoupIVI;
    public float EggTimeSkipPCMultiplier => m_eggTimeSkipPCMultiplier;
    public long PCToRetryPVP => m_pcToRetryPVP;
    public long SpinWheelPCCost => m_spinWheelPCCost;
    public long BuildingUpgradePCCost => m_buildingUpgradePCCost;
    public float BattleEggTimePCPerMinute => m_battleEggTimePCPerMinute;

    /// <summary>
    /// These keys mix small and capital letters, and the sheet's map tells them apart. A line for
    /// retry_pvp_fixed_pc_cost would not be found, and the cost would be 0 as if the line were
    /// missing.
    /// </summary>
    public override void Load(IDictionary<string, object?> data)
    {
        // Among the four whole-number costs, this one alone keeps -1 when its key is missing. The
        // other three fall back to 0, so for them a 0 can come from the sheet or from a missing
        // key.
        ReadLong(data, "skip_soupIVI_PC", out m_pcToSkipSoupIVI, -1L);
        ReadFloat(data, "skip_egg_time_PC_multiplier", out m_eggTimeSkipPCMultiplier, 0.0f);
        ReadLong(data, "retry_pvp_fixed_PC_cost", out m_pcToRetryPVP, 0L);
        ReadLong(data, "spin_wheel_boost_PC_cost", out m_spinWheelPCCost, 0L);
        ReadLong(data, "skip_building_upgrade_PC_cost", out m_buildingUpgradePCCost, 0L);
        // A missing key gives 0 in place of the new block's -1. For a price worked out as minutes
        // times this value, 10 minutes then cost 0, where a block that was never loaded would give
        // -10.
        ReadFloat(data, "skip_battle_egg_time_PC_per_minute", out m_battleEggTimePCPerMinute, 0.0f);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteLong(data, "skip_soupIVI_PC", m_pcToSkipSoupIVI);
        WriteFloat(data, "skip_egg_time_PC_multiplier", m_eggTimeSkipPCMultiplier);
        WriteLong(data, "retry_pvp_fixed_PC_cost", m_pcToRetryPVP);
        WriteLong(data, "spin_wheel_boost_PC_cost", m_spinWheelPCCost);
        WriteLong(data, "skip_building_upgrade_PC_cost", m_buildingUpgradePCCost);
        WriteFloat(data, "skip_battle_egg_time_PC_per_minute", m_battleEggTimePCPerMinute);
    }
}

/// <summary>The settings block's SetOfTheWeek category.</summary>
internal sealed class SetOfTheWeekSettings : ABalancingSettingsCategory
{
    /// <summary>
    /// All five bonuses start at 0 and fall back to 0, so a new block and one loaded without these
    /// keys look the same to a reader.
    /// </summary>
    private float m_defaultBreedingBonus = 0.0f;
    private float m_boostedBreedingBonus = 0.0f;
    private int m_pvpBoostPerPart = 0;
    private int m_pvpgdBonusTwoParts = 0;
    private int m_pvpgdBonusFullParts = 0;

    public float DefaultBreedingBonus => m_defaultBreedingBonus;
    public float boostedBreedingBonus => m_boostedBreedingBonus;
    public int PVPBoostPerPart => m_pvpBoostPerPart;
    public int PVPGDBonusTwoParts => m_pvpgdBonusTwoParts;
    public int PVPGDBonusFullParts => m_pvpgdBonusFullParts;

    public override void Load(IDictionary<string, object?> data)
    {
        // The breeding bonuses keep fractions, but the three PVP bonuses are integers: 0.25 stays
        // 0.25 here and would round to 0 under pvp_stat_bonus_per_part.
        ReadFloat(data, "default_breeding_bonus", out m_defaultBreedingBonus, 0.0f);
        ReadFloat(data, "boosted_breeding_bonus", out m_boostedBreedingBonus, 0.0f);
        ReadInt(data, "pvp_stat_bonus_per_part", out m_pvpBoostPerPart, 0);
        // The bonuses for two parts and for full parts have their own keys and are not worked out
        // from the bonus per part, so changing one in the sheet leaves the others as they are.
        ReadInt(data, "pvp_gd_bonus_two", out m_pvpgdBonusTwoParts, 0);
        ReadInt(data, "pvp_gd_bonus_full", out m_pvpgdBonusFullParts, 0);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteFloat(data, "default_breeding_bonus", m_defaultBreedingBonus);
        WriteFloat(data, "boosted_breeding_bonus", m_boostedBreedingBonus);
        WriteInt(data, "pvp_stat_bonus_per_part", m_pvpBoostPerPart);
        WriteInt(data, "pvp_gd_bonus_two", m_pvpgdBonusTwoParts);
        WriteInt(data, "pvp_gd_bonus_full", m_pvpgdBonusFullParts);
    }
}

/// <summary>The settings block's LtoSettings category.</summary>
internal sealed class LTOSettings : ABalancingSettingsCategory
{
    private int m_eggRewardQuantity = 0;

    public int EggRewardQuantity => m_eggRewardQuantity;

    public override void Load(IDictionary<string, object?> data)
    {
        // A missing key gives 0, the same as in a new block, so there is no separate marker for
        // "not given". The key lamp_lto_duration is not read here in spite of its name; it belongs
        // to FTOSettings.
        ReadInt(data, "egg_quantity_awarded", out m_eggRewardQuantity, 0);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "egg_quantity_awarded", m_eggRewardQuantity);
    }
}

/// <summary>The settings block's FTOSettings category.</summary>
internal sealed class FTOSettings : ABalancingSettingsCategory
{
    private bool m_ftoNestActive = false;
    private bool m_ftoLampActive = false;
    /// <summary>
    /// These lengths apply only until the first Load and are not its fallbacks. A sheet without the
    /// four keys brings 604800, 604800, 259200 and 7200 all down to 0, so a sheet has to list them
    /// in order to keep them.
    /// </summary>
    private int m_ftoLampLength = 604800;
    private int m_ftoNestLength = 604800;
    private int m_ftoLampRetriggerLength = 259200;
    private int m_ltoLampDuration = 7200;
    private int m_debugFtoLength = 600;
    private int m_debugftoLampRetriggerLength = 300;

    public bool FtoNestActive => m_ftoNestActive;
    public bool FtoLampActive => m_ftoLampActive;
    public int FtoLampLength => m_ftoLampLength;
    public int FtoNestLength => m_ftoNestLength;
    public int FtoLampRetriggerLength => m_ftoLampRetriggerLength;
    public int LTOLampDuration => m_ltoLampDuration;
    public int DebugFtoLength => m_debugFtoLength;
    public int DebugFtoLampRetrigger => m_debugftoLampRetriggerLength;

    public override void Load(IDictionary<string, object?> data)
    {
        // Each flag is read independently of its length. A sheet with lamp_fto_active = 1 and no
        // fto_lamp_duration gives an active flag with a length of 0, so the two keys belong
        // together in the sheet.
        ReadBool(data, "nest_fto_active", out m_ftoNestActive, false);
        ReadBool(data, "lamp_fto_active", out m_ftoLampActive, false);
        // The keys place "fto" before or after the item's name, as in fto_lamp_duration and
        // lamp_fto_active. One key cannot be worked out from another, so take the exact string
        // from this method when editing a sheet.
        ReadInt(data, "fto_lamp_duration", out m_ftoLampLength, 0);
        ReadInt(data, "fto_nest_duration", out m_ftoNestLength, 0);
        ReadInt(data, "lamp_fto_retrigger", out m_ftoLampRetriggerLength, 0);
        ReadInt(data, "lamp_lto_duration", out m_ltoLampDuration, 0);
        // The debug lengths have fallbacks other than 0, and these differ from the starting
        // values: 600 and 300 in a new block become 900 and 600 after a load without the keys.
        ReadInt(data, "debug_fto_length", out m_debugFtoLength, 900);
        ReadInt(data, "debug_lamp_fto_retrigger", out m_debugftoLampRetriggerLength, 600);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        // Exporting a block before its first load writes the starting lengths, for example 604800
        // under fto_lamp_duration. A block that loads this map gets 604800 too, since the fallback
        // of 0 applies only when the key is absent.
        WriteBool(data, "nest_fto_active", m_ftoNestActive);
        WriteBool(data, "lamp_fto_active", m_ftoLampActive);
        WriteInt(data, "fto_lamp_duration", m_ftoLampLength);
        WriteInt(data, "fto_nest_duration", m_ftoNestLength);
        WriteInt(data, "lamp_fto_retrigger", m_ftoLampRetriggerLength);
        WriteInt(data, "lamp_lto_duration", m_ltoLampDuration);
        WriteInt(data, "debug_fto_length", m_debugFtoLength);
        WriteInt(data, "debug_lamp_fto_retrigger", m_debugftoLampRetriggerLength);
    }
}

/// <summary>The settings block's BuildingSetting category.</summary>
internal sealed class BuildingSettings : ABalancingSettingsCategory
{
    /// <summary>
    /// The other values for building upgrades are kept elsewhere: the skip time in IVISettings and
    /// the skip cost in PCCost.
    /// </summary>
    private int m_extendTimerQuantity = 0;
    private int m_wheelDuckUnlockQuantity = 0;

    public int ExtendTimerQuantity => m_extendTimerQuantity;
    public int WheelDuckUnlockQuantity => m_wheelDuckUnlockQuantity;

    public override void Load(IDictionary<string, object?> data)
    {
        // The sheet counts "attempts" where the code says "quantity"; it is the same number,
        // stored unchanged.
        ReadInt(data, "extend_timer_attempts", out m_extendTimerQuantity, 0);
        ReadInt(data, "unlock_wheel_duck_quantity", out m_wheelDuckUnlockQuantity, 0);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "extend_timer_attempts", m_extendTimerQuantity);
        WriteInt(data, "unlock_wheel_duck_quantity", m_wheelDuckUnlockQuantity);
    }
}

/// <summary>The settings block's UISettings category.</summary>
internal sealed class UISettings : ABalancingSettingsCategory
{
    private int m_grimoireUnlockAmount = 0;
    private int m_storeUnlockAmount = 0;

    public int GrimoireUnlockAmount => m_grimoireUnlockAmount;
    public int StoreUnlockAmount => m_storeUnlockAmount;

    public override void Load(IDictionary<string, object?> data)
    {
        // This key has no "_amount" ending, unlike store_unlock_amount below. Both values are 0
        // when missing, and a test of the form "count is at least the amount" then passes from the
        // start.
        ReadInt(data, "grimoire_unlock", out m_grimoireUnlockAmount, 0);
        ReadInt(data, "store_unlock_amount", out m_storeUnlockAmount, 0);
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "grimoire_unlock", m_grimoireUnlockAmount);
        WriteInt(data, "store_unlock_amount", m_storeUnlockAmount);
    }
}

/// <summary>The settings block's FTUESettings category.</summary>
internal sealed class FTUESettings : ABalancingSettingsCategory
{
    private string m_forcedStartingDuck = "";

    public string ForcedStartingDuck => m_forcedStartingDuck;

    public override void Load(IDictionary<string, object?> data)
    {
        // The result is never null: a missing key and an empty cell both give empty text. A reader
        // should therefore test for empty text to learn that no starting duck was given.
        ReadString(data, "forced_starting_duck", out m_forcedStartingDuck, "");
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteString(data, "forced_starting_duck", m_forcedStartingDuck);
    }
}

/// <summary>The settings block's EggOfferSettings category.</summary>
internal sealed class EggOfferSettings : ABalancingSettingsCategory
{
    private string m_setsForDuo = "";
    private int m_duoSmallOfferCost = -1;
    private int m_duoBigOfferCost = -1;
    private int m_duoBigBundleQuantity = -1;
    private int m_duoSmallBundleQuantity = -1;
    private string m_duoCurrencyType = "";

    public string SetsForDuo => m_setsForDuo;
    public int DuoSmallOfferCost => m_duoSmallOfferCost;
    public int DuoBigOfferCost => m_duoBigOfferCost;
    public int DuoBigBundleQuantity => m_duoBigBundleQuantity;
    public int DuoSmallBundleQuantity => m_duoSmallBundleQuantity;
    public string DuoCurrencyType => m_duoCurrencyType;

    public override void Load(IDictionary<string, object?> data)
    {
        // The sheet reader splits each line at commas and keeps only the first cell after the key,
        // so the line "sets_for_duo,a,b" gives "a". Text that is to name several sets needs
        // another separator.
        ReadString(data, "sets_for_duo", out m_setsForDuo, "");
        // The costs and quantities are -1 in a new block but 0 after a load without their keys. A
        // reader that checks only for -1 would not notice a key missing from the sheet.
        ReadInt(data, "duo_small_offer_cost", out m_duoSmallOfferCost, 0);
        ReadInt(data, "duo_big_offer_cost", out m_duoBigOfferCost, 0);
        // The quantities are read big before small, while the costs above are read small before
        // big. The key string ties a value to its field, not the position, so compare names rather
        // than line order when editing here or in AddToDict.
        ReadInt(data, "duo_big_bundle_quantity", out m_duoBigBundleQuantity, 0);
        ReadInt(data, "duo_small_bundle_quantity", out m_duoSmallBundleQuantity, 0);
        // The currency is kept as text and not checked against known types. It can be empty while
        // the costs are set, since each key is read on its own.
        ReadString(data, "duo_currency_type", out m_duoCurrencyType, "");
    }

    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteString(data, "sets_for_duo", m_setsForDuo);
        WriteInt(data, "duo_small_offer_cost", m_duoSmallOfferCost);
        WriteInt(data, "duo_big_offer_cost", m_duoBigOfferCost);
        WriteInt(data, "duo_big_bundle_quantity", m_duoBigBundleQuantity);
        WriteInt(data, "duo_small_bundle_quantity", m_duoSmallBundleQuantity);
        WriteString(data, "duo_currency_type", m_duoCurrencyType);
    }
}

/// <summary>The settings block's FairySettings category.</summary>
internal sealed class FairySettings : ABalancingSettingsCategory
{
    private int m_firstAppearance = -1;
    private int m_fairyTimerOnscreen = -1;
    private float m_fairyChance = -1.0f;
    private int m_fairyMax = -1;
    private int m_fairyRewardMin = -1;
    private int m_fairyRewardMax = -1;
    private int m_fairyCooldownTimer = -1;
    private string m_fairyRewardType = "";
    private int m_fairyTapsNeeded = -1;

    public int FirstAppearance => m_firstAppearance;
    public int FairyTimerOnscreen => m_fairyTimerOnscreen;
    public float FairyChance => m_fairyChance;
    public int FairyMax => m_fairyMax;
    public int FairyRewardMin => m_fairyRewardMin;
    public int FairyRewardMax => m_fairyRewardMax;
    public int FairyCooldownTimer => m_fairyCooldownTimer;
    public string FairyRewardType => m_fairyRewardType;
    public int FairyTapsNeeded => m_fairyTapsNeeded;

    public override void Load(IDictionary<string, object?> data)
    {
        // The numbers of this category all fall back to 0, whereas a new block holds -1 in them.
        // Seeing -1 therefore means that the block was never loaded or that the sheet itself says
        // -1.
        ReadInt(data, "fairy_first_appear", out m_firstAppearance, 0);
        ReadInt(data, "fairy_timer_onscreen", out m_fairyTimerOnscreen, 0);
        // No limits are applied to the chance, so the sheet has to use the same scale as the code
        // that reads it.
        ReadFloat(data, "fairy_chance", out m_fairyChance, 0.0f);
        ReadInt(data, "fairy_max", out m_fairyMax, 0);
        // The minimum and maximum reward fall back separately. A sheet with only fairy_reward_min
        // = 5 gives a range from 5 to 0, so a minimum above 0 needs its maximum beside it.
        ReadInt(data, "fairy_reward_min", out m_fairyRewardMin, 0);
        ReadInt(data, "fairy_reward_max", out m_fairyRewardMax, 0);
        ReadInt(data, "fairy_cooldown_timer", out m_fairyCooldownTimer, 0);
        ReadString(data, "fairy_reward_type", out m_fairyRewardType, "");
        ReadInt(data, "fairy_taps_needed", out m_fairyTapsNeeded, 0);
    }

    /// <summary>
    /// The "fairy_" prefix keeps these keys apart from those of the other categories in the shared
    /// map; the soup, for instance, has its own first appearance under duck_soup_first_appearance.
    /// A new key needs a name that no other category uses, and has to be added to Load as well.
    /// </summary>
    public override void AddToDict(IDictionary<string, object?> data)
    {
        WriteInt(data, "fairy_first_appear", m_firstAppearance);
        WriteInt(data, "fairy_timer_onscreen", m_fairyTimerOnscreen);
        WriteFloat(data, "fairy_chance", m_fairyChance);
        WriteInt(data, "fairy_max", m_fairyMax);
        WriteInt(data, "fairy_reward_min", m_fairyRewardMin);
        WriteInt(data, "fairy_reward_max", m_fairyRewardMax);
        WriteInt(data, "fairy_cooldown_timer", m_fairyCooldownTimer);
        WriteString(data, "fairy_reward_type", m_fairyRewardType);
        WriteInt(data, "fairy_taps_needed", m_fairyTapsNeeded);
    }
}
