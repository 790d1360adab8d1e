using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// Every combination of a damaged or missing save file with a good, damaged or absent backup, over
/// real files: what the load returns, what it reports, what the store holds and what is on disk.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSWhatSurvivesTests : KVSHostedTest
{
    public enum FileState
    {
        Good,
        Damaged,
        Missing,
    }

    /// <summary>Older values in the backup, newer ones in the save file; two chunks each.</summary>
    private static (string Older, string Newer) Prepare(TempFolder folder)
    {
        var store = new KeyValueSave(folder.Stream());
        store.SetString("name", "Puddles");
        store.SetInt("eggs", 3, chunk: 4);
        store.Save();
        string older = StoreState.Of(store);
        store.SetInt("eggs", 4, chunk: 4);
        store.SetFloat("size", 1.5f);
        store.Save();
        return (older, StoreState.Of(store));
    }

    // The save file is damaged in its last record (chunk 4), the backup in its first chunk record
    // (chunk 0), so the two errors can be told apart.
    private static void Damage(string path, bool lastRecord)
    {
        byte[] bytes = File.ReadAllBytes(path);
        int at = lastRecord ? bytes.Length - 1 : LastByteOfRecord(bytes, 1);
        bytes[at] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    private static int LastByteOfRecord(byte[] file, int record)
    {
        int position = 0;
        for (int i = 0; i <= record; i++)
            position += 41 + BitConverter.ToInt32(file, position + 37);
        return position - 1;
    }

    public static TheoryData<FileState, FileState> Cases()
    {
        var data = new TheoryData<FileState, FileState>();
        foreach (FileState save in new[] { FileState.Damaged, FileState.Missing })
        {
            foreach (FileState backup in Enum.GetValues<FileState>())
                data.Add(save, backup);
        }
        data.Add(FileState.Good, FileState.Damaged);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_survives(FileState save, FileState backup)
    {
        Host.Log.Expect(@"The damaged (save file|backup)|Failed to restore backup|No backup exists");
        using var folder = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        (string older, string newer) = Prepare(folder);
        KeyValueSaveFileStream stream = folder.Stream();
        if (save == FileState.Damaged)
            Damage(stream.FilePath, lastRecord: true);
        if (save == FileState.Missing)
            File.Delete(stream.FilePath);
        if (backup == FileState.Damaged)
            Damage(stream.BackupPath, lastRecord: false);
        if (backup == FileState.Missing)
            File.Delete(stream.BackupPath);
        byte[]? damagedSave = save == FileState.Damaged ? File.ReadAllBytes(stream.FilePath) : null;
        byte[]? damagedBackup = backup == FileState.Damaged ? File.ReadAllBytes(stream.BackupPath) : null;
        var files = folder.Names().ToDictionary(n => n, n => File.ReadAllBytes(folder.File(n)));

        // A store made while the folder is empty, so that the load under test can be watched.
        foreach (string name in files.Keys)
            File.Delete(folder.File(name));
        var store = new KeyValueSave(folder.Stream());
        foreach ((string name, byte[] bytes) in files)
            File.WriteAllBytes(folder.File(name), bytes);
        var reports = new List<KVSChunkCorruptedException>();
        store.ReadException += reports.Add;
        bool result = store.Load();
        Assert.Same(reports.SingleOrDefault(), store.LastReadException);

        string[] corrupt = folder.Names().Where(n => n.Contains(KeyValueSaveFileStream.CorruptSuffix, StringComparison.Ordinal)).ToArray();
        switch (save, backup)
        {
            case (FileState.Damaged, FileState.Good):
            case (FileState.Missing, FileState.Good):
                // Mended from the backup: both files now hold what the backup held.
                Assert.True(result);
                Assert.Empty(reports);
                Assert.Equal(older, StoreState.Of(store));
                Assert.Equal(File.ReadAllBytes(stream.FilePath), File.ReadAllBytes(stream.BackupPath));
                Assert.Equal(older, StoreState.Of(new KeyValueSave(folder.Stream())));
                Assert.Empty(corrupt);
                // the warning names the file and why the backup is needed
                string restoring = Assert.Single(log.Of(LogLevel.Warning), w => w.StartsWith("Restoring backup", StringComparison.Ordinal));
                Assert.Contains(stream.FilePath, restoring);
                Assert.Contains(save == FileState.Missing ? "the save file is missing" : "the save file is damaged: Chunk ", restoring);
                Assert.Contains("Backup restored, saving back to disk.", log.Of(LogLevel.Info));
                break;
            case (FileState.Damaged, FileState.Damaged):
            case (FileState.Missing, FileState.Damaged):
                Assert.False(result);
                // The backup's error: its first chunk.
                Assert.Equal(0u, Assert.Single(reports).ChunkId);
                Assert.Equal("Chunk 0 corrupted in " + stream.Name + "!", reports[0].Message);
                Assert.Contains("Failed to restore backup file!", log.Of(LogLevel.Error));
                AssertErasedAndKept(folder, store, corrupt, damagedSave, damagedBackup);
                break;
            case (FileState.Damaged, FileState.Missing):
                Assert.False(result);
                Assert.Equal(4u, Assert.Single(reports).ChunkId);
                Assert.Contains("No backup exists! Failed to restore backup,", log.Of(LogLevel.Error));
                AssertErasedAndKept(folder, store, corrupt, damagedSave, null);
                break;
            case (FileState.Missing, FileState.Missing):
                Assert.True(result);
                Assert.Empty(reports);
                Assert.Empty(folder.Names());
                break;
            case (FileState.Good, FileState.Damaged):
                // A damaged backup is not looked at while the save file reads.
                Assert.True(result);
                Assert.Empty(reports);
                Assert.Equal(newer, StoreState.Of(store));
                break;
            default:
                throw new InvalidOperationException();
        }
    }

    private static void AssertErasedAndKept(TempFolder folder, KeyValueSave store, string[] corrupt, byte[]? damagedSave, byte[]? damagedBackup)
    {
        Assert.False(store.HasUnsavedModifications);
        Assert.DoesNotContain(store.GetOrCreateChunk(0).Data.Keys, _ => true);
        Assert.DoesNotContain(store.GetOrCreateChunk(4).Data.Keys, _ => true);
        // Each damaged copy is kept, byte for byte, under its own new name.
        var kept = corrupt.Select(n => File.ReadAllBytes(folder.File(n))).ToList();
        Assert.Equal((damagedSave is null ? 0 : 1) + (damagedBackup is null ? 0 : 1), kept.Count);
        if (damagedSave is not null)
        {
            Assert.Contains(kept, k => k.AsSpan().SequenceEqual(damagedSave));
            Assert.Contains(corrupt, n => n.StartsWith("CoreSave.sav.corrupt-", StringComparison.Ordinal));
        }
        if (damagedBackup is not null)
        {
            Assert.Contains(kept, k => k.AsSpan().SequenceEqual(damagedBackup));
            Assert.Contains(corrupt, n => n.StartsWith("CoreSave.sav.bak.corrupt-", StringComparison.Ordinal));
        }
        // Whatever the store wrote after the erase holds nothing.
        if (File.Exists(folder.Stream().FilePath))
            Assert.DoesNotContain(new KeyValueSave(folder.Stream()).GetOrCreateChunk(0).Data.Keys, _ => true);
    }
}

