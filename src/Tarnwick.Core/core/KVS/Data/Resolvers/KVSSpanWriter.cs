/*
 * Encodes a value tree as MessagePack into a pooled byte array. A caller takes this thread's
 * writer with Rent, writes a tree with WriteDictionary or WriteList, or a root dictionary piece by
 * piece with WriteDictionaryHead, WriteRootKey and WriteRootValue, uses the bytes from Written or
 * WrittenMemory, and then calls Return. WriteUnion and the container methods call each other down
 * the tree and pass the depth along as an argument. The item writers get room from Reserve and
 * move m_position once their bytes are in place.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tarnwick.Core.KVS.Data.Resolvers;

/// <summary>
/// The fast writer of a value tree into one growing buffer. Its bytes equal those of
/// <see cref="KVSWire"/> over MessagePack's own writer (its tests compare the two): the shortest
/// integer forms, fixed-width floats, shortest string headers, the shortest timestamp.
/// </summary>
internal sealed class KVSSpanWriter
{
    private const int InitialCapacity = 4096;
    /// <summary>
    /// 1 MiB. Return gives a buffer larger than this back to the pool, so one big tree does not
    /// leave its thread holding the memory.
    /// </summary>
    private const int KeptCapacity = 1 << 20;

    /// <summary>
    /// One slot per thread, so no lock is needed. It is null until the first Return and again while
    /// the writer is rented.
    /// </summary>
    [ThreadStatic]
    private static KVSSpanWriter? t_spare;

    private byte[] m_buffer;
    private int m_position;
    /// <summary>
    /// Rent does not clear this, so keys encoded for one tree are found again when the thread
    /// writes the next.
    /// </summary>
    private readonly KeyBytes m_keys = new();

    private KVSSpanWriter()
    {
        m_buffer = ArrayPool<byte>.Shared.Rent(InitialCapacity);
    }

    /// <summary>
    /// A view of the live buffer, not a copy: a later write can change these bytes or move on to
    /// another array.
    /// </summary>
    internal ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, m_position);

    /// <summary>The bytes written, as memory: valid until the next write or <see cref="Return"/>.</summary>
    internal ReadOnlyMemory<byte> WrittenMemory => m_buffer.AsMemory(0, m_position);

    /// <summary>This thread's writer, emptied; hand it back with <see cref="Return"/>.</summary>
    internal static KVSSpanWriter Rent()
    {
        KVSSpanWriter writer = t_spare ?? new KVSSpanWriter();
        // Emptied while the writer is out, so a second Rent on this thread before Return makes a
        // separate writer instead of overwriting this one's bytes.
        t_spare = null;
        writer.m_position = 0;
        return writer;
    }

    /// <summary>
    /// The caller must be done with the writer and with views of its buffer: the next Rent on this
    /// thread hands out the same object and starts again at position 0.
    /// </summary>
    internal void Return()
    {
        if (m_buffer.Length > KeptCapacity)
        {
            ArrayPool<byte>.Shared.Return(m_buffer);
            m_buffer = ArrayPool<byte>.Shared.Rent(InitialCapacity);
        }
        t_spare = this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int count)
    {
        // The span runs to the end of the array, so it can be longer than count, and m_position
        // stays where it is. Any later Reserve may replace the array, after which an older span
        // points at memory that has gone back to the pool.
        if (m_buffer.Length - m_position < count)
            Grow(count);
        return m_buffer.AsSpan(m_position);
    }

    private void Grow(int count)
    {
        // Worked out in long so that doubling cannot overflow. With a 4096-byte buffer at position
        // 4090, a request for 5000 gives the larger of 8192 and 9090, so 9090.
        long wanted = Math.Max((long)m_buffer.Length * 2, (long)m_position + count);
        if (wanted > Array.MaxLength)
            wanted = Array.MaxLength;
        // Once capped at Array.MaxLength the room can still fall short; this throws while the old
        // buffer and its contents are untouched.
        if (wanted - m_position < count)
            throw new KVSSerializationException("KVS data is too large to write.");
        byte[] larger = ArrayPool<byte>.Shared.Rent((int)wanted);
        m_buffer.AsSpan(0, m_position).CopyTo(larger);
        // Only after the copy, because the pool may hand the old array to another user at once.
        ArrayPool<byte>.Shared.Return(m_buffer);
        m_buffer = larger;
    }

    private static void CheckDepth(int depth)
    {
        if (depth > KVSWire.MaxDepth)
            throw KVSWire.TooDeep();
    }

    // ----- the tree -----

    internal void WriteDictionary(KVSDictionary? dictionary, int depth)
    {
        if (dictionary is null)
        {
            WriteByte(0xc0);
            return;
        }
        // Two levels, the array of one and the map inside it, as KVSSpanReader counts them in
        // ReadDictionary and ReadMap. Called with depth 0, this writes the entries' values at
        // depth 2, the number WriteRootValue passes.
        depth += 2;
        CheckDepth(depth);
        WriteByte(0x91);
        KVSDictionary.Entries map = dictionary.Map;
        WriteMapHeader(map.Count);
        foreach (KeyValuePair<string, IKVSValue?> entry in map)
        {
            WriteKey(entry.Key);
            WriteUnion(entry.Value, depth);
        }
    }

    /// <summary>Where the next byte goes; set back to drop what was written after it.</summary>
    internal int Position
    {
        get => m_position;
        set
        {
            // As a uint a negative value is huge, so this refuses it together with any position
            // ahead of the current one. Moving forward would count bytes that were not written.
            if ((uint)value > (uint)m_position)
                throw new ArgumentOutOfRangeException(nameof(value));
            m_position = value;
        }
    }

    /// <summary>What <see cref="WriteDictionary"/> writes before the entries of a dictionary of <paramref name="count"/> entries.</summary>
    internal void WriteDictionaryHead(int count)
    {
        // The count is written ahead of the entries, so the caller has to follow with exactly that
        // many pairs of WriteRootKey and WriteRootValue.
        WriteByte(0x91);
        WriteMapHeader(count);
    }

    /// <summary>The key of an entry of a chunk's root dictionary, as <see cref="WriteDictionary"/> writes it there.</summary>
    internal void WriteRootKey(string key) => WriteKey(key);

    /// <summary>The value of an entry of a chunk's root dictionary, as <see cref="WriteDictionary"/> writes it there.</summary>
    internal void WriteRootValue(IKVSValue? value) => WriteUnion(value, 2);

    internal void WriteList(KVSList? list, int depth)
    {
        if (list is null)
        {
            WriteByte(0xc0);
            return;
        }
        // The outer array and the array of values in it; an empty list comes out as 91 90.
        depth += 2;
        CheckDepth(depth);
        WriteByte(0x91);
        // A packed list is written from its raw numbers, without going through Items.
        if (list.IsPacked)
        {
            WritePacked(list, depth);
            return;
        }
        List<IKVSValue?> values = list.Items;
        WriteArrayHeader(values.Count);
        for (int i = 0; i < values.Count; i++)
            WriteUnion(values[i], depth);
    }

    /// <summary>The values of a packed list, byte for byte as their boxes would be written.</summary>
    private void WritePacked(KVSList list, int depth)
    {
        int count = list.Count;
        WriteArrayHeader(count);
        // Leaves before the depth check, since an empty list has no values that would nest any
        // deeper.
        if (count == 0)
            return;
        int key = list.PackedKind;
        // One check covers the loop, because each value adds the same two levels: the pair and its
        // payload array.
        CheckDepth(depth + 2);
        for (int i = 0; i < count; i++)
        {
            long raw = list.RawAt(i);
            // Three fixed bytes and at most nine for an integer, so the write in the switch does
            // not have to grow the buffer again.
            Span<byte> span = Reserve(3 + 9);
            span[0] = 0x92;
            span[1] = (byte)key;
            span[2] = 0x91;
            m_position += 3;
            switch (key)
            {
                case KVSWire.KeyBool: WriteByte(raw != 0 ? (byte)0xc3 : (byte)0xc2); break;
                case KVSWire.KeyShort:
                case KVSWire.KeyInt:
                case KVSWire.KeyLong: WriteInt64(raw); break;
                // The unsigned kinds. The cast brings back a ulong that is held as a negative
                // long: a raw -1 goes out as cf and eight ff bytes.
                default: WriteUInt64((ulong)raw); break;
            }
        }
    }

    private void WriteUnion(IKVSValue? value, int depth)
    {
        // For a negative kind, nil stands in place of the whole pair, and the reader turns it into
        // null.
        int key = KVSWire.UnionKeyOf(value);
        if (key < 0)
        {
            WriteByte(0xc0);
            return;
        }
        // The level of the pair. A scalar adds one more for its payload array, while containers
        // add their own two, so a scalar directly in a root dictionary sits at 2 + 1 + 1 = 4.
        depth += 1;
        if (key == KVSWire.KeyDictionary)
        {
            WriteUnionHeader(key);
            WriteDictionary((KVSDictionary)value!, depth);
            return;
        }
        if (key == KVSWire.KeyList)
        {
            WriteUnionHeader(key);
            WriteList((KVSList)value!, depth);
            return;
        }
        CheckDepth(depth + 1);
        // [key, [value]]: 92 kk 91, then the held value.
        Span<byte> span = Reserve(3 + 17);
        span[0] = 0x92;
        span[1] = (byte)key;
        span[2] = 0x91;
        m_position += 3;
        switch (key)
        {
            case KVSWire.KeyBool: WriteByte(((KVSValueBool)value!).Value ? (byte)0xc3 : (byte)0xc2); break;
            case KVSWire.KeyByte: WriteUInt64(((KVSValueByte)value!).Value); break;
            case KVSWire.KeyShort: WriteInt64(((KVSValueShort)value!).Value); break;
            case KVSWire.KeyUShort: WriteUInt64(((KVSValueUShort)value!).Value); break;
            case KVSWire.KeyInt: WriteInt64(((KVSValueInt)value!).Value); break;
            case KVSWire.KeyUInt: WriteUInt64(((KVSValueUInt)value!).Value); break;
            case KVSWire.KeyLong: WriteInt64(((KVSValueLong)value!).Value); break;
            case KVSWire.KeyULong: WriteUInt64(((KVSValueULong)value!).Value); break;
            case KVSWire.KeyFloat:
                // A new span is needed: the old one still starts at the 92 byte, although
                // m_position has moved three bytes on.
                span = Reserve(5);
                span[0] = 0xca;
                BinaryPrimitives.WriteSingleBigEndian(span.Slice(1), ((KVSValueFloat)value!).Value);
                m_position += 5;
                break;
            case KVSWire.KeyDouble:
                span = Reserve(9);
                span[0] = 0xcb;
                BinaryPrimitives.WriteDoubleBigEndian(span.Slice(1), ((KVSValueDouble)value!).Value);
                m_position += 9;
                break;
            case KVSWire.KeyDecimal: WriteDecimal(((KVSValueDecimal)value!).Value); break;
            case KVSWire.KeyString: WriteString((KVSValueString)value!); break;
            case KVSWire.KeyDateTime: WriteDateTime(((KVSValueDateTime)value!).Value); break;
        }
    }

    private void WriteUnionHeader(int key)
    {
        Span<byte> span = Reserve(2);
        span[0] = 0x92;
        span[1] = (byte)key;
        m_position += 2;
    }

    // ----- MessagePack items -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteByte(byte value)
    {
        Reserve(1)[0] = value;
        m_position++;
    }

    /// <summary>
    /// Counts entries, not keys plus values. The one-byte form has four bits for the count, so 15
    /// entries give 8f and 16 give de 00 10.
    /// </summary>
    private void WriteMapHeader(int count)
    {
        Span<byte> span = Reserve(5);
        if (count <= 15)
        {
            span[0] = (byte)(0x80 | count);
            m_position += 1;
        }
        else if (count <= ushort.MaxValue)
        {
            span[0] = 0xde;
            BinaryPrimitives.WriteUInt16BigEndian(span.Slice(1), (ushort)count);
            m_position += 3;
        }
        else
        {
            span[0] = 0xdf;
            BinaryPrimitives.WriteUInt32BigEndian(span.Slice(1), (uint)count);
            m_position += 5;
        }
    }

    /// <summary>
    /// Goes by the same limits as WriteMapHeader: 15 values give 9f and 16 give dc 00 10.
    /// </summary>
    private void WriteArrayHeader(int count)
    {
        Span<byte> span = Reserve(5);
        if (count <= 15)
        {
            span[0] = (byte)(0x90 | count);
            m_position += 1;
        }
        else if (count <= ushort.MaxValue)
        {
            span[0] = 0xdc;
            BinaryPrimitives.WriteUInt16BigEndian(span.Slice(1), (ushort)count);
            m_position += 3;
        }
        else
        {
            span[0] = 0xdd;
            BinaryPrimitives.WriteUInt32BigEndian(span.Slice(1), (uint)count);
            m_position += 5;
        }
    }

    /// <summary>
    /// The form depends on the value alone, not on its kind: 127 is 7f, 128 is cc 80 and 256 is cd
    /// 01 00. That loses nothing, as the kind byte has gone out before it and the reader accepts
    /// any integer form for any whole-number kind.
    /// </summary>
    private void WriteUInt64(ulong value)
    {
        Span<byte> span = Reserve(9);
        if (value <= 0x7f)
        {
            span[0] = (byte)value;
            m_position += 1;
        }
        else if (value <= byte.MaxValue)
        {
            span[0] = 0xcc;
            span[1] = (byte)value;
            m_position += 2;
        }
        else if (value <= ushort.MaxValue)
        {
            span[0] = 0xcd;
            BinaryPrimitives.WriteUInt16BigEndian(span.Slice(1), (ushort)value);
            m_position += 3;
        }
        else if (value <= uint.MaxValue)
        {
            span[0] = 0xce;
            BinaryPrimitives.WriteUInt32BigEndian(span.Slice(1), (uint)value);
            m_position += 5;
        }
        else
        {
            span[0] = 0xcf;
            BinaryPrimitives.WriteUInt64BigEndian(span.Slice(1), value);
            m_position += 9;
        }
    }

    private void WriteInt64(long value)
    {
        // Values from 0 up use the unsigned forms, which can be shorter: 200 is cc c8, where the
        // signed form would be d1 00 c8.
        if (value >= 0)
        {
            WriteUInt64((ulong)value);
            return;
        }
        Span<byte> span = Reserve(9);
        // -32 is the lowest value that is its own code byte, e0. Below it, -33 is d0 df and -129
        // is d1 ff 7f.
        if (value >= -32)
        {
            span[0] = (byte)(sbyte)value;
            m_position += 1;
        }
        else if (value >= sbyte.MinValue)
        {
            span[0] = 0xd0;
            span[1] = (byte)(sbyte)value;
            m_position += 2;
        }
        else if (value >= short.MinValue)
        {
            span[0] = 0xd1;
            BinaryPrimitives.WriteInt16BigEndian(span.Slice(1), (short)value);
            m_position += 3;
        }
        else if (value >= int.MinValue)
        {
            span[0] = 0xd2;
            BinaryPrimitives.WriteInt32BigEndian(span.Slice(1), (int)value);
            m_position += 5;
        }
        else
        {
            span[0] = 0xd3;
            BinaryPrimitives.WriteInt64BigEndian(span.Slice(1), value);
            m_position += 9;
        }
    }

    /// <summary>
    /// Writes to the span it is given and returns the header's length without moving m_position, so
    /// EncodeKey can use it on stack memory. The form goes by UTF-8 bytes, not characters: 31 bytes
    /// give bf, 32 give d9 20.
    /// </summary>
    private int WriteStringHeader(Span<byte> span, int byteCount)
    {
        if (byteCount <= 31)
        {
            span[0] = (byte)(0xa0 | byteCount);
            return 1;
        }
        if (byteCount <= byte.MaxValue)
        {
            span[0] = 0xd9;
            span[1] = (byte)byteCount;
            return 2;
        }
        if (byteCount <= ushort.MaxValue)
        {
            span[0] = 0xda;
            BinaryPrimitives.WriteUInt16BigEndian(span.Slice(1), (ushort)byteCount);
            return 3;
        }
        span[0] = 0xdb;
        BinaryPrimitives.WriteUInt32BigEndian(span.Slice(1), (uint)byteCount);
        return 5;
    }

    private void WriteString(string? value)
    {
        if (value is null)
        {
            WriteByte(0xc0);
            return;
        }
        // The text is measured first because the size of the header, and so the place where the
        // text starts, depends on its length in bytes.
        int byteCount = value.Length <= 64 ? Encoding.UTF8.GetByteCount(value) : Encoding.UTF8.GetByteCount(value.AsSpan());
        Span<byte> span = Reserve(5 + byteCount);
        int header = WriteStringHeader(span, byteCount);
        Encoding.UTF8.GetBytes(value, span.Slice(header));
        m_position += header + byteCount;
    }

    /// <summary>A text value: from its source when it has one (its string is not made), else its string.</summary>
    private void WriteString(KVSValueString value)
    {
        if (value.Source is not { } source)
        {
            WriteString(value.Value);
            return;
        }
        // The header needs the length before the source has produced any bytes.
        int byteCount = KVSWire.Utf8LengthOf(source);
        Span<byte> span = Reserve(5 + byteCount);
        int header = WriteStringHeader(span, byteCount);
        // The source gets a slice of exactly the announced length, and CheckWritten receives the
        // announced and the written count. If it throws, m_position still stands before the
        // header, so this text does not count as written.
        KVSWire.CheckWritten(source, byteCount, source.WriteUtf8(span.Slice(header, byteCount)));
        m_position += header + byteCount;
    }

    /// <summary>
    /// The array from the cache is shared by later writes of the same key, so it may be copied from
    /// but not changed.
    /// </summary>
    private void WriteKey(string key)
    {
        byte[] encoded = m_keys.Get(key, this);
        encoded.CopyTo(Reserve(encoded.Length));
        m_position += encoded.Length;
    }

    /// <summary>
    /// Five stack bytes hold the longest header; its real length is needed before the result can be
    /// sized exactly. The writer's own buffer and position are left alone.
    /// </summary>
    internal byte[] EncodeKey(string key)
    {
        int byteCount = Encoding.UTF8.GetByteCount(key);
        Span<byte> header = stackalloc byte[5];
        int headerLength = WriteStringHeader(header, byteCount);
        byte[] encoded = new byte[headerLength + byteCount];
        header.Slice(0, headerLength).CopyTo(encoded);
        Encoding.UTF8.GetBytes(key, encoded.AsSpan(headerLength));
        return encoded;
    }

    private void WriteDecimal(decimal value)
    {
        Span<byte> span = Reserve(1 + 40);
        // The text goes in one byte further on, leaving room for a header whose value is not known
        // yet. A one-byte header can state at most 31, which is just enough for the longest
        // decimal: 29 digits, a sign and a point.
        if (!value.TryFormat(span.Slice(1), out int written, default, CultureInfo.InvariantCulture) || written > 31)
            throw new KVSSerializationException("A decimal value could not be written as text.");
        // The text keeps the decimal's scale: 1.50 becomes a4 31 2e 35 30.
        span[0] = (byte)(0xa0 | written);
        m_position += 1 + written;
    }

    private void WriteDateTime(DateTime value)
    {
        // The longest timestamp takes 15 bytes: c7 0c ff and 12 of data. FormatTimestamp returns
        // how many it used.
        Span<byte> span = Reserve(15);
        m_position += KVSWire.FormatTimestamp(span, value);
    }

    /// <summary>
    /// The encoded form (header and UTF-8) of recently written keys, found by the key string's
    /// identity: the game writes the same key literals, and the reader hands out the same key
    /// strings, so almost every key of a save is encoded once.
    /// </summary>
    private sealed class KeyBytes
    {
        /// <summary>
        /// Has to stay a power of two, because Get masks the hash with SlotCount - 1.
        /// </summary>
        private const int SlotCount = 2048;
        /// <summary>
        /// Entry i here and entry i of m_bytes belong together and are set together. The strings
        /// are held strongly, so up to SlotCount keys stay alive with the writer.
        /// </summary>
        private readonly string?[] m_keys = new string?[SlotCount];
        private readonly byte[]?[] m_bytes = new byte[]?[SlotCount];

        internal byte[] Get(string key, KVSSpanWriter writer)
        {
            int slot = RuntimeHelpers.GetHashCode(key) & (SlotCount - 1);
            // Two keys can share a slot, so the reference decides, not the hash. An equal string
            // that is a different object counts as a miss and is encoded again, to the same bytes.
            if (ReferenceEquals(m_keys[slot], key))
                return m_bytes[slot]!;
            byte[] encoded = writer.EncodeKey(key);
            // Longer keys are encoded on each write and not stored, which limits what the table
            // can hold. A stored key replaces whatever had its slot, and the one pushed out is
            // simply encoded again when it next appears.
            if (key.Length <= 64)
            {
                m_keys[slot] = key;
                m_bytes[slot] = encoded;
            }
            return encoded;
        }
    }
}
