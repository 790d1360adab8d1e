/*
 * Checks that KIVSaveMemoryStream writes and reads key-value save chunks over a caller's
 * MemoryStream. The tests write through OpenWrite, rewind the memory themselves, and read through
 * OpenRead until ReadChunk returns false. One test pins the byte layout of a record, and another
 * passes a whole KeyValueSave through the stream. The order matters: writing leaves the position
 * at the end, and disposing a reader ends the stream's use.
 */
using Engine.Assets;
using Engine.Hosting;
using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.Online;

public class KIVSaveMemoryStreamTests
{
    private static readonly Hash128 s_hashA = Hash128.Parse("00112233445566778899aabbccddeeff");
    private static readonly Hash128 s_hashB = Hash128.Parse("ffeeddccbbaa99887766554433221100");

    [Fact]
    public void Two_chunks_written_then_read_from_the_start_come_back_in_order_then_the_end()
    {
        var memory = new MemoryStream();
        var stream = new KIVSaveMemoryStream(memory);
        using (IKeyValueSaveWriter writer = stream.OpenWrite())
        {
            writer.WriteChunk(s_hashA, [1, 2, 3], 0);
            writer.WriteChunk(s_hashB, [], 65536);
        }
        // MemoryStream.Length throws on a closed stream, so this line also relies on the writer's
        // disposal leaving the memory open, unlike a reader's.
        long written = memory.Length;
        memory.Position = 0;

        using IKeyValueSaveReader reader = stream.OpenRead();
        Assert.True(reader.ReadChunk(out Hash128 hash, out uint id, out byte[]? data));
        Assert.Equal((s_hashA, 0u), (hash, id));
        Assert.Equal([1, 2, 3], data);
        Assert.True(reader.ReadChunk(out hash, out id, out data));
        Assert.Equal((s_hashB, 65536u), (hash, id));
        // A chunk written with no data comes back as an empty array, not null; null is kept for
        // the case of no chunk.
        Assert.Empty(data!);
        Assert.False(reader.ReadChunk(out _, out _, out _));
        // The comparison is a lower bound, so GetBytes may return more bytes than were written.
        Assert.True(stream.GetBytes().Length >= written);
    }

    [Fact]
    public void The_record_layout_is_the_id_the_hash_text_with_its_length_the_data_length_and_the_data()
    {
        var memory = new MemoryStream();
        using (IKeyValueSaveWriter writer = new KIVSaveMemoryStream(memory).OpenWrite())
            writer.WriteChunk(s_hashA, [9], 7);

        byte[] bytes = memory.ToArray();
        // Id 4, length prefix 1, hash text 32, data length 4 and data 1 make 42 bytes.
        Assert.Equal(4 + 1 + 32 + 4 + 1, bytes.Length);
        Assert.Equal(7u, BitConverter.ToUInt32(bytes, 0));
        Assert.Equal(32, bytes[4]);
        Assert.Equal(s_hashA.ToString(), System.Text.Encoding.UTF8.GetString(bytes, 5, 32));
        // The data length starts at 4 + 1 + 32 = 37 and the data follows it at 41.
        Assert.Equal(1, BitConverter.ToInt32(bytes, 37));
        Assert.Equal(9, bytes[41]);
    }

    [Fact]
    public void An_empty_stream_reads_as_no_chunk_with_id_zero()
    {
        using IKeyValueSaveReader reader = new KIVSaveMemoryStream(new MemoryStream()).OpenRead();

        Assert.False(reader.ReadChunk(out Hash128 hash, out uint id, out byte[]? data));
        Assert.Equal((Hash128.Zero, 0u), (hash, id));
        Assert.Null(data);
    }

    [Fact]
    public void A_store_reads_back_what_it_saved_to_the_stream()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var source = new KeyValueSave(new KeyValueSaveMemoryStream("source"));
        source.SetString("Hole", """{"LastCount":"3"}""");
        source.SetLong("TimeProcessed", 1_700_000_000L);
        var memory = new MemoryStream();
        var stream = new KIVSaveMemoryStream(memory);
        source.SaveTo(stream);
        // Saving left the position at the end; without the rewind the copy would start reading
        // past the last chunk.
        memory.Position = 0;

        var copy = new KeyValueSave(stream);

        Assert.Equal("""{"LastCount":"3"}""", copy.GetString("Hole"));
        Assert.Equal(1_700_000_000L, copy.GetLong("TimeProcessed"));
    }

    [Fact]
    public void A_peek_is_not_supported_it_logs_and_raises()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // The argument is a pattern, hence the escaped brackets. The error is announced before the
        // call that logs it.
        host.Log.Expect("PeekChunk\\(\\) function in KIVSaveMemoryStream was called");
        using IKeyValueSaveReader reader = new KIVSaveMemoryStream(new MemoryStream()).OpenRead();

        Assert.Throws<NotImplementedException>(() => reader.PeekChunk(0, out _, out _));
        Assert.Contains(host.Log.Messages, m => m.Text.Contains(KIVSaveMemoryStream.PeekUnsupportedMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void Disposing_a_reader_closes_the_stream_so_a_later_write_cannot_write()
    {
        var stream = new KIVSaveMemoryStream(new MemoryStream());
        stream.OpenRead().Dispose();

        // Both opening and writing are inside the lambda, so the test accepts a failure at either
        // step and fixes no exception type.
        Assert.ThrowsAny<Exception>(() =>
        {
            using IKeyValueSaveWriter writer = stream.OpenWrite();
            writer.WriteChunk(s_hashA, [1], 0);
        });
        Assert.True(stream.Exists);
        Assert.False(stream.BackupExists);
        Assert.Null(stream.Name);
    }
}
