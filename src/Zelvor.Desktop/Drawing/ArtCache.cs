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
    private sealed class Made(Texture2D? texture, int scene)
    {
        public Texture2D? Texture { get; } = texture;
        public int Scene { get; set; } = scene;
    }

    private readonly Dictionary<(string Path, int Step), Made> _textures = new();
    private int _scene;
    private readonly HashSet<Texture2D> _opaque = new();
    private readonly ArtWarmup? _warm;
    private ArtPictures? _pictures;

    // the bands a cooked raster passes through on its way to its texture, kept for the next one (small enough
    // to stay out of the large-object heap; a band is a few rows)
    private readonly byte[] _strip = new byte[64 * 1024];
    private readonly byte[] _work = new byte[20 * 1024];
    private Texture2D? _filling;
    private int _fillingWidth;
    private bool _fillingOpaque;
    private readonly Action<int, int> _band;

    /// <param name="warm">Cooked textures being read in the background, used when they come from the same folder.</param>
    public ArtCache(GraphicsDevice device, string artRoot, ArtWarmup? warm = null)
    {
        _device = device;
        _artRoot = artRoot;
        _warm = warm is not null && Path.GetFullPath(warm.ArtRoot) == Path.GetFullPath(artRoot) ? warm : null;
        _band = (y, rows) =>
        {
            _filling!.SetData(0, new XnaRect(0, y, _fillingWidth, rows), _strip, 0, rows * _fillingWidth * 4);
            _fillingOpaque = _fillingOpaque && Opaque(_strip.AsSpan(0, rows * _fillingWidth * 4));
        };
    }

    public int RasterCount => _textures.Count;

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
        if (_textures.TryGetValue((path, step), out var made))
        {
            made.Scene = _scene;
            return made.Texture;
        }
        var tex = Make(path, art, step);
        _textures[(path, step)] = new Made(tex, _scene);
        return tex;
    }

    /// <summary>
    /// A scene has loaded: textures neither it nor the scene before it asked for are let go (the start-up
    /// splash, a menu left behind), so what is kept follows what can be on the screen; a death's reload keeps
    /// everything its level used.
    /// </summary>
    public void SceneLoaded()
    {
        _scene++;
        List<(string, int)>? gone = null;
        foreach (var (key, made) in _textures)
            if (made.Scene < _scene - 1) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var key in gone)
        {
            if (_textures[key].Texture is { } tex)
            {
                _opaque.Remove(tex);
                tex.Dispose();
            }
            _textures.Remove(key);
        }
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
            if (SvgArt.ScaleOf(step) != r.Scale) continue;
            if (_textures.TryGetValue((path, step), out var made)) made.Scene = _scene;
            else _textures[(path, step)] = new Made(Make(path, art, step), _scene);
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

    /// <summary>Whether every pixel of <paramref name="texture"/> (one of this cache's) is known to be fully opaque:
    /// drawn at full alpha it hides whatever lies under it. A texture rasterised here from its picture is not looked at.</summary>
    public bool IsOpaque(Texture2D texture) => _opaque.Contains(texture);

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

    private Texture2D? Make(string path, Art art, int step)
    {
        float scale = SvgArt.ScaleOf(step);
        if (_warm is not null && _warm.TryTakeRaster(path, step, out var ready))
        {
            var made = new Texture2D(_device, ready.Width, ready.Height, false, SurfaceFormat.Color);
            made.SetData(ready.Rgba, 0, ready.Width * ready.Height * 4);
            if (Opaque(ready.Rgba.AsSpan(0, ready.Width * ready.Height * 4))) _opaque.Add(made);
            return made;
        }
        if (art.Cooked?.Find(scale) is { } raster && Fill(path, art.Cooked, raster) is { } filled) return filled;
        if (!art.SaidUncooked)
        {
            art.SaidUncooked = true;
            Log.Info(art.Cooked is null
                ? $"Art: {path} has no cooked textures (zelvor-tools cook-art makes them); it is rasterised from its picture"
                : $"Art: {path} has no cooked texture at scale {scale}; it is rasterised from its picture");
        }
        return Pictures.Rasterise(_device, path, scale);
    }

    private Texture2D? Fill(string path, CookedTextures cooked, CookedTextures.Raster raster)
    {
        var tex = new Texture2D(_device, raster.Width, raster.Height, false, SurfaceFormat.Color);
        try
        {
            (_filling, _fillingWidth, _fillingOpaque) = (tex, raster.Width, true);
            cooked.Decode(raster, _strip, _work, _band);
            if (_fillingOpaque) _opaque.Add(tex);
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
        foreach (var t in _textures.Values) t.Texture?.Dispose();
        _textures.Clear();
        _opaque.Clear();
        _pictures?.Dispose();
        _pictures = null;
    }
}
