using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Game.Online;
using Game.Tests.Timer;
using Game.UI.Screens;
using KIV;
using Platform.CrashReporting;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.Profile;

/// <summary>
/// A main scene with every saved object of the profile: the registry, the profile, the managers
/// (their least forms where the real ones are not written yet), lamps and nests, a trusted clock on
/// a manual clock, a crash-report recorder and a store in memory. The audio front, the area
/// records and the mutation weights are kept maps registered under their keys, and so are the
/// two plain-object singletons so that no state crosses tests. Tests using it run one at a time.
/// </summary>
internal sealed class ProfileRig : IDisposable
{
    public const int ColonyLimit = 10;

    public ProfileRig(int lamps = 2, int nests = 3, bool booted = true, KeyValueSave? store = null)
    {
        Clock = new ClockRig();
        Clock.Reliable(0);
        Store = store ?? NewMemoryStore();
        ProfileStore.For(Host).Store = Store;
        CrashReporter.For(Host).Sink = Crashes;
        GeneticsRun.For(Host).MaxDuckLimit = ColonyLimit;
        GeneticsRun.For(Host).Random = Random;
        // a laid egg incubates two hours, so the catch-up's skips leave it incubating
        var eggTable = new EggBalancingData();
        eggTable.ImportFromCSV(Game.Tests.Data.Balancing.Csv.Lines(["EggData,default,1.0.0", "egg_base_type,egg_sub_type,egg_incubation_time", "string,string,int", "RegularEgg,Common,7200"]), "default", "1.0.0", false);
        GeneticsRun.For(Host).EggTable = eggTable;

        Context = Make<GameContext>();
        Toys = Make<ToyManager>();
        Ducks = Make<DuckManager>();
        Mover = Make<DuckMoveManager>();
        Eggs = Make<EggManager>();
        Nests = Make<NestManager>();
        for (int i = 0; i < nests; i++)
            Nests.Nests.Add(new Nest());
        Storage = Make<StorageScreen>();
        for (int i = 0; i < lamps; i++)
            Storage.Lamps.Add(new SceneObject("Lamp " + i).Add<Lamp>());
        foreach (Type type in s_components)
            new SceneObject(type.Name).Add(type);
        Context.CollectionManager = new CollectionManager();
        Context.SetTierManager = new SetTierManager(Context.CollectionManager.DuckSetDatabase);
        Cloud = Make<KIVCloudSaveManager>();
        Cloud.LocalData = new GenericPrivateUserStateLocalDataHandler(Store);
        Tutorials = Make<KIVTutorialManager>();
        foreach (string key in RegisteredKeys)
        {
            var kept = new KeptSavedMap();
            Registered[key] = kept;
            ProfileSavables.For(Host).Register(key, kept);
        }
        Profile = Make<PlayerProfile>();
        Profile.AppVersionText = AppVersion;
        if (booted)
            Boot();
    }

    /// <summary>The version the rig's app runs.</summary>
    public const string AppVersion = "2.3.0";

    /// <summary>Keys whose objects the rig registers as kept maps.</summary>
    public static readonly string[] RegisteredKeys =
        [ProfileConstants.AudioSettings, ProfileConstants.AreaDataDatabase, ProfileConstants.MutationWeightManager,
         ProfileConstants.MutationRemoteConfig, ProfileConstants.CharmManager, ProfileConstants.PlayerXPManager];

    private static readonly Type[] s_components =
    [
        typeof(HoleEventManager), typeof(RewardManager), typeof(GachaManager), typeof(DailyGachaManager), typeof(DailyRewardManager),
        typeof(LimitedTimeBoostManager), typeof(UpgradeableBuildingManager), typeof(ActiveInventoryManager), typeof(TipManager),
        typeof(GrimarkDuckManager), typeof(SoupManager), typeof(SettingsManager), typeof(Inventory),
        typeof(KIVLeaderboardManager), typeof(KIVUnrankedEventManager), typeof(SOTWManager), typeof(OfferManager),
        typeof(SOTWLTOManager), typeof(EggOfferManager), typeof(KIVAchievementManager), typeof(UserManager),
        typeof(CustomisationManager),
    ];

    public ClockRig Clock { get; }
    public EngineHost Host => Clock.Host;
    public KeyValueSave Store { get; }
    public CrashReportRecorder Crashes { get; } = new();
    public ScriptedRandom Random { get; } = new();
    public GameContext Context { get; }
    public ToyManager Toys { get; }
    public DuckManager Ducks { get; }
    public DuckMoveManager Mover { get; }
    public EggManager Eggs { get; }
    public NestManager Nests { get; }
    public StorageScreen Storage { get; }
    public KIVCloudSaveManager Cloud { get; }
    public KIVTutorialManager Tutorials { get; }
    public PlayerProfile Profile { get; }
    public Dictionary<string, KeptSavedMap> Registered { get; } = new(StringComparer.Ordinal);

    public static KeyValueSave NewMemoryStore() => new(new KeyValueSaveMemoryStream("profile-test"));

    /// <summary>The boot is complete and the main scene loaded: saves go through.</summary>
    public void Boot()
    {
        BaseBootScreen.SetMainScreenHasBeenLoaded(true);
        BaseBootScreen.SetBootCompleteStatus(true);
    }

    public T Make<T>() where T : Component, new() => new SceneObject(typeof(T).Name).Add<T>();

    /// <summary>The texts of every log line, in order.</summary>
    public string[] Lines => Host.Log.Messages.Select(m => m.Text).ToArray();

    public string[] Errors => Host.Log.Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text).ToArray();

    public string[] Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();

    /// <summary>The saved map of an object as the profile stores it: the JSON text under its key, parsed.</summary>
    public Dictionary<string, object?> StoredMap(string key) => (Dictionary<string, object?>)JSON.Deserialise(Store.GetString(key))!;

    /// <summary>A JSON text of a text map.</summary>
    public static string Json(params (string Key, string Value)[] entries) =>
        JSON.Serialise(entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal));

    public static IReadOnlyDictionary<string, object?> Parse(string json) => (Dictionary<string, object?>)JSON.Deserialise(json)!;

    /// <summary>Every object's kept map gets one entry naming its key, so a load can be told from no load.</summary>
    public void FillEveryObject()
    {
        foreach (Lamp? lamp in Storage.Lamps)
            lamp?.SavedMap.Set("ln", "lamp");
        foreach (Nest? nest in Nests.Nests)
            nest?.CurseNest();
        Context.CustomisationManager!.GiveInitialCustomisation();
        foreach (KeptSavedMap kept in Registered.Values)
            kept.Set("x", "1");
        Eggs.Load(new Dictionary<string, object?> { ["EggsHatched"] = "4" });
        Context.HoleEventManager!.m_countAtLastEvent = 3;
        Context.CollectionManager!.OnMonsterDefeated("filled");
        // a cooldown that never ran loads as finished (the soup is ready): give the soup a running one
        Context.SoupManager!.SoupEvent!.SoupCooldownTimer.StartTimer(3600);
    }

    public void Dispose()
    {
        Clock.Dispose();
    }
}

/// <summary>A random source whose float ranges come from a script (then the range's lower end); integer ranges give their lower end, values 0.5.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    public Queue<float> Floats { get; } = new();

    public int Range(int minInclusive, int maxExclusive) => minInclusive;

    public float Range(float minInclusive, float maxInclusive) => Floats.Count > 0 ? Floats.Dequeue() : minInclusive;

    public float Value => 0.5f;

    public void InitState(int seed)
    {
    }
}
