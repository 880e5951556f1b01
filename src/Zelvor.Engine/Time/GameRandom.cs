namespace Zelvor.Engine;

/// <summary>The current runtime's random numbers (<see cref="Runtime.Random"/>).</summary>
public static class GameRandom
{
    private static RandomGenerator G => Runtime.Current.Random;

    /// <summary>Reseeds; while the current runtime has a pinned seed, that seed is used instead.</summary>
    public static void Seed(int seed) => G.Seed(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => G.Value;

    /// <summary>Uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max) => G.RangeInclusive(min, max);

    /// <summary>Uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public static float Range(float min, float max) => G.Range(min, max);
}
