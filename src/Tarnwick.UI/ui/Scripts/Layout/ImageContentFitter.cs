using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// Scales and moves an image so that a chosen part of it (<see cref="ContentRect"/>, in the image's
/// own local units) fits its parent: by the parent's height, by its width, covering it (Shrink) or
/// inside it (Expand); the centre of that part lands on the anchor point. It updates on enabling,
/// when its settings or its own size change, and after a frame's updates when the parent's size
/// changed.
/// </summary>
internal class ImageContentFitter : UIBehaviour, ILayoutController
{
    public enum FitMode
    {
        None = 0,
        FitHeight = 1,
        FitWidth = 2,
        Shrink = 3,
        Expand = 4,
    }

    protected FitMode m_fitMode;
    protected Rect m_contentRect;
    private DrivenRectTransformTracker m_tracker;
    private Vector2 m_cachedParentSize;
    private bool m_updating;

    public FitMode ContentFitMode
    {
        get => m_fitMode;
        set
        {
            if (m_fitMode == value)
                return;
            m_fitMode = value;
            if (IsActive())
                UpdateFit();
        }
    }

    public Rect ContentRect
    {
        get => m_contentRect;
        set
        {
            if (m_contentRect == value)
                return;
            m_contentRect = value;
            if (IsActive())
                UpdateFit();
        }
    }

    public void SetLayoutHorizontal()
    {
    }

    public void SetLayoutVertical()
    {
    }

    protected override void OnEnable() => UpdateFit();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        if (RectTransform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive())
            UpdateFit();
    }

    protected override void LateUpdate()
    {
        if (Vector2.DistanceSquared(ParentSize(), m_cachedParentSize) >= 1e-10f)
            UpdateFit();
    }

    private Vector2 ParentSize() => RectTransform?.ParentRectTransform is RectTransform parent ? parent.Rect.Size : Vector2.Zero;

    /// <summary>Fits the content part to the parent now.</summary>
    public void UpdateFit()
    {
        // setting the position below reports a change of our own rectangle: no second pass
        if (m_updating || !IsActive() || RectTransform is not RectTransform rt)
            return;
        m_updating = true;
        try
        {
            m_tracker.Clear();
            Vector2 parent = ParentSize();
            m_cachedParentSize = parent;
            if (m_fitMode == FitMode.None)
                return;
            float w = m_contentRect.Width == 0f ? parent.X : m_contentRect.Width;
            float h = m_contentRect.Height == 0f ? parent.Y : m_contentRect.Height;
            float scaleX = w == 0f ? 1f : parent.X / w;
            float scaleY = h == 0f ? 1f : parent.Y / h;
            float scale = m_fitMode switch
            {
                FitMode.FitHeight => scaleY,
                FitMode.FitWidth => scaleX,
                FitMode.Shrink => MathF.Max(scaleX, scaleY),
                _ => MathF.Min(scaleX, scaleY),
            };
            m_tracker.Add(this, rt, DrivenTransformProperties.AnchoredPosition);
            rt.AnchoredPosition = -new Vector2(m_contentRect.X + w / 2f, m_contentRect.Y + h / 2f) * scale;
            rt.LocalScale = new Vector3(scale, scale, 1f);
        }
        finally
        {
            m_updating = false;
        }
    }
}
