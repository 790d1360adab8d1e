/*
 * Three mutable value types describe axis-aligned regions: a float rectangle, a whole-pixel
 * rectangle and a 3D box. The rectangles store a corner and a size, the box a centre and a half
 * size; far edges, corners and centres are worked out from those fields on every read, so a
 * changed field shows at once. Constructors and factories store what they are given without
 * sorting or rejecting it, so callers must keep sizes non-negative for the point and overlap tests
 * to be meaningful. Equality compares stored fields exactly, with no tolerance.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// An axis-aligned rectangle: (X, Y) is the corner with the smallest coordinates. In screen and
/// texture space that is the lower-left corner (y grows upwards).
/// </summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Writing X or Y moves the whole rectangle, since the far edges are measured from this corner;
    /// to move one edge alone, change Width or Height too.
    /// </summary>
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public static Rect Zero => default;

    /// <summary>
    /// Sizes are differences: MinMax(2, 3, 10, 7) stores X 2, Y 3, Width 8, Height 4. Swapped
    /// limits give a negative size, and Contains is then false for every point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside; the lower and left edges count, the upper and right do not.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>True when the two rectangles share some area or touch along an edge.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax >= XMin && other.XMin <= XMax && other.YMax >= YMin && other.YMin <= YMax;

    /// <summary>
    /// A NaN in any field makes a rectangle unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Two decimals are printed, so rectangles that differ by less can print the same yet compare
    /// unequal.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", X, Y, Width, Height);
}

/// <summary>An axis-aligned rectangle of whole pixels.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int X;
    public int Y;
    public int Width;
    public int Height;

    public RectInt(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// One past the last column: X 4 with Width 3 covers columns 4, 5 and 6, and XMax is 7.
    /// </summary>
    public readonly int XMax => X + Width;
    public readonly int YMax => Y + Height;

    public readonly bool Equals(RectInt other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", X, Y, Width, Height);
}

/// <summary>An axis-aligned box in world space, given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    /// <summary>
    /// Takes the full size but keeps half: size (4, 2, 6) is stored as Extents (2, 1, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>Grows the box so it holds the point.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners must be read before Center is written, because Min and Max derive from it.
        // On one axis, centre 0 with extent 1 and a point at 5 gives -1 to 5, so centre 2 and
        // extent 3. A default box already holds the origin and keeps it as it grows.
        Vector3 min = Vector3.Min(Min, point);
        Vector3 max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// All six faces count as inside, unlike the upper and right edges of Rect, so a zero-size box
    /// still contains its centre.
    /// </summary>
    public readonly bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>
    /// Boxes meet only if their ranges meet on all three axes; touching counts, so 0 to 2 and 2 to
    /// 5 meet.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Center: {0}, Extents: {1}", Center, Extents);
}
