using Zelvor.Desktop;
using Zelvor.Engine;

namespace Zelvor.Desktop.Tests;

public sealed class ArtTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-art-").FullName;
    private readonly MemoryLogSink _log = new();

    // lines logged on the test's thread, not those of tests running beside it
    private readonly Runtime _lines = new();

    private readonly Runtime.Scope _entered;

    public ArtTests()
    {
        _lines.AddLogSink(_log);
        _entered = _lines.Enter();
    }

    public void Dispose()
    {
        _lines.Dispose();
        _entered.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Svg(string name, string body)
    {
        var file = Path.Combine(_dir, name + ".svg");
        File.WriteAllText(file, body);
        return file;
    }

    /// <summary>Red on the left half at half opacity, opaque blue on the right: a BGRA or straight-alpha raster reads wrong.</summary>
    [Fact]
    public void Rasters_are_rgba_premultiplied_at_the_asked_scale()
    {
        var pic = SvgArt.Load(Svg("halves", """
            <svg xmlns="http://www.w3.org/2000/svg" width="8" height="4" viewBox="0 0 8 4">
              <rect x="0" y="0" width="4" height="4" fill="#ff0000" fill-opacity="0.5"/>
              <rect x="4" y="0" width="4" height="4" fill="#0000ff"/>
            </svg>
            """));
        Assert.NotNull(pic);
        var (rgba, w, h) = SvgArt.Raster(pic, 2f);
        Assert.Equal((16, 8), (w, h));
        byte[] Pixel(int x, int y) => rgba.AsSpan((y * w + x) * 4, 4).ToArray();
        var left = Pixel(2, 4);
        Assert.InRange(left[0], 126, 129);
        Assert.Equal(0, left[1]);
        Assert.Equal(0, left[2]);
        Assert.InRange(left[3], 126, 129);
        Assert.Equal([0, 0, 255, 255], Pixel(13, 4));
    }

    [Fact]
    public void Huge_scales_are_capped()
    {
        var pic = SvgArt.Load(Svg("big", """<svg xmlns="http://www.w3.org/2000/svg" width="512" height="256"><rect width="512" height="256" fill="#fff"/></svg>"""))!;
        var (_, w, h) = SvgArt.Raster(pic, 64f);
        Assert.Equal((SvgArt.MaxSide, SvgArt.MaxSide / 2), (w, h));
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\"")]
    public void Missing_or_broken_art_gives_nothing_and_one_error_naming_the_file(string name, string? text)
    {
        var file = text is null ? Path.Combine(_dir, name + ".svg") : Svg(name, text);
        Assert.Null(SvgArt.Load(file));
        var line = Assert.Single(_log.Snapshot());
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(file, line.Message);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.99f, 0)]
    [InlineData(1.01f, 1)]
    [InlineData(0.5f, -1)]
    [InlineData(0.3f, -1)]
    [InlineData(3f, 2)]
    [InlineData(1000f, 6)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_size_step_is_the_smallest_power_of_two_not_below_the_scale(float scale, int step)
    {
        Assert.Equal(step, SvgArt.StepFor(scale));
    }

    /// <summary>The game reads the cooked pictures instead of its SVG files: each must belong to its SVG and draw it pixel for pixel.</summary>
    [Fact]
    public void Every_picture_of_the_game_is_cooked_from_its_svg_and_draws_the_same()
    {
        var art = Path.Combine(ContentFolder.Find(), "art");
        var stale = new List<string>();
        foreach (var file in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
        {
            using var cooked = CookedArt.TryRead(file);
            if (cooked is null)
            {
                stale.Add(Path.GetRelativePath(art, file));
                continue;
            }
            using var svg = SvgArt.TryLoadSvg(file, out var error);
            Assert.True(svg is not null, error);
            Assert.Equal(svg.CullRect, cooked.CullRect);
            Assert.True(SvgArt.Raster(svg, 1f).Rgba.AsSpan().SequenceEqual(SvgArt.Raster(cooked, 1f).Rgba), file + " draws differently cooked");
        }
        Assert.True(stale.Count == 0, "not cooked, or cooked from another version of the file (run zelvor-tools cook-art): " + string.Join(", ", stale));
    }

    [Theory]
    [InlineData("edited svg")]
    [InlineData("damaged cooking")]
    [InlineData("not a cooked file")]
    public void A_cooked_picture_that_does_not_belong_to_its_svg_is_passed_over_for_the_svg(string fault)
    {
        var blue = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#0000ff"/></svg>""";
        var red = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#ff0000"/></svg>""";
        var file = Svg("pic", blue);
        using (var pic = SvgArt.TryLoadSvg(file, out _)!)
            File.WriteAllBytes(CookedArt.PathOf(file), CookedArt.Cook(File.ReadAllBytes(file), pic));
        using (var cooked = CookedArt.TryRead(file)) Assert.NotNull(cooked);
        var bytes = File.ReadAllBytes(CookedArt.PathOf(file));
        switch (fault)
        {
            case "edited svg": File.WriteAllText(file, red); break;
            case "damaged cooking": bytes[^5] ^= 0x55; File.WriteAllBytes(CookedArt.PathOf(file), bytes); break;
            default: File.WriteAllText(CookedArt.PathOf(file), "not a picture"); break;
        }
        Assert.Null(CookedArt.TryRead(file));
        using var read = SvgArt.Load(file)!;
        var expected = fault == "edited svg" ? (byte)255 : (byte)0;
        Assert.Equal(expected, SvgArt.Raster(read, 1f).Rgba[0]);
        Assert.Empty(_log.Snapshot());
    }
}
