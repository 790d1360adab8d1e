using NimbroStandIn.Faults;
using Tarnwick.Nimbro.Tests.Core;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Requests;

/// <summary>A consumer that answers a set verdict and keeps the codes it was given.</summary>
internal sealed class RecordingConsumer : IErrorConsumer<Error>
{
    /// <summary>
    /// Static because the registry creates the consumer itself and the tests hold no reference to
    /// it.
    /// </summary>
    public static List<Error> Codes { get; } = [];
    public static Exception? Throw { get; set; }

    public Task<ErrorResponses> ConsumeAsync(Error errorCode)
    {
        // Noted before the possible throw, so the code is on record even when the consumer fails.
        Codes.Add(errorCode);
        if (Throw is not null)
            throw Throw;
        // Fatal leaves a visible trace, an aborted reply without a status, which sets the
        // consumer's verdict apart from Continue.
        return Task.FromResult(ErrorResponses.Fatal);
    }
}

internal sealed class RecordingRegistry : IErrorRegistry<Error>
{
    public void RegisterError(IDictionary<Error, IErrorConsumer<Error>> map) => map.Add(Error.RewardAlreadyClaimed, new RecordingConsumer());
}

internal sealed class TwiceRegistry : IErrorRegistry<Error>
{
    public void RegisterError(IDictionary<Error, IErrorConsumer<Error>> map)
    {
        map.Add(Error.ExpiredSession, new RecordingConsumer());
        // The second Add of the same key makes the dictionary throw ArgumentException.
        map.Add(Error.ExpiredSession, new RecordingConsumer());
    }
}

/// <summary>The generic policy with a consumer for 30011, keeping which of its handlers was asked.</summary>
internal sealed class RecordingPolicy : ARequestErrorHandler<Error>
{
    public List<string> Asked { get; } = [];

    /// <summary>
    /// Runs during construction, as the failing TwicePolicy shows, so it must not depend on
    /// anything a derived constructor body would set later.
    /// </summary>
    public override void RegisterErrorHandlers() => RegisterErrorHandlers<RecordingRegistry>();

    protected override Task<ErrorResponses> ShowNetworkErrorAsync(Request request, IResponse<Error> response)
    {
        Asked.Add("network");
        // Continue leaves the reply intact, so the tests can still read its status.
        return Task.FromResult(ErrorResponses.Continue);
    }

    protected override Task<ErrorResponses> ShowUnhandledErrorAsync(Request request, IResponse<Error> response)
    {
        Asked.Add("unhandled");
        // Only the note is added here; the verdict remains the one of the generic policy.
        return base.ShowUnhandledErrorAsync(request, response);
    }
}

internal sealed class TwicePolicy : ARequestErrorHandler<Error>
{
    public override void RegisterErrorHandlers() => RegisterErrorHandlers<TwiceRegistry>();

    protected override Task<ErrorResponses> ShowNetworkErrorAsync(Request request, IResponse<Error> response) =>
        Task.FromResult(ErrorResponses.Continue);
}

[Collection(nameof(BackendCollection))]
public class ErrorPolicyTests
{
    /// <summary>
    /// A registered code goes to its consumer whatever the HTTP status: 30011 does so on 200 and on
    /// 500. An unregistered code depends on the status: 1001 passes on 200 and is unhandled on 500.
    /// A 204 without a body is unhandled although its status is a success, and a body cut short
    /// passes because a reply had begun, unlike a refused or closed connection.
    /// </summary>
    public static TheoryData<string, StandInFault?, string> Rules() => new()
    {
        { "plain 200", null, "continue" },
        { "registered code on a 200", StandInFault.Error(30011), "consumer" },
        { "registered code on a 500", StandInFault.Error(30011, status: 500), "consumer" },
        { "other code on a 200", StandInFault.Error(1001), "continue" },
        { "other code on a 500", StandInFault.Error(1001, status: 500), "unhandled" },
        { "HTML 500", StandInFault.Html500(), "unhandled" },
        { "204 without a body", StandInFault.Reply(204, "application/json", ""), "unhandled" },
        { "refused connection", StandInFault.Refuse(), "network" },
        { "closed without a reply", StandInFault.CloseConnection(), "network" },
        { "body cut short", StandInFault.TruncatedBody(), "continue" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task The_first_rule_that_applies_gives_the_verdict(string what, StandInFault? fault, string rule)
    {
        RecordingConsumer.Codes.Clear();
        RecordingConsumer.Throw = null;
        RecordingPolicy? policy = null;
        // The factory stores the policy it makes in the local variable, which is how the test
        // reaches the instance the backend uses; it is null until StartAsync has called the
        // factory.
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => policy = new RecordingPolicy());
        if (fault is not null)
            b.Server.Faults.Set("/t/echo", fault);

        IResponse<Error> reply = b.Post(new Request("/t/echo", Request.Options.None))!;

        // SingleOrDefault throws if two handlers were asked, so this also proves that at most one
        // was. No note at all means the reply passed without a question.
        string asked = RecordingConsumer.Codes.Count > 0 ? "consumer" : policy!.Asked.SingleOrDefault() ?? "continue";
        Assert.True(rule == asked, $"{what}: {asked}");
        if (rule == "consumer")
        {
            Assert.Equal([Error.RewardAlreadyClaimed], RecordingConsumer.Codes);
            // the consumer's verdict, fatal, aborts the reply
            Assert.Null(reply.Status);
            Assert.False(reply.IsSuccessful);
        }
        else
        {
            Assert.NotNull(reply.Status);
        }
        // One arrival shows that none of these verdicts sends the request again.
        Assert.Single(b.Server.Requests.All);
    }

    [Fact]
    public async Task An_attempt_that_times_out_goes_to_the_network_handler()
    {
        RecordingPolicy? policy = null;
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => policy = new RecordingPolicy(), timeout: 1f);
        b.Server.Faults.Set("/t/echo", StandInFault.Hang());

        IResponse<Error> reply = b.PostUntilTimedOut(new Request("/t/echo", Request.Options.None))!;

        Assert.Equal(["network"], policy!.Asked);
        // The Continue verdict keeps the status, so the time-out is still readable on the reply.
        Assert.Equal(ResponseErrorType.Timeout, reply.Status!.ErrorType);
    }

    [Fact]
    public async Task A_registry_that_adds_a_code_twice_fails_the_construction()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        // Registration happens inside the constructor, so a duplicate code shows up at once and
        // not at the first failing request.
        Assert.Throws<ArgumentException>(() => new TwicePolicy());
    }

    [Fact]
    public async Task A_consumer_that_fails_ends_the_call_with_its_exception()
    {
        RecordingConsumer.Codes.Clear();
        RecordingConsumer.Throw = new InvalidOperationException("consumer broke");
        try
        {
            await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => new RecordingPolicy());
            b.Server.Faults.Set("/t/echo", StandInFault.Error(30011));
            var e = Assert.Throws<InvalidOperationException>(() => b.Post(new Request("/t/echo", Request.Options.None)));
            Assert.Equal("consumer broke", e.Message);
            // The request must leave the in-flight list even when its error handling throws;
            // otherwise code that waits for an empty list, as the device tests do, would not
            // finish.
            Assert.Empty(b.Manager.InflightRequests);
        }
        finally
        {
            // Reset even when an assertion fails, because the static value would make the consumer
            // throw in later tests too.
            RecordingConsumer.Throw = null;
        }
    }
}
