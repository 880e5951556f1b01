namespace Zelvor.Engine;

/// <summary>One thing a source was asked to play.</summary>
/// <param name="Source">Name of the source's scene object.</param>
/// <param name="Muted">The source's mute switch when it started (nothing was audible).</param>
/// <param name="Fade">Seconds over which it faded across from the clip the source played before (0: it started at once).</param>
public readonly record struct AudioPlay(string Source, string Clip, float Volume, float Pitch, bool Muted, bool OneShot, bool Loop, float Time, float Fade = 0);

/// <summary>Plays nothing and remembers every play (headless runs, tests).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<AudioPlay> _plays = new();
    private readonly HashSet<AudioSource> _voices = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every play so far, oldest first.</summary>
    public IReadOnlyList<AudioPlay> Plays => _plays;

    /// <summary>Raised for every play (the headless runner may print them).</summary>
    public event Action<AudioPlay>? Played;

    /// <summary>Sources whose clip voice is running (not counting one-shots).</summary>
    public int VoiceCount => _voices.Count;

    public bool HasVoice(AudioSource source) => _voices.Contains(source);

    public void Clear() => _plays.Clear();

    public int CountOf(string clipName)
    {
        int n = 0;
        foreach (var p in _plays) if (p.Clip == clipName) n++;
        return n;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        _voices.Add(source);
        Record(new AudioPlay(source.Name, clip.Name, source.Volume, source.Pitch, source.Mute, false, source.Loop, GameTime.Time));
    }

    public void CrossFade(AudioSource source, AudioClip clip, float seconds)
    {
        _voices.Add(source);
        Record(new AudioPlay(source.Name, clip.Name, source.Volume, source.Pitch, source.Mute, false, source.Loop, GameTime.Time, seconds));
    }

    public void Stop(AudioSource source) => _voices.Remove(source);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) =>
        Record(new AudioPlay(source.Name, clip.Name, volume, pitch, source.Mute, true, false, GameTime.Time));

    public void SourceChanged(AudioSource source) { }

    public void Release(AudioSource source) => _voices.Remove(source);

    private void Record(AudioPlay play)
    {
        _plays.Add(play);
        Played?.Invoke(play);
    }
}
