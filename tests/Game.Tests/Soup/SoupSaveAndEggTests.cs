/*
 * Checks how the soup and its egg are written to a text map and read back, and how an egg gets its
 * kind, time, skip price and genome. The soup tests save one SoupManagerRig, pass the map through
 * JSON so that its values arrive as parsed objects, and load it into a second rig, or load a small
 * hand-made record into one. The egg tests spawn through the rig's Eggs, or add a SoupEgg to a
 * bare scene object, and then save, skip time or hatch. Messages that a test provokes on purpose
 * are announced with Expect beforehand, or looked up in the rig's Warnings afterwards.
 */
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;
using Platform.CrashReporting;
using Tarnwick.Core;
using Outcome = KIV.CosmicSoupRewardScreen.CosmicSoupOutcome;
using State = KIV.SoupManager.SoupState;

namespace Game.Tests.Soup;

// the trusted clock and the area records are process-wide, and the soup's notices static
[Collection(nameof(ClockCollection))]
public sealed class SoupSaveAndEggTests
{
    /// <summary>The record as the profile stores it: a text map written as JSON and read back as parsed values.</summary>
    private static IReadOnlyDictionary<string, object?> ThroughJson(Dictionary<string, string> saved)
        => (Dictionary<string, object?>)JSON.Deserialise(JSON.Serialise(saved))!;

    /// <summary>
    /// Starts from an empty map, so the keys a test finds are only those this one save wrote.
    /// </summary>
    private static Dictionary<string, string> Save(SoupManager soup)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        soup.Save(map, true);
        return map;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so each entry of a hand-made record must name a
    /// different one.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Map(params (string key, object? value)[] entries)
        => entries.ToDictionary(e => e.key, e => e.value, StringComparer.Ordinal);

    [Fact]
    public void An_empty_soup_saves_its_five_values_and_no_ducks()
    {
        using var rig = new SoupManagerRig();
        rig.Cooldown.SoupCooldownTimer.StartTimer(600);

        Dictionary<string, string> saved = Save(rig.Soup);

        // Sorted, because a dictionary promises no order. The exact list also shows that an empty
        // soup writes neither spdCount nor a numbered spd key.
        Assert.Equal(["spf", "sph", "sps", "spt", "sptid"], saved.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(("0", "False", "False", ""), (saved["sps"], saved["sph"], saved["spf"], saved["sptid"]));
        // The timer goes into the map as JSON text of its own, a text within the text map, so the
        // expected value is serialised the same way.
        Assert.Equal(JSON.Serialise(rig.Cooldown.SoupCooldownTimer.Save()), saved["spt"]);
        // The defaults are a smaller map than a save: state and timer only, the timer as a plain 0
        // instead of a serialised record.
        Assert.Equal(new Dictionary<string, string> { ["sps"] = "0", ["spt"] = "0" }, SoupManager.GetDefaultSoupValues());
    }

    [Fact]
    public void A_soup_with_ducks_comes_back_whole_with_its_ducks_swimming()
    {
        Dictionary<string, string> saved;
        // The first rig is disposed before the second is created, since both work on the
        // process-wide clock. Only the saved map outlives it.
        using (var rig = new SoupManagerRig())
        {
            rig.Soup.CreateSoupOutcomeController(SoupManager.NoMutation);
            rig.Soup.FirstAppearanceTimerRunning = true;
            rig.StartSoup();
            rig.Cooldown.SoupCooldownTimer.StartTimer(600);
            rig.Soup.TryCacheSoupDuck(rig.Duck(7, "h1 b2 w3"), false);
            rig.Soup.TryCacheSoupDuck(rig.Duck(8, "h4 b5 w6"), false);
            saved = Save(rig.Soup);
        }
        Assert.Equal("2", saved["spdCount"]);

        using var fresh = new SoupManagerRig();
        fresh.Soup.Load(ThroughJson(saved));

        Assert.Equal(State.DuckInSoup, fresh.Soup.CurrentSoupState);
        Assert.Equal(["7 h1 b2 w3", "8 h4 b5 w6"], fresh.Soup.SoupDucks.Select(d => d.ID + " " + SoupCatalogue.Parts(d.DNA!)));
        // Calls that end in "at once" are left out of the count, so a loaded duck placed in that
        // way would make this fail.
        Assert.Equal(2, fresh.Swim.Calls.Count(c => c.StartsWith("swim", StringComparison.Ordinal) && !c.EndsWith("at once", StringComparison.Ordinal)));
        // The whole list is compared: loading makes a single state change, from Waiting straight
        // to the saved state.
        Assert.Equal(["active", "anims", "state Waiting>DuckInSoup"], fresh.Events); // no quantity notice for loaded ducks
        Assert.True(fresh.Soup.FirstAppearanceTimerRunning);
        Assert.Equal(600, fresh.Cooldown.TimeRemaining());
        fresh.Clock.Run(6);
        Assert.IsType<NoMutationSoupOutcomeController>(fresh.Soup.SoupOutcomeController);
        // The second save must match the first text for text although six seconds have run since
        // loading, so no saved value, the timer's included, may depend on the time passed.
        Assert.Equal(saved, Save(fresh.Soup));
    }

    [Fact]
    public void A_soup_saved_during_its_result_screen_loads_full_and_is_confirmed_again()
    {
        Dictionary<string, string> saved;
        using (var rig = new SoupManagerRig())
        {
            rig.Soup.CreateSoupOutcomeController(SoupManager.Simple);
            rig.StartSoup();
            rig.Fill();
            rig.Soup.OnSoupDucksConfirmed();
            saved = Save(rig.Soup);
        }
        // Confirming takes a soup to RewardCollected, as the second half shows, but this record
        // loads as CollectReward with its five ducks. A player who leaves during the result screen
        // therefore comes back to a full soup and confirms once more.
        Assert.Equal("4", saved["sps"]);

        using var fresh = new SoupManagerRig();
        fresh.Soup.Load(ThroughJson(saved));
        Assert.Equal(State.CollectReward, fresh.Soup.CurrentSoupState);
        Assert.Equal(5, fresh.Soup.SoupDucks.Count);

        fresh.Soup.OnSoupDucksConfirmed();
        Assert.Equal(State.RewardCollected, fresh.Soup.CurrentSoupState);
        // Nothing here creates an outcome controller in the fresh rig, so the one that gives this
        // genome must come from the load or from confirming the loaded soup.
        Assert.NotNull(fresh.Soup.SoupOutcomeController!.GetRewardDNA());
    }

    [Fact]
    public void A_duck_record_that_does_not_load_is_skipped_warned_and_written_back_after_the_loaded_ducks()
    {
        using var rig = new SoupManagerRig();
        Dictionary<string, string> duck = new(StringComparer.Ordinal);
        // The duck is saved on its own to get the very text the soup writes for it, which the last
        // assertion compares.
        rig.Duck(3, "h1 b1 w1").Save(duck, true);
        string good = JSON.Serialise(duck);

        // Only the middle of the three records can be read: spd0 is not JSON, and spd2 parses but
        // holds nothing except an ID. One bad record must not stop the ones after it from loading.
        rig.Soup.Load(Map(("sps", "2"), ("spdCount", "3"), ("spd0", "not a record"), ("spd1", good), ("spd2", """{"ID":"4"}""")));

        Assert.Equal([3], rig.Soup.SoupDucks.Select(d => d.ID));
        Assert.Contains(rig.Warnings, w => w.Contains("\"spd0\" does not load", StringComparison.Ordinal));
        Assert.Contains(rig.Warnings, w => w.Contains("\"spd2\" does not load", StringComparison.Ordinal));
        Dictionary<string, string> saved = Save(rig.Soup);
        // Failed records are kept as they were and move behind the ducks that loaded: the good one
        // goes from spd1 to spd0, the first failure from spd0 to spd1, and the last stays at spd2.
        // The count stays 3, not 1, so it still covers the failed ones.
        Assert.Equal(("3", good, "not a record", """{"ID":"4"}"""), (saved["spdCount"], saved["spd0"], saved["spd1"], saved["spd2"]));
    }

    /// <summary>
    /// Each case gives one bad value and leaves the others out of the record. For the state, 9 and
    /// -1 are whole numbers that match no state, while "two" is no number at all, and the warnings
    /// tell these apart.
    /// </summary>
    [Theory]
    [InlineData("sps", "9", "is not one it has")]
    [InlineData("sps", "-1", "is not one it has")]
    [InlineData("sps", "two", "is not a whole number")]
    [InlineData("spt", "a clock", "is not a timer record")]
    [InlineData("sph", "maybe", "is not True or False")]
    public void A_value_that_does_not_read_keeps_the_soup_as_it_was_with_a_warning(string key, string value, string warning)
    {
        using var rig = new SoupManagerRig();
        // Started before loading, so that a bad timer record has something to spoil: a load that
        // reset the timer would no longer leave 600 seconds.
        rig.Cooldown.SoupCooldownTimer.StartTimer(600);

        rig.Soup.Load(Map((key, value)));

        Assert.Contains(rig.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        Assert.Equal(State.Waiting, rig.Soup.CurrentSoupState);
        Assert.Equal(600, rig.Cooldown.TimeRemaining());
        Assert.False(rig.Soup.HasMadeSoup);
    }

    [Fact]
    public void A_complete_cooldown_in_the_save_makes_a_waiting_soup_ready()
    {
        using var rig = new SoupManagerRig();
        var done = new KIVTimer();
        done.CompleteTimer();

        // State 0 is Waiting, but the timer record says the wait is over. Loading must combine the
        // two and move the soup on, not just restore the state as saved.
        rig.Soup.Load(Map(("sps", "0"), ("spt", JSON.Serialise(done.Save()))));

        Assert.Equal(State.ReadyAndWaiting, rig.Soup.CurrentSoupState);
    }

    // ---- the soup egg ----

    public static TheoryData<int, string, int, string, string?> EggKinds => new()
    {
        { (int)Outcome.PRIMARY_SUCCESS, "SoupSuccess", 9, "general.duck_rarity_soupsuccess", "SoupSuccess" },
        { (int)Outcome.SECONDARY_SUCCESS, "SoupSuccess", 9, "general.duck_rarity_soupsuccess", "SoupSuccess" },
        { (int)Outcome.RANDOM_TOOMANY, "SoupRandom", 10, "general.duck_rarity_souprandom", null },
        { (int)Outcome.RANDOM_UNLUCKY, "SoupRandom", 10, "general.duck_rarity_souprandom", null },
        { (int)Outcome.TOTAL_RANDOM, "SoupRandom", 10, "general.duck_rarity_souprandom", null },
    };

    /// <summary>
    /// Both successes share one kind and the three random outcomes the other, so the five rows
    /// cover two looks, rarities and names.
    /// </summary>
    [Theory]
    [MemberData(nameof(EggKinds))]
    public void The_outcome_decides_the_eggs_kind_its_analytics_rarity_name_and_saved_type(int outcome, string kind, int rarity, string nameKey, string? savedType)
    {
        using var rig = new SoupManagerRig();
        DuckDNA dna = rig.Catalogue.Dna("h1", "b2", "w3");

        SoupEgg egg = rig.Eggs.SpawnSoupEgg(dna, (Outcome)outcome)!;
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        egg.Save(saved, true);

        Assert.Equal((kind, rarity, nameKey), (egg.SoupType.ToString(), egg.AnalyticsRarity, egg.GetNameKey()));
        // A null expectation means that the record has no ST key. Only the success kind is
        // written, and a record without ST must load as SoupRandom, which the comparison after
        // loading checks.
        Assert.Equal(savedType, saved.GetValueOrDefault("ST"));
        Assert.Equal("h1", saved["SDEHead"]);
        Assert.True(egg.AnimatorBools[SoupEgg.ControllerIsMonsterEgg]);
        Assert.True(egg.JumpedFromHole);
        Assert.Equal("EggSpriteSet_Soup", egg.CurrentSprites?.Name); // the shipped soup look, whatever the kind

        // This egg never passes through the spawner, so what is checked on it comes from the
        // record or from Load itself.
        var loaded = new SceneObject("Loaded").Add<SoupEgg>();
        loaded.Load(saved.ToDictionary(e => e.Key, e => (object?)e.Value));
        Assert.Equal((egg.SoupType, "h1 b2 w3"), (loaded.SoupType, SoupCatalogue.Parts(loaded.DuckDNA!)));
        // The next test gives a first random egg 120 seconds, yet the loaded egg reports 900, the
        // same total as a later egg's.
        Assert.Equal(900, loaded.TotalIncubationTime);
        Assert.Equal("EggSpriteSet_Soup", loaded.CurrentSprites?.Name);
    }

    /// <summary>
    /// In figures, floor(3 + 1.414 x 2) = floor(5.828) = 5 for two minutes, and floor(3 + 3.873 x
    /// 2) = floor(10.746) = 10 for fifteen.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 120, 5)]   // the first soup egg: 2 minutes left: floor(3 + sqrt 2 x 2)
    [InlineData(false, 30f, 120, 5)]  // 90 s left is still 2 minutes
    [InlineData(false, 120f, 120, 3)] // nothing left: the offset alone
    [InlineData(true, 0f, 900, 10)]   // a later soup egg: the row's 15 minutes: floor(3 + sqrt 15 x 2)
    public void A_soup_egg_incubates_for_its_time_and_prices_its_skip_by_the_minutes_left(bool madeSoupBefore, float skipped, int incubation, int cost)
    {
        using var rig = new SoupManagerRig();
        // A record with only sph set marks the soup as made before, and that is what turns the
        // short first incubation into the row's full time.
        if (madeSoupBefore)
            rig.Soup.Load(Map(("sph", "True")));

        SoupEgg egg = rig.Eggs.SpawnSoupEgg(rig.Catalogue.Dna("h1", "b1", "w1"), Outcome.TOTAL_RANDOM)!;
        egg.SkipTime(skipped);

        // Skipping reduces the time left, never the starting time or the total, so both must still
        // show the full incubation here.
        Assert.Equal((incubation, (float)incubation), (egg.IncubationStartedWith, egg.TotalIncubationTime));
        Assert.Equal(cost, egg.CalculateTimeSkipPCCost());
    }

    [Fact]
    public void With_the_soup_buffet_any_skip_hatches_the_egg_at_once()
    {
        using var rig = new SoupManagerRig();
        SoupEgg egg = rig.Eggs.SpawnSoupEgg(rig.Catalogue.Dna("h1", "b1", "w1"), Outcome.TOTAL_RANDOM)!;
        egg.SkipTime(10f);
        Assert.False(egg.Ready);
        // Without the buffet a skip takes off just its own seconds: 120 - 10 = 110.
        Assert.Equal(110, egg.GetSecondsRemaining());

        // The buffet is asked about when time is skipped, not when the egg is spawned, so turning
        // it on now makes a one-second skip clear all 110 seconds left.
        egg.OwnsSoupBuffet = () => true;
        egg.SkipTime(1f);
        rig.Host.Step(); // the egg hears its timer end

        Assert.True(egg.Ready);
        Assert.Equal(0, egg.GetSecondsRemaining());
    }

    [Fact]
    public void The_egg_becomes_ready_when_its_incubation_ends_on_the_clock()
    {
        using var rig = new SoupManagerRig();
        SoupEgg egg = rig.Eggs.SpawnSoupEgg(rig.Catalogue.Dna("h1", "b1", "w1"), Outcome.TOTAL_RANDOM)!;

        // The first egg takes 120 seconds, so 119 and then one more check both sides of the moment
        // it becomes ready.
        rig.Clock.Run(119);
        Assert.False(egg.Ready);
        rig.Clock.Run(1);
        Assert.True(egg.Ready);
    }

    [Fact]
    public void An_egg_without_a_genome_is_reported_and_hatches_a_placeholder_made_of_the_base_parts()
    {
        using var rig = new SoupManagerRig();
        var crashes = new CrashReportRecorder();
        CrashReporter.For(rig.Host).Sink = crashes;
        // Two messages are logged, but only the second is also sent to the crash reporter, as the
        // last assertion shows.
        rig.Expect("Tried to load Soup Egg but Soup Egg Data was not found. Will have to generate random egg contents.");
        rig.Expect("Tried to load Soup Egg DNA was not found. Will have to generate random egg contents.");

        var egg = new SceneObject("Egg").Add<SoupEgg>();
        // The record holds a type and no genome. Loading keeps the type and leaves DuckDNA null;
        // the placeholder is made only when the egg is asked what hatches.
        egg.Load(new Dictionary<string, object?> { ["ST"] = "SoupSuccess" });
        Assert.Null(egg.DuckDNA);
        Assert.Equal(SoupEggTypes.SoupSuccess, egg.SoupType);
        DuckDNA hatched = egg.HatchGenome();

        Assert.Equal("h1 b1 w1", SoupCatalogue.Parts(hatched)); // no duck anywhere: the pools' first parts
        // Asking twice must give the same object, so the placeholder is made once and then kept.
        Assert.Same(hatched, egg.HatchGenome());
        Assert.Equal(["Tried to load Soup Egg DNA was not found. Will have to generate random egg contents."], crashes.NonFatals);
    }

    // the bred genome's mutation rolls all miss
    private static readonly float[] NoMutation = [1f, 1f, 1f, 1f, 1f, 1f];

    [Fact]
    public void A_placeholder_genome_is_bred_from_the_two_best_ducks_of_the_pit()
    {
        using var rig = new SoupManagerRig(rolls: NoMutation);
        var pitObject = new SceneObject("Pit");
        // The tag is set while the object is inactive, so it is already in place when the area is
        // activated.
        pitObject.SetActive(false);
        Area pit = pitObject.Add<Area>();
        pit.m_areaTag = AreaTags.PitArea;
        pitObject.SetActive(true);
        // scores 0, 3 and 2: the Legendary duck is the mother, the Epic one the father
        pit.GetDuckObjectsInArea().AddRange(rig.Catalogue.Ducks("h1 b1 w1", "h6 b6 w6", "h5 b5 w5"));

        DuckDNA dna = SoupEgg.GeneratePlaceholderDNA();

        // The best duck stands second in the list, so taking the first two in list order would
        // give h1 and h6 instead. The higher score must also become the mother, not just one of
        // the pair.
        Assert.Equal(("h6", "h5"), (dna.MotherHeadTrait!.StringID, dna.FatherHeadTrait!.StringID));
    }

    [Fact]
    public void A_placeholder_genome_with_one_colony_duck_has_it_as_both_parents()
    {
        using var rig = new SoupManagerRig(rolls: NoMutation);
        DuckManager ducks = new SceneObject("Ducks").Add<DuckManager>();
        // This test sets up no pit, so the single duck in the DuckManager's list is all there is
        // to breed from.
        ducks.DuckList.Add(rig.Catalogue.Duck("h3 b4 w2"));

        DuckDNA dna = SoupEgg.GeneratePlaceholderDNA();

        Assert.Equal(("h3", "h3"), (dna.MotherHeadTrait!.StringID, dna.FatherHeadTrait!.StringID));
    }

    [Fact]
    public void Spawning_without_a_genome_is_reported_and_makes_no_second_soup_egg()
    {
        using var rig = new SoupManagerRig();
        var crashes = new CrashReportRecorder();
        CrashReporter.For(rig.Host).Sink = crashes;
        rig.Expect("Tried to spawn a Soup egg but did not have valid DNA for the egg!");
        rig.Expect("Tried to create Soup Egg with null DNA! Generating placeholder data.");

        SoupEgg first = rig.Eggs.SpawnSoupEgg(null, Outcome.TOTAL_RANDOM)!;
        Assert.Equal("h1 b1 w1", SoupCatalogue.Parts(first.DuckDNA!));
        Assert.True(rig.Eggs.HasSoupEgg());

        // With a soup egg already there, the call returns null and not the existing egg, so
        // callers must be ready for null. The list still holds one egg.
        Assert.Null(rig.Eggs.SpawnSoupEgg(null, Outcome.TOTAL_RANDOM));
        Assert.Single(rig.Eggs.Eggs);
        Assert.Equal(3, crashes.NonFatals.Count);
    }

    [Theory]
    [InlineData("SoupRandom", "SoupRandom")]
    [InlineData("SoupSuccess", "SoupSuccess")]
    [InlineData("Epic", "SoupSuccess")]  // not a soup kind
    [InlineData(null, "SoupSuccess")]    // an old record without one
    public void An_old_soup_egg_record_keeps_its_genome_and_turns_its_rarity_into_the_type(string? rarity, string type)
    {
        using var rig = new SoupManagerRig();
        var old = new Dictionary<string, object?>(StringComparer.Ordinal) { ["ET"] = "2", ["Time"] = "40" };
        var genome = new Dictionary<string, string>(StringComparer.Ordinal);
        rig.Catalogue.Dna("h2", "b3", "w4").Save(genome, "SDE", false);
        // The genome writes its keys with the prefix SDE into a text map, and they are copied one
        // by one because the old record holds object values.
        foreach ((string key, string value) in genome)
            old[key] = value;
        if (rarity is not null)
            old["Rarity"] = rarity;

        // The egg is made with new and has no scene object, so the migration has to work from the
        // record alone.
        Dictionary<string, string> migrated = new SoupEgg().MigrateOldSave(old);

        // A rarity that names a soup kind becomes the type, anything else falls back to
        // SoupSuccess. The fallback must be written out, because a record without ST loads as
        // SoupRandom.
        Assert.Equal(type, migrated["ST"]);
        Assert.Equal(("h2", "b3", "w4", "40"), (migrated["SDEHead"], migrated["SDEBody"], migrated["SDEWing"], migrated["Time"]));
    }
}
