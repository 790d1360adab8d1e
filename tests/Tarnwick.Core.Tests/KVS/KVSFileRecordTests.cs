/*
 * Pins down the byte layout of a record and how readers treat good, cut and altered ones, for save
 * files and memory streams alike. Record builds the bytes of a single record, WriteFile places
 * chosen bytes at the save path, and the tests open readers over them. A reader only moves forward
 * and peeking uses up records too, so a test opens a new reader whenever it needs to start again.
 * A clean end of data gives false, while a broken record throws.
 */
using System.Text;
using Engine.Assets;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.Tests.KVS;

[Collection(KVSStoreCollection.Name)]
public class KVSFileRecordTests : KVSHostedTest
{
    /// <summary>
    /// Without a given hash the right one is computed from the data. The writer is disposed before
    /// ToArray, so the bytes are those of a finished write.
    /// </summary>
    private static byte[] Record(uint id, byte[] data, Hash128? hash = null)
    {
        var stream = new KeyValueSaveMemoryStream("m");
        using (IKeyValueSaveWriter writer = stream.OpenWrite())
            writer.WriteChunk(hash ?? KeyValueSave.GenerateHash(data), data, id);
        return stream.ToArray();
    }

    [Fact]
    public void A_record_is_id_byte_32_hex_length_and_data()
    {
        using var folder = new TempFolder();
        KeyValueSaveFileStream stream = folder.Stream();
        byte[] data = Encoding.ASCII.GetBytes("0123456789");
        using (IKeyValueSaveWriter writer = stream.OpenWrite())
            writer.WriteChunk(KeyValueSave.GenerateHash(data), data, 0x01020304);
        byte[] file = File.ReadAllBytes(stream.FilePath);

        // 41 bytes of header and 10 of data.
        Assert.Equal(51, file.Length);
        // The id 0x01020304 is stored lowest byte first, followed by 32, the number of characters
        // in the hash text.
        Assert.Equal(new byte[] { 4, 3, 2, 1, 32 }, file[..5]);
        // The MD5 of "0123456789" in its usual hex spelling.
        Assert.Equal("781e5e245d69b566979b86e28d23f2c7", Encoding.ASCII.GetString(file, 5, 32));
        Assert.Equal(new byte[] { 10, 0, 0, 0 }, file[37..41]);
        Assert.Equal(data, file[41..]);
        // The memory writer lays records out byte for byte alike.
        Assert.Equal(file, Record(0x01020304, data));
        // Once the writer is disposed, only the save file remains: no temporary file, and no
        // backup since there was no earlier save.
        Assert.Equal(new[] { "CoreSave.sav" }, folder.Names());
    }

    [Fact]
    public void The_checksum_is_the_MD5_read_as_two_little_endian_halves()
    {
        Hash128 hash = KeyValueSave.GenerateHash(Encoding.ASCII.GetBytes("0123456789"));
        // The digest begins 78 1e 5e 24 5d 69 b5 66; read lowest byte first, that is
        // 0x66b5695d245e1e78.
        Assert.Equal(0x66b5695d245e1e78UL, hash.U64_0);
        Assert.Equal(0xc7f2238de2869b97UL, hash.U64_1);
        Assert.True(KeyValueSave.ValidateHash(hash, Encoding.ASCII.GetBytes("0123456789")));
        Assert.False(KeyValueSave.ValidateHash(hash, Encoding.ASCII.GetBytes("0123456788")));
        Assert.NotEqual(HashUtils.GenerateHash(), HashUtils.GenerateHash());
    }

    /// <summary>
    /// Bypasses the writer, so that a test can put down bytes no writer would produce.
    /// </summary>
    private static void WriteFile(TempFolder folder, byte[] bytes) => File.WriteAllBytes(folder.Stream().FilePath, bytes);

    [Fact]
    public void An_empty_file_holds_no_records()
    {
        using var folder = new TempFolder();
        WriteFile(folder, Array.Empty<byte>());
        using IKeyValueSaveReader reader = folder.Stream().OpenRead();
        // Zero bytes are a normal end and not damage, and the out values are left at their
        // defaults.
        Assert.False(reader.ReadChunk(out Hash128 hash, out uint id, out byte[]? data));
        Assert.Equal((default(Hash128), 0u, (byte[]?)null), (hash, id, data));
    }

    /// <summary>
    /// The argument is how much of the second record survives: part of its id, all but one byte of
    /// its header, or the whole header with 2 of its 3 data bytes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(41 + 2)]
    public async Task Cut_records_are_corrupted_with_their_id(int keep)
    {
        using var folder = new TempFolder();
        byte[] file = Record(7, new byte[10]).Concat(Record(9, new byte[3])).ToArray();
        WriteFile(folder, file.AsSpan(0, 51 + keep).ToArray());
        KeyValueSaveFileStream stream = folder.Stream();
        // The id is reported only once the full 41-byte header has been read. With 40 bytes the id
        // itself is present, yet the error still says 0.
        uint expectedId = keep < 41 ? 0u : 9u;

        using (IKeyValueSaveReader reader = stream.OpenRead())
        {
            Assert.True(reader.ReadChunk(out _, out uint first, out _));
            Assert.Equal(7u, first);
            var error = Assert.Throws<KVSChunkCorruptedException>(() => reader.ReadChunk(out _, out _, out _));
            Assert.Equal("Chunk " + expectedId + " corrupted in " + stream.Name + "!", error.Message);
        }
        // The same stream is opened again because the first reader has moved past the good record;
        // the asynchronous path must give the same ids.
        using (var reader = (IKeyValueSaveReaderAsync)stream.OpenRead())
        {
            Assert.True((await reader.ReadChunkAsync()).IsValid);
            var error = await Assert.ThrowsAsync<KVSChunkCorruptedException>(reader.ReadChunkAsync);
            Assert.Equal(expectedId, error.ChunkId);
        }
    }

    /// <summary>
    /// The record really has 10 bytes of data, so 11 is the smallest length that overruns the file.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(11)]
    public void Impossible_lengths_are_corrupted_before_anything_is_allocated(int length)
    {
        using var folder = new TempFolder();
        byte[] file = Record(5, new byte[10]);
        BitConverter.TryWriteBytes(file.AsSpan(37), length);
        WriteFile(folder, file);
        using IKeyValueSaveReader reader = folder.Stream().OpenRead();
        // Measures allocation on this thread around the failing read. A buffer of int.MaxValue
        // bytes would be about 2 GB, far beyond the 1 MB allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<KVSChunkCorruptedException>(() => reader.ReadChunk(out _, out _, out _));
        Assert.Equal(5u, error.ChunkId);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
    }

    [Fact]
    public async Task Peek_skips_other_records_and_reports_absence()
    {
        using var folder = new TempFolder();
        // A long filler of 0xEE makes a wrong skip visible, since the reader would then take
        // filler bytes for a header.
        byte[] first = new byte[1000];
        first.AsSpan().Fill(0xEE);
        WriteFile(folder, Record(1, first).Concat(Record(2, new byte[] { 42 })).ToArray());
        using (IKeyValueSaveReader reader = folder.Stream().OpenRead())
        {
            Assert.True(reader.PeekChunk(2, out Hash128 hash, out byte[]? data));
            Assert.Equal(new byte[] { 42 }, data);
            Assert.True(KeyValueSave.ValidateHash(hash, data!));
            // The peek has consumed record 2, the last one, so nothing is left to read.
            Assert.False(reader.ReadChunk(out _, out _, out _));
        }
        using (IKeyValueSaveReader reader = folder.Stream().OpenRead())
        {
            Assert.False(reader.PeekChunk(3, out _, out byte[]? none));
            Assert.Null(none);
            // A search that finds nothing has still run to the end of the file.
            Assert.False(reader.ReadChunk(out _, out _, out _));
        }
        using (var reader = (IKeyValueSaveReaderAsync)folder.Stream().OpenRead())
        {
            Assert.Equal(new byte[] { 42 }, (await reader.PeekChunkAsync(2)).Data);
            // The same reader is already past record 2, so looking for it again fails instead of
            // starting over.
            Assert.False((await reader.PeekChunkAsync(2)).IsValid);
        }
    }

    [Fact]
    public void The_length_byte_is_not_checked_and_bad_hex_is_just_another_hash()
    {
        using var folder = new TempFolder();
        byte[] data = { 1, 2, 3 };
        byte[] file = Record(4, data);
        file[4] = 0x99;
        byte[] badHex = (byte[])file.Clone();
        // Offset 10 is the sixth hash character, as the text starts at offset 5. The record still
        // reads without an error, and only validation against the data shows the mismatch.
        badHex[10] = (byte)'z';
        WriteFile(folder, file.Concat(badHex).ToArray());
        using IKeyValueSaveReader reader = folder.Stream().OpenRead();
        Assert.True(reader.ReadChunk(out Hash128 good, out _, out _));
        Assert.True(KeyValueSave.ValidateHash(good, data));
        Assert.True(reader.ReadChunk(out Hash128 bad, out _, out _));
        Assert.False(KeyValueSave.ValidateHash(bad, data));
    }

    [Fact]
    public void Missing_files_fail_to_open_and_deleting_nothing_is_fine()
    {
        using var folder = new TempFolder();
        KeyValueSaveFileStream stream = folder.Stream();
        Assert.False(stream.Exists);
        Assert.False(stream.BackupExists);
        // The failure comes when opening, not at the first read.
        Assert.Throws<FileNotFoundException>(() => stream.OpenRead());
        Assert.Throws<FileNotFoundException>(() => stream.OpenBackupRead());
        stream.DeleteFile();

        // Creates all three files a save may leave, to show that one DeleteFile call removes the
        // save, the backup and the temporary file.
        foreach (string path in new[] { stream.FilePath, stream.BackupPath, stream.TempPath })
            File.WriteAllBytes(path, new byte[] { 1 });
        Assert.True(stream.BackupExists);
        stream.DeleteFile();
        Assert.Empty(folder.Names());
    }

    [Fact]
    public void Memory_streams_read_like_files_and_short_headers_end_the_stream()
    {
        byte[] records = Record(3, new byte[] { 9, 9 }).Concat(Record(65536, new byte[] { 8 })).ToArray();
        var stream = new KeyValueSaveMemoryStream("mem", records);
        using (IKeyValueSaveReader reader = stream.OpenRead())
        {
            Assert.True(reader.PeekChunk(65536, out _, out byte[]? data));
            Assert.Equal(new byte[] { 8 }, data);
        }
        using (IKeyValueSaveReader reader = stream.OpenRead())
        {
            Assert.True(reader.ReadChunk(out _, out uint id, out _));
            Assert.Equal(3u, id);
        }
        // Only 20 of the 41 header bytes are visible here. Memory streams answer with
        // EndOfStreamException, where the file reader reports a short header as a corrupted chunk.
        using (IKeyValueSaveReader reader = new KeyValueSaveMemoryStream("mem", records, 0, 20).OpenRead())
            Assert.Throws<EndOfStreamException>(() => reader.ReadChunk(out _, out _, out _));
        byte[] negative = (byte[])records.Clone();
        // A negative length after a complete header is reported as corruption, as with files,
        // using the record's id and the stream's name.
        BitConverter.TryWriteBytes(negative.AsSpan(37), -1);
        using (IKeyValueSaveReader reader = new KeyValueSaveMemoryStream("mem", negative).OpenRead())
            Assert.Equal("Chunk 3 corrupted in mem!", Assert.Throws<KVSChunkCorruptedException>(() => reader.ReadChunk(out _, out _, out _)).Message);
    }
}
