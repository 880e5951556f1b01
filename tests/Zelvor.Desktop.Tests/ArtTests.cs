/*
 * Tests how SVG art is loaded and rasterised, and how the cooked pictures and textures made from
 * it are read back. Small drawings written to a temporary folder cover pixel layout, scale limits,
 * decoding in bands and damaged files. Two further tests walk the game's real content and compare
 * its cooked files with fresh rasters of their SVGs, so they fail when art was changed but not
 * cooked again. CookTextures prepares a drawing with its cooked file for the texture tests, and
 * the log sink set up in the constructor lets tests assert what was logged.
 */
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

    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder and the log start empty, and
    /// a test can expect exactly one line or none.
    /// </summary>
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

    /// <summary>
    /// Returns the full path, which the cooked readers and PathOf take to find the cooked file
    /// belonging to the SVG.
    /// </summary>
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
        // Four bytes a pixel, rows without padding: at width 16, pixel (2, 4) starts at byte (4 *
        // 16 + 2) * 4 = 264.
        byte[] Pixel(int x, int y) => rgba.AsSpan((y * w + x) * 4, 4).ToArray();
        var left = Pixel(2, 4);
        // Full red at half opacity premultiplies to about 127.5, so the range allows for rounding.
        // Straight alpha would leave 255 here, and BGRA would put the red at index 2.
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
        // Uncapped, the raster would be 32768 by 16384. The longer side is held to MaxSide and the
        // shorter follows, keeping the 2:1 shape.
        Assert.Equal((SvgArt.MaxSide, SvgArt.MaxSide / 2), (w, h));
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\"")]
    public void Missing_or_broken_art_gives_nothing_and_one_error_naming_the_file(string name, string? text)
    {
        // A null text stands for a file that isn't there: the path is made but nothing is written
        // to it.
        var file = text is null ? Path.Combine(_dir, name + ".svg") : Svg(name, text);
        Assert.Null(SvgArt.Load(file));
        var line = Assert.Single(_log.Snapshot());
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(file, line.Message);
    }

    /// <summary>
    /// A scale of 3 needs step 2, as 2 is too small and 4 suffices, and 0.3 needs step -1, which is
    /// 0.5. Past the rule in the name, 1000 stops at 6 instead of reaching 10, and zero and NaN
    /// give 0.
    /// </summary>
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
                // Gathered rather than asserted at once, so one run lists all the pictures that
                // need cooking.
                stale.Add(Path.GetRelativePath(art, file));
                continue;
            }
            using var svg = SvgArt.TryLoadSvg(file, out var error);
            Assert.True(svg is not null, error);
            Assert.Equal(svg.CullRect, cooked.CullRect);
            // Compared at scale 1 only. Unlike a stale file, a picture that draws differently ends
            // the test at once.
            Assert.True(SvgArt.Raster(svg, 1f).Rgba.AsSpan().SequenceEqual(SvgArt.Raster(cooked, 1f).Rgba), file + " draws differently cooked");
        }
        Assert.True(stale.Count == 0, "not cooked, or cooked from another version of the file (run zelvor-tools cook-art): " + string.Join(", ", stale));
    }

    /// <summary>The window fills its textures from the cooked rasters without the picture library: each must be the picture's own raster at its scale.</summary>
    [Fact]
    public void Every_picture_of_the_game_and_the_icon_has_cooked_textures_equal_to_its_rasters()
    {
        var content = ContentFolder.Find();
        var files = Directory.EnumerateFiles(Path.Combine(content, "art"), "*.svg", SearchOption.AllDirectories)
            .Append(Path.Combine(content, "..", "packaging", "zelvor.svg"));
        var faults = new List<string>();
        foreach (var file in files)
        {
            var cooked = CookedTextures.TryRead(file, out var problem);
            if (cooked is null || cooked.Rasters.Count == 0)
            {
                // A texture file that was never cooked is reported without a problem text, so the
                // message is supplied here.
                faults.Add(problem ?? file + " has none");
                continue;
            }
            using var svg = SvgArt.TryLoadSvg(file, out var error);
            Assert.True(svg is not null, error);
            Assert.Equal((svg.CullRect.Left, svg.CullRect.Top, svg.CullRect.Width, svg.CullRect.Height), cooked.Design);
            // Each raster is compared with a fresh one at its own scale, so a change in
            // rasterising shows up as well as a change in the drawing.
            foreach (var raster in cooked.Rasters)
                if (!SvgArt.Raster(svg, raster.Scale).Rgba.AsSpan().SequenceEqual(cooked.DecodeAll(raster)))
                    faults.Add($"{file} at scale {raster.Scale} decodes differently");
        }
        Assert.True(faults.Count == 0, "run zelvor-tools cook-art: " + string.Join("; ", faults));
        // The icon is in the list checked above, so the fault assertion has already ruled out
        // null.
        var icon = CookedTextures.TryRead(Path.Combine(content, "..", "packaging", "zelvor.svg"), out _)!;
        Assert.Contains(icon.Rasters, r => Math.Max(r.Width, r.Height) == CookedTextures.IconSide);
        // the window's own size: every picture drawn at up to its design size has its raster
        var splash = CookedTextures.TryRead(Path.Combine(content, "art", "UI", "splash.svg"), out _)!;
        Assert.NotNull(splash.Find(1f));
    }

    /// <summary>Gradients both ways and half-transparent edges: every row filter is chosen somewhere, and rows are
    /// predicted from the row above across the bands they are decoded in.</summary>
    private const string Gradients = """
        <svg xmlns="http://www.w3.org/2000/svg" width="24" height="40" viewBox="0 0 24 40">
          <defs>
            <linearGradient id="v" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#3b4d9e"/><stop offset="1" stop-color="#e98a7a"/></linearGradient>
            <linearGradient id="h" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#fff" stop-opacity="0"/><stop offset="1" stop-color="#0f0"/></linearGradient>
          </defs>
          <rect width="24" height="40" fill="url(#v)"/>
          <circle cx="12" cy="20" r="9" fill="url(#h)" fill-opacity="0.6"/>
        </svg>
        """;

    /// <summary>
    /// Writes the SVG, rasters it once per scale and stores the cooked file at PathOf. The bytes
    /// given to Cook must be those on disk, because TryRead refuses a cooked file whose SVG has
    /// changed since.
    /// </summary>
    private string CookTextures(string name, string body, params float[] scales)
    {
        var file = Svg(name, body);
        using var pic = SvgArt.TryLoadSvg(file, out _)!;
        var rasters = scales.Select(s => { var (rgba, w, h) = SvgArt.Raster(pic, s); return (s, rgba, w, h); }).ToList();
        File.WriteAllBytes(CookedTextures.PathOf(file), CookedTextures.Cook(File.ReadAllBytes(file), (pic.CullRect.Left, pic.CullRect.Top, pic.CullRect.Width, pic.CullRect.Height), rasters));
        return file;
    }

    /// <summary>
    /// 0 decodes each raster in one call, while 2 and 3 are the rows the strip has room for. The
    /// rasters are 10, 40 and 160 rows high, none divisible by 3, so that case must also cope with
    /// a band that isn't full.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cooked_textures_decode_to_the_very_rasters_they_were_cooked_from(int rowsABand)
    {
        var file = CookTextures("gradients", Gradients, 0.25f, 1f, 4f);
        var cooked = CookedTextures.TryRead(file, out var problem);
        Assert.Null(problem);
        Assert.NotNull(cooked);
        Assert.Equal((0f, 0f, 24f, 40f), cooked.Design);
        // Scale 2 lies between two cooked scales, so Find must answer null rather than offer a
        // neighbour.
        Assert.Null(cooked.Find(2f));
        using var pic = SvgArt.TryLoadSvg(file, out _)!;
        foreach (var scale in new[] { 0.25f, 1f, 4f })
        {
            var raster = cooked.Find(scale)!.Value;
            var (expected, w, h) = SvgArt.Raster(pic, scale);
            Assert.Equal((w, h), (raster.Width, raster.Height));
            byte[] got;
            if (rowsABand == 0) got = cooked.DecodeAll(raster);
            else
            {
                // bands of a few rows, as the window uploads them, with the bytes past the band never read
                got = new byte[w * h * 4];
                // The three spare bytes make the strip's length no whole number of rows, so a
                // decoder that relied on an exact fit would fail.
                var strip = new byte[rowsABand * w * 4 + 3];
                // The callback copies just the rows reported, to their place by y. A band that was
                // skipped or misplaced would leave wrong bytes in got and fail the comparison
                // below.
                cooked.Decode(raster, strip, new byte[w * 4 + 1024], (y, rows) => strip.AsSpan(0, rows * w * 4).CopyTo(got.AsSpan(y * w * 4)));
            }
            Assert.True(expected.AsSpan().SequenceEqual(got), $"scale {scale} decodes differently");
        }
    }

    [Theory]
    [InlineData("edited svg", "another version of its SVG")]
    [InlineData("damaged rows", "damaged")]
    [InlineData("cut short", "damaged")]
    [InlineData("not a cooked file", "not a cooked texture file")]
    public void Cooked_textures_that_do_not_belong_to_their_svg_are_refused_with_a_reason_and_the_svg_is_kept(string fault, string reason)
    {
        var file = CookTextures("pic", Gradients, 1f);
        var cooked = CookedTextures.PathOf(file);
        var bytes = File.ReadAllBytes(cooked);
        switch (fault)
        {
            // A trailing newline changes no pixel, so this shows that belonging is judged by the
            // SVG's bytes and not by its look.
            case "edited svg": File.AppendAllText(file, "\n"); break;
            // One flipped bit leaves the length as it was, so only a check of the content can
            // notice it. The next case is the opposite: intact bytes, but ten too few.
            case "damaged rows": bytes[^7] ^= 0x40; File.WriteAllBytes(cooked, bytes); break;
            case "cut short": File.WriteAllBytes(cooked, bytes[..^10]); break;
            default: File.WriteAllText(cooked, "not a texture at all"); break;
        }
        Assert.Null(CookedTextures.TryRead(file, out var problem));
        Assert.NotNull(problem);
        // The reason has to name the cooked file, since that is the one to make again.
        Assert.Contains(cooked, problem);
        Assert.Contains(reason, problem);
        // The SVG must stay loadable whatever happened to its cooked file; the appended newline is
        // still valid XML.
        Assert.NotNull(SvgArt.TryLoadSvg(file, out _));
    }

    [Fact]
    public void An_svg_never_cooked_has_no_textures_and_no_problem()
    {
        Assert.Null(CookedTextures.TryRead(Svg("plain", Gradients), out var problem));
        // A null problem is what tells a missing cooked file from a refused one, where the test
        // above demands a reason.
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("edited svg")]
    [InlineData("damaged cooking")]
    [InlineData("not a cooked file")]
    public void A_cooked_picture_that_does_not_belong_to_its_svg_is_passed_over_for_the_svg(string fault)
    {
        // Blue and red differ in the first byte of the raster, 0 against 255, so a single byte
        // shows which drawing was used.
        var blue = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#0000ff"/></svg>""";
        var red = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#ff0000"/></svg>""";
        var file = Svg("pic", blue);
        using (var pic = SvgArt.TryLoadSvg(file, out _)!)
            File.WriteAllBytes(CookedArt.PathOf(file), CookedArt.Cook(File.ReadAllBytes(file), pic));
        // Proves that the cooked picture is accepted while untouched, so the null further down can
        // only come from the fault.
        using (var cooked = CookedArt.TryRead(file)) Assert.NotNull(cooked);
        var bytes = File.ReadAllBytes(CookedArt.PathOf(file));
        switch (fault)
        {
            // The cooked picture still shows blue after this, so reading red later proves that the
            // edited SVG was drawn and not the stale cooking.
            case "edited svg": File.WriteAllText(file, red); break;
            case "damaged cooking": bytes[^5] ^= 0x55; File.WriteAllBytes(CookedArt.PathOf(file), bytes); break;
            default: File.WriteAllText(CookedArt.PathOf(file), "not a picture"); break;
        }
        Assert.Null(CookedArt.TryRead(file));
        using var read = SvgArt.Load(file)!;
        // Only the edited case turns the SVG red. In the other two the SVG is still blue, whose
        // red byte is 0.
        var expected = fault == "edited svg" ? (byte)255 : (byte)0;
        Assert.Equal(expected, SvgArt.Raster(read, 1f).Rgba[0]);
        // Falling back to the SVG is silent, unlike missing or broken art, which logs an error.
        Assert.Empty(_log.Snapshot());
    }
}
