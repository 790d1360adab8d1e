/*
 * Loads the egg table and keeps its rows reachable both as one sorted list and by kind.
 * ReadAndFile is the central step: it reads the kind from a row map, creates the matching row
 * class, adds the row to m_data and files the same object under its kind. Load, LoadType and the
 * CSV import all pass through it, and the kind lists must change together with m_data. The getters
 * search the kind lists, while a row itself draws a random rarity from its weights.
 */
using Engine.Assets;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// "EggData": one row per kind of egg (a regular egg per rarity, a battle egg per grade, the soup
/// egg) with its incubation time, skip and upgrade prices, mutation chance and rarity weights.
/// Rows are filed by kind after every load and import.
/// </summary>
internal sealed class EggBalancingData : BalancingTable<EggBalancingData.EggData>
{
    /// <summary>The kinds of egg row.</summary>
    internal enum EggType
    {
        /// <summary>
        /// The numeric values set the row order through CompareRows, and the member names are
        /// matched in exact case against the egg_base_type column. Renaming a member would make
        /// existing rows of that kind load as NONE.
        /// </summary>
        NONE = 0,
        RegularEgg = 1,
        PVPEgg = 2,
        SoupEgg = 3,
    }

    // rarities of the two weight families, in declaration order without Unknown
    internal static readonly DuckRarity[] s_weightRarities =
        [DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic, DuckRarity.Legendary, DuckRarity.Exotic, DuckRarity.Cursed];

    /// <summary>
    /// Holds the same row objects as m_data, in the order they were read. With duplicate sub types
    /// the getters therefore return the one read first.
    /// </summary>
    private readonly List<RegularEggData> m_regularEggData = [];
    private readonly List<PVPEggData> m_pvpEggdata = [];
    /// <summary>
    /// Starts as an unloaded row so that GetSoupEggData has an object to return before any soup row
    /// is read.
    /// </summary>
    private EggData m_soupEggData = new();

    public override string SQLTableName => "EggData";

    public override string CSVTitle => "EggData";

    public IReadOnlyList<RegularEggData> RegularEggs => m_regularEggData;

    public IReadOnlyList<PVPEggData> PVPEggs => m_pvpEggdata;

    protected override int CompareRows(EggData a, EggData b) => a.EggBaseType.CompareTo(b.EggBaseType);

    public RegularEggData? GetRegularEggData(DuckRarity rarity) => m_regularEggData.FirstOrDefault(r => r.Rarity == rarity);

    public PVPEggData? GetPVPEggData(PVPEggTypes type) => m_pvpEggdata.FirstOrDefault(r => r.PVPType == type);

    public EggData GetSoupEggData() => m_soupEggData;

    /// <summary>A new row of the kind's class loaded from <paramref name="map"/>.</summary>
    public static EggData CreateEggData(IDictionary<string, object?> map, EggType type)
    {
        // The kind passed in only picks the class; the row reads its own egg_base_type in Load.
        // The virtual call lets the derived classes also parse their sub type.
        EggData row = type switch
        {
            EggType.PVPEgg => new PVPEggData(),
            EggType.RegularEgg => new RegularEggData(),
            _ => new EggData(),
        };
        row.Load(map);
        return row;
    }

    /// <summary>Rebuilds the table from row maps; the soup row stays unless a soup row is among them.</summary>
    public override void Load(object? data)
    {
        // The maps are checked before anything is cleared, so data of the wrong shape throws and
        // leaves the current rows in place.
        List<IDictionary<string, object?>> maps = RowMaps(data);
        m_data.Clear();
        m_regularEggData.Clear();
        m_pvpEggdata.Clear();
        foreach (IDictionary<string, object?> map in maps)
            ReadAndFile(map);
        SortData();
    }

    /// <summary>
    /// Replaces the rows of one kind (RegularEgg or PVPEgg) and keeps the rest. Any other kind
    /// is refused with an error and changes nothing.
    /// </summary>
    public void LoadType(object? data, EggType type)
    {
        if (type is not (EggType.RegularEgg or EggType.PVPEgg))
        {
            Log.Error(LogID.BALANCING, "Egg balancing can only replace the rows of RegularEgg or PVPEgg, not " + type);
            return;
        }
        List<IDictionary<string, object?>> maps = RowMaps(data);
        // The shared list is emptied completely, but only the replaced kind loses its own list.
        // For PVPEgg, the new battle eggs come in through ReadAndFile and the regular eggs are
        // then copied back from m_regularEggData.
        m_data.Clear();
        if (type == EggType.RegularEgg)
            m_regularEggData.Clear();
        else
            m_pvpEggdata.Clear();
        foreach (IDictionary<string, object?> map in maps)
            ReadAndFile(map);
        if (type == EggType.RegularEgg)
            m_data.AddRange(m_pvpEggdata);
        else
            m_data.AddRange(m_regularEggData);
        m_data.Add(m_soupEggData);
        SortData();
    }

    public override void ImportFromCSV(IReadOnlyList<string> lines, string version, string minClientVersion, bool clearData)
    {
        base.ImportFromCSV(lines, version, minClientVersion, clearData);
        // The kind lists are private and filled only by ReadAndFile, so the imported rows are
        // saved to maps and loaded again. Without this the getters would still answer from the
        // rows filed before the import.
        Load(Save());
    }

    private void ReadAndFile(IDictionary<string, object?> map)
    {
        // A row without kind text is logged and skipped, and the rest of the load goes on.
        if (BalancingRead.Text(map, "egg_base_type", null) is not string typeText)
        {
            Log.Error(LogID.BALANCING, "Could not convert egg balancing type: {0}, failed to load data", string.Empty);
            return;
        }
        // Unknown text, including a known name in other case such as "soupegg", becomes NONE. Such
        // a row stays in m_data but is filed under no kind.
        EggType type = BalancingRead.TryName(typeText, out EggType parsed) ? parsed : EggType.NONE;
        EggData row = CreateEggData(map, type);
        m_data.Add(row);
        switch (type)
        {
            case EggType.SoupEgg:
                // With several soup rows the last one read is kept here.
                m_soupEggData = row;
                break;
            case EggType.PVPEgg:
                // The cast holds because CreateEggData chose the class from this same type value;
                // a new kind with its own class needs a case in both switches.
                m_pvpEggdata.Add((PVPEggData)row);
                break;
            case EggType.RegularEgg:
                m_regularEggData.Add((RegularEggData)row);
                break;
        }
    }

    private List<IDictionary<string, object?>> RowMaps(object? data)
    {
        // Null fails this test too and throws, whereas an empty list is accepted.
        if (data is not System.Collections.IList items)
            throw new InvalidDataException(Name + ": balancing data to load is not a list of rows");
        var maps = new List<IDictionary<string, object?>>(items.Count);
        foreach (object? item in items)
            maps.Add(item as IDictionary<string, object?> ?? throw new InvalidDataException(Name + ": balancing data to load holds an entry that is not a row map"));
        return maps;
    }

    /// <summary>One kind of egg.</summary>
    internal class EggData : BalancingDataBaseData
    {
        protected EggType m_baseEggType = EggType.NONE;
        protected string m_sub_type = string.Empty;
        protected int m_eggIncubationTime = -1;
        protected int m_limiter = -1;
        protected float m_mutationChance = -1f;
        protected float m_pcSkipTimeOffset;
        protected int m_pcUpgradeCost;
        protected Dictionary<DuckRarity, int> m_mutationEggWeight = [];
        protected Dictionary<DuckRarity, int> m_parentPartMutationWeight = [];
        /// <summary>
        /// Cached sum of the drawable egg-base weights, null until the first draw.
        /// </summary>
        protected int? m_totalMutationEggWeight;

        public EggType EggBaseType => m_baseEggType;
        public string EggSubType => m_sub_type;
        public int EggIncubationTime => m_eggIncubationTime;
        public int Limiter => m_limiter;
        public float MutationChance => m_mutationChance;
        public float PCSkipTimeOffset => m_pcSkipTimeOffset;
        public int PCUpgradeCost => m_pcUpgradeCost;
        public IReadOnlyDictionary<DuckRarity, int> EggMutationWeight => m_mutationEggWeight;
        public IReadOnlyDictionary<DuckRarity, int> ParentPartMutationWeight => m_parentPartMutationWeight;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_baseEggType = BalancingRead.EnumName(map, "egg_base_type", EggType.NONE);
            m_sub_type = BalancingRead.Text(map, "egg_sub_type", string.Empty)!;
            m_eggIncubationTime = BalancingRead.Int(map, "egg_incubation_time", -1);
            m_limiter = BalancingRead.Int(map, "limiter", -1);
            m_mutationChance = BalancingRead.Float(map, "mutation_chance", -1f);
            m_pcSkipTimeOffset = BalancingRead.Float(map, "pc_skip_time_offset", -1f);
            m_pcUpgradeCost = BalancingRead.Int(map, "pc_upgrade_cost", -1);
            m_mutationEggWeight.Clear();
            m_parentPartMutationWeight.Clear();
            foreach (DuckRarity rarity in s_weightRarities)
            {
                // Column names end in the lower-case rarity, for example egg_base_weight_rare.
                // ToDict builds them the same way, so both loops must stay in step.
                string name = rarity.ToString().ToLowerInvariant();
                m_mutationEggWeight[rarity] = BalancingRead.Int(map, "egg_base_weight_" + name, 0);
                m_parentPartMutationWeight[rarity] = BalancingRead.Int(map, "mutation_parent_weight_" + name, 0);
            }
            // New weights make the cached sum stale; keeping it would let rolls fall outside the
            // real total.
            m_totalMutationEggWeight = null;
        }

        /// <summary>
        /// The text ToDict writes as egg_sub_type. Derived rows return their parsed member name, so
        /// a sub type that fell back to Common is saved as "Common" and not as the text that was
        /// read.
        /// </summary>
        protected virtual string SubTypeText => m_sub_type;

        public override Dictionary<string, object?> ToDict()
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["egg_base_type"] = m_baseEggType.ToString(),
                ["egg_sub_type"] = SubTypeText,
                ["egg_incubation_time"] = m_eggIncubationTime,
                ["limiter"] = m_limiter,
                ["mutation_chance"] = m_mutationChance,
                ["pc_skip_time_offset"] = m_pcSkipTimeOffset,
                ["pc_upgrade_cost"] = m_pcUpgradeCost,
            };
            foreach (DuckRarity rarity in s_weightRarities)
            {
                string name = rarity.ToString().ToLowerInvariant();
                map["egg_base_weight_" + name] = m_mutationEggWeight.GetValueOrDefault(rarity);
                map["mutation_parent_weight_" + name] = m_parentPartMutationWeight.GetValueOrDefault(rarity);
            }
            return map;
        }

        /// <summary>A rarity drawn with the egg-base weights from the engine's random source.</summary>
        public DuckRarity GetWeightedRarity() => GetWeightedRarity(EngineRandom.Shared);

        /// <summary>
        /// A rarity drawn with the egg-base weights of Common to Exotic (Cursed is never drawn):
        /// the first whose running sum is greater than a roll in [0, total). A total of 0 or less
        /// gives Common without drawing. The total is summed once per row.
        /// </summary>
        public DuckRarity GetWeightedRarity(IRandomSource random)
        {
            ArgumentNullException.ThrowIfNull(random);
            // LINQ's integer Sum is checked, so weights adding up past the int range throw an
            // OverflowException.
            m_totalMutationEggWeight ??= Drawn.Sum(r => m_mutationEggWeight.GetValueOrDefault(r));
            int total = m_totalMutationEggWeight.Value;
            if (total <= 0)
                return DuckRarity.Common;
            // With weights 70, 20, 8, 2, 0 the total is 100. A roll of 69 gives Common; a roll of
            // 70 isn't below the first sum of 70, so it moves on to 90 and gives Rare. A weight of
            // 0 doesn't raise the sum and so can't be picked.
            int roll = random.Range(0, total);
            int sum = 0;
            foreach (DuckRarity rarity in Drawn)
            {
                sum += m_mutationEggWeight.GetValueOrDefault(rarity);
                if (sum > roll)
                    return rarity;
            }
            // The last running sum equals the total, so a roll below the total returns inside the
            // loop; this line completes the method's return paths.
            return DuckRarity.Exotic;
        }

        /// <summary>
        /// Both the total and the running sum must use this one list, or the rolls and the sums
        /// would no longer match.
        /// </summary>
        private static readonly DuckRarity[] Drawn = [DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic, DuckRarity.Legendary, DuckRarity.Exotic];
    }

    /// <summary>A regular egg of one rarity.</summary>
    internal sealed class RegularEggData : EggData
    {
        private DuckRarity m_rarity = DuckRarity.Common;

        public DuckRarity Rarity => m_rarity;

        protected override string SubTypeText => m_rarity.ToString();

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            // Parses the column that the base class has just stored as text, so EggSubType keeps
            // the raw value while Rarity falls back to Common for an unknown name.
            m_rarity = BalancingRead.EnumName(map, "egg_sub_type", DuckRarity.Common);
        }
    }

    /// <summary>A battle reward egg of one grade.</summary>
    internal sealed class PVPEggData : EggData
    {
        private PVPEggTypes m_pvpType = PVPEggTypes.Good;

        public PVPEggTypes PVPType => m_pvpType;

        protected override string SubTypeText => m_pvpType.ToString();

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            // Same column as for regular eggs, but read as a battle grade; an absent or unknown
            // name counts as Good.
            m_pvpType = BalancingRead.EnumName(map, "egg_sub_type", PVPEggTypes.Good);
        }
    }
}
