using System.Collections;
using System.Globalization;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Deprecated.V1;

/// <summary>One board entry of version 1.0.</summary>
public class LeaderboardScore
{
    public LeaderboardScore()
    {
    }

    public LeaderboardScore(long userID, long score, string? alias, long rank, string? publicUserState, short? partition, string? scoreMetaData)
    {
        UserID = userID;
        Score = score;
        Alias = alias;
        Rank = rank;
        PublicUserState = publicUserState;
        Partition = partition;
        ScoreMetaData = scoreMetaData;
    }

    public long UserID { get; set; }
    public long Score { get; set; }
    public long Rank { get; set; }
    public string? Alias { get; set; }
    public string? PublicUserState { get; set; }
    public short? Partition { get; set; }
    public string? ScoreMetaData { get; set; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[LeaderboardScore: UserID={UserID}, Score={Score}, Rank={Rank}, Alias={Alias}, PublicUserState={PublicUserState}, Partition={Partition}, Meta={ScoreMetaData}]");
}

/// <summary>The outcome of a version 1.0 read.</summary>
public class LeaderboardReadResult
{
    private readonly List<LeaderboardScore> m_scores = [];

    /// <summary>The defaults: no scores, no error, the largest date, no partitions, not expired.</summary>
    public LeaderboardReadResult()
    {
    }

    /// <summary>
    /// The result of a reply and its data object: the reply's status, the readable entries of
    /// "leaderboard", the reset figures of "meta" and "user_partition".
    /// </summary>
    /// <exception cref="OverflowException">A number does not fit the field it is read into.</exception>
    public LeaderboardReadResult(IResponse<Error>? response, IDictionary<string, object?>? data)
    {
        Error = response?.Status;
        if (response is not { IsSuccessful: true } || data is null)
            return;
        if (Helpers.TryGetTypedValue(data, "leaderboard", out IList? list) && list is not null)
        {
            foreach (object? entry in list)
                AddScore(entry);
        }
        if (Helpers.TryGetTypedValue(data, "meta", out IDictionary<string, object?>? meta) && meta is not null)
        {
            if (Helpers.TryGetTypedValue(meta, "reset_time", out string? resetText) && resetText is not null
                && Helpers.TryGetTypedValue(meta, "reset_seconds", 0d, out double resetSeconds)
                && Helpers.TryParseServerDate(resetText, out DateTime reset))
            {
                ResetTime = reset.ToLocalTime();
                ResetSeconds = checked((long)Math.Truncate(resetSeconds));
                IsExpired = ResetSeconds < 1;
            }
            if (Helpers.TryGetTypedValue(meta, "num_partition", 0L, out long partitions))
                NumPartitions = unchecked((short)partitions);
        }
        if (Helpers.TryGetTypedValue(data, "user_partition", (short)0, out short userPartition))
            UserPartition = userPartition;
    }

    public IReadOnlyList<LeaderboardScore> Scores => m_scores;

    /// <summary>The reply's status; none for the defaults.</summary>
    public ResponseStatus<Error>? Error { get; set; }

    /// <summary>The next reset in the device's local time; the largest date unless the reply named one.</summary>
    public DateTime ResetTime { get; set; } = DateTime.MaxValue;

    public long ResetSeconds { get; set; }
    public short? NumPartitions { get; set; }
    public bool IsExpired { get; set; }
    public short? UserPartition { get; set; }

    /// <summary>Appends an entry that has a number "user_id", "score" and "rank" and a text "alias"; false for any other.</summary>
    /// <exception cref="OverflowException">A number lies outside 64 bits.</exception>
    public bool AddScore(object? entry)
    {
        if (entry is not IDictionary<string, object?> d
            || !Helpers.TryGetTypedValue(d, "user_id", 0L, out long userId)
            || !Helpers.TryGetTypedValue(d, "score", 0L, out long score)
            || !Helpers.TryGetTypedValue(d, "alias", out string? alias) || alias is null
            || !Helpers.TryGetTypedValue(d, "rank", 0L, out long rank))
            return false;
        short? partition = d.TryGetValue("partition", out object? p) && p is long or int or short or byte
            ? unchecked((short)Convert.ToInt64(p, CultureInfo.InvariantCulture))
            : null;
        Helpers.TryGetTypedValue(d, "public_state", out string? state);
        Helpers.TryGetTypedValue(d, "score_metadata", out string? meta);
        m_scores.Add(new LeaderboardScore(userId, score, alias, rank, state, partition, meta));
        return true;
    }
}

/// <summary>The outcome of a version 1.0 submission; the base of the event service's submission result.</summary>
public class LeaderboardSubmitResult
{
    /// <summary>The status of bad data in a submission reply.</summary>
    public const string BadDataDescription = "Bad Data on Leaderboard Response!";

    protected readonly List<Submission> m_submissions = [];

    /// <summary>One board's submission outcome.</summary>
    public readonly record struct Submission(string Name, bool IsHighScore, long Rank, long HighestScore, short? Partition);

    public IReadOnlyList<Submission> Submissions => m_submissions;

    /// <summary>The reply's status, the bad-data status, or none when every submission was read.</summary>
    public ResponseStatus<Error>? Error { get; set; }

    /// <summary>A new bad-data status (a response error, code <see cref="Nimbro.Error.Unknown"/>).</summary>
    public static ResponseStatus<Error> BadData() => new(BadDataDescription, ResponseErrorType.ResponseError, Nimbro.Error.Unknown);

    /// <summary>Appends a submission object with a text "name", a number "rank" and "score" and a boolean "highscore"; false for any other.</summary>
    /// <exception cref="OverflowException">A number lies outside 64 bits.</exception>
    public bool AddSubmission(object? entry)
    {
        if (entry is not IDictionary<string, object?> d
            || !Helpers.TryGetTypedValue(d, "name", out string? name) || name is null
            || !Helpers.TryGetTypedValue(d, "rank", 0L, out long rank)
            || !Helpers.TryGetTypedValue(d, "highscore", false, out bool high)
            || !Helpers.TryGetTypedValue(d, "score", 0L, out long score))
            return false;
        short? partition = Helpers.TryGetTypedValue(d, "partition", 0L, out long p) ? unchecked((short)p) : null;
        m_submissions.Add(new Submission(name, high, rank, score, partition));
        return true;
    }
}
