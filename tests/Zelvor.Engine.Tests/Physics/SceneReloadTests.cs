/*
 * Loads a crowded scene again and again and checks that the physics world holds the bodies of the
 * current scene only. The catalog is kept in a field so that the test can register its builder
 * after the runtime exists. Each load calls BuildCourse, whose objects land in the entered
 * runtime's active scene.
 */
using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Engine.Tests.Physics.PhysicsScene;

namespace Zelvor.Engine.Tests.Physics;

public class SceneReloadTests : IDisposable
{
    private readonly TestCatalog _catalog = new();
    private readonly Runtime _rt;

    private readonly Runtime.Scope _entered;


    public SceneReloadTests()

    {

        _rt = new Runtime(_catalog);

        _entered = _rt.Enter();

    }

    public void Dispose()

    {

        _rt.Dispose();

        _entered.Dispose();

    }

    private static void BuildCourse(Scene _)
    {
        for (int i = 0; i < 300; i++)
        {
            // Ten columns, 2 apart, from x = -9 to 9; the whole-number division gives the row.
            // Piece 37 lands at (5, 6).
            var o = At("piece" + i, (i % 10) * 2 - 9, i / 10 * 2);
            switch (i % 3)
            {
                case 0: Box(o, 1, 0.5f); break;
                case 1: Circle(o, 0.4f, trigger: true); break;
                default: o.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0), new(1, 1), new(0.5f, 0.3f), new(0, 1)]; break;
            }
        }
        var rocket = At("rocket", 0, -3);
        Circle(rocket, 0.3f);
        Body(rocket, gravityScale: 0, velocity: new Vector2(0, 8));
        // This trigger joins the rocket's body, so the course makes 300 + 1 = 301 bodies.
        Box(At("spark", 0, -3, rocket), 2, 2, trigger: true);
    }

    [Fact]
    public void Reloading_a_scene_a_hundred_times_leaves_only_the_current_scenes_bodies()
    {
        _catalog.Builders[1] = BuildCourse;
        var world = _rt.GetSystem<PhysicsWorld2D>();

        for (int load = 0; load < 100; load++)
        {
            _rt.LoadSceneNow(1);
            // Runs 0 to 3 frames; with 0 the count must be right straight after the load.
            _rt.Run(load % 4, GameTime.PhysicsStep);   // some loads while contacts are live
            Assert.Equal(301, world.BodyCount);
        }

        foreach (var host in world.Bodies.Hosts)
        {
            var owner = (Component)host.Body.Tag;
            Assert.False(owner.IsDestroyed);
            Assert.Same(_rt.ActiveScene, owner.SceneObject.Scene);
        }
        // No builder is registered for scene 2, so both counts must drop to zero without a tick.
        _rt.LoadSceneNow(2);
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(0, world.TouchingPairCount);
    }
}
