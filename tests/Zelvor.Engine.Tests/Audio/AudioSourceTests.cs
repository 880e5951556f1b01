/*
 * Pins down what an AudioSource asks of its audio backend and when it counts as playing. Each test
 * enters its own Runtime, whose AudioSystem is given a SilentAudioBackend that records plays and
 * voices, and moves time on by running frames of Dt. Sources come from the Source helper or are
 * added by hand where the default settings matter. One test swaps in SpyBackend to check the exact
 * order of calls.
 */
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly TestCatalog _catalog = new();
    private readonly Runtime _rt;
    private readonly Runtime.Scope _entered;
    private readonly SilentAudioBackend _backend = new();
    private readonly AudioClip _hit = AudioClip.Silent("playerCollision", 0.25f);
    private readonly AudioClip _music = AudioClip.Silent("music", 1f);

    /// <summary>
    /// The backend is set before any source exists, so every play of a test lands in its record.
    /// The runtime is made here because a field initialiser cannot read _catalog.
    /// </summary>
    public AudioSourceTests()
    {
        _rt = new Runtime(_catalog);
        _entered = _rt.Enter();
        _rt.GetSystem<AudioSystem>().Backend = _backend;
    }

    public void Dispose()
    {
        _rt.Dispose();
        _entered.Dispose();
    }

    /// <summary>
    /// The settings are applied after AddComponent, which is early enough because play-on-awake
    /// waits for the first frame. It is switched off here by default, though a bare AudioSource has
    /// it on.
    /// </summary>
    private static AudioSource Source(string name, AudioClip? clip = null, bool loop = false, bool playOnAwake = false)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = playOnAwake;
        return s;
    }

    [Fact]
    public void One_shots_overlap_each_keeping_the_pitch_and_volume_it_was_played_with()
    {
        var sfx = Source("SFX");
        sfx.Pitch = 0.7f; sfx.Volume = 0.8f;
        sfx.PlayOneShot(_hit);
        // Changing the source between the shots shows that the first keeps 0.8 and 0.7. The second
        // is recorded at 0.5 × 0.5 = 0.25, and the null clip adds no entry.
        sfx.Pitch = 1.1f; sfx.Volume = 0.5f;
        sfx.PlayOneShot(_hit, 0.5f);
        sfx.PlayOneShot(null);

        Assert.Equal(
            [new AudioPlay("SFX", "playerCollision", 0.8f, 0.7f, false, true, false, 0), new AudioPlay("SFX", "playerCollision", 0.25f, 1.1f, false, true, false, 0)],
            _backend.Plays);
        Assert.False(sfx.IsPlaying); // one-shots are not the source's own clip
    }

    [Fact]
    public void A_muted_source_still_plays_inaudibly_and_the_backend_hears_of_every_change()
    {
        var spy = new SpyBackend();
        _rt.GetSystem<AudioSystem>().Backend = spy;
        var bgm = Source("BGM", _music, loop: true);
        bgm.Volume = 0.5f;
        bgm.Mute = true;
        // Drops whatever the set-up reported, so the expected list starts at Play.
        spy.Calls.Clear();
        bgm.Play();
        bgm.PlayOneShot(_hit);
        bgm.Mute = false;
        bgm.Volume = 3; // clamped
        // Muted plays still reach the backend, so unmuting can bring in a sound already under way.
        // The volume of 3 is held at 1 and still reported as a change.
        Assert.Equal(["play music muted=True", "oneshot playerCollision muted=True", "changed muted=False", "changed muted=False"], spy.Calls);
        Assert.Equal(1f, bgm.Volume);
        Assert.True(bgm.IsPlaying);
    }

    [Fact]
    public void Own_clip_plays_for_its_length_at_its_pitch_or_until_stopped_and_loops_on()
    {
        var once = Source("once", _music);
        var fast = Source("fast", _music);
        // At pitch 2 the 1 s clip lasts 0.5 s, so it is over at the 0.6 s check while the others
        // go on.
        fast.Pitch = 2;
        var looped = Source("looped", _music, loop: true);
        foreach (var s in new[] { once, fast, looped }) s.Play();

        _rt.Run(36, Dt); // 0.6 s
        Assert.False(fast.IsPlaying);
        Assert.True(once.IsPlaying);
        _rt.Run(30, Dt); // 1.1 s
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // After 66 frames, 1.1 s, the 1 s loop has wrapped to about 0.1 s; the range allows for a
        // few frames either way.
        Assert.InRange(looped.Time, 0.05f, 0.15f);

        looped.Stop();
        Assert.False(looped.IsPlaying);
        Assert.False(_backend.HasVoice(looped));
    }

    [Fact]
    public void Play_on_awake_uses_values_set_right_after_adding_and_deactivation_silences_the_source()
    {
        var bgm = new SceneObject("BGM").AddComponent<AudioSource>();
        bgm.Clip = _music;
        bgm.Loop = true;
        var quiet = Source("quiet", _hit, playOnAwake: false);
        // Adding the component starts nothing by itself, which is what lets the clip and loop set
        // afterwards count.
        Assert.Empty(_backend.Plays);
        _rt.Run(1, Dt);
        Assert.Equal(["music"], _backend.Plays.Select(p => p.Clip));
        Assert.True(_backend.Plays[0].Loop);
        Assert.True(bgm.IsPlaying);
        Assert.False(quiet.IsPlaying);

        bgm.SceneObject.SetActive(false);
        Assert.False(bgm.IsPlaying);
        Assert.False(_backend.HasVoice(bgm));
        bgm.PlayOneShot(_hit); // inactive sources play nothing
        bgm.Play();
        Assert.Single(_backend.Plays);

        bgm.SceneObject.SetActive(true);
        _rt.Run(1, Dt);
        // One play from the first frame and one from waking again; the Play made while inactive is
        // not caught up on.
        Assert.Equal(2, _backend.CountOf("music"));
    }

    [Fact]
    public void A_persistent_source_keeps_playing_across_scene_loads_while_scene_sources_stop()
    {
        var manager = new SceneObject("SoundManager");
        // The parent alone is marked, so this also shows that a child survives the load with it.
        manager.DontDestroyOnLoad();
        var bgm = SceneObject.CreateChild("BGM", manager).AddComponent<AudioSource>();
        bgm.Clip = _music;
        bgm.Loop = true;
        var local = Source("level hum", _music, loop: true, playOnAwake: true);
        _rt.Run(1, Dt);
        Assert.Equal(2, _backend.VoiceCount);

        // The new scene builds nothing, so any further play recorded could come only from a
        // restart.
        _catalog.Builders[1] = _ => { };
        _rt.LoadSceneNow(1);
        _rt.Run(1, Dt);
        Assert.True(bgm.IsPlaying);
        Assert.True(_backend.HasVoice(bgm));
        Assert.False(_backend.HasVoice(local));
        Assert.Equal(2, _backend.Plays.Count); // the music was not restarted by the load
    }

    [Fact]
    public void A_cross_fade_replaces_a_playing_clip_keeps_the_same_one_going_and_waits_for_a_source_that_has_not_started()
    {
        var other = AudioClip.Silent("other", 2f);
        var bgm = Source("BGM", _music, loop: true, playOnAwake: true);
        bgm.CrossFade(other, 1f); // before its first frame: it just starts with the new clip
        _rt.Run(1, Dt);
        // The fade is 0 because nothing was sounding yet to fade from.
        Assert.Equal([("other", 0f)], _backend.Plays.Select(p => (p.Clip, p.Fade)));

        _rt.Run(30, Dt);
        bgm.CrossFade(other, 1f); // the same piece goes on from where it is
        Assert.InRange(bgm.Time, 0.4f, 0.6f);
        bgm.CrossFade(_music, 1f);
        // Still two plays: fading to the clip already playing asks nothing of the backend, while a
        // different clip starts from time 0 with the fade passed on.
        Assert.Equal([("other", 0f), ("music", 1f)], _backend.Plays.Select(p => (p.Clip, p.Fade)));
        Assert.True(bgm.IsPlaying && bgm.Time == 0 && bgm.Clip == _music && _backend.HasVoice(bgm));

        bgm.Stop();
        bgm.CrossFade(other, 1f); // a stopped source only takes the clip
        Assert.Equal(2, _backend.Plays.Count);
        Assert.Same(other, bgm.Clip);
        // Started again so that the fade to null has a voice to end; it is gone at once, without a
        // frame being run.
        bgm.Play();
        bgm.CrossFade(null, 1f);
        Assert.False(bgm.IsPlaying || _backend.HasVoice(bgm));
    }

    [Fact]
    public void Playing_without_a_clip_does_nothing()
    {
        var s = Source("empty");
        s.Play();
        _rt.Run(1, Dt);
        Assert.False(s.IsPlaying);
        Assert.Empty(_backend.Plays);
    }

    /// <summary>
    /// Writes down the mute state as it is at the moment of each call. Stop and Release are
    /// recorded too, so comparing the whole list also proves that neither was called.
    /// </summary>
    private sealed class SpyBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource source, AudioClip clip) => Calls.Add($"play {clip.Name} muted={source.Mute}");
        public void Stop(AudioSource source) => Calls.Add("stop");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) => Calls.Add($"oneshot {clip.Name} muted={source.Mute}");
        public void SourceChanged(AudioSource source) => Calls.Add($"changed muted={source.Mute}");
        public void Release(AudioSource source) => Calls.Add("release");
    }
}
