/*
 * Presses Escape through injected input and checks what the flow does, depending on the view on
 * top. The table test brings the flow to a given screen and popup, clears the trace, presses back
 * once and compares screen, popup stack, exit UIs and custom hooks. The second test sets an
 * override on the manager and then clears it again.
 */
using Engine.Input;
using Tarnwick.UI.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;
using Back = Tarnwick.UI.Flow.UIViewDefinition.BackBehaviour;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>The back key (Escape) by the top view's back behaviour, and its override.</summary>
public class BackKeyTests
{
    /// <summary>
    /// S is the start screen, with one trigger to each other screen. Views without an explicit back
    /// value keep the default, BackOrClose.
    /// </summary>
    private static FlowDefinitions Definitions() => Build(
        [
            Screen("S").Set(triggers: [T("ToB", "B"), T("ToExit", "Exit"), T("ToCustom", "Custom"), T("ToNone", "None")]),
            Screen("B"),
            Screen("Exit").Set(back: Back.ExitApp),
            Screen("Custom").Set(back: Back.Custom),
            Screen("None").Set(back: Back.None),
        ],
        [Popup("Close"), Popup("Own").Set(back: Back.Custom), Popup("Stuck").Set(back: Back.None)]);

    /// <summary>
    /// An empty trigger stays on S, and an empty popup opens none. In the custom row both the
    /// screen and the popup on it are Custom, so a hook run for the screen as well would show.
    /// </summary>
    public static TheoryData<string, string, string, string, string, int> Cases() => new()
    {
        // case, trigger first, popup opened, screen after, popups after, exit UIs shown
        { "a popup on top closes", "", "Close", "S", "", 0 },
        { "a screen with a back link goes back", "ToB", "", "S", "", 0 },
        { "a screen without a back link stays", "", "", "S", "", 0 },
        { "exit app asks for the exit UI", "ToExit", "", "Exit", "", 1 },
        { "a custom popup runs only its own hook", "ToCustom", "Own", "Custom", "Own", 0 },
        { "none does nothing on a popup", "", "Stuck", "S", "Stuck", 0 },
        { "none does nothing on a screen", "ToNone", "", "None", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_back_key_follows_the_top_views_behaviour(string @case, string first, string popup, string screen, string popups, int exits)
    {
        // Counting makes the manager a CountingFlowManager, which the cast below relies on.
        using var flow = FlowFixture.Start(Definitions(), "SScene", counting: true);
        if (first.Length > 0)
            flow.Fire(first);
        if (popup.Length > 0)
        {
            flow.Do(m => m.LaunchPopup(m.FlowDefinitions.FindPopup(popup)));
            flow.Settle();
        }
        // Drops the lines from the set-up, so that only hooks run by the back press are found
        // below.
        flow.Trace.Clear();

        Input.For(flow.Host).Inject.Back();
        flow.Settle();

        // Assert.True is used for its message, which names the failing row.
        Assert.True(screen == flow.Current, @case + ": screen " + flow.Current);
        Assert.True(popups == flow.Stack, @case + ": popups " + flow.Stack);
        Assert.Equal(exits, ((CountingFlowManager)flow.Manager).ExitGameUIs);
        string[] customs = [.. flow.Lines().Where(l => l.EndsWith(".CustomBack", StringComparison.Ordinal))];
        Assert.Equal(popup == "Own" ? ["Own.CustomBack"] : [], customs);
    }

    [Fact]
    public void The_override_replaces_the_handling_until_cleared()
    {
        using var flow = FlowFixture.Start(Definitions(), "SScene");
        flow.Do(m => m.LaunchPopup(m.FlowDefinitions.FindPopup("Close")));
        flow.Settle();
        int overrides = 0;
        flow.Manager.OnBackButtonPressedOverride = () => overrides++;

        Input.For(flow.Host).Inject.Back();
        flow.Settle();
        Assert.Equal(1, overrides);
        // Close would normally be closed by this press; it stays because the override ran instead.
        Assert.Equal("Close", flow.Stack);

        flow.Manager.OnBackButtonPressedOverride = null;
        Input.For(flow.Host).Inject.Back();
        flow.Settle();
        Assert.Equal("", flow.Stack);
    }
}
