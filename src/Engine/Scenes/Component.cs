using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Hosting;
using Engine.Tasks;

namespace Engine.Scenes;

/// <summary>
/// A behaviour attached to a <see cref="Scenes.SceneObject"/>. Override the lifecycle calls you need;
/// the engine calls only the ones a class overrides.
///
/// <para><b>Lifecycle of one component</b></para>
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the component is added to an active object, or at its
/// object's first activation. A scene load wakes every component of the scene before any starts;
/// <c>Add&lt;T&gt;()</c> and clones wake at once.</item>
/// <item><see cref="OnEnable"/>: after Awake and whenever the component becomes enabled and its
/// object active in the hierarchy.</item>
/// <item><see cref="Start"/>: once, before its first Update, in the Start step of the next frame
/// (or the current one if that step has not run yet); a component disabled before then starts when
/// first enabled.</item>
/// <item><see cref="OnDisable"/>: when disabled, when its object or a parent deactivates (which also
/// stops its routines), and before OnDestroy.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (only if it woke); then its
/// <see cref="LifeToken"/> is cancelled and it reads as gone (<c>IsAlive()</c> false).</item>
/// </list>
///
/// <para><b>One frame, in order</b> (<see cref="EngineHost.Step()"/>)</para>
/// <list type="number">
/// <item>Clocks advance and the frame count goes up by one; input is sampled (window) or injected
/// (headless); pause, focus and quit are delivered (<see cref="OnApplicationPause"/>,
/// <see cref="OnApplicationFocus"/>, <see cref="OnApplicationQuit"/>); scene loads and unloads asked
/// for in an earlier frame are carried out (the new scene wakes here).</item>
/// <item>Fixed steps, as many as the scaled time allows (none at time scale 0): every
/// <see cref="FixedUpdate"/>, then physics triggers.</item>
/// <item><see cref="Start"/> of the components that have not started, then every
/// <see cref="Update"/>: by execution order (lower first, <see cref="ExecutionOrderAttribute"/>),
/// then creation order.</item>
/// <item>The task pump: due task continuations and routine steps, in posting order. This is the one
/// point where awaited frame tasks and work handed back from other threads resume.</item>
/// <item>Animators and tweens, then every <see cref="LateUpdate"/>.</item>
/// <item>Drawing: the canvas's before-draw work, then the renderer.</item>
/// <item>End of frame: end-of-frame waits (they see the drawn frame), then deferred destruction
/// (<see cref="EngineObject.Destroy"/>), then the frame is presented.</item>
/// </list>
/// A component destroyed during the frame gets no further calls from the moment it is destroyed;
/// its OnDisable and OnDestroy run at the end of the frame. An exception thrown by a lifecycle call is
/// logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? m_owner;
    internal bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_enabledState;
    internal bool m_started;
    internal bool m_startQueued;
    internal bool m_listed;
    internal bool m_inUpdateList;
    internal bool m_inLateList;
    internal bool m_inFixedList;
    internal bool m_inAppList;
    internal readonly ComponentTypeInfo m_info;
    private CancellationTokenSource? m_life;
    internal List<Routine>? m_routines;

    protected Component() => m_info = ComponentTypeInfo.Of(GetType());

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get
        {
            ThrowIfDestroyed();
            return m_owner ?? throw new InvalidOperationException("The component " + GetType().Name + " is not attached to a scene object; add components with SceneObject.Add<T>().");
        }
    }

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The host running this component.</summary>
    public EngineHost Host => SceneObject.Host;

    /// <summary>The name of the scene object.</summary>
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Whether the component wants its calls; an enabled component on an inactive object
    /// gets none until the object activates.</summary>
    public bool Enabled
    {
        get
        {
            ThrowIfDestroyed();
            return m_enabled;
        }
        set
        {
            ThrowIfDestroyed();
            if (m_enabled == value)
                return;
            m_enabled = value;
            m_owner?.Host.Runtime.RefreshActivation(this);
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !m_destroyed && m_enabledState;

    /// <summary>The execution order of this class (see <see cref="ExecutionOrderAttribute"/>).</summary>
    public int ExecutionOrder => m_info.Order;

    /// <summary>A token cancelled when the component is destroyed; waits tied to it end quietly.</summary>
    public CancellationToken LifeToken
    {
        get
        {
            if (m_destroyed)
                return new CancellationToken(true);
            m_life ??= new CancellationTokenSource();
            return m_life.Token;
        }
    }

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    public bool TryGet<T>(out T component) where T : class => SceneObject.TryGet(out component);

    public T Add<T>() where T : Component, new() => SceneObject.Add<T>();

    public T? GetInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetInChildren<T>(includeInactive);

    public T? GetInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetInParent<T>(includeInactive);

    /// <summary>Starts a routine owned by this component. Its first step runs at once; later steps
    /// run in the task pump. It stops when stopped, when the object deactivates, or on destroy.
    /// On an inactive object nothing runs: a warning is logged and a finished routine returned.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        return Host.Tasks.StartRoutine(this, routine);
    }

    /// <summary>Stops one routine of this component (a finished or foreign one is ignored).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
            routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (m_routines == null)
            return;
        for (int i = m_routines.Count - 1; i >= 0; i--)
            m_routines[i].Stop();
        m_routines.Clear();
    }

    // ---- lifecycle calls: override what you need -------------------------------------------

    /// <summary>Once, when the component first wakes.</summary>
    protected virtual void Awake() { }

    /// <summary>When the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, before the first Update.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame while enabled and active.</summary>
    protected virtual void Update() { }

    /// <summary>Every frame after every Update and the task pump.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>At each fixed step.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>When the component becomes disabled or inactive, and before OnDestroy.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Once, when destroyed (if it ever woke).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>True when the application goes to the background (minimised), false when it returns.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>True when the application gains focus, false when it loses it.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Once, when the application quits, before everything is destroyed.</summary>
    protected virtual void OnApplicationQuit() { }

    // ---- engine side --------------------------------------------------------------------------

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();

    internal override EngineHost HostForDestroy() => m_owner!.Host;

    internal override string SafeName() => m_owner?.SafeName() ?? "(detached)";

    internal void CancelLife()
    {
        CancellationTokenSource? life = m_life;
        if (life == null)
            return;
        try
        {
            life.Cancel();
        }
        catch (AggregateException e)
        {
            m_owner?.Host.Log.Exception(e, this);
        }
    }
}

/// <summary>What the engine needs to know of a component class, read once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public readonly int Order;
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasFixedUpdate;
    public readonly bool HasPause;
    public readonly bool HasFocus;
    public readonly bool HasQuit;

    private ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, "Update", Type.EmptyTypes);
        HasLateUpdate = Overrides(type, "LateUpdate", Type.EmptyTypes);
        HasFixedUpdate = Overrides(type, "FixedUpdate", Type.EmptyTypes);
        HasPause = Overrides(type, "OnApplicationPause", new[] { typeof(bool) });
        HasFocus = Overrides(type, "OnApplicationFocus", new[] { typeof(bool) });
        HasQuit = Overrides(type, "OnApplicationQuit", Type.EmptyTypes);
    }

    public static ComponentTypeInfo Of(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
