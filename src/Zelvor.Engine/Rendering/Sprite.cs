using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// A picture by its art path (an SVG under content/art, without extension, e.g. "BG/Background0") and
/// its size in world units. The host rasterises the art at the size the screen needs.
/// </summary>
public sealed class Sprite(string path, Vector2 size)
{
    public string Path { get; } = path;

    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size { get; } = size;

    /// <summary>Pivot as a fraction of the size, (0.5, 0.5) = centre.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public override string ToString() => $"Sprite({Path})";
}
