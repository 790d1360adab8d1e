/*
 * Checks the key-value store from the outside: values go in through KeyValueSave, a save writes
 * them, and a second store built on the same folder shows what really reached the disk. Where the
 * exact bytes matter, Records splits a file into its chunk records and RecordBytes builds files by
 * hand. Most tests use real files in a temporary folder, while FailingStore puts the store on a
 * simulated file system whose steps can be made to fail. The last tests cover DefaultSave, which
 * keeps one store per host, and CounterChunk is the custom chunk that the failure test changes.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests do not overlap with
/// others of the same collection that touch the same shared state.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KeyValueSaveTests : KVSHostedTest
{
    /// <summary>
    /// Compared as a whole string with the logged warning, so a change of wording in the store has
    /// to be made here too.
    /// </summary>
    private const string NoChanges = "Attempted to save with no local modifications, ignoring.";

    /// <summary>
    /// Reads from a copy of the file's bytes until ReadChunk returns false, keeping file order and
    /// repeated ids. The record index comes back like any other record, so expected id lists start
    /// with it.
    /// </summary>
    private static List<(uint Id, byte[] Data)> Records(string path)
    {
        var records = new List<(uint, byte[])>();
        using var reader = new KeyValueSaveMemoryStream("f", File.ReadAllBytes(path)).OpenRead();
        while (reader.ReadChunk(out _, out uint id, out byte[]? data))
            records.Add((id, data!));
        return records;
    }

    /// <summary>
    /// Gives the bytes of a file that holds a single record with a matching hash. Results can be
    /// joined to form a longer file, which is how a test gets repeated chunks or a file without an
    /// index. The writer is disposed before the bytes are taken, so the record is complete.
    /// </summary>
    private static byte[] RecordBytes(uint id, byte[] data)
    {
        var stream = new KeyValueSaveMemoryStream("m");
        using (IKeyValueSaveWriter writer = stream.OpenWrite())
            writer.WriteChunk(KeyValueSave.GenerateHash(data), data, id);
        return stream.ToArray();
    }

    [Fact]
    public void Saves_only_what_changed_and_refuses_an_empty_save()
    {
        using var folder = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        var store = new KeyValueSave(folder.Stream());
        // Reading an absent key returns the fallback and must not create it: the save on the next
        // line would otherwise find a change to write.
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.False(store.Save());
        Assert.Equal(new[] { NoChanges }, log.Of(LogLevel.Warning));
        Assert.Empty(folder.Names());

        store.SetInt("a", 1);
        Assert.True(store.HasUnsavedModifications);
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedModifications);
        // There is no backup yet, because the first save had no earlier file to keep.
        Assert.Equal(new[] { "CoreSave.sav" }, folder.Names());
        // The record index, then chunk 0.
        Assert.Equal(new[] { KVSRecordIndex.RecordId, 0u }, Records(folder.Stream().FilePath).Select(r => r.Id));

        // Setting the value already held is not a change. Only the 2 below marks the store again,
        // and that second save turns the previous file into the backup.
        store.SetInt("a", 1);
        Assert.False(store.HasUnsavedModifications);
        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(new[] { "CoreSave.sav", "CoreSave.sav.bak" }, folder.Names());
        Assert.Equal(2, new KeyValueSave(folder.Stream()).GetInt("a"));
    }

    [Fact]
    public void Saving_if_changed_writes_a_change_and_passes_over_an_unchanged_store_without_a_warning()
    {
        using var folder = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        var store = new KeyValueSave(folder.Stream());
        // Having nothing to save counts as success here, whereas Save returns false and logs a
        // warning in the same situation.
        Assert.True(store.SaveIfChanged());
        Assert.Empty(folder.Names());

        store.SetInt("a", 1);
        Assert.True(store.SaveIfChanged());
        Assert.False(store.HasUnsavedModifications);
        Assert.Equal(1, new KeyValueSave(folder.Stream()).GetInt("a"));

        // the same value written again changes nothing: nothing to save, and nothing said about it
        store.SetInt("a", 1);
        Assert.True(store.SaveIfChanged());
        // The missing backup shows that the last call wrote nothing, since a second real save
        // would have left a .bak file beside this one.
        Assert.Equal(new[] { "CoreSave.sav" }, folder.Names());
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Accessors_check_kinds_and_use_their_chunk()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        // The value lives in chunk 2 only. Reading it as an int throws instead of converting, and
        // the lookup without a chunk number goes to chunk 0, where the key does not exist.
        store.SetLong("n", 5, chunk: 2);
        Assert.Throws<KVSTypeException>(() => store.GetInt("n", 0, chunk: 2));
        Assert.False(store.ContainsKey("n"));
        Assert.True(store.ContainsKey("n", 2));
        store.SetDecimal("price", 1.50m);
        Assert.Equal(1.50m, store.GetDecimal("price", 0m));
        // Passing true creates the nested dictionary when it is absent. Both this and SetList
        // return the stored object itself, so what is added afterwards is saved with the chunk.
        store.GetDictionary("nested", true)!.SetString("s", "x");
        store.SetList("list", new KVSList())!.AddInt(3);
        store.SetDateTime("when", new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        store.RemoveKey("price");
        Assert.True(store.Save());

        // The constructor loads the file, so no call to Load is needed, and loading must not leave
        // the new store marked as modified.
        var back = new KeyValueSave(folder.Stream());
        Assert.Equal(5L, back.GetLong("n", 0, 2));
        Assert.Equal("x", back.GetDictionary("nested")!.GetString("s"));
        Assert.Equal(3, back.GetList("list")!.GetValue<KVSValueInt, int>(0));
        Assert.Equal(DateTimeKind.Utc, back.GetDateTime("when").Kind);
        Assert.False(back.ContainsKey("price"));
        Assert.False(back.HasUnsavedModifications);
    }

    [Fact]
    public void Load_refuses_to_overwrite_changes_unless_forced()
    {
        using var folder = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        var first = new KeyValueSave(folder.Stream());
        first.SetInt("a", 1);
        first.Save();

        // This store starts with 1 from the file and then holds an unsaved 9. A plain Load keeps
        // the 9 and returns false; a forced one drops it, brings back the 1 and clears the
        // modified mark.
        var store = new KeyValueSave(folder.Stream());
        store.SetInt("a", 9);
        Assert.False(store.Load());
        Assert.Equal(9, store.GetInt("a"));
        Assert.Contains("Attempted to load with local modifications! Did not load data!", log.Of(LogLevel.Warning));
        Assert.True(store.Load(true));
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasUnsavedModifications);
    }

    [Fact]
    public void Records_load_in_file_order_and_unknown_chunks_are_kept()
    {
        using var folder = new TempFolder();
        byte[] one = KVSSerializer.Instance.Serialize(Dict("v", 1));
        byte[] two = KVSSerializer.Instance.Serialize(Dict("v", 2));
        byte[] seven = KVSSerializer.Instance.Serialize(Dict("seven", 7));
        // A file written elsewhere, without the record index: still read.
        byte[] custom = { 1, 2, 3 };
        // Chunk 0 occurs twice, first with v = 1 and then with v = 2. Records are applied in file
        // order, so the later one wins and the store reads 2.
        File.WriteAllBytes(folder.Stream().FilePath, RecordBytes(0, one).Concat(RecordBytes(7, seven)).Concat(RecordBytes(0, two)).Concat(RecordBytes(65536, custom)).ToArray());

        var store = new KeyValueSave(folder.Stream());
        Assert.Equal(2, store.GetInt("v"));
        Assert.Equal(7, store.GetInt("seven", 0, 7));
        // The change makes the save go ahead. The rewritten file gains the index and holds chunk 0
        // once, although it was loaded from two records.
        store.SetInt("v", 3);
        Assert.True(store.Save());

        List<(uint Id, byte[] Data)> records = Records(folder.Stream().FilePath);
        Assert.Equal(new[] { KVSRecordIndex.RecordId, 0u, 7u, 65536u }, records.Select(r => r.Id));
        // Unchanged chunks are written back byte for byte, the never-parsed custom chunk too.
        Assert.Equal(seven, records[2].Data);
        Assert.Equal(custom, records[3].Data);
    }

    private static KVSDictionary Dict(string key, int value)
    {
        var d = new KVSDictionary();
        d.SetInt(key, value);
        return d;
    }

    [Fact]
    public void Unchanged_chunks_keep_their_loaded_bytes_even_in_another_integer_form()
    {
        using var folder = new TempFolder();
        // 5 as a uint 16 (cd 00 05): valid, though this writer would write 05.
        byte[] unusual = KVSTestData.Hex("91 81 a1 6b 92 04 91 cd 00 05");
        File.WriteAllBytes(folder.Stream().FilePath, RecordBytes(1, unusual));
        var store = new KeyValueSave(folder.Stream());
        Assert.Equal(5, store.GetInt("k", 0, 1));
        // Goes to chunk 0, so there is something to save while chunk 1 stays untouched.
        // Serializing chunk 1 anew would shorten its integer and fail the comparison below.
        store.SetInt("other", 1);
        store.Save();
        Assert.Equal(unusual, Records(folder.Stream().FilePath).Single(r => r.Id == 1).Data);
    }

    /// <summary>
    /// Joins a store to a simulated file system and collects the write errors it reports. Stream
    /// can be called again to open a second store on the same simulated files.
    /// </summary>
    private sealed class FailingStore
    {
        public readonly SimulatedFileSystem Fs = new();
        public readonly KeyValueSave Store;
        public readonly List<KeyValueSave.KeyValueIOException> Reports = new();

        public FailingStore()
        {
            // Field initializers run before this body, so Fs already exists when Stream hands it
            // to the new file stream.
            Store = new KeyValueSave(Stream());
            Store.WriteException += Reports.Add;
        }

        /// <summary>
        /// With appending off, a save replaces the whole file by way of a temporary one, and the
        /// steps of that replacement are what the failure test breaks.
        /// </summary>
        public KeyValueSaveFileStream Stream() => new("CoreSave", SimulatedFileSystem.Folder, Fs) { AppendsChanges = false };
    }

    /// <summary>
    /// One run for each step that can fail. Whichever it is, the save must return false, report
    /// once and leave the changes marked for the next attempt.
    /// </summary>
    [Theory]
    [InlineData("create")]
    [InlineData("write")]
    [InlineData("fsync")]
    [InlineData("rename")]
    [InlineData("syncdir")]
    public void A_failed_save_keeps_the_files_and_writes_every_change_next_time(string failing)
    {
        Host.Log.Expect(@"Simulated \w+ failure");
        using var log = new ThreadLog(LogID.KVS);
        var test = new FailingStore();
        test.Store.SetInt("a", 1);
        test.Store.SetString("name", "Dot", chunk: 3);
        Assert.True(test.Store.Save());
        // Taken after a good save, as the state that a failed save must leave behind.
        Dictionary<string, byte[]> before = test.Fs.Files();

        // Three kinds of change: a plain value, a value inside a nested dictionary and a custom
        // chunk. Each has to stay marked after the failure, or the later save would leave it out.
        test.Store.SetInt("a", 2);
        test.Store.GetDictionary("d", true, 3)!.SetBool("b", true);
        test.Store.GetCustomChunk<CounterChunk>(2).Data.SetInt("count", 5);
        // Creating, writing and syncing fail only for the temporary file, so work on other files
        // goes through. Renames and directory syncs fail whatever name they are given.
        test.Fs.FailWhen = (operation, name) => operation == failing && (name.EndsWith(".tmp", StringComparison.Ordinal) || operation is "rename" or "syncdir");
        Assert.False(test.Store.Save());

        // The directory is synced after the rename, when the new file may already be in place, so
        // the old content is not demanded in that case.
        if (failing != "syncdir")
        {
            // The save file is the previous one, and no temporary file is left behind. (When the
            // last step of a replace fails, the backup already is a copy of the save file.)
            Assert.Equal(before["CoreSave.sav"], test.Fs.Files()["CoreSave.sav"]);
            Assert.DoesNotContain("CoreSave.sav.tmp", test.Fs.Files().Keys);
            // A failed rename is left out because the backup may have been made by then, which
            // adds a name that was not there before.
            if (failing != "rename")
                Assert.Equal(before.Keys.Order(), test.Fs.Files().Keys.Order());
        }
        KeyValueSave.KeyValueIOException report = Assert.Single(test.Reports);
        Assert.IsType<IOException>(report.Error);
        // Custom chunks have ids in a range of their own: custom chunk 2 is reported as 2 × 65536
        // = 131072, next to the plain chunks 0 and 3.
        Assert.Equal(new[] { 0u, 3u, 131072u }, report.ChunkSizes.Select(c => c.ChunkId));
        Assert.All(report.ChunkSizes, c => Assert.True(c.SizeBytes > 0));
        Assert.Equal("Exception when writing to disk! " + report.Error.Message, Assert.Single(log.Of(LogLevel.Error)));
        Assert.True(test.Store.HasUnsavedModifications);

        // Nothing changed since, yet the next save writes everything.
        test.Fs.FailWhen = null;
        // Save refuses a store without changes, so success here also shows that the failed attempt
        // did not clear the marks.
        Assert.True(test.Store.Save());
        var back = new KeyValueSave(test.Stream());
        Assert.Equal(2, back.GetInt("a"));
        Assert.Equal("Dot", back.GetString("name", null, 3));
        Assert.True(back.GetDictionary("d", false, 3)!.GetBool("b"));
        Assert.Equal(5, back.GetCustomChunk<CounterChunk>(2).Data.GetInt("count"));
    }

    [Fact]
    public void Data_that_cannot_be_written_fails_loudly_and_keeps_everything_for_later()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.SetInt("a", 1);
        KVSDictionary deep = store.GetDictionary("deep", true)!;
        // Each turn creates a dictionary inside the last one, 200 levels below "deep", which is
        // more nesting than the serializer accepts.
        for (int i = 0; i < 200; i++)
            deep = deep.GetDictionary("d", true)!;
        // Unlike a disk error, which makes Save return false, data that cannot be serialized
        // throws to the caller. It happens before any file is created, so the folder stays empty.
        Assert.Throws<KVSSerializationException>(() => store.Save());
        Assert.Empty(folder.Names());
        // Removing the top key drops the whole nested chain, and the remaining value, still
        // unsaved, can then be written.
        store.RemoveKey("deep");
        Assert.True(store.Save());
        Assert.Equal(1, new KeyValueSave(folder.Stream()).GetInt("a"));
    }

    [Fact]
    public void Erase_marks_only_when_something_went_and_saves_when_asked()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        // Erasing a store or a chunk that holds nothing is not a change, so the modified mark
        // stays off.
        store.EraseAll();
        store.EraseChunk(4);
        Assert.False(store.HasUnsavedModifications);
        store.SetInt("a", 1, 4);
        store.Save();
        // Erases and writes in one call, which is why the mark is already clear on the next line
        // and a new store no longer finds the key.
        store.EraseChunk(4, autoSave: true);
        Assert.False(store.HasUnsavedModifications);
        Assert.False(new KeyValueSave(folder.Stream()).ContainsKey("a", 4));
        // More than one save has run, so a backup may exist as well; the empty folder shows that
        // it goes together with the save file.
        store.DeleteFile();
        Assert.Empty(folder.Names());
    }

    [Fact]
    public void The_stream_can_be_rebound_but_not_to_none()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream("One"));
        var error = Assert.Throws<ArgumentNullException>(() => store.SetFileStream(null!));
        // Only the start is compared, because ArgumentNullException adds the parameter name to its
        // message.
        Assert.StartsWith("Cannot set filestream to null!", error.Message, StringComparison.Ordinal);
        store.SetInt("a", 1);
        // Rebinding keeps the values in memory and their unsaved mark, so the next save writes
        // them to the new file and "One" never appears on disk.
        store.SetFileStream(folder.Stream("Two"));
        store.Save();
        Assert.Equal(new[] { "Two.sav" }, folder.Names());
        Assert.Equal(KVSLoadSaveState.None, store.LoadSaveState);
    }

    [Fact]
    public void Peek_reads_one_chunk_without_a_store()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.SetInt("a", 1);
        store.SetInt("b", 2, 5);
        store.Save();
        Assert.Equal(2, KeyValueSave.PeekChunkFromFile(folder.Stream(), 5).GetInt("b"));
        var missing = Assert.Throws<KVSChunkNotFoundException>(() => KeyValueSave.PeekChunkFromFile(folder.Stream(), 6));
        Assert.Equal("Chunk 6 not found in " + folder.Stream().Name + "!", missing.Message);

        byte[] file = File.ReadAllBytes(folder.Stream().FilePath);
        // Flips one bit in the last byte of the file, which belongs to the last record, chunk 5.
        // Its hash no longer matches, so the peek reports corruption instead of a missing chunk.
        file[^1] ^= 0x40;
        File.WriteAllBytes(folder.Stream().FilePath, file);
        Assert.Throws<KVSChunkCorruptedException>(() => KeyValueSave.PeekChunkFromFile(folder.Stream(), 5));
    }

    [Fact]
    public void Default_save_lives_on_core_save_in_the_host_data_folder()
    {
        using var folder = new TempFolder();
        try
        {
            // Drops a default save that an earlier test may have left. The finally block does the
            // same for later tests, even when an assertion fails.
            DefaultSave.ResetForTests();
            DefaultSave.Instance.SetInt("param:sc", 3);
            Assert.Same(DefaultSave.Instance, DefaultSave.Instance);
            Assert.True(DefaultSave.Instance.Save());
            Assert.True(File.Exists(System.IO.Path.Combine(Host.DataPath, "CoreSave.sav")));

            DefaultSave.SetCustomDefaultSave(folder.Stream("Other"));
            Assert.Equal(0, DefaultSave.Instance.GetInt("param:sc"));
            // A stream made from the name alone points back to the host's data folder, so the 3
            // saved above is read again from disk.
            DefaultSave.SetCustomDefaultSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME));
            Assert.Equal(3, DefaultSave.Instance.GetInt("param:sc"));
        }
        finally
        {
            DefaultSave.ResetForTests();
        }
    }

    [Fact]
    public void Hosts_side_by_side_keep_default_saves_of_their_own_in_their_own_folders()
    {
        using var firstFolder = new TempFolder();
        using var secondFolder = new TempFolder();
        using var first = Engine.Hosting.EngineHost.CreateHeadless(new Engine.Hosting.HostOptions { DataPath = firstFolder.Path });
        using var second = Engine.Hosting.EngineHost.CreateHeadless(new Engine.Hosting.HostOptions { DataPath = secondFolder.Path });
        // Runs the body inside the given host and drives that host until the result is there.
        // DefaultSave.Instance depends on the current host, so each access below goes through this
        // helper.
        static T On<T>(Engine.Hosting.EngineHost host, Func<T> body) => host.RunUntilDone(host.Invoke(() => Task.FromResult(body())), 2);

        DefaultSave a = On(first, () => DefaultSave.Instance);
        DefaultSave b = On(second, () => DefaultSave.Instance);
        Assert.NotSame(a, b);
        Assert.Same(a, On(first, () => DefaultSave.Instance));
        On(first, () => { DefaultSave.Instance.SetInt("param:sc", 1); return DefaultSave.Instance.Save(); });
        On(second, () => { DefaultSave.Instance.SetInt("param:sc", 2); return DefaultSave.Instance.Save(); });

        Assert.Equal(1, On(first, () => DefaultSave.Instance.GetInt("param:sc")));
        Assert.Equal(2, On(second, () => DefaultSave.Instance.GetInt("param:sc")));
        // Only .sav names are compared, so other files in a host's data folder do not matter.
        Assert.Equal(["CoreSave.sav"], firstFolder.Names().Where(n => n.EndsWith(".sav", StringComparison.Ordinal)));
        // Plain stores opened straight on the two folders confirm that the values are in separate
        // files and not just in separate objects.
        Assert.Equal(1, new KeyValueSave(firstFolder.Stream()).GetInt("param:sc"));
        Assert.Equal(2, new KeyValueSave(secondFolder.Stream()).GetInt("param:sc"));

        // a store set for one host stays that host's
        On(second, () => { DefaultSave.SetCustomDefaultSave(secondFolder.Stream("Other")); return 0; });
        Assert.Equal(1, On(first, () => DefaultSave.Instance.GetInt("param:sc")));
        Assert.Equal(0, On(second, () => DefaultSave.Instance.GetInt("param:sc")));
    }
}

/// <summary>A custom chunk type for the tests: a dictionary of its own.</summary>
public sealed class CounterChunk : AKVSChunk<KVSDictionary>
{
    /// <summary>
    /// The mark is kept in the dictionary alone. A change made through Data therefore marks the
    /// chunk, and clearing the chunk's mark clears the dictionary's too.
    /// </summary>
    public override bool IsModified
    {
        get => Data.IsModified;
        set => Data.IsModified = value;
    }
}
