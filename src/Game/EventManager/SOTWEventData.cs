using Tarnwick.Core;

namespace KIV;

/// <summary>
/// A timed event as the game caches it: its id, content hash and start and end (trusted Unix
/// seconds); a cached set-of-the-week event also keeps its set id and the least app version it
/// asks for, so an offline start still knows the week's set.
/// </summary>
internal sealed record SOTWEventData(string Id, string Hash, long StartTime, long EndTime)
{
    /// <summary>The cached map's keys of the set id and the least app version.</summary>
    public const string SetIdKey = ProfileConstants.SOTWSavedID;
    public const string MinAppVersionKey = "smav";

    public string SetId { get; init; } = "";

    /// <summary>The least app version the event asks for; empty for any.</summary>
    public string MinAppVersion { get; init; } = "";

    /// <summary>Whether the event runs at <paramref name="now"/> (Unix seconds): from its start, up to its end.</summary>
    public bool RunsAt(long now) => StartTime <= now && now < EndTime;

    /// <summary>The map of the cache ("sdC"): the four entries, with the set id and version when known.</summary>
    public Dictionary<string, object?> ToMap()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [ProfileConstants.SOTWDataLTEID] = Id,
            [ProfileConstants.SOTWDataLTEHash] = Hash,
            [ProfileConstants.SOTWDataStartTime] = SavedRecord.Text(StartTime),
            [ProfileConstants.SOTWDataEndTime] = SavedRecord.Text(EndTime),
        };
        if (SetId.Length > 0)
            map[SetIdKey] = SetId;
        if (MinAppVersion.Length > 0)
            map[MinAppVersionKey] = MinAppVersion;
        return map;
    }

    /// <summary>Writes the four entries into a saved map.</summary>
    public void WriteInto(IDictionary<string, string> values)
    {
        values[ProfileConstants.SOTWDataLTEID] = Id;
        values[ProfileConstants.SOTWDataLTEHash] = Hash;
        values[ProfileConstants.SOTWDataStartTime] = SavedRecord.Text(StartTime);
        values[ProfileConstants.SOTWDataEndTime] = SavedRecord.Text(EndTime);
    }

    /// <summary>The event of a saved map, or none when it has no id.</summary>
    public static SOTWEventData? Read(SavedRecord record, IReadOnlyDictionary<string, object?> values)
    {
        string id = record.ReadString(values, ProfileConstants.SOTWDataLTEID, "");
        if (id.Length == 0)
            return null;
        return new SOTWEventData(id,
            record.ReadString(values, ProfileConstants.SOTWDataLTEHash, ""),
            record.ReadLong(values, ProfileConstants.SOTWDataStartTime, 0),
            record.ReadLong(values, ProfileConstants.SOTWDataEndTime, 0))
        {
            SetId = values.ContainsKey(SetIdKey) ? record.ReadString(values, SetIdKey, "") : "",
            MinAppVersion = values.ContainsKey(MinAppVersionKey) ? record.ReadString(values, MinAppVersionKey, "") : "",
        };
    }

    public static readonly string[] Keys =
    [
        ProfileConstants.SOTWDataLTEID, ProfileConstants.SOTWDataLTEHash, ProfileConstants.SOTWDataStartTime, ProfileConstants.SOTWDataEndTime,
    ];

    public string ToJson() => JSON.Serialise(ToMap());
}
