/*
 * Builds the share screen's object tree in code and wires it up. Register hands Build to the scene
 * runtime under the scene's name. Build adds a ShareDuckScreen to the root, creates the two
 * layouts, the banner, the buttons and a ShareLogic, and connects them through fields and click
 * listeners. The screen then pages through the layouts and passes the current card to ShareLogic
 * as the picture's target. The root is activated last, once the wiring is complete.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The share screen's scene: the layouts (a postcard and a spotlight) over a dark backdrop, arrows
/// to page through them, a share and a close button, and a banner with the game's link that shows
/// only in the picture.
/// </summary>
internal static class ShareDuckScene
{
    /// <summary>
    /// Same text as ShareDuckScreen.ScreenViewName, but a separate constant: changing one does not
    /// change the other.
    /// </summary>
    public const string SceneName = "ShareDuckScreen";
    private const int SortingOrder = 40;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color ArrowTint = new(0.4f, 0.6f, 0.95f);

    /// <summary>The fill of the banner that shows only in the picture.</summary>
    public static readonly Color32 BannerFill = new(255, 214, 90, 255);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, SortingOrder, darkness: 0.85f);
        Font? font = DefaultFont;
        ShareDuckScreen screen = root.SceneObject.Add<ShareDuckScreen>();

        // List order is paging order, and entry shows index 0, the postcard. Previous from 0 gives
        // -1 and wraps to 1; Next from 1 gives 2 and wraps to 0.
        screen.m_shareImages = [Postcard(root, font), Spotlight(root, font)];

        // the picture's own dressing: fitted to the layout's card while the picture is taken
        RectTransform dressing = Stretch("ShareDressing", root);
        Image banner = Sliced("LinkBanner", dressing, PanelSprite("ShareBanner", BannerFill), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(520f, 70f));
        banner.RaycastTarget = false;
        Localise(Caption(banner.RectTransform!, font, "Label", Vector2.Zero, new Vector2(500f, 70f), 30, Ink), KIV.Localisation.ShareKeys.Banner);

        // ShareLogic gets this list as its non-share objects, so a new button must be added here
        // too or it stays visible in the picture.
        var controls = new List<SceneObject?>();
        for (int d = -1; d <= 1; d += 2)
        {
            // Lambdas share a for loop's variable, so each listener needs its own copy. Capturing
            // d would make both arrows pass 3, its value after the loop: index 0 would become 3,
            // wrap back to 0, and paging would stick.
            int direction = d;
            // over the card's edges, so they are hidden while the picture is taken
            KIVButton arrow = LabelButton(root, font, d < 0 ? "Previous" : "Next", PanelSprite(), Middle, new Vector2(d * 380f, 60f), new Vector2(100f, 140f),
                ArrowTint, 60, Ink, out _, d < 0 ? "<" : ">");
            arrow.OnClick.AddListener(() => screen.OnBackgroundArrow(direction));
            controls.Add(arrow.SceneObject);
        }
        KIVButton close = LabelButton(root, font, "CloseButton", PanelSprite(), new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(100f, 100f),
            new Color(1f, 1f, 1f), 48, Ink, out _, "X");
        close.OnClick.AddListener(screen.Close);
        controls.Add(close.SceneObject);
        KIVButton share = LabelButton(root, font, "ShareButton", PanelSprite(), new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(380f, 110f),
            new Color(0.55f, 0.8f, 0.5f), 40, Ink, out Text shareLabel);
        Localise(shareLabel, KIV.Localisation.ShareKeys.Button);
        controls.Add(share.SceneObject);

        ShareLogic logic = root.SceneObject.Add<ShareLogic>();
        logic.m_shareObjects = [dressing.SceneObject];
        logic.m_nonShareObjects = controls;
        logic.m_shareDressingParent = dressing;
        share.OnClick.AddListener(logic.OnShare);
        // ShowCurrent skips the picture's target and parameters while this field is unset, so it
        // is assigned before the root is activated.
        screen.m_shareLogic = logic;
        dressing.SceneObject.SetActive(false);
        root.SceneObject.SetActive(true);
    }

    // a layout fills the screen (so its card's anchors and offsets place the dressing as well)
    private static (RectTransform Layout, RectTransform Card) Layout(string name, RectTransform root, Color32 paper)
    {
        RectTransform layout = Stretch(name, root);
        // Raised by 60 like the arrows. Half the width is 360 and a 100 wide arrow centred at 380
        // starts at 330, so it overlaps the card by 30.
        Image card = Sliced("Card", layout, PanelSprite(name + "Paper", paper), Middle, new Vector2(0f, 60f), new Vector2(720f, 1000f));
        card.RaycastTarget = false;
        return (layout, card.RectTransform!);
    }

    private static PostcardShareImage Postcard(RectTransform root, Font? font)
    {
        _ = font;
        (RectTransform layout, RectTransform card) = Layout("Postcard", root, new Color32(250, 244, 226, 255));
        // The component sits on the layout, not the card, because the screen switches its whole
        // object on and off and passes that object's name to ShareLogic.
        PostcardShareImage image = layout.SceneObject.Add<PostcardShareImage>();
        image.m_constraintsRect = card;
        image.m_uiDuck = DuckPortraitTemplate.Create(card, "Duck", root.SceneObject.Host);
        ((RectTransform)image.m_uiDuck.Transform).AnchoredPosition = new Vector2(0f, 60f);
        return image;
    }

    private static SpotlightShareImage Spotlight(RectTransform root, Font? font)
    {
        (RectTransform layout, RectTransform card) = Layout("Spotlight", root, new Color32(226, 238, 252, 255));
        SpotlightShareImage image = layout.SceneObject.Add<SpotlightShareImage>();
        image.m_constraintsRect = card;
        image.m_duckNameText = SmartLabel(card, font, "Name", new Vector2(0f, 420f), new Vector2(660f, 80f), 48, Ink);
        image.m_uiDuck = DuckPortraitTemplate.Create(card, "Duck", root.SceneObject.Host);
        ((RectTransform)image.m_uiDuck.Transform).AnchoredPosition = new Vector2(0f, 150f);
        image.m_descriptionText = SmartLabel(card, font, "Description", new Vector2(0f, -110f), new Vector2(640f, 90f), 28, new Color(0.45f, 0.33f, 0.18f));
        image.m_traitsUI = DuckTraitsRowTemplate.Create(card, "Parts", new Vector2(0f, -260f), 150f, ShareWidgets, font);
        return image;
    }

    /// <summary>
    /// Looked up on each read, so the sheet is the current host's and no static field carries it
    /// over to another host.
    /// </summary>
    private static IReadOnlyDictionary<string, Sprite> ShareWidgets => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, GrimarkDuckPanel.WidgetSheet);
}
