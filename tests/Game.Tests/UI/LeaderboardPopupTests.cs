/*
 * Opens the league popup through KIVLeaderboardManager and checks its rows, marks and reward line,
 * and the task that lasts as long as the popup is open. League builds the table, rig.Do runs each
 * action, and Rows flattens the visible rows into one string to compare. The popup must be fetched
 * from the rig after the opening action, because the manager creates the view and returns only the
 * task.
 */
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.UI;

/// <summary>The league popup: what the league manager opens, the rows it shows, and the wait until it closes.</summary>
public class LeaderboardPopupTests
{
    /// <summary>
    /// Row i gets user id 100 + i and score 1000 - i, so League(3, 102) makes P2 with 998 the
    /// player's own row. The own score is a separate entry holding just the id, so the mark has to
    /// be matched by UserId, not by object.
    /// </summary>
    private static KIVLeaderboard League(int rows, long mine)
    {
        var league = new KIVLeaderboard { Name = "spring_league", IsLeagueEvent = true };
        for (int i = rows; i >= 1; i--) // given out of order: the popup sorts by rank
            league.m_entries.Add(new KIVLeaderboardEntry { Rank = i, UserId = 100 + i, PlayerName = "P" + i, Score = 1000 - i });
        // Rank 0 means no rank: this entry must sort after the ranked ones, not before rank 1, and
        // shows "-" for its rank.
        league.m_entries.Add(new KIVLeaderboardEntry { Rank = 0, UserId = 99, PlayerName = "unranked", Score = 0 });
        league.m_myUserScore = new KIVLeaderboardEntry { UserId = mine };
        return league;
    }

    /// <summary>
    /// Inactive rows are skipped, since the popup keeps spare row objects that may hold old text.
    /// Each row reads as rank, name and score, with " *" when it is the player's own.
    /// </summary>
    private static string Rows(LeaderboardPopup popup) => string.Join(" | ", popup.m_rows.Where(r => r.SceneObject.ActiveSelf)
        .Select(r => r.m_rankText!.text + " " + r.m_nameText!.text + " " + r.m_scoreText!.text + (r.m_localMark!.ActiveSelf ? " *" : "")));

    [Fact]
    public void The_standings_open_in_rank_order_with_the_own_row_marked_and_the_wait_ends_when_they_close()
    {
        using var rig = new ViewRig();
        KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
        KIVLeaderboard league = League(3, mine: 102);
        Task<bool>? shown = null;

        rig.Do(_ => shown = leagues.ShowLeaderboard(league, KIVLeaderboardManager.LeaderboardLayout.Standings, false, true, false));

        var popup = rig.View<LeaderboardPopup>(LeaderboardPopup.PopupViewName);
        Assert.Equal("LeaderboardPopup", rig.Stack);
        Assert.Equal("spring_league", popup.m_titleText!.text);
        Assert.Equal("1 P1 999 | 2 P2 998 * | 3 P3 997 | - unranked 0", Rows(popup));
        Assert.False(popup.m_darkenator!.ActiveSelf);
        Assert.Equal(("leaderboard", nameof(KIVLeaderboard), "leaderboard_share"), popup.m_shareLogic!.CtaParams);
        // The task must stay open while the popup is up, because callers await it to learn that
        // the player has closed the standings.
        Assert.False(shown!.IsCompleted);

        rig.Do(_ => popup.PerformCustomBackBehaviour());

        Assert.Equal("", rig.Stack);
        Assert.True(rig.Host.RunUntilDone(shown));
        Assert.True(popup.Record!.Consumed);
    }

    [Fact]
    public void A_long_table_shows_its_first_rows_and_the_final_results_are_marked()
    {
        using var rig = new ViewRig();
        KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
        // Twelve ranked entries and the unranked one exceed the rows the popup has. User 112 is
        // rank 12, so the own row falls outside them.
        leagues.m_attendingLeaderboard = League(12, mine: 112);

        // The first flag after the layout turns the dark backdrop on; the first test passes false
        // there and expects it off.
        rig.Do(_ => leagues.ShowLeaderboard(leagues.m_attendingLeaderboard, KIVLeaderboardManager.LeaderboardLayout.FinalResults, true, false, true));

        var popup = rig.View<LeaderboardPopup>(LeaderboardPopup.PopupViewName);
        Assert.Equal(LeaderboardPopupScene.RowCount, popup.m_rows.Count(r => r.SceneObject.ActiveSelf));
        Assert.StartsWith("1 P1 999 | 2 P2 998", Rows(popup), StringComparison.Ordinal);
        Assert.DoesNotContain("*", Rows(popup), StringComparison.Ordinal); // the own row is below the first eight
        Assert.NotEqual("", popup.m_layoutText!.text);
        Assert.True(popup.m_darkenator!.ActiveSelf);
    }

    [Fact]
    public void A_row_calls_its_selection_with_its_entry_and_without_an_attending_league_nothing_opens()
    {
        using var rig = new ViewRig();
        KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
        var row = new SceneObject("Row").Add<PlayerInfoUI>();
        var entry = new KIVLeaderboardEntry { UserId = 7 };
        KIVLeaderboardEntry? picked = null;
        row.Initialise(entry, e => picked = e);
        // The click needs no event system, as the row passes on the entry it was given in
        // Initialise.
        row.OnPointerClick(new PointerEventData(null!));
        Assert.Same(entry, picked);

        Task<bool>? shown = null;
        // With no attending league set, the task ends with false at once instead of waiting for a
        // popup that never opens.
        rig.Do(_ => shown = leagues.DisplayAttendingLeaderboard());
        Assert.False(rig.Host.RunUntilDone(shown!));
        Assert.Equal("", rig.Stack);
    }

    [Fact]
    public void The_rows_follow_a_read_that_ends_while_open_and_the_own_band_is_shown()
    {
        using var rig = new ViewRig();
        KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
        KIVLeaderboard league = League(2, mine: 101);
        KIVLeaderboardEntry mine = league.m_entries.Single(e => e.UserId == 101);
        mine.m_currentReward = new KIVLeaderboard.LeaderboardRewardInfo { m_pcRewardAmount = 35, m_gachaID = "gacha_rare" };
        // Replaces the bare entry from League with the full one, so that the own score carries the
        // reward the band displays.
        league.m_myUserScore = mine;

        rig.Do(_ => leagues.ShowLeaderboard(league, KIVLeaderboardManager.LeaderboardLayout.FinalResults, true, false, true));
        var popup = rig.View<LeaderboardPopup>(LeaderboardPopup.PopupViewName);
        Assert.Equal("Reward: +35 Flockcoins and a charm gacha", popup.m_rewardText!.text);

        // The list is swapped for a new one, so the popup has to read m_entries again on the
        // update instead of holding on to the old list. Two ranked rows and the unranked one
        // shrink to a single visible row.
        league.m_entries = [new KIVLeaderboardEntry { Rank = 1, UserId = 5, PlayerName = "New", Score = 3 }];
        rig.Do(_ => leagues.RaiseUpdated());
        Assert.Equal("1 New 3", Rows(popup));

        // closed, it no longer follows
        rig.Do(_ => popup.PerformCustomBackBehaviour());
        // Had the closed popup still listened, this empty list would clear its rows. The old text
        // remains, which shows that closing ended the subscription.
        league.m_entries = [];
        rig.Do(_ => leagues.RaiseUpdated());
        Assert.Equal("1 New 3", Rows(popup));
        // No reward gives an empty line, and a reward without a gacha id drops the "and a charm
        // gacha" ending.
        Assert.Equal("", LeaderboardPopup.RewardLine(null));
        Assert.Equal("Reward: +5 Flockcoins", LeaderboardPopup.RewardLine(new() { m_pcRewardAmount = 5 }));
    }
}
