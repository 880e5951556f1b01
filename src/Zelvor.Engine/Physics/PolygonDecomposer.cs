/*
 * Turns a raw outline into convex, counter-clockwise pieces that fit the library's vertex limit.
 * Decompose cleans the points and rejects unusable outlines, then hands a convex one straight to
 * SplitConvex; a concave one goes through the library's partitioners first, and their parts end in
 * SplitConvex too. No state is kept between calls. A rejected outline yields an empty array and a
 * logged warning.
 */
using System.Numerics;
using Settings = nkast.Aether.Physics2D.Settings;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvor.Engine;

/// <summary>Splits an outline into counter-clockwise convex pieces the physics library accepts.</summary>
internal static class PolygonDecomposer
{
    private const float MinArea = 1e-6f;

    /// <summary>
    /// Works on a copy, so the caller's array stays unchanged. An empty array yields no pieces and
    /// no warning; owner only supplies the name for warnings.
    /// </summary>
    public static Vector2[][] Decompose(Vector2[] points, Component? owner)
    {
        var list = new List<Vector2>(points.Length);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { Warn(owner, "a point is not a finite number"); return []; }
            // Compares squared distance with the last kept point, so neighbours within 1e-5 units
            // merge.
            if (list.Count == 0 || Vector2.DistanceSquared(p, list[^1]) > 1e-10f) list.Add(p);
        }
        // An outline closed by repeating its first point loses the repeat: (0,0), (1,0), (1,1),
        // (0,0) becomes three points.
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-10f) list.RemoveAt(list.Count - 1);
        if (list.Count < 3) { if (points.Length > 0) Warn(owner, "fewer than three distinct points"); return []; }
        float area = Polygon.SignedArea(list);
        if (MathF.Abs(area) < MinArea) { Warn(owner, "the outline has no area"); return []; }
        // IsConvex accepts only left turns, so the winding must be settled before it runs.
        if (area < 0) list.Reverse();
        // the splitting below recurses without end on an outline that crosses itself
        if (SimpleOutline.CrossesItself(list)) { Warn(owner, "the outline crosses or touches itself"); return []; }

        var result = new List<Vector2[]>();
        if (IsConvex(list))
        {
            SplitConvex(list, result);
            return result.ToArray();
        }

        List<Vertices>? parts = null;
        // Earclip runs only when Bayazit throws or returns no parts.
        foreach (var algorithm in new[] { TriangulationAlgorithm.Bayazit, TriangulationAlgorithm.Earclip })
        {
            try
            {
                var verts = new Vertices(list.Count);
                foreach (var p in list) verts.Add(new AVec(p.X, p.Y));
                parts = Triangulate.ConvexPartition(verts, algorithm, true, 0.001f);
                if (parts is { Count: > 0 }) break;
            }
            catch (Exception)
            {
                parts = null;
            }
        }
        if (parts is null || parts.Count == 0) { Warn(owner, "the outline could not be split into convex pieces"); return []; }

        var piece = new List<Vector2>(8);
        foreach (var part in parts)
        {
            piece.Clear();
            foreach (var v in part) piece.Add(new Vector2(v.X, v.Y));
            float a = Polygon.SignedArea(piece);
            if (MathF.Abs(a) < MinArea) continue;
            if (a < 0) piece.Reverse();
            SplitConvex(piece, result);
        }
        if (result.Count == 0) Warn(owner, "the outline could not be split into convex pieces");
        return result.ToArray();
    }

    /// <summary>Fans a convex outline into pieces of at most the library's vertex limit.</summary>
    private static void SplitConvex(List<Vector2> convex, List<Vector2[]> result)
    {
        int max = Settings.MaxPolygonVertices;
        if (convex.Count <= max) { result.Add(convex.ToArray()); return; }
        int start = 1;
        while (start < convex.Count - 1)
        {
            // Every piece shares point 0, and start = end repeats the boundary point so no gap
            // opens. With a limit of 8 and 10 points, the pieces are 0,1–7 and 0,7–9.
            int end = Math.Min(start + max - 2, convex.Count - 1);
            var piece = new Vector2[end - start + 2];
            piece[0] = convex[0];
            for (int i = start; i <= end; i++) piece[i - start + 1] = convex[i];
            result.Add(piece);
            start = end;
        }
    }

    /// <summary>
    /// A star winding twice also turns only left, so this relies on the earlier crossing check.
    /// </summary>
    private static bool IsConvex(List<Vector2> p)
    {
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var c = p[(i + 2) % p.Count];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // The small tolerance lets collinear points pass.
            if (cross < -1e-7f) return false;
        }
        return true;
    }

    private static void Warn(Component? owner, string why)
    {
        string who = owner?.OwnerObject?.Name ?? "?";
        Log.Warning($"PolygonCollider2D on '{who}': {why}; the collider has no shape");
    }
}
