using System.Collections;
using Engine.Timing;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>What the two public user services share: reading the "states" list of a fetch reply,
/// and filling their caches of records by user id.</summary>
internal static class PublicUserStateReader
{
    private const string JsonMimeType = "application/json";

    /// <summary>A reply that completed without an error.</summary>
    public static bool IsSuccessful(IResponse<Error>? reply) => reply is { IsSuccessful: true };

    /// <summary>A successful reply that went through the JSON reply parser.</summary>
    public static bool IsUsableJson(IResponse<Error>? reply) =>
        IsSuccessful(reply) && string.Equals(reply!.MimeType, JsonMimeType, StringComparison.Ordinal);

    /// <summary>
    /// Hands each well-formed item of the reply's "states" list, in order, to <paramref name="take"/>:
    /// an object with a number "id" and a text "state". Other items are skipped, the rest used.
    /// </summary>
    /// <exception cref="UnexpectedReplyException">The reply's data is not a JSON object.</exception>
    public static void ReadStates(IResponse<Error> reply, string path, Action<long, string> take)
    {
        if (reply.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(path, "the reply's data is not a JSON object.");
        if (!Helpers.TryGetTypedValue(data, "states", out IList? states) || states is null)
            return;
        foreach (object? item in states)
        {
            if (item is not IDictionary<string, object?> entry)
                continue;
            long id;
            try
            {
                if (!Helpers.TryGetNumericValue(entry, "id", 0L, out id))
                    continue;
            }
            catch (OverflowException)
            {
                // an id beyond 64 bits names nobody
                continue;
            }
            if (!Helpers.TryGetTypedValue(entry, "state", out string? state) || state is null)
                continue;
            take(id, state);
        }
    }

    /// <summary>Fills the user's record of <paramref name="cache"/> (made by <paramref name="make"/> on
    /// first sight) with the text and the current time.</summary>
    public static T Fill<T>(Dictionary<long, T> cache, long userID, string state, Func<long, T> make) where T : APublicUserRecord
    {
        if (!cache.TryGetValue(userID, out T? record))
        {
            record = make(userID);
            cache.Add(userID, record);
        }
        record.LastReadTime = FrameClock.RealTimeSinceStart;
        record.State = state;
        return record;
    }
}
