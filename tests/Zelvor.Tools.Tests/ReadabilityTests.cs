using System.Numerics;
using SkiaSharp;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Game.Scenes;
using Zelvor.Hosting;

namespace Zelvor.Tools.Tests;

/// <summary>What a player must read, read in the pictures the game draws (on the CPU), also as people with a
/// colour vision deficiency see them.</summary>
public class ReadabilityTests
{
    // linear-light matrices of full protanopia, deuteranopia and tritanopia (Machado, Oliveira and Fernandes, 2009)
    public static TheoryData<string, float[]> Visions => new()
    {
        { "normal", [1, 0, 0, 0, 1, 0, 0, 0, 1] },
        { "protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f] },
        { "deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f] },
        { "tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f] },
    };

    private static float Linear(byte c)
    {
        float s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    private static Vector3 Seen(SKColor c, float[] m)
    {
        float r = Linear(c.Red), g = Linear(c.Green), b = Linear(c.Blue);
        return new(Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1), Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1), Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1));
    }

    private static float Luminance(SKColor c, float[] m)
    {
        var s = Seen(c, m);
        return 0.2126f * s.X + 0.7152f * s.Y + 0.0722f * s.Z;
    }

    /// <summary>CIELAB (D65) of the colour as seen through <paramref name="m"/>: 20 or more apart reads as two colours.</summary>
    private static Vector3 Lab(SKColor c, float[] m)
    {
        var s = Seen(c, m);
        float x = (0.4124f * s.X + 0.3576f * s.Y + 0.1805f * s.Z) / 0.95047f, y = 0.2126f * s.X + 0.7152f * s.Y + 0.0722f * s.Z, z = (0.0193f * s.X + 0.1192f * s.Y + 0.9505f * s.Z) / 1.08883f;
        static float F(float t) => t > 216f / 24389 ? MathF.Cbrt(t) : (24389f / 27 * t + 16) / 116;
        return new(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static SKColor Sk(Color c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));

    /// <summary>A view of a scene some seconds into the autopilot's flight and which of its pixels are deadly
    /// pieces (the same frame drawn again without them); and the same moment seen with the camera on the
    /// course's nearest switch plate, with the pixels of the plate's dashes.</summary>
    private sealed record Shot(SKBitmap Picture, bool[] Deadly, SKBitmap? PlateView, bool[] Plate);

    private static Shot View(int scene)
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-readable").FullName;
        Shot? shot = null;
        try
        {
            var runner = new Autopilot.ProveRunner
            {
                Record = false, ScreenWidth = 540, ScreenHeight = 960, ScreenshotAfter = scene == ZelvorScenes.EndlessIndex ? 5 : 1.2f, TimeLimit = 12,
                Look = rt =>
                {
                    using var target = new SoftwareDrawTarget(GameContent.ContentRoot);
                    var picture = target.Render(rt, new FrameComposer());
                    if (Environment.GetEnvironmentVariable("ZELVOR_READABLE_SHOTS") is { } shots) SoftwareDrawTarget.SavePng(picture, Path.Combine(shots, scene + ".png"));
                    var deadly = new List<SceneObject>();
                    SceneObject.FindWithTag(CourseLoader.DeadlyTag, deadly);
                    var mask = Changed(target, rt, picture, deadly, 24);
                    // the dot a switch's target wears is the link's colour, not the deadly piece's
                    var dots = deadly.Select(d => d.Transform.Find("SwitchLink")?.SceneObject).OfType<SceneObject>().ToList();
                    if (dots.Count > 0)
                    {
                        var onDots = Changed(target, rt, picture, dots, 24);
                        for (int i = 0; i < mask.Length; i++) mask[i] &= !onDots[i];
                    }
                    shot = new Shot(picture, mask, null, []);
                    var switches = new List<EnableOnTrigger>();
                    SceneObject.FindObjectsOfType(switches);
                    if (switches.Count == 0) return;
                    var camera = Camera.Main!.Transform;
                    var at = camera.Position;
                    var plate = switches.MinBy(s => MathF.Abs(s.Transform.Position.Y - at.Y))!.SceneObject;
                    camera.Position = at with { Y = plate.Transform.Position.Y };
                    var view = target.Render(rt, new FrameComposer());
                    if (Environment.GetEnvironmentVariable("ZELVOR_READABLE_SHOTS") is { } dir) SoftwareDrawTarget.SavePng(view, Path.Combine(dir, scene + "-plate.png"));
                    // a plate's dashes are drawn in its full colour, its fill faint: only the dashes change a pixel this much
                    shot = shot with { PlateView = view, Plate = Changed(target, rt, view, [plate], 150) };
                    camera.Position = at;
                },
            };
            if (scene == ZelvorScenes.EndlessIndex) runner.FlyEndlessRun(dir, 1);
            else runner.Fly(scene, dir);
            return shot!;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The pixels that change by more than <paramref name="threshold"/> (summed over the channels) when
    /// the frame is drawn again without <paramref name="hidden"/>.</summary>
    private static bool[] Changed(SoftwareDrawTarget target, Runtime rt, SKBitmap picture, List<SceneObject> hidden, int threshold)
    {
        foreach (var o in hidden) o.SetActive(false);
        using var without = target.Render(rt, new FrameComposer());
        foreach (var o in hidden) o.SetActive(true);
        var mask = new bool[picture.Width * picture.Height];
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                SKColor a = picture.GetPixel(x, y), b = without.GetPixel(x, y);
                mask[y * picture.Width + x] = Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > threshold;
            }
        return mask;
    }

    private static readonly Dictionary<int, Shot> Views = new();

    private static Shot ViewOf(int scene)
    {
        lock (Views) { if (!Views.TryGetValue(scene, out var v)) Views[scene] = v = View(scene); return v; }
    }

    // a level of each group with deadly pieces in its first view (two of the third group: 25 has no switch),
    // and the endless mode's first blocks
    private static readonly int[] Scenes = [7, 15, 22, 25, 35, 50, ZelvorScenes.EndlessIndex];

    [Theory, MemberData(nameof(Visions))]
    public void Deadly_pieces_stand_out_from_what_is_around_them_in_every_vision(string vision, float[] matrix)
    {
        foreach (int scene in Scenes)
        {
            var (picture, deadly, _, _) = ViewOf(scene);
            int w = picture.Width, h = picture.Height;
            var contrasts = new List<float>();
            for (int y = 1; y < h - 1; y++)
                for (int x = 1; x < w - 1; x++)
                {
                    if (!deadly[y * w + x]) continue;
                    // an edge of a deadly piece against what lies just outside it, past the antialiasing: the
                    // piece's edge band (its rim and spikes, four pixels in) at its best against that
                    foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
                    {
                        int ox = x + 3 * dx, oy = y + 3 * dy;
                        if (deadly[y * w + x + dx + (dy * w)] || ox < 0 || oy < 0 || ox >= w || oy >= h || deadly[oy * w + ox]) continue;
                        float b = Luminance(picture.GetPixel(ox, oy), matrix), best = 1;
                        for (int k = 0; k < 4; k++)
                        {
                            int ix = x - k * dx, iy = y - k * dy;
                            if (ix < 0 || iy < 0 || ix >= w || iy >= h || !deadly[iy * w + ix]) break;
                            float a = Luminance(picture.GetPixel(ix, iy), matrix);
                            best = MathF.Max(best, (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f));
                        }
                        contrasts.Add(best);
                    }
                }
            Assert.True(contrasts.Count > 50, $"scene {scene}: no deadly piece in view");
            contrasts.Sort();
            float median = contrasts[contrasts.Count / 2], low = contrasts[contrasts.Count / 10];
            Console.WriteLine($"{vision} scene {scene}: median {median:0.00}, tenth {low:0.00}");
            Assert.True(median >= 3, $"{vision}, scene {scene}: deadly edges stand {median:0.00}:1 from their surroundings (a tenth below {low:0.00}:1)");
        }
    }

    [Theory, MemberData(nameof(Visions))]
    public void Switch_plates_are_drawn_in_a_colour_apart_from_the_deadly_pieces_of_their_course(string vision, float[] matrix)
    {
        int seen = 0;
        foreach (int scene in Scenes)
        {
            var (picture, deadly, plateView, plate) = ViewOf(scene);
            if (plateView is null) continue;
            int w = picture.Width, h = picture.Height;
            bool Inside(bool[] mask, int x, int y) => mask[y * w + x] && mask[y * w + x - 1] && mask[y * w + x + 1] && mask[(y - 1) * w + x] && mask[(y + 1) * w + x];
            // the deadly pieces' colours as drawn (fill, spikes, rim and what lies between them), past their antialiased edge
            var deadlyColours = new HashSet<SKColor>();
            var plateColours = new List<SKColor>();
            for (int y = 1; y < h - 1; y++)
                for (int x = 1; x < w - 1; x++)
                {
                    if (Inside(deadly, x, y)) deadlyColours.Add(picture.GetPixel(x, y));
                    if (Inside(plate, x, y)) plateColours.Add(plateView.GetPixel(x, y));
                }
            Assert.True(plateColours.Count > 30, $"scene {scene}: the camera on a switch shows no plate");
            seen++;
            var deadlyLab = deadlyColours.Select(c => Lab(c, matrix)).ToArray();
            var nearest = plateColours.Select(c => { var l = Lab(c, matrix); return deadlyLab.Min(d => Vector3.Distance(l, d)); }).Order().ToArray();
            float median = nearest[nearest.Length / 2];
            Console.WriteLine($"{vision} scene {scene}: plate dashes {median:0.0} from the nearest deadly colour (median of {nearest.Length})");
            Assert.True(median >= 15, $"{vision}, scene {scene}: a switch plate's dashes are drawn {median:0.0} from a deadly piece's colour");
        }
        Assert.True(seen >= 3, $"only {seen} scenes have a switch plate");
    }

    /// <summary>Every level's colours (its group's deadly fill and spikes, its walls, the link colours its
    /// switches take) and the endless mode's at every height of its chain.</summary>
    private static IEnumerable<(string Where, Color[] Plates, Color[] Deadly, Color[] Walls)> Palettes()
    {
        Color[] Links(CourseFile c) => Enumerable.Range(0, c.Pieces.Count(p => p.Kind == PieceKind.Switch))
            .Select(k => TemplateValues.LinkColors[k % TemplateValues.LinkColors.Length]).Distinct().ToArray();
        for (int n = 1; n <= PlayerData.LastLevel; n++)
        {
            var course = CourseFile.Load(CourseLoader.LevelPath(n));
            int g = PlayerData.GroupOf(n);
            var walls = course.Pieces.Where(p => p.Kind == PieceKind.Wall)
                .Select(p => p.Color is not null && Color.TryParseHex(p.Color, out var c) ? c : TemplateValues.WallColors[g]).Distinct();
            yield return ("level " + n, Links(course), [TemplateValues.DeadlyColors[g], TemplateValues.DeadlyChildColors[g]], [.. walls, TemplateValues.BreakableColor]);
        }
        var blockLinks = Enumerable.Range(2, PlayerData.LastBlock - 1).SelectMany(b => Links(CourseFile.Load(BlockTemplates.BlockPath(b)))).Distinct().ToArray();
        for (int i = 1; i <= EndlessScene.Links; i++)
        {
            // the height's colours, as the spawner gives them to the link's block
            float t = Math.Clamp((i - 1) / (float)(PlayerData.LastBlock - 2), 0, 1);
            yield return ("endless link " + i, blockLinks, [Spawner.Along(TemplateValues.DeadlyColors, t), Spawner.Along(TemplateValues.DeadlyChildColors, t)],
                [Spawner.Along(TemplateValues.WallColors, t), TemplateValues.BreakableColor]);
        }
    }

    [Theory, MemberData(nameof(Visions))]
    public void Switch_plates_keep_a_colour_of_their_own_in_every_level_and_at_every_endless_height(string vision, float[] matrix)
    {
        var faults = new List<string>();
        float worstDeadly = float.MaxValue, worstWall = float.MaxValue;
        foreach (var (where, plates, deadly, walls) in Palettes())
            foreach (var plate in plates)
            {
                var p = Lab(Sk(plate), matrix);
                foreach (var d in deadly)
                {
                    float e = Vector3.Distance(p, Lab(Sk(d), matrix));
                    worstDeadly = MathF.Min(worstDeadly, e);
                    if (e < 20) faults.Add($"{where}: plate {Hex(plate)} {e:0.0} from deadly {Hex(d)}");
                }
                foreach (var wall in walls)
                {
                    float e = Vector3.Distance(p, Lab(Sk(wall), matrix));
                    worstWall = MathF.Min(worstWall, e);
                    if (e < 12) faults.Add($"{where}: plate {Hex(plate)} {e:0.0} from wall or breakable {Hex(wall)}");
                }
            }
        Console.WriteLine($"{vision}: plates at least {worstDeadly:0.0} from deadly colours, {worstWall:0.0} from walls and breakables");
        Assert.True(faults.Count == 0, $"{vision}:\n" + string.Join("\n", faults.Distinct().Take(20)));
    }

    private static string Hex(Color c) => Sk(c).ToString();
}
