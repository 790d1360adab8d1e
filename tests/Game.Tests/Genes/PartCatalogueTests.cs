/*
 * Checks how parts are looked up, drawn at random, swapped and read from a catalogue folder. Most
 * tests use the pools of a CatalogueRig, whose RecordingRandom both scripts the picks and lists
 * the ranges asked for, so a test can prove how many candidates were in play and how often the
 * code rolled. The unlocked and obtained parts live in the rig's Book, which the progression,
 * discovery and swap tests read or change between calls. Scripted numbers are used up in call
 * order, so moving or adding a draw shifts the later ones.
 */
using KIV;

namespace Game.Tests.Genes;

public class PartCatalogueTests
{
    /// <summary>
    /// A failed int.TryParse yields 0, and the legacy table does map 0. A lookup that ignored the
    /// failure would therefore turn "abc" into h_zero, which is why both "abc" and "00" are pinned
    /// to null.
    /// </summary>
    [Theory]
    [InlineData("h_common", "h_common")]
    [InlineData("10", "h_common")]
    [InlineData("0", "h_zero")]     // numeric id 0 goes through the legacy table
    [InlineData("00", null)]        // parses as 0 but is not the text "0"
    [InlineData("abc", null)]       // an unknown text id never asks the table (which maps 0)
    [InlineData("99", null)]        // the table maps it to a part this pool lacks
    [InlineData("20", null)]        // a body's numeric id, asked of the head pool
    [InlineData("12345", null)]
    [InlineData("", null)]
    public void A_head_is_found_by_its_text_id_or_its_compact_numeric_id(string id, string? expected)
    {
        using var rig = new CatalogueRig();
        Assert.Equal(expected, rig.Heads.GetTrait(id)?.StringID);
    }

    /// <summary>
    /// Body is also the answer for an unknown id, so a caller cannot tell "unknown" from a real
    /// body by the type alone.
    /// </summary>
    [Theory]
    [InlineData("h_rare", "Head")]
    [InlineData("b_epic", "Body")]
    [InlineData("w_epic", "Wing")]
    [InlineData("30", "Wing")]
    [InlineData("nobody_knows", "Body")]
    public void The_type_of_an_id_comes_from_the_first_pool_that_knows_it_and_an_unknown_id_counts_as_body(string id, string expected)
    {
        using var rig = new CatalogueRig();
        Assert.Equal(expected, rig.Pools.TypeForTraitId(id).ToString());
    }

    [Fact]
    public void The_pool_manager_registers_itself_answers_across_pools_and_refuses_an_unknown_part_type()
    {
        using var rig = new CatalogueRig();
        Assert.Same(rig.Pools, rig.Context.DuckPartPoolManager);
        Assert.Same(rig.Wing("w_common"), rig.Pools.GetTrait("30"));
        Assert.Null(rig.Pools.GetTrait("gone"));
        Assert.Same(rig.Body("b_rare"), rig.Pools.GetTrait(PartType.Body, "21"));
        // Casting 3 to PartType compiles and runs without complaint, so the pool lookup has to
        // reject the undefined value itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Pools.GetPoolForType((PartType)3));
        Assert.Equal(PartType.Wing, rig.Wing("w_rare").PartType);
        // The default is whichever part stands first in the list, so the order of the pool
        // matters.
        Assert.Same(rig.Heads.m_traits[0], rig.Heads.GetDefault());

        // Two entries for the same head show that the first one in the array is returned.
        rig.Pools.m_tallNecks = [new TallNeckTraits { m_headId = "h_rare" }, new TallNeckTraits { m_headId = "h_rare" }];
        Assert.Same(rig.Pools.m_tallNecks[0], rig.Pools.GetTallNeck("h_rare"));
        Assert.Null(rig.Pools.GetTallNeck("h_common"));
    }

    [Fact]
    public void The_save_string_is_the_numeric_id_only_when_optimised_and_present()
    {
        VisualTrait numbered = CatalogueRig.P("h", 17, DuckRarity.Common);
        // A numeric id of -1 means "none", so the optimised form falls back to the text id instead
        // of writing "-1".
        VisualTrait plain = CatalogueRig.P("w", -1, DuckRarity.Common);
        Assert.Equal(("17", "h", "w", "w"), (numbered.GetPartSaveString(true), numbered.GetPartSaveString(false), plain.GetPartSaveString(true), plain.GetPartSaveString(false)));
    }

    [Fact]
    public void In_progression_mode_picks_use_the_unlocked_parts_and_fall_back_to_all_while_the_rarity_list_does_not()
    {
        // The first scripted pick, 3, is the index of the fourth head, reachable only while all
        // four are candidates. The two zeros then pick the first entry of the narrower lists.
        using var rig = new CatalogueRig(new RecordingRandom(ints: [3, 0, 0]));
        rig.Book.IsUsingGrimoireProgression = true;

        Assert.Same(rig.Head("h_cursed"), rig.Heads.RandomTrait()); // no unlocked heads: among all four
        // Unlike RandomTrait, the rarity list does not fall back to the full pool, so with nothing
        // unlocked it is empty.
        Assert.Empty(rig.Heads.GetAllPartsForRarity(DuckRarity.Common, null));

        rig.Book.GetUnlockedTraits(PartType.Head).AddRange([rig.Head("h_rare"), rig.Head("h_common")]);
        Assert.Same(rig.Head("h_rare"), rig.Heads.RandomTrait());
        Assert.Same(rig.Head("h_common"), rig.Heads.RandomTraitOfRarity(DuckRarity.Common));
        // The ranges show the candidates shrinking: four heads in the fallback, two once unlocked,
        // and one after filtering those to Common.
        Assert.Equal(["int[0,4)", "int[0,2)", "int[0,1)"], rig.Random.Calls);

        Assert.Equal([rig.Head("h_common")], rig.Heads.GetAllPartsForRarity(DuckRarity.Common, null));
        Assert.Empty(rig.Heads.GetAllPartsForRarity(DuckRarity.Common, [rig.Head("h_common")]));

        rig.Book.IsUsingGrimoireProgression = false;
        // With progression off, the unlocked list is ignored, so h_zero appears although it was
        // never unlocked.
        Assert.Equal(["h_common", "h_zero"], rig.Heads.GetAllPartsForRarity(DuckRarity.Common, null).Select(p => p.StringID));
    }

    /// <summary>
    /// Cursed is 5 and the best body is Epic, 2, so the search passes Exotic (4) and Legendary (3)
    /// before it finds b_epic.
    /// </summary>
    [Theory]
    [InlineData("Epic", "b_epic")]
    [InlineData("Cursed", "b_epic")]   // lowered step by step to the first rarity that has parts
    [InlineData("Common", "b_common")]
    [InlineData("Unknown", null)]      // nothing at or below: the search ends with none
    public void A_part_of_a_rarity_is_drawn_at_that_rarity_or_the_next_lower_one_that_has_parts(string asked, string? expected)
    {
        using var rig = new CatalogueRig();
        Assert.Equal(expected, rig.Bodies.RandomTraitOfRarity(Enum.Parse<DuckRarity>(asked))?.StringID);
        // A single candidate still costs one roll, but a search that finds nothing must not touch
        // the random source.
        Assert.Equal(expected is null ? [] : ["int[0,1)"], rig.Random.Calls);
    }

    [Fact]
    public void A_discovered_part_is_drawn_again_until_an_obtained_one_comes_and_none_is_given_when_none_was_obtained()
    {
        // The body pool has three parts and just b_rare gets unlocked. The picks 0 and 2 hit other
        // bodies and are drawn again; 1 hits b_rare, hence three identical ranges.
        using var rig = new CatalogueRig(new RecordingRandom(ints: [0, 2, 1]));
        Assert.Null(rig.Bodies.RandomDiscoveredTrait());
        // The check for an obtained part comes before the first roll; redrawing with none obtained
        // could never end.
        Assert.Empty(rig.Random.Calls);
        Assert.Contains(rig.Log.Lines, l => l.Contains("No obtained Body part", StringComparison.Ordinal));

        rig.Book.UnlockPartsByString("b_rare", PartType.Body, 0);
        Assert.Same(rig.Body("b_rare"), rig.Bodies.RandomDiscoveredTrait());
        Assert.Equal(["int[0,3)", "int[0,3)", "int[0,3)"], rig.Random.Calls);
    }

    [Fact]
    public void The_rarity_range_draw_weights_by_rarity_skips_both_parents_and_widens_downwards_when_it_lands_on_the_total()
    {
        // With b_common excluded, Rare weighs 5 and Epic 1, a total of 6. Rolls below 5 give Rare
        // and from 5 up to but not including 6 Epic, so 5.5 draws b_epic and 4.9 draws b_rare. A
        // roll of 6 hits nothing; the range is widened downwards and rolled again, and the
        // scripted 0 gives b_rare.
        using var rig = new CatalogueRig(new RecordingRandom(floats: [5.5f, 4.9f, 6f, 0f, 0f]));
        rig.Genetics.RarityTable = CatalogueRig.Rarities("Common,10,1", "Rare,5,2", "Epic,1,3");
        VisualTrait mother = rig.Body("b_common");

        Assert.Same(rig.Body("b_epic"), rig.Bodies.GetTrait(DuckRarity.Common, DuckRarity.Epic, mother, null));
        Assert.Same(rig.Body("b_rare"), rig.Bodies.GetTrait(DuckRarity.Common, DuckRarity.Epic, mother, null));
        Assert.Same(rig.Body("b_rare"), rig.Bodies.GetTrait(DuckRarity.Common, DuckRarity.Epic, mother, null)); // 6 = total: again one rarity lower
        Assert.Equal(["float[0,6]", "float[0,6]", "float[0,6]", "float[0,6]"], rig.Random.Calls);

        rig.Random.Calls.Clear();
        // Excluding b_epic empties the Epic-only range before any roll, so Rare is added and the
        // one roll runs to its weight of 5.
        Assert.Same(rig.Body("b_rare"), rig.Bodies.GetTrait(DuckRarity.Epic, DuckRarity.Epic, rig.Body("b_epic"), null)); // no Epic left: Rare
        Assert.Equal(["float[0,5]"], rig.Random.Calls);

        rig.Random.Calls.Clear();
        // Widening goes down only: with Rare and Common both excluded the answer is null, even
        // though b_epic is still free.
        Assert.Null(rig.Bodies.GetTrait(DuckRarity.Rare, DuckRarity.Rare, rig.Body("b_common"), rig.Body("b_rare")));
        Assert.Empty(rig.Random.Calls);
    }

    [Fact]
    public void The_rarity_range_draw_never_returns_an_excluded_part()
    {
        // The script runs from 0 to 6 in steps of 0.1, while w_common, the one wing left, weighs
        // just 1. It thus covers rolls on and beyond the total, where a careless fallback might
        // hand back an excluded wing. Once the script is used up, rolls answer 0.
        using var rig = new CatalogueRig(new RecordingRandom(floats: Enumerable.Range(0, 61).Select(i => i * 0.1f)));
        rig.Genetics.RarityTable = CatalogueRig.Rarities("Common,1,1", "Rare,2,2", "Epic,3,3");
        for (int i = 0; i < 61; i++)
        {
            VisualTrait? drawn = rig.Wings.GetTrait(DuckRarity.Common, DuckRarity.Epic, rig.Wing("w_rare"), rig.Wing("w_epic"));
            Assert.Same(rig.Wing("w_common"), drawn);
        }
    }

    [Fact]
    public void A_swapped_part_gives_its_new_save_string_and_unlocks_it()
    {
        using var rig = new CatalogueRig();
        // A swap counts only if the resulting three parts make up the full duck it names. The
        // entry for "other" therefore has no effect on b_common below, because no set contains
        // that duck.
        rig.AddSet("s", ("fd", "h_common", "b_common", "w_rare"), ("fd2", "h_rare", "b_common", "w_epic"), ("fd3", "h_common", "no_such_part", "w_common"));
        var swaps = new UniquePartIdentifierDatabase();
        swaps.m_partSwapList.AddRange([
            Swap("fd", PartType.Wing, "w_old", "w_rare"),
            Swap("fd3", PartType.Body, "b_old", "no_such_part"), // in a full duck, but in no pool
            Swap("other", PartType.Body, "b_common", "b_rare"),
        ]);

        // The result holds the new save strings for head, body and wing, with null for a slot that
        // does not change.
        Assert.Equal((null, null, "w_rare"), swaps.SwapDuckParts("h_common", "b_common", "w_old"));
        Assert.True(rig.Book.HasObtainedPart("w_rare"));
        Assert.Equal((null, null, null), swaps.SwapDuckParts("h_common", "b_old", "w_common")); // new part no pool knows
        Assert.Contains(rig.Log.Lines, l => l.Contains("no Trait found for swap with ID: no_such_part", StringComparison.Ordinal));
        Assert.Equal((null, null, null), swaps.SwapDuckParts("h_x", "b_x", "w_x"));

        // a head whose full duck is made with the next entry's new wing
        var pair = new UniquePartIdentifierDatabase();
        pair.m_partSwapList.AddRange([Swap("fd2", PartType.Head, "h_old", "h_rare"), Swap("fd2", PartType.Wing, "w_old", "w_epic")]);
        // The new head alone gives h_rare, b_common and w_old, which is not fd2. Adding the next
        // entry's wing completes it, so both changes are returned together: h_rare as its numeric
        // id 11, w_epic as text because it has none.
        Assert.Equal(("11", null, "w_epic"), pair.SwapDuckParts("h_old", "b_common", "w_old"));

        // the last entry has no next one to try
        var last = new UniquePartIdentifierDatabase();
        last.m_partSwapList.Add(Swap("fd2", PartType.Head, "h_old", "h_rare"));
        // The head alone does not complete fd2, and looking for a following entry must not run
        // past the end of the list.
        Assert.Equal((null, null, null), last.SwapDuckParts("h_old", "b_common", "w_old"));
    }

    private static UniquePartIdentifierDatabase.DuckSwapIdentifier Swap(string duck, PartType type, string old, string @new)
        => new() { GrimoireDuckId = duck, DuckPartType = type, OldPartId = old, NewPartId = @new };

    [Fact]
    public void The_catalogue_folder_is_read_with_refused_pools_and_repeated_ids_named()
    {
        string folder = Directory.CreateTempSubdirectory("catalogue").FullName;
        try
        {
            // The file covers several cases at once: a comment line, an optional sprite, a numeric
            // id of -1 and a repeated id with another number and rarity.
            File.WriteAllText(Path.Combine(folder, PartCatalogue.HeadFile), """
                // heads
                { "parts": [ ["h1", 5, "Common", { "bundle": "parts", "asset": "heads", "subAsset": "h1" }], ["h2", -1, "Rare"], ["h1", 6, "Epic"] ] }
                """);
            File.WriteAllText(Path.Combine(folder, PartCatalogue.BodyFile), """{ "parts": [ ["b1", 7, "Rare"] ] }""");
            File.WriteAllText(Path.Combine(folder, PartCatalogue.WingFile), """{ "parts": [ ["w1", 8, "Shiny"] ] }""");
            File.WriteAllText(Path.Combine(folder, PartCatalogue.LegacyIdsFile), """{ "ids": [ ["h1", 5], ["h2", 3] ] }""");
            File.WriteAllText(Path.Combine(folder, PartCatalogue.TallNecksFile), """{ "tallNecks": [ { "head": "h2", "sprites": [ { "bundle": "parts", "asset": "necks" } ] } ] }""");
            File.WriteAllText(Path.Combine(folder, PartCatalogue.UniquePartsFile), """{ "uniqueParts": [ { "partType": "Wing", "parts": ["w1"] } ], "swaps": [ { "fullDuck": "d", "partType": "Head", "old": "a", "new": "h2" } ] }""");
            File.WriteAllText(Path.Combine(folder, PartCatalogue.SetsFile), """{ "sets": [ { "id": "s", "ducks": [ { "id": "d", "head": "h2", "body": "b1", "wing": "w1" } ] } ] }""");

            using var rig = new CatalogueRig();
            // Both errors are announced to the log before the load that raises them. The body file
            // lists just a Rare part, and "Shiny" is no rarity, so the wing file fails while being
            // read.
            rig.Log.Expect("BodyParts.json has no Common part and is refused");
            rig.Log.Expect("WingParts.json could not be read");

            PartCatalogue catalogue = rig.Pools.LoadCatalogue(folder);

            Assert.Contains(rig.Log.Lines, l => l.Contains("HeadParts.json repeats the part id h1", StringComparison.Ordinal));
            // A repeated id stays in the list, so the count is 3 even though a lookup by "h1"
            // reaches just one of the two.
            Assert.Equal(3, catalogue.HeadPool.m_traits.Count);
            Assert.Equal(DuckRarity.Epic, catalogue.HeadPool.GetTrait("h1")!.Rarity); // the later one wins the lookup
            // h2 has no numeric id of its own, so "3" can reach it only through the legacy table.
            Assert.Equal("h2", catalogue.HeadPool.GetTrait("3")!.StringID);
            Assert.Equal("heads", catalogue.HeadPool.m_traits[0].SpriteResource.m_assetName);
            // Refused pools come back empty rather than null, and the remaining files are still
            // read.
            Assert.Empty(catalogue.BodyPool.m_traits);
            Assert.Empty(catalogue.WingPool.m_traits);
            Assert.Equal("h2", catalogue.TallNecks.Single().m_headId);
            Assert.Equal(PartType.Head, catalogue.UniqueParts.m_partSwapList.Single().DuckPartType);
            // The sets are not checked against the pools: w1 is found here although its pool was
            // refused.
            Assert.Equal("w1", catalogue.Sets.GetGrimoireDuckWithPart("w1")!.WingPartId);

            // Loading also installs the result in the pool manager, replacing the rig's own parts.
            Assert.Same(catalogue.HeadPool, rig.Pools.HeadPool);
            Assert.Same(catalogue.LegacyIds, rig.Pools.PartIDDatabase);
            Assert.Equal("h2", rig.Pools.GetTrait("3")!.StringID);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
