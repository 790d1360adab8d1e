namespace KIV;

/// <summary>
/// The bred egg, as far as the genome recipe needs it: its rarity, the hole event that laid it,
/// its parents and whether it was upgraded.
/// </summary>
internal class RegularEgg : BaseEgg
{
    public DuckRarity m_rarity = DuckRarity.Common;

    /// <summary>The id of the hole event that laid the egg; empty for a bred egg.</summary>
    public string m_sourceHoleEvent = string.Empty;

    public DuckDNA? m_motherDNA;
    public DuckDNA? m_fatherDNA;
    public bool m_hasUpgraded;

    /// <summary>The regular-egg row of the egg's rarity, or none.</summary>
    public virtual EggBalancingData.EggData? GetEggData() => GeneticsRun.Current.EggTable?.GetRegularEggData(m_rarity);

    /// <summary>Makes the new duck's genome with the bred-egg recipe.</summary>
    public DuckDNA CalculateDNA()
    {
        GeneratedChild = DuckDNA.GetDNARegularEgg(m_motherDNA, m_fatherDNA, m_rarity, m_hasUpgraded, this);
        return GeneratedChild;
    }
}
