using System.Numerics;
using Engine.Scenes;
using Tarnwick.Core;

namespace Tarnwick.Graphics;

/// <summary>Marks a field holding a static prop culling group id (0..7), shown by the database's names.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StaticPropCullingGroupIDAttribute : Attribute
{
}

/// <summary>On a prop template: which culling group's distance applies to its instances.</summary>
public sealed class StaticProp : Component
{
    [StaticPropCullingGroupID]
    private int m_cullingGroupID;

    public int CullingGroupID
    {
        get => m_cullingGroupID;
        set => m_cullingGroupID = value is >= 0 and < StaticPropCullingGroupDatabase.GroupCount
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Culling group ids are 0 to 7.");
    }
}

public struct CullingGroupData
{
    public string Name;
    public float CullDistance;
}

/// <summary>The names and distances of the eight culling groups.</summary>
public sealed class StaticPropCullingGroupDatabase
{
    public const int GroupCount = 8;

    private readonly CullingGroupData[] m_cullingGroupDataSet = new CullingGroupData[GroupCount];

    public CullingGroupData GetCullingGroupData(int id) => m_cullingGroupDataSet[id];

    public void SetCullingGroupData(int id, CullingGroupData data) => m_cullingGroupDataSet[id] = data;

    public string GetCullingGroupDataDisplayName(int id)
    {
        CullingGroupData data = m_cullingGroupDataSet[id];
        return string.IsNullOrEmpty(data.Name)
            ? StringUtils.Format("Undefined {0} ({1})", id, data.CullDistance)
            : StringUtils.Format("{0} ({1})", data.Name, data.CullDistance);
    }
}

public struct AnchorTransform
{
    public Transform Anchor;
    /// <summary>How many of the group's placements, in order, belong to this anchor.</summary>
    public int PlacementCount;
}

public struct Placement
{
    public Vector3 LocalPosition;
    public Vector3 LocalScale;
    public Quaternion LocalRotation;
}

public sealed class StaticPropGroup
{
    public StaticProp Template = null!;
    public AnchorTransform[] AnchorTransforms = [];
    public Placement[] Placements = [];
}

/// <summary>Authored placements of prop templates relative to anchor objects.</summary>
public sealed class StaticPropCollection
{
    private readonly StaticPropGroup[]? m_staticPropGroupList;

    public StaticPropCollection(StaticPropGroup[]? staticPropGroupList) => m_staticPropGroupList = staticPropGroupList;

    public IReadOnlyList<StaticPropGroup> StaticPropGroupList => m_staticPropGroupList ?? [];

    public bool IsInitialised => m_staticPropGroupList != null;

    /// <summary>Bit n set when a group's template uses culling group n.</summary>
    public byte GetCullingGroupIDFlags()
    {
        int flags = 0;
        foreach (StaticPropGroup group in StaticPropGroupList)
        {
            if (group?.Template != null)
                flags |= 1 << group.Template.CullingGroupID;
        }
        return (byte)flags;
    }

    /// <summary>The counterpart under <paramref name="collector"/> of an anchor of the hierarchy the
    /// collection was made from: the collector itself for a root anchor, else found by the anchor's path
    /// below its root. Null when the collector has no such object.</summary>
    public static Transform? GetAnchorInstance(Transform collector, Transform anchor)
    {
        ArgumentNullException.ThrowIfNull(collector);
        ArgumentNullException.ThrowIfNull(anchor);
        if (anchor.Parent == null)
            return collector;
        return collector.Find(TransformUtils.GetFullPathToRoot(anchor, anchor.Root));
    }
}

/// <summary>Brings a collection of props into the scene while enabled.</summary>
public abstract class AStaticPropCollector : Component
{
    public abstract StaticPropCollection? PropCollection { get; }

    public abstract bool IsCollectionInitialised { get; }

    protected override void OnEnable() => StaticPropPoolingManager.RegisterWhenReady(this);

    protected override void OnDisable() => StaticPropPoolingManager.UnregisterIfPresent(this);
}

public sealed class StaticPropCollector : AStaticPropCollector
{
    private StaticPropCollection? m_collection;

    public StaticPropCollection? Collection
    {
        get => m_collection;
        set => m_collection = value;
    }

    public override StaticPropCollection? PropCollection => m_collection;

    public override bool IsCollectionInitialised => m_collection is { IsInitialised: true };
}
