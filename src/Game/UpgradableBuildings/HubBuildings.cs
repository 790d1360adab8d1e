/*
 * Assembles the colony's five buildings in code. Build loads the sprite sheet, fills a
 * BuildingInternalData and gives it to the building manager, then calls BuildOne for each entry of
 * the building table. BuildOne creates the looks, collider, animator and button, and adds the
 * texts through Badge and Countdown, plus BoostFill for the wheel. The root stays inactive until
 * everything is wired, because the components read their references and subscribe when they wake.
 * The order of the look names ties sprites, renderers and level stages together.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The five upgradable buildings standing along the colony's far edge: each a tappable building
/// with its locked look and three looks by level, the level badge, the upgrade countdown and its
/// animations; the wheel also carries the running boost's fill. Shown as the tutorials unlock them.
/// </summary>
internal static class HubBuildings
{
    public const string SheetName = "Sprites/UpgradableBuildings";
    public const string ControllerName = "Controllers/Building";
    /// <summary>
    /// The order is a contract: BuildOne assigns looks 0 to 3 to the button's locked, first, second
    /// and third renderers, and BuildingInternalData picks its sprites by the same index. Each name
    /// is also the suffix of the art name, so renaming one breaks the sprite lookup.
    /// </summary>
    public static readonly string[] LookNames = ["Locked", "BelowHalf", "ToMax", "Max"];
    public static readonly EventReference PressSound = EventReference.FromPath("event:/UI/Buttons/ButtonPress01");
    public static readonly EventReference ReleaseSound = EventReference.FromPath("event:/UI/Buttons/ButtonRelease01");

    private const float LookScale = 0.55f;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    // along the top of the grass, the temple in the middle
    private static readonly (UpgraedableBuildingID Id, string Art, float X)[] s_buildings =
    [
        (UpgraedableBuildingID.PVP_Body_Mid, "Gym", -3.3f),
        (UpgraedableBuildingID.BonusWheel, "Wheel", -1.65f),
        (UpgraedableBuildingID.Temple, "Temple", 0f),
        (UpgraedableBuildingID.PVP_Mind_Top, "Computer", 1.65f),
        (UpgraedableBuildingID.PVP_Spirit_Bot, "Art", 3.3f),
    ];

    /// <summary>
    /// Shared height of all five buildings; only X differs in the table.
    /// </summary>
    private const float BaseY = 0.35f;

    /// <summary>The art name of a building's looks ("Gym_Locked" and so on).</summary>
    public static string ArtOf(UpgraedableBuildingID id) => s_buildings.FirstOrDefault(b => b.Id == id).Art ?? string.Empty;

    /// <summary>Builds the buildings under <paramref name="world"/> and hands their art and texts to the building manager.</summary>
    public static BuildingButtonController Build(SceneObject world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The value is discarded; the property is read only for what its getter does.
        _ = InputSorter.Instance;
        Dictionary<string, Sprite> art = Sheet(SheetName);
        var root = new SceneObject("Buildings", world.Transform);
        // Inactive while it is filled, so the controller does not run its OnEnable with an empty
        // building list.
        root.SetActive(false);
        BuildingInternalData internalData = root.Add<BuildingInternalData>();
        FillInternalData(internalData, art);
        // Without a manager the buildings are still built, but nothing receives their art and
        // texts.
        if (GameContext.For(world.Host)?.UpgradeableBuildingManager is { } buildings)
            buildings.m_buildingInternalData = internalData;
        BuildingButtonController controller = root.Add<BuildingButtonController>();
        foreach ((UpgraedableBuildingID id, string name, float x) in s_buildings)
            controller.m_buildingComposites.Add(BuildOne(root.Transform, id, name, new Vector3(x, BaseY, 0f), art));
        // The point at which the components wake, with list and references complete.
        root.SetActive(true);
        return controller;
    }

    private static void FillInternalData(BuildingInternalData data, Dictionary<string, Sprite> art)
    {
        // A sprite missing from the sheet leaves a null in its slot, so the later looks keep their
        // index.
        List<Sprite?> Looks(UpgraedableBuildingID id) => [.. LookNames.Select(l => (Sprite?)art.GetValueOrDefault(ArtOf(id) + "_" + l))];
        data.m_wheelBuildingStates = Looks(UpgraedableBuildingID.BonusWheel);
        data.m_gymBuildingStates = Looks(UpgraedableBuildingID.PVP_Body_Mid);
        data.m_computerBuildingStates = Looks(UpgraedableBuildingID.PVP_Mind_Top);
        data.m_artBuildingStates = Looks(UpgraedableBuildingID.PVP_Spirit_Bot);
        data.m_templeBuildingStates = Looks(UpgraedableBuildingID.Temple);
        // Three keys per building, read by GetLocationDescKey as not built, below the top and at
        // the top. The last two are the same key, so the text does not change at the top level.
        data.m_wheelBuildingStrings = [Localisation.BuildingKeys.DescWheelUnbuilt, Localisation.BuildingKeys.DescWheelBuilt, Localisation.BuildingKeys.DescWheelBuilt];
        data.m_gymBuildingStrings = [Localisation.BuildingKeys.DescBodyUnbuilt, Localisation.BuildingKeys.DescBodyBuilt, Localisation.BuildingKeys.DescBodyBuilt];
        data.m_computerBuildingStrings = [Localisation.BuildingKeys.DescMindUnbuilt, Localisation.BuildingKeys.DescMindBuilt, Localisation.BuildingKeys.DescMindBuilt];
        data.m_artBuildingStrings = [Localisation.BuildingKeys.DescSoulUnbuilt, Localisation.BuildingKeys.DescSoulBuilt, Localisation.BuildingKeys.DescSoulBuilt];
        data.m_templeBuildingStrings = [Localisation.BuildingKeys.DescTempleUnbuilt, Localisation.BuildingKeys.DescTempleBuilt, Localisation.BuildingKeys.DescTempleBuilt];
    }

    private static UpgradeableBuildingComposite BuildOne(Transform parent, UpgraedableBuildingID id, string artName, Vector3 place, Dictionary<string, Sprite> art)
    {
        var o = new SceneObject("Building " + id, parent);
        // filled in before the components wake
        o.SetActive(false);
        // A world position, while the looks, texts and fill points below are placed relative to
        // this object.
        o.Transform.Position = place;
        UpgradeableBuildingComposite composite = o.Add<UpgradeableBuildingComposite>();
        composite.m_BuildingID = id;

        var button = new SceneObject("Button", o.Transform);
        SpriteRenderer[] looks = new SpriteRenderer[LookNames.Length];
        for (int i = 0; i < LookNames.Length; i++)
        {
            var look = new SceneObject(LookNames[i], button.Transform);
            // ColliderController multiplies by this same scale when it fits the tap area to the
            // look.
            look.Transform.LocalScale = new Vector3(LookScale, LookScale, 1f);
            SpriteRenderer renderer = look.Add<SpriteRenderer>();
            renderer.Sprite = art.GetValueOrDefault(artName + "_" + LookNames[i]);
            renderer.SortingOrder = -3;
            // Only the locked look starts active; the button picks the right one when it first
            // draws.
            look.SetActive(i == 0);
            looks[i] = renderer;
        }
        BoxCollider2D collider = button.Add<BoxCollider2D>();
        // Buildings stand 1.65 apart, so a width of 1.5 leaves 0.15 between neighbouring tap
        // areas. The width stays; the height of 0.7 holds until AdjustSize replaces it.
        collider.Size = new Vector2(1.5f, 0.7f);
        collider.Offset = new Vector2(0f, 0.6f);
        ColliderController colliderController = button.Add<ColliderController>();
        colliderController.m_collider = collider;
        // May be null; the animation controller checks its animator before each use.
        Engine.Animation.Animator? animator = WithController(button, ControllerName);
        BuildingButtonAnimController anim = button.Add<BuildingButtonAnimController>();
        anim.m_upgradeableBuildingComposite = composite;
        anim.m_animator = animator;

        BuildingPopupButton popupButton = button.Add<BuildingPopupButton>();
        popupButton.m_upgradeableBuildingComposite = composite;
        popupButton.m_locked = looks[0];
        popupButton.m_qualityOne = looks[1];
        popupButton.m_qualityTwo = looks[2];
        popupButton.m_qualityThree = looks[3];
        popupButton.m_collider = colliderController;
        popupButton.m_pressSound = PressSound;
        popupButton.m_releaseSound = ReleaseSound;
        popupButton.m_animController = anim;

        // the texts over the building: a small canvas in the world (100 canvas units to a world unit)
        RectTransform texts = RectTransform.Create("Texts", o.Transform);
        // At the scale of 0.01 set below, these 200 by 200 units cover 2 by 2 world units around a
        // point 0.9 above the building's origin.
        texts.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), Vector2.Zero);
        texts.LocalPosition = new Vector3(0f, 0.9f, 0f);
        texts.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        Canvas canvas = texts.SceneObject.Add<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // Above the looks' order of -3, so badge, countdown and fill are drawn over the building.
        canvas.SortingOrder = 6;
        popupButton.m_worldCanvas = canvas;
        popupButton.m_levellingIconController = Badge(texts);
        (popupButton.m_timerObject, popupButton.m_timerText, popupButton.m_timeComposite) = Countdown(texts);
        // Needs the finished button, because the fill follows its reveal events.
        if (id == UpgraedableBuildingID.BonusWheel)
            BoostFill(o, texts, composite, popupButton);
        button.SetActive(true);
        // The root is still inactive during Build, so this only clears the building's own flag and
        // nothing wakes yet.
        o.SetActive(true);
        return composite;
    }

    private static LevellingIconController Badge(RectTransform texts)
    {
        RectTransform at = Rect("LevelBadge", texts, new Vector2(0.5f, 0.5f), new Vector2(48f, 30f), new Vector2(56f, 56f));
        LevellingIconController badge = at.SceneObject.Add<LevellingIconController>();
        Image Disc(string name, Color colour)
        {
            // The discs lie on the same spot at the same size, so two active at once would cover
            // each other.
            Image image = Add<Image>(name, at, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
            image.Sprite = Widget("Circle") ?? WhiteSprite();
            image.Color = colour;
            // Keeps the image from taking pointer input meant for the building behind it.
            image.RaycastTarget = false;
            return image;
        }
        Image upgrade = Disc("Upgrade", new Color(0.3f, 0.72f, 0.36f));
        Image normal = Disc("Level", new Color(0.23f, 0.56f, 0.9f));
        Image tap = Disc("Collect", new Color(0.98f, 0.7f, 0.2f));
        badge.m_upgradeCallout = upgrade.SceneObject;
        badge.m_normalBadge = normal.SceneObject;
        badge.m_tapCallout = tap.SceneObject;
        badge.m_levelTextUpgrade = Caption(upgrade.RectTransform!, DefaultFont, "Text", Vector2.Zero, new Vector2(56f, 56f), 30, new Color(1f, 1f, 1f));
        badge.m_levelTextCurrent = Caption(normal.RectTransform!, DefaultFont, "Text", Vector2.Zero, new Vector2(56f, 56f), 30, new Color(1f, 1f, 1f));
        // The collect disc shows a fixed mark, so its text is not handed to the badge controller
        // as the two level texts are.
        Text bang = Caption(tap.RectTransform!, DefaultFont, "Text", Vector2.Zero, new Vector2(56f, 56f), 34, new Color(1f, 1f, 1f));
        bang.text = "!";
        // The discs and the badge itself start hidden, so nothing shows before the building's
        // state is known.
        foreach (Image disc in new[] { upgrade, normal, tap })
            disc.SceneObject.SetActive(false);
        at.SceneObject.SetActive(false);
        return badge;
    }

    private static (SceneObject, LocaliseTextBase, KIVTimerComposite) Countdown(RectTransform texts)
    {
        // 110 canvas units down is 1.1 world units; from the canvas centre at 0.9 that puts the
        // countdown 0.2 below the building's origin.
        RectTransform at = Rect("Timer", texts, new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(200f, 44f));
        Image back = Stretch<Image>("Back", at);
        back.Sprite = PanelSprite();
        back.Color = new Color(1f, 1f, 1f, 0.85f);
        back.RaycastTarget = false;
        KIVTimerComposite composite = at.SceneObject.Add<KIVTimerComposite>();
        SmartText label = SmartLabel(at, DefaultFont, "Text", Vector2.Zero, new Vector2(200f, 44f), 28, Ink);
        KIVTimerTimeRemainingView view = label.SceneObject.Add<KIVTimerTimeRemainingView>();
        view.m_timerText = label;
        view.m_showClockIcon = true;
        // Sits on the same object as the label and is what the button gets as its timer text,
        // while the view above writes to the label directly.
        LocaliseSmartText text = label.SceneObject.Add<LocaliseSmartText>();
        // Stays hidden until StartUpgradeTimer switches it on.
        at.SceneObject.SetActive(false);
        return (at.SceneObject, text, composite);
    }

    private static void BoostFill(SceneObject building, RectTransform texts, UpgradeableBuildingComposite composite, BuildingPopupButton button)
    {
        // Only a starting place: SetPosition moves this object to one of the three points below
        // each time the fill is shown.
        RectTransform at = Rect("BoostFill", texts, new Vector2(0.5f, 0.5f), new Vector2(-50f, 30f), new Vector2(52f, 52f));
        Image back = Add<Image>("Back", at, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f));
        back.Sprite = Widget("Circle") ?? WhiteSprite();
        back.Color = new Color(0.2f, 0.2f, 0.25f, 0.6f);
        back.RaycastTarget = false;
        // 44 inside a back of 52 leaves a rim of 4 canvas units around the fill.
        Image fill = Add<Image>("Fill", at, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        fill.Sprite = Widget("Circle") ?? WhiteSprite();
        fill.Color = new Color(1f, 0.82f, 0.3f);
        // The filled type and the radial method belong together; without them a fill amount would
        // not draw as a growing or shrinking circle.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Radial360;
        fill.RaycastTarget = false;
        RadialFill radial = at.SceneObject.Add<RadialFill>();
        radial.Image = new ImageFillTarget(fill);
        at.SceneObject.SetActive(false);

        // Added to the building and not to the BoostFill object: the controller switches that
        // object off and on, and would disable itself if it lived there.
        BoostTimeFillController controller = building.Add<BoostTimeFillController>();
        controller.m_upgradeableBuildingComposite = composite;
        controller.m_buildingPopupButton = button;
        controller.m_barFill = radial;
        // over the building's top at each of its three sizes
        controller.m_qualityOnePosition = Point(building.Transform, "FillSmall", new Vector3(-0.5f, 1.2f, 0f));
        // The middle and top points share one offset, so reaching the top level does not move the
        // fill; only the first point is lower.
        controller.m_qualityTwoPosition = Point(building.Transform, "FillMid", new Vector3(-0.55f, 1.4f, 0f));
        controller.m_qualityThreePosition = Point(building.Transform, "FillTop", new Vector3(-0.55f, 1.4f, 0f));
    }

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        // Relative to the building, so the points follow it wherever it is placed.
        o.Transform.LocalPosition = local;
        return o.Transform;
    }
}
