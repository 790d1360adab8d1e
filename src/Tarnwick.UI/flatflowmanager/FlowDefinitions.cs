using System.Text.Json.Serialization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.Flow;

/// <summary>
/// The authored flow of the game: every screen and popup, the scene that holds each, its phase,
/// its flags and the trigger names that lead away from it, plus the global triggers and the
/// loading screen. A configuration asset (content/Flow/FlowDefinitions.json), read by the flow
/// manager and never written by the game. Load it with <see cref="Load"/>, which also checks it.
/// </summary>
public sealed class FlowDefinitions : AConfigAsset, IJsonOnDeserialized
{
    /// <summary>The resource the game's flow is read from.</summary>
    public const string ResourceName = "Flow/FlowDefinitions";

    [JsonInclude, JsonPropertyName("globalTriggers")]
    private List<UIViewTrigger> m_globalTriggers = [];

    [JsonInclude, JsonPropertyName("loadingScreenDefinition")]
    private UIScreenDefinition m_loadingScreenDefinition = new("Loading");

    [JsonInclude, JsonPropertyName("screens")]
    private List<UIScreenDefinition> m_screens = [];

    [JsonInclude, JsonPropertyName("popups")]
    private List<UIPopupDefinition> m_popups = [];

    public FlowDefinitions()
    {
    }

    /// <summary>Definitions made in code (test fixtures).</summary>
    internal FlowDefinitions(UIScreenDefinition loadingScreen, IEnumerable<UIScreenDefinition> screens, IEnumerable<UIPopupDefinition> popups, IEnumerable<UIViewTrigger>? globalTriggers = null)
    {
        m_loadingScreenDefinition = loadingScreen ?? throw new ArgumentNullException(nameof(loadingScreen));
        m_screens = [.. screens];
        m_popups = [.. popups];
        m_globalTriggers = globalTriggers == null ? [] : [.. globalTriggers];
    }

    public IReadOnlyList<UIViewTrigger> GlobalTriggers => m_globalTriggers;

    public UIScreenDefinition LoadingScreenDefinition => m_loadingScreenDefinition;

    public IReadOnlyList<UIScreenDefinition> Screens => m_screens;

    public IReadOnlyList<UIPopupDefinition> Popups => m_popups;

    /// <summary>The first screen definition named (or aliased) <paramref name="viewName"/>, or null.</summary>
    public UIScreenDefinition? FindScreen(string? viewName)
    {
        foreach (UIScreenDefinition definition in m_screens)
        {
            if (definition.IsNamed(viewName))
                return definition;
        }
        return null;
    }

    /// <summary>The first popup definition named (or aliased) <paramref name="viewName"/>, or null.</summary>
    public UIPopupDefinition? FindPopup(string? viewName)
    {
        foreach (UIPopupDefinition definition in m_popups)
        {
            if (definition.IsNamed(viewName))
                return definition;
        }
        return null;
    }

    /// <summary>
    /// Reads the game's flow definitions (<see cref="ResourceName"/> by default) and checks them
    /// (<see cref="Validate"/>). Every problem is logged as an error under "Flow"; the definitions
    /// are used as they are. A missing or unreadable file gives empty definitions, with an error.
    /// </summary>
    public static FlowDefinitions Load(Func<string, string?>? readText = null, string resourceName = ResourceName)
    {
        FlowDefinitions? definitions = ConfigAssetFile.Load<FlowDefinitions>(resourceName, LogID.FLOW, readText);
        if (definitions == null)
        {
            Log.Error(LogID.FLOW, "The flow definitions \"{0}\" are missing or unreadable; no view can be shown.", resourceName);
            return new FlowDefinitions();
        }
        foreach (string problem in definitions.Validate())
            Log.Error(LogID.FLOW, "FlowDefinitions: {0}", problem);
        return definitions;
    }

    /// <summary>
    /// The problems of these definitions, each naming the view and the field: a loading screen
    /// without a name or scene, a view without a name or scene, two views on one scene, a name or
    /// alias used twice (a popup named like a screen among them), and trigger targets or views to
    /// load that name no screen or popup. Empty when the definitions are sound.
    /// </summary>
    public List<string> Validate() => FlowDefinitionsValidator.Validate(this);

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_globalTriggers ??= [];
        m_loadingScreenDefinition ??= new UIScreenDefinition("Loading");
        m_screens ??= [];
        m_popups ??= [];
        m_globalTriggers.RemoveAll(t => t == null);
        m_screens.RemoveAll(s => s == null);
        m_popups.RemoveAll(p => p == null);
    }
}

/// <summary>One edge of the flow: a trigger name and the view it leads to (a popup or a screen,
/// decided when it fires).</summary>
public sealed class UIViewTrigger
{
    [JsonInclude, JsonPropertyName("trigger")]
    private string? m_trigger = string.Empty;

    [JsonInclude, JsonPropertyName("targetView")]
    private string? m_targetView = string.Empty;

    public UIViewTrigger()
    {
    }

    public UIViewTrigger(string trigger, string targetView)
    {
        m_trigger = trigger;
        m_targetView = targetView;
    }

    public string Trigger => m_trigger ?? string.Empty;

    public string TargetView => m_targetView ?? string.Empty;
}

/// <summary>An authored reference to a scene; scenes are loaded, found and unloaded by <see cref="SceneName"/>.</summary>
public sealed class SceneField
{
    [JsonInclude, JsonPropertyName("scenePath")]
    private string? m_scenePath = string.Empty;

    [JsonInclude, JsonPropertyName("sceneName")]
    private string? m_sceneName = string.Empty;

    public SceneField()
    {
    }

    public SceneField(string sceneName, string scenePath = "")
    {
        m_sceneName = sceneName;
        m_scenePath = scenePath;
    }

    public string ScenePath => m_scenePath ?? string.Empty;

    public string SceneName => m_sceneName ?? string.Empty;
}

/// <summary>One view (screen or popup) of the flow.</summary>
public class UIViewDefinition : IJsonOnDeserialized
{
    /// <summary>What the back key does while the view is on top.</summary>
    public enum BackBehaviour
    {
        /// <summary>Close the top popup, or go back to the previous screen.</summary>
        BackOrClose = 0,
        ExitApp = 1,
        /// <summary>The view's own <see cref="UIView.PerformCustomBackBehaviour"/>.</summary>
        Custom = 2,
        None = 3,
    }

    [JsonInclude, JsonPropertyName("viewName")]
    private string? m_viewName = string.Empty;

    [JsonInclude, JsonPropertyName("aliases")]
    private List<string> m_aliases = [];

    [JsonInclude, JsonPropertyName("scene")]
    private SceneField? m_scene;

    [JsonInclude, JsonPropertyName("phase")]
    private string? m_phase = string.Empty;

    [JsonInclude, JsonPropertyName("loadOnPhaseChange")]
    private bool m_loadOnPhaseChange;

    [JsonInclude, JsonPropertyName("unloadOnExit")]
    private bool m_unloadOnExit;

    [JsonInclude, JsonPropertyName("neverUnload")]
    private bool m_neverUnload;

    [JsonInclude, JsonPropertyName("alwaysEnabled")]
    private bool m_alwaysEnabled;

    [JsonInclude, JsonPropertyName("backButtonBehaviour")]
    private BackBehaviour m_backButtonBehaviour = BackBehaviour.BackOrClose;

    [JsonInclude, JsonPropertyName("viewsToLoadOnEnter")]
    private List<string> m_viewsToLoadOnEnter = [];

    [JsonInclude, JsonPropertyName("triggers")]
    private List<UIViewTrigger> m_triggers = [];

    public UIViewDefinition()
    {
    }

    public UIViewDefinition(string viewName) => m_viewName = viewName;

    /// <summary>The view's name: trigger targets, views to load, lookups and events use it.</summary>
    public string ViewName => m_viewName ?? string.Empty;

    /// <summary>Other names the view answers to in lookups (events still carry <see cref="ViewName"/>).</summary>
    public IReadOnlyList<string> Aliases => m_aliases;

    /// <summary>The scene that holds the view; "" without a scene.</summary>
    public string SceneName => m_scene?.SceneName ?? string.Empty;

    public string ScenePath => m_scene?.ScenePath ?? string.Empty;

    public string Phase => m_phase ?? string.Empty;

    /// <summary>Load the view's scene when its phase is entered.</summary>
    public bool LoadOnPhaseChange => m_loadOnPhaseChange;

    /// <summary>Unload the view's scene after the view has exited.</summary>
    public bool UnloadOnExit => m_unloadOnExit;

    /// <summary>Keep the view's scene when a phase change unloads all scenes.</summary>
    public bool NeverUnload => m_neverUnload;

    /// <summary>Keep the view's scene object active while loaded, also when not current.</summary>
    public bool AlwaysEnabled => m_alwaysEnabled;

    public BackBehaviour BackButtonBehaviour => m_backButtonBehaviour;

    /// <summary>Views whose scenes are loaded (not shown) after this view has entered.</summary>
    public IReadOnlyList<string> ViewsToLoadOnEnter => m_viewsToLoadOnEnter;

    /// <summary>The edges that leave this view.</summary>
    public IReadOnlyList<UIViewTrigger> Triggers => m_triggers;

    /// <summary>True when <paramref name="name"/> is this view's name or one of its aliases. Every
    /// comparison of a view with a fixed name goes through here.</summary>
    public bool IsNamed(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        if (string.Equals(ViewName, name, StringComparison.Ordinal))
            return true;
        foreach (string alias in m_aliases)
        {
            if (string.Equals(alias, name, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Sets the authored fields in code (test fixtures); null leaves a field as it is.</summary>
    private protected void Configure(string? sceneName, string? phase, bool? loadOnPhaseChange, bool? unloadOnExit,
        bool? neverUnload, bool? alwaysEnabled, BackBehaviour? back, IEnumerable<string>? viewsToLoadOnEnter,
        IEnumerable<UIViewTrigger>? triggers, IEnumerable<string>? aliases)
    {
        if (sceneName != null)
            m_scene = new SceneField(sceneName);
        if (phase != null)
            m_phase = phase;
        m_loadOnPhaseChange = loadOnPhaseChange ?? m_loadOnPhaseChange;
        m_unloadOnExit = unloadOnExit ?? m_unloadOnExit;
        m_neverUnload = neverUnload ?? m_neverUnload;
        m_alwaysEnabled = alwaysEnabled ?? m_alwaysEnabled;
        m_backButtonBehaviour = back ?? m_backButtonBehaviour;
        if (viewsToLoadOnEnter != null)
            m_viewsToLoadOnEnter = [.. viewsToLoadOnEnter];
        if (triggers != null)
            m_triggers = [.. triggers];
        if (aliases != null)
            m_aliases = [.. aliases];
    }

    public override string ToString() => ViewName;

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_aliases ??= [];
        m_viewsToLoadOnEnter ??= [];
        m_triggers ??= [];
        m_aliases.RemoveAll(string.IsNullOrEmpty);
        m_viewsToLoadOnEnter.RemoveAll(v => v == null);
        m_triggers.RemoveAll(t => t == null);
    }
}

/// <summary>A screen of the flow, with the run-time state the flow manager keeps on it.</summary>
public sealed class UIScreenDefinition : UIViewDefinition
{
    public UIScreenDefinition()
    {
    }

    public UIScreenDefinition(string viewName)
        : base(viewName)
    {
    }

    /// <summary>The back link: the screen that was current before a forward change into this one;
    /// cleared by every phase change. Written by the flow manager only.</summary>
    [JsonIgnore]
    public UIScreenDefinition? PreviousUIScreen { get; internal set; }

    /// <summary>The record the screen was last entered with; going back and reloading re-enter it
    /// with this. Written by the flow manager only.</summary>
    [JsonIgnore]
    public ViewEnterParams? ViewEnterParams { get; internal set; }

    /// <summary>Sets the authored fields in code (test fixtures); null leaves a field as it is.</summary>
    internal UIScreenDefinition Set(string? sceneName = null, string? phase = null, bool? loadOnPhaseChange = null, bool? unloadOnExit = null,
        bool? neverUnload = null, bool? alwaysEnabled = null, BackBehaviour? back = null, IEnumerable<string>? viewsToLoadOnEnter = null,
        IEnumerable<UIViewTrigger>? triggers = null, IEnumerable<string>? aliases = null)
    {
        Configure(sceneName, phase, loadOnPhaseChange, unloadOnExit, neverUnload, alwaysEnabled, back, viewsToLoadOnEnter, triggers, aliases);
        return this;
    }
}

/// <summary>A popup of the flow.</summary>
public sealed class UIPopupDefinition : UIViewDefinition
{
    public UIPopupDefinition()
    {
    }

    public UIPopupDefinition(string viewName)
        : base(viewName)
    {
    }

    /// <summary>Sets the authored fields in code (test fixtures); null leaves a field as it is.</summary>
    internal UIPopupDefinition Set(string? sceneName = null, string? phase = null, bool? loadOnPhaseChange = null, bool? unloadOnExit = null,
        bool? neverUnload = null, bool? alwaysEnabled = null, BackBehaviour? back = null, IEnumerable<string>? viewsToLoadOnEnter = null,
        IEnumerable<UIViewTrigger>? triggers = null, IEnumerable<string>? aliases = null)
    {
        Configure(sceneName, phase, loadOnPhaseChange, unloadOnExit, neverUnload, alwaysEnabled, back, viewsToLoadOnEnter, triggers, aliases);
        return this;
    }
}

/// <summary>
/// The base of every parameter record that travels with a trigger to the view it opens. Each view
/// that takes parameters declares its own subclass; a view treats a record of another type (or
/// none) as absent.
/// </summary>
public class ViewEnterParams
{
}
