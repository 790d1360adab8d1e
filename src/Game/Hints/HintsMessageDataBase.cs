/*
 * Turns the hints JSON into records, one per hint entry, and picks a random message from them.
 * Parsing goes through the ContentJson readers, which fall back to defaults or reject an entry;
 * what is rejected is added to a problem list, so one bad entry does not lose the rest.
 * HintsManager parses the text at start, steps each record's state every frame and asks for
 * messages with the player's purchases in mind. Validation runs the same parser, then adds a rule
 * about plain messages.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// The hints and their messages (content/Hints/hints.json):
/// {"hints": [{"type", "active_time", "cooldown", "messages": [{"key", "color": [r, g, b, a],
/// "show_back_img", "sprite": {"bundle", "name"}, "monetization", "show_store_img", "product"}]}]}.
/// </summary>
internal sealed class HintsMessageDataBase
{
    public const string ResourceName = "Hints/hints";

    /// <summary>
    /// HintsManager moves a record from Cooldown to Idle once its cooldown has passed, from Idle to
    /// Active when its condition holds, and from Active back to Cooldown after its active time.
    /// </summary>
    public enum State
    {
        Idle = 0,
        Active = 1,
        Cooldown = 2,
    }

    public sealed class HintMessage
    {
        public string m_localiseTextKey = "";
        public Vector4 m_color = new(0, 0, 0, 1);
        public bool showBackImg = true;
        public SpriteResourceField? m_sprite;
        public bool isMonetizationMsg;
        public bool showStoreImg = true;
        public KIVPurchasing.PurchasesType m_productType = KIVPurchasing.PurchasesType.None;

        /// <summary>The product's store catalogue id.</summary>
        public string StoreProductName => m_productType.ToString();
    }

    public sealed class HintData
    {
        public InfoMessageType m_type;
        public List<HintMessage> m_hintMessages = [];
        public float m_activeTime = 4f;
        public float m_cooldown = 45f;
        /// <summary>
        /// Run-time state, not read from the JSON. It defaults to Idle, but the manager sets
        /// Cooldown at start, so a hint rests once before it can first show.
        /// </summary>
        public State m_state;

        /// <summary>
        /// A random candidate: any message when monetisable with nothing excluded; when monetisable,
        /// those not of the excluded product; otherwise the plain messages. None without a candidate.
        /// </summary>
        public HintMessage? GetMessage(bool isMonetizable, string excludeProduct, Func<int, int> randomIndex)
        {
            ArgumentNullException.ThrowIfNull(randomIndex);
            // Example: a player who owns a lamp but not the population increase gives (true,
            // "DuckStorage"), which drops the lamp messages and keeps both the population ones and
            // the plain ones, whose product is None. Owning both gives (false, "All"), which
            // leaves only plain messages.
            List<HintMessage> candidates = isMonetizable && excludeProduct == nameof(KIVPurchasing.PurchasesType.None)
                ? m_hintMessages
                : isMonetizable && excludeProduct != nameof(KIVPurchasing.PurchasesType.All)
                    ? m_hintMessages.FindAll(m => m.StoreProductName != excludeProduct)
                    : m_hintMessages.FindAll(m => !m.isMonetizationMsg);
            // The random function is not called for an empty list; it must return an index from 0
            // to count - 1.
            return candidates.Count == 0 ? null : candidates[randomIndex(candidates.Count)];
        }
    }

    public List<HintData> m_hintDataMessages = [];

    /// <summary>The first record of the type's random candidate message (none without either).</summary>
    public HintMessage? GetRandomMessage(InfoMessageType type, bool isMonetizable, string excludeProduct, Func<int, int> randomIndex) =>
        m_hintDataMessages.Find(h => h.m_type == type)?.GetMessage(isMonetizable, excludeProduct, randomIndex);

    /// <summary>Reads the database; the problems found are listed and a bad record or message left out.</summary>
    public static HintsMessageDataBase Parse(string json, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var database = new HintsMessageDataBase();
        if (ContentJson.RootList(json, "hints", "the hints", problems) is not { } hints)
            return database;
        int index = 0;
        foreach (JsonElement entry in hints.EnumerateArray())
        {
            // The label uses the zero-based position in the array, and the index advances before
            // any skip, so "hint 2" is the third entry even if earlier ones were rejected.
            string where = "hint " + index.ToString(CultureInfo.InvariantCulture);
            index++;
            // Also filters out entries that are not JSON objects, since their type reads as empty
            // text. The property lookups further down would throw on them.
            if (!ContentJson.TryEnum(entry, "type", out InfoMessageType type))
            {
                problems.Add(where + " has no known type");
                continue;
            }
            // A missing or bad time does not reject the record; it gets 4 or 45 seconds, and only
            // a bad value is listed as a problem.
            var record = new HintData
            {
                m_type = type,
                m_activeTime = ContentJson.Number(entry, "active_time", 4f, where, problems),
                m_cooldown = ContentJson.Number(entry, "cooldown", 45f, where, problems),
            };
            // A missing list or one of another kind is not reported here; the record is kept
            // without messages and can yield no hint.
            if (entry.TryGetProperty("messages", out JsonElement messages) && messages.ValueKind == JsonValueKind.Array)
            {
                int m = 0;
                foreach (JsonElement message in messages.EnumerateArray())
                {
                    if (ReadMessage(message, where + " message " + m.ToString(CultureInfo.InvariantCulture), problems) is { } read)
                        record.m_hintMessages.Add(read);
                    m++;
                }
            }
            database.m_hintDataMessages.Add(record);
        }
        return database;
    }

    private static HintMessage? ReadMessage(JsonElement entry, string where, List<string> problems)
    {
        string key = ContentJson.Text(entry, "key");
        // This check must stay first: a non-object entry has an empty key and stops here, before
        // the readers below that need an object.
        if (key.Length == 0)
        {
            problems.Add(where + " has no text key");
            return null;
        }
        var message = new HintMessage
        {
            m_localiseTextKey = key,
            showBackImg = ContentJson.Flag(entry, "show_back_img", true),
            isMonetizationMsg = ContentJson.Flag(entry, "monetization", false),
            showStoreImg = ContentJson.Flag(entry, "show_store_img", true),
            m_sprite = ContentJson.Sprite(entry),
        };
        // A missing or malformed colour is not reported and leaves the opaque black default.
        if (ContentJson.Colour(entry, "color") is { } colour)
            message.m_color = colour;
        // Absence is fine and means None, but a product that is present and unreadable rejects the
        // whole message, so it is not shown with the wrong product.
        if (entry.TryGetProperty("product", out _))
        {
            if (!ContentJson.TryEnum(entry, "product", out KIVPurchasing.PurchasesType product))
            {
                problems.Add(where + " names an unknown product");
                return null;
            }
            message.m_productType = product;
        }
        return message;
    }

    /// <summary>The rule over the shipped hints (content/Hints/hints.json).</summary>
    public static ContentValidation ValidateShipped(string contentRoot)
    {
        string path = Path.Combine(contentRoot, ResourceName + ".json");
        var result = new ContentValidation();
        foreach (string problem in Validate(File.Exists(path) ? File.ReadAllText(path) : null))
            result.Errors.Add(new ContentProblem(path, 0, 0, problem));
        return result;
    }

    /// <summary>The rule over the hints: every record reads and every hint type has a plain message.</summary>
    public static List<string> Validate(string? json)
    {
        var problems = new List<string>();
        if (json == null)
        {
            problems.Add("the hints file is missing");
            return problems;
        }
        HintsMessageDataBase database = Parse(json, problems);
        foreach (InfoMessageType type in Enum.GetValues<InfoMessageType>())
        {
            // Only the first record of a type counts, as in GetRandomMessage. The plain message
            // matters because a player with nothing left to buy is offered no other kind, and the
            // view would stay hidden.
            if (database.m_hintDataMessages.Find(h => h.m_type == type) is not { } record
                || !record.m_hintMessages.Exists(m => !m.isMonetizationMsg))
                problems.Add("hint type " + type + " has no plain message");
        }
        return problems;
    }
}

/// <summary>Small readers of the hint and information-message content.</summary>
internal static class ContentJson
{
    /// <summary>The named list of the text's top object, or none with the problem listed.</summary>
    public static JsonElement? RootList(string json, string listName, string what, List<string> problems)
    {
        JsonElement root;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            // The clone outlives the document, which is disposed at the end of this block; the
            // uncloned element would be unusable afterwards.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            problems.Add(what + " are not JSON: " + e.Message);
            return null;
        }
        // The kind is tested first because TryGetProperty throws on anything but an object, such
        // as a top-level array.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(listName, out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            problems.Add(what + " have no \"" + listName + "\" list");
            return null;
        }
        return list;
    }

    /// <summary>
    /// Missing, non-string and non-object input all give "", so callers test only for length.
    /// </summary>
    public static string Text(JsonElement entry, string name) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() ?? ""
            : "";

    /// <summary>
    /// Only JSON true or false counts; the string "true" gives the fallback, with no problem
    /// listed. The entry must be an object.
    /// </summary>
    public static bool Flag(JsonElement entry, string name, bool fallback) =>
        entry.TryGetProperty(name, out JsonElement value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? value.GetBoolean()
            : fallback;

    public static float Number(JsonElement entry, string name, float fallback, string where, List<string> problems)
    {
        if (!entry.TryGetProperty(name, out JsonElement value))
            return fallback;
        // The finite test catches numbers too large for a float, such as 1e50, which read as
        // infinity. Zero is accepted, negatives are not.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float number) && float.IsFinite(number) && number >= 0)
            return number;
        problems.Add(where + " has a bad " + name);
        return fallback;
    }

    /// <summary>
    /// Names are case-sensitive. TryParse also accepts digits, so "999" would pass without the
    /// IsDefined test.
    /// </summary>
    public static bool TryEnum<T>(JsonElement entry, string name, out T value) where T : struct, Enum =>
        Enum.TryParse(Text(entry, name), false, out value) && Enum.IsDefined(value);

    /// <summary>
    /// Needs exactly four numbers, so an [r, g, b] array gives null. Component ranges are not
    /// checked.
    /// </summary>
    public static Vector4? Colour(JsonElement entry, string name)
    {
        if (!entry.TryGetProperty(name, out JsonElement value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4)
            return null;
        var parts = new float[4];
        int i = 0;
        foreach (JsonElement part in value.EnumerateArray())
        {
            if (part.ValueKind != JsonValueKind.Number)
                return null;
            parts[i++] = part.GetSingle();
        }
        return new Vector4(parts[0], parts[1], parts[2], parts[3]);
    }

    public static SpriteResourceField? Sprite(JsonElement entry)
    {
        if (!entry.TryGetProperty("sprite", out JsonElement sprite))
            return null;
        string bundle = Text(sprite, "bundle");
        string name = Text(sprite, "name");
        // Both names are required; with either one empty there is no sprite, and the image loader
        // then returns without loading.
        return bundle.Length == 0 || name.Length == 0 ? null : new SpriteResourceField(bundle, name);
    }
}
