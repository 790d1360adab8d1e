/*
 * Walks a fresh profile through the hub's unlocks and checks after each step exactly which
 * heads-up elements show. Run is the tour itself: nothing shown at first, then one to four hatched
 * ducks, then five spawned ones for the last unlock. One test runs it without a window and starts
 * the game again on the same folder to see that the unlocks were stored; the other runs it in a
 * window and can save a picture of each step.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App.Tests;

/// <summary>
/// A fresh profile's hub opens with few buttons; the coin counter, the store, the gem counter, the
/// book and the colony list come with their unlock tutorials as the player hatches ducks, and a
/// restart on the same folder shows them at once.
/// </summary>
public class TutorialUnlockTourTests
{
    /// <summary>
    /// The order matters: after n hatched ducks the first n names are expected, and ShownNames
    /// reports in this same order.
    /// </summary>
    private static readonly string[] s_unlockOrder = ["SC", "Store", "PC", "Book", "Colony"];

    private static Dictionary<string, bool> Shown(Game.GameContext context)
    {
        UIFrame hud = context.UIFrame!;
        return new Dictionary<string, bool>(StringComparer.Ordinal)
        {
            ["SC"] = hud.m_scCounter!.ActiveInHierarchy,
            ["Store"] = hud.m_storeButtonContainer!.ActiveInHierarchy,
            ["PC"] = hud.m_pcCounter!.ActiveInHierarchy,
            ["Book"] = hud.m_duckListButton!.SceneObject.ActiveInHierarchy,
            ["Colony"] = hud.m_colonyButton!.SceneObject.ActiveInHierarchy,
        };
    }

    private static string[] ShownNames(Game.GameContext context) => [.. s_unlockOrder.Where(n => Shown(context)[n])];

    internal static void Run(EngineHost host, Action<string>? shot)
    {
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        host.Step(10);
        Assert.Empty(ShownNames(context));
        shot?.Invoke("1-fresh-hub");

        for (int hatched = 1; hatched <= 4; hatched++)
        {
            Storage.StorageTour.HasHatched(host, hatched);
            host.Step(10);
            // With two hatched the slice is SC and Store, and the picture is named "3-hatched-2"
            // because the fresh hub took number 1.
            Assert.Equal(s_unlockOrder[..hatched], ShownNames(context));
            shot?.Invoke((hatched + 1) + "-hatched-" + hatched);
        }
        // Colony is still hidden after four hatchings; it is expected once these ducks have been
        // spawned in the main area.
        TourSteps.OnLoop(host, () =>
        {
            for (int i = 0; i < 5; i++)
                context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(10);
        Assert.Equal(s_unlockOrder, ShownNames(context));
        shot?.Invoke("6-five-ducks");
    }

    [Fact]
    public void The_hub_buttons_come_with_their_unlock_tutorials_and_stay_after_a_restart()
    {
        using var run = new TourFolder("tutorial-unlocks-");
        using (EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false))
        {
            Run(host, shot: null);
            host.AssertNoErrors();
        }

        using EngineHost again = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(again);
        // the hub's buttons show once the stored flags have been read back
        again.RunUntil(() => ShownNames(context).Length == s_unlockOrder.Length, 300);
        Assert.Equal(s_unlockOrder, ShownNames(context));
        again.AssertNoErrors();
    }

    [Fact]
    [Trait("Category", "Windowed")]
    public void The_unlocks_show_the_same_in_the_window()
    {
        GameProcess.RequireDisplay();
        using var run = new TourFolder("tutorial-unlocks-window-");
        string? shots = Environment.GetEnvironmentVariable("TOUR_SHOTS");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true);
        // Without TOUR_SHOTS the delegate stays null and Run skips its pictures.
        Action<string>? shot = shots == null ? null : name =>
        {
            RenderWorld.For(host).RequestScreenshot(Path.Combine(shots, name + ".png"));
            // The picture is only requested above, so two steps pass before the tour changes the
            // hub again.
            host.Step(2);
        };
        Run(host, shot);
        host.AssertNoErrors();
    }
}
