using System.Diagnostics;
using System.Globalization;

namespace Engine.Hosting;

/// <summary>The test harness of the host: driving frames until a condition holds or a task is done,
/// running async code on the loop, and the check of the recorded log.</summary>
public sealed partial class EngineHost
{
    /// <summary>Starts asynchronous code on the loop (in the next task pump, so its awaits resume
    /// on the loop) and gives its task; drive it with <see cref="RunUntilDone{T}"/>.</summary>
    public Task<T> Invoke<T>(Func<Task<T>> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Tasks.Post(async () =>
        {
            try
            {
                done.TrySetResult(await body());
            }
            catch (OperationCanceledException e)
            {
                done.TrySetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Starts asynchronous code on the loop; see <see cref="Invoke{T}"/>.</summary>
    public Task Invoke(Func<Task> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Invoke(async () =>
        {
            await body();
            return true;
        });
    }


    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (tested before the first frame and after
    /// each) and returns the number of frames run. While outside work is in flight (a worker hop, a web
    /// request) and nothing has been handed back yet, it waits for it in real time before the next
    /// frame (testing the condition meanwhile), so results arrive after a fixed number of frames
    /// however slow the machine is.
    /// </summary>
    /// <exception cref="TimeoutException">The condition did not hold within the frame limit, or
    /// outside work did not finish within <see cref="HostOptions.ExternalWorkLimit"/>.</exception>
    public int RunUntil(Func<bool> condition, int maxFrames = DefaultFrameLimit)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition())
            return 0;
        var clock = Stopwatch.StartNew();
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            if (!m_running)
                throw new InvalidOperationException("The engine host quit before the condition held (after " + (frame - 1).ToString(CultureInfo.InvariantCulture) + " frames).");
            if (WaitForOutsideWork(clock, condition))
                return frame - 1;
            Step();
            if (condition())
                return frame;
        }
        throw new TimeoutException("The condition did not hold within " + maxFrames.ToString(CultureInfo.InvariantCulture) + " frames.");
    }

    /// <summary>Steps frames until the task is done and rethrows its failure.</summary>
    public void RunUntilDone(Task task, int maxFrames = DefaultFrameLimit)
    {
        ArgumentNullException.ThrowIfNull(task);
        RunUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the task is done and gives its result (or rethrows its failure).</summary>
    public T RunUntilDone<T>(Task<T> task, int maxFrames = DefaultFrameLimit)
    {
        ArgumentNullException.ThrowIfNull(task);
        RunUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Throws when an error, assert or exception was logged that no
    /// <see cref="ConsoleLog.Expect"/> pattern matches (headless hosts record the log).</summary>
    public void AssertNoErrors() => ThrowOnUnexpectedErrors("so far");

    private void ThrowOnUnexpectedErrors(string when)
    {
        IReadOnlyList<LogMessage> errors = Log.UnexpectedErrors;
        if (errors.Count == 0)
            return;
        throw new InvalidOperationException("The engine logged " + errors.Count.ToString(CultureInfo.InvariantCulture) + " unexpected error(s) " + when
            + " (host.Log.Expect(pattern) marks the ones a test provokes on purpose):" + Environment.NewLine
            + string.Join(Environment.NewLine, errors.Select(e => e.Type.ToString() + ": " + e.Text + (e.StackTrace.Length > 0 ? Environment.NewLine + e.StackTrace : string.Empty))));
    }

    /// <summary>While outside work runs and nothing was handed back, waits for it (testing the
    /// condition meanwhile, for conditions on outside state); true when the condition came true.</summary>
    private bool WaitForOutsideWork(Stopwatch clock, Func<bool> condition)
    {
        ManualResetEventSlim signal = Tasks.PostedSignal;
        while (Tasks.ExternalWorkCount > 0)
        {
            signal.Reset();
            if (!Tasks.InboxEmpty || Tasks.ExternalWorkCount == 0)
                return false;
            if (condition())
                return true;
            TimeSpan left = m_options.ExternalWorkLimit - clock.Elapsed;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException("Outside work (a worker hop or a web request) was still running after " + m_options.ExternalWorkLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s.");
            signal.Wait(left < s_outsidePoll ? left : s_outsidePoll);
        }
        return false;
    }

    private static readonly TimeSpan s_outsidePoll = TimeSpan.FromMilliseconds(5);
}
