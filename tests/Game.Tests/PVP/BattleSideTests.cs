using KIV;
using static KIV.GameState;

namespace Game.Tests.PVP;

/// <summary>The battle sides: drawing, placing, swapping, auto-play, the best-duck highlight, and the decision nodes.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BattleSideTests
{
    private static readonly int[][] s_four = [[30, 1, 5], [20, 2, 5], [10, 3, 5], [5, 4, 5]];

    private static MatchRig Started(int hand = 3, bool scriptLocal = true)
    {
        var rig = new MatchRig(handSize: hand) { ScriptLocal = scriptLocal };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, s_four), MatchRig.Entry("them", 20, s_four));
        return rig;
    }

    [Theory]
    [InlineData(3, 1, false)]   // four ducks, a hand of three: one left in the team
    [InlineData(5, 0, true)]    // a hand of five takes all four; the team is empty, but four ducks in hand
    public void Drawing_fills_the_hand_until_it_is_full_or_the_team_is_empty(int hand, int left, bool teamEmpty)
    {
        using MatchRig rig = Started(hand);
        Assert.Equal(Math.Min(hand, 4), rig.Local.Hand.Count);
        Assert.Equal(left, rig.Local.Team.Count);
        Assert.Equal(teamEmpty, rig.Local.Team.Count == 0);
        Assert.Equal(4, rig.Local.FullTeam.Count);
        Assert.False(rig.Local.NoDucks());
    }

    [Fact]
    public void A_side_has_no_ducks_once_its_team_is_drawn_and_one_duck_is_left_in_hand()
    {
        using MatchRig rig = Started(hand: 5);
        rig.Do(() =>
        {
            rig.Local.Hand.RemoveRange(2, rig.Local.Hand.Count - 2);
            Assert.False(rig.Local.NoDucks());
            rig.Local.Hand.RemoveAt(1);
            Assert.True(rig.Local.NoDucks());
        });
    }

    [Fact]
    public void Placing_a_duck_not_in_hand_is_an_error_and_places_nothing()
    {
        using MatchRig rig = Started();
        rig.RunTo(SELECTING_STAT);
        rig.Battle.Catalogue.Log.Expect("Player is trying to equip a duck which is not in their hand");
        rig.Do(() =>
        {
            BattleDuck stranger = rig.Other.HandUI!.Ducks[0];
            rig.Local.SetSelectedDuck(stranger);
        });
        Assert.Null(rig.Local.SelectedDuck);
    }

    [Fact]
    public void Swaps_put_another_hand_duck_on_the_spot_and_keep_the_hand_whole()
    {
        using MatchRig rig = Started();
        rig.RunTo(SELECTING_STAT);
        rig.Do(() =>
        {
            List<PVPDuckInfo> hand = rig.Local.Hand;
            rig.Local.Input!.SelectDuck(hand[0]);
            Assert.Same(hand[0], rig.Local.SelectedDuck!.Card);
            rig.Local.SwapSelectedDuck(hand[1]);
            Assert.Same(hand[1], rig.Local.SelectedDuck!.Card);
            Assert.Same(rig.Local.SelectedDuck, rig.Local.PlayerSelectSpot!.Selected);
            // a second duck is refused while one stands on the spot
            Assert.False(rig.Local.PlayerSelectSpot.SetDuckHere(rig.Local.HandUI!.GetDuck(hand[2])!, false));
            PVPDuckInfo before = rig.Local.SelectedDuck.Card!;
            rig.Local.SwapSelectedDuckWithRandom();
            Assert.NotSame(before, rig.Local.SelectedDuck!.Card);
            Assert.Equal(3, hand.Count);
            Assert.Contains(before, hand);
        });
    }

    [Fact]
    public void The_auto_play_switch_prompts_the_new_input_and_twice_comes_back_to_the_manual_one()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        rig.Host.Step(10);
        // the manual input waits for the player
        Assert.Equal(SELECTING_STAT, rig.Toy.CurrentGameState);
        Assert.False(rig.Local.HasUsedAutoInput);
        rig.Do(rig.Local.SwapInput);
        Assert.True(rig.Local.AutoControlled);
        Assert.True(rig.Toy.m_autoPlayButton!.IsOn);
        // the automatic input answers the pending stat choice; then it pauses before the ducks move to their spots
        rig.RunTo(SELECTING_DUCKS, 20);
        float entered = rig.Host.Time.Time;
        rig.RunTo(COMPARE, 200);
        Assert.True(rig.Host.Time.Time - entered >= 1.5f);
        rig.Do(rig.Local.SwapInput);
        Assert.Same(rig.Local.m_manualInput, rig.Local.Input);
        Assert.False(rig.Local.AutoControlled);
        Assert.True(rig.Local.HasUsedAutoInput);
        Assert.False(rig.Toy.m_autoPlayButton.IsOn);
    }

    [Fact]
    public void A_scripted_local_side_that_is_not_on_auto_play_does_not_pause()
    {
        using MatchRig rig = Started();
        rig.RunTo(SELECTING_DUCKS);
        float entered = rig.Host.Time.Time;
        rig.RunTo(COMPARE, 200);
        // only the ducks' move onto their spots, not the auto-play pause of 1.5 s
        Assert.True(rig.Host.Time.Time - entered < 1.5f);
    }

    [Fact]
    public void Tied_best_ducks_all_jump_one_offset_apart()
    {
        using MatchRig rig = Started(hand: 4);
        rig.RunTo(INTO_ANIMATION);
        // the rival's hand: nobody else highlights it
        IReadOnlyList<BattleDuck> ducks = rig.Other.HandUI!.Ducks;
        rig.Do(() => rig.Other.Input!.SetBestDuckJump(PVPStatType.A));
        Assert.Equal([30], ducks.Where(d => d.IsBestStatDuck).Select(d => d.DuckStats!.GetStatValue(PVPStatType.A)));
        // C is 5 on every card: all four tie for the best and start jumping one offset after another
        rig.Do(() => rig.Other.Input!.SetBestDuckJump(PVPStatType.C));
        Assert.All(ducks.Take(4), d => Assert.True(d.IsBestStatDuck));
        Assert.Equal(1, ducks.Count(d => d.Jumping));
        rig.Host.Step(100);
        Assert.Equal(4, ducks.Count(d => d.Jumping));
    }

    [Fact]
    public void Highlighting_the_stored_slot_before_any_slot_was_stored_does_nothing()
    {
        using MatchRig rig = Started();
        rig.RunTo(INTO_ANIMATION);
        rig.Do(() => rig.Other.Input!.SetBestDuckJump(PVPStatType.Unknown));
        Assert.DoesNotContain(rig.Other.HandUI!.Ducks, d => d.IsBestStatDuck || d.Jumping);
    }

    /// <summary>(outcomes of the root and its two children) to the leaves reached and the actions run.</summary>
    [Theory]
    [InlineData(true, true, false, "root+,left+,L1")]
    [InlineData(true, false, false, "root+,left-,L2")]
    [InlineData(false, false, true, "root-,right+,R1")]
    [InlineData(false, false, false, "root-,right-")]
    public void Decision_nodes_and_decorators_walk_the_tree_by_outcome(bool root, bool left, bool right, string walk)
    {
        var log = new List<string>();
        AIDecision Leaf(string name) => new(AI_DECISIONS.DUCK_SELECTION, () => { log.Add(name); return true; });
        var leftNode = new AIDecision(AI_DECISIONS.CALL_DUCK, () => left);
        leftNode.SetChildren(Leaf("L1"), Leaf("L2"));
        var rightNode = new AIDecision(AI_DECISIONS.BLUFF_DUCK, () => right);
        rightNode.SetChildren(Leaf("R1"), null);
        var decoratedLeft = new AIFinalDecisionDecorator(leftNode, () => log.Add("left+"), () => log.Add("left-"));
        var decoratedRight = new AIFinalDecisionDecorator(rightNode, () => log.Add("right+"), () => log.Add("right-"));
        var rootNode = new AIDecision(AI_DECISIONS.INIT, () => root);
        var decoratedRoot = new AIFinalDecisionDecorator(rootNode, () => log.Add("root+"), () => log.Add("root-"));
        rootNode.SetChildren(decoratedLeft, decoratedRight);
        decoratedRoot.CheckDecision();
        Assert.Equal(walk, string.Join(",", log));
        // the value given is followed without evaluating
        log.Clear();
        rootNode.CheckDecision(false);
        Assert.DoesNotContain("root+", log);
        Assert.DoesNotContain("root-", log);
    }
}
