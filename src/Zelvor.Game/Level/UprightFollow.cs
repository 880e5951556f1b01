using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>Keeps a world label upright at a fixed offset from its parent, whatever the parent's rotation.</summary>
public sealed class UprightFollow : Behaviour
{
    public Vector2 offset;

    protected override void OnFrame() => Place();

    protected override void OnFirstActivation() => Place();

    private void Place()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var p = parent.Position;
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
        Transform.Rotation = 0;
    }
}
