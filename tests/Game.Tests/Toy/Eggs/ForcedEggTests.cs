/*
 * Checks how rows of the forced egg table override ordinary eggs at two moments. At the lay,
 * EggManager's spawn takes rarity and parents from the row whose id equals the egg's duck index;
 * at the hatch, the row supplies the whole genome. Script must run before the first spawn, because
 * it sets the duck counter the index is computed from and adds the ForcedEggManager holding the
 * table. Several tests skip the eggs and ask that manager directly by index. The last one checks
 * the raw table through the content validation instead.
 */
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>The scripted first eggs: the rows' rarity and parents at the lay, their genome at the hatch, mutations and bad rows.</summary>
[Collection(nameof(WorldCollection))]
public class ForcedEggTests
{
    /// <summary>
    /// The importer expects three leading lines, naming the table, the columns and the column
    /// types, before the data rows.
    /// </summary>
    private static ForcedEggsBalancingData Rows(params string[] rows)
    {
        var table = new ForcedEggsBalancingData();
        table.ImportFromCSV(Game.Tests.Data.Balancing.Csv.Lines(["ForcedEggs,default,1.0.0", "id,egg_rarity,parent_a,parent_b,head,head_mutation,body,body_mutation,wing,wing_mutation",
            "int,int,int,int,string,bool,string,bool,string,bool", .. rows]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// The counter shifts which row an egg meets: its duck index is the counter plus its place
    /// among the laid eggs, minus 1.
    /// </summary>
    private static ForcedEggManager Script(EggRig rig, int counter, params string[] rows)
    {
        new SceneObject("User").Add<UserManager>().m_duckIDCounter = counter;
        ForcedEggManager forced = new SceneObject("Forced eggs").Add<ForcedEggManager>();
        forced.Table = Rows(rows);
        return forced;
    }

    /// <summary>
    /// Rarity is a number (0 Common, 1 Rare, 2 Epic), and a parent is the id of another row or -1
    /// for none. Row 1 therefore reads: Rare, mother taken from row 3, no father, with mutations on
    /// head and wing but not on the body.
    /// </summary>
    private static readonly string[] s_rows =
    [
        "1,1,3,-1,h_rare,1,b_rare,0,w_rare,1",
        "2,2,-1,-1,h_zero,0,b_epic,0,w_epic,0",
        "3,0,-1,-1,h_common,0,b_common,0,w_common,0",
    ];

    /// <summary>
    /// Tells a missing genome ("none") from a genome that lacks a part, which leaves a gap between
    /// the spaces.
    /// </summary>
    private static string Parts(DuckDNA? dna) => dna == null ? "none" : dna.HeadTrait?.StringID + " " + dna.BodyTrait?.StringID + " " + dna.WingTrait?.StringID;

    [Fact]
    public void The_row_of_the_eggs_duck_index_sets_its_rarity_and_parents_at_the_lay_over_the_given_ones()
    {
        using var rig = new EggRig();
        Script(rig, 1, s_rows);
        DuckDNA father = rig.Dna("h_rare", "b_rare", "w_rare");

        // the first egg is duck index 1 + 1 - 1 = 1: rarity Rare, mother row 3, the given father stays
        RegularEgg first = rig.Eggs.SpawnRegularEgg(default, rig.Dna(), father, false);
        // the second is index 2: rarity Epic, no parents named, the given ones stay
        RegularEgg second = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        // the fourth index has no row
        rig.Eggs.SpawnRegularEgg(default, null, null, false);
        // The spawn before this one took index 3, which still has a row. This is the fourth egg,
        // so its index is 1 + 4 - 1 = 4, past the last row, and it keeps its ordinary rarity and
        // parents.
        RegularEgg unscripted = rig.Eggs.SpawnRegularEgg(default, null, null, false);

        Assert.Equal((DuckRarity.Rare, "h_common b_common w_common"), (first.Rarity, Parts(first.Mother)));
        // The row names no second parent, so the very object passed in must remain, not a copy of
        // it.
        Assert.Same(father, first.Father);
        Assert.Equal((DuckRarity.Epic, "none", "none"), (second.Rarity, Parts(second.Mother), Parts(second.Father)));
        Assert.Equal((DuckRarity.Common, "none"), (unscripted.Rarity, Parts(unscripted.Mother)));
    }

    [Fact]
    public void At_the_hatch_the_row_fixes_the_genome_with_its_parents_recorded_and_its_mutations_in_slot_order()
    {
        using var rig = new EggRig();
        ForcedEggManager forced = Script(rig, 1, s_rows);

        // No egg is laid here; the index is handed over directly, and so the counter plays no
        // part.
        DuckDNA dna = forced.CheckForForcedDNA(1)!;

        Assert.Equal(("h_rare b_rare w_rare", DuckRarity.Rare), (Parts(dna), dna.StoredRarity));
        // The recorded mother's head comes from row 3, while -1 for the second parent leaves the
        // father's head null.
        Assert.Equal("h_common", dna.MotherHeadTrait!.StringID);
        Assert.Null(dna.FatherHeadTrait);
        Assert.Equal([PartType.Head, PartType.Wing], forced.GetMutations(1));
        // Empty and null mean different things: row 2 exists without mutations, whereas index 9
        // has no row. For the lay, a missing row shows as the rarity Unknown.
        Assert.Empty(forced.GetMutations(2)!);
        Assert.Null(forced.GetMutations(9));
        Assert.Null(forced.CheckForForcedDNA(9));
        Assert.Equal(DuckRarity.Unknown, forced.CheckForForcedEgg(9).Rarity);
    }

    [Fact]
    public void With_the_scripted_start_switched_off_a_row_still_sets_the_lay_but_no_longer_the_genome_at_hatch()
    {
        // The switch comes from remote configuration, so the test writes a cache file into a
        // temporary data folder and lets the real manager read it.
        string data = Game.Tests.RemoteConfig.RemoteConfigRig.NewDataPath();
        Directory.CreateDirectory(Path.Combine(data, "RemoteConfig"));
        var kept = new System.Text.Json.Nodes.JsonObject
        {
            ["values"] = new System.Text.Json.Nodes.JsonObject
            {
                [RemoteConfigManager.TestGroupKey] = Game.Tests.RemoteConfig.RemoteConfigRig.Group("Test"),
                [RemoteConfigManager.TestsKey] = Game.Tests.RemoteConfig.RemoteConfigRig.TestList(
                    Game.Tests.RemoteConfig.RemoteConfigRig.TestEntry("T", "2099-01-01T00:00:00Z", disable: nameof(FeatureFlag.SCRIPTED_FTUE_START_DUCKS))),
            },
        };
        // The file must exist before the request below, which is answered from these kept values.
        File.WriteAllText(Path.Combine(data, "RemoteConfig", Platform.RemoteConfig.HostedRemoteConfig.CacheFileName), kept.ToJsonString());
        try
        {
            using var b = new BreedingRig(dataPath: data);
            RemoteConfigManager remote = new SceneObject("Remote config").Add<RemoteConfigManager>();
            b.World.Host.RunUntilDone(remote.Initialisation);
            b.World.Host.RunUntilDone(b.World.Host.Invoke(() => remote.RequestRemoteConfig("0"))); // the kept values, no backend user
            // Guards the test itself: if the flag were not off, the results below would say
            // nothing about the switch.
            Assert.True(remote.IsFeatureDisabled(FeatureFlag.SCRIPTED_FTUE_START_DUCKS));
            ForcedEggManager forced = new SceneObject("Forced eggs").Add<ForcedEggManager>();
            forced.Table = Rows(s_rows);

            ForcedEggManager.ForcedEggData lay = forced.CheckForForcedEgg(1);

            // The lay ignores the switch and still reads the row: Rare, with row 3 as mother. The
            // mutations are likewise still given; the genome alone becomes null.
            Assert.Equal((DuckRarity.Rare, "h_common b_common w_common", "none"), (lay.Rarity, Parts(lay.MotherDuck), Parts(lay.FatherDuck)));
            Assert.Null(forced.CheckForForcedDNA(1));
            Assert.Equal([PartType.Head, PartType.Wing], forced.GetMutations(1));
        }
        finally
        {
            // The rig is scoped to the try block, so it is already disposed when the folder it
            // used is deleted.
            Game.Tests.RemoteConfig.RemoteConfigRig.DeleteFolder(data);
        }
    }

    [Fact]
    public void A_hatched_scripted_egg_is_the_rows_duck()
    {
        using var rig = new EggRig();
        // With the counter at 2 the first egg has index 2 + 1 - 1 = 2, so the duck must carry the
        // parts of row 2.
        Script(rig, 2, s_rows);
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, true);

        DuckV2 duck = egg.Hatch()!;

        Assert.Equal("h_zero b_epic w_epic", Parts(duck.DNA));
    }

    [Fact]
    public void Unknown_part_ids_take_the_pools_default_and_a_parent_naming_no_row_is_none()
    {
        using var rig = new EggRig();
        // Just the body names a known part. Head and wing are unknown, and parent 7 matches no
        // row.
        ForcedEggManager forced = Script(rig, 1, "1,0,7,-1,h_gone,0,b_rare,0,w_gone,0");

        ForcedEggManager.ForcedEggData lay = forced.CheckForForcedEgg(1);
        DuckDNA dna = forced.CheckForForcedDNA(1)!;

        // Each part falls back on its own: the valid b_rare stays beside the default head and
        // wing.
        Assert.Equal("h_common b_rare w_common", Parts(dna));
        Assert.Null(lay.MotherDuck);
        Assert.Null(dna.MotherHeadTrait);
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("Scripted egg 1 names the parent 7", StringComparison.Ordinal));
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("the Head \"h_gone\" is not in the parts", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_check_refuses_a_scripted_parent_that_names_no_row()
    {
        // Row 2 names parents 1 and 5. Id 1 exists, and the -1 entries in row 1 mean no parent, so
        // 5 must be the one complaint about scripted eggs.
        string csv = string.Join("\n", "ForcedEggs,default,1.0.0", "id,egg_rarity,parent_a,parent_b,head,head_mutation,body,body_mutation,wing,wing_mutation",
            "int,int,int,int,string,bool,string,bool,string,bool", "1,0,-1,-1,a,0,b,0,c,0", "2,0,1,5,a,0,b,0,c,0");
        var tables = new Dictionary<string, RawTable>(StringComparer.Ordinal) { ["ForcedEggs"] = RawTable.Read("ForcedEggs.csv", csv) };
        var result = new ContentValidation();

        BalancingContentChecks.Run(tables, null, result);

        // The filter counts only problems that mention a scripted egg, so other findings on this
        // minimal set of tables do not disturb the count.
        ContentProblem problem = Assert.Single(result.Errors, p => p.Message.Contains("scripted egg", StringComparison.Ordinal));
        Assert.Contains("no scripted egg has the id 5", problem.Message, StringComparison.Ordinal);
    }
}
