/*
 * Follows KeyValueStorage through its ordinary life: load, change, flush, pause, close and reopen.
 * Opening replays the journal into the store and then compacts it, keeping the former journal, if
 * there was one, as the previous file; a pause compacts as well. Between compactions each accepted
 * change is appended as a record. The tests therefore write a prepared journal before opening,
 * flush, pause or reopen before they judge appended records, and compare the records on disk with
 * what the store answers. A few tests cover damaged input, key order and entries that are no
 * longer part of the store.
 */
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Core.Storage;
using ExceptionType = Tarnwick.Core.Storage.ACustomExceptionLogging.CustomExceptionType;

namespace Tarnwick.Core.Tests.KVS.Migration;

[Collection(CoreGlobalsCollection.Name)]
public class KeyValueStorageTests
{
    /// <summary>
    /// Key of the bookkeeping records around compacted content, False first and True last. They are
    /// read during a load but do not become an entry, which is why Contains(Marker) is expected to
    /// be false.
    /// </summary>
    private const string Marker = KeyValueStorage.JournalFinishedCompaction;

    [Fact]
    public void A_fresh_install_compacts_to_the_header_and_the_two_markers()
    {
        using var scope = new StoreScope();
        KeyValueStorage store = scope.Open();

        Assert.Equal(scope.JournalPath, store.JournalPath);
        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True"], scope.Records());
        // There was no journal to move aside, so a first open leaves no previous file.
        Assert.False(File.Exists(scope.PreviousPath));
        Assert.False(File.Exists(scope.BackupPath));
        Assert.False(KeyValueStorage.Contains(Marker));
        // The markers count as records even though the store itself is empty.
        Assert.Equal(2, store.PreviousCommandNumber);

        // the writer appends from record number 2
        KeyValueStorage.SetValue("a", 1);
        // Appended records may still be buffered, so flush before reading the file.
        KeyValueStorage.Flush();
        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True", "SSET a 1"], scope.Records());
        Assert.Empty(scope.Diagnostics.Reports);
    }

    [Fact]
    public void Replay_rebuilds_every_kind_of_entry_and_compaction_writes_one_record_per_entry()
    {
        using var scope = new StoreScope();
        scope.WriteJournal(j =>
        {
            j.AddCommand("SSET", "single", new Value(1));
            j.AddCommand("SSET", "single", new Value(2));
            // The list goes [10, 20], then [10, 20, 30] after LADD, [5, 10, 20, 30] after LINS at
            // 0, [5, 20, 30] after LRAT 1 and [5, 20] after LREM 30. LREM 99 finds nothing and
            // changes nothing.
            j.AddCommand("LBLK", "list", new Value(10), new Value(20));
            j.AddCommand("LADD", "list", new Value(30));
            j.AddCommand("LINS", "list", new Value(0), new Value(5));
            j.AddCommand("LRAT", "list", new Value(1));
            j.AddCommand("LREM", "list", new Value(30));
            j.AddCommand("LREM", "list", new Value(99));
            // The values alternate between key and value. Adding z and removing x leaves y = 2 and
            // z = 3.
            j.AddCommand("DBLK", "map", new Value("x"), new Value(1), new Value("y"), new Value(2));
            j.AddCommand("DADD", "map", new Value("z"), new Value(3));
            j.AddCommand("DREM", "map", new Value("x"));
            j.AddCommand("SSET", "gone", new Value("soon"));
            j.AddCommand("REM", "gone");
            // LCLR and DCLR empty an entry but keep its key, unlike REM. Both keys therefore show
            // up in the compacted journal as block records without values.
            j.AddCommand("LBLK", "emptied", new Value(1));
            j.AddCommand("LCLR", "emptied");
            j.AddCommand("DBLK", "cleared", new Value("k"), new Value(1));
            j.AddCommand("DCLR", "cleared");
            // list and map commands on keys that hold something else do nothing
            j.AddCommand("LADD", "single", new Value(7));
            j.AddCommand("DADD", "list", new Value("k"), new Value(7));
        });
        byte[] original = File.ReadAllBytes(scope.JournalPath);

        scope.Open();

        Assert.Equal(2, (int)KeyValueStorage.GetValue("single", null)!);
        Assert.True(KeyValueStorage.TryGetKeyValue("list", out ListValue? list));
        Assert.Equal(new Value?[] { 5, 20 }, list);
        Assert.True(KeyValueStorage.TryGetKeyValue("map", out DictionaryValue? map));
        // Sorted here so that the check does not rest on the order in which the map lists its
        // keys.
        Assert.Equal(["y", "z"], map.Keys.Order(StringComparer.Ordinal));
        Assert.False(KeyValueStorage.Contains("gone"));
        // Nineteen records shrink to one per surviving entry, in key order rather than in the
        // order they were replayed.
        Assert.Equal(
        [
            $"SSET {Marker} False",
            "DBLK cleared",
            "LBLK emptied",
            "LBLK list 5 20",
            "DBLK map \"y\" 2 \"z\" 3",
            "SSET single 2",
            $"SSET {Marker} True",
        ], scope.Records());
        // Compaction keeps the old journal as it was, with its superseded and ignored records,
        // instead of rewriting it.
        Assert.Equal(original, File.ReadAllBytes(scope.PreviousPath));
        Assert.False(File.Exists(scope.BackupPath));

        // the compacted journal loads back to the same store
        scope.Reopen();
        Assert.Equal(new Value?[] { 5, 20 }, KeyValueStorage.TryGetKeyValue("list", out ListValue? again) ? again : null);
        Assert.Equal(["cleared", "emptied", "list", "map", "single"], KeyValueStorage.GetKeySpace().Keys);
    }

    [Fact]
    public void Every_pause_compacts_the_journal_and_resuming_touches_nothing()
    {
        using var scope = new StoreScope();
        scope.Open();
        KeyValueStorage.SetValue("a", 1);
        KeyValueStorage.SetList("b", new Value("x"));
        // Read without a flush, so the last changes may not be in these bytes yet. That is why the
        // length check below allows previous to be longer.
        byte[] beforePause = File.ReadAllBytes(scope.JournalPath);
        int flushes = 0;
        KeyValueStorage.BeforeFlushDelegate countFlushes = () => flushes++;
        KeyValueStorage.OnBeforeFlushed += countFlushes;
        try
        {
            scope.Pause(true);
        }
        finally
        {
            // The event is static, so a handler left behind would go on counting in later tests.
            KeyValueStorage.OnBeforeFlushed -= countFlushes;
        }
        Assert.Equal(1, flushes);
        Assert.Equal([$"SSET {Marker} False", "SSET a 1", "LBLK b \"x\"", $"SSET {Marker} True"], scope.Records());
        // previous is the journal as it was, with the appended records flushed into it
        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True", "SSET a 1", "LBLK b \"x\""], scope.Records(scope.PreviousPath));
        Assert.True(beforePause.Length <= new FileInfo(scope.PreviousPath).Length);

        byte[] journal = File.ReadAllBytes(scope.JournalPath);
        byte[] previous = File.ReadAllBytes(scope.PreviousPath);
        // The write time also catches a rewrite that leaves the same bytes, which comparing the
        // content would miss.
        DateTime written = File.GetLastWriteTimeUtc(scope.JournalPath);
        scope.Pause(false);
        Assert.Equal(journal, File.ReadAllBytes(scope.JournalPath));
        Assert.Equal(previous, File.ReadAllBytes(scope.PreviousPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(scope.JournalPath));

        // appending continues after the compacted records
        KeyValueStorage.SetValue("c", 3);
        // The reopen loads "c" from behind the closing marker and folds it into the compacted
        // block.
        scope.Reopen();
        Assert.Equal(["a", "b", "c"], KeyValueStorage.GetKeySpace().Keys);

        // two more pauses leave the same compacted content in both files
        scope.Pause(true);
        scope.Pause(false);
        scope.Pause(true);
        // Nothing changes between the pauses, so the journal moved aside and the one that replaces
        // it hold the same records.
        Assert.Equal(scope.Records(), scope.Records(scope.PreviousPath));
    }

    [Fact]
    public void A_disposed_store_no_longer_hears_pauses()
    {
        using var scope = new StoreScope();
        scope.Open();
        scope.Close();
        byte[] journal = File.ReadAllBytes(scope.JournalPath);
        scope.Pause(true);
        // The first open made no previous file, so one appearing now would mean that the closed
        // store had still compacted.
        Assert.False(File.Exists(scope.PreviousPath));
        Assert.Equal(journal, File.ReadAllBytes(scope.JournalPath));
        Assert.False(KeyValueStorage.HasInstance);
    }

    [Fact]
    public void A_missing_journal_comes_back_from_previous()
    {
        using var scope = new StoreScope();
        // Written under the previous name only, so the journal itself is missing when the store
        // opens.
        scope.WriteJournal(j => j.AddCommand("SSET", "kept", new Value("yes")), scope.PreviousPath);
        File.WriteAllText(scope.BackupPath, "never used to restore");

        scope.Open();

        Assert.Equal("yes", KeyValueStorage.GetValue("kept", null)!.ToString());
        Assert.Equal(["Journal file was missing, restoring from previous"], scope.Diagnostics.Of(ExceptionType.RestoredFromPrevious));
        // The restored journal goes through the usual compaction, so the markers now surround its
        // record.
        Assert.Equal([$"SSET {Marker} False", "SSET kept \"yes\"", $"SSET {Marker} True"], scope.Records());
    }

    [Fact]
    public void A_damaged_third_record_leaves_the_first_two_and_keeps_the_damaged_file_as_previous()
    {
        using var scope = new StoreScope();
        scope.WriteJournal(j =>
        {
            j.AddCommand("SSET", "one", new Value(1));
            j.AddCommand("SSET", "two", new Value(2));
            j.AddCommand("SSET", "three", new Value(3));
            j.AddCommand("SSET", "four", new Value(4));
        });
        byte[] damaged = File.ReadAllBytes(scope.JournalPath);
        int third = IndexOf(damaged, "three"u8.ToArray());
        // Flips the case of the "h" in "three" (0x68 becomes 0x48). The lengths and the layout
        // stay valid, so only the hash check can notice the damage.
        damaged[third + 1] ^= 0x20;
        File.WriteAllBytes(scope.JournalPath, damaged);

        scope.Open();

        // "four" is intact but is dropped as well, because loading stops at the first bad record.
        Assert.Equal([$"SSET {Marker} False", "SSET one 1", "SSET two 2", $"SSET {Marker} True"], scope.Records());
        Assert.Equal(damaged, File.ReadAllBytes(scope.PreviousPath));
        string report = Assert.Single(scope.Diagnostics.Of(ExceptionType.ReadCommandsEndStateFailure));
        Assert.StartsWith("End state journal: FailedInvalidHashRead ", report);
        // The key and the count follow each other without a separator, so the text has to match
        // exactly as it stands. Two records were read and both were handled.
        Assert.Contains("Last read key: twoccount: 2 Handled: 2 NoHandler: 0", report);
        // The journal was written by hand without markers, so the report also says that none were
        // seen.
        Assert.EndsWith(" No finished compacting key failed to see compaction markers.", report);
    }

    [Fact]
    public void A_journal_without_its_closing_marker_is_reported()
    {
        using var scope = new StoreScope();
        scope.WriteJournal(j =>
        {
            // An opening marker without a closing one is what a compacted journal cut short looks
            // like. The problem is reported, but the records that are there still load.
            j.AddCommand("SSET", Marker, new Value(false));
            j.AddCommand("SSET", "half", new Value(1));
        });
        scope.Open();
        Assert.Equal(["Profile contains starting compaction marker, but not ending"], scope.Diagnostics.Of(ExceptionType.LoadCompactedFailed));
        // The opening marker alone turns the first flag on. The second stays off because the
        // closing marker was not read.
        Assert.True(DebugJournal.ContainsFinishedCompacting);
        Assert.False(DebugJournal.SawTotalCompactedData);
        Assert.False(KeyValueStorage.Contains(Marker));
        Assert.Equal(1, (int)KeyValueStorage.GetValue("half", null)!);
    }

    [Fact]
    public void An_odd_dictionary_record_ends_the_load_there()
    {
        using var scope = new StoreScope();
        scope.WriteJournal(j =>
        {
            j.AddCommand("SSET", "before", new Value(1));
            // "k" pairs with 1 and "lonely" has no value. The record itself is well formed, so the
            // failure comes from replaying it and not from reading it.
            j.AddCommand("DBLK", "odd", new Value("k"), new Value(1), new Value("lonely"));
            j.AddCommand("SSET", "after", new Value(2));
        });
        scope.Open();
        // Nothing of "odd" is kept, not even its complete pair, and "after" is lost because the
        // replay ends there.
        Assert.Equal(["before"], KeyValueStorage.GetKeySpace().Keys);
        // Opening does not throw; the exception is kept on the journal for the caller to look at.
        Assert.IsType<InvalidDataException>(KeyValueStorage.Instance.CurrentJournal!.LastReplayFailure);
    }

    [Fact]
    public void Setting_a_list_item_inserts_it()
    {
        using var scope = new StoreScope();
        scope.Open();
        ListValue list = KeyValueStorage.SetList("l", new Value("a"), new Value("b"));
        // Assigning to an index does not overwrite: the new item takes position 0 and the others
        // move up, so [a, b] becomes [new, a, b]. Code that expects a replacement has to remove
        // the old item itself.
        list[0] = new Value("new");
        Assert.Equal(3, list.Count);
        Assert.Equal(["new", "a", "b"], list.Select(v => v!.ToString()));
        // Replay has to give the same three items, so the change must be recorded as an insert
        // too.
        scope.Reopen();
        Assert.True(KeyValueStorage.TryGetKeyValue("l", out ListValue? again));
        Assert.Equal(["new", "a", "b"], again.Select(v => v!.ToString()));
    }

    [Fact]
    public void Changes_that_would_fail_on_replay_are_refused_before_they_are_recorded()
    {
        using var scope = new StoreScope();
        scope.Open();
        ListValue list = KeyValueStorage.SetList("l", new Value(1));
        DictionaryValue map = KeyValueStorage.SetDictionary("m", new Value("k"), new Value(1));
        // Flushed before measuring, so that records still in the buffer are not mistaken for
        // growth caused by the calls below.
        KeyValueStorage.Flush();
        long length = new FileInfo(scope.JournalPath).Length;

        // The list holds one item, so 0 and 1 are valid places to insert and 2 is the first that
        // is not. For RemoveAt only 0 is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(2, new Value(9)));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(-1));
        // The key exists with another value, so this throws. The same call with the value it
        // already has is accepted below.
        Assert.Throws<ArgumentException>(() => map.Add("k", new Value(2)));
        Assert.Throws<ArgumentException>(() => KeyValueStorage.SetDictionary("dup",
            [new KeyValuePair<string, Value?>("a", 1), new KeyValuePair<string, Value?>("a", 2)]));
        // adding what the map already holds changes and records nothing
        map.Add("k", new Value(1));
        map["k"] = new Value(1);
        // Without this flush a wrongly recorded change could sit in the buffer and the length
        // would still match.
        KeyValueStorage.Flush();
        Assert.Equal(length, new FileInfo(scope.JournalPath).Length);

        // a flat array with a trailing odd element is recorded without it, so the journal still loads
        KeyValueStorage.SetDictionary("flat", new Value("a"), new Value(1), new Value("extra"));
        // Set after "flat" on purpose: if the odd element had been recorded, the replay would stop
        // at "flat" and this key would be missing.
        KeyValueStorage.SetValue("after", 1);
        scope.Reopen();
        // "dup" is absent, so the refused call left no partial entry behind.
        Assert.Equal(["after", "flat", "l", "m"], KeyValueStorage.GetKeySpace().Keys);
        Assert.Equal(["a"], KeyValueStorage.TryGetKeyValue("flat", out DictionaryValue? flat) ? flat.Keys : []);
    }

    [Fact]
    public void A_replaced_or_removed_entry_records_nothing_more()
    {
        using var scope = new StoreScope();
        scope.Open();
        ListValue stale = KeyValueStorage.SetList("k", new Value(1));
        // Replacing the entry detaches the list object that the caller still holds. Its later
        // changes stay out of the journal.
        KeyValueStorage.SetValue("k", "now a value");
        stale.Add(2);
        Assert.False(stale.IsAttached);

        DictionaryValue removed = KeyValueStorage.SetDictionary("m", new Value("x"), new Value(1));
        removed.Remove();
        removed["y"] = 2;
        KeyValueStorage.SetDictionary("m", new Value("fresh"), new Value(3));
        // The old object shares its key with the fresh map. If this call still recorded a removal,
        // the reload would lose "fresh".
        removed.Remove();

        scope.Reopen();
        Assert.Equal("now a value", KeyValueStorage.GetValue("k", null)!.ToString());
        Assert.True(KeyValueStorage.TryGetKeyValue("m", out DictionaryValue? map));
        Assert.Equal(["fresh"], map.Keys);
    }

    [Fact]
    public void Typed_reads_answer_only_their_own_kind()
    {
        using var scope = new StoreScope();
        scope.Open();
        KeyValueStorage.SetValue("int", 5);
        KeyValueStorage.SetList("list", new Value(5));
        Assert.True(KeyValueStorage.TryGetValue("int", out int five) && five == 5);
        // The stored type has to match exactly: an int is not widened to long.
        Assert.False(KeyValueStorage.TryGetValue("int", out long _));
        Assert.False(KeyValueStorage.TryGetValue("list", out int _));
        Assert.False(KeyValueStorage.TryGetKeyValue("int", out ListValue? _));
        // A list is not a single value, so this read answers null although the key exists.
        Assert.Null(KeyValueStorage.GetValue("list", null));
        Assert.True(KeyValueStorage.TryGetKeyValue("list", out ListValue? _));
        Assert.True(KeyValueStorage.TryGetKeyValue("int", out KeyValue? _));
    }

    [Fact]
    public void Clear_records_one_command_and_empties_the_store()
    {
        using var scope = new StoreScope();
        scope.Open();
        KeyValueStorage.SetValue("a", 1);
        KeyValueStorage.SetValue("b", 2);
        KeyValueStorage.Clear();
        KeyValueStorage.Flush();
        Assert.Empty(KeyValueStorage.GetKeySpace());
        // The record has neither key nor values, so its text ends with the space after the
        // command. The earlier records are still in the file before it.
        Assert.Equal("CLR ", scope.Records()[^1]);
        scope.Reopen();
        // Replay meets both SSET records first, so an empty store shows that the clear is applied
        // after them.
        Assert.Empty(KeyValueStorage.GetKeySpace());
    }

    [Fact]
    public void Keys_follow_invariant_culture_collation()
    {
        // Collation needs ICU; the build keeps invariant globalisation off.
        Assert.False(System.Globalization.CultureInfo.InvariantCulture.CompareInfo.Name == "" && AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant);
        using var scope = new StoreScope();
        scope.Open();
        // Mixes case, accents, punctuation and two spellings of é, inserted out of order so that
        // insertion order cannot pass for sorting.
        string[] keys = ["b", "Z", "é", "A", "f", "e\u0301", "E", "a", "ä", "e", "st:p:x", "st:vp", "st:"];
        foreach (string key in keys)
            KeyValueStorage.SetValue(key, key);

        // Lower case precedes upper case of the same letter, and accented forms follow the plain
        // one. The two spellings of é collate as equal, and the one starting with U+0065 comes
        // before U+00E9 although it was inserted later.
        string[] expected = ["a", "A", "ä", "b", "e", "E", "e\u0301", "é", "f", "st:", "st:p:x", "st:vp", "Z"];
        Assert.Equal(expected, KeyValueStorage.GetKeySpace().Keys);
        // not the code-unit order
        Assert.NotEqual(expected, keys.Order(StringComparer.Ordinal));
        // a composed and a decomposed é collate as equal and still stay two keys
        Assert.Equal(keys.Length, KeyValueStorage.GetKeySpace().Count);

        // the compacted journal keeps that order
        scope.Pause(true);
        // Drops the two markers and takes the second word of each record, which is the key. This
        // works only because none of the keys contains a space.
        Assert.Equal(expected, scope.Records().Skip(1).SkipLast(1).Select(r => r.Split(' ')[1]));
        scope.Reopen();
        Assert.Equal(expected, KeyValueStorage.GetKeySpace().Keys);
        // Each value equals its own key, so mixing up the two spellings would show here.
        Assert.Equal("e\u0301", KeyValueStorage.GetValue("e\u0301", null)!.ToString());
        Assert.Equal("é", KeyValueStorage.GetValue("é", null)!.ToString());
    }

    [Fact]
    public void The_ordinal_key_comparer_compares_code_units()
    {
        var comparer = KeyValueStorage.KeyComparer.Instance;
        // "Z" is 0x5A and "a" is 0x61, so the capital comes first, the opposite of the collated
        // order that the key space uses.
        Assert.True(comparer.Compare("Z", "a") < 0);
        Assert.True(comparer.Compare("ab", "abc") < 0);
        Assert.Equal(0, comparer.Compare("é", "é"));
        // The two spellings of é collate as equal but differ in code units, so they must count as
        // different keys.
        Assert.False(comparer.Equals("é", "e\u0301"));
        Assert.Equal(StringComparer.Ordinal.GetHashCode("key"), comparer.GetHashCode("key"));
    }

    /// <summary>
    /// Returns the first position where the needle occurs; the loop bound includes a match at the
    /// very end. It throws when there is none, because a result of -1 would make the caller flip
    /// byte 0 and damage something other than the third record.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }
        throw new InvalidOperationException("not found");
    }
}
