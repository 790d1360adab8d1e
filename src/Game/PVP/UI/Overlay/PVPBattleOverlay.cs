/*
 * Builds the widgets laid over the battle and the end screen's two result views as scene objects
 * made in code, and wires their component fields together. Build follows the dependencies: the
 * banner root and its animator, the variants that share that animator, the crowns, the chosen
 * stat, the charm popup, and last the two charm selectors that refer to the popup. It also writes
 * into the objects it is given, namely the arena's local spot and both players' charm UI, so the
 * arena, the stat display and the players have to exist beforehand. The banner, the chosen stat
 * and the popup are left inactive once wired, and the returned Overlay carries the references
 * needed to drive them later.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The widgets laid over the arena: both sides' charm buttons and the charm popup, the state banner
/// with its four variants and the two crowns, and the chosen stat's label.
/// </summary>
internal static class PVPBattleOverlay
{
    /// <summary>
    /// Controller names handed to WithController, which may give no animator; the fields that
    /// receive its result have to allow null.
    /// </summary>
    public const string BannerController = "Controllers/BattleBanner";
    public const string EndController = "Controllers/BattleEnd";
    /// <summary>The rival's authored charm buttons.</summary>
    public const int RivalButtons = 3;
    private static readonly Vector2 s_middle = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Light = new(1f, 0.97f, 0.88f);
    /// <summary>
    /// Also the size of each variant's plate; the captions on it are inset by 20 by 10, so a 440 by
    /// 100 plate leaves 420 by 90 for text.
    /// </summary>
    private static readonly Vector2 BannerSize = new(440f, 100f);

    /// <summary>
    /// The handles to what Build made. The category and duck variants are absent here because they
    /// are reached through the banner's m_variantUIs.
    /// </summary>
    internal sealed record Overlay(PVPBannerUI Banner, PVPBannerVariantRoundOver RoundOver, PVPBannerVariantStatShow StatShow, ChosenStatUI ChosenStat,
        PVPAbilityPopup Popup, PVPAbilitySelectorPlayer LocalCharms, PVPAbilitySelectorAI RivalCharms, FlyupAnimationUI WinCrown, FlyupAnimationUI LossCrown);

    /// <summary>
    /// Call it once the players' points UI is assigned: it is read here to place the crowns'
    /// targets, and a later assignment would not move them.
    /// </summary>
    public static Overlay Build(RectTransform gameplay, PVPArenaScene.Arena arena, Font? font, StatDisplay display, PVPPlayer local, PVPPlayer other)
    {
        ArgumentNullException.ThrowIfNull(gameplay);
        ArgumentNullException.ThrowIfNull(arena);
        // The context may be missing, and then the resource map is skipped. A map that is already
        // set is kept, so the shipped one only fills a gap.
        Game.GameContext? context = Game.GameContext.For(Engine.Hosting.EngineHost.Current);
        if (context != null)
            context.AbilityResourcesMap ??= AbilityResourcesMap.Shipped();
        IReadOnlyDictionary<string, Sprite> art = arena.Art;

        // the banner above the choice panel
        // each variant draws its own plate: a state without one shows nothing
        RectTransform bannerRoot = Rect("StateBanner", gameplay, s_middle, new Vector2(0f, 300f), new Vector2(BannerSize.X, BannerSize.Y));
        PVPBannerUI banner = bannerRoot.SceneObject.Add<PVPBannerUI>();
        // One animator serves the banner, its variants and the arena's local spot, so a parameter
        // set by one of them is seen by the others.
        Animator? bannerAnimator = WithController(bannerRoot.SceneObject, BannerController);
        banner.m_bannerAnimator = bannerAnimator;
        RectTransform visual = Stretch("Banner", bannerRoot);
        // The visual is a child of its own, apart from the root that holds the animator and
        // bridge, so it can be switched without disabling those components.
        banner.m_bannerVisual = visual.SceneObject;
        Sprite? plate = art.GetValueOrDefault("BannerBack");
        // the banner's clips call the crown through a bridge of their own
        PVPAnimationBridge bannerBridge = bannerRoot.SceneObject.Add<PVPAnimationBridge>();

        var category = Variant<PVPBannerVariantCategorySelect>(visual, plate, font, GameState.SELECTING_STAT, BattleKeys.BannerChooseStat);
        category.m_bannerAnimator = bannerAnimator;
        category.m_statDisplay = display;
        var duck = Variant<PVPBannerVariantDuckSelect>(visual, plate, font, GameState.SELECTING_DUCKS, BattleKeys.BannerChooseDuck);
        duck.m_gameAnimator = bannerAnimator;
        duck.m_uiAnimator = bannerAnimator;
        // The spot was built with the arena, before this animator existed, so the link is made
        // here.
        arena.LocalSpot.m_uiAnimator = bannerAnimator;

        // No key is passed, so Variant makes no label: the round's result text changes, and the
        // Result caption below takes its place.
        var roundOver = Variant<PVPBannerVariantRoundOver>(visual, plate, font, GameState.COMPARE, null);
        roundOver.m_gameAnimator = bannerAnimator;
        // Two bridges meet here: the variant is given the arena's bridge, while the banner's own
        // bridge gets the callback into this variant. Swapping them would cut the banner clips off
        // from the crown.
        roundOver.m_animBridge = arena.Bridge;
        bannerBridge.m_roundOverBannerState = roundOver.PlayCrownFlyup;
        Text result = Caption((RectTransform)roundOver.SceneObject.Transform, font, "Result", Vector2.Zero, BannerSize - new Vector2(20f, 10f), 44, Light);
        // The tie text is only the starting value; the returned localised text is kept in
        // m_resultText so that it can be replaced.
        roundOver.m_resultText = Localise(result, BattleKeys.BannerRoundTie);

        var statShow = Variant<PVPBannerVariantStatShow>(visual, plate, font, GameState.STATS_SHOW, BattleKeys.BannerSetOfTheWeek);
        statShow.m_bannerAnimator = bannerAnimator;
        // Looks up the plate by the name Variant gives it. If the two names drift apart, m_banner
        // becomes null without an error here.
        statShow.m_banner = statShow.SceneObject.Transform.Find("Plate")?.SceneObject;
        statShow.m_SOTWBannerSFX = "event:/Battle/SetOfTheWeekBanner";

        // the crowns fly from the banner to the winner's score
        FlyupAnimationUI win = Crown(gameplay, bannerRoot, local.m_pointsUI?.SceneObject.Transform as RectTransform, art, local, "WinCrown");
        FlyupAnimationUI loss = Crown(gameplay, bannerRoot, other.m_pointsUI?.SceneObject.Transform as RectTransform, art, other, "LossCrown");
        roundOver.m_flyupAnimationWin = win;
        roundOver.m_flyupAnimationLoss = loss;

        // the chosen stat beside the player's spot
        RectTransform chosenRoot = Rect("ChosenStat", gameplay, s_middle, new Vector2(330f, -120f), new Vector2(260f, 90f));
        Image chosenBack = Stretch<Image>("Back", chosenRoot);
        chosenBack.Sprite = art.GetValueOrDefault("StatButton");
        chosenBack.Type = Image.ImageType.Sliced;
        chosenBack.RaycastTarget = false;
        ChosenStatUI chosen = chosenRoot.SceneObject.Add<ChosenStatUI>();
        // The composite is not handed its views: the icon and name views below sit on children of
        // its object, so they have to stay under chosenRoot.
        chosen.m_statComposite = chosenRoot.SceneObject.Add<StatComposite>();
        Image chosenIcon = Add<Image>("Icon", chosenRoot, new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(70f, 70f));
        chosenIcon.RaycastTarget = false;
        chosenIcon.SceneObject.Add<StatIconInformationView>().m_icon = chosenIcon;
        Text chosenName = Caption(chosenRoot, font, "Name", new Vector2(35f, 0f), new Vector2(170f, 60f), 30, Ink);
        chosenName.SceneObject.Add<StatNameInformationView>().m_smartText = chosenName.SceneObject.Add<LocaliseText>();
        // Hidden only after the children and their views have been added.
        chosenRoot.SceneObject.SetActive(false);

        // the charm popup and both sides' buttons
        PVPAbilityPopup popup = Popup(gameplay, font, art, banner);
        RectTransform localRow = Rect("LocalCharms", gameplay, new Vector2(0f, 0f), new Vector2(260f, 90f), new Vector2(420f, 130f));
        Row(localRow, 16f);
        PVPAbilitySelectorPlayer localCharms = localRow.SceneObject.Add<PVPAbilitySelectorPlayer>();
        localCharms.m_content = localRow;
        localCharms.m_confirmPopup = popup;
        // A factory, not a finished button: the selector calls it for the buttons it needs. The
        // position is zero because the row arranges its children.
        localCharms.m_buttonTemplate = parent => CharmButton((RectTransform)parent, art, "CharmButton", Vector2.Zero);
        // The popup and the local selector point at each other. The rival's selector gets the same
        // popup but is not made its controller.
        popup.m_controller = localCharms;
        local.m_abilityUI = localCharms;

        // the rival's column beside its hand, under the auto-play button
        RectTransform rivalRow = Rect("RivalCharms", gameplay, new Vector2(1f, 1f), new Vector2(-85f, -400f), new Vector2(130f, 390f));
        PVPAbilitySelectorAI rivalCharms = rivalRow.SceneObject.Add<PVPAbilitySelectorAI>();
        rivalCharms.m_content = rivalRow;
        rivalCharms.m_abilityPopup = popup;
        // Unlike the local side, the rival has a fixed set with explicit places: y is 130, 0 and
        // -130 for i = 0, 1 and 2. A step of 130 leaves 10 between the 120 high buttons and fills
        // the 390 high column, so a change of RivalButtons needs a new height and start.
        for (int i = 0; i < RivalButtons; i++)
            rivalCharms.m_skillButtons.Add(CharmButton(rivalRow, art, "RivalCharm" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 130f - i * 130f)));
        other.m_abilityUI = rivalCharms;

        // A new variant has to be listed here as well as created, or the banner holds no reference
        // to it.
        banner.m_variantUIs = [category, duck, roundOver, statShow];
        // The root is switched off last, so the wiring above runs on an active object.
        bannerRoot.SceneObject.SetActive(false);
        return new Overlay(banner, roundOver, statShow, chosen, popup, localCharms, rivalCharms, win, loss);
    }

    /// <summary>The end screen's victory and defeat views and their animator; the exit state shows one.</summary>
    public static void EndViews(RectTransform end, ExitGameState exit)
    {
        // Both arguments are required. The method fills the exit state's animator and screen
        // fields, so it has to run before that state shows its result.
        ArgumentNullException.ThrowIfNull(end);
        ArgumentNullException.ThrowIfNull(exit);
        IReadOnlyDictionary<string, Sprite> art = GeneratedSheet.For(Engine.Hosting.EngineHost.Current, AbilitySpriteComposite.Sheet);
        RectTransform panel = Rect("Panel", end, s_middle, new Vector2(0f, 420f), new Vector2(600f, 260f));
        // The animator sits on the end screen's root, not on the panel, so it is there whichever
        // view is shown.
        exit.m_animator = WithController(end.SceneObject, EndController);
        RectTransform victory = Rect("Victory", panel, s_middle, Vector2.Zero, new Vector2(600f, 260f));
        Image crown = Add<Image>("Crown", victory, s_middle, new Vector2(0f, 20f), new Vector2(220f, 220f));
        crown.Sprite = art.GetValueOrDefault("Crown");
        crown.RaycastTarget = false;
        // Takes exactly the same place and size as the victory view, which works because both
        // start hidden and only one is meant to be shown.
        RectTransform defeat = Rect("Defeat", panel, s_middle, Vector2.Zero, new Vector2(600f, 260f));
        Image shield = Add<Image>("Crown", defeat, s_middle, new Vector2(0f, 20f), new Vector2(200f, 200f));
        shield.Sprite = art.GetValueOrDefault("Crown");
        // The defeat view reuses the crown sprite, tinted a dull grey, slightly transparent and
        // drawn at 200 instead of 220.
        shield.Color = new Color(0.45f, 0.47f, 0.55f, 0.9f);
        shield.RaycastTarget = false;
        exit.m_victoryScreen = victory.SceneObject;
        exit.m_defeatScreen = defeat.SceneObject;
        victory.SceneObject.SetActive(false);
        defeat.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes one banner state: a stretched root named after its type, the component with the state
    /// it stands for, and a plate with an optional label. The label is a child of the plate, so
    /// hiding the plate hides the label too; a null key leaves the plate without text. The root
    /// starts inactive.
    /// </summary>
    private static T Variant<T>(RectTransform parent, Sprite? plate, Font? font, GameState state, string? key) where T : PVPBannerStateVariantUI, new()
    {
        RectTransform rt = Stretch(typeof(T).Name, parent);
        T variant = rt.SceneObject.Add<T>();
        variant.m_bannerState = state;
        Image back = Sliced("Plate", rt, plate, s_middle, Vector2.Zero, BannerSize);
        back.RaycastTarget = false;
        if (key != null)
            Localise(Caption(back.RectTransform!, font, "Label", Vector2.Zero, BannerSize - new Vector2(20f, 10f), 40, Light), key);
        rt.SceneObject.SetActive(false);
        return variant;
    }

    /// <summary>
    /// Makes a flight from the banner to one side's score. The visual is a child of the stretched
    /// root and starts hidden, while the component on the root stays active and can start the
    /// flight.
    /// </summary>
    private static FlyupAnimationUI Crown(RectTransform gameplay, RectTransform from, RectTransform? to, IReadOnlyDictionary<string, Sprite> art, PVPPlayer side, string name)
    {
        RectTransform rt = Stretch(name, gameplay);
        FlyupAnimationUI fly = rt.SceneObject.Add<FlyupAnimationUI>();
        fly.m_attachedPlayer = side;
        fly.m_startPoint = from;
        // the crown settles small above the score
        RectTransform? target = to == null ? null : Rect("CrownTarget", to, s_middle, new Vector2(0f, 75f), new Vector2(10f, 10f));
        if (target != null)
            target.LocalScale = new Vector3(0.45f, 0.45f, 1f);
        // Without a score the crown starts and ends at the banner, so the end point is never null.
        fly.m_endPoint = target ?? from;
        fly.m_maxOffsetRadius = 260f;
        fly.m_minOffsetRadius = 140f;
        fly.m_animDuration = 0.8f;
        // The scale grows from 1 to 1.6 at the middle key and shrinks to 0.6 at the last.
        fly.m_scalingAnimationCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.6f), new Keyframe(1f, 0.6f));
        Image crown = Add<Image>("Crown", rt, s_middle, Vector2.Zero, new Vector2(110f, 110f));
        crown.Sprite = art.GetValueOrDefault("Crown");
        crown.RaycastTarget = false;
        fly.m_flyupVisual = crown.RectTransform;
        crown.SceneObject.SetActive(false);
        return fly;
    }

    /// <summary>
    /// Makes a charm button for either side. Children are added from back to front: glow, backing,
    /// icon.
    /// </summary>
    private static SkillButton CharmButton(RectTransform parent, IReadOnlyDictionary<string, Sprite> art, string name, Vector2 at)
    {
        RectTransform cell = Rect(name, parent, s_middle, at, new Vector2(120f, 120f));
        SkillButton button = cell.SceneObject.Add<SkillButton>();
        // At 150 the glow reaches 15 beyond the 120 cell on each side, so a rim of it shows around
        // the backing.
        Image glow = Add<Image>("Glow", cell, s_middle, Vector2.Zero, new Vector2(150f, 150f));
        glow.Sprite = art.GetValueOrDefault("Aura");
        glow.RaycastTarget = false;
        glow.SceneObject.SetActive(false);
        button.m_glow = glow;
        Image backing = Stretch<Image>("Backing", cell);
        backing.Sprite = art.GetValueOrDefault("StatButton");
        backing.Type = Image.ImageType.Sliced;
        button.m_buttonBacking = backing;
        // The click component sits on the backing. Glow and icon ignore raycasts, so a tap on the
        // icon still reaches the button.
        button.m_button = backing.SceneObject.Add<KIVButton>();
        Image icon = Add<Image>("Icon", cell, s_middle, Vector2.Zero, new Vector2(96f, 96f));
        icon.RaycastTarget = false;
        button.m_abilityIcon = icon;
        // The composite is on the cell and the sprite view on the icon below it; no charm is set
        // yet, as that comes through SkillButton.Init.
        button.m_abilityComposite = cell.SceneObject.Add<AbilityComposite>();
        icon.SceneObject.Add<AbilitySpriteComposite>().m_abilityIcon = icon;
        return button;
    }

    private static PVPAbilityPopup Popup(RectTransform gameplay, Font? font, IReadOnlyDictionary<string, Sprite> art, PVPBannerUI banner)
    {
        RectTransform root = Stretch("CharmPopup", gameplay);
        PVPAbilityPopup popup = root.SceneObject.Add<PVPAbilityPopup>();
        // a tap beside the panel closes it (the blocker keeps the arena from the tap)
        Image blocker = Stretch<Image>("InputBlocker", root);
        blocker.Color = new Color(0f, 0f, 0f, 0.35f);
        KIVButton close = blocker.SceneObject.Add<KIVButton>();
        // The blocker fills the screen, so a press effect that scales it would visibly move the
        // whole dimming layer.
        close.UseDefaultScaleEffect = false;
        close.OnClick.AddListener(popup.Hide);
        popup.m_abilityInputBlocker = blocker.SceneObject;
        RectTransform panel = PopupFrame("Panel", root, s_middle, new Vector2(0f, 60f), new Vector2(760f, 520f)).RectTransform!;
        // the panel pops in each time the popup opens, and again when another charm is shown in it
        GenericPopupTween pop = panel.SceneObject.Add<GenericPopupTween>();
        // The tween works on a canvas group, so the panel's content fades as one.
        pop.TargetCanvas = [panel.SceneObject.Add<CanvasGroup>()];
        popup.m_popupTween = pop;
        popup.m_abilityComposite = panel.SceneObject.Add<AbilityComposite>();
        Image icon = Add<Image>("Icon", panel, s_middle, new Vector2(0f, 150f), new Vector2(160f, 160f));
        icon.RaycastTarget = false;
        icon.SceneObject.Add<AbilitySpriteComposite>().m_abilityIcon = icon;
        Text title = Caption(panel, font, "Name", new Vector2(0f, 30f), new Vector2(700f, 64f), 44, Ink);
        AbilityNameInformationView name = title.SceneObject.Add<AbilityNameInformationView>();
        name.m_abilityName = title.SceneObject.Add<LocaliseText>();
        name.m_changeStateIfLocked = false;
        Text body = Caption(panel, font, "Body", new Vector2(0f, -50f), new Vector2(680f, 100f), 30, Ink);
        body.SceneObject.Add<AbilityBodyInformationView>().m_body = body.SceneObject.Add<LocaliseText>();
        // The info text covers y -190 to -130 and the confirm button -218 to -122, so they share
        // one place and only one of them can be shown at a time.
        Text info = Caption(panel, font, "InfoBox", new Vector2(0f, -160f), new Vector2(680f, 60f), 30, new Color(0.55f, 0.2f, 0.2f));
        Localise(info, BattleKeys.RivalCharmInfo);
        popup.m_infoBox = info.SceneObject;
        KIVButton confirm = LabelButton(panel, font, "Confirm", art.GetValueOrDefault("StatButton"), s_middle, new Vector2(0f, -170f), new Vector2(320f, 96f),
            Color.White, 38, Ink, out Text confirmLabel);
        // The label covers the button and would otherwise take the tap meant for it.
        confirmLabel.RaycastTarget = false;
        popup.m_confirmText = Localise(confirmLabel, BattleKeys.Activate);
        confirm.OnClick.AddListener(popup.OnButtonPressed);
        popup.m_confirmButton = confirm;
        popup.m_centralBanner = banner;
        root.SceneObject.SetActive(false);
        return popup;
    }
}

/// <summary>A charm's body text with its parameters.</summary>
internal sealed class AbilityBodyInformationView : Component, IInformationView<AbilityBase>
{
    public LocaliseText? m_body;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        (string key, object[] parameters) = value.GetAbilityBody();
        // The ability supplies a text key with its parameters, and the localised text does the
        // formatting. Without a text component nothing is shown, though the body is still asked
        // for.
        m_body?.SetText(key, parameters);
    }
}
