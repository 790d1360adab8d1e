/*
 * Plays the hub through injected mouse input on a windowless host and judges the outcome by the
 * duck's state, the camera and the popup flow. Each test makes its own save folder and gets a
 * running host from Hub, with one duck set apart from the others to act on. Input is injected
 * between frames, so a press or release shows its effect only once the host has stepped on. The
 * host is disposed inside the folder's scope, so it is gone before the folder is.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The hub with a mouse as players use one: clicks of a mouse's length open a duck's card without
/// lifting it, a fast carry lands the duck where it was let go, and a click on a popup's button
/// reaches nothing of the world behind it.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubMouseTests
{
    /// <summary>
    /// The host comes back running and undisposed: the caller disposes it, and must keep the folder
    /// alive until then.
    /// </summary>
    private static (EngineHost Host, FlowManager Flow, Game.GameContext Context, DuckV2 Duck) Hub(TourFolder run)
    {
        EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 2; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(5);
        DuckV2 duck = ducks.DuckList[0];
        // The others share one spot 4 units right of and 2 below the chosen duck, about 4.5 away,
        // so a click or drag on that duck doesn't land on them.
        foreach (DuckV2 other in ducks.DuckList.Where(d => d != duck))
            other.Transform.Position = new Vector3(3f, -7.5f, 0f);
        duck.Transform.Position = new Vector3(-1f, -5.5f, 0f);
        host.Step(2);
        return (host, flow, context, duck);
    }

    [Theory]
    [InlineData(0f)] // pressed and released within one frame, as a touchpad's tap
    [InlineData(0.2f)]
    [InlineData(0.3f)]
    public void A_mouse_click_on_a_duck_opens_its_card_and_never_lifts_it(float seconds)
    {
        using var run = new TourFolder("hub-mouse-click-");
        (EngineHost host, FlowManager flow, _, DuckV2 duck) = Hub(run);
        using (host)
        {
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            Vector3 at = Camera.Main!.WorldToScreenPoint(duck.Transform.Position);
            inject.MoveMouse(at.X, at.Y);
            host.Step();
            // Gathered frame by frame, since a duck lifted and dropped again before the card opens
            // would look untouched at the end.
            bool lifted = false;
            inject.PressMouse();
            // At 0 no frame is stepped between press and release. At 0.2 frames run until the
            // engine's own clock, not the wall clock, has moved on by at least 0.2.
            if (seconds > 0f)
            {
                float pressed = host.Time.Time;
                host.RunUntil(() =>
                {
                    lifted |= duck.IsHeld;
                    return host.Time.Time - pressed >= seconds;
                }, 120);
            }
            inject.ReleaseMouse();
            host.RunUntil(() =>
            {
                lifted |= duck.IsHeld;
                return flow.GetTopmostPopupName() == DuckInfoPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups;
            }, 300);

            Assert.False(lifted);
            // The card has to belong to the clicked duck; the hub holds at least one other.
            Assert.Same(duck, ((DuckInfoPopup)flow.GetTopMostPopup()!).Duck);
            host.AssertNoErrors();
        }
    }

    [Fact]
    public void A_fast_carry_that_starts_at_once_lands_the_duck_where_it_was_let_go()
    {
        using var run = new TourFolder("hub-mouse-carry-");
        (EngineHost host, FlowManager flow, _, DuckV2 duck) = Hub(run);
        using (host)
        {
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            // Kept to show that the drag moved the duck and did not pan the camera as well.
            Vector3 panned = Camera.Main!.Transform.Position;
            var to = new Vector3(-3f, -7f, 0f);
            bool held = false;
            // The hold is sampled by the callback during the drag, because the duck is already let
            // go when Drag returns.
            Drag(host, inject, duck.Transform.Position, to, () => held = duck.IsHeld);

            Assert.True(held);
            Assert.False(duck.IsHeld);
            Assert.Equal(DuckBase.DuckState.Walking, duck.CurrentState);
            // The carry goes from about (-1, -5.5) to (-3, -7), 2.5 units, so a duck dropped on
            // the way fails the 0.3 tolerance.
            Assert.True(Vector2.Distance(new Vector2(to.X, to.Y), new Vector2(duck.Transform.Position.X, duck.Transform.Position.Y)) < 0.3f,
                "landed at " + duck.Transform.Position);
            Assert.Equal(panned, Camera.Main.Transform.Position);
            Assert.Empty(flow.PopupStack);
            host.AssertNoErrors();
        }
    }

    [Fact]
    public void Continue_on_the_reveal_over_a_duck_closes_the_reveal_and_opens_nothing_behind_it()
    {
        using var run = new TourFolder("hub-mouse-popup-");
        (EngineHost host, FlowManager flow, Game.GameContext context, DuckV2 duck) = Hub(run);
        using (host)
        {
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            BaseEgg egg = null!;
            // A clone egg of the duck's own DNA gives the test a reveal to open without waiting
            // for a laying.
            OnLoop(host, () => egg = context.EggManager!.SpawnCloneEgg(duck.DNA!));
            DuckRevealPopup reveal = RevealHatched(host, flow, egg);

            // the duck stands right under the button
            var buttons = new List<KIVButton>();
            reveal.SceneObject.GetAllInChildren(buttons);
            KIVButton next = buttons.First(b => b.SceneObject.Name == "ContinueButton" && b.SceneObject.ActiveInHierarchy);
            Vector2 middle = Middle((RectTransform)next.Transform);
            // The button's middle is in screen coordinates and the duck lives in the world, so the
            // point is converted and its depth then set to 0, as for the ducks in Hub.
            Vector3 behind = Camera.Main!.ScreenToWorldPoint(new Vector3(middle, 0f));
            OnLoop(host, () => duck.Transform.Position = new Vector3(behind.X, behind.Y, 0f));
            host.Step(2);

            inject.MoveMouse(middle.X, middle.Y);
            host.Step();
            inject.PressMouse();
            host.Step(4);
            inject.ReleaseMouse();
            bool cardOpened = false;
            // Runs all 60 frames instead of stopping early: the test proves that nothing happens,
            // and a card that opened only briefly counts too.
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                cardOpened |= flow.GetTopmostPopupName() == DuckInfoPopup.PopupViewName || duck.IsHeld;
            }

            // Only the reveal must be gone; another popup may follow it.
            Assert.NotEqual(DuckRevealPopup.PopupViewName, flow.GetTopmostPopupName());
            Assert.False(cardOpened);
            host.AssertNoErrors();
        }
    }

    [Fact]
    public void A_click_on_the_lamp_house_opens_storage_once_the_player_may_use_it()
    {
        using var run = new TourFolder("hub-mouse-lamp-house-");
        (EngineHost host, FlowManager flow, Game.GameContext context, _) = Hub(run);
        using (host)
        {
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            // A negative lamp index picks the house itself among the boxes leading to storage, and
            // Single fails unless exactly one matches.
            DuckTransportBox house = host.Scenes.FindAll<DuckTransportBox>(includeInactive: true).Single(b => b.m_targetArea == AreaTags.StorageArea && b.m_lampIndex < 0);

            // a new player owns no lamp and is offered no trial: the house takes drops only
            Tap(host, inject, house.Transform.Position);
            host.Step(30);
            Assert.Empty(flow.PopupStack);
            Assert.Same(context.MainScreen, flow.CurrentScreen);

            // The second tap hits the same spot as the first; only the hatch record and the lamp
            // refresh lie between the two outcomes.
            Storage.StorageTour.HasHatched(host, 12);
            OnLoop(host, () => context.DuckStorageLogic!.RefreshLampVisual());
            host.Step(2);
            Tap(host, inject, house.Transform.Position);
            host.RunUntil(() => flow.CurrentScreen == context.StorageScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
            host.AssertNoErrors();
        }
    }
}
