using System.Numerics;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>
/// An object of a scene: a name, an active flag, a <see cref="Scenes.Transform"/> with parent and
/// children, and components. A new object joins its parent's scene, or the scene being built, or
/// the active scene of the running host.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly EngineHost m_host;
    internal Scene m_scene = null!;
    internal readonly Transform m_transform;
    internal readonly List<Component> m_components = new();
    private string m_name;
    internal bool m_activeSelf = true;
    internal bool m_activeInHierarchy;

    /// <summary>A new active root object in the scene being built, else the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, null, null) { }

    /// <summary>A new active object under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent, null) { }

    /// <summary>A new object with a transform of a derived type (the canvas's rect transform).</summary>
    public SceneObject(string name, Transform? parent, Transform? transform)
    {
        m_name = name ?? string.Empty;
        if (transform != null && transform.m_owner != null)
            throw new ArgumentException("The transform already belongs to an object.", nameof(transform));
        m_transform = transform ?? new Transform();
        m_transform.m_owner = this;
        if (parent != null)
        {
            parent.SceneObject.ThrowIfDestroyedInternal();
            m_host = parent.SceneObject.m_host;
        }
        else
        {
            m_host = EngineHost.Current;
        }
        m_transform.m_runtime = m_host.Runtime;
        m_host.Runtime.AddObject(this, parent);
    }

    /// <summary>The host this object lives in.</summary>
    public EngineHost Host => m_host;

    public override string Name
    {
        get
        {
            ThrowIfDestroyed();
            return m_name;
        }
        set
        {
            ThrowIfDestroyed();
            m_name = value ?? string.Empty;
        }
    }

    public Transform Transform
    {
        get
        {
            ThrowIfDestroyed();
            return m_transform;
        }
    }

    /// <summary>The scene holding this object.</summary>
    public Scene Scene
    {
        get
        {
            ThrowIfDestroyed();
            return m_scene;
        }
    }

    /// <summary>A free number for cameras and physics to filter by (0 by default).</summary>
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf
    {
        get
        {
            ThrowIfDestroyed();
            return m_activeSelf;
        }
    }

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            ThrowIfDestroyed();
            return m_activeInHierarchy;
        }
    }

    /// <summary>Activates or deactivates the object; a change reaches every component below it
    /// (Awake on first activation, OnEnable, or OnDisable and stopped routines).</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (m_activeSelf == active)
            return;
        m_activeSelf = active;
        m_host.Runtime.RefreshHierarchy(this);
    }

    /// <summary>The live components in the order they were added.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            ThrowIfDestroyed();
            return m_components;
        }
    }

    /// <summary>Adds a component; it wakes at once when the object is active (unless a scene is
    /// being built, which wakes everything together).</summary>
    public T Add<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a class given at run time (it needs a parameterless constructor).</summary>
    public Component Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Only concrete Component classes can be added: " + type.FullName, nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (component.m_owner != null)
            throw new InvalidOperationException("The component is already attached.");
        component.m_owner = this;
        m_components.Add(component);
        m_host.Runtime.ComponentAdded(component);
    }

    /// <summary>The first live component of type T (a class or an interface), or null.</summary>
    public T? Get<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (Component c in m_components)
        {
            if (c is T t && !c.m_destroyed)
                return t;
        }
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of type T on this object, appended to <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        foreach (Component c in m_components)
        {
            if (c is T t && !c.m_destroyed)
                results.Add(t);
        }
    }

    /// <summary>The first T on this object or below it (depth first); inactive objects only when asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FindDown<T>(this, includeInactive);
    }

    /// <summary>Every T on this object and below it, depth first.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        CollectDown(this, results, includeInactive);
    }

    /// <summary>The first T on this object or a parent.</summary>
    public T? GetInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        for (Transform? t = m_transform; t != null; t = t.m_parent)
        {
            SceneObject o = t.SceneObject;
            if (!includeInactive && !o.m_activeInHierarchy)
                continue;
            T? found = o.Get<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    internal static T? FindDown<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.m_destroyed || (!includeInactive && !o.m_activeInHierarchy))
            return null;
        foreach (Component c in o.m_components)
        {
            if (c is T t && !c.m_destroyed)
                return t;
        }
        foreach (Transform child in o.m_transform.m_children)
        {
            T? found = FindDown<T>(child.m_owner!, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    internal static void CollectDown<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (o.m_destroyed || (!includeInactive && !o.m_activeInHierarchy))
            return;
        foreach (Component c in o.m_components)
        {
            if (c is T t && !c.m_destroyed)
                results.Add(t);
        }
        foreach (Transform child in o.m_transform.m_children)
            CollectDown(child.m_owner!, results, includeInactive);
    }

    /// <summary>Moves this object to the keep-alive scene, which survives every unload (a child
    /// is first made a root).</summary>
    public void KeepAlive()
    {
        ThrowIfDestroyed();
        m_host.Scenes.KeepAlive(this);
    }

    /// <summary>
    /// Copies a tree of objects with their components. Component fields are copied one by one
    /// (readonly, delegate and [NonSerialized] fields are left as the new component made them);
    /// references into the copied tree point at the copies, arrays and lists are copied, other
    /// objects are shared. The copies wake at once.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Transform? parent = null, Vector3? position = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        return template.m_host.Runtime.Clone(template, parent, position);
    }

    /// <summary>Clones the object holding <paramref name="template"/> and returns the matching component of the copy.</summary>
    public static T Clone<T>(T template, Transform? parent = null, Vector3? position = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject owner = template.SceneObject;
        int index = owner.m_components.IndexOf(template);
        SceneObject copy = Clone(owner, parent, position);
        return (T)copy.m_components[index];
    }

    internal void ThrowIfDestroyedInternal() => ThrowIfDestroyed();

    internal override EngineHost HostForDestroy() => m_host;

    internal override string SafeName() => m_name;
}
