/*
 * Checks the value curves and the first-time gates. Curve tests import rows through Curves, then
 * compare keys, tangents and evaluated values, with FixedValue standing in for the random source.
 * Gate tests import rows through Gates and call Registry to set up a GameContext with an unlock
 * condition manager and analytics; the table finds that context without being handed it, so
 * Registry must run before a gate is expected to open. A gate question then goes from the table to
 * the condition object, and an open answer goes on to the analytics funnel.
 */
using Engine.Assets;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class CurveAndGateTablesTests
{
    /// <summary>
    /// Each row gives an id, a value range and up to four points. Points are fractions of the
    /// range, so 0.25 over 10 to 20 means 12.5; a "null" cell ends the list.
    /// </summary>
    private static CurveBalancingData Curves(params string[] rows)
    {
        var table = new CurveBalancingData();
        table.ImportFromCSV(Csv.Lines([
            "CurveData,default,1.0.0",
            "id,min_value,max_value,value_1,value_2,value_3,value_4",
            "string,float,float,float,float,float,float",
            .. rows]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// Plays back the given numbers in order. The other members throw, so a test fails if the curve
    /// draws its randomness in any way but through Value.
    /// </summary>
    private sealed class FixedValue(params float[] values) : IRandomSource
    {
        /// <summary>
        /// Moves on with each read of Value; reading more often than there are numbers runs off the
        /// array and throws.
        /// </summary>
        private int m_next;
        public int Range(int minInclusive, int maxExclusive) => throw new NotSupportedException();
        public float Range(float minInclusive, float maxInclusive) => throw new NotSupportedException();
        public float Value => values[m_next++];
        public void InitState(int seed) => throw new NotSupportedException();
    }

    [Fact]
    public void A_curve_passes_through_its_evenly_spaced_points_over_its_value_range()
    {
        using var rig = new LogRig();
        CurveBalancingData table = Curves("wobble,10,20,0,1,0.25,0.5", "line,10,20,0,1,null,null");

        CurveBalancingData.CurveData wobble = table.GetFromID("wobble")!;
        // Four points split the time from 0 to 1 into thirds, whatever the value range is.
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], wobble.AnimationCurve!.Keys.Select(k => k.Time));
        // The range serves for input and output alike. Input 10 + 10/3 is time 1/3, where the
        // point is 1, giving 10 + 1 * 10 = 20; at time 2/3 the point 0.25 gives 12.5.
        foreach ((float input, float expected) in new[] { (10f, 10f), (10f + 10f / 3f, 20f), (10f + 20f / 3f, 12.5f), (20f, 15f) })
            Assert.Equal(expected, wobble.Evaluate(input), 0.0001f);
        // times outside the range hold the end points
        Assert.Equal(10f, wobble.Evaluate(-50f), 0.0001f);
        Assert.Equal(15f, wobble.Evaluate(99f), 0.0001f);

        // two points: the smoothed keys give the straight line, so halfway is halfway
        CurveBalancingData.CurveData line = table.GetFromID("line")!;
        Assert.Equal(2, line.AnimationCurve!.Length);
        Assert.Equal(15f, line.Evaluate(15f), 0.0001f);
        Assert.Equal(12.5f, line.Evaluate(12.5f), 0.0001f);
        // Ids are matched in exact letter case.
        Assert.Null(table.GetFromID("Line"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Inner_keys_take_the_mean_slope_of_their_segments_and_end_keys_their_one_segment()
    {
        using var rig = new LogRig();
        CurveBalancingData.CurveData curve = Curves("c,0,1,0,1,0,null").GetFromID("c")!;
        var keys = curve.AnimationCurve!.Keys;

        // The keys lie at times 0, 0.5 and 1 with values 0, 1, 0. The segments slope by 1 / 0.5 =
        // 2 and by -2, so the middle key gets their mean, 0, and each end key the slope of its
        // only segment.
        Assert.Equal([2f, 0f, -2f], keys.Select(k => k.OutTangent));
        Assert.Equal(keys.Select(k => k.OutTangent), keys.Select(k => k.InTangent));
    }

    [Fact]
    public void A_null_cell_ends_a_shorter_curve_even_when_a_number_follows()
    {
        using var rig = new LogRig();
        CurveBalancingData table = Curves("short,0,1,0.2,0.8,null,5", "empty,0,1,0.2,0.8,,5");

        // Reading stops at the null cell, so the 5 after it never becomes a key.
        Assert.Equal([0.2f, 0.8f], table.GetFromID("short")!.AnimationCurve!.Keys.Select(k => k.Value));
        // an empty float cell is the reader's -1, a point like any other
        Assert.Equal([0.2f, 0.8f, -1f, 5f], table.GetFromID("empty")!.AnimationCurve!.Keys.Select(k => k.Value));
    }

    [Fact]
    public void One_point_is_constant_no_points_give_zero_and_an_empty_range_evaluates_at_the_start()
    {
        using var rig = new LogRig();
        CurveBalancingData table = Curves("one,0,10,0.3,null,null,null", "none,4,8,null,null,null,null", "flat,5,5,0,1,null,null");

        CurveBalancingData.CurveData one = table.GetFromID("one")!;
        // A single point of 0.3 over 0 to 10 gives 3 at every time.
        Assert.Equal([3f, 3f, 3f], new[] { one.Evaluate(0f), one.Evaluate(5f), one.Evaluate(10f) });
        CurveBalancingData.CurveData none = table.GetFromID("none")!;
        Assert.Equal(0, none.AnimationCurve!.Length);
        Assert.Equal(4f, none.Evaluate(6f)); // y = 0: the lower end
        // With both ends at 5 the range has no width to divide by, so the input cannot be turned
        // into a time; the answer is the start, 5, even for 123.
        Assert.Equal(5f, table.GetFromID("flat")!.Evaluate(123f));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Random_values_follow_the_curve_at_the_drawn_time_and_integers_round_halves_to_even()
    {
        using var rig = new LogRig();
        CurveBalancingData.CurveData line = Curves("q,0,10,0,1,null,null").GetFromID("q")!;

        // The drawn number is used as the time: 0.25 on a straight line from 0 to 10 gives 2.5,
        // and 1 gives the upper end, 10.
        Assert.Equal(2.5f, line.GetRandomFloatValue(new FixedValue(0.25f)), 0.0001f);
        Assert.Equal(10, line.GetRandomIntValue(new FixedValue(1f)));
        // one-point curves over 0 to 1 give exactly their point
        CurveBalancingData halves = Curves("a,0,1,2.5,null,null,null", "b,0,1,3.5,null,null,null", "c,0,1,-2.5,null,null,null", "d,0,1,2.51,null,null,null");
        // Halves go to the even neighbour: 2.5 to 2, 3.5 to 4 and -2.5 to -2, while 2.51 is past
        // the half and goes to 3. Every curve gets a new FixedValue because each one holds a
        // single number.
        Assert.Equal([2, 4, -2, 3], halves.Data.Select(c => c.GetRandomIntValue(new FixedValue(0.5f))));
    }

    [Fact]
    public void A_curve_exports_its_points_and_the_copy_evaluates_the_same()
    {
        using var rig = new LogRig();
        CurveBalancingData table = Curves("b,1,3,0,0.9,0.4,null", "a,0,1,1,0,null,null");
        var copy = (CurveBalancingData)table.Instantiate();

        // The rows were given as b, a, so this order also shows the sort by id.
        Assert.Equal(["a", "b"], copy.Data.Select(r => r.ID));
        Dictionary<string, object?> b = copy.GetFromID("b")!.ToDict();
        Assert.Equal((1f, 3f, 0f, 0.9f, 0.4f), ((float)b["min_value"]!, (float)b["max_value"]!, (float)b["value_1"]!, (float)b["value_2"]!, (float)b["value_3"]!));
        // Only real points are exported. The key of the unused fourth point is left out
        // altogether, not written as null, and the copy still ends its curve after three.
        Assert.False(b.ContainsKey("value_4"));
        // Compared without a tolerance: equal points must rebuild exactly the same curve.
        Assert.Equal(table.GetFromID("b")!.Evaluate(1.7f), copy.GetFromID("b")!.Evaluate(1.7f));
    }

    // ---- first-time gates ----

    private sealed class Amount(UnlockConditionEnum condition, int amount) : AGenericUnlockCondition
    {
        public override UnlockConditionEnum GetUnlockCondition() => condition;
        /// <summary>
        /// Reaching the requirement exactly is enough: an amount of 3 meets 3.
        /// </summary>
        public override bool IsConditionMet(int requirement) => amount >= requirement;
    }

    private static FTUEUnlockBalancingData Gates(params string[] rows)
    {
        var table = new FTUEUnlockBalancingData();
        table.ImportFromCSV(Csv.Lines(["FTUE,default,1.0.0", "ftue_id,unlock_condition,requirement", "string,string,int", .. rows]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// BuildLookup has to run before the manager is asked, as it makes the condition objects
    /// findable by the value of GetUnlockCondition.
    /// </summary>
    private static UnlockConditionManager Conditions(params AGenericUnlockCondition[] conditions)
    {
        UnlockConditionManager manager = new SceneObject("Unlock conditions").Add<UnlockConditionManager>();
        manager.BuildLookup(conditions);
        return manager;
    }

    /// <summary>
    /// Sets up the context that gates consult and returns its parts for tests that alter them
    /// later. Tests that ignore the result still need the call for its effect. Sent collects funnel
    /// events only; other analytics events are filtered out.
    /// </summary>
    private static (GameContext Context, AnalyticsManager Analytics, List<AnalyticEvent> Sent) Registry(params AGenericUnlockCondition[] conditions)
    {
        GameContext context = new SceneObject("Registry").Add<GameContext>();
        var database = Game.Tests.GameAnalytics.FunnelFixture.Database();
        // The step name equals the gate's id, which is how an opened gate is matched to its place
        // in the funnel.
        database.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, "hole_unlock");
        var analytics = new AnalyticsManager { FunnelDatabase = database };
        var sent = new List<AnalyticEvent>();
        Tarnwick.Analytics.Analytics.Current.EventSent += e => { if (e.Name == AnalyticsManager.FunnelEvent) sent.Add(e); };
        context.UnlockConditionManager = Conditions(conditions);
        context.AnalyticsManagerInstance = analytics;
        return (context, analytics, sent);
    }

    [Fact]
    public void A_gate_opens_when_its_condition_reaches_the_requirement_and_sends_its_funnel_step()
    {
        using var rig = new LogRig();
        // The amounts registered below are 3 against a requirement of 3, which opens, and 4
        // against 5, which falls one short.
        FTUEUnlockBalancingData table = Gates("PVP_unlock,PVPsPlayed,5", "hole_unlock,DucksHatched,3");
        (_, _, List<AnalyticEvent> sent) = Registry(new Amount(UnlockConditionEnum.DucksHatched, 3), new Amount(UnlockConditionEnum.PVPsPlayed, 4));

        // This is not ordinal name order, which would put the capital P first.
        Assert.Equal([FTUE_Step.hole_unlock, FTUE_Step.PVP_unlock], table.Data.Select(r => r.ID));
        Assert.False(table.IsFTUEConditionMet(FTUE_Step.PVP_unlock));
        // A closed gate sends nothing to the funnel.
        Assert.Empty(sent);
        Assert.True(table.IsFTUEConditionMet(FTUE_Step.hole_unlock));
        Assert.True(table.IsFTUEConditionMet(FTUE_Step.hole_unlock));
        AnalyticEvent step = Assert.Single(sent); // asked twice, the funnel sends a step once
        Assert.Equal(("funnel.nuf", "0", "Tutorial", "hole_unlock"), (step.Name, step.Attributes["Progression"], step.Attributes["StepDetail"], step.Attributes["Details"]));
        Assert.Equal((3, 5), (table.GetFTUERequirement(FTUE_Step.hole_unlock), table.GetFTUERequirement(FTUE_Step.PVP_unlock)));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Always met, and counts the questions, which shows whether the table asks again or remembers
    /// an earlier answer.
    /// </summary>
    private sealed class CountingConditions : AGenericUnlockCondition
    {
        public int Asked;
        public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.NestCount;
        public override bool IsConditionMet(int requirement)
        {
            Asked++;
            return true;
        }
    }

    [Fact]
    public void Every_open_answer_asks_the_funnel_and_a_missing_funnel_database_is_reported_once()
    {
        using var rig = new LogRig();
        FTUEUnlockBalancingData table = Gates("lamp_unlock,NestCount,2");
        var counting = new CountingConditions();
        (_, AnalyticsManager analytics, _) = Registry(counting);
        // Taken away after Registry has installed it, so the gate still finds analytics but
        // analytics has no funnel steps to look up.
        analytics.FunnelDatabase = null;
        rig.Expect("AnalyticsFunnelDatabase not found.");

        Assert.True(table.IsFTUEConditionMet(FTUE_Step.lamp_unlock));
        Assert.True(table.IsFTUEConditionMet(FTUE_Step.lamp_unlock));
        // Two questions reached the condition, so an open answer is not cached.
        Assert.Equal(2, counting.Asked);
        // asked every frame, the missing database is reported once, not once per question
        Assert.Equal(1, rig.Errors.Count(e => e.Contains("AnalyticsFunnelDatabase not found.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gate_without_a_row_is_closed_and_logged_on_every_question()
    {
        using var rig = new LogRig();
        rig.Expect("No FTUE Balancing for ID temple_unlock");
        FTUEUnlockBalancingData table = Gates("hole_unlock,DucksHatched,3");
        // The amount of 100 would satisfy the one row there is, so the closed answers below come
        // from the missing temple_unlock row.
        Registry(new Amount(UnlockConditionEnum.DucksHatched, 100));

        Assert.False(table.IsFTUEConditionMet(FTUE_Step.temple_unlock));
        Assert.False(table.IsFTUEConditionMet(FTUE_Step.temple_unlock));
        Assert.Equal(-1, table.GetFTUERequirement(FTUE_Step.temple_unlock));
        // Two condition questions and one requirement question make three errors; this message is
        // repeated each time, unlike the missing funnel database.
        Assert.Equal(3, rig.ErrorMessages.Count(m => m == "No FTUE Balancing for ID temple_unlock"));
    }

    [Fact]
    public void Unparsable_gate_and_condition_names_are_logged_once_at_load_and_such_gates_never_open()
    {
        using var rig = new LogRig();
        rig.Expect("Unable to parse FTUE Unlock Condition to enum for DucksHached");
        rig.Expect("Unable to parse FTUE_ID to enum for Hole_unlock");
        // Neither name matches a member: the condition lacks a letter and the gate id differs in
        // case. Both rows are kept, with UNKNOWN in place of the name that failed.
        FTUEUnlockBalancingData table = Gates("sotw_unlock,DucksHached,1", "Hole_unlock,DucksHatched,1");
        // An object is registered even for UNKNOWN, with an amount above the requirement, so the
        // gate stays closed because of the UNKNOWN condition and not for want of an object.
        Registry(new Amount(UnlockConditionEnum.DucksHatched, 100), new Amount(UnlockConditionEnum.UNKNOWN, 100));
        var copy = (FTUEUnlockBalancingData)table.Instantiate();

        Assert.Equal([FTUE_Step.UNKNOWN, FTUE_Step.sotw_unlock], copy.Data.Select(r => r.ID));
        Assert.Equal(UnlockConditionEnum.UNKNOWN, copy.Data[1].UnlockCondition);
        Assert.False(copy.IsFTUEConditionMet(FTUE_Step.sotw_unlock));
        Assert.False(table.IsFTUEConditionMet(FTUE_Step.sotw_unlock));
        // The list is exact: making the copy and asking both tables added no further errors after
        // the first load.
        Assert.Equal(["Unable to parse FTUE Unlock Condition to enum for DucksHached", "Unable to parse FTUE_ID to enum for Hole_unlock"], rig.ErrorMessages);
    }

    [Fact]
    public void Without_an_unlock_condition_manager_gates_stay_closed_with_one_warning_and_without_analytics_they_still_answer()
    {
        using var rig = new LogRig();
        FTUEUnlockBalancingData table = Gates("hole_unlock,DucksHatched,3");

        Assert.False(table.IsFTUEConditionMet(FTUE_Step.hole_unlock)); // no registry at all
        (GameContext context, _, _) = Registry(new Amount(UnlockConditionEnum.DucksHatched, 9));
        context.UnlockConditionManager = null;
        Assert.False(table.IsFTUEConditionMet(FTUE_Step.hole_unlock));
        // Two closed questions were asked, one without a context and one without a manager, yet
        // only a single line was logged.
        Assert.Single(rig.Lines, l => l.Contains("No unlock condition manager: first-time gates stay closed", StringComparison.Ordinal));

        // With a manager back in place and analytics removed, the gate must open and simply skip
        // the funnel step.
        context.UnlockConditionManager = Conditions(new Amount(UnlockConditionEnum.DucksHatched, 9));
        context.AnalyticsManagerInstance = null;
        Assert.True(table.IsFTUEConditionMet(FTUE_Step.hole_unlock));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData((int)UnlockConditionEnum.None, 0, true)] // no condition: open whatever the requirement
    [InlineData((int)UnlockConditionEnum.None, 1000, true)]
    [InlineData((int)UnlockConditionEnum.UNKNOWN, 0, false)]
    [InlineData((int)UnlockConditionEnum.CurrentPC, 0, false)] // no object registered
    [InlineData((int)UnlockConditionEnum.CurrentSC, 9, true)]
    [InlineData((int)UnlockConditionEnum.CurrentSC, 10, false)]
    public void None_is_always_met_unknown_and_unregistered_conditions_never(int condition, int requirement, bool met)
    {
        using var rig = new LogRig();
        // the objects for None and UNKNOWN are never asked
        UnlockConditionManager manager = Conditions(new Amount(UnlockConditionEnum.None, -1), new Amount(UnlockConditionEnum.UNKNOWN, 9), new Amount(UnlockConditionEnum.CurrentSC, 9));
        // The objects for None and UNKNOWN would give the opposite answers: -1 does not reach 0,
        // and 9 does. The expected results hold only if the manager decides these two cases
        // itself. CurrentSC is really compared: 9 meets 9 but not 10.
        Assert.Equal(met, manager.IsConditionMet((UnlockConditionEnum)condition, requirement));
    }
}
