using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The catalogue's buy-or-equip control for one item on one slot: "in use" for the slot's own item,
/// the equip button while a free copy exists, else the spend button in feathers (the sale price
/// during a sale). Equipping hands the item to the callback; a purchase adds one copy, then equips.
/// </summary>
internal sealed class CustomisablesPurchaseButtonState : Component
{
    public const string SourceFormat = "customisation~{0}~{1}{2}";

    public KIVCurrencySpendButton? m_currencySpendButton;
    public SceneObject? m_canEquip;
    public SceneObject? m_inUse;
    private string m_itemID = string.Empty;
    private CustomisationData? m_customisationData;
    private Action<CustomisationData>? SetCustomisationData;
    private ActiveInventoryManager? m_activeInventoryManager;
    private bool m_listening;

    internal CustomisationData? Item => m_customisationData;

    public void Show(CustomisationData item, string itemID, Action<CustomisationData>? callback)
    {
        m_customisationData = item ?? throw new ArgumentNullException(nameof(item));
        m_itemID = itemID ?? string.Empty;
        SetCustomisationData = callback;
        m_activeInventoryManager = GameContext.For(Host)?.ActiveInventoryManager.OrNull();
        if (!m_listening && m_currencySpendButton.IsAlive())
        {
            m_currencySpendButton.OnPurchaseCallback += OnPCSpend;
            m_listening = true;
        }
        RefreshUseState();
    }

    protected override void OnDestroy()
    {
        if (m_listening && m_currencySpendButton.IsAlive())
            m_currencySpendButton.OnPurchaseCallback -= OnPCSpend;
    }

    public void RefreshUseState()
    {
        m_currencySpendButton.OrNull()?.SceneObject.SetActive(false);
        if (m_customisationData is not { } item)
            return;
        int current = m_activeInventoryManager?.GetCustomisationFromID<NestCustomisationData>(m_itemID)?.ID ?? -1;
        if (current == item.ID)
        {
            m_inUse.OrNull()?.SetActive(true);
            m_canEquip.OrNull()?.SetActive(false);
            return;
        }
        m_inUse.OrNull()?.SetActive(false);
        int n = m_activeInventoryManager?.GetAvailableCustomisationCount(item) ?? -1;
        m_canEquip.OrNull()?.SetActive(n > 0);
        if (n > 0)
            return;
        bool sale = GameContext.For(Host)?.CustomisationManager.OrNull()?.IsOnSale == true;
        if (m_currencySpendButton.OrNull() is { } spend)
        {
            spend.SceneObject.SetActive(true);
            spend.SetCostData(CurrencyTypes.SOFT, sale ? item.GetSaleSCCost() : item.GetSCCost(), SpendSource(item, sale));
        }
    }

    /// <summary>"customisation~{kind}~{anx name}", with "~sale" during a sale.</summary>
    public static string SpendSource(CustomisationData item, bool sale) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, SourceFormat, item.CustomisationType, item.GetANXKey(), sale ? "~sale" : string.Empty);

    public void OnEquipButtonPressed()
    {
        if (m_customisationData is not { } item)
            return;
        SetCustomisationData?.Invoke(item);
        RefreshUseState();
    }

    /// <summary>The spend button's answer: a paid copy is added and equipped; a refusal changes nothing.</summary>
    public void OnPCSpend(bool success)
    {
        if (!success || m_customisationData is not { } item)
            return;
        GameContext.For(Host)?.CustomisationManager.OrNull()?.CustomisationPurchased(item.ID, 1);
        OnEquipButtonPressed();
    }
}
