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

        /// <summary>A link, a folder or another kind of file is where the lock file belongs: the
        /// guard could be switched off by whoever put it there, so the game does not start.</summary>
        Refused,

        /// <summary>The lock file could not be opened at all (the folder is read-only, say).</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>, the lock file opened without following a
    /// link in its place. Gives the lock when taken, else null with the outcome and the reason in
    /// <paramref name="error"/>.
    /// </summary>
    public static InstanceLock? TryTake(string dataFolder, out Outcome outcome, out string error)
    {
        FileStream? file = LockFile.TryLock(PathIn(dataFolder), out LockFile.Result result, out error);
        outcome = result switch
        {
            LockFile.Result.Locked => Outcome.Taken,
            LockFile.Result.HeldElsewhere => Outcome.HeldByAnotherGame,
            LockFile.Result.NotAFile => Outcome.Refused,
            _ => Outcome.Unavailable,
        };
        return file == null ? null : new InstanceLock(file);
    }

    public void Dispose() => m_file.Dispose();
}
