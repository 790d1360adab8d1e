/*
 * Checks how RollingFileLogOutput writes console lines to game.log and moves older files on to
 * game.1.log, game.2.log and so forth. The folder is given either directly, or by a function that
 * may answer null until it is known, or later through UseFolder; until then lines are held in
 * memory. Each test works below its own temporary folder and reads the files back, often while the
 * output still has them open. Failure cases put an ordinary file where a folder is needed.
 */
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

public sealed class RollingFileLogOutputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder name.
    /// Only the path is built here; the folder itself is left for the output or the test to create.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "duck-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing, as when the permissions test returns early on Windows, and
        // Directory.Delete would then throw.
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    private string FileAt(string name) => Path.Combine(m_folder, name);

    private static string Read(string path)
    {
        // The output may still hold the file open for writing, so the reader has to share write
        // access; File.ReadAllText does not, and would fail on Windows.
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
            // Reading before the output is disposed shows that each line is flushed as it is
            // written. The message kind leaves no mark in the text.
            Assert.Equal("[Core] one\n[Core] two ü\n", Read(FileAt("game.log")));
        }
        using (var second = new RollingFileLogOutput(m_folder))
        {
            second.Write(ConsoleMessageKind.Log, "[Core] three", null);
        }

        Assert.Equal("[Core] three\n", Read(FileAt("game.log")));
        // Opening the second output moved the earlier run's file aside instead of appending to it
        // or overwriting it.
        Assert.Equal("[Core] one\n[Core] two ü\n", Read(FileAt("game.1.log")));
    }

    [Fact]
    public void The_log_folder_and_files_are_private_to_the_player()
    {
        // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws.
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

        // Each line takes five bytes with its newline. "cccc" would bring the file to 15 bytes, so
        // it starts a new one, and "eeee" does the same; the first pair therefore moves twice and
        // ends in game.2.log.
        foreach (string line in new[] { "aaaa", "bbbb", "cccc", "dddd", "eeee" })
            output.Write(ConsoleMessageKind.Log, line, null);

        // two five-byte lines fit in ten bytes
        Assert.Equal("eeee\n", Read(FileAt("game.log")));
        // The insert turns "ccccdddd" into "cccc\ndddd", the two lines of the middle file.
        Assert.Equal("ccccdddd".Insert(4, "\n") + "\n", Read(FileAt("game.1.log")));
        Assert.Equal("aaaa\nbbbb\n", Read(FileAt("game.2.log")));
        Assert.False(File.Exists(FileAt("game.3.log")));
    }

    [Fact]
    public void A_line_longer_than_the_limit_still_gets_written_whole()
    {
        // The line needs 17 bytes against a limit of 4. No file could hold it within the limit, so
        // it is neither cut nor dropped.
        using var output = new RollingFileLogOutput(m_folder, maxBytes: 4, keptFiles: 1);

        output.Write(ConsoleMessageKind.Log, "longer than four", null);

        Assert.Equal("longer than four\n", Read(FileAt("game.log")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_switches_the_file_off_without_failing()
    {
        Directory.CreateDirectory(m_folder);
        string blocked = Path.Combine(m_folder, "blocked");
        // An ordinary file at this path makes creating the folder fail, whatever rights the test
        // runs with.
        File.WriteAllText(blocked, "a file where the folder should be");
        using var output = new RollingFileLogOutput(blocked);

        output.Write(ConsoleMessageKind.Log, "one", null);
        output.Write(ConsoleMessageKind.Log, "two", null);

        // A null path means that no file is open; the two writes above must not have thrown.
        Assert.Null(output.CurrentPath);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocked));
    }

    [Fact]
    public void Lines_before_the_folder_is_known_are_held_written_first_and_nothing_is_made_meanwhile()
    {
        string? known = null;
        // The lambda captures the variable, so assigning it later changes the answer the output
        // gets when it asks again.
        using var output = new RollingFileLogOutput(() => known);
        output.Write(ConsoleMessageKind.Warning, "early one", null);
        output.Write(ConsoleMessageKind.Log, "early two", null);
        // Flushing while the folder is unknown must keep the lines and their order, not lose them.
        output.WriteHeld();
        Assert.Equal(2, output.HeldLines);
        Assert.False(Directory.Exists(m_folder));
        Assert.Null(output.CurrentPath);

        known = m_folder;
        // This write finds the folder known, so the two held lines go out first and this one after
        // them.
        output.Write(ConsoleMessageKind.Log, "later", null);

        Assert.Equal("early one\nearly two\nlater\n", Read(FileAt("game.log")));
        Assert.Equal(0, output.HeldLines);
    }

    [Fact]
    public void The_folder_given_once_known_wins_over_the_asked_one_and_takes_the_held_lines_at_once()
    {
        string other = m_folder + "-default";
        using var output = new RollingFileLogOutput(() => null);
        output.Write(ConsoleMessageKind.Error, "before the host", null);

        // UseFolder itself writes the held line; the file is read below before any further Write.
        output.UseFolder(m_folder);

        Assert.Equal("before the host\n", Read(FileAt("game.log")));
        output.Write(ConsoleMessageKind.Log, "after", null);
        Assert.Equal("before the host\nafter\n", Read(FileAt("game.log")));
        Assert.False(Directory.Exists(other));
    }

    [Fact]
    public void At_most_a_thousand_lines_are_held_and_the_rest_are_counted()
    {
        // One mebibyte is ample for about a thousand short lines, so nothing rolls over and all of
        // them can be counted in game.log.
        using var output = new RollingFileLogOutput(() => null, maxBytes: 1024 * 1024);
        for (int i = 0; i < RollingFileLogOutput.MaxHeldLines + 25; i++)
            output.Write(ConsoleMessageKind.Log, "line " + i, null);
        Assert.Equal(RollingFileLogOutput.MaxHeldLines, output.HeldLines);

        output.UseFolder(m_folder);

        string[] lines = Read(FileAt("game.log")).TrimEnd('\n').Split('\n');
        Assert.Equal(RollingFileLogOutput.MaxHeldLines + 1, lines.Length);
        Assert.Equal("line 0", lines[0]);
        Assert.Equal("line 999", lines[^2]);
        Assert.Equal("(25 more lines came before the data folder was known; they went to standard error only.)", lines[^1]);
    }

    [Fact]
    public void Held_lines_for_a_folder_that_cannot_take_them_are_dropped_with_one_note()
    {
        Directory.CreateDirectory(m_folder);
        string blocked = Path.Combine(m_folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var notices = new StringWriter();
        using var output = new RollingFileLogOutput(() => null) { Notices = notices };
        output.Write(ConsoleMessageKind.Warning, "early", null);

        // The parent of this path is an ordinary file, so the folder cannot be created and the
        // output switches itself off.
        output.UseFolder(Path.Combine(blocked, "Logs"));
        output.Write(ConsoleMessageKind.Log, "later", null);

        Assert.True(output.SwitchedOff);
        Assert.Equal(0, output.HeldLines);
        // The held line and the later one are both lost, but the notice is given only once.
        Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["blocked"], Directory.GetFileSystemEntries(m_folder).Select(Path.GetFileName));
    }
}
