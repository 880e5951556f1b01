using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// SVG art rasterised into textures, once per process for each path and size step. A size step doubles
/// the pixel size, so a picture drawn at many sizes is rasterised a few times at most and is always
/// drawn from a raster at least as large as needed.
/// </summary>
public sealed class ArtCache : IDisposable
{
    public const int MaxSide = 4096;

    private readonly GraphicsDevice _device;
    private readonly string _artRoot;
    private readonly Dictionary<string, SKPicture?> _pictures = new();
    private readonly Dictionary<(string Path, int Step), Texture2D?> _textures = new();

    public ArtCache(GraphicsDevice device, string artRoot)
    {
        _device = device;
        _artRoot = artRoot;
    }

    public int RasterCount => _textures.Count;

    /// <summary>The picture's design size in pixels (its width/height), or null when it cannot be read.</summary>
    public SKRect? DesignSize(string path) => Picture(path)?.CullRect;

    /// <summary>A texture of <paramref name="path"/> at least <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/> large, or null when the art is missing or broken (logged once).</summary>
    public Texture2D? Get(string path, float pixelWidth, float pixelHeight)
    {
        var pic = Picture(path);
        if (pic is null) return null;
        var rect = pic.CullRect;
        float need = MathF.Max(pixelWidth / MathF.Max(rect.Width, 1), pixelHeight / MathF.Max(rect.Height, 1));
        int step = StepFor(need);
        if (_textures.TryGetValue((path, step), out var tex)) return tex;
        tex = Rasterise(pic, path, MathF.Pow(2, step));
        _textures[(path, step)] = tex;
        return tex;
    }

    /// <summary>The size step whose scale 2^step is the smallest at least <paramref name="scale"/>.</summary>
    public static int StepFor(float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) return 0;
        return Math.Clamp((int)MathF.Ceiling(MathF.Log2(scale) - 1e-4f), -6, 6);
    }

    private SKPicture? Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var pic)) return pic;
        pic = Load(Path.Combine(_artRoot, path + ".svg"));
        _pictures[path] = pic;
        return pic;
    }

    private Texture2D? Rasterise(SKPicture pic, string path, float scale)
    {
        try
        {
            var (rgba, w, h) = Raster(pic, scale);
            var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
            tex.SetData(rgba);
            return tex;
        }
        catch (Exception e)
        {
            Log.Error($"Art: cannot rasterise {path} at scale {scale}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The picture's pixels at <paramref name="scale"/> (capped to <see cref="MaxSide"/>): rows top to
    /// bottom, bytes R, G, B, A, colour premultiplied by alpha, as a texture of SurfaceFormat.Color takes them.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height) Raster(SKPicture pic, float scale)
    {
        var rect = pic.CullRect;
        scale = MathF.Min(scale, MaxSide / MathF.Max(rect.Width, rect.Height));
        int w = Math.Max(1, (int)MathF.Ceiling(rect.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(rect.Height * scale));
        // Linux's default colour type is BGRA; the texture wants RGBA, premultiplied like AlphaBlend expects
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-rect.Left, -rect.Top);
            canvas.DrawPicture(pic);
        }
        var bytes = bitmap.Bytes;
        if (bitmap.RowBytes != w * 4) bytes = Repack(bytes, bitmap.RowBytes, w, h);
        return (bytes, w, h);
    }

    /// <summary>Reads an SVG file; null (and one error line) when it is missing or broken.</summary>
    public static SKPicture? Load(string file)
    {
        try
        {
            if (!File.Exists(file)) throw new FileNotFoundException("no such file", file);
            var svg = new SKSvg();
            using var stream = File.OpenRead(file);
            var pic = svg.Load(stream) ?? throw new InvalidDataException("not a picture");
            if (pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0) throw new InvalidDataException("it has no size");
            return pic;
        }
        catch (Exception e)
        {
            Log.Error($"Art: cannot read {file}: {e.Message}; it is not drawn");
            return null;
        }
    }

    private static byte[] Repack(byte[] src, int rowBytes, int w, int h)
    {
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(src, y * rowBytes, dst, y * w * 4, w * 4);
        return dst;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t?.Dispose();
        _textures.Clear();
        foreach (var p in _pictures.Values) p?.Dispose();
        _pictures.Clear();
    }
}
