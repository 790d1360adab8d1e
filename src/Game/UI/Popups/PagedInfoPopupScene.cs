/*
 * Builds the paged help popup's object tree in code and registers it with the scene runtime under
 * the popup's view name. Build hangs the composite, header, page area, pips and buttons on one
 * panel, gives the popup the parts it drives and wires the clicks to its methods. No help is known
 * at this point: PagedInfoPopup.ChangePage later passes the definition and page index to the
 * composite and switches the arrows and close button.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The "PagedInfoPopup" scene: a panel with the header, the page area, the row of pips, the left
/// and right arrows and the close button.
/// </summary>
internal static class PagedInfoPopupScene
{
    public const string SceneName = PagedInfoPopup.ViewName;

    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color ButtonColour = new(0.98f, 0.93f, 0.75f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // Only the factory is handed over here, so the popup is built when the runtime calls it,
        // not at registration.
        scenes.Register(SceneName, _ => Build());
    }

    internal static PagedInfoPopup Build()
    {
        Font? font = DefaultFont;
        // Sprites are looked up with GetValueOrDefault, so a name missing from the sheet gives a
        // null sprite rather than an exception.
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        var root = new SceneObject(PagedInfoPopup.ViewName);
        // The tree stays inactive until the parts are added and the popup's fields and listeners
        // are set; the last step before returning switches it on as a whole.
        root.SetActive(false);
        PagedInfoPopup popup = root.Add<PagedInfoPopup>();
        popup.BlockMainScreenInput = true;
        RectTransform panel = PopupPanel(root, 300, widgets, new Vector2(960f, 1300f));
        popup.m_pagedInfoComposite = panel.SceneObject.Add<PagedInfoComposite>();

        Text header = Label(panel, font, "Header", new Vector2(0f, 560f), new Vector2(820f, 90f), 54);
        header.FontStyle = FontStyle.Bold;
        header.SceneObject.Add<PagedInfoHeaderView>().m_headerObject = header.SceneObject.Add<LocaliseSmartText>();

        // Shares its size, 860 by 900, with the page objects PagedInfoPageTemplate builds, so a
        // change to PageSize moves both together.
        RectTransform pageArea = Rect("Page", panel, new Vector2(0f, 20f), PagedInfoPageTemplate.PageSize);
        pageArea.SceneObject.Add<PagedInfoPageTemplateView>();

        RectTransform pips = Rect("Pips", panel, new Vector2(0f, -480f), new Vector2(600f, 40f));
        Row(pips, 18f);
        PagedInfoPaginationView pagination = pips.SceneObject.Add<PagedInfoPaginationView>();
        // One pip of each kind is enough here, since the page count comes only with the help; the
        // active one is larger, 30 against 22.
        Image active = Sliced("Active pip", pips, widgets.GetValueOrDefault("Panel"), Middle, Vector2.Zero, new Vector2(30f, 30f));
        active.Color = new Color(0.95f, 0.55f, 0.15f);
        Image inactive = Sliced("Pip", pips, widgets.GetValueOrDefault("Panel"), Middle, Vector2.Zero, new Vector2(22f, 22f));
        inactive.Color = new Color(0.7f, 0.72f, 0.78f);
        pagination.m_activePip = active.SceneObject;
        pagination.m_inactivePips.Add(inactive.SceneObject);

        popup.m_leftButton = Button(panel, widgets, "Left", "IconBack", new Vector2(-380f, -560f), false);
        popup.m_leftButton.OnClick.AddListener(popup.OnLeftButtonPressed);
        // Uses the same back icon as the left arrow, mirrored to point the other way.
        popup.m_rightButton = Button(panel, widgets, "Right", "IconBack", new Vector2(380f, -560f), true);
        popup.m_rightButton.OnClick.AddListener(popup.OnRightButtonPressed);
        KIVButton close = Button(panel, widgets, "Close", "IconClose", new Vector2(0f, -560f), false);
        close.OnClick.AddListener(popup.ClosePopup);
        Text done = Label(close.RectTransform!, font, "Label", new Vector2(0f, 0f), new Vector2(220f, 90f), 36);
        done.SceneObject.Add<LocaliseText>().SetText(ViewKeys.PagedInfo.Done);
        // Kept as a scene object because ChangePage only switches it on or off: on for the last
        // page, or for every page when the definition says so.
        popup.m_closeButton = close.SceneObject;
        root.SetActive(true);
        return popup;
    }

    /// <summary>
    /// The icon name also picks the layout: "IconClose" gives a 240 wide button without a glyph,
    /// which the caller labels with text, and other names give a 120 wide one with a 64 by 64
    /// glyph.
    /// </summary>
    private static KIVButton Button(RectTransform parent, Dictionary<string, Sprite> widgets, string name, string icon, Vector2 position, bool mirrored)
    {
        Image image = Sliced(name, parent, widgets.GetValueOrDefault("ButtonDefault"), Middle, position, new Vector2(icon == "IconClose" ? 240f : 120f, 100f));
        image.Color = ButtonColour;
        if (icon != "IconClose")
        {
            Image glyph = Add<Image>("Icon", image.RectTransform!, Vector2.Zero, new Vector2(64f, 64f));
            glyph.Sprite = widgets.GetValueOrDefault(icon);
            // The glyph lies over the button's image, so it must not catch the pointer meant for
            // the button.
            glyph.RaycastTarget = false;
            if (mirrored)
                glyph.RectTransform!.LocalScale = new Vector3(-1f, 1f, 1f);
        }
        return image.SceneObject.Add<KIVButton>();
    }

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size) => SceneKit.Rect(name, parent, Middle, position, size);

    private static T Add<T>(string name, RectTransform parent, Vector2 position, Vector2 size) where T : Graphic, new()
        => SceneKit.Add<T>(name, parent, Middle, position, size);

    private static Text Label(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize)
        => Caption(parent, font, name, position, size, fontSize, Ink);
}
