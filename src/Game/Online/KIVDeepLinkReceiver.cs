using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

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

    /// <summary>
    /// Opens the running live event's help pages (its "live_type" names them); without a live
    /// event, or when its type names no help, it logs and does nothing.
    /// </summary>
    public void EventsDeeplink()
    {
        if (GameContext.For(Host)?.LiveEventManager is not { } live || !live.IsAlive() || !live.IsThereAnyLiveEvent())
        {
            Log.Info(LogID.ONLINE, "The events link found no running live event; nothing is shown");
            return;
        }
        if (!Enum.TryParse(live.LiveType, ignoreCase: false, out PagedInfoDatabase.Definitions pages) || !Enum.IsDefined(pages)
            || live.LiveType.Length == 0 || char.IsDigit(live.LiveType[0]) || live.LiveType[0] == '-')
        {
            Log.Error(LogID.ONLINE, "The live event {0} has the type \"{1}\", which names no help pages; nothing is shown", live.LiveEventId, live.LiveType);
            return;
        }
        FlowManager.For(Host)?.Trigger(PagedInfoPopup.OpenTrigger, new PagedInfoPopup.Params { PageInfoID = (int)pages });
    }
}
