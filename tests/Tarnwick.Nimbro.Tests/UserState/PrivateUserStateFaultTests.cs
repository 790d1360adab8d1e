/*
 * Checks that a failed synchronisation loses nothing and that devices sharing an account converge
 * on one document. The two fault theories bring a device to a known state, arm one fault on the
 * update or load path, synchronise, and compare memory, disc and revisions with the state before.
 * They then synchronise again without the fault and expect success. The last theory lets a phone
 * and a tablet write in turn until the phone's copy is stale, resolves the conflict either way and
 * compares both devices with the server.
 */
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using static Tarnwick.Nimbro.Tests.UserState.PrivateUserStateSyncTests;

namespace Tarnwick.Nimbro.Tests.UserState;

/// <summary>Faults of the stand-in during a synchronisation, and several devices of one account.</summary>
[Collection(nameof(BackendCollection))]
public class PrivateUserStateFaultTests
{
    /// <summary>
    /// The last value says whether Sync throws UnexpectedReplyException instead of returning a
    /// failed result. The delay of 1.5 seconds is longer than the devices' time-out of 1 second, so
    /// the client has given up before the reply comes.
    /// </summary>
    public static TheoryData<string, StandInFault, bool> Faults() => new()
    {
        { "refused", StandInFault.Refuse(), false },
        { "connection closed", StandInFault.CloseConnection(), false },
        { "time-out", StandInFault.Hang(), false },
        { "body cut short", StandInFault.TruncatedBody(), false },
        { "html 500", StandInFault.Html500(), false },
        { "internal error", StandInFault.Error(1001, "Internal error.", 500), false },
        { "conflict code", StandInFault.Error(30001, "Conflicted."), false },
        { "not an object", StandInFault.NotAnObject(), true },
        { "committed, reply lost", StandInFault.LoseReply(), false },
        { "slow: handled after the client gave up", StandInFault.Delay(TimeSpan.FromSeconds(1.5)), false },
    };

    /// <summary>The faults that leave the client without a reply when its time-out passes.</summary>
    private static bool NoReplyInTime(string what) => what is "time-out" or "slow: handled after the client gave up";

    /// <summary>
    /// Covers a write that fails once. Revisions read as memory, disc, confirmed by server: 1, 1, 1
    /// after the first sync, 2, 2, 1 once the second edit is stored, and 2, 2, 2 only after the
    /// retry is accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failed_write_keeps_the_document_and_its_revisions_and_the_next_sync_writes_it(string what, StandInFault fault, bool throws)
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone", timeout: 1f);
        d.State.SetUserStateData("profile", "eggs=1");
        Assert.True(d.Sync()!.Success);
        // The version of the first accepted write is the base for the second, so a failure must
        // leave it in place for the retry.
        string v1 = d.State.LocalDataKey!;
        d.State.SetUserStateData("profile", "eggs=2");
        d.State.StoreLocalDataLocally();
        var before = d.OnDisc();

        // With Times at 1 the fault hits a single update call, and the next synchronisation gets
        // through.
        b.Server.Faults.Set(UserStateModule.UpdatePath, fault with { Times = 1 });
        if (throws)
        {
            Assert.Throws<UnexpectedReplyException>(() => d.Sync());
        }
        else
        {
            // Faults that give no reply need the helper that runs on until the time-out, while the
            // others end within a plain Sync.
            SynchroniseResult failed = (NoReplyInTime(what) ? d.SyncUntilTimedOut(UserStateModule.UpdatePath) : d.Sync())!;
            Assert.False(failed.Success, what);
            Assert.Equal(SyncState.LocalOnly, failed.SyncState);
        }

        Assert.Equal(SyncState.LocalOnly, d.State.CurrentSyncState);
        Assert.Equal((2, 2, 1), d.Revisions);
        Assert.Equal(v1, d.State.LocalDataKey);
        Assert.Equal("""{"profile":"eggs=2"}""", Json(d.State.LocalData));
        Assert.Equal(before, d.OnDisc());
        // Skipping the set-up write leaves exactly one request, which shows that a failed
        // synchronisation does not retry by itself.
        Assert.Single(b.Server.Requests.To(UserStateModule.UpdatePath).Skip(1));

        SynchroniseResult next = d.Sync()!;
        Assert.True(next.Success, what);
        Assert.Equal(SyncState.UpToDate, next.SyncState);
        Assert.Equal((2, 2, 2), d.Revisions);
        Assert.Equal(b.Documents.Load(user)!.Version, d.State.LocalDataKey);
        Assert.Equal(("""{"profile":"eggs=2"}""", d.State.LocalDataKey, true), d.OnDisc());
        // one attempt per synchronisation, and the second revision applied exactly once
        Assert.Equal(3, b.Server.Requests.To(UserStateModule.UpdatePath).Count);
        // In the lost-reply row the server has already committed the second document when the
        // client sends it again. The history must still hold two entries, so the repeat is not
        // applied as a third write.
        Assert.Equal([Canon("""{"profile":"eggs=1"}"""), Canon("""{"profile":"eggs=2"}""")], b.Documents.History(user).Select(h => Canon(h.Data)));
    }

    /// <summary>
    /// Covers a load that fails once. The device has nothing pending, so its synchronisation asks
    /// for the server's copy instead of writing its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failed_load_changes_nothing_and_the_next_sync_loads(string what, StandInFault fault, bool throws)
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        (Device d, long user, _) = b.SignedInDevice("phone", timeout: 1f);
        d.State.SetUserStateData("profile", "mine");
        Assert.True(d.Sync()!.Success);
        string newer = b.Documents.Write(user, d.State.LocalDataKey, """{"profile":"newer"}""").Version;
        var before = d.OnDisc();

        b.Server.Faults.Set(UserStateModule.LoadPath, fault with { Times = 1 });
        if (throws)
            Assert.Throws<UnexpectedReplyException>(() => d.Sync());
        else
            Assert.False((NoReplyInTime(what) ? d.SyncUntilTimedOut(UserStateModule.LoadPath) : d.Sync())!.Success, what);

        Assert.Equal(SyncState.LocalOnly, d.State.CurrentSyncState);
        // The revisions stay equal, so the failed load has not made the old copy look like a
        // pending edit that the next sync would write over the newer one.
        Assert.Equal((1, 1, 1), d.Revisions);
        Assert.Equal("""{"profile":"mine"}""", Json(d.State.LocalData));
        Assert.Equal(before, d.OnDisc());

        Assert.True(d.Sync()!.Success, what);
        Assert.Equal(newer, d.State.LocalDataKey);
        Assert.Equal("""{"profile":"newer"}""", d.OnDisc().Data);
    }

    /// <summary>
    /// Runs the same conflict with both answers. The choice decides which whole document survives,
    /// as the two copies are not merged.
    /// </summary>
    [Theory]
    [InlineData(ResolveChoice.Client)]
    [InlineData(ResolveChoice.Server)]
    public async Task Two_devices_of_one_account_write_in_turn_and_end_with_the_same_document(ResolveChoice choice)
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        // Both devices sign in with one token, so they share the server document but keep separate
        // local copies.
        Device phone = b.NewDevice("phone");
        (long user, string token) = b.CreateAccount(phone);
        phone.SignIn(token);
        phone.Boot();
        Device tablet = b.NewDevice("tablet");
        tablet.SignIn(token);
        tablet.Boot();

        // the phone plays first and writes its copy up
        Assert.True(phone.Sync()!.Success);
        phone.State.SetUserStateData("profile", "phone: 3 ducks");
        phone.State.SetUserStateData("phone-only", "hat");
        phone.State.StoreLocalDataLocally();
        Assert.True(phone.Sync()!.Success);

        // the tablet starts empty, takes that copy, plays and writes
        Assert.True(tablet.Sync()!.Success);
        Assert.Equal("phone: 3 ducks", tablet.State.GetUserStateData("profile"));
        tablet.State.SetUserStateData("profile", "tablet: 5 ducks");
        tablet.State.SetUserStateData("tablet-only", "pond");
        tablet.State.StoreLocalDataLocally();
        Assert.True(tablet.Sync()!.Success);

        // the phone played on meanwhile; its write is stale
        phone.State.SetUserStateData("profile", "phone: 4 ducks");
        phone.State.StoreLocalDataLocally();
        // The phone's copy is based on its own first write, while the server now holds the
        // tablet's, so the server rejects it as a conflict and returns its document.
        SynchroniseResult conflict = phone.Sync()!;
        Assert.False(conflict.Success);
        Assert.Equal(SyncState.ConflictedServer, conflict.SyncState);
        string tabletDocument = """{"profile":"tablet: 5 ducks","phone-only":"hat","tablet-only":"pond"}""";
        Assert.Equal(Canon(tabletDocument), Canon(Json(conflict.ServerData)));

        SynchroniseResult resolved = phone.Resolve(choice)!;
        Assert.True(resolved.Success);
        // With Client the tablet-only entry disappears, because the phone never loaded it and its
        // document replaces the server's as a whole.
        string chosen = choice == ResolveChoice.Client
            ? """{"profile":"phone: 4 ducks","phone-only":"hat"}"""
            : tabletDocument;

        // the tablet has nothing pending: its next synchronisation loads what the phone left
        Assert.True(tablet.Sync()!.Success);
        Assert.True(phone.Sync()!.Success);

        string server = b.Documents.Load(user)!.Data;
        foreach (Device d in new[] { phone, tablet })
        {
            Assert.Equal(Canon(chosen), Canon(Json(d.State.LocalData)));
            Assert.Equal(Canon(chosen), Canon(d.OnDisc().Data!));
            Assert.True(d.OnDisc().Synced);
            Assert.Equal(b.Documents.Load(user)!.Version, d.State.LocalDataKey);
            Assert.Equal(SyncState.UpToDate, d.State.CurrentSyncState);
            Assert.True(d.State.AllDataRevisionsSynced);
        }
        Assert.Equal(Canon(chosen), Canon(server));
        // every accepted write is in the server's history once, each made from the one before
        var history = b.Documents.History(user);
        // The accepted writes are the phone's first and the tablet's, plus the phone's resolved
        // copy when the choice is Client. Choosing Server adds no write.
        Assert.Equal(choice == ResolveChoice.Client ? 3 : 2, history.Count);
        for (int i = 0; i < history.Count; i++)
            Assert.Equal(i == 0 ? "" : history[i - 1].Version, history[i].BaseVersion);
    }
}
