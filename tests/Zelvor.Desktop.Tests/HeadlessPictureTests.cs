using System.Numerics;
using SkiaSharp;
using Zelvor.Desktop;
using Zelvor.Engine;

namespace Zelvor.Desktop.Tests;

/// <summary>
/// A 100×200 screen, camera on the origin showing 10 units of height (20 px a unit): a red box over the
/// world's upper-left quarter, a green panel over the screen's lower-right quarter, a blue sky.
/// At 0.5 s the scene asks for a picture inside the data folder and one outside it.
/// </summary>
internal sealed class QuarterScene : ISceneCatalog
{
    public int Count => 1;

    public void Build(Scene scene)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = 5;
        c.BackgroundColor = Color.Blue;
        var box = new SceneObject("Box").AddComponent<ShapeRenderer>();
        box.Points = [new(-2.5f, 0), new(0, 0), new(0, 5), new(-2.5f, 5)];
        box.Color = Color.Red;
        var ui = UiBuilder.CreateCanvas("UI").SceneObject;
        var panel = UiBuilder.CreatePanel("Panel", ui, Color.Green);
        panel.RectTransform!.AnchorMin = new Vector2(0.5f, 0);
        panel.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        new SceneObject("Shooter").AddComponent<Shooter>();
    }

    private sealed class Shooter : Behaviour
    {
        /// <summary>
        /// OnFrame runs again after 0.5 s has passed, so without this flag the two captures would
        /// be requested on later frames too.
        /// </summary>
        private bool _done;

        protected override void OnFrame()
        {
            if (_done || GameTime.Time < 0.5f) return;
            _done = true;
            Screen.Capture("STORE/screenshots/screenshot_1234.png");
            // Relative to the data folder, _dir/data in the test, this would land at
            // _dir/escape.png, where the test looks for it.
            Screen.Capture("../escape.png");
        }
    }
}

/// <summary>A black screen with one long white name in the left half, cut with an ellipsis or not.</summary>
internal sealed class LongNameScene(bool ellipsis) : ISceneCatalog
{
    public int Count => 1;

    public void Build(Scene scene)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;
        var ui = UiBuilder.CreateCanvas("UI").SceneObject;
        var name = UiBuilder.CreateLabel("Player", ui, "Bartholomew-Maximilian-Featherstonehaugh-the-Third", 120, Vector2.Zero, Vector2.Zero, align: TextAlign.Left);
        name.Ellipsis = ellipsis;
        var rt = name.SceneObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 0.4f);
        rt.AnchorMax = new Vector2(0.5f, 0.6f);
        // With no extra size the label's box is just its anchored area: on the 400×200 test
        // screen, 200 px wide and 40 px high.
        rt.SizeDelta = Vector2.Zero;
    }
}

public sealed class HeadlessPictureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Headless_pictures_show_the_world_through_the_camera_under_the_ui()
    {
        var shot = Path.Combine(_dir, "at.png");
        var data = Path.Combine(_dir, "data");
        var output = new StringWriter();
        // The picture at 0.25 s comes from the options and the other from the scene at 0.5 s; one
        // second of play leaves time for both.
        var options = new ZelvorOptions { Headless = true, Seconds = 1, Screen = (100, 200), DataDir = data, Screenshots = [new ScheduledShot(0.25f, shot)] };
        Assert.Equal(0, HeadlessRunner.Run(options, output, rt => rt.Catalog = new QuarterScene()));

        foreach (var file in new[] { shot, Path.Combine(data, "STORE", "screenshots", "screenshot_1234.png") })
        {
            using var bitmap = SKBitmap.Decode(file);
            Assert.Equal((100, 200), (bitmap.Width, bitmap.Height));
            // Pixel (25, 50) counts from the top left: at 20 px a unit it is world (-1.25, 2.5),
            // the middle of the box spanning x -2.5..0 and y 0..5.
            Assert.Equal(SKColors.Red, bitmap.GetPixel(25, 50));
            Assert.Equal(SKColors.Blue, bitmap.GetPixel(75, 50));
            Assert.Equal(SKColors.Blue, bitmap.GetPixel(25, 150));
            // Spelled out because SKColors.Green is the darker (0, 128, 0), not full green.
            Assert.Equal(new SKColor(0, 255, 0), bitmap.GetPixel(75, 150));
        }
        Assert.False(File.Exists(Path.Combine(_dir, "escape.png")));
        Assert.Contains("ERROR: zelvor: screenshot path '../escape.png' is not inside the data folder; not saved", output.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_name_cut_with_an_ellipsis_stays_in_its_box(bool ellipsis)
    {
        var shot = Path.Combine(_dir, "name.png");
        var options = new ZelvorOptions { Headless = true, Seconds = 0.5f, Screen = (400, 200), DataDir = Path.Combine(_dir, "data"), Screenshots = [new ScheduledShot(0.1f, shot)] };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringWriter(), rt => rt.Catalog = new LongNameScene(ellipsis)));

        using var bitmap = SKBitmap.Decode(shot);
        // Scans columns x0 up to but not including x1 over the full height; white text on black
        // makes the red channel enough to tell them apart.
        bool Lit(int x0, int x1)
        {
            for (int x = x0; x < x1; x++)
                for (int y = 0; y < bitmap.Height; y++)
                    if (bitmap.GetPixel(x, y).Red > 128) return true;
            return false;
        }
        Assert.True(Lit(0, 200));                  // the name is there
        // Starts 2 px past the box edge at 200, so a slightly soft edge on the last glyph does not
        // count as overflow.
        Assert.Equal(!ellipsis, Lit(202, 400));    // and only a name left uncut runs on past its half
        // Measuring by string length makes the limit a count of characters, mark included: "ab"
        // plus the mark is 3, while "abc" already fits and stays whole.
        Assert.Equal("ab\u2026", TextWrap.Ellipsize(t => t.Length, "abcdef", 3));
        Assert.Equal("abc", TextWrap.Ellipsize(t => t.Length, "abc", 3));
        Assert.Equal("\u2026", TextWrap.Ellipsize(t => t.Length, "a bcdef", 1));
        Assert.Equal("a\u2026", TextWrap.Ellipsize(t => t.Length, "a bcdef", 3)); // no space before the mark
    }

    /// <summary>
    /// A disk that takes no more (here a file-size limit on the process, its signal ignored so the write
    /// fails instead of killing it): the picture already there is kept whole and no temporary file is left.
    /// </summary>
    [Fact]
    public async Task A_picture_that_cannot_be_written_whole_leaves_the_old_one_and_no_temporary_file()
    {
        var shot = Path.Combine(_dir, "shot.png");
        File.WriteAllText(shot, "the picture of yesterday");
        var psi = new System.Diagnostics.ProcessStartInfo("bash")
        {
            ArgumentList = { "-c", "trap '' XFSZ; ulimit -f 16; exec dotnet \"$@\"", "zelvor", WindowSmokeTests.Program,
                "--headless", "--seconds", "1", "--screen", "540x960", "--screenshot-at", "0.5", shot, "--data-dir", Path.Combine(_dir, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // the runtime's double-mapped code would need a file past the limit
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the run did not end");
        string log = await output + await errors;
        Assert.Contains($"ERROR: zelvor: screenshot {shot} failed", log);
        Assert.Equal("the picture of yesterday", File.ReadAllText(shot));
        Assert.False(File.Exists(shot + AtomicFile.TempSuffix), "the temporary file was left behind");
    }
}
