using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>The game answers the process's quit signals itself, in both backend modes.</summary>
[Trait("Category", "Windowed")]
public sealed class ProcessSignalsTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("game-signals-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_first_signal_asks_the_game_to_quit_and_a_second_one_ends_the_process()
    {
        int quits = 0;
        var logged = new List<string>();
        var signals = new ProcessSignals(() => quits++, logged.Add);

        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        signals.OnSignal(first);
        Assert.True(first.Cancel); // the process stays while the quit path runs
        Assert.Equal(1, quits);
        Assert.Equal(["Signal SIGTERM received: quitting."], logged);

        var second = new PosixSignalContext(PosixSignal.SIGINT) { Cancel = true };
        signals.OnSignal(second);
        Assert.False(second.Cancel); // the default action: the process ends at once
        Assert.Equal(1, quits);
    }

    public static TheoryData<string, int> Cases => new()
    {
        { "--offline", GameProcess.SIGTERM },
        { "--offline", GameProcess.SIGHUP },
        { "built-in backend", GameProcess.SIGTERM },
        { "built-in backend", GameProcess.SIGINT },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_signal_ends_the_game_through_its_quit_path(string mode, int signal)
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        using GameProcess game = GameProcess.Start(m_folder, mode == "--offline" ? ["--offline"] : []);
        Assert.True(game.WaitForLine(GameProcess.RunningLine, TimeSpan.FromSeconds(60)), "the game did not start:\n" + game.Output);
        // the two seconds are the quit path's, from a running game's next frame: the signal waits
        // for the boot to end, whose frames build scenes and on a loaded machine can take longer
        Assert.True(game.WaitForLine(GameProcess.ReadyLine, TimeSpan.FromSeconds(90)), "the boot did not end:\n" + game.Output);

        game.Signal(signal);
        Assert.True(game.WaitForLine("OnApplicationQuit delivered", TimeSpan.FromSeconds(2)), "no quit within two seconds of signal " + signal + ":\n" + game.Output);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("received: quitting.", game.Output, StringComparison.Ordinal);
    }
}
