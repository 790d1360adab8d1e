using Engine.Audio;
using Engine.Hosting;
using Engine.Timing;
using KIV;

namespace App.Tests;

/// <summary>
/// Closing the window (the quit popup's button and the process's quit signals ask the host the
/// same way) saves what the player changed, even a change the profile was still holding back
/// for its next save.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class QuitSaveTests
{
    [Fact]
    public void A_change_made_just_before_the_window_closes_is_there_at_the_next_start()
    {
        using var run = new TourFolder("quit-save-");
        string folder = run.Path;
        using (EngineHost host = Storage.StorageTour.Start(folder, windowed: false))
        {
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            SetTierManager tiers = context.SetTierManager!;
            Assert.True(tiers.EffectEnabled);
            host.Step(60); // the boot's own saves are done
            host.RunUntilDone(host.Invoke(() =>
            {
                // the settings' shiny toggle: a low-priority save, held back for up to a second
                tiers.SetShinyEnabledState(false);
                host.RequestQuit();
                return Task.CompletedTask;
            }));
            host.RunUntil(() => !host.IsRunning, 10);
            Assert.False(host.IsRunning);
            host.AssertNoErrors();
        }

        using (EngineHost host = Storage.StorageTour.Start(folder, windowed: false))
        {
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            Assert.False(context.SetTierManager!.EffectEnabled);
            host.AssertNoErrors();
        }
    }

    // Offline, with the machine restarted in between, the game's clock goes on from the last save
    // (nothing confirms the time away): the save at the window's close is what that save is.
    [Fact]
    public void Offline_after_a_restart_of_the_machine_the_game_clock_goes_on_from_the_moment_the_window_closed()
    {
        using var run = new TourFolder("quit-clock-");
        var clock = new ManualClock(new DateTime(2026, 3, 2, 18, 0, 0, DateTimeKind.Utc));
        long closedAt;
        using (EngineHost host = Start(run.Path, clock))
        {
            Storage.StorageTour.WaitForHub(host);
            host.Step(60); // the boot's own saves are done
            // the player watches the first egg for ten minutes: nothing asks for a save
            for (int i = 0; i < 600; i++)
            {
                clock.Advance(1);
                host.Step();
            }
            closedAt = KIVTimeKeeper.Instance.GetReliableTime();
            host.RunUntilDone(host.Invoke(() =>
            {
                host.RequestQuit();
                return Task.CompletedTask;
            }));
            host.RunUntil(() => !host.IsRunning, 10);
            host.AssertNoErrors();
        }

        // the next evening, the machine started afresh: its since-boot count is below the saved one
        clock.SetUtc(clock.UtcNow.AddHours(20));
        using (EngineHost host = Start(run.Path, clock))
        {
            Storage.StorageTour.WaitForHub(host);
            long now = KIVTimeKeeper.Instance.GetReliableTime();
            Assert.InRange(now, closedAt, closedAt + 120);
            host.AssertNoErrors();
        }
    }

    /// <summary>The app offline on the given clock, a device booted a minute before.</summary>
    private static EngineHost Start(string folder, ManualClock clock)
    {
        Directory.CreateDirectory(folder);
        EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false, Clock = clock });
        Platform.Timing.TimeSinceBoot.Install(host, new Platform.Timing.ManualTimeSinceBoot(clock, 60_000));
        return TourSteps.BootOffline(host);
    }
}
