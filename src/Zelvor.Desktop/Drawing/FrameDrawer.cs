using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Zelvor.Engine;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zelvor.Desktop;

/// <summary>
/// Draws pictures, filled shapes and text in the order asked, switching between the sprite batch and the
/// shape batch only when the kind changes. World calls take a <see cref="WorldView"/>; screen calls take
/// rectangles in engine pixels (origin bottom-left).
/// </summary>
internal sealed class FrameDrawer : IDrawTarget, IDisposable
{
    private enum Mode { None, Sprites, Shapes }

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _sprites;
    private WorldBatch? _shapesMade;

    // made at the first shape or world picture: the start-up splash has none, and its effect takes ~6 ms to make
    private WorldBatch Shapes => _shapesMade ??= new WorldBatch(_device);
    private readonly Texture2D _white;
    private NVector2[] _points = new NVector2[64];
    private readonly List<string> _lines = new();
    private Mode _mode;
    // what the sprite batch last drew from (a texture, or a font's atlas): a change is a new draw call
    private object? _spriteTexture;
    private DrawStats _stats;

    /// <summary>What the frames drawn since the last <see cref="TakeStats"/> handed the GL driver.</summary>
    public DrawStats TakeStats()
    {
        var taken = _stats with { Calls = _stats.Calls + (_shapesMade?.DrawCalls ?? 0) };
        _shapesMade?.ResetStats();
        _stats = default;
        return taken;
    }

    // the share of a quad's bounding box on the screen, times the quad's own area
    private void Count(float minX, float minY, float maxX, float maxY, float area)
    {
        float w = maxX - minX, h = maxY - minY;
        if (w <= 0 || h <= 0) return;
        float seen = (MathF.Min(maxX, ScreenWidth) - MathF.Max(minX, 0)) * (MathF.Min(maxY, ScreenHeight) - MathF.Max(minY, 0));
        _stats.Items++;
        _stats.Pixels += MathF.Max(0, seen) / (w * h) * area;
    }

    private void Count(XnaRect r) => Count(r.X, r.Y, r.Right, r.Bottom, (float)r.Width * r.Height);

    private void SpriteWith(object texture)
    {
        if (ReferenceEquals(texture, _spriteTexture)) return;
        _spriteTexture = texture;
        _stats.Calls++;
    }

    public ArtCache Art { get; }
    public Fonts Fonts { get; }

    /// <summary>
    /// Takes a frame's calls before it is drawn and makes the textures and glyphs they will need, drawing
    /// nothing. A texture or glyph made while a frame is being drawn makes the GL driver finish everything
    /// drawn so far first (a software renderer then spends 2–4 ms on one small picture); made between
    /// frames, there is nothing to finish.
    /// </summary>
    public IDrawTarget Preparer { get; }

    private bool _preparing;
    private readonly GlyphMaker _glyphs;

    public FrameDrawer(GraphicsDevice device, ArtCache art, Fonts fonts)
    {
        _device = device;
        Art = art;
        Fonts = fonts;
        _sprites = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        Preparer = new Preparing(this);
        _glyphs = new GlyphMaker(device);
    }

    private int ScreenHeight => _device.Viewport.Height;

    public static XnaColor Premultiplied(Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.A * alpha, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private void Use(Mode mode)
    {
        if (_mode == mode) return;
        if (_mode == Mode.Sprites) _sprites.End();
        else if (_mode == Mode.Shapes) Shapes.Flush();
        _mode = mode;
        _spriteTexture = null;
        if (mode == Mode.Sprites)
            _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
    }

    public void Clear(Color color)
    {
        _device.Clear(Premultiplied(color));
        _stats.Calls++;
        _stats.Pixels += (float)ScreenWidth * ScreenHeight;
    }

    public void End() => Use(Mode.None);

    public void Abort()
    {
        try { End(); }
        catch (InvalidOperationException) { }
        _mode = Mode.None;
    }

    // ---- world ----

    /// <summary>
    /// A picture on four world corners (bottom-left, bottom-right, top-right, top-left of the picture), so
    /// any rotation, scale or mirroring of its object carries over.
    /// </summary>
    public void Picture(in WorldView view, string path, ReadOnlySpan<NVector2> corners, Color color, bool flipX = false, bool flipY = false)
    {
        if (color.A <= 0 || corners.Length < 4) return;
        var p0 = view.ToScreen(corners[0]);
        var p1 = view.ToScreen(corners[1]);
        var p2 = view.ToScreen(corners[2]);
        var p3 = view.ToScreen(corners[3]);
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (maxX < 0 || maxY < 0 || minX > view.Width || minY > view.Height) return;
        float pw = NVector2.Distance(p0, p1), ph = NVector2.Distance(p0, p3);
        if (pw < 0.5f && ph < 0.5f) return;
        var tex = Art.Get(path, pw, ph);
        if (tex is null || _preparing) return;
        Use(Mode.Shapes);
        Shapes.Quad(tex, X(p0), X(p1), X(p2), X(p3), Premultiplied(color), flipX, flipY, opaque: color.A >= 1 && Art.IsOpaque(tex));
        Count(minX, minY, maxX, maxY, MathF.Abs(Cross(p1 - p0, p3 - p0)));
    }

    /// <summary>A flat triangle-list shape: world points and index triples into them.</summary>
    public void Shape(in WorldView view, ReadOnlySpan<NVector2> world, ReadOnlySpan<int> triangles, Color color)
    {
        if (world.Length < 3 || triangles.Length < 3 || color.A <= 0) return;
        if (_points.Length < world.Length) _points = new NVector2[world.Length * 2];
        for (int i = 0; i < world.Length; i++) _points[i] = view.ToScreen(world[i]);
        if (Outside(_points.AsSpan(0, world.Length))) return;
        var c = Premultiplied(color);
        bool opaque = color.A >= 1;
        Use(Mode.Shapes);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            NVector2 a = _points[triangles[i]], b = _points[triangles[i + 1]], cc = _points[triangles[i + 2]];
            // a long wall's triangles mostly lie above or below the view
            if (Outside(a, b, cc)) continue;
            Shapes.Triangle(X(a), X(b), X(cc), c, opaque);
            CountTriangle(a, b, cc);
        }
    }

    /// <summary>Whether screen points (pixels, y down) all lie on the far side of one edge of the screen: nothing
    /// they span can colour a pixel.</summary>
    private bool Outside(ReadOnlySpan<NVector2> points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return maxX <= 0 || maxY <= 0 || minX >= ScreenWidth || minY >= ScreenHeight;
    }

    private bool Outside(NVector2 a, NVector2 b, NVector2 c) =>
        MathF.Max(a.X, MathF.Max(b.X, c.X)) <= 0 || MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) <= 0
        || MathF.Min(a.X, MathF.Min(b.X, c.X)) >= ScreenWidth || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) >= ScreenHeight;

    /// <summary>
    /// A ribbon through world points; <paramref name="along"/> gives each point's place from 0 (start width
    /// and colour) to 1 (end width and colour).
    /// </summary>
    public void Ribbon(in WorldView view, ReadOnlySpan<NVector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        int n = Math.Min(world.Length, along.Length);
        if (n < 2) return;
        Use(Mode.Shapes);
        float ppu = view.PixelsPerUnit;
        NVector2 prevL = default, prevR = default;
        XnaColor prevC = default;
        for (int i = 0; i < n; i++)
        {
            float t = along[i];
            var p = view.ToScreen(world[i]);
            var dir = view.ToScreen(world[Math.Min(i + 1, n - 1)]) - view.ToScreen(world[Math.Max(i - 1, 0)]);
            if (dir.LengthSquared() < 1e-8f) dir = new NVector2(0, 1);
            var normal = NVector2.Normalize(new NVector2(-dir.Y, dir.X)) * (0.5f * ppu * (startWidth + (endWidth - startWidth) * t));
            var l = p + normal;
            var r = p - normal;
            var c = Premultiplied(Color.Lerp(startColor, endColor, t));
            if (i > 0 && !(Outside(prevL, prevR, l) && Outside(prevR, r, l)))
            {
                Shapes.Triangle(X(prevL), X(prevR), X(l), prevC, prevC, c);
                Shapes.Triangle(X(prevR), X(r), X(l), prevC, c, c);
                CountTriangle(prevL, prevR, l);
                CountTriangle(prevR, r, l);
            }
            (prevL, prevR, prevC) = (l, r, c);
        }
    }

    // ---- screen ----

    private XnaRect ToTopDown(Rect r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(ScreenHeight - r.Y - r.Height), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    /// <summary>A flat rectangle (an image without a picture).</summary>
    public void Fill(Rect rect, Color color, float alpha = 1f)
    {
        if (color.A * alpha <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var dst = ToTopDown(rect);
        if (Outside(dst)) return;
        Use(Mode.Sprites);
        SpriteWith(_white);
        _sprites.Draw(_white, dst, Premultiplied(color, alpha));
        Count(dst);
    }

    private int ScreenWidth => _device.Viewport.Width;

    /// <summary>
    /// Whether a rectangle (pixels, y down) lies wholly off the screen: panels slid away are still in the
    /// UI tree, and a software renderer spends time on every sprite handed to it, seen or not.
    /// </summary>
    private bool Outside(XnaRect r) => r.Right <= 0 || r.Bottom <= 0 || r.X >= ScreenWidth || r.Y >= ScreenHeight;

    /// <summary>A picture stretched over <paramref name="rect"/>; <paramref name="fill"/> crops it from the left (progress bars).</summary>
    public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0)
    {
        if (color.A * alpha <= 0 || rect.Width <= 0 || rect.Height <= 0 || fill <= 0) return;
        if (preserveAspect && Art.DesignSize(path) is { } design && design.Width > 0 && design.Height > 0)
        {
            float s = MathF.Min(rect.Width / design.Width, rect.Height / design.Height);
            float w = design.Width * s, h = design.Height * s;
            rect = new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (fill >= 1f && rotationDeg == 0 && !preserveAspect && Slices.MarginOf(path) is { } margin && Art.DesignSize(path) is { } size)
        {
            if (Outside(ToTopDown(rect))) return;
            Sliced(rect, path, margin, size.Width, size.Height, Premultiplied(color, alpha));
            return;
        }
        var dst = ToTopDown(rect);
        if (rotationDeg == 0 || fill < 1f ? Outside(dst) : OutsideTurned(dst)) return;
        var tex = Art.Get(path, rect.Width, rect.Height);
        if (tex is null || _preparing) return;
        XnaRect? src = null;
        if (fill < 1f)
        {
            src = new XnaRect(0, 0, Math.Max(1, (int)(tex.Width * fill)), tex.Height);
            dst.Width = Math.Max(1, (int)(dst.Width * fill));
        }
        Use(Mode.Sprites);
        SpriteWith(tex);
        Count(dst);
        if (rotationDeg == 0 || fill < 1f)
        {
            _sprites.Draw(tex, dst, src, Premultiplied(color, alpha));
            return;
        }
        // turned about its centre (spinners); counter-clockwise in the engine is clockwise-negative here
        var centre = new XVector2(dst.X + dst.Width / 2f, dst.Y + dst.Height / 2f);
        _sprites.Draw(tex, centre, null, Premultiplied(color, alpha), -rotationDeg * MathF.PI / 180f,
            new XVector2(tex.Width / 2f, tex.Height / 2f), new XVector2((float)dst.Width / tex.Width, (float)dst.Height / tex.Height), SpriteEffects.None, 0);
    }

    /// <summary>A rectangle turned about its centre by any angle stays within the circle through its corners.</summary>
    private bool OutsideTurned(XnaRect r)
    {
        int reach = (int)MathF.Ceiling(MathF.Sqrt((float)r.Width * r.Width + (float)r.Height * r.Height) / 2) + 1;
        var c = r.Center;
        return Outside(new XnaRect(c.X - reach, c.Y - reach, 2 * reach, 2 * reach));
    }

    /// <summary>
    /// A picture stretched by its middle: the corners keep their shape at the rectangle's smaller scale,
    /// the edges stretch along, the centre both ways.
    /// </summary>
    private void Sliced(Rect rect, string path, float margin, float designW, float designH, XnaColor color)
    {
        float k = MathF.Min(rect.Width / designW, rect.Height / designH);
        // corners never take more than half the rectangle
        float m = MathF.Min(margin * k, MathF.Min(rect.Width, rect.Height) / 2);
        var tex = Art.Get(path, designW * k, designH * k);
        if (_preparing) return;
        if (tex is null || m < 1)
        {
            if (tex is null) return;
            Use(Mode.Sprites);
            SpriteWith(tex);
            _sprites.Draw(tex, ToTopDown(rect), color);
            Count(ToTopDown(rect));
            return;
        }
        float texScale = tex.Width / designW;
        int sm = Math.Max(1, (int)MathF.Round(margin * texScale));
        Span<int> sx = [0, sm, tex.Width - sm, tex.Width], sy = [0, sm, tex.Height - sm, tex.Height];
        var top = ToTopDown(rect);
        int mi = (int)MathF.Round(m);
        Span<int> dx = [top.X, top.X + mi, top.Right - mi, top.Right], dy = [top.Y, top.Y + mi, top.Bottom - mi, top.Bottom];
        Use(Mode.Sprites);
        SpriteWith(tex);
        Count(top);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var d = new XnaRect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var src = new XnaRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (d.Width > 0 && d.Height > 0 && src.Width > 0 && src.Height > 0) _sprites.Draw(tex, d, src, color);
            }
    }

    /// <summary>Text inside <paramref name="rect"/>: wrapped to its width, centred vertically, aligned horizontally.</summary>
    public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false)
    {
        if (string.IsNullOrEmpty(text) || color.A * alpha <= 0 || pixelSize < 1) return;
        var font = Fonts.Get(pixelSize, bold);
        if (font is null) return;
        var (lines, widths) = WrappedLines(font, text, rect.Width, pixelSize, bold, oneLine, out bool fresh);
        if (_preparing)
        {
            // each glyph is drawn into the font's atlas the first time it is drawn
            if (fresh) foreach (var line in lines) font.DrawText(_glyphs, line, XVector2.Zero, XnaColor.White);
            return;
        }
        float lineH = font.LineHeight;
        float total = lineH * lines.Length;
        float top = ScreenHeight - (rect.Y + rect.Height) + (rect.Height - total) / 2;
        // a glyph may reach a little past its line's box; a line's height around it is room enough
        if (top + total + lineH <= 0 || top - lineH >= ScreenHeight) return;
        var c = Premultiplied(color, alpha);
        for (int i = 0; i < lines.Length; i++)
        {
            float w = widths[i];
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            if (x + w + lineH <= 0 || x - lineH >= ScreenWidth) continue;
            Use(Mode.Sprites);
            _sprites.DrawString(font, lines[i], new XVector2(MathF.Round(x), MathF.Round(top + i * lineH)), c);
            SpriteWith(font);
            Count(x, top + i * lineH, x + w, top + (i + 1) * lineH, w * lineH);
        }
    }

    public float TextHeight(float width, string text, float pixelSize, bool bold, bool oneLine = false)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1 || Fonts.Get(pixelSize, bold) is not { } font) return 0;
        // measured afresh: the kept lines also mark which glyphs the preparing pass has yet to draw
        Measure(font, text, width, oneLine);
        return font.LineHeight * _lines.Count;
    }

    private void Measure(SpriteFontBase font, string text, float width, bool oneLine) => TextWrap.Layout(line => font.MeasureString(line).X, text, width, oneLine, _lines);

    // labels rarely change, so their wrapped lines and their widths are kept rather than measured every frame
    private readonly Dictionary<(string Text, int Width, float Size, bool Bold, bool OneLine), (string[] Lines, float[] Widths)> _wrapped = new();

    private (string[] Lines, float[] Widths) WrappedLines(SpriteFontBase font, string text, float width, float size, bool bold, bool oneLine, out bool fresh)
    {
        var key = (text, (int)width, size, bold, oneLine);
        fresh = false;
        if (_wrapped.TryGetValue(key, out var laid)) return laid;
        fresh = true;
        if (_wrapped.Count > 1024) _wrapped.Clear();
        Measure(font, text, width, oneLine);
        var lines = _lines.ToArray();
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = font.MeasureString(lines[i]).X;
        laid = (lines, widths);
        _wrapped[key] = laid;
        return laid;
    }

    private static XVector2 X(NVector2 v) => new(v.X, v.Y);

    private static float Cross(NVector2 a, NVector2 b) => a.X * b.Y - a.Y * b.X;

    private void CountTriangle(NVector2 a, NVector2 b, NVector2 c) =>
        Count(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)),
            MathF.Abs(Cross(b - a, c - a)) / 2);

    /// <summary>The drawer's pictures and text, asked for their textures and glyphs only.</summary>
    /// <remarks>Whatever fails here fails again when the frame is drawn, and is said there.</remarks>
    private sealed class Preparing(FrameDrawer d) : IDrawTarget
    {
        public void Picture(in WorldView view, string path, ReadOnlySpan<NVector2> corners, Color color, bool flipX = false, bool flipY = false)
        {
            d._preparing = true;
            try { d.Picture(view, path, corners, color, flipX, flipY); }
            catch (Exception) { }
            finally { d._preparing = false; }
        }

        public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0)
        {
            d._preparing = true;
            try { d.Image(rect, path, color, alpha, fill, preserveAspect, rotationDeg); }
            catch (Exception) { }
            finally { d._preparing = false; }
        }

        public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false)
        {
            d._preparing = true;
            try { d.Text(rect, text, pixelSize, color, align, bold, alpha, oneLine); }
            catch (Exception) { }
            finally { d._preparing = false; }
        }

        public void Clear(Color color) { }
        public void Shape(in WorldView view, ReadOnlySpan<NVector2> world, ReadOnlySpan<int> triangles, Color color) { }
        public void Ribbon(in WorldView view, ReadOnlySpan<NVector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor) { }
        public void Fill(Rect rect, Color color, float alpha = 1f) { }
        public void End() { }
    }

    /// <summary>Lets the font draw glyphs into its atlas and draws nothing itself.</summary>
    private sealed class GlyphMaker(GraphicsDevice device) : FontStashSharp.Interfaces.IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => device;

        public void Draw(Texture2D texture, XVector2 pos, XnaRect? src, XnaColor color, float rotation, XVector2 scale, float depth) { }
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _shapesMade?.Dispose();
        _white.Dispose();
    }
}

/// <summary>What frames handed the GL driver: draw calls (a batch per texture change), pictures and shapes
/// (text by the line), and pixels covered, a clear included.</summary>
internal record struct DrawStats(long Frames, long Calls, long Items, double Pixels)
{
    public static DrawStats operator +(DrawStats a, DrawStats b) => new(a.Frames + b.Frames, a.Calls + b.Calls, a.Items + b.Items, a.Pixels + b.Pixels);
}
