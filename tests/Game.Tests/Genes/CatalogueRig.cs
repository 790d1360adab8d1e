/*
 * Builds the smallest game in which genetics can run: a registry, three part pools, an empty set
 * database, and the collection book and set tiers on top of it. Random draws go to a
 * RecordingRandom that a test can script and inspect. Tests create the rig, add sets with AddSet,
 * work through Genetics and dispose of it to end the run.
 */
using Engine.Scenes;
using Game;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Genes;

/// <summary>
/// A headless run with the registry, a small part catalogue, the collection book and set tiers,
/// and the genetics reading a recording random source.
/// </summary>
internal sealed class CatalogueRig : IDisposable
{
    /// <summary>
    /// Each argument left out gets a default; a test passes its own random source when it wants to
    /// decide the draws in advance.
    /// </summary>
    public CatalogueRig(RecordingRandom? random = null, string? dataPath = null, Engine.Timing.ManualClock? clock = null)
    {
        Log = new LogRig(dataPath, clock);
        Context = new SceneObject("Registry").Add<GameContext>();
        Random = random ?? new RecordingRandom();
        GeneticsRun.For(Log.Host).Random = Random;

        Legacy = new VisualtraitLegacyIDDataBase();
        // The table and the pools differ on purpose-built points: "gone" has number 99 but no
        // part, while h_cursed, b_epic, w_rare and w_epic are parts without a number, marked -1
        // below. The 0 of h_zero is a real number, not a missing one.
        foreach ((string id, int n) in new[] { ("h_zero", 0), ("h_common", 10), ("h_rare", 11), ("b_common", 20), ("b_rare", 21), ("w_common", 30), ("gone", 99) })
            Legacy.m_IDList.Add(new VisualtraitLegacyIDDataBase.VisTraitID { m_legacyID = id, m_id = n });

        Heads = new VisualTraitPool(PartType.Head, [P("h_common", 10, DuckRarity.Common), P("h_rare", 11, DuckRarity.Rare), P("h_zero", 0, DuckRarity.Common), P("h_cursed", -1, DuckRarity.Cursed)], Legacy);
        Bodies = new VisualTraitPool(PartType.Body, [P("b_common", 20, DuckRarity.Common), P("b_rare", 21, DuckRarity.Rare), P("b_epic", -1, DuckRarity.Epic)], Legacy);
        Wings = new VisualTraitPool(PartType.Wing, [P("w_common", 30, DuckRarity.Common), P("w_rare", -1, DuckRarity.Rare), P("w_epic", -1, DuckRarity.Epic)], Legacy);

        Pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        Pools.m_headPool = Heads;
        Pools.m_bodyPool = Bodies;
        Pools.m_wingPool = Wings;

        // The book and the tiers are given this same database, which starts empty and is filled by
        // AddSet.
        Sets = new DuckSetDatabase();
        // the genetics' own tests draw from the whole pools unless they switch progression on
        Book = new CollectionManager(Sets) { IsUsingGrimoireProgression = false };
        Context.CollectionManager = Book;
        Tiers = new SetTierManager(Sets);
        Context.SetTierManager = Tiers;
    }

    public LogRig Log { get; }
    public GameContext Context { get; }
    public RecordingRandom Random { get; }
    public VisualtraitLegacyIDDataBase Legacy { get; }
    public VisualTraitPool Heads { get; }
    public VisualTraitPool Bodies { get; }
    public VisualTraitPool Wings { get; }
    public DuckPartPoolManager Pools { get; }
    public DuckSetDatabase Sets { get; }
    public CollectionManager Book { get; }
    public SetTierManager Tiers { get; }

    public GeneticsRun Genetics => GeneticsRun.For(Log.Host);

    /// <summary>
    /// These lookups are for ids known to be in the pool; the null check is only silenced, not
    /// made.
    /// </summary>
    public VisualTrait Head(string id) => Heads.GetTrait(id)!;
    public VisualTrait Body(string id) => Bodies.GetTrait(id)!;
    public VisualTrait Wing(string id) => Wings.GetTrait(id)!;

    /// <summary>Adds a set with full ducks given as (id, head, body, wing).</summary>
    public DuckSetDatabase.DuckSet AddSet(string id, params (string duck, string head, string body, string wing)[] ducks)
    {
        var set = new DuckSetDatabase.DuckSet { Id = id };
        // Parts are stored by id without a check against the pools, so a misspelt id isn't noticed
        // here.
        foreach ((string duck, string head, string body, string wing) in ducks)
            set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = duck, HeadPartId = head, BodyPartId = body, WingPartId = wing });
        Sets.Sets.Add(set);
        return set;
    }

    /// <summary>Rarity rows given as "Rarity,weight,part_feed_value".</summary>
    public static DuckRarityBalancingData Rarities(params string[] rows)
    {
        var table = new DuckRarityBalancingData();
        // The rows go under fixed name and type lines, so each must supply three cells in that
        // order, such as "Common,10,1".
        table.ImportFromCSV(Csv.Lines(["DuckRarities,default,1.0.0", "rarity,weight,part_feed_value", "string,float,int", .. rows]), "default", "1.0.0", false);
        return table;
    }

    public static VisualTrait P(string id, int index, DuckRarity rarity) => new() { m_stringID = id, m_indexID = index, m_rarity = rarity };

    public void Dispose() => Log.Dispose();
}
