using System.Globalization;
using System.Numerics;
using System.Text;
using Zelvor.Tools.Autopilot;

namespace Zelvor.Tools.Courses;

/// <summary>What makes one course hard, measured from its pieces and from the pilot flying its own copy of the rocket.</summary>
public sealed record CourseMeasure(
    string Name, float Length, float Gap, float DeadlyPer100, string Kinds, float Approach, int Touches, float HeldSeconds,
    float FlightSeconds, bool FinishesUnsteered, bool Flown, bool Timed = false)
{
    public bool HasMovers => Kinds.Contains('M') || Kinds.Contains('R');
}

/// <summary>
/// The difficulty model: the narrowest free gap on the line (moving pieces block everything they can sweep),
/// how dense the deadly pieces are, which kinds a course holds, how close the pilot's line passes a deadly
/// piece and how many touches it needs, and whether a launch with no steering could climb to the finish.
/// </summary>
public static class DifficultyModel
{
    /// <summary>Half the rocket's width: a gap is free where the hull fits, a column is clear where it does.</summary>
    public const float HalfWidth = 0.3f;

    private static readonly LinePlanner Raw = new() { Clearance = 0 };
    private static readonly LinePlanner RawAtStart = new() { Clearance = 0, MovingAtStart = true };
    private static readonly LinePlanner Hull = new() { Clearance = HalfWidth };

    public static CourseMeasure Measure(string name, CourseDraft course, LinePlanner planner)
    {
        float length = course.FinishY - course.Start.Y;
        var line = planner.Plan(course);
        // no line clears all the moving pieces sweep: the course asks for timing, so measure the pass past them
        // as they stand at the start (flying straight through them would measure nothing)
        bool timed = line is null;
        line ??= new LinePlanner { MovingAtStart = true }.Plan(course) ?? new LinePlanner { IgnoreMoving = true }.Plan(course);
        int deadly = course.Pieces.Count(p => p.Kind == DraftKind.Deadly || (p.Kind is DraftKind.Mover or DraftKind.Rotator && !p.MovingWall));
        string kinds = Kinds(course);
        if (line is null) return new CourseMeasure(name, length, 0, deadly * 100f / length, kinds, 0, 0, 0, 0, false, false);

        float gap = float.MaxValue;
        var blocked = new List<(float A, float B)>();
        var free = new List<(float A, float B)>();
        for (float y = course.Start.Y + 1; y <= course.FinishY; y += LinePlanner.Step)
        {
            blocked.Clear(); free.Clear();
            (timed ? RawAtStart : Raw).Blocked(course.Pieces, y, blocked);
            Geometry.FreeSpans(blocked, Raw.Left, Raw.Right, free);
            float x = line.XAt(y);
            var span = free.FirstOrDefault(s => s.A <= x && x <= s.B);
            gap = MathF.Min(gap, span.B - span.A);
        }

        var hazards = course.Pieces.Where(p => p.Kind is DraftKind.Deadly || (p.Kind is DraftKind.Mover or DraftKind.Rotator && !p.MovingWall)).ToList();
        float approach = float.MaxValue, held = 0;
        int touches = 0, frames = 0;
        var last = Hold.None;
        var result = FlightSimulator.Fly(line, FlightSimulator.DefaultRocket, course.Start, course.FinishY, watch: (pos, hold) =>
        {
            frames++;
            if (hold != Hold.None) held += FlightSimulator.FrameDt;
            if (hold != Hold.None && hold != last) touches++;
            last = hold;
            approach = MathF.Min(approach, Distance(hazards, pos));
        });
        if (approach == float.MaxValue) approach = 99;
        return new CourseMeasure(name, length, gap, deadly * 100f / length, kinds, MathF.Max(0, approach - HalfWidth), touches, held,
            frames * FlightSimulator.FrameDt, ClearColumn(course), result.Stayed, timed);
    }

    private static string Kinds(CourseDraft course)
    {
        var sb = new StringBuilder();
        foreach (var (kind, letter) in (ReadOnlySpan<(DraftKind, char)>)[(DraftKind.Deadly, 'D'), (DraftKind.Breakable, 'B'), (DraftKind.SpeedUp, 'S'),
                     (DraftKind.Mover, 'M'), (DraftKind.Rotator, 'R'), (DraftKind.Switch, 'W')])
            sb.Append(course.Pieces.Any(p => p.Kind == kind) ? letter : '.');
        return sb.ToString();
    }

    /// <summary>Whether a rocket launched straight up from the start fits the whole way to the finish:
    /// nothing solid (walls, deadly pieces, all a moving piece can sweep) crosses its column.</summary>
    private static bool ClearColumn(CourseDraft course)
    {
        var blocked = new List<(float A, float B)>();
        float x = course.Start.X;
        for (float y = course.Start.Y; y <= course.FinishY; y += LinePlanner.Step)
        {
            blocked.Clear();
            Hull.Blocked(course.Pieces, y, blocked);
            if (blocked.Any(s => s.A < x && x < s.B)) return false;
        }
        return true;
    }

    /// <summary>From <paramref name="p"/> to the nearest deadly surface; a moving piece counts where it stands at the start of its path.</summary>
    private static float Distance(List<DraftPiece> hazards, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var h in hazards)
        {
            if (Vector2.Distance(h.Position, p) - LinePlanner.SweepRadius(h) > best) continue;
            if (h.IsCircle) { best = MathF.Min(best, Vector2.Distance(h.Position, p) - h.Radius); continue; }
            var pts = h.WorldPoints();
            if (pts.Length == 0) continue;
            // the generator's pieces are small and convex enough that the nearest edge is the distance
            best = MathF.Min(best, Hazards.EdgeDistance(pts, p));
        }
        return best;
    }

    /// <summary>The table as committed in content/levels/difficulty.md, with per-group medians under it.</summary>
    public static string Table(IReadOnlyList<CourseMeasure> levels, IReadOnlyList<CourseMeasure> blocks)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Difficulty of the courses\n\n")
          .Append("Made by `zelvor-tools difficulty` (a test keeps it equal to what the tool makes). gap: narrowest free gap on the\n")
          .Append("pilot's line between walls and deadly pieces, moving pieces along their whole paths (units; the rocket is 0.6 wide).\n")
          .Append("deadly: deadly pieces per 100 units. kinds: D deadly, B breakable, S speed-up, M mover, R rotator, W switch.\n")
          .Append("approach: the pilot's closest pass to a deadly surface (hull to surface, moving pieces where they start).\n")
          .Append("touches / held: finger presses and seconds held on that line. unsteered: a launch with no steering has a clear column\n")
          .Append("to the finish. (timed): no line clears all the moving pieces sweep, so the pilot's line, gap and approach take\n")
          .Append("them where they stand at the start. The pilot here flies its own copy of the rocket; `zelvor-tools prove` flies the game itself.\n")
          .Append("An endless block is measured from a straight run-up of 10 units below it (its length counts the run-up), as a rocket comes into it flying.\n\n");
        void Rows(IReadOnlyList<CourseMeasure> rows)
        {
            sb.Append("| course | length | gap | deadly | kinds | approach | touches | held s | flight s | unsteered |\n")
              .Append("|---|---:|---:|---:|---|---:|---:|---:|---:|---|\n");
            foreach (var m in rows)
                sb.Append(string.Create(ci, $"| {m.Name} | {m.Length:0} | {m.Gap:0.00} | {m.DeadlyPer100:0.0} | {m.Kinds} | {m.Approach:0.00} | {m.Touches} | {m.HeldSeconds:0.0} | {m.FlightSeconds:0.0} | {(m.FinishesUnsteered ? "yes" : "no")}{(m.Flown ? "" : " (pilot strays)")}{(m.Timed ? " (timed)" : "")} |\n"));
        }
        sb.Append("## Levels\n\n");
        Rows(levels);
        sb.Append("\n| group | levels | median gap | median approach | median flight s | with movers | unsteered from level 3 |\n|---|---|---:|---:|---:|---:|---:|\n");
        for (int g = 0; g * 10 < levels.Count; g++)
        {
            var grp = levels.Skip(g * 10).Take(10).ToList();
            int unsteered = grp.Where((m, i) => g * 10 + i + 1 >= 3 && m.FinishesUnsteered).Count();
            sb.Append(string.Create(ci, $"| {g} | {g * 10 + 1}–{g * 10 + grp.Count} | {Median(grp.Select(m => m.Gap)):0.00} | {Median(grp.Select(m => m.Approach)):0.00} | {Median(grp.Select(m => m.FlightSeconds)):0.0} | {grp.Count(m => m.HasMovers)} | {unsteered} |\n"));
        }
        sb.Append("\n## Endless blocks\n\n");
        Rows(blocks);
        return sb.ToString();
    }

    public static float Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
