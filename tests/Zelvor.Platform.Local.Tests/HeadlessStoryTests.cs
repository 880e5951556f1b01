/*
 * Plays the game through HeadlessRunner with a timed input script and judges it by the lines it
 * prints. RunWith puts settings, script and optional preferences into a temporary folder, serves
 * the remote document from a local server and returns the output split into lines. The tests then
 * look for lines in order, each search starting where the last one ended, and some also read the
 * preferences and events files the run left behind.
 */
using System.Text;
using Zelvor.Hosting;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local.Tests;

/// <summary>The whole game run headless, its remote document served by a real local HTTP server.</summary>
public class HeadlessStoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-story-").FullName;
    /// <summary>
    /// Set by the callback in RunWith, so it is null until a run has begun. It lets a test read the
    /// settings that the log must not show.
    /// </summary>
    private PlatformServiceSet? _services;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private List<string> Run(string remoteDocument, float seconds, params string[] script) => Run(remoteDocument, seconds, false, script);

    private List<string> Run(string remoteDocument, float seconds, bool offline, params string[] script) =>
        RunWith(remoteDocument, seconds, offline, "", null, script);

    /// <summary>
    /// The extraSettings text is spliced in before the closing brace of services.json, so it must
    /// be empty or begin with a comma, as in ", \"ad_fill\": 0". With null preferences no file is
    /// written and the game starts without stored ones.
    /// </summary>
    private List<string> RunWith(string remoteDocument, float seconds, bool offline, string extraSettings, string? preferences, string[] script)
    {
        using var server = TestHttpServer.Answering(200, remoteDocument);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        if (preferences is not null) File.WriteAllText(Path.Combine(data, "preferences.json"), preferences);
        File.WriteAllText(Path.Combine(data, "services.json"), "{\"remote_config_url\": \"" + server.Address + "\", "
            + "\"ad_app_key\": \"" + AdKey + "\", \"push_app_id\": \"" + PushId + "\", \"progression_secret_key\": \"" + SecretKey + "\"" + extraSettings + "}");
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllLines(input, script);
        var output = new StringWriter();
        // The fixed seed keeps the random draws the same from run to run, which the timed scripts
        // lean on. The callback registers the game's content and keeps hold of the services for
        // later checks.
        int code = HeadlessRunner.Run(new ZelvorOptions { Headless = true, Seconds = seconds, DataDir = data, InputFile = input, Seed = 7, Offline = offline }, output,
            rt => { Zelvor.Game.Scenes.GameContent.Register(rt); _services = PlatformServices.Of(rt); });
        Assert.Equal(0, code);
        return output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
    }

    private const string AdKey = "5e3c0ffee5e3c0ffee5e3c0ffee5e3c0ffee5e3c0ffee5e3";
    private const string PushId = "5e3c0ffe-e5e3-c0ff-ee5e-3c0ffee5e3c0";
    private const string SecretKey = "s3cr3t-progression-key";

    /// <summary>
    /// One press per second, both ends included: from 2 to 4 gives presses at 2, 3 and 4. The
    /// moment a dialog opens need not be known, because a press that finds no button is only
    /// logged.
    /// </summary>
    private static string[] Pressing(string caption, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(t => t + " press \"" + caption + "\"").ToArray();

    /// <summary>
    /// The line at from is itself searched, and -1 means not found. Passing that -1 on as the next
    /// from makes FindIndex throw, so a missing step also fails the test there.
    /// </summary>
    private static int After(List<string> lines, int from, string line) => lines.FindIndex(from, l => l == line);

    [Fact]
    public void The_served_threshold_brings_the_offer_and_a_watched_video_opens_the_next_level()
    {
        // holding the right half spins the rocket into the walls until it dies
        var lines = Run("{\"time_to_rv\": 1}", 25, ["1 down 0.9 0.5", .. Pressing("YES, Please!", 2, 25)]);

        int done = After(lines, 0, "[RemoteConfigurationManager] isInitialized - done");
        Assert.True(done > 0);
        Assert.True(lines.IndexOf("[RemoteConfigurationManager] time_to_rv(deaths):1") >= 0);
        // Each step is searched from the one before, so the lines must come in this order: offer,
        // video, finished close, unlock, level 2.
        int offer = After(lines, done, "dialog: \"Show Video\" \"Would you like to watch an Ads and get this level completed??\"");
        int video = After(lines, offer, "overlay: rewarded video");
        int closed = After(lines, video, "[AdsManager] RewardedVideoClosed (finished:True)");
        int unlock = After(lines, closed, "[AnalyticsManager] LevelUnlockByRV Level_2");
        int next = After(lines, unlock, "scene: 2");
        Assert.True(offer > 0 && video > 0 && closed > 0 && unlock > 0 && next > 0, string.Join("\n", lines));

        // the build's keys are settings that never reach the log
        Assert.DoesNotContain(lines, l => l.Contains(AdKey) || l.Contains(PushId) || l.Contains(SecretKey));
        // The key did reach the settings, so its absence from the log is not because it was never
        // loaded.
        Assert.Equal(AdKey, _services!.Settings.AdAppKey);

        // The served threshold is also stored, as a number and not as text.
        var prefs = File.ReadAllText(Path.Combine(_dir, "data", "preferences.json"));
        Assert.Contains("\"time_to_rv\":1", prefs);
        var events = Zelvor.Platform.Local.AnalyticsFiles.Read(Zelvor.Platform.Local.AnalyticsFiles.EventsPath(Path.Combine(_dir, "data")));
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "LevelUnlockByRV"
                                     && e.GetProperty("params").GetProperty("level_name").GetString() == "Level_2");
    }

    [Fact]
    public void Closing_the_video_early_reloads_the_level()
    {
        // Both buttons are pressed every second, so a press on "Close video" comes while the video
        // is still running and it ends with finished:False.
        var lines = Run("{\"time_to_rv\": 1}", 25, ["1 down 0.9 0.5", .. Pressing("YES, Please!", 2, 25), .. Pressing("Close video", 2, 25)]);

        int closed = After(lines, 0, "[AdsManager] RewardedVideoClosed (finished:False)");
        Assert.True(closed > 0, string.Join("\n", lines));
        int cancelled = After(lines, closed, "[GameManager] Cancelou RV(?)");
        Assert.True(cancelled > closed);
        // The first scene loaded after the cancellation must be level 1 again, not level 2.
        Assert.Equal("scene: 1", lines.Skip(cancelled).First(l => l.StartsWith("scene: ", StringComparison.Ordinal)));
        Assert.DoesNotContain("[AnalyticsManager] LevelUnlockByRV Level_2", lines);
    }

    [Fact]
    public void Offline_the_error_comes_about_ten_seconds_in_and_the_game_goes_on_with_the_defaults_writing_none()
    {
        // The two presses lie on either side of the ten-second mark: the one at 9.5 finds no
        // button, and the one at 10.5 confirms the error.
        var lines = Run("{\"time_to_rv\": 1}", 14, true, "9.5 press \"Ok\"", "10.5 press \"Ok\"");

        Assert.True(lines.Contains("press: no button \"Ok\""), string.Join("\n", lines));   // at 9.5 s nothing to confirm yet
        int dialog = lines.IndexOf("dialog: \"Error\" \"Internet not accessible\"");
        int pressed = lines.IndexOf("press: \"Ok\"");
        int level = lines.IndexOf("scene: 1");
        Assert.True(dialog > 0 && pressed > dialog && level > pressed, string.Join("\n", lines));
        // The server is up and would answer, so this shows that the offline option itself keeps
        // the document from being fetched.
        Assert.DoesNotContain("[RemoteConfigurationManager] isInitialized - done", lines);

        var prefsPath = Path.Combine(_dir, "data", "preferences.json");
        // The run may leave no preferences file at all, which also means that no default was
        // written.
        if (File.Exists(prefsPath)) Assert.DoesNotContain("time_to_rv", File.ReadAllText(prefsPath));
        Assert.False(File.Exists(Zelvor.Platform.Local.AnalyticsFiles.EventsPath(Path.Combine(_dir, "data"))));
    }

    /// <summary>Taps on the right half every 4 s: in level 3 each one ends in a deadly obstacle.</summary>
    private static string[] KeepDying(int until) =>
        Enumerable.Range(0, until / 4).SelectMany(i => new[] { (1 + 4 * i) + " down 0.9 0.5", (4 + 4 * i) + " up" }).ToArray();

    [Theory]
    [InlineData("watch")]
    [InlineData("close")]
    [InlineData("no fill")]
    public void Five_deaths_in_a_row_in_level_3_bring_the_offer(string how)
    {
        // Levels 2 and 3 are stored as unlocked, which lets the run open in level 3 without
        // playing the earlier ones.
        const string open3 = "{ \"ints\": {}, \"texts\": { \"02_locked\": \"false\", \"03_locked\": \"false\" } }";
        string[] answers = how switch
        {
            "watch" => Pressing("YES, Please!", 2, 80),
            "close" => [.. Pressing("YES, Please!", 2, 80), .. Pressing("Close video", 2, 80)],
            _ => Pressing("YES, Please!", 2, 80),
        };
        // The served document is empty, so the default threshold applies. "no fill" presses the
        // same button as "watch" and differs only in the ad_fill setting.
        var lines = RunWith("{}", 80, false, how == "no fill" ? ", \"ad_fill\": 0" : "", open3, [.. KeepDying(80), .. answers]);

        int fifth = lines.IndexOf("[GameManager] deathsAtCurrentLevel:5");
        Assert.True(fifth > 0, string.Join("\n", lines));
        // Five loads of level 3 come before the fifth death: the opening one and one after each of
        // the first four deaths.
        Assert.Equal(5, lines.Take(fifth).Count(l => l == "scene: 3"));
        // The next scene line closes the window, so the checks below see only what happened
        // between the fifth death and the following load.
        int next = lines.FindIndex(fifth, l => l.StartsWith("scene: ", StringComparison.Ordinal));
        var between = lines.Skip(fifth).Take(next - fifth).ToList();
        switch (how)
        {
            case "watch":
                Assert.Contains("dialog: \"Show Video\" \"Would you like to watch an Ads and get this level completed??\"", between);
                Assert.Contains("[AdsManager] RewardedVideoClosed (finished:True)", between);
                Assert.Contains("[AnalyticsManager] LevelUnlockByRV Level_4", between);
                Assert.Equal("scene: 4", lines[next]);
                break;
            case "close":
                Assert.Contains("[AdsManager] RewardedVideoClosed (finished:False)", between);
                Assert.Contains("[GameManager] Cancelou RV(?)", between);
                Assert.Equal("scene: 3", lines[next]);
                break;
            // With no video to be had the offer is not shown, yet the game takes the same cancel
            // path as an early close and reloads level 3.
            default:
                Assert.False(between.Any(l => l.StartsWith("dialog: ", StringComparison.Ordinal)), string.Join("\n", between));
                Assert.Contains("[GameManager] Cancelou RV(?)", between);
                Assert.Equal("scene: 3", lines[next]);
                break;
        }
    }
}
