/*
 * Holds the event state that outlives a session and moves it to and from the saved profile. Load
 * rebuilds both lists and the three live-event fields from the saved map, then calls
 * ApplyCachedEvents; Save writes the same five entries back as text. Awake puts the instance on
 * the GameContext, where LiveEventManager finds it to read and set the first-shown flag.
 */
using Game;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// Sorts the backend's non-league timed events; saved under "uem" (the cached set-of-the-week
/// events, the league-to-set-of-the-week map and the live event's id, end and first showing).
/// </summary>
internal sealed partial class KIVUnrankedEventManager : SceneSingleton<KIVUnrankedEventManager>, ISavable
{
    /// <summary>
    /// The same five keys that Save writes and Load reads, so a new saved field has to be added in
    /// all three places.
    /// </summary>
    private static readonly string[] s_keys =
    [
        ProfileConstants.CachedSOTWEvents, ProfileConstants.SOTWLeaderboardMap,
        ProfileConstants.LEEventId, ProfileConstants.LEEndTime, ProfileConstants.LEFirstShown,
    ];

    private readonly SavedRecord m_record = new(ProfileConstants.UnrankedEventManager, s_keys);

    /// <summary>The cached set-of-the-week events, in saved order.</summary>
    public List<SOTWEventData> m_cachedSOTWEvents = [];

    /// <summary>League event id to the set-of-the-week event id it ran beside, in saved order.</summary>
    public List<KeyValuePair<string, string>> m_leaderboardToSOTW = [];

    public string m_liveEventId = "";
    public long m_liveEventEndTime;
    /// <summary>
    /// LiveEventManager opens its start popup only while this is false, then sets it and marks the
    /// profile dirty so the change gets saved.
    /// </summary>
    public bool m_liveEventFirstShown;

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.KIVUnrankedEventManager = this;
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        // ToJson leaves out an empty set id or app version, and Read turns a missing one back into
        // "", so both survive the round trip.
        values[ProfileConstants.CachedSOTWEvents] = Utils.SaveListToJSON(m_cachedSOTWEvents.Select(e => e.ToJson()));
        values[ProfileConstants.SOTWLeaderboardMap] = Utils.SaveListToJSON(m_leaderboardToSOTW.Select(pair => JSON.Serialise(
            new Dictionary<string, object?>(StringComparer.Ordinal) { [ProfileConstants.SOTWLBID] = pair.Key, [ProfileConstants.SOTWMappedID] = pair.Value })));
        values[ProfileConstants.LEEventId] = m_liveEventId;
        values[ProfileConstants.LEEndTime] = SavedRecord.Text(m_liveEventEndTime);
        values[ProfileConstants.LEFirstShown] = SavedRecord.Text(m_liveEventFirstShown);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        // Starts from a new list, so loading again replaces the events instead of adding to them;
        // a null list from the record counts as empty.
        m_cachedSOTWEvents = [];
        foreach (Dictionary<string, object?> item in m_record.ReadMapList(values, ProfileConstants.CachedSOTWEvents) ?? [])
        {
            SOTWEventData? data = SOTWEventData.Read(m_record, item);
            // Read gives null for an entry without an id. It is dropped with a warning, and the
            // next Save no longer writes it.
            if (data == null)
                m_record.Warn(ProfileConstants.CachedSOTWEvents);
            else
                m_cachedSOTWEvents.Add(data);
        }
        m_leaderboardToSOTW = [];
        foreach (Dictionary<string, object?> item in m_record.ReadMapList(values, ProfileConstants.SOTWLeaderboardMap) ?? [])
        {
            string league = m_record.ReadString(item, ProfileConstants.SOTWLBID, "");
            string set = m_record.ReadString(item, ProfileConstants.SOTWMappedID, "");
            // Only the league id is required: ("L1", "") is added, while ("", "S1") just warns.
            // Repeated league ids stay as separate pairs.
            if (league.Length == 0)
                m_record.Warn(ProfileConstants.SOTWLeaderboardMap);
            else
                m_leaderboardToSOTW.Add(new KeyValuePair<string, string>(league, set));
        }
        m_liveEventId = m_record.ReadString(values, ProfileConstants.LEEventId, "");
        m_liveEventEndTime = m_record.ReadLong(values, ProfileConstants.LEEndTime, 0);
        m_liveEventFirstShown = m_record.ReadBool(values, ProfileConstants.LEFirstShown, false);
        // Comes last, once the lists and the live-event fields all hold the loaded values.
        ApplyCachedEvents();
    }
}
