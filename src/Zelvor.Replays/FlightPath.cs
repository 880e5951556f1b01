using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Replays;

/// <summary>
/// The frame the rocket launched in and its path from then on, ten times a second and at its end: what the
/// recorder keeps for the ghost, and what a playback flies again to hold the kept one against.
/// Allocates nothing once its buffer has grown.
/// </summary>
internal sealed class FlightPath
{
    public const float SampleInterval = 0.1f;

    private GhostSample[] _path = new GhostSample[1024];
    private float _launchTime, _nextSample;

    /// <summary>The frame the rocket launched in; 0 while it has not.</summary>
    public int LaunchFrame { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<GhostSample> Samples => _path.AsSpan(0, Count);

    public void Reset() => LaunchFrame = Count = 0;

    /// <summary>Reads the rocket at the end of <paramref name="frame"/>; true in the frame it launched.</summary>
    public bool Observe(int frame, PlayerRocketController rocket, ReplayOutcome outcome)
    {
        bool launched = false;
        if (LaunchFrame == 0 && rocket.Started)
        {
            LaunchFrame = frame;
            _launchTime = GameTime.Time;
            _nextSample = 0;
            launched = true;
        }
        if (LaunchFrame == 0) return launched;
        float t = GameTime.Time - _launchTime;
        if (t >= _nextSample - 1e-4f || outcome != ReplayOutcome.None)
        {
            if (Count == _path.Length) Array.Resize(ref _path, _path.Length * 2);
            var p = rocket.Transform.Position;
            _path[Count++] = new GhostSample(t, p.X, p.Y, rocket.Transform.Rotation);
            while (_nextSample <= t + 1e-4f) _nextSample += SampleInterval;
        }
        return launched;
    }
}
