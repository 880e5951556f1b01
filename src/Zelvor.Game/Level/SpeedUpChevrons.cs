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
        _phase += GameTime.DeltaTime * speed;
        if (length > 0) _phase %= length;
        Place();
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
