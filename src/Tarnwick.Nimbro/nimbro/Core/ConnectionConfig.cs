using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace Tarnwick.Nimbro;

/// <summary>
/// How the game reaches its backend: the server address, the app key and the app secret, a
/// configuration asset found through the configuration registry. The key and the secret are
/// settings, never authored data: an asset file may hold the name and the address only, and the
/// app fills in the credentials at start-up (from <see cref="NimbroAppCredentials"/> or the
/// embedded stand-in) before the connection manager initialises.
/// </summary>
public sealed class ConnectionConfig : AConfigAsset
{
    public const string DefaultName = "ConnectionConfig";

    [JsonInclude, JsonPropertyName("name")]
    private string? m_name = DefaultName;

    [JsonInclude, JsonPropertyName("serverURL")]
    private string? m_serverURL = "";

    private byte[] m_appSecretBytes = [];

    public ConnectionConfig()
    {
    }

    public ConnectionConfig(string name, string serverURL, string appKey, byte[] appSecretBytes)
    {
        m_name = name;
        m_serverURL = serverURL;
        AppKey = appKey;
        AppSecretBytes = appSecretBytes;
    }

    /// <summary>The asset's name, as the connection log line shows it.</summary>
    public string Name
    {
        get => string.IsNullOrEmpty(m_name) ? DefaultName : m_name;
        set => m_name = value;
    }

    /// <summary>The application key, sent in every signed envelope.</summary>
    [JsonIgnore]
    public string AppKey { get; set; } = "";

    /// <summary>The application secret the signing key is made from. Never logged.</summary>
    [JsonIgnore]
    public byte[] AppSecretBytes
    {
        get => m_appSecretBytes;
        set => m_appSecretBytes = value ?? [];
    }

    /// <summary>The backend's base address; request paths are appended to it. A handshake redirect overwrites it in memory.</summary>
    public string ServerURL
    {
        get => m_serverURL ?? "";
        set => m_serverURL = value;
    }

    /// <summary>Takes the key and the secret from the app's credentials.</summary>
    public void SetCredentials(NimbroAppCredentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        AppKey = credentials.AppKey;
        AppSecretBytes = credentials.AppSecretBytes;
    }

    /// <summary>
    /// The server environment named by the address's host (lower case): "test" when it holds
    /// "test", else "staging", else "production" (or "prod" when not <paramref name="fullName"/>)
    /// when it holds "prod", else "unknown". An address that is not absolute is "unknown".
    /// </summary>
    public string GetEnvironmentName(bool fullName)
    {
        if (!Uri.TryCreate(ServerURL, UriKind.Absolute, out Uri? uri))
            return "unknown";
        string host = uri.Host.ToLowerInvariant();
        if (host.Contains("test", StringComparison.Ordinal))
            return "test";
        if (host.Contains("staging", StringComparison.Ordinal))
            return "staging";
        if (host.Contains("prod", StringComparison.Ordinal))
            return fullName ? "production" : "prod";
        return "unknown";
    }

    /// <summary>The name and the address; the credentials never appear.</summary>
    public override string ToString() => "[ConnectionConfig: Name=" + Name + ", ServerURL=" + ServerURL + "]";
}
