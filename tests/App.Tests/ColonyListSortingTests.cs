using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using KIV;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony list opened on the hub with a few ducks: its sort dropdown opens over the rows, so
/// every order in it can be clicked, down to the last one that lies over the list.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListSortingTests
{
    [Theory]
    [InlineData("Order RarityHead", "RarityHead")]
    [InlineData("Order RarityWing", "RarityWing")]
    public void An_order_of_the_sort_dropdown_over_the_rows_takes_the_click(string button, string order)
    {
        using var run = new TourFolder("colony-list-sort-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 4; i++)
                context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(5);
        Click(inject, "DuckListButton", context.MainScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        var popup = (ColonyListPopup)flow.GetTopMostPopup()!;
        ColonyListSortingGroup sorting = popup.m_sortingGroup!;

        Click(inject, "Sort button", popup);
        host.Step(3);
        Assert.True(sorting.m_sortDropdown!.ActiveInHierarchy);
        Click(inject, button, popup);
        host.Step(3);
        Assert.Equal(order, sorting.Data.CurrentSortingType.ToString());
        host.AssertNoErrors();
    }
}
