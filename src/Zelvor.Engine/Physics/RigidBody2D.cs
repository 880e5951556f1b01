using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Zelvor.Engine;

/// <summary>
/// A 2D rigid body. Colliders on this object and on its descendants (down to the next body) move with it.
/// Angles are degrees, counter-clockwise; the transform is written back after every physics step, and a
/// transform moved by code is taken over (teleported) at the start of the next one.
/// </summary>
public sealed class RigidBody2D : Component
{
    private BodyType2D _bodyType = BodyType2D.Dynamic;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;

    // Requests made before the body exists, applied when it is created.
    internal Vector2 PendingForce, PendingImpulse;
    internal float PendingTorque, PendingAngularImpulse;
    internal float? MoveRotationTarget;
    internal Vector2? MovePositionTarget;

    internal PhysicsWorld2D? World;
    internal BodyHost? Host;
    internal bool PropsDirty;
    internal bool Queued;

    public BodyType2D BodyType
    {
        get => _bodyType;
        set { if (_bodyType != value) { _bodyType = value; Changed(); } }
    }

    /// <summary>Total mass in kilograms, whatever the colliders' areas.</summary>
    public float Mass
    {
        get => _mass;
        set { value = MathF.Max(value, 1e-4f); if (_mass != value) { _mass = value; Changed(); } }
    }

    /// <summary>Velocity damping per second: v ← v·clamp(1 − dt·drag, 0, 1) each step.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = MathF.Max(0, value); if (Host?.Body is { } b) b.LinearDamping = _linearDrag; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); if (Host?.Body is { } b) b.AngularDamping = _angularDrag; }
    }

    /// <summary>Multiplies the world gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Contacts and torques cannot turn the body; rotation comes only from code.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation != value) { _freezeRotation = value; Changed(); } }
    }

    /// <summary>A body that is not simulated takes no part in the world (no motion, no contacts).</summary>
    public bool Simulated
    {
        get => _simulated;
        set { if (_simulated != value) { _simulated = value; Changed(); } }
    }

    public Vector2 Velocity
    {
        get => Host?.Body is { } b ? PhysicsWorld2D.ToNum(b.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Host?.Body is { } b && b.BodyType != ABodyType.Static) b.LinearVelocity = PhysicsWorld2D.ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Host?.Body is { } b ? b.AngularVelocity * PhysicsWorld2D.RadToDeg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Host?.Body is { } b && b.BodyType != ABodyType.Static) b.AngularVelocity = value * PhysicsWorld2D.DegToRad;
        }
    }

    /// <summary>World position of the body's origin (its object's position).</summary>
    public Vector2 Position
    {
        get
        {
            if (Host is { Body: { } b } h && h.InSync) return PhysicsWorld2D.ToNum(b.Position);
            return OwnerObject is null ? default : Transform.Position2D;
        }
        set
        {
            var t = Transform;
            t.Position = new Vector3(value, t.Position.Z);
            Host?.TakeTransform();
        }
    }

    /// <summary>World rotation in degrees (not wrapped).</summary>
    public float Rotation
    {
        get
        {
            if (Host is { Body: { } b } h && h.InSync) return b.Rotation * PhysicsWorld2D.RadToDeg;
            return OwnerObject is null ? 0 : Transform.Rotation;
        }
        set
        {
            Transform.Rotation = value;
            Host?.TakeTransform();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass => Host?.Body is { } b ? PhysicsWorld2D.ToNum(b.WorldCenter) : Position;

    public bool IsAwake => Host?.Body is { Awake: true };

    /// <summary>Adds a force through the centre of mass: continuous (integrated over the next step) or an impulse.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Host?.Body is { } b)
        {
            if (b.BodyType != ABodyType.Dynamic) return;
            if (mode == ForceMode2D.Force) b.ApplyForce(PhysicsWorld2D.ToAether(force), b.WorldCenter);
            else b.ApplyLinearImpulse(PhysicsWorld2D.ToAether(force), b.WorldCenter);
            return;
        }
        if (mode == ForceMode2D.Force) PendingForce += force; else PendingImpulse += force;
    }

    /// <summary>Torque in newton-metres (counter-clockwise positive), or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Host?.Body is { } b)
        {
            if (b.BodyType != ABodyType.Dynamic) return;
            if (mode == ForceMode2D.Force) b.ApplyTorque(torque); else b.ApplyAngularImpulse(torque);
            return;
        }
        if (mode == ForceMode2D.Force) PendingTorque += torque; else PendingAngularImpulse += torque;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next physics step.</summary>
    public void MoveRotation(float degrees) => MoveRotationTarget = degrees;

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step.</summary>
    public void MovePosition(Vector2 position) => MovePositionTarget = position;

    // ---- engine side ----

    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    internal void RememberMotion(Vector2 v, float w) { _velocity = v; _angularVelocity = w; }

    private void Changed()
    {
        PropsDirty = true;
        World?.BodyChanged(this);
    }

    internal override void HierarchyActivated()
    {
        World ??= RuntimeOf!.GetSystem<PhysicsWorld2D>();
        World.BodyChanged(this);
    }

    internal override void HierarchyDeactivated() => World?.BodyChanged(this);

    internal override void DestroyingNow() => World?.BodyChanged(this);

    protected internal override void OnCloned()
    {
        World = null;
        Host = null;
        PropsDirty = false;
        Queued = false;
        PendingForce = PendingImpulse = default;
        PendingTorque = PendingAngularImpulse = 0;
        MoveRotationTarget = null;
        MovePositionTarget = null;
    }

    internal bool ShouldExist => !DestroyedFlag && OwnerObject is { ActiveInHierarchy: true };
}
