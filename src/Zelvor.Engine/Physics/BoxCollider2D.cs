/*
 * Supplies a rectangle as one four-cornered convex piece in the object's local space, and asks for
 * new fixtures when its size changes.
 */
using System.Numerics;

namespace Zelvor.Engine;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            value = Vector2.Abs(value);
            if (_size != value) { _size = value; ShapeChanged(); }
        }
    }

    /// <summary>
    /// A zero width or height leaves no piece, so ShouldExist turns false too.
    /// </summary>
    internal override int PartCount => _size.X > 0 && _size.Y > 0 ? 1 : 0;

    internal override ShapePart GetLocalPart(int index, Span<Vector2> v)
    {
        var h = _size * 0.5f;
        var o = Offset;
        // Counter-clockwise order, which GetWorldPart restores after mirroring.
        v[0] = o + new Vector2(-h.X, -h.Y);
        v[1] = o + new Vector2(h.X, -h.Y);
        v[2] = o + new Vector2(h.X, h.Y);
        v[3] = o + new Vector2(-h.X, h.Y);
        return new ShapePart(PartKind.Polygon, 4, 0);
    }
}
