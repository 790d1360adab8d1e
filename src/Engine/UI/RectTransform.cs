using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Which properties of a rect transform a layout component drives (bit set).</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>
/// The layout transform of interface objects. Its rectangle follows from the parent's rectangle (a
/// parent without one counts as an empty rectangle at its origin): the anchors are fractions of the
/// parent's rectangle, the size is the anchors' span plus <see cref="SizeDelta"/>, and the pivot
/// (fractions of the own rectangle) sits at the anchors' reference point plus
/// <see cref="AnchoredPosition"/>. The local position is kept in step with these values; setting the
/// local position moves the anchored position. Dimension, parent and child changes reach the
/// <see cref="UIBehaviour"/> components of the objects concerned.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_appliedLocal;
    private Rect m_rect = new(-50f, -50f, 100f, 100f);
    private Transform? m_knownParent;
    private bool m_synced;
    private bool m_applying;

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    /// <summary>A new interface object with a rect transform under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, parent, rt);
        rt.Sync();
        return rt;
    }

    /// <summary>Raised after the rectangle's size or position within the parent changed.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    /// <summary>The properties a layout component drives (see <see cref="DrivenRectTransformTracker"/>).</summary>
    public DrivenTransformProperties DrivenProperties { get; internal set; }

    /// <summary>The component driving <see cref="DrivenProperties"/>, or null.</summary>
    public object? DrivenBy { get; internal set; }

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => SetLayout(value, m_anchorMax, m_pivot, m_sizeDelta, m_anchoredPosition);
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => SetLayout(m_anchorMin, value, m_pivot, m_sizeDelta, m_anchoredPosition);
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set => SetLayout(m_anchorMin, m_anchorMax, value, m_sizeDelta, m_anchoredPosition);
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => SetLayout(m_anchorMin, m_anchorMax, m_pivot, value, m_anchoredPosition);
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return m_anchoredPosition;
        }
        set => SetLayout(m_anchorMin, m_anchorMax, m_pivot, m_sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Sync();
            return m_anchoredPosition - m_sizeDelta * m_pivot;
        }
        set
        {
            Vector2 offset = value - OffsetMin;
            SetLayout(m_anchorMin, m_anchorMax, m_pivot, m_sizeDelta - offset, m_anchoredPosition + offset * (Vector2.One - m_pivot));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Sync();
            return m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        }
        set
        {
            Vector2 offset = value - OffsetMax;
            SetLayout(m_anchorMin, m_anchorMax, m_pivot, m_sizeDelta + offset, m_anchoredPosition + offset * m_pivot);
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            return m_rect;
        }
    }

    /// <summary>The parent's rectangle, or an empty one at the origin.</summary>
    public Rect ParentRect => m_parent is RectTransform p ? p.Rect : default;

    /// <summary>The rect transform of the parent, or null.</summary>
    public RectTransform? ParentRectTransform => m_parent as RectTransform;

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentRect.Size;
        Vector2 delta = m_sizeDelta;
        float span = i == 0 ? parentSize.X * (m_anchorMax.X - m_anchorMin.X) : parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
        if (i == 0)
            delta.X = size - span;
        else
            delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one edge of the parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1f : 0f;
        Vector2 aMin = m_anchorMin, aMax = m_anchorMax, delta = m_sizeDelta, pos = AnchoredPosition;
        if (axis == 0)
        {
            aMin.X = aMax.X = anchor;
            delta.X = size;
            pos.X = fromEnd ? -inset - size * (1f - m_pivot.X) : inset + size * m_pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            delta.Y = size;
            pos.Y = fromEnd ? -inset - size * (1f - m_pivot.Y) : inset + size * m_pivot.Y;
        }
        SetLayout(aMin, aMax, m_pivot, delta, pos);
    }

    /// <summary>The rectangle's corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The rectangle's corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = WorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Sets all layout values at once and updates the rectangle, the local position and the children.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        Sync();
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_pivot = pivot;
        m_sizeDelta = sizeDelta;
        m_anchoredPosition = anchoredPosition;
        Apply();
    }

    protected override void OnChanged()
    {
        if (m_applying || m_owner == null)
            return;
        if (!m_synced || !ReferenceEquals(m_knownParent, m_parent))
        {
            ParentMoved();
            return;
        }
        Vector3 local = LocalPosition;
        if (local.X != m_appliedLocal.X || local.Y != m_appliedLocal.Y)
        {
            m_anchoredPosition += new Vector2(local.X, local.Y) - m_appliedLocal;
            m_appliedLocal = new Vector2(local.X, local.Y);
        }
    }

    /// <summary>Catches up with a parent change made before this transform could see it.</summary>
    internal void Sync()
    {
        if (m_owner == null || (m_synced && ReferenceEquals(m_knownParent, m_parent)))
            return;
        ParentMoved();
    }

    private void ParentMoved()
    {
        Transform? old = m_knownParent;
        bool first = !m_synced;
        m_synced = true;
        m_knownParent = m_parent;
        Vector3 local = LocalPosition;
        if (first || local.X != m_appliedLocal.X || local.Y != m_appliedLocal.Y)
        {
            // the local position was set (or kept through a reparent): the anchored position follows it
            m_anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect);
        }
        Apply();
        if (first && old == null)
            return;
        NotifyParentChanged(SceneObject);
        if (old is RectTransform oldParent && oldParent.m_owner != null)
            UIBehaviour.SendChildrenChanged(oldParent.SceneObject);
        if (m_parent is RectTransform newParent)
            UIBehaviour.SendChildrenChanged(newParent.SceneObject);
    }

    private static void NotifyParentChanged(SceneObject obj)
    {
        UIBehaviour.SendParentChanged(obj);
        SendHierarchyChanged(obj);
    }

    private static void SendHierarchyChanged(SceneObject obj)
    {
        UIBehaviour.SendCanvasHierarchyChanged(obj);
        List<Transform> children = obj.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
            SendHierarchyChanged(children[i].SceneObject);
    }

    private Vector2 AnchorReference(Rect parent) =>
        parent.Min + parent.Size * (m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot);

    /// <summary>Recomputes the rectangle and the local position from the layout values.</summary>
    private void Apply()
    {
        Rect parent = ParentRect;
        Vector2 size = parent.Size * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        var rect = new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        Vector2 local = AnchorReference(parent) + m_anchoredPosition;
        bool moved = local != m_appliedLocal;
        bool resized = rect != m_rect;
        m_rect = rect;
        m_appliedLocal = local;
        if (moved)
        {
            m_applying = true;
            try
            {
                Vector3 z = LocalPosition;
                LocalPosition = new Vector3(local.X, local.Y, z.Z);
            }
            finally
            {
                m_applying = false;
            }
        }
        if (!resized && !moved)
            return;
        if (m_owner != null)
        {
            m_owner.m_host.Runtime.ChangeStamp++;
            DimensionsChanged?.Invoke(this);
            UIBehaviour.SendDimensionsChanged(SceneObject);
        }
        if (!resized)
            return;
        for (int i = 0; i < m_children.Count; i++)
        {
            if (m_children[i] is RectTransform child && child.m_synced && ReferenceEquals(child.m_knownParent, this))
                child.Apply();
        }
    }

    private protected override void CopyDerivedFrom(Transform other)
    {
        if (other is not RectTransform source)
            return;
        source.Sync();
        SetLayout(source.m_anchorMin, source.m_anchorMax, source.m_pivot, source.m_sizeDelta, source.m_anchoredPosition);
    }

    /// <summary>Used by the root canvas to set its rectangle over the screen.</summary>
    internal void SetRootRect(Vector2 position, Vector2 size, float scale)
    {
        SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size, position);
        Vector3 s = LocalScale;
        if (s.X != scale || s.Y != scale || s.Z != scale)
            LocalScale = new Vector3(scale, scale, scale);
    }
}

/// <summary>
/// Records which rect transform properties a layout component drives, so that they read as driven;
/// cleared when the driver lets go.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<RectTransform>? m_tracked;

    public void Add(object driver, RectTransform rectTransform, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        m_tracked ??= new List<RectTransform>();
        if (!m_tracked.Contains(rectTransform))
            m_tracked.Add(rectTransform);
        rectTransform.DrivenBy = driver;
        rectTransform.DrivenProperties |= properties;
    }

    public void Clear()
    {
        if (m_tracked == null)
            return;
        foreach (RectTransform rt in m_tracked)
        {
            rt.DrivenBy = null;
            rt.DrivenProperties = DrivenTransformProperties.None;
        }
        m_tracked.Clear();
    }
}
