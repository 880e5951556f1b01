using System.Numerics;
using System.Text.Json;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Autopilot;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Tests;

public class PlannerAndGeneratorTests
{
    /// <summary>
    /// The position is the centre of the box: a wall at x = -5 that is 4 wide covers -7 to -3.
    /// </summary>
    private static DraftPiece Wall(float x, float y, float w, float h) =>
        new() { Kind = DraftKind.Wall, Position = new Vector2(x, y), Points = DraftPiece.Box(w, h) };

    // a straight shaft 6 wide from y = 0 to 40
    private static List<DraftPiece> Shaft() => [Wall(-5, 20, 4, 40), Wall(5, 20, 4, 40)];

    /// <summary>
    /// The last value says whether a line must exist. The shaft is open from x = -3 to 3. The
    /// deadly box with a gap covers -3 to 1 and leaves 2 units, which is enough; the circle leaves
    /// only 0.4 on each side at its widest. The sweeping mover runs from -2.5 to 2.5 and, being 1
    /// wide, covers the full width, while the one in one half reaches only -0.5.
    /// </summary>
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
            // The list is reused for each height, so spans from the height before must go first.
            blocked.Clear();
            planner.Blocked(pieces, y, blocked);
            float x = line.XAt(y);
            // Both comparisons are strict, so a line that runs exactly along the edge of a blocked
            // span passes.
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
        // The upper part is open from x = 1 to 7, and the line must keep its clearance from both
        // walls.
        Assert.InRange(line.XAt(36), 1 + planner.Clearance, 7 - planner.Clearance);
        // Compares neighbouring samples with the steepest allowed step; the 5 percent and the
        // 0.001 only absorb rounding.
        for (float y = 2; y < 38; y += LinePlanner.Step)
            Assert.True(MathF.Abs(line.XAt(y + LinePlanner.Step) - line.XAt(y)) <= planner.MaxSlope * LinePlanner.Step * 1.05f + 1e-3f);
        // a swerve from the far left to the far right within 4 units of height is too sharp to fly
        var sharp = Shaft();
        // This ledge covers -1 to 3 and leaves the left 2 units open; the next covers -3 to 1 and
        // leaves the right 2, so the line has to cross in between.
        sharp.Add(Wall(1, 20.5f, 4, 1));
        sharp.Add(Wall(-1, 26.5f, 4, 1));
        Assert.Null(planner.Plan(sharp, new Vector2(0, 2), 38));
        // The same ledges can be passed with a steeper slope, which shows that the swerve and not
        // the width of the gaps was refused.
        Assert.NotNull(new LinePlanner { MaxSlope = 0.9f }.Plan(sharp, new Vector2(0, 2), 38));
    }

    [Fact]
    public void A_swerve_the_rocket_can_fly_from_a_narrow_way_is_a_line()
    {
        // a narrow way on the right at y = 10, then a wide one on the left at y = 20, as where two endless blocks
        // meet: their near edges are 2 units apart over 8 (a slope of 0.25), their middles much further
        var pieces = Shaft();
        pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Position = new(-0.875f, 10), Points = DraftPiece.Box(4.25f, 0.5f) });
        pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Position = new(1.75f, 20), Points = DraftPiece.Box(2.5f, 0.5f) });
        var line = new LinePlanner().Plan(pieces, new Vector2(0, 2), 30);
        Assert.NotNull(line);
        Assert.True(line.XAt(10) > 1.25f + 0.5f && line.XAt(20) < 0.5f - 0.5f, $"x {line.XAt(10)} at the first gate, {line.XAt(20)} at the second");
        for (float y = 2; y < 30; y += LinePlanner.Step)
            Assert.True(MathF.Abs(line.XAt(y + LinePlanner.Step) - line.XAt(y)) <= 0.4f * LinePlanner.Step * 1.05f + 1e-3f);
    }

    [Fact]
    public void Courses_are_the_same_for_the_same_seed()
    {
        var gen = new CourseGenerator(ChunkCatalogue.CreateDefault());
        // Compares drafts as text, so pieces count as equal by their values and order and not by
        // reference.
        string A(CourseDraft d) => JsonSerializer.Serialize(d.Pieces, DraftJson.Options);
        Assert.Equal(A(gen.Level(23)), A(gen.Level(23)));
        // Guards against a generator that ignores the level number and so would pass the equality
        // checks.
        Assert.NotEqual(A(gen.Level(23)), A(gen.Level(24)));
        Assert.Equal(A(gen.Block(40)), A(gen.Block(40)));
    }

    // measured once for the tests below: the committed courses (another test keeps them what the generator makes)
    private static readonly Lazy<(List<CourseMeasure> Levels, List<CourseMeasure> Blocks)> Measured = new(CourseCommands.MeasureCourses);

    [Fact]
    public void The_committed_difficulty_table_is_what_the_tool_makes()
    {
        var committed = File.ReadAllText(CourseCommands.DifficultyTablePath);
        string rerun = "rerun zelvor-tools difficulty --out " + CourseCommands.DifficultyTablePath;
        Assert.True(committed.StartsWith(DifficultyModel.Table(Measured.Value.Levels, Measured.Value.Blocks) + "\n" + HumanDifficulty.Heading + "\n", StringComparison.Ordinal), rerun);
        // how people fly takes minutes on every core; a sample of it is flown again here
        var (levels, blocks) = CourseCommands.MeasurePeople([1], [2], SkillBand.All, Environment.ProcessorCount);
        var lines = committed.Split('\n');
        Assert.True(lines.Contains(HumanDifficulty.Row(levels[0], perUnit: false)), rerun + "\n" + HumanDifficulty.Row(levels[0], false));
        Assert.True(lines.Contains(HumanDifficulty.Row(blocks[0], perUnit: true)), rerun + "\n" + HumanDifficulty.Row(blocks[0], true));
    }

    [Fact]
    public void The_levels_climb_a_curve_and_bring_one_new_kind_at_a_time()
    {
        var levels = Measured.Value.Levels;
        // every course is measured on a line that passes its pieces, even where movers sweep the whole shaft
        Assert.All(levels.Concat(Measured.Value.Blocks), m => Assert.True(m.Gap > 0 && m.Approach > 0, m.Name + ": gap " + m.Gap + ", approach " + m.Approach));
        var groups = Enumerable.Range(0, 5).Select(g => levels.Skip(g * 10).Take(10).ToList()).ToList();
        // how hard a level is, is the practised band's rate (CurveTests); the gates still narrow from group to
        // group, give or take what placing each level on that curve moves them
        for (int g = 1; g < 5; g++)
            Assert.True(DifficultyModel.Median(groups[g].Select(m => m.Gap)) < DifficultyModel.Median(groups[g - 1].Select(m => m.Gap)) + 0.1f, "gap median of group " + g);
        Assert.True(DifficultyModel.Median(groups[4].Select(m => m.Gap)) < DifficultyModel.Median(groups[0].Select(m => m.Gap)) - 0.3f);
        Assert.True(DifficultyModel.Median(groups[4].Select(m => m.Approach)) < DifficultyModel.Median(groups[0].Select(m => m.Approach)));
        Assert.All(groups, grp => Assert.True(grp.Count(m => m.HasMovers) >= 5, "a group with few moving pieces"));
        Assert.DoesNotContain(levels.Skip(2), m => m.FinishesUnsteered);
        Assert.True(levels[49].FlightSeconds > 2.5f * levels[4].FlightSeconds);
        // from level 5 on, a level brings at most one kind no earlier level had
        var met = new HashSet<char>();
        for (int n = 1; n <= 50; n++)
        {
            var kinds = levels[n - 1].Kinds.Where(c => c != '.').ToHashSet();
            if (n >= 5) Assert.True(kinds.Except(met).Count() <= 1, "level " + n + " brings " + string.Concat(kinds.Except(met)));
            met.UnionWith(kinds);
        }
        Assert.Equal("BDMRSW", string.Concat(met.Order()));
    }

    [Fact]
    public void The_endless_blocks_grow_harder_with_their_number_and_hold_every_kind()
    {
        var blocks = Measured.Value.Blocks;
        // thirds of the blocks: the narrowest gap of the last is below the first's (how deadly they are is the bands' measure)
        var thirds = Enumerable.Range(0, 3).Select(i => DifficultyModel.Median(blocks.Skip(i * 19).Take(19).Select(m => m.Gap))).ToList();
        Assert.True(thirds[0] > thirds[2], string.Join(", ", thirds));
        Assert.Equal("BDMRSW", string.Concat(blocks.SelectMany(m => m.Kinds).Where(c => c != '.').Distinct().Order()));
    }

    [Fact]
    public void The_levels_of_a_group_each_lead_with_their_own_idea()
    {
        var gen = new CourseGenerator(ChunkCatalogue.CreateDefault());
        (string Idea, string Family)[] single = [("gates", "gate"), ("pins", "pin"), ("funnels", "funnel"), ("switch gates", "switch"), ("windmills", "rotator"), ("sliders", "slider"), ("crushers", "crusher")];
        var problems = new List<string>();
        foreach (int n in Enumerable.Range(11, 40).Where(n => n % 10 != 0).AsParallel())
        {
            string idea = Difficulty.IdeaOf(n);
            if (single.FirstOrDefault(s => s.Idea == idea).Family is not { } lead) continue;
            // rows holding each family, the set piece and the opener left out
            var rows = gen.Level(n).Pieces.Select(p => (Family: FamilyOf(p), Y: p.Position.Y + (p.Points is { Length: 3 } pts ? pts.Average(q => q.Y) : 0)))
                .Where(f => f.Family is not null && f.Y > 20).Select(f => (f.Family, Row: (int)f.Y / 8)).Distinct()
                .GroupBy(f => f.Family!).ToDictionary(g => g.Key, g => g.Count());
            int mine = rows.GetValueOrDefault(lead);
            if (rows.Any(r => r.Key != lead && r.Value >= mine)) problems.Add($"level {n} ({idea}): " + string.Join(", ", rows.Select(r => r.Key + " " + r.Value)));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static string? FamilyOf(DraftPiece p) => p.Kind switch
    {
        _ when p.SetPiece => null,
        DraftKind.Switch => "switch",
        DraftKind.Rotator when p.StartsDisabled => null,
        DraftKind.Rotator => "rotator",
        DraftKind.SpeedUp => "speed-up",
        DraftKind.Breakable => "breakable",
        DraftKind.Mover when p.StartsDisabled => null,
        DraftKind.Mover => p.Points is { } b && b.Max(q => q.Y) - b.Min(q => q.Y) > 0.8f ? "crusher" : "slider",
        DraftKind.Deadly when p.GateAt is not null => "gate",
        // a wedge from the wall: a funnel's when it spans the rows a funnel does, else a wall chunk's spike
        DraftKind.Deadly when p.Points is { Length: 3 } t => t.Max(q => q.Y) - t.Min(q => q.Y) > 5 ? "funnel" : null,
        DraftKind.Deadly => "pin",
        _ => null,
    };

    private static bool Shuts(DraftPiece p, float x)
    {
        if (p.IsCircle) return MathF.Abs(p.Position.X - x) < p.Radius - 0.3f;
        var xs = p.WorldPoints().Select(q => q.X).ToArray();
        return xs.Min() <= x - 0.3f && xs.Max() >= x + 0.3f;
    }

    [Fact]
    public void Every_generated_level_holds_its_set_piece_an_opener_and_gates_a_person_can_follow()
    {
        var gen = new CourseGenerator(ChunkCatalogue.CreateDefault());
        var levels = Enumerable.Range(5, 46).Where(n => !CourseCommands.HandBuiltLevels.Contains(n)).AsParallel().AsOrdered()
            .Select(n => (N: n, Draft: gen.Level(n), Meant: Difficulty.ForLevel(n).Motif)).ToList();
        foreach (var (n, d, meant) in levels)
        {
            // 5 and 6 bring one kind alone; every other level ends on its set piece, the one its number gives
            if (meant >= 0) Assert.True(d.SetPiece == meant, $"level {n}: set piece {d.SetPiece?.ToString() ?? "none"}, meant {meant}");
            // a deadly piece shuts the launch column a little above the pad, below the HUD in the first view
            Assert.True(d.Pieces.Any(p => p.Kind == DraftKind.Deadly && p.Position.Y > d.Start.Y + 6 && Shuts(p, d.Start.X)), $"level {n} has no opener");
            // a gate less than a row above another opens near it
            var gates = d.Pieces.Where(p => p.GateAt is not null).ToList();
            foreach (var g in gates)
                foreach (var below in gates.Where(b => b.Position.Y < g.Position.Y && b.Position.Y > g.Position.Y - 10))
                    Assert.True(MathF.Abs(g.GateAt!.Value - below.GateAt!.Value) <= CourseGenerator.MaxGateShift + 1e-3f, $"level {n}: gate at y {g.Position.Y} opens {g.GateAt - below.GateAt:0.00} from the one below");
        }
        // the last group shows every kind of set piece, not only one or two
        Assert.Equal(Difficulty.Motifs, levels.Where(l => l.N > 40).Select(l => l.Draft.SetPiece).Distinct().Count());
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
            // Cuts at the bottom and a hair under the top, where the block's own walls are still
            // hit.
            foreach (float y in (float[])[0f, d.FinishY - 0.001f])
            {
                var spans = new List<(float A, float B)>();
                foreach (var p in d.Pieces.Where(p => p.Kind == DraftKind.Wall)) Geometry.PolygonSpans(p.WorldPoints(), y, spans);
                // Walls that touch or overlap at this height become one span, so only the outline
                // counts and not how many pieces form it.
                Geometry.Merge(spans);
                // Both ends must show the same two mirrored walls, set in by the inset of code 0.
                // That is what lets any block stand on any other without a step.
                Assert.Equal([(-cat.Outer, -cat.CodeInset[0]), (cat.CodeInset[0], cat.Outer)], spans.Select(s => (MathF.Round(s.A, 2), MathF.Round(s.B, 2))).ToList());
            }
        }
    }
}
