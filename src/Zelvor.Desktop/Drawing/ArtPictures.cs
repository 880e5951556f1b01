using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// The art's pictures, read only for what the cooked textures lack (a size not cooked, a file edited or
/// damaged since cooking): the one part of the window that loads the picture library, so a game whose art
/// is all cooked never loads it.
/// </summary>
internal sealed class ArtPictures(string artRoot) : IDisposable
{
    private readonly Dictionary<string, SKPicture?> _pictures = new(StringComparer.Ordinal);

    private SKPicture? Picture(string path)
    {
        if (!_pictures.TryGetValue(path, out var pic)) _pictures[path] = pic = SvgArt.Load(Path.Combine(artRoot, path + ".svg"));
        return pic;
    }

    /// <summary>The picture's design size, or null when it cannot be read (said once).</summary>
    /// <remarks>Never inlined, like <see cref="Rasterise"/>: the caller's code would load the picture library with it.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public (float Width, float Height)? DesignSize(string path) => Picture(path) is { } pic ? (pic.CullRect.Width, pic.CullRect.Height) : null;

    /// <summary>The picture rasterised at <paramref name="scale"/> into a new texture, or null (said) when it cannot be.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public Texture2D? Rasterise(GraphicsDevice device, string path, float scale)
    {
        if (Picture(path) is not { } pic) return null;
        try
        {
            // drawn straight into a borrowed buffer and uploaded from it: no raster of its own, no copy
            var (w, h) = SvgArt.RasterSize(pic, scale);
            var rgba = System.Buffers.ArrayPool<byte>.Shared.Rent(w * h * 4);
            try
            {
                SvgArt.RasterInto(pic, scale, rgba);
                var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
                tex.SetData(rgba, 0, w * h * 4);
                return tex;
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(rgba); }
        }
        catch (Exception e)
        {
            Log.Error($"Art: cannot rasterise {path} at scale {scale}: {e.Message}");
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Dispose()
    {
        foreach (var p in _pictures.Values) p?.Dispose();
        _pictures.Clear();
    }
}
