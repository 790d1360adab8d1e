using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests;

/// <summary>A clock a test sets.</summary>
public sealed class SettableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

public class TimeModuleTests
{
    [Fact]
    public async Task The_time_call_answers_the_server_clock_in_whole_seconds_without_a_session()
    {
        var clock = new SettableClock(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_900));
        await using var f = await StandInFixture.StartAsync(new StandInOptions { Clock = clock });

        WireReply first = await f.Client.SendAsync(new WireCall { Path = TimeModule.Path });
        clock.Now = clock.Now.AddSeconds(-3600);
        WireReply second = await f.Client.SendAsync(new WireCall { Path = TimeModule.Path });

        Assert.Equal("""{"utc":1700000000}""", first.Body);
        Assert.Equal("""{"utc":1699996400}""", second.Body);
        Assert.Equal("application/json", first.ContentType);
    }
}

public class RemoteConfigModuleTests
{
    private static readonly byte[] Tips = Encoding.UTF8.GetBytes("tip: ducks like bread crumbs\n");

    private static async Task<JsonArray> Get(StandInFixture f, JsonObject? versions, string path = RemoteConfigModule.GetPath, JsonNode? appVersion = null)
    {
        var args = new JsonObject { ["app_version_num"] = appVersion ?? "0", ["platform"] = "android" };
        if (versions is not null)
            args["resource_versions"] = versions;
        WireReply reply = await f.Client.SendAsync(new WireCall { Path = path, Arguments = args });
        Assert.Equal(200, reply.Status);
        Assert.Equal(0, reply.ErrorCode);
        return reply.Json!["resources"]!.AsArray();
    }

    private static RemoteConfigStore Store(StandInFixture f) => new(f.Server.Database);

    [Fact]
    public async Task Every_resource_is_answered_and_only_those_whose_version_differs_carry_their_settings()
    {
        await using var f = await StandInFixture.StartAsync();
        RemoteConfigStore store = Store(f);
        RemoteConfigFileRow file = store.SetFile("tips.bundle", Tips, 4, "Tips");
        store.SetResource("RemoteSettings", "7", new JsonObject { ["a"] = "1", ["n"] = 5 });
        store.SetResource("daily_egg_offer", "2", new JsonObject { ["price"] = "30" }, "tips.bundle");

        JsonArray all = await Get(f, null);
        JsonArray some = await Get(f, new JsonObject { ["RemoteSettings"] = "7", ["daily_egg_offer"] = "1", ["gone"] = "3" });
        JsonArray held = await Get(f, new JsonObject { ["RemoteSettings"] = "7", ["daily_egg_offer"] = "2" });

        string payload = $$"""{"guid":"{{file.Guid}}","id":{{file.Id}},"url":"{{f.Server.BaseUrl}}/remote_config/files/tips.bundle","hash":"{{Convert.ToHexStringLower(SHA256.HashData(Tips))}}","alias":"Tips","crc":{{Crc32.HashToUInt32(Tips)}},"version":4}""";
        Assert.Equal("""[{"resource_name":"RemoteSettings","resource_version":"7","key_values":{"a":"1","n":5}},{"resource_name":"daily_egg_offer","resource_version":"2","key_values":{"price":"30"},"payload":""" + payload + "}]", all.ToJsonString());
        Assert.Equal("""[{"resource_name":"RemoteSettings","resource_version":"7"},{"resource_name":"daily_egg_offer","resource_version":"2","key_values":{"price":"30"},"payload":""" + payload + "}]", some.ToJsonString());
        Assert.Equal("""[{"resource_name":"RemoteSettings","resource_version":"7"},{"resource_name":"daily_egg_offer","resource_version":"2","payload":""" + payload + "}]", held.ToJsonString());
    }

    [Fact]
    public async Task The_older_path_takes_an_integer_app_version_and_each_path_refuses_the_other_kind()
    {
        await using var f = await StandInFixture.StartAsync();
        Store(f).SetResource("RemoteSettings", "1", new JsonObject { ["a"] = "b" });

        Assert.Single(await Get(f, new JsonObject(), RemoteConfigModule.GetPathV0_1, 12));
        foreach ((string path, JsonNode version) in new (string, JsonNode)[] { (RemoteConfigModule.GetPathV0_1, "12"), (RemoteConfigModule.GetPath, 12) })
        {
            WireReply reply = await f.Client.SendAsync(new WireCall
            {
                Path = path,
                Arguments = new JsonObject { ["app_version_num"] = version, ["platform"] = "android" },
            });
            Assert.Equal(1000, reply.ErrorCode);
        }
        WireReply badVersions = await f.Client.SendAsync(new WireCall
        {
            Path = RemoteConfigModule.GetPath,
            Arguments = new JsonObject { ["app_version_num"] = "0", ["platform"] = "android", ["resource_versions"] = new JsonObject { ["a"] = 1 } },
        });
        Assert.Equal(1000, badVersions.ErrorCode);
    }

    [Fact]
    public async Task Payload_files_are_served_by_get_and_faults_reach_them_too()
    {
        await using var f = await StandInFixture.StartAsync();
        Store(f).SetFile("tips.bundle", Tips, 1);
        using var http = new HttpClient();
        string url = RemoteConfigModule.FileUrl(f.Server, "tips.bundle");

        Assert.Equal(Tips, await http.GetByteArrayAsync(url));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(RemoteConfigModule.FileUrl(f.Server, "other.bundle"))).StatusCode);
        // the signed calls are POST only: a GET of a call's path is not served
        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, (await http.GetAsync(f.Server.BaseUrl + RemoteConfigModule.GetPath)).StatusCode);

        f.Server.Faults.Set("/remote_config/files/tips.bundle", StandInFault.Html500() with { Times = 1 });
        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, (await http.GetAsync(url)).StatusCode);
        Assert.Equal(Tips, await http.GetByteArrayAsync(url));
        Assert.Equal(["GET", "GET", "GET"], f.Server.Requests.To("/remote_config/files/tips.bundle").Select(r => r.Method));
    }

    [Fact]
    public void A_file_keeps_its_identifiers_when_its_bytes_change()
    {
        using StandInDatabase db = StandInDatabase.OpenInMemory();
        db.Run(RemoteConfigStore.CreateSchema);
        var store = new RemoteConfigStore(db);
        RemoteConfigFileRow first = store.SetFile("a.bin", [1, 2, 3], 1);
        RemoteConfigFileRow same = store.SetFile("a.bin", [1, 2, 3], 1);
        RemoteConfigFileRow changed = store.SetFile("a.bin", [1, 2, 4], 2, "A");
        RemoteConfigFileRow other = store.SetFile("b.bin", [1, 2, 3], 1);

        Assert.Equal(first, same with { Bytes = first.Bytes });
        Assert.Equal((first.Guid, first.Id), (changed.Guid, changed.Id));
        Assert.NotEqual(first.Sha256, changed.Sha256);
        Assert.NotEqual(first.Crc, changed.Crc);
        Assert.Equal((2, "A"), (changed.Version, changed.Alias));
        Assert.NotEqual(first.Id, other.Id);
        Assert.NotEqual(first.Guid, other.Guid);
    }
}

public sealed class SeedImportTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("standin-seed-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string Seed => Path.Combine(m_folder, "seed");

    private void Write(string name, string text)
    {
        string path = Path.Combine(Seed, RemoteConfigModule.SeedFolderName, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public async Task A_seed_folder_is_imported_at_start_and_a_changed_seed_replaces_only_the_rows_that_changed()
    {
        Write("tips.bundle", "first tips");
        Write("resources.json", """
            {
              // comments are allowed in seed files
              "files": [ { "name": "tips.bundle", "version": 1, "alias": "Tips" } ],
              "resources": [
                { "name": "RemoteSettings", "version": "1", "key_values": { "motd": "Quack" } },
                { "name": "offers", "version": "3", "key_values": { "price": "30" }, "payload": "tips.bundle" }
              ]
            }
            """);
        var lines = new List<string>();
        var options = new StandInOptions { DataDirectory = Path.Combine(m_folder, "data"), SeedDirectory = Seed, Log = lines.Add };
        RemoteConfigFileRow before;
        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            var store = new RemoteConfigStore(server.Database);
            Assert.Equal([("RemoteSettings", "1", """{"motd":"Quack"}""", null), ("offers", "3", """{"price":"30"}""", "tips.bundle")],
                store.Resources().Select(r => (r.Name, r.Version, r.KeyValuesJson, r.PayloadFile)));
            before = store.GetFile("tips.bundle")!;
            Assert.Equal("first tips"u8.ToArray(), before.Bytes);
            store.SetResource("added_by_hand", "1", new JsonObject());
        }

        Write("tips.bundle", "second tips");
        Write("resources.json", """
            {
              "files": [ { "name": "tips.bundle", "version": 2 }, { "name": "../escape", "version": 1 }, { "name": "missing.bin", "version": 1 } ],
              "resources": [
                { "name": "offers", "version": "4", "key_values": { "price": "25" }, "payload": "tips.bundle" },
                { "name": "broken", "key_values": {} },
                { "name": "orphan", "version": "1", "key_values": {}, "payload": "missing.bin" }
              ]
            }
            """);
        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            var store = new RemoteConfigStore(server.Database);
            Assert.Equal([("RemoteSettings", "1", """{"motd":"Quack"}"""), ("offers", "4", """{"price":"25"}"""), ("added_by_hand", "1", "{}")],
                store.Resources().Select(r => (r.Name, r.Version, r.KeyValuesJson)));
            RemoteConfigFileRow after = store.GetFile("tips.bundle")!;
            Assert.Equal("second tips"u8.ToArray(), after.Bytes);
            Assert.Equal((before.Guid, before.Id, 2), (after.Guid, after.Id, after.Version));
            Assert.Null(store.GetFile("../escape"));
        }
        Assert.Contains(lines, l => l.Contains("\"../escape\"", StringComparison.Ordinal) || l.Contains("plain", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("missing.bin", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"key_values\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_seed_folder_without_module_files_imports_nothing_and_a_broken_seed_file_is_logged()
    {
        Directory.CreateDirectory(Seed);
        var lines = new List<string>();
        await using (StandInServer server = await StandInServer.StartAsync(new StandInOptions { SeedDirectory = Seed, Log = lines.Add }))
            Assert.Empty(new RemoteConfigStore(server.Database).Resources());
        Assert.Empty(lines);

        Write("resources.json", "{ not json");
        await using (StandInServer server = await StandInServer.StartAsync(new StandInOptions { SeedDirectory = Seed, Log = lines.Add }))
            Assert.Empty(new RemoteConfigStore(server.Database).Resources());
        Assert.Single(lines, l => l.Contains("resources.json is not JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void The_program_takes_an_existing_seed_folder()
    {
        Directory.CreateDirectory(Seed);
        Assert.True(Program.TryParse(["--memory", "--seed", Seed], out StandInOptions? options, out _));
        Assert.Equal(Path.GetFullPath(Seed), options!.SeedDirectory);
        Assert.False(Program.TryParse(["--seed", Path.Combine(m_folder, "nowhere")], out _, out string? error));
        Assert.Contains("--seed", error, StringComparison.Ordinal);
        Assert.False(Program.TryParse(["--seed"], out _, out _));
    }
}
