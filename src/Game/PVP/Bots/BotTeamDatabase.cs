using System.Globalization;
using Engine.Assets;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The authored bot teams, with their stats fixed per duck: a bot opponent closest to a wanted
/// power level, and a fallback team. Read from the balancing folder's "BotTeams.json"
/// ({"ForceTeam1ID", "ForceTeam2ID", "Teams": [{"Ducks": [duck, ...]}, ...]}, a duck as
/// <see cref="BotDuckInfo.GetDict"/> writes it).
/// </summary>
internal sealed class BotTeamDatabase
{
    public const string FileName = "BotTeams.json";

    /// <summary>Index into <see cref="Teams"/> that <c>GetTeam(true)</c> always returns; -1 for a random team.</summary>
    public int ForceTeam1ID = -1;

    /// <summary>The same for <c>GetTeam(false)</c>.</summary>
    public int ForceTeam2ID = -1;

    public List<DuckTeam> Teams = [];

    private List<DuckTeam> m_teamsSortedByPowerLevel = [];

    /// <summary>
    /// The cards of one team: a random one, or the forced index of that side. A forced index
    /// outside the list is an authoring fault: it is warned and a random team is taken. None without teams.
    /// </summary>
    public List<PVPDuckInfo> GetTeam(bool team1)
    {
        if (Teams.Count == 0)
        {
            Log.Warning(LogID.GAME_PVP, "The bot team database has no teams");
            return [];
        }
        int index = EngineRandom.Range(0, Teams.Count);
        int forced = team1 ? ForceTeam1ID : ForceTeam2ID;
        if (forced != -1)
        {
            if (forced >= 0 && forced < Teams.Count)
                index = forced;
            else
                Log.Warning(LogID.GAME_PVP, "The forced bot team {0} is not one of the {1} teams; a random team is taken", forced, Teams.Count);
        }
        return [.. Teams[index].Ducks.Select(PVPDuckInfo.CreateDebugWrapperInfo)];
    }

    /// <summary>The team whose power is closest to <paramref name="powerLevel"/>; an equally close later team takes its place with an even chance. None without teams.</summary>
    public DuckTeam? GetTeamClosestToScore(long powerLevel)
    {
        if (m_teamsSortedByPowerLevel.Count == 0 || m_teamsSortedByPowerLevel.Count != Teams.Count)
        {
            m_teamsSortedByPowerLevel = [.. Teams];
            m_teamsSortedByPowerLevel.Sort(SortByPowerLevel);
        }
        DuckTeam? best = null;
        long bestDistance = 0;
        foreach (DuckTeam team in m_teamsSortedByPowerLevel)
        {
            long distance = Math.Abs(team.CalculatePowerLevel() - powerLevel);
            if (best == null || distance < bestDistance)
            {
                best = team;
                bestDistance = distance;
            }
            else if (distance == bestDistance && EngineRandom.Value > 0.5f)
            {
                best = team;
            }
        }
        return best;
    }

    public static int SortByPowerLevel(DuckTeam a, DuckTeam b) => a.CalculatePowerLevel().CompareTo(b.CalculatePowerLevel());

    /// <summary>An export of the asset: {"Teams": [one list of duck maps per team]}.</summary>
    public Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
    {
        ["ForceTeam1ID"] = (long)ForceTeam1ID,
        ["ForceTeam2ID"] = (long)ForceTeam2ID,
        ["Teams"] = Teams.Select(t => (object?)new Dictionary<string, object?>(StringComparer.Ordinal) { ["Ducks"] = t.ToDict() }).ToList(),
    };

    /// <summary>
    /// Reads the asset's JSON map. Authored data, checked by the content validator: a team or
    /// duck that does not read is left out with a warning naming it.
    /// </summary>
    public static BotTeamDatabase FromDict(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var database = new BotTeamDatabase
        {
            ForceTeam1ID = PublicStateReader.Int32Of(map.GetValueOrDefault("ForceTeam1ID")) ?? -1,
            ForceTeam2ID = PublicStateReader.Int32Of(map.GetValueOrDefault("ForceTeam2ID")) ?? -1,
        };
        if (map.GetValueOrDefault("Teams") is not List<object?> teams)
            return database;
        for (int t = 0; t < teams.Count; t++)
        {
            if (teams[t] is not Dictionary<string, object?> team || team.GetValueOrDefault("Ducks") is not List<object?> ducks)
            {
                Log.Warning(LogID.GAME_PVP, "Bot team {0} has no duck list; it is left out", t);
                continue;
            }
            var read = new DuckTeam();
            for (int d = 0; d < ducks.Count; d++)
            {
                if (ducks[d] is Dictionary<string, object?> duck && BotDuckInfo.FromDict(duck) is { } info)
                    read.Ducks.Add(info);
                else
                    Log.Warning(LogID.GAME_PVP, "Duck {0} of bot team {1} does not read; it is left out", d, t);
            }
            database.Teams.Add(read);
        }
        return database;
    }

    /// <summary>One bot team.</summary>
    internal sealed class DuckTeam
    {
        public List<BotDuckInfo> Ducks = [];

        /// <summary>Cards of the first min(<paramref name="max"/>, count) ducks, in order.</summary>
        public List<PVPDuckInfo> GetDucks(int max) => [.. Ducks.Take(Math.Max(max, 0)).Select(PVPDuckInfo.CreateDebugWrapperInfo)];

        public long CalculatePowerLevel() => PVPUtils.CalculatePowerLevel(this);

        public List<object?> ToDict() => [.. Ducks.Select(d => (object?)d.GetDict())];
    }

    /// <summary>One bot duck: its parts, tiers and stored stats.</summary>
    internal sealed class BotDuckInfo : IPVPDuckInfo
    {
        public string m_headID = string.Empty;
        public string m_wingID = string.Empty;
        public string m_bodyID = string.Empty;
        public int m_bodyTier;
        public int m_headTier;
        public int m_wingTier;
        public List<Stat> DuckStats = [];

        public string HeadID => m_headID;
        public string WingID => m_wingID;
        public string BodyID => m_bodyID;
        public int BodyTier => m_bodyTier;
        public int HeadTier => m_headTier;
        public int WingTier => m_wingTier;

        public string GetTraitID(PartType type) => type switch
        {
            PartType.Head => m_headID,
            PartType.Body => m_bodyID,
            PartType.Wing => m_wingID,
            _ => string.Empty,
        };

        public int GetTier(PartType type) => type switch
        {
            PartType.Head => m_headTier,
            PartType.Body => m_bodyTier,
            PartType.Wing => m_wingTier,
            _ => 0,
        };

        public void SetTraitID(PartType type, string id)
        {
            switch (type)
            {
                case PartType.Head: m_headID = id; break;
                case PartType.Body: m_bodyID = id; break;
                case PartType.Wing: m_wingID = id; break;
            }
        }

        public void SetTier(PartType type, int tier)
        {
            switch (type)
            {
                case PartType.Head: m_headTier = tier; break;
                case PartType.Body: m_bodyTier = tier; break;
                case PartType.Wing: m_wingTier = tier; break;
            }
        }

        public Dictionary<string, object?> GetDict() => new(StringComparer.Ordinal)
        {
            ["HeadID"] = m_headID,
            ["BodyID"] = m_bodyID,
            ["WingID"] = m_wingID,
            ["HeadTier"] = (long)m_headTier,
            ["BodyTier"] = (long)m_bodyTier,
            ["WingTier"] = (long)m_wingTier,
            ["Stats"] = DuckStats.Select(s => (object?)new Dictionary<string, object?>(StringComparer.Ordinal) { ["Type"] = s.Type.ToString(), ["Value"] = (long)s.Value }).ToList(),
        };

        /// <summary>A duck from its map; none when an id is no text or a stat names no slot.</summary>
        public static BotDuckInfo? FromDict(IReadOnlyDictionary<string, object?> map)
        {
            if (map.GetValueOrDefault("HeadID") is not string head || map.GetValueOrDefault("BodyID") is not string body
                || map.GetValueOrDefault("WingID") is not string wing)
                return null;
            var duck = new BotDuckInfo
            {
                m_headID = head,
                m_bodyID = body,
                m_wingID = wing,
                m_headTier = PublicStateReader.Int32Of(map.GetValueOrDefault("HeadTier")) ?? 0,
                m_bodyTier = PublicStateReader.Int32Of(map.GetValueOrDefault("BodyTier")) ?? 0,
                m_wingTier = PublicStateReader.Int32Of(map.GetValueOrDefault("WingTier")) ?? 0,
            };
            if (map.GetValueOrDefault("Stats") is List<object?> stats)
            {
                foreach (object? entry in stats)
                {
                    if (entry is not Dictionary<string, object?> stat || stat.GetValueOrDefault("Type") is not string type
                        || !Enum.TryParse(type, ignoreCase: false, out PVPStatType slot) || slot == PVPStatType.Unknown
                        || int.TryParse(type, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                        || PublicStateReader.Int32Of(stat.GetValueOrDefault("Value")) is not { } value)
                        return null;
                    duck.DuckStats.Add(new Stat { Type = slot, Value = value });
                }
            }
            return duck;
        }

        /// <summary>One stored stat.</summary>
        internal sealed class Stat
        {
            public PVPStatType Type;
            public int Value;
        }
    }
}
