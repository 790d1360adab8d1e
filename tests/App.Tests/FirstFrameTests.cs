/*
 * Runs the built game as a child process on a temporary data folder, stops it once it reports the
 * hub, then judges the boot from the log it left behind. Positions in game.log serve as time: a
 * lower index means an earlier event. State lines are parsed into from/to pairs, which must link
 * into one rising chain.
 */
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// The path to the first frame: the built-in backend starts only once the first frame is drawn,
/// and the boot goes through its stages in their order all the same, online to the hub.
/// </summary>
[Trait("Category", "Windowed")]
public sealed partial class FirstFrameTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("game-first-frame-").FullName;

    /// <summary>
    /// The test's using has ended the game by the time this runs, so no live process still writes
    /// to the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [GeneratedRegex(@"New State: (\w+) -> (\w+)")]
    private static partial Regex StageLine();

    [Fact]
    public void The_backend_starts_after_the_first_frame_and_the_boot_keeps_its_stages_in_order()
    {
        // On other systems the test returns early and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        using GameProcess game = GameProcess.Start(m_folder);
        Assert.True(game.WaitForLine(GameProcess.ReadyLine, TimeSpan.FromSeconds(90)), "the boot did not reach the hub:\n" + game.Output);
        game.Signal(GameProcess.SIGTERM);
        // The log is read only after the exit, when the game can add no more lines.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);

        string[] log = File.ReadAllLines(Path.Combine(m_folder, "Logs", "game.log"));
        int firstFrame = Array.FindIndex(log, l => l.Contains("First frame drawn", StringComparison.Ordinal));
        int firstRequest = Array.FindIndex(log, l => l.Contains("[SERVER_API]", StringComparison.Ordinal));
        int connecting = Array.FindIndex(log, l => l.Contains("Connecting with ConnectionConfig", StringComparison.Ordinal));
        Assert.True(firstFrame >= 0, "game.log has no time to the first frame");
        // FindIndex gives -1 for a missing line, so a backend that was never reached fails here
        // too: -1 > 40 is false.
        Assert.True(firstRequest > firstFrame && connecting > firstFrame,
            $"the backend was reached before the first frame (lines {firstRequest}, {connecting} before {firstFrame})");
        Assert.Contains("DuckGame: backend at http://127.0.0.1:", game.Output, StringComparison.Ordinal);

        // every stage moves on from the one before it, each later than the last, up to the hub
        var stages = log.Select(l => StageLine().Match(l)).Where(m => m.Success)
            .Select(m => (From: Enum.Parse<Game.UI.Screens.BaseBootScreen.LoadingStage>(m.Groups[1].Value), To: Enum.Parse<Game.UI.Screens.BaseBootScreen.LoadingStage>(m.Groups[2].Value)))
            .ToList();
        Assert.NotEmpty(stages);
        Assert.Equal(Game.UI.Screens.BaseBootScreen.LoadingStage.Initializing, stages[0].From);
        Assert.Equal(Game.UI.Screens.BaseBootScreen.LoadingStage.Ready, stages[^1].To);
        for (int i = 0; i < stages.Count; i++)
        {
            // Compares enum values, so a stage may be skipped but not repeated.
            Assert.True(stages[i].To > stages[i].From, $"stage {stages[i].From} went back to {stages[i].To}");
            if (i > 0)
                Assert.Equal(stages[i - 1].To, stages[i].From);
        }
        // Since skips pass the loop, these two stages are required by name.
        Assert.Contains(stages, s => s.To == Game.UI.Screens.BaseBootScreen.LoadingStage.OnlineServices);
        Assert.Contains(stages, s => s.To == Game.UI.Screens.BaseBootScreen.LoadingStage.LoadingMainScene);
    }
}
