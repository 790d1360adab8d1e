using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using NimbroStandIn.Routing;

namespace NimbroStandIn.Tests;

public class FaultTests
{
    /// <summary>
    /// Columns are a label, the fault, and the expected status, content type and error code, where
    /// 0 means no error object is expected. Code and status are independent: 30011 comes with
    /// status 200.
    /// </summary>
    public static TheoryData<string, StandInFault, int, string?, int> Replies() => new()
    {
        { "html 500", StandInFault.Html500(), 500, "text/html; charset=utf-8", 0 },
        { "not an object", StandInFault.NotAnObject(), 200, "application/json", 0 },
        { "not an object, a number", StandInFault.NotAnObject("42", 502), 502, "application/json", 0 },
        { "error code on 200", StandInFault.Error(30011, "Already claimed"), 200, "application/json", 30011 },
        { "error code on 503", StandInFault.Error(503, "Down", 503), 503, "application/json", 503 },
        { "503 without error object", StandInFault.Reply(503, "text/plain", "busy"), 503, "text/plain", 0 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task An_injected_reply_is_answered_instead_of_the_handlers(string what, StandInFault fault, int status, string? contentType, int code)
    {
        await using var f = await StandInFixture.StartAsync();
        f.Server.Faults.Set("/test/echo", fault);
        var reply = await f.Client.SendAsync(new WireCall());
        Assert.True(status == reply.Status, what);
        Assert.Equal(contentType, reply.ContentType);
        // With code 0, a JSON reply must be something other than an object, such as 42. The HTML
        // and plain text rows are checked by status and content type alone.
        if (code != 0)
            Assert.Equal(code, reply.ErrorCode);
        else if (reply.ContentType == "application/json")
            Assert.IsNotType<JsonObject>(reply.Json);

        // other paths are untouched
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall { Path = "/test/plain", Signed = false })).Status);
    }

    /// <summary>
    /// The client sees the same exception for all three kinds, so they are told apart by the
    /// handler count and the recorded request.
    /// </summary>
    [Theory]
    [InlineData(StandInFaultKind.Refuse)]
    [InlineData(StandInFaultKind.CloseConnection)]
    [InlineData(StandInFaultKind.LoseReply)]
    public async Task A_connection_fault_gives_the_client_no_reply(StandInFaultKind kind)
    {
        await using var f = await StandInFixture.StartAsync();
        int handled = 0;
        // The handler runs on the server's side, concurrently with the test, hence the interlocked
        // increment.
        f.Server.Routes.Map("/test/count", _ => { Interlocked.Increment(ref handled); return ValueTask.FromResult(StandInReply.Ok()); });
        StandInFault fault = kind switch
        {
            StandInFaultKind.Refuse => StandInFault.Refuse(),
            StandInFaultKind.CloseConnection => StandInFault.CloseConnection(),
            _ => StandInFault.LoseReply(),
        };
        f.Server.Faults.Set("/test/count", fault);

        await Assert.ThrowsAsync<HttpRequestException>(() => f.Client.SendAsync(new WireCall { Path = "/test/count" }));

        // only the lost reply ran the handler: the server kept what the client never heard of
        Assert.Equal(kind == StandInFaultKind.LoseReply ? 1 : 0, handled);
        // Single also proves that the call arrived once and was not sent again after the failure.
        var recorded = f.Server.Requests.To("/test/count").Single();
        Assert.Equal(kind, recorded.Fault);
        Assert.Equal(0, recorded.ReplyStatus);
        // A refused call is recorded without its body; for the other two kinds the body was read
        // before the connection ended.
        Assert.Equal(kind == StandInFaultKind.Refuse, recorded.Body.Length == 0);
    }

    [Fact]
    public async Task A_truncated_body_breaks_off_half_way()
    {
        await using var f = await StandInFixture.StartAsync();
        f.Server.Faults.Set("/test/echo", StandInFault.TruncatedBody());
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => f.Client.SendAsync(new WireCall()));
        // The inner IOException shows that the stream broke while in use. A connection that was
        // never made would carry a SocketException instead.
        Assert.IsAssignableFrom<IOException>(e.InnerException);
    }

    [Fact]
    public async Task A_hanging_call_ends_with_the_clients_time_out()
    {
        await using var f = await StandInFixture.StartAsync();
        f.Server.Faults.Set("/test/echo", StandInFault.Hang());
        // long enough that even a loaded machine's server has taken the call in before the client gives up
        using var client = new WireClient(f.Server, TimeSpan.FromSeconds(2));
        await Assert.ThrowsAsync<TaskCanceledException>(() => client.SendAsync(new WireCall()));
        // The server may record the call slightly after the client gives up, so this polls for up
        // to 250 * 20 ms = 5 seconds. A ReplyStatus of 0 means that no reply was sent.
        for (int i = 0; i < 250 && f.Server.Requests.Last is null; i++)
            await Task.Delay(20);
        Assert.Equal(0, f.Server.Requests.Last!.ReplyStatus);
    }

    [Fact]
    public async Task A_delayed_call_is_still_handled_after_the_client_gave_up()
    {
        await using var f = await StandInFixture.StartAsync();
        // Running continuations asynchronously keeps the rest of the test from executing inside
        // the server's handler when the result is set.
        var handled = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        f.Server.Routes.Map("/test/slow", _ => { handled.TrySetResult(true); return ValueTask.FromResult(StandInReply.Ok()); });
        f.Server.Faults.Set("/test/slow", StandInFault.Delay(TimeSpan.FromMilliseconds(600)));
        // The client gives up after 200 ms and the handler runs after 600 ms, so the handler can
        // only be reached once the client has gone.
        using var client = new WireClient(f.Server, TimeSpan.FromMilliseconds(200));

        await Assert.ThrowsAsync<TaskCanceledException>(() => client.SendAsync(new WireCall { Path = "/test/slow" }));
        Assert.True(await handled.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_delay_shorter_than_the_time_out_answers_normally()
    {
        await using var f = await StandInFixture.StartAsync();
        f.Server.Faults.Set("/test/echo", StandInFault.Delay(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);
    }

    [Fact]
    public async Task Stopping_the_server_ends_hanging_calls()
    {
        // There is no await using here, because disposing the fixture is the step under test.
        var f = await StandInFixture.StartAsync();
        f.Server.Faults.Set("/test/echo", StandInFault.Hang());
        Task<WireReply> pending = f.Client.SendAsync(new WireCall());
        // The call must have reached the server before it is stopped; otherwise there would be no
        // hanging call to end.
        while (f.Server.Requests.Count == 0)
            await Task.Yield();
        // The time limit turns a server that never stops into a failed test instead of a stuck
        // run.
        await f.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }

    [Fact]
    public async Task A_fault_with_a_count_lifts_by_itself_and_clear_lifts_the_rest()
    {
        await using var f = await StandInFixture.StartAsync();
        // With Times = 2 the first two calls get 1001 and the third reaches the handler. A count
        // of 0 throws, as the last line checks.
        f.Server.Faults.Set("/test/echo", StandInFault.Error(1001) with { Times = 2 });
        Assert.Equal(1001, (await f.Client.SendAsync(new WireCall())).ErrorCode);
        Assert.Equal(1001, (await f.Client.SendAsync(new WireCall())).ErrorCode);
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);

        f.Server.Faults.Set("/test/echo", StandInFault.Html500());
        f.Server.Faults.Clear("/test/echo");
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Server.Faults.Set("/x", StandInFault.Hang() with { Times = 0 }));
    }

    [Fact]
    public async Task A_fault_for_all_paths_gives_way_to_a_paths_own_fault()
    {
        await using var f = await StandInFixture.StartAsync();
        f.Server.Faults.SetForAllPaths(StandInFault.Error(503, "Maintenance", 503));
        f.Server.Faults.Set("/test/plain", StandInFault.Error(1001));
        Assert.Equal(503, (await f.Client.SendAsync(new WireCall())).ErrorCode);
        // The path has no route, yet it answers 503 and not 404, so the fault for all paths takes
        // effect before a missing route is reported.
        Assert.Equal(503, (await f.Client.SendAsync(new WireCall { Path = "/no/route" })).ErrorCode);
        Assert.Equal(1001, (await f.Client.SendAsync(new WireCall { Path = "/test/plain", Signed = false })).ErrorCode);
        f.Server.Faults.ClearAll();
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);
    }
}
