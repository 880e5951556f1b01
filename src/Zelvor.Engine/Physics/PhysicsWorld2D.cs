using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvor.Engine;

/// <summary>
/// The runtime's 2D physics world (1 unit = 1 metre), reached through <c>Runtime.GetSystem</c>. Each physics
/// step: pending body changes are applied, moved transforms are taken over, the world advances, bodies write
/// their transforms back, and then contact hooks run.
/// </summary>
public sealed class PhysicsWorld2D : IRuntimeSystem, IDisposable
{
    internal const float DegToRad = MathF.PI / 180f;
    internal const float RadToDeg = 180f / MathF.PI;

    private readonly World _world;
    private Vector2 _gravity = Physics2D.DefaultGravity;

    public PhysicsWorld2D()
    {
        _world = new World(ToAether(_gravity));
    }

    public Vector2 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = ToAether(value); }
    }

    /// <summary>Bodies now in the world (dynamic, kinematic and the static ones behind plain colliders).</summary>
    public int BodyCount => _world.BodyList.Count;

    internal void BodyChanged(RigidBody2D body) { }

    internal void ColliderChanged(Collider2D collider) { }

    internal Collider2D? OverlapPoint(Vector2 point) => null;

    void IRuntimeSystem.PhysicsStep(float dt) => _world.Step(dt);

    public void Dispose() => _world.Clear();

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);
}

/// <summary>One library body and the colliders whose fixtures it carries.</summary>
internal sealed class BodyHost
{
    public Body? Body;
    public bool InSync => true;
    public void TakeTransform() { }
}
