/*
 * Plays through the game's registered scenes to check that menus, dialogs, skins and level loading
 * work together outside the reduced test layout. The constructor registers the content, and each
 * test loads scene 0 and lets it move on to level one by itself. Press finds a button by caption,
 * makes sure that nothing covers it and taps it, and the tests wait between presses so that panels
 * can slide in.
 */
using Zelvor.Engine;
using Zelvor.Game.Platform;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.UI;

/// <summary>The menus inside the game's own scenes, from the start-up scene on.</summary>
public class RealSceneTests : IDisposable
{
    private readonly TestGame _game = new();

    public RealSceneTests()
    {
        GameContent.Register(_game.Runtime);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private void Press(string caption)
    {
        var b = Zelvor.Engine.UI.FindButtonByCaption(caption) ?? throw new InvalidOperationException("no button " + caption);
        var centre = b.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // the tap must reach the button itself, not a HUD graphic lying over it
        Assert.Same(b, Zelvor.Engine.UI.Raycast(centre)?.GetComponentInParent<Button>());
        // One frame with the finger down and one without input make a complete tap, since the
        // second frame counts as the release.
        var down = new InputState();
        down.SetPointer(0, centre.X, centre.Y);
        _game.Frames(1, input: down);
        _game.Frames(1);
    }

    [Fact]
    public void Fresh_start_lands_in_level_one_whose_menu_answers_taps()
    {
        _game.Load(0);
        _game.Seconds(1f);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.Contains("[AppOpen] Fase 02 locked", _game.Log.Messages());

        Press("Settings");
        // The wait lets the panel arrive. Pressed earlier, the button could still be off its place
        // and the raycast check in Press would fail.
        _game.Seconds(0.5f);
        Press("Music");
        Assert.Equal("True", _game.Prefs.GetString("music_muted", ""));
        Press("CloseSettings");
        _game.Seconds(0.5f);
        Press("Skins");
        _game.Seconds(0.5f);
        Press("CloseSkins");
        _game.Seconds(0.5f);
        Press("Levels");
        _game.Seconds(0.5f);
        // Choosing the level that is already active loads it again, and the log must show one
        // opening, not two.
        Press("01");
        _game.Frames(2);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.Equal(1, _game.Log.Count("[ButtonOpenLevel] Open 1"));
        Assert.Equal("Player0", SkinManager.Instance.CurrentPlayer!.Name);
        var popups = new List<Popup>();
        SceneObject.FindObjectsOfType(popups);
        // The reload must not leave a second dialog object beside the one that has been there
        // since start-up.
        Assert.Single(popups);

        Press("Infinity");
        _game.Frames(2);
        Assert.Equal(51, SceneManager.ActiveBuildIndex);
        Assert.NotNull(SceneObject.FindObjectOfType<MenuButtonsHandler>());
    }

    [Fact]
    public void Finishing_level_one_unlocks_skin_one_once_and_ok_opens_the_skin_panel_in_level_two()
    {
        var dialogs = new List<string>();
        void OnDialog(string t, string m) => dialogs.Add(t);
        Popup.DialogShown += OnDialog;
        try
        {
            _game.Load(0);
            _game.Seconds(1f);
            // Calls the finish directly instead of flying the rocket there. Reaching level 2 is
            // what unlocks skin 1.
            SceneObject.FindObjectOfType<NextLevelOnCollision>()!.LoadNextLevel(false);
            _game.Frames(2);
            Assert.Equal(2, SceneManager.ActiveBuildIndex);
            Assert.Equal(["Unlocked!"], dialogs);

            // The dialog is answered in level two, so its OK has to open the skin panel of the
            // scene that is active now.
            Press("Ok");
            _game.Seconds(0.5f);
            var menu = SceneObject.FindObjectOfType<MenuButtonsHandler>()!;
            Assert.True(menu.SkinPanelOpened);
            Press("Skin1");
            Assert.Equal("Player1", SkinManager.Instance.CurrentPlayer!.Name);

            // Level one is finished a second time with skin 1 already unlocked. No new dialog may
            // appear, and the chosen rocket has to stay.
            SceneManager.LoadScene(1);
            _game.Frames(2);
            SceneObject.FindObjectOfType<NextLevelOnCollision>()!.LoadNextLevel(false);
            _game.Frames(2);
            Assert.Equal(["Unlocked!"], dialogs);
            Assert.Equal("Player1", SkinManager.Instance.CurrentPlayer!.Name);
        }
        finally
        {
            // DialogShown is static, so the local handler is taken off even when an assert throws.
            Popup.DialogShown -= OnDialog;
        }
    }
}
