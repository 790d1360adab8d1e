using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using NimbroStandIn.Routing;
using NimbroStandIn.Recording;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests;

/// <summary>
/// Declare it before the server in a test: using variables are disposed in reverse order, so the
/// server has stopped and let go of its files before the folder is deleted.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The initializer runs once per instance, so the folder exists as soon as the object does and
    /// each read gives the same path.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("standin-test-").FullName;

    public void Dispose()
    {
        // A file that is still held open raises IOException. Swallowing it leaves a stray temp
        // folder behind instead of failing a test whose assertions have passed. Other exceptions,
        // such as UnauthorizedAccessException, still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class ServerTests
{
    [Fact]
    public async Task The_server_listens_on_loopback_on_a_chosen_or_a_free_port()
    {
        await using var any = await StandInServer.StartAsync();
        Assert.StartsWith("http://127.0.0.1:", any.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(0, any.Port);

        // Binding to port 0 lets the system pick a free port, which is read back from
        // LocalEndpoint. The using block closes the probe before the server starts, because the
        // server could not bind a port the probe still holds.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        await using var chosen = await StandInServer.StartAsync(new StandInOptions { Port = port });
        Assert.Equal($"http://127.0.0.1:{port}", chosen.BaseUrl);
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections()
    {
        var server = await StandInServer.StartAsync();
        // This server is started without the fixture, so the echo route has to be mapped here
        // before the first call.
        StandInFixture.MapEcho(server);
        using var client = new WireClient(server);
        // A successful call first proves that the server was reachable, so the connection error
        // below can only be put down to the stop.
        Assert.Equal(200, (await client.SendAsync(new WireCall())).Status);
        await server.StopAsync();
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => client.SendAsync(new WireCall()));
        Assert.Equal(HttpRequestError.ConnectionError, e.HttpRequestError);
        // A second stop has to pass without an exception. There is no await using here, so the
        // test itself ends the server.
        await server.StopAsync();
    }

    [Fact]
    public async Task An_in_memory_server_makes_its_own_sixteen_byte_secret()
    {
        // Two servers run side by side because one alone could not show that the keys differ per
        // server: a built-in constant would also be 16 bytes long.
        await using var a = await StandInServer.StartAsync();
        await using var b = await StandInServer.StartAsync();
        Assert.Equal(16, a.AppSecret.Length);
        Assert.NotEqual(a.AppSecret, b.AppSecret);
        Assert.NotEqual(a.AppKey, b.AppKey);
    }

    [Fact]
    public async Task Given_keys_win_over_the_generated_ones()
    {
        // Bytes 1 to 16 make a secret of the expected length that is easy to recognise in a failed
        // comparison.
        byte[] secret = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        await using var f = await StandInFixture.StartAsync(new StandInOptions { AppKey = "test-key", AppSecret = secret });
        Assert.Equal("test-key", f.Server.AppKey);
        Assert.Equal(secret, f.Server.AppSecret);
        // The properties alone would only show that the values were stored. A 200 shows that
        // client and server also work with the given pair, since a call with a wrong app key gets
        // 403.
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);
    }

    [Fact]
    public async Task A_folder_keeps_keys_sessions_ids_and_nonces_between_runs()
    {
        using var folder = new TempFolder();
        // The nonce is fixed up front, where a WireCall would otherwise bring its own, so that the
        // very same one can be sent to both runs.
        string key, session, nonce = WireClient.NewNonce();
        byte[] secret;
        int firstId;
        // The block form disposes the first server at the closing brace. The second one must open
        // the folder only after that, or the test would not show a restart.
        await using (var first = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder.Path }))
        {
            key = first.Server.AppKey;
            secret = first.Server.AppSecret;
            firstId = first.Server.Database.NextId("user");
            session = first.Server.Sessions.Create(firstId);
            Assert.Equal(200, (await first.Client.SendAsync(new WireCall { Nonce = nonce })).Status);
        }

        string keyFile = System.IO.Path.Combine(folder.Path, AppCredentials.FileName);
        // File.GetUnixFileMode is not supported on Windows, hence the guard. Elsewhere the key
        // file may be read and written by its owner and by nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.DoesNotContain(Convert.ToHexStringLower(secret), string.Join('\n', Directory.GetFiles(folder.Path)), StringComparison.Ordinal);

        await using var second = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder.Path });
        Assert.Equal(key, second.Server.AppKey);
        Assert.Equal(secret, second.Server.AppSecret);
        // The counter goes on where the first run left it: if firstId was 1, this call gives 2. A
        // counter that began again would hand out an id that already belongs to a user.
        Assert.Equal(firstId + 1, second.Server.Database.NextId("user"));
        Assert.Equal(firstId, (await second.Client.SendAsync(new WireCall { Path = "/test/private", SessionId = session })).Json!["user"]!.GetValue<int>());
        // The second server has not seen this nonce itself, so the 403 can only come from the
        // nonces kept in the folder.
        Assert.Equal(403, (await second.Client.SendAsync(new WireCall { Nonce = nonce })).Status);
    }

    /// <summary>
    /// The four contents fail at different stages: an empty file, valid JSON without a secret, a
    /// secret that is far too short, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"app_key\":\"k\"}")]
    [InlineData("{\"app_key\":\"k\",\"app_secret\":\"00\"}")]
    [InlineData("not json")]
    public async Task A_damaged_key_file_is_set_aside_and_replaced(string content)
    {
        using var folder = new TempFolder();
        string keyFile = System.IO.Path.Combine(folder.Path, AppCredentials.FileName);
        // The file must be in place before StartAsync, since the keys are loaded or made during
        // the start.
        File.WriteAllText(keyFile, content);
        var log = new List<string>();
        await using var server = await StandInServer.StartAsync(new StandInOptions { DataDirectory = folder.Path, Log = log.Add });
        Assert.Equal(16, server.AppSecret.Length);
        // The old content has to survive unchanged under the added suffix, so that replacing the
        // keys loses nothing.
        Assert.Equal(content, File.ReadAllText(keyFile + ".damaged"));
        Assert.Contains(log, l => l.Contains("moved", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Ids_count_up_per_kind_and_never_reach_two_to_the_thirty_first()
    {
        await using var server = await StandInServer.StartAsync();
        // Each name has its own counter starting at 1, so two user ids leave the first message id
        // at 1.
        Assert.Equal(1, server.Database.NextId("user"));
        Assert.Equal(2, server.Database.NextId("user"));
        Assert.Equal(1, server.Database.NextId("message"));

        server.Database.Run(c =>
        {
            using var cmd = c.CreateCommand();
            // A plain UPDATE is enough because the calls above have already created the user row.
            // With the counter at 2147483646, the next id is 2147483647, the last one allowed.
            cmd.CommandText = "UPDATE counters SET value = $v WHERE name = 'user';";
            cmd.Parameters.AddWithValue("$v", int.MaxValue - 1);
            cmd.ExecuteNonQuery();
        });
        Assert.Equal(int.MaxValue, server.Database.NextId("user"));
        Assert.Throws<InvalidOperationException>(() => server.Database.NextId("user"));
        // Asking again shows that the refusal lasts: the failed call must not have wrapped the
        // counter round to a value that gives ids again.
        Assert.Throws<InvalidOperationException>(() => server.Database.NextId("user"));
    }

    // where the user counter stands -> the next account's id, or none (refused)
    [Theory]
    [InlineData(0L, 1)]
    [InlineData(int.MaxValue - 1L, int.MaxValue)]
    [InlineData((long)int.MaxValue, null)]
    [InlineData(-5L, null)]
    public async Task Accounts_get_ids_only_from_one_to_two_to_the_thirty_first_minus_one(long counter, int? expected)
    {
        await using var server = await StandInServer.StartAsync();
        server.Database.Run(c =>
        {
            using var cmd = c.CreateCommand();
            // No id has been taken on this server, so the user row may not exist yet. The upsert
            // sets the counter whether or not it does.
            cmd.CommandText = "INSERT INTO counters (name, value) VALUES ('user', $v) ON CONFLICT(name) DO UPDATE SET value = $v;";
            cmd.Parameters.AddWithValue("$v", counter);
            cmd.ExecuteNonQuery();
        });
        // A null expectation marks the refused cases. From 0 the next id is 1, which is allowed;
        // from -5 it would be -4, which is below the range.
        if (expected is int id)
        {
            Assert.Equal(id, server.Users.CreateGuidAccount().User.Id);
            return;
        }
        Assert.Throws<InvalidOperationException>(() => server.Users.CreateGuidAccount());
        // nothing half-made: no account row came of the refused id
        server.Database.Run(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM users;";
            // SQLite returns COUNT(*) as a 64-bit integer, so the boxed value has to be unboxed as
            // long; a cast to int would throw.
            Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
        });
    }

    [Fact]
    public async Task A_failing_handler_gives_an_internal_error_and_the_server_goes_on()
    {
        var log = new List<string>();
        // The server may log from another thread than the one the test runs on, and List is not
        // made for that. Writer and reader therefore lock the same list.
        await using var f = await StandInFixture.StartAsync(new StandInOptions { Log = l => { lock (log) log.Add(l); } });
        f.Server.Routes.Map("/test/broken", _ => throw new InvalidOperationException("boom"));
        var reply = await f.Client.SendAsync(new WireCall { Path = "/test/broken" });
        Assert.Equal(500, reply.Status);
        Assert.Equal(1001, reply.ErrorCode);
        Assert.Equal("application/json", reply.ContentType);
        // The echo call after the failure shows that the exception ended one request and not the
        // server.
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);
        lock (log)
            Assert.Contains(log, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_route_can_be_replaced_and_removed()
    {
        await using var f = await StandInFixture.StartAsync();
        // The fixture has already mapped /test/echo. Mapping the path again replaces the handler
        // without an error, and the 2 in the reply proves that the new one answers.
        f.Server.Routes.Map("/test/echo", _ => ValueTask.FromResult(StandInReply.Ok(new JsonObject { ["v"] = 2 })));
        Assert.Equal(2, (await f.Client.SendAsync(new WireCall())).Json!["v"]!.GetValue<int>());
        Assert.True(f.Server.Routes.Remove("/test/echo"));
        Assert.Equal(404, (await f.Client.SendAsync(new WireCall())).Status);
        // A path must begin with a slash. The mistake is reported when the route is mapped, not
        // when a request comes in.
        Assert.Throws<ArgumentException>(() => f.Server.Routes.Map("no-slash", _ => ValueTask.FromResult(StandInReply.Ok())));
    }

    [Fact]
    public async Task A_too_large_body_is_refused()
    {
        await using var f = await StandInFixture.StartAsync(new StandInOptions { MaxBodyBytes = 1024 });
        // The blob alone is four times the limit of 1024 bytes, so whatever the client wraps
        // around it cannot change the result.
        var reply = await f.Client.SendAsync(new WireCall { Arguments = new JsonObject { ["blob"] = new string('x', 4096) } });
        Assert.Equal(413, reply.Status);
    }

    [Fact]
    public async Task Modules_get_their_tables_and_routes_at_start()
    {
        // The test calls neither CreateSchema nor MapRoutes. StartAsync must have run both before
        // it returns, or the first call would find no route or no table.
        await using var server = await StandInServer.StartAsync(new StandInOptions { Modules = [new CounterModule()] });
        using var client = new WireClient(server);
        Assert.Equal(1, (await client.SendAsync(new WireCall { Path = "/count" })).Json!["n"]!.GetValue<int>());
        Assert.Equal(2, (await client.SendAsync(new WireCall { Path = "/count" })).Json!["n"]!.GetValue<int>());
    }

    /// <summary>
    /// Smallest module that needs both hooks: its route writes to its own table, so a count that
    /// rises from 1 to 2 shows that the rows stay between calls.
    /// </summary>
    private sealed class CounterModule : IStandInModule
    {
        public void CreateSchema(Microsoft.Data.Sqlite.SqliteConnection connection)
        {
            using var cmd = connection.CreateCommand();
            // IF NOT EXISTS lets the statement run again on a database that already has the table,
            // as happens when a data folder is reused.
            cmd.CommandText = "CREATE TABLE IF NOT EXISTS hits (id INTEGER PRIMARY KEY);";
            cmd.ExecuteNonQuery();
        }

        public void MapRoutes(StandInServer server, StandInRouter routes)
        {
            routes.Map("/count", call =>
            {
                long n = call.Database.Run(c =>
                {
                    using var cmd = c.CreateCommand();
                    // The INSERT yields no rows, so ExecuteScalar returns the result of the
                    // SELECT, which already counts the new row. SQLite fills in the integer
                    // primary key by itself.
                    cmd.CommandText = "INSERT INTO hits DEFAULT VALUES; SELECT COUNT(*) FROM hits;";
                    return (long)cmd.ExecuteScalar()!;
                });
                return ValueTask.FromResult(StandInReply.Ok(new JsonObject { ["n"] = n }));
            });
        }
    }
}

public class RecordingTests
{
    [Fact]
    public async Task Every_request_is_recorded_with_its_path_headers_and_raw_body()
    {
        await using var f = await StandInFixture.StartAsync();
        await f.Client.SendAsync(new WireCall { Arguments = new JsonObject { ["a"] = "b" }, HeaderChanges = { ["Accept-Language"] = "de,en;q=0.7,*;q=0.5" } });
        // This call is wrong in two ways, unknown path and GET. The 405 expected below, not 404,
        // shows that the method is checked before the route.
        await f.Client.SendAsync(new WireCall { Path = "/nowhere", Method = "GET" });
        await f.Client.SendAsync(new WireCall { AppKey = "forged" });

        var all = f.Server.Requests.All;
        // Refused calls are recorded as well, together with the status and error code they were
        // answered with.
        Assert.Equal(3, all.Count);
        Assert.Equal(["/test/echo", "/nowhere", "/test/echo"], all.Select(r => r.Path));
        Assert.Equal([200, 405, 403], all.Select(r => r.ReplyStatus));
        Assert.Equal([0, 1000, 1000], all.Select(r => r.ReplyErrorCode));
        Assert.Equal([1L, 2L, 3L], all.Select(r => r.Index));

        RecordedRequest first = all[0];
        Assert.Equal("POST", first.Method);
        // Sent as Accept-Language and looked up in lower case: header names are matched without
        // regard to case.
        Assert.Equal("de,en;q=0.7,*;q=0.5", first.Header("accept-language"));
        Assert.Equal("7", first.Header("Sequence-Id"));
        Assert.Equal(64, first.Header("nonce")!.Length);
        // The client puts the arguments inside msg. The comma after the first pair shows that it
        // adds members of its own behind them, so only the start of the text is compared.
        Assert.StartsWith("{\"msg\":{\"a\":\"b\",", first.BodyText, StringComparison.Ordinal);
        Assert.Equal(Encoding.UTF8.GetBytes(first.BodyText), first.Body);
        Assert.Single(f.Server.Requests.To("/nowhere"));

        f.Server.Requests.Clear();
        Assert.Empty(f.Server.Requests.All);
    }

    [Fact]
    public async Task The_record_keeps_the_latest_requests_only()
    {
        await using var f = await StandInFixture.StartAsync(new StandInOptions { RecordedRequestLimit = 2 });
        for (int i = 0; i < 3; i++)
            await f.Client.SendAsync(new WireCall { Arguments = new JsonObject { ["i"] = i } });
        // With a limit of 2, the third request pushes out the first. Indexes are not renumbered,
        // so the remaining ones are 2 and 3.
        Assert.Equal([2L, 3L], f.Server.Requests.All.Select(r => r.Index));
    }
}

public class ProgramTests
{
    [Fact]
    public void The_program_reads_its_options()
    {
        Assert.True(Program.TryParse(["--port", "8123", "--data-dir", "/tmp/x", "--min-app-version", "1.2"], out var options, out _));
        Assert.Equal(8123, options!.Port);
        Assert.Equal("/tmp/x", options.DataDirectory);
        Assert.Equal("1.2", options.MinimumAppVersion);

        Assert.True(Program.TryParse(["--memory"], out options, out _));
        Assert.Null(options!.DataDirectory);
        // No arguments is not the same as --memory: it picks a default data folder, while --memory
        // leaves DataDirectory null.
        Assert.True(Program.TryParse([], out options, out _));
        Assert.EndsWith(System.IO.Path.Combine("duckgame", "standin"), options!.DataDirectory, StringComparison.Ordinal);
        // Help counts as a successful parse but gives no options, so a caller has to test for null
        // before it starts a server.
        Assert.True(Program.TryParse(["--help"], out options, out _));
        Assert.Null(options);
    }

    /// <summary>
    /// The cases cover an option without its value, ports outside 0 to 65535, a version that is not
    /// a number, two options that contradict each other, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--data-dir")]
    [InlineData("--min-app-version", "new")]
    [InlineData("--memory", "--data-dir", "/tmp/x")]
    [InlineData("--verbose")]
    public void Bad_arguments_give_an_error(params string[] args)
    {
        Assert.False(Program.TryParse(args, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
