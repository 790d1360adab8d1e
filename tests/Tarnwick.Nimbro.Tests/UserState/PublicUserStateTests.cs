/*
 * Checks that the public state and public storage services behave alike when publishing a text,
 * fetching other users' texts and caching them on the device. Each service is wrapped in a Twin of
 * delegates that turns its own result types into common tuples, and the theories pass a twin's
 * name, which Of turns back into the object. The tests then drive devices through the host and
 * compare the cached records with the requests the server recorded. Where the services differ,
 * mainly in how they report failure, the tests branch on the twin.
 */
using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using static Tarnwick.Nimbro.Tests.UserState.PrivateUserStateSyncTests;

namespace Tarnwick.Nimbro.Tests.UserState;

/// <summary>The public user state and storage services against the stand-in over real HTTP.</summary>
[Collection(nameof(BackendCollection))]
public class PublicUserStateTests
{
    /// <summary>The state and the storage service behind one face, so each case runs on both twins.</summary>
    internal sealed class Twin
    {
        public required string Name { get; init; }
        public required string GetPath { get; init; }
        public required string UpdatePath { get; init; }
        /// <summary>
        /// Reaches the server's own table, so a test can publish a text without any device, and
        /// thus any cache, knowing of it.
        /// </summary>
        public required Func<StandInServerTables, PublicStates> Table { get; init; }
        public required Func<Device, string, Task<bool>> Set { get; init; }
        /// <summary>
        /// Records is null when a state fetch fails, but an empty list when a storage fetch fails.
        /// </summary>
        public required Func<Device, IList<long>, Task<(bool Ok, List<(long Id, string State, float Read)>? Records)>> Fetch { get; init; }
        /// <summary>
        /// The outer null means that no user is signed in. For the state twin a failed fetch also
        /// gives null, because that service returns only a list or null, while the storage twin
        /// keeps the two cases apart.
        /// </summary>
        public required Func<Device, Task<(bool Ok, List<(long Id, string State, float Read)>? Records)?>> FetchCurrent { get; init; }
        /// <summary>
        /// Null when the device holds no record for that id. Since is the record's age on the frame
        /// clock, in seconds.
        /// </summary>
        public required Func<Device, long, (string State, float Read, float Since)?> Cached { get; init; }
        public required Func<Device, (string State, float Read)?> CachedCurrent { get; init; }

        public override string ToString() => Name;
    }

    /// <summary>The stand-in's database, for the twins' table lookups.</summary>
    internal sealed class StandInServerTables(StandInDatabase db)
    {
        public StandInDatabase Database { get; } = db;
    }

    private static readonly Twin s_state = new()
    {
        Name = "state",
        GetPath = UserStateModule.PublicStateGetPath,
        UpdatePath = UserStateModule.PublicStateUpdatePath,
        Table = t => PublicStates.States(t.Database),
        Set = (d, text) => d.PublicState.SetCurrentUserState(text),
        Fetch = async (d, ids) =>
        {
            List<PublicUserState>? list = await d.PublicState.FetchStates(ids);
            // This service has no success flag, so a list that is not null stands for success,
            // even when it is empty.
            return (list is not null, list?.Select(r => (r.UserID, r.State, r.LastReadTime)).ToList());
        },
        FetchCurrent = async d =>
        {
            List<PublicUserState>? list = await d.PublicState.FetchCurrentUserState();
            return list is null ? null : (true, list.Select(r => (r.UserID, r.State, r.LastReadTime)).ToList());
        },
        Cached = (d, id) => d.PublicState.GetState(id) is { } r ? (r.State, r.LastReadTime, r.TimeSinceLastRead) : null,
        CachedCurrent = d => d.PublicState.GetCurrentUserState() is { } r ? (r.State, r.LastReadTime) : null,
    };

    private static readonly Twin s_storage = new()
    {
        Name = "storage",
        GetPath = UserStateModule.PublicStorageGetPath,
        UpdatePath = UserStateModule.PublicStorageUpdatePath,
        Table = t => PublicStates.Storage(t.Database),
        Set = (d, text) => d.PublicStorage.SetCurrentUserStorage(text),
        Fetch = async (d, ids) =>
        {
            UserStorageResult result = await d.PublicStorage.FetchStores(ids);
            // Success is a flag of its own here and the list is read without a null check, so
            // UserStores has to be present on failed results too.
            return (result.IsSuccessful, result.UserStores.Select(r => (r.UserID, r.State, r.LastReadTime)).ToList());
        },
        FetchCurrent = async d =>
        {
            UserStorageResult? result = await d.PublicStorage.FetchCurrentUserStorage();
            return result is null ? null : (result.IsSuccessful, result.UserStores.Select(r => (r.UserID, r.State, r.LastReadTime)).ToList());
        },
        Cached = (d, id) => d.PublicStorage.GetState(id) is { } r ? (r.State, r.LastReadTime, r.TimeSinceLastRead) : null,
        CachedCurrent = d => d.PublicStorage.GetCurrentUserStorage() is { } r ? (r.State, r.LastReadTime) : null,
    };

    /// <summary>
    /// Passes names instead of Twin objects, because xUnit can serialise a string and show it for
    /// each case.
    /// </summary>
    public static TheoryData<string> Twins() => new() { "state", "storage" };

    /// <summary>
    /// Any name other than "state" selects the storage twin.
    /// </summary>
    private static Twin Of(string name) => name == "state" ? s_state : s_storage;

    private static StandInServerTables Tables(UserStateBackend b) => new(b.Server.Database);

    [Theory]
    [MemberData(nameof(Twins))]
    public async Task Players_publish_their_texts_and_anyone_fetches_them_for_several_users(string name)
    {
        Twin twin = Of(name);
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device alice, long a, _) = b.SignedInDevice("alice");
        (Device bob, long bo, _) = b.SignedInDevice("bob");
        // This device is never signed in, which shows that fetching needs no user.
        Device reader = b.NewDevice("reader");

        Assert.True(b.Run(() => twin.Set(alice, "team: 3 mallards")));
        Assert.True(b.Run(() => twin.Set(bob, "team: Gänse \"1\"")));

        // the writer's cache holds its own text at once, with the time it was written
        (string State, float Read) own = twin.CachedCurrent(alice)!.Value;
        Assert.Equal("team: 3 mallards", own.State);
        // The lower bound rules out a read time left at its default of 0.
        Assert.InRange(own.Read, 0.01f, Engine.Timing.FrameClock.RealTimeSinceStart);
        // Each device has its own cache, and Alice has not fetched Bob's text.
        Assert.Null(twin.Cached(alice, bo));

        // Moves the clock on, so the read time of the fetch below can be told from the time of the
        // writes.
        b.Host.Step(30);
        float asked = Engine.Timing.FrameClock.RealTimeSinceStart;
        (bool ok, var records) = b.Run(() => twin.Fetch(reader, [bo, 999_999, a, bo]));

        Assert.True(ok);
        // The answer follows the order of the request and repeats Bob, who was asked for twice.
        // The unknown id 999999 is left out, so four ids give three records.
        Assert.Equal([(bo, "team: Gänse \"1\""), (a, "team: 3 mallards"), (bo, "team: Gänse \"1\"")], records!.Select(r => (r.Id, r.State)));
        float read = records![0].Read;
        Assert.InRange(read, asked, Engine.Timing.FrameClock.RealTimeSinceStart);
        // All records of one reply share a single read time.
        Assert.All(records, r => Assert.Equal(read, r.Read));
        Assert.Null(twin.Cached(reader, 999_999));
        // The ids go out exactly as given, with the duplicate and the unknown one included.
        RecordedBody(b, twin.GetPath, """[""" + bo + ",999999," + a + "," + bo + "]");

        // the reader's records age with the real clock
        float sinceBefore = twin.Cached(reader, a)!.Value.Since;
        b.Host.Step(60);
        (string state, float lastRead, float since) = twin.Cached(reader, a)!.Value;
        Assert.Equal("team: 3 mallards", state);
        Assert.Equal(read, lastRead);
        // Sixty frames make two seconds, so a frame lasts 1/30 of a second. The age grows by that
        // amount while LastReadTime stays the same.
        Assert.Equal(2f, since - sinceBefore, 3);
        // a record is updated in place by a later fetch
        Assert.True(b.Run(() => twin.Set(alice, "team: 4 mallards")));
        b.Run(() => twin.Fetch(reader, [a]));
        Assert.Equal("team: 4 mallards", twin.Cached(reader, a)!.Value.State);
        // The age is exactly 0 because the clock has not moved since the reply was handled.
        Assert.Equal(0f, twin.Cached(reader, a)!.Value.Since);
    }

    private static void RecordedBody(UserStateBackend b, string path, string users)
    {
        // Takes the latest request to the path, since a test may have fetched from it before.
        JsonNode message = Message(b.Server.Requests.To(path)[^1]);
        Assert.Equal(users, message["users"]!.ToJsonString());
        // A fetch carries no session, even from a signed-in device.
        Assert.Null(message["session_id"]);
    }

    [Theory]
    [MemberData(nameof(Twins))]
    public async Task The_current_users_record_needs_a_fetch_or_a_write_and_a_signed_in_user(string name)
    {
        Twin twin = Of(name);
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        // Written straight into the server's table, so the device has no record until it fetches.
        twin.Table(Tables(b)).Set(user, "published elsewhere");

        Assert.Null(twin.CachedCurrent(d));
        var current = b.Run(() => twin.FetchCurrent(d));
        Assert.True(current!.Value.Ok);
        Assert.Equal([(user, "published elsewhere")], current.Value.Records!.Select(r => (r.Id, r.State)));
        Assert.Equal("published elsewhere", twin.CachedCurrent(d)!.Value.State);
        RecordedBody(b, twin.GetPath, "[" + user + "]");

        d.Users.Logout();
        // The record was cached a moment ago, but without a signed-in user there is no current id
        // to look it up by.
        Assert.Null(twin.CachedCurrent(d));
        // Counted after the logout, so only the two calls below could change the number.
        int before = b.Server.Requests.All.Count;
        Assert.Null(b.Run(() => twin.FetchCurrent(d)));
        Assert.Equal(before, b.Server.Requests.All.Count);
        // a write needs a signed-in user and sends nothing without one
        string? error = b.Run(async () =>
        {
            try
            {
                await twin.Set(d, "x");
                return null;
            }
            catch (OperationCanceledException e)
            {
                return e.Message;
            }
        });
        Assert.Equal("Authorisation required for request but user is not authenticated.", error);
        Assert.Equal(before, b.Server.Requests.All.Count);
    }

    [Theory]
    [MemberData(nameof(Twins))]
    public async Task Malformed_items_are_skipped_and_the_rest_are_used(string name)
    {
        Twin twin = Of(name);
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        Device d = b.NewDevice("reader");
        // An item is used only if it is an object with a text state and a numeric id that fits the
        // id type. The text "5", the number 1e30, the missing id, the numeric state, the bare 7
        // and the null all drop out. 9.0 passes as 9, which leaves 8, 9 and 8 again.
        b.Server.Faults.Set(twin.GetPath, StandInFault.Reply(200, "application/json", """
            {"states":[
              {"id":"5","state":"id is a text"},
              7,
              {"id":6,"state":12},
              {"id":1e30,"state":"id too large"},
              {"state":"no id"},
              {"id":8,"state":"good"},
              {"id":9.0,"state":"a float id"},
              null,
              {"id":8,"state":"again"}
            ]}
            """));

        (bool ok, var records) = b.Run(() => twin.Fetch(d, [5, 6, 8, 9]));

        Assert.True(ok);
        // a repeated id gives the same record twice, filled by the later item
        Assert.Equal([(8L, "again"), (9L, "a float id"), (8L, "again")], records!.Select(r => (r.Id, r.State)));
        Assert.Equal("again", twin.Cached(d, 8)!.Value.State);
        // A skipped item leaves no record behind, not even an empty one.
        Assert.Null(twin.Cached(d, 5));
        Assert.Null(twin.Cached(d, 6));
    }

    [Theory]
    [MemberData(nameof(Twins))]
    public async Task A_good_reply_without_entries_gives_an_empty_list_and_no_record(string name)
    {
        Twin twin = Of(name);
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        Device d = b.NewDevice("reader");
        (bool ok, var records) = b.Run(() => twin.Fetch(d, []));
        Assert.True(ok);
        Assert.Empty(records!);
        // An empty list of ids is still sent to the server and not answered locally.
        RecordedBody(b, twin.GetPath, "[]");

        // A reply without the states member counts as a success with no entries, unlike one that
        // is not an object at all.
        b.Server.Faults.Set(twin.GetPath, StandInFault.Reply(200, "application/json", """{"other":[]}""") with { Times = 1 });
        (ok, records) = b.Run(() => twin.Fetch(d, [1]));
        Assert.True(ok);
        Assert.Empty(records!);
        Assert.Null(twin.Cached(d, 1));
    }

    public static TheoryData<string, string, StandInFault, int> FailedReplies()
    {
        // Two twins with four faults each give eight cases. The error code is compared only for
        // storage, as the state service does not expose one.
        var data = new TheoryData<string, string, StandInFault, int>();
        foreach (string twin in new[] { "state", "storage" })
        {
            // a reset connection gives no status at all, which the request layer counts as a time-out
            data.Add(twin, "refused", StandInFault.Refuse(), (int)Error.NimbroTimeOut);
            data.Add(twin, "time-out", StandInFault.Hang(), (int)Error.NimbroTimeOut);
            data.Add(twin, "internal error", StandInFault.Error(1001, "Internal error.", 500), (int)Error.InternalError);
            // The status is 500 as in the case above, but the page carries no error object to read
            // a code from, so the general HTTP code is reported.
            data.Add(twin, "html 500", StandInFault.Html500(), (int)Error.HTTPUnhandled);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_failed_fetch_or_write_leaves_the_cache_untouched(string name, string what, StandInFault fault, int code)
    {
        Twin twin = Of(name);
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone", timeout: 1f);
        twin.Table(Tables(b)).Set(user, "on server");
        // Gives the device a cached record, whose text and read time must both survive the
        // failures below.
        Assert.True(b.Run(() => twin.Set(d, "mine")));
        float written = twin.CachedCurrent(d)!.Value.Read;
        // Without these frames a read time that was wrongly refreshed could equal the one saved in
        // written.
        b.Host.Step(5);

        b.Server.Faults.Set(twin.GetPath, fault with { Times = 1 });
        // a hang leaves the call without a reply: frames carry the host's clock past the time-out
        bool hangs = what == "time-out";
        (bool ok, var records) = hangs ? b.RunUntilTimedOut(() => twin.Fetch(d, [user]), twin.GetPath) : b.Run(() => twin.Fetch(d, [user]));
        Assert.False(ok, what);
        // The services report the same failure differently: state returns null, storage an empty
        // list with a flag and an error code.
        if (twin == s_state)
        {
            Assert.Null(records);
        }
        else
        {
            Assert.Empty(records!);
            // A second failing fetch is needed because the twin's tuple drops the error code, and
            // the first one has used up its fault.
            UserStorageResult failed = hangs ? b.RunUntilTimedOut(() => FailingStoresFetch(b, d, twin, fault, user), twin.GetPath) : b.Run(() => FailingStoresFetch(b, d, twin, fault, user));
            Assert.False(failed.IsSuccessful);
            Assert.Equal(code, failed.ErrorCode);
        }

        b.Server.Faults.Set(twin.UpdatePath, fault with { Times = 1 });
        Assert.False(hangs ? b.RunUntilTimedOut(() => twin.Set(d, "lost"), twin.UpdatePath) : b.Run(() => twin.Set(d, "lost")), what);
        // The cached text is still "mine" and not "lost", so a write enters the cache only when it
        // succeeds. The unchanged time shows that the failed fetch did not touch the record
        // either.
        Assert.Equal(("mine", written), twin.CachedCurrent(d));
    }

    private static async Task<UserStorageResult> FailingStoresFetch(UserStateBackend b, Device d, Twin twin, StandInFault fault, long user)
    {
        // Sets the fault again for this call alone. The fetch then goes to the storage service
        // directly to get the full result, so the helper suits only the storage twin.
        b.Server.Faults.Set(twin.GetPath, fault with { Times = 1 });
        return await d.PublicStorage.FetchStores([user]);
    }

    [Theory]
    [MemberData(nameof(Twins))]
    public async Task A_successful_reply_that_is_not_an_object_fails_the_fetch(string name)
    {
        Twin twin = Of(name);
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        Device d = b.NewDevice("reader");
        // The array holds an entry that would be valid inside a states list, yet nothing is taken
        // from it. This failure throws, whereas the server errors above come back as an
        // unsuccessful result.
        b.Server.Faults.Set(twin.GetPath, StandInFault.NotAnObject("""[{"id":1,"state":"x"}]""") with { Times = 1 });
        var e = Assert.Throws<UnexpectedReplyException>(() => b.Run(() => twin.Fetch(d, [1])));
        Assert.Equal(twin.GetPath, e.Path);
        Assert.Null(twin.Cached(d, 1));
    }

    [Fact]
    public void The_records_describe_themselves()
    {
        // The records work out their age from the frame clock, so a running host is needed, but no
        // server.
        using var host = Engine.Hosting.EngineHost.CreateHeadless();
        host.Step(3);
        var state = new PublicUserState(42) { State = "s", LastReadTime = Engine.Timing.FrameClock.RealTimeSinceStart };
        // The age is the clock minus LastReadTime, so reading half a second back gives 0.5, while
        // the record above gives 0.
        var storage = new PublicUserStorage(43) { State = "t", LastReadTime = Engine.Timing.FrameClock.RealTimeSinceStart - 0.5f };
        Assert.Equal("[PublicUserState: UserID=42, State=s, TimeSinceLastRead=0]", state.ToString());
        Assert.Equal("[PublicUserStorage: UserID=43, State=t, TimeSinceLastRead=0.5]", storage.ToString());
        // The whole path is spelled out, so a change to any of its segments fails here.
        Assert.Equal("/public_user_storage/v1/public/storage/get", new PublicUserStorageService().GetServiceURL(PublicUserStorageService.GetSubPath));
    }
}
