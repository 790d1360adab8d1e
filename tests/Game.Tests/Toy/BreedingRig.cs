using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.Toy;

/// <summary>
/// The world rig with the breeding tables: rarities (inheritance weights Common 6, Rare 3, Epic 1,
/// Legendary 1, Exotic 1, Cursed 2 unless given), regular eggs (a Common egg mutates to Rare, a
/// Rare egg to Epic; mutation chances 0.05 / 0.1 / 0.2 ...), the quack curves "qt" over 0..8 and
/// "qp" over 0..4, weights 10..20 and a force-mutation curve that stays 0. The shared random
/// source is a recording one the test scripts.
/// </summary>
internal sealed class BreedingRig : IDisposable
{
    public const string EggColumns = "egg_base_type,egg_sub_type,mutation_chance,"
        + "egg_base_weight_common,egg_base_weight_rare,egg_base_weight_epic,egg_base_weight_legendary,egg_base_weight_exotic,"
        + "mutation_parent_weight_common,mutation_parent_weight_rare,mutation_parent_weight_epic,mutation_parent_weight_legendary,mutation_parent_weight_exotic";

    public static readonly string[] StandardEggs =
    [
        "RegularEgg,Common,0.05,0,10,0,0,0,0,0,0,0,0",
        "RegularEgg,Rare,0.1,0,0,10,0,0,0,0,0,0,0",
        "RegularEgg,Epic,0.2,0,0,0,10,0,0,0,0,0,0",
        "RegularEgg,Legendary,0.3,0,0,0,0,10,0,0,0,0,0",
        "RegularEgg,Exotic,0.4,0,0,0,0,10,0,0,0,0,0",
        "RegularEgg,Cursed,0.5,0,0,0,0,10,0,0,0,0,0",
    ];

    public BreedingRig(int[]? ints = null, float[]? floats = null, string? inheritance = null, string[]? eggs = null, bool upgradedForcesMutation = false, string? dataPath = null, Engine.Timing.ManualClock? clock = null)
    {
        Random = new RecordingRandom(ints, floats);
        World = new WorldRig(Random, dataPath, clock);
        string[] weights = (inheritance ?? "6 3 1 1 1 2").Split(' ');
        string[] rarities = ["Common", "Rare", "Epic", "Legendary", "Exotic", "Cursed"];
        var rarityTable = new DuckRarityBalancingData();
        rarityTable.ImportFromCSV(Csv.Lines(["DuckRarities,default,1.0.0", "rarity,weight,inheritance_weight,part_feed_value", "string,float,float,int",
            .. rarities.Select((r, i) => r + ",1," + weights[i] + ",1")]), "default", "1.0.0", false);
        Genetics.RarityTable = rarityTable;
        Genetics.EggTable = Eggs(eggs ?? StandardEggs);
        var curves = new CurveBalancingData();
        curves.ImportFromCSV(Csv.Lines(["CurveData,default,1.0.0", "id,min_value,max_value,value_1,value_2", "string,float,float,float,float",
            "qt,0,8,0,1", "qp,0,4,0,1", "force,0,1,0,0"]), "default", "1.0.0", false);
        Genetics.CurveTable = curves;
        var genes = new GeneSettings();
        genes.Load(new Dictionary<string, object?> { ["quack_type_curve_id"] = "qt", ["quack_pitch_curve_id"] = "qp" });
        Genetics.GeneSettings = genes;
        var duck = new DuckSettings();
        duck.Load(new Dictionary<string, object?> { ["min_duck_weight"] = 10, ["max_duck_weight"] = 20 });
        Genetics.DuckSettings = duck;
        var breeding = new BreedingSettings();
        breeding.Load(new Dictionary<string, object?> { ["duck_force_mutation_chance_curve_id"] = "force", ["upgrade_eggs_always_force_mutation"] = upgradedForcesMutation ? 1 : 0 });
        Genetics.BreedingSettings = breeding;
    }

    public static EggBalancingData Eggs(params string[] rows)
    {
        var table = new EggBalancingData();
        table.ImportFromCSV(Csv.Lines(["EggData,default,1.0.0", EggColumns, "string,string,float,int,int,int,int,int,int,int,int,int,int", .. rows]), "default", "1.0.0", false);
        return table;
    }

    public RecordingRandom Random { get; }
    public WorldRig World { get; }
    public GeneticsRun Genetics => World.Catalogue.Genetics;
    public CatalogueRig Catalogue => World.Catalogue;
    public List<string> Calls => Random.Calls;

    /// <summary>A genome of those catalogue parts, with that duck index and quack.</summary>
    public DuckDNA Duck(string head, string body, string wing, int index = -1, int quack = 0, int pitch = 0, (int, int, int) tiers = default)
    {
        var dna = new DuckDNA(Part(PartType.Head, head), Part(PartType.Body, body), Part(PartType.Wing, wing), tiers) { m_quackType = quack, m_quackPitch = pitch };
        dna.SetDuckIndex(index);
        return dna;
    }

    private VisualTrait? Part(PartType type, string id) => Catalogue.Pools.GetTrait(type, id) ?? CatalogueRig.P(id, -1, DuckRarity.Common);

    /// <summary>A bred egg of that rarity (and hole event).</summary>
    public RegularEgg Egg(DuckRarity rarity, string holeEvent = "") => Named(new SceneObject("Egg").Add<RegularEgg>(), rarity, holeEvent);

    private static RegularEgg Named(RegularEgg egg, DuckRarity rarity, string holeEvent)
    {
        egg.m_rarity = rarity;
        egg.m_sourceHoleEvent = holeEvent;
        return egg;
    }

    /// <summary>The weight manager with its own chances (no remote component).</summary>
    public MutationWeightManager Weights(float sotw, float colony, float dominant)
    {
        var sceneObject = new SceneObject("Mutation weights");
        sceneObject.SetActive(false);
        MutationWeightManager weights = sceneObject.Add<MutationWeightManager>();
        (weights.m_SOTWWeighting, weights.m_ColonyWeighting, weights.m_DominantGeneWeighting) = (sotw, colony, dominant);
        sceneObject.SetActive(true);
        return weights;
    }

    /// <summary>The three slots as "head body wing", each with "*" for a Mutation badge and "!" for a Rival one.</summary>
    public static string Parts(DuckDNA dna) => string.Join(" ", new[] { PartType.Head, PartType.Body, PartType.Wing }.Select(t =>
        (dna.GetTrait(t)?.StringID ?? "-") + (Badge(dna, t) switch { PartBadgeType.Mutation => "*", PartBadgeType.Rival => "!", _ => "" })));

    private static PartBadgeType Badge(DuckDNA dna, PartType type) => type switch
    {
        PartType.Head => dna.HeadBadgeType,
        PartType.Body => dna.BodyBadgeType,
        _ => dna.WingBadgeType,
    };

    public void Dispose() => World.Dispose();
}
