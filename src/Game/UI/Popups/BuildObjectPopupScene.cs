/*
 * Builds the object tree of the nest-building popup in code and wires it to BuildObjectPopup.
 * Register hands Build to the scene runtime, which then has the recipe under the scene's name.
 * Build creates the canvas and panel, then the badges and buttons through two local helpers, and
 * adds the popup component once there are parts to give it. Prices, badge choice and store button
 * visibility are not decided here: BuildObjectPopup.Refresh sets them from the nest's data and the
 * wallet.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>The build popup's scene: a panel with the title, the buy button in the nest's currency, the two badges and the store button.</summary>
internal static class BuildObjectPopupScene
{
    /// <summary>
    /// Holds the same text as BuildObjectPopup.PopupViewName but is declared separately, so
    /// renaming one does not rename the other.
    /// </summary>
    public const string SceneName = "BuildObjectPopup";
    private const int PopupSortingOrder = 200;

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        // The parameter is there for the callback's signature; the tree hangs from the canvas root
        // made below.
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, PopupSortingOrder, darkness: 0.6f);
        Image panelImage = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 620f));
        RectTransform panel = panelImage.RectTransform!;
        Font? font = DefaultFont;
        var ink = new Color(0.12f, 0.16f, 0.3f);

        Title(panel, "Title", new Vector2(0f, 220f), new Vector2(740f, 90f), 56, ink, NestKeys.BuildTitle);
        Label(panel, font, "Body", new Vector2(0f, 90f), new Vector2(700f, 150f), 34, ink).SceneObject.Add<LocaliseText>().Key = NestKeys.BuildBody;

        // the badges: "free" and "ready to build"
        NestbadgingController badging = RectTransform.Create("Badges", panel).SceneObject.Add<NestbadgingController>();
        badging.m_free = Badge(panel, font, "FreeBadge", new Color(0.3f, 0.72f, 0.36f), NestKeys.BadgeFree);
        badging.m_upgrade = Badge(panel, font, "UpgradeBadge", new Color(0.23f, 0.56f, 0.9f), NestKeys.BadgeUpgrade);

        // the buy button: usable and unusable looks, each with its cost
        KIVCurrencySpendButton spend = RectTransform.Create("BuildButton", panel).SceneObject.Add<KIVCurrencySpendButton>();
        (KIVButton active, LocaliseText activeCost) = Button(panel, font, "BuildActive", new Vector2(0f, 150f), new Color(0.55f, 0.8f, 0.5f));
        (KIVButton inactive, LocaliseText inactiveCost) = Button(panel, font, "BuildInactive", new Vector2(0f, 150f), new Color(0.78f, 0.8f, 0.84f));
        // Both looks occupy the same rectangle and the spend button holds both. Their cost texts
        // get no key here, because Refresh supplies it by currency through SetTextKeyOverride.
        spend.ActiveButton = active;
        spend.ActiveCostText = activeCost;
        spend.InactiveButton = inactive;
        spend.InactiveCostText = inactiveCost;
        // Only the active look receives a click listener. The popup learns the outcome through
        // OnPurchaseCallback, which it subscribes to in OnViewEnter.
        active.OnClick.AddListener(spend.OnSpendCurrency_Pressed);

        (KIVButton store, LocaliseText storeText) = Button(panel, font, "StoreButton", new Vector2(0f, 50f), new Color(0.98f, 0.85f, 0.4f));
        storeText.Key = NestKeys.StoreButton;

        Image close = Sliced("CloseButton", panel, PanelSprite(), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(70f, 70f));
        close.Color = new Color(0.95f, 0.6f, 0.5f);
        Text x = Label(close.RectTransform!, font, "Label", Vector2.Zero, new Vector2(70f, 70f), 40, ink);
        x.text = "X";
        // Keeps the letter from taking the pointer hit meant for the image beneath it.
        x.RaycastTarget = false;

        BuildObjectPopup popup = root.SceneObject.Add<BuildObjectPopup>();
        popup.BlockMainScreenInput = true;
        popup.m_buildBuildingButton = spend;
        popup.m_nestbadgingController = badging;
        // Refresh switches this whole object, so the label and click area hide together.
        popup.m_storeUpsell = store.SceneObject;
        store.OnClick.AddListener(popup.OnStoreUpsellPressed);
        close.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.ClosePopup);
        // Comes last, so the popup's fields and listeners are set before this activation.
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Returns the badge switched off, leaving the badging controller to show it. Both badges share
    /// one position, so two shown together would overlap.
    /// </summary>
    private static SceneObject Badge(RectTransform panel, Font? font, string name, Color colour, string key)
    {
        Image image = Sliced(name, panel, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(360f, 64f));
        image.Color = colour;
        Text label = Caption(image.RectTransform!, font, "Label", Vector2.Zero, new Vector2(360f, 64f), 32, new Color(1f, 1f, 1f));
        label.SceneObject.Add<LocaliseText>().Key = key;
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    /// <summary>
    /// Anchors to the panel's bottom centre, so a larger y sits higher. With a height of 90,
    /// buttons at y 150 and 50 keep a gap of 10. The text component is returned for the caller to
    /// set its key.
    /// </summary>
    private static (KIVButton, LocaliseText) Button(RectTransform panel, Font? font, string name, Vector2 position, Color colour)
    {
        Image image = Sliced(name, panel, PanelSprite(), new Vector2(0.5f, 0f), position, new Vector2(460f, 90f));
        image.Color = colour;
        // the cost line ("Build: 500 feathers") shrinks to stay inside its button
        Text label = ShrinkToFit(Caption(image.RectTransform!, font, "Label", Vector2.Zero, new Vector2(420f, 80f), 40, new Color(0.12f, 0.16f, 0.2f)), 24);
        return (image.SceneObject.Add<KIVButton>(), label.SceneObject.Add<LocaliseText>());
    }
}
