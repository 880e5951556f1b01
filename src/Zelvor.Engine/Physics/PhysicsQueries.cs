using System.Numerics;

namespace Zelvor.Engine;

/// <summary>Questions about where the shapes are now.</summary>
internal static class PhysicsQueries
{
    /// <summary>The oldest collider whose shape contains the point, taking shapes where their transforms
    /// place them now (the library's static proxies lag behind moves).</summary>
    public static Collider2D? OverlapPoint(List<BodyHost> hosts, Vector2 point)
    {
        Collider2D? found = null;
        for (int i = 0; i < hosts.Count; i++)
        {
            var cols = hosts[i].Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (found is not null && c.Id > found.Id) continue;
                if (c.Bounds.Contains(point) && c.OverlapPoint(point)) found = c;
            }
        }
        return found;
    }
}
