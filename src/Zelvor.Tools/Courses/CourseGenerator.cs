using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Tools.Audio;

namespace Zelvor.Tools.Courses;

/// <summary>
/// Makes courses: the side walls come from the game's <see cref="LevelBuilder"/> run over the chunk
/// catalogue, then each row may get one feature (obstacles, a mover, a rotator, a speed-up zone, a
/// breakable barrier, a switch, a gate, crushers, a funnel; a level's idea weighs which), kept only if the
/// <see cref="LinePlanner"/> still finds a wide enough line.
/// Everything follows from the seed.
/// </summary>
public sealed class CourseGenerator(ChunkCatalogue catalogue)
{
    public const float StartY = 5f;
    public const float SpeedUpForce = 1500f;
    public const int BlockJointCode = 0;

    public ChunkCatalogue Catalogue { get; } = catalogue;
    public LinePlanner Planner { get; } = new();

    /// <summary>A level's seed: its draw from <see cref="Difficulty.Tuned"/> (0 when not listed).</summary>
    public static int SeedForLevel(int level) => SeedForLevel(level, Difficulty.Tuned.TryGetValue(level, out var t) ? t.Redraw : 0);

    /// <summary>The seed of a level's <paramref name="redraw"/>th draw.</summary>
    public static int SeedForLevel(int level, int redraw) => 7919 * level + 17 + 100003 * redraw;

    /// <summary>A block's seed: its draw from <see cref="Difficulty.TunedBlocks"/> (0 when not listed).</summary>
    public static int SeedForBlock(int block) => SeedForBlock(block, Difficulty.TunedBlocks.TryGetValue(block, out var t) ? t.Redraw : 0);

    public static int SeedForBlock(int block, int redraw) => 104729 + 31 * block + 100003 * redraw;

    /// <summary>Runs the level builder in a throwaway engine runtime and reads back where it put each chunk.</summary>
    public List<(ChunkEntry Chunk, float Y)> LayWalls(int group, int rows, int seed)
    {
        // a throwaway game of its own, current only while the builder runs: a caller's game is left as it was
        using var rt = new Runtime();
        using var entered = rt.Enter();
        var lb = new SceneObject("LevelBuilder").AddComponent<LevelBuilder>();
        lb.amount = rows;
        lb.chunkHeight = Catalogue.ChunkHeight;
        foreach (var c in Catalogue.ForGroup(group))
            lb.levelChunkPrefabs.Add(new LevelChunk { element = SceneObject.CreateTemplate(c.Name), side = c.Side, topConnection = c.TopConnection, botConnection = c.BotConnection });
        rt.Random.Seed(seed);
        lb.CreateLevel();
        var placed = new List<(ChunkEntry, float)>();
        foreach (var container in (SceneObject?[])[lb.RightBorders, lb.LeftBorders])
            foreach (var child in container!.Transform.Children)
                placed.Add((Catalogue.Find(child.SceneObject.Name)!, child.Position.Y));
        placed.Sort((a, b) => a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2) : a.Item1.Side.CompareTo(b.Item1.Side));
        return placed;
    }

    public CourseDraft Level(int level) => Level(level, SeedForLevel(level), Difficulty.ForLevel(level));

    public CourseDraft Level(int level, int seed, Difficulty d, bool features = true)
    {
        var draft = new CourseDraft { Name = "level" + level.ToString("00", CultureInfo.InvariantCulture), Start = new Vector2(0, StartY) };
        var walls = LayWalls(d.Group, d.Rows, seed);
        AddWalls(draft, walls);
        float h = Catalogue.ChunkHeight, top = d.Rows * h;
        // two plain rows above the finish so the view never shows the void
        AddLeadOut(draft, walls, top, 2);
        draft.FinishY = top;
        draft.CamMinY = 0;
        draft.CamMaxY = top;
        var rng = new Prng((ulong)seed * 2654435761UL + 1);
        var starts = new List<int>();
        if (features)
        {
            // the launch column is shut a little above the pad: no course from here on is flown without a turn
            starts.Add(draft.Pieces.Count);
            AddOpener(draft, rng, d.Lane);
            int motifRow = d.Rows - 4;
            if (d.Motif >= 0) starts.AddRange(AddMotif(draft, d, rng, motifRow * h, [draft.Start.X]));
            // the row above the opener stays clear: its turn and the turn back want a reaction time each
            starts.AddRange(AddFeatures(draft, d, rng, firstRow: 3, lastRow: d.Motif >= 0 ? motifRow - 1 : d.Rows - 2, [draft.Start.X], ideaRows: true));
            if (d.NeedsMover) starts.AddRange(EnsureMover(draft, d, rng, 3, d.Rows - 2, [draft.Start.X]));
            starts.Sort();
        }
        EnsureLine(draft, d.Lane, [draft.Start.X], starts);
        Paint(draft, level);
        return draft;
    }

    /// <summary>A deadly piece across the launch column, high enough that the first turn is an easy one and low
    /// enough that, read before the launch, it lies below the HUD's quarter of the view; the largest of a few
    /// that still leaves the course's lane beside it, straight over the pad or shifted to one side of it.</summary>
    private void AddOpener(CourseDraft draft, Prng rng, float lane)
    {
        float y0 = draft.Start.Y + 9 + 0.6f * Uniform(rng);
        bool diamond = Uniform(rng) < 0.5f;
        float bar = Lerp(1.4f, 2.2f, Uniform(rng));
        float side = Uniform(rng) < 0.5f ? -1 : 1;
        DraftPiece[] shapes = diamond
            ? [new() { Kind = DraftKind.Deadly, Rotation = 45, Points = DraftPiece.Box(1.1f, 1.1f) }, new() { Kind = DraftKind.Deadly, Radius = 0.45f }]
            : [new() { Kind = DraftKind.Deadly, Points = DraftPiece.Box(bar, 0.5f) }, new() { Kind = DraftKind.Deadly, Points = DraftPiece.Box(0.9f, 0.5f) }, new() { Kind = DraftKind.Deadly, Radius = 0.4f }];
        // where the walls leave too little room beside it: shifted, still over the column, then a smaller piece
        foreach (var shape in shapes)
        {
            float half = shape.IsCircle ? shape.Radius : shape.WorldPoints().Max(q => MathF.Abs(q.Y)), reach = shape.IsCircle ? shape.Radius : shape.WorldPoints().Max(q => q.X);
            float y = MathF.Min(y0, OpenerTop - half);
            float shift = MathF.Max(0, reach - RocketHalfWidth - 0.1f);
            foreach (float dx in (float[])[0, side * shift, -side * shift])
            {
                draft.Pieces.Add(shape with { Position = new Vector2(draft.Start.X + dx, y) });
                // flown too: this low, the half second of locked steering after the launch leaves little room
                if (Passable(draft, [draft.Start.X], y + 8, lane) && FailureAt(draft, [draft.Start.X], lane) is not (> 0 and < 30)) return;
                draft.Pieces.RemoveAt(draft.Pieces.Count - 1);
            }
        }
    }

    /// <summary>The highest an opener reaches: under the view's top quarter as the course waits for the launch,
    /// with its spikes a little clear of the deaths line, whose text ends at the quarter.</summary>
    public static float OpenerTop => LevelCamera.StartViewClearTop - 0.8f;

    /// <summary>Kept from the edge of the HUD's quarter: the camera moves once a physics step, the rocket after it.</summary>
    public const float ViewMargin = 0.3f;

    private const float RocketHalfWidth = 0.3f;

    /// <summary>How far above a switch plate's lower edge its targets may reach: when the rocket's nose (at most
    /// 0.68 above its centre, however it leans) touches the plate at full speed, they lie below the HUD's quarter.</summary>
    public static float TargetReach => LevelCamera.ClearAhead(Zelvor.Game.Scenes.TemplateValues.CameraMaxYDist) - RocketReach - ViewMargin;

    public const float RocketReach = 0.68f;

    /// <summary>
    /// Each level's walls wear its group's colour turned a little round the colour wheel, so the ten levels of
    /// a group share a look without looking the same.
    /// </summary>
    private static void Paint(CourseDraft draft, int level)
    {
        if (level < 1) return;
        int g = Math.Clamp((level - 1) / 10, 0, 4), i = (level - 1) % 10;
        var c = Zelvor.Game.Scenes.TemplateValues.WallColors[g];
        string hex = Shade(c, (i - 4.5f) * 7f, 0.82f + 0.04f * (i % 5));
        for (int k = 0; k < draft.Pieces.Count; k++)
            if (draft.Pieces[k].Kind == DraftKind.Wall) draft.Pieces[k] = draft.Pieces[k] with { Color = hex };
    }

    private static string Shade(Zelvor.Engine.Color c, float hueDegrees, float brightness)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        float h = d == 0 ? 0 : max == c.R ? ((c.G - c.B) / d % 6 + 6) % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        float sat = max == 0 ? 0 : d / max, v = Math.Clamp(max * brightness / 0.9f, 0, 1);
        h = ((h * 60 + hueDegrees) % 360 + 360) % 360 / 60;
        float cc = v * sat, x = cc * (1 - MathF.Abs(h % 2 - 1)), m = v - cc;
        var (r, gg, b) = (int)h switch { 0 => (cc, x, 0f), 1 => (x, cc, 0f), 2 => (0f, cc, x), 3 => (0f, x, cc), 4 => (x, 0f, cc), _ => (cc, 0f, x) };
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        return "#" + B(r + m).ToString("x2", CultureInfo.InvariantCulture) + B(gg + m).ToString("x2", CultureInfo.InvariantCulture) + B(b + m).ToString("x2", CultureInfo.InvariantCulture);
    }

    public CourseDraft Block(int block) => Block(block, SeedForBlock(block), Difficulty.ForBlock(block));

    public CourseDraft Block(int block, int seed, Difficulty d)
    {
        // the builder starts every side at code 0; keep drawing until both sides also end there, so any
        // block fits on any other
        for (int s = seed; ; s++)
        {
            var walls = LayWalls(d.Group, d.Rows, s);
            float lastY = walls.Max(w => w.Y);
            if (walls.Where(w => w.Y == lastY).All(w => w.Chunk.TopConnection == BlockJointCode))
            {
                // a rocket comes into a block already flying: while the block is made, a straight run-up below it
                // stands in for the block underneath
                var draft = new CourseDraft { Name = "block" + block.ToString("00", CultureInfo.InvariantCulture), Start = new Vector2(0, -RunUp) };
                AddWalls(draft, walls);
                int runUpAt = draft.Pieces.Count;
                float inset = Catalogue.CodeInset[BlockJointCode], outer = Catalogue.Outer;
                foreach (float sx in (float[])[1, -1])
                    draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Wall, Points = [new(sx * outer, -RunUp), new(sx * inset, -RunUp), new(sx * inset, 0), new(sx * outer, 0)] });
                draft.FinishY = d.Rows * Catalogue.ChunkHeight;
                draft.FeatureBand = (BlockJointMargin, draft.FinishY - BlockJointMargin);
                draft.CamMinY = 0;
                draft.CamMaxY = draft.FinishY;
                var rng = new Prng((ulong)s * 2654435761UL + 3);
                var starts = AddMotif(draft, d, rng, 1 * Catalogue.ChunkHeight, BlockEntries);
                starts.AddRange(AddFeatures(draft, d, rng, firstRow: 0, lastRow: d.Rows - 1, BlockEntries, skipFrom: starts.Count > 0 ? 8 : 0, skipTo: starts.Count > 0 ? 24 : 0));
                if (d.NeedsMover) starts.AddRange(EnsureMover(draft, d, rng, 0, d.Rows - 1, BlockEntries));
                starts.Sort();
                EnsureLine(draft, d.Lane, BlockEntries, starts);
                draft.Pieces.RemoveRange(runUpAt, 2);
                for (int k = runUpAt; k < draft.Pieces.Count; k++)
                    if (draft.Pieces[k].Enables is { } en) draft.Pieces[k] = draft.Pieces[k] with { Enables = en.Select(e => e - 2).ToArray() };
                draft.Start = Vector2.Zero;
                return draft;
            }
        }
    }

    private const float RunUp = 10;

    /// <summary>Units a second the pilot's copy climbs at the least on a course it can fly (about three times
    /// slower than it does on the levels).</summary>
    private const float MinClimbRate = 4f;

    /// <summary>How far from a block's ends its pieces keep: where two blocks meet the shaft is plain for twice
    /// this, room for the line to come back to the middle whatever side the block below left it on.</summary>
    public const float BlockJointMargin = 3f;

    /// <summary>The pieces added from <paramref name="from"/> on stay inside the draft's feature band.</summary>
    private static bool InBand(CourseDraft draft, int from)
    {
        if (draft.FeatureBand is not { } band) return true;
        var (lo, hi) = Extent(draft.Pieces, from, draft.Pieces.Count);
        return lo >= band.Lo && hi <= band.Hi;
    }

    /// <summary>Where a rocket may come into a block from the one below.</summary>
    private static readonly float[] BlockEntries = [-3f, -1.5f, 0f, 1.5f, 3f];

    /// <summary>
    /// Row by row the line existed; the whole course's line can still fail where a later row bends an
    /// earlier stretch, or the pilot cannot hold it. Then the feature where it failed goes (the highest
    /// one when the failure has no height), until the line is back. Switches keep their targets: the
    /// indices past a removed run move down with it.
    /// </summary>
    private void EnsureLine(CourseDraft draft, float lane, float[] startXs, List<int> featureStarts)
    {
        // checked as written: the course file rounds every number, and a tight gate can hang on that
        while (FailureAt(CourseFileMapping.ToDraft(CourseFileMapping.ToCourseFile(draft)), startXs, lane) is { } at)
        {
            if (featureStarts.Count == 0) throw new InvalidOperationException(draft.Name + ": the walls alone leave no line");
            int pick = featureStarts.Count - 1;
            if (!float.IsPositiveInfinity(at))
            {
                float best = float.MaxValue;
                for (int i = 0; i < featureStarts.Count; i++)
                {
                    int end = i + 1 < featureStarts.Count ? featureStarts[i + 1] : draft.Pieces.Count;
                    var (lo, hi) = Extent(draft.Pieces, featureStarts[i], end);
                    // the pilot strays on or just past what it could not pass
                    float miss = at < lo - 1 ? lo - 1 - at + 100 : at > hi + 6 ? at - hi - 6 : 0;
                    if (miss < best) { best = miss; pick = i; }
                }
                // the set piece is what the course is remembered by: what leads up to it goes first
                if (draft.Pieces[featureStarts[pick]].SetPiece && pick > 0)
                {
                    var (setLo, _) = Extent(draft.Pieces, featureStarts[pick], pick + 1 < featureStarts.Count ? featureStarts[pick + 1] : draft.Pieces.Count);
                    for (int i = featureStarts.Count - 1; i >= 0; i--)
                    {
                        if (i == pick) continue;
                        int end = i + 1 < featureStarts.Count ? featureStarts[i + 1] : draft.Pieces.Count;
                        var (_, hi) = Extent(draft.Pieces, featureStarts[i], end);
                        if (hi < setLo && hi > setLo - 16) { pick = i; break; }
                    }
                }
            }
            if (Environment.GetEnvironmentVariable("ZELVOR_GEN_TRACE") is not null) Console.Error.WriteLine(draft.Name + ": fails at " + at + ", dropping run " + pick + " of " + featureStarts.Count);
            int from = featureStarts[pick], to = pick + 1 < featureStarts.Count ? featureStarts[pick + 1] : draft.Pieces.Count, n = to - from;
            draft.Pieces.RemoveRange(from, n);
            for (int k = from; k < draft.Pieces.Count; k++)
                if (draft.Pieces[k].Enables is { } en) draft.Pieces[k] = draft.Pieces[k] with { Enables = en.Select(e => e >= to ? e - n : e).ToArray() };
            featureStarts.RemoveAt(pick);
            for (int i = pick; i < featureStarts.Count; i++) featureStarts[i] -= n;
        }
        if (!draft.Pieces.Any(p => p.SetPiece)) draft.SetPiece = null;
    }

    private static (float Lo, float Hi) Extent(List<DraftPiece> pieces, int from, int to)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = from; k < to; k++)
        {
            var p = pieces[k];
            if (p.IsCircle) { lo = MathF.Min(lo, p.Position.Y - p.Radius); hi = MathF.Max(hi, p.Position.Y + p.Radius); continue; }
            if (p.Kind == DraftKind.Rotator)
            {
                float r = LinePlanner.SweepRadius(p);
                lo = MathF.Min(lo, p.Position.Y - r); hi = MathF.Max(hi, p.Position.Y + r);
                continue;
            }
            if (p.Kind == DraftKind.Mover && p.MoveTo.Y != 0)
                foreach (var q in p.WorldPoints(LinePlanner.Rotate(p.MoveTo, p.Rotation))) { lo = MathF.Min(lo, q.Y); hi = MathF.Max(hi, q.Y); }
            foreach (var q in p.WorldPoints()) { lo = MathF.Min(lo, q.Y); hi = MathF.Max(hi, q.Y); }
        }
        return (lo, hi);
    }

    private static void AddWalls(CourseDraft draft, List<(ChunkEntry Chunk, float Y)> walls)
    {
        foreach (var (chunk, y) in walls)
            foreach (var p in chunk.Pieces) draft.Pieces.Add(p.Translated(new Vector2(0, y)));
    }

    private void AddLeadOut(CourseDraft draft, List<(ChunkEntry Chunk, float Y)> walls, float top, int rows)
    {
        float lastY = walls.Count == 0 ? 0 : walls.Max(w => w.Y);
        foreach (var side in (Side[])[Side.Right, Side.Left])
        {
            int code = walls.Where(w => w.Y == lastY && w.Chunk.Side == side).Select(w => w.Chunk.TopConnection).FirstOrDefault();
            var straight = Catalogue.Chunks.FirstOrDefault(c => c.Side == side && c.BotConnection == code && c.TopConnection == code && c.Name.Contains("slope"));
            if (straight is null) continue;
            for (int r = 0; r < rows; r++)
                foreach (var p in straight.Pieces.Where(p => p.Kind == DraftKind.Wall))
                    draft.Pieces.Add(p.Translated(new Vector2(0, top + r * Catalogue.ChunkHeight)));
        }
    }

    /// <summary>The open span between the walls at height y (the widest one if pieces split it).</summary>
    private (float L, float R) Corridor(CourseDraft draft, float y)
    {
        var blocked = new List<(float A, float B)>();
        foreach (var p in draft.Pieces)
            if (p.Kind == DraftKind.Wall && !p.IsCircle) Geometry.InflatedPolygonSpans(p.WorldPoints(), y, 0.3f, blocked);
        var free = new List<(float A, float B)>();
        Geometry.FreeSpans(blocked, -Catalogue.Outer, Catalogue.Outer, free);
        return free.Count == 0 ? (0, 0) : free.MaxBy(f => f.B - f.A);
    }

    /// <returns>where each kept feature's pieces begin in the piece list</returns>
    private List<int> AddFeatures(CourseDraft draft, Difficulty d, Prng rng, int firstRow, int lastRow, float[] startXs, float skipFrom = 0, float skipTo = 0, bool ideaRows = false)
    {
        var starts = new List<int>();
        float h = Catalogue.ChunkHeight;
        bool calmNext = false;
        for (int row = firstRow; row <= lastRow; row++)
        {
            // a breakable knocks the rocket back and slows it: the rows around it stay clear
            bool calm = calmNext;
            calmNext = false;
            if (Uniform(rng) >= d.Density || calm) continue;
            float y0 = row * h;
            if (y0 + h > skipFrom && y0 < skipTo) continue;
            bool allowBreakable = (row > firstRow || firstRow == 0) && row < lastRow && !RowHasFeature(draft, y0 - h);
            // a level's row draws its kind once (from a stream of its own: drawn straight after the density draw it
            // leaned to the first kinds) and tries it again in other shapes first, so the level keeps to its idea
            // where that kind is hard to fit; an endless block draws each try as its place on the curve was found with
            int kind = ideaRows ? PickKind(d, new Prng(rng.NextULong() | 1), allowBreakable) : -1;
            for (int attempt = 0; attempt < 8; attempt++)
            {
                int before = draft.Pieces.Count;
                AddFeature(draft, d, rng, y0, allowBreakable, only: attempt < 5 ? kind : -1);
                if (draft.Pieces.Count == before) break;
                if (InBand(draft, before) && Passable(draft, startXs, y0 + h + 2, d.Lane))
                {
                    calmNext = draft.Pieces.Skip(before).Any(p => p.Kind == DraftKind.Breakable);
                    starts.Add(before);
                    break;
                }
                draft.Pieces.RemoveRange(before, draft.Pieces.Count - before);
            }
        }
        return starts;
    }

    /// <summary>The line is there and the pilot, flying a copy of the rocket, stays in its lane to the finish.</summary>
    public bool Flyable(CourseDraft draft, float[] startXs, float lane) => FailureAt(draft, startXs, lane) is null;

    /// <summary>Null when <see cref="Flyable"/>; else the height where the pilot strayed, or infinity when there is no wide enough line.</summary>
    private float? FailureAt(CourseDraft draft, float[] startXs, float lane)
    {
        float toY = draft.FinishY + LinePlanner.BeyondFinish;
        foreach (var x in startXs)
        {
            var start = new Vector2(x, draft.Start.Y);
            var line = Planner.Plan(draft.Pieces, start, toY);
            if (line is null) return float.PositiveInfinity;
            if (line.MinWidth < lane) return line.NarrowestY;
            // the pilot's copy starts from rest; a rocket entering a block from the side arrives flying, so the
            // side entries only need their line
            if (x != startXs[startXs.Length / 2]) continue;
            // the pilot's time grows with the course: a long course is no less flyable for taking longer
            var flown = Autopilot.FlightSimulator.Fly(line, Autopilot.FlightSimulator.DefaultRocket, start, draft.FinishY,
                timeLimit: MathF.Max(120f, (draft.FinishY - start.Y) / MinClimbRate));
            if (!flown.Stayed) return flown.Reached;
        }
        return null;
    }

    private bool Passable(CourseDraft draft, float[] startXs, float toY, float lane)
    {
        foreach (var x in startXs)
        {
            var line = Planner.Plan(draft.Pieces, new Vector2(x, draft.Start.Y), toY);
            if (line is null || line.MinWidth < lane) return false;
        }
        return true;
    }

    private static bool RowHasFeature(CourseDraft draft, float y0) =>
        draft.Pieces.Any(p => p.Kind != DraftKind.Wall && p.Position.Y >= y0 && p.Position.Y < y0 + 8);

    private void AddFeature(CourseDraft draft, Difficulty d, Prng rng, float y0, bool allowBreakable, int only = -1)
    {
        // drawn even when the kind is given, so what is drawn after it stays as it was
        int kind = PickKind(d, rng, allowBreakable);
        if (only >= 0) kind = only;
        float y = y0 + 2 + 4 * Uniform(rng);
        var (l, r) = Corridor(draft, y);
        if (r - l < 2) return;
        switch (kind)
        {
            case 0:
                int count = d.Group >= 3 && Uniform(rng) < 0.4f ? 2 : 1;
                for (int i = 0; i < count; i++)
                {
                    float yy = y + (i == 0 ? 0 : 1.5f);
                    float x = Lerp(l + 0.4f, r - 0.4f, Uniform(rng));
                    if (Uniform(rng) < 0.3f)
                        draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Position = new Vector2(x, yy), Radius = Lerp(0.4f, 0.7f, Uniform(rng)) });
                    else
                        draft.Pieces.Add(new DraftPiece
                        {
                            Kind = DraftKind.Deadly, Position = new Vector2(x, yy), Rotation = Uniform(rng) < 0.5f ? 0 : 45,
                            Points = DraftPiece.Box(Lerp(0.8f, 2.0f, Uniform(rng)), Lerp(0.5f, 1.0f, Uniform(rng))),
                        });
                }
                break;
            case 1:
                float zw = MathF.Min(2.4f, r - l - 0.4f);
                draft.Pieces.Add(new DraftPiece
                {
                    Kind = DraftKind.SpeedUp, Position = new Vector2(Lerp(l + zw / 2, r - zw / 2, Uniform(rng)), y0 + 3),
                    Rotation = d.Group >= 2 ? Lerp(-20, 20, Uniform(rng)) : 0, Points = DraftPiece.Box(zw, 3), SpeedUp = SpeedUpForce,
                });
                break;
            case 2:
                // a barrier across the whole shaft: the rocket has to break through it
                draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Breakable, Position = new Vector2((l + r) / 2, y0 + 4), Points = DraftPiece.Box(r - l + 0.6f, 0.4f) });
                break;
            case 3:
                draft.Pieces.Add(MakeMover(d, rng, l, r, y));
                break;
            case 4:
                draft.Pieces.Add(MakeRotator(d, rng, l, r, y));
                break;
            case 5:
                // in a block the plate keeps clear of the joint below
                float plateY = y0 + (draft.FeatureBand is null ? 1 : 3.3f), targetY = plateY + 4;
                var target = Uniform(rng) < 0.5f ? MakeMover(d, rng, l, r, targetY) : MakeRotator(d, rng, l, r, targetY);
                // what the plate starts must be read as it is touched, below the HUD's quarter of the view
                float over = SweptTop(target) - (plateY - SwitchPlateHeight / 2 + TargetReach);
                if (over > 0) target = target with { Position = target.Position - new Vector2(0, over) };
                draft.Pieces.Add(target with { StartsDisabled = true });
                draft.Pieces.Add(new DraftPiece
                {
                    Kind = DraftKind.Switch, Position = new Vector2((l + r) / 2, plateY), Points = DraftPiece.Box(r - l, SwitchPlateHeight),
                    Enables = [draft.Pieces.Count - 1],
                });
                break;
            case 6:
            {
                float lo = l + 0.5f + d.Gap / 2, hi = r - 0.5f - d.Gap / 2;
                // a gate soon after another opens near where that one did: a sideways jump within a reaction
                // time of the last threading is a wall for a person, however flyable
                foreach (var near in draft.Pieces.Where(p => p.GateAt is not null && MathF.Abs(p.Position.Y - y) < 10))
                    (lo, hi) = (MathF.Max(lo, near.GateAt!.Value - MaxGateShift), MathF.Min(hi, near.GateAt!.Value + MaxGateShift));
                if (hi < lo) return;
                AddGate(draft, l, r, y, Lerp(lo, hi, Uniform(rng)), d.Gap);
                break;
            }
            case 7:
            {
                // crushers: a block from each wall, sliding in together until the gap between them is the course's
                float bw = 1.2f, mid = Lerp(l + 1.4f + d.Gap / 2, r - 1.4f - d.Gap / 2, Uniform(rng));
                float reachL = mid - d.Gap / 2 - (l + bw - 0.2f), reachR = (r - bw + 0.2f) - (mid + d.Gap / 2);
                if (reachL <= 0.3f || reachR <= 0.3f) return;
                float delay = Lerp(0, d.MoverTempo, Uniform(rng));
                draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Mover, Position = new Vector2(l + bw / 2 - 0.2f, y), Points = DraftPiece.Box(bw, 0.9f), MoveTo = new Vector2(reachL, 0), Tempo = d.MoverTempo, Delay = delay });
                draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Mover, Position = new Vector2(r - bw / 2 + 0.2f, y), Points = DraftPiece.Box(bw, 0.9f), MoveTo = new Vector2(-reachR, 0), Tempo = d.MoverTempo, Delay = delay });
                break;
            }
            case 8:
            {
                // a funnel: deadly wedges from both walls narrowing to the gap and opening again
                float fy = y0 + 1;
                var (fl, fr) = Corridor(draft, fy + 3);
                float x = Lerp(fl + 0.6f + d.Gap / 2, fr - 0.6f - d.Gap / 2, Uniform(rng));
                if (fr - fl < d.Gap + 1.2f) return;
                draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Points = [new(fl - 0.6f, fy), new(x - d.Gap / 2, fy + 3), new(fl - 0.6f, fy + 6)] });
                draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Points = [new(fr + 0.6f, fy), new(fr + 0.6f, fy + 6), new(x + d.Gap / 2, fy + 3)] });
                break;
            }
        }
    }

    private const float SwitchPlateHeight = 0.5f;

    /// <summary>The highest a piece reaches anywhere on its path (a rotator all round its centre).</summary>
    public static float SweptTop(DraftPiece p)
    {
        if (p.Kind == DraftKind.Rotator || p.IsCircle) return p.Position.Y + LinePlanner.SweepRadius(p);
        float top = p.WorldPoints().Max(q => q.Y);
        return p.Kind == DraftKind.Mover ? top + MathF.Max(0, LinePlanner.Rotate(p.MoveTo, p.Rotation).Y) : top;
    }

    private static int PickKind(Difficulty d, Prng rng, bool allowBreakable)
    {
        float[] w = d.Weights();
        if (!allowBreakable) w[2] = 0;
        float pick = Uniform(rng) * w.Sum();
        int kind = 0;
        while (kind < w.Length - 1 && pick >= w[kind]) pick -= w[kind++];
        return kind;
    }

    /// <summary>How far a gate's opening may lie sideways from the one of a gate less than a row below it.</summary>
    public const float MaxGateShift = 1.3f;

    /// <summary>Two deadly jaws from the walls leaving <paramref name="gap"/> free around <paramref name="x"/>.</summary>
    private static void AddGate(CourseDraft draft, float l, float r, float y, float x, float gap)
    {
        float a = x - gap / 2, b = x + gap / 2;
        // the jaws reach into the walls, so no sliver is left beside them
        if (a - l > 0.3f) draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Position = new Vector2((l - 0.6f + a) / 2, y), Points = DraftPiece.Box(a - l + 0.6f, 0.5f), GateAt = x });
        if (r - b > 0.3f) draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Position = new Vector2((b + r + 0.6f) / 2, y), Points = DraftPiece.Box(r - b + 0.6f, 0.5f), GateAt = x });
    }

    /// <summary>A row with a mover or rotator when the course has none yet (every group has moving pieces).</summary>
    private List<int> EnsureMover(CourseDraft draft, Difficulty d, Prng rng, int firstRow, int lastRow, float[] startXs)
    {
        if (draft.Pieces.Any(p => p.Kind is DraftKind.Mover or DraftKind.Rotator)) return [];
        float h = Catalogue.ChunkHeight;
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int row = firstRow + (int)(Uniform(rng) * (lastRow - firstRow + 1));
            float y0 = row * h;
            if (RowHasFeature(draft, y0)) continue;
            int before = draft.Pieces.Count;
            AddFeature(draft, d, rng, y0, allowBreakable: false, only: d.WRotator > 0 && Uniform(rng) < 0.4f ? 4 : 3);
            if (draft.Pieces.Count > before && InBand(draft, before) && Passable(draft, startXs, y0 + h + 2, d.Lane)) return [before];
            draft.Pieces.RemoveRange(before, draft.Pieces.Count - before);
        }
        return [];
    }

    /// <summary>
    /// The course's set piece, over two rows from <paramref name="y0"/>: zigzag gates, a field of pins, a
    /// funnel, a pair of windmills or sliding shutters, sized by the course's gap.
    /// </summary>
    private List<int> AddMotif(CourseDraft draft, Difficulty d, Prng rng, float y0, float[] startXs)
    {
        int motif = d.Motif;
        if (motif == 3 && d.WRotator <= 0) motif = 0;
        if (motif == 4 && d.WMover <= 0) motif = 1;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int before = draft.Pieces.Count;
            float gap = d.Gap + 0.15f * attempt;
            var (l, r) = Corridor(draft, y0 + 8);
            float c = (l + r) / 2, w = r - l;
            float side = Uniform(rng) < 0.5f ? -1 : 1;
            switch (motif)
            {
                case 0: // zigzag gates: the line swings from side to side through them, a reaction time and a turn apart
                {
                    var (fl, fr) = Corridor(draft, y0 + 1);
                    float mid = (fl + fr) / 2;
                    for (int i = 0; i < 3; i++)
                    {
                        float y = y0 + 1 + 7 * i;
                        var (gl, gr) = Corridor(draft, y);
                        float swing = MathF.Min(MaxGateShift / 2, (gr - gl - gap) / 2 - 0.5f);
                        float x = Math.Clamp(mid + side * (i % 2 == 0 ? swing : -swing), gl + 0.5f + gap / 2, MathF.Max(gl + 0.5f + gap / 2, gr - 0.5f - gap / 2));
                        AddGate(draft, gl, gr, y, x, gap);
                    }
                }
                    break;
                case 1: // a field of pins, staggered
                {
                    float rad = 0.4f, pitch = gap + 2 * rad;
                    for (int row = 0; row < 3; row++)
                    {
                        float y = y0 + 2.5f + 5 * row;
                        var (pl, pr) = Corridor(draft, y);
                        float x0 = (pl + pr) / 2 + (row % 2 == 0 ? 0 : pitch / 2) * side;
                        for (int k = -3; k <= 3; k++)
                        {
                            float x = x0 + k * pitch;
                            if (x - rad < pl + 0.2f || x + rad > pr - 0.2f) continue;
                            draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Position = new Vector2(x, y), Radius = rad });
                        }
                    }
                    break;
                }
                case 2: // a funnel: deadly wedges from both walls close in to the gap and open again
                {
                    float y = y0 + 3, x = c + side * Uniform(rng) * MathF.Max(0, w / 2 - gap / 2 - 1.2f);
                    float a = x - gap / 2, b = x + gap / 2;
                    draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Points = [new(l - 0.6f, y), new(a, y + 4), new(l - 0.6f, y + 8)] });
                    draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Deadly, Points = [new(r + 0.6f, y), new(r + 0.6f, y + 8), new(b, y + 4)] });
                    break;
                }
                case 3: // a pair of windmills turning against each other, the way between them
                {
                    float len = MathF.Max(1.6f, MathF.Min(3.2f, (w - gap - 2 * 1.3f) / 2 - 0.1f));
                    float speed = Lerp(d.RotMin, d.RotMax, Uniform(rng));
                    foreach (float s in (float[])[-1, 1])
                        draft.Pieces.Add(new DraftPiece
                        {
                            Kind = DraftKind.Rotator, Position = new Vector2(c + s * (gap / 2 + 0.65f + len / 2), y0 + 8), Rotation = s > 0 ? 90 : 0,
                            Points = DraftPiece.Box(len, 0.35f), Speed = s * speed,
                        });
                    break;
                }
                default: // shutters: bars slide in from both walls and back, never closing the middle
                    for (int i = 0; i < 2; i++)
                    {
                        float y = y0 + 4 + 8 * i;
                        var (sl, sr) = Corridor(draft, y);
                        // each bar slides from its wall until its inner edge meets the opening's
                        float bw = 1.2f, mid = (sl + sr) / 2 + side * (i == 0 ? 0.8f : -0.8f), reach = mid - gap / 2 - (sl + bw - 0.2f);
                        if (reach <= 0.3f) continue;
                        draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Mover, Position = new Vector2(sl + bw / 2 - 0.2f, y), Points = DraftPiece.Box(bw, 0.5f), MoveTo = new Vector2(reach, 0), Tempo = d.MoverTempo });
                        reach = (sr - bw + 0.2f) - (mid + gap / 2);
                        if (reach > 0.3f)
                            draft.Pieces.Add(new DraftPiece { Kind = DraftKind.Mover, Position = new Vector2(sr - bw / 2 + 0.2f, y), Points = DraftPiece.Box(bw, 0.5f), MoveTo = new Vector2(-reach, 0), Tempo = d.MoverTempo, Delay = d.MoverTempo / 2 });
                    }
                    break;
            }
            if (draft.Pieces.Count > before && InBand(draft, before) && Passable(draft, startXs, y0 + 20, d.Lane))
            {
                for (int k = before; k < draft.Pieces.Count; k++) draft.Pieces[k] = draft.Pieces[k] with { SetPiece = true };
                draft.SetPiece = motif;
                return [before];
            }
            draft.Pieces.RemoveRange(before, draft.Pieces.Count - before);
        }
        return [];
    }

    private static DraftPiece MakeMover(Difficulty d, Prng rng, float l, float r, float y)
    {
        float bw = d.Group >= 4 ? 1.8f : 1.4f;
        bool vertical = Uniform(rng) < 0.25f;
        if (vertical)
        {
            float x = Lerp(l + bw / 2, r - bw / 2, Uniform(rng));
            return new DraftPiece { Kind = DraftKind.Mover, Position = new Vector2(x, y - 1), Points = DraftPiece.Box(bw, 0.5f), MoveTo = new Vector2(0, 2.5f), Tempo = d.MoverTempo };
        }
        float span = Lerp(1.5f, 3f, Uniform(rng));
        float x0 = Lerp(l + bw / 2, MathF.Max(l + bw / 2, r - bw / 2 - span), Uniform(rng));
        bool flip = Uniform(rng) < 0.5f;
        return new DraftPiece
        {
            Kind = DraftKind.Mover, Position = new Vector2(flip ? x0 + span : x0, y), Points = DraftPiece.Box(bw, 0.5f),
            MoveTo = new Vector2(flip ? -span : span, 0), Tempo = d.MoverTempo, Delay = Lerp(0, 0.8f, Uniform(rng)),
        };
    }

    private static DraftPiece MakeRotator(Difficulty d, Prng rng, float l, float r, float y)
    {
        float len = Lerp(2.2f, 3.4f, Uniform(rng));
        bool nearLeft = Uniform(rng) < 0.5f;
        float x = nearLeft ? l + Lerp(0.2f, 0.8f, Uniform(rng)) * len / 2 : r - Lerp(0.2f, 0.8f, Uniform(rng)) * len / 2;
        float speed = Lerp(d.RotMin, d.RotMax, Uniform(rng)) * (Uniform(rng) < 0.5f ? -1 : 1);
        return new DraftPiece
        {
            Kind = DraftKind.Rotator, Position = new Vector2(x, y), Rotation = Lerp(0, 180, Uniform(rng)), Points = DraftPiece.Box(len, 0.35f),
            Speed = speed, StartsBeforeLaunch = d.Group >= 4 && Uniform(rng) < 0.5f,
        };
    }

    private static float Uniform(Prng rng) => (float)((rng.NextULong() >> 11) * (1.0 / (1UL << 53)));
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
