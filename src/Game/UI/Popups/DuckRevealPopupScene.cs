/*
 * Builds the object trees of two popups in code instead of loading them from a scene asset.
 * Register hands the build methods to the scene runtime; Build then makes a canvas root, adds the
 * DuckRevealPopup component and fills its fields while it creates the egg stage, the duck stage
 * and the name panel, and BuildSkipOptions does the same for SkipOptionsPopup. The order of steps
 * matters, because later helpers read popup fields that earlier ones set, and the root is switched
 * on last. The small private helpers make repeated pieces and draw the round, hole and sparkle
 * sprites pixel by pixel. FamilySlots works at run time: it moves the two parent slots into the
 * family panel when that panel is enabled and puts them back when it is disabled.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using KIV.Localisation;
using static KIV.SceneKit;
using SmartText = Tarnwick.UI.SmartText.SmartText;

namespace KIV;

/// <summary>
/// The scenes of the duck reveal popup and of the skip-options popup, built in the 1080 x 1920
/// design's canvas units: the egg stage (the egg, its name, tip, parents, upgrade and close) and the
/// duck stage (spotlight, sparkles, the draggable duck, name, parts, label, favourite, family tree,
/// rename, continue and the hole).
/// </summary>
internal static class DuckRevealPopupScene
{
    public const string SceneName = "DuckRevealPopup";
    public const string SkipOptionsSceneName = "SkipOptionsPopup";

    /// <summary>
    /// The skip-options popup adds 20 to this, so its canvas sorts at 230 against 210 for the
    /// reveal popup.
    /// </summary>
    private const int SortingOrder = 210;

    /// <summary>The heads-up flag the popup turns off while open.</summary>
    public const string ToastFlagKey = "CanShowToastNotifications";
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Light = new(0.97f, 0.96f, 0.9f);
    private static readonly Color Green = new(0.55f, 0.8f, 0.5f);
    private static readonly Color Grey = new(0.8f, 0.82f, 0.86f);

    /// <summary>
    /// Passes build methods as delegates, so no objects are made here. A null runtime throws before
    /// anything is registered.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
        scenes.Register(SkipOptionsSceneName, BuildSkipOptions);
        scenes.Register(EggHatchInfoPopupScene.SceneName, EggHatchInfoPopupScene.Build);
    }

    public static void Build(Scene scene)
    {
        // The parameter is there to fit the delegate that Register passes on; the tree hangs from
        // the canvas root made on the next line.
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, SortingOrder, darkness: 0.8f);
        Font? font = DefaultFont;
        // The component is added before any child exists, because the steps below both write its
        // fields and read them back, and wire its methods as listeners.
        DuckRevealPopup popup = root.SceneObject.Add<DuckRevealPopup>();
        popup.BlockMainScreenInput = true;
        // the heads-up display lies under the popups: a toast the hatch brings (a set's new duck)
        // waits for the hub instead of sliding in under the reveal's header
        popup.FrameStateOverride = new FrameStateOverride([new(ToastFlagKey, false)]);

        // ---- egg stage ----
        RectTransform egg = Stage(root, "EggPanel");
        popup.m_eggPanel = egg.SceneObject;
        // The placeholder is replaced inside the localisation key, not in the translated text, so
        // the label starts with the key of the "common" egg. Ordinal comparison keeps the
        // replacement independent of the culture.
        popup.m_rarityText = Localise(Label(egg, font, "EggName", new Vector2(0f, 640f), new Vector2(900f, 110f), 64, Light), RevealKeys.EggName.Replace("{0}", "common", StringComparison.Ordinal));
        // the idle glow, behind the egg; it goes while the egg breaks
        Image glow = Add<Image>("NormalAnim", egg, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(640f, 640f));
        glow.Sprite = CircleSprite();
        glow.Color = new Color(1f, 0.93f, 0.7f, 0.45f);
        glow.RaycastTarget = false;
        Image eggImage = Add<Image>("Egg", egg, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(520f, 520f));
        eggImage.PreserveAspect = true;
        popup.m_eggImage = eggImage;
        KIVButton tap = eggImage.SceneObject.Add<KIVButton>();
        tap.OnClick.AddListener(popup.ShakeEgg);

        // the shell pieces of the break, grown and thrown by the egg's animator
        RectTransform pieces = Rect("Pieces", egg, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), Vector2.Zero);
        // Its holder has zero size and sits at the egg image's own position (0, 80), so pieces
        // placed at its centre line up with the egg.
        EggSpriteSwapController breakPieces = pieces.SceneObject.Add<EggSpriteSwapController>();
        // the break: a burst of light behind the shell pieces, shown only while the egg breaks
        RectTransform breaking = Rect("Break", pieces, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Image burst = Add<Image>("Burst", breaking, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 760f));
        // Falls back to the generated circle when the sheet has no entry of this name, so the
        // burst has a sprite either way.
        burst.Sprite = Sheet("Sprites/Rewards").GetValueOrDefault("GodRays") ?? CircleSprite();
        burst.Color = new Color(1f, 0.97f, 0.8f, 0.9f);
        burst.RaycastTarget = false;
        // Starts at zero scale, like the shell pieces, so nothing shows until something scales it
        // up. It is created before them and so comes first among its siblings, behind the shell.
        burst.Transform.LocalScale = Vector3.Zero;
        breakPieces.m_shellTop = Piece(breaking, "Top");
        breakPieces.m_shellBottom = Piece(breaking, "Bottom");
        breakPieces.m_shardsL = Piece(breaking, "ShardsLeft");
        breakPieces.m_shardsR = Piece(breaking, "ShardsRight");
        // The controller holds both looks: the idle glow, which starts active, and the break
        // group, which is switched off just below.
        breakPieces.m_normalAnim = glow.SceneObject;
        breakPieces.m_breakAnim = breaking.SceneObject;
        breaking.SceneObject.SetActive(false);
        popup.m_eggSpriteSwap = breakPieces;
        popup.m_eggAnimator = WithController(root.SceneObject, EggController);

        Localise(Label(egg, font, "TapHint", new Vector2(0f, -260f), new Vector2(900f, 70f), 40, Light), RevealKeys.TapToHatch);
        Text tip = Label(egg, font, "Tip", new Vector2(0f, -720f), new Vector2(900f, 120f), 34, Light);
        // The localising component is added without a key here, unlike the fixed captions that go
        // through Localise. The popup keeps the component, and the tip text itself is the button
        // that calls CycleTips.
        popup.m_tipText = tip.SceneObject.Add<LocaliseText>();
        tip.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.CycleTips);

        (popup.m_duckMother, popup.m_duckMotherEmpty, popup.m_duckNameMother) = ParentSlot(egg, font, "Mother", new Vector2(-300f, -420f));
        (popup.m_duckFather, popup.m_duckFatherEmpty, popup.m_duckNameFather) = ParentSlot(egg, font, "Father", new Vector2(300f, -420f));
        // A child of the egg stage and not of the father's slot, so it stays behind when
        // FamilySlots moves that slot into the family panel.
        Text rival = Label(egg, font, "Rival", new Vector2(300f, -290f), new Vector2(300f, 60f), 34, new Color(1f, 0.55f, 0.5f));
        Localise(rival, RevealKeys.Rival);
        popup.m_rivalText = rival.SceneObject;

        popup.m_upgradeButton = Button(egg, font, "UpgradeButton", new Vector2(0f, -560f), new Color(0.95f, 0.8f, 0.4f), RevealKeys.Upgrade);
        popup.m_upgradeButton.OnClick.AddListener(popup.UpgradeRarityButtonClicked);
        KIVButton eggClose = Button(egg, font, "EggCloseButton", new Vector2(400f, 840f), Grey, ViewKeys.Button.Close, new Vector2(200f, 80f));
        eggClose.OnClick.AddListener(popup.PerformCustomBackBehaviour);
        popup.m_eggCloseButton = eggClose.SceneObject;

        // ---- duck stage ----
        RectTransform duck = Stage(root, "DuckPanel");
        popup.m_duckPanel = duck.SceneObject;
        // Both spotlights take their starting size from the popup's own m_spotlightClosed, so they
        // begin closed and changing that field changes both.
        Image spotlight = Add<Image>("RegularSpotLight", duck, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), popup.m_spotlightClosed);
        spotlight.Sprite = CircleSprite();
        spotlight.Color = new Color(1f, 0.97f, 0.75f, 0.35f);
        spotlight.RaycastTarget = false;
        popup.m_regularSpotLight = spotlight.RectTransform;
        Image sotw = Add<Image>("SOTWSpotLight", duck, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), popup.m_spotlightClosed);
        sotw.Sprite = CircleSprite();
        sotw.Color = new Color(0.6f, 1f, 1f, 0.35f);
        sotw.RaycastTarget = false;
        popup.m_SOTWSpotLight = sotw.RectTransform;

        Image pedestal = Add<Image>("Pedestal", duck, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(360f, 70f));
        pedestal.Sprite = CircleSprite();
        pedestal.Color = new Color(0.95f, 0.75f, 0.3f);
        pedestal.RaycastTarget = false;
        popup.m_favouritePedestal = pedestal.SceneObject;

        popup.m_duckRevealUIParticleEffect = Sparkles(duck);


        // the hole first, so the duck draws over it while dragged
        popup.m_sacrificeButton = Hole(duck, font);

        Image hit = Add<Image>("Duck", duck, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(420f, 420f));
        // Fully transparent, yet left as a raycast target, so this square takes the pointer for
        // the drag. The portrait parts made inside it turn raycasts off and do not get in its way.
        hit.Color = new Color(1f, 1f, 1f, 0f);
        DraggableUIDuck draggable = hit.SceneObject.Add<DraggableUIDuck>();
        draggable.m_nonDrawingGraphic = hit;
        draggable.m_useHoldOffset = true;
        draggable.m_duckImage = Portrait(hit.RectTransform!, new Vector2(420f, 420f));
        // Reads the field set by the Hole call above; moving that call below this line would hand
        // the draggable a null hole.
        draggable.m_sacrificeHole = popup.m_sacrificeButton;
        draggable.m_onSacrifice.AddListener(popup.OnSacrificeConfirmed);
        popup.m_duck = draggable;
        // This controller sits on the duck stage's object, while the egg's sits on the popup root.
        // Moving either component changes the object its animation starts from.
        popup.m_duckAnimator = WithController(duck.SceneObject, DuckController);

        // A child of the root and not of the duck stage, so hiding the duck stage leaves the name
        // and the rename field alone; the popup holds this panel separately to switch it.
        RectTransform namePanel = Stage(root, "DuckNamePanel");
        popup.m_duckNamePanel = namePanel.SceneObject;
        popup.m_duckName = SmartLabel(namePanel, font, "DuckName", new Vector2(0f, 760f), new Vector2(900f, 100f), 64, Light);
        popup.m_duckDescription = Label(duck, font, "Description", new Vector2(0f, -150f), new Vector2(900f, 90f), 32, Light);
        // three new parts ("Common Head (new!)" ...) take two lines at this width
        Text parts = Label(duck, font, "Parts", new Vector2(0f, -255f), new Vector2(980f, 100f), 32, Light);
        popup.m_duckTraitsUI = parts.SceneObject.Add<RevealPartsRow>();
        popup.m_duckTraitsUI.m_text = parts;
        popup.m_duckLabel = DuckLabel(duck, font);

        Image favourite = Sliced("FavouriteToggle", duck, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(-330f, -560f), new Vector2(300f, 90f));
        favourite.Color = new Color(1f, 0.85f, 0.6f);
        Toggle toggle = favourite.SceneObject.Add<Toggle>();
        toggle.ToggleTransitionMode = Toggle.ToggleTransition.None;
        toggle.OnValueChanged.AddListener(popup.ToggleFavourite);
        popup.m_favouriteToggle = toggle;
        popup.m_favouriteText = Localise(Caption(favourite.RectTransform!, font, "Label", Vector2.Zero, new Vector2(300f, 90f), 36, Ink), ViewKeys.Button.Favourite);
        popup.m_favouriteJiggle.Init(favourite.Transform);

        Button(duck, font, "FamilyButton", new Vector2(0f, -560f), Grey, RevealKeys.FamilyTree, new Vector2(300f, 90f)).OnClick.AddListener(popup.OpenParentPopup);
        Button(duck, font, "RenameButton", new Vector2(330f, -560f), Grey, RevealKeys.Rename, new Vector2(300f, 90f)).OnClick.AddListener(popup.OnRename);
        KIVButton next = Button(duck, font, "ContinueButton", new Vector2(0f, -700f), Green, RevealKeys.Continue, new Vector2(420f, 110f));
        next.OnClick.AddListener(popup.NextOrClose);
        // The popup's close button field holds the Continue button, whose press runs NextOrClose.
        // The egg stage's Close button is kept in m_eggCloseButton.
        popup.m_closeButton = next.SceneObject;

        var share = new SceneObject("Share", duck);
        popup.m_shareLogic = share.Add<ShareLogic>();
        // No share button is built, so code that uses this field has to allow for null.
        popup.m_shareButton = null;

        popup.m_renameField = RenameField(namePanel, font);
        // Must come after both ParentSlot calls, because FamilyTree reads m_duckMother and
        // m_duckFather to find the slots it will borrow.
        popup.m_parentsPanel = FamilyTree(duck, font, popup);

        // Runs on the finished tree, before the root is switched on; an object added after this
        // call would not be there when the layout is applied.
        DuckRevealLayout.ApplyShipped(root);
        root.SceneObject.SetActive(true);
    }

    // ---- pieces ----

    public const string EggController = "Controllers/RevealEgg";
    public const string DuckController = "Controllers/RevealDuck";

    /// <summary>
    /// Makes one shell piece at the same 520 x 520 size and centre as the egg image. Zero scale
    /// keeps it unseen at first, and it gets no sprite here.
    /// </summary>
    private static Image Piece(RectTransform parent, string name)
    {
        Image image = Add<Image>(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 520f));
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Transform.LocalScale = Vector3.Zero;
        return image;
    }

    /// <summary>
    /// A stage fills its parent, so positions inside it are offsets from the parent's centre when
    /// centre anchors are used.
    /// </summary>
    private static RectTransform Stage(RectTransform root, string name) => Stretch(name, root);

    /// <summary>
    /// Makes a captioned button, 320 x 90 unless a size is given, and localises its label.
    /// BuildSkipOptions finds that label again as the button's first child, so keep the label
    /// first.
    /// </summary>
    private static KIVButton Button(RectTransform parent, Font? font, string name, Vector2 position, Color colour, string key, Vector2? size = null)
    {
        Vector2 s = size ?? new Vector2(320f, 90f);
        KIVButton button = LabelButton(parent, font, name, PanelSprite(), new Vector2(0.5f, 0.5f), position, s, colour, 36, Ink, out Text label);
        Localise(label, key);
        return button;
    }

    private static RevealDuckPortrait Portrait(RectTransform parent, Vector2 size)
    {
        RectTransform rt = Rect("Portrait", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        RevealDuckPortrait portrait = rt.SceneObject.Add<RevealDuckPortrait>();
        // Creation order is draw order: body at the back, then wing, then head on top.
        portrait.m_body = Part(rt, "Body", size);
        portrait.m_wing = Part(rt, "Wing", size);
        portrait.m_head = Part(rt, "Head", size);
        return portrait;
    }

    private static Image Part(RectTransform parent, string name, Vector2 size)
    {
        Image image = Add<Image>(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // Starts with zero alpha and no sprite, so whatever fills the portrait has to raise the
        // alpha as well as set the sprite.
        image.Color = new Color(1f, 1f, 1f, 0f);
        return image;
    }

    /// <summary>A parent's portrait, its "?" and its name, in one slot the family panel borrows while it is open.</summary>
    private static (GachaDuckUI, SceneObject, SmartText) ParentSlot(RectTransform parent, Font? font, string name, Vector2 position)
    {
        // The slot is not returned. FamilyTree reaches it as the parent of the portrait's object,
        // so the holder must stay a direct child of the slot; a level added between them would
        // make FamilySlots move the wrong object and leave the "?" and name behind.
        RectTransform slot = SceneKit.Rect(name + "Slot", parent, new Vector2(0.5f, 0.5f), position, new Vector2(400f, 370f));
        RectTransform holder = SceneKit.Rect(name, slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 220f));
        GachaDuckUI portrait = holder.SceneObject.Add<GachaDuckUI>();
        portrait.m_duckImage = DuckPortraitTemplate.Create(holder, "Portrait", slot.SceneObject.Host);
        portrait.m_duckImage.Transform.LocalScale = new System.Numerics.Vector3(0.68f, 0.68f, 1f);
        holder.SceneObject.Add<KIVButton>().OnClick.AddListener(portrait.OnTapped);
        // Lies on the same spot and size as the portrait and starts active, so the popup needs to
        // show one and hide the other.
        Text empty = Label(slot, font, name + "Empty", Vector2.Zero, new Vector2(220f, 220f), 90, new Color(1f, 1f, 1f, 0.5f));
        empty.text = "?";
        SmartText label = SmartLabel(slot, font, name + "Name", new Vector2(0f, -150f), new Vector2(400f, 60f), 32, Light);
        return (portrait, empty.SceneObject, label);
    }

    private static DuckRevealUIParticleEffect Sparkles(RectTransform parent)
    {
        Image area = Add<Image>("Sparkles", parent, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(600f, 600f));
        area.Color = new Color(1f, 1f, 1f, 0f);
        area.RaycastTarget = false;
        DuckRevealUIParticleEffect effect = area.SceneObject.Add<DuckRevealUIParticleEffect>();
        effect.m_rectTransform = area.RectTransform;
        // The frames are drawn once and the same array is shared by the five sparkles, so changing
        // an entry would change them all.
        Sprite[] frames = SparkleFrames();
        for (int i = 0; i < 5; i++)
        {
            Image sparkle = Add<Image>("Sparkle " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), area.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
            sparkle.RaycastTarget = false;
            UIAnimatedSprite flip = sparkle.SceneObject.Add<UIAnimatedSprite>();
            flip.Image = sparkle;
            flip.RectTransform = sparkle.RectTransform;
            flip.Sprites = frames;
            flip.AnimTime = 0.08f;
            // The sparkles are all created at the centre; the effect gets the 600 x 600 area and,
            // for each sparkle, a delay range of 0.1 to 0.6.
            effect.m_particles.Add(new DuckRevealUIParticleEffect.ParticleContainer { AnimatedSprite = flip, DelayMin = 0.1f, DelayMax = 0.6f });
        }
        return effect;
    }

    private static DuckRevealSacrificeButton Hole(RectTransform parent, Font? font)
    {
        Image hole = Add<Image>("Hole", parent, new Vector2(0.5f, 0.5f), new Vector2(0f, -400f), new Vector2(260f, 110f));
        hole.RaycastTarget = false;
        // Both looks are made up front and handed to the button, so changing state needs no new
        // texture.
        var open = HoleSprite(new Color32(40, 24, 16), new Color32(120, 80, 50));
        var closed = HoleSprite(new Color32(110, 110, 120), new Color32(150, 150, 160));
        hole.Sprite = open;
        var bubble = new SceneObject("FeatherBubble", hole.RectTransform!);
        Text value = Label(hole.RectTransform!, font, "FeatherValue", new Vector2(0f, 110f), new Vector2(300f, 60f), 36, new Color(1f, 0.95f, 0.6f));
        // The label is created under the hole and then moved into the bubble with its local
        // placement kept (the false argument). Hiding the bubble therefore hides the value too.
        value.Transform.SetParent(bubble.Transform, false);
        bubble.SetActive(false);
        Text tip = Label(hole.RectTransform!, font, "ToolTip", new Vector2(0f, -90f), new Vector2(700f, 60f), 30, Light);
        DuckRevealSacrificeButton button = hole.SceneObject.Add<DuckRevealSacrificeButton>();
        button.m_buttonImage = hole;
        button.m_openSprite = open;
        button.m_closedSprite = closed;
        button.m_closedScale = new Vector2(0.85f, 0.85f);
        button.m_speechBubbleDuckSacrifice = bubble;
        button.m_speechBubbleText = value;
        button.m_toolTipText = Localise(tip, DuckRevealSacrificeButton.SACRIFICE_HINT_KEY);
        return button;
    }

    private static DuckRevealDuckLabel DuckLabel(RectTransform parent, Font? font)
    {
        RectTransform rt = Stage(parent, "DuckLabel");
        DuckRevealDuckLabel label = rt.SceneObject.Add<DuckRevealDuckLabel>();
        // Four captions share the place at y 560 and none is switched off here. The label
        // component has to pick which one is active, or they draw over each other.
        label.m_duplicateContainer = Localise(Label(rt, font, "Duplicate", new Vector2(0f, 560f), new Vector2(900f, 60f), 36, Light), RevealKeys.Duplicate).SceneObject;
        label.m_hybridContainer = Localise(Label(rt, font, "Hybrid", new Vector2(0f, 560f), new Vector2(900f, 60f), 36, Light), RevealKeys.Hybrid).SceneObject;
        label.m_hybridSetContainer = Localise(Label(rt, font, "HybridSet", new Vector2(0f, 560f), new Vector2(900f, 60f), 36, Light), RevealKeys.HybridSet).SceneObject;
        label.m_newSetContainer = Label(rt, font, "NewSet", new Vector2(0f, 560f), new Vector2(900f, 60f), 36, new Color(1f, 0.9f, 0.4f)).SceneObject;
        label.m_newSetText = label.m_newSetContainer.Add<LocaliseSmartText>();
        label.m_newSetText.Key = RevealKeys.NewSet;

        Image banner = Add<Image>("Banner", rt, new Vector2(0.5f, 0.5f), new Vector2(0f, 480f), new Vector2(760f, 80f));
        banner.Sprite = PanelSprite();
        banner.Type = Image.ImageType.Filled;
        banner.FillMethod = Image.FillMethods.Horizontal;
        banner.Color = new Color(0.85f, 0.3f, 0.35f);
        banner.RaycastTarget = false;
        label.m_bannerContainer = banner.SceneObject;
        // Same size as the banner and partly see-through, so it tints the banner as it fills. It
        // is created before the two texts, which therefore draw over it.
        Image fill = Add<Image>("BannerFill", banner.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 80f));
        fill.Sprite = WhiteSprite();
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.Color = new Color(1f, 0.85f, 0.3f, 0.45f);
        fill.RaycastTarget = false;
        label.m_banners.Add(fill);
        Text setName = Label(banner.RectTransform!, font, "SetName", Vector2.Zero, new Vector2(740f, 80f), 36, Light);
        // No key is set here, while the hybrid text below gets a fixed one. Both lie on the
        // banner's centre, so text in both at once would overlap.
        label.m_bannerSetText = setName.SceneObject.Add<LocaliseSmartText>();
        Text hybridText = Label(banner.RectTransform!, font, "HybridSetText", Vector2.Zero, new Vector2(740f, 80f), 32, Light);
        label.m_bannerHybridSetText = hybridText.SceneObject.Add<LocaliseSmartText>();
        label.m_bannerHybridSetText.Key = RevealKeys.BannerHybridSet;
        // the tier marks belong to the banner: a duplicate or hybrid, which has none, shows none
        label.m_tierComposite = RevealTierMarks.Create(banner.RectTransform!, "Tiers", new Vector2(0f, -60f), 34f, new Color(1f, 0.85f, 0.3f));
        // Hangs from the label and not from the banner, so it can show while the banner is hidden.
        Text badge = Label(rt, font, "NewBadge", new Vector2(330f, 520f), new Vector2(160f, 60f), 34, new Color(1f, 0.4f, 0.35f));
        Localise(badge, RevealKeys.NewBadge);
        label.m_badge = badge.SceneObject;
        return label;
    }

    private static SmartTextInputField RenameField(RectTransform parent, Font? font)
    {
        Image background = Sliced("RenameField", parent, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, 660f), new Vector2(640f, 80f));
        SmartTextInputField field = TextField(background.RectTransform!, font, 40, Ink, new Vector2(-24f, -8f));
        field.characterLimit = 24;
        // The whole box starts hidden, so the returned field takes no input until its object is
        // switched on.
        background.SceneObject.SetActive(false);
        return field;
    }

    private static SceneObject FamilyTree(RectTransform parent, Font? font, DuckRevealPopup popup)
    {
        Image panel = Sliced("ParentsPanel", parent, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(980f, 1500f));
        RectTransform p = panel.RectTransform!;
        popup.m_duckName2 = SmartLabel(p, font, "DuckNumber", new Vector2(0f, 620f), new Vector2(800f, 90f), 52, Ink);
        Text parts = Label(p, font, "Parts", new Vector2(0f, 505f), new Vector2(900f, 100f), 32, Ink);
        popup.m_duckTraitsUIParents = parts.SceneObject.Add<RevealPartsRow>();
        popup.m_duckTraitsUIParents.m_text = parts;
        // the parents' slots of the egg stage show here, on a dark ground for their light names
        Image ground = Sliced("ParentsGround", p, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(900f, 480f));
        ground.Color = new Color(0.12f, 0.1f, 0.16f, 1f);
        FamilySlots slots = panel.SceneObject.Add<FamilySlots>();
        // The portrait's parent is the slot made by ParentSlot, which carries the portrait, the
        // "?" and the name together.
        slots.m_slots = [(RectTransform)popup.m_duckMother!.Transform.Parent!, (RectTransform)popup.m_duckFather!.Transform.Parent!];
        // Matched to m_slots by index, mother first. A slot is 400 wide, so at x -220 and 220 they
        // span -420 to -20 and 20 to 420: a gap of 40 between them, and inside the 900-wide
        // ground.
        slots.m_inPanel = [new Vector2(-220f, 160f), new Vector2(220f, 160f)];
        KIVButton close = Button(p, font, "CloseFamily", new Vector2(0f, -620f), Grey, ViewKeys.Button.Close);
        // the authored close control hides the panel; the spotlight shrinks back over its time
        close.OnClick.AddListener(() =>
        {
            // Hiding the panel first lets FamilySlots return the slots to the egg stage before the
            // popup's own closing code runs.
            panel.SceneObject.SetActive(false);
            popup.CloseParentPopup();
        });
        // Has to be off before Build switches the root on. If it were still active then,
        // FamilySlots would be enabled at once and pull the parents out of the egg stage.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    // ---- skip options ----

    public static void BuildSkipOptions(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(SkipOptionsSceneName, SortingOrder + 20, darkness: 0.6f);
        Image panel = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 560f));
        RectTransform p = panel.RectTransform!;
        Font? font = DefaultFont;
        SkipOptionsPopup popup = root.SceneObject.Add<SkipOptionsPopup>();
        popup.BlockMainScreenInput = true;
        popup.m_titleText = Localise(Label(p, font, "Title", new Vector2(0f, 180f), new Vector2(740f, 90f), 52, Ink), RevealKeys.UpgradeTitle);
        // the video option, the "or" between, the currency option
        RectTransform adGroup = Stretch("AdGroup", p);
        popup.m_adGroup = adGroup.SceneObject;
        // Two separate handlers: OnWatchClicked goes in as the press callback, and OnIVIWatch is
        // subscribed below to the button's ad-complete event.
        KIVIVIButton ivi = AdScenes.VideoButton(adGroup, "WatchButton", new Vector2(-190f, -20f), new Vector2(320f, 90f), Green, SkipOptionsKeys.Watch, 36, popup.OnWatchClicked);
        ivi.OnAdComplete += popup.OnIVIWatch;
        popup.m_IVIButton = ivi;
        RectTransform cloning = Rect("CloningText", p, new Vector2(0.5f, 0.5f), new Vector2(0f, -95f), new Vector2(740f, 50f));
        Localise(Caption(cloning, font, "Label", Vector2.Zero, new Vector2(740f, 50f), 26, Ink), AdvertisingKeys.CloningOneDuck);
        cloning.SceneObject.SetActive(false);
        ivi.m_cloningText = cloning.SceneObject;
        // The video option, the "or" and the currency option each sit in their own group stretched
        // over the panel, so the popup can hide any of them without moving the others.
        RectTransform orGroup = Stretch("OrGroup", p);
        Localise(Caption(Rect("Or", orGroup, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(60f, 60f)), font, "Label", Vector2.Zero, new Vector2(60f, 60f), 30, Ink), AdvertisingKeys.Or);
        popup.m_orGroup = orGroup.SceneObject;
        RectTransform pcGroup = Stretch("PCGroup", p);
        popup.m_pcGroup = pcGroup.SceneObject;
        // The row fits edge to edge: the video button spans x -350 to -30, the "or" -30 to 30 and
        // this button 30 to 350. Widening one makes it overlap its neighbour.
        KIVButton pay = Button(pcGroup, font, "PayButton", new Vector2(190f, -20f), new Color(0.95f, 0.8f, 0.4f), SkipOptionsKeys.Pay);
        pay.OnClick.AddListener(popup.OnPayClicked);
        // Relies on Button creating the label as the first child and on Localise putting a
        // LocaliseText on it. A child inserted ahead of the label would break this lookup.
        popup.m_payText = pay.SceneObject.Transform.Children[0].SceneObject.Get<LocaliseText>();
        Button(p, font, "CloseButton", new Vector2(0f, -180f), Grey, ViewKeys.Button.Close).OnClick.AddListener(popup.OnCloseClicked);
        root.SceneObject.SetActive(true);
    }

    // ---- generated looks ----

    private static Sprite CircleSprite()
    {
        // Draws a white disc whose alpha falls in a straight line from the centre to the edge, so
        // the image's own colour sets the tint.
        const int size = 64;
        var t = new Texture2D(size, size) { Name = "RevealCircle" };
        float h = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre to the middle of the pixel, as a share of the radius.
                // Corner pixel (0, 0) gives about 1.39, so 1 - d is negative and the clamp makes
                // it 0 before the byte cast; pixel (32, 32) gives about 0.02 and alpha 249.
                float d = MathF.Sqrt((x + 0.5f - h) * (x + 0.5f - h) + (y + 0.5f - h) * (y + 0.5f - h)) / h;
                byte a = (byte)(Math.Clamp(1f - d, 0f, 1f) * 255f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, a));
            }
        }
        t.Apply();
        return Sprite.Create(t, 100f, "RevealCircle");
    }

    private static Sprite HoleSprite(Color32 inner, Color32 rim)
    {
        const int w = 128, hgt = 56;
        var t = new Texture2D(w, hgt) { Name = "RevealHole" };
        for (int y = 0; y < hgt; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Each axis is divided by its own half-size, so the unit circle becomes an ellipse
                // filling the 128 x 56 texture.
                float dx = (x + 0.5f - w / 2f) / (w / 2f), dy = (y + 0.5f - hgt / 2f) / (hgt / 2f);
                float d = dx * dx + dy * dy;
                // d is a squared distance, so the rim starts at the square root of 0.7, about 84%
                // of the way out. In the middle row, x = 110 gives d near 0.53 (inner) and x = 120
                // gives 0.78 (rim); beyond 1 the pixel is transparent.
                t.SetPixel32(x, y, d > 1f ? default : d > 0.7f ? rim : inner);
            }
        }
        t.Apply();
        return Sprite.Create(t, 100f, "RevealHole");
    }

    private static Sprite[] SparkleFrames()
    {
        var frames = new Sprite[4];
        for (int f = 0; f < frames.Length; f++)
        {
            const int size = 32;
            var t = new Texture2D(size, size) { Name = "RevealSparkle" };
            // Arms of 6, 9, 12 and 15 pixels over the four frames, so the star grows; the longest
            // stays within the texture's half-size of 16.
            float arm = 6f + f * 3f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // a four-pointed star with curved sides and a soft glow at its heart, not a "+"
                    float dx = MathF.Abs(x + 0.5f - size / 2f), dy = MathF.Abs(y + 0.5f - size / 2f);
                    // Positive inside the star and zero on its edge; the square roots pull the
                    // sides inward. Pixel centres lie at least 0.5 off each axis, so the visible
                    // tips fall short of the arm: about 10 pixels for an arm of 15.
                    float star = 1f - (MathF.Sqrt(dx / arm) + MathF.Sqrt(dy / arm));
                    // A Gaussian with a spread of 0.3 of the arm, 1.8 to 4.5 pixels, that peaks
                    // below 0.55, so it softens the surroundings without hiding the star.
                    float glow = 0.55f * MathF.Exp(-(dx * dx + dy * dy) / (2f * arm * 0.3f * arm * 0.3f));
                    // Multiplying by 3 sharpens the edge: a star value of one third or more is
                    // already opaque. The larger of star and glow wins, and the clamp keeps the
                    // byte cast in range.
                    float alpha = Math.Clamp(Math.Max(star * 3f, glow), 0f, 1f);
                    t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(alpha * 255f)));
                }
            }
            t.Apply();
            frames[f] = Sprite.Create(t, 100f, "RevealSparkle");
        }
        return frames;
    }
}

/// <summary>
/// While the family panel is open it shows the parents' slots of the egg stage (their portraits,
/// "?" and names); when it closes they go back where they were.
/// </summary>
internal sealed class FamilySlots : Component
{
    public RectTransform[] m_slots = [];
    /// <summary>
    /// Positions inside the panel, by the same index as m_slots; a slot with no entry goes to the
    /// centre.
    /// </summary>
    public Vector2[] m_inPanel = [];
    /// <summary>
    /// Where each slot came from, filled on enable and emptied on disable. An entry whose parent is
    /// null means that slot was not moved.
    /// </summary>
    private (Transform Parent, Vector2 At)[] m_home = [];

    protected override void OnEnable()
    {
        m_home = new (Transform, Vector2)[m_slots.Length];
        for (int i = 0; i < m_slots.Length; i++)
        {
            RectTransform slot = m_slots[i];
            // A destroyed or parentless slot is skipped, which leaves its m_home entry at its
            // default, so OnDisable passes over it too.
            if (!slot.SceneObject.IsAlive() || slot.Parent is not Transform home)
                continue;
            // Saved before the move, since the next two lines overwrite both values. The position
            // is read at opening time, so a layout applied after building is what gets restored.
            m_home[i] = (home, slot.AnchoredPosition);
            slot.SetParent(Transform, false);
            slot.AnchoredPosition = i < m_inPanel.Length ? m_inPanel[i] : Vector2.Zero;
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < m_slots.Length && i < m_home.Length; i++)
        {
            RectTransform slot = m_slots[i];
            (Transform? home, Vector2 at) = m_home[i];
            // Skips slots that never moved, and those whose old parent or own object has been
            // destroyed meanwhile, as can happen when the popup is torn down with the panel open.
            if (home is null || !home.SceneObject.IsAlive() || !slot.SceneObject.IsAlive())
                continue;
            slot.SetParent(home, false);
            slot.AnchoredPosition = at;
        }
        // Forgets the old places, so a further disable without an enable between moves nothing.
        m_home = [];
    }
}
