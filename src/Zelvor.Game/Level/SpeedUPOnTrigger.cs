using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>A speed-up zone: pushes every body staying in its trigger along the zone's own up direction.</summary>
public sealed class SpeedUPOnTrigger : BaseBehaviour
{
    public float speedUP;

    protected override void OnCreate() => logTag = "SpeedUPOnTrigger";

    protected override void OnTriggerStay(Collider2D other)
    {
        if (other.CompareTag("Spark")) return;
        // a collider without a body cannot be pushed; skip it rather than fail every step
        var body = other.AttachedBody;
        if (body is null) return;
        body.AddForce(Transform.Up * speedUP * GameTime.PhysicsDeltaTime, ForceMode2D.Force);
        Log("added force");
    }
}
