using Engine.Assets;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;
using static KIV.GameState;
using static Game.Tests.PVP.CharmAbilityTests;

namespace Game.Tests.PVP;

/// <summary>
/// The AI opponent on the battle rig's curves: "ai_min_difficulty" is the roll r and "ai_max_difficulty"
/// 0, so a difficulty d picks at position r × (1 − d) (d = 1 always takes the best option); the bluff and
/// call factors are 1 and the strength curves the share itself. Rolls are pinned with a scripted source.
/// </summary>
[Collection(nameof(SharedRandomCollection))]
public class AIOpponentTests
{
    private static T Run<T>(Engine.Hosting.EngineHost host, Func<T> call)
    {
        T result = default!;
        host.RunUntilDone(host.Invoke(() =>
        {
            result = call();
            return Task.CompletedTask;
        }));
        return result;
    }

    private static T WithRolls<T>(float[] rolls, Func<T> call)
    {
        IRandomSource seeded = EngineRandom.Shared;
        EngineRandom.Shared = new RecordingRandom(floats: rolls);
        try
        {
            return call();
        }
        finally
        {
            EngineRandom.Shared = seeded;
        }
    }

    /// <summary>(roll, difficulty, options) to the index picked; halves go to the even index, the pick stays in the list.</summary>
    [Theory]
    [InlineData(0.25f, 0f, 3, 0)]
    [InlineData(0.5f, 0f, 3, 1)]
    [InlineData(0.75f, 0f, 3, 2)]
    [InlineData(1f, 0f, 3, 2)]
    [InlineData(1f, 1f, 3, 0)]      // the hardest always takes the best
    [InlineData(1f, 0.5f, 5, 2)]
    [InlineData(1f, -3f, 3, 2)]     // outside 0..1: the nearer end
    [InlineData(1f, 7f, 3, 0)]
    [InlineData(0.9f, 0f, 1, 0)]
    public void The_difficulty_roll_picks_among_options_ranked_best_first(float roll, float difficulty, int count, int index)
    {
        using var rig = new BattleRig();
        PVPInputAdvancedAI ai = Run(rig.Host, () =>
        {
            var made = new SceneObject("AI").Add<PVPInputAdvancedAI>();
            made.Init(null!, null);
            made.SetDifficulty(difficulty);
            return made;
        });
        List<int> options = [.. Enumerable.Range(0, count)];
        Assert.Equal(index, WithRolls([roll], () => ai.MakeDifficultyDecision(options, -1)));
        Assert.Equal(-1, WithRolls([roll], () => ai.MakeDifficultyDecision([], -1)));
    }

    [Fact]
    public void A_difficulty_curve_outside_0_1_is_kept_within_the_list_and_a_missing_curve_counts_0_with_one_error()
    {
        CurveBalancingData curves = Data.Balancing.Tables.Sheet.Import<CurveBalancingData>("id,min_value,max_value,value_1,value_2", "string,float,float,float,float",
            "ai_min_difficulty,0,3,1,1", "ai_max_difficulty,-2,0,0,0");
        using var rig = new BattleRig(moreTables: [curves]);
        foreach (string id in PVPInputAdvancedAI.CurveIds.Where(id => id is not ("ai_min_difficulty" or "ai_max_difficulty")))
            rig.Host.Log.Expect(System.Text.RegularExpressions.Regex.Escape($"The AI curve \"{id}\" is missing"));
        PVPInputAdvancedAI ai = Run(rig.Host, () =>
        {
            var made = new SceneObject("AI").Add<PVPInputAdvancedAI>();
            made.Init(null!, null);
            return made;
        });
        // the low end reads 3: far past the last option
        Assert.Equal(2, WithRolls([0.5f], () => ai.MakeDifficultyDecision([0, 1, 2], -1)));
        ai.SetDifficulty(1f);
        Assert.Equal(0, WithRolls([0.5f], () => ai.MakeDifficultyDecision([0, 1, 2], -1)));
        Assert.Equal(7, rig.Errors.Count(e => e.Contains("The AI curve", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_curve_table_checks_the_AIs_nine_curves_and_keeps_its_difficulty_curves_within_0_1()
    {
        using var rig = new BattleRig();
        Version version = new(1, 0, 0);
        Assert.True(BattleRig.AICurves().ValidateData([], version, "default"));
        CurveBalancingData broken = Data.Balancing.Tables.Sheet.Import<CurveBalancingData>("id,min_value,max_value,value_1,value_2", "string,float,float,float,float",
            "ai_min_difficulty,0,1,0,1.5", "ai_max_difficulty,0,1,0,0", "ai_difficulty_affect_on_bluff,0,1,1,1", "ai_bluff_round_remaining,0,1,1,1",
            "ai_bluff_duck_above_best,0,1,1,1", "ai_bluff_duck_reletive_strength,0,1,0,1", "ai_difficulty_affect_on_call,0,1,1,1", "ai_call_round_remaining,0,1,1,1");
        rig.Host.Log.Expect("The curve \"ai_min_difficulty\" gives");
        rig.Host.Log.Expect("The curve \"ai_call_duck_relative_strength\" of the battle AI is missing");
        Assert.False(broken.ValidateData([], version, "default"));
        Assert.Equal(2, rig.Errors.Length);
    }

    /// <summary>(own hand, rival hand, roll, difficulty) to the stat chosen: a stat scores the own ducks reaching the rival's best.</summary>
    [Theory]
    [InlineData("10,5,1 10,5,1", "9,9,9", 1f, 1f, "A")]       // A scores 2, B and C 0
    [InlineData("1,12,1 10,12,1", "9,9,9", 1f, 1f, "B")]      // B scores 2, A 1
    [InlineData("1,1,1", "5,5,5", 1f, 1f, "A")]               // all equal: A, B, C in that order
    [InlineData("10,5,1 10,5,1", "9,9,9", 1f, 0f, "C")]       // the easiest at r = 1 takes the last: A 2, then B, C
    [InlineData("1,1,1 1,1,1", "0,9,9", 1f, 1f, "A")]         // no rival duck above 0 in A: the whole hand scores
    public void The_AI_orders_the_stats_by_the_ducks_that_reach_the_rivals_best(string own, string other, float roll, float difficulty, string chosen)
    {
        static int[][] Hand(string text) => [.. text.Split(' ').Select(d => d.Split(',').Select(int.Parse).ToArray())];
        using MatchRig rig = HeldAtStatChoice(Hand(own), Hand(other));
        PVPStatType stat = rig.Do(() =>
        {
            rig.LocalAI.Init(rig.Local, rig.Toy);
            rig.LocalAI.SetDifficulty(difficulty);
            return WithRolls([roll], () =>
            {
                rig.LocalAI.PromptStatSelect();
                return rig.Toy.GetSelectedStat();
            });
        });
        Assert.Equal(chosen, stat.ToString());
    }

    private static MatchRig Duel(int[][] own, int[][] other, IDictionary<string, object?>? settings = null, int played = 5)
    {
        var rig = new MatchRig(handSize: 3, settings: settings) { ScriptLocal = false };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        new SceneObject("Hole").Add<HoleEventManager>().TimesPlayedPvP = played;
        rig.Enter(MatchRig.Entry("me", 10, [.. other, [1, 1, 1]]), MatchRig.Entry("them", 20, [.. own, [1, 1, 1]]));
        rig.RunTo(SELECTING_STAT);
        rig.Do(() =>
        {
            SetHand(rig.Other, own);
            SetHand(rig.Local, other);
            rig.OtherAI.Init(rig.Other, rig.Toy);
            rig.OtherAI.SetDifficulty(1f);
            rig.Toy.SetPreviewStat(PVPStatType.A);
        });
        return rig;
    }

    private static string Placed(MatchRig rig) => rig.Other.SelectedDuck?.Card?.Stats is { } s ? s.GetStatValue(PVPStatType.A).ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";

    /// <summary>
    /// (AI hand's A values, rival's, bluff and call tendencies, rolls after the charm roll) to the duck
    /// placed. Rolls in order: bluff or call; the optimum's difficulty pick; a bluff or call candidate.
    /// </summary>
    [Theory]
    [InlineData("10 20 5", "8 9", 0f, 0f, new[] { 0.5f, 0.5f }, "10")]           // best: the cheapest winner
    [InlineData("10 20 5", "8 9", 1f, 0f, new[] { 0.1f, 0.5f, 0f }, "5")]         // bluff accepted (strength 0 reaches a roll of 0)
    [InlineData("10 20 5", "8 9", 1f, 0f, new[] { 0.1f, 0.5f, 0.5f }, "10")]      // bluff refused: the optimum
    [InlineData("10 5", "8 9", 1f, 0f, new[] { 0.1f, 0.5f, 0.5f }, "10")]         // the weaker 5 is the one candidate: refused
    [InlineData("5 8", "7 9", 0f, 1f, new[] { 0.1f, 0.3f }, "8")]                 // no best duck: call the duck beating most, strength 1/2
    [InlineData("5 8", "7 9", 0f, 1f, new[] { 0.1f, 0.7f, 0.5f }, "5")]           // call refused: the sacrifice, the weakest
    [InlineData("5 8", "7 9", 0f, 0f, new[] { 0.5f, 0.5f }, "5")]                 // no call: the sacrifice
    [InlineData("9 3", "9", 0f, 0f, new[] { 0.5f, 0.5f }, "3")]                   // a tie is no best duck: sacrificed
    public void The_decision_tree_plays_best_bluff_call_or_sacrifice(string own, string other, float bluff, float call, float[] rolls, string placed)
    {
        static int[][] Hand(string text) => [.. text.Split(' ').Select(v => new[] { int.Parse(v, System.Globalization.CultureInfo.InvariantCulture), 1, 1 })];
        using MatchRig rig = Duel(Hand(own), Hand(other), new Dictionary<string, object?> { ["ai_bluffing_tendancy"] = bluff, ["ai_calling_tendancy"] = call });
        rig.Do(() => WithRolls([0.9f, .. rolls], () =>
        {
            rig.OtherAI.PromptDuckSelect(PVPStatType.A);
            return 0;
        }));
        Assert.Equal(placed, Placed(rig));
    }

    [Theory]
    [InlineData(false, "10")]
    [InlineData(true, "5")]
    public void With_test_all_every_bluff_candidate_is_tried(bool testAll, string placed)
    {
        // candidates 6 (beats one of two: strength 0.5) and 5 (beats none); the first refused at 0.9, the second accepted at 0
        int[][] own = [[10, 1, 1], [6, 1, 1], [5, 1, 1]];
        using MatchRig rig = Duel(own, [[9, 1, 1], [5, 1, 1]], new Dictionary<string, object?> { ["ai_bluffing_tendancy"] = 1, ["ai_test_all_potential_bluffs"] = testAll });
        rig.Do(() => WithRolls([0.9f, 0.1f, 0.5f, 0.9f, 0f], () =>
        {
            rig.OtherAI.PromptDuckSelect(PVPStatType.A);
            return 0;
        }));
        Assert.Equal(placed, Placed(rig));
    }

    [Fact]
    public void The_optimum_is_a_duck_tying_every_rival_duck_when_none_beats_them_and_the_weakest_optimum_has_no_bluff()
    {
        using MatchRig rig = Duel([[9, 1, 1], [3, 1, 1]], [[9, 1, 1]]);
        rig.Do(() =>
        {
            PVPDuckInfo? optimum = WithRolls([0.5f], () => rig.OtherAI.SelectOptimumDuck(PVPStatType.A));
            Assert.Same(rig.Other.Hand[0], optimum);
            SetHand(rig.Local, [[9, 1, 1], [8, 1, 1]]);
            Assert.Null(WithRolls([0.5f], () => rig.OtherAI.SelectOptimumDuck(PVPStatType.A)));
            SetHand(rig.Other, [[3, 1, 1], [30, 30, 30]]);
            Assert.Null(WithRolls([0f], () => rig.OtherAI.TryGetBluffDuck(PVPStatType.A, rig.Other.Hand[0])));
        });
    }

    /// <summary>(AI's A values, rival's, charms in order, games played, rolls) to the charm armed.</summary>
    [Theory]
    [InlineData("8 1", "9", "basic", 5, 0.6f, "basic")]            // 8 + 2 beats 9, which reached 8
    [InlineData("8 1", "9", "basic", 1, 0.6f, "none")]             // before the battles before charms
    [InlineData("8 1", "9", "basic", 5, 0.4f, "none")]             // the charm is ignored this round
    [InlineData("8 1", "10", "basic", 5, 0.6f, "none")]            // only a tie with the rival's best
    [InlineData("10 1", "8", "basic", 5, 0.6f, "none")]            // already ahead
    [InlineData("8 1", "9", "shape basic", 5, 0.6f, "none")]       // the first charm acts on B: the walk stops there
    [InlineData("8 1", "9", "middling basic", 5, 0.6f, "basic")]   // middling raises only B (the middle of 8,1,1 is 1): not effective, the walk goes on
    public void The_charm_walk_arms_the_first_effective_charm(string own, string other, string charms, int played, float roll, string armed)
    {
        static int[][] Hand(string text) => [.. text.Split(' ').Select(v => new[] { int.Parse(v, System.Globalization.CultureInfo.InvariantCulture), 1, 1 })];
        using MatchRig rig = Duel(Hand(own), Hand(other), new Dictionary<string, object?> { ["games_before_bot_charms"] = 3 }, played);
        string picked = rig.Do(() =>
        {
            var made = new Dictionary<string, AbilityBase>();
            IRandomSource seeded = EngineRandom.Shared;
            EngineRandom.Shared = new RecordingRandom(ints: [2]);   // the shapeshifter's round target: B
            try
            {
                made["basic"] = CharmManager.GetAbility(Row(AbilityBase.AbilityType.BASIC_BOOST, "2"), 1, bot: true)!;
                made["middling"] = CharmManager.GetAbility(Row(AbilityBase.AbilityType.MIDDLING, "1"), 1, bot: true)!;
                made["shape"] = CharmManager.GetAbility(Row(AbilityBase.AbilityType.SHAPESHIFTER, "5"), 1, bot: true)!;
                made["shape"].RoundStarted();
            }
            finally
            {
                EngineRandom.Shared = seeded;
            }
            rig.Other.AbilityList.Clear();
            rig.Other.AbilityList.AddRange(charms.Split(' ').Select(n => made[n]));
            rig.Other.m_abilityUI!.Init(rig.Other);
            rig.Other.m_abilityUI.SetLockedAbility(null);
            WithRolls([roll], () =>
            {
                rig.OtherAI.TryActivateCharm(PVPStatType.A);
                return 0;
            });
            AbilityBase? locked = rig.Other.m_abilityUI.SelectedAbility;
            // an armed charm stays previewed on the hand; a refused one leaves the estimates as the values
            int estimate = rig.Other.Hand[0].Stats!.GetEstimatedStatValue(PVPStatType.A);
            Assert.Equal(locked == null ? rig.Other.Hand[0].Stats!.GetStatValue(PVPStatType.A) : rig.Other.Hand[0].Stats!.GetStatValue(PVPStatType.A) + 2, estimate);
            Assert.Same(locked, rig.Other.HandUI!.SelectedAbility);
            return locked == null ? "none" : made.First(p => ReferenceEquals(p.Value, locked)).Key;
        });
        Assert.Equal(armed, picked);
    }

    [Fact]
    public void The_rival_reads_the_stored_difficulty_across_a_restart_and_auto_play_keeps_its_own()
    {
        using MatchRig rig = HeldAtStatChoice([[5, 5, 5]], [[4, 4, 4]]);
        var user = new SceneObject("User").Add<UserManager>();
        user.Load(new Dictionary<string, object?> { [ProfileConstants.PVPDifficulty] = "0.3" });
        user.ChangeAIDifficulty(0.25f);
        var saved = new Dictionary<string, string>();
        user.Save(saved, false);
        user.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));
        rig.Do(() =>
        {
            rig.OtherAI.Init(rig.Other, rig.Toy);
            rig.LocalAI.Init(rig.Local, rig.Toy);
        });
        Assert.Equal(0.55f, rig.OtherAI.Difficulty, 3);
        Assert.Equal(PVPInputAdvancedAI.AutoPlayDifficulty, rig.LocalAI.Difficulty);
    }

    private static string PlayAIMatch(int seed)
    {
        using var rig = new MatchRig(seed: seed, maxRounds: 4, handSize: 3, useAI: true,
            settings: new Dictionary<string, object?> { ["games_before_bot_charms"] = 0, ["ai_bluffing_tendancy"] = 0.4, ["ai_calling_tendancy"] = 0.4 });
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        new SceneObject("Hole").Add<HoleEventManager>().TimesPlayedPvP = 3;
        var moves = new List<string>();
        rig.Toy.OnStateEntered += s =>
        {
            if (s != COMPARE)
                return;
            static string Side(PVPPlayer p) => string.Join(",", p.SelectedDuck?.Card?.Stats?.StatValues.Values ?? []);
            moves.Add($"{rig.Toy.GetSelectedStat()} {Side(rig.Local)} {Side(rig.Other)}");
        };
        KIVLeaderboardEntry local = MatchRig.Entry("me", 10, [12, 30, 8], [25, 9, 14], [17, 17, 17], [8, 22, 26], [30, 5, 11], [14, 14, 20]);
        KIVLeaderboardEntry other = MatchRig.Entry("them", 20, [20, 20, 5], [9, 28, 16], [15, 13, 24], [26, 12, 10], [11, 25, 19], [18, 18, 18]);
        local.PlayerInfo!.m_abilityList = [(1, 2), (2, 3)];
        other.PlayerInfo!.m_abilityList = [(1, 3), (3, 1)];
        rig.Enter(local, other);
        rig.RunTo(ENDGAME_FLOW, 20000);
        moves.Add($"{rig.Toy.GetGameResults()} {rig.Local.Points}-{rig.Other.Points} charm rounds {string.Join(",", rig.Local.AbilityRoundWinForAnx)}/{string.Join(",", rig.Other.AbilityRoundWinForAnx)}");
        return string.Join("\n", moves);
    }

    [Fact]
    public void An_AI_against_AI_match_with_charms_on_a_seeded_source_plays_the_same_twice()
    {
        static bool CharmPlayed(string match) => match.Split('\n')[^1].Split("charm rounds ")[1].Split(',', '/').Any(r => r is "0" or "1" or "2");
        // the first seed whose match plays a charm (the search is as fixed as the source)
        int seed = Enumerable.Range(1, 30).First(s => CharmPlayed(PlayAIMatch(s)));
        string first = PlayAIMatch(seed);
        Assert.Equal(first, PlayAIMatch(seed));
        Assert.Equal(5, first.Split('\n').Length);   // four rounds and the result
    }
}
