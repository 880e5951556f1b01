using System.Numerics;
using static Zelvor.Engine.Polygon;

namespace Zelvor.Engine;

/// <summary>
/// A filled polygon in one colour (walls, obstacles): <see cref="Points"/> in the object's local space,
/// in either winding, concave allowed. The host draws <see cref="Triangles"/> (index triples into
/// <see cref="Points"/>) through the object's transform.
/// </summary>
public sealed class ShapeRenderer : RenderComponent
{
    private Vector2[] _points = [];
    private int[]? _triangles;

    public Color Color { get; set; } = Color.White;

    /// <summary>Local outline. Assigning a new array re-triangulates; after editing the array in place call <see cref="PointsChanged"/>.</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value ?? []; _triangles = null; }
    }

    /// <summary>Index triples into <see cref="Points"/>; empty for fewer than three distinct points.</summary>
    public ReadOnlySpan<int> Triangles => _triangles ??= PolygonTriangulator.Triangulate(_points);

    public void PointsChanged() => _triangles = null;

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public void SetBox(Vector2 size, Vector2 center = default) => Points = Box(size, center);

    public void SetPolygon(ReadOnlySpan<Vector2> points) => Points = points.ToArray();

    /// <summary>The outline of a box, counter-clockwise from the bottom-left corner.</summary>
    public static Vector2[] Box(Vector2 size, Vector2 center = default)
    {
        var h = size * 0.5f;
        return [center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y), center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y)];
    }

    /// <summary>A regular polygon approximating a circle, counter-clockwise.</summary>
    public static Vector2[] Circle(float radius, int segments = 24, Vector2 center = default)
    {
        segments = Math.Max(3, segments);
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>The outline's points through the object's transform.</summary>
    public void GetWorldPoints(Span<Vector2> destination)
    {
        var m = Transform.LocalToWorld;
        int n = Math.Min(destination.Length, _points.Length);
        for (int i = 0; i < n; i++) destination[i] = Vector2.Transform(_points[i], m);
    }

    protected internal override void OnCloned() => _triangles = null;
}

/// <summary>Ear clipping for simple polygons of either winding.</summary>
public static class PolygonTriangulator
{
    /// <summary>
    /// Index triples covering the polygon. Repeated and collinear points are tolerated; a
    /// self-intersecting outline still yields triangles (the leftover is fanned) but they may overlap.
    /// </summary>
    public static int[] Triangulate(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        if (n < 3) return [];
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            if (idx.Count > 0 && Vector2.DistanceSquared(points[idx[^1]], points[i]) < 1e-12f) continue;
            idx.Add(i);
        }
        if (idx.Count > 1 && Vector2.DistanceSquared(points[idx[0]], points[idx[^1]]) < 1e-12f) idx.RemoveAt(idx.Count - 1);
        if (idx.Count < 3) return [];

        float area = 0;
        for (int i = 0; i < idx.Count; i++)
        {
            var a = points[idx[i]];
            var b = points[idx[(i + 1) % idx.Count]];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-12f) return [];
        if (area < 0) idx.Reverse();

        var result = new List<int>((idx.Count - 2) * 3);
        int guard = 0;
        int cur = 0;
        while (idx.Count > 3 && guard < idx.Count * 2)
        {
            int count = idx.Count;
            int ip = idx[(cur + count - 1) % count], ic = idx[cur % count], inx = idx[(cur + 1) % count];
            if (IsEar(points, idx, ip, ic, inx))
            {
                float cross = Cross(points[ic] - points[ip], points[inx] - points[ic]);
                if (MathF.Abs(cross) > 1e-12f) { result.Add(ip); result.Add(ic); result.Add(inx); }
                idx.RemoveAt(cur % count);
                guard = 0;
                if (cur >= idx.Count) cur = 0;
            }
            else
            {
                cur = (cur + 1) % count;
                guard++;
            }
        }
        if (idx.Count > 3)
        {
            // No ear left: the outline crosses itself. Fan the rest so something is drawn.
            for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        }
        else if (idx.Count == 3 && MathF.Abs(Cross(points[idx[1]] - points[idx[0]], points[idx[2]] - points[idx[1]])) > 1e-12f)
        {
            result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]);
        }
        return result.ToArray();
    }

    private static bool IsEar(ReadOnlySpan<Vector2> p, List<int> idx, int ip, int ic, int inx)
    {
        var a = p[ip]; var b = p[ic]; var c = p[inx];
        if (Cross(b - a, c - b) < 0) return false; // reflex corner
        for (int k = 0; k < idx.Count; k++)
        {
            int j = idx[k];
            if (j == ip || j == ic || j == inx) continue;
            var q = p[j];
            if (q == a || q == b || q == c) continue;
            if (InTriangle(q, a, b, c)) return false;
        }
        return true;
    }


    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;
}
