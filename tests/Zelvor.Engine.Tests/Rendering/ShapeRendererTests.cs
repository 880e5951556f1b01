/*
 * Checks that PolygonTriangulator fills an outline exactly, and that ShapeRenderer rebuilds its
 * triangles when its points change. The triangulator tests are pure geometry and need no runtime;
 * only the renderer test enters one, because it creates a scene object. Coverage is proven without
 * expecting a particular set of triangles: their areas must be positive, their centres inside, and
 * their sum equal to the outline's area.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Rendering;

public class ShapeRendererTests
{
    /// <summary>
    /// The cases mix both winding directions, concave corners, duplicate and collinear points, and
    /// a last point that repeats the first. The string only labels failures.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "box", ShapeRenderer.Box(new Vector2(4, 2), new Vector2(1, 1)) },
        { "clockwise box", [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] },
        { "L wall", [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 4), new(0, 4)] },
        { "comb, clockwise", [new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(2, 1), new(2, 3), new(3, 3), new(3, 1), new(4, 1), new(4, 3), new(5, 3), new(5, 0)] },
        { "repeated and collinear points", [new(0, 0), new(1, 0), new(1, 0), new(2, 0), new(2, 2), new(1, 1), new(0, 2), new(0, 0)] },
        { "circle", ShapeRenderer.Circle(1.5f, 20) },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangles_cover_the_outline_exactly_without_spilling_outside(string name, Vector2[] outline)
    {
        var tris = PolygonTriangulator.Triangulate(outline);
        Assert.True(tris.Length > 0 && tris.Length % 3 == 0, name);
        float sum = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector2 a = outline[tris[i]], b = outline[tris[i + 1]], c = outline[tris[i + 2]];
            // Positive means counterclockwise, which is required for clockwise outlines too. The
            // indices come in threes and point into outline.
            float area = Polygon.Cross(b - a, c - a) / 2;
            Assert.True(area > 0, $"{name}: triangle {i / 3} is flat or turned over");
            Assert.True(Inside(outline, (a + b + c) / 3), $"{name}: triangle {i / 3} lies outside");
            sum += area;
        }
        // SignedArea depends on the winding, hence the absolute value. The L wall, for example,
        // must add up to 3 + 3 = 6.
        Assert.Equal(MathF.Abs(Polygon.SignedArea(outline)), sum, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Outlines_without_area_give_no_triangles(int kind)
    {
        // Vector2 values can't be attribute arguments, so the number merely selects a case: no
        // points, two points, or four points on one line.
        Vector2[] pts = kind switch
        {
            0 => [],
            2 => [new(0, 0), new(1, 1)],
            _ => [new(0, 0), new(1, 1), new(2, 2), new(3, 3)],
        };
        Assert.Empty(PolygonTriangulator.Triangulate(pts));
    }

    [Fact]
    public void Changing_the_points_retriangulates_and_world_points_follow_the_transform()
    {
        using var rt = new Runtime();
        using var entered = rt.Enter();
        var shape = new SceneObject("wall").AddComponent<ShapeRenderer>();
        shape.SetBox(new Vector2(2, 2));
        Assert.Equal(6, shape.Triangles.Length);
        shape.SetPolygon([new(0, 0), new(1, 0), new(0, 1)]);
        Assert.Equal(3, shape.Triangles.Length);
        shape.Points[2] = new Vector2(1, 1);
        // Together with the corner just moved to (1, 1) this makes a unit square. A simple polygon
        // of n points needs n - 2 triangles, so four points give 6 indices.
        shape.Points = [.. shape.Points, new Vector2(0, 1)];
        Assert.Equal(6, shape.Triangles.Length);

        shape.Transform.Position = new Vector3(5, 5, 0);
        shape.Transform.Rotation = 180;
        Span<Vector2> world = stackalloc Vector2[4];
        shape.GetWorldPoints(world);
        // Turning by 180 degrees takes (1, 1) to (-1, -1), and adding the position gives (4, 4).
        CameraAndRegistryTests.AssertNear(new Vector2(4, 4), world[2]);
    }



    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from q towards positive X, and an odd count
    /// means inside.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Comparing both ends with the same strict > counts a shared corner once and skips
            // horizontal edges, so the division below never has a zero divisor.
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
