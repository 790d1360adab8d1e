/*
 * Checks that a chunk left unchanged since its load is saved with the very bytes its file holds.
 * PlainFormFile writes an uncompressed record for chunk 0 and a small one for chunk 1, and the
 * tests open a KeyValueSave on that file. They then move, damage or delete the file, or change a
 * chunk, before looking at what ends up on disk. Raw records show whether bytes were copied, a
 * freshly opened store shows whether values survived, and the log captured on the thread shows
 * whether a read-back failed.
 */
using MessagePack;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// A chunk loaded from a file keeps where its record lies, not the record's bytes: the first save
/// that writes the chunk unchanged reads the bytes back, and writes the chunk afresh when the file
/// no longer holds them.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSReadBackTests : KVSHostedTest
{
    /// <summary>
    /// Duck i has i * 7 eggs, so every entry differs and a mixed-up or lost one shows: duck 3
    /// starts with 21.
    /// </summary>
    private static KVSDictionary Pond(int ducks)
    {
        var tree = new KVSDictionary();
        KVSList list = tree.GetList("ducks", true)!;
        for (int i = 0; i < ducks; i++)
        {
            var duck = new KVSDictionary();
            duck.SetString("name", "Duck " + i);
            duck.SetInt("eggs", i * 7);
            list.Values.Add(duck);
        }
        return tree;
    }

    /// <summary>
    /// A save file whose chunk 0 is written in the plain form (no compression), which the store
    /// reads but never writes: bytes equal to it after a save can only have been read back.
    /// </summary>
    private static (KeyValueSaveFileStream Stream, byte[] PlainRecord) PlainFormFile(TempFolder folder)
    {
        // Only the compression differs from the store's own options. Forty ducks take far more
        // than 64 bytes, so the store itself would write this tree compressed.
        byte[] plain = MessagePackSerializer.Serialize(Pond(40), KVSSerializer.Instance.Options.WithCompression(MessagePackCompression.None));
        var other = new KVSDictionary();
        other.SetInt("coins", 12);
        byte[] small = KVSSerializer.Instance.Serialize(other);
        KeyValueSaveFileStream stream = folder.Stream();
        using (IKeyValueSaveWriter writer = stream.OpenWrite())
        {
            // The hash is taken over the exact bytes handed to the writer, so the record is valid
            // although the store would not write it this way.
            writer.WriteChunk(KeyValueSave.GenerateHash(plain), plain, 0);
            writer.WriteChunk(KeyValueSave.GenerateHash(small), small, 1);
        }
        // Guards the tests below: if writing the tree afresh gave these same bytes, finding them
        // after a save would prove nothing.
        Assert.NotEqual(plain, KVSSerializer.Instance.Serialize(KVSSerializer.Instance.Deserialize<KVSDictionary>(plain)));
        return (stream, plain);
    }

    [Fact]
    public void An_unchanged_chunk_is_written_back_as_the_file_held_it()
    {
        using var folder = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        (KeyValueSaveFileStream stream, byte[] plain) = PlainFormFile(folder);

        var store = new KeyValueSave(stream);
        // Touches chunk 1 only, which gives the save something to write while chunk 0 stays as
        // loaded.
        store.SetInt("coins", 13, 1);
        Assert.True(store.Save());

        Dictionary<uint, byte[]> saved = RecordBytes.Of(stream.FilePath);
        Assert.Equal(plain, saved[0]);
        Assert.Equal(13, new KeyValueSave(folder.Stream()).GetInt("coins", 0, 1));
        // A failed read-back logs a warning and falls back to writing afresh, so an empty list
        // confirms the direct path.
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_backup_restored_is_saved_with_the_backups_own_bytes()
    {
        using var folder = new TempFolder();
        (KeyValueSaveFileStream stream, byte[] plain) = PlainFormFile(folder);
        // Leaves only the backup in the folder, so the store must load from it.
        File.Move(stream.FilePath, stream.BackupPath);

        // Opening the store is enough to put the main file back: the test never calls Save.
        var store = new KeyValueSave(folder.Stream());

        Assert.Equal(plain, RecordBytes.Of(stream.FilePath)[0]);
        Assert.Equal(plain, RecordBytes.Of(stream.BackupPath)[0]);
        Assert.Equal(40, store.GetOrCreateChunk(0).Data.GetList("ducks")!.Count);
    }

    /// <summary>
    /// Each name must match a case label in the test below. A name without one would leave the file
    /// intact, and the warning expected at the end would be missing.
    /// </summary>
    public static TheoryData<string> FileChanges => new()
    {
        "deleted",
        "cut short",
        "record overwritten",
        "another store saved over it",
    };

    [Theory]
    [MemberData(nameof(FileChanges))]
    public void A_file_changed_under_the_store_before_its_first_save_loses_nothing(string change)
    {
        using var folder = new TempFolder();
        using var copy = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        (KeyValueSaveFileStream stream, byte[] plain) = PlainFormFile(folder);
        // The copy is taken while the file is intact and lives in its own folder, so the change
        // made below cannot reach the expected store.
        File.Copy(stream.FilePath, copy.File("CoreSave.sav"));
        var expected = new KeyValueSave(copy.Stream());
        expected.SetInt("coins", 14, 1);
        // Must be opened before the change, so that it has loaded the good records and only their
        // bytes go missing.
        var store = new KeyValueSave(stream);

        switch (change)
        {
            case "deleted":
                File.Delete(stream.FilePath);
                break;
            case "cut short":
                // Half the plain record's length is less than the record alone, so chunk 0 cannot
                // be whole wherever it starts.
                using (var file = new FileStream(stream.FilePath, FileMode.Open))
                    file.SetLength(plain.Length / 2);
                break;
            case "record overwritten":
                byte[] bytes = File.ReadAllBytes(stream.FilePath);
                // Finds the record inside the file and alters one byte near its end. The length
                // and position stay right, so only a check of the contents can notice.
                bytes[bytes.AsSpan().IndexOf(plain) + plain.Length - 3] ^= 0x5A;
                File.WriteAllBytes(stream.FilePath, bytes);
                break;
            case "another store saved over it":
                // The file stays valid here, but its chunk 0 now belongs to the other store. The
                // null check on "name" below proves that those bytes were not taken over.
                var other = new KeyValueSave(folder.Stream());
                other.SetString("name", "someone else", 0);
                Assert.True(other.Save());
                break;
        }
        store.SetInt("coins", 14, 1);
        Assert.True(store.Save());

        var reloaded = new KeyValueSave(folder.Stream());
        Assert.Equal(StoreState.Describe(PlainRecordsOf(expected)), StoreState.Describe(PlainRecordsOf(reloaded)));
        Assert.Null(reloaded.GetString("name", null, 0));
        Assert.Contains(log.Of(LogLevel.Warning), line => line.Contains("could not be read back", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chunk_changed_since_the_load_reads_nothing_back()
    {
        using var folder = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        (KeyValueSaveFileStream stream, _) = PlainFormFile(folder);
        var store = new KeyValueSave(stream);
        // With the file gone, any attempt to read back would fail and log a warning, so the empty
        // log below shows that none was made.
        File.Delete(stream.FilePath);

        ((KVSDictionary)store.GetOrCreateChunk(0).Data.GetList("ducks")!.Values[3]!).SetInt("eggs", 1000);
        store.SetInt("coins", 14, 1);
        Assert.True(store.Save());

        Assert.Empty(log.Of(LogLevel.Warning));
        var reloaded = new KeyValueSave(folder.Stream());
        Assert.Equal(1000, ((KVSDictionary)reloaded.GetOrCreateChunk(0).Data.GetList("ducks")!.Values[3]!).GetInt("eggs"));
        Assert.Equal(14, reloaded.GetInt("coins", 0, 1));
    }

    /// <summary>Every record of the store in the plain form, so that a chunk written afresh compares equal to one read back.</summary>
    private static byte[] PlainRecordsOf(KeyValueSave store)
    {
        var probe = new KeyValueSaveMemoryStream("probe");
        store.SaveTo(probe);
        using IKeyValueSaveReader reader = probe.OpenRead();
        var plain = new KeyValueSaveMemoryStream("plain");
        using (IKeyValueSaveWriter writer = plain.OpenWrite())
        {
            // ReadChunk returns false once the records run out.
            while (reader.ReadChunk(out _, out uint id, out byte[]? data))
            {
                // The index record is passed on as it stands; the others are decoded to the plain
                // form.
                byte[] decoded = id == KVSRecordIndex.RecordId ? data! : RecordBytes.Plain(data!);
                // Decoding changes the bytes, so the hash is computed again over what is written.
                writer.WriteChunk(KeyValueSave.GenerateHash(decoded), decoded, id);
            }
        }
        return plain.ToArray();
    }
}
