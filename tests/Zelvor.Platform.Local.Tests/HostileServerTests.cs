/*
 * Runs the game's online client over loopback HTTP against scripted answers and checks what it
 * keeps, posts again, sets aside or drops. A test sets _answer, builds a Client, fills its queues
 * or writes files into its data folder, and then either calls the ServerConnection directly or
 * starts background delivery with Deliver. The listener notes the path and Authorization header in
 * _asked before it answers, and RealTimeUntil polls those counts or the client's own state. Stop
 * usually comes before the exact assertions, because delivery changes queues and folders from
 * outside the test's thread. Clients are disposed before the listener they talk to.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Game.Tests;
using Zelvor.Platform.Local.Online;

namespace Zelvor.Platform.Local.Tests;

/// <summary>
/// The game against a server that answers what no zelvor server would: a real loopback listener answers each
/// path as the test says, and counts what it was asked.
/// </summary>
public class HostileServerTests : IDisposable
{
    /// <summary>
    /// A token the client accepts as well-formed. Tests make further tokens from it by swapping
    /// characters one for one, which keeps the length at 43, so a variant differs in value but not
    /// in shape.
    /// </summary>
    private const string GoodToken = "Q0FGRUJBQkUtdGhpcy1pcy1hLWdvb2QtdG9rZW4tMDE";

    private readonly TestHttpServer _http = new();
    /// <summary>
    /// Filled by the listener while the test's thread counts it, hence the concurrent queue. It
    /// keeps arrival order, which lets tests take the latest request with Last.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string? Authorization)> _asked = new();
    private readonly List<Client> _clients = new();

    /// <summary>What the server answers to a request for a path (without the leading slash).</summary>
    private Func<string, HttpListenerContext, Task> _answer = (_, ctx) => Reply(ctx, 404, "{\"error\":\"no route\"}");

    /// <summary>
    /// The handler reads _answer anew for each request, so a test can change the server's behaviour
    /// halfway by assigning the field.
    /// </summary>
    public HostileServerTests()
    {
        _http.Handler = ctx =>
        {
            var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            // Noted before the answer is made: a count of 2 means that two requests arrived, not
            // that the client has already seen both answers.
            _asked.Enqueue((path, ctx.Request.Headers["Authorization"]));
            return _answer(path, ctx);
        };
    }

    /// <summary>
    /// Resolving "/" against the listener's address leaves only the origin with a trailing slash.
    /// Log prefixes and the "{server}v1/..." test data are joined straight onto it and depend on
    /// that slash.
    /// </summary>
    private Uri Address => new(new Uri(_http.Address), "/");

    /// <summary>
    /// The clients go first because stopping a delivery can send one last request, which needs the
    /// listener still up.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _http.Dispose();
    }

    private int Asked(string path) => _asked.Count(a => a.Path == path);

    /// <summary>
    /// Sends one complete JSON-typed answer. The Location header is set only when one is given,
    /// whatever the status, so it serves redirects as well as a 202 that names its status address
    /// there.
    /// </summary>
    private static async Task Reply(HttpListenerContext ctx, int status, string body, string? location = null)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        if (location is not null) ctx.Response.RedirectLocation = location;
        var bytes = Encoding.UTF8.GetBytes(body);
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    /// <summary>
    /// Serializing escapes control characters, so a token holding a line break or NUL still arrives
    /// inside valid JSON and is judged as a token, not as a broken body.
    /// </summary>
    private static string TokenBody(string token) => JsonSerializer.Serialize(new { token });

    /// <summary>The game's online side on a data folder of its own: the connection, the queues and (once started) their delivery.</summary>
    private sealed class Client : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly string DataDir;
        public readonly ServerConnection Server;
        public readonly AnalyticsQueue Analytics;
        public readonly ScoreQueue Scores;
        public readonly SentScores Sent;
        /// <summary>
        /// Delivery hands its verdicts in through a callback while the test polls, so the
        /// collection has to stand concurrent use.
        /// </summary>
        public readonly ConcurrentQueue<ScoreVerdict> Verdicts = new();
        public OnlineDelivery? Delivery;
        /// <summary>
        /// True when this client made its own folder, and only then does Dispose delete it. A
        /// folder passed in belongs to the test, which may open a second client on it to act out a
        /// restart.
        /// </summary>
        private readonly bool _ownDir;

        /// <param name="token">An install token already kept in the data folder (so no install is asked for first).</param>
        public Client(Uri address, string? dataDir = null, TimeSpan? timeout = null, TimeProvider? clock = null, string? token = null)
        {
            _ownDir = dataDir is null;
            DataDir = dataDir ?? Directory.CreateTempSubdirectory("zelvor-hostile-").FullName;
            // Written before the connection is made, so it finds the token in place. The server's
            // address is stored beside it, in the same form that the tests on damaged token files
            // write by hand.
            if (token is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(TokenFile)!);
                File.WriteAllText(TokenFile, JsonSerializer.Serialize(new { server = address.ToString(), token }));
            }
            // the connection logs to the game current where it is made
            using (Game.Runtime.Enter()) Server = new ServerConnection(address, DataDir, timeout ?? TimeSpan.FromSeconds(10), clock);
            Analytics = new AnalyticsQueue(DataDir);
            Scores = new ScoreQueue(DataDir);
            Sent = new SentScores(DataDir, Scores);
        }

        /// <summary>
        /// Kept apart from the constructor so that a test can fill queues or plant files before
        /// anything is sent. Call it again only after Stop: a second call replaces the reference
        /// without disposing the running delivery. Returning the client allows
        /// NewClient(...).Deliver().
        /// </summary>
        public Client Deliver()
        {
            Delivery = new OnlineDelivery(Server, Analytics, Scores, Sent, Game.Runtime, Verdicts.Enqueue);
            return this;
        }

        public string TokenFile => Path.Combine(DataDir, ServerConnection.TokenFile);

        /// <summary>
        /// Matches the start of a message ordinally, so tests pin down what is said first and leave
        /// the rest of the wording free.
        /// </summary>
        public List<string> Lines(string prefix) => Game.Log.Messages().Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Ends delivery and leaves the queues open to inspection. Disposing the delivery may
        /// itself make a last try, and callers count requests right after this returns. Clearing
        /// the field makes a second Stop, or the later Dispose, do nothing here.
        /// </summary>
        public void Stop()
        {
            Delivery?.Dispose();
            Delivery = null;
        }

        public void Dispose()
        {
            // Delivery uses the connection and the game's runtime, so it ends before either is
            // disposed, and the folder goes last.
            Stop();
            Server.Dispose();
            Game.Dispose();
            // A file still held open must not fail a test that has otherwise passed, so an
            // IOException in this clean-up is swallowed.
            if (_ownDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Registers the client for disposal at the end of the test, which also covers a test that
    /// fails halfway. Clients built with new directly have to be added to _clients by hand.
    /// </summary>
    private Client NewClient(string? dataDir = null, TimeSpan? timeout = null, TimeProvider? clock = null, string? token = null)
    {
        var c = new Client(Address, dataDir, timeout, clock, token);
        _clients.Add(c);
        return c;
    }

    /// <summary>
    /// Blocks for the result, and rethrows a failure as the exception itself instead of wrapped in
    /// an AggregateException.
    /// </summary>
    private static T Wait<T>(Task<T> t) => t.GetAwaiter().GetResult();

    /// <summary>
    /// Polls every 20 ms against the machine's clock, even when the client runs on a ManualClock.
    /// The condition is tried before the deadline, so one that already holds returns at once.
    /// Running out of time throws, which fails the test.
    /// </summary>
    private static void RealTimeUntil(Func<bool> done, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached within " + seconds + " s");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Values that cannot go into a bearer header as they are, or should not: a line break, for
    /// one, would end the header and begin another.
    /// </summary>
    public static TheoryData<string> BadTokens => new()
    {
        "abc\r\nX-Evil: 1",
        "Q0FGRUJBQkUtdGhpcy1pcy1h\0LWdvb2QtdG9rZW4tMDE",
        "",
        "has a space in it but is long enough",
        new string('A', 5000),
    };

    /// <summary>
    /// Covers both ways a bad token can come in, from the server's answer and from the data folder.
    /// In the first case the post ends as TryLater, not as a refusal, so a caller would keep what
    /// it wanted to send.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_token_that_is_not_well_formed_is_neither_kept_nor_sent(string bad)
    {
        // from the server: refused before it is stored, and nothing is posted with it
        _answer = (path, ctx) => path == "v1/installs" ? Reply(ctx, 201, TokenBody(bad)) : Reply(ctx, 201, "{}");
        var given = NewClient();
        Assert.Equal(Delivery.TryLater, Wait(given.Server.PostAsync("v1/analytics", "{\"events\":[]}", CancellationToken.None)).Result);
        Assert.Equal(0, Asked("v1/analytics"));
        // The file itself may exist, since the client can record other things there. What counts
        // is that it holds no token property.
        if (File.Exists(given.TokenFile)) Assert.False(JsonDocument.Parse(File.ReadAllText(given.TokenFile)).RootElement.TryGetProperty("token", out _));
        Assert.Single(given.Lines("online: the server at " + Address + " gave an install token that is not well-formed"));

        // from the data folder: set aside, and a new one asked for
        _answer = (path, ctx) => path == "v1/installs" ? Reply(ctx, 201, TokenBody(GoodToken)) : Reply(ctx, 201, "{}");
        // The folder is passed in, so neither client deletes it and both can use it. This first
        // client only supplies the folder and the token's path.
        var kept = NewClient(Directory.CreateTempSubdirectory("zelvor-hostile-").FullName);
        try
        {
            // Written before the second client is made, so that one starts up with the damaged
            // file as after a restart. WriteAllText creates no folders, so the token's folder must
            // already exist by now.
            File.WriteAllText(kept.TokenFile, JsonSerializer.Serialize(new { server = Address.ToString(), token = bad }));
            var again = new Client(Address, kept.DataDir);
            _clients.Add(again);
            Assert.Equal(Delivery.Accepted, Wait(again.Server.PostAsync("v1/analytics", "{\"events\":[]}", CancellationToken.None)).Result);
            Assert.Equal("Bearer " + GoodToken, _asked.Last(a => a.Path == "v1/analytics").Authorization);
            Assert.Single(again.Lines("online: the install token in " + again.TokenFile + " cannot be read"));
        }
        finally { Directory.Delete(kept.DataDir, true); }
    }

    /// <summary>
    /// Doubles the token key in an otherwise ordinary file and expects the same treatment as an
    /// unreadable one: a log line, a new install, and the post accepted with the new token.
    /// </summary>
    [Fact]
    public void A_kept_token_file_with_a_key_twice_is_damage_like_any_kept_file()
    {
        // which copy a reader takes is no rule: the file is set aside and a new install asked for
        _answer = (path, ctx) => path == "v1/installs" ? Reply(ctx, 201, TokenBody(GoodToken)) : Reply(ctx, 201, "{}");
        var kept = NewClient(Directory.CreateTempSubdirectory("zelvor-hostile-").FullName);
        try
        {
            // Put together by hand because a serializer would not write a key twice. The two
            // copies turn Q into R and into S, so they differ from each other and from GoodToken,
            // and the Authorization header shows whether either of them was used.
            File.WriteAllText(kept.TokenFile, "{\"server\":" + JsonSerializer.Serialize(Address.ToString())
                + ",\"token\":\"" + GoodToken.Replace('Q', 'R') + "\",\"token\":\"" + GoodToken.Replace('Q', 'S') + "\"}");
            var again = new Client(Address, kept.DataDir);
            _clients.Add(again);
            Assert.Equal(Delivery.Accepted, Wait(again.Server.PostAsync("v1/analytics", "{\"events\":[]}", CancellationToken.None)).Result);
            Assert.Equal("Bearer " + GoodToken, _asked.Last(a => a.Path == "v1/analytics").Authorization);
            Assert.Single(again.Lines("online: the install token in " + again.TokenFile + " cannot be read"));
        }
        finally { Directory.Delete(kept.DataDir, true); }
    }

    /// <summary>Answers with a body far larger than anything the game reads; how much of it the client took is counted.</summary>
    private sealed class Flood
    {
        /// <summary>
        /// 128 MiB, sent as 2048 chunks of 64 KiB.
        /// </summary>
        public const long Size = 128L * 1024 * 1024;
        /// <summary>
        /// Completes with the filler bytes written once the first flooded request ends.
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// listener's handler.
        /// </summary>
        public readonly TaskCompletionSource<long> Sent = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The fields the game looks for come first and the spaces after them are legal JSON, so
        /// the answer would be valid if read to its end. Only its size can make the client turn it
        /// down. When the client hangs up, a write fails, the response is aborted, and the count so
        /// far is still reported.
        /// </summary>
        public async Task Answer(HttpListenerContext ctx, int status)
        {
            long sent = 0;
            try
            {
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = "application/json";
                ctx.Response.SendChunked = true;
                var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                await ctx.Response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes("{\"token\":\"" + GoodToken + "\",\"error\":\"x\""));
                while (sent < Size)
                {
                    await ctx.Response.OutputStream.WriteAsync(chunk);
                    // Added after the write completes, so the count covers what the output stream
                    // took, including bytes held in buffers that the client may not have read.
                    sent += chunk.Length;
                }
                await ctx.Response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes("}"));
                ctx.Response.Close();
            }
            catch (Exception) { ctx.Response.Abort(); }
            finally { Sent.TrySetResult(sent); }
        }
    }

    /// <summary>
    /// Each path is flooded with a status that would matter if the body were short, such as 201 for
    /// an install or 422 for a refused score. The expected outcome therefore comes from the size
    /// and not from the status.
    /// </summary>
    [Theory]
    [InlineData("v1/installs", 201)]
    [InlineData("v1/analytics", 400)]
    [InlineData("v1/scores", 422)]
    [InlineData("v1/boards/", 200)]
    [InlineData("v1/scores/7", 200)]
    public async Task An_answer_larger_than_the_game_reads_is_cut_off_and_taken_as_no_answer(string path, int status)
    {
        var flood = new Flood();
        // Compared by prefix because the board request's path goes on after "v1/boards/". The
        // flooded path is tested first, so the install case gets the flood instead of the good
        // token.
        _answer = (p, ctx) => p.StartsWith(path, StringComparison.Ordinal) ? flood.Answer(ctx, status)
            : p == "v1/installs" ? Reply(ctx, 201, TokenBody(GoodToken)) : Reply(ctx, 201, "{}");
        var client = NewClient();
        switch (path)
        {
            case "v1/installs": Assert.Null(await client.Server.TokenAsync(CancellationToken.None)); break;
            case "v1/boards/": Assert.Null(await client.Server.BoardAsync(NativeMobileManager.LeaderboardName, 10, CancellationToken.None)); break;
            case "v1/scores/7": Assert.Equal(Judged.TryLater, (await client.Server.StatusAsync(new Uri(Address, path), CancellationToken.None)).State); break;
            // a refusal the game cannot read is no definite refusal: what was posted stays queued
            default: Assert.Equal(Delivery.TryLater, (await client.Server.PostAsync(path, "{}", CancellationToken.None)).Result); break;
        }
        // A quarter of the flood is 32 MiB. The bound is loose because buffers on the way take in
        // data the client never reads, yet a client that read to the end would reach 128 MiB and
        // fail.
        Assert.InRange(await flood.Sent.Task.WaitAsync(TimeSpan.FromSeconds(60)), 0, Flood.Size / 4);
    }

    /// <summary>
    /// Rows are path, status, body and whether the post must stay queued. Status 0 is no HTTP
    /// status but a mark for never answering. Ten answers for each of two paths make 20 cases, and
    /// of these only 400 and 422 take the post off the queue.
    /// </summary>
    public static TheoryData<string, int, string, bool> Answers()
    {
        var data = new TheoryData<string, int, string, bool>();
        foreach (var path in new[] { "v1/analytics", "v1/scores" })
        {
            data.Add(path, 301, "", true);
            data.Add(path, 302, "", true);
            data.Add(path, 307, "", true);
            data.Add(path, 404, "<html>not here</html>", true);
            data.Add(path, 429, "{\"error\":\"too many posts\"}", true);
            data.Add(path, 500, "", true);
            data.Add(path, 503, "{\"error\":\"starting\"}", true);
            data.Add(path, 0, "", true); // no answer within the time-out
            data.Add(path, 400, "{\"error\":\"malformed\"}", false);
            data.Add(path, 422, "{\"error\":\"the replay does not reproduce\"}", false);
        }
        return data;
    }

    /// <summary>
    /// Redirects, a 404 page, 429, server errors and silence must all lead to another post, while a
    /// definite refusal must lead to none. The redirect rows name another address in Location, and
    /// a client that followed it would not show up here as posting again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_definite_refusal_of_a_post_takes_it_off_the_queue(string path, int status, string body, bool kept)
    {
        _answer = (p, ctx) =>
            p == "v1/installs" ? Reply(ctx, 201, TokenBody(GoodToken))
            : p != path ? Reply(ctx, 201, "{}")
            : status == 0 ? Task.Delay(Timeout.Infinite, _http.Stopping)
            : Reply(ctx, status, body, status / 100 == 3 ? "http://127.0.0.1:9/elsewhere" : null);
        // only the post that is never answered meets the short time-out: an answer a loaded machine gives late is
        // still an answer (else a refusal would be posted again), and the install it needs first is already kept
        var client = status == 0 ? NewClient(timeout: TimeSpan.FromMilliseconds(300), token: GoodToken) : NewClient();
        if (path == "v1/analytics") client.Analytics.Enqueue("events", w => w.WriteString("event", "one"));
        else client.Scores.Enqueue(NativeMobileManager.LeaderboardName, "ana", 10, [1, 2, 3]);
        // Counts the queue that belongs to the path under test, so the same assertions serve
        // events and scores.
        int Queued() => path == "v1/analytics" ? client.Analytics.Count : client.Scores.Pending().Count;
        var refusedDir = Path.Combine(client.DataDir, ScoreQueue.RefusedFolder);
        // The folder may not exist until something has been refused, and then counts as empty.
        int Refused() => Directory.Exists(refusedDir) ? Directory.GetFiles(refusedDir).Length : 0;

        client.Deliver();
        if (kept)
        {
            // posted again after the answer: it was kept
            RealTimeUntil(() => Asked(path) >= 2);
            client.Stop();
            Assert.Equal(1, Queued());
            Assert.Equal(0, Refused());
        }
        else
        {
            RealTimeUntil(() => Queued() == 0);
            client.Stop();
            Assert.Equal(1, Asked(path));
            // A refused score is kept in the refused folder, whereas refused events leave no file
            // there.
            Assert.Equal(path == "v1/scores" ? 1 : 0, Refused());
        }
    }

    /// <summary>
    /// Only the time of day is under the test's control. Timers and timestamps come from the base
    /// class and run in real time, and the delivery is not given this clock at all, so its pauses
    /// pass in real time too.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The first install's token gets a 401, and from then on neither time passing nor a restart
    /// may bring another install until the clock has moved by NewInstallInterval. The queued event
    /// must survive all of it.
    /// </summary>
    [Fact]
    public void A_server_that_refuses_every_token_it_gives_is_asked_for_one_install_an_hour()
    {
        // Numbers the installs. The count replaces the last two characters of GoodToken, so
        // install 1 gives a token ending in 01 and install 2 one ending in 02, and the client
        // cannot be looping on one repeated value.
        int made = 0;
        _answer = (path, ctx) => path == "v1/installs"
            ? Reply(ctx, 201, TokenBody(GoodToken[..^2] + (Interlocked.Increment(ref made) % 100).ToString("D2")))
            : Reply(ctx, 401, "{\"error\":\"unknown token\"}");
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var dir = Directory.CreateTempSubdirectory("zelvor-hostile-").FullName;
        try
        {
            var first = NewClient(dir, clock: clock);
            first.Analytics.Enqueue("events", w => w.WriteString("event", "one"));
            first.Deliver();
            RealTimeUntil(() => Asked("v1/analytics") == 1);
            // room for the delivery to come back a few times
            Thread.Sleep(2500);
            Assert.Equal(1, made);
            Assert.Single(first.Lines("online: the server at " + Address + " does not know this install's token"));
            first.Stop();

            // nor after a restart within the hour
            var again = NewClient(dir, clock: clock).Deliver();
            Thread.Sleep(1500);
            Assert.Equal(1, made);
            Assert.Equal(1, Asked("v1/analytics"));
            Assert.Equal(1, again.Analytics.Count);

            clock.Now += ServerConnection.NewInstallInterval;
            // Moving the clock wakes nobody. The delivery may be in a long real-time pause, so it
            // is told to look again now.
            again.Delivery!.Wake();
            // The second token is refused like the first, so the event is posted once more and
            // still stays queued.
            RealTimeUntil(() => made == 2 && Asked("v1/analytics") == 2);
            Assert.Equal(1, again.Analytics.Count);
        }
        finally
        {
            // The clients must let go of the shared folder before it is deleted. Clearing the list
            // keeps the class's Dispose from disposing them a second time.
            foreach (var c in _clients) c.Dispose();
            _clients.Clear();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_game_closing_with_a_score_queued_tries_once_more()
    {
        // Raised only for score posts, since the path is compared first. Tries 1 and 2 get 503 and
        // try 3, the one made while closing, gets 202.
        int tries = 0;
        // the server is back from the third try on, however late the test's own thread sees the second
        _answer = (path, ctx) => path == "v1/installs" ? Reply(ctx, 201, TokenBody(GoodToken))
            : path == "v1/scores" && Interlocked.Increment(ref tries) <= 2 ? Reply(ctx, 503, "")
            : Reply(ctx, 202, "{\"status\":\"queued\",\"url\":\"/v1/scores/7\"}");
        var client = NewClient();
        client.Scores.Enqueue(NativeMobileManager.LeaderboardName, "ana", 10, [1, 2, 3]);
        client.Deliver();
        // two tries failed: the next would be seconds away
        RealTimeUntil(() => Asked("v1/scores") == 2);
        client.Stop();
        // Checked directly after Stop, so disposing the delivery has to wait for the last answer
        // and take the score off the queue before it returns.
        Assert.Equal(3, Asked("v1/scores"));
        Assert.Empty(client.Scores.Pending());
    }

    /// <summary>
    /// The two queues must not block each other: the events are put off with 429 again and again
    /// while the score still goes through, and the event remains for later.
    /// </summary>
    [Fact]
    public void Events_the_server_takes_only_later_do_not_hold_up_a_score()
    {
        _answer = (path, ctx) => path == "v1/installs" ? Reply(ctx, 201, TokenBody(GoodToken))
            : path == "v1/analytics" ? Reply(ctx, 429, "{\"error\":\"more than 512 KB of analytics a day\"}")
            : Reply(ctx, 202, "{\"status\":\"queued\",\"url\":\"/v1/scores/7\"}");
        var client = NewClient();
        client.Analytics.Enqueue("events", w => w.WriteString("event", "one"));
        client.Scores.Enqueue(NativeMobileManager.LeaderboardName, "ana", 10, [1, 2, 3]);
        client.Deliver();
        RealTimeUntil(() => client.Scores.Pending().Count == 0);
        client.Stop();
        Assert.Equal(1, client.Analytics.Count);
    }

    /// <summary>
    /// Has no leading slash because the listener strips it before comparing. Taking puts it back
    /// when it names the address to the client.
    /// </summary>
    private const string StatusPath = "v1/scores/7";

    /// <summary>A server that takes every run with 202 and where to ask, and answers the status as the test says.</summary>
    private void Taking(Func<HttpListenerContext, Task> status, string url = "/" + StatusPath, bool inLocation = false) =>
        _answer = (path, ctx) =>
            path == "v1/installs" ? Reply(ctx, 201, TokenBody(GoodToken))
            : path == "v1/scores" ? Reply(ctx, 202, inLocation ? "{\"id\":7,\"status\":\"queued\"}" : JsonSerializer.Serialize(new { id = 7, status = "queued", url }), inLocation ? url : null)
            : path == StatusPath ? status(ctx)
            : Reply(ctx, 201, "{}");

    /// <summary>
    /// A folder that has not been created counts as holding no files.
    /// </summary>
    private static int Files(Client c, string folder) =>
        Directory.Exists(Path.Combine(c.DataDir, folder)) ? Directory.GetFiles(Path.Combine(c.DataDir, folder)).Length : 0;

    /// <summary>
    /// Follows one run from post to verdict. After the 202 it moves from the pending queue to the
    /// sent list, outlives a restart there, and leaves only when the status says verified, without
    /// being posted a second time.
    /// </summary>
    [Fact]
    public void A_run_the_server_took_waits_for_its_verdict_asked_less_and_less_often_also_after_a_restart()
    {
        // Set to 1 by the test's thread and read by the listener's, hence the volatile access on
        // both sides.
        int judged = 0;
        var askedAt = new ConcurrentQueue<long>();
        Taking(ctx =>
        {
            // TickCount64 only moves forward, so a change of the system clock cannot upset the
            // measured gaps.
            askedAt.Enqueue(Environment.TickCount64);
            return Volatile.Read(ref judged) == 1
                ? Reply(ctx, 200, "{\"id\":7,\"status\":\"verified\",\"score\":60,\"place\":3}")
                : Reply(ctx, 200, "{\"id\":7,\"status\":\"queued\",\"score\":60}");
        });
        var dir = Directory.CreateTempSubdirectory("zelvor-hostile-").FullName;
        try
        {
            var first = NewClient(dir);
            first.Scores.Enqueue(NativeMobileManager.LeaderboardName, "ana", 60, [1, 2, 3]);
            first.Deliver();
            RealTimeUntil(() => Asked(StatusPath) == 1);
            Assert.Equal("Bearer " + GoodToken, _asked.Last(a => a.Path == StatusPath).Authorization);
            // asked 0.5, 1.5 and 3.5 s after the post: the third is due two seconds after the second is made, which
            // is after the first was answered, so it reaches the server at least that long after the first however
            // loaded the machine (at a steady half second it would be one second)
            RealTimeUntil(() => askedAt.Count >= 3);
            var at = askedAt.ToArray();
            Assert.InRange(at[2] - at[0], 2000, long.MaxValue);
            Assert.Empty(first.Scores.Pending());
            Assert.Single(first.Sent.List());
            Assert.Empty(first.Verdicts);
            first.Stop();

            // a restart keeps asking, and the verdict ends the wait
            int before = Asked(StatusPath);
            var again = NewClient(dir).Deliver();
            RealTimeUntil(() => Asked(StatusPath) > before);
            Volatile.Write(ref judged, 1);
            RealTimeUntil(() => !again.Verdicts.IsEmpty);
            // The score of 60 and the place 3 are both reported, with no reason, as the run was
            // not refused.
            Assert.Equal(new ScoreVerdict(60, true, null, 3), Assert.Single(again.Verdicts));
            Assert.Empty(again.Sent.List());
            Assert.Equal(0, Files(again, ScoreQueue.RefusedFolder));
            Assert.Equal(1, Asked("v1/scores"));
        }
        finally
        {
            foreach (var c in _clients) c.Dispose();
            _clients.Clear();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Two rows differ only in their 404 body: a web page says nothing about the run, so the wait
    /// goes on, while the JSON error means the run is not held and has to be posted again. A place
    /// that is not a number does not spoil a verified verdict.
    /// </summary>
    public static TheoryData<int, string, string> StatusAnswers => new()
    {
        { 200, "{\"status\":\"queued\"}", "waits" },
        { 200, "{\"status\":\"running\"}", "waits" },
        { 200, "<html>checking</html>", "waits" },
        { 200, "{\"status\":\"verified\",\"place\":\"first\"}", "verified" },
        { 200, "{\"status\":\"refused\",\"reason\":\"the replay reproduces 40 points, not the 60 claimed\"}", "refused" },
        { 302, "", "waits" },
        { 401, "{\"error\":\"unknown token\"}", "waits" },
        { 404, "<html>not here</html>", "waits" },
        { 404, "{\"error\":\"no run of this install by that number\"}", "sent again" },
        { 429, "{\"error\":\"more than 600 reads a minute\"}", "waits" },
        { 500, "", "waits" },
    };

    /// <summary>
    /// Each outcome has its own sign of being reached, after which the run must be in exactly one
    /// state: waiting, posted again, or judged.
    /// </summary>
    [Theory]
    [MemberData(nameof(StatusAnswers))]
    public void Only_the_server_s_verdict_ends_the_wait_for_it(int status, string body, string outcome)
    {
        Taking(ctx => Reply(ctx, status, body, status == 302 ? "http://127.0.0.1:9/elsewhere" : null));
        var client = NewClient();
        client.Scores.Enqueue(NativeMobileManager.LeaderboardName, "ana", 60, [1, 2, 3]);
        client.Deliver();
        switch (outcome)
        {
            case "waits":
                // a token the server does not know is not used again: a new install is an hour away
                RealTimeUntil(() => status == 401 ? client.Lines("online: the server at " + Address + " does not know this install's token").Count == 1 : Asked(StatusPath) >= 2);
                client.Stop();
                Assert.Single(client.Sent.List());
                Assert.Empty(client.Scores.Pending());
                Assert.Empty(client.Verdicts);
                break;
            case "sent again":
                // the server does not hold the run: it is posted again, so nothing the player earned is lost
                RealTimeUntil(() => Asked("v1/scores") >= 2);
                client.Stop();
                // Stopping can catch the run before or after the server takes it again, so it may
                // be in either list. The sum of 1 shows that it was neither lost nor doubled.
                Assert.Equal(1, client.Scores.Pending().Count + client.Sent.List().Count);
                Assert.Empty(client.Verdicts);
                break;
            // Covers verified and refused. Place is null for both: one row gives the text "first"
            // and the other gives none.
            default:
                RealTimeUntil(() => !client.Verdicts.IsEmpty);
                client.Stop();
                var verdict = Assert.Single(client.Verdicts);
                Assert.Equal(outcome == "verified", verdict.Verified);
                Assert.Equal(outcome == "refused" ? "the replay reproduces 40 points, not the 60 claimed" : null, verdict.Reason);
                Assert.Null(verdict.Place);
                Assert.Empty(client.Sent.List());
                Assert.Empty(client.Scores.Pending());
                break;
        }
        // Only a refused run leaves a file in the refused folder.
        Assert.Equal(outcome == "refused" ? 1 : 0, Files(client, ScoreQueue.RefusedFolder));
    }

    /// <summary>
    /// {other} stands for the port of a second server and {port} for this one's. The rows vary one
    /// part of the address at a time: port, scheme, host name, user part, and whether it comes in
    /// the body or in Location. The name localhost is not taken as the same origin as 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:{other}/v1/scores/7", false)]
    [InlineData("//127.0.0.1:{other}/v1/scores/7", false)]
    [InlineData("http://127.0.0.1:{other}/v1/scores/7", true)]
    [InlineData("http://localhost:{port}/v1/scores/7", false)]
    [InlineData("https://127.0.0.1:{port}/v1/scores/7", false)]
    [InlineData("http://ana@127.0.0.1:{port}/v1/scores/7", false)]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:{port}/v1/scores/7", false)]
    [InlineData("/v1/scores/7", true)]
    public void The_game_asks_for_a_verdict_only_on_its_own_server(string url, bool inLocation)
    {
        // It answers with a verified status, so a client that did ask here would gain a verdict as
        // well as raise the request count.
        using var elsewhere = new TestHttpServer();
        elsewhere.Handler = ctx => Reply(ctx, 200, "{\"status\":\"verified\"}");
        url = url.Replace("{other}", new Uri(elsewhere.Address).Port.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{port}", Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool own = url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal) || url.StartsWith("http://127.0.0.1:" + Address.Port + "/", StringComparison.Ordinal);
        Taking(ctx => Reply(ctx, 200, "{\"status\":\"verified\",\"place\":1}"), url, inLocation);
        var client = NewClient();
        client.Scores.Enqueue(NativeMobileManager.LeaderboardName, "ana", 60, [1, 2, 3]);
        client.Deliver();
        // an answer with nowhere on this server to ask is none: the run stays queued and is posted again
        RealTimeUntil(() => own ? !client.Verdicts.IsEmpty : Asked("v1/scores") >= 2);
        client.Stop();
        Assert.Equal(0, elsewhere.Requests);
        Assert.Equal(own ? 1 : 0, Asked(StatusPath));
        Assert.Equal(own ? 1 : 0, client.Verdicts.Count);
        Assert.Equal(own ? 0 : 1, client.Scores.Pending().Count);
        Assert.Empty(client.Sent.List());
        // A foreign address is logged once although the run is posted at least twice. An empty
        // address gets no such line, because it names no other origin.
        Assert.Equal(own || url.Length == 0 ? 0 : 1, client.Lines("online: the server at " + Address + " named a status address that is not on its own origin").Count);
    }

    /// <summary>
    /// The folder for taken runs is a link to a place outside the data folder. The client must not
    /// write through it, and since it then cannot remember the run as sent, the run has to stay in
    /// the pending queue.
    /// </summary>
    [Fact]
    public void A_sent_folder_that_leads_out_of_the_data_folder_gets_nothing_and_the_run_stays_queued()
    {
        Taking(ctx => Reply(ctx, 200, "{\"status\":\"verified\"}"));
        var outside = Directory.CreateTempSubdirectory("zelvor-outside-").FullName;
        try
        {
            var client = NewClient();
            // The link's parent has to exist before the link can be made, and the link has to be
            // there before delivery starts.
            Directory.CreateDirectory(Path.Combine(client.DataDir, "online"));
            Directory.CreateSymbolicLink(Path.Combine(client.DataDir, SentScores.Folder), outside);
            client.Scores.Enqueue(NativeMobileManager.LeaderboardName, "ana", 60, [1, 2, 3]);
            client.Deliver();
            // taken twice (the server knows it the second time), kept both times
            RealTimeUntil(() => Asked("v1/scores") >= 2);
            client.Stop();
            Assert.Empty(Directory.GetFileSystemEntries(outside));
            Assert.Single(client.Scores.Pending());
            Assert.Empty(client.Verdicts);
            // said as what it is, once, and not as a server that cannot be reached
            Assert.Single(client.Lines("online: the run of 60 points the server took cannot be kept to wait for its verdict"));
            Assert.Empty(client.Lines("online: the server at " + Address + " cannot be reached"));
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// A complete posted run as it is nested in a sent file, so that each damaged row is wrong in
    /// one respect only.
    /// </summary>
    private const string Post = "{\"submission\":\"6f1c3a52-4a4e-4b43-9a59-1d1e6d1f0b21\",\"board\":\"Points - Infinity Mode\",\"name\":\"ana\",\"score\":60,\"replay\":\"AQID\"}";

    /// <summary>
    /// The flag tells whether the run is sent again; false means that the file is set aside. The
    /// damaged rows are no JSON at all, a missing post, a status that is no address, a post that is
    /// not an object, and a key given twice.
    /// </summary>
    public static TheoryData<string, bool> SentFiles => new()
    {
        { "not json", false },
        { "{\"server\":\"{server}\",\"status\":\"{server}v1/scores/7\"}", false },
        { "{\"server\":\"{server}\",\"status\":\"not an address\",\"post\":" + Post + "}", false },
        { "{\"server\":\"{server}\",\"status\":\"{server}v1/scores/7\",\"post\":\"60\"}", false },
        { "{\"server\":\"{server}\",\"server\":\"{server}\",\"status\":\"{server}v1/scores/7\",\"post\":" + Post + "}", false },
        // taken by the server the game used before: this one gets it, and the other is not asked
        { "{\"server\":\"http://127.0.0.1:9/\",\"status\":\"http://127.0.0.1:9/v1/scores/7\",\"post\":" + Post + "}", true },
    };

    [Theory]
    [MemberData(nameof(SentFiles))]
    public void A_damaged_sent_run_is_kept_aside_and_one_of_another_server_is_sent_to_this_one(string content, bool sentAgain)
    {
        Taking(ctx => Reply(ctx, 200, "{\"status\":\"queued\"}"));
        var client = NewClient();
        Directory.CreateDirectory(Path.Combine(client.DataDir, SentScores.Folder));
        // Planted before delivery starts, like a run left by an earlier session. The address put
        // in for {server} ends in a slash, so "{server}v1/scores/7" becomes a proper status
        // address.
        File.WriteAllText(Path.Combine(client.DataDir, SentScores.Folder, "0000000000000000001-000001-x.json"), content.Replace("{server}", Address.ToString()));
        client.Deliver();
        if (sentAgain)
        {
            // The status path is asked on this server only after it has taken the run, so one
            // request there shows that the post went through first.
            RealTimeUntil(() => Asked(StatusPath) >= 1);
            client.Stop();
            Assert.Equal(1, Asked("v1/scores"));
            Assert.Single(client.Sent.List());
        }
        else
        {
            RealTimeUntil(() => Files(client, ScoreQueue.RefusedFolder) == 1);
            client.Stop();
            // Set aside with its content unchanged, so whatever can still be read of the player's
            // run is not lost.
            Assert.Equal(content.Replace("{server}", Address.ToString()), File.ReadAllText(Directory.GetFiles(Path.Combine(client.DataDir, ScoreQueue.RefusedFolder)).Single()));
            Assert.Single(client.Lines("online: a queued score was damaged while waiting for its verdict"));
            Assert.Empty(client.Sent.List());
            Assert.Equal(0, Asked(StatusPath));
        }
        Assert.Empty(client.Verdicts);
    }
}
