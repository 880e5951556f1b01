using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.UI;

/// <summary>Which piece the game's own scenes play, and how the music moves between them.</summary>
public class SceneMusicTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly LayerSpy _spy = new();

    public SceneMusicTests()
    {
        GameContent.Register(_game.Runtime);
        _game.Runtime.GetSystem<AudioSystem>().Backend = _spy;
    }

    public void Dispose() => _game.Dispose();

    private SilentAudioBackend Backend => _spy.Inner;

    /// <summary>The silent backend, also noting how many layers the channel asked for when each piece began.</summary>
    private sealed class LayerSpy : IAudioBackend
    {
        public readonly SilentAudioBackend Inner = new();
        public readonly List<(string Clip, int Layers)> Starts = new();
        public void Play(AudioSource source, AudioClip clip) { Starts.Add((clip.Name, source.Layers)); Inner.Play(source, clip); }
        public void CrossFade(AudioSource source, AudioClip clip, float seconds) { Starts.Add((clip.Name, source.Layers)); Inner.CrossFade(source, clip, seconds); }
        public void Stop(AudioSource source) => Inner.Stop(source);
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) => Inner.PlayOneShot(source, clip, volume, pitch);
        public void SourceChanged(AudioSource source) => Inner.SourceChanged(source);
        public void Release(AudioSource source) => Inner.Release(source);
    }
    private AudioSource Music => SoundManager.Instance.BGM_AudioSource!;
    private IEnumerable<(string Clip, float Fade)> MusicPlays => Backend.Plays.Where(p => p.Source == "Music").Select(p => (p.Clip, p.Fade));

    private void Load(int level)
    {
        _game.Load(level);
        _game.Frames(2);
    }

    [Fact]
    public void The_title_piece_plays_from_start_up_and_each_level_group_fades_to_its_own()
    {
        _game.Load(0);
        _game.Seconds(1f); // the opener loads level 1
        Assert.Equal(1, SceneManager.ActiveBuildIndex);

        Load(2);  // the same group: its piece goes on
        SoundManager.Instance.MusicMuted = true;
        SoundManager.Instance.MusicMuted = false;
        Load(11);
        Load(50);
        Load(1);
        Assert.Equal([("music/title", 0f), ("music/dawn", 1f), ("music/dusk", 1f), ("music/nebula", 1f), ("music/dawn", 1f)], MusicPlays);
        Assert.True(Music.IsPlaying && Music.Loop && !Music.Mute);
        Assert.Equal(0.45f, Music.Volume);
        Assert.Equal(int.MaxValue, Music.Layers);
    }

    [Fact]
    public void The_endless_piece_lets_its_layers_in_as_the_rocket_climbs_and_starts_small_on_each_attempt()
    {
        Load(41);
        SoundManager.Instance.MusicMuted = true;
        Load(51);
        Assert.Equal([("music/nebula", 0f), ("music/endless", 1f)], MusicPlays);
        Assert.Equal(1, Music.Layers);
        // the endless piece began with its first layer only, not with all of them fading out
        Assert.Equal(("music/endless", 1), _spy.Starts.Last(p => p.Clip.StartsWith("music/", StringComparison.Ordinal)));
        Assert.True(Music.Mute); // a scene never touches the mute switch

        var rocket = PlayerRocketController.Instance.Transform;
        foreach (var (height, layers) in new[] { (20f, 1), (EndlessScene.MusicLayerHeights[0] + 1, 2), (EndlessScene.MusicLayerHeights[2] + 1, 4), (6f, 4) })
        {
            rocket.Position = new Vector3(0, height, 0);
            _game.Frames(1);
            Assert.Equal(layers, Music.Layers); // a wrap back down keeps what the climb let in
        }

        Load(51); // a new attempt: the piece goes on, its layers fall back
        Assert.Equal(1, Music.Layers);
        Assert.Equal(2, MusicPlays.Count());
        Load(3);
        Assert.Equal(int.MaxValue, Music.Layers);
    }
}
