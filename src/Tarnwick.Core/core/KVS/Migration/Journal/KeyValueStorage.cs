using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core.Collections;

namespace Tarnwick.Core.Storage;

/// <summary>
/// The older profile store: one map from text keys to entries (a single value, a list or a map),
/// every change recorded as a command in the journal "Shared.storage". Loading replays the journal
/// into an empty store and compacts it, so the file then holds the compaction marker, one record per
/// entry in key order and the marker again. While the store is open, every pause of the app flushes
/// and compacts the journal again.
/// <para>
/// In this game only the one-time migration into the key-value store opens it. Main thread only.
/// </para>
/// </summary>
public sealed partial class KeyValueStorage : IDisposable
{
    public const string DefaultFileName = "Shared.storage";
    public const string JournalFinishedCompaction = "JournalWasCompactedKey";
    public const string Backup = "backup";
    public const string Previous = "previous";

    public delegate void BeforeFlushDelegate();

    /// <summary>Raised at the start of every flush.</summary>
    public static event BeforeFlushDelegate? OnBeforeFlushed;

    /// <summary>Replaces "Shared.storage" as the file name when set before the store is built; a rooted path is used as it stands.</summary>
    public static string? FileNameOverride;

    /// <summary>The storage-folder calls of the app's device plug-in; none on a desktop, where the journal lives in the data folder.</summary>
    public static IJournalStoragePlugin? StoragePlugin;

    /// <summary>The file operations the compaction moves and deletes through (tests put faults here).</summary>
    internal static IJournalFileSystem FileSystem = RealJournalFileSystem.Instance;

    private static KeyValueStorage? s_instance;

    private string m_journalPath;
    private Journal? m_journal;
    private Journal.Writer? m_journalWriter;
    private readonly KeyValueStorageCollection m_collection = new();
    private int m_previousCommandNumber = -1;
    private readonly byte[] m_key;
    private bool m_listensToPause;

    private KeyValueStorage()
    {
        m_previousCommandNumber = -1;
        m_key = JournalIntegrityKey.Value;
        string fileName = FileNameOverride ?? DefaultFileName;
        m_journalPath = Path.IsPathRooted(fileName) ? fileName : Path.Combine(EngineHost.CurrentDataPath, fileName);
        m_journal = new Journal(m_journalPath, m_key);
        if (EngineHost.IsPlaying)
        {
            Application.ApplicationPaused += OnApplicationPaused;
            m_listensToPause = true;
        }
    }

    /// <summary>The store, built on first use: file chosen, restored from "previous" when needed, loaded and compacted.</summary>
    public static KeyValueStorage Instance => s_instance ?? Build();

    /// <summary>Whether a store is open now (taking <see cref="Instance"/> would otherwise build one).</summary>
    public static bool HasInstance => s_instance != null;

    /// <summary>The journal's full path.</summary>
    public string JournalPath => m_journalPath;

    internal Journal? CurrentJournal => m_journal;

    internal int PreviousCommandNumber => m_previousCommandNumber;

    private static KeyValueStorage Build()
    {
        var store = new KeyValueStorage();
        // Published first: the command handlers of the coming replay act on the instance.
        s_instance = store;
        try
        {
            if (StoragePlugin != null)
                store.MediateFilePathForAndroidPermissions(StoragePlugin);
            store.CheckForPreviousOrBackupIfMissing();
            store.Initialise();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    // Where the old journal lies on a device: prefer the internal folder, keep an external one in use.
    private void MediateFilePathForAndroidPermissions(IJournalStoragePlugin plugin)
    {
        try
        {
            string? externalFile = null;
            bool externalFound = false;
            string? externalFolder = plugin.GetExternalStoragePath();
            if (!string.IsNullOrEmpty(externalFolder))
            {
                externalFile = Path.Combine(externalFolder, DefaultFileName);
                externalFound = AnyJournalFileExists(externalFile);
                JournalLog.ConsoleLog(string.Format(CultureInfo.InvariantCulture, "KVS External [{0}] found: {1}", externalFile, externalFound));
            }
            string? internalFile = null;
            bool internalFound = false;
            string? internalFolder = plugin.GetInternalStoragePath();
            if (!string.IsNullOrEmpty(internalFolder))
            {
                internalFile = Path.Combine(internalFolder, DefaultFileName);
                internalFound = AnyJournalFileExists(internalFile);
                JournalLog.ConsoleLog(string.Format(CultureInfo.InvariantCulture, "KVS Internal [{0}] found: {1}", internalFile, internalFound));
            }
            if (externalFound && internalFound)
            {
                JournalLog.ConsoleLog("KVS External and Internal found. Always prefer Internal.");
                m_journalPath = internalFile!;
            }
            else if (externalFound)
            {
                JournalLog.ConsoleLog("KVS external found. Continue using it.");
                m_journalPath = externalFile!;
            }
            else
            {
                JournalLog.ConsoleLog("KVS no save file found. Create one in internal.");
                if (internalFile != null)
                    m_journalPath = internalFile;
            }
        }
        catch (Exception ex)
        {
            JournalLog.ConsoleException(ex);
            m_journalPath = Path.Combine(EngineHost.CurrentDataPath, DefaultFileName);
        }
        m_journal = new Journal(m_journalPath, m_key);
    }

    private static bool AnyJournalFileExists(string file) =>
        FileSystem.Exists(file) || FileSystem.Exists(file + Backup) || FileSystem.Exists(file + Previous);

    // A journal that a compaction moved aside and never replaced comes back from "previous".
    // The "backup" sibling is never used to restore: it may be a half-written compaction.
    private void CheckForPreviousOrBackupIfMissing()
    {
        string previous = m_journalPath + Previous;
        if (FileSystem.Exists(m_journalPath) || !FileSystem.Exists(previous))
            return;
        try
        {
            FileSystem.Move(previous, m_journalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            JournalLog.ConsoleError($"The journal {m_journalPath} is missing and its previous copy could not be put back: {ex.Message}");
            return;
        }
        m_journal = new Journal(m_journalPath, m_key);
        DebugJournal.LogJournalLoadedFromPrevious();
    }

    private void Initialise()
    {
        if (m_journal == null)
            return;
        Journal.Reader? reader = m_journal.OpenRead();
        if (reader != null)
        {
            using (reader)
                reader.ExecuteCommands();
        }

        if (m_collection.TryGetValue(JournalFinishedCompaction, out KeyValue? markerEntry))
        {
            bool marker = markerEntry is SingleValue single && BooleanForm(single.Get());
            DebugJournal.ContainsFinishedCompacting = true;
            DebugJournal.SawTotalCompactedData = marker;
            if (!marker)
                DebugJournal.LogJournalLoadedCompactingFailed("Profile contains starting compaction marker, but not ending", new StackTrace(false));
        }
        DebugJournal.FinishedLoadingJournal();
        m_journal.FinishedReadingCommands();

        if (!Compact(true))
            m_previousCommandNumber = m_journal.DebugCommandCount;
        m_journalWriter = OpenAppendWriter(m_previousCommandNumber);
    }

    private static bool BooleanForm(Value? value)
    {
        try
        {
            return value != null && value.ToBoolean(CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    // Appending never makes a journal without its header. When the journal is missing (a compaction
    // failed to put its copy in place, and the journal could not come back from "previous"), it is
    // made afresh with the whole content, so it stands on its own like a compacted one.
    private Journal.Writer? OpenAppendWriter(int commandNumber)
    {
        if (m_journal == null)
            return null;
        if (FileSystem.Exists(m_journalPath) && new FileInfo(m_journalPath).Length >= 4)
            return m_journal.OpenWrite(false, commandNumber);
        Journal.Writer? writer = m_journal.OpenWrite(true, -1);
        try
        {
            WriteEntries(m_journal);
            m_journal.Flush();
        }
        catch
        {
            writer?.Dispose();
            throw;
        }
        return writer;
    }

    /// <summary>
    /// Rewrites the journal from the entries: a new file under the "backup" name, then the journal
    /// moves to "previous" and the new file takes its place. True when the new file is in place.
    /// </summary>
    public bool Compact(bool duringInit)
    {
        if (m_journal == null)
            return false;
        string backupPath = m_journalPath + Backup;
        string previousPath = m_journalPath + Previous;
        string phase = duringInit ? "During Init" : "Not Init";

        var compacted = new Journal(backupPath, m_key);
        bool written = WriteToJournal(compacted, out Exception? writeFailure, out int valuesToWrite, out int valuesThatWereWritten);
        if (!written)
        {
            try
            {
                if (FileSystem.Exists(backupPath))
                    FileSystem.Delete(backupPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                JournalLog.ConsoleError($"The unfinished compaction {backupPath} could not be deleted: {ex.Message}");
            }
            string info = phase + " Writing to backup failed, compaction did not occur"
                + Count(valuesThatWereWritten) + "/" + Count(valuesToWrite) + "values"
                + (writeFailure != null ? "Has exception: " + writeFailure.Message + " " + writeFailure.StackTrace : string.Empty);
            DebugJournal.LogJournalSavingCompactingFailed(info, new StackTrace(false));
            return false;
        }

        bool journalMovedAside = false;
        try
        {
            if (FileSystem.Exists(m_journalPath))
            {
                if (FileSystem.Exists(previousPath))
                    FileSystem.Delete(previousPath);
                FileSystem.Move(m_journalPath, previousPath);
                journalMovedAside = true;
                DebugJournal.PostFileMoved();
            }
            FileSystem.Move(backupPath, m_journalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string info = phase + " Moving backup failed, potential total profile loss. "
                + Count(valuesThatWereWritten) + "/" + Count(valuesToWrite) + "values"
                + "Has exception: " + ex.Message + " " + ex.StackTrace;
            DebugJournal.LogJournalSavingCompactingBackupMoveFailure(info, new StackTrace(false));
            if (journalMovedAside)
                RestorePreviousAfterFailedMove(previousPath, backupPath);
            return false;
        }

        SyncFolder();
        m_previousCommandNumber = compacted.CommandNumber;
        DebugJournal.PostCompacted();
        return true;
    }

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The journal already stands under "previous" while the compacted copy did not take its place:
    // put the journal back, so appending continues a file that has its header and its records.
    private void RestorePreviousAfterFailedMove(string previousPath, string backupPath)
    {
        if (FileSystem.Exists(m_journalPath) || !FileSystem.Exists(previousPath))
            return;
        try
        {
            FileSystem.Move(previousPath, m_journalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The compacted copy is left under "backup" and the journal under "previous"; the next
            // load restores the journal from "previous".
            JournalLog.ConsoleError($"The journal {m_journalPath} could not be put back from its previous copy: {ex.Message}");
            return;
        }
        SyncFolder();
        try
        {
            if (FileSystem.Exists(backupPath))
                FileSystem.Delete(backupPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            JournalLog.ConsoleError($"The compacted copy {backupPath} could not be deleted: {ex.Message}");
        }
    }

    // The renames are in place either way; a folder that cannot be synced only makes them less durable.
    private void SyncFolder()
    {
        try
        {
            FileSystem.SyncFolder(m_journalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            JournalLog.ConsoleError($"The folder of {m_journalPath} could not be synced: {ex.Message}");
        }
    }

    // Writes the marker (false), every entry in key order and the marker (true) into a new journal.
    private bool WriteToJournal(Journal journal, out Exception? outException, out int valuesToWrite, out int valuesThatWereWritten)
    {
        valuesToWrite = 0;
        int written = 0;
        outException = null;
        Journal.Writer? writer = null;
        try
        {
            DetachAndRemove(JournalFinishedCompaction);
            valuesToWrite = m_collection.Count;
            writer = journal.OpenWrite(true, -1) ?? throw new InvalidOperationException($"The journal {journal.FilePath} is already open.");
            written = WriteEntries(journal);
        }
        catch (Exception ex)
        {
            outException = ex;
            JournalLog.ConsoleError(ex.StackTrace + ex.ToString() + ex.Message);
        }
        valuesThatWereWritten = written;
        try
        {
            // Closing pushes the last records to the file; a failure here means the copy is incomplete.
            writer?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            outException ??= ex;
            JournalLog.ConsoleError(ex.StackTrace + ex.ToString() + ex.Message);
        }
        return outException == null && written == valuesToWrite;
    }

    // The compacted form of the store into an open journal; the number of entries written.
    private int WriteEntries(Journal journal)
    {
        DetachAndRemove(JournalFinishedCompaction);
        int written = 0;
        journal.AddCommand(CommandSingleSet, JournalFinishedCompaction, new Value(false));
        foreach (KeyValuePair<string, KeyValue> pair in m_collection)
        {
            switch (pair.Value)
            {
                case DictionaryValue map:
                    var operands = new List<Value?>(map.Count * 2);
                    foreach (KeyValuePair<string, Value?> item in map)
                    {
                        operands.Add(new Value(item.Key));
                        operands.Add(item.Value);
                    }
                    journal.AddCommand(CommandDictionaryBulk, pair.Key, operands);
                    break;
                case ListValue list:
                    journal.AddCommand(CommandListBulk, pair.Key, list.ToArray());
                    break;
                case SingleValue single:
                    journal.AddCommand(CommandSingleSet, pair.Key, single.Get());
                    break;
            }
            written++;
        }
        journal.AddCommand(CommandSingleSet, JournalFinishedCompaction, new Value(true));
        return written;
    }

    /// <summary>Only when pausing: flush, close, compact and reopen for appending. Resuming does nothing.</summary>
    public void OnApplicationPaused(bool paused)
    {
        if (!paused)
            return;
        try
        {
            FlushInstance();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            JournalLog.ConsoleError($"The journal {m_journalPath} could not be flushed: {ex.Message}");
        }
        try
        {
            m_journalWriter?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            JournalLog.ConsoleError($"The journal {m_journalPath} could not be closed: {ex.Message}");
        }
        m_journalWriter = null;
        if (!Compact(false))
            m_previousCommandNumber = -1;
        if (m_journal != null)
            m_journalWriter = OpenAppendWriter(m_previousCommandNumber);
    }

    private void FlushInstance()
    {
        OnBeforeFlushed?.Invoke();
        m_journal?.Flush();
    }

    /// <summary>Stops listening to pauses, closes the journal and forgets the instance; the next use builds a new store from the file.</summary>
    public void Dispose()
    {
        if (m_listensToPause)
        {
            if (Application.Exists)
                Application.ApplicationPaused -= OnApplicationPaused;
            m_listensToPause = false;
        }
        Journal.Writer? writer = m_journalWriter;
        m_journalWriter = null;
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
        writer?.Dispose();
    }

    // Store-wide operations. Each records its command through the store's journal.

    public static SingleValue SetValue(string key, Value? value)
    {
        KeyValueStorage store = Instance;
        var entry = new SingleValue(key, store, store.m_journal, value);
        store.Replace(key, entry);
        return entry;
    }

    public static ListValue SetList(string key, params Value?[] values) => SetList(key, (IEnumerable<Value?>)values);

    public static ListValue SetList(string key, IEnumerable<Value?> values)
    {
        KeyValueStorage store = Instance;
        var entry = new ListValue(key, store, store.m_journal, values);
        store.Replace(key, entry);
        return entry;
    }

    public static DictionaryValue SetDictionary(string key, IEnumerable<KeyValuePair<string, Value?>> items)
    {
        KeyValueStorage store = Instance;
        var entry = new DictionaryValue(key, store, store.m_journal, items);
        store.Replace(key, entry);
        return entry;
    }

    /// <summary>From a flat array: first key, first value, second key, ... (a trailing odd element is ignored).</summary>
    public static DictionaryValue SetDictionary(string key, params Value?[] items)
    {
        KeyValueStorage store = Instance;
        var entry = new DictionaryValue(key, store, store.m_journal, items);
        store.Replace(key, entry);
        return entry;
    }

    public static DictionaryValue SetDictionary<V>(string key, IDictionary<string, V> items) =>
        SetDictionary(key, items.Select(pair => new KeyValuePair<string, Value?>(pair.Key, Value.Create(pair.Value))).ToList());

    /// <summary>The held value when the key holds a single value, else the default.</summary>
    public static Value? GetValue(string key, Value? defaultValue) =>
        Instance.m_collection.TryGetValue(key, out KeyValue? entry) && entry is SingleValue single ? single.Get() : defaultValue;

    /// <summary>True and the datum when the key holds a single value of T's kind.</summary>
    public static bool TryGetValue<T>(string key, out T? value)
    {
        if (Instance.m_collection.TryGetValue(key, out KeyValue? entry) && entry is SingleValue single
            && single.Get() is Value held && held.GetTypeCode() == Type.GetTypeCode(typeof(T)) && held.Data is T typed)
        {
            value = typed;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>True and the entry when the key holds an entry of class T.</summary>
    public static bool TryGetKeyValue<T>(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : KeyValue
    {
        if (Instance.m_collection.TryGetValue(key, out KeyValue? entry) && entry is T typed)
        {
            value = typed;
            return true;
        }
        value = null;
        return false;
    }

    public static bool Contains(string key) => Instance.m_collection.ContainsKey(key);

    public static void Remove(string key) => Instance.RemoveKey(key);

    public void Remove(KeyValue item) => RemoveKey(item.Key);

    public bool RemoveKey(string key)
    {
        if (!DetachAndRemove(key))
            return false;
        m_journal?.AddCommand(CommandRemove, key);
        return true;
    }

    public static void Clear()
    {
        KeyValueStorage store = Instance;
        store.m_journal?.AddCommand(CommandClear, string.Empty);
        foreach (KeyValue entry in store.m_collection.Values)
            entry.Detach();
        store.m_collection.Clear();
    }

    /// <summary>Raises <see cref="OnBeforeFlushed"/> and pushes the records written so far to the file.</summary>
    public static void Flush() => Instance.FlushInstance();

    /// <summary>A read-only view of the entries, in key order.</summary>
    public static ReadOnlyDictionary<string, KeyValue> GetKeySpace() => new(Instance.m_collection);

    // A replaced entry is detached, so a caller still holding it cannot record changes for the key's new entry.
    private void Replace(string key, KeyValue entry)
    {
        if (m_collection.TryGetValue(key, out KeyValue? old) && !ReferenceEquals(old, entry))
            old.Detach();
        m_collection[key] = entry;
    }

    private bool DetachAndRemove(string key)
    {
        if (!m_collection.Remove(key, out KeyValue? entry))
            return false;
        entry.Detach();
        return true;
    }

    /// <summary>An ordinal comparer of keys (code unit by code unit); the store's own map does not use it.</summary>
    public sealed class KeyComparer : IComparer<string>, IEqualityComparer<string>
    {
        public static readonly KeyComparer Instance = new();

        public int Compare(string? x, string? y) => string.CompareOrdinal(x, y);

        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

        public int GetHashCode(string obj) => StringComparer.Ordinal.GetHashCode(obj);
    }
}
