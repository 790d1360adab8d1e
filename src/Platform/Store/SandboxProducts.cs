/*
 * Turns the text of a product file into the list of products the sandbox store sells. A fault in
 * the file as a whole gives an empty list and one problem, while a fault in an entry costs only
 * that entry. Problems are appended to the caller's list, which SandboxStore.Open then logs before
 * it builds the store from the products.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform.Store;

public enum SandboxProductKind
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>A product the sandbox store sells, with its price as the store shows it.</summary>
public sealed record SandboxProduct(string Id, SandboxProductKind Kind, decimal Price, string Currency, string LocalisedPrice);

/// <summary>
/// The sandbox store's products from a content file:
/// {"products": [{"id", "kind": "consumable" | "non_consumable" | "subscription", "price" (number), "currency", "localised_price"}]}.
/// A bad entry is left out with its reason in <paramref name="problems"/>; the others load.
/// </summary>
public static class SandboxProducts
{
    public static List<SandboxProduct> Parse(string json, List<string> problems)
    {
        var products = new List<SandboxProduct>();
        JsonElement root;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The clone outlives the document, which is disposed when this block ends; reading the
            // list below would otherwise throw.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            problems.Add("the product file is not JSON: " + e.Message);
            return products;
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("products", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            problems.Add("the product file has no \"products\" list");
            return products;
        }
        // Ids are compared ordinally, as in the store's own product table, so "Gems" and "gems"
        // are two products.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            // Counts from 0 and includes skipped entries, so "product 2" is the third in the file.
            string where = "product " + index.ToString(CultureInfo.InvariantCulture);
            index++;
            if (entry.ValueKind != JsonValueKind.Object || Text(entry, "id") is not { Length: > 0 } id)
            {
                problems.Add(where + " has no \"id\"");
                continue;
            }
            if (!seen.Add(id))
            {
                problems.Add("the product " + id + " is listed twice; the first is kept");
                continue;
            }
            SandboxProductKind? kind = KindOf(Text(entry, "kind"));
            if (kind is null)
            {
                problems.Add("the product " + id + " has no kind \"consumable\", \"non_consumable\" or \"subscription\"");
                continue;
            }
            // The kind is tested first because TryGetDecimal throws on a non-number; it returns
            // false for a number beyond decimal's range, such as 1e40. A price of 0 passes.
            if (!entry.TryGetProperty("price", out JsonElement p) || p.ValueKind != JsonValueKind.Number || !p.TryGetDecimal(out decimal price) || price < 0)
            {
                problems.Add("the product " + id + " has no price of 0 or more");
                continue;
            }
            string currency = Text(entry, "currency") ?? "";
            // Without a text here, a price of 4.5 shows as "4.50", with no currency.
            string localised = Text(entry, "localised_price") ?? price.ToString("0.00", CultureInfo.InvariantCulture);
            products.Add(new SandboxProduct(id, kind.Value, price, currency, localised));
        }
        return products;
    }

    /// <summary>
    /// Matches exact lower-case names; null, from a missing or non-text "kind", gives null too.
    /// </summary>
    public static SandboxProductKind? KindOf(string? name) => name switch
    {
        "consumable" => SandboxProductKind.Consumable,
        "non_consumable" => SandboxProductKind.NonConsumable,
        "subscription" => SandboxProductKind.Subscription,
        _ => null,
    };

    /// <summary>
    /// Needs a JSON object, since TryGetProperty throws on other kinds; Parse checks that first.
    /// </summary>
    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
