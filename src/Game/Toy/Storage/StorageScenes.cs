/*
 * Builds the object trees of the storage screen, the rename popup and the colony's lamp house in
 * code, and wires their components by setting fields and adding click listeners. Register hands
 * the two view builders to the scene runtime, while BuildColony takes the world object it fills.
 * Both views are put together under an inactive root that is activated as the last step, so
 * components start with their references set. The lamp index holds the screen together: lamps,
 * their texts and their drop boxes are made in the same order from 0. Captions of world boxes sit
 * on the canvas, and ActiveFollower passes a box's shown state on to them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using KIV.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The storage's scenes: "StorageScreen" (the lamps, the storage area and its camera, the page
/// buttons and dots, the drop menu, the puff and the lamp offer's bubble; its world stands well
/// above the colony so that neither camera sees the other) and "StorageLampNameChange" (the rename
/// popup); and the colony's lamp house with the first-time-offer buttons.
/// </summary>
internal static class StorageScenes
{
    /// <summary>
    /// The view name serves as scene name and as root object name, and StorageOnDuckMoveLogic
    /// compares the current view with it before it plays a puff, so these uses have to stay the
    /// same string.
    /// </summary>
    public const string ScreenScene = StorageScreen.ViewName;
    public const string NamePopupScene = StorageLampNameChange.ViewName;

    /// <summary>Lamps of the screen: one per lamp product.</summary>
    public const int LampCount = 6;

    /// <summary>World height of the storage's own stage (its x stays 0: the lamp slides run on world x).</summary>
    public const float StageY = 100f;

    // 128 pixels a unit, as the colony; the canvas is 1080 x 1920
    private const float PixelsPerUnit = 128f;
    /// <summary>
    /// Heights are in world units from the stage's centre. The camera shows 7.5 units up and down,
    /// so the box row at -5.6 sits 1.9 above the bottom edge and the evict box at 5.2 sits 2.3
    /// below the top.
    /// </summary>
    private const float BoxRowY = -5.6f;
    private const float EvictY = 5.2f;
    /// <summary>
    /// Six boxes at this spacing run from x -3.25 to 3.25, inside the 4.2 units (540 / 128) between
    /// the centre and a side of the canvas. A higher LampCount needs a smaller spacing to stay in
    /// view.
    /// </summary>
    private const float BoxSpacing = 1.3f;

    /// <summary>
    /// Night is the background of the camera and the area, Ink the light text drawn on it, and
    /// ButtonInk the dark text for the pale buttons and the offer texts.
    /// </summary>
    private static readonly Color Night = new(0.13f, 0.15f, 0.27f);
    private static readonly Color Ink = new(1f, 0.97f, 0.88f);
    private static readonly Color ButtonColour = new(0.98f, 0.93f, 0.75f);
    private static readonly Color ButtonInk = new(0.3f, 0.2f, 0.05f);

    /// <summary>
    /// Only stores the builders under their scene names; the trees are made when the runtime calls
    /// a builder. The colony's lamp house is not registered, as BuildColony adds it to a world that
    /// already exists.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(ScreenScene, BuildScreen);
        scenes.Register(NamePopupScene, BuildNamePopup);
    }

    // ---- the storage screen ----

    private static void BuildScreen(Scene scene)
    {
        // The scene is part of the builder's signature, but the objects below are created without
        // passing it on.
        _ = scene;
        Dictionary<string, Sprite> art = Sheet("Sprites/Storage");
        Font? font = DefaultFont;
        // Without a purchase registry the default product list is used, so the screen can be built
        // on its own. The order of the list decides which lamp sells which product.
        IReadOnlyList<string> products = KIVPurchasing.Exists ? KIVPurchasing.Instance.StorageIAPIDs : KIVPurchasing.DefaultStorageIAPIDs;

        var screenRoot = new SceneObject(StorageScreen.ViewName);
        // Kept inactive until the last line of this method: components such as
        // StorageOnDuckMoveLogic and RadialDropboxMenu read their fields in Start and OnEnable,
        // and those fields are filled in further down.
        screenRoot.SetActive(false);
        StorageScreen screen = screenRoot.Add<StorageScreen>();
        // the world of the screen stands on its own stage; the canvas stays at the root, at the origin
        var root = new SceneObject("Stage", screenRoot.Transform);
        // Children of the stage use local positions measured from here, so local (0, 0.8) is world
        // (0, 100.8). World objects belong under the stage, since anything left at the screen root
        // would stand at the colony's height.
        root.Transform.Position = new Vector3(0f, StageY, 0f);
        screen.OwnFrameState = new FrameState();
        screen.DuckScaling = 0.7f;

        var cameraObject = new SceneObject("Storage camera", root.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        // Half the view height in world units: 7.5 x 128 = 960, half of the 1920 canvas. This
        // match lets a stage position times PixelsPerUnit give the canvas position of a caption;
        // changing the size alone moves the captions off their boxes.
        camera.OrthographicSize = 7.5f;
        camera.BackgroundColor = Night;
        // The camera starts switched off although it is marked as main, so building the screen
        // does not by itself put it in place of the colony's camera.
        cameraObject.SetActive(false);
        screen.m_screenCamera = camera;

        var areaObject = new SceneObject("Storage area", root.Transform);
        // Inactive while its tag, sub-areas, camera and bounds are set, so the area does not come
        // up half configured.
        areaObject.SetActive(false);
        Area area = areaObject.Add<Area>();
        area.m_areaTag = AreaTags.StorageArea;
        // One sub-area per lamp, in line with the drop boxes, which send ducks to StorageArea with
        // a lamp index from 0 to 5.
        area.SubAreas = LampCount;
        area.m_activeCamera = camera;
        area.m_color = area.m_activeColor = Night;
        area.m_darkModeColor = new Color(0.06f, 0.07f, 0.13f);
        RectTransform bounds = RectTransform.Create("Storage bounds", areaObject.Transform);
        // Both anchors are at zero, so the 2.6 x 1.8 size is absolute. The size and the 0.3 offset
        // repeat those of "Inside" in BuildLamp; change the two together, or the area's bounds no
        // longer match the inside of the lamps.
        bounds.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(2.6f, 1.8f), new Vector2(0f, 0.3f));
        area.m_boundaries = bounds;
        areaObject.SetActive(true);
        screen.m_area = area;

        RectTransform canvas = CanvasRoot("Storage canvas", 12, screenRoot.Transform);
        // The two materials are shared by the lamps and the drop boxes, so changing the colour of
        // one shows on everything that uses it at that moment.
        var greyed = new Material(Shader.DefaultSprite) { Name = "LampGreyed", Color = new Color(0.5f, 0.5f, 0.55f) };
        var lit = new Material(Shader.DefaultSprite) { Name = "LampLit" };

        var texts = new List<LampUI>();
        for (int i = 0; i < LampCount; i++)
        {
            // With fewer products than lamps the remaining lamps get an empty product ID, which
            // StorageCapacity.Owns never reports as owned. Products beyond LampCount get no lamp.
            Lamp lamp = BuildLamp(root, i, i < products.Count ? products[i] : string.Empty, art, greyed, lit);
            // Has to follow BuildLamp, because it hangs the buy tile on the LampSpriteUI that
            // BuildLamp puts on the lamp.
            LampUI lampTexts = BuildLampTexts(canvas, font, i, lamp);
            // ToggleRadialMenu finds the texts to hide through the current lamp's LampUI, so
            // without this link they would stay on screen while a duck is held.
            lamp.LampUI = lampTexts;
            texts.Add(lampTexts);
            // The position in this list is the lamp's index. RadialDropboxMenu pairs its box i
            // with LampAt(i), so lamps have to be added in the same order as the boxes.
            screen.Lamps.Add(lamp);
        }

        // page buttons, dots and the back button
        RectTransform paging = Rect("Paging", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(1000f, 120f));
        KIVButton previous = TextButton(paging, font, "Previous", "<", new Vector2(-420f, 0f), new Vector2(140f, 110f));
        KIVButton next = TextButton(paging, font, "Next", ">", new Vector2(420f, 0f), new Vector2(140f, 110f));
        previous.OnClick.AddListener(screen._OnPrevButtonClick);
        next.OnClick.AddListener(screen._OnNextButtonClick);
        RectTransform dots = Rect("Dots", paging, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 60f));
        HorizontalLayoutGroup row = dots.SceneObject.Add<HorizontalLayoutGroup>();
        row.Spacing = 18f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The row only places the dots and leaves their size at 48 x 48. Six of them with gaps of
        // 18 take 6 x 48 + 5 x 18 = 378 of the 560 units.
        row.ChildControlWidth = row.ChildControlHeight = false;
        LampPagingLogic pagingLogic = dots.SceneObject.Add<LampPagingLogic>();
        pagingLogic.m_pageDotObject = BuildDot(dots, art);
        screen.m_lampPagingLogic = pagingLogic;

        KIVButton back = TextButton(canvas, font, "Back", "", new Vector2(150f, 0f), new Vector2(220f, 100f), new Vector2(0f, 0f), 110f);
        // The empty label made TextButton add a LocaliseText for this key to go to. The search
        // includes inactive objects because the whole screen is still inactive here.
        back.GetInChildren<LocaliseText>(true)?.SetText(ViewKeys.Hud.Back);
        back.OnClick.AddListener(screen.PerformCustomBackBehaviour);

        // the drop menu: a box per lamp along the bottom and the way home at the top, shown while a duck is held
        var dropBoxes = new SceneObject("Drop boxes", root.Transform);
        // Centred and as large as the canvas, so its children can use stage positions times
        // PixelsPerUnit directly.
        RectTransform boxTexts = Rect("Drop box counts", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 1920f));
        RadialDropboxMenu menu = dropBoxes.Add<RadialDropboxMenu>();
        for (int i = 0; i < LampCount; i++)
            menu.m_menuLamps.Add(BuildDropBox(dropBoxes, boxTexts, font, art, i, greyed, lit));
        // The counts are canvas objects and cannot be children of the world boxes, so the follower
        // shows and hides them when ToggleRadialMenu switches the boxes.
        dropBoxes.Add<ActiveFollower>().m_followers.Add(boxTexts.SceneObject);
        dropBoxes.SetActive(false);
        // Hidden directly as well, so the texts start out hidden without relying on the follower's
        // OnDisable while the screen root is still inactive.
        boxTexts.SceneObject.SetActive(false);

        var evict = new SceneObject("Evict box", root.Transform);
        evict.Transform.LocalPosition = new Vector3(0f, EvictY, 0f);
        Renderer(evict, art.GetValueOrDefault("EvictBox"), 4);
        LampDropBox home = evict.Add<LampDropBox>();
        home.m_targetArea = AreaTags.MainArea;
        // -1 stands for no lamp: a duck dropped here goes to the main area, not to a storage
        // sub-area.
        home.m_lampIndex = -1;
        // Placed 1.1 units below the box: (5.2 - 1.1) x 128 = 524.8 canvas units above the centre.
        // Its parent is the drop box text group, so it shows only while that group is active too;
        // ToggleRadialMenu switches both on together.
        Text evictLabel = Caption(boxTexts, font, "Evict label", new Vector2(0f, (EvictY - 1.1f) * PixelsPerUnit), new Vector2(600f, 60f), 34, Ink);
        evictLabel.SceneObject.Add<LocaliseText>().SetText(StorageKeys.Evict);
        evict.Add<ActiveFollower>().m_followers.Add(evictLabel.SceneObject);
        evict.SetActive(false);
        evictLabel.SceneObject.SetActive(false);

        var puff = new SceneObject("Feather puff", root.Transform);
        Renderer(puff, art.GetValueOrDefault("FeatherPuff"), 20);
        // The animator has to sit on the puff object itself: StorageOnDuckMoveLogic moves, shows
        // and hides the animator's own object, and hides it again once the state's normalized time
        // reaches 1.
        Animator puffAnimator = puff.Add<Animator>();
        puffAnimator.ControllerName = "Controllers/FeatherPuff";
        puff.SetActive(false);

        StorageOnDuckMoveLogic moveLogic = screenRoot.Add<StorageOnDuckMoveLogic>();
        moveLogic.m_pagingWidget = paging.SceneObject;
        moveLogic.m_backButton = back.SceneObject;
        moveLogic.m_dropBoxes = dropBoxes;
        moveLogic.m_evictBox = evict;
        moveLogic.m_featherPoofAnimation = puffAnimator;
        screen.m_storageOnDuckMoveLogic = moveLogic;
        screen.m_radialDropboxMenu = menu;
        screenRoot.Add<StorageDuckCarrier>();

        screen.m_lampCTA = BuildOfferBubble(canvas, font);
        // Comes last, when the references above are set; anything wired after this line could be
        // missed by the components that start here.
        screenRoot.SetActive(true);
    }

    private static Lamp BuildLamp(SceneObject root, int index, string product, Dictionary<string, Sprite> art, Material greyed, Material lit)
    {
        // The lamp object stays in place while the tween moves its child "Body". Picture and
        // inside both hang under the body, so the place for the ducks slides along with the
        // picture.
        var lampObject = new SceneObject("Lamp " + index, root.Transform);
        var body = new SceneObject("Body", lampObject.Transform);
        var picture = new SceneObject("Picture", body.Transform);
        picture.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        SpriteRenderer sprite = Renderer(picture, art.GetValueOrDefault("Lamp"), -5);
        RectTransform inside = RectTransform.Create("Inside", body.Transform);
        inside.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(2.6f, 1.8f), new Vector2(0f, 0.3f));

        Lamp lamp = lampObject.Add<Lamp>();
        lamp.ProductID = product;
        lamp.AreaObjectLocation = inside;
        LampTween slide = lampObject.Add<LampTween>();
        slide.m_targetTransform = body.Transform;
        // A slide of 9 units is more than twice the 4.2 units from the centre to the side of the
        // view, which takes the middle of the lamp well out of sight.
        slide.m_entryPos = slide.m_exitPos = 9f;
        slide.m_timeToFadeIn = 0.35f;
        slide.m_timeToFadeOut = 0.3f;
        slide.m_showPositionCurve = Engine.Tweening.Ease.OutCubic;
        slide.m_hidePositionCurve = Engine.Tweening.Ease.InCubic;
        lamp.m_lampTween = slide;
        LampSpriteUI looks = lampObject.Add<LampSpriteUI>();
        looks.m_sprite = sprite;
        looks.m_greyedMaterial = greyed;
        looks.m_defaultMaterial = lit;
        // BuildLampTexts reaches the locked look through this property, so it has to be set before
        // the lamp is returned.
        lamp.LampSpriteUI = looks;
        return lamp;
    }

    private static LampUI BuildLampTexts(RectTransform canvas, Font? font, int index, Lamp lamp)
    {
        RectTransform group = Rect("Lamp texts " + index, canvas, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1000f, 300f));
        LampUI texts = group.SceneObject.Add<LampUI>();
        // Must equal the lamp's position in the screen's Lamps list.
        texts.m_lampIndex = index;

        RectTransform nameGroup = Rect("Name", group, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 300f));
        // Name, room info and locked info each have a CanvasGroup and a tween of their own, so
        // they can fade independently of one another.
        LampNameTweem nameFade = nameGroup.SceneObject.Add<LampNameTweem>();
        nameFade.m_targetCanvas = nameGroup.SceneObject.Add<CanvasGroup>();
        texts.m_nameTween = nameFade;
        Text name = Caption(nameGroup, font, "Name text", new Vector2(0f, 90f), new Vector2(760f, 100f), 64, Ink);
        name.FontStyle = FontStyle.Bold;
        texts.m_currentLampText = name.SceneObject.Add<LocaliseSmartText>();

        RectTransform room = Rect("Room info", group, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 300f));
        CanvasGroup roomGroup = room.SceneObject.Add<CanvasGroup>();
        LampNameTweem roomFade = room.SceneObject.Add<LampNameTweem>();
        roomFade.m_targetCanvas = roomGroup;
        texts.m_roomInfoTween = roomFade;
        KIVButton edit = TextButton(room, font, "Edit name", "Aa", new Vector2(430f, 90f), new Vector2(100f, 90f));
        edit.OnClick.AddListener(texts.OnChangeLampName);
        texts.m_editNameIcon = edit.SceneObject;
        // The capacity and the locked text both stand at the centre of the group, so they would
        // overlap if room info and locked info were visible at once.
        SmartText count = SmartLabel(room, font, "Capacity", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(400f, 70f), 48, Ink);
        DuckLimitUI limit = count.SceneObject.Add<DuckLimitUI>();
        limit.m_currentText = count;
        texts.m_LampCapacityText = limit;

        RectTransform locked = Rect("Locked info", group, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 300f));
        CanvasGroup lockedGroup = locked.SceneObject.Add<CanvasGroup>();
        LampNameTweem lockedFade = locked.SceneObject.Add<LampNameTweem>();
        lockedFade.m_targetCanvas = lockedGroup;
        texts.m_lockedInfoTween = lockedFade;
        Text lockedText = Caption(locked, font, "Locked text", new Vector2(0f, 0f), new Vector2(800f, 70f), 40, Ink);
        lockedText.SceneObject.Add<LocaliseText>().SetText(StorageKeys.LockedInfo);
        texts.m_lockedRoomInfo = lockedText.SceneObject;

        // the buy tile rides with the locked texts, so it fades with its lamp
        RectTransform upsellRect = Rect("Unlock upsell", locked, new Vector2(0.5f, 0.5f), new Vector2(0f, -980f), new Vector2(700f, 240f));
        // Switched off before its components are added, so the tile starts hidden and is not
        // active while still unwired.
        upsellRect.SceneObject.SetActive(false);
        LampUnlockUpsell upsell = upsellRect.SceneObject.Add<LampUnlockUpsell>();
        PurchasableProductUI tile = upsellRect.SceneObject.Add<PurchasableProductUI>();
        upsell.m_productUI = tile;
        KIVButton buy = TextButton(upsellRect, font, "Buy", "", new Vector2(0f, 30f), new Vector2(340f, 110f));
        buy.GetInChildren<LocaliseText>(true)?.SetText(StorageKeys.Buy);
        buy.OnClick.AddListener(tile.OnBuyPressed);
        // One press reaches two listeners: the product tile and the upsell around it.
        buy.OnClick.AddListener(upsell.OnUpgradeUpsellAreaPressed);
        upsell.m_buyButton = buy;
        // Shares place and size with the buy button, so only one of the two should be shown. It
        // cannot be pressed, as it only reports that a purchase is pending.
        KIVButton pending = TextButton(upsellRect, font, "Buy pending", "", new Vector2(0f, 30f), new Vector2(340f, 110f));
        pending.GetInChildren<LocaliseText>(true)?.SetText(StorageKeys.BuyPending);
        pending.Interactable = false;
        upsell.m_buyPendingButton = pending.SceneObject;
        Text condition = Caption(upsellRect, font, "Purchase text", new Vector2(0f, -70f), new Vector2(700f, 60f), 34, Ink);
        upsell.m_purchaseLampText = condition.SceneObject.Add<LocaliseSmartText>();
        // Links the buy tile from the lamp's world side to this canvas object; the null-forgiving
        // mark relies on BuildLamp having set LampSpriteUI.
        lamp.LampSpriteUI!.m_lockedUI = upsell;
        return texts;
    }

    private static LampPageDot BuildDot(RectTransform parent, Dictionary<string, Sprite> art)
    {
        // Builds a dot with four stacked looks, one for each mix of selected or not and locked or
        // not.
        RectTransform dot = RectTransform.Create("Dot", parent);
        dot.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(48f, 48f), Vector2.Zero);
        LampPageDot pageDot = dot.SceneObject.Add<LampPageDot>();
        SceneObject Look(string name)
        {
            RectTransform look = RectTransform.Create(name, dot);
            // Anchors from zero to one with no extra size stretch the look over the whole dot, so
            // only the dot's own size needs changing.
            look.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Image image = look.SceneObject.Add<Image>();
            // The object name is also the end of the sprite key: "DotSelected" reads
            // "LampDotSelected". A key that is not in the atlas gives an empty sprite, not an
            // exception.
            image.Sprite = art.GetValueOrDefault("Lamp" + name);
            image.RaycastTarget = false;
            return look.SceneObject;
        }
        pageDot.m_dotSelected = Look("DotSelected");
        pageDot.m_dotUnselected = Look("DotUnselected");
        pageDot.m_locked = Look("DotLocked");
        pageDot.m_lockedUnselected = Look("DotLockedUnselected");
        return pageDot;
    }

    private static RadialLampDropbox BuildDropBox(SceneObject parent, RectTransform texts, Font? font, Dictionary<string, Sprite> art, int index,
        Material greyed, Material lit)
    {
        // Centres the row on x 0: index 0 gives (0 - 2.5) x 1.3 = -3.25 and index 5 gives 3.25.
        // The division by 2f matters, since whole-number division would give 2 and shift the row
        // half a box to the right.
        float x = (index - (LampCount - 1) / 2f) * BoxSpacing;
        var boxObject = new SceneObject("Drop box " + index, parent.Transform);
        boxObject.Transform.LocalPosition = new Vector3(x, BoxRowY, 0f);
        boxObject.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        Renderer(boxObject, art.GetValueOrDefault("DropBox"), 4);
        var lampIcon = new SceneObject("Lamp icon", boxObject.Transform);
        // Scales multiply down the tree, so inside a box of 0.85 the icon is drawn at 0.16 x 0.85
        // = 0.136 of its sprite size.
        lampIcon.Transform.LocalScale = new Vector3(0.16f, 0.16f, 1f);
        SpriteRenderer icon = Renderer(lampIcon, art.GetValueOrDefault("Lamp"), 5);
        Animator animator = boxObject.Add<Animator>();
        animator.ControllerName = "Controllers/DropBox";

        LampDropBox drop = boxObject.Add<LampDropBox>();
        drop.m_targetArea = AreaTags.StorageArea;
        // Has to match the box's place in m_menuLamps: the menu shows the lamp at that place,
        // while the drop sends the duck to this index.
        drop.m_lampIndex = index;
        drop.m_halfSize = new Vector2(0.6f, 0.6f);
        DropBoxAnimaitonReactor pulse = boxObject.Add<DropBoxAnimaitonReactor>();
        // Set before the reactor starts, because its Start subscribes to the hit box once and does
        // nothing when there is none.
        pulse.m_hitBox = drop;
        pulse.m_animator = animator;

        RadialLampDropbox box = boxObject.Add<RadialLampDropbox>();
        box.m_lampImage = icon;
        // The same animator serves two components: RadialLampDropbox sets its "Held" bool for
        // unlocked lamps and the reactor sets "Pulse" while a held duck is over the box. The
        // controller needs both parameters.
        box.m_onHeldAnimator = animator;
        box.m_lockedLampMaterial = greyed;
        box.m_defaultLampMaterial = lit;
        // The caption's place on the canvas, 0.95 units below the box: for index 0 that is (-3.25
        // x 128, -6.55 x 128) = (-416, -838.4).
        Vector2 at = new(x * PixelsPerUnit, (BoxRowY - 0.95f) * PixelsPerUnit);
        SmartText count = SmartLabel(texts, font, "Count " + index, new Vector2(0.5f, 0.5f), at, new Vector2(200f, 50f), 32, Ink);
        DuckLimitUI limit = count.SceneObject.Add<DuckLimitUI>();
        limit.m_currentText = count;
        box.m_capacity = limit;
        // Takes the same spot as the count, because SetStorageCount shows just one of them: with a
        // limit of 10, nine ducks show the count and ten show this text. A locked lamp shows
        // neither.
        Text full = Caption(texts, font, "Full " + index, at, new Vector2(200f, 50f), 32, new Color(1f, 0.55f, 0.45f));
        full.SceneObject.Add<LocaliseText>().SetText(StorageKeys.Full);
        box.m_fullText = full.SceneObject;
        var padlock = new SceneObject("Lock", boxObject.Transform);
        padlock.Transform.LocalPosition = new Vector3(0.35f, 0.35f, 0f);
        padlock.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Sorting orders stack the parts: box 4, lamp icon 5, padlock 6.
        Renderer(padlock, Sheet("Sprites/Widgets").GetValueOrDefault("IconLock"), 6);
        box.m_lockIcon = padlock;
        return box;
    }

    private static LampCTA BuildOfferBubble(RectTransform canvas, Font? font)
    {
        Image bubble = Sliced("Lamp offer bubble", canvas, Sheet("Sprites/Widgets").GetValueOrDefault("Tooltip"), new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(620f, 100f));
        Text text = Caption(bubble.RectTransform!, font, "Text", Vector2.Zero, new Vector2(600f, 90f), 36, ButtonInk);
        SpeechBubble speech = bubble.SceneObject.Add<SpeechBubble>();
        speech.SpeechText = text.SceneObject.Add<LocaliseText>();
        KIVButton button = bubble.SceneObject.Add<KIVButton>();
        button.OnClick.AddListener(speech.OnClicked);
        speech.CtaButton = button;
        LampCTA offer = bubble.SceneObject.Add<LampCTA>();
        offer.m_speechBubble = speech;
        // A tap is meant as a call to action, so the bubble is told not to dismiss itself on tap.
        offer.m_speechData = new SpeechBubble.SpeechBubbleData { TextKey = StorageKeys.OfferBubble, IsCTA = true, DismissOnTap = false };
        return offer;
    }

    // ---- the rename popup ----

    private static void BuildNamePopup(Scene scene)
    {
        _ = scene;
        Font? font = DefaultFont;
        var rootObject = new SceneObject(StorageLampNameChange.ViewName);
        // Kept inactive until the fields below are set, as the popup's Awake already looks for its
        // input field.
        rootObject.SetActive(false);
        RectTransform p = PopupPanel(rootObject, 200, Sheet("Sprites/Widgets"), new Vector2(860f, 520f));
        Title(p, "Title", new Vector2(0f, 170f), new Vector2(760f, 90f), 52, new Color(0.12f, 0.16f, 0.3f), StorageKeys.RenameTitle);

        RectTransform fieldRect = Rect("Name field", p, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(680f, 90f));
        // a light grey box on the white panel, so the field shows where to type before it is clicked
        fieldRect.SceneObject.Add<Image>().Color = new Color(0.88f, 0.89f, 0.92f);
        SmartTextInputField field = TextField(fieldRect, font, 44, new Color(0.2f, 0.2f, 0.3f), new Vector2(-32f, -12f));
        field.customCaretColor = true;
        field.caretWidth = 2;

        KIVButton confirm = TextButton(p, font, "Confirm", "", new Vector2(130f, -150f), new Vector2(240f, 100f));
        confirm.GetInChildren<LocaliseText>(true)?.SetText(StorageKeys.RenameConfirm);
        KIVButton close = TextButton(p, font, "Close", "", new Vector2(-130f, -150f), new Vector2(240f, 100f));
        close.GetInChildren<LocaliseText>(true)?.SetText(ViewKeys.Hud.Back);

        StorageLampNameChange popup = rootObject.Add<StorageLampNameChange>();
        popup.m_inputField = field;
        popup.m_confirmButton = confirm;
        // Keeps input from the main screen behind the popup while the name is edited.
        popup.BlockMainScreenInput = true;
        field.onValueChanged.AddListener(popup.OnInputFieldUpdated);
        confirm.OnClick.AddListener(popup.OnConfirm);
        // Close takes the same route as the back key, so the typed name is dropped and the lamp
        // keeps its old one.
        close.OnClick.AddListener(popup.PerformCustomBackBehaviour);
        rootObject.SetActive(true);
    }

    // ---- the colony's lamp house ----

    /// <summary>The lamp house by the pond, its trial and bought looks, and the offer buttons by it and the nests.</summary>
    public static void BuildColony(SceneObject world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Dictionary<string, Sprite> art = Sheet("Sprites/Storage");
        // world taps and carried ducks go through the router from the start, and world input is on
        // (whoever places these first keeps them)
        _ = InputSorter.Instance;
        // The world is searched as well, inactive objects included, so a manager already placed
        // there is not doubled even when Exists does not report it.
        if (!InputManager.Exists && world.GetInChildren<InputManager>(includeInactive: true) == null)
            world.Add<InputManager>();

        var house = new SceneObject("Lamp house", world.Transform);
        house.Transform.Position = new Vector3(3.9f, -1.4f, 0f);
        Renderer(house, art.GetValueOrDefault("LampHouseBought"), -3);
        var trialLook = new SceneObject("Trial look", house.Transform);
        Renderer(trialLook, art.GetValueOrDefault("LampHouseTrial"), -2);
        var boughtLook = new SceneObject("Bought look", house.Transform);
        Renderer(boughtLook, art.GetValueOrDefault("LampHouseBought"), -2);
        // The house's own sprite is not drawn; what the player sees comes from the trial and
        // bought looks below it, which LampTrialLogic receives.
        house.Get<SpriteRenderer>()!.Enabled = false;
        Animator animator = house.Add<Animator>();
        animator.ControllerName = "Controllers/LampHouse";
        BoxCollider2D collider = house.Add<BoxCollider2D>();
        collider.Size = new Vector2(2f, 2f);
        collider.Offset = new Vector2(0f, 1f);
        LampTrialLogic trial = house.Add<LampTrialLogic>();
        trial.m_lampTrialSprite = trialLook;
        trial.m_lampPurchase = boughtLook;
        house.Add<LampHouseEntrance>();

        // The logic gets an object of its own beside the house, so it stays active while the house
        // it controls is switched off.
        var logicObject = new SceneObject("DuckStorageLogic", world.Transform);
        DuckStorageLogic logic = logicObject.Add<DuckStorageLogic>();
        logic.m_duckStorageObject = house;
        logic.m_lampTrialLogic = trial;
        logic.m_houseAnimator = animator;
        house.SetActive(false);

        var offers = new SceneObject("First-time offers", world.Transform);
        FTOButtonController controller = offers.Add<FTOButtonController>();
        controller.m_ftoButtons.Add(OfferButton(offers, FTOOffers.LampOfferID, new Vector3(2.3f, 0.2f, 0f)));
        controller.m_ftoButtons.Add(OfferButton(offers, FTOOffers.NestOfferID, new Vector3(-3.2f, -3.4f, 0f)));
    }

    private static FTOButton OfferButton(SceneObject parent, string id, Vector3 position)
    {
        var buttonObject = new SceneObject("Offer " + id, parent.Transform);
        buttonObject.Transform.Position = position;
        // The button, collider and texts sit under this inner object, which is the one shown and
        // hidden. The outer object only holds the position.
        var look = new SceneObject("Look", buttonObject.Transform);
        Renderer(look, Sheet("Sprites/Hud").GetValueOrDefault("HudStore"), 8);
        BoxCollider2D collider = look.Add<BoxCollider2D>();
        collider.Size = new Vector2(1f, 1f);
        FTOButton button = look.Add<FTOButton>();
        button.m_ftoID = id;
        button.m_rootSceneObject = look;
        // the texts under the button: a small canvas in the world (100 canvas units to a world unit)
        RectTransform texts = RectTransform.Create("Texts", look.Transform);
        texts.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(320f, 60f), Vector2.Zero);
        texts.LocalPosition = new Vector3(0f, -0.85f, 0f);
        // At this scale the 320 x 60 text area covers 3.2 x 0.6 world units.
        texts.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        texts.SceneObject.Add<Canvas>().RenderMode = RenderMode.WorldSpace;
        button.m_timeComposite = texts.SceneObject.Add<KIVTimerComposite>();
        // Timer, pending and collect texts lie on the same spot, so only one of them should be
        // active at a time.
        SmartText timer = SmartLabel(texts, DefaultFont, "Timer", Vector2.Zero, new Vector2(320f, 60f), 34, ButtonInk);
        KIVTimerTimeRemainingView countdown = timer.SceneObject.Add<KIVTimerTimeRemainingView>();
        countdown.m_timerText = timer;
        button.m_timerText = timer.SceneObject;
        button.m_pendingText = Caption(texts, DefaultFont, "Pending", Vector2.Zero, new Vector2(320f, 60f), 34, ButtonInk).SceneObject;
        button.m_pendingText.Add<LocaliseText>().SetText(StorageKeys.OfferPending);
        button.m_collectText = Caption(texts, DefaultFont, "Collect", Vector2.Zero, new Vector2(320f, 60f), 34, ButtonInk).SceneObject;
        button.m_collectText.Add<LocaliseText>().SetText(StorageKeys.OfferCollect);
        // The offer starts hidden, and its button component with it. FTOButtonController sits on
        // the parent object, so it stays active and keeps the button in its list.
        look.SetActive(false);
        return button;
    }

    // ---- helpers ----

    /// <summary>The sprites of a generated atlas, read afresh (see <see cref="SceneKit.Sheet"/>).</summary>
    internal static Dictionary<string, Sprite> Sheet(string name) => SceneKit.Sheet(name);

    /// <summary>
    /// A higher order is drawn on top: the house parts use -3 and -2, the lamps -5, the drop boxes
    /// 4 to 6, the offers 8 and the puff 20. The sprite may be null, as callers look it up with
    /// GetValueOrDefault.
    /// </summary>
    private static SpriteRenderer Renderer(SceneObject target, Sprite? sprite, int order)
    {
        SpriteRenderer renderer = target.Add<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// A non-empty label is used as literal text. An empty one adds a LocaliseText instead, which
    /// the caller then finds and gives a key; on a button with a literal label that lookup finds
    /// nothing and the key is silently skipped. The anchor defaults to the parent's centre, and
    /// yFromAnchor is added to the y position: the back button's (150, 0) with 110 ends up at (150,
    /// 110).
    /// </summary>
    private static KIVButton TextButton(RectTransform parent, Font? font, string name, string label, Vector2 position, Vector2 size,
        Vector2? anchor = null, float yFromAnchor = 0f)
    {
        KIVButton button = LabelButton(parent, font, name, Sheet("Sprites/Widgets").GetValueOrDefault("ButtonDefault"), anchor ?? new Vector2(0.5f, 0.5f),
            position + new Vector2(0f, yFromAnchor), size, ButtonColour, 40, ButtonInk, out Text text, label.Length > 0 ? label : null);
        if (label.Length == 0)
            text.SceneObject.Add<LocaliseText>();
        return button;
    }
}

/// <summary>Keeps other objects (canvas texts of world boxes) shown exactly while this object is.</summary>
internal sealed class ActiveFollower : Component
{
    /// <summary>
    /// Followers change only when this object is enabled or disabled. One that is added in between,
    /// or switched by other code, keeps its own state until the next change.
    /// </summary>
    public List<SceneObject> m_followers = [];

    protected override void OnEnable() => Set(true);

    protected override void OnDisable() => Set(false);

    private void Set(bool active)
    {
        foreach (SceneObject follower in m_followers)
        {
            // A follower can be destroyed before this object, so dead entries are passed over;
            // they stay in the list.
            if (follower.IsAlive())
                follower.SetActive(active);
        }
    }
}
