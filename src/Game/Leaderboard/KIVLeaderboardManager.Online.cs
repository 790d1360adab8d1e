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
    /// Adds a positive score to the player's score in the league. A score kept from an earlier
    /// failure in the same league goes with it. When it cannot be sent the whole amount is kept (in
    /// memory and in the profile's store) for a later try; false then.
    /// </summary>
    public async Task<bool> SubmitScore(KIVLeaderboard? leaderboard, long scoreToAdd)
    {
        if (scoreToAdd <= 0 || leaderboard == null)
            return false;
        KeptResult();
        long kept = m_unsubmittedResult is { } earlier && string.Equals(earlier.LeagueName, leaderboard.Name, StringComparison.Ordinal) ? earlier.Score : 0;
        long total = kept > 0 && scoreToAdd > long.MaxValue - kept ? long.MaxValue : scoreToAdd + kept;
        if (await SendScore(leaderboard, total).ConfigureAwait(true))
        {
            if (kept > 0)
                ClearKept();
            return true;
        }
        Keep(new UnsubmittedResult(total, leaderboard.Name));
        return false;
    }

    /// <summary>
    /// Takes up a result an earlier run could not submit (from the profile's store when none is in
    /// memory) and sends it to the current league of its name, waiting up to
    /// <see cref="UnsubmittedScoreWaitSeconds"/> for the backend and that league (at once without a
    /// backend). A result of another league than the current one is obsolete and dropped. True
    /// when one was submitted.
    /// </summary>
    public async Task<bool> CheckUnsubmittedScore()
    {
        if (KeptResult() is not { } result)
            return false;
        if (result.Score <= 0)
        {
            ClearKept();
            return false;
        }
        if (Services != null && !ReadyFor(result))
            await FrameTask.WaitUntil(() => ReadyFor(result) || !ReferenceEquals(m_unsubmittedResult, result), realtimeLimit: UnsubmittedScoreWaitSeconds).ConfigureAwait(true);
        if (!ReferenceEquals(m_unsubmittedResult, result))
            return false; // a submission took it up meanwhile
        if (m_currentLeaderboard is { } current && !string.Equals(current.Name, result.LeagueName, StringComparison.Ordinal))
        {
            Log.Info(LogID.LEADERBOARD, "The kept result of league {0} is obsolete: the current league is {1}", result.LeagueName, current.Name);
            ClearKept();
            return false;
        }
        if (m_currentLeaderboard is not { } league || !Online)
            return false;
        if (!await SendScore(league, result.Score).ConfigureAwait(true))
            return false;
        if (ReferenceEquals(m_unsubmittedResult, result))
            ClearKept();
        return true;
    }

    private bool ReadyFor(UnsubmittedResult result) =>
        Online && !RefreshingLeaderboardEntries && m_currentLeaderboard != null;

    private UnsubmittedResult? KeptResult() =>
        m_unsubmittedResult ??= GameContext.For(RunHost)?.PlayerProfile?.LoadUnSubmittedResult();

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

    /// <summary>Sends the score to the league's board; true when the backend took it.</summary>
    private async Task<bool> SendScore(KIVLeaderboard leaderboard, long score)
    {
        if (!Online || Service<LeaderboardService>() is not { } boards)
            return false;
        SubmissionResult? submitted;
        try
        {
            submitted = await boards.Submit(score, leaderboard.Name, leaderboard.EventId).ConfigureAwait(true);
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
    /// Rivals for a battle: uploads the local profile (not waited for), then asks match-making on
    /// the league's board for four rivals near the local power level, with their public state and
    /// storage. A rival that stored no team (or one that cannot be read) gets a bot profile of its
    /// score. A failed reply puts up the error handling; every failure gives (false, none).
    /// </summary>
    public async Task<(bool, List<KIVLeaderboardEntry>?)> GetRandomPlayers()
    {
        KIVLeaderboardManager? manager = KIVLeaderboardManager.Exists ? KIVLeaderboardManager.Instance : null;
        PlayerInfo local = manager?.m_localPlayerInfo ?? new PlayerInfo();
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
