using System.Globalization;
using System.Text;

namespace Tarnwick.Core.Tests.Json;

/// <summary>
/// A varied set of documents with the trees and errors the reader has always given for them. The
/// reader keeps per-thread tables of shared texts and number boxes from parse to parse, so each
/// document is read twice: on a fresh thread (empty tables) and after look-alike documents that
/// fill those tables with keys and values of the same lengths, the same table places and the same
/// hashes.
/// </summary>
public class JSONReaderFixtureTests
{
    // Inputs are UTF-8 text in which \xHH stands for one raw byte; expected trees are in
    // JsonTree.Describe's notation: 7 is an integer, d:2.5 a double, "x" a string.
    public static TheoryData<string, string> Trees => new()
    {
        // records of one shape, one in another order, keys that start like others, a duplicate
        // key in a record whose shape came before
        { """[{"id":"u-1","name":"Ann","tags":["a","b"],"score":10},{"id":"u-2","name":"Bo","tags":[],"score":-3},{"name":"Cy","id":"u-3","score":1024},{"id":"u-4","ids":[1,2],"i":0},{"id":"u-5","name":"Dee","name":"Dot","score":2.5}]""", """[{"id":"u-1","name":"Ann","tags":["a","b"],"score":10},{"id":"u-2","name":"Bo","tags":[],"score":-3},{"name":"Cy","id":"u-3","score":1024},{"id":"u-4","ids":[1,2],"i":0},{"id":"u-5","name":"Dot","score":d:2.5}]""" },
        // escaped keys are the same keys as their plain spelling
        { """[{"id":1,"name":2},{"\u0069d":3,"na\u006De":4},{"id":5,"name":6,"id":7}]""", """[{"id":1,"name":2},{"id":3,"name":4},{"id":7,"name":6}]""" },
        // raw multibyte text, surrogate pairs, escaped quotation marks and slashes, empty texts
        { """{"caf\xC3\xA9":"\xF0\x9F\xA6\x86","\ud83e\udd86":"caf\u00e9","k\"q":"a\\b\/c","":"","\ud83d\ude00x":"\uD83D\uDE00\uD83D\uDE00"}""", """{"caf\u00E9":"\uD83E\uDD86","\uD83E\uDD86":"caf\u00E9","k\u0022q":"a\u005Cb/c","":"","\uD83D\uDE00x":"\uD83D\uDE00\uD83D\uDE00"}""" },
        // numbers at the edges of the shared boxes, of long, of exact doubles and of the double range
        { "[-128,-129,1023,1024,9223372036854775807,-9223372036854775808,9223372036854775808,9007199254740992,9007199254740993,9007199254740993.0,0.1,0.1,-0.0,0.0,-0.0,1e22,1e23,5e-324,1.7976931348623157e308,1.7976931348623159e308,123456789.123456789,0.30000000000000004,2.5E-3,1E+2,-1.5e-7]", "[-128,-129,1023,1024,9223372036854775807,-9223372036854775808,-9223372036854775808,9007199254740992,9007199254740993,d:9007199254740992,d:0.1,d:0.1,d:-0,d:0,d:-0,d:1E+22,d:1E+23,d:5E-324,d:1.7976931348623157E+308,d:Infinity,d:123456789.12345679,d:0.30000000000000004,d:0.0025,d:100,d:-1.5E-07]" },
        // empty containers at every level
        { """{"a":{},"b":[],"c":[{},[],[[]],{"d":{}}],"e":""}""", """{"a":{},"b":[],"c":[{},[],[[]],{"d":{}}],"e":""}""" },
        // laid out with white space
        { "{ \"a\" : [ 1 , { \"b\" : null } ] ,\n\t\"c\" : true , \"d\" : false }", """{"a":[1,{"b":null}],"c":true,"d":false}""" },
        // malformed records: a key without its value drops its record, a missing comma does not,
        // a member inside an array drops the array and with it the object around it
        { """[{"a":1,"b"},{"a":2}]""", """[null,{"a":2}]""" },
        { """[{"id":1}{"id":2}]""", """[{"id":1},{"id":2}]""" },
        { """{"a":[1,2,"b":3},"c":4}""", "null" },
        // two keys of one length with equal FNV-1a hashes stay two keys
        { """{"key_klbvs":1,"key_uacxa":2,"key_klbvs":3}""", """{"key_klbvs":3,"key_uacxa":2}""" },
        { """["key_klbvs","key_uacxa","key_klbvs"]""", """["key_klbvs","key_uacxa","key_klbvs"]""" },
        // texts too long for the shared table
        { """{"long key that is past the shared texts' length":"and a long value with \u00e9 and \n in it","short":"caf\xC3\xA9 au lait"}""", """{"long key that is past the shared texts' length":"and a long value with \u00E9 and \u000A in it","short":"caf\u00E9 au lait"}""" },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void A_document_reads_the_same_on_a_fresh_thread_and_after_look_alikes(string input, string expected)
    {
        byte[] bytes = JsonTree.Bytes(input);
        Assert.Equal(expected, OnFreshThread(() => JsonTree.Describe(JSON.Deserialise(bytes))));
        Assert.Equal(expected, OnFreshThread(() =>
        {
            ReadLookAlikes();
            return JsonTree.Describe(JSON.Deserialise(bytes));
        }));
    }

    public static TheoryData<string, int, string> Errors => new()
    {
        { "123", 3, "JSON number or word at byte 0 runs to the end of the input." },
        { "-", 1, "JSON number or word at byte 0 runs to the end of the input." },
        { "[1,2", 4, "JSON number or word at byte 3 runs to the end of the input." },
        { """{"a":tru""", 8, "JSON number or word at byte 5 runs to the end of the input." },
        { "[1.5", 4, "JSON number or word at byte 2 runs to the end of the input." },
        { "[1e5", 4, "JSON number or word at byte 2 runs to the end of the input." },
        { "\"\\u00\"", 3, """JSON \u escape at byte 1 is cut off by the end of the input.""" },
        { "\"\\u12G4\"", 5, """JSON \u escape at byte 1 is not followed by four hexadecimal digits.""" },
        { """{"k\u-123":1}""", 5, """JSON \u escape at byte 3 is not followed by four hexadecimal digits.""" },
        { """[{"a":[1,2,{"b":"\uD83""", 19, """JSON \u escape at byte 17 is cut off by the end of the input.""" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_malformed_document_fails_with_its_message_and_position(string input, int position, string message)
    {
        byte[] bytes = JsonTree.Bytes(input);
        foreach (bool warm in new[] { false, true })
        {
            JSONException error = OnFreshThread(() =>
            {
                if (warm)
                {
                    ReadLookAlikes();
                }
                return Assert.Throws<JSONException>(() => JSON.Deserialise(bytes));
            });
            Assert.Equal(message, error.Message);
            Assert.Equal(position, error.Position);
        }
    }

    [Fact]
    public void Objects_nest_to_the_limit_and_no_further()
    {
        // {"a":{"a":...{}...}} with the innermost object at the deepest level allowed
        string deepest = string.Concat(Enumerable.Repeat("{\"a\":", JSON.MaxDepth - 1)) + "{}" + new string('}', JSON.MaxDepth - 1);
        object? value = JSON.Deserialise(deepest);
        for (int level = 1; level < JSON.MaxDepth; level++)
        {
            var map = Assert.IsType<Dictionary<string, object?>>(value);
            value = Assert.Single(map).Value;
        }
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(value));

        string tooDeep = string.Concat(Enumerable.Repeat("{\"a\":", JSON.MaxDepth)) + "{}" + new string('}', JSON.MaxDepth);
        var error = Assert.Throws<JSONException>(() => JSON.Deserialise(tooDeep));
        int position = (JSON.MaxDepth * 5) + 1;
        Assert.Equal($"JSON nests deeper than {JSON.MaxDepth} levels at byte {position}.", error.Message);
        Assert.Equal(position, error.Position);
        // the reader goes on working after the error
        Assert.Equal("""{"a":{}}""", JsonTree.Describe(JSON.Deserialise("""{"a":{}}""")));
    }

    [Fact]
    public void Texts_and_numbers_that_share_a_table_place_never_swap()
    {
        OnFreshThread(() =>
        {
            // more distinct keys of one length, and more distinct short values of one length, than
            // the tables of shared texts have places, so many share a place; each key keeps its own
            // value and each text value is its own
            string[] keys = SameLengthWords("k", 5000);
            for (int pass = 0; pass < 2; pass++)
            {
                string[] order = pass == 0 ? keys : keys.Reverse().ToArray();
                var json = new StringBuilder("{");
                foreach (string key in order)
                {
                    json.Append('"').Append(key).Append("\":\"v").Append(key).Append("\",");
                }
                json.Append("\"last\":0}");
                var map = Assert.IsType<Dictionary<string, object?>>(JSON.Deserialise(json.ToString()));
                Assert.Equal(order.Append("last"), map.Keys);
                foreach (string key in order)
                {
                    Assert.Equal("v" + key, map[key]);
                }
            }

            // two keys of one length with equal hashes, taking turns in record after record
            var records = new StringBuilder("[");
            for (int i = 0; i < 50; i++)
            {
                records.Append(i % 2 == 0 ? """{"key_klbvs":1,"key_uacxa":2},""" : """{"key_uacxa":3,"key_klbvs":4},""");
            }
            records.Append("{}]");
            var list = Assert.IsType<List<object?>>(JSON.Deserialise(records.ToString()));
            for (int i = 0; i < 50; i++)
            {
                var record = Assert.IsType<Dictionary<string, object?>>(list[i]);
                Assert.Equal(i % 2 == 0 ? ["key_klbvs", "key_uacxa"] : new[] { "key_uacxa", "key_klbvs" }, record.Keys);
                Assert.Equal(i % 2 == 0 ? 1L : 4L, record["key_klbvs"]);
                Assert.Equal(i % 2 == 0 ? 2L : 3L, record["key_uacxa"]);
            }

            // more distinct doubles than the box table has places: zero of both signs (equal as
            // numbers, different as bits) in turn, quarters, and neighbours a few units of the last
            // place apart; every value read is the one written, bit for bit
            var numbers = new List<double>();
            for (int i = 0; i < 20_000; i++)
            {
                numbers.Add(i % 3 == 0 ? (i % 2 == 0 ? 0.0 : -0.0) : (i * 0.25) - 1000.5);
                numbers.Add(BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(1.0) + i));
            }
            string text = "[" + string.Join(",", numbers.Select(DoubleText)) + "]";
            var read = Assert.IsType<List<object?>>(JSON.Deserialise(text));
            Assert.Equal(numbers.Count, read.Count);
            for (int i = 0; i < numbers.Count; i++)
            {
                Assert.Equal(BitConverter.DoubleToInt64Bits(numbers[i]), BitConverter.DoubleToInt64Bits(Assert.IsType<double>(read[i])));
            }
            return 0;
        });
    }

    /// <summary>The shortest text that reads back as the same double (never as an integer).</summary>
    private static string DoubleText(double value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.', StringComparison.Ordinal) || text.Contains('E', StringComparison.Ordinal) ? text : text + ".0";
    }

    /// <summary>Documents whose keys and values look like the fixture's: same lengths, same starts, colliding hashes.</summary>
    private static void ReadLookAlikes()
    {
        var json = new StringBuilder("[");
        foreach (string word in SameLengthWords("", 3000))
        {
            json.Append(CultureInfo.InvariantCulture, $"{{\"{word[..2]}\":\"{word}\",\"{word[..4]}\":{word.Length}.5,\"{word[..9]}\":\"u-{word[..1]}\"}},");
        }
        json.Append("""{"key_uacxa":"key_klbvs","id":"u-9","ids":0.1,"name":"Ann","tags":["b","a"],"score":-0.0,"\u0069":"\u00e9"},""");
        json.Append("""{"i":"i","d":"d","na":"me","a":{"b":[]},"caf\u00e9":"caf\u00e9"}]""");
        JSON.Deserialise(json.ToString());
    }

    /// <summary>Distinct lower-case words of one length (the prefix and nine more letters).</summary>
    private static string[] SameLengthWords(string prefix, int count)
    {
        var words = new string[count];
        for (int i = 0; i < count; i++)
        {
            var word = new StringBuilder(prefix);
            int n = i;
            for (int letter = 0; letter < 9; letter++)
            {
                word.Append((char)('a' + (n % 26)));
                n /= 26;
            }
            words[i] = word.ToString();
        }
        return words;
    }

    /// <summary>Runs <paramref name="read"/> on a thread of its own, whose reader tables start empty.</summary>
    private static T OnFreshThread<T>(Func<T> read)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = read();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
        return result;
    }
}
