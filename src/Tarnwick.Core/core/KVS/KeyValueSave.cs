using System.Buffers;
using Engine.Assets;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;

namespace Tarnwick.Core.KVS;

/// <summary>
/// The typed key-value store behind local persistence. Values live in chunks, each one
/// <see cref="KVSDictionary"/>; the whole store is one stream of checksummed records, written
/// atomically with the previous file kept as a backup, and between such writes a save may append
/// only the changed records to the file's change log (<see cref="KVSChangeLog"/>). A damaged file
/// is mended from the backup; damage the backup cannot mend empties the store and raises
/// <see cref="ReadException"/>, after the damaged files were moved aside. A failed save leaves the files as they were, keeps every
/// change for the next save and raises <see cref="WriteException"/>; of failures in a row, only the
/// first is logged and raised (and a new reason once), and the save that works again says so once.
/// </summary>
/// <remarks>Main thread only, no locks.</remarks>
public partial class KeyValueSave
{
    public const ushort DEFAULT_CHUNK = 0;
    public const int CUSTOM_BITSHIFT = 16;
    public const uint CUSTOM_CHUNKS_START = 65536;

    /// <summary>A save failed with an I/O error, the first of failures in a row; the report carries
    /// it and every chunk's size.</summary>
    public event Action<KeyValueIOException>? WriteException;

    /// <summary>A load found damage the backup did not mend; the store was emptied.</summary>
    public event Action<KVSChunkCorruptedException>? ReadException;

    private readonly Dictionary<ushort, KVSChunk> m_chunks = new();
    private IKeyValueSaveFileStream m_fileStream;
    private bool m_isModified;
    private KVSLoadSaveState m_loadSaveState = KVSLoadSaveState.None;
    private Dictionary<ushort, KVSCustomChunk>? m_customChunks;
    private KVSChunkCorruptedException? m_lastReadException;
    private string? m_readOnlyReason;
    private bool m_readOnlyReported;
    private int m_failedSaves;
    private string? m_failureReason;

    // What this run last made durable in the bound file, for saves through its change log: the
    // generation of the whole file this store wrote (none until it wrote one: the first save of a
    // run writes the whole file), the log's length (0 while there is none), the whole file's
    // length, and the record data on the disk by id (compared by reference: a chunk that did not
    // change hands out the very array it last wrote).
    private Guid? m_logGeneration;
    private long m_logLength;
    private long m_wholeFileLength;
    private readonly Dictionary<uint, byte[]> m_durableRecords = new();

    /// <summary>The change log grows to the size of the whole file (at least this) before a save writes the file whole again.</summary>
    private const long MinimumChangeLogLimit = 64 * 1024;

    /// <summary>Binds the stream and loads it at once (mending it from its backup if need be).</summary>
    public KeyValueSave(IKeyValueSaveFileStream fileStream)
    {
        ArgumentNullException.ThrowIfNull(fileStream);
        m_fileStream = fileStream;
        Load(false);
    }

    public IKeyValueSaveFileStream FileStream => m_fileStream;

    public KVSLoadSaveState LoadSaveState => m_loadSaveState;

    /// <summary>
    /// The damage last reported through <see cref="ReadException"/>, also when nobody listened yet
    /// (the load of the constructor runs before anyone can subscribe); none when there was none.
    /// </summary>
    public KVSChunkCorruptedException? LastReadException => m_lastReadException;

    public bool HasUnsavedModifications
    {
        get
        {
            if (m_isModified)
                return true;
            foreach (KVSChunk chunk in m_chunks.Values)
            {
                if (chunk.IsModified)
                    return true;
            }
            if (m_customChunks is not null)
            {
                foreach (KVSCustomChunk chunk in m_customChunks.Values)
                {
                    if (chunk.IsModified)
                        return true;
                }
            }
            return false;
        }
    }

    /// <summary>The chunk of that number, made (empty, unmodified, but written at the next save) if missing.</summary>
    public KVSChunk GetOrCreateChunk(ushort chunkId)
    {
        if (!m_chunks.TryGetValue(chunkId, out KVSChunk? chunk))
        {
            chunk = new KVSChunk();
            m_chunks.Add(chunkId, chunk);
        }
        return chunk;
    }

    public static Hash128 GenerateHash(byte[] data) => HashUtils.MD5Hash(data);

    internal static Hash128 GenerateHash(ReadOnlySpan<byte> data) => HashUtils.MD5Hash(data);

    public static bool ValidateHash(Hash128 hash, byte[] data) => GenerateHash(data) == hash;

    // ----- load -----

    /// <summary>
    /// Reads the bound stream into the chunks; see the class notes for damage. A file that is there
    /// but cannot be read (an I/O error, no permission, a folder in its place) is not damage: the
    /// store starts empty, logs the error and saves nothing over it for the rest of the run
    /// (<see cref="ReadOnlyReason"/>).
    /// </summary>
    public bool Load(bool forceLoad = false)
    {
        if (m_loadSaveState != KVSLoadSaveState.None)
            return false;
        if (!forceLoad && HasUnsavedModifications)
        {
            Log.Warning(LogID.KVS, "Attempted to load with local modifications! Did not load data!");
            return false;
        }
        ForgetDurable();
        try
        {
            return LoadOwnFile();
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            BecomeReadOnly(ex);
            return false;
        }
    }

    /// <summary>Why nothing is saved to the bound stream this run (its file could not be read); null while saves go through.</summary>
    public string? ReadOnlyReason => m_readOnlyReason;

    private static bool IsReadFailure(Exception ex) =>
        ex is UnauthorizedAccessException || (ex is IOException && ex is not KVSChunkCorruptedException);

    /// <summary>The store could not read its own file: it starts empty and never writes over that file this run.</summary>
    private void BecomeReadOnly(Exception ex) => MakeReadOnly(ex, "the save " + m_fileStream.Name + " could not be read");

    /// <summary>Empties the store and refuses every save of the run, with the error logged.</summary>
    private protected void MakeReadOnly(Exception ex, string what)
    {
        DropAllChunks();
        m_isModified = false;
        m_readOnlyReason = what + " (" + ex.Message + ")";
        Log.Error(LogID.KVS, "{0} ({1}); the game goes on without it and saves nothing over it this run.", Capitalised(what), ex.Message);
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>True (with the refusal logged the first time) when the store may not write its stream.</summary>
    private bool RefuseReadOnlySave()
    {
        if (m_readOnlyReason is null)
            return false;
        m_failedSaves++;
        if (!m_readOnlyReported)
        {
            m_readOnlyReported = true;
            Log.Error(LogID.KVS, "Not saving: {0}, so it is kept as it is for this run.", m_readOnlyReason);
        }
        return true;
    }

    private bool LoadOwnFile()
    {
        if (!m_fileStream.Exists)
        {
            // A new install has neither file.
            if (!m_fileStream.BackupExists)
                return true;
            KVSChunkCorruptedException? backupError = RestoreBackup(saveFileDamaged: false, "the save file is missing");
            if (backupError is null)
                return true;
            RaiseReadException(backupError);
            return false;
        }

        KVSChunkCorruptedException? caught = ReadCatchingDamage(m_fileStream.OpenRead());
        m_isModified = false;
        if (caught is null)
            return true;

        KVSChunkCorruptedException report;
        bool result;
        if (m_fileStream.BackupExists)
        {
            // The store is to hold what the backup holds, not a mix with the records the damaged
            // file gave before its damage.
            DropAllChunks();
            KVSChunkCorruptedException? backupError = RestoreBackup(saveFileDamaged: true, "the save file is damaged: " + caught.Message);
            result = backupError is null;
            report = backupError ?? caught;
        }
        else
        {
            bool keptAside = SetAsideDamaged(saveFile: true, backup: false);
            EraseAll(autoSave: keptAside);
            Log.Error(LogID.KVS, "No backup exists! Failed to restore backup,");
            result = false;
            report = caught;
        }
        if (!result)
            RaiseReadException(report);
        return result;
    }

    /// <summary>Reads another stream into the chunks; every error, damage included, reaches the caller.</summary>
    public bool LoadFrom(IKeyValueSaveFileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (m_loadSaveState != KVSLoadSaveState.None)
            return false;
        using IKeyValueSaveReader reader = stream.OpenRead();
        ReadFromStream(stream.Name, reader, ownFile: false);
        return true;
    }

    /// <summary>Reads the backup into the chunks and saves it back; the damage it found, or none.</summary>
    public KVSChunkCorruptedException? RestoreBackup() => RestoreBackup(saveFileDamaged: false, "asked for");

    private KVSChunkCorruptedException? RestoreBackup(bool saveFileDamaged, string reason)
    {
        Log.Warning(LogID.KVS, "Restoring backup of {0}: {1}.", m_fileStream.Name, reason);
        KVSChunkCorruptedException? caught = ReadCatchingDamage(m_fileStream.OpenBackupRead());
        if (caught is not null)
        {
            bool keptAside = SetAsideDamaged(saveFileDamaged, backup: true);
            EraseAll(autoSave: keptAside);
            Log.Error(LogID.KVS, "Failed to restore backup file!");
            return caught;
        }
        Log.Info(LogID.KVS, "Backup restored, saving back to disk.");
        // The first save writes the restored chunks as the save file, the second makes the backup
        // a copy of them too.
        m_isModified = true;
        Save();
        m_isModified = true;
        Save();
        return null;
    }

    private KVSChunkCorruptedException? ReadCatchingDamage(IKeyValueSaveReader reader)
    {
        try
        {
            ReadFromStream(m_fileStream.Name, reader, ownFile: true);
            return null;
        }
        catch (KVSChunkCorruptedException damage)
        {
            return damage;
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>
    /// Applies every record in file order; a chunk number that comes again replaces the earlier one.
    /// A record index at the front is checked against the records that follow. For the store's own
    /// file (<paramref name="ownFile"/>), which it always writes with an index, an empty file and a
    /// record id no writer makes are damage too.
    /// </summary>
    private void ReadFromStream(string streamName, IKeyValueSaveReader reader, bool ownFile)
    {
        KVSRecordIndex? index = null;
        int records = 0;
        long recordBytes = 0;
        bool first = true;
        // The records of the store's own file (or its backup) are read into one pooled buffer: a
        // chunk keeps where its record lies in the file, not a copy of its bytes (see
        // KVSRecordInFile). Another stream's records are kept as read: that file is not the store's.
        var fileReader = ownFile ? reader as KeyValueSaveFileStream.Reader : null;
        byte[] pooled = fileReader is null ? Array.Empty<byte>() : ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (true)
            {
                Hash128 hash;
                uint chunkId;
                byte[]? owned = null;
                ReadOnlyMemory<byte> bytes;
                KVSRecordInFile? where = null;
                if (fileReader is not null)
                {
                    if (!fileReader.ReadChunkInto(ref pooled, out hash, out chunkId, out int length, out where))
                        break;
                    bytes = pooled.AsMemory(0, length);
                }
                else
                {
                    if (!reader.ReadChunk(out hash, out chunkId, out byte[]? data))
                        break;
                    owned = data ?? Array.Empty<byte>();
                    bytes = owned;
                }
                if (GenerateHash(bytes.Span) != hash)
                    throw new KVSChunkCorruptedException(streamName, chunkId);
                if (chunkId == KVSRecordIndex.RecordId)
                {
                    index = first ? KVSRecordIndex.TryParse(owned ?? bytes.ToArray()) : null;
                    if (index is null)
                        throw new KVSChunkCorruptedException(streamName, chunkId);
                    first = false;
                    continue;
                }
                first = false;
                if (index is not null)
                {
                    if (records >= index.Ids.Length || index.Ids[records] != chunkId)
                        throw new KVSChunkCorruptedException(streamName, chunkId);
                    recordBytes += IO.KVSRecordFormat.HeaderSize + bytes.Length;
                }
                else if (ownFile && chunkId >= CUSTOM_CHUNKS_START && (chunkId & 0xFFFF) != 0)
                {
                    throw new KVSChunkCorruptedException(streamName, chunkId);
                }
                records++;
                try
                {
                    if (chunkId >= CUSTOM_CHUNKS_START)
                        LoadCustomChunk(chunkId, owned ?? bytes.ToArray());
                    else if (owned is not null)
                        LoadChunk((ushort)chunkId, owned).KnowHash(owned, hash);
                    else
                        LoadChunkFromFile((ushort)chunkId, bytes, where!);
                }
                catch (Exception ex) when (ex is not KVSChunkCorruptedException)
                {
                    throw new KVSChunkCorruptedException(streamName, chunkId, ex);
                }
            }
        }
        finally
        {
            if (fileReader is not null)
                ArrayPool<byte>.Shared.Return(pooled);
        }
        if (index is not null && (records != index.Ids.Length || recordBytes != index.TotalBytes))
            throw new KVSChunkCorruptedException(streamName, KVSRecordIndex.RecordId);
        if (ownFile && first)
            throw new KVSChunkCorruptedException(streamName, 0);
        if (ownFile && index?.Generation is Guid generation)
            ApplyChangeLog(generation);
    }

    /// <summary>
    /// Applies the saves of the bound file's change log that belong to the file just read (its own
    /// file or its backup), in order; see <see cref="KVSChangeLog"/> for what counts. A log that
    /// cannot be read is an I/O error like the file's own. A damaged log is set aside beside the
    /// file and logged with what was kept; an unfinished last save is dropped with a warning.
    /// </summary>
    private void ApplyChangeLog(Guid generation)
    {
        if (m_fileStream is not KeyValueSaveFileStream file)
            return;
        var damagedHeads = new List<string>();
        (KVSChangeLog.Contents Contents, string Path)? found = file.ReadChangeLog(generation, damagedHeads);
        foreach (string damaged in damagedHeads)
        {
            Log.Error(LogID.KVS, "The change log {0} is damaged: its head is no change log's, so the saves only it held are lost; the store holds the save file as last written whole (the damaged log was kept as {1}).",
                damaged, SetAsideDamagedLog(file, damaged));
        }
        if (found is not (KVSChangeLog.Contents log, string logName))
            return;
        foreach (KVSChangeLog.Record record in log.Records)
        {
            if (record.Id == KVSRecordIndex.RecordId || (record.Id >= CUSTOM_CHUNKS_START && (record.Id & 0xFFFF) != 0))
                throw new KVSChunkCorruptedException(logName, record.Id);
            try
            {
                if (record.Id < CUSTOM_CHUNKS_START)
                    LoadChunk((ushort)record.Id, record.Data).KnowHash(record.Data, record.Hash);
                else
                    LoadCustomChunk(record.Id, record.Data);
            }
            catch (Exception ex) when (ex is not KVSChunkCorruptedException)
            {
                throw new KVSChunkCorruptedException(logName, record.Id, ex);
            }
        }
        if (log.Damaged)
        {
            Log.Error(LogID.KVS, "The change log {0} is damaged after {1} whole saves: the store holds those, the saves from the damage on are lost (the damaged log was kept as {2}).",
                logName, log.Saves, SetAsideDamagedLog(file, logName));
        }
        else if (log.UnfinishedTail)
        {
            Log.Warning(LogID.KVS, "The change log {0} ends in a save that never finished; the store holds the {1} finished saves before it.", logName, log.Saves);
        }
    }

    /// <summary>Moves a damaged change log aside; the name it was kept as, or a note that it stayed where it was.</summary>
    private static string SetAsideDamagedLog(KeyValueSaveFileStream file, string logName)
    {
        try
        {
            return file.SetAsideChangeLog(logName) ?? logName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogID.KVS, "The damaged change log {0} could not be moved aside: {1}", logName, ex.Message);
            return logName + ", where it was";
        }
    }

    private KVSChunk LoadChunk(ushort chunkId, byte[] data)
    {
        if (m_chunks.TryGetValue(chunkId, out KVSChunk? chunk))
        {
            chunk.Load(data);
            return chunk;
        }
        // Added only once its data has been read, so a record that fails leaves no empty chunk behind.
        chunk = new KVSChunk();
        chunk.Load(data);
        m_chunks.Add(chunkId, chunk);
        return chunk;
    }

    private void LoadChunkFromFile(ushort chunkId, ReadOnlyMemory<byte> data, KVSRecordInFile where)
    {
        if (m_chunks.TryGetValue(chunkId, out KVSChunk? chunk))
        {
            chunk.LoadFromFile(data, where);
            return;
        }
        chunk = new KVSChunk();
        chunk.LoadFromFile(data, where);
        m_chunks.Add(chunkId, chunk);
    }

    private void DropAllChunks()
    {
        m_chunks.Clear();
        m_customChunks = null;
    }

    private void RaiseReadException(KVSChunkCorruptedException error)
    {
        m_lastReadException = error;
        ReadException?.Invoke(error);
    }

    /// <summary>
    /// Moves damaged files aside before anything is saved over them, and logs where they went.
    /// False when a file could not be moved: then nothing may be saved over it.
    /// </summary>
    private bool SetAsideDamaged(bool saveFile, bool backup)
    {
        if (m_fileStream is not IKeyValueSaveDamageKeeper keeper)
            return true;
        bool allKept = true;
        if (saveFile)
            allKept &= SetAside("save file", keeper.SetAsideFile);
        if (backup)
            allKept &= SetAside("backup", keeper.SetAsideBackup);
        return allKept;
    }

    private bool SetAside(string what, Func<string?> move)
    {
        try
        {
            string? keptAs = move();
            if (keptAs is not null)
                Log.Error(LogID.KVS, "The damaged {0} of {1} was kept as {2}.", what, m_fileStream.Name, keptAs);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.KVS, "The damaged {0} of {1} could not be moved aside ({2}); it is left in place and not saved over.", what, m_fileStream.Name, ex.Message);
            return false;
        }
    }

    /// <summary>Reads one chunk of a stream without touching any store (as saved last: the change log's newest record of it, if any).</summary>
    public static KVSDictionary PeekChunkFromFile(IKeyValueSaveFileStream stream, ushort chunk)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[]? data = NewestLoggedRecord(stream, chunk);
        if (data is null)
        {
            using IKeyValueSaveReader reader = stream.OpenRead();
            if (!reader.PeekChunk(chunk, out Hash128 hash, out data) || data is null)
                throw new KVSChunkNotFoundException(stream, chunk);
            if (!ValidateHash(hash, data))
                throw new KVSChunkCorruptedException(stream, chunk);
        }
        var loaded = new KVSChunk();
        loaded.Load(data);
        return loaded.Data;
    }

    /// <summary>The data of the newest whole save of <paramref name="recordId"/> in the change log of
    /// the stream's file, already checked; none without one.</summary>
    private static byte[]? NewestLoggedRecord(IKeyValueSaveFileStream stream, uint recordId)
    {
        if (stream is not KeyValueSaveFileStream file || !file.Exists || file.ReadGeneration() is not Guid generation
            || file.ReadChangeLog(generation) is not (KVSChangeLog.Contents log, _))
            return null;
        for (int i = log.Records.Count - 1; i >= 0; i--)
        {
            if (log.Records[i].Id == recordId)
                return log.Records[i].Data;
        }
        return null;
    }

    // ----- save -----

    /// <summary>
    /// <see cref="Save"/> when something changed since the last save; true, and no warning, when
    /// nothing did (for callers that write values which may already stand and save at once).
    /// </summary>
    public bool SaveIfChanged() => !HasUnsavedModifications || Save();

    /// <summary>
    /// Writes every chunk to the bound stream. False when nothing changed (a warning) or when the
    /// write failed (an error and <see cref="WriteException"/>; the files stay as they were and the
    /// next save writes every change again).
    /// </summary>
    public bool Save()
    {
        if (m_loadSaveState != KVSLoadSaveState.None)
            return false;
        if (RefuseReadOnlySave())
            return false;
        // Each chunk's flag is read once: reading it walks the chunk's whole tree.
        bool[] modified = ReadChunkFlags(out bool anyModified);
        if (!anyModified)
        {
            Log.Warning(LogID.KVS, "Attempted to save with no local modifications, ignoring.");
            return false;
        }
        try
        {
            List<OutRecord> records = BuildRecords(modified);
            if (!TrySaveChanges(records))
                WriteWholeFile(records);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The chunks serialised for this attempt count as saved; the store must not.
            m_isModified = true;
            ForgetDurable();
            SaveFailed(ex);
            return false;
        }
        catch
        {
            m_isModified = true;
            ForgetDurable();
            throw;
        }
        m_isModified = false;
        SaveWorked();
        return true;
    }

    /// <summary>
    /// Saves of the bound stream that failed in a row (an I/O error, or refused as the store is
    /// read-only for the run) since the last that worked; 0 when the last one worked. The changes
    /// of a failed save stay for the next.
    /// </summary>
    public int FailedSavesInARow => m_failedSaves;

    /// <summary>
    /// A save of the bound stream failed with <paramref name="error"/>. The first failure of a run of
    /// them is logged as an error and raised; a later one only when its reason is new (a warning),
    /// so that a save retried while the disk stays full does not fill the log.
    /// </summary>
    private void SaveFailed(Exception error)
    {
        m_failedSaves++;
        if (m_failedSaves == 1)
        {
            m_failureReason = error.Message;
            Log.Error(LogID.KVS, "Exception when writing to disk! {0}", error.Message);
            DispatchWriteException(error);
        }
        else if (!string.Equals(m_failureReason, error.Message, StringComparison.Ordinal))
        {
            m_failureReason = error.Message;
            Log.Warning(LogID.KVS, "Saving {0} still fails, now for another reason: {1}", m_fileStream.Name, error.Message);
        }
    }

    /// <summary>A save of the bound stream worked: after failures, said once.</summary>
    private void SaveWorked()
    {
        if (m_failedSaves == 0)
            return;
        Log.Info(LogID.KVS, "Saving {0} works again; {1} saves before failed, and every change they held is written now.", m_fileStream.Name, m_failedSaves);
        m_failedSaves = 0;
        m_failureReason = null;
    }

    /// <summary>One record of a save: its id, its data and the data's checksum.</summary>
    private readonly record struct OutRecord(uint Id, byte[] Data, Hash128 Hash);

    /// <summary>
    /// Saves through the change log when it can: the store wrote the whole file this run, nothing
    /// store-wide changed (no chunk erased), every record written before is still there and the log
    /// stays within the whole file's size. Then only the records whose data differ from what is on
    /// the disk are appended (with one flush). False when the whole file is to be written; a log
    /// that fails to take the save is given up, so that the whole file is written instead (a failed
    /// flush is never retried on the same file).
    /// </summary>
    private bool TrySaveChanges(List<OutRecord> records)
    {
        if (m_isModified || m_logGeneration is not Guid generation || m_fileStream is not KeyValueSaveFileStream file || !file.AppendsChanges)
            return false;
        var changed = new List<KVSChangeLog.Record>();
        int kept = 0;
        long bytes = KVSChangeLog.SaveHeadSize;
        foreach (OutRecord record in records)
        {
            if (m_durableRecords.TryGetValue(record.Id, out byte[]? onDisk))
            {
                kept++;
                if (ReferenceEquals(onDisk, record.Data))
                    continue;
            }
            changed.Add(new KVSChangeLog.Record(record.Id, record.Hash, record.Data));
            bytes += IO.KVSRecordFormat.HeaderSize + record.Data.Length;
        }
        if (kept != m_durableRecords.Count)
            return false;
        if (changed.Count == 0)
            return true;
        long logLength = m_logLength == 0 ? KVSChangeLog.HeadSize : m_logLength;
        if (logLength + bytes > Math.Max(m_wholeFileLength, MinimumChangeLogLimit))
            return false;
        try
        {
            m_logLength = m_logLength == 0
                ? file.StartChangeLog(generation, changed)
                : file.AppendChangeLog(generation, m_logLength, changed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogID.KVS, "The change log of {0} did not take the save ({1}); the whole file is written instead.", m_fileStream.Name, ex.Message);
            ForgetDurable();
            return false;
        }
        foreach (KVSChangeLog.Record record in changed)
            m_durableRecords[record.Id] = record.Data;
        return true;
    }

    /// <summary>Writes the whole bound file under a new generation (the change log of the file
    /// before then belongs to the backup).</summary>
    private void WriteWholeFile(List<OutRecord> records)
    {
        ForgetDurable();
        var file = m_fileStream as KeyValueSaveFileStream;
        Guid? generation = file is { AppendsChanges: true } ? Guid.NewGuid() : null;
        IKeyValueSaveWriter writer = m_fileStream.OpenWrite();
        long length;
        try
        {
            length = WriteToStream(writer, records, generation);
        }
        catch
        {
            AbandonQuietly(writer);
            throw;
        }
        writer.Dispose();
        if (file is null || generation is null)
            return;
        // The log of the file before stays: it belongs to what is now the backup.
        m_logGeneration = generation;
        m_wholeFileLength = length;
        foreach (OutRecord record in records)
            m_durableRecords[record.Id] = record.Data;
    }

    /// <summary>The next save writes the whole file: what is on the disk is no longer known.</summary>
    private void ForgetDurable()
    {
        m_logGeneration = null;
        m_logLength = 0;
        m_durableRecords.Clear();
    }

    /// <summary>
    /// Writes every chunk to another stream; errors reach the caller. It saves nothing for the
    /// bound stream: changes not yet saved there stay unsaved (the chunks it serialises would
    /// otherwise count as saved, and the next <see cref="Save"/> would refuse to write them).
    /// </summary>
    public bool SaveTo(IKeyValueSaveFileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (m_loadSaveState != KVSLoadSaveState.None)
            return false;
        bool[] modified = ReadChunkFlags(out bool unsaved);
        try
        {
            WriteAndCommit(stream, modified);
        }
        finally
        {
            m_isModified |= unsaved;
        }
        return true;
    }

    /// <summary>Writes every record; commits only when all were written, else abandons the writer.</summary>
    private void WriteAndCommit(IKeyValueSaveFileStream stream, bool[] modified)
    {
        IKeyValueSaveWriter writer = stream.OpenWrite();
        try
        {
            WriteToStream(writer, BuildRecords(modified), null);
        }
        catch
        {
            AbandonQuietly(writer);
            throw;
        }
        writer.Dispose();
    }

    private static void AbandonQuietly(IKeyValueSaveWriter writer)
    {
        try
        {
            writer.Abandon();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogID.KVS, "Could not clean up after a failed save: {0}", ex.Message);
        }
    }

    /// <summary>The modified flag of each chunk in table order, and whether the store has anything unsaved.</summary>
    private bool[] ReadChunkFlags(out bool anyModified)
    {
        bool[] flags = new bool[m_chunks.Count];
        anyModified = m_isModified;
        int i = 0;
        foreach (KVSChunk chunk in m_chunks.Values)
            anyModified |= flags[i++] = chunk.IsModified;
        if (!anyModified && m_customChunks is not null)
        {
            foreach (KVSCustomChunk chunk in m_customChunks.Values)
                anyModified |= chunk.IsModified;
        }
        return flags;
    }

    /// <summary>The record index, then one record per chunk, then one per custom chunk (no generation: a copy).</summary>
    private void WriteToStream(IKeyValueSaveWriter writer) => WriteToStream(writer, BuildRecords(ReadChunkFlags(out _)), null);

    /// <summary>One record per chunk, then one per custom chunk, with each chunk's modified flag already read.</summary>
    private List<OutRecord> BuildRecords(bool[] modified)
    {
        var records = new List<OutRecord>(m_chunks.Count + (m_customChunks?.Count ?? 0));
        int i = 0;
        foreach (KeyValuePair<ushort, KVSChunk> entry in m_chunks)
        {
            byte[] bytes = entry.Value.ToBytes(false, modified[i++]);
            records.Add(new OutRecord(entry.Key, bytes, entry.Value.HashOf(bytes)));
        }
        if (m_customChunks is not null)
        {
            foreach (KeyValuePair<ushort, KVSCustomChunk> entry in m_customChunks)
            {
                byte[] bytes = entry.Value.ToBytes(false);
                records.Add(new OutRecord((uint)entry.Key << CUSTOM_BITSHIFT, bytes, GenerateHash(bytes)));
            }
        }
        return records;
    }

    /// <summary>The record index (naming <paramref name="generation"/> when there is one), then the
    /// records; the bytes written.</summary>
    private static long WriteToStream(IKeyValueSaveWriter writer, List<OutRecord> records, Guid? generation)
    {
        byte[] index = KVSRecordIndex.Build(records.ConvertAll(r => (r.Id, r.Data)), generation);
        writer.WriteChunk(GenerateHash(index), index, KVSRecordIndex.RecordId);
        long length = IO.KVSRecordFormat.HeaderSize + index.Length;
        foreach (OutRecord record in records)
        {
            writer.WriteChunk(record.Hash, record.Data, record.Id);
            length += IO.KVSRecordFormat.HeaderSize + record.Data.Length;
        }
        return length;
    }

    private void DispatchWriteException(Exception error)
    {
        var report = new KeyValueIOException(error);
        foreach (KeyValuePair<ushort, KVSChunk> entry in m_chunks)
            report.RegisterChunkData(entry.Key, entry.Value.ToBytes(false).Length);
        if (m_customChunks is not null)
        {
            foreach (KeyValuePair<ushort, KVSCustomChunk> entry in m_customChunks)
                report.RegisterChunkData((uint)entry.Key << CUSTOM_BITSHIFT, entry.Value.ToBytes(false).Length);
        }
        WriteException?.Invoke(report);
    }

    // ----- erase, delete, rebind -----

    public void EraseChunk(ushort chunk = DEFAULT_CHUNK, bool autoSave = false)
    {
        if (m_chunks.Remove(chunk))
            m_isModified = true;
        if (autoSave)
            Save();
    }

    public void EraseAll(bool autoSave = false)
    {
        if (m_chunks.Count > 0)
        {
            m_chunks.Clear();
            m_isModified = true;
        }
        EraseAllCustomChunks();
        if (autoSave)
            Save();
    }

    /// <summary>Deletes the stream's files; the chunks in memory stay as they are.</summary>
    public void DeleteFile() => m_fileStream.DeleteFile();

    public void SetFileStream(IKeyValueSaveFileStream fileStream)
    {
        if (m_loadSaveState != KVSLoadSaveState.None)
            throw new InvalidOperationException("Cannot set filestream while KVS is busy: " + m_loadSaveState);
        m_fileStream = fileStream ?? throw new ArgumentNullException(nameof(fileStream), "Cannot set filestream to null!");
        ForgetDurable();
    }

    /// <summary>The report of a failed save: its error and the size of every chunk, in the order of the save.</summary>
    public sealed class KeyValueIOException
    {
        private readonly List<(uint ChunkId, int SizeBytes)> m_chunkSizes = new();

        public KeyValueIOException(Exception error)
        {
            Error = error;
        }

        public Exception Error { get; }

        public IReadOnlyList<(uint ChunkId, int SizeBytes)> ChunkSizes => m_chunkSizes;

        public void RegisterChunkData(uint chunkId, int sizeBytes) => m_chunkSizes.Add((chunkId, sizeBytes));
    }
}
