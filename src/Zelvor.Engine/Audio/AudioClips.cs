/*
 * Gives static access to the clip table of the current runtime, and decodes WAV bytes into 16-bit
 * clips. AudioClipTable.Load passes the bytes of a .wav file to WavReader.Read and catches the
 * InvalidDataException it throws for input it rejects, logging it and returning null. The reader
 * keeps no state between calls: it walks the chunks, checks the format it found, then converts
 * sample by sample.
 */
using System.Buffers.Binary;

namespace Zelvor.Engine;

/// <summary>
/// The current runtime's audio clips (<see cref="Runtime.Clips"/>).
/// </summary>
public static class AudioClips
{
    /// <summary>
    /// Looked up on each use, so calls follow a change of the current runtime.
    /// </summary>
    private static AudioClipTable T => Runtime.Current.Clips;

    /// <inheritdoc cref="AudioClipTable.ContentRoot"/>
    public static string ContentRoot
    {
        get => T.ContentRoot;
        set => T.ContentRoot = value;
    }

    /// <inheritdoc cref="AudioClipTable.Load"/>
    public static AudioClip? Load(string name) => T.Load(name);

    /// <summary>Forgets loaded clips (tests that change the content folder).</summary>
    public static void ClearCache() => T.ClearCache();
}

/// <summary>Reads RIFF/WAVE files: PCM 8/16/24/32-bit and 32-bit float, mono or stereo, into 16-bit PCM.</summary>
public static class WavReader
{
    public static AudioClip Read(string name, ReadOnlySpan<byte> data, string? sourcePath = null)
    {
        // Bytes 4 to 7, the declared file size, are not checked; the length of data sets the
        // bounds.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long avail = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || avail < 16) throw new InvalidDataException("format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible header, where the actual format code is the first
                // two bytes of the sub-format at offset 24.
                if (format == 0xFFFE && size >= 26 && avail >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file keeps the samples that are there.
                samples = data.Slice(body, (int)Math.Min(size, avail));
                haveData = true;
                // The walk ends here, so a format chunk counts only if it comes before the
                // samples.
                break;
            }
            // Chunks are padded to even length: a body at 20 with size 5 puts the next chunk at
            // 26. The sum is a long because a size near the uint limit would overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        if (format < 0) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels (mono or stereo only)");
        if (rate <= 0) throw new InvalidDataException($"sample rate {rate}");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits)");

        int bytesPer = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        int frames = samples.Length / (bytesPer * channels);
        var pcm16 = new byte[frames * channels * 2];
        for (int i = 0; i < frames * channels; i++)
        {
            var s = samples.Slice(i * bytesPer, bytesPer);
            // Floats are clamped before the cast, so 1.5 becomes 32767 instead of wrapping. 8-bit
            // samples are unsigned around 128: 0 gives -32768, 128 gives 0, 255 gives 32512. 24
            // and 32-bit samples keep their top 16 bits, without rounding.
            short v = flt
                ? (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f, -32768f, 32767f)
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)((s[1]) | (s[2] << 8)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
            BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(i * 2, 2), v);
        }
        return new AudioClip(name, pcm16, rate, channels) { SourcePath = sourcePath };
    }
}
