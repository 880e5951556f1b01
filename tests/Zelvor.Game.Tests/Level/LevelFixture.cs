using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.Level;

/// <summary>A test game with the real scene catalogue and content (courses, rocket templates, HUD, menu).</summary>
internal static class RealGame
{
    public static TestGame Create(int width = 1080, int height = 1920)
    {
        var game = new TestGame();
        game.Runtime.ScreenWidth = width;
        game.Runtime.ScreenHeight = height;
        GameContent.Register(game.Runtime);
        return game;
    }

    /// <summary>A finger held at (x, y) as fractions of the screen from the bottom-left.</summary>
    public static InputState Finger(TestGame game, float fx, float fy, int id = 1)
    {
        var s = new InputState();
        s.SetPointer(id, fx * game.Runtime.ScreenWidth, fy * game.Runtime.ScreenHeight);
        return s;
    }

    public static IEnumerable<string> Errors(TestGame game) =>
        game.Log.Snapshot().Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}
