using System.Text.Json;
using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using OldInbox = Tarnwick.Nimbro.Services.Deprecated.V1_1.MessagingService;
using OldestInbox = Tarnwick.Nimbro.Services.Deprecated.V1.MessagingService;
using RecipientType = Tarnwick.Nimbro.Services.Message.MessageRecipientType;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>
/// A backend with the user service and the inbox services started as the connection manager
/// starts them, and players signed in by guid logins of the stand-in.
/// </summary>
internal sealed class Inbox
{
    /// <summary>
    /// Version 1.1 is started by default because the current service hands its sends to it; a test
    /// that leaves it out finds OldMessagingService null and a send throws. Version 1.0 is needed
    /// by one test and must be asked for.
    /// </summary>
    public Inbox(ServiceBackend backend, bool withVersion1_1 = true, bool withVersion1_0 = false)
    {
        B = backend;
        Users = backend.Start(new UserService());
        // The lookup is a delegate, so the manager asks for the user service when it needs it
        // instead of holding a copy from this moment.
        backend.Manager.UserServiceLookup = () => Users;
        if (withVersion1_1)
            Old = backend.Start(new OldInbox());
        if (withVersion1_0)
            Oldest = backend.Start(new OldestInbox());
        Current = backend.Start(new MessagingService());
    }

    public ServiceBackend B { get; }
    public UserService Users { get; }
    public MessagingService Current { get; }
    /// <summary>
    /// Null when the constructor was told not to start that version, so a test that uses it must
    /// have asked for it or left the default.
    /// </summary>
    public OldInbox? Old { get; }
    public OldestInbox? Oldest { get; }
    /// <summary>
    /// Each read makes a new store object over the server's one database. State lives in that
    /// database and not in the object: SendingAllowed set through one object holds for a send made
    /// later, so a test may keep one store or ask again.
    /// </summary>
    public InboxStore Store => new(B.Server.Database);

    /// <summary>Now on the stand-in's clock, in Unix seconds.</summary>
    public long Now => B.ServerClock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A new anonymous account; its id and guid token.</summary>
    public (int Id, string Token) NewPlayer()
    {
        // Creating an account does not change who is signed in: a test can make a second player in
        // the middle of a session and go on as the first. The returned token is what SignIn needs
        // to switch to the new account.
        UserService.UserOpCompleted created = B.Run(Users.CreateAnonymousUser);
        Assert.True(created.Success, created.ToString());
        return ((int)created.User!.NimbroID, created.User.PrimaryAuthService!.Token!);
    }

    /// <summary>Signs in with the guid token and lets the friends refresh a login starts finish.</summary>
    public void SignIn(string token)
    {
        UserService.UserOpCompleted login = B.Run(() => Users.Login(User.GuidAuthType, token));
        Assert.True(login.Success, login.ToString());
        // Waits until no request is in flight. Otherwise a late call started by the login could
        // arrive between two readings of the request count and upset tests that compare that count
        // before and after a mark.
        B.Host.RunUntil(() => B.Manager.InflightRequests.Count == 0);
    }

    /// <summary>A new player, signed in.</summary>
    public int SignInNew()
    {
        (int id, string token) = NewPlayer();
        // NewPlayer has only created the account, so the login has to follow before the services
        // act for it.
        SignIn(token);
        return id;
    }

    /// <summary>
    /// Passes no callback; tests that check what the callback reports call RefreshMessages
    /// themselves.
    /// </summary>
    public bool Refresh(string? platform = null) => B.Run(() => Current.RefreshMessages(null, platform));

    public bool Run(Func<Task<bool>> call) => B.Run(call);

    /// <summary>The message of the last call of a path without the envelope's own members, as (name, raw JSON).</summary>
    public IReadOnlyList<(string, string)> Arguments(string path) =>
        B.Messages(path)[^1].EnumerateObject().Where(p => p.Name is not ("session_id" or "app_version" or "nonce"))
            .Select(p => (p.Name, p.Value.GetRawText())).ToArray();

    /// <summary>A reply the stand-in gives the next call of the path in place of its own.</summary>
    public void NextReply(string path, string body) =>
        B.Server.Faults.Set(path, StandInFault.Reply(200, "application/json", body) with { Times = 1 });
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so these tests do not
/// overlap with others of the same collection.
/// </summary>
[Collection(nameof(BackendCollection))]
public class InboxTests
{
    private const string GetPath = InboxModule.V3 + "get";
    private const string UpdatePath = InboxModule.V3 + "update";
    private const string SetReadPath = InboxModule.V3 + "set_read/user";
    private const string OldGetPath = InboxModule.V1_1 + "get";
    /// <summary>
    /// Sends made through the current service arrive here too, so tests of both look at this path
    /// for the call.
    /// </summary>
    private const string OldSendPath = InboxModule.V1_1 + "send_message/user";

    private static IEnumerable<string> Guids(IEnumerable<Message> messages) => messages.Select(m => m.GUID);

    /// <summary>
    /// Written without line breaks or indentation, so a parsed tree can be compared with a one-line
    /// literal; the members must then come in the same order as in the literal.
    /// </summary>
    private static string Compact(object? value) => JSON.Serialise(value, applyFormatting: false);

    /// <summary>
    /// Stores five messages of which three may come back: "gone" expired one second ago and
    /// "for-other" belongs to another player. "for-me" is put before "news" but is listed after it,
    /// since AllMessages holds the app messages first and then the user messages.
    /// </summary>
    [Fact]
    public async Task A_refresh_lists_the_app_and_user_messages_the_player_sees_in_order_with_their_recipients()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        int other = inbox.NewPlayer().Id;
        int me = inbox.SignInNew();
        InboxStore store = inbox.Store;
        long now = inbox.Now;
        // The seven members are those PayloadDescription is built from; the check further down
        // compares them as one value, so a member that is lost or swapped shows up there.
        var payload = new JsonObject
        {
            ["guid"] = "p-1", ["id"] = 4, ["url"] = "https://cdn.tarnwick.example/egg.bundle", ["hash"] = "ab12", ["alias"] = "Egg", ["crc"] = 77, ["version"] = 2,
        };
        store.Put(new InboxMessage
        {
            Guid = "welcome", Type = MessageTypes.MessageTypePopup, Starts = now - 60, Expires = now + 3600, EventId = 12,
            Data = new JsonObject { ["gift"] = "golden-egg" }, Payload = payload,
            Localisation = [new JsonObject { ["lang"] = "en", ["title"] = "Welcome" }],
        });
        store.Put(new InboxMessage { Guid = "gone", Type = 1, Expires = now - 1 });
        store.Put(new InboxMessage { Guid = "for-other", UserId = other, Type = 1 });
        store.Put(new InboxMessage { Guid = "for-me", UserId = me, Type = MessageTypes.MessageTypeCustom });
        store.Put(new InboxMessage { Guid = "news", Type = MessageTypes.MessageTypeInbox, Expires = now + 7200 });
        // Both list objects are taken before the first refresh, so that the Assert.Same checks can
        // tell a list refilled in place from one replaced. Code that holds on to a list relies on
        // the first.
        List<Message> appList = inbox.Current.AppMessages;
        List<Message> allList = inbox.Current.AllMessages;
        bool? reported = null;

        // The outcome is given twice, as the task's result and through the callback, and both are
        // checked.
        Assert.True(b.Run(() => inbox.Current.RefreshMessages(ok => reported = ok, "desktop")));

        Assert.True(reported);
        Assert.Equal(["welcome", "news"], Guids(inbox.Current.AppMessages));
        Assert.Equal(["for-me"], Guids(inbox.Current.UserMessages));
        Assert.Empty(inbox.Current.AllianceMessages);
        Assert.Equal(["welcome", "news", "for-me"], Guids(inbox.Current.AllMessages));
        // the list objects stay the same across refreshes
        Assert.Same(appList, inbox.Current.AppMessages);
        Assert.Same(allList, inbox.Current.AllMessages);
        // An app message is addressed to nobody in particular, which shows as recipient id 0.
        Assert.All(inbox.Current.AppMessages, m => Assert.Equal((RecipientType.App, 0L), (m.RecipientType, m.RecipientID)));

        Message welcome = inbox.Current.AppMessages[0];
        InboxMessageRow welcomeRow = store.Find("welcome")!;
        // For an app message the typed id equals the message id, as there is no separate user or
        // alliance id. The event id 12 given to the store is what makes LinkedToEvent true.
        Assert.Equal((welcomeRow.Id, (long)welcomeRow.Id, MessageTypes.MessageTypePopup, 12, true),
            (welcome.TypedMessageID, welcome.MessageID, welcome.Type, welcome.EventID, welcome.LinkedToEvent));
        // DateTime equality ignores the Kind, so the Kind is compared on its own. The value is the
        // UTC time of the timestamp, yet it is marked Unspecified; a caller that converts it to
        // local time must know that it is UTC.
        Assert.Equal((now + 3600, DateTimeOffset.FromUnixTimeSeconds(now + 3600).DateTime, DateTimeKind.Unspecified),
            (welcome.ExpiryTime, welcome.ExpireAt, welcome.ExpireAt.Kind));
        Assert.Equal((now - 60, DateTimeOffset.FromUnixTimeSeconds(now - 60).DateTime), (welcome.StartingTime, welcome.StartAt));
        Assert.Equal("{\"gift\":\"golden-egg\"}", Compact(welcome.Data));
        Assert.Equal(new PayloadDescription("p-1", 4, "https://cdn.tarnwick.example/egg.bundle", "ab12", "Egg", 77, 2), welcome.PayloadDescription);
        Assert.Equal("[{\"lang\":\"en\",\"title\":\"Welcome\"}]", Compact(welcome.Localisation));
        Assert.False(welcome.IsRead);
        Assert.False(welcome.IsSeen);
        Assert.Empty(welcome.Meta);

        Message mine = inbox.Current.UserMessages[0];
        InboxMessageRow mineRow = store.Find("for-me")!;
        Assert.True(mine.IsUserMessage);
        // A user message carries two ids: that of the message and that of its delivery to the
        // player. The second becomes the typed id, which is the one a read mark sends.
        Assert.Equal((me, (long)mineRow.Id, mineRow.UserMessageId!.Value), (mine.RecipientID, mine.MessageID, mine.TypedMessageID));
        // Guards the checks around it: if the two ids happened to be equal, a reader that mixed
        // them up would pass unnoticed.
        Assert.NotEqual(mine.MessageID, mine.TypedMessageID);
        Assert.Equal(mine.TypedMessageID, mine.UserMessageID);
        // Without a start the date stays at the default, 0001-01-01, and not at 1970-01-01. So
        // StartAt tells an absent start from a start of 0, while StartingTime is 0 in both cases.
        Assert.Equal((0L, default(DateTime)), (mine.StartingTime, mine.StartAt));

        // the platform goes only when given; a message past its expiry on the server's clock is no longer listed
        Assert.Equal([("platform", "\"desktop\"")], inbox.Arguments(GetPath));
        // 4000 seconds on is past the expiry of "welcome" at 3600 and before that of "news" at
        // 7200, so one of the two app messages drops out. "for-me" was stored without an expiry
        // and stays.
        b.ServerClock.Now = () => DateTimeOffset.FromUnixTimeSeconds(now + 4000);
        Assert.True(inbox.Refresh());
        Assert.Empty(inbox.Arguments(GetPath));
        Assert.Equal(["news", "for-me"], Guids(inbox.Current.AllMessages));
        Assert.NotSame(welcome, inbox.Current.AppMessages[0]);
        b.Host.AssertNoErrors();
    }

    /// <summary>One element of the "user" (or "alliance") list and what the reader makes of it.</summary>
    public static TheoryData<string, string, string> Elements => new()
    {
        { "user", """{"guid":"g","type":1}""", "-1/-1 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"id":7,"user_message_id":70}""", "7/70 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"id":7,"alliance_message_id":70}""", "7/7 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"message_meta":[{"read":true,"json_data":{"seen":true}}]}""", "-1/-1 read=True seen=True starts=0@0001-01-01T00:00:00 loc=[] meta={\"seen\":true}" },
        { "user", """{"guid":"g","type":1,"message_meta":{"read":true}}""", "-1/-1 read=True seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"message_meta":{"read":"yes","json_data":{"seen":"yes"}}}""", "-1/-1 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={\"seen\":\"yes\"}" },
        { "user", """{"guid":"g","type":1,"message_meta":[]}""", "-1/-1 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"message_meta":[5,{"read":true}]}""", "-1/-1 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"read":true}""", "-1/-1 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"localisation":null}""", "-1/-1 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"localisation":[{"en":"Hi","n":5},{}]}""", "-1/-1 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[{\"en\":\"Hi\",\"n\":null},{}] meta={}" },
        { "user", """{"guid":"g","type":1,"starts":0}""", "-1/-1 read=False seen=False starts=0@1970-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"starts":null}""", "-1/-1 read=False seen=False starts=0@1970-01-01T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"starts":"86400"}""", "-1/-1 read=False seen=False starts=86400@1970-01-02T00:00:00 loc=[] meta={}" },
        { "user", """{"guid":"g","type":1,"starts":86400.6}""", "-1/-1 read=False seen=False starts=86401@1970-01-02T00:00:01 loc=[] meta={}" },
        { "alliance", """{"guid":"g","type":1,"id":7,"user_message_id":70,"alliance_message_id":9,"alliance_id":55}""", "7/9 read=False seen=False starts=0@0001-01-01T00:00:00 loc=[] meta={} to=55" },
    };

    /// <summary>
    /// Each row sends one element and compares a one-line summary of the message read from it. The
    /// typed id comes from the member that belongs to the list, then from "id", then is -1: with id
    /// 7, a user element with user_message_id 70 gives 7/70, one with only alliance_message_id 70
    /// gives 7/7, and one with no ids gives -1/-1. Flags count only as real booleans inside
    /// message_meta, where a list is read by its first item alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Elements))]
    public async Task An_element_is_read_by_the_rules_of_the_reader(string list, string element, string expected)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        int me = inbox.SignInNew();
        // The body names the tested list twice, first empty and then with the element. The reader
        // lets the later member win, which is what allows one template to serve both lists while
        // the two others are still present, as a refresh requires.
        inbox.NextReply(GetPath, "{\"app\":[],\"user\":[],\"alliance\":[]," + "\"" + list + "\":[" + element + "]}");

        Assert.True(inbox.Refresh());

        // Looks in AllMessages since the row decides whether the element lands among the user or
        // the alliance messages.
        Message m = Assert.Single(inbox.Current.AllMessages);
        // The invariant culture keeps the text the same on machines with other number and date
        // settings. Starts are rounded to whole seconds before they become a date: 86400.6 reads
        // as 86401, which is 1970-01-02T00:00:01.
        string seen = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{m.MessageID}/{m.TypedMessageID} read={m.IsRead} seen={m.IsSeen} starts={m.StartingTime}@{m.StartAt:s} loc={Compact(m.Localisation)} meta={Compact(m.Meta)}");
        // The alliance id is part of the row and can stand in its expected text. The player's id
        // is known only once the account exists, so for a user element it is compared here
        // instead.
        if (list == "alliance")
            seen += " to=" + m.RecipientID;
        else
            Assert.Equal(me, m.RecipientID);
        Assert.Equal(expected, seen);
        // Odd but readable elements, such as a "read" that is text or a null "localisation", fall
        // back to defaults without a warning.
        Assert.Empty(b.Lines(LogLevel.Warning));
    }

    /// <summary>A bad element, and the reader's own warning (none for an element that is not an object).</summary>
    public static TheoryData<string, string?> BadElements => new()
    {
        { """{"type":1}""", "GUID or type not given." },
        { """{"guid":"bad"}""", "GUID or type not given." },
        { """{"guid":"bad","type":"1"}""", "GUID or type not given." },
        { """{"guid":5,"type":1}""", "GUID or type not given." },
        { """{"guid":"bad","type":1,"localisation":{"en":"x"}}""", "\"localisation\" is not a list of objects." },
        { """{"guid":"bad","type":1,"localisation":[{"en":"x"},"y"]}""", "\"localisation\" is not a list of objects." },
        { """{"guid":"bad","type":1,"starts":"soon"}""", "\"starts\" is not a whole number of seconds: soon" },
        { """{"guid":"bad","type":1,"starts":true}""", "\"starts\" is not a whole number of seconds: true" },
        { """{"guid":"bad","type":1,"id":3000000000}""", "\"id\" is beyond its range: 3000000000" },
        { """{"guid":"bad","type":1,"user_message_id":1e12}""", "\"user_message_id\" is beyond its range" },
        { """{"guid":"bad","type":1e40}""", "\"type\" is beyond its range" },
        { "5", null },
        { "null", null },
    };

    /// <summary>
    /// One bad element must cost only itself. It goes between two good ones, so the check shows
    /// that reading continues after it and that the order of its neighbours holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadElements))]
    public async Task A_bad_element_is_dropped_with_its_warnings_and_its_neighbours_stay(string element, string? readerWarning)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        inbox.SignInNew();
        // The element is pasted in as raw text, which lets a row hold a bare 5 or null as well as
        // an object.
        inbox.NextReply(GetPath, """{"app":[{"guid":"a","type":1}],"user":[{"guid":"before","type":1},""" + element
                                 + """,{"guid":"after","type":1}],"alliance":[]}""");

        Assert.True(inbox.Refresh());

        Assert.Equal(["before", "after"], Guids(inbox.Current.UserMessages));
        Assert.Equal(["a", "before", "after"], Guids(inbox.Current.AllMessages));
        IReadOnlyList<string> warnings = b.Lines(LogLevel.Warning);
        // The warning quotes the element as the serialiser writes it, not as the row spells it, so
        // the expected text takes the same way through parser and serialiser. The brackets give
        // the parser a list to return, also for bare values: 5 becomes [5], and its first item is
        // written back as 5.
        string parse = "Can't parse message. Data: " + Compact(((List<object?>)JSON.Deserialise("[" + element + "]")!)[0]);
        if (readerWarning is null)
        {
            // An element that is not an object has no members to complain about, so the line with
            // its data is the only warning.
            Assert.Equal([parse], warnings);
        }
        else
        {
            // The reader's reason comes first and the line with the dropped element second; the
            // order is checked by index.
            Assert.Equal(2, warnings.Count);
            Assert.Contains(readerWarning, warnings[0], StringComparison.Ordinal);
            Assert.Equal(parse, warnings[1]);
        }
        b.Host.AssertNoErrors();
    }

    /// <summary>
    /// The last value is the success the refresh reports. It is false when the call itself fails,
    /// and true when a reply arrived that holds no JSON object: an answer with status 200 and plain
    /// text counts as a success that brought nothing. The lists stay in both cases, so true does
    /// not mean that they are fresh.
    /// </summary>
    public static TheoryData<string, StandInFault, bool> FailedRefreshes => new()
    {
        { "error code", StandInFault.Error(1000), false },
        { "refused", StandInFault.Refuse(), false },
        { "time-out", StandInFault.Hang(), false },
        { "HTML 500", StandInFault.Html500(), false },
        { "closed", StandInFault.CloseConnection(), false },
        { "not JSON", StandInFault.Reply(200, "text/plain", "Service unavailable"), true },
        { "not an object", StandInFault.NotAnObject("""[{"guid":"new","type":1}]"""), true },
    };

    [Theory]
    [MemberData(nameof(FailedRefreshes))]
    public async Task A_failed_or_non_JSON_refresh_keeps_the_lists_and_reports_its_success(string name, StandInFault fault, bool success)
    {
        // The short timeout is for the row whose call never gets an answer, which ends only when
        // the client gives up.
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        var inbox = new Inbox(b);
        int me = inbox.SignInNew();
        inbox.Store.Put(new InboxMessage { Guid = "app-1", Type = 1 });
        inbox.Store.Put(new InboxMessage { Guid = "mine-1", UserId = me, Type = 1 });
        Assert.True(inbox.Refresh());
        // A copy is needed because AllMessages is the same list object across refreshes; held by
        // reference it would be compared with itself and could never differ.
        Message[] before = [.. inbox.Current.AllMessages];
        b.Server.Faults.Set(GetPath, fault);
        bool? reported = null;

        Assert.Equal(success, b.Run(() => inbox.Current.RefreshMessages(ok => reported = ok)));

        Assert.Equal(success, reported);
        Assert.Equal(before, inbox.Current.AllMessages);
        // The one app message comes first in AllMessages and the one user message after it, so the
        // copy splits at index 1.
        Assert.Equal(before[..1], inbox.Current.AppMessages);
        Assert.Equal(before[1..], inbox.Current.UserMessages);
        // The name serves to tell the rows apart in the test output and has no part in what is
        // tested.
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// Bodies that are JSON objects but lack one of the three lists: "alliance" is absent, "user"
    /// is an object, "app" is absent, "app" is null. The first two also carry a good new app
    /// message, which must not appear: a reply is taken as a whole or not at all.
    /// </summary>
    public static TheoryData<string> RepliesMissingAList => new()
    {
        """{"app":[{"guid":"new","type":1}],"user":[{"guid":"new-mine","type":1}]}""",
        """{"app":[{"guid":"new","type":1}],"user":{"guid":"new-mine","type":1},"alliance":[]}""",
        """{"user":[],"alliance":[]}""",
        """{"app":null,"user":[],"alliance":[]}""",
    };

    /// <summary>
    /// Unlike a reply that is no object, which keeps the lists and reports success, an object
    /// without its lists is an error the caller must catch.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepliesMissingAList))]
    public async Task A_reply_missing_a_list_ends_with_an_error_and_changes_no_list(string body)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        int me = inbox.SignInNew();
        inbox.Store.Put(new InboxMessage { Guid = "app-1", Type = 1 });
        inbox.Store.Put(new InboxMessage { Guid = "mine-1", UserId = me, Type = 1 });
        Assert.True(inbox.Refresh());
        inbox.NextReply(GetPath, body);
        bool called = false;

        // The exception takes the place of the callback, which is not called with false either;
        // code that waits for the callback alone would hear nothing.
        Assert.Throws<UnexpectedReplyException>(() => b.Run(() => inbox.Current.RefreshMessages(_ => called = true)));

        Assert.False(called);
        Assert.Equal(["app-1"], Guids(inbox.Current.AppMessages));
        Assert.Equal(["mine-1"], Guids(inbox.Current.UserMessages));
        Assert.Equal(["app-1", "mine-1"], Guids(inbox.Current.AllMessages));
    }

    [Fact]
    public async Task Marks_reach_the_stand_in_and_show_on_the_next_refresh_also_after_it_restarts()
    {
        string folder = Directory.CreateTempSubdirectory("nimbro-inbox-").FullName;
        try
        {
            await MarksSurviveARestart(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task MarksSurviveARestart(string folder)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync(standInFolder: folder);
        var inbox = new Inbox(b);
        int me = inbox.SignInNew();
        InboxStore store = inbox.Store;
        // user messages to another player first, so the typed ids differ from the message ids
        int other = inbox.NewPlayer().Id;
        store.Put(new InboxMessage { Guid = "not-mine", UserId = other, Type = 1 });
        store.Put(new InboxMessage { Guid = "app-1", Type = 1 });
        store.Put(new InboxMessage { Guid = "app-2", Type = 1 });
        store.Put(new InboxMessage { Guid = "mine", UserId = me, Type = 1 });
        Assert.True(inbox.Refresh());
        (Message app1, Message app2, Message mine) = (inbox.Current.AppMessages[0], inbox.Current.AppMessages[1], inbox.Current.UserMessages[0]);

        // The two kinds take different paths: a user message goes to the set_read path with its
        // typed id, an app message to the update path with its message id and a read value.
        // Sending the one id in place of the other would mark a different message or none.
        Assert.True(inbox.Run(mine.MarkMessageRead));
        Assert.Equal([("id", mine.TypedMessageID.ToString(System.Globalization.CultureInfo.InvariantCulture))], inbox.Arguments(SetReadPath));
        Assert.True(inbox.Run(() => inbox.Current.MarkMessageRead(app1)));
        Assert.Equal([("message_id", app1.MessageID.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("read", "true")], inbox.Arguments(UpdatePath));
        // Both flags are set on the client as soon as the mark succeeds, with no refresh in
        // between.
        Assert.True((mine.IsRead, app1.IsRead) == (true, true));

        Assert.True(inbox.Run(app2.MarkMessageSeen));
        Assert.True(app2.IsSeen);
        // Seen has no member of its own in the call; it travels as a key of the metadata.
        Assert.Equal([("message_id", app2.MessageID.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("json_data", "{\"seen\":true}")],
            inbox.Arguments(UpdatePath));
        // Metadata is changed locally first and sent as a whole by UpdateMessageMeta. Two keys of
        // different types show that both come back unchanged after the restart.
        mine.Meta["opened"] = 3L;
        mine.Meta["note"] = "kept";
        Assert.True(inbox.Run(mine.UpdateMessageMeta));
        // Index 1 is the metadata, as the message id goes first.
        Assert.Equal("{\"opened\":3,\"note\":\"kept\"}", inbox.Arguments(UpdatePath)[1].Item2);
        // Seen and read are separate: marking app-2 as seen has left it unread.
        Assert.False(app2.IsRead);

        await b.RestartStandInAsync();
        Assert.True(inbox.Refresh());

        Message[] after = [.. inbox.Current.AllMessages];
        Assert.Equal(["app-1", "app-2", "mine"], Guids(after));
        // The pairs are read and seen, in list order: app-1 was only marked read, app-2 only seen,
        // and "mine" was read and given metadata without a "seen" key.
        Assert.Equal([(true, false), (false, true), (true, false)], after.Select(m => (m.IsRead, m.IsSeen)));
        Assert.Equal("{\"opened\":3,\"note\":\"kept\"}", Compact(after[2].Meta));
        b.Host.AssertNoErrors();
    }

    public static TheoryData<string, StandInFault> FailedMarks => new()
    {
        { "error code", StandInFault.Error(InboxModule.InvalidMarkRead) },
        { "refused", StandInFault.Refuse() },
        { "time-out", StandInFault.Hang() },
    };

    /// <summary>
    /// Tries six marks on three messages while both mark paths fail. The flags have to start in
    /// different states, two read and one unread, or a flag that was wrongly cleared could not be
    /// told from one never set.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedMarks))]
    public async Task A_failed_mark_gives_false_and_never_clears_a_read_flag(string name, StandInFault fault)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        var inbox = new Inbox(b);
        int me = inbox.SignInNew();
        InboxStore store = inbox.Store;
        InboxMessageRow readApp = store.Put(new InboxMessage { Guid = "read-app", Type = 1 });
        InboxMessageRow readMine = store.Put(new InboxMessage { Guid = "read-mine", UserId = me, Type = 1 });
        store.Put(new InboxMessage { Guid = "unread-mine", UserId = me, Type = 1 });
        // The marks are written straight into the store, so the refresh brings both messages as
        // read without a mark call that would need a working path.
        store.SetRead(me, readApp.Guid, true);
        store.SetRead(me, readMine.Guid, true);
        Assert.True(inbox.Refresh());
        (Message app, Message mine, Message unread) = (inbox.Current.AppMessages[0], inbox.Current.UserMessages[0], inbox.Current.UserMessages[1]);
        Assert.True(app.IsRead && mine.IsRead && !unread.IsRead);
        // These faults are set without a count, unlike those of NextReply, and hold for the six
        // calls below.
        b.Server.Faults.Set(SetReadPath, fault);
        b.Server.Faults.Set(UpdatePath, fault);

        Assert.False(inbox.Run(mine.MarkMessageRead));
        Assert.False(inbox.Run(unread.MarkMessageRead));
        Assert.False(inbox.Run(() => inbox.Current.MarkAppMessageRead(app)));
        Assert.False(inbox.Run(app.MarkMessageRead));
        Assert.False(inbox.Run(unread.MarkMessageSeen));
        Assert.False(inbox.Run(mine.UpdateMessageMeta));

        // The read flag changes only when the backend accepts the mark: "unread" is still false
        // after its failed call, and a failure does not take back the flag of a message already
        // read.
        Assert.Equal((true, true, false), (app.IsRead, mine.IsRead, unread.IsRead));
        // the seen flag stays set locally until the next refresh brings the backend's copy
        Assert.True(unread.IsSeen);
        b.Server.Faults.Clear(UpdatePath);
        Assert.True(inbox.Refresh());
        // Index 1 is "unread-mine", the second user message. The mark never reached the store, so
        // the refreshed copy is unseen again.
        Assert.False(inbox.Current.UserMessages[1].IsSeen);
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// Gets hold of a message as its owner, then signs in as someone else and marks it. The message
    /// object outlives the change of player, so the client still sends the call and it is the
    /// server that turns it down.
    /// </summary>
    [Fact]
    public async Task The_stand_in_refuses_marks_of_messages_the_player_cannot_see()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        (int other, string otherToken) = inbox.NewPlayer();
        (_, string myToken) = inbox.NewPlayer();
        inbox.Store.Put(new InboxMessage { Guid = "theirs", UserId = other, Type = 1 });
        inbox.SignIn(otherToken);
        Assert.True(inbox.Refresh());
        Message theirs = inbox.Current.UserMessages[0];

        inbox.SignIn(myToken);
        Assert.False(inbox.Run(theirs.MarkMessageRead));
        Assert.False(inbox.Run(theirs.MarkMessageSeen));
        Assert.False(theirs.IsRead);
        // The last request to the path is the refused one, and its error code shows that the
        // refusal came from the server's check and not from a lost call.
        Assert.Equal(InboxModule.InvalidMarkRead, b.Server.Requests.To(SetReadPath)[^1].ReplyErrorCode);
        // Read under the owner's id, to show that the refused call left the owner's mark alone as
        // well.
        Assert.False(inbox.Store.MarkOf(other, "theirs").Read);
    }

    /// <summary>Push title, text and link of a send, and the push object the call carries (none when it has none).</summary>
    public static TheoryData<string?, string?, string?, string?> PushTexts => new()
    {
        { null, null, null, null },
        { "A gift", "", "duckgame://inbox", null },
        { "", "Open your inbox", null, null },
        { "A gift", "Open your inbox", "", """{"title":"A gift","message":"Open your inbox"}""" },
        { "A gift", "Open your inbox", null, """{"title":"A gift","message":"Open your inbox"}""" },
        { "A gift", "Open your inbox", "duckgame://inbox", """{"title":"A gift","message":"Open your inbox","deeplink":"duckgame://inbox"}""" },
    };

    /// <summary>
    /// A push goes along only when title and text are both non-empty, and the link is added only
    /// when it is non-empty too. So "A gift" with an empty text and a link gives no push at all,
    /// while title and text with an empty link give a push without "deeplink".
    /// </summary>
    [Theory]
    [MemberData(nameof(PushTexts))]
    public async Task A_send_through_version_3_reaches_version_1_1_and_the_recipient(string? title, string? text, string? link, string? push)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        inbox.Store.SendingAllowed = true;
        (int friend, string friendToken) = inbox.NewPlayer();
        int me = inbox.SignInNew();
        long sentAt = inbox.Now;
        var content = new Dictionary<string, object?> { ["feathers"] = 3L };

        Assert.True(inbox.Run(() => inbox.Current.SendUserMessageWithPush(friend, content, MessageTypes.MessageTypeCustom, 90, title, text, link)));

        IReadOnlyList<(string, string)> sent = inbox.Arguments(OldSendPath);
        (string, string)[] expected = [("content", "{\"feathers\":3}"), ("type", "100"), ("user_id", friend.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("expiry_mins", "90")];
        // The arguments are compared in the order sent, with the push object last when there is
        // one. The custom message type goes out as 100.
        Assert.Equal(push is null ? expected : [.. expected, ("push_notification", push)], sent);
        // The current service sends through version 1.1 and leaves the send path of its own
        // version uncalled.
        Assert.Equal(0, b.Calls(InboxModule.V3 + "send_message/user"));
        InboxPushRequest[] pushes = [.. inbox.Store.PushRequests()];
        if (push is null)
            Assert.Empty(pushes);
        else
            Assert.Equal((friend, me, title, text, string.IsNullOrEmpty(link) ? null : link),
                (pushes[0].RecipientId, pushes[0].SenderId, pushes[0].Title, pushes[0].Message, pushes[0].Deeplink));

        // The message is listed only for its recipient, so the test has to change players before
        // it can read it.
        inbox.SignIn(friendToken);
        Assert.True(inbox.Refresh());
        Message got = Assert.Single(inbox.Current.UserMessages);
        // The 90 minutes of the send come back as a Unix time in seconds, 90 * 60 = 5400 after the
        // send.
        Assert.Equal(("{\"feathers\":3}", MessageTypes.MessageTypeCustom, sentAt + 90 * 60, (long)friend),
            (Compact(got.Data), got.Type, got.ExpiryTime, got.RecipientID));
        // The sender is looked up in the store by the message's guid.
        Assert.Equal(me, inbox.Store.Find(got.GUID)!.SenderId);
    }

    /// <summary>
    /// Three sends in a fixed order: refused while sending is off, refused for an unknown player,
    /// then accepted. Sending must be on before the second, or it would be turned down for the
    /// first reason and its error code would show nothing about the recipient.
    /// </summary>
    [Fact]
    public async Task A_plain_send_carries_no_push_and_sending_is_refused_by_default_and_to_an_unknown_player()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        int friend = inbox.NewPlayer().Id;
        inbox.SignInNew();
        var content = new Dictionary<string, object?> { ["hello"] = "quack" };

        Assert.False(inbox.Run(() => inbox.Current.SendUserMessage(friend, content, 1, 60)));
        Assert.Equal(InboxModule.RecipientInvalid, b.Server.Requests.To(OldSendPath)[^1].ReplyErrorCode);

        inbox.Store.SendingAllowed = true;
        // 1000 above the friend's id belongs to no account here, which the error code confirms.
        Assert.False(inbox.Run(() => inbox.Current.SendUserMessage(friend + 1000, content, 1, 60)));
        Assert.Equal(InboxModule.RecipientNotExist, b.Server.Requests.To(OldSendPath)[^1].ReplyErrorCode);
        Assert.True(inbox.Run(() => inbox.Current.SendUserMessage(friend, content, 1, 60)));
        Assert.DoesNotContain(inbox.Arguments(OldSendPath), a => a.Item1 == "push_notification");
        Assert.Empty(inbox.Store.PushRequests());
    }

    /// <summary>
    /// The missing service shows up as an exception and not as false, and it comes before any
    /// request is made.
    /// </summary>
    [Fact]
    public async Task Without_version_1_1_started_a_send_ends_with_an_error_and_sends_nothing()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b, withVersion1_1: false);
        int friend = inbox.NewPlayer().Id;
        inbox.SignInNew();
        Assert.Null(inbox.Current.OldMessagingService);

        Assert.Throws<InvalidOperationException>(() => inbox.Run(() => inbox.Current.SendUserMessage(friend, new Dictionary<string, object?>(), 1, 60)));
        Assert.Equal(0, b.Calls(OldSendPath));
    }

    /// <summary>
    /// Version 1.1 differs from the current service in several ways checked here: a missing list
    /// reads as empty, app messages cannot be marked, a successful mark leaves the local flag
    /// alone, and seen marks and metadata updates are not implemented.
    /// </summary>
    [Fact]
    public async Task Version_1_1_reads_its_four_lists_and_marks_only_user_and_alliance_messages()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b);
        OldInbox old = inbox.Old!;
        int me = inbox.SignInNew();
        inbox.Store.Put(new InboxMessage { Guid = "app-1", Type = 1 });
        InboxMessageRow mineRow = inbox.Store.Put(new InboxMessage { Guid = "mine", UserId = me, Type = 1 });
        List<Message> all = old.AllMessages;

        Assert.True(inbox.Run(old.RefreshMessages));
        Assert.Equal(1, b.Calls(OldGetPath));
        Assert.Empty(inbox.Arguments(OldGetPath));
        Assert.Equal(["app-1", "mine"], Guids(old.AllMessages));
        Assert.Same(all, old.AllMessages);
        (Message app, Message mine) = (old.AppMessages[0], old.UserMessages[0]);
        Assert.Equal((mineRow.UserMessageId!.Value, (long)me), (mine.TypedMessageID, mine.RecipientID));

        // an app message is not marked by this version; a user message is, and its own flag stays
        int requests = b.Server.Requests.All.Count;
        Assert.False(inbox.Run(app.MarkMessageRead));
        // The unchanged count shows that the client itself turned the mark down; a refusal by the
        // server would have added a request.
        Assert.Equal(requests, b.Server.Requests.All.Count);
        Assert.True(inbox.Run(mine.MarkMessageRead));
        Assert.Equal([("id", mineRow.UserMessageId.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))], inbox.Arguments(InboxModule.V1_1 + "set_read/user"));
        Assert.False(mine.IsRead);
        // The mark did arrive although the message still says unread; only a refresh would bring
        // the flag to the client.
        Assert.True(inbox.Store.MarkOf(me, "mine").Read);
        Assert.Throws<NotImplementedException>(() => inbox.Run(mine.MarkMessageSeen));
        Assert.Throws<NotImplementedException>(() => inbox.Run(() => old.UpdateMessageMeta(mine)));
        // One more than before the marks: the accepted one. The two calls that threw sent nothing.
        Assert.Equal(requests + 1, b.Server.Requests.All.Count);

        // a reply with only "user": the other lists are empty; "read" counts only inside the metadata
        inbox.NextReply(OldGetPath, """{"user":[{"guid":"only","type":1,"read":true},{"type":1}],"alliance":[{"guid":"al","type":1,"alliance_id":8}]}""");
        // The body has no "app" list, which the current service would reject as an error; here the
        // refresh succeeds and the app list is emptied.
        Assert.True(inbox.Run(old.RefreshMessages));
        Assert.Equal(["only"], Guids(old.UserMessages));
        Assert.Empty(old.AppMessages);
        Assert.Equal(["only", "al"], Guids(old.AllMessages));
        Assert.False(old.UserMessages[0].IsRead);
        // The element without a guid gives one warning in this version, not two: there is no
        // second line with its data.
        Assert.Equal(["GUID or type not given."], b.Lines(LogLevel.Warning));
        Message alliance = old.AllianceMessages[0];
        Assert.Equal((RecipientType.Alliance, 8L), (alliance.RecipientType, alliance.RecipientID));
        Assert.False(inbox.Run(alliance.MarkMessageRead));
        Assert.Equal(InboxModule.InvalidMarkRead, b.Server.Requests.To(InboxModule.V1_1 + "set_read/alliance")[^1].ReplyErrorCode);

        // a failed refresh keeps the lists; a reply that is not an object ends with an error and keeps them too
        Message[] kept = [.. old.AllMessages];
        // The count of 1 makes the fault spend itself on the next call, so that the canned reply
        // after it is the one the second refresh meets.
        b.Server.Faults.Set(OldGetPath, StandInFault.Error(1000) with { Times = 1 });
        Assert.False(inbox.Run(old.RefreshMessages));
        inbox.NextReply(OldGetPath, "[1]");
        Assert.Throws<UnexpectedReplyException>(() => inbox.Run(old.RefreshMessages));
        Assert.Equal(kept, old.AllMessages);
        // With no app messages in the last good reply, the user message "only" is the first of the
        // combined list.
        Assert.Equal(kept[..1], old.UserMessages);
        b.Host.AssertNoErrors();
    }

    /// <summary>
    /// Version 1.0 keeps app and user messages in one list, reads fewer members, and counts the
    /// life of a sent message in days where version 1.1 uses minutes.
    /// </summary>
    [Fact]
    public async Task Version_1_0_reads_its_own_members_marks_only_user_messages_and_sends_in_days()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var inbox = new Inbox(b, withVersion1_0: true);
        OldestInbox oldest = inbox.Oldest!;
        inbox.Store.SendingAllowed = true;
        (int friend, string friendToken) = inbox.NewPlayer();
        int me = inbox.SignInNew();
        long now = inbox.Now;
        // Start, event and expiry are all stored, so the first values found below show that this
        // version does not fill those fields, and not that there was nothing to send.
        inbox.Store.Put(new InboxMessage { Guid = "app-1", Type = 2, Expires = now + 50, Data = new JsonObject { ["x"] = 1 }, EventId = 4, Starts = now });
        InboxMessageRow mineRow = inbox.Store.Put(new InboxMessage { Guid = "mine", UserId = me, Type = 1 });

        Assert.True(inbox.Run(oldest.RefreshMessages));
        Assert.Empty(inbox.Arguments(InboxModule.V1GetPath));
        Assert.Equal(["app-1", "mine"], Guids(oldest.Messages));
        (Message app, Message mine) = (oldest.Messages[0], oldest.Messages[1]);
        // An app message has no typed id in this version and shows -1. ExpiryTime is filled, but
        // the date made from it, ExpireAt, stays at its default.
        Assert.Equal((RecipientType.App, -1, 2, now + 50, "{\"x\":1}"), (app.RecipientType, app.TypedMessageID, app.Type, app.ExpiryTime, Compact(app.Data)));
        // the fields this version does not send keep their first values
        Assert.Equal((0L, 0, 0L, default(DateTime), default(DateTime), 0L), (app.RecipientID, app.EventID, app.MessageID, app.ExpireAt, app.StartAt, app.StartingTime));
        Assert.Equal((RecipientType.User, mineRow.UserMessageId!.Value, false), (mine.RecipientType, mine.TypedMessageID, mine.IsRead));

        int requests = b.Server.Requests.All.Count;
        Assert.False(inbox.Run(app.MarkMessageRead));
        // No request was made, so the false for an app message was decided on the client.
        Assert.Equal(requests, b.Server.Requests.All.Count);
        Assert.True(inbox.Run(mine.MarkMessageRead));
        Assert.Equal([("id", mine.TypedMessageID.ToString(System.Globalization.CultureInfo.InvariantCulture))], inbox.Arguments(InboxModule.V1SetReadPath));
        Assert.False(mine.IsRead);
        Assert.Throws<NotImplementedException>(() => inbox.Run(mine.MarkMessageSeen));
        Assert.Throws<NotImplementedException>(() => inbox.Run(mine.UpdateMessageMeta));
        Assert.True(inbox.Run(oldest.RefreshMessages));
        // The read flag arrives only with this second refresh, since a mark does not touch the
        // local message.
        Assert.True(oldest.Messages[1].IsRead);

        // elements that do not read are skipped without a word
        inbox.NextReply(InboxModule.V1GetPath, """{"messages":[{"guid":"m","type":1,"msg_id":12,"read":true},{"guid":"no-type"},{"guid":"a","type":1,"msg_id":3000000000},7]}""");
        // Of the four elements one survives: the second has no type, the third has an id of
        // 3000000000, which is above the int limit of 2147483647, and the fourth is a bare number.
        Assert.True(inbox.Run(oldest.RefreshMessages));
        Message twelve = Assert.Single(oldest.Messages);
        Assert.Equal((RecipientType.User, 12, true), (twelve.RecipientType, twelve.TypedMessageID, twelve.IsRead));
        Assert.Empty(b.Lines(LogLevel.Warning));
        // a reply without a JSON object, or a failed one, keeps the list
        inbox.NextReply(InboxModule.V1GetPath, "[1]");
        // A reply that is no object counts as a success that keeps the list, as in the current
        // service, whereas version 1.1 throws for the same body.
        Assert.True(inbox.Run(oldest.RefreshMessages));
        b.Server.Faults.Set(InboxModule.V1GetPath, StandInFault.Error(1000) with { Times = 1 });
        Assert.False(inbox.Run(oldest.RefreshMessages));
        // Comparing the object itself shows that neither refresh rebuilt the list from an equal
        // copy.
        Assert.Same(twelve, Assert.Single(oldest.Messages));

        Assert.True(inbox.Run(() => oldest.SendUserMessageWithPush(friend, new Dictionary<string, object?> { ["a"] = true }, 1, 2, "Hi", "There", null)));
        // The life goes out as expiry_days, 2 here. The null link is left out of the push object,
        // as in the later version.
        Assert.Equal([("content", "{\"a\":true}"), ("type", "1"), ("user_id", friend.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("expiry_days", "2"),
            ("push_notification", """{"title":"Hi","message":"There"}""")], inbox.Arguments(InboxModule.V1SendPath));
        inbox.SignIn(friendToken);
        Assert.True(inbox.Run(oldest.RefreshMessages));
        // Two days are 2 * 86400 = 172800 seconds. The friend sees the app message as well, so the
        // sent one is picked out by its kind.
        Assert.Equal(now + 2 * 86400, oldest.Messages.Single(m => m.IsUserMessage).ExpiryTime);
        b.Host.AssertNoErrors();
    }

    /// <summary>
    /// Needs no backend: the service is made but never started, and the message is read straight
    /// from a parsed tree.
    /// </summary>
    [Fact]
    public void A_message_reads_its_text_form_with_every_label()
    {
        var service = new MessagingService();
        var tree = (Dictionary<string, object?>)JSON.Deserialise(
            """{"guid":"g-1","type":2,"id":5,"expires":86400,"starts":60,"localisation":[{"en":"Hi"}],"message_meta":[{"read":true,"json_data":{"seen":true}}]}""")!;

        // The recipient type and id are passed in by the caller, since the tree does not hold
        // them.
        Message message = Message.CreateFromDataTree(service, tree, RecipientType.App, 0)!;

        // The typed id 5 comes from "id", as no other id is given. Dates are written month first:
        // 86400 seconds is one day after the start of 1970, so 01/02/1970 is the second of
        // January, and 60 seconds gives 00:01:00. Without a payload nothing follows its label.
        Assert.Equal("[Message: GUID=g-1, TypedMessageID=5, RecipientType=App, Type=2, ExpiryTime=86400, ExpireAt=01/02/1970 00:00:00, "
                     + "StartingTime=60, StartAt=01/01/1970 00:01:00, PayloadDescription=, IsRead=True, RecipientID=0, "
                     + "Localisation=[{\"en\":\"Hi\"}], Meta={\"seen\":true}]", message.ToString());
        Assert.Equal(new DateTime(1970, 1, 2), Message.TimestampToDatetime(86400));
    }
}
