using System.Runtime.InteropServices;

namespace NimbroStandIn.Storage;

/// <summary>The stand-in's files (database, key files) and their folder: readable by their owner alone, and durable.</summary>
internal static partial class OwnerOnlyFile
{
    private const UnixFileMode FileMode0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and missing parents) as 0700; an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, FileMode0600 | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Creates an empty file (0600) when nothing has the name; a file of an earlier run (not a
    /// link) is made 0600 too.
    /// </summary>
    public static void MakePrivate(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
            return;
        if (OperatingSystem.IsWindows())
            return;
        if (info.Exists)
        {
            File.SetUnixFileMode(path, FileMode0600);
            return;
        }
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = FileMode0600 };
        try
        {
            new FileStream(path, options).Dispose();
        }
        catch (IOException) when (File.Exists(path))
        {
            // made meanwhile by someone else: theirs stands
        }
    }

    /// <summary>
    /// A new temporary file (0600; a stale one, or a link planted at its name, removed first and
    /// never followed) written and flushed to disc, moved in place, the folder synced.
    /// </summary>
    public static void WriteDurably(string path, ReadOnlySpan<byte> contents)
    {
        string folder = Path.GetDirectoryName(path)!;
        string temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode0600;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        SyncFolder(folder);
    }

    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        const int O_RDONLY = 0;
        const int O_CLOEXEC = 0x80000;
        int fd = Native.open(folder, O_RDONLY | O_CLOEXEC);
        if (fd < 0)
            throw new IOException($"Could not open {folder} to sync it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (Native.fsync(fd) != 0)
                throw new IOException($"Could not sync {folder} (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            Native.close(fd);
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);
    }
}
