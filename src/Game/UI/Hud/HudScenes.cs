/*
 * Builds the in-game display in code: two canvases with their frames, buttons, banners and
 * counters, and the components that drive them. Build makes the pieces on the main root, then adds
 * the UIFrame component and stores them in its fields, so running code reaches them through that
 * one object. Currency builds the second canvas and fills in further frame fields, so it has to
 * run before the palette pass that reads the canvas back. Button listeners follow, and the root is
 * switched on last, once the references are in place. Toast, SetOfTheWeek and Hint each return a
 * wired component for Build to hand on.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The heads-up display's scene "UIFrame": the display's canvas over the game's screens (counts,
/// buttons, toasts, callouts, overlays) and the currency canvas with both counters and their
/// fly-ups. The layout is ours, on the content pack's placeholder art (Sprites/Hud, Sprites/Widgets).
/// </summary>
internal static class HudScenes
{
    /// <summary>
    /// The root object's name repeats this text as its own literal in Build, so changing the
    /// constant alone does not rename the root.
    /// </summary>
    public const string SceneName = "UIFrame";

    /// <summary>Over the hub's canvas, under the popups.</summary>
    private const int HudSortingOrder = 20;

    /// <summary>
    /// Side of the square buttons in the right-hand column. Column adds a gap of 14, so neighbours
    /// sit 110 + 14 = 124 units apart.
    /// </summary>
    private const float ButtonSize = 110f;

    /// <summary>
    /// Besides colouring captions, this value is paired with PaletteKeys.HudInk at the end of
    /// Build. A caption given some other colour falls outside both pairs and does not follow the
    /// palette that way.
    /// </summary>
    private static readonly Color Ink = new(0.12f, 0.2f, 0.35f);

    /// <summary>Amounts on the dark counter frames.</summary>
    private static readonly Color OnFrame = new(1f, 0.97f, 0.88f);

    /// <summary>
    /// The order matters more than it looks: a piece must exist before the frame can be given it,
    /// the frame must exist before Currency and the listeners use it, and the root opens only after
    /// that. New pieces belong before the palette pass, so that their texts are there when it runs.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        Dictionary<string, Sprite> hud = Sheet("Sprites/Hud"), widgets = Sheet("Sprites/Widgets");
        Font? font = DefaultFont;

        RectTransform root = ShutCanvasRoot("UIFrame", HudSortingOrder);
        TutorialViewScenes.BuildHubViews();

        // the colony count at the top left, the storage count under it
        Image top = Framed(root, hud, "TopFrameContainer", new Vector2(0f, 1f), new Vector2(170f, -200f), new Vector2(280f, 84f));
        Icon(top.RectTransform!, hud, "HudStorage", new Vector2(0f, 0.5f), new Vector2(40f, 0f), 72f);
        // The same component type serves both counts. This one also gets a warning icon, and the
        // one on the storage frame below gets only its text.
        DuckLimitUI colony = top.SceneObject.Add<DuckLimitUI>();
        colony.m_currentText = SmartLabel(top.RectTransform!, font, "Count", new Vector2(0.6f, 0.5f), Vector2.Zero, new Vector2(180f, 70f), 40, OnFrame);
        Image full = Icon(top.RectTransform!, hud, "Badge", new Vector2(1f, 1f), new Vector2(-6f, -6f), 36f);
        full.Color = new Color(0.95f, 0.3f, 0.25f);
        OnPalette(full, PaletteKeys.HudBadge);
        // The warning starts hidden. The component keeps the reference, so it can still switch the
        // object on later.
        full.SceneObject.SetActive(false);
        colony.m_warningIcon = full.SceneObject;
        Image storage = Framed(root, hud, "StorageLimit", new Vector2(0f, 1f), new Vector2(170f, -296f), new Vector2(280f, 84f));
        DuckLimitUI stored = storage.SceneObject.Add<DuckLimitUI>();
        stored.m_currentText = SmartLabel(storage.RectTransform!, font, "Count", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 70f), 40, OnFrame);
        // Only the colony frame is visible at first. The storage frame waits, already wired, until
        // something switches it on through the display's m_storageLimit.
        storage.SceneObject.SetActive(false);

        // the buttons down the right side: those every player has first, then those that come later
        var column = new Column(root, hud, -420f);
        KIVButton book = column.Button("DuckListButton", "HudBook");
        BookScenes.BadgeBookButton(book);
        KIVButton colonyList = column.Button("ColonyButton", "HudStorage");
        KIVButton settings = column.Button("SettingsButton", "HudSettings");
        Image settingsBadge = Icon(settings.RectTransform!, hud, "Badge", new Vector2(1f, 1f), new Vector2(-10f, -10f), 40f);
        KIVButton editMode = column.Button("EditModeButton", "HudEdit", atSamePlace: false);
        // Takes the place of the edit button instead of a new row: both end up at y = -792, and
        // the store button after them at -916. With no palette key, the grey set on the next line
        // is the button's own colour.
        KIVButton lockedEditMode = column.Button("LockedEditModeButton", "HudEdit", atSamePlace: true, paletteKey: null);
        lockedEditMode.Get<Image>()!.Color = new Color(0.55f, 0.55f, 0.55f);
        // The padlock lies over the middle of the button, and Icon turns off its raycasts, so a
        // press there still lands on the button.
        Icon(lockedEditMode.RectTransform!, widgets, "IconLock", new Vector2(0.5f, 0.5f), Vector2.Zero, 56f);
        RectTransform storeContainer = RectTransform.Create("StoreButtonContainer", root);
        // Stretched from corner to corner of the root with no margins, so a button anchored to
        // this container's top right corner lands where it would on the root itself. A smaller
        // container would push the store button out of the column.
        storeContainer.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        KIVButton store = column.Button("StoreButton", "HudStore", storeContainer);
        Image storeBadge = Icon(store.RectTransform!, hud, "Badge", new Vector2(1f, 1f), new Vector2(-10f, -10f), 40f);
        Image storeNew = Icon(store.RectTransform!, hud, "Badge", new Vector2(0f, 1f), new Vector2(10f, -10f), 40f);
        storeNew.Color = new Color(0.4f, 0.85f, 0.4f);
        Image storeLto = Icon(store.RectTransform!, hud, "Timer", new Vector2(0.5f, 0f), new Vector2(0f, 10f), 40f);
        KIVButton league = column.Button("LeaderboardButton", "HudBattle");
        KIVButton liveEvent = column.Button("LiveEventButton", "HudEvents");
        KIVButton cameraReset = column.Button("CameraResetButton", "HudEvents");
        // Column looks sprites up in the HUD sheet only, and this picture is in the widgets sheet.
        // The button is therefore made with a HUD sprite first and has it replaced here.
        cameraReset.Get<Image>()!.Sprite = widgets.GetValueOrDefault("IconBack");

        // callouts and prompts on the left side, shown by their owners
        Image cheevo = Framed(root, widgets, "CheevoDisplay", new Vector2(0f, 1f), new Vector2(170f, -420f), new Vector2(280f, 110f), "Tooltip");
        CheevoDisplayUI cheevoCallout = CheevoDisplayUI.Build(cheevo, font, Ink);
        Image grimark = Framed(root, widgets, "GrimarkDisplay", new Vector2(0f, 1f), new Vector2(170f, -550f), new Vector2(280f, 110f), "Tooltip");
        GrimarkDuckDisplayUI grimarkCallout = grimark.SceneObject.Add<GrimarkDuckDisplayUI>();
        Image offerwall = Framed(root, widgets, "OfferwallCallout", new Vector2(0f, 1f), new Vector2(170f, -680f), new Vector2(280f, 110f), "Tooltip");
        OfferwallCallout offerwallCallout = OfferwallCallout.Build(offerwall, font, Ink);
        Image claim = Framed(root, widgets, "OfferwallClaimButton", new Vector2(0f, 1f), new Vector2(170f, -810f), new Vector2(280f, 110f), "ButtonCallToAction");
        OfferwallClaimButton offerwallClaim = OfferwallClaimButton.Build(claim, font, Ink);
        // The callouts are built complete and then hidden one by one, so that none shows before
        // its owner asks. A new callout has to be added to this array too, or it is visible from
        // the start.
        foreach (Image callout in new[] { cheevo, grimark, offerwall, claim })
            callout.SceneObject.SetActive(false);

        // the tutorial's dark overlays, over the hub and under the currency when it asks to be above
        RectTransform darkObject = Stretch("ForcedDarkenators", root);
        ForcedDarkenatorManager darkenators = darkObject.SceneObject.Add<ForcedDarkenatorManager>();
        var overlays = new List<ForcedDarkenator>();
        // One full-size shade is made for each entry of the layout, in the layout's order, and the
        // component that Attach returns is collected for the manager. An empty layout leaves the
        // manager with an empty set.
        foreach (ForcedDarkenatorLayout.Entry entry in ForcedDarkenatorLayout.Load())
        {
            Image dark = Stretch<Image>(entry.Name, darkObject);
            // The sprite is plain white, so the tint alone decides the look: black at 0.6 opacity
            // lets 40 percent of what lies beneath show through.
            dark.Sprite = WhiteSprite("HudWhite");
            dark.Color = new Color(0f, 0f, 0f, 0.6f);
            overlays.Add(ForcedDarkenatorLayout.Attach(dark.SceneObject, entry));
            dark.SceneObject.SetActive(false);
        }
        darkenators.m_darkenators = [.. overlays];
        // There are two switches: each shade is off and so is their shared parent. A shade is seen
        // only when both are on.
        darkObject.SceneObject.SetActive(false);

        SOTWHubIcon sotwIcon = SetOfTheWeek(root, hud, font);

        ToastNotification toast = Toast(root, widgets, font);

        // the banner across the middle, hidden until a building, a nest or a tutorial announces something
        Image bannerBack = Sliced("StatsBanner", root, widgets.GetValueOrDefault("Panel"), new Vector2(0.5f, 0.5f), new Vector2(-40f, 260f), new Vector2(760f, 120f));
        bannerBack.Color = new Color(1f, 0.85f, 0.3f);
        OnPalette(bannerBack, PaletteKeys.HudBanner);
        bannerBack.RaycastTarget = false;
        // the localised text drives the engine's plain text beside it
        Text bannerText = Caption(bannerBack.RectTransform!, font, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 100f), 40, Ink);
        // The banner is off before its BannerMessage is added, so the component is not live while
        // its text field is still empty. The save banner below follows the same order.
        bannerBack.SceneObject.SetActive(false);
        BannerMessage banner = bannerBack.SceneObject.Add<BannerMessage>();
        banner.m_bannerText = bannerText.SceneObject.Add<LocaliseSmartText>();

        // the small banner along the bottom while progress cannot be saved, shown until a save works
        Image saveBack = Sliced("SaveFailureBanner", root, widgets.GetValueOrDefault("Panel"), new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(900f, 84f));
        saveBack.Color = new Color(0.95f, 0.45f, 0.35f);
        OnPalette(saveBack, PaletteKeys.HudAlert);
        saveBack.RaycastTarget = false;
        Text saveText = Caption(saveBack.RectTransform!, font, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 70f), 36, OnFrame);
        saveBack.SceneObject.SetActive(false);
        BannerMessage saveBanner = saveBack.SceneObject.Add<BannerMessage>();
        // Unlike the stats banner, which keeps the component's own display time, this one is set
        // to zero because it has to stay up until a save works and not run out on a timer.
        saveBanner.m_displayTime = 0f;
        saveBanner.m_bannerText = saveText.SceneObject.Add<LocaliseSmartText>();

        HintMessagesUI hint = Hint(root, hud, widgets, font);

        // The frame component sits on the root, which is opened only at the end of Build. The
        // assignments below must stay ahead of that step, so that the frame finds its fields
        // filled when it goes live.
        UIFrame frame = root.SceneObject.Add<UIFrame>();
        frame.m_topFrameContainer = top.SceneObject;
        frame.m_duckLimitUI = colony;
        frame.m_storageLimit = stored;
        frame.m_storeButtonContainer = storeContainer.SceneObject;
        frame.m_storeButton = store.SceneObject;
        frame.m_storeButtonBadge = storeBadge.SceneObject;
        frame.m_storeButtonBadgeNew = storeNew.SceneObject.Add<NewBadgeController>();
        frame.m_storeLtoBadge = storeLto.SceneObject.Add<StoreLTOBadge>();
        // The countdown hangs 14 units below the lower edge of the timer icon. It is white, which
        // is neither of the two inks, so the palette pass at the end of Build has no pair for it.
        frame.m_storeLtoBadge.m_timerText = SmartLabel(storeLto.RectTransform!, font, "Countdown", new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(180f, 34f), 24, Color.White);
        frame.m_duckListButton = book;
        frame.m_settingsButton = settings;
        frame.m_settingsBadge = settingsBadge.SceneObject;
        frame.m_colonyButton = colonyList;
        frame.m_leaderboardButton = league;
        frame.m_liveEventButton = liveEvent;
        frame.m_editModeButton = editMode;
        frame.m_lockedEditModeButton = lockedEditMode;
        frame.m_cameraResetButton = cameraReset;
        frame.m_toastNotification = toast;
        frame.m_CheevoDisplayUI = cheevoCallout;
        frame.m_grimarkDisplayUi = grimarkCallout;
        frame.m_offerwallCallout = offerwallCallout;
        frame.m_offerwallClaimButton = offerwallClaim;
        frame.m_forcedDarkenator = darkenators;
        frame.m_statsBanner = banner;
        frame.m_sotwIcon = sotwIcon;
        // The notice sits on the root and not on the banner, because the banner is switched off at
        // the start and a component on it could not run to bring it up.
        root.SceneObject.Add<SaveFailureNotice>().m_banner = saveBanner;
        // The one toast field that Toast leaves for its caller to fill. It has to be set before
        // the root opens.
        toast.m_displayObject = root.SceneObject;

        // Must come before the palette calls: it sets m_currencyCanvas, which the second of them
        // reads without a null check.
        Currency(frame, hud, font);
        // its texts in the display's two inks follow the palette (dark mode) with the frames
        (Color, string)[] inks = [(Ink, PaletteKeys.HudInk), (OnFrame, PaletteKeys.HudOnFrame)];
        InksOnPalette(root.SceneObject, inks);
        // The currency canvas is a root of its own and not a child of the display, so the pass
        // over the first root does not reach its amounts.
        InksOnPalette(frame.m_currencyCanvas!.Transform.SceneObject, inks);

        book.OnClick.AddListener(frame.GoToDuctionary);
        colonyList.OnClick.AddListener(frame.OnDuckListClicked);
        settings.OnClick.AddListener(frame.GoToSettings);
        store.OnClick.AddListener(frame.GoToStore);
        league.OnClick.AddListener(frame.GoToLeaderboard);
        liveEvent.OnClick.AddListener(frame.GoToLiveEventPagedInfo);
        editMode.OnClick.AddListener(frame.GoToEditMode);
        cameraReset.OnClick.AddListener(frame.ResetMainCamera);
        // Both products lead to the same store handler. The hint looks a press up by product, so
        // another product offered by a hint needs its own entry here.
        foreach (KIVPurchasing.PurchasesType product in new[] { KIVPurchasing.PurchasesType.DuckStorage, KIVPurchasing.PurchasesType.PopulationIncrease1 })
            hint.m_monetizationEvents.Add(new HintMessagesUI.HintMonetizationEvents { m_purchaseType = product, m_OnClickMonetization = frame.GoToStoreByHint });
        // the display makes room for the advert banner
        KIVTitleSafeArea.Around(root, root.Children);
        // Opening the root comes last, after wiring, listeners and the safe area, so that its
        // components wake with their references set. Anything added below this line would join a
        // display that is already live.
        root.SceneObject.SetActive(true);
    }

    /// <summary>The currency canvas (its own sorting order, below or above the dark overlays) with the
    /// premium and soft counters, their controller and the fly-ups into them.</summary>
    private static void Currency(UIFrame frame, Dictionary<string, Sprite> hud, Font? font)
    {
        RectTransform canvasRoot = CanvasRoot("CurrencyCanvas", UIFrame.CURRENCY_CANVAS_BELOW_DARKENATOR);
        // Closed by hand while it is filled, and opened again on the method's last line, for the
        // same reason as the main root: the wallet and the fly-ups need their references before
        // they wake.
        canvasRoot.SceneObject.SetActive(false);
        Canvas canvas = canvasRoot.SceneObject.Get<Canvas>()!;

        // Shares its index with rows and counterObjects: 0 is premium, 1 is soft. The code after
        // the loop relies on that order, and the fixed length of 2 means a third row would throw
        // an index error unless both arrays grow.
        var flySettings = new CurrencyFlyUpData.CurrencyFlyUp[2];
        var counters = new List<CurrencyDisplayUI>();
        (CurrencyTypes Type, string Sprite, float Y)[] rows = [(CurrencyTypes.PREMIUM, "Flockcoin", -200f), (CurrencyTypes.SOFT, "Feather", -296f)];
        var counterObjects = new SceneObject[2];
        for (int i = 0; i < rows.Length; i++)
        {
            // Mirrors the left side: 170 units in from the right edge, at heights -200 and -296,
            // level with the colony and storage frames.
            Image counterFrame = Framed(canvasRoot, hud, rows[i].Type == CurrencyTypes.PREMIUM ? "PCCounter" : "SCCounter", new Vector2(1f, 1f), new Vector2(-170f, rows[i].Y), new Vector2(280f, 84f));
            Image icon = Icon(counterFrame.RectTransform!, hud, rows[i].Sprite, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 72f);
            CurrencyDisplayUI counter = counterFrame.SceneObject.Add<CurrencyDisplayUI>();
            counter.m_currencyType = rows[i].Type;
            counter.m_currencyText = Caption(counterFrame.RectTransform!, font, "Amount", new Vector2(0.6f, 0.5f), Vector2.Zero, new Vector2(180f, 70f), 40, OnFrame);
            counters.Add(counter);
            counterObjects[i] = counterFrame.SceneObject;

            // the flying icon copies a hidden twin of the counter's icon
            Image template = Icon(canvasRoot, hud, rows[i].Sprite, new Vector2(0.5f, 0.5f), Vector2.Zero, 72f);
            // Icon names an object after its sprite, which would give the twin the same name as
            // the counter's own icon. The suffix tells them apart, as in FlockcoinFlyUp.
            template.SceneObject.Name = rows[i].Sprite + "FlyUp";
            template.RaycastTarget = false;
            template.SceneObject.SetActive(false);
            // The end point is the visible icon in the counter, so the flight finishes there and
            // not at the hidden twin. The particle curve is a straight line from 0.2 to 1: a grant
            // of 250 gives 0.6, which is six icons of the ten.
            flySettings[i] = new CurrencyFlyUpData.CurrencyFlyUp
            {
                m_flyUpTemplate = template.SceneObject,
                m_endPoint = icon.Transform,
                m_lerpUpAnimationEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
                // a few icons for small grants, all ten from 500 up
                m_particleCurve = AnimationCurve.Linear(0f, 0.2f, 500f, 1f),
                m_controlPoint1CircleRadius = 240f,
                m_onArriveAudio = EventReference.FromPath(rows[i].Type == CurrencyTypes.PREMIUM ? "event:/Collect/Flockcoin" : "event:/Collect/Feather"),
            };
        }

        var flyObject = new SceneObject("FlyUps", canvasRoot);
        CurrencyFlyUpData data = flyObject.Add<CurrencyFlyUpData>();
        data.m_currencyFlyupData[CurrencyTypes.PREMIUM] = flySettings[0];
        data.m_currencyFlyupData[CurrencyTypes.SOFT] = flySettings[1];
        // The object is off while the controller is added and its four fields are set, so it does
        // not start without its canvas, parent or flight data.
        flyObject.SetActive(false);
        CurrencyFlyUpController fly = flyObject.Add<CurrencyFlyUpController>();
        fly.m_currencyCanvas = canvas;
        fly.m_flyUpParent = canvasRoot;
        // Index 0 is the premium counter, so a flight that falls back on the default end point
        // goes to that frame.
        fly.m_defaultEndPoint = counterObjects[0].Transform;
        fly.m_currencyFlyUpData = data;
        flyObject.SetActive(true);

        WalletUIController wallet = canvasRoot.SceneObject.Add<WalletUIController>();
        wallet.m_currencyUIs = counters;
        wallet.m_flyUpController = fly;
        wallet.m_PCCurrencyLerpLoop = EventReference.FromPath("event:/UI/CurrencyCountPremium");
        wallet.m_SCCurrencyLerpLoop = EventReference.FromPath("event:/UI/CurrencyCountSoft");

        frame.m_currencyCanvas = canvas;
        frame.m_pcCounter = counterObjects[0];
        frame.m_scCounter = counterObjects[1];
        frame.m_walletUI = wallet;
        canvasRoot.SceneObject.SetActive(true);
    }

    /// <summary>The toast card above the top edge, sliding down into view and back.</summary>
    private static ToastNotification Toast(RectTransform root, Dictionary<string, Sprite> widgets, Font? font)
    {
        // The three markers are children of the root and not of the card, so they stay put while
        // the tweens move it. This one is also the card's resting place, 160 above the top edge.
        // The shown marker is at -450, a slide of 610 units, and the floor is 270 below that.
        RectTransform above = RectTransform.Create("ToastAbove", root);
        above.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(-40f, 160f));
        RectTransform shown = RectTransform.Create("ToastShown", root);
        shown.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(-40f, -450f));
        RectTransform floor = RectTransform.Create("ToastFloor", root);
        floor.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(-40f, -720f));

        Image card = Sliced("Toast", root, widgets.GetValueOrDefault("Panel"), new Vector2(0.5f, 1f), new Vector2(0f, 160f), new Vector2(640f, 170f));
        card.Color = new Color(0.98f, 0.9f, 0.7f);
        OnPalette(card, PaletteKeys.HudToast);
        SceneObject cardObject = card.SceneObject;
        // Off until the tweens, texts and icons are assigned, because the toast component wakes
        // with the object and expects them.
        cardObject.SetActive(false);
        UIMoveTween appear = cardObject.Add<UIMoveTween>();
        appear.TargetTransform = card.RectTransform!;
        appear.StartMarker = above;
        appear.EndMarker = shown;
        appear.TweenTime = 0.35f;
        // A second tween of the same type on the same object, with the markers swapped. Looking
        // one up by type could not tell them apart, so the toast is given each by its own field.
        UIMoveTween leave = cardObject.Add<UIMoveTween>();
        leave.TargetTransform = card.RectTransform!;
        leave.StartMarker = shown;
        leave.EndMarker = above;
        leave.TweenTime = 0.3f;
        ToastNotification toast = cardObject.Add<ToastNotification>();
        toast.m_appearTween = appear;
        toast.m_dissppearTween = leave;
        BoxCollider2D collider = cardObject.Add<BoxCollider2D>();
        toast.m_toastCollider = collider;
        toast.m_ToastHeader = Caption(card.RectTransform!, font, "Header", new Vector2(0.5f, 1f), new Vector2(40f, -50f), new Vector2(520f, 60f), 34, Ink);
        toast.m_ToastBody = Caption(card.RectTransform!, font, "Body", new Vector2(0.5f, 0f), new Vector2(40f, 55f), new Vector2(520f, 70f), 28, Ink);
        // Bare objects without an image, so they draw nothing themselves and only give the toast
        // something to switch. SetDone is a child of SetIcon and therefore disappears along with
        // it.
        toast.m_basicBread = new SceneObject("Plain", cardObject.Transform);
        toast.m_toastedBread = new SceneObject("Toasted", cardObject.Transform);
        toast.m_setIconObj = new SceneObject("SetIcon", cardObject.Transform);
        toast.m_setCompleteIcon = new SceneObject("SetDone", toast.m_setIconObj.Transform);
        toast.m_cheevoIcon = Add<Image>("CheevoIcon", card.RectTransform!, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(96f, 96f));
        toast.m_cheevoIconObj = toast.m_cheevoIcon.SceneObject;
        toast.m_minimumYPosition = floor;
        toast.m_toastAppear = EventReference.FromPath("event:/UI/PopupOpen");
        toast.m_toastLeave = EventReference.FromPath("event:/UI/PopupClose");
        cardObject.SetActive(true); // wakes, then hides itself until a toast plays
        return toast;
    }

    /// <summary>Places buttons one under the other along the right edge.</summary>
    private sealed class Column(RectTransform root, Dictionary<string, Sprite> sprites, float top)
    {
        /// <summary>
        /// Height of the next button, measured from the top edge and so negative. It moves down
        /// after every button, including one placed over another.
        /// </summary>
        private float m_y = top;

        /// <summary>A button of that sprite, tinted by the palette's <paramref name="paletteKey"/> (none: its own colour).</summary>
        public KIVButton Button(string name, string sprite, RectTransform? parent = null, bool atSamePlace = false, string? paletteKey = PaletteKeys.HudButton)
        {
            // Undoes the step taken by the previous button. After a button at -792 the value is
            // -916, and adding 124 brings it back to -792. On the first call there is nothing to
            // undo, and the button would land one step above the top.
            if (atSamePlace)
                m_y += ButtonSize + 14f;
            Image image = Add<Image>(name, parent ?? root, new Vector2(1f, 1f), new Vector2(-90f, m_y), new Vector2(ButtonSize, ButtonSize));
            image.Sprite = sprites.GetValueOrDefault(sprite);
            if (paletteKey != null)
                OnPalette(image, paletteKey);
            m_y -= ButtonSize + 14f;
            return image.SceneObject.Add<KIVButton>();
        }
    }

    /// <summary>The crystal ball at the top: the week's set, its icon and the time left, hidden while there is no week to join.</summary>
    internal static SOTWHubIcon SetOfTheWeek(RectTransform root, Dictionary<string, Sprite> hud, Font? font)
    {
        // The holder stays on and carries the component, while the ball inside it is what gets
        // hidden. That way the icon can keep running and bring the ball back when there is a week
        // to join.
        SceneObject holder = Stretch("SOTWIcon", root).SceneObject;
        SOTWHubIcon icon = holder.Add<SOTWHubIcon>();
        Image ball = Framed(root, hud, "CrystalBall", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(420f, 130f));
        // Built under the root and then moved into the holder. The holder covers the whole root,
        // so the same anchor and offset give the same place.
        ball.Transform.SetParent(holder.Transform, false);
        RectTransform b = ball.RectTransform!;
        KIVButton press = ball.SceneObject.Add<KIVButton>();
        press.OnClick.AddListener(icon.OnPressed);

        // The week's picture and texts are moved into this child, which fills the ball. The
        // composite can then hide them together, while the ball's frame and its update mark stay
        // outside its control.
        SceneObject content = Stretch("Week", b).SceneObject;
        SOTWComposite week = content.Add<SOTWComposite>();
        week.m_content = content;
        Image setIcon = Add<Image>("SetIcon", b, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(100f, 100f));
        setIcon.Transform.SetParent(content.Transform, false);
        // Lets a press on the picture through to the ball, which is the button.
        setIcon.RaycastTarget = false;
        week.m_setIcon = setIcon;
        Text name = Caption(b, font, "SetName", new Vector2(0.5f, 0.5f), new Vector2(62f, 24f), new Vector2(280f, 56f), 28, OnFrame);
        name.Transform.SetParent(content.Transform, false);
        week.m_setName = name;
        Text time = Caption(b, font, "TimeLeft", new Vector2(0.5f, 0.5f), new Vector2(62f, -30f), new Vector2(280f, 50f), 32, OnFrame);
        time.Transform.SetParent(content.Transform, false);
        time.FontStyle = FontStyle.Bold;
        week.m_timeText = time;
        Image update = Icon(b, hud, "Badge", new Vector2(1f, 1f), new Vector2(-8f, -8f), 40f);
        update.Color = new Color(0.95f, 0.6f, 0.2f);
        update.SceneObject.SetActive(false);

        icon.m_body = ball.SceneObject;
        icon.m_composite = week;
        icon.m_updateMark = update.SceneObject;
        ball.SceneObject.SetActive(false);
        return icon;
    }

    /// <summary>The hint along the bottom while the colony is full, hidden until the hints show it.</summary>
    private static HintMessagesUI Hint(RectTransform root, Dictionary<string, Sprite> hud, Dictionary<string, Sprite> widgets, Font? font)
    {
        // As with the crystal ball, the component goes on a holder that stays on, and only the bar
        // inside it is hidden, so the hint can show itself again.
        SceneObject holder = Stretch("HintMessages", root).SceneObject;
        Image back = Sliced("HintButton", root, widgets.GetValueOrDefault("Panel"), new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(820f, 120f));
        back.Transform.SetParent(holder.Transform, false);
        KIVButton button = back.SceneObject.Add<KIVButton>();
        RectTransform b = back.RectTransform!;
        Image picture = Add<Image>("BackImage", b, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(100f, 100f));
        picture.RaycastTarget = false;
        Image storeButton = Framed(b, widgets, "StoreButton", new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(104f, 104f), "ButtonCallToAction");
        // This looks like a button but has no press handler. Ignoring raycasts lets the press
        // reach the bar behind it, so the whole bar acts as one button that calls ButtonPressed.
        storeButton.RaycastTarget = false;
        Image storeImage = Icon(storeButton.RectTransform!, hud, "HudStore", new Vector2(0.5f, 0.5f), Vector2.Zero, 88f);
        Text text = Caption(b, font, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 100f), 34, OnFrame);
        HintMessagesUI view = holder.Add<HintMessagesUI>();
        view.m_type = InfoMessageType.TooManyEggs;
        view.m_button = button;
        view.m_backImage = picture;
        view.m_storeImage = storeImage;
        view.m_storeBtnObj = storeButton.SceneObject;
        view.m_mainText = text.SceneObject.Add<LocaliseSmartText>();
        button.OnClick.AddListener(view.ButtonPressed);
        back.SceneObject.SetActive(false);
        return view;
    }

    // ---- pieces ----

    private static Image Framed(RectTransform parent, Dictionary<string, Sprite> sprites, string name, Vector2 anchor, Vector2 position, Vector2 size, string frame = "CounterFrame")
        => OnPalette(Sliced(name, parent, sprites.GetValueOrDefault(frame), anchor, position, size), PaletteKeys.HudFrame);

    /// <summary>
    /// Makes a square picture whose object takes the sprite's name. A name missing from the sheet
    /// leaves the sprite null instead of throwing. Raycasts are off because icons lie on top of
    /// buttons and would otherwise catch their presses.
    /// </summary>
    private static Image Icon(RectTransform parent, Dictionary<string, Sprite> sprites, string sprite, Vector2 anchor, Vector2 position, float size)
    {
        Image image = Add<Image>(sprite, parent, anchor, position, new Vector2(size, size));
        image.Sprite = sprites.GetValueOrDefault(sprite);
        image.RaycastTarget = false;
        return image;
    }
}
