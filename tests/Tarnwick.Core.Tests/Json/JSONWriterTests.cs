/*
 * Fixes the exact text and bytes that JSON.Serialise and JSON.SerialiseToUtf8 produce. Many cases
 * are tables of a value and its expected text, fed to a theory that writes the value through
 * Compact (unformatted, non-ASCII escaped) or Raw (unformatted, plain UTF-8). Other tests read the
 * output back, fill a caller's buffer, push nesting to its limit or measure allocation. The small
 * classes at the end are sample values for the table of other kinds.
 */
using System.Collections;
using System.Collections.ObjectModel;
using System.Text;

namespace Tarnwick.Core.Tests.Json;

public class JSONWriterTests
{
    /// <summary>
    /// The second argument turns on formatting and the third raw UTF-8, so this gives unformatted,
    /// pure ASCII output.
    /// </summary>
    private static string Compact(object? value) => JSON.Serialise(value, false, false);

    private static byte[] Raw(object? value) => JSON.SerialiseToUtf8(value, false, true);

    [Fact]
    public void Writes_a_map_with_escapes_by_default_and_raw_utf8_when_asked()
    {
        var map = new Dictionary<string, object?>
        {
            ["name"] = "\u00e9\U0001F600",
            ["n"] = 3,
            ["f"] = 0.1,
            ["z"] = null,
        };
        Assert.Equal("""{"name":"\u00e9\ud83d\ude00","n":3,"f":0.1,"z":null}""", JSON.Serialise(map));

        byte[] raw = Raw(map);
        byte[] expected = [.. "{\"name\":\""u8, 0xC3, 0xA9, 0xF0, 0x9F, 0x98, 0x80, .. "\",\"n\":3,\"f\":0.1,\"z\":null}"u8];
        Assert.Equal(expected, raw);
        Assert.Equal(Encoding.UTF8.GetString(raw), JSON.Serialise(map, false, true));
    }

    /// <summary>
    /// Digits that a double cannot hold are lost on writing: 1234567.1234567890123456789 has 26
    /// digits, of which 16 are enough to name its nearest double.
    /// </summary>
    public static TheoryData<string, string> Decimals => new()
    {
        // the cast to double misses 1E-28 by one unit in the last place; the others guard the edges
        { "1E-28", "1E-28" },
        { "0.0000000000000000000000000001", "1E-28" },
        { "79228162514264337593543950335", "7.922816251426434E+28" },
        { "0.3", "0.3" },
        { "-12.345", "-12.345" },
        { "1234567.1234567890123456789", "1234567.123456789" },
        { "0", "0" },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void A_decimal_is_written_as_its_nearest_double(string text, string expected)
    {
        // NumberStyles.Float allows the exponent in 1E-28, which decimal.Parse refuses by default.
        decimal value = decimal.Parse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, Compact(value));
    }

    [Fact]
    public void Every_decimal_reads_back_as_the_double_nearest_to_it()
    {
        var random = new Random(2026);
        var wrong = new List<string>();
        for (int i = 0; i < 5000; i++)
        {
            // Three random ints fill the 96-bit integer, and the scale runs from 0 to 28, the
            // largest a decimal accepts.
            var value = new decimal(random.Next(), random.Next(), random.Next(), random.Next(2) == 1, (byte)random.Next(29));
            string exact = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // the correctly rounded reading of the exact digits, as Python's and Node's parsers give it
            double nearest = double.Parse(exact, System.Globalization.CultureInfo.InvariantCulture);
            string written = Compact(value);
            // Compares doubles and not texts, because different digits can name the same double.
            if (double.Parse(written, System.Globalization.CultureInfo.InvariantCulture) != nearest)
                wrong.Add(exact + " -> " + written);
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Apart from zero, plain notation covers magnitudes from 0.0001 up to but not including 1e15.
    /// Outside that range the exponent form takes over, without a padding zero: 0.00001 gives 1E-5,
    /// where double.ToString gives 1E-05. Negative zero loses its sign, and NaN and the infinities
    /// come out as bare words.
    /// </summary>
    public static TheoryData<double, string> Doubles => new()
    {
        { 1e15, "1E+15" },
        { 999999999999999.0, "999999999999999" },
        { 1e14, "100000000000000" },
        { 123456789012345.67, "123456789012345.67" },
        { 1234567890123456.7, "1.2345678901234568E+15" },
        { 1.5e20, "1.5E+20" },
        { 1e21, "1E+21" },
        { 0.0001, "0.0001" },
        { 0.00015, "0.00015" },
        { 0.00001, "1E-5" },
        { 0.000015, "1.5E-5" },
        { -2.5e-7, "-2.5E-7" },
        { 100.0, "100" },
        { -12345.0, "-12345" },
        { 0.1, "0.1" },
        { 0.1 + 0.2, "0.30000000000000004" },
        { 123.456, "123.456" },
        { -1.5, "-1.5" },
        { 0.0, "0" },
        { -0.0, "0" },
        { 5e-324, "5E-324" },
        { double.MaxValue, "1.7976931348623157E+308" },
        { -double.MaxValue, "-1.7976931348623157E+308" },
        { double.NaN, "NaN" },
        { double.PositiveInfinity, "Infinity" },
        { double.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Writes_doubles_in_shortest_round_trip_form(double value, string expected)
    {
        Assert.Equal(expected, Compact(value));
    }

    /// <summary>
    /// A float is written from its own shortest digits; widened to double, 0.1f would read
    /// 0.10000000149011612. Those digits also choose the notation: 1e15f holds 999999986991104,
    /// which is below 1e15, yet comes out as 1E+15.
    /// </summary>
    public static TheoryData<float, string> Singles => new()
    {
        { 0.1f, "0.1" },
        { 1.5f, "1.5" },
        { 1e-5f, "1E-5" },
        { 16777216f, "16777216" },
        { 1e15f, "1E+15" },
        { float.MaxValue, "3.4028235E+38" },
        { float.Epsilon, "1E-45" },
        { -0f, "0" },
        { float.NaN, "NaN" },
        { float.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(Singles))]
    public void Writes_floats_as_the_shortest_text_of_the_float(float value, string expected)
    {
        Assert.Equal(expected, Compact(value));
    }

    /// <summary>
    /// An object whose ToString returns null gives an empty text, not null. Map keys that are not
    /// texts are converted, so 2 becomes "2", and members keep the order in which the collection
    /// enumerates them. 1e20m gets an exponent because a decimal is written as its nearest double.
    /// </summary>
    public static TheoryData<object, string> OtherValues => new()
    {
        { (sbyte)-128, "-128" },
        { (short)-32768, "-32768" },
        { int.MinValue, "-2147483648" },
        { long.MinValue, "-9223372036854775808" },
        { long.MaxValue, "9223372036854775807" },
        { (byte)255, "255" },
        { (ushort)65535, "65535" },
        { uint.MaxValue, "4294967295" },
        { ulong.MaxValue, "18446744073709551615" },
        { 0.1m, "0.1" },
        { 1234.5m, "1234.5" },
        { 1e20m, "1E+20" },
        { true, "true" },
        { false, "false" },
        { 'x', "\"x\"" },
        { '"', "\"\\\"\"" },
        { DayOfWeek.Monday, "\"Monday\"" },
        { new Guid("0f8fad5b-d9cb-469f-a165-70867728950e"), "\"0f8fad5b-d9cb-469f-a165-70867728950e\"" },
        { new TextForm("a\"b"), "\"a\\\"b\"" },
        { new TextForm(null), "\"\"" },
        { new CultureSensitive(), "\"1.5\"" },
        { new int[] { 1, 2 }, "[1,2]" },
        { new ArrayList { "a", null, 2.5 }, "[\"a\",null,2.5]" },
        { new List<string> { "a", "b" }, "[\"a\",\"b\"]" },
        { new Dictionary<int, string> { [2] = "b", [1] = "a" }, """{"2":"b","1":"a"}""" },
        { new SortedDictionary<string, int> { ["b"] = 2, ["a"] = 1 }, """{"a":1,"b":2}""" },
        { new OrderedDictionary<string, object?> { ["z"] = 1, ["a"] = null }, """{"z":1,"a":null}""" },
        { new ReadOnlyDictionary<DayOfWeek, bool>(new Dictionary<DayOfWeek, bool> { [DayOfWeek.Friday] = true }), """{"Friday":true}""" },
        { new GenericOnlyMap(), """{"x":1,"y":[true]}""" },
        { new GenericOnlyList(), "[3,\"c\"]" },
        { new Dictionary<string, object?>(), "{}" },
        { new List<object?>(), "[]" },
    };

    [Theory]
    [MemberData(nameof(OtherValues))]
    public void Writes_other_kinds(object value, string expected)
    {
        Assert.Equal(expected, Compact(value));
    }

    [Fact]
    public void Writes_no_value_as_null()
    {
        Assert.Equal("null", Compact(null));
        Assert.Equal("[null]", Compact(new object?[] { null }));
    }

    /// <summary>
    /// A raw literal cannot have a quote touching its delimiters, so those expected texts are
    /// padded with spaces and trimmed. Control characters below 0x20 are escaped in both modes,
    /// 0x7F and anything beyond ASCII only when re-encoding, and the slash in neither.
    /// </summary>
    public static TheoryData<string, string, string> Strings => new()
    {
        // text, output with re-encoding, output as raw UTF-8
        { "plain text 123 ~!", "\"plain text 123 ~!\"", "\"plain text 123 ~!\"" },
        { "\"\\/\b\f\n\r\t", """ "\"\\/\b\f\n\r\t" """.Trim(), """ "\"\\/\b\f\n\r\t" """.Trim() },
        { "\u0001\u001f", """ "\u0001\u001f" """.Trim(), """ "\u0001\u001f" """.Trim() },
        { "\u007f", """ "\u007f" """.Trim(), "\"\u007f\"" },
        { "\u00e9", """ "\u00e9" """.Trim(), "\"\u00e9\"" },
        { "\u0800\uFFFF", """ "\u0800\uffff" """.Trim(), "\"\u0800\uFFFF\"" },
        { "\U0001F600", """ "\ud83d\ude00" """.Trim(), "\"\U0001F600\"" },
        { "a\U0001F600b\u00e9c", """ "a\ud83d\ude00b\u00e9c" """.Trim(), "\"a\U0001F600b\u00e9c\"" },
        { "", "\"\"", "\"\"" },
        // runs of backslashes, as texts of JSON nested in JSON carry them: at the start, between quotes, at the end
        { "\\\\\\\"a\\", """ "\\\\\\\"a\\" """.Trim(), """ "\\\\\\\"a\\" """.Trim() },
        { "x\\\\\u00e9\\", """ "x\\\\\u00e9\\" """.Trim(), "\"x\\\\\\\\\u00e9\\\\\"" },
    };

    [Fact]
    public void Texts_of_json_nested_six_deep_read_back_level_by_level()
    {
        // Each level wraps the previous text as a string, which doubles every backslash and adds
        // one before every quote. The quotes around ID therefore stand behind 1, 3, 7 and finally
        // 2^6 - 1 = 63 backslashes.
        string text = JSON.Serialise(new Dictionary<string, string> { ["ID"] = "1", ["N"] = "a \\ \"b\"" });
        var levels = new List<string> { text };
        for (int depth = 0; depth < 6; depth++)
        {
            text = depth % 2 == 0 ? JSON.Serialise(new List<object?> { text, "x" }) : JSON.Serialise(new Dictionary<string, string> { ["sd"] = text });
            levels.Add(text);
        }
        // the writer's output is the framework's escaping of the same text, and each level reads back as the one inside it
        for (int depth = 6; depth > 0; depth--)
        {
            object? back = JSON.Deserialise(levels[depth]);
            // Lists and maps alternate between levels, so the type read back decides where the
            // inner text is found.
            string inner = back is List<object?> list ? (string)list[0]! : (string)((Dictionary<string, object?>)back!)["sd"]!;
            Assert.Equal(levels[depth - 1], inner);
        }
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(levels[5], new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }), JSON.Serialise(levels[5]));
    }

    /// <summary>
    /// The first column names the case and becomes the failure message. The rows vary which escapes
    /// a text needs (none, a backslash before quotes and backslashes, or some other escape) and
    /// whether all members are texts, since a mixed collection must come out alike from both
    /// methods.
    /// </summary>
    public static TheoryData<string, object> TextCollections()
    {
        string nested = JSON.Serialise(new Dictionary<string, string> { ["ID"] = "7", ["N"] = "a \\ \"b\"" });
        for (int depth = 0; depth < 4; depth++)
            nested = JSON.Serialise(new List<object?> { nested });
        return new TheoryData<string, object>
        {
            { "an empty map", new Dictionary<string, string>() },
            { "an empty list", new List<object?>() },
            { "an empty list of texts", new List<string>() },
            { "a map with a null", new Dictionary<string, string?> { ["a"] = null, ["b"] = "" } },
            { "a map with a custom comparer", new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["K"] = "v\"", ["k2"] = "\\" } },
            { "a loose map of texts", new Dictionary<string, object?> { ["sd"] = nested, ["sdo"] = "[\"1\",\"2\"]", ["x"] = null } },
            { "a loose map with a number", new Dictionary<string, object?> { ["a"] = "t", ["n"] = 5L } },
            { "texts of escapes only", new List<object?> { "", "\"", "\\", "\\\\\\", "a\\", "\\a", "\"\"", "\\\"", null } },
            { "a list of texts", new List<string> { nested, "plain", "~ !" } },
            { "plain runs either side of eight", new List<string> { "abcdefg\"abcdefgh\"abcdefghi\\" + new string('x', 40) + "\"" + "12345678", "\\\\" + new string('y', 9) } },
            { "a line feed", new List<object?> { "a\nb" } },
            { "a letter beyond ASCII", new Dictionary<string, string> { ["name"] = "caf\u00e9" } },
            { "the delete character", new List<string> { "x\u007f" } },
            { "a key beyond ASCII", new Dictionary<string, string> { ["\u00e9"] = "v" } },
            { "a list holding a list", new List<object?> { "a", new List<object?> { "b" } } },
        };
    }

    [Theory]
    [MemberData(nameof(TextCollections))]
    public void Maps_and_lists_of_texts_come_out_as_the_general_writer_writes_them(string name, object value)
    {
        // Leaving out the options also holds the defaults of SerialiseToUtf8 to unformatted,
        // re-encoded output.
        string general = Encoding.UTF8.GetString(JSON.SerialiseToUtf8(value));
        Assert.True(general == Compact(value), name);
        Assert.Equal(Encoding.UTF8.GetString(Raw(value)), JSON.Serialise(value, false, true));
        Assert.Equal(JSON.Serialise(JSON.Deserialise(general)), JSON.Serialise(JSON.Deserialise(Compact(value))));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void Writes_strings(string text, string reEncoded, string raw)
    {
        string compact = Compact(text);
        Assert.Equal(reEncoded, compact);
        Assert.All(Encoding.UTF8.GetBytes(compact), b => Assert.True(b < 0x80));
        Assert.Equal(Encoding.UTF8.GetBytes(raw), Raw(text));
    }

    // texts with lone surrogates do not survive the test runner's theory data, so these are facts
    [Fact]
    public void A_surrogate_that_ends_the_text_is_left_out()
    {
        foreach (bool raw in new[] { false, true })
        {
            Assert.Equal("\"a\"", JSON.Serialise("a\uD800", false, raw));
            Assert.Equal("\"\"", JSON.Serialise("\uDC00", false, raw));
            Assert.Equal("\"\"", JSON.Serialise('\uD800', false, raw));
            Assert.Equal("\"\\ud83d\\ude00\"", JSON.Serialise("\uD83D\uDE00\uD83D", false, false));
        }
    }

    [Fact]
    public void An_unpaired_surrogate_inside_a_text_fails()
    {
        foreach (string text in new[] { "a\uDC00b", "\uD800a", "\uDC00\uD800", "\uD800\uD800", "x\uD83D\uD83D\uDE00" })
        {
            Assert.Throws<ArgumentException>(() => Compact(text));
            Assert.Throws<ArgumentException>(() => Raw(text));
            Assert.Throws<ArgumentException>(() => Compact(new Dictionary<string, object?> { [text] = 1 }));
        }
    }

    /// <summary>
    /// A list starts on a fresh line at its own indent, a map on the current line. Inside a list
    /// the element's line feed comes first as well, so a nested list follows a line holding only
    /// tabs. Empty containers still hold two line feeds.
    /// </summary>
    public static TheoryData<object, string> Formatted => new()
    {
        { new List<object?> { 1L }, "\n[\n\t1\n]" },
        { new Dictionary<string, object?>(), "{\n\n}" },
        { new List<object?>(), "\n[\n\n]" },
        {
            new Dictionary<string, object?> { ["a"] = new List<object?> { 1L, 2L }, ["b"] = new Dictionary<string, object?> { ["c"] = true } },
            "{\n\t\"a\": \n\t[\n\t\t1,\n\t\t2\n\t],\n\t\"b\": {\n\t\t\"c\": true\n\t}\n}"
        },
        {
            new List<object?> { new List<object?>(), new Dictionary<string, object?>() },
            "\n[\n\t\n\t[\n\n\t],\n\t{\n\n\t}\n]"
        },
    };

    [Theory]
    [MemberData(nameof(Formatted))]
    public void Formats_with_line_feeds_and_tabs(object value, string expected)
    {
        Assert.Equal(expected, JSON.Serialise(value, true, false));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), JSON.SerialiseToUtf8(value, true, false));
    }

    [Fact]
    public void Writes_into_the_callers_buffer_without_growing_it()
    {
        var value = new Dictionary<string, object?> { ["a"] = "\u00e9" };
        byte[] expected = Raw(value);

        byte[] buffer = new byte[4 + expected.Length];
        // The result is the position after the last byte and not the count written, so it includes
        // the offset of 4.
        int end = JSON.SerialiseToUtf8(value, buffer, 4, false, true);
        Assert.Equal(buffer.Length, end);
        Assert.Equal(expected, buffer[4..]);

        // From offset 4, an array of expected.Length + 3 bytes is one byte short.
        Assert.Throws<IndexOutOfRangeException>(() => JSON.SerialiseToUtf8(value, new byte[expected.Length + 3], 4, false, true));
        Assert.Throws<IndexOutOfRangeException>(() => JSON.SerialiseToUtf8(new string('x', 100), new byte[50], 0));
        Assert.Equal(0, JSON.SerialiseToUtf8("", new byte[2], 0) - 2);

        // a long text with escapes fills an array of exactly its size, and one byte less is refused
        string escaped = string.Concat(Enumerable.Repeat("ab\\\"cd ", 40));
        // Both modes give the same bytes for this ASCII text, so Raw can size the array for the
        // call below. Each of the 40 repeats has 7 characters, two of them escaped, which makes 40
        // x 9 + 2 quotes = 362 bytes.
        byte[] exact = Raw(escaped);
        byte[] room = new byte[exact.Length];
        Assert.Equal(exact.Length, JSON.SerialiseToUtf8(escaped, room, 0));
        Assert.Equal(exact, room);
        Assert.Throws<IndexOutOfRangeException>(() => JSON.SerialiseToUtf8(escaped, new byte[exact.Length - 1], 0));
    }

    [Fact]
    public void Nesting_is_bounded_and_a_container_holding_itself_fails()
    {
        // The innermost list is level 1 and the loop puts MaxDepth - 1 around it, so deepest sits
        // exactly on the limit and one more wrapper passes it.
        object deepest = new List<object?>();
        for (int level = 1; level < JSON.MaxDepth; level++)
        {
            deepest = new List<object?> { deepest };
        }
        string text = Compact(deepest);
        Assert.Equal(new string('[', JSON.MaxDepth) + new string(']', JSON.MaxDepth), text);
        Assert.Throws<ArgumentException>(() => Compact(new List<object?> { deepest }));

        // A container holding itself must fail with an ordinary exception, because a stack
        // overflow cannot be caught and would end the test process.
        var loop = new List<object?>();
        loop.Add(loop);
        Assert.Throws<ArgumentException>(() => Compact(loop));
        var map = new Dictionary<string, object?>();
        map["self"] = map;
        Assert.Throws<ArgumentException>(() => Compact(map));
    }

    [Fact]
    public void Only_the_result_is_allocated_once_the_thread_has_its_spare_buffer()
    {
        var small = new Dictionary<string, object?> { ["a"] = 1L, ["b"] = "text" };
        var large = new List<object?> { new string('x', 600_000) };
        // This unmeasured call lets the thread get its spare buffer first. The result is only 18
        // bytes, so the limit of 4096 leaves no room for a large working buffer.
        JSON.SerialiseToUtf8(small);
        Assert.InRange(AllocatedBy(() => JSON.SerialiseToUtf8(small)), 0, 4096);

        // a failed call hands its buffer back too
        Assert.Throws<ArgumentException>(() => JSON.Serialise(new List<object?> { "x", "\uDC00x" }));
        Assert.InRange(AllocatedBy(() => JSON.SerialiseToUtf8(small)), 0, 4096);

        // output past the kept size borrows from the shared pool and keeps the spare
        JSON.SerialiseToUtf8(large);
        Assert.InRange(AllocatedBy(() => JSON.SerialiseToUtf8(small)), 0, 4096);
        // The output is 600,004 bytes: the text, two quotes and two brackets. The ceiling leaves
        // no room for a second copy.
        long largeCall = AllocatedBy(() => JSON.SerialiseToUtf8(large));
        Assert.InRange(largeCall, 600_000, 700_000);
    }

    // the least of three runs: the runtime's own first-call work (a method tiered up on a loaded
    // machine) can land on this thread once
    private static long AllocatedBy(Action action)
    {
        // The counter covers the current thread only, so action must do its work on the calling
        // thread. The caller creates the lambda before the first reading, so it is not counted. A
        // cost has to recur in all three runs to raise the figure.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    private sealed class TextForm(string? text)
    {
        public override string? ToString() => text;
    }

    /// <summary>
    /// The parameterless ToString returns a wrong text on purpose, so the expected 1.5 can only
    /// come from the IFormattable overload, called with a provider whose decimal separator is a
    /// point.
    /// </summary>
    private sealed class CultureSensitive : IFormattable
    {
        public string ToString(string? format, IFormatProvider? formatProvider) => 1.5.ToString(formatProvider);

        public override string ToString() => "wrong";
    }

    /// <summary>A map that offers only the generic read-only interface.</summary>
    private sealed class GenericOnlyMap : IReadOnlyDictionary<string, object?>
    {
        /// <summary>
        /// The list keeps x before y, the order the expected text relies on, and the array value
        /// takes the writer from this map into a nested container.
        /// </summary>
        private readonly List<KeyValuePair<string, object?>> m_members =
        [
            new("x", 1),
            new("y", new[] { true }),
        ];

        /// <summary>
        /// First throws InvalidOperationException for an absent key, so TryGetValue asks
        /// ContainsKey before it uses the indexer.
        /// </summary>
        public object? this[string key] => m_members.First(m => m.Key == key).Value;

        public IEnumerable<string> Keys => m_members.Select(m => m.Key);

        public IEnumerable<object?> Values => m_members.Select(m => m.Value);

        public int Count => m_members.Count;

        public bool ContainsKey(string key) => m_members.Any(m => m.Key == key);

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => m_members.GetEnumerator();

        public bool TryGetValue(string key, out object? value)
        {
            value = ContainsKey(key) ? this[key] : null;
            return ContainsKey(key);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A list that offers only the generic read-only interface.</summary>
    private sealed class GenericOnlyList : IReadOnlyList<object>
    {
        /// <summary>
        /// The declared element type is object, so a number and a text side by side must be told
        /// apart by their runtime types.
        /// </summary>
        private readonly object[] m_items = [3, "c"];

        public object this[int index] => m_items[index];

        public int Count => m_items.Length;

        /// <summary>
        /// An array's own GetEnumerator is the non-generic one, so the cast is needed to reach the
        /// generic enumerator.
        /// </summary>
        public IEnumerator<object> GetEnumerator() => ((IEnumerable<object>)m_items).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
