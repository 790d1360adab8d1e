using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace KIV;

/// <summary>The hosted remote-configuration service's environment (content/Config/RemoteConfigConfig.json).</summary>
public sealed class RemoteConfigConfig : AConfigAsset
{
    /// <summary>The asset's resource name.</summary>
    public const string ResourceName = "Config/RemoteConfigConfig";

    [JsonInclude, JsonPropertyName("environmentId")]
    public string EnvironmentId { get; set; } = string.Empty;

    /// <summary>
    /// The asset the configuration manager lists, else the game's own file (the manager's list is
    /// shared with libraries that do not know this type).
    /// </summary>
    internal static RemoteConfigConfig? Find() =>
        ConfigManager.Instance.GetConfig<RemoteConfigConfig>() ?? ConfigAssetFile.Load<RemoteConfigConfig>(ResourceName, LogID.REMOTE_CONFIG);
}
