using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

public sealed class RollingFileLogOutputTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "duck-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    private string FileAt(string name) => Path.Combine(m_folder, name);

    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Lines_reach_the_file_at_once_and_each_run_starts_a_fresh_file()
    {
        using (var first = new RollingFileLogOutput(m_folder))
        {
            first.Write(ConsoleMessageKind.Log, "[Core] one", null);
            first.Write(ConsoleMessageKind.Error, "[Core] two ü", null);
            Assert.Equal("[Core] one\n[Core] two ü\n", Read(FileAt("game.log")));
        }
        using (var second = new RollingFileLogOutput(m_folder))
        {
            second.Write(ConsoleMessageKind.Log, "[Core] three", null);
        }

        Assert.Equal("[Core] three\n", Read(FileAt("game.log")));
        Assert.Equal("[Core] one\n[Core] two ü\n", Read(FileAt("game.1.log")));
    }

    [Fact]
    public void The_log_folder_and_files_are_private_to_the_player()
    {
        if (OperatingSystem.IsWindows())
            return;
        using (var output = new RollingFileLogOutput(m_folder, maxBytes: 10, keptFiles: 1))
        {
            output.Write(ConsoleMessageKind.Log, "aaaa", null);
            output.Write(ConsoleMessageKind.Log, "bbbbbbbbbb", null); // rolls over
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(m_folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FileAt("game.log")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FileAt("game.1.log")));
    }

    [Fact]
    public void A_full_file_rolls_over_and_only_the_kept_number_of_old_files_remain()
    {
        using var output = new RollingFileLogOutput(m_folder, maxBytes: 10, keptFiles: 2);

        foreach (string line in new[] { "aaaa", "bbbb", "cccc", "dddd", "eeee" })
            output.Write(ConsoleMessageKind.Log, line, null);

        // two five-byte lines fit in ten bytes
        Assert.Equal("eeee\n", Read(FileAt("game.log")));
        Assert.Equal("ccccdddd".Insert(4, "\n") + "\n", Read(FileAt("game.1.log")));
        Assert.Equal("aaaa\nbbbb\n", Read(FileAt("game.2.log")));
        Assert.False(File.Exists(FileAt("game.3.log")));
    }

    [Fact]
    public void A_line_longer_than_the_limit_still_gets_written_whole()
    {
        using var output = new RollingFileLogOutput(m_folder, maxBytes: 4, keptFiles: 1);

        output.Write(ConsoleMessageKind.Log, "longer than four", null);

        Assert.Equal("longer than four\n", Read(FileAt("game.log")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_switches_the_file_off_without_failing()
    {
        Directory.CreateDirectory(m_folder);
        string blocked = Path.Combine(m_folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var output = new RollingFileLogOutput(blocked);

        output.Write(ConsoleMessageKind.Log, "one", null);
        output.Write(ConsoleMessageKind.Log, "two", null);

        Assert.Null(output.CurrentPath);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocked));
    }
}
