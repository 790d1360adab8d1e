using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace App.Tests;

/// <summary>
/// A new player's hole as the app builds the colony: the first monster waits for the number of
/// sacrifices the first-time table asks (the hole's event manager is made before the gates'
/// manager in the colony's scene, so it must not read that number before the gates exist), also
/// when the ducks are carried in with the mouse; once the hole is open, spirits fly out of it.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HoleFirstMonsterTests
{
    [Fact]
    public void A_new_players_first_monster_rises_only_at_the_sacrifice_the_first_time_table_asks()
    {
        using var run = new TourFolder("hole-first-monster-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        HoleEventManager events = context.HoleEventManager!;
        int first = context.FtueManager!.GetFTUERequirement(FTUE_Step.hole_sacrifices_for_first_monster_event);
        Assert.True(first > 1, "the shipped table asks for more than one sacrifice");
        Assert.Equal(first, events.CurrentSpawnGoal);

        // the colony keeps two ducks beside those fed, so only the count decides
        var fed = new List<DuckV2>();
        host.RunUntilDone(host.Invoke(() =>
        {
            for (int i = 0; i < first + 2; i++)
                fed.Add(context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea)!);
            return Task.CompletedTask;
        }));
        for (int i = 1; i <= first; i++)
        {
            DuckV2 duck = fed[i - 1];
            host.RunUntilDone(host.Invoke(() =>
            {
                context.DuckHole!.ForceSacrifice(duck, null);
                return Task.CompletedTask;
            }));
            host.Step(5);
            Assert.Equal(i == first, events.IsMonsterSpawned);
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void Ducks_carried_into_the_hole_with_the_mouse_bring_the_first_monster_at_the_third()
    {
        using var run = new TourFolder("hole-first-monster-mouse-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        Engine.Input.InputInjector inject = Engine.Input.Input.For(host).Inject;
        HoleEventManager events = context.HoleEventManager!;
        Assert.Equal(3, events.CurrentSpawnGoal);
        DuckManager ducks = context.DuckManager!;
        TourSteps.OnLoop(host, () =>
        {
            for (int i = 0; i < 5; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.RunUntil(() => context.DuckHole!.IsHoleOpen && context.DuckHole.VisuallyOpen, 300);
        for (int fed = 1; fed <= 3; fed++)
        {
            DuckV2 duck = ducks.DuckList[0];
            TourSteps.CarryIntoHole(host, inject, ducks, duck, context.DuckHole!);
            int expected = fed;
            host.RunUntil(() => events.SacrificeCount == expected, 300);
            host.Step(5);
            Assert.Equal(fed == 3, events.IsMonsterSpawned);
        }
        Assert.True(events.IsHoleEventRunning);
        host.AssertNoErrors();
    }

    [Fact]
    public void Once_the_hole_is_open_a_spirit_flies_out_within_minutes_of_play()
    {
        using var run = new TourFolder("hole-spirits-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        Storage.StorageTour.PastTheUnlocks(host);
        SpiritEvent spirits = context.SpiritEvent!;
        // the shipped pace: a pass every cooldown, each with the chance; on average one spirit within ten minutes
        FairySettings pace = context.BalancingSettings!.FairySettings;
        Assert.InRange(pace.FairyCooldownTimer / pace.FairyChance, 1f, 600f);
        spirits.Random = new Engine.Assets.SeededRandomSource(112);
        TourSteps.OnLoop(host, () =>
        {
            for (int i = 0; i < 3; i++)
                context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.RunUntil(() => context.DuckHole!.IsHoleOpen, 300);

        float opened = host.Time.Time;
        host.RunUntil(() => spirits.FairiesSpawned > 0, 30 * 60 * 30);
        Assert.True(host.Time.Time - opened <= 30 * 60, "the first spirit came after " + (host.Time.Time - opened) + " s");
        host.Step(10);
        Assert.Contains(host.Scenes.FindAll<Spirit>(), s => s.SceneObject.ActiveInHierarchy);
        host.AssertNoErrors();
    }
}
