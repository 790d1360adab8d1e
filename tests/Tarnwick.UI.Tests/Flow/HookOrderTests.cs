/*
 * Runs the flow manager through one kind of change at a time on a headless host and compares the
 * recorded trace, line by line, with a fixed list. Changes pairs a scenario name with its expected
 * lines, and the test method switches on that same name to perform it, so a row and its case must
 * be kept in step. A case that needs a starting state reaches it first and then clears the trace,
 * so that only the change itself is compared.
 */
using Tarnwick.UI.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>
/// Each kind of change as cause and effect on the real frame loop: the hooks the views get and the
/// events the flow manager raises, in order.
/// </summary>
public class HookOrderTests
{
    /// <summary>Boot phase: A (the start scene), B, N (never unloads, loaded with the phase); Game
    /// phase: G. Popups P and Q.</summary>
    internal static FlowDefinitions Definitions() => Build(
        [
            Screen("A").Set(triggers: [T("ToB", "B"), T("ToG", "G"), T("OpenP", "P")]),
            Screen("B").Set(triggers: [T("ToG", "G")]),
            Screen("N").Set(neverUnload: true, loadOnPhaseChange: true),
            Screen("G", phase: "Game"),
        ],
        [Popup("P").Set(triggers: [T("OpenQ", "Q")]), Popup("Q")]);

    /// <summary>
    /// The lists also fix how far work gets before control returns: event:Trigger(ToB,handled)
    /// comes after event:SceneLoadStart(BScene) but before event:SceneLoaded(BScene), so the change
    /// has already run up to its scene load when the trigger is reported. In the entries, "none"
    /// means a hook got no record, and a dash stands for an absent view or definition.
    /// </summary>
    public static TheoryData<string, string[]> Changes() => new()
    {
        {
            "boot into the start scene",
            [
                "event:PhaseChangeBegin(Boot,A)",
                "event:AllScenesUnloaded",
                "event:PhaseChangeScenesUnloaded(Boot,A)",
                "event:PhaseLoadStart(Boot)",
                "event:SceneLoadStart(LoadingScene)", "event:SceneLoaded(LoadingScene)", "event:ScreenLoaded(Loading)",
                "event:SceneLoadStart(NScene)", "event:SceneLoaded(NScene)", "event:ScreenLoaded(N)",
                "event:PhaseLoadEnd(Boot)",
                "event:ChangeScreenStart(-,A)", "event:ChangeScreenPopupsClosed(-,A)",
                // the start scene is loaded already: only registered
                "event:ScreenLoaded(A)",
                "A.PreEnter(none,inactive)",
                "A.Enter(none)", "event:ViewEnter(-,A)",
                "event:ChangeScreenEnd(-,A)",
                // the loading screen was never shown, so it gets no exit
                "event:PhaseChangeEnd(Boot,A)",
            ]
        },
        {
            "screen change in one phase with a popup open",
            [
                "event:ChangeScreenStart(A,B)",
                "P.Exit",
                "event:ChangeScreenPopupsClosed(A,B)",
                "event:SceneLoadStart(BScene)",
                "event:Trigger(ToB,handled)",
                "event:SceneLoaded(BScene)", "event:ScreenLoaded(B)",
                "A.PreExit", "A.Exit",
                "B.PreEnter(OtherParams,inactive)",
                "event:PreviousScreenDisabled(A,B)",
                "B.Enter(OtherParams)", "event:ViewEnter(A,B)",
                "event:ChangeScreenEnd(A,B)",
            ]
        },
        {
            "screen change into another phase with a popup open",
            [
                "event:ChangeScreenStart(A,G)",
                "P.Exit",
                "event:ChangeScreenPopupsClosed(A,G)",
                "event:PhaseChangeBegin(Game,G)",
                "Loading.Enter(none)", "event:ViewEnter(A,Loading)",
                "event:Trigger(ToG,handled)",
                // A gets no exit hook; P is unloaded, N and the loading screen stay
                "event:AllScenesUnloaded",
                "event:PhaseChangeScenesUnloaded(Game,G)",
                "event:PhaseLoadStart(Game)", "event:PhaseLoadEnd(Game)",
                "event:ChangeScreenStart(-,G)", "event:ChangeScreenPopupsClosed(-,G)",
                "event:SceneLoadStart(GScene)", "event:SceneLoaded(GScene)", "event:ScreenLoaded(G)",
                "G.PreEnter(OtherParams,inactive)",
                "G.Enter(OtherParams)", "event:ViewEnter(-,G)",
                "event:ChangeScreenEnd(-,G)",
                "Loading.Exit",
                "event:PhaseChangeEnd(Game,G)",
            ]
        },
        {
            "popup over a popup, then the top one closed on its own",
            [
                "event:LaunchPopupStart(Q)",
                "event:SceneLoadStart(QScene)",
                "event:Trigger(OpenQ,handled)",
                "event:SceneLoaded(QScene)", "event:PopupLoaded(Q)",
                "P.LaunchedOver(Q)",
                "Q.PreEnter(OtherParams,active)",
                "Q.Enter(OtherParams)", "event:ViewEnter(P,Q)",
                "event:LaunchPopupEnd(Q)",
                "Q.PreExit", "Q.Exit",
                "P.FocusRegained", "event:FocusRegained(P)",
            ]
        },
        {
            "all popups closed by game code",
            [
                "Q.Exit", "P.Exit",
                "A.FocusRegained", "event:FocusRegained(A)",
            ]
        },
        {
            "current screen reloaded",
            [
                "event:SceneLoadStart(AScene)", "event:SceneLoaded(AScene)", "event:ScreenLoaded(A)",
                "A.Enter(HubParams)", "event:ViewEnter(-,A)",
                "event:ChangeScreenEnd(-,A)",
            ]
        },
    };

    /// <summary>
    /// A name without a matching case would do nothing after the boot, and the boot's trace would
    /// then be compared with the row. Disposing the fixture at the end also asserts that the host
    /// logged no errors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    internal void Each_change_gives_its_hooks_and_events_in_order(string change, string[] expected)
    {
        // The boot scenario starts without running the loop, so that its own case drives it; the
        // others begin once the first phase change has ended.
        using var flow = FlowFixture.Start(Definitions(), "AScene", run: change != "boot into the start scene");
        var record = new OtherParams();
        switch (change)
        {
            case "boot into the start scene":
                flow.Host.RunUntil(() => flow.PhaseChangesEnded > 0, 200);
                break;
            case "screen change in one phase with a popup open":
                flow.Fire("OpenP");
                flow.Trace.Clear();
                // The trace shows a record by its type name, so B.PreEnter(OtherParams,inactive)
                // proves that this one travelled from the trigger to the new screen.
                flow.Fire("ToB", record);
                break;
            case "screen change into another phase with a popup open":
                flow.Fire("OpenP");
                flow.Trace.Clear();
                flow.Fire("ToG", record);
                // The boot counted as the first ended phase change, so 2 means that the change to
                // Game has ended too. That event is the last line expected, so the wait is tied to
                // it and not only to the flow being idle.
                flow.Host.RunUntil(() => flow.PhaseChangesEnded == 2, 200);
                break;
            case "popup over a popup, then the top one closed on its own":
                flow.Fire("OpenP");
                flow.Trace.Clear();
                flow.Fire("OpenQ", record);
                // Do runs a single frame, so Settle follows to let Q's exit and P's regained focus
                // reach the trace.
                flow.Do(m => m.ClosePopup());
                flow.Settle();
                break;
            case "all popups closed by game code":
                flow.Fire("OpenP");
                flow.Fire("OpenQ");
                flow.Trace.Clear();
                // There is no Settle here: the exits of Q and P and the focus of A must all be
                // recorded within the one frame that Do steps.
                flow.Do(m => m.CloseAllPopups());
                break;
            case "current screen reloaded":
                // The boot entered A without a record. Entering it again with HubParams gives the
                // reload something to hand back, seen as A.Enter(HubParams).
                flow.Do(m => m.ChangeScreen(m.FlowDefinitions.FindScreen("A")!, isPrevious: false, new HubParams()));
                flow.Settle();
                flow.Trace.Clear();
                flow.Do(m => m.ReloadCurrentScreen());
                flow.Settle();
                break;
        }
        // ViewChanged hooks are left out here so that the order is judged without them; the next
        // assertion then requires that there were none at all.
        Assert.Equal(expected, flow.Trace.Lines.Where(l => !l.EndsWith("ViewChanged", StringComparison.Ordinal)));
        Assert.DoesNotContain(flow.Trace.Lines, l => l.EndsWith("ViewChanged", StringComparison.Ordinal));
    }
}
