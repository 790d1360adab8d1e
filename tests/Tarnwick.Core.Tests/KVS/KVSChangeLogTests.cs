/*
 * Drives KeyValueSave over a simulated file system and checks how each save reaches the disk and
 * what a fresh load makes of it. Tests that need a starting point call Filled, whose whole write
 * gives later saves a file for their log to follow. They then change the store, note the trace
 * position, save, and look for a rename onto the save file (written whole) or its absence
 * (appended). StoreState text compares the live store with one loaded from a copy of the files.
 * SavesIn and SaveStart walk the raw log bytes, so they depend on its layout and must change with
 * it.
 */
using System.Buffers.Binary;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// Saves after the first of a run append the chunks that changed to the change log beside the file
/// instead of writing the whole file; a fresh load gives the file with every whole save of the log
/// on top, and the file is written whole again when the log would outgrow it or something
/// store-wide changed.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSChangeLogTests : KVSHostedTest
{
    private const string Save = "CoreSave.sav";
    private const string Log = "CoreSave.sav.changes";

    /// <summary>
    /// The same stream name is used on every file system, so the file names in Save and Log hold
    /// for all tests that go through here.
    /// </summary>
    private static KeyValueSaveFileStream StreamOn(SimulatedFileSystem fs) => new("CoreSave", SimulatedFileSystem.Folder, fs);

    /// <summary>
    /// Loads from a second file system built out of the current files. The failure hook set on fs
    /// is not carried over, so this works while fs still fails, and the load adds nothing to the
    /// trace under test.
    /// </summary>
    private static string Loaded(SimulatedFileSystem fs) => StoreState.Of(new KeyValueSave(StreamOn(SimulatedFileSystem.FromFiles(fs.Files()))));

    /// <summary>
    /// Takes a plain file set, so a test can damage bytes or add files before the load.
    /// </summary>
    private static string Loaded(Dictionary<string, byte[]> files) => StoreState.Of(new KeyValueSave(StreamOn(SimulatedFileSystem.FromFiles(files))));

    /// <summary>Chunks 0, 3 and 7 and custom chunk 2, saved once (the whole file).</summary>
    private static KeyValueSave Filled(SimulatedFileSystem fs)
    {
        // Several tests rely on these chunks: small changes go to chunk 3, "round" lives in chunk
        // 0, and "gold" in chunk 7 serves as a value that can stay untouched. Changing them shifts
        // the record ids the tests expect.
        var store = new KeyValueSave(StreamOn(fs));
        store.SetInt("round", 0);
        store.SetString("name", "Dot", chunk: 3);
        store.GetList("eggs", true, 3)!.AddInt(1);
        store.SetLong("gold", 100, chunk: 7);
        store.GetCustomChunk<CounterChunk>(2).Data.SetInt("count", 0);
        Assert.True(store.Save());
        return store;
    }

    /// <summary>The record ids of each whole save in a log, in order.</summary>
    private static List<uint[]> SavesIn(byte[] log)
    {
        // Walks the log by its lengths alone and checks no checksums, so it only fits a log known
        // to be intact. A wrong length would send it past the end or to a false boundary.
        var saves = new List<uint[]>();
        int at = KVSChangeLog.HeadSize;
        while (at < log.Length)
        {
            // The length at offset 4 of the save head counts the bytes behind that head, so the
            // next save starts at head size plus that length.
            int end = at + KVSChangeLog.SaveHeadSize + BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(at + 4));
            var ids = new List<uint>();
            // Each record starts with its id and holds its data length at offset 37. A record with
            // 10 bytes of data therefore moves r on by HeaderSize + 10.
            for (int r = at + KVSChangeLog.SaveHeadSize; r < end; r += KVSRecordFormat.HeaderSize + BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(r + 37)))
                ids.Add(BinaryPrimitives.ReadUInt32LittleEndian(log.AsSpan(r)));
            saves.Add(ids.ToArray());
            at = end;
        }
        return saves;
    }

    /// <summary>
    /// Runs four kinds of change through one log and compares the whole history after each, so a
    /// save that dropped or rewrote an earlier entry would show at once.
    /// </summary>
    [Fact]
    public void Saves_after_the_first_append_only_the_changed_records_with_one_flush_and_load_back()
    {
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        byte[] whole = fs.Files()[Save];

        // Appended lists the record ids expected in ascending order. A custom chunk's record id is
        // its number times 65536, so custom chunk 2 gives 131072 and sorts behind chunk 7. Chunk 9
        // is not in the file yet, which shows that a new chunk can go to the log as well.
        var steps = new (Action<KeyValueSave> Change, uint[] Appended)[]
        {
            (s => s.SetString("name", "Dash", chunk: 3), [3]),
            (s =>
            {
                s.SetLong("gold", 250, chunk: 7);
                s.GetCustomChunk<CounterChunk>(2).Data.SetInt("count", 4);
            }, [7, 131072]),
            (s => s.SetBool("new", true, chunk: 9), [9]),
            (s => s.GetList("eggs", false, 3)!.AddInt(2), [3]),
        };
        var expected = new List<uint[]>();
        foreach ((Action<KeyValueSave> change, uint[] appended) in steps)
        {
            change(store);
            // Taken after the change and just before the save, so that only this save's operations
            // are counted.
            int from = fs.Trace.Count;
            Assert.True(store.Save());
            expected.Add(appended);

            // The save file must stay byte for byte as the first save left it; the new data is in
            // the log alone.
            Assert.Equal(whole, fs.Files()[Save]);
            Assert.Equal(expected, SavesIn(fs.Files()[Log]));
            List<string> operations = fs.Trace.Skip(from).ToList();
            // One flush per save is the cost being held down. The count also covers the first
            // append, which has to start the log.
            Assert.Equal(1, operations.Count(o => o.StartsWith("fsync ", StringComparison.Ordinal)));
            Assert.DoesNotContain(operations, o => o.Contains(Save + ".tmp", StringComparison.Ordinal) || o.StartsWith("rename " + Save, StringComparison.Ordinal));
            Assert.Equal(StoreState.Of(store), Loaded(fs));
        }
        Assert.False(store.HasUnsavedModifications);
    }

    /// <summary>
    /// A store whose chunk 1 holds 30,000 random letters (about 25 KB in the file), replaced at every
    /// round: each round adds about as much to the log, so every few rounds the file is written whole.
    /// The files after the last round, the state after each round and the rounds that wrote the file whole.
    /// </summary>
    private static (Dictionary<string, byte[]> Files, List<string> States, List<int> WholeWrites) NoiseRounds(int rounds)
    {
        var fs = new SimulatedFileSystem();
        // The fixed seed makes every call produce the same texts, so a shorter run repeats the
        // beginning of a longer one. The backup test below depends on this.
        var random = new Random(7);
        string Noise() => new(Enumerable.Range(0, 30_000).Select(_ => (char)random.Next(33, 127)).ToArray());
        var store = new KeyValueSave(StreamOn(fs));
        store.SetString("noise", Noise(), 1);
        store.SetInt("round", 0);
        Assert.True(store.Save());
        // The first save is states[0], which makes states[n] the state after round n.
        var states = new List<string> { StoreState.Of(store) };
        var wholeWrites = new List<int>();
        for (int round = 1; round <= rounds; round++)
        {
            // A whole write is recognised by the save file's bytes changing over the round; an
            // append leaves them alone. The fresh noise and round number make sure a whole write
            // differs.
            byte[] before = fs.Files()[Save];
            store.SetString("noise", Noise(), 1);
            store.SetInt("round", round);
            Assert.True(store.Save());
            states.Add(StoreState.Of(store));
            if (!before.AsSpan().SequenceEqual(fs.Files()[Save]))
                wholeWrites.Add(round);
            // The indexer throws when the file is missing, so this also requires a log to be there
            // after every round, including one that wrote the file whole.
            Assert.True(fs.Files()[Log].Length <= 64 * 1024, "the log stays within its limit");
            Assert.Equal(states[^1], Loaded(fs));
        }
        return (fs.Files(), states, wholeWrites);
    }

    /// <summary>
    /// Covers the three places a peek can find its answer: chunk 3 is in the file and in two saves
    /// of the log, where the later one wins; chunk 9 is only in the log; chunk 7 is only in the
    /// file. The asynchronous peek must agree with the direct one.
    /// </summary>
    [Fact]
    public void A_peek_at_one_chunk_reads_its_newest_save_from_the_log()
    {
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        store.SetString("name", "Dash", chunk: 3);
        Assert.True(store.Save());
        store.SetString("name", "Dune", chunk: 3);
        store.SetInt("new", 5, chunk: 9);
        Assert.True(store.Save());

        KeyValueSaveFileStream stream = StreamOn(SimulatedFileSystem.FromFiles(fs.Files()));
        Assert.Equal("Dune", KeyValueSave.PeekChunkFromFile(stream, 3).GetString("name"));
        Assert.Equal(5, KeyValueSave.PeekChunkFromFile(stream, 9).GetInt("new"));
        Assert.Equal(100, KeyValueSave.PeekChunkFromFile(stream, 7).GetLong("gold"));
        Assert.Equal("Dune", Host.RunUntilDone(Host.Invoke(() => KeyValueSave.PeekChunkFromFileAsync(stream, 3)), 100)!.GetString("name"));
    }

    [Fact]
    public void The_file_is_written_whole_when_the_log_would_outgrow_it_and_the_backup_keeps_the_log_of_the_file_before()
    {
        (_, List<string> states, List<int> wholeWrites) = NoiseRounds(8);
        Assert.NotEmpty(wholeWrites);
        int firstWhole = wholeWrites[0];
        // At about 25 KB a round, two saves take some 50 KB and a third would reach 75 KB, above
        // the 64 KB limit, so the first whole write cannot come before round 3.
        Assert.True(firstWhole > 2, "several saves went to the log before the file was written whole");
        // The round after a whole write must append again, which proves that the log was started
        // afresh and not just left full.
        Assert.DoesNotContain(firstWhole + 1, wholeWrites);

        // Right after the next log started, the file is damaged: the backup, with the log of its
        // own write, gives the save before the whole write.
        (Dictionary<string, byte[]> files, _, _) = NoiseRounds(firstWhole + 1);
        Assert.Contains("CoreSave.sav.bak.changes", files.Keys);
        // Flips one bit near the end of the save file, so the load has to fall back. If the whole
        // write came in round 3, the backup is the first file with a log of rounds 1 and 2, and
        // the result is states[2].
        files[Save][^3] ^= 0x40;
        Assert.Equal(states[firstWhole - 1], Loaded(files));
    }

    /// <summary>
    /// Mixes both ways of saving on one store. The synchronous save that follows an asynchronous
    /// one must not append, and only the save after that starts a log again.
    /// </summary>
    [Fact]
    public void Asynchronous_saves_write_the_whole_file_and_the_log_goes_on_after_them()
    {
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        store.SetInt("round", 1);
        Assert.True(store.Save());
        Assert.Single(SavesIn(fs.Files()[Log]));

        store.SetInt("round", 2);
        Assert.True(Host.RunUntilDone(Host.Invoke(() => store.SaveAsync()), 100));
        Assert.Equal(StoreState.Of(store), Loaded(fs));

        // The asynchronous save wrote the file whole, so the next save does too, and the one after appends.
        store.SetInt("round", 3);
        int from = fs.Trace.Count;
        Assert.True(store.Save());
        Assert.Contains("rename " + Save, fs.Trace.Skip(from));
        store.SetString("name", "Dash", chunk: 3);
        from = fs.Trace.Count;
        Assert.True(store.Save());
        Assert.DoesNotContain("rename " + Save, fs.Trace.Skip(from));
        // Only the last save is in the log. The entry from before the asynchronous save is gone,
        // since it belonged to a file that has been replaced.
        Assert.Equal([[3u]], SavesIn(fs.Files()[Log]));
        Assert.Equal(StoreState.Of(store), Loaded(fs));
        Assert.Equal(StoreState.Of(store), StoreState.Of(LoadedAsync(fs)));
    }

    /// <summary>
    /// Loads through the asynchronous constructor, to show that it reads the log the same way as
    /// the direct one.
    /// </summary>
    private KeyValueSave LoadedAsync(SimulatedFileSystem fs)
    {
        var results = new List<bool>();
        KeyValueSave? store = null;
        Host.RunUntilDone(Host.Invoke(() =>
        {
            store = new KeyValueSave(StreamOn(SimulatedFileSystem.FromFiles(fs.Files())), async: true, results.Add);
            return Task.FromResult(store.LoadSaveState);
        }), 1);
        // The constructor returns before the load has ended, so the host is run until the callback
        // has reported. The store may only be read after that, and exactly one report of success
        // is accepted.
        Host.RunUntil(() => results.Count > 0, 100);
        Assert.Equal([true], results);
        return store!;
    }

    /// <summary>
    /// The log holds a save of chunk 3 when the chunk is erased, so a load that still applied that
    /// entry would bring the chunk back.
    /// </summary>
    [Fact]
    public void Erasing_a_chunk_writes_the_whole_file_and_the_chunk_stays_erased()
    {
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        store.SetString("name", "Dash", chunk: 3);
        Assert.True(store.Save());
        Assert.Contains(Log, fs.Files().Keys);

        store.EraseChunk(3);
        int from = fs.Trace.Count;
        Assert.True(store.Save());
        Assert.Contains("rename " + Save, fs.Trace.Skip(from));
        string loaded = Loaded(fs);
        Assert.Equal(StoreState.Of(store), loaded);
        // The line break put in front of the text lets the search find chunk 3 on the first line
        // too, while the one in the pattern keeps a line such as "13:" from matching.
        Assert.DoesNotContain("\n3:", "\n" + loaded, StringComparison.Ordinal);
    }

    /// <summary>
    /// The failure is confined to the log: the caller still gets true, because the same call falls
    /// back to the whole file.
    /// </summary>
    [Fact]
    public void A_log_that_fails_to_take_a_save_is_given_up_and_the_whole_file_written_in_the_same_save()
    {
        Host.Log.Expect("did not take the save");
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        store.SetInt("round", 1);
        Assert.True(store.Save());

        store.SetInt("round", 2);
        // Only the flush of the log fails. The bytes may have been written by then, but without
        // the flush they cannot count as saved.
        fs.FailWhen = (operation, name) => operation == "fsync" && name == Log;
        int from = fs.Trace.Count;
        Assert.True(store.Save());
        fs.FailWhen = null;
        Assert.Contains("rename " + Save, fs.Trace.Skip(from));
        Assert.Equal(StoreState.Of(store), Loaded(fs));

        // The next save starts a new log rather than appending behind the failed flush.
        store.SetInt("round", 3);
        from = fs.Trace.Count;
        Assert.True(store.Save());
        Assert.Contains("create " + Log, fs.Trace.Skip(from));
        Assert.Equal(StoreState.Of(store), Loaded(fs));
    }

    /// <summary>
    /// Each case fails by operation and ignores the file name, so it hits the log and the
    /// whole-file fallback alike and leaves Save no way to succeed.
    /// </summary>
    public static TheoryData<string, Func<string, string, bool>> FullDisks() => new()
    {
        { "every write fails (a full disk)", (operation, _) => operation == "write" },
        { "the log and the temporary file cannot be made (a read-only folder)", (operation, _) => operation is "create" or "append" },
    };

    [Theory]
    [MemberData(nameof(FullDisks))]
    public void Saves_failing_in_a_row_keep_every_change_say_so_once_and_the_one_that_works_writes_them_all(string name, Func<string, string, bool> failing)
    {
        Host.Log.Expect("Exception when writing to disk!");
        Host.Log.Expect("did not take the save");
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        store.SetInt("round", 1);
        Assert.True(store.Save());
        // Snapshot of the last good save, compared further down with what is on the disk after the
        // failures.
        Dictionary<string, byte[]> before = fs.Files();
        int raised = 0;
        store.WriteException += _ => raised++;

        using var log = new ThreadLog(LogID.KVS);
        fs.FailWhen = failing;
        for (int round = 2; round <= 5; round++)
        {
            store.SetInt("round", round);
            store.SetString("name", "Dash " + round, chunk: 3);
            Assert.False(store.Save(), name);
            // Round 2 is the first failure and gives 1, round 5 gives 4. That 4 is the number the
            // recovery message names below.
            Assert.Equal(round - 1, store.FailedSavesInARow);
            Assert.True(store.HasUnsavedModifications);
        }
        // what is on the disk is the save before the failures, and one error said it
        Assert.Equal(StoreState.Of(new KeyValueSave(StreamOn(SimulatedFileSystem.FromFiles(before)))), Loaded(fs));
        Assert.Single(log.Of(LogLevel.Error));
        // The event follows the error message: it is raised for the first failure of a run and not
        // for the three repeats.
        Assert.Equal(1, raised);

        fs.FailWhen = null;
        Assert.True(store.Save());
        Assert.Equal(0, store.FailedSavesInARow);
        Assert.Equal(StoreState.Of(store), Loaded(fs));
        Assert.Single(log.Of(LogLevel.Info), l => l.Contains("works again; 4 saves before failed", StringComparison.Ordinal));

        // a later failure is said again
        fs.FailWhen = failing;
        store.SetInt("round", 6);
        Assert.False(store.Save());
        Assert.Equal(2, log.Of(LogLevel.Error).Count);
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// Fails twice for one reason and twice for another. The first failure gives the error, the
    /// first one with the new reason gives a warning, and the two repeats add neither.
    /// </summary>
    [Fact]
    public void A_failure_for_a_new_reason_is_warned_once_and_the_changes_still_wait()
    {
        Host.Log.Expect("Exception when writing to disk!");
        Host.Log.Expect("did not take the save");
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        using var log = new ThreadLog(LogID.KVS);
        fs.FailWhen = (operation, _) => operation == "write";
        store.SetInt("round", 1);
        Assert.False(store.Save());
        store.SetInt("round", 2);
        Assert.False(store.Save());
        fs.FailWhen = (operation, _) => operation is "create" or "append";
        store.SetInt("round", 3);
        Assert.False(store.Save());
        store.SetInt("round", 4);
        Assert.False(store.Save());

        Assert.Single(log.Of(LogLevel.Error));
        Assert.Single(log.Of(LogLevel.Warning), l => l.Contains("still fails, now for another reason: Simulated create failure", StringComparison.Ordinal));
        fs.FailWhen = null;
        Assert.True(store.Save());
        // Rounds 1 to 3 were never written on their own. The last value set is what the first
        // working save stores.
        Assert.Equal(4, new KeyValueSave(StreamOn(SimulatedFileSystem.FromFiles(fs.Files()))).GetInt("round"));
    }

    /// <summary>
    /// Both stores share one file system, so the second changes the files behind the first one's
    /// back. The first must notice when it saves and write its own state whole.
    /// </summary>
    [Fact]
    public void A_store_never_appends_to_a_file_another_store_wrote_since()
    {
        var fs = new SimulatedFileSystem();
        KeyValueSave first = Filled(fs);
        first.SetInt("round", 1);
        Assert.True(first.Save());

        var second = new KeyValueSave(StreamOn(fs));
        second.SetInt("round", 2);
        Assert.True(second.Save());

        first.SetString("name", "Dash", chunk: 3);
        Host.Log.Expect("did not take the save");
        int from = fs.Trace.Count;
        Assert.True(first.Save());
        Assert.Contains("rename " + Save, fs.Trace.Skip(from));
        // The result is the first store's state alone and nothing is merged: "round" is 1 again,
        // not the 2 that the second store saved.
        Assert.Equal(StoreState.Of(first), Loaded(fs));
    }

    /// <summary>A change made to a log of three saves: the saves that still count, and the error it gives (none when quiet).</summary>
    public sealed record LogDamage(string Name, Func<byte[], byte[]> Damage, int Loads, string? Reported)
    {
        /// <summary>
        /// The text a record generates by itself would list all its properties, the delegate
        /// included; the name alone keeps a test case readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>Where save number <paramref name="save"/> (from 0) starts in a log.</summary>
    private static int SaveStart(byte[] log, int save)
    {
        // Steps over each earlier save by its head and stored length, as SavesIn does. The log
        // must be undamaged and hold at least that many saves; a number equal to their count gives
        // the end of the log.
        int at = KVSChangeLog.HeadSize;
        for (int i = 0; i < save; i++)
            at += KVSChangeLog.SaveHeadSize + BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(at + 4));
        return at;
    }

    /// <summary>
    /// Works on a copy, so the offsets the cases compute from the intact log stay right while the
    /// copy is being changed.
    /// </summary>
    private static byte[] Changed(byte[] log, Action<byte[]> change)
    {
        byte[] changed = log.ToArray();
        change(changed);
        return changed;
    }

    /// <summary>Where the first record of save number <paramref name="save"/> starts.</summary>
    private static int FirstRecord(byte[] log, int save) => SaveStart(log, save) + KVSChangeLog.SaveHeadSize;

    /// <summary>
    /// A pattern in which .* takes up whatever folder stands before the file name. The count of
    /// whole saves is filled in for each case with string.Format.
    /// </summary>
    private const string DamagedAfter = "The change log .*CoreSave.sav.changes is damaged after {0} whole saves";
    private const string DamagedHead = "The change log .*CoreSave.sav.changes is damaged: its head is no change log's";

    /// <summary>
    /// Loads is an index into the states the test records, so 2 means round 2 with gold 102, and 0
    /// means the file alone. Reading ends at the first bad save: with the second one damaged, Loads
    /// is 1 although the third is intact. Missing bytes, or zeros up to the end, count as an
    /// unfinished write. The 16 bytes at offset 8 tie a log to one write of the file; a different
    /// value there drops the log without an error.
    /// </summary>
    public static TheoryData<LogDamage> Damages() =>
    [
        // what a cut-off write leaves: quiet, the finished saves kept
        new("the last save cut in half", log => log[..(SaveStart(log, 2) + (log.Length - SaveStart(log, 2)) / 2)], 2, null),
        new("the last save cut inside its head", log => log[..(SaveStart(log, 2) + 10)], 2, null),
        new("the last save's bytes zeroed", log => Changed(log, l => l.AsSpan(FirstRecord(log, 2)).Clear()), 2, null),
        new("the last save zeroed with its head", log => Changed(log, l => l.AsSpan(SaveStart(log, 2)).Clear()), 2, null),
        new("the last save's data zeroed from its first byte", log => Changed(log, l => l.AsSpan(FirstRecord(log, 2) + KVSRecordFormat.HeaderSize).Clear()), 2, null),
        new("a log cut inside its head", log => log[..12], 0, null),
        new("a log whose bytes all read as zeros", log => new byte[log.Length], 0, null),
        new("an empty log", _ => [], 0, null),
        new("a log of an earlier write of the file", log => Changed(log, l => Guid.NewGuid().TryWriteBytes(l.AsSpan(8))), 0, null),
        // damage: logged, the log kept aside, the saves before it kept
        new("a bit flipped in the second save", log => Changed(log, l => l[SaveStart(log, 2) - 2] ^= 0x10), 1, string.Format(DamagedAfter, 1)),
        new("a bit flipped in the last save's data", log => Changed(log, l => l[^3] ^= 0x10), 2, string.Format(DamagedAfter, 2)),
        new("a bit flipped in the last save's record length", log => Changed(log, l => l[FirstRecord(log, 2) + 37] ^= 0x01), 2, string.Format(DamagedAfter, 2)),
        new("a bit flipped in the last save's checksum of heads", log => Changed(log, l => l[SaveStart(log, 2) + 9] ^= 0x01), 2, string.Format(DamagedAfter, 2)),
        new("the last save's data ending in zeros, a bit flipped before them", log => Changed(log, l =>
        {
            // The flipped byte lies ahead of the zeros, with one untouched byte between them.
            // Zeros at the end must not be enough to pass as an unfinished write when the data
            // before them is wrong too.
            l[^4] ^= 0x01;
            l.AsSpan(l.Length - 2).Clear();
        }), 2, string.Format(DamagedAfter, 2)),
        new("a head that is no log's", log => Changed(log, l => l[0] = (byte)'X'), 0, DamagedHead),
        new("a head of random bytes", log => Changed(log, l => new Random(3).NextBytes(l.AsSpan(0, KVSChangeLog.HeadSize))), 0, DamagedHead),
        new("a short log of random bytes", _ => [0x5e, 0x11, 0xa0, 0x07, 0x42], 0, DamagedHead),
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_log_is_set_aside_and_reported_with_what_was_kept_and_an_unfinished_one_dropped_quietly(LogDamage damage)
    {
        // The expected message is registered before the load that logs it. Quiet cases register
        // nothing, and the error count is checked separately below.
        if (damage.Reported is { } reported)
            Host.Log.Expect(reported);
        var fs = new SimulatedFileSystem();
        KeyValueSave store = Filled(fs);
        var states = new List<string> { StoreState.Of(store) };
        for (int round = 1; round <= 3; round++)
        {
            store.SetInt("round", round);
            store.SetLong("gold", 100 + round, chunk: 7);
            Assert.True(store.Save());
            states.Add(StoreState.Of(store));
        }
        Dictionary<string, byte[]> files = fs.Files();
        // Makes sure that all three saves went to the log, since the damage cases address saves 0
        // to 2 by position.
        Assert.Equal(3, SavesIn(files[Log]).Count);
        byte[] damaged = damage.Damage(files[Log]);
        files[Log] = damaged;

        using var log = new ThreadLog(LogID.KVS);
        var rebooted = SimulatedFileSystem.FromFiles(files);
        var loaded = new KeyValueSave(StreamOn(rebooted));
        Assert.Equal(states[damage.Loads], StoreState.Of(loaded));
        // Trouble in the log does not count as a failed read of the save file, so a caller sees a
        // normal load with fewer changes.
        Assert.Null(loaded.LastReadException);
        Assert.Equal(damage.Reported != null, log.Of(LogLevel.Error).Any());
        // Damage is kept aside as it was; an unfinished or foreign log is left for the next write to replace.
        string[] keptAside = rebooted.Files().Keys.Where(n => n.StartsWith(Log + ".corrupt-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(damage.Reported != null ? 1 : 0, keptAside.Length);
        if (damage.Reported != null)
        {
            // The damaged bytes are kept exactly as found, and the log's own name is free
            // afterwards: the file is moved, not copied.
            Assert.Equal(damaged, rebooted.Files()[keptAside[0]]);
            Assert.DoesNotContain(Log, rebooted.Files().Keys);
        }

        // The next saves go on from what was loaded, and load back.
        loaded.SetInt("round", 9);
        Assert.True(loaded.Save());
        loaded.SetInt("round", 10);
        Assert.True(loaded.Save());
        Assert.Equal(StoreState.Of(loaded), Loaded(rebooted));
    }

    /// <summary>
    /// Shows the step from a file without a generation to one with it: the first save writes the
    /// file whole and adds the generation, and only the second can append.
    /// </summary>
    [Fact]
    public void A_file_of_an_earlier_build_loads_and_its_saves_go_on_through_the_log()
    {
        // Earlier builds wrote the record index without a generation, and no log: a stream that
        // writes whole files only writes exactly that layout.
        var fs = new SimulatedFileSystem();
        var old = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", SimulatedFileSystem.Folder, fs) { AppendsChanges = false });
        old.SetInt("round", 0);
        old.SetString("name", "Dot", chunk: 3);
        Assert.True(old.Save());
        string oldState = StoreState.Of(old);
        Dictionary<string, byte[]> files = fs.Files();
        // Chunks 0 and 3 make two records at 4 bytes each behind 12 fixed bytes, 20 in all. With
        // the generation of 16 bytes the index grows to 36, which is checked after the next whole
        // write.
        Assert.Equal(12 + 4 * 2, IndexOf(files[Save]).Length);
        // A log left beside it (of some other file) cannot belong to it.
        files[Log] = StrayLog();

        var rebooted = SimulatedFileSystem.FromFiles(files);
        var store = new KeyValueSave(StreamOn(rebooted));
        // The stray log changes chunk 3 to "Stray", so this comparison would fail if the load
        // applied it.
        Assert.Equal(oldState, StoreState.Of(store));
        store.SetInt("round", 1);
        Assert.True(store.Save());
        Assert.Equal(12 + 4 * 2 + 16, IndexOf(rebooted.Files()[Save]).Length);
        store.SetString("name", "Dash", chunk: 3);
        Assert.True(store.Save());
        Assert.Equal([[3u]], SavesIn(rebooted.Files()[Log]));
        Assert.Equal(StoreState.Of(store), Loaded(rebooted));
    }

    /// <summary>
    /// Expects the index to be the first record of the file and returns its data, so that the
    /// layout can be judged by its length.
    /// </summary>
    private static byte[] IndexOf(byte[] file)
    {
        using IKeyValueSaveReader reader = new KeyValueSaveMemoryStream("f", file).OpenRead();
        Assert.True(reader.ReadChunk(out _, out uint id, out byte[]? data));
        Assert.Equal(KVSRecordIndex.RecordId, id);
        return data!;
    }

    /// <summary>
    /// The first save writes the file whole, so a second one is needed for a log to exist. That log
    /// is tied to another file's write.
    /// </summary>
    private static byte[] StrayLog()
    {
        var fs = new SimulatedFileSystem();
        KeyValueSave other = Filled(fs);
        other.SetString("name", "Stray", chunk: 3);
        Assert.True(other.Save());
        return fs.Files()[Log];
    }

    /// <summary>
    /// Runs on a real folder, since it needs real symbolic links. On Windows it returns without
    /// checking anything.
    /// </summary>
    [Fact]
    public void A_link_planted_at_the_log_never_redirects_a_save()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream(appendsChanges: true));
        store.SetInt("round", 0);
        Assert.True(store.Save());
        store.SetInt("round", 1);
        Assert.True(store.Save());
        store.SetInt("round", 2);
        Assert.True(store.Save());
        Assert.Equal(StoreState.Of(store), StoreState.Of(new KeyValueSave(folder.Stream())));

        string victim = folder.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        string logPath = folder.File(Log);
        // The real log is removed first, because the link has to take its exact name; an append
        // that followed the link would write into the victim file.
        File.Delete(logPath);
        File.CreateSymbolicLink(logPath, victim);

        Host.Log.Expect("did not take the save");
        // The first save meets the link and has to fall back to the whole file. The later ones
        // show that saving carries on at that path without reaching the link's target.
        for (int round = 3; round <= 5; round++)
        {
            store.SetInt("round", round);
            Assert.True(store.Save());
        }
        Assert.Equal("not the game's", File.ReadAllText(victim));
        // LinkTarget is null when the path is not a link, so the planted one must be gone by now
        // and not merely avoided.
        Assert.Null(new FileInfo(logPath).LinkTarget);
        Assert.Equal(StoreState.Of(store), StoreState.Of(new KeyValueSave(folder.Stream())));
    }
}
