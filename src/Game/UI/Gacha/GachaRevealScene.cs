/*
 * Builds the gacha reveal popup in code and hands its parts to GachaRevealScreen. Register files
 * Build under the screen's view name; Build lays out the backdrop, the box with its intro tween,
 * the rewards' grid and the hints. Entry makes the reward card used as the template, and PartBar
 * the part bar inside it. Parents matter here, because the animations copy local positions from
 * one object to another: the box shares its parent with both ends of its flight.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;
using Keys = KIV.Localisation.RewardKeys;

namespace KIV;

/// <summary>
/// The gacha reveal's scene: a dark backdrop that takes the taps, the spotlight and the box above,
/// the rewards' grid below with the point they fly up from, and the skip and continue hints.
/// </summary>
internal static class GachaRevealScene
{
    private const int SortingOrder = 215;
    /// <summary>
    /// Dark text for the light card and bar; the captions on the dark backdrop are white.
    /// </summary>
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(GachaRevealScreen.ViewName, Build);
    }

    public static void Build(Scene scene)
    {
        // The parameter is there to fit the callback that Register hands over; the content hangs
        // from the root that the shell returns.
        _ = scene;
        (RectTransform root, Image dark, GachaRevealScreen popup) = RewardsPopupScene.Shell<GachaRevealScreen>(GachaRevealScreen.ViewName, SortingOrder, 0.8f);
        Font? font = DefaultFont;
        // Sprites are looked up by name, and a missing one gives null instead of an exception; the
        // card's face and the bar's back fall back to PanelSprite.
        Dictionary<string, Sprite> art = Sheet("Sprites/Rewards");
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        // One button serves both skipping and closing. The images built below have RaycastTarget
        // off, so a tap on them can reach it.
        dark.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.SkipOrClose);

        Text title = Caption(root, font, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(800f, 90f), 58, Color.White);
        title.FontStyle = FontStyle.Bold;
        Localise(title, Keys.GachaTitle);

        Image spot = Add<Image>("Spotlight", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(640f, 640f));
        spot.Sprite = art.GetValueOrDefault("Spotlight");
        spot.RaycastTarget = false;
        spot.SceneObject.SetActive(false);
        // Same anchor and position as the box and the spotlight, so the flight ends where the box
        // is laid out, with the light centred on it.
        RectTransform end = Rect("BoxEnd", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), Vector2.Zero);
        RectTransform start = Rect("BoxStart", root, new Vector2(0.5f, 0.5f), new Vector2(-520f, -900f), Vector2.Zero);
        // The flight takes its first height from this scale, so the box's height grows from 0.3.
        start.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        Image box = Add<Image>("GachaBox", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(300f, 300f));
        box.PreserveAspect = true;
        box.RaycastTarget = false;
        popup.m_gachaBox = box;
        GachaRevealTween intro = root.SceneObject.Add<GachaRevealTween>();
        intro.m_icon = box.RectTransform;
        intro.m_startPosTransform = start;
        intro.m_endPosTransform = end;
        intro.m_spotlight = spot.RectTransform;
        // Given in the layout's units: 300 puts the curve's offset point about 262 to the left of
        // the flight's middle and 146 above it.
        intro.m_radius = 300f;
        // The box is at 85 percent of its height when the flight ends, and the tween's kill
        // callback then sets the full height.
        intro.m_squishScalePercentage = 0.85f;
        // The growth curve has to end at 1, or the box would jump to its full width when the tween
        // is killed.
        intro.m_ScaleInEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        intro.m_squishEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        intro.m_flyInEase = Engine.Tweening.Ease.OutQuad;
        // OutBack overshoots before it settles, so the spotlight briefly opens past its full size.
        intro.m_spotlightTweenEase = Engine.Tweening.Ease.OutBack;
        popup.m_introTween = intro;

        RectTransform grid = Rect("Rewards", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(820f, 640f));
        popup.m_container = grid;
        // A child of the grid, because GachaRewardItem copies this local position into its own;
        // entries must sit under the same parent for the flight to start here.
        RectTransform flyFrom = Rect("FlyFrom", grid, new Vector2(0.5f, 0.5f), new Vector2(0f, -700f), Vector2.Zero);
        RectTransform templates = Rect("Templates", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The inactive holder keeps the template out of sight while the template's own object
        // stays active.
        templates.SceneObject.SetActive(false);
        popup.m_gachaRewardTemplate = Entry(templates, font, art, widgets, flyFrom);

        Text skip = Caption(root, font, "SkipText", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(700f, 60f), 38, Color.White);
        Localise(skip, Keys.TapToSkip);
        popup.m_skipText = skip.SceneObject;
        Text next = Caption(root, font, "ContinueText", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(700f, 60f), 38, Color.White);
        Localise(next, Keys.TapToContinue);
        AlphaPlusScaleTween fade = next.SceneObject.Add<AlphaPlusScaleTween>();
        fade.TargetCanvasGroup = next.SceneObject.Add<CanvasGroup>();
        fade.AlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        fade.TweenTime = 0.4f;
        // Both hints sit at the same spot, so this one starts hidden while the skip hint shows.
        next.SceneObject.SetActive(false);
        popup.m_continueTextTween = fade;
        // Comes last, once the popup's fields hold their parts.
        root.SceneObject.SetActive(true);
    }

    /// <summary>One reward's entry: a card whose content holds the charm (picture, name, level), its rays and part bar.</summary>
    private static GachaRewardItem Entry(RectTransform holder, Font? font, Dictionary<string, Sprite> art, Dictionary<string, Sprite> widgets, RectTransform flyFrom)
    {
        RectTransform card = Rect("RewardTemplate", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 290f));
        GachaRewardItem entry = card.SceneObject.Add<GachaRewardItem>();
        entry.m_rewardDataComposite = card.SceneObject.Add<RewardDataComposite>();
        entry.m_startPoint = flyFrom;
        // The card carries the position and the content the look: the flight moves the card while
        // the pop tween scales and fades the content, so the two do not write to the same
        // transform. Hiding the content also leaves the card active.
        RectTransform content = Stretch("Content", card);
        entry.m_childObject = content.SceneObject;
        AlphaPlusScaleTween pop = card.SceneObject.Add<AlphaPlusScaleTween>();
        pop.TargetTransform = content;
        pop.SizeCurve = AnimationCurve.EaseInOut(0f, 0.4f, 1f, 1f);
        pop.TargetCanvasGroup = content.SceneObject.Add<CanvasGroup>();
        pop.AlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // This is also the length of the flight, since Flyup reads TweenTime from this tween.
        pop.TweenTime = 0.45f;
        entry.m_offerTween = pop;

        // CharmRewardItem switches off its own scene object for a reward that is not charm parts,
        // so it needs a holder below the card; on the card itself it would hide the whole entry.
        RectTransform charmHolder = Stretch("Charm", content);
        CharmRewardItem charm = charmHolder.SceneObject.Add<CharmRewardItem>();
        entry.m_charmReward = charm;
        Image rays = Add<Image>("GodRays", charmHolder, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(260f, 260f));
        rays.Sprite = art.GetValueOrDefault("GodRays");
        rays.RaycastTarget = false;
        rays.SceneObject.Add<Spinner>().Speed = 30f;
        charm.m_godRays = rays.SceneObject;
        Image face = Sliced("Face", charmHolder, widgets.GetValueOrDefault("Panel") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 280f));
        face.Color = new Color(0.93f, 0.95f, 1f);
        face.RaycastTarget = false;
        AbilityComposite composite = face.SceneObject.Add<AbilityComposite>();
        charm.m_charmTemplate = composite;
        Image icon = Add<Image>("Icon", face.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(110f, 110f));
        icon.Sprite = art.GetValueOrDefault("CharmParts");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.SceneObject.Add<AbilitySpriteComposite>().m_abilityIcon = icon;
        Text name = Caption(face.RectTransform!, font, "Name", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(210f, 56f), 28, Ink);
        name.FontStyle = FontStyle.Bold;
        AbilityNameInformationView nameView = name.SceneObject.Add<AbilityNameInformationView>();
        nameView.m_abilityName = name.SceneObject.Add<LocaliseText>();
        nameView.m_changeStateIfLocked = false;
        charm.m_charmBar = PartBar(face.RectTransform!, font, widgets, new Vector2(0f, 45f), new Vector2(200f, 40f));
        return entry;
    }

    /// <summary>A charm's part bar: back, fill, "owned/needed", and the level-up and max-level looks.</summary>
    internal static CharmPartBar PartBar(RectTransform parent, Font? font, Dictionary<string, Sprite> widgets, Vector2 position, Vector2 size)
    {
        Image back = Sliced("PartBar", parent, widgets.GetValueOrDefault("ProgressBar") ?? PanelSprite(), new Vector2(0.5f, 0f), position, size);
        back.Color = new Color(0.78f, 0.82f, 0.9f);
        back.RaycastTarget = false;
        RectTransform b = back.RectTransform!;
        CharmPartBar bar = b.SceneObject.Add<CharmPartBar>();
        // Taking 8 off both sizes leaves a border of 4 on each side: a 200 by 40 bar gets a 192 by
        // 32 fill.
        Image fill = Add<Image>("Fill", b, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8f, 8f));
        fill.Sprite = widgets.GetValueOrDefault("ProgressFill");
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.Color = new Color(0.36f, 0.72f, 0.9f);
        fill.RaycastTarget = false;
        bar.m_progressBar = fill;
        // The fill is both the progress image and the default look, so switching that look off
        // hides the progress with it.
        bar.m_defaultState = fill.SceneObject;
        // Unlike the fill above, this image is not set to the Filled type, so it spans the whole
        // width whatever the count.
        Image up = Add<Image>("LevelUpFill", b, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8f, 8f));
        up.Sprite = widgets.GetValueOrDefault("ProgressFill");
        up.Color = new Color(0.42f, 0.82f, 0.35f);
        up.RaycastTarget = false;
        bar.m_levelUpState = up.SceneObject;
        Image arrow = Add<Image>("LevelUpArrow", b, new Vector2(1f, 0.5f), new Vector2(4f, 0f), new Vector2(34f, 34f));
        arrow.Sprite = widgets.GetValueOrDefault("IconPlus");
        arrow.RaycastTarget = false;
        bar.m_levelUpBar = arrow.SceneObject;
        Text max = Caption(b, font, "MaxLevel", new Vector2(0.5f, 0.5f), Vector2.Zero, size, 24, Ink);
        Localise(max, Keys.MaxLevel);
        bar.m_maxLevelBar = max.SceneObject;
        bar.m_partsText = Caption(b, font, "Parts", new Vector2(0.5f, 0.5f), Vector2.Zero, size, 24, Ink);
        // The bar starts in its default look: the level-up and max-level parts are off, while the
        // fill and the parts text stay on.
        foreach (SceneObject o in new[] { up.SceneObject, arrow.SceneObject, max.SceneObject })
            o.SetActive(false);
        return bar;
    }
}
