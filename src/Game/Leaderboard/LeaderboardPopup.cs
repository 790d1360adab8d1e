using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A league's table: its name, its rows in rank order (the player's own row marked), shown as the
/// standings or as the final results. Opened with "GoToLeaderboardPopup" and an
/// <see cref="EnterParams"/> record; the record is consumed when the popup closes, which is what
/// <see cref="KIVLeaderboardManager.ShowLeaderboard"/> waits for.
/// </summary>
internal sealed class LeaderboardPopup : KIVPopup
{
    public const string OpenTrigger = "GoToLeaderboardPopup";
    public const string PopupViewName = "LeaderboardPopup";

    /// <summary>The record of "GoToLeaderboardPopup".</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public KIVLeaderboard? Leaderboard { get; init; }
        public KIVLeaderboardManager.LeaderboardLayout Layout { get; init; }
        public bool ShowDarkenator { get; init; } = true;
        public bool PlayScrollAnim { get; init; }
        public bool BlockInputAfterExit { get; init; }

        /// <summary>Set when the popup closes.</summary>
        public bool Consumed { get; set; }
    }

    public Tarnwick.UI.SmartText.SmartTextPro? m_titleText;
    public Text? m_layoutText;
    public Text? m_rewardText;
    public SceneObject? m_darkenator;
    public ShareLogic? m_shareLogic;
    public List<LeaderboardEntryComposite> m_rows = [];

    private EnterParams? m_record;
    private KIVLeaderboardManager? m_manager;

    internal EnterParams? Record => m_record;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_record = viewEnterParams as EnterParams;
        if (m_record?.Leaderboard is not { } league)
        {
            Log.Warning(LogID.LEADERBOARD, "The league popup was opened without a league; it closes");
            ClosePopup();
            return;
        }
        m_shareLogic.OrNull()?.SetCtaParams("leaderboard", league.GetType().Name, "leaderboard_share");
        EngineUtils.SetActiveSafe(m_darkenator, m_record.ShowDarkenator);
        if (m_titleText.IsAlive())
            m_titleText.text = league.Name;
        if (m_layoutText.IsAlive())
            m_layoutText.text = m_record.Layout == KIVLeaderboardManager.LeaderboardLayout.FinalResults ? "★" : string.Empty;
        Show(league);
        // each opening reads the table once; the rows follow when it is in
        m_manager = Game.GameContext.For(Host)?.LeaderboardManager;
        if (m_manager != null)
        {
            m_manager.OnLeaderboardUpdated += Refreshed;
            m_manager.RefreshLeaderboardEntries(league).Forget();
        }
    }

    private void Refreshed()
    {
        if (m_record?.Leaderboard is { } league && this.IsAlive())
            Show(league);
    }

    /// <summary>The line of a band's reward: its Flockcoins and its gacha; empty for none.</summary>
    public static string RewardLine(KIVLeaderboard.LeaderboardRewardInfo? reward)
    {
        if (reward == null || (reward.m_pcRewardAmount <= 0 && reward.m_gachaID.Length == 0))
            return string.Empty;
        var parts = new List<string>(2);
        if (reward.m_pcRewardAmount > 0)
            parts.Add("+" + reward.m_pcRewardAmount.ToString(CultureInfo.InvariantCulture) + " Flockcoins");
        if (reward.m_gachaID.Length > 0)
            parts.Add("a charm gacha");
        return "Reward: " + string.Join(" and ", parts);
    }

    /// <summary>Fills the rows with the league's entries by rank; rows beyond them are hidden.</summary>
    public void Show(KIVLeaderboard league)
    {
        ArgumentNullException.ThrowIfNull(league);
        List<KIVLeaderboardEntry> entries = [.. league.m_entries.OrderBy(e => e.Rank <= 0 ? int.MaxValue : e.Rank)];
        long mine = league.m_myUserScore?.UserId ?? long.MinValue;
        if (m_rewardText.IsAlive())
            m_rewardText.text = RewardLine(league.m_myUserScore?.m_currentReward);
        for (int i = 0; i < m_rows.Count; i++)
        {
            LeaderboardEntryComposite row = m_rows[i];
            bool shown = i < entries.Count;
            row.SceneObject.SetActive(shown);
            if (shown)
                row.Show(entries[i], entries[i].UserId == mine);
        }
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (m_manager != null)
            m_manager.OnLeaderboardUpdated -= Refreshed;
        m_manager = null;
        if (m_record != null)
            m_record.Consumed = true;
    }

    public override void PerformCustomBackBehaviour() => ClosePopup();
}

/// <summary>One league row: rank, name and score; the player's own row marked (and named when the player set no name).</summary>
internal sealed class LeaderboardEntryComposite : Component
{
    public const string YouName = "You";

    public Text? m_rankText;
    public Text? m_nameText;
    public Text? m_scoreText;
    public SceneObject? m_localMark;

    public KIVLeaderboardEntry? Entry { get; private set; }

    public void Show(KIVLeaderboardEntry entry, bool isLocalPlayer = false)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Entry = entry;
        if (m_rankText.IsAlive())
            m_rankText.text = entry.Rank > 0 ? entry.Rank.ToString(CultureInfo.InvariantCulture) : "-";
        if (m_nameText.IsAlive())
            m_nameText.text = entry.PlayerName.Length == 0 && isLocalPlayer ? YouName : entry.PlayerName;
        if (m_scoreText.IsAlive())
            m_scoreText.text = entry.Score.ToString(CultureInfo.InvariantCulture);
        EngineUtils.SetActiveSafe(m_localMark, isLocalPlayer);
        SceneObject.Get<PlayerInfoUI>()?.Initialise(entry, null);
    }
}

/// <summary>A league row the player can pick: it calls its selection callback with its entry.</summary>
internal sealed class PlayerInfoUI : Component, IPointerClickHandler
{
    private Action<KIVLeaderboardEntry>? m_onSelected;

    public KIVLeaderboardEntry? m_leaderboardEntry;

    /// <summary>Optional views of the entry: the name, the power level, the profile duck and the pick's mark.</summary>
    public Text? m_nameText;
    public Text? m_powerText;
    public UIDuckImage? m_portrait;
    public SceneObject? m_highlight;

    /// <summary>Binds the row to an entry and a selection callback (none keeps the one it has).</summary>
    public void Initialise(KIVLeaderboardEntry entry, Action<KIVLeaderboardEntry>? onSelected)
    {
        m_leaderboardEntry = entry;
        if (onSelected != null)
            m_onSelected = onSelected;
        if (m_nameText.IsAlive())
            m_nameText.text = entry.PlayerName.Length > 0 ? entry.PlayerName : LeaderboardEntryComposite.YouName;
        if (m_powerText.IsAlive())
            m_powerText.text = (entry.PlayerInfo?.m_powerLevel ?? entry.Score).ToString(CultureInfo.InvariantCulture);
        if (m_portrait.IsAlive() && entry.PlayerInfo?.m_playerVisualDNA is { } dna)
            m_portrait.Initialize(dna);
    }

    public void SetHighlighted(bool highlighted) => EngineUtils.SetActiveSafe(m_highlight, highlighted);

    public void Select()
    {
        if (m_leaderboardEntry != null)
            m_onSelected?.Invoke(m_leaderboardEntry);
    }

    public void OnPointerClick(PointerEventData eventData) => Select();
}
