using Concentus;
using Concentus.Structs;

namespace Zelvor.Engine;

/// <summary>
/// Decodes a <see cref="MusicLoop"/> layer by layer, round and round. Not thread-safe: one reader for
/// one consumer.
/// </summary>
public sealed class MusicLoopReader : IDisposable
{
    private readonly MusicLoop _loop;
    private readonly LayerReader[] _layers;

    internal MusicLoopReader(MusicLoop loop)
    {
        _loop = loop;
        _layers = new LayerReader[loop.Layers];
        for (int l = 0; l < loop.Layers; l++) _layers[l] = new LayerReader(loop, l);
    }

    public MusicLoop Loop => _loop;

    /// <summary>Samples into the loop of the next sample read.</summary>
    public int Position => _layers[0].Position;

    /// <summary>The next <paramref name="frames"/> samples of every layer, interleaved as the loop's channels,
    /// into <paramref name="layers"/>[l] (each at least frames × channels long).</summary>
    public void Read(int frames, float[][] layers)
    {
        for (int l = 0; l < _layers.Length; l++) _layers[l].Read(layers[l].AsSpan(0, frames * _loop.Channels));
    }

    public void Dispose()
    {
        foreach (var l in _layers) l.Dispose();
    }

    /// <summary>One layer: a decoder playing the loop and, across the seam, a second that starts it again.</summary>
    private sealed class LayerReader : IDisposable
    {
        private readonly MusicLoop _loop;
        private Decoder _cur, _next;
        private int _pos;       // samples into the loop
        private int _fadeLeft;  // samples of the seam cross-fade still to come
        private readonly float[] _scratch;

        public LayerReader(MusicLoop loop, int layer)
        {
            _loop = loop;
            _cur = new Decoder(loop, layer);
            _next = new Decoder(loop, layer);
            _cur.Start();
            _scratch = new float[MusicLoop.SeamFade * loop.Channels];
        }

        public int Position => _pos;

        public void Dispose()
        {
            _cur.Dispose();
            _next.Dispose();
        }

        public void Read(Span<float> dst)
        {
            int ch = _loop.Channels;
            while (dst.Length > 0)
            {
                if (_fadeLeft > 0)
                {
                    int n = Math.Min(_fadeLeft, dst.Length / ch);
                    var a = _scratch.AsSpan(0, n * ch);
                    _cur.Read(a);             // the old decoder runs on past the end into the loop's start
                    _next.Read(dst[..(n * ch)]);
                    for (int i = 0; i < n; i++)
                    {
                        float w = (float)(MusicLoop.SeamFade - _fadeLeft + i + 1) / (MusicLoop.SeamFade + 1);
                        for (int c = 0; c < ch; c++)
                        {
                            int k = i * ch + c;
                            dst[k] = a[k] + (dst[k] - a[k]) * w;
                        }
                    }
                    _fadeLeft -= n;
                    _pos += n;
                    dst = dst[(n * ch)..];
                    if (_fadeLeft == 0) (_cur, _next) = (_next, _cur);
                    continue;
                }
                int take = Math.Min(_loop.LoopFrames - _pos, dst.Length / ch);
                _cur.Read(dst[..(take * ch)]);
                _pos += take;
                dst = dst[(take * ch)..];
                if (_pos == _loop.LoopFrames)
                {
                    _pos = 0;
                    _next.Start();
                    _fadeLeft = MusicLoop.SeamFade;
                }
            }
        }
    }

    /// <summary>Sequential decoding of one layer's packets, starting at the loop's first sample.</summary>
    private sealed class Decoder : IDisposable
    {
        // the decoder's float output is its 16-bit output scaled by this; decoding to 16 bits spares it a
        // new array per packet
        private const float SampleScale = 1f / 32768;

        private readonly MusicLoop _loop;
        private readonly int _layer;
#pragma warning disable CS0618 // the managed decoder itself, never a native library the factory might find
        private readonly OpusDecoder _opus;
#pragma warning restore CS0618
        private readonly short[] _frame;
        private int _packet, _have, _used;

        public Decoder(MusicLoop loop, int layer)
        {
            _loop = loop;
            _layer = layer;
#pragma warning disable CS0618
            _opus = new OpusDecoder(loop.SampleRate, loop.Channels);
#pragma warning restore CS0618
            _frame = new short[loop.FrameSize * loop.Channels];
        }

        public void Dispose() => _opus.Dispose();

        public void Start()
        {
            _opus.ResetState();
            _packet = 0;
            _have = _used = 0;
            Skip(_loop.PreSkip + _loop.LeadFrames);
        }

        private void Skip(int frames)
        {
            while (frames > 0)
            {
                if (_used == _have && !Decode()) return;
                int n = Math.Min(frames, _have - _used);
                _used += n;
                frames -= n;
            }
        }

        public void Read(Span<float> dst)
        {
            int ch = _loop.Channels;
            while (dst.Length > 0)
            {
                if (_used == _have && !Decode()) { dst.Clear(); return; }
                int n = Math.Min(dst.Length / ch, _have - _used);
                var src = _frame.AsSpan(_used * ch, n * ch);
                for (int i = 0; i < src.Length; i++) dst[i] = src[i] * SampleScale;
                _used += n;
                dst = dst[(n * ch)..];
            }
        }

        private bool Decode()
        {
            if (_packet >= _loop.Packets) return false;
            int got;
            try { got = _opus.Decode(_loop.Packet(_layer, _packet), _frame, _loop.FrameSize, false); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or OpusException or IndexOutOfRangeException)
            {
                // a damaged packet plays as silence rather than stopping the music
                _frame.AsSpan().Clear();
                got = _loop.FrameSize;
            }
            _packet++;
            _have = Math.Max(0, got);
            _used = 0;
            return _have > 0;
        }
    }
}
