/*
 * Tests the engine's 2D collider geometry: signed distances between shapes, point queries, and how
 * a polygon outline is split into convex pieces or left without a shape when it crosses itself.
 * Objects are built with the statically imported PhysicsScene helpers, and the scene is stepped
 * where falling, destruction or a shapeless collider has to play out. xUnit makes a new class
 * instance per test case, so a case starts with a new scene and Dispose ends it. Cup serves as a
 * distance target, a split case and a physical obstacle.
 */
using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Engine.Tests.Physics.PhysicsScene;

namespace Zelvor.Engine.Tests.Physics;

public class ShapeTests : IDisposable
{
    private readonly PhysicsScene _s = new();
    public void Dispose() => _s.Dispose();

    // A cup: prongs at x -2..-1 and 1..2 rising to y 2, a notch down to y 1 between them.
    private static readonly Vector2[] Cup =
        [new(-2, 0), new(2, 0), new(2, 2), new(1, 2), new(1, 1), new(-1, 1), new(-1, 2), new(-2, 2)];

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The box top is at y 1 and the lowest point of the circle at y - 0.5, so the expected
    /// distance is y - 1.5. In the last row the centre itself is inside the box: it lies 0.5 below
    /// the top but 0.7 from the right side, so the top is still the way out and the depth is 0.5 +
    /// 0.5 = 1.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 1.5f)]
    [InlineData(1.5f, 0f)]
    [InlineData(1.2f, -0.3f)]
    [InlineData(0.5f, -1.0f)]
    public void A_circle_sinking_into_a_box_goes_from_positive_through_zero_to_minus_the_depth(float y, float expected)
    {
        var box = Box(At("box", 0, 0), 2, 2);
        var circle = Circle(At("ball", 0.3f, y), 0.5f);

        var d = Physics2D.Distance(circle, box);

        Assert.True(d.IsValid);
        Assert.Equal(expected, d.Distance, 4);
        // At exactly 0 the shapes touch, and that must not count as overlapped.
        Assert.Equal(expected < 0, d.IsOverlapped);
        // PointA stays the circle's lowest point even when it has sunk below PointB, and the
        // normal keeps pointing from the first shape to the second instead of flipping on overlap.
        AssertNear(new Vector2(0.3f, y - 0.5f), d.PointA);
        AssertNear(new Vector2(0.3f, 1f), d.PointB);
        AssertNear(new Vector2(0, -1), d.Normal);

        // Swapping the arguments must swap the two points and reverse the normal while the
        // distance keeps its sign.
        var back = Physics2D.Distance(box, circle);
        Assert.Equal(expected, back.Distance, 4);
        AssertNear(d.PointA, back.PointB);
        AssertNear(d.PointB, back.PointA);
        AssertNear(-d.Normal, back.Normal);
    }

    /// <summary>
    /// The names must match the case labels in the test's switch, or it throws. Expected values are
    /// gaps along the shortest line: the box turned by 45° reaches out to √2 on the x axis, so a
    /// circle of radius 0.5 at x 2 is 2 - √2 - 0.5 ≈ 0.086 away.
    /// </summary>
    public static TheoryData<string, float> Pairs => new()
    {
        { "circle-circle apart", 1.5f },
        { "circle-circle overlap", -0.3f },
        { "circle-rotated box corner", 2 - MathF.Sqrt(2) - 0.5f },
        { "circle-scaled box", 0.5f },
        { "circle-polygon", 1f },
        { "box-polygon apart", 1f },
        { "box-polygon corner to corner", MathF.Sqrt(2) },
        { "box-polygon overlap", -0.5f },
        { "circle in concave notch", 0.25f },
        { "circle-edge", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Distance_between_shapes_the_game_measures(string pair, float expected)
    {
        Collider2D a, b;
        switch (pair)
        {
            case "circle-circle apart": a = Circle(At("a", 0, 0), 1); b = Circle(At("b", 3, 0), 0.5f); break;
            case "circle-circle overlap": a = Circle(At("a", 0, 0), 1); b = Circle(At("b", 1.2f, 0), 0.5f); break;
            case "circle-rotated box corner":
                a = Circle(At("a", 2, 0), 0.5f);
                var turned = At("b", 0, 0);
                turned.Transform.Rotation = 45;
                b = Box(turned, 2, 2);
                break;
            case "circle-scaled box":
                a = Circle(At("a", 0, 3), 0.5f);
                var scaled = At("b", 0, 0);
                scaled.Transform.LocalScale = new Vector3(2, 2, 1);
                b = Box(scaled, 2, 2);   // 4 × 4 in the world, top at 2
                break;
            case "circle-polygon":
                a = Circle(At("a", 0, 3), 1);
                b = At("b", 0, 0).AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)b).Points = [new(-1, 0), new(1, 0), new(0, 1)];
                break;
            case "box-polygon apart":
            case "box-polygon corner to corner":
            case "box-polygon overlap":
                a = Box(At("a", 0, 0), 2, 2);
                // The box's right side is at x 1 and the polygon reaches 1 to the left of its
                // centre. Centre 3 leaves a gap of 1, centre 1.5 gives a depth of 0.5, and centre
                // (3, 3) puts corner (2, 2) opposite corner (1, 1), √2 away.
                float x = pair.EndsWith("apart") ? 3 : pair.EndsWith("overlap") ? 1.5f : 3;
                float y = pair.Contains("corner") ? 3 : 0;
                b = At("b", x, y).AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)b).Points = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
                break;
            case "circle in concave notch":
                // The circle's bottom is at 1.25, 0.25 above the notch floor, while the prongs are
                // 0.5 away on both sides. If the cup were measured as its convex hull, with a top
                // at y 2, this would come out as an overlap.
                a = Circle(At("a", 0, 1.75f), 0.5f);
                b = At("b", 0, 0).AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)b).Points = Cup;
                break;
            case "circle-edge":
                a = Circle(At("a", 1, 1), 0.5f);
                b = At("b", 0, 0).AddComponent<EdgeCollider2D>();
                ((EdgeCollider2D)b).Points = [new(-2, 0), new(2, 0)];
                break;
            default: throw new ArgumentException(pair);
        }

        var d = Physics2D.Distance(a, b);

        Assert.Equal(expected, d.Distance, 4);
        // Walking from PointA along the normal by the signed distance must land on PointB; with a
        // negative distance the walk goes backwards, so one formula covers gaps and overlaps.
        AssertNear(d.PointA + d.Normal * d.Distance, d.PointB);
        Assert.Equal(1f, d.Normal.Length(), 4);
    }

    [Fact]
    public void Distance_is_invalid_without_two_live_shapes()
    {
        var a = Circle(At("a", 0, 0), 1);
        var gone = Circle(At("gone", 3, 0), 1);
        var empty = At("empty", 0, 0).AddComponent<PolygonCollider2D>();
        // The sink is attached only around the assignment, because the warning is raised while
        // Points is being set. The three points lie on one line and so enclose nothing.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        empty.Points = [new(0, 0), new(1, 1), new(2, 2)];
        Log.RemoveSink(sink);
        SceneObject.Destroy(gone.SceneObject);
        // A step runs between Destroy and the query, so the test says nothing about the result
        // directly after Destroy.
        _s.Steps(1);

        Assert.False(Physics2D.Distance(a, null).IsValid);
        Assert.False(Physics2D.Distance(a, gone).IsValid);
        Assert.False(Physics2D.Distance(a, empty).IsValid);
        Assert.Contains(sink.Snapshot(), l => l.Level == LogLevel.Warning && l.Message.Contains("'empty'") && l.Message.Contains("no area"));
    }

    public static TheoryData<string, Vector2[]> Outlines()
    {
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners alternate between radius 2 and 0.8 every 36°, which makes the five inner
            // corners concave.
            float r = i % 2 == 0 ? 2 : 0.8f, a = i * MathF.PI / 5;
            star[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        var comb = new List<Vector2> { new(0, 0), new(8, 0) };
        // Runs back from right to left over eight teeth: (8, 3), (7.5, 1), (7, 3) and so on to (1,
        // 3), (0.5, 1). That keeps the outline counter-clockwise and gives many concave corners.
        for (int i = 7; i >= 0; i--) { comb.Add(new(i + 1, 3)); comb.Add(new(i + 0.5f, 1)); }
        var round = new Vector2[12];
        // Already convex, but its 12 corners exceed the 8 allowed per piece, so it has to be split
        // all the same.
        for (int i = 0; i < 12; i++) round[i] = new Vector2(MathF.Cos(i * MathF.PI / 6), MathF.Sin(i * MathF.PI / 6));
        return new()
        {
            { "cup", Cup },
            { "cup given clockwise", Cup.Reverse().ToArray() },
            { "star", star },
            { "comb", comb.ToArray() },
            { "convex 12-gon", round },
            { "repeated and collinear points", [new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(2, 2), new(0, 2), new(0, 0)] },
        };
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Outlines_split_into_convex_pieces_the_library_accepts_covering_the_same_area(string name, Vector2[] outline)
    {
        var poly = At(name, 0, 0).AddComponent<PolygonCollider2D>();
        poly.Points = outline;

        float area = 0;
        // Eight is the largest piece the test accepts. The buffer is reused for the next piece, so
        // the corners are copied out before use.
        Span<Vector2> v = stackalloc Vector2[8];
        for (int i = 0; i < poly.PieceCount; i++)
        {
            var part = poly.GetLocalPart(i, v);
            Assert.InRange(part.Count, 3, 8);
            var piece = v[..part.Count].ToArray().ToList();
            for (int k = 0; k < piece.Count; k++)
            {
                var a = piece[k]; var b = piece[(k + 1) % piece.Count]; var c = piece[(k + 2) % piece.Count];
                // The cross product of two successive edges is positive for a left turn and 0 for
                // a straight one. The small negative limit lets collinear corners through despite
                // rounding.
                Assert.True((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) >= -1e-5f, $"{name}: piece {i} is not convex counter-clockwise");
            }
            area += Polygon.SignedArea(piece);
        }
        // Pieces are counter-clockwise, so their areas add up as positive numbers, while a
        // clockwise outline has a negative one, hence the Abs. The cup must give 4 × 2 - 2 × 1 =
        // 6; a gap or an overlap between pieces would shift the sum.
        Assert.Equal(MathF.Abs(Polygon.SignedArea(outline)), area, 3);
    }

    /// <summary>
    /// Touching counts as crossing here: one outline merely rests the corner (2, 0) on its bottom
    /// side, and the spike runs out to (6, 2) and back along the same line.
    /// </summary>
    public static TheoryData<string, Vector2[]> CrossingOutlines() => new()
    {
        // a wall of a damaged course: its inner side runs back over itself (this one overflowed the stack)
        { "folded wall", [new(9, -2), new(9, 144), new(4, 144), new(4, 0), new(2.5f, 66), new(2.5f, 56), new(4, 50), new(4, -2)] },
        { "bow tie", [new(0, 0), new(4, 4), new(4, 0), new(0, 1)] },
        { "pentagram", [new(0, 2), new(-1.18f, -1.62f), new(1.9f, 0.62f), new(-1.9f, 0.62f), new(1.18f, -1.62f)] },
        { "corner touching a side", [new(0, 0), new(4, 0), new(4, 4), new(2, 0.0f), new(0, 4)] },
        { "spike folding back", [new(0, 0), new(4, 0), new(4, 2), new(6, 2), new(4, 2), new(0, 2)] },
    };

    [Theory]
    [MemberData(nameof(CrossingOutlines))]
    public void An_outline_that_crosses_itself_gets_no_shape_and_a_warning(string name, Vector2[] outline)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var poly = At(name, 0, 0).AddComponent<PolygonCollider2D>();
        poly.Points = outline;
        Log.RemoveSink(sink);

        Assert.True(SimpleOutline.CrossesItself(outline));
        Assert.Equal(0, poly.PieceCount);
        Assert.Contains(sink.Messages(), m => m.Contains("'" + name + "'") && m.Contains("crosses"));
        // Passes by not throwing: a collider without pieces must survive a physics step.
        _s.Steps(1);
    }

    [Fact]
    public void A_concave_outline_is_split_so_bodies_fall_into_its_notch_and_touching_two_pieces_is_one_collision()
    {
        var cup = At("cup", 0, 0).AddComponent<PolygonCollider2D>();
        cup.Points = Cup;
        var wideCup = At("wide cup", 10, 0).AddComponent<PolygonCollider2D>();
        wideCup.Points = Cup;
        // The ball fits the notch, which is 2 wide, and comes to rest at floor 1 + radius 0.4 =
        // 1.4; on a hull it would stop at 2.4.
        var ball = At("ball", 0, 4);
        Circle(ball, 0.4f);
        Body(ball);
        // The plank spans x 8.2 to 11.8 and so lands on both prongs, at 8..9 and 11..12. Its
        // centre rests near 2 + 0.25. The prongs belong to different pieces of one collider, yet
        // the log must hold a single line.
        var plank = At("plank", 10, 4);
        Box(plank, 3.6f, 0.5f);
        Body(plank);
        var plankLog = plank.AddComponent<ContactLog>();

        _s.Steps(150);

        Assert.True(cup.PieceCount > 1);
        Assert.InRange(ball.Transform.Position.Y, 1.35f, 1.45f);  // in the notch, not on the outline's hull
        Assert.InRange(plank.Transform.Position.Y, 2.2f, 2.3f);   // on the prongs, library skins included
        Assert.Equal(["collide wide cup"], plankLog.Lines);
        Assert.Same(cup, Physics2D.OverlapPoint(new Vector2(-1.5f, 1.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.8f, 1.9f)));
    }

    [Fact]
    public void Overlap_point_finds_live_shapes_only()
    {
        var box = Box(At("box", 0, 0), 2, 2);
        var ring = Circle(At("ring", 5, 0), 1, trigger: true);

        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0.9f, -0.9f)));
        Assert.Same(ring, Physics2D.OverlapPoint(new Vector2(5.5f, 0.5f)));
        // This point is inside the ring's bounding square but about 1.27 from its centre, beyond
        // the radius of 1. The ring above is a trigger and must still be found.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5.9f, 0.9f)));

        // Disabling must take effect at once, with no step in between.
        box.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0)));
    }
}
