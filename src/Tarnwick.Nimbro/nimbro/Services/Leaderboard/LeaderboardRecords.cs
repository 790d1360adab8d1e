using System.Globalization;
using System.Text;

namespace Tarnwick.Nimbro.Services.Leaderboard;

/// <summary>The shape of a read of scores; each has its "lb_type" text.</summary>
public enum ScoreRequestType
{
    AroundMe = 0,
    Leaders = 1,
    TopRanks = 2,
    User = 3,
    UserAndFriend = 4,
    LeadersAndAroundMe = 5,
    TopRanksAndAroundMe = 6,
}

/// <summary>Which board size a read asks for: none, the whole board, or the player's partition.</summary>
public enum LeaderboardSizeType
{
    None = 0,
    Full = 1,
    SubPartition = 2,
}

/// <summary>One board entry.</summary>
public class UserScore
{
    private const string What = "A score entry";

    public int UserId { get; set; }
    public string UserAlias { get; set; } = "";
    public long Score { get; set; }
    public int? Rank { get; set; }
    public int? Partition { get; set; }
    public int? SubPartition { get; set; }
    public string? PublicUserState { get; set; }
    public string? PublicUserStorage { get; set; }
    public string? ScoreMetadata { get; set; }

    /// <summary>
    /// The entry of a reply object: "user_id", "alias" and "score" (all needed), then the optional
    /// entries. None, with the message logged, when a value is of the wrong kind.
    /// </summary>
    /// <exception cref="FormatException">A needed entry is missing, or a text is not a number.</exception>
    /// <exception cref="OverflowException">A number lies outside its field's range.</exception>
    public static UserScore? Create(IDictionary<string, object?> d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!ScoreValues.TryInt32(ScoreValues.Required(d, What, "user_id"), "user_id", out int id, out string mismatch))
            return ScoreValues.Mismatch<UserScore>(mismatch);
        string alias = ScoreValues.Text(ScoreValues.Required(d, What, "alias"));
        if (!ScoreValues.TryInt64(ScoreValues.Required(d, What, "score"), "score", out long score, out mismatch))
            return ScoreValues.Mismatch<UserScore>(mismatch);
        var entry = new UserScore { UserId = id, UserAlias = alias, Score = score };
        return LoadFromDictionary(d, entry);
    }

    /// <summary>
    /// The signed-in player's entry: id (low 32 bits) and alias of the current user, "score" read as a
    /// 32-bit number when present, the optional entries, and the player's own public state and storage
    /// where the object has none.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no user service or nobody is signed in.</exception>
    public static UserScore? CreateLocalUser(IDictionary<string, object?> d)
    {
        ArgumentNullException.ThrowIfNull(d);
        IOnlineServiceManager? services = CoreObjectManager.ServiceManager;
        UserService users = services?.GetService<UserService>()
                            ?? throw new InvalidOperationException("The local player's score needs the user service.");
        User user = users.CurrentUser ?? throw new InvalidOperationException("The local player's score needs a signed-in user.");
        var entry = new UserScore { UserId = unchecked((int)user.NimbroID), UserAlias = user.Alias };
        if (d.TryGetValue("score", out object? scoreValue))
        {
            if (!ScoreValues.TryInt32(scoreValue, "score", out int score, out string mismatch))
                return ScoreValues.Mismatch<UserScore>(mismatch);
            entry.Score = score;
        }
        if (LoadFromDictionary(d, entry) is null)
            return null;
        if (string.IsNullOrEmpty(entry.PublicUserState) && services!.GetService<PublicUserStateService>() is { } states)
            entry.PublicUserState = states.GetCurrentUserState()?.State;
        if (string.IsNullOrEmpty(entry.PublicUserStorage) && services!.GetService<PublicUserStorageService>() is { } storage)
            entry.PublicUserStorage = storage.GetCurrentUserStorage()?.State;
        return entry;
    }

    /// <summary>Reads the optional entries present into <paramref name="score"/>; none (logged) on a type mismatch.</summary>
    public static UserScore? LoadFromDictionary(IDictionary<string, object?> d, UserScore score)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(score);
        string mismatch;
        if (d.TryGetValue("rank", out object? v))
        {
            if (!ScoreValues.TryInt32(v, "rank", out int n, out mismatch))
                return ScoreValues.Mismatch<UserScore>(mismatch);
            score.Rank = n;
        }
        if (d.TryGetValue("partition", out v))
        {
            if (!ScoreValues.TryInt32(v, "partition", out int n, out mismatch))
                return ScoreValues.Mismatch<UserScore>(mismatch);
            score.Partition = n;
        }
        if (d.TryGetValue("sub_partition", out v))
        {
            if (!ScoreValues.TryInt32(v, "sub_partition", out int n, out mismatch))
                return ScoreValues.Mismatch<UserScore>(mismatch);
            score.SubPartition = n;
        }
        if (d.TryGetValue("public_state", out v))
            score.PublicUserState = ScoreValues.Text(v);
        if (d.TryGetValue("public_user_storage", out v))
            score.PublicUserStorage = ScoreValues.Text(v);
        if (d.TryGetValue("score_metadata", out v))
            score.ScoreMetadata = ScoreValues.Text(v);
        return score;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Tarnwick.Nimbro.Services.Leaderboard.UserScore: UserId={UserId}, UserAlias={UserAlias}, Score={Score}, Rank={ScoreValues.Optional(Rank)}, Partition={ScoreValues.Optional(Partition)}, SubPartition={ScoreValues.Optional(SubPartition)}, PublicUserState={PublicUserState}, ScoreMetadata={ScoreMetadata}");
}

/// <summary>A board's reset time and partition figures.</summary>
public class LeaderboardInfo
{
    public int? ResetSeconds { get; set; }

    /// <summary>The next reset in UTC; the zero date when the reply named none.</summary>
    public DateTime ResetUtcTime { get; set; }

    /// <summary>The next reset in the device's local time; the zero date when the reply named none.</summary>
    public DateTime ResetLocalTime { get; set; }

    public int? NumPartition { get; set; }
    public int? LeaderboardSize { get; set; }

    /// <summary>The info of a "meta" object (every entry optional); none, logged, on a type mismatch.</summary>
    /// <exception cref="FormatException">"reset_time" is not a date, or a text is not a number.</exception>
    /// <exception cref="OverflowException">A number lies outside 32 bits.</exception>
    public static LeaderboardInfo? Create(IDictionary<string, object?> d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!ScoreValues.TryReadInfo(d, out var f, out string mismatch))
            return ScoreValues.Mismatch<LeaderboardInfo>(mismatch);
        var info = new LeaderboardInfo { ResetSeconds = f.ResetSeconds, NumPartition = f.NumPartition, LeaderboardSize = f.Size };
        if (f.Reset is { } reset)
        {
            info.ResetUtcTime = reset;
            info.ResetLocalTime = ScoreValues.LocalOf(reset);
        }
        return info;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Tarnwick.Nimbro.Services.Leaderboard.LeaderboardInfo: ResetSeconds={ScoreValues.Optional(ResetSeconds)}, ResetUtcTime={ScoreValues.Date(ResetUtcTime)}, ResetLocalTime={ScoreValues.Date(ResetLocalTime)}, NumPartition={ScoreValues.Optional(NumPartition)}");
}

/// <summary>The outcome of a read: the scores in reply order, the scores around the player (when asked), the board info.</summary>
public class GetScoresResult
{
    public GetScoresResult(List<UserScore?> scores, List<UserScore?>? aroundMeScores, LeaderboardInfo? leaderboardInfo)
    {
        Scores = scores;
        AroundMeScores = aroundMeScores;
        LeaderboardInfo = leaderboardInfo;
    }

    /// <summary>One place per reply entry; none where an entry could not be read.</summary>
    public List<UserScore?> Scores { get; set; }

    /// <summary>The "user_scores" of the reply; none when it had none.</summary>
    public List<UserScore?>? AroundMeScores { get; set; }

    public LeaderboardInfo? LeaderboardInfo { get; set; }

    public override string ToString()
    {
        var sb = new StringBuilder("Tarnwick.Nimbro.Services.Leaderboard.GetScoresResult:");
        for (int i = 0; i < Scores.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"\n\tScores[{i}]: {Scores[i]}");
        sb.Append("\n\t").Append(LeaderboardInfo?.ToString());
        return sb.ToString();
    }
}

/// <summary>The outcome of one submission.</summary>
public class SubmissionResult
{
    public string LeaderboardName { get; set; } = "";
    public int Rank { get; set; }
    public bool IsHighScore { get; set; }
    public long Score { get; set; }
    public int? Partition { get; set; }
    public int? SubPartition { get; set; }

    /// <summary>The result of a submission object; none, logged, on a type mismatch.</summary>
    /// <exception cref="FormatException">A needed entry is missing, or a text is neither a number nor a boolean as needed.</exception>
    /// <exception cref="OverflowException">A number lies outside its field's range.</exception>
    public static SubmissionResult? Create(IDictionary<string, object?> d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!ScoreValues.TryReadSubmission(d, out var f, out string mismatch))
            return ScoreValues.Mismatch<SubmissionResult>(mismatch);
        return new SubmissionResult
        {
            LeaderboardName = f.Name, Rank = f.Rank, IsHighScore = f.High, Score = f.Score, Partition = f.Partition, SubPartition = f.SubPartition,
        };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Tarnwick.Nimbro.Services.Leaderboard.SubmissionResult: LeaderboardName={LeaderboardName}, Rank={Rank}, IsHighScore={ScoreValues.Flag(IsHighScore)}, Score={Score}, Partition={ScoreValues.Optional(Partition)}, SubPartition={ScoreValues.Optional(SubPartition)}");
}

/// <summary>Sorting of score lists.</summary>
public static class ScoreUtility
{
    /// <summary>A new list of the same entries by score, highest first unless <paramref name="sortByDesc"/> is false; the list given is not changed.</summary>
    public static List<UserScore> Sort(List<UserScore> list, bool sortByDesc = true)
    {
        ArgumentNullException.ThrowIfNull(list);
        var sorted = new List<UserScore>(list);
        if (sortByDesc)
            sorted.Sort((a, b) => b.Score.CompareTo(a.Score));
        else
            sorted.Sort((a, b) => a.Score.CompareTo(b.Score));
        return sorted;
    }
}
