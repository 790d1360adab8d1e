/*
 * Builds the three popup scenes in code and registers each builder under its scene name. Every
 * builder follows the same path: make the canvas root and panel, add the popup component to the
 * root, fill the popup's fields with the pieces it will drive, apply the shipped layout, then
 * switch the root on. The helpers at the end make the shared pieces and return the part a popup
 * needs, often a text or scene object rather than the image around it. No built object is kept in
 * a static field; what the builders share is the colours, the sorting base and the sprite sheets.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using static KIV.SceneKit;
using SmartText = Tarnwick.UI.SmartText.SmartText;

namespace KIV;

/// <summary>
/// The scenes of the popups after a reveal, in the 1080 x 1920 design's canvas units: the set's
/// collection (ribbon header, tier marks, a grid of full-duck tiles, the progress bar), the set's
/// evolution (banner, the mascot before and after with rays and an arrow, the description) and the
/// sets found (the set's name and tiles, page arrows and pips). Each draws above the reveal popup,
/// on the generated set-popup sprites; its layout file in content/UI wins where it names an element.
/// </summary>
internal static class SetCompletionScenes
{
    /// <summary>
    /// Each scene name is used three times: as the registration key, for the canvas root, and after
    /// "UI/" as the path of the layout to apply. Renaming one therefore also changes which layout
    /// is looked up.
    /// </summary>
    public const string CollectionScene = "DuckSetCollectionPopup";
    public const string EvolutionScene = "DuckEvolutionPopup";
    public const string FoundScene = "DuckSetFoundPopup";
    public const string SpriteSheet = "Sprites/SetPopups";
    public const string CollectionController = "Controllers/DuckSetCollection";
    public const string EvolutionController = "Controllers/DuckEvolution";

    /// <summary>
    /// The base order, used as it stands by the collection. The evolution adds 10 and the sets
    /// found add 20, giving 230, 240 and 250, so when several are open the later one in that row
    /// draws on top.
    /// </summary>
    private const int SortingOrder = 230;
    private static readonly Color Ink = new(0.3f, 0.2f, 0.1f);
    private static readonly Color Light = new(1f, 0.98f, 0.92f);
    private static readonly Color Gold = new(0.95f, 0.72f, 0.2f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(CollectionScene, BuildCollection);
        scenes.Register(EvolutionScene, BuildEvolution);
        scenes.Register(FoundScene, BuildFound);
    }

    /// <summary>
    /// Looked up through the current engine host on each use, not held in a field, so the sprites
    /// belong to the host that is running when a scene is built. Callers read it with
    /// GetValueOrDefault, so a sprite name the sheet lacks gives an empty image instead of an
    /// exception.
    /// </summary>
    private static IReadOnlyDictionary<string, Sprite> Art => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, SpriteSheet);

    private static IReadOnlyDictionary<string, Sprite> Widgets => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, GrimarkDuckPanel.WidgetSheet);

    // ---- the set's collection ----

    private static void BuildCollection(Scene scene)
    {
        // The parameter is only there to match the delegate that Register passes on; the builder
        // does not use it.
        _ = scene;
        RectTransform root = ShutCanvasRoot(CollectionScene, SortingOrder, darkness: 0.5f);
        RectTransform panel = Frame(root, new Vector2(980f, 1480f));
        DuckSetCollectionPopup popup = root.SceneObject.Add<DuckSetCollectionPopup>();
        popup.BlockMainScreenInput = true;
        // Only the text inside the ribbon is handed over, so the popup can set the wording but
        // holds no reference to the ribbon image.
        popup.m_headerText = Ribbon(panel, "Header", "SetRibbon", new Vector2(0f, 700f), new Vector2(820f, 140f), 48);
        Localise(Label(panel, DefaultFont, "Title", new Vector2(0f, 580f), new Vector2(800f, 60f), 36, Ink), SetCompletionKeys.CollectionTitle);
        popup.m_tierComposite = TierMarks(panel, new Vector2(0f, 515f));
        (popup.m_scrollRect, _) = TileGrid(panel, new Vector2(900f, 760f), new Vector2(0f, 470f));
        popup.m_template = Template(panel);
        // The grid above ends at 470 - 760 = -290. The bar's count label is centred at -420 + 70 =
        // -350 and is 56 high, so its top is at -322, just clear of the tiles. Moving the bar up
        // by more than 32 makes them overlap.
        popup.m_progressBar = ProgressBar(panel, new Vector2(0f, -420f));
        KIVButton next = Button(panel, "ContinueButton", new Vector2(0f, -600f), new Vector2(420f, 110f), RevealKeys.Continue);
        next.OnClick.AddListener(popup.ClosePopup);
        popup.m_animator = WithController(root.SceneObject, CollectionController);
        // This has to follow the last piece: the layout can only place elements that already
        // exist, and its values must land after the coded ones to win over them.
        DuckRevealLayout.ApplyShipped(root, "UI/" + CollectionScene);
        // Switched on last, when the popup's references, the controller and the layout are all in
        // place.
        root.SceneObject.SetActive(true);
    }

    // ---- the set's evolution ----

    private static void BuildEvolution(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(EvolutionScene, SortingOrder + 10, darkness: 0.6f);
        RectTransform panel = Frame(root, new Vector2(980f, 1480f));
        DuckEvolutionScreen popup = root.SceneObject.Add<DuckEvolutionScreen>();
        popup.BlockMainScreenInput = true;
        popup.m_bannerText = Ribbon(panel, "Banner", "EvolutionBanner", new Vector2(0f, 700f), new Vector2(860f, 170f), 52);
        Localise(Label(panel, DefaultFont, "Title", new Vector2(0f, 560f), new Vector2(800f, 80f), 56, Ink), SetCompletionKeys.EvolutionTitle).SceneObject.Get<Text>()!.FontStyle = FontStyle.Bold;

        // The rays share the centre of the next tier's duck, (250, 140), and are created before
        // it, so as an earlier sibling they draw behind it.
        Image rays = Add<Image>("Rays", panel, new Vector2(0.5f, 0.5f), new Vector2(250f, 140f), new Vector2(620f, 620f));
        rays.Sprite = Art.GetValueOrDefault("EvolutionRays");
        rays.RaycastTarget = false;
        // The duck before evolving is drawn at 0.85 and the one after at full scale, so the mascot
        // appears to grow.
        popup.m_currentDuck = Portrait(panel, "CurrentDuck", new Vector2(-250f, 140f), 0.85f);
        Image arrow = Add<Image>("TierArrow", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(150f, 112f));
        arrow.Sprite = Art.GetValueOrDefault("TierArrow");
        arrow.RaycastTarget = false;
        popup.m_nextTierDuck = Portrait(panel, "NextTierDuck", new Vector2(250f, 140f), 1f);
        popup.m_tierComposite = TierMarks(panel, new Vector2(0f, -200f));

        Text description = Label(panel, DefaultFont, "Description", new Vector2(0f, -330f), new Vector2(860f, 120f), 40, Ink);
        // Unlike the fixed labels, this text gets no key here; the popup receives the component
        // and decides the wording.
        popup.m_descriptionText = description.SceneObject.Add<LocaliseSmartText>();
        Localise(Label(panel, DefaultFont, "TapToContinue", new Vector2(0f, -600f), new Vector2(700f, 60f), 34, new Color(0.5f, 0.38f, 0.22f)), SetCompletionKeys.TapToContinue);

        // a tap anywhere goes on
        Image tap = Stretch<Image>("TapArea", root);
        // Alpha 0 keeps the image invisible while it still receives taps. It is stretched over the
        // root and created after the panel, so it lies on top and would also take the taps meant
        // for any button placed in the panel.
        tap.Color = new Color(1f, 1f, 1f, 0f);
        tap.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.TapToContinue);
        popup.m_animator = WithController(root.SceneObject, EvolutionController);
        DuckRevealLayout.ApplyShipped(root, "UI/" + EvolutionScene);
        root.SceneObject.SetActive(true);
    }

    // ---- the sets found ----

    private static void BuildFound(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(FoundScene, SortingOrder + 20, darkness: 0.6f);
        RectTransform panel = Frame(root, new Vector2(980f, 1480f));
        DuckSetFoundPopup popup = root.SceneObject.Add<DuckSetFoundPopup>();
        popup.BlockMainScreenInput = true;
        SmartText title = Ribbon(panel, "Title", "SetRibbon", new Vector2(0f, 700f), new Vector2(820f, 140f), 48);
        // The title never changes, so the ribbon's smart text is given no wording here and only
        // acts as the parent and size (660 x 110) of a localised caption. The popup's m_headerText
        // is the set name on the next line instead.
        Localise(Caption((RectTransform)title.Transform, DefaultFont, "Label", Vector2.Zero, ((RectTransform)title.Transform).SizeDelta, 48, Light), SetCompletionKeys.FoundTitle);
        popup.m_headerText = Smart(panel, "SetName", new Vector2(0f, 570f), new Vector2(860f, 80f), 52, Ink);
        (popup.m_scrollRect, _) = TileGrid(panel, new Vector2(900f, 620f), new Vector2(0f, 490f));
        popup.m_template = Template(panel);
        Localise(Label(panel, DefaultFont, "Hint", new Vector2(0f, -230f), new Vector2(860f, 60f), 32, new Color(0.5f, 0.38f, 0.22f)), SetCompletionKeys.FoundHint);

        RectTransform arrows = Stretch("Arrows", panel);
        // The sign of x decides everything that differs between the two arrows: at -430 the sprite
        // is mirrored and calls OnPreviousPressed, at 430 it is left as drawn and calls
        // OnNextPressed.
        foreach ((string name, float x) in new[] { ("Previous", -430f), ("Next", 430f) })
        {
            Image image = Add<Image>(name, arrows, new Vector2(0.5f, 0.5f), new Vector2(x, 180f), new Vector2(110f, 110f));
            image.Sprite = Art.GetValueOrDefault("PageArrow");
            if (x < 0f)
                image.RectTransform!.LocalScale = new Vector3(-1f, 1f, 1f);
            KIVButton button = image.SceneObject.Add<KIVButton>();
            button.OnClick.AddListener(x < 0f ? popup.OnPreviousPressed : popup.OnNextPressed);
        }
        // Both arrows hang under one object, so the popup can show or hide them together.
        popup.m_arrows = arrows.SceneObject;

        // The pips are created at position zero because the row arranges them, not their own
        // coordinates.
        RectTransform pips = Rect("Pips", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -360f), new Vector2(600f, 48f));
        Row(pips, 14f);
        popup.m_activePip = Pip(pips, "ActivePip", "PipActive");
        popup.m_inactivePip = Pip(pips, "InactivePip", "PipInactive");

        KIVButton ok = Button(panel, "OkButton", new Vector2(0f, -600f), new Vector2(380f, 110f), RevealKeys.Continue);
        ok.OnClick.AddListener(popup.ClosePopup);
        DuckRevealLayout.ApplyShipped(root, "UI/" + FoundScene);
        root.SceneObject.SetActive(true);
    }

    // ---- pieces ----

    private static RectTransform Frame(RectTransform root, Vector2 size)
    {
        // Children are placed from the panel's centre, so with a height of 1480 its edges are at
        // 740 and -740. A ribbon at 700 that is 140 high reaches 770 and overlaps the top edge by
        // 30.
        return Sliced("Panel", root, Art.GetValueOrDefault("SetFrame"), new Vector2(0.5f, 0.5f), Vector2.Zero, size).RectTransform!;
    }

    private static SmartText Ribbon(RectTransform parent, string name, string sprite, Vector2 position, Vector2 size, int fontSize)
    {
        Image ribbon = Sliced(name, parent, Art.GetValueOrDefault(sprite), new Vector2(0.5f, 0.5f), position, size);
        ribbon.RaycastTarget = false;
        // The text box is the ribbon less 160 in width and 30 in height, raised by 8: an 820 x 140
        // ribbon leaves 660 x 110. The insets are fixed, so a ribbon must be larger than them in
        // both directions.
        return Smart(ribbon.RectTransform!, "Text", new Vector2(0f, 8f), new Vector2(size.X - 160f, size.Y - 30f), fontSize, Light);
    }

    private static SmartText Smart(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize, Color colour)
        => SmartLabel(parent, DefaultFont, name, position, size, fontSize, colour);

    private static RevealTierMarks TierMarks(RectTransform parent, Vector2 position)
    {
        return RevealTierMarks.Create(parent, "Tiers", position, 44f, Gold);
    }

    // a scroll view whose content lays the tiles out four to a row; the top of the view at top
    private static (ScrollRect, RectTransform) TileGrid(RectTransform panel, Vector2 size, Vector2 top)
    {
        RectTransform view = RectTransform.Create("Ducks", panel);
        // The pivot is at the top edge, so a change of height moves only the bottom. The sets
        // found use 490 and 620, which ends the view at -130, above the hint.
        view.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), size, top);
        view.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", view);
        // Anchored across the top of the view: a width of 0 means exactly as wide as the view, and
        // the height starts out equal to it.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, size.Y), Vector2.Zero);
        GridLayoutGroup grid = content.SceneObject.Add<GridLayoutGroup>();
        // Four cells and three gaps take 4 x 218 + 3 x 6 = 890, which fits the 900 wide views.
        // Cells wider than 220 would no longer fit, and the mask would cut them off at the sides.
        grid.CellSize = new Vector2(218f, 240f);
        grid.Spacing = new Vector2(6f, 8f);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    // the book's full-duck tile with a "new" badge of its own
    private static SetDuckIcon Template(RectTransform panel)
    {
        var templates = new SceneObject("Templates", panel);
        // The holder is switched off before the tile is built, so the tile stays hidden without
        // its own active flag being touched, and a copy placed under an active parent needs no
        // switching on.
        templates.SetActive(false);
        SetDuckIcon tile = BookScenes.DuckTile(templates.Transform);
        Image badge = Sliced("NewBadge", (RectTransform)tile.Transform, Widgets.GetValueOrDefault("Panel"), new Vector2(0.5f, 0.5f), new Vector2(-88f, 112f), new Vector2(120f, 52f));
        badge.Color = new Color(0.9f, 0.3f, 0.3f);
        badge.RaycastTarget = false;
        Localise(Caption(badge.RectTransform!, DefaultFont, "Label", Vector2.Zero, new Vector2(120f, 52f), 28, Light), RevealKeys.NewBadge);
        // Off by default, so a tile shows the badge only once it is switched on through
        // m_newBadge.
        badge.SceneObject.SetActive(false);
        tile.m_newBadge = badge.SceneObject;
        return tile;
    }

    private static DuckRevealSetProgressBar ProgressBar(RectTransform panel, Vector2 position)
    {
        Image frame = Sliced("ProgressBar", panel, Art.GetValueOrDefault("BarFrame"), new Vector2(0.5f, 0.5f), position, new Vector2(720f, 64f));
        frame.RaycastTarget = false;
        RectTransform rt = frame.RectTransform!;
        Image fill = Add<Image>("Fill", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 48f));
        fill.Sprite = Art.GetValueOrDefault("BarFill");
        // A filled image is revealed by its fill amount rather than resized, so the bar component
        // can show progress while the 700 x 48 rectangle stays put, 10 in from the frame's sides
        // and 8 from its top and bottom.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.RaycastTarget = false;
        DuckRevealSetProgressBar bar = frame.SceneObject.Add<DuckRevealSetProgressBar>();
        bar.m_progressBar = fill;
        Text count = Label(rt, DefaultFont, "Count", new Vector2(0f, 70f), new Vector2(720f, 56f), 34, Ink);
        bar.m_text = count.SceneObject.Add<LocaliseSmartText>();
        bar.m_text.Key = RevealKeys.SetProgress;
        // The tier images stand outside the frame: its half width is 360, and an image 64 wide
        // centred at 400 starts at 368, leaving a gap of 8 at each end.
        Image current = Add<Image>("CurrentTier", rt, new Vector2(0.5f, 0.5f), new Vector2(-400f, 0f), new Vector2(64f, 64f));
        current.Sprite = Art.GetValueOrDefault("PipActive");
        current.RaycastTarget = false;
        bar.m_currentTierImage = current;
        Image nextTier = Add<Image>("NextTier", rt, new Vector2(0.5f, 0.5f), new Vector2(400f, 0f), new Vector2(64f, 64f));
        nextTier.Sprite = Art.GetValueOrDefault("PipActive");
        nextTier.RaycastTarget = false;
        bar.m_nexTierImage = nextTier;
        Text evolve = Label(rt, DefaultFont, "Evolve", new Vector2(0f, -64f), new Vector2(720f, 50f), 30, new Color(0.55f, 0.3f, 0.1f));
        Localise(evolve, RevealKeys.Evolve);
        // Passed on as an object, not a text, since its wording is fixed above and only its
        // visibility is left to the bar.
        bar.m_evolveText = evolve.SceneObject;
        return bar;
    }

    private static UIDuckImage Portrait(RectTransform parent, string name, Vector2 position, float scale)
    {
        UIDuckImage portrait = DuckPortraitTemplate.Create(parent, name, Engine.Hosting.EngineHost.Current, bypassShinyToggle: true);
        var rect = (RectTransform)portrait.Transform;
        rect.AnchoredPosition = position;
        // Scaling the transform shrinks the whole portrait with its children in proportion;
        // changing the rectangle's size would not do that for children of fixed size.
        rect.LocalScale = new Vector3(scale, scale, 1f);
        return portrait;
    }

    private static SceneObject Pip(RectTransform parent, string name, string sprite)
    {
        Image pip = Add<Image>(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        pip.Sprite = Art.GetValueOrDefault(sprite);
        pip.RaycastTarget = false;
        return pip.SceneObject;
    }

    private static KIVButton Button(RectTransform parent, string name, Vector2 position, Vector2 size, string key)
    {
        KIVButton button = LabelButton(parent, DefaultFont, name, Widgets.GetValueOrDefault("ButtonCallToAction"), new Vector2(0.5f, 0.5f), position, size,
            new Color(0.6f, 0.85f, 0.5f), 40, Ink, out Text label);
        // LabelButton is given no wording, so the label it returns is bound to the key here.
        Localise(label, key);
        return button;
    }
}
