/*
 * Drives an EggManager through Save and Load on a fresh EggRig per test and checks the text that
 * reaches the profile. A saved map holds "EggsHatched" and, once there is something to list, "EL":
 * a JSON array of texts, each being the JSON of one egg's record, with the timer nested as JSON
 * text once more under "T". The Records helpers peel those layers so that tests can compare keys,
 * values and order. Round trips save in one rig, dispose it and load the text into a second one,
 * so nothing can survive except through the map.
 */
using System.Numerics;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>The "EM" record of all eggs and the record of one egg: keys, round trips, kept records and old layouts.</summary>
[Collection(nameof(WorldCollection))]
public class EggRecordTests
{
    /// <summary>
    /// Fills a new map on each call, so two saves can be compared without leftovers from the first.
    /// </summary>
    private static Dictionary<string, string> Saved(EggManager eggs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        eggs.Save(map, true);
        return map;
    }

    /// <summary>The map through the profile's own form: JSON text and back.</summary>
    private static Dictionary<string, object?> ThroughProfile(Dictionary<string, string> map) => Records.Parse(Tarnwick.Core.JSON.Serialise(map));

    /// <summary>
    /// Unwraps both layers, the array text and then the record text, and fails unless the list
    /// holds exactly one record. A kept record counts as well as a live egg.
    /// </summary>
    private static Dictionary<string, object?> Single(EggManager eggs) => Records.Parse(Assert.Single(Records.Of(Saved(eggs)["EL"])));

    /// <summary>
    /// Comparing the whole map proves that "EL" is absent without eggs, not merely empty. The load
    /// then has to accept a map lacking that key.
    /// </summary>
    [Fact]
    public void Without_eggs_only_the_hatched_total_is_written_and_a_map_without_a_list_loads_none()
    {
        using var rig = new EggRig();
        Assert.Equal(new Dictionary<string, string> { ["EggsHatched"] = "0" }, Saved(rig.Eggs));

        rig.Eggs.Load(new Dictionary<string, object?> { ["EggsHatched"] = "12" });

        Assert.Empty(rig.Eggs.Eggs);
        Assert.Equal(12, rig.Eggs.TotalEggsHatched);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("twelve", 0)]
    [InlineData("", 0)]
    public void The_hatched_total_reads_back_or_zero_when_it_does_not_parse(string text, int total)
    {
        using var rig = new EggRig();
        // Loading 5 first makes the zero cases meaningful: a text that does not parse must
        // overwrite the earlier total with 0, not leave 5 standing.
        rig.Eggs.Load(new Dictionary<string, object?> { ["EggsHatched"] = "5" });
        rig.Eggs.Load(new Dictionary<string, object?> { ["EggsHatched"] = text });
        Assert.Equal(total, rig.Eggs.TotalEggsHatched);
    }

    [Fact]
    public void A_plain_incubating_egg_writes_its_kind_its_timer_and_its_rarity_only()
    {
        using var rig = new EggRig();
        rig.Eggs.SpawnRegularEgg(new Vector3(3f, 1f, 0f), null, null, false);

        Dictionary<string, object?> record = Single(rig.Eggs);

        // Sequence equality pins both the set of keys and their order, so a new key written
        // unconditionally, or with its default value, fails here.
        Assert.Equal(["ET", "T", "Rarity"], record.Keys);
        Assert.Equal("1", record["ET"]);
        Assert.Equal("Common", record["Rarity"]);
        Dictionary<string, object?> timer = Records.Parse((string)record["T"]!);
        Assert.Equal("False", timer["TC"]);
        // "TTC" is the trusted time at which the timer ends, in Unix seconds: now plus the 60
        // seconds of the rig's Common row. The manual clock has not moved since the spawn, which
        // is why the sum is exact.
        Assert.Equal((rig.Now + 60).ToString(System.Globalization.CultureInfo.InvariantCulture), timer["TTC"]);
    }

    [Fact]
    public void A_full_record_writes_every_optional_key_in_order_and_a_cursed_egg_its_place()
    {
        using var rig = new EggRig();
        // This egg also gets a position, yet its record must have no "PosX": of the two eggs here,
        // just the cursed one stores its place.
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(new Vector3(1.25f, -2.5f, 0f), rig.Dna(), rig.Dna("h_rare"), false);
        egg.TimesSkippedIVI = 2;
        egg.HatchedANXSource = "Calendar";
        egg.PerformEggUpgrade();
        RegularEgg monster = rig.Eggs.SpawnRegularEgg(new Vector3(-4.5f, 0.75f, 0f), null, null, true);
        // The rarity is set by hand because the place is written for a cursed egg, and the spawn
        // call has no argument for it.
        monster.m_rarity = DuckRarity.Cursed;
        monster.InitMonsterEgg("goblin", false);

        List<string> records = Records.Of(Saved(rig.Eggs)["EL"]);

        Dictionary<string, object?> full = Records.Parse(records[0]);
        // The stored key really has the capital K in "TimesSKippedIVI"; correcting the spelling
        // would orphan saved values. The order is pinned at the front and the back of the record,
        // while the parents' keys between them are checked for presence through their heads.
        Assert.Equal(["ET", "T", "ES", "TimesSKippedIVI"], full.Keys.Take(4));
        Assert.Equal("2", full["TimesSKippedIVI"]);
        Assert.True(full.ContainsKey("MumHead") && full.ContainsKey("DadHead"));
        Assert.Equal(["Rarity", "HasUpgraded"], full.Keys.TakeLast(2));
        // The expected rarity is read from the live egg, since it follows from the parents and the
        // upgrade and is not fixed by the test.
        Assert.Equal((egg.Rarity.ToString(), "True"), (full["Rarity"], full["HasUpgraded"]));
        Assert.False(full.ContainsKey("PosX"));

        Dictionary<string, object?> cursed = Records.Parse(records[1]);
        Assert.Equal(["ET", "T", "SourceHoleEvent", "PosX", "PosY", "Rarity"], cursed.Keys);
        // The place is written with a decimal point, as "-4.5" and "0.75". A culture-dependent
        // format could write a comma and break saves moved between machines.
        Assert.Equal(("goblin", "-4.5", "0.75"), (cursed["SourceHoleEvent"], cursed["PosX"], cursed["PosY"]));
    }

    [Fact]
    public void Eggs_of_every_built_kind_come_back_in_order_and_a_second_save_gives_the_same_map()
    {
        // Both values outlive the first rig, which is disposed at the end of the block before the
        // second one is built.
        Dictionary<string, string> first;
        DuckRarity rarity;
        using (var rig = new EggRig())
        {
            RegularEgg bred = rig.Eggs.SpawnRegularEgg(default, rig.Dna(), rig.Dna("h_rare", "b_rare"), false);
            bred.TimesSkippedIVI = 1;
            rig.Eggs.SpawnCloneEgg(rig.Dna("h_rare"));
            RegularEgg monster = rig.Eggs.SpawnRegularEgg(new Vector3(2f, 3f, 0f), null, null, true);
            monster.m_rarity = DuckRarity.Cursed;
            monster.InitMonsterEgg("goblin", false);
            // The set has to be in the catalogue before a multi egg is spawned from its name.
            rig.World.Catalogue.AddSet("green", ("green_a", "h_rare", "b_common", "w_common"));
            rig.Eggs.SpawnMultiEgg("green");
            rig.Eggs.SpawnRewardEggGivenDNA(rig.Dna("h_zero"));
            rig.Eggs.SpawnSpotlightRewardEggGivenDNA(rig.Dna("h_rare", "b_rare"));
            // A map without "EL" sets the total to 4 and leaves the six live eggs in place, as the
            // six types found after the reload show.
            rig.Eggs.Load(new Dictionary<string, object?> { ["EggsHatched"] = "4" });
            // the eggs live a frame, as in the game: the ready ones have read their timers
            rig.Host.Step();
            first = Saved(rig.Eggs);
            rarity = bred.Rarity;
        }

        using var next = new EggRig();
        next.Eggs.Load(ThroughProfile(first));

        // the reward kinds wait for a claim that never comes here, and are written back as they were
        Assert.Equal([typeof(RegularEgg), typeof(CloneEgg), typeof(RegularEgg), typeof(MultiEgg), typeof(RewardEgg), typeof(RewardSpotlightEgg)], next.Eggs.Eggs.Select(e => e.GetType()));
        var loaded = (RegularEgg)next.Eggs.Eggs[0];
        Assert.Equal((rarity, "h_common", "h_rare", 1), (loaded.Rarity, loaded.Mother!.HeadTrait!.StringID, loaded.Father!.HeadTrait!.StringID, loaded.TimesSkippedIVI));
        var cursed = (RegularEgg)next.Eggs.Eggs[2];
        Assert.Equal((new Vector3(2f, 3f, 0f), "goblin"), (cursed.Position, cursed.SourceHoleEvent));
        // The lists are compared first so that a mismatch shows the differing record; the
        // whole-map check after it also covers the total of 4.
        Assert.Equal(Records.Of(first["EL"]), Records.Of(Saved(next.Eggs)["EL"]));
        Assert.Equal(first, Saved(next.Eggs));
    }

    [Fact]
    public void A_record_with_time_and_no_timer_starts_a_fresh_timer_for_that_long()
    {
        using var rig = new EggRig();
        // The record has "Time" but no "T". The rig's Rare row would give 300 seconds, so a
        // remaining time of 120 shows that the record's own value wins over the table.
        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(Records.Json(("ET", "1"), ("Time", "120"), ("Rarity", "Rare"))) });

        BaseEgg egg = Assert.Single(rig.Eggs.Eggs);

        Assert.Equal(BaseEgg.EggState.Incubating, egg.State);
        Assert.Equal(120f, egg.GetTimeRemaining());
    }

    [Fact]
    public void Records_that_make_no_egg_are_kept_and_written_after_the_live_eggs_through_two_saves()
    {
        var rig = new EggRig();
        // A record that loads: its timer text is readable and already complete.
        string good(string rarity) => Records.Json(("ET", "1"), ("T", """{"TC":"True","TTC":"0"}"""), ("Rarity", rarity));
        // Positions 1 and 5 make eggs. The others fail for different reasons: 0 has an unknown
        // type key, 2 has no type key, 3 has an unreadable timer and 4 has an unknown rarity.
        string[] saved =
        [
            Records.Json(("ET", "9"), ("Rarity", "Rare")),
            good("Rare"),
            Records.Json(("Rarity", "Epic")),
            Records.Json(("ET", "1"), ("T", "not a timer"), ("Rarity", "Common")),
            Records.Json(("ET", "1"), ("Rarity", "Shiny")),
            good("Epic"),
        ];
        // each record that makes no egg says why
        rig.World.Log.Expect("Tried to load egg type from key: 9, but no type exists.");
        rig.World.Log.Expect("its timer \"T\" cannot be read");
        rig.World.Log.Expect("its \"Rarity\" \"Shiny\" names no rarity");

        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(saved) });

        Assert.Equal([DuckRarity.Rare, DuckRarity.Epic], rig.Eggs.Eggs.Select(e => ((RegularEgg)e).Rarity));
        // The lookup goes by position in the loaded list, not in the live one: saved index 5 gives
        // live egg 1, and a position whose record made no egg gives null.
        Assert.Equal([null, rig.Eggs.Eggs[0], null, null, null, rig.Eggs.Eggs[1]], Enumerable.Range(0, 6).Select(rig.Eggs.GetEggAtSavedIndex));
        List<string> written = Records.Of(Saved(rig.Eggs)["EL"]);
        // After the two live eggs come the kept records, with their text unchanged and in their
        // original relative order 0, 2, 3, 4.
        Assert.Equal(saved.Where((_, i) => i is 0 or 2 or 3 or 4), written.Skip(2));
        // A second save from the same manager shows that writing the kept records does not use
        // them up.
        Dictionary<string, string> again = Saved(rig.Eggs);
        rig.Dispose();

        using var next = new EggRig();
        // The new rig has its own log, so the messages must be expected again before the load.
        next.World.Log.Expect("Tried to load egg type from key: 9, but no type exists.");
        next.World.Log.Expect("its timer \"T\" cannot be read");
        next.World.Log.Expect("its \"Rarity\" \"Shiny\" names no rarity");
        next.Eggs.Load(ThroughProfile(again));
        // The good records now lead the list and the kept ones follow, so loading and saving once
        // more must leave the order as it is.
        Assert.Equal(written, Records.Of(Saved(next.Eggs)["EL"]));

        // Deleting the eggs drops the kept records too, hence no "EL" at all, and clears the saved
        // positions: index 1 held the Epic egg until now.
        next.Eggs.DeleteAllEggs();
        Assert.Equal(new Dictionary<string, string> { ["EggsHatched"] = "0" }, Saved(next.Eggs));
        Assert.Null(next.Eggs.GetEggAtSavedIndex(1));
    }

    [Fact]
    public void Unreadable_optional_values_keep_their_defaults_with_a_warning_and_a_broken_parent_is_none()
    {
        using var rig = new EggRig();
        // The type, timer and rarity are valid, so the egg loads in spite of the rest. "MumHead"
        // stands without the other parts of a genome, which makes the mother null instead of
        // failing the record.
        string record = Records.Json(("ET", "1"), ("T", """{"TC":"True","TTC":"0"}"""), ("TimesSKippedIVI", "lots"), ("HasUpgraded", "maybe"),
            ("Rarity", "Rare"), ("MumHead", "h_common"));

        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(record) });

        var egg = (RegularEgg)Assert.Single(rig.Eggs.Eggs);
        Assert.Equal((0, false, null), (egg.TimesSkippedIVI, egg.HasUpgraded, egg.Mother));
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("\"TimesSKippedIVI\" = \"lots\"", StringComparison.Ordinal));
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("\"HasUpgraded\" = \"maybe\"", StringComparison.Ordinal));
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("parent genome under \"Mum\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_old_regular_record_becomes_a_current_one_that_loads()
    {
        using var rig = new EggRig();
        // The genome writes its own keys under the "Mum" prefix, so the old record gets the same
        // parent keys that a real save would hold.
        var mum = new Dictionary<string, string>(StringComparer.Ordinal);
        rig.Dna("h_rare").Save(mum, "Mum", false);
        // The skip count is a long, not text, as a parsed JSON number may be; the migration has to
        // turn it into "1".
        var old = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["Time"] = "90", ["Rarity"] = "Rare", ["HasUpgraded"] = "True", ["TimesSKippedIVI"] = 1L, ["Unrelated"] = "x",
        };
        foreach ((string key, string value) in mum)
            old[key] = value;

        // This egg is made outside the manager, so the single egg found after the load can only
        // come from the migrated record.
        Dictionary<string, string> current = new RegularEgg().MigrateOldSave(old);

        Assert.Equal(("1", "90", "Rare", "True", "1"), (current["ET"], current["Time"], current["Rarity"], current["HasUpgraded"], current["TimesSKippedIVI"]));
        Assert.False(current.ContainsKey("Unrelated"));
        Assert.False(current.ContainsKey("DadHead"));
        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(Tarnwick.Core.JSON.Serialise(current)) });
        var egg = (RegularEgg)Assert.Single(rig.Eggs.Eggs);
        // The migrated record carries "Time" and no "T", so loading starts a new timer of 90
        // seconds in place of the 300 in the Rare row.
        Assert.Equal((DuckRarity.Rare, true, "h_rare", 90f), (egg.Rarity, egg.HasUpgraded, egg.Mother!.HeadTrait!.StringID, egg.GetTimeRemaining()));
    }

    [Fact]
    public void Each_built_kind_has_its_save_key_and_a_key_makes_its_kind()
    {
        using var rig = new EggRig();
        // The keys are what saved records hold under "ET", so renumbering a kind would make
        // existing saves load as another one. The type check is exact: a base or derived kind does
        // not pass.
        foreach ((BaseEgg egg, string key) in new (BaseEgg, string)[] { (rig.Eggs.CreateEgg<RegularEgg>(), "1"), (rig.Eggs.CreateEgg<SoupEgg>(), "2"), (rig.Eggs.CreateEgg<PVPEgg>(), "3"), (rig.Eggs.CreateEgg<CloneEgg>(), "4"),
            (rig.Eggs.CreateEgg<RewardSpotlightEgg>(), "5"), (rig.Eggs.CreateEgg<MultiEgg>(), "6"), (rig.Eggs.CreateEgg<RewardEgg>(), "7") })
        {
            Assert.Equal(key, EggSaveHelper.GetEggTypeKey(egg));
            Assert.IsType(egg.GetType(), EggSaveHelper.GetEggFromKey(key));
        }
    }
}
