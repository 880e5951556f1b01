/*
 * These tests post scores over HTTP to a real server and check what becomes of them: the stored
 * rows, the status answers and the board. A posted run is queued, taken by a worker and judged by
 * a FakeVerifier, which reads its verdict out of the replay text, and PostScoreAsync polls the
 * status URL until that verdict is in. Delay, Gate and FixedClock make slow verification, full
 * workers and expired time windows repeatable. Tests that need two processes start a second node,
 * which shares the first one's store, verifier and clock.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zelvor.Server.Installs;
using Zelvor.Server.Scores;

namespace Zelvor.Server.Tests;

public class ScoreTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task A_verified_score_is_stored_once_and_only_what_the_replay_reproduces_counts(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        var bea = await s.NewTokenAsync();

        // Only the flight is fixed here; the dressing is random on each call. The fake verdict
        // identifies a run by board, score and flight, so another Replay(340, flight: "ana's
        // climb") has different bytes but is the same run.
        var replay = FakeVerifier.Replay(340, flight: "ana's climb");
        var submission = Guid.NewGuid().ToString("D");
        // The post itself is answered 202; JudgedAsync turns that into 201 once the status says
        // verified. A repeat is answered 200 and stays 200.
        Assert.Equal(201, await s.PostScoreAsync(ana, 340, replay, submission: submission));
        // the answer was lost and the game posts again: recognised, not stored twice
        Assert.Equal(200, await s.PostScoreAsync(ana, 340, replay, submission: submission));

        // Taken after both installs exist and the one good score is stored, so any later
        // difference must come from a refused post.
        string before = await s.StoredRowsAsync();
        // Each post is a delegate, so nothing is sent while the array is built and the loop runs
        // the cases strictly one after another. 422 and 409 differ by the reason: JudgedAsync
        // returns 409 when it says the run is already on the board.
        var refused = new (string Why, Func<Task<int>> Post, int Status)[]
        {
            ("points changed", () => s.PostScoreAsync(bea, 9999, FakeVerifier.Replay(120)), 422),
            ("other course or version", () => s.PostScoreAsync(bea, 120, FakeVerifier.Replay(120, problem: "course hash differs")), 422),
            // never judged however often it is tried: refused in the end, never stored unproven
            ("never verified in time", () => s.PostScoreAsync(bea, 120, FakeVerifier.Replay(120, problem: "stopped: took longer than 20 s")), 422),
            ("run of another board", () => s.PostScoreAsync(bea, 120, FakeVerifier.Replay(120, board: "Level 3")), 422),
            ("somebody else's replay", () => s.PostScoreAsync(bea, 340, replay), 409),
            // the same flight in a file dressed up otherwise (skin, clock, screen …) is the same run
            ("somebody else's run, dressed up", () => s.PostScoreAsync(bea, 340, FakeVerifier.Replay(340, flight: "ana's climb")), 409),
            ("one's own run, dressed up", () => s.PostScoreAsync(ana, 340, FakeVerifier.Replay(340, flight: "ana's climb")), 409),
            ("submission id reused for another replay", () => s.PostScoreAsync(ana, 340, FakeVerifier.Replay(340), submission: submission), 409),
        };
        foreach (var (why, post, status) in refused)
            Assert.True(status == await post(), why);
        Assert.Equal(before, await s.StoredRowsAsync());
        // One log line per refusal, which holds because TestServer sets RefusalLogWindow to zero.
        // The repeated post above must not have logged one.
        Assert.Equal(refused.Length, s.Log.Refusals.Count);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Verification_time_is_budgeted_per_install_and_per_address_for_every_process_sharing_the_store(string store)
    {
        // each re-simulation takes longer than either small budget below, however busy the machine
        var small = TimeSpan.FromMilliseconds(100);
        var hour = TimeSpan.FromHours(1);
        // One 120 ms run overspends a 100 ms budget. With the small budget per install, only ana
        // is used up and bea still gets 201; with it per address, bea gets 429 because both post
        // from the same loopback address.
        foreach (var (perInstall, perAddress, beaAfterAna) in new[] { (small, hour, 201), (hour, small, 429) })
        {
            var clock = new FixedClock(DateTimeOffset.UtcNow);
            await using var a = await TestServer.StartAsync(store, o => o with { VerifyTimePerInstall = perInstall, VerifyTimePerAddress = perAddress },
                new FakeVerifier { Delay = TimeSpan.FromMilliseconds(120) }, clock);
            // Declared after a, so it is disposed first: disposing a deletes the store both nodes
            // use.
            await using var b = await a.SecondNodeAsync();
            var ana = await a.NewTokenAsync();
            var bea = await a.NewTokenAsync();
            Assert.Equal(201, await a.PostScoreAsync(ana, 100));
            // the budget is the store's, not one process's
            Assert.Equal(429, await b.PostScoreAsync(ana, 100));
            Assert.Equal(beaAfterAna, await b.PostScoreAsync(bea, 100));
            // Both nodes read this clock, so moving it one hour leaves the spent window behind
            // without waiting.
            clock.Now += hour;
            Assert.Equal(201, await a.PostScoreAsync(ana, 100));
        }
    }

    [Fact]
    public void A_worker_thread_runs_below_the_threads_that_answer_requests()
    {
        // Linux ignores a .NET thread's priority; the worker's own nice value is what puts requests first
        if (!OperatingSystem.IsLinux()) return;
        // Nice reads the calling thread's own stat line. What follows ") " starts at field 3, so
        // index 16 is field 19. A higher value means lower priority and 19 is the maximum, so a
        // thread already there cannot go lower.
        int mine = Nice(), worker = int.MinValue;
        var thread = new Thread(() =>
        {
            WorkerPriority.LowerCurrent();
            worker = Nice();
        });
        thread.Start();
        // The worker's value may only be read after the thread has ended.
        thread.Join();
        Assert.True(worker > mine || mine == 19, $"a worker at nice {worker}, the thread that started it at {mine}");
        // Lowering the worker must leave the thread that started it as it was.
        Assert.Equal(mine, Nice());

        // the nice value is the 19th field of a thread's stat line (after the name in parentheses)
        static int Nice() =>
            int.Parse(File.ReadAllText("/proc/thread-self/stat").Split(") ")[1].Split(' ')[16], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Runs_are_verified_side_by_side_up_to_the_workers_allowed()
    {
        // every re-simulation is held until the test lets them go: the workers fill up however slow the machine
        using var gate = new ManualResetEventSlim();
        var verifier = new FakeVerifier { Gate = gate };
        await using var s = await TestServer.StartAsync("sqlite", o => o with { VerifyWorkers = 3 }, verifier);
        var tokens = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => s.NewTokenAsync()));
        var answers = Task.WhenAll(tokens.Select(t => s.PostScoreAsync(t, 100)));
        // Waits at most about 30 s (600 × 50 ms). If three never run together the loop just ends,
        // and the last assertion fails instead of the test hanging.
        for (int i = 0; i < 600 && verifier.MostAtOnce < 3; i++) await Task.Delay(50);
        // Must come before the answers are awaited, since no run gets a verdict while the gate is
        // closed.
        gate.Set();
        Assert.All(await answers, r => Assert.Equal(201, r));
        // Six runs were waiting for three workers, so exactly 3 shows the limit was both reached
        // and kept.
        Assert.Equal(3, verifier.MostAtOnce);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_post_is_answered_at_once_and_its_status_follows_the_run_to_its_verdict(string store)
    {
        // Declared before the server so that it outlives it: the workers wait on this gate.
        using var gate = new ManualResetEventSlim();
        await using var s = await TestServer.StartAsync(store, verifier: new FakeVerifier { Gate = gate });
        var ana = await s.NewTokenAsync();
        // The body is parsed whatever the status, so the 404 has to carry JSON too.
        async Task<JsonElement> Status(string url, string token, int expect = 200)
        {
            var r = await s.Http.SendAsync(TestServer.With(new HttpRequestMessage(HttpMethod.Get, url), token));
            Assert.Equal(expect, (int)r.StatusCode);
            return await r.Content.ReadFromJsonAsync<JsonElement>();
        }
        // answered while no worker has judged the run yet
        var post = await s.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(400, FakeVerifier.Replay(400)));
        Assert.Equal(202, (int)post.StatusCode);
        var url = post.Headers.Location!.ToString();
        Assert.Equal(url, (await post.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("url").GetString());
        // The closed gate rules out a verdict, so this holds even if a worker has already picked
        // the run up.
        Assert.Equal("queued", (await Status(url, ana)).GetProperty("status").GetString());
        // another install may not ask about it
        await Status(url, await s.NewTokenAsync(), expect: 404);

        gate.Set();
        Assert.Equal(201, await TestServer.JudgedAsync(s.Http, post, ana));
        var verified = await Status(url, ana);
        Assert.Equal(1, verified.GetProperty("place").GetInt64());

        var forged = await s.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(999, FakeVerifier.Replay(30)));
        Assert.Equal(422, await TestServer.JudgedAsync(s.Http, forged, ana));
        var refused = await Status(forged.Headers.Location!.ToString(), ana);
        Assert.Equal("the replay reproduces 30 points, not the 999 claimed", refused.GetProperty("reason").GetString());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_worker_node_verifies_the_runs_a_web_node_queued_and_answers_nothing_else(string store)
    {
        // With no workers of its own, this node can only reach a 201 through the other one. The
        // second node starts from these options, so it has to set its worker count again.
        await using var web = await TestServer.StartAsync(store, o => o with { VerifyWorkers = 0 });
        await using var worker = await web.SecondNodeAsync(o => o with { WorkerOnly = true, VerifyWorkers = 2 });
        var ana = await web.NewTokenAsync();
        Assert.Equal(201, await web.PostScoreAsync(ana, 400));
        Assert.Equal(404, (int)(await worker.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(300, FakeVerifier.Replay(300)))).StatusCode);
        Assert.Equal(404, (int)(await worker.Http.PostAsync("/v1/installs", null)).StatusCode);
        Assert.Equal(200, (int)(await worker.Http.GetAsync("/healthz")).StatusCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_run_whose_worker_died_is_taken_again_once_its_lease_ran_out_and_judged_once(string store)
    {
        var clock = new FixedClock(DateTimeOffset.UtcNow);
        // a node that only answers requests, and a worker that takes the run and dies
        await using var web = await TestServer.StartAsync(store, o => o with { VerifyWorkers = 0 }, clock: clock);
        var ana = await web.NewTokenAsync();
        var post = await web.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(400, FakeVerifier.Replay(400)));
        Assert.Equal(202, (int)post.StatusCode);
        var jobs = web.App.Services.GetRequiredService<ScoreJobs>();
        // Taking the job directly and never judging it leaves it leased, as a crashed worker
        // would.
        var dead = (await jobs.TakeAsync())!;

        await using var worker = await web.SecondNodeAsync(o => o with { VerifyWorkers = 2 });
        // Real time passes for the live workers to try, but the fixed clock keeps the lease valid,
        // so the run must still be pending.
        await Task.Delay(500);
        Assert.Equal(1, await jobs.DepthAsync());
        clock.Now += ScoreJobs.LeaseTime + TimeSpan.FromSeconds(1);
        Assert.Equal(201, await TestServer.JudgedAsync(web.Http, post, ana));
        // the dead worker's verdict, come late, is not written: the run was judged once, and stored once;
        // the time it spent is charged all the same, once
        var budgets = web.App.Services.GetRequiredService<UsageBudget>();
        // Handed to both late calls below. Each refuses to write but still charges 700, hence
        // 1400.
        Charge late = (c, tx) => budgets.AddAsync(c, tx, "verify:late", TimeSpan.FromHours(1), 700);
        Assert.False((await jobs.JudgeAsync(dead, 400, ScoreStore.RunKey("late"), null, charge: late)).Written);
        Assert.False(await jobs.ReturnAsync(dead, counted: true, late));
        Assert.Equal(1400, await budgets.UsedAsync("verify:late", TimeSpan.FromHours(1)));
        Assert.Equal("installs=1 scores=1 board_entries=1 analytics_events=0", await web.StoredRowsAsync());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task The_board_keeps_each_installs_best_under_its_latest_name(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        await s.PostScoreAsync(ana, 500, name: "ana");
        // The lower score must leave the 500 in place and still replace the name.
        await s.PostScoreAsync(ana, 200, name: "Ana P.");
        var board = await s.BoardAsync(ana);
        var line = Assert.Single(board.GetProperty("top").EnumerateArray());
        Assert.Equal(500, line.GetProperty("score").GetInt64());
        Assert.Equal("Ana P.", line.GetProperty("name").GetString());
        Assert.True(line.GetProperty("mine").GetBoolean());
    }
}
