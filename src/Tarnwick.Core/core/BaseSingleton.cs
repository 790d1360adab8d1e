using System.Reflection;
using Engine.Hosting;
using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>
/// Base of the component singletons: one registered component of T, found, created or refused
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
    private static T? s_instance;

    /// <summary>
    /// The registered instance: the one alive, else the one component found in the loaded scenes
    /// (with <see cref="CreationFlags.AllowFindObjects"/>), else a new one on a new scene object
    /// named after T (with <see cref="CreationFlags.AllowAutomaticCreation"/>). Null when no engine
    /// is playing.
    /// </summary>
    /// <exception cref="AccessViolationException">T has no flags, several components were found,
    /// or none may be created.</exception>
    public static T Instance
    {
        get
        {
            if (s_instance.IsAlive())
                return s_instance;
            if (!EngineHost.IsPlaying)
                return null!;

            CreationFlags flags = CachedAttributes.CreationProperties;
            if ((flags & CreationFlags.AllowFindObjects) != 0)
            {
                List<T> found = EngineHost.Current.Scenes.FindAll<T>(includeInactive: false);
                if (found.Count > 1)
                {
                    string holders = string.Join(", ", found.Select(c => c.SceneObject.Name));
                    throw new AccessViolationException(
                        $"Multiple instances of {typeof(T).Name} attached to {holders} objects: ");
                }
                if (found.Count == 1)
                {
                    s_instance = found[0];
                    return s_instance;
                }
            }

            if ((flags & CreationFlags.AllowAutomaticCreation) == 0)
                throw new AccessViolationException(
                    $"Creating Singleton: {typeof(T).Name} these should be instantiated in the scene not at runtime");

            var sceneObject = new SceneObject(typeof(T).Name);
            T created = sceneObject.Add<T>();
            // registered by its own wake; a component added while a scene is being built wakes
            // later, and its wake accepts this registration
            s_instance = created;
            return created;
        }
    }

    /// <summary>True while a registered instance is alive; never creates one.</summary>
    public static bool Exists => s_instance.IsAlive();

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
        if (s_instance.IsAlive() && !ReferenceEquals(s_instance, this))
        {
            DestroyNow(this);
            throw new AccessViolationException(
                $"Multiple instances of singleton (type:{typeof(T).Name}) detected! Very strange!");
        }
        s_instance = (T)this;
        if ((CachedAttributes.CreationProperties & CreationFlags.DontDestroyOnLoad) != 0)
            Host.Scenes.KeepAlive(SceneObject);
    }

    /// <summary>Forgets the registration when this is the registered component.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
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
