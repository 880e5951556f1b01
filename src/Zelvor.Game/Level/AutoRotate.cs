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
        if (rotating) Transform.Rotate(speed * GameTime.DeltaTime);
    }
}
