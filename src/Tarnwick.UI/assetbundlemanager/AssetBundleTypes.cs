using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.AssetBundles;

/// <summary>The log category of the asset-bundle library.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int ASSET_MANAGER;

    static LogID()
    {
        ASSET_MANAGER = Tarnwick.Core.ConsoleLog.CreateCategory("AssetBundleManager", new Vector4(0.3f, 0.8f, 0.4f, 1f));
    }
}

/// <summary>Where a copy of a bundle ships with the app.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BundleEmbeddedMode>))]
public enum BundleEmbeddedMode
{
    None = 0,
    StreamingAsset = 1,
    InstallTime = 2,
    FastFollow = 3,
    OnDemand = 4,
}

/// <summary>Whether a bundle has a copy on the remote server and where a copy ships with the app.</summary>
public readonly struct BundleDistributionMode : IEquatable<BundleDistributionMode>
{
    public static readonly BundleDistributionMode None = new(false, BundleEmbeddedMode.None);
    public static readonly BundleDistributionMode EmbeddedStreamingAssets = new(false, BundleEmbeddedMode.StreamingAsset);
    public static readonly BundleDistributionMode Remote = new(true, BundleEmbeddedMode.None);

    [JsonConstructor]
    public BundleDistributionMode(bool remoteMode, BundleEmbeddedMode embeddedMode)
    {
        RemoteMode = remoteMode;
        EmbeddedMode = embeddedMode;
    }

    public bool RemoteMode { get; }

    public BundleEmbeddedMode EmbeddedMode { get; }

    public bool Equals(BundleDistributionMode other) => RemoteMode == other.RemoteMode && EmbeddedMode == other.EmbeddedMode;

    public override bool Equals(object? obj) => obj is BundleDistributionMode other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(RemoteMode, EmbeddedMode);

    public static bool operator ==(BundleDistributionMode a, BundleDistributionMode b) => a.Equals(b);

    public static bool operator !=(BundleDistributionMode a, BundleDistributionMode b) => !a.Equals(b);

    public override string ToString() => "(" + RemoteMode.ToString(CultureInfo.InvariantCulture) + ", " + EmbeddedMode + ")";
}

/// <summary>One bundle of the build with its distribution settings (written by the bundle tool).</summary>
public sealed class AssetBundleInfo
{
    [JsonInclude]
    [JsonPropertyName("m_loadInMemory")]
    internal bool m_loadInMemory;

    [JsonInclude]
    [JsonPropertyName("m_assetBundleName")]
    internal string m_assetBundleName = string.Empty;

    [JsonInclude]
    [JsonPropertyName("m_crc")]
    internal uint m_crc;

    [JsonInclude]
    [JsonPropertyName("m_distributionMode")]
    internal BundleDistributionMode m_distributionMode;

    public AssetBundleInfo()
    {
    }

    internal AssetBundleInfo(string name, BundleDistributionMode mode, uint crc = 0, bool loadInMemory = false)
    {
        m_assetBundleName = name;
        m_distributionMode = mode;
        m_crc = crc;
        m_loadInMemory = loadInMemory;
    }

    [JsonIgnore]
    public bool LoadInMemory => m_loadInMemory;

    [JsonIgnore]
    public string AssetBundleName => m_assetBundleName;

    [JsonIgnore]
    public uint CRC => m_crc;

    [JsonIgnore]
    public BundleDistributionMode DistributionMode => m_distributionMode;
}

/// <summary>Where the manager bundle comes from: its address, CRC and hash.</summary>
public sealed class ManagerDefinition
{
    public string URL = string.Empty;
    public uint CRC;
    public string m_hash = string.Empty;

    public Hash128 Hash => Hash128.Parse(m_hash);

    /// <summary>
    /// Overwrites the fields the JSON text holds ("URL" string, "CRC" number, "m_hash" string).
    /// False (fields unchanged) for text that is not a JSON object or holds a key of the wrong kind.
    /// </summary>
    public bool ReadJson(string text, out string? error)
    {
        error = null;
        string? url = null, hash = null;
        uint? crc = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the definition is not a JSON object";
                return false;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "URL" when p.Value.ValueKind == JsonValueKind.String:
                        url = p.Value.GetString();
                        break;
                    case "m_hash" when p.Value.ValueKind == JsonValueKind.String:
                        hash = p.Value.GetString();
                        break;
                    case "CRC" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetUInt32(out uint c):
                        crc = c;
                        break;
                    case "URL" or "m_hash" or "CRC":
                        error = "the definition's \"" + p.Name + "\" is not of its kind";
                        return false;
                }
            }
        }
        catch (JsonException e)
        {
            error = "the definition is not JSON: " + e.Message;
            return false;
        }
        if (url is not null)
            URL = url;
        if (hash is not null)
            m_hash = hash;
        if (crc is { } value)
            CRC = value;
        return true;
    }
}

/// <summary>A loaded bundle held by the manager with the number of load requests that hold it.</summary>
public sealed class LoadedAssetBundle
{
    public LoadedAssetBundle(AssetBundle? assetBundle, int referencedCount)
    {
        AssetBundle = assetBundle;
        ReferencedCount = referencedCount;
    }

    public AssetBundle? AssetBundle { get; }

    public int ReferencedCount { get; private set; }

    /// <summary>One more holder; the scope is a label for diagnostics.</summary>
    public void IncrementReference(object? scope) => ReferencedCount++;

    /// <summary>One holder less; the last one unloads the bundle with its objects and answers true.</summary>
    public bool DecrementReference(object? scope)
    {
        int before = ReferencedCount;
        ReferencedCount--;
        if (before != 1)
            return false;
        AssetBundle?.Unload(true);
        return true;
    }
}

/// <summary>A loaded manifest bundle and the manifest taken out of it.</summary>
public sealed class BundleManifestData
{
    public BundleManifestData(AssetBundle bundle, AssetBundleManifest manifest)
    {
        Bundle = bundle;
        Manifest = manifest;
    }

    public AssetBundle Bundle { get; }

    public AssetBundleManifest Manifest { get; }
}

/// <summary>Counts a lazy asset load while it runs, so that <see cref="AssetBundleManager.UnloadUnusedAssets"/> waits for it.</summary>
public readonly struct LoadCounterScope : IDisposable
{
    private readonly AssetBundleManager? m_manager;

    public LoadCounterScope()
    {
        m_manager = AssetBundleManager.Instance;
        if (m_manager is not null)
            m_manager.LoadCount++;
    }

    public void Dispose()
    {
        if (m_manager is not null)
            m_manager.LoadCount--;
    }
}

/// <summary>Names of bundle folders and asset packs.</summary>
public static class AssetBundleUtils
{
    /// <summary>The bundle-folder name of the platform the engine reports, or null.</summary>
    public static string? GetPlatformName() => GetPlatformForAssetBundles(EnginePlatform.Current);

    public static string? GetPlatformForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "osx",
        RuntimePlatform.WindowsPlayer => "windows",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.LinuxPlayer => "linux",
        _ => null,
    };

    /// <summary>The asset pack of a bundle: its name with every '.' and then every '-' made '_'.</summary>
    public static string GetAssetPackNameForBundle(string bundleName) => bundleName.Replace('.', '_').Replace('-', '_');

    /// <summary>Whether a bundle name may name a file or an address: lower-case letters, digits, '.', '_', '-', no "..".</summary>
    public static bool IsValidBundleName(string? name)
    {
        if (!AssetBundle.IsValidName(name))
            return false;
        foreach (char c in name!)
        {
            if (c is >= 'A' and <= 'Z')
                return false;
        }
        return true;
    }
}

/// <summary>An authored marker asset of the bundle build; nothing at run time.</summary>
public sealed class AssetBundleFullDependencyHandler
{
}
