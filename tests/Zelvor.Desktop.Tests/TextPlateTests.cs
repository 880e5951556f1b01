/*
 * Checks that the box filled behind the first-run hint is big enough for the wrapped text and
 * stays on the screen. A real headless session is started and ticked, then its interface is drawn
 * into Measured, which records the hint with the fill drawn just before it. Measured takes text
 * heights from a SoftwareDrawTarget, and the test measures the hint again with the same fonts, so
 * layout and check agree on where lines wrap.
 */
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;

namespace Zelvor.Desktop.Tests;

/// <summary>A plate behind a text holds every line the text wraps to, at every text scale and window size.</summary>
public sealed class TextPlateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-plate-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Measures text with the headless drawer's fonts and keeps the plates and texts drawn.</summary>
    private sealed class Measured(SoftwareDrawTarget fonts) : IDrawTarget
    {
        public readonly List<(Rect Plate, Rect Box, float Size, bool Bold)> Texts = new();
        /// <summary>
        /// The latest fill with no image or text drawn since, or null; this is what counts as the
        /// plate of the next text.
        /// </summary>
        private Rect? _lastFill;
        public void Clear(Color color) { }
        public void Picture(in WorldView view, string path, ReadOnlySpan<System.Numerics.Vector2> corners, Color color, bool flipX = false, bool flipY = false) { }
        public void Shape(in WorldView view, ReadOnlySpan<System.Numerics.Vector2> world, ReadOnlySpan<int> triangles, Color color) { }
        public void Ribbon(in WorldView view, ReadOnlySpan<System.Numerics.Vector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor) { }
        public void Fill(Rect rect, Color color, float alpha = 1f) => _lastFill = rect;
        public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0) => _lastFill = null;
        public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false)
        {
            // A hint drawn without a fill before it is not recorded, so a missing plate shows up
            // as an empty list.
            if (text == FirstRunHint.Text && _lastFill is { } plate) Texts.Add((plate, rect, pixelSize, bold));
            // A plate serves one text: the next one needs a fill of its own.
            _lastFill = null;
        }
        /// <summary>
        /// Passed on to the real fonts, so whatever the interface sizes by text height comes out as
        /// with the headless drawer.
        /// </summary>
        public float TextHeight(float width, string text, float pixelSize, bool bold, bool oneLine = false) => fonts.TextHeight(width, text, pixelSize, bold, oneLine);
        public void End() { }
    }

    [Theory]
    [InlineData(360, 640, 1f)]
    [InlineData(360, 640, 1.25f)]
    [InlineData(540, 960, 1.25f)]
    [InlineData(360, 1000, 1.25f)] // narrower than the layout
    [InlineData(1280, 640, 1.25f)] // wider than tall
    public void The_first_run_hints_plate_holds_all_its_lines_on_the_screen(int width, int height, float textScale)
    {
        using var session = new GameSession(new ZelvorOptions { Headless = true, DataDir = _dir, Seed = 5, Offline = true, FirstScene = PlayerData.FirstLevel }, width, height);
        using var entered = session.Enter();
        // Set before Start and the ticks, so the interface is laid out at this scale from the
        // beginning.
        session.Runtime.TextScale = textScale;
        session.Start();
        for (int i = 0; i < 3; i++) session.Runtime.Tick(1f / 60, new InputState());
        using var fonts = new SoftwareDrawTarget(session.Runtime.ContentRoot);
        var d = new Measured(fonts);
        new UiDrawing().Draw(d);

        // Fails if the hint was not drawn, had no plate or was drawn twice.
        var (plate, box, size, bold) = Assert.Single(d.Texts);
        // the text is centred on its box, so its lines reach half their height either side of the middle
        float lines = fonts.TextHeight(box.Width, FirstRunHint.Text, size, bold);
        // Guards the test itself: a hint on one line would fit nearly any plate and prove nothing
        // about wrapping.
        Assert.True(lines > size * 2, $"the hint wraps to several lines ({lines} px at {size} px)");
        Assert.True(plate.X <= box.X && box.X + box.Width <= plate.X + plate.Width, $"plate {plate} is as wide as the text's box {box}");
        // With a middle at 500 and 60 px of lines, the plate has to reach from 470 or above to 530
        // or below.
        Assert.True(plate.Y <= box.Center.Y - lines / 2 && box.Center.Y + lines / 2 <= plate.Y + plate.Height, $"plate {plate} holds {lines} px of text about {box.Center.Y}");
        Assert.True(plate.X >= 0 && plate.Y >= 0 && plate.X + plate.Width <= width && plate.Y + plate.Height <= height, $"plate {plate} is on the {width}×{height} screen");
    }
}
