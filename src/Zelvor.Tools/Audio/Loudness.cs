namespace Zelvor.Tools.Audio;

/// <summary>
/// Programme loudness as broadcast meters measure it: K-weighting (a high shelf for the head's effect and
/// a low cut), mean square in 400 ms blocks every 100 ms, an absolute gate at −70 LUFS and a relative one
/// 10 LU under the gated mean. A sound shorter than one block is measured as one block of its own length.
/// True peak is the largest sample after 4× band-limited oversampling.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness in LUFS of one or two channels (same length); −∞ for silence.</summary>
    public static double Integrated(int sampleRate, params double[][] channels)
    {
        int n = channels[0].Length;
        int step = (int)(0.1 * sampleRate);
        // K-weighted squares summed over channels (both weigh 1) in 100 ms steps; a block is four steps
        var steps = new double[Math.Max(1, (n + step - 1) / step)];
        foreach (var ch in channels)
        {
            var k = new KWeighting(sampleRate);
            for (int i = 0; i < n; i++)
            {
                double v = k.Next(ch[i]);
                steps[i / step] += v * v;
            }
        }
        var blocks = new List<double>();
        if (n < 4 * step) blocks.Add(steps.Sum() / Math.Max(1, n));
        else for (int b = 0; b + 4 <= n / step; b++) blocks.Add((steps[b] + steps[b + 1] + steps[b + 2] + steps[b + 3]) / (4.0 * step));

        double abs = Power(-70);
        var gated = blocks.Where(b => b > abs).ToList();
        if (gated.Count == 0) return double.NegativeInfinity;
        double relative = gated.Average() * Power(-10) / Power(0);
        var kept = gated.Where(b => b > relative).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>True peak in dBTP over the channels.</summary>
    public static double TruePeakDb(params double[][] channels)
    {
        double peak = 0;
        foreach (var ch in channels) peak = Math.Max(peak, TruePeak(ch));
        return Synth.GainToDb(peak);
    }

    private const int Over = 4, Taps = 12; // taps on each side per phase
    private static readonly double[][] Phases = MakePhases();

    private static double[][] MakePhases()
    {
        var phases = new double[Over][];
        for (int p = 0; p < Over; p++)
        {
            phases[p] = new double[2 * Taps];
            double frac = (double)p / Over;
            for (int k = 0; k < 2 * Taps; k++)
            {
                double x = k - Taps + 1 - frac; // distance from the interpolated point to sample (i + k - Taps + 1)
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Taps + 0.5)); // Hann window
                phases[p][k] = sinc * w;
            }
        }
        return phases;
    }

    private static double TruePeak(double[] x)
    {
        double peak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
            for (int p = 1; p < Over; p++)
            {
                double v = 0;
                var h = Phases[p];
                for (int k = 0; k < 2 * Taps; k++)
                {
                    int j = i + k - Taps + 1;
                    if ((uint)j < (uint)x.Length) v += h[k] * x[j];
                }
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return peak;
    }

    private static double Power(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The two K-weighting stages, designed for the sample rate by the bilinear transform, run a
    /// sample at a time.</summary>
    private sealed class KWeighting
    {
        private readonly Biquad _shelf, _lowCut;

        public KWeighting(int rate)
        {
            // stage 1: high shelf, +4 dB above about 1.7 kHz
            double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            _shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            // stage 2: high pass at about 38 Hz
            f0 = 38.13547087602444; q = 0.5003270373238773;
            k = Math.Tan(Math.PI * f0 / rate);
            a0 = 1 + k / q + k * k;
            _lowCut = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Next(double x) => _lowCut.Next(_shelf.Next(x));
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            double v = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = v;
            return v;
        }
    }
}
