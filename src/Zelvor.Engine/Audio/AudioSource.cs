namespace Zelvor.Engine;

/// <summary>
/// A sound channel on a scene object: one clip voice (<see cref="Clip"/>, optionally looping) plus any
/// number of overlapping one-shots. It plays only while enabled on an active object; deactivation or
/// destruction silences everything it plays. Muted, it still "plays" (positions advance, plays are
/// recorded), only inaudibly.
/// </summary>
public sealed class AudioSource : Component
{
    private bool _mute;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private int _layers = int.MaxValue;
    private bool _playing;
    private float _position;
    private AudioSystem? _system;
    internal bool AwakePending;

    public AudioClip? Clip { get; set; }

    /// <summary>Play <see cref="Clip"/> when the source becomes active and enabled; decided in the frame
    /// after activation, so values set right after adding the source count.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Mute
    {
        get => _mute;
        set { if (_mute != value) { _mute = value; Changed(); } }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set { value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); if (_volume != value) { _volume = value; Changed(); } }
    }

    /// <summary>Playback-rate factor, 1 normal (kept within 1/8 to 8).</summary>
    public float Pitch
    {
        get => _pitch;
        set { value = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.125f, 8f); if (_pitch != value) { _pitch = value; Changed(); } }
    }

    public bool Loop
    {
        get => _loop;
        set { if (_loop != value) { _loop = value; Changed(); } }
    }

    /// <summary>How many of the clip's layers are heard, counting from the first (all of them unless set).
    /// The host fades a layer in or out over a couple of seconds rather than switching it.</summary>
    public int Layers
    {
        get => _layers;
        set { value = Math.Max(1, value); if (_layers != value) { _layers = value; Changed(); } }
    }

    /// <summary>The clip voice is running: from <see cref="Play"/> until <see cref="Stop"/> or, unless looping, the clip's end.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _position;

    /// <summary>Starts <see cref="Clip"/> from its beginning. Without a clip, or while not active and enabled, nothing happens.</summary>
    public void Play()
    {
        AwakePending = false;
        if (Clip is not { } clip || !IsActiveAndEnabled) return;
        var sys = System();
        _playing = true;
        _position = 0;
        sys.Track(this);
        sys.Backend.Play(this, clip);
    }

    /// <summary>
    /// Moves the clip voice to <paramref name="clip"/> over <paramref name="seconds"/>: the playing clip fades
    /// out while the new one fades in from its beginning. A source that plays nothing just takes the clip
    /// (and plays it when it would have played the old one); the clip it already plays goes on undisturbed.
    /// </summary>
    public void CrossFade(AudioClip? clip, float seconds)
    {
        if (ReferenceEquals(clip, Clip)) return;
        Clip = clip;
        if (!_playing) return;
        if (clip is null) { Stop(); return; }
        _position = 0;
        System().Backend.CrossFade(this, clip, float.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _position = 0;
        if (_system is { } sys)
        {
            sys.Untrack(this);
            sys.Backend.Stop(this);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once at this source's pitch and volume × <paramref name="volumeScale"/>,
    /// overlapping anything already playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        float v = Math.Clamp(_volume * (float.IsNaN(volumeScale) ? 0 : volumeScale), 0f, 1f);
        System().Backend.PlayOneShot(this, clip, v, _pitch);
    }

    // ---- engine side ----

    /// <summary>Advances the play position; false once the voice has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!_playing) return false;
        if (Clip is not { } clip) { _playing = false; return false; }
        _position += dt * _pitch;
        float len = clip.Length;
        if (_position < len) return true;
        if (_loop && len > 0) { _position %= len; return true; }
        _playing = false;
        _position = 0;
        return false;
    }

    private AudioSystem System() => _system ??= RuntimeOf!.GetSystem<AudioSystem>();

    private void Changed()
    {
        if (_system is { } sys && IsActiveAndEnabled) sys.Backend.SourceChanged(this);
    }

    private void Silence()
    {
        AwakePending = false;
        bool was = _playing;
        _playing = false;
        _position = 0;
        if (_system is { } sys)
        {
            if (was) sys.Untrack(this);
            sys.Backend.Release(this);
        }
    }

    internal override void HierarchyActivated()
    {
        if (Enabled) QueueAwake();
    }

    private void QueueAwake()
    {
        if (RuntimeOf is null) return;
        AwakePending = true;
        System().QueueAwake(this);
    }

    internal override void HierarchyDeactivated() => Silence();

    internal override void OnEnabledChanged()
    {
        if (IsActiveAndEnabled) QueueAwake();
        else if (OwnerObject is { ActiveInHierarchy: true }) Silence();
    }

    internal override void DestroyingNow() => Silence();

    internal override void ResetEngineStateForClone(SceneObject newOwner)
    {
        base.ResetEngineStateForClone(newOwner);
        _playing = false;
        _position = 0;
        _system = null;
        AwakePending = false;
    }
}
