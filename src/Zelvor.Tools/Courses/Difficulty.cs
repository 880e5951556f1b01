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
    /// <summary>Two deadly blocks sliding in from both walls together and back, to the gap at the closest.</summary>
    public float WCrusher { get; init; }
    /// <summary>Deadly wedges from both walls narrowing to the gap and opening again.</summary>
    public float WFunnel { get; init; }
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
        [5] = (0.1212f, 0), // 98% for 90%
        [6] = (0.5653f, 0), // 98% for 87%
        [7] = (0.0185f, 1), // 80% for 84%
        [8] = (0.6525f, 1), // 83% for 81%
        [9] = (0.6809f, 2), // 80% for 78%
        [11] = (0.5192f, 1), // 83% for 81%
        [12] = (0.3961f, 0), // 82% for 79%
        [13] = (0.0436f, 0), // 71% for 76%
        [14] = (0.6784f, 1), // 79% for 73%
        [15] = (0.4140f, 2), // 68% for 70%
        [16] = (0.5121f, 1), // 67% for 67%
        [17] = (0.7997f, 0), // 68% for 65%
        [18] = (0.2388f, 0), // 60% for 62%
        [19] = (0.5100f, 0), // 61% for 59%
        [20] = (0.4800f, 2), // 56% for 56%
        [21] = (0.2645f, 0), // 59% for 62%
        [22] = (0.8830f, 1), // 62% for 60%
        [23] = (0.3538f, 2), // 59% for 57%
        [24] = (0.4480f, 0), // 51% for 54%
        [25] = (0.5147f, 0), // 54% for 52%
        [26] = (0.4618f, 0), // 46% for 49%
        [27] = (0.6110f, 2), // 50% for 46%
        [28] = (0.3434f, 4), // 43% for 44%
        [29] = (0.5101f, 1), // 44% for 41%
        [30] = (0.5257f, 1), // 36% for 38%
        [31] = (0.3860f, 2), // 45% for 45%
        [32] = (0.4035f, 0), // 45% for 42%
        [33] = (0.4647f, 0), // 36% for 39%
        [34] = (0.3908f, 1), // 34% for 37%
        [35] = (0.6510f, 1), // 40% for 34%
        [36] = (0.5289f, 3), // 35% for 32%
        [37] = (0.4487f, 0), // 29% for 29%
        [38] = (0.7105f, 2), // 26% for 27%
        [39] = (0.4322f, 2), // 25% for 24%
        [40] = (0.5973f, 2), // 25% for 22%
        [41] = (0.4563f, 0), // 32% for 28%
        [42] = (0.4469f, 0), // 21% for 26%
        [43] = (0.9121f, 1), // 23% for 23%
        [44] = (0.4296f, 0), // 21% for 21%
        [45] = (0.7118f, 1), // 20% for 19%
        [46] = (0.5573f, 0), // 20% for 16%
        [47] = (0.4464f, 2), // 10% for 14%
        [48] = (0.6819f, 0), // 13% for 12%
        [49] = (0.6532f, 3), // 10% for 10%
        [50] = (0.5721f, 2), // 12% for 8%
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
            8 => Lead(d, "pins"),
            9 => Lead(d, "windmills"),
            _ => Lead(d, IdeaOf(level)),
        };
    }

    /// <summary>
    /// What each level of a group from 11 on is about, by its set piece: a level leads with the pieces its set
    /// piece is made of, the second level with that set piece in the group with a related idea, and the group's
    /// last level with everything the group knows.
    /// </summary>
    public static string IdeaOf(int level)
    {
        if (level < 11) return level switch { 8 => "pins", 9 => "windmills", _ => "" };
        if ((level - 1) % 10 == 9) return "finale";
        int motif = (level * 3 + level / 10) % Motifs, first = level - (level - 1) % 10;
        bool second = Enumerable.Range(first, level - first).Any(n => (n * 3 + n / 10) % Motifs == motif);
        return (motif, second) switch
        {
            (0, false) => "gates",
            (0, true) => "sliding gates",
            (1, false) => "pins",
            (1, true) => "rush",
            (2, false) => "funnels",
            (2, true) => "switch gates",
            (3, false) => "windmills",
            (3, true) => "switched windmills",
            (4, false) => "sliders",
            _ => "crushers",
        };
    }

    /// <summary>The level's rows favour its idea's families: together they take three rows in five that get a
    /// feature, the rest share the other two.</summary>
    private static Difficulty Lead(Difficulty d, string idea)
    {
        var w = d.Weights();
        (int Family, float Share)[] lead = idea switch
        {
            "gates" => [(6, 1)],
            "sliding gates" => [(6, 0.6f), (3, 0.4f)],
            "pins" => [(0, 1)],
            "rush" => [(1, 0.5f), (0, 0.5f)],
            "funnels" => [(8, 1)],
            "switch gates" => [(5, 1)],
            "windmills" => [(4, 1)],
            "switched windmills" => [(4, 0.5f), (5, 0.5f)],
            "sliders" => [(3, 1)],
            "crushers" => [(7, 1)],
            // everything the group has shown, the two row shapes of the later set pieces too
            "finale" => [(7, 0.5f), (8, 0.5f)],
            _ => [],
        };
        if (lead.Length == 0) return d;
        float share = idea == "finale" ? 0.15f : 0.6f;
        foreach (var (f, _) in lead) w[f] = 0;
        float rest = w.Sum();
        foreach (var (f, part) in lead) w[f] = rest * share / (1 - share) * part;
        return d with
        {
            WStatic = w[0], WSpeed = w[1], WBreakable = w[2], WMover = w[3], WRotator = w[4], WSwitch = w[5], WGate = w[6], WCrusher = w[7], WFunnel = w[8],
        };
    }

    /// <summary>The feature weights in the generator's order: static, speed-up, breakable, mover, rotator, switch, gate, crusher, funnel.</summary>
    public float[] Weights() => [WStatic, WSpeed, WBreakable, WMover, WRotator, WSwitch, WGate, WCrusher, WFunnel];

    /// <summary>
    /// Deaths per 100 units climbed the practised band should meet in endless block 2–58: level 10's at block 2
    /// rising evenly to a third past level 50's at block 58 (the draw rule climbs through the numbers as the
    /// chain goes up, so the climb gets harder with height). The two ends are those levels' measured rates.
    /// </summary>
    public static float TargetBlockDeaths(int block) => Level10Deaths + (1.3f * Level50Deaths - Level10Deaths) * (block - 2) / 56f;

    /// <summary>The practised band's deaths per 100 units in levels 10 and 50 (content/levels/difficulty.md) as the
    /// blocks were last placed; level 50 has since measured 0.37.</summary>
    public const float Level10Deaths = 0.19f, Level50Deaths = 0.44f;

    /// <summary>Where each endless block sits on the curve and which draw it is, found by `zelvor-tools tune-curve --blocks`.</summary>
    public static readonly IReadOnlyDictionary<int, (float Curve, int Redraw)> TunedBlocks = new Dictionary<int, (float, int)>
    {
        [2] = (0.2727f, 2), // block: 0.21 deaths per 100 u for 0.19
        [3] = (1.0001f, 14), // block: 0.16 deaths per 100 u for 0.20
        [4] = (0.3030f, 0), // block: 0.24 deaths per 100 u for 0.20
        [5] = (0.3181f, 5), // block: 0.21 deaths per 100 u for 0.21
        [6] = (-0.1184f, 1), // block: 0.22 deaths per 100 u for 0.22
        [7] = (0.3484f, 7), // block: 0.19 deaths per 100 u for 0.22
        [8] = (0.3971f, 2), // block: 0.21 deaths per 100 u for 0.23
        [9] = (0.1517f, 3), // block: 0.24 deaths per 100 u for 0.24
        [10] = (0.3938f, 3), // block: 0.27 deaths per 100 u for 0.24
        [11] = (-0.0349f, 1), // block: 0.20 deaths per 100 u for 0.25
        [12] = (0.4240f, 5), // block: 0.25 deaths per 100 u for 0.26
        [13] = (1.3936f, 15), // block: 0.12 deaths per 100 u for 0.27
        [14] = (0.1829f, 4), // block: 0.23 deaths per 100 u for 0.27
        [15] = (0.4694f, 0), // block: 0.29 deaths per 100 u for 0.28
        [16] = (0.1845f, 3), // block: 0.44 deaths per 100 u for 0.29
        [17] = (0.4997f, 3), // block: 0.22 deaths per 100 u for 0.29
        [18] = (0.5860f, 3), // block: 0.26 deaths per 100 u for 0.30
        [19] = (0.3854f, 6), // block: 0.37 deaths per 100 u for 0.31
        [20] = (0.4701f, 14), // block: 0.31 deaths per 100 u for 0.31
        [21] = (0.6020f, 4), // block: 0.22 deaths per 100 u for 0.32
        [22] = (0.5753f, 5), // block: 0.30 deaths per 100 u for 0.33
        [23] = (0.6477f, 4), // block: 0.22 deaths per 100 u for 0.33
        [24] = (0.5378f, 2), // block: 0.29 deaths per 100 u for 0.34
        [25] = (0.6207f, 1), // block: 0.20 deaths per 100 u for 0.35
        [26] = (0.6123f, 0), // block: 0.25 deaths per 100 u for 0.35
        [27] = (0.7802f, 0), // block: 0.35 deaths per 100 u for 0.36
        [28] = (0.7367f, 4), // block: 0.28 deaths per 100 u for 0.37
        [29] = (0.1912f, 3), // block: 0.33 deaths per 100 u for 0.37
        [30] = (0.6964f, 3), // block: 0.47 deaths per 100 u for 0.38
        [31] = (0.6376f, 3), // block: 0.30 deaths per 100 u for 0.39
        [32] = (0.7266f, 3), // block: 0.33 deaths per 100 u for 0.39
        [33] = (0.7576f, 11), // block: 0.39 deaths per 100 u for 0.40
        [34] = (0.4569f, 3), // block: 0.46 deaths per 100 u for 0.41
        [35] = (0.6171f, 9), // block: 0.35 deaths per 100 u for 0.42
        [36] = (0.2506f, 9), // block: 0.37 deaths per 100 u for 0.42
        [37] = (0.8023f, 4), // block: 0.45 deaths per 100 u for 0.43
        [38] = (0.6419f, 5), // block: 0.49 deaths per 100 u for 0.44
        [39] = (0.2325f, 1), // block: 0.47 deaths per 100 u for 0.44
        [40] = (0.5477f, 3), // block: 0.49 deaths per 100 u for 0.45
        [41] = (0.6999f, 3), // block: 0.37 deaths per 100 u for 0.46
        [42] = (0.7616f, 1), // block: 0.43 deaths per 100 u for 0.46
        [43] = (0.5931f, 0), // block: 0.42 deaths per 100 u for 0.47
        [44] = (-0.2632f, 3), // block: 0.57 deaths per 100 u for 0.48
        [45] = (0.7589f, 2), // block: 0.42 deaths per 100 u for 0.48
        [46] = (-0.2682f, 2), // block: 0.47 deaths per 100 u for 0.49
        [47] = (0.7240f, 6), // block: 0.60 deaths per 100 u for 0.50
        [48] = (0.7410f, 1), // block: 0.41 deaths per 100 u for 0.50
        [49] = (0.3838f, 3), // block: 0.46 deaths per 100 u for 0.51
        [50] = (0.7590f, 4), // block: 0.46 deaths per 100 u for 0.52
        [51] = (0.2982f, 10), // block: 0.54 deaths per 100 u for 0.52
        [52] = (0.5062f, 5), // block: 0.45 deaths per 100 u for 0.53
        [53] = (1.0444f, 4), // block: 0.35 deaths per 100 u for 0.54
        [54] = (0.5837f, 8), // block: 0.45 deaths per 100 u for 0.54
        [55] = (1.0746f, 9), // block: 0.54 deaths per 100 u for 0.55
        [56] = (0.7897f, 15), // block: 0.62 deaths per 100 u for 0.56
        [57] = (0.8049f, 0), // block: 0.48 deaths per 100 u for 0.57
        [58] = (0.7601f, 3), // block: 0.55 deaths per 100 u for 0.57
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
