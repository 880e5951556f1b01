using System.Numerics;

namespace Zelvor.Tools.Courses;

/// <summary>
/// Finds a line up a course through the space its pieces leave free. Moving and turning pieces block
/// everything they can sweep, so the line holds whatever their timing; breakables, speed-up zones and
/// switches do not block (the rocket flies through them or breaks them).
/// </summary>
public sealed class LinePlanner
{
    public const float Step = 0.25f;
    /// <summary>The line runs this far past a course's finish, so the rocket still has a lane as it crosses.</summary>
    public const float BeyondFinish = 4f;
    /// <summary>Half the rocket's width plus a safety margin.</summary>
    public float Clearance { get; init; } = 0.65f;
    public float Left { get; init; } = -7f;
    public float Right { get; init; } = 7f;
    /// <summary>How much two free spans one step apart must share for the rocket to pass from one to the other.</summary>
    public float MinOverlap { get; init; } = 0.1f;
    /// <summary>Steepest sideways drift of the line, units across per unit up.</summary>
    public float MaxSlope { get; init; } = 0.4f;
    /// <summary>Leave movers and rotators out: the line then only avoids what stands still, and the pilot
    /// dodges the moving pieces in time (for courses that need timing, such as a windmill across the shaft).</summary>
    public bool IgnoreMoving { get; init; }
    /// <summary>Movers and rotators block only where they stand at the start, not all they can sweep: a course
    /// whose moving pieces sweep the whole shaft still gets a line that steers round what it meets.</summary>
    public bool MovingAtStart { get; init; }

    public sealed record Line(float FromY, float[] X, float MinWidth, float NarrowestY, (float A, float B)[] Lane)
    {
        /// <summary>How far (x, y) lies outside the lane the line runs in (0 inside; the lane is already narrowed by the clearance).</summary>
        public float Outside(float x, float y)
        {
            int i = (int)MathF.Round((y - FromY) / Step);
            if (i < 0 || i >= Lane.Length) return 0;
            var (a, b) = Lane[i];
            return x < a ? a - x : x > b ? x - b : 0;
        }

        public float XAt(float y)
        {
            float f = (y - FromY) / Step;
            if (f <= 0) return X[0];
            int i = (int)f;
            if (i >= X.Length - 1) return X[^1];
            float t = f - i;
            return X[i] + (X[i + 1] - X[i]) * t;
        }
    }

    /// <summary>Blocked x spans at height y, already widened by <see cref="Clearance"/>.</summary>
    public void Blocked(IReadOnlyList<DraftPiece> pieces, float y, List<(float A, float B)> spans) => Blocked(pieces, null, y, spans);

    private void Blocked(IReadOnlyList<DraftPiece> pieces, (float Lo, float Hi)[]? bounds, float y, List<(float A, float B)> spans)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            if (bounds is not null && (y < bounds[i].Lo || y > bounds[i].Hi)) continue;
            var p = pieces[i];
            switch (p.Kind)
            {
                case DraftKind.Wall or DraftKind.Deadly:
                    AddShape(p, Vector2.Zero, y, spans);
                    break;
                case DraftKind.Mover or DraftKind.Rotator when MovingAtStart && !IgnoreMoving:
                    AddShape(p, Vector2.Zero, y, spans);
                    break;
                case DraftKind.Mover when !IgnoreMoving:
                    var end = Rotate(p.MoveTo, p.Rotation);
                    for (int k = 0; k <= 12; k++) AddShape(p, end * (k / 12f), y, spans);
                    break;
                case DraftKind.Rotator when !IgnoreMoving:
                    Geometry.CircleSpan(p.Position, SweepRadius(p) + Clearance, y, spans);
                    break;
            }
        }
    }

    /// <summary>The heights a piece can reach, widened by the clearance.</summary>
    private (float Lo, float Hi) VerticalBounds(DraftPiece p)
    {
        float r = SweepRadius(p) + Clearance * 2;
        float lo = p.Position.Y - r, hi = p.Position.Y + r;
        if (p.Kind == DraftKind.Mover)
        {
            var end = p.Position + Rotate(p.MoveTo, p.Rotation);
            lo = MathF.Min(lo, end.Y - r); hi = MathF.Max(hi, end.Y + r);
        }
        return (lo, hi);
    }

    public static float SweepRadius(DraftPiece p)
    {
        if (p.IsCircle) return p.Radius;
        float r = 0;
        foreach (var q in p.Points!) r = MathF.Max(r, q.Length());
        return r;
    }

    private void AddShape(DraftPiece p, Vector2 offset, float y, List<(float A, float B)> spans)
    {
        if (p.IsCircle) Geometry.CircleSpan(p.Position + offset, p.Radius + Clearance, y, spans);
        else Geometry.InflatedPolygonSpans(p.WorldPoints(offset), y, Clearance, spans);
    }

    public static Vector2 Rotate(Vector2 v, float deg)
    {
        float r = deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The line from a course's start to just past its finish, or null.</summary>
    public Line? Plan(CourseDraft course) => Plan(course.Pieces, course.Start, course.FinishY + BeyondFinish);

    /// <summary>The line from <paramref name="start"/> up to <paramref name="toY"/>, or null when the course is shut.</summary>
    public Line? Plan(IReadOnlyList<DraftPiece> pieces, Vector2 start, float toY)
    {
        int n = Math.Max(2, (int)MathF.Ceiling((toY - start.Y) / Step) + 1);
        var layers = new List<(float A, float B)>[n];
        var blocked = new List<(float A, float B)>();
        var bounds = new (float Lo, float Hi)[pieces.Count];
        for (int i = 0; i < pieces.Count; i++) bounds[i] = VerticalBounds(pieces[i]);
        for (int i = 0; i < n; i++)
        {
            blocked.Clear();
            Blocked(pieces, bounds, start.Y + i * Step, blocked);
            layers[i] = new();
            Geometry.FreeSpans(blocked, Left, Right, layers[i]);
        }

        // which spans can still reach the top, walking down from it
        var reach = new bool[n][];
        reach[n - 1] = Enumerable.Repeat(true, layers[n - 1].Count).ToArray();
        for (int i = n - 2; i >= 0; i--)
        {
            reach[i] = new bool[layers[i].Count];
            for (int a = 0; a < layers[i].Count; a++)
                for (int b = 0; b < layers[i + 1].Count; b++)
                    if (reach[i + 1][b] && Overlap(layers[i][a], layers[i + 1][b]) >= MinOverlap) { reach[i][a] = true; break; }
        }

        int cur = -1;
        for (int a = 0; a < layers[0].Count; a++)
            if (layers[0][a].A <= start.X && start.X <= layers[0][a].B && reach[0][a]) cur = a;
        if (cur < 0) return null;

        var chosen = new (float A, float B)[n];
        chosen[0] = layers[0][cur];
        float minWidth = float.MaxValue, narrowY = start.Y;
        for (int i = 1; i < n; i++)
        {
            int best = -1; float bestScore = float.MinValue;
            for (int b = 0; b < layers[i].Count; b++)
            {
                if (!reach[i][b]) continue;
                float ov = Overlap(chosen[i - 1], layers[i][b]);
                if (ov < MinOverlap) continue;
                // prefer the widest way on; a wide span far ahead beats a narrow one here
                float score = ov + 0.25f * (layers[i][b].B - layers[i][b].A);
                if (score > bestScore) { bestScore = score; best = b; }
            }
            if (best < 0) return null;
            chosen[i] = layers[i][best];
            float w = chosen[i].B - chosen[i].A;
            if (w < minWidth) { minWidth = w; narrowY = start.Y + i * Step; }
        }

        // the taut string through the chosen spans: the shortest line, straight wherever the course lets it
        var lo = new float[n];
        var hi = new float[n];
        for (int i = 0; i < n; i++) (lo[i], hi[i]) = Shrunk(chosen[i]);
        AimAtBreakables(pieces, start.Y, lo, hi);
        lo[0] = hi[0] = Math.Clamp(start.X, chosen[0].A, chosen[0].B);
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = Math.Clamp(start.X, lo[i], hi[i]);
        for (int pass = 0; pass < 600; pass++)
        {
            for (int i = 1; i < n - 1; i++) x[i] = Math.Clamp((x[i - 1] + x[i + 1]) * 0.5f, lo[i], hi[i]);
            x[n - 1] = Math.Clamp(x[n - 2], lo[n - 1], hi[n - 1]);
        }
        // limit the drift: the rocket turns into a change of lane, it cannot jump sideways. Where along the
        // chosen spans a line of that slope can be, from the start up (fl, fh) and from the top down (bl, bh);
        // none anywhere means the spans force a sharper swerve than the rocket can fly, and that is no line
        float maxDx = MaxSlope * Step;
        var fl = new float[n];
        var fh = new float[n];
        fl[0] = fh[0] = x[0];
        for (int i = 1; i < n; i++)
        {
            fl[i] = MathF.Max(chosen[i].A, fl[i - 1] - maxDx);
            fh[i] = MathF.Min(chosen[i].B, fh[i - 1] + maxDx);
            if (fl[i] > fh[i] + 1e-5f) return null;
        }
        for (int i = n - 2; i >= 0; i--)
        {
            fl[i] = MathF.Max(fl[i], fl[i + 1] - maxDx);
            fh[i] = MathF.Min(fh[i], fh[i + 1] + maxDx);
        }
        // the taut string where it keeps to that, else as near to it as the slope lets
        for (int i = 1; i < n; i++)
            x[i] = Math.Clamp(x[i], MathF.Max(fl[i], x[i - 1] - maxDx), MathF.Max(MathF.Max(fl[i], x[i - 1] - maxDx), MathF.Min(fh[i], x[i - 1] + maxDx)));
        return new Line(start.Y, x, minWidth, narrowY, chosen);
    }

    /// <summary>
    /// A breakable is flown into, not around: just below one the line keeps to its middle, so the rocket
    /// hits it squarely and the knock-back sends it straight down rather than into a neighbour.
    /// </summary>
    private void AimAtBreakables(IReadOnlyList<DraftPiece> pieces, float fromY, float[] lo, float[] hi)
    {
        var spans = new List<(float A, float B)>();
        foreach (var p in pieces)
        {
            if (p.Kind != DraftKind.Breakable || p.IsCircle) continue;
            var pts = p.WorldPoints();
            float bottom = pts.Min(q => q.Y);
            spans.Clear();
            Geometry.PolygonSpans(pts, bottom + 0.05f, spans);
            if (spans.Count == 0) continue;
            var (a, b) = spans.MaxBy(s => s.B - s.A);
            float m = MathF.Min(0.5f, (b - a) * 0.3f);
            a += m; b -= m;
            for (float y = bottom - 3f; y <= bottom + 0.5f; y += Step)
            {
                int i = (int)MathF.Round((y - fromY) / Step);
                if (i < 0 || i >= lo.Length) continue;
                float na = MathF.Max(lo[i], a), nb = MathF.Min(hi[i], b);
                if (na <= nb) { lo[i] = na; hi[i] = nb; }
            }
        }
    }

    /// <summary>Extra room kept from a span's edges where the span is wide enough to spare it.</summary>
    public float Margin { get; init; } = 0.6f;

    private (float A, float B) Shrunk((float A, float B) s)
    {
        float w = s.B - s.A, m = MathF.Min(Margin, w * 0.35f);
        return (s.A + m, s.B - m);
    }

    private static float Overlap((float A, float B) a, (float A, float B) b) => MathF.Min(a.B, b.B) - MathF.Max(a.A, b.A);
}
