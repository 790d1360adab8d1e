using System.Runtime.ExceptionServices;
using Engine.Assets;
using Engine.Hosting;
using Engine.Tasks;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;

namespace Tarnwick.Core.KVS;

// Asynchronous load and save: the same steps and messages as the synchronous operations, with the
// stream's reads and writes awaited. They run on the main thread inside the frame loop and resume
// there; while one of the four owning operations (LoadAsync, LoadFromAsync, SaveAsync, SaveToAsync)
// runs, the store is busy: the others refuse, and so do the synchronous Load, Save, LoadFrom,
// SaveTo and SetFileStream. Each calls its completion callback before the store stops being busy.
public partial class KeyValueSave
{
    private const string LoadBusyMessage = "Cannot load KVS file, an async operation is already in progress! {0}";
    private const string SaveBusyMessage = "Cannot save KVS file, an async operation is already in progress! {0}";

    /// <summary>Binds the stream and loads it: at once as the other constructor does, or, when
    /// <paramref name="async"/>, by starting <see cref="LoadAsync"/> (which then calls
    /// <paramref name="onComplete"/>) without waiting for it.</summary>
    public KeyValueSave(IKeyValueSaveFileStream fileStream, bool async, Action<bool>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(fileStream);
        m_fileStream = fileStream;
        if (async)
            LoadAsync(false, onComplete).Forget();
        else
            Load(false);
    }

    // ----- load -----

    /// <summary>
    /// Reads the bound stream into the chunks, mending a damaged file from the backup as
    /// <see cref="Load"/> does. The saves of that mending are the load's own and are not refused.
    /// </summary>
    public async Task<bool> LoadAsync(bool forceLoad = false, Action<bool>? onComplete = null)
    {
        if (RefuseWhenBusy(LoadBusyMessage, onComplete))
            return false;
        if (!forceLoad && HasUnsavedModifications)
        {
            Log.Warning(LogID.KVS, "Attempted to load with local modifications! Did not load data!");
            onComplete?.Invoke(false);
            return false;
        }
        m_loadSaveState = KVSLoadSaveState.Loading;
        ForgetDurable();
        bool result = false;
        try
        {
            result = await LoadOwnFileAsync().ConfigureAwait(true);
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            BecomeReadOnly(ex);
        }
        finally
        {
            EndOperation(onComplete, result);
        }
        return result;
    }

    private async Task<bool> LoadOwnFileAsync()
    {
        if (!await Outside(m_fileStream.ExistsAsync()).ConfigureAwait(true))
        {
            // A new install has neither file.
            if (!await Outside(m_fileStream.BackupExistsAsync()).ConfigureAwait(true))
                return true;
            KVSChunkCorruptedException? backupError = await RestoreBackupAsync(saveFileDamaged: false, insideLoad: true, "the save file is missing").ConfigureAwait(true);
            if (backupError is null)
                return true;
            RaiseReadException(backupError);
            return false;
        }

        KVSChunkCorruptedException? caught = null;
        IKeyValueSaveReader reader = m_fileStream.OpenRead();
        try
        {
            if (reader is not IKeyValueSaveReaderAsync asyncReader)
            {
                // Nothing was found damaged: nothing is mended or erased either.
                Log.Error(LogID.KVS, "Stream " + m_fileStream.Name + " does not support async loading");
                return false;
            }
            caught = await ReadOwnRecordsAsync(asyncReader).ConfigureAwait(true);
        }
        finally
        {
            reader.Dispose();
        }
        m_isModified = false;
        if (caught is null)
            return true;

        if (await Outside(m_fileStream.BackupExistsAsync()).ConfigureAwait(true))
        {
            // The store is to hold what the backup holds, not a mix with what the damaged file gave.
            DropAllChunks();
            KVSChunkCorruptedException? backupError = await RestoreBackupAsync(saveFileDamaged: true, insideLoad: true, "the save file is damaged: " + caught.Message).ConfigureAwait(true);
            if (backupError is null)
                return true;
            RaiseReadException(backupError);
            return false;
        }
        bool keptAside = SetAsideDamaged(saveFile: true, backup: false);
        await EraseAllAsync(save: keptAside, null, insideLoad: true).ConfigureAwait(true);
        Log.Error(LogID.KVS, "No backup exists! Failed to restore backup,");
        RaiseReadException(caught);
        return false;
    }

    /// <summary>Reads another stream into the chunks; damage and other I/O errors are logged and
    /// give false, keeping what was read before them. No backup step; the modified state stays.</summary>
    public async Task<bool> LoadFromAsync(IKeyValueSaveFileStream stream, Action<bool>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (RefuseWhenBusy(LoadBusyMessage, onComplete))
            return false;
        m_loadSaveState = KVSLoadSaveState.Loading;
        bool result = false;
        try
        {
            IKeyValueSaveReader reader = stream.OpenRead();
            try
            {
                if (reader is IKeyValueSaveReaderAsync asyncReader)
                {
                    await ReadFromStreamAsync(stream.Name, asyncReader, ownFile: false).ConfigureAwait(true);
                    result = true;
                }
                else
                {
                    Log.Error(LogID.KVS, "Stream " + stream.Name + " does not support async loading");
                }
            }
            finally
            {
                reader.Dispose();
            }
        }
        catch (IOException ex)
        {
            Log.Error(LogID.KVS, "Exception when reading from stream! " + ex.Message);
        }
        finally
        {
            EndOperation(onComplete, result);
        }
        return result;
    }

    /// <summary>Reads the backup into the chunks and saves it back twice; the damage it found, or none.
    /// It does not change the busy state, so its saves are refused while another operation runs.</summary>
    public Task<KVSChunkCorruptedException?> RestoreBackupAsync() => RestoreBackupAsync(saveFileDamaged: false, insideLoad: false, "asked for");

    private async Task<KVSChunkCorruptedException?> RestoreBackupAsync(bool saveFileDamaged, bool insideLoad, string reason)
    {
        Log.Warning(LogID.KVS, "Restoring backup of {0}: {1}.", m_fileStream.Name, reason);
        KVSChunkCorruptedException? caught = null;
        IKeyValueSaveReader reader = m_fileStream.OpenBackupRead();
        try
        {
            if (reader is not IKeyValueSaveReaderAsync asyncReader)
            {
                // Not read, so not known to be damaged: nothing is erased or moved aside.
                Log.Error(LogID.KVS, "Failed to restore backup file!");
                return new KVSChunkCorruptedException(m_fileStream.Name, 0, new NotSupportedException("Stream does not support async loading"));
            }
            caught = await ReadOwnRecordsAsync(asyncReader).ConfigureAwait(true);
        }
        finally
        {
            reader.Dispose();
        }
        if (caught is not null)
        {
            bool keptAside = SetAsideDamaged(saveFileDamaged, backup: true);
            await EraseAllAsync(save: keptAside, null, insideLoad).ConfigureAwait(true);
            Log.Error(LogID.KVS, "Failed to restore backup file!");
            return caught;
        }
        Log.Info(LogID.KVS, "Backup restored, saving back to disk.");
        // The first save writes the restored chunks as the save file, the second makes the backup
        // a copy of them too.
        m_isModified = true;
        await SaveAsync(false, null, insideLoad).ConfigureAwait(true);
        m_isModified = true;
        await SaveAsync(false, null, insideLoad).ConfigureAwait(true);
        return null;
    }

    /// <summary>Reads the bound stream's records (its save file or its backup); the damage that
    /// stopped the read, or none.</summary>
    private async Task<KVSChunkCorruptedException?> ReadOwnRecordsAsync(IKeyValueSaveReaderAsync reader)
    {
        try
        {
            await ReadFromStreamAsync(m_fileStream.Name, reader, ownFile: true).ConfigureAwait(true);
            return null;
        }
        catch (KVSChunkCorruptedException damage)
        {
            return damage;
        }
    }

    /// <summary>
    /// Reads every record with the reader's asynchronous reads, then applies them exactly as the
    /// synchronous read does (checksums, the record index, chunk and custom chunk loads); an error of
    /// the reader is raised where the synchronous read would meet it, after the records before it.
    /// </summary>
    private async Task ReadFromStreamAsync(string streamName, IKeyValueSaveReaderAsync reader, bool ownFile)
    {
        var records = new ListPoolScope<KeyValueSaveChunk>();
        try
        {
            ExceptionDispatchInfo? readError = null;
            try
            {
                while (true)
                {
                    KeyValueSaveChunk record = await Outside(reader.ReadChunkAsync()).ConfigureAwait(true);
                    if (!record.IsValid)
                        break;
                    records.List.Add(record);
                }
            }
            catch (Exception ex)
            {
                readError = ExceptionDispatchInfo.Capture(ex);
            }
            ReadFromStream(streamName, new ReplayReader(records.List, readError), ownFile);
        }
        finally
        {
            records.Dispose();
        }
    }

    /// <summary>Reads one chunk of a stream without touching any store; none when the stream's
    /// reader has no asynchronous reads.</summary>
    public static async Task<KVSDictionary?> PeekChunkFromFileAsync(IKeyValueSaveFileStream stream, ushort chunk)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[]? data = await PeekRecordAsync(stream, chunk).ConfigureAwait(true);
        if (data is null)
            return null;
        var loaded = new KVSChunk();
        loaded.Load(data);
        return loaded.Data;
    }

    /// <summary>Reads one custom chunk of a stream without touching any store; none when the
    /// stream's reader has no asynchronous reads.</summary>
    public static async Task<T?> PeekCustomChunkFromFileAsync<T>(IKeyValueSaveFileStream stream, ushort customChunkId)
        where T : class, IKVSChunk, new()
    {
        ArgumentNullException.ThrowIfNull(stream);
        CheckCustomNumber(customChunkId);
        byte[]? data = await PeekRecordAsync(stream, (uint)customChunkId << CUSTOM_BITSHIFT).ConfigureAwait(true);
        if (data is null)
            return null;
        var chunk = new KVSCustomChunk();
        chunk.Load(data);
        return chunk.Parse<T>();
    }

    /// <summary>The checked data of the newest logged record with <paramref name="recordId"/>, else of the first in the file.</summary>
    private static async Task<byte[]?> PeekRecordAsync(IKeyValueSaveFileStream stream, uint recordId)
    {
        if (NewestLoggedRecord(stream, recordId) is byte[] logged)
            return logged;
        using IKeyValueSaveReader reader = stream.OpenRead();
        if (reader is not IKeyValueSaveReaderAsync asyncReader)
        {
            Log.Error(LogID.KVS, "Stream " + stream.Name + " does not support async reading");
            return null;
        }
        KeyValueSaveChunk record = await Outside(asyncReader.PeekChunkAsync(recordId)).ConfigureAwait(true);
        if (!record.IsValid || record.Data is null)
            throw new KVSChunkNotFoundException(stream, recordId);
        if (!ValidateHash(record.Hash, record.Data))
            throw new KVSChunkCorruptedException(stream, recordId);
        return record.Data;
    }

    // ----- save -----

    /// <summary>
    /// Writes every chunk to the bound stream. Every chunk is serialised before the first write, so
    /// the records hold the values as they were when it started; changes made while it writes go
    /// into the next save. A failed write (an error and <see cref="WriteException"/>) leaves the
    /// files as they were and keeps every change for the next save.
    /// </summary>
    public Task<bool> SaveAsync(bool forceSave = false, Action<bool>? onComplete = null) => SaveAsync(forceSave, onComplete, insideLoad: false);

    /// <param name="insideLoad">A save of the running load's own mending: not refused by the load's
    /// busy state, and leaving that state as it is.</param>
    private async Task<bool> SaveAsync(bool forceSave, Action<bool>? onComplete, bool insideLoad)
    {
        if (!insideLoad && RefuseWhenBusy(SaveBusyMessage, onComplete))
            return false;
        if (!forceSave && !HasUnsavedModifications)
        {
            Log.Warning(LogID.KVS, "Attempted to save with no local modifications, ignoring.");
            onComplete?.Invoke(false);
            return false;
        }
        if (RefuseReadOnlySave())
        {
            onComplete?.Invoke(false);
            return false;
        }
        if (!insideLoad)
            m_loadSaveState = KVSLoadSaveState.Saving;
        bool result = false;
        try
        {
            result = await WriteAndCommitAsync(m_fileStream, boundStream: true).ConfigureAwait(true);
            if (result)
                SaveWorked();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The chunks serialised for this attempt count as saved; the store must not.
            m_isModified = true;
            SaveFailed(ex);
        }
        catch
        {
            m_isModified = true;
            throw;
        }
        finally
        {
            if (insideLoad)
                onComplete?.Invoke(result);
            else
                EndOperation(onComplete, result);
        }
        return result;
    }

    /// <summary>Writes every chunk to another stream. It saves nothing for the bound stream: changes
    /// not yet saved there stay unsaved. I/O errors are logged and give false; no WriteException.</summary>
    public async Task<bool> SaveToAsync(IKeyValueSaveFileStream stream, Action<bool>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (RefuseWhenBusy(SaveBusyMessage, onComplete))
            return false;
        m_loadSaveState = KVSLoadSaveState.Saving;
        bool unsaved = HasUnsavedModifications;
        bool result = false;
        try
        {
            result = await WriteAndCommitAsync(stream, boundStream: false).ConfigureAwait(true);
        }
        catch (IOException ex)
        {
            Log.Error(LogID.KVS, "Exception when writing to stream! " + ex.Message);
        }
        finally
        {
            m_isModified |= unsaved;
            EndOperation(onComplete, result);
        }
        return result;
    }

    /// <summary>Opens the writer, writes every record and commits; abandons the writer when it has
    /// no asynchronous writes (false) or when writing fails (the error reaches the caller).</summary>
    private async Task<bool> WriteAndCommitAsync(IKeyValueSaveFileStream stream, bool boundStream)
    {
        IKeyValueSaveWriter writer = stream.OpenWrite();
        if (writer is not IKeyValueSaveWriterAsync asyncWriter)
        {
            Log.Error(LogID.KVS, "Stream " + stream.Name + " does not support async saving");
            AbandonQuietly(writer);
            return false;
        }
        try
        {
            await WriteToStreamAsync(asyncWriter, boundStream).ConfigureAwait(true);
            await Outside(asyncWriter.FlushAsync()).ConfigureAwait(true);
        }
        catch
        {
            AbandonQuietly(writer);
            throw;
        }
        writer.Dispose();
        return true;
    }

    /// <summary>Serialises every record first (as the synchronous write lays them out), then, for the
    /// bound stream, counts the store as saved, then writes them one by one.</summary>
    private async Task WriteToStreamAsync(IKeyValueSaveWriterAsync writer, bool boundStream)
    {
        var records = new ListPoolScope<(Hash128 Hash, byte[] Data, uint Id)>();
        try
        {
            WriteToStream(new CollectingWriter(records.List));
            if (boundStream)
            {
                // Written whole without a generation: the next save writes the file whole again.
                ForgetDurable();
                m_isModified = false;
            }
            foreach ((Hash128 hash, byte[] data, uint id) in records.List)
                await Outside(writer.WriteChunkAsync(hash, data, id)).ConfigureAwait(true);
        }
        finally
        {
            records.Dispose();
        }
    }

    // ----- erase -----

    /// <summary>Removes the chunk, then saves (whether or not one was removed); the callback gets the save's result.</summary>
    public Task<bool> EraseChunkAsync(ushort chunk = DEFAULT_CHUNK, Action<bool>? onComplete = null)
    {
        EraseChunk(chunk, autoSave: false);
        return SaveAsync(false, onComplete);
    }

    /// <summary>Erases every chunk and custom chunk, then saves; the callback gets the save's result.</summary>
    public Task<bool> EraseAllAsync(Action<bool>? onComplete = null) => EraseAllAsync(save: true, onComplete, insideLoad: false);

    private async Task<bool> EraseAllAsync(bool save, Action<bool>? onComplete, bool insideLoad)
    {
        EraseAll(autoSave: false);
        if (!save)
            return false;
        return await SaveAsync(false, onComplete, insideLoad).ConfigureAwait(true);
    }

    // ----- the busy state -----

    /// <summary>Rule of the owning operations: while another runs, log, call back false and refuse.</summary>
    private bool RefuseWhenBusy(string message, Action<bool>? onComplete)
    {
        if (m_loadSaveState == KVSLoadSaveState.None)
            return false;
        Log.Error(LogID.KVS, message, m_loadSaveState.ToString());
        onComplete?.Invoke(false);
        return true;
    }

    /// <summary>The callback first, then the store stops being busy (also when the callback throws).</summary>
    private void EndOperation(Action<bool>? onComplete, bool result)
    {
        try
        {
            onComplete?.Invoke(result);
        }
        finally
        {
            m_loadSaveState = KVSLoadSaveState.None;
        }
    }

    /// <summary>
    /// Awaits stream I/O as outside work of the running host, so that its test harness waits for it
    /// in real time instead of running frames meanwhile. I/O that is already done costs nothing.
    /// </summary>
    private static async Task<T> Outside<T>(Task<T> io)
    {
        await Outside((Task)io).ConfigureAwait(true);
        return await io.ConfigureAwait(true);
    }

    private static async Task Outside(Task io)
    {
        if (io.IsCompleted)
        {
            await io.ConfigureAwait(true);
            return;
        }
        FramePump? pump = EngineHost.CurrentOrNull?.Tasks;
        pump?.BeginExternalWork();
        try
        {
            await io.ConfigureAwait(true);
        }
        finally
        {
            pump?.EndExternalWork();
        }
    }

    /// <summary>Hands records read ahead to the synchronous read, then the error that ended the reading.</summary>
    private sealed class ReplayReader : IKeyValueSaveReader
    {
        private readonly List<KeyValueSaveChunk> m_records;
        private readonly ExceptionDispatchInfo? m_error;
        private int m_next;

        public ReplayReader(List<KeyValueSaveChunk> records, ExceptionDispatchInfo? error)
        {
            m_records = records;
            m_error = error;
        }

        public bool ReadChunk(out Hash128 hash, out uint chunkId, out byte[]? data)
        {
            if (m_next < m_records.Count)
            {
                KeyValueSaveChunk record = m_records[m_next++];
                hash = record.Hash;
                chunkId = record.ChunkId;
                data = record.Data;
                return true;
            }
            m_error?.Throw();
            hash = default;
            chunkId = 0;
            data = null;
            return false;
        }

        public bool PeekChunk(uint chunkId, out Hash128 hash, out byte[]? data) => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    /// <summary>Keeps the records the synchronous write lays out, to be written later.</summary>
    private sealed class CollectingWriter : IKeyValueSaveWriter
    {
        private readonly List<(Hash128, byte[], uint)> m_records;

        public CollectingWriter(List<(Hash128, byte[], uint)> records) => m_records = records;

        public void WriteChunk(Hash128 hash, byte[] data, uint chunkId) => m_records.Add((hash, data, chunkId));

        public void Abandon()
        {
        }

        public void Dispose()
        {
        }
    }
}
