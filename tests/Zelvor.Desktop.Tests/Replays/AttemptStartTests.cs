using Xunit.Abstractions;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Desktop.Tests.Replays;

/// <summary>
/// Attempts played through the local services that open on what the attempt before left behind (a dialog
/// still up, the ad network's state), each verified as the server verifies a run.
/// </summary>
public class AttemptStartTests
{
    private readonly ITestOutputHelper _out;
    public AttemptStartTests(ITestOutputHelper output) => _out = output;

    private static ReplayVerdict Verify(Replay run) => ReplayVerifier.Verify(ReplayFile.Write(run), GameContent.ContentRoot);

    private static Replay With(Replay run, ReplayHeader header) =>
        new() { Header = header, FrameCount = run.FrameCount, Frames = run.Frames, Path = run.Path };

    private static string Services(Replay run) => string.Join(", ", run.Header.Services.Select(e => e.Frame + " " + e.Kind + " " + e.What));

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Ok")]
    public void An_attempt_that_opens_under_the_dialog_of_the_death_before_replays_as_flown(string answer)
    {
        Replay second;
        bool panelOpen;
        using (var run = new RecordedRun())
        {
            // the thousandth death unlocks a skin: its question outlives the reload
            run.Runtime.PreferenceStore.SetInt(Zelvor.Game.Core.PlayerData.PlayerDeathsKey, 999);
            run.FlyZigzag(1, swing: 0.45f);
            Assert.True(run.RealFramesUntil(() => run.Ready(1), 30), "level 1 never opened again");
            Assert.True(Popup.Instance.IsPopupShown && Popup.Instance.CurrentTitle == "Unlocked!", "no dialog over the next attempt");
            run.RealFramesUntil(() => false, 0.3f);
            // the dialog takes the tap that would have launched the rocket
            run.Tap(0.5f, 0.35f);
            Assert.False(PlayerRocketController.Instance.Started);
            run.TapButton(answer);
            run.RealFramesUntil(() => false, 0.5f);
            panelOpen = SceneObject.FindObjectOfType<MenuButtonsHandler>()!.SkinPanelOpened;
            Assert.Equal(answer == "Ok", panelOpen);
            second = run.FlyZigzag(1, swing: 0.8f);
        }
        Assert.Equal("Unlocked!", second.Header.Dialog?.Title);
        Assert.Equal(DialogAction.OpenSkinPanel, second.Header.Dialog!.Ok);
        var verdict = Verify(second);
        _out.WriteLine(verdict.Message + "; " + Services(second));
        Assert.True(verdict.Reproduced, verdict.Message);
        // played from a game with no dialog up, the swallowed tap launches the rocket early
        Assert.Equal(ReplayVerdictKind.Differs, Verify(With(second, second.Header with { Dialog = null })).Kind);

        // the answer did in the playback's game what it did in the recording's: "Ok" opened the skin panel
        using var playback = ReplayPlayback.Start(ReplayFile.Read(ReplayFile.Write(second)), GameContent.ContentRoot);
        playback.Run();
        using (playback.Runtime.Enter())
        {
            Assert.Equal(panelOpen, SceneObject.FindObjectOfType<MenuButtonsHandler>()!.SkinPanelOpened);
            // and it looked as the attempt did: the deaths counted before it, not a new player's hint
            Assert.Equal("Deaths: 1000", LevelManager.Instance.triesLabel!.Text);
            Assert.False(FirstRunHint.Applies(1));
        }
    }

    [Fact]
    public void A_keyboard_players_focus_on_the_dialog_of_the_death_before_is_where_the_playback_starts_it()
    {
        Replay second;
        using (var run = new RecordedRun())
        {
            run.Runtime.PreferenceStore.SetInt(Zelvor.Game.Core.PlayerData.PlayerDeathsKey, 999);
            run.FlyZigzag(1, swing: 0.45f);
            Assert.True(run.RealFramesUntil(() => Popup.Instance.IsPopupShown, 5), "no dialog after the death");
            // the focus moves onto the dialog during the death's pause; Enter answers it in the next attempt
            run.PressKey(Key.Tab);
            var nav = run.Runtime.GetSystem<UiNavigation>();
            Assert.True(nav.FocusVisible && (nav.Focused == Popup.Instance.OkButton || nav.Focused == Popup.Instance.CancelButton));
            Assert.True(run.RealFramesUntil(() => run.Ready(1), 30), "level 1 never opened again");
            run.RealFramesUntil(() => false, 0.3f);
            run.PressKey(Key.Enter);
            Assert.False(Popup.Instance.IsPopupShown);
            second = run.FlyZigzag(1, swing: 0.8f);
        }
        Assert.True(second.Header.FocusShown);
        Assert.NotEqual(StartFocus.None, second.Header.Focus);
        var verdict = Verify(second);
        Assert.True(verdict.Reproduced, verdict.Message);
        // from a focus not shown, Enter only shows it: the dialog stays and takes the launch
        Assert.Equal(ReplayVerdictKind.Differs, Verify(With(second, second.Header with { FocusShown = false, Focus = StartFocus.None })).Kind);
    }

    [Fact]
    public void The_playbacks_level_screen_lets_the_player_pick_the_levels_and_skins_the_recordings_did()
    {
        Replay run;
        using (var session = new RecordedRun())
        {
            foreach (var n in new[] { 2, 3, 4 }) session.Runtime.PreferenceStore.SetString(Zelvor.Game.Core.PlayerData.LockKey(n), "false");
            session.Runtime.PreferenceStore.SetString("skin_enabled_2", "true");
            // the game opens at the last level open
            Assert.True(session.RealFramesUntil(() => session.Ready(4), 30), "level 4 never opened");
            run = session.FlyZigzag(4, swing: 0.45f);
        }
        using var playback = ReplayPlayback.Start(ReplayFile.Read(ReplayFile.Write(run)), GameContent.ContentRoot);
        // the level pages number their buttons in the first frame
        playback.Step();
        using (playback.Runtime.Enter())
        {
            var levels = new List<ButtonOpenLevel>();
            SceneObject.FindObjectsOfType(levels);
            Assert.Equal([1, 2, 3, 4], levels.Where(b => !b.Locked).Select(b => b.LevelNumber).Order());
            var skins = new List<Button>();
            SceneObject.FindObjectsOfType(skins);
            bool Open(int skin) => skins.Single(b => b.SceneObject.Name == "Skin" + skin).Interactable;
            Assert.Equal([true, false, true, false], new[] { 0, 1, 2, 3 }.Select(Open));
        }
        Assert.True(Verify(run).Reproduced);
    }

    /// <summary>The services settings of a run whose remote values are <paramref name="remote"/> (JSON members).</summary>
    private static string ServicesWith(string dir, string remote, string ads)
    {
        var file = Path.Combine(dir, "remote-config.json");
        File.WriteAllText(file, "{" + remote + "}");
        return "{\"remote_config_url\": \"" + new Uri(file).AbsoluteUri + "\", " + ads + "}";
    }

    [Fact]
    public void An_attempt_that_opens_under_the_timed_no_video_dialog_replays_with_its_timeout_in_the_same_frame()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-remote-").FullName;
        Replay second;
        try
        {
            // a video offered after every death, which expires every two seconds and is back two frames later
            using var run = new RecordedRun(services: ServicesWith(dir, "\"time_to_rv\": 1", "\"ad_expiry_seconds\": 2, \"ad_load_delay_seconds\": 0"));
            var ads = PlatformServices.Of(run.Runtime).Ads;
            // offered only if the video is there 0.7 s after the death, which it is but for two frames in two seconds
            for (int tries = 1; ; tries++)
            {
                run.FlyZigzag(1, swing: 0.45f);
                if (run.RealFramesUntil(() => Popup.Instance.IsPopupShown && Popup.Instance.CurrentTitle == "Show Video", 5)) break;
                Assert.True(tries < 4, "no video offered");
            }
            // accepted just as the video expired: "Sorry", which answers itself after five seconds, over the reload
            for (int i = 0; i < 600 && ads.IsLoaded(AdTypes.RewardedVideo); i++) run.GameFrame((float)RecordedRun.Step);
            run.TapButton("YES, Please!");
            Assert.Equal("Sorry", Popup.Instance.CurrentTitle);
            Assert.True(run.RealFramesUntil(() => run.Ready(1), 30), "level 1 never opened again");
            Assert.True(Popup.Instance.IsPopupShown, "the dialog was gone before the next attempt");
            run.RealFramesUntil(() => false, 0.3f);
            run.Tap(0.5f, 0.35f);
            Assert.False(PlayerRocketController.Instance.Started);
            Assert.True(run.RealFramesUntil(() => !Popup.Instance.IsPopupShown, 6), "the dialog never timed out");
            second = run.FlyZigzag(1, swing: 0.8f);
        }
        finally { Directory.Delete(dir, recursive: true); }
        Assert.Equal(("Sorry", DialogAction.NotRewarded), (second.Header.Dialog?.Title, second.Header.Dialog!.Ok));
        float at = second.Header.Dialog.TimeoutAt!.Value;
        var verdict = Verify(second);
        _out.WriteLine(verdict.Message + "; " + Services(second));
        Assert.True(verdict.Reproduced, verdict.Message);
        Assert.Equal(ReplayVerdictKind.Differs, Verify(With(second, second.Header with { Dialog = null })).Kind);

        // on playback it answers itself in the first frame whose clock reaches the recorded time, as it did
        using var playback = ReplayPlayback.Start(ReplayFile.Read(ReplayFile.Write(second)), GameContent.ContentRoot);
        using var entered = playback.Runtime.Enter();
        Assert.True(Popup.Instance.IsPopupShown);
        float before = GameTime.Time;
        while (Popup.Instance.IsPopupShown && playback.Step()) before = Popup.Instance.IsPopupShown ? GameTime.Time : before;
        Assert.False(Popup.Instance.IsPopupShown);
        Assert.True(before < at && GameTime.Time >= at, $"hid at {GameTime.Time} (the frame before at {before}), recorded to time out at {at}");
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void The_ad_networks_ready_or_not_reaches_the_playbacks_game_where_it_asks(double fill)
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-remote-").FullName;
        var runs = new List<Replay>();
        var heard = new List<string>();
        try
        {
            // a banner offered every two seconds, which loads (or fails to) in half a second
            using var run = new RecordedRun(services: ServicesWith(dir, "\"banner_refresh_interval\": 2",
                "\"ad_fill\": " + fill.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"ad_load_delay_seconds\": 0.5"));
            var log = new Heard();
            run.Runtime.AddLogSink(log);
            // the ad manager comes with the start-up scene, the level after it
            Assert.True(run.RealFramesUntil(() => run.Ready(run.Runtime.ActiveScene.BuildIndex), 30));
            int level = run.Runtime.ActiveScene.BuildIndex;
            foreach (var swing in new[] { 0.5f, 0.9f })
            {
                log.All.Clear();
                runs.Add(run.FlyZigzag(level, swing: swing));
                heard.Add(string.Join("\n", log.All));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
        var answer = fill > 0 ? ServiceEventKind.LoadedYes : ServiceEventKind.LoadedNo;
        foreach (var r in runs)
        {
            _out.WriteLine(r.Header.Result + ", banner next at " + r.Header.NextBannerAt + " (clock " + r.Header.Clock.Now + "); " + Services(r));
            Assert.NotNull(r.Header.NextBannerAt);
            var asked = r.Header.Services.Where(e => e.Kind is ServiceEventKind.LoadedYes or ServiceEventKind.LoadedNo).ToList();
            Assert.NotEmpty(asked);
            Assert.All(asked, e => Assert.Equal(answer, e.Kind));
            var lines = new Heard();
            using (var playback = ReplayPlayback.Start(ReplayFile.Read(ReplayFile.Write(r)), GameContent.ContentRoot, log: lines))
                Assert.Equal(r.Header.Result, playback.Run());
            // each time the game asked, it heard the recorded answer
            Assert.Equal(asked.Count, lines.All.Count(l => l.Contains("BANNER loaded:" + (fill > 0 ? "True" : "False"))));
            Assert.DoesNotContain(lines.All, l => l.Contains("BANNER loaded:" + (fill > 0 ? "False" : "True")));
            var verdict = Verify(r);
            Assert.True(verdict.Reproduced, verdict.Message);
            // the same run in the format before, which held none of this, still verifies as such files did
            var old = new Replay
            {
                Header = r.Header with { Services = r.Header.Services.Where(e => e.Kind <= ServiceEventKind.Called).ToArray(), NextBannerAt = null, InterstitialNext = false, UnlockedSkins = 0,
                    PlayerDeaths = 0, LevelRecord = 0 },
                FrameCount = r.FrameCount, Frames = r.Frames, Path = r.Path, Format = 2,
            };
            var oldVerdict = ReplayVerifier.Verify(ReplayFile.Write(old), GameContent.ContentRoot);
            Assert.True(oldVerdict.Reproduced, oldVerdict.Message);
            Assert.Equal(verdict.Flight, oldVerdict.Flight);
        }
    }

    [Theory]
    // the board asks for a login first: the wait overlay, then the board or "Login failed"
    [InlineData("Leaderboard", true, "Back to game")]
    [InlineData("Leaderboard", false, "Ok")]
    [InlineData("Share", true, "Done")]
    [InlineData("Rate", true, "Not now")]
    public void An_attempt_whose_player_opened_a_service_screen_from_the_level_screen_before_launching_replays_as_flown(string button, bool login, string close)
    {
        Replay run;
        using (var session = new RecordedRun(services: "{\"login_succeeds\": " + (login ? "true" : "false") + "}"))
        {
            Assert.True(session.RealFramesUntil(() => session.Ready(session.Runtime.ActiveScene.BuildIndex), 30));
            int level = session.Runtime.ActiveScene.BuildIndex;
            session.RealFramesUntil(() => false, 0.3f);
            session.TapButton(button);
            Assert.True(session.RealFramesUntil(() => UI.FindButtonByCaption(close) is not null, 5), "no \"" + close + "\" came up");
            session.Tap(0.5f, 0.35f);
            Assert.False(PlayerRocketController.Instance.Started);
            session.TapButton(close);
            run = session.FlyZigzag(level, swing: 0.6f);
        }
        var verdict = Verify(run);
        _out.WriteLine(verdict.Message + "; " + Services(run));
        Assert.True(verdict.Reproduced, verdict.Message);
    }

    private sealed class Heard : ILogSink
    {
        public readonly List<string> All = new();
        public void Write(LogLevel level, string message) { lock (All) All.Add(message); }
    }
}
