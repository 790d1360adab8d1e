using Engine.Hosting;

namespace KIV;

/// <summary>
/// The build price of one nest: the store purchase table's entry for "nest_" + (order + 1), else 0.
/// A price below 1 is offered in the free currency, so that a nest without a price row (or priced 0)
/// can be built: the wallet refuses to spend NONE, and refuses 0 of anything but the free currency.
/// </summary>
internal sealed class NestData
{
    public const string NEST_BALANCING_ID = "nest_";

    public NestData(int nestIndex, long buildCost, CurrencyTypes currencyType)
    {
        NestIndex = nestIndex;
        BuildCost = buildCost;
        CurrencyType = buildCost < 1 ? CurrencyTypes.FREE : currencyType;
    }

    /// <summary>The price of the nest of order <paramref name="nestIndex"/> from the running balancing (none: free).</summary>
    public NestData(int nestIndex, EngineHost? host)
        : this(nestIndex, Price(nestIndex, host))
    {
    }

    private NestData(int nestIndex, (int Cost, CurrencyTypes Currency) price)
        : this(nestIndex, price.Cost, price.Currency)
    {
    }

    /// <summary>The nest's order number.</summary>
    public int NestIndex { get; }

    public long BuildCost { get; }

    public CurrencyTypes CurrencyType { get; }

    private static (int, CurrencyTypes) Price(int nestIndex, EngineHost? host)
        => NestTables.Get<StorePurchaseBalancingData>(host)?.GetNestCost(nestIndex) ?? (0, CurrencyTypes.NONE);
}
