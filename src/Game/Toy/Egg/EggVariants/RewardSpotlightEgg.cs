namespace KIV;

/// <summary>
/// The set-of-the-week offer's egg: it may hold only a set id, and draws a random duck of that set
/// the first time its genome is needed (kept from then on). It wears the reward egg look, and one
/// saved before its reveal hatches on the next start as a favourite.
/// </summary>
internal sealed class RewardSpotlightEgg : RewardEgg
{
    public const string REWARD_POPUP_INFO_KEY = Localisation.DuckKeys.SpotlightEgg;

    public string m_setID = string.Empty;

    public string SetID => m_setID;

    public void Initialize(string ID)
    {
        ArgumentNullException.ThrowIfNull(ID);
        m_setID = ID;
        Init();
    }

    /// <summary>The fixed genome, else (with a set id) a random duck of the set, drawn once.</summary>
    protected override DuckDNA? CalculateDNA()
    {
        if (m_duckDNA == null && m_setID.Length > 0)
            m_duckDNA = DuckDNA.GetRandomDNAFromSet(m_setID);
        return m_duckDNA;
    }

    protected override int GetANXEggRarity() => 0;

    public override string GetNameKey() => REWARD_POPUP_INFO_KEY;

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Host).Mapper.GetRewardEggSprite();

    /// <summary>The genome (drawn first if there is none) with the set tiers, under "RE".</summary>
    protected override void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
        if (m_duckDNA == null && m_loadValues != null)
        {
            WriteKeptGenome(values);
            return;
        }
        if (CalculateDNA() is not DuckDNA dna)
            return;
        dna.CalculateAllPartTierQuality();
        dna.Save(values, GenomePrefix, optimisedSave);
    }

    protected override void HatchEggOnLoad()
    {
        AutoFave = true;
        try
        {
            base.HatchEggOnLoad();
        }
        finally
        {
            if (SOTWLTOManager.Exists)
                SOTWLTOManager.Instance.ClearPurchaseData();
        }
    }
}
