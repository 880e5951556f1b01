using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// DejaVu Sans regular and bold from content/fonts, each with the other as fallback. Without either file
/// the game runs with no text (said in the log). Glyphs of a frame still to come can be rasterised ahead
/// on another thread (<see cref="Prerender"/>); the atlas then only copies them in.
/// </summary>
public sealed class Fonts
{
    public FontSystem? Regular { get; }
    public FontSystem? Bold { get; }

    // each system's fonts in the order it looks for a glyph
    private readonly List<AheadSource> _regular = new(), _bold = new();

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
        Regular = new FontSystem(Atlas(_regular));
        Regular.AddFont(regular!);
        Bold = new FontSystem(Atlas(_bold));
        Bold.AddFont(bold!);
        if (!ReferenceEquals(bold, regular)) Bold.AddFont(regular!);
    }

    // glyphs are cached in atlas pages added as they fill: a default 1024² page is 4 MiB of texture, most of it empty
    private static FontSystemSettings Atlas(List<AheadSource> sources) => new()
    {
        TextureWidth = 512,
        TextureHeight = 512,
        FontLoader = new AheadLoader(sources),
    };

    private static float SizeOf(float pixelSize) => Math.Clamp(pixelSize, 4, 400);

    public SpriteFontBase? Get(float pixelSize, bool bold) => (bold ? Bold : Regular)?.GetFont(SizeOf(pixelSize));

    /// <summary>Rasterises the glyphs of <paramref name="text"/> at the size <see cref="Get"/> gives, for the atlas to take later.</summary>
    public void Prerender(string text, float pixelSize, bool bold)
    {
        var sources = bold ? _bold : _regular;
        float size = SizeOf(pixelSize);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune)) continue;
            foreach (var source in sources)
                if (source.GetGlyphId(rune.Value) is { } glyph)
                {
                    source.Prerender(glyph, size);
                    break;
                }
        }
    }

    private static byte[]? Read(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e)
        {
            Log.Error($"Fonts: cannot read {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>The font library's own loader, its fonts wrapped so glyphs rasterised ahead are handed over.</summary>
    private sealed class AheadLoader(List<AheadSource> made) : IFontLoader
    {
        // the settings the font systems give their loader when none is named
        private readonly StbTrueTypeSharpLoader _inner = new(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0, UseOldRasterizer = false });

        public IFontSource Load(byte[] data)
        {
            var source = new AheadSource(_inner.Load(data));
            lock (made) made.Add(source);
            return source;
        }
    }

    /// <summary>A font whose glyph bitmaps may have been rasterised already, by the same rasteriser at the same size.</summary>
    private sealed class AheadSource(IFontSource inner) : IFontSource
    {
        private readonly Dictionary<(int Glyph, float Size, int Width, int Height), byte[]> _ready = new();

        public void Prerender(int glyph, float size)
        {
            inner.GetGlyphMetrics(glyph, size, out _, out int x0, out int y0, out int x1, out int y1);
            int w = x1 - x0, h = y1 - y0;
            if (w <= 0 || h <= 0) return;
            lock (_ready)
            {
                if (_ready.ContainsKey((glyph, size, w, h))) return;
            }
            var bitmap = new byte[w * h];
            inner.RasterizeGlyphBitmap(glyph, size, bitmap, 0, w, h, w);
            lock (_ready) _ready[(glyph, size, w, h)] = bitmap;
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            byte[]? ready = null;
            if (outStride == outWidth)
                lock (_ready) _ready.Remove((glyphId, fontSize, outWidth, outHeight), out ready);
            if (ready is not null) Buffer.BlockCopy(ready, 0, buffer, startIndex, ready.Length);
            else inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
        }

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public void Dispose() => inner.Dispose();
    }
}
