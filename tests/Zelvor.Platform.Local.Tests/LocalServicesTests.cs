/*
 * Drives the local push, attribution, leaderboard, rating and sharing services through a running
 * test game and checks what they log, show and write to the data folder. xUnit creates the class
 * anew for each test, so each one works in its own LocalWorld over its own temporary folder. A
 * test normally calls Install and then Start, feeds a service a file or a call, and lets frames or
 * game seconds pass where the service needs them. Results are read back from the log, the recorded
 * overlays, the services' own state and the files left behind.
 */
using System.Collections;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Tests;

namespace Zelvor.Platform.Local.Tests;

public class LocalServicesTests : IDisposable
{
    private readonly LocalWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void DropPush(string name, string json)
    {
        var dir = Path.Combine(_world.DataDir, "push", "inbox");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, json);
        // The back-dating lets the very next poll take the file; with a fresh write time it could
        // still pass for one that is being written.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-5));  // settled
    }

    [Fact]
    public void A_push_dropped_while_playing_shows_an_alert_and_opening_it_is_reported()
    {
        _world.Install().Start();
        DropPush("a.json", "{\"title\": \"News\", \"body\": \"New levels are out\"}");
        // The inbox is polled every half second of game time, so 0.6 seconds is enough for one
        // poll.
        _world.Game.Seconds(0.6f);

        // Comparing the whole filtered list also fixes the order of the two lines and rules out a
        // third.
        Assert.Equal(["[PushNotificationManager] NotificationReceived body: New levels are out",
                      "[PushNotificationManager] NotificationReceived displayType: InAppAlert"],
            _world.Lines("[PushNotificationManager] "));
        Assert.Contains("alert", _world.Overlays);
        Assert.True(File.Exists(Path.Combine(_world.DataDir, "push", "delivered", "a.json")));

        _world.Press("Open");
        // The longer prefix leaves out the NotificationReceived lines, which are still in the log
        // from before the press.
        var opened = _world.Lines("[PushNotificationManager] NotificationOpened: ");
        Assert.Equal(["[PushNotificationManager] NotificationOpened: Zelvor.Game.Platform.PushNotificationAction",
                      "[PushNotificationManager] NotificationOpened: New levels are out"], opened);
    }

    [Fact]
    public void A_push_dropped_after_polls_that_only_looked_at_a_quiet_inbox_is_still_delivered()
    {
        _world.Install().Start();
        DropPush("first.json", "{\"body\": \"first\"}");
        _world.Game.Seconds(0.6f);
        // a listing well after the last change: the polls after it look only at the folder's time
        Thread.Sleep(250);
        // Covers at least two further polls, which find nothing new. The sleep before it is in
        // real time because file and folder times follow the system clock, not the game's.
        _world.Game.Seconds(1.1f);
        DropPush("late.json", "{\"body\": \"late\"}");
        _world.Game.Seconds(0.6f);
        Assert.True(File.Exists(Path.Combine(_world.DataDir, "push", "delivered", "late.json")));
    }

    /// <summary>
    /// The cases are text that is not JSON, an object without a body, and an array where "body" is
    /// a mere element: only an object with a body property counts as a push.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"title\": \"no body\"}")]
    [InlineData("[\"body\"]")]
    public void A_push_file_that_cannot_be_read_is_moved_aside_with_a_log_line(string json)
    {
        _world.Install().Start();
        DropPush("bad.json", json);
        _world.Game.Seconds(0.6f);
        Assert.Empty(_world.Lines("[PushNotificationManager] "));
        Assert.True(File.Exists(Path.Combine(_world.DataDir, "push", "rejected", "bad.json")));
        Assert.Contains(_world.Game.Log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.StartsWith("push: bad.json"));
    }

    [Fact]
    public void Bad_inbox_files_are_each_rejected_once_and_the_rest_are_still_delivered()
    {
        _world.Install().Start();
        var inbox = Path.Combine(_world.DataDir, "push", "inbox");
        DropPush("a-surrogate.json", "{\"title\":\"x\",\"body\":\"\\ud800\"}");
        // Opening a FIFO for reading normally blocks until someone writes to it, so a plain read
        // here would hang the game.
        SpecialFiles.MakeFifo(Path.Combine(inbox, "b-fifo.json"));
        // Reading /dev/zero never reaches an end, so only a check made before or during the read
        // can stop it.
        File.CreateSymbolicLink(Path.Combine(inbox, "c-zero.json"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(inbox, "d-dangling.json"), Path.Combine(inbox, "gone"));
        // The body alone is as long as the limit, and the 11 bytes of JSON around it push the file
        // over.
        DropPush("e-huge.json", "{\"body\":\"" + new string('x', LocalPush.MaxFileBytes) + "\"}");
        // Sorts after the bad files, so its delivery shows that none of them ends the poll for
        // those behind it.
        DropPush("f-good.json", "{\"body\":\"still here\"}");

        _world.Game.Seconds(3); // six polls

        Assert.Equal(["[PushNotificationManager] NotificationReceived body: still here",
                      "[PushNotificationManager] NotificationReceived displayType: InAppAlert"],
            _world.Lines("[PushNotificationManager] "));
        var rejected = Path.Combine(_world.DataDir, "push", "rejected");
        var bad = new[] { "a-surrogate.json", "b-fifo.json", "c-zero.json", "d-dangling.json", "e-huge.json" };
        // Lists file system entries rather than testing File.Exists, which follows links and would
        // miss the dangling one. Sorting is needed because a directory listing has no promised
        // order.
        Assert.Equal(bad, Directory.GetFileSystemEntries(rejected).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFileSystemEntries(inbox));
        var errors = _world.Game.Log.Snapshot().Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // Exactly one error per name after six polls: a file that stayed in the inbox would be
        // reported again at each poll.
        foreach (var name in bad) Assert.Single(errors, m => m.StartsWith("push: " + name + " ") && m.EndsWith("moved to push/rejected"));
    }

    [Fact]
    public void A_push_is_an_in_app_alert_only_while_the_game_has_the_focus()
    {
        _world.Install().Start();
        _world.Game.Runtime.SetFocus(false);
        DropPush("away.json", "{\"body\":\"while away\"}");
        // Lets the first push be polled before the focus returns; otherwise both would be handled
        // under the same focus state.
        _world.Game.Seconds(0.6f);
        _world.Game.Runtime.SetFocus(true);
        DropPush("back.json", "{\"body\":\"while back\"}");
        _world.Game.Seconds(0.6f);

        Assert.Equal(["[PushNotificationManager] NotificationReceived displayType: Notification",
                      "[PushNotificationManager] NotificationReceived displayType: InAppAlert"],
            _world.Lines("[PushNotificationManager] NotificationReceived displayType"));
        // Overlays keeps every name since the world was made, so a single alert means the push
        // that came without focus opened none, not even later.
        Assert.Single(_world.Overlays, o => o == "alert");
    }

    [Fact]
    public void The_push_service_gets_the_identifier_from_settings_and_consent()
    {
        _world.Install().Start();
        Assert.Equal(ServiceSettings.PlaceholderPushAppId, _world.Platform.Push.AppId);
        Assert.True(_world.Platform.Push.ConsentGiven);
        Assert.False(_world.Platform.Push.RequiresConsent);
        Assert.Equal((PushLogLevel.Error, PushLogLevel.None), (_world.Platform.Push.DeviceLogLevel, _world.Platform.Push.VisualLogLevel));
    }

    [Fact]
    public void Attribution_is_reported_once_in_one_line_also_after_the_start_up_scene_is_gone()
    {
        _world.Install(o => o with { Attribution = "campaign-x" }).Start();
        // the game leaves the start-up scene long before the report's second is up, and may come back to it
        _world.Game.Load(1);
        // Leaves the start-up scene halfway through the report's one-second delay, so the report
        // has to outlive the scene that began it.
        _world.Game.Seconds(0.5f);
        _world.Game.Load(0);
        _world.Game.Load(2);
        // Well past the delay, so a second report caused by the return to scene 0 would have shown
        // up too.
        _world.Game.Seconds(3);
        Assert.Equal(["[AttributionManager] Attribution campaign-x"], _world.Lines("[AttributionManager] "));
    }

    /// <summary>Runs a report the way the death handling does.</summary>
    private sealed class Reporter : Behaviour
    {
        public bool Ended;
        public void Report(int v) => StartSequence(Run(v));
        /// <summary>
        /// Ended is set only after the sequence returned by ReportScore has run to its end, so a
        /// test that waits for it knows the posting is over.
        /// </summary>
        private IEnumerator Run(int v)
        {
            yield return NativeMobileManager.Instance.ReportScore(v);
            Ended = true;
        }
    }

    [Fact]
    public void Scores_are_posted_to_the_local_leaderboard_best_one_kept_and_shown()
    {
        // Assigned by the extra callback when Start loads scene 0, so it must not be used before
        // Start returns.
        Reporter reporter = null!;
        _world.Install(o => o with { PlayerName = "ana" }, extra: _ => reporter = new SceneObject("r").AddComponent<Reporter>()).Start();
        // The best score is in the middle, so keeping the first (300) or the last (500) would fail
        // as well.
        foreach (var score in new[] { 300, 900, 500 })
        {
            // Without the reset, the flag left by the previous score would end the wait before
            // this one is posted.
            reporter.Ended = false;
            reporter.Report(score);
            _world.FramesUntil(() => reporter.Ended, 10);
        }
        // The dialog comes for each posted score, also for 500, which does not beat the stored
        // 900.
        Assert.Equal(3, _world.Dialogs.Count(d => d.StartsWith("Congratulations!")));
        var entries = _world.Platform.GameServices.Entries("Points - Infinity Mode");
        Assert.Equal([("ana", 900L)], entries.Select(e => (e.Player, e.Score)));
        // Three posts but one login: the later ones use the login of the first.
        Assert.Equal(1, _world.Game.Log.Count("[NativeMobileManager] User logged in successfully."));

        NativeMobileManager.Instance.ShowLeaderboard();
        _world.Game.Frames(1);
        Assert.Contains("leaderboard", _world.Overlays);
        var labels = new List<TextLabel>();
        SceneObject.FindObjectsOfType(labels);
        Assert.Contains(labels, l => l.SceneObject.Name == "Score1" && l.Text == "900");
        _world.Press("Back to game");
        // Tests the middle of a 1080 by 1920 screen: once the board is closed, nothing of it may
        // still catch the pointer.
        Assert.False(UI.IsPointerOverUI(new Vector2(540, 960)));
    }

    // a repeated key is damage as it is in the preferences: one copy is never dropped silently
    [Theory]
    [InlineData("{oops")]
    [InlineData("{\"Points - Infinity Mode\":[{\"player\":\"ana\",\"score\":5,\"when\":\"2026-01-01T00:00:00Z\"}],"
        + "\"Points - Infinity Mode\":[{\"player\":\"bea\",\"score\":9,\"when\":\"2026-01-01T00:00:00Z\"}]}")]
    [InlineData("{\"Points - Infinity Mode\":[{\"player\":\"ana\",\"score\":5,\"score\":900,\"when\":\"2026-01-01T00:00:00Z\"}]}")]
    public void A_damaged_leaderboard_is_kept_aside_and_a_refused_login_posts_nothing(string damaged)
    {
        // Must be in place before Install so that the platform meets it. In the repeated-key cases
        // a reader that lets the last key win would quietly take bea's 9, or 900 instead of 5.
        File.WriteAllText(Path.Combine(_world.DataDir, "leaderboard.json"), damaged);
        _world.Install(o => o with { LoginSucceeds = false }).Start();
        Assert.Empty(_world.Platform.GameServices.Entries("Points - Infinity Mode"));
        var aside = Assert.Single(Directory.GetFiles(_world.DataDir, "leaderboard.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void The_rating_card_keeps_its_own_schedule()
    {
        _world.Install().Start();
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The lambda reads the local variable at each call, so assigning to now moves the prompt's
        // clock.
        var review = new LocalReviewPrompt(_world.Platform.Options, () => now);

        // "may the game ask?" says yes at most once every three days
        Assert.Equal([true, false], new[] { review.CanAsk, review.CanAsk });
        now = now.AddDays(2);
        Assert.False(review.CanAsk);
        now = now.AddDays(1.5);
        // Now 3.5 days after the yes. The refused read on day 2 did not restart the three days, or
        // this would be only 1.5 days into them.
        Assert.True(review.CanAsk);

        // the card itself appears at most three times in 365 days
        var shown = new List<bool>();
        // Asks on days 3.5, 33.5, 63.5 and 93.5; the fourth is refused because three cards already
        // fall within the last 365 days.
        for (int i = 0; i < 4; i++)
        {
            review.Ask();
            shown.Add(review.CardOnScreen);
            // Closes the card so that the next turn's CardOnScreen speaks of that turn alone.
            if (review.CardOnScreen) _world.Press("Not now");
            now = now.AddDays(30);
        }
        Assert.Equal([true, true, true, false], shown);
        // On day 123.5 the three-day gap is long over, so it is the yearly limit that says no.
        Assert.False(review.CanAsk);

        review.AskNow();   // asking "now" ignores the schedule
        Assert.True(review.CardOnScreen);
        _world.Press("Star 4");
        Assert.False(review.CardOnScreen);
        Assert.Contains("\"rating\":4", File.ReadAllText(Path.Combine(_world.DataDir, "review.json")));

        // 400 days after the card forced by AskNow, so every showing has left the 365-day window.
        now = now.AddDays(400);
        Assert.True(review.CanAsk);
    }

    [Fact]
    public void Sharing_copies_the_text_saves_the_picture_and_reports_closed()
    {
        string? clipboard = null;
        _world.Install(o => o with { Clipboard = t => clipboard = t }).Start();
        NativeMobileManager.Instance.Share();
        _world.Game.Frames(1);

        Assert.Contains("share sheet", _world.Overlays);
        Assert.Equal("*FREE* Download this awesome game NOW! iOS & Android https://zelvor.example.org/zelvor/landing-page/", clipboard);
        Assert.NotNull(_world.Platform.Share.LastSavedPicture);
        Assert.True(File.Exists(_world.Platform.Share.LastSavedPicture));
        // The game stays in its waiting state while the sheet is open, and only the sheet's Done
        // ends it.
        Assert.True(Popup.Instance.IsWaitShown);
        _world.Press("Done");
        Assert.False(Popup.Instance.IsWaitShown);
        Assert.Contains("[NativeMobileManager] Closed", _world.Game.Log.Messages());
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    public void A_link_in_the_shared_folder_does_not_carry_the_picture_out_of_the_data_folder(string where)
    {
        string outside = Directory.CreateTempSubdirectory("zelvor-outside-").FullName;
        try
        {
            string victim = Path.Combine(outside, "victim.svg");
            File.WriteAllText(victim, "keep");
            var shared = Path.Combine(_world.DataDir, LocalShareSheet.SharedFolder);
            // Either the shared folder is itself a link to the outside, or it is a real folder in
            // which the picture's file name is a link to the victim.
            if (where == "folder") Directory.CreateSymbolicLink(shared, outside);
            else
            {
                Directory.CreateDirectory(shared);
                File.CreateSymbolicLink(Path.Combine(shared, "zelvor-share.svg"), victim);
            }
            _world.Install().Start();
            NativeMobileManager.Instance.Share();
            _world.Game.Frames(1);

            Assert.Null(_world.Platform.Share.LastSavedPicture);
            // The folder case would leave an extra file here; the file case would overwrite the
            // victim, which the next check catches.
            Assert.Equal(["victim.svg"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
            Assert.Equal("keep", File.ReadAllText(victim));
            Assert.Contains(_world.Game.Log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.StartsWith("share: the picture cannot be saved"));
            // Failing to save the picture costs only the picture: the sheet still opens, and
            // closing it is still reported.
            _world.Press("Done");
            Assert.Contains("[NativeMobileManager] Closed", _world.Game.Log.Messages());
        }
        finally { Directory.Delete(outside, true); }
    }
}
