using Microsoft.Xna.Framework.Graphics;
using Zelvor.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zelvor.Desktop;

/// <summary>Draws a frame: the world through the camera, then the screen-space UI (the service overlays are the top canvases).</summary>
internal sealed class Renderer : IDisposable
{
    private static readonly XnaColor Ink = new(28, 26, 51);
    private readonly GraphicsDevice _device;
    private readonly FrameDrawer _drawer;
    private readonly UiDrawing _ui = new();
    private readonly WorldDrawing _world = new();

    public Renderer(GraphicsDevice device, string contentRoot)
    {
        _device = device;
        _drawer = new FrameDrawer(device, new ArtCache(device, Path.Combine(contentRoot, "art")), new Fonts(Path.Combine(contentRoot, "fonts")));
    }

    public ArtCache Art => _drawer.Art;

    public void Draw(Runtime runtime)
    {
        var camera = runtime.FindSystem<RenderRegistry>()?.MainCamera;
        _device.Clear(camera is null ? Ink : FrameDrawer.Premultiplied(camera.BackgroundColor.WithAlpha(1f)));
        if (WorldDrawing.ViewOf(runtime) is { } view) _world.Draw(runtime, _drawer, view);
        _ui.Draw(_drawer);
        _drawer.End();
    }

    /// <summary>After a failed frame: closes whatever batch was left open.</summary>
    public void Recover() => _drawer.Abort();

    public void Dispose()
    {
        _drawer.Art.Dispose();
        _drawer.Dispose();
    }
}
