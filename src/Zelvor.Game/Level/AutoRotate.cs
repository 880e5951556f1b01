using System.Collections;
using System.Numerics;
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
    private float _reach = -1;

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
        Transform.Rotate(speed * GameTime.DeltaTime);
        // far from play it sleeps, and adds up the turns it missed on waking: the same additions in the same order
        if (_reach < 0) _reach = ActivityZone.ReachOf(SceneObject);
        var at = Transform.Position2D;
        SleepWhileFar(at - new Vector2(_reach), at + new Vector2(_reach));
    }

    protected override void OnWake(ReadOnlySpan<FrameRun> missed)
    {
        float angle = Transform.LocalRotation;
        foreach (var run in missed)
            for (int i = 0; i < run.Frames; i++) angle += speed * run.DeltaTime;
        Transform.LocalRotation = angle;
    }
}
