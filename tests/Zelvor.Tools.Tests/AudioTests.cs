/*
 * Checks the sound tools from encoder to committed assets: the WAV header and sample conversion,
 * the loudness and edges of the generated clips, and the files that the gen-audio command writes.
 * The last two tests walk AudioGenerator.Clips, so a clip added there is covered too and needs its
 * committed file.
 */
using System.Buffers.Binary;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Audio;

namespace Zelvor.Tools.Tests;

public class AudioTests
{
    [Fact]
    public void Wav_header_describes_mono_16_bit_and_samples_are_clamped_and_rounded()
    {
        var bytes = WavWriter.Encode([0, 1, -1, 2, -2, 0.5], 22050);
        var s = bytes.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..])); // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..])); // byte rate
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        // Six samples of 2 bytes each.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        // Full scale is 32767 both ways, so -1 gives -32767; 2 and -2 are clamped to the same
        // ends, and 0.5 gives 16383.5, rounded to 16384.
        short[] expected = [0, 32767, -32767, 32767, -32767, 16384];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
    }

    [Fact]
    public void Clips_peak_below_full_scale_and_effects_start_and_end_on_silence()
    {
        foreach (var (name, _, make) in AudioGenerator.Clips)
        {
            var buf = make();
            bool music = name == "music";
            double peakDb = music ? Music.PeakDb : SoundEffects.PeakDb;
            Assert.InRange(Synth.GainToDb(Synth.Peak(buf)), peakDb - 0.01, peakDb + 0.01);
            // The peak alone could come from a single spike; the RMS shows that the clip as a
            // whole is audible.
            Assert.True(Synth.Rms(buf) > 0.02, name + " is nearly silent");
            if (music)
                Assert.InRange(buf.Length / (double)Synth.SampleRate, 10, 20);
            else
                Assert.True(Math.Abs(buf[0]) < 1e-3 && Math.Abs(buf[^1]) < 1e-3, name + " clicks at an edge");
        }
    }

    [Fact]
    public void Gen_audio_writes_the_committed_files_byte_for_byte()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-audio").FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, ToolsCli.Run(["gen-audio", "--out", dir], output, new StringWriter()));
            var committed = Path.Combine(GameContent.ContentRoot, "audio");
            foreach (var (name, _, _) in AudioGenerator.Clips)
            {
                Assert.Contains(name + ".wav", output.ToString());
                // Holds only while the generator gives the same bytes on each run, so any
                // randomness in it must be repeatable.
                Assert.True(File.ReadAllBytes(Path.Combine(committed, name + ".wav"))
                    .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, name + ".wav"))),
                    name + ".wav differs from the generator's output; rerun zelvor-tools gen-audio");
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
