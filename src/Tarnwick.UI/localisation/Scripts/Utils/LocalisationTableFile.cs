/*
 * Turns table and manifest text into data objects and tables back into indented JSON. Each public
 * reader hands Read a lambda that walks the root element through ArrayOf, Text and OptionalText;
 * these signal a bad shape with FormatException, which Read catches, logs and turns into null.
 * Each public writer hands the private Write a body that fills in one list inside the root object.
 * Readers and writers share property names, so a name changed on one side must change on the
 * other. Apart from the parse options no state is kept between calls.
 */
using System.Text;
using System.Text.Json;
using Tarnwick.Localisation.Definitions;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>
/// The JSON form of the table files. A string table is {"strings": [{"key", "value"} ...]} in
/// authored order (repeated keys kept); a sprite table is {"sprites": [...]} whose entries hold
/// {"key", "path", "sprite"} in the resources' tables and {"key", "bundle", "asset", "subAsset"} in
/// the bundled ones ("sprite" and "subAsset" may be left out). A manifest is {"sortingOrder",
/// "supportedLanguages"}. A file that does not read as its table logs one error naming it and
/// gives none, as if it were missing.
/// </summary>
internal static class LocalisationTableFile
{
    /// <summary>
    /// Comments in a table are skipped instead of failing the parse; trailing commas still fail, as
    /// the parser's default rejects them.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip };

    public static StringTableData? ReadStrings(string text, string fileName) => Read(text, fileName, "string table", root =>
    {
        // The table is local to the lambda, so one bad entry discards the entries read before it:
        // the caller gets a full table or null, not a part of one.
        var table = new StringTableData();
        foreach (JsonElement item in ArrayOf(root, "strings"))
            table.Strings.Add(new StringTableEntry(Text(item, "key"), Text(item, "value")));
        return table;
    });

    public static BaseSpriteTableData? ReadBaseSprites(string text, string fileName) => Read(text, fileName, "sprite table", root =>
    {
        var table = new BaseSpriteTableData();
        // A missing "sprite" becomes an empty string, the same value for which Write leaves the
        // property out, so the entry survives a round trip.
        foreach (JsonElement item in ArrayOf(root, "sprites"))
            table.m_sprites.Add(new SpriteTableEntry<SpriteReference>(Text(item, "key"), new SpriteReference(Text(item, "path"), OptionalText(item, "sprite"))));
        return table;
    });

    public static BundledSpriteTableData? ReadBundledSprites(string text, string fileName) => Read(text, fileName, "sprite table", root =>
    {
        var table = new BundledSpriteTableData();
        foreach (JsonElement item in ArrayOf(root, "sprites"))
            table.m_sprites.Add(new SpriteTableEntry<SpriteField>(Text(item, "key"), new SpriteField(Text(item, "bundle"), Text(item, "asset"), OptionalText(item, "subAsset"))));
        return table;
    });

    /// <summary>The manifest's sorting order and supported languages, or none (logged).</summary>
    public static (int SortingOrder, List<string> SupportedLanguages)? ReadManifest(string text, string fileName) => Read<(int, List<string>)?>(text, fileName, "localisation manifest", root =>
    {
        // A manifest without "sortingOrder" gets 1; one that has the property must hold a valid
        // number, so null is rejected and does not fall back to 1.
        int order = 1;
        if (root.TryGetProperty("sortingOrder", out JsonElement o))
        {
            // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
            // non-number, which Read does not catch. Values such as 1.5 or 3000000000 make it
            // return false and end in the same error.
            if (o.ValueKind != JsonValueKind.Number || !o.TryGetInt32(out order))
                throw new FormatException("\"sortingOrder\" is not a whole number");
        }
        var languages = new List<string>();
        foreach (JsonElement item in ArrayOf(root, "supportedLanguages"))
            languages.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new FormatException("a supported language is not a text"));
        return (order, languages);
    });

    public static string Write(StringTableData table) => Write(w =>
    {
        w.WriteStartArray("strings");
        foreach (StringTableEntry entry in table.Strings)
        {
            w.WriteStartObject();
            w.WriteString("key", entry.Key);
            w.WriteString("value", entry.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    public static string Write(BaseSpriteTableData table) => Write(w =>
    {
        w.WriteStartArray("sprites");
        foreach (SpriteTableEntry<SpriteReference> entry in table.m_sprites)
        {
            w.WriteStartObject();
            w.WriteString("key", entry.m_key);
            w.WriteString("path", entry.m_value.m_assetPath);
            if (!string.IsNullOrEmpty(entry.m_value.m_spriteName))
                w.WriteString("sprite", entry.m_value.m_spriteName);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    public static string Write(BundledSpriteTableData table) => Write(w =>
    {
        w.WriteStartArray("sprites");
        foreach (SpriteTableEntry<SpriteField> entry in table.m_sprites)
        {
            w.WriteStartObject();
            w.WriteString("key", entry.m_key);
            w.WriteString("bundle", entry.m_value.m_assetBundle);
            w.WriteString("asset", entry.m_value.m_assetName);
            if (!string.IsNullOrEmpty(entry.m_value.m_subAssetName))
                w.WriteString("subAsset", entry.m_value.m_subAssetName);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer has its own using block because disposing it flushes its buffer; reading the
        // stream before that would lose the end of the JSON.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// ReadManifest names a nullable tuple as T so that default is null there too; with the plain
    /// tuple a failure would look like order 0 with a null list.
    /// </summary>
    private static T? Read<T>(string text, string fileName, string what, Func<JsonElement, T> read)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, s_options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("it is not a JSON object");
            // The document is disposed on return, so a reader must copy what it needs, as
            // GetString does, and not keep a JsonElement.
            return read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error(LogID.Localisation, "The {0} {1} could not be read: {2}", what, fileName, e.Message);
            return default;
        }
    }

    /// <summary>
    /// An empty array is accepted and gives an empty table; a missing property or another kind of
    /// value rejects the file.
    /// </summary>
    private static JsonElement.ArrayEnumerator ArrayOf(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray()
            : throw new FormatException("it has no \"" + name + "\" list");

    private static string Text(JsonElement item, string name) =>
        OptionalText(item, name, required: true);

    private static string OptionalText(JsonElement item, string name) => OptionalText(item, name, required: false);

    private static string OptionalText(JsonElement item, string name, bool required)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, which would
        // escape Read, so the kind is checked before it.
        if (item.ValueKind != JsonValueKind.Object)
            throw new FormatException("an entry is not a JSON object");
        if (item.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        // Only absence or null counts as left out: "sprite": null gives an empty string, but
        // "sprite": 5 falls through to the exception even though the property is optional.
        if (!required && (!item.TryGetProperty(name, out value) || value.ValueKind == JsonValueKind.Null))
            return string.Empty;
        throw new FormatException("an entry has no text \"" + name + "\"");
    }
}
