using System.Numerics;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Autopilot;

public enum Hold { None, Left, Right }

/// <summary>What the pilot knows of the rocket: its public constants and its body's mass, drag and gravity.</summary>
public sealed record RocketModel(float MinSpeed, float MaxSpeed, float Acc, float Angle, float RotDumping,
    float Mass, float Drag, Vector2 Gravity, float Step = 0.02f);

/// <summary>
/// Steers like a player: each frame it only decides which half of the screen to hold. It keeps its own
/// copy of what the rocket's controller does with a finger (the nose turns, the thrust follows the nose
/// with a lag, the thrust grows), tries a few short sequences of holds ahead on that copy, and takes the
/// first hold of the sequence that stays inside the planned lane and closest to the line.
/// </summary>
public sealed class Pilot(LinePlanner.Line line, RocketModel model)
{
    public const float Horizon = 0.8f;
    private static readonly float[] FirstSpan = [0.06f, 0.2f, 0.4f];
    private static readonly float[] SecondSpan = [0f, 0.2f];

    public LinePlanner.Line Line { get; } = line;
    public RocketModel Model { get; } = model;

    /// <summary>Moving pieces foreseen in time, and the scene time of this decision.</summary>
    public Hazards? Hazards { get; set; }
    public float Now { get; set; }
    public float HazardClearance { get; init; } = 0.6f;

    private Vector2 _forceDir = new(0, 1);
    private float _thrust = model.MinSpeed;
    private float _stepClock;
    private Vector2 _expectedVelocity;
    private bool _haveExpectation;

    /// <summary>Called once a frame after the game advanced: keeps the copy of the thrust and its direction in step with the rocket.</summary>
    /// <summary>How far the last observed velocity was from what the copy expected (m/s).</summary>
    public float Surprise { get; private set; }

    public void Observe(float frameDt, float rotation, Vector2 velocity)
    {
        Surprise = _haveExpectation ? Vector2.Distance(velocity, _expectedVelocity) : 0;
        // a knock-back shows as a jump the copy did not expect; the controller then resets its thrust
        if (_haveExpectation && Vector2.Distance(velocity, _expectedVelocity) > 3f) _thrust = Model.MinSpeed;
        _stepClock += frameDt;
        var nose = Nose(rotation);
        var v = velocity;
        while (_stepClock >= Model.Step - 1e-5f)
        {
            _stepClock -= Model.Step;
            _forceDir = Follow(_forceDir, nose);
            _thrust = Math.Clamp(_thrust + Model.Acc * Model.Step, Model.MinSpeed, Model.MaxSpeed);
        }
        // what the velocity should be a frame from now without surprises
        _expectedVelocity = v + (_forceDir * _thrust * Model.Step / Model.Mass + Model.Gravity) * frameDt;
        _expectedVelocity /= 1 + frameDt * Model.Drag;
        _haveExpectation = true;
    }

    /// <param name="rotation">the rocket's rotation in degrees, counter-clockwise, 0 = nose up</param>
    public Hold Decide(Vector2 position, Vector2 velocity, float rotation) => Decide(position, velocity, rotation, _forceDir, _thrust);

    /// <summary>The thrust's direction and strength as the copy has them now.</summary>
    public (Vector2 ForceDir, float Thrust) Drive => (_forceDir, _thrust);

    /// <summary>A finger cannot press shorter than this (seconds): shorter first holds are tried at this length.</summary>
    public float ShortestHold { get; init; }

    /// <summary>Decides from a state other than the observed one (a person acts on where the rocket will be when the finger moves).</summary>
    public Hold Decide(Vector2 position, Vector2 velocity, float rotation, Vector2 forceDir, float thrust)
    {
        float best = float.MaxValue;
        Hold bestHold = Hold.None;
        Span<Hold> holds = [Hold.Left, Hold.None, Hold.Right];
        foreach (var a in holds)
            foreach (float t1 in FirstSpan)
                foreach (var b in holds)
                    foreach (float t2 in SecondSpan)
                    {
                        if (t2 == 0 && b != Hold.None) continue;
                        float cost = Rollout(position, velocity, rotation, forceDir, thrust, a, a == Hold.None ? t1 : MathF.Max(t1, ShortestHold), b, t2);
                        if (cost < best) { best = cost; bestHold = a; }
                    }
        return bestHold;
    }

    private float Rollout(Vector2 p, Vector2 v, float rot, Vector2 fd, float thrust, Hold a, float t1, Hold b, float t2)
    {
        float cost = 0, dt = Model.Step;
        int steps = (int)(Horizon / dt);
        for (int k = 0; k < steps; k++)
        {
            float t = k * dt;
            var hold = t < t1 ? a : t < t1 + t2 ? b : Hold.None;
            var nose = Nose(rot);
            rot += hold == Hold.Left ? Model.Angle * dt : hold == Hold.Right ? -Model.Angle * dt : 0;
            fd = Follow(fd, nose);
            v += (fd * thrust * dt / Model.Mass + Model.Gravity) * dt;
            v /= 1 + dt * Model.Drag;
            p += v * dt;
            thrust = Math.Clamp(thrust + Model.Acc * dt, Model.MinSpeed, Model.MaxSpeed);

            float weight = 1f - 0.5f * k / steps;
            if (Hazards is not null && Hazards.Hits(p, Now + (k + 1) * dt, HazardClearance)) cost += 3000 * weight;
            float miss = Line.Outside(p.X, p.Y);
            if (miss > 0) cost += 200 * weight + 400 * miss;
            float off = p.X - Line.XAt(p.Y);
            cost += off * off * weight * 0.5f;
        }
        // end heading: pointing along the line, and climbing
        float lineHeading = Pilot.HeadingOf(new Vector2(Line.XAt(p.Y + 2) - Line.XAt(p.Y), 2));
        float headingError = Wrap(rot - lineHeading);
        cost += headingError * headingError * 0.002f;
        cost -= p.Y * 0.05f;
        if (v.Y < 3) cost += (3 - v.Y) * 5;
        return cost;
    }

    /// <summary>Carries a state <paramref name="seconds"/> forward on the copy, the finger given by <paramref name="holdAt"/> (seconds from now).</summary>
    public void Predict(ref Vector2 p, ref Vector2 v, ref float rot, ref Vector2 fd, ref float thrust, float seconds, Func<float, Hold> holdAt)
    {
        float dt = Model.Step;
        for (float t = 0; t < seconds - 1e-5f; t += dt)
        {
            var hold = holdAt(t);
            var nose = Nose(rot);
            rot += hold == Hold.Left ? Model.Angle * dt : hold == Hold.Right ? -Model.Angle * dt : 0;
            fd = Follow(fd, nose);
            v += (fd * thrust * dt / Model.Mass + Model.Gravity) * dt;
            v /= 1 + dt * Model.Drag;
            p += v * dt;
            thrust = Math.Clamp(thrust + Model.Acc * dt, Model.MinSpeed, Model.MaxSpeed);
        }
    }

    private Vector2 Follow(Vector2 fd, Vector2 nose)
    {
        float t = Math.Clamp(Model.Step * Model.RotDumping, 0, 1);
        var n = fd + (nose - fd) * t;
        float l = n.Length();
        return l > 0 ? n / l : Vector2.Zero;
    }

    public static Vector2 Nose(float rotationDeg)
    {
        float r = rotationDeg * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Rotation (ccw degrees, 0 = up) whose nose (−sin θ, cos θ) points along <paramref name="dir"/>.</summary>
    public static float HeadingOf(Vector2 dir) => MathF.Atan2(-dir.X, dir.Y) * 180f / MathF.PI;

    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }
}
