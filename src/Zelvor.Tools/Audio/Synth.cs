namespace Zelvor.Tools.Audio;

/// <summary>xorshift64*: tiny, fast, and the same stream on every machine, so reruns give identical files.</summary>
internal sealed class Prng(ulong seed)
{
    private ulong _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextNoise() => (NextULong() >> 11) * (2.0 / (1UL << 53)) - 1.0;
}

/// <summary>Low-level building blocks shared by the effects and the music.</summary>
internal static class Synth
{
    // the rate the music is decoded at too, so effects and music share one rate and nothing is resampled
    public const int SampleRate = 48000;
    public const double Tau = Math.PI * 2;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Math.Log10(gain);

    /// <summary>Coefficient of a one-pole low-pass with the given cut-off.</summary>
    public static double OnePole(double cutoffHz) => 1 - Math.Exp(-Tau * cutoffHz / SampleRate);

    /// <summary>Linear attack then exponential decay; reaches 1 at <paramref name="attack"/>.</summary>
    public static double AttackDecay(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at 1, then a linear release to 0 by <paramref name="length"/> + <paramref name="release"/>.</summary>
    public static double AttackRelease(double t, double attack, double length, double release)
    {
        if (t < 0) return 0;
        double a = t < attack ? t / attack : 1;
        if (t <= length) return a;
        double r = 1 - (t - length) / release;
        return r <= 0 ? 0 : a * r;
    }

    /// <summary>Additive tone: partials given as (frequency ratio, amplitude, decay seconds).</summary>
    public static void AddPartials(double[] buf, double start, double freq, double gain, double attack,
        ReadOnlySpan<(double Ratio, double Amp, double Decay)> partials, double length)
    {
        int i0 = Samples(start), n = Samples(length);
        for (int k = 0; k < n && i0 + k < buf.Length; k++)
        {
            double t = (double)k / SampleRate;
            double v = 0;
            foreach (var p in partials)
                v += p.Amp * Math.Sin(Tau * freq * p.Ratio * t) * AttackDecay(t, attack, p.Decay);
            buf[i0 + k] += gain * v;
        }
    }

    public static double Peak(ReadOnlySpan<double> buf)
    {
        double p = 0;
        foreach (double v in buf) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<double> buf)
    {
        double sum = 0;
        foreach (double v in buf) sum += v * v;
        return buf.Length == 0 ? 0 : Math.Sqrt(sum / buf.Length);
    }

    public static void NormalisePeak(double[] buf, double peakDb)
    {
        double peak = Peak(buf);
        if (peak == 0) return;
        double g = DbToGain(peakDb) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Raised-cosine fades, so a sound never starts or stops on a step.</summary>
    public static void Fade(double[] buf, double inSeconds, double outSeconds)
    {
        int nIn = Math.Min(buf.Length, Samples(inSeconds));
        for (int i = 0; i < nIn; i++) buf[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nIn);
        int nOut = Math.Min(buf.Length, Samples(outSeconds));
        for (int i = 0; i < nOut; i++) buf[buf.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nOut);
    }
}
