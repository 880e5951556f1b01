using System.Numerics;

namespace Zelvor.Engine;

/// <summary>World-wide physics settings and queries of the current runtime's world.</summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    private static PhysicsWorld2D World => Runtime.Current.GetSystem<PhysicsWorld2D>();

    /// <summary>Gravity of the current runtime's world, in m/s².</summary>
    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Signed separation of two colliders as their transforms now place them: positive when apart, negative
    /// by the penetration depth when they overlap, with the closest point on each. Invalid when either is
    /// missing, destroyed or has no shape. Compound colliders report their closest (or deepest) pair of pieces.
    /// </summary>
    public static ColliderDistance2D Distance(Collider2D? a, Collider2D? b) => ShapeGeometry.Distance(a, b);

    /// <summary>The first active collider whose shape contains the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => World.OverlapPoint(point);
}
