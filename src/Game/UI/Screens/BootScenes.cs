using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Tutorial;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The scenes from a cold start to the hub: "Boot" (the boot screen with its stage label, bar,
/// percentage, version and backend id), "MainScreen" (the hub's canvas: covers, title and buttons)
/// and "World" (the colony: its managers, areas, nests, lamp house, camera and duck parent, under a
/// screen that no trigger targets so that it stays live under every screen of the game phase).
/// </summary>
internal static class BootScenes
{
    public const string BootSceneName = "Boot";
    public const string MainSceneName = "MainScreen";
    public const string WorldSceneName = "World";


    private static readonly Color Sky = new(0.55f, 0.8f, 0.95f);

    private const int BootSortingOrder = 50;
    private const int HubSortingOrder = 10;

    /// <summary>Registers the three scenes; <paramref name="decorateWorld"/> adds the world's look
    /// (ground, pond, sounds) after its managers.</summary>
    public static void Register(SceneRuntime scenes, Action<Scene>? decorateWorld = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BootSceneName, BuildBoot);
        scenes.Register(MainSceneName, BuildMainScreen);
        scenes.Register(HudScenes.SceneName, HudScenes.Build);
        scenes.Register(WorldSceneName, scene =>
        {
            BuildWorld(scene);
            decorateWorld?.Invoke(scene);
        });
    }

    // ---- boot ----

    private static void BuildBoot(Scene scene)
    {
        _ = scene;
        // the components that outlive the boot scene: one loader of feature sprite bundles
        if (!SpriteAssetLoader.Exists)
        {
            var loader = new SceneObject("Sprite loader");
            loader.KeepAlive();
            loader.Add<SpriteAssetLoader>();
        }
        // the authored balancing, kept for the run: remote configuration hands it its overrides
        // during the boot, and the colony reads its tables and settings after it
        if (GameContext.Instance is { } context && context.BalancingManager == null)
        {
            var balancing = new SceneObject("Balancing");
            balancing.KeepAlive();
            balancing.Add<BalancingManager>();
        }
        // the crash reporter's set-up: ready in the boot's first frame, and it tags the reports after
        // every login of the run
        if (scene.Host.Scenes.FindAll<CrashReportInit>(includeInactive: true).Count == 0)
        {
            var crashReport = new SceneObject("Crash report");
            crashReport.KeepAlive();
            crashReport.Add<CrashReportInit>();
        }
        // the player's remote configuration (test group, feature flags, the balancing override):
        // the boot asks it once the backend user is known and waits for it a few seconds
        if (GameContext.Instance is { } registry && registry.RemoteConfigManager == null)
        {
            var remote = new SceneObject("Remote configuration");
            remote.KeepAlive();
            remote.Add<KIV.RemoteConfigManager>();
        }

        Font? font = DefaultFont;
        RectTransform root = LoadingCover("BootScreen", BootSortingOrder, font, new Color(0.2f, 0.3f, 0.45f), title =>
        {
            Text text = Label(title, font, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 320f), new Vector2(900f, 160f), 110, new Color(1f, 1f, 1f));
            text.FontStyle = FontStyle.Bold;
            text.text = "Duck Pond";
        }, out LoadingCoverParts parts);
        BootScreen boot = root.SceneObject.Add<BootScreen>();
        // the bundled tables (everything shown after the boot) arrive through this manifest
        boot.LocalisationAssetManifest = Tarnwick.Localisation.LocalisationAssetManifest.LoadResource();
        parts.Wire(boot);
        root.SceneObject.SetActive(true);
    }

    /// <summary>What the boot and reboot screens show while they load.</summary>
    internal readonly record struct LoadingCoverParts(Text Stage, Image Bar, Text Percent, Text Version, Text BackendId)
    {
        public void Wire(BaseBootScreen screen)
        {
            screen.LoadingText = Stage.SceneObject.Add<LocaliseText>();
            screen.LoadedPercentageText = Percent;
            screen.LoadingBar = Bar;
            screen.VersionInfo = Version;
            screen.NimbroID = BackendId.SceneObject.Add<LocaliseText>();
        }
    }

    /// <summary>
    /// The sky-blue cover of the boot and reboot screens, shut until its screen is added: what
    /// <paramref name="decorate"/> puts over the background, the stage label, the bar in its frame,
    /// the percentage, and the version and backend id at the bottom corners in <paramref name="footInk"/>.
    /// </summary>
    internal static RectTransform LoadingCover(string name, int sortingOrder, Font? font, Color footInk, Action<RectTransform>? decorate, out LoadingCoverParts parts)
    {
        var ink = new Color(0.12f, 0.2f, 0.35f);
        RectTransform root = ShutCanvasRoot(name, sortingOrder);
        Image background = Stretch<Image>("Background", root);
        background.Sprite = WhiteSprite("BootWhite");
        background.Color = new Color(0.55f, 0.8f, 0.95f);
        decorate?.Invoke(root);
        Text stage = Label(root, font, "LoadingText", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(900f, 70f), 40, ink);

        Image frame = Add<Image>("BarFrame", root, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(820f, 56f));
        frame.Sprite = WhiteSprite("BootWhite");
        frame.Color = ink with { A = 0.35f };
        Image bar = Add<Image>("LoadingBar", frame.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 40f));
        bar.Sprite = WhiteSprite("BootWhite");
        bar.Color = new Color(1f, 0.85f, 0.3f);
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethods.Horizontal;
        bar.FillAmount = 0f;
        Text percent = Label(root, font, "Percentage", new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(400f, 60f), 36, ink);
        Text version = Label(root, font, "Version", new Vector2(0f, 0f), new Vector2(200f, 50f), new Vector2(380f, 50f), 26, footInk);
        Text backendId = Label(root, font, "BackendId", new Vector2(1f, 0f), new Vector2(-220f, 50f), new Vector2(420f, 50f), 26, footInk);
        parts = new LoadingCoverParts(stage, bar, percent, version, backendId);
        return root;
    }

    // ---- hub ----

    private static void BuildMainScreen(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot("MainScreen", HubSortingOrder);
        Font? font = DefaultFont;

        Image titleBack = Add<Image>("TitleBack", root, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(640f, 110f));
        titleBack.Sprite = WhiteSprite("BootWhite");
        titleBack.Color = new Color(1f, 1f, 1f, 0.55f);
        OnPalette(titleBack, PaletteKeys.HubTitleBack);
        titleBack.RaycastTarget = false;
        Text title = OnPalette(Label(titleBack.RectTransform!, font, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 110f), 56, new Color(0.12f, 0.2f, 0.35f)), PaletteKeys.HudInk);
        title.SceneObject.Add<LocaliseText>().SetText(KIV.Localisation.ViewKeys.Hub.Title);

        var hubButtons = new (string Name, string Key)[]
        {
            ("DuckListButton", KIV.Localisation.ViewKeys.Hub.Colony), ("StoreButton", KIV.Localisation.ViewKeys.Hub.Store),
            ("SettingsButton", KIV.Localisation.ViewKeys.Hub.Settings), ("EventButton", KIV.Localisation.ViewKeys.Hub.LiveEvent),
        };
        var buttons = new List<KIVButton>();
        for (int i = 0; i < hubButtons.Length; i++)
        {
            Image button = Add<Image>(hubButtons[i].Name, root, new Vector2(0.5f, 0f), new Vector2(-390f + i * 260f, 110f), new Vector2(240f, 110f));
            button.Sprite = WhiteSprite("BootWhite");
            button.Color = new Color(0.98f, 0.93f, 0.75f);
            OnPalette(button, PaletteKeys.HubButton);
            Text label = OnPalette(Caption(button.RectTransform!, font, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 110f), 36, new Color(0.3f, 0.2f, 0.05f)), PaletteKeys.HubButtonInk);
            label.SceneObject.Add<LocaliseText>().SetText(hubButtons[i].Key);
            buttons.Add(button.SceneObject.Add<KIVButton>());
        }
        // the bottom row makes room for the advert banner
        KIVTitleSafeArea.Around(root, buttons.Select(b => b.Transform));

        Image feathers = Add<Image>("FeatherCounter", root, new Vector2(1f, 1f), new Vector2(-130f, -90f), new Vector2(200f, 90f));
        feathers.Sprite = WhiteSprite("BootWhite");
        feathers.Color = new Color(0.9f, 0.95f, 1f);
        feathers.SceneObject.SetActive(false);

        Image black = Stretch<Image>("BlackScreen", root);
        black.Sprite = WhiteSprite("BootWhite");
        black.Color = new Color(0f, 0f, 0f);
        black.SceneObject.SetActive(false);
        Image white = Stretch<Image>("FullScreenWhiteEffect", root);
        white.Sprite = WhiteSprite("BootWhite");
        white.Color = new Color(1f, 1f, 1f);
        white.RaycastTarget = false;

        MainScreen hub = root.SceneObject.Add<MainScreen>();
        hub.FullScreenWhiteEffect = white;
        hub.BlackScreen = black.SceneObject;
        hub.FeatherCounter = feathers.SceneObject;
        // the camera reset shows while the colony camera is away from its default view
        hub.OwnFrameState = new FrameState { ShowPremiumCurrency = true, ShowSoftCurrency = true, CanShowCheevoCallout = true, ShowCameraResetButton = true, CanShowOfferwallCallout = true, CanShowOfferwallClaim = true };
        hub.CrossPromo = CrossPromoObject();
        buttons[0].OnClick.AddListener(hub.OnDuckListClicked);
        buttons[1].OnClick.AddListener(hub.GoToStore);
        buttons[2].OnClick.AddListener(hub.GoToSettings);
        buttons[3].OnClick.AddListener(hub.OpenEventPopup);
        GrimarkDuckPanel.Build(root);
        root.SceneObject.SetActive(true);
    }

    /// <summary>The promotion's object, inactive until the hub is entered; the one already running when the hub is built again.</summary>
    private static Tarnwick.CrossPromotion.CrossPromo CrossPromoObject()
    {
        if (Tarnwick.CrossPromotion.CrossPromo.Exists)
            return Tarnwick.CrossPromotion.CrossPromo.Instance;
        var holder = new SceneObject("CrossPromo");
        holder.SetActive(false);
        return holder.Add<Tarnwick.CrossPromotion.CrossPromo>();
    }

    // ---- world ----

    /// <summary>The colony's managers and objects; the registry must be on the keep-alive root.</summary>
    internal static void BuildWorld(Scene scene)
    {
        _ = scene;
        var root = new SceneObject("World");
        root.Add<UIScreen>();

        var cameraObject = new SceneObject("Main Camera", root.Transform);
        // the colony's scale: 128 pixels a unit, 7.5 units above and below the middle at 1080 x 1920
        cameraObject.Transform.Position = new Vector3(0f, -2f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 7.5f;
        camera.BackgroundColor = Sky;

        var managers = new SceneObject("Managers", root.Transform);
        // the first-time gates first: the managers made after them read their requirements as they wake
        Child<UnlockConditionManager>(managers);
        Child<LiveEventManager>(managers);
        Child<FTUEManager>(managers);
        // the game's analytics events and the new-player funnel, and the A/B test flags
        AnalyticsManager.Install(GameContext.Instance);
        Child<ABTestingManager>(managers);
        if (!KIVTimeKeeper.Exists)
            Child<KIVTimeKeeper>(managers);
        // the part catalogue of content/Catalogue: the part pools, the sets the book collects and
        // the breeding rules every egg's genome reads
        string catalogueFolder = Path.Combine(Resources.ContentRoot, PartCatalogue.FolderName);
        PartCatalogue catalogue = Child<DuckPartPoolManager>(managers).LoadCatalogue(catalogueFolder);
        Child<AreaManager>(managers);
        ToyManager toys = Child<ToyManager>(managers);
        toys.ToyParameters.m_specialRules = BreedingSpecialRulesDatabase.LoadFromFolder(catalogueFolder);
        GeneticsRun.For(root.Host).Parameters = toys.ToyParameters;
        // the reward lookups of content/UI: reward icons and sounds, and the reward types' icons
        toys.RewardIconMapper ??= RewardIconMapper.LoadShipped();
        toys.GenericRewardIconMapper ??= GenericRewardIconMapper.LoadShipped();
        // the battle stats' shown names, which the stat views of cards and battles read
        toys.m_statRenamer ??= StatRenamer.LoadShipped();
        Child<DuckManager>(managers);
        Child<DuckMoveManager>(managers);
        EggPopupRouting.Wire(Child<EggManager>(managers));
        EggWorld.Build(managers);
        // the rate-the-game prompt counts hatches from here on (it lives for the run)
        _ = KIV.Profile.RateGameManager.Instance;
        // the notification permission prompt counts hatches from here on too
        Child<NotificationsManager>(managers);
        Child<NestManager>(managers);
        HubNests.Build(root.Transform);
        foreach (Type type in s_savedManagers)
            new SceneObject(type.Name, managers.Transform).Add(type);
        // the backend's "RemoteSettings" for the offers, the soup and the customisation sale, read once per scene start
        Child<RemoteConfigSettings>(managers);
        HubBuildings.Build(root);
        DucktionaryWorld.Build(managers);
        PagedInfoPopupManager.Build(managers);
        GameContext? context = GameContext.Instance;
        if (context != null)
        {
            context.CollectionManager ??= new CollectionManager(catalogue.Sets);
            context.SetTierManager ??= new SetTierManager(context.CollectionManager.DuckSetDatabase);
            // charms are pictured and heard outside battles too: the book, the store's odds, the reveal
            context.AbilityResourcesMap ??= AbilityResourcesMap.Shipped();
        }
        SoupWorld.Build(root.Transform, new Vector3(0f, -1.8f, 0f));
        var audio = new SceneObject("AudioManager", managers.Transform);
        audio.Add<AdaptiveMusicSystemController>();
        audio.Add<AudioManager>();

        // the storage area is the storage screen's own
        foreach (AreaTags tag in new[] { AreaTags.MainArea, AreaTags.PitArea })
        {
            var areaObject = new SceneObject(tag.ToString(), root.Transform);
            areaObject.SetActive(false);
            Area area = areaObject.Add<Area>();
            area.m_areaTag = tag;
            // the sky behind each area, by day (the area hands it to the camera when it becomes active)
            area.m_color = area.m_activeColor = Sky;
            if (tag == AreaTags.MainArea)
            {
                area.m_activeCamera = camera;
                // the grass the colony's ducks walk on, between the nests
                RectTransform bounds = RectTransform.Create("Main area bounds", areaObject.Transform);
                bounds.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(7.6f, 4.4f), new Vector2(-3.8f, -8.4f));
                area.m_boundaries = bounds;
            }
            else
            {
                PitScenes.BuildStage(area);
            }
            areaObject.SetActive(true);
        }
        EditModeArea.Build(root, camera);
        new SceneObject("Ducks", root.Transform);
        AreaBoxes.Build(root);
        DuckHoleV2.Build(root);
        HoleHubViews.Build(root);
        PitScenes.BuildEntrance(root);
        WorldControls.Build(root, camera);
        StorageScenes.BuildColony(root);
        LampTrialBubble.Build(root);
        // kept across scene loads, like the engine's manager it is: built once per run
        if (!TutorialManager.Exists)
            Child<KIVTutorialManager>(managers).m_tutorialData = KIVTutorialManager.LoadShippedData();

        PlayerProfile profile = Child<PlayerProfile>(managers);
        profile.AppVersionText = Parameters.AppVersion;
    }

    /// <summary>The colony's saved managers that have no scene work of their own yet.</summary>
    private static readonly Type[] s_savedManagers =
    [
        typeof(HoleEventManager), typeof(RewardManager), typeof(GachaManager), typeof(DailyGachaManager), typeof(DailyRewardManager),
        typeof(LimitedTimeBoostManager), typeof(UpgradeableBuildingManager), typeof(ActiveInventoryManager), typeof(TipManager),
        typeof(GrimarkDuckManager), typeof(SoupManager), typeof(SettingsManager), typeof(Inventory),
        typeof(KIVLeaderboardManager), typeof(KIVUnrankedEventManager), typeof(SOTWManager), typeof(OfferManager),
        typeof(SOTWLTOManager), typeof(EggOfferManager), typeof(CustomisationManager),
        typeof(MutationWeightManager), typeof(MutationRemoteConfig),
    ];

    private static T Child<T>(SceneObject parent) where T : Component, new()
        => new SceneObject(typeof(T).Name, parent.Transform).Add<T>();
}
