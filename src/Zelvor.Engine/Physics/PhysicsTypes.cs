using System.Numerics;

namespace Zelvor.Engine;

public enum BodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D
{
    /// <summary>A continuous force, integrated over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}

/// <summary>
/// Separation between two colliders. <see cref="Distance"/> is negative by the penetration depth when they
/// overlap. <see cref="Normal"/> is the unit direction from A toward B, so PointB = PointA + Normal × Distance.
/// </summary>
public readonly struct ColliderDistance2D
{
    public ColliderDistance2D(float distance, Vector2 pointA, Vector2 pointB, Vector2 normal)
    {
        Distance = distance;
        PointA = pointA;
        PointB = pointB;
        Normal = normal;
        IsValid = true;
    }

    public float Distance { get; }
    public bool IsOverlapped => IsValid && Distance < 0;
    public bool IsValid { get; }
    public Vector2 PointA { get; }
    public Vector2 PointB { get; }
    public Vector2 Normal { get; }

    public override string ToString() => IsValid ? $"Distance {Distance} A{PointA} B{PointB} N{Normal}" : "invalid";
}
