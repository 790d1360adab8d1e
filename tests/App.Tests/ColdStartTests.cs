/*
 * Boots the game headless and offline through Start, waits with AtHub until the hub is showing,
 * and then checks the colony, the quit popup, a reboot and a restart. InFreshFolder owns the data
 * folder and runs the test body inside it, and the body creates and disposes its hosts there. The
 * two restart tests run two hosts one after the other over one folder, so whatever the second one
 * finds was saved by the first. Changes to the colony go through OnLoop, and the tests that expect
 * ducks back call SaveSafely before leaving the running game.
 */
using Engine.Audio;
using Engine.Hosting;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>The game put together as the app does, from an empty data folder to the hub, offline.</summary>
[Collection(PlaceholderCollection.Name)]
public class ColdStartTests
{
    /// <summary>
    /// Can be called twice on one folder: creating a directory that exists does nothing, so a
    /// second start finds the data of the first. The caller disposes the host.
    /// </summary>
    private static EngineHost Start(string folder)
    {
        // the app makes its data folder before the host
        Directory.CreateDirectory(folder);
        return BootOffline(EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false }));
    }

    /// <summary>
    /// Looks at the screen and not at popups, so it stays true with a popup open. The null check on
    /// the hub matters: with neither a hub nor a current screen, ReferenceEquals would compare null
    /// with null and give true. Boot screens count even when inactive, so the wait lasts until they
    /// are gone.
    /// </summary>
    private static bool AtHub(EngineHost host)
    {
        FlowManager? flow = FlowManager.For(host);
        MainScreen? hub = Game.GameContext.For(host)?.MainScreen;
        return BaseBootScreen.BootComplete && hub != null && flow is { IsTransitioning: false } && ReferenceEquals(flow.CurrentScreen, hub)
               && host.Scenes.FindAll<BootScreen>(includeInactive: true).Count == 0;
    }

    // each run in a data folder of its own, removed afterwards
    private static void InFreshFolder(string prefix, Action<string> body)
    {
        // Disposed when the body returns or throws, by which time the hosts created inside it are
        // already disposed.
        using var run = new TourFolder(prefix);
        body(run.Path);
    }

    /// <summary>
    /// Callers match the end of a line, so text in front of the message does not matter.
    /// </summary>
    private static string[] Lines(EngineHost host) => host.Log.Messages.Select(m => m.Text).ToArray();

    [Fact]
    public void Ducks_given_to_the_colony_at_the_hub_are_recorded_listed_and_walk_under_the_game_managers_tick()
    {
        InFreshFolder("colony-start-", folder =>
        {
            using EngineHost host = Start(folder);
            host.RunUntil(() => AtHub(host), 1500);
            Game.GameContext context = Game.GameContext.For(host)!;
            DuckManager ducks = context.DuckManager!;
            // Spawning runs on the game's loop, as the ducks belong to the running world; the
            // lines after it rely on it having finished.
            OnLoop(host, () =>
            {
                for (int i = 0; i < 3; i++)
                    ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            });
            int[] ids = ducks.DuckList.Select(d => d.ID).ToArray();
            // The IDs serve as dictionary keys below, where a duplicate would throw.
            Assert.Equal(3, ids.Distinct().Count());
            // the shipped part catalogue and its sets are the world's
            Assert.All(ducks.DuckList, d => Assert.True(d.DNA is { HeadTrait: not null, BodyTrait: not null, WingTrait: not null }));
            Assert.NotEmpty(context.CollectionManager!.SetDatabase.Sets);
            // Compared in order, without sorting, unlike the reboot and restart tests.
            Assert.Equal(ids, AreaDataController.Instance.GetActiveDucks(AreaTags.MainArea).Keys);
            // Same instance, not just equal contents: the manager's two lists and the area's list
            // must be one, so a duck added through one is seen through the others.
            Assert.Same(ducks.DuckList, ducks.ActiveDuckList);
            Assert.Same(context.AreaManager!.GetArea(AreaTags.MainArea)!.GetDuckObjectsInArea(), ducks.DuckList);
            Assert.All(ducks.DuckList, d => Assert.True(d.IsActiveAndEnabled));
            host.Step(1); // the ducks wake and start walking
            int changes = 0;
            // Subscribed after the first step, so changes made while waking are not counted. The
            // six expected below are a total, two per duck on average, and one duck may supply
            // more than its share.
            foreach (DuckV2 duck in ducks.DuckList)
                duck.OnStateChanged += _ => changes++;
            // Positions are value types, so these stay at the starting point while the ducks walk
            // on.
            var start = ducks.DuckList.ToDictionary(d => d.ID, d => d.Transform.Position);
            // 600 steps for twenty seconds makes thirty steps a second.
            host.Step(600); // the game manager's tick: twenty seconds of walking and resting
            Assert.True(changes >= 6, "state changes: " + changes);
            // the walk reads the shipped balancing (published by the boot), so the ducks get somewhere
            Assert.True(GeneticsRun.For(host).DuckSettings?.DuckWanderForce > 0f);
            // One duck more than half a unit from its start is enough, since others may be resting
            // or have walked back.
            Assert.Contains(ducks.DuckList, d => System.Numerics.Vector3.Distance(start[d.ID], d.Transform.Position) > 0.5f);
            host.AssertNoErrors();
        });
    }

    [Fact]
    public void At_the_hub_the_popup_queue_runs_to_ready_to_play_and_escape_then_the_quit_button_ends_the_game()
    {
        InFreshFolder("cold-quit-", folder =>
        {
            using EngineHost host = Start(folder);
            host.RunUntil(() => AtHub(host), 1500);
            MainScreen hub = Game.GameContext.For(host)!.MainScreen!;
            // offline no event arrives: the league step gives up after its limit and the queue goes on
            host.RunUntil(() => hub.ReadyToPlay, 600);

            var inject = Engine.Input.Input.For(host).Inject;
            // Pressed only once the hub is ready to play, so the popup queue has finished and the
            // quit popup is the one to come up.
            inject.Back();
            FlowManager flow = FlowManager.For(host)!;
            host.RunUntil(() => flow.GetTopmostPopupName() == QuitGamePopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
            host.Step(30); // the panel's show animation
            bool quitting = false;
            // Attached before the click, or the event could pass unseen.
            host.Quitting += () => quitting = true;
            // Any component on the button will do, as it only leads to the scene object they
            // share.
            var button = host.Scenes.FindAll<Engine.Scenes.Component>().First(c => c.SceneObject.Name == "QuitButton").SceneObject;
            Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
            ((Engine.UI.RectTransform)button.Transform).GetWorldCorners(c);
            // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre: (100, 40)
            // and (300, 80) give (200, 60).
            inject.Click((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
            host.Step(3);
            Assert.True(quitting);
            Assert.False(host.IsRunning);
        });
    }

    [Fact]
    public void A_reboot_into_another_profile_at_the_hub_reloads_the_saved_colony_in_the_same_world_and_ends_on_the_hub()
    {
        InFreshFolder("colony-reboot-", folder =>
        {
            using EngineHost host = Start(folder);
            host.RunUntil(() => AtHub(host), 1500);
            Game.GameContext context = Game.GameContext.For(host)!;
            OnLoop(host, () =>
            {
                for (int i = 0; i < 3; i++)
                    context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            });
            // Sorted here and after the reboot, because the colony may be loaded in another order.
            int[] ids = context.DuckManager!.DuckList.Select(d => d.ID).Order().ToArray();
            // Saved before the restart, since the reboot brings back the saved colony and not the
            // one in memory.
            context.PlayerProfile!.SaveSafely();
            host.Step(5);
            // Kept to show below that the reboot left this very object in place.
            ToyManager toys = context.ToyManager!;

            OnLoop(host, () => context.RestartGame(new Game.Online.CloudSaveMetaData(0)));
            // The hub is still showing when the restart is requested, so waiting for AtHub alone
            // could end before the reboot begins. Seeing the reboot screen first, and then seeing
            // it gone, brackets the whole reboot.
            host.RunUntil(() => host.Scenes.FindAll<RebootScreen>(includeInactive: true).Count > 0, 300);
            host.RunUntil(() => AtHub(host) && host.Scenes.FindAll<RebootScreen>(includeInactive: true).Count == 0, 1500);

            Assert.True(AtHub(host));
            Assert.Contains(Lines(host), l => l.EndsWith("ReBootRoutine: End, unloading scene", StringComparison.Ordinal));
            // the world stayed loaded; the colony is the saved one, not doubled
            Assert.Same(toys, context.ToyManager);
            // Read afresh from the context. Comparing the full ID lists catches lost ducks as well
            // as doubled ones: three saved and loaded twice would give six entries.
            Assert.Equal(ids, context.DuckManager!.DuckList.Select(d => d.ID).Order().ToArray());
            host.AssertNoErrors();
        });
    }

    [Fact]
    public void The_colonys_ducks_saved_at_the_hub_are_back_in_the_colony_after_a_restart()
    {
        InFreshFolder("colony-restart-", folder =>
        {
            // Declared outside the first host's block, as the IDs are all the test carries over in
            // memory to the second.
            int[] ids;
            // This block ends before the next host starts, so two games never have the folder open
            // together.
            using (EngineHost host = Start(folder))
            {
                host.RunUntil(() => AtHub(host), 1500);
                Game.GameContext context = Game.GameContext.For(host)!;
                OnLoop(host, () =>
                {
                    for (int i = 0; i < 3; i++)
                        context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
                });
                ids = context.DuckManager!.DuckList.Select(d => d.ID).Order().ToArray();
                context.PlayerProfile!.SaveSafely();
                host.Step(5);
                // Checked before the host is disposed, as each host's errors are asserted on that
                // host.
                host.AssertNoErrors();
            }
            using (EngineHost host = Start(folder))
            {
                host.RunUntil(() => AtHub(host), 1500);
                DuckManager ducks = Game.GameContext.For(host)!.DuckManager!;
                Assert.Equal(ids, ducks.DuckList.Select(d => d.ID).Order().ToArray());
                // The duck list and the area's data are checked separately, so a duck restored in
                // only one of them fails.
                Assert.Equal(ids, AreaDataController.Instance.GetActiveDucks(AreaTags.MainArea).Keys.Order().ToArray());
                Assert.All(ducks.DuckList, d => Assert.True(d.IsActiveAndEnabled));
                host.AssertNoErrors();
            }
        });
    }

    [Fact]
    public void A_cold_start_boots_to_the_hub_with_a_committed_profile_and_the_next_start_loads_it()
    {
        InFreshFolder("cold-start-", folder =>
        {
            // The test itself saves nothing here, so what the second start loads must have been
            // committed by the game.
            using (EngineHost host = Start(folder))
            {
                host.RunUntil(() => AtHub(host), 1500);
                Assert.True(AtHub(host));
                Game.GameContext context = Game.GameContext.For(host)!;
                Assert.True(context.PlayerProfile!.FirstTime);
                Assert.True(context.PlayerProfile.Store.ContainsKey(ProfileConstants.ProfileInitialisedKey));
                // the ready first egg lies in a nest
                Assert.Single(context.NestManager!.Nests, n => n?.Egg is { Ready: true });
                Assert.True(BaseBootScreen.CriticalAssetsLoaded);
                Assert.Equal(AreaTags.MainArea, context.AreaManager!.ActiveAreaTag);
                // A few more steps let errors that come just after arriving at the hub reach the
                // log before it is checked.
                host.Step(5);
                host.AssertNoErrors();
            }
            using (EngineHost host = Start(folder))
            {
                host.RunUntil(() => AtHub(host), 1500);
                Assert.True(AtHub(host));
                // False only if the second start found the profile of the first; the log line
                // below confirms it from the boot's side.
                Assert.False(Game.GameContext.For(host)!.PlayerProfile!.FirstTime);
                // the first egg is back in its nest, still ready
                Assert.Single(Game.GameContext.For(host)!.NestManager!.Nests, n => n?.Egg is { Ready: true });
                Assert.Contains(Lines(host), l => l.EndsWith("Is first time: False", StringComparison.Ordinal));
                host.AssertNoErrors();
            }
        });
    }
}
