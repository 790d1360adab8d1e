/*
 * Holds the figures of the play session and converts them to and from one JSON text. ToJson writes
 * the properties, and Parse builds a new object from such a text or returns null when a member has
 * the wrong kind. Dates are kept as plain file time numbers, which ToStored and FromStored
 * translate from and to DateTime. Neither the setters nor Parse check that such a number is a
 * possible date; FromStored does that when the value is read.
 */
using Tarnwick.Core;

namespace Tarnwick.Analytics;

/// <summary>
/// The stored session record ("analytics_session"): one JSON object with the members
/// StartTime, StopTime, PreStartTime, LastActiveDay, CohortDate (each {"value": Windows file time},
/// -1 for no value), SessionId, SessionPlayDuration, TotalSession, ActiveDays and LifetimePlayDuration.
/// </summary>
public sealed class SessionStorage
{
    /// <summary>The stored form of "no value" in a date-time member.</summary>
    public const long NoValue = -1;

    public long StartTime { get; set; } = NoValue;

    public long StopTime { get; set; } = NoValue;

    public long PreStartTime { get; set; } = NoValue;

    public long LastActiveDay { get; set; } = NoValue;

    public long CohortDate { get; set; } = NoValue;

    public string? SessionId { get; set; }

    public long SessionPlayDuration { get; set; }

    public int TotalSession { get; set; }

    public int ActiveDays { get; set; }

    public long LifetimePlayDuration { get; set; }

    /// <summary>The stored form of an optional UTC instant.</summary>
    public static long ToStored(DateTime? value) => value is { } time ? time.ToUniversalTime().ToFileTimeUtc() : NoValue;

    /// <summary>An optional instant back: none for -1 (or a number that is no file time).</summary>
    public static DateTime? FromStored(long value)
    {
        // File time counts 100-nanosecond steps from the start of 1601, so 0 is a real instant and
        // not "no value". Negative numbers and those past the year 9999 are stopped here because
        // FromFileTimeUtc throws on them.
        if (value < 0 || value > DateTime.MaxValue.ToFileTimeUtc())
            return null;
        return DateTime.FromFileTimeUtc(value);
    }

    /// <summary>
    /// The JSON names come from the property names, so renaming a property changes the stored
    /// format: Parse would take the member of an older record as absent.
    /// </summary>
    public string ToJson()
    {
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [nameof(StartTime)] = Member(StartTime),
            [nameof(StopTime)] = Member(StopTime),
            [nameof(PreStartTime)] = Member(PreStartTime),
            [nameof(LastActiveDay)] = Member(LastActiveDay),
            [nameof(CohortDate)] = Member(CohortDate),
            [nameof(SessionId)] = SessionId,
            [nameof(SessionPlayDuration)] = SessionPlayDuration,
            [nameof(TotalSession)] = TotalSession,
            [nameof(ActiveDays)] = ActiveDays,
            [nameof(LifetimePlayDuration)] = LifetimePlayDuration,
        };
        return JSON.Serialise(record);
    }

    private static Dictionary<string, object?> Member(long value) => new(StringComparer.Ordinal) { ["value"] = value };

    /// <summary>The record in <paramref name="json"/>; none when the text is not such a record.</summary>
    public static SessionStorage? Parse(string json)
    {
        Dictionary<string, object?>? map;
        try
        {
            map = JSON.Deserialise(json) as Dictionary<string, object?>;
        }
        catch (JSONException)
        {
            return null;
        }
        if (map == null)
            return null;
        // Filled member by member below; a later failure returns null, so the caller never gets a
        // half-filled record.
        var record = new SessionStorage();
        if (!TryTime(map, nameof(StartTime), v => record.StartTime = v)
            || !TryTime(map, nameof(StopTime), v => record.StopTime = v)
            || !TryTime(map, nameof(PreStartTime), v => record.PreStartTime = v)
            || !TryTime(map, nameof(LastActiveDay), v => record.LastActiveDay = v)
            || !TryTime(map, nameof(CohortDate), v => record.CohortDate = v))
            return null;
        switch (map.GetValueOrDefault(nameof(SessionId)))
        {
            case null:
                break;
            case string id:
                record.SessionId = id;
                break;
            default:
                return null;
        }
        // Numbers arrive as long, so the two int members are range-checked before the casts: a
        // TotalSession of 3000000000 rejects the record, where a bare cast would wrap it to
        // -1294967296.
        if (!TryNumber(map, nameof(SessionPlayDuration), out long play)
            || !TryNumber(map, nameof(TotalSession), out long total) || total is < int.MinValue or > int.MaxValue
            || !TryNumber(map, nameof(ActiveDays), out long days) || days is < int.MinValue or > int.MaxValue
            || !TryNumber(map, nameof(LifetimePlayDuration), out long lifetime))
            return null;
        record.SessionPlayDuration = play;
        record.TotalSession = (int)total;
        record.ActiveDays = (int)days;
        record.LifetimePlayDuration = lifetime;
        return record;
    }

    /// <summary>
    /// Unwraps the {"value": n} form that Member writes. When the member is absent or null, set is
    /// not called and the property keeps its initial NoValue; {"value": 5} sets 5, while a bare 5
    /// fails.
    /// </summary>
    private static bool TryTime(Dictionary<string, object?> map, string name, Action<long> set)
    {
        if (!map.TryGetValue(name, out object? member) || member == null)
            return true; // absent: no value
        if (member is Dictionary<string, object?> inner && TryNumber(inner, "value", out long value))
        {
            set(value);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Missing and null both succeed with 0, so a record that lacks a number still loads; a value
    /// of another kind fails.
    /// </summary>
    private static bool TryNumber(Dictionary<string, object?> map, string name, out long value)
    {
        switch (map.GetValueOrDefault(name))
        {
            case null:
                value = 0;
                return true;
            case long number:
                value = number;
                return true;
            default:
                value = 0;
                return false;
        }
    }
}
