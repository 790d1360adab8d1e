using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// The run's analytics: the back ends (<see cref="Providers"/>) every event goes to, the common
/// segmentation providers whose attributes are attached to events sent with common segmentation,
/// the play session and the purchase totals. One per host, kept across scene loads: the app places
/// it with its storage (<see cref="IAnalyticsStorage"/>) on one object before the boot screen; a run
/// that did not (a test) gets one made on demand, which has no storage and keeps nothing.
/// Main thread only. Analytics never breaks the game: a provider or segmentation provider that
/// throws is logged and skipped.
/// </summary>
[ExecutionOrderAttribute(Tarnwick.Core.ExecutionOrder.Singleton)]
public sealed class Analytics : Component
{
    private readonly List<AnalyticsProvider?> m_providers = [];
    private readonly List<ISegmentationProvider?> m_commonSegmentationProviders = [];
    private bool m_awake;

    /// <summary>The registered component of one run.</summary>
    private sealed class Registration
    {
        public Analytics? Instance;
    }

    /// <summary>The back ends, in the order they receive events.</summary>
    public IReadOnlyList<AnalyticsProvider?> Providers => m_providers;

    /// <summary>The common segmentation providers, in the order they attach (a later one wins).</summary>
    public IReadOnlyList<ISegmentationProvider?> SegmentationProviders => m_commonSegmentationProviders;

    /// <summary>The storage on this object; none for an analytics object made on demand.</summary>
    public IAnalyticsStorage? Storage { get; private set; }

    public AnalyticsSession Session { get; private set; } = null!;

    public PurchaseAnalytics PurchaseAnalytics { get; private set; } = null!;

    /// <summary>Every change of the session's state, raised again.</summary>
    public event Action<AnalyticsSession.State>? SessionStateChanged;

    /// <summary>Every event sent through this run's analytics, after the providers had it.</summary>
    public event Action<AnalyticEvent>? EventSent;

    /// <summary>
    /// The analytics of <paramref name="host"/>: the one registered, else the one in its scenes, else a
    /// new one on a kept-alive object (which needs <paramref name="host"/> to be the current run).
    /// </summary>
    public static Analytics For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Registration registration = RegistrationOf(host);
        if (registration.Instance.IsAlive())
            return registration.Instance;
        List<Analytics> found = host.Scenes.FindAll<Analytics>(includeInactive: false);
        if (found.Count > 0)
            return registration.Instance = found[0];
        if (!ReferenceEquals(EngineHost.CurrentOrNull, host))
            throw new InvalidOperationException("The analytics of a run that is not the current one cannot be made here.");
        var holder = new SceneObject(nameof(Analytics));
        holder.KeepAlive();
        return holder.Add<Analytics>();
    }

    /// <summary>The analytics of the current run.</summary>
    public static Analytics Current => For(EngineHost.Current);

    /// <summary>The analytics alive in <paramref name="host"/>, else one made for it while it runs; none while it quits.</summary>
    private static Analytics? Usable(EngineHost? host)
    {
        if (host == null)
            return null;
        Analytics? registered = RegistrationOf(host).Instance;
        if (registered.IsAlive())
            return registered;
        if (!host.IsRunning || host.IsQuitting || !ReferenceEquals(EngineHost.CurrentOrNull, host))
            return null;
        return For(host);
    }

    private static Registration RegistrationOf(EngineHost host)
    {
        Registration? registration = host.GetService<Registration>();
        if (registration == null)
        {
            registration = new Registration();
            host.SetService(registration);
        }
        return registration;
    }

    /// <summary>A new event (nothing attached yet; common attributes come at <see cref="Send"/> when asked for).</summary>
    public static AnalyticEvent Event(string name, bool includeCommonSegmentation) => new(name, includeCommonSegmentation);

    /// <summary>Sends <paramref name="analyticEvent"/> through the analytics of the run it was made in (else the current one).</summary>
    public static void Send(AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        Usable(analyticEvent.Host ?? EngineHost.CurrentOrNull)?.Dispatch(analyticEvent);
    }

    public static void RegisterSegmentationProvider(ISegmentationProvider provider, EngineHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Usable(host ?? EngineHost.CurrentOrNull)?.m_commonSegmentationProviders.Add(provider);
    }

    /// <summary>Removes the first registration of <paramref name="provider"/>; nothing for none or without analytics.</summary>
    public static void RemoveSegmentationProvider(ISegmentationProvider? provider, EngineHost? host = null)
    {
        host ??= EngineHost.CurrentOrNull;
        if (provider == null || host == null)
            return;
        if (RegistrationOf(host).Instance is { } analytics && analytics.IsAlive())
            analytics.m_commonSegmentationProviders.Remove(provider);
    }

    /// <summary>The same as <see cref="RemoveSegmentationProvider"/>.</summary>
    public static void UnregisterSegmentationProvider(ISegmentationProvider? provider, EngineHost? host = null) =>
        RemoveSegmentationProvider(provider, host);

    /// <summary>Resumes the session, then every provider's session.</summary>
    public static void ResumeSession() => Usable(EngineHost.CurrentOrNull)?.Resume();

    /// <summary>Pauses (and saves) the session, then every provider's session.</summary>
    public static void PauseSession() => Usable(EngineHost.CurrentOrNull)?.Pause();

    /// <summary>Gives every provider the player's id.</summary>
    public static void SetUserID(string id)
    {
        if (Usable(EngineHost.CurrentOrNull) is not { } analytics)
            return;
        analytics.ForEachProvider(p => p.SetUserID(id), "set the user id of");
    }

    /// <summary>Starts session tracking (the game's start-up is far enough).</summary>
    public void BootFlowComplete(DateTime? overrideCohortDate) => Session.Boot(overrideCohortDate);

    /// <summary>
    /// Adds a back end: at once initialised when this component is awake, else at its wake. A
    /// provider whose initialisation throws is logged and left out for the run.
    /// </summary>
    public void AddProvider(AnalyticsProvider? provider)
    {
        m_providers.Add(provider);
        if (m_awake && provider != null)
            Initialise(provider);
    }

    protected override void Awake()
    {
        Registration registration = RegistrationOf(Host);
        if (registration.Instance.IsAlive() && !ReferenceEquals(registration.Instance, this))
        {
            DestroyNow(this);
            throw new InvalidOperationException("A second analytics object was made in one run; it is destroyed.");
        }
        registration.Instance = this;
        Storage = Get<IAnalyticsStorage>();
        Session = new AnalyticsSession(Storage, () => Host.Time.UtcNow);
        PurchaseAnalytics = new PurchaseAnalytics(this);
        m_commonSegmentationProviders.InsertRange(0, [Session, PurchaseAnalytics, new SystemSegmentationProvider(Host)]);
        Session.OnSessionStateChange += RaiseSessionStateChanged;
        m_awake = true;
        foreach (AnalyticsProvider? provider in m_providers.ToArray())
        {
            if (provider != null)
                Initialise(provider);
        }
    }

    private void Initialise(AnalyticsProvider provider)
    {
        provider.Owner = this;
        try
        {
            provider.Initialise();
        }
        catch (Exception e)
        {
            Log.Error(LogID.ANALYTICS, "The analytics provider {0} could not start and is left out for this run: {1}", provider.GetType().Name, e);
            m_providers.Remove(provider);
        }
    }

    private void RaiseSessionStateChanged(AnalyticsSession.State state) => SessionStateChanged?.Invoke(state);

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
            Resume();
        else
            Pause();
    }

    /// <summary>A quit is the end of the player's attention too: the session is paused (and saved) first.</summary>
    protected override void OnApplicationQuit()
    {
        if (Host.IsFocused)
            Pause();
    }

    protected override void OnDestroy()
    {
        if (!m_awake)
            return;
        Session.OnSessionStateChange -= RaiseSessionStateChanged;
        ForEachProvider(p => p.Shutdown(), "shut down");
        Registration registration = RegistrationOf(Host);
        if (ReferenceEquals(registration.Instance, this))
            registration.Instance = null;
    }

    private void Resume()
    {
        Session.Resume();
        ForEachProvider(p => p.ResumeSession(), "resume the session of");
    }

    private void Pause()
    {
        Session.Pause();
        ForEachProvider(p => p.PauseSession(), "pause the session of");
    }

    /// <summary>The send path: common attributes (when asked for) in registration order, then every provider.</summary>
    internal void Dispatch(AnalyticEvent analyticEvent)
    {
        if (analyticEvent.IncludeCommonSegmentation)
            AttachCommonSegmentation(analyticEvent);
        // the hot path: walked here without a closure per event
        for (int i = 0; i < m_providers.Count; i++)
        {
            AnalyticsProvider? provider = m_providers[i];
            if (provider == null || provider.IsDestroyed)
                continue;
            try
            {
                provider.Send(analyticEvent);
            }
            catch (Exception e)
            {
                Log.Error(LogID.ANALYTICS, "Could not send AnalyticEvent with provider</color> {0}", e);
            }
        }
        Action<AnalyticEvent>? listeners = EventSent;
        if (listeners != null)
        {
            foreach (Action<AnalyticEvent> listener in listeners.GetInvocationList().Cast<Action<AnalyticEvent>>())
            {
                try
                {
                    listener(analyticEvent);
                }
                catch (Exception e)
                {
                    Log.Error(LogID.ANALYTICS, "A listener of the sent analytics events failed: {0}", e);
                }
            }
        }
    }

    /// <summary>Lets every segmentation provider add its attributes to <paramref name="analyticEvent"/>, in registration order.</summary>
    public void AttachCommonSegmentation(AnalyticEvent analyticEvent)
    {
        for (int i = 0; i < m_commonSegmentationProviders.Count; i++)
        {
            ISegmentationProvider? provider = m_commonSegmentationProviders[i];
            if (provider == null || (provider is Component component && !component.IsAlive()))
                continue;
            try
            {
                provider.AttachCommonSegmentationParams(analyticEvent);
            }
            catch (Exception e)
            {
                Log.Error(LogID.ANALYTICS, "Could not attach segmentation provider parameters to AnalyticEvent</color> {0}", e);
            }
        }
    }

    /// <summary>Calls <paramref name="call"/> on every provider that is there, logging and skipping one that throws.</summary>
    private void ForEachProvider(Action<AnalyticsProvider> call, string what) =>
        ForEachProvider(call, (provider, e) => Log.Error(LogID.ANALYTICS, "Could not {0} the analytics provider {1}: {2}", what, provider.GetType().Name, e));

    /// <summary>Calls <paramref name="call"/> on every provider that is there; one that throws goes to <paramref name="failed"/> and the walk goes on.</summary>
    internal void ForEachProvider(Action<AnalyticsProvider> call, Action<AnalyticsProvider, Exception> failed)
    {
        // by index, re-reading the count: a provider may add another while the walk runs
        for (int i = 0; i < m_providers.Count; i++)
        {
            AnalyticsProvider? provider = m_providers[i];
            if (provider == null || provider.IsDestroyed)
                continue;
            try
            {
                call(provider);
            }
            catch (Exception e)
            {
                failed(provider, e);
            }
        }
    }
}
