/*
 * Turns the shipped JSON list into the StoreItem records that StoreListing works on. LoadShipped
 * fetches the text and Parse reads it, using its source argument only to name the list in log
 * messages. Missing or malformed content gives an empty or shorter list instead of an exception.
 */
using System.Text.Json;
using Engine.Assets;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The store's items paid with the game's own currencies, from content/Store/StoreItems.json:
/// {"items": [{"id", "category", "reward_id"}]}; their prices are the "StorePurchases" rows of
/// the same ids. A bad entry is left out with a logged error naming it.
/// </summary>
internal static class StoreGameItems
{
    public const string ContentPath = "Store/StoreItems";

    public static List<StoreItem> LoadShipped()
    {
        if (Resources.LoadText(ContentPath) is not { } text)
        {
            Log.Error(LogID.PROMOTED_IAP, "The store's item list {0} is missing; the store sells no game-currency items.", ContentPath);
            return [];
        }
        return Parse(text, ContentPath);
    }

    public static List<StoreItem> Parse(string json, string source)
    {
        var items = new List<StoreItem>();
        JsonElement root;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            // The clone outlives the document, which is disposed on leaving the try block; reading
            // an uncloned root below would throw.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Error(LogID.PROMOTED_IAP, "The store's item list {0} is not JSON ({1}); no game-currency items sell.", source, e.Message);
            return items;
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("items", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            Log.Error(LogID.PROMOTED_IAP, "The store's item list {0} has no \"items\" list; no game-currency items sell.", source);
            return items;
        }
        // Zero-based position that also counts skipped entries: if the third entry lacks an id,
        // the log says item 2.
        int index = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            string? id = Text(entry, "id");
            if (string.IsNullOrEmpty(id))
            {
                Log.Error(LogID.PROMOTED_IAP, "Item {0} of the store's item list {1} has no \"id\"; it is left out.", index, source);
                index++;
                continue;
            }
            index++;
            // Duplicate ids and unknown categories pass through here; StoreListing.Build keeps the
            // first of an id and checks the category.
            items.Add(new StoreItem(id, Text(entry, "category") ?? "", Consumable: true, GameCurrency: true, RewardId: Text(entry, "reward_id") ?? ""));
        }
        return items;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on a non-object; a numeric id such as
    /// 5 gives null, like a missing one.
    /// </summary>
    private static string? Text(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
