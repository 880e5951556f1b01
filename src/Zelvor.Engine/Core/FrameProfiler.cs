namespace Zelvor.Engine;

/// <summary>
/// Attributes managed allocation within a frame to the behaviour class or system that made it. Off
/// unless a benchmark installs one; the frame driver then marks after each piece of work.
/// </summary>
internal sealed class FrameProfiler
{
    private long _last = GC.GetAllocatedBytesForCurrentThread();
    private long _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    public readonly Dictionary<string, long> Bytes = new();
    public readonly Dictionary<string, long> Ticks = new();

    public void Mark(object? who, string phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        var key = (who is null ? "engine" : who.GetType().Name) + " / " + phase;
        long d = now - _last;
        if (d > 0) Bytes[key] = Bytes.GetValueOrDefault(key) + d;
        Ticks[key] = Ticks.GetValueOrDefault(key) + (ticks - _lastTicks);
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void Reset()
    {
        Bytes.Clear();
        Ticks.Clear();
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}

public sealed partial class Runtime
{
    internal FrameProfiler? Profiler;
}
