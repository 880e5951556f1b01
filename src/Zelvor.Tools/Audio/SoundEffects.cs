using static Zelvor.Tools.Audio.Synth;

namespace Zelvor.Tools.Audio;

/// <summary>The one-shot game sounds. Each has its own noise seed, so no sound depends on another.</summary>
internal static class SoundEffects
{
    /// <summary>Effects are brought to this loudness unless their true peak would pass <see cref="CeilingDb"/> first.</summary>
    public const double TargetLufs = -14.0;
    public const double CeilingDb = -1.0;

    /// <summary>
    /// Frequency ratio, amplitude and decay seconds, as AddPartials reads them. Higher partials are
    /// quieter and die sooner, and the 4.2 ratio is off the harmonic series, which gives the
    /// metallic edge.
    /// </summary>
    private static readonly (double, double, double)[] Bell =
        [(1, 1.0, 0.45), (2, 0.4, 0.25), (3, 0.18, 0.15), (4.2, 0.07, 0.08)];

    public static double[] Click()
    {
        var buf = new double[Samples(0.05)];
        var rng = new Prng(0xC11C);
        double lp = 0, a = OnePole(4000);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / SampleRate;
            lp += a * (rng.NextNoise() - lp);
            buf[i] = Math.Sin(Tau * 1250 * t) * AttackDecay(t, 0.0006, 0.007)
                   + 0.25 * Math.Sin(Tau * 2500 * t) * AttackDecay(t, 0.0004, 0.003)
                   + 0.4 * lp * AttackDecay(t, 0.0002, 0.0015);
        }
        return Finish(buf, 0.0005, 0.01, drive: 1.6);
    }

    public static double[] LevelStart()
    {
        var buf = new double[Samples(0.6)];
        double[] notes = [72, 76, 79]; // C5 E5 G5, rising
        for (int n = 0; n < notes.Length; n++)
        {
            double gain = n == notes.Length - 1 ? 1.0 : 0.8;
            // Start and length add up to 0.6, so each note rings to the end of the buffer; the
            // last starts at 0.18 and lasts 0.42.
            AddPartials(buf, n * 0.09, MidiToHz(notes[n]), gain, 0.004, Bell, 0.6 - n * 0.09);
        }
        // the octave on top makes the last note shine
        AddPartials(buf, 0.18, MidiToHz(84), 0.25, 0.004, Bell, 0.42);
        return Finish(buf, 0.001, 0.08);
    }

    public static double[] LevelFinished()
    {
        double length = 1.3;
        var buf = new double[Samples(length)];
        double[] arp = [72, 76, 79, 84]; // C5 E5 G5 C6
        for (int n = 0; n < arp.Length; n++)
            AddPartials(buf, n * 0.08, MidiToHz(arp[n]), 0.7, 0.003, Bell, length - n * 0.08);

        // held major chord with a brassy additive tone
        double chordStart = 0.34;
        foreach (double note in (double[])[60, 64, 67, 72])
        {
            double f = MidiToHz(note);
            int i0 = Samples(chordStart);
            for (int i = i0; i < buf.Length; i++)
            {
                double t = (double)(i - i0) / SampleRate;
                // The release of 1.3 - 0.34 - 0.45 = 0.51 s brings the chord to zero just as the
                // buffer ends. The second factor falls from 1 towards 0.75, accenting the attack.
                double env = AttackRelease(t, 0.02, 0.45, length - chordStart - 0.45) * (0.75 + 0.25 * Math.Exp(-t / 0.1));
                double v = 0;
                // The divisor is 1 for h = 1, 2.8 for h = 2 and 29.8 for h = 7, so upper harmonics
                // fade quickly. The 5 Hz vibrato scales elapsed time, so it deepens as the chord
                // holds.
                for (int h = 1; h <= 7; h++)
                    v += Math.Sin(Tau * f * h * t * (1 + 0.0008 * Math.Sin(Tau * 5 * t))) / (h * h * 0.6 + 0.4);
                buf[i] += 0.22 * env * v;
            }
        }
        // sparkles
        double[] sparkle = [88, 91, 96]; // E6 G6 C7
        for (int n = 0; n < sparkle.Length; n++)
            AddPartials(buf, 0.42 + n * 0.1, MidiToHz(sparkle[n]), 0.22, 0.002, Bell, length - 0.42 - n * 0.1);
        return Finish(buf, 0.001, 0.25);
    }

    public static double[] Collision()
    {
        var buf = new double[Samples(0.16)];
        var rng = new Prng(0xC0111DE);
        double phase = 0, lp = 0, a = OnePole(2500);
        (double F, double Amp, double Decay)[] clank = [(610, 0.35, 0.03), (1190, 0.25, 0.022), (1740, 0.16, 0.016), (2650, 0.09, 0.01)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 60 + 90 * Math.Exp(-t / 0.02); // pitch drops: a thump, not a beep
            phase += Tau * f / SampleRate;
            lp += a * (rng.NextNoise() - lp);
            double v = Math.Sin(phase) * AttackDecay(t, 0.001, 0.04) + 0.9 * lp * AttackDecay(t, 0.0005, 0.01);
            foreach (var p in clank)
                v += p.Amp * Math.Sin(Tau * p.F * t) * AttackDecay(t, 0.0005, p.Decay);
            buf[i] = v;
        }
        return Finish(buf, 0.0005, 0.03, drive: 2.0);
    }

    public static double[] Explosion()
    {
        var buf = new double[Samples(0.95)];
        var rng = new Prng(0xB00B5);
        double lp1 = 0, lp2 = 0, brown = 0, rumbleLp = 0, phase = 0, prevWhite = 0;
        double rumbleA = OnePole(140);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / SampleRate;
            double white = rng.NextNoise();
            // the roar darkens as it dies away
            double a = OnePole(250 + 6000 * Math.Exp(-t / 0.12));
            lp1 += a * (white - lp1);
            lp2 += a * (lp1 - lp2);
            double roar = lp2 * 2.2 * AttackDecay(t, 0.004, 0.22);

            brown = 0.995 * brown + 0.06 * white;
            rumbleLp += rumbleA * (brown - rumbleLp);
            double rumble = rumbleLp * 2.5 * AttackDecay(t, 0.01, 0.35);

            phase += Tau * (32 + 50 * Math.Exp(-t / 0.15)) / SampleRate;
            double boom = 0.6 * Math.Sin(phase) * AttackDecay(t, 0.003, 0.28);

            double crack = (white - prevWhite) * 0.35 * AttackDecay(t, 0.0003, 0.006);
            prevWhite = white;
            buf[i] = roar + rumble + boom + crack;
        }
        return Finish(buf, 0.0005, 0.15, drive: 5.0);
    }

    /// <summary>Fades the edges and brings the sound to the effects' loudness; <paramref name="drive"/> above 1
    /// saturates it first (a soft clip), so a sound whose first instant towers over the rest still gets loud
    /// without passing the peak ceiling.</summary>
    private static double[] Finish(double[] buf, double fadeIn, double fadeOut, double drive = 1)
    {
        if (drive > 1)
        {
            double top = Peak(buf);
            for (int i = 0; i < buf.Length; i++) buf[i] = Math.Tanh(drive * buf[i] / top) / Math.Tanh(drive);
        }
        Fade(buf, fadeIn, fadeOut);
        double loud = DbToGain(TargetLufs - Loudness.Integrated(SampleRate, buf));
        double peak = DbToGain(CeilingDb - 0.05 - Loudness.TruePeakDb(buf)); // the file's rounding may add a hair
        double g = Math.Min(loud, peak);
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        return buf;
    }
}
