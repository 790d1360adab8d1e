using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.Flow;

/// <summary>
/// The loading side of the flow manager: every view lives in a scene of its own, loaded additively
/// by name, registered as a loaded view (screens in <c>m_screens</c>, popups in <c>m_popups</c>)
/// and unloaded when its flags say so. Entering a phase unloads every scene that is not marked never
/// to unload, frees memory, and loads the phase's scenes, with the loading screen shown meanwhile.
/// The same code starts the flow when the component starts.
/// </summary>
public partial class FlowManager
{
    private readonly List<UIScreen> m_screens = [];
    private readonly List<UIPopup> m_popups = [];
    private readonly List<(string SceneName, SceneOperation Operation)> m_currentlyLoadingScenes = [];
    private UIScreen? m_loadingScreen;
    private bool m_isDuplicate;

    /// <summary>Keep the flow manager's object alive across scene loads (authored; true by default).</summary>
    public bool m_setDontDestroyOnLoad = true;

    /// <summary>Raised once the instance has registered itself.</summary>
    public static event Action? OnInitialised;

    public event Action? OnAllScenesUnloaded;

    public event Action<string>? OnSceneLoadStart;

    public event Action<string>? OnSceneLoaded;

    public event Action<UIScreen>? OnScreenLoaded;

    public event Action<UIPopup>? OnPopupLoaded;

    public event Action<string>? OnLoadingScenesForPhaseStart;

    public event Action<string>? OnLoadingScenesForPhaseEnd;

    /// <summary>Raised when the loads of <see cref="LoadViews"/> have been started (not finished).</summary>
    public event Action? OnViewsLoaded;

    /// <summary>(new phase, screen after the change).</summary>
    public event Action<string, string>? OnPhaseChangeBegin;

    public event Action<string, string>? OnPhaseChangeScenesUnloaded;

    /// <summary>(phase of the current screen, or the phase asked for when no screen became current;
    /// screen after the change).</summary>
    public event Action<string, string>? OnPhaseChangeEnd;

    /// <summary>The flow manager of the running host, or none (also once its object was destroyed).</summary>
    public static FlowManager? Instance => For(EngineHost.CurrentOrNull);

    /// <summary>The flow manager of <paramref name="host"/>, or none.</summary>
    public static FlowManager? For(EngineHost? host) => host?.GetService<FlowManager>().OrNull();

    /// <summary>The loaded screens, in order of registration (the loading screen among them).</summary>
    public IReadOnlyList<UIScreen> LoadedScreens => m_screens;

    /// <summary>The loaded popups, in order of registration.</summary>
    public IReadOnlyList<UIPopup> LoadedPopups => m_popups;

    /// <summary>The loaded loading screen, or none.</summary>
    public UIScreen? LoadingScreen => m_loadingScreen.OrNull();

    // ---- creation and start-up ----------------------------------------------------------------

    protected override void Awake()
    {
        EngineHost host = Host;
        FlowManager? existing = For(host);
        if (existing != null && !ReferenceEquals(existing, this))
        {
            m_isDuplicate = true;
            Destroy(SceneObject);
            return;
        }
        host.SetService<FlowManager>(this);
        OnInitialised?.Invoke();
    }

    protected override void Start()
    {
        if (m_isDuplicate)
            return;
        if (m_setDontDestroyOnLoad)
            SceneObject.KeepAlive();
        string activeScene = SceneManager.Active?.Name ?? string.Empty;
        if (string.Equals(activeScene, m_flowDefinitions.LoadingScreenDefinition.SceneName, StringComparison.Ordinal))
        {
            Log.Error(LogID.FLOW, "Booting into Loading Screen is not supported");
            return;
        }
        foreach (UIScreenDefinition definition in m_flowDefinitions.Screens)
        {
            if (string.Equals(definition.SceneName, activeScene, StringComparison.Ordinal))
            {
                ChangePhase(definition.Phase, definition.ViewName, null).Forget();
                return;
            }
        }
        Log.Error(LogID.FLOW, "Scene launched that isn't in FlowManager.m_flowDefinitions, but FlowManager has still been created");
    }

    // ---- loading scenes and views -------------------------------------------------------------

    /// <summary>Loads one scene additively unless it is loaded; a load in flight is shared.</summary>
    public async Task LoadScene(string sceneName)
    {
        if (!SceneManager.CanLoad(sceneName))
        {
            EngineLog.Error("Scene in UIViewDefinitions hasn't been added to build settings and thus can't be loaded: " + sceneName);
            return;
        }
        if (SceneManager.IsLoaded(sceneName))
            return;
        SceneOperation? operation = null;
        foreach ((string name, SceneOperation op) in m_currentlyLoadingScenes)
        {
            if (string.Equals(name, sceneName, StringComparison.Ordinal))
            {
                operation = op;
                break;
            }
        }
        if (operation == null)
        {
            operation = SceneManager.LoadAsync(sceneName, LoadSceneMode.Additive);
            m_currentlyLoadingScenes.Add((sceneName, operation));
            OnSceneLoadStart?.Invoke(sceneName);
        }
        try
        {
            await operation;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // the engine logged the failed build; the registration finds no view
        }
        // only the entry of this very load: a load forgotten at a phase start raises nothing
        int index = m_currentlyLoadingScenes.FindIndex(e => ReferenceEquals(e.Operation, operation));
        if (index >= 0)
        {
            m_currentlyLoadingScenes.RemoveAt(index);
            OnSceneLoaded?.Invoke(sceneName);
        }
    }

    /// <summary>Loads the screen's scene and registers the screen (nothing when one on that scene is registered).</summary>
    public async Task LoadScreen(UIScreenDefinition screenDefinition)
    {
        ArgumentNullException.ThrowIfNull(screenDefinition);
        if (FindLoadedScreenByScene(screenDefinition.SceneName) != null)
            return;
        await LoadScene(screenDefinition.SceneName);
        Scene? scene = SceneManager.GetByName(screenDefinition.SceneName);
        if (scene != null)
            AddLoadedUIScreen(scene, screenDefinition, false);
    }

    /// <summary>Loads the popup's scene and registers the popup (nothing when one on that scene is registered).</summary>
    public async Task LoadPopup(UIPopupDefinition popupDefinition)
    {
        ArgumentNullException.ThrowIfNull(popupDefinition);
        if (FindLoadedPopupByScene(popupDefinition.SceneName) != null)
            return;
        await LoadScene(popupDefinition.SceneName);
        Scene? scene = SceneManager.GetByName(popupDefinition.SceneName);
        if (scene != null)
            AddLoadedUIPopup(scene, popupDefinition);
    }

    /// <summary>Registers the screen on the first root object of the scene that carries one; it is
    /// active only when <paramref name="enable"/> or always enabled.</summary>
    public void AddLoadedUIScreen(Scene scene, UIScreenDefinition screenDefinition, bool enable)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(screenDefinition);
        foreach (UIScreen registered in m_screens)
        {
            if (registered.IsAlive() && ReferenceEquals(registered.ViewDefinition, screenDefinition))
                return;
        }
        UIScreen? screen = FindViewOnRoots<UIScreen>(scene);
        if (screen == null)
        {
            EngineLog.Error("No UIScreen component found on root objects in scene: " + scene.Name);
            return;
        }
        screen.ViewDefinition = screenDefinition;
        m_screens.Add(screen);
        screen.SceneObject.SetActive(enable || screenDefinition.AlwaysEnabled);
        OnScreenLoaded?.Invoke(screen);
    }

    /// <summary>Registers the popup on the first root object of the scene that carries one; it is
    /// active only when always enabled.</summary>
    public void AddLoadedUIPopup(Scene scene, UIPopupDefinition popupDefinition)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(popupDefinition);
        foreach (UIPopup registered in m_popups)
        {
            if (registered.IsAlive() && ReferenceEquals(registered.ViewDefinition, popupDefinition))
                return;
        }
        UIPopup? popup = FindViewOnRoots<UIPopup>(scene);
        if (popup == null)
        {
            EngineLog.Error("Couldn't find UIPopup script on any root node in scene: " + scene.Name);
            return;
        }
        popup.ViewDefinition = popupDefinition;
        m_popups.Add(popup);
        popup.SceneObject.SetActive(popupDefinition.AlwaysEnabled);
        OnPopupLoaded?.Invoke(popup);
    }

    /// <summary>Starts loading the view of that name: the screen when a screen bears it, else the
    /// popup; nothing (and nothing logged) when neither does.</summary>
    public void LoadView(string viewName)
    {
        UIScreenDefinition? screen = m_flowDefinitions.FindScreen(viewName);
        if (screen != null)
        {
            LoadScreen(screen).Forget();
            return;
        }
        UIPopupDefinition? popup = m_flowDefinitions.FindPopup(viewName);
        if (popup != null)
            LoadPopup(popup).Forget();
    }

    /// <summary>Starts loading each view in order, then raises <see cref="OnViewsLoaded"/>.</summary>
    public void LoadViews(IReadOnlyList<string>? viewsToLoad)
    {
        if (viewsToLoad == null || viewsToLoad.Count == 0)
            return;
        foreach (string viewName in viewsToLoad)
            LoadView(viewName);
        OnViewsLoaded?.Invoke();
    }

    // ---- unloading ----------------------------------------------------------------------------

    /// <summary>Unregisters the screen and unloads its scene (no view hook). The caller makes sure
    /// it is not current.</summary>
    public Task UnloadScreen(UIScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        m_screens.Remove(screen);
        return UnloadSceneOf(screen);
    }

    /// <summary>Unregisters the popup and unloads its scene (no view hook). The caller makes sure
    /// it is not open.</summary>
    public Task UnloadPopup(UIPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        m_popups.Remove(popup);
        return UnloadSceneOf(popup);
    }

    private static async Task UnloadSceneOf(UIView view)
    {
        string sceneName = view.ViewDefinition?.SceneName ?? string.Empty;
        Scene? scene = sceneName.Length == 0 ? null : SceneManager.GetByName(sceneName);
        if (scene == null)
            return;
        await SceneManager.UnloadAsync(scene);
    }

    /// <summary>Unloads, one after another, every registered popup and then every screen that is
    /// not marked never to unload, last registered first.</summary>
    public async Task UnloadAllScenes()
    {
        foreach (UIPopup popup in Enumerable.Reverse(m_popups.ToArray()))
        {
            if (popup.ViewDefinition?.NeverUnload != true)
                await UnloadPopup(popup);
        }
        foreach (UIScreen screen in Enumerable.Reverse(m_screens.ToArray()))
        {
            if (screen.ViewDefinition?.NeverUnload != true)
                await UnloadScreen(screen);
        }
        OnAllScenesUnloaded?.Invoke();
    }

    // ---- phases -------------------------------------------------------------------------------

    /// <summary>Makes sure a screen's scene is loaded and registered (the record is not used).</summary>
    public async Task EnsureSceneIsLoaded(UIScreenDefinition? newScreenDef, ViewEnterParams? viewEnterParams)
    {
        _ = viewEnterParams;
        if (newScreenDef == null)
        {
            Log.Error(LogID.FLOW, "Trying to load scene from a null screen definition");
            return;
        }
        if (newScreenDef.SceneName.Length == 0)
        {
            Log.Error(LogID.FLOW, "Screen definition missing a scene: " + newScreenDef.ViewName);
            return;
        }
        if (ReferenceEquals(CurrentScreen?.ViewDefinition, newScreenDef))
            return;
        if (FindLoadedScreenByScene(newScreenDef.SceneName) != null)
            return;
        await LoadScreen(newScreenDef);
        if (FindLoadedScreenByScene(newScreenDef.SceneName) == null)
            Log.Error(LogID.FLOW, "Failed to find or load scene: " + newScreenDef.SceneName + " for screen definition: " + newScreenDef.ViewName);
    }

    /// <summary>Loads and remembers the loading screen.</summary>
    public async Task LoadLoadingScreen()
    {
        if (LoadingScreen != null)
            return;
        UIScreenDefinition definition = m_flowDefinitions.LoadingScreenDefinition;
        if (definition.ViewName.Length == 0)
        {
            Log.Error(LogID.FLOW, "Loading Screen Definition in FlowDefinitions needs a ViewName");
            return;
        }
        if (definition.SceneName.Length == 0)
        {
            Log.Error(LogID.FLOW, "Loading Screen Definition in FlowDefinitions needs a Scene");
            return;
        }
        if (!SceneManager.CanLoad(definition.SceneName))
        {
            Log.Error(LogID.FLOW, "Loading screen scene hasn't been added to build settings and thus can't be loaded: " + definition.SceneName);
            return;
        }
        await LoadScreen(definition);
        m_loadingScreen = GetUIScreen(definition.ViewName);
        if (m_loadingScreen == null)
            Log.Error(LogID.FLOW, "Couldn't find LoadingScreen. Check your Loading scene has a UIScreen on a root object.");
    }

    /// <summary>Loads the loading screen and the phase's views marked to load on a phase change,
    /// one after another (screens, then popups, in authored order).</summary>
    public async Task LoadScenesForPhase(string phase)
    {
        OnLoadingScenesForPhaseStart?.Invoke(phase);
        m_currentlyLoadingScenes.Clear();
        if (LoadingScreen == null)
            await LoadLoadingScreen();
        foreach (UIScreenDefinition screen in m_flowDefinitions.Screens.ToArray())
        {
            if (screen.LoadOnPhaseChange && string.Equals(screen.Phase, phase, StringComparison.Ordinal))
                await LoadScreen(screen);
        }
        foreach (UIPopupDefinition popup in m_flowDefinitions.Popups.ToArray())
        {
            if (popup.LoadOnPhaseChange && string.Equals(popup.Phase, phase, StringComparison.Ordinal))
                await LoadPopup(popup);
        }
        OnLoadingScenesForPhaseEnd?.Invoke(phase);
    }

    /// <summary>The phase change: loading screen shown, no screen current, every scene that may
    /// unload unloaded, memory freed, the phase loaded, the screen entered, the loading screen hidden.</summary>
    public async Task ChangePhase(string newPhase, string newScreenAfterChange, ViewEnterParams? viewEnterParams)
    {
        CancellationToken life = LifeToken;
        OnPhaseChangeBegin?.Invoke(newPhase, newScreenAfterChange);
        if (LoadingScreen != null)
            EnableLoadingScreen(true);
        m_currentScreen = null;
        await UnloadAllScenes();
        await FrameTask.NextFrame(life);
        await SceneManager.ReleaseUnusedAssetsAsync();
        GC.Collect();
        await FrameTask.NextFrame(life);
        OnPhaseChangeScenesUnloaded?.Invoke(newPhase, newScreenAfterChange);
        await FrameTask.NextFrame(life);
        foreach (UIScreenDefinition screen in m_flowDefinitions.Screens)
            screen.PreviousUIScreen = null;
        await LoadScenesForPhase(newPhase);
        await ChangeScreen(newScreenAfterChange, viewEnterParams);
        await FrameTask.NextFrame(life);
        EnableLoadingScreen(false);
        OnPhaseChangeEnd?.Invoke(CurrentScreen?.ViewDefinition?.Phase ?? newPhase, newScreenAfterChange);
    }

    /// <summary>Shows or hides the loading screen (entered with no record when shown).</summary>
    public void EnableLoadingScreen(bool show)
    {
        UIScreen? loading = LoadingScreen;
        if (loading == null)
        {
            Log.Error(LogID.FLOW, "Trying to enable/disable null loading screen. Either it hasn't been loaded yet or it was unloaded. It should be set to NeverUnload in FlowDefinitions.");
            return;
        }
        if (loading.SceneObject.ActiveSelf && !show)
            loading.OnViewExit();
        loading.SceneObject.SetActive(show);
        if (show)
            OnViewEnter(CurrentScreen, loading, null);
    }

    // ---- lookups of loaded views --------------------------------------------------------------

    private UIScreen? FindLoadedScreenByScene(string sceneName)
    {
        for (int i = m_screens.Count - 1; i >= 0; i--)
        {
            UIScreen screen = m_screens[i];
            if (screen.IsAlive() && string.Equals(screen.ViewDefinition?.SceneName, sceneName, StringComparison.Ordinal))
                return screen;
        }
        return null;
    }

    private UIPopup? FindLoadedPopupByScene(string sceneName)
    {
        for (int i = m_popups.Count - 1; i >= 0; i--)
        {
            UIPopup popup = m_popups[i];
            if (popup.IsAlive() && string.Equals(popup.ViewDefinition?.SceneName, sceneName, StringComparison.Ordinal))
                return popup;
        }
        return null;
    }

    private UIPopup? FindLoadedPopup(UIPopupDefinition definition)
    {
        foreach (UIPopup popup in m_popups)
        {
            if (popup.IsAlive() && ReferenceEquals(popup.ViewDefinition, definition))
                return popup;
        }
        return null;
    }

    private static T? FindViewOnRoots<T>(Scene scene) where T : UIView
    {
        foreach (SceneObject root in scene.RootObjects)
        {
            if (root.IsAlive() && root.Get<T>() is { } view)
                return view;
        }
        return null;
    }
}
