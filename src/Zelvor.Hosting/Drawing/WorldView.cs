using System.Numerics;

namespace Zelvor.Hosting;

/// <summary>
/// The orthographic camera as the window draws it: world units (y up) to back-buffer pixels (y down).
/// The camera shows 2 × <see cref="HalfHeight"/> world units from the bottom to the top of the screen.
/// </summary>
public readonly struct WorldView(Vector2 center, float halfHeight, float rotationDeg, int width, int height)
{
    public Vector2 Center { get; } = center;
    public float HalfHeight { get; } = halfHeight > 1e-4f ? halfHeight : 5f;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public float RotationDeg { get; } = rotationDeg;

    public float PixelsPerUnit => Height / (2 * HalfHeight);

    public Vector2 ToScreen(Vector2 world)
    {
        var d = world - Center;
        if (RotationDeg != 0)
        {
            float r = -RotationDeg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        float ppu = PixelsPerUnit;
        return new Vector2(Width * 0.5f + d.X * ppu, Height * 0.5f - d.Y * ppu);
    }
}
