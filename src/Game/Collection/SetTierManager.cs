namespace KIV;

/// <summary>Per-set tier progress, as far as the genetics reads it.</summary>
internal partial class SetTierManager
{
    /// <summary>The name of the monster set the Cursed heads count towards.</summary>
    public static readonly string MonsterSetName = DuckRarity.Cursed.ToString();

    private readonly Dictionary<string, int> m_tiers = new(StringComparer.Ordinal);
    private readonly DuckSetDatabase m_sets;

    public SetTierManager(DuckSetDatabase sets) => m_sets = sets;

    /// <summary>Whether the shiny set-tier looks are on (the player's setting).</summary>
    public bool m_effectEnabled = true;

    public bool IsEffectEnabled => m_effectEnabled;

    /// <summary>Switches the shiny set-tier looks on or off.</summary>
    public void SetShinyEnabledState(bool on) => m_effectEnabled = on;

    /// <summary>The highest tier a set can reach (no tier table yet: unbounded).</summary>
    public int MaxTier { get; set; } = int.MaxValue;

    public int GetSetTier(string setId) => m_tiers.GetValueOrDefault(setId);

    public void SetSetTier(string setId, int tier) => m_tiers[setId] = tier;

    /// <summary>The current tier of the set that contains the part, 0 when none.</summary>
    public int GetTierForPart(string partID) => m_sets.GetDuckSetWithPart(partID) is { } set ? GetSetTier(set.Id) : 0;

    /// <summary>Whether the part belongs to a set.</summary>
    public bool IsPartInSet(string partID) => m_sets.GetDuckSetWithPart(partID) is not null;

    /// <summary>Adds tier data for the monster set when it is missing.</summary>
    public void AddMonsterSet() => m_tiers.TryAdd(MonsterSetName, 0);

    /// <summary>Tries to raise the monster set's tier; false when the set has no tier data.</summary>
    public bool TryUpgradeCursedTier(string setID)
    {
        if (!m_tiers.TryGetValue(setID, out int tier))
            return false;
        if (tier < MaxTier)
            m_tiers[setID] = tier + 1;
        return true;
    }
}
