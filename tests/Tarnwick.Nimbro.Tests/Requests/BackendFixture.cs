using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Web;
using NimbroStandIn;
using NimbroStandIn.Routing;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Requests;

/// <summary>The generic manager as a backend would derive it, keeping the time-out of each attempt it builds.</summary>
internal sealed class TestRequestManager : ARequestManager<Error>
{
    public TestRequestManager(string url, byte[] secret, IRequestErrorHandler<Error> policy)
        : base(url, secret, policy, new ResponseHandlerRegistry<Error>())
    {
    }

    public List<int> AttemptTimeouts { get; } = [];

    public byte[] Control => ControlBytes;

    protected override WebRequest CreateEngineRequest(HttpMethod method, Request request, int timeoutSeconds)
    {
        WebRequest web = base.CreateEngineRequest(method, request, timeoutSeconds);
        AttemptTimeouts.Add(web.TimeoutSeconds);
        return web;
    }
}

/// <summary>An error policy that answers from a script (Continue once it runs out) and keeps what it saw.</summary>
internal sealed class ScriptedPolicy : IRequestErrorHandler<Error>
{
    public Queue<ErrorResponses> Verdicts { get; } = new();
    public List<IResponse<Error>> Seen { get; } = [];
    public Exception? Throw { get; set; }

    public void RegisterErrorHandlers()
    {
    }

    public Task<ErrorResponses> HandleRequestErrorsAsync(Request request, IResponse<Error> response)
    {
        Seen.Add(response);
        if (Throw is not null)
            throw Throw;
        return Task.FromResult(Verdicts.Count > 0 ? Verdicts.Dequeue() : ErrorResponses.Continue);
    }
}

/// <summary>Keeps every line of the request layer's and the backend client's categories.</summary>
internal sealed class LogRecorder : TLogger<ConsoleLogConfig>
{
    private static LogRecorder? s_instance;

    public static LogRecorder Instance
    {
        get
        {
            if (s_instance is null)
            {
                s_instance = new LogRecorder();
                foreach (int id in new[] { RequestManager.LogID.SERVER_API, Nimbro.LogID.NIMBRO })
                    Tarnwick.Logging.Log.AddLogger(s_instance, new ConsoleLogConfig("Recorder", false, LogLevel.All, false, true), id);
            }
            return s_instance;
        }
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public override void Log(LogLevel level, object? context, string message) => Lines.Add((level, message));

    public override void Log(LogLevel level, object? context, string message, object? arg0) => Add(level, message, arg0);

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1) => Add(level, message, arg0, arg1);

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2) => Add(level, message, arg0, arg1, arg2);

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3) => Add(level, message, arg0, arg1, arg2, arg3);

    public override void Log(LogLevel level, object? context, string message, object?[] args) => Add(level, message, args);

    private void Add(LogLevel level, string message, params object?[] args) =>
        Lines.Add((level, string.Format(CultureInfo.InvariantCulture, message, args)));
}

/// <summary>
/// A headless host, a stand-in on a loopback port with raw routes for the generic layer, and a
/// request manager pointed at it. Tests of it run one at a time (the log registry is shared).
/// </summary>
internal sealed class Backend : IAsyncDisposable
{
    public StandInServer Server { get; }
    public EngineHost Host { get; }
    public ScriptedPolicy Policy { get; } = new();
    public TestRequestManager Manager { get; }
    public byte[] Secret { get; } = Enumerable.Range(0, 16).Select(i => (byte)(i * 17 + 3)).ToArray();

    private Backend(StandInServer server, float timeout)
    {
        Server = server;
        Host = EngineHost.CreateHeadless();
        Host.Step();
        Manager = new TestRequestManager(server.BaseUrl, Secret, Policy) { RequestTimeout = timeout };
        LogRecorder.Instance.Lines.Clear();
    }

    public static async Task<Backend> StartAsync(float timeout = 15f)
    {
        StandInServer server = await StandInServer.StartAsync(new StandInOptions { RecordBodies = true });
        MapRoutes(server);
        return new Backend(server, timeout);
    }

    /// <summary>Routes of the generic layer's own wire format (nothing of the backend's envelope checked).</summary>
    private static void MapRoutes(StandInServer server)
    {
        server.Routes.Map("/api/echo", call => ValueTask.FromResult(StandInReply.Ok(new JsonObject
        {
            ["echo"] = JsonNode.Parse(call.Message.GetRawText()),
        })), Verification.None);
        server.Routes.Map("/api/login", _ => ValueTask.FromResult(StandInReply.Ok(new JsonObject
        {
            ["login"] = new JsonObject
            {
                ["user"] = new JsonObject { ["id"] = 7, ["name"] = "Ente" },
                ["session_id"] = "0123456789abcdef0123456789abcdef",
                ["methods"] = new JsonArray(new JsonObject { ["type"] = "guid", ["token"] = "guid-token-value" }),
            },
        })), Verification.None);
        server.Routes.Map("/api/charset", _ => ValueTask.FromResult(StandInReply.Raw(200, "application/json; charset=utf-8", "{\"a\":1}"u8.ToArray())), Verification.None);
    }

    /// <summary>Posts on the frame loop and steps frames until the reply is in.</summary>
    public IResponse<Error>? Post(Request request) => Host.RunUntilDone(Host.Invoke(() => Manager.PostAsync(request)));

    /// <summary>Posts and steps frames without waiting in real time: an attempt left without a reply
    /// ends when the frames carry the host's clock past its time-out.</summary>
    public IResponse<Error>? PostUntilTimedOut(Request request) => Host.StepPastTimeOut(Host.Invoke(() => Manager.PostAsync(request)), Server, request.URL);

    public IReadOnlyList<string> Lines(LogLevel level) =>
        LogRecorder.Instance.Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public async ValueTask DisposeAsync()
    {
        Manager.Dispose();
        try
        {
            Host.Dispose();
        }
        finally
        {
            await Server.DisposeAsync();
        }
    }
}

internal static class HostClockSteps
{
    /// <summary>
    /// Runs the task of a call the server leaves without a reply: first until its request reached
    /// the server at <paramref name="path"/> (so the server saw it, as it would in real time), then
    /// frame after frame without waiting in real time, so the host's clock carries the attempt past
    /// its time-out; gives the task's result.
    /// </summary>
    public static T StepPastTimeOut<T>(this EngineHost host, Task<T> task, StandInServer server, string path, int maxFrames = 100_000)
    {
        int before = server.Requests.To(path).Count;
        host.RunUntil(() => task.IsCompleted || server.Requests.To(path).Count > before);
        for (int frame = 0; frame < maxFrames && !task.IsCompleted; frame++)
            host.Step();
        return host.RunUntilDone(task);
    }
}

[CollectionDefinition(nameof(BackendCollection), DisableParallelization = true)]
public class BackendCollection
{
}
