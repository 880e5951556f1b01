using System.Collections;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>A rotator: after the launch (unless told not to wait) and a delay, turns for ever about its own z.</summary>
public sealed class AutoRotate : Behaviour
{
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float speed;
    public float delayInicial;
    public bool waitforPlayer = true;

    private bool rotating;
    // far from play the turns add up here instead of on the transform, the same additions in the same order
    private bool _idle;
    private float _angle;
    private float _reach = -1;
    private ActivityZone? _zone;

    public bool Rotating => rotating;

    protected override void OnFirstActivation() => StartSequence(Run());

    private IEnumerator Run()
    {
        if (waitforPlayer) yield return Wait.Until(() => PlayerRocketController.Instance.Started);
        yield return Wait.Seconds(delayInicial);
        rotating = true;
    }

    protected override void OnFrame()
    {
        if (!rotating) return;
        float turn = speed * GameTime.DeltaTime;
        _zone ??= ActivityZone.Current;
        if (_reach < 0) _reach = ActivityZone.ReachOf(SceneObject);
        if (!_zone.Covers(Transform.Position2D, _reach))
        {
            if (!_idle) { _idle = true; _angle = Transform.LocalRotation; }
            _angle += turn;
            return;
        }
        if (_idle) { _idle = false; Transform.LocalRotation = _angle + turn; return; }
        Transform.Rotate(turn);
    }

    protected override void OnDisabled()
    {
        if (!_idle) return;
        _idle = false;
        Transform.LocalRotation = _angle;
    }
}
