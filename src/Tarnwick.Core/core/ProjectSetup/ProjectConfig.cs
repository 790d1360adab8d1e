using System.Text.Json.Serialization;
using Engine.Assets;

namespace Tarnwick.Core;

/// <summary>
/// The project's identity and build facts, read from content/Config/ProjectConfig.json; every
/// text is empty when the file is missing or broken.
/// </summary>
public sealed class ProjectConfig : AConfigAsset, IJsonOnDeserialized
{
    public const string ASSET_NAME = "ProjectConfig";

    public const string ASSET_NAME_WITH_PATH = "content/Config/ProjectConfig.json";

    private static ProjectConfig? s_instance;

    [JsonInclude, JsonPropertyName("appName")]
    private string m_appName = string.Empty;

    [JsonInclude, JsonPropertyName("appShortName")]
    private string m_appShortName = string.Empty;

    [JsonInclude, JsonPropertyName("buildNumber")]
    private string m_buildNumber = string.Empty;

    [JsonInclude, JsonPropertyName("buildTime")]
    private string m_buildTime = string.Empty;

    [JsonInclude, JsonPropertyName("buildBundleIdentifier")]
    private string m_buildBundleIdentifier = string.Empty;

    [JsonInclude, JsonPropertyName("buildVersion")]
    private string m_buildVersion = string.Empty;

    [JsonInclude, JsonPropertyName("iosStoreApplicationIdentifier")]
    private string m_iosStoreApplicationIdentifier = string.Empty;

    [JsonInclude, JsonPropertyName("platformStoreProjectIdentifier")]
    private string m_platformStoreProjectIdentifier = string.Empty;

    // The key of the old journal's record checksums, as 22 hexadecimal digits: a format constant, not a secret.
    [JsonInclude, JsonPropertyName("journalIntegrityKey")]
    private string m_journalIntegrityKey = string.Empty;

    [JsonInclude, JsonPropertyName("configs")]
    private List<AConfigAsset?> m_configs = [];

    /// <summary>The shared instance: loaded at first use and kept for the run.</summary>
    public static ProjectConfig Instance => s_instance ??= Load(Resources.LoadText, LogID.CORE);

    internal static ProjectConfig Load(Func<string, string?> readText, int logCategory)
        => new ConfigAssetLoader(readText, logCategory).LoadRoot<ProjectConfig>(ASSET_NAME) ?? new ProjectConfig();

    public string AppName => m_appName;

    /// <summary>The short, link-safe name of the app, used in links and identifiers.</summary>
    public string AppShortName => m_appShortName;

    public string BuildNumber => m_buildNumber;

    public string BuildTime => m_buildTime;

    public string BuildBundleIdentifier => m_buildBundleIdentifier;

    public string BuildVersion => m_buildVersion;

    public string IosStoreApplicationIdentifier => m_iosStoreApplicationIdentifier;

    public string PlatformStoreProjectIdentifier => m_platformStoreProjectIdentifier;

    /// <summary>The old journal's checksum key as hexadecimal text; empty when not authored. Never log it.</summary>
    public string JournalIntegrityKey => m_journalIntegrityKey;

    /// <summary>The project's own configuration assets; an entry may be empty (null).</summary>
    public IReadOnlyList<AConfigAsset?> Configs => m_configs;

    /// <summary>The first entry that is a T (or derives from T), or null.</summary>
    public T? GetConfig<T>() where T : AConfigAsset
    {
        foreach (AConfigAsset? config in m_configs)
        {
            if (config is T typed)
                return typed;
        }
        return null;
    }

    /// <summary>The first entry of exactly this type (derived types do not match), or null.</summary>
    public AConfigAsset? GetConfig(Type type)
    {
        foreach (AConfigAsset? config in m_configs)
        {
            if (config != null && config.GetType() == type)
                return config;
        }
        return null;
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_appName ??= string.Empty;
        m_appShortName ??= string.Empty;
        m_buildNumber ??= string.Empty;
        m_buildTime ??= string.Empty;
        m_buildBundleIdentifier ??= string.Empty;
        m_buildVersion ??= string.Empty;
        m_iosStoreApplicationIdentifier ??= string.Empty;
        m_platformStoreProjectIdentifier ??= string.Empty;
        m_journalIntegrityKey ??= string.Empty;
        m_configs ??= [];
    }
}
