/*
 * Keeps save records in a MemoryStream that the stream object owns and lends to its readers and
 * writers. OpenWrite makes or reuses the buffer and hands it to a new writer, which empties it;
 * OpenRead hands it to a new reader, which walks the records forward from the start. Both move the
 * one position of the same stream, so finish with one before opening another. Disposing a reader
 * or writer leaves the buffer open, so its records can still be read or copied out.
 */
using System.Text;
using Engine.Assets;

namespace Tarnwick.Core.KVS.IO;

/// <summary>
/// Records in a byte buffer instead of a file, in exactly the save file's layout: a store's
/// <c>SaveTo</c> fills it and <c>LoadFrom</c> reads it back. There is no backup.
/// </summary>
public class KeyValueSaveMemoryStream<TReader, TWriter> : IKeyValueSaveFileStream, IDisposable
    where TReader : KeyValueSaveMemoryStreamReader, new()
    where TWriter : KeyValueSaveMemoryStreamWriter, new()
{
    /// <summary>
    /// Starting size in bytes, not a limit: a buffer made by OpenWrite grows as records are added.
    /// </summary>
    public const int DEFAULT_CAPACITY = 10240;

    private readonly string m_name;
    private MemoryStream? m_memoryStream;
    /// <summary>
    /// True only for a buffer made by OpenWrite, which can be emptied and grown; false for one
    /// wrapped around the caller's array.
    /// </summary>
    private bool m_expandableStream;
    private readonly int m_defaultCapacity;

    /// <summary>No buffer yet: <see cref="Exists"/> is false until the first write.</summary>
    public KeyValueSaveMemoryStream(string name, int defaultCapacity = DEFAULT_CAPACITY)
    {
        m_name = name;
        m_defaultCapacity = defaultCapacity;
    }

    /// <summary>A fixed buffer over <paramref name="data"/>; writing switches to a new buffer.</summary>
    public KeyValueSaveMemoryStream(string name, byte[] data, int defaultCapacity = DEFAULT_CAPACITY)
        : this(name, data, 0, data.Length, defaultCapacity)
    {
    }

    public KeyValueSaveMemoryStream(string name, byte[] data, int index, int count, int defaultCapacity = DEFAULT_CAPACITY)
    {
        m_name = name;
        m_defaultCapacity = defaultCapacity;
        // Wraps the caller's array without copying it, so later changes to that array show in what
        // is read. Readers and ToArray see only the count bytes from index.
        m_memoryStream = new MemoryStream(data, index, count, writable: false);
        m_expandableStream = false;
    }

    public string Name => m_name;

    /// <summary>
    /// Turns true as soon as OpenWrite is called, even if no record follows, and stays true after
    /// Dispose because the field is kept.
    /// </summary>
    public bool Exists => m_memoryStream is not null;

    public bool BackupExists => false;

    /// <summary>The records written last, or the bytes given.</summary>
    public byte[] ToArray() => m_memoryStream?.ToArray() ?? Array.Empty<byte>();

    public IKeyValueSaveReader OpenRead()
    {
        var reader = new TReader();
        // With no buffer, the reader gets an empty stream and reports the end at once. That stream
        // is not stored, so Exists stays false.
        reader.Initialise(m_name, m_memoryStream ?? new MemoryStream(Array.Empty<byte>(), writable: false));
        return reader;
    }

    public IKeyValueSaveWriter OpenWrite()
    {
        // A growable buffer is reused with the capacity it has reached. A read-only one would
        // throw at the writer's SetLength, so it is replaced, and a reader still open on it can
        // read no further.
        if (m_memoryStream is null || !m_expandableStream)
        {
            m_memoryStream?.Dispose();
            m_memoryStream = new MemoryStream(m_defaultCapacity);
            m_expandableStream = true;
        }
        var writer = new TWriter();
        writer.Initialise(m_name, m_memoryStream);
        return writer;
    }

    public IKeyValueSaveReader OpenBackupRead() => throw new NotImplementedException("A memory stream has no backup.");

    public void DeleteFile() => throw new NotImplementedException("A memory stream has no file to delete.");

    public void Dispose()
    {
        m_memoryStream?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The plain memory stream.</summary>
public sealed class KeyValueSaveMemoryStream : KeyValueSaveMemoryStream<KeyValueSaveMemoryStreamReader, KeyValueSaveMemoryStreamWriter>
{
    public KeyValueSaveMemoryStream(string name, int defaultCapacity = DEFAULT_CAPACITY)
        : base(name, defaultCapacity)
    {
    }

    public KeyValueSaveMemoryStream(string name, byte[] data, int defaultCapacity = DEFAULT_CAPACITY)
        : base(name, data, defaultCapacity)
    {
    }

    public KeyValueSaveMemoryStream(string name, byte[] data, int index, int count, int defaultCapacity = DEFAULT_CAPACITY)
        : base(name, data, index, count, defaultCapacity)
    {
    }
}

/// <summary>Reads records from a buffer, from its start; damage is reported as the file reader reports it.</summary>
public class KeyValueSaveMemoryStreamReader : IKeyValueSaveReaderAsync
{
    private string m_name = "";
    private MemoryStream? m_memoryStream;
    private BinaryReader? m_reader;

    public virtual void Initialise(string name, MemoryStream memoryStream)
    {
        m_name = name;
        m_memoryStream = memoryStream;
        // Writing leaves the position at the end, where a reader would find no records.
        memoryStream.Position = 0;
        m_reader = new BinaryReader(memoryStream, Encoding.UTF8, leaveOpen: true);
    }

    private BinaryReader Reader => m_reader ?? throw new InvalidOperationException("The reader was not initialised.");

    private long Remaining => m_memoryStream!.Length - m_memoryStream.Position;

    /// <summary>The next header, or false at the end; a header cut short is an end-of-stream error.</summary>
    private bool ReadHeader(out uint chunkId, out Hash128 hash, out int dataLength)
    {
        chunkId = 0;
        hash = default;
        dataLength = 0;
        BinaryReader reader = Reader;
        if (Remaining == 0)
            return false;
        Span<byte> header = stackalloc byte[KVSRecordFormat.HeaderSize];
        reader.BaseStream.ReadExactly(header);
        KVSRecordFormat.ReadHeader(header, out chunkId, out hash, out dataLength);
        // Checked before the data is read, because ReadBytes returns a shorter array at the end of
        // the stream instead of failing. With 10 bytes left, a length of 10 passes and 11 throws.
        if (dataLength < 0 || dataLength > Remaining)
            throw new KVSChunkCorruptedException(m_name, chunkId);
        return true;
    }

    public bool ReadChunk(out Hash128 hash, out uint chunkId, out byte[]? data)
    {
        data = null;
        if (!ReadHeader(out chunkId, out hash, out int dataLength))
            return false;
        data = Reader.ReadBytes(dataLength);
        return true;
    }

    /// <summary>
    /// Searches forward from the current position and consumes what it passes. With records 1, 2,
    /// 3, asking for 2 leaves the reader at 3; asking for 1 after that runs to the end and returns
    /// false.
    /// </summary>
    public bool PeekChunk(uint chunkId, out Hash128 hash, out byte[]? data)
    {
        data = null;
        while (ReadHeader(out uint id, out hash, out int dataLength))
        {
            if (id == chunkId)
            {
                data = Reader.ReadBytes(dataLength);
                return true;
            }
            m_memoryStream!.Position += dataLength;
        }
        hash = default;
        return false;
    }

    /// <summary>
    /// The read is finished before the task exists, so a damaged record throws from the call
    /// itself, not when the task is awaited.
    /// </summary>
    public Task<KeyValueSaveChunk> ReadChunkAsync() =>
        Task.FromResult(ReadChunk(out Hash128 hash, out uint id, out byte[]? data) ? new KeyValueSaveChunk(true, id, hash, data) : KeyValueSaveChunk.None);

    public Task<KeyValueSaveChunk> PeekChunkAsync(uint chunkId) =>
        Task.FromResult(PeekChunk(chunkId, out Hash128 hash, out byte[]? data) ? new KeyValueSaveChunk(true, chunkId, hash, data) : KeyValueSaveChunk.None);

    public void Dispose()
    {
        m_reader?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes records into a buffer (emptied when the writer is made).</summary>
public class KeyValueSaveMemoryStreamWriter : IKeyValueSaveWriterAsync
{
    private string m_name = "";
    private BinaryWriter? m_writer;

    public string Name => m_name;

    public virtual void Initialise(string name, MemoryStream memoryStream)
    {
        m_name = name;
        // Drops the earlier records and also brings the position back to 0, so the first new
        // record starts the buffer.
        memoryStream.SetLength(0);
        m_writer = new BinaryWriter(memoryStream, Encoding.UTF8, leaveOpen: true);
    }

    private BinaryWriter Writer => m_writer ?? throw new InvalidOperationException("The writer was not initialised.");

    public void WriteChunk(Hash128 hash, byte[] data, uint chunkId)
    {
        ArgumentNullException.ThrowIfNull(data);
        BinaryWriter writer = Writer;
        writer.Write(chunkId);
        // Goes out as UTF-8 text behind a length prefix. The reader takes a header of fixed size,
        // so this text must always have the same length.
        writer.Write(hash.ToString());
        writer.Write(data.Length);
        writer.Write(data);
    }

    public Task WriteChunkAsync(Hash128 hash, byte[] data, uint chunkId)
    {
        WriteChunk(hash, data, chunkId);
        return Task.CompletedTask;
    }

    public Task FlushAsync() => Task.CompletedTask;

    /// <summary>A buffer has nothing to roll back: the records written so far stay.</summary>
    public void Abandon() => Dispose();

    public void Dispose()
    {
        m_writer?.Dispose();
        // Makes a later WriteChunk throw InvalidOperationException, and a second Dispose harmless.
        m_writer = null;
        GC.SuppressFinalize(this);
    }
}
