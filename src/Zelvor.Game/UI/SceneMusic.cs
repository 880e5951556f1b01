using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The piece a scene plays: when the scene is made it moves the music channel to <see cref="clip"/>,
/// fading across from another piece over <see cref="fadeSeconds"/> (the same piece plays on undisturbed,
/// so a reloaded level keeps its music going). Where the piece has layers, each of
/// <see cref="layerHeights"/> lets one more in once the rocket has climbed that high in this attempt.
/// It never touches the channel's mute switch or volume, and reads nothing but the rocket's height.
/// </summary>
public sealed class SceneMusic : BaseBehaviour
{
    public AudioClip? clip;
    public float fadeSeconds = 1f;
    /// <summary>Heights (world units, ascending) above which layers 2, 3, … join.</summary>
    public float[] layerHeights = [];

    private float _highest = float.NegativeInfinity;

    private static AudioSource? Channel => SoundManager.HasInstance ? SoundManager.Instance.BGM_AudioSource : null;

    protected override void OnCreate()
    {
        if (Channel is not { } music || clip is null) return;
        // layers first: the piece faded to starts with only the layers it should have
        music.Layers = LayersAt(_highest);
        music.CrossFade(clip, fadeSeconds);
    }

    protected override void OnFrame()
    {
        if (layerHeights.Length == 0 || !PlayerRocketController.HasInstance || Channel is not { } music) return;
        _highest = MathF.Max(_highest, PlayerRocketController.Instance.Transform.Position.Y);
        music.Layers = LayersAt(_highest);
    }

    /// <summary>The layers heard once the rocket has been as high as <paramref name="height"/>.</summary>
    public int LayersAt(float height)
    {
        int n = 1;
        foreach (float h in layerHeights) if (height >= h) n++;
        return layerHeights.Length == 0 ? int.MaxValue : n;
    }
}
