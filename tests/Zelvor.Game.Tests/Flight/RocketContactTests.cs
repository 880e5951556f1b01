/*
 * Plays the rocket against obstacles, walls, breakables and the finish in the real game's scenes.
 * Launch loads a level and starts the flight with one finger press; a test then places an obstacle
 * in the rocket's way, or moves the rocket, and runs frames until the contact shows. The waiting
 * loops have a frame limit, so a contact that never comes ends in a failed assertion and not in an
 * endless test. Results are read from the log, the stored preferences and the state of the scene
 * objects.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Scenes;
using Zelvor.Game.Tests.Level;

namespace Zelvor.Game.Tests.Flight;

public class RocketContactTests : IDisposable
{
    private readonly TestGame _game = RealGame.Create();
    public void Dispose() => _game.Dispose();

    private PlayerRocketController Launch(int level = 1)
    {
        _game.Load(level);
        // The scene runs two frames before the press, and the press lasts a single frame.
        _game.Frames(2);
        _game.Frames(1, input: RealGame.Finger(_game, 0.5f, 0.3f));
        return PlayerRocketController.Instance;
    }

    private static SceneObject Block(string tag, Vector2 at, Vector2 size)
    {
        var o = new SceneObject("block") { Tag = tag };
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    /// <summary>
    /// The whole message must match, tag included, so "deaths:1" does not match "deaths:10".
    /// </summary>
    private bool Logged(string line) => _game.Log.Snapshot().Any(l => l.Message == line);

    [Fact]
    public void Flying_into_a_deadly_obstacle_kills_counts_stores_and_reloads_three_seconds_later()
    {
        var rocket = Launch();
        var scene = _game.Runtime.ActiveScene;
        Block("DestroyOnCollision", new Vector2(0, 8.5f), new Vector2(3, 0.5f));
        for (int i = 0; i < 120 && !Logged("[GameManager] DieAndRestart deaths:1"); i++) _game.Frames(1);
        Assert.True(Logged("[GameManager] DieAndRestart deaths:1"));
        Assert.Equal(1, _game.Prefs.GetInt("player_deaths", 0));
        Assert.False(rocket.Started);
        Assert.False(rocket.Enabled);
        Assert.False(rocket.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(rocket.GetComponent<Collider2D>()!.Enabled);
        Assert.False(rocket._sparks!.SceneObject.ActiveSelf);
        Assert.Equal(0f, SceneObject.FindObjectOfType<CameraController>()!.speed);
        Assert.NotNull(SceneObject.Find("DeathFX"));
        Assert.Empty(RealGame.Errors(_game));

        // The reload is bracketed: the old scene is still active after 2.9 s and gone after 3.1 s.
        // The scenes are compared by reference because the build index stays 1.
        _game.Seconds(2.9f);
        Assert.Same(scene, _game.Runtime.ActiveScene);
        _game.Seconds(0.2f);
        Assert.NotSame(scene, _game.Runtime.ActiveScene);
        Assert.Equal(1, _game.Runtime.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_wall_knocks_the_rocket_back_resets_its_thrust_and_cancels_the_spark_run()
    {
        var rocket = Launch();
        Block("Wall", new Vector2(0, 9f), new Vector2(3, 0.5f));
        var body = rocket.GetComponent<RigidBody2D>()!;
        float vyBefore = 0;
        for (int i = 0; i < 120 && rocket._sparks!.timerText!.Text != "ohh"; i++)
        {
            // Sampled before each frame, so when the loop ends it holds the climbing speed just
            // before the impact.
            vyBefore = body.Velocity.Y;
            _game.Frames(1);
        }
        Assert.Equal("ohh", rocket._sparks!.timerText!.Text);
        Assert.True(vyBefore > 3f);
        Assert.True(body.Velocity.Y < 0, "pushed back down: " + body.Velocity.Y);
        // Thrust restarts at its minimum and may already have grown for one physics step of 0.02
        // s; the extra 0.001 leaves room for rounding.
        Assert.True(rocket.CurrentSpeed <= rocket.minSpeed + rocket.acc * 0.021f);
        Assert.True(rocket.Started);
        Assert.NotNull(SceneObject.Find("CollisionFX"));
        _game.Frames(30);
        Assert.True(rocket.CurrentSpeed > rocket.minSpeed + 100, "thrust grows again");
    }

    [Theory]
    [InlineData(1e7f)]
    [InlineData(-1e7f)]
    public void Thrust_stays_between_its_two_limits_however_fast_it_changes(float acc)
    {
        var rocket = Launch();
        // Waiting matters here: remote values arriving later would overwrite the acceleration set
        // below.
        _game.Frames(5); // the flight constants have come from the remote values by now
        Assert.Equal(RemoteConfigurationManager.Instance.Param_player_acc, rocket.acc);
        // At 1e7 a single 0.02 s step changes the thrust by 200000, so three frames reach the
        // limit in either direction.
        rocket.acc = acc;
        _game.Frames(3);
        Assert.Equal(acc > 0 ? rocket.maxSpeed : rocket.minSpeed, rocket.CurrentSpeed);
        Assert.True(rocket.maxSpeed > rocket.minSpeed);
    }

    [Fact]
    public void A_breakable_obstacle_breaks_into_its_parts_without_cancelling_the_sparks()
    {
        var course = CourseFile.Parse("""
            { "version": 1, "pieces": [ { "kind": "breakable", "id": "glass", "position": [0, 9], "box": [3, 0.4],
              "parts": [ { "kind": "decor", "position": [-0.75, 0], "box": [1.5, 0.4] }, { "kind": "decor", "position": [0.75, 0], "box": [1.5, 0.4] } ] } ] }
            """, "glass");
        var rocket = Launch();
        var root = CourseLoader.Build(course, null, "Extra");
        var glass = root.Transform.Find("glass")!.SceneObject;
        var parts = glass.GetComponent<Destroyable>()!.destroyedParts!;
        // Taken while the parts still hang under the obstacle, to compare with their place after
        // the break.
        var partPos = parts.Transform.GetChild(0).Position;
        for (int i = 0; i < 120 && glass != null; i++) _game.Frames(1);
        Assert.True(glass == null, "the obstacle is gone");
        Assert.True(parts.ActiveSelf);
        Assert.Null(parts.Transform.Parent);
        Assert.NotEqual("ohh", rocket._sparks!.timerText!.Text);
        Assert.True(rocket.Started);
        // The parts must keep their world position when they lose their parent. The first one sits
        // near (-0.75, 9); keeping only its local position would throw it about 9 units away, far
        // beyond the 0.3 allowed for drifting.
        Assert.InRange(Vector3.Distance(partPos, parts.Transform.GetChild(0).Position), 0, 0.3f);
    }

    [Fact]
    public void A_deadly_contact_before_launch_still_kills()
    {
        // Launch is not used because no finger may touch the screen; the spike has to come to the
        // resting rocket.
        _game.Load(1);
        _game.Frames(2);
        var rocket = PlayerRocketController.Instance;
        var spike = Block("DestroyOnCollision", new Vector2(3, 5), new Vector2(0.5f, 0.5f));
        // Without gravity the spike flies level at 6 units per second and covers the 3 units in
        // about half a second.
        spike.AddComponent<RigidBody2D>().GravityScale = 0;
        spike.GetComponent<RigidBody2D>()!.Velocity = new Vector2(-6, 0);
        for (int i = 0; i < 90 && !Logged("[GameManager] DieAndRestart deaths:1"); i++) _game.Frames(1);
        Assert.True(Logged("[GameManager] DieAndRestart deaths:1"));
        Assert.False(rocket.Enabled);
    }

    [Fact]
    public void Reaching_the_finish_of_level_one_opens_level_two_and_loads_it_three_seconds_later()
    {
        var rocket = Launch();
        var finish = SceneObject.FindObjectOfType<NextLevelOnCollision>()!;
        var body = rocket.GetComponent<RigidBody2D>()!;
        // Skips the flight by placing the rocket 3 units under the finish, climbing at 10 units
        // per second.
        body.Position = finish.Transform.Position2D - new Vector2(0, 3);
        body.Velocity = new Vector2(0, 10);
        var cam = SceneObject.FindObjectOfType<CameraController>()!;
        // The camera has to follow the jump; here its centre is 2 units below the rocket, which
        // keeps the rocket in view.
        cam.Transform.Position = new Vector3(0, finish.Transform.Position.Y - 5, -10);
        for (int i = 0; i < 60 && rocket.Enabled; i++) _game.Frames(1);
        Assert.False(rocket.Enabled);
        Assert.Null(cam.target);
        Assert.False(rocket._sparks!.SceneObject.ActiveSelf);
        Assert.True(SceneObject.Find("Explosion")!.ActiveSelf);
        Assert.True(SceneObject.Find("ForceField")!.ActiveSelf);
        Assert.False(SceneObject.Find("FinishGlow")!.GetComponent<ParticleSystem>()!.EmissionEnabled);
        // Touching the finish does not open the next level yet; the lock changes only with the
        // load three seconds later. The fallback "true" makes a missing key read as locked.
        Assert.Equal("true", _game.Prefs.GetString("02_locked", "true"));
        int points = LevelManager.Instance.CurrentPoints;
        _game.Seconds(1);
        Assert.True(SceneObject.Find("StarsAndFireworks")!.ActiveSelf);
        // The score must stand still during the celebration, so it is compared with the value at
        // the finish.
        Assert.Equal(points, LevelManager.Instance.CurrentPoints);
        _game.Seconds(2.1f);
        Assert.Equal("false", _game.Prefs.GetString("02_locked", "true"));
        Assert.Equal(2, _game.Runtime.ActiveScene.BuildIndex);
    }
}
