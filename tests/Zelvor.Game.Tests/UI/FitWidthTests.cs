/*
 * Checks that FitWidth scales a panel to the screen width at first activation, on a size change,
 * and when it comes back after missing one. Three equal panels go through the same changes, one
 * left on, one with its component disabled and one with its object inactive.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Tests;

public class FitWidthTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    private FitWidth Panel(SceneObject canvas, string name)
    {
        // The rectangle is as wide as designWidth, so a scale of 1 means the full 1000 units.
        var rt = UiBuilder.CreateRect(name, canvas, Vector2.Zero, new Vector2(1000, 400));
        var fit = rt.SceneObject.AddComponent<FitWidth>();
        fit.designWidth = 1000;
        return fit;
    }

    // panels fit at their first activation and again whenever the screen changes size, also one that was
    // switched off or inactive when it changed, once it is back
    [Fact]
    public void Panels_follow_the_screen_width_whenever_it_changes()
    {
        FitWidth shown = null!, disabled = null!, hidden = null!;
        _game.Scene(1, _ =>
        {
            var canvas = UiBuilder.CreateCanvas("menu").SceneObject;
            shown = Panel(canvas, "shown");
            disabled = Panel(canvas, "disabled");
            hidden = Panel(canvas, "hidden");
        });
        _game.Runtime.ScreenWidth = 1080;
        _game.Runtime.ScreenHeight = 1920;
        _game.Load(1);
        _game.Frames(2);
        Assert.All(new[] { shown, disabled, hidden }, f => Assert.Equal(1f, f.Transform.LocalScale.X));

        disabled.Enabled = false;
        hidden.SceneObject.SetActive(false);
        _game.Runtime.ScreenWidth = 540;   // the canvas scales with the height: 540 units across
        _game.Frames(2);
        // The margin is taken off on both sides: a margin of 20, for example, would give (540 -
        // 40) / 1000 = 0.5.
        float narrow = (540 - 2 * shown.margin) / 1000f;
        Assert.Equal(narrow, shown.Transform.LocalScale.X, 4);
        // These two must still have the old scale, otherwise the catch-up checked below would
        // prove nothing.
        Assert.Equal(1f, disabled.Transform.LocalScale.X);
        Assert.Equal(1f, hidden.Transform.LocalScale.X);

        disabled.Enabled = true;
        hidden.SceneObject.SetActive(true);
        _game.Frames(1);
        Assert.Equal(narrow, disabled.Transform.LocalScale.X, 4);
        Assert.Equal(narrow, hidden.Transform.LocalScale.X, 4);

        _game.Runtime.ScreenWidth = 1080;
        _game.Frames(1);
        Assert.All(new[] { shown, disabled, hidden }, f => Assert.Equal(1f, f.Transform.LocalScale.X));
    }
}
