using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>One frame as a player sees it: the world through the main camera, then the UI canvases (service overlays on top).</summary>
public sealed class FrameComposer
{
    public static readonly Color Ink = new(28 / 255f, 26 / 255f, 51 / 255f);
    private readonly WorldDrawing _world = new();
    private readonly UiDrawing _ui = new();

    /// <summary>Where a mouse rests without pressing, if anywhere (engine pixels).</summary>
    public Vector2? Pointer { get; set; }

    public void Draw(Runtime runtime, IDrawTarget target)
    {
        var camera = runtime.FindSystem<RenderRegistry>()?.MainCamera;
        target.Clear(camera is null ? Ink : camera.BackgroundColor.WithAlpha(1f));
        if (WorldDrawing.ViewOf(runtime) is { } view) _world.Draw(runtime, target, view);
        _ui.Draw(target);
        _ui.DrawFocusAndNames(target, Pointer);
        target.End();
    }
}
