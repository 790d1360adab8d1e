using System.Text.Json;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The hole's monster events, in table order.</summary>
internal sealed class HoleEventDatabase
{
    public const string FileName = "HoleEvents.json";

    public List<HoleEventDatabaseObject> m_events = [];

    /// <summary>How the collection book describes each monster, by the event's id.</summary>
    public Dictionary<string, MonsterData> Monsters { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The table of the catalogue folder. A row that is not sound (no id or a repeated one, a weight
    /// not above 0, negative thresholds, no taps, no egg head, or a head that is not a Cursed head of
    /// <paramref name="heads"/>) is left out with an error; a table in which no row needs neither
    /// sacrifices nor feed is reported, since a monster goal could then pass without a monster. A
    /// missing or unreadable file gives an empty table (no monster comes) with an error.
    /// </summary>
    public static HoleEventDatabase LoadFromFolder(string folder, VisualTraitPool? heads)
    {
        var db = new HoleEventDatabase();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            Log.Error(LogID.KIV_CORE, "The hole event table {0} is missing: no monster will come out of the hole", FileName);
            return db;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (JsonElement e in doc.RootElement.GetProperty("events").EnumerateArray())
            {
                HoleEventDatabaseObject row = ReadRow(e);
                if (Problem(row, db, heads) is string problem)
                {
                    Log.Error(LogID.KIV_CORE, "The hole event \"{0}\" of {1} is left out: {2}", row.m_id, FileName, problem);
                    continue;
                }
                db.m_events.Add(row);
                db.Monsters[row.m_id] = new MonsterData
                {
                    m_monsterID = row.m_id,
                    m_monsterNameKey = Text(e, "nameKey"),
                    m_monsterDescriptionKey = Text(e, "descriptionKey"),
                };
                row.m_imageName = Text(e, "image");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or KeyNotFoundException)
        {
            Log.Error(LogID.KIV_CORE, "The hole event table {0} could not be read: {1}", FileName, ex.Message);
            db.m_events.Clear();
            db.Monsters.Clear();
            return db;
        }
        if (!db.m_events.Any(r => r.m_minSacrificesRequiredToAppear <= 0 && r.m_feedValueThreshold <= 0))
            Log.Error(LogID.KIV_CORE, "The hole event table {0} has no event that needs neither sacrifices nor feed: a monster goal may pass without a monster", FileName);
        return db;
    }

    private static HoleEventDatabaseObject ReadRow(JsonElement e) => new()
    {
        m_id = Text(e, "id"),
        m_minSacrificesRequiredToAppear = e.TryGetProperty("minSacrifices", out JsonElement m) ? m.GetInt32() : 0,
        m_feedValueThreshold = e.TryGetProperty("feedThreshold", out JsonElement f) ? f.GetInt32() : 0,
        m_spawnChanceWeighting = e.TryGetProperty("weight", out JsonElement w) ? w.GetSingle() : 1f,
        m_eggHeadIds = e.TryGetProperty("eggHeads", out JsonElement h) ? h.EnumerateArray().Select(x => x.GetString() ?? string.Empty).ToList() : [],
        m_timeToShow = e.TryGetProperty("timeToShow", out JsonElement t) ? t.GetSingle() : 10f,
        m_tapsToDismiss = e.TryGetProperty("tapsToDismiss", out JsonElement taps) ? taps.GetInt32() : 10,
        m_clickDamageThresholds = e.TryGetProperty("damageThresholds", out JsonElement d) ? d.EnumerateArray().Select(x => x.GetInt32()).ToArray() : [0, 0, 0],
    };

    private static string Text(JsonElement e, string name)
        => e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    private static string? Problem(HoleEventDatabaseObject row, HoleEventDatabase db, VisualTraitPool? heads)
    {
        if (row.m_id.Length == 0)
            return "it has no id";
        if (db.GetEventById(row.m_id) is not null)
            return "its id is used by an earlier event";
        if (!(row.m_spawnChanceWeighting > 0f) || float.IsInfinity(row.m_spawnChanceWeighting))
            return "its weight is not above 0";
        if (row.m_minSacrificesRequiredToAppear < 0 || row.m_feedValueThreshold < 0)
            return "a threshold is negative";
        if (row.m_tapsToDismiss < 1 || !(row.m_timeToShow > 0f) || row.m_clickDamageThresholds.Any(x => x < 0))
            return "its taps, time on screen or damage thresholds are out of range";
        if (row.m_eggHeadIds.Count == 0)
            return "it names no egg head";
        if (heads is not null)
        {
            foreach (string id in row.m_eggHeadIds)
            {
                VisualTrait? head = heads.m_traits.FirstOrDefault(t => string.Equals(t.StringID, id, StringComparison.Ordinal));
                if (head is null || head.Rarity != DuckRarity.Cursed)
                    return "the egg head \"" + id + "\" is not a Cursed head of the catalogue";
            }
        }
        return null;
    }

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

    /// <summary>The sprite name of the monster's look.</summary>
    public string m_imageName = string.Empty;

    public string Id => m_id;

    /// <summary>One of the event's egg head ids, chosen uniformly (none without any).</summary>
    public string? RandomEggHeadId()
        => m_eggHeadIds.Count == 0 ? null : m_eggHeadIds[GeneticsRun.Current.Random.Range(0, m_eggHeadIds.Count)];
}
