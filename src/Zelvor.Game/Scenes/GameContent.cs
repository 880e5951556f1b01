using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// Registers the game's scenes, templates and sprites with a fresh runtime. Hosts (window, headless
/// runner, tests, tools) call <see cref="Register"/> once after creating the runtime.
/// </summary>
public static class GameContent
{
    /// <summary>The current game's folder holding art/, levels/, blocks/, audio/, fonts/ (for tools with no
    /// game running, the one <see cref="ContentFolder.Find"/> finds).</summary>
    public static string ContentRoot => Runtime.CurrentOrNull?.ContentRoot ?? ContentFolder.Find();

    public static ZelvorScenes Register(Runtime runtime)
    {
        var catalog = new ZelvorScenes();
        runtime.Catalog = catalog;
        // each subsystem registers its scene builder, templates and sprites here, one line each
        StartupScene.Register(runtime);
        LevelScene.Register(runtime);
        EndlessScene.Register(runtime);
        return catalog;
    }
}
