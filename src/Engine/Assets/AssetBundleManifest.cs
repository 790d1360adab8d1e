using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// A build's list of bundles: each bundle's 128-bit hash and the full list of the bundles it needs
/// (all of them, transitively, in load order). It is the JSON asset "AssetBundleManifest" of the
/// bundle named after the platform.
/// </summary>
public sealed class AssetBundleManifest
{
    /// <summary>The asset name of the manifest inside its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    [JsonPropertyName("bundles")]
    public Dictionary<string, Entry> Bundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The bundles the manifest lists, in ordinal order.</summary>
    public string[] GetAllAssetBundles() => [.. Bundles.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The bundle's hash; the zero hash for a bundle the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) =>
        bundleName is not null && Bundles.TryGetValue(bundleName, out Entry? entry) ? Hash128.Parse(entry.Hash) : Hash128.Zero;

    /// <summary>Every bundle the bundle needs, transitively; empty for one the manifest does not list.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        bundleName is not null && Bundles.TryGetValue(bundleName, out Entry? entry) && entry.Dependencies is { } d ? [.. d] : [];

    public sealed class Entry
    {
        [JsonPropertyName("hash")]
        public string? Hash { get; set; }

        [JsonPropertyName("dependencies")]
        public List<string>? Dependencies { get; set; }
    }
}
