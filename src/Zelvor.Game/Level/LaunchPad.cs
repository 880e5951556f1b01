using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// Puts the rocket the skin manager makes on the course's start point and holds it there, weightless, until
/// the launch, so it never touches the pad (a touch would count as a contact of its own). A rocket made
/// anew by a skin change before the launch is taken over the same way.
/// </summary>
[ExecutionOrder(-90)]
public sealed class LaunchPad : Behaviour
{
    public Vector2 start;

    private SceneObject? _held;
    private RigidBody2D? _body;
    private float _gravityScale;

    protected override void OnCreate() => HoldCurrent();

    protected override void OnFrame()
    {
        var rocket = PlayerRocketController.HasInstance ? PlayerRocketController.Instance : null;
        if (rocket != null && rocket.Started)
        {
            if (_body != null) _body.GravityScale = _gravityScale;
            _body = null;
            Enabled = false;
            return;
        }
        HoldCurrent();
    }

    private void HoldCurrent()
    {
        var rocket = SkinManager.HasInstance ? SkinManager.Instance.CurrentPlayer : null;
        if (rocket == null || rocket == _held) return;
        _held = rocket;
        var p = rocket.Transform.Position;
        rocket.Transform.Position = new Vector3(start, p.Z);
        _body = rocket.GetComponent<RigidBody2D>();
        if (_body == null) return;
        _gravityScale = _body.GravityScale;
        _body.GravityScale = 0;
        _body.Velocity = Vector2.Zero;
    }
}
