using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.Soup;

/// <summary>
/// The soup's part catalogue and book on a host: parts n = 1..6 of each slot (h, b, w) with
/// rarities Common, Common, Rare, Rare, Epic, Legendary, the cursed head "hx", and the sets
/// pond (P1 = h1 b1 w1, P2 = h2 b2 w2), reed (R1 = h3 b3 w3, R2 = h1 b4 w4, sharing P1's head)
/// and the protoduck (h5 b5 w5). The odds tables are built per rig; every draw comes from a
/// recording random source the test scripts.
/// </summary>
internal sealed class SoupCatalogue
{
    public static readonly DuckRarity[] Rarities = [DuckRarity.Common, DuckRarity.Common, DuckRarity.Rare, DuckRarity.Rare, DuckRarity.Epic, DuckRarity.Legendary];

    public SoupCatalogue(EngineHost host, GameContext context, RecordingRandom random)
    {
        Random = random;
        GeneticsRun.For(host).Random = random;
        var legacy = new VisualtraitLegacyIDDataBase();
        Pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        Pools.m_headPool = new VisualTraitPool(PartType.Head, [.. Parts("h"), CatalogueRig.P("hx", -1, DuckRarity.Cursed)], legacy);
        Pools.m_bodyPool = new VisualTraitPool(PartType.Body, Parts("b"), legacy);
        Pools.m_wingPool = new VisualTraitPool(PartType.Wing, Parts("w"), legacy);
        context.DuckPartPoolManager = Pools;

        Sets = new DuckSetDatabase();
        AddSet("pond", ("P1", "h1", "b1", "w1"), ("P2", "h2", "b2", "w2"));
        AddSet("reed", ("R1", "h3", "b3", "w3"), ("R2", "h1", "b4", "w4"));
        AddSet("proto", (ABaseSoupOutcomeController.ProtoduckId, "h5", "b5", "w5"));
        Book = new CollectionManager(Sets) { IsUsingGrimoireProgression = false };
        context.CollectionManager = Book;
        Tiers = new SetTierManager(Sets);
        context.SetTierManager = Tiers;
    }

    public RecordingRandom Random { get; }
    public DuckPartPoolManager Pools { get; }
    public DuckSetDatabase Sets { get; }
    public CollectionManager Book { get; }
    public SetTierManager Tiers { get; }

    private static List<VisualTrait> Parts(string slot) => Enumerable.Range(1, 6).Select(i => CatalogueRig.P(slot + i, -1, Rarities[i - 1])).ToList();

    private void AddSet(string id, params (string duck, string head, string body, string wing)[] ducks)
    {
        var set = new DuckSetDatabase.DuckSet { Id = id };
        foreach ((string duck, string head, string body, string wing) in ducks)
            set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = duck, HeadPartId = head, BodyPartId = body, WingPartId = wing });
        Sets.Sets.Add(set);
    }

    public DuckDNA Dna(string head, string body, string wing)
        => new(Pools.HeadPool.GetTrait(head), Pools.BodyPool.GetTrait(body), Pools.WingPool.GetTrait(wing), (0, 0, 0));

    /// <summary>A duck given as "head body wing" part ids.</summary>
    public DuckV2 Duck(string parts)
    {
        string[] p = parts.Split(' ');
        DuckV2 duck = new SceneObject("Duck " + parts).Add<DuckV2>();
        duck.DNA = Dna(p[0], p[1], p[2]);
        return duck;
    }

    public List<DuckV2> Ducks(params string[] ducks) => ducks.Select(Duck).ToList();

    /// <summary>"SoupPartOdds" from (parts, odds) rows.</summary>
    public static SoupPartBalancingData PartOdds(params (int parts, float odds)[] rows)
    {
        var table = new SoupPartBalancingData();
        table.ImportFromCSV(Csv.Lines(["SoupPartOdds,default,1.0.0", "set_parts,odds", "int,float",
            .. rows.Select(r => FormattableString.Invariant($"{r.parts},{r.odds}"))]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>"SoupComponentOdds" from (slots, odds) rows.</summary>
    public static SoupComponentBalancingData ComponentOdds(params (int slots, float odds)[] rows)
    {
        var table = new SoupComponentBalancingData();
        table.ImportFromCSV(Csv.Lines(["SoupComponentOdds,default,1.0.0", "components,odds", "int,float",
            .. rows.Select(r => FormattableString.Invariant($"{r.slots},{r.odds}"))]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>The genome's three parts as "head body wing", "*" after a Mutation badge and "+" after a Soup badge.</summary>
    public static string Parts(DuckDNA dna) => string.Join(" ", new[] { PartType.Head, PartType.Body, PartType.Wing }.Select(t =>
        (dna.GetTrait(t)?.StringID ?? "-") + ((t switch { PartType.Head => dna.HeadBadgeType, PartType.Body => dna.BodyBadgeType, _ => dna.WingBadgeType }) switch
        {
            PartBadgeType.Mutation => "*",
            PartBadgeType.Soup => "+",
            _ => "",
        })));
}
