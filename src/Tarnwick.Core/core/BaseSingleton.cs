using System.Reflection;
using Engine.Hosting;
using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>
/// Base of the component singletons: one registered component of T per run (host), found, created or refused
/// by <see cref="Instance"/> under T's <see cref="SingletonFlagsAttribute"/>. Derive through
/// <see cref="Singleton{T}"/>, <see cref="SceneSingleton{T}"/> or <see cref="SingletonBehaviour{T}"/>.
/// Every component singleton wakes and updates at <see cref="ExecutionOrder.Singleton"/>, before
/// ordinary components. Main thread only.
/// </summary>
/// <remarks>
/// Classes that add wake or destroy work override <see cref="Awake"/> and <see cref="OnDestroy"/>
/// and call the base's first.
/// </remarks>
[ExecutionOrderAttribute(Tarnwick.Core.ExecutionOrder.Singleton)]
public abstract class BaseSingleton<T> : Component where T : BaseSingleton<T>, new()
{
    private static SingletonFlagsAttribute? s_cachedAttributes;

    /// <summary>The registered instance of one run: each host has its own, so runs side by side (tests) never meet.</summary>
    private sealed class Registration
    {
        public T? Instance;
    }

    private static Registration For(EngineHost host)
    {
        Registration? registration = host.GetService<Registration>();
        if (registration == null)
        {
            registration = new Registration();
            host.SetService(registration);
        }
        return registration;
    }

    /// <summary>
    /// The current run's registered instance: the one alive, else the one component found in the
    /// loaded scenes (with <see cref="CreationFlags.AllowFindObjects"/>), else a new one on a new
    /// scene object named after T (with <see cref="CreationFlags.AllowAutomaticCreation"/>). Null
    /// when no engine is playing.
    /// </summary>
    /// <exception cref="AccessViolationException">T has no flags, several components were found,
    /// or none may be created.</exception>
    public static T Instance
    {
        get
        {
            EngineHost? host = EngineHost.CurrentOrNull;
            if (host == null)
                return null!;
            Registration registration = For(host);
            if (registration.Instance.IsAlive())
                return registration.Instance;
            if (!host.IsRunning)
                return null!;

            CreationFlags flags = CachedAttributes.CreationProperties;
            if ((flags & CreationFlags.AllowFindObjects) != 0)
            {
                List<T> found = host.Scenes.FindAll<T>(includeInactive: false);
                if (found.Count > 1)
                {
                    string holders = string.Join(", ", found.Select(c => c.SceneObject.Name));
                    throw new AccessViolationException(
                        $"Multiple instances of {typeof(T).Name} attached to {holders} objects: ");
                }
                if (found.Count == 1)
                {
                    registration.Instance = found[0];
                    return found[0];
                }
            }

            if ((flags & CreationFlags.AllowAutomaticCreation) == 0)
                throw new AccessViolationException(
                    $"Creating Singleton: {typeof(T).Name} these should be instantiated in the scene not at runtime");

            var sceneObject = new SceneObject(typeof(T).Name);
            T created = sceneObject.Add<T>();
            // registered by its own wake; a component added while a scene is being built wakes
            // later, and its wake accepts this registration
            registration.Instance = created;
            return created;
        }
    }

    /// <summary>True while the current run has a registered instance alive; never creates one.</summary>
    public static bool Exists => EngineHost.CurrentOrNull is EngineHost host && For(host).Instance.IsAlive();

    /// <summary>T's creation flags: the nearest <see cref="SingletonFlagsAttribute"/> of its class chain.</summary>
    /// <exception cref="AccessViolationException">No class of the chain carries one.</exception>
    public static SingletonFlagsAttribute CachedAttributes
    {
        get
        {
            if (s_cachedAttributes != null)
                return s_cachedAttributes;
            SingletonFlagsAttribute? attribute = typeof(T).GetCustomAttribute<SingletonFlagsAttribute>(inherit: true);
            if (attribute == null)
                throw new AccessViolationException(
                    $"Creating Singleton: {typeof(T).Name}. Singleton is missing SingletonFlagsAttribute!");
            s_cachedAttributes = attribute;
            return attribute;
        }
    }

    /// <summary>
    /// Registers this component, or, when another one is registered and alive, destroys this one
    /// and raises the duplicate error. A component the scene search registered before it woke is
    /// accepted as itself.
    /// </summary>
    protected override void Awake()
    {
        Registration registration = For(Host);
        if (registration.Instance.IsAlive() && !ReferenceEquals(registration.Instance, this))
        {
            DestroyNow(this);
            throw new AccessViolationException(
                $"Multiple instances of singleton (type:{typeof(T).Name}) detected! Very strange!");
        }
        registration.Instance = (T)this;
        if ((CachedAttributes.CreationProperties & CreationFlags.DontDestroyOnLoad) != 0)
            Host.Scenes.KeepAlive(SceneObject);
    }

    /// <summary>Forgets the registration when this is the registered component.</summary>
    protected override void OnDestroy()
    {
        Registration registration = For(Host);
        if (ReferenceEquals(registration.Instance, this))
            registration.Instance = null;
    }
}

/// <summary>Found in the scenes or created on demand; survives scene loads.</summary>
[SingletonFlags(CreationFlags.AllowAutomaticCreation | CreationFlags.AllowFindObjects | CreationFlags.DontDestroyOnLoad)]
public abstract class Singleton<T> : BaseSingleton<T> where T : Singleton<T>, new()
{
}

/// <summary>Created on demand, never searched for; survives scene loads.</summary>
[SingletonFlags(CreationFlags.AllowAutomaticCreation | CreationFlags.DontDestroyOnLoad)]
public abstract class SingletonBehaviour<T> : BaseSingleton<T> where T : SingletonBehaviour<T>, new()
{
}

/// <summary>Placed in a scene by its authors; usable from its wake until its scene goes.</summary>
[SingletonFlags(CreationFlags.None)]
public abstract class SceneSingleton<T> : BaseSingleton<T> where T : SceneSingleton<T>, new()
{
}
