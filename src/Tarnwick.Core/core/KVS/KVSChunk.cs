using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;

namespace Tarnwick.Core.KVS;

/// <summary>What a store keeps under one record id: it gives its record data and loads from it.</summary>
public interface IKVSChunk : IKVSTrackModifications
{
    /// <summary>The record data: the cached bytes when nothing changed, else freshly serialised.</summary>
    byte[] ToBytes(bool forceReserialize = false);

    /// <summary>Replaces the contents from record data.</summary>
    void Load(byte[] data);
}

/// <summary>
/// A chunk holding one T, serialised by <see cref="KVSSerializer"/>. An unchanged chunk gives the
/// very bytes it last loaded or produced, so it is written back byte for byte. A chunk loaded from a
/// file does not keep its record's bytes: it reads them back from the file the first time they are
/// asked for, and serialises afresh if the file no longer holds them.
/// </summary>
public abstract class AKVSChunk<T> : IKVSChunk
    where T : class, new()
{
    private T m_data = new();
    private byte[]? m_lastSerialized;
    private IO.KVSRecordInFile? m_fileRecord;
    private byte[]? m_hashedBytes;
    private Engine.Assets.Hash128 m_hash;

    public T Data => m_data;

    internal byte[]? LastSerialized => m_lastSerialized;

    public virtual byte[] ToBytes(bool forceReserialize = false) => ToBytes(forceReserialize, IsModified);

    /// <summary><see cref="ToBytes(bool)"/> with the modified flag already read (reading it walks the whole tree).</summary>
    internal byte[] ToBytes(bool forceReserialize, bool modified)
    {
        if (m_fileRecord is { } loaded)
        {
            // Read from a file and not changed since: the very bytes on the disk, if they still are.
            m_fileRecord = null;
            if (!forceReserialize && !modified && loaded.ReadBack() is byte[] again)
            {
                m_lastSerialized = again;
                m_hashedBytes = again;
                m_hash = loaded.Hash;
                return again;
            }
        }
        if (m_lastSerialized is null || forceReserialize || modified)
        {
            m_lastSerialized = forceReserialize ? SerializeAll(m_data) : Serialize(m_data);
            ClearWritten();
        }
        return m_lastSerialized;
    }

    public virtual void Load(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Replace(data);
        m_lastSerialized = data;
    }

    /// <summary>
    /// Loads from a record read out of a file into a buffer the caller reuses: the chunk keeps where
    /// the record lies, and reads its bytes back from the file when a save wants them unchanged.
    /// </summary>
    internal void LoadFromFile(ReadOnlyMemory<byte> data, IO.KVSRecordInFile where)
    {
        Replace(data);
        m_fileRecord = where;
    }

    private void Replace(ReadOnlyMemory<byte> data)
    {
        m_data = KVSSerializer.Instance.Deserialize<T>(data)
            ?? throw new KVSSerializationException("The chunk's data holds no " + typeof(T).Name + ".");
        ForgetWritten();
        ClearLoaded();
        m_lastSerialized = null;
        m_fileRecord = null;
        m_hashedBytes = null;
    }

    public abstract bool IsModified { get; set; }

    /// <summary>The record data of <paramref name="data"/> (a chunk may reuse what did not change since its last write).</summary>
    private protected virtual byte[] Serialize(T data) => KVSSerializer.Instance.Serialize(data);

    /// <summary>The record data of <paramref name="data"/>, every part of it written afresh.</summary>
    private protected virtual byte[] SerializeAll(T data) => KVSSerializer.Instance.Serialize(data);

    /// <summary>Clears the modified flags once the data was written (all of them unless a chunk knows better).</summary>
    private protected virtual void ClearWritten() => IsModified = false;

    /// <summary>Drops whatever a chunk kept of its last write (its data was replaced).</summary>
    private protected virtual void ForgetWritten()
    {
    }

    /// <summary>Clears the modified flags of data just read.</summary>
    private protected virtual void ClearLoaded() => IsModified = false;

    /// <summary>
    /// The checksum of <paramref name="bytes"/>, remembered while they are this chunk's bytes: an
    /// unchanged chunk is not hashed again at every save.
    /// </summary>
    internal Engine.Assets.Hash128 HashOf(byte[] bytes)
    {
        if (!ReferenceEquals(bytes, m_hashedBytes) || !ReferenceEquals(bytes, m_lastSerialized))
        {
            m_hash = KeyValueSave.GenerateHash(bytes);
            m_hashedBytes = bytes;
        }
        return m_hash;
    }

    /// <summary>Remembers a checksum already verified against the loaded bytes.</summary>
    internal void KnowHash(byte[] bytes, Engine.Assets.Hash128 hash)
    {
        if (ReferenceEquals(bytes, m_lastSerialized))
        {
            m_hash = hash;
            m_hashedBytes = bytes;
        }
    }
}

/// <summary>A chunk of the store: one dictionary of typed values.</summary>
public sealed class KVSChunk : AKVSChunk<KVSDictionary>
{
    private readonly KVSChunkSplicer m_splicer = new();

    public override bool IsModified
    {
        get => Data.IsModified;
        set => Data.IsModified = value;
    }

    internal KVSChunkSplicer Splicer => m_splicer;

    /// <summary>Large entries that did not change keep the blocks of their last write: a save costs what changed.</summary>
    private protected override byte[] Serialize(KVSDictionary data) => m_splicer.Write(data);

    private protected override byte[] SerializeAll(KVSDictionary data)
    {
        m_splicer.Forget();
        return m_splicer.Write(data);
    }

    private protected override void ForgetWritten() => m_splicer.Forget();

    /// <summary>Only the paths that were marked changed are visited.</summary>
    private protected override void ClearWritten() => Data.ClearWritten(0);

    /// <summary>A tree fresh from the reader carries no flags: nothing to clear.</summary>
    private protected override void ClearLoaded()
    {
    }
}

/// <summary>
/// A record of the caller's own type. Until someone parses it, its loaded bytes are kept and written
/// back unchanged; once parsed, the caller's object gives the bytes.
/// </summary>
public sealed class KVSCustomChunk : IKVSChunk
{
    private IKVSChunk? m_customParser;
    private byte[]? m_loadedBytes;

    public void Load(byte[] data)
    {
        m_loadedBytes = data;
        m_customParser?.Load(data);
    }

    public byte[] ToBytes(bool forceReserialize = false) =>
        m_customParser is not null ? m_customParser.ToBytes(forceReserialize) : m_loadedBytes ?? Array.Empty<byte>();

    public bool IsModified
    {
        get => m_customParser?.IsModified ?? false;
        set
        {
            if (m_customParser is not null)
                m_customParser.IsModified = value;
        }
    }

    internal bool HasParser => m_customParser is not null;

    /// <summary>The caller's object for this chunk, made and filled from the loaded bytes on first use.</summary>
    public T Parse<T>()
        where T : class, IKVSChunk, new()
    {
        if (m_customParser is not null)
        {
            if (m_customParser is T typed)
                return typed;
            throw new KVSTypeException(typeof(T), m_customParser.GetType());
        }
        // Only a parser that took the bytes becomes the chunk's: one that could not keeps them as they are.
        var parser = new T();
        if (m_loadedBytes is { Length: > 0 })
            parser.Load(m_loadedBytes);
        m_customParser = parser;
        return parser;
    }
}
