/*
 * Checks that a KeyValueStorage journal survives compactions that fail partway, and which folder
 * the journal is taken from when a plugin offers some. Opening a store loads the journal and
 * compacts it, and so does each pause, so every fault is set up before the call that meets it. A
 * fault is either a folder standing at the backup path, which blocks the write, or a FailMove
 * predicate, which blocks chosen renames. The tests then read the records, files and reports left
 * behind, and mostly lift the fault and compact or load again to show that nothing was lost.
 */
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Core.Storage;
using ExceptionType = Tarnwick.Core.Storage.ACustomExceptionLogging.CustomExceptionType;

namespace Tarnwick.Core.Tests.KVS.Migration;

/// <summary>
/// The store, its file system and its plugin are set through static members, so these tests must
/// not overlap. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(CoreGlobalsCollection.Name)]
public class KeyValueStorageFaultTests
{
    /// <summary>
    /// Key of the two records that bracket compacted content: False opens it and True closes it.
    /// Where they stand in a journal shows which records were compacted and which were appended
    /// later.
    /// </summary>
    private const string Marker = KeyValueStorage.JournalFinishedCompaction;

    [Fact]
    public void A_failed_compaction_write_keeps_the_journal_and_appends_to_it()
    {
        using var scope = new StoreScope();
        scope.Host.Log.Expect(@"ThrowExceptionForIoErrno|IOException|UnauthorizedAccess");
        scope.WriteJournal(j => j.AddCommand("SSET", "old", new Value(1)));
        // Kept so the test can show that the new record goes after the old bytes and rewrites none
        // of them.
        byte[] original = File.ReadAllBytes(scope.JournalPath);
        // the compacted copy cannot be created where a folder stands
        Directory.CreateDirectory(scope.BackupPath);

        scope.Open();
        KeyValueStorage.SetValue("new", 2);
        KeyValueStorage.Flush();

        // One record was replayed and no marker was written, so the count is 1.
        Assert.Equal(1, KeyValueStorage.Instance.PreviousCommandNumber);
        Assert.Equal(["SSET old 1", "SSET new 2"], scope.Records());
        Assert.Equal(original, File.ReadAllBytes(scope.JournalPath)[..original.Length]);
        // The journal is not moved aside when the compacted copy could not be written, so there is
        // no previous file.
        Assert.False(File.Exists(scope.PreviousPath));
        string report = Assert.Single(scope.Diagnostics.Of(ExceptionType.CompactionFailed));
        Assert.StartsWith("During Init Writing to backup failed, compaction did not occur0/1valuesHas exception: ", report);

        // once the way is clear, the next pause compacts everything
        Directory.Delete(scope.BackupPath);
        scope.Pause(true);
        // Compacted entries come out in key order, so "new" now precedes "old" although it was
        // appended after it.
        Assert.Equal([$"SSET {Marker} False", "SSET new 2", "SSET old 1", $"SSET {Marker} True"], scope.Records());
    }

    [Fact]
    public void A_failed_compaction_write_on_a_fresh_install_still_makes_a_journal_with_its_header()
    {
        using var scope = new StoreScope();
        scope.Host.Log.Expect(@"ThrowExceptionForIoErrno|IOException|UnauthorizedAccess");
        Directory.CreateDirectory(scope.BackupPath);
        scope.Open();
        KeyValueStorage.SetValue("first", 1);
        scope.Close();
        // The folder goes only after the close, so the whole first session runs with the fault.
        // The next open can then compact normally.
        Directory.Delete(scope.BackupPath);

        // Both markers stand before "first", so the new journal was started with an empty
        // compacted block and the value was appended behind it.
        Assert.Equal([$"SSET {Marker} False", $"SSET {Marker} True", "SSET first 1"], scope.Records());
        scope.Open();
        Assert.Equal(1, (int)KeyValueStorage.GetValue("first", null)!);
    }

    /// <summary>
    /// With true the fault meets the compaction done while loading. With false the first open
    /// compacts undisturbed and the fault meets the one done on pause.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_move_puts_the_previous_copy_back_before_appending(bool duringLoad)
    {
        using var scope = new StoreScope();
        var files = new FaultyFileSystem();
        KeyValueStorage.FileSystem = files;
        scope.WriteJournal(j => j.AddCommand("SSET", "old", new Value(1)));
        if (!duringLoad)
            scope.Open();
        string journalName = Path.GetFileName(scope.JournalPath);
        // Only a move out of the backup file fails. The journal can still go to previous, the
        // backup then cannot take its place, and previous can still come back.
        files.FailMove = (source, destination) => source.EndsWith(KeyValueStorage.Backup, StringComparison.Ordinal);

        if (duringLoad)
        {
            scope.Open();
        }
        else
        {
            KeyValueStorage.SetValue("before pause", 2);
            scope.Pause(true);
        }
        KeyValueStorage.SetValue("appended", 3);
        KeyValueStorage.Flush();

        Assert.Contains(journalName + KeyValueStorage.Previous + " -> " + journalName, files.Moves);
        Assert.False(File.Exists(scope.BackupPath));
        string report = Assert.Single(scope.Diagnostics.Of(ExceptionType.CompactionMovedBackupFailed));
        Assert.StartsWith((duringLoad ? "During Init" : "Not Init") + " Moving backup failed, potential total profile loss. ", report);

        // the journal kept its header and its records, and the appended ones follow them in order
        files.FailMove = null;
        // Reopening compacts again, so the fault has to be lifted first.
        scope.Reopen();
        // "before pause" exists only in the pause case. It was set before the failed compaction,
        // so finding it shows that the restored journal held the latest changes too.
        Assert.Equal(duringLoad ? ["appended", "old"] : ["appended", "before pause", "old"], KeyValueStorage.GetKeySpace().Keys);
        Assert.Empty(scope.Diagnostics.Of(ExceptionType.ReadCommandsEndStateFailure));
    }

    [Fact]
    public void When_the_previous_copy_cannot_come_back_the_journal_is_remade_with_the_whole_content()
    {
        using var scope = new StoreScope();
        scope.Host.Log.Expect(@"could not be put back");
        var files = new FaultyFileSystem();
        KeyValueStorage.FileSystem = files;
        scope.WriteJournal(j => j.AddCommand("SSET", "old", new Value(1)));
        byte[] original = File.ReadAllBytes(scope.JournalPath);
        // the journal moves aside, then neither the compacted copy nor the journal can take its place
        files.FailMove = (source, destination) => !destination.EndsWith(KeyValueStorage.Previous, StringComparison.Ordinal);

        scope.Open();
        KeyValueStorage.SetValue("new", 2);
        scope.Close();

        // "old" lies between the markers and "new" after them: the journal was written afresh from
        // the store's content, and later changes were appended to it.
        Assert.Equal([$"SSET {Marker} False", "SSET old 1", $"SSET {Marker} True", "SSET new 2"], scope.Records());
        // The original journal could not be moved back, so it stays under the previous name, byte
        // for byte.
        Assert.Equal(original, File.ReadAllBytes(scope.PreviousPath));
        files.FailMove = null;
        scope.Open();
        Assert.Equal(["new", "old"], KeyValueStorage.GetKeySpace().Keys);
    }

    /// <summary>
    /// Hands back whatever folders the test sets, including null or empty for a folder that is not
    /// given.
    /// </summary>
    private sealed class FakePlugin : IJournalStoragePlugin
    {
        public string? External;
        public string? Internal;

        public string? GetExternalStoragePath() => External;

        public string? GetInternalStoragePath() => Internal;
    }

    /// <summary>
    /// External is chosen only when it alone has a journal. Internal wins when both have one and
    /// also when neither does.
    /// </summary>
    [Theory]
    [InlineData(true, true, "internal")]
    [InlineData(true, false, "external")]
    [InlineData(false, true, "internal")]
    [InlineData(false, false, "internal")]
    public void On_a_device_the_internal_journal_is_preferred(bool externalExists, bool internalExists, string chosen)
    {
        using var scope = new StoreScope();
        string external = Directory.CreateDirectory(Path.Combine(scope.Folder, "external")).FullName;
        string @internal = Directory.CreateDirectory(Path.Combine(scope.Folder, "internal")).FullName;
        if (externalExists)
            scope.WriteJournal(j => j.AddCommand("SSET", "from", new Value("external")), Path.Combine(external, "Shared.storage"));
        // The internal journal exists only under its previous name. In the first row internal can
        // win only if that copy counts as a journal, and "from" can read "internal" only if it is
        // restored on open.
        if (internalExists)
            scope.WriteJournal(j => j.AddCommand("SSET", "from", new Value("internal")), Path.Combine(@internal, "Shared.storage") + KeyValueStorage.Previous);
        KeyValueStorage.StoragePlugin = new FakePlugin { External = external, Internal = @internal };

        KeyValueStorage store = scope.Open();

        Assert.Equal(Path.Combine(chosen == "internal" ? @internal : external, "Shared.storage"), store.JournalPath);
        string? from = KeyValueStorage.GetValue("from", null)?.ToString();
        Assert.Equal(externalExists || internalExists ? chosen : null, from);
    }

    [Fact]
    public void A_folder_the_plugin_does_not_give_leaves_the_path_as_it_was()
    {
        using var scope = new StoreScope();
        // Null and an empty string both count as no folder.
        KeyValueStorage.StoragePlugin = new FakePlugin { External = null, Internal = "" };
        Assert.Equal(scope.JournalPath, scope.Open().JournalPath);
    }
}
