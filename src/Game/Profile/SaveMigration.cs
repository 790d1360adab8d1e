using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Brings the saved data of an older version up to the current layout before the profile loads
/// it: a registry of steps, each tagged with the version that introduced a new layout, runs in
/// ascending order on the run's store or on a cloud map and moves "SV" forward step by step.
/// The source of the last run (store or cloud map) stays selected until the next run, one per host.
/// </summary>
/// <remarks>
/// No step raises on stored data: a record that is absent or not what a step expects is left as
/// it was, with a warning naming the step and the key. A step that still fails is logged and ends
/// the pass before its "SV" is written, so the next start tries it again.
/// </remarks>
internal static partial class SaveMigration
{
    /// <summary>One registered step.</summary>
    internal sealed record VersionMigrator(Version Version, Action MigrationFunction);

    /// <summary>The marker of the copies of the store written before a migration.</summary>
    public const string BackupMarker = ".premigration-";

    private static readonly Version m_defaultVersion = SaveVersions.Default;

    /// <summary>The registry, in registration order (a pass sorts it).</summary>
    internal static readonly List<VersionMigrator> m_migrationFunctions =
    [
        new(new Version(1, 9, 0), MigrateTo_1_9_0),
        new(new Version(1, 10, 0), MigrateTo_1_10_0),
        new(new Version(1, 12, 0), MigrateTo_1_12_0),
        new(new Version(1, 16, 0), MigrateTo_1_16_0),
        new(new Version(1, 17, 0), MigrateTo_1_17_0),
        new(new Version(1, 18, 0), MigrateTo_1_18_0),
        new(new Version(1, 20, 0), MigrateTo_1_20_0),
        new(new Version(1, 21, 1), MigrateTo_1_21_1),
        new(new Version(1, 24, 0), MigrateTo_1_24_0),
        new(new Version(1, 27, 0), MigrateTo_1_27_0),
    ];

    /// <summary>The version of the newest step: the format this build writes.</summary>
    public static Version NewestVersion => m_migrationFunctions.Max(m => m.Version) ?? SaveVersions.Default;

    /// <summary>The selected source of one run.</summary>
    private sealed class Source
    {
        public IDictionary<string, object?>? CurrentCloudData;
        public bool CloudSave;
    }

    private static readonly Source s_noHost = new();

    private static Source Current
    {
        get
        {
            if (EngineHost.CurrentOrNull is not { } host)
                return s_noHost;
            Source? source = host.GetService<Source>();
            if (source == null)
            {
                source = new Source();
                host.SetService(source);
            }
            return source;
        }
    }

    private static IDictionary<string, object?>? m_currentCloudData => Current.CurrentCloudData;

    private static bool m_cloudSave => Current.CloudSave;

    private static KeyValueSave Store => ProfileStore.Current;

    // ---- accessors on the selected source ----

    public static bool HasKey(string key) => m_cloudSave ? m_currentCloudData!.ContainsKey(key) : Store.ContainsKey(key);

    public static string? GetStringKey(string key)
    {
        if (m_cloudSave)
            return m_currentCloudData!.TryGetValue(key, out object? value) ? value as string : null;
        return Store.ContainsKey(key) ? ProfileStore.GetText(Store, key, null!) : null;
    }

    /// <summary>The store's 32-bit value (0 when absent, also read from its decimal text); the cloud entry's text parsed (-1 when absent or not a number).</summary>
    public static int GetIntKey(string key)
    {
        if (m_cloudSave)
        {
            if (!m_currentCloudData!.TryGetValue(key, out object? value) || value == null)
                return -1;
            return int.TryParse(SavedRecord.TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : -1;
        }
        long? number = ReadStoreNumber(key);
        return number is >= int.MinValue and <= int.MaxValue ? (int)number.Value : 0;
    }

    public static long GetLongKey(string key)
    {
        if (m_cloudSave)
        {
            if (!m_currentCloudData!.TryGetValue(key, out object? value) || value == null)
                return -1;
            return long.TryParse(SavedRecord.TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) ? parsed : -1;
        }
        return ReadStoreNumber(key) ?? 0;
    }

    /// <summary>A stored number of any width (or its decimal text); none when absent or not a number.</summary>
    private static long? ReadStoreNumber(string key)
    {
        KeyValueSave store = Store;
        if (!store.ContainsKey(key))
            return null;
        foreach (Func<long> read in new Func<long>[] { () => store.GetLong(key), () => store.GetInt(key), () => store.GetShort(key) })
        {
            try
            {
                return read();
            }
            catch (KVSTypeException)
            {
            }
        }
        string text = ProfileStore.GetText(store, key);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) ? parsed : null;
    }

    public static void AddKey(string key, string text)
    {
        if (m_cloudSave)
            m_currentCloudData![key] = text;
        else
            ProfileStore.SetText(Store, key, text);
    }

    public static void AddLong(string key, long value)
    {
        if (m_cloudSave)
            m_currentCloudData![key] = value.ToString(CultureInfo.InvariantCulture);
        else
            ProfileStore.SetLong(Store, key, value);
    }

    public static void RemoveKey(string key)
    {
        if (m_cloudSave)
            m_currentCloudData!.Remove(key);
        else if (Store.ContainsKey(key))
            Store.RemoveKey(key);
    }

    public static void UpdateVersionKey(Version version) => AddKey(ProfileConstants.SaveVersion, SaveVersions.Text(version));

    /// <summary>The data's version: its "SV" text; 1.0.0 when empty or absent, and when the store holds another type (which removes "SV").</summary>
    public static Version GetVersionKey()
    {
        if (!m_cloudSave && Store.ContainsKey(ProfileConstants.SaveVersion))
        {
            try
            {
                Store.GetString(ProfileConstants.SaveVersion);
            }
            catch (KVSTypeException)
            {
                Store.RemoveKey(ProfileConstants.SaveVersion);
                return m_defaultVersion;
            }
        }
        return SaveVersions.Parse(GetStringKey(ProfileConstants.SaveVersion), "saved version");
    }

    public static bool IsValidJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            return JSON.Deserialise(text) != null || text.Trim() == "null";
        }
        catch (JSONException)
        {
            return false;
        }
    }

    // ---- the pass ----

    /// <summary>Makes the accessors work on <paramref name="cloudSaveData"/>, or on the store when none.</summary>
    internal static void SelectSource(IDictionary<string, object?>? cloudSaveData)
    {
        Source source = Current;
        source.CurrentCloudData = cloudSaveData;
        source.CloudSave = cloudSaveData != null;
    }

    /// <summary>
    /// Runs every step newer than the data's version on the store (<paramref name="cloudSaveData"/>
    /// none) or in place on the cloud map, then marks the data with <paramref name="appVersion"/>.
    /// Before the first due step on the store, the store is copied once to a sibling file named
    /// with the data's version.
    /// </summary>
    public static void MigrateSave(IDictionary<string, object?>? cloudSaveData, Version appVersion)
    {
        SelectSource(cloudSaveData);
        List<VersionMigrator> steps = m_migrationFunctions.OrderBy(m => m.Version).ToList();

        Version version = GetVersionKey();
        AddKey(ProfileConstants.PreMigratedSaveVersion, SaveVersions.Text(version));
        bool completed = true;
        bool backedUp = false;
        foreach (VersionMigrator step in steps)
        {
            if (step.Version <= version)
                continue;
            if (!m_cloudSave && !backedUp)
            {
                BackUpStore(version);
                backedUp = true;
            }
            Log.Info(LogID.PLAYER_PROFILE, "Migrating save data from {0} to {1}", version, step.Version);
            try
            {
                step.MigrationFunction();
            }
            catch (Exception ex)
            {
                Log.Error(LogID.PLAYER_PROFILE, "Save migration to {0} failed; the data stays at {1} and later steps wait for the next start: {2}",
                    step.Version, version, ex);
                completed = false;
                break;
            }
            UpdateVersionKey(step.Version);
            version = step.Version;
        }
        if (completed)
            UpdateVersionKey(appVersion);
        if (!m_cloudSave)
            Store.SaveIfChanged();
    }

    /// <summary>
    /// Copies the store to "&lt;name&gt;.premigration-&lt;version&gt;.sav" beside its file, removing the
    /// copies of earlier migrations first. A store without a file of its own is not copied.
    /// </summary>
    private static void BackUpStore(Version version)
    {
        KeyValueSave store = Store;
        if (store.FileStream is not KeyValueSaveFileStream file)
            return;
        string? folder = Path.GetDirectoryName(file.FilePath);
        if (string.IsNullOrEmpty(folder))
            return;
        string baseName = Path.GetFileNameWithoutExtension(file.FilePath);
        try
        {
            foreach (string earlier in Directory.GetFiles(folder, baseName + BackupMarker + "*"))
                File.Delete(earlier);
            var copy = new KeyValueSaveFileStream(baseName + BackupMarker + SaveVersions.Text(version), folder);
            store.SaveTo(copy);
            Log.Info(LogID.PLAYER_PROFILE, "The save was copied to {0} before its migration", copy.FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.PLAYER_PROFILE, "The save could not be copied before its migration; migrating without a copy: {0}", ex.Message);
        }
    }

    // ---- helpers of the steps ----

    /// <summary>The JSON object under <paramref name="key"/>; none when absent (warned when <paramref name="warnAbsent"/>) or not an object (warned).</summary>
    private static Dictionary<string, object?>? ReadMap(string step, string key, bool warnAbsent)
    {
        string? text = GetStringKey(key);
        if (string.IsNullOrEmpty(text))
        {
            if (warnAbsent)
                Warn(step, key, "is absent");
            return null;
        }
        Dictionary<string, object?>? map = SavedRecord.ParseAs<Dictionary<string, object?>>(text);
        if (map == null)
            Warn(step, key, "is not a JSON object");
        return map;
    }

    private static Dictionary<string, object?>? ParseMap(string? text) => SavedRecord.ParseAs<Dictionary<string, object?>>(text);

    private static void Warn(string step, string key, string what) =>
        Log.Warning(LogID.PLAYER_PROFILE, "Save migration {0}: '{1}' {2}; it is left as it was", step, key, what);

    private static string Json(object value) => JSON.Serialise(value);

    private static string Text(object? value) => value is null ? "" : SavedRecord.TextOf(value);

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static bool TryInt(object? value, out int number) =>
        int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    /// <summary>Splits on <paramref name="separator"/> keeping JSON objects whole; plain pieces are kept too.</summary>
    private static List<string> SplitKeepingObjects(string text, char separator)
    {
        var result = new List<string>();
        var pending = new System.Text.StringBuilder();
        int depth = 0;
        bool inString = false;
        bool escaped = false;
        foreach (char c in text)
        {
            if (c == separator && depth == 0 && !inString)
            {
                if (pending.Length > 0)
                    result.Add(pending.ToString());
                pending.Clear();
                continue;
            }
            pending.Append(c);
            if (inString)
            {
                if (escaped)
                    escaped = false;
                else if (c == '\\')
                    escaped = true;
                else if (c == '"')
                    inString = false;
                continue;
            }
            if (c == '"' && depth > 0)
                inString = true;
            else if (c is '{' or '[')
                depth++;
            else if (c is '}' or ']' && depth > 0)
                depth--;
        }
        if (pending.Length > 0)
            result.Add(pending.ToString());
        return result;
    }
}
