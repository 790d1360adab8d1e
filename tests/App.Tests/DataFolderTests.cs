using Tarnwick.Core.Tests.Fixtures;

namespace App.Tests;

/// <summary>What a start of the game does with its data folder: one game per folder, errors in game.log.</summary>
[Trait("Category", "Windowed")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("game-folder-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string GameLog => File.ReadAllText(Path.Combine(m_folder, "Logs", "game.log"));

    /// <summary>Whether game.log comes to hold the text within the time (a line reaches the console a moment before the file).</summary>
    private bool GameLogGets(string text, TimeSpan within)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string path = Path.Combine(m_folder, "Logs", "game.log");
        while (true)
        {
            if (File.Exists(path) && File.ReadAllText(path).Contains(text, StringComparison.Ordinal))
                return true;
            if (clock.Elapsed > within)
                return false;
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_hands_its_link_over_or_says_the_game_runs_and_ends()
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        using GameProcess first = GameProcess.Start(m_folder, "--offline");
        Assert.True(first.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + first.Output);

        using (GameProcess second = GameProcess.Start(m_folder, "--offline"))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second game kept running:\n" + second.Output);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("DuckGame: the game is already running on the data folder " + m_folder, second.Output, StringComparison.Ordinal);
            Assert.DoesNotContain(GameProcess.RunningLine, second.Output, StringComparison.Ordinal);
        }
        using (GameProcess withLink = GameProcess.Start(m_folder, "--offline", "duckgame://open/shop"))
        {
            Assert.True(withLink.WaitForExit(TimeSpan.FromSeconds(30)), "the start with a link kept running:\n" + withLink.Output);
            Assert.Equal(0, withLink.ExitCode);
            Assert.Contains("DuckGame: the link was handed to the game already running.", withLink.Output, StringComparison.Ordinal);
        }

        first.Signal(GameProcess.SIGTERM);
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(20)), "the first game did not end:\n" + first.Output);
        Assert.Equal(0, first.ExitCode);
    }

    [Fact]
    public void A_backend_that_cannot_start_is_reported_in_game_log_and_the_game_plays_offline()
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        // a file where the stand-in's folder belongs
        File.WriteAllText(Path.Combine(m_folder, "standin"), "not a folder");
        using GameProcess game = GameProcess.Start(m_folder);
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        // the backend starts alongside the first frames: its failure is told once it has tried
        Assert.True(game.WaitForLine("The built-in backend could not start", TimeSpan.FromSeconds(30)), "no report of the backend:\n" + game.Output);

        Assert.True(GameLogGets("The built-in backend could not start", TimeSpan.FromSeconds(10)), "game.log does not tell of the backend");
        Assert.DoesNotContain("DuckGame: backend at", game.Output, StringComparison.Ordinal);

        game.Signal(GameProcess.SIGTERM);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_reported_and_the_rest_of_the_start_goes_on()
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        // a folder where the save belongs: it exists, and reading it fails
        string save = Path.Combine(m_folder, "CoreSave.sav");
        Directory.CreateDirectory(save);
        using GameProcess game = GameProcess.Start(m_folder);
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        Assert.True(game.WaitForLine("The save " + save + " could not be read", TimeSpan.FromSeconds(30)), "no report of the save:\n" + game.Output);
        Assert.True(game.WaitForLine("Connecting with ConnectionConfig", TimeSpan.FromSeconds(30)), "the backend connection never started:\n" + game.Output);

        game.Signal(GameProcess.SIGTERM);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);
        string log = GameLog;
        Assert.Contains("The save " + save + " could not be read", log, StringComparison.Ordinal);
        Assert.Contains("Connecting with ConnectionConfig", log, StringComparison.Ordinal);
        Assert.True(Directory.Exists(save));
    }

    [Fact]
    public void A_full_disk_never_ends_the_game()
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        using TinyDisk? disk = TinyDisk.TryMount(64 * 1024);
        if (disk == null)
            return; // no mounting here: the save store's and the log's own tests cover a full disk through their ports
        string folder = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(folder);
        disk.Fill();

        using GameProcess game = GameProcess.Start(folder);
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        Assert.True(game.WaitForLine("The log file is switched off: ", TimeSpan.FromSeconds(30)), "the log never met the full disk:\n" + game.Output);

        game.Signal(GameProcess.SIGTERM);
        Assert.True(game.WaitForLine("OnApplicationQuit delivered", TimeSpan.FromSeconds(5)), "the game was gone before it was asked to quit:\n" + game.Output);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
    }
}
