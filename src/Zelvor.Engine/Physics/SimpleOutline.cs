using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// Whether a closed outline crosses or touches itself. The convex splitting assumes it does not (a
/// crossing outline sent it into endless recursion), so such an outline is refused before it gets there.
/// </summary>
public static class SimpleOutline
{
    /// <summary>
    /// True when two sides of the closed outline meet anywhere but at the corner they share, a side
    /// folds back along the one before it, or a corner is repeated. Repeated consecutive points count as one.
    /// </summary>
    public static bool CrossesItself(IReadOnlyList<Vector2> outline)
    {
        var p = Distinct(outline);
        int n = p.Count;
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % n];
            // the next side turning straight back over this one
            var c = p[(i + 2) % n];
            if (Cross(a, b, c) == 0 && Dot(b - a, c - b) < 0) return true;
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // the closing side shares the first corner
                if (Meet(a, b, p[j], p[(j + 1) % n])) return true;
            }
        }
        return false;
    }

    private static List<Vector2> Distinct(IReadOnlyList<Vector2> outline)
    {
        var list = new List<Vector2>(outline.Count);
        foreach (var v in outline)
            if (list.Count == 0 || v != list[^1]) list.Add(v);
        if (list.Count > 1 && list[0] == list[^1]) list.RemoveAt(list.Count - 1);
        return list;
    }

    // in double: products of floats are exact there, so touching and collinear cases are seen as such
    private static double Cross(Vector2 o, Vector2 a, Vector2 b) =>
        ((double)a.X - o.X) * ((double)b.Y - o.Y) - ((double)a.Y - o.Y) * ((double)b.X - o.X);

    private static double Dot(Vector2 u, Vector2 v) => (double)u.X * v.X + (double)u.Y * v.Y;

    private static bool Meet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        double d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b))
            || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}
