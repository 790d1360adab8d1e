/*
 * Holds JSONNestedWriter to the general serialiser: a text written at a depth must read exactly as
 * if it had been serialised that many times. Nested makes the expected text the slow way, while
 * Written goes through Build to a string and Recorded through Record to a JSONNestedText, which
 * can give a string or UTF-8 bytes. Layouts are callbacks that take their data through the state
 * argument and must write the same thing each time they run. Where a test is about bytes made
 * without the string, Utf8Of has to run before Text is read.
 */
using System.Text;

namespace Tarnwick.Core.Tests.Json;

public class JSONNestedWriterTests
{
    /// <summary>The text as it reads inside <paramref name="depth"/> JSON strings, one serialisation per level (the general writer's own way).</summary>
    private static string Nested(string text, int depth)
    {
        // Depth 0 returns the text untouched. Each round escapes what the last one added, so a
        // single backslash becomes 2, 4 and then 8 characters at depths 1, 2 and 3.
        for (int i = 0; i < depth; i++)
        {
            string json = Encoding.UTF8.GetString(JSON.SerialiseToUtf8(text));
            // Drops the enclosing quotation marks, which would otherwise be escaped as content in
            // the next round.
            text = json[1..^1];
        }
        return text;
    }

    private static string Written(string text, int depth) =>
        JSONNestedWriter.Build((text, depth), static (ref JSONNestedWriter w, (string Text, int Depth) s) => w.Write(s.Text, s.Depth));

    public static TheoryData<string, string> Texts => new()
    {
        { "empty", "" },
        { "plain", "Duck 12 at 1.5,-3.25" },
        { "a record", """{"ID":"7","DuckName":"Duck 7","PosX":"1.5"}""" },
        { "backslash runs at both ends", "\\\\a\\b\\\\\\" },
        { "quotation marks only", "\"\"\"" },
        { "a record already nested", "[\"{\\\"ID\\\":\\\"7\\\"}\"]" },
        { "non-ASCII and an emoji", "Canard \u00e9t\u00e9 \U0001F986 \"x\"" },
        { "control characters and DEL", "a\tb\nc\r\u0001\u007f\\" },
    };

    /// <summary>
    /// The brackets at depth 0 stay unescaped, so the result is "[" + Nested(text, depth) + "]" and
    /// the recording holds several calls, not one.
    /// </summary>
    private static JSONNestedText Recorded(string text, int depth) =>
        JSONNestedWriter.Record((text, depth), static (ref JSONNestedWriter w, (string Text, int Depth) s) =>
        {
            w.Raw("[", 0);
            w.Write(s.Text, s.Depth);
            w.Raw("]", 0);
        });

    private static byte[] Utf8Of(JSONNestedText text)
    {
        // The 8 spare bytes make the buffer longer than the text, so the returned count has to
        // come from the text and not from the destination.
        byte[] bytes = new byte[text.Utf8Length + 8];
        int written = text.WriteUtf8(bytes);
        Assert.Equal(text.Utf8Length, written);
        return bytes[..written];
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_written_at_a_depth_reads_as_that_many_serialisations_of_it(string what, string text)
    {
        foreach (int depth in new[] { 0, 1, 2, 3, 6, 7 })
        {
            string expected = Nested(text, depth);
            Assert.True(expected == Written(text, depth), what + " at depth " + depth);

            // kept as its calls: the same characters, and their UTF-8 written without the string
            JSONNestedText recorded = Recorded(text, depth);
            Assert.Equal("[" + expected + "]", recorded.Text);
            Assert.Equal(recorded.Text.Length, recorded.Length);
            // Text has already been read on the first recording, so only a new one can show that
            // writing UTF-8 leaves the string unmade.
            JSONNestedText fresh = Recorded(text, depth);
            Assert.True(Encoding.UTF8.GetBytes("[" + expected + "]").AsSpan().SequenceEqual(Utf8Of(fresh)), what + " as UTF-8 at depth " + depth);
            Assert.False(fresh.TextMade);
        }
    }

    [Fact]
    public void Surrogates_at_depth_0_encode_as_the_whole_string_encodes()
    {
        // a pair split between two pieces is one emoji; a lone one becomes U+FFFD, as the store writes any string
        JSONNestedText split = JSONNestedWriter.Record(0, static (ref JSONNestedWriter w, int _) =>
        {
            // The high half ends this piece and the low half starts the next. Encoded piece by
            // piece, they would give two replacement characters instead of one emoji.
            w.Write("a\ud83e", 0);
            w.Write("\udd86b", 0);
            // A high half with no partner, followed by a piece at another depth: it must come out
            // as U+FFFD before the escaped backslash.
            w.Write("c\ud800", 0);
            w.Write("\\", 1);
        });
        string expected = "a\U0001F986bc\ud800\\\\";
        Assert.Equal(Convert.ToHexString(Encoding.UTF8.GetBytes(expected)), Convert.ToHexString(Utf8Of(split)));
        // The string keeps the lone surrogate as it is; only the UTF-8 form replaces it.
        Assert.Equal(expected, split.Text);

        JSONNestedText lone = JSONNestedWriter.Record(0, static (ref JSONNestedWriter w, int _) => w.Write("x\udc00y", 0));
        Assert.Equal(Encoding.UTF8.GetBytes("x\udc00y"), Utf8Of(lone));
    }

    [Fact]
    public void A_recorded_text_stays_as_it_was_whatever_its_maker_does_next()
    {
        var records = new List<string> { "{\"ID\":\"1\"}", "{\"ID\":\"2\"}" };
        JSONNestedLayout<List<string>> layout = static (ref JSONNestedWriter w, List<string> list) =>
        {
            w.Raw("[", 1);
            foreach (string record in list)
                w.Write(record, 2);
            w.Raw("]", 1);
        };
        // Taken before the list changes, as the measure for the recording afterwards.
        string before = JSONNestedWriter.Build(records, layout);
        JSONNestedText recorded = JSONNestedWriter.Record(records, layout);

        records[0] = "{\"ID\":\"changed\"}";
        records.Add("{}");

        // Shows that the changes do reach the layout; without this the two checks below could pass
        // for no reason.
        Assert.NotEqual(before, JSONNestedWriter.Build(records, layout));
        Assert.Equal(Encoding.UTF8.GetBytes(before), Utf8Of(recorded));
        Assert.Equal(before, recorded.Text);
        // The string is made once and kept, so a second read gives the same instance.
        Assert.Same(recorded.Text, recorded.Text);
    }

    [Fact]
    public void A_text_recorded_after_another_gives_its_own_text_whatever_it_takes_over_from_the_last()
    {
        // long records (kept escaped) written at a depth each; the next recording takes over the ones it writes again
        string Record(string name) => JSON.Serialise(new Dictionary<string, string> { ["DuckName"] = name, ["Path"] = "C:\\ducks", ["Q"] = "\"q\"" });
        var layout = new JSONNestedLayout<List<(string Text, int Depth)>>(static (ref JSONNestedWriter w, List<(string Text, int Depth)> list) =>
        {
            w.Raw("[", 0);
            foreach ((string text, int depth) in list)
                w.Write(text, depth);
            w.Raw("]", 0);
        });
        string a = Record("Ada"), b = Record("B\u00e9a \U0001F986"), c = Record("Cy");
        // Each round changes something against the one before: a record replaced and another
        // repeated, then known records at new depths and places, then one record at two depths at
        // once. An escaped form kept for depth 6 must not turn up at depth 5.
        var rounds = new List<List<(string, int)>>
        {
            new() { (a, 6), (b, 6), (c, 6) },
            new() { (a, 6), (Record("Ada moved"), 6), (c, 6), (c, 6) },
            new() { (a, 5), (c, 6), (b, 1) },
            new() { (c, 0), (a, 5), (a, 6) },
        };
        JSONNestedText? previous = null;
        foreach (List<(string, int)> round in rounds)
        {
            JSONNestedText text = JSONNestedWriter.Record(round, layout, previous);
            string expected = JSONNestedWriter.Build(round, layout);
            Assert.Equal(Encoding.UTF8.GetBytes(expected), Utf8Of(text));
            Assert.Equal(expected, text.Text);
            // Being taken over from must not alter the earlier recording. IndexOf finds the round
            // by reference, and the first round has no previous, so the index never falls below 0.
            if (previous is not null)
                Assert.Equal(previous.Text, JSONNestedWriter.Build(rounds[rounds.IndexOf(round) - 1], layout));
            previous = text;
        }
    }

    [Fact]
    public void A_recorded_text_refuses_what_the_general_writer_refuses_and_a_short_destination()
    {
        // Refused while recording, before any bytes are asked for. At depth 0 the same surrogate
        // is let through and replaced.
        Assert.Throws<ArgumentException>(() => Recorded("a\ud800b", 2));
        JSONNestedText text = Recorded("abc", 1);
        // "[abc]" is 5 bytes, so the destination has 4.
        Assert.Throws<ArgumentException>(() => text.WriteUtf8(new byte[text.Utf8Length - 1]));
    }

    [Fact]
    public void A_nested_record_laid_out_in_pieces_equals_the_levels_serialised_one_by_one()
    {
        // a record inside a list inside a map inside a list: the escaped form of a concatenation is the concatenation of escaped forms
        string record = JSON.Serialise(new Dictionary<string, string> { ["Name"] = "Ren\u00e9e \"R\"", ["Path"] = "C:\\ducks" });
        string list = JSON.Serialise(new List<object?> { record, record });
        string map = JSON.Serialise(new Dictionary<string, string> { ["sd"] = list, ["t"] = "0" });
        string expected = JSON.Serialise(new List<object?> { map });

        string built = JSONNestedWriter.Build(record, static (ref JSONNestedWriter w, string r) =>
        {
            // The depth of a piece is the number of strings around it: 0 for the outer list, 1 for
            // the map, 2 for the inner list and 3 for the records. The pieces must follow the
            // member order of the map above, "sd" before "t".
            w.Raw("[\"", 0);
            w.Raw("{\"sd\":\"", 1);
            w.Raw("[\"", 2);
            w.Write(r, 3);
            w.Raw("\",\"", 2);
            w.Write(r, 3);
            w.Raw("\"]", 2);
            w.Raw("\",\"t\":\"", 1);
            w.Write("0", 2);
            w.Raw("\"}", 1);
            w.Raw("\"]", 0);
        });

        Assert.Equal(expected, built);
    }

    [Fact]
    public void An_unpaired_surrogate_is_refused_as_the_general_writer_refuses_it()
    {
        Assert.Throws<ArgumentException>(() => JSON.Serialise("a\ud800b"));
        Assert.Throws<ArgumentException>(() => Written("a\ud800b", 2));
    }

    [Fact]
    public void A_layout_that_writes_other_than_it_measured_is_an_error()
    {
        // The counter makes the first run of the layout, which measures, differ from the second,
        // which writes: 2 characters measured and 3 written, then 3 measured and 2 written. It is
        // reset in between so that the second case starts with a measuring run again.
        int calls = 0;
        Assert.ThrowsAny<Exception>(() => JSONNestedWriter.Build(0, (ref JSONNestedWriter w, int _) => w.Write(calls++ == 0 ? "ab" : "abc", 1)));
        calls = 0;
        Assert.Throws<InvalidOperationException>(() => JSONNestedWriter.Build(0, (ref JSONNestedWriter w, int _) => w.Write(calls++ == 0 ? "abc" : "ab", 1)));
    }
}
