/*
 * Computes sizes and positions for UI children arranged in rows, columns and grids, and sizes a
 * rectangle to its own content. A property change or lifecycle callback marks the object through
 * LayoutRebuilder, which later runs four steps in order: horizontal input, horizontal placement,
 * vertical input, vertical placement. Inputs are gathered from children up to parents, and
 * placement runs from parents down. The horizontal input step collects the child list that the
 * later steps reuse, and the totals stored by the input steps drive the row and column placement.
 * Rectangles that are placed or resized are registered with a tracker as driven.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A component that overrides the layout sizes of its object, or takes it out of layout.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool m_ignoreLayout;
    /// <summary>
    /// LayoutUtility skips values below zero, so -1 leaves the size to another element on the
    /// object, or to the default of 0. Zero is a real value and does take part.
    /// </summary>
    private float m_minWidth = -1f, m_minHeight = -1f, m_preferredWidth = -1f, m_preferredHeight = -1f;
    private float m_flexibleWidth = -1f, m_flexibleHeight = -1f;
    /// <summary>
    /// A LayoutGroup reports priority 0, so with 1 a size set here replaces the one computed by a
    /// group on the same object.
    /// </summary>
    private int m_layoutPriority = 1;

    /// <summary>
    /// LayoutGroup reads this while collecting children. The flag counts only while this component
    /// is active and enabled.
    /// </summary>
    public bool IgnoreLayout { get => m_ignoreLayout; set => Set(ref m_ignoreLayout, value); }
    public float MinWidth { get => m_minWidth; set => Set(ref m_minWidth, value); }
    public float MinHeight { get => m_minHeight; set => Set(ref m_minHeight, value); }
    public float PreferredWidth { get => m_preferredWidth; set => Set(ref m_preferredWidth, value); }
    public float PreferredHeight { get => m_preferredHeight; set => Set(ref m_preferredHeight, value); }
    public float FlexibleWidth { get => m_flexibleWidth; set => Set(ref m_flexibleWidth, value); }
    public float FlexibleHeight { get => m_flexibleHeight; set => Set(ref m_flexibleHeight, value); }
    public int LayoutPriority { get => m_layoutPriority; set => Set(ref m_layoutPriority, value); }

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The parent's totals depend on whether this component is enabled, so both enabling and
    /// disabling queue a layout.
    /// </summary>
    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected internal override void OnTransformParentChanged() => SetDirty();

    private void Set<T>(ref T field, T value)
    {
        // An unchanged value returns early, so assigning the same size every frame queues no
        // layout work.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        // Marking climbs to the outermost active group above. With no such group and no active
        // controller on this object, the call queues nothing.
        if (RectTransform is RectTransform rt && !SceneObject.m_destroyed)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

/// <summary>
/// The base of the layout groups: padding, child alignment, the laid-out children (active, with a
/// rect transform, not ignoring layout) and the sizes the group reports upwards.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset m_padding = new();
    private TextAnchor m_childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones. They are written in separate steps,
    /// so Y still has the previous pass's values while the horizontal axis is being laid out.
    /// </summary>
    private Vector2 m_totalMin, m_totalPreferred, m_totalFlexible;
    private DrivenRectTransformTracker m_tracker;
    /// <summary>
    /// Refilled in the horizontal input step and reused by the other three, so those steps must not
    /// run before it.
    /// </summary>
    private readonly List<RectTransform> m_rectChildren = new();

    public RectOffset Padding
    {
        get => m_padding;
        set
        {
            // Null becomes an offset of zero on each side. There is no equality check, so a caller
            // that changed a side of the existing object in place can assign it back to queue a
            // layout.
            m_padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment { get => m_childAlignment; set => SetProperty(ref m_childAlignment, value); }

    protected List<RectTransform> RectChildren => m_rectChildren;

    /// <summary>
    /// Assumes the object has a RectTransform. The rebuild reaches groups through RectTransforms,
    /// so this holds inside the layout steps.
    /// </summary>
    protected RectTransform Rect => RectTransform!;

    /// <summary>
    /// Overrides must call this first, before they read RectChildren, or they would measure the
    /// previous pass's children.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_rectChildren.Clear();
        List<Transform> children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            // Inactive children and plain transforms take no cell and no spacing.
            if (children[i] is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy)
                continue;
            if (IgnoresLayout(rt))
                continue;
            m_rectChildren.Add(rt);
        }
        // Drops the registrations of the last pass. SetChildAlongAxis adds them again for the
        // children still laid out, so one that has left the list does not stay registered.
        m_tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual float MinWidth => m_totalMin.X;
    public virtual float PreferredWidth => m_totalPreferred.X;
    public virtual float FlexibleWidth => m_totalFlexible.X;
    public virtual float MinHeight => m_totalMin.Y;
    public virtual float PreferredHeight => m_totalPreferred.Y;
    public virtual float FlexibleHeight => m_totalFlexible.Y;
    /// <summary>
    /// Lower than the default of LayoutElement, which can therefore override the computed sizes.
    /// </summary>
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_totalMin.X : m_totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_totalPreferred.X : m_totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_totalFlexible.X : m_totalFlexible.Y;

    /// <summary>
    /// The minimum and preferred totals passed in include padding. SetChildrenAlongAxis relies on
    /// that when it compares them with the full rectangle size.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_totalMin.X = totalMin;
            m_totalPreferred.X = totalPreferred;
            m_totalFlexible.X = totalFlexible;
        }
        else
        {
            m_totalMin.Y = totalMin;
            m_totalPreferred.Y = totalPreferred;
            m_totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>Where the children start along an axis when they need <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Example: width 300, padding 10 left and 20 right, content 200. The required space is
        // 230, the surplus 70, and centred children start at 10 + 35 = 45.
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? m_padding.Horizontal : m_padding.Vertical);
        float available = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        // Negative when the content does not fit. Centred or right-aligned content then starts
        // before the padding and overflows towards the left or top.
        float surplus = available - requiredSpace;
        return (axis == 0 ? m_padding.Left : m_padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 at the left (top), 0.5 in the middle, 1 at the right (bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_childAlignment % 3) * 0.5f : ((int)m_childAlignment / 3) * 0.5f;

    /// <summary>Places a child along an axis from the group's left (top) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        // Just the position is registered as driven, because the child's size stays its own in
        // this overload.
        m_tracker.Add(this, rect, axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY);
        float size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places and sizes a child along an axis from the group's left (top) edge.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // The group decides the size as well here, so both the position and the size on this axis
        // are registered.
        m_tracker.Add(this, rect, axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY);
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        SetDirty();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        // The rebuild itself resizes rectangles. Reacting to those changes would mark the layout
        // again from within its own pass.
        if (!CanvasUpdateRegistry.IsRebuildingLayout())
            SetDirty();
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    protected internal override void OnDidApplyAnimationProperties() => SetDirty();

    /// <summary>Queues this group's layout (from the outermost group above it).</summary>
    protected void SetDirty()
    {
        // A destroyed object, or one without a RectTransform, has nothing to lay out.
        if (SceneObject.m_destroyed || RectTransform is not RectTransform rt)
            return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    private static bool IgnoresLayout(RectTransform rt)
    {
        List<Component> components = rt.SceneObject.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            // One enabled ignorer with the flag set is enough to leave the child out. A disabled
            // one has no effect.
            if (components[i] is ILayoutIgnorer ig && components[i].IsActiveAndEnabled && ig.IgnoreLayout)
                return true;
        }
        return false;
    }
}

/// <summary>A row or column of children: spacing, whether the group sets their sizes, and whether they share spare room.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_spacing;
    /// <summary>
    /// Forced expansion gives each child a flexible share of at least 1, so by default children
    /// fill the spare room.
    /// </summary>
    private bool m_childForceExpandWidth = true;
    private bool m_childForceExpandHeight = true;
    /// <summary>
    /// When control is off, the child's own SizeDelta serves as its minimum and preferred size, and
    /// the group sets just its position.
    /// </summary>
    private bool m_childControlWidth = true;
    private bool m_childControlHeight = true;

    public float Spacing { get => m_spacing; set => SetProperty(ref m_spacing, value); }
    public bool ChildForceExpandWidth { get => m_childForceExpandWidth; set => SetProperty(ref m_childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => m_childForceExpandHeight; set => SetProperty(ref m_childForceExpandHeight, value); }
    public bool ChildControlWidth { get => m_childControlWidth; set => SetProperty(ref m_childControlWidth, value); }
    public bool ChildControlHeight { get => m_childControlHeight; set => SetProperty(ref m_childControlHeight, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? m_childControlWidth : m_childControlHeight;
        bool forceExpand = axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True for the cross axis: the height of a row or the width of a column. Sizes add up
        // along the main axis, while across it the largest child decides.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Example: three children of minimum 50, spacing 10 and padding 20 give 20 + 3 *
                // 60 = 200, then 190 once the trailing gap is removed below.
                totalMin += min + m_spacing;
                totalPreferred += preferred + m_spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, one too many. An empty group added none, so it
        // must keep its bare padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= m_spacing;
            totalPreferred -= m_spacing;
        }
        // Keeps preferred at or above minimum, so the divisor used to blend between them in
        // SetChildrenAlongAxis cannot be negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        // This rectangle has its final size for the axis by now, since parents and self-sizing
        // controllers are handled before it.
        float size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        bool controlSize = axis == 0 ? m_childControlWidth : m_childControlHeight;
        bool forceExpand = axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = RectChildren;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < children.Count; i++)
            {
                RectTransform child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child fills the inner size and others stop at their preferred size.
                // With inner size 180, minimum 50 and preferred 80, the result is 180 or 80. The
                // inner Max calls keep the upper bound from falling below min, which would make
                // Math.Clamp throw.
                float required = Math.Clamp(innerSize, min, flexible > 0f ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (controlSize)
                    SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is aligned within its cell: a child of 100 in a
                    // cell of 180, centred, moves by 40.
                    float offsetInCell = (required - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        // Both numbers include padding, so the difference is the room left after each child has
        // its preferred size.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // Alignment matters here only if no child can grow, as flexible children use up the
            // surplus. Padding is subtracted because GetStartOffset adds it back.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Blends children from minimum (0) to preferred (1) when space is short. With size 250,
        // total minimum 200 and total preferred 300 it is 0.5, so a child with 60 and 100 gets 80.
        // Below the total minimum it stays 0 and the children overflow.
        float minMaxLerp = 0f;
        // Equal totals would divide by zero. The blend can stay 0 then, since minimum and
        // preferred sizes match.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // The last term is the child's part of the surplus: with 100 spare and a flexible
            // total of 4, a child of flexible 1 gains 25.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the cell size, not the child's own, so a child whose size is not
            // controlled still occupies its whole cell.
            pos += childSize + m_spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their cell grows while the child keeps its size
        // and is aligned inside it.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Children side by side, left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Collects the children that CalcAlongAxis is about to measure.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    /// <summary>
    /// Uses the child list from the horizontal step. Height is the cross axis of a row, so the
    /// tallest child decides.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Children one below another, top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width is the cross axis of a column, so the widest child sets the total instead of the
        // sum.
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}

/// <summary>Children in cells of one size, filled row by row or column by column from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetLayoutVertical takes the remainder by 2 as the right side and the
    /// quotient by 2 as the lower side.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner m_startCorner;
    private Axis m_startAxis;
    private Vector2 m_cellSize = new(100f, 100f);
    private Vector2 m_spacing;
    private Constraint m_constraint;
    private int m_constraintCount = 2;

    public Corner StartCorner { get => m_startCorner; set => SetProperty(ref m_startCorner, value); }
    public Axis StartAxis { get => m_startAxis; set => SetProperty(ref m_startAxis, value); }
    public Vector2 CellSize { get => m_cellSize; set => SetProperty(ref m_cellSize, value); }
    public Vector2 Spacing { get => m_spacing; set => SetProperty(ref m_spacing, value); }
    public Constraint ConstraintMode { get => m_constraint; set => SetProperty(ref m_constraint, value); }
    /// <summary>
    /// Held at 1 or more because the count is used as a divisor when rows and columns are worked
    /// out.
    /// </summary>
    public int ConstraintCount { get => m_constraintCount; set => SetProperty(ref m_constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        // With a fixed row count, the columns are the children divided by rows, rounded up: 7
        // children in 3 rows need 3. Subtracting 0.001 keeps float error from turning an exact
        // quotient into an extra column.
        int minColumns, preferredColumns;
        if (m_constraint == Constraint.FixedColumnCount)
            minColumns = preferredColumns = m_constraintCount;
        else if (m_constraint == Constraint.FixedRowCount)
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)m_constraintCount - 0.001f);
        else
        {
            // A flexible grid can shrink to one column but prefers a roughly square shape: 10
            // children give a root of 3.16, so 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // One spacing is taken off because gaps lie only between cells: 3 columns of 100 with
        // spacing 10 need 320. The flexible size of -1 means no opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_cellSize.X + m_spacing.X) * minColumns - m_spacing.X,
            Padding.Horizontal + (m_cellSize.X + m_spacing.X) * preferredColumns - m_spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (m_constraint == Constraint.FixedColumnCount)
            minRows = (int)MathF.Ceiling(n / (float)m_constraintCount - 0.001f);
        else if (m_constraint == Constraint.FixedRowCount)
            minRows = m_constraintCount;
        else
        {
            // Already set by the horizontal placement step, which is why the row count can depend
            // on it.
            float width = Rect.Rect.Width;
            // Spacing is added to the width because the last cell has no gap after it: (320 + 10)
            // / 110 fits 3 columns. The 0.001 prevents a tiny float shortfall from losing a
            // column, and at least one column is kept.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        // With the column count settled the height is fixed, so it serves as both minimum and
        // preferred.
        float minSpace = Padding.Vertical + (m_cellSize.Y + m_spacing.Y) * minRows - m_spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Sizes first; positions need both axes and come with the vertical step.
        List<RectTransform> children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform rt = children[i];
            rt.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), rt.Pivot, m_cellSize, rt.AnchoredPosition);
        }
    }

    public override void SetLayoutVertical()
    {
        List<RectTransform> children = RectChildren;
        int n = children.Count;
        float width = Rect.Rect.Width, height = Rect.Rect.Height;
        int cellCountX, cellCountY;
        if (m_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (m_constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_constraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell step of zero or less cannot be divided into the width, so the count becomes
            // unlimited and is cut to the number of children below.
            cellCountX = m_cellSize.X + m_spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
            cellCountY = m_cellSize.Y + m_spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + m_spacing.Y + 0.001f) / (m_cellSize.Y + m_spacing.Y)));
        }
        // Splits the corner into two flags: LowerRight, 3, gives 1 and 1, while UpperRight, 1,
        // gives 1 and 0.
        int cornerX = (int)m_startCorner % 2, cornerY = (int)m_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (m_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the cells in use rather than those that would fit, so two children in a grid
            // five cells wide are aligned as a block of two. The lower bound of 1 covers an empty
            // group.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * m_cellSize.X + (actualX - 1) * m_spacing.X, actualY * m_cellSize.Y + (actualY - 1) * m_spacing.Y);
        // Aligns the block of used cells as a whole, so a partly filled last line is not centred
        // separately.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (m_startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1, counting from zero.
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }
            // Mirrors the index for a right-hand start: with 3 columns in use, column 0 becomes 2.
            // Positions are still measured from the left and top edges.
            if (cornerX == 1)
                px = actualX - 1 - px;
            if (cornerY == 1)
                py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (m_cellSize.X + m_spacing.X) * px, m_cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (m_cellSize.Y + m_spacing.Y) * py, m_cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode m_horizontalFit;
    private FitMode m_verticalFit;
    /// <summary>
    /// Registers the fitted size of this object's own rectangle, unlike the trackers in the groups,
    /// which register children.
    /// </summary>
    private DrivenRectTransformTracker m_tracker;

    public FitMode HorizontalFit { get => m_horizontalFit; set { if (m_horizontalFit != value) { m_horizontalFit = value; SetDirty(); } } }
    public FitMode VerticalFit { get => m_verticalFit; set { if (m_verticalFit != value) { m_verticalFit = value; SetDirty(); } } }

    public virtual void SetLayoutHorizontal()
    {
        // The horizontal step comes first, so clearing happens here alone. Clearing in the
        // vertical step too would drop the width registered just before.
        m_tracker.Clear();
        Fit(0);
    }

    public virtual void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        FitMode fit = axis == 0 ? m_horizontalFit : m_verticalFit;
        // An unconstrained axis keeps its size and is not registered as driven.
        if (fit == FitMode.Unconstrained || RectTransform is not RectTransform rt)
            return;
        m_tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        // Reads the layout elements on this same object, such as a group whose totals were
        // computed in the input step. The fitter runs before that group's placement, which then
        // sees the new size.
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        SetDirty();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        // Fit changes this rectangle's size, so a dimension change during the layout pass must not
        // queue another one.
        if (!CanvasUpdateRegistry.IsRebuildingLayout())
            SetDirty();
    }

    protected void SetDirty()
    {
        // The fitter counts as a controller, so while it is enabled its object can be queued even
        // with no layout group above it.
        if (!SceneObject.m_destroyed && RectTransform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
