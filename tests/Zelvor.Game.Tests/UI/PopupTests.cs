/*
 * Checks the shared dialog: which callback runs, when a timed dialog confirms itself, and what
 * replacing, hiding or a scene load does to it. The constructor starts a game whose scene 0 holds
 * a bare Popup and whose scene 1 is nearly empty, then listens to DialogShown. Show raises a
 * dialog whose callbacks write to _calls, while OnShown fills _shown, so a test moves the clock
 * with Seconds and reads both lists. The last two tests need the real layout and swap the bare
 * game for a MenuFixture.
 */
using Zelvor.Engine;

namespace Zelvor.Game.Tests.UI;

public class PopupTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly List<string> _calls = new();
    private readonly List<(string, string)> _shown = new();

    public PopupTests()
    {
        _game.Scene(0, _ => new SceneObject("Popup").AddComponent<Popup>());
        _game.Scene(1, _ => new SceneObject("level"));
        _game.Load(0);
        _game.Frames(1);
        Popup.DialogShown += OnShown;
    }

    /// <summary>
    /// Tests that end the game themselves reach this a second time through xUnit, so
    /// TestGame.Dispose has to tolerate a repeated call.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
    }

    private void OnShown(string title, string message) => _shown.Add((title, message));

    /// <summary>
    /// The tag is used as the title and as the prefix of the message and of the entries in _calls,
    /// so "B cancel" tells both which dialog was answered and how.
    /// </summary>
    private void Show(string tag, bool timeout, bool showCancel = false) =>
        Popup.Instance.ShowPopup(timeout, tag, tag + " message", "Ok", "Cancel",
            () => _calls.Add(tag + " ok"), () => _calls.Add(tag + " cancel"), showCancel);

    [Theory]
    [InlineData(false, -1f, "A ok")]        // left alone: confirms itself at 5 s
    [InlineData(true, -1f, "A ok")]         // even with a Cancel button on show
    [InlineData(false, 2f, "A ok")]         // OK before expiry: once, no second run at 5 s
    [InlineData(true, 2f, "A cancel")]      // Cancel before expiry: OK never runs
    public void Timed_dialog_runs_exactly_one_callback(bool showCancel, float pressAt, string expected)
    {
        Show("A", timeout: true, showCancel);
        // A negative pressAt means that nobody answers, so the dialog is left to its time limit.
        if (pressAt > 0)
        {
            _game.Seconds(pressAt);
            Assert.Empty(_calls);
            if (expected.EndsWith("ok")) Popup.Instance.Confirm(); else Popup.Instance.Cancel();
        }
        // Brings the total to 4.9 s in every row: a press at 2 s leaves 2.9 s, and -1 is raised to
        // 0 and leaves the full 4.9 s. An unanswered dialog must still be silent then, just short
        // of its 5 s limit.
        _game.Seconds(4.9f - Math.Max(0, pressAt));
        if (pressAt < 0) Assert.Empty(_calls);
        // Runs well past 5 s, so a limit that was not cancelled by the answer would add a second
        // entry and fail the comparison below.
        _game.Seconds(10f);
        Assert.Equal([expected], _calls);
        Assert.False(Popup.Instance.IsPopupShown);
    }

    [Fact]
    public void Second_dialog_replaces_the_first_without_running_its_callbacks_or_its_time_limit()
    {
        Show("A", timeout: true, showCancel: true);
        _game.Seconds(3f);
        Show("B", timeout: false);
        // By now A's limit would have run out long ago. An empty list shows that the limit went
        // away together with A, and B has none of its own.
        _game.Seconds(30f);
        Assert.Empty(_calls);
        Assert.True(Popup.Instance.IsPopupShown);
        Assert.Equal("B", Popup.Instance.CurrentTitle);
        // B was raised without a Cancel button, yet Cancel called from code still closes it and
        // runs its cancel callback.
        Popup.Instance.Cancel();
        Assert.Equal(["B cancel"], _calls);
        Assert.Equal([("A", "A message"), ("B", "B message")], _shown);
    }

    [Fact]
    public void Replacing_timed_dialog_restarts_the_full_time_limit()
    {
        Show("A", timeout: true);
        _game.Seconds(3f);
        Show("B", timeout: true);
        // This is 7.5 s after A but 4.5 s after B, so nothing may have run. One more second takes
        // B to 5.5 s, past its own limit.
        _game.Seconds(4.5f);
        Assert.Empty(_calls);
        _game.Seconds(1f);
        Assert.Equal(["B ok"], _calls);
    }

    [Fact]
    public void Callback_may_raise_the_next_dialog_which_stays_up()
    {
        Popup.Instance.ShowPopup(false, "Show Video", "?", "YES, Please!", "No, thanks",
            () => Popup.Instance.ShowPopup(true, "Sorry", "none", "Ok", "Cancel", () => _calls.Add("sorry ok"), null, false),
            null, true);
        // The OK callback raises "Sorry" while the first dialog is being answered. The first one
        // must be closed before its callback runs, otherwise the closing step would take the new
        // dialog down as well.
        Popup.Instance.Confirm();
        Assert.True(Popup.Instance.IsPopupShown);
        Assert.Equal("Sorry", Popup.Instance.CurrentTitle);
        _game.Seconds(5.1f);
        Assert.Equal(["sorry ok"], _calls);
    }

    [Fact]
    public void Dialog_survives_a_scene_load_and_stays_answerable_and_timed()
    {
        Show("A", timeout: false, showCancel: true);
        // B replaces A first, so this also covers a replaced dialog across a load: A's callbacks
        // must stay silent in the new scene.
        Show("B", timeout: true);
        SceneManager.LoadScene(1);
        // LoadScene is a request that takes effect at the end of a frame, so frames have to pass
        // before the active scene is checked.
        _game.Frames(2);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.True(Popup.Instance.IsPopupShown);
        _game.Seconds(5f);
        Assert.Equal(["B ok"], _calls);

        Show("C", timeout: false);
        SceneManager.LoadScene(1);
        _game.Frames(2);
        Popup.Instance.Confirm();
        Assert.Equal(["B ok", "C ok"], _calls);
    }

    /// <summary>
    /// Both callbacks are null. The first dialog is answered by Cancel and the second runs into its
    /// time limit, and each must close without trying to call anything.
    /// </summary>
    [Fact]
    public void Missing_callbacks_only_close_the_dialog()
    {
        Popup.Instance.ShowPopup(true, "Error", "x", "Ok", "Cancel", null, null, false);
        Popup.Instance.Cancel();
        Assert.False(Popup.Instance.IsPopupShown);
        Popup.Instance.ShowPopup(true, "Error", "x", "Ok", "Cancel", null, null, false);
        _game.Seconds(6f);
        Assert.False(Popup.Instance.IsPopupShown);
    }

    [Fact]
    public void Hiding_either_overlay_clears_the_shared_group_at_once_even_mid_fade()
    {
        _game.Dispose(); // a new game does not end the one before it
        using var f = new MenuFixture();
        f.Game.Scene(0, _ => Zelvor.Game.Scenes.StartupScene.AddPopup());
        f.Game.Load(0);
        f.Game.Frames(1);
        var popup = Popup.Instance;
        var group = popup.cg!;

        popup.ShowPopup(false, "Question", "Do you like to play Zelvor??", "YES!", "No", () => _calls.Add("yes"), null, true);
        // Three frames leave the fade part of the way, which the range check confirms. Without it
        // the test could not tell a stopped fade from a finished one.
        f.Game.Frames(3);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        // The wait overlay shares the CanvasGroup with the dialog, so hiding it also hides the
        // dialog. The fade has to stop too, or the alpha would climb again during the next half
        // second, while IsPopupShown stays true.
        popup.HideWait();
        f.Game.Seconds(0.5f);
        Assert.True(popup.IsPopupShown);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable || group.BlocksPointer);
        // Tap goes to the rectangle without asking whether the button is usable, unlike Press, so
        // it can prove that the invisible OK button takes no touches.
        f.Tap(popup.okBtnRect!.SceneObject);
        Assert.Empty(_calls);
        Assert.False(Zelvor.Engine.UI.IsPointerOverUI(popup.okBtnRect.GetScreenRect().Center));

        // The group was left at alpha 0 and closed to input, so a new dialog has to restore both
        // before "YES!" can be pressed.
        popup.ShowPopup(false, "Question", "again", "YES!", "No", () => _calls.Add("yes"), null, true);
        f.Game.Seconds(0.5f);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal("again", popup.mensage!.Text);
        f.Press("YES!");
        Assert.Equal(["yes"], _calls);
        Assert.False(popup.IsPopupShown);
    }

    [Fact]
    public void Dialog_without_cancel_hides_that_button_and_centres_ok()
    {
        _game.Dispose(); // a new game does not end the one before it
        using var f = new MenuFixture();
        f.Game.Scene(0, _ => Zelvor.Game.Scenes.StartupScene.AddPopup());
        f.Game.Load(0);
        var popup = Popup.Instance;
        popup.ShowPopup(true, "Sorry", "No Ads available at this time, try again later..", "Ok", "Cancel", null, null, false);
        Assert.False(popup.cancelBtn!.ActiveSelf);
        // The Cancel caption is set even while its button is hidden.
        Assert.Equal("Cancel", popup.cancelBtnLabel!.Text);
        Assert.Equal(0f, popup.okBtnRect!.AnchoredPosition.X);
        popup.ShowPopup(false, "Show Video", "?", "YES, Please!", "No, thanks", null, null, true);
        Assert.True(popup.cancelBtn.ActiveSelf);
        // With both buttons on show OK has to move away from the centre, so its position is set
        // anew for each dialog and does not stay at 0.
        Assert.NotEqual(0f, popup.okBtnRect.AnchoredPosition.X);
        Assert.Equal("No, thanks", popup.cancelBtnLabel.Text);
    }
}
