using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The team's stat cards: their generation from one shared bag, and the match-time bonuses.</summary>
internal sealed partial class PlayerInfo
{
    /// <summary>One bag of 40 stratified draws serves a whole team, so its draws spread over the whole interval.</summary>
    public const int TeamBagSize = 40;
    public const float TeamBagMin = 0.01f;
    public const float TeamBagMax = 1.0f;

    /// <summary>Generates every card's base values from its part rarities; false when the bag ran out first (logged).</summary>
    public static bool InitialiseTeamStats(List<PVPDuckInfo> team)
    {
        ArgumentNullException.ThrowIfNull(team);
        ShuffleBag<float> bag = ShuffleBag.CreateShuffleBag(TeamBagSize, TeamBagMin, TeamBagMax);
        var draws = new List<float>(3);
        foreach (PVPDuckInfo duck in team)
        {
            if (!TakeDraws(bag, draws))
                return false;
            duck.BaseStats.GeneratePVPStats(PVPStats.GetRarityRange(duck.HeadID, duck.WingID, duck.BodyID), draws);
            duck.ResetStatBoosts();
        }
        return true;
    }

    /// <summary>Regenerates the stats stored with bot ducks from their parts, with the given table and pools.</summary>
    public static bool InitialiseBotTeamStats(List<BotTeamDatabase.BotDuckInfo> team, PVPStatsBalancingData distributionBalancing,
        IReadOnlyDictionary<PartType, VisualTraitPool> partTypeToPool)
    {
        ArgumentNullException.ThrowIfNull(team);
        ArgumentNullException.ThrowIfNull(distributionBalancing);
        ArgumentNullException.ThrowIfNull(partTypeToPool);
        ShuffleBag<float> bag = ShuffleBag.CreateShuffleBag(TeamBagSize, TeamBagMin, TeamBagMax);
        foreach (BotTeamDatabase.BotDuckInfo duck in team)
        {
            var draws = new List<float>(3);
            if (!TakeDraws(bag, draws))
                return false;
            (int, int) range = distributionBalancing.GetDuckRarityRange(PVPStats.RarityOf(partTypeToPool[PartType.Head], duck.HeadID),
                PVPStats.RarityOf(partTypeToPool[PartType.Wing], duck.WingID), PVPStats.RarityOf(partTypeToPool[PartType.Body], duck.BodyID));
            var scratch = new PVPStats();
            scratch.GeneratePVPStats(range, draws);
            duck.DuckStats.Clear();
            foreach (PVPStatType stat in EnumExtensions.GetStatList())
                duck.DuckStats.Add(new BotTeamDatabase.BotDuckInfo.Stat { Type = stat, Value = scratch.GetStatValue(stat) });
        }
        return true;
    }

    // three draws (an empty bag gives 0); false when the bag is empty before the first
    private static bool TakeDraws(ShuffleBag<float> bag, List<float> draws)
    {
        if (bag.IsEmpty())
        {
            Log.Error(LogID.GAME_PVP, "Shufflebag empty, could not generate stats");
            return false;
        }
        draws.Clear();
        for (int i = 0; i < 3; i++)
            draws.Add(bag.GetElement());
        return true;
    }

    /// <summary>Every base card back to its default values.</summary>
    public void ResetStatValues()
    {
        foreach (PVPDuckInfo duck in m_team)
            duck.BaseStats.ReloadOriginalValues();
    }

    /// <summary>Distributes each duck's set-of-the-week points (added during the battle's stat show); once per profile.</summary>
    public void ApplySOTWBonus()
    {
        SOTWManager? sotw = GameContext.Instance?.SOTWManager;
        string setID = sotw?.SetOfTheWeekID ?? string.Empty;
        if (m_SOTWApplied || setID.Length == 0)
            return;
        foreach (PVPDuckInfo duck in m_team)
            duck.BaseStats.RandomlyDistributeExtraPoints(GetSOTWBonus([duck.HeadID, duck.WingID, duck.BodyID], sotw!.m_SOTWVisualTraitPool, setID));
        m_SOTWApplied = true;
    }

    /// <summary>Points per part in the set, plus the bonus for two or three parts of one full duck.</summary>
    public static int GetSOTWBonus(IReadOnlyList<string> duckParts, IReadOnlySet<string> pool, string sotwID)
    {
        SetOfTheWeekSettings? settings = GameContext.Instance?.BalancingSettings?.SetOfTheWeek;
        int inSet = GetNumberOfPartsInSet(duckParts, pool);
        int together = GetHighestGDCount(duckParts, pool);
        int bonus = inSet * (settings?.PVPBoostPerPart ?? 0);
        if (together == 2)
            bonus += settings?.PVPGDBonusTwoParts ?? 0;
        else if (together >= 3)
            bonus += settings?.PVPGDBonusFullParts ?? 0;
        return bonus;
    }

    public static int GetNumberOfPartsInSet(IReadOnlyList<string> duckParts, IReadOnlySet<string> pool) => duckParts.Count(pool.Contains);

    /// <summary>How many of the parts in the pool belong to one full duck of the collection book.</summary>
    public static int GetHighestGDCount(IReadOnlyList<string> partIDs, IReadOnlySet<string> pool)
    {
        DuckSetDatabase? sets = GameContext.Instance?.CollectionManager?.SetDatabase;
        var defs = new List<DuckSetDatabase.FullDuckDefinition?>();
        int maxParts = 0;
        for (int i = 0; i < partIDs.Count; i++)
        {
            string part = partIDs[i];
            if (!pool.Contains(part))
                continue;
            if (defs.Any(d => d != null && d.ContainsPartID(part)))
            {
                maxParts++;
                continue;
            }
            if (i == partIDs.Count - 1)
                continue;
            defs.Add(sets?.GetGrimoireDuckWithPart(part));
            maxParts = (maxParts + 1) / defs.Count;
        }
        return maxParts;
    }

    /// <summary>Each duck's set-tier points, spread over random stats and added.</summary>
    public void ApplyTierBonus()
    {
        foreach (PVPDuckInfo duck in m_team)
            duck.BaseStats.RandomlyDistributeExtraPointsTiers(GetTierBonus(duck));
    }

    public static int GetTierBonus(IPVPDuckInfo duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        SetTierBalancingData? tiers = PVPUtils.Table<SetTierBalancingData>();
        return tiers == null ? 0 : tiers.GetBonusForTier(duck.HeadTier) + tiers.GetBonusForTier(duck.BodyTier) + tiers.GetBonusForTier(duck.WingTier);
    }

    /// <summary>The battle buildings raise their own slot, the temple all three.</summary>
    public void ApplyBuildingBonus()
    {
        PVPPassiveBoostsBalancingData? boosts = PVPUtils.Table<PVPPassiveBoostsBalancingData>();
        int a = boosts?.GetBoostValueForLevel(BuildingALevel) ?? 0;
        int b = boosts?.GetBoostValueForLevel(BuildingBLevel) ?? 0;
        int c = boosts?.GetBoostValueForLevel(BuildingCLevel) ?? 0;
        int temple = PVPUtils.Table<TempleBuildingBalancingData>()?.GetPVPStatBonus(TempleLevel) ?? 0;
        foreach (PVPDuckInfo duck in m_team)
            duck.BaseStats.ApplyBuildingPassiveBoosts(a, b, c, temple);
    }
}
