/*
 * Checks how RemoteConfigurationManager gets its values: defaults or cached preferences first,
 * then fetched values if the service activates them. Each test prepares the fake remote, the
 * preferences and the platform check, starts the game, and compares the Param_ properties, the
 * preference store and the log. StartReady covers the usual start with services available; tests
 * about early or missing services load the scene themselves. The device cache links one run to the
 * next, since stored values become the defaults of a later start.
 */
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Game.Tests.Services;

public class RemoteConfigurationTests : IDisposable
{
    private readonly ManualServicePlatform _platform = new();
    private readonly FakeRemote _remote = new();
    private readonly TestGame _game;

    /// <summary>
    /// The order matters: it is the order in which the values are logged and the order of the
    /// expected defaults in the last test. player_acc is fifth and min_level_to_ads tenth.
    /// </summary>
    private static readonly string[] Keys =
        ["wall_knockback_force", "camera_speed", "player_rot_dumping", "player_angle", "player_acc",
         "player_max_speed", "player_min_speed", "banner_refresh_interval", "time_to_rv", "min_level_to_ads"];

    public RemoteConfigurationTests()
    {
        _game = ServiceScenes.WithServices();
        PlatformServices.Current.ServicePlatform = _platform;
        PlatformServices.Current.RemoteConfig = _remote;
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private static RemoteConfigurationManager Rc => RemoteConfigurationManager.Instance;

    /// <summary>
    /// Remote values, cached preferences and a replaced Fetch must be in place before this call,
    /// because it runs the whole start-up to its end.
    /// </summary>
    private void StartReady()
    {
        _platform.Check.SetResult(DependencyStatus.Available);
        _game.Load(0);
        _game.FramesUntil(() => _game.Log.Contains("[RemoteConfigurationManager] isInitialized - done"));
    }

    [Fact]
    public void Fetched_values_become_active_are_stored_and_seed_the_next_start()
    {
        _remote.Remote["time_to_rv"] = 3;
        StartReady();

        Assert.Equal(3, Rc.Param_time_to_rv);
        // The fallback of -1 is no expected value, so a match proves that the key was written. The
        // interval below was not served and is stored with its default of 30 all the same.
        Assert.Equal(3, _game.Prefs.GetInt("time_to_rv", -1));
        Assert.Equal(30, _game.Prefs.GetInt("banner_refresh_interval", -1));
        Assert.Equal(5, _remote.Defaults!["time_to_rv"]);  // a fresh install seeds the built-in default
        Assert.Contains("[RemoteConfigurationManager] time_to_rv(deaths):3", _game.Log.Messages());

        // the device cache is what the next run hands to the service as its defaults
        _game.Dispose(); // a new game does not end the one before it
        using var next = new TestGame();
        foreach (var k in Keys) next.Prefs.SetInt(k, _game.Prefs.GetInt(k, 0));
        // Without activation the second run can take its 3 only from the copied preferences.
        var remote2 = new FakeRemote { Activates = false };
        PlatformServices.Current.RemoteConfig = remote2;
        PlatformServices.Current.ServicePlatform = new ManualServicePlatform();
        ((ManualServicePlatform)PlatformServices.ServicePlatform).Check.SetResult(DependencyStatus.Available);
        next.Scene(0, _ =>
        {
            new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
            new SceneObject("RemoteConfigurationManager").AddComponent<RemoteConfigurationManager>();
        });
        next.Load(0);
        next.FramesUntil(() => RemoteConfigurationManager.isInitialized);
        Assert.Equal(3, remote2.Defaults!["time_to_rv"]);
        Assert.Equal(3, RemoteConfigurationManager.Instance.Param_time_to_rv);
    }

    [Theory]
    [InlineData(4294967298L, 2)]              // 2^32 + 2 keeps its low 32 bits
    [InlineData(2147483648L, int.MinValue)]   // 2^31 wraps to the most negative value
    [InlineData(-7L, -7)]
    public void Remote_values_keep_their_low_32_bits(long remote, int expected)
    {
        _remote.Remote["min_level_to_ads"] = remote;
        StartReady();
        // The 64-bit value is cut to an int without an overflow error: 4294967298 - 4294967296 =
        // 2.
        Assert.Equal(expected, Rc.Param_min_level_to_ads);
    }

    [Fact]
    public void A_refused_activation_keeps_the_cached_values_and_logs_the_reason_then_the_values()
    {
        _game.Prefs.SetInt("player_acc", 1500);
        // The served 9 differs from the cached 1500, so the result shows which of the two was
        // used.
        _remote.Remote["player_acc"] = 9;
        _remote.Activates = false;
        StartReady();

        Assert.Equal(1500, Rc.Param_player_acc);
        var lines = _game.Log.Messages();
        int failure = lines.IndexOf("[RemoteConfigurationManager] failure in ActivateFetched: Throttled");
        Assert.True(failure >= 0);
        // The values follow the failure line in the order of Keys, so the fifth key is 5 lines on
        // and the tenth 10.
        Assert.Equal("[RemoteConfigurationManager] player_acc:1500", lines[failure + 5]);
        Assert.Equal("[RemoteConfigurationManager] min_level_to_ads:5", lines[failure + 10]);
        Assert.Equal(1500, _game.Prefs.GetInt("player_acc", 0));
    }

    [Fact]
    public void A_faulted_fetch_logs_each_fact_and_still_asks_for_activation()
    {
        _remote.Fetch = () => Task.FromException(new InvalidOperationException("backend down"));
        _remote.Activates = false;
        StartReady();

        var lines = _game.Log.Messages();
        // The three facts must be logged one straight after the other, which is why the next lines
        // are found by offset.
        int completed = lines.IndexOf("[RemoteConfigurationManager] fetchtask.IsCompleted");
        Assert.True(completed >= 0);
        Assert.Equal("[RemoteConfigurationManager] fetchtask.IsFaulted", lines[completed + 1]);
        // the reason in one line, no stack trace
        Assert.Equal("[RemoteConfigurationManager] fetchtask.Exception: InvalidOperationException: backend down", lines[completed + 2]);
        Assert.True(RemoteConfigurationManager.isInitialized);
    }

    [Fact]
    public void A_fetch_finishing_on_a_worker_thread_hands_over_through_the_flag()
    {
        _remote.Remote["camera_speed"] = 11;
        // The task ends on a pool thread while the test thread keeps ticking frames, so the values
        // can only arrive once a later frame notices the completion.
        _remote.Fetch = () => Task.Run(() => Thread.Sleep(30));
        StartReady();
        Assert.Equal(11, Rc.Param_camera_speed);
        Assert.Equal(11, _game.Prefs.GetInt("camera_speed", 0));
    }

    [Fact]
    public void Services_ready_before_the_first_activation_fetch_in_the_first_frame()
    {
        // StartReady would run on to the end of the start-up; here exactly one frame may pass
        // before the fetch is counted.
        _platform.Check.SetResult(DependencyStatus.Available);
        _game.Load(0);
        _game.Frames(1);
        Assert.Equal(1, _remote.Fetches);
    }

    [Fact]
    public void Without_services_the_error_dialog_comes_after_ten_seconds_and_nothing_is_written()
    {
        var shown = new List<string>();
        // The invariant culture keeps the decimal point the same on every machine. The time in
        // front varies, so the check below compares only the end of the text.
        void OnShown(string t, string m) => shown.Add(GameTime.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " " + t + "/" + m);
        Popup.DialogShown += OnShown;
        try
        {
            _game.Load(0);
            // The platform check is never completed. 9.8 s and then 0.4 s more enclose the 10 s
            // wait.
            _game.Seconds(9.8f);
            Assert.Empty(shown);
            Assert.False(RemoteConfigurationManager.isInitialized);
            _game.Seconds(0.4f);
            Assert.Single(shown);
            Assert.EndsWith("Error/Internet not accessible", shown[0]);
            // the dialog's own time limit confirms it
            _game.Seconds(5.2f);
            // Closing the error dialog still completes the start-up, so code waiting for the flag
            // goes on with the built-in defaults.
            Assert.True(RemoteConfigurationManager.isInitialized);
        }
        finally { Popup.DialogShown -= OnShown; }

        // Each property is found by reflection as "Param_" plus the key, so renaming a property or
        // reordering Keys breaks this comparison.
        Assert.Equal([10, 8, 3, 360, 1000, 2000, 1200, 30, 5, 5],
            Keys.Select(k => (int)typeof(RemoteConfigurationManager).GetProperty("Param_" + k)!.GetValue(Rc)!));
        Assert.Equal(0, _remote.Fetches);
        // Defaults used for lack of services are not cached, so they cannot pass for fetched
        // values in a later run.
        Assert.Equal(0, _game.Prefs.Count);
    }
}
