using Engine.Scenes;
using NimbroStandIn.Faults;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Requests;

[Collection(nameof(BackendCollection))]
public class ReplyTests
{
    /// <summary>
    /// What one fault must lead to. Http is 0 when no reply came, and a null Description means the
    /// text is not compared. ResultCode is what GenericResult reports and can differ from Code: a
    /// time-out has Code 0 but ResultCode 1000002.
    /// </summary>
    public sealed record Expect(string Fault, ResponseErrorType Type, long Http, int Code, string? Description, bool Successful, Type Parser, int ResultCode);

    /// <summary>
    /// Names here must match those in the Faults table, and an unknown one throws, so a mistyped
    /// row fails instead of running without a fault. Null means the route answers normally. The
    /// delay of 2.5 seconds has to stay above the 1 second time-out the test uses.
    /// </summary>
    private static StandInFault? FaultOf(string name) => name switch
    {
        "none" => null,
        "hang" => StandInFault.Hang(),
        "delay past the time-out" => StandInFault.Delay(TimeSpan.FromSeconds(2.5)),
        "refuse" => StandInFault.Refuse(),
        "close" => StandInFault.CloseConnection(),
        "lose reply" => StandInFault.LoseReply(),
        "truncated body" => StandInFault.TruncatedBody(),
        "html 500" => StandInFault.Html500(),
        "not an object" => StandInFault.NotAnObject(),
        "not an object on 502" => StandInFault.NotAnObject("\"oops\"", 502),
        "503 text" => StandInFault.Reply(503, "text/plain", "busy"),
        "error object" => StandInFault.Error(30011, "Already claimed"),
        "error object on 409" => StandInFault.Error(30011, "Already claimed", 409),
        "generic error number" => StandInFault.Reply(200, "application/json", "{\"error\":{\"error\":42,\"message\":\"Nope\"}}"),
        "error text, not object" => StandInFault.Reply(200, "application/json", "{\"error\":\"Nope\"}"),
        "empty json 204" => StandInFault.Reply(204, "application/json", ""),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<Expect> Faults() =>
    [
        new("none", ResponseErrorType.NoError, 200, 0, "", true, typeof(JsonResponse<Error>), 0),
        // no reply at all (status 0) counts as a time-out, whatever the engine's error text
        new("hang", ResponseErrorType.Timeout, 0, 0, "SERVER_TIME_OUT", false, typeof(DefaultResponse<Error>), 1000002),
        new("delay past the time-out", ResponseErrorType.Timeout, 0, 0, "SERVER_TIME_OUT", false, typeof(DefaultResponse<Error>), 1000002),
        new("refuse", ResponseErrorType.Timeout, 0, 0, "SERVER_TIME_OUT", false, typeof(DefaultResponse<Error>), 1000002),
        new("close", ResponseErrorType.Timeout, 0, 0, "SERVER_TIME_OUT", false, typeof(DefaultResponse<Error>), 1000002),
        new("lose reply", ResponseErrorType.Timeout, 0, 0, "SERVER_TIME_OUT", false, typeof(DefaultResponse<Error>), 1000002),
        // a reply that began but broke off is a network failure, never a success with half a body
        new("truncated body", ResponseErrorType.NetworkError, 200, 0, null, false, typeof(JsonResponse<Error>), 1000),
        // an error page without the error object is the reserved unhandled-HTTP error
        new("html 500", ResponseErrorType.ResponseError, 500, 1000001, "Unhandled HTTP status 500", false, typeof(DefaultResponse<Error>), 1000001),
        new("503 text", ResponseErrorType.ResponseError, 503, 1000001, "Unhandled HTTP status 503", false, typeof(DefaultResponse<Error>), 1000001),
        new("not an object on 502", ResponseErrorType.ResponseError, 502, 1000001, "Unhandled HTTP status 502", false, typeof(JsonResponse<Error>), 1000001),
        new("not an object", ResponseErrorType.NoError, 200, 0, "", true, typeof(JsonResponse<Error>), 0),
        new("empty json 204", ResponseErrorType.NoError, 204, 0, "", true, typeof(JsonResponse<Error>), 0),
        // the generic parser reads the number under "error" inside the error object, and the message
        new("generic error number", ResponseErrorType.ResponseError, 200, 42, "Nope", false, typeof(JsonResponse<Error>), 42),
        new("error object", ResponseErrorType.ResponseError, 200, 0, "Already claimed", false, typeof(JsonResponse<Error>), 0),
        new("error object on 409", ResponseErrorType.ResponseError, 409, 0, "Already claimed", false, typeof(JsonResponse<Error>), 0),
        new("error text, not object", ResponseErrorType.NoError, 200, 0, "", true, typeof(JsonResponse<Error>), 0),
    ];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Every_fault_becomes_the_status_and_error_type_of_the_reply(Expect e)
    {
        await using Backend b = await Backend.StartAsync(1f);
        if (FaultOf(e.Fault) is { } fault)
            b.Server.Faults.Set("/api/echo", fault);

        // no reply within the time-out: the host's clock, not the real one, carries the attempt past it
        var request = new Request("/api/echo", Request.Options.None);
        // Only these two faults keep the server silent past the time-out. The others end by
        // themselves, so Post can wait for them.
        IResponse<Error> reply = (e.Fault is "hang" or "delay past the time-out" ? b.PostUntilTimedOut(request) : b.Post(request))!;

        ResponseStatus<Error> status = reply.Status!;
        Assert.Equal(e.Type, status.ErrorType);
        Assert.Equal(e.Http, status.HttpStatusCode);
        // Compared as a number, since a code such as 42 comes straight from the body.
        Assert.Equal(e.Code, (int)status.ResponseErrorCode);
        if (e.Description is not null)
            Assert.Equal(e.Description, status.Description);
        Assert.Equal(e.Successful, reply.IsSuccessful);
        // IsType demands the exact class, so this pins which parser was picked from the content
        // type, or that the default one was used when no reply came.
        Assert.IsType(e.Parser, reply);

        // The result folds error type and code into one number: 0 on success, 1000002 for a
        // time-out, 1000 for a broken-off reply, and otherwise the code from the status, such as
        // 42 or 1000001. An error object without a readable code therefore gives 0 while
        // IsSuccessful is false.
        var result = new GenericResult(reply);
        Assert.Equal(e.Successful, result.IsSuccessful);
        Assert.Equal(e.ResultCode, result.ErrorCode);
    }

    [Fact]
    public async Task A_stopped_server_is_a_time_out_with_status_zero()
    {
        await using Backend b = await Backend.StartAsync();
        // The manager keeps the address of the stopped server, so the connection fails without a
        // fault being set.
        await b.Server.StopAsync();
        IResponse<Error> reply = b.Post(new Request("/api/echo", Request.Options.None))!;
        Assert.Equal(ResponseErrorType.Timeout, reply.Status!.ErrorType);
        Assert.Equal(0, reply.Status.HttpStatusCode);
        // Matched by its start and end because the measured time between them differs from run to
        // run. The log keeps the engine's own error text, while the reply counts as a time-out.
        Assert.Contains(b.Lines(LogLevel.Error), l => l.StartsWith("[Request][Error] POST " + b.Server.BaseUrl + "/api/echo Status: 0 - Time: ", StringComparison.Ordinal)
                                                      && l.EndsWith("Error: Cannot connect to destination host", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_content_type_with_a_charset_goes_to_the_raw_parser()
    {
        await using Backend b = await Backend.StartAsync();
        IResponse<Error> reply = b.Post(new Request("/api/charset", Request.Options.None))!;
        Assert.IsType<DefaultResponse<Error>>(reply);
        // The whole header value is looked up, so application/json; charset=utf-8 does not match
        // the registered application/json. The default parser then keeps the bytes undecoded and
        // reports its own type, and the reply still counts as a success.
        Assert.Equal("application/octet-stream", reply.MimeType);
        Assert.Equal("{\"a\":1}"u8.ToArray(), Assert.IsType<byte[]>(reply.ResponseData));
        Assert.True(reply.IsSuccessful);
    }

    [Fact]
    public async Task The_reply_log_line_shows_the_body_with_its_credentials_masked()
    {
        await using Backend b = await Backend.StartAsync();
        Request request = new("/api/login", Request.Options.None);
        b.Post(request);

        string line = b.Lines(LogLevel.Info).Single(l => l.StartsWith("[Request]", StringComparison.Ordinal));
        // The request and the body are two lines of one log entry, so they are checked apart.
        string[] parts = line.Split('\n');
        // The port and the time vary between runs, hence a pattern and not a fixed text.
        Assert.Matches(@"^\[Request\] POST http://127\.0\.0\.1:\d+/api/login Status: 200 - Time: [0-9.E-]+$", parts[0]);
        Assert.Equal("[Response] {\"login\":{\"user\":{\"id\":7,\"name\":\"Ente\"},\"session_id\":\"***\",\"methods\":[{\"type\":\"guid\",\"token\":\"***\"}]}}", parts[1]);
        // Searches the recorded lines of all levels for the raw values, so a leak outside the
        // reply line is found too.
        Assert.DoesNotContain(LogRecorder.Instance.Lines, l => l.Text.Contains("0123456789abcdef", StringComparison.Ordinal) || l.Text.Contains("guid-token-value", StringComparison.Ordinal));
        Assert.Empty(b.Lines(LogLevel.Error));
    }

    [Fact]
    public async Task A_connection_error_logs_an_info_line_without_body_and_an_error_line()
    {
        await using Backend b = await Backend.StartAsync(1f);
        b.Server.Faults.Set("/api/echo", StandInFault.Hang());
        b.PostUntilTimedOut(new Request("/api/echo", Request.Options.None));
        string info = b.Lines(LogLevel.Info).Single(l => l.StartsWith("[Request]", StringComparison.Ordinal));
        // Without a reply there is no body, so the entry must not have the second line that a
        // normal reply gets.
        Assert.DoesNotContain("\n", info, StringComparison.Ordinal);
        Assert.Contains(" Status: 0 - Time: ", info, StringComparison.Ordinal);
        // Single also proves that the failure is logged as an error only once.
        Assert.EndsWith("Error: Request timeout", b.Lines(LogLevel.Error).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_completed_json_reply_is_offered_to_the_dispatcher_once()
    {
        await using Backend b = await Backend.StartAsync();
        // Has to exist before the post, since the reply is offered to the dispatcher present when
        // it completes.
        var dispatcher = new SceneObject("dispatcher").Add<MessageDispatcher>();
        int offered = 0;
        dispatcher.AddMessageHandler("login", (IDictionary<string, object?> _) => offered++);

        IResponse<Error> reply = b.Post(new Request("/api/login", Request.Options.None))!;
        reply.Complete();
        // Exactly one call is required after the explicit Complete, so a handler that changes
        // state does not run twice for one reply.
        Assert.Equal(1, offered);

        // Aborting drops the status and the success even after completion, which is the same state
        // a fatal verdict leaves behind.
        reply.Abort();
        Assert.Null(reply.Status);
        Assert.False(reply.IsSuccessful);
        // Removes the static instance, so later tests do not find a dispatcher left over from this
        // one.
        EngineObject.DestroyNow(dispatcher.SceneObject);
    }

    [Fact]
    public void A_content_type_registered_twice_is_refused()
    {
        var registry = new ResponseHandlerRegistry<Error>();
        // A new registry already knows application/json, so a single further registration is a
        // duplicate and throws.
        Assert.Throws<ArgumentException>(() => registry.RegisterResponseHandler<DefaultResponse<Error>>("application/json"));
        // A content type that is still free is accepted; the test passes if this line does not
        // throw.
        registry.RegisterResponseHandler<DefaultResponse<Error>>("text/html");
    }
}
