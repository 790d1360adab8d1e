/*
 * Checks that the managers' saved maps survive a round trip, and that missing or malformed entries
 * fall back to defaults. The theories receive a record name, look it up in s_records and build the
 * manager with the factory stored there. JSON text goes through Parse into Load, and SaveOf
 * collects what Save writes for the comparison. Each test creates its ServicesRig before any
 * manager, since the managers share process-wide state and the warnings are read from the rig's
 * log.
 */
using Game.Online;
using KIV;
using Tarnwick.Core;
using static Game.Tests.Online.ServicesRig;

namespace Game.Tests.Online;

[Collection(nameof(ServicesCollection))]
public class SavedRecordTests
{
    /// <summary>
    /// Two rows share HatchEggs with the values 10 and 50, so one progress call moves both but
    /// completes them at different counts. StoreEventsAchievementsTests uses this database too, and
    /// its expected numbers depend on these ids and values.
    /// </summary>
    internal static AchievementDatabase Database() => new()
    {
        m_achievements =
        [
            new() { m_commonID = "hatch10eggs", m_requirementType = "HatchEggs", m_requirementValue = 10, m_rewardID = "r1" },
            new() { m_commonID = "hatch50eggs", m_requirementType = "HatchEggs", m_requirementValue = 50, m_rewardID = "r2" },
            new() { m_commonID = "kill5", m_requirementType = "SacrificeDucks", m_requirementValue = 5, m_rewardID = "r3" },
            new() { m_commonID = "pvp3", m_requirementType = "PlayPVP", m_requirementValue = 3, m_rewardID = "r4" },
        ],
    };

    /// <summary>
    /// Values are strings, so a nested Obj becomes JSON text inside a JSON string, not a nested
    /// object. A repeated key makes ToDictionary throw.
    /// </summary>
    private static string Obj(params (string Key, string Value)[] entries) =>
        JSON.Serialise(entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal));

    /// <summary>
    /// Uses the game's own list writer, so the expected text follows its format.
    /// </summary>
    private static string List(params string[] items) => KIV.Utils.SaveListToJSON(items);

    /// <summary>A saved map in the form the managers write, with an entry none of them reads.</summary>
    public static TheoryData<string> Records() => new(s_records.Keys);

    /// <summary>
    /// Each entry pairs a factory, which gives every test run a fresh manager, with the exact
    /// strings Save must produce. Nested JSON is compared as plain text, so its key order and
    /// spacing count. LastNimbroId is 2^53 + 1, which a double cannot hold: a reader going through
    /// double would save 9007199254740992 and fail the round trip.
    /// </summary>
    private static readonly Dictionary<string, (Func<ISavable> Make, Dictionary<string, string> Saved)> s_records = new()
    {
        ["User"] = (() => new UserManager(), new()
        {
            ["DuckIDCounter"] = "42", ["HID"] = "7", ["DID"] = "3", ["HasCustomUserAlias"] = "True",
            ["CustomUserAlias"] = "Quackers", ["PVPD"] = "0.25", ["CSPL"] = List("cs_1", "cs_2"), ["SCC"] = "True",
        }),
        ["MD"] = (() => new CloudSaveMetaData(), new()
        {
            ["LastNimbroId"] = "9007199254740993", ["SessionToken"] = "tok-9f8e7d", ["EggsHatched"] = "12", ["KillCount"] = "3",
            ["DPC"] = "40", ["SC"] = "2", ["CSEC"] = "5", ["CSDC"] = "6", ["SV"] = "1.2.3", ["MTS"] = "1780000000",
        }),
        ["CSM"] = (() => new KIVCloudSaveManager(), new() { ["LC"] = "1780000000", ["CSARS"] = "True" }),
        ["LeaderboardManager"] = (() => new KIVLeaderboardManager(), new()
        {
            ["EverSubmittedToLB"] = "True",
            ["LRC"] = """[{"e":9104,"g":"guid-1","pc":35,"gc":"gacha_rare","t":2,"s":0},{"e":9100,"g":"guid-0","pc":0,"gc":"","t":0,"s":1}]""",
        }),
        ["UnSubR"] = (() => new KIVLeaderboardManager.UnsubmittedResult(), new()
        {
            ["LBName"] = "\"League A\"", ["LBResult"] = "\"1500\"", ["LBSid"] = "\"id-a\"", ["LBMore"] = """["7~id-b","9~id-c"]""",
        }),
        ["Achievements"] = (() => new KIVAchievementManager { Database = Database() }, new()
        {
            ["AS"] = Obj(("hatch10eggs", Obj(("AID", "hatch10eggs"), ("AP", "4"), ("ARS", "0"))),
                ("kill5", Obj(("AID", "kill5"), ("AP", "5"), ("ARS", "2"))),
                ("retired_01", Obj(("AID", "retired_01"), ("AP", "1"), ("ARS", "0")))),
            ["DA"] = List("duck_7~2", "duck_9~1"),
            ["DPA"] = List("head_3~0", "wing_1~2"),
        }),
        ["uem"] = (() => new KIVUnrankedEventManager(), new()
        {
            ["sdC"] = List(Obj(("sdID", "sotw_1"), ("sdH", "h1"), ("sdst", "1780000000"), ("sdet", "1780604800"))),
            ["sdLBm"] = List(Obj(("LBmI", "league_1"), ("LBmSI", "sotw_1"))),
            ["leEventId"] = "le_5", ["leEndTime"] = "1780003600", ["leFirstShown"] = "True",
        }),
        ["sw"] = (() => new SOTWManager(), new()
        {
            ["swa"] = "True", ["swf"] = "True", ["SECE"] = "False", ["ssi"] = "set_3",
            ["sdID"] = "sotw_1", ["sdH"] = "h1", ["sdst"] = "1780000000", ["sdet"] = "1780604800",
        }),
        ["om"] = (() => new OfferManager(), new() { ["ft"] = "0", ["fl"] = "1780000100", ["flcd"] = "0", ["Flo"] = "True" }),
        ["swl"] = (() => new SOTWLTOManager(), new()
        {
            ["sw"] = "sotw_1", ["sd"] = "reed_2", ["sdd"] = "20601", ["so"] = List("reed_1", "reed_2"), ["sb"] = "True",
            ["ltoData"] = Obj(("id", "x")), ["n"] = "3",
        }),
        ["eom"] = (() => new EggOfferManager(), new()
        {
            ["ee"] = "9102", ["eb"] = List("small"), ["ed"] = "20601", ["ec"] = Obj(("trio_egg_offer", "9102")),
            ["eggOffer"] = List("a", "b"),
        }),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_loads_and_saves_back_the_same_map_and_again_through_a_fresh_manager(string record)
    {
        using var rig = new ServicesRig();
        (Func<ISavable> make, Dictionary<string, string> saved) = s_records[record];
        // The extra key is part of the expected map as well, so a manager that drops entries it
        // does not know fails here.
        var withUnknown = new Dictionary<string, string>(saved, StringComparer.Ordinal) { ["zzFuture"] = "kept as it stands" };

        ISavable first = make();
        // Going through JSON text hands Load the same kind of parsed map that SaveLoadSave gives
        // the second manager.
        first.Load(Parse(JSON.Serialise(withUnknown)));
        Dictionary<string, string> written = SaveOf(first);

        Assert.Equal(withUnknown, written);
        // The second pass loads into a new instance, so nothing can survive merely because the
        // first manager still held it in memory.
        Assert.Equal(written, SaveLoadSave(first, make()));
        // Only warnings that name retired_01 are tolerated: its saved state has no row in
        // Database().
        Assert.DoesNotContain(rig.Warnings, w => !w.Contains("retired_01", StringComparison.Ordinal));
    }

    /// <summary>
    /// Saved values are normally strings, but here Load gets real numbers, booleans, lists and
    /// objects and must read them alike. Saving turns them back into strings, so 42 becomes "42"
    /// and true becomes "True".
    /// </summary>
    [Fact]
    public void Readers_take_the_parsed_json_kinds_of_the_same_meaning()
    {
        using var rig = new ServicesRig();
        var user = new UserManager();
        user.Load(Parse("""{"DuckIDCounter":42,"HID":7,"DID":3,"HasCustomUserAlias":true,"CustomUserAlias":"Q","PVPD":0.25,"CSPL":["cs_1","cs_2"],"SCC":false}"""));
        Dictionary<string, string> saved = SaveOf(user);
        Assert.Equal("42", saved["DuckIDCounter"]);
        Assert.Equal("True", saved["HasCustomUserAlias"]);
        Assert.Equal("0.25", saved["PVPD"]);
        Assert.Equal(List("cs_1", "cs_2"), saved["CSPL"]);

        var events = new KIVUnrankedEventManager();
        // The list items are objects here, while the uem record in s_records holds them as JSON
        // texts; both forms must load.
        events.Load(Parse("""{"sdC":[{"sdID":"s","sdH":"h","sdst":1,"sdet":2}],"sdLBm":[{"LBmI":"l","LBmSI":"s"}],"leFirstShown":true}"""));
        Assert.Equal(new SOTWEventData("s", "h", 1, 2), Assert.Single(events.m_cachedSOTWEvents));
        Assert.Equal(new KeyValuePair<string, string>("l", "s"), Assert.Single(events.m_leaderboardToSOTW));
        Assert.True(events.m_liveEventFirstShown);

        var achievements = new KIVAchievementManager { Database = Database() };
        achievements.Load(Parse("""{"AS":{"hatch10eggs":{"AID":"hatch10eggs","AP":11,"ARS":1}},"DA":["d~1"]}"""));
        Assert.Equal(11, achievements.GetAchievementState("hatch10eggs")!.m_currentProgress);
        var written = new Dictionary<string, string>();
        // Save is called directly with false, where SaveOf passes true; the duck list has to be
        // written in this mode too.
        achievements.Save(written, false);
        Assert.Equal(List("d~1"), written["DA"]);
        Assert.Empty(rig.Warnings);
    }

    /// <summary>
    /// The third column is raw JSON placed after the key, so it carries its own quotes: "\"forty\""
    /// is a JSON string, while [1] and 2 are a list and a number. HID's 9999999999 is a well-formed
    /// number but exceeds the int maximum of 2147483647, and it counts as malformed too.
    /// </summary>
    public static TheoryData<string, string, string> MalformedEntries() => new()
    {
        { "User", "DuckIDCounter", "\"forty\"" },
        { "User", "HID", "\"9999999999\"" },
        { "User", "HasCustomUserAlias", "\"yes\"" },
        { "User", "CSPL", "\"not a list\"" },
        { "MD", "LastNimbroId", "\"1.5e3x\"" },
        { "MD", "EggsHatched", "[1]" },
        { "CSM", "LC", "\"soon\"" },
        { "CSM", "CSARS", "2" },
        { "Achievements", "AS", "\"not json\"" },
        { "Achievements", "DA", "[\"no-tier\"]" },
        { "uem", "sdC", "\"[{\"" },
        { "sw", "swa", "\"maybe\"" },
        { "uem", "leEndTime", "\"monday\"" },
        { "om", "fl", "\"later\"" },
        { "UnSubR", "LBResult", "\"\\\"many\\\"\"" },
    };

    [Theory]
    [MemberData(nameof(MalformedEntries))]
    public void A_malformed_entry_leaves_its_default_and_is_warned_with_its_key(string record, string key, string badJson)
    {
        using var rig = new ServicesRig();
        (Func<ISavable> make, _) = s_records[record];
        // The defaults are taken from a manager loaded with an empty map, so this test need not be
        // edited when a default changes.
        Dictionary<string, string> defaults = SaveOf(Loaded(make(), "{}"));

        ISavable manager = Loaded(make(), "{\"" + key + "\":" + badJson + "}");
        Dictionary<string, string> saved = SaveOf(manager);

        // A manager may leave a key out of its map while it holds the default; for such a key only
        // the warning is checked.
        if (defaults.TryGetValue(key, out string? fallback))
            Assert.Equal(fallback, saved[key]);
        Assert.Contains(rig.Warnings, w => w.Contains("'" + key + "'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the instance it was given, now loaded, so that creating and loading fit in one
    /// expression.
    /// </summary>
    private static ISavable Loaded(ISavable savable, string json)
    {
        savable.Load(Parse(json));
        return savable;
    }

    /// <summary>
    /// An absent key is silent, unlike a malformed one: the log must stay free of warnings. Save
    /// still writes the defaults, and the three id counters start at 1, not 0.
    /// </summary>
    [Fact]
    public void A_missing_record_leaves_every_default()
    {
        using var rig = new ServicesRig();
        var user = new UserManager();
        user.Load(Parse("{}"));
        Assert.Equal(new Dictionary<string, string>
        {
            ["DuckIDCounter"] = "1", ["HID"] = "1", ["DID"] = "1", ["HasCustomUserAlias"] = "False", ["CustomUserAlias"] = "",
            ["PVPD"] = "0", ["CSPL"] = "[]", ["SCC"] = "False",
        }, SaveOf(user));

        var offers = new OfferManager();
        offers.Load(Parse("{}"));
        Assert.Equal(new Dictionary<string, string> { ["ft"] = "0", ["fl"] = "0", ["flcd"] = "0", ["Flo"] = "False" }, SaveOf(offers));
        Assert.Empty(rig.Warnings);
    }
}
