/*
 * Tests the timing inside a phase: items of a layer run one after another, layers run side by
 * side, and empty items, delays and events each take their place on the timeline. Sample plays an
 * animator and collects the gauge's values frame by frame, so index k stands for k * 0.25 s of
 * play. The last test checks whether a phase follows the time scale.
 */
using System.Numerics;
using Tarnwick.UI.TweenAnimator;
using static Tarnwick.UI.Tests.TweenAnimator.AnimatorFixture;
using Animator = Tarnwick.UI.TweenAnimator.TweenAnimator;
using State = Tarnwick.UI.TweenAnimator.TweenAnimator.SequenceState;

namespace Tarnwick.UI.Tests.TweenAnimator;

public class LayerTests
{
    // Samples the gauge each frame; index k holds the values k frames of playing after the start frame.
    private static List<(float Value, float X)> Sample(AnimatorFixture f, Animator a, int frames)
    {
        a.TryPlay();
        // Run adds a frame before it steps, so starting at -0.25 makes the start frame read
        // exactly 0 and lets event stamps equal phase times.
        f.Mark(-Frame);
        f.Run(1); // the start frame, at time 0
        var seen = new List<(float, float)> { (f.Gauge.Value, f.Gauge.Pos.X) };
        for (int i = 0; i < frames; i++)
        {
            f.Run(1);
            seen.Add((f.Gauge.Value, f.Gauge.Pos.X));
        }
        return seen;
    }

    [Fact]
    public void Items_start_at_the_sum_of_earlier_durations_and_parallel_layers_from_zero()
    {
        using var f = new AnimatorFixture();
        // The first layer's items start at 0, 1 and 1 + 0.5 = 1.5 s, and the last one ends at 2.5
        // s, which is index 10.
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(f.Value(1f, 1f), new TweenDelay(0.5f), f.Value(1f, 3f)),
            Layer(f.Pos(0.5f, new Vector2(2f, 0f)))));

        List<(float Value, float X)> s = Sample(f, a, 12);

        Assert.Equal(0.5f, s[2].Value, 3);
        Assert.Equal(1f, s[4].Value, 3);
        Assert.Equal(1f, s[6].Value, 3);   // the delay, 1 .. 1.5 s
        Assert.Equal(2f, s[8].Value, 3);   // the second transition continues from 1, half way at 2 s
        Assert.Equal(3f, s[10].Value, 3);
        Assert.Equal(1f, s[1].X, 3);       // the parallel layer starts at 0 too
        Assert.Equal(2f, s[2].X, 3);
    }

    [Fact]
    public void An_empty_transition_still_takes_its_time_and_a_trailing_delay_adds_nothing()
    {
        using var f = new AnimatorFixture();
        // Without a target the transition has nothing to animate, yet its second still pushes the
        // next item back to 1 s.
        var noTarget = new GaugeTransition { m_duration = 1f };
        noTarget.m_transitions.Add(new ATweenTransition.PropertyTransition<float>("Value") { EndValue = 7f });
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(noTarget, f.Value(1f, 1f), new TweenDelay(5f)),
            Layer(new TweenDelay(9f))));

        List<(float Value, float X)> s = Sample(f, a, 8);

        Assert.Equal(0f, s[4].Value, 3);
        // 1.5 s is half way through the second transition, which runs from 1 to 2 s.
        Assert.Equal(0.5f, s[6].Value, 3);
        Assert.Equal(1f, s[8].Value, 3);
        Assert.Equal(State.AfterEntry, a.ActiveSequence); // played length 2 s, not 6 or 9
    }

    [Fact]
    public void Events_fire_at_their_time_and_events_without_authored_listeners_are_empty()
    {
        using var f = new AnimatorFixture();
        var runtimeOnly = new TweenEvent();
        int runtimeCalls = 0;
        runtimeOnly.m_onTrigger.AddListener(() => runtimeCalls++);
        // The delay counts here because an event follows it: 1 + 0.5 puts that event at 1.5 s.
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(f.Value(1f, 1f), new TweenDelay(0.5f), f.Event()),
            Layer(f.Event(), runtimeOnly)));

        // A listener added at run time does not count as content, so the event is empty and its
        // callback is not invoked.
        Assert.True(runtimeOnly.IsEmpty);
        Sample(f, a, 8);

        // Stamps count from the start frame: the head event fires in it (0), the other at 1.5 s.
        Assert.Equal(new[] { "0", "1.5" }, f.Recorder.Calls);
        Assert.Equal(0, runtimeCalls);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Phases_follow_real_time_unless_told_to_follow_the_time_scale(bool ignoreTimeScale, float expected)
    {
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x =>
        {
            x.m_ignoreTimeScale = ignoreTimeScale;
            x.m_entrySequence = Phase(Layer(f.Value(1f, 1f)));
        });
        // With the scale at 0, scaled time stands still, so only a phase that ignores it can move.
        f.Host.Time.Scale = 0f;
        a.TryPlay();
        // Six frames are 1.25 s of real time, enough to finish the one-second entry.
        f.Run(6);
        Assert.Equal(expected, f.Gauge.Value, 3);
    }
}
