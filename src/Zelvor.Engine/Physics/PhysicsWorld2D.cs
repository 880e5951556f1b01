using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvor.Engine;

/// <summary>
/// The runtime's 2D physics world (1 unit = 1 metre), reached through <c>Runtime.GetSystem</c>. Each physics
/// step: pending body and collider changes are applied, transforms moved by code are taken over (a teleport:
/// no sweep, so no tunnelling and no contact along the way), the world advances, bodies write their
/// transforms back, and then contact hooks run. Changes made inside contact hooks are applied after the hooks.
/// Keeping bodies in step with the scene is <see cref="PhysicsBodySync"/>'s, recording and delivering
/// contacts <see cref="ContactRecorder"/>'s; the step itself (forces, moves, write-back) is here.
/// </summary>
public sealed class PhysicsWorld2D : IRuntimeSystem, IDisposable
{
    internal const float DegToRad = MathF.PI / 180f;
    internal const float RadToDeg = 180f / MathF.PI;
    // Larger turns in one step would hit the library's per-step rotation cap; those teleport instead.
    private const float MaxSweptTurn = 1.4f;

    private World _world;
    private Vector2 _gravity = Physics2D.DefaultGravity;
    private PhysicsBodySync _bodies;
    private ContactRecorder _contacts;

    public PhysicsWorld2D()
    {
        _world = new World(ToAether(_gravity));
        _contacts = new ContactRecorder(_world);
        _bodies = new PhysicsBodySync(this, _world);
    }

    public int Order => -50;

    public Vector2 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = ToAether(value); }
    }

    /// <summary>Bodies now in the world (dynamic, kinematic and the static ones behind plain colliders).</summary>
    public int BodyCount => _bodies.Hosts.Count;

    /// <summary>Contacts now touching, counted once per pair of colliders.</summary>
    public int TouchingPairCount => _contacts.TouchingPairCount;

    internal World AetherWorld => _world;

    internal PhysicsBodySync Bodies => _bodies;

    internal bool IsStepping => _world.IsLocked;

    // ---- changes (applied before the next step) ----

    internal void BodyChanged(RigidBody2D body) => _bodies.BodyChanged(body);

    internal void ColliderChanged(Collider2D collider) => _bodies.ColliderChanged(collider);

    /// <summary>Applies queued creations, removals and changes unless contact hooks are running.</summary>
    internal void Flush() => _bodies.Flush();

    // ---- the step ----

    void IRuntimeSystem.PhysicsStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        _bodies.Flush();
        _contacts.StepIndex++;
        _bodies.TakeOverMovedTransforms();
        _bodies.Flush();
        BeforeStep(dt);
        _world.Step(dt);
        _bodies.AfterLibraryStep();
        AfterStep();
        _contacts.Deliver(_bodies);
    }

    private void BeforeStep(float dt)
    {
        var g = ToAether(_gravity);
        for (int i = 0; i < _bodies.BodyHosts.Count; i++)
        {
            var h = _bodies.BodyHosts[i];
            if (h.Rb is not { } rb) continue;
            var b = h.Body;
            h.RestoreAngular = false;
            h.RestoreLinear = false;
            if (!b.Enabled) continue;
            if (b.BodyType == ABodyType.Dynamic)
            {
                if (rb.PendingForce != default) b.ApplyForce(ToAether(rb.PendingForce), b.WorldCenter);
                if (rb.PendingImpulse != default) b.ApplyLinearImpulse(ToAether(rb.PendingImpulse), b.WorldCenter);
                if (rb.PendingTorque != 0) b.ApplyTorque(rb.PendingTorque);
                if (rb.PendingAngularImpulse != 0) b.ApplyAngularImpulse(rb.PendingAngularImpulse);
                float s = rb.GravityScale;
                b.IgnoreGravity = s != 1f;
                if (s != 1f && s != 0f) b.ApplyForce(g * (b.Mass * s), b.WorldCenter);
            }
            rb.PendingForce = rb.PendingImpulse = default;
            rb.PendingTorque = rb.PendingAngularImpulse = 0;

            if (rb.MovePositionTarget is { } target)
            {
                rb.MovePositionTarget = null;
                var delta = target - ToNum(b.Position);
                if (b.BodyType == ABodyType.Kinematic && delta.Length() < 1.9f)
                {
                    h.SavedLinear = b.LinearVelocity;
                    h.SweptLinear = ToAether(delta / dt);
                    b.LinearVelocity = h.SweptLinear;
                    h.RestoreLinear = true;
                }
                else if (b.BodyType == ABodyType.Static) { var t = h.Pose; t.Position = new Vector3(target, t.Position.Z); h.TakeTransform(); }
                else b.SetTransform(ToAether(target), b.Rotation);
            }
            if (rb.MoveRotationTarget is { } deg)
            {
                rb.MoveRotationTarget = null;
                float delta = deg * DegToRad - b.Rotation;
                if (b.BodyType != ABodyType.Static && MathF.Abs(delta) < MaxSweptTurn)
                {
                    h.SavedAngular = b.AngularVelocity;
                    h.SweptAngular = delta / dt;
                    b.AngularVelocity = h.SweptAngular;
                    h.RestoreAngular = true;
                }
                else if (b.BodyType == ABodyType.Static) { h.Pose.Rotation = deg; h.TakeTransform(); }
                else b.SetTransform(b.Position, deg * DegToRad);
            }
        }
    }

    private void AfterStep()
    {
        for (int i = 0; i < _bodies.BodyHosts.Count; i++)
        {
            var h = _bodies.BodyHosts[i];
            if (h.Rb is not { } rb) continue;
            var b = h.Body;
            // Keep what contacts did during the step, drop only the velocity used to reach the target.
            if (h.RestoreAngular) b.AngularVelocity = h.SavedAngular + (b.AngularVelocity - h.SweptAngular);
            if (h.RestoreLinear) b.LinearVelocity = h.SavedLinear + (b.LinearVelocity - h.SweptLinear);
            if (b.BodyType == ABodyType.Static || !b.Enabled) continue;
            var pos = ToNum(b.Position);
            float rot = b.Rotation * RadToDeg;
            var t = h.Pose;
            if (pos != h.WrittenPosition || rot != h.WrittenRotation || t.ChangeCount != h.SyncedChange)
            {
                t.Position = new Vector3(pos, t.Position.Z);
                t.Rotation = rot;
                h.WrittenPosition = pos;
                h.WrittenRotation = rot;
                h.SyncedChange = t.ChangeCount;
                var cols = h.Colliders;
                for (int k = 0; k < cols.Count; k++) cols[k].SyncedChange = cols[k].Transform.ChangeCount;
            }
            rb.RememberMotion(ToNum(b.LinearVelocity), b.AngularVelocity * RadToDeg);
        }
    }

    // ---- queries ----

    internal Collider2D? OverlapPoint(Vector2 point)
    {
        _bodies.Flush();
        return PhysicsQueries.OverlapPoint(_bodies.Hosts, point);
    }

    // ---- scenes ----

    void IRuntimeSystem.SceneLoaded(Scene scene) => _bodies.Flush();

    /// <summary>
    /// The order the library meets and solves contacts in follows the world's past (its broad phase reuses the
    /// slots of removed shapes), so a scene in a used world can fly apart from the same scene in a fresh one,
    /// and an attempt would not replay as flown. Once the old scene's bodies are gone, the next gets a new world.
    /// </summary>
    void IRuntimeSystem.SceneTornDown()
    {
        _bodies.Flush();
        if (_bodies.Hosts.Count > 0 || _bodies.HasQueued) return;
        bool listEvery = _bodies.ListEveryBody;
        _world.Clear();
        _world = new World(ToAether(_gravity));
        _contacts = new ContactRecorder(_world);
        _bodies = new PhysicsBodySync(this, _world) { ListEveryBody = listEvery };
    }

    public void Dispose()
    {
        _world.Clear();
        _bodies.Clear();
        _contacts.Clear();
    }

    // ---- helpers ----

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);

    internal static ABodyType ToAether(BodyType2D t) => t switch
    {
        BodyType2D.Kinematic => ABodyType.Kinematic,
        BodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
