/*
 * Builds the battle's world stage and the stat choice panel from code, with sprites from the
 * battle sheet and distances from PVPArenaLayout. Build makes the inactive stage first and then
 * its camera, background, animator, spots, hands and exit paths, and returns them as an Arena
 * record. ChoicePanel takes that record for its art and renamer, so it runs after Build. A
 * StageToggle on the screen root links the stage's visibility and lifetime to the screen. Hands,
 * icon columns, backgrounds and stat buttons are partly given as factories, which create their
 * objects when the components call them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The battle's arena, built in code on a stage of its own below the world (its camera is the main
/// camera while the battle screen shows): the pond background, both hands with their random fields
/// and icon columns, both select spots with their pad and marker, the two exit paths, the arena's
/// animator with its bridge, and the background switcher; and the stat choice panel on the screen's
/// canvas.
/// </summary>
internal static class PVPArenaScene
{
    /// <summary>
    /// Moves the stage 300 below the world's origin. Positions inside it are local, so only code
    /// that reads world positions notices the offset.
    /// </summary>
    public const float StageY = -300f;
    public const float CameraSize = 7.5f;
    public const string ControllerName = "Controllers/Arena";
    private static readonly Vector2 s_middle = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    /// <summary>
    /// What other builders need from the arena. Animator may be null when the controller gives
    /// none; Art is the loaded battle sheet, passed on so that it is not loaded again.
    /// </summary>
    internal sealed record Arena(SceneObject Stage, SceneObject Spots, Camera Camera, PlayerHand LocalHand, PlayerHand OtherHand, DuckUISelectspot LocalSpot,
        DuckUISelectspot OtherSpot, Animator? Animator, PVPAnimationBridge Bridge, FollowPathAnimationController Paths, PVPBackgroundSwitcher Switcher,
        IReadOnlyDictionary<string, Sprite> Art, StatRenamer Renamer);

    /// <summary>Shows the arena's stage and camera exactly while the battle screen's canvas is shown.</summary>
    internal sealed class StageToggle : Component
    {
        /// <summary>
        /// Set by Build after the component has been added.
        /// </summary>
        public SceneObject? m_stage;

        protected override void OnEnable() => EngineUtils.SetActiveSafe(m_stage, true);

        protected override void OnDisable() => EngineUtils.SetActiveSafe(m_stage, false);

        /// <summary>
        /// The stage is not a child of the screen, so destroying the screen would leave it behind
        /// without this step. The alive test covers a stage that has already been destroyed.
        /// </summary>
        protected override void OnDestroy()
        {
            if (m_stage.IsAlive())
                EngineObject.Destroy(m_stage);
        }
    }

    public static Arena Build(RectTransform screenRoot, PVPArenaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        ArgumentNullException.ThrowIfNull(layout);
        EngineHost host = EngineHost.Current;
        Dictionary<string, Sprite> art = Sheet("Sprites/Battle");
        // the match draws its slot names from the toy manager's renamer: the shipped one when it has none
        ToyManager? toys = Game.GameContext.For(host)?.ToyManager;
        // Takes the toy manager's renamer if there is one. Otherwise the shipped one is loaded
        // and, if a manager exists, stored there, so the match and the arena use the same names.
        // The battle sprites are attached in both cases.
        StatRenamer renamer = toys?.m_statRenamer ?? StatRenamer.LoadShipped();
        renamer.AttachSprites(art);
        if (toys != null)
            toys.m_statRenamer ??= renamer;
        var stage = new SceneObject("PVPArena");
        // Kept inactive while it is being filled; the StageToggle activates it when the screen is
        // enabled.
        stage.SetActive(false);
        stage.Transform.Position = new Vector3(0f, StageY, 0f);
        screenRoot.SceneObject.Add<StageToggle>().m_stage = stage;

        var cameraObject = new SceneObject("Arena camera", stage.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.37f, 0.66f, 0.35f);

        // the background: the clips find it by name
        var backgroundObject = new SceneObject("Background", stage.Transform);
        PVPBackground background = backgroundObject.Add<PVPBackground>();
        Sprite(backgroundObject, art.GetValueOrDefault("Arena"), -20, 2f);

        var arenaObject = new SceneObject("ArenaAnimator", stage.Transform);
        var flash = new SceneObject("CompareFlash", arenaObject.Transform);
        SpriteRenderer flashSprite = Sprite(flash, art.GetValueOrDefault("CompareFlash"), 20, 1f);
        // Starts fully transparent, so the flash is present but unseen until its alpha is raised.
        flashSprite.Color = new Color(1f, 1f, 1f, 0f);
        Animator? animator = WithController(arenaObject, ControllerName);
        PVPAnimationBridge bridge = arenaObject.Add<PVPAnimationBridge>();

        var spots = new SceneObject("DuckSpots", stage.Transform);
        // One set of sprites and font shared by the hands' ducks and the ducks on the exit paths.
        var look = new BattleDuckTemplate.Look(art.GetValueOrDefault("Aura"), art.GetValueOrDefault("LabelBack"), art.GetValueOrDefault("LabelOutline"),
            art.GetValueOrDefault("BoostMarker"), DefaultFont);
        DuckUISelectspot localSpot = Spot(spots, "PlayerSelectSpot", PVPPlayer.PlayerType.LOCAL, new Vector3(0f, -1.8f, 0f), layout, art, out SceneObject marker);
        // The built-in background has no marker of its own; the one made with the spot belongs to
        // the spot's m_icon. Backgrounds from a template may bring one.
        background.m_playerSelectSpotIcon = null;
        DuckUISelectspot otherSpot = Spot(spots, "OtherSelectSpot", PVPPlayer.PlayerType.OTHER, new Vector3(0f, 2.2f, 0f), layout, art, out _);
        // The bridge is made with the animator before the spots exist, so it gets them here.
        bridge.m_playerDuckSelectSpot = localSpot;
        bridge.m_opponentDuckSelectSpot = otherSpot;
        _ = marker;

        PlayerHand localHand = Hand(stage, host, "LocalHand", new Vector3(0f, -5.3f, 0f), false, layout, look, renamer, camera);
        // The flag marks the rival's hand and mirrors its fields and label offset.
        PlayerHand otherHand = Hand(stage, host, "OtherHand", new Vector3(0f, 4.9f, 0f), true, layout, look, renamer, camera);

        var pathsObject = new SceneObject("ExitPaths", stage.Transform);
        FollowPathAnimationController paths = pathsObject.Add<FollowPathAnimationController>();
        // Both paths start at the same point; the factor 1 or -1 turns the authored path to the
        // right or the left.
        paths.m_loseRightAnim = Path(pathsObject, host, "LoseRight", new Vector3(0f, 0.2f, 0f), 1f, layout, look);
        paths.m_loseLeftAnim = Path(pathsObject, host, "LoseLeft", new Vector3(0f, 0.2f, 0f), -1f, layout, look);

        PVPBackgroundSwitcher switcher = stage.Add<PVPBackgroundSwitcher>();
        switcher.m_defaultBackground = background;
        switcher.m_animator = animator;
        switcher.m_playerSelectSpot = localSpot;
        // The factory captures the loaded sheet, so the switcher can build a background later from
        // a template and a parent alone.
        switcher.m_templateFactory = (template, parent) => BackgroundFromTemplate(template, parent, art);
        return new Arena(stage, spots, camera, localHand, otherHand, localSpot, otherSpot, animator, bridge, paths, switcher, art, renamer);
    }

    /// <summary>A background from its template text: {"sprite": name, "marker": name} of the battle sheet; none for an unreadable template.</summary>
    public static PVPBackground? BackgroundFromTemplate(TextAsset template, Transform? parent, IReadOnlyDictionary<string, Sprite> art)
    {
        ArgumentNullException.ThrowIfNull(template);
        string sprite, marker;
        // Parsing is finished before any object is created, so an unreadable template leaves
        // nothing behind in the scene.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(template.Bytes);
            // A missing or null name becomes an empty text, while a value of another kind, such as
            // a number, makes GetString throw and rejects the template.
            sprite = doc.RootElement.TryGetProperty("sprite", out System.Text.Json.JsonElement s) ? s.GetString() ?? "" : "";
            marker = doc.RootElement.TryGetProperty("marker", out System.Text.Json.JsonElement m) ? m.GetString() ?? "" : "";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Tarnwick.Logging.Log.Error(LogID.GAME_PVP, "The arena background template \"{0}\" cannot be read ({1}); the arena keeps its background.", template.Name, e.Message);
            return null;
        }
        var root = new SceneObject("Background", parent);
        PVPBackground background = root.Add<PVPBackground>();
        Sprite(root, art.GetValueOrDefault(sprite), -20, 2f);
        // An unknown marker name only leaves out the marker. An unknown sprite name still gives a
        // background, but with no sprite on it.
        if (art.GetValueOrDefault(marker) is { } icon)
        {
            var markerObject = new SceneObject("SpotMarker", root.Transform);
            // The same height as the local select spot in Build, so the marker lies on the spot
            // when the parent is the stage; the two have to be changed together.
            markerObject.Transform.LocalPosition = new Vector3(0f, -1.8f, 0f);
            Sprite(markerObject, icon, -5, 1f);
            background.m_playerSelectSpotIcon = markerObject;
        }
        return background;
    }

    /// <summary>
    /// Adds the renderer and overwrites the object's local scale. The orders used here put the
    /// background at -20, the pad at -10, the spot's marker at -9, a template's marker at -5 and
    /// the flash at 20.
    /// </summary>
    private static SpriteRenderer Sprite(SceneObject target, Sprite? sprite, int order, float scale)
    {
        SpriteRenderer renderer = target.Add<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        target.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return renderer;
    }

    /// <summary>
    /// Makes a pad with a marker above it; the accepted player type separates the two spots, which
    /// otherwise share the layout's distance and flight time.
    /// </summary>
    private static DuckUISelectspot Spot(SceneObject parent, string name, PVPPlayer.PlayerType type, Vector3 at, PVPArenaLayout layout,
        IReadOnlyDictionary<string, Sprite> art, out SceneObject marker)
    {
        var spotObject = new SceneObject(name, parent.Transform);
        spotObject.Transform.LocalPosition = at;
        var pad = new SceneObject("Pad", spotObject.Transform);
        Sprite(pad, art.GetValueOrDefault("Spot"), -10, 1f);
        marker = new SceneObject("Marker", spotObject.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        Sprite(marker, art.GetValueOrDefault("SpotMarker"), -9, 0.8f);
        DuckUISelectspot spot = spotObject.Add<DuckUISelectspot>();
        spot.m_acceptedPlayerType = type;
        spot.m_icon = marker;
        spot.m_maxPlaceDistane = layout.SpotDistance;
        spot.m_tweenTime = layout.SpotTweenTime;
        return spot;
    }

    /// <summary>
    /// Makes one side's hand. For the rival the walk-in point and the fields are mirrored, so its
    /// ducks enter and leave on the opposite side from the player's.
    /// </summary>
    private static PlayerHand Hand(SceneObject stage, EngineHost host, string name, Vector3 at, bool other, PVPArenaLayout layout, BattleDuckTemplate.Look look,
        StatRenamer renamer, Camera camera)
    {
        var handObject = new SceneObject(name, stage.Transform);
        handObject.Transform.LocalPosition = at;
        PlayerHand hand = handObject.Add<PlayerHand>();
        hand.m_handLocation = handObject.Transform;
        hand.m_horizontalSpacing = layout.HandSpacing;
        hand.m_iconSpacing = layout.IconSpacing;
        hand.m_camera = camera;
        // the rival's row fills from its left end, facing the player's row
        hand.m_fillFromLeftFlag = other;
        // The player's ducks walk in from the right at 5.5 and the rival's from the left at -5.5,
        // relative to the hand.
        hand.m_duckWalkInPosition = new Vector3(other ? -5.5f : 5.5f, 0f, 0f);
        DuckHandPositionController fields = handObject.Add<DuckHandPositionController>();
        fields.m_handField.m_basePosition = new Vector3(0f, other ? 3f : -3f, 0f);
        fields.m_handField.m_rectSize = new Vector2(6f, 1f);
        fields.m_teamField.m_basePosition = new Vector3(other ? 7f : -7f, other ? -2f : 2f, 0f);
        fields.m_teamField.m_rectSize = new Vector2(1f, 2f);
        fields.m_teamFlyTo.m_basePosition = new Vector3(other ? -7f : 7f, other ? -2.5f : 2.5f, 0f);
        fields.m_teamFlyTo.m_rectSize = new Vector2(1f, 2f);
        hand.m_duckPositionController = fields;
        // the rival's labels hang below its ducks, the player's stand above them
        float top = other ? layout.OtherPanelOffset : layout.PanelOffset;
        // Called for each duck later on. It uses the same top offset as the icon column, which
        // keeps a duck's labels level with the icons.
        hand.m_battleDuckTemplate = (h, parent, position) => BattleDuckTemplate.Create(host, parent, position, look, top);
        hand.m_spriteMapperTemplate = h => IconColumn(layout, renamer, top);
        return hand;
    }

    /// <summary>Three stat icons stacked on a small world canvas.</summary>
    private static DuckStatSpriteMapper IconColumn(PVPArenaLayout layout, StatRenamer renamer, float top)
    {
        // Converts the row spacing from world units to canvas units. The canvas is scaled by
        // CanvasScale, so dividing here cancels that and leaves the rows RowSpacing apart in the
        // world.
        float rows = BattleDuckTemplate.RowSpacing / BattleDuckTemplate.CanvasScale;
        RectTransform canvas = RectTransform.Create("StatIcons");
        canvas.SetLayout(s_middle, s_middle, s_middle, new Vector2(90f, rows * 3f), Vector2.Zero);
        canvas.LocalScale = new Vector3(BattleDuckTemplate.CanvasScale, BattleDuckTemplate.CanvasScale, 1f);
        Canvas c = canvas.SceneObject.Add<Canvas>();
        c.RenderMode = RenderMode.WorldSpace;
        // Two above the ducks' default sprite order, so the icons are drawn over ducks at that
        // order.
        c.SortingOrder = BattleDuck.DEFAULT_SPRITE_ORDER + 2;
        DuckStatSpriteMapper mapper = canvas.SceneObject.Add<DuckStatSpriteMapper>();
        mapper.m_tweenValues = layout.Reveal;
        mapper.m_textColourDatabase = layout.Preview;
        mapper.m_statRenamer = renamer;
        for (int i = 0; i < 3; i++)
        {
            RectTransform cell = Rect("Icon" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), canvas, s_middle,
                new Vector2(0f, (top - i * BattleDuckTemplate.RowSpacing) / BattleDuckTemplate.CanvasScale), new Vector2(80f, 80f));
            BattleStatIcon icon = cell.SceneObject.Add<BattleStatIcon>();
            Image image = Add<Image>("Image", cell, s_middle, Vector2.Zero, new Vector2(76f, 76f));
            image.RaycastTarget = false;
            icon.m_sprite = image;
            // the reveal scales the cell; a chosen stat's preview scales the image inside it
            icon.m_scalingComponent = cell;
            // The order of adding gives the order of the rows, from top to bottom.
            mapper.m_icons.Add(icon);
        }
        return mapper;
    }

    /// <summary>
    /// Makes an exit path with a duck of its own, so the losing duck's swim does not need the duck
    /// in the hand.
    /// </summary>
    private static FollowPathAnim Path(SceneObject parent, EngineHost host, string name, Vector3 at, float side, PVPArenaLayout layout, BattleDuckTemplate.Look look)
    {
        var pathObject = new SceneObject(name, parent.Transform);
        pathObject.Transform.LocalPosition = at;
        FollowPathAnim path = pathObject.Add<FollowPathAnim>();
        // Builds a new list, so the shared layout stays unchanged. With side -1 the point (3,
        // -0.4, 0) becomes (-3, -0.4, 0); Y and Z are kept.
        path.m_followPoints = [.. layout.PathPoints.Select(p => p with { X = p.X * side })];
        path.m_animationTime = layout.PathTime;
        path.m_duckBobbingCurve = layout.BobbingCurve;
        path.m_duckBobbingAmplitude = layout.BobbingAmplitude;
        path.m_duckBobbingMaxAngle = layout.BobbingMaxAngle;
        // Create is given a world position, so the path object has to be placed before this line.
        BattleDuck duck = BattleDuckTemplate.Create(host, pathObject.Transform, pathObject.Transform.Position, look);
        // The swimming duck shows no stat labels.
        EngineUtils.SetActiveSafe(duck.m_statUI?.SceneObject, false);
        path.m_battleDuck = duck;
        // Runs last because the points, curve, times and duck have to be set first.
        path.InitPathing();
        return path;
    }

    /// <summary>The stat choice panel: three slot buttons, the prompt and the confirm button, between the two spots.</summary>
    public static StatDisplay ChoicePanel(RectTransform gameplay, PVPArenaLayout layout, Arena arena, Font? font)
    {
        // Call it after Build, whose record supplies the frame sprite and the renamer.
        RectTransform panel = Rect("StatDisplay", gameplay, s_middle, new Vector2(0f, 40f), new Vector2(900f, 300f));
        StatDisplay display = panel.SceneObject.Add<StatDisplay>();
        display.m_tweenValues = layout.Reveal;
        display.m_fadeValues = layout.Fade;
        Sprite? frame = arena.Art.GetValueOrDefault("StatButton");
        RectTransform content = Rect("Buttons", panel, s_middle, new Vector2(0f, 10f), new Vector2(900f, 150f));
        Row(content, 24f);
        display.m_statContent = content;
        // A factory for the slot buttons, which the display puts into the row; the frame, font and
        // renamer are captured here, so they are the same for each button.
        display.m_statButtonTemplate = parent => StatButtonOf((RectTransform)parent, frame, font, arena.Renamer);
        display.m_textComponent = SmartLabel(panel, font, "Prompt", new Vector2(0f, 120f), new Vector2(900f, 60f), 40, Ink);
        display.m_confirmButton = LabelButton(panel, font, "Confirm", frame, s_middle, new Vector2(0f, -115f), new Vector2(260f, 80f), Color.White, 36, Ink, out Text confirm, "OK");
        confirm.RaycastTarget = false;
        // Starts hidden, so there is nothing to confirm until the display shows it.
        display.m_confirmButton.SceneObject.SetActive(false);
        display.m_categorySelectSFX = "event:/UI/Buttons/ButtonPress01";
        return display;
    }

    private static StatButton StatButtonOf(RectTransform parent, Sprite? frame, Font? font, StatRenamer renamer)
    {
        RectTransform cell = Rect("StatButton", parent, s_middle, Vector2.Zero, new Vector2(220f, 150f));
        StatButton button = cell.SceneObject.Add<StatButton>();
        // The row positions the cell, and the animation scales this inner object, so a growing
        // button does not push its neighbours aside.
        RectTransform scaled = Rect("Scaled", cell, s_middle, Vector2.Zero, new Vector2(220f, 150f));
        button.m_scalingComponent = scaled;
        Image back = Stretch<Image>("Frame", scaled);
        back.Sprite = frame;
        back.Type = Image.ImageType.Sliced;
        // The frame takes the taps; the icon, outlines and overlay do not block them.
        button.m_buttonObj = back.SceneObject.Add<KIVButton>();
        Image icon = Add<Image>("Icon", scaled, s_middle, new Vector2(0f, 18f), new Vector2(84f, 84f));
        icon.RaycastTarget = false;
        button.m_statIcon = icon;
        Text name = Caption(scaled, font, "Name", new Vector2(0f, -50f), new Vector2(210f, 44f), 28, Ink);
        button.m_statName = name;
        Image local = Add<Image>("LocalOutline", scaled, s_middle, new Vector2(0f, -72f), new Vector2(160f, 8f));
        local.Color = new Color(0.2f, 0.6f, 0.25f);
        local.RaycastTarget = false;
        button.m_localPlayerOutline = local.SceneObject;
        // Lies exactly over the local outline, so when both sides pick the same stat and both are
        // active, this later one covers the other.
        Image otherOutline = Add<Image>("OtherOutline", scaled, s_middle, new Vector2(0f, -72f), new Vector2(160f, 8f));
        otherOutline.Color = new Color(0.75f, 0.2f, 0.2f);
        otherOutline.RaycastTarget = false;
        button.m_otherPlayerOutline = otherOutline.SceneObject;
        // Added last so that it covers the whole button, using the same sliced frame to match its
        // outline.
        Image white = Stretch<Image>("WhiteOverlay", scaled);
        white.Sprite = frame;
        white.Type = Image.ImageType.Sliced;
        white.RaycastTarget = false;
        button.m_whiteOverlay = white;
        button.m_statRenamer = renamer;
        return button;
    }
}
