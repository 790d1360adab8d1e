/*
 * Checks that only one holder at a time can take the lock of a folder, and that each kind of
 * failure has its own outcome: held by another game, refused because of what sits at the lock's
 * path, or unavailable. TryTake returns null on failure and explains it through its out values.
 * Disposing the returned lock frees the folder again.
 */
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("instance-lock-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void One_game_holds_the_folder_until_it_ends()
    {
        using (InstanceLock? first = InstanceLock.TryTake(m_folder, out InstanceLock.Outcome outcome, out _))
        {
            Assert.NotNull(first);
            Assert.Equal(InstanceLock.Outcome.Taken, outcome);

            // The second attempt comes from the same process, so the lock must also exclude a
            // holder within one process.
            Assert.Null(InstanceLock.TryTake(m_folder, out outcome, out string error));
            Assert.Equal(InstanceLock.Outcome.HeldByAnotherGame, outcome);
            Assert.NotEmpty(error);
        }

        using InstanceLock? again = InstanceLock.TryTake(m_folder, out InstanceLock.Outcome later, out _);
        Assert.NotNull(again);
        Assert.Equal(InstanceLock.Outcome.Taken, later);
        // Only the owner may read or write the lock file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(InstanceLock.PathIn(m_folder)));
    }

    /// <summary>
    /// Each row gives a case name, an action that puts something at the lock path, and the exact
    /// reason expected. The action's second argument is the file a link may point to.
    /// </summary>
    public static TheoryData<string, Action<string, string>, string> PlantedLocks() => new()
    {
        { "a link to a file", (lockPath, victim) => File.CreateSymbolicLink(lockPath, victim), "it is a link" },
        { "a link to a file not there yet", (lockPath, victim) => File.CreateSymbolicLink(lockPath, victim + ".new"), "it is a link" },
        { "a link to a folder", (lockPath, _) => Directory.CreateSymbolicLink(lockPath, Path.GetTempPath()), "it is a link" },
        { "a folder", (lockPath, _) => Directory.CreateDirectory(lockPath), "it is a folder" },
    };

    [Theory]
    [MemberData(nameof(PlantedLocks))]
    public void A_link_or_folder_planted_as_the_lock_is_refused_and_nothing_behind_it_is_made_or_locked(string name, Action<string, string> plant, string reason)
    {
        if (OperatingSystem.IsWindows())
            return;
        string victim = Path.Combine(m_folder, "victim");
        File.WriteAllText(victim, "kept");
        plant(InstanceLock.PathIn(m_folder), victim);

        Assert.Null(InstanceLock.TryTake(m_folder, out InstanceLock.Outcome outcome, out string error));
        // Passing the name as the message makes a failure say which row it was.
        Assert.True(outcome == InstanceLock.Outcome.Refused, name);
        Assert.Equal(reason, error);
        Assert.Equal("kept", File.ReadAllText(victim));
        // Creating a file through a dangling link would create its target, so the ".new" file must
        // still be absent.
        Assert.False(File.Exists(victim + ".new"), "a dangling link made its target");
        // the victim is not locked either: a game on it as a lock would still get it
        using var other = new FileStream(victim, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_made_is_not_mistaken_for_a_running_game_or_a_planted_one()
    {
        // The parent folders do not exist, so no lock file can be created there. That must read as
        // Unavailable, or the player would be told of a running game that is not there.
        Assert.Null(InstanceLock.TryTake(Path.Combine(m_folder, "missing", "folder"), out InstanceLock.Outcome missing, out string error));
        Assert.Equal(InstanceLock.Outcome.Unavailable, missing);
        Assert.NotEmpty(error);
    }
}
