using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Game.UI.Screens;
using KIV;
using KIV.Tutorial;
using Tarnwick.UI.Flow;
using App.Tests.Storage;
using State = KIV.SoupManager.SoupState;

namespace App.Tests.Soup;

/// <summary>
/// A new player's way to the soup, as the app puts it together: the bowl shows no lock or countdown, the soup is
/// locked; five ducks carried into the hole open the soup's first-time gate, and the bowl shows
/// its lock and countdown; once the first cooldown has run out on the game clock the soup's
/// first-time tutorial completes and the bowl opens. A restart from the same folder keeps it open.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class FirstSoupTests
{
    [Fact]
    public void Five_ducks_fed_to_the_hole_and_the_first_cooldown_run_out_unlock_the_soup_for_good()
    {
        string folder = Path.Combine(Path.GetTempPath(), "first-soup-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (EngineHost host = StorageTour.Start(folder, windowed: false))
            {
                (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
                InputInjector inject = Engine.Input.Input.For(host).Inject;
                SoupManager soup = context.SoupManager!;
                SoupSurfacingLogic bowl = host.Scenes.FindAll<SoupSurfacingLogic>(includeInactive: true).Single();
                HoleEventManager hole = context.HoleEventManager!;
                DuckManager ducks = context.DuckManager!;

                // a new player: the soup is locked, its first cooldown runs, and the bowl shows nothing yet
                Assert.False(soup.IsSoupUnlocked());
                Assert.True(soup.FirstAppearanceTimerRunning);
                Assert.Equal(State.Waiting, soup.CurrentSoupState);
                Assert.False(bowl.m_lockedState!.ActiveSelf);
                Assert.False(ShowSoupFirstTimeCondition.IsSoupSacrificeConditionMet(context));

                // eight ducks hatch (the hole opens after three); five of them are carried into the hole
                host.RunUntilDone(host.Invoke(() =>
                {
                    for (int i = 0; i < 8; i++)
                        ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
                    return Task.CompletedTask;
                }));
                host.RunUntil(() => context.DuckHole!.IsHoleOpen, 120);
                for (int fed = 1; fed <= 5; fed++)
                {
                    DuckV2 duck = ducks.DuckList[0];
                    TourSteps.CarryIntoHole(host, inject, ducks, duck, context.DuckHole!);
                    int expected = fed;
                    host.RunUntil(() => hole.SacrificeCount == expected, 300);
                    host.RunUntil(() => !hole.IsHoleEventRunning && flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
                    host.Step(30);
                    if (fed < 5)
                        Assert.False(bowl.m_lockedState.ActiveSelf);
                }

                // the gate is open: the bowl shows its lock and the cooldown, the soup stays locked meanwhile
                Assert.True(ShowSoupFirstTimeCondition.IsSoupSacrificeConditionMet(context));
                host.Step(5);
                Assert.True(bowl.m_lockedState.ActiveSelf);
                Assert.True(bowl.m_countdown!.ActiveSelf);
                Assert.False(soup.IsSoupUnlocked());
                Assert.True(soup.FirstAppearanceTimerRunning);

                // the first cooldown runs out on the game clock: the tutorial completes and the bowl opens
                host.ManualClock!.Advance(soup.SoupEvent!.TimeRemaining() + 2f);
                host.RunUntil(soup.IsSoupUnlocked, 120);
                host.RunUntil(() => !bowl.m_lockedState.ActiveSelf, 120);
                Assert.False(soup.FirstAppearanceTimerRunning);
                Assert.Equal(1, ProfileStore.GetInt(ProfileStore.For(host).Store, PlayerProfile.TutorialPrefix + SoupManager.SOUP_TUTORIAL_ID));
                host.RunUntil(() => soup.CurrentSoupState == State.ReadyAndWaiting, 300);
                host.Step(30);
                Assert.True(bowl.m_readyState!.ActiveSelf);

                context.PlayerProfile!.SaveSafely();
                host.Step(5);
                host.AssertNoErrors();
            }

            // the next start from the same folder: still unlocked, the bowl open
            using (EngineHost host = StorageTour.Start(folder, windowed: false))
            {
                (_, Game.GameContext context) = StorageTour.WaitForHub(host);
                SoupSurfacingLogic bowl = host.Scenes.FindAll<SoupSurfacingLogic>(includeInactive: true).Single();
                Assert.True(context.SoupManager!.IsSoupUnlocked());
                Assert.False(context.SoupManager.FirstAppearanceTimerRunning);
                host.Step(30);
                Assert.False(bowl.m_lockedState!.ActiveSelf);
                Assert.Equal(5, context.HoleEventManager!.SacrificeCount);
                host.AssertNoErrors();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
