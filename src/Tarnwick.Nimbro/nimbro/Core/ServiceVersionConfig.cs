using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace Tarnwick.Nimbro;

/// <summary>
/// The list of (service name, version) pairs the connection manager builds, a configuration
/// asset. The game's own list is content/Config/ServiceVersionConfig.json.
/// </summary>
public sealed class ServiceVersionConfig : AConfigAsset
{
    /// <summary>The resource name of the game's list, in the configuration folder.</summary>
    public const string ASSET_NAME = "ServiceVersionConfig";

    /// <summary>The registry key: a service name and a version text, both compared exactly.</summary>
    public readonly struct ServiceVersion : IEquatable<ServiceVersion>
    {
        [JsonConstructor]
        public ServiceVersion(string service, string version)
        {
            Service = service;
            Version = version;
        }

        [JsonPropertyName("service")]
        public string Service { get; }

        [JsonPropertyName("version")]
        public string Version { get; }

        public bool Equals(ServiceVersion other) =>
            string.Equals(Service, other.Service, StringComparison.Ordinal)
            && string.Equals(Version, other.Version, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is ServiceVersion other && Equals(other);

        /// <summary>The hash of "{service}_{version}".</summary>
        public override int GetHashCode() => StringUtils.Format("{0}_{1}", Service, Version).GetHashCode(StringComparison.Ordinal);

        public static bool operator ==(ServiceVersion left, ServiceVersion right) => left.Equals(right);

        public static bool operator !=(ServiceVersion left, ServiceVersion right) => !left.Equals(right);

        public override string ToString() => "[ServiceVersion: Service=" + Service + ", Version=" + Version + "]";
    }

    private static readonly ServiceVersion[] s_defaultServices =
    [
        new("User", "1.0"),
        new("Auth", "1.0"),
        new("Time", "1.0"),
        new("Leaderboard", "1.0"),
        new("Leaderboard", "1.1"),
        new("Leaderboard", "2.0"),
        new("ScoreSubmission", "1.0"),
        new("Reward", "1.0"),
        new("RemoteConfig", "1.0"),
        new("PublicUserState", "1.0"),
        new("PrivateUserState", "1.0"),
        new("Device", "1.0"),
        new("Blob", "1.0"),
        new("CloudServices", "1.0"),
        new("Messaging", "1.1"),
        new("Messaging", "1.2"),
        new("Messaging", "3.0"),
        new("Receipt", "1.2"),
        new("Receipt", "2.0"),
        new("Poll", "1.2"),
        new("Consent", "1.0"),
    ];

    [JsonInclude, JsonPropertyName("selectedServices")]
    private ServiceVersion[]? m_selectedServices = [];

    /// <summary>The pairs to build, in order; never none.</summary>
    public ServiceVersion[] SelectedServices
    {
        get => m_selectedServices ??= [];
        set => m_selectedServices = value ?? [];
    }

    /// <summary>A new list holding the built-in default pairs.</summary>
    public static ServiceVersionConfig DefaultConfig
    {
        get
        {
            var config = new ServiceVersionConfig();
            config.SetDefaultServices();
            return config;
        }
    }

    /// <summary>Replaces the pairs with the built-in default list.</summary>
    public void SetDefaultServices() => m_selectedServices = (ServiceVersion[])s_defaultServices.Clone();
}
