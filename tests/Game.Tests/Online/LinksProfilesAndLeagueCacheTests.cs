using Game.Online;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Online;

/// <summary>Support links per backend environment, the choice of a cloud profile, and what the account and leagues keep in the profile.</summary>
[Collection(nameof(ClockCollection))]
public class LinksProfilesAndLeagueCacheTests
{
    private const string Support = "support.tarnwick.example";

    [Theory]
    // link, backend environment -> opened link
    [InlineData("http://support.tarnwick.example/?a=1", "production", "https://support.tarnwick.example/?a=1")]
    [InlineData("https://support.tarnwick.example/?a=1", "staging", "https://support-staging.tarnwick.example/?a=1")]
    [InlineData("http://support.tarnwick.example/help", "test", "https://support-test.tarnwick.example/help")]
    [InlineData("support.tarnwick.example", "test", "https://support-test.tarnwick.example/")]
    // another host keeps its name; only the scheme is secured
    [InlineData("http://games.tarnwick.example/moregames", "test", "https://games.tarnwick.example/moregames")]
    [InlineData("http://support.tarnwick.example:8080/x", "unknown", "https://support.tarnwick.example:8080/x")]
    [InlineData("https://support.tarnwick.example/", null, "https://support.tarnwick.example/")]
    // not a web link: left alone
    [InlineData("mailto:help@tarnwick.example", "test", "mailto:help@tarnwick.example")]
    [InlineData("", "test", "")]
    public void A_link_is_secured_and_the_support_host_follows_a_test_or_staging_backend(string url, string? environment, string expected)
        => Assert.Equal(expected, LinkUtility.GetNimbroNetworkURL(url, environment, Support));

    [Theory]
    // the copy's app version -> newer than the running app
    [InlineData("99.0.0", true)]
    [InlineData("0.0.1", false)]
    [InlineData("", false)]
    [InlineData("not a version", false)]
    public void Only_a_copy_written_by_a_newer_app_asks_for_an_update(string saveVersion, bool newer)
        => Assert.Equal(newer, KIVCloudSaveFactory.IsFromNewerApp(new CloudSaveMetaData { m_saveVersion = saveVersion }));

    [Fact]
    public void A_counter_taken_from_the_account_marks_the_profile_for_saving()
    {
        using var rig = new ProfileRig();
        rig.Profile.Tick(0f); // saves whatever was marked, and forgets the mark
        Assert.False(rig.Profile.IsDirty);
        UserManager user = UserManager.Instance;
        _ = user.GetIncrementedIDCounter();
        Assert.True(rig.Profile.IsDirty);
    }

    [Fact]
    public void A_league_score_that_could_not_be_sent_is_kept_in_the_store_and_taken_up_by_the_next_run()
    {
        using var rig = new ProfileRig();
        KIVLeaderboardManager leagues = rig.Context.LeaderboardManager!;
        var league = new KIVLeaderboard { Name = "spring_league", IsLeagueEvent = true };
        Assert.False(rig.Host.RunUntilDone(leagues.SubmitScore(league, 40)));
        Assert.Equal(40, rig.Profile.LoadUnSubmittedResult()!.Score);

        // a later run: the manager starts empty and finds the result in the store; still offline
        // after the minute it waits, it stays kept
        KIVLeaderboardManager next = leagues;
        next.m_unsubmittedResult = null;
        next.m_currentLeaderboard = league;
        Task<bool> check = rig.Host.Invoke(() => next.CheckUnsubmittedScore());
        rig.Clock.Run(61);
        Assert.True(check.IsCompleted);
        Assert.False(rig.Host.RunUntilDone(check));
        Assert.Equal(("spring_league", 40L), (next.m_unsubmittedResult!.LeagueName, next.m_unsubmittedResult.Score));
        Assert.Equal(40, rig.Profile.LoadUnSubmittedResult()!.Score);

        // a score of nothing is not kept
        rig.Profile.ClearUnSubmittedResult();
        Assert.False(rig.Host.RunUntilDone(next.SubmitScore(league, 0)));
        Assert.Null(rig.Profile.LoadUnSubmittedResult());
    }
}
