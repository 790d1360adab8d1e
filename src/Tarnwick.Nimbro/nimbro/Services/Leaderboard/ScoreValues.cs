using System.Collections;
using System.Globalization;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services.Auth;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Leaderboard;

/// <summary>
/// What the leaderboard clients (2.0 and 1.1) and match-making share: the conversions of reply
/// values, the request check, the two request shapes, and the checks of a reply's shape.
/// A value of the wrong kind (an object or list where a number, boolean or date is expected) is a
/// type mismatch: the record being read is none and the message is logged. A text that does not
/// parse, a number outside its field's range, or a missing required entry ends the operation.
/// </summary>
internal static class ScoreValues
{
    public const string JsonMimeType = "application/json";

    public const string NoUserService = "User Service not found.";
    public const string NoNameNorEvent = "Learderboard name nor event ID given.";

    /// <summary>The entry <paramref name="key"/>, which the record needs.</summary>
    /// <exception cref="FormatException">The object has no such entry.</exception>
    public static object? Required(IDictionary<string, object?> data, string record, string key) =>
        ReplyValues.Required(data, record, key);

    /// <summary>A text unchanged, null as "", a number or boolean in its usual form, an object or list as its JSON text.</summary>
    public static string Text(object? value) => value switch
    {
        string s => s,
        null => "",
        bool b => b ? "True" : "False",
        IDictionary<string, object?> or IList => Tarnwick.Core.JSON.Serialise(value),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    public static bool TryInt32(object? value, string key, out int number, out string mismatch) =>
        ReplyValues.TryInt32(value, key, out number, out mismatch);

    /// <summary>As <see cref="TryInt32"/> for 64 bits.</summary>
    /// <exception cref="OverflowException">The number lies outside the 64-bit range.</exception>
    /// <exception cref="FormatException">The text is not a decimal integer.</exception>
    public static bool TryInt64(object? value, string key, out long number, out string mismatch)
    {
        mismatch = "";
        number = 0;
        switch (value)
        {
            case null:
                return true;
            case bool b:
                number = b ? 1 : 0;
                return true;
            case string s:
                number = long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
                return true;
            case long or int or short or byte or double or float:
                number = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                return true;
            default:
                mismatch = ReplyValues.Mismatch(key, value, "a 64-bit integer");
                return false;
        }
    }

    public static bool TryBoolean(object? value, string key, out bool flag, out string mismatch) =>
        ReplyValues.TryBoolean(value, key, out flag, out mismatch);

    /// <summary>A text through the server-date reader (kind UTC); null as the zero date.</summary>
    /// <exception cref="FormatException">The text is not a date and time.</exception>
    public static bool TryDate(object? value, string key, out DateTime date, out string mismatch) =>
        ReplyValues.TryDate(value, key, out date, out mismatch);

    /// <summary>Logs a type mismatch on the backend category and gives no record.</summary>
    public static T? Mismatch<T>(string message) where T : class
    {
        Log.Error(LogID.NIMBRO, message);
        return null;
    }

    /// <summary>The value as a JSON object.</summary>
    /// <exception cref="FormatException">It is not one.</exception>
    public static IDictionary<string, object?> Object(object? value, string what) =>
        value as IDictionary<string, object?> ?? throw new FormatException(what + " is " + ReplyValues.KindOf(value) + ", not an object.");

    /// <summary>
    /// The request check of the leaderboard clients: the failure message, or none when the request
    /// may go. Nobody signed in at all counts as a user that is not authenticated (id 0, no alias).
    /// </summary>
    public static string? Verify(UserService? users, string? leaderboardName, int? eventId)
    {
        if (users is null)
            return NoUserService;
        if (!users.IsCurrentUserAuthenticated)
        {
            User? user = users.CurrentUser;
            return string.Create(CultureInfo.InvariantCulture,
                $"User not authenticated. Nimbro ID={user?.NimbroID ?? 0}, alias={user?.Alias ?? ""}.");
        }
        if (string.IsNullOrEmpty(leaderboardName) && eventId is null)
            return NoNameNorEvent;
        return null;
    }

    /// <summary>A submission: "score"; "lb_name" when given; the board's extra key when given; "score_metadata" when given.</summary>
    public static Request SubmitRequest(string path, long score, string? leaderboardName, string extraKey, int? extra, string? scoreMeta)
    {
        var request = new Request(path, Request.Options.RequireAuth);
        request.SetArgument("score", score);
        if (!string.IsNullOrEmpty(leaderboardName))
            request.SetArgument("lb_name", leaderboardName);
        if (extra is { } value)
            request.SetArgument(extraKey, value);
        if (!string.IsNullOrEmpty(scoreMeta))
            request.SetArgument("score_metadata", scoreMeta);
        return request;
    }

    /// <summary>A read of scores; <paramref name="sizeType"/> is 0 none, 1 full, 2 sub-partition.</summary>
    public static Request ReadRequest(string path, string lbType, string? leaderboardName, int sizeType, int? eventId, int? rankPartition,
        bool withPublicState, bool withScoreMeta, bool withUserPartition, int numResults)
    {
        var request = new Request(path, Request.Options.RequireAuth);
        request.SetArgument("lb_type", lbType);
        if (!string.IsNullOrEmpty(leaderboardName))
            request.SetArgument("lb_name", leaderboardName);
        if (sizeType == 1)
            request.SetArgument("leaderboard_size", "full");
        else if (sizeType == 2)
            request.SetArgument("leaderboard_size", "");
        if (eventId is { } id)
            request.SetArgument("event_id", id);
        if (rankPartition is { } partition)
            request.SetArgument("ranks_partition", partition);
        request.SetArgument("with_public_user_state", withPublicState);
        request.SetArgument("score_metadata", withScoreMeta);
        request.SetArgument("force_get_partition_data", withUserPartition);
        request.SetArgument("limit_results", numResults);
        return request;
    }

    /// <summary>The data of a successful JSON reply; none for a failed or non-JSON one.</summary>
    /// <exception cref="UnexpectedReplyException">The data is not a JSON object.</exception>
    public static IDictionary<string, object?>? UsableData(IResponse<Error>? reply, string path)
    {
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal))
            return null;
        return reply.ResponseData as IDictionary<string, object?>
               ?? throw new UnexpectedReplyException(path, "the reply's data is not a JSON object.");
    }

    /// <exception cref="UnexpectedReplyException">The entry is missing or not a list.</exception>
    public static IList RequiredList(IDictionary<string, object?> data, string key, string path)
    {
        if (!data.TryGetValue(key, out object? value))
            throw new UnexpectedReplyException(path, "the reply has no \"" + key + "\".");
        return value as IList ?? throw new UnexpectedReplyException(path, "\"" + key + "\" is " + ReplyValues.KindOf(value) + ", not a list.");
    }

    /// <exception cref="UnexpectedReplyException">The entry is missing or not an object.</exception>
    public static IDictionary<string, object?> RequiredObject(IDictionary<string, object?> data, string key, string path)
    {
        if (!data.TryGetValue(key, out object? value))
            throw new UnexpectedReplyException(path, "the reply has no \"" + key + "\".");
        return value as IDictionary<string, object?>
               ?? throw new UnexpectedReplyException(path, "\"" + key + "\" is " + ReplyValues.KindOf(value) + ", not an object.");
    }

    /// <summary>Each element read in order, one place each (none where a record could not be read).</summary>
    /// <exception cref="UnexpectedReplyException">An element is not a JSON object.</exception>
    public static List<T?> Entries<T>(IList list, string key, string path, Func<IDictionary<string, object?>, T?> read) where T : class
    {
        var entries = new List<T?>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IDictionary<string, object?> entry)
                throw new UnexpectedReplyException(path, string.Create(CultureInfo.InvariantCulture, $"\"{key}\"[{i}] is {ReplyValues.KindOf(list[i])}, not an object."));
            entries.Add(read(entry));
        }
        return entries;
    }

    /// <summary>The text form of an optional number: its digits, or nothing.</summary>
    public static string Optional(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "";

    public static string Flag(bool value) => value ? "True" : "False";

    public static string Date(DateTime value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fields of a submission object, in reply order: all required but "sub_partition".</summary>
    public static bool TryReadSubmission(IDictionary<string, object?> d,
        out (string Name, int Rank, bool High, long Score, int Partition, int? SubPartition) fields, out string mismatch)
    {
        fields = default;
        const string What = "A submission";
        string name = Text(Required(d, What, "name"));
        if (!TryInt32(Required(d, What, "rank"), "rank", out int rank, out mismatch)
            || !TryBoolean(Required(d, What, "highscore"), "highscore", out bool high, out mismatch)
            || !TryInt64(Required(d, What, "score"), "score", out long score, out mismatch)
            || !TryInt32(Required(d, What, "partition"), "partition", out int partition, out mismatch))
            return false;
        int? sub = null;
        if (d.TryGetValue("sub_partition", out object? subValue))
        {
            if (!TryInt32(subValue, "sub_partition", out int s, out mismatch))
                return false;
            sub = s;
        }
        fields = (name, rank, high, score, partition, sub);
        return true;
    }

    /// <summary>The meta fields present: reset seconds, reset date (UTC), partitions, size.</summary>
    public static bool TryReadInfo(IDictionary<string, object?> d,
        out (int? ResetSeconds, DateTime? Reset, int? NumPartition, int? Size) fields, out string mismatch)
    {
        fields = default;
        mismatch = "";
        int? resetSeconds = null, partitions = null, size = null;
        DateTime? reset = null;
        if (d.TryGetValue("reset_seconds", out object? v))
        {
            if (!TryInt32(v, "reset_seconds", out int n, out mismatch))
                return false;
            resetSeconds = n;
        }
        if (d.TryGetValue("reset_time", out v))
        {
            if (!TryDate(v, "reset_time", out DateTime date, out mismatch))
                return false;
            reset = date;
        }
        if (d.TryGetValue("num_partition", out v))
        {
            if (!TryInt32(v, "num_partition", out int n, out mismatch))
                return false;
            partitions = n;
        }
        if (d.TryGetValue("leaderboard_size", out v))
        {
            if (!TryInt32(v, "leaderboard_size", out int n, out mismatch))
                return false;
            size = n;
        }
        fields = (resetSeconds, reset, partitions, size);
        return true;
    }

    /// <summary>The local time of a reset date (a date without a zone counts as UTC); the zero date stays.</summary>
    public static DateTime LocalOf(DateTime utc) =>
        utc == default ? default : DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
}
