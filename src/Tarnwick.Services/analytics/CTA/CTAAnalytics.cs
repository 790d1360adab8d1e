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
        AnalyticEvent e = Analytics.Event(EventIDs.CTA_EVENT, true);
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
        e.Add(ParameterIDs.IMPRESSION_NAME, name)
            .Add(ParameterIDs.COUNT_TYPE, countType.ToString())
            .Add(ParameterIDs.CTA_CATEGORY, category.ToString())
            .Add(ParameterIDs.CTA_SUBCATEGORY, subcategory)
            .AddInt(ParameterIDs.IMPRESSIONS_THIS_SESSION, history.NumberOfImpressionsThisSession)
            .Add(ParameterIDs.FLOW_PLACEMENT, flowPlacement.ToString())
            .Add(ParameterIDs.SECONDS_INTO_SESSION, Analytics.For(EngineHost.Current).Session.SecondsThisSession)
            .Add(ParameterIDs.RECENT_SCREEN, recentScreen)
            .Add(ParameterIDs.RECENT_GAME_MODE, recentGameMode)
            .AddInt(ParameterIDs.OverallIDs.OV_IMPRESSION_COUNT, history.ImpressionCount)
            .AddInt(ParameterIDs.OverallIDs.OV_CONVERSION_COUNT, history.ConversionCount);
        history.UpdateStorage();
        return e;
    }
}
