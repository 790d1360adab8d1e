/*
 * Strips the LZ4 framing from stored MessagePack bytes so that a formatter can read the plain
 * encoding beneath. Unwrap looks at the first token and picks the path: one extension goes to
 * UnwrapSingleBlock, an array led by a lengths extension to UnwrapBlockArray, and other input
 * comes back as it was. Both paths pass announced sizes through Slice or CheckLength before
 * renting. The result can be a view of a pooled buffer, so it must not be used once the rented
 * array has gone back.
 */
using System.Buffers;
using MessagePack;

namespace Tarnwick.Core.KVS;

/// <summary>
/// Reading side of the LZ4 framings. Every length is checked against the bytes that carry it
/// before a buffer is taken, so damaged input cannot make the reader allocate without bound.
/// </summary>
internal static class KVSCompression
{
    /// <summary>
    /// Marks the first element of an array: its body lists the decoded length of each block, and
    /// the blocks follow as the array's remaining elements.
    /// </summary>
    internal const sbyte Lz4BlockArrayCode = 98;
    internal const sbyte Lz4BlockCode = 99;

    /// <summary>
    /// The plain encoding inside <paramref name="bytes"/>: the bytes themselves when they are not
    /// compressed, else a decoded buffer rented from the shared pool (returned by the caller).
    /// </summary>
    internal static ReadOnlyMemory<byte> Unwrap(ReadOnlyMemory<byte> bytes, out byte[]? rented)
    {
        rented = null;
        if (bytes.IsEmpty)
            return bytes;
        var reader = new MessagePackReader(bytes);
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Extension:
            {
                // Reads the header alone, which leaves reader.Consumed at the first payload byte
                // for the slice below.
                ExtensionHeader header = reader.ReadExtensionFormatHeader();
                if (header.TypeCode != Lz4BlockCode)
                    return bytes;
                ReadOnlyMemory<byte> payload = Slice(bytes, reader.Consumed, header.Length);
                return UnwrapSingleBlock(payload, out rented);
            }
            case MessagePackType.Array:
            {
                int elements = reader.ReadArrayHeader();
                // A plain value can be an array too, so only a leading extension counts as
                // framing. The count and End tests come first because looking at the next type
                // needs a byte to be there.
                if (elements < 1 || reader.End || reader.NextMessagePackType != MessagePackType.Extension)
                    return bytes;
                ExtensionHeader header = reader.ReadExtensionFormatHeader();
                if (header.TypeCode != Lz4BlockArrayCode)
                    return bytes;
                ReadOnlyMemory<byte> lengths = Slice(bytes, reader.Consumed, header.Length);
                ReadOnlyMemory<byte> blocks = bytes.Slice((int)reader.Consumed + (int)header.Length);
                // The lengths element is counted in the array header: a header of 3 means two
                // blocks.
                return UnwrapBlockArray(elements - 1, lengths, blocks, out rented);
            }
            default:
                return bytes;
        }
    }

    private static ReadOnlyMemory<byte> Slice(ReadOnlyMemory<byte> bytes, long start, uint length)
    {
        // Compared as long, so a uint length up to 4,294,967,295 cannot wrap; once it passes, the
        // casts to int below hold.
        if (length > bytes.Length - start)
            throw new KVSSerializationException("A compressed KVS header announces more bytes than remain.");
        return bytes.Slice((int)start, (int)length);
    }

    private static ReadOnlyMemory<byte> UnwrapSingleBlock(ReadOnlyMemory<byte> payload, out byte[]? rented)
    {
        var reader = new MessagePackReader(payload);
        int length = reader.ReadInt32();
        ReadOnlyMemory<byte> block = payload.Slice((int)reader.Consumed);
        CheckLength(length, block.Length);
        // Assigned before decoding, so the caller already holds the buffer and can return it if
        // Decode throws. Rent may give a longer array, hence the cuts to length.
        rented = ArrayPool<byte>.Shared.Rent(length);
        Lz4BlockDecoder.Decode(block.Span, rented.AsSpan(0, length));
        return rented.AsMemory(0, length);
    }

    private static ReadOnlyMemory<byte> UnwrapBlockArray(int blockCount, ReadOnlyMemory<byte> lengths, ReadOnlyMemory<byte> blocks, out byte[]? rented)
    {
        rented = null;
        // First pass: every recorded length against its block, and the total.
        long total = 0;
        var lengthReader = new MessagePackReader(lengths);
        var blockReader = new MessagePackReader(blocks);
        for (int i = 0; i < blockCount; i++)
        {
            int length = lengthReader.ReadInt32();
            ReadOnlySequence<byte> block = ReadBlock(ref blockReader);
            CheckLength(length, block.Length);
            total += length;
        }
        // Lengths left over mean more lengths than blocks; too few would already have failed in
        // ReadInt32.
        if (!lengthReader.End)
            throw new KVSSerializationException("The block lengths of compressed KVS data do not match its blocks.");
        // The long total keeps the sum exact: two blocks of 1,500,000,000 give 3,000,000,000,
        // which an int would wrap to a negative number.
        if (total > Array.MaxLength)
            throw new KVSSerializationException("Compressed KVS data announces more bytes than a buffer can hold.");

        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)total);
        try
        {
            // The first pass used up both readers, so the second starts from new ones.
            lengthReader = new MessagePackReader(lengths);
            blockReader = new MessagePackReader(blocks);
            int offset = 0;
            for (int i = 0; i < blockCount; i++)
            {
                int length = lengthReader.ReadInt32();
                ReadOnlySequence<byte> block = ReadBlock(ref blockReader);
                // FirstSpan is the whole block here, because the reader runs over one contiguous
                // memory.
                Lz4BlockDecoder.Decode(block.FirstSpan, buffer.AsSpan(offset, length));
                offset += length;
            }
        }
        catch
        {
            // rented is still null at this point, so the caller could not return this buffer.
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        rented = buffer;
        return buffer.AsMemory(0, (int)total);
    }

    private static ReadOnlySequence<byte> ReadBlock(ref MessagePackReader reader)
    {
        ReadOnlySequence<byte>? block = reader.ReadBytes();
        // ReadBytes gives null for a MessagePack nil.
        if (block is null)
            throw new KVSSerializationException("A block of compressed KVS data is missing.");
        return block.Value;
    }

    private static void CheckLength(int length, long compressedLength)
    {
        // Negative lengths need their own test, as they would pass the upper bound.
        if (length < 0 || length > Lz4BlockDecoder.MaxDecodedLength((int)compressedLength))
            throw new KVSSerializationException("A compressed KVS block announces a length its bytes cannot hold.");
    }
}
