using System.Globalization;

namespace KIV;

/// <summary>
/// The game's single tuning values: one settings block per client version and A/B version, each
/// read from a key-and-value sheet. The balancing manager publishes the first block of the sorted
/// list at start-up (<see cref="CurrentVersion"/>), and features read that block.
/// </summary>
internal sealed partial class BalancingSettings
{
    private List<BalancingSettingsClientVersion>? m_clientVersions = [];
    private BalancingSettingsABVersion? m_currentVersion;

    /// <summary>The blocks of one client version.</summary>
    internal sealed class BalancingSettingsClientVersion
    {
        private readonly string m_clientVersion;
        private readonly List<BalancingSettingsABVersion> m_abVersions = [];

        public BalancingSettingsClientVersion(string clientVersion) => m_clientVersion = clientVersion ?? string.Empty;

        public string ClientVersion => m_clientVersion;

        public List<BalancingSettingsABVersion> AbVersions => m_abVersions;
    }

    public List<BalancingSettingsClientVersion> ClientVersions => m_clientVersions ??= [];

    /// <summary>The block features read; a new block with an empty A/B version when none was set.</summary>
    public BalancingSettingsABVersion CurrentVersion
    {
        get => m_currentVersion ??= new BalancingSettingsABVersion(string.Empty);
        set => m_currentVersion = value;
    }

    /// <summary>
    /// Reads one sheet into its block. Line 1: A/B version, client version; line 2 is not read;
    /// then one "key,value" a line (the value read as an integer, else a number, else true/false
    /// as 1/0, else text). Blank lines and lines of an empty key are skipped.
    /// </summary>
    /// <exception cref="InvalidDataException">A line without a comma, or a key given twice; no block changes then.</exception>
    public void ImportFromCSV(string fileText, bool clearSettings)
    {
        ArgumentNullException.ThrowIfNull(fileText);
        string[] lines = BalancingDataBase.SplitLines(fileText);
        string[] header = lines[0].Trim().Split(',');
        string abVersion = header[0];
        string clientVersion = header.Length > 1 ? header[1] : string.Empty;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0)
                continue;
            string[] cells = line.Split(',');
            if (cells.Length < 2)
                throw new InvalidDataException("Balancing settings line " + i.ToString(CultureInfo.InvariantCulture) + " has no value: '" + line + "'");
            string key = cells[0].Trim();
            if (key.Length == 0)
                continue;
            if (map.ContainsKey(key))
                throw new InvalidDataException("Balancing settings key " + key + " is given twice (line " + i.ToString(CultureInfo.InvariantCulture) + ")");
            map[key] = ReadValue(cells[1].Trim());
        }
        LoadFromCSV(map, clientVersion, abVersion, clearSettings);
    }

    /// <summary>Loads a key map into the block of that client version and A/B version (made when missing), then sorts.</summary>
    public void LoadFromCSV(IDictionary<string, object?> data, string clientVersion, string abVersion, bool clearSettings)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (m_clientVersions == null || clearSettings)
            m_clientVersions = [];
        BalancingSettingsClientVersion? client = m_clientVersions.FirstOrDefault(c => c.ClientVersion == clientVersion);
        if (client == null)
        {
            client = new BalancingSettingsClientVersion(clientVersion);
            m_clientVersions.Add(client);
        }
        BalancingSettingsABVersion? block = client.AbVersions.LastOrDefault(b => b.ABVersion == abVersion);
        if (block == null)
        {
            block = new BalancingSettingsABVersion(abVersion);
            client.AbVersions.Add(block);
        }
        block.Load(data);
        Sort();
    }

    /// <summary>A/B blocks within each client version, then the client versions, ascending by invariant text order.</summary>
    public void Sort()
    {
        StringComparer byText = StringComparer.Create(CultureInfo.InvariantCulture, false);
        foreach (BalancingSettingsClientVersion client in ClientVersions)
        {
            BalancingSettingsABVersion[] blocks = client.AbVersions.OrderBy(b => b.ABVersion, byText).ToArray();
            client.AbVersions.Clear();
            client.AbVersions.AddRange(blocks);
        }
        BalancingSettingsClientVersion[] clients = ClientVersions.OrderBy(c => c.ClientVersion, byText).ToArray();
        ClientVersions.Clear();
        ClientVersions.AddRange(clients);
    }

    /// <summary>Every block: one map per client version with its A/B blocks' key maps.</summary>
    public List<object?> Serialize()
    {
        var list = new List<object?>();
        foreach (BalancingSettingsClientVersion client in ClientVersions)
        {
            var abVersions = new List<object?>();
            foreach (BalancingSettingsABVersion block in client.AbVersions)
            {
                abVersions.Add(new Dictionary<string, object?>(StringComparer.Ordinal)
                {
                    ["ab_version"] = block.ABVersion,
                    ["balancing_settings"] = block.ToDict(),
                });
            }
            list.Add(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["client_version"] = client.ClientVersion,
                ["ab_versions"] = abVersions,
            });
        }
        return list;
    }

    private static object ReadValue(string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            return i;
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            return d;
        if (string.Equals(value, "true", StringComparison.OrdinalIgnoreCase))
            return 1;
        if (string.Equals(value, "false", StringComparison.OrdinalIgnoreCase))
            return 0;
        return value;
    }
}
