using System.Collections.Concurrent;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tasks;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine: scenes, components, clocks, tasks, preferences and the console, over a back end
/// (the Raylib window, or headless for tests and tools). The same game code runs under both.
///
/// <code>
/// // In a test (any project): a headless host with a manual clock of 1/30 s per frame.
/// using var host = EngineHost.CreateHeadless(new HostOptions { DataPath = tempFolder });
/// host.Scenes.Register("Farm", scene => new SceneObject("Pond").Add&lt;Pond&gt;());
/// host.Scenes.LoadAsync("Farm");
/// host.Step();                                    // one frame; Step(10) runs ten
/// host.RunUntil(() =&gt; pond.Ready, maxFrames: 100); // throws TimeoutException past the limit
/// int eggs = host.RunUntilDone(host.Invoke(() =&gt; pond.CountEggsAsync())); // async code on the loop
/// host.Post(() =&gt; pond.Drain());                   // runs in the next task pump
/// host.Log.Expect("could not be saved");           // an error this test provokes on purpose
/// host.AssertNoErrors();                           // fails on any other logged error or exception
/// </code>
/// A headless host also fails when it is disposed with errors no <see cref="ConsoleLog.Expect"/>
/// pattern matches (<see cref="HostOptions.FailOnUnexpectedErrors"/>).
/// Creating a host makes it the current one for the calling flow (<see cref="Current"/>), which
/// the static fronts (<see cref="SceneManager"/>, <see cref="FrameClock"/>, <see cref="FrameTask"/>,
/// <see cref="Preferences"/>, <see cref="EngineLog"/>) use. The frame order is documented on
/// <see cref="Component"/>. Disposing the host quits it: OnApplicationQuit, preferences saved,
/// everything destroyed.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    /// <summary>The frame limit of the harness calls when none is given.</summary>
    public const int DefaultFrameLimit = 1000;

    [ThreadStatic]
    private static EngineHost? t_stepping;

    private static readonly AsyncLocal<EngineHost?> s_ambient = new();
    private static readonly List<EngineHost> s_live = new();

    private readonly HostOptions m_options;
    private readonly HostSynchronizationContext m_syncContext;
    private readonly ConcurrentQueue<(PlatformEvent Kind, bool Value)> m_platformEvents = new();
    private readonly List<(FramePhase Phase, int Order, IFrameSystem System)>[] m_systems;
    private readonly Dictionary<Type, object> m_services = new();
    private readonly string? m_dataPath;
    private PreferenceStore? m_preferences;
    private int m_mainThreadId;
    private bool m_running = true;
    private volatile bool m_quitRequested;
    private bool m_inFrame;
    private bool m_disposed;

    private enum PlatformEvent
    {
        Pause,
        Focus,
        Quit,
        LowMemory,
    }

    private EngineHost(IHostBackend backend, HostOptions options)
    {
        Backend = backend;
        m_options = options;
        m_mainThreadId = Environment.CurrentManagedThreadId;
        m_dataPath = string.IsNullOrWhiteSpace(options.DataPath) ? null : System.IO.Path.GetFullPath(options.DataPath);
        Log = new ConsoleLog(this, options.EchoLog ?? backend.IsWindowed, options.RecordLog ?? !backend.IsWindowed);
        Time = new TimeKeeper(backend.Clock);
        Tasks = new FramePump(this);
        Runtime = new World(this);
        Scenes = new SceneRuntime(this);
        m_syncContext = new HostSynchronizationContext(this);
        m_systems = new List<(FramePhase, int, IFrameSystem)>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < m_systems.Length; i++)
            m_systems[i] = new();

        lock (s_live)
            s_live.Add(this);
        s_ambient.Value = this;
        try
        {
            EngineModules.Install(this);
            backend.Attach(this);
        }
        catch
        {
            // a host whose back end never attached must not stay the current host
            lock (s_live)
                s_live.Remove(this);
            if (ReferenceEquals(s_ambient.Value, this))
                s_ambient.Value = null;
            m_disposed = true;
            throw;
        }
    }

    /// <summary>A host without a window: a manual clock moved 1/30 s per frame (see
    /// <see cref="HostOptions"/>), nothing drawn, input only as injected.</summary>
    public static EngineHost CreateHeadless(HostOptions? options = null)
    {
        options ??= new HostOptions();
        return new EngineHost(new HeadlessBackend(options.Clock, options.FrameSeconds, options.Renderer), options);
    }

    /// <summary>A host over a given back end (the window back end, or a custom one).</summary>
    public static EngineHost Create(IHostBackend backend, HostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        return new EngineHost(backend, options ?? new HostOptions());
    }

    /// <summary>The host of the calling code: the one stepping on this thread, else the one made in
    /// this flow of execution, else the only live host.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static EngineHost Current => CurrentOrNull ?? throw new InvalidOperationException("No engine host is running. Create one with EngineHost.CreateHeadless() or the window back end.");

    /// <summary>Like <see cref="Current"/>, or null.</summary>
    public static EngineHost? CurrentOrNull
    {
        get
        {
            EngineHost? host = t_stepping;
            if (host != null)
                return host;
            host = s_ambient.Value;
            if (host != null && !host.m_disposed)
                return host;
            lock (s_live)
                return s_live.Count == 1 ? s_live[0] : null;
        }
    }

    /// <summary>True while a current host runs (false once it quit, and with none).</summary>
    public static bool IsPlaying => CurrentOrNull?.IsRunning ?? false;

    public IHostBackend Backend { get; }

    public bool IsWindowed => Backend.IsWindowed;

    /// <summary>The manual clock of a headless host (null windowed).</summary>
    public ManualClock? ManualClock => (Backend as HeadlessBackend)?.Clock;

    /// <summary>True until the host quit.</summary>
    public bool IsRunning => m_running;

    /// <summary>True while quitting (OnApplicationQuit and teardown).</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>The application is in the background (minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The application has the input focus.</summary>
    public bool IsFocused { get; private set; } = true;

    public TimeKeeper Time { get; }

    public SceneRuntime Scenes { get; }

    public FramePump Tasks { get; }

    public ConsoleLog Log { get; }

    /// <summary>The data folder of this run: every file of the game (preferences, saves, the journal,
    /// logs, credentials, the stand-in's data, the link socket) lives under it. It is
    /// <see cref="HostOptions.DataPath"/>, or <see cref="DataFolder.Path"/> when none was given.</summary>
    public string DataPath => m_dataPath ?? DataFolder.Path;

    /// <summary>The data folder of the calling code's host (<see cref="CurrentOrNull"/>), or the
    /// default folder when no host runs.</summary>
    public static string CurrentDataPath => CurrentOrNull?.DataPath ?? DataFolder.Path;

    /// <summary>The preference store, read from its file on first use.</summary>
    public PreferenceStore Preferences => m_preferences ??= PreferenceStore.Open(DataPath, Log);

    internal World Runtime { get; }

    /// <summary>The context that hands awaits made on the loop back to its task pump.</summary>
    internal SynchronizationContext LoopContext => m_syncContext;

    /// <summary>True on the thread that steps the host.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == m_mainThreadId;

    /// <summary>True while a frame runs on the calling thread.</summary>
    public bool IsInsideFrame => m_inFrame && ReferenceEquals(t_stepping, this);

    /// <summary>Raised once when the host quits, after OnApplicationQuit, before teardown.</summary>
    public event Action? Quitting;

    /// <summary>Raised at the start of the frame after the platform reported that memory runs low
    /// (<see cref="PostLowMemory"/>). The desktop never reports it; tests post it.</summary>
    public event Action? LowMemory;

    // ---- services and frame systems ----------------------------------------------------------

    /// <summary>Runs <paramref name="system"/> at <paramref name="phase"/> of every frame; lower
    /// <paramref name="order"/> first, then in the order added.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = m_systems[(int)phase];
        int index = list.Count;
        while (index > 0 && list[index - 1].Order > order)
            index--;
        list.Insert(index, (phase, order, system));
    }

    /// <summary>The systems of <paramref name="phase"/> with their orders, in the order they run.</summary>
    public IReadOnlyList<(int Order, IFrameSystem System)> SystemsAt(FramePhase phase) =>
        m_systems[(int)phase].Select(e => (e.Order, e.System)).ToArray();

    public bool RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        var list = m_systems[(int)phase];
        int index = list.FindIndex(e => ReferenceEquals(e.System, system));
        if (index < 0)
            return false;
        list.RemoveAt(index);
        return true;
    }

    /// <summary>Keeps one object per type for engine subsystems (input, screen, audio) to find each other.</summary>
    public void SetService<T>(T service) where T : class => m_services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? GetService<T>() where T : class => m_services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    // ---- platform events ---------------------------------------------------------------------

    /// <summary>Focus gained or lost; delivered at the start of the next frame (repeats are ignored).</summary>
    public void PostFocus(bool focused) => m_platformEvents.Enqueue((PlatformEvent.Focus, focused));

    /// <summary>Minimised (true) or restored (false); delivered at the start of the next frame.</summary>
    public void PostPause(bool paused) => m_platformEvents.Enqueue((PlatformEvent.Pause, paused));

    /// <summary>Asks the host to quit at the start of the next frame (the window was closed, or the game quits).</summary>
    public void RequestQuit()
    {
        m_quitRequested = true;
        m_platformEvents.Enqueue((PlatformEvent.Quit, true));
    }

    /// <summary>True once a quit was asked for (from any thread), before the frame that acts on it:
    /// a back end idling between frames stops idling for it.</summary>
    internal bool QuitRequested => m_quitRequested;

    /// <summary>The platform reports that memory runs low; <see cref="LowMemory"/> is raised at the
    /// start of the next frame.</summary>
    public void PostLowMemory() => m_platformEvents.Enqueue((PlatformEvent.LowMemory, true));

    /// <summary>The game asks to quit; the same as <see cref="RequestQuit"/>.</summary>
    public void Quit() => RequestQuit();

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame (see <see cref="Component"/> for its order).</summary>
    /// <exception cref="InvalidOperationException">The host has quit, or a frame is already running.</exception>
    public void Step()
    {
        if (!m_running)
            throw new InvalidOperationException("The engine host has quit; no more frames can run.");
        if (m_inFrame)
            throw new InvalidOperationException("A frame is already running; Step cannot be called from inside a frame.");

        EngineHost? outerHost = t_stepping;
        SynchronizationContext? outerContext = SynchronizationContext.Current;
        m_mainThreadId = Environment.CurrentManagedThreadId;
        t_stepping = this;
        SynchronizationContext.SetSynchronizationContext(m_syncContext);
        m_inFrame = true;
        try
        {
            RunFrame();
        }
        finally
        {
            m_inFrame = false;
            SynchronizationContext.SetSynchronizationContext(outerContext);
            t_stepping = outerHost;
        }
    }

    /// <summary>
    /// Runs the <see cref="FramePhase.WhileSuspended"/> systems once, as the host of the calling
    /// thread. The window back end calls it a few times a second while the app waits minimised,
    /// from the wait that holds the next frame back until the window is restored.
    /// </summary>
    public void RunSuspendedSystems()
    {
        if (!m_running)
            return;
        EngineHost? outerHost = t_stepping;
        SynchronizationContext? outerContext = SynchronizationContext.Current;
        t_stepping = this;
        SynchronizationContext.SetSynchronizationContext(m_syncContext);
        try
        {
            RunSystems(FramePhase.WhileSuspended);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outerContext);
            t_stepping = outerHost;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (stops early when the host quits).</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && m_running; i++)
            Step();
    }

    private void RaiseLowMemory()
    {
        Action? handlers = LowMemory;
        if (handlers == null)
            return;
        foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "low-memory handler");
            }
        }
    }

    private void RunFrame()
    {
        // 1. Clocks, input, platform events, scene requests.
        Backend.BeginFrame(this);
        Time.BeginFrame();
        RunSystems(FramePhase.Input);
        while (m_platformEvents.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case PlatformEvent.Pause:
                    if (IsPaused != e.Value)
                    {
                        IsPaused = e.Value;
                        Runtime.Deliver(World.AppEvent.Pause, e.Value);
                    }
                    break;
                case PlatformEvent.Focus:
                    if (IsFocused != e.Value)
                    {
                        IsFocused = e.Value;
                        Runtime.Deliver(World.AppEvent.Focus, e.Value);
                    }
                    break;
                case PlatformEvent.LowMemory:
                    RaiseLowMemory();
                    break;
                default:
                    Shutdown();
                    return;
            }
        }
        Scenes.ProcessRequests();

        // 2. Fixed steps.
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                Runtime.RunFixedUpdates();
                RunSystems(FramePhase.AfterFixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        // 3. Start, Update.
        Runtime.RunStarts();
        Runtime.RunUpdates();

        // 4. Task pump.
        Tasks.Pump();

        // 5. Animators and tweens, LateUpdate.
        RunSystems(FramePhase.BeforeLateUpdate);
        Runtime.RunLateUpdates();

        // 6. Drawing.
        RunSystems(FramePhase.BeforeRender);
        try
        {
            Backend.Renderer.Render(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        RunSystems(FramePhase.AfterRender);

        // 7. End of frame.
        Tasks.RunEndOfFrame();
        Runtime.RunDeferredDestroys();
        Backend.Present(this);
    }

    private void RunSystems(FramePhase phase)
    {
        var list = m_systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].System.Run(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, list[i].System);
            }
        }
    }

    /// <summary>Runs frames until the host quits (the window's main loop).</summary>
    public void Run()
    {
        while (m_running)
            Step();
    }

    private void Shutdown()
    {
        if (!m_running || IsQuitting)
            return;
        IsQuitting = true;
        Runtime.Deliver(World.AppEvent.Quit, true);
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        try
        {
            m_preferences?.SaveIfChanged();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Scenes.DestroyAll();
        Tasks.Clear();
        m_running = false;
        IsQuitting = false;
    }

    /// <summary>Quits (when still running) and releases the back end.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        if (m_running)
        {
            EngineHost? outer = t_stepping;
            SynchronizationContext? outerContext = SynchronizationContext.Current;
            t_stepping = this;
            SynchronizationContext.SetSynchronizationContext(m_syncContext);
            try
            {
                Shutdown();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(outerContext);
                t_stepping = outer;
            }
        }
        m_disposed = true;
        lock (s_live)
            s_live.Remove(this);
        if (ReferenceEquals(s_ambient.Value, this))
            s_ambient.Value = null;
        Backend.Dispose();
        if (m_options.FailOnUnexpectedErrors ?? !Backend.IsWindowed)
            ThrowOnUnexpectedErrors("when the host was disposed");
    }

    // ---- posting onto the loop ---------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> on the loop, in the next task pump. Safe from any thread.</summary>
    public void Post(Action action) => Tasks.Post(action);

    internal void PostToMainThread(SendOrPostCallback callback, object? state) => Tasks.Post(callback, state);
}

/// <summary>Hands continuations of awaits made on the loop back to the loop's task pump.</summary>
internal sealed class HostSynchronizationContext : SynchronizationContext
{
    private readonly EngineHost m_host;

    public HostSynchronizationContext(EngineHost host) => m_host = host;

    public override void Post(SendOrPostCallback d, object? state) => m_host.Tasks.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (m_host.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        Exception? error = null;
        m_host.Tasks.Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error != null)
            throw new InvalidOperationException("The posted work failed on the main thread.", error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
