/*
 * Turns a piece written as data (sections, chord degrees, motif strings) into notes on stereo
 * tracks. Perform walks the sections bar by bar, works out the bar's start time and chord, and
 * hands both to one method per part. Those methods think in 0-based scale degrees, convert them
 * through Pitch to MIDI notes, and place them by calls to Instruments. Parts mapped to the same
 * layer share a Track, so its Gain has to be set before each part plays. One random generator,
 * seeded by the piece, is passed along the whole walk, so the order of parts and sections matters
 * to it.
 */
using static Zelvor.Tools.Audio.Synth;

namespace Zelvor.Tools.Audio;

/// <summary>What an instrument part does in a piece.</summary>
internal enum Part { Pad, Bass, Arp, Lead, Counter, Keys, Drums, Perc }

/// <summary>
/// A piece picks one of these for all its sections, but a sparse section plays Long whatever the
/// piece picked.
/// </summary>
internal enum BassPattern { RootFifth, Pulse, Long, Syncopated, Octaves }
/// <summary>
/// The numbers are steps a bar: 16 are sixteenths, 8 are eighths, and Quarters plays four.
/// </summary>
internal enum ArpPattern { Up16, UpDown8, Broken8, Quarters, Cascade16 }

/// <summary>
/// One section of a piece: its length in bars, its chords (scale degrees, 1-based, one a bar, repeated to
/// fill the section), the parts that play and how hard the drums go (0 none, 1 light, 2 groove, 3 drive;
/// the drums play by that level, not by being listed among the parts).
/// A breakdown (<see cref="Sparse"/>) holds the bass to one long note a bar.
/// </summary>
internal sealed record Section(string Name, int Bars, string Chords, Part[] Parts, int Drums = 0,
    int LeadOctave = 0, int Variation = 0, bool Riser = false, double Brightness = 1, bool Sparse = false);

/// <summary>A piece: tempo, key, sound and the sections in the order they play before the loop repeats.</summary>
internal sealed record Piece(
    string Name, string Title, string Mood, double Bpm, int Tonic, int[] Scale,
    PadKind Pad, BassKind Bass, BassPattern BassPattern, KeysKind Arp, ArpPattern ArpPattern,
    LeadKind Lead, KeysKind Counter, KeysKind Keys, string MotifA, string MotifB, Section[] Sections,
    double Swing = 0, bool Brushes = false, bool Sevenths = false, uint Seed = 1,
    IReadOnlyDictionary<Part, int>? Layers = null, string[]? LayerNames = null, IReadOnlyDictionary<Part, double>? Gains = null)
{
    /// <summary>
    /// A part without an entry plays at gain 1, so a piece lists only the parts it wants louder or
    /// softer.
    /// </summary>
    public double GainOf(Part p) => Gains is not null && Gains.TryGetValue(p, out double g) ? g : 1;
    public double Beat => 60.0 / Bpm;
    /// <summary>
    /// Four beats a bar is assumed throughout: the patterns below place their notes at fixed beats
    /// from 0 up to 4.
    /// </summary>
    public double Bar => 4 * Beat;
    public int Bars => Sections.Sum(s => s.Bars);
    public double LengthSeconds => Bars * Bar;
    /// <summary>
    /// Layers are numbered from 0, so the count is the highest number used plus one: parts on
    /// layers 0 and 2 give three tracks. An empty map makes Max throw; leave it null for a single
    /// layer.
    /// </summary>
    public int LayerCount => Layers is null ? 1 : Layers.Values.Max() + 1;
    /// <summary>
    /// Parts missing from the map fall to layer 0, which exists in every piece.
    /// </summary>
    public int LayerOf(Part p) => Layers is not null && Layers.TryGetValue(p, out int l) ? l : 0;

    /// <summary>
    /// Semitones above the tonic, one for each of the seven degrees. Pitch divides by seven, so a
    /// scale of another length would not work here.
    /// </summary>
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    public static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
}

/// <summary>Plays a <see cref="Piece"/> on the instruments: one stereo track per layer, before the effects.</summary>
internal static class Composer
{
    /// <summary>
    /// Degree is 0-based here, while the motif text counts from 1; the length is in eighth notes.
    /// </summary>
    private readonly record struct Note(int Degree, int Eighths); // Degree int.MinValue: a rest

    public static Track[] Perform(Piece piece)
    {
        // Every track has the length of the whole loop, so the layers line up sample for sample.
        int loop = Samples(piece.LengthSeconds);
        var tracks = new Track[piece.LayerCount];
        for (int l = 0; l < tracks.Length; l++) tracks[l] = new Track(loop);
        var rng = new Prng(piece.Seed);
        var motifA = Parse(piece.MotifA);
        var motifB = Parse(piece.MotifB);

        int bar0 = 0;
        Section? previous = null;
        foreach (var sec in piece.Sections)
        {
            // One number a bar, wrapping round: "1 6 4 5" over eight bars plays twice. A section
            // with bars needs at least one chord, or the modulo below divides by zero.
            var chords = sec.Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            for (int b = 0; b < sec.Bars; b++)
            {
                // Computed from the bar number rather than added up bar after bar, so rounding
                // does not build up over a long piece.
                double t = (bar0 + b) * piece.Bar;
                int chord = chords[b % chords.Length] - 1;
                bool last = b == sec.Bars - 1;
                foreach (var part in sec.Parts)
                {
                    var tr = tracks[piece.LayerOf(part)];
                    // Set again for each part, because the part before may have left its own gain
                    // on the same track.
                    tr.Gain = piece.GainOf(part);
                    switch (part)
                    {
                        case Part.Pad: PadBar(piece, sec, tr, t, chord); break;
                        case Part.Bass: BassBar(piece, tr, t, chord, last, sec.Sparse); break;
                        case Part.Arp: ArpBar(piece, sec, tr, t, chord, rng); break;
                        case Part.Counter: CounterBar(piece, tr, t, chord, b, rng); break;
                        case Part.Keys: KeysBar(piece, tr, t, chord, b, rng); break;
                        case Part.Perc: PercBar(piece, tr, t, rng); break;
                        case Part.Lead:
                            // A lead phrase covers two bars, so it starts on even bars only. Over
                            // eight bars the phrases are A, A, B, and A lifted.
                            if (b % 2 == 0)
                            {
                                int phrase = b / 2;
                                var motif = phrase % 4 == 2 ? motifB : motifA;
                                int lift = phrase % 4 == 3 ? 2 : 0; // the fourth phrase answers a third higher
                                // Harmony for the phrase's second bar. It comes from this
                                // section's chords and wraps to the first one at the end, without
                                // looking into the next section.
                                int next = chords[(b + 1) % chords.Length] - 1;
                                LeadPhrase(piece, sec, tr, t, motif, chord, next, lift, rng);
                            }
                            break;
                    }
                }
                if (sec.Drums > 0)
                {
                    var drums = tracks[piece.LayerOf(Part.Drums)];
                    drums.Gain = piece.GainOf(Part.Drums);
                    DrumBar(piece, sec, drums, t, b, last, previous, rng);
                }
                // The riser fills the section's last bar to lead into what follows. It goes on the
                // first track at gain 1, whatever the layer map and part gains say.
                if (sec.Riser && last)
                {
                    tracks[0].Gain = 1;
                    Instruments.Riser(tracks[0], t, piece.Bar, 0.16, rng);
                }
            }
            bar0 += sec.Bars;
            previous = sec;
        }
        return tracks;
    }

    /// <summary>
    /// Reads "degree:eighths" tokens, with r for a rest: "5:2 r:2 3:4" becomes degree 4 for two
    /// eighths, a rest of two, and degree 2 for four. A token without a colon throws.
    /// </summary>
    private static Note[] Parse(string motif) =>
        motif.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(tok =>
        {
            var p = tok.Split(':');
            return new Note(p[0] == "r" ? int.MinValue : int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture) - 1, int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToArray();

    /// <summary>MIDI note of a scale degree (0-based, any octave) above the tonic.</summary>
    private static int Pitch(Piece p, int degree)
    {
        // Floor, not integer division, so degrees below the tonic work: -1 gives octave -1 and
        // step 6, the seventh just under the tonic. Integer division would give octave 0 and a
        // negative index.
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return p.Tonic + p.Scale[d] + 12 * oct;
    }

    /// <summary>
    /// Stacks thirds by taking every other scale degree. Results may pass 6; Pitch carries them
    /// into the next octave.
    /// </summary>
    private static int[] ChordDegrees(Piece p, int root) =>
        p.Sevenths ? [root, root + 2, root + 4, root + 6] : [root, root + 2, root + 4];

    /// <summary>
    /// Delays odd sixteenths by a fraction of a sixteenth: with a beat of 0.5 s and Swing 0.2, by
    /// 0.025 s. Even positions stay put, so callers must pass the index counted in sixteenths, not
    /// in their own steps.
    /// </summary>
    private static double Swung(Piece p, double t, int sixteenth) =>
        t + (sixteenth % 2 == 1 ? p.Swing * p.Beat / 4 : 0);

    private static void PadBar(Piece p, Section s, Track tr, double t, int chord)
    {
        foreach (int deg in ChordDegrees(p, chord))
        {
            // Folds each tone into the octave 55 to 66, so a chord change moves the voices by
            // small steps instead of jumping with the root; 72 becomes 60.
            int m = Pitch(p, deg);
            while (m < 55) m += 12;
            while (m >= 67) m -= 12;
            // Spreads the tones by pitch from -0.5 to 0.5, so a given note keeps its place from
            // chord to chord.
            double pan = (m % 5 - 2) * 0.25;
            Instruments.Pad(tr, t, p.Bar - 0.05, m, 0.16, p.Pad, pan, 0.5, s.Brightness);
        }
    }

    private static void BassBar(Piece p, Track tr, double t, int chord, bool last, bool sparse)
    {
        // The root ends between 24 and 13 semitones below the tonic, and the fifth within the
        // octave above that root. With tonic 48 in major, chord 5 gives root 31 and fifth 38.
        int root = Pitch(p, chord);
        while (root >= p.Tonic - 12) root -= 12;
        while (root < p.Tonic - 24) root += 12;
        int fifth = Pitch(p, chord + 4);
        while (fifth > root + 12) fifth -= 12;
        while (fifth <= root) fifth += 12;
        double b = p.Beat, g = 0.34;
        switch (sparse ? BassPattern.Long : p.BassPattern)
        {
            case BassPattern.RootFifth:
                Instruments.Bass(tr, t, b * 1.4, root, g, p.Bass);
                Instruments.Bass(tr, t + 1.5 * b, b * 0.45, root, g * 0.8, p.Bass);
                Instruments.Bass(tr, t + 2 * b, b * 1.4, fifth, g, p.Bass);
                // The last eighth leads onward: up to the root's octave as a rule, to a tone above
                // the fifth in the section's final bar.
                Instruments.Bass(tr, t + 3.5 * b, b * 0.45, last ? fifth + 2 : root + 12, g * 0.7, p.Bass);
                break;
            case BassPattern.Pulse:
                for (int e = 0; e < 8; e++)
                    Instruments.Bass(tr, t + e * b / 2, b * 0.42, e == 7 && last ? fifth : root, e % 2 == 0 ? g : g * 0.75, p.Bass);
                break;
            case BassPattern.Octaves:
                for (int e = 0; e < 8; e++)
                    Instruments.Bass(tr, t + e * b / 2, b * 0.4, e % 2 == 0 ? root : root + 12, e % 2 == 0 ? g : g * 0.7, p.Bass);
                break;
            case BassPattern.Long:
                Instruments.Bass(tr, t, p.Bar * 0.97, root, g, p.Bass);
                break;
            case BassPattern.Syncopated:
                Instruments.Bass(tr, t, b * 0.7, root, g, p.Bass);
                // Beat 0.75 is the third sixteenth, the one odd position in this pattern and so
                // the one that swings.
                Instruments.Bass(tr, Swung(p, t + 0.75 * b, 3), b * 0.22, root, g * 0.6, p.Bass);
                Instruments.Bass(tr, t + 1.5 * b, b * 0.9, fifth, g * 0.85, p.Bass);
                Instruments.Bass(tr, t + 2.5 * b, b * 0.45, root + 12, g * 0.7, p.Bass);
                Instruments.Bass(tr, t + 3 * b, b * 0.9, last ? fifth : root, g * 0.9, p.Bass);
                break;
        }
    }

    private static void ArpBar(Piece p, Section s, Track tr, double t, int chord, Prng rng)
    {
        var tones = ChordDegrees(p, chord).Select(d => Pitch(p, d)).ToList();
        // Two octaves of the chord, with anything under tonic + 2 raised an octave, then sorted so
        // the patterns can index from low to high. Raising can double a pitch: tonic 60 with chord
        // 1 in major gives 64, 67, 72, 72, 76, 79.
        var notes = tones.Concat(tones.Select(n => n + 12)).Select(n => n < p.Tonic + 2 ? n + 12 : n).OrderBy(n => n).ToArray();
        double b = p.Beat, g = 0.19;
        int[] order;
        int steps; double step;
        switch (p.ArpPattern)
        {
            case ArpPattern.Up16: order = [0, 1, 2, 3, 4, 3, 2, 1]; steps = 16; step = b / 4; break;
            case ArpPattern.Cascade16: order = [5, 4, 3, 2, 1, 2, 3, 4]; steps = 16; step = b / 4; break;
            case ArpPattern.UpDown8: order = [0, 1, 2, 3, 4, 3, 2, 1]; steps = 8; step = b / 2; break;
            case ArpPattern.Broken8: order = [0, 2, 1, 3, 2, 4, 3, 1]; steps = 8; step = b / 2; break;
            default: order = [0, 2, 1, 3]; steps = 4; step = b; break;
        }
        for (int i = 0; i < steps; i++)
        {
            // An odd Variation shifts the figure up by one chord note. The clamp is needed then:
            // Cascade16 starts at index 5, and 5 + 1 is past the end of a triad's six notes.
            int n = notes[Math.Min(notes.Length - 1, order[i % order.Length] + s.Variation % 2)];
            double pan = ((i % 4) - 1.5) * 0.3;
            double accent = i % 4 == 0 ? 1 : 0.75;
            Instruments.Keys(tr, Swung(p, t + i * step, steps == 16 ? i : i * 2), step * 0.9, n, g * accent, p.Arp, pan, 0.45, rng);
        }
    }

    private static void CounterBar(Piece p, Track tr, double t, int chord, int bar, Prng rng)
    {
        // long notes on the chord's third and fifth, an octave up, in call and answer with the lead
        int third = Pitch(p, chord + 2) + 12, fifth = Pitch(p, chord + 4) + 12;
        while (third < p.Tonic + 12) third += 12;
        while (fifth < third) fifth += 12;
        // Even bars open on the beat with the fifth, odd bars half a beat late with the third. The
        // late note ends at beat 2.5, just where the second one enters.
        Instruments.Keys(tr, t + p.Beat * (bar % 2 == 0 ? 0 : 0.5), p.Beat * 2, bar % 2 == 0 ? fifth : third, 0.13, p.Counter, 0.45, 0.6, rng);
        Instruments.Keys(tr, t + p.Beat * 2.5, p.Beat * 1.5, bar % 4 == 3 ? fifth + 2 : third, 0.1, p.Counter, -0.45, 0.6, rng);
    }

    private static void KeysBar(Piece p, Track tr, double t, int chord, int bar, Prng rng)
    {
        // off-beat chords, a comping hand
        var tones = ChordDegrees(p, chord).Select(d => Pitch(p, d)).Select(m => m < 60 ? m + 12 : m).ToArray();
        // Odd bars push the third chord a sixteenth later, to 2.75; that is sixteenth 11, the only
        // hit here that swing moves.
        double[] hits = bar % 2 == 0 ? [0.5, 1.5, 2.5, 3.5] : [0.5, 1.5, 2.75, 3.5];
        foreach (double h in hits)
            foreach (int m in tones)
                Instruments.Keys(tr, Swung(p, t + h * p.Beat, (int)(h * 4)), p.Beat * 0.4, m, 0.07, p.Keys, (m % 3 - 1) * 0.3, 0.35, rng);
    }

    private static void LeadPhrase(Piece p, Section s, Track tr, double t, Note[] motif, int chord, int nextChord, int lift, Prng rng)
    {
        // Rests and skipped notes must advance this too, or all later notes would slide forward in
        // time and meet the wrong chord.
        int pos = 0; // in eighths
        for (int i = 0; i < motif.Length; i++)
        {
            var note = motif[i];
            int len = note.Eighths;
            if (s.Variation == 1 && i % 2 == 1 && i + 1 < motif.Length) { pos += len; continue; } // sparser: every other note
            if (note.Degree != int.MinValue)
            {
                int deg = note.Degree + lift + 7 * s.LeadOctave;
                int bar = pos / 8;
                int harmony = bar == 0 ? chord : nextChord;
                // Notes on a beat are pulled to the chord so the same motif fits any harmony;
                // those between beats stay as written and act as passing notes.
                if (pos % 2 == 0) deg = NearestChordTone(p, deg, harmony);
                int m = Pitch(p, deg) + 12;
                double start = Swung(p, t + pos * p.Beat / 2, pos * 2);
                // With Variation 1 the notes are held longer, to cover part of the gap left by the
                // skipped ones.
                double dur = len * p.Beat / 2 * (s.Variation == 1 ? 1.6 : 0.92);
                Instruments.Lead(tr, start, dur, m, 0.24, p.Lead, 0.1, 0.55, rng);
            }
            pos += len;
        }
    }

    private static int NearestChordTone(Piece p, int degree, int chordRoot)
    {
        // Compared modulo 7, so the octave does not matter. The double modulo keeps negative
        // degrees in 0 to 6.
        var set = ChordDegrees(p, chordRoot).Select(d => ((d % 7) + 7) % 7).ToHashSet();
        // Searches outward, upward first on a tie, and keeps the octave by moving the degree
        // itself. For the triad 0, 2, 4, degree 3 goes to 4, and 6 goes to 7.
        for (int off = 0; off <= 3; off++)
        {
            if (set.Contains(((degree + off) % 7 + 7) % 7)) return degree + off;
            if (set.Contains(((degree - off) % 7 + 7) % 7)) return degree - off;
        }
        return degree;
    }

    private static void PercBar(Piece p, Track tr, double t, Prng rng)
    {
        for (int i = 0; i < 16; i++)
            Instruments.Shaker(tr, Swung(p, t + i * p.Beat / 4, i), i % 4 == 2 ? 0.22 : 0.12, rng);
    }

    private static void DrumBar(Piece p, Section s, Track tr, double t, int bar, bool last, Section? previous, Prng rng)
    {
        double b = p.Beat;
        // A crash marks the start of the piece or a step up in drive: level 2 to 3 gets one, 3 to
        // 3 or 3 to 2 does not.
        if (bar == 0 && s.Drums >= 2 && (previous is null || previous.Drums < s.Drums || previous.Drums < 2))
            Instruments.Crash(tr, t, 0.3, rng);
        // In a fill bar levels 2 and 3 drop the snare on the fourth beat to make room for the
        // toms.
        bool fill = last && s.Drums >= 2;
        switch (s.Drums)
        {
            case 1:
                Instruments.Kick(tr, t, 0.55);
                if (bar % 2 == 1) Instruments.Kick(tr, t + 2.5 * b, 0.4);
                Instruments.Snare(tr, t + 2 * b, 0.28, rng, brush: true);
                for (int e = 0; e < 8; e++) Instruments.Hat(tr, Swung(p, t + e * b / 2, e * 2), e % 2 == 0 ? 0.12 : 0.2, rng);
                break;
            case 2:
                Instruments.Kick(tr, t, 0.7);
                Instruments.Kick(tr, t + 2 * b, 0.6);
                if (bar % 2 == 1) Instruments.Kick(tr, t + 2.5 * b, 0.45);
                Snare(t + b);
                if (!fill) Snare(t + 3 * b);
                for (int e = 0; e < 8; e++) Instruments.Hat(tr, Swung(p, t + e * b / 2, e * 2), e % 2 == 0 ? 0.2 : 0.28, rng);
                break;
            case 3:
                for (int q = 0; q < 4; q++) Instruments.Kick(tr, t + q * b, 0.75);
                Snare(t + b);
                if (!fill) Snare(t + 3 * b);
                for (int x = 0; x < 16; x++)
                {
                    // Counts the eighths between beats, which are louder; in odd bars they are
                    // open hats as well.
                    bool off = x % 4 == 2;
                    Instruments.Hat(tr, Swung(p, t + x * b / 4, x), off ? 0.3 : 0.16, rng, open: off && bar % 2 == 1);
                }
                break;
        }
        if (fill)
        {
            // the bar before a new section: toms walking down through the last beat
            double[] toms = [50, 47, 43, 40];
            // Four sixteenths from the fourth beat, ending right before the next section's first
            // bar.
            for (int i = 0; i < 4; i++) Instruments.Tom(tr, t + 3 * b + i * b / 4, toms[i], 0.5, 0.4 - 0.27 * i);
        }

        // Backbeat for levels 2 and 3; level 1 calls its brushed snare directly. Brushes take
        // precedence over level, so a brushed piece gets no clap even at level 3.
        void Snare(double at)
        {
            if (p.Brushes) Instruments.Snare(tr, at, 0.4, rng, brush: true);
            else if (s.Drums == 3) { Instruments.Snare(tr, at, 0.42, rng); Instruments.Clap(tr, at, 0.25, rng); }
            else Instruments.Snare(tr, at, 0.45, rng);
        }
    }
}
