using System.Collections;
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// Opens the level the player continues with: the last open level before the first locked one, once
/// the remote configuration is ready. There is no title screen.
/// </summary>
public sealed class AppOpen : BaseBehaviour
{
    protected override void OnCreate() => logTag = "AppOpen";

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
