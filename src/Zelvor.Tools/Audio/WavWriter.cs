/*
 * Turns samples in the -1 to 1 range into a complete WAV file in memory: both public overloads end
 * in the private Encode, which writes a fixed 44-byte header and then the samples as little-endian
 * 16-bit integers.
 */
using System.Buffers.Binary;

namespace Zelvor.Tools.Audio;

/// <summary>Writes 16-bit PCM WAV, mono or stereo, the one format every loader we use accepts.</summary>
internal static class WavWriter
{
    public const int HeaderSize = 44;

    public static byte[] Encode(ReadOnlySpan<double> samples, int sampleRate) => Encode(samples, 1, sampleRate);

    /// <summary>Two channels, interleaved into the file.</summary>
    public static byte[] Encode(double[] left, double[] right, int sampleRate)
    {
        // The frame count comes from left alone, so right must be at least as long; extra right
        // samples are dropped.
        var both = new double[left.Length * 2];
        for (int i = 0; i < left.Length; i++) { both[2 * i] = left[i]; both[2 * i + 1] = right[i]; }
        return Encode(both, 2, sampleRate);
    }

    private static byte[] Encode(ReadOnlySpan<double> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 48000 Hz stereo gives 48000 * 2 * 2 = 192000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2 * channels);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(2 * channels));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the clamp, a sample beyond full scale would not fit in a short.
            double v = Math.Clamp(samples[i], -1.0, 1.0);
            // Scaling by 32767 keeps both signs symmetric: -1.0 becomes -32767, and 0.5 (16383.5)
            // rounds to 16384.
            short q = (short)Math.Round(v * short.MaxValue, MidpointRounding.AwayFromZero);
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + i * 2)..], q);
        }
        return bytes;
    }
}
