using System.Globalization;

namespace Zelvor.Desktop;

/// <summary>
/// How the window's frames spread, for the closing lines the bench reads: each frame's interval and its
/// work (the wait for the frame cap left out), kept in a fixed ring so nothing is allocated per frame, told
/// as median and 99th percentile.
/// </summary>
internal sealed class FrameSpread
{
    private const int Kept = 36000;
    private readonly float[] _intervals = new float[Kept];
    private readonly float[] _work = new float[Kept];
    private long _count;

    public void Add(double intervalMs, double workMs)
    {
        _intervals[_count % Kept] = (float)intervalMs;
        _work[_count++ % Kept] = (float)workMs;
    }

    /// <summary>The two closing lines; none before two frames were counted.</summary>
    public IEnumerable<string> Lines()
    {
        if (_count <= 1) yield break;
        yield return Spread("frame time", _intervals);
        yield return Spread("frame work", _work);
    }

    private string Spread(string what, float[] ring)
    {
        int n = (int)Math.Min(_count, ring.Length);
        var sorted = ring.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        float p50 = sorted[n / 2], p99 = sorted[Math.Min(n - 1, (int)(n * 0.99))];
        return string.Create(CultureInfo.InvariantCulture, $"zelvor: {what} median {p50:0.00} ms, 99th percentile {p99:0.00} ms over {n} frames");
    }
}
