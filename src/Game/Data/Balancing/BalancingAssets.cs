using System.Reflection;
using Engine.Assets;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The authored balancing of a run: the catalogue of tables and the settings sheets, read from
/// the content folder's Balancing on first use (<see cref="For"/>). Tests set their own on their
/// host before the balancing manager starts.
/// <para>
/// Layout: "BalancingData.json" lists the tables in order (<c>{ "tables": [ CSV title, ... ] }</c>);
/// "tables/&lt;CSV title&gt;.csv" holds each table's CSV text; "BalancingSettings.json" names the
/// settings sheets under "settings/" in reading order and gives the values no sheet feeds (without
/// that file every "settings/*.csv" is read, in file-name order).
/// </para>
/// </summary>
internal sealed class BalancingAssets
{
    public const string FolderName = "Balancing";
    public const string CatalogueFileName = "BalancingData.json";
    public const string TablesFolderName = "tables";
    public const string SettingsFolderName = "settings";

    public BalancingData Data { get; set; } = new();

    public BalancingSettings Settings { get; set; } = new();

    /// <summary>The authored bot teams ("BotTeams.json"; none read: no teams).</summary>
    public BotTeamDatabase BotTeams { get; set; } = new();

    /// <summary>The developer's list of charm kinds to play with (empty unless a developer sets one).</summary>
    public DebugPlayerAbilities DebugPlayerAbilities { get; set; } = new();

    /// <summary>The settings asset's own file as read, or none when the folder has no such file.</summary>
    public BalancingSettingsFile? SettingsFile { get; set; }

    /// <summary>Each table's CSV text as read, by CSV title: an A/B override is checked together with
    /// the tables it leaves as they are.</summary>
    public Dictionary<string, string> TableTexts { get; } = new(StringComparer.Ordinal);

    /// <summary>The settings sheets' texts as read, in reading order.</summary>
    public List<string> SheetTexts { get; } = [];

    /// <summary>The balancing of <paramref name="host"/>: the shipped one unless a test set its own.</summary>
    public static BalancingAssets For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        BalancingAssets? assets = host.GetService<BalancingAssets>();
        if (assets == null)
        {
            assets = LoadFromFolder(Path.Combine(Resources.ContentRoot, FolderName));
            host.SetService(assets);
        }
        return assets;
    }

    /// <summary>Sets the balancing <paramref name="host"/> uses.</summary>
    public static void Install(EngineHost host, BalancingAssets assets)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(assets ?? throw new ArgumentNullException(nameof(assets)));
    }

    /// <summary>
    /// Reads a balancing folder. Every problem (a missing or damaged catalogue, a title no table
    /// class has, a missing table file, a sheet that does not read) is logged as an error and the
    /// rest is still read. <paramref name="tableTypes"/>: the table classes to choose from (the
    /// game's own by default).
    /// </summary>
    public static BalancingAssets LoadFromFolder(string folder, IEnumerable<Type>? tableTypes = null)
    {
        var assets = new BalancingAssets();
        List<BalancingDataBase> known = (tableTypes ?? GameTableTypes()).Select(t => (BalancingDataBase)Activator.CreateInstance(t, nonPublic: true)!).ToList();
        foreach (string title in ReadCatalogue(Path.Combine(folder, CatalogueFileName)))
        {
            BalancingDataBase? table = known.FirstOrDefault(t => t.CSVTitle == title);
            if (table == null)
            {
                Log.Error(LogID.BALANCING, "The balancing catalogue names a table no class has: " + title);
                continue;
            }
            known.Remove(table);
            assets.Data.Data.Add(table);
            string file = Path.Combine(folder, TablesFolderName, title + ".csv");
            string? text = ReadText(file);
            if (text == null)
            {
                Log.Error(LogID.BALANCING, "The balancing table " + title + " has no readable file at " + file);
                continue;
            }
            try
            {
                assets.Data.ImportFromCSV(Path.GetFileName(file), text, clearData: false);
                assets.TableTexts[title] = text;
            }
            catch (InvalidDataException e)
            {
                Log.Error(LogID.BALANCING, "The balancing table " + title + " could not be read: " + e.Message);
            }
        }
        string settings = Path.Combine(folder, SettingsFolderName);
        BalancingSettingsFile? described = ReadSettingsFile(Path.Combine(folder, BalancingSettingsFile.FileName));
        IEnumerable<string> sheets = described != null
            ? described.Sheets.Select(name => Path.Combine(settings, name))
            : (Directory.Exists(settings) ? Directory.GetFiles(settings, "*.csv") : []).Order(StringComparer.Ordinal);
        foreach (string sheet in sheets)
        {
            string? text = ReadText(sheet);
            try
            {
                if (text == null)
                    throw new InvalidDataException("the file cannot be read");
                assets.Settings.ImportFromCSV(text, clearSettings: false);
                assets.SheetTexts.Add(text);
            }
            catch (InvalidDataException e)
            {
                Log.Error(LogID.BALANCING, "The balancing settings sheet " + Path.GetFileName(sheet) + " could not be read: " + e.Message);
            }
        }
        described?.ApplyTo(assets.Settings);
        assets.SettingsFile = described;
        assets.BotTeams = ReadBotTeams(Path.Combine(folder, BotTeamDatabase.FileName));
        return assets;
    }

    // The bot teams; a folder without the file has none (the content validator asks for it), a damaged file gives none, logged.
    private static BotTeamDatabase ReadBotTeams(string file)
    {
        if (!File.Exists(file))
        {
            Log.Info(LogID.BALANCING, "The balancing folder has no bot teams: " + file);
            return new BotTeamDatabase();
        }
        string? text = ReadText(file);
        if (text == null)
        {
            Log.Error(LogID.BALANCING, "The bot teams cannot be read: " + file);
            return new BotTeamDatabase();
        }
        if (SavedJson.ParseOrNull(text) is not Dictionary<string, object?> map)
        {
            Log.Error(LogID.BALANCING, "The bot teams are not a JSON object: " + file);
            return new BotTeamDatabase();
        }
        return BotTeamDatabase.FromDict(map);
    }

    // The settings asset's own file; without one every sheet of settings/ is read in name order.
    private static BalancingSettingsFile? ReadSettingsFile(string file)
    {
        if (!File.Exists(file))
            return null;
        string? text = ReadText(file);
        if (text == null)
        {
            Log.Error(LogID.BALANCING, "The balancing settings file cannot be read: " + file);
            return null;
        }
        var problems = new List<string>();
        BalancingSettingsFile parsed = BalancingSettingsFile.Parse(text, problems);
        foreach (string problem in problems)
            Log.Error(LogID.BALANCING, BalancingSettingsFile.FileName + ": " + problem);
        return parsed;
    }

    /// <summary>The concrete table classes of the game.</summary>
    public static IEnumerable<Type> GameTableTypes() =>
        typeof(BalancingDataBase).Assembly.GetTypes().Where(t => !t.IsAbstract && !t.ContainsGenericParameters
            && typeof(BalancingDataBase).IsAssignableFrom(t) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private static List<string> ReadCatalogue(string file)
    {
        var titles = new List<string>();
        string? text = ReadText(file);
        if (text == null)
        {
            Log.Error(LogID.BALANCING, "The balancing catalogue cannot be read: " + file);
            return titles;
        }
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(text);
        }
        catch (JSONException)
        {
            parsed = null;
        }
        if (parsed is not IDictionary<string, object?> map || !map.TryGetValue("tables", out object? list) || list is not List<object?> entries)
        {
            Log.Error(LogID.BALANCING, "The balancing catalogue is not an object with a \"tables\" list: " + file);
            return titles;
        }
        foreach (object? entry in entries)
        {
            if (entry is string title && title.Length != 0)
                titles.Add(title);
            else
                Log.Error(LogID.BALANCING, "The balancing catalogue holds an entry that is not a table title: " + (entry ?? "null"));
        }
        return titles;
    }

    private static string? ReadText(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
