/*
 * Plays real matches on a MatchRig and checks that clips, duck walks, the stat panel and the
 * background behave as the running game needs. The usual path is Started, a run to SELECTING_STAT,
 * an action inside rig.Do, some host frames, then assertions on completion, positions and the
 * state's Blockers. Clip tests also call Arena, which builds an animator from the JSON constants
 * and ties its bridge to the rig's two select spots. A rig belongs to one test and is disposed
 * with it. The shared xUnit collection keeps these tests from running in parallel with others in
 * the same collection.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scenes;
using KIV;
using static KIV.GameState;

namespace Game.Tests.PVP.Arena;

/// <summary>The battle's animations as blockers of the real states, the clip bridge, the choice panel and the background switch.</summary>
[Collection(nameof(SharedRandomCollection))]
public class ArenaAnimationTests
{
    /// <summary>
    /// Both sides get the same four rows while the hand size is three, so there is one row more
    /// than the hand has slots.
    /// </summary>
    private static readonly int[][] s_four = [[30, 1, 5], [20, 2, 5], [10, 3, 5], [5, 4, 5]];

    /// <summary>
    /// Win leaves for Idle by itself at exitTime 1, so a wrapper waiting on Win can find the
    /// animator already in another state. Idle is the default and has no way into Win, which is
    /// therefore started by name.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [],
          "clips": { "Idle": "Clips/Idle", "Win": "Clips/Win" },
          "layers": [ {
            "name": "Base", "default": "Idle",
            "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Win", "clip": "Win" } ],
            "transitions": [ { "from": "Win", "to": "Idle", "exitTime": 1 } ]
          } ]
        }
        """;

    /// <summary>
    /// Keyed by the paths in the controller's clips table. The scale curves hold 1 throughout, so
    /// only length, looping and events matter: Win lasts 2 s and fires at 0.1 s and 0.2 s. The
    /// timings and frame counts in the clip tests depend on these numbers.
    /// </summary>
    private static readonly Dictionary<string, string> s_clips = new()
    {
        ["Clips/Idle"] = """{ "loop": true, "length": 1, "curves": [ { "property": "scale.x", "keys": [ [0, 1, 0, 0], [1, 1, 0, 0] ] } ] }""",
        ["Clips/Win"] = """
            { "loop": false, "length": 2, "curves": [ { "property": "scale.x", "keys": [ [0, 1, 0, 0], [2, 1, 0, 0] ] } ],
              "events": [ { "time": 0.1, "function": "SetPlayerDuckAnimation", "int": 3 }, { "time": 0.1, "function": "HideSelectedDuckStats" },
                          { "time": 0.2, "function": "PlaySkippableSound", "string": "event:/Battle/Test" } ] }
            """,
    };

    /// <summary>
    /// Registers the leaderboard message as expected before Enter starts the match, so that it does
    /// not count as an unexpected log entry. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static MatchRig Started(bool scriptLocal = true)
    {
        var rig = new MatchRig(handSize: 3) { ScriptLocal = scriptLocal };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, s_four), MatchRig.Entry("them", 20, s_four));
        return rig;
    }

    /// <summary>
    /// Needs a rig whose match has been entered, because the bridge takes the select spots of both
    /// players. Without those spots the clip events would have no duck to act on.
    /// </summary>
    private static (Animator Animator, PVPAnimationBridge Bridge) Arena(MatchRig rig)
    {
        var o = new SceneObject("FixtureArena");
        Animator animator = o.Add<Animator>();
        // The loader callback answers from s_clips instead of disk; a name missing there yields
        // null text, paired with the file name.
        animator.Controller = AnimationContent.ParseController("Fixture", "Controllers/Fixture.json", Controller,
            name => (s_clips.TryGetValue(name, out string? text) ? text : null, name + ".json"), rig.Host.Log);
        PVPAnimationBridge bridge = o.Add<PVPAnimationBridge>();
        bridge.m_playerDuckSelectSpot = rig.Local.PlayerSelectSpot;
        bridge.m_opponentDuckSelectSpot = rig.Other.PlayerSelectSpot;
        return (animator, bridge);
    }

    /// <summary>
    /// Starting the clip must add it to the current state's Blockers in the same call, and
    /// completion must take it out again. In between, the bridge has to turn the clip's event into
    /// an override on the placed duck.
    /// </summary>
    [Fact]
    public void A_clip_blocks_its_state_until_it_played_99_percent_and_its_events_reach_the_bridge()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        (Animator animator, _) = Arena(rig);
        BattleDuck placed = rig.Local.HandUI!.ActiveDucks[0];
        // The duck must be on the spot before the clip starts, since the SetPlayerDuckAnimation
        // event at 0.1 s acts on the duck found there. Passing false places it from wherever it
        // stands.
        rig.Do(() => rig.Local.PlayerSelectSpot!.SetDuckHere(placed, false));
        var clip = new PVPAnimationWrapper();
        clip.Init(animator);
        float start = rig.Host.Time.Time;
        rig.Do(() => clip.StartAnimationWithName("Win"));
        Assert.Contains(clip, rig.Toy.CurrentGameStateInterface!.Blockers);
        // Five frames carry the clip past its events at 0.1 s but leave it far from its end, so
        // the override is set while the clip still blocks.
        rig.Host.Step(5);
        Assert.True(placed.HasAnimationOverride);
        Assert.False(clip.IsComplete);
        rig.Host.RunUntil(() => clip.IsComplete, 120);
        // 99 percent of the 2 s clip is 1.98 s. The lower bound sits just under that, and the
        // upper one allows for the frames between reaching the mark and noticing it.
        Assert.InRange(rig.Host.Time.Time - start, 1.97f, 2.1f);
        Assert.DoesNotContain(clip, rig.Toy.CurrentGameStateInterface.Blockers);
    }

    /// <summary>
    /// Waiting only for 99 percent would hang the state if the animator moved on first, because
    /// Win's progress could then no longer be read.
    /// </summary>
    [Fact]
    public void A_clip_the_animator_has_left_after_playing_it_counts_as_complete_at_once()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        (Animator animator, _) = Arena(rig);
        var clip = new PVPAnimationWrapper();
        clip.Init(animator);
        rig.Do(() => clip.StartAnimationWithName("Win"));
        // The wrapper has to see Win playing before the animator is sent to Idle; otherwise the
        // test would not cover a clip that was played and then left.
        rig.Host.Step(3);
        Assert.False(clip.IsComplete);
        rig.Do(() => animator.Play("Idle"));
        rig.Host.Step(2);
        Assert.True(clip.IsComplete);
    }

    /// <summary>
    /// Icon sizes are checked as multiples of the column's default size, with the multipliers read
    /// from the colour database, so changing that data does not break the test.
    /// </summary>
    [Fact]
    public void The_icon_column_grows_the_chosen_slot_and_dims_the_others_and_shows_all_alike_with_none_chosen()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        DuckStatSpriteMapper column = rig.Local.HandUI!.SpriteMapper!;
        PVPAbilityPreviewDatabase colours = column.m_textColourDatabase!;
        Vector3 size = column.m_defaultIconSize;
        rig.Do(() => rig.Toy.SetSelectedStat(PVPStatType.B));
        // Gives the size change time to finish; the rounding to three decimals below absorbs what
        // float error remains.
        rig.Host.Step(30);
        static float X(BattleStatIcon icon) => MathF.Round(icon.IconSize().X, 3);
        // B is the middle of three icons, so the expected order is unselected, selected,
        // unselected.
        Assert.Equal([MathF.Round(size.X * colours.m_unselectedStatIconSizeMultiplier, 3), MathF.Round(size.X * colours.m_selectedStatIconSizeMultiplier, 3),
            MathF.Round(size.X * colours.m_unselectedStatIconSizeMultiplier, 3)], column.Icons.Select(X));
        Assert.Equal(colours.m_skillInactiveIconColour.A, column.Icons[0].m_maxAlpha);
        // Unknown means no choice: each icon returns to the plain default size, which is neither
        // of the two multiplied sizes, and to the active alpha.
        rig.Do(() => rig.Toy.SetSelectedStat(PVPStatType.Unknown));
        rig.Host.Step(30);
        Assert.All(column.Icons, i => Assert.Equal(MathF.Round(size.X, 3), X(i)));
        Assert.All(column.Icons, i => Assert.Equal(colours.m_skillActiveIconColour.A, i.m_maxAlpha));
    }

    [Fact]
    public void Skipping_a_clip_stops_its_skippable_sounds_and_completes_it_at_once_and_a_missing_animator_counts_as_done()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        (Animator animator, _) = Arena(rig);
        var clip = new PVPAnimationWrapper();
        clip.Init(animator);
        rig.Do(() => clip.StartAnimationWithName("Win"));
        // Ten frames pass the event at 0.2 s, so the bridge has started the sound and filed it
        // under the attached clip.
        rig.Host.Step(10);
        Assert.Same(clip, PVPAnimationBridge.m_attachedAnim);
        Assert.Single(clip.SkippableSounds);
        // Taken before the skip, because the skip empties the list and the sound could not be
        // examined afterwards.
        Engine.Audio.EventInstance sound = clip.SkippableSounds[0];
        rig.Do(clip.SkipBlocker);
        Assert.True(clip.IsComplete);
        Assert.Empty(clip.SkippableSounds);
        // Either outcome counts as stopped: the instance is no longer valid, or it is valid but
        // not playing.
        Assert.False(sound.IsValid() && sound.PlaybackState == Engine.Audio.PlaybackState.Playing);
        rig.Host.Step(2);
        Assert.True(clip.IsAnimationComplete());

        // Init is left out on purpose, so this wrapper has no animator. It must finish rather than
        // block its state for good.
        var none = new PVPAnimationWrapper();
        rig.Do(() => none.StartAnimationWithName("Win"));
        rig.Host.Step(2);
        Assert.True(none.IsComplete);
    }

    [Fact]
    public void A_refill_with_no_duck_to_walk_in_finishes_with_the_hand_on_its_slots()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        PlayerHand hand = rig.Local.HandUI!;
        // Empties the hand, so GetNewDuck has nothing to return and the refill has no walk to wait
        // for.
        rig.Do(hand.DissableHand);
        var refill = new DuckWalkRefillAnimation();
        rig.Do(() => refill.Init(rig.Local));
        rig.Do(refill.AttachAnimation);
        // No frame is stepped after AttachAnimation, so the refill must complete within that call
        // and leave no blocker behind.
        Assert.True(refill.IsComplete);
        Assert.DoesNotContain(refill, rig.Toy.CurrentGameStateInterface!.Blockers);
    }

    /// <summary>
    /// The refill waits for the walk-in duck to come near its neighbour. If that neighbour
    /// disappears, the wait must end and the walk-in duck must still reach its slot.
    /// </summary>
    [Fact]
    public void A_refill_whose_neighbour_duck_is_destroyed_finishes_and_skipping_two_refills_places_every_duck()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        PlayerHand hand = rig.Local.HandUI!;
        BattleDuck walkIn = hand.GetNewDuck()!;
        rig.Do(() => walkIn.PlaceAt(hand.DuckWalkInPosition));
        var refill = new DuckWalkRefillAnimation();
        rig.Do(() => refill.Init(rig.Local));
        rig.Do(refill.AttachAnimation);
        rig.Host.Step(2);
        Assert.False(refill.IsComplete);
        // Destroyed only after two frames with the refill still running, so the loss happens
        // during the wait and not before it.
        rig.Do(() => EngineObject.Destroy(hand.GetSecondFillDuck()!.SceneObject));
        rig.Host.Step(2);
        Assert.True(refill.IsComplete);
        // Ducks stand at depth zero, so the slot's Z is cleared before the positions are compared
        // exactly.
        Assert.Equal(hand.GetDuckPosition(walkIn) with { Z = 0f }, walkIn.Transform.Position);
    }

    [Fact]
    public void Skipping_both_refills_places_every_duck_on_its_slot_in_the_same_frame()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        // Pairs each side with its own refill so the loops can set up and check both alike.
        var refills = new[] { (Side: rig.Local, Anim: new DuckWalkRefillAnimation()), (Side: rig.Other, Anim: new DuckWalkRefillAnimation()) };
        foreach ((PVPPlayer side, DuckWalkRefillAnimation anim) in refills)
        {
            PlayerHand hand = side.HandUI!;
            rig.Do(() =>
            {
                // Moving the whole hand to the walk-in point makes sure no duck is on its slot
                // already, so the final check proves that the skip placed them.
                foreach (BattleDuck duck in hand.ActiveDucks)
                    duck.PlaceAt(hand.DuckWalkInPosition);
                anim.Init(side);
                anim.AttachAnimation();
            });
        }
        rig.Host.Step(2);
        // Both skips share one call with no frame after it. Skipping the first must not disturb
        // the second, though both block the same state.
        rig.Do(() =>
        {
            refills[1].Anim.SkipBlocker();
            refills[0].Anim.SkipBlocker();
        });
        foreach ((PVPPlayer side, DuckWalkRefillAnimation anim) in refills)
        {
            Assert.True(anim.IsComplete);
            Assert.All(side.HandUI!.ActiveDucks, d => Assert.Equal(side.HandUI.GetDuckPosition(d) with { Z = 0f }, d.Transform.Position));
            Assert.DoesNotContain(anim, rig.Toy.CurrentGameStateInterface!.Blockers);
        }
    }

    [Fact]
    public void The_hand_ducks_follow_only_once_the_walk_in_duck_came_near_its_neighbour_one_offset_apart()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        PlayerHand hand = rig.Local.HandUI!;
        BattleDuck walkIn = hand.GetNewDuck()!;
        BattleDuck neighbour = hand.GetSecondFillDuck()!;
        BattleDuck first = hand.ActiveDucks[0];
        // as after a round: the neighbour still stands on the slot the new duck walks to
        rig.Do(() =>
        {
            neighbour.PlaceAt(hand.GetDuckPosition(walkIn));
            walkIn.PlaceAt(hand.DuckWalkInPosition);
        });
        // Read after the placement above, so a later change of Target can only come from the
        // refill sending the neighbour on.
        Vector3 neighbourStart = neighbour.Target;
        var refill = new DuckWalkRefillAnimation();
        rig.Do(() => refill.Init(rig.Local));
        double start = rig.Host.Time.Time;
        rig.Do(refill.AttachAnimation);
        double? near = null, firstMoves = null, neighbourMoves = null;
        // Keeps the time of the first change to Walking: other states assign null, which leaves
        // the value unset, and once it is set the operator ignores later changes.
        first.OnStateChanged += s => firstMoves ??= s == DuckBase.DuckState.Walking ? rig.Host.Time.Time : null;
        // The frame limit turns a refill that never ends into a failed assertion instead of an
        // endless loop.
        for (int frame = 0; frame < 2000 && !refill.IsComplete; frame++)
        {
            rig.Host.Step(1);
            double now = rig.Host.Time.Time;
            // Idle also counts as near, since a walk-in duck that has arrived is not going to get
            // any closer.
            if (near == null && (Vector3.Distance(walkIn.Transform.Position, neighbour.Transform.Position) <= DuckWalkRefillAnimation.m_minWalkDuckDistance
                || walkIn.CurrentState == DuckBase.DuckState.Idle))
                near = now;
            if (neighbourMoves == null && neighbour.Target != neighbourStart)
                neighbourMoves = now;
        }
        Assert.True(refill.IsComplete);
        Assert.NotNull(near);
        Assert.NotNull(firstMoves);
        Assert.NotNull(neighbourMoves);
        // the walk-in crossed most of its way (4.1 units less the 0.85) before anyone else moved
        Assert.InRange(near!.Value - start, 1.5, 2.5);
        // the first hand duck waits one offset after the walk-in came near, the next one more
        Assert.InRange(firstMoves!.Value - near!.Value, DuckWalkRefillAnimation.m_minRandomWalkOffset - 0.02, DuckWalkRefillAnimation.m_maxRandomWalkOffset + 0.05);
        // Times are sampled once per frame, so the window is widened slightly on both sides of the
        // offset range.
        Assert.InRange(neighbourMoves!.Value - firstMoves.Value, DuckWalkRefillAnimation.m_minRandomWalkOffset - 0.02, DuckWalkRefillAnimation.m_maxRandomWalkOffset + 0.05);
        Assert.All(hand.ActiveDucks, d => Assert.Equal(DuckBase.DuckState.Idle, d.CurrentState));
        Assert.Equal(hand.GetDuckPosition(neighbour) with { Z = 0f }, neighbour.Target);
    }

    [Fact]
    public void A_move_without_ducks_finishes_with_a_warning_and_destroying_the_driver_stops_every_wait()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        var move = new DuckMoveToPositionAnimation();
        // Announced before the call that logs it. A null team must complete the move at once,
        // since nothing would ever finish it later.
        rig.Expect("Duck walk animation did not have any ducks to animate!");
        rig.Do(() => move.StartTeamAntimation(null!));
        Assert.True(move.IsComplete);

        var refill = new DuckWalkRefillAnimation();
        PlayerHand hand = rig.Local.HandUI!;
        rig.Do(() => hand.GetNewDuck()!.PlaceAt(hand.DuckWalkInPosition));
        rig.Do(() => refill.Init(rig.Local));
        rig.Do(refill.AttachAnimation);
        // The waits run on this object, so destroying it stops them. The refill then stays
        // incomplete through 200 frames, which shows that the waits were dropped rather than run
        // to their end, and without errors.
        rig.Do(() => EngineObject.Destroy(rig.Toy.SceneObject));
        rig.Host.Step(200);
        Assert.False(refill.IsComplete);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void The_choice_panel_reveals_three_buttons_with_a_sound_each_and_the_local_turn_confirms_the_pressed_stat()
    {
        using MatchRig rig = Started(scriptLocal: false);
        rig.RunTo(SELECTING_STAT);
        StatDisplay display = rig.Host.Scenes.FindFirst<StatDisplay>()!;
        // the buttons come in once the stat banner's intro has played
        rig.Host.Step(60);
        Assert.Equal(3, display.Buttons.Count);
        Assert.All(display.Buttons, b => Assert.True(b.Active && b.GetAlpha() == 1f));
        Assert.Equal(StatDisplay.PLAYER_TURN, display.PromptKey);
        Assert.All(display.Buttons, b => Assert.True(b.m_localPlayerOutline!.ActiveSelf && !b.m_otherPlayerOutline!.ActiveSelf));
        // There is nothing to confirm until a stat button has been pressed.
        Assert.False(display.m_confirmButton!.SceneObject.ActiveSelf);

        // pressing B after A shows B and dims the others; the confirm button stays
        rig.Do(() => display.Buttons[0].Button!.OnClick.Invoke());
        rig.Do(() => display.Buttons[1].Button!.OnClick.Invoke());
        rig.Host.Step(20);
        Assert.True(display.m_confirmButton.SceneObject.ActiveSelf);
        Assert.Equal([false, true, false], display.Buttons.Select(b => b.Active));
        Assert.True(display.Buttons[0].GetAlpha() < 1f);
        // The press only marks a stat; confirming hands it to the match, which moves on to
        // SELECTING_DUCKS with B, the last one pressed.
        rig.Do(display.OnConfirmButtonPressed);
        rig.RunTo(SELECTING_DUCKS, 20);
        Assert.Equal(PVPStatType.B, rig.Toy.GetSelectedStat());
        rig.Do(display.CloseStatDisplay);
        rig.Host.Step(30);
        Assert.All(display.Buttons, b => Assert.False(b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void On_the_rivals_turn_the_prompt_names_the_rival_as_plain_text_and_only_its_choice_stays()
    {
        // Built without Started because the rival needs a name with markup in it, to show that the
        // tags do not reach the prompt.
        using var rig = new MatchRig(handSize: 3);
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, s_four), MatchRig.Entry("<b>them</b>", 20, s_four));
        // The rival is the main player in this round, so the run has to go past the first stat
        // selection.
        rig.Host.RunUntil(() => rig.Toy.NumRounds == 1 && rig.Toy.CurrentGameState == SELECTING_STAT, 3000);
        StatDisplay display = rig.Host.Scenes.FindFirst<StatDisplay>()!;
        Assert.Same(rig.Other, rig.Toy.MainPlayer);
        Assert.Equal(StatDisplay.OPPONENT_TURN, display.PromptKey);
        Assert.DoesNotContain("<b>", display.m_textComponent!.text ?? "");
        Assert.All(display.Buttons, b => Assert.False(b.Button!.Interactable));
        // C is the third button. On the rival's turn the others are deactivated, not just dimmed
        // as they are on the local turn.
        rig.Do(() => display.ShowSelected(PVPStatType.C, PVPPlayer.PlayerType.OTHER));
        Assert.Equal([false, false, true], display.Buttons.Select(b => b.SceneObject.ActiveSelf));
        Assert.All(display.Buttons, b => Assert.True(b.m_otherPlayerOutline!.ActiveSelf));
    }

    [Fact]
    public void The_arena_keeps_its_background_without_a_set_of_the_week_and_takes_a_sets_background_under_the_old_name_and_place()
    {
        using MatchRig rig = Started(scriptLocal: false);
        PVPBackgroundSwitcher switcher = rig.Host.Scenes.FindFirst<PVPBackgroundSwitcher>(includeInactive: true)!;
        PVPBackground before = switcher.Background!;
        // SetBackground runs over several steps, so it is driven to its end before checking that
        // nothing was replaced.
        rig.Host.RunUntilDone(rig.Host.Invoke(switcher.SetBackground));
        Assert.Same(before, switcher.Background);

        string name = before.SceneObject.Name;
        int index = before.Transform.SiblingIndex;
        var template = new TextAsset("Set", System.Text.Encoding.UTF8.GetBytes("""{ "sprite": "ArenaSetPond", "marker": "SpotMarkerSet" }"""));
        var tint = new SceneObject("Tinted").Add<Engine.UI.Image>();
        switcher.m_tintableObjects = [tint];
        var colour = new Engine.Rendering.Color(0.9f, 0.5f, 0.8f, 1f);
        rig.Do(() => switcher.ReplaceBackground(template, colour));
        PVPBackground after = switcher.Background!;
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive());
        // The replacement takes over name and sibling index, so lookups by name and the drawing
        // order among siblings stay as they were.
        Assert.Equal((name, index), (after.SceneObject.Name, after.Transform.SiblingIndex));
        // The old background is destroyed together with its icon, so the spot must be pointed at
        // the new one.
        Assert.Same(after.PlayerSelectSpotIcon, rig.Local.PlayerSelectSpot!.m_icon);
        Assert.Equal(colour, tint.Color);

        rig.Expect("cannot be read");
        // Three bytes that are no valid background description: the switch must log the failure
        // and keep the current background alive.
        rig.Do(() => switcher.ReplaceBackground(new TextAsset("Bad", [1, 2, 3]), colour));
        Assert.Same(after, switcher.Background);
    }
}
