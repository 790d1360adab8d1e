using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Profile;
using Engine.Animation;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.Toy.Storage;

/// <summary>
/// The world rig plus storage: a purchase registry over a store in memory, the trial and balancing
/// limits set on the run, the main game manager, the move manager, the lamp house, a main area and a
/// storage area with one sub-area per lamp, and the storage screen with its lamps ("Lamp0".. in
/// page order, each with an inner rectangle 4 x 2 and its texts). Singletons: these tests run alone.
/// </summary>
internal sealed class StorageRig : IDisposable
{
    public const string TrialProduct = "Lamp0";

    public StorageRig(int lamps = 6, bool trial = true, int trialLimit = 5, int balancingLimit = 10, int colonyLimit = 20, bool withFlow = false, string? dataPath = null, params string[] owned)
    {
        World = new WorldRig(dataPath: dataPath);
        ProfileStore.For(Host).Store = ProfileRig.NewMemoryStore();
        World.Catalogue.Genetics.MaxDuckLimit = colonyLimit;
        Purchasing = new SceneObject("Purchasing").Add<KIVPurchasing>();
        Purchasing.StorageIAPIDs = Enumerable.Range(0, lamps).Select(i => "Lamp" + i).ToList();
        foreach (string product in owned)
            Purchasing.AddOwnedProduct(product);
        Run.FreeTrial = new LampFreeTrialData { m_productID = TrialProduct, m_maxStorageLimit = trialLimit, m_isEnable = trial };
        Run.MaxStorageLimit = balancingLimit;
        Run.NameCharacterLimit = 12;

        Toys = new SceneObject("Toys").Add<ToyManager>();
        Mover = new SceneObject("Mover").Add<DuckMoveManager>();
        Eggs = new SceneObject("Eggs").Add<EggManager>();
        House = new SceneObject("House").Add<DuckStorageLogic>();
        Main = World.AddArea(AreaTags.MainArea);
        StorageArea = World.AddArea(AreaTags.StorageArea, subAreas: lamps);
        World.Records.Init();

        m_lampCount = lamps;
        if (!withFlow)
        {
            Screen = BuildScreen();
            return;
        }
        foreach (Scene scene in Host.Scenes.Loaded.ToList())
        {
            foreach (SceneObject root in scene.RootObjects.ToList())
                root.KeepAlive();
        }
        RegisterScenes();
        Game.Tests.Ads.TestAdProvider.AnalyticsWithStorage(Host);
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = Definitions();
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        Host.RunUntil(() => Idle && Flow.CurrentScreen?.SceneObject.Name == "Hub", 300);
        Host.Step(3);
        Host.Post(() => Flow.LoadView(StorageScreen.ViewName)); // on the loop, so its awaits resume there
        Host.RunUntil(() => World.Catalogue.Context.StorageScreen != null, 300);
        Screen = World.Catalogue.Context.StorageScreen!;
        Host.Step(2);
    }

    private readonly int m_lampCount;

    /// <summary>The flow (with <c>withFlow</c>): screens "Hub", "MainScreen" and the storage screen; the name
    /// popup, the game's skip options, and stand-ins of the paged help, the first-time-offer popup and the
    /// clone popup that keep their records.</summary>
    public FlowManager? Flow { get; }

    public bool Idle => Flow != null && !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    /// <summary>The records the stand-in popups opened with, by view name, in order.</summary>
    public List<(string View, ViewEnterParams? Record)> Opened { get; } = [];

    /// <summary>Fires a trigger on the loop and lets the flow settle.</summary>
    public void Fire(string trigger, ViewEnterParams? record = null)
    {
        Host.Post(() => Flow!.Trigger(trigger, record));
        Settle();
    }

    /// <summary>Steps until the flow is idle, then a few frames more.</summary>
    public void Settle()
    {
        Host.Step();
        Host.RunUntil(() => Idle, 300);
        Host.Step(3);
    }

    public string? CurrentScreen => Flow?.CurrentScreen?.ViewDefinition?.ViewName;

    private StorageScreen BuildScreen()
    {
        var screenObject = new SceneObject(StorageScreen.ViewName);
        screenObject.SetActive(false);
        StorageScreen screen = screenObject.Add<StorageScreen>();
        screen.m_area = StorageArea;
        for (int i = 0; i < m_lampCount; i++)
        {
            var lampObject = new SceneObject("Lamp " + i, screenObject.Transform);
            Lamp lamp = lampObject.Add<Lamp>();
            lamp.ProductID = "Lamp" + i;
            RectTransform inner = RectTransform.Create("Inner " + i, lampObject.Transform);
            inner.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(4f, 2f), Vector2.Zero);
            lamp.AreaObjectLocation = inner;
            LampUI texts = lampObject.Add<LampUI>();
            texts.m_lampIndex = i;
            lamp.LampUI = texts;
            screen.Lamps.Add(lamp);
        }
        var moveLogic = new SceneObject("Drop menu", screenObject.Transform);
        StorageOnDuckMoveLogic drop = moveLogic.Add<StorageOnDuckMoveLogic>();
        drop.m_pagingWidget = new SceneObject("Paging", moveLogic.Transform);
        drop.m_backButton = new SceneObject("Back", moveLogic.Transform);
        drop.m_dropBoxes = new SceneObject("Boxes", moveLogic.Transform);
        drop.m_evictBox = new SceneObject("Evict", moveLogic.Transform);
        var puff = new SceneObject("Puff", moveLogic.Transform);
        drop.m_featherPoofAnimation = puff.Add<Animator>();
        puff.SetActive(false);
        screen.m_storageOnDuckMoveLogic = drop;
        screenObject.SetActive(true);
        return screen;
    }

    private void RegisterScenes()
    {
        Host.Scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
        Host.Scenes.Register("MainScreenScene", _ => new SceneObject("MainScreen").Add<KIVScreen>());
        Host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        Host.Scenes.Register("StorageScreenScene", _ => BuildScreen());
        Host.Scenes.Register("NamePopupScene", _ =>
        {
            StorageLampNameChange popup = new SceneObject(StorageLampNameChange.ViewName).Add<StorageLampNameChange>();
            popup.m_confirmButton = new SceneObject("Confirm", popup.Transform).Add<KIVButton>();
        });
        Host.Scenes.Register(DuckRevealPopupScene.SkipOptionsSceneName, DuckRevealPopupScene.BuildSkipOptions);
        Host.Scenes.Register(AdScenes.IVIPopupScene, AdScenes.BuildIVIPopup);
        foreach (string name in new[] { "PagedInfoPopup", "FTOPopup", "ClonePopup" })
            Host.Scenes.Register(name + "Scene", _ => new SceneObject(name).Add<RecordingPopup>().Opened = Opened);
    }

    private static FlowDefinitions Definitions()
    {
        var triggers = new List<UIViewTrigger>
        {
            new("GoToHub", "Hub"),
            new("GoToMainScreen", "MainScreen"),
            new(StorageScreen.EnterTrigger, StorageScreen.ViewName),
            new(StorageTransitions.PagedInfoPopupTrigger, "PagedInfoPopup"),
            new(FTOOffers.PopupTrigger, "FTOPopup"),
            new(KIV.UI.Popups.ColonyListPopup.ClonePopupTrigger, "ClonePopup"),
            new(SkipOptionsPopup.SkipTrigger, SkipOptionsPopup.PopupViewName),
            new(IVIPopup.FlowTrigger, IVIPopup.PopupViewName),
        };
        var screens = new[]
        {
            new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game"),
            new UIScreenDefinition("MainScreen").Set(sceneName: "MainScreenScene", phase: "Game"),
            new UIScreenDefinition(StorageScreen.ViewName).Set(sceneName: "StorageScreenScene", phase: "Game", neverUnload: true,
                back: UIViewDefinition.BackBehaviour.Custom,
                triggers: [new UIViewTrigger(StorageScreen.LampNamePopupTrigger, StorageLampNameChange.ViewName)]),
        };
        var popups = new[]
        {
            new UIPopupDefinition(StorageLampNameChange.ViewName).Set(sceneName: "NamePopupScene", back: UIViewDefinition.BackBehaviour.Custom),
            new UIPopupDefinition("PagedInfoPopup").Set(sceneName: "PagedInfoPopupScene"),
            new UIPopupDefinition("FTOPopup").Set(sceneName: "FTOPopupScene"),
            new UIPopupDefinition("ClonePopup").Set(sceneName: "ClonePopupScene"),
            new UIPopupDefinition(SkipOptionsPopup.PopupViewName).Set(sceneName: DuckRevealPopupScene.SkipOptionsSceneName, back: UIViewDefinition.BackBehaviour.Custom),
            new UIPopupDefinition(IVIPopup.PopupViewName).Set(sceneName: AdScenes.IVIPopupScene, back: UIViewDefinition.BackBehaviour.None),
        };
        return new FlowDefinitions(new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true), screens, popups, triggers);
    }

    public WorldRig World { get; }
    public Engine.Hosting.EngineHost Host => World.Host;
    public StorageRun Run => StorageRun.For(Host);
    public KIVPurchasing Purchasing { get; }
    public ToyManager Toys { get; }
    public DuckMoveManager Mover { get; }
    public EggManager Eggs { get; }
    public DuckStorageLogic House { get; }
    public Area Main { get; }
    public Area StorageArea { get; }
    public StorageScreen Screen { get; }

    public Lamp Lamp(int i) => Screen.LampAt(i)!;

    /// <summary>A colony duck: recorded in the main area, listed and among the main area's objects.</summary>
    public DuckV2 ColonyDuck(int id)
    {
        DuckV2 duck = World.Duck(id);
        duck.Area = (int)AreaTags.MainArea;
        World.Ducks.DuckList.Add(duck);
        World.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        return duck;
    }

    /// <summary>Moves a colony duck into storage through the move code (lamp -1: any).</summary>
    public bool Store(DuckV2 duck, int lamp = -1)
        => Mover.MoveDuckToArea(duck, DuckMoveManager.StorageArea, DuckMoveManager.MainArea, lamp, false);

    /// <summary>Runs the action on the frame loop (so its awaits resume there) and steps one frame.</summary>
    public void Do(Action action)
    {
        Host.Post(action);
        Host.Step();
    }

    public int InLamp(int i) => World.Records.GetDuckCount(AreaTags.StorageArea, i);

    public void Dispose()
    {
        Host.Step(2);
        // the registry is one per process: the next rig makes its own
        EngineObject.DestroyNow(Purchasing.SceneObject);
        World.Dispose();
    }
}

/// <summary>A game popup that keeps the record it was opened with.</summary>
internal sealed class RecordingPopup : KIVPopup
{
    public List<(string View, ViewEnterParams? Record)>? Opened { get; set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        Opened?.Add((SceneObject.Name, viewEnterParams));
    }
}
