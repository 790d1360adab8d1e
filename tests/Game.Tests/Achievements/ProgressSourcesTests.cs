/*
 * Tests how wheel boosts, collected buildings and the soup screen's enter event become achievement
 * progress. Each test builds a rig, has Manager install a four-row database and restart the secret
 * conditions, triggers the source directly, then reads the counters through Progress. The boost
 * test also records the analytics events a completion sends, and the last test passes saved states
 * back through Load to see when the soup condition listens again. Manager has to run before
 * anything is triggered, because the counters exist only for the ids in its database.
 */
using Engine.Scenes;
using Game.Tests.Ducktionary;
using KIV;
using Tarnwick.Analytics;
using static Game.Tests.Achievements.AchievementTextsTests;

namespace Game.Tests.Achievements;

/// <summary>
/// Achievement progress from the bonus wheel, the buildings and the soup's secret, and the report
/// sent when an achievement is completed.
/// </summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))] // the book's records and the soup screen's event are one per process
public class ProgressSourcesTests
{
    /// <summary>
    /// The goals shape the tests: two boosts complete the wheel and one event completes the
    /// anti-soup secret, while a single collected building stays far below its goal of 5.
    /// </summary>
    private static KIVAchievementManager Manager(MarkRig rig)
    {
        KIVAchievementManager achievements = rig.Achievements;
        achievements.Database = Database(
            Row("wheel", "SpinTheWheel", 2), Row("build", "BuildBuildings", 5), Row("upgrade", "UpgradeBuildings", 5),
            Row("antisoup", "Secret_AntiSoup", 1));
        achievements.StartSecretConditions(); // again, over this database
        return achievements;
    }

    /// <summary>
    /// The null-forgiving operator makes an id without a state fail the test instead of reading as
    /// 0.
    /// </summary>
    private static int Progress(KIVAchievementManager achievements, string id) => achievements.GetAchievementState(id)!.m_currentProgress;

    /// <summary>
    /// Level 2 is the boundary: level 1 gives build=1 and upgrade=0, level 2 gives build=0 and
    /// upgrade=1. Level 5 also adds just 1, so progress counts collections and not levels.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)] // a new building is built
    [InlineData(1, 1, 0)] // its first level collected: still below 2
    [InlineData(2, 0, 1)]
    [InlineData(5, 0, 1)]
    public void A_collected_building_counts_as_built_below_level_two_else_as_upgraded(int level, int built, int upgraded)
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        UpgradeableBuildingManager buildings = new SceneObject("Buildings").Add<UpgradeableBuildingManager>();
        // Must come before the collection, since OnUpgradeCollected gets only the building's id
        // and the level decides which counter moves.
        buildings.ForceBuildingLevel(UpgraedableBuildingID.PVP_Body_Mid, level);

        achievements.OnUpgradeCollected(UpgraedableBuildingID.PVP_Body_Mid);

        Assert.Equal((built, upgraded, 0), (Progress(achievements, "build"), Progress(achievements, "upgrade"), Progress(achievements, "wheel")));
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Each_boost_from_the_wheel_is_a_spin_and_the_completing_one_is_reported_once()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        var funnel = new AnalyticsFunnelDatabase();
        // The step is registered under the achievement's id; the returned key is what the funnel
        // event must later carry as its Progression.
        string key = funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.Cheevo, "wheel");
        var manager = new AnalyticsManager(rig.Host) { FunnelDatabase = funnel };
        rig.Context.AnalyticsManagerInstance = manager;
        var sent = new List<AnalyticEvent>();
        // Recording starts after the setup, so the list holds only what the boosts below send.
        Analytics.For(rig.Host).EventSent += sent.Add;

        achievements.OnBoostAdded();
        Assert.Empty(sent);
        // The second boost reaches the goal of 2 and is reported; the third still raises the count
        // to 3 but must send nothing more.
        achievements.OnBoostAdded();
        achievements.OnBoostAdded();

        Assert.Equal(3, Progress(achievements, "wheel"));
        AnalyticEvent progress = Assert.Single(sent, e => e.Name == "Progress");
        Assert.Equal(["Unlock", "Cheevos", "SpinTheWheel", "wheel"],
            new[] { "Type", "Subject", "SubjectType", "SubjectID" }.Select(k => progress.Attributes[k] as string));
        AnalyticEvent step = Assert.Single(sent, e => e.Name == AnalyticsManager.FunnelEvent);
        Assert.Equal([key, "Cheevo", "wheel"], new[] { "Progression", "StepDetail", "Details" }.Select(k => step.Attributes[k] as string));
        rig.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData((int)CosmicSoupRewardScreen.CosmicSoupOutcome.PRIMARY_SUCCESS, false, false)]
    [InlineData((int)CosmicSoupRewardScreen.CosmicSoupOutcome.RANDOM_UNLUCKY, false, false)]
    [InlineData((int)CosmicSoupRewardScreen.CosmicSoupOutcome.RANDOM_TOOMANY, false, true)]
    [InlineData((int)CosmicSoupRewardScreen.CosmicSoupOutcome.PRIMARY_SUCCESS, true, true)] // the full duck came out
    public void The_anti_soup_secret_is_met_by_too_many_or_by_the_full_duck_and_then_stops_listening(int outcome, bool fullDuck, bool met)
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        // Checked first because a condition that had never listened would otherwise satisfy the
        // "stopped listening" check below.
        Assert.True(achievements.AntiSoupCondition!.Listening);

        CosmicSoupRewardScreen.RaiseEnter((CosmicSoupRewardScreen.CosmicSoupOutcome)outcome, fullDuck);

        Assert.Equal(met ? 1 : 0, Progress(achievements, "antisoup"));
        Assert.Equal(!met, achievements.AntiSoupCondition.Listening);
        // The database has one row for this requirement, so completing it finishes the whole set.
        Assert.Equal(met, achievements.HasFinishedAchievmentSet(AchievementRequirements.Secret_AntiSoup));
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void The_anti_soup_secret_counts_once_and_listens_again_only_after_a_load_that_left_it_unmet()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        // This snapshot has to be taken before the first event, as it is the unmet state loaded
        // back further down.
        var unmet = new Dictionary<string, string>();
        achievements.Save(unmet, false);

        CosmicSoupRewardScreen.RaiseEnter(CosmicSoupRewardScreen.CosmicSoupOutcome.RANDOM_TOOMANY, false);
        // This event would qualify on both grounds, yet the count stays at 1 because the first one
        // ended the listening.
        CosmicSoupRewardScreen.RaiseEnter(CosmicSoupRewardScreen.CosmicSoupOutcome.RANDOM_TOOMANY, true);
        Assert.Equal(1, Progress(achievements, "antisoup"));
        var met = new Dictionary<string, string>();
        achievements.Save(met, false);

        // Save writes string values while Load takes nullable objects, hence the conversion.
        achievements.Load(met.ToDictionary(p => p.Key, p => (object?)p.Value));
        Assert.False(achievements.AntiSoupCondition!.Listening);

        achievements.Load(unmet.ToDictionary(p => p.Key, p => (object?)p.Value));
        Assert.True(achievements.AntiSoupCondition!.Listening);
        // Here the full duck alone meets the secret. Had the load kept the old count, adding this
        // event would give 2, so 1 shows that progress was set back as well.
        CosmicSoupRewardScreen.RaiseEnter(CosmicSoupRewardScreen.CosmicSoupOutcome.TOTAL_RANDOM, true);
        Assert.Equal(1, Progress(achievements, "antisoup"));
        rig.Host.AssertNoErrors();
    }
}
