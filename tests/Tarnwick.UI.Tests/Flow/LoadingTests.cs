/*
 * Checks how the flow manager loads scenes and views, and what it logs and keeps when it cannot.
 * The tests share one set of definitions, some deliberately unloadable, and Start combines them
 * with the scenes from Broken and two names left unregistered; the last test builds its own pair
 * of screens. Each test acts through the fixture, lets frames pass, then reads the trace, the
 * manager's state and the logged problems. Reading the problems also empties the recorded log,
 * which happens before the fixture's Dispose asserts that there are no errors.
 */
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.UI.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>Scene loads shared and forgotten, loading views by name, start-up, and the errors of
/// views that cannot be loaded.</summary>
public class LoadingTests
{
    /// <summary>
    /// Twin names both a screen and a popup, with different scenes, so a test can tell which one
    /// was loaded. NoScene and Sceneless are built without the Screen and Popup helpers because
    /// those always set a scene name.
    /// </summary>
    private static FlowDefinitions Definitions(UIScreenDefinition? loading = null) => Build(
        [
            Screen("S").Set(triggers: [T("ToEmpty", "Empty"), T("ToNoScene", "NoScene"), T("ToMissing", "Missing")]),
            Screen("B"),
            Screen("Twin"),
            Screen("Empty"),
            new UIScreenDefinition("NoScene").Set(phase: "Boot"),
            Screen("Missing"),
        ],
        [
            Popup("P"), Popup("Twin").Set(sceneName: "TwinPopupScene"), Popup("Hollow"),
            new UIPopupDefinition("Sceneless"), Popup("Absent"),
        ],
        loading: loading);

    /// <summary>"EmptyScene" and "HollowScene" hold no view of their kind, "Elsewhere" is no view's
    /// scene; "MissingScene" and "AbsentScene" are not registered.</summary>
    private static void Broken(SceneRuntime scenes)
    {
        // This scene loads, but its root carries no view, so the failure comes from the search for
        // a UIScreen and not from the load. Broken runs before the fixture registers the views'
        // scenes, and the fixture skips names that can already be loaded, so these factories stay
        // in place.
        scenes.Register("EmptyScene", _ => new SceneObject("Nothing here").Transform.LocalScale = System.Numerics.Vector3.One);
        // The root does carry a view, but a screen, so a search for a UIPopup still finds nothing.
        scenes.Register("HollowScene", _ => new SceneObject("Screen, not popup").Add<ProbeScreen>());
        scenes.Register("Elsewhere", _ => new SceneObject("Elsewhere").Add<ProbeScreen>());
    }

    /// <summary>
    /// MissingScene and AbsentScene belong to definitions, so they must be listed here or the
    /// fixture would register working scenes for them.
    /// </summary>
    private static FlowFixture Start(UIScreenDefinition? loading = null, string start = "SScene", bool run = true)
        => FlowFixture.Start(Definitions(loading), start, Broken, run, unregistered: ["MissingScene", "AbsentScene"]);

    [Fact]
    public void Two_loads_of_one_scene_share_one_operation_and_one_pair_of_events()
    {
        using var flow = Start();
        flow.Trace.Clear();
        Task first = Task.CompletedTask, second = Task.CompletedTask;
        // Both calls are made in one callback, so the second comes while the first load is still
        // in flight.
        flow.Do(m =>
        {
            first = m.LoadScene("BScene");
            second = m.LoadScene("BScene");
        });
        flow.Host.RunUntil(() => first.IsCompleted && second.IsCompleted, 10);
        // The prefix matches the SceneLoadStart and SceneLoaded events but not ScreenLoaded, so
        // view registration does not affect the count.
        Assert.Equal(["event:SceneLoadStart(BScene)", "event:SceneLoaded(BScene)"], flow.Lines("event:Scene"));
        Assert.Single(flow.Host.Scenes.Loaded, s => s.Name == "BScene");
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_load_in_flight_when_a_phase_starts_loading_is_forgotten()
    {
        using var flow = Start();
        flow.Trace.Clear();
        flow.Do(m =>
        {
            m.LoadScene("BScene").Forget();
            m.LoadScenesForPhase("Boot").Forget();
        });
        flow.Settle();
        // The start is recorded but no SceneLoaded follows, because starting the phase made the
        // manager drop the pending load. The engine still finishes it, as the next assertion
        // shows.
        Assert.Equal(["event:SceneLoadStart(BScene)"], flow.Lines("event:Scene"));
        Assert.True(flow.Host.Scenes.IsLoaded("BScene"));

        // the engine has it now: asking again loads nothing
        flow.Do(m => m.LoadScene("BScene").Forget());
        flow.Settle();
        Assert.Equal(["event:SceneLoadStart(BScene)"], flow.Lines("event:Scene"));
    }

    [Fact]
    public void Load_view_prefers_the_screen_and_views_loaded_is_raised_when_the_loads_have_started()
    {
        using var flow = Start();
        flow.Trace.Clear();
        flow.Do(m => m.LoadViews(["Twin", "P", "NotAView"]));
        flow.Settle();
        // ViewsLoaded stands between the starts and the first SceneLoaded, so it does not mean
        // that the views are ready to use. NotAView adds no event and, as checked at the end, no
        // message.
        Assert.Equal(
            [
                "event:SceneLoadStart(TwinScene)", "event:SceneLoadStart(PScene)", "event:ViewsLoaded",
                "event:SceneLoaded(TwinScene)", "event:ScreenLoaded(Twin)", "event:SceneLoaded(PScene)", "event:PopupLoaded(P)",
            ],
            flow.Lines("event:"));
        Assert.NotNull(flow.Manager.GetUIScreen("Twin"));
        Assert.Null(flow.Manager.GetUIPopup("Twin"));
        Assert.False(flow.Host.Scenes.IsLoaded("TwinPopupScene"));
        // loaded views wait inactive
        Assert.False(flow.IsActive("Twin"));
        Assert.False(flow.IsActive("P"));
        Assert.Empty(flow.TakeProblems());
    }

    public static TheoryData<string, string, string[]> StartCases() => new()
    {
        { "the loading screen's scene", "LoadingScene", ["Booting into Loading Screen is not supported"] },
        { "a scene no screen names", "Elsewhere", ["Scene launched that isn't in FlowManager.m_flowDefinitions, but FlowManager has still been created"] },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Booting_into_a_scene_the_flow_cannot_start_from_logs_and_shows_nothing(string @case, string start, string[] problems)
    {
        // No phase change is expected to end here, so the test does not wait for one and steps a
        // fixed number of frames instead.
        using var flow = Start(start: start, run: false);
        flow.Host.Step(30);
        Assert.True(flow.Manager.CurrentScreen == null, @case);
        Assert.Empty(flow.Lines("event:"));
        Assert.Empty(flow.Manager.LoadedScreens);
        Assert.Equal(problems, flow.TakeProblems());
    }

    /// <summary>
    /// The first value selects the action: a name beginning with "To" is fired as a trigger from S,
    /// "null popup" launches null, and the rest are popup names to look up. A missing scene name
    /// gives one message, while a scene that fails to load or holds no fitting view gives the cause
    /// and then the definition concerned.
    /// </summary>
    public static TheoryData<string, string[]> FailedViews() => new()
    {
        { "ToEmpty", ["No UIScreen component found on root objects in scene: EmptyScene", "Failed to find or load scene: EmptyScene for screen definition: Empty"] },
        { "ToNoScene", ["Screen definition missing a scene: NoScene"] },
        { "ToMissing", ["Scene in UIViewDefinitions hasn't been added to build settings and thus can't be loaded: MissingScene", "Failed to find or load scene: MissingScene for screen definition: Missing"] },
        { "Hollow", ["Couldn't find UIPopup script on any root node in scene: HollowScene", "Failed to find or load scene: HollowScene for popup definition: Hollow"] },
        { "Sceneless", ["Trying to change to a popup definition with no scene: Sceneless"] },
        { "Absent", ["Scene in UIViewDefinitions hasn't been added to build settings and thus can't be loaded: AbsentScene", "Failed to find or load scene: AbsentScene for popup definition: Absent"] },
        { "null popup", ["Trying to change to a null popup definition"] },
    };

    [Theory]
    [MemberData(nameof(FailedViews))]
    public void A_view_that_cannot_be_loaded_logs_and_leaves_the_flow_as_it_was(string what, string[] problems)
    {
        using var flow = Start();
        // An open popup makes the two kinds of failure distinguishable: ToEmpty ends with an empty
        // stack, Hollow with P still on it.
        flow.Do(m => m.LaunchPopup(m.FlowDefinitions.FindPopup("P")));
        flow.Settle();
        bool screenChange = what.StartsWith("To", StringComparison.Ordinal);
        if (screenChange)
            flow.Fire(what);
        else
        {
            flow.Do(m => m.LaunchPopup(what == "null popup" ? null : m.FlowDefinitions.FindPopup(what)));
            flow.Settle();
        }
        Assert.Equal(problems, flow.TakeProblems());
        Assert.Equal("S", flow.Current);
        Assert.True(flow.IsActive("S"));
        // a screen change closed the popups before it failed; a failed launch left them
        Assert.Equal(screenChange ? "" : "P", flow.Stack);
        // The failed change must also end its transition, or the flow would stay busy.
        Assert.True(flow.Idle);
    }

    [Fact]
    public void Without_a_loading_scene_every_phase_change_reports_it_and_still_shows_its_screen()
    {
        // This definition has no scene name, so the fixture registers nothing for it. The boot
        // that Start runs gives both messages: one for the missing scene, one for the absent
        // loading screen.
        using var flow = Start(loading: new UIScreenDefinition("Loading"));
        Assert.Equal("S", flow.Current);
        Assert.Equal(
            [
                "Loading Screen Definition in FlowDefinitions needs a Scene",
                "Trying to enable/disable null loading screen. Either it hasn't been loaded yet or it was unloaded. It should be set to NeverUnload in FlowDefinitions.",
            ],
            flow.TakeProblems());
    }

    [Fact]
    public void A_loading_screen_that_may_unload_is_unloaded_and_loaded_again_by_each_phase_change()
    {
        var definitions = Build([Screen("S").Set(triggers: [T("Go", "G")]), Screen("G", phase: "Game")], loading: Loading(neverUnload: false));
        using var flow = FlowFixture.Start(definitions, "SScene");
        // Kept so that the test can show this object dies while the manager ends up holding
        // another one.
        UIScreen first = flow.Manager.LoadingScreen!;
        flow.Trace.Clear();
        flow.Fire("Go");
        flow.Host.RunUntil(() => flow.PhaseChangesEnded == 2, 200);
        Assert.Equal("G", flow.Current);
        Assert.False(first.IsAlive());
        Assert.NotNull(flow.Manager.LoadingScreen);
        // One enter and no exit is recorded across both objects, whereas a loading screen that is
        // never unloaded also gets Loading.Exit.
        Assert.Equal(["Loading.Enter(none)"], flow.Lines("Loading."));
        Assert.Empty(flow.TakeProblems());
    }
}
