using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The toast and banner texts.</summary>
[LocalisationKeyList]
internal static class ToastKeys
{
    /// <summary>{0}: the full duck's name.</summary>
    [LocalisationKey(1)]
    public const string DuckCompleted = "toast.duck_completed";

    /// <summary>{0}: the set's name.</summary>
    [LocalisationKey(1)]
    public const string SetCompleted = "toast.set_completed";

    /// <summary>{0}: the set's name, {1}: ducks found, {2}: ducks in the set.</summary>
    [LocalisationKey(3)]
    public const string SetCompletion = "toast.set_completion";

    public const string HatchTimeBoosted = "toast.hatchtime_boosted";

    /// <summary>{0}: the building's stat name, {1}: the bonus.</summary>
    [LocalisationKey(2)]
    public const string StatsBoosted = "toast.stats_boosted";

    public const string Nest2Unlocked = "toast.nest_2_unlocked";
    public const string Nest2Finished = "toast.nest_2_finished";
    public const string Nest3Finished = "toast.nest_3_finished";
    public const string Nest4Finished = "toast.nest_4_finished";

    /// <summary>Shown while saves fail.</summary>
    public const string ProgressNotSaved = "toast.progress_not_saved";

    /// <summary>The stat names a building boosts.</summary>
    public const string StatsAll = "toast.stats_all";
    public const string StatsBody = "toast.stats_body";
    public const string StatsMind = "toast.stats_mind";
    public const string StatsSpirit = "toast.stats_spirit";
}

/// <summary>A duck's labels and the clone and sacrifice messages.</summary>
[LocalisationKeyList]
internal static class DuckKeys
{
    /// <summary>{0}: the duck's number with group separators.</summary>
    [LocalisationKey(1)]
    public const string DuckNumber = "duck.info_duck_number";

    public const string TypeHybrid = "duck.type_hybrid";
    public const string TypeDupe = "duck.type_dupe";
    /// <summary>{0}: the set's name; {1}: the full duck's name.</summary>
    [LocalisationKey(2)]
    public const string SetBanner = "duck.info_set_banner";
    /// <summary>{0}: the weight in tenths.</summary>
    [LocalisationKey(1)]
    public const string Weight = "duck.info_weight";
    /// <summary>{0}: the parts matched; {1}: the parts of a full duck.</summary>
    [LocalisationKey(2)]
    public const string PartCollected = "duck.info_part_collected";
    public const string Clone = "duck.info_clone";
    public const string ClonePending = "duck.info_clone_pending";
    public const string CannotCloneInStorage = "duck.info_clone_storage";
    public const string CannotCloneCursedHead = "duck.info_clone_cannot_clone";
    public const string CannotCloneNoSpace = "duck.info_clone_no_space";
    public const string CannotCloneBusy = "duck.info_clone_duck_busy";
    public const string Favourited = "duck.favorited_message";
    /// <summary>The name of a set offer's egg and of the set-of-the-week egg.</summary>
    public const string SpotlightEgg = "sotw.egg_rarity_epic";
    public const string Share = "duck.info_share";
    /// <summary>{0}: the duck's name; {1}: its number.</summary>
    [LocalisationKey(2)]
    public const string ShareCaption = "duck.share_caption";
    /// <summary>{0}: the picture's file name in the data folder's shares.</summary>
    [LocalisationKey(1)]
    public const string ShareSaved = "duck.share_saved";
    public const string ShareFailed = "duck.share_failed";
}

/// <summary>The share screen's words and the caption of a shared picture.</summary>
[LocalisationKeyList]
internal static class ShareKeys
{
    /// <summary>The caption a shared picture carries (its link follows it).</summary>
    public const string Message = "share.message";
    public const string Button = "share.button";
    /// <summary>The banner only the picture shows.</summary>
    public const string Banner = "share.banner";
}

/// <summary>Words many views share.</summary>
[LocalisationKeyList]
internal static class GeneralKeys
{
    /// <summary>A rarity's, an egg grade's or a soup egg kind's name: "{0}" is the name in lower case.</summary>
    [LocalisationKey(Members = ["common", "rare", "epic", "legendary", "exotic", "cursed", "good", "better", "best", "soupsuccess", "souprandom"])]
    public const string DuckRarity = "general.duck_rarity_{0}";

    /// <summary>{0} of {1}.</summary>
    [LocalisationKey(2)]
    public const string Counter = "general.counter";

    public const string Eggs = "general.eggs_plural";
    public const string Heads = "general.duck_heads_plural";
    public const string Bodies = "general.duck_bodies_plural";
    public const string Wings = "general.duck_wings_plural";
    /// <summary>The soft coins owned ({0}) against a price ({1}).</summary>
    [LocalisationKey(2)]
    public const string InsufficientSoftCurrency = "general.insufficient_soft_currency";

    /// <summary>The name of a part no full duck wears.</summary>
    public const string QuestionMarks = "question_marks";
}

/// <summary>The priced buttons' cost texts, one per currency; the cost is passed to each.</summary>
[LocalisationKeyList]
internal static class CostKeys
{
    public const string Free = "advertising.free";

    [LocalisationKey(1)]
    public const string Premium = "general.flockcoin_name_amount";

    [LocalisationKey(1)]
    public const string Soft = "wheel.button_upgrade_feather";

    public const string Video = "options.popup_IVI_desc";

    /// <summary>{0}: the time left of an offer.</summary>
    [LocalisationKey(1)]
    public const string OfferTimer = "store.event_offer_timer";
}

/// <summary>The credits popup's headings.</summary>
[LocalisationKeyList]
internal static class CreditsKeys
{
    public const string Core = "credits.core";
    public const string Management = "credits.management";
    public const string Support = "credits.support";
}

/// <summary>A duck's two-part description: the helper uses the highest number present of each part.</summary>
[LocalisationKeyList]
internal static class DescriptionKeys
{
    [LocalisationKey(From = 1, To = 40)]
    public const string FirstPart = "description.a_{0:D2}";

    [LocalisationKey(From = 1, To = 40)]
    public const string SecondPart = "description.b_{0:D2}";
}

/// <summary>The daily login calendar's texts.</summary>
[LocalisationKeyList]
internal static class DailyKeys
{
    [LocalisationKey(0)]
    public const string Title = "daily.title";

    [LocalisationKey(0)]
    public const string Claimed = "daily.claimed";

    [LocalisationKey(0)]
    public const string Claim = "daily.claim";

    /// <summary>{0}: the day's number, from 1.</summary>
    [LocalisationKey(1)]
    public const string Day = "daily.day";

    /// <summary>{0}: the offered duck's name.</summary>
    [LocalisationKey(1)]
    public const string BigReward = "daily.big_reward";

    [LocalisationKey(0)]
    public const string Collect = "daily.collect";
}

/// <summary>The upgradable buildings' titles and the upgrade skip's title.</summary>
[LocalisationKeyList]
internal static class BuildingKeys
{
    [LocalisationKey(0)]
    public const string WheelTitle = "wheel.title";

    [LocalisationKey(0)]
    public const string BodyTitle = "location.popup_title_body";

    [LocalisationKey(0)]
    public const string MindTitle = "location.popup_title_mind";

    [LocalisationKey(0)]
    public const string SoulTitle = "location.popup_title_soul";

    [LocalisationKey(0)]
    public const string TempleTitle = "location.popup_title_temple";

    [LocalisationKey(0)]
    public const string UpgradeSkipTitle = "wheel.location_upgrade_ivi_title";

    [LocalisationKey(1)]
    public const string Level = "location.level";

    [LocalisationKey(1)]
    public const string NextLevel = "location.next_level";

    [LocalisationKey(1)]
    public const string Locked = "location.locked";

    [LocalisationKey(1)]
    public const string TempleLocked = "location.locked_temple";

    [LocalisationKey(0)]
    public const string Upgrading = "location.state_upgrading";

    [LocalisationKey(0)]
    public const string Complete = "location.state_complete";

    [LocalisationKey(0)]
    public const string MaxLevel = "location.state_max_level";

    [LocalisationKey(0)]
    public const string Ready = "location.state_ready";

    [LocalisationKey(0)]
    public const string Collect = "location.button_collect";

    [LocalisationKey(0)]
    public const string Build = "location.button_build";

    [LocalisationKey(0)]
    public const string Upgrade = "location.button_upgrade";

    [LocalisationKey(0)]
    public const string Skip = "location.button_skip";

    [LocalisationKey(0)]
    public const string FreeSkip = "location.button_free_skip";

    [LocalisationKey(0)]
    public const string VisitWheel = "location.button_visit_wheel";

    [LocalisationKey(1)]
    public const string BoostActive = "location.boost_active";

    [LocalisationKey(1)]
    public const string ExtendTime = "location.extend_time";

    [LocalisationKey(2)]
    public const string ExtendLeft = "location.extend_left";

    [LocalisationKey(1)]
    public const string FreeSpinIn = "location.free_spin_in";

    [LocalisationKey(0)]
    public const string FreeSpinReady = "location.free_spin_ready";

    [LocalisationKey(1)]
    public const string RewardsHeader = "location.rewards_header";

    [LocalisationKey(0)]
    public const string StatsHeader = "location.stats_header";

    [LocalisationKey(0)]
    public const string BoostHeader = "location.boost_header";

    [LocalisationKey(1)]
    public const string MoreStats = "location.more_stats";

    [LocalisationKey(0)]
    public const string GachaReward = "location.gacha_reward";

    [LocalisationKey(1)]
    public const string MainNameOnly = "duck_name.format_main_name_only";

    [LocalisationKey(0)]
    public const string DescWheelUnbuilt = "location.desc_wheel_unbuilt";

    [LocalisationKey(0)]
    public const string DescWheelBuilt = "location.desc_wheel_built";

    [LocalisationKey(0)]
    public const string DescBodyUnbuilt = "location.desc_body_unbuilt";

    [LocalisationKey(0)]
    public const string DescBodyBuilt = "location.desc_body_built";

    [LocalisationKey(0)]
    public const string DescMindUnbuilt = "location.desc_mind_unbuilt";

    [LocalisationKey(0)]
    public const string DescMindBuilt = "location.desc_mind_built";

    [LocalisationKey(0)]
    public const string DescSoulUnbuilt = "location.desc_soul_unbuilt";

    [LocalisationKey(0)]
    public const string DescSoulBuilt = "location.desc_soul_built";

    [LocalisationKey(0)]
    public const string DescTempleUnbuilt = "location.desc_temple_unbuilt";

    [LocalisationKey(0)]
    public const string DescTempleBuilt = "location.desc_temple_built";
}

[LocalisationKeyList]
internal static class WheelKeys
{
    [LocalisationKey(0)]
    public const string Flavour = "wheel.flavour";

    [LocalisationKey(0)]
    public const string Spinning = "wheel.state_spinning";

    [LocalisationKey(0)]
    public const string TryYourLuck = "wheel.button_try_your_luck";

    [LocalisationKey(0)]
    public const string SpinFree = "wheel.button_spin_free";

    [LocalisationKey(0)]
    public const string SpinVideo = "wheel.button_spin_video";

    [LocalisationKey(0)]
    public const string Respin = "wheel.button_respin";

    [LocalisationKey(0)]
    public const string TakePrize = "wheel.button_take_prize";

    [LocalisationKey(1)]
    public const string ResultBoost = "wheel.result_boost";

    [LocalisationKey(1)]
    public const string ResultTime = "wheel.result_time";
}
