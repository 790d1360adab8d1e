using Engine.Hosting;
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
}
