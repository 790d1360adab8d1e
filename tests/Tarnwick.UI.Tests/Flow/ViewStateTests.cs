/*
 * Follows views through screen changes, phase changes, popup closes and outright destruction, and
 * checks what stays loaded, active and linked. The definitions give each screen a different mix of
 * keep, enable and unload flags, so one flow can compare their fates. Back links are read from the
 * screen definitions, not from the views, so they can be checked after a view is gone. Tests
 * settle after a direct manager call before reading state, and clear the trace where an exact list
 * of hooks matters.
 */
using Engine.Scenes;
using Tarnwick.UI.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>What stays loaded and active across changes, back links, and views whose objects were destroyed.</summary>
public class ViewStateTests
{
    /// <summary>
    /// G is the one screen given the phase "Game", so "ToG" forces a phase change while the other
    /// triggers stay within the starting phase. Keep and Stay both survive such a change, but only
    /// Keep is also always enabled and loaded with the phase.
    /// </summary>
    private static FlowDefinitions Definitions() => Build(
        [
            Screen("A").Set(triggers: [T("ToB", "B"), T("ToE", "E"), T("ToG", "G"), T("OpenP", "P")]),
            Screen("B").Set(triggers: [T("ToE", "E"), T("ToG", "G")]),
            Screen("E").Set(alwaysEnabled: true, triggers: [T("ToA", "A"), T("ToG", "G")]),
            Screen("Keep").Set(neverUnload: true, alwaysEnabled: true, loadOnPhaseChange: true),
            Screen("Stay").Set(neverUnload: true, triggers: [T("ToG", "G")]),
            Screen("Gone").Set(unloadOnExit: true, triggers: [T("ToA", "A")]),
            Screen("G", phase: "Game"),
        ],
        [Popup("P").Set(unloadOnExit: true), Popup("Kept").Set(alwaysEnabled: true)]);

    [Fact]
    public void Left_screens_go_inactive_unless_always_enabled_and_unload_when_flagged()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        Assert.True(flow.IsActive("A"));
        Assert.True(flow.IsActive("Keep")); // loaded with the phase, always enabled

        flow.Fire("ToE");
        Assert.False(flow.IsActive("A"));
        Assert.True(flow.IsActive("E"));

        flow.Fire("ToA");
        Assert.True(flow.IsActive("E")); // always enabled: stays active when left
        Assert.Equal("A", flow.Current);

        // No trigger leads to Gone, so the manager is called directly, and each change settles
        // before the next one starts.
        flow.Do(m => m.ChangeScreen("Gone"));
        flow.Settle();
        flow.Do(m => m.ChangeScreen("A"));
        flow.Settle();
        Assert.Null(flow.View<UIView>("Gone")); // unloaded after its exit
        // The manager's lookup must forget the view as well, not just the scene that held it.
        Assert.Null(flow.Manager.GetUIScreen("Gone"));

        // a popup flagged to unload goes when closed; an always-enabled one stays active
        flow.Fire("OpenP");
        Assert.Equal("P", flow.Stack);
        flow.Do(m => m.ClosePopup());
        flow.Settle();
        Assert.Null(flow.View<UIView>("P"));
        // Loads the popup without launching it, so its active state comes from the always-enabled
        // flag and not from being open.
        flow.Do(m => m.LoadView("Kept"));
        flow.Settle();
        Assert.True(flow.IsActive("Kept"));
    }

    [Fact]
    public void A_phase_change_keeps_never_unload_views_with_their_state_and_clears_every_back_link()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        flow.Do(m => m.ChangeScreen("Stay"));
        flow.Settle();
        flow.Fire("ToG");
        // The fixture's start is the first phase change and the move to G is the second, so a
        // count of 2 means the new phase is in place.
        flow.Host.RunUntil(() => flow.PhaseChangesEnded == 2, 200);

        Assert.Equal("G", flow.Current);
        // left by a phase change: no exit hook, still registered, still active
        Assert.DoesNotContain("Stay.Exit", flow.Trace.Lines);
        Assert.DoesNotContain("Stay.PreExit", flow.Trace.Lines);
        Assert.Same(flow.View<UIScreen>("Stay"), flow.Manager.GetUIScreen("Stay"));
        Assert.True(flow.IsActive("Stay"));
        Assert.True(flow.IsActive("Keep"));
        // The loading screen outlives the phase change too, but is left inactive afterwards.
        Assert.NotNull(flow.Manager.LoadingScreen);
        Assert.False(flow.IsActive("Loading"));
        // the others went with the old phase
        Assert.Null(flow.View<UIView>("A"));
        // Includes Stay, which was entered from A and is still loaded: its link is cleared
        // although the view itself survives.
        Assert.All(flow.Definitions.Screens, d => Assert.Null(d.PreviousUIScreen));
    }

    [Fact]
    public void Back_links_follow_forward_changes_and_going_back_keeps_them()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        // Links live on the definitions, so these three references stay valid through the changes
        // below.
        UIScreenDefinition a = flow.Definitions.FindScreen("A")!, b = flow.Definitions.FindScreen("B")!, e = flow.Definitions.FindScreen("E")!;
        // Kept in a variable so that the stored enter parameters can be compared by identity
        // further down.
        var toB = new HubParams();
        flow.Fire("ToB", toB);
        flow.Fire("ToE");
        // Going A, B, E leaves the chain E to B to A, one link per forward change.
        Assert.Same(b, e.PreviousUIScreen);
        Assert.Same(a, b.PreviousUIScreen);

        flow.Trace.Clear();
        flow.Do(m => m.ReturnToPreviousScreen());
        flow.Settle();
        Assert.Equal("B", flow.Current);
        Assert.Contains("B.Enter(HubParams)", flow.Trace.Lines); // re-entered with its stored record
        Assert.Same(toB, b.ViewEnterParams);
        Assert.Same(a, b.PreviousUIScreen); // going back left B's link alone
        Assert.Same(b, e.PreviousUIScreen);

        // If going back had recorded a link of its own, B would now point to E and this second
        // return would bounce there instead of reaching A.
        flow.Do(m => m.ReturnToPreviousScreen());
        flow.Settle();
        Assert.Equal("A", flow.Current);
        Assert.Null(a.PreviousUIScreen);
        flow.Trace.Clear();
        flow.Do(m => m.ReturnToPreviousScreen()); // no back link: nothing
        flow.Settle();
        Assert.Equal("A", flow.Current);
        Assert.Empty(flow.Trace.Lines);
    }

    [Fact]
    public void The_queries_follow_the_stack_and_closing_the_last_popup_refocuses_the_screen()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        FlowManager m = flow.Manager;
        // With no popup open, the view "under" the current one is the screen itself, and the
        // topmost popup name is empty rather than null.
        Assert.Equal(("A", "", "A"), (m.GetViewUnderCurrent(), m.GetTopmostPopupName(), m.CurrentView!.ViewDefinition!.ViewName));

        flow.Fire("OpenP");
        Assert.Equal(("A", "P", "P"), (m.GetViewUnderCurrent(), m.GetTopmostPopupName(), m.CurrentView!.ViewDefinition!.ViewName));
        flow.Do(f => f.LaunchPopup(f.FlowDefinitions.FindPopup("Kept")));
        flow.Settle();
        // With two popups open, the view underneath is the lower popup, no longer the screen.
        Assert.Equal(("P", "Kept"), (m.GetViewUnderCurrent(), m.GetTopmostPopupName()));
        // loaded views are found whether open or not; screens and popups apart
        Assert.NotNull(m.GetUIScreen("Keep"));
        Assert.Null(m.GetUIPopup("Keep"));
        Assert.Null(m.GetUIScreen("P"));

        flow.Do(f => f.ClosePopup());
        flow.Settle();
        // Kept's close is cleared from the trace, so the list below belongs to closing P alone,
        // the last popup.
        flow.Trace.Clear();
        flow.Do(f => f.ClosePopup());
        flow.Settle();
        // The order matters: both of P's exit hooks finish before the screen regains focus, and
        // the event follows the screen's own hook.
        Assert.Equal(["P.PreExit", "P.Exit", "A.FocusRegained", "event:FocusRegained(A)"], flow.Trace.Lines);
        Assert.Equal(("A", ""), (m.GetViewUnderCurrent(), m.GetTopmostPopupName()));
    }

    [Fact]
    public void A_view_whose_object_was_destroyed_reads_as_none()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        flow.Fire("OpenP");
        UIPopup p = flow.Manager.GetTopMostPopup()!;
        // Destroys the object behind the manager's back, without the close path or its exit hooks.
        flow.Do(_ => EngineObject.DestroyNow(p.SceneObject));
        Assert.Null(flow.Manager.GetTopMostPopup());
        Assert.Equal(string.Empty, flow.Manager.GetTopmostPopupName());
        // Null even though screen A is still there: a destroyed popup is not skipped in favour of
        // the screen below it.
        Assert.Null(flow.Manager.CurrentView);
        Assert.Null(flow.Manager.GetUIPopup("P"));

        UIScreen a = flow.Manager.CurrentScreen!;
        flow.Do(_ => EngineObject.DestroyNow(a.SceneObject));
        Assert.Null(flow.Manager.CurrentScreen);
        // A destroyed current screen is refused with the same message as having no screen at all.
        flow.Do(m => m.Trigger("ToB"));
        Assert.Equal(["Trigger ToB ignored because current screen is null"], flow.TakeProblems());
    }

    [Fact]
    public void A_destroyed_flow_manager_reads_as_none_and_a_second_one_removes_itself()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        Assert.Same(flow.Manager, FlowManager.For(flow.Host));

        var second = new SceneObject("Second").Add<FlowManager>();
        // Definitions are assigned before the step, so the second manager goes because another one
        // exists and not because it lacks its setup.
        second.FlowDefinitions = Definitions();
        flow.Host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(flow.Manager, FlowManager.For(flow.Host));
        Assert.Equal("A", flow.Current); // the first kept its state

        EngineObject.DestroyNow(flow.Manager.SceneObject);
        // The lookup for the host must yield null here and not the destroyed manager.
        Assert.Null(FlowManager.For(flow.Host));
    }
}
