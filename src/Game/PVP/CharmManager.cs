using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's battle charms: which exist for players, which the player unlocked and at which level,
/// which were unlocked recently and go first into the next battles, and which carry a badge because
/// they can be levelled up now. A charm unlocks with its first parts and levels up by spending parts
/// (the soft currency is spent by the charm popup before the level-up). Saved with the profile as "CM":
/// "PUC" the unlocked charms ("id:level" joined by ","), "Cpk"/"Cpv" the recent charms and their
/// times to show, "CB" the badged charms; entries of a newer game are written back unchanged.
/// The charm tables are read when first needed, and again when the run's tables change.
/// </summary>
internal sealed class CharmManager : SimpleSingleton<CharmManager>, ISavable
{
    public const string UnlockedCharmsKey = "PUC";
    public const string RecentCharmsKey = "Cpk";
    public const string RecentTimesKey = "Cpv";
    public const string BadgesKey = "CB";

    /// <summary>An owned charm; written "id:level".</summary>
    internal readonly record struct Charm(int ID, int Level)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", ID, Level);
    }

    private static readonly IReadOnlyDictionary<AbilityBase.AbilityType, Func<AbilityBase>> s_abilityLookupTable = BuildLookupTable();

    private readonly KeptSavedMap m_saved = new();
    private readonly List<int> m_availableCharms = [];
    private readonly List<(int ID, int TimesToShow)> m_recentlyUnlockedCharms = [];
    private readonly List<Charm> m_playerUnlockedCharms = [];
    private readonly List<int> m_activeBadges = [];
    private readonly Dictionary<int, PVPAbilityBalancing.PVPCharmData> m_abilityIDMap = [];
    private PVPAbilityBalancing? m_pvpBalancing;

    /// <summary>Raised when a badge is cleared, badges are added, or a charm levels up.</summary>
    public event Action? OnNewCharm;

    /// <summary>Ids of the charms a player can have (starting or unlockable), in table order.</summary>
    public List<int> AvailableCharms
    {
        get
        {
            Init();
            return m_availableCharms;
        }
    }

    /// <summary>Available charms not unlocked yet.</summary>
    public List<int> PlayerLockedCharms => [.. AvailableCharms.Where(id => !IsCharmUnlocked(id))];

    /// <summary>The player's charms in unlock order.</summary>
    public IReadOnlyList<Charm> UnlockedCharms => m_playerUnlockedCharms;

    /// <summary>The recent charms and their times to show, in list order.</summary>
    public IReadOnlyList<(int ID, int TimesToShow)> RecentlyUnlockedCharms => m_recentlyUnlockedCharms;

    public bool HasUnlockedCharms => m_playerUnlockedCharms.Count > 0;

    /// <summary>Some charm carries a badge.</summary>
    public bool ShouldBadgeGrimoire => m_activeBadges.Count > 0;

    public IReadOnlyList<int> ActiveBadges => m_activeBadges;

    /// <summary>The map of a profile that never had one: empty.</summary>
    public static Dictionary<string, string> GetDefaultValues() => new(StringComparer.Ordinal);

    private static PVPSettings? Settings => PVPUtils.Settings;

    private static CharmLevelBalancingData? Levels => PVPUtils.Table<CharmLevelBalancingData>();

    /// <summary>Reads the charm table (again when the run's table changed): the available charms and the id map.</summary>
    public void Init()
    {
        PVPAbilityBalancing? table = PVPUtils.Table<PVPAbilityBalancing>();
        if (ReferenceEquals(table, m_pvpBalancing))
            return;
        m_pvpBalancing = table;
        m_availableCharms.Clear();
        m_abilityIDMap.Clear();
        if (table == null)
            return;
        m_availableCharms.AddRange(table.GetAvailableCharms().Select(r => r.AbilityID));
        foreach (PVPAbilityBalancing.PVPCharmData row in table.Data)
            m_abilityIDMap.TryAdd(row.AbilityID, row);
    }

    /// <summary>Before another profile loads: no charm, no recent charm, no badge.</summary>
    public void ResetForOtherProfile()
    {
        m_playerUnlockedCharms.Clear();
        m_recentlyUnlockedCharms.Clear();
        m_activeBadges.Clear();
        m_saved.Load(new Dictionary<string, object?>());
    }

    // ---- the collection ----

    public bool IsCharmUnlocked(int id) => IndexOfUnlocked(id) >= 0;

    /// <summary>How many charms the player has unlocked.</summary>
    public int GetCharmCount() => m_playerUnlockedCharms.Count;

    /// <summary>The unlocked charm's level; 1 for a charm not unlocked.</summary>
    public int GetCharmLevel(int id) => IndexOfUnlocked(id) is int at and >= 0 ? m_playerUnlockedCharms[at].Level : 1;

    /// <summary>Unlocked and below the level table's top (as <see cref="IncreaseCharmLevel"/>: no table, no next level).</summary>
    public bool CanIncreaseCharmLevel(int id) => IsCharmUnlocked(id) && (Levels?.GetPartsRequiredForLevelUp(GetCharmLevel(id)) ?? -1) >= 0;

    /// <summary>Adds parts to the inventory and unlocks the charm with its first parts.</summary>
    public void IncrementCharmParts(int id, int quantity)
    {
        Inventory.Current(EngineHost.CurrentOrNull)?.IncrementCharmData(id, quantity);
        CheckForUnlock(id);
        GameContext.Instance?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    /// <summary>Takes the next level's parts and raises the level by one; nothing for a charm not unlocked or at the table's top.</summary>
    public void IncreaseCharmLevel(int id, string anxSource)
    {
        int at = IndexOfUnlocked(id);
        if (at < 0)
            return;
        Charm charm = m_playerUnlockedCharms[at];
        int parts = Levels?.GetPartsRequiredForLevelUp(charm.Level) ?? -1;
        if (parts < 0)
        {
            // past the level table's top there is no next level (and no part need to take)
            Log.Warning(LogID.GAME_PVP, "Charm {0} is at level {1}, which has no next level; it is not levelled up", id, charm.Level);
            return;
        }
        if (Inventory.Current(EngineHost.CurrentOrNull) is { } inventory)
            inventory.SpendCharmDataCount(id, inventory.GetCharmDataCount(id) - parts, parts, anxSource);
        m_playerUnlockedCharms[at] = charm with { Level = charm.Level + 1 };
        GameContext.Instance?.PlayerProfile.OrNull()?.MarkAsDirty();
        OnNewCharm?.Invoke();
    }

    /// <summary>Unlocks the charm at that level, or sets the level of an unlocked one (developer pages and tests).</summary>
    internal void SetCharmLevel(int id, int level)
    {
        level = Math.Max(level, 1);
        int at = IndexOfUnlocked(id);
        if (at < 0)
            m_playerUnlockedCharms.Add(new Charm(id, level));
        else
            m_playerUnlockedCharms[at] = m_playerUnlockedCharms[at] with { Level = level };
        GameContext.Instance?.PlayerProfile.OrNull()?.MarkAsDirty();
        OnNewCharm?.Invoke();
    }

    /// <summary>Unlocks the charms at level 1 (no recent entry, no report).</summary>
    public void ForceUnlockCharms(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        int before = m_playerUnlockedCharms.Count;
        foreach (int id in ids)
        {
            if (!IsCharmUnlocked(id))
                m_playerUnlockedCharms.Add(new Charm(id, 1));
        }
        if (m_playerUnlockedCharms.Count != before)
            GameContext.Instance?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    private void CheckForUnlock(int id)
    {
        if (IsCharmUnlocked(id))
            return;
        Init();
        m_playerUnlockedCharms.Add(new Charm(id, 1));
        SetRecentlyUnlockedCharmTimesToShow(id, Settings?.NewCharmRoundsToPrioritise ?? 0);
        m_abilityIDMap.TryGetValue(id, out PVPAbilityBalancing.PVPCharmData? row);
        Log.Info(LogID.PLAYER_XP, "Player has unlocked charm: {0}", row?.AbilityTitle ?? id.ToString(CultureInfo.InvariantCulture));
        AnalyticsManager.SendCharmUnlocked(m_playerUnlockedCharms.Count, row?.AbilityType ?? AbilityBase.AbilityType.UNKNOWN);
        if (KIVAchievementManager.Exists)
            KIVAchievementManager.Instance.UpdateCharmCount();
    }

    /// <summary>Sets a recent charm's times to show (searching from the list's end); below 1 removes it.</summary>
    public void SetRecentlyUnlockedCharmTimesToShow(int id, int times)
    {
        for (int i = m_recentlyUnlockedCharms.Count - 1; i >= 0; i--)
        {
            if (m_recentlyUnlockedCharms[i].ID != id)
                continue;
            if (times < 1)
                m_recentlyUnlockedCharms.RemoveAt(i);
            else
                m_recentlyUnlockedCharms[i] = (id, times);
            return;
        }
        if (times >= 1)
            m_recentlyUnlockedCharms.Add((id, times));
    }

    /// <summary>
    /// The charms taken into a battle: the recent charms first (most times to show first, each shown
    /// once more), then random others up to the maximum; before the first battle the starting charms at
    /// level 1. A charm the table no longer has stays unlocked but is not taken, warned.
    /// </summary>
    public List<Charm> GetCharmsForPVP()
    {
        Init();
        int max = Settings?.MaxCharms ?? 0;
        var result = new List<Charm>(Math.Max(max, 0));
        if (m_recentlyUnlockedCharms.Count > 0)
        {
            // a stable sort: equal times keep their order
            List<(int ID, int TimesToShow)> sorted = [.. m_recentlyUnlockedCharms.OrderByDescending(r => r.TimesToShow)];
            m_recentlyUnlockedCharms.Clear();
            m_recentlyUnlockedCharms.AddRange(sorted);
            int take = Math.Min(sorted.Count, max);
            for (int i = 0; i < take; i++)
            {
                (int id, int times) = sorted[i];
                if (IndexOfUnlocked(id) is int at and >= 0 && Playable(id))
                    result.Add(m_playerUnlockedCharms[at]);
                SetRecentlyUnlockedCharmTimesToShow(id, times - 1);
            }
            if (result.Count >= max)
                return result;
        }
        var copy = new List<Charm>(m_playerUnlockedCharms.Count);
        foreach (Charm charm in m_playerUnlockedCharms)
        {
            if (!result.Contains(charm) && Playable(charm.ID))
                copy.Add(charm);
        }
        int k = Math.Min(max - result.Count, copy.Count);
        ListUtils.ShuffleForN(copy, k);
        for (int i = 0; i < k; i++)
            result.Add(copy[i]);
        if ((GameContext.Instance?.HoleEventManager?.TimesPlayedPvP ?? 0) == 0 && m_pvpBalancing != null)
            return [.. m_pvpBalancing.GetPlayerStartingCharms().Select(r => new Charm(r.AbilityID, 1))];
        return result;
    }

    private bool Playable(int id)
    {
        if (m_pvpBalancing == null || m_abilityIDMap.ContainsKey(id))
            return true;
        Log.Warning(LogID.GAME_PVP, "The saved charm {0} is not in the charm table; it stays unlocked but is not taken into battles", id);
        return false;
    }

    /// <summary>A charm's power at a level, from the charm table; 0 without the table or the charm.</summary>
    public static long GetCharmPowerLevel(int charmID, int level) => PVPUtils.Table<PVPAbilityBalancing>()?.GetCharmPowerForLevel(charmID, level) ?? 0;

    // ---- badges ----

    /// <summary>Badged when the owned parts reach the next level's need and the soft currency its price; the badge list follows.</summary>
    public bool IsCharmBadged(int id)
    {
        int level = GetCharmLevel(id);
        int parts = Inventory.Current(EngineHost.CurrentOrNull)?.GetCharmDataCount(id) ?? 0;
        int need = Levels?.GetPartsRequiredForLevelUp(level) ?? -1;
        int cost = Levels?.GetCostForLevelUp(level) ?? -1;
        long soft = EngineHost.CurrentOrNull is { } host ? KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT) : 0;
        bool badged = parts >= need && need > 0 && soft >= cost;
        if (badged && !m_activeBadges.Contains(id))
            m_activeBadges.Add(id);
        else if (!badged)
            m_activeBadges.Remove(id);
        return badged;
    }

    /// <summary>Re-evaluates the badge of every unlocked charm.</summary>
    public void UpdateCharmeBadge()
    {
        foreach (Charm charm in m_playerUnlockedCharms.ToArray())
            IsCharmBadged(charm.ID);
    }

    /// <summary>Tells the listeners, then badges the charms (as given).</summary>
    public void AddCharmBadges(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        OnNewCharm?.Invoke();
        // once each: a charm badged twice would stay badged after its one clear
        foreach (int id in ids)
        {
            if (!m_activeBadges.Contains(id))
                m_activeBadges.Add(id);
        }
    }

    public void ClearBadgeForCharm(int id)
    {
        m_activeBadges.Remove(id);
        OnNewCharm?.Invoke();
    }

    // ---- ability objects ----

    /// <summary>The charm's row; an unknown id logs an error and gives none.</summary>
    public PVPAbilityBalancing.PVPCharmData? GetAbilityData(int id)
    {
        Init();
        if (m_abilityIDMap.TryGetValue(id, out PVPAbilityBalancing.PVPCharmData? row))
            return row;
        Log.Error(LogID.GAME_PVP, "Ability id of: \"{0}\" was not present in ability list. Ability list size is: {1}", id, m_pvpBalancing?.Data.Count ?? 0);
        return null;
    }

    /// <summary>The charm's ability at the player's level.</summary>
    public AbilityBase? GetAbility(int id) => GetAbility(GetAbilityData(id), GetCharmLevel(id), false);

    public AbilityBase? GetAbility(int id, int level) => GetAbility(GetAbilityData(id), level, false);

    public AbilityBase? GetAbilityForBot(int id, int level) => GetAbility(GetAbilityData(id), level, true);

    /// <summary>A new ability of the class playing the row's kind; none for no row or a kind without a class.</summary>
    public static AbilityBase? GetAbility(PVPAbilityBalancing.PVPCharmData? row, int level, bool bot)
    {
        if (row == null)
            return null;
        if (!s_abilityLookupTable.TryGetValue(row.AbilityType, out Func<AbilityBase>? make))
        {
            Log.Error(LogID.GAME_PVP, "Charm {0} is of the kind {1}, which no ability plays", row.AbilityID, row.AbilityType);
            return null;
        }
        AbilityBase ability = make();
        ability.Init(row, level, bot);
        return ability;
    }

    private static Dictionary<AbilityBase.AbilityType, Func<AbilityBase>> BuildLookupTable()
    {
        Func<AbilityBase>[] makers =
        [
            () => new AbilityBasicBoost(), () => new AbilityChaosBoost(), () => new AbilityTargetedBoost(), () => new AbilityTargetedChaos(),
            () => new Shapeshifter(), () => new EvenShapeshifter(), () => new PredictablyRandom(), () => new Middling(), () => new ChaoticNeutral(),
            () => new UpsideDuck(), () => new AbilityTransmute(), () => new AbilityDecoy(), () => new AbilityParry(), () => new AbilityDenied(),
            () => new AbilityRandomiser(),
        ];
        var table = new Dictionary<AbilityBase.AbilityType, Func<AbilityBase>>();
        foreach (Func<AbilityBase> make in makers)
            table.Add(make().GetAbilityType(), make);
        return table;
    }

    // ---- saving ----

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_saved.Save(values, optimisedSave);
        foreach (string key in (string[])[UnlockedCharmsKey, RecentCharmsKey, RecentTimesKey, BadgesKey])
            values.Remove(key);
        if (m_playerUnlockedCharms.Count > 0)
            values[UnlockedCharmsKey] = string.Join(",", m_playerUnlockedCharms);
        if (m_recentlyUnlockedCharms.Count > 0)
        {
            values[RecentCharmsKey] = string.Join(",", m_recentlyUnlockedCharms.Select(r => Decimal(r.ID)));
            values[RecentTimesKey] = string.Join(",", m_recentlyUnlockedCharms.Select(r => Decimal(r.TimesToShow)));
        }
        if (m_activeBadges.Count > 0)
            values[BadgesKey] = string.Join(",", m_activeBadges.Select(Decimal));
    }

    /// <summary>
    /// Merges the saved charms into the list (a charm already unlocked is kept as it is); a level
    /// below 1 reads 1, above the level table's top the top; an entry that is not a whole number is
    /// skipped, warned.
    /// </summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_saved.Load(values);
        m_activeBadges.Clear();
        int top = Levels?.GetMaxLevel() ?? 0;
        foreach (string entry in Entries(UnlockedCharmsKey))
        {
            string[] parts = entry.Split(':');
            if (parts.Length != 2 || !TryInt(parts[0], out int id) || !TryInt(parts[1], out int level))
            {
                Warn(UnlockedCharmsKey, entry);
                continue;
            }
            if (IsCharmUnlocked(id))
                continue;
            level = Math.Max(level, 1);
            if (top > 0 && level > top)
                level = top;
            m_playerUnlockedCharms.Add(new Charm(id, level));
        }
        if (m_saved.Values.ContainsKey(BadgesKey))
            m_activeBadges.AddRange(Ints(BadgesKey));
        if (m_saved.Values.ContainsKey(RecentCharmsKey) && m_saved.Values.ContainsKey(RecentTimesKey))
        {
            List<string> ids = Entries(RecentCharmsKey);
            List<string> times = Entries(RecentTimesKey);
            m_recentlyUnlockedCharms.Clear();
            for (int i = 0; i < Math.Min(ids.Count, times.Count); i++)
            {
                if (TryInt(ids[i], out int id) && TryInt(times[i], out int count))
                    m_recentlyUnlockedCharms.Add((id, count));
                else
                    Warn(RecentCharmsKey + "/" + RecentTimesKey, ids[i] + "/" + times[i]);
            }
        }
        if (KIVAchievementManager.Exists)
            KIVAchievementManager.Instance.UpdateCharmCount();
    }

    private List<string> Entries(string key) =>
        m_saved.Values.TryGetValue(key, out string? text) && text.Length > 0
            ? [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]
            : [];

    private List<int> Ints(string key)
    {
        var ints = new List<int>();
        foreach (string entry in Entries(key))
        {
            if (TryInt(entry, out int value))
                ints.Add(value);
            else
                Warn(key, entry);
        }
        return ints;
    }

    private static void Warn(string key, string entry) =>
        Log.Warning(LogID.GAME_PVP, "The saved charm entry \"{0}\" of {1} is not a whole number; it is skipped", entry, key);

    private static bool TryInt(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private int IndexOfUnlocked(int id)
    {
        for (int i = 0; i < m_playerUnlockedCharms.Count; i++)
        {
            if (m_playerUnlockedCharms[i].ID == id)
                return i;
        }
        return -1;
    }
}
