/*
 * Drives the running game with key presses and checks where the focus goes, what Enter opens and
 * what Escape closes. Each test starts a PlayedGame, waits in EnterLevel for the level and then
 * reads UiNavigation for the focus, the open layer and the Escapes nobody used. Clickable works
 * out what a mouse could press and TabRound what Tab visits, and the two must agree on each
 * screen. Keys take effect as the game runs, so the waits after them are part of the test.
 */
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Desktop.Tests.Integration;

/// <summary>The menus, panels, dialogs and service screens worked with the keyboard alone.</summary>
public sealed class KeyboardNavigationTests
{
    /// <summary>
    /// Read from the static on each use, so it belongs to the game now running. It must not be used
    /// before a PlayedGame exists.
    /// </summary>
    private static UiNavigation Nav => UiNavigation.Current!;

    /// <summary>
    /// It waits for the level but does not choose it: the stored progress does. With "02_locked"
    /// stored as "false" the game comes up in level 2, without it in level 1.
    /// </summary>
    private static void EnterLevel(PlayedGame game, int n)
    {
        Assert.True(game.RunUntil(() => game.InLevel(n), 15), $"level {n} never loaded; scene {game.Scene}");
        game.Run(0.3f);
    }

    /// <summary>Every control a player's click could press now: usable, on screen, nothing over its centre.</summary>
    private static HashSet<Selectable> Clickable()
    {
        // This is worked out from the canvases, not from the focus order, so that it can serve as
        // an independent check on Tab.
        var found = new HashSet<Selectable>();
        var all = new List<Selectable>();
        var canvases = UiRegistry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            // Controls on world-space canvases are left out of the count.
            if (canvases[i].WorldSpace) continue;
            // The list is shared between canvases and has to be emptied before each one is read.
            all.Clear();
            canvases[i].SceneObject.GetComponentsInChildren(all);
            foreach (var s in all)
            {
                var c = s.GetComponent<RectTransform>()!.GetScreenRect().Center;
                if (s.IsUsable && c.X >= 0 && c.Y >= 0 && c.X <= Screen.Width && c.Y <= Screen.Height && UiNavigation.Reachable(s))
                    found.Add(s);
            }
        }
        return found;
    }

    /// <summary>Tab from wherever the focus is until it comes round again; what it visited.</summary>
    private static HashSet<Selectable> TabRound(PlayedGame game)
    {
        // The round ends at the first control met a second time, which need not be the one it
        // started from. If 100 presses bring no repeat, the set is returned as it is and the
        // caller's comparison decides.
        var seen = new HashSet<Selectable>();
        for (int i = 0; i < 100; i++)
        {
            game.KeyAndWait(Key.Tab, 0.02f);
            Assert.True(Nav.FocusVisible, "Tab showed no focus");
            if (!seen.Add(Nav.Focused!)) break;
        }
        return seen;
    }

    /// <summary>
    /// Sorted, so two sets compare equal whatever order they were visited in, and a mismatch can be
    /// read as names in the failure.
    /// </summary>
    private static string Names(IEnumerable<Selectable> s) => string.Join(", ", s.Select(x => x.SceneObject.Name).Order());

    /// <summary>
    /// Accepts either the object's name or the text of its label. The check comes before the key,
    /// so a control already showing the focus costs no Tab, while one whose focus is hidden does
    /// not count.
    /// </summary>
    private static void FocusOn(PlayedGame game, string name)
    {
        for (int i = 0; i < 100; i++)
        {
            if (Nav is { FocusVisible: true, Focused: { } f }
                && (f.SceneObject.Name == name || f.GetComponentInChildren<TextLabel>() is { Text: var text } && text == name)) return;
            game.KeyAndWait(Key.Tab, 0.02f);
        }
        Assert.Fail($"Tab never reached {name}");
    }

    [Fact]
    public void Tab_reaches_every_control_of_each_screen_Enter_opens_it_and_Escape_closes_it()
    {
        using var game = new PlayedGame(stored: s => { s.SetString("02_locked", "false"); s.SetString("skin_enabled_1", "true"); });
        EnterLevel(game, 2);

        // the banner ad comes in after a moment; it is clickable too
        game.Run(2f);
        // Taken after the wait, or the banner could appear between this count and the Tab round
        // and make them differ.
        var bare = Clickable();
        // Without a lower bound the comparison below could pass on two nearly empty sets.
        Assert.True(bare.Count >= 7, "the corner icons are not all clickable: " + Names(bare));
        Assert.Equal(Names(bare), Names(TabRound(game)));

        foreach (var icon in new[] { "Settings", "Levels", "Skins", "Leaderboard", "Share", "Rate" })
        {
            FocusOn(game, icon);
            game.KeyAndWait(Key.Enter);
            Assert.True(Nav.LayerOpen, $"Enter on {icon} opened nothing Escape could close");
            // With the screen open, both sets must hold just what can be pressed now. A control
            // that is covered but still reached by Tab would make them differ.
            var round = TabRound(game);
            var clickable = Clickable();
            Assert.True(clickable.Count > 0, $"{icon}: nothing to press");
            Assert.Equal(Names(clickable), Names(round));
            game.KeyAndWait(Key.Escape);
            Assert.False(Nav.LayerOpen, $"Escape left {icon}'s screen open");
            // Zero means that closing the screen used up the Escape, so it does not also ask for
            // the pause.
            Assert.Equal(0, Nav.TakeUnhandledBacks());
        }
        Assert.False(PlayerRocketController.Instance.Started, "a key launched the rocket while working the menus");

        // inside a panel Enter presses what is focused: the music switch and a level button
        FocusOn(game, "Settings");
        game.KeyAndWait(Key.Enter);
        FocusOn(game, "Music");
        game.KeyAndWait(Key.Enter, 0.1f);
        Assert.True(SoundManager.Instance.MusicMuted);
        game.KeyAndWait(Key.Escape);
        FocusOn(game, "Levels");
        game.KeyAndWait(Key.Enter);
        FocusOn(game, "01");
        game.KeyAndWait(Key.Enter, 0.1f);
        Assert.True(game.RunUntil(() => game.InLevel(1), 3), "Enter on level 01 did not open it");
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_neighbour_that_way_and_steer_only_where_it_has_nowhere_to_go()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        // Long enough for the banner to come in, so the first focus is tested with it present.
        game.Run(2f);
        // the first key shows the focus on the first control in reading order, not on the banner that came last
        game.KeyAndWait(Key.Down, 0.02f);
        Assert.Equal("Levels", Nav.Focused!.SceneObject.Name);
        game.KeyAndWait(Key.Down, 0.02f);
        Assert.Equal("Skins", Nav.Focused!.SceneObject.Name);
        game.KeyAndWait(Key.Up, 0.02f);
        Assert.Equal("Levels", Nav.Focused!.SceneObject.Name);
        // on the bare level a shown focus takes Left and Right while it has somewhere to go that way
        Assert.False(Nav.LayerOpen);
        // The focus is on Levels, which has Settings to its right and nothing to its left, so
        // Right belongs to the menu and Left to the rocket.
        Assert.True(Nav.ArrowNavigates(1));
        Assert.False(Nav.ArrowNavigates(-1));
        game.KeyAndWait(Key.Right, 0.02f);
        Assert.Equal("Settings", Nav.Focused!.SceneObject.Name);
        game.KeyAndWait(Key.Down, 0.02f);
        Assert.Equal("Leaderboard", Nav.Focused!.SceneObject.Name);
        Assert.False(Nav.ArrowNavigates(1));
        // Nothing lies to the right of Leaderboard, so the focus must stay and not wrap round.
        game.KeyAndWait(Key.Right, 0.02f);
        Assert.Equal("Leaderboard", Nav.Focused!.SceneObject.Name);
        // Escape with nothing open hands the arrows back to the rocket before it asks for the pause
        game.KeyAndWait(Key.Escape, 0.02f);
        Assert.False(Nav.FocusVisible);
        Assert.Equal(0, Nav.TakeUnhandledBacks());
        // Hiding the focus is enough to give Right back to steering, even though the controls are
        // still there.
        Assert.False(Nav.ArrowNavigates(1));

        FocusOn(game, "Settings");
        game.KeyAndWait(Key.Enter);
        FocusOn(game, "Music");
        // Inside the panel the arrows go sideways between the two switches, there and back.
        game.KeyAndWait(Key.Right, 0.02f);
        Assert.Equal("Sound", Nav.Focused!.SceneObject.Name);
        game.KeyAndWait(Key.Left, 0.02f);
        Assert.Equal("Music", Nav.Focused!.SceneObject.Name);
    }

    [Fact]
    public void Escape_closes_the_topmost_screen_first_then_the_dialog_by_its_cancel_then_the_panel_then_asks_for_the_pause()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        var menu = SceneObject.FindObjectOfType<MenuButtonsHandler>()!;
        // Counted separately, so the test can tell which button's action Escape ran and that it
        // ran once.
        int oks = 0, cancels = 0;

        // Three things are stacked here: the settings panel, the leaderboard over it, then a
        // dialog that lies under the leaderboard although it was raised last. Each Escape below
        // must take away exactly one.
        Assert.True(game.Press("Settings"));
        game.Run(0.6f);
        Assert.True(game.Press("Leaderboard"));
        game.Run(0.4f);
        // a dialog raised while the screen is up lies under it, as everything the game shows does
        Popup.Instance.ShowPopup(false, "Title", "Message", "Ok", "Cancel", () => oks++, () => cancels++, showCancel: true);
        game.Run(0.4f);
        int mark = game.Lines.Count;

        game.KeyAndWait(Key.Escape, 0.4f);
        // Proves that the leaderboard had really opened, since otherwise the first Escape would
        // have had nothing above the dialog to close.
        Assert.Contains(game.Lines, l => l == "overlay: leaderboard");
        Assert.True(Popup.Instance.IsPopupShown, "Escape went past the service screen on top");
        Assert.Equal(0, Nav.TakeUnhandledBacks());

        game.KeyAndWait(Key.Escape, 0.4f);
        Assert.False(Popup.Instance.IsPopupShown);
        // Escape answers with Cancel: no Ok, one Cancel, and the panel underneath is untouched.
        Assert.Equal((0, 1), (oks, cancels));
        Assert.True(menu.ConfigMenuOpened);

        game.KeyAndWait(Key.Escape, 0.6f);
        Assert.False(menu.ConfigMenuOpened);
        Assert.Equal(0, Nav.TakeUnhandledBacks());

        // Nothing is left to close and no Tab or arrow has shown a focus, so this Escape is passed
        // on as one request for the pause.
        game.KeyAndWait(Key.Escape, 0.1f);
        Assert.Equal(1, Nav.TakeUnhandledBacks());
        Assert.DoesNotContain(game.LinesSince(mark), l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void A_dialog_with_one_button_is_answered_by_it()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        int oks = 0;
        // There is no cancel action and no cancel button, so Escape has to run the Ok action to
        // get the dialog away.
        Popup.Instance.ShowPopup(false, "Title", "Message", "Ok", "Cancel", () => oks++, null, showCancel: false);
        game.Run(0.4f);
        game.KeyAndWait(Key.Escape, 0.2f);
        Assert.Equal(1, oks);
        Assert.False(Popup.Instance.IsPopupShown);
    }
}
