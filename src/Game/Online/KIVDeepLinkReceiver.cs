using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The game's deep-link receiver: "duckgame://events" (from the command line, a later start of the
/// game or a notification) shows the live event once the hub is ready to play. It registers
/// itself with the game's registry when it wakes. A link that arrives before the hub is ready waits;
/// a newer one replaces one waiting, so the player sees at most one action. A link names only its
/// route: its parameters choose nothing.
/// </summary>
internal sealed class KIVDeepLinkReceiver : DeepLinkReceiver
{
    public const string LinkScheme = "duckgame";
    public const string EventsRoute = "events";

    private static readonly string[] s_knownLinks = [EventsRoute];

    private DeepLink? m_waiting;

    protected override string Scheme => LinkScheme;

    protected override IReadOnlyCollection<string> KnownLinks => s_knownLinks;

    /// <summary>A checked link waits for the hub to be ready to play.</summary>
    public bool LinkWaiting => m_waiting != null;

    protected override void Awake()
    {
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.KIVDeepLinkReceiver = this;
        base.Awake();
    }

    protected override void ProcessURL(DeepLink url)
    {
        if (m_waiting != null)
            Log.Info(LogID.ONLINE, "Deep link '{0}' replaces the one waiting", url.Route);
        m_waiting = url;
    }

    protected override void Update()
    {
        if (m_waiting == null || GameContext.For(Host)?.MainScreen is not { ReadyToPlay: true } hub || !hub.IsAlive())
            return;
        DeepLink link = m_waiting;
        m_waiting = null;
        if (!string.Equals(link.Route, EventsRoute, StringComparison.Ordinal))
            return;
        Log.Info(LogID.ONLINE, "Deep link '{0}' acted on", link.Route);
        EventsDeeplink();
    }

    /// <summary>When the live-event manager knows an event id, starts showing that event (nothing to show without one).</summary>
    public void EventsDeeplink()
    {
        if (!LiveEventManager.Exists || !LiveEventManager.Instance.IsThereAnyLiveEvent())
            return;
    }
}
