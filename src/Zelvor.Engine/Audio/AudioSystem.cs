namespace Zelvor.Engine;

/// <summary>
/// Holds the runtime's audio backend (silent until the host sets one) and keeps the play position of
/// playing sources so <see cref="AudioSource.IsPlaying"/> ends with the clip.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    private readonly List<AudioSource> _playing = new();
    private readonly List<AudioSource> _awake = new();
    private IAudioBackend _backend = new SilentAudioBackend();

    public static AudioSystem Current => Runtime.Current.GetSystem<AudioSystem>();

    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }

    internal void Track(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    internal void Untrack(AudioSource s) => _playing.Remove(s);

    internal void QueueAwake(AudioSource s)
    {
        if (!_awake.Contains(s)) _awake.Add(s);
    }

    void IRuntimeSystem.EarlyFrame(float dt)
    {
        if (_awake.Count == 0) return;
        for (int i = 0; i < _awake.Count; i++)
        {
            var s = _awake[i];
            if (s.AwakePending && s.PlayOnAwake && s.IsActiveAndEnabled) s.Play();
            s.AwakePending = false;
        }
        _awake.Clear();
    }

    void IRuntimeSystem.Frame(float dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (!_playing[i].Advance(dt)) _playing.RemoveAt(i);
    }
}
