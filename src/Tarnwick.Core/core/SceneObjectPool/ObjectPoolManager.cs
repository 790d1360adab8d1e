using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Logging;

namespace Tarnwick.Core.SceneObjectPool;

/// <summary>
/// The scene's object pools: a set of pool scopes by integer id. The generic scope
/// (<see cref="ObjectPoolScope.GenericScopeID"/>) is made when the manager wakes and lives with it;
/// other scopes are reference counted, pushed and popped by id (usually by an
/// <see cref="ObjectPoolScopeHandler"/> on a screen), and destroy everything they pooled when their
/// count reaches 0. The manager's scene object is the parent of every template copy and free
/// instance. It takes part in the frame loop (after the updates) only while delayed despawns wait.
/// Load its scene, and let it wake, before any scene whose objects use the pools.
/// </summary>
public sealed class ObjectPoolManager : SceneSingleton<ObjectPoolManager>
{
    private ObjectPoolPrewarmerProfile? m_genericScopePrewarmerProfile;
    private bool m_autoPrewarm;
    private uint m_targetPrewarmRateLimitFPS;
    private readonly List<ObjectPoolScope> m_activeObjectPoolScopes = new();
    private readonly List<ObjectPoolScope> m_pendingDelayedDespawnScopes = new();

    /// <summary>The profile of the generic scope (authored; set before the manager wakes).</summary>
    public ObjectPoolPrewarmerProfile? GenericScopePrewarmerProfile
    {
        get => m_genericScopePrewarmerProfile;
        set => m_genericScopePrewarmerProfile = value;
    }

    /// <summary>Prewarm the generic scope when the manager wakes (authored).</summary>
    public bool AutoPrewarm
    {
        get => m_autoPrewarm;
        set => m_autoPrewarm = value;
    }

    /// <summary>The frame rate whose frame time bounds the prewarm work per frame; 0 = no bound (authored).</summary>
    public uint TargetPrewarmRateLimitFPS
    {
        get => m_targetPrewarmRateLimitFPS;
        set => m_targetPrewarmRateLimitFPS = value;
    }

    /// <summary>The active scopes (order not kept).</summary>
    public IReadOnlyList<ObjectPoolScope> ActiveScopes => m_activeObjectPoolScopes;

    internal IReadOnlyList<ObjectPoolScope> PendingDelayedDespawnScopes => m_pendingDelayedDespawnScopes;

    protected override void Awake()
    {
        base.Awake();
        ObjectPoolPrewarmerProfile? profile = m_genericScopePrewarmerProfile;
        var generic = new ObjectPoolScope(ObjectPoolScope.GenericScopeID, profile);
        if (profile != null)
            profile.ActiveScopeID = ObjectPoolScope.GenericScopeID;
        m_activeObjectPoolScopes.Add(generic);
        if (m_autoPrewarm && profile != null)
            generic.PrewarmPool(m_targetPrewarmRateLimitFPS).Forget();
        Enabled = false;
    }

    /// <summary>Processes the delayed despawns of every scope pending when the pass starts, once each.</summary>
    protected override void LateUpdate()
    {
        float scaled = Host.Time.Time;
        float unscaled = Host.Time.UnscaledTime;
        using var pending = new ListPoolScope<ObjectPoolScope>();
        pending.List.AddRange(m_pendingDelayedDespawnScopes);
        foreach (ObjectPoolScope scope in pending.List)
            scope.DespawnDelayTick(scaled, unscaled);
    }

    // ---- scopes --------------------------------------------------------------------------

    /// <summary>
    /// Pushes a scope: an active one of that id counts one more push (a different profile is ignored
    /// with a warning); otherwise a new scope is made with the profile, unless the profile is bound to
    /// another active scope (then without it, with an error).
    /// </summary>
    public ObjectPoolScope PushScope(int scopeID, ObjectPoolPrewarmerProfile? profile = null)
    {
        ObjectPoolScope? scope = GetPoolScope(scopeID);
        if (scope != null)
        {
            scope.Increment();
            if (profile != null && !ReferenceEquals(profile, scope.PrewarmerProfile))
                Log.Warning(LogID.SCENE_OBJECT_POOL, "Another prewarmer profile ({1}) is already assigned for scope '{0}'. Ignoring profile ({2}).",
                    GetScopeName(scopeID), scope.PrewarmerProfile, profile);
        }
        else
        {
            if (profile != null && profile.ActiveScopeID != ObjectPoolScope.InvalidScopeID)
            {
                Log.Error(LogID.SCENE_OBJECT_POOL, "Prewarmer profile ({1}) is already assigned for scope '{0}'. Ignoring profile!", GetScopeName(scopeID), profile);
                profile = null;
            }
            scope = new ObjectPoolScope(scopeID, profile);
            if (profile != null)
                profile.ActiveScopeID = scopeID;
            m_activeObjectPoolScopes.Add(scope);
        }
        Log.Verbose(LogID.SCENE_OBJECT_POOL, "Scope pushed: {0} - count: {1}", scopeID, scope.ScopeCounter);
        return scope;
    }

    /// <summary>Pops a scope; the pop that brings its count to 0 disposes it.</summary>
    public void PopScope(int scopeID)
    {
        for (int i = 0; i < m_activeObjectPoolScopes.Count; i++)
        {
            ObjectPoolScope scope = m_activeObjectPoolScopes[i];
            if (scope.ScopeID != scopeID)
                continue;
            int count = scope.Decrement();
            if (count == 0)
            {
                scope.DisposeScope();
                ListUtils.FastEraseAt(m_activeObjectPoolScopes, i);
            }
            Log.Verbose(LogID.SCENE_OBJECT_POOL, "Scope popped: {0} - count: {1}", scopeID, count);
            return;
        }
        Log.Error(LogID.SCENE_OBJECT_POOL, "Unable to pop SceneObjectPool scope {0}! It is not active!", GetScopeName(scopeID));
    }

    /// <summary>The active scope of that id, or null.</summary>
    public ObjectPoolScope? GetPoolScope(int scopeID)
    {
        foreach (ObjectPoolScope scope in m_activeObjectPoolScopes)
        {
            if (scope.ScopeID == scopeID)
                return scope;
        }
        return null;
    }

    /// <summary>The id as decimal text, for messages.</summary>
    public static string GetScopeName(int scopeID) => scopeID.ToString(CultureInfo.InvariantCulture);

    private ObjectPoolScope? ScopeForSpawn(int scopeID)
    {
        ObjectPoolScope? scope = GetPoolScope(scopeID);
        if (scope == null)
            Log.Error(LogID.SCENE_OBJECT_POOL, "Unable to spawn template! Scope {0} is not active!", GetScopeName(scopeID));
        return scope;
    }

    // ---- spawning (null when the scope is not active) ---------------------------------------

    public SceneObject? SpawnGeneric(SceneObject template, Vector3 position, Quaternion rotation, bool setActive = true, int scopeID = ObjectPoolScope.GenericScopeID)
        => ScopeForSpawn(scopeID)?.SpawnGeneric(template, position, rotation, setActive);

    public SceneObject? SpawnGeneric(SceneObject template, Transform? parent, bool setActive = true, int scopeID = ObjectPoolScope.GenericScopeID)
        => ScopeForSpawn(scopeID)?.SpawnGeneric(template, parent, setActive);

    public T? SpawnGeneric<T>(T template, Vector3 position, Quaternion rotation, bool setActive = true, int scopeID = ObjectPoolScope.GenericScopeID) where T : Component
        => ScopeForSpawn(scopeID)?.SpawnGeneric(template, position, rotation, setActive);

    public T? SpawnGeneric<T>(T template, Transform? parent, bool setActive = true, int scopeID = ObjectPoolScope.GenericScopeID) where T : Component
        => ScopeForSpawn(scopeID)?.SpawnGeneric(template, parent, setActive);

    /// <summary>Spawns through the scope named by the template's <see cref="Poolable.PoolScopeID"/>.</summary>
    public T? SpawnPoolable<T>(T template, Vector3 position, Quaternion rotation, bool setActive = true) where T : Poolable
    {
        ArgumentNullException.ThrowIfNull(template);
        return ScopeForSpawn(template.PoolScopeID)?.SpawnPoolable(template, position, rotation, setActive);
    }

    /// <summary>Spawns through the scope named by the template's <see cref="Poolable.PoolScopeID"/>.</summary>
    public T? SpawnPoolable<T>(T template, Transform? parent, bool setActive = true) where T : Poolable
    {
        ArgumentNullException.ThrowIfNull(template);
        return ScopeForSpawn(template.PoolScopeID)?.SpawnPoolable(template, parent, setActive);
    }

    // ---- despawning (an instance for a scope that is not active is destroyed) ----------------

    public void DespawnGeneric(SceneObject instance, int scopeID = ObjectPoolScope.GenericScopeID)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ObjectPoolScope? scope = GetPoolScope(scopeID);
        if (scope != null)
            scope.DespawnGeneric(instance);
        else
            DestroyForMissingScope(instance, scopeID);
    }

    public void DespawnGeneric<T>(T instance, int scopeID = ObjectPoolScope.GenericScopeID) where T : Component
    {
        ArgumentNullException.ThrowIfNull(instance);
        ObjectPoolScope? scope = GetPoolScope(scopeID);
        if (scope != null)
            scope.DespawnGeneric(instance);
        else
            DestroyForMissingScope(instance, scopeID);
    }

    /// <summary>Despawns through the scope named by the instance's <see cref="Poolable.PoolScopeID"/>.</summary>
    public void DespawnPoolable<T>(T instance) where T : Poolable
    {
        ArgumentNullException.ThrowIfNull(instance);
        ObjectPoolScope? scope = GetPoolScope(instance.PoolScopeID);
        if (scope != null)
            scope.DespawnPoolable(instance);
        else
            DestroyForMissingScope(instance, instance.PoolScopeID);
    }

    private static void DestroyForMissingScope(EngineObject instance, int scopeID)
    {
        Log.Error(LogID.SCENE_OBJECT_POOL, "Despawning to invalid scope {0}! Destroying instance instead.", GetScopeName(scopeID));
        EngineObject.Destroy(ObjectPoolScope.ObjectOf(instance));
    }

    public void DespawnGenericDelayed(SceneObject instance, float delay, bool independentTime = false, int scopeID = ObjectPoolScope.GenericScopeID)
        => DespawnDelayed(instance, delay, independentTime, scopeID);

    public void DespawnGenericDelayed<T>(T instance, float delay, bool independentTime = false, int scopeID = ObjectPoolScope.GenericScopeID) where T : Component
        => DespawnDelayed(instance, delay, independentTime, scopeID);

    /// <summary>Despawns after the delay through the scope named by the instance's <see cref="Poolable.PoolScopeID"/>.</summary>
    public void DespawnPoolableDelayed<T>(T instance, float delay, bool independentTime = false) where T : Poolable
    {
        ArgumentNullException.ThrowIfNull(instance);
        DespawnDelayed(instance, delay, independentTime, instance.PoolScopeID);
    }

    private void DespawnDelayed(EngineObject instance, float delay, bool independentTime, int scopeID)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ObjectPoolScope? scope = GetPoolScope(scopeID);
        if (scope != null)
        {
            scope.DespawnDelayed(instance, delay, independentTime);
            return;
        }
        Log.Error(LogID.SCENE_OBJECT_POOL, "Delayed despawning to invalid scope {0}! Destroying instance instead. Ignoring delay!", GetScopeName(scopeID));
        EngineObject.Destroy(ObjectPoolScope.ObjectOf(instance));
    }

    // ---- delayed despawn bookkeeping ------------------------------------------------------

    /// <summary>Called by a scope whose first delayed despawn is waiting; the first one enables the manager.</summary>
    public void RegisterPendingDelayedDespawnScope(ObjectPoolScope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        m_pendingDelayedDespawnScopes.Add(scope);
        if (m_pendingDelayedDespawnScopes.Count == 1)
            Enabled = true;
    }

    /// <summary>Called by a scope with no delayed despawn left; the manager stops when none is pending.</summary>
    public void UnregisterPendingDelayedDespawnScope(ObjectPoolScope scope)
    {
        if (ListUtils.FastErase(m_pendingDelayedDespawnScopes, scope) && m_pendingDelayedDespawnScopes.Count == 0)
            Enabled = false;
    }
}
