using Engine.Scenes;
using KIV.Localisation;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// A buy button with a cost in one currency. From the wallet it decides whether the cost can be paid
/// and shows the usable variant, the unusable one (or nothing), or the watch-a-video button; a press
/// spends and reports the result. Affordability is evaluated when it starts and at every
/// <see cref="SetCostData"/>; wallet changes in between do not change the button.
/// </summary>
internal sealed class KIVCurrencySpendButton : Component
{
    private KIVWallet? m_wallet;
    private bool m_canAfford;

    public KIVButton? ActiveButton { get; set; }
    public LocaliseText? ActiveButtonText { get; set; }
    public LocaliseTextBase? ActiveCostText { get; set; }
    public KIVButton? InactiveButton { get; set; }
    public LocaliseText? InactiveButtonText { get; set; }
    public LocaliseTextBase? InactiveCostText { get; set; }
    public CurrencyTypes CurrencyType { get; private set; } = CurrencyTypes.PREMIUM;
    public long Cost { get; private set; }
    public string TextKeyOverride { get; private set; } = string.Empty;

    /// <summary>The unusable variant's cost text, the cost its one argument (none: the same as the usable one's).</summary>
    public string InactiveTextKey { get; set; } = string.Empty;
    public SceneObject? InfoButton { get; set; }
    public ToolTipPopupBehaviour? PopupBehaviour { get; set; }
    public KIVIVIButton? KIVIVIButton { get; set; }
    public string AnxSource { get; private set; } = string.Empty;
    public bool Interactable { get; private set; } = true;
    public bool CanShowToolTip { get; private set; } = true;

    /// <summary>Raised with the result of a spend or of a watched video.</summary>
    public event Action<bool>? OnPurchaseCallback;

    /// <summary>The cost can be paid and the owner allows use.</summary>
    public bool m_canUse => m_canAfford && Interactable;

    public bool CanAfford => m_canAfford;

    /// <summary>The cost text's key for a currency; the cost is its one argument.</summary>
    public static string CostKey(CurrencyTypes currency) => currency switch
    {
        CurrencyTypes.NONE => CostKeys.Free,
        CurrencyTypes.PREMIUM => CostKeys.Premium,
        CurrencyTypes.SOFT => CostKeys.Soft,
        CurrencyTypes.FREE => CostKeys.Free,
        CurrencyTypes.IVI => CostKeys.Video,
        _ => string.Empty,
    };

    protected override void Start()
    {
        m_wallet = KIVWallet.For(Host);
        CheckAffordability();
        RefreshUI();
    }

    public void SetCostData(CurrencyTypes curType, long cost, string anxSource)
    {
        CurrencyType = curType;
        Cost = cost;
        AnxSource = anxSource ?? string.Empty;
        CheckAffordability();
        RefreshUI();
    }

    public void CheckAffordability()
    {
        if (CurrencyType is CurrencyTypes.FREE or CurrencyTypes.IVI)
            m_canAfford = true;
        else
            m_canAfford = m_wallet != null && m_wallet.GetCurrencyValue(CurrencyType) >= Cost;
    }

    public void RefreshUI()
    {
        string key = TextKeyOverride.Length > 0 ? TextKeyOverride : CostKey(CurrencyType);
        ActiveCostText.OrNull()?.SetText(key, Cost);
        InactiveCostText.OrNull()?.SetText(InactiveTextKey.Length > 0 ? InactiveTextKey : key, Cost);

        if (CurrencyType == CurrencyTypes.IVI)
        {
            KIVIVIButton.OrNull()?.SceneObject.SetActive(true);
            ActiveButton.OrNull()?.SceneObject.SetActive(false);
        }
        else
        {
            bool usable = m_canUse;
            KIVIVIButton.OrNull()?.SceneObject.SetActive(false);
            ActiveButton.OrNull()?.SceneObject.SetActive(usable);
            InactiveButton.OrNull()?.SceneObject.SetActive(!usable);
        }
        InfoButton.OrNull()?.SetActive(CurrencyType == CurrencyTypes.SOFT && CanShowToolTip);
    }

    /// <summary>Asks the wallet to spend the cost and reports its answer.</summary>
    public void OnSpendCurrency_Pressed()
    {
        bool spent = (m_wallet ?? KIVWallet.For(Host)).TrySpendValue(Cost, CurrencyType, AnxSource);
        OnPurchaseCallback?.Invoke(spent);
    }

    public void OnWatchIVISuccess(bool success) => OnPurchaseCallback?.Invoke(success);

    /// <summary>Stores the owner's permission; it shows at the next refresh.</summary>
    public void SetInteractable(bool interactable) => Interactable = interactable;

    public void SetActiveButtonText(string key, object?[] extraParams) => ActiveButtonText.OrNull()?.SetText(key, extraParams);

    public void SetInactiveButtonText(string key, object?[] extraParams) => InactiveButtonText.OrNull()?.SetText(key, extraParams);

    public void SetTextKeyOverride(string key)
    {
        TextKeyOverride = key ?? string.Empty;
        RefreshUI();
    }

    /// <summary>Shows or hides the info button at once, whatever the currency; the next refresh applies
    /// the soft-currency rule again.</summary>
    public void SetCanShowToolTip(bool canShow)
    {
        CanShowToolTip = canShow;
        InfoButton.OrNull()?.SetActive(canShow);
    }

    public void ShowToolTip()
    {
        if (CanShowToolTip)
            PopupBehaviour.OrNull()?.ShowToolTip();
    }
}
