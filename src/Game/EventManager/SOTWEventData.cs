using Tarnwick.Core;

namespace KIV;

/// <summary>A timed event as the game caches it: its id, content hash and start and end (trusted Unix seconds).</summary>
internal sealed record SOTWEventData(string Id, string Hash, long StartTime, long EndTime)
{
    public Dictionary<string, object?> ToMap() => new(StringComparer.Ordinal)
    {
        [ProfileConstants.SOTWDataLTEID] = Id,
        [ProfileConstants.SOTWDataLTEHash] = Hash,
        [ProfileConstants.SOTWDataStartTime] = SavedRecord.Text(StartTime),
        [ProfileConstants.SOTWDataEndTime] = SavedRecord.Text(EndTime),
    };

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
            record.ReadLong(values, ProfileConstants.SOTWDataEndTime, 0));
    }

    public static readonly string[] Keys =
    [
        ProfileConstants.SOTWDataLTEID, ProfileConstants.SOTWDataLTEHash, ProfileConstants.SOTWDataStartTime, ProfileConstants.SOTWDataEndTime,
    ];

    public string ToJson() => JSON.Serialise(ToMap());
}
