using Engine.Assets;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.Flow;

/// <summary>
/// The single navigator of the game: one current screen and, above it, one stack of open popups.
/// Game code sends trigger names (<see cref="Trigger"/>); the names resolve through the authored
/// <see cref="FlowDefinitions"/>, first on the top popup, then on the current screen, then among the
/// global triggers. A name that leads to a popup pushes it; a name that leads to a screen closes every
/// popup and changes the screen, crossing into another phase when the screen belongs to one. This file
/// is the navigation side; FlowManager.Loading.cs loads and registers the views' scenes, changes
/// phases and starts the flow.
/// </summary>
/// <remarks>
/// One instance per run: the first wins and a later one destroys its own object. It lives as a
/// service of its host, so every run (every test host) has its own. Everything runs on the main
/// thread; the waits resume on the frame loop and have no time limit. Only <see cref="Trigger"/> and
/// <see cref="ReloadCurrentScreen"/> are refused while a change runs.
/// </remarks>
public partial class FlowManager : Component
{
    private FlowDefinitions m_flowDefinitions = new();
    private UIScreen? m_currentScreen;
    private readonly List<UIPopup> m_activePopupStack = [];
    private Task m_transitionTask = Task.CompletedTask;
    // popups taken off the stack whose exit routine still runs, with the close that finishes them
    private readonly Dictionary<UIPopup, Task> m_closingPopups = [];

    /// <summary>When set, the back key calls this instead of its own handling.</summary>
    public Action? OnBackButtonPressedOverride;

    public event Action<string, bool>? OnTrigger;

    public event Action<UIScreenDefinition?, UIScreenDefinition>? OnChangeScreenStart;

    public event Action<UIScreenDefinition?, UIScreenDefinition>? OnChangeScreenPopupsClosed;

    public event Action<UIScreenDefinition?, UIScreenDefinition>? OnChangeScreenEnd;

    public event Action<UIPopupDefinition>? OnLaunchPopupStart;

    public event Action<UIPopup>? OnLaunchPopupEnd;

    /// <summary>After any view's <see cref="UIView.OnViewEnter"/>: (previous view or none, entered view).</summary>
    public event Action<UIView?, UIView>? OnViewEnterEvent;

    /// <summary>After a view's <see cref="UIView.OnFocusRegained"/>, with its view name.</summary>
    public event Action<string>? OnFocusRegainedEvent;

    public event Action<UIScreen, UIScreen>? OnChangeScenePreviousScreenDisabled;

    /// <summary>The flow definitions (authored; the composition root sets them before the first frame).</summary>
    public FlowDefinitions FlowDefinitions
    {
        get => m_flowDefinitions;
        set => m_flowDefinitions = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current screen: none before the first screen and during a phase change, and
    /// none once its object was destroyed.</summary>
    public UIScreen? CurrentScreen => m_currentScreen.OrNull();

    /// <summary>The open popups, the last one on top.</summary>
    public IReadOnlyList<UIPopup> PopupStack => m_activePopupStack;

    /// <summary>The top popup when one is open, else the current screen.</summary>
    public UIView? CurrentView => m_activePopupStack.Count > 0 ? GetTopMostPopup() : CurrentScreen;

    /// <summary>True while the navigation recorded last (a trigger's change or a reload) runs.</summary>
    public bool IsTransitioning => !m_transitionTask.IsCompleted;

    /// <summary>True while a closed popup still plays its exit routine.</summary>
    public bool IsClosingPopups => m_closingPopups.Count > 0;

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>The first loaded screen named (or aliased) <paramref name="screenName"/>, open or not.</summary>
    public UIScreen? GetUIScreen(string screenName)
    {
        foreach (UIScreen screen in m_screens)
        {
            if (screen.IsAlive() && screen.ViewDefinition != null && screen.ViewDefinition.IsNamed(screenName))
                return screen;
        }
        return null;
    }

    /// <summary>The first loaded popup named (or aliased) <paramref name="popupName"/>, open or not.</summary>
    public UIPopup? GetUIPopup(string popupName)
    {
        foreach (UIPopup popup in m_popups)
        {
            if (popup.IsAlive() && popup.ViewDefinition != null && popup.ViewDefinition.IsNamed(popupName))
                return popup;
        }
        return null;
    }

    /// <summary>The top popup's view name, or "" with no popup open.</summary>
    public string GetTopmostPopupName() => GetTopMostPopup()?.ViewDefinition?.ViewName ?? string.Empty;

    /// <summary>The top popup, or none.</summary>
    public UIPopup? GetTopMostPopup() => m_activePopupStack.Count > 0 ? m_activePopupStack[^1].OrNull() : null;

    /// <summary>With two or more popups open, the name of the popup under the top one; otherwise the
    /// current screen's name; none without a current screen.</summary>
    public string? GetViewUnderCurrent()
    {
        if (m_activePopupStack.Count >= 2)
            return m_activePopupStack[^2].ViewDefinition?.ViewName;
        return CurrentScreen?.ViewDefinition?.ViewName;
    }

    // ---- triggers ----------------------------------------------------------------------------

    /// <summary>Resolves the trigger name and starts its navigation; raises <see cref="OnTrigger"/>
    /// with whether it was handled, in every case.</summary>
    public void Trigger(string triggerName, ViewEnterParams? viewEnterParams = null)
    {
        bool handled = ProcessTrigger(triggerName, viewEnterParams);
        OnTrigger?.Invoke(triggerName, handled);
    }

    /// <summary>Tries the top popup's triggers, the current screen's, then the global ones; true
    /// when one list handled the name.</summary>
    public bool ProcessTrigger(string triggerName, ViewEnterParams? viewEnterParams)
    {
        UIScreen? screen = CurrentScreen;
        if (screen == null)
        {
            Log.Warning(LogID.FLOW, "Trigger " + triggerName + " ignored because current screen is null");
            return false;
        }
        if (IsTransitioning)
        {
            Log.Warning(LogID.FLOW, "Trigger " + triggerName + " ignored because transition already in progress");
            return false;
        }
        UIPopup? top = GetTopMostPopup();
        if (top?.ViewDefinition != null && Trigger(triggerName, top.ViewDefinition.Triggers, viewEnterParams))
            return true;
        if (screen.ViewDefinition != null && Trigger(triggerName, screen.ViewDefinition.Triggers, viewEnterParams))
            return true;
        if (Trigger(triggerName, m_flowDefinitions.GlobalTriggers, viewEnterParams))
            return true;
        Log.Warning(LogID.FLOW, "Trigger " + triggerName + " fired with no effect");
        return false;
    }

    /// <summary>The matching inside one list: the first entry of the name decides; a popup target
    /// is launched, any other target changes the screen. True when the entry started a change.</summary>
    public bool Trigger(string triggerName, IReadOnlyList<UIViewTrigger> triggers, ViewEnterParams? viewEnterParams)
    {
        ArgumentNullException.ThrowIfNull(triggers);
        foreach (UIViewTrigger trigger in triggers)
        {
            if (!string.Equals(trigger.Trigger, triggerName, StringComparison.Ordinal))
                continue;
            if (trigger.TargetView.Length == 0)
            {
                Log.Error(LogID.FLOW, "Trigger with no target UIView: " + triggerName);
                return false;
            }
            UIPopupDefinition? popup = m_flowDefinitions.FindPopup(trigger.TargetView);
            Task started = popup != null ? LaunchPopup(popup, viewEnterParams) : ChangeScreen(trigger.TargetView, viewEnterParams);
            m_transitionTask = started;
            started.Forget();
            return true;
        }
        return false;
    }

    // ---- screens -----------------------------------------------------------------------------

    /// <summary>Changes to the first screen named (or aliased) <paramref name="screenName"/>; nothing
    /// when it is the current one.</summary>
    public async Task ChangeScreen(string screenName, ViewEnterParams? viewEnterParams = null)
    {
        UIScreenDefinition? definition = m_flowDefinitions.FindScreen(screenName);
        if (definition == null)
        {
            Log.Error(LogID.FLOW, "FlowManager::ChangeScreen couldn't find screen in FlowDefinitions: " + screenName);
            return;
        }
        if (ReferenceEquals(CurrentScreen?.ViewDefinition, definition))
            return;
        await ChangeScreen(definition, false, viewEnterParams);
    }

    /// <summary>The screen change by definition; <paramref name="isPrevious"/> when going back,
    /// which leaves the back link of the screen gone back to unchanged.</summary>
    public async Task ChangeScreen(UIScreenDefinition newScreen, bool isPrevious, ViewEnterParams? viewEnterParams)
    {
        ArgumentNullException.ThrowIfNull(newScreen);
        UIScreen? previous = CurrentScreen;
        var previousDefinition = previous?.ViewDefinition as UIScreenDefinition;
        newScreen.ViewEnterParams = viewEnterParams;
        OnChangeScreenStart?.Invoke(previousDefinition, newScreen);
        CloseAllPopups(true);
        OnChangeScreenPopupsClosed?.Invoke(previousDefinition, newScreen);

        if (previous != null && !string.Equals(previous.ViewDefinition?.Phase, newScreen.Phase, StringComparison.Ordinal))
        {
            await ChangePhase(newScreen.Phase, newScreen.ViewName, viewEnterParams);
            return;
        }

        await EnsureSceneIsLoaded(newScreen, viewEnterParams);
        UIScreen? screen = FindLoadedScreenByScene(newScreen.SceneName);
        if (screen == null)
            return;

        previous = CurrentScreen;
        if (!isPrevious)
            newScreen.PreviousUIScreen = previous?.ViewDefinition as UIScreenDefinition;
        if (previous != null)
        {
            await previous.PreExitRoutine();
            if (previous.IsAlive())
                previous.OnViewExit();
        }

        m_currentScreen = screen;
        await screen.OnViewPreEnterRoutine(viewEnterParams);

        if (previous.IsAlive())
        {
            UIViewDefinition? left = previous.ViewDefinition;
            previous.SceneObject.SetActive(left?.AlwaysEnabled ?? false);
            SuspendAssetsOf(previous);
            OnChangeScenePreviousScreenDisabled?.Invoke(previous, screen);
            if (left?.UnloadOnExit == true)
                UnloadScreen(previous).Forget();
        }

        if (screen.IsAlive())
        {
            screen.SceneObject.SetActive(true);
            OnViewEnter(previous, screen, viewEnterParams);
        }
        LoadViews(newScreen.ViewsToLoadOnEnter);
        OnChangeScreenEnd?.Invoke(previousDefinition, newScreen);

        await FrameTask.EndOfFrame(LifeToken);
        m_transitionTask = Task.CompletedTask;
    }

    /// <summary>Goes back to the current screen's back link, with the record it was last entered
    /// with; nothing without a current screen or a back link.</summary>
    public void ReturnToPreviousScreen()
    {
        if (CurrentScreen?.ViewDefinition is not UIScreenDefinition current || current.PreviousUIScreen is not { } back)
            return;
        ChangeScreen(back, true, back.ViewEnterParams).Forget();
    }

    /// <summary>Enters a view: its <see cref="UIView.OnViewEnter"/>, then <see cref="OnViewEnterEvent"/>.</summary>
    public void OnViewEnter(UIView? previousView, UIView newView, ViewEnterParams? viewEnterParams)
    {
        ArgumentNullException.ThrowIfNull(newView);
        if (newView.IsAlive())
            SceneAssetUses.For(Host).Resume(newView.SceneObject.Scene);
        newView.OnViewEnter(viewEnterParams);
        OnViewEnterEvent?.Invoke(previousView, newView);
    }

    /// <summary>A view that no longer shows stops holding the sheets and bundle textures its scene
    /// uses (those no open view uses are let go, and load again when shown).</summary>
    private void SuspendAssetsOf(UIView view)
    {
        if (view.IsAlive() && view.ViewDefinition?.AlwaysEnabled != true)
            SceneAssetUses.For(Host).Suspend(view.SceneObject.Scene);
    }

    // ---- popups ------------------------------------------------------------------------------

    /// <summary>Pushes a popup over the top view (never the same popup twice in a row).</summary>
    public async Task LaunchPopup(UIPopupDefinition? newPopupDef, ViewEnterParams? viewEnterParams = null)
    {
        if (newPopupDef == null)
        {
            Log.Error(LogID.FLOW, "Trying to change to a null popup definition");
            return;
        }
        if (newPopupDef.SceneName.Length == 0)
        {
            Log.Error(LogID.FLOW, "Trying to change to a popup definition with no scene: " + newPopupDef.ViewName);
            return;
        }
        if (ReferenceEquals(GetTopMostPopup()?.ViewDefinition, newPopupDef))
            return;
        OnLaunchPopupStart?.Invoke(newPopupDef);

        UIPopup? popup = FindLoadedPopup(newPopupDef);
        if (popup == null)
        {
            await LoadPopup(newPopupDef);
            popup = FindLoadedPopupByScene(newPopupDef.SceneName);
            if (popup == null)
            {
                Log.Error(LogID.FLOW, "Failed to find or load scene: " + newPopupDef.SceneName + " for popup definition: " + newPopupDef.ViewName);
                return;
            }
        }

        // opened again while it still closes: it finishes closing first, then opens afresh
        if (m_closingPopups.TryGetValue(popup, out Task? closing))
        {
            await closing;
            if (!popup.IsAlive())
                return;
        }

        UIPopup? previousTop = GetTopMostPopup();
        popup.SceneObject.SetActive(true);
        m_activePopupStack.Add(popup);
        UIView? previousView = null;
        if (previousTop != null)
        {
            previousTop.OnPopupLaunchedOver(popup);
            previousView = previousTop;
        }
        else if (CurrentScreen is { } screen)
        {
            screen.OnPopupLaunchedOver(popup);
            previousView = screen;
        }

        await popup.OnViewPreEnterRoutine(viewEnterParams);
        if (popup.IsAlive())
            OnViewEnter(previousView, popup, viewEnterParams);
        LoadViews(newPopupDef.ViewsToLoadOnEnter);
        OnLaunchPopupEnd?.Invoke(popup);

        await FrameTask.EndOfFrame(LifeToken);
        m_transitionTask = Task.CompletedTask;
    }

    /// <summary>Closes the top popup (with its exit routine); does not wait for it.</summary>
    public void ClosePopup() => ClosePopupInternal(false, true).Forget();

    /// <summary>Pops the top popup at once, then (optionally) waits for its exit routine, exits it,
    /// deactivates it and unloads it if flagged; the new top view regains focus unless suppressed.</summary>
    public async Task ClosePopupInternal(bool suppressFocusRegained, bool runExitRoutine)
    {
        if (m_activePopupStack.Count == 0)
            return;
        UIPopup popup = m_activePopupStack[^1];
        m_activePopupStack.RemoveAt(m_activePopupStack.Count - 1);

        Task exit = runExitRoutine && popup.IsAlive() ? popup.PreExitRoutine() : Task.CompletedTask;
        if (exit.IsCompleted)
        {
            await exit;
            ExitClosed(popup);
        }
        else
        {
            // a launch of this popup meanwhile waits until it has left entirely
            var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            m_closingPopups[popup] = closed.Task;
            try
            {
                await exit;
                ExitClosed(popup);
            }
            finally
            {
                m_closingPopups.Remove(popup);
                closed.TrySetResult();
            }
        }
        if (suppressFocusRegained)
            return;
        UIView? top = m_activePopupStack.Count == 0 ? CurrentScreen : GetTopMostPopup();
        if (top != null)
            RegainFocus(top);
    }

    private void ExitClosed(UIPopup popup)
    {
        if (!popup.IsAlive())
            return;
        popup.OnViewExit();
        popup.SceneObject.SetActive(popup.ViewDefinition?.AlwaysEnabled ?? false);
        SuspendAssetsOf(popup);
        if (popup.ViewDefinition?.UnloadOnExit == true)
            UnloadPopup(popup).Forget();
    }

    /// <summary>Closes every popup from the top down (no exit routines); then the current screen
    /// regains focus once, unless <paramref name="suppressFocusRegained"/>.</summary>
    public void CloseAllPopups(bool suppressFocusRegained = false)
    {
        if (m_activePopupStack.Count == 0)
            return;
        while (m_activePopupStack.Count > 0)
            ClosePopupInternal(true, false).Forget();
        if (!suppressFocusRegained && CurrentScreen is { } screen)
            RegainFocus(screen);
    }

    private void RegainFocus(UIView view)
    {
        view.OnFocusRegained();
        OnFocusRegainedEvent?.Invoke(view.ViewDefinition?.ViewName ?? string.Empty);
    }

    // ---- reload ------------------------------------------------------------------------------

    /// <summary>Unloads the current screen's scene and loads it again; refused while a change runs.</summary>
    public async Task ReloadCurrentScreen()
    {
        if (IsTransitioning)
        {
            Log.Warning(LogID.FLOW, "ReloadCurrentScreen ignored because transition already in progress");
            return;
        }
        Task reload = ReloadCurrentScreenInternal();
        m_transitionTask = reload;
        await reload;
    }

    /// <summary>The reload: unload without exit hooks, a frame, load again, enter the new object
    /// with the stored record. When the scene cannot be loaded again no screen is current.</summary>
    public async Task ReloadCurrentScreenInternal()
    {
        UIScreen? screen = CurrentScreen;
        if (screen?.ViewDefinition is not UIScreenDefinition definition)
        {
            m_transitionTask = Task.CompletedTask;
            return;
        }
        ViewEnterParams? record = definition.ViewEnterParams;
        await UnloadScreen(screen);
        await FrameTask.NextFrame(LifeToken);
        await EnsureSceneIsLoaded(definition, record);

        UIScreen? reloaded = FindLoadedScreenByScene(definition.SceneName);
        if (reloaded == null)
        {
            m_currentScreen = null;
            Log.Error(LogID.FLOW, "ReloadCurrentScreen couldn't load the scene " + definition.SceneName + " again for screen definition: " + definition.ViewName + "; no screen is current");
            m_transitionTask = Task.CompletedTask;
            return;
        }
        m_currentScreen = reloaded;
        reloaded.SceneObject.SetActive(true);
        OnViewEnter(null, reloaded, record);
        LoadViews(definition.ViewsToLoadOnEnter);
        OnChangeScreenEnd?.Invoke(null, definition);
        m_transitionTask = Task.CompletedTask;
    }

    // ---- the back key ------------------------------------------------------------------------

    protected override void Update()
    {
        if (Input.BackKeyPressed)
            OnBackButtonHit();
    }

    /// <summary>The back key: the override when set, else by the top view's back behaviour.</summary>
    public void OnBackButtonHit()
    {
        if (OnBackButtonPressedOverride != null)
        {
            OnBackButtonPressedOverride();
            return;
        }
        UIScreen? screen = CurrentScreen;
        if (screen == null)
            return;
        UIView top = (UIView?)GetTopMostPopup() ?? screen;
        switch (top.ViewDefinition?.BackButtonBehaviour ?? UIViewDefinition.BackBehaviour.None)
        {
            case UIViewDefinition.BackBehaviour.BackOrClose:
                if (m_activePopupStack.Count > 0)
                    ClosePopup();
                else
                    ReturnToPreviousScreen();
                break;
            case UIViewDefinition.BackBehaviour.ExitApp:
                ShowExitGameUI();
                break;
            case UIViewDefinition.BackBehaviour.Custom:
                top.PerformCustomBackBehaviour();
                break;
        }
    }

    /// <summary>What the back key does on a view that exits the app; nothing here.</summary>
    public virtual void ShowExitGameUI()
    {
    }
}
