using System.Security.Cryptography;
using System.Text;
using NimbroStandIn.Faults;
using NimbroStandIn.Recording;
using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Requests;

[Collection(nameof(BackendCollection))]
public class RequestManagerTests
{
    /// <summary>HMAC-SHA256 of the bytes followed by the nonce's, as lower-case hexadecimal.</summary>
    private static string Hash(byte[] key, byte[] data, string nonce)
    {
        byte[] input = [.. data, .. Encoding.UTF8.GetBytes(nonce)];
        return Convert.ToHexStringLower(HMACSHA256.HashData(key, input));
    }

    [Fact]
    public async Task A_post_sends_the_headers_the_arguments_and_a_hash_over_body_and_nonce()
    {
        await using Backend b = await Backend.StartAsync();
        var request = new Request("/api/echo", Request.Options.None);
        request.SetArgument("a", 1L);
        request.SetArgument("name", "Gänse \"Ente\"");
        request.SetArgument("a", 2L);

        IResponse<Error> reply = b.Post(request)!;

        RecordedRequest sent = b.Server.Requests.All.Single();
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/api/echo", sent.Path);
        Assert.Equal("application/json", sent.Header("content-type"));
        string version = Tarnwick.Core.Parameters.AppVersion;
        Assert.Equal(version.Length == 0 ? "1.0" : version, sent.Header("game-version"));
        Assert.Equal(request.SequenceId.ToString(System.Globalization.CultureInfo.InvariantCulture), sent.Header("sequence-id"));
        // the value set again keeps its first position; text goes out as raw UTF-8
        Assert.Equal("{\"a\":2,\"name\":\"Gänse \\\"Ente\\\"\"}", sent.BodyText);

        string nonce = sent.Header("nonce")!;
        Assert.Matches("^[0-9a-f]{64}$", nonce);
        for (int i = 0; i < 64; i += 2)
            Assert.NotEqual("00", nonce.Substring(i, 2));
        byte[] key = b.Secret.Select((s, i) => (byte)(s ^ b.Manager.Control[i])).ToArray();
        string expected = Hash(key, sent.Body, nonce);
        Assert.Equal(expected, sent.Header("rhash"));

        Assert.True(reply.IsSuccessful);
        Assert.IsType<JsonResponse<Error>>(reply);
        Assert.Equal(200, reply.Status!.HttpStatusCode);
        var data = Assert.IsAssignableFrom<IDictionary<string, object?>>(reply.ResponseData);
        var echo = Assert.IsAssignableFrom<IDictionary<string, object?>>(data["echo"]);
        Assert.Equal("Gänse \"Ente\"", echo["name"]);
        Assert.Empty(b.Manager.InflightRequests);
    }

    [Theory]
    [InlineData(15f, new[] { 15, 23, 30, 38, 45, 53, 60, 68, 75, 83, 90, 90, 90 })]
    [InlineData(1f, new[] { 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 6, 6 })]
    public async Task Each_retry_gets_a_new_nonce_and_a_longer_time_out_up_to_the_cap(float timeout, int[] expected)
    {
        await using Backend b = await Backend.StartAsync(timeout);
        for (int i = 0; i < expected.Length - 1; i++)
            b.Policy.Verdicts.Enqueue(ErrorResponses.Retry);
        var request = new Request("/api/echo", Request.Options.None);

        IResponse<Error>? reply = b.Post(request);

        Assert.Equal(expected, b.Manager.AttemptTimeouts);
        IReadOnlyList<RecordedRequest> sent = b.Server.Requests.All;
        Assert.Equal(expected.Length, sent.Count);
        Assert.Equal(sent.Count, sent.Select(r => r.Header("nonce")).Distinct().Count());
        Assert.Single(sent.Select(r => r.Header("sequence-id")).Distinct());
        Assert.Same(b.Policy.Seen[^1], reply);
        Assert.True(reply!.IsSuccessful);
        // dropped attempts were never completed
        Assert.All(b.Policy.Seen.Take(expected.Length - 1), r => Assert.False(r.IsSuccessful));
        string[] attempts = b.Lines(LogLevel.Info).Where(l => l.StartsWith("Attempt #", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"Attempt #1 for /api/echo (Timeout: {expected[0]}s)", attempts[0]);
        Assert.Equal($"Attempt #4 for /api/echo (Timeout: {expected[3]}s)", attempts[3]);
    }

    [Fact]
    public async Task An_attempt_gives_up_at_its_time_out()
    {
        await using Backend b = await Backend.StartAsync(1f);
        b.Server.Faults.Set("/api/echo", StandInFault.Hang());
        var request = new Request("/api/echo", Request.Options.None);

        IResponse<Error> reply = b.PostUntilTimedOut(request)!;

        Assert.Equal(ResponseErrorType.Timeout, reply.Status!.ErrorType);
        Assert.Equal("SERVER_TIME_OUT", reply.Status.Description);
        Assert.Equal(0, reply.Status.HttpStatusCode);
        Assert.Equal(Error.None, reply.Status.ResponseErrorCode);
        Assert.False(reply.IsSuccessful);
        Assert.Equal([1], b.Manager.AttemptTimeouts);
    }

    [Fact]
    public async Task A_second_one_at_a_time_post_of_a_path_in_flight_is_refused_without_sending_anything()
    {
        await using Backend b = await Backend.StartAsync();
        b.Server.Faults.Set("/api/echo", StandInFault.Delay(TimeSpan.FromMilliseconds(300)) with { Times = 2 });
        Task<IResponse<Error>?> first = b.Host.Invoke(() => b.Manager.PostAsync(new Request("/api/echo", Request.Options.None)));
        b.Host.Step();
        Assert.Single(b.Manager.InflightRequests);

        // refused while a request of that path without the option is in flight
        Task<IResponse<Error>?> second = b.Host.Invoke(() => b.Manager.PostAsync(new Request("/api/echo", Request.Options.OneAtATime)));
        // a post without the option is never refused
        Task<IResponse<Error>?> third = b.Host.Invoke(() => b.Manager.PostAsync(new Request("/api/echo", Request.Options.None)));
        b.Host.Step();
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Null(b.Host.RunUntilDone(second, 0));
        Assert.Equal(2, b.Manager.InflightRequests.Count);

        Assert.NotNull(b.Host.RunUntilDone(first));
        Assert.NotNull(b.Host.RunUntilDone(third));
        Assert.Equal(2, b.Server.Requests.Count);
        // nothing logged for the refused post either
        Assert.Equal(2, b.Lines(LogLevel.Info).Count(l => l.StartsWith("Attempt #", StringComparison.Ordinal)));

        // once the first has ended, the same path goes out again
        Assert.NotNull(b.Post(new Request("/api/echo", Request.Options.OneAtATime)));
        Assert.Equal(3, b.Server.Requests.Count);
    }

    [Fact]
    public async Task TwoOneAtATimePostsOfAPath_TheSecondIsRefused()
    {
        await using Backend b = await Backend.StartAsync();
        b.Server.Faults.Set("/api/echo", StandInFault.Delay(TimeSpan.FromMilliseconds(200)) with { Times = 1 });
        Task<IResponse<Error>?> first = b.Host.Invoke(() => b.Manager.PostAsync(new Request("/api/echo", Request.Options.OneAtATime)));
        Task<IResponse<Error>?> second = b.Host.Invoke(() => b.Manager.PostAsync(new Request("/api/echo", Request.Options.OneAtATime)));
        Task<IResponse<Error>?> other = b.Host.Invoke(() => b.Manager.PostAsync(new Request("/api/login", Request.Options.OneAtATime)));
        b.Host.Step();
        Assert.Null(b.Host.RunUntilDone(second));
        Assert.NotNull(b.Host.RunUntilDone(first));
        Assert.NotNull(b.Host.RunUntilDone(other));
        Assert.Single(b.Server.Requests.To("/api/echo"));
    }

    [Fact]
    public async Task A_fatal_verdict_aborts_the_reply_and_an_unknown_verdict_gives_none()
    {
        await using Backend b = await Backend.StartAsync();
        b.Policy.Verdicts.Enqueue(ErrorResponses.Fatal);
        IResponse<Error> aborted = b.Post(new Request("/api/echo", Request.Options.None))!;
        Assert.Null(aborted.Status);
        Assert.False(aborted.IsSuccessful);
        Assert.False(((AResponse<Error>)aborted).IsComplete);

        b.Policy.Verdicts.Enqueue((ErrorResponses)3);
        Assert.Null(b.Post(new Request("/api/echo", Request.Options.None)));
        Assert.Empty(b.Manager.InflightRequests);
    }

    [Fact]
    public async Task Keep_web_request_leaves_the_last_attempt_with_the_request()
    {
        await using Backend b = await Backend.StartAsync();
        var kept = new Request("/api/echo", Request.Options.KeepWebRequest);
        var dropped = new Request("/api/echo", Request.Options.None);
        b.Post(kept);
        b.Post(dropped);
        Assert.NotNull(kept.WebRequest);
        Assert.Equal(200, kept.WebRequest!.ResponseCode);
        Assert.Contains("echo", kept.WebRequest.Text, StringComparison.Ordinal);
        Assert.Null(dropped.WebRequest);
        kept.Dispose();
        Assert.Null(kept.WebRequest);
    }

    [Fact]
    public async Task A_failing_policy_ends_the_call_with_its_error_and_frees_the_path()
    {
        await using Backend b = await Backend.StartAsync();
        b.Policy.Throw = new InvalidOperationException("policy broke");
        Task<IResponse<Error>?> call = b.Host.Invoke(() => b.Manager.PostAsync(new Request("/api/echo", Request.Options.OneAtATime)));
        var e = Assert.Throws<InvalidOperationException>(() => b.Host.RunUntilDone(call));
        Assert.Equal("policy broke", e.Message);
        Assert.Empty(b.Manager.InflightRequests);
        b.Policy.Throw = null;
        Assert.NotNull(b.Post(new Request("/api/echo", Request.Options.OneAtATime)));
    }

    [Fact]
    public async Task A_get_without_arguments_has_no_question_mark_and_hashes_path_and_nonce()
    {
        await using Backend b = await Backend.StartAsync();
        Task<IResponse<Error>?> get = b.Host.Invoke(() => b.Manager.SendRequestAsync(ARequestManager<Error>.HttpMethod.GET, new Request("/api/echo", Request.Options.None)));
        b.Host.RunUntilDone(get);
        var withArgs = new Request("/api/echo", Request.Options.None);
        withArgs.SetArgument("q", "a b&c");
        withArgs.SetArgument("n", 5L);
        b.Host.RunUntilDone(b.Host.Invoke(() => b.Manager.SendRequestAsync(ARequestManager<Error>.HttpMethod.GET, withArgs)));

        RecordedRequest plain = b.Server.Requests.All[0];
        Assert.Equal("GET", plain.Method);
        Assert.Equal("", plain.Query);
        Assert.Empty(plain.Body);
        byte[] key = b.Secret.Select((s, i) => (byte)(s ^ b.Manager.Control[i])).ToArray();
        Assert.Equal(Hash(key, Encoding.UTF8.GetBytes("/api/echo"), plain.Header("nonce")!), plain.Header("rhash"));

        RecordedRequest query = b.Server.Requests.All[1];
        Assert.Equal("?q=a%20b%26c&n=5", query.Query);
        Assert.Equal(Hash(key, Encoding.UTF8.GetBytes("/api/echo?q=a%20b%26c&n=5"), query.Header("nonce")!), query.Header("rhash"));
    }

    [Fact]
    public async Task A_new_address_reaches_later_attempts_and_a_new_secret_changes_the_hash()
    {
        await using Backend b = await Backend.StartAsync();
        await using var other = await NimbroStandIn.StandInServer.StartAsync(new NimbroStandIn.StandInOptions { RecordBodies = true });
        other.Routes.Map("/api/echo", _ => ValueTask.FromResult(NimbroStandIn.Routing.StandInReply.Ok()), NimbroStandIn.Routing.Verification.None);

        b.Manager.UpdateServerConfig(other.BaseUrl, null);
        b.Post(new Request("/api/echo", Request.Options.None));
        byte[] newSecret = new byte[16];
        b.Manager.UpdateServerConfig(other.BaseUrl, newSecret);
        b.Post(new Request("/api/echo", Request.Options.None));

        Assert.Empty(b.Server.Requests.All);
        RecordedRequest[] sent = [.. other.Requests.All];
        byte[] oldKey = b.Secret.Select((s, i) => (byte)(s ^ b.Manager.Control[i])).ToArray();
        byte[] newKey = b.Manager.Control.ToArray();
        Assert.Equal(Hash(oldKey, sent[0].Body, sent[0].Header("nonce")!), sent[0].Header("rhash"));
        Assert.Equal(Hash(newKey, sent[1].Body, sent[1].Header("nonce")!), sent[1].Header("rhash"));
    }
}
