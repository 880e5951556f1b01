using System.Numerics;

namespace Zelvor.Tools.Courses;

/// <summary>Where a horizontal line crosses the course: the x ranges that pieces block at a height.</summary>
public static class Geometry
{
    /// <summary>x intervals inside the polygon on the line y (even-odd rule, so concave shapes work).</summary>
    public static void PolygonSpans(ReadOnlySpan<Vector2> poly, float y, List<(float A, float B)> spans)
    {
        Span<float> xs = stackalloc float[Math.Max(4, poly.Length)];
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            if ((p.Y <= y && q.Y > y) || (q.Y <= y && p.Y > y))
                xs[n++] = p.X + (y - p.Y) / (q.Y - p.Y) * (q.X - p.X);
        }
        xs[..n].Sort();
        for (int i = 0; i + 1 < n; i += 2) spans.Add((xs[i], xs[i + 1]));
    }

    /// <summary>Polygon x range at y, widened by the polygon's own slope so a rocket of radius
    /// <paramref name="inflate"/> stays clear of the edges near this height, not just at it.</summary>
    public static void InflatedPolygonSpans(ReadOnlySpan<Vector2> poly, float y, float inflate, List<(float A, float B)> spans)
    {
        // sample the band [y - inflate, y + inflate] and merge: cheap and safe for the small pieces we use
        int start = spans.Count;
        for (int k = -2; k <= 2; k++)
            PolygonSpans(poly, y + inflate * k / 2f, spans);
        for (int i = start; i < spans.Count; i++) spans[i] = (spans[i].A - inflate, spans[i].B + inflate);
    }

    public static void CircleSpan(Vector2 c, float r, float y, List<(float A, float B)> spans)
    {
        float dy = y - c.Y;
        if (MathF.Abs(dy) >= r) return;
        float dx = MathF.Sqrt(r * r - dy * dy);
        spans.Add((c.X - dx, c.X + dx));
    }

    /// <summary>Sorts and merges overlapping spans in place.</summary>
    public static void Merge(List<(float A, float B)> spans)
    {
        spans.Sort((a, b) => a.A.CompareTo(b.A));
        int w = 0;
        for (int i = 0; i < spans.Count; i++)
        {
            if (w > 0 && spans[i].A <= spans[w - 1].B)
                spans[w - 1] = (spans[w - 1].A, MathF.Max(spans[w - 1].B, spans[i].B));
            else spans[w++] = spans[i];
        }
        spans.RemoveRange(w, spans.Count - w);
    }

    /// <summary>The gaps between blocked spans inside [left, right].</summary>
    public static void FreeSpans(List<(float A, float B)> blocked, float left, float right, List<(float A, float B)> free)
    {
        Merge(blocked);
        float x = left;
        foreach (var (a, b) in blocked)
        {
            if (b <= x) continue;
            if (a > x) free.Add((x, MathF.Min(a, right)));
            x = MathF.Max(x, b);
            if (x >= right) break;
        }
        if (x < right) free.Add((x, right));
    }
}
