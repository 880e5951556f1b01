using System.Reflection;

namespace Zelvor.Hosting;

/// <summary>The pause screen's About page: the build, the libraries the program ships and their licences, the data folder.</summary>
public static class AboutText
{
    /// <summary>Each library that goes out with the program, as its package states its licence.</summary>
    public static readonly IReadOnlyList<string> Licences =
    [
        "MonoGame 3.8 (window, drawing, sound): Ms-PL",
        "SDL 2 (in MonoGame): zlib",
        "OpenAL Soft (in MonoGame): LGPL 2, parts BSD 3-Clause",
        "FontStashSharp (text): Zlib",
        "SkiaSharp and HarfBuzzSharp (pictures): MIT",
        "Svg.Skia (the art's SVG files): MIT",
        "Aether.Physics2D (physics): Ms-PL",
        "Concentus (music decoding): BSD 3-Clause",
        "System.CommandLine: MIT · .NET: MIT",
        "DejaVu fonts: their own free licence (content/fonts)",
    ];

    /// <summary>"1.0.0, commit 1a2b3c4" from the build's version (its commit after the '+').</summary>
    public static string Version()
    {
        var v = typeof(AboutText).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus] + ", commit " + v[(plus + 1)..Math.Min(v.Length, plus + 8)];
    }

    public static List<string> Lines(string dataDir)
    {
        var lines = new List<string> { "Zelvor " + Version(), "", "Libraries shipped with it:" };
        lines.AddRange(Licences.Select(l => "· " + l));
        lines.Add("");
        lines.Add("Data folder: " + dataDir);
        return lines;
    }
}
