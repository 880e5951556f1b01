using System.Globalization;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The sane ranges of a course, checked after its form: a value far outside them (a circle of radius
/// 3.4e38, an outline that crosses itself) does not make a strange level, it stalls the physics or
/// overflows the stack, so the course is refused with the file and the piece named.
/// </summary>
public static class CourseLimits
{
    /// <summary>No shape reaches further than this from the course's origin (the physics stalled at 1e7).</summary>
    public const float MaxReach = 100_000f;
    /// <summary>Largest side of a box, radius of a circle, or size of the finish.</summary>
    public const float MaxSize = 1_000f;
    public const float MinScale = 0.001f;
    public const float MaxScale = 100f;
    public const float MaxDegrees = 3_600f;
    /// <summary>Degrees per second of a rotator.</summary>
    public const float MaxTurnSpeed = 3_600f;
    public const float MinTempo = 0.01f;
    /// <summary>Longest tempo or delay, in seconds.</summary>
    public const float MaxSeconds = 3_600f;
    public const float MaxSpeedUp = 100_000f;
    public const int MaxPoints = 1_000;
    public const int MaxPieces = 10_000;

    /// <exception cref="CourseFormatException">A value is out of range; the message names <paramref name="source"/> and the piece.</exception>
    public static void Check(CourseFile course, string source)
    {
        if (OutOfReach(course.CamMinY) || OutOfReach(course.CamMaxY))
            throw new CourseFormatException(source + ": camMinY and camMaxY must lie within " + Num(MaxReach) + " of 0");
        if (OutOfReach(course.Start)) throw new CourseFormatException(source + ": start lies further than " + Num(MaxReach) + " from 0");
        if (course.Finish is { } f && (OutOfReach(new Vector2(f.X, f.Y)) || f.Width > MaxSize || f.Height > MaxSize))
            throw new CourseFormatException(source + ": finish must lie within " + Num(MaxReach) + " of 0 and be at most " + Num(MaxSize) + " wide and high");
        int count = 0;
        for (int i = 0; i < course.Pieces.Length; i++)
            CheckPiece(course.Pieces[i], source, "pieces[" + Num(i) + "]", 0, 1, ref count);
    }

    // reach: how far the piece's parent origin can be from the course's origin; scale: the parent's largest scale
    private static void CheckPiece(CoursePiece p, string source, string path, float reach, float scale, ref int count)
    {
        string Err(string what) => source + ": " + path + " (" + p.Kind.ToString().ToLowerInvariant() + ") " + what;
        if (++count > MaxPieces) throw new CourseFormatException(source + ": more than " + Num(MaxPieces) + " pieces");

        if (p.Scale is { } s)
        {
            float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
            if (sx < MinScale || sy < MinScale || sx > MaxScale || sy > MaxScale)
                throw new CourseFormatException(Err("has a scale outside " + Num(MinScale) + " to " + Num(MaxScale)));
        }
        if (MathF.Abs(p.Rotation) > MaxDegrees) throw new CourseFormatException(Err("has a rotation beyond " + Num(MaxDegrees) + " degrees"));

        float offset = p.Position.Length();
        if (p.Move is { } m)
        {
            offset = MathF.Max(offset, m.To.Length());
            if (m.Tempo < MinTempo || m.Tempo > MaxSeconds || m.Delay > MaxSeconds)
                throw new CourseFormatException(Err("move needs a tempo from " + Num(MinTempo) + " to " + Num(MaxSeconds) + " s and a delay of at most " + Num(MaxSeconds) + " s"));
        }
        float here = reach + scale * offset;
        float ownScale = scale * (p.Scale is { } ps ? MathF.Max(MathF.Abs(ps.X), MathF.Abs(ps.Y)) : 1);
        if (!(here <= MaxReach)) throw new CourseFormatException(Err("lies further than " + Num(MaxReach) + " from the course's origin"));

        if (p.Rotate is { } r && (MathF.Abs(r.Speed) > MaxTurnSpeed || r.Delay > MaxSeconds))
            throw new CourseFormatException(Err("rotate needs a speed of at most " + Num(MaxTurnSpeed) + " degrees per second and a delay of at most " + Num(MaxSeconds) + " s"));
        if (MathF.Abs(p.SpeedUp) > MaxSpeedUp) throw new CourseFormatException(Err("speedUP is beyond " + Num(MaxSpeedUp)));

        if (p.Box is { } box && (box.X > MaxSize || box.Y > MaxSize)) throw new CourseFormatException(Err("box is larger than " + Num(MaxSize)));
        if (p.Circle is { } radius && radius > MaxSize) throw new CourseFormatException(Err("circle radius is larger than " + Num(MaxSize)));
        float extent = p.Box is { } b ? (b * 0.5f).Length() : p.Circle ?? 0;
        foreach (var line in new[] { p.Points, p.Edge })
        {
            if (line is null) continue;
            if (line.Length > MaxPoints) throw new CourseFormatException(Err("has more than " + Num(MaxPoints) + " points"));
            foreach (var v in line) extent = MathF.Max(extent, v.Length());
        }
        if (!(here + ownScale * extent <= MaxReach)) throw new CourseFormatException(Err("reaches further than " + Num(MaxReach) + " from the course's origin"));
        if (p.Points is { } pts && SimpleOutline.CrossesItself(pts)) throw new CourseFormatException(Err("has an outline that crosses or touches itself"));

        var parts = p.Parts ?? [];
        for (int i = 0; i < parts.Length; i++) CheckPiece(parts[i], source, path + ".parts[" + Num(i) + "]", here, ownScale, ref count);
        var kids = p.Children ?? [];
        for (int i = 0; i < kids.Length; i++) CheckPiece(kids[i], source, path + ".children[" + Num(i) + "]", here, ownScale, ref count);
    }

    private static bool OutOfReach(float v) => !(MathF.Abs(v) <= MaxReach);
    private static bool OutOfReach(Vector2 v) => !(v.Length() <= MaxReach);
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
