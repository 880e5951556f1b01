using System.Numerics;
using SkiaSharp;
using Zelvor.Engine;
using Zelvor.Game;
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

    private static float Luminance(SKColor c, float[] m)
    {
        float r = Linear(c.Red), g = Linear(c.Green), b = Linear(c.Blue);
        float R = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1), G = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1), B = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1);
        return 0.2126f * R + 0.7152f * G + 0.0722f * B;
    }

    /// <summary>A view of a scene some seconds into the autopilot's flight, and which of its pixels are deadly
    /// pieces (the same frame drawn again without them).</summary>
    private static (SKBitmap Picture, bool[] Deadly) View(int scene)
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-readable").FullName;
        SKBitmap? picture = null;
        bool[] mask = [];
        try
        {
            var runner = new Autopilot.ProveRunner
            {
                Record = false, ScreenWidth = 540, ScreenHeight = 960, ScreenshotAfter = scene == ZelvorScenes.EndlessIndex ? 5 : 1.2f, TimeLimit = 12,
                Look = rt =>
                {
                    using var target = new SoftwareDrawTarget(GameContent.ContentRoot);
                    picture = target.Render(rt, new FrameComposer());
                    if (Environment.GetEnvironmentVariable("ZELVOR_READABLE_SHOTS") is { } shots) SoftwareDrawTarget.SavePng(picture, Path.Combine(shots, scene + ".png"));
                    var deadly = new List<SceneObject>();
                    SceneObject.FindWithTag(CourseLoader.DeadlyTag, deadly);
                    foreach (var d in deadly) d.SetActive(false);
                    using var without = target.Render(rt, new FrameComposer());
                    foreach (var d in deadly) d.SetActive(true);
                    mask = new bool[picture.Width * picture.Height];
                    for (int y = 0; y < picture.Height; y++)
                        for (int x = 0; x < picture.Width; x++)
                        {
                            SKColor a = picture.GetPixel(x, y), b = without.GetPixel(x, y);
                            mask[y * picture.Width + x] = Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24;
                        }
                },
            };
            if (scene == ZelvorScenes.EndlessIndex) runner.FlyEndlessRun(dir, 1);
            else runner.Fly(scene, dir);
            return (picture!, mask);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static readonly Dictionary<int, (SKBitmap, bool[])> Views = new();

    private static (SKBitmap, bool[]) ViewOf(int scene)
    {
        lock (Views) { if (!Views.TryGetValue(scene, out var v)) Views[scene] = v = View(scene); return v; }
    }

    [Theory, MemberData(nameof(Visions))]
    public void Deadly_pieces_stand_out_from_what_is_around_them_in_every_vision(string vision, float[] matrix)
    {
        // a level of each group with deadly pieces in its first view, and the endless mode's first blocks
        foreach (int scene in (int[])[7, 15, 25, 35, 50, ZelvorScenes.EndlessIndex])
        {
            var (picture, deadly) = ViewOf(scene);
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
}
