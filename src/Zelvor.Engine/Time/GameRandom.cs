namespace Zelvor.Engine;

/// <summary>The current runtime's random numbers (<see cref="Runtime.Random"/>). Without a runtime on the
/// thread (tools, tests of plain code) a generator of the thread's own stands in.</summary>
public static class GameRandom
{
    [ThreadStatic] private static RandomGenerator? t_loose;

    private static RandomGenerator G => Runtime.CurrentOrNull?.Random ?? (t_loose ??= new RandomGenerator());

    /// <summary>Reseeds; while the current runtime has a pinned seed, that seed is used instead.</summary>
    public static void Seed(int seed) => G.Seed(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => G.Value;

    /// <summary>Uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max) => G.RangeInclusive(min, max);

    /// <summary>Uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public static float Range(float min, float max) => G.Range(min, max);
}
