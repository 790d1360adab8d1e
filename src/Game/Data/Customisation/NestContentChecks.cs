using System.Globalization;

namespace KIV;

/// <summary>
/// The nests' authored data: the hub's nest order numbers run 0, 1, 2, ... without gaps (the build
/// event and the rubble address a nest by its list position, the price table by its order); every
/// nest after the first has its "nest_" price row and every "nest_" row names a nest; every atlas
/// item has its "CustomisableData" row (its prices and whether it is sold are read there) and no
/// two items share an id.
/// </summary>
internal static class NestContentChecks
{
    public const string AtlasFile = "Catalogue/NestSkins.json";
    public const string StoreFile = "tables/StorePurchases.csv";
    public const string SkinsFile = "tables/CustomisableData.csv";

    /// <summary>The checks over the shipped content folder, with the hub's nests.</summary>
    public static ContentValidation ValidateShipped(string contentRoot) =>
        Validate(HubNests.Orders, Read(contentRoot, AtlasFile), Read(contentRoot, BalancingAssets.FolderName + "/" + StoreFile),
            Read(contentRoot, BalancingAssets.FolderName + "/" + SkinsFile));

    private static string? Read(string root, string relative)
    {
        string path = Path.Combine(root, relative);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public static ContentValidation Validate(IReadOnlyList<int> nestOrders, string? atlasText, string? storeText, string? skinsText)
    {
        ArgumentNullException.ThrowIfNull(nestOrders);
        var result = new ContentValidation();
        List<int> sorted = [.. nestOrders.Order()];
        for (int i = 0; i < sorted.Count; i++)
        {
            if (sorted[i] != i)
            {
                result.Errors.Add(new ContentProblem("the hub's nests", 0, 0, string.Format(CultureInfo.InvariantCulture,
                    "the nest order numbers {0} do not run from 0 without gaps", string.Join(", ", sorted))));
                break;
            }
        }

        if (storeText == null)
        {
            result.Errors.Add(new ContentProblem(StoreFile, 0, 0, "the store purchase table is missing"));
        }
        else
        {
            RawTable store = RawTable.Read(StoreFile, storeText);
            var priced = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in store.Rows)
            {
                string id = store.Cell(row, "item_id");
                if (!id.StartsWith(NestData.NEST_BALANCING_ID, StringComparison.Ordinal))
                    continue;
                priced.Add(id);
                bool named = int.TryParse(id.AsSpan(NestData.NEST_BALANCING_ID.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                    && nestOrders.Contains(number - 1);
                if (!named)
                    result.Errors.Add(store.At(row, "item_id", "\"" + id + "\" names no nest of the hub"));
            }
            foreach (int order in sorted.Where(o => o > 0))
            {
                if (!priced.Contains(StorePurchaseBalancingData.NestProductID(order)))
                    result.Errors.Add(store.Whole("the nest of order " + order.ToString(CultureInfo.InvariantCulture) + " has no \"" + StorePurchaseBalancingData.NestProductID(order) + "\" row"));
            }
        }

        if (atlasText == null)
        {
            result.Errors.Add(new ContentProblem(AtlasFile, 0, 0, "the nest-skin atlas is missing"));
            return result;
        }
        var logged = new List<string>();
        CustomisationAtlas atlas = CustomisationAtlas.Parse(atlasText, AtlasFile, logged.Add);
        foreach (string fault in logged)
            result.Errors.Add(new ContentProblem(AtlasFile, 0, 0, fault));
        if (skinsText == null)
        {
            result.Errors.Add(new ContentProblem(SkinsFile, 0, 0, "the nest-skin table is missing"));
            return result;
        }
        RawTable skins = RawTable.Read(SkinsFile, skinsText);
        var rows = new HashSet<string>(skins.Rows.Select(r => skins.Cell(r, "customisable_id")), StringComparer.Ordinal);
        foreach (CustomisationData item in atlas.Items)
        {
            string id = item.ID.ToString(CultureInfo.InvariantCulture);
            if (!rows.Contains(id))
                result.Errors.Add(skins.Whole("the atlas item " + id + " has no \"CustomisableData\" row"));
        }
        return result;
    }
}
