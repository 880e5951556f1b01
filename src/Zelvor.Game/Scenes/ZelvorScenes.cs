using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The game's scenes by build index: 0 start-up, 1–50 the numbered levels, 51 the endless mode.
/// Scene 52 is the practice scene, reachable from the command line only.
/// </summary>
public sealed class ZelvorScenes : ISceneCatalog
{
    public const int StartupIndex = 0;
    public const int EndlessIndex = 51;
    public const int PracticeIndex = 52;

    public int Count => PracticeIndex + 1;

    public string NameOf(int buildIndex) => buildIndex switch
    {
        StartupIndex => "Startup",
        EndlessIndex => "Endless",
        PracticeIndex => "Practice",
        _ => "Level" + buildIndex.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Build(Scene scene)
    {
        var builder = SceneBuilders.For(scene.BuildIndex);
        if (builder is null)
        {
            Log.Error("No builder for scene " + scene.BuildIndex);
            return;
        }
        builder(scene);
    }
}

/// <summary>
/// Where each subsystem hands in its scene composition. The start-up, level, endless and practice
/// builders register themselves here (see <see cref="GameContent.Register"/>).
/// </summary>
public static class SceneBuilders
{
    public static Action<Scene>? Startup { get; set; }
    public static Action<Scene>? Level { get; set; }
    public static Action<Scene>? Endless { get; set; }
    public static Action<Scene>? Practice { get; set; }

    public static Action<Scene>? For(int buildIndex) => buildIndex switch
    {
        ZelvorScenes.StartupIndex => Startup,
        ZelvorScenes.EndlessIndex => Endless ?? Level,
        ZelvorScenes.PracticeIndex => Practice,
        >= 1 and <= 50 => Level,
        _ => null,
    };
}
