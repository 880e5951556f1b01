namespace Zelvor.Tools.Courses;

/// <summary>
/// How hard a course is. Each group of ten levels adds a kind of piece and narrows the shaft: group 0
/// walls, static obstacles and speed-up zones; 1 breakables and toothed walls; 2 movers and spikes;
/// 3 rotators and switches, the narrowest walls; 4 everything, denser and faster.
/// </summary>
public sealed record Difficulty
{
    public int Group { get; init; }
    public int Rows { get; init; }
    /// <summary>Chance that a row gets a feature at all.</summary>
    public float Density { get; init; }
    public float WStatic { get; init; }
    public float WSpeed { get; init; }
    public float WBreakable { get; init; }
    public float WMover { get; init; }
    public float WRotator { get; init; }
    public float WSwitch { get; init; }
    /// <summary>Narrowest free span the line must keep, measured after the planner's clearance.</summary>
    public float Lane { get; init; }
    /// <summary>Seconds per leg of a mover.</summary>
    public float MoverTempo { get; init; }
    /// <summary>Rotator speed range, degrees per second.</summary>
    public float RotMin { get; init; }
    public float RotMax { get; init; }

    /// <summary>Level 1–50; 0–1 within its group sets how far along the group's ramp it is.</summary>
    public static Difficulty ForLevel(int level)
    {
        int group = Zelvor.Game.Core.PlayerData.GroupOf(level);
        float t = ((level - 1) % 10) / 9f;
        return For(group, t, rows: 10 + level / 2);
    }

    /// <summary>Endless block 2–58: the same ramp spread over the block numbers a chain reaches.</summary>
    public static Difficulty ForBlock(int block)
    {
        // a chain of 20 links only ever draws blocks 2–26, so the ramp is spread over those; 27–58 are all
        // at the top of it
        float f = Math.Clamp((block - 2) / 24f, 0, 1) * 4.999f;
        int group = (int)f;
        return For(group, f - group, rows: 3);
    }

    /// <summary>A group's pieces and widths at the middle of its ramp, for a course of any length.</summary>
    public static Difficulty ForGroup(int group, int rows) => For(Math.Clamp(group, 0, 4), 0.5f, rows);

    private static Difficulty For(int group, float t, int rows) => group switch
    {
        0 => new Difficulty { Group = 0, Rows = rows, Density = 0.35f + 0.25f * t, WStatic = 3, WSpeed = t > 0.2f ? 1 : 0, Lane = 1.7f, MoverTempo = 2.5f, RotMin = 60, RotMax = 80 },
        1 => new Difficulty { Group = 1, Rows = rows, Density = 0.5f + 0.2f * t, WStatic = 4, WSpeed = 1, WBreakable = 2, Lane = 1.45f, MoverTempo = 2.4f, RotMin = 60, RotMax = 80 },
        2 => new Difficulty { Group = 2, Rows = rows, Density = 0.6f + 0.2f * t, WStatic = 3, WSpeed = 1, WBreakable = 1, WMover = 3, Lane = 1.3f, MoverTempo = 2.2f - 0.3f * t, RotMin = 60, RotMax = 90 },
        3 => new Difficulty { Group = 3, Rows = rows, Density = 0.7f + 0.15f * t, WStatic = 2.5f, WSpeed = 1, WBreakable = 1, WMover = 2, WRotator = 3, WSwitch = 2, Lane = 1.15f, MoverTempo = 1.9f - 0.2f * t, RotMin = 70, RotMax = 110 },
        _ => new Difficulty { Group = 4, Rows = rows, Density = 0.8f + 0.15f * t, WStatic = 3, WSpeed = 1, WBreakable = 1, WMover = 3, WRotator = 3, WSwitch = 2, Lane = 1.0f, MoverTempo = 1.6f - 0.3f * t, RotMin = 100, RotMax = 150 },
    };
}
