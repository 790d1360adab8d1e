/*
 * Covers how the flow definitions are read from JSON and how they are validated. Load feeds a text
 * to FlowDefinitions.Load in place of the real file and returns the result with the logged errors,
 * which the reading tests compare. The table of problems skips the JSON: it builds definitions in
 * code, spoils one thing per case and compares the messages from Validate. The last test reads the
 * shipped file through the parameterless Load and holds it to the same checks.
 */
using Engine.Assets;
using Engine.Hosting;
using Tarnwick.UI.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;
using Back = Tarnwick.UI.Flow.UIViewDefinition.BackBehaviour;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>Reading the flow definitions asset, and the checks it passes at load and in the content sweep.</summary>
public class FlowDefinitionsTests
{
    /// <summary>
    /// Names the class the file holds; the loader refuses a file whose type is another one. The
    /// JSON texts below go on with a comma after it, so that the joined text is one object.
    /// </summary>
    private const string TypeLine = "\"type\": \"Tarnwick.UI.Flow.FlowDefinitions, Tarnwick.UI\"";

    /// <summary>Loads <paramref name="json"/> as the definitions file on a host that records the log.</summary>
    private static (FlowDefinitions Definitions, List<string> Errors) Load(string json)
    {
        using EngineHost host = EngineHost.CreateHeadless();
        // Answers only to the definitions' own resource name; any other name gets null, as if
        // there were no such file.
        FlowDefinitions definitions = FlowDefinitions.Load(name => name == FlowDefinitions.ResourceName ? json : null);
        // ToList copies the texts before the log is cleared; the lazy Select alone would read the
        // log only afterwards.
        List<string> errors = host.Log.Errors.Select(e => FlowFixture.StripCategory(e.Text)).ToList();
        host.Log.ClearRecorded();
        return (definitions, errors);
    }

    [Fact]
    public void Every_field_is_read_and_absent_ones_keep_their_defaults()
    {
        (FlowDefinitions d, List<string> errors) = Load("{" + TypeLine + """
            ,
              "globalTriggers": [ { "trigger": "GoToHub", "targetView": "MainScreen" } ],
              "loadingScreenDefinition": { "viewName": "Loading", "scene": { "scenePath": "Scenes/Loading", "sceneName": "Loading" }, "neverUnload": true },
              "screens": [
                { "viewName": "MainScreen", "aliases": [ "MainSceneUI" ], "scene": { "sceneName": "Hub" }, "phase": "Game",
                  "loadOnPhaseChange": true, "unloadOnExit": true, "alwaysEnabled": true, "backButtonBehaviour": "ExitApp",
                  "viewsToLoadOnEnter": [ "Info" ], "triggers": [ { "trigger": "GoToInfo", "targetView": "Info" } ] },
                { "viewName": "Bare", "scene": { "sceneName": "BareScene" }, "backButtonBehaviour": 2 }
              ],
              "popups": [ { "viewName": "Info", "scene": { "sceneName": "InfoScene" }, "triggers": null } ]
            }
            """);
        // Empty also means that validation found nothing: the targets MainScreen and Info both
        // exist, and each view has a name and a scene of its own.
        Assert.Empty(errors);
        Assert.Equal(("GoToHub", "MainScreen"), (d.GlobalTriggers[0].Trigger, d.GlobalTriggers[0].TargetView));
        Assert.Equal(("Loading", "Loading", "Scenes/Loading", true), (d.LoadingScreenDefinition.ViewName, d.LoadingScreenDefinition.SceneName, d.LoadingScreenDefinition.ScenePath, d.LoadingScreenDefinition.NeverUnload));

        UIScreenDefinition hub = d.Screens[0];
        Assert.Equal(("MainScreen", "Hub", "", "Game"), (hub.ViewName, hub.SceneName, hub.ScenePath, hub.Phase));
        // NeverUnload is false here because the hub leaves it out; only the loading screen sets
        // it.
        Assert.Equal((true, true, false, true, Back.ExitApp), (hub.LoadOnPhaseChange, hub.UnloadOnExit, hub.NeverUnload, hub.AlwaysEnabled, hub.BackButtonBehaviour));
        Assert.Equal(["Info"], hub.ViewsToLoadOnEnter);
        Assert.Equal("Info", Assert.Single(hub.Triggers).TargetView);
        // Names and aliases match by exact case, and the empty name matches nothing, so an empty
        // target cannot find a view by accident.
        Assert.True(hub.IsNamed("MainScreen") && hub.IsNamed("MainSceneUI") && !hub.IsNamed("mainscreen") && !hub.IsNamed(""));
        Assert.Same(hub, d.FindScreen("MainSceneUI"));

        UIScreenDefinition bare = d.Screens[1];
        // The back behaviour is given as the number 2 here and as a name for the hub; both forms
        // are read, and 2 gives Custom.
        Assert.Equal(("", false, false, false, false, Back.Custom), (bare.Phase, bare.LoadOnPhaseChange, bare.UnloadOnExit, bare.NeverUnload, bare.AlwaysEnabled, bare.BackButtonBehaviour));
        Assert.Empty(bare.Triggers);
        Assert.Empty(bare.Aliases);
        // An explicit null for the triggers ends up as an empty list, just like a missing field,
        // so readers need no null check.
        Assert.Empty(d.Popups[0].Triggers);
        Assert.Null(hub.PreviousUIScreen);
        Assert.Null(hub.ViewEnterParams);
    }

    [Fact]
    public void The_defaults_are_an_empty_flow_with_a_loading_screen_named_loading()
    {
        var d = new FlowDefinitions();
        Assert.Empty(d.Screens);
        Assert.Empty(d.Popups);
        Assert.Empty(d.GlobalTriggers);
        // The default loading screen has a name but no scene, so a file that leaves it out is
        // reported by the checks, as the load test further down expects.
        Assert.Equal(("Loading", ""), (d.LoadingScreenDefinition.ViewName, d.LoadingScreenDefinition.SceneName));
        var view = new UIViewDefinition();
        Assert.Equal(("", "", "", Back.BackOrClose), (view.ViewName, view.SceneName, view.Phase, view.BackButtonBehaviour));
    }

    /// <summary>
    /// Four ways to fail: text that is not JSON, a configuration asset of another class, a type
    /// that is no configuration asset, and the right type with a field value that cannot be read.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not JSON", "The configuration asset \"FlowDefinitions\" is not valid JSON" },
        { """{ "type": "Tarnwick.Core.LinkHostsConfig, Tarnwick.Core" }""", "The configuration asset \"FlowDefinitions\" is a LinkHostsConfig, not a FlowDefinitions." },
        { """{ "type": "System.String" }""", "names the type \"System.String\", which is no configuration asset type" },
        { "{" + TypeLine + """, "screens": [ { "viewName": "A", "backButtonBehaviour": "Sideways" } ] }""", "could not be read as a FlowDefinitions" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_file_logs_its_fault_and_gives_an_empty_flow(string json, string fault)
    {
        (FlowDefinitions d, List<string> errors) = Load(json);
        Assert.Empty(d.Screens);
        // Two errors in this order: the specific fault first, then the general message about the
        // flow. The first is searched for a fragment, the second must match in full. The count
        // leaves no room for validation messages on the empty flow.
        Assert.Equal(2, errors.Count);
        Assert.Contains(fault, errors[0], StringComparison.Ordinal);
        Assert.Equal("The flow definitions \"Flow/FlowDefinitions\" are missing or unreadable; no view can be shown.", errors[1]);
    }

    /// <summary>
    /// The first column must equal a case label in the test below, except for "sound", which has
    /// none and leaves the flow unchanged. Indices count from the base flow of one screen and one
    /// popup, so an added view is reported as screens[1] or popups[1].
    /// </summary>
    public static TheoryData<string, string[]> Problems() => new()
    {
        { "sound", [] },
        { "loading screen without name or scene", ["loadingScreenDefinition: viewName is empty", "loadingScreenDefinition \"\": scene has no sceneName"] },
        { "view without a name", ["screens[1]: viewName is empty"] },
        { "view without a scene", ["popups[1] \"NoScene\": scene has no sceneName"] },
        { "two views on one scene", ["popups[1] \"Shared\": scene \"AScene\" already holds screens[0] \"A\" (each view needs a scene of its own)"] },
        { "two screens of one name", ["screens[1] \"A\": viewName \"A\" is already the name or an alias of screens[0] \"A\""] },
        { "a popup named like a screen", ["popups[1] \"A\": viewName \"A\" is already the name or an alias of screens[0] \"A\" (a popup must not share a screen's name)"] },
        { "a view named like the loading screen", ["screens[1] \"Loading\": viewName \"Loading\" is already the name or an alias of loadingScreenDefinition"] },
        { "an alias equal to another name", ["popups[1] \"Alias\": aliases entry \"A\" is already the name or an alias of screens[0] \"A\""] },
        { "an unknown target", ["screens[0] \"A\": triggers[1] \"ToGhost\": targetView \"Ghost\" names no screen or popup"] },
        { "an empty target", ["globalTriggers[0] \"Nowhere\": targetView is empty"] },
        { "an empty trigger name", ["popups[0] \"P\": triggers[0]: trigger is empty"] },
        { "an unknown view to load", ["screens[0] \"A\": viewsToLoadOnEnter[0] \"Ghost\" names no screen or popup"] },
        { "a target by alias", [] },
        { "the loading screen as a target", ["screens[0] \"A\": triggers[1] \"ToLoading\": targetView \"Loading\" names no screen or popup"] },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void The_checks_name_the_view_and_the_field(string @case, string[] expected)
    {
        // The base flow passes every check: A leads to P and P back to A. Each case changes one
        // thing in it, so the messages expected come from that change alone.
        UIScreenDefinition loading = Loading();
        var screens = new List<UIScreenDefinition> { Screen("A").Set(triggers: [T("ToP", "P")]) };
        var popups = new List<UIPopupDefinition> { Popup("P").Set(triggers: [T("ToA", "A")]) };
        var global = new List<UIViewTrigger>();
        switch (@case)
        {
            // Gives two messages, since name and scene are checked separately, and an empty name
            // does not stop the scene check.
            case "loading screen without name or scene": loading = new UIScreenDefinition(""); break;
            case "view without a name": screens.Add(new UIScreenDefinition("").Set(sceneName: "Nameless")); break;
            case "view without a scene": popups.Add(new UIPopupDefinition("NoScene")); break;
            // AScene is the scene that screen A already has, so only the scene clashes and not the
            // name.
            case "two views on one scene": popups.Add(new UIPopupDefinition("Shared").Set(sceneName: "AScene")); break;
            // The scene differs from AScene on purpose; otherwise the shared scene would be
            // reported as well as the shared name.
            case "two screens of one name": screens.Add(new UIScreenDefinition("A").Set(sceneName: "A2Scene")); break;
            case "a popup named like a screen": popups.Add(new UIPopupDefinition("A").Set(sceneName: "A2Scene")); break;
            case "a view named like the loading screen": screens.Add(Screen("Loading").Set(sceneName: "SecondLoading")); break;
            case "an alias equal to another name": popups.Add(Popup("Alias").Set(aliases: ["A"])); break;
            // Set replaces the trigger list, so ToP is repeated to keep the valid one, and ToGhost
            // lands at triggers[1] as the expected message says.
            case "an unknown target": screens[0].Set(triggers: [T("ToP", "P"), T("ToGhost", "Ghost")]); break;
            case "an empty target": global.Add(T("Nowhere", "")); break;
            case "an empty trigger name": popups[0].Set(triggers: [T("", "A")]); break;
            case "an unknown view to load": screens[0].Set(viewsToLoadOnEnter: ["Ghost"]); break;
            // The popup's target is an alias and not a view name. No message is expected, so
            // targets are resolved through aliases too.
            case "a target by alias": screens.Add(Screen("MainScreen").Set(aliases: ["MainSceneUI"])); popups[0].Set(triggers: [T("ToHub", "MainSceneUI")]); break;
            // Loading exists, but outside the lists of screens and popups, so it is reported like
            // an unknown name.
            case "the loading screen as a target": screens[0].Set(triggers: [T("ToP", "P"), T("ToLoading", "Loading")]); break;
        }
        // Compares the messages in order, so a change in the order of the checks matters where a
        // case gives more than one.
        Assert.Equal(expected, new FlowDefinitions(loading, screens, popups, global).Validate());
    }

    [Fact]
    public void Problems_found_at_load_are_logged_and_the_definitions_still_used()
    {
        (FlowDefinitions d, List<string> errors) = Load("{" + TypeLine + """
            , "screens": [ { "viewName": "A", "scene": { "sceneName": "S" }, "triggers": [ { "trigger": "Go", "targetView": "B" } ] } ] }
            """);
        // Two faults: the loading screen is left out and so has no scene, and B does not exist.
        // The prefix is added when logging; the messages from Validate come without it. Unlike
        // with a damaged file, screen A is still there afterwards.
        Assert.Equal(["FlowDefinitions: loadingScreenDefinition \"Loading\": scene has no sceneName", "FlowDefinitions: screens[0] \"A\": triggers[0] \"Go\": targetView \"B\" names no screen or popup"], errors);
        Assert.Equal("A", Assert.Single(d.Screens).ViewName);
    }

    /// <summary>The content sweep's part for the flow: the shipped file reads cleanly and passes every check.</summary>
    [Fact]
    public void The_shipped_flow_definitions_load_cleanly()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        // Checked on its own first, so that a missing file fails here and not as an empty flow
        // further down.
        Assert.NotNull(Resources.FindFile(FlowDefinitions.ResourceName, ".json"));
        FlowDefinitions d = FlowDefinitions.Load();
        host.AssertNoErrors();
        Assert.Empty(d.Validate());
        Assert.Equal("Loading", d.LoadingScreenDefinition.ViewName);
        Assert.True(d.LoadingScreenDefinition.NeverUnload);
        // A view may leave its phase empty, but any other value than Boot or Game fails, which
        // catches a misspelled phase that Validate does not report in the cases above.
        Assert.All(d.Screens.Concat<UIViewDefinition>(d.Popups), v => Assert.Contains(v.Phase, new[] { "Boot", "Game", "" }));
        // The check above would also pass with no views at all; this one requires at least one
        // screen in the Boot phase.
        Assert.Contains(d.Screens, s => s.Phase == "Boot");
    }
}
