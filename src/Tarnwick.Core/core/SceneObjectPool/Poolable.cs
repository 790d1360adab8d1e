using Engine.Scenes;

namespace Tarnwick.Core.SceneObjectPool;

/// <summary>
/// The component of a pooled object that wants to hear when it is spawned and despawned. A scene
/// object carries at most one. It keeps the key of its pooled set in a field, so its name may change
/// freely while it is out of the pool.
/// </summary>
public class Poolable : Component
{
    [ObjectPoolScopeIDDropDown]
    private int m_poolScopeID = ObjectPoolScope.GenericScopeID;

    internal int m_templateInstanceID = -1;

    /// <summary>The scope that spawns and takes back this object (authored; the generic scope by default).</summary>
    public int PoolScopeID
    {
        get => m_poolScopeID;
        set => m_poolScopeID = value;
    }

    /// <summary>The instance id of the template this object was made from; -1 for one not made by a pool.</summary>
    public int TemplateInstanceID => m_templateInstanceID;

    /// <summary>Called when the object leaves the pool, before it is activated.</summary>
    public virtual void OnSpawn()
    {
    }

    /// <summary>Called when the object goes back to the pool, after it was deactivated.</summary>
    public virtual void OnDespawn()
    {
    }
}
