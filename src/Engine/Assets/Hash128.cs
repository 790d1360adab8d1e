using System.Buffers.Binary;
using System.Globalization;

namespace Engine.Assets;

/// <summary>
/// A 128-bit hash value made of two 64-bit halves. Its text is 32 lower-case hexadecimal digits:
/// the bytes of the first half in little-endian order, then those of the second half, so a hash
/// built from the 16 bytes of an MD5 digest prints as the familiar MD5 hex string.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    public readonly ulong U64_0;
    public readonly ulong U64_1;

    public Hash128(ulong u64_0, ulong u64_1)
    {
        U64_0 = u64_0;
        U64_1 = u64_1;
    }

    public static Hash128 Zero => default;

    public bool IsValid => U64_0 != 0 || U64_1 != 0;

    /// <summary>Builds a hash from 16 bytes: the first eight little-endian are the first half.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16)
            throw new ArgumentException("A 128-bit hash takes exactly 16 bytes.", nameof(bytes));
        return new Hash128(BinaryPrimitives.ReadUInt64LittleEndian(bytes),
                           BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]));
    }

    public void WriteBytes(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(destination, U64_0);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[8..], U64_1);
    }

    /// <summary>Parses 32 hexadecimal digits of either case; anything else gives the zero hash.</summary>
    public static Hash128 Parse(string? text) => Parse(text.AsSpan());

    public static Hash128 Parse(ReadOnlySpan<char> text)
    {
        if (text.Length != 32)
            return default;
        Span<byte> bytes = stackalloc byte[16];
        for (int i = 0; i < 16; i++)
        {
            int hi = HexValue(text[2 * i]);
            int lo = HexValue(text[2 * i + 1]);
            if (hi < 0 || lo < 0)
                return default;
            bytes[i] = (byte)((hi << 4) | lo);
        }
        return FromBytes(bytes);
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Writes the 32-character text into <paramref name="destination"/>.</summary>
    public void Format(Span<char> destination)
    {
        if (destination.Length < 32)
            throw new ArgumentException("The text of a 128-bit hash takes 32 characters.", nameof(destination));
        Span<byte> bytes = stackalloc byte[16];
        WriteBytes(bytes);
        const string digits = "0123456789abcdef";
        for (int i = 0; i < 16; i++)
        {
            destination[2 * i] = digits[bytes[i] >> 4];
            destination[2 * i + 1] = digits[bytes[i] & 0xF];
        }
    }

    public override string ToString()
    {
        Span<char> text = stackalloc char[32];
        Format(text);
        return new string(text);
    }

    public bool Equals(Hash128 other) => U64_0 == other.U64_0 && U64_1 == other.U64_1;
    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(U64_0, U64_1);

    public int CompareTo(Hash128 other)
    {
        int c = U64_1.CompareTo(other.U64_1);
        return c != 0 ? c : U64_0.CompareTo(other.U64_0);
    }

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
    public static bool operator <(Hash128 a, Hash128 b) => a.CompareTo(b) < 0;
    public static bool operator >(Hash128 a, Hash128 b) => a.CompareTo(b) > 0;
}
