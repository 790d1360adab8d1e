using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Tarnwick.Core;

/// <summary>The reader's numbers: integers, plain decimals and the general double path.</summary>
internal ref partial struct JSONReader
{

    private object? ReadNumber()
    {
        ReadOnlySpan<byte> json = m_json;
        int start = m_index;
        bool negative = json[start] == '-';
        int i = negative ? start + 1 : start;
        int firstDigit = i;
        ulong magnitude = 0;
        while (i < json.Length && IsDigit(json[i]))
        {
            magnitude = unchecked((magnitude * 10) + (uint)(json[i] - '0'));
            i++;
        }
        // The number's text runs to the next delimiter, which must exist; a decimal point anywhere
        // in it makes a double. Plain digits straight up to a delimiter are the common case.
        if (i >= json.Length)
        {
            ThrowRunsToEnd(start);
        }
        if (json[i] == '.' && i > firstDigit)
        {
            object? fraction = TryReadPlainFraction(i, i - firstDigit, magnitude, negative);
            if (fraction is not null)
            {
                return fraction;
            }
        }
        if (!IsDelimiter(json[i]))
        {
            int delimiter = json[i] == '.' ? i : DelimiterAfter(i);
            if (json[i] == '.' || json[i..delimiter].Contains((byte)'.'))
            {
                return ReadDouble(start, json[i] == '.' ? DelimiterAfter(i) : delimiter);
            }
            if (i > firstDigit)
            {
                // an exponent straight after the digits makes it a double (1E+15, 2e-7)
                int exponentEnd = ExponentEnd(json[start..delimiter], i - start);
                if (exponentEnd > i - start)
                {
                    m_index = start + exponentEnd;
                    return ParseDouble(json.Slice(start, exponentEnd));
                }
            }
        }
        m_index = i;
        long value = unchecked((long)magnitude);
        return BoxInteger(negative ? unchecked(-value) : value);
    }

    /// <summary>
    /// The common decimal form -?digits.digits ending at a delimiter, with at most 19 digits, a
    /// mantissa of at most 2^53 and at most 22 decimals: one exact division rounds correctly, as in
    /// <see cref="TryParseShortDouble"/>. Null for anything else, which the general path then reads.
    /// </summary>
    private object? TryReadPlainFraction(int point, int integerDigits, ulong mantissa, bool negative)
    {
        ReadOnlySpan<byte> json = m_json;
        int limit = Math.Min(json.Length, point + 1 + 19 - integerDigits);
        int i = point + 1;
        while (i < limit && IsDigit(json[i]))
        {
            mantissa = (mantissa * 10) + (uint)(json[i] - '0');
            i++;
        }
        int decimals = i - point - 1;
        if (decimals == 0 || integerDigits > 19 || i >= json.Length || !IsDelimiter(json[i]) || mantissa > (1UL << 53))
        {
            return null;
        }
        double value = mantissa / s_exactPowersOfTen[decimals];
        m_index = i;
        return BoxDouble(negative ? -value : value);
    }

    /// <summary>
    /// Gene values, rates and prices repeat within a reply and from reply to reply: a small per-thread
    /// table hands out one box per bit pattern seen recently (nobody changes a box).
    /// </summary>
    private readonly object BoxDouble(double value)
    {
        ulong bits = BitConverter.DoubleToUInt64Bits(value);
        int slot = (int)((bits * 0x9E3779B97F4A7C15UL) >> (64 - DoubleCacheBits));
        // both tables are exact arrays of DoubleCacheSize, and slot is below that
        ref object? cachedBox = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_scratch.Doubles), slot);
        ref ulong cachedBits = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_scratch.DoubleBits), slot);
        if (cachedBits == bits && cachedBox is not null)
        {
            return cachedBox;
        }
        object box = value;
        cachedBox = box;
        cachedBits = bits;
        return box;
    }

    private object? ReadDouble(int start, int delimiter)
    {
        ReadOnlySpan<byte> text = m_json[start..delimiter];
        int i = text[0] == '-' ? 1 : 0;
        int digits = 0;
        while (i < text.Length && IsDigit(text[i]))
        {
            i++;
            digits++;
        }
        if (i < text.Length && text[i] == '.')
        {
            i++;
            while (i < text.Length && IsDigit(text[i]))
            {
                i++;
                digits++;
            }
        }
        if (digits == 0)
        {
            // no usable digit (such as "-."): the whole number reads as null and reading moves past it
            m_index = delimiter;
            return null;
        }
        i = ExponentEnd(text, i);
        m_index = start + i;
        return ParseDouble(text[..i]);
    }

    /// <summary>The end of an exponent (e or E, an optional sign, at least one digit) at <paramref name="at"/>, else <paramref name="at"/>.</summary>
    private static int ExponentEnd(ReadOnlySpan<byte> text, int at)
    {
        if (at >= text.Length || (text[at] | 0x20) != 'e')
        {
            return at;
        }
        int i = at + 1;
        if (i < text.Length && (text[i] == '+' || text[i] == '-'))
        {
            i++;
        }
        int digitsStart = i;
        while (i < text.Length && IsDigit(text[i]))
        {
            i++;
        }
        return i > digitsStart ? i : at;
    }

    private static readonly double[] s_exactPowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>Converts text that already matches the number grammar: -?digits[.digits][(e|E)[+|-]digits].</summary>
    private readonly object? ParseDouble(ReadOnlySpan<byte> text)
    {
        if (TryParseShortDouble(text, out double value))
        {
            return BoxDouble(value);
        }
        // the runtime's parser is correctly rounded
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) ? BoxDouble(value) : null;
    }

    /// <summary>
    /// The common case exactly: when the digits form an integer of at most 2^53 and the power of ten
    /// is at most 10^22 either way, both are exact doubles, and one multiplication or division
    /// rounds correctly.
    /// </summary>
    private static bool TryParseShortDouble(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = text[0] == '-';
        if (negative)
        {
            i = 1;
        }
        ulong mantissa = 0;
        int digits = 0;
        int scale = 0;
        bool fraction = false;
        for (; i < text.Length; i++)
        {
            byte b = text[i];
            if (IsDigit(b))
            {
                if (++digits > 19)
                {
                    return false;
                }
                mantissa = (mantissa * 10) + (uint)(b - '0');
                if (fraction)
                {
                    scale--;
                }
            }
            else if (b == '.')
            {
                fraction = true;
            }
            else
            {
                break;
            }
        }
        if (i < text.Length)
        {
            // the exponent; the grammar guarantees at least one digit after the optional sign
            i++;
            bool negativeExponent = text[i] == '-';
            if (text[i] == '-' || text[i] == '+')
            {
                i++;
            }
            if (text.Length - i > 4)
            {
                return false;
            }
            int exponent = 0;
            for (; i < text.Length; i++)
            {
                exponent = (exponent * 10) + (text[i] - '0');
            }
            scale += negativeExponent ? -exponent : exponent;
        }
        if (mantissa > (1UL << 53) || scale < -22 || scale > 22)
        {
            return false;
        }
        value = scale < 0 ? mantissa / s_exactPowersOfTen[-scale] : mantissa * s_exactPowersOfTen[scale];
        if (negative)
        {
            value = -value;
        }
        return true;
    }
}
