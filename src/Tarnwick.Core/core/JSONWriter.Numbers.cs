using System.Globalization;

namespace Tarnwick.Core;

/// <summary>
/// Number text of the writer. Integers are plain decimal digits. Floating-point values use the
/// shortest digit string that reads back as the same value (as the same float for single
/// precision), in plain notation when the power of ten of the first significant digit lies in
/// -4..14, otherwise as d[.ddd]E+x / d[.ddd]E-x. Negative zero is 0; NaN and the infinities are the
/// bare words NaN, Infinity and -Infinity.
/// </summary>
internal partial struct JSONWriter
{
    private const int LowestPlainExponent = -4;
    private const int HighestPlainExponent = 14;

    private void WriteInteger(long value)
    {
        Span<byte> digits = stackalloc byte[20];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        WriteBytes(digits[..written]);
    }

    private void WriteUnsigned(ulong value)
    {
        Span<byte> digits = stackalloc byte[20];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        WriteBytes(digits[..written]);
    }

    /// <summary>
    /// The double nearest to a decimal. The cast to double is not correctly rounded (it misses by
    /// one unit in the last place for about one decimal in eight); parsing the decimal's exact
    /// digits is.
    /// </summary>
    internal static double NearestDouble(decimal value)
    {
        Span<char> digits = stackalloc char[40];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return double.Parse(digits[..written], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private void WriteDouble(double value)
    {
        if (!double.IsFinite(value))
        {
            WriteNonFinite(value);
            return;
        }
        if (value == 0)
        {
            // covers negative zero
            WriteByte((byte)'0');
            return;
        }
        if (Math.Abs(value) < 1e15 && value == Math.Floor(value))
        {
            // every integer below 10^15 is exact, and its digits are the shortest text that reads back
            WriteInteger((long)value);
            return;
        }
        if (TryWriteShortFraction(value))
        {
            return;
        }
        Span<byte> roundTrip = stackalloc byte[32];
        value.TryFormat(roundTrip, out int length, "R", CultureInfo.InvariantCulture);
        WriteShortest(roundTrip[..length]);
    }

    private static readonly double[] s_powersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8];

    /// <summary>
    /// Values with few decimals (prices, multipliers, 0.125): the smallest k for which
    /// round(|v| * 10^k) / 10^k gives back exactly v. Below 2^50 at most one multiple of 10^-k lies
    /// within half an ulp of v, so that text is the unique shortest one, and the division is the
    /// correctly rounded reading of it.
    /// </summary>
    private bool TryWriteShortFraction(double value)
    {
        double magnitude = Math.Abs(value);
        if (magnitude < 1e-4 || magnitude >= 1e14)
        {
            return false;
        }
        for (int k = 1; k < s_powersOfTen.Length; k++)
        {
            double scaled = Math.Round(magnitude * s_powersOfTen[k]);
            if (scaled >= 1UL << 50)
            {
                return false;
            }
            if (scaled / s_powersOfTen[k] == magnitude)
            {
                long digits = (long)scaled;
                long unit = (long)s_powersOfTen[k];
                Span<byte> text = stackalloc byte[40];
                int length = 0;
                if (value < 0)
                {
                    text[length++] = (byte)'-';
                }
                (digits / unit).TryFormat(text[length..], out int whole, default, CultureInfo.InvariantCulture);
                length += whole;
                text[length++] = (byte)'.';
                (digits % unit).TryFormat(text[length..], out int fraction, default, CultureInfo.InvariantCulture);
                // the fraction's leading zeros
                text.Slice(length, fraction).CopyTo(text[(length + k - fraction)..]);
                text.Slice(length, k - fraction).Fill((byte)'0');
                length += k;
                WriteBytes(text[..length]);
                return true;
            }
        }
        return false;
    }

    private void WriteSingle(float value)
    {
        if (!float.IsFinite(value))
        {
            WriteNonFinite(value);
            return;
        }
        if (value == 0)
        {
            WriteByte((byte)'0');
            return;
        }
        Span<byte> roundTrip = stackalloc byte[32];
        value.TryFormat(roundTrip, out int length, "R", CultureInfo.InvariantCulture);
        WriteShortest(roundTrip[..length]);
    }

    private void WriteNonFinite(double value)
    {
        WriteBytes(double.IsNaN(value) ? "NaN"u8 : value > 0 ? "Infinity"u8 : "-Infinity"u8);
    }

    /// <summary>
    /// Re-lays the runtime's shortest round-trip text (such as 1.5E+20, 1E-05, 0.0001 or
    /// 1000000000000000) in this writer's notation. Only the layout changes, never the digits.
    /// </summary>
    private void WriteShortest(ReadOnlySpan<byte> roundTrip)
    {
        Span<byte> digits = stackalloc byte[32];
        int digitCount = 0;
        int integerDigits = -1;
        int exponent = 0;
        bool negative = false;
        int i = 0;
        if (roundTrip[0] == '-')
        {
            negative = true;
            i = 1;
        }
        for (; i < roundTrip.Length; i++)
        {
            byte b = roundTrip[i];
            if (b == '.')
            {
                integerDigits = digitCount;
            }
            else if (b == 'E' || b == 'e')
            {
                exponent = int.Parse(roundTrip[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                break;
            }
            else
            {
                digits[digitCount++] = b;
            }
        }
        if (integerDigits < 0)
        {
            integerDigits = digitCount;
        }

        int leadingZeros = 0;
        while (leadingZeros < digitCount - 1 && digits[leadingZeros] == '0')
        {
            leadingZeros++;
        }
        int end = digitCount;
        while (end > leadingZeros + 1 && digits[end - 1] == '0')
        {
            end--;
        }
        ReadOnlySpan<byte> significant = digits[leadingZeros..end];
        // power of ten of the first significant digit
        int power = integerDigits - leadingZeros - 1 + exponent;

        Span<byte> text = stackalloc byte[48];
        int length = 0;
        if (negative)
        {
            text[length++] = (byte)'-';
        }
        if (power >= LowestPlainExponent && power <= HighestPlainExponent)
        {
            if (power >= 0)
            {
                int whole = power + 1;
                if (significant.Length <= whole)
                {
                    significant.CopyTo(text[length..]);
                    length += significant.Length;
                    text.Slice(length, whole - significant.Length).Fill((byte)'0');
                    length += whole - significant.Length;
                }
                else
                {
                    significant[..whole].CopyTo(text[length..]);
                    length += whole;
                    text[length++] = (byte)'.';
                    significant[whole..].CopyTo(text[length..]);
                    length += significant.Length - whole;
                }
            }
            else
            {
                text[length++] = (byte)'0';
                text[length++] = (byte)'.';
                text.Slice(length, -power - 1).Fill((byte)'0');
                length += -power - 1;
                significant.CopyTo(text[length..]);
                length += significant.Length;
            }
        }
        else
        {
            text[length++] = significant[0];
            if (significant.Length > 1)
            {
                text[length++] = (byte)'.';
                significant[1..].CopyTo(text[length..]);
                length += significant.Length - 1;
            }
            text[length++] = (byte)'E';
            text[length++] = power < 0 ? (byte)'-' : (byte)'+';
            Math.Abs(power).TryFormat(text[length..], out int exponentLength, default, CultureInfo.InvariantCulture);
            length += exponentLength;
        }
        WriteBytes(text[..length]);
    }
}
