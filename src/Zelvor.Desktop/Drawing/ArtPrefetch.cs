using System.Numerics;
using Zelvor.Engine;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>
/// Walks a frame as the window would draw it and decodes the textures it needs, at the size steps the
/// window will ask for, into the art warm-up, and its text's glyphs into the fonts: the worker that starts
/// the game does this for the start-up scene, so the first frame only uploads them. A size guessed wrong
/// costs only the worker's time: the window makes what it does not find.
/// </summary>
internal sealed class ArtPrefetch(int screenWidth, int screenHeight, Fonts? fonts) : IDrawTarget
{
    private readonly Dictionary<string, List<Func<Vector2, Vector2>>> _wanted = new(StringComparer.Ordinal);

    /// <summary>Walks the frame on the calling thread (quick); the decoding goes on in the background.</summary>
    public static void FirstFrame(Runtime runtime, ArtWarmup art, Fonts? fonts)
    {
        using var _ = runtime.Enter();
        var walk = new ArtPrefetch(runtime.ScreenWidth, runtime.ScreenHeight, fonts);
        new FrameComposer().Draw(runtime, walk);
        foreach (var (path, sizes) in walk._wanted) art.Prerender(path, sizes);
    }

    private void Want(string path, Func<Vector2, Vector2> pixelSize)
    {
        if (!_wanted.TryGetValue(path, out var sizes)) _wanted[path] = sizes = new();
        sizes.Add(pixelSize);
    }

    private bool Outside(Rect r) => r.X + r.Width <= 0 || r.Y + r.Height <= 0 || r.X >= screenWidth || r.Y >= screenHeight;

    public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0)
    {
        if (color.A * alpha <= 0 || rect.Width <= 0 || rect.Height <= 0 || fill <= 0 || Outside(rect)) return;
        // the sizes the window's drawer asks its art cache for: fitted, sliced (corners at the smaller scale) or stretched
        if (preserveAspect || (fill >= 1f && rotationDeg == 0 && Slices.MarginOf(path) is not null))
            Want(path, design =>
            {
                float s = MathF.Min(rect.Width / design.X, rect.Height / design.Y);
                return design * s;
            });
        else Want(path, _ => new Vector2(rect.Width, rect.Height));
    }

    public void Picture(in WorldView view, string path, ReadOnlySpan<Vector2> corners, Color color, bool flipX = false, bool flipY = false)
    {
        if (color.A <= 0 || corners.Length < 4) return;
        Vector2 p0 = view.ToScreen(corners[0]), p1 = view.ToScreen(corners[1]), p2 = view.ToScreen(corners[2]), p3 = view.ToScreen(corners[3]);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (max.X < 0 || max.Y < 0 || min.X > view.Width || min.Y > view.Height) return;
        float pw = Vector2.Distance(p0, p1), ph = Vector2.Distance(p0, p3);
        if (pw >= 0.5f || ph >= 0.5f) Want(path, _ => new Vector2(pw, ph));
    }

    public void Clear(Color color) { }

    public void Shape(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<int> triangles, Color color) { }

    public void Ribbon(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor) { }

    public void Fill(Rect rect, Color color, float alpha = 1f) { }

    public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false)
    {
        if (fonts is null || string.IsNullOrEmpty(text) || color.A * alpha <= 0 || pixelSize < 1 || Outside(rect)) return;
        fonts.Prerender(oneLine ? text + "…" : text, pixelSize, bold);
    }

    public void End() { }
}
