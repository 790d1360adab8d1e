/*
 * Sorts prop collectors into culling groups by the bits of their collection's flags and refreshes
 * the groups' visibility once a frame. A collector arrives through RegisterWhenReady, which hands
 * it to the existing manager or parks it in a per-thread list that Awake later drains. LateUpdate
 * then passes the camera's position and planes to the groups, and OnDestroy disposes them. Removal
 * reads the flags again, so they must not change while a collector is registered.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.Core;

namespace Tarnwick.Graphics;

public enum CullingImplementation
{
    Managed = 0,
    KDTree = 1,
}

/// <summary>
/// Shows the placements of every enabled prop collector: one <see cref="StaticPropCullingGroup"/> per
/// culling group id (made on first use, a child object named from the database), updated after each
/// frame's updates from <see cref="Camera"/>'s view volume. Nothing happens without a camera.
/// </summary>
public sealed class StaticPropPoolingManager : SceneSingleton<StaticPropPoolingManager>
{
    // per thread: hosts running in parallel (tests) each have their own main thread
    [ThreadStatic] private static Plane[]? s_planes;
    // collectors enabled before a manager woke, placed when one does
    [ThreadStatic] private static List<AStaticPropCollector>? s_waitingCollectors;

    /// <summary>
    /// Created on access because an initialiser on a thread-static field runs on one thread only
    /// and leaves null on the others.
    /// </summary>
    private static List<AStaticPropCollector> WaitingCollectors => s_waitingCollectors ??= [];

    private Camera? m_camera;
    private CullingImplementation m_cullingImplementation = CullingImplementation.KDTree;
    private StaticPropCullingGroupDatabase? m_cullingGroupDatabase;
    /// <summary>
    /// Indexed by culling group id, which is also the bit position in a collection's flags. A group
    /// stays in its slot after its last collector leaves.
    /// </summary>
    private readonly StaticPropCullingGroup?[] m_cullingGroup = new StaticPropCullingGroup?[StaticPropCullingGroupDatabase.GroupCount];

    public Camera? Camera
    {
        get => m_camera;
        set => m_camera = value;
    }

    /// <summary>Authored only: the k-d culling group is always used.</summary>
    public CullingImplementation CullingImplementation
    {
        get => m_cullingImplementation;
        set => m_cullingImplementation = value;
    }

    /// <summary>
    /// Read when a group is made, for its name and cull distance, so a database set later affects
    /// only groups not yet made.
    /// </summary>
    public StaticPropCullingGroupDatabase CullingGroupDatabase
    {
        get => m_cullingGroupDatabase ??= new StaticPropCullingGroupDatabase();
        set => m_cullingGroupDatabase = value;
    }

    /// <summary>The group of a culling id, or null before its first collector.</summary>
    internal StaticPropCullingGroup? GetGroup(int id) => m_cullingGroup[id];

    internal static void RegisterWhenReady(AStaticPropCollector collector)
    {
        if (Exists)
        {
            Instance.AddStaticPropCollector(collector);
            return;
        }
        if (!WaitingCollectors.Contains(collector))
            WaitingCollectors.Add(collector);
    }

    internal static void UnregisterIfPresent(AStaticPropCollector collector)
    {
        // Done even when a manager exists, since Awake leaves living collectors of another host,
        // or disabled ones, in the list.
        WaitingCollectors.Remove(collector);
        if (Exists)
            Instance.RemoveStaticPropCollector(collector);
    }

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < WaitingCollectors.Count; i++)
        {
            AStaticPropCollector waiting = WaitingCollectors[i];
            if (waiting.IsAlive() && ReferenceEquals(waiting.Host, Host) && waiting.IsActiveAndEnabled)
            {
                // Stepping back keeps the entry that slides into this slot from being skipped:
                // removing index 0 sets i to -1, and the loop returns it to 0.
                WaitingCollectors.RemoveAt(i--);
                AddStaticPropCollector(waiting);
            }
            else if (!waiting.IsAlive())
            {
                WaitingCollectors.RemoveAt(i--);
            }
        }
    }

    public void AddStaticPropCollector(AStaticPropCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        // Such a collector is dropped, not queued, so it has to be added again once its collection
        // is initialised.
        if (!collector.IsCollectionInitialised)
            return;
        int flags = collector.PropCollection!.GetCullingGroupIDFlags();
        for (int id = 0; id < StaticPropCullingGroupDatabase.GroupCount; id++)
        {
            // Flags of 5 (binary 101) select groups 0 and 2. An int shift wraps at 32, so ids must
            // stay below that.
            if ((flags & (1 << id)) == 0)
                continue;
            StaticPropCullingGroup? group = m_cullingGroup[id];
            if (group == null)
            {
                var holder = new SceneObject(CullingGroupDatabase.GetCullingGroupDataDisplayName(id));
                holder.Transform.SetParent(Transform, keepWorld: false);
                group = new StaticPropCullingGroup(id, holder.Transform, 1024);
                group.Initialise<KDCullingGroup>(CullingGroupDatabase.GetCullingGroupData(id).CullDistance);
                m_cullingGroup[id] = group;
            }
            group.AddStaticPropCollector(collector);
        }
    }

    public void RemoveStaticPropCollector(AStaticPropCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        // The flags come from the collection, so removal has to happen while it is still
        // initialised.
        if (!collector.IsCollectionInitialised)
            return;
        int flags = collector.PropCollection!.GetCullingGroupIDFlags();
        for (int id = 0; id < StaticPropCullingGroupDatabase.GroupCount; id++)
        {
            if ((flags & (1 << id)) != 0)
                m_cullingGroup[id]?.RemoveStaticPropCollector(collector);
        }
    }

    protected override void LateUpdate()
    {
        if (!m_camera.IsAlive())
            return;
        // One array per thread is refilled each frame to avoid an allocation, so its contents hold
        // only until the next refill.
        Plane[] planes = s_planes ??= new Plane[6];
        m_camera!.CalculateFrustumPlanes(planes);
        Vector3 position = m_camera.Transform.Position;
        for (int id = 0; id < m_cullingGroup.Length; id++)
            m_cullingGroup[id]?.UpdateVisibility(position, planes);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Slots whose id no collector has used are still null.
        for (int id = 0; id < m_cullingGroup.Length; id++)
            m_cullingGroup[id]?.Dispose();
    }
}
