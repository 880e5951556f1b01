using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Zelvor.Engine;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>
/// SVG art rasterised into textures, once per process for each path and size step. A size step doubles
/// the pixel size, so a picture drawn at many sizes is rasterised a few times at most and is always
/// drawn from a raster at least as large as needed.
/// </summary>
public sealed class ArtCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly string _artRoot;
    private readonly Dictionary<string, SKPicture?> _pictures = new();
    private readonly Dictionary<(string Path, int Step), Texture2D?> _textures = new();
    private readonly HashSet<Texture2D> _opaque = new();

    private readonly ArtWarmup? _warm;

    /// <param name="warm">Pictures being read in the background, used when they come from the same folder.</param>
    public ArtCache(GraphicsDevice device, string artRoot, ArtWarmup? warm = null)
    {
        _device = device;
        _artRoot = artRoot;
        _warm = warm is not null && Path.GetFullPath(warm.ArtRoot) == Path.GetFullPath(artRoot) ? warm : null;
    }

    public int RasterCount => _textures.Count;

    /// <summary>The picture's design size in pixels (its width/height), or null when it cannot be read.</summary>
    public SKRect? DesignSize(string path) => Picture(path)?.CullRect;

    /// <summary>A texture of <paramref name="path"/> at least <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/> large, or null when the art is missing or broken (logged once).</summary>
    public Texture2D? Get(string path, float pixelWidth, float pixelHeight)
    {
        var pic = Picture(path);
        if (pic is null) return null;
        int step = StepFor(pic, pixelWidth, pixelHeight);
        if (_textures.TryGetValue((path, step), out var tex)) return tex;
        tex = _warm is not null && _warm.TryTakeRaster(path, step, out var ready) ? Upload(ready.Rgba, ready.Width, ready.Height) : Rasterise(pic, path, MathF.Pow(2, step));
        _textures[(path, step)] = tex;
        return tex;
    }

    /// <summary>The size step a texture of <paramref name="pic"/> at least <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/> large is rasterised at.</summary>
    public static int StepFor(SKPicture pic, float pixelWidth, float pixelHeight)
    {
        var rect = pic.CullRect;
        return SvgArt.StepFor(MathF.Max(pixelWidth / MathF.Max(rect.Width, 1), pixelHeight / MathF.Max(rect.Height, 1)));
    }

    /// <summary>Whether every pixel of <paramref name="texture"/> (one of this cache's) is fully opaque:
    /// drawn at full alpha it hides whatever lies under it.</summary>
    public bool IsOpaque(Texture2D texture) => _opaque.Contains(texture);

    private Texture2D Upload(byte[] rgba, int w, int h)
    {
        var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        tex.SetData(rgba, 0, w * h * 4);
        if (Opaque(rgba.AsSpan(0, w * h * 4))) _opaque.Add(tex);
        return tex;
    }

    internal static bool Opaque(ReadOnlySpan<byte> rgba)
    {
        // alpha is the high byte of each little-endian RGBA pixel
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var alpha = new System.Numerics.Vector<uint>(0xFF000000u);
        int i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= pixels.Length; i += System.Numerics.Vector<uint>.Count)
            if ((new System.Numerics.Vector<uint>(pixels[i..]) & alpha) != alpha) return false;
        for (; i < pixels.Length; i++)
            if ((pixels[i] & 0xFF000000u) != 0xFF000000u) return false;
        return true;
    }

    private SKPicture? Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var pic)) return pic;
        if (_warm is not null && _warm.TryTake(path, out pic, out var error))
        {
            if (error is not null) Log.Error(error);
        }
        else
        {
            var file = Path.Combine(_artRoot, path + ".svg");
            pic = _warm is not null ? _warm.Load(file) : SvgArt.Load(file);
        }
        _pictures[path] = pic;
        return pic;
    }

    private Texture2D? Rasterise(SKPicture pic, string path, float scale)
    {
        try
        {
            // drawn straight into a borrowed buffer and uploaded from it: no raster of its own, no copy
            var (w, h) = SvgArt.RasterSize(pic, scale);
            var rgba = System.Buffers.ArrayPool<byte>.Shared.Rent(w * h * 4);
            try
            {
                SvgArt.RasterInto(pic, scale, rgba);
                return Upload(rgba, w, h);
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(rgba); }
        }
        catch (Exception e)
        {
            Log.Error($"Art: cannot rasterise {path} at scale {scale}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        // rasters still being made draw pictures this cache may own
        _warm?.ForgetRasters();
        foreach (var t in _textures.Values) t?.Dispose();
        _textures.Clear();
        _opaque.Clear();
        foreach (var p in _pictures.Values) p?.Dispose();
        _pictures.Clear();
    }
}
