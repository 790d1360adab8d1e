using Engine.Scenes;
using Game.UI.Screens;
using KIV;

namespace Game.Tests.UI;

/// <summary>The hub's popup queue after a boot and its league step.</summary>
[Collection(BootCollection.Name)]
public class HubPopupQueueTests
{
    private sealed class Queue(BootRig rig) : IDisposable
    {
        public BootRig Rig { get; } = rig;
        public MainScreen Hub => Rig.Main!;
        public CancellationTokenSource Cancel { get; } = new();
        public List<string> Shown { get; } = [];

        /// <summary>Starts a queue on the loop and runs the frame that begins it.</summary>
        public Task Start()
        {
            Task started = Rig.Host.Invoke(() => Hub.ShowPopupsSequential(Cancel.Token));
            Rig.Host.Step();
            return started;
        }

        public KIVLeaderboardManager Leagues(KIVLeaderboard? rewardable)
        {
            // the boot made the colony's league manager
            KIVLeaderboardManager leagues = Rig.Context.LeaderboardManager!;
            leagues.NextRewardable = rewardable;
            leagues.LeaderboardShown += (l, layout, dark, scroll, block) => Shown.Add($"{l.Name} {layout} {dark} {scroll} {block}");
            return leagues;
        }

        public void Dispose() => Cancel.Dispose();
    }

    private static BootRig Booted()
    {
        var rig = new BootRig(r => r.Services.ConfigComplete = true);
        rig.RunBoot();
        return rig;
    }

    [Fact]
    public void A_queue_runs_to_ready_to_play_and_a_second_queue_while_it_runs_ends_at_once()
    {
        using var rig = Booted();
        using var q = new Queue(rig);
        // no league manager: a warning, and the queue goes on
        rig.Context.LeaderboardManager = null;
        // a save still waiting when the rig quits is made without it
        rig.Host.Log.Expect("Failed to save ID: LeaderboardManager");
        // an open popup holds the first queue
        rig.Host.Post(() => rig.Flow.Trigger(MainScreen.QuitTrigger));
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 1 && !rig.Flow.IsTransitioning, 200);
        Task first = q.Start();
        Assert.True(q.Hub.ScreenOpenedOnBoot);
        Task second = q.Start();
        Assert.True(second.IsCompleted);
        Assert.False(first.IsCompleted);

        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Host.RunUntil(() => first.IsCompleted, 600);
        Assert.True(q.Hub.ReadyToPlay);
        Assert.False(q.Hub.ScreenOpenedOnBoot);
        Assert.Contains("Failed trying to get LB rewards, manager is null", rig.Lines);

        // the queue ran to its end, so the next entry may run one again
        Task again = q.Start();
        rig.Host.RunUntil(() => again.IsCompleted, 600);
        Assert.True(q.Hub.ReadyToPlay);
    }

    [Fact]
    public void The_queue_waits_for_the_boot_an_open_popup_and_a_collecting_daily_calendar()
    {
        using var rig = Booted();
        using var q = new Queue(rig);
        q.Leagues(null);
        // a day is due and the calendar open: the queue's daily step opens it and waits until it is collected
        DailyRewardManager daily = rig.Context.DailyRewardManager!;
        daily.UnlockedOverride = () => true;
        daily.Rollover = KIVTimeKeeper.Instance.GetReliableDateTime().AddSeconds(-5);
        BaseBootScreen.SetBootCompleteStatus(false);
        rig.Host.Post(() => rig.Flow.Trigger(MainScreen.QuitTrigger));
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 1 && !rig.Flow.IsTransitioning, 200);

        Task queue = q.Start();
        rig.Host.Step(400);
        Assert.False(queue.IsCompleted);
        Assert.DoesNotContain("Failed trying to get LB rewards, rewardableLB is null", rig.Lines);

        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Host.Step(100);
        // the popup is closed but the boot is not complete
        Assert.DoesNotContain("Failed trying to get LB rewards, rewardableLB is null", rig.Lines);

        BaseBootScreen.SetBootCompleteStatus(true);
        rig.Host.RunUntil(() => rig.Lines.Contains("Failed trying to get LB rewards, rewardableLB is null"), 600);
        rig.Host.Step(50);
        Assert.False(queue.IsCompleted);
        Assert.False(q.Hub.ReadyToPlay);

        rig.Host.RunUntil(() => rig.Flow.CurrentView is DailyLoginRewardPopup && !rig.Flow.IsTransitioning, 200);
        Assert.True(daily.Collecting);
        rig.Host.Step(50);
        Assert.False(queue.IsCompleted);

        // closing the calendar collects the day, and the queue goes on
        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Host.RunUntil(() => queue.IsCompleted, 400);
        Assert.True(q.Hub.ReadyToPlay);
        Assert.Equal(1, daily.ConsecutiveDay);
        Assert.True(daily.TimeRemaining() > 0);
    }

    [Fact]
    public void A_player_not_logged_in_passes_without_a_cloud_load_and_a_cancelled_queue_keeps_its_flag()
    {
        using var rig = Booted();
        using var q = new Queue(rig);
        q.Leagues(null);
        BaseBootScreen.SetCloudCompleteStatus(false);
        Assert.False(UserManager.Instance.LoggedIn);
        Task passes = q.Start();
        rig.Host.RunUntil(() => passes.IsCompleted, 600);
        Assert.True(q.Hub.ReadyToPlay);

        // a held league view keeps the queue at its league step until the hub goes
        KIVLeaderboard league = new() { Name = "Spring league", IsLeagueEvent = true };
        rig.Context.LeaderboardManager!.NextRewardable = league;
        var held = new TaskCompletionSource();
        rig.Context.LeaderboardManager.ShowLeaderboardTask = () => held.Task;
        Task cancelled = q.Start();
        rig.Host.RunUntil(() => q.Shown.Count == 1, 600);
        q.Cancel.Cancel();
        rig.Host.Step(5);
        Assert.False(cancelled.IsCompleted);
        held.SetResult();
        rig.Host.RunUntil(() => cancelled.IsCompleted, 50);
        Assert.True(q.Hub.ScreenOpenedOnBoot);
        // the result popup goes with the hub's own token, which still lives: its flag is cleared
        Assert.False(q.Hub.RefreshingLeagueReward);
        Assert.Equal(["Spring league FinalResults True True True"], q.Shown);
    }

    [Fact]
    public void A_second_league_check_while_a_result_is_pending_is_refused_and_the_first_clears_its_flag_when_done()
    {
        using var rig = Booted();
        using var q = new Queue(rig);
        KIVLeaderboard league = new() { Name = "Autumn league", IsLeagueEvent = true };
        KIVLeaderboardManager leagues = q.Leagues(league);
        var held = new TaskCompletionSource();
        leagues.ShowLeaderboardTask = () => held.Task;

        Task first = rig.Host.Invoke(() => q.Hub.CheckLeaderboardClaimableReward());
        // without events the wait for the cache ends after its limit, with a warning
        rig.Host.RunUntil(() => q.Shown.Count == 1, 400);
        Assert.Contains(rig.Lines, l => l.StartsWith("No limited-time event arrived within 10 s", StringComparison.Ordinal));
        Assert.True(q.Hub.RefreshingLeagueReward);

        rig.Host.Log.Expect("Failed trying to get LB rewards, Refreshing on Boot is Active");
        Task second = rig.Host.Invoke(() => q.Hub.CheckLeaderboardClaimableReward());
        rig.Host.Step();
        Assert.True(second.IsCompleted);
        Assert.Single(q.Shown);

        held.SetResult();
        rig.Host.RunUntil(() => first.IsCompleted, 50);
        Assert.False(q.Hub.RefreshingLeagueReward);
    }
}
