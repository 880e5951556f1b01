/*
 * Sends malformed, oversized, unauthorised and too frequent requests to a test server and checks
 * the status, the refusal log and the stored rows. The first test runs a table of bad requests and
 * compares the store before and after. The next two cover floods: one install writing through two
 * servers on one store, and many unknown tokens whose refusals the log folds into a count. The
 * last looks for tokens, both in answers and in the installs table. The flood tests use a
 * FixedClock, so time moves only when a test moves it.
 */
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Tests;

public class HostileClientTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Every_hostile_request_gets_a_4xx_and_one_log_line_and_stores_nothing(string store)
    {
        // The small limits let short inputs go over them: 5000 replay bytes against 4096, and an
        // analytics body of more than 3000 characters against 2048.
        await using var s = await TestServer.StartAsync(store, o => o with { MaxReplayBytes = 4096, MaxAnalyticsBodyBytes = 2048 });
        var token = await s.NewTokenAsync();
        // Taken after the token is made, because the new install is itself stored and would
        // otherwise show up as a difference.
        string before = await s.StoredRowsAsync();
        var b64 = Convert.ToBase64String(FakeVerifier.Replay(10));
        string Score(string name = "ana", string board = Store.Board, string replay = "", string submission = "9c0b7a8e-0d1f-4c5e-8a2b-3c4d5e6f7a8b") =>
            "{\"submission\":\"" + submission + "\",\"board\":\"" + board + "\",\"name\":\"" + name + "\",\"score\":10,\"replay\":\"" + (replay.Length > 0 ? replay : b64) + "\"}";

        // Each row departs from a valid request in the one way its label names. The unknown token
        // swaps only the first character, so it keeps the form of a real one, while "x" fails by
        // its form.
        var cases = new (string Why, string Path, string? Token, string Body, int Status)[]
        {
            ("malformed JSON", "/v1/scores", token, "{\"submission\":", 400),
            ("not an object", "/v1/scores", token, "[1,2,3]", 400),
            ("score as text", "/v1/scores", token, Score().Replace("\"score\":10", "\"score\":\"10\""), 400),
            ("control character in the name", "/v1/scores", token, Score(name: "an\\u0007a"), 400),
            ("line break in the name", "/v1/scores", token, Score(name: "an\\na"), 400),
            ("right-to-left override in the name", "/v1/scores", token, Score(name: "ana\\u202Egnp.exe"), 400),
            ("name too long", "/v1/scores", token, Score(name: new string('x', 25)), 400),
            ("blank name", "/v1/scores", token, Score(name: "   "), 400),
            ("submission not a GUID", "/v1/scores", token, Score(submission: "1"), 400),
            ("replay not base64", "/v1/scores", token, Score(replay: "%%%"), 400),
            ("replay too large", "/v1/scores", token, Score(replay: Convert.ToBase64String(new byte[5000])), 413),
            ("body too large", "/v1/scores", token, Score(name: new string('x', 20000)), 413),
            ("unknown board", "/v1/scores", token, Score(board: "Points - Everything"), 404),
            ("unknown token", "/v1/scores", (token[0] == 'A' ? "B" : "A") + token[1..], Score(), 401),
            ("no token", "/v1/scores", null, Score(), 401),
            ("token of the wrong form", "/v1/analytics", "x", "{\"events\":[]}", 401),
            ("empty batch", "/v1/analytics", token, "{\"events\":[]}", 400),
            ("event without an id", "/v1/analytics", token, "{\"events\":[{\"event\":\"x\"}]}", 400),
            ("event that is not an object", "/v1/analytics", token, "{\"events\":[7]}", 400),
            ("analytics body too large", "/v1/analytics", token, "{\"events\":[{\"id\":\"9c0b7a8e-0d1f-4c5e-8a2b-3c4d5e6f7a8b\",\"x\":\"" + new string('y', 3000) + "\"}]}", 413),
            // a lone surrogate is valid JSON but no text: it cannot be turned into a string at all
            ("lone surrogate in the submission", "/v1/scores", token, Score(submission: "\\ud800"), 400),
            ("lone surrogate in the name", "/v1/scores", token, Score(name: "an\\udc00a"), 400),
            ("lone surrogate in the board", "/v1/scores", token, Score(board: "\\ud800"), 400),
            ("lone surrogate in an analytics id", "/v1/analytics", token, "{\"events\":[{\"id\":\"\\ud800\"}]}", 400),
        };
        foreach (var (why, path, tok, body, status) in cases)
        {
            // Counting before each request lets the check ask for exactly one new line, so a
            // missing line and a doubled one both fail.
            int lines = s.Log.Refusals.Count;
            var r = await s.PostJsonAsync(path, tok, body);
            Assert.True(status == (int)r.StatusCode, why + ": got " + (int)r.StatusCode);
            Assert.True(lines + 1 == s.Log.Refusals.Count, why + ": expected one log line");
        }
        // bytes that are no UTF-8 inside a JSON text (a lone surrogate written out raw)
        foreach (var path in new[] { "/v1/analytics", "/v1/scores" })
        {
            int lines = s.Log.Refusals.Count;
            // The @ only marks a place. A .NET string cannot carry the bad bytes through, since
            // UTF8.GetBytes writes a replacement character for a lone surrogate, so they are
            // spliced in after encoding.
            var raw = Encoding.UTF8.GetBytes(path == "/v1/scores" ? Score(name: "an@a") : "{\"events\":[{\"id\":\"9c0b7a8e-0d1f-4c5e-8a2b-3c4d5e6f7a8b\",\"x\":\"@\"}]}");
            int at = Array.IndexOf(raw, (byte)'@');
            // ED A0 80 is what U+D800 would be in three bytes, a sequence UTF-8 forbids.
            raw = [.. raw[..at], 0xED, 0xA0, 0x80, .. raw[(at + 1)..]];
            var content = new ByteArrayContent(raw);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            var r = await s.Http.SendAsync(TestServer.With(new HttpRequestMessage(HttpMethod.Post, path) { Content = content }, token));
            Assert.True(400 == (int)r.StatusCode, path + " with bytes that are no UTF-8: got " + (int)r.StatusCode);
            Assert.Equal(lines + 1, s.Log.Refusals.Count);
        }
        // One comparison covers both loops: no refused request may have left a row behind or
        // changed one.
        Assert.Equal(before, await s.StoredRowsAsync());
        // what a request carries reaches the log escaped: it can neither forge a line nor drive a terminal
        Assert.Equal(404, (int)(await s.Http.GetAsync("/v1/boards/x%1B%5B2K%0D%0Astored%20score%2099%07")).StatusCode);
        // The string is verbatim, so its backslashes are real characters: %1B must be logged as
        // the four characters \x1B, and %0D%0A as \r\n.
        Assert.Contains(s.Log.Lines, l => l.Contains(@"refused GET /v1/boards/x\x1B[2K\r\nstored score 99\x07 from "));
        // Line breaks are control characters too, so this also proves that each logged entry is a
        // single line.
        Assert.DoesNotContain(s.Log.Lines, l => l.Any(char.IsControl));
        // the log names installs by number, never by token
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains(token));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_flood_past_the_per_install_rate_is_refused_on_every_process_sharing_the_store(string store)
    {
        // The clock stands still, so a slow test run cannot drift into the next minute and be
        // given new writes.
        await using var a = await TestServer.StartAsync(store, o => o with { WritesPerMinute = 6 }, clock: new FixedClock(DateTimeOffset.UtcNow));
        await using var b = await a.SecondNodeAsync();
        var token = await a.NewTokenAsync();
        var statuses = new List<int>();
        // Even posts go to a and odd ones to b, five each. A count kept per process would never
        // reach 6 and would let all ten through; only a shared count refuses the seventh.
        for (int i = 0; i < 10; i++)
            statuses.Add(await (i % 2 == 0 ? a : b).PostScoreAsync(token, 10 + i));
        Assert.Equal([201, 201, 201, 201, 201, 201, 429, 429, 429, 429], statuses);
        // another install is not held back by the first one's flood
        Assert.Equal(201, await b.PostScoreAsync(await b.NewTokenAsync(), 5));
    }

    [Fact]
    public async Task A_flood_of_made_up_tokens_costs_one_line_and_a_count_per_minute()
    {
        var clock = new FixedClock(DateTimeOffset.UtcNow);
        await using var s = await TestServer.StartAsync("sqlite", o => o with { RefusalLogWindow = TimeSpan.FromMinutes(1) }, clock: clock);
        // Each post carries a new token that no install owns, so a limit per token would not catch
        // the flood. All are sent at once, and every one must still get its 401.
        async Task Flood(int n)
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, n).Select(_ => s.PostJsonAsync("/v1/analytics", InstallTokens.NewToken(), "{\"events\":[]}")));
            Assert.All(answers, r => Assert.Equal(401, (int)r.StatusCode));
        }
        await Flood(300);
        // The first of the 300 refusals is written in full and the other 299 are only counted.
        Assert.Single(s.Log.Refusals);
        // another kind of refusal in the same minute is still said in full
        Assert.Equal(400, (int)(await s.PostJsonAsync("/v1/analytics", await s.NewTokenAsync(), "{\"events\":[]}")).StatusCode);
        Assert.Equal(2, s.Log.Refusals.Count);

        // 61 seconds is just past the one-minute window, so the next flood falls into a new one.
        clock.Now += TimeSpan.FromSeconds(61);
        await Flood(5);
        // Skips the two lines already checked and cuts each line after its first colon and space,
        // leaving the message without what stands before it.
        var lines = s.Log.Refusals.Skip(2).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();
        Assert.Equal(2, lines.Count);
        // The count for the old window comes before the first full line of the new one. Of the
        // five new refusals one is that line, and the other four wait for the flush below.
        Assert.Equal("refused 299 more like the last in 60 s: POST /v1/analytics 401 unknown install token", lines[0]);
        Assert.StartsWith("refused POST /v1/analytics from address", lines[1]);
        // what is still counted when the server stops is said then
        s.App.Services.GetRequiredService<RefusalLog>().Flush(all: true);
        Assert.EndsWith("refused 4 more like the last in 60 s: POST /v1/analytics 401 unknown install token", s.Log.Refusals[^1]);
    }

    [Fact]
    public async Task No_endpoint_hands_out_analytics_or_other_installs_tokens()
    {
        await using var s = await TestServer.StartAsync("sqlite");
        var token = await s.NewTokenAsync();
        foreach (var path in new[] { "/v1/analytics", "/v1/installs", "/v1/scores" })
        {
            var r = await s.Http.SendAsync(TestServer.With(new HttpRequestMessage(HttpMethod.Get, path), token));
            // Either answer will do: 404 when no route matches the path, 405 when the path exists
            // only for other methods.
            Assert.True((int)r.StatusCode is 404 or 405, path);
        }
        // a new install's answer holds its own token only
        var other = await s.NewTokenAsync();
        Assert.NotEqual(token, other);
        // Reads the table directly, because no endpoint shows what is stored. Two installs must
        // give two rows, and neither token may stand there as it was handed out.
        await using var c = await s.App.Database.OpenAsync();
        var hashes = new List<string>();
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT token_hash FROM installs;";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) hashes.Add(r.GetString(0));
        }
        Assert.Equal(2, hashes.Count);
        Assert.DoesNotContain(token, hashes);
        Assert.DoesNotContain(other, hashes);
    }
}
