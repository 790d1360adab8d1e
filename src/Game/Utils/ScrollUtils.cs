using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace KIV;

/// <summary>Where a scroll view must sit to bring one of its content's children into view.</summary>
internal static class ScrollUtils
{
    public enum TargetAlignment
    {
        Start = 0,
        Middle = 1,
        End = 2,
    }

    /// <summary>The normalised position (each axis in [0, 1]) that shows the child at the alignments asked for.</summary>
    public static Vector2 GetNormalisedPositionToTarget(ScrollRect scrollView, RectTransform child, TargetAlignment vertical, TargetAlignment horizontal)
    {
        RectTransform? content = scrollView.Content;
        RectTransform? viewport = scrollView.Viewport ?? scrollView.Transform as RectTransform;
        if (content == null || viewport == null)
            return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 corner in corners)
        {
            Vector3 local = content.InverseTransformPoint(corner);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        Vector2 centre = new((min.X + max.X) / 2f, (min.Y + max.Y) / 2f);
        Vector2 extents = new((max.X - min.X) / 2f, (max.Y - min.Y) / 2f);
        return GetNormalisedPosition(viewport.Rect, content.Rect, centre, extents, vertical, horizontal);
    }

    /// <summary>The position for a child of bounds (centre, extents) relative to the content.</summary>
    internal static Vector2 GetNormalisedPosition(Rect view, Rect content, Vector2 centre, Vector2 extents, TargetAlignment vertical, TargetAlignment horizontal)
    {
        float x = horizontal switch
        {
            TargetAlignment.End => centre.X + extents.X - content.X - view.Width,
            TargetAlignment.Middle => centre.X - content.X - view.Width / 2f,
            TargetAlignment.Start => centre.X - extents.X - content.X,
            _ => -content.X,
        };
        float y = vertical switch
        {
            TargetAlignment.End => centre.Y - extents.Y - content.Y,
            TargetAlignment.Middle => centre.Y - content.Y - view.Height / 2f,
            TargetAlignment.Start => centre.Y + extents.Y - content.Y - view.Height,
            _ => -content.Y,
        };
        return new Vector2(Normalise(x, content.Width - view.Width), Normalise(y, content.Height - view.Height));
    }

    // content no larger than the view has nowhere to scroll: stay at the start instead of dividing by zero
    private static float Normalise(float offset, float range) => range > 0f ? Math.Clamp(offset / range, 0f, 1f) : 0f;
}
