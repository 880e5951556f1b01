using Microsoft.Xna.Framework.Graphics;
using Zelvor.Engine;
using Zelvor.Hosting;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zelvor.Desktop;

/// <summary>
/// The art as textures, once per process for each path and size step. A size step doubles the pixel size,
/// so a picture drawn at many sizes is made a few times at most and is always drawn from a raster at least
/// as large as needed. Textures are filled from the cooked rasters beside each SVG (<see cref="CookedTextures"/>),
/// decoded band by band straight into the texture; a size not cooked, or a cooked file that does not
/// belong to its SVG, is rasterised from the picture (<see cref="ArtPictures"/>) and said once.
/// </summary>
public sealed class ArtCache : IDisposable
{
    private sealed class Art(CookedTextures? cooked, (float Width, float Height)? design)
    {
        public CookedTextures? Cooked { get; } = cooked;
        public (float Width, float Height)? Design { get; } = design;
        public bool SaidUncooked { get; set; }
    }

    private readonly GraphicsDevice _device;
    private readonly string _artRoot;
    private readonly Dictionary<string, Art> _art = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, int Step), Texture2D?> _textures = new();
    private readonly ArtWarmup? _warm;
    private ArtPictures? _pictures;

    // the bands a cooked raster passes through on its way to its texture, kept for the next one
    private readonly byte[] _strip = new byte[128 * 1024];
    private readonly byte[] _work = new byte[64 * 1024];
    private Texture2D? _filling;
    private int _fillingWidth;
    private readonly Action<int, int> _band;

    /// <param name="warm">Cooked textures being read in the background, used when they come from the same folder.</param>
    public ArtCache(GraphicsDevice device, string artRoot, ArtWarmup? warm = null)
    {
        _device = device;
        _artRoot = artRoot;
        _warm = warm is not null && Path.GetFullPath(warm.ArtRoot) == Path.GetFullPath(artRoot) ? warm : null;
        _band = (y, rows) => _filling!.SetData(0, new XnaRect(0, y, _fillingWidth, rows), _strip, 0, rows * _fillingWidth * 4);
    }

    public int RasterCount => _textures.Count;

    /// <summary>Whether the picture library has been needed (for what the cooked textures lack).</summary>
    public bool UsedPictures => _pictures is not null;

    // never inlined: making the pictures' table loads the picture library, which a game whose art is all cooked never needs
    private ArtPictures Pictures
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        get => _pictures ??= new ArtPictures(_artRoot);
    }

    /// <summary>The picture's design size in pixels, or null when it cannot be read (said once).</summary>
    public (float Width, float Height)? DesignSize(string path) => Entry(path).Design;

    /// <summary>A texture of <paramref name="path"/> at least <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/> large, or null when the art is missing or broken (said once).</summary>
    public Texture2D? Get(string path, float pixelWidth, float pixelHeight)
    {
        var art = Entry(path);
        if (art.Design is not { } design) return null;
        int step = SvgArt.StepFor(design.Width, design.Height, pixelWidth, pixelHeight);
        if (_textures.TryGetValue((path, step), out var tex)) return tex;
        tex = Make(path, art, step);
        _textures[(path, step)] = tex;
        return tex;
    }

    /// <summary>Makes, now, every cooked texture of <paramref name="path"/> no larger than <paramref name="side"/> pixels a side not yet made.</summary>
    public void MakeSmall(string path, int side)
    {
        var art = Entry(path);
        if (art.Cooked is not { } cooked || art.Design is not { } design) return;
        foreach (var r in cooked.Rasters)
        {
            if (Math.Max(r.Width, r.Height) > side) continue;
            int step = SvgArt.StepFor(r.Scale);
            if (SvgArt.ScaleOf(step) != r.Scale || _textures.ContainsKey((path, step))) continue;
            _textures[(path, step)] = Make(path, art, step);
        }
    }

    private Art Entry(string path)
    {
        if (_art.TryGetValue(path, out var art)) return art;
        var svg = Path.Combine(_artRoot, path + ".svg");
        CookedTextures? cooked = null;
        string? problem = null;
        // without its SVG a picture is not drawn; the picture's reading says so
        if ((_warm is null || !_warm.TryTake(path, out cooked, out problem)) && File.Exists(svg)) cooked = CookedTextures.TryRead(svg, out problem);
        if (problem is not null) Log.Warning(problem);
        art = new Art(cooked, cooked is not null ? (cooked.Design.Width, cooked.Design.Height) : Pictures.DesignSize(path));
        _art[path] = art;
        return art;
    }

    private Texture2D? Make(string path, Art art, int step)
    {
        float scale = SvgArt.ScaleOf(step);
        if (_warm is not null && _warm.TryTakeRaster(path, step, out var ready))
        {
            var made = new Texture2D(_device, ready.Width, ready.Height, false, SurfaceFormat.Color);
            made.SetData(ready.Rgba, 0, ready.Width * ready.Height * 4);
            return made;
        }
        if (art.Cooked?.Find(scale) is { } raster && Fill(path, art.Cooked, raster) is { } filled) return filled;
        if (art.Cooked is not null && !art.SaidUncooked)
        {
            art.SaidUncooked = true;
            Log.Info($"Art: {path} has no cooked texture at scale {scale}; it is rasterised from its picture");
        }
        return Pictures.Rasterise(_device, path, scale);
    }

    private Texture2D? Fill(string path, CookedTextures cooked, CookedTextures.Raster raster)
    {
        var tex = new Texture2D(_device, raster.Width, raster.Height, false, SurfaceFormat.Color);
        try
        {
            (_filling, _fillingWidth) = (tex, raster.Width);
            cooked.Decode(raster, _strip, _work, _band);
            return tex;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Art: cannot decode the cooked texture of {path} at {raster.Width}x{raster.Height} from {cooked.File}: {e.Message}; it is rasterised from its picture");
            tex.Dispose();
            return null;
        }
        finally { _filling = null; }
    }

    public void Dispose()
    {
        // rasters still being decoded are nobody's now
        _warm?.ForgetRasters();
        foreach (var t in _textures.Values) t?.Dispose();
        _textures.Clear();
        _pictures?.Dispose();
        _pictures = null;
    }
}
