using Microsoft.Xna.Framework.Graphics;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>Draws a frame in the window through the GL batches.</summary>
internal sealed class Renderer : IDisposable
{
    private readonly FrameDrawer _drawer;
    private readonly FrameComposer _composer = new();

    /// <param name="fonts">The fonts when already read (else read here).</param>
    public Renderer(GraphicsDevice device, string contentRoot, ArtWarmup? warm = null, Fonts? fonts = null)
    {
        _drawer = new FrameDrawer(device, new ArtCache(device, Path.Combine(contentRoot, "art"), warm), fonts ?? new Fonts(Path.Combine(contentRoot, "fonts")));
    }

    public ArtCache Art => _drawer.Art;

    /// <summary>Makes the textures and glyphs of the calls it hears, before the frame that needs them is drawn.</summary>
    public IDrawTarget Preparer => _drawer.Preparer;

    /// <summary>
    /// Makes, as a scene loads, the textures it will show: those its first frame draws, at their sizes, and
    /// for each picture a particle system of it can show (a crash's included) its small cooked rasters, the
    /// sizes particles come and go at. Everything else the scene holds is made from its cooked raster when
    /// first drawn (a dialog's icons), without rasterising.
    /// </summary>
    public void PrepareScene(Runtime runtime)
    {
        _drawer.Art.SceneLoaded();
        _composer.Draw(runtime, _drawer.Preparer);
        foreach (var (path, particles) in ScenePictures.Of(runtime))
            if (particles) _drawer.Art.MakeSmall(path, SmallSide);
    }

    /// <summary>Cooked rasters up to this side are made for every particle's picture (a few kilobytes each).</summary>
    private const int SmallSide = 64;

    /// <summary>Where the mouse rests (play-area pixels from the bottom-left), for the names icons show on hover.</summary>
    public System.Numerics.Vector2? Pointer { get => _composer.Pointer; set => _composer.Pointer = value; }

    public void Draw(Runtime runtime) => _composer.Draw(runtime, _drawer);

    /// <summary>Walks the frame as <see cref="Draw"/> would, into another target (the frame's fingerprint).</summary>
    public void Walk(Runtime runtime, IDrawTarget target) => _composer.Draw(runtime, target);

    /// <summary>The host's own layer over the game's frame (pause screen, pause button).</summary>
    public void DrawHost(Action<IDrawTarget> draw)
    {
        draw(_drawer);
        _drawer.End();
    }

    /// <summary>What was handed the GL driver since the last call.</summary>
    public DrawStats TakeStats() => _drawer.TakeStats();

    /// <summary>After a failed frame: closes whatever batch was left open.</summary>
    public void Recover() => _drawer.Abort();

    public void Dispose()
    {
        _drawer.Art.Dispose();
        _drawer.Dispose();
    }
}
