using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>
/// A spirit's taps and its reward: tapped often enough it is collected; when its collect animation
/// ends (<see cref="OnCollected"/>) it vanishes and its reward task pays a random amount of the
/// configured currency, plays the collect sound, flies the currency into its counter and only then
/// counts the spirit off through its <see cref="SpiritLife"/>.
/// </summary>
internal sealed class SpiritInteraction : InteractableWorldObject
{
    public const string TAP_ANIM = "Tapped";
    public const string COLLECT_ANIM = "Collected";
    public const string NoCurrencyWarning = "A spirit's reward names no currency";
    public const string Source = "MainScreen";
    public const string CollectSoundPath = "event:/Collect/Spirit";

    public FlyUpSource? m_currencyFlyupPoint;
    public EventReference m_collectSound = EventReference.FromPath(CollectSoundPath);
    public Animator? m_animator;
    private int m_currentTapCount;
    public FairySettings? m_balancingSettings;
    private bool m_paying;

    public int TapsNeeded { get; set; } = 1;
    public int RewardMin { get; set; }
    public int RewardMax { get; set; }
    public string RewardType { get; set; } = string.Empty;
    internal IRandomSource Random { get; set; } = EngineRandom.Shared;
    internal SpiritLife? Life { get; set; }

    /// <summary>The currency fly-up (currency, amount, origin); the heads-up display's unless set.</summary>
    internal Func<CurrencyTypes, long, FlyUpSource?, Task>? FlyUp { get; set; }

    /// <summary>Pauses (true) or resumes the wallet counters' refresh; the heads-up display's unless set.</summary>
    internal Action<bool>? WalletPause { get; set; }

    /// <summary>Plays the collect sound once; the audio system at the world origin unless set.</summary>
    internal Action<EventReference>? SoundPlayer { get; set; }

    /// <summary>What was paid last (currency and amount).</summary>
    public (CurrencyTypes Currency, int Amount) LastPayment { get; private set; }

    public bool IsCollected { get; private set; }

    /// <summary>A spirit with no collect animation to call <see cref="OnCollected"/> pays on the collecting tap.</summary>
    public bool PaysOnCollectingTap { get; set; }

    /// <summary>Takes the tap count and the reward from the fairy settings block.</summary>
    public void ApplySettings(FairySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        m_balancingSettings = settings;
        TapsNeeded = settings.FairyTapsNeeded;
        RewardMin = settings.FairyRewardMin;
        RewardMax = settings.FairyRewardMax;
        RewardType = settings.FairyRewardType;
    }

    public void Tap() => OnPressed();

    protected override void OnPressed()
    {
        m_currentTapCount++;
        if (m_currentTapCount < TapsNeeded)
        {
            m_animator.OrNull()?.SetTrigger(TAP_ANIM);
            return;
        }
        IsCollected = true;
        Life?.Collect();
        // the flight would otherwise take the spirit away before its collect animation pays it
        if (SceneObject.TryGet(out SpiritMovement movement))
            movement.StopFlight();
        m_animator.OrNull()?.SetBool(COLLECT_ANIM, true);
        if (PaysOnCollectingTap)
            OnCollected();
    }

    /// <summary>The collect animation's end: the spirit goes and its reward task runs (once).</summary>
    public void OnCollected()
    {
        if (m_paying)
            return;
        m_paying = true;
        SceneObject.SetActive(false);
        CollectReward().Forget();
    }

    /// <summary>Pays, sounds, flies the reward in, then counts the spirit off and destroys it.</summary>
    public async Task CollectReward()
    {
        int amount = Random.Range(RewardMin, RewardMax);
        CurrencyTypes currency = Enum.TryParse(RewardType, ignoreCase: false, out CurrencyTypes parsed) && Enum.IsDefined(parsed)
            ? parsed : CurrencyTypes.NONE;
        LastPayment = (currency, amount);
        if (currency == CurrencyTypes.NONE)
            Tarnwick.Logging.Log.Warning(LogID.KIV_CORE, NoCurrencyWarning + ": \"" + RewardType + "\"");
        Pause(true);
        try
        {
            KIVWallet.For(Host).AddCurrencyValue(amount, currency, Source);
            PlayCollectSound();
            await RunFlyUp(currency, amount);
        }
        finally
        {
            // the fly-up lifts the pause when it lands; one that had nothing to fly (no settings
            // for the currency, no display) would leave the counters frozen
            Pause(false);
            Life?.PaymentEnded();
            if (SceneObject.IsAlive())
                EngineObject.Destroy(SceneObject);
        }
    }

    private UIFrame? Frame => GameContext.For(Host)?.UIFrame.OrNull();

    private void Pause(bool pause)
    {
        if (WalletPause != null)
            WalletPause(pause);
        else
            Frame?.WalletUIController.OrNull()?.PauseCurrencyRefresh(pause);
    }

    private void PlayCollectSound()
    {
        if (m_collectSound.IsNull)
            return;
        if (SoundPlayer != null)
            SoundPlayer(m_collectSound);
        else
            AudioSystem.For(Host).PlayOneShot(m_collectSound, System.Numerics.Vector3.Zero);
    }

    private Task RunFlyUp(CurrencyTypes currency, int amount)
    {
        FlyUpSource? origin = m_currencyFlyupPoint.OrNull();
        if (FlyUp != null)
            return FlyUp(currency, amount, origin);
        return Frame is UIFrame frame
            ? frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(currency, amount, origin, null))
            : Task.CompletedTask;
    }
}
