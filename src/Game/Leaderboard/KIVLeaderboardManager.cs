using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The leagues, saved under "LeaderboardManager" (whether the player ever submitted a score).
/// Without a backend there is no league, and a submission fails and is kept for later.
/// </summary>
internal sealed partial class KIVLeaderboardManager : SceneSingleton<KIVLeaderboardManager>, ISavable
{
    private static readonly string[] s_keys = [ProfileConstants.LeaderBoardEverSubmittedToLB, ProfileConstants.LeaderboardRewardClaims];

    private readonly SavedRecord m_record = new(ProfileConstants.LeaderBoardManager, s_keys);

    public enum LeaderboardEventType
    {
        Unknown = 0,
        Scoreboard = 1,
        MatchMaking = 2,
    }

    public KIVLeaderboard? m_currentLeaderboard;
    public KIVLeaderboard? m_attendingLeaderboard;
    public bool m_hasEverSubmittedAScore;

    /// <summary>A result kept because it could not be submitted, or none.</summary>
    public UnsubmittedResult? m_unsubmittedResult;

    public bool RefreshingLeaderboardEntries { get; private set; }

    public event Action? OnLeaderboardUpdated;

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.LeaderboardManager = this;
    }

    public bool HasActiveLeaderboard() => m_currentLeaderboard != null && KIVLeaderboardExtensions.IsActive(m_currentLeaderboard);

    /// <summary>How a league view is laid out.</summary>
    public enum LeaderboardLayout
    {
        Standings = 0,
        FinalResults = 1,
    }

    /// <summary>A league whose final results are due, set by tests in place of the inbox's.</summary>
    internal KIVLeaderboard? NextRewardable { get; set; }

    /// <summary>Raised with each league view shown: the league, its layout and its three flags.</summary>
    internal event Action<KIVLeaderboard, LeaderboardLayout, bool, bool, bool>? LeaderboardShown;

    /// <summary>
    /// Opens the league popup in the layout and completes when it has closed; true when it was
    /// shown. Without a flow that knows the popup it completes at once (false). The final results
    /// of a league named by a reward message claim its reward first, so they show what was paid.
    /// </summary>
    public async Task<bool> ShowLeaderboard(KIVLeaderboard leaderboard, LeaderboardLayout layout, bool showDarkenator, bool playScrollAnim, bool blockInputAfterExit)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        if (layout == LeaderboardLayout.FinalResults && leaderboard.RewardMessage != null)
            await ClaimLeaderboardReward(leaderboard).ConfigureAwait(true);
        LeaderboardShown?.Invoke(leaderboard, layout, showDarkenator, playScrollAnim, blockInputAfterExit);
        if (ShowLeaderboardTask is { } held)
        {
            await held().ConfigureAwait(true);
            return true;
        }
        FlowManager? flow = FlowManager.For(Host);
        if (flow == null || !ShareLogic.FlowTakes(flow, LeaderboardPopup.OpenTrigger))
            return false;
        var record = new LeaderboardPopup.EnterParams
        {
            Leaderboard = leaderboard,
            Layout = layout,
            ShowDarkenator = showDarkenator,
            PlayScrollAnim = playScrollAnim,
            BlockInputAfterExit = blockInputAfterExit,
        };
        flow.Trigger(LeaderboardPopup.OpenTrigger, record);
        await FrameTask.WaitUntil(() => record.Consumed || !this.IsAlive()).ConfigureAwait(true);
        return record.Consumed;
    }

    /// <summary>What <see cref="ShowLeaderboard"/> waits on instead of the popup (tests hold it open).</summary>
    internal Func<Task>? ShowLeaderboardTask { get; set; }

    /// <summary>Shows the attending league's standings and completes when they close; false without an attending league.</summary>
    public Task<bool> DisplayAttendingLeaderboard() =>
        m_attendingLeaderboard is { } league ? ShowLeaderboard(league, LeaderboardLayout.Standings, true, true, false) : Task.FromResult(false);

    public void EnterLeaderboard() => m_attendingLeaderboard = m_currentLeaderboard;

    internal void RaiseUpdated() => OnLeaderboardUpdated?.Invoke();

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[ProfileConstants.LeaderBoardEverSubmittedToLB] = SavedRecord.Text(m_hasEverSubmittedAScore);
        if (m_claims.Count > 0)
            values[ProfileConstants.LeaderboardRewardClaims] = ClaimsText();
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_hasEverSubmittedAScore = m_record.ReadBool(values, ProfileConstants.LeaderBoardEverSubmittedToLB, false);
        LoadClaims(values);
    }

    /// <summary>
    /// The league results not yet answered by the backend, saved by the profile under "UnSubR":
    /// the first ("LBResult" with its score id "LBSid") and those that queued behind it ("LBMore",
    /// items "score~id"), all of one league ("LBName"). Each result keeps its own id, so one that
    /// was sent without an answer goes again as itself and is never summed into another. A record
    /// without an id (saved before ids) gets a fresh one when read.
    /// </summary>
    internal sealed class UnsubmittedResult : ISavable
    {
        private const char Separator = '~';

        private readonly SavedRecord m_record = new(ProfileConstants.UnSubmittedResult, ProfileConstants.LeaderBoardName, ProfileConstants.LeaderBoardResult,
            ProfileConstants.LeaderBoardScoreId, ProfileConstants.LeaderBoardMoreResults);

        private List<(long Score, string Id)> m_more = [];

        public UnsubmittedResult()
        {
        }

        public UnsubmittedResult(long score, string leagueName, string? scoreId = null)
        {
            Score = score;
            LeagueName = leagueName;
            ScoreId = scoreId ?? NewScoreId();
        }

        /// <summary>A fresh score id.</summary>
        public static string NewScoreId() => Guid.NewGuid().ToString("N");

        public long Score { get; private set; }

        public string LeagueName { get; private set; } = "";

        /// <summary>The id the first result is sent with.</summary>
        public string ScoreId { get; private set; } = NewScoreId();

        /// <summary>The read record had no id: it was given a fresh one, which is not saved yet.</summary>
        public bool IdWasMissing { get; private set; }

        /// <summary>Every kept result in sending order (the first, then the queued ones).</summary>
        public IReadOnlyList<(long Score, string Id)> Results => [(Score, ScoreId), .. m_more];

        /// <summary>The sum of every kept result (for display and logs).</summary>
        public long Total => Results.Aggregate(0L, (sum, r) => r.Score > long.MaxValue - sum ? long.MaxValue : sum + r.Score);

        /// <summary>A record of the same league with one more result queued at the end.</summary>
        public UnsubmittedResult With(long score, string scoreId)
        {
            var next = new UnsubmittedResult(Score, LeagueName, ScoreId) { m_more = [.. m_more, (score, scoreId)] };
            return next;
        }

        /// <summary>The record without its first result; none when it held only that one.</summary>
        public UnsubmittedResult? WithoutFirst()
        {
            if (m_more.Count == 0)
                return null;
            return new UnsubmittedResult(m_more[0].Score, LeagueName, m_more[0].Id) { m_more = m_more.Skip(1).ToList() };
        }

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            values[ProfileConstants.LeaderBoardName] = JSON.Serialise(LeagueName);
            values[ProfileConstants.LeaderBoardResult] = JSON.Serialise(Score.ToString(CultureInfo.InvariantCulture));
            values[ProfileConstants.LeaderBoardScoreId] = JSON.Serialise(ScoreId);
            if (m_more.Count > 0)
                values[ProfileConstants.LeaderBoardMoreResults] = JSON.Serialise(m_more.Select(r => (object?)(r.Score.ToString(CultureInfo.InvariantCulture) + Separator + r.Id)).ToList());
            else
                values.Remove(ProfileConstants.LeaderBoardMoreResults);
            m_record.WriteKept(values);
        }

        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            m_record.Keep(values);
            string nameJson = m_record.ReadString(values, ProfileConstants.LeaderBoardName, "");
            LeagueName = SavedRecord.ParseAs<string>(nameJson) ?? WarnEmpty(ProfileConstants.LeaderBoardName, nameJson);
            string resultJson = m_record.ReadString(values, ProfileConstants.LeaderBoardResult, "");
            string? resultText = SavedRecord.ParseAs<string>(resultJson);
            if (resultText != null && long.TryParse(resultText, NumberStyles.Integer, CultureInfo.InvariantCulture, out long score))
                Score = score;
            else
            {
                Score = 0;
                if (resultJson.Length > 0)
                    m_record.Warn(ProfileConstants.LeaderBoardResult);
            }
            string idJson = m_record.ReadString(values, ProfileConstants.LeaderBoardScoreId, "");
            if (SavedRecord.ParseAs<string>(idJson) is { Length: > 0 } id)
                ScoreId = id;
            else
            {
                ScoreId = NewScoreId();
                IdWasMissing = true;
            }
            m_more = [];
            foreach (string item in ReadMore(values))
            {
                int at = item.IndexOf(Separator, StringComparison.Ordinal);
                if (at > 0 && at < item.Length - 1 && long.TryParse(item.AsSpan(0, at), NumberStyles.Integer, CultureInfo.InvariantCulture, out long queued) && queued > 0)
                    m_more.Add((queued, item[(at + 1)..]));
                else
                    m_record.Warn(ProfileConstants.LeaderBoardMoreResults);
            }
        }

        private List<string> ReadMore(IReadOnlyDictionary<string, object?> values)
        {
            if (!values.TryGetValue(ProfileConstants.LeaderBoardMoreResults, out object? value) || value == null)
                return [];
            // saved as the JSON text of a list of texts
            object? parsed = value is string text ? SavedRecord.ParseAs<List<object?>>(text) : value;
            if (parsed is List<object?> list)
                return list.OfType<string>().ToList();
            m_record.Warn(ProfileConstants.LeaderBoardMoreResults);
            return [];
        }

        private string WarnEmpty(string key, string text)
        {
            if (text.Length > 0)
                m_record.Warn(key);
            return "";
        }
    }
}

/// <summary>A league: its scoreboard event's name, times and partitions, and the player's own entry.</summary>
internal sealed partial class KIVLeaderboard
{
    public string Name { get; init; } = "";
    public DateTime StartTime { get; init; }
    public DateTime EndTime { get; init; }
    public int Partition { get; init; }
    public int SubPartition { get; init; }
    public bool IsLeagueEvent { get; init; }
    public KIVLeaderboardEntry? m_myUserScore;

    /// <summary>The rows of the league as last read (the table the league popup shows).</summary>
    public List<KIVLeaderboardEntry> m_entries = [];

    /// <summary>The backend's event id of the league's scoreboard, when it has one.</summary>
    public int? EventId { get; init; }

    /// <summary>The match-making board of the league (its own name unless set).</summary>
    public string MatchMakingName { get => m_matchMakingName ?? Name; init => m_matchMakingName = value; }

    private readonly string? m_matchMakingName;

    /// <summary>The league's scoreboard event exists and is a league event.</summary>
    public bool LeaderboardValid => IsLeagueEvent;

    public bool PlayerHasSubmittedAScore() => m_myUserScore != null && m_myUserScore.Rank > 0;

    /// <summary>A league reward band.</summary>
    internal sealed class LeaderboardRewardInfo
    {
        public int m_pcRewardAmount;
        public string m_gachaID = "";
    }
}

/// <summary>One row of a league.</summary>
internal sealed class KIVLeaderboardEntry
{
    public int Rank { get; set; }
    public long UserId { get; set; }
    public long Score { get; set; }
    public string PlayerName { get; set; } = "";
    public int AnxPowerRanking { get; set; }
    public int AnxPartRanking { get; set; }

    /// <summary>The row's battle profile (for rivals read from their public storage), or none.</summary>
    public PlayerInfo? PlayerInfo { get; set; }
    public KIVLeaderboard.LeaderboardRewardInfo? m_currentReward;
}

internal static class KIVLeaderboardExtensions
{
    /// <summary>The league exists, is a league event, and server time lies strictly between its start and end.</summary>
    public static bool IsActive(this KIVLeaderboard? leaderboard)
    {
        if (leaderboard == null || !leaderboard.LeaderboardValid)
            return false;
        DateTime now = Utils.GetServerTime();
        return now > leaderboard.StartTime && now < leaderboard.EndTime;
    }
}
