using System.Net.Http.Json;
using System.Text.Json;

namespace Zelvor.Server.Tests;

public class ScoreTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task A_verified_score_is_stored_once_and_only_what_the_replay_reproduces_counts(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        var bea = await s.NewTokenAsync();

        var replay = FakeVerifier.Replay(340, flight: "ana's climb");
        var submission = Guid.NewGuid().ToString("D");
        Assert.Equal(201, (int)(await s.PostScoreAsync(ana, 340, replay, submission: submission)).StatusCode);
        // the answer was lost and the game posts again: recognised, not stored twice
        var again = await s.PostScoreAsync(ana, 340, replay, submission: submission);
        Assert.Equal(200, (int)again.StatusCode);
        Assert.Equal("already stored", (await again.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("result").GetString());

        string before = await s.StoredRowsAsync();
        var refused = new (string Why, Task<HttpResponseMessage> Post, int Status)[]
        {
            ("points changed", s.PostScoreAsync(bea, 9999, FakeVerifier.Replay(120)), 422),
            ("other course or version", s.PostScoreAsync(bea, 120, FakeVerifier.Replay(120, problem: "course hash differs")), 422),
            // not judged: the game keeps it and posts it again later
            ("not verified in time", s.PostScoreAsync(bea, 120, FakeVerifier.Replay(120, problem: "stopped: took longer than 20 s")), 503),
            ("run of another board", s.PostScoreAsync(bea, 120, FakeVerifier.Replay(120, board: "Level 3")), 422),
            ("somebody else's replay", s.PostScoreAsync(bea, 340, replay), 409),
            // the same flight in a file dressed up otherwise (skin, clock, screen …) is the same run
            ("somebody else's run, dressed up", s.PostScoreAsync(bea, 340, FakeVerifier.Replay(340, flight: "ana's climb")), 409),
            ("one's own run, dressed up", s.PostScoreAsync(ana, 340, FakeVerifier.Replay(340, flight: "ana's climb")), 409),
            ("submission id reused for another replay", s.PostScoreAsync(ana, 340, FakeVerifier.Replay(340), submission: submission), 409),
        };
        foreach (var (why, post, status) in refused)
            Assert.True(status == (int)(await post).StatusCode, why);
        Assert.Equal(before, await s.StoredRowsAsync());
        Assert.Equal(refused.Length, s.Log.Refusals.Count);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Verification_time_is_budgeted_per_install_and_per_address_for_every_process_sharing_the_store(string store)
    {
        // each re-simulation takes longer than either small budget below, however busy the machine
        var small = TimeSpan.FromMilliseconds(100);
        var hour = TimeSpan.FromHours(1);
        foreach (var (perInstall, perAddress, beaAfterAna) in new[] { (small, hour, 201), (hour, small, 429) })
        {
            var clock = new FixedClock(DateTimeOffset.UtcNow);
            await using var a = await TestServer.StartAsync(store, o => o with { VerifyTimePerInstall = perInstall, VerifyTimePerAddress = perAddress },
                new FakeVerifier { Delay = TimeSpan.FromMilliseconds(120) }, clock);
            await using var b = await a.SecondNodeAsync();
            var ana = await a.NewTokenAsync();
            var bea = await a.NewTokenAsync();
            Assert.Equal(201, (int)(await a.PostScoreAsync(ana, 100)).StatusCode);
            // the budget is the store's, not one process's
            Assert.Equal(429, (int)(await b.PostScoreAsync(ana, 100)).StatusCode);
            Assert.Equal(beaAfterAna, (int)(await b.PostScoreAsync(bea, 100)).StatusCode);
            clock.Now += hour;
            Assert.Equal(201, (int)(await a.PostScoreAsync(ana, 100)).StatusCode);
        }
    }

    [Fact]
    public async Task Runs_are_verified_side_by_side_up_to_the_workers_allowed()
    {
        var verifier = new FakeVerifier { Delay = TimeSpan.FromMilliseconds(300) };
        await using var s = await TestServer.StartAsync("sqlite", o => o with { VerifyWorkers = 3 }, verifier);
        var tokens = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => s.NewTokenAsync()));
        var answers = await Task.WhenAll(tokens.Select(t => s.PostScoreAsync(t, 100)));
        Assert.All(answers, r => Assert.Equal(201, (int)r.StatusCode));
        Assert.InRange(verifier.MostAtOnce, 2, 3);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task The_board_keeps_each_installs_best_under_its_latest_name(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        await s.PostScoreAsync(ana, 500, name: "ana");
        await s.PostScoreAsync(ana, 200, name: "Ana P.");
        var board = await s.BoardAsync(ana);
        var line = Assert.Single(board.GetProperty("top").EnumerateArray());
        Assert.Equal(500, line.GetProperty("score").GetInt64());
        Assert.Equal("Ana P.", line.GetProperty("name").GetString());
        Assert.True(line.GetProperty("mine").GetBoolean());
    }
}
