/*
 * Provides the cook-art command, which turns the SVG files under an art folder into cooked
 * pictures stored beside them. CookArt just binds the folder option to Cook, which does the work
 * and returns the exit code. An SVG that cannot be read is reported and skipped, so the remaining
 * files are still cooked, but the run then ends with 1.
 */
using System.CommandLine;
using Zelvor.Game.Scenes;
using Zelvor.Hosting;

namespace Zelvor.Tools;

/// <summary>Cooking the art: each SVG's picture written beside it in Skia's picture format, which the game reads instead.</summary>
public static class ArtCommands
{
    public static Command CookArt(TextWriter stdout, TextWriter stderr)
    {
        var artOpt = new Option<string>("--art")
        {
            Description = "the art folder (every .svg in it and below)",
            DefaultValueFactory = _ => Path.Combine(GameContent.ContentRoot, "art"),
        };
        var cmd = new Command("cook-art", "Write each SVG's picture beside it as a .skp file, which the game reads without the SVG reader (run after editing the art).");
        cmd.Options.Add(artOpt);
        cmd.SetAction(pr => Cook(pr.GetValue(artOpt)!, stdout, stderr));
        return cmd;
    }

    /// <summary>Cooks every SVG under <paramref name="artRoot"/>; files already cooked from the same bytes are left alone.</summary>
    public static int Cook(string artRoot, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(artRoot))
        {
            stderr.WriteLine($"zelvor-tools: no art folder at {artRoot}");
            return 1;
        }
        int wrote = 0, kept = 0, failed = 0;
        // Sorted by ordinal so that files are handled and reported in the same order whatever the
        // file system returns.
        foreach (var file in Directory.EnumerateFiles(artRoot, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var pic = SvgArt.TryLoadSvg(file, out var error);
            if (pic is null)
            {
                stderr.WriteLine("zelvor-tools: " + error);
                failed++;
                continue;
            }
            var cooked = CookedArt.Cook(File.ReadAllBytes(file), pic);
            var target = CookedArt.PathOf(file);
            // The SVG has been parsed and cooked by now even if nothing changed; a match saves the
            // write and leaves the target's timestamp alone.
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(cooked))
            {
                kept++;
                continue;
            }
            Zelvor.Engine.AtomicFile.WriteAllBytes(target, cooked);
            wrote++;
        }
        stdout.WriteLine($"cooked {wrote} pictures, {kept} already up to date{(failed > 0 ? $", {failed} SVG files could not be read" : "")}");
        // A folder without SVG files counts as success.
        return failed > 0 ? 1 : 0;
    }
}
