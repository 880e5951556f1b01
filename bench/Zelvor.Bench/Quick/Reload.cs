using System.Diagnostics;
using Zelvor.Engine;

namespace Zelvor.Bench.Quick;

/// <summary>
/// Every death reloads the level: the time from the reload request to the first frame of the new
/// attempt, and whether memory grows over many reloads.
/// </summary>
public static class Reload
{
    public static IEnumerable<Figure> Measure()
    {
        const int level = 41;
        using var flight = new Flight(level);
        for (int f = 0; f < 30; f++) flight.Frame(f);

        long after10 = 0;
        var times = new List<double>(200);
        for (int i = 1; i <= 1000; i++)
        {
            var t = Stopwatch.StartNew();
            SceneManager.LoadScene(level);
            flight.Runtime.Tick(Flight.Dt, Frames.None); // the load happens at the end of this frame
            flight.Runtime.Tick(Flight.Dt, Frames.None); // the new attempt's first frame
            if (i <= 200) times.Add(t.Elapsed.TotalMilliseconds);
            if (i == 10) after10 = SettledMemory();
        }
        long after1000 = SettledMemory();
        times.Sort();
        yield return Figure.AtMost($"level {level} reload, median of 200", times[times.Count / 2], "ms", 10);
        yield return Figure.Info($"level {level} reload, 95th percentile", times[(int)(times.Count * 0.95)], "ms");
        yield return Figure.AtMost("memory growth, 1000 reloads against 10", (after1000 - after10) / 1024.0 / 1024.0, "MiB", 1,
            $"{after10 / 1024.0 / 1024.0:0.0} MiB after 10");
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}

internal static class Frames
{
    public static readonly InputState None = new();
}
