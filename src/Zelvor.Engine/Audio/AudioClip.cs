namespace Zelvor.Engine;

/// <summary>
/// A sound by name with its samples: 16-bit signed PCM, little-endian, channels interleaved, or a
/// compressed <see cref="MusicLoop"/> that is decoded while it plays. Clips are immutable and shared; load
/// them with <see cref="AudioClips.Load"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[] _pcm16;

    public AudioClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        _pcm16 = pcm16;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A compressed looping piece; <see cref="Pcm16"/> is empty, the host decodes <see cref="Music"/>.</summary>
    public AudioClip(string name, MusicLoop music)
    {
        Name = name;
        _pcm16 = [];
        SampleRate = music.SampleRate;
        Channels = music.Channels;
        Music = music;
    }

    /// <summary>A silent clip of the given length (tests, placeholders).</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 22050)
    {
        int frames = Math.Max(0, (int)(seconds * sampleRate));
        return new AudioClip(name, new byte[frames * 2], sampleRate, 1);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The file it came from, when loaded from one.</summary>
    public string? SourcePath { get; init; }

    /// <summary>The compressed piece, for a clip that is decoded while it plays; else null.</summary>
    public MusicLoop? Music { get; }

    /// <summary>Layers that play in step (<see cref="AudioSource.Layers"/> chooses how many are heard).</summary>
    public int Layers => Music?.Layers ?? 1;

    public ReadOnlySpan<byte> Pcm16 => _pcm16;

    /// <summary>The sample bytes for hosts that need an array (not to be modified).</summary>
    public byte[] Pcm16Array => _pcm16;

    public int FrameCount => Music?.LoopFrames ?? _pcm16.Length / (2 * Channels);

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
