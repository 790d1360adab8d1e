using System.Text;

namespace Tarnwick.Core;

/// <summary>
/// A growable UTF-8 output over a byte array: the valid output is the first <see cref="offset"/>
/// bytes of <see cref="buffer"/>. With <see cref="autoResizeBuffer"/> every append first grows the
/// array as needed; without it the caller guarantees room.
/// </summary>
public struct UTF8StringBuilder
{
    public bool autoResizeBuffer;
    public byte[] buffer;
    public int offset;

    public UTF8StringBuilder(byte[] buffer, int start, bool autoResizeBuffer)
    {
        this.autoResizeBuffer = autoResizeBuffer;
        this.buffer = buffer;
        offset = start;
    }

    public void AddCharacter(byte c)
    {
        if (autoResizeBuffer)
            ByteArrayUtils.EnsureCapacity(ref buffer!, offset, 1);
        buffer[offset++] = c;
    }

    /// <summary>Appends the UTF-8 bytes of a code point (surrogates as three bytes like any value
    /// up to U+FFFF); a value of 0x110000 or more appends nothing.</summary>
    public void AddCharacter(uint codePoint)
    {
        int count = GetNumberOfEncodedBytes(codePoint);
        if (count == 0)
            return;
        if (autoResizeBuffer)
            ByteArrayUtils.EnsureCapacity(ref buffer!, offset, count);
        switch (count)
        {
            case 1:
                buffer[offset++] = (byte)codePoint;
                break;
            case 2:
                buffer[offset++] = (byte)(0xC0 | (codePoint >> 6));
                buffer[offset++] = (byte)(0x80 | (codePoint & 0x3F));
                break;
            case 3:
                buffer[offset++] = (byte)(0xE0 | (codePoint >> 12));
                buffer[offset++] = (byte)(0x80 | ((codePoint >> 6) & 0x3F));
                buffer[offset++] = (byte)(0x80 | (codePoint & 0x3F));
                break;
            default:
                buffer[offset++] = (byte)(0xF0 | (codePoint >> 18));
                buffer[offset++] = (byte)(0x80 | ((codePoint >> 12) & 0x3F));
                buffer[offset++] = (byte)(0x80 | ((codePoint >> 6) & 0x3F));
                buffer[offset++] = (byte)(0x80 | (codePoint & 0x3F));
                break;
        }
    }

    public static int GetNumberOfEncodedBytes(uint codePoint)
    {
        if (codePoint < 0x80)
            return 1;
        if (codePoint < 0x800)
            return 2;
        if (codePoint < 0x10000)
            return 3;
        return codePoint < 0x110000 ? 4 : 0;
    }

    public void AddString(byte[] bytes) => AddSubstring(bytes, 0, bytes.Length);

    public void AddSubstring(byte[] bytes, int length) => AddSubstring(bytes, 0, length);

    public void AddSubstring(byte[] bytes, int start, int length)
    {
        if (autoResizeBuffer)
            ByteArrayUtils.EnsureCapacity(ref buffer!, offset, length);
        Buffer.BlockCopy(bytes, start, buffer, offset, length);
        offset += length;
    }

    /// <summary>Appends the UTF-8 encoding of the text, without a byte-order mark.</summary>
    public void AddStringSlow(string text)
    {
        if (autoResizeBuffer)
            ByteArrayUtils.EnsureCapacity(ref buffer!, offset, Encoding.UTF8.GetMaxByteCount(text.Length));
        offset += Encoding.UTF8.GetBytes(text, 0, text.Length, buffer, offset);
    }

    public void AddPadding(byte c, int count)
    {
        if (autoResizeBuffer)
            ByteArrayUtils.EnsureCapacity(ref buffer!, offset, count);
        buffer.AsSpan(offset, count).Fill(c);
        offset += count;
    }
}
