using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.AssetBundles;
using Tarnwick.UI;

namespace KIV;

/// <summary>Shows one customisation item on every view below it.</summary>
internal sealed class CustomisableComposite : AInformationComposite<CustomisationData>
{
}

/// <summary>Shows an (item, in use) pair on every view below it.</summary>
internal sealed class CustomisableDataComposite : AInformationComposite<(CustomisationData Data, bool InUse)>
{
}

/// <summary>Shows a nest slot (its name and number) on every view below it.</summary>
internal sealed class CustomisableItemComposite : AInformationComposite<ActiveInventoryDataItem>
{
}

/// <summary>
/// Whether a catalogue cell's item has a free copy: the purchase group when none is free and it is
/// not in use, the available group when a copy is free or it is in use, and the quantity while free
/// copies exist and it is not in use.
/// </summary>
internal sealed class CustomisablesAvailabilityStateInfoView : Component, IInformationView<(CustomisationData Data, bool InUse)>
{
    public List<SceneObject> m_available = [];
    public List<SceneObject> m_requiresPurchase = [];
    public LocaliseText? m_displayText;
    public SceneObject? m_inUseText;
    public SceneObject? m_quantityText;
    private bool m_inUse;
    private CustomisationData? m_data;

    public void Show((CustomisationData Data, bool InUse) value)
    {
        (m_data, m_inUse) = value;
        int n = Game.GameContext.For(Host)?.ActiveInventoryManager.OrNull()?.GetAvailableCustomisationCount(value.Data) ?? -1;
        foreach (SceneObject o in m_requiresPurchase)
            o.OrNull()?.SetActive(n <= 0 && !m_inUse);
        foreach (SceneObject o in m_available)
            o.OrNull()?.SetActive(n > 0 || m_inUse);
        m_quantityText.OrNull()?.SetActive(n > 0 && !m_inUse);
        if (n <= 0)
            return;
        m_inUseText.OrNull()?.SetActive(m_inUse);
        if (!m_inUse)
            m_displayText.OrNull()?.SetParameter(n.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The slot's name: its display key with its nest number.</summary>
internal sealed class CustomisablesNameInformationView : Component, IInformationView<ActiveInventoryDataItem>
{
    public LocaliseText? m_name;

    public void Show(ActiveInventoryDataItem value)
    {
        ArgumentNullException.ThrowIfNull(value);
        m_name.OrNull()?.SetText(value.DisplayNameKey, value.ItemIndex);
    }
}

/// <summary>
/// An item's interface sprite on an image, loaded into the owner's scope (the owner starts the
/// scope's loading); the image is cleared first when it shows another asset, and hidden while the
/// new sprite loads.
/// </summary>
internal sealed class CustomisableSpriteInformationView : Component, IInformationView<CustomisationData>, IInformationView<(CustomisationData Data, bool InUse)>
{
    public Image? m_spriteRenderer;
    private ImageBundleReceiver? m_reciever;
    public BundleResourceFieldScope? m_bulkScope;

    public void SetBulkScope(BundleResourceFieldScope? scope) => m_bulkScope = scope;

    public void Show((CustomisationData Data, bool InUse) value) => Show(value.Data);

    public void Show(CustomisationData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_spriteRenderer.IsAlive())
            return;
        SpriteResourceField field = value.GetUISpriteResource();
        if (m_reciever != null && m_reciever.AssetHash != field.GetHashCode())
            m_spriteRenderer.Sprite = null;
        if (m_reciever == null)
        {
            m_reciever = new ImageBundleReceiver();
            m_reciever.SetBundleHandler(m_spriteRenderer);
            m_reciever.SetToggleHandlerOnReload(true);
        }
        if (m_bulkScope != null)
            m_reciever.LoadFromResourceField(m_bulkScope, field);
    }
}

/// <summary>The price label: the sale price during a sale, else the regular price.</summary>
internal sealed class CustomisePriceDisplayInfoView : Component, IInformationView<(CustomisationData Data, bool InUse)>
{
    public LocaliseText? m_buttonText;

    public void Show((CustomisationData Data, bool InUse) value)
    {
        bool sale = Game.GameContext.For(Host)?.CustomisationManager.OrNull()?.IsOnSale == true;
        int price = sale ? value.Data.GetSaleSCCost() : value.Data.GetSCCost();
        m_buttonText.OrNull()?.SetParameter(price.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>During a sale, the regular price beside the sale price; hidden otherwise.</summary>
internal sealed class CustomiseSalePriceDisplayInfoView : Component, IInformationView<(CustomisationData Data, bool InUse)>
{
    public LocaliseText? m_priceText;
    public SceneObject? m_gameObject;

    public void Show((CustomisationData Data, bool InUse) value)
    {
        bool sale = Game.GameContext.For(Host)?.CustomisationManager.OrNull()?.IsOnSale == true;
        m_gameObject.OrNull()?.SetActive(sale);
        if (sale)
            m_priceText.OrNull()?.SetParameter(value.Data.GetSCCost().ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A quantity on a button: the alternate key below 1, else the quantity key with the number.</summary>
internal sealed class PurchasedStateButton : Component
{
    public LocaliseText? m_buttonText;
    public string m_alternateKey = "in use";
    public string m_quantityKey = "x0";

    public void SetButtonText(int quantity)
    {
        if (quantity < 1)
            m_buttonText.OrNull()?.SetText(m_alternateKey);
        else
            m_buttonText.OrNull()?.SetText(m_quantityKey, quantity.ToString(CultureInfo.InvariantCulture));
    }
}

internal static class LocaliseTextParameter
{
    /// <summary>Shows the text's own key again with one parameter.</summary>
    public static void SetParameter(this LocaliseText text, object? value) => text.SetText(text.Key, value);
}
