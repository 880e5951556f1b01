using static Zelvor.Tools.Audio.Synth;

namespace Zelvor.Tools.Audio;

/// <summary>
/// Turns a <see cref="Piece"/> into its mastered layers: the parts as <see cref="Composer"/> plays them,
/// reverb and echo on each layer, the whole mix brought to the music loudness, and peaks held under the
/// true-peak ceiling by one gain curve applied to every layer alike (so any choice of layers stays in
/// balance). The loop is circular from the start: tails are folded back and the effects run round it twice.
/// </summary>
internal static class Music
{
    public const double TargetLufs = -18;
    /// <summary>The true-peak ceiling of the master, with room for the codec's own overshoot.</summary>
    public const double CeilingDb = -1.5;

    public sealed record Master(Piece Piece, double[][] Left, double[][] Right, double Lufs, double TruePeakDb);

    /// <summary>The piece's layers with their effects, before any level is set.</summary>
    public sealed record Mix(Piece Piece, double[][] Left, double[][] Right);

    public static Master Render(Piece piece) => Finish(Perform(piece), CeilingDb);

    public static Mix Perform(Piece piece)
    {
        var tracks = Composer.Perform(piece);
        int n = tracks[0].Loop;
        var left = new double[tracks.Length][];
        var right = new double[tracks.Length][];
        for (int l = 0; l < tracks.Length; l++)
        {
            var (dl, dr, sl, sr) = tracks[l].Fold();
            var (rl, rr) = Space.Reverb(sl, sr);
            var (el, er) = Space.Echo(sl, sr, piece.Beat * 0.75);
            for (int i = 0; i < n; i++)
            {
                dl[i] += 0.9 * rl[i] + 0.22 * el[i];
                dr[i] += 0.9 * rr[i] + 0.22 * er[i];
            }
            HighPass(dl); HighPass(dr);
            left[l] = dl; right[l] = dr;
        }
        return new Mix(piece, left, right);
    }

    /// <summary>The mix brought to the target loudness with its true peaks held under <paramref name="ceilingDb"/>.</summary>
    public static Master Finish(Mix mix, double ceilingDb)
    {
        var left = mix.Left.Select(x => (double[])x.Clone()).ToArray();
        var right = mix.Right.Select(x => (double[])x.Clone()).ToArray();
        int n = left[0].Length;
        var (ml, mr) = Sum(left, right);
        double gain = DbToGain(TargetLufs - Loudness.Integrated(SampleRate, ml, mr));
        Scale(left, right, gain);
        var curve = Limiter(Scale(ml, gain), Scale(mr, gain), DbToGain(ceilingDb));
        for (int l = 0; l < left.Length; l++)
            for (int i = 0; i < n; i++) { left[l][i] *= curve[i]; right[l][i] *= curve[i]; }
        // the limiter took a little off the loudest moments; bring the whole back to the target
        (ml, mr) = Sum(left, right);
        double trim = DbToGain(TargetLufs - Loudness.Integrated(SampleRate, ml, mr));
        if (trim < 1) Scale(left, right, trim);
        (ml, mr) = Sum(left, right);
        return new Master(mix.Piece, left, right, Loudness.Integrated(SampleRate, ml, mr), Loudness.TruePeakDb(ml, mr));
    }

    public static (double[] L, double[] R) Sum(double[][] left, double[][] right)
    {
        int n = left[0].Length;
        var l = new double[n];
        var r = new double[n];
        for (int k = 0; k < left.Length; k++)
            for (int i = 0; i < n; i++) { l[i] += left[k][i]; r[i] += right[k][i]; }
        return (l, r);
    }

    private static void Scale(double[][] left, double[][] right, double g)
    {
        foreach (var x in left) for (int i = 0; i < x.Length; i++) x[i] *= g;
        foreach (var x in right) for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    private static double[] Scale(double[] x, double g)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] * g;
        return y;
    }

    /// <summary>Takes the rumble under 25 Hz out; run twice round the loop so it starts settled.</summary>
    private static void HighPass(double[] x)
    {
        double a = OnePole(25), lp = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                lp += a * (x[i] - lp);
                if (pass == 1) x[i] -= lp;
            }
    }

    /// <summary>
    /// A look-ahead gain curve that keeps |sample| (of either channel, with a margin for the peaks between
    /// samples) under <paramref name="ceiling"/>: it dips over 5 ms before a peak and recovers over 150 ms.
    /// Circular like the loop.
    /// </summary>
    private static double[] Limiter(double[] l, double[] r, double ceiling)
    {
        int n = l.Length, look = Samples(0.005);
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double p = Math.Max(Math.Abs(l[i]), Math.Abs(r[i])) * 1.12; // inter-sample peaks run up to ~1 dB over
            need[i] = p > ceiling ? ceiling / p : 1;
        }
        // hold each dip over the look-ahead window before it, then smooth release
        var g = new double[n];
        for (int i = 0; i < n; i++) g[i] = 1;
        for (int i = 0; i < n; i++)
            if (need[i] < 1)
                for (int k = 0; k <= look; k++)
                {
                    int j = ((i - k) % n + n) % n;
                    double ramp = need[i] + (1 - need[i]) * (double)k / (look + 1);
                    if (ramp < g[j]) g[j] = ramp;
                }
        double rel = 1 - Math.Exp(-1 / (0.15 * SampleRate)), cur = 1;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                cur = g[i] < cur ? g[i] : cur + (g[i] - cur) * rel;
                if (pass == 1) g[i] = Math.Min(g[i], cur);
            }
        return g;
    }
}
