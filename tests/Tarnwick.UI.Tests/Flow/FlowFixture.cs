using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>What happened, in order: view hooks as "View.Hook" and flow events as "event:Name(args)".</summary>
internal sealed class Trace
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    public override string ToString() => string.Join("\n", Lines);
}

/// <summary>Per view name: routines that hold a change until the test releases them.</summary>
internal sealed class ViewScript
{
    public Dictionary<string, TaskCompletionSource> PreEnter { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, TaskCompletionSource> PreExit { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Action<UIView>> OnEnter { get; } = new(StringComparer.Ordinal);

    public TaskCompletionSource HoldPreEnter(string view) => PreEnter[view] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource HoldPreExit(string view) => PreExit[view] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>Writes every hook of a view to the trace, with the record's type and whether its object is active.</summary>
internal static class ProbeLog
{
    public static void Hook(UIView view, string hook, string detail = "")
    {
        var trace = view.Host.GetService<Trace>();
        trace?.Add(view.SceneObject.Name + "." + hook + (detail.Length > 0 ? "(" + detail + ")" : string.Empty));
    }

    public static string Record(ViewEnterParams? p) => p == null ? "none" : p.GetType().Name;

    public static Task Routine(UIView view, Func<ViewScript, Dictionary<string, TaskCompletionSource>> pick)
    {
        ViewScript? script = view.Host.GetService<ViewScript>();
        if (script != null && pick(script).Remove(view.SceneObject.Name, out TaskCompletionSource? gate))
            return gate.Task;
        return Task.CompletedTask;
    }
}

internal sealed class ProbeScreen : UIScreen
{
    public int CustomBacks;

    public override Task OnViewPreEnterRoutine(ViewEnterParams? p)
    {
        ProbeLog.Hook(this, "PreEnter", ProbeLog.Record(p) + (SceneObject.ActiveSelf ? ",active" : ",inactive"));
        return ProbeLog.Routine(this, s => s.PreEnter);
    }

    public override void OnViewEnter(ViewEnterParams? p)
    {
        ProbeLog.Hook(this, "Enter", ProbeLog.Record(p));
        Host.GetService<ViewScript>()?.OnEnter.GetValueOrDefault(SceneObject.Name)?.Invoke(this);
    }

    public override Task PreExitRoutine()
    {
        ProbeLog.Hook(this, "PreExit");
        return ProbeLog.Routine(this, s => s.PreExit);
    }

    public override void OnViewExit() => ProbeLog.Hook(this, "Exit");

    public override void OnPopupLaunchedOver(UIPopup popup) => ProbeLog.Hook(this, "LaunchedOver", popup.SceneObject.Name);

    public override void OnFocusRegained() => ProbeLog.Hook(this, "FocusRegained");

    public override void OnViewChanged(UIView? newView, UIView? previousView) => ProbeLog.Hook(this, "ViewChanged");

    public override void PerformCustomBackBehaviour()
    {
        CustomBacks++;
        ProbeLog.Hook(this, "CustomBack");
    }
}

internal sealed class ProbePopup : UIPopup
{
    public int CustomBacks;

    public override Task OnViewPreEnterRoutine(ViewEnterParams? p)
    {
        ProbeLog.Hook(this, "PreEnter", ProbeLog.Record(p) + (SceneObject.ActiveSelf ? ",active" : ",inactive"));
        return ProbeLog.Routine(this, s => s.PreEnter);
    }

    public override void OnViewEnter(ViewEnterParams? p)
    {
        ProbeLog.Hook(this, "Enter", ProbeLog.Record(p));
        Host.GetService<ViewScript>()?.OnEnter.GetValueOrDefault(SceneObject.Name)?.Invoke(this);
    }

    public override Task PreExitRoutine()
    {
        ProbeLog.Hook(this, "PreExit");
        return ProbeLog.Routine(this, s => s.PreExit);
    }

    public override void OnViewExit() => ProbeLog.Hook(this, "Exit");

    public override void OnPopupLaunchedOver(UIPopup popup) => ProbeLog.Hook(this, "LaunchedOver", popup.SceneObject.Name);

    public override void OnFocusRegained() => ProbeLog.Hook(this, "FocusRegained");

    public override void OnViewChanged(UIView? newView, UIView? previousView) => ProbeLog.Hook(this, "ViewChanged");

    public override void PerformCustomBackBehaviour()
    {
        CustomBacks++;
        ProbeLog.Hook(this, "CustomBack");
    }
}

/// <summary>A flow manager whose exit-the-app handling is visible.</summary>
internal sealed class CountingFlowManager : FlowManager
{
    public int ExitGameUIs;

    public override void ShowExitGameUI() => ExitGameUIs++;
}

/// <summary>The records the tests send.</summary>
internal sealed class HubParams : ViewEnterParams
{
}

internal sealed class OtherParams : ViewEnterParams
{
}

/// <summary>
/// A headless host running the real flow manager on the frame loop: one scene per view (a root
/// object named after the view carrying a probe), the flow manager on the keep-alive root as the
/// app puts it, and every event of the manager written to the trace.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    private readonly string m_folder;

    private FlowFixture(FlowDefinitions definitions, string startScene, Action<SceneRuntime>? moreScenes, bool counting, string[]? unregistered)
    {
        m_folder = Directory.CreateTempSubdirectory("flow-").FullName;
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder });
        Definitions = definitions;
        Host.SetService(Trace);
        Host.SetService(Script);
        moreScenes?.Invoke(Host.Scenes);
        RegisterViewScenes(Host.Scenes, definitions, unregistered ?? []);

        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Manager = counting ? shell.Add<CountingFlowManager>() : shell.Add<FlowManager>();
        Manager.FlowDefinitions = definitions;
        Listen(Manager);
        Host.Scenes.LoadAsync(startScene, LoadSceneMode.Single);
    }

    public EngineHost Host { get; }

    public FlowManager Manager { get; }

    public FlowDefinitions Definitions { get; }

    public Trace Trace { get; } = new();

    public ViewScript Script { get; } = new();

    public int PhaseChangesEnded { get; private set; }

    /// <summary>Starts the flow in <paramref name="startScene"/> and runs until the first phase
    /// change has ended (unless <paramref name="run"/> is false).</summary>
    /// <param name="moreScenes">Registers scenes of the test's own first (they win over the views' scenes).</param>
    /// <param name="unregistered">Scene names left without a factory.</param>
    public static FlowFixture Start(FlowDefinitions definitions, string startScene, Action<SceneRuntime>? moreScenes = null, bool run = true, bool counting = false, string[]? unregistered = null)
    {
        var fixture = new FlowFixture(definitions, startScene, moreScenes, counting, unregistered);
        if (run)
            fixture.Host.RunUntil(() => fixture.PhaseChangesEnded > 0, 200);
        return fixture;
    }

    /// <summary>Registers the scene of every definition: a root named after the view with a probe.</summary>
    public static void RegisterViewScenes(SceneRuntime scenes, FlowDefinitions definitions, string[] unregistered)
    {
        foreach (UIScreenDefinition screen in definitions.Screens.Append(definitions.LoadingScreenDefinition))
        {
            string name = screen.ViewName;
            if (screen.SceneName.Length > 0 && !scenes.CanLoad(screen.SceneName) && !unregistered.Contains(screen.SceneName))
                scenes.Register(screen.SceneName, _ => new SceneObject(name).Add<ProbeScreen>());
        }
        foreach (UIPopupDefinition popup in definitions.Popups)
        {
            string name = popup.ViewName;
            if (popup.SceneName.Length > 0 && !scenes.CanLoad(popup.SceneName) && !unregistered.Contains(popup.SceneName))
                scenes.Register(popup.SceneName, _ => new SceneObject(name).Add<ProbePopup>());
        }
    }

    private void Listen(FlowManager flow)
    {
        string N(UIViewDefinition? d) => d?.ViewName ?? "-";
        string V(UIView? v) => v.IsAlive() ? v.SceneObject.Name : "-";
        flow.OnAllScenesUnloaded += () => Trace.Add("event:AllScenesUnloaded");
        flow.OnSceneLoadStart += s => Trace.Add("event:SceneLoadStart(" + s + ")");
        flow.OnSceneLoaded += s => Trace.Add("event:SceneLoaded(" + s + ")");
        flow.OnScreenLoaded += s => Trace.Add("event:ScreenLoaded(" + V(s) + ")");
        flow.OnPopupLoaded += p => Trace.Add("event:PopupLoaded(" + V(p) + ")");
        flow.OnLoadingScenesForPhaseStart += p => Trace.Add("event:PhaseLoadStart(" + p + ")");
        flow.OnLoadingScenesForPhaseEnd += p => Trace.Add("event:PhaseLoadEnd(" + p + ")");
        flow.OnViewsLoaded += () => Trace.Add("event:ViewsLoaded");
        flow.OnTrigger += (t, handled) => Trace.Add("event:Trigger(" + t + "," + (handled ? "handled" : "not handled") + ")");
        flow.OnPhaseChangeBegin += (p, s) => Trace.Add("event:PhaseChangeBegin(" + p + "," + s + ")");
        flow.OnPhaseChangeScenesUnloaded += (p, s) => Trace.Add("event:PhaseChangeScenesUnloaded(" + p + "," + s + ")");
        flow.OnPhaseChangeEnd += (p, s) =>
        {
            Trace.Add("event:PhaseChangeEnd(" + p + "," + s + ")");
            PhaseChangesEnded++;
        };
        flow.OnChangeScreenStart += (a, b) => Trace.Add("event:ChangeScreenStart(" + N(a) + "," + N(b) + ")");
        flow.OnChangeScreenPopupsClosed += (a, b) => Trace.Add("event:ChangeScreenPopupsClosed(" + N(a) + "," + N(b) + ")");
        flow.OnChangeScreenEnd += (a, b) => Trace.Add("event:ChangeScreenEnd(" + N(a) + "," + N(b) + ")");
        flow.OnLaunchPopupStart += d => Trace.Add("event:LaunchPopupStart(" + N(d) + ")");
        flow.OnLaunchPopupEnd += p => Trace.Add("event:LaunchPopupEnd(" + V(p) + ")");
        flow.OnViewEnterEvent += (a, b) => Trace.Add("event:ViewEnter(" + V(a) + "," + V(b) + ")");
        flow.OnFocusRegainedEvent += n => Trace.Add("event:FocusRegained(" + n + ")");
        flow.OnChangeScenePreviousScreenDisabled += (a, b) => Trace.Add("event:PreviousScreenDisabled(" + V(a) + "," + V(b) + ")");
    }

    /// <summary>The name of the current screen's object, or "-".</summary>
    public string Current => Manager.CurrentScreen.IsAlive() ? Manager.CurrentScreen.SceneObject.Name : "-";

    /// <summary>The names of the open popups, bottom first.</summary>
    public string Stack => string.Join(",", Manager.PopupStack.Select(p => p.IsAlive() ? p.SceneObject.Name : "(gone)"));

    public bool Idle => !Manager.IsTransitioning && Manager.CurrentScreen != null;

    /// <summary>Fires a trigger from the test and runs until the flow is idle again.</summary>
    public void Fire(string trigger, ViewEnterParams? record = null)
    {
        Host.Post(() => Manager.Trigger(trigger, record));
        Host.Step();
        Settle();
    }

    /// <summary>Runs the loop until the flow is idle and no load is pending (a few frames).</summary>
    public void Settle(int frames = 10)
    {
        Host.RunUntil(() => Idle, 200);
        Host.Step(frames);
    }

    /// <summary>Runs <paramref name="action"/> on the loop in the next frame.</summary>
    public void Do(Action<FlowManager> action)
    {
        Host.Post(() => action(Manager));
        Host.Step();
    }

    /// <summary>The view object of that name in the loaded scenes, or null.</summary>
    public T? View<T>(string name) where T : UIView
        => Host.Scenes.FindAll<T>(includeInactive: true).FirstOrDefault(v => v.SceneObject.Name == name);

    public bool IsActive(string name) => View<UIView>(name) is { } v && v.SceneObject.ActiveSelf;

    /// <summary>The lines of the trace that start with one of <paramref name="prefixes"/> (all without).</summary>
    public List<string> Lines(params string[] prefixes)
        => prefixes.Length == 0 ? [.. Trace.Lines] : Trace.Lines.Where(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToList();

    /// <summary>The warnings and errors logged so far, and forgets the whole recorded log, so the
    /// test states every message it provokes and nothing else may be logged.</summary>
    public List<string> TakeProblems()
    {
        List<string> problems = Host.Log.Messages.Where(m => m.Type != LogType.Log).Select(m => StripCategory(m.Text)).ToList();
        Host.Log.ClearRecorded();
        return problems;
    }

    /// <summary>"[Flow]&lt;time&gt; text" as "text"; other lines as they are.</summary>
    public static string StripCategory(string line) => System.Text.RegularExpressions.Regex.Replace(line, @"^\[[A-Za-z_]+\](<[^>]*>)? ", string.Empty);

    public void Dispose()
    {
        try
        {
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

/// <summary>Builds fixture definitions in a few words.</summary>
internal static class Defs
{
    public static UIScreenDefinition Loading(bool neverUnload = true) => new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: neverUnload);

    public static UIScreenDefinition Screen(string name, string phase = "Boot") => new UIScreenDefinition(name).Set(sceneName: name + "Scene", phase: phase);

    public static UIPopupDefinition Popup(string name) => new UIPopupDefinition(name).Set(sceneName: name + "Scene");

    public static UIViewTrigger T(string trigger, string target) => new(trigger, target);

    public static FlowDefinitions Build(IEnumerable<UIScreenDefinition> screens, IEnumerable<UIPopupDefinition>? popups = null, IEnumerable<UIViewTrigger>? global = null, UIScreenDefinition? loading = null)
        => new(loading ?? Loading(), screens, popups ?? [], global);
}
