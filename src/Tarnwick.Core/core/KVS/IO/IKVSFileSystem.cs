using Engine.Storage;

namespace Tarnwick.Core.KVS.IO;

/// <summary>
/// The file operations the save store makes, as one small port. The store and its atomic writer go
/// through nothing else, so tests can stand a file system in its place that stops after any
/// operation and drops, keeps or tears whatever was not yet synced.
/// </summary>
internal interface IKVSFileSystem
{
    /// <summary>Now, in UTC (names the copies of damaged files set aside).</summary>
    DateTime UtcNow { get; }

    /// <summary>True when anything has the name: a file, but also a folder or a link (which a read then fails on).</summary>
    bool FileExists(string path);

    /// <summary>An existing file for reading, shared with other readers.</summary>
    Stream OpenRead(string path);

    /// <summary>A new file for writing, shared with nobody and private to the player: whatever had
    /// the name is removed first (a link itself, never its target), and the create fails when the
    /// name is taken again before it.</summary>
    Stream CreateWrite(string path);

    /// <summary>An existing file of our own for writing at its end, shared with nobody; a name that
    /// is a link (or anything but a plain file) is refused, so a planted link never redirects a write.</summary>
    Stream OpenAppend(string path);

    /// <summary>Writes what the stream buffers and makes the file's contents durable.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Puts <paramref name="source"/> in place of <paramref name="destination"/>, which becomes <paramref name="backup"/>.</summary>
    void Replace(string source, string destination, string backup);

    /// <summary>Renames a file; fails when the new name exists.</summary>
    void Move(string source, string destination);

    /// <summary>Removes a file; nothing when it does not exist.</summary>
    void Delete(string path);

    /// <summary>Makes the folder's entries (new names, renames, removals) durable.</summary>
    void SyncFolder(string folder);
}

/// <summary>The real file system.</summary>
internal sealed class KVSFileSystem : IKVSFileSystem
{
    public static readonly KVSFileSystem Instance = new();

    private const int BufferSize = 4096;

    private KVSFileSystem()
    {
    }

#pragma warning disable RS0030 // stamps the names of damaged files set aside: the real time they were found
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public bool FileExists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public Stream OpenRead(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous);

    public Stream CreateWrite(string path) => PrivateFile.CreateNew(path, BufferSize, FileOptions.Asynchronous);

    public Stream OpenAppend(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || !info.Exists)
            throw new IOException("The file " + path + " is not a plain file of the store's own.");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, BufferSize, FileOptions.None);
    }

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file)
            file.Flush(flushToDisk: true);
        else
            stream.Flush();
    }

    public void Replace(string source, string destination, string backup) => File.Replace(source, destination, backup);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public void SyncFolder(string folder) => DurableFile.SyncFolder(folder);
}
