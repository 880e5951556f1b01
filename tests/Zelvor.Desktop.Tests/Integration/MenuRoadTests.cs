/*
 * Works the level's menu by button caption and checks the result in the game's objects, its stored
 * settings and its log lines. EnterLevel waits until the level is ready, then game.Press answers
 * whether the button could be pressed, so a refused or covered button is tested by a false result.
 * Panels and level changes need time, which is why game.Run or RunUntil follows most presses.
 * Tests about log lines or sounds set a mark or clear the record first, so that earlier ones do
 * not count.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Desktop.Tests.Integration;

/// <summary>The menu a level carries, worked by pressing its buttons by caption as a script does.</summary>
public sealed class MenuRoadTests
{
    /// <summary>
    /// Waits for a level the game opens by itself, then clears its death count, so a crash earlier
    /// in the test is not carried into the next part.
    /// </summary>
    private static void EnterLevel(PlayedGame game, int n)
    {
        Assert.True(game.RunUntil(() => game.InLevel(n), 15), $"level {n} never loaded; scene {game.Scene}");
        GameManager.Instance.ClearDeathsAtCurrentLevel();
        game.Run(0.2f);
    }

    /// <summary>
    /// Looked up on each use, because a change of level can bring another handler.
    /// </summary>
    private static MenuButtonsHandler Menu => SceneObject.FindObjectOfType<MenuButtonsHandler>()!;

    [Fact]
    public void Level_pages_open_the_levels_already_reached_and_refuse_the_locked_ones()
    {
        using var game = new PlayedGame(stored: s => s.SetString("02_locked", "false"));
        EnterLevel(game, 2);

        Assert.True(game.Press("Levels"));
        game.Run(0.5f);
        Assert.True(Menu.MenuLevelOpened);
        // Only level 2 was stored as unlocked, so the press on 03 must be refused.
        Assert.False(game.Press("03"));

        // Kept to recognise the change: the wait below ends only when level 1 is in and its rocket
        // is another object than this one.
        var before = PlayerRocketController.Instance;
        Assert.True(game.Press("01"));
        Assert.True(game.RunUntil(() => game.InLevel(1) && PlayerRocketController.Instance != before, 1));
        Assert.False(Menu.MenuLevelOpened);

        game.Press("Levels");
        game.Run(0.5f);
        Assert.True(game.Press("02"));
        Assert.True(game.RunUntil(() => game.InLevel(2), 1));
        // The button's caption is "02", but the level's own label shows the plain number.
        Assert.Equal("2", LevelManager.Instance.levelText!.Text);
    }

    [Fact]
    public void Practice_opens_from_the_level_screen_and_its_way_back_returns_to_the_level_the_player_is_on()
    {
        using var game = new PlayedGame(stored: s => s.SetString("02_locked", "false"));
        EnterLevel(game, 2);
        Assert.True(game.Press("Practice"));
        Assert.True(game.RunUntil(() => game.Scene == Zelvor.Game.Scenes.ZelvorScenes.PracticeIndex, 3), "Practice did not open the shaft");
        game.Run(0.3f);
        // Escape takes the way back, as the close icon does
        game.KeyAndWait(Key.Escape, 0.1f);
        // Level 2 and not 1 shows that the way back remembers where the player was. The check
        // after it shows that this Escape was not also left over as a request for the pause.
        Assert.True(game.RunUntil(() => game.InLevel(2), 5), $"the way back went to scene {game.Scene}");
        Assert.Equal(0, UiNavigation.Current!.TakeUnhandledBacks());
    }

    [Fact]
    public void Settings_switch_music_and_sound_and_remember_them_and_only_one_panel_is_open()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);

        Assert.True(game.Press("Settings"));
        game.Run(0.5f);
        Assert.True(Menu.ConfigMenuOpened);

        // Music is switched once and Sound twice, so music ends muted and sound ends as it began.
        // That tests both directions of a switch.
        Assert.True(game.Press("Music"));
        Assert.True(game.Press("Sound"));
        Assert.True(game.Press("Sound"));
        game.Run(0.1f);
        var stored = game.Stored();
        // The default is an empty string, so "False" for the sound below means that the value was
        // written and not merely missing.
        Assert.Equal("True", stored.GetString("music_muted", ""));
        Assert.Equal("False", stored.GetString("sound_muted", ""));
        Assert.True(SoundManager.Instance.MusicMuted);
        Assert.False(SoundManager.Instance.SoundMuted);

        // Settings is still open at this point. Opening Skins has to close it without a press on
        // Settings.
        Assert.True(game.Press("Skins"));
        game.Run(0.5f);
        Assert.True(Menu.SkinPanelOpened);
        Assert.False(Menu.ConfigMenuOpened);
        // None of the presses above may have counted as a tap on the course, which would launch
        // the rocket.
        Assert.False(PlayerRocketController.Instance.Started);
    }

    [Theory]
    [InlineData("Leaderboard", "leaderboard", "Back to game")]
    [InlineData("Share", "share sheet", "Done")]
    [InlineData("Rate", "rating card", "Not now")]
    public void A_service_screen_takes_every_touch_until_the_player_closes_it(string button, string overlay, string close)
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        // Fetched before the screen opens, so that the test can later touch this very spot through
        // it.
        var settings = UI.FindButtonByCaption("Settings")!.GetComponent<RectTransform>()!;

        int mark = game.Lines.Count;
        Assert.True(game.Press(button));
        game.Run(0.5f);
        // Exactly one line since the mark: the press opened this screen, and opened it once.
        Assert.Equal(1, game.LinesSince(mark).Count(l => l == "overlay: " + overlay));

        Assert.False(game.Press("Levels"), "a scripted press reached a button the screen covers");
        // Two touches try to get through: one on the covered Settings button, one on the open
        // course. Each gets time to act before the result is checked.
        game.Tap(settings);
        game.Run(0.5f);
        game.Tap(0.5f, 0.7f);
        game.Run(0.5f);
        Assert.False(Menu.ConfigMenuOpened, "a touch went through the screen to the menu");
        Assert.False(PlayerRocketController.Instance.Started, "a touch went through the screen to the course");

        Assert.True(game.Press(close));
        game.Run(0.2f);
        // The same touch that did nothing under the screen now launches the rocket, which shows
        // that the screen was what held it back.
        game.Tap(0.5f, 0.7f);
        game.Run(0.5f);
        Assert.True(PlayerRocketController.Instance.Started);
    }

    [Fact]
    public void A_skin_picked_in_the_menu_is_the_rocket_that_flies()
    {
        using var game = new PlayedGame(stored: s => s.SetString("skin_enabled_1", "true"));
        EnterLevel(game, 1);
        // The place of the old rocket, taken before the swap, is what the new one is measured
        // against.
        var pad = PlayerRocketController.Instance.Transform.Position;

        game.Press("Skins");
        game.Run(0.5f);
        // Skin2 was not stored as enabled and is refused, while Skin1 was and can be picked.
        Assert.False(game.Press("Skin2"));
        Assert.True(game.Press("Skin1"));
        // The second press puts the panel away, and the longer wait lets the swap finish before
        // positions are compared.
        game.Press("Skins");
        game.Run(1.5f);

        var rocket = SkinManager.Instance.CurrentPlayer!;
        Assert.Equal("Player1", rocket.Name);
        Assert.Equal(1, game.Stored().GetInt("skin_selected", 0));
        // the new rocket waits where the old one stood, then launches like it
        Assert.True(Vector3.Distance(pad, rocket.Transform.Position) < 0.05f, $"new rocket at {rocket.Transform.Position}, pad at {pad}");
        game.Tap(0.5f, 0.7f);
        game.Run(1);
        // The controller in charge must sit on the picked rocket, or the tap could have launched
        // another one.
        Assert.Same(rocket, PlayerRocketController.Instance.SceneObject);
        Assert.True(PlayerRocketController.Instance.Started);
        Assert.True(rocket.Transform.Position.Y > pad.Y + 2);
        Assert.DoesNotContain(game.Lines, l => l.Contains("DieAndRestart", StringComparison.Ordinal));
    }

    [Fact]
    public void Switched_off_sound_and_music_go_quiet_at_once_and_stay_off_in_the_next_run()
    {
        // Both runs share this directory, which is how the second one gets the settings the first
        // one stored.
        var data = Directory.CreateTempSubdirectory("zelvor-runs-").FullName;
        try
        {
            // The deadly bar lies 4 units above the start, so a single tap is enough for a crash
            // and its explosion sound.
            var courses = Courses.Levels(Courses.DeadlyAhead);
            // A block of its own, so the first game is disposed before the second opens the same
            // directory.
            using (var first = new PlayedGame(courses: courses, dataDir: data))
            {
                EnterLevel(first, 1);
                var heard = (SilentAudioBackend)AudioSystem.Current.Backend;
                Assert.Contains(heard.Plays, p => p.Clip == "music/dawn" && p.Loop && !p.Muted);
                Crash(first);
                // The sound is heard here with nothing switched off. Without this the muted checks
                // further down would prove little.
                Assert.Contains(heard.Plays, p => p.Clip == "playerExplosion" && !p.Muted);

                EnterLevel(first, 1);
                first.Press("Settings");
                first.Run(0.5f);
                first.Press("Sound");
                first.Press("Music");
                first.Press("Settings");
                first.Run(0.5f);
                // Drops the audible plays of the first crash, so what follows judges only the time
                // after switching off.
                heard.Clear();
                Crash(first);
                // The explosion is still played, but muted. Both checks are needed, since an empty
                // record would satisfy the second one alone.
                Assert.Contains(heard.Plays, p => p.Clip == "playerExplosion");
                Assert.DoesNotContain(heard.Plays, p => !p.Muted);
            }

            using var second = new PlayedGame(courses: courses, dataDir: data);
            EnterLevel(second, 1);
            var sources = new List<AudioSource>();
            SceneObject.FindObjectsOfType(sources);
            var music = Assert.Single(sources, s => s.Loop);
            // Muted music keeps playing silently and is not stopped, so both flags have to be set.
            Assert.True(music.IsPlaying && music.Mute, "the music is not playing muted");
            // The second game has its own audio system, so the backend is fetched again instead of
            // reusing the first one.
            var heardNow = (SilentAudioBackend)AudioSystem.Current.Backend;
            heardNow.Clear();
            Crash(second);
            Assert.Contains(heardNow.Plays, p => p.Clip == "playerExplosion");
            Assert.DoesNotContain(heardNow.Plays, p => !p.Muted);
        }
        finally
        {
            // Runs after the second game is disposed, since its using ends with the try block.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Launches with one tap and waits for the crash in the log, so it needs a course with
    /// something deadly straight ahead. The mark is set before the tap, or the line of an earlier
    /// crash would end the wait at once.
    /// </summary>
    private static void Crash(PlayedGame game)
    {
        int mark = game.Lines.Count;
        game.Tap(0.5f, 0.7f);
        Assert.True(game.RunUntil(() => game.LinesSince(mark).Any(l => l.StartsWith("[GameManager] DieAndRestart", StringComparison.Ordinal)), 3), "no crash");
        game.Run(0.2f);
    }
}
