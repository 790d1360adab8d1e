#if DEBUG
using System.Globalization;
using System.Text;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The developer menu's tools: the egg odds tester, which logs the mutation-egg weights of every
/// regular egg, and the star-ranking report, a table of every full duck's normalised battle power
/// per set tier written to "StarPowerReport.csv" in the data folder. Developer builds only.
/// </summary>
internal sealed class DebugPanel : Component
{
    public const string ReportFileName = "StarPowerReport.csv";

    /// <summary>The power-level bounds of the battle settings, already in tenths.</summary>
    internal readonly record struct PowerBounds(float RealMin, float RealMax, float NormalisedMin, float NormalisedMax)
    {
        public static PowerBounds FromSettings(int realMin, int realMax, int normalisedMin, int normalisedMax) =>
            new(realMin / 10f, realMax / 10f, normalisedMin / 10f, normalisedMax / 10f);

        public float Normalise(float power)
        {
            float span = RealMax - RealMin;
            float t = span == 0f ? 0f : Math.Clamp((power - RealMin) / span, 0f, 1f);
            return NormalisedMin + (NormalisedMax - NormalisedMin) * t;
        }
    }

    /// <summary>One set of the report: its id and its full ducks with their rarity power.</summary>
    internal sealed record ReportSet(string Id, IReadOnlyList<(string DuckId, int Power)> Ducks);

    /// <summary>Where the report's sets, tier bonuses and bounds come from (the game's tables by default).</summary>
    public Func<(IReadOnlyList<ReportSet> Sets, IReadOnlyList<int> TierBonuses, PowerBounds Bounds)?>? ReportSource { get; set; }

    public void TriggerEggOddsTester()
    {
        EggBalancingData? eggs = GeneticsRun.For(Host).EggTable;
        Log.Info(LogID.BALANCING, EggOddsText(r => eggs?.GetRegularEggData(r)?.EggMutationWeight));
    }

    /// <summary>"EggMutationWeights", then per target rarity its name and the five weights, each after a bar.</summary>
    internal static string EggOddsText(Func<DuckRarity, IReadOnlyDictionary<DuckRarity, int>?> weightsOf)
    {
        var text = new StringBuilder("EggMutationWeights\n");
        for (DuckRarity target = DuckRarity.Common; target <= DuckRarity.Exotic; target++)
        {
            IReadOnlyDictionary<DuckRarity, int>? weights = weightsOf(target);
            text.Append(CultureInfo.InvariantCulture, $"{target} ");
            for (DuckRarity r = DuckRarity.Common; r <= DuckRarity.Exotic; r++)
                text.Append(CultureInfo.InvariantCulture, $"|{weights?.GetValueOrDefault(r) ?? 0}");
            text.Append("|\n");
        }
        return text.ToString();
    }

    /// <summary>The report's text: a header and an average line with one column per set-tier row
    /// (with three rows, "Name,Tier 0,Tier 1,Tier 2"), then each set's ducks.</summary>
    internal static string ReportText(IReadOnlyList<ReportSet> sets, IReadOnlyList<int> tierBonuses, PowerBounds bounds)
    {
        var text = new StringBuilder("Name");
        for (int tier = 0; tier < tierBonuses.Count; tier++)
            text.Append(CultureInfo.InvariantCulture, $",Tier {tier}");
        text.Append('\n');
        foreach (ReportSet set in sets)
        {
            var sums = new float[tierBonuses.Count];
            var rows = new List<string>();
            foreach ((string duckId, int power) in set.Ducks)
            {
                var row = new StringBuilder(duckId);
                for (int tier = 0; tier < tierBonuses.Count; tier++)
                {
                    float value = bounds.Normalise(power + tierBonuses[tier]);
                    row.Append(CultureInfo.InvariantCulture, $",{value:0.00}");
                    sums[tier] += value;
                }
                rows.Add(row.ToString());
            }
            text.Append(set.Id).Append(" avg");
            foreach (float sum in sums)
                text.Append(CultureInfo.InvariantCulture, $", {(set.Ducks.Count == 0 ? 0f : sum / set.Ducks.Count)}");
            text.Append('\n');
            foreach (string row in rows)
                text.Append(row).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Writes the report over any earlier one, hands it to the platform to open and gives
    /// its path; none without a source.</summary>
    public string? GenerateStarRankingReport()
    {
        if ((ReportSource ?? GameTables).Invoke() is not { } source)
        {
            Log.Warning(LogID.BALANCING, "No set, tier or battle tables to write the star-ranking report from");
            return null;
        }
        string path = Path.Combine(Host.DataPath, ReportFileName);
        DurableFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(ReportText(source.Sets, source.TierBonuses, source.Bounds)));
        if (!CorePlatform.For(Host).FileOpener.TryOpen(path, Host.DataPath, out string error))
            Log.Warning(LogID.BALANCING, "The star-ranking report is written to {0} but could not be opened: {1}", path, error);
        return path;
    }

    // The game's own tables: the book's sets, the part pools, the battle stats per rarity, the set
    // tiers' bonuses and the battle settings' power bounds. None while any of them is missing.
    private (IReadOnlyList<ReportSet> Sets, IReadOnlyList<int> TierBonuses, PowerBounds Bounds)? GameTables()
    {
        GameContext? context = GameContext.For(Host);
        BalancingManager? balancing = context?.BalancingManager;
        if (context?.CollectionManager is not { } book || context.DuckPartPoolManager is not { } pools || balancing == null
            || context.BalancingSettings is not { } settings)
            return null;
        if (balancing.Get<PVPStatsBalancingData>() is not { } stats || balancing.Get<SetTierBalancingData>() is not { } tiers)
            return null;
        DuckRarity RarityOf(PartType type, string id) => pools.GetTrait(type, id)?.m_rarity ?? DuckRarity.Common;
        var sets = new List<ReportSet>();
        foreach (DuckSetDatabase.DuckSet set in book.SetDatabase.Sets)
        {
            var ducks = new List<(string, int)>();
            foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
            {
                int power = stats.GetRarityAveragePower(RarityOf(PartType.Head, duck.HeadPartId), RarityOf(PartType.Wing, duck.WingPartId), RarityOf(PartType.Body, duck.BodyPartId));
                ducks.Add((duck.Id, power));
            }
            sets.Add(new ReportSet(set.Id, ducks));
        }
        PVPSettings battle = settings.PVPSettings;
        PowerBounds bounds = PowerBounds.FromSettings(battle.PowerLevelMinReal, battle.PowerLevelMaxReal, battle.PowerLevelMinNormalised, battle.PowerLevelMaxNormalised);
        return (sets, tiers.Data.Select(t => t.Bonus).ToList(), bounds);
    }
}
#endif
