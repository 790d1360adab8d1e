using Engine.Hosting;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A new player's first hatch as the app runs it, offline: the duck completes a set's first full
/// duck, whose toast must not slide in under the reveal (the heads-up display lies under the
/// popups); it waits and plays on the hub once the reveal and the set's collection have closed.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class RevealToastTests
{
    [Fact]
    public void The_set_toast_of_the_first_hatch_waits_under_the_reveal_and_plays_on_the_hub()
    {
        using var run = new TourFolder("reveal-toast-");
        using EngineHost host = StartOffline(run.Path);
        Game.GameContext context = Game.GameContext.For(host)!;
        FlowManager flow = FlowManager.For(host)!;
        ToastNotification toast = context.UIFrame!.m_toastNotification!;

        BaseEgg first = Assert.Single(context.EggManager!.Eggs);
        OnLoop(host, first.OpenPopup);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        for (int i = 0; i < reveal.ClicksToHatch; i++)
            Do(host, reveal.ShakeEgg);
        host.RunUntil(() => reveal.CanGoBack, 900);
        // long enough for a toast to have slid in
        host.Step(60);

        Assert.False(toast.SceneObject.ActiveSelf);
        Assert.False(toast.IsAnimating);
        ToastNotification.ToastParams waiting = Assert.Single(toast.QueuedToasts);
        Assert.True(waiting.SetToast);

        OnLoop(host, reveal.NextOrClose);
        for (int guard = 0; guard < 10 && (flow.PopupStack.Count > 0 || flow.IsTransitioning); guard++)
        {
            host.RunUntil(() => !flow.IsTransitioning && !flow.IsClosingPopups, 600);
            // the toast stays queued while any popup of the chain is open
            Assert.False(toast.SceneObject.ActiveSelf);
            if (flow.PopupStack.Count > 0)
                OnLoop(host, flow.ClosePopup);
            host.Step(5);
        }
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        host.RunUntil(() => toast.SceneObject.ActiveSelf, 300);

        Assert.True(toast.IsAnimating);
        Assert.Empty(toast.QueuedToasts);
        Assert.Same(waiting.duckSetInfo.Set, toast.PoppedToast.duckSetInfo.Set);
        host.AssertNoErrors();
    }
}
