/*
 * Times reading, writing and round trips of one generated JSON reply, with System.Text.Json as the
 * baseline in each category. For each size, Setup generates the text, encodes it as UTF-8, parses
 * it into a plain object tree and copies that tree into JsonNode objects. The read and round-trip
 * benchmarks start from the bytes, while the write benchmarks start from the two ready-made trees
 * and so carry no parsing cost.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tarnwick.Core;

namespace Bench;

/// <summary>
/// The JSON reader and writer against System.Text.Json's JsonNode on the same backend-like reply
/// of about 10 KB, 1 MB or 10 MB (users with teams of ducks, a leaderboard, configuration; ASCII
/// with some escaped and raw non-ASCII text).
/// dotnet run -c Release --project bench -- --filter '*JsonBenchmarks*' --job short
/// (the reader alone: add --anyCategories Read)
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private byte[] m_reply = [];
    private object? m_tree;
    private JsonNode? m_builtNode;

    /// <summary>The size of the reply in bytes, about.</summary>
    [Params(10 * 1024, 1 << 20, 10 << 20)]
    public int Size = 1 << 20;

    [GlobalSetup]
    public void Setup()
    {
        m_reply = Encoding.UTF8.GetBytes(BackendReply(Size));
        m_tree = JSON.Deserialise(m_reply);
        // Built from the parsed tree rather than with JsonNode.Parse, so the write baseline
        // serialises real in-memory nodes and not ones still backed by the parsed text.
        m_builtNode = ToNode(m_tree);
    }

    // ---- read ----

    [Benchmark(Baseline = true, Description = "JsonNode.Parse")]
    [BenchmarkCategory("Read")]
    public JsonNode? ReadJsonNode() => JsonNode.Parse(m_reply);

    /// <summary>
    /// JsonNode.Parse creates child nodes lazily, so parsing alone leaves much of the tree unbuilt.
    /// Walking it forces every object and array to create its children, which is closer to a reader
    /// that builds the whole tree at once.
    /// </summary>
    [Benchmark(Description = "JsonNode.Parse + visit every node")]
    [BenchmarkCategory("Read")]
    public int ReadJsonNodeVisited() => Visit(JsonNode.Parse(m_reply));

    /// <summary>
    /// Only the top level becomes a dictionary; values typed as object arrive as JsonElement, so
    /// nested objects are not turned into dictionaries.
    /// </summary>
    [Benchmark(Description = "JsonSerializer to Dictionary")]
    [BenchmarkCategory("Read")]
    public Dictionary<string, object>? ReadJsonSerializer() => JsonSerializer.Deserialize<Dictionary<string, object>>(m_reply);

    [Benchmark(Description = "JSON.Deserialise")]
    [BenchmarkCategory("Read")]
    public object? ReadJson() => JSON.Deserialise(m_reply);

    // ---- write ----

    [Benchmark(Baseline = true, Description = "JsonNode.ToJsonString")]
    [BenchmarkCategory("Write")]
    public string WriteJsonNode() => m_builtNode!.ToJsonString();

    [Benchmark(Description = "JSON.Serialise")]
    [BenchmarkCategory("Write")]
    public string WriteJson() => JSON.Serialise(m_tree);

    /// <summary>
    /// Returns bytes where the other write benchmarks return strings. A .NET string takes two bytes
    /// per character, so allocation figures differ for mostly ASCII text even when the content is
    /// the same.
    /// </summary>
    [Benchmark(Description = "JSON.SerialiseToUtf8 raw")]
    [BenchmarkCategory("Write")]
    public byte[] WriteJsonUtf8() => JSON.SerialiseToUtf8(m_tree, false, true);

    // ---- read and write back ----

    [Benchmark(Baseline = true, Description = "JsonNode.Parse + ToJsonString")]
    [BenchmarkCategory("RoundTrip")]
    public string RoundTripJsonNode() => JsonNode.Parse(m_reply)!.ToJsonString();

    [Benchmark(Description = "JSON.Deserialise + Serialise")]
    [BenchmarkCategory("RoundTrip")]
    public string RoundTripJson() => JSON.Serialise(JSON.Deserialise(m_reply));

    /// <summary>
    /// Counts nodes recursively, each container as one plus its children; a JSON null is a null
    /// reference and lands in the default case as one. For example, {"a":[1,null]} gives 1 + (1 + 1
    /// + 1) = 4. Returning the count keeps the walk from being optimised away.
    /// </summary>
    private static int Visit(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject map:
                int members = 1;
                foreach (KeyValuePair<string, JsonNode?> member in map)
                {
                    members += Visit(member.Value);
                }
                return members;
            case JsonArray list:
                int items = 1;
                foreach (JsonNode? item in list)
                {
                    items += Visit(item);
                }
                return items;
            default:
                return 1;
        }
    }

    /// <summary>The same tree as JsonNode objects built in memory, as a caller would build a request.</summary>
    private static JsonNode? ToNode(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case Dictionary<string, object?> map:
                var node = new JsonObject();
                foreach (KeyValuePair<string, object?> member in map)
                {
                    // A JsonNode can have only one parent, so each call must return a fresh node
                    // rather than a shared one.
                    node[member.Key] = ToNode(member.Value);
                }
                return node;
            case List<object?> list:
                var array = new JsonArray();
                foreach (object? item in list)
                {
                    array.Add(ToNode(item));
                }
                return array;
            case string text:
                return JsonValue.Create(text);
            case long number:
                return JsonValue.Create(number);
            case double number:
                return JsonValue.Create(number);
            case bool flag:
                return JsonValue.Create(flag);
            // Reached when the tree holds a type not listed above, such as int or decimal; failing
            // here in Setup is better than timing an incomplete tree.
            default:
                throw new InvalidOperationException(value.GetType().Name);
        }
    }

    /// <summary>A deterministic reply of at least <paramref name="size"/> bytes.</summary>
    public static string BackendReply(int size)
    {
        // The fixed seed makes the text repeatable for a given size. Adding, removing or
        // reordering a draw shifts all later values and so changes the measured input.
        var random = new Random(1110);
        var json = new StringBuilder(size + 4096);
        json.Append("{\"status\":0,\"server_time\":1718000000123,\"data\":{\"users\":[");
        string[] countries = ["DE", "GB", "US", "FR", "JP", "BR"];
        // A doubled backslash leaves an escape in the JSON for the reader to decode, including a
        // surrogate pair. The single one in the third entry is resolved by C#, so that character
        // goes in raw and takes two bytes in UTF-8.
        string[] bios = ["Quack quack!", "Caf\\u00e9 owner \\u2615", "Ente \u00fcber alles", "\\ud83e\\udd86 breeder", "Line one\\nline two", "Says \\\"hi\\\""];
        // Stops short of the size by a tenth, but by no more than 100,000 characters, to leave
        // room for the leaderboard. With 1,048,576 the users end just past 948,576. Length is
        // checked only between users, so the last one may overshoot.
        for (int user = 0; json.Length < size - Math.Min(100_000, size / 10); user++)
        {
            if (user > 0)
            {
                json.Append(',');
            }
            // The remainder keeps the value between 1,000,000,000,000 and 1,000,999,999,999, too
            // large for a 32-bit integer.
            json.Append(CultureInfo.InvariantCulture, $"{{\"id\":\"u-{user:D6}\",\"user_id\":{1_000_000_000_000 + (random.NextInt64() % 1_000_000_000)},");
            json.Append(CultureInfo.InvariantCulture, $"\"name\":\"Duckling {user}\",\"level\":{random.Next(1, 100)},\"xp\":{random.Next(1_000_000)},");
            // Numbers are formatted with the invariant culture, since a decimal comma would break
            // the JSON.
            json.Append(CultureInfo.InvariantCulture, $"\"coins\":{Math.Round(random.NextDouble() * 100_000, 2).ToString("R", CultureInfo.InvariantCulture)},\"premium\":{(random.Next(4) == 0 ? "true" : "false")},");
            json.Append(CultureInfo.InvariantCulture, $"\"last_login\":{1_718_000_000 - random.Next(10_000_000)},\"team\":[");
            // The upper bound is exclusive, so a team has one to four ducks; the count is drawn
            // once, before the loop.
            for (int duck = 0, ducks = random.Next(1, 5); duck < ducks; duck++)
            {
                if (duck > 0)
                {
                    json.Append(',');
                }
                json.Append(CultureInfo.InvariantCulture, $"{{\"duck_id\":{random.Next()},\"parts\":{{\"head\":\"h_{random.Next(60)}\",\"body\":\"b_{random.Next(60)}\",\"wing\":\"w_{random.Next(60)}\"}},\"genome\":[");
                for (int gene = 0; gene < 6; gene++)
                {
                    json.Append(gene > 0 ? "," : "").Append((random.Next(1000) / 1000.0).ToString("R", CultureInfo.InvariantCulture));
                }
                json.Append(CultureInfo.InvariantCulture, $"],\"power\":{(random.Next(100_000) / 4.0).ToString("R", CultureInfo.InvariantCulture)},\"shiny\":{(random.Next(10) == 0 ? "true" : "false")},\"nickname\":null}}");
            }
            // In an interpolated string doubled braces print one, so the four at the end close
            // meta and the user.
            json.Append(CultureInfo.InvariantCulture, $"],\"charms\":[\"c{random.Next(20)}\",\"c{random.Next(20)}\"],\"meta\":{{\"country\":\"{countries[random.Next(countries.Length)]}\",\"bio\":\"{bios[random.Next(bios.Length)]}\"}}}}");
        }
        json.Append("],\"leaderboard\":[");
        // Runs only while the text is shorter than the size less 2,000, so its length depends on
        // what the users left. Scores fall by 37 per rank: 1,000,000, then 999,963.
        for (int rank = 0; json.Length < size - 2000; rank++)
        {
            json.Append(rank > 0 ? "," : "").Append(CultureInfo.InvariantCulture, $"{{\"rank\":{rank + 1},\"user\":\"u-{random.Next(1_000_000):D6}\",\"score\":{1_000_000 - (rank * 37)}}}");
        }
        // A plain string, so its last three braces are literal and close config, data and the
        // root.
        json.Append("],\"config\":{\"event\":\"spring_pond\",\"drop_rate\":0.00001,\"multiplier\":1.5,\"enabled\":true}}}");
        return json.ToString();
    }
}
