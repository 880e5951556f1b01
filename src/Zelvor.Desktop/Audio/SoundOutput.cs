using Microsoft.Xna.Framework.Audio;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// MonoGame's sound: clips loaded once from content/audio/NAME.wav, one-shots that overlap freely, and
/// looping voices. When no device can be opened it says so once and every call does nothing.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    private readonly string _audioRoot;
    private readonly Dictionary<string, SoundEffect?> _clips = new();
    private readonly List<SoundEffectInstance> _voices = new();

    public bool Available { get; }

    public SoundOutput(string audioRoot, bool tryDevice = true)
    {
        _audioRoot = audioRoot;
        if (!tryDevice) return;
        try
        {
            // the first use opens the device; without one it throws, and so would every later call
            using var probe = new SoundEffect(new byte[160], 8000, AudioChannels.Mono);
            Available = true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Warning($"Sound: no audio device could be opened ({e.Message}); playing silently");
        }
    }

    /// <summary>Engine pitch is a playback rate (1 = as recorded); MonoGame's is in octaves.</summary>
    public static float RateToOctaves(float rate)
    {
        if (!(rate > 0) || !float.IsFinite(rate)) return 0;
        return Math.Clamp(MathF.Log2(rate), -1f, 1f);
    }

    public static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public SoundEffect? Clip(string name)
    {
        if (!Available) return null;
        if (_clips.TryGetValue(name, out var clip)) return clip;
        var file = Path.Combine(_audioRoot, name + ".wav");
        try
        {
            using var stream = File.OpenRead(file);
            clip = SoundEffect.FromStream(stream);
        }
        catch (Exception e)
        {
            Log.Error($"Sound: cannot load {file}: {e.Message}");
            clip = null;
        }
        _clips[name] = clip;
        return clip;
    }

    /// <summary>Fire and forget; overlapping plays mix.</summary>
    public void PlayOnce(string clip, float volume, float rate)
    {
        var c = Clip(clip);
        if (c is null || volume <= 0) return;
        try { c.Play(Volume(volume), RateToOctaves(rate), 0f); }
        catch (Exception e) { Log.Error($"Sound: playing {clip} failed: {e.Message}"); }
    }

    /// <summary>A voice that can be stopped and changed while it plays (music, held sounds).</summary>
    public SoundEffectInstance? Start(string clip, float volume, float rate, bool loop)
    {
        var c = Clip(clip);
        if (c is null) return null;
        try
        {
            var v = c.CreateInstance();
            v.IsLooped = loop; // must be set before Play
            v.Volume = Volume(volume);
            v.Pitch = RateToOctaves(rate);
            v.Play();
            _voices.Add(v);
            return v;
        }
        catch (Exception e)
        {
            Log.Error($"Sound: playing {clip} failed: {e.Message}");
            return null;
        }
    }

    public static void Adjust(SoundEffectInstance voice, float volume, float rate)
    {
        voice.Volume = Volume(volume);
        voice.Pitch = RateToOctaves(rate);
    }

    public void Stop(SoundEffectInstance voice)
    {
        voice.Stop();
        voice.Dispose();
        _voices.Remove(voice);
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Dispose();
        _voices.Clear();
        foreach (var c in _clips.Values) c?.Dispose();
        _clips.Clear();
    }
}
