using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// One customisation item of the authored atlas: its id (unique within the atlas), its name's key
/// and its kind; its prices and whether it is sold come from its "CustomisableData" row.
/// </summary>
internal abstract class CustomisationData
{
    public int m_id;
    public string m_localisationKey = string.Empty;
    public CustomisableType m_type;

    protected CustomisationData()
    {
    }

    protected CustomisationData(int id) => m_id = id;

    public int ID => m_id;

    public string LocalisationKey => m_localisationKey;

    public CustomisableType CustomisationType => m_type;

    /// <summary>The item's sprite in the interface.</summary>
    public abstract SpriteResourceField GetUISpriteResource();

    /// <summary>The item's balancing row: the last "CustomisableData" row of its id, or none.</summary>
    public CustomisableDataInfo? GetBalancingInfo() => NestTables.Get<CustomisableBalancingData>(null)?.GetCustomisationData(m_id);

    public string GetLocalisationKey() => GetBalancingInfo()?.LocalisationKey ?? string.Empty;

    public string GetANXKey() => GetBalancingInfo()?.ANXName ?? string.Empty;

    public int GetSCCost() => GetBalancingInfo()?.SCCost ?? 0;

    public int GetSaleSCCost() => GetBalancingInfo()?.SaleSCCost ?? 0;

    public bool GetIsPurchasable() => GetBalancingInfo()?.IsPurchasable ?? false;

    public override string ToString() => m_type + " " + m_id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The kind of a customisation item.</summary>
    internal enum CustomisableType
    {
        NONE = 0,
        Nest = 1,
    }
}
