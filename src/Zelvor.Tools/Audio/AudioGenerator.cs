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
            var master = Music.Render(piece);
            var bytes = MusicEncoder.Encode(master.Left, master.Right);
            var path = Path.Combine(musicDir, piece.Name + ".zmu");
            Save(path, bytes);
            // measured again on the decoded file: that is what a player hears
            var (l, r) = MusicEncoder.Decode(MusicLoop.Read(bytes));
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
