/*
 * Checks how WAV bytes become 16-bit clips, how clips are found by name under a content folder,
 * and how long loaded music stays in memory. The decoding tests build their input in memory with
 * Wav and hand it to WavReader. The loading tests go through the static AudioClips while the
 * constructor's runtime is entered, or through an AudioClipTable of their own. A log sink attached
 * in the constructor lets a test count the errors a failed load leaves.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Audio;

public class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid keeps one test's files out of
    /// another's lookups.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zelvor-audio-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    // the clips of a game of the test's own
    private readonly Runtime _rt = new();
    private readonly Runtime.Scope _scope;

    public AudioClipTests()
    {
        _scope = _rt.Enter();
        Directory.CreateDirectory(Path.Combine(_root, "audio"));
        Log.AddSink(_log);
    }

    /// <summary>
    /// The runtime is disposed while its scope is still entered, the reverse of the set-up; the
    /// folder must go recursively because it holds the audio subfolder.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _rt.Dispose();
        _scope.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>A WAV file: header fields as given, then the sample bytes.</summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] samples, bool extraChunk = false, int? declaredDataSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 here and patched at the end, when the total is known: file
        // length less the 8 bytes of tag and size.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but takes 4, since RIFF pads odd chunks to an even length; a
        // reader that skips just 3 would miss the next tag.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(declaredDataSize ?? samples.Length); w.Write(samples);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Two bytes make one sample; stereo stays interleaved, so the array counts samples of both
    /// channels, not frames.
    /// </summary>
    private static short[] Samples(AudioClip c)
    {
        var s = new short[c.Pcm16.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(c.Pcm16[(i * 2)..]);
        return s;
    }

    /// <summary>
    /// 8-bit input is unsigned around 128, so 255 becomes 127 &lt;&lt; 8 and 0 becomes -32768.
    /// 24-bit input keeps its top two bytes: 0x400000 gives 0x4000, or 16384. Float 0.5 gives 16383
    /// (half of 32767, cut), and -2 is held at -32768. The cut-short file declares 1000 bytes yet
    /// yields the two samples it has.
    /// </summary>
    public static TheoryData<string, byte[], short[], int> Encodings => new()
    {
        { "16-bit mono", Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00, 0xC0]), [16384, -16384], 1 },
        { "8-bit mono", Wav(1, 1, 8000, 8, [128, 255, 0]), [0, 127 << 8, -32768], 1 },
        { "24-bit stereo", Wav(1, 2, 8000, 24, [0, 0, 0x40, 0, 0, 0xC0]), [16384, -16384], 2 },
        { "float mono", Wav(3, 1, 8000, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-2f)]), [16383, -32768], 1 },
        { "16-bit after an unknown odd chunk", Wav(1, 1, 8000, 16, [1, 0], extraChunk: true), [1], 1 },
        { "data cut short", Wav(1, 1, 8000, 16, [5, 0, 6, 0], declaredDataSize: 1000), [5, 6], 1 },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wave_files_become_16_bit_samples(string name, byte[] file, short[] expected, int channels)
    {
        var clip = WavReader.Read(name, file);
        Assert.Equal(expected, Samples(clip));
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
    }

    /// <summary>
    /// The first 36 bytes are the 12-byte RIFF header and the 24-byte fmt chunk, so that slice ends
    /// just before the data tag.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "not RIFF", "OggS not a wave file"u8.ToArray() },
        { "no data chunk", Wav(1, 1, 8000, 16, [])[..36] },
        { "ADPCM", Wav(2, 1, 8000, 4, [0, 0]) },
        { "six channels", Wav(1, 6, 8000, 16, [0, 0]) },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_unsupported_files_are_refused(string name, byte[] file)
    {
        // Assert.Throws wants this exact type, so an index error from the empty file would fail
        // the test.
        Assert.Throws<InvalidDataException>(() => WavReader.Read(name, file));
    }

    [Fact]
    public void Clips_load_by_name_once_and_their_length_follows_the_samples()
    {
        // A stereo 16-bit frame is 4 bytes, so these 44100 bytes are 11025 frames, half a second
        // at 22050 Hz.
        File.WriteAllBytes(Path.Combine(_root, "audio", "ping.wav"), Wav(1, 2, 22050, 16, new byte[22050 * 4 / 2]));
        AudioClips.ContentRoot = _root;
        var clip = AudioClips.Load("ping");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 5);
        // The same instance under the prefixed name shows that "Audio/" is dropped before the
        // lookup and that the clip is kept.
        Assert.Same(clip, AudioClips.Load("Audio/ping"));
        Assert.Equal(Path.Combine(_root, "audio", "ping.wav"), clip.SourcePath);
    }

    [Fact]
    public void A_missing_or_damaged_clip_is_null_with_one_error_line_naming_the_file()
    {
        File.WriteAllBytes(Path.Combine(_root, "audio", "broken.wav"), "RIFF...."u8.ToArray());
        AudioClips.ContentRoot = _root;
        Assert.Null(AudioClips.Load("Audio/nothere"));
        Assert.Null(AudioClips.Load("nothere"));
        Assert.Null(AudioClips.Load("broken"));
        // Three loads leave two errors: both spellings of "nothere" come down to one name, which
        // is reported once.
        var errors = _log.Snapshot().Where(l => l.Level == LogLevel.Error && l.Message.Contains(_root)).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"nothere\" not found", errors[0]);
        Assert.Contains(Path.Combine("audio", "nothere.wav"), errors[0]);
        Assert.Contains("\"broken\" could not be read", errors[1]);
    }

    [Fact]
    public void The_shipped_clips_load_from_the_default_content_folder()
    {
        foreach (var name in new[] { "buttonClick", "startLevel", "endLevel", "playerCollision", "playerExplosion", "music/dawn" })
        {
            var clip = AudioClips.Load(name);
            Assert.True(clip is { Length: > 0 }, name);
        }
        var piece = AudioClips.Load("Audio/music/endless")!;
        // A music piece carries its sound in Music and leaves Pcm16 empty, so code that reads
        // samples must not expect any here.
        Assert.True(piece.Music is { Layers: 4 } && piece.Pcm16.IsEmpty && piece.Channels == 2 && piece.SampleRate == 48000);
        Assert.True(piece.Length >= 120, "a piece runs two minutes before it repeats");
    }

    [Fact]
    public void A_piece_is_kept_while_held_and_let_go_after()
    {
        var table = new AudioClipTable();
        var held = table.Load("music/dawn")!;
        // Loaded in a separate method so that no local or temporary of this one keeps the clip
        // reachable during the collection.
        var forgotten = LoadAndDrop(table, "music/night");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Same(held, table.Load("Audio/music/dawn"));
        Assert.False(forgotten.TryGetTarget(out _), "a piece nobody holds stays in memory");
        // wanted again, it is read again
        Assert.True(table.Load("music/night") is { Music.IsOutline: false, Length: > 120 });
        GC.KeepAlive(held);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<AudioClip> LoadAndDrop(AudioClipTable table, string name) => new(table.Load(name)!);

    [Fact]
    public void A_game_nobody_hears_reads_a_piece_for_its_length_alone_and_it_cannot_be_played()
    {
        var heard = new AudioClipTable();
        var unheard = new AudioClipTable { Unheard = true };
        foreach (var name in new[] { "music/endless", "music/dawn", "startLevel" })
        {
            var a = heard.Load(name)!;
            var b = unheard.Load(name)!;
            // The tuples are compared exactly, so an unheard game times its music just as a heard
            // one does.
            Assert.Equal((a.Length, a.Layers, a.Channels, a.SampleRate), (b.Length, b.Layers, b.Channels, b.SampleRate));
        }
        var outline = unheard.Load("music/endless")!.Music!;
        Assert.True(outline.IsOutline);
        Assert.Equal(0, outline.ByteSize);
        // An outline holds no bytes to play, and opening one throws instead of giving silence.
        Assert.Throws<InvalidOperationException>(() => outline.Open());
    }
}
