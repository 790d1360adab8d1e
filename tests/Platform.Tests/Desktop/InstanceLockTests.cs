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

            Assert.Null(InstanceLock.TryTake(m_folder, out outcome, out string error));
            Assert.Equal(InstanceLock.Outcome.HeldByAnotherGame, outcome);
            Assert.NotEmpty(error);
        }

        using InstanceLock? again = InstanceLock.TryTake(m_folder, out InstanceLock.Outcome later, out _);
        Assert.NotNull(again);
        Assert.Equal(InstanceLock.Outcome.Taken, later);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(InstanceLock.PathIn(m_folder)));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_is_not_mistaken_for_a_running_game()
    {
        string victim = Path.Combine(m_folder, "victim");
        File.WriteAllText(victim, "kept");
        File.CreateSymbolicLink(InstanceLock.PathIn(m_folder), victim);
        Assert.Null(InstanceLock.TryTake(m_folder, out InstanceLock.Outcome linked, out _));
        Assert.Equal(InstanceLock.Outcome.Unavailable, linked);
        Assert.Equal("kept", File.ReadAllText(victim));

        Assert.Null(InstanceLock.TryTake(Path.Combine(m_folder, "missing", "folder"), out InstanceLock.Outcome missing, out _));
        Assert.Equal(InstanceLock.Outcome.Unavailable, missing);
    }
}
