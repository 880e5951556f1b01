using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// Puts the rocket the skin manager has just made on the course's start point and holds it there, weightless,
/// until the launch, so it never touches the pad (a touch would count as a contact of its own).
/// </summary>
[ExecutionOrder(-90)]
public sealed class LaunchPad : Behaviour
{
    public Vector2 start;

    private RigidBody2D? _body;
    private float _gravityScale;

    protected override void OnCreate()
    {
        var rocket = SkinManager.HasInstance ? SkinManager.Instance.CurrentPlayer : null;
        if (rocket == null) return;
        var p = rocket.Transform.Position;
        rocket.Transform.Position = new Vector3(start, p.Z);
        _body = rocket.GetComponent<RigidBody2D>();
        if (_body == null) return;
        _gravityScale = _body.GravityScale;
        _body.GravityScale = 0;
    }

    protected override void OnFrame()
    {
        if (_body == null || !PlayerRocketController.HasInstance || !PlayerRocketController.Instance.Started) return;
        _body.GravityScale = _gravityScale;
        _body = null;
        Enabled = false;
    }
}
