/*
 * Exercises the flow manager's trigger handling against one shared set of screens and popups. Each
 * test starts a `FlowFixture`, acts through `Do` or `Fire`, then compares the current screen, the
 * popup stack, the collected problems and the traced events. The table-driven test covers how a
 * name finds its target; the others cover aliases, refusals and views that pass their triggers on.
 * Pending changes must be settled, or deliberately held, before the checks, because a trigger that
 * arrives during a change is refused.
 */
using Tarnwick.UI.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>How trigger names resolve: top popup, then screen, then global; what each target does;
/// and when triggers are refused.</summary>
public class TriggerTests
{
    /// <summary>
    /// Names overlap on purpose so that the outcome shows which list answered: "Shared" leads to Q
    /// from P, to Other from S and to MainScreen globally. "Ghost" matches no definition, and
    /// "Twin" is both a screen's name and an alias of popup Twin2.
    /// </summary>
    private static FlowDefinitions Definitions() => Build(
        [
            Screen("S").Set(triggers:
            [
                T("Shared", "Other"), T("Dup", "Other"), T("Dup", "MainScreen"), T("Empty", "Other"), T("ToGhost", "Ghost"),
                T("ToP", "P"), T("Twin", "Twin"), T("ToSelf", "S"), T("ToHub", "MainSceneUI"), T("ToOther", "Other"),
            ]),
            Screen("Other").Set(triggers: [T("ToS", "S")]),
            Screen("MainScreen").Set(aliases: ["MainSceneUI"], triggers: [T("ToHub", "MainSceneUI")]),
            Screen("Twin"),
        ],
        [
            Popup("P").Set(triggers: [T("Shared", "Q"), T("Empty", "")]),
            Popup("Q"),
            Popup("Twin2").Set(sceneName: "Twin2Scene", aliases: ["Twin"]),
        ],
        [T("GlobalOnly", "Q"), T("Shared", "MainScreen")]);

    /// <summary>
    /// Popup stacks are written bottom to top and joined by commas, so "P,Q" has Q on top and ""
    /// means no popup is open.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string[]> Cases() => new()
    {
        // case, popups opened first, trigger, screen after, popups after, warnings and errors
        { "the top popup's list comes first", "P", "Shared", "S", "P,Q", [] },
        { "then the current screen's", "", "Shared", "Other", "", [] },
        { "a global one works from a screen", "", "GlobalOnly", "S", "Q", [] },
        { "and from a popup", "P", "GlobalOnly", "S", "P,Q", [] },
        { "the first entry of a name wins", "", "Dup", "Other", "", [] },
        { "a target is looked up among the popups first", "", "Twin", "S", "Twin2", [] },
        { "an empty target tries the next list", "P", "Empty", "Other", "", ["Trigger with no target UIView: Empty"] },
        { "an unknown screen still counts as handled", "", "ToGhost", "S", "", ["FlowManager::ChangeScreen couldn't find screen in FlowDefinitions: Ghost"] },
        { "the popup on top is not pushed again", "P", "ToP", "S", "P", [] },
        { "the current screen by name does nothing", "", "ToSelf", "S", "", [] },
        { "a name no list has", "P", "Nothing", "S", "P", ["Trigger Nothing fired with no effect"] },
        { "an alias leads to the hub", "", "ToHub", "MainScreen", "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_trigger_resolves_through_the_lists_in_order(string @case, string open, string trigger, string screen, string popups, string[] problems)
    {
        using var flow = FlowFixture.Start(Definitions(), "SScene");
        // Removing empty entries makes "" open nothing; a plain split would yield one empty name
        // and try to launch it.
        foreach (string popup in open.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            flow.Do(m => m.LaunchPopup(m.FlowDefinitions.FindPopup(popup)));
            flow.Settle();
        }
        // Drops what the start and the launches traced, so that `Assert.Single` below sees only
        // the trigger under test.
        flow.Trace.Clear();

        flow.Fire(trigger);

        Assert.True(screen == flow.Current, @case + ": current screen " + flow.Current);
        Assert.True(popups == flow.Stack, @case + ": popups " + flow.Stack);
        Assert.Equal(problems, flow.TakeProblems());
        // Only the "no effect" message marks a trigger as unhandled. The Ghost case therefore
        // expects an error and "handled" together, and an empty problem list counts as handled.
        bool handled = problems.All(p => !p.EndsWith("fired with no effect", StringComparison.Ordinal));
        Assert.Equal("event:Trigger(" + trigger + "," + (handled ? "handled" : "not handled") + ")", Assert.Single(flow.Lines("event:Trigger")));
    }

    [Fact]
    public void Events_name_the_hub_by_its_own_name_when_reached_by_its_alias()
    {
        using var flow = FlowFixture.Start(Definitions(), "SScene");
        flow.Fire("ToHub");
        // The trigger's target is "MainSceneUI", yet the event carries the definition's own name.
        Assert.Contains("event:ChangeScreenEnd(S,MainScreen)", flow.Trace.Lines);
        Assert.Same(flow.Manager.GetUIScreen("MainScreen"), flow.Manager.GetUIScreen("MainSceneUI"));
        flow.Trace.Clear();
        flow.Fire("ToHub"); // the hub is current: nothing happens
        Assert.Equal(["event:Trigger(ToHub,handled)"], flow.Trace.Lines);
    }

    [Fact]
    public void Triggers_are_refused_with_no_current_screen()
    {
        // With `run: false` the first phase change has not been run yet, so there is no current
        // screen when the trigger arrives.
        using var flow = FlowFixture.Start(Definitions(), "SScene", run: false);
        flow.Do(m => m.Trigger("Shared"));
        Assert.Equal(["Trigger Shared ignored because current screen is null"], flow.TakeProblems());
        Assert.Equal(["event:Trigger(Shared,not handled)"], flow.Lines("event:Trigger"));
        flow.Host.RunUntil(() => flow.PhaseChangesEnded > 0, 200);
    }

    [Fact]
    public void Triggers_and_reloads_are_refused_while_a_change_waits_but_direct_calls_are_not()
    {
        using var flow = FlowFixture.Start(Definitions(), "SScene");
        // Other's pre-enter stays pending until `SetResult`, which keeps the change open for as
        // long as the test needs.
        TaskCompletionSource hold = flow.Script.HoldPreEnter("Other");
        flow.Do(m =>
        {
            m.Trigger("ToOther");
            m.Trigger("GlobalOnly"); // same frame: the first change waits for its scene
        });
        // Moves the change past its scene load to the held hook, so the next refusals test a later
        // stage than the same-frame one above.
        flow.Host.RunUntil(() => flow.Trace.Lines.Contains("Other.PreEnter(none,inactive)"), 20);
        Assert.True(flow.Manager.IsTransitioning);
        flow.Do(m => m.Trigger("GlobalOnly"));
        flow.Do(m => m.ReloadCurrentScreen());
        // The first message comes from the same-frame trigger, the other two from the calls made
        // during the held hook. A refused reload logs a problem but no trigger event, hence three
        // events below: one handled, two not.
        Assert.Equal(
            [
                "Trigger GlobalOnly ignored because transition already in progress",
                "Trigger GlobalOnly ignored because transition already in progress",
                "ReloadCurrentScreen ignored because transition already in progress",
            ],
            flow.TakeProblems());
        Assert.Equal(["event:Trigger(ToOther,handled)", "event:Trigger(GlobalOnly,not handled)", "event:Trigger(GlobalOnly,not handled)"], flow.Lines("event:Trigger"));

        // a direct launch is not refused
        flow.Do(m => m.LaunchPopup(m.FlowDefinitions.FindPopup("Q")));
        // The change is still held here, so the wait is for the stack itself and not for the
        // transition to end.
        flow.Host.RunUntil(() => flow.Stack == "Q", 20);

        hold.SetResult();
        flow.Settle();
        Assert.Equal("Other", flow.Current);
        Assert.False(flow.Manager.IsTransitioning);
        // Shows that triggers are accepted again. Q has no triggers of its own, so "ToS" is found
        // in Other's list.
        flow.Fire("ToS");
        Assert.Equal("S", flow.Current);
    }

    [Fact]
    public void Views_forward_their_triggers_and_closes_to_the_flow_manager()
    {
        using var flow = FlowFixture.Start(Definitions(), "SScene");
        flow.Do(_ => flow.View<UIScreen>("S")!.Trigger("ToP"));
        flow.Settle();
        // P's own list sends "Shared" to Q, and the parameters given to the view must arrive in
        // Q's enter hook.
        flow.Do(_ => flow.View<UIPopup>("P")!.Trigger("Shared", new OtherParams()));
        flow.Settle();
        Assert.Contains("Q.Enter(OtherParams)", flow.Trace.Lines);
        Assert.Equal("P,Q", flow.Stack);

        // closing from a popup that is not on top closes the top one
        flow.Do(_ => flow.View<UIPopup>("P")!.ClosePopup());
        flow.Settle();
        Assert.Equal("P", flow.Stack);
    }
}
