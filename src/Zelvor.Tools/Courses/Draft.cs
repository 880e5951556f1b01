using System.Numerics;
using System.Text.Json.Serialization;

namespace Zelvor.Tools.Courses;

public enum DraftKind { Wall, Deadly, Breakable, SpeedUp, Mover, Rotator, Switch }

/// <summary>
/// One piece of a generated course in world units, before it is written as a course file. Shapes are a
/// polygon (points local to <see cref="Position"/>, turned by <see cref="Rotation"/>) or a circle.
/// </summary>
public sealed record DraftPiece
{
    [JsonIgnore(Condition = JsonIgnoreCondition.Never)]
    public required DraftKind Kind { get; init; }
    public Vector2 Position { get; init; }
    public float Rotation { get; init; }
    public Vector2[]? Points { get; init; }
    public float Radius { get; init; }

    // movers
    public Vector2 MoveTo { get; init; }
    public float Tempo { get; init; }
    public float Delay { get; init; }
    // rotators
    public float Speed { get; init; }
    /// <summary>A rotator that turns from the scene's start instead of waiting for the launch.</summary>
    public bool StartsBeforeLaunch { get; init; }
    // speed-up zones
    public float SpeedUp { get; init; }
    /// <summary>Switch: indices (into the course's pieces) of the movers/rotators it switches on.</summary>
    public int[]? Enables { get; init; }
    /// <summary>A mover or rotator that only starts once a switch turns it on.</summary>
    public bool StartsDisabled { get; init; }
    /// <summary>A moving piece that is a wall (knocks back) rather than deadly.</summary>
    public bool MovingWall { get; init; }
    /// <summary>"#RRGGBB" when the piece brings its own colour instead of its kind's.</summary>
    public string? Color { get; init; }

    /// <summary>While the course is made: the middle of the opening of the gate this jaw belongs to.</summary>
    [JsonIgnore]
    public float? GateAt { get; init; }
    /// <summary>While the course is made: the piece belongs to the course's set piece.</summary>
    [JsonIgnore]
    public bool SetPiece { get; init; }

    [JsonIgnore]
    public bool IsCircle => Points is null;

    public static Vector2[] Box(float w, float h) =>
        [new(-w / 2, -h / 2), new(w / 2, -h / 2), new(w / 2, h / 2), new(-w / 2, h / 2)];

    /// <summary>World points of a polygon shape at the piece's own pose (movers at their start).</summary>
    public Vector2[] WorldPoints(Vector2 offset = default)
    {
        var pts = Points ?? [];
        var res = new Vector2[pts.Length];
        float r = Rotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            res[i] = Position + offset + new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
        return res;
    }

    public DraftPiece Translated(Vector2 by) => this with { Position = Position + by };
}

/// <summary>A whole generated course: pieces, start, finish line and the camera's range.</summary>
public sealed class CourseDraft
{
    public List<DraftPiece> Pieces { get; } = new();
    public Vector2 Start { get; set; }
    /// <summary>Height of the finish line (levels) or of the "Fim" marker (endless blocks).</summary>
    public float FinishY { get; set; }
    public float FinishWidth { get; set; } = 12;
    public float CamMinY { get; set; }
    public float CamMaxY { get; set; }
    public string Name { get; set; } = "";
    /// <summary>Which set piece the course holds (the generator's motif number), if it holds one.</summary>
    [JsonIgnore]
    public int? SetPiece { get; set; }
    /// <summary>While the course is made: the heights its features must keep within, if any.</summary>
    [JsonIgnore]
    public (float Lo, float Hi)? FeatureBand { get; set; }
}
