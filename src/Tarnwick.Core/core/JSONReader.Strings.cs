using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Tarnwick.Core;

/// <summary>The reader's text values: plain, cached and escaped strings.</summary>
internal ref partial struct JSONReader
{

    /// <summary>Reads string content from the current position up to and past the closing quotation mark.</summary>
    private string ReadString(bool isKey)
    {
        // Short plain ASCII (most keys, ids and part names): one pass finds the closing quotation
        // mark and hashes the text for the shared-text table.
        ReadOnlySpan<byte> json = m_json;
        int start = m_index;
        int limit = Math.Min(json.Length, start + (isKey ? MaxCachedKeyLength : MaxCachedValueLength) + 1);
        uint hash = FnvOffset;
        for (int i = start; i < limit; i++)
        {
            byte b = json[i];
            if (b == '"')
            {
                m_index = i + 1;
                return CachedText(json[start..i], hash, isKey);
            }
            if (b == '\\' || b >= 0x80)
            {
                break;
            }
            hash = (hash ^ b) * FnvPrime;
        }
        return ReadLongerString(isKey);
    }

    /// <summary>The rest of <see cref="ReadString"/>: longer texts, non-ASCII text and escapes.</summary>
    private string ReadLongerString(bool isKey)
    {
        ReadOnlySpan<byte> rest = m_json[m_index..];
        int stop = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (stop >= 0 && rest[stop] == '"')
        {
            // No escapes. Well-formed UTF-8 decodes the same way through the runtime's decoder as
            // through the byte-wise loop below, and ends at this same quotation mark.
            ReadOnlySpan<byte> body = rest[..stop];
            string? text = null;
            if (Ascii.IsValid(body))
            {
                text = body.Length <= (isKey ? MaxCachedKeyLength : MaxCachedValueLength) ? CachedText(body, Fnv(body), isKey) : Encoding.ASCII.GetString(body);
            }
            else if (Utf8.IsValid(body))
            {
                text = Encoding.UTF8.GetString(body);
            }
            if (text is not null)
            {
                m_index += stop + 1;
                return text;
            }
        }
        return ReadStringSlow();
    }

    /// <summary>
    /// Keys, and short values such as ids and part names, repeat from object to object: short ASCII
    /// texts come from a small per-thread table instead of being allocated again (strings are immutable).
    /// Keys and values have parts of their own, so values that never repeat do not push out the keys.
    /// </summary>
    private readonly string CachedText(ReadOnlySpan<byte> body, uint hash, bool isKey)
    {
        // both tables are exact arrays of KeyCacheSize + ValueCacheSize, and slot is below that;
        // equal hashes only make a candidate, the text itself decides
        int slot = isKey ? (int)(hash & (KeyCacheSize - 1)) : KeyCacheSize + (int)(hash & (ValueCacheSize - 1));
        ref string? cachedText = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_scratch.Texts), slot);
        ref uint cachedHash = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_scratch.TextHashes), slot);
        string? cached = cachedText;
        if (cachedHash == hash && cached is not null && cached.Length == body.Length && Ascii.Equals(body, cached))
        {
            return cached;
        }
        string key = body.Length == 0 ? string.Empty : Encoding.ASCII.GetString(body);
        cachedText = key;
        cachedHash = hash;
        return key;
    }

    private static uint Fnv(ReadOnlySpan<byte> body)
    {
        uint hash = FnvOffset;
        foreach (byte b in body)
        {
            hash = (hash ^ b) * FnvPrime;
        }
        return hash;
    }

    private string ReadStringSlow()
    {
        ReadOnlySpan<byte> json = m_json;
        int end = json.Length;
        int i = m_index;
        char[] chars = m_scratch.Chars;
        int count = 0;
        while (i < end)
        {
            if (count + 2 > chars.Length)
            {
                Array.Resize(ref m_scratch.Chars, chars.Length * 2);
                chars = m_scratch.Chars;
            }
            byte b = json[i];
            if (b == '"')
            {
                i++;
                break;
            }
            if (b == 0xFF)
            {
                // ends the string like the end of input does; the byte itself is the next token
                break;
            }
            i++;
            if (b == '\\')
            {
                if (i >= end)
                {
                    break;
                }
                byte escaped = json[i++];
                char c;
                switch (escaped)
                {
                    case (byte)'"':
                    case (byte)'\\':
                    case (byte)'/':
                        c = (char)escaped;
                        break;
                    case (byte)'b':
                        c = '\b';
                        break;
                    case (byte)'f':
                        c = '\f';
                        break;
                    case (byte)'n':
                        c = '\n';
                        break;
                    case (byte)'r':
                        c = '\r';
                        break;
                    case (byte)'t':
                        c = '\t';
                        break;
                    case (byte)'u':
                        c = (char)ReadHex4(i);
                        i += 4;
                        break;
                    default:
                        // an unknown escape is dropped together with its backslash
                        continue;
                }
                chars[count++] = c;
                continue;
            }
            // UTF-8 without validation: only the low six bits of each following byte count
            if (b < 0xC0)
            {
                chars[count++] = (char)b;
            }
            else if (b < 0xE0)
            {
                if (end - i < 1)
                {
                    i = end;
                    break;
                }
                chars[count++] = (char)(((b & 0x1F) << 6) | (json[i] & 0x3F));
                i += 1;
            }
            else if (b < 0xF0)
            {
                if (end - i < 2)
                {
                    i = end;
                    break;
                }
                chars[count++] = (char)(((b & 0x0F) << 12) | ((json[i] & 0x3F) << 6) | (json[i + 1] & 0x3F));
                i += 2;
            }
            else
            {
                if (end - i < 3)
                {
                    i = end;
                    break;
                }
                int codePoint = ((b & 0x07) << 18) | ((json[i] & 0x3F) << 12) | ((json[i + 1] & 0x3F) << 6) | (json[i + 2] & 0x3F);
                chars[count++] = (char)(0xD7C0 + (codePoint >> 10));
                chars[count++] = (char)(0xDC00 + (codePoint & 0x3FF));
                i += 3;
            }
        }
        m_index = i;
        return count == 0 ? string.Empty : new string(chars, 0, count);
    }

    private readonly int ReadHex4(int start)
    {
        if (m_json.Length - start < 4)
        {
            throw new JSONException(
                string.Create(CultureInfo.InvariantCulture, $"JSON \\u escape at byte {start - 2} is cut off by the end of the input."),
                start);
        }
        int value = 0;
        for (int k = start; k < start + 4; k++)
        {
            int digit = HexValue(m_json[k]);
            if (digit < 0)
            {
                throw new JSONException(
                    string.Create(CultureInfo.InvariantCulture, $"JSON \\u escape at byte {start - 2} is not followed by four hexadecimal digits."),
                    k);
            }
            value = (value << 4) | digit;
        }
        return value;
    }

    private static int HexValue(byte b)
    {
        if (IsDigit(b))
        {
            return b - '0';
        }
        int lower = b | 0x20;
        if (lower >= 'a' && lower <= 'f')
        {
            return lower - 'a' + 10;
        }
        return -1;
    }
}
