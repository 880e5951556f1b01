using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Tools.Audio;

namespace Zelvor.Tools.Courses;

/// <summary>
/// Makes courses: the side walls come from the game's <see cref="LevelBuilder"/> run over the chunk
/// catalogue, then each row may get one feature (obstacles, a mover, a rotator, a speed-up zone, a
/// breakable barrier, a switch), kept only if the <see cref="LinePlanner"/> still finds a wide enough line.
/// Everything follows from the seed.
/// </summary>
public sealed class CourseGenerator(ChunkCatalogue catalogue)
{
    public const float StartY = 5f;
    public const float SpeedUpForce = 1500f;
    public const int BlockJointCode = 0;

    public ChunkCatalogue Catalogue { get; } = catalogue;
    public LinePlanner Planner { get; } = new();

    public static int SeedForLevel(int level) => 7919 * level + 17;
    public static int SeedForBlock(int block) => 104729 + 31 * block;

    /// <summary>Runs the level builder in a throwaway engine runtime and reads back where it put each chunk.</summary>
    public List<(ChunkEntry Chunk, float Y)> LayWalls(int group, int rows, int seed)
    {
        var previous = Runtime.CurrentOrNull;
        if (previous is not null) throw new InvalidOperationException("the level builder needs its own runtime; one is already running");
        using var rt = new Runtime();
        var lb = new SceneObject("LevelBuilder").AddComponent<LevelBuilder>();
        lb.amount = rows;
        lb.chunkHeight = Catalogue.ChunkHeight;
        foreach (var c in Catalogue.ForGroup(group))
            lb.levelChunkPrefabs.Add(new LevelChunk { element = SceneObject.CreateTemplate(c.Name), side = c.Side, topConnection = c.TopConnection, botConnection = c.BotConnection });
        GameRandom.Seed(seed);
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
        var draft = new CourseDraft { Name = "level" + level.ToString("00"), Start = new Vector2(0, StartY) };
        var walls = LayWalls(d.Group, d.Rows, seed);
        AddWalls(draft, walls);
        float h = Catalogue.ChunkHeight, top = d.Rows * h;
        // two plain rows above the finish so the view never shows the void
        AddLeadOut(draft, walls, top, 2);
        draft.FinishY = top;
        draft.CamMinY = 0;
        draft.CamMaxY = top;
        var starts = features ? AddFeatures(draft, d, new Prng((ulong)seed * 2654435761UL + 1), firstRow: 2, lastRow: d.Rows - 2, [draft.Start.X]) : [];
        EnsureLine(draft, d.Lane, [draft.Start.X], starts);
        return draft;
    }

    public CourseDraft Block(int block)
    {
        var d = Difficulty.ForBlock(block);
        int seed = SeedForBlock(block);
        // the builder starts every side at code 0; keep drawing until both sides also end there, so any
        // block fits on any other
        for (int s = seed; ; s++)
        {
            var walls = LayWalls(d.Group, d.Rows, s);
            float lastY = walls.Max(w => w.Y);
            if (walls.Where(w => w.Y == lastY).All(w => w.Chunk.TopConnection == BlockJointCode))
            {
                var draft = new CourseDraft { Name = "block" + block.ToString("00"), Start = new Vector2(0, 0) };
                AddWalls(draft, walls);
                draft.FinishY = d.Rows * Catalogue.ChunkHeight;
                draft.CamMinY = 0;
                draft.CamMaxY = draft.FinishY;
                var starts = AddFeatures(draft, d, new Prng((ulong)s * 2654435761UL + 3), firstRow: 0, lastRow: d.Rows - 1, BlockEntries);
                EnsureLine(draft, d.Lane, BlockEntries, starts);
                return draft;
            }
        }
    }

    /// <summary>Where a rocket may come into a block from the one below.</summary>
    private static readonly float[] BlockEntries = [-2.5f, 0f, 2.5f];

    /// <summary>
    /// Row by row the line existed; the whole course's line can still fail where a later row bends an
    /// earlier stretch. Then features go, the highest first, until the line is back. Features are the
    /// tail of the piece list, each one a run of pieces, so no switch loses its target.
    /// </summary>
    private void EnsureLine(CourseDraft draft, float lane, float[] startXs, List<int> featureStarts)
    {
        while (!Flyable(draft, startXs, lane))
        {
            if (featureStarts.Count == 0) throw new InvalidOperationException(draft.Name + ": the walls alone leave no line");
            int from = featureStarts[^1];
            featureStarts.RemoveAt(featureStarts.Count - 1);
            draft.Pieces.RemoveRange(from, draft.Pieces.Count - from);
        }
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
    private List<int> AddFeatures(CourseDraft draft, Difficulty d, Prng rng, int firstRow, int lastRow, float[] startXs)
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
            for (int attempt = 0; attempt < 8; attempt++)
            {
                int before = draft.Pieces.Count;
                AddFeature(draft, d, rng, y0, allowBreakable: row > firstRow && row < lastRow && !RowHasFeature(draft, y0 - h));
                if (draft.Pieces.Count == before) break;
                if (Passable(draft, startXs, y0 + h + 2, d.Lane))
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
    public bool Flyable(CourseDraft draft, float[] startXs, float lane)
    {
        float toY = draft.FinishY + LinePlanner.BeyondFinish;
        foreach (var x in startXs)
        {
            var start = new Vector2(x, draft.Start.Y);
            var line = Planner.Plan(draft.Pieces, start, toY);
            if (line is null || line.MinWidth < lane) return false;
            if (!Autopilot.FlightSimulator.Fly(line, Autopilot.FlightSimulator.DefaultRocket, start, draft.FinishY).Stayed) return false;
        }
        return true;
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

    private void AddFeature(CourseDraft draft, Difficulty d, Prng rng, float y0, bool allowBreakable)
    {
        float[] w = [d.WStatic, d.WSpeed, allowBreakable ? d.WBreakable : 0, d.WMover, d.WRotator, d.WSwitch];
        float pick = Uniform(rng) * w.Sum();
        int kind = 0;
        while (kind < w.Length - 1 && pick >= w[kind]) pick -= w[kind++];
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
                var target = Uniform(rng) < 0.5f ? MakeMover(d, rng, l, r, y0 + 5) : MakeRotator(d, rng, l, r, y0 + 5);
                draft.Pieces.Add(target with { StartsDisabled = true });
                draft.Pieces.Add(new DraftPiece
                {
                    Kind = DraftKind.Switch, Position = new Vector2((l + r) / 2, y0 + 1), Points = DraftPiece.Box(r - l, 0.5f),
                    Enables = [draft.Pieces.Count - 1],
                });
                break;
        }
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
