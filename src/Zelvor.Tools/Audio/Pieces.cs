/*
 * Holds the scores as constant data: each Piece sets tempo, scale, instruments, two motifs and a
 * run of sections, which Composer performs and Music mixes and masters. The static import lets
 * section lists name parts bare, so Pad: with a colon is an argument choosing a PadKind, while Pad
 * inside a list is Part.Pad. Pieces loop, so the last section of each leads straight back into its
 * first. Endless also maps its parts to layers 0 to 3, which must agree with its four LayerNames.
 */
using static Zelvor.Tools.Audio.Part;

namespace Zelvor.Tools.Audio;

/// <summary>
/// The game's music: one piece for each group of ten levels (after the mood of its backdrop), one for the
/// endless climb, whose layers join as the rocket rises, and one for the start-up screen. The file name
/// is the clip the scene asks for ("music/&lt;Name&gt;").
/// </summary>
internal static class Pieces
{
    /// <summary>
    /// Motifs are written as degree:length pairs, with r for a rest. In every motif here the
    /// lengths add up to 16, as in MotifA: 2+1+1+4+2+1+1+4; keep that sum when editing. Degrees
    /// above 7 run on into the next octave, so 8 is the tonic again and 9 the second above it. The
    /// final section ends on chord 5, which pulls back to the chord 1 that opens the loop.
    /// </summary>
    public static readonly Piece Title = new(
        "title", "Countdown", "calm anticipation before the first launch",
        Bpm: 92, Tonic: 60, Scale: Piece.Major,
        Pad: PadKind.Glass, Bass: BassKind.Round, BassPattern: BassPattern.Long,
        Arp: KeysKind.EPiano, ArpPattern: ArpPattern.Quarters, Lead: LeadKind.Flute, Counter: KeysKind.Bell, Keys: KeysKind.EPiano,
        MotifA: "1:2 2:1 3:1 5:4 6:2 5:1 3:1 2:4", MotifB: "5:2 6:2 8:2 9:2 8:3 6:1 5:4",
        Sections:
        [
            new("glow", 8, "1 4 6 5", [Pad, Arp]),
            new("theme", 16, "1 5 6 4", [Pad, Bass, Arp, Lead], Drums: 1),
            new("lift", 8, "4 5 3 6", [Pad, Bass, Keys, Counter], Drums: 1, Riser: true, Sparse: true),
            new("theme high", 12, "1 5 6 4", [Pad, Bass, Keys, Lead, Counter], Drums: 2, LeadOctave: 1),
            new("settle", 8, "6 4 1 5", [Pad, Arp, Counter]),
        ],
        Sevenths: true, Seed: 0x7171E);

    /// <summary>
    /// The number after a section's name is, throughout these pieces, a multiple of how many chords
    /// its string lists: 16 with four chords in "walk", 16 with eight in "hilltop". Keep that
    /// relation when changing either, so the chord pattern comes out whole at the section's end.
    /// Marimba serves as both Counter and Keys, but no section here uses the two together.
    /// </summary>
    public static readonly Piece Dawn = new(
        "dawn", "Morning Hills", "dawn sky over green hills: bright and hopeful",
        Bpm: 108, Tonic: 62, Scale: Piece.Major,
        Pad: PadKind.Warm, Bass: BassKind.Round, BassPattern: BassPattern.RootFifth,
        Arp: KeysKind.Pluck, ArpPattern: ArpPattern.UpDown8, Lead: LeadKind.Flute, Counter: KeysKind.Marimba, Keys: KeysKind.Marimba,
        MotifA: "5:2 6:1 5:1 3:2 2:2 1:3 2:1 3:4", MotifB: "3:2 5:2 8:3 7:1 6:2 5:2 3:2 r:2",
        Sections:
        [
            new("sunrise", 8, "1 5 6 4", [Pad, Arp], Brightness: 0.6),
            new("walk", 16, "1 5 6 4", [Pad, Bass, Arp, Lead], Drums: 1),
            new("meadow", 8, "4 5 3 6", [Pad, Bass, Keys, Lead, Perc], Drums: 2, LeadOctave: 1, Variation: 1),
            new("hilltop", 16, "1 5 6 4 1 5 4 4", [Pad, Bass, Arp, Lead, Counter, Perc], Drums: 2),
            new("clouds", 8, "6 4 1 5", [Pad, Bass, Arp, Counter], Drums: 1, Variation: 1, Riser: true, Sparse: true),
            new("morning", 8, "4 5 1 1", [Pad, Arp, Keys], Brightness: 0.7),
        ],
        Seed: 0xDA3);

    /// <summary>
    /// The one piece with Swing. MotifA opens with a rest, so the tune enters just after the
    /// section begins, while MotifB starts at once. EPiano fills three roles here, and unlike the
    /// other keys its notes end with their written length, so repeated chords do not pile up.
    /// </summary>
    public static readonly Piece Dusk = new(
        "dusk", "Ember Ridge", "sunset and dusk over the mountains: warm, a little wistful",
        Bpm: 96, Tonic: 58, Scale: Piece.Major,
        Pad: PadKind.Organ, Bass: BassKind.Saw, BassPattern: BassPattern.Syncopated,
        Arp: KeysKind.EPiano, ArpPattern: ArpPattern.Broken8, Lead: LeadKind.Square, Counter: KeysKind.EPiano, Keys: KeysKind.EPiano,
        MotifA: "r:1 3:1 5:2 6:1 5:1 3:2 2:1 1:1 2:2 3:4", MotifB: "6:2 5:1 6:1 8:2 7:2 5:3 3:1 5:4",
        Sections:
        [
            new("embers", 8, "1 3 6 4", [Pad, Keys], Brightness: 0.6),
            new("ridge", 16, "1 3 6 4", [Pad, Bass, Keys, Lead], Drums: 2),
            new("long shadows", 8, "2 5 1 6", [Pad, Bass, Arp, Counter], Sparse: true),
            new("ridge again", 16, "1 3 6 4", [Pad, Bass, Keys, Lead, Perc], Drums: 2, LeadOctave: 1, Riser: false),
            new("last light", 8, "4 5 3 6", [Pad, Arp, Lead], Drums: 1, Variation: 1, Riser: true),
        ],
        Swing: 0.28, Sevenths: true, Seed: 0xD05C);

    /// <summary>
    /// Harp and bell notes ignore their written length and ring for 2.5 and 3 seconds. At 84 beats
    /// a minute a beat is about 0.71 s, so a bell hangs over some four beats and blurs across chord
    /// changes; a faster tempo would thicken this. It is also the only piece that sets Brushes.
    /// </summary>
    public static readonly Piece Night = new(
        "night", "Moonlit Town", "a violet night, stars and a crescent moon over a sleeping town",
        Bpm: 84, Tonic: 64, Scale: Piece.Minor,
        Pad: PadKind.Choir, Bass: BassKind.Sub, BassPattern: BassPattern.Long,
        Arp: KeysKind.Harp, ArpPattern: ArpPattern.UpDown8, Lead: LeadKind.Flute, Counter: KeysKind.Bell, Keys: KeysKind.Bell,
        MotifA: "1:3 3:1 5:4 4:2 3:2 2:4", MotifB: "5:2 7:2 8:4 7:2 5:2 6:4",
        Sections:
        [
            new("stars", 8, "1 6 3 7", [Pad, Counter], Brightness: 0.7),
            new("lanes", 12, "1 6 3 7", [Pad, Bass, Arp, Lead], Drums: 1),
            new("rooftops", 8, "4 1 6 7", [Pad, Bass, Arp, Counter, Perc], Drums: 1, Variation: 1, Sparse: true),
            new("moonrise", 12, "1 6 3 7", [Pad, Bass, Arp, Lead, Counter], Drums: 1, LeadOctave: 1),
            new("asleep", 8, "6 4 1 1", [Pad, Counter], Brightness: 0.6),
        ],
        Brushes: true, Seed: 0x9167);

    /// <summary>
    /// Lydian raises the fourth degree, and chord 2 is the one that contains it, so the move from 1
    /// to 2 at the start of "polar", "curtains" and "veil" is what brings the mode out. At 76 beats
    /// a minute a harp note lasts about three beats, so the arpeggio overlaps itself into a wash.
    /// </summary>
    public static readonly Piece Aurora = new(
        "aurora", "Curtains of Light", "aurora curtains over teal mountains: wide, slow and shimmering",
        Bpm: 76, Tonic: 57, Scale: Piece.Lydian,
        Pad: PadKind.Glass, Bass: BassKind.Sub, BassPattern: BassPattern.Long,
        Arp: KeysKind.Harp, ArpPattern: ArpPattern.Up16, Lead: LeadKind.Whistle, Counter: KeysKind.Bell, Keys: KeysKind.Bell,
        MotifA: "5:4 9:4 8:2 7:2 5:4", MotifB: "3:2 4:2 5:4 7:3 6:1 5:4",
        Sections:
        [
            new("polar", 8, "1 2 1 5", [Pad, Counter]),
            new("curtains", 12, "1 2 6 5", [Pad, Bass, Arp, Lead]),
            new("drift", 8, "4 1 2 2", [Pad, Bass, Arp, Counter, Perc], Drums: 1, Sparse: true),
            new("veil", 8, "1 2 6 5", [Pad, Bass, Arp, Lead, Counter], Drums: 1, LeadOctave: 1, Riser: true),
            new("fading", 8, "6 5 2 1", [Pad, Arp], Variation: 1),
        ],
        Seed: 0xA0207A);

    /// <summary>
    /// In Phrygian the second degree lies only a semitone above the first, so the chord step from 1
    /// to 2 carries the tension. Drums are asked for by a section's Drums number, never by listing
    /// the part: "void" gives none, and the two "nebula" sections use 3, the highest figure in
    /// these pieces.
    /// </summary>
    public static readonly Piece Nebula = new(
        "nebula", "Red Nebula", "deep space, a red nebula and a ringed planet: tense and driving",
        Bpm: 128, Tonic: 60, Scale: Piece.Phrygian,
        Pad: PadKind.Warm, Bass: BassKind.Pulse, BassPattern: BassPattern.Octaves,
        Arp: KeysKind.Pluck, ArpPattern: ArpPattern.Up16, Lead: LeadKind.Saw, Counter: KeysKind.Bell, Keys: KeysKind.Pluck,
        MotifA: "1:1 1:1 3:1 1:1 4:2 3:1 2:1 1:2 r:1 5:1 4:2 3:2", MotifB: "8:2 7:1 5:1 6:2 5:2 4:1 3:1 2:2 1:4",
        Sections:
        [
            new("void", 8, "1 1 2 1", [Pad, Bass], Brightness: 0.5),
            new("approach", 16, "1 2 6 7", [Pad, Bass, Arp], Drums: 2),
            new("nebula", 16, "1 2 6 7", [Pad, Bass, Arp, Lead], Drums: 3),
            new("ring", 8, "6 7 1 1", [Pad, Bass, Counter, Perc], Drums: 1, Riser: true, Sparse: true),
            new("nebula high", 16, "1 2 6 7", [Pad, Bass, Arp, Lead, Counter], Drums: 3, LeadOctave: 1),
            new("drift", 8, "1 2 1 7", [Pad, Bass, Arp], Drums: 1, Brightness: 0.6),
        ],
        Seed: 0x4EB);

    /// <summary>Four layers: the first is always heard, the others join as the rocket climbs.</summary>
    public static readonly Piece Endless = new(
        "endless", "Ascent", "the endless climb: it grows as the rocket rises",
        Bpm: 120, Tonic: 57, Scale: Piece.Minor,
        Pad: PadKind.Warm, Bass: BassKind.Pulse, BassPattern: BassPattern.Pulse,
        Arp: KeysKind.Pluck, ArpPattern: ArpPattern.Cascade16, Lead: LeadKind.Saw, Counter: KeysKind.Bell, Keys: KeysKind.Marimba,
        MotifA: "1:2 5:2 3:1 4:1 5:2 7:2 6:1 5:1 4:2 5:2", MotifB: "8:3 7:1 5:2 3:2 4:3 5:1 2:4",
        Sections:
        [
            new("launch", 8, "1 6 3 7", [Pad, Bass, Perc, Arp], Drums: 1),
            new("climb", 16, "1 6 3 7", [Pad, Bass, Perc, Arp, Lead, Counter], Drums: 2),
            new("thin air", 8, "4 1 7 3", [Pad, Bass, Perc, Arp, Counter], Drums: 1, Variation: 1, Sparse: true),
            new("summit", 16, "6 7 1 1 6 7 3 5", [Pad, Bass, Perc, Arp, Lead, Counter], Drums: 3, LeadOctave: 1),
            new("orbit", 8, "1 6 4 5", [Pad, Bass, Perc, Arp, Lead], Drums: 2, Variation: 1, Riser: true),
            new("higher", 12, "1 6 3 7", [Pad, Bass, Perc, Arp, Lead, Counter, Keys], Drums: 3),
        ],
        Seed: 0xE4D1E55,
        Layers: new Dictionary<Part, int>
        {
            [Pad] = 0, [Bass] = 0,
            [Drums] = 1, [Perc] = 1,
            [Arp] = 2, [Counter] = 2, [Keys] = 2,
            [Lead] = 3,
        },
        LayerNames: ["pad and bass", "drums", "arpeggio and bells", "lead"],
        // each layer that joins should be heard joining
        Gains: new Dictionary<Part, double> { [Drums] = 0.75, [Perc] = 0.8, [Arp] = 1.6, [Counter] = 1.6, [Keys] = 1.3, [Lead] = 1.5 });

    /// <summary>
    /// Must stay below the pieces: static fields are initialised in the order they are written, so
    /// an array placed above them would be filled with nulls. A new piece has to be added here by
    /// hand to be reached through All.
    /// </summary>
    public static readonly Piece[] All = [Title, Dawn, Dusk, Night, Aurora, Nebula, Endless];
}
