using Engine.Scenes;
using KIV.Localisation;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// A live countdown text of one persistent timer: written at once, then every second, and at once when
/// the timer is extended or completes. It polls and listens only while enabled and bound; a timer
/// bound while the view is inactive starts when the view is enabled.
/// </summary>
internal sealed class KIVTimerTimeRemainingView : Component, IInformationView<KIVTimer>
{
    public const float TIMER_UPDATE_RATE = 1f;
    public const string CLOCK_ICON = ViewKeys.Timer.EventTimer;
    public const string OFFER_TEXT = CostKeys.OfferTimer;

    public bool m_showClockIcon;
    public bool m_isOffer;
    public ASmartText? m_timerText;

    private KIVTimer? m_targetTimer;
    private OptimisedTimeChecker<long>? m_timeUpdater;
    private bool m_subscribed;

    internal KIVTimer? TargetTimer => m_targetTimer;

    public void Show(KIVTimer value)
    {
        DetachTimer(true);
        m_targetTimer = value;
        if (!m_timerText.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "KIVTimerTimeRemainingView: Timer text is missing, could not display the time remaining!");
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
            return;
        StartTimer();
    }

    protected override void OnEnable()
    {
        if (m_targetTimer != null && m_timerText.IsAlive())
            StartTimer();
    }

    protected override void OnDisable() => DetachTimer(true);

    private void StartTimer()
    {
        KIVTimer timer = m_targetTimer!;
        m_timeUpdater ??= new OptimisedTimeChecker<long>(() => m_targetTimer?.GetSecondsRemaining() ?? 0L, UpdateTimerText);
        if (!m_subscribed)
        {
            timer.OnTimerComplete += m_timeUpdater.ForceUpdate;
            timer.OnTimeChanged += m_timeUpdater.ForceUpdate;
            m_subscribed = true;
        }
        m_timeUpdater.AttachTimer(TIMER_UPDATE_RATE);
        m_timeUpdater.ForceUpdate();
    }

    public void DetachTimer(bool stopUpdating)
    {
        m_timeUpdater?.DettachTimer();
        if (m_targetTimer != null && stopUpdating && m_subscribed && m_timeUpdater != null)
        {
            m_targetTimer.OnTimerComplete -= m_timeUpdater.ForceUpdate;
            m_targetTimer.OnTimeChanged -= m_timeUpdater.ForceUpdate;
            m_subscribed = false;
        }
    }

    public void UpdateTimerText(long timeRemaining)
    {
        if (!m_timerText.IsAlive())
            return;
        string time = Utils.GetTimeString(Math.Max(0L, timeRemaining), isRunningTimer: true, appendTimerIcon: false);
        m_timerText.text = m_isOffer ? Wrap(OFFER_TEXT, time) : m_showClockIcon ? Wrap(CLOCK_ICON, time) : time;
    }

    private static string Wrap(string key, string time) =>
        LocalisationManager.EditorOrRuntimeInstance?.TranslateWithParameter(key, time) ?? key;
}

/// <summary>Hands a persistent timer to every countdown view among its children.</summary>
internal sealed class KIVTimerComposite : AInformationComposite<KIVTimer>
{
}
