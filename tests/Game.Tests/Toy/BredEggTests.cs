/*
 * Tests how a bred egg gets its genome: inherited parts, mutations and their sources, mutation
 * rarity, and quack values. A BreedingRig supplies scripted ints and floats and records each draw
 * from the shared random source in Calls, so a test can check both the result and the order in
 * which it was drawn. The weighted picks use a separate generator that is seeded through
 * GeneticsSeeds and do not show up in Calls. Some tests run the whole recipe through
 * GetDNARegularEgg, others call a single stage such as GetMutation or GenerateQuackData. In the
 * compared texts a star after a part id marks a mutated part.
 */
using Engine.Assets;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;
using Platform.CrashReporting;
using static Game.Tests.Toy.BreedingRig;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class BredEggTests
{
    /// <summary>
    /// Sets up a running week: the event spans all times from 0 on, the tutorial counts as done,
    /// and setId is the week's set. SOTWFirstTime is true for a week already entered, and false is
    /// the state that forces a mutation.
    /// </summary>
    private static SOTWManager WeekOfSet(BreedingRig b, string setId, bool entered = true)
    {
        SOTWManager sotw = new SceneObject("Set of the week").Add<SOTWManager>();
        sotw.m_currentEvent = new SOTWEventData("week", "hash", 0, long.MaxValue);
        sotw.TutorialComplete = () => true;
        sotw.m_sotwActive = true;
        sotw.m_savedSetId = setId;
        sotw.SOTWFirstTime = entered;
        return sotw;
    }

    [Fact]
    public void A_bred_egg_draws_from_the_shared_source_in_the_recipes_order()
    {
        // The floats serve the mutation roll (0.9, a miss), the type roll and curve (1 misses, 0.5
        // gives type 4), and the pitch roll and curve (1 misses, 0.25 gives pitch 1). The ints are
        // the slot, the weight 12 and the two word indexes. The slot is drawn even though no
        // mutation is due, so leaving that draw out would shift the later ints.
        using var b = new BreedingRig(ints: [1, 12, 100, 200], floats: [0.9f, 1f, 0.5f, 1f, 0.25f], inheritance: "0 3 1 1 1 2");
        DuckDNA mother = b.Duck("h_common", "b_common", "w_common", index: 4, tiers: (1, 2, 3));
        DuckDNA father = b.Duck("h_rare", "b_rare", "w_rare", index: 9);

        DuckDNA child = DuckDNA.GetDNARegularEgg(mother, father, DuckRarity.Common, false, b.Egg(DuckRarity.Common));

        // mutation roll, slot, quack type roll and curve, pitch roll and curve, weight, two words
        Assert.Equal(["float[0,1]", "int[0,3)", "float[0,1]", "value", "float[0,1]", "value", "int[10,20)", "int[1,337)", "int[1,329)"], b.Calls);
        Assert.Equal("h_rare b_rare w_rare", Parts(child)); // Common parts weigh 0 here
        Assert.Equal((4, 1, 12, 100, 200), (child.QuackType, child.QuackPitch, child.Weight, child.DescriptionIndex1, child.DescriptionIndex2));
        Assert.Equal(("h_common", "b_common", "w_common"), (child.MotherHeadTrait!.StringID, child.MotherBodyTrait!.StringID, child.MotherWingTrait!.StringID));
        Assert.Equal((4, (1, 2, 3), 9), (child.MotherIndex, child.MotherTiers, child.FatherIndex));
        Assert.Equal(-1, child.DuckIndex);
    }

    /// <summary>
    /// With weights "0 3 1 1 1 2" a Common part has 0 against 3 for a Rare one, so the Rare part
    /// wins from either parent. Two Cursed heads would have equal weights, yet the mother's is
    /// taken each time. When both weights are 0, the shared source picks evenly, and a scripted 1
    /// is the father's part.
    /// </summary>
    public static TheoryData<string, string, string, string, int[], string, string[]> Inheritance => new()
    {
        // case, mother's head, father's head, inheritance weights (Common..Cursed), shared draws, the head, the draws asked
        { "one part carried by both is one element", "h_rare", "h_rare", "6 3 1 1 1 2", [], "h_rare", [] },
        { "both Cursed give the mother's", "h_cursed", "c_other", "6 3 1 1 1 2", [], "h_cursed", [] },
        { "a weightless rarity never passes on", "h_common", "h_rare", "0 3 1 1 1 2", [], "h_rare", [] },
        { "also from the mother", "h_rare", "h_common", "0 3 1 1 1 2", [], "h_rare", [] },
        { "a Cursed part weighs with the Cursed row", "h_common", "h_cursed", "0 3 1 1 1 5", [], "h_cursed", [] },
        { "and loses when that row weighs 0", "h_cursed", "h_common", "6 3 1 1 1 0", [], "h_common", [] },
        { "no weight at all: a uniform pick", "h_common", "h_rare", "0 0 0 0 0 0", [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], "h_rare", ["int[0,2)"] },
        { "no mother: the father's", "", "h_rare", "6 3 1 1 1 2", [], "h_rare", [] },
        { "no father: the mother's", "h_zero", "", "6 3 1 1 1 2", [], "h_zero", [] },
    };

    [Theory]
    [MemberData(nameof(Inheritance))]
    public void A_slot_is_inherited_by_the_parts_inheritance_weights(string @case, string motherHead, string fatherHead, string weights, int[] ints, string expected, string[] calls)
    {
        using var b = new BreedingRig(ints: ints, inheritance: weights);
        // An empty id stands for a missing parent. "c_other" makes a parent with just a Cursed
        // head, a part different from h_cursed, so that the case with two Cursed heads can tell
        // whose was taken.
        DuckDNA? Parent(string head) => head.Length == 0 ? null
            : head == "c_other" ? new DuckDNA(CatalogueRig.P("c_other", -1, DuckRarity.Cursed), null, null, (0, 0, 0)) : b.Duck(head, "b_common", "w_common");
        DuckDNA? mother = Parent(motherHead), father = Parent(fatherHead);
        GeneticsSeeds.For(b.World.Host).Seed(5);

        // One right pick could be luck in a weighted draw, so the pick is repeated ten times from
        // the seeded generator.
        for (int i = 0; i < 10; i++)
            Assert.True(expected == DuckDNA.GetRandomWeightedPart(mother, father, PartType.Head)?.StringID, @case);
        Assert.Equal(calls, b.Calls.Take(calls.Length));
    }

    /// <summary>
    /// The chance is inclusive: a roll of 0.05 mutates and 0.06 does not. An upgraded egg forces
    /// the mutation only together with the setting, while the flag or a week not yet entered is
    /// enough alone.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, float, string> DueMutations => new()
    {
        // case, upgraded egg, the setting, A/B flag, set of the week ("" none, "new" not entered, "entered"), first roll (-1 none drawn), the child
        { "an upgraded egg with the setting", true, true, false, "", -1f, "h_rare* b_common w_common" },
        { "the A/B flag", false, false, true, "", -1f, "h_rare* b_common w_common" },
        { "a set of the week not entered yet", false, false, false, "new", -1f, "h_rare* b_common w_common" },
        { "an upgraded egg without the setting rolls", true, false, false, "", 0.9f, "h_common b_common w_common" },
        { "an entered set of the week rolls", false, false, false, "entered", 0.9f, "h_common b_common w_common" },
        { "a roll at the chance mutates", false, false, false, "", 0.05f, "h_rare* b_common w_common" },
        { "a roll above it does not", false, false, false, "", 0.06f, "h_common b_common w_common" },
    };

    [Theory]
    [MemberData(nameof(DueMutations))]
    public void A_mutation_is_forced_without_a_roll_or_rolled_against_the_eggs_chance(string @case, bool upgraded, bool setting, bool abFlag, string week, float roll, string expected)
    {
        float[] sources = [1f, 1f, 1f]; // the three source rolls miss (the weight manager is absent)
        float[] quack = [1f, 0f, 1f, 0f];
        bool mutates = expected.Contains('*', StringComparison.Ordinal);
        // The script follows the branch taken. A forced mutation has no chance roll and begins
        // with the source rolls, a rolled mutation has the chance roll before them, and a miss
        // goes from the chance roll straight to the quack draws. One float too many or too few
        // would shift the values that follow.
        float[] floats = roll < 0 ? [.. sources, .. quack] : mutates ? [roll, .. sources, .. quack] : [roll, .. quack];
        using var b = new BreedingRig(ints: [0], floats: floats, upgradedForcesMutation: setting);
        if (abFlag)
            new SceneObject("AB").Add<ABTestingManager>().IsForcingAMutation = true;
        if (week.Length > 0)
            WeekOfSet(b, "red", entered: week == "entered");
        // The same duck serves as both parents, so the inherited parts are certain and a
        // difference in the child comes from the mutation.
        DuckDNA parent = b.Duck("h_common", "b_common", "w_common");

        DuckDNA child = DuckDNA.GetDNARegularEgg(parent, parent, DuckRarity.Common, upgraded, b.Egg(DuckRarity.Common));

        Assert.True(expected == Parts(child), @case + ": " + Parts(child));
        // Without a chance roll the first draw is the slot, which proves that a forced mutation
        // skipped the roll and did not just win it.
        Assert.Equal(roll < 0 ? "int[0,3)" : "float[0,1]", b.Calls[0]);
        Assert.True(child.HasMutated == mutates);
    }

    [Fact]
    public void Without_parents_every_slot_is_its_pools_default_and_nothing_mutates()
    {
        using var b = new BreedingRig(ints: [2], floats: [0f]); // the roll says due
        DuckDNA child = DuckDNA.GetDNARegularEgg(null, null, DuckRarity.Common, true, null);

        Assert.Equal("h_common b_common w_common", Parts(child));
        // The two quack inheritance rolls are missing here because there is nobody to inherit
        // from. The chance roll and the slot are still drawn, although the roll of 0 leads to no
        // mutation.
        Assert.Equal(["float[0,1]", "int[0,3)", "value", "value", "int[10,20)", "int[1,337)", "int[1,329)"], b.Calls);
        Assert.Equal((-1, -1), (child.MotherIndex, child.FatherIndex));
        Assert.Null(child.MotherHeadTrait);
    }

    [Fact]
    public void A_scripted_egg_keeps_its_parts_and_badges_while_the_real_parents_are_recorded()
    {
        using var b = new BreedingRig(ints: [0], floats: [0f, 1f, 0f, 1f, 0f]); // due, by the roll
        // The scripted egg is looked up by this counter, so the egg stored under 5 must be used
        // and the one under 6 must not.
        new SceneObject("User").Add<UserManager>().m_duckIDCounter = 5;
        ForcedEggManager forced = new SceneObject("Forced eggs").Add<ForcedEggManager>();
        forced.SetForcedEgg(5, b.Duck("h_zero", "b_epic", "w_epic"), PartType.Wing, PartType.Body);
        forced.SetForcedEgg(6, b.Duck("h_rare", "b_rare", "w_rare"));
        DuckDNA mother = b.Duck("h_common", "b_common", "w_common", index: 1), father = b.Duck("h_rare", "b_rare", "w_rare", index: 2);

        DuckDNA child = DuckDNA.GetDNARegularEgg(mother, father, DuckRarity.Common, false, b.Egg(DuckRarity.Common));

        // The roll was due and the scripted slot 0 is the head, yet the head has no star: the
        // badges come from the scripted egg alone.
        Assert.Equal("h_zero b_epic* w_epic*", Parts(child));
        // The recorded traits are those of the real father, b_rare, not the b_epic that the child
        // carries.
        Assert.Equal((1, 2, "b_rare"), (child.MotherIndex, child.FatherIndex, child.FatherBodyTrait!.StringID));
        // The parts come back as body, then wing, although they were given as wing, then body.
        Assert.Equal([PartType.Body, PartType.Wing], forced.GetMutations(5));
    }

    [Theory]
    [InlineData("ev", "h_zero b_rare* w_rare*")]
    [InlineData("unknown", "h_cursed b_common w_common")] // finished as inherited: no rule, no re-roll
    public void A_monster_egg_gets_the_events_head_and_a_body_and_wing_mutated_from_the_last_fed_ducks(string holeEvent, string expected)
    {
        using var b = new BreedingRig(ints: [0], floats: [0.9f, 1f, 0f, 1f, 0f]);
        HoleEventManager hole = new SceneObject("Hole").Add<HoleEventManager>();
        hole.m_holeEventDatabase.m_events.Add(new HoleEventDatabaseObject { m_id = "ev", m_eggHeadIds = ["h_zero"] });
        // The body and wing of this duck are what the event egg's mutations start from: b_common
        // and w_common become b_rare and w_rare.
        hole.m_lastTraits[0] = b.Duck("h_common", "b_common", "w_common");
        // The rule matches the bodies of both parents, so a child with b_epic would reveal that
        // the special rules had run. Neither kind of monster egg may show it.
        b.Genetics.Parameters.m_specialRules.m_specialPartRules.Add(new SpecialPartRule { m_partType = PartType.Body, ParentPart1 = "b_common", ParentPart2 = "b_common", OutputPart = "b_epic" });
        DuckDNA parent = b.Duck("h_cursed", "b_common", "w_common");

        DuckDNA child = DuckDNA.GetDNARegularEgg(parent, parent, DuckRarity.Common, false, b.Egg(DuckRarity.Common, holeEvent));

        Assert.Equal(expected, Parts(child));
        // The ordinary recipe makes nine shared draws. A known event adds one, the pick among its
        // head ids, while an unknown event adds none and logs a warning.
        Assert.Equal(holeEvent == "ev" ? 10 : 9, b.Calls.Count);
        if (holeEvent == "ev")
            Assert.Equal("int[0,1)", b.Calls[9]); // the event's head, after the recipe's own draws
        else
            Assert.Contains(b.World.Log.Warnings, w => w.Contains("\"unknown\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_special_rule_gives_its_part_and_ends_the_recipe_before_the_cursed_head()
    {
        using var b = new BreedingRig(ints: [0], floats: [0.9f, 1f, 0f, 1f, 0f]);
        // The rule names b_rare first, but here the father has it and the mother has b_common, so
        // a rule must match the parents in either order.
        b.Genetics.Parameters.m_specialRules.m_specialPartRules.Add(new SpecialPartRule { m_partType = PartType.Body, ParentPart1 = "b_rare", ParentPart2 = "b_common", OutputPart = "b_epic" });

        DuckDNA child = DuckDNA.GetDNARegularEgg(b.Duck("h_cursed", "b_common", "w_common"), b.Duck("h_cursed", "b_rare", "w_common"), DuckRarity.Common, false, b.Egg(DuckRarity.Common));

        // Two Cursed parents would normally lead to a new head. That h_cursed stays shows that the
        // recipe stopped after the rule, and the body from the rule does not count as a mutation.
        Assert.StartsWith("h_cursed b_epic w_common", Parts(child), StringComparison.Ordinal);
        Assert.False(child.HasMutated);
    }

    [Fact]
    public void An_inherited_cursed_head_is_re_rolled_unweighted_even_without_a_due_mutation()
    {
        // The roll of 0.9 is not due and the drawn slot 1 is the body, so a changed head can only
        // come from the Cursed re-roll.
        using var b = new BreedingRig(ints: [1], floats: [0.9f, 1f, 0f, 1f, 0f]);
        b.Weights(1f, 1f, 1f); // every weighted source would be tried: the re-roll is unweighted

        DuckDNA child = DuckDNA.GetDNARegularEgg(b.Duck("h_cursed", "b_common", "w_common"), b.Duck("h_cursed", "b_common", "w_common"), DuckRarity.Common, false, b.Egg(DuckRarity.Common));

        Assert.Equal("h_rare* b_common w_common", Parts(child));
        Assert.Equal(9, b.Calls.Count); // no source rolls were drawn
    }

    /// <summary>
    /// The rolls belong, in order, to the set of the week, the colony and the dominant gene, each
    /// with a weight of 0.5 here. A roll of 0.5 hits and 1 misses, and the first source that hits
    /// and has a fitting part wins. The blue set hits with its roll but has no Rare wing, so the
    /// choice passes on to the colony.
    /// </summary>
    public static TheoryData<string, float[], int[], string, string, string> Sources => new()
    {
        // case, the three source rolls, shared draws, the week's set, the wing, the source
        { "the set of the week first, outside the candidates", [0.5f, 0.5f, 0.5f], [0], "red", "w_rare*", "SOTW" },
        { "a week set without such a part: the colony next", [0.5f, 0.5f, 0.5f], [], "blue", "w_common*", "ColonyWeighted" },
        { "the colony", [1f, 0.5f, 0.5f], [], "red", "w_common*", "ColonyWeighted" },
        { "the dominant gene, outside the candidates", [1f, 1f, 0.5f], [], "red", "w_rare*", "DominantGene" },
        { "unweighted", [1f, 1f, 1f], [], "red", "w_common*", "Unweighted" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_weighted_mutation_tries_the_sources_in_order_by_their_rolls(string @case, float[] rolls, int[] ints, string week, string expected, string source)
    {
        using var b = new BreedingRig(ints: ints, floats: rolls);
        b.Weights(0.5f, 0.5f, 0.5f);
        WeekOfSet(b, week);
        Area main = b.World.AddArea(AreaTags.MainArea);
        b.World.Populate(main, (1, "h_rare", "b_common", "w_common"), (2, "h_common", "b_rare", "w_common")); // red_b's wing is missing
        DuckDNA genome = b.Duck("h_common", "b_common", "w_rare");
        // A Common egg looks for a Rare wing, but the mother has w_rare, so the candidates drop to
        // w_common. The set of the week and the dominant gene ignore that exclusion, which is why
        // these two sources give w_rare and the others w_common.
        DuckDNA mother = b.Duck("h_common", "b_common", "w_rare"), father = b.Duck("h_common", "b_common", "w_epic");

        DuckDNA.MutationType type = DuckDNA.GetMutation(genome, mother, father, b.Egg(DuckRarity.Common), PartType.Wing, DuckRarity.Common, true);

        Assert.True(source == type.ToString() && Parts(genome).EndsWith(expected, StringComparison.Ordinal), @case + ": " + type + " " + Parts(genome));
        // The three rolls are drawn before a source is tried, so their number does not depend on
        // which source wins.
        Assert.Equal(["float[0,1]", "float[0,1]", "float[0,1]"], b.Calls.Take(3));
        string[] lines = b.World.Log.Lines;
        if (week == "blue")
            Assert.Contains(b.World.Log.Warnings, l => l.EndsWith("Mutation: no Wing type part for set of the week ID: blue", StringComparison.Ordinal));
        string line = source switch
        {
            "SOTW" => "Mutation: Wing type part for set of the week ID: red",
            "ColonyWeighted" => "Mutation: Wing type part was colony weighted",
            "DominantGene" => "Mutation: Wing type part was dominant gene",
            _ => "Mutation: Wing was an unweighted mutation",
        };
        Assert.Contains(lines, l => l.Contains("[LimitedTimeEvents]", StringComparison.Ordinal) && l.EndsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_newer_mutation_sources_switched_off_a_weighted_mutation_is_the_set_of_the_week_or_unweighted()
    {
        string data = Game.Tests.RemoteConfig.RemoteConfigRig.NewDataPath();
        Directory.CreateDirectory(Path.Combine(data, "RemoteConfig"));
        // Writes the settings to the cache file before the world starts, so the manager reads the
        // disabled feature from kept values without a server.
        var kept = new System.Text.Json.Nodes.JsonObject
        {
            ["values"] = new System.Text.Json.Nodes.JsonObject
            {
                [RemoteConfigManager.TestGroupKey] = Game.Tests.RemoteConfig.RemoteConfigRig.Group("Test"),
                [RemoteConfigManager.TestsKey] = Game.Tests.RemoteConfig.RemoteConfigRig.TestList(
                    Game.Tests.RemoteConfig.RemoteConfigRig.TestEntry("T", "2099-01-01T00:00:00Z", disable: "MUTATIONS_1_27")),
            },
        };
        File.WriteAllText(Path.Combine(data, "RemoteConfig", Platform.RemoteConfig.HostedRemoteConfig.CacheFileName), kept.ToJsonString());
        try
        {
            // The first mutation uses 1, 0.5, 0.5, where the colony and the dominant gene would
            // both hit if they were switched on. The second uses 0.5, 1, 1, where just the set of
            // the week hits.
            using var b = new BreedingRig(ints: [0], floats: [1f, 0.5f, 0.5f, 0.5f, 1f, 1f], dataPath: data);
            RemoteConfigManager remote = new SceneObject("Remote config").Add<RemoteConfigManager>();
            b.World.Host.RunUntilDone(remote.Initialisation);
            b.World.Host.RunUntilDone(b.World.Host.Invoke(() => remote.RequestRemoteConfig("0"))); // the kept values, no backend user
            // Confirms that the kept settings were really read. Otherwise the results below would
            // say nothing about the switch.
            Assert.True(remote.IsFeatureDisabled(FeatureFlag.MUTATIONS_1_27));
            b.Weights(0.5f, 0.5f, 0.5f);
            WeekOfSet(b, "red");
            Area main = b.World.AddArea(AreaTags.MainArea);
            b.World.Populate(main, (1, "h_rare", "b_common", "w_common"), (2, "h_common", "b_rare", "w_common"));
            DuckDNA mother = b.Duck("h_common", "b_common", "w_rare"), father = b.Duck("h_common", "b_common", "w_epic");

            // GetMutation changes the genome it is given, so each call gets a fresh one.
            DuckDNA first = b.Duck("h_common", "b_common", "w_rare"), second = b.Duck("h_common", "b_common", "w_rare");
            DuckDNA.MutationType colonyAndGeneRolls = DuckDNA.GetMutation(first, mother, father, b.Egg(DuckRarity.Common), PartType.Wing, DuckRarity.Common, true);
            DuckDNA.MutationType weekRoll = DuckDNA.GetMutation(second, mother, father, b.Egg(DuckRarity.Common), PartType.Wing, DuckRarity.Common, true);

            Assert.Equal((DuckDNA.MutationType.Unweighted, "w_common*"), (colonyAndGeneRolls, Parts(first).Split(' ')[2]));
            Assert.Equal((DuckDNA.MutationType.SOTW, "w_rare*"), (weekRoll, Parts(second).Split(' ')[2]));
        }
        finally
        {
            // The rig is declared inside the try block and is disposed at its end, so the folder
            // is deleted after the world that used it is gone.
            Game.Tests.RemoteConfig.RemoteConfigRig.DeleteFolder(data);
        }
    }

    [Fact]
    public void Candidates_are_of_the_mutation_rarity_outside_the_parents_parts_then_one_rarity_lower()
    {
        using var b = new BreedingRig(floats: [1f, 1f, 1f]);
        DuckDNA genome = b.Duck("h_common", "b_common", "w_rare");
        DuckDNA mother = b.Duck("h_common", "b_common", "w_rare"), father = b.Duck("h_common", "b_common", "w_epic");

        // a Rare egg mutates to Epic: w_epic is the father's, so one lower: Rare, which is the mother's: none left
        Assert.Equal(DuckDNA.MutationType.Error, DuckDNA.GetMutation(genome, mother, father, b.Egg(DuckRarity.Rare), PartType.Wing, DuckRarity.Common, true));
        // The search goes down one rarity and no further: w_common belongs to neither parent but
        // is not reached from Epic. On Error the genome is left as it was, so the next check can
        // use it again.
        Assert.Equal("h_common b_common w_rare", Parts(genome));
        Assert.Contains(b.World.Log.Warnings, w => w.Contains("No Wing part of rarity Epic could mutate", StringComparison.Ordinal));

        // a Common egg mutates to Rare: the mother's w_rare is out, one lower is w_common
        b.Random.Calls.Clear();
        // The first call used up the three scripted rolls, so the second gets a new source with
        // three misses of its own.
        var again = new RecordingRandom(floats: [1f, 1f, 1f]);
        b.Genetics.Random = again;
        Assert.Equal(DuckDNA.MutationType.Unweighted, DuckDNA.GetMutation(genome, mother, father, b.Egg(DuckRarity.Common), PartType.Wing, DuckRarity.Common, true));
        Assert.Equal("h_common b_common w_common*", Parts(genome));
    }

    /// <summary>
    /// The cap is one rarity above the egg, but at most Exotic. The uniform draws show it, as their
    /// upper bound is exclusive: int[0,2) is Common or Rare. Of the row's numbers, the sixth weighs
    /// Exotic, as the Cursed egg row shows. The later numbers count for the parents' parts, and a
    /// part above the cap is counted at the cap, so Exotic parts under a Rare egg favour Epic.
    /// </summary>
    public static TheoryData<string, string, string, string[], string> Rarities => new()
    {
        // case, egg rarity, parents' parts rarity ("" none), the egg row, the rarity drawn (or the uniform draw asked)
        { "a Common egg draws Common to Rare", "Common", "", ["RegularEgg,Common,0,0,0,0,0,0,0,0,0,0,0"], "int[0,2)" },
        { "a Rare egg Common to Epic", "Rare", "", ["RegularEgg,Rare,0,0,0,0,0,0,0,0,0,0,0"], "int[0,3)" },
        { "a Legendary egg Common to Exotic", "Legendary", "", ["RegularEgg,Legendary,0,0,0,0,0,0,0,0,0,0,0"], "int[0,5)" },
        { "an Exotic egg too", "Exotic", "", ["RegularEgg,Exotic,0,0,0,0,0,0,0,0,0,0,0"], "int[0,5)" },
        { "a Cursed egg too: never Cursed", "Cursed", "", ["RegularEgg,Cursed,0,0,0,0,0,10,0,0,0,0,0"], "Exotic" },
        { "weights above the cap do not count", "Common", "", ["RegularEgg,Common,0,0,0,10,10,10,0,0,0,0,0"], "int[0,2)" },
        { "Exotic parent parts under a Rare egg weigh on Epic", "Rare", "Exotic", ["RegularEgg,Rare,0,0,0,0,0,0,0,0,5,0,1"], "Epic" },
        { "a parent part's own rarity below the cap", "Epic", "Rare", ["RegularEgg,Epic,0,0,0,0,0,0,0,4,0,0,0"], "Rare" },
        { "Cursed parent parts add nothing", "Rare", "Cursed", ["RegularEgg,Rare,0,0,0,0,0,0,5,5,5,5,5"], "int[0,3)" },
    };

    [Theory]
    [MemberData(nameof(Rarities))]
    public void The_mutation_rarity_is_drawn_up_to_one_above_the_egg_with_the_parents_weights(string @case, string eggRarity, string parentRarity, string[] rows, string expected)
    {
        using var b = new BreedingRig(eggs: rows);
        DuckDNA? parent = parentRarity.Length == 0 ? null : new DuckDNA(
            CatalogueRig.P("ph", -1, Enum.Parse<DuckRarity>(parentRarity)), CatalogueRig.P("pb", -1, Enum.Parse<DuckRarity>(parentRarity)), CatalogueRig.P("pw", -1, Enum.Parse<DuckRarity>(parentRarity)), (0, 0, 0));
        GeneticsSeeds.For(b.World.Host).Seed(11);

        DuckRarity drawn = DuckDNA.GetMutationRarity(parent, parent, b.Egg(Enum.Parse<DuckRarity>(eggRarity)), DuckRarity.Common);

        // When every usable weight is 0, the rarity comes from one even draw on the shared source.
        // A weighted pick leaves Calls empty, because it uses the separately seeded generator.
        if (expected.StartsWith("int", StringComparison.Ordinal))
            Assert.True(b.Calls.SequenceEqual([expected]) && drawn == DuckRarity.Common, @case + ": " + string.Join(",", b.Calls));
        else
            Assert.True(drawn.ToString() == expected && b.Calls.Count == 0, @case + ": " + drawn);
    }

    [Fact]
    public void Without_an_egg_the_backup_rarity_row_is_used_and_the_miss_is_reported_not_thrown()
    {
        // The table has a row for the backup rarity only, with its one weight on Epic, so the
        // result must be Epic whatever the generator draws.
        using var b = new BreedingRig(eggs: ["RegularEgg,Rare,0,0,0,7,0,0,0,0,0,0,0"]);
        var crashes = new CrashReportRecorder();
        CrashReporter.For(b.World.Host).Sink = crashes;
        b.World.Log.Expect("GetMutationRarity was missing targetEgg");

        Assert.Equal(DuckRarity.Epic, DuckDNA.GetMutationRarity(null, null, null, DuckRarity.Rare));
        Assert.Equal(["GetMutationRarity was missing targetEgg"], crashes.NonFatals);
    }

    /// <summary>
    /// The mother has type 3 and pitch 6, the father 7 and 2, and the two values are rolled for
    /// separately. In the first case both rolls hit, pick 1 takes the father's 7 and pick 0 the
    /// mother's 6. For Rare as the highest rarity a roll of 0.1 still inherits and 0.11 does not,
    /// while with a Cursed part even 0.5 does.
    /// </summary>
    public static TheoryData<string, string, string, float[], int[], string, string[]> Quacks => new()
    {
        // case, mother's parts, father's parts, rolls and curve values, picks, (type, pitch), draws asked
        { "both inherited, the parent picked each time", "h_common", "h_rare", [0.1f, 0.05f], [1, 0], "(7, 6)", ["float[0,1]", "int[0,2)", "float[0,1]", "int[0,2)"] },
        { "above the chance of the highest rarity: the curves", "h_common", "h_rare", [0.11f, 0.5f, 0.2f, 0.25f], [], "(4, 1)", ["float[0,1]", "value", "float[0,1]", "value"] },
        { "a Cursed part raises the chance to the Cursed row", "h_common", "h_cursed", [0.5f, 0.5f], [0, 0], "(3, 6)", ["float[0,1]", "int[0,2)", "float[0,1]", "int[0,2)"] },
        { "one parent needs no pick", "h_common", "", [0f, 1f, 1f], [], "(3, 4)", ["float[0,1]", "float[0,1]", "value"] },
        { "no parents: both curves", "", "", [0.5f, 1f], [], "(4, 4)", ["value", "value"] },
    };

    [Theory]
    [MemberData(nameof(Quacks))]
    public void The_quack_is_inherited_by_the_chance_of_the_parents_highest_rarity_or_drawn_from_the_curves(string @case, string motherHead, string fatherHead, float[] floats, int[] ints, string expected, string[] calls)
    {
        using var b = new BreedingRig(ints: ints, floats: floats);
        DuckDNA? mother = motherHead.Length == 0 ? null : b.Duck(motherHead, "b_common", "w_common", quack: 3, pitch: 6);
        DuckDNA? father = fatherHead.Length == 0 ? null : b.Duck(fatherHead, "b_common", "w_common", quack: 7, pitch: 2);
        var child = new DuckDNA();

        child.GenerateQuackData(mother, father);

        Assert.True(expected == (child.QuackType, child.QuackPitch).ToString(), @case + ": " + (child.QuackType, child.QuackPitch));
        Assert.Equal(calls, b.Calls);
    }

    [Fact]
    public void A_seeded_run_makes_the_same_genomes_twice()
    {
        string Run()
        {
            using var b = new BreedingRig();
            b.Genetics.Random = new SeededRandomSource(1234);
            // Both generators need a fixed seed. With just one of them seeded, either the shared
            // draws or the weighted picks could differ between the runs.
            GeneticsSeeds.For(b.World.Host).Seed(99);
            b.Weights(0.3f, 0.3f, 0.3f);
            DuckDNA mother = b.Duck("h_common", "b_rare", "w_epic"), father = b.Duck("h_rare", "b_common", "w_common");
            var lines = new List<string>();
            // The egg rarity changes in a cycle of three, and every fourth egg is upgraded. The
            // father becomes the next mother and the child the next father, so a difference in one
            // round carries on into the later ones.
            for (int i = 0; i < 30; i++)
            {
                DuckDNA child = DuckDNA.GetDNARegularEgg(mother, father, (DuckRarity)(i % 3), i % 4 == 0, b.Egg((DuckRarity)(i % 3)));
                lines.Add(Parts(child) + " " + child.QuackType + " " + child.QuackPitch + " " + child.Weight + " " + child.DescriptionIndex1);
                (mother, father) = (father, child);
            }
            return string.Join("\n", lines);
        }

        string first = Run();
        Assert.Equal(first, Run());
        // Without a mutation in the run, the equal texts would not cover the mutation draws.
        Assert.Contains("*", first, StringComparison.Ordinal); // mutations happened along the way
    }
}
