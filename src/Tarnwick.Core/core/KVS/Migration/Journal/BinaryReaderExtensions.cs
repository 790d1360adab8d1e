namespace Tarnwick.Core.Storage;

/// <summary>
/// Compressed integers of the journal: the 32-bit pattern in groups of 7 bits, lowest group first,
/// with 0x80 set on every byte but the last (0 to 127 take one byte, negative numbers five).
/// </summary>
public static class BinaryReaderExtensions
{
    public const int MaxCompressedLength = 5;

    /// <summary>Writes the number and returns how many bytes it took (1 to 5).</summary>
    public static int WriteCompressedInt32(this BinaryWriter writer, int value)
    {
        uint rest = (uint)value;
        int length = 1;
        while (rest >= 0x80)
        {
            writer.Write((byte)(rest | 0x80));
            rest >>= 7;
            length++;
        }
        writer.Write((byte)rest);
        return length;
    }

    /// <summary>Reads a number of at most five bytes; five bytes that all carry 0x80, or the end of the data, give 0.</summary>
    public static int ReadCompressedInt32(this BinaryReader reader) => ReadCompressedInt32(reader.BaseStream);

    /// <summary>As <see cref="ReadCompressedInt32(BinaryReader)"/>, straight from a stream.</summary>
    public static int ReadCompressedInt32(Stream stream)
    {
        uint result = 0;
        for (int position = 0; position < MaxCompressedLength; position++)
        {
            int next = stream.ReadByte();
            if (next < 0)
                return 0;
            result |= (uint)(next & 0x7F) << (7 * position);
            if ((next & 0x80) == 0)
                return (int)result;
        }
        return 0;
    }
}
