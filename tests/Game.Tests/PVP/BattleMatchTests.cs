using KIV;
using static KIV.GameState;
using Results = KIV.PVPToyController.Results;

namespace Game.Tests.PVP;

/// <summary>Whole scripted matches through the real frame loop of the battle scene.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BattleMatchTests
{
    private sealed record Case(int[][] Local, int[][] Other, PVPStatType[] Slots, int Rounds, int Hand,
        Results Result, int LocalPoints, int OtherPoints, int Draws, int Played, string Choosers);

    /// <summary>
    /// (local team, rival team, slots chosen in order, rounds, hand size) to (result, local points,
    /// rival points, tied rounds, rounds played, choosers). Each side plays its team in order (duck i in
    /// round i); a match ends once a side has drawn its team and holds fewer than two ducks, so a team
    /// needs one duck more than the rounds it plays.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["won on points"] = new([[30, 10, 10], [30, 10, 10], [5, 5, 5], [1, 1, 1]], [[20, 10, 10], [20, 10, 10], [9, 9, 9], [1, 1, 1]], [PVPStatType.A, PVPStatType.A, PVPStatType.A], 3, 3, Results.LOCAL_WIN, 2, 1, 0, 3, "LOCAL,OTHER,LOCAL"),
        ["lost on points"] = new([[10, 10, 10], [10, 10, 10], [10, 10, 10], [1, 1, 1]], [[20, 20, 20], [20, 20, 20], [1, 1, 1], [1, 1, 1]], [PVPStatType.B, PVPStatType.C, PVPStatType.A], 3, 3, Results.OTHER_WIN, 1, 2, 0, 3, "LOCAL,OTHER,LOCAL"),
        ["tied on points"] = new([[30, 1, 1], [1, 1, 1], [1, 1, 1]], [[1, 1, 1], [30, 1, 1], [1, 1, 1]], [PVPStatType.A, PVPStatType.A], 2, 3, Results.TIE, 1, 1, 0, 2, "LOCAL,OTHER"),
        ["tied rounds"] = new([[7, 7, 7], [7, 7, 7], [9, 1, 1], [1, 1, 1]], [[7, 7, 7], [7, 8, 7], [1, 1, 1], [1, 1, 1]], [PVPStatType.A, PVPStatType.C, PVPStatType.A], 3, 3, Results.LOCAL_WIN, 1, 0, 2, 3, "LOCAL,OTHER,LOCAL"),
        // two ducks each and a hand of two: after the first round a side holds one duck and its team is empty
        ["out of ducks before the last round"] = new([[30, 30, 30], [30, 30, 30]], [[1, 1, 1], [1, 1, 1]], [PVPStatType.A, PVPStatType.A], 5, 2, Results.LOCAL_WIN, 1, 0, 0, 1, "LOCAL"),
    };

    /// <summary>Each match played with its animations, and with them skipped (where the states change in the frame they are asked to).</summary>
    public static TheoryData<string, bool> Matches
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (string name in s_cases.Keys)
            {
                data.Add(name, false);
                data.Add(name, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_scripted_match_plays_to_its_end(string name, bool skipAnimations)
    {
        (int[][] local, int[][] other, PVPStatType[] slots, int rounds, int hand, Results result, int localPoints, int otherPoints, int draws, int played, string choosers) = s_cases[name];
        using var rig = new MatchRig(maxRounds: rounds, handSize: hand, skipAnimations: skipAnimations);
        // a state's entry has finished before the next state is entered: none is entered from inside another's entry
        var nested = new List<string>();
        rig.Toy.OnStateEntered += s =>
        {
            if (rig.Toy.CurrentGameState != s)
                nested.Add(s + " reported while " + rig.Toy.CurrentGameState + " was entered");
        };
        var chooserLog = new List<string>();
        var completed = new List<(Results, int, int, int)>();
        var roundChanges = new List<string>();
        PVPToyController.GameCompleteDelegate onComplete = (r, a, b, d) => completed.Add((r, a, b, d));
        PVPToyController.OnGameComplete += onComplete;
        try
        {
            rig.Toy.OnRoundChange += (r, m) => roundChanges.Add(r + "/" + m);
            rig.Toy.OnStateEntered += s =>
            {
                if (s == SELECTING_STAT)
                    chooserLog.Add(rig.Toy.MainPlayer!.MyPlayerType.ToString());
            };
            for (int i = 0; i < slots.Length; i++)
            {
                // the chooser alternates: the local side scripts the odd rounds, the rival the even ones
                (i % 2 == 0 ? rig.LocalScript : rig.OtherScript).Stats.Enqueue(slots[i]);
                rig.LocalScript.Ducks.Enqueue(i);
                rig.OtherScript.Ducks.Enqueue(i);
            }
            rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
            rig.Enter(MatchRig.Entry("me", 10, local), MatchRig.Entry("them", 20, other));
            int frames = rig.RunTo(ENDGAME_FLOW);

            Assert.Empty(nested);
            // skipped, a scripted match needs no frame of its own: it ends in the frame it was entered
            if (skipAnimations)
                Assert.Equal(0, frames);
            Assert.Equal(result, rig.Toy.GetGameResults());
            Assert.Equal((localPoints, otherPoints, draws, played), (rig.Local.Points, rig.Other.Points, rig.Toy.DrawCount, rig.Toy.NumRounds));
            Assert.Equal(choosers, string.Join(",", chooserLog));
            Assert.Equal(Enumerable.Range(0, played).Select(r => r + "/" + rounds), roundChanges);
            GameState[] round = [STATS_SHOW, SELECTING_STAT, SELECTING_DUCKS, COMPARE];
            GameState[] expected = [INTO_ANIMATION, .. Enumerable.Range(0, played).SelectMany(r => r == 0 ? round : [DISCARD_DUCKS, .. round]), DISPLAY_WINNER, ENDGAME_FLOW];
            Assert.Equal(expected, rig.Entered);
            Assert.DoesNotContain(USING_ABILITY, rig.Entered);
            // a won match is locked in on entering the end; a lost or tied one when the player leaves the end screen
            Assert.Equal(result == Results.LOCAL_WIN ? 1 : 0, completed.Count);
            rig.Do(((ExitGameState)rig.Toy.GameStates[ENDGAME_FLOW]).OnButtonPressed);
            Assert.Equal([(result, localPoints, otherPoints, draws)], completed);
            Assert.Equal(result == Results.OTHER_WIN ? ExitGameState.LOSE_ANIM : result == Results.TIE ? ExitGameState.LOSE_ANIM : ExitGameState.WIN_ANIM,
                ((ExitGameState)rig.Toy.GameStates[ENDGAME_FLOW]).LastTrigger);
        }
        finally
        {
            PVPToyController.OnGameComplete -= onComplete;
        }
    }
}
