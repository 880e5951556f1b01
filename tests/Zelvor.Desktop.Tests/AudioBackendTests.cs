/*
 * Counts and measures the voices MonoGameAudioBackend reports while engine AudioSource components
 * play, pause, mute and go inactive. The constructor opens the backend on a silent driver and
 * hands it to the AudioSystem of a new Runtime, which stays entered for the whole test so that
 * scene objects have somewhere to live. Source and Tone build the speakers and sine clips, and
 * Piece encodes a clip for the streaming path. xUnit creates the class anew for each test case, so
 * voices do not carry over between tests.
 */
using Zelvor.Desktop;
using Zelvor.Engine;

namespace Zelvor.Desktop.Tests;

/// <summary>The MonoGame backend on OpenAL's null device, driven through real engine sources.</summary>
public sealed class AudioBackendTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly Runtime.Scope _entered;
    private readonly MonoGameAudioBackend _backend;
    // the null device plays in real time: a one-shot must outlast whatever pause a busy machine puts
    // between two lines of a test, or it has ended before it is counted
    private readonly AudioClip _tone = Tone("tone", 0.5f), _blip = Tone("blip", 30f);

    /// <summary>
    /// The driver choice must be in the environment before TryOpen starts OpenAL, and the backend
    /// must be installed before a test plays anything.
    /// </summary>
    public AudioBackendTests()
    {
        // OpenAL reads the native environment, which Environment.SetEnvironmentVariable does not change on Unix
        if (OperatingSystem.IsLinux()) setenv("ALSOFT_DRIVERS", "null", 1);
        _rt = new Runtime();
        _entered = _rt.Enter();
        // TryOpen reports failure as null; throwing here makes a missing device fail the test at
        // its cause.
        _backend = MonoGameAudioBackend.TryOpen() ?? throw new InvalidOperationException("OpenAL's null device did not open");
        _rt.GetSystem<AudioSystem>().Backend = _backend;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        // The runtime goes first, while its scope is still entered and the backend its AudioSystem
        // holds is still open.
        _rt.Dispose();
        _entered.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// Builds 16-bit mono PCM, two bytes a sample: 0.5 s gives 11025 samples in 22050 bytes. A step
    /// of 0.1 radian per sample is a tone of about 351 Hz.
    /// </summary>
    private static AudioClip Tone(string name, float seconds)
    {
        int n = (int)(22050 * seconds);
        var pcm = new byte[n * 2];
        for (int i = 0; i < n; i++) BitConverter.TryWriteBytes(pcm.AsSpan(i * 2), (short)(Math.Sin(i * 0.1) * 8000));
        return new AudioClip(name, pcm, 22050, 1);
    }

    private AudioSource Source()
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        // Playing on awake is off, so the voices counted are the ones a test starts itself.
        s.PlayOnAwake = false;
        return s;
    }

    [Fact]
    public void One_shots_overlap_the_clip_voice_and_release_stops_them_all()
    {
        var s = Source();
        s.Clip = _tone;
        // Looping keeps the half-second tone in the count however slowly the test runs.
        s.Loop = true;
        s.Play();
        s.PlayOneShot(_blip);
        s.PlayOneShot(_blip, 0.5f);
        Assert.Equal(3, _backend.PlayingVoices);

        s.Play(); // a new start replaces the clip voice, the one-shots go on
        Assert.Equal(3, _backend.PlayingVoices);
        s.Stop();
        Assert.Equal(2, _backend.PlayingVoices);

        // Restarts the clip voice so that deactivating the object has both kinds of voice to
        // release, three in all.
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.Equal(0, _backend.PlayingVoices);
    }

    [Fact]
    public void Changing_mute_volume_pitch_and_loop_while_playing_does_not_throw()
    {
        var s = Source();
        s.Clip = _tone;
        s.Loop = true;
        s.Play();
        s.PlayOneShot(_blip);
        s.Mute = true;
        s.Volume = 0.3f;
        // Rates 8 and 0.125 lie three octaves up and down, while MonoGame accepts a pitch of one
        // octave either way.
        s.Pitch = 8f;
        s.Loop = false;
        s.Mute = false;
        s.Pitch = 0.125f;
        s.Loop = true;
        // The tone may end while Loop is off, but the 30 s one-shot still sounds, so one voice is
        // the least to expect.
        Assert.True(_backend.PlayingVoices >= 1);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.5f, 0.585f)]
    [InlineData(8f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Pitch_as_a_rate_becomes_octaves_within_the_documented_range(float rate, float octaves)
    {
        // Octaves are the base-2 logarithm of the rate: 1.5 gives 0.585, and 8 gives 3, which is
        // held to 1. Zero and NaN have no usable logarithm and come out as 0, the unchanged pitch.
        Assert.Equal(octaves, MonoGameAudioBackend.RateToOctaves(rate), 3);
    }

    [Fact]
    public void Music_and_sound_volumes_scale_what_is_heard_and_a_pause_holds_every_voice()
    {
        var music = Source();
        music.Clip = _tone;
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        var effects = Source();
        effects.PlayOneShot(_blip, 0.8f);

        _backend.MusicVolume = 0.5f;
        _backend.SoundVolume = 0.25f;
        // The looping clip follows the music volume, 0.5 × 0.5 = 0.25, and the one-shot the sound
        // volume, 0.8 × 0.25 = 0.2.
        Assert.Equal(0.25f, _backend.HeardVolume(music), 3);
        Assert.Equal(0.2f, _backend.HeardVolume(effects), 3);
        music.Mute = true;
        Assert.Equal(0f, _backend.HeardVolume(music), 3);

        _backend.PauseAll();
        // Paused voices leave the count but are kept: both return on resume, the muted one
        // included.
        Assert.Equal(0, _backend.PlayingVoices);
        _backend.ResumeAll();
        Assert.Equal(2, _backend.PlayingVoices);
    }

    private static AudioClip Piece(string name, double hz)
    {
        int n = MusicMixer.SampleRate / 2;
        var l = new double[n];
        for (int i = 0; i < n; i++) l[i] = 0.2 * Math.Sin(2 * Math.PI * hz * i / MusicMixer.SampleRate);
        return new AudioClip(name, MusicLoop.Read(MusicLoop.Encode([(l, l), (l, l)], 32000)));
    }

    [Fact]
    public void A_compressed_piece_streams_on_its_own_voice_fades_to_the_next_and_follows_pause_volume_and_release()
    {
        var music = Source();
        music.Clip = Piece("first", 440);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Layers = 1;
        music.Play();
        Assert.Equal(1, _backend.PlayingVoices);
        _backend.MusicVolume = 0.5f;
        Assert.Equal(0.25f, _backend.HeardVolume(music), 3);

        // a second of frames: MonoGame asks for buffers and the worker has them ready
        for (int i = 0; i < 60; i++)
        {
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            Thread.Sleep(16);
        }
        // The loop above lasts at least 960 ms, so the half-second piece has had to wrap round to
        // be playing still.
        Assert.Equal(1, _backend.PlayingVoices);
        music.CrossFade(Piece("second", 300), 1f);
        music.Layers = 2;
        Assert.Equal(1, _backend.PlayingVoices); // one voice carries both pieces through the fade
        music.Mute = true;
        Assert.Equal(0f, _backend.HeardVolume(music), 3);

        _backend.PauseAll();
        Assert.Equal(0, _backend.PlayingVoices);
        _backend.ResumeAll();
        Assert.Equal(1, _backend.PlayingVoices);
        music.SceneObject.SetActive(false);
        Assert.Equal(0, _backend.PlayingVoices);
    }
}
