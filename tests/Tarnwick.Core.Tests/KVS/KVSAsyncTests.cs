/*
 * Runs the asynchronous operations of KeyValueSave on a headless host and compares results,
 * callbacks, log lines and files with what the synchronous operations give or with fixed
 * expectations. Run drives the frame loop until an operation ends. Start runs a single frame, so a
 * test can act while a ControlledStream gate holds the operation, then open the gate and finish
 * the task with RunUntilDone. The host, folder and log are fields, made anew for each test because
 * xUnit creates a new instance per test. Tests that provoke errors first announce the messages
 * through Host.Log.Expect.
 */
using Engine.Hosting;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>The store's asynchronous load and save on the headless host's frame loop, over real files.</summary>
[Collection(KVSStoreCollection.Name)]
public sealed class KVSAsyncTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly TempFolder m_folder = new();
    private readonly ThreadLog m_log = new(LogID.KVS);

    public void Dispose()
    {
        // Reverse order of creation, so the host outlives the log and folder made after it.
        m_log.Dispose();
        m_folder.Dispose();
        m_test.Dispose();
    }

    private EngineHost Host => m_test.Host;

    /// <summary>Runs asynchronous store code on the loop until it is done.</summary>
    private T Run<T>(Func<Task<T>> body) => Host.RunUntilDone(Host.Invoke(body), 100);

    /// <summary>Starts asynchronous store code on the loop and runs the frame that starts it.</summary>
    private Task<T> Start<T>(Func<Task<T>> body)
    {
        // Callers rely on one frame being enough for the store to report Saving or Loading. The
        // task may still be pending on return, so the caller has to finish it with RunUntilDone.
        Task<T> task = Host.Invoke(body);
        Host.Step();
        return task;
    }

    private static KeyValueSave NewStore(IKeyValueSaveFileStream stream)
    {
        var store = new KeyValueSave(stream);
        return store;
    }

    /// <summary>
    /// Gives a store with unsaved changes in three records: chunk 0 with the name, chunk 4 with the
    /// eggs, and custom chunk 1, which is stored under id 65536 and comes last in the file. Tests
    /// that hold or fail record 1 or 2 depend on this count.
    /// </summary>
    private KeyValueSave Filled(IKeyValueSaveFileStream stream)
    {
        KeyValueSave store = NewStore(stream);
        store.SetString("name", "Puddles");
        store.SetInt("eggs", 3, chunk: 4);
        store.GetCustomChunk<CounterChunk>(1).Data.SetInt("count", 9);
        return store;
    }

    // ---- the same outcome as the synchronous load ----------------------------------------------

    public enum FileState
    {
        Good,
        Damaged,
        Missing,
    }

    /// <summary>
    /// Pairs each state of the save file with each state of the backup: three by three, nine cases.
    /// </summary>
    public static TheoryData<FileState, FileState> Cases()
    {
        var data = new TheoryData<FileState, FileState>();
        foreach (FileState save in Enum.GetValues<FileState>())
        {
            foreach (FileState backup in Enum.GetValues<FileState>())
                data.Add(save, backup);
        }
        return data;
    }

    /// <summary>
    /// Older values in the backup, newer in the save file, then the damage of the case. Damage hits
    /// the last record, a custom chunk, so the records before it read well; the newer file has a
    /// chunk the backup lacks, which must not survive a mending from the backup.
    /// </summary>
    private static void Prepare(TempFolder folder, FileState save, FileState backup)
    {
        var store = new KeyValueSave(folder.Stream());
        store.SetString("name", "Puddles");
        store.SetInt("eggs", 3, chunk: 4);
        store.GetCustomChunk<CounterChunk>(1).Data.SetInt("count", 1);
        store.Save();
        // The first save turns into the backup when the second one commits. The backup therefore
        // holds 3 eggs and the save file 4, which tells later which file a value came from.
        store.SetInt("eggs", 4, chunk: 4);
        store.SetFloat("size", 1.5f);
        store.SetInt("hatched", 2, chunk: 2);
        store.GetCustomChunk<CounterChunk>(1).Data.SetInt("count", 2);
        store.Save();
        KeyValueSaveFileStream stream = folder.Stream();
        // Both files are altered after the last save, because another save would replace the save
        // file and move the altered one into the backup.
        Alter(stream.FilePath, save);
        Alter(stream.BackupPath, backup);
    }

    /// <summary>
    /// Good leaves the file as it is.
    /// </summary>
    private static void Alter(string path, FileState state)
    {
        if (state == FileState.Missing)
        {
            File.Delete(path);
        }
        else if (state == FileState.Damaged)
        {
            byte[] bytes = File.ReadAllBytes(path);
            // Flipping one bit changes the byte whatever its value and keeps the length, so the
            // record is complete but its content is wrong.
            bytes[^1] ^= 0x20;
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>
    /// All parts are strings or a bool, so record equality compares contents. A list in here would
    /// be compared by reference, and two equal outcomes would look different.
    /// </summary>
    private sealed record Outcome(bool Result, string Reports, string Contents, string Files, string Log);

    /// <summary>
    /// Removes what differs between two folders with the same history: the folder path, and
    /// whatever follows the first corrupt suffix, which is replaced by a fixed mark. Text without
    /// the suffix loses just the path.
    /// </summary>
    private static string Normalise(string text, TempFolder folder)
    {
        text = text.Replace(folder.Path, "<folder>", StringComparison.Ordinal);
        int at = text.IndexOf(KeyValueSaveFileStream.CorruptSuffix, StringComparison.Ordinal);
        return at < 0 ? text : text[..(at + KeyValueSaveFileStream.CorruptSuffix.Length)] + "<stamp>";
    }

    private Outcome Observe(TempFolder folder, KeyValueSave store, bool result, List<KVSChunkCorruptedException> reports, IReadOnlyList<(LogLevel Level, string Text)> log)
    {
        // Puts each file's name and full content in hex on a line. Sorting comes after the names
        // are normalised, so the varying ends of names cannot affect the order.
        string files = string.Join("\n", folder.Names().Select(n => Normalise(n, folder) + "=" + Convert.ToHexString(File.ReadAllBytes(folder.File(n)))).Order(StringComparer.Ordinal));
        return new Outcome(result,
            string.Join(",", reports.Select(r => r.ChunkId + ":" + Normalise(r.Message, folder))),
            StoreState.Of(store),
            files,
            string.Join("\n", log.Select(l => l.Level + " " + Normalise(l.Text, folder))));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LoadAsync_ends_as_the_synchronous_load_does(FileState save, FileState backup)
    {
        // One pattern for all nine cases; which of these messages appear depends on the case.
        Host.Log.Expect(@"The damaged (save file|backup)|Failed to restore backup|No backup exists");
        using var syncFolder = new TempFolder();
        using var asyncFolder = new TempFolder();
        // Each load gets its own folder, because a load may mend or set aside files and would
        // spoil them for the other.
        Prepare(syncFolder, save, backup);
        Prepare(asyncFolder, save, backup);

        Outcome Load(TempFolder folder, bool async)
        {
            // made on an empty folder, so that only the load under test reads the files
            var kept = folder.Names().ToDictionary(n => n, n => File.ReadAllBytes(folder.File(n)));
            foreach (string name in kept.Keys)
                File.Delete(folder.File(name));
            // This constructor loads at once, which is why the files were taken away and are put
            // back after it.
            var store = new KeyValueSave(folder.Stream());
            foreach ((string name, byte[] bytes) in kept)
                File.WriteAllBytes(folder.File(name), bytes);
            var reports = new List<KVSChunkCorruptedException>();
            store.ReadException += reports.Add;
            // Opened after the store is built, so the compared lines come from the load under test
            // and not from the constructor.
            using var log = new ThreadLog(LogID.KVS);
            bool result = async ? Run(() => store.LoadAsync()) : store.Load();
            Assert.Equal(KVSLoadSaveState.None, store.LoadSaveState);
            return Observe(folder, store, result, reports, log.Lines);
        }

        // The synchronous load supplies the expectation, so the nine cases need no table of
        // results.
        Outcome expected = Load(syncFolder, async: false);
        Outcome actual = Load(asyncFolder, async: true);

        Assert.Equal(expected, actual);
        if (save == FileState.Damaged && backup == FileState.Good)
        {
            // mended from the backup by the load's own saves: both files hold the backup's data
            Assert.True(actual.Result);
            Assert.Empty(actual.Reports);
            KeyValueSaveFileStream stream = asyncFolder.Stream();
            Assert.Equal(File.ReadAllBytes(stream.FilePath), File.ReadAllBytes(stream.BackupPath));
            var mended = new KeyValueSave(stream);
            // The damaged file said 4 and the backup 3, so 3 proves where the value came from. The
            // "hatched" value was in a readable record of the damaged file, and would still be
            // here if the mending had merged the two.
            Assert.Equal(3, mended.GetInt("eggs", 0, chunk: 4));
            Assert.False(mended.ContainsKey("hatched", chunk: 2));
        }
    }

    [Fact]
    public void An_async_store_loads_through_LoadAsync_and_calls_back()
    {
        // Written by a separate store, so the values checked below can have come just from the
        // file.
        Filled(m_folder.Stream()).Save();
        var results = new List<bool>();
        KeyValueSave? store = null;
        // The constructor runs on the loop because it starts the load itself. The returned task
        // covers the construction alone; the end of the load is seen through the callback, which
        // the RunUntil below waits for.
        Host.RunUntilDone(Host.Invoke(() =>
        {
            store = new KeyValueSave(m_folder.Stream(), async: true, results.Add);
            return Task.FromResult(store.LoadSaveState);
        }), 1);
        Host.RunUntil(() => results.Count > 0, 100);

        Assert.Equal(new[] { true }, results);
        Assert.Equal(KVSLoadSaveState.None, store!.LoadSaveState);
        Assert.Equal("Puddles", store.GetString("name"));
        Assert.Equal(9, store.GetCustomChunk<CounterChunk>(1).Data.GetInt("count"));
        // Loaded values do not count as changes.
        Assert.False(store.HasUnsavedModifications);
    }

    // ---- save ----------------------------------------------------------------------------------

    [Fact]
    public void SaveAsync_writes_what_a_synchronous_load_reads_and_calls_back_before_the_store_is_free()
    {
        KeyValueSave store = Filled(m_folder.Stream());
        var states = new List<KVSLoadSaveState>();
        // The callback notes the state it sees. It must still be Saving, as the store turns to
        // None after the callback has returned; a save started from inside it is refused for that
        // reason.
        bool result = Run(() => store.SaveAsync(false, ok =>
        {
            states.Add(store.LoadSaveState);
            Assert.True(ok);
        }));

        Assert.True(result);
        Assert.Equal(new[] { KVSLoadSaveState.Saving }, states);
        Assert.Equal(KVSLoadSaveState.None, store.LoadSaveState);
        Assert.False(store.HasUnsavedModifications);
        // A new store reads the file synchronously, so the comparison does not depend on the
        // asynchronous load.
        var back = new KeyValueSave(m_folder.Stream());
        Assert.Equal(StoreState.Of(store), StoreState.Of(back));
        // the very bytes the synchronous save writes
        using var other = new TempFolder();
        KeyValueSave twin = Filled(other.Stream());
        twin.Save();
        Assert.Equal(File.ReadAllBytes(other.Stream().FilePath), File.ReadAllBytes(m_folder.Stream().FilePath));
    }

    [Fact]
    public void SaveAsync_with_nothing_modified_writes_only_when_forced()
    {
        KeyValueSave store = NewStore(m_folder.Stream());
        var callbacks = new List<bool>();
        // Being ignored still ends in an ordinary way: the result and the callback both say false,
        // a warning is logged and no file is created.
        Assert.False(Run(() => store.SaveAsync(false, callbacks.Add)));
        Assert.Equal(new[] { false }, callbacks);
        Assert.Contains("Attempted to save with no local modifications, ignoring.", m_log.Of(LogLevel.Warning));
        Assert.Empty(m_folder.Names());

        // Forcing skips the check for changes, so even an empty store gets a file.
        Assert.True(Run(() => store.SaveAsync(true, callbacks.Add)));
        Assert.Equal(new[] { false, true }, callbacks);
        Assert.True(File.Exists(m_folder.Stream().FilePath));
    }

    [Fact]
    public void A_second_operation_while_one_runs_is_refused_with_the_busy_state()
    {
        Host.Log.Expect(@"an async operation is already in progress");
        var stream = new ControlledStream(m_folder.Stream());
        KeyValueSave store = Filled(stream);
        var gate = new TaskCompletionSource();
        // Lets record 0 through and holds record 1, which keeps the save halfway for as long as
        // the test needs.
        stream.BeforeWrite = record => record == 1 ? gate.Task : Task.CompletedTask;

        var first = new List<bool>();
        Task<bool> running = Start(() => store.SaveAsync(false, first.Add));
        Assert.Equal(KVSLoadSaveState.Saving, store.LoadSaveState);

        // A refused call completes without waiting for the running one and calls back with false.
        // Saving to or loading from an unrelated memory stream is refused too, since it is the
        // store that is busy and not the file.
        var refused = new List<bool>();
        Assert.False(Run(() => store.SaveAsync(true, refused.Add)));
        Assert.False(Run(() => store.LoadAsync(true, refused.Add)));
        Assert.False(Run(() => store.SaveToAsync(new KeyValueSaveMemoryStream("m"), refused.Add)));
        Assert.False(Run(() => store.LoadFromAsync(new KeyValueSaveMemoryStream("m"), refused.Add)));
        Assert.Equal(new[] { false, false, false, false }, refused);
        // The last word names the operation that is running, not the one asked for, so refused
        // loads also end in Saving.
        Assert.Equal(new[]
        {
            "Cannot save KVS file, an async operation is already in progress! Saving",
            "Cannot load KVS file, an async operation is already in progress! Saving",
            "Cannot save KVS file, an async operation is already in progress! Saving",
            "Cannot load KVS file, an async operation is already in progress! Saving",
        }, m_log.Of(LogLevel.Error));
        // the synchronous operations refuse too
        Assert.False(store.Save());
        Assert.False(store.Load(true));
        Assert.False(store.SaveTo(new KeyValueSaveMemoryStream("m")));
        // Changing the stream has no result to report a refusal with, so it throws instead of
        // returning false.
        var busy = Assert.Throws<InvalidOperationException>(() => store.SetFileStream(m_folder.Stream()));
        Assert.Equal("Cannot set filestream while KVS is busy: Saving", busy.Message);

        gate.SetResult();
        Assert.True(Host.RunUntilDone(running, 100));
        Assert.Equal(new[] { true }, first);
        // One commit shows that none of the refused saves finished a writer on the stream.
        Assert.Equal(1, stream.Commits);
        Assert.Equal(StoreState.Of(store), StoreState.Of(new KeyValueSave(m_folder.Stream())));
    }

    [Fact]
    public void A_save_started_from_the_completion_callback_is_refused()
    {
        Host.Log.Expect(@"an async operation is already in progress");
        KeyValueSave store = Filled(m_folder.Stream());
        Task<bool>? nested = null;
        // The callback runs while the store is still Saving, so the inner save is refused while
        // the outer one succeeds.
        Assert.True(Run(() => store.SaveAsync(false, _ => nested = store.SaveAsync(true))));
        Assert.True(nested!.IsCompleted);
        // The refusal completed the task inside the callback, so a limit of 0 is enough to fetch
        // its result.
        Assert.False(Host.RunUntilDone(nested, 0));
        Assert.Contains("Cannot save KVS file, an async operation is already in progress! Saving", m_log.Of(LogLevel.Error));
    }

    [Fact]
    public void Values_are_serialised_before_the_first_write_and_later_changes_go_into_the_next_save()
    {
        var stream = new ControlledStream(m_folder.Stream());
        KeyValueSave store = Filled(stream);
        var gate = new TaskCompletionSource();
        stream.BeforeWrite = record => record == 1 ? gate.Task : Task.CompletedTask;
        Task<bool> saving = Start(() => store.SaveAsync());

        // between the first and the second record: change chunks written already and not yet
        store.SetString("name", "Waddles");
        store.SetInt("eggs", 12, chunk: 4);
        // Chunk 9 was never filled. Erasing it checks that such a call during the save does not
        // disturb it either.
        store.EraseChunk(9);
        gate.SetResult();
        Assert.True(Host.RunUntilDone(saving, 100));

        var onDisk = new KeyValueSave(m_folder.Stream());
        // The file has the values from the start of the save, even for chunk 4, whose record may
        // be written after the change to 12. The save must work from data serialised beforehand,
        // or the file would mix old and new values.
        Assert.Equal("Puddles", onDisk.GetString("name"));
        Assert.Equal(3, onDisk.GetInt("eggs", 0, chunk: 4));
        // Finishing the save must not mark the changes made meanwhile as saved. If it did, the
        // unforced save below would be ignored and "Waddles" would not reach the file.
        Assert.True(store.HasUnsavedModifications);

        stream.BeforeWrite = null;
        Assert.True(Run(() => store.SaveAsync()));
        onDisk = new KeyValueSave(m_folder.Stream());
        Assert.Equal("Waddles", onDisk.GetString("name"));
        Assert.Equal(12, onDisk.GetInt("eggs", 0, chunk: 4));
    }

    [Fact]
    public void A_failed_save_keeps_the_files_and_every_change_for_the_next_save()
    {
        Host.Log.Expect(@"disk full");
        var stream = new ControlledStream(m_folder.Stream());
        KeyValueSave store = Filled(stream);
        // A good save first, so there are file contents that the failing one could harm.
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(m_folder.Stream().FilePath);
        store.SetString("name", "Waddles");
        var reports = new List<KeyValueSave.KeyValueIOException>();
        store.WriteException += reports.Add;
        // Index 2 is the third and last record, so the error comes after two records have been
        // written. That it is reached at all shows that unchanged chunks are written again, as
        // just the name was modified.
        stream.FailWrite = (2, new IOException("disk full"));
        var callbacks = new List<bool>();

        Assert.False(Run(() => store.SaveAsync(false, callbacks.Add)));

        Assert.Equal(new[] { false }, callbacks);
        Assert.Contains("Exception when writing to disk! disk full", m_log.Of(LogLevel.Error));
        KeyValueSave.KeyValueIOException report = Assert.Single(reports);
        Assert.Equal("disk full", report.Error.Message);
        // The report lists the store's chunks by id with their sizes, including those that were
        // written before the error. The custom chunk appears as 65536.
        Assert.Equal(new uint[] { 0, 4, 65536 }, report.ChunkSizes.Select(c => c.ChunkId).Order());
        Assert.All(report.ChunkSizes, c => Assert.True(c.SizeBytes > 0));
        // The writer was abandoned rather than disposed, since Dispose would have committed the
        // half-written file.
        Assert.Equal(1, stream.Abandons);
        Assert.Equal(before, File.ReadAllBytes(m_folder.Stream().FilePath));
        Assert.False(File.Exists(m_folder.Stream().TempPath));
        Assert.True(store.HasUnsavedModifications);
        Assert.Equal(KVSLoadSaveState.None, store.LoadSaveState);

        stream.FailWrite = null;
        // Not forced, so it succeeds because the failed save left the changes marked as unsaved.
        Assert.True(Run(() => store.SaveAsync()));
        var onDisk = new KeyValueSave(m_folder.Stream());
        Assert.Equal(StoreState.Of(store), StoreState.Of(onDisk));
        Assert.Equal("Waddles", onDisk.GetString("name"));
    }

    [Fact]
    public void An_unexpected_error_reaches_the_caller_after_the_end_steps()
    {
        var stream = new ControlledStream(m_folder.Stream());
        KeyValueSave store = Filled(stream);
        // Not an I/O error, so the store does not turn it into a false result as it does with
        // "disk full". It still calls back with false, frees the store and keeps the changes
        // marked before the exception reaches the caller.
        stream.FailWrite = (1, new InvalidOperationException("bug"));
        var callbacks = new List<bool>();

        var error = Assert.Throws<InvalidOperationException>(() => Run(() => store.SaveAsync(false, callbacks.Add)));

        Assert.Equal("bug", error.Message);
        Assert.Equal(new[] { false }, callbacks);
        Assert.Equal(KVSLoadSaveState.None, store.LoadSaveState);
        Assert.True(store.HasUnsavedModifications);
        // Nothing was saved before, so an empty folder shows that the temporary file is gone as
        // well.
        Assert.Empty(m_folder.Names());
    }

    [Fact]
    public void Streams_without_asynchronous_operations_fail_without_touching_the_store()
    {
        Host.Log.Expect(@"does not support async");
        // The files below could work asynchronously; the wrapper hides that by handing out readers
        // and writers without the asynchronous interfaces.
        var stream = new ControlledStream(m_folder.Stream()) { AsyncReader = false, AsyncWriter = false };
        KeyValueSave store = Filled(stream);
        Assert.True(store.Save());
        // An unsaved value that differs from the file's 3, so a load that got through would show.
        store.SetInt("eggs", 5, chunk: 4);

        Assert.False(Run(() => store.SaveAsync()));
        Assert.False(Run(() => store.LoadAsync(forceLoad: true)));
        Assert.False(Run(() => store.LoadFromAsync(stream)));
        // A stream that lacks the operation gives null and a logged error, whereas a missing or
        // damaged chunk makes the peek throw.
        Assert.Null(Run(() => KeyValueSave.PeekChunkFromFileAsync(stream, 0)));

        string name = m_folder.Stream().Name;
        Assert.Equal(new[]
        {
            "Stream " + name + " does not support async saving",
            "Stream " + name + " does not support async loading",
            "Stream " + name + " does not support async loading",
            "Stream " + name + " does not support async reading",
        }, m_log.Of(LogLevel.Error));
        Assert.Equal(5, store.GetInt("eggs", 0, chunk: 4));
        Assert.True(store.HasUnsavedModifications);
        // SaveAsync had to open the writer to find out what it supports. It must then abandon it,
        // because disposing would commit a file without records over the good one.
        Assert.Equal(1, stream.Abandons);
        Assert.Equal(3, new KeyValueSave(m_folder.Stream()).GetInt("eggs", 0, chunk: 4));
    }

    [Fact]
    public void A_save_asked_for_while_the_load_runs_is_refused_but_the_load_mends_and_saves()
    {
        Host.Log.Expect(@"an async operation is already in progress");
        Host.Log.Expect(@"The damaged (save file|backup)|Failed to restore backup|No backup exists");
        // Two saves leave 3 eggs in the backup and 4 in the save file, which is then damaged, so
        // the load has to mend from the backup.
        KeyValueSave source = Filled(m_folder.Stream());
        source.Save();
        source.SetInt("eggs", 4, chunk: 4);
        source.Save();
        Alter(m_folder.Stream().FilePath, FileState.Damaged);

        var stream = new ControlledStream(m_folder.Stream());
        // The constructor loads at once and would mend the files before the test begins, so they
        // are renamed out of its sight and then back. The second loop cuts the five characters of
        // ".held" off the end.
        foreach (string name in m_folder.Names())
            File.Move(m_folder.File(name), m_folder.File(name + ".held"));
        KeyValueSave store = NewStore(stream);
        foreach (string name in m_folder.Names())
            File.Move(m_folder.File(name), m_folder.File(name[..^".held".Length]));
        var gate = new TaskCompletionSource();
        // All reads share one gate; once it is open, later reads, including those of the backup,
        // pass without waiting.
        stream.BeforeRead = _ => gate.Task;

        Task<bool> loading = Start(() => store.LoadAsync());
        Assert.Equal(KVSLoadSaveState.Loading, store.LoadSaveState);
        // Changed in memory while the load is held. The load replaces it, so neither 99 nor the
        // damaged file's 4 is left at the end.
        store.SetInt("eggs", 99, chunk: 4);
        Assert.False(Run(() => store.SaveAsync()));
        Assert.Contains("Cannot save KVS file, an async operation is already in progress! Loading", m_log.Of(LogLevel.Error));

        gate.SetResult();
        Assert.True(Host.RunUntilDone(loading, 100));
        // Both commits are the load's own. A save keeps the previous file as the backup, so it
        // takes two for both files to hold the mended data. The refused SaveAsync added none.
        Assert.Equal(2, stream.Commits);
        Assert.Equal(3, store.GetInt("eggs", 0, chunk: 4));
        KeyValueSaveFileStream files = m_folder.Stream();
        Assert.Equal(File.ReadAllBytes(files.FilePath), File.ReadAllBytes(files.BackupPath));
    }

    // ---- other streams -------------------------------------------------------------------------

    [Fact]
    public void SaveToAsync_and_LoadFromAsync_round_trip_through_memory_and_keep_unsaved_changes_unsaved()
    {
        KeyValueSave store = Filled(m_folder.Stream());
        var memory = new KeyValueSaveMemoryStream("memory");
        var callbacks = new List<bool>();
        Assert.True(Run(() => store.SaveToAsync(memory, callbacks.Add)));
        // Saving to another stream leaves the changes marked, as the store's own file still lacks
        // them. The unforced SaveAsync at the end returns true for the same reason.
        Assert.True(store.HasUnsavedModifications);
        var sync = new KeyValueSaveMemoryStream("sync");
        store.SaveTo(sync);
        Assert.Equal(sync.ToArray(), memory.ToArray());

        KeyValueSave other = NewStore(new KeyValueSaveMemoryStream("empty"));
        // Reads from a new stream over the same bytes, so the position of the written one does not
        // matter.
        Assert.True(Run(() => other.LoadFromAsync(new KeyValueSaveMemoryStream("copy", memory.ToArray()), callbacks.Add)));
        Assert.Equal(new[] { true, true }, callbacks);
        Assert.Equal(StoreState.Of(store), StoreState.Of(other));
        Assert.False(other.HasUnsavedModifications);
        Assert.True(Run(() => store.SaveAsync()));
    }

    [Fact]
    public void LoadFromAsync_of_damaged_records_logs_and_keeps_what_came_before()
    {
        Host.Log.Expect(@"Chunk \d+ corrupted");
        KeyValueSave store = Filled(m_folder.Stream());
        var memory = new KeyValueSaveMemoryStream("memory");
        store.SaveTo(memory);
        byte[] bytes = memory.ToArray();
        bytes[^1] ^= 0x20; // the last record: the custom chunk

        KeyValueSave other = NewStore(new KeyValueSaveMemoryStream("empty"));
        // There is no backup to fall back on here, so the load returns false but keeps the records
        // read before the damaged one, the name and the eggs.
        Assert.False(Run(() => other.LoadFromAsync(new KeyValueSaveMemoryStream("damaged", bytes))));
        Assert.Equal(new[] { "Exception when reading from stream! Chunk 65536 corrupted in damaged!" }, m_log.Of(LogLevel.Error));
        Assert.Equal("Puddles", other.GetString("name"));
        Assert.Equal(3, other.GetInt("eggs", 0, chunk: 4));

        // a record cut short is damage too
        KeyValueSave third = NewStore(new KeyValueSaveMemoryStream("empty"));
        // Drops the last three bytes, which leaves the final record incomplete.
        Assert.False(Run(() => third.LoadFromAsync(new KeyValueSaveMemoryStream("cut", memory.ToArray()[..^3]))));
        // The log still holds the error from the first load, so the newest entry is the one to
        // check.
        Assert.StartsWith("Exception when reading from stream! ", m_log.Of(LogLevel.Error)[^1], StringComparison.Ordinal);
        Assert.Equal(KVSLoadSaveState.None, third.LoadSaveState);
    }

    [Fact]
    public void Peeking_reads_one_chunk_or_custom_chunk_and_reports_missing_and_damaged_ones()
    {
        Filled(m_folder.Stream()).Save();
        KeyValueSaveFileStream stream = m_folder.Stream();

        // Peeking is static and needs no store, just a stream and an id.
        KVSDictionary? chunk = Run(() => KeyValueSave.PeekChunkFromFileAsync(stream, 4));
        Assert.Equal(3, chunk!.GetInt("eggs"));
        CounterChunk? custom = Run(() => KeyValueSave.PeekCustomChunkFromFileAsync<CounterChunk>(stream, 1));
        Assert.Equal(9, custom!.Data.GetInt("count"));

        Assert.Throws<KVSChunkNotFoundException>(() => Run(() => KeyValueSave.PeekChunkFromFileAsync(stream, 7)));
        // Custom chunk 1 exists and 2 does not. An absent chunk throws instead of returning null
        // or an empty chunk.
        Assert.Throws<KVSChunkNotFoundException>(() => Run(() => KeyValueSave.PeekCustomChunkFromFileAsync<CounterChunk>(stream, 2)));
        Alter(stream.FilePath, FileState.Damaged);
        var damaged = Assert.Throws<KVSChunkCorruptedException>(() => Run(() => KeyValueSave.PeekCustomChunkFromFileAsync<CounterChunk>(stream, 1)));
        // The exception gives the id used in the file, 65536, not the custom chunk id 1 that was
        // asked for.
        Assert.Equal(65536u, damaged.ChunkId);
        // the records before the damaged one still peek well
        Assert.Equal(3, Run(() => KeyValueSave.PeekChunkFromFileAsync(stream, 4))!.GetInt("eggs"));
    }

    // ---- erase and restore ---------------------------------------------------------------------

    [Fact]
    public void Erasing_always_saves_and_the_callback_gets_the_save_result()
    {
        KeyValueSave store = Filled(m_folder.Stream());
        Assert.True(store.Save());
        var callbacks = new List<bool>();

        // Chunk 7 holds nothing, so erasing it changes nothing. The save that follows is not
        // forced and is ignored with a warning, and the callback gets false.
        Assert.False(Run(() => store.EraseChunkAsync(7, callbacks.Add)));
        Assert.Contains("Attempted to save with no local modifications, ignoring.", m_log.Of(LogLevel.Warning));

        Assert.True(Run(() => store.EraseChunkAsync(4, callbacks.Add)));
        // Read by a new store: 0 is the default passed in, so the chunk is gone from the file and
        // not just from memory.
        Assert.Equal(0, new KeyValueSave(m_folder.Stream()).GetInt("eggs", 0, chunk: 4));
        Assert.True(Run(() => store.EraseAllAsync(callbacks.Add)));
        Assert.Equal(new[] { false, true, true }, callbacks);
        var onDisk = new KeyValueSave(m_folder.Stream());
        Assert.Null(onDisk.GetString("name"));
        // Asking for an erased custom chunk gives an empty one, whose count reads as 0 instead of
        // 9.
        Assert.Equal(0, onDisk.GetCustomChunk<CounterChunk>(1).Data.GetInt("count"));
    }

    [Fact]
    public void RestoreBackupAsync_brings_back_the_backup_and_writes_it_as_both_files()
    {
        KeyValueSave store = Filled(m_folder.Stream());
        // The second save pushes the first into the backup, so the backup says 3 while the store
        // and the save file say 4.
        store.Save();
        store.SetInt("eggs", 4, chunk: 4);
        store.Save();

        // The restore succeeds here with null as its result, as the checks below confirm.
        Assert.Null(Run(() => store.RestoreBackupAsync()));

        Assert.Equal(3, store.GetInt("eggs", 0, chunk: 4));
        KeyValueSaveFileStream files = m_folder.Stream();
        // Equal bytes mean the state with 4 eggs is now gone from both files.
        Assert.Equal(File.ReadAllBytes(files.FilePath), File.ReadAllBytes(files.BackupPath));
        Assert.Equal(new[] { "Restoring backup of " + files.FilePath + ": asked for." }, m_log.Of(LogLevel.Warning));
        Assert.Equal(new[] { "Backup restored, saving back to disk." }, m_log.Of(LogLevel.Info));
        Assert.Equal(KVSLoadSaveState.None, store.LoadSaveState);
    }
}
