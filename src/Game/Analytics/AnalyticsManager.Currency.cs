namespace KIV;

internal sealed partial class AnalyticsManager
{
    public const string CurrencyEvent = "currency";

    /// <summary>
    /// "currency": a gain or spend of a currency (or of charm parts), with where it came from or
    /// what it bought ("ExchangedFor", left out when there is no source), "Gained" or "Spent", the
    /// currency's name, and the amount and the new balance, each held to the 32-bit range.
    /// </summary>
    public static void SendCurrencyTrackingANX(string? exchangedFor, string spendingType, string currencyType, long amount, long balance)
    {
        AnalyticEvent e = Analytics.Event(CurrencyEvent, true);
        if (!string.IsNullOrEmpty(exchangedFor))
            e.Add("ExchangedFor", exchangedFor);
        e.Add("Type", spendingType)
            .Add("CurrencyType", currencyType)
            .AddInt("Amount", Narrow(amount))
            .AddInt("Balance", Narrow(balance));
        e.Send();
    }

    private static int Narrow(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
