using System.Globalization;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The end of a battle as a fixed chain of popups: the match's bundle, the charm parts it won, the
/// reward eggs hatching, the alias prompt and the league table; then the wipe back to the hub. A
/// step whose popup does not open within <see cref="BattleExitRoutes.PopupOpenLimit"/> real seconds
/// is warned about and passed; the chain always ends at the main screen.
/// </summary>
internal sealed class PVPExitScreen : KIVScreen
{
    public const string ViewName = "PVPExitScreen";
    public const string NameEntryTrigger = "GoToNameEntryPopup";
    public const string NameEntryViewName = "NameEntryPopup";

    public RewardsPopupBase.RewardEnterParams? m_enterParams;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_enterParams = viewEnterParams as RewardsPopupBase.RewardEnterParams;
        if (m_enterParams == null)
            Log.Error(LogID.GAME_PVP, "The battle exit screen was entered without its record; back to the hub.");
        LaunchExitFlow().Forget();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        BattleBundles.For(Host).Release();
        if (SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host))
            SpriteAssetLoader.Instance.AddSceneUnloadTarget(this);
    }

    /// <summary>The back key does nothing here: the chain leads the way.</summary>
    public override void PerformCustomBackBehaviour()
    {
    }

    public async Task LaunchExitFlow()
    {
        CancellationToken token = LifeToken;
        GameContext? context = GameContext.For(Host);
        if (m_enterParams?.RewardInfo != null)
            await PopupProceeded(RewardsPopup.OpenTrigger, RewardsPopup.ViewName, m_enterParams).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        if (context?.GachaManager is { CachedRewardDatas.Count: > 0 } gacha)
        {
            var reveal = new GachaRevealScreen.EnterParams { ShowEggRewardAuto = false, RewardID = gacha.RewardID, Rewards = [.. gacha.CachedRewardDatas] };
            await PopupProceeded(GachaRevealScreen.OpenTrigger, GachaRevealScreen.ViewName, reveal).ConfigureAwait(true);
            gacha.ClearRewardCache();
        }
        if (token.IsCancellationRequested)
            return;
        if (EggRewardData.ShouldRewardEggs)
        {
            var hatch = new DuckRevealPopup.EnterParams { EggList = [.. EggRewardData.EggsToReward] };
            await PopupProceeded(DuckRevealPopup.RevealTrigger, DuckRevealPopup.PopupViewName, hatch).ConfigureAwait(true);
            EggRewardData.ClearData();
        }
        if (token.IsCancellationRequested)
            return;
        // the alias prompt and the league table need the backend
        bool online = NetworkState.CurrentState == NetworkState.Status.Online;
        if (online && UserManager.Exists && !UserManager.Instance.m_hasCustomUserAlias)
        {
            var alias = new NameEntryPopup.EnterParams { ShowDarkenator = false, IsExitAllowed = true, ShowToolTip = true };
            await PopupProceeded(NameEntryTrigger, NameEntryViewName, alias).ConfigureAwait(true);
        }
        if (token.IsCancellationRequested)
            return;
        if (online && KIVLeaderboardManager.Exists)
            await ShowLeagueTable(KIVLeaderboardManager.Instance).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        await BattleExitRoutes.ToMainScreen(Host, TransitionAnimationPopup.EnterPosition.Top).ConfigureAwait(true);
    }

    /// <summary>The attending league's table, held to the same open limit as the other steps.</summary>
    private async Task ShowLeagueTable(KIVLeaderboardManager leagues)
    {
        CancellationToken token = LifeToken;
        FlowManager? flow = FlowManager.For(Host);
        if (flow != null)
            await FrameTask.WaitUntil(() => !flow.IsTransitioning, token).ConfigureAwait(true);
        Task<bool> shown = leagues.DisplayAttendingLeaderboard();
        if (flow == null)
        {
            await shown.ConfigureAwait(true);
            return;
        }
        bool started = await FrameTask.WaitUntil(() => shown.IsCompleted || BattleExitRoutes.IsOpen(flow, LeaderboardPopup.PopupViewName), token,
            BattleExitRoutes.PopupOpenLimit).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        if (!started)
        {
            Log.Warning(LogID.GAME_PVP, "The league table did not open within {0} s; the chain goes on",
                BattleExitRoutes.PopupOpenLimit.ToString(CultureInfo.InvariantCulture));
            return;
        }
        await FrameTask.WaitUntil(() => shown.IsCompleted, token).ConfigureAwait(true);
    }

    /// <summary>Fires the popup's trigger and waits for it to open and close again; a popup the flow
    /// does not know, or that is not open within the limit, is warned about and passed.</summary>
    public async Task PopupProceeded(string trigger, string popupName, ViewEnterParams enterParams)
    {
        if (FlowManager.For(Host) is not { } flow)
            return;
        CancellationToken token = LifeToken;
        if (flow.FlowDefinitions.FindPopup(popupName) == null)
        {
            Log.Warning(LogID.GAME_PVP, "The battle exit has no popup {0}; the step is passed", popupName);
            return;
        }
        await LaunchTrigger(trigger, enterParams).ConfigureAwait(true);
        bool opened = await FrameTask.WaitUntil(() => BattleExitRoutes.IsOpen(flow, popupName), token, BattleExitRoutes.PopupOpenLimit).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        if (!opened)
        {
            Log.Warning(LogID.GAME_PVP, "The battle exit's popup {0} did not open within {1} s; the chain goes on", popupName,
                BattleExitRoutes.PopupOpenLimit.ToString(CultureInfo.InvariantCulture));
            return;
        }
        await FrameTask.WaitUntil(() => !BattleExitRoutes.IsOpen(flow, popupName), token).ConfigureAwait(true);
    }

    /// <summary>Fires the trigger from this screen once the flow has finished the change under way.</summary>
    public async Task LaunchTrigger(string? trigger, ViewEnterParams? enterParams)
    {
        if (trigger == null || FlowManager.For(Host) is not { } flow)
            return;
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, LifeToken).ConfigureAwait(true);
        if (!LifeToken.IsCancellationRequested)
            Trigger(trigger, enterParams);
    }
}
