/*
 * Ties one hint type to a button in the scene. While enabled it listens to the manager's show and
 * hide events and ignores those for other types. On a show it has the manager pick a message and
 * keeps it as the current hint, which then drives the back image, text, store button and colours.
 * A press reads that stored hint instead of picking again, so the action matches the message last
 * shown.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.Store;

namespace KIV;

/// <summary>
/// The view of one hint type: shows the hint the manager announces with its message, price and
/// colours, hides it when the manager says so, and routes a press by the message's product.
/// </summary>
internal sealed class HintMessagesUI : Component
{
    /// <summary>The price shown before the store has one.</summary>
    public const string NoPrice = "--";

    /// <summary>What a press on a message advertising a product does.</summary>
    public sealed class HintMonetizationEvents
    {
        public KIVPurchasing.PurchasesType m_purchaseType;
        public Action? m_OnClickMonetization;

        public KIVPurchasing.PurchasesType Type => m_purchaseType;

        public void InvokeCalls() => m_OnClickMonetization?.Invoke();
    }

    public InfoMessageType m_type;
    public KIVButton? m_button;
    public Image? m_backImage;
    public Image? m_storeImage;
    public SceneObject? m_storeBtnObj;
    public Tarnwick.UI.LocaliseSmartText? m_mainText;
    public List<HintMonetizationEvents> m_monetizationEvents = [];
    public Action? m_OnClickBase;

    /// <summary>
    /// Replaced on each matching show, with null when nothing fitted; hiding the button leaves it
    /// in place.
    /// </summary>
    private HintsMessageDataBase.HintMessage? m_currentHint;
    private ImageBundleReceiver? m_rewardReciever;
    private HintsManager? m_hints;

    /// <summary>The message shown (none while no message fitted).</summary>
    public HintsMessageDataBase.HintMessage? CurrentHint => m_currentHint;

    /// <summary>The manager this view follows (the run's when none is set; none outside a running engine).</summary>
    public HintsManager? Hints
    {
        // The cached manager is reused only while it is alive; a null or destroyed one is replaced
        // by the singleton and cached again.
        get => m_hints.IsAlive() ? m_hints : m_hints = HintsManager.Instance;
        set => m_hints = value;
    }

    protected override void OnEnable()
    {
        // Runs before the manager check, so the button starts hidden even when there is no manager
        // to announce anything.
        SetButtonShown(false);
        if (Hints is not { } hints)
            return;
        hints.OnHintShow += Init;
        hints.OnHintHide += HideHint;
    }

    protected override void OnDisable()
    {
        // Tests the field, not the Hints property, whose getter would look up a manager, or create
        // one, while this view is being torn down.
        if (m_hints.IsAlive())
        {
            m_hints!.OnHintShow -= Init;
            m_hints.OnHintHide -= HideHint;
            // Gives back all the uses counted in the manager, not just those of this view's image.
            m_hints.UnloadAllBundles();
        }
    }

    public void Init(InfoMessageType type)
    {
        if (type != m_type || Hints is not { } hints)
            return;
        // Stored before the null check, so a press after a failed pick finds no hint and does
        // nothing.
        m_currentHint = hints.GetRandomHint(m_type);
        if (m_currentHint is not { } hint)
        {
            Log.Warning(LogID.KIV_UI, "No hint message fits {0}; the hint stays hidden.", m_type);
            SetButtonShown(false);
            return;
        }
        SetButtonShown(true);
        if (m_backImage != null)
        {
            m_backImage.SceneObject.SetActive(hint.showBackImg);
            if (hint.showBackImg)
            {
                m_rewardReciever ??= new ImageBundleReceiver();
                // Not awaited: text and colours are set at once and the sprite follows when its
                // bundle is ready. A message without a sprite leaves the image's current one.
                HintImages.Load(hints, m_backImage, m_rewardReciever, hint.m_sprite).Forget();
            }
        }
        SetText(hint);
        m_storeImage?.SceneObject.SetActive(hint.showStoreImg);
        m_storeBtnObj?.SetActive(hint.isMonetizationMsg);
        if (m_button != null)
        {
            var colour = new Color(hint.m_color.X, hint.m_color.Y, hint.m_color.Z, hint.m_color.W);
            Engine.UI.ColorBlock colours = m_button.Colors;
            colours.NormalColor = colour;
            colours.HighlightedColor = colour;
            colours.PressedColor = colour;
            colours.SelectedColor = colour;
            m_button.Colors = colours;
        }
        Game.GameContext.For(Host)?.DuckStorageLogic.OrNull()?.RefreshLampVisual();
    }

    private void SetText(HintsMessageDataBase.HintMessage hint)
    {
        string price = NoPrice;
        if (hint.isMonetizationMsg && hint.StoreProductName.Length > 0)
        {
            // The enum name doubles as the catalogue id, so a DuckStorage message looks up
            // "DuckStorage". A missing purchase manager also ends in the null branch.
            StoreProduct? product = PurchaseManager.Of(Host)?.Catalogue.Item[hint.StoreProductName];
            if (product == null)
            {
                Log.Error(LogID.PROMOTED_IAP, "Can find product ID: {0} on Store", hint.StoreProductName);
                return;
            }
            price = product.m_purchasing?.Pricing?.GetLocalisedPrice(true) ?? NoPrice;
        }
        if (m_mainText != null)
        {
            m_mainText.SetText(hint.m_localiseTextKey, price);
            if (m_mainText.SceneObject.Get<Graphic>() is { } graphic)
                graphic.Color = hint.isMonetizationMsg ? new Color(0f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 1f);
        }
    }

    public void HideHint(InfoMessageType type)
    {
        if (type == m_type)
            SetButtonShown(false);
    }

    public void ButtonPressed()
    {
        if (m_currentHint is not { } hint)
            return;
        if (!hint.isMonetizationMsg)
        {
            m_OnClickBase?.Invoke();
            return;
        }
        // The first entry whose type equals the hint's product wins; later entries for the same
        // product are not called.
        if (m_monetizationEvents.Find(e => e.Type == hint.m_productType) is { } click)
            click.InvokeCalls();
        else
            Log.Warning(LogID.KIV_UI, "The hint for {0} has no press for it.", hint.StoreProductName);
    }

    private void SetButtonShown(bool shown)
    {
        // Skips the call when the state already matches, so repeated hides do not toggle the
        // object again.
        if (m_button.IsAlive() && m_button!.SceneObject.ActiveSelf != shown)
            m_button.SceneObject.SetActive(shown);
    }
}
