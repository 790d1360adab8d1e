/*
 * Checks how a balancing folder on disk becomes tables and settings. Each test writes a temporary
 * folder with a table catalogue, CSV files and sometimes a settings file, loads it through
 * BalancingAssets.LoadFromFolder with the table classes it may use, and removes the folder in a
 * finally block. Damage is reported to the LogRig, where the expected text is registered before
 * the load, while the readable parts still load.
 */
using KIV;

namespace Game.Tests.Data.Balancing;

public class BalancingAssetsTests
{
    [Fact]
    public void A_balancing_folder_loads_its_tables_in_catalogue_order_and_its_sheets_in_name_order()
    {
        using var rig = new LogRig();
        rig.Expect("names a table no class has: Ghost");
        rig.Expect("The balancing table Tools has no readable file");
        rig.Expect("The balancing settings sheet b-broken.csv could not be read");
        string folder = Directory.CreateTempSubdirectory("balancing-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "tables"));
            Directory.CreateDirectory(Path.Combine(folder, "settings"));
            // Three faults are planted: Tools has no CSV, Ghost has no class, and b-broken.csv has
            // a line without a comma. The absent settings file is not a fourth, as the error count
            // below shows.
            File.WriteAllText(Path.Combine(folder, "BalancingData.json"), "{ \"tables\": [\"Tools\", \"Ghost\", \"Items\"] }");
            // Uses carriage returns as well as line feeds; the id must still come out as plain
            // "a".
            File.WriteAllText(Path.Combine(folder, "tables", "Items.csv"), "Items,default,1.0.0\r\nid,count\r\nstring,int\r\na,1");
            File.WriteAllText(Path.Combine(folder, "settings", "a.csv"), "default,1.0.0\nkey,value\nduck_max_limit,30");
            File.WriteAllText(Path.Combine(folder, "settings", "b-broken.csv"), "b,1.0.0\nkey,value\nno comma");
            File.WriteAllText(Path.Combine(folder, "settings", "c.csv"), "x,1.0.0\nkey,value\nduck_max_limit,31\n");

            BalancingAssets assets = BalancingAssets.LoadFromFolder(folder, [typeof(ItemTable), typeof(ToolTable)]);

            // Tools keeps its place as a table although its file is missing, whereas Ghost takes
            // no slot. That is why Items is at index 1.
            Assert.Equal([typeof(ToolTable), typeof(ItemTable)], assets.Data.Data.Select(t => t!.GetType()));
            Assert.Equal(["a"], ((ItemTable)assets.Data.Data[1]!).Data.Select(r => r.Id));
            // The broken sheet between a.csv and c.csv is skipped and does not stop the later one
            // from being read.
            Assert.Equal(["default", "x"], assets.Settings.ClientVersions.Single().AbVersions.Select(b => b.ABVersion));
            Assert.Equal(30, assets.Settings.ClientVersions[0].AbVersions[0].MaxDuckLimit);
            Assert.Equal(3, rig.Errors.Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_settings_file_names_the_sheets_in_its_order_and_gives_every_block_the_soup_fall_rate()
    {
        using var rig = new LogRig();
        string folder = Directory.CreateTempSubdirectory("balancing-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "settings"));
            File.WriteAllText(Path.Combine(folder, "BalancingData.json"), "{ \"tables\": [] }");
            // The file contains a // comment, which the reader must accept, and lists b.csv before
            // a.csv to differ from name order.
            File.WriteAllText(Path.Combine(folder, "BalancingSettings.json"), "{ // read in this order\n \"sheets\": [\"b.csv\", \"a.csv\"], \"duckSoupFallRate\": -1.75 }");
            File.WriteAllText(Path.Combine(folder, "settings", "a.csv"), "default,1.0.0\nkey,value\nduck_max_limit,30");
            File.WriteAllText(Path.Combine(folder, "settings", "b.csv"), "x,1.0.0\nkey,value\nduck_max_limit,31");
            File.WriteAllText(Path.Combine(folder, "settings", "c.csv"), "y,1.0.0\nkey,value\nduck_max_limit,32");

            BalancingAssets assets = BalancingAssets.LoadFromFolder(folder, [typeof(ItemTable)]);

            BalancingSettings.BalancingSettingsABVersion[] blocks = assets.Settings.ClientVersions.Single().AbVersions.ToArray();
            // The blocks come out with default first although b.csv, which holds x, was read
            // first, so block order does not show reading order.
            Assert.Equal(["default", "x"], blocks.Select(b => b.ABVersion)); // c.csv is not named
            Assert.All(blocks, b => Assert.Equal(-1.75f, b.DuckSettings.DuckSoupFallRate));
            // The raw sheet texts do keep the reading order: b.csv, then a.csv.
            Assert.Equal(["x,1.0.0\nkey,value\nduck_max_limit,31", "default,1.0.0\nkey,value\nduck_max_limit,30"], assets.SheetTexts);
            Assert.Empty(rig.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row has one fault and keeps the rest. The path outside settings/ is refused while a.csv
    /// and the rate of -2 are used; a rate of 3 or a missing rate falls back to -1 while the sheet
    /// still gives its limit of 30.
    /// </summary>
    [Theory]
    [InlineData("{ \"sheets\": [\"a.csv\", \"../a.csv\"], \"duckSoupFallRate\": -2 }", "sheets[1]: not the name of a .csv file in settings/", -2f)]
    [InlineData("{ \"sheets\": [\"a.csv\"], \"duckSoupFallRate\": 3 }", "duckSoupFallRate: 3 is not below 0 (a sinking duck moves down)", -1f)]
    [InlineData("{ \"sheets\": [\"a.csv\"] }", "duckSoupFallRate: a number is needed", -1f)]
    public void A_damaged_settings_file_is_reported_and_what_reads_is_used(string file, string problem, float rate)
    {
        using var rig = new LogRig();
        rig.Expect("BalancingSettings.json: " + problem);
        string folder = Directory.CreateTempSubdirectory("balancing-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "settings"));
            File.WriteAllText(Path.Combine(folder, "BalancingData.json"), "{ \"tables\": [] }");
            File.WriteAllText(Path.Combine(folder, "BalancingSettings.json"), file);
            File.WriteAllText(Path.Combine(folder, "settings", "a.csv"), "default,1.0.0\nkey,value\nduck_max_limit,30");

            BalancingAssets assets = BalancingAssets.LoadFromFolder(folder, [typeof(ItemTable)]);

            BalancingSettings.BalancingSettingsABVersion block = assets.Settings.ClientVersions.Single().AbVersions.Single();
            Assert.Equal((30, rate), (block.MaxDuckLimit, block.DuckSettings.DuckSoupFallRate));
            // One fault gives one report, so falling back to -1 adds no second error.
            Assert.Single(rig.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The cases are no file at all, an array where an object is needed, and a list with one entry
    /// that is not a name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[\"Items\"]")]
    [InlineData("{ \"tables\": [\"Items\", 3] }")]
    public void A_missing_or_damaged_catalogue_is_reported(string? catalogue)
    {
        using var rig = new LogRig();
        rig.Expect("balancing catalogue");
        string folder = Directory.CreateTempSubdirectory("balancing-").FullName;
        try
        {
            if (catalogue != null)
                File.WriteAllText(Path.Combine(folder, "BalancingData.json"), catalogue);
            Directory.CreateDirectory(Path.Combine(folder, "tables"));
            File.WriteAllText(Path.Combine(folder, "tables", "Items.csv"), "Items,default,1.0.0\nid\nstring\na");

            BalancingAssets assets = BalancingAssets.LoadFromFolder(folder, [typeof(ItemTable)]);

            // With the bad entry 3 the valid name Items beside it still loads, giving 1 table.
            // Without a usable "tables" list nothing loads, even though Items.csv is on disk.
            Assert.Equal(catalogue?.Contains("tables", StringComparison.Ordinal) == true ? 1 : 0, assets.Data.Data.Count);
            // The folder has no settings directory either, and that adds no error of its own.
            Assert.Single(rig.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
