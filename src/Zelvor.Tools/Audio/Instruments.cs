/*
 * Synthesises single notes and drum hits one sample at a time and hands the samples to a Track.
 * The methods share a shape: the start in seconds becomes a sample index i0, k runs over the note
 * plus any tail, t is k in seconds, and an oscillator or noise value times an envelope and the
 * gain goes to Add, which takes a pan, or AddStereo, which takes finished left and right values.
 * Saw and Pulse are the band-limited oscillators behind the brighter pads, basses and leads.
 * Phases and filter states are locals, so overlapping notes do not disturb one another; noise
 * comes from the caller's Prng.
 */
using static Zelvor.Tools.Audio.Synth;

namespace Zelvor.Tools.Audio;

/// <summary>
/// Pad's switch has no default, so a kind added here without a case there would play as silence.
/// </summary>
internal enum PadKind { Warm, Glass, Choir, Organ }
/// <summary>
/// Bass sends whatever is not Round, Sub or Saw through the pulse branch, so a new kind would sound
/// as Pulse until it has its own case.
/// </summary>
internal enum BassKind { Round, Saw, Pulse, Sub }
/// <summary>
/// In Lead the fallback is the filtered saw: only Flute, Whistle and Square are tested for by name.
/// </summary>
internal enum LeadKind { Flute, Square, Saw, Whistle }
/// <summary>
/// Keys has no default either; an unhandled kind writes no samples at all.
/// </summary>
internal enum KeysKind { Pluck, EPiano, Bell, Marimba, Harp }

/// <summary>The synthesiser's instruments. Each writes one note into a track; all are made from oscillators,
/// filters and noise, nothing recorded.</summary>
internal static class Instruments
{
    /// <summary>
    /// Phase and dt are in cycles, not radians, with dt the cycles advanced per sample (f /
    /// SampleRate). Within dt of the wrap a parabola is subtracted so both sides meet at 0 instead
    /// of leaping from 1 to -1. With dt 0.01 and t 0.005, x is 0.5, the correction is -0.25 and the
    /// raw -0.99 becomes -0.74. The two correction zones stay apart only while dt is under 0.5.
    /// </summary>
    private static double Saw(double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        double v = 2 * t - 1;
        // polyBLEP: round the jump so the saw does not alias
        if (t < dt) { double x = t / dt; v -= x + x - x * x - 1; }
        else if (t > 1 - dt) { double x = (t - 1) / dt; v -= x * x + x + x + 1; }
        return v;
    }

    /// <summary>
    /// Subtracting a shifted saw cancels the ramps and leaves two flat levels. Width 0.3 gives -0.3
    /// for 70% of the cycle and +0.7 for the other 30%, which averages to zero, so no offset builds
    /// up. The swing is 1 against the saw's 2, which the callers' factors 1.6 and 1.4 partly make
    /// up.
    /// </summary>
    private static double Pulse(double phase, double dt, double width) =>
        0.5 * (Saw(phase, dt) - Saw(phase + width, dt));

    /// <summary>
    /// The loop runs for length plus release, so the note sounds past its nominal end. Brightness
    /// reaches only the filters of Warm and Choir; Glass and Organ are plain sums of sines and
    /// ignore it.
    /// </summary>
    public static void Pad(Track tr, double start, double length, double midi, double gain, PadKind kind, double pan, double send, double brightness = 1)
    {
        double f = MidiToHz(midi);
        double attack = kind == PadKind.Organ ? 0.05 : 0.6, release = kind == PadKind.Organ ? 0.3 : 1.2;
        int i0 = Samples(start), n = Samples(length + release);
        double dt = f / SampleRate;
        // Fractions of the pitch, about -8, 0 and +9 cents. At 440 Hz the outer two voices beat
        // roughly 4 times a second, which gives the pad its movement.
        double[] detune = [-0.0045, 0.0, 0.0052];
        // Unequal starting phases keep the three saws from wrapping together at the onset; being
        // fixed, they add no randomness between renders.
        double[] ph = [0.13, 0.57, 0.81];
        // Two one-pole low-passes in series for each side, the b pair for the right. They must
        // live outside the loop because each sample builds on the last.
        double lp1 = 0, lp2 = 0, lp1b = 0, lp2b = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double env = AttackRelease(t, attack, length, release);
            double l = 0, r = 0;
            switch (kind)
            {
                case PadKind.Warm:
                {
                    for (int v = 0; v < 3; v++)
                    {
                        ph[v] += dt * (1 + detune[v]);
                        double s = Saw(ph[v], dt);
                        // The flat voice is weaker on the right and the sharp one weaker on the
                        // left, so the detuning is also heard as width.
                        l += s * (v == 2 ? 0.6 : 1); r += s * (v == 0 ? 0.6 : 1);
                    }
                    // The slow sweep uses start + t, time in the track, so successive chords
                    // continue one 9-second wave instead of restarting it. At 220 Hz and
                    // brightness 1 the cutoff moves between 880 and 1880 Hz.
                    double cut = OnePole(Math.Min(9000, f * (2.5 + 1.5 * brightness) + 500 * brightness * (1 + Math.Sin(Tau * 0.11 * (start + t)))));
                    lp1 += cut * (l - lp1); lp2 += cut * (lp1 - lp2);
                    lp1b += cut * (r - lp1b); lp2b += cut * (lp1b - lp2b);
                    l = lp2 * 0.45; r = lp2b * 0.45;
                    break;
                }
                case PadKind.Glass:
                {
                    // Ranges from 0.85 to 1.15. The right side uses 2 - trem, so the shimmer rises
                    // on one side as it falls on the other.
                    double trem = 1 + 0.15 * Math.Sin(Tau * 4.1 * t);
                    l = (Math.Sin(Tau * f * t) + 0.35 * Math.Sin(Tau * 2.001 * f * t) * trem + 0.12 * Math.Sin(Tau * 3.003 * f * t)) * 0.5;
                    r = (Math.Sin(Tau * f * 1.002 * t + 0.6) + 0.35 * Math.Sin(Tau * 1.998 * f * t) * (2 - trem) + 0.12 * Math.Sin(Tau * 4.002 * f * t)) * 0.5;
                    break;
                }
                case PadKind.Choir:
                {
                    // Adding midi to the angle gives each pitch its own vibrato phase, so the
                    // notes of a chord do not waver in step.
                    double vib = 1 + 0.004 * Math.Sin(Tau * 5.2 * t + midi);
                    // The phase is accumulated because the frequency changes with vib; multiplying
                    // the momentary frequency by t would make the pitch swing grow with time.
                    for (int v = 0; v < 3; v++) ph[v] += dt * vib * (1 + detune[v] * 0.7);
                    // an "ah": a saw pair through a low resonance, the odd harmonics set back
                    double s0 = Saw(ph[0], dt), s1 = Saw(ph[1], dt), s2 = Saw(ph[2], dt);
                    // Brightness multiplies after the 4000 Hz cap, so a value above 1 can pass it,
                    // unlike in Warm, where the cap comes last.
                    double cut = OnePole(Math.Min(4000, 900 + f * 1.5) * brightness);
                    // Voice 1 feeds both sides while 0 and 2 go to one each, so the centre holds
                    // and the edges differ.
                    lp1 += cut * (s0 + s1 - lp1); lp2 += cut * (lp1 - lp2);
                    lp1b += cut * (s1 + s2 - lp1b); lp2b += cut * (lp1b - lp2b);
                    l = lp2 * 0.32; r = lp2b * 0.32;
                    break;
                }
                case PadKind.Organ:
                {
                    double s = Math.Sin(Tau * f * t) + 0.5 * Math.Sin(Tau * 2 * f * t) + 0.25 * Math.Sin(Tau * 3 * f * t) + 0.12 * Math.Sin(Tau * 4 * f * t);
                    double rot = Math.Sin(Tau * 0.8 * t);
                    // The two factors add up to a constant, so the tone drifts between the sides
                    // at 0.8 Hz without changing in total.
                    l = s * (0.5 + 0.12 * rot) * 0.45; r = s * (0.5 - 0.12 * rot) * 0.45;
                    break;
                }
            }
            // Equal-power panning scaled to leave the centre untouched: pan 0 gives 1 on both
            // sides, pan -1 gives about 1.414 left and 0 right. It is worked out here because
            // AddStereo is given no pan.
            double gl = Math.Cos((pan + 1) * Math.PI / 4) * 1.4142, gr = Math.Sin((pan + 1) * Math.PI / 4) * 1.4142;
            tr.AddStereo(i0 + k, gain * env * l * gl, gain * env * r * gr, send);
        }
    }

    /// <summary>
    /// Only EPiano follows length; the others ring for a fixed time however short the written note.
    /// EPiano in turn ignores pan, and rng is drawn on only by Pluck and Harp.
    /// </summary>
    public static void Keys(Track tr, double start, double length, double midi, double gain, KeysKind kind, double pan, double send, Prng rng)
    {
        double f = MidiToHz(midi);
        int i0 = Samples(start);
        switch (kind)
        {
            case KeysKind.Pluck:
            case KeysKind.Harp:
            {
                // a plucked string: a burst of filtered noise circulating in a tuned delay line
                double decay = kind == KeysKind.Harp ? 0.9985 : 0.996;
                int n = Samples(kind == KeysKind.Harp ? 2.5 : 1.2);
                // loop delay = whole samples + half a sample (the averaging) + an all-pass for the rest, so it stays in tune
                double period = SampleRate / f - 0.5;
                int d = Math.Max(2, (int)Math.Floor(period));
                double frac = period - d;
                // A fraction near 0 would push c towards 1 and leave the all-pass ringing at the
                // top of the band, so one sample is borrowed from the line. A period of 100.05
                // becomes 99 samples plus 1.05, the same total.
                if (frac < 0.1 && d > 2) { d--; frac += 1; }
                // First-order all-pass coefficient for a low-frequency delay of frac samples: 0.5
                // gives 1/3, and 1 gives 0, a plain one-sample delay.
                double c = (1 - frac) / (1 + frac);
                var line = new double[d];
                double lp = 0, b = OnePole(kind == KeysKind.Harp ? 3500 : 6000);
                // Fills exactly one trip round the line, drawing d values from rng. The harp's
                // lower cutoff makes a softer strike.
                for (int k = 0; k < d; k++) { lp += b * (rng.NextNoise() - lp); line[k] = lp; }
                int w = 0;
                double prev = 0, apX = 0, apY = 0;
                for (int k = 0; k < n; k++)
                {
                    double y = line[w];
                    // The loss applies once per trip, so high notes, which make more trips, die
                    // sooner. At 440 Hz decay alone leaves after a second about 52% for the harp
                    // and 17% for the pluck; the averaging takes the high partials down faster
                    // still.
                    double avg = 0.5 * (y + prev) * decay;
                    prev = y;
                    double o = c * avg + apX - c * apY;
                    apX = avg; apY = o;
                    line[w] = o;
                    if (++w == d) w = 0;
                    // Mostly here for the end: the last 0.05 s fades out a string that may still
                    // be ringing, which would otherwise stop with a click.
                    double env = AttackRelease((double)k / SampleRate, 0.002, n / (double)SampleRate - 0.05, 0.05);
                    tr.Add(i0 + k, gain * y * env, pan, send);
                }
                break;
            }
            case KeysKind.EPiano:
            {
                int n = Samples(length + 0.5);
                for (int k = 0; k < n; k++)
                {
                    double t = (double)k / SampleRate;
                    // Modulator and carrier share one frequency, so the sidebands land on
                    // harmonics. The index falls from 1.85 towards 0.25, a bright strike that
                    // mellows.
                    double idx = 1.6 * Math.Exp(-t / 0.25) + 0.25;
                    double mod = Math.Sin(Tau * f * t) * idx;
                    double v = Math.Sin(Tau * f * t + mod) * Math.Exp(-t / 1.6)
                             + 0.25 * Math.Sin(Tau * 14 * f * t) * Math.Exp(-t / 0.03); // the tine's knock
                    double env = AttackRelease(t, 0.003, length, 0.5);
                    double trem = 1 + 0.18 * Math.Sin(Tau * 4.5 * t);
                    tr.AddStereo(i0 + k, gain * v * env * trem * 0.7, gain * v * env * (2 - trem) * 0.7, send);
                }
                break;
            }
            case KeysKind.Bell:
            {
                int n = Samples(3.0);
                for (int k = 0; k < n; k++)
                {
                    double t = (double)k / SampleRate;
                    // A modulator at 3.5 times the pitch puts sidebands at 2.5f, 4.5f and so on,
                    // off the harmonic series, hence the metallic ring.
                    double mod = Math.Sin(Tau * f * 3.5 * t) * 2.2 * Math.Exp(-t / 0.6);
                    double v = Math.Sin(Tau * f * t + mod) * Math.Exp(-t / 1.1) + 0.3 * Math.Sin(Tau * f * 2.76 * t) * Math.Exp(-t / 0.4);
                    // A decay of 100 is flat next to a 3-second note, so AttackDecay only softens
                    // the onset; the exponentials in v do the fading.
                    tr.Add(i0 + k, gain * v * AttackDecay(t, 0.002, 100) * 0.6, pan, send);
                }
                break;
            }
            case KeysKind.Marimba:
            {
                int n = Samples(0.9);
                for (int k = 0; k < n; k++)
                {
                    double t = (double)k / SampleRate;
                    // The higher the partial, the quicker it goes: at 0.05 s the fundamental keeps
                    // 84% and the 3.93 partial 37% of its start.
                    double v = Math.Sin(Tau * f * t) * Math.Exp(-t / 0.28) + 0.35 * Math.Sin(Tau * f * 3.93 * t) * Math.Exp(-t / 0.05)
                             + 0.15 * Math.Sin(Tau * f * 9.2 * t) * Math.Exp(-t / 0.012);
                    tr.Add(i0 + k, gain * v * AttackDecay(t, 0.001, 100) * 0.8, pan, send);
                }
                break;
            }
        }
    }

    public static void Bass(Track tr, double start, double length, double midi, double gain, BassKind kind)
    {
        double f = MidiToHz(midi), dt = f / SampleRate;
        int i0 = Samples(start), n = Samples(length + 0.04);
        double phase = 0, lp1 = 0, lp2 = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            phase += dt;
            double env = AttackRelease(t, 0.004, length, 0.04);
            double v;
            switch (kind)
            {
                case BassKind.Round:
                    v = Math.Sin(Tau * phase) + 0.3 * Math.Sin(2 * Tau * phase) * Math.Exp(-t / 0.15);
                    v *= 0.8;
                    break;
                case BassKind.Sub:
                    v = Math.Sin(Tau * phase) * 0.95 + 0.1 * Math.Sin(3 * Tau * phase);
                    break;
                default:
                {
                    double s = kind == BassKind.Saw ? Saw(phase, dt) : Pulse(phase, dt, 0.3) * 1.6;
                    // The cutoff drops quickly to twice the pitch, giving a plucked edge: at 55 Hz
                    // it starts at 1910 Hz and settles at 110.
                    double cut = OnePole(Math.Min(8000, f * 2 + 1800 * Math.Exp(-t / 0.09)));
                    lp1 += cut * (s - lp1); lp2 += cut * (lp1 - lp2);
                    // The added sine runs off the same phase as the filtered wave, so the two stay
                    // locked and the fundamental keeps its weight.
                    v = lp2 * 0.8 + 0.4 * Math.Sin(Tau * phase);
                    break;
                }
            }
            tr.Add(i0 + k, gain * v * env, 0, 0.02);
        }
    }

    public static void Lead(Track tr, double start, double length, double midi, double gain, LeadKind kind, double pan, double send, Prng rng)
    {
        double f = MidiToHz(midi);
        int i0 = Samples(start), n = Samples(length + 0.15);
        double phase = 0, lp1 = 0, lp2 = 0, breath = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            // vibrato grows in after the note has sounded a while
            double vib = 1 + 0.006 * Math.Min(1, t / 0.4) * Math.Sin(Tau * 5.4 * t);
            double dt = f * vib / SampleRate;
            // Accumulated, in cycles, because the vibrato changes dt from sample to sample.
            phase += dt;
            double env = AttackRelease(t, kind == LeadKind.Flute || kind == LeadKind.Whistle ? 0.04 : 0.01, length, 0.15);
            double v;
            switch (kind)
            {
                case LeadKind.Flute:
                    breath += OnePole(2500) * (rng.NextNoise() - breath);
                    // Breath starts at 0.29 of the filtered noise and settles at 0.04: a puff at
                    // the onset, then a trace of air.
                    v = Math.Sin(Tau * phase) + 0.2 * Math.Sin(2 * Tau * phase) + 0.06 * Math.Sin(3 * Tau * phase) + 0.25 * breath * Math.Exp(-t / 0.12) + 0.04 * breath;
                    v *= 0.7;
                    break;
                case LeadKind.Whistle:
                    v = Math.Sin(Tau * phase) * 0.75 + 0.05 * Math.Sin(2 * Tau * phase);
                    break;
                default:
                {
                    double s = kind == LeadKind.Square ? Pulse(phase, dt, 0.5) * 1.4 : Saw(phase, dt);
                    // Falls from f * 3 + 2500 towards f * 3, at 440 Hz from 3820 to 1320.
                    double cut = OnePole(Math.Min(10000, f * 3 + 2500 * Math.Exp(-t / 0.2)));
                    lp1 += cut * (s - lp1); lp2 += cut * (lp1 - lp2);
                    v = lp2 * 0.55;
                    break;
                }
            }
            tr.Add(i0 + k, gain * v * env, pan, send);
        }
    }

    // ---- drums ----

    public static void Kick(Track tr, double start, double gain)
    {
        int i0 = Samples(start), n = Samples(0.4);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            // Phase is in radians here, not cycles. The pitch dives from 168 Hz towards 48,
            // passing 92 at 35 ms, and that fall is what makes the thump.
            phase += Tau * (48 + 120 * Math.Exp(-t / 0.035)) / SampleRate;
            double v = Math.Sin(phase) * AttackDecay(t, 0.001, 0.16) + 0.25 * Math.Sin(Tau * 1800 * t) * Math.Exp(-t / 0.002);
            tr.Add(i0 + k, gain * v, 0, 0.0);
        }
    }

    public static void Snare(Track tr, double start, double gain, Prng rng, bool brush = false)
    {
        int i0 = Samples(start), n = Samples(0.35);
        double lp = 0, a = OnePole(brush ? 3500 : 6500);
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double w = rng.NextNoise();
            lp += a * (w - lp);
            double noise = lp * AttackDecay(t, brush ? 0.01 : 0.001, brush ? 0.09 : 0.07);
            // Brushes have no drum tone at all, only the slower, darker noise.
            double tone = brush ? 0 : (0.6 * Math.Sin(Tau * 185 * t) + 0.3 * Math.Sin(Tau * 330 * t)) * Math.Exp(-t / 0.04);
            tr.Add(i0 + k, gain * (0.9 * noise + tone * 0.5), 0.05, 0.25);
        }
    }

    public static void Clap(Track tr, double start, double gain, Prng rng)
    {
        int i0 = Samples(start), n = Samples(0.3);
        double lp = 0, a = OnePole(3000), prev = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double w = rng.NextNoise();
            lp += a * (w - lp);
            // Taking off 0.7 of the previous value cuts the lows to 0.3 of their level and lifts
            // the highs.
            double band = lp - prev * 0.7; prev = lp;
            // three quick hands, then the room
            double env = 0;
            // The hands fall at 0, 11 and 22 ms. For the later ones t starts negative, so this
            // relies on AttackDecay being silent before zero.
            for (int h = 0; h < 3; h++) env += AttackDecay(t - h * 0.011, 0.0005, 0.006);
            env += 0.8 * AttackDecay(t - 0.025, 0.001, 0.06);
            tr.Add(i0 + k, gain * band * env * 1.2, -0.05, 0.3);
        }
    }

    public static void Hat(Track tr, double start, double gain, Prng rng, bool open = false, double pan = 0.25)
    {
        int i0 = Samples(start), n = Samples(open ? 0.4 : 0.08);
        double prev = 0, prev2 = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double w = rng.NextNoise();
            double hi = w - 2 * prev + prev2; // second difference: only the top octaves are left
            prev2 = prev; prev = w;
            // The second difference can reach four times its input (1 + 2 + 1); the 0.25 undoes
            // that.
            tr.Add(i0 + k, gain * hi * 0.25 * AttackDecay(t, 0.0005, open ? 0.12 : 0.018), pan, 0.04);
        }
    }

    public static void Shaker(Track tr, double start, double gain, Prng rng, double pan = -0.35)
    {
        int i0 = Samples(start), n = Samples(0.07);
        double prev = 0, lp = 0, a = OnePole(7000);
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double w = rng.NextNoise();
            lp += a * (w - lp);
            double hi = lp - prev; prev = lp;
            // A 15 ms swell in place of a sharp onset makes it a shake rather than a hit.
            tr.Add(i0 + k, gain * hi * 0.3 * AttackRelease(t, 0.015, 0.01, 0.035), pan, 0.04);
        }
    }

    public static void Tom(Track tr, double start, double midi, double gain, double pan)
    {
        int i0 = Samples(start), n = Samples(0.5);
        double phase = 0, f = MidiToHz(midi);
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            // Starts half as high again as the note and settles on it: a 110 Hz tom begins at 165.
            phase += Tau * f * (1 + 0.5 * Math.Exp(-t / 0.03)) / SampleRate;
            tr.Add(i0 + k, gain * Math.Sin(phase) * AttackDecay(t, 0.001, 0.18), pan, 0.3);
        }
    }

    public static void Crash(Track tr, double start, double gain, Prng rng, double length = 2.0)
    {
        int i0 = Samples(start), n = Samples(length);
        double prev = 0, prev2 = 0;
        // Uneven ratios over 420 Hz, up to about 1432 Hz, so the square waves clash rather than
        // form a chord.
        double[] ratios = [1, 1.342, 1.715, 2.13, 2.87, 3.41];
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double w = rng.NextNoise();
            double hi = w - 2 * prev + prev2; prev2 = prev; prev = w;
            double metal = 0;
            foreach (double r in ratios) metal += Math.Sign(Math.Sin(Tau * 420 * r * t));
            // The decay scales with length: the default 2 s gives 0.7.
            double v = (hi * 0.35 + metal * 0.02) * AttackDecay(t, 0.002, length * 0.35);
            tr.AddStereo(i0 + k, gain * v * 0.9, gain * v * 1.1, 0.18);
        }
    }

    /// <summary>A soft rising wash of noise that leads into a new section.</summary>
    public static void Riser(Track tr, double start, double length, double gain, Prng rng)
    {
        int i0 = Samples(start), n = Samples(length);
        double lp = 0;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double x = t / length;
            // Squaring x holds the opening back: 400 Hz at first, 2150 halfway, 7400 at the end.
            double a = OnePole(400 + 7000 * x * x);
            lp += a * (rng.NextNoise() - lp);
            // Level follows x squared too and has no release, so the wash stops at its loudest,
            // right where start + length falls. The sine sways it between the sides every 2
            // seconds.
            tr.AddStereo(i0 + k, gain * lp * x * x * (1 - 0.3 * Math.Sin(Tau * 0.5 * t)), gain * lp * x * x * (1 + 0.3 * Math.Sin(Tau * 0.5 * t)), 0.5);
        }
    }
}
