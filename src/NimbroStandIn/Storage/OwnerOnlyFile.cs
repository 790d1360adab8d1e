using System.Runtime.InteropServices;

namespace NimbroStandIn.Storage;

/// <summary>Writes the stand-in's key files: readable by their owner alone, and durable.</summary>
internal static partial class OwnerOnlyFile
{
    /// <summary>A temporary file (mode 0600) written and flushed to disc, moved in place, the folder synced.</summary>
    public static void WriteDurably(string path, ReadOnlySpan<byte> contents)
    {
        string folder = Path.GetDirectoryName(path)!;
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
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
