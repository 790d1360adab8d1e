using Engine.Tasks;
using Game;
using Game.UI.Screens;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;
using LogID = KIV.LogID;

namespace KIV;

/// <summary>
/// The popups that want to open on arrival at the hub (a league's final results, the daily login,
/// a first-time offer, the sets discovered since the last visit), run one after another, each once
/// the flow is idle and no popup is open. After the queue the hub is ready to play.
/// </summary>
internal sealed partial class MainScreen
{
    /// <summary>How long, in real seconds, the league step waits for the event cache to fill.</summary>
    public const double LeagueEventWaitSeconds = 10.0;

    private bool m_refreshingLBRewardOnBootComplete;

    /// <summary>A league result popup is pending.</summary>
    internal bool RefreshingLeagueReward => m_refreshingLBRewardOnBootComplete;

    /// <summary>The queue; <paramref name="token"/> is the hub's destruction token.</summary>
    public async Task ShowPopupsSequential(CancellationToken token)
    {
        if (ScreenOpenedOnBoot)
            return;
        ScreenOpenedOnBoot = true;
        try
        {
            FlowManager? flow = FlowManager.For(Host);
            await FrameTask.WaitUntil(() => flow?.CurrentView?.ViewDefinition?.ViewName == "MainScreen", token).ConfigureAwait(true);
            await FrameTask.WaitUntil(() => BaseBootScreen.CloudComplete || (UserManager.Exists && !UserManager.Instance.LoggedIn), token).ConfigureAwait(true);
            await IdleAndClear(flow, token).ConfigureAwait(true);
            await FrameTask.WaitUntil(() => BaseBootScreen.BootComplete).ConfigureAwait(true);

            await CheckLeaderboardClaimableReward().ConfigureAwait(true);
            await IdleAndClear(flow, token).ConfigureAwait(true);

            if (GameContext.For(Host)?.DailyRewardManager is { } daily)
            {
                daily.TryShowDailyPopup(true);
                await FrameTask.WaitUntil(() => !daily.Collecting, token).ConfigureAwait(true);
                await FrameTask.WaitUntil(() => !daily.Collecting, token).ConfigureAwait(true);
            }
            await IdleAndClear(flow, token).ConfigureAwait(true);

            if (OfferManager.Exists)
                OfferManager.Instance.TryShowFTO();
            await IdleAndClear(flow, token).ConfigureAwait(true);
            await IdleAndClear(flow, token).ConfigureAwait(true);

            if (GameContext.For(Host)?.CollectionManager is { } collection)
                await collection.TryShowSetDiscoveredPopup(token).ConfigureAwait(true);

            ScreenOpenedOnBoot = false;
            ReadyToPlay = true;
        }
        catch (OperationCanceledException)
        {
            // the hub went; the queue ends where it is
        }
    }

    /// <summary>Waits until the flow is not changing views, then until no popup is open.</summary>
    private static async Task IdleAndClear(FlowManager? flow, CancellationToken token)
    {
        if (flow == null)
            return;
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, token).ConfigureAwait(true);
        await FrameTask.WaitUntil(() => flow.PopupStack.Count == 0, token).ConfigureAwait(true);
    }

    /// <summary>The league step: shows the final results of the next league with a reward.</summary>
    public async Task CheckLeaderboardClaimableReward()
    {
        if (m_refreshingLBRewardOnBootComplete)
        {
            Log.Error(LogID.LEADERBOARD, "Failed trying to get LB rewards, Refreshing on Boot is Active");
            return;
        }
        GameContext? context = GameContext.For(Host);
        if (context?.LeaderboardManager is not { } leagues)
        {
            Log.Warning(LogID.LEADERBOARD, "Failed trying to get LB rewards, manager is null");
            return;
        }

        OnRefreshLeaderboardCacheAsync().Forget();
        LimitedTimeEventService? events = EventService();
        // offline with no inbox events the cache stays empty: the wait is bounded so the queue goes on
        bool arrived = await FrameTask.WaitUntil(() => events != null && events.CurrentEvents.Count > 0, default, LeagueEventWaitSeconds).ConfigureAwait(true);
        if (!arrived)
            Log.Warning(LogID.LEADERBOARD, "No limited-time event arrived within {0} s; checking the league rewards without them", LeagueEventWaitSeconds);

        if (leagues.GetNextRewardableLeaderboard() is not { } rewardable)
        {
            Log.Warning(LogID.LEADERBOARD, "Failed trying to get LB rewards, rewardableLB is null");
            return;
        }
        await ShowRewardLeaderboard(leagues, rewardable, DestroyToken).ConfigureAwait(true);
    }

    /// <summary>Reloads the event cache from the inbox's messages.</summary>
    public async Task OnRefreshLeaderboardCacheAsync()
    {
        if (InboxManager.Exists)
            InboxManager.Instance.RefreshMessages(true).Forget();
        using var scope = new EnableInputScope(true, "OnRefreshLeaderboardCacheAsync", false, 0f);
        if (EventService() is not { } events)
            return;
        events.PurgeEvents(events.CurrentEvents.Keys.ToList());
        await events.RefreshInboxEvents(true).ConfigureAwait(true);
    }

    /// <summary>Shows one league's final results once the boot is complete.</summary>
    public Task ShowRewardLeaderboard(KIVLeaderboard leaderboard, CancellationToken token)
        => GameContext.For(Host)?.LeaderboardManager is { } leagues ? ShowRewardLeaderboard(leagues, leaderboard, token) : Task.CompletedTask;

    private async Task ShowRewardLeaderboard(KIVLeaderboardManager leagues, KIVLeaderboard leaderboard, CancellationToken token)
    {
        m_refreshingLBRewardOnBootComplete = true;
        try
        {
            await FrameTask.WaitUntil(() => BaseBootScreen.BootComplete, token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        await leagues.ShowLeaderboard(leaderboard, KIVLeaderboardManager.LeaderboardLayout.FinalResults,
            showDarkenator: true, playScrollAnim: true, blockInputAfterExit: true).ConfigureAwait(true);
        if (!token.IsCancellationRequested)
            m_refreshingLBRewardOnBootComplete = false;
    }

    private static LimitedTimeEventService? EventService()
        => NimbroManager.Exists ? NimbroManager.Instance.GetService<LimitedTimeEventService>() : null;
}
