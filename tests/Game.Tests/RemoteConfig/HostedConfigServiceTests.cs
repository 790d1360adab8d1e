using System.Text;
using System.Text.Json.Nodes;
using NimbroStandIn;
using NimbroStandIn.Modules;
using Platform.RemoteConfig;

namespace Game.Tests.RemoteConfig;

[Collection(nameof(RemoteConfigCollection))]
public class HostedConfigServiceTests
{
    /// <summary>
    /// Sends the body exactly as written, so a test can leave out fields or give them the wrong
    /// type. The reply is cast to a JSON object, which means that error replies must be objects
    /// too, or the helper itself throws.
    /// </summary>
    private static async Task<(int Status, JsonObject Body)> Post(StandInServer server, string json)
    {
        using var client = new HttpClient();
        using HttpResponseMessage reply = await client.PostAsync(server.BaseUrl + HostedConfigModule.FetchPath,
            new StringContent(json, Encoding.UTF8, "application/json"));
        return ((int)reply.StatusCode, (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// Values are looked up by environment and then by user, and a user's own value replaces the
    /// default key by key.
    /// </summary>
    [Fact]
    public async Task The_route_answers_the_defaults_with_the_users_own_values_in_their_place()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        HostedConfigModule.Store(server).SetDefault("env", "a", "default a");
        HostedConfigModule.Store(server).SetDefault("env", "b", new JsonObject { ["x"] = 1 });
        HostedConfigModule.Store(server).SetUserValue("env", "42", "a", "mine");
        // The same user and a key that exists in "env", but in another environment. If
        // environments were mixed up, "elsewhere" would appear in place of the default object for
        // b.
        HostedConfigModule.Store(server).SetUserValue("other-env", "42", "b", "elsewhere");

        var (status, mine) = await Post(server, """{"environment_id":"env","user_id":"42","user_attributes":{},"app_attributes":{}}""");
        // Leaves out both attribute objects and is still answered, so they are optional.
        var (_, theirs) = await Post(server, """{"environment_id":"env","user_id":"43"}""");

        Assert.Equal(200, status);
        // Compares serialized text, so key order and the type of each value count as well: b has
        // to stay an object and not become a string.
        Assert.Equal("""{"a":"mine","b":{"x":1}}""", mine["values"]!.ToJsonString());
        Assert.Equal("""{"a":"default a","b":{"x":1}}""", theirs["values"]!.ToJsonString());
    }

    /// <summary>
    /// The first three bodies are malformed, by a missing environment, a missing user and
    /// attributes that are a text instead of an object, and give 400. The last is well formed but
    /// names an environment the store does not know, which gives 404.
    /// </summary>
    [Theory]
    [InlineData("""{"user_id":"1"}""", 400)]
    [InlineData("""{"environment_id":"env"}""", 400)]
    [InlineData("""{"environment_id":"env","user_id":"1","app_attributes":"Empty"}""", 400)]
    [InlineData("""{"environment_id":"nobody's","user_id":"1"}""", 404)]
    public async Task The_route_refuses_calls_it_cannot_answer_with_the_error_object(string body, int status)
    {
        await using StandInServer server = await StandInServer.StartAsync();
        // Makes "env" a known environment, so the 400 rows can only fail because of their bodies.
        HostedConfigModule.Store(server).SetDefault("env", "a", "1");

        var (got, reply) = await Post(server, body);

        Assert.Equal(status, got);
        Assert.NotNull(reply["error"]);
        // An error reply must carry no values, so a client cannot take it for an empty
        // configuration.
        Assert.Null(reply["values"]);
    }

    /// <summary>
    /// The entry "broken" holds a number where an object of values belongs. Skipping it leaves that
    /// environment unknown, hence 404, while "env" beside it is still loaded.
    /// </summary>
    [Fact]
    public async Task A_seed_fills_the_environments_defaults_and_a_broken_entry_is_skipped()
    {
        string seed = RemoteConfigRig.NewDataPath();
        Directory.CreateDirectory(Path.Combine(seed, HostedConfigModule.SeedFolderName));
        // The file is in place before the server is started with this directory.
        await File.WriteAllTextAsync(Path.Combine(seed, HostedConfigModule.SeedFolderName, HostedConfigModule.SeedFileName),
            """{"environments": {"env": {"a": "seeded", "b": {"TestGroup": "Test"}}, "broken": 3}}""");
        try
        {
            await using StandInServer server = await StandInServer.StartAsync(new StandInOptions { SeedDirectory = seed });

            var (_, reply) = await Post(server, """{"environment_id":"env","user_id":"1"}""");
            var (status, _) = await Post(server, """{"environment_id":"broken","user_id":"1"}""");

            Assert.Equal("""{"a":"seeded","b":{"TestGroup":"Test"}}""", reply["values"]!.ToJsonString());
            Assert.Equal(404, status);
        }
        finally
        {
            RemoteConfigRig.DeleteFolder(seed);
        }
    }

    /// <summary>
    /// The kept file breaks off in the middle of a literal, as after an interrupted write. The
    /// damaged file is renamed and not deleted, so its content can still be inspected.
    /// </summary>
    [Fact]
    public void Damaged_kept_values_are_set_aside_with_an_error_and_the_values_start_empty()
    {
        string folder = RemoteConfigRig.NewDataPath();
        try
        {
            // The folder name has to match the one the service uses. Otherwise the planted file
            // would go unnoticed and the expected error would never be logged.
            Directory.CreateDirectory(Path.Combine(folder, "RemoteConfig"));
            File.WriteAllText(Path.Combine(folder, "RemoteConfig", HostedRemoteConfig.CacheFileName), "{\"values\": [tru");
            using var rig = new RemoteConfigRig(folder);
            // Registered before AppConfig is first read below.
            rig.Host.Log.Expect("the kept values are damaged; set aside as hosted-config.json.corrupt-");

            Assert.Empty(rig.Service.AppConfig.Keys);
            Assert.Equal(ConfigOrigin.Default, rig.Service.Origin);
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "RemoteConfig"), "hosted-config.json.corrupt-*"));
            Assert.Single(rig.Host.Log.Errors);
        }
        finally
        {
            RemoteConfigRig.DeleteFolder(folder);
        }
    }

    // replies and kept files that parse as JSON but cannot all be read: a name given twice, a
    // text with a lone surrogate (as a value, deep inside one, or as a name)
    public static TheoryData<string> UnreadableValues => new()
    {
        """{"values": {"a": "2", "a": "3"}}""",
        """{"values": {"a": "\ud800"}}""",
        """{"values": {"a": {"deep": ["ok", "\udc00"]}}}""",
        """{"values": {"\ud800": "2"}}""",
    };

    /// <summary>
    /// Fetches good values, then a reply that cannot be fully read, and checks that neither the
    /// values in memory nor those on disk have changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void A_reply_whose_values_cannot_all_be_read_is_a_failed_fetch_and_the_kept_values_stay(string reply)
    {
        using var rig = new RemoteConfigRig();
        rig.SetDefault("a", "1");
        rig.Service.SetEnvironmentID(rig.Environment);
        rig.Service.SetCustomUserID("77");
        // This fetch has to succeed, because it creates the kept values that the rest of the test
        // relies on.
        Assert.True(rig.Host.RunUntilDone(rig.Host.Invoke(() => rig.Service.FetchConfigsAsync(
            new Dictionary<string, string>(), new Dictionary<string, string>()))));
        // The reply has status 200 and a JSON content type, so neither the status nor the
        // transport gives it away. Only reading the values can make the fetch fail.
        rig.Server.Faults.Set(HostedConfigModule.FetchPath, NimbroStandIn.Faults.StandInFault.Reply(200, "application/json", reply));

        bool ok = rig.Host.RunUntilDone(rig.Host.Invoke(() => rig.Service.FetchConfigsAsync(
            new Dictionary<string, string>(), new Dictionary<string, string>())));

        Assert.False(ok);
        // The unreadable values are reported with the same words as a reply that has no values
        // object. The message is looked for among all messages, because a failed fetch is not
        // logged as an error, as the check below confirms.
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("the fetch failed (the reply holds no values object)", StringComparison.Ordinal));
        Assert.Equal(["a"], rig.Service.AppConfig.Keys);
        Assert.Equal("1", rig.Service.AppConfig.GetString("a"));
        rig.Host.AssertNoErrors();
        // A second rig on the same data folder reads the file afresh, which shows that the bad
        // reply did not overwrite it.
        using var next = new RemoteConfigRig(rig.DataPath);
        Assert.Equal("1", next.Service.AppConfig.GetString("a"));
    }

    /// <summary>
    /// The same contents as in the fetch test, now found on disk. They parse as JSON, so a check of
    /// the syntax alone would let them through and they would only fail later, when a value is
    /// read.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void Kept_values_that_cannot_all_be_read_are_set_aside_like_damaged_ones(string kept)
    {
        string folder = RemoteConfigRig.NewDataPath();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "RemoteConfig"));
            File.WriteAllText(Path.Combine(folder, "RemoteConfig", HostedRemoteConfig.CacheFileName), kept);
            using var rig = new RemoteConfigRig(folder);
            rig.Host.Log.Expect("the kept values are damaged; set aside as hosted-config.json.corrupt-");

            Assert.Empty(rig.Service.AppConfig.Keys);
            // Having found the file does not count as having kept values: after it is set aside
            // the origin is the same as on a first start.
            Assert.Equal(ConfigOrigin.Default, rig.Service.Origin);
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "RemoteConfig"), "hosted-config.json.corrupt-*"));
        }
        finally
        {
            RemoteConfigRig.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Unix permission bits are not available on Windows, so the test returns early there. The
    /// folder needs the execute bit as well, since without it the owner could not open the files
    /// inside.
    /// </summary>
    [Fact]
    public void The_kept_values_and_their_folder_are_the_player_s_alone()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var rig = new RemoteConfigRig();
        rig.SetDefault("a", "1");
        rig.Service.SetEnvironmentID(rig.Environment);
        // The file and its folder come from a successful fetch, so this result is checked before
        // the modes are read.
        Assert.True(rig.Host.RunUntilDone(rig.Host.Invoke(() => rig.Service.FetchConfigsAsync(
            new Dictionary<string, string>(), new Dictionary<string, string>()))));

        string folder = Path.Combine(rig.DataPath, "RemoteConfig");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, HostedRemoteConfig.CacheFileName)));
    }

    /// <summary>
    /// Looks at the request body the server received, so it covers what was really sent and not
    /// only what the service was given.
    /// </summary>
    [Fact]
    public void The_hosted_service_sends_the_environment_user_and_both_attribute_records()
    {
        using var rig = new RemoteConfigRig();
        rig.SetDefault("a", "1");
        rig.Service.SetEnvironmentID(rig.Environment);
        rig.Service.SetCustomUserID("77");
        var heard = new List<ConfigOrigin>();
        // Subscribed before the fetch starts; the single entry expected below also shows that one
        // fetch raises the event once.
        rig.Service.FetchCompleted += r => heard.Add(r.RequestOrigin);

        bool ok = rig.Host.RunUntilDone(rig.Host.Invoke(() => rig.Service.FetchConfigsAsync(
            new Dictionary<string, string> { ["u"] = "1" }, new Dictionary<string, string>())));

        Assert.True(ok);
        Assert.Equal([ConfigOrigin.Remote], heard);
        Assert.Equal("1", rig.Service.AppConfig.GetString("a"));
        // The value is a plain text, so asking for it as JSON gives an empty string and not a
        // quoted or converted form.
        Assert.Equal(string.Empty, rig.Service.AppConfig.GetJson("a"));
        JsonObject sent = (JsonObject)JsonNode.Parse(rig.Server.Requests.To(HostedConfigModule.FetchPath).Single().BodyText)!;
        Assert.Equal(rig.Environment, (string?)sent["environment_id"]);
        Assert.Equal("77", (string?)sent["user_id"]);
        Assert.Equal("""{"u":"1"}""", sent["user_attributes"]!.ToJsonString());
        // An empty dictionary is sent as an empty object; the field is not left out.
        Assert.Equal("{}", sent["app_attributes"]!.ToJsonString());
        rig.Host.AssertNoErrors();
    }
}
