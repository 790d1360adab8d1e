using Engine.Storage;

namespace Tarnwick.Core.Storage;

/// <summary>The two storage-folder calls of a device plug-in that tell where an old journal may lie.</summary>
public interface IJournalStoragePlugin
{
    /// <summary>The app's external storage folder, or null/empty when there is none.</summary>
    string? GetExternalStoragePath();

    /// <summary>The app's internal storage folder, or null/empty when there is none.</summary>
    string? GetInternalStoragePath();
}

/// <summary>The file operations of the old store's compaction.</summary>
internal interface IJournalFileSystem
{
    bool Exists(string path);

    void Delete(string path);

    void Move(string source, string destination);

    /// <summary>Makes the renames in the file's folder durable.</summary>
    void SyncFolder(string filePath);
}

internal sealed class RealJournalFileSystem : IJournalFileSystem
{
    public static readonly RealJournalFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public void Delete(string path) => File.Delete(path);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void SyncFolder(string filePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder))
            DurableFile.SyncFolder(folder);
    }
}
