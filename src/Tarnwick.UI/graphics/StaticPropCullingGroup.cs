/*
 * Keeps the prop instances of one culling group id and gives a scene object only to those in view.
 * Adding a collector merely queues it; the next UpdateVisibility places its instances, sends the
 * handler new radius and points if anything changed, and then processes the frame. The handler
 * answers through OnBecomeVisible and OnBecomeInvisible, which move props between the instance
 * slots and the template pools. Instance index is the shared key between the arrays and the
 * handler, so each move of an instance has to be reported to it. UpdateVisibility does nothing
 * until Initialise has created the handler.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.Core;

namespace Tarnwick.Graphics;

/// <summary>One placed instance of a prop: where it stands, which template, which collector placed it.</summary>
public struct InstancePoint
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    /// <summary>
    /// Index into the group's m_registeredTemplate list. It stays valid for the life of the
    /// instance because entries there are blanked and reused, not removed.
    /// </summary>
    public int TemplateIndex;
    /// <summary>
    /// InstanceId of the placing collector; removal finds that collector's instances by comparing
    /// it.
    /// </summary>
    public int CollectorID;
}

/// <summary>A template in use by a culling group, with its pool of props out of view.</summary>
public sealed class RegisteredTemplate
{
    /// <summary>
    /// Counts registered StaticPropGroups, not instances: a group with 50 placements adds one.
    /// </summary>
    public int ReferenceCount = 1;
    /// <summary>
    /// Null marks the slot as free for another template.
    /// </summary>
    public StaticProp? Template;
    public Bounds Bounds;
    /// <summary>
    /// Grows as instances are placed. It is measured afresh from the survivors after a removal,
    /// since the largest instance may be the one that left.
    /// </summary>
    public float LargestRadius;
    public readonly List<SceneObject> CulledInstances = [];
}

/// <summary>
/// The instances of one culling group id: three parallel arrays (centres, points, props shown) of which
/// the first <see cref="InstanceCount"/> are live. Instances in view get a prop from their template's
/// pool (last in, first out) or a new one made under the group's root; leaving the view gives it back.
/// </summary>
public sealed class StaticPropCullingGroup : IDisposable
{
    [ThreadStatic] private static List<(int OldIndex, int NewIndex)>? s_tmpVisibilityIndexChangeList;

    private Vector3[] m_instanceCenters = [];
    private InstancePoint[] m_instancePoints = [];
    /// <summary>
    /// A null entry within the live range means the instance has no prop at present.
    /// </summary>
    private SceneObject?[] m_instanceReferences = [];
    private int m_instanceCount;
    private readonly int m_cullingGroupID;
    private readonly List<RegisteredTemplate> m_registeredTemplate = [];
    private readonly HashSet<AStaticPropCollector> m_registeredStaticPropCollector = [];
    private readonly HashSet<AStaticPropCollector> m_pendingStaticPropCollector = [];
    private ACullingGroup? m_cullingGroupHandler;
    private readonly Transform m_root;
    private float m_cullDistance;
    /// <summary>
    /// Real radii are zero or more, so -1 serves as a "stale" mark that makes the next
    /// UpdateVisibility recompute the radius and resend the points.
    /// </summary>
    private float m_largestRadius;

    public StaticPropCullingGroup(int cullingGroupID, Transform root, int initialCapacity)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_cullingGroupID = cullingGroupID;
        m_root = root;
        m_largestRadius = -1f;
        EnsureCapacity(initialCapacity);
    }

    public int CullingGroupID => m_cullingGroupID;
    public Transform Root => m_root;
    public int InstanceCount => m_instanceCount;
    internal int Capacity => m_instanceCenters.Length;
    internal ReadOnlySpan<InstancePoint> InstancePoints => m_instancePoints.AsSpan(0, m_instanceCount);
    internal ReadOnlySpan<SceneObject?> InstanceReferences => m_instanceReferences.AsSpan(0, m_instanceCount);
    internal IReadOnlyList<RegisteredTemplate> RegisteredTemplates => m_registeredTemplate;
    internal ACullingGroup? CullingGroupHandler => m_cullingGroupHandler;
    internal float LargestRadius => m_largestRadius;

    public void Initialise<T>(float cullDistance) where T : ACullingGroup, new()
    {
        var group = new T();
        group.OnBecomeInvisible += OnBecomeInvisible;
        group.OnBecomeVisible += OnBecomeVisible;
        m_cullingGroupHandler = group;
        m_cullDistance = cullDistance;
        group.UpdateCullSettings(m_largestRadius, cullDistance);
    }

    public void AddStaticPropCollector(AStaticPropCollector collector) => m_pendingStaticPropCollector.Add(collector);

    /// <summary>
    /// A collector still pending has no instances or template references yet, so taking it off the
    /// queue is enough. A registered one loses its instances first and its template references
    /// second; that order lets its shown props reach the pool before a last release destroys the
    /// pool.
    /// </summary>
    public void RemoveStaticPropCollector(AStaticPropCollector collector)
    {
        if (m_pendingStaticPropCollector.Remove(collector))
            return;
        if (!m_registeredStaticPropCollector.Remove(collector))
            return;

        int collectorID = collector.InstanceId;
        // Thread-static fields start null on each new thread, hence the creation on first use. The
        // list is reused between calls and so is emptied before and after.
        List<(int, int)> changes = s_tmpVisibilityIndexChangeList ??= [];
        changes.Clear();
        using var notedScope = new ListPoolScope<int>();
        List<int> noted = notedScope.List;
        // Walks down so that the last live instance, which fills the gap, has already been checked
        // and belongs to another collector. Slots up to i have not moved yet, so the handler still
        // knows this instance as i.
        for (int i = m_instanceCount - 1; i >= 0; i--)
        {
            if (m_instancePoints[i].CollectorID != collectorID)
                continue;
            int templateIndex = m_instancePoints[i].TemplateIndex;
            SceneObject? prop = m_instanceReferences[i];
            if (prop != null)
                m_registeredTemplate[templateIndex].CulledInstances.Add(prop);
            // the removed instance is forgotten by the culling group without a notice
            m_cullingGroupHandler?.DropVisibilityQuietly(i);
            m_instanceCount--;
            int last = m_instanceCount;
            if (i != last)
            {
                m_instanceCenters[i] = m_instanceCenters[last];
                m_instancePoints[i] = m_instancePoints[last];
                m_instanceReferences[i] = m_instanceReferences[last];
                // Moves can chain, so their order matters. With six instances, removing 4 and then
                // 2 records (5, 4) and (4, 2): the instance first at 5 ends at 2.
                changes.Add((last, i));
            }
            // Clears the vacated tail slot, so that no prop is referenced from beyond the live
            // range.
            m_instanceReferences[last] = null;
            ListUtils.AddIfNotExist(noted, templateIndex);
        }
        m_cullingGroupHandler?.FixVisibilityIndices(changes);
        changes.Clear();

        // one release for every registration this collector made (one per group of its collection)
        foreach (StaticPropGroup group in GroupsOfThisId(collector))
        {
            int templateIndex = IndexOfTemplate(group.Template);
            if (templateIndex < 0)
                continue;
            // When the last reference goes, the entry is blank and needs no new radius, so its
            // index leaves the list of templates to measure again.
            if (DecrementTemplateReference(templateIndex))
                noted.Remove(templateIndex);
            else
                ListUtils.AddIfNotExist(noted, templateIndex);
        }
        foreach (int templateIndex in noted)
        {
            RegisteredTemplate entry = m_registeredTemplate[templateIndex];
            entry.LargestRadius = 0f;
            for (int i = 0; i < m_instanceCount; i++)
            {
                if (m_instancePoints[i].TemplateIndex == templateIndex)
                    entry.LargestRadius = MathF.Max(entry.LargestRadius, RadiusOf(m_instancePoints[i].Scale, entry.Bounds));
            }
        }
        // Forces a refresh even if no radius changed, because the handler also needs the shortened
        // and reordered points.
        m_largestRadius = -1f;
    }

    public void UpdateVisibility(Vector3 cameraPosition, Plane[] frustumPlanes)
    {
        if (m_cullingGroupHandler == null)
            return;
        // Placing has to be tested first: with the operands swapped, a stale radius would
        // short-circuit the call and leave the queue waiting.
        if (PlacePendingCollectors() || m_largestRadius <= -1f)
        {
            m_largestRadius = MathF.Max(m_largestRadius, 0f);
            // After additions alone the old maximum is still a valid start. Blank entries are
            // skipped because they keep the radius of a template no longer in use.
            foreach (RegisteredTemplate t in m_registeredTemplate)
            {
                if (t.Template != null)
                    m_largestRadius = MathF.Max(m_largestRadius, t.LargestRadius);
            }
            m_cullingGroupHandler.UpdateCullSettings(m_largestRadius, m_cullDistance);
            m_cullingGroupHandler.SetPoints(m_instanceCenters, m_instanceCount);
        }
        m_cullingGroupHandler.ProcessFrame(cameraPosition, frustumPlanes);
    }

    public void Dispose() => m_cullingGroupHandler?.Dispose();

    /// <summary>
    /// Grows all three arrays to the same length, at least doubling: from 10, a request for 12
    /// gives 20 and one for 50 gives 50. A request of zero or less changes nothing.
    /// </summary>
    private void EnsureCapacity(int n)
    {
        if (m_instanceCenters.Length >= n)
            return;
        int size = Math.Max(m_instanceCenters.Length * 2, n);
        Array.Resize(ref m_instanceCenters, size);
        Array.Resize(ref m_instancePoints, size);
        Array.Resize(ref m_instanceReferences, size);
    }

    private bool PlacePendingCollectors()
    {
        if (m_pendingStaticPropCollector.Count == 0)
            return false;

        // Reserves room for every placement up front, because PlaceGroup writes without checking
        // capacity. Placements whose anchor is missing leave some of it unused.
        int more = 0;
        foreach (AStaticPropCollector collector in m_pendingStaticPropCollector)
        {
            foreach (StaticPropGroup group in GroupsOfThisId(collector))
                more += group.Placements.Length;
        }
        EnsureCapacity(m_instanceCount + more);

        foreach (AStaticPropCollector collector in m_pendingStaticPropCollector)
        {
            m_registeredStaticPropCollector.Add(collector);
            Transform collectorTransform = collector.Transform;
            int collectorID = collector.InstanceId;
            foreach (StaticPropGroup group in GroupsOfThisId(collector))
                PlaceGroup(group, collectorTransform, collectorID);
        }
        m_pendingStaticPropCollector.Clear();
        return true;
    }

    /// <summary>
    /// Placing and removal both choose groups through this filter, which keeps template references
    /// and releases paired. A collection that is not initialised yields nothing.
    /// </summary>
    private IEnumerable<StaticPropGroup> GroupsOfThisId(AStaticPropCollector collector)
    {
        if (!collector.IsCollectionInitialised)
            yield break;
        foreach (StaticPropGroup group in collector.PropCollection!.StaticPropGroupList)
        {
            if (group?.Template != null && group.Template.CullingGroupID == m_cullingGroupID)
                yield return group;
        }
    }

    /// <summary>Each anchor takes exactly its <see cref="AnchorTransform.PlacementCount"/> placements in
    /// order; placements past the counts stay with the last anchor.</summary>
    private void PlaceGroup(StaticPropGroup group, Transform collector, int collectorID)
    {
        // Taken before the early return below, since removal releases one reference per group even
        // if the group placed nothing.
        int templateIndex = IncrementTemplateReference(group.Template);
        RegisteredTemplate entry = m_registeredTemplate[templateIndex];
        AnchorTransform[] anchors = group.AnchorTransforms ?? [];
        if (anchors.Length == 0 || group.Placements == null)
            return;

        int anchorIndex = -1;
        int takenForAnchor = 0;
        Matrix4x4 anchorMatrix = Matrix4x4.Identity;
        bool anchorFound = false;
        for (int p = 0; p < group.Placements.Length; p++)
        {
            // Also steps over anchors with a count of zero. Counts 2, 0, 3 with six placements
            // give 0 and 1 to the first anchor and 2 to 5 to the third, which keeps the surplus
            // one.
            while (anchorIndex < 0 || (takenForAnchor >= anchors[anchorIndex].PlacementCount && anchorIndex < anchors.Length - 1))
            {
                anchorIndex++;
                takenForAnchor = 0;
                Transform? instance = anchors[anchorIndex].Anchor == null ? null : StaticPropCollection.GetAnchorInstance(collector, anchors[anchorIndex].Anchor);
                anchorFound = instance != null;
                anchorMatrix = instance?.WorldMatrix ?? Matrix4x4.Identity;
            }
            // Counted even when the anchor is missing, so that its placements are used up and
            // later anchors still get their own.
            takenForAnchor++;
            if (!anchorFound)
                continue;

            Placement placement = group.Placements[p];
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
            // rotation, translation, then the anchor.
            Matrix4x4 local = Matrix4x4.CreateScale(placement.LocalScale)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(placement.LocalRotation))
                * Matrix4x4.CreateTranslation(placement.LocalPosition);
            Matrix4x4 world = local * anchorMatrix;
            Matrix4x4.Decompose(world, out Vector3 scale, out Quaternion rotation, out Vector3 translation);

            int index = m_instanceCount++;
            m_instancePoints[index] = new InstancePoint
            {
                Position = translation,
                Rotation = rotation,
                Scale = scale,
                TemplateIndex = templateIndex,
                CollectorID = collectorID,
            };
            // Culling works from the middle of the template's bounds, which may lie away from the
            // instance's position.
            m_instanceCenters[index] = Vector3.Transform(entry.Bounds.Center, world);
            m_instanceReferences[index] = null;
            entry.LargestRadius = MathF.Max(entry.LargestRadius, RadiusOf(scale, entry.Bounds));
        }
    }

    /// <summary>
    /// Rotation is left out because it does not change a length. Extents (1, 2, 2) at scale 2
    /// become (2, 4, 4), a radius of 6.
    /// </summary>
    private static float RadiusOf(Vector3 scale, Bounds bounds) => (scale * bounds.Extents).Length();

    private int IndexOfTemplate(StaticProp template)
    {
        for (int i = 0; i < m_registeredTemplate.Count; i++)
        {
            if (ReferenceEquals(m_registeredTemplate[i].Template, template))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Searches the whole list before using a free slot, as the template may be registered behind
    /// one. Bounds are measured only when a new entry is made.
    /// </summary>
    private int IncrementTemplateReference(StaticProp template)
    {
        int free = -1;
        for (int i = 0; i < m_registeredTemplate.Count; i++)
        {
            RegisteredTemplate t = m_registeredTemplate[i];
            if (ReferenceEquals(t.Template, template))
            {
                t.ReferenceCount++;
                return i;
            }
            if (t.Template == null && free < 0)
                free = i;
        }
        Bounds bounds = GetTemplateBounds(template.SceneObject);
        var entry = new RegisteredTemplate { ReferenceCount = 1, Template = template, Bounds = bounds, LargestRadius = 0f };
        if (free >= 0)
        {
            m_registeredTemplate[free] = entry;
            return free;
        }
        m_registeredTemplate.Add(entry);
        return m_registeredTemplate.Count - 1;
    }

    /// <summary>The union of the world boxes of every renderer under the template, inactive ones included.</summary>
    internal static Bounds GetTemplateBounds(SceneObject template)
    {
        using var scope = new ListPoolScope<SpriteRenderer>();
        List<SpriteRenderer> renderers = scope.List;
        template.GetAllInChildren(renderers, includeInactive: true);
        if (renderers.Count == 0)
            return new Bounds(Vector3.Zero, Vector3.Zero);
        // Starts from the first box, because a default one would pull the origin into the union.
        Bounds bounds = renderers[0].Bounds;
        for (int i = 1; i < renderers.Count; i++)
        {
            Bounds b = renderers[i].Bounds;
            bounds.Encapsulate(b.Min);
            bounds.Encapsulate(b.Max);
        }
        return bounds;
    }

    /// <summary>
    /// Returns true when the last reference is gone. The blank entry stays in the list so that the
    /// other templates keep their indices.
    /// </summary>
    private bool DecrementTemplateReference(int index)
    {
        RegisteredTemplate entry = m_registeredTemplate[index];
        entry.ReferenceCount--;
        if (entry.ReferenceCount > 0)
            return false;
        foreach (SceneObject prop in entry.CulledInstances)
            EngineObject.Destroy(prop);
        entry.CulledInstances.Clear();
        entry.Template = null;
        return true;
    }

    /// <summary>
    /// A pooled prop still has the transform of its last use, so position, rotation and scale are
    /// all set again. The template is present whenever the pool is empty, because a live instance
    /// implies a held reference.
    /// </summary>
    private void OnBecomeVisible(int index)
    {
        ref InstancePoint point = ref m_instancePoints[index];
        RegisteredTemplate entry = m_registeredTemplate[point.TemplateIndex];
        SceneObject prop;
        if (entry.CulledInstances.Count > 0)
            prop = ListUtils.PopLast(entry.CulledInstances);
        else
            prop = SceneObject.Clone(entry.Template!.SceneObject, m_root);
        prop.Transform.Position = point.Position;
        prop.Transform.Rotation = point.Rotation;
        prop.Transform.LocalScale = point.Scale;
        m_instanceReferences[index] = prop;
    }

    private void OnBecomeInvisible(int index)
    {
        SceneObject? prop = m_instanceReferences[index];
        if (prop != null)
            m_registeredTemplate[m_instancePoints[index].TemplateIndex].CulledInstances.Add(prop);
        // Without this, a later removal of the collector would put the same prop into the pool
        // twice.
        m_instanceReferences[index] = null;
    }
}
