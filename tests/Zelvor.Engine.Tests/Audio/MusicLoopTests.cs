using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Audio;

/// <summary>The compressed loop: its file, the seam where it starts again, and the mixer's fades.</summary>
public class MusicLoopTests
{
    private const int Rate = MusicMixer.SampleRate;

    /// <summary>A stereo tone whose period divides the loop, so the loop itself is seamless.</summary>
    private static (double[] L, double[] R) Tone(double hz, int frames, double amp)
    {
        var l = new double[frames];
        var r = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = amp * Math.Sin(2 * Math.PI * hz * i / Rate);
            r[i] = amp * Math.Cos(2 * Math.PI * hz * i / Rate);
        }
        return (l, r);
    }

    // 0.5 s loops: 440 Hz and 300 Hz both make whole periods in 24,000 samples
    private static readonly (double[] L, double[] R) ToneA = Tone(440, Rate / 2, 0.3);
    private static readonly MusicLoop A = MusicLoop.Read(MusicLoop.Encode([ToneA], 64000));
    private static readonly MusicLoop Layered = MusicLoop.Read(MusicLoop.Encode([Tone(300, Rate / 2, 0.2), Tone(440, Rate / 2, 0.2)], 48000));

    private static float[] Read(MusicLoopReader reader, int frames, int layer = 0)
    {
        var bufs = new float[reader.Loop.Layers][];
        for (int l = 0; l < bufs.Length; l++) bufs[l] = new float[frames * 2];
        // in odd-sized pieces, as a streaming voice asks for them
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(777, frames - done);
            var part = bufs.Select(_ => new float[n * 2]).ToArray();
            reader.Read(n, part);
            for (int l = 0; l < bufs.Length; l++) part[l].CopyTo(bufs[l], done * 2);
            done += n;
        }
        return bufs[layer];
    }

    private static double Rms(ReadOnlySpan<float> x, int channel)
    {
        double s = 0;
        for (int i = channel; i < x.Length; i += 2) s += x[i] * x[i];
        return Math.Sqrt(s / (x.Length / 2));
    }

    [Fact]
    public void A_loop_decodes_to_its_tone_and_crosses_its_seam_without_a_jump()
    {
        Assert.Equal((Rate / 2, 1, 2), (A.LoopFrames, A.Layers, A.Channels));
        using var reader = A.Open();
        var out3 = Read(reader, 3 * A.LoopFrames + 100);
        // the level is the tone's (0.3 peak: 0.212 RMS) on each channel
        Assert.InRange(Rms(out3.AsSpan(2000, 20000), 0), 0.19, 0.23);
        // across each seam no step is bigger than the tone's own largest step (2π·440/48000·0.3 ≈ 0.017)
        for (int seam = 1; seam <= 2; seam++)
            for (int i = seam * A.LoopFrames - 600; i < seam * A.LoopFrames + 600; i++)
                for (int c = 0; c < 2; c++)
                    Assert.True(Math.Abs(out3[2 * i + c] - out3[2 * (i - 1) + c]) < 0.03, $"step at sample {i} of seam {seam}");
        // sample for sample it is the tone it was made from, from the first sample and on across the seams
        // (a decoder that started early or late would be out of phase by a good part of the tone's height)
        foreach (int from in new[] { 0, A.LoopFrames - 700, 2 * A.LoopFrames - 700 })
            for (int i = from; i < from + 1400; i++)
            {
                Assert.True(Math.Abs(out3[2 * i] - ToneA.L[i % A.LoopFrames]) < 0.03, $"left at sample {i}");
                Assert.True(Math.Abs(out3[2 * i + 1] - ToneA.R[i % A.LoopFrames]) < 0.03, $"right at sample {i}");
            }
    }

    [Fact]
    public void A_layer_plays_exactly_what_the_decoder_makes_of_its_packets()
    {
        // the decoder's own float output, packet by packet, from the loop's first sample on
        var expected = new List<float>();
#pragma warning disable CS0618
        var opus = new Concentus.Structs.OpusDecoder(Rate, 2);
#pragma warning restore CS0618
        var frame = new float[A.FrameSize * 2];
        for (int p = 0; p < A.Packets; p++)
        {
            int got = opus.Decode(A.Packet(0, p), frame, A.FrameSize, false);
            expected.AddRange(frame.AsSpan(0, got * 2).ToArray());
        }
        int skip = (A.PreSkip + A.LeadFrames) * 2;
        using var reader = A.Open();
        var played = Read(reader, A.LoopFrames);
        // bit for bit up to the seam's cross-fade
        for (int i = 0; i < played.Length; i++)
            if (BitConverter.SingleToInt32Bits(played[i]) != BitConverter.SingleToInt32Bits(expected[skip + i]))
                Assert.Fail($"sample {i / 2}, channel {i % 2}: {played[i]} played, {expected[skip + i]} decoded");
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not a loop", _ => "RIFF....WAVEfmt "u8.ToArray() },
        { "cut inside the packets", f => f[..(f.Length / 2)] },
        { "header only", f => f[..MusicLoop.HeaderSize] },
        { "44.1 kHz", f => { var g = (byte[])f.Clone(); BitConverter.TryWriteBytes(g.AsSpan(4), 44100); return g; } },
        { "a loop longer than its packets", f => { var g = (byte[])f.Clone(); BitConverter.TryWriteBytes(g.AsSpan(16), 10 * Rate); return g; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_loop_files_are_refused(string name, Func<byte[], byte[]> damage)
    {
        var good = MusicLoop.Encode([Tone(440, Rate / 2, 0.3)], 32000);
        Assert.NotNull(MusicLoop.Read(good));
        Assert.Throws<InvalidDataException>(() => MusicLoop.Read(damage(good)));
        _ = name;
    }

    [Fact]
    public void Layers_decode_in_step_and_the_mixer_fades_them_in_and_out()
    {
        using (var reader = Layered.Open())
        {
            Assert.InRange(Rms(Read(reader, 10000, 1).AsSpan(4000), 0), 0.12, 0.16); // the 440 Hz layer alone
        }
        using var mixer = new MusicMixer { Layers = 1 };
        mixer.Start(Layered);
        var buf = new float[9600]; // 0.1 s
        mixer.Read(buf);
        double one = Rms(buf, 0);
        mixer.Layers = 2;
        double rising = 0;
        for (int k = 0; k < (int)(MusicMixer.LayerFadeSeconds * 10) + 2; k++)
        {
            mixer.Read(buf);
            Assert.True(Rms(buf, 0) >= rising - 0.01, "a joining layer only grows");
            rising = Rms(buf, 0);
        }
        // two uncorrelated tones of one level: √2 louder
        Assert.InRange(rising / one, 1.3, 1.5);
        mixer.Layers = 1;
        for (int k = 0; k < 25; k++) mixer.Read(buf);
        Assert.InRange(Rms(buf, 0) / one, 0.95, 1.05);
    }

    [Fact]
    public void A_cross_fade_moves_from_one_piece_to_the_other_at_an_even_level()
    {
        using var mixer = new MusicMixer();
        mixer.Start(A);
        var buf = new float[4800]; // 50 ms
        mixer.Read(buf);
        double before = Rms(buf, 0);
        mixer.CrossFade(Layered, 1f);
        Assert.Same(Layered, mixer.Playing);
        var levels = new List<double>();
        for (int k = 0; k < 24; k++) { mixer.Read(buf); levels.Add(Rms(buf, 0)); }
        // equal-power: no hole in the middle of the fade, no bump either
        Assert.All(levels, l => Assert.InRange(l, before * 0.7, before * 1.35));
        // after the second only the new piece sounds: both of its layers, 300 Hz and 440 Hz
        Assert.InRange(levels[^1], 0.17, 0.23);
        mixer.CrossFade(A, 0);
        mixer.Read(buf);
        Assert.InRange(Rms(buf, 0), 0.19, 0.23);
    }
}
