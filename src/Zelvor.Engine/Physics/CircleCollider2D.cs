using System.Numerics;

namespace Zelvor.Engine;

/// <summary>A circle around the offset; a non-uniform scale uses its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            value = MathF.Abs(value);
            if (_radius != value) { _radius = value; ShapeChanged(); }
        }
    }

    internal override int PartCount => _radius > 0 ? 1 : 0;

    internal override ShapePart GetLocalPart(int index, Span<Vector2> v)
    {
        v[0] = Offset;
        return new ShapePart(PartKind.Circle, 1, _radius);
    }
}
