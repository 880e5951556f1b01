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
        var iconOpt = new Option<string>("--icon")
        {
            Description = "the window's icon, cooked as a texture of the size the window gives it",
            DefaultValueFactory = _ => Path.GetFullPath(Path.Combine(GameContent.ContentRoot, "..", "packaging", "zelvor.svg")),
        };
        var cmd = new Command("cook-art", "Write each SVG's picture beside it as a .skp file (read without the SVG reader) and its pixels at the sizes the window draws as a .tex file (textures without the picture library); run after editing the art.");
        cmd.Options.Add(artOpt);
        cmd.Options.Add(iconOpt);
        cmd.SetAction(pr =>
        {
            int art = Cook(pr.GetValue(artOpt)!, stdout, stderr);
            return CookIcon(pr.GetValue(iconOpt)!, stdout, stderr) == 0 ? art : 1;
        });
        return cmd;
    }

    /// <summary>Cooks the window's icon at the one size the window gives it.</summary>
    public static int CookIcon(string svgFile, TextWriter stdout, TextWriter stderr)
    {
        using var pic = SvgArt.TryLoadSvg(svgFile, out var error);
        if (pic is null)
        {
            stderr.WriteLine("zelvor-tools: " + error);
            return 1;
        }
        float scale = CookedTextures.IconSide / MathF.Max(pic.CullRect.Width, pic.CullRect.Height);
        var (rgba, w, h) = SvgArt.Raster(pic, scale);
        bool wrote = Write(CookedTextures.PathOf(svgFile), CookedTextures.Cook(File.ReadAllBytes(svgFile), Design(pic), [(scale, rgba, w, h)]));
        stdout.WriteLine(wrote ? $"cooked the icon {svgFile}" : "the icon is up to date");
        return 0;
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
        foreach (var file in Directory.EnumerateFiles(artRoot, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var pic = SvgArt.TryLoadSvg(file, out var error);
            if (pic is null)
            {
                stderr.WriteLine("zelvor-tools: " + error);
                failed++;
                continue;
            }
            var svg = File.ReadAllBytes(file);
            bool changed = Write(CookedArt.PathOf(file), CookedArt.Cook(svg, pic));
            changed |= Write(CookedTextures.PathOf(file), CookedTextures.Cook(svg, Design(pic), Rasters(pic, TextureSteps)));
            if (changed) wrote++;
            else kept++;
        }
        stdout.WriteLine($"cooked {wrote} pictures, {kept} already up to date{(failed > 0 ? $", {failed} SVG files could not be read" : "")}");
        return failed > 0 ? 1 : 0;
    }

    /// <summary>
    /// The size steps cooked as textures: every step the window asks for at its own size and at up to twice
    /// it (a picture is drawn from the raster of the smallest step at least as large as it is drawn), the
    /// small ones for particles. Larger ones are rasterised from the picture when asked.
    /// </summary>
    public static readonly int[] TextureSteps = [-6, -5, -4, -3, -2, -1, 0, 1];

    /// <summary>Rasters above this many pixels on their longer side are left to the picture (a backdrop at twice its size).</summary>
    public const int LargestCookedSide = 2048;

    private static (float, float, float, float) Design(SkiaSharp.SKPicture pic) => (pic.CullRect.Left, pic.CullRect.Top, pic.CullRect.Width, pic.CullRect.Height);

    private static List<(float, byte[], int, int)> Rasters(SkiaSharp.SKPicture pic, IEnumerable<int> steps)
    {
        var made = new List<(float, byte[], int, int)>();
        foreach (var step in steps)
        {
            float scale = SvgArt.ScaleOf(step);
            var (w, h) = SvgArt.RasterSize(pic, scale);
            if (Math.Max(w, h) > LargestCookedSide) continue;
            var (rgba, _, _) = SvgArt.Raster(pic, scale);
            made.Add((scale, rgba, w, h));
        }
        return made;
    }

    /// <summary>Writes a cooked file unless it already holds these bytes; whether it wrote.</summary>
    private static bool Write(string target, byte[] cooked)
    {
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(cooked)) return false;
        Zelvor.Engine.AtomicFile.WriteAllBytes(target, cooked);
        return true;
    }
}
