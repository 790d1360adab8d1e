namespace Engine.Storage;

/// <summary>
/// Files of the data folder that only the player may read: folders 0700, files 0600. A file this
/// class creates is always a new one: a stale file (or a link planted in its place) is removed
/// first, and the create fails on any name that appears in between, so a write never goes through
/// a link to somewhere else.
/// </summary>
public static class PrivateFile
{
    /// <summary>rw for the owner alone.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>rwx for the owner alone.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates a folder and its missing parents, each as 0700; an existing folder is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // the class library gives only the last folder the mode: the missing parents are made one by one
        var missing = new Stack<string>();
        for (string? folder = Path.GetFullPath(path); !string.IsNullOrEmpty(folder) && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
            missing.Push(folder);
        while (missing.TryPop(out string? folder))
            Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>
    /// Removes whatever has the name (a link is removed, never its target), then creates a new
    /// file (0600) for writing. Throws <see cref="IOException"/> when another writer still holds
    /// the old file, or when the name is taken again before the create.
    /// </summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096, FileOptions options = FileOptions.None, FileShare share = FileShare.None)
    {
        var stale = new FileInfo(path);
        if (stale.Exists && stale.LinkTarget == null)
        {
            // a writer still holding the file keeps it: this open fails while its lock is held
            using (new FileStream(path, System.IO.FileMode.Open, FileAccess.Read, FileShare.None))
            {
            }
        }
        File.Delete(path);
        var settings = new FileStreamOptions
        {
            Mode = System.IO.FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = share,
            BufferSize = bufferSize,
            Options = options,
        };
        if (!OperatingSystem.IsWindows())
            settings.UnixCreateMode = FileMode;
        return new FileStream(path, settings);
    }

    /// <summary>
    /// Opens a file for appending, creating it (0600) when missing; refuses a link in its place
    /// with an <see cref="IOException"/>.
    /// </summary>
    public static FileStream OpenAppend(string path, FileShare share, int bufferSize = 4096)
    {
        RefuseLink(path);
        var settings = new FileStreamOptions
        {
            Mode = System.IO.FileMode.Append,
            Access = FileAccess.Write,
            Share = share,
            BufferSize = bufferSize,
        };
        if (!OperatingSystem.IsWindows())
            settings.UnixCreateMode = FileMode;
        return new FileStream(path, settings);
    }

    /// <summary>Throws <see cref="IOException"/> when <paramref name="path"/> is a symbolic link.</summary>
    public static void RefuseLink(string path)
    {
        if (new FileInfo(path).LinkTarget is { } target)
            throw new IOException("The file " + path + " is a link (to " + target + "); it is not written through.");
    }
}
