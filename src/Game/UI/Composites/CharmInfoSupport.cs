using System.Globalization;
using Engine.Hosting;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// What the charm views read of a charm and of the charm collection: the charm's table row, its
/// texts and level, whether it can level up and the level-up itself. These are extension members,
/// so the collection's and the abilities' own members take their place where they exist.
/// </summary>
internal static class CharmInfoSupport
{
    extension(CharmManager charms)
    {
        /// <summary>The charm at the player's level.</summary>
        public AbilityBase GetAbility(int id) => AbilityBase.Create(id, charms.GetCharmLevel(id));

        /// <summary>The charm at a given level.</summary>
        public AbilityBase GetAbility(int id, int level) => AbilityBase.Create(id, level);

        /// <summary>The charm's table row; none without the table or the charm.</summary>
        public PVPAbilityBalancing.PVPCharmData? GetAbilityData(int id) => PVPUtils.Table<PVPAbilityBalancing>()?.Data.FirstOrDefault(r => r.AbilityID == id);

        /// <summary>An unlocked charm below the highest level of the level table.</summary>
        public bool CanIncreaseCharmLevel(int id)
            => charms.IsCharmUnlocked(id) && PVPUtils.Table<CharmLevelBalancingData>() is { } levels
                && levels.GetPartsRequiredForLevelUp(charms.GetCharmLevel(id)) >= 0;

        /// <summary>
        /// Spends the parts of the next level and raises the charm by one. Nothing happens for a
        /// charm that cannot level up or without the parts (an error).
        /// </summary>
        public bool IncreaseCharmLevel(int id, string anxSource)
        {
            if (!charms.CanIncreaseCharmLevel(id) || PVPUtils.Table<CharmLevelBalancingData>() is not { } levels || Inventory.Current(EngineHost.Current) is not { } inventory)
            {
                Log.Error(LogID.GAME_PVP, "Charm {0} cannot level up", id);
                return false;
            }
            int level = charms.GetCharmLevel(id);
            int needed = levels.GetPartsRequiredForLevelUp(level);
            int owned = inventory.GetCharmDataCount(id);
            if (owned < needed)
            {
                Log.Error(LogID.GAME_PVP, "Charm {0} needs {1} parts to level up and has {2}", id, needed, owned);
                return false;
            }
            inventory.SpendCharmDataCount(id, owned - needed, needed, anxSource);
            charms.SetCharmLevel(id, level + 1);
            GameContext.Instance?.PlayerProfile?.MarkAsDirty();
            return true;
        }

        /// <summary>Writes the charm's level into the unlocked charms ("id:level" joined by ",").</summary>
        public void SetCharmLevel(int id, int level)
        {
            string text = charms.SavedMap.Values.GetValueOrDefault(CharmManager.UnlockedCharmsKey) ?? string.Empty;
            string mine = id.ToString(CultureInfo.InvariantCulture) + ":";
            List<string> entries = [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(e => !e.StartsWith(mine, StringComparison.Ordinal))];
            entries.Add(mine + level.ToString(CultureInfo.InvariantCulture));
            charms.SavedMap.Set(CharmManager.UnlockedCharmsKey, string.Join(",", entries));
        }
    }

    extension(AbilityBase ability)
    {
        public int AbilityID => ability.ID;

        private PVPAbilityBalancing.PVPCharmData? Row => PVPUtils.Table<PVPAbilityBalancing>()?.Data.FirstOrDefault(r => r.AbilityID == ability.ID);

        /// <summary>The charm's name key.</summary>
        public string AbilityName => ability.Row?.AbilityTitle ?? string.Empty;

        public AbilityBase.AbilityType GetAbilityType() => ability.Row?.AbilityType ?? AbilityBase.AbilityType.UNKNOWN;

        public int GetCharmLevel() => ability.Level;

        /// <summary>The battle description key, with the level's values as parameters.</summary>
        public (string Key, object[] Parameters) GetAbilityBody() => (ability.Row?.AbilityDescPvP ?? string.Empty, ability.LevelParameters());

        /// <summary>The collection book's description key, with the level's values as parameters.</summary>
        public (string Key, object[] Parameters) GetAbilityGrimoireBody() => (ability.Row?.AbilityDescGeneral ?? string.Empty, ability.LevelParameters());

        public (string Key, object[] Parameters) GetTip() => (ability.Row?.AbilityTip ?? string.Empty, ability.LevelParameters());

        private object[] LevelParameters()
        {
            if (ability.Row is not { } row || row.LevelValueLookup.Count < ability.Level)
                return [];
            (int first, int second) = row.GetLevelValues(ability.Level);
            return [first, second];
        }

        /// <summary>Plays the charm kind's sound once.</summary>
        public void InitCharmSfx(EngineHost host)
            => UISound.PlayOneShot(host, AbilitySounds.For(ability.GetAbilityType()), System.Numerics.Vector3.Zero);
    }
}

/// <summary>The sound of each charm kind: ours, one event for every kind.</summary>
internal static class AbilitySounds
{
    public const string CharmSound = "event:/UI/Reward";

    public static string For(AbilityBase.AbilityType type) => type == AbilityBase.AbilityType.UNKNOWN ? string.Empty : CharmSound;
}
