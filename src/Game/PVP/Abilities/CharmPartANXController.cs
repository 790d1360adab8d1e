using System.Globalization;
using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>Charm parts gained and spent, as currency-tracking reports.</summary>
internal static class CharmPartANXController
{
    /// <summary>Parts spent (the inventory reports each spend): nothing below 1; a negative charm id is warned.</summary>
    public static void SpentANXEvent(int delta, string anxSource, int charmId)
    {
        if (delta < 1)
            return;
        if (charmId < 0)
        {
            Log.Warning(LogID.GACHA, "Attempted to spend non-existing charm parts");
            return;
        }
        int count = Inventory.Current(EngineHost.CurrentOrNull)?.GetCharmDataCount(charmId) ?? 0;
        AnalyticsManager.SendCurrencyTrackingANX(anxSource, "Spent", PartsName(charmId), delta, count);
    }

    /// <summary>The charm parts a reward granted by its id gives, item by item up to the first item of another kind.</summary>
    public static void GainANXEvent(string? anxSource, RewardInfo rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (string.IsNullOrEmpty(anxSource))
            return;
        Inventory? inventory = Inventory.Current(EngineHost.CurrentOrNull);
        foreach (RewardData item in rewards.Rewards)
        {
            if (item is not CharmPartRewardData parts)
                break;
            int quantity = parts.GetQuantity();
            AnalyticsManager.SendCurrencyTrackingANX(anxSource, "Gained", PartsName(parts.CharmID), quantity, quantity + (inventory?.GetCharmDataCount(parts.CharmID) ?? 0));
        }
    }

    private static string PartsName(int charmId) => string.Format(CultureInfo.InvariantCulture, "CharmParts~{0}", charmId);
}
