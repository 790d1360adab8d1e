using System.Globalization;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Game;
using KIV.Localisation;
using Tarnwick.Localisation;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// What the bar and the counter share: they run the same steps side by side, each step a tween
/// from its start to its end, a celebration wait between steps, a skip to the end of the current
/// step (not while a celebration runs) and a skip to the end of the last.
/// </summary>
internal abstract class AXpStepView : Component, IInformationView<XpUIBase>
{
    protected XpUIBase? m_xpUIBase;
    protected List<XpUIBase.LevelUpData> m_levelUpDatas = [];
    protected int m_currentIndex;
    protected int m_prevSkipIndex = -1;
    private Tween m_sequence;
    private CancellationTokenSource? m_lerpRoutine;
    private bool m_celebrating;

    /// <summary>Every step is done.</summary>
    public bool Complete { get; protected set; }

    /// <summary>A celebration between two steps runs.</summary>
    public bool IsCelebrating => m_celebrating;

    public virtual void Show(XpUIBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Complete = false;
        m_xpUIBase = value;
        value.Init();
        Display(PlayerXPManager.Instance.PreviousXP, value.UIGoalAmount);
    }

    public void InitView(List<XpUIBase.LevelUpData> steps)
    {
        m_levelUpDatas = steps ?? throw new ArgumentNullException(nameof(steps));
        if (steps.Count > 0)
            Display(steps[0].StartingXP, steps[0].MaxXP);
    }

    public void StartLerp()
    {
        Complete = false;
        if (m_lerpRoutine != null || m_prevSkipIndex != -1 || m_levelUpDatas.Count == 0)
            return;
        m_currentIndex = 0;
        m_lerpRoutine = new CancellationTokenSource();
        Fill(m_currentIndex);
    }

    /// <summary>To the end of the current step; false when every step is done (a running celebration is left to finish).</summary>
    public bool TrySkipLevelingAnimation()
    {
        bool result = m_currentIndex < m_levelUpDatas.Count;
        if (!result || m_celebrating)
            return result;
        m_prevSkipIndex = m_currentIndex;
        StopRoutine();
        m_sequence.Kill();
        XpUIBase.LevelUpData step = m_levelUpDatas[m_currentIndex];
        Display(step.TargetXP, step.MaxXP);
        if (step.TargetXP == step.MaxXP)
        {
            m_lerpRoutine = new CancellationTokenSource();
            LevelUp(m_lerpRoutine.Token).Forget();
        }
        return result;
    }

    /// <summary>To the end of the last step.</summary>
    public void SkipToEnd(List<XpUIBase.LevelUpData> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        m_sequence.Kill();
        StopRoutine();
        OnStopped();
        if (steps.Count > 0)
            Display(steps[^1].TargetXP, steps[^1].MaxXP);
    }

    protected override void OnDisable()
    {
        m_sequence.Kill();
        StopRoutine();
        OnStopped();
    }

    /// <summary>Shows a value of a bar of <paramref name="max"/>.</summary>
    protected abstract void Display(float value, int max);

    /// <summary>A fill starts.</summary>
    protected virtual void OnFillStarted()
    {
    }

    /// <summary>A level is full and the next step waits for the celebration.</summary>
    protected virtual void OnCelebrate()
    {
    }

    /// <summary>The celebration is over; <paramref name="level"/> is the new step's target level.</summary>
    protected virtual void OnCelebrated(int level)
    {
    }

    /// <summary>Every step is done, or the fills were stopped.</summary>
    protected virtual void OnStopped()
    {
    }

    private void Fill(int index)
    {
        m_sequence.Kill();
        XpUIBase.LevelUpData step = m_levelUpDatas[index];
        float value = step.StartingXP;
        CancellationToken token = m_lerpRoutine!.Token;
        m_sequence = Tweens.To(() => value, v =>
        {
            value = v;
            Display(v, step.MaxXP);
        }, step.TargetXP, step.AnimationTime).OnComplete(() => LevelUp(token).Forget());
        if (m_xpUIBase?.AnimCurve is { } curve)
            m_sequence.SetEase(curve);
        m_sequence.SetLink(this);
        OnFillStarted();
    }

    private async Task LevelUp(CancellationToken token)
    {
        m_currentIndex++;
        if (m_currentIndex >= m_levelUpDatas.Count)
        {
            OnStopped();
            Complete = true;
            m_lerpRoutine = null;
            return;
        }
        m_celebrating = true;
        OnCelebrate();
        float wait = m_xpUIBase?.CelebrationAnimTimeout ?? 0f;
        if (wait > 0f)
        {
            try
            {
                await FrameTask.Delay(wait, token: token).ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                m_celebrating = false;
                return;
            }
        }
        m_celebrating = false;
        if (token.IsCancellationRequested || !this.IsAlive())
            return;
        OnCelebrated(m_levelUpDatas[m_currentIndex].TargetLevel);
        Fill(m_currentIndex);
    }

    private void StopRoutine()
    {
        m_lerpRoutine?.Cancel();
        m_lerpRoutine = null;
    }
}

/// <summary>
/// The XP bar: its fill is the step's XP over a full bar. A tick loop plays while it fills; at a
/// level-up the loop stops, the full-bar sound plays, the widget's animator plays "BarFilled", and
/// after the celebration the widget's level-up event is raised.
/// </summary>
internal sealed class XPProgressBarInfoView : AXpStepView
{
    public Image? m_XpBar;
    public EventReference m_charmsXPBarFull;
    public EventReference m_charmsXPBarTickup;

    private EventInstance m_charmsTickInstance;
    private AudioManager? m_audioManager;

    /// <summary>The tick loop plays.</summary>
    public bool IsTicking => m_charmsTickInstance.IsValid();

    protected override void Awake() => m_audioManager = GameContext.For(Host)?.AudioManager;

    protected override void OnFillStarted()
    {
        StopTick();
        m_charmsTickInstance = UISound.StartLoop(Host, m_charmsXPBarTickup, m_audioManager);
    }

    protected override void OnCelebrate()
    {
        StopTick();
        UISound.PlayOneShot(Host, m_charmsXPBarFull, Transform.Position);
        m_xpUIBase?.Animator.OrNull()?.SetTrigger(XpUIBase.BarFilledTrigger);
    }

    protected override void OnStopped() => StopTick();

    private void StopTick()
    {
        EventInstance playing = m_charmsTickInstance;
        m_charmsTickInstance = default;
        if (playing.IsValid())
        {
            playing.Stop(StopMode.Immediate);
            playing.Release();
        }
    }

    public void UpdateXPBar(float currentXP, int maxXP)
    {
        if (m_XpBar.IsAlive())
            m_XpBar!.FillAmount = maxXP == 0 ? 0f : currentXP / maxXP;
    }

    /// <summary>The bar at the end of the last step, every fill stopped.</summary>
    public void SkipAnims(List<XpUIBase.LevelUpData> steps) => SkipToEnd(steps);

    protected override void Display(float value, int max) => UpdateXPBar(value, max);

    protected override void OnCelebrated(int level) => m_xpUIBase?.RaiseLevelUpComplete(level);
}

/// <summary>The XP counter: "progress / goal" through the key "general.counter", counting in whole numbers.</summary>
internal sealed class XpGoalCounterInformationView : AXpStepView
{
    public const string XP_COUNTER_KEY = GeneralKeys.Counter;

    public LocaliseTextBase? m_XpPoints;

    public void OnUpdateXPAmount(int progress, int max) => m_XpPoints?.SetText(XP_COUNTER_KEY, progress, max);

    protected override void Display(float value, int max) => OnUpdateXPAmount((int)MathF.Round(value, MidpointRounding.ToEven), max);
}

/// <summary>The level text: its single parameter is the level being filled (the step's target level less one).</summary>
internal sealed class XPTextInfoView : Component, IInformationView<XpUIBase>
{
    public LocaliseTextBase? m_xpLevelText;

    private XpUIBase? m_widget;

    public void Show(XpUIBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (m_widget != null)
            m_widget.OnLevelUpComplete -= RefreshText;
        m_widget = value;
        value.OnLevelUpComplete += RefreshText;
    }

    public void RefreshText(int level) => m_xpLevelText?.UpdateParameters(level - 1);

    protected override void OnDestroy()
    {
        if (m_widget != null)
            m_widget.OnLevelUpComplete -= RefreshText;
    }
}

/// <summary>The player's current XP as a decimal number.</summary>
internal sealed class CurrentXpAmountInformationView : Component, IInformationView<PlayerXPManager>
{
    public LocaliseTextBase? m_XpPoints;

    public void Show(PlayerXPManager value)
    {
        ArgumentNullException.ThrowIfNull(value);
        m_XpPoints?.UpdateParameters(value.CurrentXP.ToString(CultureInfo.InvariantCulture));
    }
}
