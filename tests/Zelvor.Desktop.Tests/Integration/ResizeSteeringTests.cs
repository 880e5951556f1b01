/*
 * Shrinks the game window before the launch, then holds a finger at x 0.8 and checks that the
 * rocket still steers right.
 */
using Zelvor.Game;
namespace Zelvor.Desktop.Tests.Integration;
public sealed class ResizeSteeringTests
{
    [Fact]
    public void After_a_resize_the_right_half_of_the_window_still_turns_right()
    {
        using var game = new PlayedGame(courses: Courses.Levels(Courses.FinishFar));
        Assert.True(game.RunUntil(() => game.InLevel(1), 15));
        game.Run(0.3f);
        game.Session.Resize(540, 960);   // the window made smaller before the launch
        game.Run(0.1f);
        game.Tap(0.5f, 0.7f);
        game.Run(0.6f);
        game.Hold(0.8f, 0.6f);  // right half of the window
        game.Run(0.15f);
        game.Release();
        game.Run(0.2f);
        // A right turn shows as a negative angle, read 0.2 s after the finger lifts.
        Assert.True(PlayerRocketController.Instance.CurrentAngle < 0, $"angle {PlayerRocketController.Instance.CurrentAngle}");
    }
}
