using Engine.Tasks;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The battle screen: entered with the two teams, it hands them to its driver and starts the match;
/// it leaves for the hub at the end, on a forfeit, or when entered without teams.
/// </summary>
internal sealed class PVPScreen : KIVScreen
{
    public const string MainScreenTrigger = "GoToMainScreen";

    /// <summary>The two teams of a battle and how long the opponent search took.</summary>
    public sealed class PVPEnterParams : ViewEnterParams
    {
        public KIVLeaderboardEntry? LocalTeam { get; set; }

        public KIVLeaderboardEntry? OtherTeam { get; set; }

        public float MatchMakingTime { get; set; }
    }

    public PVPToyController? m_pvpToy;

    /// <summary>Raised after the match was set up, before it starts (tests script the sides here).</summary>
    public event Action<PVPToyController>? MatchStarting;

    /// <summary>The reward bundle handed to the reward screens, once the match ended.</summary>
    public RewardInfo? HandedReward { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        var entered = viewEnterParams as PVPEnterParams;
        // the player's own league row stands for the player's battle profile
        if (entered?.LocalTeam is { PlayerInfo: null } row && KIVLeaderboardManager.Exists)
            row.PlayerInfo = KIVLeaderboardManager.Instance.m_localPlayerInfo;
        if (entered is not { LocalTeam.PlayerInfo.m_team.Count: > 0, OtherTeam.PlayerInfo.m_team.Count: > 0 } record
            || record.LocalTeam is not { } local || record.OtherTeam is not { } other)
        {
            Log.Error(LogID.GAME_PVP, "The battle screen was entered without both teams; back to the hub.");
            ReturnToMainWithTransition();
            return;
        }
        if (m_pvpToy == null)
        {
            Log.Error(LogID.GAME_PVP, "The battle screen has no battle driver; back to the hub.");
            ReturnToMainWithTransition();
            return;
        }
        m_pvpToy.m_pvpScreen = this;
        m_pvpToy.InitialiseGame(local, other, record.MatchMakingTime);
        MatchStarting?.Invoke(m_pvpToy);
        m_pvpToy.StartGame();
    }

    public override void OnViewExit()
    {
        Host.Time.Scale = 1f;
        m_pvpToy?.StopAllSpeedSounds();
        base.OnViewExit();
    }

    /// <summary>The back key: skips the animations; with nothing to skip, the pause (none yet: nothing).</summary>
    public override void PerformCustomBackBehaviour() => m_pvpToy?.PerformCustomBackBehaviour();

    /// <summary>Back to the hub, once the flow has finished the change under way (this screen may be entering).</summary>
    public void ReturnToMainWithTransition() => ReturnToMain(null).Forget();

    private async Task ReturnToMain(RewardInfo? reward)
    {
        if (FlowManager.For(Host) is not { } flow)
            return;
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, LifeToken);
        flow.Trigger(MainScreenTrigger);
        if (reward != null)
            RewardsPopupLauncher.OpenWhenSettled(flow, reward).Forget();
    }

    /// <summary>The reward screens of a lost or tied match: the hub, then the rewards popup over it,
    /// which pays the bundle (until then it waits unclaimed with the reward manager).</summary>
    public void GoToRewardScreen(RewardInfo reward)
    {
        HandedReward = reward;
        ReturnToMain(reward).Forget();
    }

    /// <summary>The reward-duck choice of a won match. Until it exists: as <see cref="GoToRewardScreen"/>.</summary>
    public void GoToDuckSelection(List<PVPDuckInfo> rivalTeam, RewardInfo reward)
    {
        _ = rivalTeam;
        GoToRewardScreen(reward);
    }

    /// <summary>The retry confirmation. Until it exists the retry runs at once.</summary>
    public void OpenRetryPopup() => m_pvpToy?.SetRetry();
}
