namespace Zelvor.Hosting;

/// <summary>
/// Turns wall time into fixed frames of game time: whatever the screen's rate, the game gets whole steps
/// of <see cref="Step"/> seconds. Time the loop could not keep up with is dropped rather than owed, so a
/// stall (a slow disk, a debugger) never turns into a burst of catch-up frames.
/// </summary>
public sealed class FixedFrames(double step)
{
    /// <summary>At most this many frames run for one wall-clock update; older debt is dropped.</summary>
    public const int MaxFramesPerUpdate = 4;

    private double _owed;

    public double Step { get; } = step;

    /// <summary>How far the latest frame's successor has come, from 0 (just stepped) to 1 (due now), for drawing between frames.</summary>
    public double Alpha => Math.Clamp(_owed / Step, 0, 1);

    /// <summary>Adds <paramref name="wallSeconds"/> of wall time and says how many frames are due now.</summary>
    public int Advance(double wallSeconds)
    {
        if (!(wallSeconds > 0) || !double.IsFinite(wallSeconds)) return 0;
        _owed += wallSeconds;
        // a hair under a whole frame counts as one, so a loop paced exactly at the step never skips a beat
        int due = (int)Math.Floor(_owed / Step + 1e-3);
        if (due > MaxFramesPerUpdate)
        {
            due = MaxFramesPerUpdate;
            _owed = due * Step;
        }
        _owed = Math.Max(0, _owed - due * Step);
        return due;
    }

    /// <summary>Forgets the time owed (after a pause: the frozen time is not made up).</summary>
    public void Reset() => _owed = 0;
}
