using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>What the scroll controllers share: where a child of a view's content sits, and the
/// animated scroll on game time with cancellation and an exact landing.</summary>
internal static class ScrollAnimation
{
    /// <summary>The content's and the child's positions in the view's own space, the content's size
    /// (its size delta) and the viewport's size.</summary>
    public static (Vector2 Content, Vector2 Child, Vector2 ContentSize, Vector2 ViewportSize)? Measure(ScrollRect view, Transform child)
    {
        if (!view.IsAlive() || view.Content is not RectTransform content || !child.SceneObject.IsAlive())
            return null;
        RectTransform? viewport = view.Viewport ?? view.Transform as RectTransform;
        Vector3 c = view.Transform.InverseTransformPoint(content.Position);
        Vector3 t = view.Transform.InverseTransformPoint(child.Position);
        return (new Vector2(c.X, c.Y), new Vector2(t.X, t.Y), content.SizeDelta, viewport?.Rect.Size ?? Vector2.Zero);
    }

    public static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    /// <summary>The horizontal target of a child: the share of the scroll range to its left (views
    /// that scroll horizontally only; others keep their current position).</summary>
    public static float HorizontalTarget(ScrollRect view, (Vector2 Content, Vector2 Child, Vector2 ContentSize, Vector2 ViewportSize) m) =>
        view.Horizontal ? Clamp01((m.Child.X - m.Content.X) / (m.ContentSize.X - m.ViewportSize.X)) : view.HorizontalNormalizedPosition;

    /// <summary>Moves the view to the target along the curve over the duration on game time; a
    /// cancelled scroll stops where it is, a finished one lands exactly on the target.</summary>
    public static async Task Scroll(ScrollRect view, Vector2 target, AnimationCurve? curve, float duration, CancellationToken token)
    {
        if (!view.IsAlive())
            return;
        var host = view.Host;
        float start = host.Time.Time;
        Vector2 from = view.NormalizedPosition;
        try
        {
            while (host.Time.Time - start < duration && !token.IsCancellationRequested && view.IsAlive())
            {
                float t = duration > 0f ? (host.Time.Time - start) / duration : 1f;
                float c = Clamp01(curve?.Evaluate(t) ?? t);
                if (view.Horizontal)
                    view.HorizontalNormalizedPosition = from.X + c * (target.X - from.X);
                if (view.Vertical)
                    view.VerticalNormalizedPosition = from.Y + c * (target.Y - from.Y);
                await FrameTask.NextFrame(token);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (token.IsCancellationRequested || !view.IsAlive())
            return;
        if (view.Horizontal)
            view.HorizontalNormalizedPosition = target.X;
        if (view.Vertical)
            view.VerticalNormalizedPosition = target.Y;
    }

    /// <summary>Cancels and releases a scroll source and gives a fresh one in its place.</summary>
    public static CancellationToken Restart(ref CancellationTokenSource? source)
    {
        Cancel(ref source);
        source = new CancellationTokenSource();
        return source.Token;
    }

    public static void Cancel(ref CancellationTokenSource? source)
    {
        if (source == null)
            return;
        source.Cancel();
        source.Dispose();
        source = null;
    }

    /// <summary>Shows or hides an object only when it exists and its state differs.</summary>
    public static void SetActiveSafe(SceneObject? obj, bool active)
    {
        // a narrow stand-in for the scene-object utilities being built beside this
        if (obj.IsAlive() && obj.ActiveSelf != active)
            obj.SetActive(active);
    }
}
