/*
 * Plays level 1 headless and checks where the pause button lies and what can reach it. The test
 * measures three panels against the button's rectangle, then opens the leaderboard, which must
 * block both click and focus, and last walks the focus to the button with Tab. Whatever a step
 * opens it closes with Escape, since the next step counts on a bare level.
 */
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Desktop.Tests.Integration;

/// <summary>The on-screen pause button among the game's panels and screens.</summary>
public sealed class PauseButtonTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 beside one starting at 10 fails on 10 &lt; 10.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void It_lies_outside_every_panel_under_every_screen_and_the_focus_reaches_it()
    {
        using var game = new PlayedGame();
        Assert.True(game.RunUntil(() => game.InLevel(1), 15));
        int pauses = 0;
        var pause = PauseButton.Find()!;
        pause.Pressed += () => pauses++;
        game.Run(0.3f);
        var rect = pause.Button.GetComponent<RectTransform>()!.GetScreenRect();
        var centre = rect.Center;
        Assert.True(pause.Takes(centre));

        var menu = SceneObject.FindObjectOfType<MenuButtonsHandler>()!;
        foreach (var (icon, panel) in new (string, Func<RectTransform?>)[]
                 { ("Settings", () => menu._configPanelRT), ("Skins", () => menu._skinPanelRT), ("Levels", () => menu._levelMenus![0]) })
        {
            Assert.True(game.Press(icon));
            game.Run(1f);
            // The delegate reads the panel only now, after the press and a second of frames, so
            // its opened position is measured.
            var open = panel()!.GetScreenRect();
            Assert.False(Overlaps(open, rect), $"the {icon} panel at {open} covers the pause button at {rect}");
            Assert.True(pause.Takes(centre), $"with {icon} open the pause button no longer takes its click");
            game.KeyAndWait(Key.Escape, 1f);
        }

        // a screen over everything dims it and takes the press; the keys cannot reach it there
        Assert.True(game.Press("Leaderboard"));
        game.Run(0.6f);
        Assert.False(pause.Takes(centre));
        Assert.False(UiNavigation.Reachable(pause.Button));
        game.KeyAndWait(Key.Escape, 0.6f);

        // on the bare level the focus gets to it and Enter pauses
        for (int i = 0; i < 20 && !ReferenceEquals(UiNavigation.Current!.Focused, pause.Button); i++) game.KeyAndWait(Key.Tab, 0.02f);
        Assert.Same(pause.Button, UiNavigation.Current!.Focused);
        game.KeyAndWait(Key.Enter, 0.02f);
        Assert.Equal(1, pauses);
    }
}
