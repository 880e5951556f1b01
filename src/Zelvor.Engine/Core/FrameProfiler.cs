namespace Zelvor.Engine;

/// <summary>
/// Attributes managed allocation and time within a frame to the behaviour class or system that made it.
/// Off unless a benchmark installs one; the frame driver then marks after each piece of work. Marks
/// allocate nothing once every key has been seen, so the profile does not count itself.
/// </summary>
internal sealed class FrameProfiler
{
    private long _last = GC.GetAllocatedBytesForCurrentThread();
    private long _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    private readonly Dictionary<(Type?, string), long> _bytes = new();
    private readonly Dictionary<(Type?, string), long> _ticks = new();

    public IEnumerable<KeyValuePair<string, long>> Bytes => Named(_bytes);
    public IEnumerable<KeyValuePair<string, long>> Ticks => Named(_ticks);

    private static IEnumerable<KeyValuePair<string, long>> Named(Dictionary<(Type?, string), long> d) =>
        d.Select(kv => KeyValuePair.Create((kv.Key.Item1?.Name ?? "engine") + " / " + kv.Key.Item2, kv.Value));

    /// <summary>The frame starts: what ran between frames is nobody's.</summary>
    public void Begin()
    {
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void Mark(object? who, string phase)
    {
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        long now = GC.GetAllocatedBytesForCurrentThread();
        var key = (who?.GetType(), phase);
        long d = now - _last;
        if (d > 0) _bytes[key] = _bytes.GetValueOrDefault(key) + d;
        _ticks[key] = _ticks.GetValueOrDefault(key) + (ticks - _lastTicks);
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void Reset()
    {
        _bytes.Clear();
        _ticks.Clear();
        Begin();
    }
}

public sealed partial class Runtime
{
    internal FrameProfiler? Profiler;
}
