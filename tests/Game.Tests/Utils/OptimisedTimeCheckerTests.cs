/*
 * Checks a repeating timer that reads a value from a source and pushes it to a callback. A probe
 * gives each test its own host with quarter-second frames, so four steps make one second and
 * pushed values show exactly when each push happened. Tests attach, detach or force the checker,
 * step the host, then compare the list of pushes.
 */
using Engine.Hosting;
using KIV;

namespace Game.Tests.Utils;

public class OptimisedTimeCheckerTests
{
    /// <summary>A host of quarter-second frames and a checker whose source is the game time, with every value pushed.</summary>
    private sealed class Probe : IDisposable
    {
        /// <summary>
        /// Pushed is set by its initialiser before this body runs, so the checker can bind to its
        /// Add method here.
        /// </summary>
        public Probe()
        {
            Host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.25, EchoLog = false });
            Host.Step(); // game time 0.25 from here on is "0" for the checker's values
            Checker = new OptimisedTimeChecker<float>(() => Host.Time.Time - 0.25f, Pushed.Add);
        }

        public EngineHost Host { get; }
        public OptimisedTimeChecker<float> Checker { get; }
        public List<float> Pushed { get; } = [];

        public void Dispose()
        {
            // Errors logged during the steps fail the test here, while the host is still alive.
            Host.AssertNoErrors();
            Host.Dispose();
        }
    }

    [Fact]
    public void Attach_pushes_at_once_and_then_after_every_second_of_game_time()
    {
        using var p = new Probe();
        p.Checker.AttachTimer(1f);
        Assert.Equal([0f], p.Pushed);

        // Twelve frames of 0.25 seconds are three seconds, hence three pushes after the immediate
        // one.
        p.Host.Step(12);

        Assert.Equal([0f, 1f, 2f, 3f], p.Pushed);
        Assert.True(p.Checker.IsAttached);
    }

    [Fact]
    public void A_second_attach_silences_the_first_loop()
    {
        using var p = new Probe();
        p.Checker.AttachTimer(1f);
        p.Host.Step(2);

        p.Checker.AttachTimer(1f);
        p.Host.Step(12);

        // The second attach pushes 0.5 and counts from there. If the first loop still ran, 1, 2
        // and 3 would appear as well.
        Assert.Equal([0f, 0.5f, 1.5f, 2.5f, 3.5f], p.Pushed);
    }

    [Fact]
    public void A_detach_during_a_wait_pushes_nothing_more_and_detaching_a_never_attached_checker_does_nothing()
    {
        using var p = new Probe();
        p.Checker.DettachTimer();
        Assert.Empty(p.Pushed);

        p.Checker.AttachTimer(1f);
        p.Host.Step(2);
        p.Checker.DettachTimer();
        p.Host.Step(12);

        Assert.Equal([0f], p.Pushed);
        Assert.False(p.Checker.IsAttached);
        // The detached wait must also leave the host's task queue, not merely stay quiet.
        Assert.Equal(0, p.Host.Tasks.PendingCount);
    }

    [Fact]
    public void Force_update_while_detached_pushes_once_and_starts_nothing()
    {
        using var p = new Probe();
        p.Host.Step(2);

        p.Checker.ForceUpdate();
        p.Host.Step(12);

        Assert.Equal([0.5f], p.Pushed);
        Assert.Equal(0, p.Host.Tasks.PendingCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_rate_of_zero_below_zero_or_not_a_number_pushes_once_per_frame(float rate)
    {
        // With rates that give no usable wait, the loop must still yield once a frame, or
        // attaching would never return.
        using var p = new Probe();
        p.Checker.AttachTimer(rate);

        p.Host.Step(3);

        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], p.Pushed);
    }

    [Fact]
    public void The_checker_pauses_at_time_scale_zero()
    {
        using var p = new Probe();
        p.Checker.AttachTimer(1f);
        p.Host.Time.Scale = 0f;
        p.Host.Step(20);
        Assert.Equal([0f], p.Pushed);

        p.Host.Time.Scale = 1f;
        // Four frames at normal scale make up the full second, as none of the 20 paused frames
        // counted towards it.
        p.Host.Step(4);
        Assert.Equal([0f, 1f], p.Pushed);
    }
}
