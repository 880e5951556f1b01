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
        Transform.TweenPosition(end, tempo).SetDelay(delayInicial).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
    }
}
