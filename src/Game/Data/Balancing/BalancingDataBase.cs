using System.Collections;
using System.Globalization;
using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A balancing table: rows authored as CSV text, each carrying the minimum client version from
/// which it applies and its A/B version. A table class names its CSV title and catalogue key and
/// passes its row list to the generic operations here (<see cref="BalancingTable{TRow}"/> does
/// that for a table of one row class). Messages of imports and version operations are errors
/// under "Balancing"; row numbers in them are 0-based line indexes.
/// </summary>
internal abstract partial class BalancingDataBase
{
    public const string DEFAULT_AB_VERSION = "default";
    public const string DEFAULT_MIN_CLIENT_VERSION = "1.0.0";
    public const string TYPE_INT = "int";
    public const string TYPE_FLOAT = "float";
    public const string TYPE_BOOL = "bool";
    public const string TYPE_STRING = "string";

    protected string m_minClientVersion = string.Empty;
    protected string m_abVersion = string.Empty;
    protected string m_tableName = string.Empty;
    protected List<string>? m_CSVKeys;
    protected List<string>? m_CSVTypes;
    protected Dictionary<string, object?>? m_kv;

    /// <summary>The table asset's name, used in messages (the class name unless set).</summary>
    public string Name { get; set; }

    protected BalancingDataBase() => Name = GetType().Name;

    /// <summary>Whether the table keeps rows of A/B versions other than "default".</summary>
    public virtual bool SupporstABTesting => true;

    /// <summary>The key of the table in the catalogue's exported map.</summary>
    public abstract string SQLTableName { get; }

    /// <summary>The table name the first cell of its CSV must equal exactly.</summary>
    public abstract string CSVTitle { get; }

    public abstract void Load(object? data);

    public abstract List<object?> Save();

    public abstract void ImportFromCSV(IReadOnlyList<string> lines, string version, string minClientVersion, bool clearData);

    public abstract void SortData();

    public abstract void CullDataForVersion(Version version);

    public abstract void RemoveDataNotForVersion(Version version);

    public abstract void DeleteClientVersionData(Version version);

    public abstract void DeleteBalancingABVersion(string abVersion);

    public abstract List<Version> GetClientVersions();

    public abstract List<string> GetABVersions();

    public abstract bool ValidateABDefaultDataExists();

    /// <summary>Table-specific checks on the rows of a client version and A/B version.</summary>
    public virtual bool ValidateData(IReadOnlyList<BalancingDataBase> tables, Version clientVersion, string abVersion) => true;

    /// <summary>A run-time copy: a new table of the same class holding copies of the rows (exported and loaded again).</summary>
    public BalancingDataBase Instantiate()
    {
        var copy = (BalancingDataBase)Activator.CreateInstance(GetType(), nonPublic: true)!;
        copy.Name = Name;
        copy.Load(Save());
        return copy;
    }

    /// <summary>Cuts CSV text into lines at line feeds, each without its trailing white space.</summary>
    public static string[] SplitLines(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            lines[i] = lines[i].TrimEnd();
        return lines;
    }

    // ---- import ----

    /// <summary>Imports the one-row-per-line layout into <paramref name="listData"/>.</summary>
    protected void ImportListFromCSV<TRow>(IReadOnlyList<string> lines, List<TRow> listData, string abVersion, string minClientVersion, bool clearAll)
        where TRow : BalancingDataBaseData, new()
    {
        if (!BeginImport(lines, listData, abVersion, minClientVersion, clearAll, memberListKey: null))
            return;
        try
        {
            for (int i = 3; i < lines.Count; i++)
            {
                string[] values = lines[i].Trim().Split(',');
                if (!IsCSVRowValid(values, i))
                    break;
                Dictionary<string, object?> map = NewRowMap(null, null);
                ReadCells(values, map, i);
                var row = new TRow();
                row.Load(map);
                listData.Add(row);
            }
            SortData();
        }
        finally
        {
            EndImport();
        }
    }

    /// <summary>Imports the record-and-member-lines layout into <paramref name="listData"/>.</summary>
    /// <exception cref="InvalidDataException">A record line has fewer cells than there are columns.</exception>
    protected void ImportMultipleRowListFromCSV<TRow, TMember>(IReadOnlyList<string> lines, List<TRow> listData, string abVersion, string minClientVersion, bool clearAll)
        where TRow : BalancingDataBaseData, new()
        where TMember : BalancingDataBaseData, IDeserializable, new()
    {
        string memberKey = new TRow().MemberClassListName;
        if (!BeginImport(lines, listData, abVersion, minClientVersion, clearAll, memberKey))
            return;
        try
        {
            int columns = m_CSVKeys!.Count;
            int i = 3;
            bool ended = false;
            while (i < lines.Count && !ended)
            {
                string[] first = lines[i].Split(',');
                if (first[0].Length == 0)
                {
                    // a member line with no record before it: skipped, unless it ends the table
                    if (!IsCSVRowValid(first, i))
                        break;
                    i++;
                    continue;
                }
                int recordLine = i;
                if (first.Length < columns)
                    throw new InvalidDataException("[" + m_tableName + " " + recordLine + "] Not enough values found: " + first.Length);
                var members = new List<TMember>();
                int j = i + 1;
                for (; j < lines.Count; j++)
                {
                    string[] values = lines[j].Split(',');
                    if (!IsCSVRowValid(values, recordLine))
                    {
                        ended = true;
                        break;
                    }
                    if (values[0].Length != 0)
                        break;
                    var memberMap = new Dictionary<string, object?>(StringComparer.Ordinal);
                    m_kv = memberMap;
                    ReadCells(values, memberMap, j);
                    var member = new TMember();
                    member.Load(memberMap);
                    members.Add(member);
                }
                Dictionary<string, object?> map = NewRowMap(memberKey, DataSerialization.ExportList(members));
                ReadCells(first, map, recordLine);
                var row = new TRow();
                row.Load(map);
                listData.Add(row);
                i = j;
            }
            SortData();
        }
        finally
        {
            EndImport();
        }
    }

    /// <summary>
    /// Whether a cut line is a row: at least as many cells as columns ("Not enough values found"
    /// otherwise) and not every cell under the columns empty.
    /// </summary>
    public bool IsCSVRowValid(string[] values, int rowNum)
    {
        ArgumentNullException.ThrowIfNull(values);
        int columns = m_CSVKeys?.Count ?? 0;
        if (values.Length < columns)
        {
            Log.Error(LogID.BALANCING, "[" + m_tableName + " " + rowNum.ToString(CultureInfo.InvariantCulture) + "] Not enough values found: " + values.Length.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        for (int i = 0; i < columns; i++)
        {
            if (values[i].Length != 0)
                return true;
        }
        return false;
    }

    // Steps before the rows: the header, the column check and (only once the columns are sound)
    // the removal of the slice the import replaces. False: the import stops with nothing changed.
    private bool BeginImport<TRow>(IReadOnlyList<string> lines, List<TRow> listData, string abVersion, string minClientVersion, bool clearAll, string? memberListKey)
        where TRow : BalancingDataBaseData
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(listData);
        if (lines.Count == 0)
        {
            Log.Error(LogID.BALANCING, "Balancing CSV has no lines in it");
            return false;
        }
        m_tableName = lines[0].Split(',')[0];
        m_minClientVersion = minClientVersion ?? string.Empty;
        m_abVersion = abVersion ?? string.Empty;
        if (!SupporstABTesting && !string.IsNullOrEmpty(m_abVersion) && m_abVersion != DEFAULT_AB_VERSION)
            return false;
        if (lines.Count < 3)
            throw new InvalidDataException("[" + m_tableName + "] Balancing CSV needs a header, column names and column types; got " + lines.Count + " line(s)");
        if (!ReadColumns(lines[1], lines[2], memberListKey))
        {
            EndImport();
            return false;
        }
        for (int i = listData.Count - 1; i >= 0; i--)
        {
            TRow row = listData[i];
            if (clearAll || (row.MinClientVersion == m_minClientVersion && (!SupporstABTesting || row.ABVersion == m_abVersion)))
                listData.RemoveAt(i);
        }
        return true;
    }

    private bool ReadColumns(string namesLine, string typesLine, string? memberListKey)
    {
        string[] names = namesLine.Split(',');
        string[] types = typesLine.Split(',');
        var keys = new List<string>();
        var kinds = new List<string>();
        bool typesValid = true;
        int position = 0;
        for (; position < names.Length; position++)
        {
            string name = names[position];
            if (name.Length == 0)
                break;
            if (position >= types.Length)
            {
                Log.Error(LogID.BALANCING, "[" + m_tableName + "] Number of column names don't match number of column types");
                return false;
            }
            string type = types[position];
            if (type is not (TYPE_INT or TYPE_FLOAT or TYPE_BOOL or TYPE_STRING))
            {
                Log.Error(LogID.BALANCING, "[" + m_tableName + "] Column: " + name + " has invalid type: " + type);
                typesValid = false;
            }
            keys.Add(name);
            kinds.Add(type);
        }
        if (!typesValid)
            return false;
        // the names ended at an empty one (or ran out): types beyond them are dropped only in the
        // first case; with every name read, a further type means the lines disagree
        if (position == names.Length && types.Length > names.Length)
        {
            Log.Error(LogID.BALANCING, "[" + m_tableName + "] Number of column names don't match number of column types");
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            if (!seen.Add(key))
                throw new InvalidDataException("[" + m_tableName + "] Column " + key + " is named twice");
            if (key is "version" or "min_client_version" || (memberListKey != null && key == memberListKey))
                throw new InvalidDataException("[" + m_tableName + "] Column " + key + " has a name the rows keep for themselves");
        }
        m_CSVKeys = keys;
        m_CSVTypes = kinds;
        return true;
    }

    private Dictionary<string, object?> NewRowMap(string? memberListKey, List<object?>? members)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (memberListKey != null && memberListKey.Length != 0)
            map[memberListKey] = members;
        map["version"] = m_abVersion;
        map["min_client_version"] = m_minClientVersion;
        m_kv = map;
        return map;
    }

    private void ReadCells(string[] values, Dictionary<string, object?> map, int rowNum)
    {
        for (int c = 0; c < m_CSVKeys!.Count; c++)
            ReadCell(map, m_CSVKeys[c], m_CSVTypes![c], values[c], rowNum);
    }

    private void ReadCell(Dictionary<string, object?> map, string column, string type, string cell, int rowNum)
    {
        if (string.Equals(cell, "null", StringComparison.OrdinalIgnoreCase))
        {
            map[column] = null;
            return;
        }
        switch (type)
        {
            case TYPE_INT:
                if (cell.Length == 0)
                    map[column] = -1;
                else if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                    map[column] = i;
                else
                    CellError(rowNum, "int", cell, column);
                break;
            case TYPE_FLOAT:
                if (cell.Length == 0)
                    map[column] = -1.0;
                else if (double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                    map[column] = d;
                else
                    CellError(rowNum, "float", cell, column);
                break;
            case TYPE_BOOL:
                if (cell == "1" || string.Equals(cell, "true", StringComparison.OrdinalIgnoreCase))
                    map[column] = true;
                else if (cell == "0" || string.Equals(cell, "false", StringComparison.OrdinalIgnoreCase))
                    map[column] = false;
                else
                    CellError(rowNum, "bool", cell, column);
                break;
            default:
                map[column] = cell;
                break;
        }
    }

    private void CellError(int rowNum, string kind, string cell, string column) =>
        Log.Error(LogID.BALANCING, "[" + m_tableName + " " + rowNum.ToString(CultureInfo.InvariantCulture) + "] Invalid " + kind + " (" + cell + ") in column: " + column);

    private void EndImport()
    {
        m_CSVKeys = null;
        m_CSVTypes = null;
        m_kv = null;
    }

    // ---- load and save ----

    /// <summary>Replaces the rows from a list of row maps, then sorts.</summary>
    /// <exception cref="InvalidDataException">The data is not a list of row maps.</exception>
    protected void LoadList<TRow>(object? data, List<TRow> dataList) where TRow : BalancingDataBaseData, new()
    {
        if (data is not IList items)
            throw new InvalidDataException(Name + ": balancing data to load is not a list of rows");
        var rows = new List<TRow>(items.Count);
        foreach (object? item in items)
        {
            if (item is not IDictionary<string, object?> map)
                throw new InvalidDataException(Name + ": balancing data to load holds an entry that is not a row map");
            var row = new TRow();
            row.Load(map);
            rows.Add(row);
        }
        dataList.Clear();
        dataList.AddRange(rows);
        SortData();
    }

    /// <summary>Each row's <c>GetDict()</c> in row order (without other A/B versions when the table keeps none).</summary>
    protected List<object?> SaveList<TRow>(List<TRow> dataList) where TRow : BalancingDataBaseData
    {
        var list = new List<object?>(dataList.Count);
        foreach (TRow row in dataList)
        {
            if (!SupporstABTesting && !string.IsNullOrEmpty(row.ABVersion) && row.ABVersion != DEFAULT_AB_VERSION)
                continue;
            list.Add(row.GetDict());
        }
        return list;
    }

    /// <summary>Sorts by version text order, then by <paramref name="byKey"/>; rows of equal keys keep their order.</summary>
    protected static void SortRows<TRow>(List<TRow> dataList, Comparison<TRow>? byKey) where TRow : BalancingDataBaseData
    {
        TRow[] sorted = dataList.Order(Comparer<TRow>.Create((a, b) =>
        {
            int byVersion = a.VersionCompare(b);
            return byVersion != 0 || byKey == null ? byVersion : byKey(a, b);
        })).ToArray();
        dataList.Clear();
        dataList.AddRange(sorted);
    }

    // ---- versions ----

    /// <summary>The distinct row versions in first-seen order.</summary>
    /// <exception cref="FormatException">A row's version does not parse (also reported to the engine's error log).</exception>
    protected static List<Version> GetClientVersions<TRow>(List<TRow> dataList) where TRow : BalancingDataBaseData
    {
        var versions = new List<Version>();
        foreach (TRow row in dataList)
        {
            Version version = ParseOrReport(row.MinClientVersion);
            if (!versions.Contains(version))
                versions.Add(version);
        }
        return versions;
    }

    /// <summary>The distinct A/B versions in first-seen order.</summary>
    protected static List<string> GetABVersions<TRow>(List<TRow> dataList) where TRow : BalancingDataBaseData
    {
        var versions = new List<string>();
        foreach (TRow row in dataList)
        {
            if (!versions.Contains(row.ABVersion))
                versions.Add(row.ABVersion);
        }
        return versions;
    }

    /// <summary>
    /// The rows of the highest version not above <paramref name="clientVersion"/> (0.0.0 when none)
    /// and of <paramref name="abVersion"/>, or of "default" when that version has no such rows.
    /// </summary>
    /// <exception cref="FormatException">A row's version does not parse.</exception>
    public static List<TRow> GetDataForVersions<TRow>(List<TRow> dataList, Version clientVersion, string abVersion) where TRow : BalancingDataBaseData
    {
        ArgumentNullException.ThrowIfNull(clientVersion);
        var parsed = dataList.Select(r => (Row: r, Version: ParseOrReport(r.MinClientVersion))).ToList();
        Version baseVersion = new(0, 0, 0);
        foreach ((TRow _, Version version) in parsed)
        {
            if (version <= clientVersion && version > baseVersion)
                baseVersion = version;
        }
        string chosen = parsed.Any(p => p.Version == baseVersion && p.Row.ABVersion == abVersion) ? abVersion : DEFAULT_AB_VERSION;
        return parsed.Where(p => p.Version == baseVersion && p.Row.ABVersion == chosen).Select(p => p.Row).ToList();
    }

    /// <summary>True when every client version has "default" rows (none: true); the first that has none is reported.</summary>
    protected bool ValidateABDefaultDataExists<TRow>(List<TRow> data) where TRow : BalancingDataBaseData
    {
        foreach (Version version in GetClientVersions(data))
        {
            if (!data.Any(r => ParseOrReport(r.MinClientVersion) == version && r.ABVersion == DEFAULT_AB_VERSION))
            {
                Log.Error(LogID.BALANCING, Name + " does not have any 'default' A/B data for version: " + version);
                return false;
            }
        }
        return true;
    }

    /// <summary>Removes the rows below the highest version not above <paramref name="version"/>.</summary>
    protected void CullDataForVersion<TRow>(Version version, List<TRow> data) where TRow : BalancingDataBaseData
    {
        Version?[] versions = ParseAllReporting(data);
        Version baseVersion = new(0, 0, 0);
        foreach (Version? v in versions)
        {
            if (v != null && v <= version && v > baseVersion)
                baseVersion = v;
        }
        for (int i = data.Count - 1; i >= 0; i--)
        {
            if (versions[i] is { } v && v < baseVersion)
                data.RemoveAt(i);
        }
    }

    /// <summary>
    /// Keeps only the rows of one version of <paramref name="version"/>'s major part: the best of
    /// the same minor part, else of a lower minor part, else of a higher one.
    /// </summary>
    protected void RemoveDataNotForVersion<TRow>(Version version, List<TRow> data) where TRow : BalancingDataBaseData
    {
        Version?[] versions = ParseAllReporting(data);
        Version sameMinor = new(0, 0, 0), lowerMinor = new(0, 0, 0), higherMinor = new(0, 999, 0);
        for (int i = data.Count - 1; i >= 0; i--)
        {
            if (versions[i] is not { } v || v.Major != version.Major)
                continue;
            if (v.Minor == version.Minor && v.Build >= sameMinor.Build)
                sameMinor = v;
            else if (v.Minor < version.Minor && v.Minor >= lowerMinor.Minor && v.Build >= lowerMinor.Build)
                lowerMinor = v;
            else if (v.Minor > version.Minor && v.Minor <= higherMinor.Minor && v.Build >= higherMinor.Build)
                higherMinor = v;
        }
        Version kept = sameMinor.Major != 0 ? sameMinor : lowerMinor.Major != 0 ? lowerMinor : higherMinor;
        for (int i = data.Count - 1; i >= 0; i--)
        {
            if (versions[i] is { } v && v != kept)
                data.RemoveAt(i);
        }
    }

    /// <summary>Removes the rows of exactly <paramref name="version"/>.</summary>
    protected void DeleteClientVersionData<TRow>(Version version, List<TRow> data) where TRow : BalancingDataBaseData
    {
        Version?[] versions = ParseAllReporting(data);
        for (int i = data.Count - 1; i >= 0; i--)
        {
            if (versions[i] is { } v && v == version)
                data.RemoveAt(i);
        }
    }

    /// <summary>Removes the rows of the A/B version <paramref name="version"/>.</summary>
    protected static void DeleteABVersion<TRow>(string version, List<TRow> data) where TRow : BalancingDataBaseData =>
        data.RemoveAll(r => r.ABVersion == version);

    // each row's version, or none (reported) when it does not parse; scanned from the last row
    private Version?[] ParseAllReporting<TRow>(List<TRow> data) where TRow : BalancingDataBaseData
    {
        var versions = new Version?[data.Count];
        for (int i = data.Count - 1; i >= 0; i--)
        {
            if (Version.TryParse(data[i].MinClientVersion, out Version? v))
                versions[i] = v;
            else
                Log.Error(LogID.BALANCING, "Data with invalid min client version: " + Name + " index: " + i.ToString(CultureInfo.InvariantCulture));
        }
        return versions;
    }

    private static Version ParseOrReport(string text)
    {
        try
        {
            return Version.Parse(text);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Unable to parse {0} as version", text));
            throw new FormatException("Unable to parse " + text + " as version", e);
        }
    }
}
