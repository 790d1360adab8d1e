using Engine.Hosting;
using Engine.Rendering;
using KIV;
using KIV.Tutorial;
using Tarnwick.UI.Flow;
using App.Tests.Storage;
using static App.Tests.TourSteps;

namespace App.Tests.Soup;

/// <summary>
/// The bowl of a soup still locked for its first cooldown, on the next start: what shows on the
/// bowl is its lock, not one of the cooldown's fill looks the bowl's polling turns on meanwhile.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class SoupBowlLockTests
{
    [Fact]
    public void A_locked_soup_bowl_shows_its_lock_after_a_restart()
    {
        using var run = new TourFolder("soup-bowl-lock-");
        string folder = run.Path;
        using (EngineHost host = StorageTour.Start(folder, windowed: false))
        {
            (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
            DuckManager ducks = context.DuckManager!;
            OnLoop(host, () =>
            {
                for (int i = 0; i < 7; i++)
                    ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            });
            host.RunUntil(() => context.DuckHole!.IsHoleOpen, 120);
            // five fed at once, as the colony list feeds them: the soup's first-time gate opens
            OnLoop(host, () => context.DuckHole!.ForceSacrifices([.. ducks.DuckList.Take(5)], null));
            host.RunUntil(() => context.HoleEventManager!.SacrificeCount == 5, 300);
            host.RunUntil(() => !context.HoleEventManager!.IsHoleEventRunning && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
            host.Step(10);
            Assert.True(ShowSoupFirstTimeCondition.IsSoupSacrificeConditionMet(context));
            context.PlayerProfile!.SaveSafely();
            host.Step(5);
            host.AssertNoErrors();
        }

        using (EngineHost host = StorageTour.Start(folder, windowed: false))
        {
            (_, Game.GameContext context) = StorageTour.WaitForHub(host);
            host.Step(30);
            Assert.False(context.SoupManager!.IsSoupUnlocked());
            SoupSurfacingLogic bowl = host.Scenes.FindAll<SoupSurfacingLogic>(includeInactive: true).Single();
            Assert.True(bowl.m_lockedState!.ActiveInHierarchy);
            // the look drawn on top of the bowl (its badges aside) is the lock
            var looks = new List<SpriteRenderer>();
            bowl.SceneObject.GetAllInChildren(looks);
            SpriteRenderer[] shown = [.. looks.Where(r => r.SceneObject.ActiveInHierarchy && r.Enabled && r.SceneObject != bowl.SceneObject
                && r.SceneObject != bowl.m_infoButton && r.SceneObject != bowl.m_closeButton)];
            int top = shown.Max(r => r.SortingOrder);
            Assert.Equal([bowl.m_lockedState.Name], shown.Where(r => r.SortingOrder == top).Select(r => r.SceneObject.Name));
            host.AssertNoErrors();
        }
    }
}
