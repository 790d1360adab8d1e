using Tarnwick.Core;
using Engine.Hosting;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The tutorials' voice over the hole: speech bubbles shown through the main screen's hole text box,
/// the call-to-action ones with a button that moves the camera to the pit (through the authored
/// transition box) while no hole monster is out. It also keeps the one call-to-action tutorial the
/// player has not dismissed yet: the profile saves that tutorial as not complete (so a restart offers
/// it again) and the soup popup refuses a soup while it is pending. Ids are compared whole.
/// </summary>
internal sealed class KIVHoleTutorialView : SceneSingleton<KIVHoleTutorialView>
{
    /// <summary>
    /// One authored hole bubble of a tutorial. It is never handed to the text box itself: each show
    /// works on a fresh <see cref="SpeechBubble.SpeechBubbleData"/>, so the listeners of one show never
    /// stay on the authored record for the next.
    /// </summary>
    internal sealed class PVPTutorialBubbleData
    {
        public string TextKey = string.Empty;
        public bool IsCTA;
        public bool DismissOnTap = true;
        public bool Cache;
        public float WaitTime;
        public SpeechBubble.HoleTextBoxPosition TextPosition = SpeechBubble.HoleTextBoxPosition.DEFAULT;

        /// <summary>The tutorial this bubble belongs to ("" for none).</summary>
        public string m_tutorialID = string.Empty;

        public string TutorialID => m_tutorialID ?? string.Empty;

        /// <summary>A new bubble record with this content and no listeners.</summary>
        public SpeechBubble.SpeechBubbleData ToBubble() => new()
        {
            TextKey = TextKey ?? string.Empty,
            IsCTA = IsCTA,
            DismissOnTap = DismissOnTap,
            Cache = Cache,
            WaitTime = WaitTime,
            TextPosition = TextPosition,
        };
    }

    /// <summary>The box whose trigger takes the camera to the pit (set by the scene).</summary>
    public AreaTransitionBox? m_targetTransitionBox;

    private string? m_pendingDismissal;
    private CancellationTokenSource? m_pitOpenedCancellation;
    private HoleEventManager? m_holeEventManager;
    private UIFrame? m_uiFrame;
    private Action? m_pitListener;

    /// <summary>The pending call-to-action tutorial: none before the first mark, "" once cleared.</summary>
    public string? PendingDismissal => m_pendingDismissal;

    private GameContext? Context => GameContext.For(Host);

    protected override void Start()
    {
        EngineHost host = Host;
        // the pit screen tells each time it is entered (its event is shared by every run: only this run's pit counts)
        m_pitListener = () =>
        {
            if (ReferenceEquals(EngineHost.CurrentOrNull, host) && this.IsAlive())
                OnPitSceneOpened();
        };
        PitScreen.OnPitOpened += m_pitListener;
    }

    protected override void OnDestroy()
    {
        if (m_pitListener != null)
            PitScreen.OnPitOpened -= m_pitListener;
        m_pitListener = null;
        m_pitOpenedCancellation?.Dispose();
        m_pitOpenedCancellation = null;
        base.OnDestroy();
    }

    /// <summary>Keeps the heads-up display and the hole manager once both exist; true when both are there.</summary>
    public bool SafeToFire()
    {
        GameContext? context = Context;
        if (!m_uiFrame.IsAlive())
            m_uiFrame = context?.UIFrame.OrNull();
        if (!m_holeEventManager.IsAlive())
            m_holeEventManager = context?.HoleEventManager.OrNull();
        return m_uiFrame.IsAlive() && m_holeEventManager.IsAlive();
    }

    /// <summary>The call-to-action button works while the hole has a manager and no monster is out.</summary>
    public bool CanShowTutorial() => Context?.HoleEventManager.OrNull() is { IsMonsterSpawned: false };

    /// <summary>Shows the authored bubble over the hole; nothing while the display or the hole manager is missing.</summary>
    public void ShowTutorial(PVPTutorialBubbleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!SafeToFire())
            return;
        SpeechBubble.SpeechBubbleData bubble = data.ToBubble();
        if (data.IsCTA)
        {
            m_holeEventManager!.EnteredHole = false;
            bubble.ButtonEnabled = CanShowTutorial;
            bubble.OnClick = OnCallToActionPressed;
            string id = data.TutorialID;
            if (id.Length > 0)
                bubble.OnDismissed = () => SetTutorialNeedsDismissal(id, false);
            m_pitOpenedCancellation ??= new CancellationTokenSource();
            bubble.CustomCancelToken = m_pitOpenedCancellation.Token;
        }
        Context?.MainScreen.OrNull()?.DisplayHoleSpeechBubble(bubble);
    }

    private void OnCallToActionPressed()
    {
        if (m_targetTransitionBox.IsAlive())
            m_targetTransitionBox.Trigger();
        else
            Tarnwick.Logging.Log.Error(LogID.KIV_CORE, "The hole's call to action has no transition box to the pit");
    }

    /// <summary>Marks <paramref name="tutorialID"/> pending (replacing any other) or clears it when it is the pending one.</summary>
    public void SetTutorialNeedsDismissal(string tutorialID, bool dismissal)
    {
        tutorialID ??= string.Empty;
        if (dismissal)
        {
            m_pendingDismissal ??= string.Empty;
            if (!string.Equals(m_pendingDismissal, tutorialID, StringComparison.Ordinal))
                m_pendingDismissal = tutorialID;
        }
        else if (m_pendingDismissal != null && string.Equals(m_pendingDismissal, tutorialID, StringComparison.Ordinal))
        {
            m_pendingDismissal = string.Empty;
            // a profile save while it was pending stored it not complete: a finished one is stored complete again
            if (Context?.TutorialManager.OrNull() is { } tutorials && tutorials.IsTutorialFinished(tutorialID))
                tutorials.ForceCompleteTutorial(tutorialID);
        }
    }

    /// <summary>A call-to-action tutorial is waiting for the player.</summary>
    public bool IsCTATutorialActive() => !string.IsNullOrEmpty(m_pendingDismissal);

    /// <summary>Whether <paramref name="id"/> is the pending tutorial (compared whole).</summary>
    public bool IsTutorialPendingDismissal(string id) =>
        !string.IsNullOrEmpty(m_pendingDismissal) && string.Equals(m_pendingDismissal, id, StringComparison.Ordinal);

    /// <summary>The pit opened: the open call-to-action bubble closes; the next one gets a new source.</summary>
    public void OnPitSceneOpened()
    {
        if (m_pitOpenedCancellation == null)
            return;
        m_pitOpenedCancellation.Cancel();
        m_pitOpenedCancellation.Dispose();
        m_pitOpenedCancellation = null;
    }
}
