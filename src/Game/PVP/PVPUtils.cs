using Engine.Assets;
using Game;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// Battle helpers: the power level match-making compares (a raw power of a profile's part
/// rarities and tiers, charms, battle buildings and temple, mapped linearly from the range between
/// the weakest and the strongest profile with the same charms onto the normalised range; not
/// clamped), bot profiles, and small league helpers.
/// </summary>
internal static class PVPUtils
{
    // ---- raw power terms ----------------------------------------------------------------------

    /// <summary>What the cards' part rarities and tiers are worth; -1 (logged) without the part pools.</summary>
    public static long CalculateRawDuckPowerLevel<T>(IReadOnlyList<T> team) where T : IPVPDuckInfo
    {
        ArgumentNullException.ThrowIfNull(team);
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        if (pools == null)
        {
            Log.Error(LogID.GAME_PVP, "Cannot calculate power level. DuckPartPoolManager not running!");
            return -1;
        }
        PVPStatsBalancingData? stats = Table<PVPStatsBalancingData>();
        SetTierBalancingData? tiers = Table<SetTierBalancingData>();
        long power = 0;
        foreach (T card in team)
        {
            power += stats?.GetRarityAveragePower(PVPStats.RarityOf(pools.HeadPool, card.HeadID), PVPStats.RarityOf(pools.WingPool, card.WingID),
                PVPStats.RarityOf(pools.BodyPool, card.BodyID)) ?? 0;
            power += TierBonus(tiers, card.HeadTier) + TierBonus(tiers, card.BodyTier) + TierBonus(tiers, card.WingTier);
        }
        return power;
    }

    public static long CalculateRawCharmPowerLevel(IReadOnlyList<(int ID, int Level)> charms)
    {
        ArgumentNullException.ThrowIfNull(charms);
        float multiplier = Settings?.CharmRawPowerMultiplier ?? 0f;
        long power = 0;
        foreach ((int id, int level) in charms)
            power += (long)(multiplier * CharmManager.GetCharmPowerLevel(id, level));
        return power;
    }

    public static long CalculateRawCharmPowerLevelForLevel(IReadOnlyList<(int ID, int Level)> charms, int abilityLevel) =>
        CalculateRawCharmPowerLevel([.. charms.Select(c => (c.ID, abilityLevel))]);

    public static long CalculateBonusBuildingPowerLevel(int buildingLevel) =>
        (long)((Settings?.BuildingRawPowerMultiplier ?? 0f) * (Table<PVPPassiveBoostsBalancingData>()?.GetBoostValueForLevel(buildingLevel) ?? 0));

    public static long CalculateTemplePowerLevel(int templeLevel) =>
        (long)((Settings?.TempleRawPowerMultiplier ?? 0f) * (Table<TempleBuildingBalancingData>()?.GetPVPStatBonus(templeLevel) ?? 0));

    public static long CalculateRawPowerLevel<T>(IReadOnlyList<T> team, IReadOnlyList<(int ID, int Level)> charms, int pvpALevel, int pvpBLevel, int pvpCLevel, int templeLevel)
        where T : IPVPDuckInfo =>
        CalculateRawDuckPowerLevel(team) + CalculateRawCharmPowerLevel(charms) + CalculateBonusBuildingPowerLevel(pvpALevel)
        + CalculateBonusBuildingPowerLevel(pvpBLevel) + CalculateBonusBuildingPowerLevel(pvpCLevel) + CalculateTemplePowerLevel(templeLevel);

    /// <summary>A full team of ducks of one rarity and tier.</summary>
    public static long CalculateDuckTeamPowerLevelForRarity(DuckRarity rarity, int tier)
    {
        int ducks = Settings?.DucksPerMatch ?? 0;
        long perDuck = (Table<PVPStatsBalancingData>()?.GetRarityAveragePower(rarity, rarity, rarity) ?? 0) + 3L * TierBonus(Table<SetTierBalancingData>(), tier);
        return ducks * perDuck;
    }

    /// <summary>The weakest profile with these charms: Common parts of tier 0, every charm at level 1, no buildings.</summary>
    public static long CalculateMinPowerLevel(IReadOnlyList<(int ID, int Level)> charms) =>
        CalculateDuckTeamPowerLevelForRarity(DuckRarity.Common, 0) + CalculateRawCharmPowerLevelForLevel(charms, 1);

    /// <summary>The strongest profile with these charms: Exotic parts of the top tier, top charm levels, buildings and temple at the temple's top level.</summary>
    public static long CalculateMaxPowerLevel(IReadOnlyList<(int ID, int Level)> charms)
    {
        int temple = Table<BuildingLevelingBalancingData>()?.GetMaxLevel(UpgraedableBuildingID.Temple) ?? 0;
        int lastTier = Table<SetTierBalancingData>()?.GetLastTier()?.Tier ?? 0;
        int charmLevel = Table<CharmLevelBalancingData>()?.GetMaxLevel() ?? 0;
        return CalculateDuckTeamPowerLevelForRarity(DuckRarity.Exotic, lastTier) + CalculateRawCharmPowerLevelForLevel(charms, charmLevel)
            + 3 * CalculateBonusBuildingPowerLevel(temple) + CalculateTemplePowerLevel(temple);
    }

    // ---- the power level ----------------------------------------------------------------------

    /// <summary>
    /// The scaled power level: ceiling((raw − min) ÷ (max − min) × (maxN − minN) + minN) in single
    /// precision. -1 without a team; 0 (logged) when the raw power or the result is not positive.
    /// </summary>
    public static long CalculatePowerLevel<T>(IReadOnlyList<T>? team, IReadOnlyList<(int ID, int Level)> charms, int pvpA, int pvpB, int pvpC, int temple)
        where T : IPVPDuckInfo
    {
        if (team == null)
        {
            Log.Error(LogID.GAME_PVP, "Team not initialised on PlayerInfo before trying to determine team's Power Level");
            return -1;
        }
        long raw = CalculateRawPowerLevel(team, charms, pvpA, pvpB, pvpC, temple);
        long min = CalculateMinPowerLevel(charms);
        long max = CalculateMaxPowerLevel(charms);
        if (raw < 1)
        {
            Log.Error(LogID.GAME_PVP, "Raw Power Level is below 0");
            return 0;
        }
        float minN = Settings?.PowerLevelMinNormalised ?? 0;
        float maxN = Settings?.PowerLevelMaxNormalised ?? 0;
        float level = MathF.Ceiling((float)(raw - min) / (float)(max - min) * (maxN - minN) + minN);
        // max = min gives no finite level: reported as not positive
        if (!float.IsFinite(level) || level <= 0f)
        {
            Log.Error(LogID.GAME_PVP, "Final Star Power is below 0");
            return 0;
        }
        return level >= int.MaxValue ? int.MaxValue : (int)level;
    }

    public static long CalculatePowerLevel(PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return CalculatePowerLevel(info.m_team, info.m_abilityList, info.BuildingALevel, info.BuildingBLevel, info.BuildingCLevel, info.TempleLevel);
    }

    /// <summary>A bot team's power: its first ducks per match, no charms, no buildings.</summary>
    public static long CalculatePowerLevel(BotTeamDatabase.DuckTeam team)
    {
        ArgumentNullException.ThrowIfNull(team);
        return CalculatePowerLevel(team.Ducks.Take(Math.Max(Settings?.DucksPerMatch ?? 0, 0)).ToList(), [], 0, 0, 0, 0);
    }

    /// <summary>The raw power a scaled power level stands for (clamped to the normalised range; -1 gives the minimum).</summary>
    public static long GetUnscaledPowerLevel(long scaledPowerLevel, IReadOnlyList<(int ID, int Level)> charms)
    {
        float minN = Settings?.PowerLevelMinNormalised ?? 0;
        float maxN = Settings?.PowerLevelMaxNormalised ?? 0;
        float t = ((float)scaledPowerLevel - minN) / (maxN - minN);
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        long min = CalculateMinPowerLevel(charms);
        long max = CalculateMaxPowerLevel(charms);
        return min + (long)Math.Round((max - min) * (double)t, MidpointRounding.ToEven);
    }

    // ---- bots and league helpers --------------------------------------------------------------

    /// <summary>
    /// A bot profile: the bot team closest to <paramref name="score"/>, its first ducks per match,
    /// the default charms, computed avatar and power. Without bot teams, an empty profile of the score.
    /// </summary>
    public static PlayerInfo GetBotPlayerInfo(long score)
    {
        BotTeamDatabase.DuckTeam? team = GameContext.Instance?.BalancingManager?.BotTeamDatabase.GetTeamClosestToScore(score);
        if (team == null)
        {
            Log.Warning(LogID.GAME_PVP, "No bot team can stand in for a rival of power {0}; the rival has an empty team", score);
            return new PlayerInfo { m_powerLevel = score };
        }
        return new PlayerInfo(team.GetDucks(Settings?.DucksPerMatch ?? team.Ducks.Count), null, null);
    }

    /// <summary><paramref name="amount"/> consecutive items from a random start, wrapping round; none for an empty list.</summary>
    public static T[]? RandomItems<T>(IList<T> list, int amount)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
            return null;
        int start = EngineRandom.Range(0, list.Count);
        var items = new T[Math.Max(amount, 0)];
        for (int i = 0; i < items.Length; i++)
            items[i] = list[(start + i) % list.Count];
        return items;
    }

    /// <summary>The numeric "type" of a backend event's data; Unknown when missing.</summary>
    public static KIVLeaderboardManager.LeaderboardEventType GetLeaderboardType(LimitedTimeEvent limitedTimeEvent)
    {
        ArgumentNullException.ThrowIfNull(limitedTimeEvent);
        return PublicStateReader.Int32Of(Value(limitedTimeEvent, "type")) is { } type
            ? (KIVLeaderboardManager.LeaderboardEventType)type
            : KIVLeaderboardManager.LeaderboardEventType.Unknown;
    }

    /// <summary>The numeric "version" of a backend event's data; -1 when missing.</summary>
    public static int GetLeaderboardVersion(LimitedTimeEvent limitedTimeEvent)
    {
        ArgumentNullException.ThrowIfNull(limitedTimeEvent);
        return PublicStateReader.Int32Of(Value(limitedTimeEvent, "version")) ?? -1;
    }

    private static object? Value(LimitedTimeEvent limitedTimeEvent, string key) =>
        limitedTimeEvent.Data != null && limitedTimeEvent.Data.TryGetValue(key, out object? value) ? value : null;

    internal static PVPSettings? Settings => GameContext.Instance?.BalancingSettings?.PVPSettings;

    internal static T? Table<T>() where T : BalancingDataBase => GameContext.Instance?.BalancingManager?.Get<T>();

    private static int TierBonus(SetTierBalancingData? tiers, int tier) => tiers?.GetBonusForTier(tier) ?? 0;
}
