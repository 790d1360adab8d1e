using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The hub's crystal ball: while the player can join a running set of the week it shows the week's
/// set and the time left (popping in the first time it shows an event), and a press opens the set
/// of the week's help pages. An event that asks for a newer app than this one shows the update
/// mark instead and opens the update popup, once per event and again on a press.
/// </summary>
internal sealed class SOTWHubIcon : Component
{
    /// <summary>The set of the week's pages in the help database.</summary>
    public const int SOTWPageInfoId = 4;

    public SceneObject? m_body;
    public SOTWComposite? m_composite;
    public SceneObject? m_updateMark;

    private SOTWManager? m_week;
    private string m_shownEventId = "";
    private string m_promptedEventId = "";
    private bool m_open;

    /// <summary>This app's version (the build's unless a test gives its own).</summary>
    internal Func<string> AppVersion { get; set; } = static () => Parameters.AppVersion;

    internal bool IsShown => m_body.IsAlive() && m_body!.ActiveSelf;

    /// <summary>A full screen drawn over the hub's display (the battle) keeps the ball hidden while it is current.</summary>
    public bool Suppressed
    {
        get => m_suppressed;
        set
        {
            m_suppressed = value;
            RefreshUI();
        }
    }

    private bool m_suppressed;

    /// <summary>Hides or gives back the run's hub ball (a full screen's entry and exit).</summary>
    public static void SetSuppressed(GameContext? context, bool suppressed)
    {
        if (context?.UIFrame.OrNull()?.m_sotwIcon.OrNull() is { } ball)
            ball.Suppressed = suppressed;
    }

    protected override void Start()
    {
        m_week = GameContext.For(Host)?.SOTWManager;
        if (m_week.IsAlive())
            m_week!.OnSOTWChanged += RefreshUI;
        RefreshUI();
    }

    protected override void OnDestroy()
    {
        if (m_week.IsAlive())
            m_week!.OnSOTWChanged -= RefreshUI;
    }

    // the week ends on the clock, not with a change of the manager
    protected override void Update()
    {
        if (m_open && m_week.IsAlive() && m_week!.SOTWEventTimeRemaining <= 0)
            RefreshUI();
    }

    /// <summary>Shows or hides the ball for the current week, and asks for an update when the week needs one.</summary>
    public void RefreshUI()
    {
        SOTWManager? week = m_week.IsAlive() ? m_week : GameContext.For(Host)?.SOTWManager;
        SOTWEventData? current = week?.m_currentEvent;
        m_open = week is { CanJoinSOTW: true } && current != null && week.SOTWEventTimeRemaining > 0 && week.DuckSet != null;
        m_body.OrNull()?.SetActive(m_open && !m_suppressed);
        if (!m_open || m_suppressed)
            return;
        bool update = NeedsNewerApp(current!);
        m_updateMark.OrNull()?.SetActive(update);
        if (update)
        {
            m_composite.OrNull()?.m_content.OrNull()?.SetActive(false);
            if (!string.Equals(m_promptedEventId, current!.Id, StringComparison.Ordinal))
            {
                m_promptedEventId = current.Id;
                OpenUpdatePopup();
            }
            return;
        }
        bool first = !string.Equals(m_shownEventId, current!.Id, StringComparison.Ordinal);
        m_shownEventId = current.Id;
        m_composite.OrNull()?.Show(first);
    }

    public void OnPressed()
    {
        if (!m_open || m_week?.m_currentEvent is not { } current)
            return;
        if (NeedsNewerApp(current))
            OpenUpdatePopup();
        else
            FlowManager.For(Host)?.Trigger(PagedInfoPopup.OpenTrigger, new PagedInfoPopup.Params { PageInfoID = SOTWPageInfoId });
    }

    /// <summary>The event's least app version is above this app's (an unreadable app version counts as new enough).</summary>
    private bool NeedsNewerApp(SOTWEventData week)
    {
        if (week.MinAppVersion.Length == 0 || !Version.TryParse(week.MinAppVersion, out Version? needed))
            return false;
        if (!Version.TryParse(AppVersion(), out Version? running))
        {
            Log.Warning(LogID.KIV_SOTW, "The app's version \"{0}\" does not read; the set of the week is shown", AppVersion());
            return false;
        }
        return needed > running;
    }

    private void OpenUpdatePopup() => FlowManager.For(Host)?.Trigger(VersionUpdatePopup.s_triggerString);
}
