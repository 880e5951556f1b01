using System.Collections;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>A mover: once the rocket flies, goes back and forth between where it stands and a local point.</summary>
public sealed class AutoMove : Behaviour
{
    /// <summary>End point in the object's own local space.</summary>
    public Vector3 posicaoFinal;
    /// <summary>Seconds per leg.</summary>
    public float tempo = 2f;
    /// <summary>Seconds before the first leg.</summary>
    public float delayInicial;
    public Ease ease = Ease.InOutSine;

    protected override void OnFirstActivation() => StartSequence(Run());

    private IEnumerator Run()
    {
        yield return Wait.Until(() => PlayerRocketController.Instance.Started);
        var end = Transform.TransformPoint(posicaoFinal);
        // all it can reach on its way, with room for an ease that overshoots
        var start = Transform.Position2D;
        var to = new Vector2(end.X, end.Y);
        var pad = new Vector2(ActivityZone.ReachOf(SceneObject) + Vector2.Distance(start, to) * 0.5f);
        Transform.TweenPosition(end, tempo).SetDelay(delayInicial).SetEase(ease).SetLoops(-1, LoopType.Yoyo)
            .SetIdleWhenFar(Vector2.Min(start, to) - pad, Vector2.Max(start, to) + pad);
    }
}
