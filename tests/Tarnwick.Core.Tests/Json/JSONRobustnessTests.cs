/*
 * Runs the JSON reader and writer over generated data and checks what comes back. One test cuts,
 * invents and damages input and hands each case to Check, which accepts only success or a
 * JSONException. The others build random trees with RandomValue and its helpers, write them, read
 * them back and compare the result with what AsRead predicts. Each test makes its own Random from
 * the same Seed, so a failure repeats only while the order and number of draws stay as they are.
 */
using System.Text;
using Xunit.Sdk;

namespace Tarnwick.Core.Tests.Json;

/// <summary>Bad input from outside and random trees: seeded, bounded, and reporting the seed on failure.</summary>
public class JSONRobustnessTests
{
    private const int Seed = 7_110_2024;

    /// <summary>
    /// The last document holds raw characters of two, three and four UTF-8 bytes, so cutting it at
    /// each length also ends input in the middle of a character.
    /// </summary>
    private static readonly string[] s_documents =
    [
        """{"status":"ok","data":{"users":[{"id":12345678901,"name":"Bill \u00e9\ud83d\ude00","score":1234.5,"flags":[true,false,null]},{"id":-1,"name":"","score":1E+15,"tags":{}}],"next":null}}""",
        """[1,2.5,-0.0,"a\"b\\c\/d\n",{"k":[[],[{}]]},1e5,007,true]""",
        "{\"\u00e9\":\"\u20ac\",\"raw\":\"\U0001F600\"}",
    ];

    [Fact]
    public void Random_truncated_and_damaged_input_only_ever_fails_with_the_reader_error()
    {
        var random = new Random(Seed);
        int cases = 0;

        foreach (string document in s_documents)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(document);
            // Length 0 gives empty input and the inclusive end gives the whole document, so both
            // extremes are tried.
            for (int length = 0; length <= bytes.Length; length++)
            {
                Check(bytes[..length], cases++);
            }
        }

        const string alphabet = "{}[]:,\" \t\n\r\\/-+.0123456789eEtruefalsnbu\u00e9x";
        byte[] syntax = Encoding.UTF8.GetBytes(alphabet);
        for (int n = 0; n < 2500; n++)
        {
            var bytes = new byte[random.Next(0, 120)];
            for (int i = 0; i < bytes.Length; i++)
            {
                bytes[i] = random.Next(4) == 0 ? (byte)random.Next(256) : syntax[random.Next(syntax.Length)];
            }
            Check(bytes, cases++);
        }

        for (int n = 0; n < 2500; n++)
        {
            var bytes = new List<byte>(Encoding.UTF8.GetBytes(s_documents[random.Next(s_documents.Length)]));
            // One to five edits. The shortest document has 25 bytes, so even five removals leave
            // 20 and there is still a position to draw.
            for (int edits = random.Next(1, 6); edits > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(3))
                {
                    case 0:
                        bytes[at] = (byte)random.Next(256);
                        break;
                    case 1:
                        bytes.Insert(at, syntax[random.Next(syntax.Length)]);
                        break;
                    default:
                        bytes.RemoveAt(at);
                        break;
                }
            }
            byte[] damaged = bytes.ToArray();
            Check(damaged, cases++);
            // Adding one to the length lets the cut keep anything from no bytes to all of them.
            Check(damaged[..random.Next(damaged.Length + 1)], cases++);
        }

        Assert.True(cases > 5000);
    }

    /// <summary>
    /// The string overload runs only for input that the byte overload has accepted, because a
    /// JSONException from the first call ends the try block. Any other exception becomes a test
    /// failure that shows the input in hex, since damaged bytes may have no readable text.
    /// </summary>
    private static void Check(byte[] input, int caseNumber)
    {
        try
        {
            JsonTree.Describe(JSON.Deserialise(input));
            JSON.Deserialise(Encoding.UTF8.GetString(input));
        }
        catch (JSONException)
        {
        }
        catch (Exception error)
        {
            throw new XunitException(
                $"Seed {Seed}, case {caseNumber}, input {Convert.ToHexString(input)}: {error.GetType().Name}: {error.Message}");
        }
    }

    [Fact]
    public void Random_trees_read_back_as_written()
    {
        var random = new Random(Seed);
        for (int n = 0; n < 400; n++)
        {
            // a bare number or literal at the top cannot be read back (it has no delimiter after it)
            object? tree = new List<object?> { RandomValue(random, 0) };
            // The expected side goes through AsRead first, because 3.0 is written as 3 and returns
            // as an integer.
            string expected = JsonTree.Describe(AsRead(tree));
            foreach (bool format in new[] { false, true })
            {
                foreach (bool raw in new[] { false, true })
                {
                    byte[] bytes = JSON.SerialiseToUtf8(tree, format, raw);
                    if (!raw && bytes.Any(b => b >= 0x80))
                    {
                        throw new XunitException($"Seed {Seed}, tree {n}: re-encoded output is not ASCII");
                    }
                    string actual = JsonTree.Describe(JSON.Deserialise(bytes));
                    if (actual != expected)
                    {
                        throw new XunitException(
                            $"Seed {Seed}, tree {n}, formatting {format}, raw {raw}:\nwritten  {Encoding.UTF8.GetString(bytes)}\nexpected {expected}\nread     {actual}");
                    }
                }
            }
        }
    }

    [Fact]
    public void Calls_on_different_threads_do_not_share_state()
    {
        var random = new Random(Seed);
        // ToArray fixes the trees here; left lazy, the query would draw new ones from random at
        // each enumeration and they would not match expected.
        object?[] trees = Enumerable.Range(0, 8).Select(_ => (object?)new List<object?> { RandomValue(random, 0), RandomValue(random, 0) }).ToArray();
        string[] expected = trees.Select(t => JSON.Serialise(t)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Each thread writes its own tree, so a mismatch points at state shared inside the calls.
        // Exceptions are caught within the thread because one left unhandled there would end the
        // test process.
        Thread[] threads = trees.Select((tree, index) => new Thread(() =>
        {
            try
            {
                for (int round = 0; round < 200; round++)
                {
                    string text = JSON.Serialise(tree);
                    string again = JSON.Serialise(JSON.Deserialise(text));
                    if (text != expected[index] || again != JSON.Serialise(AsRead(tree)))
                    {
                        failures.Add($"thread {index}, round {round}");
                        return;
                    }
                }
            }
            catch (Exception error)
            {
                failures.Add($"thread {index}: {error}");
            }
        })).ToArray();
        foreach (Thread thread in threads)
        {
            thread.Start();
        }
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
        Assert.Empty(failures);
    }

    /// <summary>What the reader gives back for a written value: integral doubles below 10^15 are written without a point and read as integers.</summary>
    private static object? AsRead(object? value)
    {
        switch (value)
        {
            // The bound is strict: 999999999999999.0 becomes a long, while 1e15 is written as
            // 1E+15 and stays a double. Negative zero passes too and becomes 0, as the writer
            // drops its sign.
            case double d when Math.Abs(d) < 1e15 && d == Math.Floor(d):
                return (long)d;
            case List<object?> list:
                return list.Select(AsRead).ToList();
            case Dictionary<string, object?> map:
                return map.ToDictionary(m => m.Key, m => AsRead(m.Value));
            default:
                return value;
        }
    }

    private static object? RandomValue(Random random, int depth)
    {
        // Kinds 7 and 8 are the list and the map, so from depth 4 on the draw stops at 6 and the
        // recursion ends.
        int kind = random.Next(depth < 4 ? 9 : 7);
        switch (kind)
        {
            case 0:
                return null;
            case 1:
                return random.Next(2) == 0;
            case 2:
                return random.Next(3) == 0 ? (long)random.Next(-1000, 1000) : random.NextInt64(long.MinValue, long.MaxValue);
            case 3:
                return RandomDouble(random);
            case 4:
            case 5:
            case 6:
                return RandomText(random);
            case 7:
            {
                var list = new List<object?>();
                for (int i = random.Next(6); i > 0; i--)
                {
                    list.Add(RandomValue(random, depth + 1));
                }
                return list;
            }
            default:
            {
                var map = new Dictionary<string, object?>();
                for (int i = random.Next(6); i > 0; i--)
                {
                    // A repeated key replaces the earlier value, so the map can end with fewer
                    // members than were drawn.
                    map[RandomText(random)] = RandomValue(random, depth + 1);
                }
                return map;
            }
        }
    }

    private static readonly double[] s_specialDoubles =
    [
        1e15, 1e-5, 2e-7, 5e-324, 1e300, -0.0, 0.1, 0.0001, 1e14, 999999999999999.0, 1234567890123456.7, double.MaxValue, double.Epsilon, 3.0, -1.5e20,
    ];

    private static double RandomDouble(Random random)
    {
        switch (random.Next(4))
        {
            case 0:
                return s_specialDoubles[random.Next(s_specialDoubles.Length)];
            case 1:
                // Rounding to between zero and three places mixes whole numbers, which come back
                // as integers, with short fractions.
                return Math.Round(random.NextDouble() * 1000, random.Next(4)) * (random.Next(2) == 0 ? 1 : -1);
            default:
                double d;
                // Random bit patterns reach all magnitudes. A pattern with every exponent bit set,
                // about one in 2048, is NaN or an infinity and is drawn again.
                do
                {
                    d = BitConverter.Int64BitsToDouble(random.NextInt64(long.MinValue, long.MaxValue));
                }
                while (!double.IsFinite(d));
                return d;
        }
    }

    private static string RandomText(Random random)
    {
        var text = new StringBuilder();
        for (int i = random.Next(12); i > 0; i--)
        {
            switch (random.Next(6))
            {
                case 0:
                    text.Append((char)random.Next(0, 32));
                    break;
                case 1:
                    text.Append("\"\\/"[random.Next(3)]);
                    break;
                case 2:
                    // This range stops before 0xD800 and the next case appends whole pairs, so no
                    // text holds a lone surrogate, which the writer drops at the end of a text and
                    // refuses elsewhere.
                    text.Append((char)random.Next(0x80, 0xD800));
                    break;
                case 3:
                    text.Append(char.ConvertFromUtf32(random.Next(0x10000, 0x110000)));
                    break;
                default:
                    text.Append((char)random.Next(32, 127));
                    break;
            }
        }
        return text.ToString();
    }
}
