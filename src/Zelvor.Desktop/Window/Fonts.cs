using FontStashSharp;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// DejaVu Sans regular and bold from content/fonts, each with the other as fallback. Without either file
/// the game runs with no text (said in the log).
/// </summary>
public sealed class Fonts
{
    public FontSystem? Regular { get; }
    public FontSystem? Bold { get; }

    public Fonts(string fontRoot)
    {
        var regular = Read(Path.Combine(fontRoot, "DejaVuSans.ttf"));
        var bold = Read(Path.Combine(fontRoot, "DejaVuSans-Bold.ttf")) ?? regular;
        if (regular is null && bold is null)
        {
            Log.Error($"Fonts: no DejaVu Sans in {fontRoot}; text is not drawn");
            return;
        }
        regular ??= bold;
        // every font is added before the first draw: missing glyphs are cached per size
        Regular = new FontSystem(Atlas);
        Regular.AddFont(regular!);
        Bold = new FontSystem(Atlas);
        Bold.AddFont(bold!);
        if (!ReferenceEquals(bold, regular)) Bold.AddFont(regular!);
    }

    // glyphs are cached in atlas pages added as they fill: a default 1024² page is 4 MiB of texture, most of it empty
    private static FontSystemSettings Atlas => new() { TextureWidth = 512, TextureHeight = 512 };

    public SpriteFontBase? Get(float pixelSize, bool bold) => (bold ? Bold : Regular)?.GetFont(Math.Clamp(pixelSize, 4, 400));

    private static byte[]? Read(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e)
        {
            Log.Error($"Fonts: cannot read {file}: {e.Message}");
            return null;
        }
    }
}
