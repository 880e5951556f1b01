using System.Numerics;

namespace Zelvor.Engine;

/// <summary>An open chain of segments through <see cref="Points"/> (local space, plus the offset).
/// Edges collide with circles and polygons, not with other edges.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];

    /// <summary>The chain's points; the array is copied in and out.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value is null ? [] : (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal ReadOnlySpan<Vector2> RawPoints => _points;

    internal override bool IsChain => true;

    internal override int PartCount => _points.Length >= 2 ? _points.Length - 1 : 0;

    internal override ShapePart GetLocalPart(int index, Span<Vector2> v)
    {
        v[0] = _points[index] + Offset;
        v[1] = _points[index + 1] + Offset;
        return new ShapePart(PartKind.Segment, 2, 0);
    }
}
