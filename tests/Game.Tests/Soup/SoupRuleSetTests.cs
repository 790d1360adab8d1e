using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using KIV;
using CosmicSoupOutcome = KIV.CosmicSoupRewardScreen.CosmicSoupOutcome;

namespace Game.Tests.Soup;

/// <summary>A headless run with the soup catalogue and odds tables whose sums are exact in binary.</summary>
internal sealed class RuleSetRig : IDisposable
{
    // parts: 2 -> .25, 3 -> .25, 4 -> .375, 5 -> .875, 6 -> .75; slots: 1 -> 0, 2 -> .125, 3 -> .25
    public static readonly SoupPartBalancingData PartOdds = SoupCatalogue.PartOdds((2, 0.25f), (3, 0.25f), (4, 0.375f), (5, 0.875f), (6, 0.75f));
    public static readonly SoupComponentBalancingData SlotOdds = SoupCatalogue.ComponentOdds((1, 0f), (2, 0.125f), (3, 0.25f));

    public RuleSetRig(IEnumerable<int>? ints = null, IEnumerable<float>? rolls = null)
    {
        Log = new LogRig();
        Context = new SceneObject("Registry").Add<GameContext>();
        Catalogue = new SoupCatalogue(Log.Host, Context, new RecordingRandom(ints, rolls));
    }

    public LogRig Log { get; }
    public GameContext Context { get; }
    public SoupCatalogue Catalogue { get; }
    public List<string> Calls => Catalogue.Random.Calls;

    public T Rules<T>() where T : ABaseSoupOutcomeController, new()
    {
        var rules = new T { PartOdds = PartOdds, ComponentOdds = SlotOdds };
        rules.Init();
        rules.ResetAllValues();
        return rules;
    }

    public void Dispose() => Log.Dispose();
}

public sealed class SoupRuleSetTests
{
    // every random genome draws its head, wing and body, then two description words
    private const int RandomDnaDraws = 5;

    private static int[] Zeros(int n) => new int[n];

    public static TheoryData<string[], float[], string, string?, int> Walks => new()
    {
        // no part of any full duck: nothing counted, nothing tried
        { ["h6 b6 w6", "h6 b6 w6"], [], "TOTAL_RANDOM", null, 0 },
        // only single parts: none is tried; the set id is the first of the order (the one counted last)
        { ["h2 b6 w6", "h6 b3 w6"], [], "TOTAL_RANDOM", "R1", 0 },
        // P1 three parts in three slots (.5): a roll below succeeds as the top count
        { ["h1 b1 w6", "h6 b6 w1"], [0.25f], "PRIMARY_SUCCESS", "P1", 1 },
        // a roll of exactly the odds fails; odds of .5 make it unlucky, and a later weak failure keeps that
        { ["h1 b1 w6", "h6 b6 w1"], [0.5f, 0f], "RANDOM_UNLUCKY", "P1", 2 },
        // P1 four parts (.625) fails, P2 two parts (.375) succeeds below the top count
        { ["h1 b1 w6", "h6 b1 w1", "h2 b2 w6"], [0.9f, 0.125f], "SECONDARY_SUCCESS", "P2", 2 },
        // three parts succeeding after a four-part failure is still secondary
        { ["h1 b1 w6", "h6 b1 w1", "h3 b3 w6", "h6 b6 w3"], [0.9f, 0.25f], "SECONDARY_SUCCESS", "R1", 2 },
        // equal counts: R1 (counted last) is tried first; the set id ends on the last tried of the top count
        { ["h2 b6 w6", "h6 b2 w6", "h3 b6 w6", "h6 b3 w6"], [0.9f, 0.9f], "TOTAL_RANDOM", "P2", 2 },
        // a failure below .5 stays total random
        { ["h2 b2 w6", "h2 b6 w6"], [0.9f], "TOTAL_RANDOM", "P2", 1 },
        // odds above 1 succeed even on a roll of 1
        { ["h1 b1 w6", "h6 b1 w1", "h6 b6 w1"], [1f], "PRIMARY_SUCCESS", "P1", 1 },
        // odds of exactly 1 fail on a roll of 1
        { ["h1 b1 w6", "h6 b1 w1", "h6 b6 w1", "h1 b6 w6"], [1f, 0.9f], "RANDOM_UNLUCKY", "P1", 2 },
        // the protoduck is never tried, but stays the set id when nothing else is
        { ["h5 b5 w6", "h6 b6 w6"], [], "TOTAL_RANDOM", ABaseSoupOutcomeController.ProtoduckId, 0 },
        { ["h5 b5 w5", "h2 b2 w6"], [0.1f], "SECONDARY_SUCCESS", "P2", 1 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_full_ducks_are_tried_most_counted_first_with_one_roll_each(string[] ducks, float[] rolls, string outcome, string? setId, int rollCount)
    {
        using var rig = new RuleSetRig(rolls: rolls);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();
        if (setId is null)
            rig.Log.Expect("Tried to get ANX data for max set but outcome controller had no data");

        rules.CalculateSoupReward(rig.Catalogue.Ducks(ducks));

        Assert.Equal((outcome, setId), (rules.GetSoupOutcome().ToString(), rules.GetSetID()));
        Assert.Equal(rollCount, rig.Calls.Count(c => c == "float[0,1]"));
        Assert.NotNull(rules.GetRewardDNA());
        Assert.Equal(setId is null ? (string.Empty, 0) : (setId, rules.PartCounts[setId]), rules.GetMaxSetData());
    }

    [Fact]
    public void Each_part_counts_for_every_full_duck_using_it_with_its_slots_in_body_head_wing_order()
    {
        using var rig = new RuleSetRig(rolls: [0.9f, 0.9f]);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();

        // the wing first in the list, yet the body is counted first within a duck
        rules.CalculateSoupReward(rig.Catalogue.Ducks("h6 b6 w1", "h1 b1 w6", "h1 b6 w6"));

        Assert.Equal(new Dictionary<string, int> { ["P1"] = 4, ["R2"] = 2 }, rules.PartCounts);
        Assert.Equal([2, 0, 1], rules.ComponentSlots["P1"]); // wing, body, head as first met; a slot once
        Assert.Equal([1], rules.ComponentSlots["R2"]);
    }

    [Fact]
    public void A_classic_success_takes_the_full_ducks_parts_and_badges_only_what_no_soup_duck_had()
    {
        using var rig = new RuleSetRig(rolls: [0f]);
        rig.Catalogue.Tiers.SetSetTier("pond", 2);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();

        rules.CalculateSoupReward(rig.Catalogue.Ducks("h2 b2 w6", "h6 b6 w6"));

        DuckDNA reward = rules.GetRewardDNA()!;
        Assert.Equal(CosmicSoupOutcome.SECONDARY_SUCCESS, rules.GetSoupOutcome());
        Assert.Equal("h2 b2 w2+", SoupCatalogue.Parts(reward));
        Assert.Equal((2, 2, 2), (reward.HeadTier, reward.BodyTier, reward.WingTier)); // tiers follow the set on a success
        Assert.False(rules.GetIncludesGrimoireDuck());
    }

    [Fact]
    public void Without_a_success_the_classic_reward_is_of_the_mean_rarity_badged_as_mutations_with_tiers_untouched()
    {
        // part rarity sums 3 and 7: 10 / 6 truncates to Rare; every full duck counts one part, so none is tried
        using var rig = new RuleSetRig();
        rig.Catalogue.Tiers.SetSetTier("reed", 2);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();

        rules.CalculateSoupReward(rig.Catalogue.Ducks("h1 b2 w6", "h6 b6 w3"));

        DuckDNA reward = rules.GetRewardDNA()!;
        Assert.Equal(CosmicSoupOutcome.TOTAL_RANDOM, rules.GetSoupOutcome());
        // the first Rare part of each pool; w3 was a soup duck's, so its badge goes
        Assert.Equal("h3* b3* w3", SoupCatalogue.Parts(reward));
        Assert.Equal((0, 0, 0), (reward.HeadTier, reward.BodyTier, reward.WingTier));
        Assert.Equal(["int[0,2)", "int[0,2)", "int[0,2)"], rig.Calls.Where(c => c.StartsWith("int", StringComparison.Ordinal)).Skip(RandomDnaDraws).Take(3));
    }

    [Fact]
    public void A_classic_soup_holding_the_winning_full_duck_is_too_many_and_keeps_its_random_reward()
    {
        using var rig = new RuleSetRig(rolls: [0f]);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();

        rules.CalculateSoupReward(rig.Catalogue.Ducks("h1 b1 w1", "h6 b6 w6"));

        Assert.Equal((CosmicSoupOutcome.RANDOM_TOOMANY, "P1"), (rules.GetSoupOutcome(), rules.GetSetID()));
        Assert.Equal("h3* b3* w3*", SoupCatalogue.Parts(rules.GetRewardDNA()!)); // badges untouched, even h1's kind
        Assert.True(rules.GetIncludesGrimoireDuck());

        rules.ResetAllValues();
        Assert.False(rules.GetIncludesGrimoireDuck()); // the next soup does not report it again
        Assert.Equal((CosmicSoupOutcome.TOTAL_RANDOM, (string?)null, (DuckDNA?)null), (rules.GetSoupOutcome(), rules.GetSetID(), rules.GetRewardDNA()));
    }

    [Theory]
    [InlineData(new[] { 2 }, "h2 b5* w2+")]    // the wing drawn: P2's head and wing
    [InlineData(new[] { 0 }, "h2 b2+ w5*")]    // the body drawn
    [InlineData(new[] { 1, 2 }, "h2 b5* w2+")] // the head it has already: drawn again
    public void A_single_slot_classic_definition_adds_a_random_second_slot(int[] slotDraws, string expected)
    {
        // two ducks with P2's head: two parts, one slot; mean rarity (0+3+3) x 2 / 6 = Epic
        int[] ints = [.. Zeros(RandomDnaDraws + 3), .. slotDraws];
        using var rig = new RuleSetRig(ints, rolls: [0f]);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();

        rules.CalculateSoupReward(rig.Catalogue.Ducks("h2 b6 w6", "h2 b6 w6"));

        Assert.Equal(CosmicSoupOutcome.SECONDARY_SUCCESS, rules.GetSoupOutcome());
        Assert.Equal(expected, SoupCatalogue.Parts(rules.GetRewardDNA()!));
        Assert.Equal([1, slotDraws[^1]], rules.ComponentSlots["P2"]); // the added slot stays in the slot map
        Assert.Equal(slotDraws.Length, rig.Calls.Count(c => c == "int[0,3)"));
    }

    public static TheoryData<string, string[], int[], float, string, string> OtherRuleSets => new()
    {
        // NO_MUTATION: one slot sets nothing; the reward is the picked soup ducks' head, body and wing
        { SoupManager.NoMutation, ["h2 b3 w4", "h2 b5 w6"], [1, 0, 1], 0f, "SECONDARY_SUCCESS", "h2 b3 w6" },
        // two slots set just those two
        { SoupManager.NoMutation, ["h2 b2 w6", "h4 b5 w3"], [1, 1, 1], 0f, "SECONDARY_SUCCESS", "h2 b2 w3" },
        // three slots set all three
        { SoupManager.NoMutation, ["h2 b2 w6", "h4 b5 w2"], [1, 1, 1], 0f, "PRIMARY_SUCCESS", "h2 b2 w2" },
        // a soup duck that is the full duck is no RANDOM_TOOMANY outside CLASSIC
        { SoupManager.NoMutation, ["h1 b1 w1", "h6 b6 w6"], [1, 1, 1], 0f, "PRIMARY_SUCCESS", "h1 b1 w1" },
        { SoupManager.BlessingsOnly, ["h1 b1 w1", "h6 b6 w6"], [1, 1, 1], 0f, "PRIMARY_SUCCESS", "h1 b1 w1" },
        // BLESSINGS_ONLY with one slot: the head and a drawn second slot (0 = body)
        { SoupManager.BlessingsOnly, ["h2 b3 w4", "h2 b5 w6"], [0, 0, 0, 0], 0f, "SECONDARY_SUCCESS", "h2 b2 w4" },
        // two slots: all three
        { SoupManager.BlessingsOnly, ["h2 b2 w6", "h4 b5 w3"], [1, 1, 1], 0f, "SECONDARY_SUCCESS", "h2 b2 w2" },
        // no success: the picked parts as they are, no badges
        { SoupManager.BlessingsOnly, ["h2 b2 w6", "h4 b5 w3"], [0, 1, 0], 0.9f, "TOTAL_RANDOM", "h2 b5 w6" },
    };

    [Theory]
    [MemberData(nameof(OtherRuleSets))]
    public void The_other_rule_sets_build_on_parts_picked_from_the_soup_ducks(string id, string[] ducks, int[] ints, float roll, string outcome, string expected)
    {
        using var rig = new RuleSetRig(ints, [roll]);
        ABaseSoupOutcomeController rules = id == SoupManager.NoMutation ? rig.Rules<NoMutationSoupOutcomeController>() : rig.Rules<BlessingsSoupOutcomeController>();

        rules.CalculateSoupReward(rig.Catalogue.Ducks(ducks));

        Assert.Equal(outcome, rules.GetSoupOutcome().ToString());
        Assert.Equal(expected, SoupCatalogue.Parts(rules.GetRewardDNA()!));
        // the picks: head, body, wing, each over the soup ducks
        Assert.Equal(["int[0,2)", "int[0,2)", "int[0,2)"], rig.Calls.Where(c => c.StartsWith("int", StringComparison.Ordinal)).Take(3));
    }

    [Fact]
    public void Simple_mixes_the_soup_ducks_parts_rerolls_a_cursed_head_and_reports_no_set()
    {
        // picks body 1 (b2), wing 0 (w1), head 0 (hx, cursed); the new genome's head 2 is h3
        int[] ints = [.. Zeros(RandomDnaDraws), 1, 0, 0, 2];
        using var rig = new RuleSetRig(ints);
        var rules = new SimpleSoupOutcomeController();
        rules.Init();
        rules.ResetAllValues();

        rules.CalculateSoupReward(rig.Catalogue.Ducks("hx b1 w1", "hx b2 w2"));

        Assert.Equal("h3 b2 w1", SoupCatalogue.Parts(rules.GetRewardDNA()!));
        Assert.Equal((CosmicSoupOutcome.TOTAL_RANDOM, (string?)null, false), (rules.GetSoupOutcome(), rules.GetSetID(), rules.GetIncludesGrimoireDuck()));
        Assert.Equal((string.Empty, 0), rules.GetMaxSetData()); // no error for SIMPLE
        Assert.Equal(["int[0,2)", "int[0,2)", "int[0,2)", "int[0,7)"], rig.Calls.Where(c => c.StartsWith("int", StringComparison.Ordinal)).Skip(RandomDnaDraws).Take(4));
    }

    [Fact]
    public void A_catalogue_of_only_cursed_draws_gives_up_the_reroll_with_a_warning_instead_of_hanging()
    {
        // every fresh genome's head is index 6, the cursed one
        int[] ints = [.. Zeros(RandomDnaDraws), 0, 0, 0, .. Enumerable.Repeat(new[] { 6, 0, 0, 0, 0 }, ASoupOutcomeController.MaxCursedRerolls).SelectMany(x => x)];
        using var rig = new RuleSetRig(ints);
        var rules = new SimpleSoupOutcomeController();
        rules.Init();

        rules.CalculateSoupReward(rig.Catalogue.Ducks("hx b1 w1"));

        Assert.Equal("hx", rules.GetRewardDNA()!.HeadTrait!.StringID);
        Assert.Contains(rig.Log.Lines, l => l.Contains("still cursed after 100 draws", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mean_rarity_truncates_over_all_parts_of_all_ducks()
    {
        using var rig = new RuleSetRig();
        // rarity sums 0, 3, 3, 6 and 4: 16 / 15 is Rare
        List<DuckV2> ducks = rig.Catalogue.Ducks("h1 b1 w1", "h6 b1 w1", "h3 b3 w3", "h6 b6 w1", "h5 b5 w1");

        Assert.Equal((int)DuckRarity.Rare, SoupOutcomeController.MeanRarity(ducks));
        Assert.Equal(0, SoupOutcomeController.MeanRarity([]));
    }

    [Fact]
    public void A_winning_full_duck_gone_from_the_book_makes_a_total_random_reward()
    {
        using var rig = new RuleSetRig(rolls: [0f]);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();
        rules.CalculateSoupReward(rig.Catalogue.Ducks("h2 b2 w6", "h6 b6 w6"));
        Assert.Equal(CosmicSoupOutcome.SECONDARY_SUCCESS, rules.GetSoupOutcome());

        rig.Catalogue.Sets.Sets.RemoveAt(0); // pond, with P2
        DuckDNA reward = rules.CreateRewardDuck(true);

        Assert.Equal(CosmicSoupOutcome.TOTAL_RANDOM, rules.GetSoupOutcome());
        Assert.Equal("h5* b5* w5*", SoupCatalogue.Parts(reward)); // the random duck unchanged, badges and all
        Assert.Contains(rig.Log.Lines, l => l.Contains("P2 is not in the set database", StringComparison.Ordinal));
    }

    [Fact]
    public void The_readout_draws_its_lines_over_one_frame()
    {
        using var rig = new RuleSetRig(rolls: [0.25f]);
        SoupOutcomeController rules = rig.Rules<SoupOutcomeController>();
        rules.CalculateSoupReward(rig.Catalogue.Ducks("h1 b1 w6", "h6 b6 w1"));

        Assert.Equal(["Part Odds: 0.25", "Component Odds: 0.25", "Total Odds: 0.5", "Roll: 0.25", "Success: True", "Soup Outcome: PRIMARY_SUCCESS", "SetID: P1"],
            rules.GuiLines());
        Assert.Empty(new SimpleSoupOutcomeController().GuiLines());
    }
}
