namespace KIV;

/// <summary>The hole's monster events, in table order.</summary>
internal sealed class HoleEventDatabase
{
    public List<HoleEventDatabaseObject> m_events = [];

    public IReadOnlyList<HoleEventDatabaseObject> HoleEvents => m_events;

    /// <summary>The event with that id, or none.</summary>
    public HoleEventDatabaseObject? GetEventById(string id) => m_events.FirstOrDefault(e => string.Equals(e.m_id, id, StringComparison.Ordinal));

    /// <summary>
    /// One row by weight among those whose sacrifice and feed thresholds are met: r in [0, total],
    /// the first row whose weight is above what is left of r wins, else the last; none without candidates.
    /// </summary>
    public HoleEventDatabaseObject? GetEvent(int sacrificeCount, int feedCount, Engine.Assets.IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        List<HoleEventDatabaseObject> candidates = m_events
            .Where(e => e.m_minSacrificesRequiredToAppear <= sacrificeCount && e.m_feedValueThreshold <= feedCount).ToList();
        if (candidates.Count == 0)
            return null;
        float r = random.Range(0f, candidates.Sum(c => c.m_spawnChanceWeighting));
        foreach (HoleEventDatabaseObject candidate in candidates)
        {
            if (candidate.m_spawnChanceWeighting > r)
                return candidate;
            r -= candidate.m_spawnChanceWeighting;
        }
        return candidates[^1];
    }
}

/// <summary>One monster event of the hole: when it may come, how likely, how it behaves and the heads of the eggs it leaves.</summary>
internal sealed class HoleEventDatabaseObject
{
    public string m_id = string.Empty;
    public int m_minSacrificesRequiredToAppear;
    public float m_spawnChanceWeighting = 1f;
    public int m_feedValueThreshold;
    public List<string> m_eggHeadIds = [];
    public float m_timeToShow = 10f;
    public int m_tapsToDismiss = 10;
    public int[] m_clickDamageThresholds = [0, 0, 0];

    public string Id => m_id;

    /// <summary>One of the event's egg head ids, chosen uniformly (none without any).</summary>
    public string? RandomEggHeadId()
        => m_eggHeadIds.Count == 0 ? null : m_eggHeadIds[GeneticsRun.Current.Random.Range(0, m_eggHeadIds.Count)];
}
