using System.Buffers;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Resolvers;

namespace Tarnwick.Core.KVS;

/// <summary>
/// Writes a chunk's dictionary as LZ4 block-array record data in which every large entry of the
/// root has LZ4 blocks of its own, and keeps those blocks: at the next save an entry that did not
/// change (the same container with no change marked in or below it, the same text, or the very same
/// text source) is copied
/// over as it was instead of being written and compressed again. The record decodes to the very
/// bytes the serializer writes for the dictionary; only where its blocks begin and end differs.
/// </summary>
internal sealed class KVSChunkSplicer
{
    /// <summary>Entries whose bytes reach this size get blocks of their own (and are kept).</summary>
    internal const int OwnBlocksFrom = 1024;

    private static readonly MessagePackSerializerOptions s_compress = KVSSerializer.Instance.Options
        .WithResolver(CompositeResolver.Create([new PlainBytesFormatter()], [StandardResolver.Instance]))
        .WithCompression(MessagePackCompression.Lz4BlockArray);

    private Dictionary<string, KeptEntry> m_kept = new(StringComparer.Ordinal);
    private Dictionary<string, KeptEntry> m_spare = new(StringComparer.Ordinal);
    private readonly List<Block> m_blocks = [];
    private int m_clearedByHand = KVSContainer.ClearedByHand;

    /// <summary>Entries reused from the last write in the last call (for tests).</summary>
    internal int ReusedEntries { get; private set; }

    /// <summary>Forgets every kept entry: the next write compresses all of them.</summary>
    internal void Forget() => m_kept.Clear();

    internal byte[] Write(KVSDictionary root)
    {
        int cleared = KVSContainer.ClearedByHand;
        if (cleared != m_clearedByHand)
        {
            // flags cleared outside a save: an unmarked container may still differ from its kept bytes
            m_kept.Clear();
            m_clearedByHand = cleared;
        }
        m_blocks.Clear();
        m_spare.Clear();
        ReusedEntries = 0;
        KVSSpanWriter writer = KVSSpanWriter.Rent();
        try
        {
            KVSDictionary.Entries map = root.Map;
            writer.WriteDictionaryHead(map.Count);
            foreach (KeyValuePair<string, IKVSValue?> entry in map)
            {
                writer.WriteRootKey(entry.Key);
                if (m_kept.TryGetValue(entry.Key, out KeptEntry? kept) && kept.StillHolds(entry.Value))
                {
                    // the key goes with the small bytes before it; the value's blocks follow as they were
                    AddPlain(writer.WrittenMemory);
                    writer.Position = 0;
                    m_blocks.AddRange(kept.Blocks);
                    m_spare[entry.Key] = kept;
                    ReusedEntries++;
                    continue;
                }
                int valueStart = writer.Position;
                writer.WriteRootValue(entry.Value);
                int valueLength = writer.Position - valueStart;
                KeptEntry? fresh = valueLength >= OwnBlocksFrom ? KeptEntry.For(entry.Value) : null;
                if (fresh is null)
                    continue;
                AddPlain(writer.WrittenMemory[..valueStart]);
                int first = m_blocks.Count;
                AddCompressed(writer.WrittenMemory.Slice(valueStart, valueLength));
                fresh.Blocks = m_blocks.GetRange(first, m_blocks.Count - first).ToArray();
                m_spare[entry.Key] = fresh;
                writer.Position = 0;
            }
            if (m_blocks.Count == 0)
            {
                // nothing large: the serializer's own bytes, as a chunk of small values always had
                byte[] whole = MessagePackSerializer.Serialize(new PlainBytes(writer.WrittenMemory), s_compress);
                m_kept.Clear();
                return whole;
            }
            AddPlain(writer.WrittenMemory);
        }
        catch
        {
            m_kept.Clear();
            throw;
        }
        finally
        {
            writer.Return();
        }
        (m_kept, m_spare) = (m_spare, m_kept);
        m_spare.Clear();
        return Assemble();
    }

    /// <summary>Small bytes between large entries: compressed once long enough, else a block of literals.</summary>
    private void AddPlain(ReadOnlyMemory<byte> plain)
    {
        if (plain.Length >= OwnBlocksFrom)
            AddCompressed(plain);
        else if (!plain.IsEmpty)
            AddPlainLiteral(plain.Span);
    }

    /// <summary>The blocks MessagePack's own LZ4 writer makes of <paramref name="plain"/>.</summary>
    private void AddCompressed(ReadOnlyMemory<byte> plain)
    {
        if (plain.IsEmpty)
            return;
        byte[] framed = MessagePackSerializer.Serialize(new PlainBytes(plain), s_compress);
        var reader = new MessagePackReader(framed);
        if (reader.NextMessagePackType != MessagePackType.Array)
        {
            // too short to be compressed: it came back as it went in
            AddPlainLiteral(plain.Span);
            return;
        }
        int count = reader.ReadArrayHeader() - 1;
        ExtensionHeader header = reader.ReadExtensionFormatHeader();
        if (header.TypeCode != KVSCompression.Lz4BlockArrayCode)
            throw new KVSSerializationException("LZ4 block-array data came back in another form.");
        var lengths = new int[count];
        for (int i = 0; i < count; i++)
            lengths[i] = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            ReadOnlySequence<byte> block = reader.ReadBytes() ?? throw new KVSSerializationException("An LZ4 block came back empty.");
            // the blocks stay slices of the one array MessagePack wrote them into
            m_blocks.Add(new Block(lengths[i], block.IsSingleSegment ? block.First : block.ToArray()));
        }
    }

    /// <summary>An LZ4 block of one sequence of literals only, which every LZ4 decoder reads.</summary>
    private void AddPlainLiteral(ReadOnlySpan<byte> plain)
    {
        int extra = plain.Length >= 15 ? 1 + (plain.Length - 15) / 255 : 0;
        byte[] block = new byte[1 + extra + plain.Length];
        int at = 0;
        if (plain.Length < 15)
        {
            block[at++] = (byte)(plain.Length << 4);
        }
        else
        {
            block[at++] = 0xf0;
            int rest = plain.Length - 15;
            for (; rest >= 255; rest -= 255)
                block[at++] = 255;
            block[at++] = (byte)rest;
        }
        plain.CopyTo(block.AsSpan(at));
        m_blocks.Add(new Block(plain.Length, block));
    }

    /// <summary>
    /// [array of n + 1: ext 98 holding the n plain lengths, then each block behind a bin 32 header],
    /// into one array of its exact size. MessagePack's reader of the kept blocks gave them back
    /// without their headers; every block gets the bin 32 header the format writes whatever the size.
    /// </summary>
    private byte[] Assemble()
    {
        var lengths = new ArrayBufferWriter<byte>(m_blocks.Count * 5 + 8);
        var lengthWriter = new MessagePackWriter(lengths);
        foreach (Block block in m_blocks)
            lengthWriter.Write(block.PlainLength);
        lengthWriter.Flush();
        var headers = new ArrayBufferWriter<byte>(32);
        var headerWriter = new MessagePackWriter(headers);
        headerWriter.WriteArrayHeader(m_blocks.Count + 1);
        headerWriter.WriteExtensionFormatHeader(new ExtensionHeader(KVSCompression.Lz4BlockArrayCode, lengths.WrittenCount));
        headerWriter.Flush();
        long size = headers.WrittenCount + lengths.WrittenCount;
        foreach (Block block in m_blocks)
            size += Bin32HeaderLength + block.Bytes.Length;
        if (size > Array.MaxLength)
            throw new KVSSerializationException("KVS data is too large to write.");
        byte[] record = new byte[size];
        Span<byte> rest = record;
        headers.WrittenSpan.CopyTo(rest);
        rest = rest[headers.WrittenCount..];
        lengths.WrittenSpan.CopyTo(rest);
        rest = rest[lengths.WrittenCount..];
        foreach (Block block in m_blocks)
        {
            int length = block.Bytes.Length;
            rest[0] = Bin32Code;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(rest[1..], (uint)length);
            block.Bytes.Span.CopyTo(rest[Bin32HeaderLength..]);
            rest = rest[(Bin32HeaderLength + length)..];
        }
        return record;
    }

    /// <summary>The MessagePack bin 32 code, and its header's size (the code and a 4-byte length).</summary>
    internal const byte Bin32Code = 0xc6;

    internal const int Bin32HeaderLength = 5;

    private readonly record struct Block(int PlainLength, ReadOnlyMemory<byte> Bytes);

    /// <summary>
    /// A large entry's blocks and what they were written from. For a container, the entries of
    /// every container in it that handed out its entries are remembered too: edits made through
    /// them mark nothing, so the blocks are reused only while each still holds the very same entries
    /// and no other container in it has handed out its own.
    /// </summary>
    private sealed class KeptEntry
    {
        private readonly KVSContainer? m_container;
        private readonly string? m_text;
        private readonly IKVSTextSource? m_source;
        private readonly Dictionary<KVSContainer, object?[]>? m_exposed;

        private KeptEntry(KVSContainer? container, string? text, IKVSTextSource? source, Dictionary<KVSContainer, object?[]>? exposed)
        {
            m_container = container;
            m_text = text;
            m_source = source;
            m_exposed = exposed;
        }

        public Block[] Blocks { get; set; } = [];

        /// <summary>Only containers and texts are kept: other values are never large.</summary>
        public static KeptEntry? For(IKVSValue? value)
        {
            switch (value)
            {
                case KVSContainer container:
                    Dictionary<KVSContainer, object?[]>? exposed = null;
                    if (container.ExposedHereOrBelow)
                    {
                        exposed = new Dictionary<KVSContainer, object?[]>(ReferenceEqualityComparer.Instance);
                        CollectExposed(container, exposed, 0);
                    }
                    return new KeptEntry(container, null, null, exposed);
                case KVSValueString { Source: { } source }:
                    // a text written from its source is known by the source alone: its string is never made here
                    return new KeptEntry(null, null, source, null);
                case KVSValueString { Value: { } text }:
                    return new KeptEntry(null, text, null, null);
                default:
                    return null;
            }
        }

        public bool StillHolds(IKVSValue? value)
        {
            if (m_source is not null)
                return value is KVSValueString held && ReferenceEquals(held.Source, m_source);
            if (m_container is null)
                return value is KVSValueString { Source: null, Value: { } text } && string.Equals(text, m_text, StringComparison.Ordinal);
            if (!ReferenceEquals(value, m_container) || m_container.ReadModified(1))
                return false;
            if (!m_container.ExposedHereOrBelow)
                return m_exposed is null;
            var now = new Dictionary<KVSContainer, object?[]>(ReferenceEqualityComparer.Instance);
            CollectExposed(m_container, now, 0);
            if (m_exposed is null || now.Count != m_exposed.Count)
                return false;
            foreach ((KVSContainer container, object?[] entries) in now)
            {
                if (!m_exposed.TryGetValue(container, out object?[]? before) || !SameEntries(before, entries))
                    return false;
            }
            return true;
        }

        private static bool SameEntries(object?[] a, object?[] b)
        {
            if (a.Length != b.Length)
                return false;
            for (int i = 0; i < a.Length; i++)
            {
                if (!ReferenceEquals(a[i], b[i]) && !(a[i] is string x && b[i] is string y && string.Equals(x, y, StringComparison.Ordinal)))
                    return false;
            }
            return true;
        }

        /// <summary>The entries of each container below <paramref name="container"/> that handed them out: keys and values in order.</summary>
        private static void CollectExposed(KVSContainer container, Dictionary<KVSContainer, object?[]> into, int depth)
        {
            KVSContainer.CheckDepth(depth);
            if (!container.ExposedHereOrBelow)
                return;
            if (container is KVSDictionary dictionary)
            {
                KVSDictionary.Entries map = dictionary.Map;
                if (container.Exposed)
                {
                    var entries = new object?[map.Count * 2];
                    int i = 0;
                    foreach (KeyValuePair<string, IKVSValue?> entry in map)
                    {
                        entries[i++] = entry.Key;
                        entries[i++] = entry.Value;
                    }
                    into[container] = entries;
                }
                foreach (IKVSValue? child in map.Values)
                {
                    if (child is KVSContainer inner)
                        CollectExposed(inner, into, depth + 1);
                }
            }
            else
            {
                var list = (KVSList)container;
                if (container.Exposed)
                    into[container] = list.Items.ToArray<object?>();
                foreach (IKVSValue? child in list.Children)
                {
                    if (child is KVSContainer inner)
                        CollectExposed(inner, into, depth + 1);
                }
            }
        }
    }

    private readonly record struct PlainBytes(ReadOnlyMemory<byte> Bytes);

    private sealed class PlainBytesFormatter : IMessagePackFormatter<PlainBytes>
    {
        public void Serialize(ref MessagePackWriter writer, PlainBytes value, MessagePackSerializerOptions options) => writer.WriteRaw(value.Bytes.Span);

        public PlainBytes Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            throw new NotSupportedException();
    }
}
