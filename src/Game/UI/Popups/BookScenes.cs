/*
 * Widget trees for the collection book, the set info popup and the set helper popup are put
 * together here in code, along with the badge dots for the button that opens the book. Register
 * hands the three builders to the SceneRuntime. A builder starts from a shut canvas root, adds the
 * popup component, fills its fields, wires the clicks and activates the root last. BuildBook
 * delegates its five pages to page methods; the list pages give their component an inactive
 * template and a scroll grid. Sprites are looked up by name in generated sheets, and an unknown
 * name gives a null sprite, not an exception.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The collection book's scenes: the book ("GrimoirePopup": five bookmarks over the pages, the sets
/// page a two-column grid of set tiles) and the set info popup ("SetInfoPopup": the mascot, tier
/// tabs, a grid of full-duck tiles with portraits and mark toggles, the counter and the texts),
/// drawn with the generated widget sprites; and the hub's book button.
/// </summary>
internal static class BookScenes
{
    public const string BookScene = "GrimoirePopup";
    public const string SetInfoScene = "SetInfoPopup";
    public const string HelperScene = "SetHelperPopup";
    /// <summary>
    /// The base of a small stack: the book takes 210, the set info popup 220 and the set helper
    /// popup 230, so a popup opened from another one lies above it.
    /// </summary>
    private const int SortingOrder = 210;

    /// <summary>The parts page's collect-all sound.</summary>
    public const string CollectSound = "event:/UI/Reward";

    private static readonly Color Ink = new(0.3f, 0.2f, 0.08f);
    private static readonly Color Paper = new(0.99f, 0.95f, 0.85f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BookScene, BuildBook);
        scenes.Register(SetInfoScene, BuildSetInfo);
        scenes.Register(HelperScene, BuildHelper);
    }

    /// <summary>
    /// The sheet is asked for again on each access, against the host that is current at that
    /// moment, so this class keeps no sprites from an earlier host.
    /// </summary>
    private static IReadOnlyDictionary<string, Sprite> Widgets => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, GrimarkDuckPanel.WidgetSheet);

    /// <summary>
    /// Takes a widget sprite's name, and leaving the colour out gives opaque white. Inside this
    /// class it hides the SceneKit method of the same name, which is why calls that pass a sprite
    /// from the book's own sheet spell out SceneKit.Sliced.
    /// </summary>
    private static Image Sliced(string name, RectTransform parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null)
    {
        Image image = SceneKit.Sliced(name, parent, Widgets.GetValueOrDefault(sprite), anchor, position, size);
        image.Color = colour ?? new Color(1f, 1f, 1f);
        return image;
    }

    /// <summary>An on/off switch of the widget sprites: the "off" face with the green "on" face over it as the toggle's graphic.</summary>
    internal static KIVToggle Switch(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Image off = Add<Image>(name, parent, anchor, position, size);
        off.Sprite = Widgets.GetValueOrDefault("ToggleOff");
        KIVToggle toggle = off.SceneObject.Add<KIVToggle>();
        // A child of the "off" face with the same size and centre, so it covers that face
        // completely while shown. The toggle needs to switch just this one image, and the "off"
        // face shows again when it goes.
        Image on = Add<Image>("On", off.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        on.Sprite = Widgets.GetValueOrDefault("ToggleOn");
        on.Color = SettingsPopupScene.SwitchOn; // green when on, as every switch
        toggle.Graphic = on;
        return toggle;
    }

    /// <summary>A duck's three part cells in a row (head, body, wing) at that height, each an icon on a panel.</summary>
    internal static (DuckTraitUI Head, DuckTraitUI Body, DuckTraitUI Wing) TraitCells(RectTransform parent, float y)
    {
        // Captures the parent and the height, so the three cells differ only in name and x. The
        // icon is 190 wide on a 200 panel, a border of 5 all round, and ignores raycasts so that a
        // tap lands on the panel behind it.
        DuckTraitUI Cell(string name, float x)
        {
            Image back = Sliced(name, parent, "Panel", new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(200f, 200f));
            DuckTraitUI cell = back.SceneObject.Add<DuckTraitUI>();
            Image icon = Add<Image>("Icon", back.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 190f));
            icon.RaycastTarget = false;
            cell.m_icon = icon;
            return cell;
        }
        // Cells 200 wide at steps of 230 leave gaps of 30. The tuple's order is head, body, wing,
        // and callers take it apart by position.
        return (Cell("Head", -230f), Cell("Body", 0f), Cell("Wing", 230f));
    }

    /// <summary>
    /// Accepts the base popup type so that the book, the set info popup and the helper popup share
    /// it. The button sits 60 in and 60 down from the panel's top right corner and calls the view's
    /// own ClosePopup.
    /// </summary>
    private static KIVButton CloseButton(RectTransform panel, UIPopup view)
    {
        Image close = Add<Image>("CloseButton", panel, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f));
        close.Sprite = Widgets.GetValueOrDefault("IconClose");
        KIVButton button = close.SceneObject.Add<KIVButton>();
        button.OnClick.AddListener(view.ClosePopup);
        return button;
    }

    /// <summary>
    /// Puts the book's badges on the button that opens it: a dot while rewards or achievements wait
    /// and a second one while some charm can be levelled up.
    /// </summary>
    public static GrimoireBadge BadgeBookButton(KIVButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        // The cast demands a button that lives on a RectTransform; another kind of transform
        // throws here, before anything has been added to the button.
        var rect = (RectTransform)button.Transform;
        IReadOnlyDictionary<string, Sprite> hud = GeneratedSheet.For(Engine.Hosting.EngineHost.Current, "Sprites/Hud");
        // A dot starts hidden, since showing it is the badge component's task, and ignores
        // raycasts so that a tap on it still reaches the button underneath.
        Image Dot(string name, Vector2 anchor, Vector2 at, Color colour)
        {
            Image dot = Add<Image>(name, rect, anchor, at, new Vector2(40f, 40f));
            dot.Sprite = hud.GetValueOrDefault("Badge");
            dot.Color = colour;
            dot.RaycastTarget = false;
            dot.SceneObject.SetActive(false);
            return dot;
        }
        // The two dots take opposite top corners, rewards on the right and charm upgrades on the
        // left in violet, so both can show at once without covering each other.
        Image badge = Dot("BookBadge", new Vector2(1f, 1f), new Vector2(-10f, -10f), new Color(1f, 1f, 1f));
        Image upgrade = Dot("CharmUpgradeBadge", new Vector2(0f, 1f), new Vector2(10f, -10f), new Color(0.75f, 0.55f, 1f));
        // The button is shut while GrimoireBadge is added, so the component cannot wake before its
        // two badge fields are set. The earlier state is put back instead of a plain true, so a
        // button that was hidden stays hidden.
        bool active = button.SceneObject.ActiveSelf;
        button.SceneObject.SetActive(false);
        GrimoireBadge badges = button.SceneObject.Add<GrimoireBadge>();
        badges.m_badge = badge.SceneObject;
        badges.m_upgradeBadge = upgrade.SceneObject;
        button.SceneObject.SetActive(active);
        return badges;
    }

    // ---- the book ----

    private static IReadOnlyDictionary<string, Sprite> BookArt => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, BookSheet);

    public const string BookSheet = "Sprites/Book";

    /// <summary>
    /// The position in this array is the tab's number. It also decides the bookmark sprite, the
    /// badge case in BuildBook, the page method that fills contents[i] and the argument to
    /// OnTabSelected, so a reorder has to be made in all of them. The names also go into object
    /// names and localisation keys.
    /// </summary>
    private static readonly string[] s_tabNames = ["sets", "parts", "cheevos", "charms", "monsters"];
    /// <summary>
    /// Read with the same index as s_tabNames: a shorter array would throw while the book is built,
    /// and a different order would put the wrong picture on a tab.
    /// </summary>
    private static readonly string[] s_bookmarkArt = ["BookmarkSets", "BookmarkParts", "BookmarkCheevos", "BookmarkCharms", "BookmarkMonsters"];

    /// <summary>The red dot the heads-up display's badges wear (the info glyph, tinted, showed as a sliver).</summary>
    private static void BadgeLook(Image badge)
    {
        // Changes just the sprite and the tint; place, size and visibility stay with the caller.
        badge.Sprite = GeneratedSheet.For(Engine.Hosting.EngineHost.Current, "Sprites/Hud").GetValueOrDefault("Badge");
        badge.Color = new Color(1f, 1f, 1f);
    }

    /// <summary>
    /// A square badge hung from the parent's top right corner; at is the offset from that corner,
    /// so negative values move it inwards. It is returned hidden, for a badge component to show.
    /// </summary>
    private static Image Dot(RectTransform parent, Vector2 at, float size)
    {
        Image dot = Add<Image>("Badge", parent, new Vector2(1f, 1f), at, new Vector2(size, size));
        BadgeLook(dot);
        dot.RaycastTarget = false;
        dot.SceneObject.SetActive(false);
        return dot;
    }

    private static void BuildBook(Scene scene)
    {
        _ = scene;
        // The check keeps a second build of the book from adding another pool manager while one
        // exists. The new object gets no parent, so it does not belong to the book's canvas.
        if (!ObjectPoolManager.Exists)
            new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform root = ShutCanvasRoot("GrimoirePopup", SortingOrder, darkness: 0.55f);
        Image cover = SceneKit.Sliced("Book", root, BookArt.GetValueOrDefault("Book"), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1000f, 1500f));
        RectTransform book = cover.RectTransform!;
        Title(book, "Title", new Vector2(0f, 630f), new Vector2(700f, 70f), 48, Ink, KIV.Localisation.BookKeys.Title);

        RectTransform pages = RectTransform.Create("Pages", book);
        // Stretched over the book and then shrunk: 1000 by 1500 less 160 and 280 gives pages of
        // 840 by 1220, moved down 90. Their top edge is then 520 above the book's centre, clear of
        // the title at 630.
        pages.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-160f, -280f), new Vector2(0f, -90f));

        GrimoirePopup popup = root.SceneObject.Add<GrimoirePopup>();
        popup.BlockMainScreenInput = true;
        var tabs = new GrimoireBookmarkTween[s_tabNames.Length];
        var contents = new SceneObject[s_tabNames.Length];
        for (int i = 0; i < s_tabNames.Length; i++)
        {
            // The click handler below needs its own copy. A for loop has one shared variable, so
            // capturing i itself would make every bookmark ask for tab 5 once the loop has ended.
            int tab = i;
            // The x values run -360, -180, 0, 180, 360, which leaves 30 between marks 150 wide.
            // The y of 0 is a placeholder that the tween's start position replaces a few lines
            // down.
            Image mark = Add<Image>("Bookmark" + s_tabNames[i], root, new Vector2(0.5f, 0.5f), new Vector2(-360f + i * 180f, 0f), new Vector2(150f, 210f));
            mark.Sprite = BookArt.GetValueOrDefault(s_bookmarkArt[i]);
            GrimoireBookmarkTween tween = mark.SceneObject.Add<GrimoireBookmarkTween>();
            tween.m_bookMark = mark.RectTransform;
            tween.m_bookMarkImage = mark;
            tween.m_startPos = 735f;
            tween.m_originalColour = new Color(0.82f, 0.82f, 0.82f);
            tween.m_selectedColour = new Color(1f, 1f, 1f);
            // The mark takes the tween's unselected tint and start height straight away, so what
            // is first drawn agrees with the state the tween starts from.
            mark.Color = tween.m_originalColour;
            mark.RectTransform!.AnchoredPosition = new Vector2(mark.RectTransform.AnchoredPosition.X, tween.m_startPos);
            tween.BookmarkButton = mark.SceneObject.Add<KIVButton>();
            tween.BookmarkButton.OnClick.AddListener(() => popup.OnTabSelected(tab));
            // the selected bookmark takes no input but keeps its colour
            ColorBlock tints = tween.BookmarkButton.Colors;
            // The block is edited as a local and must be assigned back to Colors for the change to
            // take effect on the button.
            tints.DisabledColor = new Color(1f, 1f, 1f, 1f);
            tween.BookmarkButton.Colors = tints;
            Text label = Caption(mark.RectTransform, DefaultFont, "Label", new Vector2(0f, -4f), new Vector2(150f, 36f), 22, Paper);
            // The tab's name is formatted into a key pattern, so the visible caption comes from
            // the localisation entry for that key; a new tab needs such an entry.
            label.SceneObject.Add<LocaliseText>().SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, KIV.Localisation.BookKeys.TabName, s_tabNames[i]));
            tabs[i] = tween;
            Image dot = Dot(mark.RectTransform, new Vector2(-20f, -20f), 40f);
            // Picks the component that drives the dot for this tab. Tab 4, the monsters, has no
            // case, so its dot keeps the hidden state that Dot gave it.
            switch (i)
            {
                case 0:
                    mark.SceneObject.Add<SetsTabBadge>().m_badge = dot.SceneObject;
                    break;
                case 1:
                    mark.SceneObject.Add<PartsTabBadge>().m_badge = dot.SceneObject;
                    break;
                case 2:
                    mark.SceneObject.Add<CheevosTabBadge>().m_badge = dot.SceneObject;
                    break;
                case 3:
                    mark.SceneObject.Add<CharmTabBadge>().m_badge = dot.SceneObject;
                    break;
            }
            RectTransform content = RectTransform.Create(s_tabNames[i] + "Page", pages);
            content.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            contents[i] = content.SceneObject;
        }
        // The bookmarks were created after the book under the same root and would draw over it.
        // Moving the book to the end tucks their feet behind it: a mark 210 tall centred at 735
        // reaches down to 630, while the book's top edge is at 710, so 80 is covered.
        book.SetAsLastSibling();
        // The pages are filled by fixed index, in the order of s_tabNames. The casts hold because
        // the loop made each page with RectTransform.Create.
        GrimoireSetsUI sets = SetsPage((RectTransform)contents[0].Transform);
        PartsPage((RectTransform)contents[1].Transform);
        CheevosPage((RectTransform)contents[2].Transform);
        GrimoireCharmsUI charms = CharmsPage((RectTransform)contents[3].Transform);
        MonstersPage((RectTransform)contents[4].Transform);
        // Both arrays are complete by now and share the tab number as index, so the popup can pair
        // a bookmark with its page.
        popup.m_tabContent = contents;
        popup.m_tabs = tabs;
        popup.m_grimoirSetUI = sets;
        popup.m_charmsList = charms;
        popup.m_moveUpHeight = 30f;
        popup.m_animDuration = 0.35f;
        Animator turn = root.SceneObject.Add<Animator>();
        turn.ControllerName = "Controllers/BookPage";
        popup.m_transitionAnimation = turn;
        CloseButton(book, popup);
        // Last on purpose: the components in this tree were added under a shut root, and they come
        // alive together once all the references between them are set.
        root.SceneObject.SetActive(true);
    }

    // a vertical recycling grid filling the page, in the given columns
    // A page-filling vertical scroll view, masked, with a clear backing that takes the drags; shut
    // until its caller has set up what reads it.
    private static ScrollRect ScrollView(RectTransform page, string name, Vector2 offsetMin, Vector2 offsetMax)
    {
        RectTransform viewRect = RectTransform.Create(name, page);
        viewRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The offsets are insets from the page's edges, and zero for both fills the page. An
        // offsetMax of (0, -120) lowers the top edge by 120 and leaves the other three sides
        // alone.
        viewRect.OffsetMin = offsetMin;
        viewRect.OffsetMax = offsetMax;
        // Shut before any component is added. Callers must activate this object themselves after
        // setting up their list component, or the view stays invisible.
        viewRect.SceneObject.SetActive(false);
        Image view = viewRect.SceneObject.Add<Image>();
        view.Sprite = WhiteSprite();
        view.Color = new Color(1f, 1f, 1f, 0f);
        viewRect.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", viewRect);
        ScrollRect scroll = viewRect.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>
    /// Wraps ScrollView with a recycling grid of equal columns. The grid is added to the view's own
    /// object, so activating grid.SceneObject is what opens the view, and the caller does that
    /// after handing over its template.
    /// </summary>
    private static ScrollGrid Grid(RectTransform page, string name, int columns, Vector2 spacing, Vector2 offsetMin, Vector2 offsetMax)
    {
        ScrollRect scroll = ScrollView(page, name, offsetMin, offsetMax);
        SceneObject viewRect = scroll.SceneObject;
        ScrollGrid grid = viewRect.Add<ScrollGrid>();
        grid.ScrollRect = scroll;
        // One profile with one equal preference per column: columns = 3 yields three entries of
        // (1, false).
        grid.m_columnProfiles = [new ScrollGrid.ColumnProfile(0f, [.. Enumerable.Range(0, columns).Select(_ => new ScrollGrid.ColumnPreference(1, false))])];
        grid.m_cellSpacing = spacing;
        // Both listeners sit beside the grid on the view and are given it explicitly, while the
        // view is still shut.
        viewRect.Add<ScrollGridDragListener>().SetScrollGrid(grid);
        viewRect.Add<ScrollGridTransformChangeListener>().SetScrollGrid(grid);
        return grid;
    }

    private static void CheevosPage(RectTransform page)
    {
        RectTransform templates = RectTransform.Create("Templates", page);
        // The row lives under an inactive parent, so the template itself is neither shown nor
        // woken; it exists for GrimoireCheevosUI to make its rows from.
        templates.SceneObject.SetActive(false);
        Image back = SceneKit.Sliced("CheevoRow", templates, BookArt.GetValueOrDefault("SetTile"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 110f));
        RectTransform rt = back.RectTransform!;
        CheevoRow row = rt.SceneObject.Add<CheevoRow>();
        row.HorizontalAnchor = ScrollGridObject.Anchor.ExpandSize;
        // The name is 540 wide around x -90 and so ends at 180, exactly where the progress text,
        // 160 wide around 260, begins. Widening either makes them overlap.
        Text name = Label(rt, DefaultFont, "Name", new Vector2(-90f, 0f), new Vector2(540f, 60f), 32, Ink);
        name.Alignment = TextAnchor.MiddleLeft;
        name.RaycastTarget = false;
        row.m_nameText = name;
        Text progress = Caption(rt, DefaultFont, "Progress", new Vector2(260f, 0f), new Vector2(160f, 60f), 30, Ink);
        row.m_progressText = progress;
        Image done = Add<Image>("Completed", rt, new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(56f, 56f));
        done.Sprite = Widgets.GetValueOrDefault("IconCheck");
        done.Color = new Color(0.35f, 0.75f, 0.3f);
        done.SceneObject.SetActive(false);
        row.m_completed = done.SceneObject;
        // Shown or hidden by the row; the dot is separate from the tick, so an unclaimed reward
        // can be marked independently of completion.
        row.m_unclaimed = Dot(rt, new Vector2(-14f, -14f), 34f).SceneObject;
        // a claimed reward flies up from the row's tick
        FlyUpSource flyUp = new SceneObject("ClaimFlyUp", done.Transform).Add<FlyUpSource>();
        flyUp.m_canvasType = FlyUpSource.FlyUpSourceCanvasType.SCREEN_OVERLAY;
        row.m_flyUpSource = flyUp;
        row.m_collectSound = Engine.Audio.EventReference.FromPath(CollectSound);

        ScrollGrid grid = Grid(page, "Cheevos view", 1, new Vector2(0f, 16f), Vector2.Zero, Vector2.Zero);
        GrimoireCheevosUI cheevos = page.SceneObject.Add<GrimoireCheevosUI>();
        cheevos.m_rowTemplate = row;
        cheevos.m_scrollGrid = grid;
        // The view was left shut by ScrollView. It opens after the list component has both its
        // template and its grid.
        grid.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Returns the list component because BuildBook stores it in the popup's m_charmsList. The tile
    /// template is kept under an inactive parent, as on the other list pages.
    /// </summary>
    private static GrimoireCharmsUI CharmsPage(RectTransform page)
    {
        RectTransform templates = RectTransform.Create("Templates", page);
        templates.SceneObject.SetActive(false);
        Image back = SceneKit.Sliced("CharmTile", templates, BookArt.GetValueOrDefault("SetTile"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 200f));
        RectTransform rt = back.RectTransform!;
        CharmGrimoireButton tile = rt.SceneObject.Add<CharmGrimoireButton>();
        tile.HorizontalAnchor = ScrollGridObject.Anchor.ExpandSize;
        tile.m_button = rt.SceneObject.Add<KIVButton>();
        // the gem fills the tile's top, above the name and level
        Image gem = Add<Image>("Icon", rt, new Vector2(0.5f, 0.5f), new Vector2(0f, 36f), new Vector2(72f, 100f));
        gem.Sprite = BookArt.GetValueOrDefault("BookmarkCharms");
        gem.RaycastTarget = false;
        Text name = Caption(rt, DefaultFont, "Name", new Vector2(0f, -45f), new Vector2(230f, 40f), 28, Ink);
        tile.m_nameText = name;
        Text level = Caption(rt, DefaultFont, "Level", new Vector2(0f, -78f), new Vector2(230f, 32f), 22, new Color(0.45f, 0.32f, 0.15f));
        tile.m_levelText = level;
        tile.m_badge = Dot(rt, new Vector2(-18f, -18f), 36f).SceneObject;

        // Three tiles of 250 with two gaps of 16 take 782 of the page's width of 840.
        ScrollGrid grid = Grid(page, "Charms view", 3, new Vector2(16f, 16f), Vector2.Zero, Vector2.Zero);
        GrimoireCharmsUI charms = page.SceneObject.Add<GrimoireCharmsUI>();
        charms.m_charmTemplate = tile;
        charms.m_scrollGrid = grid;
        grid.SceneObject.SetActive(true);
        return charms;
    }

    private static void MonstersPage(RectTransform page)
    {
        // This page has no separate view to shut, so the whole page is closed while it is wired
        // and reopened at the end. Otherwise the views and the page component could wake before
        // their fields are set.
        page.SceneObject.SetActive(false);
        MonsterDataComposite composite = page.SceneObject.Add<MonsterDataComposite>();
        Image picture = Add<Image>("Monster", page, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(420f, 420f));
        picture.RaycastTarget = false;
        picture.SceneObject.Add<MonsterImageInfoView>().m_monsterImage = picture;
        Text name = Label(page, DefaultFont, "Name", new Vector2(0f, -60f), new Vector2(700f, 70f), 44, Ink);
        // C# evaluates the left side first, so the info view is added before the LocaliseSmartText
        // it refers to. That order does no harm while the page is shut. The description and kill
        // count below follow the same pattern.
        name.SceneObject.Add<MonsterNameInfoView>().m_smartText = name.SceneObject.Add<LocaliseSmartText>();
        Text description = Label(page, DefaultFont, "Description", new Vector2(0f, -190f), new Vector2(680f, 180f), 30, Ink);
        description.SceneObject.Add<MonsterDescriptionInfoView>().m_smartText = description.SceneObject.Add<LocaliseSmartText>();
        Text kills = Label(page, DefaultFont, "Kills", new Vector2(0f, -330f), new Vector2(500f, 50f), 32, new Color(0.55f, 0.3f, 0.1f));
        kills.SceneObject.Add<MonsterKillCountInfoView>().m_smartText = kills.SceneObject.Add<LocaliseSmartText>();

        // The type argument names the page component, not this method of the same name.
        MonstersPage monsters = page.SceneObject.Add<MonstersPage>();
        monsters.m_composite = composite;
        // Read once, while the book is being built: the list is a snapshot, and it is empty if the
        // event table is missing at that moment.
        monsters.m_monsterData = Monsters();
        // Runs twice, for -1 and 1. The value serves as the side of the picture (x -330 or 330),
        // as the arrow's name and, through a copy per turn, as the direction passed to
        // OnArrowPressed.
        for (int d = -1; d <= 1; d += 2)
        {
            int direction = d;
            Image arrow = Add<Image>(d < 0 ? "Previous" : "Next", page, new Vector2(0.5f, 0.5f), new Vector2(d * 330f, 200f), new Vector2(90f, 90f));
            arrow.Sprite = Widgets.GetValueOrDefault("IconBack");
            arrow.Color = Ink;
            // One arrow sprite serves both sides; a scale of -1 on x mirrors it for the right one.
            if (d > 0)
                arrow.RectTransform!.LocalScale = new Vector3(-1f, 1f, 1f);
            arrow.SceneObject.Add<KIVButton>().OnClick.AddListener(() => monsters.OnArrowPressed(direction));
        }
        page.SceneObject.SetActive(true);
    }

    // the hole's monsters in table order, each with its picture from the hub's sprites
    private static List<MonsterData> Monsters()
    {
        Engine.Hosting.EngineHost host = Engine.Hosting.EngineHost.Current;
        // A missing game context, event manager or database ends the chain in null and so in an
        // empty list, which lets the book be built without them.
        HoleEventDatabase? table = Game.GameContext.For(host)?.HoleEventManager.OrNull()?.HoleEventDatabase;
        if (table == null)
            return [];
        IReadOnlyDictionary<string, Sprite> hub = GeneratedSheet.For(host, "Sprites/Hub");
        var list = new List<MonsterData>();
        foreach (HoleEventDatabaseObject row in table.m_events)
        {
            // A table row whose id has no monster is skipped, so the list can be shorter than the
            // table and its index is not a row number.
            if (!table.Monsters.TryGetValue(row.m_id, out MonsterData? data))
                continue;
            // A new object is filled instead of the table's own entry, so the fallback picture
            // does not get written into shared data. The monster's own image wins; failing that,
            // the hub sprite named by the row is used, which is null if the sheet lacks it.
            list.Add(new MonsterData
            {
                m_monsterID = data.MonsterID,
                m_monsterNameKey = data.MonsterNameKey,
                m_monsterDescriptionKey = data.MonsterDescriptionKey,
                m_monsterImage = data.MonsterImage ?? hub.GetValueOrDefault(row.m_imageName),
            });
        }
        return list;
    }

    /// <summary>
    /// SetTile builds the template under an inactive parent. The component is returned because
    /// BuildBook needs it for the popup's m_grimoirSetUI.
    /// </summary>
    private static GrimoireSetsUI SetsPage(RectTransform page)
    {
        var templates = new SceneObject("Templates", page);
        templates.SetActive(false);
        SetIcon tile = SetTile(templates.Transform);

        ScrollGrid grid = Grid(page, "Grid view", 2, new Vector2(20f, 20f), Vector2.Zero, Vector2.Zero);
        GrimoireSetsUI sets = page.SceneObject.Add<GrimoireSetsUI>();
        sets.m_tileTemplate = tile;
        sets.m_scrollGrid = grid;
        grid.SceneObject.SetActive(true);
        return sets;
    }

    /// <summary>
    /// Unlike the other lists this one is grouped, so it needs two templates, a header and a part
    /// cell, and sets up a GroupedScrollGrid itself instead of calling Grid.
    /// </summary>
    private static DucktionaryPartsList PartsPage(RectTransform page)
    {
        var templates = new SceneObject("Templates", page);
        templates.SetActive(false);
        RectTransform headerRect = RectTransform.Create("GroupHeader", templates.Transform);
        headerRect.SizeDelta = new Vector2(880f, 70f);
        DuckPartGroupUI header = headerRect.SceneObject.Add<DuckPartGroupUI>();
        // Repeats the height in SizeDelta above and the title's height below; the three values of
        // 70 belong together.
        header.HeaderHeight = 70f;
        RectTransform titleRect = RectTransform.Create("Title", headerRect);
        // Anchored to both ends of the header's top edge, so the title follows the header's width
        // and keeps a fixed height of 70.
        titleRect.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 70f), Vector2.Zero);
        Text title = titleRect.SceneObject.Add<Text>();
        title.Font = DefaultFont;
        title.FontSize = 36;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Ink;
        header.m_title = title;
        RectTransform cellRect = RectTransform.Create("PartCell", templates.Transform);
        cellRect.SizeDelta = new Vector2(200f, 200f);
        Image cellBack = cellRect.SceneObject.Add<Image>();
        cellBack.Sprite = Widgets.GetValueOrDefault("Panel");
        cellBack.Type = Image.ImageType.Sliced;
        cellRect.SceneObject.Add<Button>();
        DuctionaryImage cell = cellRect.SceneObject.Add<DuctionaryImage>();
        cell.HorizontalAnchor = ScrollGridObject.Anchor.AlignCenter;
        Image icon = Add<Image>("Icon", cellRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 190f));
        icon.RaycastTarget = false;
        cell.m_image = icon;
        Text reward = Caption(cellRect, DefaultFont, "Reward", new Vector2(0f, -70f), new Vector2(180f, 40f), 28, new Color(0.85f, 0.55f, 0.05f));
        reward.SceneObject.SetActive(false);
        cell.m_rewardText = reward;

        // The view's top edge ends up 120 below the page's top edge, which leaves room for the tab
        // row centred 30 below that edge.
        ScrollRect scroll = ScrollView(page, "Parts view", Vector2.Zero, new Vector2(0f, -120f)); // 120 below the sub-tabs
        SceneObject viewRect = scroll.SceneObject;
        GroupedScrollGrid grid = viewRect.Add<GroupedScrollGrid>();
        grid.ScrollRect = scroll;
        // Four equal columns: four cells of 200 and three gaps of 10 take 830 of the page's width
        // of 840.
        grid.m_columnProfiles = [new GroupedScrollGrid.ColumnProfile(0f, new GroupedScrollGrid.ColumnPreference(1, false), new GroupedScrollGrid.ColumnPreference(1, false), new GroupedScrollGrid.ColumnPreference(1, false), new GroupedScrollGrid.ColumnPreference(1, false))];
        grid.m_cellSpacing = new Vector2(10f, 10f);
        grid.m_groupSpacing = 20f;
        viewRect.Add<ScrollGridDragListener>().SetScrollGrid(grid);
        viewRect.Add<ScrollGridTransformChangeListener>().SetScrollGrid(grid);

        DucktionaryPartsList parts = page.SceneObject.Add<DucktionaryPartsList>();
        parts.m_scrollGrid = grid;
        parts.m_groupTemplate = header;
        parts.m_cellTemplate = cell;
        // The index here is also the number cast to PartType, the argument to OnTabSelected and
        // the position in the caption array in the loop, so this order must agree with the
        // PartType values.
        string[] slots = ["Head", "Body", "Wing"];
        for (int i = 0; i < slots.Length; i++)
        {
            int type = i;
            // The tabs stand at x -250, 0 and 250; with a width of 230 that leaves gaps of 20.
            Image tab = Sliced("SubTab" + slots[i], page, "Tab", new Vector2(0.5f, 1f), new Vector2(-250f + i * 250f, -30f), new Vector2(230f, 70f));
            Text label = Caption(tab.RectTransform!, DefaultFont, "Label", Vector2.Zero, new Vector2(230f, 70f), 30, Ink);
            label.SceneObject.Add<LocaliseText>().SetText(new[] { KIV.Localisation.GeneralKeys.Heads, KIV.Localisation.GeneralKeys.Bodies, KIV.Localisation.GeneralKeys.Wings }[i]);
            tab.SceneObject.Add<KIVButton>().OnClick.AddListener(() => parts.OnTabSelected(type));
            // Gives the tab the page, its own part type, its face and both sprites, which is what
            // it needs to swap the face between normal and selected.
            PartsSubTabLook look = tab.SceneObject.Add<PartsSubTabLook>();
            (look.m_page, look.m_partType, look.m_face) = (parts, (PartType)i, tab);
            (look.m_normal, look.m_selected) = (Widgets.GetValueOrDefault("Tab"), Widgets.GetValueOrDefault("TabSelected"));
            Image dot = Add<Image>("Badge", tab.RectTransform!, new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(30f, 30f));
            BadgeLook(dot);
            dot.RaycastTarget = false;
            dot.SceneObject.SetActive(false);
            // Added after the dot exists and given the same part type as the look above, so badge
            // and tab cannot refer to different slots.
            IndexPartsTabBadge badge = tab.SceneObject.Add<IndexPartsTabBadge>();
            badge.m_partType = (PartType)i;
            badge.m_badge = dot.SceneObject;
        }
        Image collect = Sliced("CollectAll", page, "ButtonCallToAction", new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(300f, 90f), new Color(0.45f, 0.85f, 0.4f));
        Text collectLabel = Caption(collect.RectTransform!, DefaultFont, "Label", Vector2.Zero, new Vector2(300f, 90f), 32, Ink);
        collectLabel.SceneObject.Add<LocaliseText>().SetText(KIV.Localisation.BookKeys.CollectAll);
        collect.SceneObject.Add<KIVButton>().OnClick.AddListener(() => parts.ClaimAllRewards());
        parts.m_collectAllButton = collect.SceneObject;
        FlyUpSource source = new SceneObject("CollectFlyUp", collect.Transform).Add<FlyUpSource>();
        parts.m_collectAllFlyUpSource = source;
        parts.m_collectSound = Engine.Audio.EventReference.FromPath(CollectSound);
        // Opens the view that ScrollView left shut, now that the list has its grid, both templates
        // and its collect button.
        viewRect.SetActive(true);
        return parts;
    }

    /// <summary>
    /// Builds the tile that the sets page uses as its template. It is not shut itself, so the
    /// parent passed in should be inactive, as SetsPage arranges.
    /// </summary>
    private static SetIcon SetTile(Transform parent)
    {
        RectTransform rt = RectTransform.Create("SetTile", parent);
        rt.SizeDelta = new Vector2(430f, 330f);
        Image back = rt.SceneObject.Add<Image>();
        back.Sprite = BookArt.GetValueOrDefault("SetTile");
        back.Type = Image.ImageType.Sliced;
        rt.SceneObject.Add<Button>();
        SetIcon tile = rt.SceneObject.Add<SetIcon>();
        tile.HorizontalAnchor = ScrollGridObject.Anchor.ExpandSize;
        Text name = Caption(rt, DefaultFont, "Name", new Vector2(0f, 130f), new Vector2(400f, 50f), 34, Ink);
        tile.m_nameText = name;
        Image mascot = Add<Image>("Mascot", rt, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(210f, 210f));
        // The mascot covers much of the tile, so it must let raycasts through for taps to reach
        // the Button on the tile.
        mascot.RaycastTarget = false;
        tile.m_mascotImage = mascot;

        Image bar = SceneKit.Sliced("TierBar", rt, BookArt.GetValueOrDefault("TierBar"), new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(360f, 44f));
        Image fill = Add<Image>("Fill", bar.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 44f));
        fill.Sprite = BookArt.GetValueOrDefault("TierBarFill");
        // A filled image shows a share of itself from one side, so progress is drawn without
        // resizing. The fill therefore has the bar's full size of 360 by 44.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        SetTierProgressBar progress = bar.SceneObject.Add<SetTierProgressBar>();
        progress.m_progressBar = fill;
        Text counter = Caption(bar.RectTransform!, DefaultFont, "Counter", Vector2.Zero, new Vector2(360f, 44f), 28, Ink);
        progress.m_counterText = counter;
        Image level = Add<Image>("LevelUp", bar.RectTransform!, new Vector2(1f, 0.5f), new Vector2(10f, 0f), new Vector2(50f, 50f));
        level.Sprite = Widgets.GetValueOrDefault("IconPlus");
        progress.m_levelUpState = level.SceneObject;
        tile.m_tierTierProgressBar = progress;

        Image done = Add<Image>("Completed", rt, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(60f, 60f));
        done.Sprite = Widgets.GetValueOrDefault("IconCheck");
        done.Color = new Color(0.35f, 0.75f, 0.3f);
        tile.m_completedParent = done.SceneObject;
        Image locked = Add<Image>("Locked", rt, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(90f, 90f));
        locked.Sprite = Widgets.GetValueOrDefault("IconLock");
        tile.m_lockedParent = locked.SceneObject;
        // The lock icon is referenced twice, as the locked marker and as the one object of the
        // undiscovered state, while the discovered state owns the bar. Something added for one of
        // those states belongs in the matching array.
        tile.m_undiscoveredObjects = [locked.SceneObject];
        tile.m_discoveredObjects = [bar.SceneObject];
        Image badge = Add<Image>("Badge", rt, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(50f, 50f));
        BadgeLook(badge);
        tile.m_badgeParent = badge.SceneObject;
        // this week's set: a gold frame, a star at the corner and a warm band behind the bar
        Image sotwFrame = SceneKit.Sliced("SotwFrame", rt, BookArt.GetValueOrDefault("SetTile"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(430f, 330f));
        sotwFrame.Color = new Color(1f, 0.82f, 0.3f, 0.55f);
        sotwFrame.RaycastTarget = false;
        // Sent to the back so that the frame's tint lies under the name, mascot and bar, although
        // it is created after them.
        sotwFrame.RectTransform!.SetAsFirstSibling();
        tile.m_sotwVisuals = sotwFrame.SceneObject;
        Text sotwStar = Label(rt, DefaultFont, "SotwBadge", new Vector2(170f, -120f), new Vector2(60f, 60f), 48, new Color(0.95f, 0.65f, 0.1f));
        sotwStar.text = "\u2605";
        sotwStar.RaycastTarget = false;
        tile.m_sotwBadgeParent = sotwStar.SceneObject;
        // Centred on the bar but 380 by 60 against 360 by 44, so 10 shows at either end and 8
        // above and below.
        Image sotwBand = Add<Image>("SotwProgressBackground", rt, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(380f, 60f));
        sotwBand.Sprite = WhiteSprite();
        sotwBand.Color = new Color(1f, 0.85f, 0.4f, 0.6f);
        sotwBand.RaycastTarget = false;
        tile.m_sotwProgressBackgound = sotwBand.SceneObject;
        Text marker = Label(rt, DefaultFont, "GrimarkMarker", new Vector2(-170f, 130f), new Vector2(50f, 50f), 40, new Color(0.95f, 0.7f, 0.15f));
        marker.text = "\u2605";
        tile.m_grimarkMarker = marker.SceneObject;
        // Index 1 puts the band right after the frame at index 0 and before the name, mascot and
        // bar. It relies on the frame having been moved to the front of the order already.
        sotwBand.RectTransform!.SiblingIndex = 1;
        // The template starts with its optional marks off, and SetIcon turns on what a given set
        // calls for. The bar is not in the list and stays on.
        foreach (SceneObject o in new[] { done.SceneObject, locked.SceneObject, badge.SceneObject, marker.SceneObject, level.SceneObject, sotwFrame.SceneObject, sotwStar.SceneObject, sotwBand.SceneObject })
            o.SetActive(false);
        return tile;
    }

    // ---- the set info popup ----

    private static void BuildSetInfo(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot("SetInfoPopup", SortingOrder + 10, darkness: 0.5f);
        RectTransform panel = Sliced("Panel", root, "PopupFrame", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(980f, 1560f), Paper).RectTransform!;
        SetInfoPopup popup = root.SceneObject.Add<SetInfoPopup>();
        popup.BlockMainScreenInput = true;
        // At 1000 by 1580 against the panel's 980 by 1560, the border stands out by 10 on all
        // sides. As first sibling it stays beneath the panel's other content.
        Image border = SceneKit.Sliced("SetEventBorder", panel, BookArt.GetValueOrDefault("SetTile"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1580f));
        border.Color = new Color(1f, 0.8f, 0.25f, 0.8f);
        border.RaycastTarget = false;
        border.RectTransform!.SetAsFirstSibling();
        // A child of the border, so the event text disappears with it when the border is switched
        // off.
        Text eventText = Caption(border.RectTransform, DefaultFont, "SetEventText", new Vector2(0f, 625f), new Vector2(700f, 50f), 30, new Color(0.7f, 0.45f, 0.05f));
        popup.m_SetEventBorder = border.SceneObject;
        popup.m_setEventText = eventText;
        border.SceneObject.SetActive(false);
        popup.m_setNameText = Label(panel, DefaultFont, "SetName", new Vector2(0f, 700f), new Vector2(760f, 80f), 52, Ink);
        popup.m_heroDuck = DuckPortraitTemplate.Create(panel, "HeroDuck", Engine.Hosting.EngineHost.Current, bypassShinyToggle: true);
        ((RectTransform)popup.m_heroDuck.Transform).AnchoredPosition = new Vector2(0f, 480f);

        // Indexed by tier number, like the tabs; the controller further down receives 0 as basic,
        // 1 as holo and 2 as gilded.
        var tierBadges = new SceneObject[3];
        // the tabs' marks: the shown tier's tab selected, the tiers above the set's own locked
        var tierMarks = new SceneObject("TierMarks", panel);
        popup.m_tierComposite = tierMarks.Add<TierComposite>();
        TierLockedInfoView tabMarks = tierMarks.Add<TierLockedInfoView>();
        for (int t = 0; t < 3; t++)
        {
            // A copy for the click handler, which would otherwise see the loop's final value of 3,
            // a tier that does not exist here.
            int tier = t;
            Image tab = Sliced("Tier" + t, panel, "Tab", new Vector2(0.5f, 0.5f), new Vector2(-250f + t * 250f, 280f), new Vector2(230f, 80f));
            // A second face of the tab's exact size laid over the plain one, so selecting a tier
            // means showing this object, not changing a sprite. It lets raycasts through to the
            // tab's button.
            Image selected = Sliced("Selected", tab.RectTransform!, "TabSelected", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 80f));
            selected.RaycastTarget = false;
            selected.SceneObject.SetActive(false);
            // The lists have no explicit index: the loop appends in tier order, so an entry's
            // position is its tier. Lock icons are appended the same way.
            tabMarks.m_activeTierObjects.Add(selected.SceneObject);
            Image lockIcon = Add<Image>("Lock", tab.RectTransform!, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(40f, 40f));
            lockIcon.Sprite = Widgets.GetValueOrDefault("IconLock");
            lockIcon.RaycastTarget = false;
            lockIcon.SceneObject.SetActive(false);
            tabMarks.m_lockedTierObjects.Add(lockIcon.SceneObject);
            // Created after the selected face and the lock so that the caption is drawn over both.
            Text label = Caption(tab.RectTransform!, DefaultFont, "Label", Vector2.Zero, new Vector2(230f, 80f), 30, Ink);
            label.SceneObject.Add<LocaliseText>().SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, KIV.Localisation.BookKeys.TierName, t));
            tab.SceneObject.Add<KIVButton>().OnClick.AddListener(() => popup.UpdateOnTabChange(tier));
            Image badge = Add<Image>("TierBadge", tab.RectTransform!, new Vector2(1f, 1f), new Vector2(-10f, -6f), new Vector2(56f, 56f));
            badge.Sprite = BookArt.GetValueOrDefault("TierBadge" + t.ToString(System.Globalization.CultureInfo.InvariantCulture));
            badge.RaycastTarget = false;
            badge.SceneObject.SetActive(false);
            tierBadges[t] = badge.SceneObject;
        }
        SetsPopupBadgeController badges = panel.SceneObject.Add<SetsPopupBadgeController>();
        (badges.m_badgeBasic, badges.m_badgeHolo, badges.m_badgeGilded) = (tierBadges[0], tierBadges[1], tierBadges[2]);
        popup.m_setsPopupBadgeController = badges;

        RectTransform viewRect = RectTransform.Create("Ducks", panel);
        // The pivot is on the top edge, so the window of 900 by 900 starts 220 above the panel's
        // centre, just under the tier tabs that end at 240, and extends down to -680.
        viewRect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(900f, 900f), new Vector2(0f, 220f));
        viewRect.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", viewRect);
        // Pinned to the top of the window with its pivot on that edge, so added height grows
        // downwards and the first row stays in place.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 900f), Vector2.Zero);
        GridLayoutGroup grid = content.SceneObject.Add<GridLayoutGroup>();
        // Three cells of 290 and two gaps of 10 make 890 within 900. The same sum holds downwards,
        // so nine ducks fit before scrolling is needed. The cell size matches the one DuckTile
        // sets.
        grid.CellSize = new Vector2(290f, 290f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        ScrollRect scroll = viewRect.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        popup.m_scrollRect = scroll;
        popup.m_content = content;

        var templates = new SceneObject("Templates", panel);
        // Shut before DuckTile runs, which keeps the template's components asleep.
        templates.SetActive(false);
        popup.m_template = DuckTile(templates.Transform);

        popup.m_counterText = Label(panel, DefaultFont, "Counter", new Vector2(0f, -720f), new Vector2(400f, 60f), 40, Ink);
        Image done = Add<Image>("Completed", panel, new Vector2(0.5f, 0.5f), new Vector2(-240f, -720f), new Vector2(70f, 70f));
        done.Sprite = Widgets.GetValueOrDefault("IconCheck");
        done.Color = new Color(0.35f, 0.75f, 0.3f);
        popup.m_completedObject = done.SceneObject;
        Text completed = Label(panel, DefaultFont, "CompletedText", new Vector2(0f, -650f), new Vector2(800f, 60f), 30, Ink);
        popup.m_completedTextParent = completed.SceneObject;
        popup.m_completedDescription = completed;
        // Occupies the same place as the completed text above. The popup holds a parent object for
        // each, so it can show the one that applies.
        Text progress = Label(panel, DefaultFont, "ProgressText", new Vector2(0f, -650f), new Vector2(800f, 60f), 30, Ink);
        popup.m_progressTextParent = progress.SceneObject;
        popup.m_progressText = progress;
        Text locked = Label(panel, DefaultFont, "LockedText", new Vector2(0f, 200f), new Vector2(800f, 60f), 32, new Color(0.55f, 0.3f, 0.1f));
        popup.m_lockedTier = locked.SceneObject;
        popup.m_lockedText = locked;
        CloseButton(panel, popup);
        root.SceneObject.SetActive(true);
    }

    // ---- the set helper popup ----

    private static void BuildHelper(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot("SetHelperPopup", SortingOrder + 20, darkness: 0.5f);
        RectTransform panel = Sliced("Panel", root, "PopupFrame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1100f), Paper).RectTransform!;
        SetHelperPopup popup = root.SceneObject.Add<SetHelperPopup>();
        popup.BlockMainScreenInput = true;
        // Sits on the panel itself, while the duck's widgets go under Details. The popup can
        // therefore swap the empty message and the whole duck view with two objects.
        Text noSet = Label(panel, DefaultFont, "NoSet", Vector2.Zero, new Vector2(760f, 120f), 40, Ink);
        noSet.SceneObject.Add<LocaliseText>().SetText(KIV.Localisation.BookKeys.NoSet);
        popup.m_noSet = noSet.SceneObject;
        RectTransform details = RectTransform.Create("Details", panel);
        details.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        popup.m_duckDetails = details.SceneObject;
        popup.m_setNameText = Label(details, DefaultFont, "SetName", new Vector2(0f, 470f), new Vector2(700f, 60f), 34, Ink);
        popup.m_GDNameText = Label(details, DefaultFont, "DuckName", new Vector2(0f, 400f), new Vector2(700f, 80f), 52, Ink);
        popup.m_duckName = popup.m_GDNameText.SceneObject.Add<GrimarkTextMapper>();
        popup.m_duckImage = DuckPortraitTemplate.Create(details, "Duck", Engine.Hosting.EngineHost.Current, bypassShinyToggle: true);
        ((RectTransform)popup.m_duckImage.Transform).AnchoredPosition = new Vector2(0f, 150f);
        // Fully transparent: it exists to give the portrait a surface that raycasts can hit,
        // without which the button added next would have nothing to be tapped on.
        popup.m_duckImage.SceneObject.Add<Image>().Color = new Color(1f, 1f, 1f, 0f);
        popup.m_duckImage.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.m_duckImage.OnTap);
        (popup.m_headTrait, popup.m_bodyTrait, popup.m_wingTrait) = TraitCells(details, -150f);
        popup.m_completedText = Label(details, DefaultFont, "BreedCount", new Vector2(0f, -320f), new Vector2(700f, 60f), 34, Ink);
        // Laid exactly over the breed count, as an alternative to it; the popup holds both and
        // decides which one shows.
        Text max = Label(details, DefaultFont, "Max", new Vector2(0f, -320f), new Vector2(700f, 60f), 34, Ink);
        max.text = "★★★";
        popup.m_maxText = max.SceneObject;

        KIVToggle toggle = Switch(details, "MarkToggle", new Vector2(0.5f, 0.5f), new Vector2(0f, -420f), new Vector2(112f, 60f));
        var holder = new SceneObject("Mark", details);
        // The helper gets an object of its own that is shut while the toggle and pip are assigned
        // and then opened, so it cannot wake without them.
        holder.SetActive(false);
        GrimarkDuckToggleHelper helper = holder.Add<GrimarkDuckToggleHelper>();
        helper.m_markToggle = toggle;
        Text pip = Label(details, DefaultFont, "Pip", new Vector2(-100f, -420f), new Vector2(60f, 60f), 40, new Color(0.95f, 0.7f, 0.15f));
        pip.text = "★";
        helper.m_markPip = pip.SceneObject;
        holder.SetActive(true);
        popup.m_grimark = helper;

        // Same pattern as the monsters page: -1 and 1 give the side, the name and, through the
        // copy, the step passed to OnNextDuck. The arrows hang on the panel, not on Details, so
        // hiding the details leaves them in place.
        for (int d = -1; d <= 1; d += 2)
        {
            int direction = d;
            Image arrow = Add<Image>(d < 0 ? "Previous" : "Next", panel, new Vector2(0.5f, 0.5f), new Vector2(d * 380f, 150f), new Vector2(90f, 90f));
            arrow.Sprite = Widgets.GetValueOrDefault("IconBack");
            if (d > 0)
                arrow.RectTransform!.LocalScale = new Vector3(-1f, 1f, 1f);
            arrow.SceneObject.Add<KIVButton>().OnClick.AddListener(() => popup.OnNextDuck(direction));
        }
        CloseButton(panel, popup);
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The tile is left active, so a caller that wants a template must pass an inactive parent, as
    /// BuildSetInfo does.
    /// </summary>
    internal static SetDuckIcon DuckTile(Transform parent)
    {
        RectTransform rt = RectTransform.Create("DuckTile", parent);
        rt.SizeDelta = new Vector2(290f, 290f);
        SetDuckIcon tile = rt.SceneObject.Add<SetDuckIcon>();
        UIDuckImage portrait = DuckPortraitTemplate.Create(rt, "Portrait", Engine.Hosting.EngineHost.Current, bypassShinyToggle: true);
        var portraitRect = (RectTransform)portrait.Transform;
        // The portrait is scaled, not resized, so its inner parts shrink together. It is moved up
        // 20 to make room for the name near the lower edge.
        portraitRect.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        portraitRect.AnchoredPosition = new Vector2(0f, 20f);
        Image hit = portrait.SceneObject.Add<Image>();
        // An invisible surface over the portrait that catches the taps for its button.
        hit.Color = new Color(1f, 1f, 1f, 0f);
        portrait.SceneObject.Add<KIVButton>(); // the tile wires it to the portrait's tap when it wakes
        tile.m_duckImage = portrait;
        Text name = Caption(rt, DefaultFont, "Name", new Vector2(0f, -120f), new Vector2(280f, 44f), 26, Ink);
        tile.m_nameText = name;

        KIVToggle toggle = Switch(rt, "MarkToggle", new Vector2(1f, 1f), new Vector2(-40f, -36f), new Vector2(64f, 34f));
        // Placed on the tile itself, so the mark logic shares the tile's lifetime; it also needs
        // no holder of its own, as the tile is built under a shut parent.
        var helper = rt.SceneObject.Add<GrimarkDuckToggleHelper>();
        helper.m_markToggle = toggle;
        Text pip = Label(rt, DefaultFont, "Pip", new Vector2(-110f, 110f), new Vector2(50f, 50f), 36, new Color(0.95f, 0.7f, 0.15f));
        pip.text = "\u2605";
        helper.m_markPip = pip.SceneObject;
        // Put at the toggle's own position in the corner, so that the tick can stand in for the
        // switch.
        Image done = Add<Image>("MarkCompleted", rt, new Vector2(1f, 1f), new Vector2(-40f, -36f), new Vector2(44f, 44f));
        done.Sprite = Widgets.GetValueOrDefault("IconCheck");
        done.Color = new Color(0.35f, 0.75f, 0.3f);
        helper.m_markCompleted = done.SceneObject;
        tile.m_grimarkToggle = helper;
        tile.m_rewardBadgeIcon = RewardSticker(rt);
        return tile;
    }

    /// <summary>The full duck's reward sticker over the tile's lower left: "+amount" beside a feather, tapped to collect.</summary>
    private static RewardBadgeIcon RewardSticker(RectTransform tile)
    {
        Image back = Sliced("RewardSticker", tile, "ButtonCallToAction", new Vector2(0f, 0f), new Vector2(80f, 70f), new Vector2(150f, 64f), new Color(0.45f, 0.85f, 0.4f));
        // Hidden before RewardBadgeIcon is added, so the component stays asleep while its fields
        // are set. The sticker is also returned hidden, and nothing in this method opens it.
        back.SceneObject.SetActive(false);
        RectTransform rt = back.RectTransform!;
        RewardBadgeIcon sticker = rt.SceneObject.Add<RewardBadgeIcon>();
        Image feather = Add<Image>("SCIcon", rt, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(46f, 46f));
        feather.Sprite = GeneratedSheet.For(Engine.Hosting.EngineHost.Current, "Sprites/Hud").GetValueOrDefault("Feather");
        feather.PreserveAspect = true;
        feather.RaycastTarget = false;
        sticker.m_scIcon = feather.SceneObject;
        Text amount = Caption(rt, DefaultFont, "Amount", new Vector2(22f, 0f), new Vector2(100f, 56f), 30, Ink);
        amount.RaycastTarget = false;
        sticker.m_rewardTotal = amount;
        // on the tile, so that it stays where the sticker was once the sticker hides
        RectTransform flyUp = SceneKit.Rect("RewardFlyUp", tile, new Vector2(0f, 0f), new Vector2(80f, 70f), new Vector2(10f, 10f));
        sticker.m_currencyFlyupPoint = flyUp.SceneObject.Add<FlyUpSource>();
        sticker.m_collectSound = Engine.Audio.EventReference.FromPath(CollectSound);
        rt.SceneObject.Add<KIVButton>();
        return sticker;
    }
}
