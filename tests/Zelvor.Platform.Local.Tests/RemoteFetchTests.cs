/*
 * Runs the remote configuration fetch against a small HTTP server or a file address and checks
 * which values the game ends up with. Each test builds a LocalWorld, points RemoteConfigAddress at
 * its source, starts the game, and then reads the values through Rc, the stored copies through
 * Prefs and the outcome through the log. Prefs must be seeded before the start for a cached value
 * to count, and the stored copies are checked only after some frames have run. Failed fetches must
 * fall back to cached values, or to the built-in defaults where nothing is cached.
 */
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Tests;

namespace Zelvor.Platform.Local.Tests;

public class RemoteFetchTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so each theory row gets its own
    /// world, prefs and log.
    /// </summary>
    private readonly LocalWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up at each use instead of being held in a field, so a test reads whichever instance
    /// is current at that moment.
    /// </summary>
    private static RemoteConfigurationManager Rc => RemoteConfigurationManager.Instance;

    [Fact]
    public void Fresh_install_takes_the_served_value_and_stores_it_after_done()
    {
        using var server = TestHttpServer.Answering(200, "{\"time_to_rv\": 3, \"min_level_to_ads\": 4294967298}");
        _world.Install(o => o with { RemoteConfigAddress = server.Address }, allServices: false).Start();
        _world.Game.Frames(2);

        var lines = _world.Game.Log.Messages();
        Assert.Contains("[RemoteConfigurationManager] isInitialized - done", lines);
        Assert.Equal(3, Rc.Param_time_to_rv);
        // The served number does not fit an int and only its low 32 bits survive: 4294967298 -
        // 4294967296 = 2. It is neither clamped nor replaced by the default of 5.
        Assert.Equal(2, Rc.Param_min_level_to_ads);   // 2^32 + 2
        Assert.Equal(3, _world.Game.Prefs.GetInt("time_to_rv", -1));
        Assert.Equal(8, _world.Game.Prefs.GetInt("camera_speed", -1));   // unserved keys answer the device's value
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData("hang", "Timeout")]
    [InlineData("{\"time_to_rv\": ", "Malformed")]
    [InlineData("[1, 2]", "Malformed")]
    [InlineData("500", "Network")]
    public void A_failed_fetch_keeps_the_cached_values_and_still_raises_the_flag(string serve, string reason)
    {
        // The serve string picks the kind of failure, and in the last arm it is the response body
        // itself. The 500 answer carries a well-formed document with a 1 in it, so the status
        // alone has to keep that value out.
        using var server = serve switch
        {
            "hang" => TestHttpServer.Hanging(),
            "500" => TestHttpServer.Answering(500, "{\"time_to_rv\": 1}"),
            _ => TestHttpServer.Answering(200, serve),
        };
        // 7 differs from both the default 5 and the served 1, so the assertion can tell a cached
        // value from either.
        _world.Game.Prefs.SetInt("time_to_rv", 7);
        // Only the hanging server needs a short timeout; the other rows keep the default, so a
        // slow machine does not turn their reason into Timeout.
        _world.Install(o => o with { RemoteConfigAddress = server.Address, FetchTimeout = serve == "hang" ? TimeSpan.FromSeconds(1) : o.FetchTimeout },
            allServices: false).Start();

        Assert.Equal(7, Rc.Param_time_to_rv);
        // Nothing was cached for this key, so it falls back to the built-in default.
        Assert.Equal(5, Rc.Param_min_level_to_ads);
        Assert.Contains("[RemoteConfigurationManager] fetchtask.IsFaulted", _world.Game.Log.Messages());
        Assert.Contains("[RemoteConfigurationManager] failure in ActivateFetched: " + reason, _world.Game.Log.Messages());
        _world.Game.Frames(2);
        Assert.Equal(7, _world.Game.Prefs.GetInt("time_to_rv", -1));
    }

    [Fact]
    public void Values_that_are_not_whole_numbers_are_ignored_with_a_log_line()
    {
        // Four of the five values are refused: text, a fraction, null, and a number of twenty
        // digits that is beyond even a long (about 9.2e18). The quoted "1100" is accepted, because
        // a string holding a whole number counts as one.
        using var server = TestHttpServer.Answering(200,
            "{\"time_to_rv\": \"abc\", \"camera_speed\": 3.5, \"player_acc\": \"1100\", \"player_angle\": null, \"banner_refresh_interval\": 99999999999999999999}");
        _world.Install(o => o with { RemoteConfigAddress = server.Address }, allServices: false).Start();

        Assert.Equal(5, Rc.Param_time_to_rv);
        Assert.Equal(8, Rc.Param_camera_speed);
        Assert.Equal(1100, Rc.Param_player_acc);
        Assert.Equal(360, Rc.Param_player_angle);
        Assert.Equal(30, Rc.Param_banner_refresh_interval);
        var warnings = _world.Game.Log.Snapshot().Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("remote config:")).Select(l => l.Message).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains("remote config: value of \"camera_speed\" is not a whole number; ignored", warnings);
    }

    [Fact]
    public void The_bundled_document_is_read_over_file_addresses()
    {
        var file = Path.Combine(_world.DataDir, "remote.json");
        File.WriteAllText(file, "{\"player_max_speed\": 2500}");
        _world.Install(o => o with { RemoteConfigAddress = new Uri(file).AbsoluteUri }, allServices: false).Start();
        Assert.Equal(2500, Rc.Param_player_max_speed);
    }

    [Fact]
    public void A_local_document_is_final_in_the_first_frame_so_the_level_opens_in_it()
    {
        var file = Path.Combine(_world.DataDir, "remote.json");
        File.WriteAllText(file, "{\"player_max_speed\": 2500}");
        // AppOpen is what opens the level, so it is added here to make the order of the two steps
        // visible in the log.
        _world.Install(o => o with { RemoteConfigAddress = new Uri(file).AbsoluteUri }, allServices: false,
            extra: _ => new SceneObject("AppOpen").AddComponent<AppOpen>());
        _world.Game.Load(0);
        // A single frame is the point: the document has to be applied and stored, and scene 1
        // opened, without a second one.
        _world.Game.Frames(1);

        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.Equal(2500, Rc.Param_player_max_speed);
        var lines = _world.Game.Log.Messages();
        Assert.True(lines.IndexOf("[RemoteConfigurationManager] isInitialized - done") < lines.IndexOf("[AppOpen] Open 1"));
        Assert.Equal(2500, _world.Game.Prefs.GetInt("player_max_speed", -1));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("huge")]
    public async Task A_file_address_at_a_fifo_a_device_or_a_huge_file_fails_the_fetch_at_once(string kind)
    {
        var file = Path.Combine(_world.DataDir, "remote.json");
        // Opening a fifo for reading normally blocks until a writer appears, and /dev/zero never
        // reaches an end. The huge file is well-formed JSON whose padding alone equals
        // MaxDocumentBytes, so the text around it pushes it over the limit and only its size can
        // make it fail.
        switch (kind)
        {
            case "fifo": SpecialFiles.MakeFifo(file); break;
            case "zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            default: File.WriteAllText(file, "{\"time_to_rv\": 1, \"pad\": \"" + new string(' ', LocalRemoteConfig.MaxDocumentBytes) + "\"}"); break;
        }
        _world.Game.Prefs.SetInt("time_to_rv", 7);
        _world.Install(o => o with { RemoteConfigAddress = new Uri(file).AbsoluteUri }, allServices: false);
        // the start runs aside, so an open that blocks fails the test instead of hanging it
        await Task.Run(_world.Start).WaitAsync(TimeSpan.FromSeconds(20));
        // The start ran on another thread, so this one enters the game's runtime before it reads
        // the manager.
        using var scope = _world.Game.Runtime.Enter();

        Assert.Equal(7, Rc.Param_time_to_rv);
        Assert.Contains("[RemoteConfigurationManager] failure in ActivateFetched: Network", _world.Game.Log.Messages());
    }

    [Fact]
    public void Offline_shows_the_error_after_ten_seconds_and_goes_on_with_the_defaults_writing_nothing()
    {
        // The server would answer with 3 if asked; it is there so that the count of zero requests
        // further down means something.
        using var server = TestHttpServer.Answering(200, "{\"time_to_rv\": 3}");
        _world.Install(o => o with { RemoteConfigAddress = server.Address, Offline = true }, allServices: false);
        _world.Game.Load(0);
        // The two steps bracket the limit: no dialog at 9.9 seconds, one at 10.1.
        _world.Game.Seconds(9.9f);
        Assert.Empty(_world.Dialogs);
        _world.Game.Seconds(0.2f);
        Assert.Equal(["Error / Internet not accessible"], _world.Dialogs);
        Popup.Instance.Confirm();   // "Ok"
        _world.Game.Frames(1);
        Assert.True(RemoteConfigurationManager.isInitialized);

        Assert.Equal((10, 8, 3, 360, 1000, 2000, 1200, 30, 5, 5),
            (Rc.Param_wall_knockback_force, Rc.Param_camera_speed, Rc.Param_player_rot_dumping, Rc.Param_player_angle, Rc.Param_player_acc,
             Rc.Param_player_max_speed, Rc.Param_player_min_speed, Rc.Param_banner_refresh_interval, Rc.Param_time_to_rv, Rc.Param_min_level_to_ads));
        Assert.Equal(0, server.Requests);
        // Unlike a successful fetch, which also stores the values of unserved keys, going on
        // offline leaves Prefs empty.
        Assert.Equal(0, _world.Game.Prefs.Count);
    }
}
