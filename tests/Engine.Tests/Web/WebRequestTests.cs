/*
 * Checks web requests end to end against a real loopback server, the disk or an address that
 * cannot answer. SendAndWait covers the usual path: send, run host frames until the operation is
 * done, then inspect the request's result, status, error and data. Tests that must act while a
 * request is pending drive the frames themselves and often use a handler whose task stays open
 * until they release it. The last test covers reachability through a fake probe and sends nothing.
 */
using System.Net.Sockets;
using System.Text;
using Engine.Hosting;
using Engine.Tasks;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Returns the request it was given, so a test can build and send one in a single expression.
    /// Frames are counted from before Send, which makes 0 mean that it ended in the frame it was
    /// sent in.
    /// </summary>
    private static WebRequest SendAndWait(EngineHost host, WebRequest request, out int framesTaken)
    {
        int start = host.Time.Frame;
        WebOperation op = request.Send();
        host.RunUntil(() => op.IsDone, 100);
        framesTaken = host.Time.Frame - start;
        return request;
    }

    [Fact]
    public void A_post_sends_method_headers_in_order_and_raw_body_and_reads_the_reply()
    {
        using var server = new LoopbackServer((req, stream) =>
            LoopbackServer.Reply(stream, 200, "OK", "{\"ok\":true}", "Content-Type: application/json", "X-Nonce: abc"));
        using var host = EngineHost.CreateHeadless();
        host.Step();
        var request = new WebRequest(server.Url("/user/alias"), "POST") { Body = Encoding.UTF8.GetBytes("{\"msg\":1}"), TimeoutSeconds = 5 };
        request.SetRequestHeader("nonce", "n-1");
        request.SetRequestHeader("content-type", "application/json");
        request.SetRequestHeader("hash", "h-1");
        // The name matches without regard to case. The new value takes the old one's place in the
        // order, so the nonce still has to arrive before the hash.
        request.SetRequestHeader("Nonce", "n-2"); // same name again: replaced in place

        SendAndWait(host, request, out int frames);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"ok\":true}", request.Text);
        Assert.Equal("application/json", request.GetResponseHeader("content-type"));
        // Response headers are found whatever the case: the server sent "X-Nonce".
        Assert.Equal("abc", request.GetResponseHeader("x-NONCE"));
        Assert.True(frames >= 1);

        LoopbackServer.RawRequest received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/user/alias", received.Target);
        Assert.Equal("{\"msg\":1}", Encoding.UTF8.GetString(received.Body));
        // Lower-cased because header names carry no case, so the comparison is about order alone.
        // The Single calls below check that the nonce and the content type each arrived exactly
        // once.
        string[] names = received.Headers.Select(h => h.Key.ToLowerInvariant()).ToArray();
        Assert.True(Array.IndexOf(names, "nonce") < Array.IndexOf(names, "hash"));
        Assert.Equal("n-2", received.Headers.Single(h => h.Key.Equals("nonce", StringComparison.OrdinalIgnoreCase)).Value);
        Assert.Equal("application/json", received.Headers.Single(h => h.Key.Equals("content-type", StringComparison.OrdinalIgnoreCase)).Value);
        host.AssertNoErrors();
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_its_body()
    {
        using var server = new LoopbackServer((_, stream) => LoopbackServer.Reply(stream, 500, "Internal Server Error", "{\"error\":7}"));
        using var host = EngineHost.CreateHeadless();
        WebRequest request = SendAndWait(host, WebRequest.Get(server.Url()), out _);
        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(500, request.ResponseCode);
        Assert.Equal("{\"error\":7}", request.Text);
        // For an error status the error text is the reply's status line, while the body stays
        // readable through Text.
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
    }

    [Fact]
    public void A_refused_port_is_a_connection_error_with_status_zero()
    {
        using var host = EngineHost.CreateHeadless();
        // FreePort has closed its listener by now, so the connection is refused. No status line
        // ever arrives, hence the response code of 0.
        WebRequest request = SendAndWait(host, new WebRequest("http://127.0.0.1:" + LoopbackServer.FreePort() + "/", "POST") { TimeoutSeconds = 5 }, out _);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(WebRequest.CannotConnectError, request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void A_silent_server_times_out_with_exactly_Request_timeout_and_status_zero()
    {
        // The handler waits on this task, so the server accepts the request and then stays silent.
        // Completing it at the end lets the server's task finish and close the connection.
        var never = new TaskCompletionSource();
        using var server = new LoopbackServer((_, _) => never.Task);
        using var host = EngineHost.CreateHeadless();
        WebRequest request = SendAndWait(host, new WebRequest(server.Url(), "POST") { TimeoutSeconds = 1 }, out _);
        never.SetResult();
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void The_time_out_also_runs_on_the_host_clock_so_frames_carry_a_request_past_it()
    {
        var never = new TaskCompletionSource();
        using var server = new LoopbackServer((_, _) => never.Task);
        // the harness gives up on outside work after two real seconds, long before a real minute
        using var host = EngineHost.CreateHeadless(new HostOptions { ExternalWorkLimit = TimeSpan.FromSeconds(2) });
        host.Step();
        // The 60 second time-out is far above the 2 real seconds allowed for outside work, so the
        // test can pass just if stepping frames moves the time-out along.
        var request = new WebRequest(server.Url()) { TimeoutSeconds = 60 };
        double sent = host.Time.RealTimeSinceStartPrecise;
        WebOperation op = request.Send();
        // Waits until the server holds the request, so the frames below are spent waiting for a
        // reply and not connecting.
        host.RunUntil(() => server.Received.Count == 1, 100);

        // frames, not real seconds: the minute passes on the host's clock in a few milliseconds
        while (host.Time.RealTimeSinceStartPrecise < sent + 60 - 0.1)
        {
            // Each step before the deadline must leave the request open. The loop stops 0.1
            // seconds short, so a frame that lands on the deadline is not judged too early.
            host.Step();
            Assert.False(op.IsDone, "ended before its time-out, at " + (host.Time.RealTimeSinceStartPrecise - sent) + " s");
        }
        // Covers the last tenth of a second without the check, since the request may end here.
        while (host.Time.RealTimeSinceStartPrecise < sent + 60)
            host.Step();
        host.Step(); // the frame that sees the time-out passed
        host.RunUntil(() => op.IsDone, 10);
        never.SetResult();

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_body_cut_short_is_a_data_processing_error()
    {
        // The head promises 100 bytes but 10 follow, and the server closes the connection when the
        // handler returns. The status had already arrived, so 200 stays on the request although
        // the body failed.
        using var server = new LoopbackServer((_, stream) =>
            LoopbackServer.WriteAll(stream, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly ten..")));
        using var host = EngineHost.CreateHeadless();
        WebRequest request = SendAndWait(host, new WebRequest(server.Url()) { TimeoutSeconds = 5 }, out _);
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.NotNull(request.Error);
    }

    // a reply of 'size' bytes (-1: without end), announced by its length or sent in chunks
    private static async Task SendBody(NetworkStream stream, int status, long size, bool announced)
    {
        string head = "HTTP/1.1 " + status + " X\r\n" + (announced ? "Content-Length: " + size : "Transfer-Encoding: chunked") + "\r\nConnection: close\r\n\r\n";
        await LoopbackServer.WriteAll(stream, Encoding.ASCII.GetBytes(head));
        // Blocks of 400 bytes split a body of 1000 into 400, 400 and 200, so a limit is met in the
        // middle of a body and not at its first write.
        byte[] block = Enumerable.Repeat((byte)'d', 400).ToArray();
        // With a negative size the loop has no end of its own. It stops when a write throws on a
        // closed connection, and the server's Serve swallows that exception.
        for (long sent = 0; size < 0 || sent < size; sent += block.Length)
        {
            int n = (int)(size < 0 ? block.Length : Math.Min(block.Length, size - sent));
            // An announced body goes out as plain bytes. A chunk is its length in hex, a line
            // break, the data and another line break, so 400 bytes are headed "190" and 200 bytes
            // "c8".
            if (announced)
                await stream.WriteAsync(block.AsMemory(0, n));
            else
                await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n").Concat(block.Take(n)).Concat("\r\n"u8.ToArray()).ToArray());
        }
        // A chunk of length zero marks the end of a chunked body.
        if (!announced)
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        await stream.FlushAsync();
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes are taken and 1001 are not. Chunked rows give no length
    /// ahead, so there the excess can show up just while the body is being read.
    /// </summary>
    [Theory]
    [InlineData(200, 1000, true, true)]
    [InlineData(200, 1000, false, true)]
    [InlineData(200, 1001, false, false)]
    [InlineData(200, 50_000_000, true, false)] // announced far beyond: refused before a byte is read
    [InlineData(200, -1, false, false)] // a body without end
    [InlineData(500, 1001, true, false)] // error replies keep their body only within the limit too
    public void A_reply_body_is_taken_up_to_the_request_s_limit_and_no_further(int status, long size, bool announced, bool taken)
    {
        using var server = new LoopbackServer((_, stream) => SendBody(stream, status, size, announced));
        using var host = EngineHost.CreateHeadless();
        var request = new WebRequest(server.Url()) { TimeoutSeconds = 20, MaxResponseBytes = 1000 };
        SendAndWait(host, request, out _);

        // The status is kept even when the body is refused, because it came with the head.
        Assert.Equal(status, request.ResponseCode);
        if (taken)
        {
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal(size, request.Data.Length);
        }
        else
        {
            Assert.Equal(WebResult.DataProcessingError, request.Result);
            Assert.Contains("larger than the 1000 bytes", request.Error);
            // A refused body leaves nothing behind, not even the first 1000 bytes.
            Assert.Empty(request.Data);
        }
    }

    /// <summary>
    /// One string is no address at all, the other is well formed but has a scheme the request does
    /// not accept. Both must end through the normal result, so callers need no try block around
    /// Send.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_malformed_address_is_a_connection_error_not_an_exception(string url)
    {
        using var host = EngineHost.CreateHeadless();
        WebRequest request = SendAndWait(host, WebRequest.Get(url), out _);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Compares the beginning alone, which leaves room for detail after the fixed text.
        Assert.StartsWith(WebRequest.MalformedUrlError, request.Error);
    }

    [Fact]
    public void A_file_address_is_read_from_disk()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "assetbundlemanager-def.json");
        File.WriteAllText(file, "{\"hash\":\"x\"}");
        using var host = EngineHost.CreateHeadless();
        // AbsoluteUri turns the disk path into a file address and escapes characters such as
        // spaces.
        WebRequest found = SendAndWait(host, WebRequest.Get(new Uri(file).AbsoluteUri), out _);
        Assert.Equal(WebResult.Success, found.Result);
        Assert.Equal("{\"hash\":\"x\"}", found.Text);
        WebRequest missing = SendAndWait(host, WebRequest.Get(new Uri(Path.Combine(folder.Path, "none.json")).AbsoluteUri), out _);
        // A missing file is reported like an unreachable server: a connection error with status 0.
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Equal(0, missing.ResponseCode);
    }

    [Fact]
    public void Completion_comes_on_the_main_thread_in_a_later_frame_and_results_stay_unset_until_then()
    {
        using var server = new LoopbackServer((_, stream) => LoopbackServer.Reply(stream, 204, "No Content", ""));
        using var host = EngineHost.CreateHeadless();
        host.Step();
        // Taken before the request is sent, to compare with the thread on which the awaiting code
        // resumes.
        int mainThread = Environment.CurrentManagedThreadId;
        WebRequest request = WebRequest.Get(server.Url());
        // The flow runs up to its await and then returns here, so the next assertion sees the
        // request between sending and completion.
        Task<(int Frame, int Thread, WebResult Result)> flow = host.Invoke(async () =>
        {
            int sentIn = host.Time.Frame;
            await request.Send();
            // Even a fast reply must not complete the await in the frame that sent the request.
            Assert.True(host.Time.Frame > sentIn);
            return (host.Time.Frame, Environment.CurrentManagedThreadId, request.Result);
        });
        Assert.Equal(WebResult.InProgress, request.Result);
        var (_, thread, result) = host.RunUntilDone(flow, 100);
        Assert.Equal(mainThread, thread);
        Assert.Equal(WebResult.Success, result);
        Assert.Equal(204, request.ResponseCode);
        // A request is good for one Send. A second one throws, even after the first has succeeded.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Aborting_ends_the_request_as_a_connection_error()
    {
        var never = new TaskCompletionSource();
        using var server = new LoopbackServer((_, _) => never.Task);
        using var host = EngineHost.CreateHeadless();
        var request = WebRequest.Get(server.Url());
        WebOperation op = request.Send();
        // Lets the request reach the server before the abort, so that it is cut off while waiting
        // for a reply. Accepting an early end as well keeps the wait from hanging on a request
        // that failed.
        host.RunUntil(() => server.Received.Count == 1 || op.IsDone, 5);
        request.Abort();
        host.RunUntil(() => op.IsDone, 10);
        never.SetResult();
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
    }

    [Fact]
    public void Reachability_comes_from_a_fakeable_probe()
    {
        using var host = EngineHost.CreateHeadless();
        var probe = new FakeReachabilityProbe(NetworkReachability.NotReachable);
        Reachability.Use(host, probe);
        Assert.Equal(NetworkReachability.NotReachable, Reachability.Status);
        // The probe is changed after being installed, and the next read of Status must show it, so
        // the value cannot be one remembered from the first read.
        probe.Status = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Reachability.Status);
    }
}
