/*
 * Starts live events from JSON against small hand-written balancing tables, then checks that the
 * changed values hold while the event runs and that the earlier state comes back afterwards.
 * EventRig builds a headless game whose clock is the settable Now. Patch and Event assemble the
 * event's JSON, Read turns one affected value into text, and Exports joins the touched tables, the
 * soup and the sale flag into one string that can be compared before and after. A test ends an
 * event by moving Now to its end and stepping the host, by starting one without data, or by
 * calling EndEvent.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.Core;

namespace Game.Tests.Events;

/// <summary>A live event's changes to the balancing, the skins and the soup, and their exact undo.</summary>
public class LiveEventManagerTests
{
    /// <summary>
    /// Server time at which each rig begins. With the default length of 100 an event ends at
    /// 1,000,100, which the tests write as Start + 100.
    /// </summary>
    private const long Start = 1_000_000;

    /// <summary>Small tables of each kind an event changes, the balancing manager on them, the soup and the skins.</summary>
    private sealed class EventRig : IDisposable
    {
        /// <summary>
        /// The order matters: the tables are filled and installed before any manager is created,
        /// and the clock is replaced before the first Step, so the live event manager is never
        /// stepped on another time source.
        /// </summary>
        public EventRig()
        {
            Log = new LogRig();
            var assets = new BalancingAssets();
            // The empty tables go in first because the imports below run through the same Data
            // object, with the table's name in the first cell of each text. The two soup tables
            // get no rows here.
            assets.Data.Data.AddRange([new CustomisableBalancingData(), new CharmLevelBalancingData(), new PVPAbilityBalancing(), new PartConversionBalancingData(), new SoupPartBalancingData(), new SoupComponentBalancingData()]);
            // The first line gives table name, variant and version, the second the column names,
            // the third their types, and the rows follow. Prices of 400 and 5 let a half-price
            // sale cover both an exact result and a rounding tie.
            assets.Data.ImportFromCSV("skins.csv", Csv.Text(
                "CustomisableData,default,1.0.0",
                "customisable_id,anx_name,localise_Key,pc_cost,sc_cost,sale_pc_cost,sale_sc_cost,purchasable",
                "int,string,string,int,int,int,int,bool",
                "1,nest_reed,skins.reed,0,400,0,400,1",
                "2,nest_moss,skins.moss,0,5,0,5,1"), false);
            // Patches address the row costing 100 as "2", and Read fetches it with
            // GetDataForLevel(2), so a factor of 1.5 must give 150.
            assets.Data.ImportFromCSV("levels.csv", Csv.Text("PVPAbilityLevel,default,1.0.0", "parts,sc_cost,cost_fc,unlock", "int,int,int,int", "0,0,0,1", "5,100,5,2"), false);
            // The level_1 and level_2 columns are read back as entries 0 and 1 of one list,
            // LevelValueLookup, while patches and exports name them by column.
            assets.Data.ImportFromCSV("charms.csv", Csv.Text(
                "PVPAbilities,default,1.0.0",
                "ability_id,ability_type,ability_status,ability_title,ability_desc_general,ability_desc_pvp,ability_tip,level_1,level_2",
                "int,string,string,string,string,string,string,string,string",
                "1,BASIC_BOOST,Starting,t,g,p,tip,2/1,3/1"), false);
            assets.Data.ImportFromCSV("conversion.csv", Csv.Text("PartConversion,default,1.0.0", "rarity,value", "string,float", "Common,1", "Rare,3"), false);
            // Unlike the tables, the settings are plain key and value lines without a type line,
            // so a patch on them names a key but no row.
            assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_soup_time,600\nduck_max_limit,40\nmin_hole_sacrifices_for_monster_event,10\nmax_hole_sacrifices_for_monster_event,20\nfairy_reward_min,10\nfairy_reward_max,20", false);
            BalancingAssets.Install(Log.Host, assets);
            var shell = new SceneObject("Shell");
            Context = shell.Add<GameContext>();
            Balancing = new SceneObject("Balancing").Add<BalancingManager>();
            Soup = new SceneObject("Soup").Add<SoupManager>();
            Skins = new SceneObject("Customisation").Add<CustomisationManager>();
            Live = new SceneObject("Live").Add<LiveEventManager>();
            // The lambda reads the property at each call, so a test moves the manager's clock just
            // by assigning Now.
            Live.Now = () => Now;
            Log.Host.Step();
            // Gives the rig a known soup before a test takes its first export, so that an event's
            // soup rule set has something to be restored to.
            Soup.CreateSoupOutcomeController(SoupManager.Simple);
        }

        public LogRig Log { get; }
        public GameContext Context { get; }
        public BalancingManager Balancing { get; }
        public SoupManager Soup { get; }
        public CustomisationManager Skins { get; }
        public LiveEventManager Live { get; }
        public long Now { get; set; } = Start;

        /// <summary>
        /// Read through the context each time rather than kept, so that after a balancing reload
        /// the tests look at the settings then in force.
        /// </summary>
        public BalancingSettings.BalancingSettingsABVersion Settings => Context.BalancingSettings!;

        /// <summary>Every export the event may touch, as one text.</summary>
        public string Exports() => JSON.Serialise(new Dictionary<string, object?>
        {
            ["settings"] = Settings.ToDict(),
            ["skins"] = Balancing.Get<CustomisableBalancingData>()!.Save(),
            ["levels"] = Balancing.Get<CharmLevelBalancingData>()!.Save(),
            ["charms"] = Balancing.Get<PVPAbilityBalancing>()!.Save(),
            ["conversion"] = Balancing.Get<PartConversionBalancingData>()!.Save(),
            ["soup"] = Soup.CurrentSoupID,
            ["sale"] = Skins.IsOnSale,
        });

        /// <summary>
        /// The end is absolute and counted from the current Now, so a length of 0 gives an event
        /// that is already over. The JSON must be an object, or the cast throws. The default id 7
        /// turns up again in the expected log lines.
        /// </summary>
        public void StartEvent(string json, string id = "7", long length = 100) =>
            Live.StartEvent(id, Now + length, (IDictionary<string, object?>)JSON.Deserialise(json)!);

        public void Dispose() => Log.Dispose();
    }

    /// <summary>
    /// The value is inserted as raw JSON, so a string must bring its own quotes: "\"9/9\"" becomes
    /// "value":"9/9", while 90 stays a number. A null row leaves the "row" key out altogether
    /// instead of writing null.
    /// </summary>
    private static string Patch(string target, string? row, string key, string op, string value) =>
        "{\"target\":\"" + target + "\"," + (row == null ? "" : "\"row\":\"" + row + "\",") + "\"key\":\"" + key + "\",\"op\":\"" + op + "\",\"value\":" + value + "}";

    private static string Event(params string[] patches) => "{\"live_type\":\"SoupErWeekend\",\"patches\":[" + string.Join(",", patches) + "]}";

    /// <summary>
    /// Numbers are formatted with the invariant culture so that 4.5 reads "4.5" whatever the
    /// machine's locale. An unknown name throws, so a typing mistake in the test data can't pass as
    /// a value.
    /// </summary>
    private static string Read(EventRig rig, string what) => what switch
    {
        "soup_time" => rig.Settings.DuckSoupSettings.DuckSoupTimeCooldown.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "level_cost" => rig.Balancing.Get<CharmLevelBalancingData>()!.GetDataForLevel(2)!.LevelUpScCost.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "charm_level_1" => rig.Balancing.Get<PVPAbilityBalancing>()!.Data[0].LevelValueLookup[0],
        "charm_level_2" => rig.Balancing.Get<PVPAbilityBalancing>()!.Data[0].LevelValueLookup[1],
        "rare" => rig.Balancing.Get<PartConversionBalancingData>()!.Data.Single(r => r.Rarity == "Rare").Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "sales" => string.Join("/", rig.Balancing.Get<CustomisableBalancingData>()!.Data.Select(r => r.SaleSCCost)) + (rig.Skins.IsOnSale ? " on sale" : ""),
        "soup" => rig.Soup.CurrentSoupID,
        "hole" => string.Join("/", rig.Settings.ToySettings.MinHoleSacrificesForMonsterEvent, rig.Settings.ToySettings.MaxHoleSacrificesForMonsterEvent,
            rig.Settings.FairySettings.FairyRewardMin, rig.Settings.FairySettings.FairyRewardMax),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    /// <summary>
    /// Each row holds the event's JSON, the name given to Read and the text expected during the
    /// event. Multiplications work on the rig's own values: 600 x 0.5 = 300, 100 x 1.5 = 150 and 3
    /// x 2 = 6. The hole week replaces the sacrifice limits 10/20 by 2/4 but multiplies the rewards
    /// 10/20 by 3, giving 30/60.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        { Event(Patch("DuckSoupSettings", null, "duck_soup_time", "set", "90")), "soup_time", "90" },
        { Event(Patch("DuckSoupSettings", null, "duck_soup_time", "multiply", "0.5")), "soup_time", "300" },
        { Event(Patch("PVPAbilityLevel", "2", "sc_cost", "set", "80")), "level_cost", "80" },
        { Event(Patch("PVPAbilityLevel", "2", "sc_cost", "multiply", "1.5")), "level_cost", "150" },
        { Event(Patch("PVPAbilities", "1", "level_1", "set", "\"9/9\"")), "charm_level_1", "9/9" },
        // the other level keys keep their values when the list goes back into level keys
        { Event(Patch("PVPAbilities", "1", "level_1", "set", "\"9/9\"")), "charm_level_2", "3/1" },
        { Event(Patch("PartConversion", "Rare", "value", "set", "4.5")), "rare", "4.5" },
        { Event(Patch("PartConversion", "Rare", "value", "multiply", "2")), "rare", "6" },
        // (1 - 0.5) x 5 = 2.5 rounds to the even 2
        { "{\"skin_sale\":0.5}", "sales", "200/2 on sale" },
        { "{\"soup_rule_set\":\"BLESSINGS_ONLY\"}", "soup", "BLESSINGS_ONLY" },
        { "{\"hole_week\":{\"min_sacrifices\":2,\"max_sacrifices\":4,\"reward_factor\":3}}", "hole", "2/4/30/60" },
    };

    /// <summary>
    /// Now is set to exactly the end time, so this also pins the boundary: an event is over at its
    /// end, not one unit later. The host is stepped because moving the clock alone runs none of the
    /// manager's code. Comparing whole exports also catches a value that the event changed by
    /// accident.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_holds_during_the_event_and_its_end_by_server_time_restores_every_export(string data, string what, string during)
    {
        using var rig = new EventRig();
        string before = rig.Exports();

        rig.StartEvent(data);
        Assert.Equal(during, Read(rig, what));
        Assert.True(rig.Live.IsThereAnyLiveEvent());

        rig.Now = Start + 100;
        rig.Log.Host.Step();

        Assert.False(rig.Live.IsThereAnyLiveEvent());
        Assert.Equal(before, rig.Exports());
    }

    /// <summary>
    /// The factors tell the orders apart: undoing the first event gives 3 x 10 = 30, whereas
    /// stacking the second on top would give 6 x 10 = 60. Ending the second must then lead back to
    /// 3, not to the first event's 6.
    /// </summary>
    [Fact]
    public void Another_event_replacing_the_first_undoes_it_before_its_own_changes()
    {
        using var rig = new EventRig();
        string before = rig.Exports();

        rig.StartEvent(Event(Patch("PartConversion", "Rare", "value", "multiply", "2")), "1");
        rig.StartEvent(Event(Patch("PartConversion", "Rare", "value", "multiply", "10")), "2");
        Assert.Equal("30", Read(rig, "rare"));

        rig.Live.StartEvent("", 0, null);
        Assert.Equal(before, rig.Exports());
    }

    /// <summary>
    /// The bad patch stands first in the list, so the two good ones behind it prove that processing
    /// goes on after a skip. Each row ends with the part of the log line that explains the refusal.
    /// </summary>
    [Theory]
    [InlineData("Moonbeams", null, "x", "set", "1", "names the unknown target \"Moonbeams\"")]
    [InlineData("DuckSoupSettings", null, "duck_soup_tme", "set", "1", "names the unknown key \"duck_soup_tme\"")]
    [InlineData("PartConversion", "Mythic", "value", "set", "1", "names the unknown row \"Mythic\"")]
    [InlineData("PartConversion", "Rare", "value", "multiply", "0", "has a factor that is not a finite number above 0")]
    [InlineData("PartConversion", "Rare", "value", "multiply", "-2", "has a factor that is not a finite number above 0")]
    [InlineData("PartConversion", "Rare", "value", "multiply", "\"NaN\"", "has a factor that is not a finite number above 0")]
    [InlineData("DuckSoupSettings", null, "duck_soup_time", "set", "\"soon\"", "has a value of the wrong kind")]
    [InlineData("CustomisableData", "1", "purchasable", "set", "3", "sets a flag to a value that is not true or false")]
    [InlineData("PVPAbilities", "1", "ability_type", "multiply", "2", "multiplies a value that is not a number")]
    [InlineData("PartConversion", "Rare", "value", "double", "2", "has the unknown op \"double\"")]
    public void A_bad_patch_is_skipped_with_a_line_naming_it_and_the_others_apply(string target, string? row, string key, string op, string value, string problem)
    {
        using var rig = new EventRig();
        rig.Log.Expect(problem);

        rig.StartEvent(Event(Patch(target, row, key, op, value), Patch("DuckSoupSettings", null, "duck_soup_time", "set", "90"), Patch("PVPAbilityLevel", "2", "sc_cost", "set", "80")));

        string line = Assert.Single(rig.Log.Errors);
        Assert.Contains("Live event 7: the patch " + target, line, StringComparison.Ordinal);
        Assert.Equal("90", Read(rig, "soup_time"));
        Assert.Equal("80", Read(rig, "level_cost"));
        Assert.Equal("3", Read(rig, "rare")); // the skipped patch changed nothing, also not half
    }

    /// <summary>
    /// Each event carries a single bad effect, so the exports must stay exactly as they were. The
    /// hole week has a usable reward_factor but no sacrifice limits, and is dropped as a whole. A
    /// patch without a target can't be named by it, so the log gives its position in the list,
    /// counted from 0.
    /// </summary>
    [Theory]
    [InlineData("{\"skin_sale\":1.5}", "the skin sale 1.5 is not a fraction from 0 to 1")]
    [InlineData("{\"skin_sale\":\"half\"}", "the skin sale half is not a fraction from 0 to 1")]
    [InlineData("{\"soup_rule_set\":\"SPICY\"}", "the soup rule set SPICY is unknown")]
    [InlineData("{\"hole_week\":{\"reward_factor\":3}}", "the hole week has no whole-number \"min_sacrifices\" and \"max_sacrifices\"")]
    [InlineData("{\"patches\":{\"target\":\"PartConversion\"}}", "\"patches\" is not a list")]
    [InlineData("{\"patches\":[{\"key\":\"value\"}]}", "patch 0 is not a map with \"target\", \"key\" and \"op\"")]
    public void A_bad_effect_is_skipped_and_logged(string data, string problem)
    {
        using var rig = new EventRig();
        rig.Log.Expect(problem);
        string before = rig.Exports();

        rig.StartEvent(data);

        Assert.Single(rig.Log.Errors);
        Assert.Equal(before, rig.Exports());
    }

    /// <summary>
    /// The reload brings Rare as 5, and the running event is applied to that new value: 5 x 2 = 10.
    /// The end must return to 5, since going back to the 3 from before the reload would throw the
    /// new balancing away. The soup time isn't in the reload, so it stays at 90 and then returns to
    /// 600.
    /// </summary>
    [Fact]
    public void A_balancing_reload_during_the_event_keeps_the_changes_and_the_end_restores_the_reloaded_values()
    {
        using var rig = new EventRig();
        rig.StartEvent(Event(Patch("PartConversion", "Rare", "value", "multiply", "2"), Patch("DuckSoupSettings", null, "duck_soup_time", "set", "90")));
        Assert.Equal("6", Read(rig, "rare"));

        rig.Balancing.LoadABTestBalancing(JSON.Serialise(new Dictionary<string, object?>
        {
            ["PartConversion"] = "PartConversion,default,1.0.0\nrarity,value\nstring,float\nCommon,1\nRare,5\nEpic,7\nLegendary,9\nExotic,11\nCursed,13",
        }));
        Assert.Equal("10", Read(rig, "rare"));
        Assert.Equal("90", Read(rig, "soup_time"));
        // No patch touches the charm levels, so their export taken now must still match after the
        // event's undo has run.
        string reloaded = JSON.Serialise(rig.Balancing.Get<CharmLevelBalancingData>()!.Save());

        rig.Now = Start + 100;
        rig.Log.Host.Step();

        Assert.Equal("5", Read(rig, "rare"));
        Assert.Equal("600", Read(rig, "soup_time"));
        Assert.Equal(reloaded, JSON.Serialise(rig.Balancing.Get<CharmLevelBalancingData>()!.Save()));
    }

    [Fact]
    public void Remote_configuration_during_the_event_is_kept_for_its_end()
    {
        using var rig = new EventRig();
        rig.StartEvent("{\"soup_rule_set\":\"BLESSINGS_ONLY\",\"skin_sale\":0.5}");

        // True means that the event holds this setting and has taken the remote value for later,
        // so the soup stays on the event's rule set for now.
        Assert.True(rig.Live.HoldRemoteSoupRuleSet(SoupManager.NoMutation));
        Assert.True(rig.Live.HoldRemoteSkinSale(""));
        Assert.Equal("BLESSINGS_ONLY", Read(rig, "soup"));

        rig.Live.EndEvent();

        // The held remote value wins over the Simple soup that was active before the event began.
        Assert.Equal(SoupManager.NoMutation, Read(rig, "soup"));
        Assert.False(rig.Skins.IsOnSale);
    }

    /// <summary>
    /// With length 0 the end equals Now, which already counts as past, matching the boundary used
    /// when a running event ends.
    /// </summary>
    [Fact]
    public void An_event_already_past_its_end_applies_nothing()
    {
        using var rig = new EventRig();
        string before = rig.Exports();

        rig.StartEvent(Event(Patch("PartConversion", "Rare", "value", "multiply", "2")), length: 0);

        Assert.False(rig.Live.IsThereAnyLiveEvent());
        Assert.Equal(before, rig.Exports());
    }
}
