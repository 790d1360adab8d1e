using Engine.Animation;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// One currency counter of the heads-up display: the wallet's balance of one currency, written with
/// thousands groups only when it changed, or counted up to a new balance while a grant flies in.
/// </summary>
internal sealed class CurrencyDisplayUI : Component
{
    public const string MissingTextWarning = "m_currencyText component missing, could not display currency";

    public Text? m_currencyText;
    public CurrencyTypes m_currencyType = CurrencyTypes.PREMIUM;
    public Animator? m_animator;

    /// <summary>The amount last written by <see cref="Show"/>; a count starts from it.</summary>
    internal long m_previousAmount = -1;

    private CancellationTokenSource? m_cancelationToken;

    public CurrencyTypes CurrencyType => m_currencyType;

    /// <summary>The controller of the counters, set when it starts.</summary>
    public WalletUIController? WalletUIController { get; set; }

    /// <summary>Writes the wallet's value when it differs from the one shown last.</summary>
    public void Show(KIVWallet wallet)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        if (!m_currencyText.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, MissingTextWarning);
            return;
        }
        long value = wallet.GetCurrencyValue(m_currencyType);
        if (value == m_previousAmount)
            return;
        m_currencyText.text = StringUtils.FormatThousandSeperator(value);
        m_previousAmount = value;
    }

    /// <summary>Counts up (or down) to <paramref name="target"/>, cancelling a count still running.</summary>
    public Task LerpCurrency(long target)
    {
        if (m_cancelationToken != null)
        {
            m_cancelationToken.Cancel();
            m_cancelationToken.Dispose();
        }
        m_cancelationToken = new CancellationTokenSource();
        return LerpToTargetAmount(target, m_cancelationToken.Token);
    }

    internal async Task LerpToTargetAmount(long target, CancellationToken token)
    {
        long from = m_previousAmount;
        float time = WalletUIController?.GetLerpTime(target - from) ?? WalletUIController.DefaultMinLerpTime;
        float progress = 0f;
        Tween tween = TweenEngine.For(Host).To(() => progress, v =>
        {
            progress = v;
            if (m_currencyText.IsAlive())
                m_currencyText.text = StringUtils.FormatThousandSeperator(from + (long)Math.Round((target - from) * (double)v, MidpointRounding.AwayFromZero));
        }, 1f, time).SetLink(this);
        using (token.Register(() => tween.Kill()))
            await tween.AsTask();
        if (!token.IsCancellationRequested && this.IsAlive())
            Show(KIVWallet.For(Host));
    }

    /// <summary>Sets the animator's bool <paramref name="parameter"/>.</summary>
    public void PlayAnim(int parameter, bool play)
    {
        if (m_animator.IsAlive())
            m_animator.SetBool(parameter, play);
    }

    /// <summary>The counters make no sound of their own (the controller plays the loop).</summary>
    public void PlaySound()
    {
    }

    protected override void OnDestroy()
    {
        m_cancelationToken?.Cancel();
        m_cancelationToken?.Dispose();
        m_cancelationToken = null;
    }
}

/// <summary>
/// The heads-up display's currency counters and their fly-ups. The counters follow the wallet on
/// every change unless a grant paused them; a grant's first landing icon starts the count-up of its
/// currency, with one looping sound however many counts overlap, and the last count to end lifts the
/// pause.
/// </summary>
internal sealed class WalletUIController : Component
{
    public const float DefaultMinLerpTime = 0.5f;
    public const string CurrencyLerpingParameter = "CurrencyLerping";

    public List<CurrencyDisplayUI> m_currencyUIs = [];
    public float m_maxLerpTime = 4f;
    public int m_currencyThresholdForMaxTime = 100;
    public float m_minLerpTime = DefaultMinLerpTime;
    public int m_currencyThresholdForMinTime = 5;
    public CurrencyFlyUpController? m_flyUpController;
    public EventReference m_SCCurrencyLerpLoop;
    public EventReference m_PCCurrencyLerpLoop;

    private static readonly int s_currencyLerping = Animator.StringToHash(CurrencyLerpingParameter);

    private bool m_pauseCurrencyRefresh;
    private int m_lerpingCount;
    private EventInstance m_currencyLerpInstance;
    private KIVWallet? m_wallet;
    private CancellationTokenSource? m_life = new();

    /// <summary>Starts the counting loop; the audio front (or the run's audio layer) by default.</summary>
    internal Func<EventReference, EventInstance>? LoopPlayer { get; set; }

    /// <summary>Stops the counting loop at once; by default only while it is valid.</summary>
    internal Action<EventInstance>? LoopStopper { get; set; }

    public bool RefreshPaused => m_pauseCurrencyRefresh;

    /// <summary>Counts running now (overlapping grants each count once).</summary>
    internal int LerpingCount => m_lerpingCount;

    /// <summary>The wallet was found and the counters follow it.</summary>
    internal bool Bound => m_wallet != null;

    protected override void Start() => BindWhenWalletExists().Forget();

    private async Task BindWhenWalletExists()
    {
        CancellationToken token = m_life?.Token ?? new CancellationToken(true);
        try
        {
            while (Host.GetService<KIVWallet>() == null)
                await FrameTask.NextFrame(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        m_wallet = KIVWallet.For(Host);
        foreach (CurrencyDisplayUI ui in m_currencyUIs)
        {
            if (ui.IsAlive())
                ui.WalletUIController = this;
        }
        m_wallet.CurrencyCountChanged += RefreshCurrencies;
    }

    protected override void OnDestroy()
    {
        if (m_wallet != null)
            m_wallet.CurrencyCountChanged -= RefreshCurrencies;
        m_wallet = null;
        m_life?.Cancel();
        m_life?.Dispose();
        m_life = null;
        StopLoop();
    }

    /// <summary>Every counter shows the wallet's value, unless paused.</summary>
    public void RefreshCurrencies()
    {
        if (m_pauseCurrencyRefresh)
            return;
        KIVWallet wallet = m_wallet ?? KIVWallet.For(Host);
        foreach (CurrencyDisplayUI ui in m_currencyUIs)
        {
            if (ui.IsAlive())
                ui.Show(wallet);
        }
    }

    /// <summary>Pauses the counters while a grant flies in; lifting the pause shows the balances at once.</summary>
    public void PauseCurrencyRefresh(bool pauseRefresh)
    {
        m_pauseCurrencyRefresh = pauseRefresh;
        if (!pauseRefresh)
            RefreshCurrencies();
    }

    /// <summary>How long a change of <paramref name="difference"/> counts for.</summary>
    public float GetLerpTime(long difference)
    {
        float span = m_currencyThresholdForMaxTime - m_currencyThresholdForMinTime;
        float t = span == 0f ? (difference >= m_currencyThresholdForMaxTime ? 1f : 0f) : Math.Clamp((difference - m_currencyThresholdForMinTime) / span, 0f, 1f);
        return m_minLerpTime + (m_maxLerpTime - m_minLerpTime) * t;
    }

    /// <summary>Counts every counter of <paramref name="currencyType"/> up to the wallet's value.</summary>
    public async Task LerpCurrencies(CurrencyTypes currencyType)
    {
        if (m_lerpingCount == 0)
            StartLoop(currencyType == CurrencyTypes.SOFT ? m_SCCurrencyLerpLoop : m_PCCurrencyLerpLoop);
        m_lerpingCount++;
        KIVWallet wallet = m_wallet ?? KIVWallet.For(Host);
        long target = wallet.GetCurrencyValue(currencyType);
        var counts = new List<Task>();
        CurrencyDisplayUI? last = null;
        foreach (CurrencyDisplayUI ui in m_currencyUIs)
        {
            if (!ui.IsAlive() || ui.CurrencyType != currencyType)
                continue;
            ui.PlayAnim(s_currencyLerping, true);
            counts.Add(ui.LerpCurrency(target));
            last = ui;
        }
        try
        {
            await Task.WhenAll(counts);
        }
        finally
        {
            m_lerpingCount--;
            if (m_lerpingCount == 0)
            {
                StopLoop();
                if (last.IsAlive())
                    last.PlayAnim(s_currencyLerping, false);
                if (this.IsAlive())
                    PauseCurrencyRefresh(false);
            }
        }
    }

    /// <summary>Flies a grant's icons into its counter; ends with the animation.</summary>
    public Task ShowFlyUp(CurrencyFlyUpController.FlyUpEnterParam flyUpParam)
        => m_flyUpController.IsAlive() ? m_flyUpController.PerformFlyUpAnimation(flyUpParam) : Task.CompletedTask;

    private void StartLoop(EventReference loop)
    {
        if (LoopPlayer != null)
        {
            m_currencyLerpInstance = LoopPlayer(loop);
            return;
        }
        m_currencyLerpInstance = UISound.StartLoop(Host, loop, GameContext.For(Host)?.AudioManager);
    }

    private void StopLoop()
    {
        EventInstance playing = m_currencyLerpInstance;
        m_currencyLerpInstance = default;
        if (LoopStopper != null)
        {
            LoopStopper(playing);
            return;
        }
        if (playing.IsValid())
            playing.Stop(StopMode.Immediate);
    }
}
