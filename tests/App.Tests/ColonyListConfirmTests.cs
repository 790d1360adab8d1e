/*
 * Checks the question that the colony list raises when ticked ducks are about to be fed to the
 * hole. Each test starts its own host and save folder, spawns one duck, opens the list through the
 * shared helper, ticks the duck's row and presses the sacrifice button. One test then leaves with
 * the back key and reopens the list, while the other compares the screen boxes of the question and
 * the feather bubble.
 */
using Engine.Hosting;
using Engine.Input;
using KIV;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony list opened on the hub, a duck ticked and "Feed the hole" pressed, then the list left
/// with the back key before answering: nothing is fed, and the next opening does not greet the
/// player with the unanswered question.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListConfirmTests
{
    [Fact]
    public void A_feed_question_left_with_the_back_key_is_gone_at_the_next_opening()
    {
        using var run = new TourFolder("colony-list-confirm-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () => ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea));
        host.Step(5);

        ColonyListPopup popup = Open(host, flow, inject, context);
        // Inactive entries are skipped, and First throws when the spawned duck has no visible row,
        // so a missing row stops the test here.
        OnLoop(host, () => popup.Items.First(i => i.SceneObject.ActiveSelf).m_toggle!.IsOn = true);
        host.Step(3);
        Click(inject, "Sacrifice button", popup);
        host.Step(3);
        Assert.True(popup.m_confirmPopup!.ActiveInHierarchy);
        inject.Back();
        // One back press is expected to close the whole list and not just the question, hence the
        // wait for an empty stack.
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        // Exactly one duck was spawned, so a single entry means that leaving the question fed
        // nothing.
        Assert.Single(ducks.DuckList);

        popup = Open(host, flow, inject, context);
        // ActiveSelf reads the question's own flag, so the check cannot pass merely because some
        // parent is hidden.
        Assert.False(popup.m_confirmPopup!.ActiveSelf);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_feed_question_leaves_the_feather_value_of_the_ticked_ducks_in_sight()
    {
        using var run = new TourFolder("colony-list-confirm-bubble-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        OnLoop(host, () => context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea));
        host.Step(5);

        ColonyListPopup popup = Open(host, flow, inject, context);
        OnLoop(host, () => popup.Items.First(i => i.SceneObject.ActiveSelf).m_toggle!.IsOn = true);
        host.Step(3);
        Click(inject, "Sacrifice button", popup);
        host.Step(3);
        var bubble = popup.SceneObject.GetInChildren<SpeechBubbleDuckSacrifice>(true)!;
        Assert.True(popup.m_confirmPopup!.ActiveInHierarchy);
        Assert.True(bubble.SceneObject.ActiveInHierarchy);
        Assert.False(Overlap((Engine.UI.RectTransform)popup.m_confirmPopup.Transform, (Engine.UI.RectTransform)bubble.Transform),
            "the question box covers the feather value");
        host.AssertNoErrors();
    }

    /// <summary>
    /// Corners 0 and 2 are opposite ones, used as the minimum and maximum on both axes, which holds
    /// for boxes that are not rotated. The comparisons are strict, so touching edges do not count:
    /// with X ranges 0 to 10 and 10 to 20, 10 &lt; 10 is false and the result is no overlap.
    /// </summary>
    private static bool Overlap(Engine.UI.RectTransform a, Engine.UI.RectTransform b)
    {
        Span<System.Numerics.Vector3> p = stackalloc System.Numerics.Vector3[4], q = stackalloc System.Numerics.Vector3[4];
        a.GetWorldCorners(p);
        b.GetWorldCorners(q);
        return p[0].X < q[2].X && q[0].X < p[2].X && p[0].Y < q[2].Y && q[0].Y < p[2].Y;
    }

    /// <summary>
    /// Needs the main screen's list button to be clickable, so an earlier popup must be closed
    /// first. The cast is reached after the topmost name matches and no transition runs.
    /// </summary>
    private static ColonyListPopup Open(EngineHost host, FlowManager flow, InputInjector inject, Game.GameContext context)
    {
        Click(inject, "DuckListButton", context.MainScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        return (ColonyListPopup)flow.GetTopMostPopup()!;
    }
}
