using Engine.Hosting;
using Engine.Tasks;

namespace Engine.Scenes;

/// <summary>A scene load or unload in progress; <see cref="Scene"/> is set once it is done.</summary>
public sealed class SceneOperation : EngineOperation
{
    internal SceneOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsUnload { get; }

    /// <summary>The loaded (or unloaded) scene, once done.</summary>
    public Scene? Scene { get; internal set; }
}

/// <summary>
/// One host's scenes: named factories, loads and unloads (carried out at the start of the next
/// frame, done in that frame's task pump), the active scene, the keep-alive scene and find-by-type.
/// Game code reaches it through <see cref="SceneManager"/>; tests through <c>host.Scenes</c>.
/// </summary>
public sealed class SceneRuntime
{
    /// <summary>The name of the empty scene a host starts with.</summary>
    public const string StartSceneName = "Start";

    /// <summary>The name of the keep-alive scene.</summary>
    public const string KeepAliveSceneName = "KeepAlive";

    private readonly EngineHost m_host;
    private readonly Dictionary<string, Action<Scene>> m_factories = new(StringComparer.Ordinal);
    private readonly List<Scene> m_loaded = new();
    private readonly List<(SceneOperation Op, Scene? Target)> m_requests = new();
    private readonly List<(SceneOperation Op, Scene? Target)> m_requestWork = new();
    private Scene? m_active;
    private Scene? m_building;

    internal SceneRuntime(EngineHost host)
    {
        m_host = host;
        KeepAliveScene = new Scene(host, KeepAliveSceneName, keepAlive: true) { IsLoaded = true };
        var start = new Scene(host, StartSceneName, keepAlive: false) { IsLoaded = true };
        m_loaded.Add(start);
        m_active = start;
    }

    /// <summary>Raised in the frame a scene finished loading (after it woke).</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    private readonly List<Action> m_beforeFirstLoad = new();
    private readonly List<Action> m_afterFirstLoad = new();
    private bool m_beforeFirstLoadDone;
    private bool m_afterFirstLoadDone;

    /// <summary>
    /// Adds a start-up hook: run once, just before the first scene loaded by name is built, or once it
    /// has loaded. A hook added after its moment runs at once. A hook that throws is logged and the
    /// others still run.
    /// </summary>
    public void AddStartupHook(StartupStage stage, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        bool done = stage == StartupStage.BeforeFirstSceneLoad ? m_beforeFirstLoadDone : m_afterFirstLoadDone;
        if (done)
        {
            RunHook(hook);
            return;
        }
        (stage == StartupStage.BeforeFirstSceneLoad ? m_beforeFirstLoad : m_afterFirstLoad).Add(hook);
    }

    private void RunHooks(List<Action> hooks)
    {
        Action[] run = hooks.ToArray();
        hooks.Clear();
        foreach (Action hook in run)
            RunHook(hook);
    }

    private void RunHook(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            m_host.Log.Exception(e);
        }
    }

    /// <summary>Raised in the frame a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when <see cref="ReleaseUnusedAssetsAsync"/> runs, for asset caches to drop what nothing uses.</summary>
    public event Action? ReleasingUnusedAssets;

    /// <summary>The scene that survives every unload (objects moved there by <see cref="KeepAlive"/>).</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>Registers the factory that builds a scene of this name (a later one replaces it).</summary>
    public void Register(string name, Action<Scene> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        m_factories[name] = factory;
    }

    /// <summary>True when a scene of this name can be loaded (a factory is registered).</summary>
    public bool CanLoad(string name) => name != null && m_factories.ContainsKey(name);

    /// <summary>The names with a factory.</summary>
    public IEnumerable<string> RegisteredNames => m_factories.Keys;

    /// <summary>
    /// Loads a scene by name. It is built at the start of the next frame; every component wakes
    /// before any starts; the operation is done in that frame's task pump. Asking again for the same
    /// name before it was built gives the same operation. Single mode first unloads every scene but
    /// the keep-alive one and makes the new scene active.
    /// </summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!CanLoad(name))
            throw new ArgumentException("The scene '" + name + "' cannot be loaded: no scene of that name is registered.", nameof(name));
        foreach ((SceneOperation op, _) in m_requests)
        {
            if (!op.IsUnload && op.Mode == mode && string.Equals(op.SceneName, name, StringComparison.Ordinal))
                return op;
        }
        var operation = new SceneOperation(name, mode, unload: false);
        m_requests.Add((operation, null));
        return operation;
    }

    /// <summary>Unloads the first loaded scene of this name at the start of the next frame.</summary>
    /// <exception cref="ArgumentException">No scene of that name is loaded.</exception>
    public SceneOperation UnloadAsync(string name)
    {
        Scene scene = GetByName(name) ?? throw new ArgumentException("The scene '" + name + "' cannot be unloaded: it is not loaded.", nameof(name));
        return UnloadAsync(scene);
    }

    /// <summary>Unloads a scene at the start of the next frame, destroying its objects.</summary>
    public SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsKeepAlive)
            throw new ArgumentException("The keep-alive scene cannot be unloaded.", nameof(scene));
        if (!scene.IsLoaded || !ReferenceEquals(scene.Host, m_host))
            throw new ArgumentException("The scene '" + scene.Name + "' cannot be unloaded: it is not loaded.", nameof(scene));
        foreach ((SceneOperation op, Scene? target) in m_requests)
        {
            if (op.IsUnload && ReferenceEquals(target, scene))
                return op;
        }
        var operation = new SceneOperation(scene.Name, LoadSceneMode.Additive, unload: true);
        m_requests.Add((operation, scene));
        return operation;
    }

    /// <summary>Lets asset caches drop what nothing uses; done in the next frame. Callers then run
    /// <see cref="GC.Collect()"/> themselves.</summary>
    public EngineOperation ReleaseUnusedAssetsAsync()
    {
        var operation = new EngineOperation();
        m_host.Tasks.Post(static s =>
        {
            var (runtime, op) = ((SceneRuntime, EngineOperation))s!;
            Exception? error = null;
            try
            {
                runtime.ReleasingUnusedAssets?.Invoke();
            }
            catch (Exception e)
            {
                runtime.m_host.Log.Exception(e);
                error = e;
            }
            op.Finish(error);
        }, (this, operation), m_host.Time.Frame + 1);
        return operation;
    }

    /// <summary>The loaded scenes in load order (the keep-alive scene is not among them).</summary>
    public IReadOnlyList<Scene> Loaded => m_loaded;

    public int Count => m_loaded.Count;

    public Scene GetAt(int index) => m_loaded[index];

    /// <summary>The first loaded scene of this name, or null.</summary>
    public Scene? GetByName(string name)
    {
        foreach (Scene s in m_loaded)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    public bool IsLoaded(string name) => GetByName(name) != null;

    /// <summary>The scene new root objects go to: the start scene until set; after a Single load the new scene.</summary>
    public Scene? Active
    {
        get => m_active;
        set
        {
            if (value != null && (!value.IsLoaded || value.IsKeepAlive || !ReferenceEquals(value.Host, m_host)))
                throw new ArgumentException("Only a loaded scene of this host can be the active scene.", nameof(value));
            m_active = value;
        }
    }

    /// <summary>Moves an object to the keep-alive scene (a child is first made a root).</summary>
    public void KeepAlive(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyedInternal();
        if (obj.m_transform.m_parent != null)
            obj.m_transform.SetParent(null, true);
        if (ReferenceEquals(obj.m_scene, KeepAliveScene))
            return;
        obj.m_scene.m_roots.Remove(obj);
        KeepAliveScene.m_roots.Add(obj);
        World.SetScene(obj, KeepAliveScene);
    }

    /// <summary>The first component of type T (class or interface) in the loaded scenes and the
    /// keep-alive scene; inactive objects only when asked. Destroyed ones are skipped.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.m_roots)
            {
                T? found = SceneObject.FindDown<T>(root, includeInactive);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type T in the loaded scenes and the keep-alive scene.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (Scene scene in AllScenes())
            m_host.Runtime.CollectAll(scene, results, includeInactive);
        return results;
    }

    private IEnumerable<Scene> AllScenes()
    {
        for (int i = 0; i < m_loaded.Count; i++)
            yield return m_loaded[i];
        yield return KeepAliveScene;
    }

    /// <summary>The scene whose factory runs now; null outside a build.</summary>
    public Scene? Building => m_building;

    internal Scene SceneForNewObject()
    {
        if (m_building != null)
            return m_building;
        if (m_active == null || !m_active.IsLoaded)
        {
            var scene = new Scene(m_host, StartSceneName, keepAlive: false) { IsLoaded = true };
            m_loaded.Add(scene);
            m_active = scene;
        }
        return m_active;
    }

    /// <summary>Step 1: carries out the loads and unloads asked for before this frame.</summary>
    internal void ProcessRequests()
    {
        if (m_requests.Count == 0)
            return;
        m_requestWork.AddRange(m_requests);
        m_requests.Clear();
        foreach ((SceneOperation op, Scene? target) in m_requestWork)
        {
            Exception? error = null;
            try
            {
                if (op.IsUnload)
                    Unload(target!, op);
                else
                    Load(op);
            }
            catch (Exception e)
            {
                m_host.Log.Exception(e);
                error = e;
            }
            m_host.Tasks.Post(static s =>
            {
                var (operation, failure) = ((SceneOperation, Exception?))s!;
                operation.Finish(failure);
            }, (op, error), 0);
        }
        m_requestWork.Clear();
    }

    private void Load(SceneOperation op)
    {
        if (!m_beforeFirstLoadDone)
        {
            m_beforeFirstLoadDone = true;
            RunHooks(m_beforeFirstLoad);
        }
        if (op.Mode == LoadSceneMode.Single)
        {
            for (int i = m_loaded.Count - 1; i >= 0; i--)
                Unload(m_loaded[i], null);
        }
        var scene = new Scene(m_host, op.SceneName, keepAlive: false) { IsLoaded = true };
        m_loaded.Add(scene);
        op.Scene = scene;
        if (op.Mode == LoadSceneMode.Single || m_active == null)
            m_active = scene;

        World world = m_host.Runtime;
        world.SuspendWaking();
        Scene? outer = m_building;
        m_building = scene;
        try
        {
            m_factories[op.SceneName](scene);
        }
        finally
        {
            m_building = outer;
            world.ResumeWaking();
        }
        SceneLoaded?.Invoke(scene, op.Mode);
        if (!m_afterFirstLoadDone)
        {
            m_afterFirstLoadDone = true;
            RunHooks(m_afterFirstLoad);
        }
    }

    private void Unload(Scene scene, SceneOperation? op)
    {
        if (!scene.IsLoaded)
            return;
        if (op != null)
            op.Scene = scene;
        m_host.Runtime.DestroyScene(scene);
        scene.IsLoaded = false;
        m_loaded.Remove(scene);
        if (ReferenceEquals(m_active, scene))
            m_active = m_loaded.Count > 0 ? m_loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Destroys everything, the keep-alive scene included (the host is shutting down).</summary>
    internal void DestroyAll()
    {
        for (int i = m_loaded.Count - 1; i >= 0; i--)
            m_host.Runtime.DestroyScene(m_loaded[i]);
        m_host.Runtime.DestroyScene(KeepAliveScene);
        m_requests.Clear();
    }
}

/// <summary>The running host's scenes, for game code. See <see cref="SceneRuntime"/>.</summary>
public static class SceneManager
{
    private static SceneRuntime Runtime => EngineHost.Current.Scenes;

    public static void Register(string name, Action<Scene> factory) => Runtime.Register(name, factory);

    public static bool CanLoad(string name) => Runtime.CanLoad(name);

    public static SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.LoadAsync(name, mode);

    public static SceneOperation UnloadAsync(string name) => Runtime.UnloadAsync(name);

    public static SceneOperation UnloadAsync(Scene scene) => Runtime.UnloadAsync(scene);

    public static EngineOperation ReleaseUnusedAssetsAsync() => Runtime.ReleaseUnusedAssetsAsync();

    public static Scene? GetByName(string name) => Runtime.GetByName(name);

    public static bool IsLoaded(string name) => Runtime.IsLoaded(name);

    public static int Count => Runtime.Count;

    public static Scene GetAt(int index) => Runtime.GetAt(index);

    public static Scene? Active
    {
        get => Runtime.Active;
        set => Runtime.Active = value;
    }

    public static void KeepAlive(SceneObject obj) => Runtime.KeepAlive(obj);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.FindFirst<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Runtime.FindAll<T>(includeInactive);
}

/// <summary>When a start-up hook runs (see <see cref="SceneRuntime.AddStartupHook"/>).</summary>
public enum StartupStage
{
    /// <summary>Before the first scene loaded by name is built.</summary>
    BeforeFirstSceneLoad = 0,
    /// <summary>After the first scene loaded by name has loaded (and its loaded event was raised).</summary>
    AfterFirstSceneLoad = 1,
}
