/*
 * Tests how an animator moves between its phases: immediate and waiting exits, replays, disabling,
 * destruction, awaited plays and phases that fail to build. Most tests use the three one-second
 * phases of Standard and step whole frames, reading ActiveSequence and the gauge in between. A
 * phase's first frame shows its start, so a one-second phase takes five frames and the next phase
 * starts counting afresh. The frame counts below depend on that.
 */
using Engine.Scenes;
using Tarnwick.UI.TweenAnimator;
using static Tarnwick.UI.Tests.TweenAnimator.AnimatorFixture;
using Animator = Tarnwick.UI.TweenAnimator.TweenAnimator;
using State = Tarnwick.UI.TweenAnimator.TweenAnimator.SequenceState;

namespace Tarnwick.UI.Tests.TweenAnimator;

public class ExitAndLifecycleTests
{
    // Entry: Value 0 -> 1 over 1 s; after-entry: Pos.X 0 -> 1 over 1 s (looping or not); exit: Value -> 5 over 1 s.
    private static Animator Standard(AnimatorFixture f, bool looping = false)
    {
        // Entry and exit drive Value while the after-entry phase drives Pos.X, so a Pos.X still at
        // 0 proves that the middle phase did not run.
        return f.Animator(x =>
        {
            x.m_entrySequence = Phase(Layer(f.Value(1f, 1f)));
            x.m_afterEntrySequence = Phase(Layer(f.Pos(1f, new System.Numerics.Vector2(1f, 0f))));
            x.m_exitSequence = Phase(Layer(f.Value(1f, 5f)));
            x.m_looping = looping;
        });
    }

    [Fact]
    public void An_immediate_exit_stops_where_it_stands_and_the_exit_tweens_from_there()
    {
        using var f = new AnimatorFixture();
        Animator a = Standard(f);
        a.TryPlay();
        f.Run(3); // 0.5 s into the entry
        Assert.True(a.TryExit(true));
        Assert.Equal(State.Exit, a.ActiveSequence);
        // The exit's first frame only shows its start, so Value stays at 0.5.
        f.Run(1);
        Assert.Equal(0.5f, f.Gauge.Value, 3);
        f.Run(2);
        // Half a second into the exit, Value has covered half of the 4.5 between 0.5 and 5, which
        // gives 2.75.
        Assert.Equal(0.5f + 4.5f * 0.5f, f.Gauge.Value, 3);
        f.Run(3);
        Assert.Equal(State.None, a.ActiveSequence);
        Assert.Equal(0f, f.Gauge.Pos.X);
    }

    [Fact]
    public void An_exit_asked_during_the_entry_waits_for_its_end_and_skips_the_after_entry_phase()
    {
        using var f = new AnimatorFixture();
        Animator a = Standard(f);
        a.TryPlay();
        // Two frames are 0.25 s of play, so the entry is still running when the exit is requested.
        f.Run(2);
        Assert.True(a.TryExit(false));
        Assert.Equal(State.BeforeExit, a.ActiveSequence);
        // Once an exit is pending, further requests are refused, the immediate kind included: it
        // does not cut the wait short.
        Assert.False(a.TryExit(false));
        Assert.False(a.TryExit(true));
        f.Run(3); // the entry ends at 1 s
        Assert.Equal(State.Exit, a.ActiveSequence);
        Assert.Equal(1f, f.Gauge.Value, 3);
        // One frame for the exit's start and four to play its second.
        f.Run(5);
        Assert.Equal(State.None, a.ActiveSequence);
        Assert.Equal(5f, f.Gauge.Value, 3);
        Assert.Equal(0f, f.Gauge.Pos.X);
    }

    [Fact]
    public void An_exit_from_a_looping_after_entry_phase_begins_at_the_end_of_the_running_pass()
    {
        using var f = new AnimatorFixture();
        Animator a = Standard(f, looping: true);
        a.TryPlay();
        f.Run(11); // the entry's five frames, one to show the loop's start, then 1.25 s of it
        Assert.Equal(State.AfterEntry, a.ActiveSequence);
        // 1.25 s of a one-second loop is 0.25 s into the second pass, and each pass restarts from
        // 0.
        Assert.Equal(0.25f, f.Gauge.Pos.X, 3);
        Assert.True(a.TryExit(false));
        int frames = 0;
        // The cap of 20 frames makes a stuck animator fail the count below instead of hanging the
        // test.
        while (a.ActiveSequence == State.BeforeExit && frames < 20)
        {
            f.Run(1);
            frames++;
        }
        // From 1.25 s to 2 s is 0.75 s, or three frames.
        Assert.Equal(3, frames); // the second pass ends at 2 s
        Assert.Equal(State.Exit, a.ActiveSequence);
        Assert.Equal(1f, f.Gauge.Pos.X, 3);
    }

    [Fact]
    public void An_exit_with_nothing_running_begins_at_once_and_other_states_refuse_it()
    {
        using var f = new AnimatorFixture();
        Animator a = Standard(f);
        Assert.False(a.TryExit(false)); // None
        a.TryPlay();
        // Entry and after-entry take five frames each, so ten would do; the state remains
        // AfterEntry after the phase has finished, until an exit is requested.
        f.Run(12); // entry and after-entry over, resting
        Assert.Equal(State.AfterEntry, a.ActiveSequence);
        Assert.True(a.TryExit(false));
        Assert.Equal(State.Exit, a.ActiveSequence);
        // An exit already under way refuses another request, even an immediate one.
        Assert.False(a.TryExit(true));
        Assert.Equal(State.Exit, a.ActiveSequence);
    }

    [Fact]
    public void Playing_again_during_a_phase_resets_the_bound_properties_before_the_entry()
    {
        using var f = new AnimatorFixture();
        Animator a = Standard(f);
        f.Gauge.Value = 0f;
        a.TryPlay();
        f.Run(3);
        Assert.Equal(0.5f, f.Gauge.Value, 3);
        Assert.True(a.TryPlay());
        // Checked before any frame runs: the reset happens inside TryPlay itself, not on the next
        // step.
        Assert.Equal(0f, f.Gauge.Value);
        Assert.Equal(State.Entry, a.ActiveSequence);
        f.Run(3);
        Assert.Equal(0.5f, f.Gauge.Value, 3);
    }

    /// <summary>
    /// Both modes must behave alike, which shows that PlayOnWake applies to the first wake and not
    /// to a later enabling.
    /// </summary>
    [Theory]
    [InlineData((int)Animator.AutoPlayMode.ScriptInvoked)]
    [InlineData((int)Animator.AutoPlayMode.PlayOnWake)]
    public void Disabling_stops_where_it_stands_and_enabling_again_resets_without_playing(int mode)
    {
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x =>
        {
            x.m_autoPlayMode = (Animator.AutoPlayMode)mode;
            x.m_entrySequence = Phase(Layer(f.Value(1f, 1f)));
        });
        // In PlayOnWake mode the animator may already be playing, in which case this restarts it,
        // so both modes are measured from the same point.
        a.TryPlay();
        f.Run(3);
        a.Enabled = false;
        Assert.Equal(State.None, a.ActiveSequence);
        // Frames keep running while the animator is disabled, to show that no leftover tween moves
        // the gauge past 0.5.
        f.Run(4);
        Assert.Equal(0.5f, f.Gauge.Value, 3);

        a.Enabled = true;
        Assert.Equal(State.None, a.ActiveSequence);
        // Value goes back to the gauge's value from before the play, at once and without a frame.
        Assert.Equal(0f, f.Gauge.Value);
        f.Run(4);
        Assert.Equal(0f, f.Gauge.Value);
    }

    [Fact]
    public void Waits_end_on_completion_on_disable_and_on_destroy()
    {
        using var f = new AnimatorFixture();
        Animator a = Standard(f);
        a.m_autoExitOnComplete = true;
        Task played = a.PlayAndWait();
        // With automatic exit the three phases need fifteen frames: eight end inside the
        // after-entry phase, and sixteen are enough to reach None.
        f.Run(8);
        Assert.False(played.IsCompleted); // auto exit: only at None
        f.Run(8);
        Assert.True(played.IsCompletedSuccessfully);

        a.m_autoExitOnComplete = false;
        Task entry = a.PlayAndWait();
        f.Run(2);
        // Disabling in the middle of the entry must release the waiter as a success, neither
        // cancelled nor faulted.
        a.Enabled = false;
        Assert.True(entry.IsCompletedSuccessfully);
        a.Enabled = true;

        a.TryPlay();
        // The entry is over and the after-entry phase has just begun, so the exit has to wait and
        // its task stays open.
        f.Run(6);
        Task exit = a.ExitAndWait();
        Assert.False(exit.IsCompleted);
        EngineObject.Destroy(a);
        // The remaining after-entry and exit phases need far more than one frame, so only the
        // destruction can have completed the task.
        f.Run(1);
        Assert.True(exit.IsCompletedSuccessfully);

        Assert.True(a.PlayAndWait().IsCompleted); // a destroyed animator plays nothing
    }

    [Fact]
    public void PlayAndWait_on_a_looping_animator_ends_once_the_loop_has_begun()
    {
        using var f = new AnimatorFixture();
        Animator a = Standard(f, looping: true);
        Task played = a.PlayAndWait();
        // Four frames are 0.75 s, still inside the entry; the sixth shows the start of the loop. A
        // loop has no end of its own, so the wait cannot depend on one.
        f.Run(4);
        Assert.False(played.IsCompleted);
        f.Run(2);
        Assert.True(played.IsCompletedSuccessfully);
        Assert.Equal(State.AfterEntry, a.ActiveSequence);
    }

    [Fact]
    public void An_entry_with_an_ease_outside_the_numbers_stops_the_build_with_an_error()
    {
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x => x.m_entrySequence = Phase(Layer(f.Value(1f, 1f, ease: 36))));
        f.Host.Log.Expect("cannot build its entry phase: the GaugeTransition entry 'Value': the ease 36");

        // TryPlay accepts the request even though the build fails; the failure shows only in the
        // log and in the state, which stays at None.
        Assert.True(a.TryPlay());
        Assert.Equal(State.None, a.ActiveSequence);
        f.Run(6);
        Assert.Equal(0f, f.Gauge.Value);
        Assert.Single(f.Host.Log.Errors);
    }

    [Fact]
    public void A_phase_that_cannot_be_built_logs_one_error_and_nothing_of_it_plays()
    {
        using var f = new AnimatorFixture();
        // The exit's entry names a property nobody binds; the after-entry one a bound name of another kind.
        var unbound = f.Value(1f, 9f);
        // Renamed after building, so the entry has a valid kind but a name the gauge transition
        // does not bind.
        unbound.m_transitions[0].Name = "Missing";
        var wrongKind = new GaugeTransition { m_target = f.Gauge, m_duration = 1f };
        // The name is bound, but only for a float, so a Vector3 entry under it matches no branch
        // of the transition.
        wrongKind.m_transitions.Add(new ATweenTransition.PropertyTransition<System.Numerics.Vector3>("Value"));
        Animator a = f.Animator(x =>
        {
            x.m_entrySequence = Phase(Layer(f.Value(1f, 1f)));
            // The sound layer comes first on purpose: it is built before the second one fails, and
            // it must still not move Pos.X.
            x.m_afterEntrySequence = Phase(Layer(f.Pos(1f, new System.Numerics.Vector2(3f, 0f))), Layer(wrongKind));
            x.m_exitSequence = Phase(Layer(unbound));
        });
        f.Host.Log.Expect("tween animator on 'Panel' cannot build its after-entry phase: the GaugeTransition entry 'Value'");
        f.Host.Log.Expect("tween animator on 'Panel' cannot build its exit phase: the GaugeTransition entry 'Missing'");

        a.TryPlay();
        f.Run(8);
        Assert.Equal(State.Entry, a.ActiveSequence); // stays where it was before the failed build
        Assert.Equal(0f, f.Gauge.Pos.X);              // the layer built before the failure never plays
        // Phases are built when they are reached, so the faulty exit has not been reported yet.
        Assert.Single(f.Host.Log.Errors);

        Assert.True(a.TryExit(false));                // nothing runs: the exit is built at once, and fails
        // The accepted exit stays pending after its build has failed, and Value keeps the 1 that
        // the entry left.
        Assert.Equal(State.BeforeExit, a.ActiveSequence);
        f.Run(4);
        Assert.Equal(1f, f.Gauge.Value, 3);
        Assert.Equal(2, f.Host.Log.Errors.Count);
    }
}
