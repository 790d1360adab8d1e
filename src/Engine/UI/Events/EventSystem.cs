using Engine.Hosting;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The host's interface events: its event systems (the last one enabled is current) and raycasters.
/// Each frame, in the input phase after the sample, the current event system's input module
/// processes the pointer and the keys. With no current system (or it disabled) nothing is delivered.
/// </summary>
public sealed class EventSystemRegistry
{
    internal readonly List<EventSystem> m_systems = new();
    internal readonly List<BaseRaycaster> m_raycasters = new();

    public static EventSystemRegistry For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<EventSystemRegistry>() ?? throw EngineModules.NotInstalled(nameof(EventSystemRegistry));
    }

    public static EventSystemRegistry? ForOrNull(EngineHost? host) => host?.GetService<EventSystemRegistry>();

    /// <summary>The current event system, or null.</summary>
    public EventSystem? Current { get; set; }

    public IReadOnlyList<BaseRaycaster> Raycasters => m_raycasters;

    internal static void Install(EngineHost host)
    {
        var registry = new EventSystemRegistry();
        host.SetService(registry);
        host.AddSystem(FramePhase.Input, new Step(registry), FrameOrder.InterfaceEvents);
    }

    private void Tick()
    {
        EventSystem? current = Current;
        if (current != null && current.IsActiveAndEnabled)
            current.Tick();
    }

    private sealed class Step : IFrameSystem
    {
        private readonly EventSystemRegistry m_registry;

        public Step(EventSystemRegistry registry) => m_registry = registry;

        public void Run(EngineHost host) => m_registry.Tick();
    }
}

/// <summary>Installs the interface events into a host (see <see cref="EventSystemRegistry"/>).</summary>
public static class EventSystemModule
{
    public static void Install(EngineHost host)
    {
        EventSystemRegistry.Install(host);
        OnScreenKeyboard.Install(host);
    }
}

/// <summary>
/// The interface's event dispatcher: the selected object, the drag threshold, the raycast over all
/// raycasters, and the input module on its object that turns input into events.
/// </summary>
public class EventSystem : UIBehaviour
{
    private SceneObject? m_selected;
    private SceneObject? m_firstSelected;
    private bool m_selecting;
    private BaseEventData? m_dummyData;
    private readonly List<BaseInputModule> m_modules = new();
    private BaseInputModule? m_currentModule;

    /// <summary>The current event system of the running host.</summary>
    public static EventSystem? Current
    {
        get => EventSystemRegistry.ForOrNull(EngineHost.CurrentOrNull)?.Current;
        set
        {
            if (EventSystemRegistry.ForOrNull(EngineHost.CurrentOrNull) is EventSystemRegistry r)
                r.Current = value;
        }
    }

    /// <summary>Pixels the pointer must move from the press before a drag starts.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether arrow keys and Enter reach the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? FirstSelectedObject
    {
        get => m_firstSelected;
        set => m_firstSelected = value;
    }

    public SceneObject? CurrentSelectedObject => m_selected != null && !m_selected.m_destroyed ? m_selected : null;

    public bool AlreadySelecting => m_selecting;

    public BaseInputModule? CurrentInputModule => m_currentModule;

    private BaseEventData BaseEventDataCache
    {
        get
        {
            m_dummyData ??= new BaseEventData(this);
            m_dummyData.Reset();
            return m_dummyData;
        }
    }

    public void SetSelectedObject(SceneObject? selected) => SetSelectedObject(selected, BaseEventDataCache);

    /// <summary>Deselects the old object and selects the new one (no change when it is already selected).</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? pointer)
    {
        if (m_selecting)
        {
            EngineLog.Error("Attempting to select " + selected?.Name + " while already selecting an object.", this);
            return;
        }
        if (ReferenceEquals(selected, CurrentSelectedObject))
            return;
        pointer ??= BaseEventDataCache;
        m_selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedObject, pointer, ExecuteEvents.DeselectHandler);
            m_selected = selected;
            ExecuteEvents.Execute(m_selected, pointer, ExecuteEvents.SelectHandler);
        }
        finally
        {
            m_selecting = false;
        }
    }

    /// <summary>Every raycaster's hits for the pointer, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        if (EventSystemRegistry.ForOrNull(SceneObject.Host) is not EventSystemRegistry registry)
            return;
        List<BaseRaycaster> raycasters = registry.m_raycasters;
        for (int i = 0; i < raycasters.Count; i++)
        {
            BaseRaycaster r = raycasters[i];
            if (r.IsActiveAndEnabled)
                r.Raycast(eventData, results);
        }
        results.Sort(RaycastComparer.Instance);
    }

    /// <summary>True while the mouse (or the given pointer) is over an interface object.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerInputModule.MouseLeftId) =>
        m_currentModule != null && m_currentModule.IsPointerOverGameObject(pointerId);

    protected override void OnEnable()
    {
        if (EventSystemRegistry.ForOrNull(SceneObject.Host) is EventSystemRegistry r)
        {
            r.m_systems.Add(this);
            r.Current = this;
        }
    }

    protected override void OnDisable()
    {
        m_currentModule?.DeactivateModule();
        m_currentModule = null;
        if (EventSystemRegistry.ForOrNull(SceneObject.Host) is EventSystemRegistry r)
        {
            r.m_systems.Remove(this);
            if (ReferenceEquals(r.Current, this))
                r.Current = r.m_systems.Count > 0 ? r.m_systems[^1] : null;
        }
    }

    internal void Tick()
    {
        m_modules.Clear();
        List<Component> components = SceneObject.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is BaseInputModule m && m.IsActiveAndEnabled)
                m_modules.Add(m);
        }
        for (int i = 0; i < m_modules.Count; i++)
            m_modules[i].UpdateModule();
        BaseInputModule? next = null;
        for (int i = 0; i < m_modules.Count; i++)
        {
            if (m_modules[i].IsModuleSupported() && m_modules[i].ShouldActivateModule())
            {
                next = m_modules[i];
                break;
            }
        }
        if (!ReferenceEquals(next, m_currentModule))
        {
            m_currentModule?.DeactivateModule();
            m_currentModule = next;
            m_currentModule?.ActivateModule();
            if (m_currentModule != null && CurrentSelectedObject == null && m_firstSelected != null)
                SetSelectedObject(m_firstSelected);
        }
        m_currentModule?.Process();
    }

    private sealed class RaycastComparer : IComparer<RaycastResult>
    {
        public static readonly RaycastComparer Instance = new();

        public int Compare(RaycastResult a, RaycastResult b)
        {
            if (!ReferenceEquals(a.Module, b.Module))
            {
                int bySort = b.Module!.SortOrderPriority.CompareTo(a.Module!.SortOrderPriority);
                if (bySort != 0)
                    return bySort;
                int byRender = b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
                if (byRender != 0)
                    return byRender;
            }
            if (a.SortingOrder != b.SortingOrder)
                return b.SortingOrder.CompareTo(a.SortingOrder);
            if (a.Depth != b.Depth)
                return b.Depth.CompareTo(a.Depth);
            if (a.Distance != b.Distance)
                return a.Distance.CompareTo(b.Distance);
            return a.Index.CompareTo(b.Index);
        }
    }
}
