using System.Buffers.Binary;

namespace Zelvor.Engine;

/// <summary>
/// Loads clips from &lt;content&gt;/audio/&lt;name&gt;.wav by name ("music" or "Audio/music"), once per process.
/// A missing or unreadable file gives one error line naming the file, and null.
/// </summary>
public static class AudioClips
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AudioClip?> Cache = new(StringComparer.Ordinal);
    private static string? _contentRoot;

    /// <summary>The content folder (holding audio/); by default the nearest "content" folder beside the
    /// program or above the working folder.</summary>
    public static string ContentRoot
    {
        get { lock (Gate) return _contentRoot ??= FindContentRoot(); }
        set { lock (Gate) { _contentRoot = value; Cache.Clear(); } }
    }

    public static AudioClip? Load(string name)
    {
        var key = NormalizeName(name);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
        }
        var path = Path.Combine(ContentRoot, "audio", key + ".wav");
        AudioClip? clip = null;
        if (key.Length == 0) Log.Error($"Audio: no clip name given (\"{name}\")");
        else if (!File.Exists(path)) Log.Error($"Audio: clip \"{key}\" not found: {path}");
        else
        {
            try
            {
                clip = WavReader.Read(key, File.ReadAllBytes(path), path);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Audio: clip \"{key}\" could not be read ({path}): {e.Message}");
            }
        }
        lock (Gate) Cache[key] = clip;
        return clip;
    }

    /// <summary>Forgets loaded clips (tests that change the content folder).</summary>
    public static void ClearCache()
    {
        lock (Gate) Cache.Clear();
    }

    private static string NormalizeName(string? name)
    {
        var s = (name ?? "").Trim().Replace('\\', '/');
        if (s.StartsWith("Audio/", StringComparison.OrdinalIgnoreCase)) s = s[6..];
        if (s.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) s = s[..^4];
        return s;
    }

    private static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "audio"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "audio"))) return candidate;
        }
        return beside;
    }
}

/// <summary>Reads RIFF/WAVE files: PCM 8/16/24/32-bit and 32-bit float, mono or stereo, into 16-bit PCM.</summary>
public static class WavReader
{
    public static AudioClip Read(string name, ReadOnlySpan<byte> data, string? sourcePath = null)
    {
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
                if (format == 0xFFFE && size >= 26 && avail >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file keeps the samples that are there.
                samples = data.Slice(body, (int)Math.Min(size, avail));
                haveData = true;
                break;
            }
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
        int frames = samples.Length / (bytesPer * channels);
        var pcm16 = new byte[frames * channels * 2];
        for (int i = 0; i < frames * channels; i++)
        {
            var s = samples.Slice(i * bytesPer, bytesPer);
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
