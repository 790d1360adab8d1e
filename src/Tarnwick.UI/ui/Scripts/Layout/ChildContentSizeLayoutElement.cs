/*
 * Sizes and stretches one child during the calculation half of a layout pass, leaving nothing for
 * the half that applies sizes. The horizontal calculation has to run before the vertical one: it
 * resets the driven-property tracker and fills a pooled list with the child's layout elements,
 * which the vertical one reuses and gives back. Changes to padding, fit modes, children or the own
 * rectangle go through SetDirty, which asks the layout system for a rebuild.
 */
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI;

/// <summary>
/// Reports its first child's minimum or preferred size plus padding as its own preferred size, per
/// axis, to the layout group above, and stretches the child across itself inside the padding. Its
/// own rectangle is left to the parent group. With no child or an unconstrained axis the reported
/// size on that axis keeps its last value.
/// </summary>
internal class ChildContentSizeLayoutElement : UIBehaviour, ILayoutElement, ILayoutGroup
{
    protected RectOffset m_padding = new();
    protected ChildContentSizeFitter.FitMode m_horizontalFit;
    protected ChildContentSizeFitter.FitMode m_verticalFit;
    private DrivenRectTransformTracker m_tracker;
    private List<ILayoutElement>? m_cachedChildLayoutElements;

    public RectOffset Padding
    {
        get => m_padding;
        set
        {
            // Null is replaced so the calculations can read the sides unchecked. Without an
            // equality test, assigning the same edited object again still marks the layout;
            // editing it in place does not pass through here.
            m_padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public ChildContentSizeFitter.FitMode HorizontalFit
    {
        get => m_horizontalFit;
        set
        {
            if (m_horizontalFit == value)
                return;
            m_horizontalFit = value;
            SetDirty();
        }
    }

    public ChildContentSizeFitter.FitMode VerticalFit
    {
        get => m_verticalFit;
        set
        {
            if (m_verticalFit == value)
                return;
            m_verticalFit = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Starts at 0. A value assigned from outside marks nothing dirty and is overwritten by the
    /// next horizontal calculation that has a child and a constrained axis.
    /// </summary>
    public float PreferredWidth { get; set; }

    public float PreferredHeight { get; set; }

    /// <summary>
    /// Negative means no opinion: LayoutUtils.GetLayoutProperty, for one, skips values below 0.
    /// </summary>
    public float MinWidth => -1f;

    public float MinHeight => -1f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 1;

    public void CalculateLayoutInputHorizontal()
    {
        // Drops the records of both axes, so the vertical calculation must only add its own;
        // clearing there would lose the X entries.
        m_tracker.Clear();
        if (RectTransform is not RectTransform own)
            return;
        RectTransform? child = LayoutUtils.FirstChild(own);
        if (m_horizontalFit == ChildContentSizeFitter.FitMode.Unconstrained || child == null)
            return;
        m_tracker.Add(this, child, DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.AnchorMinX
            | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX);
        m_cachedChildLayoutElements ??= ListPool<ILayoutElement>.Get();
        m_cachedChildLayoutElements.Clear();
        LayoutUtils.GatherElements(child.SceneObject, m_cachedChildLayoutElements);
        float size = m_horizontalFit == ChildContentSizeFitter.FitMode.MinSize
            ? LayoutUtils.GetMinWidth(m_cachedChildLayoutElements)
            : LayoutUtils.GetPreferredWidth(m_cachedChildLayoutElements);
        // A child preferring 100 with padding 10 left and 20 right gives 130.
        PreferredWidth = size + m_padding.Left + m_padding.Right;
        Stretch(child, 0, m_padding.Left, m_padding.Right);
    }

    public void CalculateLayoutInputVertical()
    {
        try
        {
            if (RectTransform is not RectTransform own)
                return;
            RectTransform? child = LayoutUtils.FirstChild(own);
            if (m_verticalFit == ChildContentSizeFitter.FitMode.Unconstrained || child == null)
                return;
            m_tracker.Add(this, child, DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.AnchorMinY
                | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY);
            m_cachedChildLayoutElements ??= ListPool<ILayoutElement>.Get();
            // The list is empty here when the horizontal calculation returned early, for example
            // with that axis unconstrained, so the elements are gathered now.
            if (m_cachedChildLayoutElements.Count == 0)
                LayoutUtils.GatherElements(child.SceneObject, m_cachedChildLayoutElements);
            float size = m_verticalFit == ChildContentSizeFitter.FitMode.MinSize
                ? LayoutUtils.GetMinHeight(m_cachedChildLayoutElements)
                : LayoutUtils.GetPreferredHeight(m_cachedChildLayoutElements);
            PreferredHeight = size + m_padding.Top + m_padding.Bottom;
            // bottom inset first, then top: the offsets are measured inwards from each edge
            Stretch(child, 1, m_padding.Bottom, m_padding.Top);
        }
        finally
        {
            // Runs on the early returns too, since the horizontal calculation may have rented the
            // list even when this axis is unconstrained. The field is nulled so a list already
            // back in the pool is not used again.
            if (m_cachedChildLayoutElements != null)
            {
                m_cachedChildLayoutElements.Clear();
                ListPool<ILayoutElement>.Release(m_cachedChildLayoutElements);
                m_cachedChildLayoutElements = null;
            }
        }
    }

    /// <summary>Anchors the child from 0 to 1 on the axis with the two offsets inwards (low edge, high edge).</summary>
    private static void Stretch(RectTransform child, int axis, float low, float high)
    {
        System.Numerics.Vector2 min = child.AnchorMin, max = child.AnchorMax;
        if (axis == 0)
        {
            child.AnchorMin = new(0f, min.Y);
            child.AnchorMax = new(1f, max.Y);
            // With low 10 and high 20 in a 200 wide parent, the child spans 10 to 180; the high
            // offset is negated because it is measured from the far anchor.
            child.OffsetMin = new(low, child.OffsetMin.Y);
            child.OffsetMax = new(-high, child.OffsetMax.Y);
        }
        else
        {
            child.AnchorMin = new(min.X, 0f);
            child.AnchorMax = new(max.X, 1f);
            child.OffsetMin = new(child.OffsetMin.X, low);
            child.OffsetMax = new(child.OffsetMax.X, -high);
        }
    }

    /// <summary>
    /// Empty because the anchors set by Stretch make the child follow whatever width the parent
    /// group assigns later.
    /// </summary>
    public void SetLayoutHorizontal()
    {
    }

    public void SetLayoutVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        // Marks directly because SetDirty returns early for an inactive component.
        if (RectTransform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();

    protected void SetDirty()
    {
        // A rebuild can resize this rectangle and so call back into here; marking again during it
        // is skipped.
        if (!IsActive() || RectTransform is not RectTransform rt || CanvasUpdateRegistry.IsRebuildingLayout())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
