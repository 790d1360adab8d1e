/*
 * Answers overlap questions with plain float arithmetic and keeps no state. The polygon tests rest
 * on two primitives: the squared distance from a point to a segment, and the sign of a cross
 * product. Both polygon overlap tests look for contact at the edges and use the point test for
 * containment. Vertex loops pair each vertex with the previous one, starting from the last, so
 * callers don't repeat the first vertex.
 */
using System.Numerics;

namespace Engine.Physics2D;

/// <summary>The overlap arithmetic of the 2D colliders: points, circles and simple polygons (convex
/// or not) in world space. Points on an edge count as inside.</summary>
internal static class Shapes2D
{
    /// <summary>Even-odd test; a point on an edge is inside.</summary>
    public static bool PointInPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            // The limit is a squared distance, so points within about 1e-6 units of an edge count
            // as on it.
            if (DistanceSqToSegment(p, a, b) <= 1e-12f)
                return true;
            // Counting just one end as above makes a ray through a shared vertex count once, and
            // skips horizontal edges, which would divide by zero below.
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                float x = a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                if (p.X < x)
                    inside = !inside;
            }
        }
        return inside;
    }

    public static float DistanceSqToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        // A zero-length segment gives t = 0, so the result is the distance to a instead of a
        // division by zero.
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Only a bounding box test, so it's valid only once a zero cross product has shown p to be on
    /// the line.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    public static bool SegmentsIntersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        float d1 = Cross(b1, b2, a1), d2 = Cross(b1, b2, a2), d3 = Cross(a1, a2, b1), d4 = Cross(a1, a2, b2);
        // Strictly opposite signs both ways mean a proper crossing; touching ends and collinear
        // overlaps give zeros and are settled below.
        if (((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f)))
            return true;
        return (d1 == 0f && OnSegment(b1, b2, a1)) || (d2 == 0f && OnSegment(b1, b2, a2))
            || (d3 == 0f && OnSegment(a1, a2, b1)) || (d4 == 0f && OnSegment(a1, a2, b2));
    }

    /// <summary>Two simple polygons overlap when an edge of one crosses an edge of the other, or
    /// one lies wholly inside the other.</summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            for (int k = 0, l = q.Length - 1; k < q.Length; l = k++)
            {
                if (SegmentsIntersect(p[j], p[i], q[l], q[k]))
                    return true;
            }
        }
        // With no edges meeting, one vertex speaks for its whole polygon. Both polygons need at
        // least one vertex here, or the indexing throws.
        return PointInPolygon(q, p[0]) || PointInPolygon(p, q[0]);
    }

    public static bool CirclePolygonOverlap(Vector2 centre, float radius, ReadOnlySpan<Vector2> poly)
    {
        // A small circle deep inside the polygon may reach no edge, so the centre is tested first.
        if (PointInPolygon(poly, centre))
            return true;
        float r2 = radius * radius;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if (DistanceSqToSegment(centre, poly[j], poly[i]) <= r2)
                return true;
        }
        return false;
    }

    public static bool CirclesOverlap(Vector2 a, float ra, Vector2 b, float rb)
    {
        float r = ra + rb;
        // Touching counts: centres (0, 0) and (3, 4) with radii 2 and 3 give 25 <= 25.
        return Vector2.DistanceSquared(a, b) <= r * r;
    }
}
