using System.Numerics;
using Zelvor.Engine;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>
/// Folds every call of a frame into one number instead of drawing it. A frame whose number matches the
/// one on screen would show the same picture, so the window need not draw it: an idle menu costs the
/// little it takes to step the game, not a software renderer's full redraw sixty times a second.
/// </summary>
internal sealed class FrameFingerprint : IDrawTarget
{
    private HashCode _hash;

    /// <summary>Hears every picture and text call as well (the drawer making what the frame will need).</summary>
    public IDrawTarget? Prepare { get; set; }

    public void Begin(int width, int height)
    {
        _hash = new HashCode();
        _hash.Add(width);
        _hash.Add(height);
    }

    public int Result => _hash.ToHashCode();

    public void Add(int value) => _hash.Add(value);

    private void Add(Color c)
    {
        _hash.Add(c.R);
        _hash.Add(c.G);
        _hash.Add(c.B);
        _hash.Add(c.A);
    }

    private void Add(Rect r)
    {
        _hash.Add(r.X);
        _hash.Add(r.Y);
        _hash.Add(r.Width);
        _hash.Add(r.Height);
    }

    private void Add(ReadOnlySpan<Vector2> points)
    {
        _hash.Add(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            _hash.Add(points[i].X);
            _hash.Add(points[i].Y);
        }
    }

    private void Add(in WorldView view)
    {
        _hash.Add(view.Center.X);
        _hash.Add(view.Center.Y);
        _hash.Add(view.HalfHeight);
        _hash.Add(view.RotationDeg);
    }

    /// <summary>Off-screen work changes nothing a player sees (particles of a course part far above, say).</summary>
    private static bool Outside(in WorldView view, ReadOnlySpan<Vector2> world, float margin = 0)
    {
        if (world.Length == 0) return true;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < world.Length; i++)
        {
            var p = view.ToScreen(world[i]);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        float m = margin * view.PixelsPerUnit + 2;
        return maxX < -m || maxY < -m || minX > view.Width + m || minY > view.Height + m;
    }

    public void Clear(Color color)
    {
        _hash.Add(1);
        Add(color);
    }

    public void Picture(in WorldView view, string path, ReadOnlySpan<Vector2> corners, Color color, bool flipX = false, bool flipY = false)
    {
        Prepare?.Picture(view, path, corners, color, flipX, flipY);
        if (Outside(view, corners)) return;
        _hash.Add(2);
        Add(view);
        _hash.Add(path);
        Add(corners);
        Add(color);
        _hash.Add(flipX);
        _hash.Add(flipY);
    }

    public void Shape(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<int> triangles, Color color)
    {
        if (Outside(view, world)) return;
        _hash.Add(3);
        Add(view);
        Add(world);
        _hash.Add(triangles.Length);
        Add(color);
    }

    public void Ribbon(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        if (Outside(view, world, MathF.Max(startWidth, endWidth))) return;
        _hash.Add(4);
        Add(view);
        Add(world);
        for (int i = 0; i < along.Length; i++) _hash.Add(along[i]);
        _hash.Add(startWidth);
        _hash.Add(endWidth);
        Add(startColor);
        Add(endColor);
    }

    public void Fill(Rect rect, Color color, float alpha = 1f)
    {
        _hash.Add(5);
        Add(rect);
        Add(color);
        _hash.Add(alpha);
    }

    public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0)
    {
        Prepare?.Image(rect, path, color, alpha, fill, preserveAspect, rotationDeg);
        _hash.Add(6);
        Add(rect);
        _hash.Add(path);
        Add(color);
        _hash.Add(alpha);
        _hash.Add(fill);
        _hash.Add(preserveAspect);
        _hash.Add(rotationDeg);
    }

    public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false)
    {
        Prepare?.Text(rect, text, pixelSize, color, align, bold, alpha, oneLine);
        _hash.Add(7);
        Add(rect);
        _hash.Add(text);
        _hash.Add(pixelSize);
        Add(color);
        _hash.Add(align);
        _hash.Add(bold);
        _hash.Add(alpha);
        _hash.Add(oneLine);
    }

    public void End() { }
}
