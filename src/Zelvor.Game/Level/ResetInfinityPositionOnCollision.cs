using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The endless mode's wrap trigger: any trigger contact moves the rocket, every point of its active trails
/// and the camera down by <see cref="offset"/>, the trigger's own height when the scene was created.
/// </summary>
public sealed class ResetInfinityPositionOnCollision : BaseBehaviour
{
    public float offset = 20;
    public Transform? cam;
    private TrailRenderer[] _trails = [];

    protected override void OnCreate()
    {
        logTag = "ResetInfinityPositionOnCollision";
        offset = Transform.Position.Y;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        var down = new Vector3(0, offset, 0);
        var rocket = PlayerRocketController.Instance;
        if (rocket is not null)
        {
            rocket.Transform.Position -= down;
            var found = new List<TrailRenderer>();
            rocket.SceneObject.GetComponentsInChildren(found);
            found.RemoveAll(t => !t.IsActiveAndEnabled);
            _trails = found.ToArray();
            foreach (var trail in _trails)
                for (int i = 0; i < trail.PositionCount; i++) trail.SetPosition(i, trail.GetPosition(i) - down);
        }
        if (cam is not null) cam.Position -= down;
        Log("reached");
    }
}
