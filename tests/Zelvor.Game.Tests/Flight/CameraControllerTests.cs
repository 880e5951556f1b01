using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Tests.Flight;

public class CameraControllerTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    private (CameraController Cam, Transform Target) Build(float speed, float targetY)
    {
        CameraController cam = null!;
        Transform target = null!;
        _game.Scene(1, _ =>
        {
            cam = new SceneObject("cam").AddComponent<CameraController>();
            cam.Transform.Position = new Vector3(1.5f, 0, -10);
            cam.speed = speed;
            target = new SceneObject("rocket").Transform;
            target.Position = new Vector3(4, targetY, 0);
            cam.target = target;
        });
        _game.Load(1);
        return (cam, target);
    }

    // one physics step of 0.02 s; target heights are relative to the camera's centre (at 0)
    [Theory]
    [InlineData(8f, 2f, 0.16f)]          // steady climb
    [InlineData(8f, 10f, 7f)]            // leash: jumps to 3 below the target
    [InlineData(0f, 3f, 0f)]             // exactly maxYDist above: the test is strict
    [InlineData(8f, 0.16f - 7f, 0.1152f)] // 7 above the target after the climb: 0.72 of the speed
    [InlineData(8f, 0.16f - 20f, 0.096f)] // 20 above: 0.6
    [InlineData(8f, 0.16f - 5f, 0.16f)]  // exactly 5 above: full speed
    [InlineData(0f, -30f, 0f)]           // stopped, target resting below: stays
    public void One_step_moves_the_camera_up_by(float speed, float targetY, float expectedRise)
    {
        var (cam, _) = Build(speed, targetY);
        _game.Frames(1, 0.02f);
        Assert.Equal(expectedRise, cam.Transform.Position.Y, 4);
        Assert.Equal(1.5f, cam.Transform.Position.X);
        Assert.Equal(-10f, cam.Transform.Position.Z);
    }

    [Fact]
    public void Without_a_target_the_camera_stands_still()
    {
        var (cam, _) = Build(8f, 2f);
        cam.target = null;
        _game.Frames(10, 0.02f);
        Assert.Equal(0f, cam.Transform.Position.Y);
    }
}
