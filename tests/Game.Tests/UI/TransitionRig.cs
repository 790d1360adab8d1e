/*
 * Builds a headless engine host around the flow manager and plays two wipe popups on a small
 * generated animator controller, so tests can check which state each wipe was in and what the flow
 * showed at that moment. The constructor registers scene factories and flow definitions, which
 * must agree on scene and view names, then loads the hub scene and steps frames until the hub is
 * current and the wipes exist. Tests then fire triggers, which run on the frame loop, while the
 * recorder samples both animators in every LateUpdate. Disposing checks the host's log for errors
 * before it tears everything down.
 */
using Engine.Animation;
using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.Toy;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// A headless run of the flow manager with the two wipe popups on a short fixture wipe (in and out
/// 0.1 s), the world's area manager with a main and a storage area, and screens "Hub" (also
/// "MainSceneUI", reached by "GoToMainScreen") and "StorageScreen" (by "GoToStorageScreen"), plus
/// plain popups "Lower" and "Upper" (by "GoLower", "GoUpper") and the duck card (by "GoToDuckInfoPopup");
/// the hub's name can be chosen. The wipe popups load with the game phase, always enabled.
/// A recorder notes each state the wipe's animator passes through, and where the flow stood then.
/// </summary>
internal sealed class TransitionRig : IDisposable
{
    /// <summary>
    /// Each name is built into trigger and state names: "Right" gives the triggers "RightStart" and
    /// "RightFinish" and the states "LiquidScreenWipeRightIn", "...RightMid" and "...RightOut".
    /// </summary>
    public static readonly string[] Directions = ["Right", "Left", "Top", "Bottom"];

    private readonly string m_folder;

    /// <summary>
    /// Returns only once the hub is up and the recorder has its first samples. With withAreas false
    /// the area manager exists but holds no area and none is set active. The author callback is
    /// called for both wipe popups, so one that concerns a single popup has to test the type it
    /// gets.
    /// </summary>
    public TransitionRig(bool withAnimator = true, Action<TransitionPopup>? author = null, bool withAreas = true, string hubName = "Hub")
    {
        m_folder = Directory.CreateTempSubdirectory("wipe-").FullName;
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        m_withAnimator = withAnimator;
        m_hubName = hubName;
        m_author = author;
        RegisterScenes(Host.Scenes);

        // Shell and world are marked KeepAlive before the hub scene is loaded in Single mode, so
        // the managers outlast that load.
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Context = shell.Add<GameContext>();
        var world = new SceneObject("World");
        world.KeepAlive();
        Areas = world.Add<AreaManager>();
        if (withAreas)
        {
            AddArea(AreaTags.MainArea);
            AddArea(AreaTags.StorageArea);
            Areas.SetArea(AreaTags.MainArea);
        }
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = Definitions();
        // The hub scene is loaded directly, not through a trigger. The scene keeps the name
        // "HubScene" whatever hubName is; only the object inside it is renamed.
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        // Idle alone is not enough here, since it can hold on another screen such as "Loading";
        // the name pins it to the hub. The wipes come with the hub's phase, so their arrival is
        // waited for as well.
        Host.RunUntil(() => Idle && Flow.CurrentScreen?.SceneObject.Name == hubName
            && Host.Scenes.FindAll<TransitionAnimationPopup>(includeInactive: true).Any(), 300);
        Host.Step(3);
        Recorder = new SceneObject("Recorder").Add<WipeRecorder>();
        // Record does nothing while Rig is null, so Rig is set first. The direct call then notes
        // each animator's starting state, and later entries are changes from that. Both wipe
        // popups must exist by now, because the lookups behind it demand exactly one of each.
        Recorder.Rig = this;
        Recorder.Record();
        Recorder.SceneObject.KeepAlive();
    }

    private readonly bool m_withAnimator;
    private readonly string m_hubName;
    /// <summary>
    /// Kept because the popups are built later, when the host loads their scenes; BuildWipe calls
    /// it on a still inactive popup.
    /// </summary>
    private readonly Action<TransitionPopup>? m_author;

    public EngineHost Host { get; }

    public GameContext Context { get; }

    public FlowManager Flow { get; }

    public AreaManager Areas { get; }

    public WipeRecorder Recorder { get; }

    /// <summary>
    /// The null check covers the time before a first screen is shown, when nothing is in transition
    /// either.
    /// </summary>
    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    /// <summary>
    /// Inactive objects are included because a hidden wipe is an inactive one. Single throws when
    /// there is no such popup or more than one.
    /// </summary>
    public TransitionAnimationPopup Wipe => Host.Scenes.FindAll<TransitionAnimationPopup>(includeInactive: true).Single();

    public ScreenTransitionPopup ScreenWipe => Host.Scenes.FindAll<ScreenTransitionPopup>(includeInactive: true).Single();

    public string Current => Flow.CurrentScreen?.SceneObject.Name ?? "none";

    public string Stack => string.Join(",", Flow.PopupStack.Select(p => p.SceneObject.Name));

    /// <summary>Fires a trigger from the frame loop.</summary>
    public void Fire(string trigger, ViewEnterParams? record = null)
    {
        // The trigger is posted and one frame stepped, so a transition it starts can still be
        // running on return; wait on Idle or RunUntilHidden for its end.
        Host.Post(() => Flow.Trigger(trigger, record));
        Host.Step();
    }

    /// <summary>Runs until the popup of the wipe is hidden again (at most ~13 s of frames).</summary>
    public void RunUntilHidden(TransitionPopup popup) => Host.RunUntil(() => !popup.SceneObject.ActiveSelf, 400);

    private Area AddArea(AreaTags tag)
    {
        var o = new SceneObject(tag.ToString());
        // The object stays inactive while the area is added and given its tag, so the tag is in
        // place when activation starts the component.
        o.SetActive(false);
        Area area = o.Add<Area>();
        area.m_areaTag = tag;
        o.KeepAlive();
        o.SetActive(true);
        return area;
    }

    private FlowDefinitions Definitions()
    {
        // Maps each trigger name to the view it opens. The view names must match the definitions
        // below, and the hub's follows m_hubName.
        var triggers = new List<UIViewTrigger>
        {
            new("GoToMainScreen", m_hubName),
            new(DuckInfoPopup.OpenTrigger, DuckInfoPopup.PopupViewName),
            new("GoUpper", "Upper"),
            new(PagedInfoPopup.OpenTrigger, "PagedInfoPopup"),
            new("GoToStorageScreen", "StorageScreen"),
            new("GoLower", "Lower"),
            new(TransitionAnimationPopup.LaunchTrigger, TransitionAnimationPopup.PopupViewName),
            new(ScreenTransitionPopup.LaunchTrigger, ScreenTransitionPopup.PopupViewName),
        };
        // The scene name is the view name plus "Scene", the same rule RegisterScenes uses; change
        // one and the other must follow. Loading on the phase change is what brings both wipes in
        // without a trigger.
        UIPopupDefinition Wipe(string name) => new UIPopupDefinition(name).Set(sceneName: name + "Scene", phase: "Game",
            loadOnPhaseChange: true, alwaysEnabled: true);
        return new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [
                new UIScreenDefinition(m_hubName).Set(sceneName: "HubScene", phase: "Game", aliases: ["MainSceneUI"]),
                new UIScreenDefinition("StorageScreen").Set(sceneName: "StorageScreenScene", phase: "Game"),
            ],
            [
                Wipe(TransitionAnimationPopup.PopupViewName),
                Wipe(ScreenTransitionPopup.PopupViewName),
                new UIPopupDefinition("Lower").Set(sceneName: "LowerScene"),
                new UIPopupDefinition("Upper").Set(sceneName: "UpperScene"),
                new UIPopupDefinition("PagedInfoPopup").Set(sceneName: "PagedInfoPopupScene"),
                new UIPopupDefinition(DuckInfoPopup.PopupViewName).Set(sceneName: "DuckInfoPopupScene"),
            ],
            triggers);
    }

    private void RegisterScenes(SceneRuntime scenes)
    {
        // These factories run when a scene is loaded, not here. Each names its root object after
        // the view, and Current, Stack and the constructor's wait read that object name.
        scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        scenes.Register("HubScene", _ => new SceneObject(m_hubName).Add<KIVScreen>());
        scenes.Register("UpperScene", _ => new SceneObject("Upper").Add<KIVPopup>());
        scenes.Register("PagedInfoPopupScene", _ => new SceneObject("PagedInfoPopup").Add<PagedInfoPopup>());
        scenes.Register("DuckInfoPopupScene", _ => new SceneObject(DuckInfoPopup.PopupViewName).Add<DuckInfoPopup>());
        scenes.Register("StorageScreenScene", _ => new SceneObject("StorageScreen").Add<KIVScreen>());
        scenes.Register("LowerScene", _ => new SceneObject("Lower").Add<KIVPopup>());
        scenes.Register(TransitionAnimationPopup.PopupViewName + "Scene", _ => BuildWipe<TransitionAnimationPopup>(TransitionAnimationPopup.PopupViewName));
        scenes.Register(ScreenTransitionPopup.PopupViewName + "Scene", _ => BuildWipe<ScreenTransitionPopup>(ScreenTransitionPopup.PopupViewName, p =>
        {
            // These two names must equal states that Controller(true) generates: prefix "Wipe"
            // plus "Right" plus "Mid", and the idle state "WipeIdle".
            p.m_rightIdleTransiton = "WipeRightMid";
            p.m_baseIdleName = "WipeIdle";
        }));
    }

    private void BuildWipe<T>(string name, Action<T>? names = null) where T : TransitionPopup, new()
    {
        var root = new SceneObject(name);
        // Everything below is authored on an inactive root, and activation comes last, so the
        // popup starts with its animator and names set. The author callback runs after the names
        // callback and can therefore override what that one set.
        root.SetActive(false);
        new SceneObject("Wipe", root.Transform);
        T popup = root.Add<T>();
        if (m_withAnimator)
        {
            Animator animator = root.Add<Animator>();
            animator.Controller = AnimationContent.ParseController("Wipe", "Controllers/Wipe.json", Controller(typeof(T) == typeof(ScreenTransitionPopup)), Clip, Host.Log);
            popup.m_animator = animator;
        }
        names?.Invoke(popup);
        m_author?.Invoke(popup);
        root.SetActive(true);
    }

    /// <summary>The wipe's states: idle, then per side in, mid (covering) and out, with the game's
    /// state names for the wipe popup and "Wipe..." names (right only) for the screen wipe's authored ones.</summary>
    internal static string Controller(bool screenWipe)
    {
        // The wipe popup gets 13 states (idle plus three for each of four sides) and 17
        // transitions; the screen wipe, with one side, gets 4 and 5.
        string idle = screenWipe ? "WipeIdle" : "LiquidScreenWipeIdle";
        string prefix = screenWipe ? "Wipe" : "LiquidScreenWipe";
        string[] directions = screenWipe ? ["Right"] : Directions;
        // Both controllers declare all nine triggers, two per side and "Reset", although the
        // screen wipe has transitions for the right side only.
        var parameters = Directions.SelectMany(d => new[] { d + "Start", d + "Finish" }).Append("Reset")
            .Select(p => $$"""{ "name": "{{p}}", "type": "trigger" }""");
        var states = new List<string> { idle };
        var transitions = new List<string>
        {
            $$"""{ "from": "any", "to": "{{idle}}", "duration": 0, "conditions": [ { "parameter": "Reset", "mode": "if" } ] }""",
        };
        // A side runs idle, In, Mid, Out, idle. In and Out leave by themselves when their clip has
        // played once; Mid holds the cover until the side's Finish trigger. Reset, added above,
        // leads to idle from any state.
        foreach (string d in directions)
        {
            string n = prefix + d;
            states.AddRange([n + "In", n + "Mid", n + "Out"]);
            transitions.Add($$"""{ "from": "{{idle}}", "to": "{{n}}In", "duration": 0, "conditions": [ { "parameter": "{{d}}Start", "mode": "if" } ] }""");
            transitions.Add($$"""{ "from": "{{n}}In", "to": "{{n}}Mid", "duration": 0, "exitTime": 1 }""");
            transitions.Add($$"""{ "from": "{{n}}Mid", "to": "{{n}}Out", "duration": 0, "conditions": [ { "parameter": "{{d}}Finish", "mode": "if" } ] }""");
            transitions.Add($$"""{ "from": "{{n}}Out", "to": "{{idle}}", "duration": 0, "exitTime": 1 }""");
        }
        string clips = string.Join(", ", states.Select(s => $$"""  "{{s}}": "Clips/{{s}}" """));
        string stateList = string.Join(", ", states.Select(s => $$"""{ "name": "{{s}}", "clip": "{{s}}" }"""));
        return $$"""
            { "parameters": [ {{string.Join(", ", parameters)}} ],
              "clips": { {{clips}} },
              "layers": [ { "name": "Base", "default": "{{idle}}", "states": [ {{stateList}} ],
                "transitions": [ {{string.Join(", ", transitions)}} ] } ] }
            """;
    }

    internal static (string? Text, string File) Clip(string path)
    {
        // In and Out clips play once for 0.1 s, about three frames at 30 a second; idle and Mid
        // clips loop. "Clips/WipeRightIn" ends in "In" and so plays once, while
        // "Clips/WipeRightMid" loops. The match is case-sensitive.
        bool passing = path.EndsWith("In", StringComparison.Ordinal) || path.EndsWith("Out", StringComparison.Ordinal);
        string json = passing ? """{ "loop": false, "length": 0.1, "curves": [] }""" : """{ "loop": true, "length": 0.2, "curves": [] }""";
        return (json, path + ".json");
    }

    public void Dispose()
    {
        try
        {
            // A logged error fails the test here, and the finally block still disposes the host.
            // The folder goes after the host that uses it, and an IOException from deleting it is
            // swallowed so that it cannot replace the assertion's failure.
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Notes, after the animators ran, each new state of the wipe animators with the current screen and active area.</summary>
internal sealed class WipeRecorder : Component
{
    public TransitionRig? Rig;

    /// <summary>
    /// Kept per animator, so a change in one wipe is not mistaken for a change in the other.
    /// </summary>
    private readonly Dictionary<Animator, string> m_last = [];

    /// <summary>
    /// States, Steps and Frames grow together, so one index means the same event in all three. A
    /// state entered again later is added again, and FrameOf then gives its first entry.
    /// </summary>
    public List<string> States { get; } = [];

    /// <summary>Each entry "state@screen/area".</summary>
    public List<string> Steps { get; } = [];

    /// <summary>The frame each state of <see cref="States"/> was first seen in.</summary>
    public List<int> Frames { get; } = [];

    /// <summary>The wipe popup's steps only.</summary>
    public List<string> WipeSteps => Steps.Where(s => s.StartsWith("LiquidScreenWipe", StringComparison.Ordinal)).ToList();

    /// <summary>The frame the state was first seen in (-1: never).</summary>
    public int FrameOf(string state) => States.IndexOf(state) is int i and >= 0 ? Frames[i] : -1;

    protected override void LateUpdate() => Record();

    public void Record()
    {
        if (Rig == null)
            return;
        // Both popups are looked up before the loop starts. The wipe popup comes first, so its
        // entry precedes the screen wipe's when both change in one frame.
        foreach (TransitionPopup popup in new TransitionPopup[] { Rig.Wipe, Rig.ScreenWipe })
        {
            // Without an animator, as when the rig is built with withAnimator false, the popup
            // leaves no entries.
            if (popup.m_animator is not Animator animator)
                continue;
            string state = animator.CurrentStateName ?? "none";
            // Only changes are noted: a Mid state held for twenty frames gives one entry. A state
            // entered and left between two samples is not seen.
            if (m_last.TryGetValue(animator, out string? last) && last == state)
                continue;
            m_last[animator] = state;
            States.Add(state);
            Frames.Add(Host.Time.Frame);
            Steps.Add(state + "@" + Rig.Current + "/" + Rig.Areas.ActiveAreaTag);
        }
    }
}
