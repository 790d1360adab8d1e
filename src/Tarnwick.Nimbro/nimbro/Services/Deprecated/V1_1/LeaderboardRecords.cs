using System.Globalization;
using System.Text;
using Tarnwick.Nimbro.Services.Leaderboard;

namespace Tarnwick.Nimbro.Services.Deprecated.V1_1;

/// <summary>The shape of a read of scores (version 1.1 has the first five of 2.0).</summary>
public enum ScoreRequestType
{
    AroundMe = 0,
    Leaders = 1,
    TopRanks = 2,
    User = 3,
    UserAndFriend = 4,
}

/// <summary>Which board size a read asks for: none, the whole board, or the player's partition.</summary>
public enum LeaderboardSizeType
{
    None = 0,
    Full = 1,
    SubPartition = 2,
}

/// <summary>One board entry of version 1.1 (no public storage).</summary>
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
    public string? ScoreMetadata { get; set; }

    /// <summary>
    /// The entry of a reply object: "user_id", "alias", "score" (needed), then "rank", "partition",
    /// "sub_partition", "public_state", "score_metadata" when present. None, logged, on a type mismatch.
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
        foreach ((string key, Action<int> set) in new (string, Action<int>)[]
                 {
                     ("rank", n => entry.Rank = n), ("partition", n => entry.Partition = n), ("sub_partition", n => entry.SubPartition = n),
                 })
        {
            if (!d.TryGetValue(key, out object? v))
                continue;
            if (!ScoreValues.TryInt32(v, key, out int n, out mismatch))
                return ScoreValues.Mismatch<UserScore>(mismatch);
            set(n);
        }
        if (d.TryGetValue("public_state", out object? state))
            entry.PublicUserState = ScoreValues.Text(state);
        if (d.TryGetValue("score_metadata", out object? meta))
            entry.ScoreMetadata = ScoreValues.Text(meta);
        return entry;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Tarnwick.Nimbro.Services.Leaderboard.UserScore: UserId={UserId}, UserAlias={UserAlias}, Score={Score}, Rank={ScoreValues.Optional(Rank)}, Partition={ScoreValues.Optional(Partition)}, SubPartition={ScoreValues.Optional(SubPartition)}, PublicUserState={PublicUserState}, ScoreMetadata={ScoreMetadata}");
}

/// <summary>A board's reset time and partition figures.</summary>
public class LeaderboardInfo
{
    public int? ResetSeconds { get; set; }
    public DateTime ResetUtcTime { get; set; }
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

/// <summary>The outcome of a read: the scores in reply order and the board info.</summary>
public class GetScoresResult
{
    public GetScoresResult(List<UserScore?> scores, LeaderboardInfo? leaderboardInfo)
    {
        Scores = scores;
        LeaderboardInfo = leaderboardInfo;
    }

    public List<UserScore?> Scores { get; set; }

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
    /// <exception cref="FormatException">A needed entry is missing, or a text does not parse.</exception>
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
