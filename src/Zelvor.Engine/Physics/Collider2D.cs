using System.Numerics;

namespace Zelvor.Engine;

/// <summary>Base of the 2D collider shapes.</summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports overlaps but never pushes.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Local offset of the shape from its object's origin.</summary>
    public Vector2 Offset { get; set; }
}
