/*
 * Builds the pit's world stage, the entrance to it and the four views around it in code instead of
 * loading them from scene assets. Register hands the scene runtime one builder per view name,
 * while BuildStage and BuildEntrance are called with world objects that already exist. Each view
 * builder makes a root, adds the view component, fills the component's public fields, ties the
 * buttons to its methods and switches the root on as the last step, so the view has its references
 * by then. Group and Panel make the repeated pieces: the walking ducks of the search and the
 * player cards of the rival choice.
 */
using System.Numerics;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using KIV.Localisation;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The scenes on the way from the pit to a battle: the pit's own stage in the world (under the
/// colony's pit area), the pit screen "PitArea", the search "LookingForOpponentScreen", the rival
/// choice "OpponentSelectPopup" and the alias popup "NameEntryPopup".
/// </summary>
internal static class PitScenes
{
    /// <summary>World height of the pit's stage, well below the colony so that neither camera sees the other.</summary>
    public const float StageY = -100f;

    /// <summary>Where the chosen duck walks to: past the right edge of the pit camera's view.</summary>
    public static readonly Vector3 WalkTarget = new(6.5f, StageY - 2f, 0f);

    /// <summary>
    /// Serves as the centre anchor for most widgets and as the pivot of the pit bounds.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color Earth = new(0.36f, 0.25f, 0.17f);
    private static readonly Color PitSky = new(0.16f, 0.12f, 0.1f);
    /// <summary>
    /// Light text for the dark bands and backdrops; DarkInk is its counterpart on the pale panels
    /// and the coloured buttons.
    /// </summary>
    private static readonly Color Ink = new(1f, 0.96f, 0.86f);
    private static readonly Color DarkInk = new(0.2f, 0.16f, 0.1f);
    /// <summary>
    /// Marks the button that moves the player forward (battle, confirm); the ways back, such as
    /// home, cancel and close, take PanelColour.
    /// </summary>
    private static readonly Color ButtonColour = new(0.98f, 0.8f, 0.3f);
    private static readonly Color PanelColour = new(0.98f, 0.95f, 0.86f);
    private static readonly Color PickColour = new(1f, 0.75f, 0.2f);

    /// <summary>
    /// Builds nothing itself: the builders are passed as delegates under each view's own ViewName.
    /// The builders reuse that constant as the name of their root, so key and root name stay in
    /// step.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(PitScreen.ViewName, BuildPit);
        scenes.Register(LookingForOpponentScreen.ViewName, BuildSearch);
        scenes.Register(OpponentSelectPopup.ViewName, BuildChoice);
        scenes.Register(NameEntryPopup.ViewName, BuildNameEntry);
    }

    // ---- the pit's stage in the world ----

    /// <summary>Puts the pit's stage on the colony's pit area: its place, camera, ground and bounds.</summary>
    public static void BuildStage(Area pit)
    {
        ArgumentNullException.ThrowIfNull(pit);
        // The area is placed in world space and its children in local space. With an unscaled
        // area, the floor at local y -2.4 therefore lies at world y -102.4, and changing StageY
        // moves the whole stage together with WalkTarget.
        pit.Transform.Position = new Vector3(0f, StageY, 0f);
        var cameraObject = new SceneObject("Pit camera", pit.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 7.5f;
        camera.BackgroundColor = PitSky;
        // The area gets a direct reference to its camera, besides the camera being flagged as
        // main.
        pit.m_activeCamera = camera;
        pit.m_color = pit.m_activeColor = PitSky;
        pit.m_darkModeColor = new Color(0.08f, 0.06f, 0.05f);

        // the floor the ducks stand on, and a rim of rock above it
        Sprite white = WhiteSprite("PitGround");
        // The floor covers local x from -6 to 6 and y from -5.65 to 0.85; the rim starts above
        // that, at y 1.0, and sorts one step higher.
        Ground(pit, white, "Pit floor", new Vector3(0f, -2.4f, 0f), new Vector2(12f, 6.5f), Earth, -200);
        Ground(pit, white, "Pit rim", new Vector3(0f, 1.3f, 0f), new Vector2(12f, 0.6f), new Color(0.26f, 0.18f, 0.12f), -199);

        // The bounds share the floor's centre but are smaller: 6.4 by 3.6 around y -2.4 gives x
        // from -3.2 to 3.2 and y from -4.2 to -0.6. Keep them inside the floor when either size
        // changes.
        RectTransform bounds = RectTransform.Create("Pit bounds", pit.Transform);
        bounds.SetLayout(Vector2.Zero, Vector2.Zero, Middle, new Vector2(6.4f, 3.6f), new Vector2(0f, -2.4f));
        pit.m_boundaries = bounds;
    }

    /// <summary>The entrance to the pit over the hub's hole, under the pit counter: a tap on it goes down once the pit is open.</summary>
    public static AreaTransitionBox? BuildEntrance(SceneObject worldRoot)
    {
        ArgumentNullException.ThrowIfNull(worldRoot);
        var holes = new List<DuckHoleV2>();
        // Inactive objects are searched too, so a hole that is switched off still gets its
        // entrance. Only the first hole found is used, and without one the method returns null,
        // which the caller has to expect.
        worldRoot.GetAllInChildren(holes, includeInactive: true);
        if (holes.FirstOrDefault() is not DuckHoleV2 hole)
            return null;
        // As a child of the hole, the entrance follows it, and EntranceOffset is measured from the
        // hole and not from the world origin.
        var o = new SceneObject(EntranceName, hole.Transform);
        o.Transform.LocalPosition = EntranceOffset;
        BoxCollider2D volume = o.Add<BoxCollider2D>();
        volume.Size = new Vector2(1.8f, 0.9f);
        volume.IsTrigger = true;
        AreaTransitionBox box = o.Add<AreaTransitionBox>();
        // The same area tag that PitScreen passes to SetArea on entry, so the box and the screen
        // lead to one area.
        box.m_targetArea = AreaTags.PitArea;
        box.m_launchTransitionAnim = true;
        box.m_enterPosition = TransitionAnimationPopup.EnterPosition.Bottom;
        box.m_disabledUntilPitUnlocked = true;
        box.m_disableWhilePitMonsterActive = true;
        box.m_blockInputAfterTransition = true;
        return box;
    }

    public const string EntranceName = "Pit entrance";

    /// <summary>Where the entrance stands from the hole: over the pit counter.</summary>
    public static readonly Vector3 EntranceOffset = new(0f, 0.9f, 0f);

    /// <summary>
    /// Adds one coloured rectangle to the stage. Position is local to the pit, size is in the pit's
    /// local units, and a higher order sorts later.
    /// </summary>
    private static void Ground(Area pit, Sprite sprite, string name, Vector3 position, Vector2 size, Color colour, int order)
    {
        var o = new SceneObject(name, pit.Transform);
        o.Transform.LocalPosition = position;
        // Dividing by the sprite's own size makes the result independent of it: a sprite 0.5 units
        // wide asked to be 12 wide is scaled by 24. The sprite must not have a zero width or
        // height.
        o.Transform.LocalScale = new Vector3(size.X / sprite.WorldSize.X, size.Y / sprite.WorldSize.Y, 1f);
        SpriteRenderer renderer = o.Add<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = colour;
        renderer.SortingOrder = order;
    }

    /// <summary>The heads-up display of the pit and the search: none of the colony's buttons (the settings only in the pit, with the toasts).</summary>
    private static FrameState BareFrame(bool settings) => new()
    {
        ShowColonyCount = false, ShowGrimoirButton = false, ShowStoreButtons = false, ShowSettingsButton = settings, ShowColonyButton = false,
        ShowLeaderboardButton = false, ShowLiveEventButton = false, ShowEditModeButton = false, ShowBackButton = false, ShowHoleText = false,
        CanShowToastNotifications = settings,
    };

    // ---- the pit screen ----

    private static void BuildPit(Scene scene)
    {
        // The builder signature brings a scene that is not needed here; the other view builders
        // discard it as well.
        _ = scene;
        Font? font = DefaultFont;
        RectTransform root = ShutCanvasRoot(PitScreen.ViewName, 10);
        PitScreen screen = root.SceneObject.Add<PitScreen>();
        // Of the flags BareFrame sets, this leaves only the settings button and the toasts on.
        screen.OwnFrameState = BareFrame(settings: true);
        var target = new SceneObject("Walk target", root);
        // Position is used rather than LocalPosition because the marker hangs under the canvas
        // root but names a point in the world. PitScreen.OnBattlePressed reads this Position as
        // the end of the duck's walk and sets its Z to 0.
        target.Transform.Position = WalkTarget;
        screen.m_duckMoveToPosition = target.Transform;

        Text title = Caption(root, font, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(900f, 110f), 72, Ink);
        title.FontStyle = FontStyle.Bold;
        Localise(title, PitKeys.Title);

        // the reason line under a dark band, shown only while no battle can start
        Image tip = Add<Image>("Tooltip", root, new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(920f, 120f));
        tip.Color = new Color(0f, 0f, 0f, 0.55f);
        Text info = Caption(tip.RectTransform!, font, "Info", Middle, Vector2.Zero, new Vector2(880f, 110f), 40, Ink);
        // The text is left empty of a key here: PitScreen.SetBattleButtonState writes the reason
        // into it, with the number of missing ducks when more than one is needed.
        screen.m_infoText = info.SceneObject.Add<LocaliseText>();
        // Refresh switches the band, and the info text is its child, so both show and vanish
        // together.
        screen.m_toolTipObject = tip.SceneObject;

        KIVButton battle = LabelButton(root, font, "Battle", Widget("ButtonDefault"), new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(480f, 150f),
            ButtonColour, 60, DarkInk, out Text battleLabel);
        Localise(battleLabel, PitKeys.Battle);
        battle.OnClick.AddListener(screen.OnBattlePressed);
        // The screen keeps the button because Refresh and the duck's walk turn its Interactable on
        // and off.
        screen.m_goToBattleButton = battle;

        KIVButton home = LabelButton(root, font, "Home", Widget("ButtonDefault"), new Vector2(0f, 0f), new Vector2(150f, 110f), new Vector2(220f, 100f),
            PanelColour, 40, DarkInk, out Text homeLabel);
        Localise(homeLabel, ViewKeys.Hud.Back);
        // PitScreen overrides the back behaviour with an empty method, so this button is the
        // player's way home from the screen.
        home.OnClick.AddListener(screen.GoHome);

        BuildSOTWIcon(root, font);
        // m_targetArea is not set by this builder; PitScreen.Awake looks the area up by its tag.
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Builds the badge in the top right corner. The icon and the composite share the badge object,
    /// while the band and both texts sit in a Content child that the composite holds separately.
    /// The button is on the badge itself and reports to the icon.
    /// </summary>
    private static SOTWPitIcon BuildSOTWIcon(RectTransform root, Font? font)
    {
        RectTransform badge = Rect("SOTW badge", root, new Vector2(1f, 1f), new Vector2(-190f, -600f), new Vector2(320f, 170f));
        SOTWPitIcon icon = badge.SceneObject.Add<SOTWPitIcon>();
        SOTWComposite composite = badge.SceneObject.Add<SOTWComposite>();
        RectTransform content = Stretch("Content", badge);
        content.SceneObject.Add<Image>().Color = new Color(0f, 0f, 0f, 0.45f);
        composite.m_content = content.SceneObject;
        composite.m_setName = Caption(content, font, "Set", Middle, new Vector2(0f, 35f), new Vector2(300f, 60f), 30, Ink);
        composite.m_timeText = Caption(content, font, "Time", Middle, new Vector2(0f, -35f), new Vector2(300f, 60f), 34, Ink);
        badge.SceneObject.Add<KIVButton>().OnClick.AddListener(icon.OnSOTWPressed);
        icon.m_sotwComposite = composite;
        return icon;
    }

    // ---- the search ----

    private static void BuildSearch(Scene scene)
    {
        _ = scene;
        Font? font = DefaultFont;
        RectTransform root = ShutCanvasRoot(LookingForOpponentScreen.ViewName, 10);
        LookingForOpponentScreen screen = root.SceneObject.Add<LookingForOpponentScreen>();
        // With settings false, every flag that BareFrame sets is off, so the search shows neither
        // the settings button nor toasts.
        screen.OwnFrameState = BareFrame(settings: false);
        Stretch<Image>("Backdrop", root).Color = new Color(0.1f, 0.09f, 0.16f);
        Add<Image>("Ground", root, new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(1400f, 420f)).Color = new Color(0.22f, 0.17f, 0.14f);

        Text status = Caption(root, font, "Status", new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(960f, 110f), 64, Ink);
        status.FontStyle = FontStyle.Bold;
        // Status and tip get a LocaliseText but no key here; the screen receives both components
        // and has to supply the words.
        screen.m_infoText = status.SceneObject.Add<LocaliseText>();
        Text tip = Caption(root, font, "Tip", new Vector2(0.5f, 1f), new Vector2(0f, -590f), new Vector2(940f, 200f), 38, Ink);
        screen.m_tooltipText = tip.SceneObject.Add<LocaliseText>();

        // the torch bearer walks in from the left, the rivals from the right
        screen.m_torchDuckData = Group(root, "Torch group", new Vector2(-900f, -120f), new Vector2(-300f, -120f), 1, 2f, out _);
        // Index 0 is valid because the torch group was asked for exactly one duck.
        screen.m_torchDuck = screen.m_torchDuckData.Ducks[0];
        // Parented to the group's container, the torch travels with its bearer. The cast holds
        // because Group has just stored a RectTransform there.
        Add<Image>("Torch", (RectTransform)screen.m_torchDuckData.Container!, Middle, new Vector2(110f, 120f), new Vector2(26f, 120f)).Color = new Color(1f, 0.6f, 0.15f);
        // The rivals travel from x 1200 to x 220 in 1.5, against 2 for the torch bearer. Their
        // number comes from the same constant as the cards in the rival choice, so the two views
        // agree.
        screen.m_opponentsDuckData = Group(root, "Rival group", new Vector2(1200f, 160f), new Vector2(220f, 160f), KIVLeaderboard.MatchesAsked, 1.5f, out RectTransform rivals);
        screen.m_toggleObjects.Add(rivals.SceneObject);

        KIVButton cancel = LabelButton(root, font, "Cancel", Widget("ButtonDefault"), new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(420f, 130f),
            PanelColour, 52, DarkInk, out Text cancelLabel);
        Localise(cancelLabel, PitKeys.Cancel);
        // Cancel runs the screen's own back behaviour, so leaving by the button and leaving by
        // that route share one path.
        cancel.OnClick.AddListener(screen.PerformCustomBackBehaviour);
        screen.m_cancelButton = cancel;
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Makes a container with its ducks and describes its move; nothing is moved here. The
    /// container is returned twice, inside the data and as a RectTransform for callers that add to
    /// it or toggle it.
    /// </summary>
    private static LookingForOpponentScreen.DuckTweenData Group(RectTransform root, string name, Vector2 start, Vector2 end, int ducks, float moveTime, out RectTransform container)
    {
        // Start and end are siblings of the container, not children, so they stay put while the
        // container moves between them.
        RectTransform from = Rect(name + " start", root, Middle, start, Vector2.One);
        RectTransform to = Rect(name + " end", root, Middle, end, Vector2.One);
        container = Rect(name, root, Middle, start, new Vector2(300f, 300f));
        var list = new LookingForOpponentDuck[ducks];
        // Column is i % 2 and row is i / 2 in whole numbers: duck 3 gets column 1, row 1 and
        // stands at (260, -330). A lone duck stays at the container's centre.
        for (int i = 0; i < ducks; i++)
        {
            // the rivals stand in two rows of two
            Vector2 at = ducks == 1 ? Vector2.Zero : new Vector2(i % 2 * 260f, i / 2 * -330f);
            RectTransform slot = Rect("Duck " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), container, Middle, at, new Vector2(300f, 320f));
            // At 0.8 the 300 by 320 slot takes up 240 by 256, which fits the steps of 260 across
            // and 330 down without neighbours overlapping.
            slot.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            LookingForOpponentDuck duck = slot.SceneObject.Add<LookingForOpponentDuck>();
            duck.m_image = DuckPortraitTemplate.Create(slot, "Portrait", Engine.Hosting.EngineHost.Current);
            list[i] = duck;
        }
        return new LookingForOpponentScreen.DuckTweenData
        {
            MoveTime = moveTime,
            EaseType = Engine.Tweening.Ease.OutQuad,
            Container = container,
            StartPosition = from,
            EndPosition = to,
            Ducks = list,
        };
    }

    // ---- the rival choice ----

    private static void BuildChoice(Scene scene)
    {
        _ = scene;
        Font? font = DefaultFont;
        var rootObject = new SceneObject(OpponentSelectPopup.ViewName);
        // Switched off before anything is added, so the popup component does not become active
        // while its lists and buttons are still missing.
        rootObject.SetActive(false);
        RectTransform p = PopupPanel(rootObject, 200, Sheet("Sprites/Widgets"), new Vector2(980f, 1560f));
        Text title = Caption(p, font, "Title", Middle, new Vector2(0f, 680f), new Vector2(900f, 100f), 58, DarkInk);
        title.FontStyle = FontStyle.Bold;
        Localise(title, PitKeys.ChooseTitle);

        OpponentSelectPopup popup = rootObject.Add<OpponentSelectPopup>();
        // Cards are 210 high and 230 apart, which leaves a gap of 20: card 0 is at y 470 and card
        // 3 at -220. A fifth would land at -450, only 40 from the player's own card at -490, so a
        // larger MatchesAsked needs a new layout.
        for (int i = 0; i < KIVLeaderboard.MatchesAsked; i++)
            popup.m_opponentPlayerInfoUIs.Add(Panel(p, font, "Rival " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 470f - i * 230f), true));
        Text mine = Caption(p, font, "You caption", Middle, new Vector2(0f, -362f), new Vector2(880f, 50f), 34, DarkInk);
        Localise(mine, PitKeys.YourTeam);
        // The player's own card has the same look but is built without a button, so it cannot be
        // picked.
        popup.m_playerInfoUI = Panel(p, font, "You", new Vector2(0f, -490f), false);

        KIVButton battle = LabelButton(p, font, "Battle", Widget("ButtonDefault"), Middle, new Vector2(150f, -690f), new Vector2(420f, 120f),
            ButtonColour, 52, DarkInk, out Text battleLabel);
        Localise(battleLabel, PitKeys.Battle);
        battle.OnClick.AddListener(popup.GoToPVPMode);
        popup.m_goToBattleButton = battle;
        KIVButton back = LabelButton(p, font, "Back", Widget("ButtonDefault"), Middle, new Vector2(-260f, -690f), new Vector2(280f, 120f),
            PanelColour, 44, DarkInk, out Text backLabel);
        Localise(backLabel, ViewKeys.Hud.Back);
        back.OnClick.AddListener(popup.ExitToPit);
        popup.BlockMainScreenInput = true;
        rootObject.SetActive(true);
    }

    /// <summary>
    /// Builds one player card and returns its component with highlight, portrait, name and power
    /// set up; the caller stores it in the popup. The texts stay without content here.
    /// </summary>
    private static PlayerInfoUI Panel(RectTransform parent, Font? font, string name, Vector2 position, bool pickable)
    {
        Image back = Sliced(name, parent, PanelSprite(), Middle, position, new Vector2(880f, 210f));
        back.Color = PanelColour;
        RectTransform rt = back.RectTransform!;
        PlayerInfoUI ui = rt.SceneObject.Add<PlayerInfoUI>();
        // The mark is 20 wider and 16 higher than the card, so it stands out as a rim of 10 at the
        // sides and 8 above and below.
        Image mark = Sliced("Pick", rt, PanelSprite(), Middle, Vector2.Zero, new Vector2(900f, 226f));
        mark.Color = PickColour;
        // Keeps the mark ahead of the portrait and labels in the child order.
        mark.RectTransform!.SetAsFirstSibling();
        // Cards start unmarked; the component holds the mark's object so that it can be shown
        // later.
        mark.SceneObject.SetActive(false);
        ui.m_highlight = mark.SceneObject;
        RectTransform portrait = Rect("Portrait slot", rt, new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(300f, 320f));
        // Scaled by 0.6, the 300 by 320 slot becomes 180 by 192 and fits the card's height of 210.
        portrait.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        ui.m_portrait = DuckPortraitTemplate.Create(portrait, "Portrait", Engine.Hosting.EngineHost.Current);
        ui.m_nameText = Label(rt, font, "Name", new Vector2(0f, 0.5f), new Vector2(520f, 40f), new Vector2(560f, 70f), 44, DarkInk);
        Text power = Label(rt, font, "Power", new Vector2(0f, 0.5f), new Vector2(520f, -40f), new Vector2(560f, 60f), 36, DarkInk);
        ui.m_powerText = power;
        // The whole card is the button, and the click goes to this card's own component, so no
        // index has to be passed along.
        if (pickable)
            rt.SceneObject.Add<KIVButton>().OnClick.AddListener(ui.Select);
        return ui;
    }

    // ---- the alias popup ----

    private static void BuildNameEntry(Scene scene)
    {
        _ = scene;
        Font? font = DefaultFont;
        var rootObject = new SceneObject(NameEntryPopup.ViewName);
        rootObject.SetActive(false);
        RectTransform p = PopupPanel(rootObject, 210, Sheet("Sprites/Widgets"), new Vector2(860f, 560f));
        Text title = Caption(p, font, "Title", new Vector2(0f, 190f), new Vector2(760f, 90f), 52, new Color(0.12f, 0.16f, 0.3f));
        title.FontStyle = FontStyle.Bold;
        Localise(title, PitKeys.AliasTitle);
        RectTransform fieldRect = Rect("Alias field", p, Middle, new Vector2(0f, 50f), new Vector2(680f, 90f));
        fieldRect.SceneObject.Add<Image>().Color = new Color(0.88f, 0.89f, 0.92f);
        SmartTextInputField field = TextField(fieldRect, font, 44, new Color(0.2f, 0.2f, 0.3f), new Vector2(-32f, -12f));
        field.customCaretColor = true;
        field.caretWidth = 2;
        Text tip = Caption(p, font, "Tooltip", new Vector2(0f, -50f), new Vector2(760f, 70f), 32, new Color(0.3f, 0.3f, 0.4f));
        Localise(tip, PitKeys.AliasTip);

        KIVButton confirm = LabelButton(p, font, "Confirm", Widget("ButtonDefault"), Middle, new Vector2(130f, -180f), new Vector2(240f, 100f),
            ButtonColour, 40, DarkInk, out Text confirmLabel);
        Localise(confirmLabel, PitKeys.AliasConfirm);
        KIVButton close = LabelButton(p, font, "Close", Widget("ButtonDefault"), Middle, new Vector2(-130f, -180f), new Vector2(240f, 100f),
            PanelColour, 40, DarkInk, out Text closeLabel);
        Localise(closeLabel, ViewKeys.Hud.Back);

        // Added after the controls exist, so that each field below can be filled straight away
        // while the root is still off.
        NameEntryPopup popup = rootObject.Add<NameEntryPopup>();
        popup.m_inputField = field;
        popup.m_confirmButton = confirm;
        popup.m_closeButton = close;
        popup.m_tooltip = tip.SceneObject;
        var images = new List<Image>();
        // The root is inactive at this point, so the search must include inactive objects to find
        // anything.
        rootObject.GetAllInChildren(images, includeInactive: true);
        // The dark layer comes from PopupPanel and is recognised only by its exact object name. If
        // no image carries that name, the field stays null without an error.
        popup.m_darkenator = images.FirstOrDefault(i => i.SceneObject.Name == "Darkenator")?.SceneObject;
        popup.BlockMainScreenInput = true;
        confirm.OnClick.AddListener(popup.OnConfirm);
        close.OnClick.AddListener(popup.OnClosePressed);
        rootObject.SetActive(true);
    }
}
