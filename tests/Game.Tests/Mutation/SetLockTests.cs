/*
 * Checks how MutationRemoteConfig turns the text values of one remote resource into typed set-lock
 * settings, and what it does when values are missing, malformed or late. The usual path is to
 * store the resource in the rig, fetch, create the component with NewConfig, run Refresh and
 * compare the Values string. The resource has to be stored before the fetch, because the component
 * reads what the fetch brought. The waiting and offline tests start the refresh before the
 * configuration has arrived, and the last two let RemoteConfigManager and MutationWeightManager
 * set it off.
 */
using Engine.Scenes;
using Engine.Tasks;
using Game.Tests.RemoteConfig;
using Game.Tests.Timer;
using Game.UI.Screens;
using KIV;
using NimbroStandIn.Modules;
using static Game.Tests.RemoteConfig.RemoteConfigRig;

namespace Game.Tests.Mutation;

/// <summary>The set-lock values read from the backend stand-in over loopback.</summary>
[Collection(nameof(ClockCollection))]
public class SetLockTests
{
    /// <summary>
    /// Blanks stand before, after and inside the values and one number is in exponent form, so a
    /// pass shows the cleaning as well as the parsing: " 90 000 " must become 90000, "- 3" must
    /// become -3 and "1e-1" must become 0.1. The dictionary is shared by the tests, so one that
    /// needs a gap or a bad value copies it first.
    /// </summary>
    private static readonly Dictionary<string, string> Full = new()
    {
        ["daily_timer"] = " 90 000 ",
        ["start_sets"] = " pond : meadow :reed ",
        ["new_player_ducks"] = "7",
        ["duck_count_for_set_unlock"] = "\t4",
        ["mutation_weight"] = "- 3",
        ["evolved_chance"] = "0.05",
        ["mutation_chance"] = " 0.1",
        ["sotw_mutation_pool_chance"] = "0.2",
        ["colony_weighted_mutation_pool_chance"] = "0.3",
        ["dominant_gene_mutation_pool_chance"] = "1e-1",
    };

    /// <summary>The collection book with sets pond, meadow and reed of one full duck each, and their parts.</summary>
    private static CollectionManager Book(BackendRig b)
    {
        var sets = new DuckSetDatabase();
        var heads = new List<VisualTrait>();
        foreach (string set in new[] { "pond", "meadow", "reed" })
        {
            sets.Sets.Add(new DuckSetDatabase.DuckSet
            {
                Id = set,
                DuckCombinations = [new DuckSetDatabase.FullDuckDefinition { Id = set + "_1", HeadPartId = "h_" + set, BodyPartId = "b_" + set, WingPartId = "w_" + set }],
            });
            // The trait id has to equal the duck's HeadPartId, "h_pond" for "pond", since the test
            // recognises an opened set by its head.
            heads.Add(new VisualTrait { m_stringID = "h_" + set });
        }
        var book = new CollectionManager(sets);
        b.Rig.Context.CollectionManager = book;
        DuckPartPoolManager pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        pools.m_headPool = new VisualTraitPool(PartType.Head, heads, new VisualtraitLegacyIDDataBase());
        return book;
    }

    /// <summary>
    /// With bootComplete false the boot flag is left as it is, not cleared. The step gives the new
    /// component a frame before the caller uses it.
    /// </summary>
    private static MutationRemoteConfig NewConfig(BackendRig b, bool bootComplete = true)
    {
        if (bootComplete)
            BaseBootScreen.SetBootCompleteStatus(true);
        MutationRemoteConfig config = new SceneObject("Set lock").Add<MutationRemoteConfig>();
        b.Rig.Host.Step();
        return config;
    }

    /// <summary>
    /// Steps the host until the refresh task ends, so it does not suit a refresh that must be seen
    /// pending; that test invokes the refresh itself and steps by hand.
    /// </summary>
    private static void Refresh(BackendRig b, MutationRemoteConfig config) =>
        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(config.RefreshSetLockRemoteSettings));

    /// <summary>
    /// Joins the ten settings in a fixed order, so one string shows a change in any of them. An
    /// empty StartSets leaves an empty field, seen as two spaces in a row. The invariant culture
    /// keeps the decimal point on every machine.
    /// </summary>
    private static string Values(MutationRemoteConfig c) => string.Join(" ", new object[]
    {
        c.DailyTimer, string.Join(":", c.StartSets), c.NewPlayerDuckCount, c.SetUnlockDuckCount, c.MutationWeight,
        c.EvolvedChance, c.MutationChance, c.SOTW_MutationPoolChance, c.ColonyWeighting_MutationPoolChance, c.DominantGene_MutationPoolChance,
    }.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_values_are_read_without_blanks_the_book_reopens_its_starting_sets_and_the_profile_is_marked_dirty()
    {
        using var b = new BackendRig();
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", Full);
        Assert.True(b.Fetch());
        CollectionManager book = Book(b);
        MutationRemoteConfig config = NewConfig(b);
        config.ProfileDirty = false;
        int dirty = 0;
        config.OnProfileDirty += () => dirty++;

        Refresh(b, config);

        Assert.Equal("90000 pond:meadow:reed 7 4 -3 0.05 0.1 0.2 0.3 0.1", Values(config));
        Assert.True(config.ConfigLoadedFromServer);
        // The ids read from the resource must reach the book too: three sets give three unlocked
        // heads, in the order of the list.
        Assert.Equal(["h_pond", "h_meadow", "h_reed"], book.GetUnlockedTraits(PartType.Head).Select(p => p.StringID));
        Assert.True(config.ProfileDirty);
        Assert.Equal(1, dirty);
        b.Rig.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData(true, "pond:meadow")]
    [InlineData(false, "pond:meadow:reed")]
    public void While_the_starting_sets_flag_is_on_only_the_first_two_sets_are_taken(bool flagOn, string expected)
    {
        using var b = new BackendRig();
        b.Rig.SetUser("1", RemoteConfigManager.TestGroupKey, Group("Test"));
        // With the flag off the player is still in a running test that enables nothing, so the two
        // rows differ by the flag alone.
        b.Rig.SetUser("1", RemoteConfigManager.TestsKey, TestList(TestEntry("T", "2026-07-01T00:00:00Z", enable: flagOn ? "STARTING_SETS_LIMITATION_2" : null)));
        b.Rig.Request(b.Rig.NewManager(), "1");
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", Full);
        Assert.True(b.Fetch());
        MutationRemoteConfig config = NewConfig(b);

        Refresh(b, config);

        Assert.Equal(expected, string.Join(":", config.StartSets));
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_missing_key_is_logged_alone_and_leaves_its_value_while_missing_sets_empty_the_list()
    {
        using var b = new BackendRig();
        var values = new Dictionary<string, string>(Full);
        values.Remove("mutation_weight");
        values.Remove("start_sets");
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", values);
        Assert.True(b.Fetch());
        MutationRemoteConfig config = NewConfig(b);
        // Neither value is a default or in the resource, so the two outcomes can be told apart: 12
        // survives its missing key, while "old" gives way to an empty list.
        config.MutationWeight = 12;
        config.StartSets = ["old"];
        // One pattern covers both keys; the count of 2 below shows that they were logged
        // separately.
        b.Rig.Host.Log.Expect("Unable to fetch set Lock (mutation_weight|start_sets) data from Remote Config Resource");

        Refresh(b, config);

        Assert.Equal("90000  7 4 12 0.05 0.1 0.2 0.3 0.1", Values(config));
        Assert.Equal(2, b.Rig.Host.Log.Errors.Count);
        Assert.True(config.ProfileDirty);
    }

    [Fact]
    public void A_value_that_does_not_parse_is_logged_with_its_key_and_the_rest_still_applies()
    {
        using var b = new BackendRig();
        // "3.5" is a number but not a whole one, which the integer setting refuses; "lots" is no
        // number at all.
        var values = new Dictionary<string, string>(Full) { ["new_player_ducks"] = "3.5", ["mutation_chance"] = "lots" };
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", values);
        Assert.True(b.Fetch());
        MutationRemoteConfig config = NewConfig(b);
        // A failed parse keeps the old value, so 2 and 0.5 must come back while the other eight
        // settings come from the resource.
        config.NewPlayerDuckCount = 2;
        config.MutationChance = 0.5f;
        config.ProfileDirty = false;
        b.Rig.Host.Log.Expect("The value \"(3.5|lots)\" of (new_player_ducks|mutation_chance) in Remote Config Resource 'set_lock' does not parse");

        Refresh(b, config);

        Assert.Equal("90000 pond:meadow:reed 2 4 -3 0.05 0.5 0.2 0.3 0.1", Values(config));
        Assert.Equal(2, b.Rig.Host.Log.Errors.Count);
        Assert.True(config.ProfileDirty);
    }

    [Fact]
    public void Without_the_resource_the_miss_is_logged_and_nothing_changes()
    {
        using var b = new BackendRig();
        // The fetch itself succeeds, so the refresh gets past its wait for the configuration and
        // then finds no set_lock resource in it.
        Assert.True(b.Fetch());
        MutationRemoteConfig config = NewConfig(b);
        config.ProfileDirty = false;
        b.Rig.Host.Log.Expect("Remote Config Resource 'set_lock' is null");

        Refresh(b, config);

        Assert.Equal("86400  0 0 0 0 0 0 0 0", Values(config));
        Assert.False(config.ProfileDirty);
        Assert.Single(b.Rig.Host.Log.Errors);
    }

    [Fact]
    public void The_refresh_waits_for_the_boot_and_for_the_configuration_from_the_server()
    {
        using var b = new BackendRig();
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", Full);
        MutationRemoteConfig config = NewConfig(b, bootComplete: false);

        // The task is kept, because it must be seen pending twice: before the boot flag is set,
        // and between the flag and the fetch.
        Task refresh = b.Rig.Host.Invoke(config.RefreshSetLockRemoteSettings);
        b.Rig.Host.Step(5);
        Assert.False(refresh.IsCompleted);
        BaseBootScreen.SetBootCompleteStatus(true);
        b.Rig.Host.Step(5);
        Assert.False(refresh.IsCompleted); // booted, but the service has not loaded its configuration
        Assert.False(config.ConfigLoadedFromServer);

        Assert.True(b.Fetch());
        b.Rig.Host.RunUntilDone(refresh);
        Assert.Equal(7, config.NewPlayerDuckCount);
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Offline_the_refresh_waits_for_the_network_then_asks_for_the_latest_configuration_and_reads_it()
    {
        using var b = new BackendRig(online: false);
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", Full);
        MutationRemoteConfig config = NewConfig(b);
        int before = b.Rig.Server.Requests.To(RemoteConfigModule.GetPath).Count;

        // Offline the refresh task ends without values and leaves a wait for the network behind,
        // which is why this call returns.
        Refresh(b, config);
        Refresh(b, config); // asked twice while offline: one wait for the network
        b.Rig.Host.Step(3);
        Assert.Equal(before, b.Rig.Server.Requests.To(RemoteConfigModule.GetPath).Count);
        Assert.Equal(0, config.NewPlayerDuckCount);

        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(() =>
        {
            b.Network.Report(true);
            return Task.CompletedTask;
        }));
        // The later read has no task the test could wait on, so it watches a setting that goes
        // from 0 to 7.
        b.Rig.Host.RunUntil(() => config.NewPlayerDuckCount != 0);

        Assert.Equal("90000 pond:meadow:reed 7 4 -3 0.05 0.1 0.2 0.3 0.1", Values(config));
        Assert.Equal(before + 1, b.Rig.Server.Requests.To(RemoteConfigModule.GetPath).Count);
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void An_update_of_the_isolation_tests_refreshes_the_values()
    {
        using var b = new BackendRig();
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", Full);
        Assert.True(b.Fetch());
        b.Rig.SetUser("1", RemoteConfigManager.TestGroupKey, Group("Default"));
        RemoteConfigManager manager = b.Rig.NewManager();
        MutationRemoteConfig config = NewConfig(b);
        Assert.True(config.LastRefresh.IsCompleted); // nothing started yet

        // The request makes the component start a refresh of its own. LastRefresh has to be read
        // after it, since the task held before was already complete.
        b.Rig.Request(manager, "1");
        b.Rig.Host.RunUntilDone(config.LastRefresh);

        Assert.Equal(7, config.NewPlayerDuckCount);
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void After_the_migration_the_new_player_count_follows_the_remote_value_once_read()
    {
        using var b = new BackendRig();
        b.Store.SetResource(MutationRemoteConfig.ResourceName, "1", Full);
        Assert.True(b.Fetch());
        BaseBootScreen.SetBootCompleteStatus(true);
        var sceneObject = new SceneObject("Mutation");
        // The object stays inactive while it is built, so that weights has its reference to config
        // before the components become active.
        sceneObject.SetActive(false);
        MutationRemoteConfig config = sceneObject.Add<MutationRemoteConfig>();
        MutationWeightManager weights = sceneObject.Add<MutationWeightManager>();
        weights.m_mutationRemoteConfig = config;
        sceneObject.SetActive(true);
        // Set before Load, because the load starts the refresh that this flag asks for; the flag
        // is off again once the remote 7 has been taken over.
        weights.RefreshValuesOnMigrationFlag = true;

        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(() =>
        {
            weights.Load(new Dictionary<string, object?> { ["np"] = "1" });
            return Task.CompletedTask;
        }));
        b.Rig.Host.RunUntilDone(weights.MigrationRefresh);

        Assert.Equal(7, weights.NewPlayerConsecutiveMutations);
        Assert.False(weights.RefreshValuesOnMigrationFlag);
        Assert.True(weights.ProfileDirty);
        b.Rig.Host.AssertNoErrors();
    }
}
