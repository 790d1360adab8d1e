using NimbroStandIn.Faults;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Requests;

[Collection(nameof(BackendCollection))]
public class RequestTests
{
    [Fact]
    public void Sequence_ids_follow_construction_order()
    {
        var a = new Request("/a", Request.Options.None);
        var b = new Request("/b", Request.Options.RequireAuth);
        var c = new Request("/a", Request.Options.None);
        Assert.Equal(a.SequenceId + 1, b.SequenceId);
        Assert.Equal(b.SequenceId + 1, c.SequenceId);
        Assert.Equal(Request.Never, a.StartTime);
        Assert.Equal(-3.4028235e38f, a.EndTime);
        Assert.Equal(0f, a.RunTime);
    }

    [Fact]
    public void The_option_values_are_the_backends_bits()
    {
        Assert.Equal(int.MinValue, (int)Request.Options.KeepWebRequest);
        Assert.Equal((int)NimbroRequestOptions.NoVerification, (int)Request.Options.ImplementationDefined1);
        var request = new Request("/x", (Request.Options)(int)(NimbroRequestOptions.RequireAuth | NimbroRequestOptions.OneAtATime));
        Assert.True(request.Has(Request.Options.RequireAuth));
        Assert.True(request.Has(Request.Options.OneAtATime));
        Assert.False(request.Has(Request.Options.AutoRetry));
    }

    [Fact]
    public async Task Run_time_grows_while_the_attempt_runs_and_is_its_duration_afterwards()
    {
        await using Backend backend = await Backend.StartAsync();
        // the first frames of the manual clock sit at real time 0, which reads as "never sent"
        backend.Host.Step(3);
        backend.Server.Faults.Set("/api/echo", StandInFault.Delay(TimeSpan.FromMilliseconds(200)));
        var request = new Request("/api/echo", Request.Options.None);
        Task<IResponse<Error>?> call = backend.Host.Invoke(() => backend.Manager.PostAsync(request));
        backend.Host.Step(2);
        float early = request.RunTime;
        backend.Host.Step(2);
        Assert.True(request.RunTime > early, $"{request.RunTime} after {early}");

        backend.Host.RunUntilDone(call);
        float duration = request.EndTime - request.StartTime;
        Assert.True(duration > 0f);
        Assert.Equal(duration, request.RunTime);
        backend.Host.Step(5);
        Assert.Equal(duration, request.RunTime);
    }
}
