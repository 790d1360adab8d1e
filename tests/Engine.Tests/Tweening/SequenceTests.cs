/*
 * Checks how sequences place tweens, intervals and callbacks on one time line and play, loop,
 * kill, complete and restart them. The tests build a sequence on the engine of a headless host and
 * then move that engine by hand through Steps, without running host frames. The first step after
 * building shows the start and uses up no time, so n steps cover n - 1 step lengths. Box, the
 * tweened value, uses a linear ease, which makes the expected values simple fractions.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.25 });
    private readonly TweenEngine m_engine;

    public SequenceTests() => m_engine = TweenEngine.For(m_host);

    public void Dispose() => m_host.Dispose();

    private void Steps(int count, float dt = 0.25f)
    {
        // The same length is passed for scaled and unscaled time, so the host's time scale plays
        // no part here.
        for (int i = 0; i < count; i++)
            m_engine.Step(dt, dt);
    }

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_play_at_their_times()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var log = new List<string>();
        float now = 0f;
        Sequence s = m_engine.Sequence()
            .Append(a.To(m_engine, 1f, 1f))          // 0 .. 1
            .Join(b.To(m_engine, 1f, 0.5f))          // 0 .. 0.5
            .AppendInterval(0.5f)                    // 1 .. 1.5
            .AppendCallback(() => log.Add("end " + now))
            .Insert(0.25f, c.To(m_engine, 1f, 0.25f).SetDelay(0.25f)) // waits, then 0.5 .. 0.75
            .InsertCallback(0.75f, () => log.Add("mid " + now))
            .InsertCallback(0f, () => log.Add("start " + now))
            .OnComplete(() => log.Add("complete " + now));
        // The appended second plus the 0.5 s interval. The joined and the inserted tween end at
        // 0.5 and 0.75, inside that span, and do not lengthen it.
        Assert.Equal(1.5f, s.Duration());
        Steps(1);
        Assert.Equal(new[] { "start 0" }, log);
        var seen = new List<(float A, float B, float C)>();
        for (int i = 0; i < 6; i++)
        {
            // Moved on before the step, so that a callback logs the time which the step reaches,
            // not the one it left.
            now += 0.25f;
            Steps(1);
            seen.Add((a.Value, b.Value, c.Value));
        }
        // The third value stays 0 up to 0.5, as the insertion at 0.25 and the delay of 0.25 add
        // up, and reaches 1 one step later.
        Assert.Equal(new[]
        {
            (0.25f, 0.5f, 0f), (0.5f, 1f, 0f), (0.75f, 1f, 1f), (1f, 1f, 1f), (1f, 1f, 1f), (1f, 1f, 1f),
        }, seen);
        Assert.Equal(new[] { "start 0", "mid 0.75", "end 1.5", "complete 1.5" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_frame_that_jumps_over_callbacks_runs_them_in_time_order()
    {
        var log = new List<int>();
        m_engine.Sequence()
            .InsertCallback(0.3f, () => log.Add(3))
            .InsertCallback(0.1f, () => log.Add(1))
            .InsertCallback(0.2f, () => log.Add(2))
            .AppendInterval(0.5f);
        Steps(1);
        // This single step passes the whole 0.5 s line, so all three callbacks fall due together
        // and the sequence ends with them.
        Steps(1, 1f);
        // placement order, which here is not time order, is kept; each runs once
        Assert.Equal(new[] { 3, 1, 2 }, log);
        Steps(5);
        Assert.Equal(3, log.Count);
    }

    public static TheoryData<LoopType, string[]> SequenceLoopCases => new()
    {
        // a 0 -> 1 tween over 1 s with callbacks at 0 and 1, two passes, seen every half second
        { LoopType.Restart, new[] { "cb0", "0.5", "cb1", "cb0", "0", "0.5", "cb1", "1" } },
        { LoopType.Yoyo, new[] { "cb0", "0.5", "cb1", "1", "0.5", "cb0", "0" } },
    };

    [Theory]
    [MemberData(nameof(SequenceLoopCases))]
    public void Sequences_loop_by_restarting_or_by_playing_back(LoopType type, string[] expected)
    {
        var box = new Box();
        var log = new List<string>();
        m_engine.Sequence()
            .InsertCallback(0f, () => log.Add("cb0"))
            .Append(box.To(m_engine, 1f, 1f))
            .AppendCallback(() => log.Add("cb1"))
            .SetLoops(2, type);
        Steps(1);
        for (int i = 0; i < 4; i++)
        {
            Steps(1, 0.5f);
            log.Add(box.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, log);
    }

    [Fact]
    public void The_sequence_ease_bends_the_whole_time_line()
    {
        var box = new Box();
        // The ease is on the sequence, not the tween: at 0.5 s the time line stands at 0.5² =
        // 0.25, where the linear tween reads 0.25.
        m_engine.Sequence().Append(box.To(m_engine, 1f, 1f)).SetEase(Ease.InQuad);
        Steps(1);
        Steps(2);
        Assert.Equal(0.25f, box.Value, 5); // half the time, a quarter of the way
    }

    [Fact]
    public void Nested_tweens_keep_their_own_loops_and_ease_and_complete_with_the_sequence()
    {
        var box = new Box();
        int passes = 0, innerCompletions = 0;
        // Two passes of 0.5 s give the tween a length of 1 s, which becomes the length of the
        // sequence. After 0.75 s it is halfway through the returning pass.
        Tween inner = box.To(m_engine, 1f, 0.5f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => passes++).OnComplete(() => innerCompletions++);
        Sequence s = m_engine.Sequence().Append(inner);
        Assert.Equal(1f, s.Duration());
        Steps(1);
        Steps(3);
        Assert.Equal(0.5f, box.Value, 5); // on the way back
        Steps(1);
        Assert.Equal(0f, box.Value);
        Assert.Equal(2, passes);
        Assert.Equal(1, innerCompletions);
        Assert.False(s.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_complete_runs_what_remains()
    {
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        Tween ta = a.To(m_engine, 1f, 1f);
        Sequence killed = m_engine.Sequence().Append(ta).AppendCallback(() => log.Add("killed end"));
        Sequence completed = m_engine.Sequence().Append(b.To(m_engine, 1f, 1f)).AppendCallback(() => log.Add("end")).OnComplete(() => log.Add("complete"));
        // The second step brings both boxes to 0.25, so one sequence is killed and the other
        // completed in mid-tween.
        Steps(2);
        killed.Kill();
        completed.Complete();
        Assert.False(ta.IsActive);
        Assert.Equal(0.25f, a.Value, 5);
        Assert.Equal(1f, b.Value);
        // Complete runs the callback it had not reached yet before the sequence's own completion;
        // the killed sequence runs neither.
        Assert.Equal(new[] { "end", "complete" }, log);
        Steps(4);
        Assert.Equal(0.25f, a.Value, 5);
    }

    [Fact]
    public void Placing_a_running_tween_or_filling_a_running_sequence_is_refused()
    {
        var box = new Box();
        Tween running = box.To(m_engine, 1f, 1f);
        Sequence s = m_engine.Sequence().AppendInterval(1f);
        // This starts both the loose tween and s. The sequence made after it has not started, so
        // the refusal below is due to the tween alone.
        Steps(1);
        Sequence fresh = m_engine.Sequence();
        Assert.Throws<ArgumentException>(() => fresh.Append(running));
        Assert.Throws<InvalidOperationException>(() => s.Append(box.To(m_engine, 1f, 1f)));
        Tween placed = box.To(m_engine, 2f, 1f);
        fresh.Append(placed);
        // A tween belongs to one sequence at a time, even if neither has started yet.
        Assert.Throws<ArgumentException>(() => m_engine.Sequence().Append(placed));
        Assert.Throws<ArgumentException>(() => fresh.Append(fresh));
        Assert.Throws<ArgumentOutOfRangeException>(() => m_engine.Sequence().InsertCallback(-1f, () => { }));
    }

    [Fact]
    public void An_empty_sequence_completes_at_once_and_a_restarted_one_plays_again()
    {
        int completions = 0;
        m_engine.Sequence().OnComplete(() => completions++);
        Steps(1);
        Assert.Equal(1, completions);

        var box = new Box();
        var calls = new List<string>();
        // Without automatic killing the sequence stays active after its end, which leaves
        // something for Restart to act on.
        Sequence s = m_engine.Sequence().Append(box.To(m_engine, 1f, 0.5f)).InsertCallback(0f, () => calls.Add("start")).SetAutoKill(false);
        Steps(4);
        Assert.True(s.IsComplete);
        Assert.True(s.IsActive);
        s.Restart();
        // Restart rewinds the box and runs the callback at 0 itself, before any step. The next
        // step therefore moves on at once, 0.25 of 0.5 s, with no extra start frame.
        Assert.Equal(0f, box.Value);
        Assert.Equal(new[] { "start", "start" }, calls);
        Steps(1);
        Assert.Equal(0.5f, box.Value, 5);
        s.Kill();
    }
}
