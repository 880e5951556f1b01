/*
 * Checks the two ways an operator changes the served configuration: editing remote-config.json in
 * the data folder, and running the config command. The file is picked up by a watcher some time
 * after the write, so that test polls /v1/config or the log. The command's change is expected in
 * the very next answer of both server processes.
 */
using System.Text.Json;

namespace Zelvor.Server.Tests;

/// <summary>
/// Console.Out belongs to the whole process. Classes in one collection do not run in parallel, so
/// no other test in it prints into the redirected output.
/// </summary>
[Collection(CommandLine.Name)]
public class ConfigTests
{
    private static async Task<JsonElement> Config(TestServer s) =>
        JsonDocument.Parse(await s.Http.GetStringAsync("/v1/config")).RootElement;

    /// <summary>
    /// Polls for up to 400 × 50 ms, about 20 seconds plus the requests. It returns the last value
    /// seen instead of throwing, so a failed assertion shows what the server still served.
    /// </summary>
    private static async Task<long> WaitFor(TestServer s, string key, long value)
    {
        long seen = 0;
        for (int i = 0; i < 400; i++)
        {
            seen = (await Config(s)).GetProperty(key).GetInt64();
            if (seen == value) break;
            await Task.Delay(50);
        }
        return seen;
    }

    [Fact]
    public async Task The_operators_file_is_watched_and_a_bad_edit_changes_nothing()
    {
        await using var s = await TestServer.StartAsync("sqlite");
        var doc = await Config(s);
        Assert.Equal(["wall_knockback_force", "camera_speed", "player_rot_dumping", "player_angle", "player_acc",
            "player_max_speed", "player_min_speed", "banner_refresh_interval", "time_to_rv", "min_level_to_ads"],
            doc.EnumerateObject().Select(p => p.Name));

        var file = Path.Combine(s.Options.DataDir, "remote-config.json");
        var text = doc.GetRawText().Replace("\"time_to_rv\":5", "\"time_to_rv\":3");
        await File.WriteAllTextAsync(file, text);
        Assert.Equal(3, await WaitFor(s, "time_to_rv", 3));

        // A document cut short, one with an unknown key and one with a fraction. The last two
        // carry 4 and 4.5, so a value that slipped through would differ from 3.
        foreach (var bad in new[] { "{\"time_to_rv\":", text.Replace("\"time_to_rv\":3", "\"time_to_rvv\":4"), text.Replace("\"time_to_rv\":3", "\"time_to_rv\":4.5") })
        {
            // Counted before the write, so that the wait below ends on a new error line and not on
            // one left by an earlier bad edit.
            int errors = s.Log.Lines.Count(l => l.StartsWith("Error") && l.Contains("not a valid document"));
            await File.WriteAllTextAsync(file, bad);
            // Without this wait the 3 would prove nothing, as the watcher might not have read the
            // bad file yet.
            for (int i = 0; i < 400 && s.Log.Lines.Count(l => l.StartsWith("Error") && l.Contains("not a valid document")) == errors; i++) await Task.Delay(50);
            Assert.Equal(3, (await Config(s)).GetProperty("time_to_rv").GetInt64());
        }
    }

    [Fact]
    public async Task The_command_changes_what_every_process_serves()
    {
        await using var s = await TestServer.StartAsync("sqlite");
        await using var second = await s.SecondNodeAsync();
        var output = new StringWriter();
        var stdout = Console.Out;
        int code;
        Console.SetOut(output);
        // The finally restores the console even if the command throws; otherwise later tests would
        // write into this buffer.
        try { code = await ServerCli.RunAsync(["config", "set", "min_level_to_ads", "9", "--data-dir", s.Options.DataDir]); }
        finally { Console.SetOut(stdout); }
        Assert.Equal(0, code);
        Assert.Contains("\"min_level_to_ads\": 9", output.ToString());
        Assert.Equal(9, (await Config(s)).GetProperty("min_level_to_ads").GetInt64());
        Assert.Equal(9, (await Config(second)).GetProperty("min_level_to_ads").GetInt64());
        // An unknown key is refused with exit code 2.
        Assert.Equal(2, await ServerCli.RunAsync(["config", "set", "min_level_to_adz", "9", "--data-dir", s.Options.DataDir]));
    }
}
