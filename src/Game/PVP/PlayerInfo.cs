using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A battle profile: the team's cards, the two charms taken into battle, the levels of the three
/// battle buildings and of the temple, and the power level match-making compares. Its public form
/// is the JSON text a player stores for others ("Ducks", "Charms", "BA", "BB", "BC", "BT"); the
/// same text is written here and read back from a rival's storage.
/// Least form until the battles are built: no stat generation, avatar or power computation; a
/// profile read from text keeps the power level it is given (-1 without one).
/// </summary>
internal sealed class PlayerInfo
{
    public const string DucksKey = "Ducks";
    public const string CharmsKey = "Charms";
    public const string BuildingAKey = "BA";
    public const string BuildingBKey = "BB";
    public const string BuildingCKey = "BC";
    public const string TempleKey = "BT";

    public List<PVPDuckInfo> m_team = [];

    /// <summary>The charms taken into battle as (id, level).</summary>
    public List<(int ID, int Level)> m_abilityList = DefaultCharms();

    public int BuildingALevel { get; private set; }
    public int BuildingBLevel { get; private set; }
    public int BuildingCLevel { get; private set; }
    public int TempleLevel { get; private set; }

    public long m_powerLevel = -1;

    public PlayerInfo()
    {
    }

    /// <summary>A profile read from a stored public text.</summary>
    public PlayerInfo(string playerStateJson) => Load(playerStateJson);

    /// <summary>A rival's profile: the given power level (its league score), then the stored text.</summary>
    public PlayerInfo(string playerStateJson, long powerLevel)
    {
        m_powerLevel = powerLevel;
        Load(playerStateJson);
    }

    public List<PVPDuckInfo> Team { get => m_team; set => m_team = value ?? []; }

    public long PowerLevel => m_powerLevel;

    /// <summary>The two charms every profile has without a list of its own.</summary>
    public static List<(int ID, int Level)> DefaultCharms() => [(1, 1), (2, 1)];

    public void AddBuildingData(int a, int b, int c, int temple)
    {
        BuildingALevel = a;
        BuildingBLevel = b;
        BuildingCLevel = c;
        TempleLevel = temple;
    }

    /// <summary>Writes the public player state into the map.</summary>
    public void Save(IDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var ducks = new List<object?>(m_team.Count);
        foreach (PVPDuckInfo card in m_team)
        {
            var stats = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach ((int stat, int value) in card.m_statValues)
                stats[stat.ToString(CultureInfo.InvariantCulture)] = value;
            ducks.Add(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["pvpStats"] = stats,
                ["Head"] = card.m_headID,
                ["Wing"] = card.m_wingID,
                ["Body"] = card.m_bodyID,
                ["HT"] = card.m_headTier,
                ["WT"] = card.m_wingTier,
                ["BT"] = card.m_bodyTier,
            });
        }
        map[DucksKey] = ducks;
        map[CharmsKey] = m_abilityList.Select(c => (object?)(c.ID.ToString(CultureInfo.InvariantCulture) + ":" + c.Level.ToString(CultureInfo.InvariantCulture))).ToList();
        map[BuildingAKey] = BuildingALevel;
        map[BuildingBKey] = BuildingBLevel;
        map[BuildingCKey] = BuildingCLevel;
        map[TempleKey] = TempleLevel;
    }

    /// <summary>The public player state as JSON text.</summary>
    public string ToJSON()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        Save(map);
        return JSON.Serialise(map);
    }

    /// <summary>
    /// Reads a stored public text. Another player's text is outside input: a text that is not a
    /// JSON object, or a card that is not an object or lacks its part ids, is left out with a
    /// warning; the profile keeps what could be read.
    /// </summary>
    public void Load(string? json)
    {
        m_team = [];
        m_abilityList = DefaultCharms();
        Dictionary<string, object?>? map = null;
        try
        {
            map = JSON.Deserialise(json) as Dictionary<string, object?>;
        }
        catch (JSONException)
        {
        }
        if (map == null)
        {
            Log.Warning(LogID.GAME_PVP, "A stored battle profile is not a JSON object; it is read as an empty profile");
            return;
        }
        if (map.TryGetValue(DucksKey, out object? ducks) && ducks is List<object?> list)
        {
            foreach (object? item in list)
            {
                if (item is Dictionary<string, object?> duck && ReadCard(duck) is { } card)
                    m_team.Add(card);
                else
                    Log.Warning(LogID.GAME_PVP, "A card of a stored battle profile could not be read; it is left out");
            }
        }
        ReadCharms(map);
        BuildingALevel = IntOf(map, BuildingAKey);
        BuildingBLevel = IntOf(map, BuildingBKey);
        BuildingCLevel = IntOf(map, BuildingCKey);
        TempleLevel = IntOf(map, TempleKey);
    }

    private static PVPDuckInfo? ReadCard(Dictionary<string, object?> duck)
    {
        if (!duck.TryGetValue("pvpStats", out object? statsValue) || statsValue is not Dictionary<string, object?> stats
            || !duck.ContainsKey("Head") || !duck.ContainsKey("Wing") || !duck.ContainsKey("Body"))
            return null;
        var card = new PVPDuckInfo
        {
            m_headID = duck["Head"] as string ?? string.Empty,
            m_wingID = duck["Wing"] as string ?? string.Empty,
            m_bodyID = duck["Body"] as string ?? string.Empty,
            m_headTier = IntOf(duck, "HT"),
            m_wingTier = IntOf(duck, "WT"),
            m_bodyTier = IntOf(duck, "BT"),
        };
        foreach ((string key, object? value) in stats)
        {
            if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stat) || stat == 0)
                continue;
            card.m_statValues[stat] = ToInt(value);
        }
        return card;
    }

    private void ReadCharms(Dictionary<string, object?> map)
    {
        if (!map.TryGetValue(CharmsKey, out object? value) || value is not List<object?> charms || charms.Count < 2)
            return;
        var read = new List<(int, int)>(2);
        foreach (object? item in charms.Take(2))
        {
            string text = item?.ToString() ?? "";
            int split = text.IndexOf(':', StringComparison.Ordinal);
            if (split <= 0
                || !int.TryParse(text.AsSpan(0, split), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                || !int.TryParse(text.AsSpan(split + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
            {
                Log.Warning(LogID.GAME_PVP, "A charm of a stored battle profile is not 'id:level'; the two default charms are used");
                return;
            }
            read.Add((id, level));
        }
        m_abilityList = read;
    }

    private static int IntOf(Dictionary<string, object?> map, string key) => map.TryGetValue(key, out object? value) ? ToInt(value) : 0;

    private static int ToInt(object? value) => value switch
    {
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d when !double.IsNaN(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) => i,
        bool b => b ? 1 : 0,
        _ => 0,
    };
}
