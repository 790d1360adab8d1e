/*
 * Checks how a DuckV2 is saved to and loaded from a string dictionary, how its name, flags and
 * label are chosen and announced, what its parts are worth, and when it may move or lay. The tests
 * build a duck in a rig, drive it through its own methods, and compare the result with a record
 * from Saved or with DuckName. The second class covers naming at hatching, where SetHatchBreedType
 * puts a seen index on the DNA that DuckName then shows, and the way a rename reaches the area
 * records. Both classes belong to WorldCollection, so xUnit does not run them in parallel with
 * each other.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Genes;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class ColonyDuckTests
{
    /// <summary>
    /// Each call fills a fresh dictionary, so the result is a snapshot: later changes to the duck
    /// do not reach it, and a test can edit it before handing it to Load.
    /// </summary>
    private static Dictionary<string, string> Saved(DuckV2 duck)
    {
        var values = new Dictionary<string, string>();
        duck.Save(values, optimisedSave: true);
        return values;
    }

    /// <summary>The keys written after the genome's own.</summary>
    private static string ColonyKeys(Dictionary<string, string> values) =>
        string.Join(" ", values.Keys.SkipWhile(k => k != "ID").Select(k => k + "=" + values[k]));

    /// <summary>
    /// False flags, label 0 and an empty name leave no key, while the ID is written in each row.
    /// The expected text also fixes the order of the keys, since ColonyKeys joins them as the
    /// dictionary yields them: CloneNext comes before Fav, and DHL carries the label's number.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, "", "ID=7")]
    [InlineData(true, false, 0, "", "ID=7 Fav=True")]
    [InlineData(false, true, 0, "", "ID=7 CloneNext=True")]
    [InlineData(true, true, 1, "Quacky", "ID=7 CloneNext=True Fav=True DHL=1 DuckName=Quacky")]
    [InlineData(false, false, 4, "", "ID=7 DHL=4")]
    public void The_record_writes_its_flags_label_and_name_only_when_they_say_something(bool fav, bool clone, int label, string name, string expected)
    {
        using var w = new WorldRig();
        DuckV2 duck = w.Duck(7);
        (duck.IsFavourite, duck.NextEggIsClone, duck.DuckLabel) = (fav, clone, (DuckLabels)label);
        duck.SetDuckName(name);
        Assert.Equal(expected, ColonyKeys(Saved(duck)));
    }

    [Fact]
    public void A_loaded_record_walks_keeps_its_facts_and_writes_them_back_the_same()
    {
        // A record with a full position needs no random point, so two scripted floats are enough
        // here. The next test, whose record lacks PosY, supplies two more.
        using var w = new WorldRig(new RecordingRandom(floats: [1f, 1f]));
        w.Areas.SetArea(w.AddArea(AreaTags.MainArea));
        DuckV2 source = w.Duck(12, "h_rare", "b_epic", "w_common");
        (source.IsFavourite, source.NextEggIsClone, source.DuckLabel) = (true, true, DuckLabels.Duplicate);
        source.SetDuckName("Sir <b>Quack</b>");
        Dictionary<string, string> record = Saved(source);
        // Saved writes no position, so one is added by hand. Both numbers are exact in binary,
        // which lets the position be compared below without a tolerance.
        record["PosX"] = "3.5";
        record["PosY"] = "-2.25";

        DuckV2 loaded = new SceneObject("Loaded").Add<DuckV2>();
        Assert.True(loaded.Load(record));

        Assert.Equal(DuckState.Walking, loaded.CurrentState);
        Assert.Equal((12, true, true, DuckLabels.Duplicate), (loaded.ID, loaded.IsFavourite, loaded.NextEggIsClone, loaded.DuckLabel));
        Assert.Equal("Sir <b>Quack</b>", loaded.DuckName);
        // For display each "<" becomes "<lt/>" and ">" stays, so "<b>" turns into "<lt/>b>" and is
        // no longer a tag. DuckName itself keeps the raw text, and that is what gets saved.
        Assert.Equal("Sir <lt/>b>Quack<lt/>/b>", loaded.DuckNameForDisplay);
        Assert.Equal(new Vector3(3.5f, -2.25f, 0f), loaded.Transform.Position);
        Assert.Equal("h_rare", loaded.DNA!.HeadTrait!.StringID);
        // The position keys were added by hand and are not written back, so they must go before
        // the two records can be equal.
        record.Remove("PosX");
        record.Remove("PosY");
        Assert.Equal(record, Saved(loaded));
    }

    [Fact]
    public void A_record_without_a_position_or_duck_index_key_starts_at_a_random_point_and_takes_the_id_key()
    {
        // The last two floats, 6 and 2, become the X and Y of the random starting point asserted
        // below; the first two are drawn before them.
        using var w = new WorldRig(new RecordingRandom(floats: [1f, 1f, 6f, 2f]));
        w.Areas.SetArea(w.AddArea(AreaTags.MainArea));
        Dictionary<string, string> record = Saved(w.Duck(31));
        // A label of 0 is accepted when it is present in a record, yet it is not written again:
        // the last assertion finds no DHL key after the round trip.
        record["DHL"] = "0";
        record["PosX"] = "4"; // one of the two is not enough
        // ToList collects the keys first, so the loop does not walk the dictionary while removing
        // from it. With the index keys gone, 31 has to come from the ID key.
        foreach (string key in record.Keys.Where(k => k.EndsWith("DI", StringComparison.Ordinal) && k != "ID").ToList())
            record.Remove(key);

        DuckV2 loaded = new SceneObject("Loaded").Add<DuckV2>();
        loaded.Load(record);

        Assert.Equal(31, loaded.ID);
        Assert.Equal(new Vector3(6f, 2f, 0f), loaded.Transform.Position);
        Assert.DoesNotContain("DHL", Saved(loaded).Keys);
    }

    /// <summary>
    /// Keeps the last genome it was shown, so the test can check that the very same object arrived
    /// and not an equal one.
    /// </summary>
    private sealed class GenomeLabel : Component, Tarnwick.UI.IInformationView<DuckDNA>
    {
        public DuckDNA? Shown { get; private set; }

        public void Show(DuckDNA value) => Shown = value;
    }

    [Fact]
    public void A_duck_shows_its_genome_on_its_own_views_when_it_takes_one()
    {
        using var w = new WorldRig();
        DuckV2 source = w.Duck(12);
        SceneObject o = new("Shown duck");
        DuckV2 duck = o.Add<DuckV2>();
        duck.m_duckDNAComposite = o.Add<DuckDNAComposite>();
        // The label sits on a child object and is not handed to the duck or the composite, so
        // Initialize has to reach it through the hierarchy.
        GenomeLabel label = new SceneObject("Label", o.Transform).Add<GenomeLabel>();

        duck.Initialize(source.DNA!);

        Assert.Same(source.DNA, label.Shown);
    }

    /// <summary>
    /// One field is spoiled per row while the others stay valid, which shows that a bad value costs
    /// only its own field and does not stop the load. Neither "yes" nor "1" is accepted as a
    /// boolean.
    /// </summary>
    [Theory]
    [InlineData("Fav", "yes")]
    [InlineData("CloneNext", "1")]
    [InlineData("DHL", "two")]
    public void A_flag_or_label_that_cannot_be_read_keeps_its_default_with_a_warning_naming_the_duck(string key, string bad)
    {
        using var w = new WorldRig();
        w.Areas.SetArea(w.AddArea(AreaTags.MainArea));
        DuckV2 source = w.Duck(44);
        (source.IsFavourite, source.NextEggIsClone, source.DuckLabel) = (true, true, DuckLabels.Hybrid);
        source.SetDuckName("Kept");
        Dictionary<string, string> record = Saved(source);
        record[key] = bad;

        DuckV2 loaded = new SceneObject("Loaded").Add<DuckV2>();
        loaded.Load(record);

        // With key "Fav" this expects false, while the clone flag stays true and the label stays
        // Hybrid; the next two lines work the same way for their own keys.
        Assert.Equal(key != "Fav", loaded.IsFavourite);
        Assert.Equal(key != "CloneNext", loaded.NextEggIsClone);
        Assert.Equal(key == "DHL" ? DuckLabels.UNKNOWN : DuckLabels.Hybrid, loaded.DuckLabel);
        Assert.Equal(("Kept", 44), (loaded.DuckName, loaded.ID));
        // Single demands exactly one warning that quotes the bad text, so reporting the same value
        // twice would fail too.
        string warning = Assert.Single(w.Log.Warnings, l => l.Contains(bad, StringComparison.Ordinal));
        Assert.Contains("Duck 44", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Label 1 uses the dupe text, and 2 and 3 share the hybrid text, each with the seen index.
    /// Label 0 falls back to the duck's ID, grouped in thousands: 12345 becomes 12,345.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 77, "duck.type_dupe 3")]
    [InlineData(2, 5, 77, "duck.type_hybrid 5")]
    [InlineData(3, 6, 77, "duck.type_hybrid 6")]
    [InlineData(0, 0, 12345, "duck.info_duck_number 12,345")]
    public void An_unnamed_duck_is_named_by_its_label_and_seen_index(int label, int seen, int id, string expected)
    {
        using var w = new WorldRig();
        DuckV2 duck = w.Duck(id);
        duck.DuckLabel = (DuckLabels)label;
        duck.DNA!.SetDuckSeenIndex(seen);
        Assert.Equal(expected, duck.DuckName);
        duck.SetDuckName("Custom");
        Assert.Equal("Custom", duck.DuckName);
        // An empty name clears the custom one: the generated name returns, and the record holds no
        // DuckName key.
        duck.SetDuckName("");
        Assert.Equal(expected, duck.DuckName);
        Assert.DoesNotContain("DuckName", Saved(duck).Keys);
    }

    [Fact]
    public void Renames_and_favourites_are_told_and_mark_the_profile_dirty()
    {
        using var w = new WorldRig();
        UserManager user = new SceneObject("User").Add<UserManager>();
        DuckV2 duck = w.Duck(9);
        var renamed = new List<string>();
        duck.OnDuckRenamed += renamed.Add;
        var favs = new List<(DuckV2, bool)>();
        // The handler is kept in a variable because OnDuckIsFavToggled is static and outlives this
        // test. Removing it in the finally block needs the same delegate, and a handler left
        // behind would hear the ducks of later tests.
        Action<DuckV2, bool> fav = (d, on) => favs.Add((d, on));
        DuckV2.OnDuckIsFavToggled += fav;
        try
        {
            duck.SetDuckName("Puddles");
            Assert.True(user.ProfileDirty);
            // Cleared between the two steps, so the second assertion proves that the favourite
            // marks the profile by itself and not through the earlier rename.
            user.ProfileDirty = false;
            duck.ToggleFavourite(true);
            Assert.True(user.ProfileDirty);
        }
        finally
        {
            DuckV2.OnDuckIsFavToggled -= fav;
        }
        Assert.Equal(["Puddles"], renamed);
        Assert.Equal([(duck, true)], favs);
    }

    [Fact]
    public void The_parts_value_is_the_ceiling_of_the_weighted_sum_with_one_for_an_unknown_tier()
    {
        using var w = new WorldRig();
        PartConversionBalancingData values = Sheet.Import<PartConversionBalancingData>("rarity,value", "string,float", "Common,2", "Rare,3.6");
        SetTierBalancingData tiers = Sheet.Import<SetTierBalancingData>("tier,bonus,conversion_multiplier", "int,int,float", "0,0,1.5", "1,10,2");
        VisualTrait head = w.Catalogue.Pools.GetTrait(PartType.Head, "h_common")!;
        VisualTrait wing = w.Catalogue.Pools.GetTrait(PartType.Wing, "w_rare")!;
        VisualTrait body = w.Catalogue.Pools.GetTrait(PartType.Body, "b_common")!;
        // The tiers follow the constructor's order of head, body, wing. The body therefore has
        // tier 9, which the table lacks, and counts with a multiplier of 1.
        var dna = new DuckDNA(head, body, wing, (0, 9, 1)); // 2 × 1.5 + 3.6 × 2 + 2 × 1 = 12.2

        // Rounding up happens once, on the sum: 12.2 gives 13, and the 7.6 below gives 8. Without
        // a value table the result is 0, whatever the tiers.
        Assert.Equal(13, DuckV2.PartsValue(dna, values, tiers));
        Assert.Equal(8, DuckV2.PartsValue(dna, values, null)); // no tier table: 2 + 3.6 + 2
        Assert.Equal(0, DuckV2.PartsValue(dna, null, tiers));
    }

    [Fact]
    public void A_colony_duck_cannot_be_moved_while_laying_and_lays_only_then()
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        duck.DNA = rig.Dna(5);
        // The clone flag serves as the sign that an egg was laid. LayEgg leaves it set while the
        // duck walks and clears it once the state is LayingEgg.
        duck.NextEggIsClone = true;
        duck.ChangeState(DuckState.Walking);
        duck.LayEgg();
        Assert.True(duck.NextEggIsClone);
        Assert.True(duck.CanMove());
        duck.ChangeState(DuckState.LayingEgg);
        Assert.False(duck.CanMove());
        duck.LayEgg();
        Assert.False(duck.NextEggIsClone);
    }
}

[Collection(nameof(WorldCollection))]
public class ColonyDuckNamingTests
{
    [Fact]
    public void A_set_duck_is_named_after_the_full_duck_of_its_head_and_counts_its_completions()
    {
        using var w = new WorldRig();
        w.Red.DuckCombinations[0].Name = "duck.red_a";
        DuckV2 duck = w.Duck(5, "h_rare", "b_common", "w_common"); // h_rare is red_b's head
        // The name is set after the duck was made, so it has to be looked up later than that. Body
        // and wing are common parts, so only the head can lead to this combination, and the
        // different name on the first one would expose a wrong match.
        w.Red.DuckCombinations[1].Name = "duck.red_b";
        duck.DuckLabel = DuckLabels.Set;

        duck.SetHatchBreedType();

        Assert.Equal(1, duck.DNA!.DuckSeenIndex); // never completed before: 0 + 1
        Assert.Equal("duck.red_b 1", duck.DuckName);
    }

    /// <summary>
    /// The two numbers say how far hatching moves the dupe and the hybrid counter. HybridSet shares
    /// the hybrid counter, and UNKNOWN moves neither and leaves the seen index at 0.
    /// </summary>
    [Theory]
    [InlineData("Duplicate", 1, 0)]
    [InlineData("Hybrid", 0, 1)]
    [InlineData("HybridSet", 0, 1)]
    [InlineData("UNKNOWN", 0, 0)]
    public void Hatching_takes_the_seen_index_from_the_players_counter_of_its_label(string label, int dupes, int hybrids)
    {
        using var w = new WorldRig();
        UserManager user = new SceneObject("User").Add<UserManager>();
        // Reading a counter also advances it, so one is added to get the number the next caller
        // will receive. If the read gives 1, hatching a duplicate takes 2 and the later read gives
        // 3; without that hatch the later read gives 2.
        int dupeBefore = user.GetIncrementedDupeIDCounter() + 1, hybridBefore = user.GetIncrementedHybridIDCounter() + 1;
        DuckV2 duck = w.Duck(5);
        duck.DuckLabel = Enum.Parse<DuckLabels>(label);

        duck.SetHatchBreedType();

        int expected = dupes == 1 ? dupeBefore : hybrids == 1 ? hybridBefore : 0;
        Assert.Equal(expected, duck.DNA!.DuckSeenIndex);
        // each label moves its own counter only
        Assert.Equal(dupeBefore + dupes, user.GetIncrementedDupeIDCounter());
        Assert.Equal(hybridBefore + hybrids, user.GetIncrementedHybridIDCounter());
    }

    [Fact]
    public void A_rename_updates_the_ducks_area_record()
    {
        using var w = new WorldRig();
        w.Records.Init();
        w.AddArea(AreaTags.MainArea);
        DuckV2 duck = w.Duck(21);
        // The record is stored before the rename, so the new name and the favourite key can be in
        // its text only if those calls refreshed it.
        w.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        duck.SetDuckName("Waddles");
        duck.ToggleFavourite(true);
        string record = w.Records.GetActiveDucks(AreaTags.MainArea, 0)![21];
        Assert.Contains("Waddles", record, StringComparison.Ordinal);
        Assert.Contains("Fav", record, StringComparison.Ordinal);
    }
}
