using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// Converts interface rectangles and positions between world, viewport, screen and canvas space, and
/// sets or tweens single edges. Shares one corner buffer: main thread only.
/// </summary>
public static class RectTransformUtils
{
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>The rectangle's extent in viewport coordinates (0 to 1 across the screen).</summary>
    public static Rect GetViewportRect(RectTransform transform, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(canvas);
        transform.GetWorldCorners(s_corners);
        Vector3 bottomLeft = s_corners[0];
        Vector3 topRight = s_corners[2];
        Camera? camera = canvas.WorldCamera;
        if (camera.IsAlive())
        {
            bottomLeft = camera.WorldToViewportPoint(bottomLeft);
            topRight = camera.WorldToViewportPoint(topRight);
        }
        else
        {
            float w = Screen.Width;
            float h = Screen.Height;
            bottomLeft = new Vector3(bottomLeft.X / w, bottomLeft.Y / h, bottomLeft.Z);
            topRight = new Vector3(topRight.X / w, topRight.Y / h, topRight.Z);
        }
        return new Rect(bottomLeft.X, bottomLeft.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
    }

    /// <summary>The viewport extent scaled to the size of <paramref name="scaling"/>, or of the canvas's own
    /// rectangle. Without a canvas: an error in the interface log and the zero rectangle.</summary>
    public static Rect GetCanvasSpaceRect(RectTransform transform, Canvas? canvas, RectTransform? scaling = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!canvas.IsAlive())
        {
            Log.Error(LogID.UI, "Tutorial Target {0} is not a child of a canvas!", TransformUtils.GetFullPath(transform));
            return default;
        }
        Rect viewport = GetViewportRect(transform, canvas);
        RectTransform? reference = scaling ?? canvas.RectTransform;
        Rect size = reference != null ? reference.Rect : default;
        return new Rect(viewport.X * size.Width, viewport.Y * size.Height, viewport.Width * size.Width, viewport.Height * size.Height);
    }

    /// <summary>The world position on the destination's plane that shows where the source shows, through
    /// the world cameras of both root canvases.</summary>
    public static Vector3 ConvertToUIPosition(Transform sourceTransform, Transform destinationTransform)
    {
        ArgumentNullException.ThrowIfNull(sourceTransform);
        ArgumentNullException.ThrowIfNull(destinationTransform);
        return ConvertToUIPosition(sourceTransform.Position, destinationTransform, RootCamera(sourceTransform), RootCamera(destinationTransform));
    }

    /// <summary>As the two-argument form, through the given destination camera.</summary>
    public static Vector3 ConvertToUIPosition(Transform sourceTransform, Transform destinationTransform, Camera? destinationCamera)
    {
        ArgumentNullException.ThrowIfNull(sourceTransform);
        ArgumentNullException.ThrowIfNull(destinationTransform);
        return ConvertToUIPosition(sourceTransform.Position, destinationTransform, RootCamera(sourceTransform), destinationCamera);
    }

    /// <summary>The world position on the destination's plane showing at the source position's place on
    /// screen; a screen position (at the destination's z) when there is no destination camera. A camera
    /// looking along the plane, or away from it, gives the zero vector.</summary>
    public static Vector3 ConvertToUIPosition(Vector3 sourceWorldPosition, Transform destinationTransform, Camera? sourceCamera, Camera? destinationCamera)
    {
        ArgumentNullException.ThrowIfNull(destinationTransform);
        Vector3 viewport = sourceCamera.IsAlive()
            ? sourceCamera.WorldToViewportPoint(sourceWorldPosition)
            : new Vector3(sourceWorldPosition.X / Screen.Width, sourceWorldPosition.Y / Screen.Height, 0f);

        if (!destinationCamera.IsAlive())
            return new Vector3(viewport.X * Screen.Width, viewport.Y * Screen.Height, destinationTransform.Position.Z);

        // Orthographic cameras: the ray starts on the near plane at the viewport point and runs forward.
        Vector3 origin = destinationCamera.ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 0f));
        Vector3 direction = Normalised(destinationCamera.Transform.TransformDirection(Vector3.UnitZ));
        Vector3 normal = Normalised(Vector3.Transform(-Vector3.UnitZ, destinationTransform.Rotation));
        Vector3 planePoint = destinationTransform.Position;

        float facing = Vector3.Dot(normal, direction);
        if (Approximately(facing, 0f))
            return Vector3.Zero;
        float distance = Vector3.Dot(planePoint - origin, normal) / facing;
        if (!(distance > 0f))
            return Vector3.Zero;
        return origin + direction * distance;
    }

    /// <summary>Sets the left edge's offset from its anchor, inwards positive.</summary>
    public static void SetLeft(RectTransform rect, float left)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.OffsetMin = new Vector2(left, rect.OffsetMin.Y);
    }

    /// <summary>Sets the right edge's offset from its anchor, inwards positive.</summary>
    public static void SetRight(RectTransform rect, float right)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.OffsetMax = new Vector2(-right, rect.OffsetMax.Y);
    }

    /// <summary>Sets the top edge's offset from its anchor, inwards positive.</summary>
    public static void SetTop(RectTransform rect, float top)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.OffsetMax = new Vector2(rect.OffsetMax.X, -top);
    }

    /// <summary>Sets the bottom edge's offset from its anchor, inwards positive.</summary>
    public static void SetBottom(RectTransform rect, float bottom)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, bottom);
    }

    /// <summary>Tweens the top edge's offset to <paramref name="endValue"/> (inwards positive); only the y of
    /// the upper-right offset moves, whole units with <paramref name="snapping"/>. The rectangle is the
    /// tween's target.</summary>
    public static Tween DoTop(RectTransform target, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenEngine.For(target.SceneObject.Host)
            .To(() => target.OffsetMax.Y, y => target.OffsetMax = new Vector2(target.OffsetMax.X, Snap(y, snapping)), -endValue, duration)
            .SetTarget(target)
            .SetLink(target.SceneObject);
    }

    /// <summary>Tweens the bottom edge's offset to <paramref name="endValue"/>; only the y of the lower-left
    /// offset moves. The rectangle is the tween's target.</summary>
    public static Tween DoBottom(RectTransform target, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenEngine.For(target.SceneObject.Host)
            .To(() => target.OffsetMin.Y, y => target.OffsetMin = new Vector2(target.OffsetMin.X, Snap(y, snapping)), endValue, duration)
            .SetTarget(target)
            .SetLink(target.SceneObject);
    }

    private static float Snap(float value, bool snapping) => snapping ? MathF.Round(value) : value;

    private static Camera? RootCamera(Transform t)
    {
        Canvas? canvas = t.SceneObject.GetInParent<Canvas>(includeInactive: true);
        return canvas.IsAlive() ? canvas.RootCanvas.WorldCamera : null;
    }

    private static Vector3 Normalised(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
