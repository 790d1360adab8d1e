/*
 * Checks the three-value stat cards of battle ducks, from the draw of their values to the bonuses
 * added for a match. A team's cards are filled from one ShuffleBag of fractions, which PVPStats
 * maps onto three bands of the range given by the duck's parts. PlayerInfo then adds
 * set-of-the-week, tier and building points to the cards, and a reset returns them to their
 * recorded originals. Several results depend on the seed given to BattleRig, because the bag and
 * the order of slots draw from the shared random source.
 */
using Engine.Assets;
using KIV;

namespace Game.Tests.PVP;

/// <summary>Battle stat cards: the shuffle bag, the three bands, the queries and the match-time bonuses.</summary>
[Collection(nameof(SharedRandomCollection))]
public class StatCardTests
{
    [Fact]
    public void The_bag_holds_its_stratified_values_once_each_and_then_gives_zero()
    {
        using var rig = new BattleRig(seed: 3);
        ShuffleBag<float> bag = ShuffleBag.CreateShuffleBag(40, 0.01f, 1.0f);

        var drawn = new List<float>();
        while (!bag.IsEmpty())
            drawn.Add(bag.GetElement());

        // Exact floats are compared, so the terms must be calculated in this order; another
        // grouping could differ in the last bit. The top value is 0.97525 at i = 39, so 1.0 itself
        // is not in the bag.
        float[] expected = [.. Enumerable.Range(0, 40).Select(i => 0.99f * (i / 40f) + 0.01f)];
        Assert.Equal(expected, drawn.Order());
        Assert.NotEqual(expected, drawn); // shuffled
        Assert.Equal(0.03475f, expected[1], 5);
        // An empty bag gives 0 instead of throwing. No value in the bag is below 0.01, so 0 can't
        // be mistaken for a real draw.
        Assert.Equal((0f, true), (bag.GetElement(), bag.IsEmpty()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(40)]
    public void A_card_has_one_value_in_each_band_in_a_random_slot_order(int seed)
    {
        using var rig = new BattleRig(seed);
        var card = new PVPStats();

        // The three fractions say how far into its band each value lies; with 0.5 the middles come
        // out the same for any seed, and only their slots differ.
        card.GeneratePVPStats((10, 20), [0.5f, 0.5f, 0.5f]);

        // half = 5: bands [10, 15], [15, 20], [10, 20]; 12.5 rounds to 12, 17.5 to 18, 15 stays
        Assert.Equal([12, 15, 18], card.StatValues.Values.Order());
        Assert.Equal([PVPStatType.A, PVPStatType.B, PVPStatType.C], card.StatValues.Keys);
    }

    /// <summary>
    /// Originals are recorded by the first generation alone. The second one changes the current
    /// values, but a reload goes back to the first.
    /// </summary>
    [Fact]
    public void The_slot_order_of_the_bands_varies_over_seeds_and_a_second_generation_keeps_the_first_defaults()
    {
        var orders = new HashSet<string>();
        for (int seed = 0; seed < 30; seed++)
        {
            using var rig = new BattleRig(seed);
            var card = new PVPStats();
            card.GeneratePVPStats((10, 20), [0.5f, 0.5f, 0.5f]);
            orders.Add(string.Join(",", card.StatValues.Values));
            if (seed > 0)
                continue;
            // A copy, so that the later comparison is not made against the card's own live values.
            Dictionary<PVPStatType, int> first = card.StatValues.ToDictionary();
            card.GeneratePVPStats((30, 40), [0f, 0f, 0f]);
            // Fractions of 0 give the lower ends of the bands, which are 30, 35 and 30.
            Assert.All(card.StatValues.Values, v => Assert.InRange(v, 30, 35));
            card.ReloadOriginalValues();
            Assert.Equal(first, card.StatValues);
        }
        Assert.Equal(6, orders.Count); // all six slot orders of the three bands come up
    }

    /// <summary>
    /// The bag holds 40 fractions and 15 ducks would need 45. Thirteen ducks use 39, the fourteenth
    /// gets the last one, and the fifteenth is refused, which makes the call return false.
    /// </summary>
    [Fact]
    public void A_team_shares_one_bag_and_a_fifteenth_duck_finds_it_empty()
    {
        using var rig = new BattleRig(seed: 5);
        List<PVPDuckInfo> team = [.. Enumerable.Range(0, 15).Select(_ => new PVPDuckInfo { m_headID = "h_common", m_wingID = "w_common", m_bodyID = "b_common" })];
        // Loaded beforehand to show that a duck refused by the empty bag keeps the values it had.
        team[14].BaseStats.SetLoaded([new(PVPStatType.A, 99)]);
        rig.Catalogue.Log.Expect("Shufflebag empty, could not generate stats");

        Assert.False(PlayerInfo.InitialiseTeamStats(team));

        // Common parts: range 10..20; 14 ducks take 40 draws, the fourteenth one draw and two zeros
        Assert.All(team.Take(14), d => Assert.All(d.BaseStats.StatValues.Values, v => Assert.InRange(v, 10, 20)));
        // The two zeros give the lower ends of their bands, 10 or 15. A real draw could round to
        // one of these too, so a count of exactly two depends on the seed.
        Assert.Equal(2, team[13].BaseStats.StatValues.Values.Count(v => v is 10 or 15));
        Assert.Equal(99, team[14].BaseStats.GetStatValue(PVPStatType.A));
        Assert.Equal(team[0].BaseStats.StatValues, team[0].Stats!.StatValues);
    }

    [Fact]
    public void Bot_ducks_get_fresh_stats_from_their_parts()
    {
        using var rig = new BattleRig(seed: 2);
        // The first bot comes with low values, which must be replaced, and the second is built
        // without any.
        List<BotTeamDatabase.BotDuckInfo> bots = [BattleRig.BotDuck("h_rare", "w_rare", "b_rare", 0, 1, 1, 1, 1), BattleRig.BotDuck("h_common", "w_epic", "b_common")];
        var pools = new Dictionary<PartType, VisualTraitPool> { [PartType.Head] = rig.Catalogue.Heads, [PartType.Wing] = rig.Catalogue.Wings, [PartType.Body] = rig.Catalogue.Bodies };

        Assert.True(PlayerInfo.InitialiseBotTeamStats(bots, rig.Get<PVPStatsBalancingData>(), pools));

        Assert.Equal([PVPStatType.A, PVPStatType.B, PVPStatType.C], bots[0].DuckStats.Select(s => s.Type));
        Assert.All(bots[0].DuckStats, s => Assert.InRange(s.Value, 20, 30));
        // Common, Epic, Common: ceiling of 50 / 3 .. ceiling of 80 / 3
        Assert.All(bots[1].DuckStats, s => Assert.InRange(s.Value, 17, 27));
    }

    /// <summary>
    /// The middle is the second value in sorted order, so for 7, 7, 3 it is 7 and shares its stats
    /// with the highest. The average drops the fraction: 17 / 3 gives 5. The duck value is the mean
    /// of the squares: (49 + 49 + 9) / 3 = 107 / 3.
    /// </summary>
    public static TheoryData<int[], int[], int[], int[], int, float> Queries => new()
    {
        // A, B, C -> highest, middle, lowest, average, duck value
        { [7, 7, 3], [1, 2], [1, 2], [3], 5, 107f / 3f },
        { [5, 5, 6], [3], [1, 2], [1, 2], 5, 86f / 3f },
        { [1, 9, 4], [2], [3], [1], 4, 98f / 3f },
        { [2, 2, 2], [1, 2, 3], [1, 2, 3], [1, 2, 3], 2, 4f },
        { [-3, 0, 3], [3], [2], [1], 0, 6f },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Highest_middle_and_lowest_take_every_tied_stat_in_card_order(int[] values, int[] high, int[] middle, int[] low, int average, float duckValue)
    {
        PVPDuckInfo card = BattleRig.Card("h", "w", "b", values[0], values[1], values[2]);
        PVPStats stats = card.BaseStats;

        Assert.Equal(high, stats.GetHighestStats().Select(s => (int)s));
        Assert.Equal(middle, stats.GetMiddleStats().Select(s => (int)s));
        Assert.Equal(low, stats.GetLowestStats().Select(s => (int)s));
        Assert.Equal(average, stats.GetAverageStatValue());
        Assert.Equal(duckValue, stats.GetDuckValue(), 4);
        Assert.Equal("[" + string.Join(", ", values) + "]", card.Stats!.GetIdentityString());
    }

    [Fact]
    public void The_active_card_copies_values_and_bonus_records_but_not_the_estimate_or_listeners()
    {
        PVPStats base_ = BattleRig.Card("h", "w", "b", 1, 2, 3).BaseStats;
        base_.SetEstimatedStatValue(PVPStatType.A, 50);
        base_.RandomlyDistributeExtraPoints(0);
        int changes = 0;
        // Subscribed after the base card's own changes, so a count above 0 could come only from
        // the copy passing its changes on.
        base_.OnStatValuesChanged += () => changes++;

        var active = new PVPStats(base_);
        active.SwapStats(PVPStatType.A, PVPStatType.C);
        active.ChangeStatValue(PVPStatType.B, 5);

        // The swap turns 1, 2, 3 into 3, 2, 1, and the 5 added to B makes it 7.
        Assert.Equal((3, 7, 1), (active.GetStatValue(PVPStatType.A), active.GetStatValue(PVPStatType.B), active.GetStatValue(PVPStatType.C)));
        // The estimate is 1, the value of A when the copy was made: neither the 50 set on the base
        // card nor the 3 swapped in later.
        Assert.Equal(1, active.GetEstimatedStatValue(PVPStatType.A));
        Assert.Equal((1, 0), (base_.GetStatValue(PVPStatType.A), changes));
        active.ReloadOriginalValues();
        Assert.Equal([1, 2, 3], active.StatValues.Values);
    }

    [Fact]
    public void A_saved_card_reads_back_its_slots_and_ignores_other_keys()
    {
        PVPStats card = BattleRig.Card("h", "w", "b", 4, 5, 6).BaseStats;
        var saved = new Dictionary<string, string>();
        card.Save(saved, true);
        Assert.Equal("{\"1\":4,\"2\":5,\"3\":6}", saved[PVPStats.SaveKey]);

        PVPStats read = BattleRig.Card("h", "w", "b", 0, 0, 0).BaseStats;
        // Keys 0 and 7 name no slot and are passed over, and A, which the text leaves out, keeps
        // its value. Without the save key, as in the next load, the card stays as it is.
        read.Load(new Dictionary<string, object?> { [PVPStats.SaveKey] = "{\"0\":9,\"2\":8,\"7\":1}" });
        Assert.Equal([0, 8, 0], read.StatValues.Values);
        read.Load(new Dictionary<string, object?>());
        Assert.Equal([0, 8, 0], read.StatValues.Values);
    }

    /// <summary>
    /// Each part in the pool gives 2 points. Two parts of the same full duck add 5 and three add
    /// 10, so the full match gives 6 + 10 = 16.
    /// </summary>
    public static TheoryData<string[], int, int> SetOfTheWeek => new()
    {
        // parts in the pool (head, wing, body of the full duck "red_1": h_rare, w_rare, b_rare) -> points, grimoire count
        { ["h_rare", "w_rare", "b_rare"], 3 * 2 + 10, 3 },
        { ["h_rare", "w_rare", "b_common"], 2 * 2 + 5, 2 },
        { ["h_rare", "w_common", "b_common"], 2, 1 },
        { ["h_common", "w_common", "b_common"], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SetOfTheWeek))]
    public void Set_of_the_week_points_count_parts_in_the_set_and_parts_of_one_full_duck(string[] parts, int points, int together)
    {
        using var rig = new BattleRig();
        // AddSet takes head, body, wing, while the rows above list head, wing, body. The second
        // duck puts more parts in the pool that don't belong with red_1.
        rig.Catalogue.AddSet("red", ("red_1", "h_rare", "b_rare", "w_rare"), ("red_2", "h_cursed", "b_epic", "w_epic"));
        var pool = new HashSet<string>(StringComparer.Ordinal) { "h_rare", "w_rare", "b_rare", "h_cursed", "b_epic", "w_epic" };

        Assert.Equal(together, PlayerInfo.GetHighestGDCount(parts, pool));
        Assert.Equal(points, PlayerInfo.GetSOTWBonus(parts, pool, "red"));
    }

    [Fact]
    public void Set_of_the_week_points_wait_for_the_stat_show_and_are_handed_once_per_profile()
    {
        using var rig = new BattleRig(seed: 4);
        rig.Catalogue.AddSet("red", ("red_1", "h_rare", "b_rare", "w_rare"));
        SOTWManager sotw = SotwOf(rig, "red", "h_rare", "w_rare", "b_rare");
        var info = new PlayerInfo { Team = [BattleRig.Card("h_rare", "w_rare", "b_rare", 20, 20, 20)] };

        info.ApplySOTWBonus();
        // Distributing zero points replaces what the first call had set aside. If the next
        // ApplySOTWBonus distributed again, the card would be marked as affected.
        info.m_team[0].BaseStats.RandomlyDistributeExtraPoints(0);
        info.ApplySOTWBonus(); // the flag keeps the second call from distributing again
        PVPStats stats = info.m_team[0].BaseStats;
        Assert.False(stats.IsAffectedBySOTW);
        Assert.Equal(60, stats.GetTotalStatValue());

        var fresh = new PlayerInfo { Team = [BattleRig.Card("h_rare", "w_rare", "b_rare", 20, 20, 20)] };
        // This only sets the points aside: the card is marked as affected, but its total stays at
        // 60 until ApplySOFTBonus adds the 16 and raises the boost event.
        fresh.ApplySOTWBonus();
        PVPStats card = fresh.m_team[0].BaseStats;
        var boosted = new List<PVPStatType>();
        card.OnStatValuesBoosted += boosted.Add;
        Assert.True(card.IsAffectedBySOTW);
        Assert.Equal(60, card.GetTotalStatValue());
        card.ApplySOFTBonus();
        Assert.Equal((60 + 16, true), (card.GetTotalStatValue(), card.HasAppliedSOTWBonus));
        // Each raised stat is announced once, even if it received several of the points.
        Assert.Equal(boosted.Distinct().Count(), boosted.Count);
        GC.KeepAlive(sotw);
    }

    /// <summary>
    /// Sets up a manager with a current event, a finished tutorial and a filled part pool, and
    /// places it on the rig's context. The set id must match the one given to AddSet, because the
    /// full-duck points are looked up by it.
    /// </summary>
    private static SOTWManager SotwOf(BattleRig rig, string set, params string[] parts)
    {
        SOTWManager sotw = new Engine.Scenes.SceneObject("Sotw").Add<SOTWManager>();
        sotw.m_currentEvent = new SOTWEventData("week", "hash", 0, long.MaxValue);
        sotw.m_savedSetId = set;
        sotw.TutorialComplete = () => true;
        foreach (string part in parts)
            sotw.m_SOTWVisualTraitPool.Add(part);
        rig.Context.SOTWManager = sotw;
        return sotw;
    }

    /// <summary>
    /// The bonus is spread over the three stats, so tier 1 adds 5 to each and takes the card from
    /// 33 to 48. Only a reset makes a second application count.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 15)]
    [InlineData(2, 30)]
    public void Tier_points_add_three_times_the_tier_bonus_once_per_reset(int tier, int bonus)
    {
        using var rig = new BattleRig(seed: 1);
        int[] before = [10, 11, 12];
        var info = new PlayerInfo { Team = [BattleRig.Card("h_common", "w_common", "b_common", before[0], before[1], before[2], tier)] };
        PVPStats card = info.m_team[0].BaseStats;

        Assert.Equal(bonus, PlayerInfo.GetTierBonus(info.m_team[0]));
        info.ApplyTierBonus();
        Assert.Equal(before.Sum() + bonus, card.GetTotalStatValue());

        // after a reset every value equals its recorded original again and takes the points once more
        info.ResetStatValues();
        Assert.Equal(before, card.StatValues.Values);
        info.ApplyTierBonus();
        Assert.Equal(before.Sum() + bonus, card.GetTotalStatValue());
    }

    /// <summary>
    /// A boost counts only while the stat equals its original. A goes from 10 to 15 and refuses the
    /// second boost; B is set to 12, boosted to 17, moved to 18 and then refuses as well. The
    /// ignored boosts raise no event, which leaves four changes.
    /// </summary>
    [Fact]
    public void Tier_points_do_not_reach_a_stat_that_moved_away_from_its_original()
    {
        PVPStats card = BattleRig.Card("h", "w", "b", 10, 10, 10).BaseStats;
        int changes = 0;
        card.OnStatValuesChanged += () => changes++;

        card.ApplyTierStatBoost(PVPStatType.A, 5);
        card.ApplyTierStatBoost(PVPStatType.A, 5);
        card.SetStatValue(PVPStatType.B, 12);
        card.ApplyTierStatBoost(PVPStatType.B, 5); // its original is recorded now, at 12
        card.ChangeStatValue(PVPStatType.B, 1);
        card.ApplyTierStatBoost(PVPStatType.B, 5);

        Assert.Equal([15, 18, 10], card.StatValues.Values);
        Assert.Equal(4, changes);
    }

    /// <summary>
    /// In the third row A gets 4 from its building and 6 from the temple, B gets 2 + 6, and C gets
    /// the temple's 6 alone.
    /// </summary>
    public static TheoryData<int, int, int, int, int[]> BuildingPoints => new()
    {
        // A, B, C, temple levels -> A, B, C of a 10/10/10 card
        { 0, 0, 0, 0, [10, 10, 10] },
        { 1, 0, 2, 0, [12, 10, 14] },
        { 2, 1, 0, 2, [20, 18, 16] },
        { 9, 9, 9, 9, [10, 10, 10] }, // levels without rows add nothing
    };

    [Theory]
    [MemberData(nameof(BuildingPoints))]
    public void Buildings_raise_their_own_slot_and_the_temple_all_three(int a, int b, int c, int temple, int[] expected)
    {
        using var rig = new BattleRig();
        var info = new PlayerInfo { Team = [BattleRig.Card("h_common", "w_common", "b_common", 10, 10, 10), .. BattleRig.Team()] };
        // The levels must be set before the bonus is applied, since ApplyBuildingBonus takes no
        // arguments and reads them from the profile.
        info.AddBuildingData(a, b, c, temple);

        info.ApplyBuildingBonus();

        Assert.Equal(expected, info.m_team[0].BaseStats.StatValues.Values);
    }
}
