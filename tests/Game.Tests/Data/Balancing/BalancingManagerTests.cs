/*
 * Checks how BalancingManager starts up, serves table copies and applies A/B overrides. ManagerRig
 * fills a catalogue and a settings sheet from CSV, installs them on a headless host and, if asked,
 * adds the GameContext; Start then adds the manager and steps the host. The two stages are
 * separate so that a test can expect a start-up error in between. An override is JSON text that
 * maps a table title, or "default" for the settings, to a whole CSV sheet, and the tests compare
 * references taken before and after it to see what was replaced.
 */
using Engine.Scenes;
using KIV;

namespace Game.Tests.Data.Balancing;

public class BalancingManagerTests
{
    /// <summary>
    /// Line one is the header, line two the column names, line three their types, and rows start at
    /// line four; the override problems below count lines the same way.
    /// </summary>
    private const string Items = "Items,default,1.0.0\nid,count\nstring,int\na,1\nb,2";
    private const string Tools = "Tools,default,1.0.0\nid,count\nstring,int\nhammer,1";

    /// <summary>A catalogue of items and tools and a settings sheet, and the manager started on them.</summary>
    private sealed class ManagerRig : IDisposable
    {
        /// <summary>
        /// The log rig comes first because it creates the host that the assets are installed on.
        /// Extra tables go after the two standard ones, so a second ItemTable is met later than the
        /// first.
        /// </summary>
        public ManagerRig(bool withRegistry = true, params BalancingDataBase[] extra)
        {
            Log = new LogRig();
            Assets = new BalancingAssets();
            Items = new ItemTable();
            Tools = new ToolTable();
            Assets.Data.Data.AddRange([Items, Tools, .. extra]);
            // The constant needs its class name here, since the rig's own Items property hides it.
            // The tables must already be in the catalogue, because the import finds its target
            // there by title.
            Assets.Data.ImportFromCSV("items.csv", BalancingManagerTests.Items, false);
            Assets.Data.ImportFromCSV("tools.csv", BalancingManagerTests.Tools, false);
            Assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_max_limit,40", false);
            BalancingAssets.Install(Log.Host, Assets);
            if (withRegistry)
                Context = new SceneObject("Shell").Add<GameContext>();
        }

        public LogRig Log { get; }
        public BalancingAssets Assets { get; }
        public ItemTable Items { get; }
        public ToolTable Tools { get; }
        public GameContext? Context { get; }
        /// <summary>
        /// Stays null until Start has run.
        /// </summary>
        public BalancingManager Manager { get; private set; } = null!;

        /// <summary>
        /// Steps the host once after adding the manager, so start-up is over before a test looks at
        /// it, and returns the rig for chaining.
        /// </summary>
        public ManagerRig Start()
        {
            Manager = new SceneObject("Balancing").Add<BalancingManager>();
            Log.Host.Step();
            return this;
        }

        /// <summary>
        /// Disposing the log rig also asserts that no unexpected error was logged, so a ManagerRig
        /// test can fail here after its last assertion.
        /// </summary>
        public void Dispose() => Log.Dispose();
    }

    [Fact]
    public void Start_up_registers_the_manager_publishes_the_first_settings_block_and_serves_copies_by_exact_class()
    {
        using ManagerRig rig = new ManagerRig().Start();
        // Belongs to the last Get below, which asks for the base class of ItemTable. Tables are
        // found by exact class, so it logs this error and gives null.
        rig.Log.Expect("Couldn't find balancing data of type: KIV.BalancingTable`1");

        Assert.True(rig.Manager.Initialised);
        Assert.Same(rig.Manager, rig.Context!.BalancingManager);
        // The registry holds the very block of the sheet, not a copy, and a settings override
        // relies on that to reach its holders.
        Assert.Same(rig.Assets.Settings.ClientVersions[0].AbVersions[0], rig.Context.BalancingSettings);
        Assert.Same(rig.Context.BalancingSettings, rig.Assets.Settings.CurrentVersion);
        Assert.Equal(40, rig.Context.BalancingSettings!.MaxDuckLimit);

        ItemTable copy = rig.Manager.Get<ItemTable>()!;
        Assert.NotSame(rig.Items, copy);
        Assert.Equal(["a", "b"], copy.Data.Select(r => r.Id));
        Assert.NotSame(rig.Items.Data[0], copy.Data[0]); // a deep copy: the rows are copies too
        Assert.Null(rig.Manager.Get<BalancingTable<ItemRow>>());
    }

    [Fact]
    public void Two_tables_of_one_class_keep_the_first_and_say_so()
    {
        // This table has no rows, so reading a and b afterwards shows that the first one was kept.
        var second = new ItemTable { Name = "SecondItems" };
        using ManagerRig rig = new ManagerRig(true, second);
        rig.Log.Expect("The balancing catalogue holds two tables of ItemTable: ItemTable is kept, SecondItems is left out");
        rig.Start();

        Assert.Equal(["a", "b"], rig.Manager.Get<ItemTable>()!.Data.Select(r => r.Id));
        Assert.Single(rig.Log.Errors);
    }

    [Fact]
    public void Without_the_registry_the_tables_are_still_served()
    {
        // With no GameContext there is nothing to register with; the manager logs that as an error
        // but still serves tables.
        using var rig = new ManagerRig(withRegistry: false);
        rig.Log.Expect("started before the game's registry");
        rig.Start();

        Assert.NotNull(rig.Manager.Get<ToolTable>());
    }

    [Fact]
    public void An_override_rebuilds_the_named_tables_and_leaves_the_others()
    {
        using ManagerRig rig = new ManagerRig().Start();
        // Get hands out the same copy on repeated calls, so an unchanged reference later means the
        // tools were not rebuilt.
        ToolTable toolsBefore = rig.Manager.Get<ToolTable>()!;

        rig.Manager.LoadABTestBalancing(Json(("Items", "Items,b,1.0.0\nid,count\nstring,int\nc,3")));

        Assert.Equal(["c@1.0.0/b"], rig.Manager.Get<ItemTable>()!.Data.Select(r => r.ToString())); // every row replaced
        Assert.Same(toolsBefore, rig.Manager.Get<ToolTable>());
        Assert.Contains(rig.Log.Lines, l => l.EndsWith("Balancing data AB test overrides loaded for: Items", StringComparison.Ordinal));
    }

    /// <summary>
    /// For names, types and rows, the two numbers in a problem are line and cell, both from one: in
    /// 4:2 the fault is the second cell of the first row, even when that cell is absent. The Stock
    /// case reads correctly as CSV and fails only in StockTable's own check, which wants counts of
    /// zero or more.
    /// </summary>
    [Theory]
    [InlineData("Items", "Tools,default,1.0.0\nid,count\nstring,int\nsaw,2", "A/B override Items:1:1: the header names Tools, the entry Items")]
    [InlineData("Items", "Items,b,1.0.0\nid,count\nstring,int\nc,x", "A/B override Items:4:2: column count: \"x\" is not a whole number")]
    [InlineData("Items", "Items,b,1.0.0\nid,count\nstring,int\nc", "A/B override Items:4:2: the row has 1 cells for 2 columns")]
    [InlineData("Items", "Items,b,9.0.0\nid,count\nstring,int\nc,1", "A/B override Items:1:9: version 9.0.0 is above the game's")]
    [InlineData("Items", "Items,b,1.0.0\nid,count\nstring,number\nc,3", "A/B override Items:3:2: column count has the unknown type \"number\"")]
    [InlineData("Items", "Items,b,1.0.0\nid,id\nstring,string\nx,y", "A/B override Items:2:2: column id is named twice")]
    [InlineData("Stock", "Stock,b,1.0.0\nid,count\nstring,int\nc,-4", "A/B override Stock: the table's own checks refuse its rows for b at 1.0.0")]
    [InlineData("default", "b,1.0.0\nkey,value\nduck_max_limit,lots", "A/B override default:3:2: value: duck_max_limit must be a whole number, not \"lots\"")]
    [InlineData("default", "b,1.0.0\nkey,value\nduck_max_limt,75", "A/B override default:3:1: key: unknown setting \"duck_max_limt\"")]
    public void An_override_is_checked_as_the_tables_it_would_make_and_a_refused_one_changes_nothing(string key, string text, string problem)
    {
        using ManagerRig rig = new ManagerRig(true, new StockTable()).Start();
        rig.Log.Expect("Error attempting to load AB test overrides: the override is refused and nothing is changed");
        ItemTable items = rig.Manager.Get<ItemTable>()!;
        ToolTable tools = rig.Manager.Get<ToolTable>()!;
        BalancingSettings.BalancingSettingsABVersion held = rig.Context!.BalancingSettings!;

        // The Tools entry is sound on its own. Sending it along shows that an override applies as
        // a whole or not at all.
        rig.Manager.LoadABTestBalancing(Json((key, text), ("Tools", "Tools,b,1.0.0\nid,count\nstring,int\nsaw,2")));

        string logged = Assert.Single(rig.Log.Errors);
        Assert.Contains(problem, logged, StringComparison.Ordinal);
        // neither the entry at fault nor the sound one beside it changed anything
        Assert.Same(items, rig.Manager.Get<ItemTable>());
        Assert.Same(tools, rig.Manager.Get<ToolTable>());
        // The catalogue's own tables are checked as well as the served copies, since a refused
        // import must leave no rows in either.
        Assert.Equal(["a", "b"], rig.Items.Data.Select(r => r.Id));
        Assert.Equal(["hammer"], rig.Tools.Data.Select(r => r.Id));
        Assert.Equal(40, held.MaxDuckLimit);
        // Exactly one client version with one block means the refused sheet was not added beside
        // the old one.
        Assert.Equal("default", Assert.Single(Assert.Single(rig.Assets.Settings.ClientVersions).AbVersions).ABVersion);
    }

    [Fact]
    public void An_override_entry_for_a_table_the_catalogue_lacks_is_warned_and_the_rest_applies()
    {
        using ManagerRig rig = new ManagerRig().Start();

        // An unknown title is milder than a faulty sheet: it gives a warning, not an error, and
        // does not hold back the Items entry.
        rig.Manager.LoadABTestBalancing(Json(("Ghosts", "Ghosts,b,1.0.0\nid\nstring\nboo"), ("Items", "Items,b,1.0.0\nid,count\nstring,int\nc,3\n\n")));

        Assert.Equal(["c"], rig.Manager.Get<ItemTable>()!.Data.Select(r => r.Id)); // the trailing blank lines read as nothing
        Assert.Contains(rig.Log.Lines, l => l.Contains("AB test override: A/B override Ghosts: no table of the catalogue is called Ghosts", StringComparison.Ordinal));
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// An empty map, empty text and a list all carry no entries to apply, and none of them counts
    /// as an error.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void An_empty_or_absent_override_changes_nothing(string json)
    {
        using ManagerRig rig = new ManagerRig().Start();
        ItemTable before = rig.Manager.Get<ItemTable>()!;

        rig.Manager.LoadABTestBalancing(json);

        Assert.Same(before, rig.Manager.Get<ItemTable>());
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_settings_override_reaches_the_block_features_hold()
    {
        using ManagerRig rig = new ManagerRig().Start();
        // Taken before the override, as a feature would keep it. The new values must be written
        // into this object, because replacing it would leave holders with 40.
        BalancingSettings.BalancingSettingsABVersion held = rig.Context!.BalancingSettings!;

        rig.Manager.LoadABTestBalancing(Json(("default", "b,1.0.0\nkey,value\nduck_max_limit,75\nmax_storage_limit,9")));

        Assert.Same(held, rig.Context.BalancingSettings);
        Assert.Equal((75, 9), (held.MaxDuckLimit, held.MaxStorageLimit));
        // The block is renamed from default to b and stays the only one, so the override takes its
        // place instead of adding a second.
        Assert.Equal("b", Assert.Single(Assert.Single(rig.Assets.Settings.ClientVersions).AbVersions).ABVersion);
        Assert.Contains(rig.Log.Lines, l => l.Contains("Balancing settings AB test overrides loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_override_that_does_not_read_changes_no_block()
    {
        using ManagerRig rig = new ManagerRig().Start();
        // Only the common start of the message is expected. The key line below lacks its comma, so
        // the sheet cannot be read at all.
        rig.Log.Expect("Error attempting to load AB test overrides: ");

        rig.Manager.LoadABTestBalancing(Json(("default", "b,1.0.0\nkey,value\nduck_max_limit 75")));

        Assert.Equal(40, rig.Context!.BalancingSettings!.MaxDuckLimit);
        Assert.Equal("default", rig.Assets.Settings.ClientVersions[0].AbVersions[0].ABVersion);
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so a test can name each table only once.
    /// </summary>
    private static string Json(params (string Key, string Text)[] entries) =>
        Tarnwick.Core.JSON.Serialise(entries.ToDictionary(e => e.Key, e => (object?)e.Text));
}
