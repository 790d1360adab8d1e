using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using Game.UI.Screens;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Nimbro.Services;

namespace Bench;

/// <summary>
/// A profile save of a colony of 500 ducks (400 in the colony, 100 in four lamps; each duck a
/// record of 17 entries in the game's area records, every area as the game keeps it), with every manager of
/// the main scene, into a store on a real file; one duck moved between saves. The profile's
/// <c>SaveSafely</c> (maps, JSON texts, the cloud payload's map kept, the flush) against writing the
/// same JSON texts straight into the store and saving it; beside them the profile's pass without
/// cloud save, and a save as the app pauses, which costs the same as a regular one. The cloud
/// save manager's requested upload stays pending throughout (no frame runs to send it), so
/// <c>ProfileSaveSafely</c> against <c>ProfileSaveAllAndFlush</c> is a save with a cloud save
/// pending beside one with cloud save off.
/// dotnet run -c Release --project bench -- --filter '*PlayerProfileSaveBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class PlayerProfileSaveBench
{
    private const int Ducks = 500;

    private string m_folder = null!;
    private EngineHost m_host = null!;
    private PlayerProfile m_profile = null!;
    private KeyValueSave m_store = null!;
    private KeyValueSave m_plainStore = null!;
    private ColonyRecords m_colony = null!;
    private readonly List<(string Key, string Text)>[] m_texts = [[], []];
    private int m_round;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "profile-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, RecordLog = false, DataPath = m_folder });
        m_store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        m_plainStore = new KeyValueSave(new KeyValueSaveFileStream("PlainSave", m_folder));
        ProfileStore.For(m_host).Store = m_store;
        BuildScene();
        BaseBootScreen.SetMainScreenHasBeenLoaded(true);
        BaseBootScreen.SetBootCompleteStatus(true);
        // the first save's request is the pending one every later save finds
        m_profile.SaveSafely();
        if (!GameContext.Instance!.CloudSaveManager!.BroadSavePending)
            throw new InvalidOperationException("The cloud save request is not pending");

        // the texts the profile writes in either state of the moved duck, for the plain writes
        for (int state = 0; state < 2; state++)
        {
            m_colony.MoveDuck(state);
            foreach ((string key, string text) in m_profile.SaveAll())
                m_texts[state].Add((key, text));
        }
        m_store.Save();
        foreach ((string key, string text) in m_texts[0])
            m_plainStore.SetString(key, text);
        m_plainStore.Save();
        long bytes = new FileInfo(Path.Combine(m_folder, "CoreSave.sav")).Length;
        int chars = m_texts[0].Sum(t => t.Text.Length);
        int colony = m_texts[0].Single(t => t.Key == ProfileConstants.AreaDataDatabase).Text.Length;
        Console.WriteLine($"// profile store file: {bytes} bytes, {m_texts[0].Count} keys, {chars} characters of JSON ({colony} of them the area records)");
    }

    private void BuildScene()
    {
        GameContext context = new SceneObject("GameContext").Add<GameContext>();
        Type[] components =
        [
            typeof(ToyManager), typeof(DuckManager), typeof(DuckMoveManager), typeof(EggManager), typeof(NestManager),
            typeof(StorageScreen), typeof(HoleEventManager), typeof(RewardManager), typeof(GachaManager), typeof(DailyGachaManager),
            typeof(DailyRewardManager), typeof(LimitedTimeBoostManager), typeof(UpgradeableBuildingManager),
            typeof(ActiveInventoryManager), typeof(TipManager), typeof(GrimarkDuckManager), typeof(SoupManager),
            typeof(SettingsManager), typeof(Inventory), typeof(KIVLeaderboardManager),
            typeof(KIVUnrankedEventManager), typeof(SOTWManager), typeof(OfferManager), typeof(SOTWLTOManager),
            typeof(EggOfferManager), typeof(KIVAchievementManager), typeof(UserManager), typeof(KIVTutorialManager),
        ];
        foreach (Type type in components)
            new SceneObject(type.Name).Add(type);
        context.CollectionManager = new CollectionManager();
        context.SetTierManager = new SetTierManager(context.CollectionManager.DuckSetDatabase);
        KIVCloudSaveManager cloud = new SceneObject("Cloud").Add<KIVCloudSaveManager>();
        cloud.LocalData = new GenericPrivateUserStateLocalDataHandler(m_store);

        for (int i = 0; i < 8; i++)
        {
            // each nest writes its own record: egg index, flags and (for some) the curse
            var nest = new Nest { m_nestOrder = i, m_isBuilt = i % 2 == 0 };
            if (i % 3 == 0)
                nest.CurseNest();
            context.NestManager!.Nests.Add(nest);
        }
        for (int i = 0; i < 4; i++)
        {
            var lamp = new Lamp();
            lamp.SavedMap.Set("ln", "Lamp " + i);
            context.StorageScreen!.Lamps.Add(lamp);
        }
        var eggs = new List<string>();
        for (int i = 0; i < 8; i++)
            eggs.Add(JSON.Serialise(new Dictionary<string, string> { ["ET"] = "1", ["Rarity"] = "2", ["T"] = "{\"TTC\":\"1767000000\",\"TC\":\"True\"}", ["PosX"] = "1.25", ["PosY"] = "-3.5", ["Mum"] = "{}", ["Dad"] = "{}" }));
        // eggs already ready: their timers need no trusted clock
        context.EggManager!.Load(new Dictionary<string, object?> { ["EL"] = Utils.SaveListToJSON(eggs), ["EggsHatched"] = "812" });
        context.HoleEventManager!.Load(new Dictionary<string, object?> { ["KillCount"] = "355", ["LastCount"] = "40", ["CurrentFeed"] = "0" });
        var book = new Dictionary<string, object?>();
        for (int i = 0; i < 60; i++)
            book["SetPart_" + i] = "1";
        context.CollectionManager.Load(book);

        m_colony = new ColonyRecords(Ducks, AreaDataController.Instance);
        ProfileSavables savables = ProfileSavables.For(m_host);
        foreach (string key in new[] { ProfileConstants.TimeKeeper, ProfileConstants.AudioSettings, ProfileConstants.MutationWeightManager,
                     ProfileConstants.MutationRemoteConfig, ProfileConstants.CharmManager, ProfileConstants.PlayerXPManager })
        {
            var kept = new KeptSavedMap();
            kept.Set("v", "1");
            savables.Register(key, kept);
        }
        m_profile = new SceneObject("Profile").Add<PlayerProfile>();
    }

    [Benchmark(Baseline = true)]
    public bool PlainWrites()
    {
        int state = m_round++ & 1;
        foreach ((string key, string text) in m_texts[state])
            m_plainStore.SetString(key, text);
        return m_plainStore.Save();
    }

    [Benchmark]
    public void ProfileSaveSafely()
    {
        m_colony.MoveDuck(m_round++ & 1);
        m_profile.SaveSafely();
    }

    /// <summary>The profile's own pass without the cloud copy: every map, its JSON text, the store and the flush.</summary>
    [Benchmark]
    public void ProfileSaveAllAndFlush()
    {
        m_colony.MoveDuck(m_round++ & 1);
        m_profile.SaveAllState();
        m_profile.Flush();
    }

    /// <summary>
    /// A save as the app pauses: it should cost what <c>ProfileSaveSafely</c> of the same changes
    /// costs (the cloud copy kept for its reader, as at any other save).
    /// </summary>
    [Benchmark]
    public void ProfileSaveOnPause()
    {
        m_colony.MoveDuck(m_round++ & 1);
        m_profile.SaveBeforeLeaving();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, true);
    }

    /// <summary>The colony in the game's area records ("adb"): 400 ducks in the main area, 25 in each of four lamps.</summary>
    private sealed class ColonyRecords
    {
        private readonly List<Dictionary<string, string>> m_ducks = [];
        private readonly AreaDataController m_records;

        public ColonyRecords(int ducks, AreaDataController records)
        {
            m_records = records;
            records.Init();
            AreaDataController.AreaData storage = records.GetAreaData(AreaTags.StorageArea)!;
            for (int lamp = 0; lamp < 4; lamp++)
                storage.EnsureSubArea(lamp);
            for (int i = 0; i < ducks; i++)
            {
                string n = i.ToString(CultureInfo.InvariantCulture);
                m_ducks.Add(new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["ID"] = n, ["Head"] = "h" + (i % 40), ["Body"] = "b" + (i % 37), ["Wing"] = "w" + (i % 31),
                    ["QType"] = (i % 5).ToString(CultureInfo.InvariantCulture), ["QPitch"] = (i % 7).ToString(CultureInfo.InvariantCulture),
                    ["Weight"] = "3", ["desc"] = "12,4", ["dnaIndex"] = n, ["HT"] = "1", ["BT"] = "0", ["WT"] = "2",
                    ["DSI"] = "0", ["Fav"] = "False", ["DuckName"] = "Duck " + n,
                    ["PosX"] = (i * 0.37f).ToString("R", CultureInfo.InvariantCulture), ["PosY"] = (i * -0.11f).ToString("R", CultureInfo.InvariantCulture),
                });
                AreaDataController.SubAreaData place = i < 400
                    ? records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0]
                    : storage.SubAreaDuckDict[(i - 400) / 25];
                place.AddDuck(i, JSON.Serialise(m_ducks[i]));
            }
        }

        /// <summary>A duck moved: its record is written anew, as the game replaces a changed duck's record (the others keep theirs).</summary>
        public void MoveDuck(int state)
        {
            m_ducks[0]["PosX"] = state == 0 ? "1.5" : "2.5";
            m_records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].TryUpdateDuck(0, JSON.Serialise(m_ducks[0]));
        }
    }
}
