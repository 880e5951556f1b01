using System.Buffers.Binary;
using Concentus.Enums;
using Concentus.Structs;

namespace Zelvor.Engine;

/// <summary>
/// A looping piece kept compressed (Opus packets in a small container of our own, ".zmu") and decoded
/// while it plays, so a two-minute piece costs a megabyte on disk and in memory instead of twenty-five.
/// A piece has one or more layers of the same length that play in step (the endless piece lets layers
/// join as the rocket climbs). Each layer was encoded with a little of the loop's end before its start
/// and a little of its start after its end, so a fresh decoder is warm when the loop begins again and
/// the seam is cross-faded between two decodes of the same samples: no click at the loop point.
/// </summary>
public sealed class MusicLoop
{
    public static ReadOnlySpan<byte> Magic => "ZMU1"u8;
    public const int HeaderSize = 28;

    /// <summary>Samples over which the seam moves from one decode to the other.</summary>
    public const int SeamFade = 480;

    private readonly byte[] _data;
    private readonly int[][] _starts, _lengths; // [layer][packet]: where each packet's bytes are

    private MusicLoop(byte[] data, int sampleRate, int channels, int layers, int frameSize, int preSkip, int loopFrames, int leadFrames, int packets, int[][] starts, int[][] lengths)
    {
        _data = data;
        SampleRate = sampleRate;
        Channels = channels;
        Layers = layers;
        FrameSize = frameSize;
        PreSkip = preSkip;
        LoopFrames = loopFrames;
        LeadFrames = leadFrames;
        Packets = packets;
        _starts = starts;
        _lengths = lengths;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int Layers { get; }
    public int FrameSize { get; }
    /// <summary>Samples the decoder gives before the first one that was encoded.</summary>
    public int PreSkip { get; }
    /// <summary>Length of the loop in samples per channel.</summary>
    public int LoopFrames { get; }
    /// <summary>Samples of the loop's end encoded before its start.</summary>
    public int LeadFrames { get; }
    public int Packets { get; }
    public int ByteSize => _data.Length;

    internal ReadOnlySpan<byte> Packet(int layer, int index) => _data.AsSpan(_starts[layer][index], _lengths[layer][index]);

    /// <summary>Reads a ".zmu" file; throws <see cref="InvalidDataException"/> for anything it cannot play.</summary>
    public static MusicLoop Read(byte[] data) => Read(data, outline: false);

    /// <summary>
    /// The piece's length and form from its header alone (<see cref="HeaderSize"/> bytes), for a game nobody
    /// hears: it sees a piece only by its length. It cannot be played.
    /// </summary>
    public static MusicLoop ReadOutline(byte[] header) => Read(header, outline: true);

    /// <summary>Read for its length only (<see cref="ReadOutline"/>).</summary>
    public bool IsOutline { get; private init; }

    private static MusicLoop Read(byte[] data, bool outline)
    {
        var s = data.AsSpan();
        if (s.Length < HeaderSize || !s[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a music loop file");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int channels = s[8], layers = s[9];
        int frameSize = BinaryPrimitives.ReadUInt16LittleEndian(s[10..]);
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(s[12..]);
        int loopFrames = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        int lead = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
        int packets = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        if (rate != MusicMixer.SampleRate) throw new InvalidDataException($"sample rate {rate} (music plays at {MusicMixer.SampleRate} Hz)");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels");
        if (layers is < 1 or > 8) throw new InvalidDataException($"{layers} layers");
        if (frameSize * 50 != rate && frameSize * 100 != rate && frameSize * 25 != rate) throw new InvalidDataException($"frame size {frameSize}");
        if (loopFrames <= SeamFade || lead < 0 || packets <= 0)
            throw new InvalidDataException("loop length, lead or packet count out of range");
        long covered = (long)packets * frameSize;
        if (covered < (long)preSkip + lead + loopFrames + SeamFade) throw new InvalidDataException("packets end before the loop does");
        if (outline) return new MusicLoop([], rate, channels, layers, frameSize, preSkip, loopFrames, lead, packets, [], []) { IsOutline = true };

        var starts = new int[layers][];
        var lengths = new int[layers][];
        for (int l = 0; l < layers; l++) { starts[l] = new int[packets]; lengths[l] = new int[packets]; }
        int pos = HeaderSize;
        for (int p = 0; p < packets; p++)
            for (int l = 0; l < layers; l++)
            {
                if (pos + 2 > s.Length) throw new InvalidDataException("file ends inside the packets");
                int len = BinaryPrimitives.ReadUInt16LittleEndian(s[pos..]);
                pos += 2;
                if (len == 0 || pos + len > s.Length) throw new InvalidDataException("file ends inside the packets");
                starts[l][p] = pos;
                lengths[l][p] = len;
                pos += len;
            }
        return new MusicLoop(data, rate, channels, layers, frameSize, preSkip, loopFrames, lead, packets, starts, lengths);
    }

    public const int EncodeFrameSize = 960;
    public const int EncodeLeadFrames = 3 * EncodeFrameSize;

    /// <summary>
    /// Compresses a loop of stereo layers (each left/right pair the same length) into a ".zmu" file: Opus
    /// packets of 20 ms at <paramref name="bitsPerSecond"/> a layer, with a little of the loop's end encoded
    /// before its start and of its start after its end, which the reader joins the loop with.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<(double[] Left, double[] Right)> layers, int bitsPerSecond)
    {
        int loop = layers[0].Left.Length, rate = MusicMixer.SampleRate, frame = EncodeFrameSize;
        var packetsOf = new List<IReadOnlyList<byte[]>>();
        int preSkip = 0;
        foreach (var (left, right) in layers)
        {
#pragma warning disable CS0618 // the managed encoder itself, never a native library the factory might find
            using var enc = new OpusEncoder(rate, 2, OpusApplication.OPUS_APPLICATION_AUDIO);
#pragma warning restore CS0618
            enc.Bitrate = bitsPerSecond;
            enc.Complexity = 10;
            enc.UseVBR = true;
            enc.SignalType = OpusSignal.OPUS_SIGNAL_MUSIC;
            preSkip = enc.Lookahead;
            int total = EncodeLeadFrames + loop + SeamFade + preSkip + frame;
            int packets = (total + preSkip + frame - 1) / frame + 1;
            var pcm = new float[packets * frame * 2];
            for (int i = 0; i < total; i++)
            {
                int src = ((i - EncodeLeadFrames) % loop + loop) % loop;
                pcm[2 * i] = (float)left[src];
                pcm[2 * i + 1] = (float)right[src];
            }
            var list = new List<byte[]>(packets);
            var buf = new byte[4000];
            for (int p = 0; p < packets; p++)
            {
                int len = enc.Encode(pcm.AsSpan(p * frame * 2, frame * 2), frame, buf, buf.Length);
                list.Add(buf[..len]);
            }
            packetsOf.Add(list);
        }
        return Write(rate, 2, frame, preSkip, loop, EncodeLeadFrames, packetsOf);
    }

    /// <summary>Writes a ".zmu" file from each layer's packets (all layers the same count).</summary>
    public static byte[] Write(int sampleRate, int channels, int frameSize, int preSkip, int loopFrames, int leadFrames, IReadOnlyList<IReadOnlyList<byte[]>> layers)
    {
        int packets = layers[0].Count;
        using var ms = new MemoryStream();
        Span<byte> h = stackalloc byte[HeaderSize];
        Magic.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], sampleRate);
        h[8] = (byte)channels;
        h[9] = (byte)layers.Count;
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], (ushort)frameSize);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], (ushort)preSkip);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], loopFrames);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], leadFrames);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], packets);
        ms.Write(h);
        Span<byte> len = stackalloc byte[2];
        for (int p = 0; p < packets; p++)
            foreach (var layer in layers)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)layer[p].Length);
                ms.Write(len);
                ms.Write(layer[p]);
            }
        return ms.ToArray();
    }

    /// <summary>A reader from the loop's start; each reader decodes on its own.</summary>
    public MusicLoopReader Open() => IsOutline ? throw new InvalidOperationException("a piece read for its length only cannot be played") : new(this);
}
