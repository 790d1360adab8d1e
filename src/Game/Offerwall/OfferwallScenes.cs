/*
 * Builds the offerwall's canvases and wires their buttons to the components that act on them.
 * Register ties each popup's view name to its builder, which the scene runtime calls with a scene.
 * The offer screen is not registered: KIVOfferwall calls OpenOfferScreen when the local SDK asks
 * for one, and the returned component holds that SDK and placement until Close.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Platform.Offerwall;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The offerwall's views built in code: the information popup, the reward popup and the desktop
/// offer service's offer screen, drawn over every view while it is open.
/// </summary>
internal static class OfferwallScenes
{
    private const int PopupSortingOrder = 230;
    /// <summary>
    /// Far above PopupSortingOrder, so an open popup cannot cover the offer screen.
    /// </summary>
    public const int OfferScreenSortingOrder = 800;

    private static readonly Color Ink = new(0.12f, 0.2f, 0.35f);
    private static readonly Color Green = new(0.45f, 0.8f, 0.45f);
    private static readonly Color Grey = new(0.8f, 0.82f, 0.86f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(OfferwallInfoPopup.PopupViewName, BuildInfoPopup);
        scenes.Register(OfferwallRewardPopup.PopupViewName, BuildRewardPopup);
    }

    public static void BuildInfoPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(OfferwallInfoPopup.PopupViewName, PopupSortingOrder, darkness: 0.6f);
        RectTransform p = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 620f)).RectTransform!;
        Font? font = DefaultFont;
        OfferwallInfoPopup popup = root.SceneObject.Add<OfferwallInfoPopup>();
        popup.BlockMainScreenInput = true;
        Localise(Label(p, font, "Title", new Vector2(0f, 220f), new Vector2(740f, 90f), 52, Ink), OfferwallKeys.InfoTitle);
        Localise(Caption(p, font, "Body", new Vector2(0f, 40f), new Vector2(720f, 220f), 32, Ink), OfferwallKeys.InfoBody);
        Button(p, font, "GoButton", new Vector2(0f, -130f), Green, OfferwallKeys.InfoGo).OnClick.AddListener(popup.GoToOfferwall);
        Button(p, font, "CloseButton", new Vector2(0f, -240f), Grey, ViewKeys.Button.Close).OnClick.AddListener(popup.ClosePopup);
        // Comes last: the root starts shut, so the popup goes active only once its panel, texts
        // and click handlers exist.
        root.SceneObject.SetActive(true);
    }

    public static void BuildRewardPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(OfferwallRewardPopup.PopupViewName, PopupSortingOrder, darkness: 0.6f);
        RectTransform p = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 560f)).RectTransform!;
        Font? font = DefaultFont;
        OfferwallRewardPopup popup = root.SceneObject.Add<OfferwallRewardPopup>();
        popup.BlockMainScreenInput = true;
        Localise(Label(p, font, "Title", new Vector2(0f, 190f), new Vector2(740f, 90f), 52, Ink), OfferwallKeys.RewardTitle);
        // Left without an amount here; OnViewEnter writes the current balance on each entry.
        popup.m_balanceText = SmartLabel(p, font, "Balance", new Vector2(0f, 40f), new Vector2(600f, 120f), 80, Ink);
        KIVButton claim = Button(p, font, "ClaimButton", new Vector2(0f, -160f), Green, OfferwallKeys.RewardClaim);
        claim.OnClick.AddListener(popup.ClaimOfferwallRewards);
        // The claim hides this object when it begins, and OnViewEnter shows it again, so a failed
        // spend leaves it hidden until the next entry.
        popup.m_nextButton = claim.SceneObject;
        // Parented to the claim button, so the currency rises from where the player pressed.
        popup.m_flyUpSource = new SceneObject("ClaimFlyUp", claim.Transform).Add<FlyUpSource>();
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Positions are offsets from the parent's centre, with negative y below it; each button is 360
    /// by 90.
    /// </summary>
    private static KIVButton Button(RectTransform parent, Font? font, string name, Vector2 position, Color colour, string key)
    {
        KIVButton button = LabelButton(parent, font, name, PanelSprite(), new Vector2(0.5f, 0.5f), position, new Vector2(360f, 90f), colour, 36, Ink, out Text label);
        Localise(label, key);
        return button;
    }

    /// <summary>Draws the local offer service's offer screen for a placement; closing it tells the service.</summary>
    public static OfferwallOfferScreen OpenOfferScreen(LocalOfferwallSdk sdk, IOfferwallPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        RectTransform root = CanvasRoot("OfferwallOfferScreen", OfferScreenSortingOrder);
        root.SceneObject.KeepAlive();
        Darkenator(root, 0.9f);
        RectTransform p = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1100f)).RectTransform!;
        Font? font = DefaultFont;
        OfferwallOfferScreen screen = root.SceneObject.Add<OfferwallOfferScreen>();
        // The SDK must be set before Refresh runs below, or the balance would read 0.
        screen.m_sdk = sdk;
        screen.m_placement = placement;
        Localise(Label(p, font, "Title", new Vector2(0f, 460f), new Vector2(800f, 90f), 52, Ink), OfferwallKeys.OfferScreenTitle);
        screen.m_balance = Localise(Caption(p, font, "Balance", new Vector2(0f, 370f), new Vector2(800f, 60f), 32, Ink), OfferwallKeys.OfferScreenBalance);
        for (int i = 0; i < sdk.Offers.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own offer;
            // capturing i instead would give every handler its final value, Count.
            LocalOffer offer = sdk.Offers[i];
            // Rows step down by 150: offers 0, 1 and 2 sit at 230, 80 and -70. Offer 4 at -370 is
            // the last above the close button at -460, as nothing here scrolls or limits the list.
            float y = 230f - i * 150f;
            Label(p, font, "Offer " + offer.Id, new Vector2(-190f, y), new Vector2(460f, 110f), 30, Ink).text =
                offer.Title + "  (+" + offer.Reward.ToString(CultureInfo.InvariantCulture) + ")";
            Button(p, font, "Complete " + offer.Id, new Vector2(225f, y), Green, OfferwallKeys.OfferComplete)
                .OnClick.AddListener(() => screen.Complete(offer.Id));
        }
        Button(p, font, "CloseButton", new Vector2(0f, -460f), Grey, ViewKeys.Button.Close).OnClick.AddListener(screen.Close);
        screen.Refresh();
        return screen;
    }
}

/// <summary>The desktop offer service's offer screen: a button per test offer, the user's balance there, and close.</summary>
internal sealed class OfferwallOfferScreen : Engine.Scenes.Component
{
    public LocalOfferwallSdk? m_sdk;
    public IOfferwallPlacement? m_placement;
    public LocaliseTextBase? m_balance;

    public void Complete(string offerId)
    {
        // The balance is read again as soon as this returns, so the label shows what the service
        // holds at that moment.
        m_sdk?.CompleteOffer(offerId);
        Refresh();
    }

    /// <summary>
    /// Shows 0 without an SDK and does nothing once the label is gone.
    /// </summary>
    public void Refresh() => m_balance.OrNull()?.UpdateParameters(m_sdk?.Balance ?? 0);

    public void Close()
    {
        if (m_sdk != null && m_placement != null)
            m_sdk.Dismiss(m_placement);
        // Cleared so that a second Close skips Dismiss, and a late Complete reaches no service.
        m_sdk = null;
        Destroy(SceneObject);
    }
}
