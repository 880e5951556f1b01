/*
 * Checks position shakes by stepping a Runtime by hand and comparing an object's position with
 * where it would be without the shake. Offsets gathers that distance for each frame, and the tests
 * then look at its size, its fading and its return to zero. Tests that rely on the size or
 * direction of the swings seed GameRandom first, to get the same swings in each run. The runtime
 * is entered for the whole test, as the objects and tweens are made without being handed one.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

public class ShakeTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Runtime.Scope _entered;
    public ShakeTests() => _entered = _rt.Enter();

    public void Dispose()
    {
        // The runtime is closed while still entered, and only then is the scope left.
        _rt.Dispose();
        _entered.Dispose();
    }

    /// <summary>Moves its object right by a fixed amount each frame, the way a follow camera moves.</summary>
    private sealed class Drift : Behaviour
    {
        protected override void OnFrame() => Transform.Position += new Vector3(1f, 0, 0);
    }

    /// <summary>
    /// Frames count from 1 because the position is read after the tick, so expected(1) is the place
    /// after the first one.
    /// </summary>
    private static List<float> Offsets(Runtime rt, SceneObject o, Func<float, Vector3> expected, int frames, float dt)
    {
        var result = new List<float>();
        for (int i = 1; i <= frames; i++)
        {
            rt.Tick(dt, Frames.NoInput);
            result.Add(Vector3.Distance(o.Transform.Position, expected(i)));
        }
        return result;
    }

    [Fact]
    public void Shake_rides_on_other_movement_and_returns_exactly_to_it()
    {
        GameRandom.Seed(7);
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Drift>();
        _rt.Tick(0.01f, Frames.NoInput); // first activation + one drift step
        cam.Transform.ShakePosition(0.1f, 0.5f, 5, 90, snapping: false, fadeOut: true);
        // The warm-up tick left x at 1, so after frame i the drift alone gives 1 + i. Twenty
        // frames of 0.01 s are twice the shake's length, which leaves time to settle.
        var offsets = Offsets(_rt, cam, i => new Vector3(1 + i, 0, -10), 20, 0.01f);
        Assert.Contains(offsets, d => d > 0.1f);
        // Strength 0.5 caps the distance from the path; the small extra allows for float rounding.
        Assert.All(offsets, d => Assert.True(d <= 0.5f + 1e-4f));
        Assert.Equal(0f, offsets[^1], 4);
        Assert.Equal(-10f, cam.Transform.Position.Z);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Fade_out_shrinks_the_swings_and_without_it_they_keep_full_strength()
    {
        // Compares frames 71 to 95 of a 100-frame shake of strength 2. The early check makes sure
        // that it swung strongly at first, so a small late value really means fading.
        float MaxLate(bool fadeOut)
        {
            GameRandom.Seed(3);
            var o = new SceneObject("o");
            o.Transform.ShakePosition(1f, 2f, 10, 90, false, fadeOut);
            var offsets = Offsets(_rt, o, _ => Vector3.Zero, 100, 0.01f);
            Assert.Equal(0f, offsets[^1], 4);
            Assert.True(offsets.Take(30).Max() > 1.5f);
            return offsets.Skip(70).Take(25).Max();
        }
        Assert.True(MaxLate(fadeOut: true) < 1f);
        Assert.True(MaxLate(fadeOut: false) > 1.8f);
    }

    [Fact]
    public void Zero_randomness_swings_back_and_forth_on_one_line()
    {
        GameRandom.Seed(11);
        var o = new SceneObject("o");
        o.Transform.ShakePosition(1f, 1f, 4, randomness: 0, fadeOut: false);
        var points = new List<Vector2>();
        for (int i = 0; i < 100; i++)
        {
            _rt.Tick(0.01f, Frames.NoInput);
            points.Add(o.Transform.Position2D);
        }
        // The farthest point gives the line's direction; a cross product of zero then means that a
        // point lies on that line.
        var dir = Vector2.Normalize(points.MaxBy(p => p.Length()));
        Assert.All(points, p => Assert.Equal(0f, dir.X * p.Y - dir.Y * p.X, 3));
        // Swings beyond 0.9 on both sides rule out a shake that only goes one way from the start.
        Assert.Contains(points, p => Vector2.Dot(p, dir) < -0.9f);
        Assert.Contains(points, p => Vector2.Dot(p, dir) > 0.9f);
    }

    [Fact]
    public void Stopping_a_shake_takes_its_offset_back()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(3, 4, 0);
        var shake = o.Transform.ShakePosition(1f, 1f);
        _rt.Run(10, 0.01f);
        // Makes sure there is an offset to take back, or the checks after Kill would prove
        // nothing.
        Assert.NotEqual(new Vector3(3, 4, 0), o.Transform.Position);
        shake.Kill();
        Assert.Equal(3f, o.Transform.Position.X, 4);
        Assert.Equal(4f, o.Transform.Position.Y, 4);
    }

    [Fact]
    public void Snapped_shake_moves_by_whole_units()
    {
        var o = new SceneObject("o");
        o.Transform.ShakePosition(1f, 5f, 10, snapping: true);
        for (int i = 0; i < 100; i++)
        {
            _rt.Tick(0.01f, Frames.NoInput);
            var p = o.Transform.Position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        }
    }
}
