using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Zelvor.Engine;

/// <summary>
/// Where a frame's work can be seen or touched soon: each camera's view and the reach of every moving body,
/// each widened by far more than can change before the next look. A mover, rotator or drifting decoration
/// wholly outside keeps only its clock running (the same additions, so nothing is lost) and writes its
/// transform again, exactly as it would have been, once any part of it is back inside. Parked bodies
/// (<see cref="PhysicsBodySync"/>) wake well inside this zone, so the physics step never reads a transform
/// that was left unwritten. Without a camera the zone covers everything.
/// </summary>
public sealed class ActivityZone : IRuntimeSystem
{
    /// <summary>Units around a view, and around a moving body's reach, and seconds of that body's flight.</summary>
    public const float ViewMargin = 6f, ReachMargin = 12f, Lookahead = 1f;

    private Runtime? _runtime;
    private long _frame = -1;
    private bool _everywhere = true;
    private readonly List<(Vector2 Min, Vector2 Max)> _views = new();
    private readonly List<(Vector2 Min, Vector2 Max)> _reaches = new();

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    /// <summary>The zone of the current runtime.</summary>
    public static ActivityZone Current => Runtime.Current.GetSystem<ActivityZone>();

    /// <summary>Whether any part of the box can be seen or touched soon.</summary>
    public bool Covers(Vector2 min, Vector2 max)
    {
        Refresh();
        if (_everywhere) return true;
        return Meets(_views, min, max) || Meets(_reaches, min, max);
    }

    /// <summary>Whether anything within <paramref name="radius"/> of <paramref name="center"/> can be seen or touched soon.</summary>
    public bool Covers(Vector2 center, float radius) => Covers(center - new Vector2(radius), center + new Vector2(radius));

    /// <summary>Whether any part of the box is near a camera's view (drawing only).</summary>
    public bool Seen(Vector2 min, Vector2 max)
    {
        Refresh();
        return _everywhere || Meets(_views, min, max);
    }

    private static bool Meets(List<(Vector2 Min, Vector2 Max)> boxes, Vector2 min, Vector2 max)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var (a, b) = boxes[i];
            if (max.X >= a.X && min.X <= b.X && max.Y >= a.Y && min.Y <= b.Y) return true;
        }
        return false;
    }

    private void Refresh()
    {
        var rt = _runtime;
        if (rt is null || rt.Clock.Frame == _frame) return;
        _frame = rt.Clock.Frame;
        _views.Clear();
        _reaches.Clear();
        var cameras = rt.FindSystem<RenderRegistry>() is { } registry ? registry.Cameras : default;
        _everywhere = cameras.Length == 0;
        if (_everywhere) return;
        for (int i = 0; i < cameras.Length; i++)
        {
            var (min, size) = cameras[i].ViewRect;
            var pad = new Vector2(ViewMargin);
            _views.Add((min - pad, min + size + pad));
        }
        if (rt.FindSystem<PhysicsWorld2D>() is not { } world) return;
        var hosts = world.Bodies.BodyHosts;
        for (int i = 0; i < hosts.Count; i++)
        {
            var b = hosts[i].Body;
            if (b.BodyType != ABodyType.Dynamic || !b.Enabled) continue;
            float speed = PhysicsWorld2D.ToNum(b.LinearVelocity).Length();
            float r = hosts[i].Extent + PhysicsBodySync.ParkMargin + speed * (PhysicsBodySync.ParkLookahead + Lookahead) + ReachMargin;
            var at = PhysicsWorld2D.ToNum(b.Position);
            _reaches.Add((at - new Vector2(r), at + new Vector2(r)));
        }
    }

    /// <summary>How far the colliders and outlines under <paramref name="o"/> reach from its position, at any
    /// turn: a bound for where a rotator or mover can show or touch anything.</summary>
    public static float ReachOf(SceneObject o)
    {
        var pivot = o.Transform.Position2D;
        float reach = 0;
        var colliders = new List<Collider2D>();
        o.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            var b = c.Bounds;
            reach = MathF.Max(reach, FarthestCorner(pivot, b.Min, b.Max));
        }
        Span<Vector2> pts = stackalloc Vector2[64];
        var shapes = new List<ShapeRenderer>();
        o.GetComponentsInChildren(shapes);
        foreach (var s in shapes)
        {
            var all = s.Points.Length <= pts.Length ? pts[..s.Points.Length] : new Vector2[s.Points.Length];
            s.GetWorldPoints(all);
            for (int i = 0; i < all.Length; i++) reach = MathF.Max(reach, Vector2.Distance(pivot, all[i]));
        }
        return reach;
    }

    private static float FarthestCorner(Vector2 p, Vector2 min, Vector2 max)
    {
        float dx = MathF.Max(MathF.Abs(min.X - p.X), MathF.Abs(max.X - p.X));
        float dy = MathF.Max(MathF.Abs(min.Y - p.Y), MathF.Abs(max.Y - p.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
