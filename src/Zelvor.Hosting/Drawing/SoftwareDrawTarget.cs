/*
 * Render makes a bitmap and a canvas, passes this object to the composer as the draw target, and
 * hands the finished bitmap to the caller. The composer's calls then draw one over another on that
 * canvas. World points go through the view's ToScreen, while screen rectangles are turned from
 * bottom-left to top-down coordinates first. Art goes through two caches, path to vector picture
 * and then path with size step to pixels, and both last until Dispose. The canvas, the bitmap and
 * the list of text lines are shared state, so one instance draws one frame at a time.
 */
using System.Numerics;
using SkiaSharp;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// Draws frames on the CPU with Skia, for pictures of headless runs. The art is rasterised and cached
/// the same way as for the window's textures, so both show the same pixels within filtering.
/// </summary>
public sealed class SoftwareDrawTarget : IDrawTarget, IDisposable
{
    private readonly string _artRoot;
    /// <summary>
    /// A null value records a picture that could not be loaded, so its file is not read, nor its
    /// error logged, again for every frame.
    /// </summary>
    private readonly Dictionary<string, SKPicture?> _pictures = new();
    /// <summary>
    /// Keyed by path and size step; the scale is 2 to the power of the step.
    /// </summary>
    private readonly Dictionary<(string, int), SKImage?> _images = new();
    /// <summary>
    /// After the constructor both are set or both are null, and they may be the same object.
    /// </summary>
    private readonly SKTypeface? _regular, _bold;
    /// <summary>
    /// Scratch space that Text and TextHeight refill through TextWrap.Layout; its contents don't
    /// outlive the call.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly SKSamplingOptions _sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    /// <summary>
    /// Set only while Render runs, like the canvas.
    /// </summary>
    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;

    public SoftwareDrawTarget(string contentRoot)
    {
        _artRoot = Path.Combine(contentRoot, "art");
        _regular = Typeface(Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf"));
        // Regular is loaded first so bold can fall back to it; the next line covers the reverse.
        // One readable font file therefore serves both weights, and with none, text is skipped and
        // measures 0.
        _bold = Typeface(Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf")) ?? _regular;
        _regular ??= _bold;
    }

    private static SKTypeface? Typeface(string file)
    {
        var t = File.Exists(file) ? SKTypeface.FromFile(file) : null;
        if (t is null) Log.Error($"Fonts: cannot read {file}");
        return t;
    }

    private SKCanvas C => _canvas ?? throw new InvalidOperationException("no frame begun");
    private int Height => _bitmap?.Height ?? 0;

    /// <summary>Draws one frame of <paramref name="runtime"/> at its screen size and returns the picture (the caller disposes it).</summary>
    public SKBitmap Render(Runtime runtime, FrameComposer composer)
    {
        // A screen size of zero or less becomes one pixel, as a bitmap needs some area.
        _bitmap = new SKBitmap(new SKImageInfo(Math.Max(1, runtime.ScreenWidth), Math.Max(1, runtime.ScreenHeight), SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        try
        {
            composer.Draw(runtime, this);
            _canvas.Flush();
            return _bitmap;
        }
        finally
        {
            // The return value is already taken when this runs, so clearing the fields does not
            // touch the caller's bitmap, which must not be disposed here.
            _canvas.Dispose();
            _canvas = null;
            _bitmap = null;
        }
    }

    /// <summary>Writes a new file or replaces a regular one, never anything else and never through a link;
    /// with <paramref name="within"/>, only inside that folder once links are resolved.</summary>
    public static void SavePng(SKBitmap bitmap, string file, string? within = null)
    {
        // The span points into memory owned by this data object, so the write has to finish before
        // it is disposed.
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        AtomicFile.WriteAllBytes(file, data.AsSpan(), within);
    }

    /// <summary>
    /// Clamping comes before the cast so that an out-of-range channel cannot wrap round in the
    /// byte.
    /// </summary>
    private static SKColor Sk(Color c, float alpha = 1f) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.A * alpha, 0, 1) * 255));

    private static SKPaint TintPaint(Color color, float alpha)
    {
        // Opacity sits in the paint's alpha alone; the tint filter below is made opaque, or the
        // alpha would be applied twice.
        var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)MathF.Round(Math.Clamp(color.A * alpha, 0, 1) * 255)), IsAntialias = true };
        // A white tint would change nothing, so it gets no filter.
        if (color.R < 0.999f || color.G < 0.999f || color.B < 0.999f)
            paint.ColorFilter = SKColorFilter.CreateBlendMode(Sk(color.WithAlpha(1f)), SKBlendMode.Modulate);
        return paint;
    }

    /// <summary>
    /// Gives an image at a size step, not at the size asked for, so callers scale it. A 100×50
    /// picture wanted at 150×60 has ratios 1.5 and 1.2; the larger rounds up to step 1, giving
    /// 200×100.
    /// </summary>
    private SKImage? Raster(string path, float pixelW, float pixelH)
    {
        if (!_pictures.TryGetValue(path, out var pic)) _pictures[path] = pic = SvgArt.Load(Path.Combine(_artRoot, path + ".svg"));
        if (pic is null) return null;
        var r = pic.CullRect;
        int step = SvgArt.StepFor(MathF.Max(pixelW / MathF.Max(r.Width, 1), pixelH / MathF.Max(r.Height, 1)));
        if (_images.TryGetValue((path, step), out var img)) return img;
        var (rgba, w, h) = SvgArt.Raster(pic, MathF.Pow(2, step));
        img = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), rgba);
        _images[(path, step)] = img;
        return img;
    }

    private static SKPoint P(Vector2 v) => new(v.X, v.Y);

    public void Clear(Color color) => C.Clear(Sk(color.WithAlpha(1f)));

    public void Picture(in WorldView view, string path, ReadOnlySpan<Vector2> corners, Color color, bool flipX = false, bool flipY = false)
    {
        if (color.A <= 0 || corners.Length < 4) return;
        Vector2 p0 = view.ToScreen(corners[0]), p1 = view.ToScreen(corners[1]), p2 = view.ToScreen(corners[2]), p3 = view.ToScreen(corners[3]);
        // Lengths of the sides on screen, so a rotated picture still gets the right raster size.
        float pw = Vector2.Distance(p0, p1), ph = Vector2.Distance(p0, p3);
        // Both sides must be under half a pixel; a long, thin picture is still drawn.
        if (pw < 0.5f && ph < 0.5f) return;
        var img = Raster(path, pw, ph);
        if (img is null) return;
        // where the image's top-left, top-right and bottom-left land
        var (a, b, c) = (flipX, flipY) switch
        {
            (false, false) => (p3, p2, p0),
            (true, false) => (p2, p3, p1),
            (false, true) => (p0, p1, p3),
            _ => (p1, p0, p2),
        };
        // Sends image pixel (0, 0) to a, (width, 0) to b and (0, height) to c. The fourth corner
        // follows as b + c - a, so the corners are taken to form a parallelogram.
        var m = new SKMatrix((b.X - a.X) / img.Width, (c.X - a.X) / img.Height, a.X, (b.Y - a.Y) / img.Width, (c.Y - a.Y) / img.Height, a.Y, 0, 0, 1);
        using var paint = TintPaint(color, 1f);
        C.Save();
        C.Concat(in m);
        C.DrawImage(img, 0, 0, _sampling, paint);
        C.Restore();
    }

    public void Shape(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<int> triangles, Color color)
    {
        if (world.Length < 3 || triangles.Length < 3 || color.A <= 0) return;
        // Drops an incomplete last triple: 8 indices give 6 vertices.
        int n = triangles.Length / 3 * 3;
        var pts = new SKPoint[n];
        var cols = new SKColor[n];
        var c = Sk(color);
        for (int i = 0; i < n; i++)
        {
            pts[i] = P(view.ToScreen(world[triangles[i]]));
            cols[i] = c;
        }
        // vertex colours are multiplied by the paint's, so the paint is white
        using var paint = new SKPaint { Color = SKColors.White };
        C.DrawVertices(SKVertexMode.Triangles, pts, cols, paint);
    }

    public void Ribbon(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        int n = Math.Min(world.Length, along.Length);
        if (n < 2) return;
        var pts = new List<SKPoint>();
        var cols = new List<SKColor>();
        float ppu = view.PixelsPerUnit;
        Vector2 prevL = default, prevR = default;
        SKColor prevC = default;
        for (int i = 0; i < n; i++)
        {
            float t = along[i];
            var p = view.ToScreen(world[i]);
            // Runs from the previous point to the next, so neighbouring pieces share one edge at a
            // bend; at the ends the point itself stands in for the missing neighbour.
            var dir = view.ToScreen(world[Math.Min(i + 1, n - 1)]) - view.ToScreen(world[Math.Max(i - 1, 0)]);
            // Coinciding points have no direction, and normalising zero would give NaN.
            if (dir.LengthSquared() < 1e-8f) dir = new Vector2(0, 1);
            // Half the width in pixels: from width 2 to 0 at t = 0.25 with 100 pixels per unit,
            // 0.5 × 100 × 1.5 = 75 to each side.
            var normal = Vector2.Normalize(new Vector2(-dir.Y, dir.X)) * (0.5f * ppu * (startWidth + (endWidth - startWidth) * t));
            Vector2 l = p + normal, r = p - normal;
            var c = Sk(Color.Lerp(startColor, endColor, t));
            if (i > 0)
            {
                // Two triangles join the previous edge to this one; the first point only stores
                // its edge.
                pts.AddRange([P(prevL), P(prevR), P(l), P(prevR), P(r), P(l)]);
                cols.AddRange([prevC, prevC, c, prevC, c, c]);
            }
            (prevL, prevR, prevC) = (l, r, c);
        }
        using var paint = new SKPaint { Color = SKColors.White };
        C.DrawVertices(SKVertexMode.Triangles, pts.ToArray(), cols.ToArray(), paint);
    }

    /// <summary>
    /// With a height of 600, a rectangle at Y 100 and 50 high spans 450 to 500 from the top.
    /// </summary>
    private SKRect TopDown(Rect r) => new(r.X, Height - r.Y - r.Height, r.X + r.Width, Height - r.Y);

    public void Fill(Rect rect, Color color, float alpha = 1f)
    {
        if (color.A * alpha <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        using var paint = new SKPaint { Color = Sk(color, alpha) };
        C.DrawRect(TopDown(rect), paint);
    }

    public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0)
    {
        if (color.A * alpha <= 0 || rect.Width <= 0 || rect.Height <= 0 || fill <= 0) return;
        if (!_pictures.TryGetValue(path, out var pic)) _pictures[path] = pic = SvgArt.Load(Path.Combine(_artRoot, path + ".svg"));
        if (pic is null) return;
        var design = pic.CullRect;
        if (preserveAspect)
        {
            // Fits the whole picture and centres it: 200×100 in a 100×100 box becomes 100×50, with
            // 25 free above and below.
            float s = MathF.Min(rect.Width / design.Width, rect.Height / design.Height);
            float w = design.Width * s, h = design.Height * s;
            rect = new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        using var paint = TintPaint(color, alpha);
        var dst = TopDown(rect);
        if (fill >= 1f && rotationDeg == 0 && !preserveAspect && Slices.MarginOf(path) is { } margin)
        {
            // Corners keep their shape while the middle stretches. A 200×100 picture with margin
            // 32 in a 600×100 box has k = 1, so the corners stay 32 pixels and the middle grows
            // from 136 to 536.
            float k = MathF.Min(rect.Width / design.Width, rect.Height / design.Height);
            var sliced = Raster(path, design.Width * k, design.Height * k);
            if (sliced is null) return;
            // At most half the shorter side, so opposite corners cannot overlap in a small box.
            float m = MathF.Min(margin * k, MathF.Min(rect.Width, rect.Height) / 2);
            float sm = margin * sliced.Width / design.Width;
            float[] sx = [0, sm, sliced.Width - sm, sliced.Width], sy = [0, sm, sliced.Height - sm, sliced.Height];
            float[] dx = [dst.Left, dst.Left + m, dst.Right - m, dst.Right], dy = [dst.Top, dst.Top + m, dst.Bottom - m, dst.Bottom];
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                    C.DrawImage(sliced, new SKRect(sx[col], sy[row], sx[col + 1], sy[row + 1]), new SKRect(dx[col], dy[row], dx[col + 1], dy[row + 1]), _sampling, paint);
            return;
        }
        var img = Raster(path, rect.Width, rect.Height);
        if (img is null) return;
        var src = new SKRect(0, 0, img.Width * Math.Min(fill, 1f), img.Height);
        // Source and target are cut by the same fraction, so the picture is cropped rather than
        // squeezed.
        if (fill < 1f) dst.Right = dst.Left + dst.Width * fill;
        C.Save();
        // Skia turns clockwise for positive angles, hence the minus sign. The pivot is the centre
        // of the part left after cropping.
        if (rotationDeg != 0) C.RotateDegrees(-rotationDeg, dst.MidX, dst.MidY);
        C.DrawImage(img, src, dst, _sampling, paint);
        C.Restore();
    }

    public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false)
    {
        var face = bold ? _bold : _regular;
        if (face is null || string.IsNullOrEmpty(text) || color.A * alpha <= 0 || pixelSize < 1) return;
        // the window's fonts take a size as the full glyph height (ascent to descent), Skia's as the em
        using var font = new SKFont(face, Math.Clamp(pixelSize, 4, 400) * EmPerHeight(face));
        using var paint = new SKPaint { Color = Sk(color, alpha), IsAntialias = true };
        TextWrap.Layout(line => font.MeasureText(line), text, rect.Width, oneLine, _lines);
        float lineH = font.Spacing;
        // Centres the block of lines: with height 600, a box at Y 100 and 50 high, and two lines
        // of 20, the top is 450 + 5 = 455. Text taller than the box spills equally above and
        // below.
        float top = Height - (rect.Y + rect.Height) + (rect.Height - lineH * _lines.Count) / 2;
        for (int i = 0; i < _lines.Count; i++)
        {
            float w = font.MeasureText(_lines[i]);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            // Skia places text by its baseline and its ascent is negative, so subtracting it moves
            // down from the line's top.
            C.DrawText(_lines[i], x, top + i * lineH - font.Metrics.Ascent, SKTextAlign.Left, font, paint);
        }
    }

    /// <summary>
    /// Must use the same font size and layout as Text, or a plate sized from it would not match the
    /// drawn lines. It needs no canvas.
    /// </summary>
    public float TextHeight(float width, string text, float pixelSize, bool bold, bool oneLine = false)
    {
        var face = bold ? _bold : _regular;
        if (face is null || string.IsNullOrEmpty(text) || pixelSize < 1) return 0;
        using var font = new SKFont(face, Math.Clamp(pixelSize, 4, 400) * EmPerHeight(face));
        TextWrap.Layout(line => font.MeasureText(line), text, width, oneLine, _lines);
        return font.Spacing * _lines.Count;
    }

    private readonly Dictionary<SKTypeface, float> _emPerHeight = new();

    /// <summary>
    /// Ratio of em size to glyph height, the same at any size, so one measurement per face is
    /// enough. An ascent of -95 and a descent of 30 at em 100 give 100 / 125 = 0.8, so a size of 20
    /// becomes em 16.
    /// </summary>
    private float EmPerHeight(SKTypeface face)
    {
        if (_emPerHeight.TryGetValue(face, out var k)) return k;
        using var unit = new SKFont(face, 100);
        float h = unit.Metrics.Descent - unit.Metrics.Ascent;
        k = h > 0 ? 100 / h : 1;
        _emPerHeight[face] = k;
        return k;
    }

    /// <summary>
    /// Nothing is left to do, since Render flushes the canvas after the composer returns.
    /// </summary>
    public void End() { }

    public void Dispose()
    {
        foreach (var i in _images.Values) i?.Dispose();
        foreach (var p in _pictures.Values) p?.Dispose();
        _regular?.Dispose();
        // The two weights may share one typeface, which must be released only once.
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
    }
}
