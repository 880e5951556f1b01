using SkiaSharp;
using Svg.Skia;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// The game's SVG art as pixels, the same for the window's textures and the CPU pictures: read once,
/// rasterised at a power-of-two size step so a picture drawn at many sizes is rasterised a few times at most.
/// </summary>
public static class SvgArt
{
    public const int MaxSide = 4096;

    /// <summary>The size step whose scale 2^step is the smallest at least <paramref name="scale"/>.</summary>
    public static int StepFor(float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) return 0;
        return Math.Clamp((int)MathF.Ceiling(MathF.Log2(scale) - 1e-4f), -6, 6);
    }

    /// <summary>Reads an SVG file; null (and one error line) when it is missing or broken.</summary>
    public static SKPicture? Load(string file)
    {
        var pic = TryLoad(file, out var error);
        if (error is not null) Log.Error(error);
        return pic;
    }

    /// <summary>Reads an SVG file (its cooked picture when it has one); null and the error line to say when it is missing or broken.</summary>
    public static SKPicture? TryLoad(string file, out string? error) => TryLoad(file, cooked: true, out error);

    /// <summary>Reads an SVG file itself, never its cooked picture (what cooking reads).</summary>
    public static SKPicture? TryLoadSvg(string file, out string? error) => TryLoad(file, cooked: false, out error);

    private static SKPicture? TryLoad(string file, bool cooked, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(file)) throw new FileNotFoundException("no such file", file);
            if (cooked && CookedArt.TryRead(file) is { } ready) return ready;
            return ReadSvg(file);
        }
        catch (Exception e)
        {
            error = $"Art: cannot read {file}: {e.Message}; it is not drawn";
            return null;
        }
    }

    // apart, so a game whose art is all cooked never loads the SVG reader's libraries
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static SKPicture ReadSvg(string file)
    {
        var svg = new SKSvg();
        using var stream = File.OpenRead(file);
        var pic = svg.Load(stream) ?? throw new InvalidDataException("not a picture");
        if (pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0) throw new InvalidDataException("it has no size");
        return pic;
    }

    /// <summary>
    /// The picture's pixels at <paramref name="scale"/> (capped to <see cref="MaxSide"/>): rows top to
    /// bottom, bytes R, G, B, A, colour premultiplied by alpha, as a texture of SurfaceFormat.Color takes them.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height) Raster(SKPicture pic, float scale)
    {
        var (w, h) = RasterSize(pic, scale);
        var rgba = new byte[w * h * 4];
        RasterInto(pic, scale, rgba);
        return (rgba, w, h);
    }

    /// <summary>The pixel size <see cref="RasterInto"/> draws <paramref name="pic"/> at for <paramref name="scale"/>.</summary>
    public static (int Width, int Height) RasterSize(SKPicture pic, float scale) => RasterSize(pic.CullRect.Width, pic.CullRect.Height, scale);

    /// <summary>The pixel size a picture of this design size is drawn at for <paramref name="scale"/> (capped to <see cref="MaxSide"/>).</summary>
    public static (int Width, int Height) RasterSize(float designWidth, float designHeight, float scale)
    {
        scale = MathF.Min(scale, MaxSide / MathF.Max(designWidth, designHeight));
        return (Math.Max(1, (int)MathF.Ceiling(designWidth * scale)), Math.Max(1, (int)MathF.Ceiling(designHeight * scale)));
    }

    /// <summary>The scale of a size step (2^step, exact).</summary>
    public static float ScaleOf(int step) => MathF.Pow(2, step);

    /// <summary>The size step a raster of a picture of this design size, at least <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/> large, is drawn at.</summary>
    public static int StepFor(float designWidth, float designHeight, float pixelWidth, float pixelHeight) =>
        StepFor(MathF.Max(pixelWidth / MathF.Max(designWidth, 1), pixelHeight / MathF.Max(designHeight, 1)));

    /// <summary>Draws the picture straight into the first width×height×4 bytes of <paramref name="rgba"/>
    /// (RGBA, premultiplied, rows packed), with no copy on the way; returns the pixel size.</summary>
    public static (int Width, int Height) RasterInto(SKPicture pic, float scale, byte[] rgba)
    {
        var rect = pic.CullRect;
        var (w, h) = RasterSize(pic, scale);
        scale = MathF.Min(scale, MaxSide / MathF.Max(rect.Width, rect.Height));
        if (rgba.Length < w * h * 4) throw new ArgumentException("the buffer is smaller than the raster", nameof(rgba));
        // Linux's default colour type is BGRA; the texture wants RGBA, premultiplied like AlphaBlend expects
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), w * 4)
                ?? throw new InvalidOperationException("no drawing surface over the buffer");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-rect.Left, -rect.Top);
            canvas.DrawPicture(pic);
            canvas.Flush();
        }
        finally { pin.Free(); }
        return (w, h);
    }
}
