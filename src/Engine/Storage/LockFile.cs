using System.ComponentModel;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// A file held under an exclusive advisory lock (flock on Unix) for as long as its stream is open.
/// The file is opened without following a link in its place (on Linux with O_NOFOLLOW, so nothing
/// can swap one in between a check and the open), and a link, a folder or anything that is not a
/// plain file at its name is refused: a planted name never creates or locks a file elsewhere.
/// </summary>
public static class LockFile
{
    /// <summary>What <see cref="TryLock"/> found.</summary>
    public enum Result
    {
        /// <summary>The lock is the caller's while the stream is open.</summary>
        Locked,

        /// <summary>Someone else holds the lock.</summary>
        HeldElsewhere,

        /// <summary>A link, a folder or another kind of file is in the lock file's place.</summary>
        NotAFile,

        /// <summary>The file could not be opened or made (a read-only folder or file system, say).</summary>
        Unavailable,
    }

    /// <summary>
    /// Opens the lock file at <paramref name="path"/> (made 0600 when missing) and takes its lock.
    /// Gives the open stream when locked, else null with the result and the reason.
    /// </summary>
    public static FileStream? TryLock(string path, out Result result, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return UnixFiles.Supported ? TryLockLinux(path, out result, out error) : TryLockPortable(path, out result, out error);
    }

    private static FileStream? TryLockLinux(string path, out Result result, out string error)
    {
        SafeFileHandle? handle = UnixFiles.OpenNoFollow(path, out int errno);
        if (handle == null)
        {
            (result, error) = errno switch
            {
                UnixFiles.ELOOP => (Result.NotAFile, "it is a link"),
                UnixFiles.EISDIR => (Result.NotAFile, "it is a folder"),
                _ => (Result.Unavailable, new Win32Exception(errno).Message),
            };
            return null;
        }
        try
        {
            if (UnixFiles.Stat(handle, out errno) is not { } facts)
            {
                (result, error) = (Result.Unavailable, new Win32Exception(errno).Message);
                return null;
            }
            if (!facts.IsRegularFile)
            {
                (result, error) = (Result.NotAFile, "it is not a plain file");
                return null;
            }
            errno = UnixFiles.TryLock(handle);
            if (errno != 0)
            {
                (result, error) = (errno == UnixFiles.EWOULDBLOCK ? Result.HeldElsewhere : Result.Unavailable, new Win32Exception(errno).Message);
                return null;
            }
            var stream = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
            handle = null;
            (result, error) = (Result.Locked, "");
            return stream;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    private static FileStream? TryLockPortable(string path, out Result result, out string error)
    {
        if (new FileInfo(path).LinkTarget != null || Directory.Exists(path))
        {
            (result, error) = (Result.NotAFile, Directory.Exists(path) ? "it is a folder" : "it is a link");
            return null;
        }
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                // on Unix this takes an exclusive advisory lock (flock) that fails at once when held
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = PrivateFile.FileMode;
            var stream = new FileStream(path, options);
            (result, error) = (Result.Locked, "");
            return stream;
        }
        catch (IOException e) when (IsHeld(e, path))
        {
            (result, error) = (Result.HeldElsewhere, e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (result, error) = (Result.Unavailable, e.Message);
            return null;
        }
    }

    /// <summary>The open failed on the lock, not on the file: a sharing violation on a file that is there.</summary>
    private static bool IsHeld(IOException e, string path)
    {
        const int macWouldBlock = 35, windowsSharingViolation = unchecked((int)0x80070020);
        return e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
               && e.HResult is UnixFiles.EWOULDBLOCK or macWouldBlock or windowsSharingViolation
               && File.Exists(path);
    }
}
