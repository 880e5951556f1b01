/*
 * Checks how skins are unlocked, chosen, remembered and shown as the rocket in the level.
 * SkinManager is asked directly about a level or a number of deaths, while choices are made by
 * tapping the buttons of the skin panel. The results are read back from the buttons, the
 * preference store, the root objects of the active scene and the dialog titles that OnDialog
 * collects. Preferences that stand for an earlier session have to be set before Load, which is
 * when the skins are read.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.UI;

public class SkinTests : IDisposable
{
    private readonly MenuFixture _f = new();
    private readonly List<string> _dialogs = new();

    public SkinTests() => Popup.DialogShown += OnDialog;

    public void Dispose()
    {
        _f.Dispose();
    }

    private void OnDialog(string title, string message) => _dialogs.Add(title);

    private SceneObject SkinButton(int i) => _f.Find("SkinPanel/Skin" + i);
    private bool LockShown(int i) => SkinButton(i).Transform.Find("lock")!.SceneObject.ActiveSelf;
    private bool Pickable(int i) => SkinButton(i).GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Finds rockets by the "Player" prefix among the roots of the active scene. Destroyed ones are
    /// skipped, so a rocket that was just replaced does not count as a second one.
    /// </summary>
    private static List<SceneObject> Rockets()
    {
        var all = new List<SceneObject>();
        foreach (var root in SceneManager.ActiveScene.RootObjects)
            if (root.Name.StartsWith("Player", StringComparison.Ordinal) && !root.IsDestroyed) all.Add(root);
        return all;
    }

    [Fact]
    public void Fresh_install_has_only_skin_zero_and_its_rocket_at_the_start()
    {
        _f.Load(1);
        Assert.True(Pickable(0));
        for (int i = 1; i < MenuLayout.SkinCount; i++)
        {
            Assert.False(Pickable(i));
            Assert.True(LockShown(i));
            Assert.True(SkinButton(i).Transform.Find("text")!.SceneObject.ActiveSelf);
        }
        var rocket = Assert.Single(Rockets());
        Assert.Equal("Player0", rocket.Name);
        Assert.Equal(new Vector3(0, 5, 0), rocket.Transform.Position);
        Assert.Contains("[SkinManager] Loaded skin Player0", _f.Game.Log.Messages());
    }

    /// <summary>
    /// Level 2 gives skin 1, and the multiples of five give level / 5 + 1: level 5 gives 2, 10
    /// gives 3 and 50 gives 11. The value -1 stands for no unlock, as at levels 3, 4, 6 and 51.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 2)]
    [InlineData(10, 3)]
    [InlineData(45, 10)]
    [InlineData(50, 11)]
    [InlineData(3, -1)]
    [InlineData(4, -1)]
    [InlineData(6, -1)]
    [InlineData(51, -1)]
    public void Reaching_a_level_unlocks_its_skin_only(int level, int skin)
    {
        _f.Load(1);
        _f.Skins.CheckSkinEnableByLevel(level);
        // Starts at 1 because skin 0 is open from the beginning. With -1 no index matches, so the
        // loop then demands that all the others stay locked and unwritten.
        for (int i = 1; i < MenuLayout.SkinCount; i++)
        {
            bool unlocked = i == skin;
            Assert.Equal(unlocked, Pickable(i));
            Assert.Equal(!unlocked, LockShown(i));
            Assert.Equal(unlocked ? "true" : "absent", _f.Prefs.GetString("skin_enabled_" + i, "absent"));
        }
        Assert.Equal(skin > 0 ? ["Unlocked!"] : [], _dialogs);
    }

    /// <summary>
    /// The count has to be exactly 1000. A count of 1001 unlocks nothing, so the check relies on
    /// being called with each new total.
    /// </summary>
    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void Exactly_a_thousand_deaths_unlock_skin_13(int deaths, bool unlocks)
    {
        _f.Load(1);
        _f.Skins.CheckSkinByDeaths(deaths);
        Assert.Equal(unlocks, Pickable(13));
        Assert.Equal(unlocks ? 1 : 0, _dialogs.Count);
    }

    [Fact]
    public void Unlock_dialog_shows_once_and_its_ok_opens_the_skin_panel_of_the_next_scene()
    {
        _f.Load(1);
        _f.Skins.CheckSkinEnableByLevel(2);
        SceneManager.LoadScene(2);
        _f.Game.Frames(2);
        Assert.True(Pickable(1));
        // Asks for the same unlock again in the new scene. The skin is already stored as enabled,
        // so the dialog list keeps its single entry.
        _f.Skins.CheckSkinEnableByLevel(2);
        Assert.Equal(["Unlocked!"], _dialogs);

        Assert.False(_f.Menu.SkinPanelOpened);
        _f.Press("Ok");
        _f.Settle();
        Assert.True(_f.Menu.SkinPanelOpened);
        Assert.Equal(MenuLayout.OpenX, _f.Find("SkinPanel").GetComponent<RectTransform>()!.AnchoredPosition.X, 2);
        Assert.Single(Rockets());
        // Unlocking a skin does not select it: the rocket is still Player0 after OK has opened the
        // panel.
        Assert.Equal("Player0", Rockets()[0].Name);
    }

    [Fact]
    public void Choosing_a_skin_replaces_the_rocket_at_once_marks_it_and_survives_a_reload()
    {
        _f.Prefs.SetString("skin_enabled_4", "true");
        _f.Load(3);
        _f.Press("Skins");
        _f.Settle();
        _f.Tap(SkinButton(4));
        // There is no wait after the tap, so the old rocket has to be gone and the new one in
        // place at the start position within the tap's two frames.
        var rocket = Assert.Single(Rockets());
        Assert.Equal("Player4", rocket.Name);
        Assert.Equal(new Vector3(0, 5, 0), rocket.Transform.Position);
        Assert.Equal(4, _f.Prefs.GetInt("skin_selected", -1));
        Assert.Equal(SkinButton(4).GetComponent<RectTransform>()!.AnchoredPosition,
            _f.Find("SkinPanel/SelectedMark").GetComponent<RectTransform>()!.AnchoredPosition);

        // Skin 5 is still locked, so tapping it must leave the chosen rocket alone.
        _f.Tap(SkinButton(5));
        Assert.Equal("Player4", Assert.Single(Rockets()).Name);

        // The second load builds the scene anew, so both the rocket and the mark have to come from
        // the stored index 4.
        _f.Load(3);
        Assert.Equal("Player4", Assert.Single(Rockets()).Name);
        Assert.Equal(SkinButton(4).GetComponent<RectTransform>()!.AnchoredPosition,
            _f.Find("SkinPanel/SelectedMark").GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Stored_skin_index_out_of_range_falls_back_to_skin_zero_with_an_error()
    {
        // The skins end at index 13, so 40 has no template. The level must still get a rocket, and
        // the log an error that names the bad index.
        _f.Prefs.SetInt("skin_selected", 40);
        _f.Load(1);
        Assert.Equal("Player0", Assert.Single(Rockets()).Name);
        Assert.Contains(_f.Game.Log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("skin 40"));
    }
}
