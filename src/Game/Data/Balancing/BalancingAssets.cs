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
/// "tables/&lt;CSV title&gt;.csv" holds each table's CSV text; every "settings/*.csv" is one settings
/// sheet, read in file-name order.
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
            }
            catch (InvalidDataException e)
            {
                Log.Error(LogID.BALANCING, "The balancing table " + title + " could not be read: " + e.Message);
            }
        }
        string settings = Path.Combine(folder, SettingsFolderName);
        string[] sheets = Directory.Exists(settings) ? Directory.GetFiles(settings, "*.csv") : [];
        foreach (string sheet in sheets.Order(StringComparer.Ordinal))
        {
            string? text = ReadText(sheet);
            try
            {
                if (text == null)
                    throw new InvalidDataException("the file cannot be read");
                assets.Settings.ImportFromCSV(text, clearSettings: false);
            }
            catch (InvalidDataException e)
            {
                Log.Error(LogID.BALANCING, "The balancing settings sheet " + Path.GetFileName(sheet) + " could not be read: " + e.Message);
            }
        }
        return assets;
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
