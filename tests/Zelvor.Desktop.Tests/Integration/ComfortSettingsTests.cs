using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Desktop.Tests.Integration;

/// <summary>The player's reduced motion, in a level as it is flown.</summary>
public sealed class ComfortSettingsTests
{
    [Fact]
    public void Reduced_motion_holds_the_backdrop_and_stills_the_shake_without_changing_the_flight()
    {
        // the same flight twice, with and without: a left turn held from launch
        (float BackdropFrom, float BackdropTo, Vector3Like Camera, Vector3Like Rocket, RandomState Random) Fly(bool reduced)
        {
            using var game = new PlayedGame();
            game.Runtime.ReducedMotion = reduced;
            Assert.True(game.RunUntil(() => game.InLevel(1), 15));
            game.Run(0.3f);
            var manager = SceneObject.FindObjectOfType<LevelManager>()!;
            float from = manager.background!.LocalPosition.Y;
            game.Hold(0.2f, 0.5f);
            game.Run(1.5f);
            var camera = SceneObject.FindObjectOfType<CameraController>()!.Transform;
            var before = camera.Position;
            PlayerRocketController.Instance.CameraShake();
            game.Run(0.05f);
            var shakenBy = camera.Position - before;
            return (from, manager.background!.LocalPosition.Y, new(shakenBy.X, shakenBy.Y), new(PlayerRocketController.Instance.Transform.Position.X, PlayerRocketController.Instance.Transform.Position.Y), game.Runtime.Random.State);
        }
        var normal = Fly(false);
        var reduced = Fly(true);
        Assert.NotEqual(normal.BackdropFrom, normal.BackdropTo);
        Assert.Equal(reduced.BackdropFrom, reduced.BackdropTo);
        // the camera follows the same rocket; the shake alone is gone, and it drew the same random numbers
        Assert.Equal(normal.Rocket, reduced.Rocket);
        Assert.Equal(normal.Random, reduced.Random);
        Assert.NotEqual(normal.Camera, reduced.Camera);
    }

    private readonly record struct Vector3Like(float X, float Y);
}
