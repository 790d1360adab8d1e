using System.Buffers.Binary;
using Engine.Assets;

namespace Tarnwick.Core.KVS.IO;

/// <summary>
/// One record: chunk id (unsigned 32-bit little-endian), the byte 32, the 32 hexadecimal
/// characters of the data's checksum, the data length (signed 32-bit little-endian), the data.
/// </summary>
internal static class KVSRecordFormat
{
    internal const int HeaderSize = 41;
    internal const int HashTextLength = 32;

    internal static void WriteHeader(Span<byte> header, Hash128 hash, int dataLength, uint chunkId)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(header, chunkId);
        header[4] = HashTextLength;
        Span<char> text = stackalloc char[HashTextLength];
        hash.Format(text);
        for (int i = 0; i < HashTextLength; i++)
            header[5 + i] = (byte)text[i];
        BinaryPrimitives.WriteInt32LittleEndian(header.Slice(37), dataLength);
    }

    /// <summary>Reads a header; the byte at offset 4 is not checked, damaged hex gives some other hash.</summary>
    internal static void ReadHeader(ReadOnlySpan<byte> header, out uint chunkId, out Hash128 hash, out int dataLength)
    {
        chunkId = BinaryPrimitives.ReadUInt32LittleEndian(header);
        Span<char> text = stackalloc char[HashTextLength];
        for (int i = 0; i < HashTextLength; i++)
            text[i] = (char)header[5 + i];
        hash = Hash128.Parse(text);
        dataLength = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(37));
    }
}
