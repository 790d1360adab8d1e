/*
 * Runs a windowless host from the hub into the colony list twice in one session, first with no
 * battles set and then with the played count at three, and looks at the clone button each time. A
 * local helper opens the list, ticks one row and returns the button, so the list must be closed
 * again between its two calls. Changes to game state go through OnLoop, and frames are stepped
 * before the results are read.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using KIV;
using KIV.UI.ColonyList;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony list's clone button follows the same gate as the duck card's: hidden until the temple
/// step is done (three battles played), then shown for ticked ducks with their count out of three.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListCloneButtonTests
{
    [Fact]
    public void The_clone_button_is_hidden_before_the_temple_step_and_offered_for_ticked_ducks_after_it()
    {
        using var run = new TourFolder("colony-list-clone-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 3; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(30);

        ColonyListCloneButton OpenAndTickOne()
        {
            Click(inject, "DuckListButton", context.MainScreen!);
            host.RunUntil(() => flow.GetTopmostPopupName() == ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
            host.Step(10);
            var popup = (ColonyListPopup)flow.GetTopMostPopup()!;
            var row = popup.Items.First(i => i.SceneObject.ActiveSelf);
            OnLoop(host, () => row.m_toggle!.IsOn = true);
            host.Step(5);
            // Inactive children are searched too, because the first call expects the button to be
            // hidden and still needs the object to assert on.
            return popup.SceneObject.GetInChildren<ColonyListCloneButton>(includeInactive: true)!;
        }

        ColonyListCloneButton clone = OpenAndTickOne();
        Assert.False(clone.SceneObject.ActiveInHierarchy);
        OnLoop(host, ((KIVPopup)flow.GetTopMostPopup()!).ClosePopup);
        // The next opening clicks a button on the main screen, so the stack has to be empty and
        // the closing transition finished before it.
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);

        OnLoop(host, () => context.HoleEventManager!.TimesPlayedPvP = 3);
        Assert.True(FTUEManager.IsCompleted(host, FTUE_Step.temple_unlock));
        clone = OpenAndTickOne();
        Assert.True(clone.SceneObject.ActiveInHierarchy);
        Assert.True(clone.m_button!.Interactable);
        // The 1 comes from the single row the helper ticked in this second opening.
        Assert.Equal("Clone 1/3", clone.m_cloneText!.Get<Text>()!.text);
        host.AssertNoErrors();
    }
}
