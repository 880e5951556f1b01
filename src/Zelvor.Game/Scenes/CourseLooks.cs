using System.Globalization;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// How course pieces are drawn: a filled shape in the piece's colour, and what makes each kind readable at a
/// glance whatever the palette: deadly pieces wear a ring of spikes, breakables their cracks, speed-up zones
/// chevrons drifting the way they push, and a switch a colour and a dotted line it shares with what it starts.
/// </summary>
internal static class CourseLooks
{
    /// <summary>How far a deadly piece's spikes stand out past its collider, and how far apart they are.</summary>
    public const float SpikeHeight = 0.16f, SpikePitch = 0.32f;
    /// <summary>The dark rim drawn round a deadly piece's spikes.</summary>
    public const float RimWidth = 0.06f;
    public static readonly Color RimColor = Color.FromHex("#1a0b12");

    public static void Add(SceneObject o, CoursePiece p, int group)
    {
        if (!p.HasShape) return;
        var shape = o.AddComponent<ShapeRenderer>();
        var outline = CourseLoader.Outline(p);
        shape.Points = p.Edge is { } edge ? Strip(edge, 0.08f) : outline;
        shape.Color = p.Color is not null && Color.TryParseHex(p.Color, out var c) ? c : DefaultColor(p.Kind, group);
        shape.SortingOrder = p.Kind switch
        {
            PieceKind.Speedup or PieceKind.Switch => -5,
            PieceKind.Decor => 6,
            PieceKind.Deadly => 5,
            _ => 0,
        };
        if (p.Edge is not null) return;
        switch (p.Kind)
        {
            case PieceKind.Deadly:
                // a direct child, so the level's theming gives it the group's lighter shade
                var spikes = SceneObject.CreateChild("Spikes", o).AddComponent<ShapeRenderer>();
                spikes.Points = Spiked(outline);
                spikes.Color = TemplateValues.DeadlyChildColors[Math.Clamp(group, 0, TemplateValues.DeadlyChildColors.Length - 1)];
                spikes.SortingOrder = 4;
                // a dark rim round the spikes: on a light sky the rim reads, on dark space the light spikes do
                // (a grandchild, so no theming recolours it)
                var rim = SceneObject.CreateChild("Rim", spikes.SceneObject).AddComponent<ShapeRenderer>();
                rim.Points = Spiked(outline, RimWidth);
                rim.Color = RimColor;
                rim.SortingOrder = 3;
                break;
            case PieceKind.Breakable:
                AddCracks(o, outline);
                break;
            case PieceKind.Speedup:
                AddChevrons(o, outline);
                break;
        }
    }

    /// <summary>A switch and the pieces it starts share a colour: the plate takes it, each target wears a dot of
    /// it at its centre, and a dotted line runs from the plate to where each target starts.</summary>
    public static void LinkSwitch(SceneObject sw, List<SceneObject> targets, int index)
    {
        var color = TemplateValues.LinkColors[index % TemplateValues.LinkColors.Length];
        if (sw.GetComponent<ShapeRenderer>() is { } plate)
        {
            // a faint fill inside a dashed border of the link's colour: a trigger to fly through, never
            // a solid wall or a barrier to break
            plate.Color = color.WithAlpha(TemplateValues.SwitchColor.A);
            AddDashedBorder(sw, plate.Points, color);
        }
        var from = sw.Transform.Position2D;
        for (int t = 0; t < targets.Count; t++)
        {
            var target = targets[t];
            // two levels down: deadly pieces' direct children take the level's colours
            var holder = SceneObject.CreateChild("SwitchLink", target);
            var dot = SceneObject.CreateChild("Dot", holder).AddComponent<ShapeRenderer>();
            dot.Points = ShapeRenderer.Circle(0.2f, 16);
            dot.Color = color;
            dot.SortingOrder = 7;

            var to = target.Transform.Position2D;
            var line = SceneObject.CreateChild("SwitchLine" + t.ToString(CultureInfo.InvariantCulture), sw);
            float len = Vector2.Distance(from, to);
            int dashes = (int)(len / 0.9f);
            for (int i = 1; i < dashes; i++)
            {
                var at = sw.Transform.InverseTransformPoint(new Vector3(Vector2.Lerp(from, to, i / (float)dashes), 0));
                var d = SceneObject.CreateChild("Dash", line);
                d.Transform.LocalPosition = at with { Z = 0 };
                var r = d.AddComponent<ShapeRenderer>();
                r.Points = ShapeRenderer.Circle(0.08f, 8);
                r.Color = color.WithAlpha(0.7f);
                r.SortingOrder = -4;
            }
        }
    }

    private static void AddDashedBorder(SceneObject sw, Vector2[] outline, Color color)
    {
        var border = SceneObject.CreateChild("Border", sw);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var e = outline[(i + 1) % outline.Length] - a;
            float len = e.Length();
            if (len < 1e-3f) continue;
            var along = e / len;
            var across = new Vector2(-along.Y, along.X) * 0.05f;
            for (float s = 0.1f; s + 0.3f <= len; s += 0.5f)
            {
                Vector2 p = a + along * s, q = a + along * (s + 0.3f);
                var dash = SceneObject.CreateChild("Dash", border).AddComponent<ShapeRenderer>();
                dash.Points = [p - across, q - across, q + across, p + across];
                dash.Color = color;
                dash.SortingOrder = -4;
            }
        }
    }

    public static Color DefaultColor(PieceKind kind, int group)
    {
        int g = Math.Clamp(group, 0, TemplateValues.WallColors.Length - 1);
        return kind switch
        {
            PieceKind.Wall => TemplateValues.WallColors[g],
            PieceKind.Deadly => TemplateValues.DeadlyColors[g],
            PieceKind.Breakable => TemplateValues.BreakableColor,
            PieceKind.Speedup => TemplateValues.SpeedupColor,
            PieceKind.Switch => TemplateValues.SwitchColor,
            PieceKind.Ground => TemplateValues.GroundColor,
            _ => TemplateValues.DecorColor,
        };
    }

    /// <summary>The outline with a spike standing out of every stretch of each edge.</summary>
    public static Vector2[] Spiked(Vector2[] outline, float grow = 0)
    {
        int n = outline.Length;
        if (n < 3) return outline;
        float area = 0;
        for (int i = 0; i < n; i++) area += outline[i].X * outline[(i + 1) % n].Y - outline[(i + 1) % n].X * outline[i].Y;
        float outward = area >= 0 ? 1 : -1;
        var res = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var e = b - a;
            float len = e.Length();
            if (len < 1e-4f) continue;
            var normal = new Vector2(e.Y, -e.X) / len * outward;
            int k = Math.Max(1, (int)MathF.Round(len / SpikePitch));
            for (int j = 0; j < k; j++)
            {
                res.Add(a + e * (j / (float)k) + normal * grow);
                res.Add(a + e * ((j + 0.5f) / k) + normal * (SpikeHeight + grow));
            }
        }
        return res.ToArray();
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Vector2[] pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        return (min, max);
    }

    /// <summary>A dark zigzag crack along the piece's long side and two short ones off it.</summary>
    private static void AddCracks(SceneObject o, Vector2[] outline)
    {
        if (outline.Length < 3) return;
        var (min, max) = Bounds(outline);
        var size = max - min;
        bool wide = size.X >= size.Y;
        var mid = (min + max) / 2;
        Vector2 At(float along, float across) => wide
            ? new Vector2(min.X + along * size.X, mid.Y + across * size.Y)
            : new Vector2(mid.X + across * size.X, min.Y + along * size.Y);
        var main = new List<Vector2>();
        for (int i = 0; i <= 8; i++) main.Add(At(0.06f + 0.88f * i / 8, (i % 2 == 0 ? -1 : 1) * 0.22f));
        float w = MathF.Min(size.X, size.Y) * 0.09f;
        var crack = SceneObject.CreateChild("Cracks", o).AddComponent<ShapeRenderer>();
        crack.Points = Strip(main.ToArray(), w);
        crack.Color = new Color(0.22f, 0.13f, 0.06f, 0.85f);
        crack.SortingOrder = 1;
        foreach (float f in (float[])[0.3f, 0.7f])
        {
            var branch = SceneObject.CreateChild("Crack", o).AddComponent<ShapeRenderer>();
            branch.Points = Strip([At(f, 0), At(f + 0.06f, 0.42f)], w * 0.8f);
            branch.Color = crack.Color;
            branch.SortingOrder = 1;
        }
    }

    /// <summary>Chevrons pointing along the zone's up direction, set drifting by <see cref="SpeedUpChevrons"/>.</summary>
    private static void AddChevrons(SceneObject o, Vector2[] outline)
    {
        if (outline.Length < 3) return;
        var (min, max) = Bounds(outline);
        var size = max - min;
        float w = MathF.Min(size.X * 0.7f, 1.6f), h = MathF.Min(w * 0.45f, 0.6f), t = h * 0.55f;
        Vector2[] shape = [new(-w / 2, -h / 2), new(0, h / 2 - t), new(w / 2, -h / 2), new(w / 2, -h / 2 + t), new(0, h / 2), new(-w / 2, -h / 2 + t)];
        int count = Math.Max(2, (int)(size.Y / 1.1f));
        var chevrons = new ShapeRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var c = SceneObject.CreateChild("Chevron" + i.ToString(CultureInfo.InvariantCulture), o);
            c.Transform.LocalPosition = new Vector3((min.X + max.X) / 2, 0, 0);
            var r = c.AddComponent<ShapeRenderer>();
            r.Points = shape;
            r.SortingOrder = -4;
            chevrons[i] = r;
        }
        var look = o.AddComponent<SpeedUpChevrons>();
        look.chevrons = chevrons;
        look.length = MathF.Max(0.1f, size.Y - h);
        look.middle = (min.Y + max.Y) / 2;
        look.color = new Color(0.65f, 1f, 0.8f, 0.85f);
    }

    // an open polyline drawn as a thin band around it
    private static Vector2[] Strip(Vector2[] line, float halfWidth)
    {
        var res = new Vector2[line.Length * 2];
        for (int i = 0; i < line.Length; i++)
        {
            var a = line[Math.Max(0, i - 1)];
            var b = line[Math.Min(line.Length - 1, i + 1)];
            var d = b - a;
            var n = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) * halfWidth : Vector2.Zero;
            res[i] = line[i] + n;
            res[res.Length - 1 - i] = line[i] - n;
        }
        return res;
    }
}
