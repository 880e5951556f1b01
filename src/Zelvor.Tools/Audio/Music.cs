/*
 * Synthesises the background music as one array of samples. Loop walks the bars and lets the
 * instrument methods add their notes to a shared buffer, then folds the tail onto the start and
 * sets the peak level. The instruments add to what is there and stop at the buffer's end, so notes
 * may overlap freely. Snare and Hat draw from one seeded Prng, which makes the result repeatable
 * but ties it to the order of calls: an extra or moved noise hit changes the noise of those after
 * it.
 */
using static Zelvor.Tools.Audio.Synth;

namespace Zelvor.Tools.Audio;

/// <summary>
/// The background loop: eight bars at 120 beats a minute (16 s) over A minor, F, C, G. Notes that ring past
/// the end are folded back onto the start, so the loop point has no click or gap.
/// </summary>
internal static class Music
{
    public const double Bpm = 120;
    public const int Bars = 8;
    public const double PeakDb = -3.0;

    private static double Beat => 60.0 / Bpm;
    public static double LengthSeconds => Bars * 4 * Beat;

    // root of each two-bar chord and its triad (MIDI), i–VI–III–VII
    private static readonly (int Root, int[] Triad)[] Chords =
    [
        (45, [57, 60, 64]), // Am
        (41, [53, 57, 60]), // F
        (48, [55, 60, 64]), // C
        (43, [55, 59, 62]), // G
    ];

    public static double[] Loop()
    {
        int loopLen = Samples(LengthSeconds);
        // The longest tail is the last pad's 0.4 s release, ending at 16.4 s, so 1.5 s is enough
        // room. A longer tail would be cut off at the buffer's end.
        var buf = new double[loopLen + Samples(1.5)]; // room for tails, folded back below
        var rng = new Prng(0x5EED);

        for (int bar = 0; bar < Bars; bar++)
        {
            // Integer division holds a chord for two bars: bars 0 and 1 give index 0, bars 6 and 7
            // give index 3.
            var (root, triad) = Chords[bar / 2 % Chords.Length];
            double barStart = bar * 4 * Beat;

            Pad(buf, barStart, 4 * Beat, triad);
            for (int eighth = 0; eighth < 8; eighth++)
            {
                double t = barStart + eighth * Beat / 2;
                // bass: root on the beat, octave on the off-beat
                Bass(buf, t, MidiToHz(eighth % 2 == 0 ? root : root + 12), Beat / 2 * 0.9);
                // arpeggio up and down the triad, an octave higher in the second half of the loop
                int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
                // Bars 4 to 7 carry the C and G chords, so those are the lifted ones: bar 0 opens
                // on note 57 + 12 = 69, bar 4 on 55 + 12 + 12 = 79.
                int lift = bar >= 4 ? 12 : 0;
                Pluck(buf, t, MidiToHz(triad[order[eighth]] + 12 + lift), 0.22);
                Hat(buf, t, rng, eighth % 2 == 1 ? 0.16 : 0.08);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                double t = barStart + beat * Beat;
                if (beat % 2 == 0) Kick(buf, t);
                else Snare(buf, t, rng);
            }
        }

        var loop = new double[loopLen];
        // Sample loopLen + j is added to sample j, so the end of the last notes sounds under the
        // first ones when the loop repeats.
        for (int i = 0; i < buf.Length; i++) loop[i % loopLen] += buf[i];
        // Done after folding, because the added tails can raise the peak.
        NormalisePeak(loop, PeakDb);
        return loop;
    }

    private static void Bass(double[] buf, double start, double f, double length)
    {
        // The extra 0.03 s is the release. A bass note of 0.225 s thus lasts 0.255 s, slightly
        // more than the 0.25 s between eighths, so neighbours overlap a little.
        int i0 = Samples(start), n = Samples(length + 0.03);
        double lp = 0, a = OnePole(700), phase = 0;
        for (int k = 0; k < n && i0 + k < buf.Length; k++)
        {
            double t = (double)k / SampleRate;
            phase += f / SampleRate;
            // Phase counts cycles, and this maps it to a sawtooth from -1 up to 1: phase 0.25
            // gives 0.5, phase 0.75 gives -0.5. The one-pole low-pass below then takes off its
            // harsh top.
            double saw = 2 * (phase - Math.Floor(phase + 0.5));
            lp += a * (saw - lp);
            buf[i0 + k] += 0.34 * lp * AttackRelease(t, 0.005, length, 0.03);
        }
    }

    private static void Pluck(double[] buf, double start, double f, double gain)
    {
        int i0 = Samples(start), n = Samples(0.5);
        for (int k = 0; k < n && i0 + k < buf.Length; k++)
        {
            double t = (double)k / SampleRate;
            // The octave partial has its own faster decay on top of the envelope, so the note
            // starts bright and turns mellow.
            double v = Math.Sin(Tau * f * t) + 0.3 * Math.Sin(Tau * 2 * f * t) * Math.Exp(-t / 0.05);
            buf[i0 + k] += gain * v * AttackDecay(t, 0.003, 0.14);
        }
    }

    private static void Pad(double[] buf, double start, double length, int[] triad)
    {
        int i0 = Samples(start), n = Samples(length + 0.4);
        foreach (int note in triad)
        {
            double f = MidiToHz(note);
            for (int k = 0; k < n && i0 + k < buf.Length; k++)
            {
                double t = (double)k / SampleRate;
                double env = AttackRelease(t, 0.3, length, 0.4);
                // The second sine is 0.3 % sharp and drifts against the first: at 220 Hz they
                // differ by 0.66 Hz, a slow swell about every 1.5 s.
                double v = Math.Sin(Tau * f * t) + 0.5 * Math.Sin(Tau * f * 1.003 * t) + 0.2 * Math.Sin(Tau * 2 * f * t);
                buf[i0 + k] += 0.045 * env * v;
            }
        }
    }

    private static void Kick(double[] buf, double start)
    {
        int i0 = Samples(start), n = Samples(0.25);
        double phase = 0;
        for (int k = 0; k < n && i0 + k < buf.Length; k++)
        {
            double t = (double)k / SampleRate;
            // The pitch falls from 155 Hz towards 45 Hz. Phase is summed step by step because the
            // frequency changes; multiplying the current frequency by t would bend the pitch
            // wrongly.
            phase += Tau * (45 + 110 * Math.Exp(-t / 0.03)) / SampleRate;
            buf[i0 + k] += 0.6 * Math.Sin(phase) * AttackDecay(t, 0.002, 0.09);
        }
    }

    private static void Snare(double[] buf, double start, Prng rng)
    {
        int i0 = Samples(start), n = Samples(0.2);
        double lp = 0, a = OnePole(5000);
        for (int k = 0; k < n && i0 + k < buf.Length; k++)
        {
            double t = (double)k / SampleRate;
            // Low-passed noise makes the rattle, and the 190 Hz sine below gives the drum its
            // body.
            lp += a * (rng.NextNoise() - lp);
            buf[i0 + k] += (0.28 * lp + 0.15 * Math.Sin(Tau * 190 * t)) * AttackDecay(t, 0.001, 0.05);
        }
    }

    private static void Hat(double[] buf, double start, Prng rng, double gain)
    {
        int i0 = Samples(start), n = Samples(0.06);
        double prev = 0;
        for (int k = 0; k < n && i0 + k < buf.Length; k++)
        {
            double t = (double)k / SampleRate;
            double w = rng.NextNoise();
            // Subtracting the previous sample removes the low frequencies; the factor 0.5 makes up
            // for a difference being up to twice as large as a single sample.
            buf[i0 + k] += gain * (w - prev) * 0.5 * AttackDecay(t, 0.0005, 0.012); // differenced noise: bright
            prev = w;
        }
    }
}
