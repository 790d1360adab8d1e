/*
 * Feeds small hand-built TutorialDataFile objects to TutorialContentChecks.Check and compares the
 * problem texts it returns. One test expects silence for valid data and a single message for a
 * missing id; the theory adds one faulty condition or action at a time.
 */
using Engine.Hosting;
using KIV;
using KIV.Tutorial;
using Tarnwick.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>The content checks of tutorial data, on small fixtures of their own.</summary>
public class TutorialContentChecksTests
{
    /// <summary>
    /// One bare tutorial per id in CodeTutorialIds, so the missing-id check stays quiet and a
    /// reported problem must come from the tutorials in more.
    /// </summary>
    private static TutorialDataFile WithCodeIds(params TutorialData[] more) =>
        new([.. TutorialContentChecks.CodeTutorialIds.Select(id => new TutorialData(id)), .. more]);

    [Fact]
    public void Fit_data_has_no_problems_and_a_missing_code_id_is_named()
    {
        var fit = WithCodeIds(new TutorialData("Extra",
            conditions: [new InvertCondition { m_condition = new TutorialCompletedCondition { m_tutorialId = "Extra" } }],
            actions: [new OnFrameUIUnlockedAction { TUTORIAL_ID = UIFrame.STORE_BUTTON_UNLOCK }, new OnNestUnlockedAction { NEST_ID = 1 },
                new ForcePvpStats { m_stats = [UserFacingStatTypes.ROAR, UserFacingStatTypes.BASS, UserFacingStatTypes.MAGIC] }]));
        // With two nests the valid NEST_ID values are 0 and 1, so the fixture's 1 sits on the
        // upper edge.
        Assert.Empty(TutorialContentChecks.Check(fit, nestCount: 2));

        var missing = new TutorialDataFile(fit.AllTutorials.Where(t => t.TutorialId != SoupManager.SOUP_TUTORIAL_ID));
        Assert.Equal(["the game asks about the tutorial \"FirstTimeSoup\", which the data does not have"], TutorialContentChecks.Check(missing, 2));
    }

    /// <summary>
    /// A row fills either the condition or the action and leaves the other null. The
    /// OnNestUnlockedAction without a NEST_ID is reported as nest -1; 2 is the first index past two
    /// nests.
    /// </summary>
    public static TheoryData<ATutorialCondition?, ATutorialAction?, string> Refused => new()
    {
        { new InvertCondition { m_condition = new TutorialCompletedCondition { m_tutorialId = "Nowhere" } }, null, "m_tutorialId names the tutorial \"Nowhere\"" },
        { null, new OnFrameUIUnlockedAction { TUTORIAL_ID = "Nowhere" }, "TUTORIAL_ID names the tutorial \"Nowhere\"" },
        { null, new ForcePvpStats { m_stats = [UserFacingStatTypes.ROAR, UserFacingStatTypes.BASS] }, "names 2 stats for 3 stat slots" },
        { null, new OnNestUnlockedAction(), "unlocks the nest at -1, outside the hub's 2 nests" },
        { null, new OnNestUnlockedAction { NEST_ID = 2 }, "unlocks the nest at 2, outside the hub's 2 nests" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_checks_refuse_unknown_ids_too_few_stat_names_and_nests_outside_the_hub(ATutorialCondition? condition, ATutorialAction? action, string problem)
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var data = WithCodeIds(new TutorialData("Bad", conditions: condition == null ? null : [condition], actions: action == null ? null : [action]));

        // Single also fails on a second problem, so a fault may not set off another check.
        string found = Assert.Single(TutorialContentChecks.Check(data, nestCount: 2));

        Assert.StartsWith("Bad: ", found, StringComparison.Ordinal);
        Assert.Contains(problem, found, StringComparison.Ordinal);
    }
}
