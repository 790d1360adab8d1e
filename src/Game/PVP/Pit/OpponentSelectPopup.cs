using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The choice of a rival: the rivals the search found, highest power first, one panel each, and
/// the player's own. Picking one enables the battle button; the battle pads a short rival team,
/// loads the charm and battle bundles and hands the pick to the hub, which opens the battle. The
/// back key returns to the pit.
/// </summary>
internal sealed class OpponentSelectPopup : KIVPopup
{
    public const string ViewName = "OpponentSelectPopup";

    internal sealed class Params : ViewEnterParams
    {
        public KIVLeaderboardEntry[] OpponentPlayerInfos { get; set; } = [];

        public float MatchMakingTime { get; set; } = -1f;
    }

    public KIVButton? m_goToBattleButton;
    public List<PlayerInfoUI> m_opponentPlayerInfoUIs = [];
    public PlayerInfoUI? m_playerInfoUI;
    private KIVLeaderboardEntry[] m_opponentPlayerInfos = [];
    private KIVLeaderboardEntry? m_selectedLeaderboardEntry;
    private Params? m_enterParams;

    /// <summary>Nothing sets or reads it; kept with the popup's fields.</summary>
    public KIVLeaderboardEntry? ChosenDuckStats { get; set; }

    public KIVLeaderboardEntry? Selected => m_selectedLeaderboardEntry;

    /// <summary>The record of the last entry, if it had one.</summary>
    internal Params? Record => m_enterParams;

    /// <summary>The bundle loading and hand-over of the last battle press.</summary>
    internal Task LoadTask { get; private set; } = Task.CompletedTask;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_selectedLeaderboardEntry = null;
        m_enterParams = viewEnterParams as Params;
        if (m_enterParams == null)
        {
            Log.Error(LogID.GAME_PVP, "EnterParams for OpponentSelectPopup was null");
            m_opponentPlayerInfos = [];
        }
        else
        {
            m_opponentPlayerInfos = m_enterParams.OpponentPlayerInfos ?? [];
        }
        Refresh();
    }

    public void Refresh()
    {
        if (m_opponentPlayerInfoUIs.Count != m_opponentPlayerInfos.Length && m_enterParams != null)
            Log.Error(LogID.GAME_PVP, "Amount of UI elements does not match number of opponents supplied to populate");
        // the rivals go into the panels highest power first (a stable order for equal powers)
        KIVLeaderboardEntry[] ordered = [.. m_opponentPlayerInfos.OrderByDescending(PowerOf)];
        int shown = Math.Min(m_opponentPlayerInfoUIs.Count, ordered.Length);
        for (int i = 0; i < m_opponentPlayerInfoUIs.Count; i++)
        {
            if (m_opponentPlayerInfoUIs[i].OrNull() is not PlayerInfoUI panel)
                continue;
            if (i < shown)
                panel.Initialise(ordered[i], SetOpponentSelection);
            panel.SceneObject.SetActive(i < shown);
            panel.SetHighlighted(false);
        }
        KIVLeaderboardManager? leagues = KIVLeaderboardManager.Current;
        if (m_playerInfoUI.IsAlive() && leagues != null)
            m_playerInfoUI.Initialise(leagues.LocalBattleEntry(), SetOpponentSelection);
        RefreshButton();
    }

    /// <summary>Higher power first; a panel without an entry counts 0.</summary>
    public static int SortByPowerLevel(PlayerInfoUI a, PlayerInfoUI b)
        => PowerOf(b?.m_leaderboardEntry).CompareTo(PowerOf(a?.m_leaderboardEntry));

    private static long PowerOf(KIVLeaderboardEntry? entry) => entry?.PlayerInfo?.m_powerLevel ?? entry?.Score ?? 0;

    public void SetOpponentSelection(KIVLeaderboardEntry entry)
    {
        // the player's own panel is no rival
        if (!m_opponentPlayerInfos.Contains(entry))
            return;
        m_selectedLeaderboardEntry = entry;
        foreach (PlayerInfoUI panel in m_opponentPlayerInfoUIs)
            panel.OrNull()?.SetHighlighted(ReferenceEquals(panel.m_leaderboardEntry, entry));
        RefreshButton();
    }

    private void RefreshButton()
    {
        if (m_goToBattleButton.IsAlive())
            m_goToBattleButton.Interactable = m_selectedLeaderboardEntry != null && LoadTask.IsCompleted;
    }

    /// <summary>The battle button: pads a short rival team, then loads the bundles and opens the battle.</summary>
    public void GoToPVPMode()
    {
        if (m_selectedLeaderboardEntry is not { } pick || !LoadTask.IsCompleted)
            return;
        BulkUpOpponentTeam(pick);
        LoadTask = LoadPVP(pick);
        RefreshButton();
        LoadTask.Forget();
    }

    /// <summary>A rival team shorter than a match gets random ducks of its average rarity, and the whole team fresh stats.</summary>
    public static void BulkUpOpponentTeam(KIVLeaderboardEntry pick)
    {
        ArgumentNullException.ThrowIfNull(pick);
        pick.PlayerInfo ??= PVPUtils.GetBotPlayerInfo(pick.Score);
        List<PVPDuckInfo> team = pick.PlayerInfo.m_team;
        if (team.Count >= (PVPUtils.Settings?.DucksPerMatch ?? 0))
            return;
        foreach (PVPDuckInfo card in PVPDuckInfo.CreateWrapperInfo(team).ToList())
        {
            if (!team.Contains(card))
                team.Add(card);
        }
        PlayerInfo.InitialiseTeamStats(team);
    }

    private async Task LoadPVP(KIVLeaderboardEntry pick)
    {
        using (new EnableInputScope(false, "Loading PVP bundles", false, EnableInputScope.DEFAULT_DELAY_BEFORE_SHOWING_SPINNER))
        {
            // the charm and battle bundles, held until the battle is left
            BattleBundles bundles = BattleBundles.For(Host);
            bundles.Take();
            IReadOnlyList<Tarnwick.AssetBundles.AssetBundlePreloadScope> scopes = bundles.Loading;
            await FrameTask.WaitUntil(() => scopes.All(s => s.Progress >= 1f), LifeToken).ConfigureAwait(true);
        }
        GameContext.For(Host)?.MainScreen.OrNull()?.GoToPVPMode(pick, m_enterParams?.MatchMakingTime ?? -1f);
    }

    /// <summary>The back key: back to the pit without a battle.</summary>
    public override void PerformCustomBackBehaviour() => ExitToPit();

    public void ExitToPit() => FlowManager.For(Host)?.Trigger(TransitionAnimationPopup.LaunchTrigger, new TransitionAnimationPopup.TransitionEnterParams
    {
        TargetArea = AreaTags.PitArea,
        TransitionStartPosition = TransitionAnimationPopup.EnterPosition.Left,
        TriggerToFire = AreaManager.TriggerNameDict[AreaTags.PitArea],
        ViewName = PitScreen.ViewName,
        BlockInputAfterComplete = true,
    });
}
