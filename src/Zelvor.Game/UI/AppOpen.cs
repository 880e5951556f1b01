using System.Collections;
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Game.Scenes;

namespace Zelvor.Game;

/// <summary>
/// Opens the level the player continues with: the last open level before the first locked one, once
/// the remote configuration is ready. There is no title screen.
/// </summary>
public sealed class AppOpen : BaseBehaviour
{
    protected override void OnCreate() => logTag = "AppOpen";

    /// <summary>
    /// Starts reading, on a worker, the course of the level this start will open; the call it hands back,
    /// made on the game's thread before the start-up scene's first frame, keeps it for that level's scene
    /// load, which then finds it parsed. A host calls it where it waits anyway (the window while its GL
    /// context opens). A missing or damaged file is left for the load to report.
    /// </summary>
    public static Action ReadAhead()
    {
        var reading = CourseLoader.ReadAsync(CourseLoader.LevelPath(PlayerData.ContinueLevel(out _)));
        return () => CourseLoader.Keep(reading.GetAwaiter().GetResult());
    }

    protected override void OnFirstActivation() => StartSequence(OpenLevel());

    private IEnumerator OpenLevel()
    {
        int lvl = PlayerData.ContinueLevel(out var locked);
        if (locked is { } i) Log("Fase " + i.ToString("00", CultureInfo.InvariantCulture) + " locked");
        Log("Waiting for remote config initializing..");
        while (!GameServices.RemoteReady) yield return null;
        Log("Open " + lvl.ToString(CultureInfo.InvariantCulture));
        SceneManager.LoadScene(lvl);
        SceneObject.Destroy(this);
    }
}
