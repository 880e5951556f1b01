using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zelvor.Server.Scores;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Tests;

/// <summary>
/// A replay the fake verifier understands: "board|score|problem|flight|dressing|frame". A real replay is
/// re-simulated; these tests are about what the server does with the verdict. The dressing is what a
/// file may carry besides its flight (a new one each time unless given); the frame is where it ended.
/// </summary>
public sealed class FakeVerifier : IRunVerifier
{
    public static byte[] Replay(long score, string board = Store.Board, string problem = "", string? flight = null, string? dressing = null, int frame = 0) =>
        Encoding.UTF8.GetBytes(board + "|" + score + "|" + problem + "|" + (flight ?? Guid.NewGuid().ToString("N")) + "|" + (dressing ?? Guid.NewGuid().ToString("N"))
            + (frame > 0 ? "|" + frame : ""));

    /// <summary>A run offered as a ghost of <paramref name="level"/>, finished at <paramref name="frame"/>.</summary>
    public static byte[] Ghost(int level, long points, int frame, string problem = "", string? flight = null) =>
        Replay(points, Ghosts.GhostStore.BoardOf(level), problem, flight, frame: frame);

    /// <summary>How long each re-simulation takes.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Re-simulations wait for this to be set, when given.</summary>
    public ManualResetEventSlim? Gate { get; init; }

    private int _running;

    /// <summary>The most re-simulations that ran at once.</summary>
    public int MostAtOnce { get; private set; }

    public string? Check(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues) =>
        Encoding.UTF8.GetString(replay.Span).Split('|') is { Length: 5 or 6 } parts && long.TryParse(parts[1], out _) ? null : "not a replay";

    public RunVerdict Verify(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues, CancellationToken ct)
    {
        int now = Interlocked.Increment(ref _running);
        lock (this) MostAtOnce = Math.Max(MostAtOnce, now);
        Thread.Sleep(Delay);
        Gate?.Wait(ct);
        Interlocked.Decrement(ref _running);
        var parts = Encoding.UTF8.GetString(replay.Span).Split('|');
        if (parts.Length < 5 || !long.TryParse(parts[1], out long score)) return RunVerdict.Refused("not a replay");
        if (parts[2].StartsWith("stopped", StringComparison.Ordinal)) return RunVerdict.Stopped(parts[2]);
        if (parts[2].Length > 0) return RunVerdict.Refused(parts[2]);
        return new RunVerdict(true, parts[0], score, null, parts[0] + "|" + parts[1] + "|" + parts[3], Frame: parts.Length > 5 ? int.Parse(parts[5]) : 0);
    }
}

/// <summary>A clock that stands still unless moved, so a test's requests never straddle a window's end by chance.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

public static class Store
{
    public const string Board = "Points - Infinity Mode";
}

/// <summary>Collects the server's log lines.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because the server logs from several request threads while a test reads.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);
    public void Dispose() { }

    /// <summary>
    /// Filters by the text "refused " and builds a new list on each call, so a count taken earlier
    /// does not grow. Rewording the server's refusal message would break the tests that count these
    /// lines.
    /// </summary>
    public IReadOnlyList<string> Refusals => Lines.Where(l => l.Contains("refused ")).ToList();

    private sealed class Sink(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Drops the framework's routine messages, keeping its warnings and errors.
            if (category.StartsWith("Microsoft", StringComparison.Ordinal) && logLevel < LogLevel.Warning) return;
            owner.Lines.Enqueue(logLevel + " " + category + ": " + formatter(state, exception));
        }
    }
}

/// <summary>A real server on 127.0.0.1, port 0, on SQLite in a temporary folder or on a fresh PostgreSQL database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public ServerApp App { get; }
    public HttpClient Http { get; }
    public LogLines Log { get; }
    public ServerOptions Options { get; }
    private readonly Func<Task> _cleanup;
    private readonly TimeProvider? _clock;
    private readonly IRunVerifier _verifier;

    private TestServer(ServerApp app, LogLines log, ServerOptions options, Func<Task> cleanup, TimeProvider? clock, IRunVerifier verifier)
    {
        _clock = clock;
        _verifier = verifier;
        App = app;
        Log = log;
        Options = options;
        _cleanup = cleanup;
        Http = new HttpClient { BaseAddress = app.Addresses[0] };
    }

    /// <summary>A server on a new store of the kind named.</summary>
    public static async Task<TestServer> StartAsync(string store, Func<ServerOptions, ServerOptions>? tune = null, IRunVerifier? verifier = null, TimeProvider? clock = null)
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-server-test-").FullName;
        string? pg = store == "postgres" ? await PostgresStoreAttribute.CreateDatabaseAsync() : null;
        // every refusal said in its own line, so a test can count them (the flood test counts repeats)
        var options = new ServerOptions { DataDir = dir, Urls = "http://127.0.0.1:0", Postgres = pg, RefusalLogWindow = TimeSpan.Zero };
        if (tune is not null) options = tune(options);
        var server = await StartOnAsync(options, verifier, clock, async () =>
        {
            if (pg is not null) await PostgresStoreAttribute.DropAsync(pg);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        });
        return server;
    }

    /// <summary>A second process on the same store (same data folder or the same PostgreSQL database).</summary>
    public Task<TestServer> SecondNodeAsync(Func<ServerOptions, ServerOptions>? tune = null) =>
        StartOnAsync(tune is null ? Options : tune(Options), _verifier, _clock, () => Task.CompletedTask);

    private static async Task<TestServer> StartOnAsync(ServerOptions options, IRunVerifier? verifier, TimeProvider? clock, Func<Task> cleanup)
    {
        var log = new LogLines();
        verifier ??= new FakeVerifier();
        var app = await ServerApp.StartAsync(options, verifier, b => { b.ClearProviders(); b.AddProvider(log); }, clock);
        return new TestServer(app, log, options, cleanup, clock, verifier);
    }

    public async Task<string> NewTokenAsync()
    {
        var r = await Http.PostAsync("/v1/installs", null);
        Assert.Equal(201, (int)r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// A null token leaves the header out, which is how the tests send a request without one.
    /// Returns the same message so that calls can be nested.
    /// </summary>
    public static HttpRequestMessage With(HttpRequestMessage m, string? token)
    {
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }

    public Task<HttpResponseMessage> PostJsonAsync(string path, string? token, string json) =>
        Http.SendAsync(With(new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") }, token));

    /// <summary>
    /// The property names of the anonymous object become the JSON field names, so renaming a
    /// parameter changes the request.
    /// </summary>
    public static string ScoreBody(long score, byte[] replay, string name = "ana", string board = Store.Board, string? submission = null) =>
        JsonSerializer.Serialize(new { submission = submission ?? Guid.NewGuid().ToString("D"), board, name, score, replay = Convert.ToBase64String(replay) });

    /// <summary>Posts a run and follows it to its verdict (see <see cref="JudgedAsync"/>).</summary>
    public async Task<int> PostScoreAsync(string token, long score, byte[]? replay = null, string name = "ana", string? submission = null) =>
        await JudgedAsync(Http, await PostJsonAsync("/v1/scores", token, ScoreBody(score, replay ?? FakeVerifier.Replay(score), name, submission: submission)), token);

    /// <summary>
    /// What a post of a run came to: an answer other than 200 or 202 as it came; a run the workers judged
    /// as 201 (verified; 200 for a post repeated), 409 (refused as a run already on the board) or 422 (refused).
    /// </summary>
    public static async Task<int> JudgedAsync(HttpClient http, HttpResponseMessage post, string token)
    {
        int status = (int)post.StatusCode;
        if (status is not (200 or 202)) return status;
        var url = post.Headers.Location ?? throw new InvalidOperationException("a queued run without its status URL");
        for (int i = 0; i < 2000; i++)
        {
            var r = await http.SendAsync(With(new HttpRequestMessage(HttpMethod.Get, url), token));
            Assert.Equal(200, (int)r.StatusCode);
            var job = await r.Content.ReadFromJsonAsync<JsonElement>();
            switch (job.GetProperty("status").GetString())
            {
                case "verified": return status == 202 ? 201 : 200;
                case "refused": return job.GetProperty("reason").GetString()!.Contains("already on the board", StringComparison.Ordinal) ? 409 : 422;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("the run was never judged");
    }

    /// <summary>Waits until every queued run has been judged.</summary>
    public static async Task AllJudgedAsync(ServerApp app)
    {
        var jobs = app.Services.GetRequiredService<ScoreJobs>();
        for (int i = 0; i < 2000 && await jobs.DepthAsync() > 0; i++) await Task.Delay(50);
        Assert.Equal(0, await jobs.DepthAsync());
    }

    public async Task<JsonElement> BoardAsync(string? token, int? top = null)
    {
        // The board's name holds spaces and must be escaped to fit in one path segment.
        var path = "/v1/boards/" + Uri.EscapeDataString(Store.Board) + (top is { } t ? "?top=" + t : "");
        var r = await Http.SendAsync(With(new HttpRequestMessage(HttpMethod.Get, path), token));
        Assert.Equal(200, (int)r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>Rows in every table that a request could write (rate counters aside).</summary>
    public async Task<string> StoredRowsAsync()
    {
        await using var c = await App.Database.OpenAsync();
        var counts = new List<string>();
        // The fixed order makes two results comparable as text, such as "installs=1 scores=0
        // board_entries=0 analytics_events=0". These are counts: a row changed in place does not
        // show.
        foreach (var table in new[] { "installs", "scores", "board_entries", "analytics_events" })
            counts.Add(table + "=" + await c.ScalarAsync("SELECT COUNT(*) FROM " + table + ";"));
        return string.Join(" ", counts);
    }

    public async ValueTask DisposeAsync()
    {
        // The app must stop before the clean-up, which removes the database or folder it works on.
        Http.Dispose();
        await App.DisposeAsync();
        await _cleanup();
    }
}
