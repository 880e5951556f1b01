using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// Auto-scrolling camera on a leash: climbs at <see cref="speed"/>, jumps up when the target gets more than
/// <see cref="maxYDist"/> above it, slows when the target falls far behind; never moves down or sideways.
/// </summary>
public sealed class CameraController : Behaviour
{
    public float maxYDist = 3f;
    public float speed;
    public Transform? target;
    /// <summary>Highest the camera climbs (a bounded shaft stops it at its top); unbounded by default.</summary>
    public float maxY = float.PositiveInfinity;

    protected override void OnPhysicsStep()
    {
        if (target == null) return;
        float ty = target.Position.Y;
        var pos = Transform.Position;
        float cy = pos.Y;
        float d = GameTime.PhysicsDeltaTime;
        float y = cy + speed * d;
        if (ty - y > maxYDist) y = ty - maxYDist;
        float g = y - ty;
        if (g > 5f)
        {
            float f = 1f + (0.6f - 1f) * Math.Clamp(g / 10f, 0f, 1f);
            y = cy + f * speed * d;
        }
        Transform.Position = new Vector3(pos.X, MathF.Min(y, MathF.Max(maxY, cy)), pos.Z);
    }
}
