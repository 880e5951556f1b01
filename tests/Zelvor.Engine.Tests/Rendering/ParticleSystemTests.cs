/*
 * Drives ParticleSystem through a private Runtime and checks particle counts, positions,
 * velocities, sizes and colours after a known amount of simulated time. Emitter builds a silent,
 * seeded system inside the entered runtime and lets the test switch on just what it needs. Tests
 * then either call Emit, which adds particles at once, or _rt.Run(frames, dt), which steps time so
 * that rates, bursts, forces and ageing apply. Expected numbers follow from frames times step: 60
 * frames of Dt are one second. Ranges rather than exact counts leave room for float rounding.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Rendering;

public class ParticleSystemTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Runtime _rt = new(new TestCatalog());
    private readonly Runtime.Scope _entered;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own runtime. It has to be
    /// entered before the test body runs, because Emitter creates scene objects without being
    /// handed a runtime.
    /// </summary>
    public ParticleSystemTests() => _entered = _rt.Enter();

    public void Dispose()
    {
        // The runtime is disposed while its scope is still entered; the scope is left afterwards.
        _rt.Dispose();
        _entered.Dispose();
    }

    /// <summary>
    /// With no rate, no speed and a 100 second lifetime, nothing is born, moves or dies unless a
    /// test asks for it. The longest test simulates about four seconds, so a falling count has to
    /// come from what that test set. The setup action runs last and so overrides these defaults.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem>? setup = null, string name = "fx")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        // A fixed seed makes the random shapes repeatable, which the filled-cone and quadrant
        // checks rely on.
        ps.RandomSeed = 7;
        ps.StartLifetime = 100;
        ps.StartSpeed = 0;
        ps.RateOverTime = 0;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Rate_is_rate_over_time_times_multiplier_and_emission_switch_stops_and_resumes_it()
    {
        // 1 x 160 gives 160 births a second, and 60 frames make one second; 159 is allowed because
        // the fractions add up in floats.
        var ps = Emitter(p => { p.RateOverTime = 1; p.RateMultiplier = 160; });
        _rt.Run(60, Dt);
        Assert.InRange(ps.ParticleCount, 159, 160);

        ps.Emission.Enabled = false;
        int before = ps.ParticleCount;
        _rt.Run(30, Dt);
        Assert.Equal(before, ps.ParticleCount); // existing particles live on, none are added
        Assert.False(ps.EmissionEnabled);

        ps.Emission.Enabled = true;
        // RateOverTime is still 1, so the new multiplier gives 60 a second, or 30 births in the 30
        // frames that follow.
        ps.Emission.RateOverTimeMultiplier = 60;
        _rt.Run(30, Dt);
        Assert.InRange(ps.ParticleCount - before, 29, 30);
    }

    [Fact]
    public void Reduced_motion_leaves_out_every_other_particle_of_bursts_and_streams_and_none_of_the_games_random_numbers_go()
    {
        var burst = Emitter(p => p.Bursts = [new ParticleBurst(0, 20)], "burst");
        var stream = Emitter(p => p.RateOverTime = 60, "stream");
        _rt.ReducedMotion = true;
        // Captured after both emitters exist, so a difference at the end could only come from
        // random numbers drawn during the run. The halving is 20 to 10 for the burst and 60 to
        // about 30 for the stream.
        var random = _rt.Random.State;
        _rt.Run(60, Dt);
        Assert.Equal(10, burst.ParticleCount);
        Assert.InRange(stream.ParticleCount, 29, 30);
        Assert.Equal(random, _rt.Random.State);
    }

    [Fact]
    public void A_one_cycle_burst_fires_once_and_the_system_stops_playing_when_its_particles_are_gone()
    {
        var ps = Emitter(p =>
        {
            p.Loop = false;
            p.Duration = 0.5f;
            p.StartLifetime = 1f;
            p.Bursts = [new ParticleBurst(0, 30), new ParticleBurst(0.25f, 5)];
        });
        _rt.Run(1, Dt);
        Assert.Equal(30, ps.ParticleCount);
        // This brings the time to 41 frames, about 0.68 s: past the burst at 0.25 and past the 0.5
        // s duration, so emission has ended, while particles born at 0 live until 1 s and keep
        // IsPlaying true.
        _rt.Run(40, Dt);
        Assert.Equal(35, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // At about 1.68 s the second burst, born at 0.25 with a one second life, is gone too.
        // IsPlaying therefore ends with the last particle, not with the duration.
        _rt.Run(60, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        _rt.Run(1, Dt);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Looping_bursts_repeat_every_cycle_even_across_a_long_frame()
    {
        var ps = Emitter(p => { p.Duration = 1f; p.Bursts = [new ParticleBurst(0, 10)]; });
        _rt.Run(1, Dt);
        Assert.Equal(10, ps.ParticleCount);
        // 66 frames are 1.1 s, just inside the second one-second cycle.
        _rt.Run(65, Dt);
        Assert.Equal(20, ps.ParticleCount);
        // Four steps of 0.3 s go from 1.1 s to 2.3 s. The third cycle starts at 2 s, wherever that
        // falls within a step, and its burst must come exactly once.
        _rt.Run(4, 0.3f);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fade_and_grow_over_their_life_and_die_at_its_end()
    {
        var ps = Emitter(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 0.2f;
            p.EndSizeScale = 3f;
            p.StartColor = new Color(1, 0, 0, 1);
            p.EndColor = new Color(0, 0, 1, 0);
        });
        ps.Emit(1);
        Assert.Equal(0.2f, ps.Particles[0].Size, 4);
        // Half of the one second life has passed. The size scale is halfway from 1 to 3, so 0.2 x
        // 2 = 0.4, and each colour channel is halfway too. Steps of 0.25 are exact in binary,
        // which lets the colour be compared without a tolerance.
        _rt.Run(2, 0.25f);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        Assert.Equal(0.4f, p.Size, 3);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), p.Color);
        // Adds 0.6 s, for an age of 1.1 s, beyond the lifetime.
        _rt.Run(2, 0.3f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Cone_heads_within_its_angle_around_the_emitters_up_axis_from_a_line_across_it()
    {
        var ps = Emitter(p => { p.StartSpeed = 2; p.ShapeAngle = 20; p.ShapeRadius = 0.5f; p.WorldSpace = true; });
        ps.Transform.Position = new Vector3(3, 4, 0);
        // The same turn lays the birth line along world y, so births keep X at 3 and spread over Y
        // from 3.5 to 4.5.
        ps.Transform.Rotation = 90; // up axis now points to -x
        ps.Emit(200);
        float minDot = 1, maxAlong = 0;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(2f, p.Velocity.Length(), 3);
            minDot = MathF.Min(minDot, Vector2.Dot(Vector2.Normalize(p.Velocity), new Vector2(-1, 0)));
            Assert.Equal(3f, p.Position.X, 3);
            maxAlong = MathF.Max(maxAlong, MathF.Abs(p.Position.Y - 4));
        }
        // ShapeAngle is measured from the axis to the edge, so 20 allows 20 degrees to either
        // side. The second check wants at least one particle beyond 15 degrees, or a narrow beam
        // would pass as well.
        Assert.True(minDot >= MathF.Cos(20 * MathF.PI / 180) - 1e-4f, $"a particle left the cone: {minDot}");
        Assert.True(minDot < MathF.Cos(15 * MathF.PI / 180), "the cone was not filled");
        Assert.InRange(maxAlong, 0.4f, 0.5f);
    }

    [Fact]
    public void Circle_shape_spreads_outward_in_every_direction_from_its_disc()
    {
        var ps = Emitter(p => { p.Shape = ParticleShape.Circle; p.ShapeRadius = 1; p.StartSpeed = 1; });
        ps.Emit(400);
        int[] quadrants = new int[4];
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Position.Length() <= 1.0001f);
            // Close to the centre the direction is badly defined, and normalizing a zero vector
            // gives NaN, so those particles skip the direction check.
            if (p.Position.Length() > 0.01f)
                Assert.True(Vector2.Dot(Vector2.Normalize(p.Position), p.Velocity) > 0.999f, "not heading outward");
            // Negative X adds 1 and negative Y adds 2, so (-1, -1) lands in slot 3. An even spread
            // of 400 puts about 100 in each slot.
            quadrants[(p.Velocity.X >= 0 ? 0 : 1) + (p.Velocity.Y >= 0 ? 0 : 2)]++;
        }
        Assert.All(quadrants, q => Assert.InRange(q, 60, 140));
    }

    [Fact]
    public void Gravity_modifier_and_drag_shape_the_flight()
    {
        var falling = Emitter(p => p.GravityModifier = 0.5f);
        var braked = Emitter(p => { p.StartSpeed = 10; p.Drag = 0.5f; p.WorldSpace = true; }, "braked");
        falling.Emit(1);
        braked.Emit(1);
        _rt.Run(60, Dt);
        var v = falling.Particles[0].Velocity;
        // Half of a 9.81 gravity over one second gives -4.905.
        Assert.InRange(v.Y, -4.91f, -4.90f);
        Assert.Equal(0, v.X, 4);
        float speed = braked.Particles[0].Velocity.Length();
        // Drag multiplies the speed by 1 - 0.5/60 once per frame, which leaves about 6.053 after
        // 60 frames. A continuous decay, 10 x e^-0.5, would be about 6.065 and miss the 0.01
        // tolerance, so changing the integration changes this result.
        Assert.InRange(speed, 10 * MathF.Pow(1 - 0.5f / 60, 60) - 0.01f, 10 * MathF.Pow(1 - 0.5f / 60, 60) + 0.01f);
    }

    [Fact]
    public void World_space_particles_stay_behind_while_local_ones_move_turn_and_scale_with_the_emitter()
    {
        var world = Emitter(p => p.WorldSpace = true, "world");
        var local = Emitter(p => p.StartSize = 1, "local");
        world.Emit(1);
        local.Emit(1);
        // Both particles were born at the origin at scale 1; moving and scaling the emitters only
        // now separates the two modes.
        foreach (var ps in new[] { world, local })
        {
            ps.Transform.Position = new Vector3(5, 0, 0);
            ps.Transform.LocalScale = new Vector3(2, 2, 1);
        }
        _rt.Run(1, Dt);
        CameraAndRegistryTests.AssertNear(Vector2.Zero, world.Particles[0].Position);
        CameraAndRegistryTests.AssertNear(new Vector2(5, 0), local.Particles[0].Position);
        Assert.Equal(2f, local.Particles[0].Size, 4);

        // A scaled world-space emitter gives bigger, faster particles at birth.
        world.StartSize = 1;
        // The scale of 2 is applied at birth: size 1 becomes 2 and speed 3 becomes 6. Index 1 is
        // the new particle, since index 0 still holds the first one.
        world.StartSpeed = 3;
        world.Emit(1);
        Assert.Equal(2f, world.Particles[1].Size, 4);
        Assert.Equal(6f, world.Particles[1].Velocity.Length(), 3);
    }

    [Fact]
    public void Fast_emitter_leaves_an_even_stream_between_frames()
    {
        var ps = Emitter(p => { p.RateOverTime = 600; p.WorldSpace = true; });
        _rt.Run(1, Dt);
        // Newly born particles follow the older ones in Particles, so the second frame's births
        // start at this index.
        int first = ps.ParticleCount;
        ps.Transform.Position = new Vector3(0, 1, 0);
        _rt.Run(1, Dt);
        // Started at the opposite ends, so that the first particle read replaces them. 600 a
        // second gives 10 births in the frame, spread along the move from 0 to 1; births at the
        // emitter's final position alone would leave minY near 1.
        float minY = 1, maxY = 0;
        var particles = ps.Particles;
        for (int i = first; i < particles.Length; i++)
        {
            minY = MathF.Min(minY, particles[i].Position.Y);
            maxY = MathF.Max(maxY, particles[i].Position.Y);
        }
        Assert.Equal(10, particles.Length - first);
        Assert.True(minY < 0.1f && maxY > 0.9f, $"births bunched between {minY} and {maxY}");
    }

    [Fact]
    public void Force_field_pulls_pushes_and_orbits_only_what_is_inside_it_while_it_is_live()
    {
        var field = new SceneObject("field").AddComponent<ParticleForceField>();
        field.Radius = 3;
        field.Gravity = 10;
        // The field sits at the origin with radius 3: X = 2 is within reach and X = 4 is not. The
        // third emitter shares the inside position but opts out.
        var inside = Emitter(p => p.WorldSpace = true, "inside");
        inside.Transform.Position = new Vector3(2, 0, 0);
        var outside = Emitter(p => p.WorldSpace = true, "outside");
        outside.Transform.Position = new Vector3(4, 0, 0);
        var deaf = Emitter(p => { p.WorldSpace = true; p.ReactsToForceFields = false; }, "deaf");
        deaf.Transform.Position = new Vector3(2, 0, 0);
        foreach (var ps in new[] { inside, outside, deaf }) ps.Emit(1);

        _rt.Run(6, Dt);
        Assert.True(inside.Particles[0].Position.X < 2 - 0.01f, "not pulled in");
        Assert.Equal(0, inside.Particles[0].Position.Y, 4);
        Assert.Equal(4f, outside.Particles[0].Position.X, 5);
        Assert.Equal(2f, deaf.Particles[0].Position.X, 5);

        field.SceneObject.SetActive(false);
        // A snapshot from the moment the field goes off. Without a force the velocity stays
        // constant, so six frames must move the particle by velocity x 6 x Dt.
        var resting = inside.Particles[0];
        _rt.Run(6, Dt);
        CameraAndRegistryTests.AssertNear(resting.Position + resting.Velocity * 6 * Dt, inside.Particles[0].Position);

        field.SceneObject.SetActive(true);
        field.Gravity = 0;
        // Drag 60 x Dt is 1, which removes the whole velocity. Gravity is zeroed first so that it
        // can't add any back.
        field.Drag = 60; // stops everything within one frame
        _rt.Run(1, Dt);
        Assert.Equal(Vector2.Zero, inside.Particles[0].Velocity);
        field.Drag = 0;
        field.RotationSpeed = 90;
        var start = inside.Particles[0].Position;
        // One second at 90 degrees per second is a quarter turn counterclockwise. It starts near
        // angle 0 on the x axis, so the end angle is near pi/2 and doesn't wrap at pi.
        _rt.Run(60, Dt);
        var end = inside.Particles[0].Position;
        Assert.Equal(start.Length(), end.Length(), 3);
        Assert.Equal(MathF.Atan2(start.Y, start.X) + MathF.PI / 2, MathF.Atan2(end.Y, end.X), 2);
    }

    [Fact]
    public void Activation_restarts_a_play_on_awake_system_and_deactivation_clears_it()
    {
        var ps = Emitter(p => { p.Loop = false; p.Duration = 1; p.Bursts = [new ParticleBurst(0, 12)]; });
        var manual = Emitter(p => { p.PlayOnAwake = false; p.Bursts = [new ParticleBurst(0, 12)]; }, "manual");
        _rt.Run(1, Dt);
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(0, manual.ParticleCount);
        Assert.False(manual.IsPlaying);

        ps.SceneObject.SetActive(false);
        // Read without running a frame: deactivation clears the particles immediately.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Two seconds, longer than the one second duration; the burst at time 0 can fire again
        // only because activation starts the system over.
        _rt.Run(120, Dt);
        ps.SceneObject.SetActive(true);
        _rt.Run(1, Dt);
        Assert.Equal(12, ps.ParticleCount);

        manual.Play();
        _rt.Run(1, Dt);
        manual.Stop();
        _rt.Run(120, Dt);
        Assert.Equal(12, manual.ParticleCount); // stopping leaves the living particles
        manual.Stop(clear: true);
        Assert.Equal(0, manual.ParticleCount);
    }

    [Fact]
    public void Max_particles_caps_the_live_count()
    {
        var ps = Emitter(p => { p.MaxParticles = 50; p.RateOverTime = 1000; });
        _rt.Run(30, Dt);
        Assert.Equal(50, ps.ParticleCount);
        // The cap drops below the 50 living particles, and by the time Emit returns the surplus is
        // gone as well.
        ps.MaxParticles = 20;
        ps.Emit(1);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void A_copy_of_a_running_system_starts_empty_with_its_own_particles()
    {
        var ps = Emitter(p => p.RateOverTime = 60);
        _rt.Run(30, Dt);
        int count = ps.ParticleCount;
        var copy = SceneObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        // The copy starts playing by itself, and both systems gain about one particle in this
        // frame.
        _rt.Run(1, Dt);
        Assert.InRange(copy.ParticleCount, 1, 2);
        Assert.InRange(ps.ParticleCount, count + 1, count + 2);
        copy.Clear();
        Assert.True(ps.ParticleCount > count);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_effects_leave_the_game_random_numbers_alone()
    {
        GameRandom.Seed(3);
        float expected = GameRandom.Range(0f, 1f);
        // Seeding again rewinds the generator, so the final draw equals expected only if the
        // effects took nothing from it. Both emitters share the seed set in Emitter, hence equal
        // velocities.
        GameRandom.Seed(3);
        var a = Emitter(p => { p.StartSpeed = 4; p.SpeedSpread = 0.5f; p.ShapeAngle = 60; }, "a");
        var b = Emitter(p => { p.StartSpeed = 4; p.SpeedSpread = 0.5f; p.ShapeAngle = 60; }, "b");
        a.Emit(20);
        b.Emit(20);
        _rt.Run(5, Dt);
        Assert.Equal(a.Particles.ToArray().Select(p => p.Velocity), b.Particles.ToArray().Select(p => p.Velocity));
        Assert.Equal(expected, GameRandom.Range(0f, 1f));
    }
}
