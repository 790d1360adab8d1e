using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The mouse wheel over the book's parts page scrolls its list by a distance a player sees, and
/// leaves the hub's camera behind the book alone.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class BookWheelTests
{
    [Fact]
    public void Wheel_notches_over_the_parts_list_scroll_it_a_visible_distance_and_zoom_nothing_behind()
    {
        using var run = new TourFolder("hub-book-wheel-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        float zoom = Camera.Main!.OrthographicSize;

        OnLoop(host, () => flow.Trigger(GrimoirePopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == "GrimoirePopup" && !flow.IsTransitioning, 300);
        host.Step(30);
        GrimoirePopup book = host.Scenes.FindAll<GrimoirePopup>().Single();
        Click(inject, "Bookmarkparts", book);
        host.Step(30);
        ScrollRect list = book.SceneObject.GetInChildren<DucktionaryPartsList>()!.SceneObject.GetInChildren<ScrollRect>()!;
        RectTransform content = list.Content!;
        float before = content.AnchoredPosition.Y;

        System.Numerics.Vector2 over = Middle((RectTransform)list.Transform);
        inject.MoveMouse(over);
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
}
