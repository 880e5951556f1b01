/*
 * Checks how the level menu numbers, locks and opens its buttons, mostly on the real menu scene
 * through MenuFixture and once on a small page built by hand. Lock entries are written to the
 * preference store before the scene loads, because the buttons take their state from it.
 */
using Zelvor.Engine;

namespace Zelvor.Game.Tests.UI;

public class LevelSelectionTests : IDisposable
{
    private readonly MenuFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static List<ButtonOpenLevel> AllLevelButtons()
    {
        var list = new List<ButtonOpenLevel>();
        SceneObject.FindObjectsOfType(list);
        return list;
    }

    [Fact]
    public void Fresh_install_opens_only_level_one_and_numbers_all_fifty_buttons()
    {
        _f.Load(1);
        var buttons = AllLevelButtons();
        // The buttons are compared in the order in which the search returns them, so that order
        // matters too.
        Assert.Equal(Enumerable.Range(1, 50), buttons.Select(b => b.LevelNumber));
        foreach (var b in buttons)
        {
            bool open = b.LevelNumber == 1;
            Assert.Equal(!open, b.Locked);
            Assert.Equal(open, b.button!.Interactable);
            Assert.Equal(!open, b.lockedImage!.ActiveSelf);
            Assert.Equal(b.LevelNumber.ToString("00"), b.label!.Text);
        }
    }

    /// <summary>
    /// Case does not matter, unreadable text counts as locked, and level 1 stays open even when the
    /// store says otherwise.
    /// </summary>
    [Theory]
    [InlineData(7, "false", false)]
    [InlineData(7, "False", false)]
    [InlineData(7, "true", true)]
    [InlineData(1, "true", false)]
    [InlineData(12, "garbage", true)]
    public void Stored_lock_text_decides_the_lock(int level, string stored, bool locked)
    {
        // The key uses two digits, so level 7 is stored under "07_locked".
        _f.Prefs.SetString(level.ToString("00") + "_locked", stored);
        _f.Load(1);
        Assert.Equal(locked, AllLevelButtons().Single(b => b.LevelNumber == level).Locked);
    }

    [Fact]
    public void Page_numbers_its_active_buttons_in_sibling_order_from_its_start_level()
    {
        var made = new List<ButtonOpenLevel>();
        _f.Game.Scene(9, _ =>
        {
            var page = new SceneObject("page");
            page.AddComponent<MenuLevels>().startLevel = 11;
            for (int i = 0; i < 10; i++)
            {
                var b = SceneObject.CreateChild("b" + i, page);
                SceneObject.CreateChild("caption", b).AddComponent<TextLabel>();
                made.Add(b.AddComponent<ButtonOpenLevel>());
            }
            // created 0..9, then reordered: b9 first, b0 last; b5 inactive
            made[9].Transform.SiblingIndex = 0;
            // The order is now b9, b1 to b8, b0. Without the inactive b5 nine buttons remain, so
            // b9 gets 11, b4 gets 15, b6 gets 16 and b0 gets 19.
            made[0].Transform.SiblingIndex = 9;
            made[5].SceneObject.SetActive(false);
        });
        _f.Game.Load(9);
        _f.Game.Frames(1);
        var order = made.Where(b => b.SceneObject.ActiveSelf).OrderBy(b => b.Transform.SiblingIndex).ToList();
        Assert.Equal(Enumerable.Range(11, 9), order.Select(b => b.LevelNumber));
        Assert.Equal(["11", "12", "13", "14", "15", "16", "17", "18", "19"], order.Select(b => b.label!.Text));
        // The inactive button uses up no number and keeps 0.
        Assert.Equal(0, made[5].LevelNumber);
        Assert.Equal("b9", order[0].Name);
    }

    [Fact]
    public void Tapping_an_open_level_logs_and_loads_it_and_a_locked_one_does_nothing()
    {
        _f.Prefs.SetString("07_locked", "false");
        _f.Load(1);
        _f.Press("Levels");
        _f.Settle();
        _f.Tap(AllLevelButtons().Single(b => b.LevelNumber == 8).SceneObject);
        // Level 8 has no stored entry and is locked, so the menu scene stays active.
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        _f.Press("07");
        // The build index of a level's scene equals its number.
        Assert.Equal(7, SceneManager.ActiveBuildIndex);
        Assert.Equal(1, _f.Game.Log.Count("[ButtonOpenLevel] Open 7"));
    }
}
