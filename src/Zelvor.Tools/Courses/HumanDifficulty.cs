using System.Globalization;
using System.Numerics;
using System.Text;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Autopilot;

namespace Zelvor.Tools.Courses;

/// <summary>One skill band's attempts at one course: how many finished, how far they climbed, and where the others died.</summary>
public sealed record BandRate(SkillBand Band, int Attempts, int Finished, float Climbed, IReadOnlyList<(string Where, int Deaths)> Clusters)
{
    public float Rate => Attempts == 0 ? 0 : (float)Finished / Attempts;
    public int Deaths => Attempts - Finished;
    /// <summary>Deaths per 100 units climbed (for the endless blocks, which have no finish of their own).</summary>
    public float DeathsPer100 => Climbed <= 0 ? 0 : Deaths * 100f / Climbed;
}

public sealed record HumanMeasure(string Name, IReadOnlyList<BandRate> Bands);

/// <summary>
/// Difficulty as people fly it: every course flown in the game itself by the human pilot of each skill band,
/// attempt after attempt, each attempt with eyes of its own seed. Attempts go in rounds of
/// <see cref="Round"/> until the finish rate's 95% interval is within <see cref="Precision"/> either side
/// (at most <see cref="MaxAttempts"/>).
/// </summary>
public static class HumanDifficulty
{
    public const int Round = 20, MaxAttempts = 100;
    public const float Precision = 0.10f;
    /// <summary>An endless block is flown this far above the launch, so the rocket meets it at full speed.</summary>
    public const float BlockBase = 20;

    public const string ModelNote =
        "The human pilot flies the game itself through touches alone. It decides at a fixed period, from a view of the rocket's place and nose\n" +
        "with noise of its own seed for each attempt; its decision reaches the finger a reaction time later, and it knows that lag (it decides\n" +
        "for where the rocket will be when the finger moves) and that steering is locked for half a second after the launch; a press lasts at\n" +
        "least its shortest tap. It is not a person: it knows the course by heart (its line is planned before the launch), foresees every\n" +
        "moving piece exactly, never hesitates, tires or panics, and its errors are independent from one decision to the next.";

    /// <summary>Whether a rate from <paramref name="finished"/> of <paramref name="attempts"/> is known well enough (Wilson 95% interval).</summary>
    public static bool Known(int finished, int attempts)
    {
        if (attempts >= MaxAttempts) return true;
        if (attempts == 0) return false;
        double z = 1.96, n = attempts, p = finished / n;
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / (1 + z * z / n);
        return half <= Precision;
    }

    /// <summary>A course to fly: its name, its pieces for finding where deaths cluster, and one attempt of it.
    /// An endless block is measured by its deaths per unit, so it always gets <see cref="MaxAttempts"/>.</summary>
    public sealed record Course(string Name, CourseDraft Draft, float From, float To, Func<ProveRunner, string, LevelResult> Fly, bool PerUnit = false);

    public static Course Level(int n)
    {
        var draft = CourseFileMapping.ToDraft(CourseFile.Load(CourseLoader.LevelPath(n)));
        return new Course("level " + n.ToString("00", CultureInfo.InvariantCulture), draft, draft.Start.Y, draft.FinishY, (r, dir) => r.Fly(n, dir));
    }

    public static Course Block(int block) => Block(block, CourseFileMapping.ToDraft(CourseFile.Load(BlockTemplates.BlockPath(block))));

    /// <summary>The scene a block is flown in: its colours are those of the group the endless mode gives it.</summary>
    public static int BlockScene(int block) => 10 * Math.Clamp((block - 2) * 5 / 57, 0, 4) + 5;

    public static Course Block(int block, CourseDraft blockDraft)
    {
        var file = BlockFlight(block, blockDraft, out var draft);
        return new Course("block " + block.ToString("00", CultureInfo.InvariantCulture), draft, BlockBase, BlockBase + BlockRepeats * EndlessScene.BlockHeight,
            (r, dir) => r.FlyCourse(file, BlockScene(block), dir), PerUnit: true);
    }

    /// <summary>A block is flown this many times over, one on the other as the chain joins them, so most of it is met
    /// already flying from a block below and one flight climbs enough of it to count its deaths.</summary>
    public const int BlockRepeats = 4;

    /// <summary>An endless block alone: a straight runway up to it, the block <see cref="BlockRepeats"/> times, a straight run-out and a finish above.</summary>
    public static CourseFile BlockFlight(int block, CourseDraft b, out CourseDraft draft)
    {
        float top = BlockBase + BlockRepeats * b.FinishY;
        draft = new CourseDraft { Name = "block" + block.ToString("00", CultureInfo.InvariantCulture), Start = new Vector2(0, 5), FinishY = top + 1, CamMinY = 0, CamMaxY = top };
        DraftPiece Wall(float side, float from, float to) => new()
        {
            Kind = DraftKind.Wall,
            Points = [new(side * EndlessScene.WallInset, from), new(side * EndlessScene.WallOuter, from), new(side * EndlessScene.WallOuter, to), new(side * EndlessScene.WallInset, to)],
        };
        draft.Pieces.AddRange([Wall(-1, -60, BlockBase), Wall(1, -60, BlockBase), Wall(-1, top, top + 60), Wall(1, top, top + 60)]);
        for (int k = 0; k < BlockRepeats; k++)
        {
            // switches name their targets by index
            int shift = draft.Pieces.Count;
            foreach (var p in b.Pieces)
                draft.Pieces.Add(p.Translated(new Vector2(0, BlockBase + k * b.FinishY)) is { Enables: { } e } q ? q with { Enables = e.Select(t => t + shift).ToArray() } : p.Translated(new Vector2(0, BlockBase + k * b.FinishY)));
        }
        return CourseFileMapping.ToCourseFile(draft);
    }

    /// <summary>Flies every course for every band; <paramref name="progress"/> hears a line now and then.</summary>
    public static List<HumanMeasure> Measure(IReadOnlyList<Course> courses, IReadOnlyList<SkillBand> bands, int jobs, Action<string>? progress = null)
    {
        var root = Directory.CreateTempSubdirectory("zelvor-difficulty").FullName;
        var results = new List<LevelResult>[courses.Count, bands.Count];
        for (int c = 0; c < courses.Count; c++) for (int b = 0; b < bands.Count; b++) results[c, b] = new();
        int flown = 0;
        try
        {
            for (int round = 0; ; round++)
            {
                var open = new List<(int C, int B)>();
                for (int c = 0; c < courses.Count; c++)
                    for (int b = 0; b < bands.Count; b++)
                        if (courses[c].PerUnit ? results[c, b].Count < MaxAttempts : !Known(results[c, b].Count(r => r.Finished), results[c, b].Count)) open.Add((c, b));
                if (open.Count == 0) break;
                var work = open.SelectMany(o => Enumerable.Range(round * Round, Round).Select(a => (o.C, o.B, Attempt: a))).ToList();
                var flights = work.AsParallel().WithDegreeOfParallelism(Math.Max(1, jobs)).Select(w =>
                {
                    var dir = Path.Combine(root, w.C + "-" + w.B + "-" + w.Attempt);
                    var runner = new ProveRunner { Band = bands[w.B], Attempt = w.Attempt, Record = false };
                    var r = courses[w.C].Fly(runner, dir);
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                    int done = Interlocked.Increment(ref flown);
                    if (done % 50 == 0) progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: {done} attempts flown, {open.Count} course-band pairs still open"));
                    return (w, r);
                }).ToList();
                foreach (var (w, r) in flights.OrderBy(f => f.w.Attempt)) results[w.C, w.B].Add(r);
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
        progress?.Invoke(flown + " attempts flown");
        return courses.Select((course, c) => new HumanMeasure(course.Name, bands.Select((band, b) => Summarise(course, band, results[c, b])).ToList())).ToList();
    }

    private static BandRate Summarise(Course course, SkillBand band, List<LevelResult> flights)
    {
        float climbed = 0;
        var where = new Dictionary<string, int>();
        foreach (var f in flights)
        {
            float y = f.Finished ? course.To : f.DiedAt?.Y ?? course.From;
            climbed += Math.Clamp(y, course.From, course.To) - course.From;
            if (f.Finished) continue;
            string place = f.DiedAt is { } at ? Killer(course.Draft, at) : "no launch";
            where[place] = where.GetValueOrDefault(place) + 1;
        }
        var clusters = where.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value)).ToList();
        return new BandRate(band, flights.Count, flights.Count(f => f.Finished), climbed, clusters);
    }

    /// <summary>The deadly piece nearest where the rocket died, named by its kind and height; "fell" when none is near (it dropped out of the view).</summary>
    public static string Killer(CourseDraft draft, Vector2 at)
    {
        float best = 1.2f;
        DraftPiece? killer = null;
        foreach (var p in draft.Pieces)
        {
            if (!(p.Kind == DraftKind.Deadly || (p.Kind is DraftKind.Mover or DraftKind.Rotator && !p.MovingWall))) continue;
            float d = p.Kind switch
            {
                DraftKind.Rotator => Vector2.Distance(p.Position, at) - LinePlanner.SweepRadius(p),
                DraftKind.Mover => Enumerable.Range(0, 9).Min(k => Distance(p, at, Rotate(p.MoveTo, p.Rotation) * (k / 8f))),
                _ => Distance(p, at, Vector2.Zero),
            };
            if (d < best) { best = d; killer = p; }
        }
        if (killer is null) return "fell";
        string kind = killer.Kind switch { DraftKind.Mover => "mover", DraftKind.Rotator => "rotator", _ => "deadly" };
        float y = killer.IsCircle ? killer.Position.Y : killer.WorldPoints().Average(q => q.Y);
        return string.Create(CultureInfo.InvariantCulture, $"{kind} y {y:0}");
    }

    private static float Distance(DraftPiece p, Vector2 at, Vector2 offset)
    {
        if (p.IsCircle) return Vector2.Distance(p.Position + offset, at) - p.Radius;
        var pts = p.WorldPoints(offset);
        return pts.Length == 0 ? float.MaxValue : Hazards.EdgeDistance(pts, at);
    }

    private static Vector2 Rotate(Vector2 v, float deg)
    {
        float r = deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The section of content/levels/difficulty.md that says how people fly the courses.</summary>
    public static string Table(IReadOnlyList<HumanMeasure> levels, IReadOnlyList<HumanMeasure> blocks)
    {
        var ci = CultureInfo.InvariantCulture;
        var bands = levels.Concat(blocks).FirstOrDefault()?.Bands.Select(b => b.Band).ToList() ?? [];
        var sb = new StringBuilder();
        sb.Append(Heading).Append("\n\n").Append(ModelNote).Append("\n\n");
        foreach (var b in bands) sb.Append("- ").Append(b).Append('\n');
        sb.Append(string.Create(ci, $"\nAttempts go in rounds of {Round} until the finish rate's 95% interval is within {Precision * 100:0} points either side (at most {MaxAttempts}).\n"))
          .Append("finish %: attempts that reached the finish. deaths: where the practised band's deaths cluster, as shares of its deaths: the deadly piece\n")
          .Append("nearest each death, by kind and the height of its middle (\"fell\": none near, the rocket lost its way and dropped out of the view).\n")
          .Append(string.Create(ci, $"An endless block is flown {BlockRepeats} times over, one on the other, from {BlockBase:0} units above the launch, so it is met at full speed and\n"))
          .Append(string.Create(ci, $"from the block below ({MaxAttempts} attempts). per 100 u: deaths per 100 units climbed in the course.\n\n"));
        void Rows(IReadOnlyList<HumanMeasure> rows, bool perUnit)
        {
            sb.Append("| course |");
            foreach (var b in bands) sb.Append(' ').Append(b.Name).Append(perUnit ? " per 100 u |" : " % |");
            if (!perUnit) sb.Append(" practised per 100 u |");
            sb.Append(" attempts | deaths |\n|---|");
            foreach (var _ in bands) sb.Append("---:|");
            if (!perUnit) sb.Append("---:|");
            sb.Append("---|---|\n");
            foreach (var m in rows) sb.Append(Row(m, perUnit)).Append('\n');
        }
        Rows(levels, false);
        if (levels.Count >= 10)
        {
            sb.Append("\n| group | levels |");
            foreach (var b in bands) sb.Append(' ').Append(b.Name).Append(" median % | first → last % |");
            sb.Append("\n|---|---|");
            foreach (var _ in bands) sb.Append("---:|---|");
            sb.Append('\n');
            for (int g = 0; g * 10 < levels.Count; g++)
            {
                var grp = levels.Skip(g * 10).Take(10).ToList();
                sb.Append(string.Create(ci, $"| {g} | {g * 10 + 1}–{g * 10 + grp.Count} |"));
                for (int b = 0; b < bands.Count; b++)
                    sb.Append(string.Create(ci, $" {DifficultyModel.Median(grp.Select(m => m.Bands[b].Rate * 100)):0} | {grp[0].Bands[b].Rate * 100:0} → {grp[^1].Bands[b].Rate * 100:0} |"));
                sb.Append('\n');
            }
        }
        var odd = Disagreements(levels);
        if (odd.Count > 0)
        {
            sb.Append("\nWhere the bands disagree (a level 25 points off its neighbours for one band while the practised band is not):\n\n");
            foreach (var (level, band, wall) in odd)
                sb.Append(string.Create(ci, $"- level {level:00}, {band}: {(wall ? "a wall" : "a relief")}; ")).Append(Difficulty.BandReasons.GetValueOrDefault(level, NoReason)).Append('\n');
        }
        sb.Append('\n');
        Rows(blocks, true);
        return sb.ToString();
    }

    public const string NoReason = "(no reason written)";

    /// <summary>Levels easy for one band and a wall for another: a band's rate 25 points below (or above) both
    /// neighbours' while the practised band's stays within 5 of its own neighbours.</summary>
    public static List<(int Level, string Band, bool Wall)> Disagreements(IReadOnlyList<HumanMeasure> levels)
    {
        var res = new List<(int, string, bool)>();
        int p = levels.Count == 0 ? -1 : levels[0].Bands.ToList().FindIndex(b => b.Band == SkillBand.Practised);
        if (p < 0) return res;
        for (int i = 0; i < levels.Count; i++)
        {
            var near = new[] { i - 1, i + 1 }.Where(k => k >= 0 && k < levels.Count).ToList();
            float Rate(int k, int b) => levels[k].Bands[b].Rate * 100;
            for (int b = 0; b < levels[i].Bands.Count; b++)
            {
                if (b == p) continue;
                if (Rate(i, b) <= near.Min(k => Rate(k, b)) - 25 && Rate(i, p) >= near.Min(k => Rate(k, p)) - 5) res.Add((i + 1, levels[i].Bands[b].Band.Name, true));
                else if (Rate(i, b) >= near.Max(k => Rate(k, b)) + 25 && Rate(i, p) <= near.Max(k => Rate(k, p)) + 5) res.Add((i + 1, levels[i].Bands[b].Band.Name, false));
            }
        }
        return res;
    }

    public const string Heading = "## As people fly";

    /// <summary>One course's line of the table.</summary>
    public static string Row(HumanMeasure m, bool perUnit)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("| ").Append(m.Name).Append(" |");
        foreach (var b in m.Bands) sb.Append(perUnit ? string.Create(ci, $" {b.DeathsPer100:0.00} |") : string.Create(ci, $" {b.Rate * 100:0} |"));
        var practised = m.Bands.FirstOrDefault(b => b.Band == SkillBand.Practised) ?? m.Bands[^1];
        if (!perUnit) sb.Append(string.Create(ci, $" {practised.DeathsPer100:0.00} |"));
        sb.Append(' ').Append(string.Join('/', m.Bands.Select(b => b.Attempts))).Append(" | ");
        sb.Append(practised.Deaths == 0 ? "–" : string.Join(", ", practised.Clusters.Take(3).Select(c => string.Create(ci, $"{c.Deaths * 100 / practised.Deaths}% {c.Where}"))));
        return sb.Append(" |").ToString();
    }
}
