using System.Numerics;
using Engine.Scenes;
using Engine.Timing;
using Tarnwick.Logging;

namespace Tarnwick.Core.SceneObjectPool;

/// <summary>
/// One pool scope of the <see cref="ObjectPoolManager"/>: per template, an inactive copy of the
/// template and a stack of free instances, plus the delayed despawns waiting in this scope.
/// Templates are keyed by the instance id of the object the caller passes (the scene object, or
/// the component for the component and <see cref="Poolable"/> forms); every template copy and every
/// instance made from it is named with that key in upper-case hexadecimal, which is how a scene
/// object finds its way back without a reverse map. Main thread only.
/// </summary>
[ObjectPoolScopeIDHolder]
public sealed partial class ObjectPoolScope
{
    /// <summary>The generic scope, made when the manager wakes.</summary>
    [ObjectPoolScopeID("Generic")]
    public const int GenericScopeID = -1;

    /// <summary>No scope: the <see cref="AObjectPoolPrewarmerProfile.ActiveScopeID"/> of an unbound profile.</summary>
    public const int InvalidScopeID = -2;

    internal const string NotRegisteredMessage = "Attempting to return non registered object to pool.Did you forget to spawn from ObjectPool or did you rename it by accident? Use Poolable if you have to rename.";
    internal const string PoolableNotRegisteredMessage = "Attempting to return non registered object to pool. Did you forget to spawn from ObjectPool?";
    internal const string AlreadyDespawningMessage = "Attempting to despawn a SceneObject that is already in the process of despawning! Don't do this ;)";

    private readonly int m_scopeID;
    private int m_scopeCounter;
    private ObjectPoolPrewarmerProfile? m_prewarmerProfile;
    private readonly Dictionary<int, PooledSet> m_poolSets = new();
    private readonly List<DelayedDespawn> m_delayedDespawnList = new();
    private bool m_delayedDespawning;

    // Delayed despawns asked for while this scope walks its own list (from an OnDespawn); they join
    // the list when the walk ends.
    private readonly List<DelayedDespawn> m_delayedDespawnAdditions = new();
    private bool m_disposed;

    /// <summary>The free instances of one template and the inactive copy they are cloned from.</summary>
    public sealed class PooledSet
    {
        internal PooledSet(EngineObject template) => Template = template;

        /// <summary>The free instances, used as a stack: the last one is handed out first.</summary>
        public List<EngineObject> Free { get; } = new();

        /// <summary>This set's inactive copy of the caller's template, a child of the manager's object.</summary>
        public EngineObject Template { get; }
    }

    /// <summary>A despawn waiting for its time on the scaled clock, or the unscaled one when <see cref="IsIndependentTime"/>.</summary>
    public readonly record struct DelayedDespawn(bool IsIndependentTime, float DespawnTime, EngineObject Target);

    internal ObjectPoolScope(int scopeID, ObjectPoolPrewarmerProfile? profile)
    {
        m_scopeID = scopeID;
        m_scopeCounter = 1;
        m_prewarmerProfile = profile;
    }

    public int ScopeID => m_scopeID;

    /// <summary>Pushes not yet popped; 1 when made.</summary>
    public int ScopeCounter => m_scopeCounter;

    /// <summary>The profile this scope is prewarmed from, or null.</summary>
    public ObjectPoolPrewarmerProfile? PrewarmerProfile => m_prewarmerProfile;

    /// <summary>True once the scope was disposed (its count reached 0).</summary>
    public bool IsDisposed => m_disposed;

    internal int PooledSetCount => m_poolSets.Count;

    internal int DelayedDespawnCount => m_delayedDespawnList.Count + m_delayedDespawnAdditions.Count;

    internal PooledSet? FindPooledSet(int key) => m_poolSets.GetValueOrDefault(key);

    internal void Increment() => m_scopeCounter++;

    internal int Decrement() => --m_scopeCounter;

    private static ObjectPoolManager Manager => ObjectPoolManager.Instance;

    // ---- spawning ------------------------------------------------------------------------

    /// <summary>An instance at <paramref name="position"/> and <paramref name="rotation"/> (world values, at the
    /// scene root of the active scene); a reused one keeps its last scale.</summary>
    public SceneObject SpawnGeneric(SceneObject template, Vector3 position, Quaternion rotation, bool setActive = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        return (SceneObject)Spawn(template, InitialiseSceneObjectCopy, poolable: false, parentForm: false, null, position, rotation, setActive);
    }

    /// <summary>An instance under <paramref name="parent"/> (null: a root of the active scene) with the template's local values.</summary>
    public SceneObject SpawnGeneric(SceneObject template, Transform? parent, bool setActive = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        return (SceneObject)Spawn(template, InitialiseSceneObjectCopy, poolable: false, parentForm: true, parent, default, Quaternion.Identity, setActive);
    }

    public T SpawnGeneric<T>(T template, Vector3 position, Quaternion rotation, bool setActive = true) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return (T)Spawn(template, InitialiseComponentCopy, poolable: false, parentForm: false, null, position, rotation, setActive);
    }

    public T SpawnGeneric<T>(T template, Transform? parent, bool setActive = true) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return (T)Spawn(template, InitialiseComponentCopy, poolable: false, parentForm: true, parent, default, Quaternion.Identity, setActive);
    }

    /// <summary>As the position form of <see cref="SpawnGeneric{T}(T, Vector3, Quaternion, bool)"/>, and
    /// calls <see cref="Poolable.OnSpawn"/> before activating.</summary>
    public T SpawnPoolable<T>(T template, Vector3 position, Quaternion rotation, bool setActive = true) where T : Poolable
    {
        ArgumentNullException.ThrowIfNull(template);
        return (T)Spawn(template, InitialisePoolableCopy, poolable: true, parentForm: false, null, position, rotation, setActive);
    }

    public T SpawnPoolable<T>(T template, Transform? parent, bool setActive = true) where T : Poolable
    {
        ArgumentNullException.ThrowIfNull(template);
        return (T)Spawn(template, InitialisePoolableCopy, poolable: true, parentForm: true, parent, default, Quaternion.Identity, setActive);
    }

    private static readonly Func<EngineObject, EngineObject> InitialiseSceneObjectCopy = static t => InitialiseTemplateBySceneObject((SceneObject)t);
    private static readonly Func<EngineObject, EngineObject> InitialiseComponentCopy = static t => InitialiseTemplateByComponent((Component)t);
    private static readonly Func<EngineObject, EngineObject> InitialisePoolableCopy = static t => InitialiseTemplateByPoolable((Poolable)t);

    private EngineObject Spawn(EngineObject template, Func<EngineObject, EngineObject> makeCopy, bool poolable, bool parentForm,
        Transform? parent, Vector3 position, Quaternion rotation, bool setActive)
    {
        int key = template.InstanceId;
        PooledSet set = GetOrCreateSet(key, template, makeCopy);
        SceneObject copyObject = ObjectOf(set.Template);
        EngineObject instance;
        SceneObject obj;
        if (TryTakeFree(set, out instance))
        {
            obj = ObjectOf(instance);
            Transform t = obj.Transform;
            if (parentForm)
            {
                Transform source = copyObject.Transform;
                t.LocalPosition = source.LocalPosition;
                t.LocalRotation = source.LocalRotation;
                t.LocalScale = source.LocalScale;
                t.SetParent(parent, keepWorld: false);
            }
            else
            {
                t.LocalPosition = position;
                t.LocalRotation = rotation;
                t.SetParent(null, keepWorld: false);
            }
        }
        else
        {
            instance = CloneCopy(set.Template, parentForm ? parent : null, parentForm ? null : position);
            obj = ObjectOf(instance);
            if (!parentForm)
                obj.Transform.LocalRotation = rotation;
            obj.Name = copyObject.Name;
            if (poolable)
                ((Poolable)instance).m_templateInstanceID = key;
        }

        if (!parentForm || parent == null)
        {
            Scene? active = obj.Host.Scenes.Active;
            if (active != null)
                obj.MoveToScene(active);
        }
        if (poolable)
            ((Poolable)instance).OnSpawn();
        if (setActive)
            obj.SetActive(true);
        return instance;
    }

    private PooledSet GetOrCreateSet(int key, EngineObject template, Func<EngineObject, EngineObject> makeCopy)
    {
        if (m_poolSets.TryGetValue(key, out PooledSet? set))
            return set;
        set = new PooledSet(makeCopy(template));
        m_poolSets.Add(key, set);
        return set;
    }

    // The last free instance; one destroyed while it waited in the pool is dropped.
    private static bool TryTakeFree(PooledSet set, out EngineObject instance)
    {
        List<EngineObject> free = set.Free;
        while (free.Count > 0)
        {
            EngineObject last = free[^1];
            free.RemoveAt(free.Count - 1);
            if (last.IsAlive())
            {
                instance = last;
                return true;
            }
        }
        instance = null!;
        return false;
    }

    // ---- despawning ----------------------------------------------------------------------

    /// <summary>Takes a scene object back into the pooled set named by its name.</summary>
    public void DespawnGeneric(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Despawn(instance, HexToIntParseFast(instance.Name), poolable: false);
    }

    /// <summary>Takes a component's object back into the pooled set named by its name.</summary>
    public void DespawnGeneric<T>(T instance) where T : Component
    {
        ArgumentNullException.ThrowIfNull(instance);
        Despawn(instance, HexToIntParseFast(instance.Name), poolable: false);
    }

    /// <summary>Takes a <see cref="Poolable"/> back into the set of its template; its name does not matter.</summary>
    public void DespawnPoolable<T>(T instance) where T : Poolable
    {
        ArgumentNullException.ThrowIfNull(instance);
        Despawn(instance, instance.m_templateInstanceID, poolable: true);
    }

    private void Despawn(EngineObject instance, int key, bool poolable)
    {
        SceneObject obj = ObjectOf(instance);
        if (!m_poolSets.TryGetValue(key, out PooledSet? set))
        {
            Log.Warning(LogID.SCENE_OBJECT_POOL, poolable ? PoolableNotRegisteredMessage : NotRegisteredMessage);
            EngineObject.Destroy(obj);
            return;
        }
        if (!m_delayedDespawning)
            RemoveWaitingDespawn(instance);
        obj.SetActive(false);
        if (poolable)
            ((Poolable)instance).OnDespawn();
        obj.Transform.SetParent(Manager.Transform, keepWorld: false);
        set.Free.Add(SameKindAs(instance, set.Template));
    }

    private void RemoveWaitingDespawn(EngineObject instance)
    {
        for (int i = 0; i < m_delayedDespawnList.Count; i++)
        {
            if (ReferenceEquals(m_delayedDespawnList[i].Target, instance))
            {
                ListUtils.FastEraseAt(m_delayedDespawnList, i);
                return;
            }
        }
    }

    // A set hands out what its template copy is: the scene object, or the component of the copy's class.
    private static EngineObject SameKindAs(EngineObject instance, EngineObject templateCopy)
    {
        if (templateCopy is SceneObject)
            return ObjectOf(instance);
        Type kind = templateCopy.GetType();
        if (kind.IsInstanceOfType(instance))
            return instance;
        foreach (Component c in ObjectOf(instance).Components)
        {
            if (kind.IsInstanceOfType(c))
                return c;
        }
        return instance;
    }

    // ---- delayed despawns ----------------------------------------------------------------

    /// <summary>Despawns <paramref name="instance"/> (a scene object, a component or a <see cref="Poolable"/>)
    /// once <paramref name="delay"/> seconds have passed on the scaled clock, or on the unscaled one with
    /// <paramref name="independentTime"/>. A second request for a waiting instance is ignored with a warning.</summary>
    public void DespawnDelayed<T>(T instance, float delay, bool independentTime) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (IsWaiting(m_delayedDespawnList, instance) || IsWaiting(m_delayedDespawnAdditions, instance))
        {
            Log.Warning(LogID.SCENE_OBJECT_POOL, AlreadyDespawningMessage);
            return;
        }
        TimeKeeper time = ObjectOf(instance).Host.Time;
        float despawnTime = (independentTime ? time.UnscaledTime : time.Time) + delay;
        var entry = new DelayedDespawn(independentTime, despawnTime, instance);
        if (m_delayedDespawning)
        {
            m_delayedDespawnAdditions.Add(entry);
            return;
        }
        m_delayedDespawnList.Add(entry);
        if (m_delayedDespawnList.Count == 1)
            Manager.RegisterPendingDelayedDespawnScope(this);
    }

    private static bool IsWaiting(List<DelayedDespawn> list, EngineObject instance)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Target, instance))
                return true;
        }
        return false;
    }

    /// <summary>Carries out the delayed despawns that are due at these clock readings.</summary>
    public void DespawnDelayTick(float scaledTime, float unscaledTime)
    {
        m_delayedDespawning = true;
        try
        {
            using var walk = new ListUtils.FastRemoveScope<DelayedDespawn>(m_delayedDespawnList);
            while (walk.GetNext(out DelayedDespawn entry))
            {
                float now = entry.IsIndependentTime ? unscaledTime : scaledTime;
                if (entry.DespawnTime > now)
                    continue;
                // removed before the despawn, so a failing despawn is not retried every frame
                walk.RemoveCurrent();
                if (entry.Target.IsAlive())
                    DespawnByKind(entry.Target);
            }
        }
        finally
        {
            m_delayedDespawning = false;
            if (m_delayedDespawnAdditions.Count > 0)
            {
                m_delayedDespawnList.AddRange(m_delayedDespawnAdditions);
                m_delayedDespawnAdditions.Clear();
            }
        }
        if (m_delayedDespawnList.Count == 0)
            Manager.UnregisterPendingDelayedDespawnScope(this);
    }

    private void DespawnByKind(EngineObject target)
    {
        switch (target)
        {
            case Poolable poolable:
                DespawnPoolable(poolable);
                break;
            case Component component:
                DespawnGeneric(component);
                break;
            case SceneObject sceneObject:
                DespawnGeneric(sceneObject);
                break;
        }
    }

    // ---- disposal ------------------------------------------------------------------------

    /// <summary>Unbinds the profile and destroys every free instance, template copy and waiting
    /// delayed target of this scope. Instances that are out of the pool are not tracked and stay.</summary>
    public void DisposeScope()
    {
        m_disposed = true;
        if (m_prewarmerProfile != null)
        {
            m_prewarmerProfile.ActiveScopeID = InvalidScopeID;
            m_prewarmerProfile = null;
        }
        foreach (PooledSet set in m_poolSets.Values)
        {
            foreach (EngineObject free in set.Free)
            {
                if (free.IsAlive())
                    DestroyPooledObject(free);
            }
            if (set.Template.IsAlive())
                DestroyPooledObject(set.Template);
        }
        m_poolSets.Clear();
        foreach (DelayedDespawn entry in m_delayedDespawnList)
        {
            if (entry.Target.IsAlive())
                DestroyPooledObject(entry.Target);
        }
        foreach (DelayedDespawn entry in m_delayedDespawnAdditions)
        {
            if (entry.Target.IsAlive())
                DestroyPooledObject(entry.Target);
        }
        m_delayedDespawnList.Clear();
        m_delayedDespawnAdditions.Clear();
    }

    // ---- template copies and names -------------------------------------------------------

    /// <summary>The key of a template as its name: the instance id read as unsigned, upper-case
    /// hexadecimal without leading zeros (255 gives "FF", -2 gives "FFFFFFFE").</summary>
    public static string GetTemplateName(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return StringUtils.Format("{0:X}", unchecked((uint)obj.InstanceId));
    }

    /// <summary>Reads upper-case hexadecimal digits from the start of the text with 32-bit wrap-around;
    /// the first other character (lower-case letters included) ends it. "FFFFFFFE" gives -2, "FF (2)" 255.</summary>
    public static int HexToIntParseFast(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int result = 0;
        foreach (char c in text)
        {
            int digit;
            if (c >= '0' && c <= '9')
                digit = c - '0';
            else if (c >= 'A' && c <= 'F')
                digit = c - 'A' + 10;
            else
                break;
            result = unchecked(result * 16 + digit);
        }
        return result;
    }

    public static SceneObject InitialiseTemplateBySceneObject(SceneObject template) => (SceneObject)InitialiseTemplate(template);

    public static T InitialiseTemplateByComponent<T>(T template) where T : Component => (T)InitialiseTemplate(template);

    public static Poolable InitialiseTemplateByPoolable(Poolable template)
    {
        var copy = (Poolable)InitialiseTemplate(template);
        copy.m_templateInstanceID = template.InstanceId;
        return copy;
    }

    // Clones the template, inactive, under the manager's object with its local values, named with its key.
    private static EngineObject InitialiseTemplate(EngineObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject source = ObjectOf(template);
        bool wasActive = source.ActiveSelf;
        if (wasActive)
            source.SetActive(false);
        try
        {
            EngineObject copy = CloneCopy(template, Manager.Transform, null);
            ObjectOf(copy).Name = GetTemplateName(template);
            return copy;
        }
        finally
        {
            if (wasActive && source.IsAlive())
                source.SetActive(true);
        }
    }

    /// <summary>Sets the key a <see cref="Poolable"/> instance goes back to.</summary>
    public static void SetupPoolableInstance(EngineObject instance, int templateInstanceID)
    {
        if (instance is Poolable poolable)
            poolable.m_templateInstanceID = templateInstanceID;
    }

    /// <summary>Destroys a pooled object at the end of the frame; a component goes with its scene object.</summary>
    public static void DestroyPooledObject(EngineObject obj)
    {
        if (obj.IsAlive())
            EngineObject.Destroy(ObjectOf(obj));
    }

    // A clone of a scene object or of a component's object (returning the matching component).
    private static EngineObject CloneCopy(EngineObject source, Transform? parent, Vector3? position)
        => source is Component component
            ? SceneObject.Clone(component, parent, position)
            : SceneObject.Clone((SceneObject)source, parent, position);

    internal static SceneObject ObjectOf(EngineObject obj) => obj as SceneObject ?? ((Component)obj).SceneObject;
}
