using Engine.Hosting;

namespace KIV;

/// <summary>Adds the attributes every analytics event carries.</summary>
internal interface ISegmentationProvider
{
    void AttachCommonSegmentationParams(AnalyticEvent analyticEvent);
}

/// <summary>The run's analytics front: the providers of common attributes (one list per host).</summary>
internal sealed class Analytics
{
    private readonly List<ISegmentationProvider> m_providers = [];

    public static Analytics For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Analytics? analytics = host.GetService<Analytics>();
        if (analytics == null)
        {
            analytics = new Analytics();
            host.SetService(analytics);
        }
        return analytics;
    }

    public static Analytics Current => For(EngineHost.Current);

    public IReadOnlyList<ISegmentationProvider> Providers => m_providers;

    /// <summary>Every event sent through this run's front, as it is sent (the providers listen here).</summary>
    public event Action<AnalyticEvent>? EventSent;

    /// <summary>A new event of the running host, with the common attributes when asked.</summary>
    public static AnalyticEvent Event(string name, bool includeCommonSegmentation)
    {
        Analytics analytics = Current;
        var analyticEvent = new AnalyticEvent(name, analytics);
        if (includeCommonSegmentation)
            analytics.AttachCommonSegmentation(analyticEvent);
        return analyticEvent;
    }

    internal void Dispatch(AnalyticEvent analyticEvent) => EventSent?.Invoke(analyticEvent);

    public static void RegisterSegmentationProvider(ISegmentationProvider provider, EngineHost? host = null)
    {
        Analytics analytics = For(host ?? EngineHost.Current);
        if (!analytics.m_providers.Contains(provider))
            analytics.m_providers.Add(provider);
    }

    public static void UnregisterSegmentationProvider(ISegmentationProvider provider, EngineHost? host = null) =>
        For(host ?? EngineHost.Current).m_providers.Remove(provider);

    /// <summary>Lets every provider add its attributes to <paramref name="analyticEvent"/>.</summary>
    public void AttachCommonSegmentation(AnalyticEvent analyticEvent)
    {
        foreach (ISegmentationProvider provider in m_providers.ToArray())
            provider.AttachCommonSegmentationParams(analyticEvent);
    }
}
