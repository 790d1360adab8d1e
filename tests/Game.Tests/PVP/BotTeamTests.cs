/*
 * Checks how bot teams are chosen, stored and repaired. A team database picks a team by power
 * level or by forced index, and writes itself to and from JSON maps. A replacer then swaps unknown
 * part ids for parts of a rarity whose score fits the card's average stat, and adjusts single
 * parts towards a required total. Random choices go through the static EngineRandom.Shared, which
 * a test replaces with a scripted source after building its rig. Expected totals rest on the
 * fixture scores: Common 15, Rare 25, Epic 35 and Legendary 45 a part.
 */
using Engine.Assets;
using KIV;

namespace Game.Tests.PVP;

/// <summary>Bot teams closest to a power level, forced teams, and the repair of unknown parts.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BotTeamTests
{
    // a source whose float draws are given; integer draws take the lower bound
    private sealed class Floats(params float[] values) : IRandomSource
    {
        /// <summary>
        /// Values are handed out in the order given; reading one more than was supplied throws, so
        /// an unexpected float draw fails the test.
        /// </summary>
        private readonly Queue<float> m_values = new(values);

        /// <summary>
        /// Counts reads of Value alone; the two Range methods leave it unchanged.
        /// </summary>
        public int Draws { get; private set; }

        /// <summary>
        /// Taking the lower bound turns a random pick from a list into index 0, which the forced
        /// team cases rely on.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => minInclusive;

        public float Range(float minInclusive, float maxInclusive) => minInclusive;

        public float Value
        {
            get
            {
                Draws++;
                return m_values.Dequeue();
            }
        }

        /// <summary>
        /// Seeding does nothing, so a call to it cannot disturb the scripted values.
        /// </summary>
        public void InitState(int seed)
        {
        }
    }

    // Common duck: raw 45 a duck; two ducks a match; the power of a team follows its ducks' rarities
    private static BotTeamDatabase.DuckTeam Team(params string[] heads) =>
        new() { Ducks = [.. heads.Select(h => BattleRig.BotDuck(h, "w_common", "b_common", 0, 15, 15, 15))] };

    /// <summary>
    /// The draw has to be above one half for the later team to replace the earlier one, so exactly
    /// 0.5 keeps index 1.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 2)]
    [InlineData(0.5f, 1)] // not above one half: the first of the equally close teams stays
    [InlineData(0.1f, 1)]
    public void The_closest_team_wins_and_an_equally_close_one_takes_its_place_on_an_even_chance(float draw, int expected)
    {
        using var rig = new BattleRig();
        // Teams 1 and 2 have the same parts and so the same power, which makes the tie; teams 0
        // and 3 lie on either side.
        var bots = new BotTeamDatabase { Teams = [Team("h_common", "h_common"), Team("h_rare", "h_common"), Team("h_rare", "h_common"), Team("h_rare", "h_rare")] };
        long weak = bots.Teams[0].CalculatePowerLevel(), middle = bots.Teams[1].CalculatePowerLevel(), strong = bots.Teams[3].CalculatePowerLevel();
        // Guards the setup: if rarity did not raise the power, the expected indices below would
        // mean nothing.
        Assert.True(weak < middle && middle < strong);
        var random = new Floats(draw);
        // Installed after the power levels were read, so the draw count covers the search alone.
        EngineRandom.Shared = random;

        // One above the middle power puts both middle teams at a distance of 1.
        BotTeamDatabase.DuckTeam? best = bots.GetTeamClosestToScore(middle + 1);

        Assert.Same(bots.Teams[expected], best);
        Assert.Equal(1, random.Draws); // only the tie draws
        // A database without teams answers null and does not throw.
        Assert.Null(new BotTeamDatabase().GetTeamClosestToScore(5));
    }

    [Fact]
    public void The_sorted_cache_follows_a_change_in_the_number_of_teams()
    {
        using var rig = new BattleRig();
        var bots = new BotTeamDatabase { Teams = [Team("h_common", "h_common")] };
        // This first search builds the sorted cache while there is one team, so the next one shows
        // whether the cache notices the added team.
        Assert.Same(bots.Teams[0], bots.GetTeamClosestToScore(1000));

        // The new team is stronger and therefore closer to 1000. A stale cache would still return
        // team 0.
        bots.Teams.Add(Team("h_rare", "h_rare"));

        Assert.Same(bots.Teams[1], bots.GetTeamClosestToScore(1000));
    }

    /// <summary>
    /// The side flag decides which forced index is read: true takes the first, false the second.
    /// Just -1 asks for a random team silently; another index outside the list, such as 5 or -7,
    /// gives a warning first.
    /// </summary>
    public static TheoryData<int, int, bool, int, string[]> Forced => new()
    {
        // forced 1, forced 2, side -> the team, warnings
        { 0, 2, false, 2, [] },
        { 0, 2, true, 0, [] },
        { -1, -1, true, 0, [] }, // random: the source gives the lowest index
        { 5, -1, true, 0, ["The forced bot team 5 is not one of the 3 teams; a random team is taken"] },
        { -1, -7, false, 0, ["The forced bot team -7 is not one of the 3 teams; a random team is taken"] },
    };

    [Theory]
    [MemberData(nameof(Forced))]
    public void A_forced_team_is_returned_whole_and_one_outside_the_list_is_warned(int force1, int force2, bool team1, int expected, string[] warnings)
    {
        using var rig = new BattleRig();
        // The teams hold one, three and two ducks, so comparing all head ids also shows that no
        // team is cut or padded to a common size.
        var bots = new BotTeamDatabase
        {
            ForceTeam1ID = force1,
            ForceTeam2ID = force2,
            Teams = [Team("h_common"), Team("h_rare", "h_rare", "h_rare"), Team("h_zero", "h_zero")],
        };
        // No float values are supplied, so a float draw would throw; the integer draw of a random
        // team gives index 0.
        EngineRandom.Shared = new Floats();

        List<PVPDuckInfo> cards = bots.GetTeam(team1);

        Assert.Equal(bots.Teams[expected].Ducks.Select(d => d.HeadID), cards.Select(c => c.HeadID));
        Assert.All(cards, c => Assert.Equal([15, 15, 15], c.Stats!.StatValues.Values));
        // The whole warning list is compared, so the cases with an empty array also prove that
        // nothing was logged.
        Assert.Equal(warnings, rig.Warnings);
    }

    [Fact]
    public void The_asset_reads_back_what_it_writes_and_leaves_out_what_does_not_read()
    {
        using var rig = new BattleRig();
        var bots = new BotTeamDatabase { ForceTeam1ID = 1, Teams = [Team("h_common", "h_rare"), Team("h_zero")] };
        // The map goes through JSON text and back, so the reader sees the value types the parser
        // produces and not the ones ToDict put in.
        var map = (Dictionary<string, object?>)Tarnwick.Core.JSON.Deserialise(Tarnwick.Core.JSON.Serialise(bots.ToDict()))!;

        BotTeamDatabase read = BotTeamDatabase.FromDict(map);
        // Comparing the text covers each written field without needing equality on the classes.
        Assert.Equal(Tarnwick.Core.JSON.Serialise(bots.ToDict()), Tarnwick.Core.JSON.Serialise(read.ToDict()));

        // The first duck has a stat of the unknown type D, the second has no stats at all, and the
        // second team is the number 7. The duck without stats is accepted.
        string damaged = "{\"Teams\":[{\"Ducks\":[{\"HeadID\":\"h\",\"BodyID\":\"b\",\"WingID\":\"w\",\"Stats\":[{\"Type\":\"D\",\"Value\":1}]},{\"HeadID\":\"h\",\"BodyID\":\"b\",\"WingID\":\"w\"}]},7]}";
        BotTeamDatabase partial = BotTeamDatabase.FromDict((Dictionary<string, object?>)Tarnwick.Core.JSON.Deserialise(damaged)!);
        // One team with one duck is left, and the forced index, absent from the text, reads as -1.
        Assert.Equal((1, 1, -1), (partial.Teams.Count, partial.Teams[0].Ducks.Count, partial.ForceTeam1ID));
        Assert.Equal(["Duck 0 of bot team 0 does not read; it is left out", "Bot team 1 has no duck list; it is left out"], rig.Warnings);
    }

    [Fact]
    public void An_unknown_part_takes_the_rarity_nearest_its_cards_average_and_no_tweak_runs_on_the_mark()
    {
        using var rig = new BattleRig(seed: 3);
        // average stat 35: Epic (35) nearest, then Rare and Legendary (10 each, in rank order)
        PVPDuckInfo card = BattleRig.Card("h_common", "w_unknown", "b_common", 35, 35, 35);

        // The required total covers the whole card: 15 for the head, 15 for the body and 35 for
        // the missing wing.
        List<PVPDuckInfo> repaired = UnknownPartReplacer.Current.ReplaceMissingParts([card], 15 + 15 + 35);

        Assert.Equal("w_epic", repaired[0].WingID);
        // The two known parts are taken off first: 65 - 30 leaves 35 for the unknown wing, which
        // Epic meets exactly.
        Assert.Equal(35, UnknownPartReplacer.Current.RequiredScore);
    }

    /// <summary>
    /// Around a target of 30 the distances are Epic 0, Rare and Legendary 10, Common and Exotic 20,
    /// Cursed 30. OrderBy is stable, so equal distances stay in rank order.
    /// </summary>
    [Fact]
    public void The_nearest_list_keeps_rank_order_on_equal_distances_and_drops_cursed_for_other_slots()
    {
        var scores = new Dictionary<DuckRarity, int>
        {
            [DuckRarity.Common] = 10, [DuckRarity.Rare] = 20, [DuckRarity.Epic] = 30, [DuckRarity.Legendary] = 40, [DuckRarity.Exotic] = 50, [DuckRarity.Cursed] = 60,
        };
        List<(DuckRarity, int)> nearest = [.. EnumExtensions.PartOnlyRarities.Select(r => (r, Math.Abs(30 - scores[r]))).OrderBy(p => p.Item2)];
        var wing = new UnknownPartReplacer.UnknownPartInfo { Type = PartType.Wing };
        var head = new UnknownPartReplacer.UnknownPartInfo { Type = PartType.Head };

        // The same list goes to both slots: the wing loses Cursed, while the head keeps it as its
        // last and farthest choice.
        wing.SetRarityList(nearest);
        head.SetRarityList(nearest);

        Assert.Equal([DuckRarity.Epic, DuckRarity.Rare, DuckRarity.Legendary, DuckRarity.Common, DuckRarity.Exotic], wing.RarityList.Select(p => p.Rarity));
        Assert.Equal(DuckRarity.Cursed, head.RarityList[^1].Rarity);
        Assert.Equal(10, wing.GetSecondClosestDist());
        // Rare is tried and then undone, so Epic is current again when the list is trimmed.
        // Legendary, Exotic and Cursed score above Epic's 30 and go; Epic itself stays.
        head.CurrentRarity = DuckRarity.Epic;
        head.SetRarity(DuckRarity.Rare);
        head.ReverRarityChange();
        head.RemoveUnecessaryRarities(removeGreaterThan: true, scores);
        Assert.Equal([DuckRarity.Epic, DuckRarity.Rare, DuckRarity.Common], head.RarityList.Select(p => p.Rarity));
        // Without candidates the distance is the largest int, so such a part sorts behind those
        // that do have a second choice.
        Assert.Equal(int.MaxValue, new UnknownPartReplacer.UnknownPartInfo().GetSecondClosestDist());
    }

    [Fact]
    public void One_tweak_pass_moves_single_parts_to_their_second_nearest_where_that_comes_closer()
    {
        // averages 30: Rare (25) and Epic (35) are both 5 away, Rare first
        (long required, string[] wings)[] cases =
        [
            (25 + 25, ["w_rare", "w_rare"]), // on the mark: no tweak
            (25 + 35, ["w_epic", "w_rare"]), // the first move hits the mark and the pass stops
            (35 + 35, ["w_epic", "w_epic"]), // each move comes closer
            (10, ["w_rare", "w_rare"]),      // no move comes closer: both restored
        ];
        // Both wings start as Rare, a sum of 50, and one move to Epic adds 10. For 60 one move is
        // enough, for 70 both are needed, and for 10 a move only leads further away.
        foreach ((long required, string[] wings) in cases)
        {
            using var rig = new BattleRig(seed: 4);
            List<PVPDuckInfo> cards = [BattleRig.Card("h_common", "w_x", "b_common", 30, 30, 30), BattleRig.Card("h_common", "w_y", "b_common", 30, 30, 30)];

            // The two heads and two bodies are Common and known, so their 4 * 15 is added to what
            // the wings must reach.
            UnknownPartReplacer.Current.ReplaceMissingParts(cards, required + 4 * 15);

            Assert.Equal(wings, cards.Select(c => c.WingID));
        }
    }

    [Fact]
    public void A_card_of_three_unknown_parts_gets_three_parts_of_the_same_nearest_rarity()
    {
        using var rig = new BattleRig(seed: 5);
        // With no known part to go by, the average stat of 25 alone decides, and it matches Rare
        // exactly.
        PVPDuckInfo card = BattleRig.Card("h_?", "w_?", "b_?", 25, 25, 25);

        // Three Rare parts make 75, already the required total, so no tweak follows.
        UnknownPartReplacer.Current.ReplaceMissingParts([card], 75);

        Assert.Equal(("h_rare", "w_rare", "b_rare"), (card.HeadID, card.WingID, card.BodyID));
        // The card's record of unknown parts must be empty after the repair, or it would still
        // count as damaged.
        Assert.Empty(card.m_unknownPartsCache);
    }

    [Fact]
    public void A_short_team_is_padded_with_random_cards_of_its_average_rarity()
    {
        using var rig = new BattleRig(seed: 8);
        List<PVPDuckInfo> team = [BattleRig.Card("h_rare", "w_rare", "b_epic", 25, 25, 25)];

        // Padding is done in the caller's own list, which is also the return value.
        Assert.Same(team, PVPDuckInfo.CreateWrapperInfo(team));

        // (1 + 1 + 2) / 3 = 1: Rare
        Assert.Equal(2, team.Count);
        // The added card takes its three parts from the average rarity, at head tier 0.
        Assert.Equal(("h_rare", "w_rare", "b_rare", 0), (team[1].HeadID, team[1].WingID, team[1].BodyID, team[1].HeadTier));
        Assert.Empty(team[1].BaseStats.StatValues);
        // An empty team has no average to follow but is still filled to two cards when asked; with
        // the flag off it stays empty.
        Assert.Equal(2, PVPDuckInfo.CreateWrapperInfo([], populateWithAutomaticDucks: true).Count);
        Assert.Empty(PVPDuckInfo.CreateWrapperInfo([], populateWithAutomaticDucks: false));
    }
}
