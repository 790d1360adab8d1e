using System.Buffers;
using System.Globalization;
using Engine.Assets;
using Engine.Hosting;
using Engine.Storage;

namespace Tarnwick.Core.KVS.IO;

/// <summary>
/// A store's records in a file of the persistent-data folder (or another folder): the file
/// <c>name + ".sav"</c>, its backup <c>".sav.bak"</c> and, while a save is written, <c>".sav.tmp"</c>.
/// Writes are atomic (<see cref="AtomicSaveBinary"/>): a save that fails leaves the file and the
/// backup as they were. Beside them, <c>".sav.changes"</c> holds the saves made since the file was
/// last written whole (<see cref="KVSChangeLog"/>), unless <see cref="AppendsChanges"/> is off.
/// </summary>
public sealed class KeyValueSaveFileStream : IKeyValueSaveFileStream, IKeyValueSaveDamageKeeper
{
    public const string EXTENSION = ".sav";
    public const string CorruptSuffix = DurableFile.SetAsideMarker;

    private readonly string m_filePath;
    private readonly IKVSFileSystem m_fileSystem;

    public KeyValueSaveFileStream(string fileName)
        : this(fileName, EngineHost.CurrentDataPath)
    {
    }

    public KeyValueSaveFileStream(string fileName, string folder)
        : this(fileName, folder, KVSFileSystem.Instance)
    {
    }

    internal KeyValueSaveFileStream(string fileName, string folder, IKVSFileSystem fileSystem)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(folder);
        m_filePath = Path.Combine(folder, fileName + EXTENSION);
        m_fileSystem = fileSystem;
    }

    public string FilePath => m_filePath;

    public string BackupPath => m_filePath + AAtomicSave.BackupSuffix;

    public string TempPath => m_filePath + AAtomicSave.TempSuffix;

    public string ChangeLogPath => m_filePath + KVSChangeLog.Suffix;

    /// <summary>
    /// Whether a store may save only the chunks that changed, appended to the change log, instead of
    /// writing the whole file at every save (on by default). Off, every save writes the whole file.
    /// </summary>
    public bool AppendsChanges { get; set; } = true;

    public string Name => m_filePath;

    public bool Exists => m_fileSystem.FileExists(m_filePath);

    public bool BackupExists => m_fileSystem.FileExists(BackupPath);

    public IKeyValueSaveReader OpenRead() => new Reader(this, m_filePath);

    public IKeyValueSaveReader OpenBackupRead() => new Reader(this, BackupPath);

    public IKeyValueSaveWriter OpenWrite() => new Writer(this);

    /// <summary>Deletes the file, its backup and a left-over temporary file; missing ones are skipped.</summary>
    public void DeleteFile()
    {
        m_fileSystem.Delete(m_filePath);
        m_fileSystem.Delete(BackupPath);
        m_fileSystem.Delete(TempPath);
        m_fileSystem.Delete(ChangeLogPath);
        m_fileSystem.Delete(BackupChangeLogPath);
    }

    // ----- the change log -----

    /// <summary>The change log of the backup: the log of the file before, moved aside when a log for
    /// a newer file starts, so that the backup mended from is as recent as the save before.</summary>
    public string BackupChangeLogPath => BackupPath + KVSChangeLog.Suffix;

    /// <summary>The whole saves of whichever change log (the file's, or the backup's) belongs to the
    /// file of <paramref name="generation"/>, and that log's path; none when neither does. The paths
    /// of logs whose head is damaged (no log's, so nobody can tell whose) are added to
    /// <paramref name="damagedHeads"/>. A log that cannot be read throws.</summary>
    internal (KVSChangeLog.Contents Contents, string Path)? ReadChangeLog(Guid generation, List<string>? damagedHeads = null)
    {
        foreach (string path in new[] { ChangeLogPath, BackupChangeLogPath })
        {
            if (!m_fileSystem.FileExists(path))
                continue;
            byte[] log;
            using (Stream stream = m_fileSystem.OpenRead(path))
            {
                log = new byte[stream.Length];
                stream.ReadExactly(log);
            }
            if (KVSChangeLog.Read(log, generation) is not { } contents)
                continue;
            if (!contents.DamagedHead)
                return (contents, path);
            damagedHeads?.Add(path);
        }
        return null;
    }

    /// <summary>A new change log for the file of <paramref name="generation"/>, holding one save;
    /// its length once durable (the log and its name both synced).</summary>
    internal long StartChangeLog(Guid generation, IReadOnlyList<KVSChangeLog.Record> records)
    {
        List<ReadOnlyMemory<byte>> parts = KVSChangeLog.Save(records, out long length);
        parts.Insert(0, KVSChangeLog.Head(generation));
        if (m_fileSystem.FileExists(ChangeLogPath))
        {
            // The log of the file before goes with its backup (the folder sync below covers the move).
            m_fileSystem.Delete(BackupChangeLogPath);
            m_fileSystem.Move(ChangeLogPath, BackupChangeLogPath);
        }
        WriteParts(m_fileSystem.CreateWrite(ChangeLogPath), parts);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(m_filePath));
        if (!string.IsNullOrEmpty(folder))
            m_fileSystem.SyncFolder(folder);
        return KVSChangeLog.HeadSize + length;
    }

    /// <summary>
    /// Appends one save to the change log this store started, once the save file still is the write
    /// of <paramref name="generation"/> and the log still has its head and the length the store left
    /// it at (otherwise something else wrote them, and an IOException says so); the new length,
    /// once durable.
    /// </summary>
    internal long AppendChangeLog(Guid generation, long expectedLength, IReadOnlyList<KVSChangeLog.Record> records)
    {
        if (ReadGeneration() != generation)
            throw new IOException("The save " + m_filePath + " was written by someone else since this store wrote it.");
        using (Stream stream = m_fileSystem.OpenRead(ChangeLogPath))
        {
            byte[] head = new byte[KVSChangeLog.HeadSize];
            if (stream.Length != expectedLength || stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
                || KVSChangeLog.GenerationOf(head) != generation)
                throw new IOException("The change log " + ChangeLogPath + " was written by someone else since this store wrote it.");
        }
        List<ReadOnlyMemory<byte>> parts = KVSChangeLog.Save(records, out long length);
        WriteParts(m_fileSystem.OpenAppend(ChangeLogPath), parts);
        return expectedLength + length;
    }

    private void WriteParts(Stream stream, List<ReadOnlyMemory<byte>> parts)
    {
        try
        {
            foreach (ReadOnlyMemory<byte> part in parts)
                stream.Write(part.Span);
            m_fileSystem.FlushToDisk(stream);
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>The generation of the save file as it is now; none for a file of an earlier build.</summary>
    internal Guid? ReadGeneration()
    {
        using var reader = new Reader(this, m_filePath);
        if (!reader.ReadChunk(out _, out uint id, out byte[]? data) || id != KVSRecordIndex.RecordId || data is null)
            return null;
        return KVSRecordIndex.TryParse(data)?.Generation;
    }

    internal string? SetAsideChangeLog(string path) => SetAside(path);

    public string? SetAsideFile() => SetAside(m_filePath);

    public string? SetAsideBackup() => SetAside(BackupPath);

    /// <summary>Renames a damaged file to <c>path + ".corrupt-" + UTC time</c>, never over another
    /// file (<see cref="DurableFile.SetAsideName"/>).</summary>
    private string? SetAside(string path)
    {
        if (!m_fileSystem.FileExists(path))
            return null;
        string target = DurableFile.SetAsideName(path, m_fileSystem.UtcNow, m_fileSystem.FileExists);
        m_fileSystem.Move(path, target);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            m_fileSystem.SyncFolder(folder);
        return target;
    }

    /// <summary>Reads records of the file or of its backup; damage is reported under the file's name.</summary>
    public sealed class Reader : IKeyValueSaveReaderAsync
    {
        private readonly KeyValueSaveFileStream m_kvsStream;
        private readonly Stream m_fileStream;
        private readonly byte[] m_chunkHeaderBuffer = new byte[KVSRecordFormat.HeaderSize];
        private readonly string m_path;

        internal Reader(KeyValueSaveFileStream kvsStream, string path)
        {
            m_kvsStream = kvsStream;
            m_path = path;
            m_fileStream = kvsStream.m_fileSystem.OpenRead(path);
        }

        private KVSChunkCorruptedException Corrupted(uint chunkId) => new(m_kvsStream.Name, chunkId);

        /// <summary>The next header, or false at the end of the file; lengths are checked against what is left.</summary>
        private bool ReadHeader(out uint chunkId, out Hash128 hash, out int dataLength)
        {
            chunkId = 0;
            hash = default;
            dataLength = 0;
            long remaining = m_fileStream.Length - m_fileStream.Position;
            if (remaining == 0)
                return false;
            if (remaining < KVSRecordFormat.HeaderSize || m_fileStream.ReadAtLeast(m_chunkHeaderBuffer, KVSRecordFormat.HeaderSize, throwOnEndOfStream: false) < KVSRecordFormat.HeaderSize)
                throw Corrupted(0);
            KVSRecordFormat.ReadHeader(m_chunkHeaderBuffer, out chunkId, out hash, out dataLength);
            if (dataLength < 0 || dataLength > m_fileStream.Length - m_fileStream.Position)
                throw Corrupted(chunkId);
            return true;
        }

        private byte[] ReadData(uint chunkId, int dataLength)
        {
            byte[] data = GC.AllocateUninitializedArray<byte>(dataLength);
            if (m_fileStream.ReadAtLeast(data, dataLength, throwOnEndOfStream: false) < dataLength)
                throw Corrupted(chunkId);
            return data;
        }

        private async Task<byte[]> ReadDataAsync(uint chunkId, int dataLength)
        {
            byte[] data = GC.AllocateUninitializedArray<byte>(dataLength);
            if (await m_fileStream.ReadAtLeastAsync(data, dataLength, throwOnEndOfStream: false).ConfigureAwait(false) < dataLength)
                throw Corrupted(chunkId);
            return data;
        }

        public bool ReadChunk(out Hash128 hash, out uint chunkId, out byte[]? data)
        {
            data = null;
            if (!ReadHeader(out chunkId, out hash, out int dataLength))
                return false;
            data = ReadData(chunkId, dataLength);
            return true;
        }

        /// <summary>
        /// The next record read into <paramref name="buffer"/> (a pooled array, replaced by a larger
        /// one when the record does not fit); <paramref name="where"/> tells where its bytes lie.
        /// </summary>
        internal bool ReadChunkInto(ref byte[] buffer, out Hash128 hash, out uint chunkId, out int dataLength, out KVSRecordInFile? where)
        {
            where = null;
            if (!ReadHeader(out chunkId, out hash, out dataLength))
                return false;
            if (buffer.Length < dataLength)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = ArrayPool<byte>.Shared.Rent(dataLength);
            }
            long offset = m_fileStream.Position;
            if (m_fileStream.ReadAtLeast(buffer.AsSpan(0, dataLength), dataLength, throwOnEndOfStream: false) < dataLength)
                throw Corrupted(chunkId);
            where = new KVSRecordInFile(m_kvsStream.m_fileSystem, m_path, offset, dataLength, hash);
            return true;
        }

        public bool PeekChunk(uint chunkId, out Hash128 hash, out byte[]? data)
        {
            data = null;
            while (ReadHeader(out uint id, out hash, out int dataLength))
            {
                if (id == chunkId)
                {
                    data = ReadData(id, dataLength);
                    return true;
                }
                m_fileStream.Seek(dataLength, SeekOrigin.Current);
            }
            hash = default;
            return false;
        }

        public async Task<KeyValueSaveChunk> ReadChunkAsync()
        {
            if (!ReadHeader(out uint chunkId, out Hash128 hash, out int dataLength))
                return KeyValueSaveChunk.None;
            byte[] data = await ReadDataAsync(chunkId, dataLength).ConfigureAwait(false);
            return new KeyValueSaveChunk(true, chunkId, hash, data);
        }

        public async Task<KeyValueSaveChunk> PeekChunkAsync(uint chunkId)
        {
            while (ReadHeader(out uint id, out Hash128 hash, out int dataLength))
            {
                if (id == chunkId)
                {
                    byte[] data = await ReadDataAsync(id, dataLength).ConfigureAwait(false);
                    return new KeyValueSaveChunk(true, id, hash, data);
                }
                m_fileStream.Seek(dataLength, SeekOrigin.Current);
            }
            return KeyValueSaveChunk.None;
        }

        public void Dispose() => m_fileStream.Dispose();
    }

    /// <summary>
    /// Writes records to the temporary file. Disposing commits them (the file replaced, the former
    /// file kept as the backup), unless a write failed or <see cref="Abandon"/> was called, in which
    /// case the temporary file is removed and nothing else changes.
    /// </summary>
    public sealed class Writer : IKeyValueSaveWriterAsync
    {
        private readonly AtomicSaveBinary m_file;
        private readonly Stream m_stream;
        private readonly byte[] m_headerBuffer = new byte[KVSRecordFormat.HeaderSize];
        private bool m_failed;
        private bool m_done;

        internal Writer(KeyValueSaveFileStream kvsStream)
        {
            m_file = new AtomicSaveBinary(kvsStream.m_filePath, kvsStream.m_fileSystem);
            m_stream = m_file.BinaryStream;
        }

        public void WriteChunk(Hash128 hash, byte[] data, uint chunkId)
        {
            ArgumentNullException.ThrowIfNull(data);
            m_failed = true;
            KVSRecordFormat.WriteHeader(m_headerBuffer, hash, data.Length, chunkId);
            m_stream.Write(m_headerBuffer, 0, 4);
            m_stream.Write(m_headerBuffer, 4, 1 + KVSRecordFormat.HashTextLength);
            m_stream.Write(m_headerBuffer, 37, 4);
            m_stream.Write(data, 0, data.Length);
            m_failed = false;
        }

        public async Task WriteChunkAsync(Hash128 hash, byte[] data, uint chunkId)
        {
            ArgumentNullException.ThrowIfNull(data);
            m_failed = true;
            KVSRecordFormat.WriteHeader(m_headerBuffer, hash, data.Length, chunkId);
            m_stream.Write(m_headerBuffer, 0, KVSRecordFormat.HeaderSize);
            await m_stream.WriteAsync(data).ConfigureAwait(false);
            m_failed = false;
        }

        /// <summary>Nothing to do: the records reach the disk when the writer commits.</summary>
        public Task FlushAsync() => Task.CompletedTask;

        public void Abandon()
        {
            if (m_done)
                return;
            m_done = true;
            m_file.DisposeWithoutSaving();
        }

        public void Dispose()
        {
            if (m_done)
                return;
            if (m_failed)
            {
                Abandon();
                return;
            }
            m_done = true;
            m_file.Dispose();
        }
    }
}
