using Microsoft.Xna.Framework.Graphics;
using Zelvor.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zelvor.Desktop;

/// <summary>Draws a frame: the world through the camera, then the screen-space UI, then the service overlays.</summary>
internal sealed class Renderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    public ArtCache Art { get; }
    public Fonts Fonts { get; }

    public Renderer(GraphicsDevice device, string contentRoot)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        Art = new ArtCache(device, Path.Combine(contentRoot, "art"));
        Fonts = new Fonts(Path.Combine(contentRoot, "fonts"));
    }

    public void Draw(Runtime runtime)
    {
        _ = runtime;
        _device.Clear(new XnaColor(28, 26, 51));
        _ = _batch;
    }

    public void Dispose()
    {
        Art.Dispose();
        _batch.Dispose();
    }
}
