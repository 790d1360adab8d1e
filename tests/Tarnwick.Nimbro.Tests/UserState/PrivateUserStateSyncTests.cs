using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Recording;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.UserState;

/// <summary>Synchronisation of the private document against the stand-in over real HTTP.</summary>
[Collection(nameof(BackendCollection))]
public class PrivateUserStateSyncTests
{
    /// <summary>
    /// Parsing and printing again removes differences in spacing and escaping, but keeps member
    /// order, so expected text must list members in the order in which they were sent.
    /// </summary>
    internal static string Canon(string json) => JsonNode.Parse(json)!.ToJsonString();

    /// <summary>
    /// Callers compare this with literals directly, without Canon, so the serialiser's compact form
    /// and its member order are part of what is checked.
    /// </summary>
    internal static string Json(IDictionary<string, object?>? map) => JSON.Serialise(map);

    /// <summary>The message a recorded call carried.</summary>
    internal static JsonNode Message(RecordedRequest request) => JsonNode.Parse(request.BodyText)!["msg"]!;

    [Fact]
    public async Task A_first_start_with_nothing_anywhere_loads_then_writes_the_first_copy()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        // The three numbers are the edit revision, the revision stored on disc and the revision
        // the backend has confirmed.
        Assert.Equal((0, 0, 0), d.Revisions);

        SynchroniseResult first = d.Sync()!;
        Assert.True(first.Success);
        Assert.Equal(SyncState.UpToDate, first.SyncState);
        Assert.Empty(first.LocalData!);
        Assert.Same(d.State.LocalData, first.LocalData);
        // With no known version the load sends an empty text as its state. Single also proves that
        // exactly one load went out.
        Assert.Equal("""{"state":""}""", Canon(RemoveAdded(Message(b.Server.Requests.To(UserStateModule.LoadPath).Single()))));

        d.State.SetUserStateData("profile", "eggs=1");
        d.State.StoreLocalDataLocally();
        // The edit raised the first counter and the store brought the second up to it. The
        // confirmed counter stays at 0, and that gap makes the next call a write instead of
        // another load.
        Assert.Equal((1, 1, 0), d.Revisions);
        SynchroniseResult written = d.Sync()!;

        Assert.True(written.Success);
        Assert.Equal(SyncState.UpToDate, d.State.CurrentSyncState);
        Assert.Equal((1, 1, 1), d.Revisions);
        RecordedRequest update = b.Server.Requests.To(UserStateModule.UpdatePath).Single();
        // The version sent is the one the edit was based on. It is empty here because the earlier
        // load found no document to take a version from.
        Assert.Equal("""{"state":{"version":"","data":{"profile":"eggs=1"}}}""", Canon(RemoveAdded(Message(update))));
        string version = b.Documents.Load(user)!.Version;
        Assert.Equal(version, d.State.LocalDataKey);
        // OnDisc gives the document text, its version and the synced flag, so this shows that the
        // confirmed write also reached the disc.
        Assert.Equal(("""{"profile":"eggs=1"}""", version, true), d.OnDisc());
    }

    /// <summary>The members the envelope adds to every message, taken out for comparison.</summary>
    internal static string RemoveAdded(JsonNode message)
    {
        // Works on a clone so the caller's node keeps its members. The cast throws if the message
        // is not an object, while removing a member that is absent does nothing.
        var copy = (JsonObject)message.DeepClone();
        copy.Remove("session_id");
        copy.Remove("app_version");
        copy.Remove("nonce");
        return copy.ToJsonString();
    }

    [Fact]
    public async Task An_empty_local_copy_takes_the_server_copy_whatever_its_version()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        // The second argument is the version the write builds on, empty for a first document. The
        // server's new version is returned and is what the device must end up holding.
        string version = b.Documents.Write(user, "", """{"profile":"from server","n":2}""").Version;

        SynchroniseResult result = d.Sync()!;

        Assert.True(result.Success);
        Assert.Equal(SyncState.UpToDate, result.SyncState);
        // A copy taken from the server counts as one revision that is already stored and
        // confirmed, so nothing is left to write afterwards.
        Assert.Equal((1, 1, 1), d.Revisions);
        Assert.Equal("from server", d.State.GetUserStateData("profile"));
        Assert.Equal(version, d.State.LocalDataKey);
        Assert.Equal(("""{"profile":"from server","n":2}""", version, true), d.OnDisc());
    }

    [Fact]
    public async Task An_unsynced_stored_copy_is_written_up_without_a_load()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        // The steps are spelled out here because the stored copy has to be seeded before Boot
        // reads it.
        Device d = b.NewDevice("phone");
        (long user, string token) = b.CreateAccount(d);
        d.SignIn(token);
        d.Seed("""{"profile":"offline play"}""", "", synced: false);
        d.Boot();
        // A stored copy flagged as unsynced starts as revision 1, stored but not confirmed. Had it
        // started at zero, the next synchronisation would load and the offline progress could be
        // replaced.
        Assert.Equal((1, 1, 0), d.Revisions);

        SynchroniseResult result = d.Sync()!;

        Assert.True(result.Success);
        Assert.Empty(b.Server.Requests.To(UserStateModule.LoadPath));
        // One update and no load: the pending revision goes straight up, under the empty version
        // it was stored with.
        Assert.Single(b.Server.Requests.To(UserStateModule.UpdatePath));
        Assert.Equal((1, 1, 1), d.Revisions);
        string version = b.Documents.Load(user)!.Version;
        // the write stores the version and the flag; the document text is never rewritten
        Assert.Equal([("", false, false), (version, true, false)], d.Handler.Saves);
        Assert.Equal(("""{"profile":"offline play"}""", version, true), d.OnDisc());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_synced_stored_copy_is_replaced_by_the_server_copy_without_asking(bool sameVersion)
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        Device d = b.NewDevice("phone");
        (long user, string token) = b.CreateAccount(d);
        d.SignIn(token);
        string v1 = b.Documents.Write(user, "", """{"profile":"old"}""").Version;
        string serverVersion = v1;
        // The second write builds on v1, so in the false case the server is one version ahead of
        // the copy the device has stored.
        if (!sameVersion)
            serverVersion = b.Documents.Write(user, v1, """{"profile":"newer, from elsewhere"}""").Version;
        d.Seed("""{"profile":"old"}""", v1, synced: true);
        d.Boot();
        // A synced copy starts with nothing pending, unlike the unsynced one above, so the call
        // below loads.
        Assert.Equal((0, 0, 0), d.Revisions);

        SynchroniseResult result = d.Sync()!;

        Assert.True(result.Success);
        Assert.Equal(SyncState.UpToDate, result.SyncState);
        Assert.Equal(serverVersion, d.State.LocalDataKey);
        Assert.Equal(sameVersion ? "old" : "newer, from elsewhere", d.State.GetUserStateData("profile"));
        // The counters end at 1 in both cases, even when the server's version is the one the
        // device already had.
        Assert.Equal((1, 1, 1), d.Revisions);
        Assert.Equal(serverVersion, d.OnDisc().Version);
    }

    [Fact]
    public async Task A_forced_sync_empties_the_copy_and_takes_the_server_copy()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        // Edit and store leave the revisions at (1, 1, 0), which an unforced call would answer
        // with a write.
        d.State.SetUserStateData("profile", "local");
        d.State.StoreLocalDataLocally();
        string version = b.Documents.Write(user, "", """{"profile":"server"}""").Version;

        // revisions say "write", force says "load"
        SynchroniseResult result = d.Sync(force: true)!;

        Assert.True(result.Success);
        // Without an update request the local text never reached the server, so the forced load
        // really drops the pending edit instead of sending it first.
        Assert.Empty(b.Server.Requests.To(UserStateModule.UpdatePath));
        Assert.Equal("""{"profile":"server"}""", Json(d.State.LocalData));
        Assert.Equal(version, d.State.LocalDataKey);
        Assert.Equal((1, 1, 1), d.Revisions);
        Assert.Equal(("""{"profile":"server"}""", version, true), d.OnDisc());
    }

    /// <summary>
    /// The last value tells how the failure surfaces: false for a result with Success unset, true
    /// for an UnexpectedReplyException. A JSON object without a state is an ordinary failure, but a
    /// reply that is not an object throws.
    /// </summary>
    public static TheoryData<string, StandInFault, bool> LoadFaults() => new()
    {
        { "refused", StandInFault.Refuse(), false },
        { "closed", StandInFault.CloseConnection(), false },
        { "server error", StandInFault.Error(1001, "Internal error.", 500), false },
        { "html 500", StandInFault.Html500(), false },
        { "no state", StandInFault.Reply(200, "application/json", """{"other":1}"""), false },
        { "not an object", StandInFault.NotAnObject(), true },
    };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public async Task A_forced_load_that_fails_puts_the_local_copy_back(string what, StandInFault fault, bool throws)
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "precious");
        d.State.SetUserStateData("eggs", 12L);
        // The copy is synced first so it has a real version, and the restore can be checked for
        // the version as well as the text.
        Assert.True(d.Sync()!.Success);
        string version = d.State.LocalDataKey!;
        var before = d.OnDisc();
        // Moves the server ahead, so the forced load at the end has a visibly different document
        // to take.
        b.Documents.Write(user, version, """{"profile":"server"}""");

        // Times = 1 limits the fault to the next load, which lets the last forced load in this
        // test reach the server.
        b.Server.Faults.Set(UserStateModule.LoadPath, fault with { Times = 1 });
        if (throws)
            Assert.Throws<UnexpectedReplyException>(() => d.Sync(force: true));
        else
            Assert.False(d.Sync(force: true)!.Success, what);

        Assert.Equal("""{"profile":"precious","eggs":12}""", Json(d.State.LocalData));
        Assert.Equal(version, d.State.LocalDataKey);
        // The failed load leaves the state at LocalOnly although the revisions below are still all
        // confirmed. Putting the copy back does not count as an edit.
        Assert.Equal(SyncState.LocalOnly, d.State.CurrentSyncState);
        Assert.Equal((1, 1, 1), d.Revisions);
        // the next edit and store write the whole copy again, never a loss
        d.State.SetUserStateData("eggs", 13L);
        d.State.StoreLocalDataLocally();
        Assert.Equal("""{"profile":"precious","eggs":13}""", d.OnDisc().Data);
        // Storing the new edit keeps the old version, since only a reply from the server can
        // supply another one.
        Assert.Equal(before.Version, d.OnDisc().Version);

        // and the forced load runs once the server answers again
        Assert.True(d.Sync(force: true)!.Success);
        Assert.Equal("""{"profile":"server"}""", Json(d.State.LocalData));
    }

    [Fact]
    public async Task An_edit_during_a_failed_forced_load_keeps_its_newer_value()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, _, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "old");
        d.State.SetUserStateData("other", "kept");
        Assert.True(d.Sync()!.Success);

        b.Server.Faults.Set(UserStateModule.LoadPath, StandInFault.Error(1001, "down", 500) with { Times = 1 });
        // Invoke starts the call without waiting for it, and the single Step lets it run far
        // enough to empty the copy. The failure is handled only later, in RunUntilDone.
        Task<SynchroniseResult?> load = b.Host.Invoke(() => d.State.Synchronise(true));
        b.Host.Step();
        Assert.Empty(d.State.LocalData!);
        // This goes into the emptied document. When the load fails, the saved copy fills in only
        // what is missing: "other" comes back as "kept", while "profile" stays "new" and does not
        // return to "old".
        d.State.SetUserStateData("profile", "new");
        SynchroniseResult result = b.Host.RunUntilDone(load)!;

        Assert.False(result.Success);
        Assert.Equal("""{"profile":"new","other":"kept"}""", Json(d.State.LocalData));
    }

    /// <summary>
    /// The reply below has a version but no data. An empty local copy has nothing to lose and is up
    /// to date, whereas a filled one is reported as a conflict and kept.
    /// </summary>
    [Theory]
    [InlineData(true, SyncState.UpToDate, true)]
    [InlineData(false, SyncState.ConflictedLocal, false)]
    public async Task A_server_state_without_a_document_is_fine_only_for_an_empty_copy(bool localEmpty, SyncState expected, bool success)
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, _, _) = b.SignedInDevice("phone");
        if (!localEmpty)
        {
            // Synced first, so nothing is pending and the next call loads instead of writing.
            d.State.SetUserStateData("profile", "p");
            Assert.True(d.Sync()!.Success);
        }
        b.Server.Faults.Set(UserStateModule.LoadPath, StandInFault.Reply(200, "application/json", """{"state":{"version":"9-x"}}""") with { Times = 1 });

        SynchroniseResult result = d.Sync()!;

        Assert.Equal(success, result.Success);
        Assert.Equal(expected, result.SyncState);
        Assert.Null(result.ServerData);
        Assert.Equal(localEmpty ? "{}" : """{"profile":"p"}""", Json(d.State.LocalData));
    }

    [Fact]
    public async Task A_load_of_the_same_version_keeps_an_edit_made_while_it_was_under_way()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, _, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "p");
        Assert.True(d.Sync()!.Success);
        // Keeps the reference, because the check below is that a load of the same version leaves
        // this very object in place and does not swap in an equal one.
        IDictionary<string, object?> map = d.State.LocalData!;

        // Holding the reply back for 100 ms keeps the load in flight while the edit below is made.
        b.Server.Faults.Set(UserStateModule.LoadPath, StandInFault.Delay(TimeSpan.FromMilliseconds(100)) with { Times = 1 });
        Task<SynchroniseResult?> load = b.Host.Invoke(() => d.State.Synchronise(false));
        b.Host.Step();
        d.State.SetUserStateData("profile", "edited meanwhile");
        SynchroniseResult result = b.Host.RunUntilDone(load)!;

        Assert.True(result.Success);
        Assert.Equal(SyncState.UpToDate, result.SyncState);
        Assert.Same(map, d.State.LocalData);
        Assert.Equal("edited meanwhile", d.State.GetUserStateData("profile"));
        // The edit is counted but neither stored nor confirmed, so it is still pending although
        // the call reports UpToDate.
        Assert.Equal((2, 1, 1), d.Revisions);
    }

    [Fact]
    public async Task A_load_does_not_auto_accept_over_an_edit_made_while_it_was_under_way()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "mine");
        Assert.True(d.Sync()!.Success);
        // Restarting sets the counters to zero. In that state a newer server copy is normally
        // taken without asking, which is the path this test interrupts.
        d.Boot();
        Assert.Equal((0, 0, 0), d.Revisions);
        string newer = b.Documents.Write(user, d.State.LocalDataKey, """{"profile":"theirs"}""").Version;

        b.Server.Faults.Set(UserStateModule.LoadPath, StandInFault.Delay(TimeSpan.FromMilliseconds(100)) with { Times = 1 });
        Task<SynchroniseResult?> load = b.Host.Invoke(() => d.State.Synchronise(false));
        b.Host.Step();
        // This edit lifts the first counter above zero during the load, and the reply then becomes
        // a conflict instead of replacing the document.
        d.State.SetUserStateData("profile", "mine, edited");
        SynchroniseResult result = b.Host.RunUntilDone(load)!;

        Assert.False(result.Success);
        // ConflictedLocal comes from a load that found a differing server copy. A refused write
        // gives ConflictedServer instead, as the next test shows.
        Assert.Equal(SyncState.ConflictedLocal, result.SyncState);
        Assert.Equal("""{"profile":"theirs"}""", Json(result.ServerData));
        Assert.Equal(newer, d.State.ServerUserStateKey);
        Assert.Equal("mine, edited", d.State.GetUserStateData("profile"));
    }

    [Fact]
    public async Task A_refused_write_reports_the_server_copy_and_taking_it_resets_the_revisions()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "mine");
        Assert.True(d.Sync()!.Success);
        // Builds on the version the device holds, as a second device would. The device's own
        // version is now outdated and its next write will be refused.
        string theirs = b.Documents.Write(user, d.State.LocalDataKey, """{"profile":"theirs","eggs":4}""").Version;
        d.State.SetUserStateData("profile", "mine, edited");
        d.State.StoreLocalDataLocally();
        Assert.Equal((2, 2, 1), d.Revisions);

        SynchroniseResult conflict = d.Sync()!;
        Assert.False(conflict.Success);
        Assert.Equal(SyncState.ConflictedServer, conflict.SyncState);
        Assert.Equal("""{"profile":"theirs","eggs":4}""", Json(conflict.ServerData));
        // A refused write confirms nothing, so revision 2 is still waiting.
        Assert.Equal((2, 2, 1), d.Revisions);

        // a later synchronisation keeps the conflict open
        Assert.Equal(SyncState.ConflictedServer, d.Sync()!.SyncState);
        Assert.NotNull(d.State.ServerData);

        // Taking the server's copy uses the one kept from the refused write, so no resolve request
        // is sent and the kept copy is cleared afterwards.
        SynchroniseResult taken = d.Resolve(ResolveChoice.Server)!;
        Assert.True(taken.Success);
        Assert.Equal(SyncState.UpToDate, taken.SyncState);
        Assert.Null(taken.ServerData);
        Assert.Null(d.State.ServerData);
        Assert.Equal("", d.State.ServerUserStateKey);
        Assert.Equal(theirs, d.State.LocalDataKey);
        // The accepted copy becomes a new revision after 2, and all three counters move to it. The
        // next load starts the count again at 1.
        Assert.Equal((3, 3, 3), d.Revisions);
        Assert.Equal(("""{"profile":"theirs","eggs":4}""", theirs, true), d.OnDisc());
        Assert.Empty(b.Server.Requests.To(UserStateModule.ResolvePath));

        // nothing pending: the next synchronisation loads, and takes the same copy without asking
        Assert.True(d.Sync()!.Success);
        Assert.Equal((1, 1, 1), d.Revisions);
    }

    [Fact]
    public async Task Keeping_the_local_copy_writes_it_on_top_of_the_servers_version()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "mine");
        Assert.True(d.Sync()!.Success);
        string theirs = b.Documents.Write(user, d.State.LocalDataKey, """{"profile":"theirs"}""").Version;
        d.State.SetUserStateData("profile", "mine, edited");
        // No explicit store comes before this call, as Synchronise stores a pending edit itself
        // before it sends anything.
        Assert.Equal(SyncState.ConflictedServer, d.Sync()!.SyncState);

        SynchroniseResult kept = d.Resolve(ResolveChoice.Client)!;

        Assert.True(kept.Success);
        Assert.Equal(SyncState.UpToDate, kept.SyncState);
        RecordedRequest resolve = b.Server.Requests.To(UserStateModule.ResolvePath).Single();
        // The local text goes out under the server's version, which marks it as built on that copy
        // so that it can be accepted. The text is joined by hand because the version is known only
        // at run time.
        Assert.Equal("{\"state\":{\"version\":\"" + theirs + "\",\"data\":{\"profile\":\"mine, edited\"}}}", Canon(RemoveAdded(Message(resolve))));
        // the conflict's server copy is left as it was; the version is the server's new one
        Assert.Equal("""{"profile":"theirs"}""", Json(d.State.ServerData));
        string accepted = b.Documents.Load(user)!.Version;
        Assert.Equal(accepted, d.State.LocalDataKey);
        Assert.Equal(Canon("""{"profile":"mine, edited"}"""), Canon(b.Documents.Load(user)!.Data));
        Assert.Equal(("""{"profile":"mine, edited"}""", accepted, true), d.OnDisc());
        Assert.True(d.State.AllDataRevisionsSynced);
    }

    [Fact]
    public async Task Two_writes_of_one_revision_in_flight_confirm_it_once_and_the_later_reply_gives_no_result()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "p");

        // Both calls start before any reply has been handled, so each sees revision 1 as
        // unconfirmed and sends it.
        Task<SynchroniseResult?> first = b.Host.Invoke(() => d.State.Synchronise(false));
        Task<SynchroniseResult?> second = b.Host.Invoke(() => d.State.Synchronise(false));
        b.Host.RunUntil(() => first.IsCompleted && second.IsCompleted);

        SynchroniseResult?[] results = [await first, await second];
        // Which reply is handled first is not fixed, so the results are checked as a set: exactly
        // one null and exactly one success.
        Assert.Single(results, r => r is null);
        Assert.Single(results, r => r is { Success: true, SyncState: SyncState.UpToDate });
        Assert.Equal(2, b.Server.Requests.To(UserStateModule.UpdatePath).Count);
        // the server applied the repeated write once
        Assert.Single(b.Documents.History(user));
        Assert.Equal(b.Documents.Load(user)!.Version, d.State.LocalDataKey);
        Assert.Equal((1, 1, 1), d.Revisions);
    }

    [Fact]
    public async Task A_write_confirms_only_the_revision_it_sent()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "first");

        // Delays the reply so that the second edit is made and stored while the first write is
        // still under way.
        b.Server.Faults.Set(UserStateModule.UpdatePath, StandInFault.Delay(TimeSpan.FromMilliseconds(100)) with { Times = 1 });
        Task<SynchroniseResult?> write = b.Host.Invoke(() => d.State.Synchronise(false));
        b.Host.Step();
        d.State.SetUserStateData("profile", "second");
        d.State.StoreLocalDataLocally();
        SynchroniseResult result = b.Host.RunUntilDone(write)!;

        Assert.True(result.Success);
        // The reply confirms revision 1, the one it carried, and not the latest. Confirming 2 here
        // would mark "second" as synced although the server has never received it.
        Assert.Equal((2, 2, 1), d.Revisions);
        Assert.False(d.OnDisc().Synced);
        Assert.Equal("""{"profile":"second"}""", d.OnDisc().Data);

        // still pending: the next synchronisation writes the second revision
        Assert.True(d.Sync()!.Success);
        Assert.Equal((2, 2, 2), d.Revisions);
        Assert.Equal(Canon("""{"profile":"second"}"""), Canon(b.Documents.Load(user)!.Data));
        // Two entries in the history show that both revisions arrived as separate writes.
        Assert.Equal(2, b.Documents.History(user).Count);
    }

    [Fact]
    public async Task A_synchronisation_while_signed_out_fails_before_sending_anything()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, _, _) = b.SignedInDevice("phone");
        d.Users.Logout();
        d.State.SetUserStateData("profile", "p");

        // The exception is caught inside the delegate, so its message comes back as an ordinary
        // result. A call that did not fail would return null and break the comparison below.
        string? error = b.Run(async () =>
        {
            try
            {
                await d.State.Synchronise(false);
                return null;
            }
            catch (OperationCanceledException e)
            {
                return e.Message;
            }
        });
        Assert.Equal("Authorisation required for request but user is not authenticated.", error);
        Assert.Empty(b.Server.Requests.To(UserStateModule.UpdatePath));
        // the revision was stored before the attempt and is still waiting for the backend
        Assert.Equal((1, 1, 0), d.Revisions);
        Assert.Equal(("""{"profile":"p"}""", "", false), d.OnDisc());
    }

    [Fact]
    public async Task A_write_reply_of_the_wrong_shape_fails_the_call_and_changes_nothing()
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, _, _) = b.SignedInDevice("phone");
        d.State.SetUserStateData("profile", "p");
        // The version is a number where a text is expected. Times = 1 leaves the retry at the end
        // to the real server.
        b.Server.Faults.Set(UserStateModule.UpdatePath, StandInFault.Reply(200, "application/json", """{"state":{"version":5}}""") with { Times = 1 });

        var e = Assert.Throws<UnexpectedReplyException>(() => d.Sync());
        Assert.Equal(UserStateModule.UpdatePath, e.Path);
        Assert.Equal((1, 1, 0), d.Revisions);
        Assert.Equal(SyncState.LocalOnly, d.State.CurrentSyncState);
        // The revision was never confirmed, so the same edit is sent again and now succeeds.
        Assert.True(d.Sync()!.Success);
    }
}
