/*
 * Builds the object trees of two popups in code: the building popup and the smaller wheel
 * information popup. Register files the builders under scene names, and the runtime is given them
 * as callbacks. Build makes the root and panel, then calls one helper per area; the helpers for
 * the state parts return a controller, which Build stores in a field of BuildingPopup. From then
 * on the popup drives the scene: its UpdateUI passes the current building to those controllers,
 * and presses on the buttons come back to its methods. Fields are wired before the root is
 * switched on, which is the last step of both builders.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The building popup's scene: the building's name, level, picture, description and boost, the
/// stats it raises, the temple's level reward, and at the bottom the part its state asks for (build,
/// upgrade, the running upgrade with its skip, collect, the top level, or the wheel's own part).
/// </summary>
internal static class BuildingPopupScene
{
    /// <summary>
    /// Holds the same text as BuildingPopup.PopupViewName but is a separate constant, so renaming
    /// one does not rename the other. It names both the registered scene and the canvas root that
    /// Build creates.
    /// </summary>
    public const string SceneName = "BuildingPopup";
    /// <summary>
    /// Shared by both popups built here, so neither is placed above the other by its sorting order.
    /// </summary>
    private const int PopupSortingOrder = 200;

    /// <summary>
    /// Ink is the text colour. Green marks build, upgrade, free skip and collect; Grey the inactive
    /// price button and the empty bar; Gold the other skip and the wheel's buttons; Blue the
    /// information popup's close button. Channels run from 0 to 1.
    /// </summary>
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Green = new(0.55f, 0.8f, 0.5f);
    private static readonly Color Grey = new(0.78f, 0.8f, 0.84f);
    private static readonly Color Gold = new(0.98f, 0.85f, 0.4f);
    private static readonly Color Blue = new(0.6f, 0.78f, 0.95f);

    /// <summary>
    /// The sounds come in pairs per building, one for an upgrade and one for the top level. Build
    /// copies them into UpgradeAudioController, which the popup asks to play after a successful
    /// collect. A new building needs its pair here and its two assignments in Build.
    /// </summary>
    public static readonly EventReference GymSound = EventReference.FromPath("event:/Buildings/GymUpgrade");
    public static readonly EventReference GymMax = EventReference.FromPath("event:/Buildings/GymMax");
    public static readonly EventReference ComputerSound = EventReference.FromPath("event:/Buildings/ComputerUpgrade");
    public static readonly EventReference ComputerMax = EventReference.FromPath("event:/Buildings/ComputerMax");
    public static readonly EventReference ArtSound = EventReference.FromPath("event:/Buildings/ArtUpgrade");
    public static readonly EventReference ArtMax = EventReference.FromPath("event:/Buildings/ArtMax");
    public static readonly EventReference TempleSound = EventReference.FromPath("event:/Buildings/TempleUpgrade");
    public static readonly EventReference TempleMax = EventReference.FromPath("event:/Buildings/TempleMax");

    /// <summary>
    /// Also registers the boosts screen, whose builder lives in its own class;
    /// BuildingPopup.OnAccessPressed leads to that screen. A null runtime throws before anything is
    /// registered, so there is no half-finished registration in that case.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
        scenes.Register(LimitedTimeBoostUpgradePopup.PopupViewName, BuildInformation);
        scenes.Register(LimitedTimeBoostsScreenScene.SceneName, LimitedTimeBoostsScreenScene.Build);
    }

    /// <summary>
    /// The order matters in two places: the composite must exist before UpgradePart receives it,
    /// and the popup component must exist before the parts hook their buttons to it.
    /// </summary>
    private static void Build(Scene scene)
    {
        // The builder signature supplies the scene, but the tree hangs from the canvas root made
        // on the next step, so the argument is discarded.
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, PopupSortingOrder, darkness: 0.6f);
        Image panelImage = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 1500f));
        RectTransform panel = panelImage.RectTransform!;
        Font? font = DefaultFont;
        BuildingPopup popup = root.SceneObject.Add<BuildingPopup>();
        popup.BlockMainScreenInput = true;
        // BuildingPopup.OnViewEnter switches this object on again at each visit. It is the panel
        // and not the root because the root carries the popup component and the audio controller,
        // which have to go on working while the content is hidden behind the temple's reward.
        popup.m_content = panel.SceneObject;

        // the building's information: the popup's own composite
        UpgradeableBuildingComposite info = panel.SceneObject.Add<UpgradeableBuildingComposite>();
        // This composite belongs to the popup's own panel. It is not the one in BuildingPopup's
        // enter parameters, which belongs to the building in the colony and is refreshed
        // separately by the popup.
        Information(panel, font, info);
        StatsList(panel, font);
        Rewards(panel, font);

        // the parts by state, at the bottom
        popup.m_buildBuildingStateController = BuildPart(panel, font, popup);
        // The build, wheel build and upgrade parts share one anchor and offset at the bottom of
        // the panel, so they lie over each other. Which one is seen is left to their controllers,
        // which receive the building whenever BuildingPopup.UpdateUI runs.
        popup.m_buildWheelStateController = BuildWheelPart(panel, font, popup);
        popup.m_buildingUpgradeStateController = UpgradePart(panel, font, popup, info);
        popup.m_visitWheelStateController = WheelPart(panel, font, popup);

        // Sits on the root, outside the panel, so hiding the panel does not take the sound
        // controller with it.
        UpgradeAudioController audio = root.SceneObject.Add<UpgradeAudioController>();
        audio.m_gymSound = GymSound;
        audio.m_gymMax = GymMax;
        audio.m_compSound = ComputerSound;
        audio.m_compMax = ComputerMax;
        audio.m_artSound = ArtSound;
        audio.m_artMax = ArtMax;
        audio.m_templeSound = TempleSound;
        audio.m_templeMax = TempleMax;
        popup.m_audioController = audio;
        // BuildingPopup passes this template to the reward popup when a temple upgrade is
        // collected and its level has a reward.
        popup.m_rewardTemplate = TempleRewardGraphic(root);

        Image close = Sliced("CloseButton", panel, PanelSprite(), new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(80f, 80f));
        close.Color = new Color(0.95f, 0.6f, 0.5f);
        Text x = Label(close.RectTransform!, font, "Label", Vector2.Zero, new Vector2(80f, 80f), 44, Ink);
        x.text = "X";
        // The letter lies on top of the button; without this it could catch the press meant for
        // the button beneath.
        x.RaycastTarget = false;
        // ClosePopup goes through the flow manager instead of hiding the root directly, so closing
        // takes the same path as after an upgrade or a banner.
        close.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.ClosePopup);
        // Comes last so that the components become active with their fields and listeners already
        // in place. Anything added below this line would be wired on a live popup.
        root.SceneObject.SetActive(true);
    }

    // ---- the information ----

    private static void Information(RectTransform panel, Font? font, UpgradeableBuildingComposite info)
    {
        // The views made here are not handed to the composite; they are merely placed under the
        // panel that carries it. The parameter is therefore discarded.
        _ = info;
        Text title = Label(panel, font, "Title", new Vector2(0f, 660f), new Vector2(800f, 90f), 58, Ink);
        title.FontStyle = FontStyle.Bold;
        // The view and the LocaliseText sit on the same object as the label: the view holds the
        // reference through which the building's name reaches the text.
        title.SceneObject.Add<UpgradableBuildingNameView>().m_localiseText = title.SceneObject.Add<LocaliseText>();

        Text level = Label(panel, font, "Level", new Vector2(0f, 590f), new Vector2(600f, 56f), 36, Ink);
        level.SceneObject.Add<UpgradableBuildingLevelView>().m_levelText = Localise(level, BuildingKeys.Level);

        Image icon = Add<Image>("Icon", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 430f), new Vector2(240f, 240f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.SceneObject.Add<PVPBuildingIconStateController>().m_icon = icon;

        Text desc = Label(panel, font, "Description", new Vector2(0f, 250f), new Vector2(860f, 110f), 32, Ink);
        desc.SceneObject.Add<UpgradableBuildingDescView>().m_localiseText = desc.SceneObject.Add<LocaliseText>();

        // the boost row: the kind of boost and what the building gives now
        RectTransform boostRow = Rect("BoostRow", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(860f, 70f));
        // The row groups the flavour icon and both boost labels, so the layout component on it can
        // treat them as one unit.
        boostRow.SceneObject.Add<UpgradableBuildingBoostLayout>();
        FlavourIcon(boostRow, font);
        Text boost = Label(boostRow, font, "Boost", new Vector2(40f, 0f), new Vector2(720f, 60f), 36, Ink);
        // Has the same position and size as the label before it, so the two must not show text
        // together. The view gets both: a localised text for ordinary boosts and a plain text for
        // the wheel.
        Text wheel = Label(boostRow, font, "WheelBoost", new Vector2(40f, 0f), new Vector2(720f, 60f), 36, Ink);
        UpgradableBuildingBoostView boostView = boostRow.SceneObject.Add<UpgradableBuildingBoostView>();
        boostView.m_text = boost.SceneObject.Add<LocaliseText>();
        boostView.m_wheelText = wheel;
        boostView.m_altText = true;
        // the temple's boost line: every stat (it has no boost row)
        Text templeBoost = Label(panel, font, "TempleBoost", new Vector2(0f, 160f), new Vector2(860f, 60f), 36, Ink);
        // This holder lets TempleOnly switch the line and its boost view together. It stands at
        // the height of the boost row, 160, because it takes that row's place for the temple.
        var templeView = new SceneObject("TempleBoostView", panel);
        templeView.Add<TempleOnly>();
        // The false argument keeps the label's local placement instead of its world position, so
        // the offset given when it was created still applies under the new parent.
        templeBoost.Transform.SetParent(templeView.Transform, false);
        UpgradableBuildingBoostView temple = templeView.Add<UpgradableBuildingBoostView>();
        temple.m_text = templeBoost.SceneObject.Add<LocaliseText>();
        temple.m_altText = true;
    }

    private static void FlavourIcon(RectTransform boostRow, Font? font)
    {
        // its own object: the view shows and hides it
        RectTransform row = Stretch("FlavourIcon", boostRow);
        UpgradableBuildingFlavourIconView view = row.SceneObject.Add<UpgradableBuildingFlavourIconView>();
        // Makes one round badge with a mark on it. The three badges are put at the same spot, and
        // the view receives them as separate objects so that it can switch between them. At x -370
        // and 60 wide, a badge ends at -340, just left of the boost label, which is 720 wide
        // around 40 and starts at -320.
        SceneObject Disc(string name, Color colour, string mark)
        {
            Image image = Add<Image>(name, row, new Vector2(0.5f, 0.5f), new Vector2(-370f, 0f), new Vector2(60f, 60f));
            // When the circle sprite is missing, the plain white sprite stands in, so the badge
            // becomes a coloured square instead of vanishing.
            image.Sprite = Widget("Circle") ?? WhiteSprite();
            image.Color = colour;
            image.RaycastTarget = false;
            Text t = Caption(image.RectTransform!, font, "Mark", Vector2.Zero, new Vector2(60f, 60f), 30, new Color(1f, 1f, 1f));
            t.text = mark;
            return image.SceneObject;
        }
        view.m_boostIconSingleStat = Disc("SingleStat", new Color(0.85f, 0.5f, 0.3f), "+");
        view.m_boostIconAllStat = Disc("AllStats", new Color(0.55f, 0.45f, 0.85f), "++");
        view.m_boostIconEggHatching = Disc("EggHatching", new Color(0.3f, 0.72f, 0.36f), "\u25F7");
    }

    private static void StatsList(RectTransform panel, Font? font)
    {
        RectTransform list = Rect("Stats", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(860f, 230f));
        Text header = Label(list, font, "Header", new Vector2(0f, 95f), new Vector2(860f, 44f), 30, Ink);
        Localise(header, BuildingKeys.StatsHeader);
        RectTransform entries = Rect("Entries", list, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(860f, 180f));
        StatsEffectedController controller = list.SceneObject.Add<StatsEffectedController>();
        // New entries are created under this transform, kept apart from the header and the "more"
        // line because StatEntry derives positions from the child count. Another child in here
        // would push the entries out of their slots.
        controller.m_transform = entries;
        // Six entries fill exactly two rows of the three-column grid laid out by StatEntry.
        controller.m_templeStatsDisplayCount = 6;
        // the colony's renamer when it has one, else the shipped stat names
        controller.m_statRenamer = Game.GameContext.Instance?.ToyManager?.m_statRenamer ?? StatRenamer.LoadShipped();
        Text more = Label(list, font, "More", new Vector2(0f, -105f), new Vector2(860f, 40f), 26, Ink);
        controller.m_statsText = more.SceneObject.Add<LocaliseSmartText>();
        controller.m_statsText.Key = BuildingKeys.MoreStats;
        // The template is a factory and not a ready object: each call builds a new entry under the
        // parent it is given. The cast throws if that parent is not a RectTransform; the entries
        // transform assigned above is one.
        controller.m_iconTemplate = parent => StatEntry((RectTransform)parent, font);
    }

    // three to a row, in the order they are made
    private static StatIcon StatEntry(RectTransform parent, Font? font)
    {
        // Must be read before the new entry is created, since the entry itself raises the count.
        // Entries still under the parent from an earlier list count too, so they have to be gone
        // before a new list starts at the first slot.
        int index = parent.ChildCount;
        // The remainder picks the column and the whole-number division the row. Index 0 lands at
        // (-280, 60); index 4 has remainder 1 and quotient 1, giving (0, 18). Steps of 280 and 42
        // leave gaps of 10 and 2 around entries of 270 by 40.
        float x = -280f + (index % 3 * 280f);
        float y = 60f - (index / 3 * 42f);
        RectTransform rt = Rect("Stat", parent, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(270f, 40f));
        StatIcon icon = rt.SceneObject.Add<StatIcon>();
        Image image = Add<Image>("Icon", rt, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(36f, 36f));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        icon.m_image = image;
        SmartText text = SmartLabel(rt, font, "Name", new Vector2(0.5f, 0.5f), new Vector2(22f, 0f), new Vector2(220f, 40f), 26, Ink);
        icon.m_text = text.SceneObject.Add<LocaliseSmartText>();
        return icon;
    }

    private static void Rewards(RectTransform panel, Font? font)
    {
        RectTransform box = Rect("Rewards", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(860f, 120f));
        BuildingRewardContainerController container = box.SceneObject.Add<BuildingRewardContainerController>();
        // The header and the gift line are both moved under this object, so switching it off
        // removes them together while the surrounding box and its container controller stay
        // active.
        var templeRewards = new SceneObject("TempleRewards", box);
        BuildingRewardsController rewards = templeRewards.Add<BuildingRewardsController>();
        Text header = Label(box, font, "Header", new Vector2(0f, 35f), new Vector2(860f, 44f), 30, Ink);
        header.Transform.SetParent(templeRewards.Transform, false);
        rewards.m_rewardHeader = Localise(header, BuildingKeys.RewardsHeader);
        // The one header is shared: the rewards controller holds its localised text, the container
        // controller its object. A change to its visibility by one is therefore seen by the other.
        container.m_rewardHeader = header.SceneObject;
        // the temple's gift line goes with its header
        RectTransform gacha = Rect("Gacha", box, new Vector2(0.5f, 0.5f), new Vector2(0f, -25f), new Vector2(600f, 70f));
        gacha.SetParent(templeRewards.Transform, false);
        BuildingGachaController controller = gacha.SceneObject.Add<BuildingGachaController>();
        Image icon = Add<Image>("Icon", gacha, new Vector2(0.5f, 0.5f), new Vector2(-200f, 0f), new Vector2(64f, 64f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        controller.m_gachaIcon = icon;
        // The amount text is moved under this object, beneath the reward composite it carries,
        // while the icon stays a direct child of the gift line and is reached through its own
        // field.
        var line = new SceneObject("RewardLine", gacha);
        controller.m_gachaRewardComposite = line.Add<RewardBalancingDataComposite>();
        Text amount = Label(gacha, font, "Line", new Vector2(60f, 0f), new Vector2(420f, 60f), 32, Ink);
        amount.Transform.SetParent(line.Transform, false);
        Localise(amount, BuildingKeys.GachaReward);
    }

    // ---- the parts by state ----

    private static BuildBuildingStateController BuildPart(RectTransform panel, Font? font, BuildingPopup popup)
    {
        // The three rows stand at 60, 0 and -60 within the part, so the temple's lock line, the
        // general lock line and the button do not take each other's place.
        RectTransform part = Rect("BuildPart", panel, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(860f, 300f));
        BuildBuildingStateController controller = part.SceneObject.Add<BuildBuildingStateController>();
        Text temple = Label(part, font, "TempleLocked", new Vector2(0f, 60f), new Vector2(820f, 60f), 34, Ink);
        controller.m_templeLockedText = Localise(temple, BuildingKeys.TempleLocked);
        // The controller gets both the localised text, for changing the words, and the object, for
        // showing or hiding them. The general lock line below is handed over in the same two ways.
        controller.m_TempleLockedState = temple.SceneObject;
        Text locked = Label(part, font, "Locked", new Vector2(0f, 0f), new Vector2(820f, 60f), 34, Ink);
        controller.m_lockedText = Localise(locked, BuildingKeys.Locked);
        controller.m_buildLocked = locked.SceneObject;
        controller.m_buildBuildingButton = SpendButton(part, font, "BuildButton", new Vector2(0f, -60f), BuildingKeys.Build, popup);
        return controller;
    }

    /// <summary>
    /// The wheel's counterpart of BuildPart, with one lock line and no temple line. It uses the
    /// same label key and spend button helper, so paying for the wheel also ends in
    /// BuildingPopup.OnUpgradePressed.
    /// </summary>
    private static BuildWheelStateController BuildWheelPart(RectTransform panel, Font? font, BuildingPopup popup)
    {
        RectTransform part = Rect("BuildWheelPart", panel, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(860f, 300f));
        BuildWheelStateController controller = part.SceneObject.Add<BuildWheelStateController>();
        Text locked = Label(part, font, "Locked", new Vector2(0f, 30f), new Vector2(820f, 60f), 34, Ink);
        controller.m_lockedText = Localise(locked, BuildingKeys.Locked);
        controller.m_buildLocked = locked.SceneObject;
        controller.m_buildWheelButton = SpendButton(part, font, "BuildButton", new Vector2(0f, -60f), BuildingKeys.Build, popup);
        return controller;
    }

    /// <summary>
    /// Splits the work between two controllers. BuildingUpgradeStateController holds the state
    /// objects (top level, locked, ready, upgrading), while UpgradeButtonStateController holds the
    /// controls inside them (price button, timer, skip, collect). The first has a reference to the
    /// second, and the popup keeps just the first.
    /// </summary>
    private static BuildingUpgradeStateController UpgradePart(RectTransform panel, Font? font, BuildingPopup popup, UpgradeableBuildingComposite info)
    {
        RectTransform part = Rect("UpgradePart", panel, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(860f, 380f));
        BuildingUpgradeStateController controller = part.SceneObject.Add<BuildingUpgradeStateController>();
        controller.m_upgradeableBuildingComposite = info;

        Text max = Label(part, font, "MaxLevel", new Vector2(0f, 0f), new Vector2(820f, 60f), 38, Ink);
        Localise(max, BuildingKeys.MaxLevel);
        controller.m_maxLevelState = max.SceneObject;
        Text lockedState = Label(part, font, "LockedState", new Vector2(0f, 0f), new Vector2(820f, 60f), 34, Ink);
        Localise(lockedState, BuildingKeys.Upgrading);
        controller.m_lockedState = lockedState.SceneObject;

        // the button controller and its three looks
        RectTransform buttons = Rect("UpgradeButton", part, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 380f));
        UpgradeButtonStateController upgrade = buttons.SceneObject.Add<UpgradeButtonStateController>();
        controller.m_upgradeStateController = upgrade;

        // ready: the next level's boost and the upgrade's price
        RectTransform ready = Rect("Ready", buttons, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 380f));
        controller.m_readyState = ready.SceneObject;
        Text next = Label(ready, font, "NextLevel", new Vector2(0f, 130f), new Vector2(820f, 50f), 32, Ink);
        next.SceneObject.Add<UpgradableBuildingNextLevelView>().m_levelText = Localise(next, BuildingKeys.NextLevel);
        Text nextBoost = Label(ready, font, "NextBoost", new Vector2(0f, 75f), new Vector2(820f, 50f), 32, Ink);
        Text nextWheel = Label(ready, font, "NextWheel", new Vector2(0f, 75f), new Vector2(820f, 50f), 32, Ink);
        UpgradableBuildingBoostView nextView = ready.SceneObject.Add<UpgradableBuildingBoostView>();
        nextView.m_text = nextBoost.SceneObject.Add<LocaliseText>();
        nextView.m_wheelText = nextWheel;
        // Distinguishes this boost view from the one in the information area: the same component
        // type is used, but here it is set to the value after the level-up, in line with the next
        // level label above it.
        nextView.m_levelUpValue = true;
        nextView.m_altText = true;
        upgrade.m_readyForUpgrade = SpendButton(ready, font, "UpgradeButton", new Vector2(0f, -60f), BuildingKeys.Upgrade, popup);

        // upgrading: the bar, the countdown and the skip (free near the end, else a video or premium)
        RectTransform upgrading = Rect("Upgrading", buttons, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 380f));
        controller.m_upgradingState = upgrading.SceneObject;
        Text state = Label(upgrading, font, "State", new Vector2(0f, 140f), new Vector2(820f, 50f), 34, Ink);
        Localise(state, BuildingKeys.Upgrading);
        Image barBack = Sliced("Bar", upgrading, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(640f, 40f));
        barBack.Color = Grey;
        // At 630 by 30 inside a back of 640 by 40, the fill leaves a border of 5 on each side.
        Image barFill = Add<Image>("Fill", barBack.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(630f, 30f));
        barFill.Sprite = WhiteSprite();
        barFill.Color = new Color(0.3f, 0.72f, 0.36f);
        // Progress is drawn by revealing part of the image from one side, so the rectangle keeps
        // its size and the border stays even at any value.
        barFill.Type = Image.ImageType.Filled;
        barFill.FillMethod = Image.FillMethods.Horizontal;
        barFill.RaycastTarget = false;
        BarFill bar = barBack.SceneObject.Add<BarFill>();
        bar.Image = new ImageFillTarget(barFill);
        controller.m_upgradingBar = bar;
        RectTransform timer = Rect("Timer", upgrading, new Vector2(0.5f, 0.5f), new Vector2(0f, 25f), new Vector2(600f, 50f));
        // The same object is also given to the button controller as m_upgrading further down, so
        // both controllers can switch the countdown. Check both when changing when it is visible.
        controller.m_timerObject = timer.SceneObject;
        upgrade.m_upgradeTimerComposite = timer.SceneObject.Add<KIVTimerComposite>();
        SmartText timerText = SmartLabel(timer, font, "Text", Vector2.Zero, new Vector2(600f, 50f), 34, Ink);
        KIVTimerTimeRemainingView remaining = timerText.SceneObject.Add<KIVTimerTimeRemainingView>();
        remaining.m_timerText = timerText;
        remaining.m_showClockIcon = true;
        upgrade.m_upgrading = timer.SceneObject;
        // Stands exactly where the countdown does and is meant to replace it, so the two should
        // not be visible together.
        Text complete = Label(upgrading, font, "Complete", new Vector2(0f, 25f), new Vector2(820f, 50f), 34, Ink);
        Localise(complete, BuildingKeys.Complete);
        controller.m_completeText = complete.SceneObject;

        // The order of the two tuples matters: the first becomes the free look and the second the
        // other one. Both presses go to the button controller and not to the popup.
        upgrade.m_upgradeButton = FreeOrOther(upgrading, font, "Skip", new Vector2(0f, -70f), new Vector2(460f, 90f), 36,
            ("FreeSkip", BuildingKeys.FreeSkip, Green, upgrade.FreeSkip), ("Skip", BuildingKeys.Skip, Gold, upgrade.OpenSkipTimerPopup));

        // Made under the buttons object and not under the upgrading panel, so it can be shown when
        // that panel is hidden. It takes the same place and size as the skip control.
        KIVButton collect = LabelButton(buttons, font, "Collect", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(460f, 90f), Green, 40, Ink, out Text collectLabel);
        Localise(collectLabel, BuildingKeys.Collect);
        collect.OnClick.AddListener(popup.CollectUpgrade);
        upgrade.m_collectUpgrade = collect.SceneObject;
        // Starts hidden so that a fresh popup offers nothing to collect; the button controller
        // holds the object and can switch it on.
        collect.SceneObject.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Two groups fill the same area: the way to the wheel when no boost runs, and the remaining
    /// time with its extension when one does. The part is set 330 higher than the other state
    /// parts, as the wheel can show it along with its upgrade part.
    /// </summary>
    private static VisitWheelStateController WheelPart(RectTransform panel, Font? font, BuildingPopup popup)
    {
        RectTransform part = Rect("WheelPart", panel, new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(860f, 240f));
        VisitWheelStateController controller = part.SceneObject.Add<VisitWheelStateController>();

        // no boost: the way to the wheel
        RectTransform activate = Rect("Activate", part, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 240f));
        controller.m_activateBoostGroup = activate.SceneObject;
        Text ready = Label(activate, font, "FreeSpin", new Vector2(0f, 60f), new Vector2(820f, 50f), 34, Ink);
        Localise(ready, BuildingKeys.FreeSpinReady);
        // The free spin line and the countdown share one position and go into two separate lists,
        // so the controller can swap them as groups.
        controller.m_freeSpinObjects.Add(ready.SceneObject);
        Text countdown = Label(activate, font, "Countdown", new Vector2(0f, 60f), new Vector2(820f, 50f), 34, Ink);
        controller.m_freeBoostCountdown = Localise(countdown, BuildingKeys.FreeSpinIn);
        controller.m_defaultSpinObjects.Add(countdown.SceneObject);
        KIVButton visit = LabelButton(activate, font, "Visit", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(460f, 90f), Gold, 40, Ink, out Text visitLabel);
        Localise(visitLabel, BuildingKeys.VisitWheel);
        // OnAccessPressed triggers the boosts screen and does not itself close this popup. When
        // the popup regains focus it reads the building's data again and refreshes.
        visit.OnClick.AddListener(popup.OnAccessPressed);

        // a boost runs: its time left and the extension
        RectTransform extend = Rect("Extend", part, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 240f));
        controller.m_extendBoostGroup = extend.SceneObject;
        Text boost = Label(extend, font, "Boost", new Vector2(0f, 95f), new Vector2(820f, 50f), 34, Ink);
        controller.m_boostText = Localise(boost, BuildingKeys.BoostActive);
        RectTransform left = Rect("TimeLeft", extend, new Vector2(0.5f, 0.5f), new Vector2(0f, 45f), new Vector2(600f, 50f));
        controller.m_boostTimeRemainingTimerComposite = left.SceneObject.Add<KIVTimerComposite>();
        SmartText leftText = SmartLabel(left, font, "Text", Vector2.Zero, new Vector2(600f, 50f), 34, Ink);
        KIVTimerTimeRemainingView leftView = leftText.SceneObject.Add<KIVTimerTimeRemainingView>();
        leftView.m_timerText = leftText;
        leftView.m_showClockIcon = true;
        // The video button brings its own active button and text; the lines below pass these on so
        // the controller can reach them without knowing how the button is built.
        KIVIVIButton video = AdScenes.VideoButton(extend, "ExtendVideo", new Vector2(0f, -25f), new Vector2(520f, 80f), Gold, BuildingKeys.ExtendTime, 30);
        video.m_curAdvertisingPlacement = "extend_wheel";
        controller.m_extendIVIButton = video;
        // If the video button has no active button, the field simply stays null instead of the
        // build failing here.
        controller.m_extendButton = video.m_activeButton?.Get<KIVButton>();
        controller.m_boostTimerText = video.m_activeButtonText;
        Text quantity = Label(extend, font, "Quantity", new Vector2(0f, -95f), new Vector2(820f, 44f), 28, Ink);
        controller.m_extendQuantityText = Localise(quantity, BuildingKeys.ExtendLeft);
        // Until the controller gets its first building, the way to the wheel is the visible group;
        // this one shares its space and has to start hidden.
        extend.SceneObject.SetActive(false);
        return controller;
    }

    /// <summary>A free-or-other control: two labelled buttons in one place, the first shown while the thing is free.</summary>
    internal static KIVButtonFreeOrIVI FreeOrOther(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize,
        (string Name, string Key, Color Colour, Action Press) free, (string Name, string Key, Color Colour, Action Press) other)
    {
        RectTransform rt = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        KIVButtonFreeOrIVI control = rt.SceneObject.Add<KIVButtonFreeOrIVI>();
        // Builds one of the two looks. Both take the position zero and the full size of the
        // control, so they overlap exactly and whichever is visible fills the same spot.
        KIVButton Look((string Name, string Key, Color Colour, Action Press) look)
        {
            KIVButton button = LabelButton(rt, font, look.Name, PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, size, look.Colour, fontSize, Ink, out Text label);
            Localise(label, look.Key);
            button.OnClick.AddListener(look.Press);
            return button;
        }
        // The free look goes into m_OtherButton and the other look into m_IVIButton. Follow this
        // assignment and not the field names when changing which one is shown.
        control.m_OtherButton = Look(free).SceneObject;
        control.m_IVIButton = Look(other).SceneObject;
        return control;
    }

    /// <summary>
    /// Shared by the build, wheel build and upgrade parts. It makes an active and an inactive price
    /// button in one place, each with its own cost text, and leaves the choice between them to
    /// KIVCurrencySpendButton.
    /// </summary>
    private static KIVCurrencySpendButton SpendButton(RectTransform parent, Font? font, string name, Vector2 position, string labelKey, BuildingPopup popup)
    {
        RectTransform rt = Rect(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(460f, 150f));
        KIVCurrencySpendButton spend = rt.SceneObject.Add<KIVCurrencySpendButton>();
        Text label = Label(rt, font, "Label", new Vector2(0f, 50f), new Vector2(460f, 44f), 30, Ink);
        Localise(label, labelKey);
        (KIVButton active, LocaliseSmartText activeCost) = CostButton(rt, font, "Active", Green);
        (KIVButton inactive, LocaliseSmartText inactiveCost) = CostButton(rt, font, "Inactive", Grey);
        spend.ActiveButton = active;
        spend.ActiveCostText = activeCost;
        spend.InactiveButton = inactive;
        spend.InactiveCostText = inactiveCost;
        // The inactive look gets no listener here, so a press on it does not start a purchase
        // through this helper.
        active.OnClick.AddListener(spend.OnSpendCurrency_Pressed);
        // The lambda passes the button along with the result because the cost is already taken
        // when the popup hears of it. If the upgrade is then refused, the popup reads the currency
        // and cost from this very button to pay them back; a false result is ignored there.
        spend.OnPurchaseCallback += paid => popup.OnUpgradePressed(paid, spend);
        return spend;
    }

    // the price line carries the currency's icon: a smart text
    private static (KIVButton, LocaliseSmartText) CostButton(RectTransform parent, Font? font, string name, Color colour)
    {
        Image image = Sliced(name, parent, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(460f, 90f));
        image.Color = colour;
        SmartText label = SmartLabel(image.RectTransform!, font, "Cost", Vector2.Zero, new Vector2(420f, 80f), 40, Ink);
        label.RaycastTarget = false;
        return (image.SceneObject.Add<KIVButton>(), label.SceneObject.Add<LocaliseSmartText>());
    }

    // the temple's level-up picture the reward popup shows (a copy is made there)
    private static RewardTemplate TempleRewardGraphic(RectTransform root)
    {
        // kept under a hidden holder: the copy the reward popup makes is shown, centred in its content
        // area (400 × 300) below the title
        RectTransform holder = Stretch("Templates", root);
        // Hides the template through its parent and leaves the template's own object active, so a
        // copy placed elsewhere is visible without being switched on first.
        holder.SceneObject.SetActive(false);
        RectTransform rt = Rect("TempleReward", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 280f));
        Image picture = Stretch<Image>("Picture", rt);
        // A sheet without this entry yields null, not an exception, so the popup still builds and
        // the picture just has no sprite.
        picture.Sprite = Sheet(HubBuildings.SheetName).GetValueOrDefault("Temple_Max");
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        return rt.SceneObject.Add<RewardGraphicBuildingUpgrade>();
    }

    // ---- the information popup ----

    private static void BuildInformation(Scene scene)
    {
        _ = scene;
        // Follows the same steps as Build but needs no controllers: the title and description use
        // fixed keys, and the single button closes the popup.
        RectTransform root = ShutCanvasRoot(LimitedTimeBoostUpgradePopup.PopupViewName, PopupSortingOrder, darkness: 0.6f);
        Image panelImage = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 700f));
        RectTransform panel = panelImage.RectTransform!;
        Font? font = DefaultFont;
        LimitedTimeBoostUpgradePopup popup = root.SceneObject.Add<LimitedTimeBoostUpgradePopup>();
        popup.BlockMainScreenInput = true;
        SmartTextPro title = Title(panel, "Title", new Vector2(0f, 260f), new Vector2(800f, 90f), 54, Ink, BuildingKeys.WheelTitle);
        _ = title;
        Text desc = Label(panel, font, "Description", new Vector2(0f, 80f), new Vector2(820f, 200f), 34, Ink);
        Localise(desc, BuildingKeys.DescWheelBuilt);
        KIVButton ok = LabelButton(panel, font, "Close", PanelSprite(), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(360f, 90f), Blue, 40, Ink, out Text okLabel);
        okLabel.text = "OK";
        ok.OnClick.AddListener(popup.ClosePopup);
        root.SceneObject.SetActive(true);
    }
}

/// <summary>Shows its object for the temple only (the temple's boost line stands where the others' boost row does).</summary>
internal sealed class TempleOnly : Component, IInformationView<UpgradableBuildingData>
{
    /// <summary>
    /// The pattern is false for a null value as well as for other buildings, so both hide the
    /// object. As the component switches off its own object, the caller has to reach it while it is
    /// inactive, or the line would not return when the temple is shown next.
    /// </summary>
    public void Show(UpgradableBuildingData value) => SceneObject.SetActive(value is { BuildingID: UpgraedableBuildingID.Temple });
}
