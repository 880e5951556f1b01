using System.Numerics;
using System.Text.Json;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Tests;

public class PlannerAndGeneratorTests
{
    private static DraftPiece Wall(float x, float y, float w, float h) =>
        new() { Kind = DraftKind.Wall, Position = new Vector2(x, y), Points = DraftPiece.Box(w, h) };

    // a straight shaft 6 wide from y = 0 to 40
    private static List<DraftPiece> Shaft() => [Wall(-5, 20, 4, 40), Wall(5, 20, 4, 40)];

    public static TheoryData<string, DraftPiece, bool> Blockers => new()
    {
        // what a piece does to the only way up a 6-wide shaft
        { "deadly box across", new DraftPiece { Kind = DraftKind.Deadly, Position = new(0, 20), Points = DraftPiece.Box(6, 1) }, false },
        { "deadly box with a gap", new DraftPiece { Kind = DraftKind.Deadly, Position = new(-1, 20), Points = DraftPiece.Box(4, 1) }, true },
        { "breakable across", new DraftPiece { Kind = DraftKind.Breakable, Position = new(0, 20), Points = DraftPiece.Box(6, 1) }, true },
        { "speed-up zone across", new DraftPiece { Kind = DraftKind.SpeedUp, Position = new(0, 20), Points = DraftPiece.Box(6, 3) }, true },
        // a small box that sweeps the whole width shuts the shaft even though it never sits across it
        { "mover sweeping across", new DraftPiece { Kind = DraftKind.Mover, Position = new(-2.5f, 20), Points = DraftPiece.Box(1, 0.5f), MoveTo = new(5, 0) }, false },
        { "mover in one half", new DraftPiece { Kind = DraftKind.Mover, Position = new(-2.5f, 20), Points = DraftPiece.Box(1, 0.5f), MoveTo = new(1.5f, 0) }, true },
        // turned 90 degrees, a local sideways move becomes a vertical one
        { "turned mover moves up", new DraftPiece { Kind = DraftKind.Mover, Position = new(-2.5f, 20), Rotation = 90, Points = DraftPiece.Box(1, 0.5f), MoveTo = new(5, 0) }, true },
        { "rotator whose bar spans the shaft", new DraftPiece { Kind = DraftKind.Rotator, Position = new(0, 20), Points = DraftPiece.Box(5, 0.3f), Speed = 90 }, false },
        { "short rotator near a wall", new DraftPiece { Kind = DraftKind.Rotator, Position = new(-2.5f, 20), Points = DraftPiece.Box(2, 0.3f), Speed = 90 }, true },
        { "deadly circle in the middle", new DraftPiece { Kind = DraftKind.Deadly, Position = new(0, 20), Radius = 2.6f }, false },
    };

    [Theory, MemberData(nameof(Blockers))]
    public void The_planner_finds_a_line_only_where_the_rocket_fits(string _, DraftPiece piece, bool passable)
    {
        var pieces = Shaft();
        pieces.Add(piece);
        var line = new LinePlanner().Plan(pieces, new Vector2(0, 2), 38);
        Assert.Equal(passable, line is not null);
        if (line is null) return;
        // the line never enters what blocks it
        var planner = new LinePlanner { Clearance = 0.5f };
        var blocked = new List<(float A, float B)>();
        for (float y = 2; y < 38; y += 0.5f)
        {
            blocked.Clear();
            planner.Blocked(pieces, y, blocked);
            float x = line.XAt(y);
            Assert.DoesNotContain(blocked, s => s.A < x && x < s.B);
        }
    }

    [Fact]
    public void A_dog_leg_is_taken_gradually()
    {
        // the shaft steps 4 units to the right at y = 20
        List<DraftPiece> pieces = [Wall(-5, 10, 4, 20), Wall(5, 10, 4, 20), Wall(-1, 30, 4, 20), Wall(9, 30, 4, 20)];
        var planner = new LinePlanner();
        var line = planner.Plan(pieces, new Vector2(0, 2), 38)!;
        Assert.InRange(line.XAt(36), 1 + planner.Clearance, 7 - planner.Clearance);
        for (float y = 2; y < 38; y += LinePlanner.Step)
            Assert.True(MathF.Abs(line.XAt(y + LinePlanner.Step) - line.XAt(y)) <= planner.MaxSlope * LinePlanner.Step * 1.05f + 1e-3f);
        // a swerve from the far left to the far right within 4 units of height is too sharp to fly
        var sharp = Shaft();
        sharp.Add(Wall(1, 20.5f, 4, 1));
        sharp.Add(Wall(-1, 26.5f, 4, 1));
        Assert.Null(planner.Plan(sharp, new Vector2(0, 2), 38));
        Assert.NotNull(new LinePlanner { MaxSlope = 0.9f }.Plan(sharp, new Vector2(0, 2), 38));
    }

    [Fact]
    public void Courses_are_the_same_for_the_same_seed()
    {
        var gen = new CourseGenerator(ChunkCatalogue.CreateDefault());
        string A(CourseDraft d) => JsonSerializer.Serialize(d.Pieces, DraftJson.Options);
        Assert.Equal(A(gen.Level(23)), A(gen.Level(23)));
        Assert.NotEqual(A(gen.Level(23)), A(gen.Level(24)));
        Assert.Equal(A(gen.Block(40)), A(gen.Block(40)));
    }

    [Fact]
    public void Each_group_brings_in_its_piece_kinds_and_narrows_the_shaft()
    {
        // the committed levels (another test keeps them equal to the generator's output)
        var gen = new CourseGenerator(ChunkCatalogue.CreateDefault());
        var kindsByGroup = new HashSet<DraftKind>[5];
        var narrowest = new float[5];
        for (int g = 0; g < 5; g++) { kindsByGroup[g] = new(); narrowest[g] = float.MaxValue; }
        for (int level = 6; level <= 50; level++)
        {
            var d = CourseFileMapping.ToDraft(CourseFile.Load(CourseLoader.LevelPath(level)));
            int g = (level - 1) / 10;
            kindsByGroup[g].UnionWith(d.Pieces.Select(p => p.Kind));
            var line = gen.Planner.Plan(d);
            Assert.True(line is not null, $"level {level} has no way through");
            Assert.True(line.MinWidth >= Difficulty.ForLevel(level).Lane - 1e-3f, $"level {level} pinches to {line.MinWidth}");
            narrowest[g] = MathF.Min(narrowest[g], line.MinWidth);
        }
        DraftKind[][] introduced =
        [
            [DraftKind.Wall, DraftKind.Deadly, DraftKind.SpeedUp],
            [DraftKind.Breakable],
            [DraftKind.Mover],
            [DraftKind.Rotator, DraftKind.Switch],
            [],
        ];
        var allowed = new HashSet<DraftKind>();
        for (int g = 0; g < 5; g++)
        {
            allowed.UnionWith(introduced[g]);
            Assert.Superset(new HashSet<DraftKind>(introduced[g]), kindsByGroup[g]);
            Assert.Subset(allowed, kindsByGroup[g]);
        }
        Assert.True(narrowest[4] < narrowest[0]);
    }

    [Fact]
    public void Blocks_join_on_the_same_walls_whatever_their_number()
    {
        var gen = new CourseGenerator(ChunkCatalogue.CreateDefault());
        var cat = gen.Catalogue;
        foreach (int b in (int[])[2, 17, 33, 58])
        {
            var d = gen.Block(b);
            Assert.Equal(3 * cat.ChunkHeight, d.FinishY);
            foreach (float y in (float[])[0f, d.FinishY - 0.001f])
            {
                var spans = new List<(float A, float B)>();
                foreach (var p in d.Pieces.Where(p => p.Kind == DraftKind.Wall)) Geometry.PolygonSpans(p.WorldPoints(), y, spans);
                Geometry.Merge(spans);
                Assert.Equal([(-cat.Outer, -cat.CodeInset[0]), (cat.CodeInset[0], cat.Outer)], spans.Select(s => (MathF.Round(s.A, 2), MathF.Round(s.B, 2))).ToList());
            }
        }
    }
}
