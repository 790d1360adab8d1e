using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// An incubating egg's countdown and bar, in the egg timer popup and as the badge over a world egg:
/// the text is rewritten only when the rounded-up second changes, a poller reads the egg once a
/// second, and the skip badge shows below the free-skip threshold. It stops at the hatch.
/// </summary>
internal sealed class EggPopupUIIncubation : Component
{
    public LocaliseTextBase? m_timerText;
    public Image? m_barFill;
    public SceneObject? m_skipBadge;
    private BaseEgg? m_egg;
    private int m_previousIntValue;
    private float m_originalTime;
    private OptimisedTimeChecker<float>? m_timeUpdater;

    /// <summary>Times the text was written.</summary>
    public int TextWrites { get; private set; }

    public bool Polling => m_timeUpdater?.IsAttached == true;

    public void Initialize(BaseEgg egg, float totalTime)
    {
        ArgumentNullException.ThrowIfNull(egg);
        if (m_egg is not null)
        {
            m_egg.OnHatched -= StopTimer;
            m_egg.OnTimeSkipped -= OnSkipped;
        }
        m_egg = egg;
        m_originalTime = totalTime;
        UpdateUI(egg.GetTimeRemaining());
        m_timeUpdater?.DettachTimer();
        m_timeUpdater = new OptimisedTimeChecker<float>(egg.GetTimeRemaining, UpdateUI);
        m_timeUpdater.AttachTimer(1f);
        egg.OnHatched += StopTimer;
        egg.OnTimeSkipped += OnSkipped;
    }

    private void OnSkipped(float secondsLeft)
    {
        if (m_egg is not null)
            UpdateUI(m_egg.GetTimeRemaining());
    }

    public void UpdateUI(float time)
    {
        int n = (int)MathF.Ceiling(time);
        if (n != m_previousIntValue)
        {
            TextWrites++;
            m_timerText?.SetText(Localisation.ViewKeys.Timer.EventTimer, EggHatchInfoPopup.Duration(time, keepZeros: true));
            if (m_barFill is not null && m_originalTime >= 0.001f)
                m_barFill.FillAmount = 1f - time / m_originalTime;
            m_previousIntValue = n;
        }
        if (m_skipBadge is not null)
        {
            float free = GameContext.For(Host)?.BalancingSettings?.IVISettings.TimeRemainingForFreeSkip ?? -1;
            m_skipBadge.SetActive(time > 0f && time < free);
        }
    }

    public void StopTimer()
    {
        m_timeUpdater?.DettachTimer();
        m_skipBadge.OrNull()?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        StopTimer();
        if (m_egg is not null)
        {
            m_egg.OnHatched -= StopTimer;
            m_egg.OnTimeSkipped -= OnSkipped;
        }
        base.OnDestroy();
    }
}

/// <summary>The ready panel: its hatch button closes the timer popup and opens the reveal, closing allowed.</summary>
internal sealed class EggPopupUIReady : Component
{
    private BaseEgg? m_egg;

    public void Initialize(BaseEgg egg, float totalTime)
    {
        _ = totalTime;
        m_egg = egg;
    }

    public void OnHatchEgg()
    {
        if (m_egg is not { } egg || FlowManager.For(Host) is not { } flow)
            return;
        flow.ClosePopup();
        HatchWhenClosed(flow, egg).Forget();
    }

    // the reveal opens once the timer popup has gone (a trigger during the close is ignored)
    private static async Task HatchWhenClosed(FlowManager flow, BaseEgg egg)
    {
        await Engine.Tasks.FrameTask.WaitUntil(() => !flow.IsTransitioning).ConfigureAwait(true);
        flow.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true });
    }
}

/// <summary>
/// The countdown badge over an incubating egg in the colony: the egg timer's incubation panel on an
/// overlay panel that follows a point above the egg, shown while the egg's visuals are shown and
/// removed with them.
/// </summary>
internal sealed class EggCountdownBadge : Component, IIncubationBadge
{
    public EggPopupUIIncubation? m_incubation;
    public SceneObject? m_panel;
    private bool m_shown;

    public bool Shown => m_shown;

    public void Show(BaseEgg egg, float totalTime)
    {
        ArgumentNullException.ThrowIfNull(egg);
        m_shown = true;
        m_incubation.OrNull()?.Initialize(egg, totalTime);
        Refresh();
    }

    public void Hide()
    {
        m_shown = false;
        m_incubation.OrNull()?.StopTimer();
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDisable() => m_panel.OrNull()?.SetActive(false);

    protected override void OnDestroy()
    {
        if (m_panel.IsAlive())
            EngineObject.Destroy(m_panel);
        base.OnDestroy();
    }

    private void Refresh()
    {
        if (m_panel.IsAlive())
            m_panel.SetActive(m_shown && SceneObject.ActiveInHierarchy);
    }
}
