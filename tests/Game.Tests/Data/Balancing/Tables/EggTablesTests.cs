/*
 * Exercises the egg, duck rarity and forced egg balancing tables through small CSV sheets and
 * hand-made maps. The egg part covers import, sorting by kind, lookups by sub type, replacing the
 * rows of one kind, and the weighted rarity draw. Import helpers put the title, column and type
 * lines above the rows a test passes in, and the draw tests swap the random source for a scripted
 * one so the roll is known. Tests that log open a LogRig first and register an expected error
 * before the call that logs it. The rest covers rarity colours, number limits and clone prices,
 * then forced egg lookups by id.
 */
using Engine.Assets;
using Engine.Rendering;
using Game.Tests.Data.Balancing;
using KIV;
using static KIV.EggBalancingData;

namespace Game.Tests.Data.Balancing.Tables;

public class EggTablesTests
{
    /// <summary>
    /// Fourteen columns, in the same order as the types below and the cells of each row. Of the
    /// parent weights, just the Common one has a column, which lets a test see that an absent
    /// weight column reads as 0.
    /// </summary>
    private const string EggColumns = "egg_base_type,egg_sub_type,egg_incubation_time,limiter,mutation_chance,pc_skip_time_offset,pc_upgrade_cost,"
        + "egg_base_weight_common,egg_base_weight_rare,egg_base_weight_epic,egg_base_weight_legendary,egg_base_weight_exotic,egg_base_weight_cursed,mutation_parent_weight_common";

    private const string EggTypes = "string,string,int,int,float,float,int,int,int,int,int,int,int,int";

    /// <summary>
    /// Prefixes the title, column and type lines to the given rows and imports them. The variant
    /// and version passed to the import repeat those in the title line, so a change to one needs
    /// the same change in the other.
    /// </summary>
    private static EggBalancingData Eggs(params string[] rows)
    {
        var table = new EggBalancingData();
        table.ImportFromCSV(Csv.Lines(["EggData,default,1.0.0", EggColumns, EggTypes, .. rows]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// Rows are out of order on purpose: the soup egg comes first and Rare stands before Common, so
    /// a test on order fails if the import keeps sheet order. In the RegularEgg Common row, 60 is
    /// the incubation time, 2 the limiter, 10 the Common weight and the last 5 the Common parent
    /// weight.
    /// </summary>
    private static readonly string[] StandardRows =
    [
        "SoupEgg,,900,1,0.5,2,30,1,1,1,1,1,0,3",
        "PVPEgg,Best,300,0,0.2,1,10,0,0,1,1,1,0,0",
        "RegularEgg,Rare,120,3,0.1,1.5,20,0,10,0,0,0,0,7",
        "RegularEgg,Common,60,2,0.05,1,15,10,0,0,0,0,0,5",
        "PVPEgg,Good,200,0,0.2,1,10,1,0,0,0,0,0,0",
    ];

    [Fact]
    public void An_import_files_every_row_by_its_kind_and_sorts_the_table_by_kind()
    {
        using var rig = new LogRig();
        EggBalancingData table = Eggs(StandardRows);

        // Compares kinds and not sub types, so the order of rows within one kind is left open
        // here.
        Assert.Equal([EggType.RegularEgg, EggType.RegularEgg, EggType.PVPEgg, EggType.PVPEgg, EggType.SoupEgg], table.Data.Select(r => r.EggBaseType));
        RegularEggData common = Assert.IsType<RegularEggData>(table.GetRegularEggData(DuckRarity.Common));
        Assert.Equal((60, 2, 0.05f, 1f, 15, 5), (common.EggIncubationTime, common.Limiter, common.MutationChance, common.PCSkipTimeOffset, common.PCUpgradeCost, common.ParentPartMutationWeight[DuckRarity.Common]));
        Assert.Equal(10, common.EggMutationWeight[DuckRarity.Common]);
        Assert.Equal(0, common.ParentPartMutationWeight[DuckRarity.Cursed]); // absent column
        Assert.Equal(120, table.GetRegularEggData(DuckRarity.Rare)!.EggIncubationTime);
        // No Epic row was imported, and the lookup answers null and does not fall back to another
        // rarity.
        Assert.Null(table.GetRegularEggData(DuckRarity.Epic));
        Assert.Equal(300, table.GetPVPEggData(PVPEggTypes.Best)!.EggIncubationTime);
        Assert.Null(table.GetPVPEggData(PVPEggTypes.Better));
        Assert.Equal(900, table.GetSoupEggData().EggIncubationTime);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_map_without_a_base_type_is_skipped_with_an_error_and_a_base_type_naming_no_kind_is_in_no_lookup()
    {
        using var rig = new LogRig();
        // One expectation is registered although two maps are rejected; the count of two errors is
        // checked further down.
        rig.Expect("Could not convert egg balancing type: , failed to load data");
        var table = new EggBalancingData();
        table.Load(new List<object?>
        {
            new Dictionary<string, object?> { ["egg_sub_type"] = "Common", ["egg_incubation_time"] = 5 },
            new Dictionary<string, object?> { ["egg_base_type"] = 1, ["egg_incubation_time"] = 6 }, // not text
            new Dictionary<string, object?> { ["egg_base_type"] = "regularEgg", ["egg_sub_type"] = "Common", ["egg_incubation_time"] = 7 },
        });

        // The first map has no base type and the second holds the number 1 instead of text, so
        // both are dropped. The third is kept, but matching is case-sensitive: "regularEgg" gives
        // NONE, and the row stays in Data while the regular lookup misses it.
        EggData row = Assert.Single(table.Data);
        Assert.Equal((EggType.NONE, 7), (row.EggBaseType, row.EggIncubationTime));
        Assert.Null(table.GetRegularEggData(DuckRarity.Common));
        Assert.Equal(2, rig.Errors.Length);
        // The soup lookup returns a row even when none was loaded, and -1 is its unset incubation
        // time.
        Assert.Equal(-1, table.GetSoupEggData().EggIncubationTime); // still the fresh row
    }

    [Fact]
    public void Sub_types_naming_no_member_read_as_Common_and_Good_and_are_exported_as_member_names()
    {
        using var rig = new LogRig();
        // "Shiny" is no rarity and becomes Common, while "best" differs from Best in case and
        // becomes Good. The NONE row has no set of sub types to match, so its text "anything"
        // survives the export.
        EggBalancingData table = Eggs("RegularEgg,Shiny,1,1,1,1,1,0,0,0,0,0,0,0", "PVPEgg,best,2,1,1,1,1,0,0,0,0,0,0,0", "NONE,anything,3,1,1,1,1,0,0,0,0,0,0,0");

        Assert.Equal(1, table.GetRegularEggData(DuckRarity.Common)!.EggIncubationTime);
        Assert.Equal(2, table.GetPVPEggData(PVPEggTypes.Good)!.EggIncubationTime);
        // sorted by kind: NONE, RegularEgg, PVPEgg
        Assert.Equal(["anything", "Common", "Good"], table.Save().Cast<Dictionary<string, object?>>().Select(m => (string?)m["egg_sub_type"]));
    }

    [Fact]
    public void A_load_without_a_soup_row_keeps_the_soup_row_that_was_there()
    {
        using var rig = new LogRig();
        EggBalancingData table = Eggs(StandardRows);
        // Load replaces the regular and PVP rows, so the earlier Common and Best rows are gone
        // afterwards. The soup row is the exception: with none in the new list, the earlier one
        // with 900 stays.
        table.Load(new List<object?> { new Dictionary<string, object?> { ["egg_base_type"] = "RegularEgg", ["egg_sub_type"] = "Epic", ["egg_incubation_time"] = 42 } });

        Assert.Equal(900, table.GetSoupEggData().EggIncubationTime);
        Assert.Equal(42, table.GetRegularEggData(DuckRarity.Epic)!.EggIncubationTime);
        Assert.Null(table.GetRegularEggData(DuckRarity.Common));
        Assert.Null(table.GetPVPEggData(PVPEggTypes.Best));
    }

    [Fact]
    public void LoadType_replaces_the_rows_of_one_kind_and_keeps_the_rest_sorted()
    {
        using var rig = new LogRig();
        EggBalancingData table = Eggs(StandardRows);
        // as the live events do: the current exports with the incubation time changed
        var maps = table.RegularEggs.Select(r => r.GetDict()).ToList();
        // The ToList above matters: it holds the very maps edited here. A lazy query would call
        // GetDict again when the list for LoadType is built, and the edits could be lost.
        foreach (Dictionary<string, object?> map in maps)
            map["egg_incubation_time"] = 1;
        table.LoadType(maps.Cast<object?>().ToList(), EggType.RegularEgg);

        Assert.Equal([EggType.RegularEgg, EggType.RegularEgg, EggType.PVPEgg, EggType.PVPEgg, EggType.SoupEgg], table.Data.Select(r => r.EggBaseType));
        Assert.Equal([1, 1], table.RegularEggs.Select(r => r.EggIncubationTime));
        Assert.Equal(300, table.GetPVPEggData(PVPEggTypes.Best)!.EggIncubationTime);
        // The soup lookup and the last table row are one object, so replacing the regular rows
        // must not leave the two apart.
        Assert.Same(table.GetSoupEggData(), table.Data[^1]);

        // Save's output is valid input for Load. The edited time of 1 must come back, which shows
        // that the export reads the current rows and not the imported sheet.
        table.Load(table.Save()); // and the whole table rebuilt from its own export
        Assert.Equal(1, table.GetRegularEggData(DuckRarity.Rare)!.EggIncubationTime);
        Assert.Equal(200, table.GetPVPEggData(PVPEggTypes.Good)!.EggIncubationTime);
        Assert.Equal(900, table.GetSoupEggData().EggIncubationTime);
    }

    [Theory]
    [InlineData((int)EggType.SoupEgg)]
    [InlineData((int)EggType.NONE)]
    public void LoadType_of_another_kind_logs_an_error_and_changes_nothing(int kindValue)
    {
        var kind = (EggType)kindValue;
        using var rig = new LogRig();
        rig.Expect("Egg balancing can only replace the rows of RegularEgg or PVPEgg, not " + kind);
        EggBalancingData table = Eggs(StandardRows);
        // A copy of the row list, so the later comparison still holds the earlier rows if LoadType
        // were to change the list in place.
        EggData[] before = table.Data.ToArray();
        // An empty list is the telling input: a call that was accepted would remove the rows of
        // that kind.
        table.LoadType(new List<object?>(), kind);

        Assert.Equal(before, table.Data);
        Assert.NotNull(table.GetRegularEggData(DuckRarity.Common));
        Assert.Single(rig.Errors);
    }

    /// <summary>
    /// Random source that hands out the given rolls in order and records the bounds it was asked
    /// for. Asking for more rolls than were given throws, and so do the other members, so a draw
    /// that uses anything but the integer range fails its test.
    /// </summary>
    private sealed class Rolls(params int[] rolls) : IRandomSource
    {
        private int m_next;
        public readonly List<(int Min, int Max)> Asked = [];
        public int Range(int minInclusive, int maxExclusive)
        {
            // Recorded before the roll is read, so a request is noted even if no roll is left.
            Asked.Add((minInclusive, maxExclusive));
            return rolls[m_next++];
        }
        public float Range(float minInclusive, float maxInclusive) => throw new NotSupportedException();
        public float Value => throw new NotSupportedException();
        public void InitState(int seed) => throw new NotSupportedException();
    }

    /// <summary>
    /// Builds a row straight from the six weights without an import. Kind NONE is enough because
    /// the draw reads the row's weights, not its place in a table.
    /// </summary>
    private static EggData WithWeights(int common, int rare, int epic, int legendary, int exotic, int cursed) =>
        CreateEggData(new Dictionary<string, object?>
        {
            ["egg_base_weight_common"] = common, ["egg_base_weight_rare"] = rare, ["egg_base_weight_epic"] = epic,
            ["egg_base_weight_legendary"] = legendary, ["egg_base_weight_exotic"] = exotic, ["egg_base_weight_cursed"] = cursed,
        }, EggType.NONE);

    /// <summary>
    /// For weights 3, 0, 2, 0, 1 the running sums are 3, 3, 5, 5, 6. Roll 2 is below 3 and gives
    /// Common; rolls 3 and 4 first fall below the sum at Epic, 5; roll 5 needs the 6 at Exotic.
    /// Rolls 2 and 3 sit on either side of a boundary, so they catch a comparison that is off by
    /// one.
    /// </summary>
    public static TheoryData<int[], int, string> Draws() => new()
    {
        // weights Common..Cursed, roll, rarity
        { [0, 10, 0, 0, 0, 0], 0, "Rare" }, // a weight of 0 never wins
        { [0, 10, 0, 0, 0, 0], 9, "Rare" },
        { [3, 0, 2, 0, 1, 0], 2, "Common" },
        { [3, 0, 2, 0, 1, 0], 3, "Epic" },
        { [3, 0, 2, 0, 1, 0], 4, "Epic" },
        { [3, 0, 2, 0, 1, 0], 5, "Exotic" },
        { [1, 1, 1, 1, 1, 100], 4, "Exotic" }, // Cursed is not in the total
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_draw_gives_the_first_rarity_whose_running_sum_passes_the_roll(int[] weights, int roll, string expected)
    {
        EggData row = WithWeights(weights[0], weights[1], weights[2], weights[3], weights[4], weights[5]);
        var random = new Rolls(roll);

        Assert.Equal(expected, row.GetWeightedRarity(random).ToString());
        // The slice leaves out index 5, Cursed, and the upper bound is exclusive, so the highest
        // roll is the total minus one. Single also proves that one draw is made per call.
        Assert.Equal((0, weights[..5].Sum()), random.Asked.Single());
    }

    /// <summary>
    /// Negative weights are summed as they are: 2 and -3 make -1, so Common is returned through the
    /// fallback and not through its own weight of 2. A Cursed weight of 50 leaves the total at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 50)] // only Cursed
    [InlineData(-1, 0, 0, 0, 0, 0)] // an empty cell's -1
    [InlineData(2, -3, 0, 0, 0, 0)]
    public void A_total_of_zero_or_below_gives_Common_without_drawing(int common, int rare, int epic, int legendary, int exotic, int cursed)
    {
        // No rolls are supplied, so any integer draw would throw here instead of returning a
        // value.
        var random = new Rolls();
        Assert.Equal(DuckRarity.Common, WithWeights(common, rare, epic, legendary, exotic, cursed).GetWeightedRarity(random));
        Assert.Empty(random.Asked);
    }

    [Fact]
    public void Over_many_seeded_draws_each_rarity_comes_out_in_proportion_to_its_weight()
    {
        // Without Cursed the weights add up to 100, so they read as percentages. The 1000 on
        // Cursed would swamp the other results if it were counted.
        EggData row = WithWeights(50, 0, 30, 15, 5, 1000);
        // A fixed seed repeats the same draws on each run, so the tolerance below cannot fail by
        // chance from one run to the next.
        var random = new SeededRandomSource(1234);
        var counts = new Dictionary<DuckRarity, int>();
        const int draws = 20000;
        for (int i = 0; i < draws; i++)
        {
            DuckRarity r = row.GetWeightedRarity(random);
            counts[r] = counts.GetValueOrDefault(r) + 1;
        }

        Assert.False(counts.ContainsKey(DuckRarity.Rare));
        Assert.False(counts.ContainsKey(DuckRarity.Cursed));
        // With 20000 draws the standard deviation of a share of 0.5 is about 0.0035, so 0.02 is a
        // wide margin. A rarity that never came up would have no entry in counts and fail the
        // lookup.
        foreach ((DuckRarity rarity, double share) in new[] { (DuckRarity.Common, 0.5), (DuckRarity.Epic, 0.3), (DuckRarity.Legendary, 0.15), (DuckRarity.Exotic, 0.05) })
            Assert.InRange(counts[rarity] / (double)draws, share - 0.02, share + 0.02);
    }

    [Fact]
    public void An_empty_weight_cell_reads_as_minus_one_and_lowers_the_total()
    {
        using var rig = new LogRig();
        // The empty Common cell becomes -1 and Rare has 4, so the total is 3. For roll 2 the
        // running sum is -1 after Common and 3 after Rare, which makes Rare the first to pass it.
        EggBalancingData table = Eggs("RegularEgg,Common,1,1,1,1,1,,4,0,0,0,0,0");
        EggData row = table.GetRegularEggData(DuckRarity.Common)!;
        var random = new Rolls(2);

        Assert.Equal(-1, row.EggMutationWeight[DuckRarity.Common]);
        Assert.Equal(DuckRarity.Rare, row.GetWeightedRarity(random));
        Assert.Equal((0, 3), random.Asked.Single());
    }

    /// <summary>
    /// Same import steps as for the eggs, with the seven columns of the rarity sheet. Colours are
    /// text cells of three numbers joined by dashes.
    /// </summary>
    private static DuckRarityBalancingData Rarities(params string[] rows)
    {
        var table = new DuckRarityBalancingData();
        table.ImportFromCSV(Csv.Lines([
            "DuckRarities,default,1.0.0",
            "rarity,weight,egg_incubation_time_inheritance,part_feed_value,color,pc_clone_cost,inheritance_weight",
            "string,float,int,int,string,int,float",
            .. rows]), "default", "1.0.0", false);
        return table;
    }

    [Fact]
    public void Rarity_rows_are_read_sorted_by_rarity_with_their_colours_and_export_back_unchanged()
    {
        using var rig = new LogRig();
        DuckRarityBalancingData table = Rarities("Epic,5,30,3,255-128-0,7,0.5", "Common,60,10,1,0-0-255,2,2", "Rare,20,20,2,10-20-30,4,1");

        Assert.Equal([DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic], table.Data.Select(r => r.Rarity));
        DuckRarityBalancingData.DuckRarityData epic = table.GetDataFromRarity(DuckRarity.Epic)!;
        Assert.Equal((5f, 30, 3, 7, 0.5f), (epic.Weight, epic.EggIncubationTimeInheritance, epic.PartFeedValue, epic.PCCloneCost, epic.InheritanceWeight));
        Assert.Equal(1f, epic.Color.R);
        // Channels are stored as fractions of 255: 128 / 255 is about 0.50196. The sheet has no
        // alpha, so it is filled in as 1.
        Assert.Equal(0.50196f, epic.Color.G, 0.00001f);
        Assert.Equal((0f, 1f), (epic.Color.B, epic.Color.A));
        Assert.Null(table.GetDataFromRarity(DuckRarity.Exotic));

        // Comparing the two exports checks all exported values of the copy at once. The colour
        // must return as "255-128-0", so the stored fractions have to convert back to the same
        // whole numbers.
        var copy = (DuckRarityBalancingData)table.Instantiate();
        Assert.Equal(table.Save(), copy.Save());
        Assert.Equal("255-128-0", copy.GetDataFromRarity(DuckRarity.Epic)!.ToDict()["color"]);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The cases are too few parts, a part that is no number, no text at all, and the wrong
    /// separator. The row is loaded directly from a map, so the fallback belongs to the row itself
    /// and not to the sheet import.
    /// </summary>
    [Theory]
    [InlineData("255-128")]
    [InlineData("red-0-0")]
    [InlineData("")]
    [InlineData("1,2,3")]
    public void A_colour_that_is_not_three_numbers_is_opaque_black_with_a_warning_naming_the_row(string colour)
    {
        using var rig = new LogRig();
        var row = new DuckRarityBalancingData.DuckRarityData();
        row.Load(new Dictionary<string, object?> { ["rarity"] = "Legendary", ["color"] = colour });

        Assert.Equal(Color.Black, row.Color);
        Assert.Contains(rig.Lines, l => l.Contains("Rarity Legendary: colour \"" + colour + "\" is not three numbers", StringComparison.Ordinal));
    }

    [Fact]
    public void A_number_beyond_the_integer_range_keeps_the_column_default_with_an_error()
    {
        using var rig = new LogRig();
        // The type line below declares pc_clone_cost as float, so 1e20 is read as a number first
        // and fails at the conversion to an integer. The cost then falls back to -1, while the 2.5
        // beside it still converts.
        rig.Expect("Balancing value 1E+20 in column pc_clone_cost is out of range; using -1");
        DuckRarityBalancingData table = Rarities("Rare,1,1,1,0-0-0,5,1");
        table.ImportFromCSV(Csv.Lines("DuckRarities,default,1.0.0", "rarity,pc_clone_cost,part_feed_value", "string,float,float", "Epic,1e20,2.5"), "default", "1.0.0", false);

        DuckRarityBalancingData.DuckRarityData epic = table.GetDataFromRarity(DuckRarity.Epic)!;
        Assert.Equal((-1, 2), (epic.PCCloneCost, epic.PartFeedValue)); // a fraction rounds half to even
        Assert.Single(rig.Errors);
    }

    /// <summary>
    /// Builds a duck from three rarities, in the order head, body, wing; the trait ids are mere
    /// fillers.
    /// </summary>
    private static DuckDNA Duck(DuckRarity head, DuckRarity body, DuckRarity wing) => new()
    {
        m_headTrait = new VisualTrait { m_stringID = "h", m_rarity = head },
        m_bodyTrait = new VisualTrait { m_stringID = "b", m_rarity = body },
        m_wingTrait = new VisualTrait { m_stringID = "w", m_rarity = wing },
    };

    [Fact]
    public void A_clone_costs_the_clone_prices_of_its_three_parts_rarities_and_a_rarity_without_a_row_adds_nothing()
    {
        using var rig = new LogRig();
        DuckRarityBalancingData table = Rarities("Common,1,1,1,0-0-0,2,1", "Rare,1,1,1,0-0-0,5,1", "Epic,1,1,1,0-0-0,11,1");

        // Prices add up per part: 2 + 5 + 11 = 18. In the next case Exotic has no row, so 2 + 0 +
        // 2 = 4, and the warning names the body because that is the second argument.
        Assert.Equal(18, table.GetClonePCCostForDuck(Duck(DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic)));
        Assert.Equal(4, table.GetClonePCCostForDuck(Duck(DuckRarity.Common, DuckRarity.Exotic, DuckRarity.Common)));
        Assert.Contains(rig.Lines, l => l.Contains("Clone price: no rarity balancing for Exotic (body part), it adds nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void Forced_eggs_are_found_by_running_duck_number_with_their_parts_and_parents()
    {
        using var rig = new LogRig();
        var table = new ForcedEggsBalancingData();
        // The rows mix the accepted spellings: 1, 0 and true for flags, the word null for a part
        // without an id, and empty parent cells, which read as -1. They are listed as 3, 1, 2 to
        // show the sort by id.
        table.ImportFromCSV(Csv.Lines(
            "ForcedEggs,default,1.0.0",
            "id,head,head_mutation,body,body_mutation,wing,wing_mutation,egg_rarity,parent_a,parent_b",
            "int,string,bool,string,bool,string,bool,int,int,int",
            "3,h3,1,b3,0,w3,true,2,1,2",
            "1,h1,0,b1,0,w1,0,0,-1,-1",
            "2,null,0,b2,1,w2,0,1,,"), "default", "1.0.0", false);

        Assert.Equal([1, 2, 3], table.Data.Select(r => r.IdCounter));
        ForcedEggsBalancingData.ForcedEggsData third = table.GetDuckInfoForID(3)!;
        Assert.Equal(("h3", true, "b3", false, "w3", true, 2, 1, 2),
            (third.Head, third.HeadMutation, third.Body, third.BodyMutation, third.Wing, third.WingMutation, third.EggRarity, third.ParentA, third.ParentB));
        ForcedEggsBalancingData.ForcedEggsData second = table.GetDuckInfoForID(2)!;
        Assert.Null(second.Head);
        Assert.Equal((-1, -1), (second.ParentA, second.ParentB));
        Assert.Null(table.GetDuckInfoForID(4));
        Assert.Empty(rig.Errors);
    }
}
