/*
 * Turns the scene's renderers into draw-target calls for one frame. The caller gets a view from
 * ViewOf and, if there is a camera, passes it to Draw, which walks the registry's list in order
 * and gives each renderer its own treatment by type. Points are built in scratch arrays owned by
 * the instance and overwritten by the next renderer, so calls to Draw must not overlap, and a
 * target that batches must copy the points before returning.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>Draws the world through the main camera: every live renderer in the registry's draw order.</summary>
public sealed class WorldDrawing
{
    private const string DefaultParticle = "FX/particle_round";
    private readonly Vector2[] _corners = new Vector2[4];
    private Vector2[] _points = new Vector2[64];
    private Vector3[] _trail = new Vector3[256];
    /// <summary>
    /// One slot longer than _trail, since an emitting trail puts its head before the stored
    /// positions; DrawTrail keeps that margin when it grows the arrays.
    /// </summary>
    private Vector2[] _ribbon = new Vector2[257];
    private float[] _ages = new float[257];

    /// <summary>The camera as drawn, or null when the scene has none.</summary>
    public static WorldView? ViewOf(Runtime runtime)
    {
        var registry = runtime.FindSystem<RenderRegistry>();
        var cam = registry?.MainCamera;
        if (cam is null) return null;
        var p = cam.Transform.Position;
        return new WorldView(new Vector2(p.X, p.Y), cam.OrthographicSize, 0, runtime.ScreenWidth, runtime.ScreenHeight);
    }

    public void Draw(Runtime runtime, IDrawTarget d, in WorldView view)
    {
        var registry = runtime.FindSystem<RenderRegistry>();
        if (registry is null) return;
        var list = registry.DrawList;
        for (int i = 0; i < list.Length; i++)
        {
            switch (list[i])
            {
                // A sprite renderer with no sprite matches no case and draws nothing.
                case SpriteRenderer s when s.Sprite is { } sprite:
                    s.GetWorldCorners(_corners);
                    d.Picture(view, sprite.Path, _corners, s.Color, s.FlipX, s.FlipY);
                    break;
                case ShapeRenderer sh:
                    DrawShape(sh, d, view);
                    break;
                case ParticleSystem ps:
                    DrawParticles(ps, d, view);
                    break;
                case TrailRenderer tr:
                    DrawTrail(tr, d, view);
                    break;
            }
        }
    }

    private void DrawShape(ShapeRenderer sh, IDrawTarget d, in WorldView view)
    {
        int n = sh.Points.Length;
        if (n < 3) return;
        // Old contents can be dropped because GetWorldPoints refills the array; the slice to n
        // keeps a larger shape's leftovers out of the call.
        if (_points.Length < n) _points = new Vector2[n * 2];
        var pts = _points.AsSpan(0, n);
        sh.GetWorldPoints(pts);
        d.Shape(view, pts, sh.Triangles, sh.Color);
    }

    private void DrawParticles(ParticleSystem ps, IDrawTarget d, in WorldView view)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        string path = ps.Sprite?.Path ?? DefaultParticle;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float h = p.Size * 0.5f;
            if (h <= 0 || p.Color.A <= 0) continue;
            // Half-size is folded into the cosine and sine, so right and up are half-edges. Size 2
            // at 90 degrees gives right (0, 1) and up (-1, 0), putting the picture's bottom-left
            // corner at the position plus (1, -1).
            float r = p.Rotation * MathF.PI / 180f, c = MathF.Cos(r) * h, s = MathF.Sin(r) * h;
            var right = new Vector2(c, s);
            var up = new Vector2(-s, c);
            _corners[0] = p.Position - right - up;
            _corners[1] = p.Position + right - up;
            _corners[2] = p.Position + right + up;
            _corners[3] = p.Position - right + up;
            d.Picture(view, path, _corners, p.Color);
        }
    }

    private void DrawTrail(TrailRenderer tr, IDrawTarget d, in WorldView view)
    {
        int n = tr.PositionCount;
        if (_trail.Length < n) { _trail = new Vector3[n * 2]; _ribbon = new Vector2[n * 2 + 1]; _ages = new float[n * 2 + 1]; }
        n = tr.GetPositions(_trail);
        // newest first, so the ribbon runs from the head (start width and colour) to the tail
        int m = 0;
        if (tr.Emitting)
        {
            var head = tr.HeadPosition;
            _ribbon[m] = new Vector2(head.X, head.Y);
            _ages[m++] = 0;
        }
        for (int i = n - 1; i >= 0; i--)
        {
            _ribbon[m] = new Vector2(_trail[i].X, _trail[i].Y);
            // Age as a share of the trail's lifetime: 0.5 of 2 gives 0.25. A Time of zero or less
            // gives 1, avoiding the division.
            _ages[m++] = tr.Time > 0 ? Math.Clamp(tr.GetAge(i) / tr.Time, 0, 1) : 1;
        }
        if (m < 2) return;
        d.Ribbon(view, _ribbon.AsSpan(0, m), _ages.AsSpan(0, m), tr.StartWidth, tr.EndWidth, tr.StartColor, tr.EndColor);
    }
}
