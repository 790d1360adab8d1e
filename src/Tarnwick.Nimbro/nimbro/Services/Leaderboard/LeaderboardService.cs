using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Leaderboard;

/// <summary>
/// Leaderboards: a player's score submitted to a board, and a board's scores read in seven shapes
/// with its reset time and partition figures. Event boards are named by name, event id or both;
/// static boards by name only. Main thread only; calls are independent and may overlap.
/// </summary>
public class LeaderboardService : OnlineService
{
    public const string SubmitPath = "score/submit";
    public const string SubmitStaticPath = "static/score/submit";
    public const string GetPath = "score/get";
    public const string GetStaticPath = "static/score/get";

    private static readonly Dictionary<ScoreRequestType, string> m_typeMapper = new()
    {
        [ScoreRequestType.AroundMe] = "all",
        [ScoreRequestType.Leaders] = "all_top",
        [ScoreRequestType.TopRanks] = "ranks",
        [ScoreRequestType.User] = "user",
        [ScoreRequestType.UserAndFriend] = "user_and_friends",
        [ScoreRequestType.LeadersAndAroundMe] = "all_top_with_user",
        [ScoreRequestType.TopRanksAndAroundMe] = "ranks_with_user",
    };

    private UserService? m_userService;

    public override string? ServiceURLName => "leaderboard";

    public override string? ServiceVersionString => "v2";

    /// <summary>The refusal of the request check, carrying its message.</summary>
    public sealed class RequestNotVerified(string message) : Exception(message);

    /// <summary>The "lb_type" text of a request type.</summary>
    public static string WireText(ScoreRequestType type) =>
        m_typeMapper.TryGetValue(type, out string? text) ? text : throw new ArgumentOutOfRangeException(nameof(type), type, "Not a request type.");

    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager?.GetService<UserService>();
    }

    /// <summary>Submits a score to an event board (by name, event id or both).</summary>
    /// <returns>The first submission of the reply; none when the check failed, the reply failed or listed none.</returns>
    /// <exception cref="UnexpectedReplyException">A successful reply of the wrong shape.</exception>
    public Task<SubmissionResult?> Submit(long score, string? leaderboardName = null, int? eventId = null, string? scoreMeta = null) =>
        SubmitAsync(SubmitPath, score, leaderboardName, eventId, "event_id", eventId, scoreMeta);

    /// <summary>Submits a score to a static board (by name), optionally to a given partition.</summary>
    public Task<SubmissionResult?> SubmitStatic(long score, string? leaderboardName = null, int? partition = null, string? scoreMeta = null) =>
        SubmitAsync(SubmitStaticPath, score, leaderboardName, null, "partition", partition, scoreMeta);

    /// <summary>Reads an event board's scores in the shape asked.</summary>
    /// <returns>The scores, the scores around the player when the reply had them, and the board info; none when the check or the reply failed.</returns>
    /// <exception cref="UnexpectedReplyException">A successful reply of the wrong shape.</exception>
    public Task<GetScoresResult?> GetScores(ScoreRequestType requestType, string? leaderboardName = null, int? eventId = null, int? rankPartition = null,
        bool withPublicState = false, bool withScoreMeta = true, bool withUserPartition = true, int numResults = 32,
        LeaderboardSizeType leaderboardSizeType = LeaderboardSizeType.None) =>
        GetAsync(GetPath, requestType, leaderboardName, eventId, rankPartition, withPublicState, withScoreMeta, withUserPartition, numResults, leaderboardSizeType);

    /// <summary>Reads a static board's scores (never by event id).</summary>
    public Task<GetScoresResult?> GetScoresStatic(ScoreRequestType requestType, string? leaderboardName = null, int? rankPartition = null,
        bool withPublicState = false, bool withScoreMeta = true, bool withUserPartition = true, int numResults = 32,
        LeaderboardSizeType leaderboardSizeType = LeaderboardSizeType.None) =>
        GetAsync(GetStaticPath, requestType, leaderboardName, null, rankPartition, withPublicState, withScoreMeta, withUserPartition, numResults, leaderboardSizeType);

    /// <summary>The request check, run before anything is sent.</summary>
    /// <exception cref="RequestNotVerified">No user service, nobody authenticated, or neither a board name nor an event id.</exception>
    public void VerifyRequest(string? leaderboardName, int? eventId)
    {
        if (ScoreValues.Verify(m_userService, leaderboardName, eventId) is { } message)
            throw new RequestNotVerified(message);
    }

    private bool Verified(string? leaderboardName, int? eventId)
    {
        try
        {
            VerifyRequest(leaderboardName, eventId);
            return true;
        }
        catch (RequestNotVerified refused)
        {
            Log.Error(LogID.NIMBRO, refused.Message);
            return false;
        }
    }

    private async Task<SubmissionResult?> SubmitAsync(string subPath, long score, string? leaderboardName, int? checkedEventId, string extraKey, int? extra, string? scoreMeta)
    {
        if (!Verified(leaderboardName, checkedEventId))
            return null;
        string path = GetServiceURL(subPath);
        Request request = ScoreValues.SubmitRequest(path, score, leaderboardName, extraKey, extra, scoreMeta);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (ScoreValues.UsableData(reply, path) is not { } data)
            return null;
        System.Collections.IList submissions = ScoreValues.RequiredList(data, "submissions", path);
        if (submissions.Count == 0)
            return null;
        if (submissions[0] is not IDictionary<string, object?> first)
            throw new UnexpectedReplyException(path, "\"submissions\"[0] is not an object.");
        return SubmissionResult.Create(first);
    }

    private async Task<GetScoresResult?> GetAsync(string subPath, ScoreRequestType requestType, string? leaderboardName, int? eventId, int? rankPartition,
        bool withPublicState, bool withScoreMeta, bool withUserPartition, int numResults, LeaderboardSizeType sizeType)
    {
        if (!Verified(leaderboardName, eventId))
            return null;
        string path = GetServiceURL(subPath);
        Request request = ScoreValues.ReadRequest(path, WireText(requestType), leaderboardName, (int)sizeType, eventId, rankPartition,
            withPublicState, withScoreMeta, withUserPartition, numResults);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (ScoreValues.UsableData(reply, path) is not { } data)
            return null;
        System.Collections.IList scores = ScoreValues.RequiredList(data, "scores", path);
        IDictionary<string, object?> meta = ScoreValues.RequiredObject(data, "meta", path);
        LeaderboardInfo? info = LeaderboardInfo.Create(meta);
        List<UserScore?> list = ScoreValues.Entries(scores, "scores", path, UserScore.Create);
        List<UserScore?>? aroundMe = null;
        if (data.ContainsKey("user_scores"))
            aroundMe = ScoreValues.Entries(ScoreValues.RequiredList(data, "user_scores", path), "user_scores", path, UserScore.Create);
        return new GetScoresResult(list, aroundMe, info);
    }
}
