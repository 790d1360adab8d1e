/*
 * Tests the one-time move of values from an old journal-backed store into the default save file.
 * MigrationScope sets up both sides in one temporary folder: a StoreScope for the old store and a
 * file-backed default save, which is reset on disposal. A test puts an old journal in place before
 * it calls KVSMigration.Migrate, then checks the copied values, the flag, the warnings and what
 * remains of the old store. Once the values are saved, the old store is cleared and the flag keeps
 * later runs from opening it.
 */
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.KVS.Migration;
using Tarnwick.Core.Storage;
using Tarnwick.Core.Tests.Logging;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS.Migration;

/// <summary>The migration of a fixture "Shared.storage" into a default store on a temporary save file.</summary>
[Collection(CoreGlobalsCollection.Name)]
public class KVSMigrationTests
{
    private const string Marker = KeyValueStorage.JournalFinishedCompaction;

    /// <summary>
    /// Attached once and not removed, so its list grows from test to test. Each MigrationScope
    /// therefore remembers how many lines there were at its start and shows only later ones.
    /// </summary>
    private static readonly RecordingLogger s_kvsWarnings = AttachToKvs();

    private static RecordingLogger AttachToKvs()
    {
        var sink = new RecordingLogger();
        Log.AddLogger(sink, new ConsoleLogConfig("KVS", false, LogLevel.Warning, true, true), LogID.KVS);
        return sink;
    }

    private sealed class MigrationScope : IDisposable
    {
        private readonly int m_warningsBefore;

        public MigrationScope()
        {
            // The order matters: Open and SavePath need the folder that Old provides, and the mark
            // is set before Open so that warnings from loading the save count too.
            Old = new StoreScope();
            m_warningsBefore = s_kvsWarnings.Lines.Count;
            Open();
        }

        public StoreScope Old { get; }

        public string SavePath => Path.Combine(Old.Folder, DefaultSave.SAVE_NAME + KeyValueSaveFileStream.EXTENSION);

        /// <summary>
        /// Looked up anew at each use, because Open puts another store in place; a reference kept
        /// from before would still show the earlier one.
        /// </summary>
        public KeyValueSave Save => DefaultSave.Instance;

        /// <summary>The default store on the save file in the temporary folder, loaded from it.</summary>
        public void Open() => DefaultSave.SetCustomDefaultSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, Old.Folder));

        public IReadOnlyList<string> Warnings => s_kvsWarnings.Lines.Skip(m_warningsBefore).Select(l => l.Text).ToList();

        public void Dispose()
        {
            Old.Dispose();
            DefaultSave.ResetForTests();
        }
    }

    /// <summary>The committed fixture: an old "Shared.storage" as our writer made it with fixed random bytes.</summary>
    private static string FixturePath()
    {
        // Climbs from the test output folder until a folder holds the solution file, so the
        // committed fixture itself is used. Parent is null at the root, which ends the loop and
        // leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
                return Path.Combine(dir.FullName, "tests", "Tarnwick.Core.Tests", "KVS", "Migration", "Fixtures", "Shared.storage");
        }
        throw new FileNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    private static void CopyFixture(StoreScope old) => File.Copy(FixturePath(), old.JournalPath);

    [Fact]
    public void The_committed_fixture_is_what_our_writer_writes()
    {
        using var folder = new TempFolder();
        // The first random byte, 0x11, and the key that StoreScopeWriter passes must match those
        // the committed file was made with. Each record takes the next byte, so inserting a record
        // changes the random bytes and hashes of the records after it, and the fixture must then
        // be made again.
        using var random = new FixedRandomness(0x11);
        string path = folder.File("Shared.storage");
        WriteFixture(journal => new StoreScopeWriter(path).Write(journal));
        Assert.Equal(File.ReadAllBytes(FixturePath()), File.ReadAllBytes(path));
    }

    private sealed class StoreScopeWriter(string path)
    {
        public void Write(Action<Journal> commands)
        {
            var journal = new Journal(path, JournalIntegrityKey.Value);
            using (journal.OpenWrite(true, -1))
                commands(journal);
        }
    }

    private static void WriteFixture(Action<Action<Journal>> write)
    {
        write(j =>
        {
            // A DBLK record lists keys and values in turn, here x = 5 and name = Quackers, while
            // an LBLK record lists elements alone. Some values sit at the edge of their kind:
            // 4000000000 does not fit an int, and 12.340 has a trailing zero that a test looks
            // for.
            j.AddCommand("DBLK", "st:p:ducks", new Value("x"), new Value(5), new Value("name"), new Value("Quackers"));
            j.AddCommand("SSET", "st:vp", new Value(true));
            j.AddCommand("SSET", "st:other", new Value("hi"));
            j.AddCommand("SSET", "st:p:single", new Value(7));
            j.AddCommand("SSET", "accent", new Value('é'));
            j.AddCommand("LBLK", "list", new Value(1), new Value("a"));
            j.AddCommand("DBLK", "map", new Value("k"), new Value(9L), new Value("c"), new Value('A'));
            j.AddCommand("SSET", "bool", new Value(true));
            j.AddCommand("SSET", "byte", new Value((byte)200));
            j.AddCommand("SSET", "short", new Value((short)-3));
            j.AddCommand("SSET", "ushort", new Value((ushort)65535));
            j.AddCommand("SSET", "int", new Value(-4));
            j.AddCommand("SSET", "uint", new Value(4000000000u));
            j.AddCommand("SSET", "long", new Value(long.MinValue));
            j.AddCommand("SSET", "ulong", new Value(ulong.MaxValue));
            j.AddCommand("SSET", "float", new Value(1.25f));
            j.AddCommand("SSET", "double", new Value(-0.5));
            j.AddCommand("SSET", "decimal", new Value(12.340m));
            j.AddCommand("SSET", "utc", new Value(new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
            // a local time of a fixed instant, so the bytes do not depend on the machine's time zone
            j.AddCommand("SSET", "local", new Value(new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc).ToLocalTime()));
            j.AddCommand("SSET", "string", new Value("text"));
        });
    }

    /// <summary>
    /// Either fault is a folder put where a file is expected. A failed save must leave the flag
    /// unset and the old entries in place, or the values would be lost with the old store.
    /// </summary>
    [Theory]
    [InlineData("the save cannot be read")]
    [InlineData("the save cannot be written")]
    public void The_old_store_stays_whole_when_the_migrated_values_cannot_be_saved(string fault)
    {
        using var scope = new MigrationScope();
        CopyFixture(scope.Old);
        scope.Old.Host.Log.Expect("could not be read|Exception when writing to disk");
        if (fault == "the save cannot be read")
        {
            // The scope has already loaded the save once, so it must be opened again to run into
            // the folder; the store then gives a reason for being read-only.
            Directory.CreateDirectory(scope.SavePath);
            scope.Open();
            Assert.NotNull(scope.Save.ReadOnlyReason);
        }
        else
        {
            // a folder at the temporary name: every save fails
            Directory.CreateDirectory(scope.SavePath + AAtomicSave.TempSuffix);
        }

        KVSMigration.Migrate();

        Assert.False(scope.Save.GetBool(KVSMigration.MIGRATION_FLAG, false));
        Assert.True(KeyValueStorage.GetKeySpace().ContainsKey("st:other"), "the old store was emptied");
    }

    /// <summary>
    /// The top-level list and map are replaced by the old ones: 10, 11, 12 and stale are gone
    /// afterwards. The st:p:ducks dictionary inside tw.store is merged instead, so kept survives
    /// beside x and name. The plain value under st:p:single shows that the prefix alone does not
    /// lead into tw.store; it lands at the top level.
    /// </summary>
    [Fact]
    public void Each_old_entry_lands_where_it_belongs_with_its_kind()
    {
        using var scope = new MigrationScope();
        CopyFixture(scope.Old);
        // what the default store already holds
        scope.Save.GetList("list", true)!.AddInt(10);
        scope.Save.GetList("list")!.AddInt(11);
        scope.Save.GetList("list")!.AddInt(12);
        scope.Save.GetDictionary("map", true)!.SetInt("stale", 1);
        scope.Save.GetDictionary("tw.store", true)!.GetDictionary("st:p:ducks", true)!.SetString("kept", "yes");

        KVSMigration.Migrate();

        KVSDictionary store = scope.Save.GetDictionary("tw.store")!;
        KVSDictionary ducks = store.GetDictionary("st:p:ducks")!;
        Assert.Equal(5, ducks.GetInt("x"));
        Assert.Equal("Quackers", ducks.GetString("name"));
        Assert.Equal("yes", ducks.GetString("kept"));
        Assert.True(store.GetBool("st:vp"));
        Assert.Equal(["st:p:ducks", "st:vp"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("hi", scope.Save.GetString("st:other"));
        Assert.Equal(7, scope.Save.GetInt("st:p:single"));
        Assert.Equal(233, scope.Save.GetUShort("accent"));

        KVSList list = scope.Save.GetList("list")!;
        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.GetValue<KVSValueInt, int>(0));
        Assert.Equal("a", list.GetString(1));
        KVSDictionary map = scope.Save.GetDictionary("map")!;
        Assert.Equal(["c", "k"], map.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(9L, map.GetLong("k"));
        Assert.Equal((ushort)'A', map.GetUShort("c"));

        Assert.True(scope.Save.GetBool("bool"));
        Assert.Equal(200, scope.Save.GetByte("byte"));
        Assert.Equal(-3, scope.Save.GetShort("short"));
        Assert.Equal(65535, scope.Save.GetUShort("ushort"));
        Assert.Equal(-4, scope.Save.GetInt("int"));
        Assert.Equal(4000000000u, scope.Save.GetUInt("uint"));
        Assert.Equal(long.MinValue, scope.Save.GetLong("long"));
        Assert.Equal(ulong.MaxValue, scope.Save.GetULong("ulong"));
        Assert.Equal(1.25f, scope.Save.GetFloat("float"));
        Assert.Equal(-0.5, scope.Save.GetDouble("double"));
        Assert.Equal(12.340m, scope.Save.GetDecimal("decimal", 0m));
        // 12.340 equals 12.34 in a decimal comparison, so only the scale of 3 shows that the
        // trailing zero was kept.
        Assert.Equal(3, scope.Save.GetDecimal("decimal", 0m).Scale);
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc), scope.Save.GetDateTime("utc"));
        DateTime local = scope.Save.GetDateTime("local");
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check: the
        // local time arrives converted to UTC.
        Assert.Equal(DateTimeKind.Utc, local.Kind);
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc), local);
        Assert.Equal("text", scope.Save.GetString("string"));
        Assert.Empty(scope.Warnings);

        // the flag is set and saved with everything else
        Assert.True(scope.Save.GetBool(KVSMigration.MIGRATION_FLAG));
        Assert.True(File.Exists(scope.SavePath));
        // Loading the file again proves that the flag and the values reached the disk and not just
        // the memory of the running store.
        scope.Open();
        Assert.True(scope.Save.GetBool(KVSMigration.MIGRATION_FLAG));
        Assert.Equal(5, scope.Save.GetDictionary("tw.store")!.GetDictionary("st:p:ducks")!.GetInt("x"));

        // the old store is left empty: its compacted records, then the clear
        Assert.Empty(KeyValueStorage.GetKeySpace());
        List<string> records = scope.Old.Records();
        // A compaction writes the marker as False first and as True last, which sets a finished
        // one apart from one cut short. The clear comes after it; its text ends in a space because
        // no key follows the name.
        Assert.Equal($"SSET {Marker} False", records[0]);
        Assert.Equal($"SSET {Marker} True", records[^2]);
        Assert.Equal("CLR ", records[^1]);
    }

    [Fact]
    public void A_second_run_opens_nothing()
    {
        using var scope = new MigrationScope();
        CopyFixture(scope.Old);
        KVSMigration.Migrate();
        scope.Old.Close();
        byte[] journal = File.ReadAllBytes(scope.Old.JournalPath);
        File.Delete(scope.Old.PreviousPath);
        scope.Save.SetString("string", "newer");

        KVSMigration.Migrate();

        Assert.False(KeyValueStorage.HasInstance);
        Assert.Equal(journal, File.ReadAllBytes(scope.Old.JournalPath));
        Assert.False(File.Exists(scope.Old.PreviousPath));
        Assert.Equal("newer", scope.Save.GetString("string"));
    }

    [Fact]
    public void With_the_flag_set_no_old_file_is_opened_or_created()
    {
        using var scope = new MigrationScope();
        scope.Save.SetBool(KVSMigration.MIGRATION_FLAG, true);
        KVSMigration.Migrate();
        Assert.False(KeyValueStorage.HasInstance);
        Assert.Empty(Directory.GetFiles(scope.Old.Folder, "Shared.storage*"));
    }

    [Fact]
    public void Without_an_old_journal_the_run_still_completes()
    {
        using var scope = new MigrationScope();

        KVSMigration.Migrate();

        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True", "CLR "], scope.Old.Records());
        Assert.False(scope.Save.ContainsKey("tw.store"));
        Assert.True(scope.Save.GetBool(KVSMigration.MIGRATION_FLAG));
        Assert.True(File.Exists(scope.SavePath));

        // the store stays open for the run and compacts at each pause
        scope.Old.Pause(true);
        // Pausing compacts: the previous file now holds the records so far, CLR included, and the
        // new journal just the two markers. After a second pause that short journal is the
        // previous one in turn.
        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True"], scope.Old.Records());
        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True", "CLR "], scope.Old.Records(scope.Old.PreviousPath));
        scope.Old.Pause(false);
        scope.Old.Pause(true);
        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True"], scope.Old.Records(scope.Old.PreviousPath));
    }

    [Fact]
    public void A_store_record_key_that_is_neither_vp_nor_a_profile_goes_to_the_top_level()
    {
        using var scope = new MigrationScope();
        scope.Old.WriteJournal(j => j.AddCommand("SSET", "st:x", new Value("hi")));
        KVSMigration.Migrate();
        Assert.Equal("hi", scope.Save.GetString("st:x"));
        // The key still makes the migration create tw.store, which then stays empty; without an
        // old journal it is not created at all.
        KVSDictionary store = scope.Save.GetDictionary("tw.store")!;
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Values_that_cannot_be_copied_are_skipped_with_a_warning_and_the_run_finishes()
    {
        using var scope = new MigrationScope();
        // Seven values here cannot be copied: three of type sbyte, one absent, a DateTime of
        // unspecified kind, a number whose key already holds text, and text where st:vp needs a
        // flag. The final record checks that the run carries on; its key also sorts last, so it
        // follows the others in written and in sorted order.
        scope.Old.WriteJournal(j =>
        {
            j.AddCommand("SSET", "sbyte", new Value((sbyte)-1));
            j.AddCommand("SSET", "absent", new Value());
            j.AddCommand("SSET", "clash", new Value(5));
            j.AddCommand("SSET", "unspecified", new Value(new DateTime(2020, 1, 1)));
            j.AddCommand("SSET", "st:vp", new Value("not a flag"));
            j.AddCommand("LBLK", "list", new Value(1), new Value((sbyte)2), new Value(3));
            j.AddCommand("DBLK", "st:p:map", new Value("good"), new Value(1), new Value("bad"), new Value((sbyte)2));
            j.AddCommand("SSET", "zzz after", new Value("copied"));
        });
        scope.Save.SetString("clash", "the game's newer text");

        KVSMigration.Migrate();

        Assert.True(scope.Save.GetBool(KVSMigration.MIGRATION_FLAG));
        Assert.Equal("copied", scope.Save.GetString("zzz after"));
        Assert.Equal("the game's newer text", scope.Save.GetString("clash"));
        Assert.False(scope.Save.ContainsKey("sbyte"));
        Assert.False(scope.Save.ContainsKey("absent"));
        Assert.False(scope.Save.ContainsKey("unspecified"));
        KVSList list = scope.Save.GetList("list")!;
        Assert.Equal(2, list.Count);
        Assert.Equal(3, list.GetValue<KVSValueInt, int>(1));
        KVSDictionary store = scope.Save.GetDictionary("tw.store")!;
        Assert.False(store.ContainsKey("st:vp"));
        Assert.Equal(["good"], store.GetDictionary("st:p:map")!.Keys);

        string[] named = ["\"absent\"", "\"clash\"", "\"list[1]\"", "\"sbyte\"", "\"st:p:map/bad\"", "\"st:vp\"", "\"unspecified\""];
        // The total and the single match per key together mean one warning for each skipped value
        // and no others. The quotes keep a key from matching inside a longer one.
        Assert.Equal(named.Length, scope.Warnings.Count);
        foreach (string key in named)
            Assert.Single(scope.Warnings, w => w.Contains(key, StringComparison.Ordinal));
        Assert.Empty(KeyValueStorage.GetKeySpace());

        // the next boot copies nothing over the game's values
        scope.Save.SetString("zzz after", "changed by the game");
        scope.Old.Close();
        KVSMigration.Migrate();
        Assert.Equal("changed by the game", scope.Save.GetString("zzz after"));
    }

    [Fact]
    public void A_failure_while_building_the_old_store_leaves_the_flag_unset()
    {
        using var scope = new MigrationScope();
        // a folder where the journal should be: the old store cannot open its journal
        Directory.CreateDirectory(scope.Old.JournalPath);
        // The exception has to leave Migrate, with neither the flag set nor an instance left
        // behind, so that a later run can try again.
        Assert.ThrowsAny<Exception>(KVSMigration.Migrate);
        Assert.False(scope.Save.GetBool(KVSMigration.MIGRATION_FLAG));
        Assert.False(KeyValueStorage.HasInstance);
        // Directory.Delete without the recursive flag throws unless the folder is empty, so this
        // also shows that nothing was put in it.
        Directory.Delete(scope.Old.JournalPath);
    }
}
