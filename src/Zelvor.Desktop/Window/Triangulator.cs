/*
 * Cuts a polygon into triangles by repeatedly removing a corner whose triangle holds no other
 * point of the outline. Triangulate keeps the remaining corners as a ring of indices, ordered
 * counter-clockwise by SignedArea, and uses Cross and AnyInside to test each candidate. Points are
 * never copied or moved: the result is indices into the caller's span, appended after whatever the
 * list already holds.
 */
using System.Numerics;

namespace Zelvor.Desktop;

/// <summary>Ear clipping of a simple polygon (concave allowed, either winding) into triangles.</summary>
public static class Triangulator
{
    /// <summary>Appends index triples into <paramref name="points"/> to <paramref name="indices"/>; returns the triangle count.</summary>
    public static int Triangulate(ReadOnlySpan<Vector2> points, List<int> indices)
    {
        int n = points.Length;
        if (n < 3) return 0;
        var ring = new List<int>(n);
        bool ccw = SignedArea(points) >= 0;
        // Clockwise input is walked backwards, so below a positive cross product means a convex
        // corner whatever the input's winding.
        for (int i = 0; i < n; i++) ring.Add(ccw ? i : n - 1 - i);

        int made = 0, guard = 0;
        // Each pass removes one point or breaks out. The square (0,0), (1,0), (1,1), (0,1) takes
        // one pass: corner 0 has cross 1 and gives 3-0-1, and the remaining ring 1-2-3 is added
        // after the loop.
        while (ring.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < ring.Count; i++)
            {
                int ia = ring[(i + ring.Count - 1) % ring.Count], ib = ring[i], ic = ring[(i + 1) % ring.Count];
                Vector2 a = points[ia], b = points[ib], c = points[ic];
                float cross = Cross(b - a, c - b);
                if (MathF.Abs(cross) < 1e-9f)
                {
                    // collinear or repeated point: drop it, it adds no area
                    ring.RemoveAt(i);
                    clipped = true;
                    break;
                }
                // A negative cross is a reflex corner, whose triangle lies outside the outline.
                if (cross < 0 || AnyInside(points, ring, ia, ib, ic)) continue;
                indices.Add(ia); indices.Add(ib); indices.Add(ic);
                made++;
                ring.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting input: fan the rest so something is drawn
        }
        if (ring.Count == 3)
        {
            if (MathF.Abs(Cross(points[ring[1]] - points[ring[0]], points[ring[2]] - points[ring[1]])) >= 1e-9f)
            {
                indices.Add(ring[0]); indices.Add(ring[1]); indices.Add(ring[2]);
                made++;
            }
        }
        else if (ring.Count > 3)
            for (int i = 1; i + 1 < ring.Count; i++)
            {
                // Five points left over give ring positions 0-1-2, 0-2-3 and 0-3-4; such triangles
                // may overlap or leave the outline.
                indices.Add(ring[0]); indices.Add(ring[i]); indices.Add(ring[i + 1]);
                made++;
            }
        return made;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float s = 0;
        // Shoelace sum, with j trailing i by one and starting at the last point to close the
        // outline. It is positive when counter-clockwise with y up.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) s += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return s * 0.5f;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool AnyInside(ReadOnlySpan<Vector2> pts, List<int> ring, int ia, int ib, int ic)
    {
        Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
        foreach (int k in ring)
        {
            if (k == ia || k == ib || k == ic) continue;
            var p = pts[k];
            // A different index at the same position as a corner would pass the >= 0 tests below
            // and block a valid ear.
            if (p == a || p == b || p == c) continue;
            if (Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0) return true;
        }
        return false;
    }
}
