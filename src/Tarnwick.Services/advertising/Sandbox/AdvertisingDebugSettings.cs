using System.Text.Json.Serialization;
using Engine.Hosting;
using Tarnwick.Core;

namespace Tarnwick.Advertising;

/// <summary>How the sandbox's rewarded videos fail, the ways a real ad network does.</summary>
public enum SandboxVideoFailure
{
    /// <summary>Videos fill and play to the end.</summary>
    None = 0,

    /// <summary>No fill: no video is handed out.</summary>
    NoFill = 1,

    /// <summary>The video does not start: its <c>Show()</c> answers false and it is withdrawn.</summary>
    ShowFailure = 2,

    /// <summary>The video closes before its end: skipped, then shown.</summary>
    ClosedEarly = 3,

    /// <summary>The video is withdrawn while it shows: it ends invalid, with no outcome.</summary>
    Withdrawn = 4,
}

/// <summary>A range of whole seconds; a draw takes Min up to Max - 1.</summary>
public readonly record struct SecondsRange(int Min, int Max);

/// <summary>
/// The sandbox's debugging settings (content/Advertising/AdvertisingDebugSettings.json), one copy
/// per host that the developer pages and tests change: which failure the sandbox's videos show, how
/// long they run before it, and duration ranges that replace the provider's own.
/// </summary>
public sealed class AdvertisingDebugSettings : AConfigAsset
{
    public const string ResourceName = "Advertising/AdvertisingDebugSettings";

    [JsonInclude, JsonPropertyName("enableBanners")]
    public bool EnableBanners = true;

    [JsonInclude, JsonPropertyName("enableInterstitials")]
    public bool EnableInterstitials = true;

    [JsonInclude, JsonPropertyName("enableVideos")]
    public bool EnableVideos = true;

    [JsonInclude, JsonPropertyName("videoFailure")]
    public SandboxVideoFailure VideoFailure;

    /// <summary>Seconds a closed-early or withdrawn video plays before it fails (at most its duration).</summary>
    [JsonInclude, JsonPropertyName("failAfterSeconds")]
    public float FailAfterSeconds = 3f;

    /// <summary>Replaces the provider's video durations when set.</summary>
    [JsonInclude, JsonPropertyName("videoDuration")]
    public SecondsRange? VideoDuration;

    /// <summary>Replaces the provider's interstitial durations when set.</summary>
    [JsonInclude, JsonPropertyName("interstitialDuration")]
    public SecondsRange? InterstitialDuration;

    /// <summary>The host's settings: the shipped ones, read at first use, or the defaults.</summary>
    public static AdvertisingDebugSettings For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AdvertisingDebugSettings? settings = host.GetService<AdvertisingDebugSettings>();
        if (settings == null)
        {
            settings = ConfigAssetFile.Load<AdvertisingDebugSettings>(ResourceName, LogID.ADVERTISING) ?? new AdvertisingDebugSettings();
            host.SetService(settings);
        }
        return settings;
    }
}
