using System.Globalization;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A battle duck's stat card: one value per slot A, B and C, drawn inside the range its part
/// rarities give, plus the points of the match-time bonuses. The default values are the generated
/// (or loaded) ones a match resets to; the estimated values preview what a charm would leave.
/// Every map keeps insertion order (A, B, C for a generated card).
/// </summary>
internal sealed class PVPStats
{
    public const string SaveKey = "pvpStats";

    // the three band kinds a card's values are spread over: lower half, upper half, whole range
    private const int LowerBand = 0;
    private const int UpperBand = 1;

    // a card is made for every duck of every rival read: the bonus records are made on first use
    private StatMap? m_estimatedStatValues;
    private readonly StatMap m_statValues = new();
    private StatMap? m_statsAffectedBySOTW;
    private bool m_hasAppliedSOTWBonus;
    private StatMap? m_statsAffectedByTier;
    private StatMap? m_originalValue;
    private readonly StatMap m_defaultValues = new();

    /// <summary>Raised after a value was set, changed or swapped.</summary>
    public event Action? OnStatValuesChanged;

    /// <summary>Raised after set-of-the-week points were added to a stat.</summary>
    public event Action<PVPStatType>? OnStatValuesBoosted;

    public PVPStats()
    {
    }

    /// <summary>An active card made from a base card: its values, bonus records and defaults; the estimate is its current values; no subscribers.</summary>
    public PVPStats(PVPStats copyTarget)
    {
        ArgumentNullException.ThrowIfNull(copyTarget);
        Copy(copyTarget.m_statValues, m_statValues);
        m_statsAffectedBySOTW = CopyOrNone(copyTarget.m_statsAffectedBySOTW);
        m_statsAffectedByTier = CopyOrNone(copyTarget.m_statsAffectedByTier);
        m_originalValue = CopyOrNone(copyTarget.m_originalValue);
        Copy(copyTarget.m_defaultValues, m_defaultValues);
        m_estimatedStatValues = new StatMap(copyTarget.m_statValues);
    }

    public IReadOnlyDictionary<PVPStatType, int> StatValues => m_statValues;

    public IReadOnlyDictionary<PVPStatType, int> EstimatedStatValues => Estimated;

    // the estimate of a card that never had one is empty
    private StatMap Estimated => m_estimatedStatValues ??= new StatMap();

    public IReadOnlyDictionary<PVPStatType, int> DefaultValues => m_defaultValues;

    public bool IsAffectedBySOTW => m_statsAffectedBySOTW is { Count: > 0 };

    public bool HasAppliedSOTWBonus => m_hasAppliedSOTWBonus;

    /// <summary>A card holding a bot duck's stored values (a later entry for a slot wins), which are also its defaults.</summary>
    public static PVPStats FromBotDuckInfo(BotTeamDatabase.BotDuckInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var stats = new PVPStats();
        foreach (BotTeamDatabase.BotDuckInfo.Stat stat in info.DuckStats)
            stats.m_statValues[stat.Type] = stat.Value;
        stats.CacheDefaultStats();
        return stats;
    }

    /// <summary>The stat range of the three parts' rarities (unknown parts count as <see cref="DuckRarity.Unknown"/>, which has no row).</summary>
    public static (int Min, int Max) GetRarityRange(string headID, string wingID, string bodyID)
    {
        GameContext? context = GameContext.Instance;
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        PVPStatsBalancingData? table = context?.BalancingManager?.Get<PVPStatsBalancingData>();
        if (pools == null || table == null)
        {
            Log.Error(LogID.GAME_PVP, "Cannot find a battle stat range: the part pools or the stat table are not running");
            return (0, 0);
        }
        return GetRarityRange(pools, table, headID, wingID, bodyID);
    }

    /// <summary>The same with the pools and the table at hand.</summary>
    public static (int Min, int Max) GetRarityRange(DuckPartPoolManager pools, PVPStatsBalancingData table, string headID, string wingID, string bodyID) =>
        table.GetDuckRarityRange(RarityOf(pools.HeadPool, headID), RarityOf(pools.WingPool, wingID), RarityOf(pools.BodyPool, bodyID));

    internal static DuckRarity RarityOf(VisualTraitPool pool, string id) => pool.GetTrait(id)?.m_rarity ?? DuckRarity.Unknown;

    /// <summary>
    /// Places one value per slot in the range: one in the lower half, one in the upper half and one
    /// anywhere, the slot of each band at random; <paramref name="shuffleBagContents"/> gives the
    /// position inside each band, one draw per slot in slot order. A card keeps its first defaults.
    /// </summary>
    public void GeneratePVPStats((int Min, int Max) rarityRange, IReadOnlyList<float> shuffleBagContents)
    {
        ArgumentNullException.ThrowIfNull(shuffleBagContents);
        (int min, int max) = rarityRange;
        int half = (int)MathF.Ceiling((max - min) * 0.5f);
        var bands = new List<int> { LowerBand, UpperBand, 2 };
        m_statValues.Clear();
        List<PVPStatType> slots = EnumExtensions.GetStatList();
        for (int i = 0; i < slots.Count; i++)
        {
            int kind = ListUtils.RandomItem<int>(bands);
            bands.Remove(kind);
            (int low, int high) = kind switch
            {
                LowerBand => (min, min + half),
                UpperBand => (min + half, max),
                _ => (min, max),
            };
            float draw = i < shuffleBagContents.Count ? shuffleBagContents[i] : 0f;
            int value = (int)MathF.Round(draw * (high - low) + low, MidpointRounding.ToEven);
            m_statValues[slots[i]] = value;
            m_defaultValues.TryAdd(slots[i], value);
        }
    }

    public int GetStatValue(PVPStatType stat) => m_statValues[stat];

    public void SetStatValue(PVPStatType stat, int value)
    {
        m_statValues[stat] = value;
        OnStatValuesChanged?.Invoke();
    }

    public void ChangeStatValue(PVPStatType stat, int delta)
    {
        m_statValues[stat] = m_statValues[stat] + delta;
        OnStatValuesChanged?.Invoke();
    }

    public void SwapStats(PVPStatType statA, PVPStatType statB)
    {
        (m_statValues[statA], m_statValues[statB]) = (m_statValues[statB], m_statValues[statA]);
        OnStatValuesChanged?.Invoke();
    }

    public void ApplyStatBoost(PVPStatType stat, int points)
    {
        m_statValues[stat] = m_statValues[stat] + points;
        OnStatValuesBoosted?.Invoke(stat);
    }

    /// <summary>Tier points reach a stat only while it still holds the value it had when tier points first reached it.</summary>
    public void ApplyTierStatBoost(PVPStatType stat, int points)
    {
        int current = m_statValues[stat];
        m_originalValue ??= new StatMap();
        if (!m_originalValue.TryGetValue(stat, out int original))
        {
            original = current;
            m_originalValue[stat] = original;
        }
        if (current == original)
            SetStatValue(stat, current + points);
    }

    public int GetEstimatedStatValue(PVPStatType stat) => Estimated[stat];

    public void SetEstimatedStatValue(PVPStatType stat, int value) => Estimated[stat] = value;

    public void ChangeEstimatedStatValue(PVPStatType stat, int delta) => Estimated[stat] = Estimated[stat] + delta;

    public void ResetEstimatedStatValue() => Copy(m_statValues, Estimated);

    public void CacheDefaultStats() => Copy(m_statValues, m_defaultValues);

    /// <summary>Current values back to the defaults, without an event.</summary>
    public void ReloadOriginalValues() => Copy(m_defaultValues, m_statValues);

    /// <summary>Spreads <paramref name="n"/> set-of-the-week points over random stats; they wait until <see cref="ApplySOFTBonus"/>.</summary>
    public void RandomlyDistributeExtraPoints(int n)
    {
        m_statsAffectedBySOTW ??= new StatMap();
        m_statsAffectedBySOTW.Clear();
        AddRandomPoints(m_statsAffectedBySOTW, n);
    }

    /// <summary>Adds the waiting set-of-the-week points, stat by stat.</summary>
    public void ApplySOFTBonus()
    {
        if (m_statsAffectedBySOTW == null)
            return;
        foreach ((PVPStatType stat, int points) in m_statsAffectedBySOTW.ToList())
        {
            ApplyStatBoost(stat, points);
            m_hasAppliedSOTWBonus = true;
        }
    }

    /// <summary>Spreads <paramref name="n"/> set-tier points over random stats and adds them.</summary>
    public void RandomlyDistributeExtraPointsTiers(int n)
    {
        m_statsAffectedByTier ??= new StatMap();
        m_statsAffectedByTier.Clear();
        AddRandomPoints(m_statsAffectedByTier, n);
        ApplyTierBonus();
    }

    public void ApplyTierBonus()
    {
        if (m_statsAffectedByTier == null)
            return;
        foreach ((PVPStatType stat, int points) in m_statsAffectedByTier.ToList())
            ApplyTierStatBoost(stat, points);
    }

    /// <summary>The buildings feed their own slot, the temple all three; no event.</summary>
    public void ApplyBuildingPassiveBoosts(int a, int b, int c, int temple)
    {
        m_statValues[PVPStatType.A] = m_statValues.GetValueOrDefault(PVPStatType.A) + a + temple;
        m_statValues[PVPStatType.B] = m_statValues.GetValueOrDefault(PVPStatType.B) + b + temple;
        m_statValues[PVPStatType.C] = m_statValues.GetValueOrDefault(PVPStatType.C) + c + temple;
    }

    /// <summary>Every current value lies in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public bool AllWithin(int min, int max) => m_statValues.AllWithin(min, max);

    public int GetTotalStatValue() => m_statValues.Values.Sum();

    /// <summary>The truncated mean of the current values; 0 for an empty card.</summary>
    public int GetAverageStatValue() => m_statValues.Count == 0 ? 0 : GetTotalStatValue() / m_statValues.Count;

    /// <summary>The mean of the squared values: the AI's measure of a duck's strength.</summary>
    public float GetDuckValue()
    {
        if (m_statValues.Count == 0)
            return 0f;
        float sum = 0f;
        foreach (int value in m_statValues.Values)
            sum += (float)value * value;
        return sum / m_statValues.Count;
    }

    public List<PVPStatType> GetHighestStats() => StatsHolding(m_statValues.Count == 0 ? 0 : m_statValues.Values.Max());

    public List<PVPStatType> GetLowestStats() => StatsHolding(m_statValues.Count == 0 ? 0 : m_statValues.Values.Min());

    /// <summary>The stats holding the median value (the element at half the count of the values sorted high to low).</summary>
    public List<PVPStatType> GetMiddleStats()
    {
        if (m_statValues.Count == 0)
            return [];
        List<int> sorted = [.. m_statValues.Values.OrderByDescending(v => v)];
        return StatsHolding(sorted[(int)MathF.Floor(sorted.Count * 0.5f)]);
    }

    /// <summary>A log text of the estimated values.</summary>
    public string GetIdentityString() =>
        "[" + string.Join(", ", Estimated.Values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]";

    public string GetRawStatString(PVPStatType stat) => string.Format(CultureInfo.InvariantCulture, "{0}", GetStatValue(stat));

    /// <summary>Writes the current values as the JSON text of an object keyed by slot number.</summary>
    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        values[SaveKey] = JSON.Serialise(ToMap());
    }

    /// <summary>Reads the slots the saved object holds; a missing or unreadable entry leaves the card as it is.</summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (!values.TryGetValue(SaveKey, out object? text) || text is not string json
            || SavedJson.ParseOrNull(json) is not Dictionary<string, object?> map)
            return;
        foreach (PVPStatType stat in EnumExtensions.GetStatList())
        {
            if (map.TryGetValue(((int)stat).ToString(CultureInfo.InvariantCulture), out object? value) && PublicStateReader.Int32Of(value) is { } read)
                m_statValues[stat] = read;
        }
    }

    /// <summary>The current values keyed by slot number, in card order.</summary>
    public Dictionary<string, object?> ToMap()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach ((PVPStatType stat, int value) in m_statValues)
            map[((int)stat).ToString(CultureInfo.InvariantCulture)] = (long)value;
        return map;
    }

    /// <summary>Sets the values from loaded ones; they become the defaults.</summary>
    internal void SetLoaded(IReadOnlyList<KeyValuePair<PVPStatType, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_statValues.Clear();
        for (int i = 0; i < values.Count; i++)
            m_statValues[values[i].Key] = values[i].Value;
        CacheDefaultStats();
    }

    private List<PVPStatType> StatsHolding(int value) => [.. m_statValues.Where(p => p.Value == value).Select(p => p.Key)];

    private static void AddRandomPoints(StatMap points, int n)
    {
        for (int i = 0; i < n; i++)
        {
            PVPStatType stat = EnumExtensions.GetRandomStat();
            points[stat] = points.TryGetValue(stat, out int held) ? held + 1 : 1;
        }
    }

    private static StatMap? CopyOrNone(StatMap? from) => from == null ? null : new StatMap(from);

    private static void Copy(StatMap from, StatMap to) => to.CopyFrom(from);
}
