using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The battle screen: entered with the two teams, it hands them to its driver and starts the match.
/// The back key skips a running animation, else pauses. A win leads to the reward duck choice, a
/// defeat or a tie to the exit screen, a forfeit back to the hub; entered without teams it logs the
/// fault and goes back to the hub.
/// </summary>
internal sealed class PVPScreen : KIVScreen
{
    public const string MainScreenTrigger = "GoToMainScreen";
    public const string PauseTrigger = "GoToPausePopup";
    public const string SelectRewardDuckTrigger = "GoToSelectRewardDuckScreen";
    public const string ExitScreenTrigger = "GoToPVPExitScreen";
    public const string BattleMode = AnalyticsManager.MultiplayerMode;

    /// <summary>The two teams of a battle and how long the opponent search took.</summary>
    public sealed class PVPEnterParams : ViewEnterParams
    {
        public KIVLeaderboardEntry? LocalTeam { get; set; }

        public KIVLeaderboardEntry? OtherTeam { get; set; }

        public float MatchMakingTime { get; set; } = -1f;
    }

    public PVPToyController? m_pvpToy;
    public PVPBackgroundSwitcher? m_backgroundSwitcher;
    public PVPEnterParams? m_pvpParams;

    /// <summary>Raised after the match was set up, before it starts (tests script the sides here).</summary>
    public event Action<PVPToyController>? MatchStarting;

    /// <summary>The reward bundle handed to the reward screens, once the match ended.</summary>
    public RewardInfo? HandedReward { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        GameContext? context = GameContext.For(Host);
        if (context?.ToyManager is { } toys)
            toys.EnteringBattle = false;
        context?.AudioManager?.ChangeAtmospehereParam(1f);
        context?.AreaManager?.SetArea(AreaTags.PVPArea);
        // the hub's set-of-the-week ball would sit over the rival's row
        SOTWHubIcon.SetSuppressed(context, true);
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
        m_pvpParams = record;
        BattleBundles.For(Host).Take();
        m_pvpToy.m_pvpScreen = this;
        m_pvpToy.InitialiseGame(local, other, record.MatchMakingTime);
        m_backgroundSwitcher?.SetBackground().Forget();
        MatchStarting?.Invoke(m_pvpToy);
        m_pvpToy.StartGame();
        SendLevelStart(other, record.MatchMakingTime);
    }

    /// <summary>The battle's start report, when the league manager holds the player's battle profile.</summary>
    private static void SendLevelStart(KIVLeaderboardEntry other, float matchMakingTime)
    {
        if (!KIVLeaderboardManager.Exists || KIVLeaderboardManager.Instance.m_localPlayerInfo is not { } mine)
            return;
        AnalyticsManager.LevelStartAnalytics(BattleMode, (int)Math.Clamp(mine.m_powerLevel, int.MinValue, int.MaxValue), RoundedSeconds(matchMakingTime),
            (int)Math.Clamp(other.Score, int.MinValue, int.MaxValue), other.AnxPowerRanking, other.AnxPartRanking,
            other.PlayerInfo?.GetTotalUnownedParts() ?? 0, new BattleAnalyticsInfo());
    }

    /// <summary>The search time in whole seconds, halves to the even neighbour (-1, no search, stays -1).</summary>
    internal static int RoundedSeconds(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);

    public override void OnViewExit()
    {
        base.OnViewExit();
        m_pvpToy?.StopAllSpeedSounds();
        GameContext.For(Host)?.AudioManager?.ChangeAtmospehereParam(0f);
        SOTWHubIcon.SetSuppressed(GameContext.For(Host), false);
        Host.Time.Scale = 1f;
    }

    /// <summary>The back key: skips the running animations; with nothing to skip, pauses.</summary>
    public override void PerformCustomBackBehaviour()
    {
        if (m_pvpToy?.PerformCustomBackBehaviour() == true)
            return;
        Trigger(PauseTrigger);
    }

    /// <summary>Back to the hub behind the wipe (a forfeit, or a screen entered without its record), once
    /// the flow has finished the change under way; the battle's bundles go with the screen.</summary>
    public void ReturnToMainWithTransition()
    {
        BattleBundles.For(Host).Release();
        if (SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host))
            SpriteAssetLoader.Instance.AddSceneUnloadTarget(this);
        BattleExitRoutes.ToMainScreen(Host, TransitionAnimationPopup.EnterPosition.Left).Forget();
    }

    /// <summary>After a defeat or a tie: the exit screen with the match's bundle.</summary>
    public void GoToRewardScreen(RewardInfo reward)
    {
        HandedReward = reward;
        FireWhenSettled(ExitScreenTrigger, new RewardsPopupBase.RewardEnterParams { RewardInfo = reward, OverrideShowDarkenator = false }).Forget();
    }

    /// <summary>The exit screen without a bundle.</summary>
    public void SkipRewardScreen() => FireWhenSettled(ExitScreenTrigger, new RewardsPopupBase.RewardEnterParams { OverrideShowDarkenator = false }).Forget();

    /// <summary>After a win: the choice of a rival duck for the reward egg.</summary>
    public void GoToDuckSelection(List<PVPDuckInfo> rivalTeam, RewardInfo reward)
    {
        HandedReward = reward;
        FireWhenSettled(SelectRewardDuckTrigger, new SelectRewardDuckScene.SelectRewardDuckSceneEnterParams
        {
            DuckSelection = rivalTeam,
            PlayerReward = reward,
            LocalTeam = m_pvpToy?.m_localPlayer is { } local ? [.. local.FullTeam] : [],
            RoundsWon = m_pvpToy?.m_localPlayer?.Points ?? 0,
        }).Forget();
    }

    /// <summary>The retry offer after a defeat or a tie.</summary>
    public void OpenRetryPopup()
    {
        ConfirmationPopup.PopupType type = m_pvpToy?.GetGameResults() == PVPToyController.Results.TIE
            ? ConfirmationPopup.PopupType.BattleRetryTie : ConfirmationPopup.PopupType.BattleRetryDefeat;
        Trigger(ConfirmationPopup.OpenTrigger, new ConfirmationPopup.ConfirmEnterParams { PopupType = type });
    }

    private async Task FireWhenSettled(string trigger, ViewEnterParams record)
    {
        if (FlowManager.For(Host) is not { } flow)
            return;
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, LifeToken);
        if (!LifeToken.IsCancellationRequested)
            Trigger(trigger, record);
    }
}
