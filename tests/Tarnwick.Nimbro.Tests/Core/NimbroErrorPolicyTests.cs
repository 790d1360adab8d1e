using NimbroStandIn;
using NimbroStandIn.Faults;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Core;

[Collection(nameof(BackendCollection))]
public class NimbroErrorPolicyTests
{
    public static TheoryData<string, StandInFault?, ErrorResponses, ResponseErrorType?, Error, bool> Verdicts() => new()
    {
        { "success", null, ErrorResponses.Continue, ResponseErrorType.NoError, Error.None, true },
        { "1150 on a 200", StandInFault.Error(1150), ErrorResponses.Fatal, null, Error.None, false },
        { "1150 on a 500", StandInFault.Error(1150, status: 500), ErrorResponses.Fatal, null, Error.None, false },
        { "30011 on a 200", StandInFault.Error(30011), ErrorResponses.Continue, ResponseErrorType.ResponseError, Error.RewardAlreadyClaimed, false },
        { "1001 on a 500", StandInFault.Error(1001, status: 500), ErrorResponses.Continue, ResponseErrorType.ResponseError, Error.InternalError, false },
        { "HTML 500", StandInFault.Html500(), ErrorResponses.Continue, ResponseErrorType.ResponseError, Error.HTTPUnhandled, false },
        { "refused", StandInFault.Refuse(), ErrorResponses.Continue, ResponseErrorType.Timeout, Error.None, false },
        { "closed", StandInFault.CloseConnection(), ErrorResponses.Continue, ResponseErrorType.Timeout, Error.None, false },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public async Task The_backends_policy_never_retries_and_gives_up_only_on_the_force_upgrade_code(string what, StandInFault? fault,
        ErrorResponses verdict, ResponseErrorType? type, Error code, bool successful)
    {
        TimingPolicy? timing = null;
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => timing = new TimingPolicy(new NimbroRequestErrorHandler()));
        if (fault is not null)
            b.Server.Faults.Set("/t/echo", fault);

        IResponse<Error> reply = b.Post(new Request("/t/echo", Request.Options.None))!;

        var given = Assert.Single(timing!.Verdicts);
        Assert.True(verdict == given.Verdict, what);
        Assert.Equal(type, reply.Status?.ErrorType);
        Assert.Equal(code, reply.Status?.ResponseErrorCode ?? Error.None);
        Assert.Equal(successful, reply.IsSuccessful);
        Assert.Single(b.Server.Requests.All);
    }

    [Fact]
    public async Task A_network_error_continues_a_frame_later_and_every_other_reply_at_once()
    {
        TimingPolicy? timing = null;
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => timing = new TimingPolicy(new NimbroRequestErrorHandler()));
        Assert.True(b.Post(new Request("/t/echo", Request.Options.None))!.IsSuccessful);
        b.Server.Faults.Set("/t/echo", StandInFault.Refuse());
        Assert.Equal(ResponseErrorType.Timeout, b.Post(new Request("/t/echo", Request.Options.None))!.Status!.ErrorType);

        var (askedOk, answeredOk, doneOk, _) = timing!.Verdicts[0];
        Assert.True(doneOk);
        Assert.Equal(askedOk, answeredOk);
        var (asked, answered, done, verdict) = timing.Verdicts[1];
        Assert.False(done);
        Assert.True(answered > asked, $"asked in frame {asked}, answered in frame {answered}");
        Assert.Equal(ErrorResponses.Continue, verdict);
    }

    [Fact]
    public async Task An_attempt_that_times_out_continues_with_the_timeout_status()
    {
        TimingPolicy? timing = null;
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => timing = new TimingPolicy(new NimbroRequestErrorHandler()), timeout: 1f);
        b.Server.Faults.Set("/t/echo", StandInFault.Hang());

        IResponse<Error> reply = b.PostUntilTimedOut(new Request("/t/echo", Request.Options.None))!;

        Assert.Equal(ResponseErrorType.Timeout, reply.Status!.ErrorType);
        Assert.Equal("SERVER_TIME_OUT", reply.Status.Description);
        var given = Assert.Single(timing!.Verdicts);
        Assert.Equal(ErrorResponses.Continue, given.Verdict);
        Assert.True(given.Answered > given.Asked);
    }

    [Fact]
    public async Task An_old_app_version_refused_by_the_server_is_given_up()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync(new StandInOptions { MinimumAppVersion = "1.3" });
        IResponse<Error> reply = b.Post(new Request("/t/echo", Request.Options.None))!;

        Assert.Equal(426, b.Sent("/t/echo").ReplyStatus);
        Assert.Equal(1150, b.Sent("/t/echo").ReplyErrorCode);
        Assert.Null(reply.Status);
        Assert.False(reply.IsSuccessful);
    }

    [Fact]
    public async Task The_policy_cannot_be_made_without_a_force_upgrade_handler_in_the_scene()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        Engine.Scenes.EngineObject.DestroyNow(b.NimbroObject);
        Assert.False(ForceUpgradeHandler.Exists);
        Assert.Throws<AccessViolationException>(() => new NimbroRequestErrorHandler());
    }
}
