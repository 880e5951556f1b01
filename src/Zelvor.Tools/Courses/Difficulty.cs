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
        [9] = (0.6615f, 1), // 76% for 78%
        [11] = (0.5902f, 1), // 80% for 81%
        [12] = (0.4121f, 0), // 82% for 79%
        [13] = (0.3564f, 0), // 76% for 76%
        [14] = (0.6087f, 1), // 70% for 73%
        [15] = (0.2195f, 2), // 73% for 70%
        [16] = (0.4293f, 0), // 69% for 67%
        [17] = (0.6318f, 0), // 64% for 65%
        [18] = (0.3939f, 0), // 64% for 62%
        [19] = (0.7187f, 0), // 63% for 59%
        [20] = (0.6238f, 0), // 58% for 56%
        [21] = (0.3757f, 0), // 66% for 62%
        [22] = (0.4205f, 0), // 57% for 60%
        [23] = (0.3177f, 0), // 57% for 57%
        [24] = (0.5158f, 0), // 58% for 54%
        [25] = (0.5677f, 0), // 54% for 52%
        [26] = (0.4772f, 0), // 51% for 49%
        [27] = (0.5578f, 0), // 50% for 46%
        [28] = (0.4552f, 0), // 40% for 44%
        [29] = (0.4926f, 1), // 38% for 41%
        [30] = (0.4749f, 0), // 39% for 38%
        [31] = (0.3828f, 0), // 45% for 45%
        [32] = (0.4276f, 0), // 42% for 42%
        [33] = (0.5999f, 0), // 39% for 39%
        [34] = (0.4108f, 0), // 40% for 37%
        [35] = (0.7773f, 1), // 35% for 34%
        [36] = (0.3400f, 1), // 35% for 32%
        [37] = (0.5919f, 0), // 33% for 29%
        [38] = (0.5503f, 0), // 31% for 27%
        [39] = (0.5270f, 2), // 25% for 24%
        [40] = (0.5025f, 0), // 20% for 22%
        [41] = (0.4642f, 0), // 29% for 28%
        [42] = (0.3466f, 0), // 28% for 26%
        [43] = (0.5664f, 0), // 20% for 23%
        [44] = (0.6676f, 0), // 19% for 21%
        [45] = (0.5263f, 1), // 20% for 19%
        [46] = (0.6476f, 0), // 18% for 16%
        [47] = (0.4464f, 2), // 13% for 14%
        [48] = (0.6210f, 0), // 15% for 12%
        [49] = (0.5508f, 1), // 13% for 10%
        [50] = (0.5600f, 0), // 10% for 8%
    };

    /// <summary>Why a level is a wall (or a relief) for one skill band and not for the practised one, as the table lists them.</summary>
    public static readonly IReadOnlyDictionary<int, string> BandReasons = new Dictionary<int, string>
    {
        [3] = "the first moving pieces: sliders sweep most of the shaft on a steady beat, which a practised player times and a beginner's late, long taps meet",
        [10] = "the hand-built finale keeps its hazards apart with room to recover between them; the generated levels round it pack rows closer than a beginner's slower beat can thread",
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
    /// Deaths per 100 units climbed the practised band should meet in endless block 2–58: level 10's at block 2
    /// rising evenly to a third past level 50's at block 58 (the draw rule climbs through the numbers as the
    /// chain goes up, so the climb gets harder with height). The two ends are those levels' measured rates.
    /// </summary>
    public static float TargetBlockDeaths(int block) => Level10Deaths + (1.3f * Level50Deaths - Level10Deaths) * (block - 2) / 56f;

    /// <summary>The practised band's deaths per 100 units in levels 10 and 50 (content/levels/difficulty.md).</summary>
    public const float Level10Deaths = 0.19f, Level50Deaths = 0.33f;

    /// <summary>Where each endless block sits on the curve and which draw it is, found by `zelvor-tools tune-curve --blocks`.</summary>
    public static readonly IReadOnlyDictionary<int, (float Curve, int Redraw)> TunedBlocks = new Dictionary<int, (float, int)>
    {
        [2] = (0.2727f, 2), // block: 0.21 deaths per 100 u for 0.19
        [3] = (0.2879f, 0), // block: 0.09 deaths per 100 u for 0.19
        [4] = (0.3030f, 0), // block: 0.24 deaths per 100 u for 0.20
        [5] = (0.3181f, 3), // block: 0.17 deaths per 100 u for 0.20
        [6] = (-0.1184f, 1), // block: 0.22 deaths per 100 u for 0.21
        [7] = (0.3484f, 1), // block: 0.26 deaths per 100 u for 0.21
        [8] = (0.3971f, 2), // block: 0.21 deaths per 100 u for 0.22
        [9] = (0.1517f, 3), // block: 0.24 deaths per 100 u for 0.22
        [10] = (0.3938f, 0), // block: 0.18 deaths per 100 u for 0.22
        [11] = (-0.0349f, 1), // block: 0.20 deaths per 100 u for 0.23
        [12] = (0.4240f, 1), // block: 0.19 deaths per 100 u for 0.23
        [13] = (1.3936f, 2), // block: 0.41 deaths per 100 u for 0.24
        [14] = (0.1829f, 4), // block: 0.23 deaths per 100 u for 0.24
        [15] = (0.4694f, 0), // block: 0.29 deaths per 100 u for 0.25
        [16] = (0.4845f, 2), // block: 0.10 deaths per 100 u for 0.25
        [17] = (0.4997f, 3), // block: 0.22 deaths per 100 u for 0.25
        [18] = (0.5860f, 3), // block: 0.26 deaths per 100 u for 0.26
        [19] = (0.3854f, 3), // block: 0.23 deaths per 100 u for 0.26
        [20] = (0.5451f, 2), // block: 0.12 deaths per 100 u for 0.27
        [21] = (0.6020f, 4), // block: 0.22 deaths per 100 u for 0.27
        [22] = (0.5753f, 0), // block: 0.23 deaths per 100 u for 0.28
        [23] = (0.6477f, 4), // block: 0.22 deaths per 100 u for 0.28
        [24] = (0.5378f, 2), // block: 0.29 deaths per 100 u for 0.28
        [25] = (0.6207f, 1), // block: 0.20 deaths per 100 u for 0.29
        [26] = (0.6123f, 0), // block: 0.25 deaths per 100 u for 0.29
        [27] = (0.7802f, 0), // block: 0.35 deaths per 100 u for 0.30
        [28] = (0.7367f, 4), // block: 0.28 deaths per 100 u for 0.30
        [29] = (0.1912f, 3), // block: 0.33 deaths per 100 u for 0.31
        [30] = (0.6964f, 3), // block: 0.47 deaths per 100 u for 0.31
        [31] = (0.6376f, 3), // block: 0.30 deaths per 100 u for 0.31
        [32] = (0.7266f, 3), // block: 0.33 deaths per 100 u for 0.32
        [33] = (0.9404f, 7), // block: 0.15 deaths per 100 u for 0.32
        [34] = (0.4569f, 0), // block: 0.32 deaths per 100 u for 0.33
        [35] = (0.7720f, 2), // block: 0.23 deaths per 100 u for 0.33
        [36] = (0.7871f, 2), // block: 0.02 deaths per 100 u for 0.34
        [37] = (0.8023f, 1), // block: 0.30 deaths per 100 u for 0.34
        [38] = (0.6419f, 2), // block: 0.31 deaths per 100 u for 0.34
        [39] = (0.2325f, 0), // block: 0.35 deaths per 100 u for 0.35
        [40] = (0.8477f, 0), // block: 0.11 deaths per 100 u for 0.35
        [41] = (0.6999f, 3), // block: 0.37 deaths per 100 u for 0.36
        [42] = (0.7616f, 0), // block: 0.31 deaths per 100 u for 0.36
        [43] = (0.5931f, 0), // block: 0.42 deaths per 100 u for 0.36
        [44] = (-0.2632f, 3), // block: 0.57 deaths per 100 u for 0.37
        [45] = (0.7589f, 2), // block: 0.43 deaths per 100 u for 0.37
        [46] = (-0.2682f, 2), // block: 0.47 deaths per 100 u for 0.38
        [47] = (0.7240f, 2), // block: 0.34 deaths per 100 u for 0.38
        [48] = (0.7410f, 1), // block: 0.41 deaths per 100 u for 0.39
        [49] = (0.3838f, 3), // block: 0.46 deaths per 100 u for 0.39
        [50] = (0.9990f, 3), // block: 0.31 deaths per 100 u for 0.39
        [51] = (1.0141f, 5), // block: 0.08 deaths per 100 u for 0.40
        [52] = (0.5062f, 2), // block: 0.34 deaths per 100 u for 0.40
        [53] = (1.0444f, 4), // block: 0.35 deaths per 100 u for 0.41
        [54] = (0.5837f, 1), // block: 0.40 deaths per 100 u for 0.41
        [55] = (1.0746f, 9), // block: 0.54 deaths per 100 u for 0.42
        [56] = (0.7897f, 4), // block: 0.04 deaths per 100 u for 0.42
        [57] = (0.8049f, 0), // block: 0.48 deaths per 100 u for 0.42
        [58] = (0.7601f, 3), // block: 0.55 deaths per 100 u for 0.43
    };

    public static Difficulty ForBlock(int block) => ForBlock(block, TunedBlocks.TryGetValue(block, out var t) ? t.Curve : CurveOf(10) + (block - 2) / 56f * (1.12f - CurveOf(10)));

    public static Difficulty ForBlock(int block, float curve) =>
        At(curve, Math.Clamp((block - 2) * 5 / 57, 0, 4), rows: 3) with { Motif = block % Motifs, NeedsMover = block >= 5 };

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
