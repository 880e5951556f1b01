/*
 * Plays the practice shaft in a bare Runtime and checks taps, collisions, death and the camera's
 * upper limit. Practice loads the scene and hands back the ball's controller, its body and the
 * camera; Frames then ticks at 60 frames per second with an optional tap, and the tests read
 * velocity, position and log lines. The runtime must be entered and the game content registered
 * before a scene is loaded, which the constructor does.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.Level;

public class PunchTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly Runtime.Scope _entered;
    private readonly MemoryLogSink _log = new();

    public PunchTests()
    {
        _rt = new Runtime();
        _entered = _rt.Enter();
        GameContent.Register(_rt);
        _rt.AddLogSink(_log);
    }

    public void Dispose()
    {
        // The runtime is disposed while it is still the entered one; only then is the scope left.
        _rt.Dispose();
        _entered.Dispose();
    }

    /// <summary>
    /// Only the first frame carries the pointer and every frame gets a fresh InputState, so the
    /// finger is up again from the second frame on: a tap, not a hold. The height is fixed because
    /// only x chooses the side.
    /// </summary>
    private void Frames(int n, float? tapX = null)
    {
        for (int i = 0; i < n; i++)
        {
            var input = new InputState();
            if (tapX is { } x && i == 0) input.SetPointer(0, x, 900);
            _rt.Tick(1f / 60, input);
        }
    }

    /// <summary>
    /// Every call loads the scene anew, so references from an earlier call belong to the old scene
    /// and must be replaced.
    /// </summary>
    private (PlayerMoveController Ctrl, RigidBody2D Body, CameraController Cam) Practice()
    {
        _rt.LoadSceneNow(ZelvorScenes.PracticeIndex);
        var ctrl = SceneObject.FindObjectOfType<PlayerMoveController>()!;
        return (ctrl, ctrl.GetComponent<RigidBody2D>()!, SceneObject.FindObjectOfType<CameraController>()!);
    }

    [Fact]
    public void The_ball_hangs_until_a_tap_and_each_tap_replaces_the_velocity_toward_its_half()
    {
        var (_, body, cam) = Practice();
        var start = body.Position;
        Frames(30);
        Assert.Equal(start, body.Position);
        Assert.Equal(0, cam.speed);

        Frames(1, tapX: 540); // exactly on the middle line: left
        Assert.Equal(-PracticeScene.PunchSpeed, body.Velocity.X, 2);
        Assert.Equal(PracticeScene.CameraClimb, cam.speed);
        Assert.Equal(PracticeScene.PunchGravity, body.GravityScale);

        Frames(3);
        // If taps added up, the sideways speed would now be -PunchSpeed + PunchSpeed = 0 instead
        // of +PunchSpeed.
        Frames(1, tapX: 541);
        // gravity has slowed the climb since the first tap; the second tap sets it afresh, nothing adds up
        Assert.Equal(new Vector2(PracticeScene.PunchSpeed, PracticeScene.PunchSpeed), body.Velocity);
    }

    [Fact]
    public void A_wall_only_sparks_and_a_deadly_obstacle_stops_the_ball_after_the_restart_sequence()
    {
        var (ctrl, body, cam) = Practice();
        // a wall just left of the ball and a deadly block just to its right
        var p = body.Position;
        var wall = new SceneObject("Wall") { Tag = "Wall" };
        // Centred 1.2 away and 0.4 wide, each block has its near face 1.0 from the ball's centre.
        // The height of 4 keeps it in the path while the ball also rises.
        wall.Transform.Position = new Vector3(p.X - 1.2f, p.Y + 0.6f, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 4);
        var deadly = new SceneObject("Spike") { Tag = "DestroyOnCollision" };
        deadly.Transform.Position = new Vector3(p.X + 1.2f, p.Y + 0.6f, 0);
        deadly.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 4);
        int Sparks() => _rt.ActiveScene.RootObjects.Count(o => o.Name.StartsWith("PracticeImpact", StringComparison.Ordinal));

        Frames(1, tapX: 100);
        Frames(20);
        Assert.Equal(1, Sparks());
        Assert.True(ctrl.Enabled);
        Assert.NotEqual(Vector2.Zero, body.Velocity);

        Frames(1, tapX: 1000);
        Frames(40);
        // At least two, one from each block; further touches may add more.
        Assert.True(Sparks() >= 2);
        Assert.False(ctrl.Enabled);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0, body.GravityScale);
        Assert.Equal(0, cam.speed);
    }

    [Fact]
    public void The_practice_shaft_is_bounded_and_a_death_needs_no_missing_manager()
    {
        var (_, body, cam) = Practice();
        Frames(1, tapX: 100);
        // one tap and no more: the ball falls out of the view, dies and the shaft starts again
        Frames(8 * 60);
        Assert.Contains(_log.Messages(), m => m == "[GameManager] DieAndRestart deaths:1");
        Assert.DoesNotContain(_log.Snapshot(), l => l.Level != LogLevel.Info);
        // HasInstance is asked first so that Instance is not read when the scene has no popup.
        Assert.False(Popup.HasInstance && Popup.Instance.IsPopupShown, "no question in the practice shaft");
        Assert.False(LevelManager.HasInstance);

        // the camera climbs no higher than where the lid shows at the top of the view
        (_, body, cam) = Practice();
        Frames(1, tapX: 900);
        var lid = SceneObject.Find("Lid")!.Transform.Position.Y;
        // Camera and ball are moved close to the lid to save the long climb. The lower bound below
        // proves that the camera still rose at least 2 units, from lid - 12 to lid - 10; the upper
        // bound keeps the top edge of the view, Y + OrthographicSize, within about 1 unit above
        // the lid.
        cam.Transform.Position = new Vector3(0, lid - 12, -10);
        body.Position = new Vector2(0, lid - 2);
        Frames(3 * 60);
        Assert.InRange(cam.Transform.Position.Y, lid - 10, lid + 0.01f - Camera.Main!.OrthographicSize + 1);
    }
}
