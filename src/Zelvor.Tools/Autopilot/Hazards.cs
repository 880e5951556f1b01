using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Tools.Autopilot;

/// <summary>
/// The course's moving pieces as the pilot foresees them: where each mover and rotator will be at a given
/// scene time, from its own settings, where it started and when it was set going (the launch, a delay,
/// or a switch). Their colliders are kept in the piece's own frame.
/// </summary>
public sealed class Hazards
{
    private sealed class Hazard
    {
        public required Transform Root;
        public AutoMove? Mover;
        public AutoRotate? Rotator;
        public Vector2 From, To;
        public float Rot0;
        public float? StartedAt;
        public readonly List<Vector2[]> Polygons = new();
        public readonly List<(Vector2 C, float R)> Circles = new();
        public float Reach;
    }

    private readonly List<Hazard> _list = new();
    public int Count => _list.Count;

    /// <summary>Reads every mover and rotator of the loaded scene; call before the launch, while they stand still.</summary>
    public static Hazards FromScene()
    {
        var h = new Hazards();
        var movers = new List<AutoMove>();
        SceneObject.FindObjectsOfType(movers);
        foreach (var m in movers)
            h.Add(new Hazard
            {
                Root = m.Transform, Mover = m, From = m.Transform.Position2D,
                To = m.Transform.TransformPoint(new Vector2(m.posicaoFinal.X, m.posicaoFinal.Y)), Rot0 = m.Transform.Rotation,
            });
        var rotators = new List<AutoRotate>();
        SceneObject.FindObjectsOfType(rotators);
        foreach (var r in rotators)
            h.Add(new Hazard { Root = r.Transform, Rotator = r, From = r.Transform.Position2D, To = r.Transform.Position2D, Rot0 = r.Transform.Rotation });
        return h;
    }

    private void Add(Hazard hz)
    {
        var colliders = new List<Collider2D>();
        hz.Root.SceneObject.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.SceneObject.CompareTag("Destroyable")) continue;
            Vector2 Local(Vector2 world) => Rotate(world - hz.From, -hz.Rot0);
            var t = c.Transform;
            switch (c)
            {
                case BoxCollider2D b:
                    var half = b.Size / 2;
                    hz.Polygons.Add([Local(t.TransformPoint(b.Offset + new Vector2(-half.X, -half.Y))), Local(t.TransformPoint(b.Offset + new Vector2(half.X, -half.Y))),
                        Local(t.TransformPoint(b.Offset + new Vector2(half.X, half.Y))), Local(t.TransformPoint(b.Offset + new Vector2(-half.X, half.Y)))]);
                    break;
                case PolygonCollider2D p:
                    hz.Polygons.Add(p.Points.Select(q => Local(t.TransformPoint(q + p.Offset))).ToArray());
                    break;
                case CircleCollider2D cc:
                    hz.Circles.Add((Local(t.TransformPoint(cc.Offset)), cc.Radius * MathF.Max(t.LossyScale.X, t.LossyScale.Y)));
                    break;
            }
        }
        foreach (var poly in hz.Polygons) foreach (var q in poly) hz.Reach = MathF.Max(hz.Reach, q.Length());
        foreach (var (c, r) in hz.Circles) hz.Reach = MathF.Max(hz.Reach, c.Length() + r);
        if (hz.Polygons.Count + hz.Circles.Count > 0) _list.Add(hz);
    }

    /// <summary>Notes when each piece was set going: at the launch for those waiting for it, or when a switch enabled them.</summary>
    public void Update(float now, float? launchedAt)
    {
        foreach (var hz in _list)
        {
            if (hz.StartedAt is not null) continue;
            bool enabled = hz.Mover?.Enabled ?? hz.Rotator!.Enabled;
            bool waits = hz.Rotator is null || hz.Rotator.waitforPlayer;
            if (!enabled) continue;
            if (!waits) hz.StartedAt = 0;
            else if (launchedAt is { } l) hz.StartedAt = MathF.Max(l, now - 1f / 60f);
        }
    }

    /// <summary>Whether a rocket at <paramref name="p"/> at scene time <paramref name="t"/> comes within <paramref name="clearance"/> of a moving piece.</summary>
    public bool Hits(Vector2 p, float t, float clearance)
    {
        foreach (var hz in _list)
        {
            var (pos, rot) = Pose(hz, t);
            var d = p - pos;
            if (d.Length() > hz.Reach + clearance) continue;
            var q = Rotate(d, -rot);
            foreach (var (c, r) in hz.Circles) if (Vector2.Distance(q, c) < r + clearance) return true;
            foreach (var poly in hz.Polygons) if (Inside(poly, q) || EdgeDistance(poly, q) < clearance) return true;
        }
        return false;
    }

    private static (Vector2 Pos, float Rot) Pose(Hazard hz, float t)
    {
        if (hz.StartedAt is not { } s) return (hz.From, hz.Rot0);
        if (hz.Rotator is { } r)
        {
            float since = t - s - r.delayInicial;
            return (hz.From, hz.Rot0 + (since > 0 ? r.speed * since : 0));
        }
        var m = hz.Mover!;
        float u = (t - s - m.delayInicial) / MathF.Max(1e-3f, m.tempo);
        if (u <= 0) return (hz.From, hz.Rot0);
        int leg = (int)u;
        float frac = u - leg;
        // odd legs play the even ones backwards
        float e = leg % 2 == 0 ? Easing.Evaluate(m.ease, frac) : Easing.Evaluate(m.ease, 1 - frac);
        return (hz.From + (hz.To - hz.From) * e, hz.Rot0);
    }

    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>The distance from <paramref name="q"/> to the nearest edge of a closed outline.</summary>
    internal static float EdgeDistance(Vector2[] poly, Vector2 q)
    {
        float best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j]; var ab = poly[i] - a;
            float len2 = ab.LengthSquared();
            float k = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * k));
        }
        return best;
    }

    private static Vector2 Rotate(Vector2 v, float deg)
    {
        float r = deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
