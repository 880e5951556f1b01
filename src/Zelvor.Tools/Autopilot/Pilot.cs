using System.Numerics;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Autopilot;

public enum Hold { None, Left, Right }

/// <summary>
/// Steers like a player: it only decides which half of the screen to hold. It aims the rocket's nose at a
/// point on the planned line a little ahead, leading the nose against its sideways drift because the
/// thrust follows the nose with a lag.
/// </summary>
public sealed class Pilot(LinePlanner.Line line)
{
    /// <summary>Seconds ahead the pilot predicts its own position.</summary>
    public float Lookahead { get; init; } = 0.35f;
    /// <summary>Per second: how fast a sideways error is closed.</summary>
    public float Gain { get; init; } = 2.5f;
    /// <summary>How strongly the nose leads against the velocity's error, since thrust and then velocity lag the nose.</summary>
    public float Lead { get; init; } = 0.7f;
    /// <summary>Degrees of heading error tolerated before it presses.</summary>
    public float Deadband { get; init; } = 3f;
    public float MaxTilt { get; init; } = 55f;

    public LinePlanner.Line Line { get; } = line;

    /// <param name="rotation">the rocket's rotation in degrees, counter-clockwise, 0 = nose up</param>
    public Hold Decide(Vector2 position, Vector2 velocity, float rotation)
    {
        float vy = MathF.Max(velocity.Y, 2f);
        // where the rocket will be, where the line is there, and which way the line runs
        var predicted = position + new Vector2(velocity.X, vy) * Lookahead;
        float lineX = Line.XAt(predicted.Y);
        float slope = (Line.XAt(predicted.Y + 1f) - Line.XAt(predicted.Y - 1f)) * 0.5f;
        float wantVx = slope * vy + Gain * (lineX - predicted.X);
        wantVx = Math.Clamp(wantVx, -vy * 1.4f, vy * 1.4f);
        float wantHeading = HeadingOf(new Vector2(wantVx, vy));
        float velHeading = velocity.LengthSquared() > 0.25f ? HeadingOf(velocity) : 0;
        // slow (just knocked back): get climbing again before chasing the line
        float climbing = Math.Clamp(velocity.Y / 8f, 0.2f, 1f);
        float tilt = MaxTilt * climbing;
        float command = Math.Clamp(wantHeading + Lead * climbing * Wrap(wantHeading - velHeading), -tilt, tilt);
        float error = Wrap(command - rotation);
        if (error > Deadband) return Hold.Left;   // counter-clockwise
        if (error < -Deadband) return Hold.Right; // clockwise
        return Hold.None;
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
