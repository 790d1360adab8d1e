using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace KIV;

/// <summary>The hosted remote-configuration service's environment (content/Config/RemoteConfigConfig.json).</summary>
public sealed class RemoteConfigConfig : AConfigAsset
{
    [JsonInclude, JsonPropertyName("environmentId")]
    public string EnvironmentId { get; set; } = string.Empty;
}
