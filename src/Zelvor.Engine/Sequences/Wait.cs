namespace Zelvor.Engine;

/// <summary>Values a timed sequence yields. Yielding null also waits for the next frame; yielding an
/// <see cref="System.Collections.IEnumerator"/> or a <see cref="TimedSequence"/> waits for its end.</summary>
public abstract class WaitInstruction
{
}

public sealed class WaitNextFrame : WaitInstruction
{
    internal static readonly WaitNextFrame Instance = new();
    private WaitNextFrame() { }
}

public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public static class Wait
{
    public static WaitNextFrame NextFrame => WaitNextFrame.Instance;
    // Waits are immutable, so the few durations a game uses are shared instead of allocated per yield.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitSeconds> SharedSeconds = new();
    private const int MaxSharedSeconds = 512;

    public static WaitSeconds Seconds(float seconds)
    {
        if (SharedSeconds.TryGetValue(seconds, out var w)) return w;
        w = new WaitSeconds(seconds);
        if (SharedSeconds.Count < MaxSharedSeconds) SharedSeconds.TryAdd(seconds, w);
        return w;
    }

    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}
