using Engine.Assets;
using Tarnwick.Logging;

namespace Tarnwick.Core.KVS.IO;

/// <summary>
/// Where a loaded record lies in its file: a chunk read from a file keeps this instead of the
/// record's bytes, and reads them back when a save needs them unchanged (the first whole save of a
/// run). The bytes read back count only when they still have the checksum the load verified; else
/// the chunk writes its data afresh.
/// </summary>
internal sealed class KVSRecordInFile
{
    private readonly IKVSFileSystem m_fileSystem;

    internal KVSRecordInFile(IKVSFileSystem fileSystem, string path, long offset, int length, Hash128 hash)
    {
        m_fileSystem = fileSystem;
        Path = path;
        Offset = offset;
        Length = length;
        Hash = hash;
    }

    internal string Path { get; }

    internal long Offset { get; }

    internal int Length { get; }

    internal Hash128 Hash { get; }

    /// <summary>The record's bytes as the load found them; null when the file no longer holds them.</summary>
    internal byte[]? ReadBack()
    {
        try
        {
            using Stream file = m_fileSystem.OpenRead(Path);
            if (file.Length < Offset + Length)
                return Missing("the file is shorter");
            file.Seek(Offset, SeekOrigin.Begin);
            byte[] data = GC.AllocateUninitializedArray<byte>(Length);
            file.ReadExactly(data);
            return KeyValueSave.GenerateHash(data) == Hash ? data : Missing("its bytes changed");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Missing(ex.Message);
        }
    }

    private byte[]? Missing(string why)
    {
        Log.Warning(LogID.KVS, "A record loaded from {0} could not be read back ({1}); its chunk is written afresh.", Path, why);
        return null;
    }
}
