using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// Registers the game's scenes, templates and sprites with a fresh runtime. Hosts (window, headless
/// runner, tests, tools) call <see cref="Register"/> once after creating the runtime.
/// </summary>
public static class GameContent
{
    /// <summary>Folder holding art/, levels/, blocks/, audio/, fonts/.</summary>
    public static string ContentRoot { get; set; } = FindContentRoot();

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

    /// <summary>content/ next to the executable, else the nearest one walking up from the working folder.</summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("ZELVOR_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "art")) || Directory.Exists(Path.Combine(candidate, "levels")))
                    return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
