using Engine.Hosting;

namespace Tarnwick.Services.Tests.Notifications;

/// <summary>
/// The service's topic calls for the subscription cache: each call is recorded with the scaled time
/// it was made at, and answered in a later frame by the next planned outcome (success when none is
/// planned), or held open for the test to answer when <see cref="Hold"/> is set.
/// </summary>
internal sealed class FakeTopicService
{
    private readonly EngineHost m_host;
    private readonly Queue<bool> m_outcomes = new();
    private readonly List<TaskCompletionSource> m_open = new();
    private int m_inFlight;

    public FakeTopicService(EngineHost host) => m_host = host;

    public List<string> Calls { get; } = new();

    public List<float> CallTimes { get; } = new();

    public int MaxInFlight { get; private set; }

    /// <summary>Calls stay open until <see cref="Answer"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>Every call fails while set.</summary>
    public bool Down { get; set; }

    public int OpenCalls => m_open.Count;

    public Func<string, Task> Subscribe => topic => Call("sub " + topic);

    public Func<string, Task> Unsubscribe => topic => Call("unsub " + topic);

    /// <summary>The next calls succeed (true) or fail (false) in this order.</summary>
    public void Plan(params bool[] outcomes)
    {
        foreach (bool outcome in outcomes)
            m_outcomes.Enqueue(outcome);
    }

    /// <summary>Answers the oldest open call.</summary>
    public void Answer(bool success = true)
    {
        TaskCompletionSource call = m_open[0];
        m_open.RemoveAt(0);
        m_inFlight--;
        if (success)
            call.SetResult();
        else
            call.SetException(new IOException("refused"));
    }

    private Task Call(string call)
    {
        Calls.Add(call);
        CallTimes.Add(m_host.Time.Time);
        m_inFlight++;
        MaxInFlight = Math.Max(MaxInFlight, m_inFlight);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Hold)
        {
            m_open.Add(done);
            return done.Task;
        }
        bool success = !Down && (m_outcomes.Count == 0 || m_outcomes.Dequeue());
        m_host.Post(() =>
        {
            m_inFlight--;
            if (success)
                done.SetResult();
            else
                done.SetException(new IOException("The push service could not be reached."));
        });
        return done.Task;
    }
}
