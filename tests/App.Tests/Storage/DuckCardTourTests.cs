using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;

namespace App.Tests.Storage;

/// <summary>
/// The duck card as the app puts it together, driven by the mouse: a tap on a hub duck opens its
/// card through the shipped flow and scene; the arrow shows the other duck and the favourite switch
/// raises the pedestal; the clone confirmation opens over it and leaving it closes every popup.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class DuckCardTourTests
{
    [Fact]
    public void A_tap_on_a_hub_duck_opens_its_card_whose_arrow_and_favourite_switch_work()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duck-card-tour-" + Guid.NewGuid().ToString("N"));
        try
        {
            using EngineHost host = StorageTour.Start(folder, windowed: false);
            FlowManager flow = null!;
            host.RunUntil(() => (flow = FlowManager.For(host)!) != null && BaseBootScreen.BootComplete && Game.GameContext.For(host)?.MainScreen is { } hub
                && ReferenceEquals(flow.CurrentScreen, hub) && !flow.IsTransitioning, 1500);
            Game.GameContext context = Game.GameContext.For(host)!;
            host.RunUntil(() => context.MainScreen!.ReadyToPlay, 600);
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            DuckManager ducks = context.DuckManager!;
            // on the loop, as the game spawns them (their part sprites load through this run's bundles)
            host.RunUntilDone(host.Invoke(() =>
            {
                for (int i = 0; i < 2; i++)
                    ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
                return Task.CompletedTask;
            }));
            host.Step(5);
            DuckV2 tapped = ducks.DuckList[0], other = ducks.DuckList[1];
            tapped.Transform.Position = new Vector3(0f, -5.5f, 0f);
            other.Transform.Position = new Vector3(3f, -7.5f, 0f);
            host.Step();

            Vector3 at = Camera.Main!.WorldToScreenPoint(tapped.Transform.Position);
            inject.Click(at.X, at.Y);
            host.RunUntil(() => flow.CurrentView?.ViewDefinition?.ViewName == DuckInfoPopup.PopupViewName && !flow.IsTransitioning, 300);
            DuckInfoPopup card = (DuckInfoPopup)flow.CurrentView!;
            host.Step(5);
            Assert.Same(tapped, card.Duck);
            Assert.Equal(tapped.DuckNameForDisplay, card.m_name!.text);
            Assert.True(card.m_arrowButtons[1]!.ActiveInHierarchy);
            Assert.False(card.m_favouritePedestal!.ActiveSelf);

            Click(inject, "Next", card);
            host.Step(3);
            Assert.Same(other, card.Duck);

            ClickRect(inject, (RectTransform)card.m_favouriteToggle!.Transform);
            host.Step(3);
            Assert.True(other.IsFavourite);
            Assert.True(card.m_favouritePedestal.ActiveSelf);

            // the clone confirmation opens through the shipped flow; leaving it (here by cancel) closes every popup, the card too
            host.Post(() => flow.Trigger(ClonePopup.OpenTrigger, new KIV.UI.Popups.ClonePopupParams { Ducks = [tapped, other] }));
            host.RunUntil(() => flow.CurrentView is ClonePopup && !flow.IsTransitioning, 300);
            var clone = (ClonePopup)flow.CurrentView!;
            Assert.Equal([tapped, other], clone.Ducks);
            Click(inject, "Cancel", clone);
            host.RunUntil(() => ReferenceEquals(flow.CurrentView, context.MainScreen) && !flow.IsTransitioning, 300);
            Assert.False(card.SceneObject.ActiveInHierarchy);
            host.AssertNoErrors();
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

    private static void Click(InputInjector inject, string name, Component under)
    {
        var targets = new List<KIVButton>();
        under.SceneObject.GetAllInChildren(targets);
        ClickRect(inject, (RectTransform)targets.First(b => b.SceneObject.Name == name).Transform);
    }

    private static void ClickRect(InputInjector inject, RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        inject.Click((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }
}
