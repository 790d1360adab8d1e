using Engine.Storage;

namespace Platform.Desktop;

/// <summary>
/// One game per data folder: an advisory lock on a file in the folder, held for the run. A second
/// game on the same folder cannot take it while the first runs (the lock goes with the process, so
/// a game that crashed leaves nothing to clean up).
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream m_file;

    private InstanceLock(FileStream file) => m_file = file;

    /// <summary>The lock file's path in a data folder.</summary>
    public static string PathIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FileName);

    /// <summary>What <see cref="TryTake"/> found.</summary>
    public enum Outcome
    {
        /// <summary>The lock is this game's for the run.</summary>
        Taken,

        /// <summary>Another game holds it: this start must not run on the folder.</summary>
        HeldByAnotherGame,

        /// <summary>The lock file could not be opened at all (the folder is read-only, say).</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>. Gives the lock when taken, else null with
    /// the outcome and the reason in <paramref name="error"/>.
    /// </summary>
    public static InstanceLock? TryTake(string dataFolder, out Outcome outcome, out string error)
    {
        string path = PathIn(dataFolder);
        try
        {
            PrivateFile.RefuseLink(path);
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                // on Unix this takes an exclusive advisory lock (flock) that fails at once when held
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = PrivateFile.FileMode;
            var file = new FileStream(path, options);
            outcome = Outcome.Taken;
            error = "";
            return new InstanceLock(file);
        }
        catch (IOException e) when (IsHeld(e, path))
        {
            outcome = Outcome.HeldByAnotherGame;
            error = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = Outcome.Unavailable;
            error = e.Message;
            return null;
        }
    }

    /// <summary>The open failed on the lock, not on the file: a sharing violation on a file that is there.</summary>
    private static bool IsHeld(IOException e, string path)
    {
        const int linuxWouldBlock = 11, macWouldBlock = 35, windowsSharingViolation = unchecked((int)0x80070020);
        return e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
               && e.HResult is linuxWouldBlock or macWouldBlock or windowsSharingViolation
               && File.Exists(path);
    }

    public void Dispose() => m_file.Dispose();
}
