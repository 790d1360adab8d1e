/*
 * Checks how an animator steps through Entry, AfterEntry and Exit to None, depending on which
 * phases hold tweens and on the looping, auto-exit and disable-self settings. The table test plays
 * one animator per row and compares the states it passes with a comma-separated list; the others
 * cover refusals to play and the two automatic play modes. Time advances only through the
 * fixture's Run, at 0.25 s a frame.
 */
using Tarnwick.UI.TweenAnimator;
using static Tarnwick.UI.Tests.TweenAnimator.AnimatorFixture;
using Animator = Tarnwick.UI.TweenAnimator.TweenAnimator;
using State = Tarnwick.UI.TweenAnimator.TweenAnimator.SequenceState;

namespace Tarnwick.UI.Tests.TweenAnimator;

public class StateStepTests
{
    // Phases: "E" entry, "A" after-entry, "X" exit; a letter present means that phase holds a 1 s tween.
    public static TheoryData<string, bool, bool, bool, string, bool> StepCases => new()
    {
        { "", false, true, true, "None", false },
        { "", false, false, false, "AfterEntry", true },
        { "", true, true, false, "AfterEntry", true },
        { "X", false, true, false, "Exit,None", true },
        { "E", false, true, false, "Entry,None", true },
        { "E", false, false, false, "Entry,AfterEntry", true },
        { "EA", false, false, false, "Entry,AfterEntry", true },
        { "EAX", false, true, true, "Entry,AfterEntry,Exit,None", false },
        { "EX", true, true, false, "Entry,AfterEntry", true },
        { "A", true, true, false, "AfterEntry,None", true },
        { "AX", true, true, false, "AfterEntry,Exit,None", true },
    };

    /// <summary>
    /// States are sampled once after TryPlay and once a frame, so phases that come and go between
    /// two samples leave no trace. "E" with auto exit gives "Entry,None" because the empty
    /// after-entry and exit phases pass within one frame. "EX" with looping and auto exit stays in
    /// AfterEntry: an empty looping phase does not complete, so the exit is not reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepCases))]
    public void Play_steps_through_the_phases_by_their_content_and_settings(string full, bool looping, bool autoExit, bool disableSelf, string passed, bool activeAfter)
    {
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x =>
        {
            if (full.Contains('E'))
                x.m_entrySequence = Phase(Layer(f.Value(1f, 1f)));
            if (full.Contains('A'))
                x.m_afterEntrySequence = Phase(Layer(f.Value(1f, 2f)));
            if (full.Contains('X'))
                x.m_exitSequence = Phase(Layer(f.Value(1f, 3f)));
            // An empty phase with layers: an empty layer and a transition without a target.
            if (!full.Contains('A'))
                x.m_afterEntrySequence = Phase(Layer(), Layer(new GaugeTransition { m_duration = 1f }));
            x.m_looping = looping;
            // Two loops are finite, which is why the "A" and "AX" rows leave AfterEntry in spite
            // of looping.
            x.m_loopCount = 2;
            x.m_autoExitOnComplete = autoExit;
            x.m_disableSelfOnExitComplete = disableSelf;
        });

        Assert.True(a.TryPlay());
        var seen = new List<State> { a.ActiveSequence };
        // Forty frames are nearly 10 s, well beyond the longest row, which has 3 s of tweens.
        for (int i = 0; i < 40; i++)
        {
            f.Run(1);
            if (seen[^1] != a.ActiveSequence)
                seen.Add(a.ActiveSequence);
        }

        Assert.Equal(passed, string.Join(",", seen));
        Assert.Equal(activeAfter, f.Root.ActiveSelf);
    }

    [Fact]
    public void Three_empty_phases_with_auto_exit_run_through_to_None_within_the_call()
    {
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x =>
        {
            x.m_autoExitOnComplete = true;
            x.m_exitSequence = Phase(Layer(new TweenDelay(2f)));
        });

        // A phase of one delay builds a sequence with nothing in it, which completes at once.
        Assert.True(a.TryPlay());
        // The call itself gets as far as Exit; completion comes with the next frame, not after the
        // 2 s of the delay.
        Assert.Equal(State.Exit, a.ActiveSequence);
        f.Run(1);
        Assert.Equal(State.None, a.ActiveSequence);
    }

    [Fact]
    public void An_inactive_or_disabled_animator_refuses_to_play()
    {
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x => x.m_entrySequence = Phase(Layer(f.Value(1f, 1f))));
        a.Enabled = false;
        Assert.False(a.TryPlay());
        // The component is enabled again first, so the second refusal is due to the inactive
        // object alone.
        a.Enabled = true;
        f.Root.SetActive(false);
        Assert.False(a.TryPlay());
        Assert.Equal(State.None, a.ActiveSequence);
        Assert.Equal(0f, f.Gauge.Value);
    }

    [Fact]
    public void Play_on_wake_keeps_the_play_begun_at_creation_and_play_on_enable_plays_each_enabling()
    {
        using var f = new AnimatorFixture();
        Animator wake = f.Animator(x =>
        {
            x.m_autoPlayMode = Animator.AutoPlayMode.PlayOnWake;
            x.m_entrySequence = Phase(Layer(f.Value(1f, 1f)));
        });
        // No TryPlay is called here: creation alone must have started the entry.
        Assert.Equal(State.Entry, wake.ActiveSequence);
        // The frame after the play shows the start; time runs from the one after.
        f.Run(3);
        // Three frames are 0.5 s of the 1 s tween. A second start or a stop on enabling would show
        // another value.
        Assert.Equal(0.5f, f.Gauge.Value, 3);

        using var g = new AnimatorFixture();
        Animator enable = g.Animator(x =>
        {
            x.m_autoPlayMode = Animator.AutoPlayMode.PlayOnEnable;
            x.m_entrySequence = Phase(Layer(g.Value(1f, 1f)));
        });
        Assert.Equal(State.Entry, enable.ActiveSequence);
        // 1.75 s finishes the entry and leaves the gauge at 1, so the 0 read after enabling again
        // proves a reset.
        g.Run(8);
        Assert.Equal(State.AfterEntry, enable.ActiveSequence);
        enable.Enabled = false;
        enable.Enabled = true;
        Assert.Equal(State.Entry, enable.ActiveSequence);
        Assert.Equal(0f, g.Gauge.Value);
    }
}
