using Engine.Hosting;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// Call-to-action events ("CTA_Event"): what was offered to the player and what the player did,
/// with per-name counters that persist (impressions and conversions) and impressions of this run.
/// The histories belong to the run (host).
/// </summary>
public static class CTAAnalytics
{
    /// <summary>The run's histories by name.</summary>
    private sealed class Histories
    {
        public readonly Dictionary<string, CTAHistory> ByName = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, CTAHistory> HistoriesOf(EngineHost host)
    {
        Histories? histories = host.GetService<Histories>();
        if (histories == null)
        {
            histories = new Histories();
            host.SetService(histories);
        }
        return histories.ByName;
    }

    /// <summary>The run's history of <paramref name="name"/>, made on first use (without storage: fresh counters never written, and an error).</summary>
    public static CTAHistory GetHistory(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EngineHost host = EngineHost.Current;
        Dictionary<string, CTAHistory> histories = HistoriesOf(host);
        IAnalyticsStorage? storage = Analytics.For(host).Storage;
        if (storage == null)
        {
            Log.Error(LogID.ANALYTICS, "Analytics storage is not ready for event {0}. Event will still fire but lacks impression history.", name);
            var fresh = new CTAHistory(name, null);
            histories[name] = fresh;
            return fresh;
        }
        if (!histories.TryGetValue(name, out CTAHistory? history))
        {
            history = new CTAHistory(name, storage);
            histories[name] = history;
        }
        return history;
    }

    /// <summary>The built, unsent "CTA_Event" of <paramref name="name"/> after counting it (impressions and conversions only).</summary>
    public static AnalyticEvent GenerateCTAEvent(string name, CTACategory category, string subcategory, CountType countType,
        FlowPlacement flowPlacement, string recentScreen, string recentGameMode)
    {
        AnalyticEvent e = Analytics.Event("CTA_Event", true);
        CTAHistory history = GetHistory(name);
        switch (countType)
        {
            case CountType.Conversion:
                history.IncrementConversions();
                break;
            case CountType.Impression:
                history.IncrementViews();
                break;
        }
        e.Add("ImpressionName", name)
            .Add("CountType", countType.ToString())
            .Add("CTA_Category", category.ToString())
            .Add("CTA_SubCategory", subcategory)
            .AddInt("ImpressionsThisSession", history.NumberOfImpressionsThisSession)
            .Add("FlowPlacement", flowPlacement.ToString())
            .Add("SecondsIntoSession", Analytics.For(EngineHost.Current).Session.SecondsThisSession)
            .Add("RecentScreen", recentScreen)
            .Add("RecentGameMode", recentGameMode)
            .AddInt("ov:ImpressionCount", history.ImpressionCount)
            .AddInt("ov:ConversionCount", history.ConversionCount);
        history.UpdateStorage();
        return e;
    }
}
