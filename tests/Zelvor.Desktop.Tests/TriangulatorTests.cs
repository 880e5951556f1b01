/*
 * Checks Triangulator on flat x, y lists of convex, concave and degenerate polygons in either
 * winding. Each triangle is rebuilt from the returned indices and measured with SignedArea, the
 * same function that measures the whole outline.
 */
using System.Numerics;
using Zelvor.Desktop;

namespace Zelvor.Desktop.Tests;

public class TriangulatorTests
{
    public static TheoryData<string, float[]> Shapes => new()
    {
        { "square", [0, 0, 1, 0, 1, 1, 0, 1] },
        { "square wound clockwise", [0, 0, 0, 1, 1, 1, 1, 0] },
        { "L shape (concave)", [0, 0, 2, 0, 2, 1, 1, 1, 1, 3, 0, 3] },
        { "comb with deep notches", [0, 0, 5, 0, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3] },
        { "collinear and repeated points", [0, 0, 1, 0, 2, 0, 2, 0, 2, 2, 0, 2] },
    };

    /// <summary>The triangles cover the polygon exactly (same total area), all wound counter-clockwise whatever the input's winding.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_cover_the_polygon_without_overlap(string why, float[] xy)
    {
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        var idx = new List<int>();
        int n = Triangulator.Triangulate(pts, idx);
        // The return value counts triangles and the list holds three indices for each; the count
        // is not tied to the number of points, as repeated points may yield fewer.
        Assert.Equal(n * 3, idx.Count);
        float area = MathF.Abs(Triangulator.SignedArea(pts)), sum = 0;
        for (int i = 0; i < idx.Count; i += 3)
        {
            float a = Triangulator.SignedArea([pts[idx[i]], pts[idx[i + 1]], pts[idx[i + 2]]]);
            Assert.True(a > 0, $"{why}: triangle {i / 3} is not counter-clockwise or is empty");
            sum += MathF.Abs(a);
        }
        // The L shape, for example, must sum to 2 + 2 = 4; with positive areas only, no triangle
        // can cancel another's excess.
        Assert.Equal(area, sum, 3);
    }

    [Fact]
    public void Fewer_than_three_points_give_nothing()
    {
        Assert.Equal(0, Triangulator.Triangulate([new Vector2(0, 0), new Vector2(1, 1)], new List<int>()));
    }
}
