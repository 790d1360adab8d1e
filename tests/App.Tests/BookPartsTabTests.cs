using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The book opened on the hub, driven by the mouse: on the parts page the sub-tab of the part type
/// shown wears the selected tab's face and the others the plain one, also at the next opening, and
/// the wheel scrolls the parts list a distance a player sees, leaving the hub's camera alone.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class BookPartsTabTests
{
    private const string BookView = "GrimoirePopup";
    private static readonly string[] s_subTabs = ["SubTabHead", "SubTabBody", "SubTabWing"];

    [Fact]
    public void The_parts_sub_tab_shown_looks_selected_and_the_others_do_not()
    {
        using var run = new TourFolder("hub-book-tabs-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        GrimoirePopup book = Open(host, flow);
        Click(inject, "Bookmarkparts", book);
        host.Step(30); // the page turn
        Image[] tabs = SubTabs(book);
        Assert.Equal(["TabSelected", "Tab", "Tab"], Faces(tabs));

        Click(inject, "SubTabBody", book);
        host.Step(5);
        Assert.Equal(PartType.Body, book.SceneObject.GetInChildren<DucktionaryPartsList>(includeInactive: true)!.CurrentTab);
        Assert.Equal(["Tab", "TabSelected", "Tab"], Faces(tabs));

        // the book opens again on the parts page, still on bodies
        OnLoop(host, () => flow.ClosePopup());
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        book = Open(host, flow);
        host.Step(30);
        tabs = SubTabs(book);
        Assert.True(tabs[1].SceneObject.ActiveInHierarchy);
        Assert.Equal(["Tab", "TabSelected", "Tab"], Faces(tabs));
        host.AssertNoErrors();
    }

    [Fact]
    public void Wheel_notches_over_the_parts_list_scroll_it_a_visible_distance_and_zoom_nothing_behind()
    {
        using var run = new TourFolder("hub-book-wheel-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        float zoom = Camera.Main!.OrthographicSize;

        GrimoirePopup book = Open(host, flow);
        Click(inject, "Bookmarkparts", book);
        host.Step(30);
        ScrollRect list = book.SceneObject.GetInChildren<DucktionaryPartsList>()!.SceneObject.GetInChildren<ScrollRect>()!;
        RectTransform content = list.Content!;
        float before = content.AnchoredPosition.Y;

        inject.MoveMouse(Middle((RectTransform)list.Transform));
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            inject.Scroll(-1f);
            host.Step();
        }
        host.Step(10);

        // three notches towards the player show what is below: the content moves up by a good part of a screen
        Assert.True(content.AnchoredPosition.Y - before >= 200f, "moved by " + (content.AnchoredPosition.Y - before));
        Assert.Equal(zoom, Camera.Main!.OrthographicSize);
        host.AssertNoErrors();
    }

    private static GrimoirePopup Open(EngineHost host, FlowManager flow)
    {
        OnLoop(host, () => flow.Trigger(GrimoirePopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == BookView && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(30); // the book's show animation
        return host.Scenes.FindAll<GrimoirePopup>().Single();
    }

    private static Image[] SubTabs(GrimoirePopup book)
    {
        var images = new List<Image>();
        book.SceneObject.GetAllInChildren(images, includeInactive: true);
        return [.. s_subTabs.Select(name => images.Single(i => i.SceneObject.Name == name))];
    }

    private static string[] Faces(Image[] tabs) => [.. tabs.Select(t => t.Sprite?.Name ?? "none")];
}
