/*
 * Finds how far apart two colliders are, giving a distance that turns negative on overlap, a point
 * on each shape and a normal that points from A to B. Distance tries the pairs of parts and keeps
 * the smallest result, while PartDistance picks the routine by part kind. Polygons are first
 * tested along their face normals for overlap; pairs with a gap go on to a vertex-to-edge search.
 * Outlines must wind counter-clockwise, because EdgeNormal takes the right-hand side of an edge as
 * outside.
 */
using System.Numerics;
using static Zelvor.Engine.Polygon;

namespace Zelvor.Engine;

/// <summary>
/// Signed separation between convex pieces (circles, counter-clockwise polygons, segments) in world space.
/// The library's own distance query gives neither penetration depth nor a normal, so this is done here.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// Sizes the stack buffers in Distance, so a part with more vertices than this makes the slices
    /// there throw.
    /// </summary>
    public const int MaxVertices = 8;
    private const float Tiny = 1e-7f;

    /// <summary>
    /// Measures the images of the two unit axes, so rotation and sign drop out: a scale of (2, -3)
    /// gives 3.
    /// </summary>
    public static float MaxScale(in Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Max(sx, sy);
    }

    /// <summary>
    /// A negative determinant means the map reverses winding, turning a counter-clockwise outline
    /// clockwise and its edge normals inward.
    /// </summary>
    public static bool Mirrors(in Matrix3x2 m) => m.M11 * m.M22 - m.M12 * m.M21 < 0;

    public static ColliderDistance2D Distance(Collider2D? a, Collider2D? b)
    {
        if (a is null || b is null || a.DestroyedFlag || b.DestroyedFlag || a.OwnerObject is null || b.OwnerObject is null)
            return default;
        int na = a.PartCount, nb = b.PartCount;
        if (na == 0 || nb == 0) return default;
        var ma = a.Transform.LocalToWorld;
        var mb = b.Transform.LocalToWorld;
        Span<Vector2> va = stackalloc Vector2[MaxVertices];
        Span<Vector2> vb = stackalloc Vector2[MaxVertices];
        ColliderDistance2D best = default;
        for (int i = 0; i < na; i++)
        {
            var pa = a.GetWorldPart(i, ma, va);
            for (int j = 0; j < nb; j++)
            {
                var pb = b.GetWorldPart(j, mb, vb);
                var r = PartDistance(va[..pa.Count], pa, vb[..pb.Count], pb);
                // The first pair must replace the default result, whatever its distance; after
                // that only a strictly smaller one does, so ties keep the earlier pair.
                if (!best.IsValid || r.Distance < best.Distance) best = r;
            }
        }
        return best;
    }

    public static ColliderDistance2D PartDistance(ReadOnlySpan<Vector2> va, ShapePart pa, ReadOnlySpan<Vector2> vb, ShapePart pb)
    {
        if (pa.Kind == PartKind.Circle && pb.Kind == PartKind.Circle) return CircleCircle(va[0], pa.Radius, vb[0], pb.Radius);
        if (pa.Kind == PartKind.Circle) return CircleConvex(va[0], pa.Radius, vb);
        if (pb.Kind == PartKind.Circle)
        {
            // The circle has to come first in CircleConvex, so the arguments are swapped here and
            // the result is swapped back, with the normal negated to point from A to B again.
            var r = CircleConvex(vb[0], pb.Radius, va);
            return new ColliderDistance2D(r.Distance, r.PointB, r.PointA, -r.Normal);
        }
        return ConvexConvex(va, vb);
    }

    public static ColliderDistance2D CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb)
    {
        var d = cb - ca;
        float len = d.Length();
        // Concentric circles have no direction between them, so up is used rather than dividing by
        // zero.
        var n = len > Tiny ? d / len : new Vector2(0, 1);
        float sep = len - ra - rb;
        return new ColliderDistance2D(sep, ca + n * ra, cb - n * rb, n);
    }

    /// <summary>Circle A against a polygon or segment B.</summary>
    public static ColliderDistance2D CircleConvex(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        // Only an outline of three or more points has an inside; a segment goes straight to the
        // nearest-point search.
        if (poly.Length >= 3)
        {
            float maxS = float.NegativeInfinity;
            Vector2 face = default;
            for (int i = 0; i < poly.Length; i++)
            {
                var n = EdgeNormal(poly[i], poly[(i + 1) % poly.Length]);
                float s = Vector2.Dot(n, c - poly[i]);
                if (s > maxS) { maxS = s; face = n; }
            }
            // The largest face distance is not positive only when the centre is behind all faces.
            // With the centre 1 deep and radius 0.5, maxS is -1 and the distance is -1.5.
            if (maxS <= 0)
            {
                // Centre inside: push out through the nearest face.
                return new ColliderDistance2D(maxS - r, c - face * r, c - face * maxS, -face);
            }
        }
        var q = ClosestOnBoundary(c, poly);
        var d = q - c;
        float len = d.Length();
        Vector2 dir;
        if (len > Tiny) dir = d / len;
        else dir = poly.Length >= 2 ? -EdgeNormal(poly[0], poly[1]) : new Vector2(0, 1);
        return new ColliderDistance2D(len - r, c + dir * r, q, dir);
    }

    /// <summary>Two polygons or segments.</summary>
    public static ColliderDistance2D ConvexConvex(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        // Two segments enclose no area, so they have no depth to measure and are only tested for
        // crossing.
        if (a.Length < 3 && b.Length < 3) return SegmentSegment(a, b);

        // Deepest face of A against B's vertices, then of B against A's.
        float bestA = float.NegativeInfinity, bestB = float.NegativeInfinity;
        Vector2 nA = default, nB = default, vA = default, vB = default;
        FaceSeparation(a, b, ref bestA, ref nA, ref vA);
        FaceSeparation(b, a, ref bestB, ref nB, ref vB);
        float sat = MathF.Max(bestA, bestB);
        if (sat <= 0)
        {
            // A's face wins near ties, even if B's is better by up to 1e-5. The vertex of B lies
            // on B's side of the contact; moving it by -bestA along the normal gives the point on
            // A's face.
            if (bestA >= bestB - 1e-5f) return new ColliderDistance2D(bestA, vA - nA * bestA, vA, nA);
            return new ColliderDistance2D(bestB, vB, vB - nB * bestB, -nB);
        }
        // A face gap is only a lower bound. For a unit square at the origin and another whose near
        // corner is at (4, 5), the faces give 4 but the corners are 5 apart.
        return Separated(a, b);
    }

    private static void FaceSeparation(ReadOnlySpan<Vector2> poly, ReadOnlySpan<Vector2> other, ref float best, ref Vector2 normal, ref Vector2 deepest)
    {
        int faces = poly.Length == 2 ? 2 : poly.Length;
        for (int i = 0; i < faces; i++)
        {
            var p0 = poly[i];
            // For a segment the index wraps, so its one edge is visited in both directions and
            // both sides get a normal.
            var n = EdgeNormal(p0, poly[(i + 1) % poly.Length]);
            float min = float.PositiveInfinity;
            Vector2 minV = default;
            for (int j = 0; j < other.Length; j++)
            {
                float s = Vector2.Dot(n, other[j] - p0);
                if (s < min) { min = s; minV = other[j]; }
            }
            // Each face is rated by the other shape's deepest vertex, and the face with the
            // largest such value is the one needing the least push to separate.
            if (min > best) { best = min; normal = n; deepest = minV; }
        }
    }

    /// <summary>Exact distance of two disjoint convex outlines: the nearest vertex–edge pair.</summary>
    private static ColliderDistance2D Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        float best = float.PositiveInfinity;
        Vector2 pa = default, pb = default;
        // A segment has one edge; wrapping round would only test it again backwards.
        int ea = a.Length == 2 ? 1 : a.Length, eb = b.Length == 2 ? 1 : b.Length;
        for (int i = 0; i < a.Length; i++)
            for (int k = 0; k < eb; k++)
            {
                var q = ClosestOnSegment(a[i], b[k], b[(k + 1) % b.Length]);
                float d = Vector2.DistanceSquared(a[i], q);
                if (d < best) { best = d; pa = a[i]; pb = q; }
            }
        for (int i = 0; i < b.Length; i++)
            for (int k = 0; k < ea; k++)
            {
                var q = ClosestOnSegment(b[i], a[k], a[(k + 1) % a.Length]);
                float d = Vector2.DistanceSquared(b[i], q);
                if (d < best) { best = d; pa = q; pb = b[i]; }
            }
        float len = MathF.Sqrt(best);
        var n = len > Tiny ? (pb - pa) / len : new Vector2(0, 1);
        return new ColliderDistance2D(len, pa, pb, n);
    }

    private static ColliderDistance2D SegmentSegment(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        // Touching or collinear segments fail this strict test and go to Separated, which finds
        // zero distance through a shared point at an endpoint.
        if (SegmentsCross(a[0], a[1], b[0], b[1]))
        {
            var p = IntersectLines(a[0], a[1], b[0], b[1]);
            return new ColliderDistance2D(0, p, p, EdgeNormal(a[0], a[1]));
        }
        return Separated(a, b);
    }

    /// <summary>
    /// One vertex means a circle, and only then does the radius count. A segment contains nothing,
    /// and points on a polygon's border count as inside.
    /// </summary>
    public static bool Contains(ReadOnlySpan<Vector2> v, float radius, Vector2 p)
    {
        if (v.Length == 1) return Vector2.DistanceSquared(v[0], p) <= radius * radius;
        if (v.Length < 3) return false;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }

    /// <summary>Outward unit normal of edge a→b of a counter-clockwise outline.</summary>
    public static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        // Turns the edge a quarter clockwise: the bottom edge from (0, 0) to (1, 0) gives (0, -1),
        // which is outside.
        var n = new Vector2(e.Y, -e.X);
        float len = n.Length();
        return len > Tiny ? n / len : new Vector2(0, 1);
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 <= Tiny * Tiny) return a;
        // Clamping keeps the projection between the ends, so a point beyond one of them gets that
        // endpoint.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    private static Vector2 ClosestOnBoundary(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        if (poly.Length == 1) return poly[0];
        int edges = poly.Length == 2 ? 1 : poly.Length;
        float best = float.PositiveInfinity;
        Vector2 bestQ = poly[0];
        for (int i = 0; i < edges; i++)
        {
            var q = ClosestOnSegment(p, poly[i], poly[(i + 1) % poly.Length]);
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; bestQ = q; }
        }
        return bestQ;
    }


    private static bool SegmentsCross(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2)
    {
        float d1 = Cross(p2 - p, q - p), d2 = Cross(p2 - p, q2 - p);
        float d3 = Cross(q2 - q, p - q), d4 = Cross(q2 - q, p2 - q);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static Vector2 IntersectLines(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2)
    {
        var r = p2 - p;
        var s = q2 - q;
        float den = Cross(r, s);
        if (MathF.Abs(den) < Tiny) return p;
        // Crossing p + r·t = q + s·u with s removes u. For (0, 0)-(2, 0) and (1, -1)-(1, 1), t is
        // 2 / 4, giving (1, 0).
        float t = Cross(q - p, s) / den;
        return p + r * t;
    }
}
