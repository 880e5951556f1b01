using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// What a frame is drawn with: the window's GL batches or, headless, a software canvas. World calls take a
/// <see cref="WorldView"/>; screen calls take rectangles in engine pixels (origin bottom-left). Calls are
/// drawn in the order made.
/// </summary>
public interface IDrawTarget
{
    void Clear(Color color);

    /// <summary>A picture on four world corners (bottom-left, bottom-right, top-right, top-left of the picture).</summary>
    void Picture(in WorldView view, string path, ReadOnlySpan<Vector2> corners, Color color, bool flipX = false, bool flipY = false);

    /// <summary>A flat shape: world points and index triples into them.</summary>
    void Shape(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<int> triangles, Color color);

    /// <summary>A ribbon through world points; <paramref name="along"/> gives each point's place from 0 (start width and colour) to 1 (end).</summary>
    void Ribbon(in WorldView view, ReadOnlySpan<Vector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor);

    /// <summary>A flat rectangle (an image without a picture).</summary>
    void Fill(Rect rect, Color color, float alpha = 1f);

    /// <summary>A picture over <paramref name="rect"/>; <paramref name="fill"/> crops it from the left.</summary>
    void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0);

    /// <summary>Text inside <paramref name="rect"/>: wrapped to its width (or, <paramref name="oneLine"/>, cut with an
    /// ellipsis), centred vertically, aligned horizontally.</summary>
    void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false);

    /// <summary>The height of <paramref name="text"/> wrapped to <paramref name="width"/> as <see cref="Text"/> lays it out.</summary>
    float TextHeight(float width, string text, float pixelSize, bool bold, bool oneLine = false) => pixelSize * 1.2f;

    void End();
}
