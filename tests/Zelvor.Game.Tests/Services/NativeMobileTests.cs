/*
 * Checks NativeMobileManager: score reports, the leaderboard, rating and sharing, with the dialogs
 * and the wait overlay that go with them. The constructor builds the scene, installs the fakes,
 * and only then loads scene 0 and waits for remote configuration, so the managers start with the
 * fakes in place. Logins and reports stay pending until a test calls Answer on the fake kit, which
 * lets it look at the state before and after the reply. Reporter runs a report as a sequence and
 * notes when it has ended.
 */
using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Game.Tests.Services;

public class NativeMobileTests : IDisposable
{
    private readonly FakeKit _kit = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly FakeShare _share = new();
    private readonly FakeReview _review = new();
    private readonly TestGame _game;
    private readonly List<string> _dialogs = new();

    /// <summary>Stands in for the death handling: runs a report and notes when it ends.</summary>
    private sealed class Reporter : Behaviour
    {
        public bool Ended;
        public void Report(int v) => StartSequence(Run(v));
        private IEnumerator Run(int v)
        {
            // Yielding the report makes this sequence wait for all of it, dialogs included, so
            // Ended stays false until the last one closes.
            yield return NativeMobileManager.Instance.ReportScore(v);
            Ended = true;
        }
    }

    /// <summary>
    /// Null until the scene builder assigns it during Load(0) in the constructor; tests run after
    /// that.
    /// </summary>
    private Reporter _reporter = null!;

    public NativeMobileTests()
    {
        // The builder runs when scene 0 loads, not here, which leaves room to install the fakes
        // below first.
        _game = ServiceScenes.WithServices(_ =>
        {
            new SceneObject("NativeMobileManager").AddComponent<NativeMobileManager>();
            _reporter = new SceneObject("Reporter").AddComponent<Reporter>();
        });
        PlatformServices.Current.GameServices = _kit;
        PlatformServices.Current.Analytics = _analytics;
        PlatformServices.Current.ProgressionAnalytics = _analytics;
        PlatformServices.Current.Share = _share;
        PlatformServices.Current.Review = _review;
        Popup.DialogShown += OnDialog;
        _game.Load(0);
        _game.FramesUntil(() => RemoteConfigurationManager.isInitialized);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private void OnDialog(string title, string message) => _dialogs.Add(title + " / " + message);

    private static NativeMobileManager Native => NativeMobileManager.Instance;
    /// <summary>
    /// The property has the same name as its type, and C# then allows both readings:
    /// Popup.DialogShown is the static event, Popup.Confirm() acts on the current instance.
    /// </summary>
    private static Popup Popup => Popup.Instance;

    [Fact]
    public void The_kit_runtime_is_initialised_at_start_without_a_login()
    {
        Assert.True(_kit.IsRuntimeInitialized);
        Assert.Equal(0, _kit.LoginAttempts);
    }

    /// <summary>
    /// Both spellings must switch sending off, so the setting may not be compared by exact case.
    /// </summary>
    [Theory]
    [InlineData("False")]
    [InlineData("false")]
    public void With_sending_off_a_report_ends_at_once_and_does_nothing(string setting)
    {
        _game.Prefs.SetString("send_score", setting);
        _reporter.Report(500);
        _game.Frames(1);
        Assert.True(_reporter.Ended);
        Assert.Equal(0, _kit.LoginAttempts);
        Assert.Empty(_dialogs);
        Assert.Empty(_analytics.Progression);
    }

    [Fact]
    public void An_accepted_report_sends_the_event_congratulates_and_ends_when_the_dialog_closes()
    {
        // A kit that is already logged in lets the report skip the login, so the one Answer below
        // replies to the score itself.
        _kit.IsInitialized = true;
        _reporter.Report(1234);
        _game.Frames(2);
        Assert.Contains("[NativeMobileManager] ReportScore 1234", _game.Log.Messages());
        Assert.False(_reporter.Ended);
        _kit.Answer();
        Assert.Equal([1234L], _kit.Reported);
        Assert.Equal(["post_score(score=1234)"], _analytics.Events);
        Assert.Equal(["Congratulations! / Your score was successfully submitted"], _dialogs);
        // The two steps add up to 5.2 s and enclose the dialog's limit of 5 s.
        _game.Seconds(4.8f);
        Assert.False(_reporter.Ended);   // the restart waits for the dialog
        _game.Seconds(0.4f);             // its 5 s limit confirms it
        Assert.True(_reporter.Ended);
    }

    [Fact]
    public void A_refused_report_says_so_without_an_event()
    {
        _kit.IsInitialized = true;
        _kit.ScoreAccepted = false;
        _reporter.Report(10);
        _game.Frames(1);
        _kit.Answer();
        Assert.Equal(["Error / Unfortunately your score was not submitted"], _dialogs);
        Assert.Empty(_analytics.Progression);
        // Closing the dialog by hand ends the report without waiting for a time limit; two frames
        // let the nested sequences finish.
        Popup.Confirm();
        _game.Frames(2);
        Assert.True(_reporter.Ended);
    }

    [Fact]
    public void A_report_after_a_failed_login_waits_for_ok_on_the_error()
    {
        _kit.LoginWorks = false;
        _reporter.Report(10);
        _game.Frames(1);
        Assert.True(Popup.IsWaitShown);
        // This answers the login, not the score: the kit starts logged out, and after a failed
        // login no score is sent.
        _kit.Answer();
        _game.Frames(2);
        Assert.False(Popup.IsWaitShown);
        Assert.Equal(["Error / Login failed. It is not possible to send your score."], _dialogs);
        _game.Seconds(30);
        Assert.False(_reporter.Ended);   // no time limit on this one
        Popup.Confirm();
        _game.Frames(2);
        Assert.True(_reporter.Ended);
        Assert.Empty(_kit.Reported);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_leaderboard_logs_in_on_demand_behind_the_wait_overlay(bool loginWorks)
    {
        _kit.LoginWorks = loginWorks;
        Native.ShowLeaderboard();
        _game.Frames(1);
        Assert.True(Popup.IsWaitShown);
        _kit.Answer();
        _game.Frames(2);
        Assert.False(Popup.IsWaitShown);
        // The leaderboard opens only once the login has succeeded; a failure leads to the error
        // dialog instead.
        Assert.Equal(loginWorks ? 1 : 0, _kit.LeaderboardShown);
        Assert.Equal(loginWorks, _game.Log.Contains("[NativeMobileManager] ShowLeaderboard "));
        Assert.Equal(loginWorks ? [] : ["Error / Login failed. It is not possible to show Leaderboard."], _dialogs);
        Assert.Contains(loginWorks ? "[NativeMobileManager] User logged in successfully." : "[NativeMobileManager] User login failed", _game.Log.Messages());

        // logged in: a second request makes no attempt
        int attempts = _kit.LoginAttempts;
        Native.ShowLeaderboard();
        _game.Frames(1);
        // A failed login is not remembered as final, so the next request tries once more.
        Assert.Equal(loginWorks ? attempts : attempts + 1, _kit.LoginAttempts);
    }

    [Fact]
    public void Rating_now_always_sends_the_event_and_sharing_sends_it_before_the_sheet_answers()
    {
        // Called twice to show that nothing limits it to once: each call asks and sends its own
        // event.
        Native.RateNow();
        Native.RateNow();
        Assert.Equal(2, _review.AskedNow);
        Assert.Equal(["UI:Rate:Offered:Accepted", "UI:Rate:Offered:Accepted"], _analytics.Progression);
        Assert.False(Popup.IsWaitShown);

        Native.Share();
        // The share event is already the last one recorded although Finished has not been called,
        // so it does not depend on the user's choice.
        Assert.Equal("UI:Share", _analytics.Progression[^1]);
        Assert.Equal("*FREE* Download this awesome game NOW! iOS & Android", _share.Content!.Text);
        Assert.EndsWith("/zelvor/landing-page/", _share.Content.Url);
        Assert.True(Popup.IsWaitShown);
        // Time alone does not remove the overlay; only the sheet's callback, invoked by hand
        // below, does.
        _game.Seconds(3);
        Assert.True(Popup.IsWaitShown);
        _share.Finished!(ShareResult.Closed);
        Assert.False(Popup.IsWaitShown);
        Assert.Contains("[NativeMobileManager] Closed", _game.Log.Messages());
    }
}
