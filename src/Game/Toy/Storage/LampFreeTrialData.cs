using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The free lamp trial (content/Config/LampFreeTrialData.json): while the player owns no lamp, the
/// lamp of <see cref="ProductID"/> is lent with its own per-lamp limit. Authored, never changed at run time.
/// </summary>
public sealed class LampFreeTrialData : AConfigAsset
{
    /// <summary>The asset's resource name.</summary>
    public const string ResourceName = "Config/LampFreeTrialData";

    [JsonInclude, JsonPropertyName("productID")]
    public string m_productID = string.Empty;

    [JsonInclude, JsonPropertyName("maxStorageLimit")]
    public int m_maxStorageLimit;

    [JsonInclude, JsonPropertyName("isEnable")]
    public bool m_isEnable;

    /// <summary>The lamp product the trial lends.</summary>
    public string ProductID => m_productID;

    /// <summary>Ducks per lamp while the player owns no lamp.</summary>
    public int MaxStorageLimit => m_maxStorageLimit;

    /// <summary>The trial is configured.</summary>
    public bool IsEnable => m_isEnable;

    /// <summary>The trial is configured and lends exactly this product (ordinal).</summary>
    public bool AvailableForFreeTrial(string? productID) => m_isEnable && string.Equals(productID, m_productID, StringComparison.Ordinal);

    /// <summary>The asset the configuration manager lists, else the game's own file; none when neither exists.</summary>
    internal static LampFreeTrialData? Find() =>
        ConfigManager.Instance.GetConfig<LampFreeTrialData>() ?? ConfigAssetFile.Load<LampFreeTrialData>(ResourceName, LogID.BALANCING);
}
