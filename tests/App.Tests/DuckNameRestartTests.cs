using Engine.Hosting;
using KIV;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>A duck's name and favourite mark, set on the hub, are saved as the game goes and are there at the next start.</summary>
[Collection(PlaceholderCollection.Name)]
public sealed class DuckNameRestartTests
{
    [Fact]
    public void A_renamed_favourite_duck_keeps_its_name_and_mark_after_a_restart()
    {
        using var run = new TourFolder("duck-name-restart-");
        int id = 0;
        using (EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false))
        {
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            DuckManager ducks = context.DuckManager!;
            OnLoop(host, () => ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea));
            host.Step(60); // the new duck is saved
            DuckV2 duck = Assert.Single(ducks.DuckList);
            id = duck.ID;
            OnLoop(host, () =>
            {
                duck.SetDuckName("Quackers");
                duck.ToggleFavourite(true);
            });
            // the game saves on its own as it goes
            host.Step(60);
            host.AssertNoErrors();
        }

        using (EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false))
        {
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            host.Step(10);
            DuckV2 duck = Assert.Single(context.DuckManager!.DuckList, d => d.ID == id);
            Assert.Equal("Quackers", duck.DuckName);
            Assert.True(duck.IsFavourite);
            host.AssertNoErrors();
        }
    }
}
