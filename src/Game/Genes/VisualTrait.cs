namespace KIV;

/// <summary>A duck part of the part catalogue: its text id and its rarity.</summary>
internal class VisualTrait
{
    public string m_stringID = string.Empty;
    public DuckRarity m_rarity = DuckRarity.Common;
}
