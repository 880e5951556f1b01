namespace Zelvor.Engine;

/// <summary>
/// Where the game clock stands: game time and the physics-step debt carried into the next frame. Both
/// decide which frames a physics step falls in, so a replay starts an attempt from the same reading.
/// </summary>
public readonly record struct ClockState(float Now, float Accumulator);

public sealed partial class Runtime
{
    /// <summary>Read to remember the clock; set (between frames) to start from a remembered reading.</summary>
    public ClockState ClockState
    {
        get => new(Clock.Now, Clock.Accumulator);
        set
        {
            Clock.Now = value.Now;
            Clock.Accumulator = value.Accumulator;
        }
    }
}
