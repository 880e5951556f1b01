/*
 * Pins down how a RigidBody2D responds to forces, gravity, drag, move requests and direct
 * transform edits. Each test builds objects with the PhysicsScene helpers, advances a known number
 * of fixed steps, and compares the body and its transform with hand-worked values. Expected values
 * are written in terms of Dt, so they rest on one tick running exactly one physics step.
 * ContactLog components record contacts where a test needs to know that one happened or did not.
 */
using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Engine.Tests.Physics.PhysicsScene;

namespace Zelvor.Engine.Tests.Physics;

public class BodyTests : IDisposable
{
    private const float Dt = GameTime.PhysicsStep;
    private readonly PhysicsScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Pushes with a constant force from inside the physics hook, so the force is applied anew on
    /// each step while the component is enabled. It needs a RigidBody2D on the same object.
    /// </summary>
    private sealed class Thruster : Behaviour
    {
        public Vector2 Force;
        protected override void OnPhysicsStep() => GetComponent<RigidBody2D>()!.AddForce(Force);
    }

    [Fact]
    public void Force_from_a_physics_hook_adds_force_dt_over_mass_each_step_and_an_impulse_acts_at_once()
    {
        // A sensor child must neither add mass nor shift the response.
        var o = At("rocket", 0, 0);
        Box(o, 1, 3);
        Box(At("sensor", 0, 2, o), 4, 4, trigger: true);
        var rb = Body(o, gravityScale: 0);
        rb.Mass = 2;
        var thruster = o.AddComponent<Thruster>();
        thruster.Force = new Vector2(4, 0);

        _s.Steps(1);
        // Velocity gains force * Dt / mass per step: 4 * Dt / 2 after one step, and three times
        // that after three.
        Assert.Equal(4 * Dt / 2, rb.Velocity.X, 5);
        _s.Steps(2);
        Assert.Equal(3 * 4 * Dt / 2, rb.Velocity.X, 5);

        thruster.Enabled = false;
        _s.Steps(3);
        // With no gravity or drag, the velocity stays put once the hook stops running.
        Assert.Equal(3 * 4 * Dt / 2, rb.Velocity.X, 5);

        rb.AddForce(new Vector2(0, 3), ForceMode2D.Impulse);
        // Read without a step in between: the impulse changes velocity at once by 3 / 2 = 1.5.
        Assert.Equal(1.5f, rb.Velocity.Y, 5);
    }

    /// <summary>
    /// Drag multiplies velocity by 1 - Dt * drag and stops at zero. With a step of 0.02 s, drag 10
    /// leaves 5 * 0.8 = 4, while drag 100 would give a factor of -1 and must yield 0, not a
    /// reversed velocity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(1f, 0f, 5f, -9.81f * Dt)]
    [InlineData(2f, 0f, 5f, -2 * 9.81f * Dt)]
    [InlineData(0.5f, 0f, 5f, -0.5f * 9.81f * Dt)]
    [InlineData(0f, 10f, 5f * (1 - Dt * 10), 0f)]
    [InlineData(0f, 100f, 0f, 0f)]
    public void Gravity_scale_and_linear_drag_shape_one_step(float gravityScale, float drag, float expectVx, float expectVy)
    {
        var o = At("ball", 0, 0);
        Circle(o, 0.5f);
        var rb = Body(o, gravityScale, new Vector2(5, 0));
        rb.LinearDrag = drag;

        _s.Steps(1);

        Assert.Equal(expectVx, rb.Velocity.X, 4);
        Assert.Equal(expectVy, rb.Velocity.Y, 4);
        Assert.Equal(rb.Position.Y, o.Transform.Position.Y, 5);
    }

    /// <summary>
    /// The 400 degree case requires the angle to come back unwrapped, not as 40. Rotation is frozen
    /// here, so the freeze must not block an explicit request.
    /// </summary>
    [Theory]
    [InlineData(7.2f)]
    [InlineData(-45f)]
    [InlineData(400f)]
    public void Rotate_request_lands_on_the_next_step_and_leaves_no_spin(float target)
    {
        var o = At("rocket", 0, 0);
        Box(o, 0.5f, 1);
        var rb = Body(o, gravityScale: 0);
        rb.FreezeRotation = true;
        _s.Steps(1);

        rb.MoveRotation(target);
        // The request is only queued at this point; the angle changes during the step.
        Assert.Equal(0f, rb.Rotation, 4);
        _s.Steps(1);

        Assert.Equal(target, rb.Rotation, 2);
        Assert.Equal(target, o.Transform.Rotation, 2);
        Assert.Equal(0f, rb.AngularVelocity, 3);
        _s.Steps(3);
        Assert.Equal(target, rb.Rotation, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frozen_rotation_ignores_contacts_and_torque(bool freeze)
    {
        var slope = At("slope", 0, 0);
        // The slope rises 1 in 3, so the crate lands on one corner and the contact tries to turn
        // it. The unfrozen case proves that the setup really causes rotation.
        slope.AddComponent<EdgeCollider2D>().Points = [new(-3, -1), new(3, 1)];
        var o = At("crate", 0.5f, 2);
        Box(o, 1, 1);
        var rb = Body(o);
        rb.FreezeRotation = freeze;

        rb.AddTorque(5);
        _s.Steps(40);

        if (freeze) Assert.Equal(0f, rb.Rotation, 3);
        else Assert.True(MathF.Abs(rb.Rotation) > 5, $"rotation {rb.Rotation}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1300f)] // as high as the top of the endless chain, where float noise reaches 1e-4
    public void A_static_collider_turned_every_step_keeps_its_shapes_and_contacts(float y)
    {
        var bar = At("bar", 0, y);
        Box(bar, 3, 0.4f);
        var probe = At("probe", 0.5f, y);
        Body(probe, gravityScale: 0);
        Circle(probe, 0.3f, trigger: true);
        var log = probe.AddComponent<ContactLog>();
        for (int i = 0; i < 60; i++)
        {
            bar.Transform.Rotation += 1.3f;
            _s.Steps(1);
        }
        // After 60 turns of 1.3 degrees the bar stands at 78 degrees. The probe's centre is then
        // 0.5 * sin 78 = 0.489 from the bar's axis, still under 0.2 + 0.3, so the overlap never
        // breaks and an end or second begin would mean the contact was lost.
        Assert.Equal(["begin bar"], log.Lines.Where(l => !l.StartsWith("stay ")));
    }

    [Fact]
    public void Moving_the_transform_by_hand_teleports_the_body_across_a_wall_without_a_contact()
    {
        var wall = At("wall", 0, -5);
        Box(wall, 10, 0.2f);
        var wallLog = wall.AddComponent<ContactLog>();
        var o = At("rocket", 0, 0);
        Circle(o, 0.3f);
        var rb = Body(o, gravityScale: 0, velocity: new Vector2(0, 5));
        var log = o.AddComponent<ContactLog>();
        _s.Steps(2);

        o.Transform.Position = new Vector3(0, -10, 0);
        // The body reports the new position before any step has run.
        Assert.Equal(-10f, rb.Position.Y, 4);
        _s.Steps(1);

        // The old velocity carries on from the new place, adding 5 * Dt in one step.
        Assert.Equal(-10f + 5 * Dt, o.Transform.Position.Y, 3);
        Assert.Equal(5f, rb.Velocity.Y, 3);
        Assert.Empty(log.Lines);
        Assert.Empty(wallLog.Lines);
    }

    [Theory]
    [InlineData(BodyType2D.Dynamic)]
    [InlineData(BodyType2D.Kinematic)]
    [InlineData(BodyType2D.Static)]
    public void Move_requests_land_on_the_next_step_for_every_body_type(BodyType2D type)
    {
        var o = At("piece", 0, 0);
        Box(o, 1, 1);
        var rb = Body(o, gravityScale: 0);
        rb.BodyType = type;
        _s.Steps(1);

        rb.MovePosition(new Vector2(0.5f, 1));
        rb.MoveRotation(30);
        _s.Steps(1);

        Assert.Equal(new Vector3(0.5f, 1, 0), o.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(30f, o.Transform.Rotation, 2);
        Assert.Equal(Vector2.Zero, rb.Velocity, new Vector2Comparer(1e-3f));
        _s.Steps(2);
        // Further steps show that the request was used once and left no drift behind.
        Assert.Equal(new Vector3(0.5f, 1, 0), o.Transform.Position, new Vector3Comparer(1e-3f));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within tolerance count as equal but can differ in their bits, so only a constant
        /// hash keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Velocity_set_before_the_body_exists_is_kept_and_kinematic_bodies_ignore_forces()
    {
        var a = At("a", 0, 0);
        Circle(a, 0.5f);
        var dyn = Body(a, gravityScale: 0, velocity: new Vector2(-3, 3));
        var k = At("k", 5, 0);
        Box(k, 1, 1);
        // Gravity scale stays at its default of 1, so the unchanged velocity below shows that
        // gravity is ignored as well as the force.
        var kin = Body(k);
        kin.BodyType = BodyType2D.Kinematic;
        kin.Velocity = new Vector2(0, 2);
        kin.AddForce(new Vector2(100, 0));

        _s.Steps(5);

        Assert.Equal(new Vector2(-3, 3), dyn.Velocity);
        Assert.Equal(new Vector2(0, 2), kin.Velocity);
        Assert.Equal(5 * Dt * 2, k.Transform.Position.Y, 4);
    }
}
