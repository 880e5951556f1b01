using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// Draws a sprite at its object's transform, tinted by <see cref="Color"/> (multiplied, straight alpha).
/// Without a sprite nothing is drawn.
/// </summary>
public sealed class SpriteRenderer : RenderComponent
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>World size at scale 1 in place of the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    /// <summary>The size drawn at scale 1: <see cref="Size"/>, else the sprite's, else zero.</summary>
    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    /// <summary>
    /// The four world corners of the drawn quad (bottom-left, bottom-right, top-right, top-left of the
    /// picture before flipping), through the object's full transform and the sprite's pivot.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var size = DrawSize;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var min = -pivot * size;
        var max = min + size;
        var m = Transform.LocalToWorld;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(max.X, min.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(min.X, max.Y), m);
    }
}
