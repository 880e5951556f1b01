using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zelvor.Replays;
using Zelvor.Server.Config;
using Zelvor.Server.Scores;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Tests;

/// <summary>
/// Real game processes (headless, each with its own data folder and so its own install) against a server
/// that re-simulates their runs with the game's own replays and content.
/// </summary>
public class EndToEndTests : IAsyncLifetime
{
    private readonly string _serverDir = Directory.CreateTempSubdirectory("zelvor-e2e-server-").FullName;
    private readonly List<string> _gameDirs = new();
    private readonly LogLines _log = new();
    private readonly Uri _address;
    private ServerApp? _server;

    public EndToEndTests()
    {
        _address = new Uri("http://127.0.0.1:" + Zelvor.Tests.LoopbackPort.Free() + "/");
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await StopServer();
        foreach (var d in _gameDirs.Append(_serverDir))
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private async Task StartServer()
    {
        var content = Zelvor.Game.Scenes.GameContent.ContentRoot;
        _server = await ServerApp.StartAsync(
            new ServerOptions { DataDir = _serverDir, Urls = _address.ToString().TrimEnd('/'), BundledRemoteConfig = Path.Combine(content, "remote-config.json"), RefusalLogWindow = TimeSpan.Zero },
            new ReplayRunVerifier(content, ReplayRunVerifier.DefaultMaxFrames, ReplayRunVerifier.DefaultWallLimit), b => { b.ClearProviders(); b.AddProvider(_log); });
    }

    private async Task StopServer()
    {
        if (_server is not null) await _server.DisposeAsync();
        _server = null;
    }

    /// <summary>A data folder pointed at the server, whose rating question was just asked (so no dialog covers the first endless run) unless <paramref name="askReview"/>.</summary>
    private string GameFolder(string name, bool askReview = false)
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-e2e-game-").FullName;
        _gameDirs.Add(dir);
        File.WriteAllText(Path.Combine(dir, "services.json"), JsonSerializer.Serialize(new { server_url = _address.ToString(), player_name = name }));
        if (!askReview) File.WriteAllText(Path.Combine(dir, "review.json"), JsonSerializer.Serialize(new { shown = Array.Empty<string>(), offered = DateTime.UtcNow.ToString("o") }));
        return dir;
    }

    private const string EndlessRun = """
        3 press "Infinity"
        5 down 0.8 0.6
        5.6 up
        6.5 down 0.2 0.6
        7.2 up
        """;

    /// <summary>Runs the game headless and returns what it printed.</summary>
    private static string Play(string dataDir, int seed, string? script, float seconds = 20)
    {
        var program = typeof(EndToEndTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ZelvorProgram").Value!;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(), "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        if (script is not null)
        {
            var file = Path.Combine(dataDir, "script.txt");
            File.WriteAllText(file, script);
            info.ArgumentList.Add("--input");
            info.ArgumentList.Add(file);
        }
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        Assert.True(p.ExitCode == 0, "the game exited with " + p.ExitCode + ":\n" + output.Result + errors.Result);
        return output.Result;
    }

    /// <summary>
    /// A session hands what waits to the server as it closes, for a few seconds; on a busy machine the rest goes
    /// out at the next start, as it would for a player. Starts the game briefly until the queues are empty.
    /// </summary>
    private static void Delivered(string dataDir)
    {
        for (int i = 0; i < 5 && !Drained(dataDir); i++) Play(dataDir, 7, null, seconds: 1);
        Assert.True(Drained(dataDir), "the queues of " + dataDir + " did not drain");
    }

    private static bool Drained(string dataDir)
    {
        var queue = Path.Combine(dataDir, "online", "analytics-queue.jsonl");
        return Directory.GetFiles(Path.Combine(dataDir, "online", "scores")).Length == 0 && (!File.Exists(queue) || new FileInfo(queue).Length == 0);
    }

    /// <summary>Counts once every run posted so far has been judged.</summary>
    private async Task<long> Count(string sql)
    {
        await TestServer.AllJudgedAsync(_server!);
        await using var c = await _server!.Database.OpenAsync();
        return Convert.ToInt64(await c.ScalarAsync(sql));
    }

    private static int LocalEvents(string dataDir) =>
        new[] { "analytics/events.jsonl", "analytics/progression.jsonl" }
            .Select(f => Path.Combine(dataDir, f)).Where(File.Exists).Sum(f => File.ReadAllLines(f).Count(l => l.Length > 0));

    [Fact]
    public async Task Two_players_see_both_their_runs_on_the_board_and_forged_runs_are_refused()
    {
        await StartServer();
        var ana = GameFolder("ana");
        var bea = GameFolder("bea");
        Assert.Contains("ReportScore", Play(ana, 7, EndlessRun));
        Assert.Contains("ReportScore", Play(bea, 8, EndlessRun));
        Delivered(ana);
        Delivered(bea);
        await TestServer.AllJudgedAsync(_server!);

        using var http = new HttpClient { BaseAddress = _address };
        var board = JsonDocument.Parse(await http.GetStringAsync("v1/boards/" + Uri.EscapeDataString(ReplayRunVerifier.EndlessBoard))).RootElement;
        var names = board.GetProperty("top").EnumerateArray().Select(l => l.GetProperty("name").GetString()).ToList();
        Assert.True(names.Order().SequenceEqual(["ana", "bea"]), "the board holds [" + string.Join(", ", names) + "]; the server logged:\n" + string.Join("\n", _log.Lines));
        Assert.Equal(2, await Count("SELECT COUNT(DISTINCT install_id) FROM scores;"));

        // what ana's game sent: her run, then forgeries of it from another install
        var run = ReplayFile.Read(ReplayFile.ReadBytes(Path.Combine(ana, "replays", "endless" + ReplayFile.Extension)));
        int points = run.Header.Result.Points;
        byte[] Forged(ReplayHeader h) => ReplayFile.Write(new Replay { Header = h, FrameCount = run.FrameCount, Frames = run.Frames, Path = run.Path });
        var morePoints = Forged(run.Header with { Result = run.Header.Result with { Points = points + 100 } });
        var otherSeed = Forged(run.Header with { Seed = run.Header.Seed + 1 });
        var token = JsonDocument.Parse(await (await http.PostAsync("v1/installs", null)).Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
        async Task<int> Post(long score, byte[] replay)
        {
            var body = TestServer.ScoreBody(score, replay, name: "mallory", board: ReplayRunVerifier.EndlessBoard);
            var r = await http.SendAsync(TestServer.With(new HttpRequestMessage(HttpMethod.Post, "v1/scores") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") }, token));
            return await TestServer.JudgedAsync(http, r, token!);
        }
        long before = await Count("SELECT COUNT(*) FROM scores;");
        Assert.Equal(422, await Post(points + 100, morePoints));      // the replay's points changed: re-simulation gives the true ones
        Assert.Equal(409, await Post(points + 100, ReplayFile.Write(run))); // ana's run, more points claimed: that file is on the board
        // another seed written into ana's run: either the run no longer reproduces, or the seed did not
        // change it and it is ana's run again; both ways it is refused
        Assert.Contains(await Post(points, otherSeed), new[] { 409, 422 });
        Assert.Equal(409, await Post(points, ReplayFile.Write(run))); // ana's own run, claimed by another install
        // runs the server cannot believe, whoever posts them
        var course = (byte[])run.Header.CourseHash.Clone();
        course[0] ^= 0xFF;
        Assert.Equal(422, await Post(points, Forged(run.Header with { GameVersion = run.Header.GameVersion + "-old" })));
        Assert.Equal(422, await Post(points, Forged(run.Header with { CourseHash = course })));
        Assert.Equal(422, await Post(points, new byte[] { 1, 2, 3 }));
        // the operator retunes: runs flown with the old values no longer count
        await new RemoteConfigStore(_server!.Database, TimeProvider.System).WriteAsync(new Dictionary<string, long> { ["player_acc"] = 1100 });
        Assert.Equal(422, await Post(points, ReplayFile.Write(run)));
        Assert.Equal(before, await Count("SELECT COUNT(*) FROM scores;"));
        Assert.Equal(8, _log.Refusals.Count);
        Assert.Contains(_log.Refusals, l => l.Contains("made by game version"));
        Assert.Contains(_log.Refusals, l => l.Contains("flown with player_acc = 1000; this server serves 1100"));
    }

    [Fact]
    public async Task A_player_who_says_yes_to_the_review_question_and_meets_the_rating_card_gets_the_run_on_the_board()
    {
        await StartServer();
        var dan = GameFolder("dan", askReview: true);
        // "YES!" opens the rating card; a tap on it launches nothing; "Not now" closes it; then the run
        var output = Play(dan, 7, """
            3 press "Infinity"
            4.5 press "YES!"
            5 down 0.5 0.6
            5.1 up
            5.5 press "Not now"
            6 down 0.8 0.6
            6.6 up
            7.5 down 0.2 0.6
            8.2 up
            """);
        Assert.Contains("overlay: rating card", output);
        Assert.Contains("ReportScore", output);
        var run = ReplayFile.Read(ReplayFile.ReadBytes(Path.Combine(dan, "replays", "endless" + ReplayFile.Extension)));
        Assert.Contains(run.Header.Services, e => e.Kind == ServiceEventKind.Opened && e.What == Zelvor.Game.Platform.ServiceScreens.Code("rating card"));
        Delivered(dan);
        Assert.Equal(1, await Count("SELECT COUNT(*) FROM scores;"));
        Assert.Empty(_log.Refusals);
    }

    [Fact]
    public async Task A_run_made_while_the_server_is_away_is_delivered_once_when_it_is_back()
    {
        var dir = GameFolder("cai");
        // the server is away for the whole first run: everything waits on disk
        var first = Play(dir, 7, EndlessRun);
        Assert.Contains("ReportScore", first);
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "online", "scores")));
        Assert.True(new FileInfo(Path.Combine(dir, "online", "analytics-queue.jsonl")).Length > 0);

        await StartServer();
        Play(dir, 7, null, seconds: 3);
        Delivered(dir);
        Assert.Equal(1, await Count("SELECT COUNT(*) FROM scores;"));
        Assert.Equal(LocalEvents(dir), await Count("SELECT COUNT(*) FROM analytics_events;"));

        // the server goes away and comes back again: what it already has is not sent twice
        await StopServer();
        Play(dir, 7, null, seconds: 3);
        await StartServer();
        Play(dir, 7, null, seconds: 3);
        Delivered(dir);
        Assert.Equal(LocalEvents(dir), await Count("SELECT COUNT(*) FROM analytics_events;"));
        Assert.Equal(await Count("SELECT COUNT(DISTINCT event_id) FROM analytics_events;"), await Count("SELECT COUNT(*) FROM analytics_events;"));
        Assert.Equal(1, await Count("SELECT COUNT(*) FROM scores;"));
    }
}
