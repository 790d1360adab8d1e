using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Profile;
using KIV;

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

    public StorageRig(int lamps = 6, bool trial = true, int trialLimit = 5, int balancingLimit = 10, int colonyLimit = 20, params string[] owned)
    {
        World = new WorldRig();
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

        var screenObject = new SceneObject("StorageScreen");
        screenObject.SetActive(false);
        Screen = screenObject.Add<StorageScreen>();
        Screen.m_area = StorageArea;
        for (int i = 0; i < lamps; i++)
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
            Screen.Lamps.Add(lamp);
        }
        screenObject.SetActive(true);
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
        // the registry is one per process: the next rig makes its own
        EngineObject.DestroyNow(Purchasing.SceneObject);
        World.Dispose();
    }
}
