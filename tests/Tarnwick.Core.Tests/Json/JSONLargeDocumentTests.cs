using System.Runtime;
using System.Text;

namespace Tarnwick.Core.Tests.Json;

/// <summary>
/// Documents large enough that the reader builds their tree without collections: the tree is the
/// one the same text gives in small pieces, and the process is left as it was, also after a failure.
/// </summary>
[Collection(nameof(LargeJsonCollection))]
public class JSONLargeDocumentTests
{
    // a reply-like record: escapes, raw multibyte text, integers large and small, doubles, literals, nesting
    private const string Record =
        """{"id":"u-000042","user_id":1000000123456,"name":"Duckling \u00e9\ud83e\udd86","level":7,"coins":1234.56,"premium":true,"team":[{"duck_id":99,"genome":[0.125,-2.5e-3,1E+15],"nickname":null}],"meta":{"bio":"Ente über alles","quote":"Says \"hi\"\n"},"empty":{}}""";

    private static readonly string s_spacedRecord = Record.Replace(",", ",\n  ").Replace(":", " : ");

    public static TheoryData<string, string> Documents => new()
    {
        { "compact records", Record },
        { "records laid out with white space", s_spacedRecord },
        // two bytes that each become a dictionary: the tree outgrows what the reader sets aside
        { "empty objects", "{}" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_large_document_reads_as_its_pieces_do_and_leaves_collections_on(string kind, string piece)
    {
        string expected = JsonTree.Describe(JSON.Deserialise(Encoding.UTF8.GetBytes(piece)));
        byte[] document = Repeated(piece, out int count);

        object? tree = JSON.Deserialise(document);
        // read before anything else allocates: a region left open would end once its budget is used up
        bool collectionsOn = GCSettings.LatencyMode != GCLatencyMode.NoGCRegion;

        Assert.True(collectionsOn, kind);
        List<object?> items = Assert.IsType<List<object?>>(tree);
        Assert.Equal(count, items.Count);
        Assert.All(items, item => Assert.Equal(expected, JsonTree.Describe(item)));
    }

    [Theory]
    [InlineData("1234", "runs to the end")]
    [InlineData("\"\\u12", "cut off")]
    public void A_large_document_that_fails_gives_the_reader_error_and_leaves_collections_on(string tail, string message)
    {
        byte[] document = Repeated(s_spacedRecord, out _);
        byte[] broken = [.. document.AsSpan(0, document.Length - 1), .. Encoding.UTF8.GetBytes("," + tail)];

        bool collectionsOn = false;
        JSONException error = Assert.Throws<JSONException>(() =>
        {
            try
            {
                JSON.Deserialise(broken);
            }
            finally
            {
                collectionsOn = GCSettings.LatencyMode != GCLatencyMode.NoGCRegion;
            }
        });

        Assert.True(collectionsOn);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // and the next large parse still reads
        Assert.Equal(3, Assert.IsType<List<object?>>(JSON.Deserialise(Encoding.UTF8.GetBytes(PaddedArray(3)))).Count);
    }

    [Fact]
    public void Large_documents_read_on_several_threads_at_once_all_read_right()
    {
        string expected = JsonTree.Describe(JSON.Deserialise(Encoding.UTF8.GetBytes(Record)));
        byte[] document = Repeated(Record, out int count);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Thread[] threads = Enumerable.Range(0, 4).Select(index => new Thread(() =>
        {
            try
            {
                for (int round = 0; round < 3; round++)
                {
                    var items = (List<object?>)JSON.Deserialise(document)!;
                    if (items.Count != count || items.Any(item => JsonTree.Describe(item) != expected))
                    {
                        failures.Add($"thread {index}, round {round}");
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
        Assert.True(GCSettings.LatencyMode != GCLatencyMode.NoGCRegion);
    }

    /// <summary>An array of copies of <paramref name="piece"/> just over the size the reader treats as large.</summary>
    private static byte[] Repeated(string piece, out int count)
    {
        int pieceBytes = Encoding.UTF8.GetByteCount(piece) + 1;
        count = (JSONReader.NoCollectionMinimumBytes / pieceBytes) + 1;
        var text = new StringBuilder((count * pieceBytes) + 2);
        text.Append('[');
        for (int i = 0; i < count; i++)
        {
            text.Append(i > 0 ? "," : "").Append(piece);
        }
        return Encoding.UTF8.GetBytes(text.Append(']').ToString());
    }

    /// <summary>A large array of <paramref name="items"/> numbers, made large by white space.</summary>
    private static string PaddedArray(int items)
    {
        return "[" + string.Join("," + new string(' ', JSONReader.NoCollectionMinimumBytes / items), Enumerable.Range(1, items)) + "]";
    }
}

/// <summary>The large-document tests check the process's collector mode, which another large parse running alongside would hold.</summary>
[CollectionDefinition(nameof(LargeJsonCollection), DisableParallelization = true)]
public class LargeJsonCollection
{
}
