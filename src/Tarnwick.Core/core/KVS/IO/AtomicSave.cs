using System.Text;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core;

/// <summary>
/// Rewrites a file as a whole so that it is never seen half written: the new contents go to the
/// sibling <c>path + ".tmp"</c>; committing (<see cref="Dispose"/>) flushes them to the disk,
/// replaces the destination (which becomes <c>path + ".bak"</c>), or moves them into place on the
/// first write, and syncs the folder so the new name survives a power cut. Construct, write, then
/// exactly one of <see cref="Dispose"/> (commit) or <see cref="DisposeWithoutSaving"/> (abandon).
/// </summary>
public abstract class AAtomicSave : IDisposable
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";

    private readonly string m_destinationPath;
    private readonly IKVSFileSystem m_fileSystem;
    private bool m_finished;

    protected AAtomicSave(string destinationPath)
        : this(destinationPath, KVSFileSystem.Instance)
    {
    }

    internal AAtomicSave(string destinationPath, IKVSFileSystem fileSystem)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationPath);
        m_destinationPath = destinationPath;
        m_fileSystem = fileSystem;
        // The temporary file exists (empty) from here on.
        CreateFileStream(TempPath);
    }

    public string DestinationPath => m_destinationPath;

    internal string TempPath => m_destinationPath + TempSuffix;

    internal string BackupPath => m_destinationPath + BackupSuffix;

    internal IKVSFileSystem FileSystem => m_fileSystem;

    /// <summary>Opens the writer on <paramref name="destinationPath"/> (the temporary file).</summary>
    protected abstract void CreateFileStream(string destinationPath);

    /// <summary>Makes everything written durable on the disk and closes the writer.</summary>
    protected abstract void DisposeFileStream();

    /// <summary>Closes the writer without caring for what it holds.</summary>
    protected abstract void CloseFileStream();

    /// <summary>
    /// Commits: the written contents become the destination and the former destination the backup.
    /// When anything fails, the destination and the backup stay as they were, the temporary file is
    /// removed (a later save writes a new one rather than trusting a file whose flush failed), and
    /// the error reaches the caller.
    /// </summary>
    public virtual void Dispose()
    {
        if (m_finished)
            return;
        m_finished = true;
        GC.SuppressFinalize(this);
        try
        {
            DisposeFileStream();
        }
        catch
        {
            CloseQuietly();
            DeleteTempQuietly();
            throw;
        }
        try
        {
            if (m_fileSystem.FileExists(m_destinationPath))
                m_fileSystem.Replace(TempPath, m_destinationPath, BackupPath);
            else
                m_fileSystem.Move(TempPath, m_destinationPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteTempQuietly();
            throw;
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(m_destinationPath));
        if (!string.IsNullOrEmpty(folder))
            m_fileSystem.SyncFolder(folder);
    }

    /// <summary>Abandons: closes the writer and removes the temporary file; destination and backup stay.</summary>
    public void DisposeWithoutSaving()
    {
        if (m_finished)
            return;
        m_finished = true;
        GC.SuppressFinalize(this);
        try
        {
            CloseFileStream();
        }
        finally
        {
            m_fileSystem.Delete(TempPath);
        }
    }

    private void CloseQuietly()
    {
        try
        {
            CloseFileStream();
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void DeleteTempQuietly()
    {
        try
        {
            m_fileSystem.Delete(TempPath);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>An atomic rewrite of a binary file through <see cref="BinaryStream"/>.</summary>
public sealed class AtomicSaveBinary : AAtomicSave
{
    private Stream? m_stream;

    public AtomicSaveBinary(string destinationPath)
        : base(destinationPath)
    {
    }

    internal AtomicSaveBinary(string destinationPath, IKVSFileSystem fileSystem)
        : base(destinationPath, fileSystem)
    {
    }

    public Stream BinaryStream => m_stream ?? throw new ObjectDisposedException(nameof(AtomicSaveBinary));

    protected override void CreateFileStream(string destinationPath) => m_stream = FileSystem.CreateWrite(destinationPath);

    protected override void DisposeFileStream()
    {
        Stream stream = BinaryStream;
        FileSystem.FlushToDisk(stream);
        stream.Dispose();
        m_stream = null;
    }

    protected override void CloseFileStream()
    {
        Stream? stream = m_stream;
        m_stream = null;
        stream?.Dispose();
    }
}

/// <summary>An atomic rewrite of a UTF-8 text file through <see cref="StreamWriter"/>.</summary>
public sealed class AtomicSaveText : AAtomicSave
{
    private StreamWriter? m_writer;

    public AtomicSaveText(string destinationPath)
        : base(destinationPath)
    {
    }

    internal AtomicSaveText(string destinationPath, IKVSFileSystem fileSystem)
        : base(destinationPath, fileSystem)
    {
    }

    public StreamWriter StreamWriter => m_writer ?? throw new ObjectDisposedException(nameof(AtomicSaveText));

    protected override void CreateFileStream(string destinationPath) =>
        m_writer = new StreamWriter(FileSystem.CreateWrite(destinationPath), new UTF8Encoding(false));

    protected override void DisposeFileStream()
    {
        StreamWriter writer = StreamWriter;
        writer.Flush();
        FileSystem.FlushToDisk(writer.BaseStream);
        writer.Dispose();
        m_writer = null;
    }

    protected override void CloseFileStream()
    {
        StreamWriter? writer = m_writer;
        m_writer = null;
        writer?.Dispose();
    }
}
