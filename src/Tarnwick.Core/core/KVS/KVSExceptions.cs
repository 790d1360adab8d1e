using System.Globalization;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.KVS;

/// <summary>A record of a save stream is damaged: cut short, of an impossible length, or its checksum does not match.</summary>
public class KVSChunkCorruptedException : IOException
{
    public KVSChunkCorruptedException(IKeyValueSaveFileStream stream, uint chunkId)
        : this(stream.Name, chunkId, null)
    {
    }

    public KVSChunkCorruptedException(string streamName, uint chunkId, Exception? inner = null)
        : base(string.Format(CultureInfo.InvariantCulture, "Chunk {0} corrupted in {1}!", chunkId, streamName), inner)
    {
        StreamName = streamName;
        ChunkId = chunkId;
    }

    public string StreamName { get; }

    public uint ChunkId { get; }
}

/// <summary>No record of a save stream has the chunk id asked for.</summary>
public class KVSChunkNotFoundException : IOException
{
    public KVSChunkNotFoundException(IKeyValueSaveFileStream stream, uint chunkId)
        : base(string.Format(CultureInfo.InvariantCulture, "Chunk {0} not found in {1}!", chunkId, stream.Name))
    {
        StreamName = stream.Name;
        ChunkId = chunkId;
    }

    public string StreamName { get; }

    public uint ChunkId { get; }
}
