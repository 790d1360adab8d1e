#if DEBUG
using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The leagues page: the current league's start or end, its partitions, the player's alias and a
/// row per entry it holds, with buttons to refresh the inbox, claim the cached rewards, submit a
/// score and change the alias. Developer builds only.
/// </summary>
internal sealed class DebugLeaderboardMenu : Component
{
    public Text? m_leaderboardStartsText;
    public Text? m_leaderboardEndsText;
    public Text? m_partitionText;
    public Text? m_subPartitionText;
    public Text? m_claimRewardsButtonText;
    public Selectable? m_refreshButton;
    public Text? m_nameInputField;
    public DebugLeaderboardEntryUI? m_entryTemplate;
    public Transform? m_leaderboardEntriesContainer;
    public List<DebugLeaderboardEntryUI> m_entryUis = [];

    /// <summary>The entries the page lists (no request fills them yet).</summary>
    public List<KIVLeaderboardEntry> Entries { get; } = [];

    private static KIVLeaderboardManager? Leagues => KIVLeaderboardManager.Exists ? KIVLeaderboardManager.Instance : null;

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        if (Leagues is { } leagues)
            leagues.OnLeaderboardUpdated += Refresh;
    }

    protected override void OnDisable()
    {
        if (Leagues is { } leagues)
            leagues.OnLeaderboardUpdated -= Refresh;
    }

    protected override void Update()
    {
        if (m_refreshButton.IsAlive())
            m_refreshButton!.Interactable = Leagues is not { RefreshingLeaderboardEntries: true };
    }

    /// <summary>Writes the current league's texts and one row per entry; without a league nothing changes.</summary>
    public void Refresh()
    {
        if (Leagues?.m_currentLeaderboard is not { } league)
            return;
        bool started = Utils.GetServerTime() >= league.StartTime;
        SetText(m_leaderboardStartsText, started ? string.Empty : "Starts\n" + LocalTime(league.StartTime));
        SetText(m_leaderboardEndsText, started ? "Ends\n" + LocalTime(league.EndTime) : string.Empty);
        SetText(m_partitionText, "Partition: " + league.Partition.ToString(CultureInfo.InvariantCulture));
        SetText(m_subPartitionText, "SubPartition: " + league.SubPartition.ToString(CultureInfo.InvariantCulture));
        SetText(m_nameInputField, UserManager.Exists ? UserManager.Instance.m_customUserAlias : string.Empty);
        SetText(m_claimRewardsButtonText, string.Format(CultureInfo.InvariantCulture, "Claim {0} rewards", Leagues.TotalLeaderboardRewards));
        foreach (DebugLeaderboardEntryUI row in m_entryUis)
        {
            if (row.IsAlive())
                EngineObject.Destroy(row.SceneObject);
        }
        m_entryUis.Clear();
        if (!m_entryTemplate.IsAlive())
            return;
        m_entryTemplate!.SceneObject.SetActive(false);
        foreach (KIVLeaderboardEntry entry in Entries)
        {
            DebugLeaderboardEntryUI row = SceneObject.Clone(m_entryTemplate, m_leaderboardEntriesContainer ?? m_entryTemplate.Transform.Parent);
            row.SceneObject.SetActive(true);
            row.Show(entry, league.m_myUserScore?.UserId == entry.UserId);
            m_entryUis.Add(row);
        }
    }

    /// <summary>"{short date} {short time}" in local time.</summary>
    internal static string LocalTime(DateTime utc)
    {
        DateTime local = utc.ToLocalTime();
        return local.ToString("d", CultureInfo.InvariantCulture) + " " + local.ToString("t", CultureInfo.InvariantCulture);
    }

    public void OnRefreshPressed()
    {
        if (InboxManager.Exists)
            InboxManager.Instance.RefreshMessages(true).Forget();
    }

    public void OnClaimPressed()
    {
        if (Leagues is { m_currentLeaderboard: { } league } leagues)
            leagues.ShowLeaderboard(league, KIVLeaderboardManager.LeaderboardLayout.FinalResults, true, false, false).Forget();
    }

    public void OnSubmitScore(int score) => Leagues?.SubmitScore(Leagues.m_currentLeaderboard, score).Forget();

    public void OnNameChanged(string alias)
    {
        Log.Info(LogID.KIV_CORE, "Name changed");
        if (UserManager.Exists)
            UserManager.Instance.ChangeUserAlias(alias).Forget();
    }

    private static void SetText(Text? text, string value)
    {
        if (text.IsAlive())
            text!.text = value;
    }
}

/// <summary>A row of the leagues page: rank, user id, score, name, and a backing on the player's own row.</summary>
internal sealed class DebugLeaderboardEntryUI : Component
{
    public Text? RankText;
    public Text? IDText;
    public Text? ScoreText;
    public Text? AliasText;
    public SceneObject? IsPlayerBacking;
    public Image? IconImage;

    public void Show(KIVLeaderboardEntry entry, bool isPlayer)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Set(RankText, entry.Rank.ToString(CultureInfo.InvariantCulture));
        Set(IDText, entry.UserId.ToString(CultureInfo.InvariantCulture));
        Set(ScoreText, entry.Score.ToString(CultureInfo.InvariantCulture));
        Set(AliasText, entry.PlayerName);
        IsPlayerBacking.OrNull()?.SetActive(isPlayer);
    }

    private static void Set(Text? text, string value)
    {
        if (text.IsAlive())
            text!.text = value;
    }
}
#endif
