using System.Text;

namespace Tarnwick.Core.Tests.Json;

public class JSONReaderTests
{
    // Inputs are UTF-8 text in which \xHH stands for one raw byte; expected trees are in
    // JsonTree.Describe's notation: 7 is an integer, d:2.5 a double, "x" a string.
    public static TheoryData<string, string> Trees => new()
    {
        // objects, arrays and the value kinds
        { """{"a":1,"b":2.5,"c":[true,null,"x"]}""", """{"a":1,"b":d:2.5,"c":[true,null,"x"]}""" },
        { """[true,false,null]""", "[true,false,null]" },
        { """{}""", "{}" },
        { """[]""", "[]" },
        { " \t\r\n[ 1 ,\t2\n]\r\n", "[1,2]" },
        { """{"o":{"p":[[],{}]}}""", """{"o":{"p":[[],{}]}}""" },

        // stray and missing commas
        { "[1,2,]", "[1,2]" },
        { "[,1,,2]", "[1,2]" },
        { "[1 2]", "[1,2]" },
        { """{,"a":1,,"b":2,}""", """{"a":1,"b":2}""" },
        { """{"a":1 "b":2}""", """{"a":1,"b":2}""" },

        // duplicate keys: the later value wins in the earlier key's place
        { """{"a":1,"a":2}""", """{"a":2}""" },
        { """{"a":1,"b":2,"a":3}""", """{"a":3,"b":2}""" },

        // numbers
        { """{"v":1.5E+2}""", """{"v":d:150}""" },
        { """{"v":007}""", """{"v":7}""" },
        { "[-]", "[0]" },
        { "[-0]", "[0]" },
        { "[-0.0]", "[d:-0]" },
        { "[0.5,5.,-.5]", "[d:0.5,d:5,d:-0.5]" },
        { "[1.5e3,2.5E-3,1.0e400,-1.0e400,1.0e-400]", "[d:1500,d:0.0025,d:Infinity,d:-Infinity,d:0]" },
        { "[0.1,0.30000000000000004]", "[d:0.1,d:0.30000000000000004]" },
        { "[9223372036854775807,-9223372036854775808]", "[9223372036854775807,-9223372036854775808]" },
        { "[9223372036854775808,18446744073709551617]", "[-9223372036854775808,1]" },
        // an exponent straight after the digits makes a double, so the writer's 1E+15 and 1E-5 read back
        { """{"v":1e5}""", """{"v":d:100000}""" },
        { "[1E+15,1E-5,-2e3]", "[d:1000000000000000,d:1E-05,d:-2000]" },
        // a number with no usable digit reads as null and reading moves past it
        { "[-.,1]", "[null,1]" },
        // junk after a number is an unknown word, which drops the enclosing container
        { "[1e]", "null" },
        { "[1.5e]", "null" },
        { "[1.5.3]", "null" },
        { "[12ab]", "null" },
        { "[0x1F]", "null" },
        // the outer array goes on after the word that dropped the inner one, and so meets its own end
        { "[1,[2x],3]", "[1,null]" },

        // cut-off containers and stray tokens
        { "[1,2 ", "null" },
        { "[123]", "[123]" },
        { "[", "null" },
        { """{"a":""", "null" },
        { """{"a" 1}""", "null" },
        // a stray token where a member value belongs is a null value
        { """{"a":True}""", """{"a":null}""" },
        { """{"a":}""", "null" },
        { """[}]""", "[null]" },
        { """[:]""", "[null]" },
        { """{"a":[1,}],"b":2}""", """{"a":[1,null],"b":2}""" },
        { """[{"a" 1},2]""", "[null,1,null,2]" },
        { "", "null" },
        { "   ", "null" },
        { "\t\r\n ", "null" },
        { "}", "null" },

        // what follows the top-level value is ignored
        { "[1] xyz", "[1]" },
        { """{"a":1}}}""", """{"a":1}""" },
        { "\"s\" junk", "\"s\"" },

        // only tab, line feed, carriage return and space count as white space
        { "[\f1]", "null" },
        { """[\xC2\xA01]""", "null" },

        // unknown words: capitalised literals, a plus sign, comments, a byte-order mark, high bytes
        { "[True]", "null" },
        { "[nul]", "null" },
        { "[+1]", "null" },
        { "[//]", "null" },
        { """\xEF\xBB\xBF[1]""", "null" },
        { """[\x80]""", "null" },
        { """[NaN,1]""", "null" },

        // the byte 0xFF is the end of the input
        { """[1,\xFF,2]""", "null" },
        { """\xFF[1]""", "null" },
        { """["a\xFF"]""", "null" },
        { """ "a\xFFb" """, "\"a\"" },

        // strings and escapes
        { """ "abc""", "\"abc\"" },
        { """ "a\qb" """, "\"ab\"" },
        { """ "\"\\\/\b\f\n\r\t" """, """ "\u0022\u005C/\u0008\u000C\u000A\u000D\u0009" """.Trim() },
        { """ "\u00e9\ud83d\ude00" """, """ "\u00E9\uD83D\uDE00" """.Trim() },
        { """ "\uABCD\u00E9" """, """ "\uABCD\u00E9" """.Trim() },
        { """ "\ud83d" """, """ "\uD83D" """.Trim() },
        { """ "ab\""", "\"ab\"" },
        { " \"a\nb\u0001\" ", """ "a\u000Ab\u0001" """.Trim() },
        { """ "" """, "\"\"" },

        // UTF-8 is decoded without validation
        { """ "\xC3\xA9\xE2\x82\xAC\xF0\x9F\x98\x80" """, """ "\u00E9\u20AC\uD83D\uDE00" """.Trim() },
        { """ "a\x80b" """, """ "a\u0080b" """.Trim() },
        { """ "\xC0\x80" """, """ "\u0000" """.Trim() },
        { """ "\xED\xA0\xBD" """, """ "\uD83D" """.Trim() },
        { """ "\xC3"x" """, """ "\u00E2x" """.Trim() },
        { """ "ab\xE2\x82""", "\"ab\"" },
        { """ "\xE2\x82\xAC\n" """, """ "\u20AC\u000A" """.Trim() },

        // keys after a token other than a quotation mark run up to the next quotation mark
        { """{5":1}""", """{"5":1}""" },
        { """{{a":1}""", """{"a":1}""" },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Reads_the_tree(string input, string expected)
    {
        byte[] bytes = JsonTree.Bytes(input);
        Assert.Equal(expected, JsonTree.Describe(JSON.Deserialise(bytes)));
        if (!input.Contains("\\x", StringComparison.Ordinal))
        {
            Assert.Equal(expected, JsonTree.Describe(JSON.Deserialise(input)));
        }
    }

    public static TheoryData<string> Failures => new()
    {
        // a number or word that runs into the end of the input
        "123",
        "-",
        "true",
        "null",
        "[1,2",
        """{"a":1""",
        """{"a":tru""",
        """[1,"x",nul""",
        "[1.5",
        "[1e5",
        // a \u escape that is cut off or not four hexadecimal digits
        """ "\u00" """,
        """ "\u12" """,
        """ "\u""",
        """ "\uZZZZ" """,
        """ "\u12G4" """,
        """{"k\u-123":1}""",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Fails_with_the_reader_error(string input)
    {
        Assert.Throws<JSONException>(() => JSON.Deserialise(JsonTree.Bytes(input)));
        Assert.Throws<JSONException>(() => JSON.Deserialise(input));
    }

    [Fact]
    public void The_reader_error_is_a_format_error_with_a_position()
    {
        var error = Assert.Throws<JSONException>(() => JSON.Deserialise("[1,22"));
        Assert.IsAssignableFrom<FormatException>(error);
        Assert.Equal(5, error.Position);
    }

    [Fact]
    public void No_input_gives_null()
    {
        Assert.Null(JSON.Deserialise((string?)null));
        Assert.Null(JSON.Deserialise((byte[]?)null));
        Assert.Null(JSON.Deserialise(null, 0, 0));
    }

    [Fact]
    public void Text_with_an_unpaired_surrogate_is_read_with_a_replacement_character()
    {
        Assert.Equal("a\uFFFDb", JSON.Deserialise("\"a\uD800b\""));
    }

    [Fact]
    public void A_byte_range_is_read_on_its_own()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("xx[1]yy[12]");
        Assert.Equal("[1]", JsonTree.Describe(JSON.Deserialise(bytes, 2, 3)));
        // the range ends inside the number, so the number has no delimiter within it
        Assert.Throws<JSONException>(() => JSON.Deserialise(bytes, 7, 3));
        Assert.Null(JSON.Deserialise(bytes, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => JSON.Deserialise(bytes, 8, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => JSON.Deserialise(bytes, -1, 2));
    }

    [Fact]
    public void Members_keep_the_order_they_were_read_in()
    {
        // many keys, so the key cache sees collisions and the map grows past its small sizes
        var text = new StringBuilder("{");
        var expected = new List<string>();
        for (int i = 0; i < 5000; i++)
        {
            string key = "k" + ((i * 7919) % 5000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            expected.Add(key);
            text.Append('"').Append(key).Append("\":").Append(i).Append(',');
        }
        text.Append("\"k0\":-1}");
        var map = Assert.IsType<Dictionary<string, object?>>(JSON.Deserialise(text.ToString()));
        Assert.Equal(expected, map.Keys);
        Assert.Equal(-1L, map["k0"]);
        Assert.Equal(4999L, map[expected[^1]]);
    }

    [Fact]
    public void Equal_keys_in_different_objects_read_equal_and_different_keys_stay_apart()
    {
        var list = Assert.IsType<List<object?>>(JSON.Deserialise("""[{"id":1,"ib":2},{"ib":3,"id":4},{"Id":5}]"""));
        Assert.Equal(["id", "ib"], ((Dictionary<string, object?>)list[0]!).Keys);
        Assert.Equal(["ib", "id"], ((Dictionary<string, object?>)list[1]!).Keys);
        Assert.Equal(["Id"], ((Dictionary<string, object?>)list[2]!).Keys);
    }

    [Fact]
    public void Long_strings_with_escapes_and_multibyte_characters_survive()
    {
        string content = string.Concat(Enumerable.Repeat("ab\u00e9\u20ac\U0001F600\n\"", 2000));
        string json = "[\"" + content.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"]";
        var list = Assert.IsType<List<object?>>(JSON.Deserialise(json));
        Assert.Equal(content, list[0]);
    }

    [Fact]
    public void Nesting_is_bounded()
    {
        string deepest = new string('[', JSON.MaxDepth) + new string(']', JSON.MaxDepth);
        object? value = JSON.Deserialise(deepest);
        for (int level = 1; level < JSON.MaxDepth; level++)
        {
            value = Assert.Single(Assert.IsType<List<object?>>(value));
        }
        Assert.Empty(Assert.IsType<List<object?>>(value));

        string tooDeep = new string('[', JSON.MaxDepth + 1) + new string(']', JSON.MaxDepth + 1);
        Assert.Throws<JSONException>(() => JSON.Deserialise(tooDeep));
        string objects = string.Concat(Enumerable.Repeat("{\"a\":", JSON.MaxDepth + 1));
        Assert.Throws<JSONException>(() => JSON.Deserialise(objects));
        // far beyond any stack: still the reader error, not a crash
        Assert.Throws<JSONException>(() => JSON.Deserialise(new string('[', 1_000_000)));
    }
}
