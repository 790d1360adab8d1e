using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Every set's tier: a set starts at tier 0; each of its full ducks hatched with parts at the
/// set's tier sets its bit in the set's mask; once every bit is set, opening the set's page raises
/// it one tier (mask cleared), up to the last tier of the "SetTiers" table. Cursed heads, which
/// belong to no set, climb the record "Cursed". Saved under "stm".
/// </summary>
internal partial class SetTierManager
{
    /// <summary>The name of the monster set the Cursed heads count towards.</summary>
    public static readonly string MonsterSetName = DuckRarity.Cursed.ToString();

    private readonly Dictionary<string, SetTierData> m_setTierData = new(StringComparer.Ordinal);
    private readonly DuckSetDatabase m_sets;

    public SetTierManager(DuckSetDatabase sets) => m_sets = sets;

    /// <summary>Whether the shiny set-tier looks are on (the player's setting).</summary>
    public bool m_effectEnabled = true;

    public bool EffectEnabled => m_effectEnabled;

    public bool IsEffectEnabled => m_effectEnabled;

    /// <summary>The last tier when set (tests and tools); else the last row of the "SetTiers" table.</summary>
    public int? MaxTier { get; set; }

    /// <summary>Raised when the duck visuals should be redrawn (the world's duck objects listen).</summary>
    public event Action? OnDuckVisualsRefreshRequested;

    /// <summary>One set's tier and the mask of its full ducks collected at that tier.</summary>
    internal sealed class SetTierData(string setID, int currentTier = 0, int mask = 0)
    {
        public const string DELIMITER = "~";

        public string SetID => setID;

        public int CurrentTier { get; set; } = currentTier;

        public int m_completedDuckIndexesMask = mask;
    }

    public IReadOnlyDictionary<string, SetTierData> Records => m_setTierData;

    public int GetSetTier(string setID) => m_setTierData.TryGetValue(setID, out SetTierData? data) ? data.CurrentTier : 0;

    /// <summary>Moves a set straight to a tier, with no badge (tests and tools).</summary>
    public void SetSetTier(string setId, int tier) => Record(setId).CurrentTier = tier;

    /// <summary>The current tier of the set that uses the part, 0 when none.</summary>
    public int GetTierForPart(string partID) => m_sets.GetDuckSetWithPart(partID) is { } set ? GetSetTier(set.Id) : 0;

    /// <summary>Whether the part belongs to a set.</summary>
    public bool IsPartInSet(string partID) => m_sets.GetDuckSetWithPart(partID) is not null;

    public bool DuckCollectedAtHighestTier(int definitionIndex, string set)
        => definitionIndex >= 0 && m_setTierData.TryGetValue(set, out SetTierData? data) && (data.m_completedDuckIndexesMask & Bit(definitionIndex)) != 0;

    private static int Bit(int index) => 1 << (index % 32);

    private SetTierData Record(string setID)
    {
        if (!m_setTierData.TryGetValue(setID, out SetTierData? data))
            m_setTierData[setID] = data = new SetTierData(setID);
        return data;
    }

    /// <summary>Counts a hatched full duck: its bit is set when its most common part tier is the set's tier.</summary>
    public void UpdateSetDuckCount(DuckV2 duck, DuckSetDatabase.DuckSet set, DuckSetDatabase.FullDuckDefinition duckDef)
    {
        ArgumentNullException.ThrowIfNull(duck);
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(duckDef);
        SetTierData data = Record(set.Id);
        if ((duck.DNA?.GetMostCommonPartTier() ?? 0) == data.CurrentTier)
            SetBit(data, set, duckDef);
    }

    /// <summary>Migrations: the record is made when missing, and the bit set while the set is at tier 0.</summary>
    public void SaveMigrationUpdateDuckCount(DuckSetDatabase.DuckSet set, DuckSetDatabase.FullDuckDefinition duckDef)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(duckDef);
        SetTierData data = Record(set.Id);
        if (data.CurrentTier == 0)
            SetBit(data, set, duckDef);
    }

    private static void SetBit(SetTierData data, DuckSetDatabase.DuckSet set, DuckSetDatabase.FullDuckDefinition duckDef)
    {
        int index = set.GetIndexOfDuck(duckDef);
        if (index < 0)
        {
            Log.Error(LogID.SET_TIERS, "Invalid index! Duck may not belong to set, somehow, Set {0}, Duck {1}", set.Id, duckDef.Id);
            return;
        }
        data.m_completedDuckIndexesMask |= Bit(index);
    }

    /// <summary>A record exists and every full duck of the set has its bit (a set without full ducks always has).</summary>
    public bool IsSetTierUpgradable(string setID)
    {
        if (m_sets.GetSetById(setID) is not DuckSetDatabase.DuckSet set || !m_setTierData.TryGetValue(setID, out SetTierData? data))
            return false;
        return AllCollected(set, data);
    }

    private static bool AllCollected(DuckSetDatabase.DuckSet set, SetTierData data)
    {
        for (int i = 0; i < set.DuckCombinations.Count; i++)
        {
            if ((data.m_completedDuckIndexesMask & Bit(i)) == 0)
                return false;
        }
        return true;
    }

    /// <summary>The last tier a set may reach; none when the table cannot say.</summary>
    public int? LastSetTier => LastTier();

    /// <summary>The last tier a set may reach; none when the table cannot say (then no set rises).</summary>
    private int? LastTier()
        => MaxTier ?? GameContext.Instance?.BalancingManager?.Get<SetTierBalancingData>()?.GetLastTier()?.Tier;

    private bool BelowLastTier(int tier) => LastTier() is int last && tier < last;

    /// <summary>Raises a fully collected set one tier (badged, mask cleared); none at or above the last tier.</summary>
    public bool TryUpgradeSetTier(string setID)
    {
        if (!m_setTierData.TryGetValue(setID, out SetTierData? data))
            return false;
        if (m_sets.GetSetById(setID) is not DuckSetDatabase.DuckSet set || !AllCollected(set, data))
            return false;
        if (!BelowLastTier(data.CurrentTier))
            return false;
        MoveTo(data, data.CurrentTier + 1);
        return true;
    }

    /// <summary>Makes the record when missing and moves the set to that tier as a raise does.</summary>
    public void SetDuckTierLevel(string setID, int level) => MoveTo(Record(setID), level);

    private static void MoveTo(SetTierData data, int tier)
    {
        GameContext.Instance?.CollectionManager?.AddSetToBeBadged(data.SetID);
        data.CurrentTier = tier;
        data.m_completedDuckIndexesMask = 0;
    }

    /// <summary>Adds tier data for the monster set when it is missing.</summary>
    public void AddMonsterSet() => Record(MonsterSetName);

    /// <summary>
    /// Raises the cursed record once every cursed head (the unlocked ones under progression) was
    /// obtained at its tier; none without cursed heads or at the last tier.
    /// </summary>
    public bool TryUpgradeCursedTier(string setID)
    {
        if (!m_setTierData.TryGetValue(setID, out SetTierData? data))
            return false;
        GameContext? context = GameContext.Instance;
        CollectionManager? book = context?.CollectionManager;
        IEnumerable<VisualTrait> heads = book is not null && book.IsUsingGrimoireProgression
            ? book.GetUnlockedTraits(PartType.Head)
            : context?.DuckPartPoolManager?.HeadPool.m_traits ?? [];
        List<VisualTrait> cursed = heads.Where(h => h.m_rarity == DuckRarity.Cursed).ToList();
        if (cursed.Count == 0 || book is null)
            return false;
        if (!cursed.All(h => book.HasObtainedPartAtTier(h.m_stringID, data.CurrentTier)))
            return false;
        if (!BelowLastTier(data.CurrentTier))
            return false;
        data.CurrentTier++;
        return true;
    }

    /// <summary>Stores the shiny setting, asks for the duck visuals again and marks the profile for a low-priority save.</summary>
    public void SetShinyEnabledState(bool enabled)
    {
        m_effectEnabled = enabled;
        RefreshDuckVisuals();
        GameContext.Instance?.PlayerProfile?.MarkAsDirtyLowPriority();
    }

    public void RefreshDuckVisuals() => OnDuckVisualsRefreshRequested?.Invoke();

    /// <summary>Forgets every record (a reboot into another profile).</summary>
    public void ResetForOtherProfile()
    {
        m_setTierData.Clear();
        m_effectEnabled = true;
    }
}
