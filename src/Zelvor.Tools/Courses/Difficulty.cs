namespace Zelvor.Tools.Courses;

/// <summary>
/// How hard a course is asked to be. One number, the course's place on the curve (0 easiest, 1 level 50,
/// above 1 the endless mode's last blocks), sets the gap the gates leave, how full the rows are, and how
/// fast things move; the level number sets which piece kinds are allowed so each is met alone first.
/// </summary>
public sealed record Difficulty
{
    public int Group { get; init; }
    public int Rows { get; init; }
    /// <summary>Place on the curve: 0 at the easiest generated level, 1 at level 50.</summary>
    public float Curve { get; init; }
    /// <summary>Chance that a row gets a feature at all.</summary>
    public float Density { get; init; }
    public float WStatic { get; init; }
    public float WSpeed { get; init; }
    public float WBreakable { get; init; }
    public float WMover { get; init; }
    public float WRotator { get; init; }
    public float WSwitch { get; init; }
    public float WGate { get; init; }
    /// <summary>Free width a gate leaves between its deadly jaws (the rocket is 0.6 wide).</summary>
    public float Gap { get; init; }
    /// <summary>Narrowest free span the line must keep, measured after the planner's clearance.</summary>
    public float Lane { get; init; }
    /// <summary>Seconds per leg of a mover.</summary>
    public float MoverTempo { get; init; }
    /// <summary>Rotator speed range, degrees per second.</summary>
    public float RotMin { get; init; }
    public float RotMax { get; init; }
    /// <summary>Which set piece marks the course (see <see cref="CourseGenerator"/>), −1 for none.</summary>
    public int Motif { get; init; } = -1;
    /// <summary>A moving piece somewhere is a must (every group has them from its first levels).</summary>
    public bool NeedsMover { get; init; }

    public const int Motifs = 5;

    /// <summary>
    /// The curve: each level of a group a step harder, each group starting 0.4 of a group's climb below where
    /// the last one ended (a sawtooth), 0 at level 1 and 1 at level 50.
    /// </summary>
    public static float CurveOf(int level)
    {
        int g = Zelvor.Game.Core.PlayerData.GroupOf(level);
        float t = ((level - 1) % 10) / 9f;
        return (0.8f * g + 1.2f * t) / 4.4f;
    }

    /// <summary>Flight grows from about 10 s at the start to about 40 s at level 50.</summary>
    public static int RowsOf(int level) => (int)MathF.Round(11 + 0.85f * level);

    public static Difficulty ForLevel(int level)
    {
        var d = At(CurveOf(level), Zelvor.Game.Core.PlayerData.GroupOf(level), RowsOf(level)) with { Motif = (level * 3 + level / 10) % Motifs, NeedsMover = level >= 7 };
        // the first levels after the hand-built ones each bring one kind, alone
        return level switch
        {
            5 => d with { WStatic = 0, WSpeed = 1, WBreakable = 0, WMover = 0, WRotator = 0, WSwitch = 0, WGate = 0, Motif = -1, Density = 0.45f },
            6 => d with { WStatic = 0, WSpeed = 0, WBreakable = 0, WMover = 0, WRotator = 0, WSwitch = 1, WGate = 0, Motif = -1, Density = 0.4f },
            7 => d with { WRotator = 0, WSwitch = 0.5f },
            _ => d,
        };
    }

    /// <summary>
    /// Endless block 2–58, in order of difficulty: block 2 about as hard as level 10, block 58 past level 50
    /// (the draw rule climbs through the numbers as the chain goes up, so the climb gets harder with height).
    /// </summary>
    public static Difficulty ForBlock(int block)
    {
        float curve = CurveOf(10) + (block - 2) / 56f * (1.12f - CurveOf(10));
        return At(curve, Math.Clamp((block - 2) * 5 / 57, 0, 4), rows: 3) with { Motif = block % Motifs, NeedsMover = block >= 5 };
    }

    /// <summary>A group's pieces and widths at the middle of its climb, for a course of any length.</summary>
    public static Difficulty ForGroup(int group, int rows)
    {
        group = Math.Clamp(group, 0, 4);
        return At((0.8f * group + 0.6f) / 4.4f, group, rows);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Difficulty At(float u, int group, int rows)
    {
        float gap = MathF.Max(1.45f, Lerp(2.8f, 1.5f, u));
        return new Difficulty
        {
            Group = group, Rows = rows, Curve = u,
            Density = Math.Clamp(Lerp(0.45f, 0.95f, u), 0, 0.97f),
            WStatic = 3, WSpeed = 1, WBreakable = 1, WMover = Lerp(1.5f, 3, u), WRotator = Lerp(1, 3, u), WSwitch = Lerp(0.5f, 2, u), WGate = Lerp(1, 4, u),
            Gap = gap,
            // the line must fit through the gates, so its lane is the gap less the planner's clearance both sides
            Lane = MathF.Max(0.12f, gap - 2 * 0.65f - 0.05f),
            MoverTempo = Lerp(2.6f, 1.3f, MathF.Min(u, 1.1f)),
            RotMin = Lerp(50, 110, MathF.Min(u, 1.1f)),
            RotMax = Lerp(70, 160, MathF.Min(u, 1.1f)),
        };
    }
}
