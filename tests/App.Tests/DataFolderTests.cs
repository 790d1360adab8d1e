/*
 * Starts the game as a separate process on a temporary data folder and judges it from outside, by
 * its output, its exit code and the files it leaves. Most tests follow one order: prepare the
 * folder, start the game, wait for its running line, look for the expected messages, send SIGTERM
 * and wait for the end. Files that have to be complete are read after that end. RootedStart serves
 * the tests that also check where the game writes, by comparing the paths under one root before
 * and after. On systems other than Linux every test returns at once and counts as passed.
 */
using Tarnwick.Core.Tests.Fixtures;

namespace App.Tests;

/// <summary>What a start of the game does with its data folder: one game per folder, errors in game.log.</summary>
[Trait("Category", "Windowed")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// On Unix this call creates the folder for its owner alone (mode 700), so a test that needs
    /// wider rights has to set them itself.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("game-folder-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Reads the file anew on each use and throws if it does not exist. The tests use it once the
    /// game has ended; while the game still runs, GameLogGets is the one to use.
    /// </summary>
    private string GameLog => File.ReadAllText(Path.Combine(m_folder, "Logs", "game.log"));

    /// <summary>Whether game.log comes to hold the text within the time (a line reaches the console a moment before the file).</summary>
    private bool GameLogGets(string text, TimeSpan within)
    {
        // Polls the file, because the game may still be writing when the test has already seen the
        // line in its output.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string path = Path.Combine(m_folder, "Logs", "game.log");
        while (true)
        {
            // The file may not exist yet when the polling begins, so its absence counts as "not
            // yet" rather than as a failure.
            if (File.Exists(path) && File.ReadAllText(path).Contains(text, StringComparison.Ordinal))
                return true;
            // The time is checked after the read, so the file is looked at least once even with a
            // span of zero.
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
        // The first game has to be up before another is started; otherwise the second could take
        // the folder first and the roles would be swapped.
        Assert.True(first.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + first.Output);

        using (GameProcess second = GameProcess.Start(m_folder, "--offline"))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second game kept running:\n" + second.Output);
            // The two later starts differ in their exit code: 1 when there was nothing to do but
            // refuse, 0 when a link was passed on and the start has thereby done its job.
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

        // The first game has been running through both later starts. Its orderly end with code 0
        // shows that neither the refusal nor the link brought it down.
        first.Signal(GameProcess.SIGTERM);
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(20)), "the first game did not end:\n" + first.Output);
        Assert.Equal(0, first.ExitCode);
    }

    /// <summary>
    /// Started without "--offline", so the game does try its built-in backend. The plain file
    /// already has the name the backend's folder needs, so that folder cannot be created.
    /// </summary>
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

        // The game is still running here, so the file is polled instead of being read once.
        Assert.True(GameLogGets("The built-in backend could not start", TimeSpan.FromSeconds(10)), "game.log does not tell of the backend");
        // Checked after the failure has been reported; any earlier, the missing line could just
        // mean that the backend was still starting.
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
        // A folder makes reading fail even for a superuser, whom taking away a file's read
        // permission would not stop.
        Directory.CreateDirectory(save);
        using GameProcess game = GameProcess.Start(m_folder);
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        Assert.True(game.WaitForLine("The save " + save + " could not be read", TimeSpan.FromSeconds(30)), "no report of the save:\n" + game.Output);
        // This comes from a later part of the start, so seeing it proves that the failed read did
        // not cut the start short. It needs a start without "--offline".
        Assert.True(game.WaitForLine("Connecting with ConnectionConfig", TimeSpan.FromSeconds(30)), "the backend connection never started:\n" + game.Output);

        game.Signal(GameProcess.SIGTERM);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);
        // Read once after the exit, so both checks look at the finished log.
        string log = GameLog;
        Assert.Contains("The save " + save + " could not be read", log, StringComparison.Ordinal);
        Assert.Contains("Connecting with ConnectionConfig", log, StringComparison.Ordinal);
        // The game must leave in place what it could not read, neither deleting it nor putting a
        // new save there.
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
        // The data folder lies on the small disk instead of in m_folder, and it is created before
        // the disk is filled, since afterwards there may be no room for it.
        string folder = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(folder);
        // The game is declared after the disk and is therefore disposed before it, while the disk
        // is still mounted.
        disk.Fill();

        using GameProcess game = GameProcess.Start(folder);
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        Assert.True(game.WaitForLine("The log file is switched off: ", TimeSpan.FromSeconds(30)), "the log never met the full disk:\n" + game.Output);

        game.Signal(GameProcess.SIGTERM);
        // A game that had already ended could not answer the signal, so this line proves that it
        // survived the full disk until it was asked to quit.
        Assert.True(game.WaitForLine("OnApplicationQuit delivered", TimeSpan.FromSeconds(5)), "the game was gone before it was asked to quit:\n" + game.Output);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>
    /// A start on a folder of its own under a root of the test's, with the home and data folders of
    /// the player inside the root too: every path in the root after the start that was not there
    /// before is one the game wrote.
    /// </summary>
    private sealed class RootedStart : IDisposable
    {
        public RootedStart()
        {
            Root = Directory.CreateTempSubdirectory("game-root-").FullName;
            // the desktop's own client state (the sound server's cookie, when one runs) is not the game's writing
            Config = Directory.CreateTempSubdirectory("game-config-").FullName;
            Home = Path.Combine(Root, "home");
            Run = Path.Combine(Root, "run");
            Directory.CreateDirectory(Path.Combine(Home, ".local", "share", "duckgame"));
            Directory.CreateDirectory(Run);
            // another game's folder at the default place, with its log
            Directory.CreateDirectory(Path.Combine(Home, ".local", "share", "duckgame", "Logs"));
            // The known content allows an exact comparison later on.
            File.WriteAllText(Path.Combine(Home, ".local", "share", "duckgame", "Logs", "game.log"), "the other game's log\n");
        }

        public string Root { get; }
        public string Home { get; }
        public string Run { get; }
        public string Config { get; }

        /// <summary>
        /// AttributesToSkip is 0 because the default skips hidden entries, and on Unix names with a
        /// leading dot count as hidden, so everything below .local would be missed. The ordinal
        /// order makes two listings comparable as sequences. Only names are listed; a change inside
        /// an existing file does not show.
        /// </summary>
        public string[] Paths() => Directory.GetFileSystemEntries(Root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(p => Path.GetRelativePath(Root, p)).Order(StringComparer.Ordinal).ToArray();

        /// <summary>The game on <see cref="Run"/>, or on another folder given.</summary>
        public GameProcess Start(string? run = null) => GameProcess.StartWith(run ?? Run, new Dictionary<string, string>
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share"),
            ["XDG_CONFIG_HOME"] = Config,
        }, "--offline");

        /// <summary>The game at the default place still has its own log as it was.</summary>
        public void OtherGamesLogIsUntouched() =>
            Assert.Equal("the other game's log\n", File.ReadAllText(Path.Combine(Home, ".local", "share", "duckgame", "Logs", "game.log")));

        /// <summary>
        /// The tests declare this object first, so it is disposed last, after the game that uses
        /// these folders.
        /// </summary>
        public void Dispose()
        {
            Directory.Delete(Root, recursive: true);
            Directory.Delete(Config, recursive: true);
        }
    }

    /// <summary>
    /// Each entry holds a name for failure messages, the action that plants the obstacle in the run
    /// folder, and the reason expected in the refusal. The link points to "victim" beside the run
    /// folder, which does not exist: a game that followed the link and created its target would
    /// leave a new path under the root.
    /// </summary>
    public static TheoryData<string, Action<string>, string> PlantedLocks() => new()
    {
        { "a link", run => File.CreateSymbolicLink(Path.Combine(run, "game.lock"), Path.Combine(run, "..", "victim")), "it is a link" },
        { "a folder", run => Directory.CreateDirectory(Path.Combine(run, "game.lock")), "it is a folder" },
    };

    [Theory]
    [MemberData(nameof(PlantedLocks))]
    public void A_planted_lock_stops_the_start_with_its_path_and_the_line_lands_in_the_runs_own_log_only(string name, Action<string> plant, string reason)
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var start = new RootedStart();
        plant(start.Run);
        // Taken after planting, so the planted entry does not count as something the game wrote.
        string[] before = start.Paths();

        using GameProcess game = start.Start();
        // Waits for the exit and not for the running line, as this start has to be refused.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), name + ": the game kept running:\n" + game.Output);

        Assert.Equal(1, game.ExitCode);
        string refusal = "The data folder's lock file " + Path.Combine(start.Run, "game.lock") + " cannot be used (" + reason + ")";
        Assert.Contains(refusal, game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(GameProcess.RunningLine, game.Output, StringComparison.Ordinal);
        // what the start wrote: the run's own log, nothing else anywhere
        Assert.Equal(["run/Logs", "run/Logs/game.log"], start.Paths().Except(before).ToArray());
        Assert.Contains(refusal, File.ReadAllText(Path.Combine(start.Run, "Logs", "game.log")), StringComparison.Ordinal);
        // This log existed before the start, so a line added to it would not show in the
        // comparison of paths. Its content has to be checked separately.
        start.OtherGamesLogIsUntouched();
    }

    [Fact]
    public void A_read_only_folder_starts_read_only_and_its_early_lines_go_to_standard_error_only()
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        using var start = new RootedStart();
        using TinyDisk? disk = TinyDisk.TryMount(1024 * 1024);
        if (disk == null)
            return; // no mounting here (a superuser writes through a folder's mode bits, so only a read-only mount shows this)
        string run = Path.Combine(disk.Path, "run");
        Directory.CreateDirectory(run);
        // The run folder had to be created first, as nothing can be added once the disk is
        // read-only.
        Assert.True(disk.MakeReadOnly());
        // Covers the root with the home folder, but not the run folder on the disk, which is
        // checked separately at the end.
        string[] before = start.Paths();

        using GameProcess game = start.Start(run);
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        // Here the missing lock is reported and the game plays on, whereas a planted link or
        // folder in its place ends the start with code 1.
        Assert.Contains("The data folder's lock could not be taken", game.Output, StringComparison.Ordinal);
        Assert.Contains("The log file is switched off", game.Output, StringComparison.Ordinal);

        game.Signal(GameProcess.SIGTERM);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Empty(Directory.GetFileSystemEntries(run));
        Assert.Equal(before, start.Paths());
        start.OtherGamesLogIsUntouched();
    }

    [Fact]
    public void A_folder_of_the_player_open_to_all_is_made_private_and_that_is_logged_once()
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        // The nine bits are octal 777, the mode that the expected log line quotes.
        File.SetUnixFileMode(m_folder, (UnixFileMode)0b111_111_111);
        using GameProcess game = GameProcess.Start(m_folder, "--offline");
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        game.Signal(GameProcess.SIGTERM);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);

        // Octal 700: the owner keeps all rights, and group and others lose theirs.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(m_folder));
        // Single fails on no match as well as on two, so the change has to be logged exactly once.
        Assert.Single(GameLog.Split('\n'), l => l.Contains("The data folder " + m_folder + " was open to other users (mode 777)", StringComparison.Ordinal));
    }
}
