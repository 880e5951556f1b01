using System.Numerics;

namespace Zelvor.Engine;

/// <summary>Plane geometry of outlines given as closed point lists (the last point joins the first).</summary>
public static class Polygon
{
    /// <summary>The z of the cross product: positive when <paramref name="v"/> turns left of <paramref name="u"/>.</summary>
    public static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>The area of the outline, positive when it runs counter-clockwise.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        float a = 0;
        for (int i = 0; i < points.Length; i++) a += Cross(points[i], points[(i + 1) % points.Length]);
        return a * 0.5f;
    }

    public static float SignedArea(List<Vector2> points) => SignedArea(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
}
