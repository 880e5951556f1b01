/*
 * Checks how services.json becomes a LocalPlatformOptions: good values are taken, a bad value is
 * reported and replaced by its default, and an unreadable file gives the defaults. Load writes the
 * text into a temporary folder and reads it back through FromDataFolder. The constructor enters a
 * Runtime whose sink is _log, so what the loader logs on the test's thread can be checked beside
 * the options it returns.
 */
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local.Tests;

public class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-settings-").FullName;
    private readonly MemoryLogSink _log = new();

    // lines logged on the test's thread, not those of tests running beside it
    private readonly Runtime _lines = new();

    /// <summary>
    /// Held so that Dispose can leave the runtime entered in the constructor.
    /// </summary>
    private readonly Runtime.Scope _entered;

    public SettingsFileTests()
    {
        _lines.AddLogSink(_log);
        _entered = _lines.Enter();
    }

    public void Dispose()
    {
        _lines.Dispose();
        _entered.Dispose();
        Directory.Delete(_dir, true);
    }

    private LocalPlatformOptions Load(string json)
    {
        File.WriteAllText(Path.Combine(_dir, "services.json"), json);
        return LocalPlatformOptions.FromDataFolder(_dir);
    }

    [Fact]
    public void Good_settings_are_taken()
    {
        const string key = "0123456789abcdef0123456789abcdef0123456789abcdef";
        // With two dollar signs only double braces interpolate, so the single braces stay literal
        // JSON.
        var o = Load($$"""
            { "ad_app_key": "{{key}}", "push_app_id": "12345678-9abc-def0-1234-56789abcdef0",
              "landing_page_url": "https://games.example.net/zelvor/landing-page/", "remote_config_url": "http://127.0.0.1:9/rc.json",
              "remote_fetch_timeout_seconds": 2.5, "ad_fill": 0.5, "ad_load_delay_seconds": 1, "ad_expiry_seconds": 0,
              "rewarded_video_seconds": 12, "login_succeeds": false, "player_name": "ana", "attribution": "ads-campaign",
              "server_url": "http://127.0.0.1:5080" }
            """);
        Assert.Equal(key, o.Settings.AdAppKey);
        Assert.Equal("12345678-9abc-def0-1234-56789abcdef0", o.Settings.PushAppId);
        Assert.Equal("https://games.example.net/zelvor/landing-page/", o.Settings.LandingPageUrl);
        // The zero expiry has to come through as 0 and not be taken for a missing setting, and the
        // timeout keeps its fraction of a second.
        Assert.Equal(("http://127.0.0.1:9/rc.json", 2.5, 0.5, 1f, 0f, 12f, false, "ana", "ads-campaign"),
            (o.RemoteConfigAddress, o.FetchTimeout.TotalSeconds, o.AdFill, o.AdLoadDelay, o.AdExpiry, o.RewardedVideoLength, o.LoginSucceeds, o.PlayerName, o.Attribution));
        Assert.Equal(new Uri("http://127.0.0.1:5080"), o.ServerAddress);
        // A wholly good file may log at Info level only; a warning about any of these settings
        // fails the test.
        Assert.DoesNotContain(_log.Snapshot(), l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each row holds one setting and its raw JSON value, so strings bring their own quotes and 1.5
    /// arrives as a number. Most rows have the right JSON type and break a rule on form or range;
    /// "yes" has the wrong type for a boolean.
    /// </summary>
    [Theory]
    [InlineData("ad_app_key", "\"0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF\"")]   // upper case
    [InlineData("ad_app_key", "\"abc\"")]
    [InlineData("push_app_id", "\"1234567890abcdef1234567890abcdef1234\"")]             // no hyphens
    [InlineData("landing_page_url", "\"https://games.example.net/other/\"")]
    [InlineData("remote_config_url", "\"ftp://host/rc.json\"")]
    [InlineData("ad_fill", "1.5")]
    [InlineData("server_url", "\"file:///srv/zelvor\"")]
    [InlineData("player_name", "\"an\\u0007a\"")]
    [InlineData("login_succeeds", "\"yes\"")]
    public void A_bad_value_is_named_without_printing_it_and_the_default_stays(string name, string value)
    {
        var o = Load("{\"" + name + "\": " + value + "}");
        var defaults = new LocalPlatformOptions { DataDir = _dir };
        // The player name is copied onto both sides and so takes no part in the comparison.
        // Everything else must equal the defaults, which shows that one bad value does not disturb
        // other settings.
        Assert.Equal(defaults with { PlayerName = o.PlayerName }, o with { PlayerName = o.PlayerName });
        // Single also fails on a second error, so one bad value may be reported only once.
        var line = Assert.Single(_log.Snapshot(), l => l.Level == LogLevel.Error);
        Assert.Contains("\"" + name + "\"", line.Message);
        // The outer quotes are trimmed so that the bare value is searched for, however the message
        // might quote it.
        Assert.DoesNotContain(value.Trim('"'), line.Message);
    }

    [Fact]
    public void A_damaged_file_gives_the_defaults_with_one_error()
    {
        // It opens like an object but fails at the first name, so the parser rejects the file as a
        // whole and no single setting can be blamed.
        var o = Load("{ this is not json");
        Assert.Equal(ServiceSettings.PlaceholderAdAppKey, o.Settings.AdAppKey);
        Assert.Single(_log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("services.json"));
    }
}
