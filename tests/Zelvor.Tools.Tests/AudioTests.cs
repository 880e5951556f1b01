using System.Buffers.Binary;
using Zelvor.Engine;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Audio;

namespace Zelvor.Tools.Tests;

public class AudioTests
{
    private const int Rate = Synth.SampleRate;

    [Fact]
    public void Wav_header_describes_16_bit_samples_clamped_rounded_and_interleaved()
    {
        var bytes = WavWriter.Encode([0, 1, -1, 2, -2, 0.5], 22050);
        var s = bytes.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..])); // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..])); // byte rate
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        short[] expected = [0, 32767, -32767, 32767, -32767, 16384];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));

        var stereo = WavReader.Read("st", WavWriter.Encode([0.5, -0.5], [0.25, 1], 48000));
        Assert.Equal((2, 48000, 2), (stereo.Channels, stereo.SampleRate, stereo.FrameCount));
        short[] frames = [16384, 8192, -16384, 32767];
        for (int i = 0; i < 4; i++) Assert.Equal(frames[i], BinaryPrimitives.ReadInt16LittleEndian(stereo.Pcm16[(2 * i)..]));
    }

    private static double[] Sine(double hz, double amp, double seconds, int rate = Rate) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i => amp * Math.Sin(2 * Math.PI * hz * i / rate)).ToArray();

    // the signals are made in the test from their names: arrays in theory data are serialised at discovery
    public static TheoryData<string, double> Meter => new()
    {
        // a full-scale 1 kHz tone in one channel is −3.01 LUFS by definition; in both, 0
        { "1 kHz, one channel", -3.01 },
        { "1 kHz, both channels", 0.0 },
        { "1 kHz at −20 dB", -23.01 },
        // silence after the tone falls under the absolute gate; only the blocks half over the edge count (−0.2)
        { "tone then silence", -23.2 },
        // a part 30 dB quieter falls under the relative gate and does not drag the figure down with it
        { "loud then much quieter", -23.2 },
        // one 50 ms click is one block of its own length
        { "shorter than a block", -3.01 },
        // K-weighting: a shelf lifts the highs, a low cut takes off the lows (figures an independent
        // broadcast meter reads for the same tones)
        { "10 kHz", 0.3 },
        { "100 Hz", -4.8 },
        { "30 Hz", -12.0 },
        { "1 kHz at 44.1 kHz", -3.01 },
    };

    private static double[][] Signal(string name) => name switch
    {
        "1 kHz, one channel" => [Sine(1000, 1, 3)],
        "1 kHz, both channels" => [Sine(1000, 1, 3), Sine(1000, 1, 3)],
        "1 kHz at −20 dB" => [Sine(1000, 0.1, 3)],
        "tone then silence" => [[.. Sine(1000, 0.1, 3), .. new double[3 * Rate]]],
        "loud then much quieter" => [[.. Sine(1000, 0.1, 3), .. Sine(1000, 0.00316, 3)]],
        "shorter than a block" => [Sine(1000, 1, 0.05)],
        "10 kHz" => [Sine(10000, 1, 3)],
        "100 Hz" => [Sine(100, 1, 3)],
        "30 Hz" => [Sine(30, 1, 3)],
        "1 kHz at 44.1 kHz" => [Sine(1000, 1, 3, 44100)],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Meter))]
    public void The_loudness_meter_reads_reference_tones_as_broadcast_meters_do(string name, double lufs)
    {
        int rate = name.Contains("44.1", StringComparison.Ordinal) ? 44100 : Rate;
        Assert.Equal(lufs, Loudness.Integrated(rate, Signal(name)), 1);
    }

    [Fact]
    public void True_peak_finds_the_crest_between_samples()
    {
        // a tone at a quarter of the rate, sampled 45° off its crests: the samples reach 0.707, the wave 1
        var x = Enumerable.Range(0, 4800).Select(i => Math.Sin(Math.PI / 2 * i + Math.PI / 4)).ToArray();
        Assert.Equal(-3.01, Synth.GainToDb(Synth.Peak(x)), 1);
        Assert.InRange(Loudness.TruePeakDb(x), -0.3, 0.3);
    }

    [Fact]
    public void Effects_are_as_loud_as_the_ceiling_lets_them_and_start_and_end_on_silence()
    {
        foreach (var (name, _, make) in AudioGenerator.Clips)
        {
            var buf = make();
            double lufs = Loudness.Integrated(Rate, buf), peak = Loudness.TruePeakDb(buf);
            Assert.True(peak <= SoundEffects.CeilingDb, $"{name} peaks at {peak:0.00} dBTP");
            // at the target, or short of it only because the peak ceiling came first
            Assert.True(Math.Abs(lufs - SoundEffects.TargetLufs) < 0.2 || (lufs < SoundEffects.TargetLufs && peak > SoundEffects.CeilingDb - 0.3),
                $"{name}: {lufs:0.0} LUFS, {peak:0.0} dBTP");
            Assert.True(lufs > SoundEffects.TargetLufs - 3, $"{name} is only {lufs:0.0} LUFS");
            Assert.True(Math.Abs(buf[0]) < 1e-3 && Math.Abs(buf[^1]) < 1e-3, name + " clicks at an edge");
        }
    }

    [Fact]
    public void Gen_audio_writes_the_committed_effects_byte_for_byte()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-audio").FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, ToolsCli.Run(["gen-audio", "--out", dir, "--effects-only"], output, new StringWriter()));
            var committed = Path.Combine(GameContent.ContentRoot, "audio");
            foreach (var (name, _, _) in AudioGenerator.Clips)
            {
                Assert.Contains(name + ".wav", output.ToString());
                Assert.True(File.ReadAllBytes(Path.Combine(committed, name + ".wav"))
                    .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, name + ".wav"))),
                    name + ".wav differs from the generator's output; rerun zelvor-tools gen-audio");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Level in dB of the band between two one-pole corners.</summary>
    private static double BandDb(double[] x, double lo, double hi)
    {
        double a1 = 1 - Math.Exp(-2 * Math.PI * hi / Rate), a2 = 1 - Math.Exp(-2 * Math.PI * lo / Rate), l1 = 0, l2 = 0, sum = 0;
        foreach (double v in x)
        {
            l1 += a1 * (v - l1);
            l2 += a2 * (l1 - l2);
            sum += (l1 - l2) * (l1 - l2);
        }
        return 10 * Math.Log10(sum / x.Length + 1e-20);
    }

    public static TheoryData<string> PieceNames => new(Pieces.All.Select(p => p.Name));

    /// <summary>The committed files, decoded as the game plays them.</summary>
    [Theory]
    [MemberData(nameof(PieceNames))]
    public void Each_committed_piece_is_long_level_within_its_peak_and_crosses_its_seam_without_a_jump(string name)
    {
        var piece = Pieces.All.Single(p => p.Name == name);
        var loop = MusicLoop.Read(File.ReadAllBytes(Path.Combine(GameContent.ContentRoot, "audio", "music", name + ".zmu")));
        Assert.Equal((2, piece.LayerCount), (loop.Channels, loop.Layers));
        Assert.True(loop.LoopFrames / (double)Rate >= 120, $"{name} repeats after {loop.LoopFrames / (double)Rate:0} s");
        Assert.Equal(piece.LengthSeconds, loop.LoopFrames / (double)Rate, 2);

        int extra = 2 * MusicLoop.SeamFade;
        var (l, r) = MusicEncoder.Decode(loop, extra);
        double lufs = Loudness.Integrated(Rate, l, r); // the few samples past the seam are the start again
        Assert.InRange(lufs, Music.TargetLufs - 0.5, Music.TargetLufs + 0.5);
        double peak = Loudness.TruePeakDb(l, r);
        Assert.True(peak <= -1.0, $"{name} peaks at {peak:0.00} dBTP");

        // the seam: where the loop starts again, and through the fade between the two decodes there, no step
        // stands out from the same moment's steps the first time round (the piece's start) or from the loop's
        // last steps before it; half again is the codec's own error, which the seam carries like every other
        // moment, and a click is far more
        int n = loop.LoopFrames;
        foreach (var ch in new[] { l, r })
        {
            double Step(int i) => Math.Abs(ch[i] - ch[i - 1]);
            double end = Enumerable.Range(n - 16, 16).Max(Step);
            for (int k = 0; k < extra; k++)
            {
                double local = Math.Max(end, Enumerable.Range(Math.Max(1, k - 16), 33).Max(Step));
                Assert.True(Step(n + k) <= 1.5 * local + 0.005, $"{name} jumps {Step(n + k):0.0000} at {k} past its seam (steps there the first time: {local:0.0000})");
            }
        }

        // sections really differ: each is at least 1.5 dB apart from the one before in the lows, the mids or the highs
        double[]? before = null;
        int at = 0;
        foreach (var s in piece.Sections)
        {
            int len = (int)(s.Bars * piece.Bar * Rate);
            var seg = l[at..(at + len)];
            double[] bands = [BandDb(seg, 20, 200), BandDb(seg, 200, 2000), BandDb(seg, 2000, 20000)];
            if (before is not null)
                Assert.True(bands.Zip(before).Any(b => Math.Abs(b.First - b.Second) >= 1.5),
                    $"{name}: section \"{s.Name}\" sounds like the one before it ({string.Join(", ", bands.Select(b => b.ToString("0.0")))} dB)");
            before = bands;
            at += len;
        }

        if (loop.Layers > 1)
        {
            // each layer that joins makes the piece louder
            double prev = double.NegativeInfinity;
            for (int k = 1; k <= loop.Layers; k++)
            {
                var (kl, kr) = MusicEncoder.Decode(loop, 0, k);
                double level = Loudness.Integrated(Rate, kl, kr);
                Assert.True(level > prev + 0.5, $"{name} with {k} layers: {level:0.0} LUFS");
                prev = level;
            }
        }
    }
}
