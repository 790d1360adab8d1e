/*
 * Shows one first-time offer and runs its purchase. FTOPopupScene registers a builder that creates
 * the view, fills the popup's fields and wires both buttons to it. OnViewEnter then sets the
 * texts, button and countdown from the offer id in the parameters, the OfferManager and the
 * purchase catalogue. Those values are read once per entry, so an offer that changes while the
 * popup is open is not reflected until it is entered again. A press on the buy button starts Buy,
 * which awaits KIVPurchasing and closes the popup according to the resulting state.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.Analytics;
using Tarnwick.Logging;
using Tarnwick.Store;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The first-time-offer popup ("GoToFTOPopup" with <see cref="FTOPopupParams.OfferID"/>): the
/// offered product's title and text, its price on the buy button and the offer's countdown. Buying
/// goes through the purchases registry (the platform's purchase dialog); a finished or pending
/// purchase closes the popup (a pending one keeps the offer active), a cancelled one leaves it open.
/// Each opening sends the offer's call-to-action impression "FTO~{id}".
/// </summary>
internal sealed class FTOPopup : KIVPopup
{
    public LocaliseText? m_titleText;
    public LocaliseText? m_descriptionText;
    public LocaliseText? m_buyText;
    public KIVButton? m_buyButton;
    public KIVTimerComposite? m_timeComposite;

    /// <summary>The offer shown (its product id).</summary>
    public string OfferID { get; private set; } = "";

    /// <summary>A purchase started here runs.</summary>
    public bool Buying { get; private set; }

    /// <summary>Closes this popup (the flow manager's close unless a test sets it).</summary>
    internal Action Close { get; set; } = static () => FlowManager.Instance?.ClosePopup();

    /// <summary>
    /// Whatever is not the lamp takes the nest branch in OnViewEnter, so an unknown or empty id
    /// gets the nest texts and is held back only by the separate check for known ids.
    /// </summary>
    private bool IsLamp => OfferID == FTOOffers.LampOfferID;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        OfferID = (viewEnterParams as FTOPopupParams)?.OfferID ?? "";
        OfferManager? offers = OfferManager.Exists ? OfferManager.Instance : null;
        bool known = OfferID is FTOOffers.LampOfferID or FTOOffers.NestOfferID;
        if (!known)
            Log.Warning(LogID.PROMOTED_IAP, "The first-time-offer popup was opened for the unknown offer \"{0}\"", OfferID);
        // The return title needs a live OfferManager with m_lampIsLTO set; without a manager the
        // lamp falls back to its ordinary title.
        m_titleText?.SetText(IsLamp ? offers?.m_lampIsLTO == true ? FTOKeys.LampReturnTitle : FTOKeys.LampTitle : FTOKeys.NestTitle);
        m_descriptionText?.SetText(IsLamp ? FTOKeys.LampDescription : FTOKeys.NestDescription);
        string? price = PurchaseManager.Of(Host)?.Catalogue.Item[OfferID]?.m_purchasing?.Pricing?.GetLocalisedPrice(true);
        // Comparing with true turns a missing OfferManager into "not buyable". For example, an
        // active lamp offer whose price lookup gives null still shows the Unavailable text and a
        // disabled button.
        bool buyable = known && price != null && (IsLamp ? offers?.LampFTOActive : offers?.NestFTOActive) == true;
        if (buyable)
            m_buyText?.SetText(FTOKeys.Buy, price);
        else
            m_buyText?.SetText(FTOKeys.Unavailable);
        if (m_buyButton.IsAlive())
            m_buyButton.Interactable = buyable;
        KIVTimer? timer = IsLamp ? offers?.m_lampTimer : offers?.m_nestTimer;
        if (m_timeComposite.IsAlive())
        {
            // The countdown is hidden when the offer cannot be bought, even if a timer exists,
            // which also covers an unknown id that picked up the nest timer.
            m_timeComposite.SceneObject.SetActive(timer != null && buyable);
            if (timer != null)
                m_timeComposite.Show(timer);
        }
        // The impression depends only on the id being known, so an offer shown as unavailable
        // still counts as seen.
        if (known)
            FTOOffers.CallToAction(OfferID).Impression();
    }

    public void OnBuyPressed() => Buy().Forget();

    private async Task Buy()
    {
        // Buying stays true across the await, so further presses are ignored while a purchase runs
        // and one dialog cannot start a second.
        if (Buying || !KIVPurchasing.Exists)
            return;
        Buying = true;
        try
        {
            KIVPurchasing.TransactionState state = await KIVPurchasing.Instance.Purchase(OfferID).ConfigureAwait(true);
            Log.Info(LogID.PROMOTED_IAP, "The first-time offer {0} purchase ended {1}", OfferID, state.ToString());
            // Any state but None closes the popup, so PaymentPending closes it and None leaves it
            // open for another try. The popup may have been destroyed during the await, hence the
            // check that it is still alive.
            if (state != KIVPurchasing.TransactionState.None && this.IsAlive())
                Close();
        }
        finally
        {
            // Runs even when the purchase throws; otherwise the flag would stay set and block
            // every later press.
            Buying = false;
        }
    }

    public void OnClosePressed() => Close();
}

/// <summary>The first-time-offer popup's view, built in code.</summary>
internal static class FTOPopupScene
{
    public const string SceneName = "FTOPopup";

    private const int SortingOrder = 212;

    private static readonly Color Ink = new(0.2f, 0.14f, 0.08f);
    private static readonly Color Gold = new(0.98f, 0.8f, 0.3f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, SortingOrder, darkness: 0.55f);
        RectTransform panel = Sliced("Content", root, PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 980f)).RectTransform!;
        FTOPopup popup = root.SceneObject.Add<FTOPopup>();
        popup.BlockMainScreenInput = true;

        popup.m_titleText = Localised(panel, "Title", new Vector2(0f, 380f), new Vector2(780f, 100f), 56);
        Image icon = Add<Image>("Icon", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 170f), new Vector2(220f, 220f));
        icon.Sprite = Sheet("Sprites/Hud").GetValueOrDefault("HudStore");
        icon.RaycastTarget = false;
        popup.m_descriptionText = Localised(panel, "Description", new Vector2(0f, -40f), new Vector2(760f, 160f), 34);

        RectTransform timerRect = Rect("Timer", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(700f, 60f));
        KIVTimerTimeRemainingView countdown = timerRect.SceneObject.Add<KIVTimerTimeRemainingView>();
        countdown.m_isOffer = true;
        countdown.m_timerText = CounterOn(timerRect, 34, Ink);
        popup.m_timeComposite = timerRect.SceneObject.Add<KIVTimerComposite>();

        var buySize = new Vector2(440f, 120f);
        KIVButton buy = LabelButton(panel, DefaultFont, "BuyButton", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -320f), buySize, Gold, 40, Ink, out Text buyLabel);
        // The label gets a LocaliseText because OnViewEnter switches it between the priced Buy
        // text and Unavailable.
        popup.m_buyText = buyLabel.SceneObject.Add<LocaliseText>();
        buy.OnClick.AddListener(popup.OnBuyPressed);
        popup.m_buyButton = buy;

        KIVButton close = LabelButton(panel, DefaultFont, "CloseButton", PanelSprite(), new Vector2(1f, 1f), new Vector2(-55f, -55f), new Vector2(80f, 80f),
            new Color(0.9f, 0.55f, 0.5f), 40, Ink, out _, "X");
        close.OnClick.AddListener(popup.OnClosePressed);
        // The root is activated last, after the popup's fields and listeners are in place.
        root.SceneObject.SetActive(true);
    }

    private static LocaliseText Localised(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize)
        => Caption(parent, DefaultFont, name, position, size, fontSize, Ink).SceneObject.Add<LocaliseText>();
}
