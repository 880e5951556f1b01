/*
 * Drives the operator's command line against the store of a running test server and checks the
 * effect through the HTTP API, the stored rows or the file system. CommandLine.RunAsync calls
 * ServerCli inside the test process with the console redirected, and hands back exit code, output
 * and errors. OperatorTests covers removing a run, banning an install while its runs are still
 * being verified, and backing up a SQLite store. Each test also tries unusable arguments, which
 * must give a non-zero exit and leave things as they were.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Zelvor.Server.Installs;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Tests;

/// <summary>The command line's console is the process's: tests that read it never run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CommandLine
{
    public const string Name = "the command line";

    /// <summary>Runs zelvor-server with these words on the test server's store.</summary>
    public static async Task<(int Code, string Out, string Err)> RunAsync(TestServer s, params string[] words)
    {
        // Points the command at the same store the server uses; these words are appended after the
        // caller's own.
        var store = s.Options.Postgres is { } pg ? new[] { "--postgres", pg } : ["--data-dir", s.Options.DataDir];
        var (stdout, stderr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // The tuple is filled from left to right, so both texts are read only after the command
        // has finished. The finally block puts the console back even when the command throws.
        try { return (await ServerCli.RunAsync([.. words, .. store]), o.ToString(), e.ToString()); }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }
}

[Collection(CommandLine.Name)]
public class OperatorTests
{
    /// <summary>Posts a run, follows it to its verdict, and gives its number.</summary>
    private static async Task<long> RunAsync(TestServer s, string token, long score, string name = "ana")
    {
        var post = await s.PostJsonAsync("/v1/scores", token, TestServer.ScoreBody(score, FakeVerifier.Replay(score), name));
        // The number comes from the first answer, because JudgedAsync gives back only a status
        // code. The 201 check means callers get numbers of accepted runs only.
        var id = (await post.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt64();
        Assert.Equal(201, await TestServer.JudgedAsync(s.Http, post, token));
        return id;
    }

    private static async Task<JsonElement> StatusAsync(TestServer s, string token, long run) =>
        await (await s.Http.SendAsync(TestServer.With(new HttpRequestMessage(HttpMethod.Get, "/v1/scores/" + run), token))).Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Lines become "name score" in the order of the board, so comparing arrays checks the ranking
    /// as well.
    /// </summary>
    private static async Task<string[]> TopAsync(TestServer s) =>
        (await s.BoardAsync(null)).GetProperty("top").EnumerateArray().Select(l => l.GetProperty("name").GetString() + " " + l.GetProperty("score").GetInt64()).ToArray();

    [Theory, SqliteStore, PostgresStore]
    public async Task Removing_a_run_leaves_the_install_its_best_remaining_line(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        var bea = await s.NewTokenAsync();
        long first = await RunAsync(s, ana, 50, "ana");
        long best = await RunAsync(s, ana, 80, "Ana P.");
        await RunAsync(s, bea, 60, "bea");
        Assert.Equal(["Ana P. 80", "bea 60"], await TopAsync(s));

        var (code, output, _) = await CommandLine.RunAsync(s, "scores", "remove", best.ToString());
        Assert.Equal(0, code);
        Assert.Contains("removed run " + best, output);
        // the line falls back to the run left, under the name posted last (that run's name is gone with it)
        Assert.Equal(["bea 60", "ana 50"], await TopAsync(s));
        // The number of a removed run still answers its owner, now as refused and with a reason
        // that names the operator.
        var status = await StatusAsync(s, ana, best);
        Assert.Equal("refused", status.GetProperty("status").GetString());
        Assert.Contains("operator", status.GetProperty("reason").GetString());

        // odd numbers: one line, a non-zero exit, nothing changed
        var rows = await s.StoredRowsAsync();
        // The run just removed is in the list too: removing it again is an error. " 7" is there
        // because .NET's default integer parsing would accept the leading space.
        foreach (var odd in new[] { "abc", "0", "-3", "1e3", " 7", "99999", best.ToString() })
        {
            var (c, _, err) = await CommandLine.RunAsync(s, "scores", "remove", odd);
            Assert.NotEqual(0, c);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.Equal(rows, await s.StoredRowsAsync());

        // With the last run gone there is nothing to fall back to, so the install leaves the
        // board.
        Assert.Equal(0, (await CommandLine.RunAsync(s, "scores", "remove", first.ToString())).Code);
        Assert.Equal(["bea 60"], await TopAsync(s));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_banned_install_leaves_the_boards_and_posts_nothing_more_even_a_run_being_verified(string store)
    {
        // The gate starts open so that the setup runs can be judged. Resetting it later makes the
        // single worker stop inside one run while the next stays queued.
        var gate = new ManualResetEventSlim(true);
        await using var s = await TestServer.StartAsync(store, o => o with { VerifyWorkers = 1 }, new FakeVerifier { Gate = gate });
        var ana = await s.NewTokenAsync();
        var bea = await s.NewTokenAsync();
        await RunAsync(s, ana, 90);
        await RunAsync(s, bea, 60, "bea");
        Assert.Equal(201, await TestServer.JudgedAsync(s.Http, await s.PostJsonAsync("/v1/ghosts", ana,
            JsonSerializer.Serialize(new { submission = Guid.NewGuid().ToString("D"), level = 4, name = "ana", points = 40, replay = Convert.ToBase64String(FakeVerifier.Ghost(4, 40, frame: 700)) })), ana));

        // one run held by the worker, one queued behind it
        gate.Reset();
        var held = await s.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(95, FakeVerifier.Replay(95)));
        var queued = await s.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(96, FakeVerifier.Replay(96)));
        Assert.Equal(202, (int)held.StatusCode);
        Assert.Equal(202, (int)queued.StatusCode);
        // The command takes the install's number, which the client never needs, so the test looks
        // it up by token.
        long install = (await s.App.Services.GetRequiredService<InstallTokens>().FindAsync(ana))!.Value.Id;

        var (code, output, _) = await CommandLine.RunAsync(s, "installs", "ban", install.ToString());
        // Opened only after the ban, so the held run's verdict arrives for an install already
        // banned. It also comes before the checks, so that a failed one does not leave the worker
        // waiting.
        gate.Set();
        Assert.Equal(0, code);
        // One line for the 90, one ghost on level 4, and both unfinished runs: the held 95 and the
        // queued 96.
        Assert.Contains("1 board lines and 1 ghost runs removed, 2 waiting runs refused", output);
        // Without this wait the board might be read before the held run is finished, and a late
        // line would go unnoticed.
        await TestServer.AllJudgedAsync(s.App);
        Assert.Equal(["bea 60"], await TopAsync(s));
        Assert.Empty((await (await s.Http.GetAsync("/v1/ghosts/4")).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("runs").EnumerateArray());
        foreach (var post in new[] { held, queued })
            Assert.Equal(422, await TestServer.JudgedAsync(s.Http, post, ana));

        var refused = await s.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(99, FakeVerifier.Replay(99)));
        // A new post is refused outright with 403, unlike the two earlier ones, which were
        // accepted with 202 and ended as 422.
        Assert.Equal(403, (int)refused.StatusCode);
        // looking is still allowed
        Assert.Equal(200, (int)(await s.Http.SendAsync(TestServer.With(new HttpRequestMessage(HttpMethod.Get, "/v1/boards/" + Uri.EscapeDataString(Store.Board)), ana))).StatusCode);

        Assert.Contains("banned already", (await CommandLine.RunAsync(s, "installs", "ban", install.ToString())).Out);
        var rows = await s.StoredRowsAsync();
        foreach (var odd in new[] { "ana", "0", "", "99999" })
        {
            var (c2, _, err) = await CommandLine.RunAsync(s, "installs", "ban", odd);
            Assert.NotEqual(0, c2);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.Equal(rows, await s.StoredRowsAsync());
    }

    [Fact]
    public async Task A_backup_of_a_running_store_opens_on_its_own_and_never_replaces_anything()
    {
        await using var s = await TestServer.StartAsync("sqlite");
        var ana = await s.NewTokenAsync();
        await RunAsync(s, ana, 70);
        var dir = Directory.CreateTempSubdirectory("zelvor-backup-test-").FullName;
        try
        {
            var target = Path.Combine(dir, "copy.db");
            Assert.Equal(0, (await CommandLine.RunAsync(s, "backup", target)).Code);
            // The copy must be one file, with no journal or log beside it that would have to be
            // moved along.
            Assert.Equal(["copy.db"], Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).ToArray());
            // ReadOnly fails on a missing file instead of creating an empty one, and Pooling=False
            // lets go of the file as soon as the connection is disposed.
            using (var c = new SqliteConnection("Data Source=" + target + ";Mode=ReadOnly;Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // Joins both numbers into one text: one score, a space, and the newest schema
                // version.
                cmd.CommandText = "SELECT (SELECT COUNT(*) FROM scores) || ' ' || (SELECT MAX(version) FROM schema_migrations);";
                Assert.Equal("1 " + Migrations.Latest, cmd.ExecuteScalar());
            }

            var kept = Path.Combine(dir, "kept.txt");
            File.WriteAllText(kept, "mine");
            Directory.CreateDirectory(Path.Combine(dir, "folder"));
            File.CreateSymbolicLink(Path.Combine(dir, "link"), kept);
            // The link's target does not exist, so a plain check for an existing file would report
            // the name as free.
            File.CreateSymbolicLink(Path.Combine(dir, "dangling"), Path.Combine(dir, "nothing"));
            Process.Start("mkfifo", Path.Combine(dir, "fifo")).WaitForExit();
            var before = Directory.GetFileSystemEntries(dir).Order().ToArray();
            // Path.Combine returns its second part alone when that is rooted, so target, kept and
            // /dev/null are passed unchanged while the other names land in dir.
            foreach (var odd in new[] { target, kept, "folder", "link", "dangling", "fifo", "/dev/null", Path.Combine("no-such-folder", "x.db") })
            {
                var (code, _, err) = await CommandLine.RunAsync(s, "backup", Path.Combine(dir, odd));
                Assert.NotEqual(0, code);
                Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            // The names must be the same as before, which also shows that nothing was created
            // through the dangling link.
            Assert.Equal(before, Directory.GetFileSystemEntries(dir).Order().ToArray());
            Assert.Equal("mine", File.ReadAllText(kept));
            // LinkTarget is null for anything but a link, so this fails if a plain file has taken
            // the link's place.
            Assert.NotNull(new FileInfo(Path.Combine(dir, "dangling")).LinkTarget);
        }
        finally { Directory.Delete(dir, true); }

        // For a Postgres store the command declines and names pg_dump as the tool to use.
        var (pgCode, _, pgErr) = await CommandLine.RunAsync(s, "backup", "x.db", "--postgres", "Host=127.0.0.1;Database=none");
        Assert.Equal(2, pgCode);
        Assert.Contains("pg_dump", pgErr);
    }
}
