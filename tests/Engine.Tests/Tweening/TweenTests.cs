/*
 * Checks the life of single tweens: start, loops, pause, completion, killing, pooling, and the
 * shorthands for transforms and renderers. Most tests make a tween on a Box or scene object, move
 * the engine with Steps and compare the written value and the callbacks that ran. Tests about time
 * scale or the order within a frame run whole host frames instead, because the host supplies the
 * two deltas and calls the components. Several end by checking the host's error log, since an
 * exception in a tween callback is recorded there and does not reach the test.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A box of floats to tween, with a trace of what happened to its tweens.</summary>
public sealed class Box
{
    public float Value;
    public readonly List<string> Seen = new();

    /// <summary>
    /// The getter and setter capture this box, so its current value is read when the tween starts.
    /// The linear ease is set here to keep expected values independent of the engine's default.
    /// </summary>
    public Tween To(TweenEngine engine, float end, float duration) =>
        engine.To(() => Value, v => Value = v, end, duration).SetEase(Ease.Linear);
}

public class TweenTests : IDisposable
{
    /// <summary>
    /// A frame lasts as long as the default step of Steps, so a host frame and a bare engine step
    /// move tweens equally far at scale 1.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.25 });
    private readonly TweenEngine m_engine;

    /// <summary>
    /// The shorthands on transforms and renderers name no engine, yet Steps moves their tweens, so
    /// For has to return the same engine that they find.
    /// </summary>
    public TweenTests() => m_engine = TweenEngine.For(m_host);

    public void Dispose() => m_host.Dispose();

    /// <summary>The frame a tween is made in shows its start; then steps of <paramref name="dt"/>.</summary>
    private void Steps(int count, float dt = 0.25f)
    {
        for (int i = 0; i < count; i++)
            m_engine.Step(dt, dt);
    }

    [Fact]
    public void A_tween_runs_from_its_start_value_to_the_end_and_completes_once()
    {
        var box = new Box { Value = 2f };
        int completions = 0;
        Tween t = box.To(m_engine, 6f, 1f).OnComplete(() => completions++);
        box.Value = 4f; // the start is read when the tween starts, not when it is made
        Steps(1);
        Assert.Equal(4f, box.Value);
        Steps(2);
        // Two steps of 0.25 s are half of the second: 4 + (6 - 4) / 2.
        Assert.Equal(5f, box.Value, 5);
        Assert.True(t.IsActive);
        Steps(2);
        Assert.Equal(6f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
        // Further steps show that a finished tween does not report completion again.
        Steps(3);
        Assert.Equal(1, completions);
    }

    public static TheoryData<string, Func<TweenEngine, Box, Tween>, float, float, float> StartCases => new()
    {
        // (what, make, value when it starts, value half way, value at the end); the box holds 10
        { "to", (e, b) => b.To(e, 20f, 1f), 10f, 15f, 20f },
        { "from its end value", (e, b) => b.To(e, 20f, 1f).From(), 20f, 15f, 10f },
        { "from a given start", (e, b) => b.To(e, 20f, 1f).From(0f), 0f, 10f, 20f },
        { "relative", (e, b) => b.To(e, 5f, 1f).SetRelative(), 10f, 12.5f, 15f },
        { "relative from", (e, b) => b.To(e, 20f, 1f).From(-4f).SetRelative(), 6f, 13f, 20f },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void From_and_relative_tweens_take_their_values_when_they_start(string what, Func<TweenEngine, Box, Tween> make, float atStart, float half, float atEnd)
    {
        var box = new Box { Value = 10f };
        make(m_engine, box).SetDelay(0.5f);
        // The first step uses up no time, so these two cover 0.25 s of the 0.5 s delay. The next
        // step ends the delay and writes the start value.
        Steps(2);
        Assert.True(box.Value == 10f, what + ": nothing is written during the delay");
        Steps(1);
        Assert.True(box.Value == atStart, $"{what}: start {box.Value}");
        Steps(2);
        Assert.True(MathF.Abs(box.Value - half) < 1e-4f, $"{what}: half way {box.Value}");
        Steps(2);
        Assert.True(box.Value == atEnd, $"{what}: end {box.Value}");
    }

    public static TheoryData<LoopType, float[]> LoopCases => new()
    {
        // three passes of 0 -> 1 over 1 s, sampled every half second after the start
        { LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f } },
        { LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f } },
        { LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_yoyo_or_add_up(LoopType type, float[] expected)
    {
        var box = new Box();
        int passes = 0, completions = 0;
        box.To(m_engine, 1f, 1f).SetLoops(3, type).OnStepComplete(() => passes++).OnComplete(() => completions++);
        Steps(1);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Steps(1, 0.5f);
            seen.Add(box.Value);
        }
        Assert.Equal(expected, seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(3, passes);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_endless_loop_never_completes_until_complete_is_called()
    {
        var box = new Box();
        int completions = 0;
        Tween t = box.To(m_engine, 1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        Steps(1);
        // Time reaches 41 * 0.25 = 10.25 s. Ten passes are complete, and the eleventh runs forward
        // and stands at 0.25.
        Steps(41); // ten passes and a quarter
        Assert.True(t.IsActive);
        Assert.Equal(10, t.CompletedLoops);
        Assert.Equal(0, completions);
        Assert.Equal(0.25f, box.Value, 5);
        t.Complete();
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
        Assert.Equal(1f, box.Value); // the eleventh pass runs forward: it ends on the end value
    }

    [Fact]
    public void A_frame_that_skips_several_passes_reports_each_pass()
    {
        var box = new Box();
        var passes = new List<int>();
        // The callback captures the variable, which must exist before the tween is made. It holds
        // the real handle by the time a step can run the callback.
        Tween t = default;
        t = box.To(m_engine, 1f, 0.25f).SetLoops(5).OnStepComplete(() => passes.Add(t.CompletedLoops));
        Steps(1);
        // One second holds four passes of 0.25 s. Each is reported separately, with the loop count
        // already raised for that pass.
        Steps(1, 1f);
        Assert.Equal(new[] { 1, 2, 3, 4 }, passes);
        // The step is far longer than needed, but only the one remaining pass is reported before
        // the tween ends.
        Steps(1, 10f);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, passes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_jumps_to_the_end_with_completion_and_kill_stops_without_it()
    {
        var a = new Box();
        var b = new Box();
        Tween ta = a.To(m_engine, 8f, 2f).OnComplete(() => a.Seen.Add("complete")).OnKill(() => a.Seen.Add("kill"));
        Tween tb = b.To(m_engine, 8f, 2f).OnComplete(() => b.Seen.Add("complete")).OnKill(() => b.Seen.Add("kill"));
        // Both tweens are 0.5 s into their 2 s, at 8 / 4 = 2, which is where the killed one stays.
        Steps(3);
        ta.Complete();
        tb.Kill();
        Assert.Equal(8f, a.Value);
        // A completed tween is also killed, so both callbacks run, completion first.
        Assert.Equal(new[] { "complete", "kill" }, a.Seen);
        Assert.Equal(2f, b.Value, 5);
        Assert.Equal(new[] { "kill" }, b.Seen);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
        Steps(10);
        Assert.Equal(2f, b.Value, 5);

        // kill with completion, and completing a tween that has not started yet
        var c = new Box();
        Tween tc = c.To(m_engine, 3f, 1f).SetDelay(5f).OnComplete(() => c.Seen.Add("complete"));
        // Killing with completion skips the 5 s delay and writes the end value, although no step
        // has ever run this tween.
        tc.Kill(complete: true);
        Assert.Equal(3f, c.Value);
        Assert.Equal(new[] { "complete" }, c.Seen);
    }

    [Fact]
    public void A_paused_tween_holds_mid_pass_and_goes_on_when_played()
    {
        var box = new Box();
        Tween t = box.To(m_engine, 1f, 1f);
        Steps(3);
        t.Pause();
        // A second of steps passes while the tween is paused. None of it is caught up, so Play
        // goes on from 0.5.
        Steps(4);
        Assert.Equal(0.5f, box.Value, 5);
        Assert.False(t.IsPlaying);
        t.Play();
        Steps(1);
        Assert.Equal(0.75f, box.Value, 5);
        t.Restart();
        // Restart writes the start value at once, without waiting for a step, and the next step
        // already moves the box.
        Assert.Equal(0f, box.Value);
        Steps(1);
        Assert.Equal(0.25f, box.Value, 5);
    }

    [Fact]
    public void A_kept_handle_of_an_ended_tween_does_not_touch_the_tween_that_reuses_its_slot()
    {
        var box = new Box();
        Tween old = box.To(m_engine, 1f, 1f);
        old.Kill();
        Steps(1); // the slot goes back to the pool
        int pooled = m_engine.PooledCount;
        Tween next = box.To(m_engine, 5f, 1f);
        // The count falls by one, which shows that the new tween took a slot from the pool and
        // that the old handle may now point at it.
        Assert.Equal(pooled - 1, m_engine.PooledCount);
        // Calls through a stale handle are ignored without an exception, so a caller may keep a
        // handle longer than its tween lives.
        old.Kill();
        old.Complete();
        old.SetEase(Ease.InBack);
        Assert.False(old.IsActive);
        Assert.True(next.IsActive);
        Assert.NotEqual(old, next);
        Steps(3);
        Assert.Equal(2.5f, box.Value, 5); // still linear half way: the stale handle's ease went nowhere
    }

    [Fact]
    public void Kill_and_restart_inside_callbacks_keep_the_running_list_sound()
    {
        var boxes = Enumerable.Range(0, 4).Select(_ => new Box()).ToArray();
        // Declared ahead of the tweens because the callbacks refer to handles that are assigned
        // further down.
        Tween t1 = default, t2 = default, t3 = default;
        int restarts = 0;
        // t0 kills t1 (later in the list) and t2 kills itself from its update, t3 restarts itself once from its completion
        Tween t0 = boxes[0].To(m_engine, 1f, 0.5f).OnComplete(() =>
        {
            t1.Kill();
            boxes[0].Seen.Add("made");
            // This adds a tween while the engine is in the middle of a step. It starts from the 1
            // just reached and has to run back to 0 in the later steps.
            boxes[0].To(m_engine, 0f, 0.5f);
        });
        t1 = boxes[1].To(m_engine, 1f, 2f).OnComplete(() => boxes[1].Seen.Add("complete"));
        t2 = boxes[2].To(m_engine, 1f, 2f).OnUpdate(() =>
        {
            // At 0.5 s of its 2 s this tween reads 0.25, so it kills itself in the same step in
            // which t0 and t3 complete.
            if (boxes[2].Value >= 0.25f)
                t2.Kill();
        });
        t3 = boxes[3].To(m_engine, 1f, 0.5f).OnComplete(() =>
        {
            boxes[3].Seen.Add("complete");
            // Only the first completion restarts the tween. The second lets it end, so the
            // callback logs exactly two lines.
            if (restarts++ == 0)
                t3.Restart();
        });
        Steps(1);
        Steps(2);
        Assert.False(t0.IsActive);
        Assert.False(t1.IsActive);
        Assert.False(t2.IsActive);
        Assert.True(t3.IsActive); // restarted from inside its completion: not killed after it
        Assert.Equal(0.25f, boxes[2].Value, 5);
        Steps(4);
        Assert.Equal(0f, boxes[0].Value); // the tween made inside the callback ran
        Assert.Empty(boxes[1].Seen);
        Assert.Equal(new[] { "complete", "complete" }, boxes[3].Seen);
        Assert.False(t3.IsActive);
        Assert.Equal(0, m_engine.ActiveCount);
        // Exceptions thrown inside callbacks go to the host's log and not to the test, so a broken
        // callback would otherwise pass unnoticed.
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_state_machine_that_kills_its_sequence_and_starts_the_next_from_its_completion_runs_through()
    {
        // the pattern of interface animators: the completion callback kills the running sequence and builds the next
        var box = new Box();
        var phases = new List<int>();
        Sequence running = default;
        int phase = 0;
        void Next()
        {
            // The first call kills a default handle, which has to be harmless. Later calls kill
            // the sequence whose completion is running at that moment.
            running.Kill();
            phases.Add(phase);
            // Phases 1 to 3 each build a sequence that moves the box to the phase number; the
            // fourth increment stops the chain, which leaves the box at 3.
            if (++phase > 3)
                return;
            running = m_engine.Sequence().Append(box.To(m_engine, phase, 0.25f)).OnComplete(Next);
        }
        Next();
        // Each sequence needs its start and 0.25 s of time, so twelve steps leave room for all
        // three.
        Steps(12);
        Assert.Equal(new[] { 0, 1, 2, 3 }, phases);
        Assert.Equal(3f, box.Value);
        Assert.Equal(0, m_engine.ActiveCount);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_stops_quietly_without_completion()
    {
        m_host.Step();
        var duck = new SceneObject("Duck");
        SpriteRenderer renderer = duck.Add<SpriteRenderer>();
        bool completed = false, killed = false;
        Tween move = duck.Transform.TweenLocalPosition(new Vector3(5f, 0f, 0f), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        Tween fade = renderer.TweenAlpha(0f, 1f).OnComplete(() => completed = true);
        var box = new Box();
        // A box is not an engine object whose destruction could be noticed, so the link ties this
        // tween to the life of the duck.
        Tween linked = box.To(m_engine, 1f, 1f).SetLink(duck).OnComplete(() => completed = true);
        Steps(2);
        // All three tweens are under way here, with most of their second left. The steps after it
        // would complete them if they were not stopped.
        EngineObject.DestroyNow(duck);
        Steps(8);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(linked.IsActive);
        Assert.False(completed);
        // The kill callback still runs for a tween whose target was destroyed, which lets its
        // owner clean up.
        Assert.True(killed);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void Time_scale_0_freezes_scaled_tweens_while_unscaled_ones_run()
    {
        var scaled = new Box();
        var unscaled = new Box();
        scaled.To(m_engine, 1f, 1f);
        unscaled.To(m_engine, 1f, 1f).SetUnscaled();
        m_host.Step();
        m_host.Time.Scale = 0f;
        // Two frames at scale 0 carry a real delta of 0.25 s but a scaled one of 0, so only the
        // unscaled tween moves, to 0.5.
        m_host.Step(2);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value, 5);
        m_host.Time.Scale = 1f;
        m_host.Step(2);
        Assert.Equal(0.5f, scaled.Value, 5);
        Assert.Equal(1f, unscaled.Value);
    }

    private sealed class Watcher : Component
    {
        /// <summary>
        /// Set after the component is added and before the first frame, which is when Update first
        /// reads it.
        /// </summary>
        public Box? Box;
        public readonly List<string> Seen = new();

        protected override void Update() => Seen.Add("update " + Box!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        protected override void LateUpdate() => Seen.Add("late " + Box!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Tweens_step_after_update_and_before_late_update()
    {
        var box = new Box();
        Watcher w = new SceneObject("Watcher").Add<Watcher>();
        w.Box = box;
        box.To(m_engine, 1f, 1f);
        m_host.Step(3);
        // In a frame Update sees the value of the frame before and LateUpdate the new one: the
        // tweens write in between. The first frame shows 0 twice because it only starts the tween.
        Assert.Equal(new[] { "update 0", "late 0", "update 0", "late 0.25", "update 0.25", "late 0.5" }, w.Seen);
    }

    [Fact]
    public void Transform_and_renderer_tweens_drive_their_properties()
    {
        m_host.Step();
        var duck = new SceneObject("Duck");
        var parent = new SceneObject("Pond");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        // With false the duck keeps its local position of zero, so it moves to x = 10 in the
        // world.
        duck.Transform.SetParent(parent.Transform, false);
        SpriteRenderer renderer = duck.Add<SpriteRenderer>();
        renderer.Color = new Color(1f, 0.5f, 0.2f, 1f);

        duck.Transform.TweenPosition(new Vector3(12f, 4f, 0f), 1f).SetEase(Ease.Linear);
        duck.Transform.TweenScale(3f, 1f).SetEase(Ease.Linear);
        duck.Transform.TweenLocalRotation(new Vector3(0f, 0f, 90f), 1f).SetEase(Ease.Linear);
        renderer.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        Steps(3);
        // World x is half way from 10 to 12. At the end the local x is 2, because the parent's 10
        // is taken off again.
        Assert.Equal(new Vector3(11f, 2f, 0f), duck.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, 1f) * 2f, duck.Transform.LocalScale);
        Assert.Equal(45f, duck.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Color(1f, 0.5f, 0.2f, 0.5f), renderer.Color);
        Steps(2);
        Assert.Equal(new Vector3(2f, 4f, 0f), duck.Transform.LocalPosition);

        renderer.TweenColor(new Color(0f, 0f, 1f, 1f), 1f).SetEase(Ease.Linear);
        Steps(3);
        // The alpha tween has ended at 0, so this one starts from (1, 0.5, 0.2, 0); half way to
        // (0, 0, 1, 1) gives these numbers.
        Assert.Equal(new Color(0.5f, 0.25f, 0.6f, 0.5f), renderer.Color);
    }

    [Fact]
    public void An_absolute_rotation_turns_the_short_way_and_a_relative_one_the_full_amount()
    {
        m_host.Step();
        var duck = new SceneObject("Duck");
        duck.Transform.LocalAngle = 350f;
        duck.Transform.TweenLocalRotation(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        Steps(3);
        // From 350 to 10 the short way is 20 degrees, so half way lies at 0 and rounding may read
        // it just below 360. The long way would pass 180.
        Assert.True(duck.Transform.LocalEulerAngles.Z is < 0.01f or > 359.99f, duck.Transform.LocalEulerAngles.ToString());

        var spinner = new SceneObject("Spinner");
        // As an absolute target 360 would be the same direction as 0 and turn nothing; as a
        // relative amount it is a full turn.
        spinner.Transform.TweenLocalRotation(new Vector3(0f, 0f, 360f), 1f).SetRelative().SetEase(Ease.Linear);
        Steps(3);
        Assert.Equal(180f, spinner.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Punches_spring_back_to_the_start_through_dying_swings()
    {
        m_host.Step();
        var duck = new SceneObject("Duck");
        duck.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        duck.Transform.PunchScale(new Vector3(1f, 1f, 0f), 1f, vibrato: 10, elasticity: 1f);
        var stiff = new SceneObject("Stiff");
        stiff.Transform.PunchRotation(new Vector3(0f, 0f, 30f), 1f, vibrato: 10, elasticity: 0f);
        // This step only starts the punches. The hundred steps of 0.01 s below cover their one
        // second finely enough to catch the peaks.
        Steps(1);
        var scales = new List<float>();
        var angles = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            Steps(1, 0.01f);
            scales.Add(duck.Transform.LocalScale.X);
            float z = stiff.Transform.LocalEulerAngles.Z;
            // Euler angles read back from 0 to 360, so a small swing below zero would look like
            // 359. Mapping it to -1 lets the minimum below reveal it.
            angles.Add(z > 180f ? z - 360f : z);
        }
        Assert.Equal(new Vector3(2f, 2f, 1f), duck.Transform.LocalScale);
        Assert.InRange(scales.Max(), 2.85f, 3f); // the first push nearly reaches the full amount
        Assert.InRange(scales.Min(), 1.1f, 1.5f); // elasticity 1: it swings as far the other way, a bit less after decay
        int crossings = 0;
        for (int i = 1; i < scales.Count; i++)
        {
            // The product is negative only if two neighbouring samples lie on opposite sides of
            // the start scale of 2. A sample exactly on 2 gives zero and is not counted.
            if ((scales[i - 1] - 2f) * (scales[i] - 2f) < 0f)
                crossings++;
        }
        Assert.InRange(crossings, 8, 10); // ten swings cross the start nine times
        // elasticity 0: no swing below the start
        Assert.True(angles.Min() >= -1e-3f, angles.Min().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0f, angles[^1], 3);
    }

    [Fact]
    public void A_jump_hops_above_the_straight_path_and_lands_on_the_end()
    {
        m_host.Step();
        var egg = new SceneObject("Egg");
        egg.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        egg.Transform.LocalJump(new Vector3(4f, 2f, 0f), 2.5f, 1, 0.8f);
        var twice = new SceneObject("Twice");
        twice.Transform.Jump(new Vector3(4f, 0f, 0f), 1f, 2, 1f);
        Steps(1);
        Steps(1, 0.4f);
        // half way: the straight path is at (2, 1); the hop adds the full power
        Assert.Equal(2f, egg.Transform.LocalPosition.X, 4);
        Assert.Equal(1f + 2.5f, egg.Transform.LocalPosition.Y, 4);
        // Time is now 0.5 s, half of the second jump's one second, where its first hop lands and
        // the next takes off.
        Steps(1, 0.1f);
        Assert.Equal(0f, twice.Transform.Position.Y, 4); // two hops touch down half way
        Steps(1, 0.4f);
        // The total of 0.9 s is past the 0.8 s duration, and the jump rests exactly on its end.
        Assert.Equal(new Vector3(4f, 2f, 0f), egg.Transform.LocalPosition);
    }

    [Fact]
    public async Task A_task_ends_with_the_tween_and_tells_whether_it_completed()
    {
        var box = new Box();
        Task<bool> done = box.To(m_engine, 1f, 0.5f).AsTask();
        Task<bool> killed = box.To(m_engine, 1f, 5f).AsTask();
        // Enough for the 0.5 s tween to complete; the 5 s one is still running when KillAll ends
        // it.
        Steps(3);
        Tweens.KillAll();
        m_host.Step();
        Assert.True(done.IsCompletedSuccessfully && killed.IsCompletedSuccessfully);
        Assert.True(await done);
        // A kill ends the task normally with false, not as cancelled or faulted, so code that
        // awaits it needs no catch for this case.
        Assert.False(await killed);
    }

    [Fact]
    public void Kill_by_target_touches_only_that_targets_tweens()
    {
        m_host.Step();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        Tween ta = a.Transform.TweenLocalPosition(Vector3.One, 1f);
        Tween ta2 = a.Transform.TweenScale(2f, 1f);
        Tween tb = b.Transform.TweenLocalPosition(Vector3.One, 1f);
        Assert.True(m_engine.IsTweening(a.Transform));
        // The count covers both of this target's tweens, though neither has been stepped yet.
        Assert.Equal(2, m_engine.Kill(a.Transform));
        Assert.False(ta.IsActive || ta2.IsActive);
        Assert.True(tb.IsActive);
        Assert.Equal(1, m_engine.Complete(b.Transform));
        // Completing by target also works before the first step and writes the end value straight
        // away.
        Assert.Equal(Vector3.One, b.Transform.LocalPosition);
    }

    [Fact]
    public void Bad_arguments_are_refused_and_a_throwing_callback_is_logged_without_breaking_the_step()
    {
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => box.To(m_engine, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.To(m_engine, 1f, float.NaN));
        var other = new Box();
        // The callback throws in each update, yet this tween and the one after it both reach their
        // end.
        box.To(m_engine, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        other.To(m_engine, 1f, 0.5f);
        Steps(3);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1f, other.Value);
        Assert.Contains(m_host.Log.Errors, e => e.Text.Contains("boom", StringComparison.Ordinal));
        m_host.Log.ClearRecorded(); // provoked on purpose and checked above
    }

    [Fact]
    public void Steady_frames_reuse_pooled_tweens()
    {
        var box = new Box();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 50; i++)
                box.To(m_engine, 1f, 0.25f);
            // The sequence and the tween inside it take a slot each, which with the fifty loose
            // tweens makes 52.
            m_engine.Sequence().Append(box.To(m_engine, 1f, 0.25f)).AppendCallback(() => { });
            // One step to start, one to finish the 0.25 s, and one more so that the ended tweens
            // are back in the pool before the next round draws on it.
            Steps(3);
        }
        // 52 slots made in the first round serve every later round
        Assert.Equal(52, m_engine.PooledCount);
        Assert.Equal(0, m_engine.ActiveCount);
    }
}
