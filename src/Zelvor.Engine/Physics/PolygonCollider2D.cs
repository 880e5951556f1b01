using System.Numerics;

namespace Zelvor.Engine;

/// <summary>A closed outline through <see cref="Points"/> (local space, plus the offset). Concave outlines
/// are split into convex pieces once, when the points are set.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    // Shared, never mutated: template copies reuse the same decomposition.
    private Vector2[][] _pieces = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    /// <summary>The outline; the array is copied in and out. Fewer than three distinct points give no shape.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value is null ? [] : (Vector2[])value.Clone();
            _pieces = PolygonDecomposer.Decompose(_points, this);
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    /// <summary>Number of convex pieces the outline was split into.</summary>
    public int PieceCount => _pieces.Length;

    internal override int PartCount => _pieces.Length;

    internal override ShapePart GetLocalPart(int index, Span<Vector2> v)
    {
        var piece = _pieces[index];
        var o = Offset;
        for (int i = 0; i < piece.Length; i++) v[i] = piece[i] + o;
        return new ShapePart(PartKind.Polygon, piece.Length, 0);
    }
}
