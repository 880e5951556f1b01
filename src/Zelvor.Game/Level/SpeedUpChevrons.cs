using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// The look of a speed-up zone: chevrons that drift along the zone's up direction, the way it pushes,
/// appearing at its lower edge and fading out at its upper one.
/// </summary>
public sealed class SpeedUpChevrons : Behaviour
{
    /// <summary>Chevron objects, children of the zone, spaced evenly along its length.</summary>
    public ShapeRenderer[] chevrons = [];
    /// <summary>Length of the zone along its up direction, centred on the zone's origin.</summary>
    public float length = 3f;
    /// <summary>Where the middle of that length lies on the zone's own y axis.</summary>
    public float middle;
    /// <summary>Units a second the chevrons drift.</summary>
    public float speed = 2.5f;
    public Color color = new(0.6f, 1f, 0.75f, 0.8f);

    private float _phase;

    protected override void OnFirstActivation() => Place();

    protected override void OnFrame()
    {
        Drift(GameTime.DeltaTime);
        // where the chevrons stand follows from the phase alone, so a zone out of view skips placing them
        // and is placed as it comes into view, exactly where it would have been; far out of play it sleeps
        if (InView()) Place();
        else
        {
            var p = Transform.Position2D;
            SleepWhileFar(p - new Vector2(_reach), p + new Vector2(_reach));
        }
    }

    private void Drift(float dt)
    {
        _phase += dt * speed;
        if (length > 0) _phase %= length;
    }

    protected override void OnWake(ReadOnlySpan<FrameRun> missed)
    {
        foreach (var run in missed)
            for (int i = 0; i < run.Frames; i++) Drift(run.DeltaTime);
    }

    // how far from the zone's origin its chevrons can show, found once: zones do not change shape
    private float _reach = -1;
    private ActivityZone? _zone;

    private bool InView()
    {
        _zone ??= ActivityZone.Current;
        if (_reach < 0)
        {
            // the chevrons lie within their zone's length (and the widest chevron) of the zone's origin
            float across = 0;
            for (int i = 0; i < chevrons.Length; i++)
                if (chevrons[i] != null) across = MathF.Max(across, MathF.Abs(chevrons[i].Transform.LocalPosition.X));
            var scale = Transform.LossyScale;
            // a sheared chain can stretch up to √2 past its largest axis scale
            _reach = (across + MathF.Abs(middle) + length + 2f) * 1.5f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
        var p = Transform.Position2D;
        return _zone.Seen(p - new Vector2(_reach), p + new Vector2(_reach));
    }

    private void Place()
    {
        int n = chevrons.Length;
        if (n == 0 || length <= 0) return;
        float spacing = length / n;
        for (int i = 0; i < n; i++)
        {
            var c = chevrons[i];
            if (c == null) continue;
            float along = (i * spacing + _phase) % length;
            var p = c.Transform.LocalPosition;
            c.Transform.LocalPosition = new Vector3(p.X, middle + along - length / 2, p.Z);
            // in from nothing at the bottom, out to nothing at the top
            float t = along / length;
            c.Color = color.WithAlpha(color.A * MathF.Min(1, MathF.Min(t, 1 - t) * 4));
        }
    }
}
