using Game.Tests.PVP;
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Online;

/// <summary>A won battle books its league score once on the stand-in's league board.</summary>
[Collection(nameof(ClockCollection))]
public class BattleLeagueTests
{
    private static readonly int[][] s_strong = [[30, 1, 5], [30, 1, 5], [30, 1, 5], [30, 1, 5]];
    private static readonly int[][] s_weak = [[10, 9, 5], [10, 9, 5], [10, 9, 5], [10, 9, 5]];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_won_battle_scores_the_league_once_and_an_inactive_attending_league_hands_over_to_the_current_one(bool attendingActive)
    {
        using var b = new LeagueBackend();
        // this rig's clock moves only when told: the end-of-match pause is skipped
        using var rig = new MatchRig((b.Rig.Host, b.Rig.Context), skipAnimations: true);
        DateTime now = KIV.Utils.GetServerTime();
        KIVLeaderboard active = new() { Name = LeagueBackend.League, IsLeagueEvent = true, StartTime = now.AddDays(-1), EndTime = now.AddDays(1) };
        b.Leagues.m_currentLeaderboard = active;
        b.Leagues.m_attendingLeaderboard = attendingActive ? active : new KIVLeaderboard { Name = "last_week", IsLeagueEvent = true, StartTime = now.AddDays(-9), EndTime = now.AddDays(-2) };
        for (int i = 0; i < 3; i++)
            rig.LocalScript.Stats.Enqueue(PVPStatType.A);
        rig.OtherScript.Stats.Enqueue(PVPStatType.A);
        rig.Enter(MatchRig.Entry("me", 10, s_strong), MatchRig.Entry("them", 20, s_weak));
        // the ducks' walks and flights need game time, which this clock gives only when told: the skip button ends them
        for (int i = 0; i < 600 && rig.Toy.CurrentGameState != GameState.ENDGAME_FLOW; i++)
        {
            rig.Do(() => rig.Toy.CurrentGameStateInterface?.CheckSkipState());
            b.Rig.Host.Step();
        }
        rig.RunTo(GameState.ENDGAME_FLOW);
        // three rounds won: (5 + 10 x 3 + 25) x the rival's power 20
        b.Rig.Host.RunUntil(() => b.BoardScore() == 1200, 600);
        Assert.Same(active, b.Leagues.m_attendingLeaderboard);
        // a second lock-in and the reward flow book nothing more
        rig.Do(rig.Toy.LockInResults);
        rig.Do(() => rig.Toy.GoToRewardFlow(true));
        b.Rig.Host.Step(30);
        Assert.Equal(1200, b.BoardScore());
    }
}
