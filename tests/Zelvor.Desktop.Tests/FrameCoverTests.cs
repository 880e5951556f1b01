using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Desktop.Tests;

/// <summary>What lies under a picture that hides the whole screen is not drawn, the clear included; nothing above it is lost.</summary>
public sealed class FrameCoverTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-cover-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Notes each call by kind (pictures by path) and says the pictures named cover the screen.</summary>
    private sealed class Calls(params string[] covering) : IDrawTarget
    {
        public readonly List<string> Made = new();
        public bool Covers(in WorldView view, string path, ReadOnlySpan<System.Numerics.Vector2> corners, Color color) => covering.Contains(path);
        public void Clear(Color color) => Made.Add("clear");
        public void Picture(in WorldView view, string path, ReadOnlySpan<System.Numerics.Vector2> corners, Color color, bool flipX = false, bool flipY = false) => Made.Add(path);
        public void Shape(in WorldView view, ReadOnlySpan<System.Numerics.Vector2> world, ReadOnlySpan<int> triangles, Color color) => Made.Add("shape");
        public void Ribbon(in WorldView view, ReadOnlySpan<System.Numerics.Vector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor) => Made.Add("ribbon");
        public void Fill(Rect rect, Color color, float alpha = 1f) => Made.Add("fill");
        public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0) => Made.Add("image " + path);
        public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false) => Made.Add("text " + text);
        public void End() { }
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("BG/Background0", null)]
    // two covering pictures: drawing begins at the upper one
    [InlineData("BG/Background0", "Rockets/Player0")]
    public void Drawing_begins_at_the_topmost_picture_that_covers_the_screen(string? cover, string? upper)
    {
        using var session = new GameSession(new ZelvorOptions { Headless = true, DataDir = _dir, Seed = 5, Offline = true, FirstScene = PlayerData.FirstLevel }, 540, 960);
        using var entered = session.Enter();
        session.Start();
        for (int i = 0; i < 3; i++) session.Runtime.Tick(1f / 60, new InputState());
        var composer = new FrameComposer();
        var all = new Calls();
        composer.Draw(session.Runtime, all);
        var covered = new Calls([.. new[] { cover, upper }.OfType<string>()]);
        composer.Draw(session.Runtime, covered);

        Assert.Equal("clear", all.Made[0]);
        var top = upper ?? cover;
        if (top is null)
        {
            Assert.Equal(all.Made, covered.Made);
            return;
        }
        int at = all.Made.IndexOf(top);
        Assert.True(at >= 1, $"{top} is drawn in {string.Join(", ", all.Made.Take(8))}");
        // the clear and whatever came before the cover are left out, everything from it on is drawn as before
        Assert.Equal(all.Made.Skip(at), covered.Made);
    }
}
