/*
 * Fits a rectangle around its first child in two passes, horizontal then vertical. The horizontal
 * pass clears the driven-property tracker for both axes and gathers the child's layout elements
 * into a pooled list; the vertical pass reuses that list and gives it back. Each pass sizes and
 * insets the child, then sizes its own rectangle to match. Setters and layout events go through
 * SetDirty, which asks for a new rebuild unless one is already running.
 */
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI;

/// <summary>
/// Sizes its own rectangle to its first child's minimum or preferred size plus padding, per axis,
/// and places that child inside the padding (left and top edges). With no child or an
/// unconstrained axis it drives nothing on that axis. For the layout system it is the group of its
/// one child, so the child's size changes reach it.
/// </summary>
internal class ChildContentSizeFitter : UIBehaviour, ILayoutSelfController, ILayoutGroup
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    protected RectOffset m_padding = new();
    protected FitMode m_horizontalFit;
    protected FitMode m_verticalFit;
    private DrivenRectTransformTracker m_tracker;
    /// <summary>
    /// Borrowed from ListPool during a layout and shared by both passes; null between complete
    /// layouts.
    /// </summary>
    private List<ILayoutElement>? m_cachedChildLayoutElements;

    public RectOffset Padding
    {
        get => m_padding;
        set
        {
            // Null becomes zero padding. Editing the returned object in place does not pass
            // through here, so it requests no rebuild.
            m_padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public FitMode HorizontalFit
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

    public FitMode VerticalFit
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

    public virtual void SetLayoutHorizontal()
    {
        // Clears what both axes drove in the last layout. The vertical pass just adds to the
        // tracker, so it has to run after this one.
        m_tracker.Clear();
        if (RectTransform is not RectTransform own)
            return;
        RectTransform? child = LayoutUtils.FirstChild(own);
        if (m_horizontalFit == FitMode.Unconstrained || child == null)
            return;
        m_tracker.Add(this, own, DrivenTransformProperties.SizeDeltaX);
        m_tracker.Add(this, child, DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.AnchorMinX
            | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX);
        m_cachedChildLayoutElements ??= ListPool<ILayoutElement>.Get();
        // Drops elements left from a horizontal pass that no vertical pass followed, which could
        // belong to another child.
        m_cachedChildLayoutElements.Clear();
        LayoutUtils.GatherElements(child.SceneObject, m_cachedChildLayoutElements);
        float size = m_horizontalFit == FitMode.MinSize
            ? LayoutUtils.GetMinWidth(m_cachedChildLayoutElements)
            : LayoutUtils.GetPreferredWidth(m_cachedChildLayoutElements);
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, m_padding.Left, size);
        // With a child size of 80, left padding 10 and right padding 5, the child sits 10 from the
        // left edge and this rectangle becomes 95 wide.
        own.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size + m_padding.Left + m_padding.Right);
    }

    public virtual void SetLayoutVertical()
    {
        try
        {
            if (RectTransform is not RectTransform own)
                return;
            RectTransform? child = LayoutUtils.FirstChild(own);
            if (m_verticalFit == FitMode.Unconstrained || child == null)
                return;
            m_tracker.Add(this, own, DrivenTransformProperties.SizeDeltaY);
            m_tracker.Add(this, child, DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.AnchorMinY
                | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY);
            m_cachedChildLayoutElements ??= ListPool<ILayoutElement>.Get();
            // The list is empty when the horizontal axis is unconstrained, as that pass returns
            // before gathering.
            if (m_cachedChildLayoutElements.Count == 0)
                LayoutUtils.GatherElements(child.SceneObject, m_cachedChildLayoutElements);
            float size = m_verticalFit == FitMode.MinSize
                ? LayoutUtils.GetMinHeight(m_cachedChildLayoutElements)
                : LayoutUtils.GetPreferredHeight(m_cachedChildLayoutElements);
            child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, m_padding.Top, size);
            own.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size + m_padding.Top + m_padding.Bottom);
        }
        finally
        {
            // Runs on the early returns and on exceptions too, so the list goes back to the pool
            // however this pass ends.
            ReleaseCachedElements();
        }
    }

    private void ReleaseCachedElements()
    {
        if (m_cachedChildLayoutElements == null)
            return;
        // Emptied before release so that the pool holds no references to the child's elements.
        m_cachedChildLayoutElements.Clear();
        ListPool<ILayoutElement>.Release(m_cachedChildLayoutElements);
        m_cachedChildLayoutElements = null;
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        // Asks for the rebuild directly because SetDirty ignores an inactive component.
        if (RectTransform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();

    protected void SetDirty()
    {
        // Setting sizes in a layout pass can itself raise the dimension event; requests made
        // during a rebuild are dropped so that the fitter does not keep triggering itself.
        if (!IsActive() || RectTransform is not RectTransform rt || CanvasUpdateRegistry.IsRebuildingLayout())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
