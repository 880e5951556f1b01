/*
 * Drives the menu panels, page tabs, switches and corner buttons through MenuFixture and compares
 * where the panels end up with what MenuButtonsHandler reports. xUnit builds a new instance of the
 * class per test case, so every case starts with its own game and preference store. A test loads a
 * level, presses a control by its caption or path, then calls Settle so the slide can finish
 * before a position is read. X and Gear read the panel offset and the gear angle from the live
 * scene, so they reflect the moment of the call.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.UI;

public class MenuTests : IDisposable
{
    private readonly MenuFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// AnchoredPosition.X is the sliding coordinate: it rests at MenuLayout.OpenX or
    /// MenuLayout.ClosedX, and a read before Settle may catch it on the way, which is why the
    /// asserts compare to two decimals after the wait.
    /// </summary>
    private float X(string panel) => _f.Find(panel).GetComponent<RectTransform>()!.AnchoredPosition.X;
    private float Gear => _f.Find("MenuButtons/Settings").Transform.Rotation;

    [Fact]
    public void One_panel_at_a_time_and_the_gear_turns_with_the_settings_panel()
    {
        _f.Load(1);
        _f.Press("Settings");
        _f.Settle();
        Assert.Equal(MenuLayout.OpenX, X("SettingsPanel"), 2);
        Assert.Equal(90f, Gear, 1);

        // Settings is still open here. Pressing another corner button has to close it and turn the
        // gear back to 0 in the same move, without a separate close tap.
        _f.Press("Skins");
        _f.Settle();
        Assert.Equal(MenuLayout.ClosedX, X("SettingsPanel"), 2);
        Assert.Equal(0f, Gear, 1);
        Assert.Equal(MenuLayout.OpenX, X("SkinPanel"), 2);

        _f.Press("Levels");
        _f.Settle();
        Assert.Equal(MenuLayout.ClosedX, X("SkinPanel"), 2);
        Assert.Equal(MenuLayout.OpenX, X("LevelPage1"), 2);

        // OpenMenuLevel counts pages from 0 while the scene objects count from 1, so 3 opens
        // LevelPage4. The call switches straight from one page to another, and MenuLevelOpened has
        // to stay true throughout.
        _f.Menu.OpenMenuLevel(3);
        _f.Settle();
        Assert.Equal(MenuLayout.ClosedX, X("LevelPage1"), 2);
        Assert.Equal(MenuLayout.OpenX, X("LevelPage4"), 2);
        Assert.True(_f.Menu.MenuLevelOpened && !_f.Menu.SkinPanelOpened && !_f.Menu.ConfigMenuOpened);
    }

    /// <summary>
    /// Ten levels share a page, so the index is (level - 1) / 10: level 10 gives 0, 11 gives 1 and
    /// 23 gives 2. Level 51 would give 5 by that sum but is expected on page 4, the last one.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(23, 2)]
    [InlineData(50, 4)]
    [InlineData(51, 4)]
    public void Level_pages_button_opens_the_page_of_the_current_level_and_closes_it_again(int level, int page)
    {
        _f.Load(level);
        _f.Press("Levels");
        _f.Settle();
        Assert.Equal(page, _f.Menu.CurrentLevelMenuIndex);
        Assert.Equal(MenuLayout.OpenX, X("LevelPage" + (page + 1)), 2);
        // The same button works as a toggle, so the second press closes the page that the first
        // one opened.
        _f.Press("Levels");
        _f.Settle();
        Assert.False(_f.Menu.MenuLevelOpened);
        Assert.Equal(MenuLayout.ClosedX, X("LevelPage" + (page + 1)), 2);
    }

    /// <summary>
    /// Indices run from 0 to 4. A request for 9 ends on 4 and one for -5 on 0, and
    /// CurrentLevelMenuIndex must hold the clamped number, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(9, 4)]
    [InlineData(-5, 0)]
    public void Page_numbers_out_of_range_are_clamped(int asked, int opened)
    {
        _f.Load(1);
        _f.Menu.OpenMenuLevel(asked);
        _f.Settle();
        Assert.Equal(opened, _f.Menu.CurrentLevelMenuIndex);
        Assert.Equal(MenuLayout.OpenX, X("LevelPage" + (opened + 1)), 2);
    }

    [Fact]
    public void Panel_close_buttons_and_page_tabs_work_by_touch_once_their_panel_is_in()
    {
        _f.Load(1);
        _f.Press("Levels");
        _f.Settle();
        // Tap aims at the control's present rectangle, so the page has to be fully in before its
        // tabs can be hit. The tab named Page3 leads to index 2.
        _f.Tap(_f.Find("LevelPage1/Page3"));
        _f.Settle();
        Assert.Equal(2, _f.Menu.CurrentLevelMenuIndex);
        Assert.Equal(MenuLayout.OpenX, X("LevelPage3"), 2);
        _f.Tap(_f.Find("LevelPage3/CloseLevels3"));
        _f.Settle();
        Assert.False(_f.Menu.MenuLevelOpened);

        _f.Press("Settings");
        _f.Settle();
        _f.Tap(_f.Find("SettingsPanel/CloseSettings"));
        _f.Settle();
        Assert.False(_f.Menu.ConfigMenuOpened);
        Assert.Equal(0f, Gear, 1);
    }

    [Fact]
    public void Music_and_sound_switches_store_their_state_and_show_it_in_the_next_scene()
    {
        _f.Load(1);
        _f.Press("Settings");
        _f.Settle();
        _f.Press("Music");
        Assert.Equal("True", _f.Prefs.GetString("music_muted", ""));
        Assert.Equal("Icons/music_off", _f.Find("SettingsPanel/Music/Icon").GetComponent<Image>()!.Sprite!.Path);
        // Two presses mute and unmute again. The store then holds an explicit "False", which
        // differs from a key that was never written.
        _f.Press("Sound");
        _f.Press("Sound");
        Assert.Equal("False", _f.Prefs.GetString("sound_muted", ""));

        // Loading level 2 builds a new settings panel, so the icons seen here come from the
        // remembered state and not from the objects that were pressed.
        _f.Load(2);
        Assert.Equal("Icons/music_off", _f.Find("SettingsPanel/Music/Icon").GetComponent<Image>()!.Sprite!.Path);
        Assert.Equal("Icons/sound_on", _f.Find("SettingsPanel/Sound/Icon").GetComponent<Image>()!.Sprite!.Path);
        Assert.True(SoundManager.Instance.MusicMuted);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData("True", true)]
    public void Score_switch_starts_from_the_store_and_writes_its_changes(string? stored, bool on)
    {
        // The value must be stored before Load, because the switch takes its position while the
        // scene starts. With null the key stays absent and the switch has to come up on.
        if (stored is not null) _f.Prefs.SetString("send_score", stored);
        _f.Load(1);
        var toggle = _f.Find("SettingsPanel/SendScore/Switch").GetComponent<Toggle>()!;
        Assert.Equal(on, toggle.IsOn);
        // Showing the switch must not write to the store: "FALSE" keeps its spelling and a missing
        // key still reads as "absent".
        Assert.Equal(stored ?? "absent", _f.Prefs.GetString("send_score", "absent"));
        _f.Press("Settings");
        _f.Settle();
        _f.Tap(toggle.SceneObject);
        Assert.Equal(on ? "False" : "True", _f.Prefs.GetString("send_score", ""));
    }

    [Fact]
    public void Endless_button_loads_scene_51()
    {
        _f.Load(7);
        // No Settle is needed: the two frames that a press runs are enough for the requested scene
        // load to take effect.
        _f.Press("Infinity");
        Assert.Equal(51, SceneManager.ActiveBuildIndex);
    }

    [Fact]
    public void Every_corner_button_and_every_control_of_an_open_panel_is_on_screen_and_takes_its_own_taps()
    {
        foreach (var (w, h) in new[] { (1080, 1920), (540, 960), (720, 1600) })
        {
            // The screen size is set before Load so that the layout is built and measured at that
            // size. The list has two 9:16 screens and a taller 9:20 one.
            _f.Game.Runtime.ScreenWidth = w;
            _f.Game.Runtime.ScreenHeight = h;
            _f.Load(1);
            AssertReachable("MenuButtons");
            _f.Press("Settings");
            _f.Settle();
            AssertReachable("SettingsPanel");
            _f.Press("Skins");
            _f.Settle();
            AssertReachable("SkinPanel");
            _f.Press("Levels");
            _f.Settle();
            AssertReachable("LevelPage1");
        }
    }

    /// <summary>
    /// Requires at least one control under the container, then checks that both corners of its
    /// rectangle lie on the screen and that a touch at its centre reaches it.
    /// </summary>
    private void AssertReachable(string container)
    {
        var buttons = new List<Selectable>();
        _f.Find(container).GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(screen.Contains(r.Min) && screen.Contains(r.Max), $"{b.Name} off screen at {Screen.Width}x{Screen.Height}: {r}");
            var hit = Zelvor.Engine.UI.Raycast(r.Center);
            // The raycast may hit a child such as an icon or caption, so the hit is traced up to
            // its nearest Selectable before it is compared with the control.
            Assert.True(hit is not null && hit.GetComponentInParent<Selectable>() == b, $"{b.Name} is covered by {hit?.Name}");
        }
    }
}
