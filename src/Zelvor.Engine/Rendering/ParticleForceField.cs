using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// A round area that pushes the particles inside it (of systems with
/// <see cref="ParticleSystem.ReactsToForceFields"/>) while the field is enabled on an active object.
/// All values are world units and seconds.
/// </summary>
public sealed class ParticleForceField : RegistryListed
{

    /// <summary>Reach from the object's world position.</summary>
    public float Radius { get; set; } = 5f;

    /// <summary>Acceleration toward the centre (negative pushes outward).</summary>
    public float Gravity { get; set; }

    /// <summary>Constant acceleration along x and y.</summary>
    public float DirectionX { get; set; }
    public float DirectionY { get; set; }

    /// <summary>Fraction of velocity lost per second (0 none, 1 all within a second).</summary>
    public float Drag { get; set; }

    /// <summary>Degrees per second the particles orbit the centre, counter-clockwise when positive.</summary>
    public float RotationSpeed { get; set; }

    /// <summary>Adds this field's pull at <paramref name="position"/> to the acceleration; applies drag
    /// and orbit. Returns false when the point is outside the field.</summary>
    internal bool Apply(Vector2 centre, ref Vector2 position, ref Vector2 velocity, ref Vector2 acceleration, float dt)
    {
        var d = centre - position;
        float dist2 = d.LengthSquared();
        if (dist2 > Radius * Radius) return false;
        if (Gravity != 0 && dist2 > 1e-10f) acceleration += d / MathF.Sqrt(dist2) * Gravity;
        acceleration += new Vector2(DirectionX, DirectionY);
        if (Drag > 0) velocity *= MathF.Max(0f, 1f - Drag * dt);
        if (RotationSpeed != 0)
        {
            float a = RotationSpeed * dt * (MathF.PI / 180f);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var r = position - centre;
            position = centre + new Vector2(r.X * c - r.Y * s, r.X * s + r.Y * c);
        }
        return true;
    }

    private protected override void AddTo(RenderRegistry registry) => registry.Add(this);
    private protected override void RemoveFrom(RenderRegistry registry) => registry.Remove(this);
}
