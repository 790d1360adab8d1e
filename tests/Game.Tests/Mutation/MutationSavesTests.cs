/*
 * Checks that two mutation components survive being written to a string map and read back. Each
 * test builds a ClockRig first, which provides the host, its log and a clock that moves only when
 * told to. The settings component is saved, loaded into a second one and saved again for
 * comparison. The weight manager is saved with a running timer, destroyed and replaced after some
 * time, so its timer has to continue from the saved end.
 */
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Mutation;

/// <summary>The "mrc" and "mwm" records, on the trusted clock of a manual-clock host.</summary>
[Collection(nameof(ClockCollection))]
public class MutationSavesTests
{
    /// <summary>
    /// Starts from an empty map, so the keys found in it are exactly those the component wrote, in
    /// the order it wrote them.
    /// </summary>
    private static Dictionary<string, string> Save(ISavable savable)
    {
        var values = new Dictionary<string, string>();
        savable.Save(values, true);
        return values;
    }

    private static MutationRemoteConfig NewConfig() => new SceneObject("Set lock").Add<MutationRemoteConfig>();

    [Fact]
    public void The_set_lock_values_round_trip_in_their_order_with_invariant_numbers()
    {
        using var rig = new ClockRig();
        _ = new SceneObject("Registry").Add<GameContext>();
        // The values assigned next include a negative weight, a third and 1e-7, which .NET writes
        // with an exponent. A format that loses digits or cannot read its own output would show up
        // in the second save.
        MutationRemoteConfig config = NewConfig();
        (config.DailyTimer, config.StartSets, config.NewPlayerDuckCount, config.SetUnlockDuckCount, config.MutationWeight) = (90000L, ["pond", "reed"], 6, 4, -2);
        (config.EvolvedChance, config.MutationChance, config.SOTW_MutationPoolChance, config.ColonyWeighting_MutationPoolChance, config.DominantGene_MutationPoolChance) = (0.05f, 1f / 3f, 0.2f, 0f, 1e-7f);

        Dictionary<string, string> saved = Save(config);

        // Compares the keys as a sequence, so reordering the writes fails this test even when the
        // values are right.
        Assert.Equal(["mwt", "sss", "mnpd", "sdr", "mw", "mec", "mc", "smpc", "cmpc", "dmpc"], saved.Keys);
        Assert.Equal("pond:reed", saved["sss"]);
        Assert.Equal("0.33333334", saved["mc"]);
        MutationRemoteConfig again = NewConfig();
        // The map is handed over in reverse to show that loading goes by key and not by position.
        again.Load(saved.Reverse().ToDictionary(p => p.Key, p => (object?)p.Value));
        Assert.Equal(saved, Save(again));
    }

    [Fact]
    public void A_saved_map_sets_only_the_keys_it_holds_in_any_order_and_ignores_the_rest()
    {
        using var rig = new ClockRig();
        MutationRemoteConfig config = NewConfig();
        // Set beforehand because the map below has no mc key: a load that reset missing fields
        // would lose the 0.5.
        config.MutationChance = 0.5f;

        config.Load(new Dictionary<string, object?> { ["mw"] = "3", ["other"] = "x", ["mwt"] = "90000" });

        Assert.Equal((90000L, 3, 0.5f), (config.DailyTimer, config.MutationWeight, config.MutationChance));
    }

    /// <summary>
    /// Splitting "pond::reed:" at the colons gives two empty pieces, which are dropped, so the next
    /// save writes the shorter "pond:reed".
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("pond", new[] { "pond" })]
    [InlineData("pond::reed:", new[] { "pond", "reed" })]
    public void Empty_set_ids_are_dropped_when_loaded(string saved, string[] sets)
    {
        using var rig = new ClockRig();
        MutationRemoteConfig config = NewConfig();
        // A previous list makes the first row meaningful: a key that is present but empty clears
        // the list, whereas a missing key would keep it.
        config.StartSets = ["before"];

        config.Load(new Dictionary<string, object?> { ["sss"] = saved });

        Assert.Equal(sets, config.StartSets);
        Assert.Equal(string.Join(":", sets), Save(config)["sss"]);
    }

    [Fact]
    public void A_saved_value_that_does_not_parse_keeps_the_field_with_a_warning()
    {
        using var rig = new ClockRig();
        MutationRemoteConfig config = NewConfig();
        config.SetUnlockDuckCount = 5;

        // Numbers may arrive as numbers as well as text, here a double and a long. Only "many"
        // fails, so that field keeps its 5 and the log names its key.
        config.Load(new Dictionary<string, object?> { ["sdr"] = "many", ["mec"] = 0.25, ["mnpd"] = 4L });

        Assert.Equal((5, 0.25f, 4), (config.SetUnlockDuckCount, config.EvolvedChance, config.NewPlayerDuckCount));
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("\"sdr\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_rollover_keeps_running_across_a_restart_and_refreshes_the_weights_when_it_ends()
    {
        using var rig = new ClockRig();
        GameContext context = new SceneObject("Registry").Add<GameContext>();
        // One duck with three parts of the set red makes the colony entirely red, which gives the
        // refreshed distribution a known value of 100.
        Area main = MainAreaWithOneRedDuck(context);
        MutationWeightManager first = new SceneObject("Weights").Add<MutationWeightManager>();
        first.StartTimer(100);
        first.StartTimer(100); // restarted: still one subscription
        first.NewPlayerConsecutiveMutations = 2;
        Dictionary<string, string> saved = Save(first);
        // The saved value is the moment of the end and not the seconds left. That is why time
        // spent without a manager still counts.
        Assert.Equal((rig.Keeper.GetReliableTime() + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), saved["dt"]);
        Assert.Equal("2", saved["np"]);
        EngineObject.DestroyNow(first.SceneObject);

        // 40 of the 100 seconds pass while no manager exists, so the second one must start with 60
        // remaining.
        rig.Run(40);
        MutationWeightManager second = new SceneObject("Weights").Add<MutationWeightManager>();
        second.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));

        Assert.Equal(60, second.Rollover!.GetSecondsRemaining());
        Assert.Equal(2, second.NewPlayerConsecutiveMutations);
        int completions = 0;
        second.Rollover.OnTimerComplete += () => completions++;
        // Loading alone does not compute the distribution. It has to be empty here, or the value
        // found after the rollover would prove nothing.
        Assert.Empty(second.ColonyDistribution);
        // One second more than the 60 remaining, so the timer has certainly ended, and it must
        // have completed just once.
        rig.Run(61);
        Assert.True(second.Rollover.Complete);
        Assert.Equal(1, completions);
        Assert.Equal(100f, second.ColonyDistribution.Single(s => s.Key.Id == "red").Value); // refreshed by the rollover
        Assert.Single(main.GetDuckObjectsInArea());
        Assert.False(Save(second).ContainsKey("dt")); // nothing left to run
    }

    private static Area MainAreaWithOneRedDuck(GameContext context)
    {
        var sets = new DuckSetDatabase();
        sets.Sets.Add(new DuckSetDatabase.DuckSet { Id = "red", DuckCombinations = [new DuckSetDatabase.FullDuckDefinition { Id = "red_a", HeadPartId = "h", BodyPartId = "b", WingPartId = "w" }] });
        context.CollectionManager = new CollectionManager(sets);
        _ = new SceneObject("Areas").Add<AreaManager>();
        var areaObject = new SceneObject("Main");
        // Kept inactive until the tag is set, so the area is already the main one when it wakes.
        // The area manager is created before it.
        areaObject.SetActive(false);
        Area main = areaObject.Add<Area>();
        main.m_areaTag = AreaTags.MainArea;
        areaObject.SetActive(true);
        DuckV2 duck = new SceneObject("Duck").Add<DuckV2>();
        // The part ids match those of the set defined above, which is what lets the duck count
        // towards red.
        duck.DNA = new DuckDNA(new VisualTrait { m_stringID = "h" }, new VisualTrait { m_stringID = "b" }, new VisualTrait { m_stringID = "w" }, (0, 0, 0));
        main.GetDuckObjectsInArea().Add(duck);
        return main;
    }

    /// <summary>
    /// The second value is an object because it carries three cases: a number of seconds, a text
    /// that is no time, or nothing at all.
    /// </summary>
    [Theory]
    [InlineData("ended while the game was closed", 500, null)]
    [InlineData("no end saved", null, "3")]
    [InlineData("an end that is no number", "soon", "x")]
    public void A_rollover_with_no_time_left_loads_idle(string @case, object? endInSeconds, string? np)
    {
        using var rig = new ClockRig();
        MutationWeightManager weights = new SceneObject("Weights").Add<MutationWeightManager>();
        var values = new Dictionary<string, object?>();
        // The seconds are subtracted, so 500 means an end that lies 500 seconds in the past.
        if (endInSeconds is int seconds)
            values["dt"] = (rig.Keeper.GetReliableTime() - seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (endInSeconds is string text)
            values["dt"] = text;
        if (np != null)
            values["np"] = np;

        weights.Load(values);

        Assert.True(weights.Rollover is { Complete: true }, @case);
        // Only "3" can be read; the missing count and "x" both leave the counter at 0.
        Assert.Equal(np == "3" ? 3 : 0, weights.NewPlayerConsecutiveMutations);
        // The count is saved even when it is 0, but an idle timer writes no end time.
        Assert.Equal(["np"], Save(weights).Keys);
    }
}
