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

    /// <summary>
    /// The finish rate (percent) the practised band should reach on a level: from nearly every attempt at
    /// level 1 to about one in ten at level 50, falling smoothly, each group's first level a relief after
    /// the last group's end and each group climbing to its own.
    /// </summary>
    public static float TargetRate(int level)
    {
        float x = (level - 1) / 49f, t = ((level - 1) % 10) / 9f;
        return MathF.Min(99, 12 + 85 * MathF.Pow(1 - x, 1.15f) + 4 * (1 - 2 * t));
    }

    /// <summary>
    /// Where each generated level sits on the curve and which of its draws it is, found by `zelvor-tools
    /// tune-curve` flying the candidates as the practised band until one meets <see cref="TargetRate"/>
    /// with its deaths spread; the curve's formula places a level that is not listed.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, (float Curve, int Redraw)> Tuned = new Dictionary<int, (float, int)>
    {
        [5] = (0.1212f, 0), // 100% for 90%
        [6] = (0.5653f, 0), // 90% for 87%
        [7] = (0.2095f, 1), // 80% for 84%
        [8] = (0.3754f, 1), // 80% for 81%
        [9] = (0.6615f, 1), // 75% for 78%
        [11] = (0.5902f, 1), // 80% for 81%
        [12] = (0.4121f, 0), // 82% for 79%
        [13] = (0.3564f, 0), // 76% for 76%
        [14] = (0.6087f, 1), // 70% for 73%
        [15] = (0.2195f, 2), // 73% for 70%
        [16] = (0.4293f, 0), // 69% for 67%
        [17] = (0.6318f, 0), // 64% for 65%
        [18] = (0.3939f, 0), // 64% for 62%
        [19] = (0.4242f, 0), // 70% for 59%
        [20] = (0.6238f, 0), // 58% for 56%
        [21] = (0.3757f, 0), // 66% for 62%
        [22] = (0.4205f, 0), // 57% for 60%
        [23] = (0.3177f, 0), // 57% for 57%
        [24] = (0.5158f, 0), // 58% for 54%
        [25] = (0.5677f, 0), // 54% for 52%
        [26] = (0.4772f, 0), // 51% for 49%
        [27] = (0.5578f, 0), // 50% for 46%
        [28] = (0.4552f, 0), // 40% for 44%
        [29] = (0.5145f, 1), // 43% for 41%
        [30] = (0.3975f, 0), // 42% for 38%
        [31] = (0.3828f, 0), // 45% for 45%
        [32] = (0.4699f, 0), // 43% for 42%
        [33] = (0.6670f, 0), // 39% for 39%
        [34] = (0.4108f, 0), // 40% for 37%
        [35] = (0.7773f, 1), // 35% for 34%
        [36] = (0.4970f, 0), // 35% for 32%
        [37] = (0.5919f, 0), // 33% for 29%
        [38] = (0.6069f, 0), // 23% for 27%
        [39] = (0.4445f, 1), // 26% for 24%
        [40] = (0.5193f, 0), // 21% for 22%
        [41] = (0.4642f, 0), // 29% for 28%
        [42] = (0.3466f, 0), // 28% for 26%
        [43] = (0.5664f, 0), // 20% for 23%
        [44] = (0.6676f, 0), // 19% for 21%
        [45] = (0.5263f, 1), // 21% for 19%
        [46] = (0.6476f, 0), // 18% for 16%
        [47] = (0.4464f, 2), // 13% for 14%
        [48] = (0.6210f, 0), // 15% for 12%
        [49] = (0.5508f, 1), // 13% for 10%
        [50] = (0.5600f, 0), // 10% for 8%
    };

    public static Difficulty ForLevel(int level) => ForLevel(level, Tuned.TryGetValue(level, out var t) ? t.Curve : CurveOf(level));

    public static Difficulty ForLevel(int level, float curve)
    {
        var d = At(curve, Zelvor.Game.Core.PlayerData.GroupOf(level), RowsOf(level)) with { Motif = (level * 3 + level / 10) % Motifs, NeedsMover = level >= 7 };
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
