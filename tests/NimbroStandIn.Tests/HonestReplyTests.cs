using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using NimbroStandIn.Routing;

namespace NimbroStandIn.Tests;

/// <summary>
/// The stand-in under hostile input: it answers success only for calls it served, a bad text is the
/// client's error, and what it keeps of requests is bounded by bytes.
/// </summary>
public class HonestReplyTests
{
    /// <summary>Sends raw bytes and reads what comes back until the server closes or the bound passes.</summary>
    private static async Task<string> RawAsync(StandInServer server, byte[] request, TimeSpan bound)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(System.Net.IPAddress.Loopback, server.Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(request);
        using var limit = new CancellationTokenSource(bound);
        var reply = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, limit.Token);
                if (n == 0)
                    break;
                reply.Write(buffer, 0, n);
                string text = Encoding.UTF8.GetString(reply.ToArray());
                int headersEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headersEnd >= 0 && CompleteBody(text, headersEnd))
                    break;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // reset or still silent at the bound: what arrived is the answer
        }
        return Encoding.UTF8.GetString(reply.ToArray());
    }

    private static bool CompleteBody(string text, int headersEnd)
    {
        const string name = "content-length:";
        int at = text.IndexOf(name, StringComparison.OrdinalIgnoreCase);
        if (at < 0 || at > headersEnd)
            return false;
        int end = text.IndexOf("\r\n", at, StringComparison.Ordinal);
        int length = int.Parse(text.AsSpan(at + name.Length, end - at - name.Length).Trim(), provider: System.Globalization.CultureInfo.InvariantCulture);
        return Encoding.UTF8.GetByteCount(text[(headersEnd + 4)..]) >= length;
    }

    private static byte[] Head(string method, string path, long contentLength) => Encoding.ASCII.GetBytes(
        $"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {contentLength}\r\n\r\n");

    [Fact]
    public async Task A_body_that_arrives_too_slowly_never_gets_a_success()
    {
        await using var f = await StandInFixture.StartAsync();
        // ten bytes of the hundred announced, then nothing: the transport gives up on the body
        byte[] request = [.. Head("POST", "/test/echo", 100), .. "{\"msg\":{}\""u8];

        string reply = await RawAsync(f.Server, request, TimeSpan.FromSeconds(30));

        Assert.DoesNotContain("HTTP/1.1 200", reply, StringComparison.Ordinal);
        if (reply.Length > 0)
        {
            Assert.StartsWith("HTTP/1.1 4", reply, StringComparison.Ordinal);
            Assert.Contains("\"error\"", reply, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("POST", "/nowhere", "HTTP/1.1 404")]
    [InlineData("GET", "/test/echo", "HTTP/1.1 405")]
    [InlineData("PUT", "/test/echo", "HTTP/1.1 405")]
    public async Task A_call_nobody_serves_is_refused_before_its_body_is_read(string method, string path, string status)
    {
        await using var f = await StandInFixture.StartAsync();
        // a large body announced but never sent: the refusal must not wait for it
        string reply = await RawAsync(f.Server, Head(method, path, 1 << 20), TimeSpan.FromSeconds(3));

        Assert.StartsWith(status, reply, StringComparison.Ordinal);
        Assert.Contains("\"error\"", reply, StringComparison.Ordinal);
        Assert.Equal(0, f.Server.Requests.Last!.BodyLength);
    }

    public static TheoryData<string, Func<byte[], byte[]>> BadTexts => new()
    {
        { "a lone high surrogate", m => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(m).Replace("\"duck\"", "\"\\ud800\"", StringComparison.Ordinal)) },
        { "a lone low surrogate in a name", m => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(m).Replace("\"name\"", "\"n\\udc00\"", StringComparison.Ordinal)) },
        { "a byte that is no UTF-8", m => Replace(m, "duck"u8.ToArray(), [(byte)'d', 0xFF, (byte)'c', (byte)'k']) },
        { "an overlong encoding", m => Replace(m, "duck"u8.ToArray(), [(byte)'d', 0xC0, 0xAF, (byte)'k']) },
    };

    private static byte[] Replace(byte[] bytes, byte[] what, byte[] with)
    {
        int at = bytes.AsSpan().IndexOf(what);
        return [.. bytes.AsSpan(0, at), .. with, .. bytes.AsSpan(at + what.Length)];
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public async Task Bad_text_is_the_clients_error(string what, Func<byte[], byte[]> spoil)
    {
        var log = new List<string>();
        await using var f = await StandInFixture.StartAsync(new StandInOptions { Log = l => { lock (log) log.Add(l); } });
        f.Server.Routes.Map("/test/name", call => ValueTask.FromResult(StandInReply.Ok(new JsonObject
        {
            ["name"] = call.Message.TryGetProperty("name", out var name) ? name.GetString() : null,
        })));

        var reply = await f.Client.SendAsync(new WireCall
        {
            Path = "/test/name",
            Arguments = new JsonObject { ["name"] = "duck" },
            RewriteMessageBytes = spoil,
        });

        Assert.True(reply.Status == 400, what + ": " + reply.Status + " " + reply.Body + string.Join("\n", log));
        Assert.NotEqual(0, reply.ErrorCode);
        // the same call with good text is served
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall { Path = "/test/name", Arguments = new JsonObject { ["name"] = "duck" } })).Status);
    }

    [Fact]
    public async Task Without_recording_only_the_lengths_of_bodies_are_kept()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        StandInFixture.MapEcho(server);
        using var client = new WireClient(server);
        string blob = new('x', 256 * 1024);

        Assert.Equal(404, (await client.SendAsync(new WireCall { Path = "/nowhere", Arguments = new JsonObject { ["blob"] = blob } })).Status);
        Assert.Equal(200, (await client.SendAsync(new WireCall { Arguments = new JsonObject { ["blob"] = blob } })).Status);

        Assert.All(server.Requests.All, r => Assert.Empty(r.Body));
        Assert.True(server.Requests.Last!.BodyLength > blob.Length);
        Assert.True(server.Requests.Bytes < 64 * 1024, "kept " + server.Requests.Bytes + " bytes");
    }

    [Fact]
    public async Task Recorded_bodies_are_bounded_by_bytes_newest_kept()
    {
        const int limit = 200 * 1024;
        await using var f = await StandInFixture.StartAsync(new StandInOptions { RecordedBytesLimit = limit });
        string blob = new('x', 64 * 1024);
        for (int i = 0; i < 10; i++)
            Assert.Equal(200, (await f.Client.SendAsync(new WireCall { Arguments = new JsonObject { ["i"] = i, ["blob"] = blob } })).Status);

        Assert.InRange(f.Server.Requests.Bytes, 1, limit);
        Assert.InRange(f.Server.Requests.Count, 2, 3);
        Assert.Equal(10L, f.Server.Requests.Last!.Index);
        Assert.Contains("\"i\":9", f.Server.Requests.Last.BodyText, StringComparison.Ordinal);

        // a body larger than the whole limit is not kept, but its call is
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall { Arguments = new JsonObject { ["blob"] = new string('y', limit) } })).Status);
        Assert.Empty(f.Server.Requests.Last!.Body);
        Assert.InRange(f.Server.Requests.Bytes, 1, limit);
    }
}
