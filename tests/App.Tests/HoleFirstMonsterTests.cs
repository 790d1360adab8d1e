using Engine.Hosting;
using KIV;

namespace App.Tests;

/// <summary>
/// A new player's hole as the app builds the colony: the first monster waits for the number of
/// sacrifices the first-time table asks (the hole's event manager is made before the gates'
/// manager in the colony's scene, so it must not read that number before the gates exist).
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
}
