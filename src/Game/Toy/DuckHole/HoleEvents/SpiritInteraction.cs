using Engine.Animation;
using Engine.Assets;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// A spirit's taps and its reward: tapped often enough it is collected; when its collect animation
/// ends (<see cref="OnCollected"/>) it vanishes, pays a random amount of the configured currency and
/// counts itself off through its <see cref="SpiritLife"/>.
/// </summary>
internal sealed class SpiritInteraction : InteractableWorldObject
{
    public const string TAP_ANIM = "Tapped";
    public const string COLLECT_ANIM = "Collected";
    public const string NoCurrencyWarning = "A spirit's reward names no currency";
    public const string Source = "MainScreen";

    public Animator? m_animator;
    private int m_currentTapCount;

    public int TapsNeeded { get; set; } = 1;
    public int RewardMin { get; set; }
    public int RewardMax { get; set; }
    public string RewardType { get; set; } = string.Empty;
    internal IRandomSource Random { get; set; } = EngineRandom.Shared;
    internal SpiritLife? Life { get; set; }

    /// <summary>What was paid last (currency and amount), for the fly-up and the tests.</summary>
    public (CurrencyTypes Currency, int Amount) LastPayment { get; private set; }

    public bool IsCollected { get; private set; }

    /// <summary>A spirit with no collect animation to call <see cref="OnCollected"/> pays on the collecting tap.</summary>
    public bool PaysOnCollectingTap { get; set; }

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

    /// <summary>The collect animation's end: the spirit goes and pays.</summary>
    public void OnCollected()
    {
        if (!SceneObject.ActiveSelf)
            return; // paid already
        SceneObject.SetActive(false);
        int amount = Random.Range(RewardMin, RewardMax);
        CurrencyTypes currency = Enum.TryParse(RewardType, ignoreCase: false, out CurrencyTypes parsed) && Enum.IsDefined(parsed)
            ? parsed : CurrencyTypes.NONE;
        LastPayment = (currency, amount);
        if (currency == CurrencyTypes.NONE)
            Tarnwick.Logging.Log.Warning(LogID.KIV_CORE, NoCurrencyWarning + ": \"" + RewardType + "\"");
        else if (amount >= 1)
            KIVWallet.For(Host).AddValue(amount, currency);
        Life?.PaymentEnded();
        EngineObject.Destroy(SceneObject);
    }
}
