using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// Base of the 2D collider shapes. A collider belongs to the nearest <see cref="RigidBody2D"/> on its object
/// or above it; without one it is a static body that follows its transform. Deactivating the object or
/// disabling the collider takes it out of the world and ends its contacts.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Vector2 _offset;

    internal PhysicsWorld2D? World;
    internal BodyHost? Host;
    internal BodyHost? OwnHost;
    internal List<nkast.Aether.Physics2D.Dynamics.Fixture> Fixtures = new(1);
    internal Matrix3x2 BuiltRelative;
    internal bool Queued;
    internal int SyncedChange = -1;
    // The transform's shape count when its placement on its own static body was last looked at, and whether
    // its chain then scaled evenly (so that only a change of that count can reshape it).
    internal int ShapeChangeSeen = -1;
    internal bool ScalesEvenly;
    internal int Id = Runtime.NextSeq();

    /// <summary>A trigger reports overlaps but never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Local offset of the shape from its object's origin.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; ShapeChanged(); } }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody2D? AttachedBody => FindBody();

    /// <summary>World-space bounding box of the shape as the transform now places it.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (OwnerObject is null) return default;
            var m = Transform.LocalToWorld;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            Span<Vector2> buf = stackalloc Vector2[ShapeGeometry.MaxVertices];
            int parts = PartCount;
            for (int i = 0; i < parts; i++)
            {
                var part = GetWorldPart(i, m, buf);
                for (int k = 0; k < part.Count; k++)
                {
                    min = Vector2.Min(min, buf[k] - new Vector2(part.Radius));
                    max = Vector2.Max(max, buf[k] + new Vector2(part.Radius));
                }
            }
            return parts == 0 || min.X > max.X ? new Bounds2D(Transform.Position2D, Transform.Position2D) : new Bounds2D(min, max);
        }
    }

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (OwnerObject is null) return false;
        var m = Transform.LocalToWorld;
        Span<Vector2> buf = stackalloc Vector2[ShapeGeometry.MaxVertices];
        for (int i = 0; i < PartCount; i++)
        {
            var part = GetWorldPart(i, m, buf);
            if (ShapeGeometry.Contains(buf[..part.Count], part.Radius, point)) return true;
        }
        return false;
    }

    /// <summary>Signed separation to another collider (see <see cref="Physics2D.Distance"/>).</summary>
    public ColliderDistance2D Distance(Collider2D other) => Physics2D.Distance(this, other);

    // ---- shape description (collider-local space, offset included) ----

    /// <summary>Number of convex pieces (circle, polygon or segment) the shape is made of.</summary>
    internal abstract int PartCount { get; }

    /// <summary>Writes piece <paramref name="index"/> in the object's local space into <paramref name="vertices"/>.</summary>
    internal abstract ShapePart GetLocalPart(int index, Span<Vector2> vertices);

    /// <summary>Edges and chains become one chain fixture rather than one fixture per piece.</summary>
    internal virtual bool IsChain => false;

    internal ShapePart GetWorldPart(int index, Matrix3x2 localToWorld, Span<Vector2> vertices)
    {
        var part = GetLocalPart(index, vertices);
        for (int k = 0; k < part.Count; k++) vertices[k] = Vector2.Transform(vertices[k], localToWorld);
        // A mirroring scale turns the outline clockwise; keep every polygon counter-clockwise.
        if (part.Kind == PartKind.Polygon && ShapeGeometry.Mirrors(localToWorld)) vertices[..part.Count].Reverse();
        if (part.Radius > 0) part = part with { Radius = part.Radius * ShapeGeometry.MaxScale(localToWorld) };
        return part;
    }

    internal RigidBody2D? FindBody()
    {
        if (OwnerObject is null) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody2D rb && !rb.DestroyedFlag) return rb;
        }
        return null;
    }

    internal bool ShouldExist => Enabled && !DestroyedFlag && OwnerObject is { ActiveInHierarchy: true } && PartCount > 0;

    /// <summary>Call when anything that shapes the fixtures changed.</summary>
    protected void ShapeChanged() => World?.ColliderChanged(this);

    internal override void HierarchyActivated()
    {
        World ??= RuntimeOf!.GetSystem<PhysicsWorld2D>();
        World.ColliderChanged(this);
    }

    internal override void HierarchyDeactivated() => World?.ColliderChanged(this);

    internal override void OnEnabledChanged() => World?.ColliderChanged(this);

    internal override void DestroyingNow() => World?.ColliderChanged(this);

    protected internal override void OnCloned()
    {
        World = null;
        Host = null;
        OwnHost = null;
        Queued = false;
        SyncedChange = -1;
        ShapeChangeSeen = -1;
        ScalesEvenly = false;
        Id = Runtime.NextSeq();
        // The list is shared after a memberwise copy; give the copy its own.
        Fixtures = new List<nkast.Aether.Physics2D.Dynamics.Fixture>(1);
    }
}

internal enum PartKind : byte { Circle, Polygon, Segment }

/// <summary>One convex piece: a circle (one vertex, a radius), a polygon or a segment.</summary>
internal readonly record struct ShapePart(PartKind Kind, int Count, float Radius);
