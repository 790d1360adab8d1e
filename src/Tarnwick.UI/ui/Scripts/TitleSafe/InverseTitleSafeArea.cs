/*
 * Stretches a rectangle past its parent by the insets of the title safe area found above it, so
 * that the chosen edges land back on the screen's border. OnEnable resets the rectangle to its
 * full parent, and Refresh then sets only the offsets, which therefore count from the parent's
 * edges. Later runs come from the safe-area listener and from changes of the rectangle's own
 * dimensions, both through OnSizeChanged.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// Inside a title safe area, reaches back out over the chosen edges' unsafe margins (for backgrounds
/// that must cover the whole screen).
/// </summary>
public class InverseTitleSafeArea : UIBehaviour
{
    [Flags]
    public enum Edge
    {
        Left = 1,
        Top = 2,
        Right = 4,
        Bottom = 8,
    }

    private const DrivenTransformProperties DrivenAllButRotation =
        DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.Pivot;

    internal Edge m_edge = Edge.Left | Edge.Top | Edge.Right | Edge.Bottom;

    [NonSerialized] private RectTransform? m_rectTransform;
    [NonSerialized] private DrivenRectTransformTracker m_tracker;
    /// <summary>
    /// True while this class writes the rectangle. Those writes can raise
    /// OnRectTransformDimensionsChange, and without the flag that would call Refresh again from
    /// inside itself.
    /// </summary>
    [NonSerialized] private bool m_resizingTransform;

    private RectTransform Rect => m_rectTransform ??= RectTransform ?? throw new InvalidOperationException("An inverse title safe area needs an interface rectangle.");

    /// <summary>Resets the rectangle, then reaches out again.</summary>
    public void ForceRefresh()
    {
        ResetOwnRect();
        Refresh();
    }

    protected override void OnEnable()
    {
        m_tracker.Add(this, Rect, DrivenAllButRotation);
        ResetOwnRect();
        Refresh();
        ScreenSafeAreaChecker.AddListener(OnSizeChanged);
    }

    protected override void OnDisable()
    {
        m_tracker.Clear();
        ScreenSafeAreaChecker.RemoveListener(OnSizeChanged);
    }

    protected override void OnRectTransformDimensionsChange() => OnSizeChanged();

    private void OnSizeChanged()
    {
        if (m_resizingTransform || !IsActiveAndEnabled)
            return;
        Refresh();
    }

    private void ResetOwnRect()
    {
        m_resizingTransform = true;
        try
        {
            TitleSafeArea.ResetRect(Rect);
        }
        finally
        {
            m_resizingTransform = false;
        }
    }

    private void Refresh()
    {
        m_resizingTransform = true;
        try
        {
            Canvas? canvas = SceneObject.GetInParent<Canvas>(includeInactive: true);
            // Without a live canvas or title safe area the offsets stay as they were; the finally
            // block still clears the flag.
            if (!canvas.IsAlive())
                return;
            TitleSafeArea? safeArea = SceneObject.GetInParent<TitleSafeArea>(includeInactive: true);
            if (!safeArea.IsAlive())
                return;
            TitleSafeArea.Edges bounds = safeArea.GetPaddedBounds();
            Vector2 size = canvas.RootCanvas.RectTransform is RectTransform root ? root.Rect.Size : Vector2.Zero;
            RectTransform rect = Rect;
            // Negative minimum offsets and positive maximum ones both push outwards. With a left
            // ratio of 0.05 and a root canvas 2000 wide, OffsetMin.X becomes -100. An edge left
            // out of m_edge gets 0 and stays on the parent's edge.
            rect.OffsetMin = new Vector2(
                (m_edge & Edge.Left) != 0 ? -bounds.LeftOffset * size.X : 0f,
                (m_edge & Edge.Bottom) != 0 ? -bounds.BottomOffset * size.Y : 0f);
            rect.OffsetMax = new Vector2(
                (m_edge & Edge.Right) != 0 ? bounds.RightOffset * size.X : 0f,
                (m_edge & Edge.Top) != 0 ? bounds.TopOffset * size.Y : 0f);
        }
        finally
        {
            m_resizingTransform = false;
        }
    }
}
