/*
 * Tests the private user state without a backend: how edits, stores and resolutions move the
 * revision counters, and what reaches the local store. PrivateUserStateLocalTests puts a
 * MemoryHandler beneath the service, so a test can preset the stored copy and read back every
 * save. GenericLocalDataHandlerTests uses the default handler over real files in a temporary
 * folder and reopens the store to see what was written. Both classes clear the shared log recorder
 * when constructed, since some tests look for logged lines.
 */
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.UserState;

/// <summary>A handler in memory that keeps what it was given.</summary>
internal sealed class MemoryHandler : IPrivateUserStateLocalDataHandler
{
    public (string? Version, bool WrittenToServer, IDictionary<string, object?>? Data) Stored { get; set; }
    /// <summary>
    /// The document is kept as text taken at the moment of saving, so later edits of the same map
    /// do not change what a test reads here.
    /// </summary>
    public List<(string? Version, bool WrittenToServer, string? DataText)> Saves { get; } = [];

    public (string? Version, bool WrittenToServer, IDictionary<string, object?>? Data) LoadLocalData() => Stored;

    /// <summary>
    /// Follows the handler rule that a null document means unchanged: the version and flag are
    /// replaced, even by null, while the earlier document stays.
    /// </summary>
    public void SaveLocalData(string? version, bool writtenToServer, IDictionary<string, object?>? data)
    {
        Saves.Add((version, writtenToServer, data is null ? null : JSON.Serialise(data)));
        Stored = (version, writtenToServer, data ?? Stored.Data);
    }
}

/// <summary>The revisions, the local edits and the local store, without the backend.</summary>
[Collection(nameof(BackendCollection))]
public sealed class PrivateUserStateLocalTests : IDisposable
{
    /// <summary>
    /// Steps the operations that run over several frames, Synchronise and Resolve. The plain edits
    /// need no host.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless();

    public PrivateUserStateLocalTests() => LogRecorder.Instance.Lines.Clear();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Builds a service that has already loaded the given copy. With no argument the handler is
    /// empty, and a null Json gives a version and flag without a document.
    /// </summary>
    private static (PrivateUserStateService Service, MemoryHandler Handler) Initialised(
        (string? Version, bool Synced, string? Json)? stored = null)
    {
        var handler = new MemoryHandler();
        if (stored is { } s)
            handler.Stored = (s.Version, s.Synced, s.Json is null ? null : (IDictionary<string, object?>)JSON.Deserialise(s.Json)!);
        var service = new PrivateUserStateService();
        service.InitialiseLocalData(handler);
        return (service, handler);
    }

    /// <summary>
    /// The order is memory, disc, confirmed by the server, and every expected triple in this class
    /// is read that way.
    /// </summary>
    private static (int, int, int) Revisions(PrivateUserStateService s) =>
        (s.DataRevisionInMemory, s.DataRevisionOnDisc, s.DataRevisionConfirmedServer);

    /// <summary>
    /// A stored document not yet accepted by the server starts at 1, 1, 0, so it is pending at
    /// once. An accepted one starts at 0, 0, 0. In the last row there is no document, so the stored
    /// version is dropped and the key is empty.
    /// </summary>
    [Theory]
    [InlineData(null, false, null, 0, 0, "", "{}")]
    [InlineData("v7", true, """{"profile":"p"}""", 0, 0, "v7", """{"profile":"p"}""")]
    [InlineData("v7", false, """{"profile":"p"}""", 1, 1, "v7", """{"profile":"p"}""")]
    [InlineData(null, false, """{"profile":"p"}""", 1, 1, null, """{"profile":"p"}""")]
    // a version and a flag without a document change nothing
    [InlineData("v7", true, null, 0, 0, "", "{}")]
    public void The_stored_copy_gives_the_revisions(string? version, bool synced, string? json, int memory, int disc, string? key, string local)
    {
        (PrivateUserStateService service, _) = Initialised((version, synced, json));
        Assert.Equal((memory, disc, 0), Revisions(service));
        Assert.Equal(key, service.LocalDataKey);
        Assert.Equal(local, JSON.Serialise(service.LocalData));
        Assert.Equal(SyncState.LocalOnly, service.CurrentSyncState);
        Assert.Equal(memory == 0, service.AllDataRevisionsSynced);
    }

    /// <summary>
    /// Follows the memory revision from 0 to 1 on the first edit. The later edits leave it at 1,
    /// because it is already ahead of the disc revision.
    /// </summary>
    [Fact]
    public void Any_number_of_edits_before_a_store_count_as_one_pending_revision()
    {
        (PrivateUserStateService service, MemoryHandler handler) = Initialised(("v1", true, """{"a":1}"""));

        service.SetUserStateData("profile", "x");
        service.SetUserStateData("profile", "y");
        service.DeleteUserStateData("a");
        service.DeleteUserStateData("never there");
        Assert.Equal((1, 0, 0), Revisions(service));
        Assert.Equal("y", service.GetUserStateData("profile"));
        Assert.Null(service.GetUserStateData("a"));

        service.StoreLocalDataLocally();
        Assert.Equal((1, 1, 0), Revisions(service));
        // The flag changes from true to false here, since the stored document now differs from the
        // one the server accepted as v1.
        Assert.Equal(("v1", false, """{"profile":"y"}"""), handler.Saves[^1]);

        // nothing pending: the version and the flag are stored again, the document is not
        service.StoreLocalDataLocally();
        Assert.Equal(("v1", false, null), handler.Saves[^1]);

        // the next edit after the store is a new pending revision
        service.DeleteUserStateData("profile");
        // The disc revision had caught up at 1, so this edit opens revision 2.
        Assert.Equal((2, 1, 0), Revisions(service));
    }

    [Fact]
    public void Direct_edits_of_the_local_map_move_no_revision()
    {
        (PrivateUserStateService service, _) = Initialised(("v1", true, """{"a":1}"""));
        // LocalData hands out the live map. The new entry is readable through the service, but no
        // counter moves, so the change does not count as pending. Code that wants an edit written
        // must use SetUserStateData.
        service.LocalData!["b"] = 2L;
        Assert.True(service.AllDataRevisionsSynced);
        Assert.Equal(2L, service.GetUserStateData("b"));
    }

    /// <summary>
    /// Starts from an unaccepted copy at 1, 1, 0. Forcing the write takes a new revision, 2, and
    /// sets all three counters to it, so nothing remains pending. The reset then returns them to
    /// zero.
    /// </summary>
    [Fact]
    public void Forcing_a_confirmed_write_marks_the_copy_accepted_and_reset_clears_the_revisions()
    {
        (PrivateUserStateService service, MemoryHandler handler) = Initialised(("v1", false, """{"a":1}"""));
        service.ForceLocalWriteWithConfirmedSync();
        Assert.Equal((2, 2, 2), Revisions(service));
        Assert.Equal(("v1", true, """{"a":1}"""), handler.Saves[^1]);

        service.ResetDataRevisions();
        Assert.Equal((0, 0, 0), Revisions(service));
        Assert.True(service.AllDataRevisionsSynced);
    }

    /// <summary>
    /// Covers taking the server's side when no server copy has been loaded. It succeeds without a
    /// connection and leaves a null map and an empty version, so callers must expect LocalData to
    /// be null afterwards.
    /// </summary>
    [Fact]
    public void Resolving_for_a_server_copy_that_is_not_there_leaves_no_local_map_until_the_next_edit()
    {
        (PrivateUserStateService service, MemoryHandler handler) = Initialised(("v1", true, """{"a":1}"""));
        SynchroniseResult? result = m_host.RunUntilDone(m_host.Invoke(() => service.Resolve(ResolveChoice.Server)));

        Assert.True(result!.Success);
        Assert.Equal(SyncState.UpToDate, result.SyncState);
        Assert.Null(service.LocalData);
        Assert.True(service.IsLocalUserStateEmpty);
        Assert.Equal("", service.LocalDataKey);
        // Resolving takes a revision of its own, from 0 to 1 on all counters, so the emptied state
        // counts as accepted.
        Assert.Equal((1, 1, 1), Revisions(service));
        // the stored document stays as it was; it is now marked accepted
        Assert.Equal(("", true, null), handler.Saves[^1]);

        // an edit starts a new document instead of failing
        service.SetUserStateData("profile", "p");
        Assert.Equal("""{"profile":"p"}""", JSON.Serialise(service.LocalData));
        // Only the memory revision moves on, which makes the new document pending.
        Assert.Equal((2, 1, 1), Revisions(service));
    }

    /// <summary>
    /// Calls seven operations on a service that has no handler yet. None throws: reads give null,
    /// the two asynchronous ones return a failed result, and the counters stay at zero.
    /// </summary>
    [Fact]
    public void Every_operation_before_initialisation_logs_and_does_nothing()
    {
        var service = new PrivateUserStateService();
        service.SetUserStateData("a", 1L);
        service.DeleteUserStateData("a");
        Assert.Null(service.GetUserStateData("a"));
        service.StoreLocalDataLocally();
        service.ForceLocalWriteWithConfirmedSync();
        SynchroniseResult? sync = m_host.RunUntilDone(m_host.Invoke(() => service.Synchronise(false)));
        SynchroniseResult? resolve = m_host.RunUntilDone(m_host.Invoke(() => service.Resolve(ResolveChoice.Server)));

        Assert.False(sync!.Success);
        Assert.False(resolve!.Success);
        Assert.Equal(SyncState.LocalOnly, resolve.SyncState);
        // The failed result carries the service's own empty map and not null.
        Assert.Same(service.LocalData, sync.LocalData);
        Assert.Empty(service.LocalData!);
        Assert.Equal((0, 0, 0), Revisions(service));
        string[] errors = LogRecorder.Instance.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        // One error for each of the seven calls above, all with the same text whichever method was
        // called.
        Assert.Equal(7, errors.Length);
        Assert.All(errors, e => Assert.Equal("Please call InitialiseLocalData() first before calling Synchronise()!", e));
    }
}

/// <summary>The default local data handler over real store files.</summary>
[Collection(nameof(BackendCollection))]
public sealed class GenericLocalDataHandlerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one starts with an empty
    /// folder of its own.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("userstate-kvs-").FullName;

    public GenericLocalDataHandlerTests() => LogRecorder.Instance.Lines.Clear();

    public void Dispose()
    {
        // later users of the default store get one that touches no file
        DefaultSave.SetCustomDefaultSave(new KeyValueSaveMemoryStream(DefaultSave.SAVE_NAME));
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Every call opens a separate save over the same file, so reading through a new one shows what
    /// was saved to disc and not what another object holds in memory.
    /// </summary>
    private KeyValueSave OpenStore() => new(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, m_folder));

    /// <summary>
    /// Checks the exact keys and text in the file, which stores from earlier runs depend on.
    /// SaveLocalData must save by itself, as the test never calls Save.
    /// </summary>
    [Fact]
    public void The_three_keys_are_written_and_saved_at_once()
    {
        var handler = new GenericPrivateUserStateLocalDataHandler(OpenStore());
        var data = new Dictionary<string, object?> { ["profile"] = "Gänse \"1\"", ["n"] = 3L, ["list"] = new List<object?> { 1.5, true, null } };
        handler.SaveLocalData("4-00ff", false, data);

        KeyValueSave reread = OpenStore();
        Assert.Equal("{\"profile\":\"G\\u00e4nse \\\"1\\\"\",\"n\":3,\"list\":[1.5,true,null]}", reread.GetString("nimb:us:curr"));
        Assert.Equal("4-00ff", reread.GetString("nimb:us:ver"));
        // The fallback is true, so a false result proves that the flag was written and is not
        // merely absent.
        Assert.False(reread.GetBool("nimb:us:synced", true));

        // without a document only the version and the flag change
        var second = new GenericPrivateUserStateLocalDataHandler(reread);
        second.SaveLocalData(null, true, null);
        KeyValueSave third = OpenStore();
        // A missing key would give the fallback text. Null therefore means that the key exists and
        // holds null, which the next line confirms.
        Assert.Null(third.GetString("nimb:us:ver", "absent"));
        Assert.True(third.ContainsKey("nimb:us:ver"));
        Assert.True(third.GetBool("nimb:us:synced"));
        // The null document left the earlier text untouched, although the version and flag around
        // it changed.
        Assert.Equal(reread.GetString("nimb:us:curr"), third.GetString("nimb:us:curr"));

        (string? version, bool synced, IDictionary<string, object?>? loaded) = new GenericPrivateUserStateLocalDataHandler(third).LoadLocalData();
        Assert.Null(version);
        Assert.True(synced);
        Assert.Equal("Gänse \"1\"", loaded!["profile"]);
        Assert.Equal(3L, loaded["n"]);
    }

    /// <summary>
    /// The rows are broken JSON, an array, a bare string and an empty text. Each must load as an
    /// empty state with a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    public void A_stored_text_that_is_not_an_object_counts_as_no_document(string text)
    {
        KeyValueSave store = OpenStore();
        store.SetString("nimb:us:curr", text);
        // A valid version and a true flag are stored beside the bad text to show that they are
        // ignored with it. Keeping v1 would tie an empty document to a version that the server
        // holds with content.
        store.SetString("nimb:us:ver", "v1");
        store.SetBool("nimb:us:synced", true);
        store.Save();

        var service = new PrivateUserStateService();
        service.InitialiseLocalData(new GenericPrivateUserStateLocalDataHandler(OpenStore()));
        Assert.Empty(service.LocalData!);
        Assert.Equal("", service.LocalDataKey);
        Assert.Contains(LogRecorder.Instance.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not a JSON object", StringComparison.Ordinal));
    }

    /// <summary>
    /// The document key holds a number, the flag key holds a text and the version key is missing,
    /// so each falls back to null or false instead of throwing.
    /// </summary>
    [Fact]
    public void Entries_of_another_kind_are_ignored_on_load_and_replaced_on_store()
    {
        KeyValueSave store = OpenStore();
        store.SetInt("nimb:us:curr", 5);
        store.SetString("nimb:us:synced", "yes");
        store.Save();
        var handler = new GenericPrivateUserStateLocalDataHandler(OpenStore());
        Assert.Equal((null, false, null), handler.LoadLocalData());

        // Saving through the same handler must overwrite the entries of the wrong kind, which a
        // newly opened store then confirms.
        handler.SaveLocalData("v2", true, new Dictionary<string, object?> { ["a"] = 1L });
        (string? version, bool synced, IDictionary<string, object?>? data) = new GenericPrivateUserStateLocalDataHandler(OpenStore()).LoadLocalData();
        Assert.Equal("v2", version);
        Assert.True(synced);
        Assert.Equal(1L, data!["a"]);
    }

    [Fact]
    public void Without_a_store_the_handler_uses_the_default_save()
    {
        // Set before InitialiseLocalData, because the null passed there makes the service store
        // through the current default save. The folder is this test's own, so the result can be
        // read back with OpenStore.
        DefaultSave.SetCustomDefaultSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, m_folder));
        var service = new PrivateUserStateService();
        service.InitialiseLocalData(null);
        service.SetUserStateData("profile", "p");
        service.StoreLocalDataLocally();

        Assert.Equal("""{"profile":"p"}""", OpenStore().GetString("nimb:us:curr"));
    }
}
