using Engine.Audio;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Audio;
using Engine.Timing;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>
/// The breeding rig on a manual clock (frames of 1/30 s; <see cref="Run"/> moves it further), with
/// the trusted clock, a main game manager, a main and a pit area (the main one shown), the egg
/// table below, small egg looks of our own (Common, Rare, Legendary and Cursed sets, the clone
/// look), the egg sounds in a recording bank with the audio front, an egg manager and a nest manager.
/// </summary>
internal sealed class EggRig : IDisposable
{
    public const string ReadySample = "ready.wav";
    public const string JumpSample = "jump.wav";

    // incubation, limiter, skip offset, upgrade cost per rarity
    public static readonly string[] Rows =
    [
        "RegularEgg,Common,60,2,2,5",
        "RegularEgg,Rare,300,3,2,10",
        "RegularEgg,Epic,1200,3,2,20",
        "RegularEgg,Legendary,3600,4,2,40",
        "RegularEgg,Exotic,7200,5,2,80",
        "RegularEgg,Cursed,1800,1,2,25",
    ];

    private readonly BankFolder m_bank;

    public EggRig(Dictionary<string, string>? looks = null)
    {
        Clock = new ManualClock(Timer.ClockRig.Start);
        Breeding = new BreedingRig(clock: Clock);
        Keeper = new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
        Genetics.EggTable = Table(Rows);
        Genetics.MaxDuckLimit = 10;
        Toy = new SceneObject("Toy").Add<ToyManager>();
        Main = World.AddArea(AreaTags.MainArea);
        Pit = World.AddArea(AreaTags.PitArea);
        World.Areas.SetArea(Main);
        Host.SetService(EggLooks.Load(name => (looks ?? Looks).GetValueOrDefault(name)));

        Backend = new SilentAudioBackend();
        AudioModule.Install(Host, Backend);
        AudioReferences.Install(Host, AudioReferences.Parse("{}", "eggs"));
        m_bank = new BankFolder().File(ReadySample, TestWav.Tone(0.1, 400)).File(JumpSample, TestWav.Tone(0.1, 300)).Manifest("""
            {
              "buses": [ "bus:/SFX" ],
              "events": [
                { "path": "event:/Eggs/Ready", "id": "b3734341d7a9e8d61d4cc41931933c5d", "bus": "bus:/SFX", "samples": [ "ready.wav" ] },
                { "path": "event:/Eggs/BattleEggSpawn", "bus": "bus:/SFX", "samples": [ "jump.wav" ] }
              ]
            }
            """);
        Host.RunUntilDone(AudioSystem.For(Host).LoadBanksAsync(m_bank.ManifestPath), 20);
        new SceneObject("AudioManager").Add<AudioManager>();

        Eggs = new SceneObject("Eggs").Add<EggManager>();
        Nests = new SceneObject("Nests").Add<NestManager>();
        Host.Step();
        Backend.Calls.Clear();
    }

    /// <summary>Our own small looks: four regular sets, the clone look and the sounds.</summary>
    public static Dictionary<string, string> Looks => new(StringComparer.Ordinal)
    {
        [EggLooks.MapperFile] = """
            {
              "m_duckRarities": [
                { "m_rarity": "Common", "m_eggSpriteSet": "Plain" }, { "m_rarity": "Rare", "m_eggSpriteSet": "Blue" },
                { "m_rarity": "Legendary", "m_eggSpriteSet": "Gold" }, { "m_rarity": "Cursed", "m_eggSpriteSet": "Dark" }
              ],
              "m_pvpEggSprites": [],
              "m_cloneEggSprite": "Copy"
            }
            """,
        [EggLooks.GlobalDataFile] = """
            { "m_readyEvent": { "path": "event:/Eggs/Ready", "id": "b3734341d7a9e8d61d4cc41931933c5d" }, "m_battleEggSpawnSound": { "path": "event:/Eggs/BattleEggSpawn" } }
            """,
        ["Plain"] = Set("plain"),
        ["Blue"] = Set("blue"),
        ["Gold"] = Set("gold"),
        ["Dark"] = Set("dark"),
        ["Copy"] = Set("copy"),
    };

    public static string Set(string name) => $$"""
        {
          "m_eggTapSpritesResource": [ { "bundle": "eggs", "asset": "eggs", "subAsset": "{{name}}_lying" } ],
          "m_eggCrackedTopResource": { "bundle": "eggs", "asset": "eggs", "subAsset": "{{name}}_top" },
          "m_eggCrackedBottomResource": { "bundle": "eggs", "asset": "eggs", "subAsset": "{{name}}_bottom" },
          "m_eggShardsLeftResource": { "bundle": "eggs", "asset": "eggs", "subAsset": "{{name}}_left" },
          "m_eggShardsRightResource": { "bundle": "eggs", "asset": "eggs", "subAsset": "{{name}}_right" }
        }
        """;

    public static EggBalancingData Table(params string[] rows)
    {
        var table = new EggBalancingData();
        table.ImportFromCSV(Csv.Lines(["EggData,default,1.0.0", "egg_base_type,egg_sub_type,egg_incubation_time,limiter,pc_skip_time_offset,pc_upgrade_cost",
            "string,string,int,int,float,int", .. rows]), "default", "1.0.0", false);
        return table;
    }

    public ManualClock Clock { get; }
    public BreedingRig Breeding { get; }
    public WorldRig World => Breeding.World;
    public EngineHost Host => World.Host;
    public Game.GameContext Context => World.Catalogue.Context;
    public GeneticsRun Genetics => Breeding.Genetics;
    public KIVTimeKeeper Keeper { get; }
    public ToyManager Toy { get; }
    public Area Main { get; }
    public Area Pit { get; }
    public EggManager Eggs { get; }
    public NestManager Nests { get; }
    public SilentAudioBackend Backend { get; }

    /// <summary>The egg sounds played so far (their sample files).</summary>
    public List<string> Played => Backend.Calls.Where(c => c.Op.StartsWith("play", StringComparison.Ordinal)).Select(c => c.Clip!).ToList();

    /// <summary>The trusted time now, whole Unix seconds.</summary>
    public long Now => Keeper.GetReliableTime();

    /// <summary>Real time passes by <paramref name="seconds"/>, then one frame.</summary>
    public void Run(double seconds)
    {
        Clock.Advance(seconds);
        Host.Step();
    }

    /// <summary>A genome of catalogue parts (defaults: the common ones).</summary>
    public DuckDNA Dna(string head = "h_common", string body = "b_common", string wing = "w_common") => Breeding.Duck(head, body, wing);

    public void Dispose()
    {
        try
        {
            Breeding.Dispose();
        }
        finally
        {
            m_bank.Dispose();
        }
    }
}

/// <summary>Egg records as the profile stores them.</summary>
internal static class Records
{
    /// <summary>The JSON text of a text map.</summary>
    public static string Json(params (string Key, string Value)[] entries) =>
        Tarnwick.Core.JSON.Serialise(entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal));

    /// <summary>The "EL" text: a JSON array of record texts.</summary>
    public static string List(params string[] records) => KIV.Utils.SaveListToJSON(records);

    /// <summary>The record texts of an "EL" text.</summary>
    public static List<string> Of(string list) => KIV.Utils.LoadListFromJSON(list, s => s!);

    public static Dictionary<string, object?> Parse(string json) => (Dictionary<string, object?>)Tarnwick.Core.JSON.Deserialise(json)!;

    /// <summary>A saved text map as a loaded one.</summary>
    public static Dictionary<string, object?> Loaded(IDictionary<string, string> saved) => saved.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal);
}
