namespace Zelvor.Engine;

/// <summary>
/// Attributes managed allocation within a frame to the behaviour class or system that made it. Off
/// unless a benchmark installs one; the frame driver then marks after each piece of work.
/// </summary>
internal sealed class FrameProfiler
{
    private long _last = GC.GetAllocatedBytesForCurrentThread();
    public readonly Dictionary<string, long> Bytes = new();

    public void Mark(object? who, string phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long d = now - _last;
        if (d > 0)
        {
            var key = (who is null ? "engine" : who.GetType().Name) + " / " + phase;
            Bytes[key] = Bytes.GetValueOrDefault(key) + d;
        }
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Reset()
    {
        Bytes.Clear();
        _last = GC.GetAllocatedBytesForCurrentThread();
    }
}

public sealed partial class Runtime
{
    internal FrameProfiler? Profiler;
}
