using System.Numerics;

namespace Zelvor.Game;

/// <summary>
/// A flight remembered as points in time: seconds since its launch, the rocket's position and rotation.
/// Times rise; between two points the path is a straight line.
/// </summary>
public sealed class GhostPath
{
    /// <summary>Points further apart than this were a jump (the endless course wrap), never a flight.</summary>
    public const float MaxBridge = 8f;

    private readonly float[] _times;
    private readonly Vector2[] _positions;
    private readonly float[] _rotations;

    public GhostPath(float[] times, Vector2[] positions, float[] rotations)
    {
        if (times.Length != positions.Length || times.Length != rotations.Length)
            throw new ArgumentException("a ghost path needs as many positions and rotations as times");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("a ghost path's times must rise");
        _times = times;
        _positions = positions;
        _rotations = rotations;
    }

    public int Count => _times.Length;
    public float Duration => _times.Length == 0 ? 0 : _times[^1];

    /// <summary>Where the flight was <paramref name="t"/> seconds after its launch (held at either end).</summary>
    public void At(float t, out Vector2 position, out float rotation)
    {
        int n = _times.Length;
        if (n == 0) { position = default; rotation = 0; return; }
        if (t <= _times[0]) { position = _positions[0]; rotation = _rotations[0]; return; }
        if (t >= _times[n - 1]) { position = _positions[n - 1]; rotation = _rotations[n - 1]; return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = _times[hi] - _times[lo];
        float k = span > 0 ? (t - _times[lo]) / span : 0;
        if (Vector2.DistanceSquared(_positions[lo], _positions[hi]) > MaxBridge * MaxBridge) k = k < 1 ? 0 : 1;
        position = Vector2.Lerp(_positions[lo], _positions[hi], k);
        rotation = _rotations[lo] + (_rotations[hi] - _rotations[lo]) * k;
    }
}
