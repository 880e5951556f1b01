/*
 * Renders the entries of the Clips table to samples and writes them as .wav files, returning the
 * paths in table order. The table holds functions, so a clip is synthesised when WriteAll reaches
 * it.
 */
namespace Zelvor.Tools.Audio;

/// <summary>Writes every game sound into one folder. File names are the clip names the game loads.</summary>
internal static class AudioGenerator
{
    public static readonly (string Name, string Use, Func<double[]> Make)[] Clips =
    [
        ("buttonClick", "level button pressed", SoundEffects.Click),
        ("startLevel", "a level scene starts", SoundEffects.LevelStart),
        ("endLevel", "finish line reached", SoundEffects.LevelFinished),
        ("playerCollision", "rocket hits a wall (played with a random pitch and volume)", SoundEffects.Collision),
        ("playerExplosion", "rocket explodes", SoundEffects.Explosion),
        ("music", "background music, looped", Music.Loop),
    ];

    public static IReadOnlyList<string> WriteAll(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        foreach (var (name, _, make) in Clips)
        {
            var path = Path.Combine(outDir, name + ".wav");
            // Written under a temporary name in the same folder and then renamed, so an
            // interrupted run leaves no half-written file under the name the game loads.
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, WavWriter.Encode(make(), Synth.SampleRate));
            File.Move(tmp, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }
}
