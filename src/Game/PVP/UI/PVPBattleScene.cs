/*
 * Builds the whole battle screen in code and wires its parts by setting their fields. Register
 * stores Build under the scene's name; Build then loads the layout and makes the arena, the two
 * sides, the overlay, the buttons, the states and lastly the controller that ties them together.
 * The order matters, because later parts take references to earlier ones, and a few earlier parts
 * get their missing reference once the later one exists. The controller's object stays inactive
 * while its fields are filled, and the root is activated as the final step.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The battle scene, built by name from the battle layout: the screen, the driver with its eight
/// states, both sides with their scores and inputs on the arena (<see cref="PVPArenaScene"/>: hands,
/// spots, paths, the arena animator and background), the stat choice panel, the round counter, the
/// speed-up, auto-play and skip buttons and the end panel.
/// </summary>
internal static class PVPBattleScene
{
    /// <summary>
    /// Serves both as the key the scene is registered under and as the name of its canvas root.
    /// </summary>
    public const string SceneName = "PVPScreen";
    private const int SortingOrder = 20;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static void Register(SceneRuntime scenes)
    {
        // Only hands over the Build method; no object is made until the runtime calls it.
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        // Read anew on each build. The result is never null: a missing or unreadable file still
        // gives the defaults, so the code below needs no checks.
        PVPBattleLayout layout = PVPBattleLayout.LoadShipped();
        RectTransform root = ShutCanvasRoot(SceneName, SortingOrder);
        Font? font = DefaultFont;
        PVPScreen screen = root.SceneObject.Add<PVPScreen>();
        // Every flag set here is false, so the battle asks for none of these frame elements while
        // its screen supplies the frame state.
        screen.OwnFrameState = new FrameState
        {
            ShowColonyCount = false, ShowGrimoirButton = false, ShowStoreButtons = false, ShowSettingsButton = false, ShowColonyButton = false,
            ShowLeaderboardButton = false, ShowLiveEventButton = false, ShowEditModeButton = false, ShowBackButton = false, ShowHoleText = false,
            ShowPremiumCurrency = false, ShowSoftCurrency = false, CanShowToastNotifications = false,
        };

        RectTransform gameplay = Stretch("GamePlayUI", root);
        // The same layout instance goes to the arena and to the stat choice panel, so both are
        // placed from the same values.
        PVPArenaLayout arenaLayout = PVPArenaLayout.Shared(Engine.Hosting.EngineHost.Current);
        PVPArenaScene.Arena arena = PVPArenaScene.Build(root, arenaLayout);
        SceneObject spots = arena.Spots;

        // the sides, before the driver wakes
        PVPPlayerLocal local = Side<PVPPlayerLocal>(gameplay, arena, font, "LocalSide", PVPPlayer.PlayerType.LOCAL, -640f);
        // The local side carries two inputs and starts on the manual one; the auto-play button's
        // click calls SwapInput on this side. The manual input is also passed to the stat display
        // each time the controller reports a state entered, whichever input is current then.
        PVPInputManual manual = local.SceneObject.Add<PVPInputManual>();
        PVPInputAdvancedAI auto = local.SceneObject.Add<PVPInputAdvancedAI>();
        auto.m_AiDifficulty = PVPInputAdvancedAI.AutoPlayDifficulty;
        local.m_manualInput = manual;
        local.m_autoInput = auto;
        local.m_input = manual;
        PVPPlayer other = Side<PVPPlayer>(gameplay, arena, font, "OtherSide", PVPPlayer.PlayerType.OTHER, 640f);
        // The other side gets a single computer input and no manual or automatic pair, so nothing
        // here offers a swap for it.
        other.m_input = other.SceneObject.Add<PVPInputAdvancedAI>();

        // the stat choice panel above the arena
        StatDisplay display = PVPArenaScene.ChoicePanel(gameplay, arenaLayout, arena, font);
        arena.Bridge.m_statDisplay = display;
        // the charm buttons, the banner, the crowns and the chosen stat over the arena
        PVPBattleOverlay.Overlay overlay = PVPBattleOverlay.Build(gameplay, arena, font, display, local, other);
        // The overlay is built after the arena and both sides because it takes them as arguments,
        // so the arena's bridge can be given its banner hook only now.
        arena.Bridge.m_roundOverBannerState = overlay.RoundOver.PlayCrownFlyup;

        Text round = Label(gameplay, font, "RoundCounter", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(600f, 80f), 48, Ink);
        RoundCounter counter = round.SceneObject.Add<RoundCounter>();
        counter.m_text = round;
        counter.m_counterKey = layout.RoundCounterKey;

        KIVButton speed = LabelButton(gameplay, font, "SpeedUp", PanelSprite(), new Vector2(0f, 1f), new Vector2(150f, -80f), new Vector2(220f, 100f), Color.White, 36, Ink, out Text speedLabel);
        KIVButton autoButton = LabelButton(gameplay, font, "AutoPlay", PanelSprite(), new Vector2(1f, 1f), new Vector2(-150f, -80f), new Vector2(220f, 100f), Color.White, 36, Ink, out Text autoLabel, "Auto");
        // The two toggles differ: the auto-play one owns its label and text, while the speed one
        // gets only a backing, because its label goes to the controller as m_speedText below.
        PVPToggleButton speedToggle = speed.SceneObject.Add<PVPToggleButton>();
        PVPToggleButton autoToggle = autoButton.SceneObject.Add<PVPToggleButton>();
        speedToggle.m_backing = speed.SceneObject.Get<Image>();
        autoToggle.m_backing = autoButton.SceneObject.Get<Image>();
        autoToggle.m_label = autoLabel;
        autoToggle.m_text = "Auto";
        autoButton.OnClick.AddListener(local.SwapInput);

        // Parented to the root and not to the gameplay area, so it does not depend on that area's
        // object, which the exit state holds.
        KIVButton skip = LabelButton(root, font, "SkipButton", PanelSprite(), new Vector2(1f, 0f), new Vector2(-150f, 80f), new Vector2(220f, 100f), Color.White, 36, Ink, out _, "Skip");
        Image black = Stretch<Image>("BlackFrame", root);
        black.Color = Color.Black;
        AnimationSkipController skipper = root.SceneObject.Add<AnimationSkipController>();
        skipper.m_skipButton = skip;
        skipper.m_blackFrame = black.SceneObject;
        skip.OnClick.AddListener(skipper.OnSkipClicked);
        // Both start hidden, and the skip controller keeps the references to them. Left active,
        // the stretched black image would fill the screen from the start.
        black.SceneObject.SetActive(false);
        skip.SceneObject.SetActive(false);

        // the end panel
        RectTransform end = Stretch("EndUI", root);
        Text title = Label(end, font, "Title", new Vector2(0f, 200f), new Vector2(900f, 140f), 80, Ink);
        Text body = Label(end, font, "Description", new Vector2(0f, 40f), new Vector2(900f, 160f), 44, Ink);

        var states = new SceneObject("States", root);
        // Each state sits on its own object under this one. The order in which they are made here
        // is not the order in the list given to the controller.
        var intro = State<IntroAnimationGameState>(states);
        intro.m_introAnim = arena.Animator;
        intro.m_intoNuf = layout.IntroTutorial;
        var duckSelect = State<DuckSelectGameState>(states);
        duckSelect.m_autoPlayWaitTime = layout.AutoPlayWaitTime;
        var winner = State<DisplayWinnerGameState>(states);
        winner.m_timeToWait = layout.DisplayWinnerWait;
        var exit = State<ExitGameState>(states);
        exit.m_gamePlayUI = gameplay.SceneObject;
        // The end panel is handed over while still being filled; it is deactivated below once its
        // texts, views and button are in place.
        exit.m_EndUI = end.SceneObject;
        exit.m_duckSpotParent = spots;
        exit.m_title = title;
        exit.m_description = body;
        PVPBattleOverlay.EndViews(end, exit);
        KIVButton next = LabelButton(end, font, "Continue", PanelSprite(), Middle, new Vector2(0f, -200f), new Vector2(420f, 130f), Color.White, 48, Ink, out _, "OK");
        next.OnClick.AddListener(exit.OnButtonPressed);
        end.SceneObject.SetActive(false);
        var statShow = State<StatShowGameState>(states);
        statShow.m_boostedStatReference = layout.BoostedStatReference;
        // The overlay was built before any state existed, so its link to this state is set here.
        overlay.StatShow.m_statShowGameState = statShow;
        duckSelect.m_chosenStatUI = overlay.ChosenStat;
        var compare = State<CompareGameState>(states);
        compare.m_compareAnimator = arena.Animator;
        compare.m_pathFollowAnim = arena.Paths;
        compare.m_chosenStatUI = overlay.ChosenStat;
        compare.m_roundOverBannerState = overlay.RoundOver;
        // This list is what the controller receives, in this order: intro, stat show, stat select,
        // duck select, compare, discard, winner, exit. A new state has to be added here to reach
        // the controller and to get its time-out in the loop below.
        List<GameStateBase> all = [intro, statShow, State<StatSelectGameState>(states), duckSelect, compare,
            State<DiscardDucksGameState>(states), winner, exit];
        foreach (GameStateBase state in all)
            state.m_maxBlockTime = layout.MaxBlockTime;

        var holder = new SceneObject("PVPToy", root);
        // Deactivated before the controller is added, so that it does not wake with empty fields;
        // it is activated again only after the wiring is done.
        holder.SetActive(false);
        PVPToyController toy = holder.Add<PVPToyController>();
        toy.m_pvpScreen = screen;
        toy.m_localPlayer = local;
        toy.m_otherPlayer = other;
        toy.m_gameStates = all;
        // One effect per authored step, in the same order. The built-in steps give amounts 1, 2
        // and 3 with empty sound names.
        toy.m_speedUpAffects = [.. layout.SpeedSteps.Select(s => new SpeedUpEffect { m_speedIncreaseAmount = s.Amount, m_speedOnClick = s.Click, m_speedRepeating = s.Loop })];
        toy.m_speedText = speedLabel;
        toy.m_speedUpToggleButton = speedToggle;
        toy.m_autoPlayButton = autoToggle;
        // Met once the battles played reach the authored number: with 3, two battles are not
        // enough and the third is.
        toy.m_SpeedUpAutoplayUnlockCondition = new Tutorial.TimesPlayedPvPCondition(Engine.Hosting.EngineHost.CurrentOrNull) { m_timesPlayedPvP = layout.SpeedUpAutoplayBattles, m_compareMode = Tutorial.KIVGenericCompareCondition.CompareModes.GreaterOrEqual };
        toy.m_animationSkipper = skipper;
        toy.m_skipAnimations = layout.SkipAnimations;
        speed.OnClick.AddListener(toy.Speed);
        // The switcher recolours these toggles when it replaces the background, so they must be in
        // its list before that happens or they keep their old inactive colour.
        arena.Switcher.m_pvpToggles = [speedToggle, autoToggle];
        toy.m_bannerUi = overlay.Banner;
        overlay.ChosenStat.m_pvpToy = toy;
        // Called only after the chosen-stat view has its controller, set on the line before.
        overlay.ChosenStat.Listen();
        // the stat buttons are made once the driver is known (the category banner shows them)
        toy.OnStateEntered += _ => display.Init(manual);
        screen.m_pvpToy = toy;
        screen.m_backgroundSwitcher = arena.Switcher;
        holder.SetActive(true);
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Names the object after the state's type, so renaming a state class also renames its object
    /// in the scene.
    /// </summary>
    private static T State<T>(SceneObject parent) where T : GameStateBase, new() => new SceneObject(typeof(T).Name, parent.Transform).Add<T>();

    /// <summary>
    /// Makes one side from the arena already built, with the type choosing its hand, its spot and
    /// its score position. The input is left unset, so the caller must assign m_input.
    /// </summary>
    private static T Side<T>(RectTransform parent, PVPArenaScene.Arena arena, Font? font, string name, PVPPlayer.PlayerType type, float y) where T : PVPPlayer, new()
    {
        RectTransform area = Rect(name, parent, Middle, new Vector2(0f, y), new Vector2(1000f, 400f));
        T side = area.SceneObject.Add<T>();
        side.m_playerType = type;
        bool local = type == PVPPlayer.PlayerType.LOCAL;
        side.m_handUI = local ? arena.LocalHand : arena.OtherHand;
        // the score beside the side's spot
        Text score = Label(area, font, "Score", new Vector2(-300f, local ? 410f : -358f), new Vector2(140f, 100f), 64, Ink);
        // The score offsets point towards the middle of the screen. Measured from the area's
        // centre, the local score lies at -640 + 410 = -230 and the other at 640 - 358 = 282.
        side.m_pointsUI = score.SceneObject.Add<PlayerScore>();
        side.m_pointsUI.m_text = score;
        side.m_playerSelectSpot = local ? arena.LocalSpot : arena.OtherSpot;
        return side;
    }
}
