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
