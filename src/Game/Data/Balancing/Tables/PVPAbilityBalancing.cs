using System.Globalization;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The battle charms: each charm's kind, id, status, texts and value per charm level, with the
/// lists of charms a player can have and starts with.
/// </summary>
internal sealed class PVPAbilityBalancing : BalancingTable<PVPAbilityBalancing.PVPCharmData>
{
    private List<PVPCharmData>? m_availableCharmsList;
    private List<PVPCharmData>? m_playerStartingCharmsList;

    public override string SQLTableName => "PVPAbilities";

    public override string CSVTitle => "PVPAbilities";

    protected override int CompareRows(PVPCharmData a, PVPCharmData b) => a.AbilityID.CompareTo(b.AbilityID);

    /// <summary>The charms a player can have (starting or unlockable), in row order; built on first use.</summary>
    public List<PVPCharmData> GetAvailableCharms()
    {
        BuildCharmLists();
        return m_availableCharmsList!;
    }

    /// <summary>The charms a player starts with, in row order; built on first use.</summary>
    public List<PVPCharmData> GetPlayerStartingCharms()
    {
        BuildCharmLists();
        return m_playerStartingCharmsList!;
    }

    /// <summary>
    /// The power of charm <paramref name="id"/> at <paramref name="level"/>: the level value, or the
    /// rounded-up mean of a pair; 0 when no charm has the id.
    /// </summary>
    public int GetCharmPowerForLevel(int id, int level)
    {
        foreach (PVPCharmData row in m_data)
        {
            if (row.AbilityID != id)
                continue;
            (int first, int second) = row.GetLevelValues(level);
            return second == 0 ? first : (int)MathF.Ceiling((first + second) / 2f);
        }
        return 0;
    }

    /// <summary>Every charm in force has a known kind and an id no other charm has.</summary>
    public override bool ValidateData(IReadOnlyList<BalancingDataBase> tables, Version clientVersion, string abVersion)
    {
        bool valid = true;
        List<PVPCharmData> rows = GetDataForVersions(clientVersion, abVersion);
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].AbilityType != AbilityBase.AbilityType.UNKNOWN)
                continue;
            Log.Error(LogID.BALANCING, "[Ability at index {0} with id {1}] Could not parse ability type. Ability type is unkown, check string matches enum", i, rows[i].AbilityID);
            valid = false;
        }
        var groups = new List<(int Id, int Count)>();
        foreach (PVPCharmData row in rows)
        {
            int at = groups.FindIndex(g => g.Id == row.AbilityID);
            if (at < 0)
            {
                groups.Add((row.AbilityID, 1));
                continue;
            }
            groups[at] = (row.AbilityID, groups[at].Count + 1);
            valid = false;
        }
        foreach ((int id, int count) in groups)
        {
            if (count > 1)
                Log.Error(LogID.BALANCING, "Ability ID: {0} is used {1} times! Abilities must have a unique ID!", id, count);
        }
        return valid;
    }

    private void BuildCharmLists()
    {
        if (m_availableCharmsList != null && m_playerStartingCharmsList != null)
            return;
        m_availableCharmsList = [];
        m_playerStartingCharmsList = [];
        foreach (PVPCharmData row in m_data)
        {
            switch (row.UnlockedCharmStatus)
            {
                case PVPCharmData.CharmStatus.STARTING:
                    m_availableCharmsList.Add(row);
                    m_playerStartingCharmsList.Add(row);
                    break;
                case PVPCharmData.CharmStatus.UNLOCKABLE:
                    m_availableCharmsList.Add(row);
                    break;
            }
        }
    }

    /// <summary>One charm.</summary>
    internal sealed class PVPCharmData : BalancingDataBaseData
    {
        /// <summary>Whether a player starts with the charm, can earn it, or has it switched off.</summary>
        internal enum CharmStatus
        {
            UNKNOWN = -1,
            STARTING = 0,
            UNLOCKABLE = 1,
            DISSABLED = 2,
        }

        /// <summary>The "ability_status" texts.</summary>
        public static readonly IReadOnlyDictionary<string, CharmStatus> s_charmID = new Dictionary<string, CharmStatus>(StringComparer.Ordinal)
        {
            ["Starting"] = CharmStatus.STARTING,
            ["Unlockable"] = CharmStatus.UNLOCKABLE,
            ["Dissabled"] = CharmStatus.DISSABLED,
        };

        /// <summary>The level columns, level 1 first.</summary>
        public static readonly IReadOnlyList<string> S_LEVELS = Enumerable.Range(1, 10).Select(i => "level_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

        private AbilityBase.AbilityType m_abilityType = AbilityBase.AbilityType.UNKNOWN;
        private int m_abilityID;
        private string m_abilityTitle = string.Empty;
        private string m_abilityDescPvP = string.Empty;
        private string m_abilityDescGeneral = string.Empty;
        private string m_abilityTip = string.Empty;
        private List<string> m_levelValueLookup = [];
        private CharmStatus m_charmStatus = CharmStatus.UNKNOWN;

        public AbilityBase.AbilityType AbilityType => m_abilityType;

        public int AbilityID => m_abilityID;

        public string AbilityTitle => m_abilityTitle;

        public string AbilityDescPvP => m_abilityDescPvP;

        public string AbilityDescGeneral => m_abilityDescGeneral;

        /// <summary>Localisation key of the charm's tip; empty hides the tip.</summary>
        public string AbilityTip => m_abilityTip;

        /// <summary>The value texts per level; entry i is level i + 1.</summary>
        public IReadOnlyList<string> LevelValueLookup => m_levelValueLookup;

        public CharmStatus UnlockedCharmStatus => m_charmStatus;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_abilityType = BalancingColumns.Enum(map, "ability_type", AbilityBase.AbilityType.UNKNOWN, AbilityBase.AbilityType.UNKNOWN);
            m_abilityID = BalancingColumns.Int(map, "ability_id", 0);
            m_abilityTitle = BalancingColumns.Text(map, "ability_title", string.Empty);
            m_abilityDescPvP = BalancingColumns.Text(map, "ability_desc_pvp", string.Empty);
            m_abilityDescGeneral = BalancingColumns.Text(map, "ability_desc_general", string.Empty);
            m_abilityTip = BalancingColumns.Text(map, "ability_tip", string.Empty);
            m_levelValueLookup = [];
            foreach (string column in S_LEVELS)
            {
                if (map.TryGetValue(column, out object? cell) && cell is string text)
                    m_levelValueLookup.Add(text);
            }
            // an exported row (the manager's run-time copy is one) carries its values under "LEVELS"
            if (m_levelValueLookup.Count == 0 && map.TryGetValue("LEVELS", out object? exported) && exported is System.Collections.IEnumerable values and not string)
            {
                foreach (object? value in values)
                {
                    if (value is string text)
                        m_levelValueLookup.Add(text);
                }
            }
            m_charmStatus = CharmStatus.UNKNOWN;
            string status = BalancingColumns.Text(map, "ability_status", string.Empty);
            if (s_charmID.TryGetValue(status, out CharmStatus known))
                m_charmStatus = known;
            else if (status.Length != 0)
                Log.Warning(LogID.BALANCING, "Ability {0} has the unknown ability_status \"{1}\"; its status is UNKNOWN", m_abilityID, status);
        }

        /// <summary>The columns, with the status as its text (empty when unknown) and the level values under "LEVELS".</summary>
        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["ability_type"] = m_abilityType.ToString(),
            ["ability_id"] = m_abilityID,
            ["ability_title"] = m_abilityTitle,
            ["ability_desc_pvp"] = m_abilityDescPvP,
            ["ability_desc_general"] = m_abilityDescGeneral,
            ["ability_tip"] = m_abilityTip,
            ["LEVELS"] = new List<string>(m_levelValueLookup),
            ["ability_status"] = s_charmID.FirstOrDefault(p => p.Value == m_charmStatus).Key ?? string.Empty,
        };

        /// <summary>
        /// The charm's value at <paramref name="level"/> (from 1): the text's first number and, after
        /// a "/", its second (else 0). A level the charm has no value for, or a part that is not a
        /// decimal integer, counts 0 with a warning.
        /// </summary>
        public (int First, int Second) GetLevelValues(int level)
        {
            if (level < 1 || level > m_levelValueLookup.Count)
            {
                Log.Warning(LogID.BALANCING, "Ability {0} has no value for level {1}", m_abilityID, level);
                return (0, 0);
            }
            string[] parts = m_levelValueLookup[level - 1].Split('/');
            int first = ParsePart(parts[0], level);
            int second = parts.Length >= 2 ? ParsePart(parts[1], level) : 0;
            return (first, second);
        }

        private int ParsePart(string text, int level)
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                return value;
            Log.Warning(LogID.BALANCING, "Ability {0} has the value \"{1}\" at level {2}, which is not a whole number", m_abilityID, text, level);
            return 0;
        }
    }
}
