using System.Globalization;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// One egg offer read from outside data (an "EggOffer" event's data or the daily offer's
/// resource): the sets its eggs come from, the event's own parts, the small and big bundles'
/// costs and sizes and the game currency they cost. A missing value takes the fallback given; a
/// value that is not a whole number, a negative one, an unknown currency, set or part makes no
/// offer, logged with the source's id.
/// </summary>
internal sealed class EggOfferData
{
    public const string SetIDsKey = "set_ids";
    public const string PartIDsKey = "part_ids";
    public const string SmallCostKey = "small_offer_cost";
    public const string BigCostKey = "big_offer_cost";
    public const string SmallQuantityKey = "small_bundle_quantity";
    public const string BigQuantityKey = "big_bundle_quantity";
    public const string CurrencyKey = "currency_type";

    public string m_sourceID = "";
    public List<string> m_setIDs = [];
    public List<string> m_partIDs = [];
    public long m_smallCost;
    public long m_bigCost;
    public long m_smallQuantity;
    public long m_bigQuantity;
    public CurrencyTypes m_currency;

    /// <summary>The fallbacks of the values the data leaves out.</summary>
    internal sealed record Defaults(string SetIDs, long SmallCost, long BigCost, long SmallQuantity, long BigQuantity, string Currency)
    {
        public static Defaults Of(EggOfferSettings settings) => new(settings.SetsForDuo, settings.DuoSmallOfferCost, settings.DuoBigOfferCost,
            settings.DuoSmallBundleQuantity, settings.DuoBigBundleQuantity, settings.DuoCurrencyType);
    }

    /// <summary>The offer of the data, or none (logged) when a value is bad or a set or part is unknown.</summary>
    public static EggOfferData? Read(string sourceID, IReadOnlyDictionary<string, object?> data, Defaults defaults, GameContext? context)
    {
        var offer = new EggOfferData { m_sourceID = sourceID };
        string? problem = null;
        offer.m_setIDs = Ids(data, SetIDsKey, defaults.SetIDs, ref problem);
        offer.m_partIDs = Ids(data, PartIDsKey, "", ref problem);
        offer.m_smallCost = Count(data, SmallCostKey, defaults.SmallCost, ref problem);
        offer.m_bigCost = Count(data, BigCostKey, defaults.BigCost, ref problem);
        offer.m_smallQuantity = Count(data, SmallQuantityKey, defaults.SmallQuantity, ref problem);
        offer.m_bigQuantity = Count(data, BigQuantityKey, defaults.BigQuantity, ref problem);
        string currency = data.TryGetValue(CurrencyKey, out object? value) && value is not null ? value as string ?? "" : defaults.Currency;
        if (!Enum.TryParse(currency, true, out offer.m_currency) || !Enum.IsDefined(offer.m_currency) || offer.m_currency is CurrencyTypes.NONE or CurrencyTypes.IVI)
            problem ??= "has the unknown currency \"" + currency + "\"";
        if (problem == null && offer.m_setIDs.Count == 0)
            problem = "names no sets";
        DuckSetDatabase? sets = context?.CollectionManager?.DuckSetDatabase;
        if (problem == null && offer.m_setIDs.FirstOrDefault(id => sets?.GetSetById(id) == null) is { } unknownSet)
            problem = "names the set \"" + unknownSet + "\", which the collection book lacks";
        if (problem == null && offer.m_partIDs.FirstOrDefault(id => !KnownPart(id, context)) is { } unknownPart)
            problem = "names the part \"" + unknownPart + "\", which no pool or set has";
        if (problem == null)
            return offer;
        Log.Warning(LogID.PROMOTED_IAP, "The egg offer {0} {1}; no offer is shown", sourceID, problem);
        return null;
    }

    private static bool KnownPart(string id, GameContext? context)
        => context?.DuckPartPoolManager?.GetTrait(id) != null || context?.CollectionManager?.DuckSetDatabase.GetDuckSetWithPart(id) != null;

    /// <summary>Ids from a ":"-separated text (spaces ignored) or a list of texts; the fallback text when absent.</summary>
    private static List<string> Ids(IReadOnlyDictionary<string, object?> data, string key, string fallback, ref string? problem)
    {
        object? value = data.TryGetValue(key, out object? found) && found is not null ? found : fallback;
        IEnumerable<object?>? items = value switch
        {
            string text => text.Split(':'),
            IEnumerable<object?> list => list,
            _ => null,
        };
        if (items == null || items.Any(i => i is not string))
        {
            problem ??= "has a \"" + key + "\" that is not a list of ids";
            return [];
        }
        return items.Cast<string>().Select(i => i.Trim()).Where(i => i.Length > 0).Distinct(StringComparer.Ordinal).ToList();
    }

    private static long Count(IReadOnlyDictionary<string, object?> data, string key, long fallback, ref string? problem)
    {
        long count = fallback;
        if (data.TryGetValue(key, out object? value) && value is not null)
        {
            switch (value)
            {
                case long number:
                    count = number;
                    break;
                case string text when long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed):
                    count = parsed;
                    break;
                default:
                    problem ??= "has a \"" + key + "\" that is not a whole number";
                    return 0;
            }
        }
        if (count < 0)
            problem ??= "has a negative \"" + key + "\" (" + count.ToString(CultureInfo.InvariantCulture) + ")";
        return count;
    }
}
