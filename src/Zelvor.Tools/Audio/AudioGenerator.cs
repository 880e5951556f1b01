using Zelvor.Engine;

namespace Zelvor.Tools.Audio;

/// <summary>Writes every game sound into one folder: the effects as WAV, the music as compressed loops
/// under music/. File names are the clip names the game loads.</summary>
internal static class AudioGenerator
{
    public static readonly (string Name, string Use, Func<double[]> Make)[] Clips =
    [
        ("buttonClick", "level button pressed", SoundEffects.Click),
        ("startLevel", "a level scene starts", SoundEffects.LevelStart),
        ("endLevel", "finish line reached", SoundEffects.LevelFinished),
        ("playerCollision", "rocket hits a wall (played with a random pitch and volume)", SoundEffects.Collision),
        ("playerExplosion", "rocket explodes", SoundEffects.Explosion),
    ];

    /// <summary>The most a decoded piece may peak (true peak), a little under the −1 dBTP it is held to.</summary>
    public const double MusicPeakDb = -1.2;

    /// <summary>What was written, with the loudness measured on what the game will play.</summary>
    public sealed record Written(string Path, double Lufs, double TruePeakDb, double Seconds, string? Detail = null);

    public static IReadOnlyList<Written> WriteAll(string outDir, bool effectsOnly = false, string? wavDir = null)
    {
        Directory.CreateDirectory(outDir);
        var written = new List<Written>();
        foreach (var (name, _, make) in Clips)
        {
            var samples = make();
            var path = Path.Combine(outDir, name + ".wav");
            Save(path, WavWriter.Encode(samples, Synth.SampleRate));
            written.Add(new Written(path, Loudness.Integrated(Synth.SampleRate, samples), Loudness.TruePeakDb(samples), samples.Length / (double)Synth.SampleRate));
        }
        if (effectsOnly) return written;

        var musicDir = Path.Combine(outDir, "music");
        Directory.CreateDirectory(musicDir);
        var pieces = new Written[Pieces.All.Length];
        Parallel.For(0, Pieces.All.Length, i =>
        {
            var piece = Pieces.All[i];
            var mix = Music.Perform(piece);
            // measured again on the decoded file, which is what a player hears; where the codec lifted a
            // peak over the ceiling, the master is made again with that much less room
            double ceiling = Music.CeilingDb;
            Music.Master master;
            byte[] bytes;
            double[] l, r;
            while (true)
            {
                master = Music.Finish(mix, ceiling);
                bytes = MusicEncoder.Encode(master.Left, master.Right);
                (l, r) = MusicEncoder.Decode(MusicLoop.Read(bytes));
                double over = Loudness.TruePeakDb(l, r) - MusicPeakDb;
                if (over <= 0 || ceiling < Music.CeilingDb - 4) break;
                ceiling -= over + 0.2;
            }
            var path = Path.Combine(musicDir, piece.Name + ".zmu");
            Save(path, bytes);
            if (wavDir is not null)
            {
                Directory.CreateDirectory(wavDir);
                Save(Path.Combine(wavDir, piece.Name + ".wav"), WavWriter.Encode(l, r, Synth.SampleRate));
            }
            pieces[i] = new Written(path, Loudness.Integrated(Synth.SampleRate, l, r), Loudness.TruePeakDb(l, r), piece.LengthSeconds,
                $"rendered {master.Lufs:0.0} LUFS, {master.TruePeakDb:0.0} dBTP");
        });
        written.AddRange(pieces);
        return written;
    }

    private static void Save(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
