using Game;

namespace KIV;

/// <summary>
/// A duck as a reward item. A force-hatched one (an inbox gift) walks into the main area when
/// claimed; otherwise the reward manager turns it into an egg. The force-hatch flag is not saved.
/// </summary>
internal sealed class DuckRewardData : RewardData
{
    public const string SaveKey = "RD";

    private DuckDNA? m_rewardDNA;
    private bool m_forceHatch;

    public DuckRewardData(DuckDNA? dna, bool forceHatch)
    {
        m_rewardDNA = dna;
        m_forceHatch = forceHatch;
    }

    /// <summary>The full duck's genome with every part at <paramref name="tier"/>.</summary>
    public DuckRewardData(DuckSetDatabase.FullDuckDefinition fullDuck, bool forceHatch, int tier)
        : this(DuckDNA.GetDNAFromDuckDefinition(fullDuck), forceHatch) => m_rewardDNA!.SetAllPartTier(tier);

    /// <summary>An inbox gift's duck, force-hatched.</summary>
    public DuckRewardData(string? duckData)
        : this(DuckDNA.GetGiftDuckDNA(duckData), forceHatch: true)
    {
    }

    public DuckDNA? RewardDNA => m_rewardDNA;

    public bool ForceHatch => m_forceHatch;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.Duck;

    public override void ClaimRewardData()
    {
        if (m_forceHatch && m_rewardDNA != null && GameContext.Instance?.DuckManager is { } ducks)
            ducks.SpawnDuckInArea(m_rewardDNA, AreaTags.MainArea);
    }

    public override void SaveData(IDictionary<string, string> map) => m_rewardDNA?.Save(map, EggRewardData.DNAPrefix, false);

    /// <exception cref="RewardRecordException">The genome does not read.</exception>
    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
        var texts = map.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => SavedRecord.TextOf(p.Value), StringComparer.Ordinal);
        m_rewardDNA ??= new DuckDNA();
        if (!m_rewardDNA.Load(texts, EggRewardData.DNAPrefix))
            throw new RewardRecordException(EggRewardData.DNAPrefix, "a genome");
        m_forceHatch = false;
    }
}
