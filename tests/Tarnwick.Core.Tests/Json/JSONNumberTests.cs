/*
 * Writes and reads random numbers through JSON and checks them against .NET's own parsing and
 * formatting. The two writing tests demand that the text reads back to the same value with as few
 * digits as the "R" format, and the one for doubles also checks the choice between plain and
 * exponential form. The reading test builds decimal text digit by digit and compares the resulting
 * double bit for bit. RandomDouble and RandomDigits supply the input, SignificantDigits does the
 * counting, and a failure carries the seed and the value.
 */
using System.Globalization;
using Xunit.Sdk;

namespace Tarnwick.Core.Tests.Json;

/// <summary>Number text against the runtime's own correctly rounded parser and shortest formatter, over seeded random values.</summary>
public class JSONNumberTests
{
    /// <summary>
    /// Each test starts its own Random from this seed, so a failure repeats on the next run.
    /// Adding, removing or reordering a draw changes the values that follow it.
    /// </summary>
    private const int Seed = 1_110;

    [Fact]
    public void Written_doubles_read_back_exactly_in_the_fewest_digits_and_the_right_notation()
    {
        var random = new Random(Seed);
        for (int n = 0; n < 30_000; n++)
        {
            double value = RandomDouble(random);
            string text = JSON.Serialise(value);
            string context = $"Seed {Seed}, value {value.ToString("R", CultureInfo.InvariantCulture)}, written {text}";

            double back = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Negative zero equals zero here, so its sign may be lost, but both must be written as
            // plain "0".
            if (back != value || (value == 0 && text != "0"))
            {
                throw new XunitException(context + ": reads back as " + back.ToString("R", CultureInfo.InvariantCulture));
            }
            // Reading back alone would also accept needlessly long text, such as
            // 0.10000000000000001 for 0.1.
            if (SignificantDigits(text) != SignificantDigits(value.ToString("R", CultureInfo.InvariantCulture)))
            {
                throw new XunitException(context + ": not the shortest digits");
            }
            int exponentAt = text.IndexOf('E', StringComparison.Ordinal);
            if (exponentAt >= 0)
            {
                string mantissa = text[..exponentAt].TrimStart('-');
                int exponent = int.Parse(text[(exponentAt + 1)..], CultureInfo.InvariantCulture);
                bool signed = text[exponentAt + 1] == '+' || text[exponentAt + 1] == '-';
                // Accepts "1" and "1.5" but not "1.", "0.5" or "15".
                bool oneLeadingDigit = mantissa[0] is >= '1' and <= '9' && (mantissa.Length == 1 || (mantissa[1] == '.' && mantissa.Length > 2));
                // Powers from -4 to 14 belong to the plain form. The exponent needs a sign and no
                // leading zero, so 1E+15 and 1E-5 pass while 1E15 and 1E-05 fail.
                if ((exponent >= -4 && exponent <= 14) || !signed || !oneLeadingDigit || text[(exponentAt + 2)..].StartsWith('0'))
                {
                    throw new XunitException(context + ": wrong exponential form");
                }
            }
            else if (value != 0)
            {
                int power = (int)Math.Floor(Math.Log10(Math.Abs(back)));
                // the power from the text itself, as Log10 can be one off at exact powers of ten
                string digits = text.TrimStart('-');
                int point = digits.IndexOf('.', StringComparison.Ordinal);
                string whole = point < 0 ? digits : digits[..point];
                // "1500" has four whole digits, giving power 3; "0.0025" has two zeros after the
                // point, giving -(2 + 1) = -3.
                power = whole != "0" ? whole.Length - 1 : -(digits[(point + 1)..].TakeWhile(c => c == '0').Count() + 1);
                // A closing zero is wrong only after a point: "100" is fine, "1.50" is not.
                if (power < -4 || power > 14 || (point >= 0 && digits.EndsWith('0')))
                {
                    throw new XunitException(context + ": wrong plain form");
                }
            }
        }
    }

    [Fact]
    public void Written_floats_read_back_as_the_same_float()
    {
        var random = new Random(Seed);
        for (int n = 0; n < 10_000; n++)
        {
            float value;
            do
            {
                // Even rounds take any bit pattern, which may be infinite or not a number and is
                // then drawn again; odd rounds take values with few decimals.
                value = n % 2 == 0
                    ? BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue))
                    : (float)(random.Next(-100_000, 100_000) / Math.Pow(10, random.Next(0, 8)));
            }
            while (!float.IsFinite(value));
            string text = JSON.Serialise(value);
            float back = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // The digits are counted against the float's own shortest text, so 0.1f must not be
            // written with the digits it gains as a double.
            if (back != value || SignificantDigits(text) != SignificantDigits(value.ToString("R", CultureInfo.InvariantCulture)))
            {
                throw new XunitException($"Seed {Seed}, float {value.ToString("R", CultureInfo.InvariantCulture)} written {text}");
            }
        }
    }

    [Fact]
    public void Decimal_text_reads_as_the_correctly_rounded_double()
    {
        var random = new Random(Seed);
        for (int n = 0; n < 30_000; n++)
        {
            string whole = RandomDigits(random, random.Next(0, 12));
            // With no whole digits the fraction gets at least one, so the text always holds a
            // digit.
            string fraction = RandomDigits(random, random.Next(whole.Length == 0 ? 1 : 0, 12));
            string sign = random.Next(2) == 0 ? "-" : "";
            // a number token starts with a minus sign or a digit
            string text = sign + (sign.Length == 0 && whole.Length == 0 ? "0" : whole) + "." + fraction;
            if (random.Next(3) == 0)
            {
                text += (random.Next(2) == 0 ? "e" : "E") + (random.Next(3) switch { 0 => "+", 1 => "-", _ => "" }) + random.Next(0, 40).ToString(CultureInfo.InvariantCulture);
            }
            double expected = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // The brackets give the number an end, since the reader fails on a number that runs to
            // the end of the input.
            var list = JSON.Deserialise("[" + text + "]") as List<object?>;
            // Comparing bits tells -0.0 from 0.0. The pattern also demands a single double, as
            // text with a point must not read as an integer.
            if (list is not [double actual] || BitConverter.DoubleToInt64Bits(actual) != BitConverter.DoubleToInt64Bits(expected))
            {
                throw new XunitException($"Seed {Seed}, text {text}: read {JsonTree.Describe(list)}, expected {expected.ToString("R", CultureInfo.InvariantCulture)}");
            }
        }
    }

    private static string RandomDigits(Random random, int count)
    {
        return string.Concat(Enumerable.Range(0, count).Select(_ => (char)('0' + random.Next(10))));
    }

    private static double RandomDouble(Random random)
    {
        switch (random.Next(4))
        {
            case 0:
            {
                double d;
                // Random bits reach every magnitude, subnormal values included; infinities and NaN
                // are drawn again.
                do
                {
                    d = BitConverter.Int64BitsToDouble(random.NextInt64(long.MinValue, long.MaxValue));
                }
                while (!double.IsFinite(d));
                return d;
            }
            case 1:
                // few decimals at many magnitudes
                return random.NextInt64(-10_000_000_000, 10_000_000_000) / Math.Pow(10, random.Next(0, 12));
            case 2:
                // One digit times a power of ten from -20 to 20, which falls on both sides of the
                // limits between plain and exponential form.
                return random.Next(1, 10) * Math.Pow(10, random.Next(-20, 21)) * (random.Next(2) == 0 ? 1 : -1);
            default:
                return random.NextDouble() * Math.Pow(10, random.Next(-8, 18));
        }
    }

    private static int SignificantDigits(string text)
    {
        int exponentAt = text.IndexOfAny(['E', 'e']);
        string mantissa = (exponentAt < 0 ? text : text[..exponentAt]).Replace("-", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal);
        // Zeros at either end only place the point: "0.00120" becomes "000120" and counts 2, while
        // "1.05" counts 3. This makes "1E+15" and "1000000000000000" count the same, and zero
        // counts 0.
        return mantissa.Trim('0').Length;
    }
}
