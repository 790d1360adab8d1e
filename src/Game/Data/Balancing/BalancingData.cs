using System.Globalization;
using System.Text;
using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The catalogue of every balancing table, in its authored order. Imports CSV text into the table
/// its first cell names, loads and exports every table through one map, validates the tables
/// together and writes the tooling's reports.
/// </summary>
internal sealed class BalancingData
{
    private readonly List<BalancingDataBase?> m_balancingData = [];

    public BalancingData()
    {
    }

    public BalancingData(IEnumerable<BalancingDataBase?> tables) => m_balancingData.AddRange(tables);

    /// <summary>The tables, in catalogue order.</summary>
    public List<BalancingDataBase?> Data => m_balancingData;

    /// <summary>
    /// Imports a CSV text into the first table whose <see cref="BalancingDataBase.CSVTitle"/> equals
    /// the text's first cell exactly. Header: table name, A/B version, minimum client version (a
    /// header of fewer than three cells is a bare table name with empty versions).
    /// </summary>
    public void ImportFromCSV(string fileName, string fileText, bool clearData)
    {
        ArgumentNullException.ThrowIfNull(fileText);
        string[] lines = BalancingDataBase.SplitLines(fileText);
        string[] header = lines[0].Split(',');
        string name, abVersion, minClientVersion;
        if (header.Length >= 3)
        {
            name = header[0];
            abVersion = header[1];
            minClientVersion = header[2];
        }
        else
        {
            name = lines[0].Trim();
            abVersion = string.Empty;
            minClientVersion = string.Empty;
        }
        if (name.Length == 0)
        {
            Log.Error(LogID.EDITOR, "Malformed or unknown Balancing CSV. Required format: [TableName, ABVersion, MinClientVersion]. Got: '" + name + "'");
            return;
        }
        foreach (BalancingDataBase? table in m_balancingData)
        {
            if (table == null)
            {
                Log.Error(LogID.EDITOR, "balancingData == null");
                return;
            }
            if (table.CSVTitle == name)
            {
                table.ImportFromCSV(lines, abVersion, minClientVersion, clearData);
                return;
            }
        }
        Log.Error(LogID.EDITOR, "Malformed Balancing CSV: " + fileName + ". Required format: [TableName, ABVersion, MinClientVersion]. Got: '" + name + "'");
    }

    /// <summary>Each table whose catalogue key is in the map loads that key's value.</summary>
    public void Load(IDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (BalancingDataBase? table in m_balancingData)
        {
            if (table != null && map.TryGetValue(table.SQLTableName, out object? rows))
                table.Load(rows);
        }
    }

    /// <summary>Each table's catalogue key with its exported rows.</summary>
    public Dictionary<string, object?> ToDict()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (BalancingDataBase? table in m_balancingData)
        {
            if (table != null)
                map[table.SQLTableName] = table.Save();
        }
        return map;
    }

    /// <summary>
    /// Checks every table together: every client version has "default" rows, and each table's own
    /// checks pass for every A/B version at every client version from the lowest valid one up.
    /// The lowest valid client version, or none when a check failed.
    /// </summary>
    public Version? ValidateData()
    {
        var clientVersions = new List<Version>();
        var abVersions = new List<string>();
        bool valid = true;
        List<BalancingDataBase> tables = Tables();
        foreach (BalancingDataBase table in tables)
        {
            foreach (Version v in table.GetClientVersions())
            {
                if (!clientVersions.Contains(v))
                    clientVersions.Add(v);
            }
            foreach (string ab in table.GetABVersions())
            {
                if (!abVersions.Contains(ab))
                    abVersions.Add(ab);
            }
            valid &= table.ValidateABDefaultDataExists();
        }
        if (clientVersions.Count == 0)
            return null;
        clientVersions.Sort();
        Version lowest = GetLowestValidClientVersionFromList(clientVersions);
        for (int i = clientVersions.Count - 1; i >= 0 && clientVersions[i] >= lowest; i--)
        {
            foreach (string ab in abVersions)
            {
                foreach (BalancingDataBase table in tables)
                    valid &= table.ValidateData(tables, clientVersions[i], ab);
            }
        }
        return valid ? lowest : null;
    }

    /// <summary>
    /// From the second-highest entry down: the first entry at which some table has no client
    /// version at or below it gives the entry above it (with a warning); otherwise the first entry.
    /// </summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public Version GetLowestValidClientVersionFromList(IReadOnlyList<Version> sortedClientVersions)
    {
        ArgumentNullException.ThrowIfNull(sortedClientVersions);
        if (sortedClientVersions.Count == 0)
            throw new ArgumentException("No client versions to choose from", nameof(sortedClientVersions));
        List<BalancingDataBase> tables = Tables();
        for (int i = sortedClientVersions.Count - 2; i >= 0; i--)
        {
            foreach (BalancingDataBase table in tables)
            {
                if (!table.GetClientVersions().Any(v => v <= sortedClientVersions[i]))
                {
                    EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Version {0} failed on table {1}", sortedClientVersions[i], table.Name));
                    return sortedClientVersions[i + 1];
                }
            }
        }
        return sortedClientVersions[0];
    }

    /// <summary>The table names grouped by each table's lowest client version.</summary>
    public string GetLowestVersionPerSheet()
    {
        var groups = new SortedDictionary<Version, List<string>>();
        foreach (BalancingDataBase table in Tables())
        {
            List<Version> versions = table.GetClientVersions();
            if (versions.Count == 0)
                continue;
            Version lowest = versions.Min()!;
            if (!groups.TryGetValue(lowest, out List<string>? names))
                groups[lowest] = names = [];
            names.Add(table.Name);
        }
        return Report(groups.Select(g => (g.Key.ToString(), g.Value)));
    }

    /// <summary>The table names grouped by every A/B version other than "default" they hold.</summary>
    public string GetNonDefaultABVersionSheets()
    {
        var groups = new SortedDictionary<string, List<string>>(StringComparer.Create(CultureInfo.InvariantCulture, false));
        foreach (BalancingDataBase table in Tables())
        {
            foreach (string ab in table.GetABVersions())
            {
                if (ab == BalancingDataBase.DEFAULT_AB_VERSION)
                    continue;
                if (!groups.TryGetValue(ab, out List<string>? names))
                    groups[ab] = names = [];
                if (!names.Contains(table.Name))
                    names.Add(table.Name);
            }
        }
        return groups.Count == 0 ? "Only 'default' versions found" : Report(groups.Select(g => (g.Key, g.Value)));
    }

    public void CullDataForVersion(Version version)
    {
        foreach (BalancingDataBase table in Tables())
            table.CullDataForVersion(version);
    }

    public void DeleteBalancingABVersion(string abVersion)
    {
        foreach (BalancingDataBase table in Tables())
            table.DeleteBalancingABVersion(abVersion);
    }

    /// <summary>The first table whose class is exactly <paramref name="type"/>, or none.</summary>
    public BalancingDataBase? GetDataOfType(Type type) => m_balancingData.FirstOrDefault(t => t != null && t.GetType() == type);

    private List<BalancingDataBase> Tables() => m_balancingData.Where(t => t != null).Select(t => t!).ToList();

    private static string Report(IEnumerable<(string Version, List<string> Names)> groups)
    {
        var builder = new StringBuilder();
        StringComparer byText = StringComparer.Create(CultureInfo.InvariantCulture, false);
        foreach ((string version, List<string> names) in groups)
        {
            builder.Append(version).Append(':').Append('\n');
            builder.Append('-', 37).Append('\n');
            builder.Append(string.Join("\n", names.Order(byText))).Append('\n');
            builder.Append('\n');
        }
        return builder.ToString();
    }
}
