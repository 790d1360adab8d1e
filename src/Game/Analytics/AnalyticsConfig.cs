using System.Text.Json.Serialization;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Analytics;
using Tarnwick.Core;
using Tarnwick.Logging;
using AnalyticsLog = Tarnwick.Analytics.LogID;

namespace KIV;

/// <summary>The analytics back ends of the game, in order (content/Config/AnalyticsConfig.json).</summary>
public sealed class AnalyticsConfig : AConfigAsset
{
    public const string ResourceName = "Config/AnalyticsConfig";

    /// <summary>Provider assets: file names in the configuration folder, or inline assets.</summary>
    [JsonInclude, JsonPropertyName("providers")]
    public List<AConfigAsset?> Providers { get; set; } = [];

    internal static AnalyticsConfig? Find() =>
        ConfigManager.Instance.GetConfig<AnalyticsConfig>() ?? ConfigAssetFile.Load<AnalyticsConfig>(ResourceName, AnalyticsLog.ANALYTICS);

    /// <summary>
    /// Puts the run's analytics on a kept-alive object with the game's storage and the configured
    /// providers, before anything registers with it. An entry that is not a provider is logged and
    /// left out; without a configuration the analytics has no back end.
    /// </summary>
    public static Analytics Install(EngineHost host, AnalyticsConfig? config)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!ReferenceEquals(EngineHost.CurrentOrNull, host))
            throw new InvalidOperationException("The analytics object is placed in the current run only.");
        var holder = new SceneObject(nameof(Analytics));
        holder.KeepAlive();
        // the component reads its storage and providers when it wakes: both go on first
        holder.SetActive(false);
        holder.Add<KIVKVSAnalyticsStorage>();
        Analytics analytics = holder.Add<Analytics>();
        foreach (AConfigAsset? entry in config?.Providers ?? [])
        {
            if (entry is AnalyticsProvider provider)
                analytics.AddProvider(provider);
            else if (entry != null)
                Log.Error(AnalyticsLog.ANALYTICS, "The analytics configuration lists a {0}, which is no analytics provider; it is left out.", entry.GetType().Name);
        }
        holder.SetActive(true);
        return analytics;
    }
}
