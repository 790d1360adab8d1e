using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine.Assets;

namespace Tarnwick.Core;

/// <summary>128-bit hash values: from a 16-byte digest, the MD5 checksum of save records, random ones.</summary>
public static class HashUtils
{
    /// <summary>
    /// The digest read as four little-endian 32-bit words w0..w3: the first half is w0 + w1 * 2^32,
    /// the second w2 + w3 * 2^32 (each half is the little-endian reading of eight digest bytes).
    /// </summary>
    public static Hash128 ByteArrayToHash128(ReadOnlySpan<byte> digest)
    {
        if (digest.Length < 16)
            throw new ArgumentException("A 128-bit hash takes 16 bytes.", nameof(digest));
        ulong first = BinaryPrimitives.ReadUInt32LittleEndian(digest) | ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(digest.Slice(4)) << 32);
        ulong second = BinaryPrimitives.ReadUInt32LittleEndian(digest.Slice(8)) | ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(digest.Slice(12)) << 32);
        return new Hash128(first, second);
    }

    public static Hash128 ByteArrayToHash128(byte[] digest) => ByteArrayToHash128(digest.AsSpan());

    /// <summary>The MD5 of <paramref name="data"/> as a hash value.</summary>
    public static Hash128 MD5Hash(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return ByteArrayToHash128(digest);
    }

    /// <summary>A random hash value made from the bits of a new GUID.</summary>
    public static Hash128 GenerateHash()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return ByteArrayToHash128(bytes);
    }
}
