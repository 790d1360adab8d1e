using System.Globalization;
using System.Runtime.CompilerServices;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Achievements;

/// <summary>
/// Book rewards for tests: a small rewards table of soft-currency rows the manager reads, grown
/// row by row, and the queueing of a duck or part reward of a chosen amount through it.
/// </summary>
internal static class BookRewardFixture
{
    private static readonly ConditionalWeakTable<KIVAchievementManager, Dictionary<string, long>> s_rows = [];

    /// <summary>A rewards table with one soft-currency prize per row.</summary>
    public static RewardsBalancingData Table(IEnumerable<(string Id, long Amount)> rows)
    {
        var lines = new List<string> { "Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int" };
        foreach ((string id, long amount) in rows)
        {
            lines.Add(id + ",s,,,,");
            lines.Add(",,SC,,0," + amount.ToString(CultureInfo.InvariantCulture));
        }
        var table = new RewardsBalancingData();
        table.ImportFromCSV(Csv.Lines(lines.ToArray()), "default", "1.0.0", false);
        return table;
    }

    /// <summary>Gives the manager a row of that amount (replacing the fixture's table).</summary>
    public static void SetRow(this KIVAchievementManager achievements, string rowId, long amount)
    {
        Dictionary<string, long> rows = s_rows.GetOrCreateValue(achievements);
        rows[rowId] = amount;
        achievements.RewardsTable = Table(rows.Select(r => (r.Key, r.Value)));
    }

    public static string DuckRow(int tier) => string.Format(CultureInfo.InvariantCulture, KIVAchievementManager.DuckRewardRow, tier);

    public static string PartRow(DuckRarity rarity) => string.Format(CultureInfo.InvariantCulture, KIVAchievementManager.PartRewardRow, rarity.ToString().ToLowerInvariant());

    /// <summary>Queues the full duck's reward at that tier with that amount (nothing for an amount of 0 or less).</summary>
    public static void PendDuck(this KIVAchievementManager achievements, string duckId, int tier, long amount)
    {
        if (amount <= 0)
            return;
        achievements.SetRow(DuckRow(tier), amount);
        achievements.QueueDuckReward(duckId, tier);
    }

    /// <summary>Queues the found part's reward with that amount as its rarity's row.</summary>
    public static void PendPart(this KIVAchievementManager achievements, string partId, PartType type, long amount)
    {
        DuckRarity rarity = achievements.PartPools?.GetTrait(type, partId)?.Rarity ?? throw new InvalidOperationException("no part " + partId);
        achievements.SetRow(PartRow(rarity), amount);
        achievements.AddPartCheevo(partId, type);
    }
}
