using System.Collections;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Deprecated.V1;

/// <summary>
/// Leaderboards, version 1.0: one nested "leaderboards" object posted to "/leaderboards/post" and
/// "/leaderboards/get". Without a signed-in user every call completes with none and sends nothing.
/// </summary>
public class LeaderboardService : OnlineService
{
    public const string PostPath = "/leaderboards/post";
    public const string GetPath = "/leaderboards/get";

    private static readonly Dictionary<ScoreRequestType, string> s_scoreRequestMapping = new()
    {
        [ScoreRequestType.All] = "all",
        [ScoreRequestType.UserAndFriends] = "user_and_friends",
        [ScoreRequestType.TopScores] = "all_top",
    };

    private UserService? m_userService;

    /// <summary>The shape of a version 1.0 read.</summary>
    public enum ScoreRequestType
    {
        All = 0,
        UserAndFriends = 1,
        TopScores = 2,
    }

    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager?.GetService<UserService>();
    }

    private bool SignedIn => m_userService is { IsCurrentUserAuthenticated: true };

    /// <summary>Submits a score to the named board.</summary>
    /// <returns>
    /// None when nobody is signed in; otherwise a result whose <see cref="LeaderboardSubmitResult.Error"/>
    /// is none when every submission of the reply was read, the reply's status when it failed or had
    /// no "submissions", or the bad-data status.
    /// </returns>
    /// <exception cref="UnexpectedReplyException">A successful JSON reply whose data is not an object.</exception>
    public async Task<LeaderboardSubmitResult?> PostScore(long score, string leaderboardName, string? scoreMetaData = null)
    {
        if (!SignedIn)
            return null;
        var board = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["name"] = leaderboardName ?? "",
            ["score"] = score,
        };
        if (!string.IsNullOrEmpty(scoreMetaData))
            board["score_metadata"] = scoreMetaData;
        IResponse<Error>? reply = await Post(PostPath, board);
        var result = new LeaderboardSubmitResult();
        IDictionary<string, object?>? data = Data(reply, PostPath);
        if (data is not null && Helpers.TryGetTypedValue(data, "submissions", out IList? submissions) && submissions is not null)
        {
            foreach (object? entry in submissions)
            {
                if (!result.AddSubmission(entry))
                {
                    result.Error = LeaderboardSubmitResult.BadData();
                    break;
                }
            }
            return result;
        }
        result.Error = reply?.Status ?? LeaderboardSubmitResult.BadData();
        return result;
    }

    /// <summary>Reads the named board in the shape asked.</summary>
    /// <returns>None when nobody is signed in or the reply failed.</returns>
    /// <exception cref="UnexpectedReplyException">A successful JSON reply whose data is not an object.</exception>
    /// <exception cref="OverflowException">A number does not fit its field.</exception>
    public async Task<LeaderboardReadResult?> RequestLeaderboard(ScoreRequestType type, string leaderboardName, int maxResults,
        bool withPublicUserState = false, bool withScoreMetadata = false, bool forceRetreiveUserPartition = false)
    {
        if (!SignedIn)
            return null;
        var board = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["name"] = leaderboardName ?? "",
            ["type"] = s_scoreRequestMapping.TryGetValue(type, out string? text) ? text : throw new ArgumentOutOfRangeException(nameof(type)),
            ["max_results"] = maxResults,
            ["with_states"] = withPublicUserState,
            ["force_get_partition"] = forceRetreiveUserPartition,
            ["score_metadata"] = withScoreMetadata,
        };
        return await Read(board);
    }

    /// <summary>Reads the entries at the given ranks of the named board.</summary>
    /// <returns>None when nobody is signed in or the reply failed.</returns>
    /// <exception cref="UnexpectedReplyException">A successful JSON reply whose data is not an object.</exception>
    /// <exception cref="OverflowException">A number does not fit its field.</exception>
    public async Task<LeaderboardReadResult?> RequestLeaderboardRanks(List<int> ranksToRequest, string leaderboardName,
        bool withPublicUserState = false, bool withScoreMetaData = false)
    {
        if (!SignedIn)
            return null;
        var board = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["name"] = leaderboardName ?? "",
            ["type"] = "ranks",
            ["with_states"] = withPublicUserState,
            ["score_metadata"] = withScoreMetaData,
            ["ranks"] = ranksToRequest,
        };
        return await Read(board);
    }

    private async Task<LeaderboardReadResult?> Read(Dictionary<string, object?> board)
    {
        IResponse<Error>? reply = await Post(GetPath, board);
        IDictionary<string, object?>? data = Data(reply, GetPath);
        return data is null ? null : new LeaderboardReadResult(reply, data);
    }

    private Task<IResponse<Error>?> Post(string path, Dictionary<string, object?> board)
    {
        var request = new Request(path, Request.Options.RequireAuth);
        request.SetArgument("leaderboards", board);
        return RequestManager.PostAsync(request);
    }

    /// <summary>The data of a successful JSON reply, else none.</summary>
    /// <exception cref="UnexpectedReplyException">The data is not an object.</exception>
    private static IDictionary<string, object?>? Data(IResponse<Error>? reply, string path) =>
        Leaderboard.ScoreValues.UsableData(reply, path);
}
