/*
 * Checks how a feature flag gets its value, from the enum's defaults up to the scene components
 * that react to it. The lower tests call IsolationTestManager directly: it builds a flag table
 * from an enable list and a disable list, parses expiries and picks the active test by group and
 * clock. The upper tests put group and test values on the rig's server, let a RemoteConfigManager
 * request them, and then read the outcome through FeatureFlagCondition and FeatureFlagToggler. The
 * rig supplies the host, clock, log and server, so values have to be set for a user before the
 * request that should see them.
 */
using Engine.Scenes;
using KIV;
using static Game.Tests.RemoteConfig.RemoteConfigRig;
using static KIV.FeatureFlag;
using Modes = KIV.FeatureFlagCondition.CompareModes;

namespace Game.Tests.RemoteConfig;

[Collection(nameof(RemoteConfigCollection))]
public class FeatureFlagTests
{
    /// <summary>
    /// Builds one test per tuple, and the tuple's lists reach the Test group only. The Control
    /// group gets the same marketplace flag in both lists, which leaves it off because disabling
    /// comes after enabling. A test that wants a different Control outcome has to replace that
    /// object afterwards.
    /// </summary>
    private static IsolationTestConfig Config(params (string Id, string Expiry, string? Enable, string? Disable)[] tests) => new()
    {
        tests = [.. tests.Select(t => new IsolationTestConfig.Test
        {
            TestID = t.Id,
            TestExpiry = t.Expiry,
            TestConfig = new IsolationTestConfig.TestConfig
            {
                Test = new IsolationTestConfig.FeatureConfig { ForceFeatureEnable = t.Enable, ForceFeatureDisable = t.Disable },
                Control = new IsolationTestConfig.FeatureConfig { ForceFeatureEnable = "UX_IMPROVEMENTS_MARKETPLACE", ForceFeatureDisable = "UX_IMPROVEMENTS_MARKETPLACE" },
            },
        })],
    };

    [Fact]
    public void Every_flag_has_the_default_of_its_member()
    {
        // The list is matched by position, so it depends on the order of All. Only the last flag
        // is off by default; the tests below use STARTING_SETS_LIMITATION_2 as the flag that a
        // test can switch on.
        Assert.Equal(
            [true, true, true, true, true, true, true, true, true, false],
            FeatureFlagExtensions.All.Select(f => f.GetDefault()));
        // Pins the numeric values to 0 to 9 in the order of All, so inserting or reordering a
        // member fails here even if the defaults still line up.
        Assert.Equal(Enumerable.Range(0, 10), FeatureFlagExtensions.All.Select(f => (int)f));
    }

    [Fact]
    public void Outside_a_group_every_flag_is_at_its_default_whatever_the_tests()
    {
        using var rig = new RemoteConfigRig();
        // The one test is unexpired and would change two flags, so only the Default group can
        // explain why nothing changes.
        IsolationTestManager manager = IsolationTestManager.CreateInstance(
            Config(("T", "2026-07-01T00:00:00Z", "STARTING_SETS_LIMITATION_2", "UX_IMPROVEMENTS")), TestGroup.Default, rig.Host);

        IsolationTest active = manager.GetActiveIsolationTest();
        Assert.Equal("None", active.TestID);
        // With the maximum date as its expiry, the placeholder test cannot run out the way a
        // configured one does.
        Assert.Equal(DateTime.MaxValue, active.TestExpiry);
        Assert.All(FeatureFlagExtensions.All, f => Assert.Equal(f.GetDefault(), active.FeatureFlags[f]));
        Assert.Empty(manager.Tests);
    }

    /// <summary>
    /// Each row lists only the departures from the defaults. In the first row the spaces around
    /// UX_IMPROVEMENTS are trimmed before the name is matched, and the last row shows the same for
    /// a tab and a newline. The row naming one flag in both lists fixes the order of the two
    /// passes: enabling last would leave that flag on.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Tables => new()
    {
        // enable, disable, flags on that are off by default, flags off that are on by default
        { "STARTING_SETS_LIMITATION_2", " UX_IMPROVEMENTS ,MUTATIONS_1_27", "STARTING_SETS_LIMITATION_2", "UX_IMPROVEMENTS MUTATIONS_1_27" },
        { "STARTING_SETS_LIMITATION_2", "STARTING_SETS_LIMITATION_2", "", "" }, // named in both lists: off
        { "starting_sets_limitation_2", "ux_improvements", "", "" }, // exact case only
        { "UNKNOWN_FLAG,,", "", "", "" }, // unknown names and empty parts ignored
        { null, null, "", "" },
        { "\tSTARTING_SETS_LIMITATION_2\n", null, "STARTING_SETS_LIMITATION_2", "" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_flag_table_starts_from_the_defaults_enables_then_disables(string? enable, string? disable, string onNames, string offNames)
    {
        // The method takes the disable list first and the enable list second, the reverse of the
        // theory's columns. Both are strings, so swapping them compiles and only the results show
        // it.
        Dictionary<FeatureFlag, bool> table = IsolationTestManager.InitializeFeatureFlags(disable, enable);
        FeatureFlag[] on = [.. onNames.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<FeatureFlag>)];
        FeatureFlag[] off = [.. offNames.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<FeatureFlag>)];

        foreach (FeatureFlag flag in FeatureFlagExtensions.All)
        {
            // A flag named in neither column must still equal its default, so a table that changes
            // an unrelated flag fails too. No row puts a flag in both columns, so the precedence
            // of on over off here decides nothing.
            bool expected = on.Contains(flag) || (!off.Contains(flag) && flag.GetDefault());
            Assert.True(expected == table[flag], flag + " should be " + expected);
        }
    }

    /// <summary>
    /// Follows three tests across their expiries. The clock starts at 09:00 UTC on 1 June 2026, so
    /// "Gone" has already expired when the manager is created, "First" has one hour left and
    /// "Second" has fifteen.
    /// </summary>
    [Fact]
    public void The_first_valid_test_applies_and_the_next_takes_over_when_it_expires_while_expired_ones_are_never_listed()
    {
        using var rig = new RemoteConfigRig();
        IsolationTestManager manager = IsolationTestManager.CreateInstance(Config(
            ("Gone", "2026-05-31T00:00:00Z", "UX_IMPROVEMENTS", "UX_IMPROVEMENTS"),
            ("First", "2026-06-01T10:00:00Z", "STARTING_SETS_LIMITATION_2", null),
            ("Second", "2026-06-02T00:00:00Z", null, "MUTATIONS_1_27")), TestGroup.Test, rig.Host);

        // The list keeps the configured order, and that order decides which unexpired test is
        // active. Neither the earliest nor the latest expiry is looked for.
        Assert.Equal(["First", "Second"], manager.Tests.Select(t => t.TestID));
        Assert.Equal("First", manager.GetActiveIsolationTest().TestID);
        Assert.True(manager.GetActiveIsolationTest().FeatureFlags[STARTING_SETS_LIMITATION_2]);

        // No new manager is created after the clock moves, so the active test has to be worked out
        // again from the current time when it is asked for.
        rig.Clock.Advance(3600); // 10:00 UTC: the first one's expiry is not later than now
        Assert.Equal("Second", manager.GetActiveIsolationTest().TestID);
        Assert.False(manager.GetActiveIsolationTest().FeatureFlags[MUTATIONS_1_27]);
        // The flag that "First" switched on is back at its default, because each test has its own
        // table built from the defaults. Nothing carries over from the test before.
        Assert.False(manager.GetActiveIsolationTest().FeatureFlags[STARTING_SETS_LIMITATION_2]);

        // One more day brings the clock to 10:00 on 2 June, ten hours past the expiry of "Second",
        // and with no test left the answer falls back to the placeholder.
        rig.Clock.Advance(86_400);
        Assert.Equal("None", manager.GetActiveIsolationTest().TestID);
    }

    /// <summary>
    /// In the offset row, 12:00 at +05:00 becomes 07:00 UTC and the device's own offset plays no
    /// part. The year 1 row has no offset, yet must come back unchanged: taking two hours from the
    /// smallest DateTime would go out of range.
    /// </summary>
    public static TheoryData<string, DateTime> Expiries => new()
    {
        // without an offset the device's local time (two hours ahead of UTC here)
        { "2026-06-01T12:00:00", new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc) },
        { "2026-06-01 12:00", new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc) },
        { "2026-06-01T12:00:00Z", new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc) },
        { "2026-06-01T12:00:00+05:00", new DateTime(2026, 6, 1, 7, 0, 0, DateTimeKind.Utc) },
        { "0001-01-01T00:00:00", DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void An_expiry_is_local_time_without_an_offset_and_that_instant_with_one(string text, DateTime utc)
    {
        // DateTime equality compares ticks and ignores Kind, so this checks the instant but not
        // whether the result is marked as UTC.
        Assert.Equal(utc, IsolationTestManager.ParseExpiry("T", text, RemoteConfigRig.LocalOffset));
    }

    /// <summary>
    /// Covers an empty text, a word, and a date whose hour, 25, does not exist. None of them may
    /// turn into some fallback date, since that would silently end or prolong a test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("01/13/2026 25:00")]
    public void An_expiry_that_does_not_parse_names_the_test_and_the_text(string text)
    {
        var e = Assert.Throws<IsolationTestExpiryException>(() => IsolationTestManager.ParseExpiry("Exp1", text, TimeSpan.Zero));
        // Test ID and text are both looked for inside quotes, which keeps the check meaningful for
        // the empty text: the message must then contain a bare pair of quotes.
        Assert.Contains("\"Exp1\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("\"" + text + "\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_Control_group_takes_the_Control_overrides()
    {
        using var rig = new RemoteConfigRig();
        var config = Config(("T", "2026-07-01T00:00:00Z", "STARTING_SETS_LIMITATION_2", null));
        // Replaces the helper's Control object, which names the marketplace flag in both lists,
        // with one that only disables it. That flag is on by default, so finding it off proves the
        // Control lists were applied.
        config.tests![0]!.TestConfig!.Control = new IsolationTestConfig.FeatureConfig { ForceFeatureDisable = "UX_IMPROVEMENTS_MARKETPLACE" };

        IsolationTest active = IsolationTestManager.CreateInstance(config, TestGroup.Control, rig.Host).GetActiveIsolationTest();

        Assert.False(active.FeatureFlags[UX_IMPROVEMENTS_MARKETPLACE]);
        // The Test side of the same entry enables this flag, so it would be on if the two sides
        // were mixed up.
        Assert.False(active.FeatureFlags[STARTING_SETS_LIMITATION_2]);
    }

    /// <summary>
    /// The manager is created but never asked to request anything, so each answer here comes from
    /// the path taken before completion.
    /// </summary>
    [Fact]
    public void Before_completion_flags_answer_their_defaults_with_an_error_each_time_and_the_test_reads_as_none_active()
    {
        using var rig = new RemoteConfigRig();
        RemoteConfigManager manager = rig.NewManager();
        rig.Host.Log.Expect("FeatureFlag STARTING_SETS_LIMITATION_2 was requested before RemoteConfigManager.Complete, only default value was returned.");
        rig.Host.Log.Expect("FeatureFlag UX_IMPROVEMENTS was requested before RemoteConfigManager.Complete, only default value was returned.");

        Assert.False(manager.IsFeatureEnabled(STARTING_SETS_LIMITATION_2));
        Assert.False(manager.IsFeatureEnabled(STARTING_SETS_LIMITATION_2));
        Assert.True(manager.IsFeatureDisabled(UX_IMPROVEMENTS) == false);
        // Two questions about one flag and one about the other make three errors, so repeats for
        // the same flag are not suppressed.
        Assert.Equal(3, rig.Host.Log.Errors.Count);

        // This text differs from the "None" that an IsolationTestManager reports when no test
        // applies, so the two situations can be told apart.
        Assert.Equal("No Test Active", manager.ActiveTestID);
        Assert.Single(rig.Lines("Requesting ActiveTestID before RemoteConfigManager.Complete"));
        Assert.Equal(TestGroup.Default, manager.ActiveTestGroup);
        Assert.Single(rig.Lines("Requesting ActiveTestGroup before RemoteConfigManager.Complete"));
        var evt = new AnalyticEvent("e");
        manager.AttachCommonSegmentationParams(evt);
        // Before completion the event gets no test attributes at all, rather than placeholder ones
        // that would end up in the analytics.
        Assert.Empty(evt.Attributes);
    }

    /// <summary>
    /// The monitored flag is off by default, so switched on means overridden to true and not
    /// switched on means not overridden. That is why IsOverridden fails in its second row, and
    /// IsOverriddenFalse is unmet although the flag is overridden. A mode outside the known values
    /// is never met, even with the flag on.
    /// </summary>
    [Theory]
    // mode, flag switched on by the test, met
    [InlineData(0, true, true)] // IsTrue
    [InlineData(0, false, false)]
    [InlineData(1, false, true)] // IsFalse
    [InlineData(2, true, true)] // IsOverridden
    [InlineData(2, false, false)]
    [InlineData(3, true, true)] // IsOverriddenTrue
    [InlineData(4, true, false)] // IsOverriddenFalse
    [InlineData(9, true, false)] // no such mode
    public void The_flag_condition_compares_by_its_mode_once_the_configuration_is_complete(int modeValue, bool switchedOn, bool met)
    {
        using var rig = new RemoteConfigRig();
        rig.SetUser("1", RemoteConfigManager.TestGroupKey, Group("Test"));
        rig.SetUser("1", RemoteConfigManager.TestsKey, TestList(TestEntry("T", "2026-07-01T00:00:00Z", enable: switchedOn ? "STARTING_SETS_LIMITATION_2" : null)));
        RemoteConfigManager manager = rig.NewManager();
        var condition = new FeatureFlagCondition { monitoredFeatureFlag = STARTING_SETS_LIMITATION_2, m_compareMode = (Modes)modeValue };
        // Has to be read before the request below, while the manager is still incomplete. The bool
        // is wrapped in a task so that RunUntilDone can hand it back from the host.
        bool before = rig.Host.RunUntilDone(rig.Host.Invoke(() => Task.FromResult(condition.IsConditionMet())));

        rig.Request(manager, "1");

        Assert.False(before); // not safe to check yet
        Assert.Equal(met, rig.Host.RunUntilDone(rig.Host.Invoke(() => Task.FromResult(condition.IsConditionMet()))));
        rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// Complements the theory above, whose flag can only be overridden to true. This flag is on by
    /// default and switched off by the test.
    /// </summary>
    [Fact]
    public void The_flag_condition_on_a_flag_turned_off_by_the_test_is_overridden_false()
    {
        using var rig = new RemoteConfigRig();
        rig.SetUser("1", RemoteConfigManager.TestGroupKey, Group("Test"));
        rig.SetUser("1", RemoteConfigManager.TestsKey, TestList(TestEntry("T", "2026-07-01T00:00:00Z", disable: "UX_IMPROVEMENTS")));
        RemoteConfigManager manager = rig.NewManager();
        rig.Request(manager, "1");

        // The expected values follow the order of the modes in the array: the flag is false, not
        // true, overridden, not overridden to true, and overridden to false.
        Assert.Equal([true, false, true, false, true], rig.Host.RunUntilDone(rig.Host.Invoke(() => Task.FromResult(
            new[] { Modes.IsFalse, Modes.IsTrue, Modes.IsOverridden, Modes.IsOverriddenTrue, Modes.IsOverriddenFalse }
                .Select(m => new FeatureFlagCondition { monitoredFeatureFlag = UX_IMPROVEMENTS, m_compareMode = m }.IsConditionMet()).ToArray()))));
    }

    /// <summary>
    /// Two togglers watch the same flag with opposite settings, so each parse has to move them in
    /// opposite directions. The second keeps its default showWhenFlagIs, which shows the object
    /// while the flag is on.
    /// </summary>
    [Fact]
    public void A_toggler_keeps_its_authored_state_until_a_parse_and_then_follows_the_flag_at_each_parse()
    {
        using var rig = new RemoteConfigRig();
        rig.SetUser("2", RemoteConfigManager.TestGroupKey, Group("Test"));
        rig.SetUser("2", RemoteConfigManager.TestsKey, TestList(TestEntry("T", "2026-07-01T00:00:00Z", enable: "STARTING_SETS_LIMITATION_2")));
        RemoteConfigManager manager = rig.NewManager();
        var hidden = new SceneObject("HiddenWhenOn");
        FeatureFlagToggler toggler = hidden.Add<FeatureFlagToggler>();
        toggler.showWhenFlagIs = false;
        toggler.monitoredFeatureFlag = STARTING_SETS_LIMITATION_2;
        var shown = new SceneObject("ShownWhenOn");
        shown.Add<FeatureFlagToggler>().monitoredFeatureFlag = STARTING_SETS_LIMITATION_2;
        // The object is inactive before the first parse and must still be reached by it, or a
        // hidden object could not be shown again.
        shown.SetActive(false);
        rig.Host.Step();
        Assert.True(hidden.ActiveSelf); // nothing evaluated at creation

        rig.Request(manager, "2");
        Assert.False(hidden.ActiveSelf);
        Assert.True(shown.ActiveSelf);

        // The user stays in the Test group but has no tests left, so the flag falls back to off
        // and both objects switch over.
        rig.SetUser("2", RemoteConfigManager.TestsKey, TestList());
        rig.Request(manager, "2");
        Assert.True(hidden.ActiveSelf);
        Assert.False(shown.ActiveSelf);

        EngineObject.Destroy(hidden);
        rig.Host.Step();
        rig.Request(manager, "2"); // a destroyed toggler is no longer called
        rig.Host.AssertNoErrors();
    }
}
