/*
 * Checks how ToyParameters turns parent ducks and balancing tables into egg rarities, mutation
 * chances, reproduction times and feed values, and how breeding rules load from disk. Most tests
 * build a CatalogueRig first, because the toy is created without arguments and the expected
 * results come from tables set on the rig's Genetics. Egg draws are random, so they are compared
 * with Expected, which replays the same seeded sequence and must be asked for the draws in the
 * order the toy makes them. Special pairs bypass the weights and give Cursed. The last test needs
 * only a log rig and a temporary folder.
 */
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Genes;

public class ToyParametersTests
{
    private static DuckDNA Duck(CatalogueRig rig, string head, string body, string wing)
        => new(rig.Head(head), rig.Body(body), rig.Wing(wing), (0, 0, 0));

    /// <summary>
    /// Each row is a rarity, its egg weight and its feed value: Common weighs 10 in a draw and
    /// feeds 1, while Cursed feeds 21. Changing a number here changes the totals written out in the
    /// tests below.
    /// </summary>
    private static CatalogueRig Rig(RecordingRandom? random = null)
    {
        var rig = new CatalogueRig(random);
        rig.Genetics.RarityTable = CatalogueRig.Rarities("Common,10,1", "Rare,4,3", "Epic,2,5", "Legendary,1,8", "Exotic,1,13", "Cursed,100,21");
        return rig;
    }

    /// <summary>The rarity an egg draw gives for the run's next pool seed, worked out from the weights.</summary>
    private static DuckRarity Expected(int seedOfSeeds, int draw, params (DuckRarity rarity, float weight)[] weights)
    {
        // Two generators are chained: the first yields one pool seed per egg, and the second,
        // built from that seed, yields the single roll. The loop runs draw + 1 times, so draw 0
        // uses the first seed and draw 5 the sixth.
        var seeds = new Random(seedOfSeeds);
        int poolSeed = 0;
        for (int i = 0; i <= draw; i++)
            poolSeed = seeds.Next(1, int.MaxValue);
        float r = (float)new Random(poolSeed).NextDouble();
        float total = weights.Sum(w => w.weight);
        float running = 0f;
        // The first rarity whose cumulative share reaches the roll wins, so the order of the
        // weights matters. With Common 60 and Rare 12 the shares end at 0.833 and 1, so a roll of
        // 0.5 gives Common and 0.9 gives Rare.
        foreach ((DuckRarity rarity, float weight) in weights)
        {
            running += weight / total;
            if (running >= r)
                return rarity;
        }
        // Reached only if float rounding leaves the running sum just below the roll.
        return DuckRarity.Common;
    }

    [Fact]
    public void Egg_rarity_weights_come_from_every_parent_part_up_to_its_rarity()
    {
        using CatalogueRig rig = Rig();
        var toy = new ToyParameters();
        DuckDNA rareMother = Duck(rig, "h_rare", "b_rare", "w_rare");
        DuckDNA commonFather = Duck(rig, "h_common", "b_common", "w_common");
        // Seeding must come right before the loop: each GetEggRarity call is matched to one pool
        // seed, so an extra weighted draw in between would shift every later expectation.
        GeneticsSeeds.For(rig.Log.Host).Seed(21);

        var seen = new HashSet<DuckRarity>();
        for (int draw = 0; draw < 40; draw++)
        {
            DuckRarity drawn = toy.GetEggRarity(rareMother, commonFather);
            // six Common shares of 10, three Rare shares of 4; nothing higher can come
            Assert.Equal(Expected(21, draw, (DuckRarity.Common, 60f), (DuckRarity.Rare, 12f)), drawn);
            seen.Add(drawn);
        }
        // Forty draws must also produce both rarities, otherwise a seed that only gave Common
        // would leave the Rare share untested.
        Assert.Equal([DuckRarity.Common, DuckRarity.Rare], seen.Order());
        Assert.Empty(rig.Random.Calls); // weighted draws never use the shared source
    }

    [Fact]
    public void Exotic_and_cursed_parts_weigh_every_rarity_from_common_to_exotic()
    {
        using CatalogueRig rig = Rig();
        var toy = new ToyParameters();
        var exotic = new DuckDNA(CatalogueRig.P("x", -1, DuckRarity.Exotic), CatalogueRig.P("c", -1, DuckRarity.Cursed), CatalogueRig.P("c2", -1, DuckRarity.Common), (0, 0, 0));
        GeneticsSeeds.For(rig.Log.Host).Seed(3);
        for (int draw = 0; draw < 40; draw++)
        {
            // The Exotic and the Cursed part each add Common to Exotic, and the Common part adds
            // Common alone: 3 × 10, 2 × 4, 2 × 2, 2 × 1 and 2 × 1. Cursed's own weight of 100 is
            // left out, so a Cursed part cannot bring a Cursed egg through the weights.
            Assert.Equal(Expected(3, draw, (DuckRarity.Common, 30f), (DuckRarity.Rare, 8f), (DuckRarity.Epic, 4f), (DuckRarity.Legendary, 2f), (DuckRarity.Exotic, 2f)),
                toy.GetEggRarity(exotic, null));
        }
    }

    [Fact]
    public void Common_parents_and_a_lone_common_mother_always_lay_common_and_no_parents_give_common()
    {
        using CatalogueRig rig = Rig();
        var toy = new ToyParameters();
        DuckDNA common = Duck(rig, "h_common", "b_common", "w_common");
        // With only Common parts there is one weight in the pool, so the result holds for any roll
        // and no seed is set.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(DuckRarity.Common, toy.GetEggRarity(common, common));
            Assert.Equal(DuckRarity.Common, toy.GetEggRarity(common, null));
        }
        Assert.Equal(DuckRarity.Common, toy.GetEggRarity(null, null));
    }

    [Fact]
    public void A_special_pair_lays_cursed_in_either_order_and_only_with_both_parents()
    {
        using CatalogueRig rig = Rig();
        var toy = new ToyParameters();
        // The body rule pairs a part with itself, so it needs b_common on both parents; the wing
        // rule needs two different parts, one from each.
        toy.m_specialRules.m_specialPartRules.AddRange([
            new SpecialPartRule { m_partType = PartType.Wing, ParentPart1 = "w_rare", ParentPart2 = "w_epic", OutputPart = "w_other" },
            new SpecialPartRule { m_partType = PartType.Body, ParentPart1 = "b_common", ParentPart2 = "b_common", OutputPart = "b_cursed" },
        ]);
        DuckDNA a = Duck(rig, "h_common", "b_common", "w_common");
        DuckDNA b = Duck(rig, "h_rare", "b_common", "w_common");

        Assert.Equal(DuckRarity.Cursed, toy.GetEggRarity(a, b));
        Assert.Equal(DuckRarity.Cursed, toy.GetEggRarity(b, a));
        Assert.Equal((PartType.Body, "b_cursed"), toy.BreedingSpecialRules.GetSpecialPart(a, b));
        Assert.Null(toy.BreedingSpecialRules.GetSpecialPart(a, null).partId);
        // One parent carrying b_common does not complete the pair, so the draw falls back to the
        // weights, where three Common parts can give only Common.
        Assert.NotEqual(DuckRarity.Cursed, toy.GetEggRarity(a, null));

        DuckDNA c = Duck(rig, "h_common", "b_rare", "w_rare");
        DuckDNA d = Duck(rig, "h_common", "b_epic", "w_epic");
        // The pair is passed in the opposite order to the rule: d holds w_epic, which the rule
        // names second. Two copies of c hold w_rare twice and match nothing.
        Assert.Equal((PartType.Wing, "w_other"), toy.BreedingSpecialRules.GetSpecialPart(d, c));
        Assert.Null(toy.BreedingSpecialRules.GetSpecialPart(c, c).partId);
    }

    private static EggBalancingData Eggs(params string[] rows)
    {
        // The importer is given three heading rows before the data: table name with version,
        // column names, then column types. Each data row must follow that column order.
        var table = new EggBalancingData();
        table.ImportFromCSV(Csv.Lines(["EggData,default,1.0.0", "egg_base_type,egg_sub_type,mutation_chance", "string,string,float", .. rows]), "default", "1.0.0", false);
        return table;
    }

    private static CurveBalancingData Curves(params string[] rows)
    {
        var table = new CurveBalancingData();
        table.ImportFromCSV(Csv.Lines(["CurveData,default,1.0.0", "id,min_value,max_value,value_1,value_2", "string,float,float,float,float", .. rows]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// The Rare row's 0.2 is the floor and the curve lifts it to 1. The Common row of 0.05 is there
    /// to show that the egg's own rarity selects the row, and n = 5 lies past the curve's end,
    /// where the chance stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f)]     // the curve is 0 at 0: exactly the egg's chance
    [InlineData(1, 1f)]       // g = 1: certain
    [InlineData(5, 1f)]
    public void The_mutation_chance_rises_with_the_force_curve(int n, float expected)
    {
        using CatalogueRig rig = Rig();
        rig.Genetics.EggTable = Eggs("RegularEgg,Rare,0.2", "RegularEgg,Common,0.05");
        rig.Genetics.CurveTable = Curves("force,0,1,0,1");
        var breeding = new BreedingSettings();
        breeding.Load(new Dictionary<string, object?> { ["duck_force_mutation_chance_curve_id"] = "force" });
        rig.Genetics.BreedingSettings = breeding;

        Assert.Equal(expected, new ToyParameters().GetMutationChance(n, DuckRarity.Rare), 5);
    }

    [Fact]
    public void The_reproduction_interval_is_a_drawn_time_times_the_rate_curve_at_the_colonys_fullness()
    {
        using CatalogueRig rig = Rig(new RecordingRandom(floats: [100f, 100f]));
        rig.Genetics.CurveTable = Curves("rate,0,2,0.5,1");
        var reproduction = new ReproductionTimeSettings();
        reproduction.Load(new Dictionary<string, object?> { ["min_duck_reproduction_time"] = 60f, ["max_duck_reproduction_time"] = 120f, ["reproduction_rate_curve_id"] = "rate" });
        rig.Genetics.ReproductionSettings = reproduction;
        // With a limit of 20, 40 ducks is twice full, which tests that the curve is held at its
        // end instead of running on.
        rig.Genetics.MaxDuckLimit = 20;
        var toy = new ToyParameters();

        Assert.Equal(100f * 1f, toy.GetReproductionTimer(0), 3);     // t = 0: 0 + 0.5 × 2
        Assert.Equal(100f * 2f, toy.GetReproductionTimer(40), 3);    // past full: the curve's end, 1 × 2
        // Each call draws once, between the minimum and maximum times from the settings.
        Assert.Equal(["float[60,120]", "float[60,120]"], rig.Random.Calls);
    }

    [Fact]
    public void Feed_value_and_highest_rarity_read_the_three_parts()
    {
        using CatalogueRig rig = Rig();
        var toy = new ToyParameters();
        DuckDNA duck = Duck(rig, "h_cursed", "b_rare", "w_epic");
        Assert.Equal(21 + 3 + 5, toy.GetFeedValueForDuck(duck));
        Assert.Equal(DuckRarity.Cursed, toy.GetHighestRarityInDuck(duck));
        Assert.Equal(DuckRarity.Common, toy.GetHighestRarityInDuck(null));
        // An Unknown part and two absent parts leave nothing to rank, so the answer is Common, as
        // it is for no duck at all.
        Assert.Equal(DuckRarity.Common, toy.GetHighestRarityInDuck(new DuckDNA(CatalogueRig.P("u", -1, DuckRarity.Unknown), null, null, (0, 0, 0))));
        Assert.Equal(DuckRarity.Epic, toy.GetHighest(DuckRarity.Epic, DuckRarity.Rare));
    }

    [Fact]
    public void The_special_rules_file_is_read_and_a_bad_one_reads_as_no_rules()
    {
        string folder = Directory.CreateTempSubdirectory("rules").FullName;
        try
        {
            using var rig = new LogRig();
            File.WriteAllText(Path.Combine(folder, BreedingSpecialRulesDatabase.FileName), """{ "rules": [ { "partType": "Head", "parent1": "a", "parent2": "b", "output": "c" } ] }""");
            SpecialPartRule rule = BreedingSpecialRulesDatabase.LoadFromFolder(folder).m_specialPartRules.Single();
            Assert.Equal((PartType.Head, "a", "b", "c"), (rule.m_partType, rule.ParentPart1, rule.ParentPart2, rule.OutputPart));

            // Tail is not a part type the loader accepts. The file is valid JSON, so this covers a
            // bad value and not a syntax error; the result is an empty rule set plus a logged
            // message, not an exception.
            File.WriteAllText(Path.Combine(folder, BreedingSpecialRulesDatabase.FileName), """{ "rules": [ { "partType": "Tail", "parent1": "a", "parent2": "b", "output": "c" } ] }""");
            rig.Expect("The breeding rules file SpecialRules.json could not be read");
            Assert.Empty(BreedingSpecialRulesDatabase.LoadFromFolder(folder).m_specialPartRules);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(folder, true);
        }
    }
}
