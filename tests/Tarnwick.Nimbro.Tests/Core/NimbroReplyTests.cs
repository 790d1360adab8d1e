using NimbroStandIn.Faults;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Core;

[Collection(nameof(BackendCollection))]
public class NimbroReplyTests
{
    public static TheoryData<string, int, string, string, ResponseErrorType, Error, bool> Replies() => new()
    {
        { "error object", 200, "application/json", "{\"error\":{\"code\":1150,\"message\":\"too old\"}}", ResponseErrorType.ResponseError, Error.OldAppVersion, false },
        { "code as a float", 200, "application/json", "{\"error\":{\"code\":30011.0,\"message\":\"claimed\"}}", ResponseErrorType.ResponseError, Error.RewardAlreadyClaimed, false },
        { "error object on a 500", 500, "application/json", "{\"error\":{\"code\":1001,\"message\":\"x\"}}", ResponseErrorType.ResponseError, Error.InternalError, false },
        { "no message", 200, "application/json", "{\"error\":{\"code\":1150}}", ResponseErrorType.NoError, Error.None, true },
        { "no code", 200, "application/json", "{\"error\":{\"message\":\"x\"}}", ResponseErrorType.NoError, Error.None, true },
        { "code as text", 200, "application/json", "{\"error\":{\"code\":\"1150\",\"message\":\"x\"}}", ResponseErrorType.NoError, Error.None, true },
        { "message as a number", 200, "application/json", "{\"error\":{\"code\":1150,\"message\":5}}", ResponseErrorType.NoError, Error.None, true },
        { "code past 32 bits", 200, "application/json", "{\"error\":{\"code\":1e20,\"message\":\"x\"}}", ResponseErrorType.NoError, Error.None, true },
        { "error as text", 200, "application/json", "{\"error\":\"broken\"}", ResponseErrorType.NoError, Error.None, true },
        { "not an object", 200, "application/json", "[1,2]", ResponseErrorType.NoError, Error.None, true },
        { "JSON with a charset", 200, "application/json; charset=utf-8", "{\"a\":1}", ResponseErrorType.NoError, Error.None, true },
        { "JSON under another type", 200, "text/plain", "{\"error\":{\"code\":1101,\"message\":\"expired\"}}", ResponseErrorType.ResponseError, Error.ExpiredSession, false },
        { "HTML error page", 503, "text/html", "<html>busy</html>", ResponseErrorType.ResponseError, Error.HTTPUnhandled, false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Every_reply_is_read_as_json_and_only_a_complete_error_object_is_an_error(string what, int status, string contentType, string body,
        ResponseErrorType type, Error code, bool successful)
    {
        var policy = new ScriptedPolicy();
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => policy);
        b.Server.Faults.Set("/t/echo", StandInFault.Reply(status, contentType, body));

        IResponse<Error> reply = b.Post(new Request("/t/echo", Request.Options.None))!;

        Assert.IsType<NimbroJsonResponse>(reply);
        Assert.Equal("application/json", reply.MimeType);
        Assert.True(type == reply.Status!.ErrorType, what);
        Assert.Equal(code, reply.Status.ResponseErrorCode);
        Assert.Equal(status, reply.Status.HttpStatusCode);
        Assert.Equal(successful, reply.IsSuccessful);
        bool isObject = body.StartsWith('{');
        Assert.Equal(isObject, reply.ResponseData is IDictionary<string, object?>);
    }

    [Fact]
    public async Task The_errors_message_becomes_the_description()
    {
        var policy = new ScriptedPolicy();
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => policy);
        b.Server.Faults.Set("/t/echo", StandInFault.Error(30011, "Schon abgeholt"));
        IResponse<Error> reply = b.Post(new Request("/t/echo", Request.Options.None))!;
        Assert.Equal("[RequestStatus: HttpStatusCode=200, ErrorType=ResponseError, ResponseErrorCode=RewardAlreadyClaimed, Description=Schon abgeholt]",
            reply.Status!.ToString());
    }
}
