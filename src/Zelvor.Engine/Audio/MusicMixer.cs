namespace Zelvor.Engine;

/// <summary>
/// What a music channel sounds like, sample by sample: the piece it plays with its layers faded in or out,
/// and, while it moves to another piece, both pieces with equal-power fades. Always stereo at 48 kHz.
/// The host reads it on a worker while the main thread starts pieces and sets the layers; every call
/// takes the same lock, and a read holds it only for one buffer.
/// </summary>
public sealed class MusicMixer : IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>Seconds a layer takes to fade in or out.</summary>
    public const float LayerFadeSeconds = 2f;

    private readonly object _gate = new();
    private Voice? _cur, _old;
    private long _fadeDone, _fadeLength;
    private int _layers = int.MaxValue;

    /// <summary>The piece playing (the one faded to, during a fade); null before the first.</summary>
    public MusicLoop? Playing { get { lock (_gate) return _cur?.Reader.Loop; } }

    /// <summary>Layers heard, counting from the first; the rest fade out.</summary>
    public int Layers
    {
        get { lock (_gate) return _layers; }
        set { lock (_gate) _layers = Math.Max(1, value); }
    }

    /// <summary>Plays <paramref name="loop"/> from its start at once, dropping whatever played.</summary>
    public void Start(MusicLoop loop)
    {
        lock (_gate)
        {
            _old?.Reader.Dispose();
            _old = null;
            _cur?.Reader.Dispose();
            _cur = new Voice(loop, _layers, true);
            _fadeLength = 0;
        }
    }

    /// <summary>Fades from the piece playing to <paramref name="loop"/> (from its start) over <paramref name="seconds"/>.
    /// A fade still under way ends at once: its outgoing piece stops.</summary>
    public void CrossFade(MusicLoop loop, float seconds)
    {
        lock (_gate)
        {
            long length = (long)(Math.Max(0, seconds) * SampleRate);
            if (_cur is null || length == 0) { Start(loop); return; }
            _old?.Reader.Dispose();
            _old = _cur;
            _cur = new Voice(loop, _layers, true);
            _fadeDone = 0;
            _fadeLength = length;
        }
    }

    /// <summary>The next frames.Length / 2 stereo samples, interleaved.</summary>
    public void Read(Span<float> stereo)
    {
        lock (_gate)
        {
            stereo.Clear();
            int frames = stereo.Length / 2;
            if (_cur is null) return;
            if (_old is null || _fadeLength == 0)
            {
                _cur.Mix(stereo, frames, _layers, FadeIn.None, 0, 0);
                return;
            }
            long done = _fadeDone;
            _cur.Mix(stereo, frames, _layers, FadeIn.Rising, done, _fadeLength);
            _old.Mix(stereo, frames, _layers, FadeIn.Falling, done, _fadeLength);
            _fadeDone = done + frames;
            if (_fadeDone >= _fadeLength)
            {
                _old.Reader.Dispose();
                _old = null;
                _fadeLength = 0;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _old?.Reader.Dispose();
            _cur?.Reader.Dispose();
            _old = _cur = null;
        }
    }

    private enum FadeIn { None, Rising, Falling }

    private sealed class Voice
    {
        public readonly MusicLoopReader Reader;
        private readonly float[] _gains; // each layer's gain now, moving toward 0 or 1
        private float[][] _buffers = [];

        public Voice(MusicLoop loop, int layers, bool layersAtTarget)
        {
            Reader = loop.Open();
            _gains = new float[loop.Layers];
            for (int l = 0; l < _gains.Length; l++) _gains[l] = layersAtTarget && l < layers ? 1 : 0;
            _gains[0] = 1;
        }

        public void Mix(Span<float> stereo, int frames, int layers, FadeIn fade, long fadeDone, long fadeLength)
        {
            var loop = Reader.Loop;
            int ch = loop.Channels;
            if (_buffers.Length == 0 || _buffers[0].Length < frames * ch)
            {
                _buffers = new float[loop.Layers][];
                for (int l = 0; l < loop.Layers; l++) _buffers[l] = new float[frames * ch];
            }
            Reader.Read(frames, _buffers);
            float step = 1f / (LayerFadeSeconds * SampleRate);
            for (int l = 0; l < loop.Layers; l++)
            {
                float target = l == 0 || l < layers ? 1 : 0;
                float g = _gains[l];
                if (g == 0 && target == 0) continue;
                var b = _buffers[l];
                for (int i = 0; i < frames; i++)
                {
                    if (g != target) g = target > g ? Math.Min(target, g + step) : Math.Max(target, g - step);
                    float w = g * Crossfade(fade, fadeDone + i, fadeLength);
                    float left = b[i * ch], right = b[i * ch + ch - 1];
                    stereo[2 * i] += w * left;
                    stereo[2 * i + 1] += w * right;
                }
                _gains[l] = g;
            }
        }

        private static float Crossfade(FadeIn fade, long done, long length)
        {
            if (fade == FadeIn.None) return 1;
            float t = Math.Clamp((float)done / length, 0, 1);
            return fade == FadeIn.Rising ? MathF.Sin(t * MathF.PI / 2) : MathF.Cos(t * MathF.PI / 2);
        }
    }
}
