using System.Numerics;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Autopilot;

/// <summary>
/// Flies the pilot on its own copy of the rocket, without the game: the generator's check that a line is
/// not only there but can be flown (the rocket turns and speeds up with a lag, so sharp swerves cannot).
/// </summary>
public static class FlightSimulator
{
    public const float FrameDt = 1f / 60f;
    /// <summary>Steering is ignored for the first half second after the launch.</summary>
    public const float Cooldown = 0.5f;

    public readonly record struct Result(bool Stayed, float Reached, float WorstOutside);

    /// <summary>The game's rocket at the default tuning: thrust 1200–2000 growing 1000/s, 360°/s turns,
    /// thrust lag 3/s, mass 1, drag 2.8, half gravity.</summary>
    public static readonly RocketModel DefaultRocket = new(1200, 2000, 1000, 360, 3, 1, Zelvor.Game.Scenes.TemplateValues.RocketLinearDrag, new Vector2(0, -9.81f * 0.5f));

    /// <param name="tolerance">how far outside its lane the rocket may stray (the lane is already narrowed by the planner's clearance)</param>
    /// <param name="watch">sees the rocket's position and the held half every frame</param>
    public static Result Fly(LinePlanner.Line line, RocketModel model, Vector2 start, float toY, float tolerance = 0.2f, float timeLimit = 120f,
        Action<Vector2, Hold>? watch = null)
    {
        var pilot = new Pilot(line, model);
        var pos = start;
        var vel = Vector2.Zero;
        var fd = new Vector2(0, 1);
        float rot = 0, thrust = model.MinSpeed, clock = 0, worst = 0;
        int frames = (int)(timeLimit / FrameDt);
        var hold = Hold.None;
        for (int f = 0; f < frames; f++)
        {
            float t = f * FrameDt;
            // physics steps due this frame, as the engine runs them before the frame hooks
            clock += FrameDt;
            while (clock >= model.Step - 1e-5f)
            {
                clock -= model.Step;
                var nose = Pilot.Nose(rot);
                float k = Math.Clamp(model.Step * model.RotDumping, 0, 1);
                var d = fd + (nose - fd) * k;
                float l = d.Length();
                fd = l > 0 ? d / l : Vector2.Zero;
                vel += (fd * thrust * model.Step / model.Mass + model.Gravity) * model.Step;
                vel /= 1 + model.Step * model.Drag;
                pos += vel * model.Step;
                thrust = Math.Clamp(thrust + model.Acc * model.Step, model.MinSpeed, model.MaxSpeed);
            }
            pilot.Observe(FrameDt, rot, vel);
            watch?.Invoke(pos, hold);
            float outside = line.Outside(pos.X, pos.Y);
            worst = MathF.Max(worst, outside);
            if (outside > tolerance) return new Result(false, pos.Y, worst);
            if (pos.Y >= toY) return new Result(true, pos.Y, worst);
            if (t < Cooldown) continue;
            // a fresh decision every other frame is plenty for a check, and halves its cost
            if (f % 2 == 0) hold = pilot.Decide(pos, vel, rot);
            rot += hold == Hold.Left ? model.Angle * FrameDt : hold == Hold.Right ? -model.Angle * FrameDt : 0;
        }
        return new Result(false, pos.Y, worst);
    }
}
