using Microsoft.Xna.Framework.Audio;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// Plays the engine's audio sources through MonoGame: each source's clip on its own voice (looping when
/// the source loops, following its mute, volume and pitch), one-shots on voices of their own that
/// overlap freely and follow only the source's mute. A compressed piece plays on a streaming voice of its
/// own (<see cref="MusicVoice"/>), which also fades between pieces and lets layers in and out.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SoundEffectInstance> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, MusicVoice> _music = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AudioSource Source, SoundEffectInstance Voice, float Volume)> _oneShots = new();

    private MonoGameAudioBackend() { }

    /// <summary>
    /// The MonoGame backend, or null when no audio device can be opened (said once in the log; the caller
    /// goes on with the silent backend).
    /// </summary>
    public static MonoGameAudioBackend? TryOpen() => AlsaQuiet.During(Open);

    private static MonoGameAudioBackend? Open()
    {
        try
        {
            // the first sound made opens the device; without one it throws, and so would every later call
            using var probe = new SoundEffect(new byte[160], 8000, AudioChannels.Mono);
            return new MonoGameAudioBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Warning($"Sound: no audio device could be opened ({Why(e)}); the game goes on silently");
            return null;
        }
    }

    /// <summary>
    /// What stopped the device, in a few words: the framework's own message for a missing device points to
    /// console output that never comes, so it is not repeated.
    /// </summary>
    internal static string Why(Exception e) => e switch
    {
        NoAudioHardwareException => "the system offers none, or OpenAL's drivers reach none",
        TypeInitializationException { InnerException: { } inner } => Why(inner),
        DllNotFoundException => "the OpenAL library could not be loaded",
        _ => (e.InnerException ?? e).Message.Split('\n')[0].Trim(),
    };

    /// <summary>All sound on or off at once (--mute).</summary>
    public static bool MasterMuted
    {
        get => SoundEffect.MasterVolume == 0;
        set => SoundEffect.MasterVolume = value ? 0f : 1f;
    }

    private float _musicVolume = 1f, _sound = 1f;

    /// <summary>Share of each looping voice's own volume that is heard (the player's music volume).</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Volume(value); Refresh(); }
    }

    /// <summary>Share of each one-shot's and non-looping voice's volume that is heard (the player's sound volume).</summary>
    public float SoundVolume
    {
        get => _sound;
        set { _sound = Volume(value); Refresh(); }
    }

    private float Scale(AudioSource source) => source.Loop ? _musicVolume : _sound;

    private void Refresh()
    {
        foreach (var source in _voices.Keys) SourceChanged(source);
        foreach (var source in _music.Keys) SourceChanged(source);
        for (int i = 0; i < _oneShots.Count; i++)
            _oneShots[i].Voice.Volume = _oneShots[i].Source.Mute ? 0 : _oneShots[i].Volume * _sound;
    }

    /// <summary>Holds every voice where it is (the window is paused); <see cref="ResumeAll"/> goes on from there.</summary>
    public void PauseAll()
    {
        foreach (var v in _voices.Values) if (v.State == SoundState.Playing) v.Pause();
        foreach (var m in _music.Values) if (m.Voice.State == SoundState.Playing) m.Voice.Pause();
        foreach (var (_, v, _) in _oneShots) if (v.State == SoundState.Playing) v.Pause();
    }

    public void ResumeAll()
    {
        foreach (var v in _voices.Values) if (v.State == SoundState.Paused) v.Resume();
        foreach (var m in _music.Values) if (m.Voice.State == SoundState.Paused) m.Voice.Resume();
        foreach (var (_, v, _) in _oneShots) if (v.State == SoundState.Paused) v.Resume();
    }

    /// <summary>The engine's pitch is a playback rate; MonoGame's is in octaves, documented from -1 to 1.</summary>
    public static float RateToOctaves(float rate)
    {
        if (!(rate > 0) || !float.IsFinite(rate)) return 0;
        return Math.Clamp(MathF.Log2(rate), -1f, 1f);
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private SoundEffect? Effect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var fx)) return fx;
        try
        {
            fx = new SoundEffect(clip.Pcm16Array, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (Exception e)
        {
            Log.Error($"Sound: cannot play clip \"{clip.Name}\" ({clip.SampleRate} Hz, {clip.Channels} channels): {e.Message}");
            fx = null;
        }
        _effects[clip] = fx;
        return fx;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        if (clip.Music is { } piece)
        {
            try
            {
                var music = new MusicVoice(piece, source.Layers);
                _music[source] = music;
                SourceChanged(source);
                music.Play();
            }
            catch (Exception e) { Log.Error($"Sound: playing \"{clip.Name}\" failed: {e.Message}"); }
            return;
        }
        var fx = Effect(clip);
        if (fx is null) return;
        try
        {
            var voice = fx.CreateInstance();
            voice.IsLooped = source.Loop; // only before Play
            voice.Volume = source.Mute ? 0 : Volume(source.Volume) * Scale(source);
            voice.Pitch = RateToOctaves(source.Pitch);
            voice.Play();
            _voices[source] = voice;
        }
        catch (Exception e) { Log.Error($"Sound: playing \"{clip.Name}\" failed: {e.Message}"); }
    }

    public void CrossFade(AudioSource source, AudioClip clip, float seconds)
    {
        if (clip.Music is { } piece && _music.TryGetValue(source, out var music))
        {
            music.Mixer.CrossFade(piece, seconds);
            return;
        }
        Play(source, clip);
    }

    public void Stop(AudioSource source)
    {
        if (_music.Remove(source, out var music)) music.Dispose();
        if (!_voices.Remove(source, out var voice)) return;
        voice.Stop();
        voice.Dispose();
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        DropFinishedOneShots();
        var fx = Effect(clip);
        if (fx is null) return;
        try
        {
            var voice = fx.CreateInstance();
            float v = Volume(volume);
            voice.Volume = source.Mute ? 0 : v * _sound;
            voice.Pitch = RateToOctaves(pitch);
            voice.Play();
            _oneShots.Add((source, voice, v));
        }
        catch (Exception e) { Log.Error($"Sound: playing \"{clip.Name}\" failed: {e.Message}"); }
    }

    public void SourceChanged(AudioSource source)
    {
        if (_music.TryGetValue(source, out var music))
        {
            music.Voice.Volume = source.Mute ? 0 : Volume(source.Volume) * _musicVolume;
            music.Voice.Pitch = RateToOctaves(source.Pitch);
            music.Mixer.Layers = source.Layers;
        }
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Volume = source.Mute ? 0 : Volume(source.Volume) * Scale(source);
            voice.Pitch = RateToOctaves(source.Pitch);
            if (voice.IsLooped != source.Loop)
            {
                // a voice cannot change looping while it plays: a loop switched off ends now, one switched on restarts
                try { voice.IsLooped = source.Loop; }
                catch (InvalidOperationException)
                {
                    voice.Stop();
                    voice.IsLooped = source.Loop;
                    if (source.Loop) voice.Play();
                }
            }
        }
        for (int i = 0; i < _oneShots.Count; i++)
            if (ReferenceEquals(_oneShots[i].Source, source))
                _oneShots[i].Voice.Volume = source.Mute ? 0 : _oneShots[i].Volume * _sound;
    }

    public void Release(AudioSource source)
    {
        Stop(source);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_oneShots[i].Source, source)) continue;
            _oneShots[i].Voice.Stop();
            _oneShots[i].Voice.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>What is heard of the source: its clip voice's volume, else its latest one-shot's; 0 when it plays nothing.</summary>
    internal float HeardVolume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) return voice.Volume;
        if (_music.TryGetValue(source, out var music)) return music.Voice.Volume;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, source)) return _oneShots[i].Voice.Volume;
        return 0;
    }

    /// <summary>Voices playing now (clip voices and one-shots).</summary>
    public int PlayingVoices
    {
        get
        {
            DropFinishedOneShots();
            int n = 0;
            foreach (var (_, v, _) in _oneShots) if (v.State == SoundState.Playing) n++;
            foreach (var v in _voices.Values) if (v.State == SoundState.Playing) n++;
            foreach (var m in _music.Values) if (m.Voice.State == SoundState.Playing) n++;
            return n;
        }
    }

    private void DropFinishedOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Voice.State != SoundState.Stopped) continue;
            _oneShots[i].Voice.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Dispose();
        _voices.Clear();
        foreach (var m in _music.Values) m.Dispose();
        _music.Clear();
        foreach (var (_, v, _) in _oneShots) v.Dispose();
        _oneShots.Clear();
        foreach (var fx in _effects.Values) fx?.Dispose();
        _effects.Clear();
    }
}
