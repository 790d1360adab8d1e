using System.Collections;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services.Leaderboard;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.MatchMaking;

/// <summary>The outcome of a battle, sent as its number.</summary>
public enum SubmitResultType
{
    Loss = -1,
    Draw = 0,
    Win = 1,
}

/// <summary>
/// Opponents found on a leaderboard, offered matches refreshed, and battle results submitted. Each
/// call is one request; the service keeps nothing between calls and several may be in flight.
/// </summary>
public class MatchMakingService : OnlineService
{
    public const string FindMatchesPath = "find_matches";
    public const string FindMatchWithUsersPath = "find_match_with_users";
    public const string RefreshMatchesPath = "refresh_matches";
    public const string SubmitResultPath = "submit_result";

    public override string? ServiceURLName => "match_making";

    public override string? ServiceVersionString => "v1";

    /// <summary>One offered match.</summary>
    public class Match
    {
        public string? LeaderboardName { get; set; }
        public string? MatchID { get; set; }
        public int PointsToWin { get; set; }
        public DateTime ExpiryDate { get; set; }
        public long ExpiryTimeStamp { get; set; }
        public UserScore? Opponent { get; set; }

        /// <summary>A new match loaded from the entry.</summary>
        public static Match Create(IDictionary<string, object?> entry)
        {
            var match = new Match();
            match.Load(entry);
            return match;
        }

        /// <summary>Overwrites the fields whose entries are present with a value of the right kind; the opponent when the entry has "user_id".</summary>
        /// <exception cref="OverflowException">A number does not fit its field.</exception>
        /// <exception cref="FormatException">The opponent lacks a needed entry or holds a text that is not a number.</exception>
        public void Load(IDictionary<string, object?> entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            if (Helpers.TryGetTypedValue(entry, "match_id", out string? id) && id is not null)
                MatchID = id;
            if (Helpers.TryGetTypedValue(entry, "lb_name", out string? name) && name is not null)
                LeaderboardName = name;
            if (Helpers.TryGetNumericValue(entry, "points_win", 0, out int points))
                PointsToWin = points;
            // a 64-bit count of seconds, as the field is: 32 bits would end in 2038
            if (Helpers.TryGetNumericValue(entry, "valid_until", 0L, out long until))
            {
                ExpiryTimeStamp = until;
                ExpiryDate = Helpers.EpochTimeToUTCTime(until);
            }
            if (entry.ContainsKey("user_id"))
                Opponent = UserScore.Create(entry);
        }
    }

    /// <summary>The matches found and the local player's entry.</summary>
    public class FindMatchesResult : GenericResult
    {
        public FindMatchesResult(IResponse<Error>? response)
            : base(response)
        {
        }

        public Match[]? Matches { get; set; }
        public UserScore? UserScore { get; set; }

        /// <exception cref="FormatException">A match entry is not an object, or an entry breaks its reader.</exception>
        public static FindMatchesResult Create(IResponse<Error>? response, IDictionary<string, object?>? data)
        {
            var result = new FindMatchesResult(response);
            if (data is null)
                return result;
            if (Helpers.TryGetTypedValue(data, "matches", out IList? list) && list is not null)
            {
                var matches = new Match[list.Count];
                for (int i = 0; i < list.Count; i++)
                    matches[i] = Match.Create(ScoreValues.Object(list[i], "A match entry"));
                result.Matches = matches;
            }
            if (Helpers.TryGetTypedValue(data, "user", out IDictionary<string, object?>? user) && user is not null)
                result.UserScore = UserScore.CreateLocalUser(user);
            return result;
        }
    }

    /// <summary>The matches found with the named players and the local player's entry.</summary>
    public class FindMatchesWithUsersResult : GenericResult
    {
        public FindMatchesWithUsersResult(IResponse<Error>? response)
            : base(response)
        {
        }

        public List<Match>? Matches { get; set; }
        public UserScore? LocalUserScore { get; set; }

        /// <exception cref="FormatException">A match entry is not an object, or an entry breaks its reader.</exception>
        public static FindMatchesWithUsersResult Create(IResponse<Error>? response, IDictionary<string, object?>? data)
        {
            var result = new FindMatchesWithUsersResult(response);
            if (data is null)
                return result;
            if (Helpers.TryGetTypedValue(data, "matches", out IList? list) && list is not null)
            {
                result.Matches = new List<Match>(list.Count);
                foreach (object? item in list)
                    result.Matches.Add(Match.Create(ScoreValues.Object(item, "A match entry")));
            }
            if (Helpers.TryGetTypedValue(data, "user", out IDictionary<string, object?>? user) && user is not null)
                result.LocalUserScore = UserScore.CreateLocalUser(user);
            return result;
        }
    }

    /// <summary>The caller's own matches, updated in place from a refresh reply.</summary>
    public class RefreshMatchResult : GenericResult
    {
        public RefreshMatchResult(IResponse<Error>? response)
            : base(response)
        {
        }

        /// <summary>The caller's array itself; none when the reply carried no "matches".</summary>
        public Match[]? Matches { get; set; }

        /// <summary>Loads each reply entry into the given match of the same id (the first one), in reply order, until an entry without an id.</summary>
        /// <exception cref="FormatException">An entry is not an object, or an entry breaks its reader (matches loaded before it keep their values).</exception>
        public static RefreshMatchResult Create(IResponse<Error>? response, Match[] matches, IDictionary<string, object?>? data)
        {
            var result = new RefreshMatchResult(response);
            if (data is null || !Helpers.TryGetTypedValue(data, "matches", out IList? list) || list is null)
                return result;
            result.Matches = matches;
            foreach (object? item in list)
            {
                IDictionary<string, object?> entry = ScoreValues.Object(item, "A match entry");
                if (!Helpers.TryGetTypedValue(entry, "match_id", out string? id) || id is null)
                    break;
                foreach (Match match in matches)
                {
                    if (string.Equals(match.MatchID, id, StringComparison.Ordinal))
                    {
                        match.Load(entry);
                        break;
                    }
                }
            }
            return result;
        }
    }

    /// <summary>A board's scores and reset figures, as a result submission returns them.</summary>
    public class LeaderboardData
    {
        public UserScore?[]? Scores { get; set; }
        public MetaData? Meta { get; set; }

        /// <exception cref="FormatException">An entry is not an object, or the meta lacks one of its entries.</exception>
        public static LeaderboardData Create(IDictionary<string, object?> data)
        {
            var board = new LeaderboardData();
            if (Helpers.TryGetTypedValue(data, "leaderboard", out IList? list) && list is not null)
            {
                var scores = new UserScore?[list.Count];
                for (int i = 0; i < list.Count; i++)
                    scores[i] = UserScore.Create(ScoreValues.Object(list[i], "A score entry"));
                board.Scores = scores;
            }
            if (Helpers.TryGetTypedValue(data, "meta", out IDictionary<string, object?>? meta) && meta is not null)
                board.Meta = MetaData.Create(meta);
            return board;
        }
    }

    /// <summary>A board's reset period, next reset (UTC) and partitions.</summary>
    public class MetaData
    {
        public int ResetSettings { get; set; }
        public DateTime ResetTime { get; set; }
        public int Partition { get; set; }

        /// <exception cref="FormatException">An entry is missing or "reset_time" is not a date.</exception>
        /// <exception cref="OverflowException">A number does not fit 32 bits.</exception>
        public static MetaData Create(IDictionary<string, object?> meta)
        {
            if (!Helpers.TryGetTypedValue(meta, "reset_time", out string? reset) || reset is null)
                throw new FormatException("The board's meta has no \"reset_time\" text.");
            return new MetaData
            {
                ResetSettings = RequiredInt(meta, "reset_seconds", "The board's meta"),
                ResetTime = Helpers.ParseServerDate(reset),
                Partition = RequiredInt(meta, "num_partition", "The board's meta"),
            };
        }
    }

    /// <summary>The outcome of a submitted result: the player's rank change, the points moved and the board.</summary>
    public class SubmitScoreResult : GenericResult
    {
        public SubmitScoreResult(IResponse<Error>? response)
            : base(response)
        {
        }

        public int RankBefore { get; set; }
        public int RankAfter { get; set; }
        public int UserPointsWon { get; set; }
        public int OpponentPointsStolen { get; set; }
        public LeaderboardData? Leaderboard { get; set; }

        /// <exception cref="FormatException">One of the four counters is missing, or the board breaks its reader.</exception>
        /// <exception cref="OverflowException">A counter does not fit 32 bits.</exception>
        public static SubmitScoreResult Create(IResponse<Error>? response, IDictionary<string, object?>? data)
        {
            var result = new SubmitScoreResult(response);
            if (data is null)
                return result;
            const string What = "A result reply";
            result.RankBefore = RequiredInt(data, "user_rank_before", What);
            result.RankAfter = RequiredInt(data, "user_rank_after", What);
            result.UserPointsWon = RequiredInt(data, "user_points_won", What);
            result.OpponentPointsStolen = RequiredInt(data, "opp_points_stolen", What);
            if (Helpers.TryGetTypedValue(data, "leaderboard_data", out IDictionary<string, object?>? board) && board is not null)
                result.Leaderboard = LeaderboardData.Create(board);
            return result;
        }
    }

    /// <summary>Finds opponents on the board near the player's score (or the override).</summary>
    /// <exception cref="UnexpectedReplyException">A successful reply whose data is not a JSON object.</exception>
    /// <exception cref="FormatException">A successful reply of the wrong shape; the callback is not called.</exception>
    public async Task<FindMatchesResult> FindMatches(string leaderboardName, long? scoreOverride = null, int? numMatchups = null, int? partition = null,
        bool? withPublicUserState = null, bool? withPublicUserStorage = null, Action<FindMatchesResult>? onServiceCompleted = null)
    {
        string path = GetServiceURL(FindMatchesPath);
        var request = new Request(path, Request.Options.RequireAuth);
        request.SetArgument("lb_name", leaderboardName);
        if (numMatchups is { } count)
            request.SetArgument("num_matchups", count);
        SetCommon(request, partition, withPublicUserState, withPublicUserStorage);
        if (scoreOverride is { } score)
            request.SetArgument("score", score);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        IDictionary<string, object?>? data = null;
        if (reply is { IsSuccessful: true } && reply.ResponseData is { } raw)
            data = raw as IDictionary<string, object?> ?? throw new UnexpectedReplyException(path, "the reply's data is not a JSON object.");
        FindMatchesResult result = FindMatchesResult.Create(reply, data);
        onServiceCompleted?.Invoke(result);
        return result;
    }

    /// <summary>Finds matches against the named players.</summary>
    /// <returns>None when the reply failed (the callback gets none too).</returns>
    /// <exception cref="FormatException">A successful reply of the wrong shape; the callback is not called.</exception>
    public async Task<FindMatchesWithUsersResult?> FindMatchesWithUsers(string leaderboardName, List<long> opponentUserIDs, int? partition = null,
        bool? withPublicUserState = null, bool? withPublicUserStorage = null, Action<FindMatchesWithUsersResult?>? onServiceCompleted = null)
    {
        ArgumentNullException.ThrowIfNull(opponentUserIDs);
        var request = new Request(GetServiceURL(FindMatchWithUsersPath), Request.Options.RequireAuth);
        request.SetArgument("lb_name", leaderboardName);
        request.SetArgument("opponent_ids", JSON.Serialise(opponentUserIDs));
        SetCommon(request, partition, withPublicUserState, withPublicUserStorage);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        FindMatchesWithUsersResult? result = null;
        if (reply is { IsSuccessful: true })
            result = FindMatchesWithUsersResult.Create(reply, reply.ResponseData as IDictionary<string, object?>);
        onServiceCompleted?.Invoke(result);
        return result;
    }

    /// <summary>Refreshes the given matches in place from the backend's current view of them.</summary>
    /// <exception cref="FormatException">A successful reply of the wrong shape (matches loaded before the bad entry keep their values).</exception>
    public async Task<RefreshMatchResult> RefreshMatches(Match[] matches)
    {
        ArgumentNullException.ThrowIfNull(matches);
        using var ids = new ListPoolScope<string?>();
        foreach (Match match in matches)
            ids.List.Add(match.MatchID);
        var request = new Request(GetServiceURL(RefreshMatchesPath), Request.Options.RequireAuth);
        request.SetArgument("match_ids", ids.List);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return OnRefreshMatchCompleted(matches, reply);
    }

    /// <summary>The result of a refresh reply: the matches it names loaded in place.</summary>
    public RefreshMatchResult OnRefreshMatchCompleted(Match[] matches, IResponse<Error>? response)
    {
        IDictionary<string, object?>? data = response is { IsSuccessful: true } ? response.ResponseData as IDictionary<string, object?> : null;
        return RefreshMatchResult.Create(response, matches, data);
    }

    /// <summary>Reports the outcome of a battle of a match.</summary>
    /// <exception cref="FormatException">A successful reply of the wrong shape; the callback is not called.</exception>
    public async Task<SubmitScoreResult> SubmitResult(string matchID, SubmitResultType result, int totalLeaderboardRows, Action<SubmitScoreResult>? onServiceCompleted = null)
    {
        var request = new Request(GetServiceURL(SubmitResultPath), Request.Options.RequireAuth);
        request.SetArgument("match_id", matchID);
        request.SetArgument("result", (int)result);
        request.SetArgument("num_lb_results", totalLeaderboardRows);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        IDictionary<string, object?>? data = reply is { IsSuccessful: true } ? reply.ResponseData as IDictionary<string, object?> : null;
        SubmitScoreResult outcome = SubmitScoreResult.Create(reply, data);
        onServiceCompleted?.Invoke(outcome);
        return outcome;
    }

    private static void SetCommon(Request request, int? partition, bool? withPublicUserState, bool? withPublicUserStorage)
    {
        if (partition is { } level)
            request.SetArgument("level", level);
        if (withPublicUserState is { } state)
            request.SetArgument("public_user_state", state);
        if (withPublicUserStorage is { } storage)
            request.SetArgument("public_user_storage", storage);
    }

    private static int RequiredInt(IDictionary<string, object?> data, string key, string what)
    {
        if (!Helpers.TryGetNumericValue(data, key, 0, out int value))
            throw new FormatException(what + " has no number \"" + key + "\".");
        return value;
    }
}
