using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using NimbroStandIn.Faults;
using NimbroStandIn.Recording;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn;

/// <summary>
/// The backend stand-in: an HTTP server on 127.0.0.1 that checks calls as the real backend does
/// and answers them from its routes, with its state in SQLite. Started in-process by the game and
/// the tests (<see cref="StartAsync"/>), or as its own program.
/// </summary>
public sealed class StandInServer : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private readonly CallChecker m_checker;
    private readonly AppCredentials m_credentials;
    private readonly Action<string>? m_log;
    private readonly long m_maxBodyBytes;
    private readonly CancellationTokenSource m_stopping = new();
    private string? m_minimumAppVersion;
    private string? m_handshakeRedirect;
    private int m_stopped;

    private StandInServer(StandInOptions options, StandInDatabase database, AppCredentials credentials, GuidTokens guidTokens)
    {
        Database = database;
        Options = options;
        Users = new UserStore(database, guidTokens);
        HandshakeRedirect = options.HandshakeRedirect;
        m_credentials = credentials;
        m_log = options.Log;
        Clock = options.Clock ?? TimeProvider.System;
        m_maxBodyBytes = options.MaxBodyBytes;
        Sessions = new Sessions(database);
        Requests = new RequestLog(options.RecordedRequestLimit, options.RecordedBytesLimit, options.RecordBodies);
        MinimumAppVersion = options.MinimumAppVersion;
        m_checker = new CallChecker(credentials.AppKey, new Signing(credentials.AppSecret));

        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.Listen(IPAddress.Loopback, options.Port);
        });
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        // The server never owns the process's signals: inside the game they are the game's (its
        // quit path), and the stand-in's own program handles them itself.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, NoSignalLifetime>();
        m_app = builder.Build();
        m_app.Run(HandleOrFailAsync);
    }

    /// <summary>"http://127.0.0.1:{port}", without a closing "/": request paths are appended to it.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>The app key the server accepts in the envelope.</summary>
    public string AppKey => m_credentials.AppKey;

    /// <summary>A copy of the app secret (16 bytes unless the options gave another).</summary>
    public byte[] AppSecret => m_credentials.AppSecret;

    /// <summary>The options the server was started with (module settings).</summary>
    internal StandInOptions Options { get; }

    /// <summary>The clock of every module.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The server clock's time, in whole seconds since 1970 (UTC).</summary>
    public long UnixNow => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The calls the server serves.</summary>
    public StandInRouter Routes { get; } = new();

    /// <summary>Faults injected by path.</summary>
    public FaultTable Faults { get; } = new();

    /// <summary>Every request received, oldest first.</summary>
    public RequestLog Requests { get; }

    public StandInDatabase Database { get; }

    public Sessions Sessions { get; }

    /// <summary>The accounts, their sign-in methods and friends (served by the users module).</summary>
    public UserStore Users { get; }

    /// <summary>
    /// The address the handshake names for the client to move to; none or empty names none. The
    /// stand-in sends it as it stands: the client decides whether to follow it.
    /// </summary>
    public string? HandshakeRedirect
    {
        get => Volatile.Read(ref m_handshakeRedirect);
        set => Volatile.Write(ref m_handshakeRedirect, value);
    }

    /// <summary>Calls from an older app version get the force-upgrade error; none checks nothing.</summary>
    public string? MinimumAppVersion
    {
        get => Volatile.Read(ref m_minimumAppVersion);
        set
        {
            if (value is not null && !AppVersion.TryParse(value, out _))
                throw new ArgumentException($"\"{value}\" is not a dotted numeric version.", nameof(value));
            Volatile.Write(ref m_minimumAppVersion, value);
        }
    }

    /// <summary>Starts a server and gives it once it listens.</summary>
    public static async Task<StandInServer> StartAsync(StandInOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new StandInOptions();
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), $"Port {options.Port} is not a port number.");

        StandInDatabase database = options.DataDirectory is null
            ? StandInDatabase.OpenInMemory()
            : StandInDatabase.OpenFolder(options.DataDirectory);
        StandInServer? server = null;
        try
        {
            AppCredentials credentials = ChooseCredentials(options);
            GuidTokens guidTokens = options.DataDirectory is null
                ? GuidTokens.Generate()
                : GuidTokens.LoadOrCreate(options.DataDirectory, options.Log);
            server = new StandInServer(options, database, credentials, guidTokens);
            IReadOnlyList<IStandInModule> modules = options.Modules ?? Modules.BuiltInModules.All();
            foreach (IStandInModule module in modules)
            {
                database.Run(module.CreateSchema);
                module.MapRoutes(server, server.Routes);
            }
            if (options.SeedDirectory is { } seed)
                Seeding.SeedImport.Run(server, modules, seed);
            await server.m_app.StartAsync(cancellationToken).ConfigureAwait(false);
            server.ReadAddress();
            return server;
        }
        catch
        {
            if (server is not null)
                await server.DisposeAsync().ConfigureAwait(false);
            else
                database.Dispose();
            throw;
        }
    }

    /// <summary>The key and secret of the data folder (made on the first run) or new ones, unless the options give them.</summary>
    private static AppCredentials ChooseCredentials(StandInOptions options)
    {
        AppCredentials own = options.DataDirectory is null
            ? AppCredentials.Generate()
            : AppCredentials.LoadOrCreate(options.DataDirectory, options.Log);
        if (options.AppKey is null && options.AppSecret is null)
            return own;
        return new AppCredentials(options.AppKey ?? own.AppKey, options.AppSecret ?? own.AppSecret);
    }

    private void ReadAddress()
    {
        IServer server = m_app.Services.GetRequiredService<IServer>();
        string address = server.Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        Port = uri.Port;
        BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");
    }

    /// <summary>Stops listening, ends calls still open, and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref m_stopped, 1) != 0)
            return;
        await m_stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await m_app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await m_app.DisposeAsync().ConfigureAwait(false);
            Database.Dispose();
            m_stopping.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Serves one request; a failure anywhere is an internal error with the error object, never a bare reply.</summary>
    private async Task HandleOrFailAsync(HttpContext context)
    {
        try
        {
            await HandleAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log($"{context.Request.Method} {context.Request.Path} -> failed: {e.GetType().Name}: {e.Message}");
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }
            StandInReply reply = StandInReply.Error(ErrorCodes.InternalError, "Internal error.", 500);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            context.Response.ContentLength = reply.Body.Length;
            await context.Response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest http = context.Request;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> header in http.Headers)
            headers[header.Key] = string.Join(", ", header.Value.Where(v => v is not null));
        string path = http.Path.Value ?? "/";
        RecordedRequest record = Requests.Add(http.Method, path, http.QueryString.Value ?? "", headers);

        StandInFault? fault = Faults.Take(path);
        record.Fault = fault?.Kind;
        if (fault?.Kind == StandInFaultKind.Refuse)
        {
            ResetConnection(context);
            Log($"{http.Method} {path} -> connection reset (injected)");
            return;
        }

        // a call nobody serves is refused before its body is read (unless a fault is injected for it)
        if (fault is null && RefuseUnserved(http.Method, path) is { } unserved)
        {
            await WriteAsync(context, record, unserved).ConfigureAwait(false);
            return;
        }

        byte[] body;
        try
        {
            body = await ReadBodyAsync(http, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteAsync(context, record, StandInReply.Error(ErrorCodes.Unknown, "The body is too large.", 413)).ConfigureAwait(false);
            return;
        }
        catch (BadHttpRequestException e)
        {
            // a body too slow or badly framed: never a success for a call that was not served
            Log($"{http.Method} {path} -> the body could not be read: {e.Message}");
            int status = e.StatusCode >= 400 ? e.StatusCode : StatusCodes.Status400BadRequest;
            await WriteAsync(context, record, StandInReply.Error(ErrorCodes.Unknown, "The body could not be read: " + e.Message, status)).ConfigureAwait(false);
            return;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // the client went away or the transport failed: no reply at all
            Log($"{http.Method} {path} -> the body could not be read: {e.Message}");
            context.Abort();
            return;
        }
        Requests.SetBody(record, body);

        if (fault is not null)
        {
            switch (fault.Kind)
            {
                case StandInFaultKind.Hang:
                    await WaitAsync(Timeout.InfiniteTimeSpan, context.RequestAborted).ConfigureAwait(false);
                    context.Abort();
                    Log($"{http.Method} {path} -> no reply (injected hang)");
                    return;
                case StandInFaultKind.Delay:
                    if (!await WaitAsync(fault.Duration, CancellationToken.None).ConfigureAwait(false))
                    {
                        context.Abort();
                        return;
                    }
                    break;
                case StandInFaultKind.CloseConnection:
                    context.Abort();
                    Log($"{http.Method} {path} -> connection closed (injected)");
                    return;
                case StandInFaultKind.Reply:
                    await WriteAsync(context, record, StandInReply.Raw(fault.Status, fault.ContentType, fault.Body)).ConfigureAwait(false);
                    return;
                case StandInFaultKind.Error:
                    await WriteAsync(context, record, StandInReply.Error(fault.ErrorCode, fault.ErrorMessage, fault.Status)).ConfigureAwait(false);
                    return;
                case StandInFaultKind.TruncatedBody:
                    await WriteTruncatedAsync(context, record).ConfigureAwait(false);
                    return;
            }
        }

        StandInReply reply = await AnswerAsync(context, path, headers, body).ConfigureAwait(false);
        if (fault?.Kind == StandInFaultKind.LoseReply)
        {
            context.Abort();
            Log($"{http.Method} {path} -> handled, reply dropped (injected)");
            return;
        }
        await WriteAsync(context, record, reply).ConfigureAwait(false);
    }

    /// <summary>The refusal of a call no route serves (a method other than POST, an unknown path), or none.</summary>
    private StandInReply? RefuseUnserved(string method, string path)
    {
        if (HttpMethods.IsGet(method) && Routes.FindGet(path) is not null)
            return null;
        if (!HttpMethods.IsPost(method))
            return StandInReply.Error(ErrorCodes.Unknown, "Only POST is served.", 405);
        if (Routes.Find(path) is null)
            return StandInReply.Error(ErrorCodes.Unknown, $"No such call: {path}", 404);
        return null;
    }

    private async Task<StandInReply> AnswerAsync(HttpContext context, string path, Dictionary<string, string> headers, byte[] body)
    {
        if (HttpMethods.IsGet(context.Request.Method) && Routes.FindGet(path) is { } file)
            return await file.Handler(path, context.RequestAborted).ConfigureAwait(false);
        if (RefuseUnserved(context.Request.Method, path) is { } unserved)
            return unserved;
        Route route = Routes.Find(path)!;

        StandInReply? refusal = m_checker.Check(route, headers, body, out CheckedCall? checkedCall);
        if (refusal is not null)
            return refusal;
        using CheckedCall call = checkedCall!;

        // after the hash check, so a forged request cannot use up a nonce
        if (route.Verification != Verification.None && !Database.TryUseNonce(call.Nonce))
            return CallChecker.Forbidden("The nonce was used before.");

        string? minimum = MinimumAppVersion;
        if (minimum is not null && !AppVersion.IsAtLeast(call.AppVersion, minimum))
            return StandInReply.Error(ErrorCodes.OldAppVersion, $"App version {call.AppVersion} is too old; {minimum} or later is needed.", 426);

        string? sessionId = null;
        int? userId = null;
        if (route.Session != SessionRule.None)
        {
            string? given = call.Message.TryGetProperty("session_id", out System.Text.Json.JsonElement s)
                && s.ValueKind == System.Text.Json.JsonValueKind.String ? s.GetString() : null;
            userId = Sessions.FindUser(given);
            if (userId is not null)
                sessionId = given;
            else if (route.Session == SessionRule.Required)
                return StandInReply.Error(ErrorCodes.InvalidSession, "Not logged in.", 401);
        }

        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_stopping.Token);
        var handlerCall = new StandInCall
        {
            Server = this,
            Route = route,
            Headers = headers,
            RawBody = body,
            Message = call.Message,
            AppVersion = call.AppVersion,
            SessionId = sessionId,
            UserId = userId,
            Aborted = aborted.Token,
        };
        try
        {
            return await route.Handler(handlerCall).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log($"POST {path} -> the handler failed: {e.GetType().Name}: {e.Message}");
            return StandInReply.Error(ErrorCodes.InternalError, "Internal error.", 500);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // a body of announced length within the limit goes straight into its one array; a longer
        // one is left to the transport, which refuses it
        if (request.ContentLength is long length && length <= m_maxBodyBytes)
        {
            byte[] exact = GC.AllocateUninitializedArray<byte>((int)length);
            await request.Body.ReadExactlyAsync(exact, cancellationToken).ConfigureAwait(false);
            return exact;
        }
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, cancellationToken).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>Waits; false when the server is stopping (or the token fires) first.</summary>
    private async Task<bool> WaitAsync(TimeSpan duration, CancellationToken cancellationToken)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, m_stopping.Token);
        try
        {
            await Task.Delay(duration, linked.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static void ResetConnection(HttpContext context)
    {
        Socket? socket = context.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket is not null)
            socket.LingerState = new LingerOption(true, 0);
        context.Abort();
    }

    private async Task WriteAsync(HttpContext context, RecordedRequest record, StandInReply reply)
    {
        record.ReplyErrorCode = reply.ErrorCode;
        HttpResponse response = context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        response.ContentLength = reply.Body.Length;
        try
        {
            // a reply without a body writes none (a 204 may not have one)
            if (reply.Body.Length > 0)
                await response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
            record.ReplyStatus = reply.Status;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // the client went away; nothing to answer
        }
        Log(reply.ErrorCode != 0
            ? $"{record.Method} {record.Path} -> {reply.Status} (error {reply.ErrorCode})"
            : $"{record.Method} {record.Path} -> {reply.Status}");
    }

    /// <summary>Announces a JSON body, sends its first half, then drops the connection.</summary>
    private async Task WriteTruncatedAsync(HttpContext context, RecordedRequest record)
    {
        byte[] body = "{\"cut\":\"this reply stops half way through\"}"u8.ToArray();
        HttpResponse response = context.Response;
        response.StatusCode = 200;
        response.ContentType = StandInReply.JsonContentType;
        response.ContentLength = body.Length;
        try
        {
            await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
        // let the transport put the half on the wire, then end the stream after it: the client
        // always sees the headers and the first half before the connection ends
        await WaitAsync(TimeSpan.FromMilliseconds(50), context.RequestAborted).ConfigureAwait(false);
        try
        {
            context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        context.Abort();
        record.ReplyStatus = 0;
        Log($"{record.Method} {record.Path} -> body cut short (injected)");
    }

    internal void Log(string line) => m_log?.Invoke(line);

    /// <summary>A host lifetime that starts at once and listens to no signal (in place of the console's).</summary>
    private sealed class NoSignalLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
