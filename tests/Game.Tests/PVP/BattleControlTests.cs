using Engine.Scenes;
using KIV;
using static KIV.GameState;
using Results = KIV.PVPToyController.Results;

namespace Game.Tests.PVP;

/// <summary>The player's controls on a running match, the lock-in, the rewards and the AI difficulty.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BattleControlTests
{
    // four ducks a side: three rounds are played; the local side wins every round in A and loses every one in B
    private static readonly int[][] s_strong = [[30, 1, 5], [30, 1, 5], [30, 1, 5], [30, 1, 5]];
    private static readonly int[][] s_weak = [[10, 9, 5], [10, 9, 5], [10, 9, 5], [10, 9, 5]];

    private static void Start(MatchRig rig, PVPStatType localSlot = PVPStatType.A, PVPStatType otherSlot = PVPStatType.A)
    {
        for (int i = 0; i < 3; i++)
        {
            rig.LocalScript.Stats.Enqueue(localSlot);
            rig.OtherScript.Stats.Enqueue(otherSlot);
        }
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, s_strong), MatchRig.Entry("them", 20, s_weak));
    }

    [Fact]
    public void Locking_in_twice_or_opening_the_reward_flow_twice_books_and_builds_once()
    {
        using var rig = new MatchRig();
        var hole = new SceneObject("Hole").Add<HoleEventManager>();
        int completions = 0;
        PVPToyController.GameCompleteDelegate count = (_, _, _, _) => completions++;
        PVPToyController.OnGameComplete += count;
        try
        {
            Start(rig);
            rig.RunTo(ENDGAME_FLOW);
            Assert.True(rig.Toy.LockedIn);
            rig.Do(() => rig.Toy.LockInResults());
            rig.Do(() => rig.Toy.GoToRewardFlow(true));
            RewardInfo? first = rig.Toy.Reward;
            rig.Do(() => rig.Toy.GoToRewardFlow(true));
            Assert.Same(first, rig.Toy.Reward);
            Assert.Equal(1, completions);
            Assert.Equal(1, hole.TimesPlayedPvP);
            Assert.Single(rig.Host.Log.Messages, m => m.Text.Contains("AttendingLeaderboard is null", StringComparison.Ordinal));
        }
        finally
        {
            PVPToyController.OnGameComplete -= count;
        }
    }

    /// <summary>(the local side's slot and the rival's, soft coins of the performance row, won).</summary>
    public static TheoryData<string, int, bool> Bundles => new()
    {
        { "A", 30, true },   // three rounds won: the best row
        { "B", 10, false },  // none won: the good row
        { "AB", 20, true },  // the local side wins its rounds 1 and 3 and loses the rival's round 2: the better row
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void The_reward_bundle_follows_the_outcome(string slots, int coins, bool won)
    {
        using var rig = new MatchRig(settings: new Dictionary<string, object?> { ["battle_egg_better_min_wins"] = 1, ["battle_egg_best_min_wins"] = 3 });
        PVPStatType local = slots[0] == 'A' ? PVPStatType.A : PVPStatType.B;
        PVPStatType other = slots[^1] == 'A' ? PVPStatType.A : PVPStatType.B;
        Start(rig, local, other);
        rig.RunTo(ENDGAME_FLOW);
        Assert.Equal(won, rig.Toy.GetGameResults() == Results.LOCAL_WIN);
        rig.Do(() => ((ExitGameState)rig.Toy.GameStates[ENDGAME_FLOW]).OnButtonPressed());
        RewardInfo bundle = rig.Toy.Reward!;
        Assert.Same(bundle, rig.Screen.HandedReward);
        Assert.Equal(coins, bundle.GetAllRewardData<SCRewardData>().Sum(c => c.SCCount));
        // a loss with rounds won at or above the least for an egg gets the consolation egg
        bool egg = !won && rig.Local.Points >= PVPEggHelper.GetMinWins();
        Assert.Equal(egg, bundle.HasRewardData<PVPEggRewardData>());
    }

    [Fact]
    public void A_loss_with_enough_rounds_won_gets_the_consolation_egg_of_both_teams()
    {
        using var rig = new MatchRig(maxRounds: 3, settings: new Dictionary<string, object?> { ["battle_egg_better_min_wins"] = 2 });
        // local wins its own slot A in rounds 1 and 3 only when the rival is weak in A: make the rival win B and C
        rig.LocalScript.Stats.Enqueue(PVPStatType.A);
        rig.OtherScript.Stats.Enqueue(PVPStatType.B);
        rig.LocalScript.Stats.Enqueue(PVPStatType.B);
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, s_strong), MatchRig.Entry("them", 20, s_weak));
        rig.RunTo(ENDGAME_FLOW);
        Assert.Equal((1, 2), (rig.Local.Points, rig.Other.Points));
        Assert.Equal(1, PVPEggHelper.GetMinWins());
        rig.Do(() => rig.Toy.PerformCustomBackBehaviour());
        PVPEggRewardData egg = Assert.Single(rig.Toy.Reward!.GetAllRewardData<PVPEggRewardData>());
        Assert.Equal((1, false), (egg.RoundsWon, egg.WonPVP));
        Assert.NotNull(egg.EnemyDNA);
        Assert.NotNull(egg.TeamDuckDNA);
    }

    [Fact]
    public void A_forfeit_mid_match_loses_and_locks_nothing_in()
    {
        using var rig = new MatchRig();
        var hole = new SceneObject("Hole").Add<HoleEventManager>();
        rig.Enter(MatchRig.Entry("me", 10, s_strong), MatchRig.Entry("them", 20, s_weak));
        rig.RunTo(SELECTING_DUCKS);
        rig.Do(() => rig.Toy.SetForfeit(rig.Local));
        Assert.Equal(Results.OTHER_WIN, rig.Toy.GetGameResults());
        Assert.False(rig.Toy.LockedIn);
        Assert.Null(rig.Toy.Reward);
        Assert.Equal(0, hole.TimesPlayedPvP);
    }

    [Theory]
    [InlineData("SELECTING_DUCKS")]
    [InlineData("COMPARE")]
    public void A_skipped_match_scores_each_remaining_round_once_and_ends(string state)
    {
        GameState at = Enum.Parse<GameState>(state);
        using var rig = new MatchRig(maxRounds: 3);
        Start(rig);
        rig.RunTo(at);
        if (at == COMPARE)
            Assert.Equal(1, rig.Local.Points);
        rig.Do(() => rig.Toy.SetSkip());
        rig.RunTo(ENDGAME_FLOW);
        // three rounds, each won once by the local side, however the skip fell
        Assert.Equal((3, 0, 0, 3), (rig.Local.Points, rig.Other.Points, rig.Toy.DrawCount, rig.Toy.NumRounds));
        Assert.True(rig.Local.HasUsedAutoInput);
        Assert.Same(rig.Local.m_autoInput, rig.Local.Input);
        Assert.Equal([DISPLAY_WINNER, ENDGAME_FLOW], rig.Entered.TakeLast(2));
        Assert.Single(rig.Local.Hand);
        rig.Host.Step(60);
        Assert.Equal(3, rig.Local.Points);
    }

    [Fact]
    public void Skipping_with_no_round_left_resolves_nothing_and_shows_the_winner()
    {
        using var rig = new MatchRig(maxRounds: 1);
        Start(rig);
        rig.RunTo(COMPARE);
        rig.Host.Step(3);
        rig.Do(() => rig.Toy.SetSkip());
        rig.RunTo(ENDGAME_FLOW);
        Assert.Equal((1, 0), (rig.Local.Points, rig.Toy.InstantResolver.RoundsResolved));
    }

    [Fact]
    public void A_state_is_left_only_when_its_blockers_end_and_the_skips_end_them_at_once()
    {
        using var rig = new MatchRig();
        Start(rig);
        rig.RunTo(STATS_SHOW);
        // the fly-ins of the hands and the teams take their time
        Assert.True(rig.Host.Time.Time >= 1f, rig.Host.Time.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // the back key and the skip button skip the blockers of the active state
        rig.RunTo(COMPARE);
        rig.Host.Step();
        Assert.True(rig.Toy.AnimationSkipper!.m_skipButton!.SceneObject.ActiveSelf);
        rig.Do(() => rig.Screen.PerformCustomBackBehaviour());
        // the round's result banner plays once the skipped compare is over
        rig.RunTo(DISCARD_DUCKS, 90);
        rig.RunTo(COMPARE);
        rig.Host.Step();
        float entered = rig.Host.Time.Time;
        rig.Do(() => rig.Toy.AnimationSkipper.OnSkipClicked());
        Assert.True(rig.Toy.AnimationSkipper.m_blackFrame!.ActiveSelf);
        rig.RunTo(DISCARD_DUCKS, 90);
        // the black frame covers the skip for a moment of game time
        rig.Host.RunUntil(() => !rig.Toy.AnimationSkipper.m_blackFrame.ActiveSelf, 5);
        Assert.True(rig.Host.Time.Time - entered < 5f);
        // nothing to skip (the refill walks are over): the back key answers false (the pause would open)
        rig.Host.RunUntil(() => rig.Toy.CurrentGameStateInterface is { Blockers.Count: 0, Exiting: false }, 300);
        Assert.False(rig.Do(rig.Toy.TrySkipAnimations));
    }

    private sealed class EndlessBlocker : IGameStateBlocker
    {
        public event IGameStateBlocker.BlockerFinished? OnBlockerComplete;

        public bool IsComplete { get; private set; }

        public Task<bool> Blocker(CancellationToken token) => Task.FromResult(false);

        // skipping does not end it either
        public void SkipBlocker() => _ = OnBlockerComplete;

        public override string ToString() => "Endless";
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blocker_that_never_ends_is_dropped_after_the_time_out_with_a_warning(bool skipAnimations)
    {
        // skipped animations change state in the same frame, but not away from a state with a blocker
        using var rig = new MatchRig(skipAnimations: skipAnimations);
        var select = rig.Toy.GameStates[SELECTING_STAT];
        select.m_maxBlockTime = 2f;
        rig.Toy.OnStateEntered += s =>
        {
            if (s == SELECTING_STAT && rig.Toy.NumRounds == 0)
                select.AddBlocker(new EndlessBlocker());
        };
        Start(rig);
        rig.RunTo(SELECTING_STAT);
        float entered = rig.Host.Time.Time;
        // skipped, the rest of the match may follow in the frame the duck choice is entered
        rig.Host.RunUntil(() => rig.Entered.Contains(SELECTING_DUCKS), 3000);
        Assert.True(rig.Host.Time.Time - entered >= 2f - 1e-4f);
        Assert.Contains(rig.Battle.Warnings, w => w.Contains("SELECTING_STAT", StringComparison.Ordinal) && w.Contains("Endless", StringComparison.Ordinal));
        rig.RunTo(ENDGAME_FLOW);
        Assert.Equal(3, rig.Local.Points);
    }

    [Fact]
    public void Speed_cycles_its_steps_and_the_end_of_a_match_sets_time_back_to_one()
    {
        using var rig = new MatchRig();
        Start(rig);
        rig.RunTo(STATS_SHOW);
        var seen = new List<(int, float, bool)>();
        for (int i = 0; i < 4; i++)
        {
            rig.Do(() => rig.Toy.Speed());
            seen.Add((rig.Toy.SpeedIndex, rig.Host.Time.Scale, rig.Toy.m_speedUpToggleButton!.IsOn));
        }
        Assert.Equal([(1, 2f, true), (2, 3f, true), (0, 1f, false), (1, 2f, true)], seen);
        rig.RunTo(DISPLAY_WINNER);
        Assert.Equal(1f, rig.Host.Time.Scale);
        rig.Do(() => rig.Toy.Speed());
        Assert.Equal(1f, rig.Host.Time.Scale);
    }

    /// <summary>(result, start difficulty, expected difficulty) with modifiers +0.25, -0.25, 0.</summary>
    [Theory]
    [InlineData("A", 0.5f, 0.75f)]
    [InlineData("A", 0.9f, 1f)]
    [InlineData("B", 0.1f, 0f)]
    [InlineData("C", 0.5f, 0.5f)]
    public void The_AI_difficulty_follows_the_result_clamped_and_is_kept(string slot, float start, float expected)
    {
        using var rig = new MatchRig();
        var user = new SceneObject("User").Add<UserManager>();
        user.Load(new Dictionary<string, object?> { [ProfileConstants.PVPDifficulty] = start.ToString("R", System.Globalization.CultureInfo.InvariantCulture) });
        PVPStatType s = Enum.Parse<PVPStatType>(slot);
        Start(rig, s, s);
        rig.RunTo(ENDGAME_FLOW);
        Assert.Equal(expected, user.PVPDifficulty, 3);
        var saved = new Dictionary<string, string>();
        user.Save(saved, false);
        var again = new Dictionary<string, object?>();
        foreach ((string k, string v) in saved)
            again[k] = v;
        user.Load(again);
        Assert.Equal(expected, user.PVPDifficulty, 3);
    }

    [Fact]
    public void The_end_of_a_tie_plays_the_lose_trigger_with_the_tie_texts()
    {
        using var rig = new MatchRig();
        Start(rig, PVPStatType.C, PVPStatType.C);
        rig.RunTo(ENDGAME_FLOW);
        var exit = (ExitGameState)rig.Toy.GameStates[ENDGAME_FLOW];
        Assert.Equal(Results.TIE, rig.Toy.GetGameResults());
        Assert.Equal((ExitGameState.LOSE_ANIM, "battle.tie_title", "battle.tie_generic_body_01"), (exit.LastTrigger, exit.TitleKey, exit.BodyKey));
        Assert.False(rig.Toy.LockedIn);
    }

    [Fact]
    public void An_enter_record_without_teams_logs_an_error_and_starts_nothing()
    {
        using var rig = new MatchRig();
        rig.Battle.Catalogue.Log.Expect("entered without both teams");
        rig.Enter(MatchRig.Entry("me", 10, s_strong), null);
        rig.Host.Step(5);
        Assert.Empty(rig.Entered);
    }
}
