namespace Zelvor.Engine;

/// <summary>
/// What the host does with sound. Called on the main thread. A source's clip voice follows the source's
/// current <see cref="AudioSource.Mute"/>, <see cref="AudioSource.Volume"/>, <see cref="AudioSource.Pitch"/>
/// and <see cref="AudioSource.Loop"/> (read them at <see cref="Play"/> and at <see cref="SourceChanged"/>).
/// A one-shot keeps the volume and pitch it was started with and only follows the source's mute switch.
/// Pitch is a playback-rate factor: 1 normal, 2 an octave up, 0.5 an octave down.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from the beginning, replacing its previous clip voice.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>Replaces the source's clip voice by <paramref name="clip"/> from its beginning, fading the old
    /// one out and the new one in over <paramref name="seconds"/>. A host that cannot fade just plays it.</summary>
    void CrossFade(AudioSource source, AudioClip clip, float seconds) => Play(source, clip);

    /// <summary>Stops the source's clip voice (one-shots go on).</summary>
    void Stop(AudioSource source);

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch);

    /// <summary>Mute, volume, pitch, loop or layers of the source changed.</summary>
    void SourceChanged(AudioSource source);

    /// <summary>The source was deactivated or destroyed: stop everything it plays.</summary>
    void Release(AudioSource source);
}
