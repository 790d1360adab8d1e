/*
 * Checks the per-user documents of UserStateModule: a private one guarded by versions, and two
 * public texts, state and storage, that others may read. A private write names the version it is
 * based on; if that is still current the reply holds a new state, otherwise a conflict with the
 * server's copy. The tests go through the HTTP paths and use PrivateStates and PublicStates on the
 * same database to prepare data or to see what was really stored.
 */
using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests;

public class PrivateUserStateTests
{
    /// <summary>
    /// Builds the body of a private write. A null version becomes a JSON null, which differs from
    /// the empty text. A JsonNode can have only one parent, so data must be a node that is not yet
    /// part of another tree.
    /// </summary>
    private static JsonObject State(string? version, JsonNode? data) =>
        new() { ["state"] = new JsonObject { ["version"] = version, ["data"] = data } };

    /// <summary>
    /// For calls that must succeed. A version conflict also passes here, because it is answered
    /// with status 200 and error code 0; callers tell the two apart by the state or conflict
    /// member.
    /// </summary>
    private static async Task<JsonNode> Call(StandInFixture f, string path, string session, JsonObject? arguments = null)
    {
        WireReply reply = await f.Client.SendAsync(new WireCall { Path = path, SessionId = session, Arguments = arguments ?? [] });
        Assert.Equal(200, reply.Status);
        Assert.Equal(0, reply.ErrorCode);
        return reply.Json!;
    }

    /// <summary>
    /// Takes an id and opens a session for it directly, without creating an account. Each call
    /// gives a new user, so one test can have several.
    /// </summary>
    private static (int User, string Session) SignIn(StandInFixture f)
    {
        int user = f.Server.Database.NextId("user");
        return (user, f.Server.Sessions.Create(user));
    }

    [Fact]
    public async Task A_write_from_the_current_version_is_accepted_and_a_stale_one_gets_the_servers_copy()
    {
        await using var f = await StandInFixture.StartAsync();
        (int user, string session) = SignIn(f);

        // no document yet: a state without version and data
        JsonNode empty = await Call(f, UserStateModule.LoadPath, session, new JsonObject { ["state"] = "" });
        Assert.Equal("{}", empty["state"]!.ToJsonString());

        // The empty version says that the writer has seen no document, which is the right base for
        // a first write.
        JsonNode first = await Call(f, UserStateModule.UpdatePath, session, State("", new JsonObject { ["profile"] = "eggs=1" }));
        string v1 = first["state"]!["version"]!.GetValue<string>();
        Assert.Null(first["conflict"]);

        JsonNode loaded = await Call(f, UserStateModule.LoadPath, session);
        Assert.Equal(v1, loaded["state"]!["version"]!.GetValue<string>());
        Assert.Equal("""{"profile":"eggs=1"}""", loaded["state"]!["data"]!.ToJsonString());

        // another device still holds the empty version
        JsonNode stale = await Call(f, UserStateModule.UpdatePath, session, State("", new JsonObject { ["profile"] = "eggs=9" }));
        // A reply holds either state or conflict. The refused write also leaves the stored data
        // alone, so the conflict still shows eggs=1.
        Assert.Null(stale["state"]);
        Assert.Equal(v1, stale["conflict"]!["version"]!.GetValue<string>());
        Assert.Equal("""{"profile":"eggs=1"}""", stale["conflict"]!["data"]!.ToJsonString());

        // it resolves by writing on top of the version it was shown
        JsonNode resolved = await Call(f, UserStateModule.ResolvePath, session, State(v1, new JsonObject { ["profile"] = "eggs=9" }));
        string v2 = resolved["state"]!["version"]!.GetValue<string>();
        Assert.NotEqual(v1, v2);

        // the first device's version is stale now, for a resolve as for an update
        JsonNode late = await Call(f, UserStateModule.ResolvePath, session, State(v1, new JsonObject { ["profile"] = "eggs=2" }));
        Assert.Equal(v2, late["conflict"]!["version"]!.GetValue<string>());

        // Four writes were sent and two accepted. The history lists only the accepted ones, oldest
        // first, each with the version it was based on: empty for the first, v1 for the second.
        var history = new PrivateStates(f.Server.Database).History(user);
        Assert.Equal([("", "{\"profile\":\"eggs=1\"}"), (v1, "{\"profile\":\"eggs=9\"}")], history.Select(h => (h.BaseVersion, h.Data)));
        Assert.Equal([v1, v2], history.Select(h => h.Version));
    }

    [Fact]
    public async Task A_write_repeated_after_its_reply_was_lost_is_applied_once()
    {
        await using var f = await StandInFixture.StartAsync();
        (int user, string session) = SignIn(f);
        // The umlaut, the quotes and the fraction can each be written in more than one way in
        // JSON, so the repeat has to be recognised as the same data in spite of them.
        JsonObject args = State("", new JsonObject { ["profile"] = "Gänse \"7\"", ["n"] = 1.5 });

        // The fault must be set before the call. Times = 1 makes it hit only the first request, so
        // the retry gets its reply.
        f.Server.Faults.Set(UserStateModule.UpdatePath, StandInFault.LoseReply() with { Times = 1 });
        await Assert.ThrowsAsync<HttpRequestException>(() => f.Client.SendAsync(new WireCall { Path = UserStateModule.UpdatePath, SessionId = session, Arguments = args }));
        // The client saw an error, yet the document is there: the reply was lost after the write
        // had been committed.
        string committed = new PrivateStates(f.Server.Database).Load(user)!.Version;

        // The retry sends a clone, since a JsonNode that already has a parent cannot be put into a
        // second tree.
        JsonNode again = await Call(f, UserStateModule.UpdatePath, session, (JsonObject)args.DeepClone());
        // The empty base is out of date by now, so this would normally be a conflict. Because base
        // and data equal the write already applied, the server answers with that write's version
        // and adds no history entry.
        Assert.Equal(committed, again["state"]!["version"]!.GetValue<string>());
        Assert.Single(new PrivateStates(f.Server.Database).History(user));

        // the same base with other data is a real conflict
        JsonNode other = await Call(f, UserStateModule.UpdatePath, session, State("", new JsonObject { ["profile"] = "x" }));
        Assert.Equal(committed, other["conflict"]!["version"]!.GetValue<string>());
        Assert.Single(new PrivateStates(f.Server.Database).History(user));
    }

    [Fact]
    public async Task Each_user_has_a_document_of_their_own()
    {
        await using var f = await StandInFixture.StartAsync();
        (_, string a) = SignIn(f);
        (_, string b) = SignIn(f);
        // A null version is accepted for a first write just like the empty text; the load further
        // down proves that it was stored.
        await Call(f, UserStateModule.UpdatePath, a, State(null, new JsonObject { ["who"] = "a" }));
        // b's first write starts from no document, whatever a did
        JsonNode bFirst = await Call(f, UserStateModule.UpdatePath, b, State("", new JsonObject { ["who"] = "b" }));
        Assert.NotNull(bFirst["state"]);
        Assert.Equal("a", (await Call(f, UserStateModule.LoadPath, a))["state"]!["data"]!["who"]!.GetValue<string>());
        Assert.Equal("b", (await Call(f, UserStateModule.LoadPath, b))["state"]!["data"]!["who"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_stale_write_to_no_document_is_shown_the_empty_version()
    {
        await using var f = await StandInFixture.StartAsync();
        (_, string session) = SignIn(f);
        // The user has no document, so no version but the empty one can be current. The conflict
        // names that empty version with empty data, which gives the client a base it can write
        // from.
        JsonNode reply = await Call(f, UserStateModule.UpdatePath, session, State("3-0011223344556677", new JsonObject()));
        Assert.Equal("""{"version":"","data":{}}""", reply["conflict"]!.ToJsonString());
    }

    /// <summary>
    /// The first text only names the case in a failure message; the second is the arguments object
    /// as it is sent.
    /// </summary>
    public static TheoryData<string, string> BadWrites() => new()
    {
        { "no state", "{}" },
        { "state is a text", """{"state":"x"}""" },
        { "version is a number", """{"state":{"version":3,"data":{}}}""" },
        { "no data", """{"state":{"version":""}}""" },
        { "data is a list", """{"state":{"version":"","data":[1]}}""" },
        { "data is null", """{"state":{"version":"","data":null}}""" },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task A_malformed_write_is_refused_and_changes_nothing(string what, string arguments)
    {
        await using var f = await StandInFixture.StartAsync();
        (int user, string session) = SignIn(f);
        foreach (string path in new[] { UserStateModule.UpdatePath, UserStateModule.ResolvePath })
        {
            WireReply reply = await f.Client.SendAsync(new WireCall { Path = path, SessionId = session, Arguments = (JsonObject)JsonNode.Parse(arguments)! });
            // Assert.True is used because it takes a message, so a failure tells which malformed
            // body got through.
            Assert.True(reply.ErrorCode == 1000, what);
        }
        // Load gives null for a user without a document, so neither path may have stored anything.
        Assert.Null(new PrivateStates(f.Server.Database).Load(user));
    }

    [Fact]
    public async Task The_document_calls_need_a_signed_in_user()
    {
        await using var f = await StandInFixture.StartAsync();
        // The two public read paths are left out because they work without a sign-in.
        foreach (string path in new[] { UserStateModule.LoadPath, UserStateModule.UpdatePath, UserStateModule.ResolvePath, UserStateModule.PublicStateUpdatePath, UserStateModule.PublicStorageUpdatePath })
        {
            // The public updates expect a text as state and get an object here. The answer is
            // still 1100 and not 1000, so the session is checked before the body.
            WireReply reply = await f.Client.SendAsync(new WireCall { Path = path, Arguments = State("", new JsonObject()) });
            Assert.Equal(401, reply.Status);
            Assert.Equal(1100, reply.ErrorCode);
        }
    }

    [Fact]
    public async Task Documents_survive_a_restart_on_the_same_data_folder()
    {
        using var folder = new TempFolder();
        string version;
        int user;
        string session;
        // The first server must be gone before the second opens the same folder, so that the
        // second can only know what was stored there.
        await using (var f = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder.Path }))
        {
            (user, session) = SignIn(f);
            version = (await Call(f, UserStateModule.UpdatePath, session, State("", new JsonObject { ["k"] = "v" })))["state"]!["version"]!.GetValue<string>();
            PublicStates.Storage(f.Server.Database).Set(user, "team");
        }
        await using (var f = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder.Path }))
        {
            // The session id comes from the first run, so this load depends on sessions being kept
            // as well as documents.
            JsonNode loaded = await Call(f, UserStateModule.LoadPath, session);
            Assert.Equal(version, loaded["state"]!["version"]!.GetValue<string>());
            Assert.Equal("team", PublicStates.Storage(f.Server.Database).Get(user));
        }
    }
}

public class PublicUserStateTests
{
    /// <summary>
    /// The same test runs for the state and for the storage. The third path is the read path of the
    /// other kind, used to show that nothing leaks across.
    /// </summary>
    [Theory]
    [InlineData(UserStateModule.PublicStateGetPath, UserStateModule.PublicStateUpdatePath, UserStateModule.PublicStorageGetPath)]
    [InlineData(UserStateModule.PublicStorageGetPath, UserStateModule.PublicStorageUpdatePath, UserStateModule.PublicStateGetPath)]
    public async Task A_user_writes_their_own_text_and_anyone_reads_it_in_the_order_asked(string getPath, string updatePath, string otherGetPath)
    {
        await using var f = await StandInFixture.StartAsync();
        int a = f.Server.Database.NextId("user"), b = f.Server.Database.NextId("user");
        string sa = f.Server.Sessions.Create(a), sb = f.Server.Sessions.Create(b);
        // Mixes an SQL fragment, JSON quotes and a non-ASCII letter. It has to come back exactly
        // as written, and the table must still be there afterwards.
        const string tricky = "'); DROP TABLE public_user_states; -- \"Ente\" ü";

        // The first user writes twice, so the read below has to show "team a" and no longer
        // "first".
        foreach ((string session, string text) in new[] { (sa, "first"), (sb, tricky), (sa, "team a") })
        {
            WireReply written = await f.Client.SendAsync(new WireCall { Path = updatePath, SessionId = session, Arguments = new JsonObject { ["state"] = text } });
            Assert.Equal(200, written.Status);
            Assert.Equal("{}", written.Body);
        }

        // no sign-in needed to read; an unknown id is left out, a repeated one given again
        WireReply read = await f.Client.SendAsync(new WireCall { Path = getPath, Arguments = new JsonObject { ["users"] = new JsonArray(b, 999, a, b) } });
        // The order b, 999, a, b comes back as b, a, b. Expected and actual text both go through
        // ToJsonString, so the tricky text is escaped in the same way on either side.
        Assert.Equal(
            $$"""{"states":[{"id":{{b}},"state":{{JsonValue.Create(tricky).ToJsonString()}}},{"id":{{a}},"state":"team a"},{"id":{{b}},"state":{{JsonValue.Create(tricky).ToJsonString()}}}]}""",
            read.Json!.ToJsonString());

        // the state and the storage are separate
        WireReply other = await f.Client.SendAsync(new WireCall { Path = otherGetPath, Arguments = new JsonObject { ["users"] = new JsonArray(a, b) } });
        Assert.Equal("""{"states":[]}""", other.Json!.ToJsonString());

        // An empty list is a valid question with an empty answer, unlike a missing list, which is
        // refused.
        WireReply none = await f.Client.SendAsync(new WireCall { Path = getPath, Arguments = new JsonObject { ["users"] = new JsonArray() } });
        Assert.Equal("""{"states":[]}""", none.Json!.ToJsonString());
    }

    /// <summary>
    /// Covers a missing list, a value that is not a list, and lists holding a text, a fraction or a
    /// null. The text "5" is not converted to a number.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"users":5}""")]
    [InlineData("""{"users":["5"]}""")]
    [InlineData("""{"users":[1.5]}""")]
    [InlineData("""{"users":[null]}""")]
    public async Task A_read_without_a_list_of_whole_ids_is_refused(string arguments)
    {
        await using var f = await StandInFixture.StartAsync();
        foreach (string path in new[] { UserStateModule.PublicStateGetPath, UserStateModule.PublicStorageGetPath })
        {
            WireReply reply = await f.Client.SendAsync(new WireCall { Path = path, Arguments = (JsonObject)JsonNode.Parse(arguments)! });
            Assert.Equal(1000, reply.ErrorCode);
        }
    }

    /// <summary>
    /// A JSON null counts as no text and does not clear what is stored.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"state":7}""")]
    [InlineData("""{"state":null}""")]
    public async Task An_update_without_a_text_is_refused_and_keeps_the_old_text(string arguments)
    {
        await using var f = await StandInFixture.StartAsync();
        int user = f.Server.Database.NextId("user");
        string session = f.Server.Sessions.Create(user);
        // The old text is stored directly, so the only update request in this test is the one that
        // must be refused.
        PublicStates.States(f.Server.Database).Set(user, "kept");
        WireReply reply = await f.Client.SendAsync(new WireCall { Path = UserStateModule.PublicStateUpdatePath, SessionId = session, Arguments = (JsonObject)JsonNode.Parse(arguments)! });
        Assert.Equal(1000, reply.ErrorCode);
        Assert.Equal("kept", PublicStates.States(f.Server.Database).Get(user));
    }
}
