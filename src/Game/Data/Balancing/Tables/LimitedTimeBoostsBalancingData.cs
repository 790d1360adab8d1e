using Tarnwick.Logging;

namespace KIV;

/// <summary>"TempBoosts": the timed boosts of the bonus wheel, per boost kind and wheel-building level.</summary>
internal sealed class LimitedTimeBoostsBalancingData : BalancingTable<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData>
{
    /// <summary>The kinds of timed boost.</summary>
    internal enum BoostIDs
    {
        UNKNOWN = 0,
        egg_time_multiplier = 1,
    }

    public override string SQLTableName => "TempBoosts";

    public override string CSVTitle => "TempBoosts";

    protected override int CompareRows(LimitedTimeBoostsData a, LimitedTimeBoostsData b)
    {
        int byId = a.ID.CompareTo(b.ID);
        return byId != 0 ? byId : a.Level.CompareTo(b.Level);
    }

    /// <summary>
    /// The first row of the kind whose value is within 0.001 of <paramref name="data"/>; any
    /// row of the kind when <paramref name="data"/> is -1 or below. None when nothing matches.
    /// </summary>
    public LimitedTimeBoostsData? GetBoostFromID(BoostIDs id, float data) =>
        m_data.FirstOrDefault(r => r.ID == id && (data <= -1f || Math.Abs(r.Data - data) < 0.001f));

    public LimitedTimeBoostsData? GetBoostFromID(string id) => GetBoostFromID(TryCastEnum(id), -1f);

    /// <summary>A new list of the rows of the wheel level, in row order.</summary>
    public List<LimitedTimeBoostsData> GetAllBoostSegmentsForLevel(int level) => m_data.Where(r => r.Level == level).ToList();

    /// <summary>A member name (exact case) or number of <see cref="BoostIDs"/>; UNKNOWN with a warning otherwise.</summary>
    public static BoostIDs TryCastEnum(string? stringId)
    {
        if (BalancingRead.TryNameOrNumber(stringId, out BoostIDs id))
            return id;
        Log.Warning(LogID.BALANCING, "Unable to parse {0} to enum", stringId ?? string.Empty);
        return BoostIDs.UNKNOWN;
    }

    /// <summary>One boost of the wheel at one level.</summary>
    internal sealed class LimitedTimeBoostsData : BalancingDataBaseData
    {
        private BoostIDs m_ID = BoostIDs.UNKNOWN;
        private int m_timeSecs = 600;
        private int m_extensionSecs = 600;
        private int m_level;
        private int m_data;
        private int m_segmentCount;

        public BoostIDs ID => m_ID;
        public int TimeSecs => m_timeSecs;
        public int ExtensionSecs => m_extensionSecs;
        public int Level => m_level;
        public int Data => m_data;
        public int SegmentCount => m_segmentCount;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_ID = BalancingRead.Int(map, "boost_id", -1) is int number && number >= 0
                ? (BoostIDs)number
                : TryCastEnum(map.TryGetValue("boost_id", out object? value) ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null);
            m_timeSecs = BalancingRead.Int(map, "time_secs", 0);
            m_extensionSecs = BalancingRead.Int(map, "extension_secs", 0);
            m_level = BalancingRead.Int(map, "level", 0);
            m_data = BalancingRead.Int(map, "data", 0);
            m_segmentCount = BalancingRead.Int(map, "segment_count", 0);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["boost_id"] = (int)m_ID,
            ["time_secs"] = m_timeSecs,
            ["extension_secs"] = m_extensionSecs,
            ["level"] = m_level,
            ["data"] = m_data,
            ["segment_count"] = m_segmentCount,
        };
    }
}
