/*
 * Checks the hands and select spots of a match: where slots lie, how ducks are reused, and when a
 * spot accepts, refuses or flies in a duck. Tests drive the match to a given state on a MatchRig,
 * move ducks with PlaceAt, call the hand or spot inside rig.Do, and read the duck's Holder, state
 * and target. Holder tells who has the duck, the hand or the spot, and has to agree with the
 * player's SelectedDuck. The drag tests reach the same result through injected mouse input instead
 * of direct calls.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using KIV;
using static KIV.GameState;

namespace Game.Tests.PVP.Arena;

/// <summary>The arena's hands and select spots in the battle scene, on the real frame loop.</summary>
[Collection(nameof(SharedRandomCollection))]
public class ArenaHandTests
{
    private static readonly int[][] s_four = [[30, 1, 5], [20, 2, 5], [10, 3, 5], [5, 4, 5]];

    /// <summary>
    /// The log message is expected before Enter, which starts the match. With skip set, the match
    /// does not wait for its animations; scriptLocal decides whether the local side plays by
    /// itself.
    /// </summary>
    private static MatchRig Started(int hand = 3, bool scriptLocal = true, bool skip = false)
    {
        var rig = new MatchRig(handSize: hand, skipAnimations: skip) { ScriptLocal = scriptLocal };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, s_four), MatchRig.Entry("them", 20, s_four));
        return rig;
    }

    /// <summary>
    /// Slot i lies at (i - (size - 1) / 2) * 1.4 from the anchor: for four ducks slot 0 is at -1.5
    /// * 1.4 = -2.1, and for three the middle slot is on the anchor.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -1.4f, 0f, 1.4f })]
    [InlineData(4, new[] { -2.1f, -0.7f, 0.7f, 2.1f })]
    public void Slots_centre_a_full_hand_on_its_anchor_and_a_hand_of_each_size_makes_one_duck_a_slot(int size, float[] xs)
    {
        using MatchRig rig = Started(hand: size);
        PlayerHand hand = rig.Local.HandUI!;
        // Set before InitSpacing, which works out the slots from it, so the expected numbers do
        // not depend on the scene's own spacing.
        hand.m_horizontalSpacing = 1.4f;
        hand.InitSpacing();
        Vector3 anchor = hand.Transform.Position;
        Assert.Equal(xs, Enumerable.Range(0, size).Select(i => MathF.Round(hand.GetDuckPosition(i).X - anchor.X, 4)));
        Assert.All(Enumerable.Range(0, size), i => Assert.Equal(anchor.Y, hand.GetDuckPosition(i).Y));
        // Active and pooled ducks are added up, because this early in the match a duck may be in
        // either list.
        Assert.Equal(size, hand.ActiveDucks.Count + hand.PooledDucks.Count);
        // a duck outside the hand stands nowhere
        Assert.Equal(Vector3.Zero, hand.GetDuckPosition(rig.Other.HandUI!.ActiveDucks[0]));
    }

    /// <summary>
    /// The two rows mirror each other: the last card of the hand stands at index 0 for the rival
    /// and at the last index for the local player. The new duck and its neighbour are counted from
    /// that end.
    /// </summary>
    [Fact]
    public void The_rival_row_fills_from_its_left_end_and_showing_a_shorter_list_removes_nobody()
    {
        using MatchRig rig = Started(hand: 3);
        PlayerHand other = rig.Other.HandUI!;
        Assert.Same(rig.Other.Hand[^1], other.ActiveDucks[0].PVPDuckInfo);
        Assert.Same(other.ActiveDucks[0], other.GetNewDuck());
        Assert.Same(other.ActiveDucks[1], other.GetSecondFillDuck());
        PlayerHand local = rig.Local.HandUI!;
        Assert.Same(rig.Local.Hand[^1], local.ActiveDucks[^1].PVPDuckInfo);
        Assert.Same(local.ActiveDucks[^2], local.GetSecondFillDuck());
        // ShowHand adds what is missing but takes nobody away; emptying the row is the job of
        // DissableHand.
        rig.Do(() => local.ShowHand([rig.Local.Hand[0]]));
        Assert.Equal(3, local.ActiveDucks.Count);
    }

    [Fact]
    public void An_empty_hand_has_no_new_duck_and_a_one_duck_hand_no_second()
    {
        using MatchRig rig = Started(hand: 3);
        PlayerHand hand = rig.Local.HandUI!;
        rig.Do(hand.DissableHand);
        Assert.Null(hand.GetNewDuck());
        Assert.Null(hand.GetSecondFillDuck());
        rig.Do(() => hand.ShowHand([rig.Local.Hand[0]]));
        Assert.NotNull(hand.GetNewDuck());
        Assert.Null(hand.GetSecondFillDuck());
    }

    [Fact]
    public void A_match_with_real_walks_reuses_the_ducks_made_at_its_start_and_ends_with_all_of_them_pooled()
    {
        using MatchRig rig = Started(hand: 3);
        rig.RunTo(STATS_SHOW);
        // The order matters for the check at the end: the local side comes first, so with a hand
        // of three the first three entries are its ducks.
        BattleDuck[] made = [.. rig.Local.HandUI!.ActiveDucks, .. rig.Local.HandUI.PooledDucks, .. rig.Other.HandUI!.ActiveDucks, .. rig.Other.HandUI.PooledDucks];
        rig.RunTo(ENDGAME_FLOW, 6000);
        Assert.All(made, d => Assert.True(d.IsAlive()));
        Assert.Empty(rig.Local.HandUI.ActiveDucks);
        Assert.Empty(rig.Other.HandUI.ActiveDucks);
        // Sorting both sides by hash code compares them as sets, since the ducks may return to the
        // pool in another order than they were made.
        Assert.Equal(made.Take(3).OrderBy(d => d.GetHashCode()), rig.Local.HandUI.PooledDucks.OrderBy(d => d.GetHashCode()));
        // the intro's team ducks were made for the intro only
        var intro = (IntroAnimationGameState)rig.Toy.GameStates[INTO_ANIMATION];
        Assert.Null(intro.TeamDucks);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_skipped_match_needs_only_a_few_frames()
    {
        using MatchRig rig = Started(hand: 3, skip: true);
        // RunTo returns the frames it used. The assertion passes that number as its message, so a
        // failure shows how slow the match was.
        int frames = rig.RunTo(ENDGAME_FLOW, 600);
        Assert.True(frames < 120, frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(rig.Local.HandUI!.ActiveDucks);
    }

    [Fact]
    public void A_spot_takes_a_drop_within_its_distance_a_tap_from_anywhere_and_never_a_second_duck()
    {
        using MatchRig rig = Started(hand: 3);
        rig.RunTo(STATS_SHOW);
        DuckUISelectspot spot = rig.Local.PlayerSelectSpot!;
        // Fixes the reach at 1 unit, so that the 1.01 below is only just too far.
        spot.m_maxPlaceDistane = 1f;
        BattleDuck a = rig.Local.HandUI!.ActiveDucks[0], b = rig.Local.HandUI.ActiveDucks[1];
        Vector3 at = spot.Transform.Position;
        rig.Do(() => a.PlaceAt(at + new Vector3(1.01f, 0f, 0f)));
        // The second argument asks for the range check, as for a drop; false leaves it out, as for
        // a tap. The same duck at the same place is refused first and then accepted.
        Assert.False(rig.Do(() => spot.SetDuckHere(a, true)));
        Assert.True(rig.Do(() => spot.SetDuckHere(a, false)));
        Assert.Same(spot, a.Holder);
        Assert.False(a.m_interactable);
        rig.Do(() => b.PlaceAt(at));
        // Standing exactly on the spot with no range check, b can be refused only because a is
        // already there. It must then still belong to its hand.
        Assert.False(rig.Do(() => spot.SetDuckHere(b, false)));
        Assert.Same(rig.Local.HandUI, b.Holder);
    }

    /// <summary>
    /// The reach is set to 1 in the test, so 0.5 is near and 1 is exactly the limit. The limit
    /// itself already counts as far and gives the flight.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Walking")]
    [InlineData(1f, "CustomAnimation")]
    public void A_returning_duck_walks_in_when_near_flies_when_as_far_as_the_distance_and_settles_after_its_wait(float distance, string moving)
    {
        using MatchRig rig = Started(hand: 3);
        rig.RunTo(STATS_SHOW);
        DuckUISelectspot spot = rig.Other.PlayerSelectSpot!;
        spot.m_maxPlaceDistane = 1f;
        BattleDuck duck = rig.Other.HandUI!.ActiveDucks[0];
        Vector3 at = spot.Transform.Position;
        rig.Do(() => duck.PlaceAt(at + new Vector3(0f, distance, 0f)));
        rig.Do(() => spot.SetDuckHere(duck, false));
        rig.Do(() => spot.OnReturnDuck());
        Assert.True(spot.Busy);
        Assert.Equal(moving, duck.CurrentState.ToString());
        rig.Host.RunUntil(() => !spot.Busy, 200);
        // Compared in the plane only, since depth plays no part in whether the duck has arrived.
        Assert.True(Vector2.Distance(new Vector2(duck.Transform.Position.X, duck.Transform.Position.Y), new Vector2(at.X, at.Y)) < 0.06f);
        // the rival's duck faces the player's side (left: a positive horizontal scale)
        Assert.True(duck.Transform.LocalScale.X > 0f);
    }

    /// <summary>
    /// Busy must cover the flight and the pause after it, or the match would go on while the duck
    /// is still settling.
    /// </summary>
    [Fact]
    public void A_flight_counts_as_complete_only_after_the_spots_wait_and_a_skip_places_the_duck_at_once()
    {
        using MatchRig rig = Started(hand: 3);
        rig.RunTo(STATS_SHOW);
        DuckUISelectspot spot = rig.Other.PlayerSelectSpot!;
        BattleDuck duck = rig.Other.HandUI!.ActiveDucks[0];
        Vector3 at = spot.Transform.Position;
        rig.Do(() => duck.PlaceAt(at + new Vector3(0f, 3f, 0f)));
        rig.Do(() => spot.SetDuckHere(duck, false));
        rig.Do(() => spot.OnReturnDuck());
        float start = rig.Host.Time.Time;
        rig.Host.RunUntil(() => !spot.Busy, 200);
        // The wait is given in milliseconds and so divided by 1000; the last 0.001 s allows for
        // float error in the clock.
        Assert.True(rig.Host.Time.Time - start >= spot.m_tweenTime + DuckUISelectspot.SettleMilliseconds / 1000f - 0.001f);

        // The spot refuses a duck while it is occupied, so it is freed before the same duck is
        // placed again.
        rig.Do(spot.RemoveSelected);
        rig.Do(() => duck.PlaceAt(at + new Vector3(0f, 3f, 0f)));
        rig.Do(() => spot.SetDuckHere(duck, false));
        // Switched on before the return starts. Busy is then read without stepping a frame, so the
        // duck must already be in place.
        rig.Toy.m_skipAnimations = true;
        rig.Do(() => spot.OnReturnDuck());
        Assert.False(spot.Busy);
        Assert.Equal(at with { Z = 0f }, duck.Transform.Position);
    }

    /// <summary>
    /// In SELECTING_STAT the hand cannot be played, so even a drop right on the spot must not
    /// select the duck. It walks back to its slot.
    /// </summary>
    [Fact]
    public void A_dropped_duck_is_taken_back_by_its_holder_while_selection_is_closed()
    {
        using MatchRig rig = Started(hand: 3, scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        PlayerHand hand = rig.Local.HandUI!;
        BattleDuck duck = hand.ActiveDucks[1];
        Vector3 slot = hand.GetDuckPosition(duck);
        rig.Do(() => duck.PlaceAt(rig.Local.PlayerSelectSpot!.Transform.Position));
        Assert.False(hand.CanPlay);
        rig.Do(() => hand.DuckDropped(duck));
        Assert.Null(rig.Local.SelectedDuck);
        Assert.Equal(DuckBase.DuckState.Walking, duck.CurrentState);
        Assert.Equal(slot with { Z = 0f }, duck.Target);
    }

    [Fact]
    public void While_selection_is_open_a_drop_on_the_spot_places_the_duck_and_a_drop_far_away_sends_it_back()
    {
        using MatchRig rig = Started(hand: 3, scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        var manual = (PVPInputManual)rig.Local.Input!;
        // The local side is not scripted here, so the stat has to be chosen and confirmed by hand
        // before duck selection opens.
        rig.Do(() => manual.OnStatButtonPressed(PVPStatType.A));
        rig.Do(manual.ConfirmAbility);
        rig.RunTo(SELECTING_DUCKS);
        PlayerHand hand = rig.Local.HandUI!;
        DuckUISelectspot spot = rig.Local.PlayerSelectSpot!;
        BattleDuck far = hand.ActiveDucks[0], near = hand.ActiveDucks[2];
        Assert.True(hand.CanPlay && far.m_interactable);
        // Half a unit beyond the spot's own reach, so the drop is refused whatever distance the
        // scene has set.
        rig.Do(() => far.PlaceAt(spot.Transform.Position + new Vector3(0f, spot.m_maxPlaceDistane + 0.5f, 0f)));
        rig.Do(() => hand.DuckDropped(far));
        Assert.Null(rig.Local.SelectedDuck);
        Assert.Same(hand, far.Holder);
        // a tap places without the range check
        rig.Do(() => hand.DuckClicked(far));
        Assert.Same(far, rig.Local.SelectedDuck);
        Assert.Same(spot, far.Holder);
        Assert.True(far.StatPanelLocked);
        // the spot is taken: a drop right on it goes back
        rig.Do(() => near.PlaceAt(spot.Transform.Position));
        rig.Do(() => hand.DuckDropped(near));
        Assert.Same(far, rig.Local.SelectedDuck);
        Assert.Same(hand, near.Holder);
        // Carries the match on to the comparison, which shows that the duck placed by the tap
        // counts as the player's choice.
        rig.RunTo(COMPARE, 400);
    }
}

/// <summary>A hand duck carried by a real drag through the world's touch router (the pointer injected frame by frame).</summary>
[Collection(nameof(SharedRandomCollection))]
public sealed class ArenaDragTests
{
    private static readonly int[][] s_four = [[30, 1, 5], [20, 2, 5], [10, 3, 5], [5, 4, 5]];

    /// <summary>Where the drag ends, in world units from the spot (0: on it), to whether the duck is placed.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(3f, false)]
    public void A_duck_dragged_through_the_router_is_placed_on_the_spot_or_sent_back_to_its_slot(float beside, bool placed)
    {
        using var rig = new MatchRig(handSize: 3) { ScriptLocal = false };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        // The input objects are created before the match is entered. Instance is read only for its
        // effect of bringing up the sorter, so its value is discarded.
        rig.Do(() =>
        {
            new SceneObject("Input").Add<InputManager>();
            _ = InputSorter.Instance;
        });
        rig.Enter(MatchRig.Entry("me", 10, s_four), MatchRig.Entry("them", 20, s_four));
        rig.RunTo(SELECTING_STAT);
        var manual = (PVPInputManual)rig.Local.Input!;
        rig.Do(() => manual.OnStatButtonPressed(PVPStatType.A));
        rig.Do(manual.ConfirmAbility);
        rig.RunTo(SELECTING_DUCKS);
        // Lets the ducks come to rest, because the screen position of the grab is computed once
        // and must still hit the duck.
        rig.Host.Step(30);
        PlayerHand hand = rig.Local.HandUI!;
        DuckUISelectspot spot = rig.Local.PlayerSelectSpot!;
        BattleDuck duck = hand.ActiveDucks[1];
        Camera camera = hand.m_camera!;
        // Injected mouse positions are screen points, so world points go through the hand's own
        // camera and the depth is dropped.
        Vector2 Screen(Vector3 world)
        {
            Vector3 s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        Vector2 from = Screen(duck.Transform.Position), to = Screen(spot.Transform.Position + new Vector3(beside, 0f, 0f));
        Engine.Input.InputInjector inject = Engine.Input.Input.For(rig.Host).Inject;
        inject.MoveMouse(from).PressMouse();
        rig.Host.Step();
        // held past the pick-up time, then carried in small steps
        rig.Host.RunUntil(() => duck.Held, 60);
        // Moves a tenth of the way per frame, so the router sees a drag and not a jump; step 5 is
        // halfway and step 10 lands exactly on the target.
        for (int i = 1; i <= 10; i++)
        {
            inject.MoveMouse(from + (to - from) * i / 10f);
            rig.Host.Step();
        }
        inject.ReleaseMouse();
        rig.Host.Step();
        Assert.False(duck.Held);
        // SelectedDuck and Holder are checked together, since a drop must change both or neither.
        if (placed)
        {
            Assert.Same(duck, rig.Local.SelectedDuck);
            Assert.Same(spot, duck.Holder);
        }
        else
        {
            Assert.Null(rig.Local.SelectedDuck);
            Assert.Same(hand, duck.Holder);
        }
    }
}
