using System.Globalization;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.Leaderboard;
using Tarnwick.Nimbro.Services.MatchMaking;

namespace KIV;

/// <summary>
/// The leagues' backend calls: score submissions (a score that cannot be sent is kept, and sent
/// with the next one or by the start-up check), the player's public battle profile, and rivals
/// from match-making. Online means a service lookup with a signed-in user and the network up.
/// </summary>
internal sealed partial class KIVLeaderboardManager
{
    /// <summary>How long the start-up check waits for the league of a kept result (frame real time).</summary>
    public const double UnsubmittedScoreWaitSeconds = 60;

    private PVPUserStorage? m_userStorage;

    /// <summary>The local player's battle profile (empty until the battles build it).</summary>
    public PlayerInfo m_localPlayerInfo = new();

    /// <summary>The player's public battle profile on the backend.</summary>
    public PVPUserStorage UserStorage => m_userStorage ??= new PVPUserStorage(this);

    /// <summary>The run's backend service lookup, or none without a backend.</summary>
    internal static IOnlineServiceManager? Services => OnlineServices.Lookup(Engine.Hosting.EngineHost.CurrentOrNull);

    internal static T? Service<T>() where T : OnlineService => Services?.GetService<T>();

    /// <summary>A backend user is signed in and the network is up.</summary>
    internal static bool Online =>
        Service<UserService>()?.CurrentUser != null && NetworkState.CurrentState == NetworkState.Status.Online;

    protected override void Start() => CheckUnsubmittedScore().Forget();

    /// <summary>
    /// Adds a positive score to the player's score in the league, sent with a fresh score id.
    /// Results kept from earlier tries of the same league go first, in order, each as itself; a
    /// kept result of another league, or of one that has ended, is dropped. What cannot be sent is
    /// kept (in memory and in the profile's store) before anything goes out, for a later try; false
    /// then.
    /// </summary>
    public async Task<bool> SubmitScore(KIVLeaderboard? leaderboard, long scoreToAdd)
    {
        if (scoreToAdd <= 0 || leaderboard == null)
            return false;
        string scoreId = UnsubmittedResult.NewScoreId();
        UnsubmittedResult? kept = KeptResult();
        if (kept != null && (!string.Equals(kept.LeagueName, leaderboard.Name, StringComparison.Ordinal) || HasEnded(kept.LeagueName)))
        {
            DropObsolete(kept, leaderboard.Name);
            kept = null;
        }
        Keep(kept == null ? new UnsubmittedResult(scoreToAdd, leaderboard.Name, scoreId) : kept.With(scoreToAdd, scoreId));
        return await SendKept(leaderboard).ConfigureAwait(true);
    }

    /// <summary>
    /// Takes up results an earlier run could not submit (from the profile's store when none are in
    /// memory) and sends them in order to the current league of their name, waiting up to
    /// <see cref="UnsubmittedScoreWaitSeconds"/> for the backend and that league (at once without a
    /// backend). Results of another league than the current one, or of a league that has ended,
    /// are obsolete and dropped. True when every kept result was submitted.
    /// </summary>
    public async Task<bool> CheckUnsubmittedScore()
    {
        if (KeptResult() is not { } result)
            return false;
        if (result.Results.All(r => r.Score <= 0))
        {
            ClearKept();
            return false;
        }
        if (Services != null && !ReadyFor(result))
            await FrameTask.WaitUntil(() => ReadyFor(result) || !ReferenceEquals(m_unsubmittedResult, result), realtimeLimit: UnsubmittedScoreWaitSeconds).ConfigureAwait(true);
        if (!ReferenceEquals(m_unsubmittedResult, result))
            return false; // a submission took it up meanwhile
        if (HasEnded(result.LeagueName)
            || (m_currentLeaderboard is { } current && !string.Equals(current.Name, result.LeagueName, StringComparison.Ordinal)))
        {
            DropObsolete(result, m_currentLeaderboard?.Name);
            return false;
        }
        if (m_currentLeaderboard is not { } league || !Online)
            return false;
        return await SendKept(league).ConfigureAwait(true);
    }

    private Task<bool>? m_sending;

    /// <summary>
    /// Sends the kept results in order, forgetting each once the backend has answered it; stops at
    /// the first that fails. One sender at a time: a later call waits for the running one, whose
    /// loop also sends what was queued meanwhile, so no result goes out twice at once.
    /// </summary>
    private async Task<bool> SendKept(KIVLeaderboard league)
    {
        while (m_sending is { IsCompleted: false } running)
            await running.ConfigureAwait(true);
        m_sending = SendQueue(league);
        return await m_sending.ConfigureAwait(true);
    }

    private async Task<bool> SendQueue(KIVLeaderboard league)
    {
        while (m_unsubmittedResult is { } kept)
        {
            (long score, string id) = kept.Results[0];
            if (score > 0 && !await SendScore(league, score, id).ConfigureAwait(true))
                return false;
            // results queued meanwhile stay behind it; a drop meanwhile leaves nothing to take off
            if (m_unsubmittedResult is not { } now || !string.Equals(now.ScoreId, id, StringComparison.Ordinal))
                continue;
            if (now.WithoutFirst() is { } rest)
                Keep(rest);
            else
                ClearKept();
        }
        return true;
    }

    /// <summary>A league of that name is known and has ended by server time.</summary>
    private bool HasEnded(string leagueName) =>
        m_leagues.Any(l => string.Equals(l.Name, leagueName, StringComparison.Ordinal))
        && !m_leagues.Any(l => string.Equals(l.Name, leagueName, StringComparison.Ordinal) && Utils.GetServerTime() < l.EndTime);

    private void DropObsolete(UnsubmittedResult kept, string? current)
    {
        Log.Info(LogID.LEADERBOARD, "The kept result of league {0} is obsolete ({1}): {2} dropped", kept.LeagueName,
            HasEnded(kept.LeagueName) ? "the league has ended" : "the current league is " + (current ?? "none"), kept.Total.ToString(CultureInfo.InvariantCulture));
        ClearKept();
    }

    private bool ReadyFor(UnsubmittedResult result) =>
        HasEnded(result.LeagueName) || (Online && !RefreshingLeaderboardEntries && m_currentLeaderboard != null);

    private UnsubmittedResult? KeptResult()
    {
        if (m_unsubmittedResult != null)
            return m_unsubmittedResult;
        UnsubmittedResult? loaded = GameContext.For(RunHost)?.PlayerProfile?.LoadUnSubmittedResult();
        if (loaded is { IdWasMissing: true })
            Keep(loaded); // the fresh id is saved before the result is sent with it
        return m_unsubmittedResult = loaded;
    }

    private void Keep(UnsubmittedResult result)
    {
        m_unsubmittedResult = result;
        GameContext.For(RunHost)?.PlayerProfile?.SaveUnSubmittedResult(result);
    }

    private void ClearKept()
    {
        m_unsubmittedResult = null;
        GameContext.For(RunHost)?.PlayerProfile?.ClearUnSubmittedResult();
    }

    /// <summary>The score metadata of a submission: the JSON object {"sid": id}.</summary>
    internal static string ScoreMetadata(string scoreId) =>
        JSON.Serialise(new Dictionary<string, object?>(StringComparer.Ordinal) { ["sid"] = scoreId });

    /// <summary>Sends the score with its id to the league's board; true when the backend took it.</summary>
    private async Task<bool> SendScore(KIVLeaderboard leaderboard, long score, string scoreId)
    {
        if (!Online || Service<LeaderboardService>() is not { } boards)
            return false;
        SubmissionResult? submitted;
        try
        {
            submitted = await boards.Submit(score, leaderboard.Name, leaderboard.EventId, ScoreMetadata(scoreId)).ConfigureAwait(true);
        }
        catch (Exception e) when (e is UnexpectedReplyException or FormatException or OverflowException)
        {
            Log.Warning(LogID.LEADERBOARD, "The league's reply to a score of {0} could not be read: {1}", score.ToString(CultureInfo.InvariantCulture), e.Message);
            return false;
        }
        if (submitted == null)
        {
            Log.Warning(LogID.LEADERBOARD, "A score of {0} could not be submitted to league {1}; it is kept", score.ToString(CultureInfo.InvariantCulture), leaderboard.Name);
            return false;
        }
        Log.Info(LogID.LEADERBOARD, "Submitted {0} to league {1}: score {2}, rank {3}", score.ToString(CultureInfo.InvariantCulture), leaderboard.Name,
            submitted.Score.ToString(CultureInfo.InvariantCulture), submitted.Rank.ToString(CultureInfo.InvariantCulture));
        leaderboard.m_myUserScore ??= new KIVLeaderboardEntry { UserId = Service<UserService>()?.CurrentUser?.NimbroID ?? 0 };
        leaderboard.m_myUserScore.Score = submitted.Score;
        leaderboard.m_myUserScore.Rank = submitted.Rank;
        if (!m_hasEverSubmittedAScore)
        {
            m_hasEverSubmittedAScore = true;
            GameContext.For(RunHost)?.PlayerProfile?.MarkAsDirty();
        }
        RaiseUpdated();
        return true;
    }

    /// <summary>Puts up the backend error handling for a failed call; ends when the player has dealt with it.</summary>
    internal Task HandleBackendError(int code) =>
        GameContext.For(RunHost)?.OnlineServicesManager?.HandleError(Enum.IsDefined((Error)code) ? (Error)code : Error.Unknown)
        ?? Task.CompletedTask;

    /// <summary>The run this manager belongs to: its object's, else the current one.</summary>
    private Engine.Hosting.EngineHost? RunHost => OnlineServices.RunOf(this);
}

internal sealed partial class KIVLeaderboard
{
    /// <summary>How many rivals match-making is asked for, and in which partition.</summary>
    public const int MatchesAsked = 4;
    public const int MatchPartition = 1;

    /// <summary>
    /// Rivals for a battle: draws the local team's stats and uploads the local profile (not waited for), then asks match-making on
    /// the league's board for four rivals near the local power level, with their public state and
    /// storage. A rival that stored no team (or one that cannot be read) gets a bot profile of its
    /// score. A failed reply puts up the error handling; every failure gives (false, none).
    /// </summary>
    public async Task<(bool, List<KIVLeaderboardEntry>?)> GetRandomPlayers()
    {
        KIVLeaderboardManager? manager = KIVLeaderboardManager.Exists ? KIVLeaderboardManager.Instance : null;
        PlayerInfo local = manager?.m_localPlayerInfo ?? new PlayerInfo();
        // the stats of the local team are drawn afresh for every search, and go up with it
        PlayerInfo.InitialiseTeamStats(local.m_team);
        manager?.UserStorage.UploadDuckTeamToNimbro(local).Forget();
        long power = Math.Max(0, local.m_powerLevel);
        Log.Info(LogID.LEADERBOARD, "Getting matches with power level of " + power.ToString(CultureInfo.InvariantCulture));
        MatchMakingService? matching = KIVLeaderboardManager.Service<MatchMakingService>();
        if (!KIVLeaderboardManager.Online || matching == null)
        {
            // no call made: the caller tells of the missing connection
            Log.Warning(LogID.LEADERBOARD, "Failed to get matches!");
            return (false, null);
        }
        MatchMakingService.FindMatchesResult found;
        try
        {
            found = await matching.FindMatches(MatchMakingName, power, MatchesAsked, MatchPartition, true, true).ConfigureAwait(true);
        }
        catch (Exception e) when (e is UnexpectedReplyException or FormatException or OverflowException or InvalidOperationException)
        {
            Log.Warning(LogID.LEADERBOARD, "The match-making reply could not be read: " + e.Message);
            return await Failed(manager, (int)Error.Unknown).ConfigureAwait(true);
        }
        if (!found.IsSuccessful || found.Matches == null)
            return await Failed(manager, found.ErrorCode).ConfigureAwait(true);
        var entries = new List<KIVLeaderboardEntry>(found.Matches.Length);
        foreach (MatchMakingService.Match match in found.Matches)
        {
            if (match.Opponent is not { } rival)
                continue;
            var entry = new KIVLeaderboardEntry
            {
                UserId = rival.UserId,
                Score = rival.Score,
                PlayerName = rival.UserAlias,
                Rank = rival.Rank ?? 0,
                PlayerInfo = PVPUserStorage.ReadProfile(rival.PublicUserStorage, rival.Score, rival.UserId),
            };
            entry.AnxPowerRanking = entries.Count == 0 ? 1
                : entries[^1].Score == entry.Score ? entries[^1].AnxPowerRanking
                : entries.Count + 1;
            entries.Add(entry);
        }
        return (true, entries);
    }

    private static async Task<(bool, List<KIVLeaderboardEntry>?)> Failed(KIVLeaderboardManager? manager, int code)
    {
        if (manager != null)
            await manager.HandleBackendError(code).ConfigureAwait(true);
        Log.Warning(LogID.LEADERBOARD, "Failed to get matches!");
        return (false, null);
    }

    /// <summary>One rival of <see cref="GetRandomPlayers"/>, drawn evenly; (false, none) without any.</summary>
    public async Task<(bool, KIVLeaderboardEntry?)> GetRandomPlayer()
    {
        (bool ok, List<KIVLeaderboardEntry>? rivals) = await GetRandomPlayers().ConfigureAwait(true);
        if (!ok || rivals is not { Count: > 0 })
            return (false, null);
        return (true, rivals[GeneticsRun.Current.Random.Range(0, rivals.Count)]);
    }
}
