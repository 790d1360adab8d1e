/*
 * Follows RemoteConfigManager through a whole request: initialising the service, fetching for a
 * user, copying the values into its map, parsing group and tests, applying the balancing override
 * and raising its events. A good fetch ends in Complete with both events. A missing user, a failed
 * fetch or a failed initialisation ends in Aborted without events, but the manager still parses
 * whatever values it holds and can answer questions about flags. Most tests first set values on
 * the rig's server, then create the manager, and start recording events before the request.
 */
using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using Platform.RemoteConfig;
using static Game.Tests.RemoteConfig.RemoteConfigRig;

namespace Game.Tests.RemoteConfig;

[Collection(nameof(RemoteConfigCollection))]
public class RemoteConfigManagerTests
{
    /// <summary>
    /// An expiry one month after the rig's clock starts, so a test that uses it is unexpired
    /// throughout.
    /// </summary>
    private const string Later = "2026-07-01T00:00:00Z";

    /// <summary>
    /// Gives the rig a balancing setup whose Items table holds the single row "a". Call it before
    /// the request, so that the override has a table to replace.
    /// </summary>
    private static ItemTable InstallBalancing(RemoteConfigRig rig)
    {
        var assets = new BalancingAssets();
        var items = new ItemTable();
        // The table is added before the import, because the CSV addresses it by the name Items in
        // its first line.
        assets.Data.Data.Add(items);
        assets.Data.ImportFromCSV("items.csv", "Items,default,1.0.0\nid,count\nstring,int\na,1", false);
        assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_max_limit,40", false);
        BalancingAssets.Install(rig.Host, assets);
        new SceneObject("Balancing").Add<BalancingManager>();
        // Runs a frame after the manager is added to the scene, since ItemIds later reads it from
        // the rig's context.
        rig.Host.Step();
        return items;
    }

    /// <summary>
    /// A JSON object from table name to CSV text. Its only row is "z", so the IDs in the table tell
    /// which data is in force: "z" alone means replaced, "a" alone means untouched, and both
    /// together would mean merged.
    /// </summary>
    private static string BalancingOverride => new JsonObject { ["Items"] = "Items,b,1.0.0\nid,count\nstring,int\nz,9" }.ToJsonString();

    private static IEnumerable<string> ItemIds(RemoteConfigRig rig) =>
        rig.Context.BalancingManager!.Get<ItemTable>()!.Data.Select(r => r.Id!);

    /// <summary>
    /// The user ID "0" stands for having no backend user. The manager then skips the fetch but
    /// still builds its tests, so callers are not left waiting for completion.
    /// </summary>
    [Fact]
    public void Without_a_backend_user_the_request_aborts_at_once_on_the_defaults_without_events_or_a_fetch()
    {
        using var rig = new RemoteConfigRig();
        // The server would put users into the Test group, so a fetch made by mistake would also
        // show up in the values.
        rig.SetDefault(TestGroupKeyName, Group("Test"));
        RemoteConfigManager manager = rig.NewManager();
        List<string> heard = rig.RecordEvents();

        // Called directly and not through rig.Request, so that the task can be examined before the
        // host has run a frame.
        Task request = manager.RequestRemoteConfig("0");

        Assert.True(request.IsCompleted); // at once, no frame needed
        Assert.Equal(ConfigRequestState.Aborted, manager.RequestState);
        Assert.True(manager.Complete);
        Assert.NotNull(manager.IsolationTests);
        Assert.Empty(heard);
        Assert.Empty(manager.Values);
        Assert.Single(rig.Lines("No settings loaded"));
        Assert.DoesNotContain(rig.Server.Requests.All, r => r.Path == HostedConfigModule.FetchPath);
        Assert.Equal(IsolationTestManager.NoTestID, manager.ActiveTestID);
        rig.Host.AssertNoErrors();
    }

    private const string TestGroupKeyName = RemoteConfigManager.TestGroupKey;

    /// <summary>
    /// With "Test" the override applies and the enable list counts; with "Control" only the Control
    /// lists count; "test" in lower case is no known group and leaves everything at its default,
    /// although the values were fetched just as well.
    /// </summary>
    [Theory]
    [InlineData("Test", true)]
    [InlineData("Control", false)]
    [InlineData("test", false)] // the group's name is read in exact case
    public void A_good_fetch_parses_applies_the_override_only_in_the_group_Test_then_raises_both_events_in_order(string group, bool overridden)
    {
        using var rig = new RemoteConfigRig();
        InstallBalancing(rig);
        RemoteConfigManager manager = rig.NewManager();
        rig.SetDefault("unrelated", "kept");
        rig.SetUser("42", RemoteConfigManager.TestGroupKey, Group(group));
        rig.SetUser("42", RemoteConfigManager.TestsKey, TestList(TestEntry("T1", Later, enable: "STARTING_SETS_LIMITATION_2", controlDisable: "MUTATIONS_1_27")));
        rig.SetUser("42", RemoteConfigManager.BalancingABKey, BalancingOverride);
        var order = new List<string>();
        List<string> heard = rig.RecordEvents();
        // The event is static and outlives the rig, so the handler is removed in the finally
        // block. If it stayed, later tests would call into a rig that has been disposed.
        RemoteConfigManager.OnIsolationTestsUpdated += Snapshot;
        try
        {
            rig.Request(manager, "42");
        }
        finally
        {
            RemoteConfigManager.OnIsolationTestsUpdated -= Snapshot;
        }

        Assert.Equal(ConfigRequestState.Complete, manager.RequestState);
        Assert.Equal(["tests", "config"], heard);
        // The IDs are those seen while the first event was being raised, whereas the next line
        // reads them after the request. A listener may therefore rely on the new balancing data
        // from the first event on.
        Assert.Equal(overridden ? ["z"] : ["a"], order); // the override was in place before the first event
        Assert.Equal(overridden ? ["z"] : ["a"], ItemIds(rig));
        Assert.Equal("kept", manager.Values["unrelated"]);
        Assert.Single(rig.Lines("Remote config request sent, NimbroID: 42"));
        Assert.Single(rig.Lines("Remote settings received"));
        TestGroup expected = group switch { "Test" => TestGroup.Test, "Control" => TestGroup.Control, _ => TestGroup.Default };
        Assert.Equal(expected == TestGroup.Default ? IsolationTestManager.NoTestID : "T1", manager.ActiveTestID);
        Assert.Equal(expected, manager.ActiveTestGroup);
        Assert.Equal(group == "Test", manager.IsFeatureEnabled(FeatureFlag.STARTING_SETS_LIMITATION_2));
        // Only the Control side disables this flag, which is on by default, so it stays on for the
        // Test group and for the unknown group.
        Assert.Equal(group != "Control", manager.IsFeatureEnabled(FeatureFlag.MUTATIONS_1_27));
        rig.Host.AssertNoErrors();

        // Copies the row IDs at the moment the event is raised. If the event came twice, the list
        // would hold them twice and the comparison would fail.
        void Snapshot() => order.AddRange(ItemIds(rig));
    }

    public static TheoryData<string> Faults => ["refuse", "html500", "not-an-object", "error", "close"];

    /// <summary>
    /// Names without an arm of their own fall through to a closed connection, so a new entry in
    /// Faults needs its own arm here to test anything new.
    /// </summary>
    private static StandInFault FaultOf(string name) => name switch
    {
        "refuse" => StandInFault.Refuse(),
        "html500" => StandInFault.Html500(),
        "not-an-object" => StandInFault.NotAnObject(),
        "error" => StandInFault.Error(1000),
        _ => StandInFault.CloseConnection(),
    };

    /// <summary>
    /// Covers a refused call, an HTML error page, a reply that is not an object, an error reply and
    /// a dropped connection. The manager must treat them alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_fetch_aborts_on_the_values_kept_from_the_last_good_one_without_events(string fault)
    {
        string folder = RemoteConfigRig.NewDataPath();
        try
        {
            // The inner block disposes the first rig before the second opens the same folder, as
            // when a game is closed and started again.
            using (var first = new RemoteConfigRig(folder))
            {
                first.SetUser("7", RemoteConfigManager.TestGroupKey, Group("Test"));
                first.SetUser("7", RemoteConfigManager.TestsKey, TestList(TestEntry("Kept", Later, enable: "STARTING_SETS_LIMITATION_2")));
                first.Request(first.NewManager(), "7");
                // Confirms that the first run left a file behind; without it the second run would
                // fail for another reason than the one tested.
                Assert.True(File.Exists(Path.Combine(folder, "RemoteConfig", HostedRemoteConfig.CacheFileName)));
            }
            SecondRunFails(folder, fault); // the next run starts on the same data folder, with a fresh backend
        }
        finally
        {
            RemoteConfigRig.DeleteFolder(folder);
        }
    }

    private static void SecondRunFails(string folder, string fault)
    {
        using var rig = new RemoteConfigRig(folder);
        // Makes the environment known to the fresh server, so the fetch fails because of the fault
        // and not because the environment is missing.
        rig.SetDefault("any", "x");
        rig.Server.Faults.Set(HostedConfigModule.FetchPath, FaultOf(fault));
        RemoteConfigManager manager = rig.NewManager();
        List<string> heard = rig.RecordEvents();

        rig.Request(manager, "7");

        Assert.Equal(ConfigRequestState.Aborted, manager.RequestState);
        Assert.Empty(heard);
        Assert.Single(rig.Lines("No settings loaded, using cached values"));
        // The fresh backend has never heard of this test, so its ID can only come from the kept
        // file.
        Assert.Equal("Kept", manager.ActiveTestID);
        Assert.True(manager.IsFeatureEnabled(FeatureFlag.STARTING_SETS_LIMITATION_2));
        // This line is logged for a fetch that succeeded, as in the test of a good fetch above, so
        // it must be absent here.
        Assert.Empty(rig.Lines("Remote config request sent"));
        rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// The counterpart to the test above on a new data folder: the request still ends and the flags
    /// still answer, without any logged error.
    /// </summary>
    [Fact]
    public void A_failed_fetch_with_nothing_kept_runs_on_empty_values_and_the_defaults()
    {
        using var rig = new RemoteConfigRig();
        rig.SetDefault("any", "x");
        rig.Server.Faults.Set(HostedConfigModule.FetchPath, StandInFault.Html500());
        RemoteConfigManager manager = rig.NewManager();

        rig.Request(manager, "7");

        Assert.Equal(ConfigRequestState.Aborted, manager.RequestState);
        Assert.Empty(manager.Values);
        Assert.Equal(ConfigOrigin.Default, rig.Service.Origin);
        Assert.All(FeatureFlagExtensions.All, f => Assert.Equal(f.GetDefault(), manager.IsFeatureEnabled(f)));
        rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// Listeners and flags must not change in the middle of a session because someone else fetched.
    /// The manager takes over the new map, but parses it only as part of its own request.
    /// </summary>
    [Fact]
    public void Values_arriving_while_not_sent_only_replace_the_map()
    {
        using var rig = new RemoteConfigRig();
        rig.SetUser("5", RemoteConfigManager.TestGroupKey, Group("Test"));
        rig.SetUser("5", RemoteConfigManager.TestsKey, TestList(TestEntry("First", Later, enable: "STARTING_SETS_LIMITATION_2")));
        RemoteConfigManager manager = rig.NewManager();
        rig.Request(manager, "5");
        // Recording starts after the first request, so its two events are not counted and the list
        // must stay empty.
        List<string> heard = rig.RecordEvents();

        // a second notification (another fetch of the service, not of the manager) brings new values
        rig.SetUser("5", RemoteConfigManager.TestsKey, TestList(TestEntry("Second", Later)));
        // Goes to the service directly. The manager is in the state Complete at this point and not
        // waiting for a reply.
        rig.Host.RunUntilDone(rig.Host.Invoke(() => rig.Service.FetchConfigsAsync(new Dictionary<string, string>(), new Dictionary<string, string>())));

        Assert.Empty(heard);
        Assert.Contains("Second", manager.Values[RemoteConfigManager.TestsKey], StringComparison.Ordinal);
        Assert.Equal("First", manager.ActiveTestID); // not parsed again
        rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// The map holds strings only, so each kind of value needs a fixed text form. An empty text
    /// becomes an empty object, which a JSON parser can still read.
    /// </summary>
    [Fact]
    public void A_text_value_is_kept_as_text_an_object_as_its_JSON_and_an_empty_text_as_an_empty_object()
    {
        using var rig = new RemoteConfigRig();
        rig.SetDefault("text", "plain words");
        rig.SetDefault("object", new JsonObject { ["a"] = 1 });
        rig.SetDefault("empty", "");
        rig.SetDefault("number", 12);
        RemoteConfigManager manager = rig.NewManager();

        rig.Request(manager, "9");

        Assert.Equal("plain words", manager.Values["text"]);
        Assert.Equal("{\"a\":1}", manager.Values["object"]);
        Assert.Equal("{}", manager.Values["empty"]);
        // A number is neither a text nor an object, so its value is not carried over: 12 ends up
        // as an empty object, not as "12".
        Assert.Equal("{}", manager.Values["number"]);
        rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// The first request sets up a good parse, the second brings unreadable JSON for both keys.
    /// Each key is parsed on its own, so both failures are logged and both earlier results survive.
    /// </summary>
    [Fact]
    public void An_unreadable_group_or_tests_value_is_logged_and_the_earlier_parse_stays()
    {
        using var rig = new RemoteConfigRig();
        rig.SetUser("3", RemoteConfigManager.TestGroupKey, Group("Test"));
        rig.SetUser("3", RemoteConfigManager.TestsKey, TestList(TestEntry("Good", Later, enable: "STARTING_SETS_LIMITATION_2")));
        RemoteConfigManager manager = rig.NewManager();
        rig.Request(manager, "3");

        rig.SetUser("3", RemoteConfigManager.TestGroupKey, "{not json");
        rig.SetUser("3", RemoteConfigManager.TestsKey, "[1, 2");
        // Holds only the part common to both messages, so that it fits the error for the group as
        // well as the one for the tests.
        rig.Host.Log.Expect("is not readable JSON; the earlier value stays");
        rig.Request(manager, "3");

        Assert.Equal(2, rig.Host.Log.Errors.Count);
        Assert.Equal(TestGroup.Test, manager.ActiveTestGroup);
        Assert.Equal("Good", manager.ActiveTestID);
        Assert.True(manager.IsFeatureEnabled(FeatureFlag.STARTING_SETS_LIMITATION_2));
    }

    /// <summary>
    /// A bad expiry is handled more strictly than unreadable JSON: no test manager is built at all,
    /// yet the request still finishes.
    /// </summary>
    [Fact]
    public void An_expiry_that_does_not_parse_stops_the_build_naming_the_test_and_the_text()
    {
        using var rig = new RemoteConfigRig();
        rig.SetUser("4", RemoteConfigManager.TestGroupKey, Group("Test"));
        rig.SetUser("4", RemoteConfigManager.TestsKey, TestList(TestEntry("Broken", "next tuesday", enable: "STARTING_SETS_LIMITATION_2")));
        RemoteConfigManager manager = rig.NewManager();
        rig.Host.Log.Expect("\"Broken\" has an expiry that is not a date-time: \"next tuesday\"");
        rig.Host.Log.Expect("FeatureFlag STARTING_SETS_LIMITATION_2 was requested before RemoteConfigManager.Complete");

        rig.Request(manager, "4");

        Assert.True(manager.Complete);
        // Complete is true here while IsolationTests is null, so code that uses IsolationTests
        // must not take completion as proof that it exists.
        Assert.Null(manager.IsolationTests);
        Assert.False(manager.IsFeatureEnabled(FeatureFlag.STARTING_SETS_LIMITATION_2)); // its default, with the error line
        // One error for the expiry and one for the flag, whose question is answered as it would be
        // before completion.
        Assert.Equal(2, rig.Host.Log.Errors.Count);
    }

    /// <summary>
    /// Each row makes one step of the initialisation fail and expects that step's name in the log.
    /// The request afterwards must neither hang nor reach the server.
    /// </summary>
    [Theory]
    [InlineData("initialise", "online services")]
    [InlineData("sign-in", "anonymous sign-in")]
    public void An_initialisation_that_fails_is_logged_with_its_step_and_a_request_ends_like_a_failed_fetch(string failStep, string step)
    {
        using var rig = new RemoteConfigRig();
        rig.SetDefault("any", "x");
        // Set before NewManager, because the manager it creates initialises the service.
        rig.Service.FailStep = failStep;
        rig.Host.Log.Expect("Remote config initialisation failed at the " + step + " step");
        rig.Host.Log.Expect("not sent: the service is not initialised");
        RemoteConfigManager manager = rig.NewManager();
        List<string> heard = rig.RecordEvents();

        rig.Request(manager, "11");

        Assert.False(manager.Initialised);
        Assert.Equal(ConfigRequestState.Aborted, manager.RequestState);
        Assert.Empty(heard);
        // The server is working and knows the environment, so the missing call comes from the
        // client's own check that it is initialised.
        Assert.DoesNotContain(rig.Server.Requests.All, r => r.Path == HostedConfigModule.FetchPath);
        Assert.NotNull(manager.IsolationTests);
    }

    /// <summary>
    /// Aborted is not a final state. The user may only become known later, as here where "0" is
    /// followed by a real ID.
    /// </summary>
    [Fact]
    public void A_later_request_moves_an_aborted_manager_back_to_sent_and_completes()
    {
        using var rig = new RemoteConfigRig();
        rig.SetUser("8", RemoteConfigManager.TestGroupKey, Group("Control"));
        rig.SetUser("8", RemoteConfigManager.TestsKey, TestList(TestEntry("C", Later)));
        RemoteConfigManager manager = rig.NewManager();
        List<string> heard = rig.RecordEvents();
        rig.Request(manager, "0");
        Assert.Equal(ConfigRequestState.Aborted, manager.RequestState);

        rig.Request(manager, "8");

        Assert.Equal(ConfigRequestState.Complete, manager.RequestState);
        // The recorder has been listening since before the aborted request, so a single pair of
        // events shows that only the second request raised them.
        Assert.Equal(["tests", "config"], heard);
        Assert.Equal(TestGroup.Control, manager.ActiveTestGroup);
        var evt = new AnalyticEvent("e");
        manager.AttachCommonSegmentationParams(evt);
        // Once complete, the event gets exactly these two entries, with the group written as its
        // name.
        Assert.Equal(new Dictionary<string, object> { ["testID"] = "C", ["testGroup"] = "Control" }, evt.Attributes);
        rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// Creating the manager is enough to make it available through the context and to the
    /// analytics, without any request.
    /// </summary>
    [Fact]
    public void The_manager_registers_itself_and_saves_only_what_it_holds_and_loads_only_texts()
    {
        using var rig = new RemoteConfigRig();
        RemoteConfigManager manager = rig.NewManager();
        Assert.Same(manager, rig.Context.RemoteConfigManager);
        Assert.Contains(manager, Analytics.For(rig.Host).SegmentationProviders);

        // Of the three entries only the text is kept. The number is not converted to "2" and the
        // null does not become an empty text, so saving afterwards writes "a" alone.
        manager.Load(new Dictionary<string, object?> { ["a"] = "1", ["b"] = 2L, ["c"] = null });
        var saved = new Dictionary<string, string>();
        manager.Save(saved, true);

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, saved);
        rig.Host.AssertNoErrors();
    }
}
