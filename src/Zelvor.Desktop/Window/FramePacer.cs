using System.Diagnostics;

namespace Zelvor.Desktop;

/// <summary>
/// Keeps the window from drawing more often than the screen shows: sleeps until the next frame is due.
/// Deadlines follow a fixed schedule, so a sleep that wakes late does not lower the average rate.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private long _next;

    public int FramesPerSecond { get; } = Math.Max(1, framesPerSecond);

    /// <summary>
    /// Waits until the next frame is due; <paramref name="slower"/> (when more than 0) asks for fewer frames a
    /// second for now. Returns the stopwatch ticks spent waiting, so frame costs can leave the wait out.
    /// </summary>
    public long Wait(int slower = 0)
    {
        int fps = slower > 0 ? Math.Min(slower, FramesPerSecond) : FramesPerSecond;
        long interval = Stopwatch.Frequency / fps;
        long now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > interval * 4) _next = now; // first frame, or far behind: start the schedule anew
        long remaining = _next - now;
        if (remaining > 0)
        {
            // rounded up: waking a little late costs nothing on a fixed schedule, spinning costs a core
            int ms = (int)((remaining * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency);
            Thread.Sleep(ms);
        }
        _next += interval;
        return Stopwatch.GetTimestamp() - now;
    }
}
