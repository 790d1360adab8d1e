/*
 * Resizes a rectangle around its children in two layout passes, the horizontal one first because
 * it clears the record of driven properties that the vertical one adds to. Both passes share one
 * measuring routine, which writes the size back along its own axis. Enabling, disabling, a size
 * change or a change of children queues a new layout pass, unless one is already running.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace UI.Components;

/// <summary>
/// Sizes its rectangle to the bounds of its direct children, plus padding, along the axes it is
/// told to fit. Inactive children, children stretched across a fitted axis and children that ask
/// the layout to ignore them are left out.
/// </summary>
internal sealed class FitToChildren : UIBehaviour, ILayoutSelfController
{
    public int m_paddingLeft;
    public int m_paddingRight;
    public int m_paddingTop;
    public int m_paddingBottom;
    public bool m_fitHorizontal;
    public bool m_fitVertical;

    private RectTransform? m_rect;
    private DrivenRectTransformTracker m_tracker;
    private Rect m_contentBounds;

    /// <summary>The children's bounds measured by the last pass.</summary>
    public Rect ContentBounds => m_contentBounds;

    private RectTransform? OwnRect => m_rect ??= RectTransform;

    public void SetLayoutHorizontal()
    {
        m_tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        if (OwnRect is not RectTransform rt)
            return;
        // With neither axis fitted the size is left alone, and the tracker entry claims no
        // property.
        if (!m_fitHorizontal && !m_fitVertical)
        {
            m_tracker.Add(this, rt, DrivenTransformProperties.None);
            return;
        }
        bool fit = axis == 0 ? m_fitHorizontal : m_fitVertical;
        if (!fit)
            return;
        m_tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);

        float minX = int.MaxValue, minY = int.MaxValue;
        float maxX = int.MinValue, maxY = int.MinValue;
        IReadOnlyList<Transform> children = rt.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.SceneObject.ActiveSelf)
                continue;
            // A child stretched along a fitted axis takes its size from this rectangle, so
            // measuring it would feed the result back into itself. The skip holds in both passes:
            // with both axes fitted, a child stretched only horizontally does not count towards
            // the height either.
            if (m_fitHorizontal && child.AnchorMin.X == 0f && child.AnchorMax.X == 1f)
                continue;
            if (m_fitVertical && child.AnchorMin.Y == 0f && child.AnchorMax.Y == 1f)
                continue;
            if (child.SceneObject.Get<ILayoutIgnorer>() is { IgnoreLayout: true })
                continue;
            // The rectangle's X and Y are offsets from the child's position: at X 100 with a
            // rectangle X of -50 and width 100, it covers 50 to 150. Rotation and scale are not
            // considered.
            Vector3 local = child.LocalPosition;
            Rect r = child.Rect;
            float left = local.X + r.X, bottom = local.Y + r.Y;
            minX = MathF.Min(minX, left);
            minY = MathF.Min(minY, bottom);
            maxX = MathF.Max(maxX, left + r.Width);
            maxY = MathF.Max(maxY, bottom + r.Height);
        }
        // If no child was measured, the maximum stays below the minimum and the clamp gives 0,
        // leaving only the padding as the size.
        m_contentBounds = new Rect(minX, minY, MathF.Max(0f, maxX - minX), MathF.Max(0f, maxY - minY));

        if (axis == 0)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, m_contentBounds.Width + m_paddingLeft + m_paddingRight);
        else
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_contentBounds.Height + m_paddingTop + m_paddingBottom);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        SetDirty();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();

    private void SetDirty()
    {
        // A component being disabled on an object that is still active passes this test, so its
        // parents can be laid out again.
        if (!IsActiveAndEnabled && !SceneObject.ActiveInHierarchy)
            return;
        if (OwnRect is RectTransform rt && !CanvasUpdateRegistry.IsRebuildingLayout())
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
