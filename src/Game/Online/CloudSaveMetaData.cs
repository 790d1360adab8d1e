using System.Globalization;
using KIV;
using Tarnwick.Logging;

namespace Game.Online;

/// <summary>
/// The progress summary of a cloud copy of the profile, saved by the profile under "MD": the
/// backend user id, the sign-in token, the counters the profile-conflict choice shows, the app
/// version that wrote it and its trusted time. The token is a credential: it is written only into
/// this record and the store, and every text form of the record masks it.
/// </summary>
internal sealed class CloudSaveMetaData : ISavable
{
    /// <summary>The mask every text form shows for the session token.</summary>
    public const string TokenMask = "***";

    /// <summary>Store keys of the counters older saves kept at the top level.</summary>
    public const string OldEggCountKey = "EggCount";
    public const string OldDuckCountKey = "DuckCount";

    private static readonly string[] s_keys =
    [
        ProfileConstants.LastNimbroId, ProfileConstants.SessionToken, ProfileConstants.EggsHatched, ProfileConstants.KillCount,
        ProfileConstants.PartCount, ProfileConstants.SetCount, ProfileConstants.CloudSaveEggCount, ProfileConstants.CloudSaveDuckCount,
        ProfileConstants.SaveVersion, ProfileConstants.MetaDataTimeStamp, OldEggCountKey, OldDuckCountKey,
    ];

    private readonly SavedRecord m_record = new(ProfileConstants.MetaData, s_keys);

    public CloudSaveMetaData()
    {
    }

    public CloudSaveMetaData(long nimbroId) => m_nimbroID = nimbroId;

    /// <summary>The backend user id of the cloud copy.</summary>
    public long m_nimbroID;

    /// <summary>The sign-in token of the copy's user (never logged or shown).</summary>
    public string m_sessionToken = "";

    public long m_eggsHatched;
    public long m_killCount;
    public long m_partCount;
    public long m_setCount;
    public long m_eggCount;
    public long m_duckCount;

    /// <summary>The app version that wrote the copy.</summary>
    public string m_saveVersion = "";

    /// <summary>The trusted Unix seconds of the summary.</summary>
    public long m_timeStamp;

    /// <summary>Fills the summary from the store and the running app.</summary>
    public void InitMetaData()
    {
        m_nimbroID = StoreValues.GetLong(ProfileConstants.LastNimbroId);
        m_eggsHatched = StoreValues.GetObjectEntry(ProfileConstants.EggManager, ProfileConstants.EggsHatched);
        m_sessionToken = StoreValues.GetString(ProfileConstants.SessionToken);
        m_killCount = StoreValues.GetObjectEntry(ProfileConstants.Hole, ProfileConstants.KillCount);
        m_partCount = StoreValues.GetObjectEntry(ProfileConstants.Ducktionary, ProfileConstants.PartCount);
        m_setCount = StoreValues.GetObjectEntry(ProfileConstants.Ducktionary, ProfileConstants.SetCount);
        m_eggCount = StoreValues.GetInt(OldEggCountKey);
        m_duckCount = StoreValues.GetInt(OldDuckCountKey);
        m_saveVersion = AppVersion;
        m_timeStamp = Utils.UTCTimeToEpochTime(Utils.GetServerTime());
    }

    /// <summary>The running app's version text.</summary>
    public static string AppVersion =>
        typeof(CloudSaveMetaData).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Writes the copy's backend id, the initialised mark and a non-empty token into the store, then saves the store.</summary>
    public void LoadPlatformCloudSaveDataIntoMemory()
    {
        var store = StoreValues.Store;
        if (store == null)
            return;
        StoreValues.SetLong(ProfileConstants.LastNimbroId, m_nimbroID);
        ProfileStore.SetBool(store, ProfileConstants.ProfileInitialisedKey, true);
        if (!string.IsNullOrEmpty(m_sessionToken))
            ProfileStore.SetText(store, ProfileConstants.SessionToken, m_sessionToken);
        if (!store.SaveIfChanged())
            Log.Warning(LogID.CLOUD_SAVE, "The store could not be saved after loading the cloud copy's summary");
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[ProfileConstants.LastNimbroId] = SavedRecord.Text(m_nimbroID);
        values[ProfileConstants.SessionToken] = m_sessionToken;
        values[ProfileConstants.EggsHatched] = SavedRecord.Text(m_eggsHatched);
        values[ProfileConstants.KillCount] = SavedRecord.Text(m_killCount);
        values[ProfileConstants.PartCount] = SavedRecord.Text(m_partCount);
        values[ProfileConstants.SetCount] = SavedRecord.Text(m_setCount);
        values[ProfileConstants.CloudSaveEggCount] = SavedRecord.Text(m_eggCount);
        values[ProfileConstants.CloudSaveDuckCount] = SavedRecord.Text(m_duckCount);
        values[ProfileConstants.SaveVersion] = m_saveVersion;
        values[ProfileConstants.MetaDataTimeStamp] = SavedRecord.Text(m_timeStamp);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_nimbroID = m_record.ReadLong(values, ProfileConstants.LastNimbroId, 0);
        m_sessionToken = m_record.ReadString(values, ProfileConstants.SessionToken, "");
        m_eggsHatched = m_record.ReadLong(values, ProfileConstants.EggsHatched, 0);
        m_killCount = m_record.ReadLong(values, ProfileConstants.KillCount, 0);
        m_partCount = m_record.ReadLong(values, ProfileConstants.PartCount, 0);
        m_setCount = m_record.ReadLong(values, ProfileConstants.SetCount, 0);
        m_eggCount = m_record.ReadLong(values, ProfileConstants.CloudSaveEggCount, m_record.ReadLong(values, OldEggCountKey, 0));
        m_duckCount = m_record.ReadLong(values, ProfileConstants.CloudSaveDuckCount, m_record.ReadLong(values, OldDuckCountKey, 0));
        m_saveVersion = m_record.ReadString(values, ProfileConstants.SaveVersion, "");
        m_timeStamp = m_record.ReadLong(values, ProfileConstants.MetaDataTimeStamp, 0);
    }

    /// <summary>
    /// This copy is ahead of <paramref name="other"/>: its eggs hatched, parts found ("DPC") and
    /// sets completed ("SC") each at least the other's, and one of them above.
    /// </summary>
    public bool IsAheadOf(CloudSaveMetaData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return m_eggsHatched >= other.m_eggsHatched && m_partCount >= other.m_partCount && m_setCount >= other.m_setCount
            && !SameProgressAs(other);
    }

    /// <summary>The copy holds progress: eggs hatched, parts found, sets completed or the older counters.</summary>
    public bool HasProgress => m_eggsHatched > 0 || m_partCount > 0 || m_setCount > 0 || m_killCount > 0 || m_eggCount > 0 || m_duckCount > 0;

    /// <summary>The same eggs hatched, parts found and sets completed as <paramref name="other"/>.</summary>
    public bool SameProgressAs(CloudSaveMetaData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return m_eggsHatched == other.m_eggsHatched && m_partCount == other.m_partCount && m_setCount == other.m_setCount;
    }

    /// <summary>The record's entries as the profile saves them (the token among them).</summary>
    public Dictionary<string, string> ToEntries()
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        Save(entries, false);
        return entries;
    }

    /// <summary>A record read back from its saved entries.</summary>
    public static CloudSaveMetaData FromEntries(IReadOnlyDictionary<string, string> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var metaData = new CloudSaveMetaData();
        metaData.Load(entries.ToDictionary(e => e.Key, e => (object?)e.Value, StringComparer.Ordinal));
        return metaData;
    }

    /// <summary>The summary for logs, the token masked.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "CloudSaveMetaData(NimbroID={0}, SessionToken={1}, EggsHatched={2}, KillCount={3}, DPC={4}, SC={5}, EggCount={6}, DuckCount={7}, Version={8}, Time={9})",
        m_nimbroID, TokenMask, m_eggsHatched, m_killCount, m_partCount, m_setCount, m_eggCount, m_duckCount, m_saveVersion, m_timeStamp);
}
