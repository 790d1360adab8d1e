using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new content in full: a temporary
/// file in the same folder is written, flushed to disk and closed, renamed over the target, and the
/// folder is synced, before the call returns. A failure throws <see cref="IOException"/>; a retry
/// writes a new temporary file (a failed flush is never retried on the same file). The file is
/// private to the player (0600).
/// </summary>
public static partial class DurableFile
{
    /// <summary>The suffix of the temporary file beside the target.</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException("The file " + full + " has no folder.");
        PrivateFile.CreateFolder(folder);
        string temp = full + TempSuffix;
        // A new file, not a truncated old one: pages of an earlier failed write must not come back,
        // and a link planted at the temporary name must not redirect the write.
        using (FileStream stream = PrivateFile.CreateNew(temp))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
        SyncFolder(folder);
    }

    /// <summary>What the name of every damaged file set aside carries after the file's own name,
    /// before the UTC time it was found.</summary>
    public const string SetAsideMarker = ".corrupt-";

    /// <summary>The marker of files set aside by earlier versions of the game (still recognised).</summary>
    public const string OldSetAsideMarker = ".damaged-";

    /// <summary>
    /// The name a damaged file is set aside under: "&lt;name&gt;.corrupt-&lt;UTC time&gt;" (to the
    /// millisecond), with "-2", "-3"... added while <paramref name="exists"/> says it is taken.
    /// </summary>
    public static string SetAsideName(string path, DateTime utc, Func<string, bool> exists)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(exists);
        string stamp = utc.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = path + SetAsideMarker + stamp;
        for (int n = 2; exists(target); n++)
            target = path + SetAsideMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>True for the name of a damaged file set aside, in today's form or the earlier
    /// ".damaged-" one.</summary>
    public static bool IsSetAside(string path)
    {
        string name = Path.GetFileName(path ?? string.Empty);
        return name.Contains(SetAsideMarker, StringComparison.Ordinal) || name.Contains(OldSetAsideMarker, StringComparison.Ordinal);
    }

    /// <summary>
    /// Moves a damaged file out of the way, into the same folder under a name no file has yet
    /// (<see cref="SetAsideName"/>). Gives the new path; a failure throws <see cref="IOException"/>
    /// or <see cref="UnauthorizedAccessException"/> and leaves the file where it was.
    /// </summary>
    public static string MoveAside(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
#pragma warning disable RS0030 // the name of a damaged file set aside carries the real time it was found
        string target = SetAsideName(path, DateTime.UtcNow, File.Exists);
#pragma warning restore RS0030
        File.Move(path, target);
        return target;
    }

    /// <summary>Flushes a folder's entries (renames, new files) to disk; a no-op where the platform
    /// offers no way to (Windows).</summary>
    public static void SyncFolder(string folder)
    {
        int cloexec;
        if (OperatingSystem.IsLinux())
            cloexec = 0x80000;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            cloexec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;
        else
            return;
        const int readOnly = 0;
        int fd = NativeOpen(folder, readOnly | cloexec);
        if (fd < 0)
            throw new IOException("Could not open the folder " + folder + " to sync it (errno " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture) + ").");
        int syncResult = NativeFsync(fd);
        int syncError = Marshal.GetLastPInvokeError();
        int closeResult = NativeClose(fd);
        int closeError = Marshal.GetLastPInvokeError();
        if (syncResult != 0)
            throw new IOException("Could not sync the folder " + folder + " (errno " + syncError.ToString(CultureInfo.InvariantCulture) + ").");
        if (closeResult != 0)
            throw new IOException("Could not close the folder " + folder + " after syncing it (errno " + closeError.ToString(CultureInfo.InvariantCulture) + ").");
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int NativeFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int NativeClose(int fd);
}
