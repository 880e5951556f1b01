/*
 * Posts ghost runs to /v1/ghosts on a started test server, once per store, and checks what the
 * level lists and replay downloads give back. Body builds the request, PostAsync sends it and
 * follows it to its final status, and ListAsync reads a level's runs; both tests work through
 * these three. One test follows accepted runs through replacement, listing and download, the other
 * keeps a single run and then sends posts that must all be refused. FakeVerifier.Ghost makes a
 * replay for a stated level, points and frame, so a request can agree with its replay or
 * contradict it.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Zelvor.Server.Tests;

public class GhostTests
{
    /// <summary>
    /// The level is a long so that a test can send numbers outside 32 bits. A fresh GUID per call
    /// makes each post a submission of its own unless the caller passes one.
    /// </summary>
    private static string Body(long level, long points, byte[] replay, string name, string? submission = null) =>
        JsonSerializer.Serialize(new { submission = submission ?? Guid.NewGuid().ToString("D"), level, name, points, replay = Convert.ToBase64String(replay) });

    /// <summary>
    /// JudgedAsync turns the answer to the post into the run's status after verification, which is
    /// what callers compare with.
    /// </summary>
    private static async Task<int> PostAsync(TestServer s, string? token, long level, long points, byte[] replay, string name = "ana", string? submission = null) =>
        await TestServer.JudgedAsync(s.Http, await s.PostJsonAsync("/v1/ghosts", token, Body(level, points, replay, name, submission)), token ?? "");

    private static async Task<JsonElement> ListAsync(TestServer s, int level, string? token = null)
    {
        var r = await s.Http.SendAsync(TestServer.With(new HttpRequestMessage(HttpMethod.Get, "/v1/ghosts/" + level), token));
        Assert.Equal(200, (int)r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("runs");
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_level_keeps_its_best_verified_runs_by_points_then_earlier_finish_and_hands_each_out(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        var bea = await s.NewTokenAsync();
        var cid = await s.NewTokenAsync();

        Assert.Equal(201, await PostAsync(s, ana, 12, 300, FakeVerifier.Ghost(12, 300, frame: 2400), "ana"));
        var beaRun = FakeVerifier.Ghost(12, 300, frame: 2100);
        Assert.Equal(201, await PostAsync(s, bea, 12, 300, beaRun, "bea"));
        Assert.Equal(201, await PostAsync(s, cid, 12, 250, FakeVerifier.Ghost(12, 250, frame: 1500), "cid"));
        // an install's worse run is verified but keeps its better line; its better one replaces it
        Assert.Equal(201, await PostAsync(s, cid, 12, 200, FakeVerifier.Ghost(12, 200, frame: 1000), "cid"));
        // Points outrank time here: 310 at frame 3000 replaces 300 at frame 2400, and the line
        // takes the new name too.
        Assert.Equal(201, await PostAsync(s, ana, 12, 310, FakeVerifier.Ghost(12, 310, frame: 3000), "Ana P."));
        // another level's list is its own
        Assert.Equal(201, await PostAsync(s, bea, 3, 90, FakeVerifier.Ghost(3, 90, frame: 600), "bea"));

        var runs = await ListAsync(s, 12);
        // Seconds are frames divided by 60: 3000 gives 50, 2100 gives 35 and 1500 gives 25.
        Assert.Equal(["Ana P. 310 3000 50", "bea 300 2100 35", "cid 250 1500 25"],
            runs.EnumerateArray().Select(r => r.GetProperty("name").GetString() + " " + r.GetProperty("points").GetInt64() + " "
                + r.GetProperty("frame").GetInt64() + " " + r.GetProperty("seconds").GetDouble()).ToArray());
        // the asking install sees which line is its own, and nobody else's
        var seenByBea = await ListAsync(s, 12, bea);
        Assert.Equal(new[] { false, true, false }, seenByBea.EnumerateArray().Select(r => r.GetProperty("mine").GetBoolean()).ToArray());
        Assert.All(runs.EnumerateArray(), r => Assert.False(r.GetProperty("mine").GetBoolean()));
        Assert.Single((await ListAsync(s, 3)).EnumerateArray());
        Assert.Empty((await ListAsync(s, 4)).EnumerateArray());

        // The replay field holds an address to fetch, not the bytes. Entry 1 is bea's line, so the
        // download must equal beaRun byte for byte.
        var second = await s.Http.GetAsync(runs[1].GetProperty("replay").GetString());
        Assert.Equal(200, (int)second.StatusCode);
        Assert.Equal(beaRun, await second.Content.ReadAsByteArrayAsync());
        // ghosts are no scores: the endless board never hears of them
        Assert.Empty((await s.BoardAsync(ana)).GetProperty("top").EnumerateArray());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_ghost_that_does_not_prove_itself_is_never_kept(string store)
    {
        await using var s = await TestServer.StartAsync(store, o => o with { MaxReplayBytes = 4096 });
        var ana = await s.NewTokenAsync();
        var bea = await s.NewTokenAsync();
        // The flight text is repeated in the last refused case below: the same bytes from another
        // install give 409, while different bytes around the same flight give 422.
        var kept = FakeVerifier.Ghost(5, 100, frame: 900, flight: "ana's flight");
        Assert.Equal(201, await PostAsync(s, ana, 5, 100, kept));

        // Each case is a delegate, so nothing is posted until the loop calls it, one after
        // another, with the kept run already stored. The wrapping level is -4294967291, whose low
        // 32 bits read as 5.
        var refused = new (string Why, Func<Task<int>> Post, int Status)[]
        {
            ("no token", () => PostAsync(s, null, 5, 100, FakeVerifier.Ghost(5, 100, 900)), 401),
            ("points changed", () => PostAsync(s, bea, 5, 999, FakeVerifier.Ghost(5, 100, 900)), 422),
            ("another level's run", () => PostAsync(s, bea, 5, 100, FakeVerifier.Ghost(6, 100, 900)), 422),
            ("an endless run", () => PostAsync(s, bea, 5, 100, FakeVerifier.Replay(100)), 422),
            ("other course or version", () => PostAsync(s, bea, 5, 100, FakeVerifier.Ghost(5, 100, 900, problem: "course hash differs")), 422),
            ("the endless mode has no ghosts", () => PostAsync(s, bea, 51, 100, FakeVerifier.Ghost(51, 100, 900)), 404),
            ("no such level", () => PostAsync(s, bea, 0, 100, FakeVerifier.Ghost(0, 100, 900)), 404),
            // past 32 bits it would wrap round to level 5
            ("a level that wraps", () => PostAsync(s, bea, -(1L << 32) + 5, 100, FakeVerifier.Ghost(5, 100, 900)), 404),
            ("a name that could hide text", () => PostAsync(s, bea, 5, 100, FakeVerifier.Ghost(5, 100, 900), "bea\u202e"), 400),
            ("too large", () => PostAsync(s, bea, 5, 100, new byte[5000]), 413),
            ("somebody else's file", () => PostAsync(s, bea, 5, 100, kept), 409),
            ("somebody else's flight, dressed up", () => PostAsync(s, bea, 5, 100, FakeVerifier.Ghost(5, 100, 900, flight: "ana's flight")), 422),
        };
        foreach (var (why, post, status) in refused)
            Assert.True(status == await post(), why);
        var runs = await ListAsync(s, 5);
        Assert.Equal(100, Assert.Single(runs.EnumerateArray()).GetProperty("points").GetInt64());

        // With one run kept on level 5, neither 2 nor 0 leads to a replay. A level without ghosts
        // is 404, but a top of 0 on a real level is a bad request.
        foreach (var (path, status) in new[] { ("/v1/ghosts/5/2.replay", 404), ("/v1/ghosts/5/0.replay", 404), ("/v1/ghosts/51", 404), ("/v1/ghosts/5?top=0", 400) })
            Assert.True(status == (int)(await s.Http.GetAsync(path)).StatusCode, path);
    }
}
