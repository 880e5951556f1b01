using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;
using Zelvor.Replays;
using Zelvor.Server;
using Zelvor.Server.Scores;
using Zelvor.Server.Storage;

namespace Zelvor.Platform.Local.Tests;

/// <summary>A zelvor server on a fixed loopback port, which a test can stop and start again on the same store.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("zelvor-online-server-").FullName;
    public Uri Address { get; }
    private ServerApp? _app;

    /// <summary>Reset to hold every verification until it is set again.</summary>
    public ManualResetEventSlim Judging { get; } = new(true);

    /// <summary>The seed of a run the verifier finds does not reproduce (its file passes the cheap checks).</summary>
    public const int NotReproducing = 13;

    public LoopbackServer()
    {
        Address = new Uri("http://127.0.0.1:" + Zelvor.Tests.LoopbackPort.Free() + "/");
    }

    /// <summary>An endless run that ended on <paramref name="score"/>, as the recorder hands it over; each one its own.</summary>
    public static Replay Run(long score, ReplayFlags flags = ReplayFlags.None, int? seed = null) => new()
    {
        Header = new ReplayHeader
        {
            GameVersion = "test", Level = PlayerData.EndlessLevel, ScreenWidth = 1080, ScreenHeight = 1920, FrameDelta = 1f / 60,
            Seed = seed ?? Random.Shared.Next(NotReproducing + 1, int.MaxValue), Random = default, Clock = default, UsedBlocks = [], Remote = [], Skin = 0,
            CourseHash = new byte[32], Flags = flags, LaunchFrame = 0, Result = new ReplayResult(ReplayOutcome.Died, 0, (int)score),
        },
        FrameCount = 0, Frames = [], Path = [],
    };

    /// <summary>
    /// Believes what a run's header says, and refuses a run the window changed size during, as the real one
    /// does, at once; a run of the seed that does not reproduce it refuses only once it has played it.
    /// </summary>
    private sealed class Verifier(ManualResetEventSlim judging) : IRunVerifier
    {
        public string? Check(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues) =>
            ReplayFile.Read(replay.Span).Header.Flags.HasFlag(ReplayFlags.ScreenChanged) ? "the screen changed size" : null;

        public RunVerdict Verify(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues, CancellationToken ct)
        {
            try { judging.Wait(ct); }
            catch (OperationCanceledException) { return RunVerdict.Stopped("the server stops"); }
            var h = ReplayFile.Read(replay.Span).Header;
            return h.Flags.HasFlag(ReplayFlags.ScreenChanged) ? RunVerdict.Refused("the screen changed size")
                : h.Seed == NotReproducing ? RunVerdict.Refused("the run does not reproduce: died at frame 173/323")
                : new RunVerdict(true, ReplayRunVerifier.BoardOf(h.Level), h.Result.Points, null, ScoreStore.ReplayHash(replay.Span), Frame: h.Result.Frame);
        }
    }

    public async Task StartAsync()
    {
        _app = await ServerApp.StartAsync(new ServerOptions { DataDir = DataDir, Urls = Address.ToString().TrimEnd('/') }, new Verifier(Judging),
            b => b.ClearProviders());
    }

    public async Task StopAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        // Cleared so that a second stop does nothing: DisposeAsync stops the server again after a
        // test that has already stopped it.
        _app = null;
    }

    /// <summary>Rows of a table once every run posted so far has been judged.</summary>
    public async Task<long> CountAsync(string table)
    {
        await AllJudgedAsync();
        await using var db = Database.Sqlite(Path.Combine(DataDir, "zelvor-server.db"));
        await using var c = await db.OpenAsync();
        return Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM " + table + ";"));
    }

    public async Task AllJudgedAsync()
    {
        if (_app is null) return;
        var jobs = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<ScoreJobs>(_app.Services);
        for (int i = 0; i < 1200 && await jobs.DepthAsync() > 0; i++) await Task.Delay(50);
    }

    /// <summary>The stored scores in the order they were posted (workers may judge them in another).</summary>
    public async Task<string> ScoresInOrderAsync()
    {
        await AllJudgedAsync();
        await using var db = Database.Sqlite(Path.Combine(DataDir, "zelvor-server.db"));
        await using var c = await db.OpenAsync();
        return Convert.ToString(await c.ScalarAsync("""
            SELECT group_concat(score, ' ') FROM (SELECT s.score FROM scores s
                JOIN score_jobs j ON j.install_id = s.install_id AND j.submission = s.submission ORDER BY j.id);
            """))!;
    }

    public async ValueTask DisposeAsync()
    {
        Judging.Set();
        await StopAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class OnlineModeTests : IDisposable
{
    private readonly LocalWorld _world = new();
    private readonly LoopbackServer _server = new();
    private ReplayRecorder _recorder = null!;

    // the game's runtime is current on the test's own thread, so the test waits for the server instead of awaiting it
    public void Dispose()
    {
        _world.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// GetResult rethrows the task's own exception, where Wait() or Result would wrap it in an
    /// AggregateException.
    /// </summary>
    private static T Wait<T>(Task<T> t) => t.GetAwaiter().GetResult();
    private static void Wait(Task t) => t.GetAwaiter().GetResult();

    private void Install(string name = "ana")
    {
        _world.Install(o => o with { ServerAddress = _server.Address, PlayerName = name }).Start();
        _recorder = ReplayRecorder.Install(_world.Game.Runtime, store: null);
    }

    /// <summary>
    /// Usable only after Install, which sets the server address; before that there is no installed
    /// platform to ask.
    /// </summary>
    private Online.OnlineServices Online => _world.Platform.Online!;

    /// <summary>
    /// Checks real time, not game time, and runs one frame per turn so the game keeps moving while
    /// the delivery works. Throws after the limit instead of hanging the test run.
    /// </summary>
    private void WaitDrained(int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Online.Drained)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the queues did not drain");
            Thread.Sleep(50);
            _world.Game.Frames(1);
        }
    }

    /// <summary>Frames until the condition holds, in real time: the server answers in real time, not in game time.</summary>
    private void RealTimeUntil(Func<bool> done, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached within " + seconds + " s");
            Thread.Sleep(20);
            _world.Game.Frames(1);
        }
    }

    /// <summary>An endless run ends on <paramref name="points"/> and the game reports them, as it does, in the frame it ended in.</summary>
    private void Score(long points, ReplayFlags flags = ReplayFlags.None, int? seed = null)
    {
        _recorder.Ended(LoopbackServer.Run(points, flags, seed));
        Report(points);
    }

    private void Report(long points)
    {
        bool? ok = null;
        PlatformServices.GameServices.ReportScore(points, NativeMobileManager.LeaderboardName, r => ok = r);
        _world.FramesUntil(() => ok is not null);
        Assert.True(ok);
    }

    /// <summary>
    /// A file that does not exist counts as 0 lines, and empty lines are not counted.
    /// </summary>
    private static int LocalLines(string path) => File.Exists(path) ? File.ReadAllLines(path).Count(l => l.Length > 0) : 0;

    [Fact]
    public void Events_and_scores_made_while_the_server_is_away_arrive_once_when_it_is_back()
    {
        Wait(_server.StartAsync());
        Install();
        PlatformServices.GameServices.ManagedInitialization();
        _world.FramesUntil(() => PlatformServices.GameServices.IsInitialized);
        PlatformServices.Analytics.LogEvent("before_outage");
        Score(120);
        WaitDrained();
        Assert.Equal(1, Wait(_server.CountAsync("scores")));

        Wait(_server.StopAsync());
        for (int i = 0; i < 5; i++) PlatformServices.Analytics.LogEvent("during_outage", AnalyticsParameter.Of("n", i));
        Score(340);
        Score(360);
        Score(380);
        Thread.Sleep(1500);
        Assert.False(Online.Drained);

        // the queue file as it stood before delivery: sent again later, as after a crash before the queue was trimmed
        var queue = Online.Analytics.FilePath;
        var copy = File.ReadAllText(queue);

        Wait(_server.StartAsync());
        Online.Delivery.Wake();
        WaitDrained();
        File.WriteAllText(queue, copy);
        Online.Delivery.Wake();
        WaitDrained();

        var events = LocalLines(AnalyticsFiles.EventsPath(_world.DataDir)) + LocalLines(AnalyticsFiles.ProgressionPath(_world.DataDir));
        Assert.Equal(events, Wait(_server.CountAsync("analytics_events")));
        // the oldest first, as they were earned
        Assert.Equal("120 340 360 380", Wait(_server.ScoresInOrderAsync()));
        Assert.Single(_world.Lines("online: the server at " + _server.Address + " cannot be reached"));
        Assert.Single(_world.Lines("online: the server at " + _server.Address + " is reachable again"));
    }

    [Fact]
    public void The_leaderboard_screen_shows_the_shared_board_and_falls_back_to_this_device()
    {
        Wait(_server.StartAsync());
        // another player's score, posted straight to the server
        using (var http = new HttpClient { BaseAddress = _server.Address })
        {
            var r = Wait(http.PostAsync("v1/installs", null));
            var token = System.Text.Json.JsonDocument.Parse(Wait(r.Content.ReadAsStringAsync())).RootElement.GetProperty("token").GetString();
            var post = new HttpRequestMessage(HttpMethod.Post, "v1/scores")
            {
                Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new
                {
                    submission = Guid.NewGuid().ToString("D"), board = NativeMobileManager.LeaderboardName, name = "bea", score = 900,
                    replay = Convert.ToBase64String(ReplayFile.Write(LoopbackServer.Run(900))),
                }), Encoding.UTF8, "application/json"),
            };
            post.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.Accepted, Wait(http.SendAsync(post)).StatusCode);
            Wait(_server.AllJudgedAsync());
        }
        Install("ana");
        PlatformServices.GameServices.ManagedInitialization();
        _world.FramesUntil(() => PlatformServices.GameServices.IsInitialized);
        Score(500);
        WaitDrained();
        Wait(_server.AllJudgedAsync());

        PlatformServices.GameServices.ShowLeaderboardUI();
        RealTimeUntil(() => Zelvor.Engine.UI.FindButtonByCaption("Change name") is not null);
        var texts = Labels();
        Assert.Contains("bea", texts);
        Assert.Contains("ana", texts);
        Assert.Contains("You: ana", texts);
        // "Change name" asks the host for its name entry; the name typed there is the one shown and kept
        int asked = 0;
        _world.Platform.RenameAsked += () => asked++;
        _world.Press("Change name");
        Assert.Equal(1, asked);
        Assert.Equal("too long", _world.Platform.Names.Rename(new string('x', Zelvor.Platform.Local.Online.DisplayNames.MaxLength + 1)));
        Assert.Null(_world.Platform.Names.Rename("Ana B"));
        Assert.Equal("Ana B", File.ReadAllText(Path.Combine(_world.DataDir, Zelvor.Platform.Local.Online.DisplayNames.FileName)).Trim());
        _world.Press("Back to game");
        PlatformServices.GameServices.ShowLeaderboardUI();
        RealTimeUntil(() => Labels().Contains("You: Ana B"));

        Assert.DoesNotContain(Labels(), l => l.StartsWith("waiting to be sent", StringComparison.Ordinal));

        // runs made while the server is away wait for it, and the board says so
        Wait(_server.StopAsync());
        _world.Press("Back to game");
        Score(510);
        Score(520);
        PlatformServices.GameServices.ShowLeaderboardUI();
        RealTimeUntil(() => Labels().Contains("The server cannot be reached: this device's scores."));
        Assert.DoesNotContain("bea", Labels());
        Assert.Contains("waiting to be sent: 2 runs", Labels());
    }

    [Fact]
    public void A_score_the_server_refuses_is_kept_aside_and_does_not_hold_up_the_next()
    {
        Wait(_server.StartAsync());
        Install();
        PlatformServices.GameServices.ManagedInitialization();
        _world.FramesUntil(() => PlatformServices.GameServices.IsInitialized);
        Score(50, ReplayFlags.ScreenChanged);
        Score(60);
        WaitDrained();
        Assert.Equal(1, Wait(_server.CountAsync("scores")));
        var refused = Directory.GetFiles(Path.Combine(_world.DataDir, "online", "scores-refused"));
        Assert.Contains("\"score\":50", File.ReadAllText(Assert.Single(refused)));
        Assert.Single(_world.Lines("online: a queued score was refused by the server (422"));

        // the dialog after each run spoke of this device's record; the server's verdicts follow as notices, in order
        RealTimeUntil(() => Labels().Contains("The server refused your run of 50 points:"));
        Assert.Contains("the screen changed size", Labels());
        RealTimeUntil(() => Labels().Contains("The server verified your run of 60 points:"));
        Assert.Contains("you are on the shared board at place 1", Labels());
    }

    [Fact]
    public void A_run_waits_for_the_server_s_verdict_on_the_board_until_it_comes()
    {
        Wait(_server.StartAsync());
        _server.Judging.Reset();
        Install();
        PlatformServices.GameServices.ManagedInitialization();
        _world.FramesUntil(() => PlatformServices.GameServices.IsInitialized);
        Score(60);
        Score(70, seed: LoopbackServer.NotReproducing);
        WaitDrained();
        // taken, not judged: the board says so, and no notice speaks of a verdict
        PlatformServices.GameServices.ShowLeaderboardUI();
        RealTimeUntil(() => Zelvor.Engine.UI.FindButtonByCaption("Change name") is not null);
        Assert.Contains("waiting for the server's verdict: 2 runs", Labels());
        Assert.DoesNotContain(Labels(), l => l.StartsWith("The server", StringComparison.Ordinal) || l.Contains("by the server", StringComparison.Ordinal));
        _world.Press("Back to game");

        // the workers may judge the two in either order
        _server.Judging.Set();
        var seen = new HashSet<string>();
        string[] notices = ["The server verified your run of 60 points:", "you are on the shared board at place 1",
            "The server refused your run of 70 points:", "the run does not reproduce: died at frame 173/323"];
        RealTimeUntil(() => { seen.UnionWith(Labels()); return notices.All(seen.Contains) && Online.AllJudged; });
        Assert.Contains("\"score\":70", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_world.DataDir, "online", "scores-refused")))));

        // the board keeps the last verdict
        PlatformServices.GameServices.ShowLeaderboardUI();
        RealTimeUntil(() => Zelvor.Engine.UI.FindButtonByCaption("Change name") is not null);
        Assert.Contains(Labels(), l => l is "refused by the server: your run of 70 points" or "verified by the server: your run of 60 points");
        Assert.DoesNotContain(Labels(), l => l.StartsWith("waiting", StringComparison.Ordinal));
        Assert.Equal(1, Wait(_server.CountAsync("scores")));
    }

    [Fact]
    public void A_score_goes_online_only_with_the_recording_of_its_own_run()
    {
        Wait(_server.StartAsync());
        Install();
        PlatformServices.GameServices.ManagedInitialization();
        _world.FramesUntil(() => PlatformServices.GameServices.IsInitialized);
        Score(80);
        // the same points again with no new recording (a run too long to record): the last run is not sent twice
        Report(80);
        // points the last recording did not end on
        Report(81);
        WaitDrained();
        Assert.Equal(1, Wait(_server.CountAsync("scores")));
        Assert.Single(_world.Lines("online: no replay of the run that scored 80; the score stays on this device"));
        Assert.Single(_world.Lines("online: no replay of the run that scored 81; the score stays on this device"));
    }

    [Fact]
    public void A_crash_in_the_middle_of_queueing_loses_only_the_line_it_broke()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-queue-").FullName;
        try
        {
            var q = new Online.AnalyticsQueue(dir);
            q.Enqueue("events", w => w.WriteString("event", "one"));
            q.Enqueue("events", w => w.WriteString("event", "two"));
            // A line without its end, as a crash during the write leaves it. The next queue must
            // start "three" on a new line, or both would be lost together.
            File.AppendAllText(q.FilePath, "{\"id\":\"cut off");
            var again = new Online.AnalyticsQueue(dir);
            again.Enqueue("events", w => w.WriteString("event", "three"));
            var (events, lines) = again.Peek(10);
            Assert.Equal(["one", "two", "three"], events.Select(e => System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("event").GetString()));
            // Four lines were read for three events, since the broken one counts as a line. Remove
            // takes lines, not events: 4 - 2 leaves the broken line and "three", and the next Peek
            // reports 2 lines to remove.
            Assert.Equal(4, lines);
            again.Remove(2);
            Assert.Equal(2, again.Count);
            again.Remove(again.Peek(10).Lines);
            Assert.Equal(0, again.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Reads the labels that are in the scene at this moment, so call it again after each change of
    /// screen.
    /// </summary>
    private static List<string> Labels()
    {
        var labels = new List<Zelvor.Engine.TextLabel>();
        Zelvor.Engine.SceneObject.FindObjectsOfType(labels);
        return labels.Select(l => l.Text).ToList();
    }
}
