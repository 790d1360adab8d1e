using Engine.Assets;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.KVS;

// Custom chunks: objects of the caller's own type kept as records with ids from 65536 up (custom
// number c is record c << 16). Numbers run from 1 to 65535; 0 is refused, since its record id
// would be that of chunk 0.
public partial class KeyValueSave
{
    /// <summary>The caller's object for that custom number, made and filled from the loaded bytes on first use.</summary>
    public T GetCustomChunk<T>(ushort customChunkId)
        where T : class, IKVSChunk, new() => GetOrCreateCustomChunk(customChunkId).Parse<T>();

    public KVSCustomChunk GetOrCreateCustomChunk(ushort customChunkId)
    {
        CheckCustomNumber(customChunkId);
        m_customChunks ??= new Dictionary<ushort, KVSCustomChunk>();
        if (!m_customChunks.TryGetValue(customChunkId, out KVSCustomChunk? chunk))
        {
            chunk = new KVSCustomChunk();
            m_customChunks.Add(customChunkId, chunk);
        }
        return chunk;
    }

    /// <summary>The custom chunk of a record id (its custom number is the id shifted right by 16).</summary>
    public KVSCustomChunk GetOrCreateCustomChunkByRecordId(uint recordId) =>
        GetOrCreateCustomChunk((ushort)(recordId >> CUSTOM_BITSHIFT));

    /// <summary>Loads record data into the custom chunk of the record id <paramref name="fullId"/>.</summary>
    public void LoadCustomChunk(uint fullId, byte[] data) => GetOrCreateCustomChunkByRecordId(fullId).Load(data);

    /// <summary>Writes one record per custom chunk, in the table's order, after the chunk records.</summary>
    public void WriteCustomChunks(IKeyValueSaveWriter writer, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (m_customChunks is null)
            return;
        foreach (KeyValuePair<ushort, KVSCustomChunk> entry in m_customChunks)
        {
            byte[] bytes = entry.Value.ToBytes(force);
            writer.WriteChunk(GenerateHash(bytes), bytes, (uint)entry.Key << CUSTOM_BITSHIFT);
        }
    }

    public void EraseAllCustomChunks()
    {
        if (m_customChunks is { Count: > 0 })
            m_isModified = true;
        m_customChunks = null;
    }

    /// <summary>Reads one custom chunk of a stream without touching any store.</summary>
    public static T PeekCustomChunkFromFile<T>(IKeyValueSaveFileStream stream, ushort customChunkId)
        where T : class, IKVSChunk, new()
    {
        ArgumentNullException.ThrowIfNull(stream);
        CheckCustomNumber(customChunkId);
        uint recordId = (uint)customChunkId << CUSTOM_BITSHIFT;
        using IKeyValueSaveReader reader = stream.OpenRead();
        if (!reader.PeekChunk(recordId, out Hash128 hash, out byte[]? data) || data is null)
            throw new KVSChunkNotFoundException(stream, recordId);
        if (!ValidateHash(hash, data))
            throw new KVSChunkCorruptedException(stream, recordId);
        var chunk = new KVSCustomChunk();
        chunk.Load(data);
        return chunk.Parse<T>();
    }

    private static void CheckCustomNumber(ushort customChunkId)
    {
        if (customChunkId == 0)
            throw new ArgumentOutOfRangeException(nameof(customChunkId), "Custom chunk numbers run from 1 to 65535.");
    }
}
