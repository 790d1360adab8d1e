namespace Tarnwick.Core;

/// <summary>Growing, cloning and comparing byte arrays.</summary>
public static class ByteArrayUtils
{
    /// <summary>The largest byte array the helpers grow to.</summary>
    public const int ArrayMaxSize = 0x7FFFFFC7;

    /// <summary>
    /// Makes sure the array holds at least offset + appendLength bytes: a missing array is made of
    /// exactly that size; a small need gives 256 bytes; otherwise the size doubles (or becomes the
    /// need, if larger), up to <see cref="ArrayMaxSize"/>.
    /// </summary>
    public static void EnsureCapacity(ref byte[]? bytes, int offset, int appendLength)
    {
        long needed = (long)offset + appendLength;
        if (bytes == null)
        {
            bytes = new byte[needed];
            return;
        }
        int current = bytes.Length;
        if (current >= needed)
            return;
        if (needed <= 255)
        {
            FastResize(ref bytes, 256);
            return;
        }
        if (current == ArrayMaxSize)
            throw new InvalidOperationException(
                "byte[] size reached maximum size of array(0x7FFFFFC7), can not write to single byte[]. Details: "
                + "https://learn.microsoft.com/dotnet/api/system.array");
        long newSize = Math.Max(2L * current, needed);
        if (newSize > ArrayMaxSize)
            newSize = ArrayMaxSize;
        FastResize(ref bytes, (int)newSize);
    }

    /// <summary>Replaces the array by one of <paramref name="newSize"/> bytes holding the first
    /// bytes of the old one; a missing array gives a new zeroed one.</summary>
    public static void FastResize(ref byte[]? array, int newSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newSize);
        if (array == null)
        {
            array = new byte[newSize];
            return;
        }
        if (array.Length == newSize)
            return;
        var resized = new byte[newSize];
        Buffer.BlockCopy(array, 0, resized, 0, Math.Min(array.Length, newSize));
        array = resized;
    }

    /// <summary>A new array holding the first <paramref name="newSize"/> bytes of the source.</summary>
    public static byte[] FastCloneWithResize(byte[]? src, int newSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newSize);
        if (src == null)
            return new byte[newSize];
        if (src.Length < newSize)
            throw new ArgumentException("length < newSize");
        var clone = new byte[newSize];
        Buffer.BlockCopy(src, 0, clone, 0, newSize);
        return clone;
    }

    /// <summary>True when both arrays exist, the counts are equal and the ranges hold the same
    /// bytes. A non-empty range outside its array throws.</summary>
    public static bool Equals(byte[]? xs, int xsOffset, int xsCount, byte[]? ys, int ysOffset, int ysCount)
    {
        if (xs == null || ys == null || xsCount != ysCount)
            return false;
        if (xsCount == 0)
            return true;
        return xs.AsSpan(xsOffset, xsCount).SequenceEqual(ys.AsSpan(ysOffset, ysCount));
    }

    /// <summary>Compares the range with the whole of <paramref name="ys"/>.</summary>
    public static bool Equals(byte[]? xs, int xsOffset, int xsCount, byte[]? ys)
        => ys != null && Equals(xs, xsOffset, xsCount, ys, 0, ys.Length);
}
