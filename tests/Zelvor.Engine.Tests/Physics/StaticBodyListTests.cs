/*
 * Runs one simulation twice, with and without all bodies on the library's list, and requires
 * identical results. Fly builds a fresh scene each time, so both runs start alike, and returns the
 * poses in a fixed order that lets them be compared by index.
 */
using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Engine.Tests.Physics.PhysicsScene;

namespace Zelvor.Engine.Tests.Physics;

public class StaticBodyListTests
{
    /// <summary>Fast balls through a field of turned static boxes and pegs, a wall moved by code among them:
    /// every pose of every step.</summary>
    private static List<(Vector2, float)> Fly(bool listEveryBody)
    {
        using var s = new PhysicsScene();
        // Set before any body is built, so it holds for all of them.
        s.World.Bodies.ListEveryBody = listEveryBody;
        for (int i = 0; i < 60; i++)
        {
            // Six columns, 3 apart, and ten rows, 2.5 apart: peg 20 stands at (-1.5, 7.5).
            var o = At("peg" + i, (i % 6) * 3 - 7.5f, (i / 6) * 2.5f);
            o.Transform.Rotation = i * 37 % 90;
            if (i % 2 == 0) Box(o, 2, 0.3f); else Circle(o, 0.4f);
        }
        Box(At("floor", 0, -3), 30, 1);
        Box(At("left", -11, 10), 1, 30);
        Box(At("right", 11, 10), 1, 30);
        var mover = At("mover", 0, 5);
        Box(mover, 4, 0.5f);
        var balls = new List<RigidBody2D>();
        for (int i = 0; i < 4; i++)
        {
            var ball = At("ball" + i, i * 2 - 3, 24);
            Circle(ball, 0.25f);
            balls.Add(Body(ball, velocity: new Vector2(i * 9 - 13, -60 - i * 7)));
        }
        var poses = new List<(Vector2, float)>();
        for (int step = 0; step < 400; step++)
        {
            mover.Transform.Position = new Vector3(MathF.Sin(step * 0.05f) * 6, 5, 0);
            s.Steps(1);
            foreach (var b in balls) poses.Add((b.Position, b.Rotation));
        }
        // 60 pegs, floor, two walls, mover and 4 balls make 68; only the balls have a rigid body.
        Assert.Equal(68, s.World.BodyCount);
        Assert.Equal(listEveryBody ? 68 : 4, s.World.AetherWorld.BodyList.Count);
        return poses;
    }

    [Fact]
    public void Static_bodies_off_the_library_list_fly_bit_for_bit_as_with_every_body_listed()
    {
        var listed = Fly(listEveryBody: true);
        var off = Fly(listEveryBody: false);
        // Four poses are stored per step, so i / 4 is the step. The comparison is exact, as a
        // tolerance would hide a drift.
        for (int i = 0; i < listed.Count; i++)
            Assert.True(listed[i] == off[i], $"pose {i} (step {i / 4}): {off[i]} against {listed[i]}");
    }
}
