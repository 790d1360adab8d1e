/*
 * Checks how log messages reach listeners: the static EngineLog calls arrive with text, stack and
 * type, and a message from another thread is recorded at once but raised only by the host's next
 * Step. Each test creates its own headless host before it logs.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class ConsoleLogTests
{
    [Fact]
    public void Messages_reach_the_event_with_text_stack_and_type()
    {
        using var host = EngineHost.CreateHeadless();
        host.Log.Expect(@"^broken$");
        host.Log.Expect(@"thrown here");
        var seen = new List<(string Text, string Stack, LogType Type)>();
        EngineLog.MessageLogged += (text, stack, type) => seen.Add((text, stack, type));
        EngineLog.Log("hello");
        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        EngineLog.Exception(MakeException());
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, seen.Select(s => s.Type));
        Assert.Equal(new[] { "hello", "careful", "broken", "InvalidOperationException: thrown here" }, seen.Select(s => s.Text));
        Assert.Equal("", seen[0].Stack);
        Assert.Contains(nameof(Messages_reach_the_event_with_text_stack_and_type), seen[2].Stack);
        Assert.Contains(nameof(MakeException), seen[3].Stack);
        // The error and the exception count although both were announced through Expect; the
        // warning does not.
        Assert.Equal(2, host.Log.Errors.Count);
    }

    /// <summary>
    /// Throws and catches because .NET fills in a stack trace only on a throw; the test looks for
    /// this method's name in it.
    /// </summary>
    private static Exception MakeException()
    {
        try
        {
            throw new InvalidOperationException("thrown here");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void A_message_from_another_thread_is_raised_on_the_main_thread()
    {
        using var host = EngineHost.CreateHeadless();
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = 0;
        host.Log.MessageLogged += (_, _, _) => raisedOn = Environment.CurrentManagedThreadId;
        HarnessTests.OnOtherThread(() => host.Log.Log("from a worker"));
        // Still the initial 0, so the handler has not run on the worker's thread.
        Assert.Equal(0, raisedOn);
        Assert.Single(host.Log.Messages); // recorded at once
        host.Step();
        Assert.Equal(mainThread, raisedOn);
    }
}
