using System.Text;

namespace Tarnwick.Core.Tests.Json;

public class JSONNestedWriterTests
{
    /// <summary>The text as it reads inside <paramref name="depth"/> JSON strings, one serialisation per level (the general writer's own way).</summary>
    private static string Nested(string text, int depth)
    {
        for (int i = 0; i < depth; i++)
        {
            string json = Encoding.UTF8.GetString(JSON.SerialiseToUtf8(text));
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

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_written_at_a_depth_reads_as_that_many_serialisations_of_it(string what, string text)
    {
        foreach (int depth in new[] { 0, 1, 2, 3, 6, 7 })
            Assert.True(Nested(text, depth) == Written(text, depth), what + " at depth " + depth);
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
        int calls = 0;
        Assert.ThrowsAny<Exception>(() => JSONNestedWriter.Build(0, (ref JSONNestedWriter w, int _) => w.Write(calls++ == 0 ? "ab" : "abc", 1)));
        calls = 0;
        Assert.Throws<InvalidOperationException>(() => JSONNestedWriter.Build(0, (ref JSONNestedWriter w, int _) => w.Write(calls++ == 0 ? "abc" : "ab", 1)));
    }
}
