/*
 * Exercises the inbox over the wire, with calls to InboxModule in its versions 3, 1.1 and 1.0, and
 * checks what they leave behind through an InboxStore opened on the same database. Most tests
 * start a fixture, sign in one or two players, put messages straight into the store and then call
 * as one of those players. Expiry is driven by a settable Clock passed in the server's options,
 * which a test moves forward to make a message expire. The seed test has no fixture: it starts
 * servers one after another on one data folder, so that each finds what the last one kept.
 */
using System.Text.Json.Nodes;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests.Modules;

public sealed class InboxModuleTests : IDisposable
{
    private const string V3Get = InboxModule.V3 + "get";
    private const string V11Get = InboxModule.V1_1 + "get";
    private const string V3SetRead = InboxModule.V3 + "set_read/user";
    private const string V3Update = InboxModule.V3 + "update";
    private const string V11Send = InboxModule.V1_1 + "send_message/user";

    /// <summary>
    /// The moment the settable clock begins at; expected times are worked out from it, so they
    /// don't depend on when the tests run.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly string m_folder = Directory.CreateTempSubdirectory("standin-inbox-").FullName;

    /// <summary>
    /// There is no catch here, so a file still held open in the folder can fail the test. Servers
    /// must be disposed before this runs, which the await using declarations in the tests see to.
    /// </summary>
    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Handed to the server as its time source. The server asks it again as calls come in, so
    /// setting Now in the middle of a test takes effect on the next call.
    /// </summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = Start;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The account id addresses messages to the player, and the session is what their calls are
    /// made with.
    /// </summary>
    private sealed record Player(int Id, string Session);

    /// <summary>
    /// Makes a new account and signs in with the token it was given, so two calls in one test give
    /// two separate players.
    /// </summary>
    private static async Task<Player> SignedIn(StandInFixture f)
    {
        (JsonObject user, string token) = await f.Client.CreateGuid();
        return new Player(user.Id(), (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>());
    }

    /// <summary>
    /// A null player sends the call without a session, and null arguments are sent as an empty
    /// object.
    /// </summary>
    private static Task<WireReply> Call(StandInFixture f, string path, Player? player, JsonObject? arguments = null) =>
        f.Client.Call(path, arguments ?? [], player?.Session);

    /// <summary>
    /// Asserts success before the cast, so a refused call shows up as its error code and not as a
    /// failed cast.
    /// </summary>
    private static async Task<JsonObject> Inbox(StandInFixture f, string path, Player player)
    {
        WireReply reply = await Call(f, path, player);
        Assert.Equal(0, reply.ErrorCode);
        return (JsonObject)reply.Json!;
    }

    /// <summary>
    /// Keeps the order of the list, so comparisons against it also check the order the server
    /// answers in.
    /// </summary>
    private static string[] Guids(JsonNode? list) => [.. ((JsonArray)list!).Select(m => m!["guid"]!.GetValue<string>())];

    private static long Unix(DateTimeOffset time) => time.ToUnixTimeSeconds();

    /// <summary>
    /// The get, set_read, update and send paths of the three versions; a new inbox path should be
    /// added here so that its sign-in check is covered.
    /// </summary>
    public static TheoryData<string> Paths => new()
    {
        V3Get, V3SetRead, V3Update, InboxModule.V3 + "set_read/alliance", V11Get, InboxModule.V1_1 + "set_read/user", InboxModule.V1_1 + "set_read/alliance",
        V11Send, InboxModule.V1GetPath, InboxModule.V1SetReadPath, InboxModule.V1SendPath,
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Every_inbox_call_needs_a_signed_in_player(string path)
    {
        await using var f = await StandInFixture.StartAsync();
        // The same arguments go to each path, though update wants message_id and sending is off by
        // default. The answer must still be 1100, so the session is checked before the arguments
        // and before the sending switch.
        Assert.Equal(1100, (await Call(f, path, null, new JsonObject { ["id"] = 1 })).ErrorCode);
    }

    [Fact]
    public async Task A_player_sees_the_messages_to_everyone_and_their_own_until_they_expire()
    {
        var clock = new Clock();
        await using var f = await StandInFixture.StartAsync(new StandInOptions { Clock = clock });
        Player me = await SignedIn(f);
        Player other = await SignedIn(f);
        var store = new InboxStore(f.Server.Database);
        // Addressed to the other player: it must show in their list and stay out of mine.
        store.Put(new InboxMessage { Guid = "theirs", UserId = other.Id, Type = 1 });
        // Without a UserId the message goes to everyone and is listed under app. It starts at
        // exactly the current time, which already makes it visible, and expires 60 seconds later.
        InboxMessageRow app = store.Put(new InboxMessage
        {
            Guid = "sale", Type = 10, Starts = Unix(Start), Expires = Unix(Start) + 60, EventId = 3,
            Data = new JsonObject { ["sku"] = "egg" }, Payload = new JsonObject { ["guid"] = "p" },
            Localisation = [new JsonObject { ["en"] = "Sale" }],
        });
        InboxMessageRow mine = store.Put(new InboxMessage { Guid = "mine", UserId = me.Id, Type = 1 });
        // Expires at exactly the current time and must not be listed, so a message is gone from
        // the second its expiry names.
        store.Put(new InboxMessage { Guid = "old", Type = 1, Expires = Unix(Start) });

        JsonObject inbox = await Inbox(f, V3Get, me);
        Assert.Equal(["sale"], Guids(inbox["app"]));
        Assert.Equal(["mine"], Guids(inbox["user"]));
        Assert.Empty((JsonArray)inbox["alliance"]!);
        // Compared as text, so the member names and their order are part of the check, as is the
        // unread entry given for a message no one has marked.
        Assert.Equal($$"""{"guid":"sale","id":{{app.Id}},"type":10,"expires":{{Unix(Start) + 60}},"starts":{{Unix(Start)}},"event_id":3,"data":{"sku":"egg"},"payload":{"guid":"p"},"localisation":[{"en":"Sale"}],"message_meta":[{"read":false}]}""",
            inbox["app"]![0]!.ToJsonString());
        // A message to one player also carries user_message_id, an id apart from id. Members that
        // were not set, such as expires and data, are left out instead of sent as null.
        Assert.Equal($$"""{"guid":"mine","id":{{mine.Id}},"type":1,"user_message_id":{{mine.UserMessageId}},"message_meta":[{"read":false}]}""", inbox["user"]![0]!.ToJsonString());
        // Version 1.1 must answer with the same text as version 3.
        Assert.Equal(inbox.ToJsonString(), (await Inbox(f, V11Get, me)).ToJsonString());
        Assert.Equal(["sale", "theirs"], [.. Guids((await Inbox(f, V3Get, other))["app"]), .. Guids((await Inbox(f, V3Get, other))["user"])]);

        // version 1.0 lists both kinds in one list with its own member names
        JsonObject v1 = await Inbox(f, InboxModule.V1GetPath, me);
        // In this form msg_id holds the user message id and is missing for the message to
        // everyone; id, starts, event_id and localisation are not sent.
        Assert.Equal("""{"messages":[{"guid":"sale","type":10,"read":false,"expires":""" + (Unix(Start) + 60)
                     + ""","data":{"sku":"egg"},"payload":{"guid":"p"}},{"guid":"mine","type":1,"read":false,"msg_id":""" + mine.UserMessageId + "}]}",
            v1.ToJsonString());

        // Reaches the sale's expiry to the second: a minute ago it was listed, now the app list is
        // empty.
        clock.Now = Start.AddSeconds(60);
        Assert.Empty((JsonArray)(await Inbox(f, V3Get, me))["app"]!);
        // An argument with a value the call does not accept is refused even though the player is
        // signed in.
        Assert.Equal(1000, (await Call(f, V3Get, me, new JsonObject { ["platform"] = 5 })).ErrorCode);
    }

    [Fact]
    public async Task Read_flags_and_metadata_are_kept_per_player_and_message()
    {
        await using var f = await StandInFixture.StartAsync();
        Player me = await SignedIn(f);
        Player other = await SignedIn(f);
        var store = new InboxStore(f.Server.Database);
        InboxMessageRow app = store.Put(new InboxMessage { Guid = "app", Type = 1 });
        InboxMessageRow mine = store.Put(new InboxMessage { Guid = "mine", UserId = me.Id, Type = 1 });

        // The flag and the metadata are set by separate calls. Each must leave the other alone,
        // which the combined mark below proves.
        Assert.Equal(0, (await Call(f, V3Update, me, new JsonObject { ["message_id"] = app.Id, ["read"] = true })).ErrorCode);
        Assert.Equal(0, (await Call(f, V3Update, me, new JsonObject { ["message_id"] = app.Id, ["json_data"] = new JsonObject { ["seen"] = true } })).ErrorCode);
        // The two calls name a message by different ids: set_read/user takes the user message id,
        // update takes the message id. Mixing them up would mark another message or none.
        Assert.Equal(0, (await Call(f, V3SetRead, me, new JsonObject { ["id"] = mine.UserMessageId })).ErrorCode);
        Assert.Equal(0, (await Call(f, V3Update, me, new JsonObject { ["message_id"] = mine.Id, ["json_data"] = new JsonObject { ["n"] = 1 } })).ErrorCode);

        JsonObject inbox = await Inbox(f, V3Get, me);
        Assert.Equal("""[{"read":true,"json_data":{"seen":true}}]""", inbox["app"]![0]!["message_meta"]!.ToJsonString());
        Assert.Equal("""[{"read":true,"json_data":{"n":1}}]""", inbox["user"]![0]!["message_meta"]!.ToJsonString());
        // The other player reads the same message to everyone and still finds it unread without
        // metadata, since a mark belongs to one player.
        Assert.Equal("""[{"read":false}]""", (await Inbox(f, V3Get, other))["app"]![0]!["message_meta"]!.ToJsonString());
        // The store finds a mark by player and message GUID, not by either number used in the
        // calls.
        Assert.Equal(new InboxMark(true, """{"seen":true}"""), store.MarkOf(me.Id, "app"));

        // a later metadata object replaces the earlier one and leaves the flag
        Assert.Equal(0, (await Call(f, V3Update, me, new JsonObject { ["message_id"] = app.Id, ["json_data"] = new JsonObject() })).ErrorCode);
        // An empty object clears the earlier seen member, so metadata is not merged; the read flag
        // set at the beginning survives.
        Assert.Equal(new InboxMark(true, "{}"), store.MarkOf(me.Id, "app"));
    }

    /// <summary>A mark the server refuses: what it names, and the code.</summary>
    public static TheoryData<string, string, int> Refusals => new()
    {
        { "set_read/user an app message", "app", 110002 },
        { "set_read/user another's message", "theirs", 110002 },
        { "set_read/user an expired message", "expired", 110002 },
        { "set_read/user an unknown id", "unknown", 110002 },
        { "set_read/user with a text id", "text", 1000 },
        { "set_read/alliance", "alliance", 110002 },
        { "set_read/alliance of 1.1", "alliance 1.1", 110002 },
        { "update another's message", "update theirs", 110002 },
        { "update an expired message", "update expired", 110002 },
        { "update the read flag of a user message", "update read mine", 110002 },
        { "update with nothing to change", "update nothing", 1000 },
        { "update json_data not an object", "update list", 1000 },
        { "update json_data too large", "update large", 1000 },
        { "update read not a flag", "update read text", 1000 },
        { "1.0 set_message_read another's message", "1.0 theirs", 110002 },
    };

    /// <summary>
    /// Each kind picks a path and arguments with one thing wrong. The refused updates of another's
    /// and of an expired message send a valid empty object, so the message itself must be the
    /// cause. The text id is a real id in quotes, refused for its type. The large metadata has a
    /// string of MaxJsonBytes characters, so the JSON around it takes it over the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_mark_of_a_message_the_player_cannot_see_or_of_the_wrong_shape_is_refused_and_changes_nothing(string what, string kind, int code)
    {
        var clock = new Clock();
        await using var f = await StandInFixture.StartAsync(new StandInOptions { Clock = clock });
        Player me = await SignedIn(f);
        Player other = await SignedIn(f);
        var store = new InboxStore(f.Server.Database);
        InboxMessageRow mine = store.Put(new InboxMessage { Guid = "mine", UserId = me.Id, Type = 1 });
        InboxMessageRow theirs = store.Put(new InboxMessage { Guid = "theirs", UserId = other.Id, Type = 1 });
        // The clock stands at Start, so this message of the player's own has expired from the
        // beginning.
        InboxMessageRow expired = store.Put(new InboxMessage { Guid = "expired", UserId = me.Id, Type = 1, Expires = Unix(Start) });
        // made last, so its id is no typed id of the others
        InboxMessageRow app = store.Put(new InboxMessage { Guid = "app", Type = 1 });
        (string path, JsonObject args) = kind switch
        {
            "app" => (V3SetRead, new JsonObject { ["id"] = app.Id }),
            "theirs" => (V3SetRead, new JsonObject { ["id"] = theirs.UserMessageId }),
            "expired" => (V3SetRead, new JsonObject { ["id"] = expired.UserMessageId }),
            "unknown" => (V3SetRead, new JsonObject { ["id"] = 99999 }),
            "text" => (V3SetRead, new JsonObject { ["id"] = mine.UserMessageId.ToString() }),
            "alliance" => (InboxModule.V3 + "set_read/alliance", new JsonObject { ["id"] = 1 }),
            "alliance 1.1" => (InboxModule.V1_1 + "set_read/alliance", new JsonObject { ["id"] = 1 }),
            "update theirs" => (V3Update, new JsonObject { ["message_id"] = theirs.Id, ["json_data"] = new JsonObject() }),
            "update expired" => (V3Update, new JsonObject { ["message_id"] = expired.Id, ["json_data"] = new JsonObject() }),
            "update read mine" => (V3Update, new JsonObject { ["message_id"] = mine.Id, ["read"] = true }),
            "update nothing" => (V3Update, new JsonObject { ["message_id"] = app.Id }),
            "update list" => (V3Update, new JsonObject { ["message_id"] = app.Id, ["json_data"] = new JsonArray() }),
            "update large" => (V3Update, new JsonObject { ["message_id"] = app.Id, ["json_data"] = new JsonObject { ["x"] = new string('x', InboxModule.MaxJsonBytes) } }),
            "update read text" => (V3Update, new JsonObject { ["message_id"] = app.Id, ["read"] = "true" }),
            "1.0 theirs" => (InboxModule.V1SetReadPath, new JsonObject { ["id"] = theirs.UserMessageId }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        // Written with Assert.True so that a failure shows the description of the case.
        Assert.True(code == (await Call(f, path, me, args)).ErrorCode, what);

        // Looks at both players and the four messages, so a mark set on the wrong message or for
        // the wrong player is caught too. An unmarked message reads as not read, with null
        // metadata.
        foreach (string guid in new[] { "app", "mine", "theirs", "expired" })
        {
            Assert.Equal(new InboxMark(false, null), store.MarkOf(me.Id, guid));
            Assert.Equal(new InboxMark(false, null), store.MarkOf(other.Id, guid));
        }
    }

    [Fact]
    public async Task Sending_is_refused_until_switched_on_and_then_stores_the_message_with_its_sender_expiry_and_push_request()
    {
        var clock = new Clock();
        await using var f = await StandInFixture.StartAsync(new StandInOptions { Clock = clock });
        Player me = await SignedIn(f);
        Player friend = await SignedIn(f);
        var store = new InboxStore(f.Server.Database);
        // Builds a send to the friend. The name of the expiry member is a parameter because
        // version 1.1 counts in minutes and 1.0 in days; a push request is added when one is
        // given.
        JsonObject Send(string expiryName, int expiry, JsonObject? push = null)
        {
            var args = new JsonObject { ["content"] = new JsonObject { ["gift"] = 1 }, ["type"] = 100, ["user_id"] = friend.Id, [expiryName] = expiry };
            if (push is not null)
                args["push_notification"] = push;
            return args;
        }

        // A new database has sending switched off. The arguments are well formed, so 110003 comes
        // from the switch alone, in both versions.
        Assert.Equal(110003, (await Call(f, V11Send, me, Send("expiry_mins", 30))).ErrorCode);
        Assert.Equal(110003, (await Call(f, InboxModule.V1SendPath, me, Send("expiry_days", 1))).ErrorCode);
        Assert.Empty((JsonArray)(await Inbox(f, V3Get, friend))["user"]!);

        // Set on the test's own store object and obeyed by the server, because the two share the
        // switch through the database.
        store.SendingAllowed = true;
        Assert.Equal(0, (await Call(f, V11Send, me, Send("expiry_mins", 30, new JsonObject { ["title"] = "Gift", ["message"] = "For you" }))).ErrorCode);
        Assert.Equal(0, (await Call(f, InboxModule.V1SendPath, me, Send("expiry_days", 2))).ErrorCode);

        JsonArray got = (JsonArray)(await Inbox(f, V3Get, friend))["user"]!;
        // 30 minutes are 1800 seconds and 2 days are 172800, both counted from the clock's time at
        // sending. The messages are listed in the order they were sent.
        Assert.Equal([Unix(Start) + 30 * 60, Unix(Start) + 2 * 86400], got.Select(m => m!["expires"]!.GetValue<long>()));
        Assert.All(got, m => Assert.Equal(("""{"gift":1}""", 100), (m!["data"]!.ToJsonString(), m["type"]!.GetValue<int>())));
        // The sender is not part of the listed message as checked above, so it is read from the
        // stored row, found by the GUID the server gave it.
        InboxMessageRow first = store.Find(got[0]!["guid"]!.GetValue<string>())!;
        Assert.Equal((friend.Id, me.Id), (first.UserId, first.SenderId));
        // Two messages were sent but one asked for a push, so one request is kept. Its last value
        // is null because the caller gave just a title and a message.
        Assert.Equal([new InboxPushRequest(first.Guid, friend.Id, me.Id, "Gift", "For you", null)], store.PushRequests());
        // The sender gets no copy in their own inbox.
        Assert.Empty((JsonArray)(await Inbox(f, V3Get, me))["user"]!);

        // 30 minutes on, the first message has expired
        clock.Now = Start.AddMinutes(30);
        // What remains is the message sent with two days to live.
        Assert.Single((JsonArray)(await Inbox(f, V3Get, friend))["user"]!);
    }

    /// <summary>
    /// Each change is laid over a valid send, and a null in it removes that member. The player id
    /// 4294967297 is 2^32 + 1, which would turn into 1 if cut to 32 bits and could then reach a
    /// real player; it must count as unknown instead. The type 3000000000 is above the largest int,
    /// 2147483647. The long title is one character over the limit.
    /// </summary>
    public static TheoryData<string, string, int> BadSends => new()
    {
        { "unknown player", """{"user_id":999}""", 110001 },
        { "player id beyond 32 bits", """{"user_id":4294967297}""", 110001 },
        { "no content", """{"content":null}""", 1000 },
        { "content a list", """{"content":[1]}""", 1000 },
        { "type a text", """{"type":"100"}""", 1000 },
        { "type beyond 32 bits", """{"type":3000000000}""", 1000 },
        { "no expiry", """{"expiry_mins":null}""", 1000 },
        { "expiry 0", """{"expiry_mins":0}""", 1000 },
        { "push without message", """{"push_notification":{"title":"t"}}""", 1000 },
        { "push title too long", "{\"push_notification\":{\"title\":\"" + new string('T', InboxModule.MaxPushTitleLength + 1) + "\",\"message\":\"m\"}}", 1000 },
        { "push link not a text", """{"push_notification":{"title":"t","message":"m","deeplink":5}}""", 1000 },
        { "push with a control character", """{"push_notification":{"title":"t\u0007","message":"m"}}""", 1000 },
    };

    [Theory]
    [MemberData(nameof(BadSends))]
    public async Task A_send_of_the_wrong_shape_or_to_nobody_is_refused_and_stores_nothing(string what, string change, int code)
    {
        await using var f = await StandInFixture.StartAsync();
        Player me = await SignedIn(f);
        Player friend = await SignedIn(f);
        // Sending is switched on first, or each case would stop at the switch and not reach the
        // check it is about.
        var store = new InboxStore(f.Server.Database) { SendingAllowed = true };
        // Would be accepted as it stands, so the one change applied next is the reason for the
        // refusal.
        var args = new JsonObject { ["content"] = new JsonObject(), ["type"] = 1, ["user_id"] = friend.Id, ["expiry_mins"] = 5 };
        foreach ((string name, JsonNode? value) in (JsonObject)JsonNode.Parse(change)!)
        {
            // Removing the member tests its absence, not a null sent over the wire. Other values
            // are cloned because a JsonNode can have one parent, and adding a node that still
            // belongs to the parsed change would throw.
            if (value is null)
                args.Remove(name);
            else
                args[name] = value.DeepClone();
        }

        Assert.True(code == (await Call(f, V11Send, me, args)).ErrorCode, what);

        // This fixture has no settable clock, so the real time is used. A message stored by
        // mistake would have five minutes to live and would still be visible here.
        Assert.Empty(store.Visible(friend.Id, Unix(DateTimeOffset.UtcNow)));
        Assert.Empty(store.PushRequests());
    }

    [Fact]
    public async Task A_seed_adds_its_messages_and_a_changed_seed_replaces_them_in_place()
    {
        string seed = Path.Combine(m_folder, "seed");
        Directory.CreateDirectory(Path.Combine(seed, InboxModule.SeedFolderName));
        // Overwrites the seed file, so the second call below stands for an edited seed.
        void Write(string json) => File.WriteAllText(Path.Combine(seed, InboxModule.SeedFolderName, InboxModule.SeedFileName), json);
        var lines = new List<string>();
        // The first start has no seed folder: it serves to create a player whose id can then be
        // written into the seed. The shared data folder carries that player over to the later
        // starts.
        var options = new StandInOptions { DataDirectory = Path.Combine(m_folder, "data"), Log = lines.Add };
        int player;
        await using (StandInServer first = await StandInServer.StartAsync(options))
            player = first.Users.CreateGuidAccount().User.Id;

        Write($$"""
            {
              // a welcome for everyone and one for the first player
              "messages": [
                { "guid": "welcome", "type": 2, "data": { "gift": "egg" }, "localisation": [ { "en": "Welcome" } ], "starts": 100, "expires": 4000000000 },
                { "guid": "hello-you", "type": 1, "user": {{player}}, "event_id": 5 },
                { "guid": "to-nobody", "type": 1, "user": 9999 },
                { "type": 1 },
                { "guid": "bad-type", "type": "1" },
                { "guid": "bad-localisation", "type": 1, "localisation": [ "x" ] },
                7
              ]
            }
            """);
        // The same options object is reused, so the data folder stays and the next start reads the
        // seed as well.
        options.SeedDirectory = seed;
        InboxMessageRow welcome;
        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            var store = new InboxStore(server.Database);
            welcome = store.Find("welcome")!;
            // The messages are there as soon as the server has started, without any call to load
            // them, and their JSON is kept in compact form.
            Assert.Equal((2, """{"gift":"egg"}""", """[{"en":"Welcome"}]""", 100L, 4000000000L, null),
                (welcome.Type, welcome.DataJson, welcome.LocalisationJson, welcome.Starts, welcome.Expires, welcome.UserId));
            Assert.Equal((player, 5), (store.Find("hello-you")!.UserId, store.Find("hello-you")!.EventId));
            Assert.Null(store.Find("to-nobody"));
            Assert.Null(store.Find("bad-type"));
            // Put in by the test and not by a seed, to show below that seeding again leaves other
            // messages alone.
            store.Put(new InboxMessage { Guid = "by-hand", Type = 1 });
        }
        // The five are the unknown player, the entry without a GUID, the type given as text, the
        // localisation that is not a list of objects, and the bare 7. The two good entries beside
        // them are still stored.
        Assert.Equal(5, lines.Count(l => l.StartsWith("seed: an inbox message", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("to-nobody names the player 9999", StringComparison.Ordinal));

        // The new seed names one message and gives it no expiry or localisation.
        Write("""{ "messages": [ { "guid": "welcome", "type": 3, "data": { "gift": "two eggs" } } ] }""");
        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            var store = new InboxStore(server.Database);
            InboxMessageRow changed = store.Find("welcome")!;
            // The GUID ties the entry to the existing row, which keeps its id, so marks and
            // clients that refer to it stay valid. Its content is replaced as a whole: the old
            // expiry becomes null because the new entry has none.
            Assert.Equal((welcome.Id, 3, """{"gift":"two eggs"}""", (long?)null), (changed.Id, changed.Type, changed.DataJson, changed.Expires));
            // A message that has dropped out of the seed is not deleted.
            Assert.NotNull(store.Find("hello-you"));
            Assert.NotNull(store.Find("by-hand"));
        }
    }
}
