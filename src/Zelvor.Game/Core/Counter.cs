namespace Zelvor.Game.Core;

/// <summary>Counts the game keeps (deaths, points) stop at the largest 32-bit value instead of turning negative.</summary>
public static class Counter
{
    public static int Add(int count, int by) => (int)Math.Clamp((long)count + by, int.MinValue, int.MaxValue);
}
