/*
 * Builds the objects around the hub's duck hole entirely in code: a speech bubble, a pit counter,
 * the spirit event with its template, and a tap volume. Build finds the hole and hands it to one
 * builder per view. The bubble and the counter are screen panels made through Overlay, which pairs
 * an anchor under the hole with a canvas of its own and a WorldPointFollower that keeps the panel
 * over that anchor. Spirits and teaser are plain world objects under the hole. Where a component
 * is wired on an inactive object, that object is activated last, so the component wakes with its
 * references set.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>Keeps an overlay panel over a point of the world, as the world camera sees it.</summary>
internal sealed class WorldPointFollower : Component
{
    /// <summary>
    /// The point to stay over. While it is null or its object is gone, the panel keeps its last
    /// position.
    /// </summary>
    public Transform? m_worldAnchor;

    /// <summary>
    /// Works the position out anew on every call, so the panel keeps up with a moving camera as
    /// well as a moving anchor. Z is flattened to 0 because the projected point may carry a depth
    /// that means nothing on an overlay.
    /// </summary>
    protected override void LateUpdate()
    {
        if (m_worldAnchor is not null && m_worldAnchor.SceneObject.IsAlive() && Camera.Main is { } camera)
            Transform.Position = camera.WorldToScreenPoint(m_worldAnchor.Position) with { Z = 0f };
    }
}

/// <summary>
/// The sorting orders of the overlay canvases that follow points of the world. They lie under every
/// screen canvas, as the world they belong to does: under the currency counters' lower place (0)
/// and the hub's canvas, whose black cover hides the world while the duck reveal is up, so no egg
/// timer or hole counter shows through a popup over a hidden world.
/// </summary>
internal static class WorldOverlayOrder
{
    /// <summary>
    /// Every order here must stay below 0 to keep the rule above. Among themselves the higher
    /// number lies on top: the feather bubble (-17) covers the hole text (-18), which covers the
    /// pit counter (-19). Egg countdowns and the soup bowl share -20, so their numbers set no order
    /// between them.
    /// </summary>
    public const int EggCountdowns = -20;
    public const int SoupBowl = -20;
    public const int PitCounter = -19;
    public const int HoleTextBox = -18;
    public const int FeatherBubble = -17;
}

/// <summary>
/// The hub's views around the hole: its speech bubble, which the main screen feeds, and the pit
/// counter at the pit's entrance beside it.
/// </summary>
internal static class HoleHubViews
{
    /// <summary>
    /// Both offsets are world-space distances in the hole's local space, not canvas units: Overlay
    /// writes them to an anchor parented to the hole.
    /// </summary>
    private static readonly Vector3 BubbleOffset = new(0f, 3.4f, 0f);
    private static readonly Vector3 PitEntranceOffset = new(0f, 0.9f, 0f);

    /// <summary>Builds both views over the hub's hole under <paramref name="worldRoot"/>; nothing without a hole.</summary>
    public static void Build(SceneObject worldRoot)
    {
        // Inactive holes count too, so the views can be built before the hole is shown. With
        // several holes under the root, only the first one found gets views.
        ArgumentNullException.ThrowIfNull(worldRoot);
        var holes = new List<DuckHoleV2>();
        worldRoot.GetAllInChildren(holes, includeInactive: true);
        if (holes.FirstOrDefault() is not DuckHoleV2 hole)
            return;
        Font? font = FontService.Current.Get("NotoSans");
        BuildTextBox(hole.Transform, font);
        BuildPitCounter(hole.Transform, font);
        BuildSpirits(hole);
        BuildTeaser(hole);
    }

    /// <summary>The locked hole's teaser: a tap volume over the hole's mouth.</summary>
    internal static DuckHoleTeaserSpeechBubble BuildTeaser(DuckHoleV2 hole)
    {
        // The volume is centred on the hole's origin and is sized in the hole's local units, so it
        // reaches 1.1 to either side and 0.6 up and down.
        var o = new SceneObject("Hole teaser", hole.Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Add<BoxCollider2D>().Size = new Vector2(2.2f, 1.2f);
        return o.Add<DuckHoleTeaserSpeechBubble>();
    }

    /// <summary>
    /// The template's animator loads this controller, and SpiritMovement and SpiritInteraction
    /// drive it by the names "Born", "Tapped" and "Collected".
    /// </summary>
    public const string SpiritController = "Controllers/Spirit";
    public const string HoleSheet = "Sprites/Hole";

    /// <summary>
    /// The hole's spirits: a hidden template (parts from the pool, the spirit animator, a tap volume,
    /// its fly-up point) that the spirit event copies at the hole's mouth.
    /// </summary>
    internal static SpiritEvent BuildSpirits(DuckHoleV2 hole, SpiritPartsPool? pool = null)
    {
        // The holder is switched off before the event is added and on again only at the end.
        // SpiritEvent starts its first pass from OnEnable, so the pool, spawn point and template
        // have to be in place by then.
        var holder = new SceneObject("Spirits", hole.Transform);
        holder.SetActive(false);
        SpiritEvent spirits = holder.Add<SpiritEvent>();
        spirits.SpiritPool = pool ?? SpiritPartsPool.Load();
        // Set as a world position, 0.1 above the hole, so the hole's scale does not stretch the
        // offset. Each spirit starts here and also returns here when its flight time is up.
        var spawn = new SceneObject("Spirit spawn point", hole.Transform);
        spawn.Transform.Position = hole.Transform.Position + new Vector3(0f, 0.1f, 0f);
        spirits.m_spawnPoint = spawn.Transform;
        // Copies become siblings of the template under the holder, so switching the holder off
        // hides the flying spirits as well.
        spirits.m_spawnParent = holder.Transform;
        spirits.m_spiritEntity = SpiritTemplate(holder.Transform);
        // Lets the hole ask for a spawning pass without knowing the event. Extra calls do no harm:
        // TryLaunchSpirit returns at once while a pass is waiting.
        hole.TryLaunchSpirit = spirits.TryLaunchSpirit;
        holder.SetActive(true);
        return spirits;
    }

    /// <summary>The spirit every rising one is copied from, kept hidden under <paramref name="parent"/>.</summary>
    internal static Spirit SpiritTemplate(Transform parent)
    {
        // The root stays inactive even after the holder is switched on, so the template itself
        // never flies. SpiritEvent clones it, gives the copy its life, flight time and settings,
        // and only then activates the copy.
        var root = new SceneObject("Spirit", parent);
        root.SetActive(false);
        // Visual is what SpiritMovement mirrors when the spirit turns, while Rig below it carries
        // the size. The collider and the fly-up point hang on the root, outside both, so turning
        // does not touch them.
        var visual = new SceneObject("Visual", root.Transform);
        var rig = new SceneObject("Rig", visual.Transform);
        rig.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        // Makes one sprite holder under the rig; a mirrored part gets X scale -1, so its picture
        // faces the other way. No sprite is set here.
        SpriteRenderer Part(string name, Vector3 at, int order, bool mirrored = false)
        {
            var o = new SceneObject(name, rig.Transform);
            o.Transform.LocalPosition = at;
            if (mirrored)
                o.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            SpriteRenderer r = o.Add<SpriteRenderer>();
            r.SortingOrder = order;
            return r;
        }
        Spirit spirit = root.Add<Spirit>();
        // Orders run from back to front: wings 20, body 21, head 22, face 23. Head and face share
        // the same position, so only the order keeps the face visible.
        spirit.m_wingLeft = Part("WingLeft", new Vector3(-0.38f, 0.05f, 0f), 20, mirrored: true);
        spirit.m_wingRight = Part("WingRight", new Vector3(0.38f, 0.05f, 0f), 20);
        spirit.m_body = Part("Body", new Vector3(0f, -0.15f, 0f), 21);
        spirit.m_head = Part("Head", new Vector3(0f, 0.3f, 0f), 22);
        spirit.m_face = Part("Face", new Vector3(0f, 0.3f, 0f), 23);
        Animator animator = root.Add<Animator>();
        animator.ControllerName = SpiritController;
        // The tap area is not enlarged by the rig's 1.1 scale. A wing's centre ends up at 0.38 *
        // 1.1 = 0.418 from the middle, well inside the 0.75 radius.
        root.Add<CircleCollider2D>().Radius = 0.75f;
        var point = new SceneObject("Spirit fly-up point", root.Transform);
        // The reward flies up from this point. It outlasts the collecting tap, because
        // SpiritInteraction only deactivates the spirit at first and destroys it after the fly-up
        // has finished.
        FlyUpSource flyUp = point.Add<FlyUpSource>();
        flyUp.m_canvasType = FlyUpSource.FlyUpSourceCanvasType.WORLD_SPACE;
        // Interaction and movement must sit on the same object: a collecting tap looks up
        // SpiritMovement beside itself to stop the flight, and SpiritEvent fetches both from the
        // copy's root.
        SpiritInteraction tap = root.Add<SpiritInteraction>();
        tap.m_animator = animator;
        tap.m_currencyFlyupPoint = flyUp;
        SpiritMovement movement = root.Add<SpiritMovement>();
        movement.m_animator = animator;
        movement.objectToFlipWithDirection = visual.Transform;
        spirit.m_spiritMovement = movement;
        return spirit;
    }

    /// <summary>
    /// Returns the moving panel, not its canvas; a caller that needs the canvas takes the panel's
    /// parent. The canvas is created without a parent, so only the anchor belongs to the hole.
    /// </summary>
    private static RectTransform Overlay(string name, Transform hole, Vector3 offset, int order)
    {
        var anchor = new SceneObject(name + " anchor", hole);
        anchor.Transform.LocalPosition = offset;
        RectTransform root = RectTransform.Create(name + " canvas");
        Canvas canvas = root.SceneObject.Add<Canvas>();
        canvas.SortingOrder = order;
        RectTransform follow = RectTransform.Create(name, root);
        // A zero-sized rectangle, so children centred on it sit exactly on the followed point and
        // their offsets count from there.
        follow.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The follower overwrites this panel's position continually, so any shift has to go on a
        // child or on the anchor's offset.
        follow.SceneObject.Add<WorldPointFollower>().m_worldAnchor = anchor.Transform;
        return follow;
    }

    internal static HoleTextBoxController BuildTextBox(Transform hole, Font? font)
    {
        RectTransform follow = Overlay("Hole text box", hole, BubbleOffset, WorldOverlayOrder.HoleTextBox);
        // the bubble's call-to-action button takes presses
        follow.Parent!.SceneObject.Add<GraphicRaycaster>();
        RectTransform panel = RectTransform.Create("Hole speech bubble", follow);
        panel.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, 80f), Vector2.Zero);
        Image back = panel.SceneObject.Add<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.95f);
        // Sits on the same object as the background image, so the whole 300 by 80 bubble is the
        // press area; the label on top takes no raycasts.
        KIVButton button = panel.SceneObject.Add<KIVButton>();
        Text text = Label(panel, font, "Hole speech text", new Vector2(290f, 70f), 24, new Color(0.2f, 0.15f, 0.1f, 1f));
        LocaliseText localised = text.SceneObject.Add<LocaliseText>();
        // Entry and exit are two components of the same type on one object, so they are handed to
        // the bubble by reference; a lookup by type could not tell them apart.
        AlphaPlusScaleTween entry = panel.SceneObject.Add<AlphaPlusScaleTween>();
        entry.TargetTransform = panel;
        entry.TweenTime = 0.25f;
        AlphaPlusScaleTween exit = panel.SceneObject.Add<AlphaPlusScaleTween>();
        exit.TargetTransform = panel;
        exit.TweenTime = 0.2f;
        SpeechBubble bubble = panel.SceneObject.Add<SpeechBubble>();
        bubble.SpeechText = localised;
        bubble.CtaButton = button;
        bubble.CtaColourBlock = ColorBlock.DefaultColorBlock with { NormalColor = new Color(1f, 0.92f, 0.3f, 1f) };
        bubble.EntryTween = entry;
        bubble.ExitTween = exit;
        button.OnClick.AddListener(bubble.OnClicked);

        // Kept inactive until the bubble and the position table are filled, so the controller does
        // not wake without them.
        var holder = new SceneObject("Hole text box controller", follow);
        holder.SetActive(false);
        HoleTextBoxController controller = holder.Add<HoleTextBoxController>();
        controller.m_HoleSpeechBubble = bubble;
        controller.m_textPositionMapping[SpeechBubble.HoleTextBoxPosition.DEFAULT] = Vector3.Zero;
        // Positions are canvas units relative to the followed point: the default lies on it, the
        // soup position 40 above.
        controller.m_textPositionMapping[SpeechBubble.HoleTextBoxPosition.SOUP_POSITION] = new Vector3(0f, 40f, 0f);
        controller.m_attachToMainScreen = true;
        holder.SetActive(true);
        return controller;
    }

    internal static PitCounterUI BuildPitCounter(Transform hole, Font? font)
    {
        RectTransform follow = Overlay("Pit counter", hole, PitEntranceOffset, WorldOverlayOrder.PitCounter);
        IReadOnlyDictionary<string, Sprite> art = GeneratedSheet.For(hole.SceneObject.Host, HoleSheet);
        // A name missing from the sheet gives a null sprite instead of an exception, so the
        // counter is still built.
        Sprite? Art(string name) => art.GetValueOrDefault(name);
        // the counter hides its own object (battles locked, an empty pit beside a battle egg), so
        // everything it shows hangs below it
        RectTransform view = RectTransform.Create("Pit counter view", follow);
        view.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        SceneObject counterObject = view.SceneObject;
        // Switched on again at the very end, once PitCounterUI has all its references.
        counterObject.SetActive(false);
        RectTransform cave = RectTransform.Create("Pit cave", view);
        cave.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120f, 60f), new Vector2(0f, -30f));
        Image caveImage = cave.SceneObject.Add<Image>();
        caveImage.Sprite = Art("PitCave");
        caveImage.RaycastTarget = false;
        RectTransform backing = RectTransform.Create("Pit counter backing", view);
        backing.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150f, 48f), new Vector2(0f, 20f));
        Image backingImage = backing.SceneObject.Add<Image>();
        backingImage.Sprite = Art("PitCounterBacking");
        backingImage.RaycastTarget = false;
        RectTransform parent = RectTransform.Create("Pit counter", view);
        // Same size and offset as the backing, which is a sibling and not a parent. Change both
        // together or the text slips off its plate.
        parent.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150f, 48f), new Vector2(0f, 20f));
        Text text = Label(parent, font, "Pit counter text", new Vector2(146f, 44f), 26, Color.White);
        LocaliseSmartText smart = text.SceneObject.Add<LocaliseSmartText>();
        RectTransform badge = RectTransform.Create("Pit full badge", view);
        badge.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(26f, 26f), new Vector2(70f, 44f));
        // the rim takes the counter's text colour; the red face inside it stays red
        Image badgeImage = badge.SceneObject.Add<Image>();
        RectTransform badgeFace = RectTransform.Create("Pit full badge face", badge);
        // 20 inside 26 leaves a rim 3 wide on each side.
        badgeFace.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20f, 20f), Vector2.Zero);
        badgeFace.SceneObject.Add<Image>().Color = new Color(0.9f, 0.15f, 0.1f, 1f);
        RectTransform celebration = RectTransform.Create("Pit full celebration", view);
        celebration.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(170f, 8f), new Vector2(0f, -6f));
        celebration.SceneObject.Add<Image>().Color = new Color(1f, 0.92156863f, 0.015686275f, 0.8f);
        RectTransform nest = RectTransform.Create("Feather nest", view);
        nest.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(140f, 50f), new Vector2(0f, 10f));
        nest.SceneObject.Add<Image>().Sprite = Art("FeatherNest");
        // Order matters: index 0 is "PitFeather1" and index 9 is "PitFeather10", and the counter
        // receives the array in that order.
        var feathers = new SceneObject[10];
        for (int i = 0; i < feathers.Length; i++)
        {
            RectTransform feather = RectTransform.Create("Feather " + (i + 1), nest);
            // X runs from -58 to -58 + 9 * 13 = 59, so the row stays within the 140 wide nest.
            // Feathers are 14 wide at steps of 13 and overlap by 1. Odd indexes sit 4 higher (20
            // instead of 16), which staggers the row.
            feather.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(14f, 34f), new Vector2(-58f + i * 13f, 16f + (i % 2) * 4f));
            feather.SceneObject.Add<Image>().Sprite = Art("PitFeather" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            feathers[i] = feather.SceneObject;
        }

        PitCounterUI counter = counterObject.Add<PitCounterUI>();
        counter.m_counterParent = parent.SceneObject;
        counter.m_counterText = smart;
        counter.m_counterBacking = backing.SceneObject;
        counter.m_backingImages.Add(backingImage);
        counter.m_caveImages.Add(caveImage);
        counter.m_outlineImages.Add(badgeImage);
        counter.m_badge = badge.SceneObject;
        counter.m_ctaCelebration = celebration.SceneObject;
        counter.m_featherNest = nest.SceneObject;
        counter.m_feathers = feathers;
        counter.m_defaultBacking = new Color(0.3f, 0.25f, 0.2f, 0.9f);
        counter.m_defaultCave = new Color(0.6f, 0.55f, 0.5f, 1f);
        // each sacrifice pops the counter
        TweenGeneric pop = follow.SceneObject.Add<TweenGeneric>();
        // The tween lives on the following panel, outside the view that the counter may hide. It
        // shrinks from 1.25 to normal size in 0.3 seconds; the follower writes only the position,
        // so the two do not clash.
        pop.StartDelay = 0f;
        pop.IntroTime = 0.3f;
        pop.EnterScale = new Vector3(1.25f, 1.25f, 1f);
        pop.FinishScale = Vector3.One;
        // The parameter is a bare transform, so it may have no DuckHoleV2; the counter is then
        // built without being linked to a hole for its pop.
        if (hole.SceneObject.Get<DuckHoleV2>() is DuckHoleV2 owner)
            owner.m_pitCounterTween = pop;
        counterObject.SetActive(true);
        return counter;
    }

    /// <summary>
    /// Centres a fixed-size label in its parent. It ignores raycasts so that presses reach whatever
    /// lies behind it, such as the speech bubble's button.
    /// </summary>
    private static Text Label(RectTransform parent, Font? font, string name, Vector2 size, int fontSize, Color colour)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        Text text = rt.SceneObject.Add<Text>();
        text.Font = font;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = colour;
        text.RaycastTarget = false;
        return text;
    }
}
