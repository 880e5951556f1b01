using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The game's scenes by build index: 0 start-up, 1–50 the numbered levels, 51 the endless mode.
/// Scene 52 is the practice scene, reachable from the command line only.
/// </summary>
public sealed class ZelvorScenes : ISceneCatalog
{
    public const int StartupIndex = 0;
    public const int EndlessIndex = PlayerData.EndlessLevel;
    public const int PracticeIndex = 52;

    public int Count => PracticeIndex + 1;

    public string NameOf(int buildIndex) => buildIndex switch
    {
        StartupIndex => "Startup",
        EndlessIndex => "Endless",
        PracticeIndex => "Practice",
        _ => "Level" + buildIndex.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The game's scenes of <paramref name="runtime"/>, or null when it runs another catalogue (tests).</summary>
    public static ZelvorScenes? Of(Runtime runtime) => runtime.Catalog as ZelvorScenes;

    // each subsystem hands in its scene composition here (see GameContent.Register)
    public Action<Scene>? Startup { get; set; }
    public Action<Scene>? Level { get; set; }
    public Action<Scene>? Endless { get; set; }
    public Action<Scene>? Practice { get; set; }

    public Action<Scene>? For(int buildIndex) => buildIndex switch
    {
        StartupIndex => Startup,
        EndlessIndex => Endless ?? Level,
        PracticeIndex => Practice,
        >= PlayerData.FirstLevel and <= PlayerData.LastLevel => Level,
        _ => null,
    };

    public void Build(Scene scene)
    {
        var builder = For(scene.BuildIndex);
        if (builder is null)
        {
            Log.Error("No builder for scene " + scene.BuildIndex);
            return;
        }
        builder(scene);
    }
}
