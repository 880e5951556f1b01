/*
 * Tests single course pieces, such as movers, rotators, switches and speed zones, inside a running
 * level 1, plus the recolouring of sprites. Load starts the level and then builds the extra pieces
 * from JSON under a root of their own, where Piece finds them by id. Launch ticks one frame with a
 * finger down, which starts the pieces that wait for the player. Angles and positions are compared
 * within bands where a few frames of timing matter.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.Level;

public class LevelPiecesTests : IDisposable
{
    private readonly TestGame _game = RealGame.Create();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Set by Load, so Piece works only after it, and finds the extra pieces but not those of level
    /// 1.
    /// </summary>
    private SceneObject _root = null!;

    /// <summary>Level 1 with extra pieces laid where the rocket cannot reach them.</summary>
    private PlayerRocketController Load(string pieces)
    {
        _game.Load(1);
        // Built after the level has loaded, so that the pieces belong to the scene that is now
        // active.
        _root = CourseLoader.Build(CourseFile.Parse("{ \"version\": 1, \"pieces\": [" + pieces + "] }", "extra"), null, "Extra");
        _game.Frames(2);
        return PlayerRocketController.Instance;
    }

    private void Launch() => _game.Frames(1, input: RealGame.Finger(_game, 0.5f, 0.3f));

    private Transform Piece(string id) => _root.Transform.Find(id)!;

    /// <summary>A second camera over the far pieces, so they stay in play though the rocket is far.</summary>
    private static Camera Watch(float x, float y, float halfHeight = 20)
    {
        var eye = new SceneObject("watcher");
        eye.Transform.Position = new Vector3(x, y, -10);
        var camera = eye.AddComponent<Camera>();
        // This is half the visible height: a watcher at y 65 with 20 sees from 45 to 85.
        camera.OrthographicSize = halfHeight;
        return camera;
    }

    [Fact]
    public void A_mover_waits_for_the_launch_then_its_delay_and_goes_back_and_forth_in_its_own_space()
    {
        Load("""{ "kind": "wall", "id": "m", "position": [-20, 50], "rotation": 90, "scale": [2, 2], "box": [1, 1], "move": { "to": [0, 5], "tempo": 2, "delay": 1, "ease": "Linear" } }""");
        var m = Piece("m");
        // A full second without a launch is as long as the delay, so a mover that didn't wait for
        // the player would be about to set off.
        _game.Seconds(1);
        Assert.Equal(new Vector3(-20, 50, 0), m.Position);
        Launch();
        // 0.95 s after the launch the delay of 1 s is still running. The next wait brings the time
        // to 2 s, which is 1 s into a leg of 2 s.
        _game.Seconds(0.95f);
        Assert.Equal(new Vector3(-20, 50, 0), m.Position);
        _game.Seconds(1.05f);
        // local (0, 5) turned 90° and doubled: 10 units to the left, half-way after 1 s of the leg
        Assert.InRange(m.Position.X, -25.5f, -24.5f);
        Assert.Equal(50f, m.Position.Y, 3);
        // At 3 s the leg is complete at x = -30; another 2 s cover the way back to -20.
        _game.Seconds(1f);
        Assert.InRange(m.Position.X, -30.2f, -29.8f);
        _game.Seconds(2f);
        Assert.InRange(m.Position.X, -20.2f, -19.8f);
    }

    [Fact]
    public void Rotators_start_after_the_launch_unless_told_not_to_wait_and_switches_turn_pieces_on()
    {
        Load("""
            { "kind": "deadly", "id": "patient", "position": [-20, 50], "box": [1, 0.2], "rotate": { "speed": 90 } },
            { "kind": "deadly", "id": "eager", "position": [-20, 60], "box": [1, 0.2], "rotate": { "speed": -45, "waitForPlayer": false } },
            { "kind": "deadly", "id": "late", "position": [-20, 70], "box": [1, 0.2], "rotate": { "speed": 90, "delay": 1 } },
            { "kind": "deadly", "id": "gated", "position": [-20, 80], "box": [1, 0.2], "enabled": false, "rotate": { "speed": 90, "waitForPlayer": false } },
            { "kind": "switch", "id": "plate", "position": [0, 7], "box": [6, 0.5], "enables": ["gated"] }
            """);
        // Covers all four rotators, at heights 50 to 80, since a piece out of play doesn't write
        // its angle.
        Watch(-20, 65);
        _game.Seconds(1);
        Assert.Equal(0f, Piece("patient").Rotation);
        Assert.InRange(Piece("eager").Rotation, -46f, -43f);
        // This one doesn't wait for the player but starts disabled, so it stands still until the
        // plate turns it on.
        Assert.Equal(0f, Piece("gated").Rotation);

        Launch();
        _game.Seconds(1);
        Assert.InRange(Piece("patient").Rotation, 85f, 95f);
        // Its delay of 1 s after the launch has just run out, so it may have turned by a few
        // degrees at the most.
        Assert.InRange(Piece("late").Rotation, -1f, 5f);
        // the rocket has flown through the plate by now
        Assert.True(Piece("gated").SceneObject.GetComponent<AutoRotate>()!.Enabled);
        Assert.True(Piece("gated").Rotation > 10f);
    }

    /// <summary>
    /// Two rotators with equal settings run side by side, one watched and one far out of view. The
    /// watched one serves as the reference for the angle the other should have once it is needed.
    /// </summary>
    [Fact]
    public void A_rotator_out_of_play_leaves_its_transform_alone_and_comes_back_turned_exactly_as_one_in_play()
    {
        const string Turning = "\"box\": [3, 0.2], \"rotate\": { \"speed\": 77.7, \"waitForPlayer\": false }";
        Load($$"""
            { "kind": "deadly", "id": "seen", "position": [-40, 60], {{Turning}} },
            { "kind": "deadly", "id": "far", "position": [40, 300], {{Turning}} }
            """);
        // Sees heights 55 to 65, so "seen" is in play and "far", at 300, is not.
        Watch(-40, 60, 5);
        _game.Seconds(0.5f);
        // Read after half a second rather than assumed to be zero, so the test doesn't depend on
        // what happens in the first frames.
        float idle = Piece("far").LocalRotation;
        _game.Seconds(2.3f);
        Assert.Equal(idle, Piece("far").LocalRotation);
        Assert.NotEqual(idle, Piece("seen").LocalRotation);

        var late = Watch(40, 300, 5);
        _game.Frames(1);
        // Compared without a tolerance: a single frame in view has to bring the far piece to the
        // very angle the other reached by turning all along.
        Assert.Equal(Piece("seen").LocalRotation, Piece("far").LocalRotation);

        // turned off while out of play: it keeps the angle it had reached
        late.Enabled = false;
        _game.Seconds(1.1f);
        Piece("seen").SceneObject.GetComponent<AutoRotate>()!.Enabled = false;
        Piece("far").SceneObject.GetComponent<AutoRotate>()!.Enabled = false;
        Assert.NotEqual(idle, Piece("far").LocalRotation);
        Assert.Equal(Piece("seen").LocalRotation, Piece("far").LocalRotation);
    }

    [Fact]
    public void A_speed_up_zone_pushes_along_its_up_direction_and_ignores_the_spark_area()
    {
        // A rotation of -90 turns the zone's up direction to the right, so the push shows in X
        // while Y has to stay at 0.
        var rocket = Load("""{ "kind": "speedup", "id": "zone", "position": [0, 5], "rotation": -90, "box": [3, 3], "speedUP": 1500 }""");
        var body = rocket.GetComponent<RigidBody2D>()!;
        // before the launch the rocket hangs still inside the zone: only the zone moves it, to the right
        _game.Seconds(0.5f);
        Assert.True(body.Velocity.X > 3f, "pushed right: " + body.Velocity.X);
        Assert.Equal(0f, body.Velocity.Y, 2);
        int pushes = _game.Log.Snapshot().Count(l => l.Message == "[SpeedUPOnTrigger] added force");
        // one push a step for the hull only (25 steps in 0.5 s, minus the first one before the contact)
        Assert.InRange(pushes, 20, 25);
    }

    [Fact]
    public void Recolouring_reaches_the_object_and_its_active_descendants_only()
    {
        _game.Load(1);
        var root = new SceneObject("Borders");
        root.AddComponent<SpriteRenderer>();
        var on = SceneObject.CreateChild("on", root);
        on.AddComponent<SpriteRenderer>();
        var deep = SceneObject.CreateChild("deep", on);
        deep.AddComponent<SpriteRenderer>();
        var off = SceneObject.CreateChild("off", root);
        off.AddComponent<SpriteRenderer>();
        off.SetActive(false);
        var cc = root.AddComponent<ChangeColor>();
        cc.newColor = Color.Red;
        cc.Apply();
        // Counts the root, its child and its grandchild. The inactive child is left out of the
        // list and keeps its white.
        Assert.Equal(3, cc.spriteRenderers.Count);
        Assert.All(new[] { root, on, deep }, o => Assert.Equal(Color.Red, o.GetComponent<SpriteRenderer>()!.Color));
        Assert.Equal(Color.White, off.GetComponent<SpriteRenderer>()!.Color);
    }
}
