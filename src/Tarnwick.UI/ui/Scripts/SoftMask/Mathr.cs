/*
 * Stateless arithmetic on corner rectangles and vectors; scaling and moving treat X with Z and Y
 * with W as the two ends of one axis, and no call depends on another.
 */
using System.Numerics;
using Engine.Rendering;

namespace Tarnwick.UI;

/// <summary>Rectangle arithmetic of the soft masks: rectangles as (xMin, yMin, xMax, yMax).</summary>
internal static class Mathr
{
    public static Vector4 ToVector(Rect r) => new(r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public static Vector4 Div(Vector4 r, Vector2 s) => new(r.X / s.X, r.Y / s.Y, r.Z / s.X, r.W / s.Y);

    public static Vector2 Div(Vector2 v, Vector2 s) => new(v.X / s.X, v.Y / s.Y);

    public static Vector4 Mul(Vector4 r, Vector2 s) => new(r.X * s.X, r.Y * s.Y, r.Z * s.X, r.W * s.Y);

    public static Vector2 Size(Vector4 r) => new(r.Z - r.X, r.W - r.Y);

    public static Vector4 Move(Vector4 r, Vector2 o) => new(r.X + o.X, r.Y + o.Y, r.Z + o.X, r.W + o.Y);

    /// <summary>
    /// Gives insets as (left, bottom, right, top), which ApplyBorder takes off again: outer 0..10
    /// and inner 2..7 give 2 and 3.
    /// </summary>
    public static Vector4 BorderOf(Vector4 outer, Vector4 inner) => new(inner.X - outer.X, inner.Y - outer.Y, outer.Z - inner.Z, outer.W - inner.W);

    public static Vector4 ApplyBorder(Vector4 r, Vector4 b) => new(r.X + b.X, r.Y + b.Y, r.Z - b.Z, r.W - b.W);

    public static Vector2 Min(Vector4 r) => new(r.X, r.Y);

    public static Vector2 Max(Vector4 r) => new(r.Z, r.W);

    /// <summary>
    /// Linear and not clamped: 5 in 0..10 becomes 150 in 100..200. The from rectangle needs a
    /// non-zero extent on both axes.
    /// </summary>
    public static Vector2 Remap(Vector2 c, Vector4 from, Vector4 to) => new(
        to.X + (c.X - from.X) / (from.Z - from.X) * (to.Z - to.X),
        to.Y + (c.Y - from.Y) / (from.W - from.Y) * (to.W - to.Y));

    public static bool Inside(Vector2 v, Vector4 r) => v.X >= r.X && v.X <= r.Z && v.Y >= r.Y && v.Y <= r.W;
}
