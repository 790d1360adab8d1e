/*
 * Records what an engine host does as an ordered list of text lines that tests can assert on. A
 * Trace is registered as a service of the host, and probes and phase markers look it up there at
 * each write, so it must be registered before they first run or Trace.Of throws. RecordingBackend
 * keeps its own reference and registers it in Attach, while Hosts.Headless registers a new one for
 * tests that need no recording back end. TempFolder stands apart and ties a directory on disk to a
 * using block.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tests;

/// <summary>An ordered record of what happened, shared by a test's probes through the host's services.</summary>
public sealed class Trace
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public static Trace Of(EngineHost host) => host.GetService<Trace>() ?? throw new InvalidOperationException("no trace");

    /// <summary>
    /// Gives the first occurrence, so a line recorded several times counts by its earliest entry. A
    /// missing line fails the test and prints the whole trace, so callers never see -1.
    /// </summary>
    public int IndexOf(string line)
    {
        int i = Lines.IndexOf(line);
        Assert.True(i >= 0, "missing '" + line + "' in:\n" + string.Join("\n", Lines));
        return i;
    }

    /// <summary>Asserts that the lines appear in this relative order.</summary>
    public void AssertOrder(params string[] lines)
    {
        // Comparing neighbours is enough, since a before b and b before c puts a before c. The
        // same line given twice in a row fails, as both resolve to one index; fewer than two lines
        // check nothing.
        for (int i = 1; i < lines.Length; i++)
            Assert.True(IndexOf(lines[i - 1]) < IndexOf(lines[i]), "'" + lines[i - 1] + "' should come before '" + lines[i] + "' in:\n" + string.Join("\n", Lines));
    }

    public override string ToString() => string.Join("\n", Lines);
}

/// <summary>A component that writes every lifecycle call to the trace as "name.Call".</summary>
public class Probe : Component
{
    /// <summary>
    /// The hooks run after the probe has written its own line, so whatever a hook records follows
    /// the call that triggered it.
    /// </summary>
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;

    protected Trace T => Trace.Of(SceneObject.Host);

    protected string Id => SceneObject.Name;

    protected override void Awake()
    {
        T.Add(Id + ".Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => T.Add(Id + ".OnEnable");

    protected override void Start()
    {
        T.Add(Id + ".Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        T.Add(Id + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => T.Add(Id + ".LateUpdate");

    protected override void FixedUpdate() => T.Add(Id + ".FixedUpdate");

    protected override void OnDisable() => T.Add(Id + ".OnDisable");

    protected override void OnDestroy() => T.Add(Id + ".OnDestroy");

    protected override void OnApplicationPause(bool paused) => T.Add(Id + ".Pause(" + paused + ")");

    protected override void OnApplicationFocus(bool focused) => T.Add(Id + ".Focus(" + focused + ")");

    protected override void OnApplicationQuit() => T.Add(Id + ".Quit");
}

/// <summary>A back end that records its calls, with a manual clock.</summary>
public sealed class RecordingBackend : IHostBackend, IRenderer
{
    private readonly Trace m_trace;

    public RecordingBackend(Trace trace) => m_trace = trace;

    public ManualClock ManualClock { get; } = new();

    public bool IsWindowed => false;

    public IClockSource Clock => ManualClock;

    public IRenderer Renderer => this;

    public void Attach(EngineHost host) => host.SetService(m_trace);

    public void BeginFrame(EngineHost host)
    {
        ManualClock.Advance(1.0 / 30.0);
        // The frame counter still holds the previous frame here; the + 1 gives begin the same
        // number as the render and present lines of its frame.
        m_trace.Add("F" + (host.Time.Frame + 1) + ":begin");
    }

    public void Render(EngineHost host) => m_trace.Add("F" + host.Time.Frame + ":render");

    public void Present(EngineHost host) => m_trace.Add("F" + host.Time.Frame + ":present");

    public void Dispose() { }
}

/// <summary>Writes "F{frame}:{name}" at one frame phase.</summary>
public sealed class PhaseMarker : IFrameSystem
{
    private readonly string m_name;

    public PhaseMarker(string name) => m_name = name;

    public void Run(EngineHost host) => Trace.Of(host).Add("F" + host.Time.Frame + ":" + m_name);
}

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID gives each instance its own directory, so tests running in parallel do not
        // delete each other's files.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // An IOException, for example from a file still open, leaves the directory behind and does
        // not fail a test that has otherwise passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public static class Hosts
{
    /// <summary>A headless host with a trace service and a fixed step of one frame.</summary>
    public static EngineHost Headless(out Trace trace, string? dataPath = null)
    {
        var host = EngineHost.CreateHeadless(new HostOptions { DataPath = dataPath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-unused") });
        trace = new Trace();
        host.SetService(trace);
        host.Time.FixedStep = 1f / 30f;
        return host;
    }
}
