using Engine.Assets;

namespace Tarnwick.Core.KVS.IO;

/// <summary>Where a store's records live: a file with its backup, or a buffer in memory.</summary>
public interface IKeyValueSaveFileStream
{
    /// <summary>A new reader on the records.</summary>
    IKeyValueSaveReader OpenRead();

    /// <summary>A new reader on the backup copy.</summary>
    IKeyValueSaveReader OpenBackupRead();

    /// <summary>A new writer that replaces all records when it is disposed.</summary>
    IKeyValueSaveWriter OpenWrite();

    bool Exists { get; }

    Task<bool> ExistsAsync() => Task.FromResult(Exists);

    bool BackupExists { get; }

    Task<bool> BackupExistsAsync() => Task.FromResult(BackupExists);

    /// <summary>Names the stream in messages.</summary>
    string Name { get; }

    /// <summary>Removes the records and their siblings.</summary>
    void DeleteFile();

    Task DeleteFileAsync()
    {
        DeleteFile();
        return Task.CompletedTask;
    }
}

/// <summary>
/// A stream whose damaged copies can be kept: before a store writes over a save or a backup that
/// could not be read, it moves them aside under new names.
/// </summary>
public interface IKeyValueSaveDamageKeeper
{
    /// <summary>Moves the save file aside; its new path, or none when there was no file.</summary>
    string? SetAsideFile();

    /// <summary>Moves the backup aside; its new path, or none when there was no backup.</summary>
    string? SetAsideBackup();
}

public interface IKeyValueSaveReader : IDisposable
{
    /// <summary>The next record; false at the end.</summary>
    bool ReadChunk(out Hash128 hash, out uint chunkId, out byte[]? data);

    /// <summary>Reads forward to the first record with <paramref name="chunkId"/>; false when none is left.</summary>
    bool PeekChunk(uint chunkId, out Hash128 hash, out byte[]? data);
}

public interface IKeyValueSaveReaderAsync : IKeyValueSaveReader
{
    Task<KeyValueSaveChunk> ReadChunkAsync();

    Task<KeyValueSaveChunk> PeekChunkAsync(uint chunkId);
}

/// <summary>
/// Appends records. Disposing finishes the write (for a file: commits it); <see cref="Abandon"/>
/// ends it instead so that nothing written replaces what was there.
/// </summary>
public interface IKeyValueSaveWriter : IDisposable
{
    void WriteChunk(Hash128 hash, byte[] data, uint chunkId);

    /// <summary>Ends a write that failed part-way without committing it.</summary>
    void Abandon();
}

public interface IKeyValueSaveWriterAsync : IKeyValueSaveWriter
{
    Task WriteChunkAsync(Hash128 hash, byte[] data, uint chunkId);

    Task FlushAsync();
}

/// <summary>One record, as the asynchronous reads return it; <see cref="IsValid"/> is false when none was read.</summary>
public readonly record struct KeyValueSaveChunk(bool IsValid, uint ChunkId, Hash128 Hash, byte[]? Data)
{
    public static KeyValueSaveChunk None => default;
}
