using System.Numerics;

namespace Zelvor.Tools.Autopilot;

/// <summary>
/// Flies like a person of a skill band: it decides only every <see cref="SkillBand.Period"/>, from a view of
/// the rocket's place and nose spoilt by noise of its own seed, and its decision reaches the finger
/// <see cref="SkillBand.Delay"/> later. It knows that lag: it decides for where the rocket will be when the
/// finger moves, carrying the seen state forward with the presses already on their way. It knows the
/// steering is locked just after the launch and starts deciding so its first press lands as the lock ends.
/// A press, once made, lasts at least <see cref="SkillBand.ShortestTap"/>.
/// </summary>
public sealed class HumanPilot
{
    private readonly Pilot _pilot;
    private readonly Random _eyes;
    private readonly List<(float At, Hold Hold)> _onTheirWay = new();
    private float _nextDecision = float.NaN, _lockEnds, _pressedAt;
    private Hold _finger = Hold.None;

    public SkillBand Band { get; }

    public HumanPilot(Pilot pilot, SkillBand band, int seed)
    {
        _pilot = pilot;
        Band = band;
        _eyes = new Random(seed);
    }

    /// <summary>The rocket was launched at scene time <paramref name="at"/>; steering works from <paramref name="lockSeconds"/> later.</summary>
    public void Launched(float at, float lockSeconds)
    {
        _lockEnds = at + lockSeconds;
        _nextDecision = MathF.Max(at, _lockEnds - Band.Delay);
    }

    /// <summary>The finger this frame, at scene time <paramref name="now"/>, with the rocket's true state.</summary>
    public Hold Frame(float now, Vector2 position, Vector2 velocity, float rotation, Hazards? hazards)
    {
        if (!float.IsNaN(_nextDecision) && now >= _nextDecision - 1e-4f)
        {
            // the decision is taken on its own beat; the frame only shows it when it comes
            Decide(_nextDecision, position, velocity, rotation, hazards);
            _nextDecision += Band.Period;
        }
        while (_onTheirWay.Count > 0 && _onTheirWay[0].At <= now + 1e-4f)
        {
            var h = _onTheirWay[0].Hold;
            if (h != _finger && h != Hold.None) _pressedAt = _onTheirWay[0].At;
            _finger = h;
            _onTheirWay.RemoveAt(0);
        }
        return _finger;
    }

    private void Decide(float now, Vector2 position, Vector2 velocity, float rotation, Hazards? hazards)
    {
        var p = position + new Vector2(Gauss(Band.PositionNoise), Gauss(Band.PositionNoise));
        float rot = rotation + Gauss(Band.AngleNoise);
        var v = velocity;
        var (fd, thrust) = _pilot.Drive;
        float acts = now + Band.Delay;
        _pilot.Predict(ref p, ref v, ref rot, ref fd, ref thrust, Band.Delay, t => now + t < _lockEnds ? Hold.None : FingerAt(now + t));
        _pilot.Hazards = hazards;
        _pilot.Now = acts;
        var hold = _pilot.Decide(p, v, rot, fd, thrust);
        var before = FingerAt(acts);
        if (hold == before) return;
        // a press is not let go (nor turned into the other one) before the shortest tap is over
        if (before != Hold.None)
        {
            float since = LastPressAt(acts);
            acts = MathF.Max(acts, since + Band.ShortestTap);
        }
        if (_onTheirWay.Count > 0 && _onTheirWay[^1].At > acts) return;
        _onTheirWay.Add((acts, hold));
    }

    /// <summary>The finger at scene time <paramref name="t"/> as far as the presses on their way tell.</summary>
    private Hold FingerAt(float t)
    {
        var h = _finger;
        foreach (var (at, hold) in _onTheirWay) if (at <= t + 1e-4f) h = hold;
        return h;
    }

    private float LastPressAt(float t)
    {
        float pressed = _pressedAt;
        var h = _finger;
        foreach (var (at, hold) in _onTheirWay)
        {
            if (at > t + 1e-4f) break;
            if (hold != h && hold != Hold.None) pressed = at;
            h = hold;
        }
        return pressed;
    }

    private float Gauss(float sigma)
    {
        double u1 = 1 - _eyes.NextDouble(), u2 = _eyes.NextDouble();
        return sigma * (float)(Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
