/*
 * Asks /healthz three times on one running server: with an empty queue, with one run waiting, and
 * after a newer schema version is written into its database. The last answer must change without a
 * restart, so health has to follow the database and not what was found at start.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Tests;

public class HealthTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Health_says_the_database_answers_at_this_servers_schema_and_how_many_runs_wait(string store)
    {
        // no workers, so a posted run waits
        await using var s = await TestServer.StartAsync(store, o => o with { VerifyWorkers = 0 });
        // GetAsync does not throw on an error status, so the body of a 503 can be read like that
        // of a 200.
        async Task<(int Status, JsonElement Body)> Health()
        {
            var r = await s.Http.GetAsync("/healthz");
            return ((int)r.StatusCode, await r.Content.ReadFromJsonAsync<JsonElement>());
        }
        var (status, body) = await Health();
        Assert.Equal(200, status);
        Assert.Equal(Migrations.Latest, body.GetProperty("schema").GetInt32());
        Assert.Equal(0, body.GetProperty("queue").GetInt64());

        var ana = await s.NewTokenAsync();
        // 202 means the run is taken but not judged; with no worker to fetch it, it stays in the
        // queue count.
        Assert.Equal(202, (int)(await s.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(10, FakeVerifier.Replay(10)))).StatusCode);
        Assert.Equal(1, (await Health()).Body.GetProperty("queue").GetInt64());

        // another process moved the database on to a schema this one does not know
        await using (var c = await s.App.Database.OpenAsync())
            await c.ExecAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, 'from the future', 0);", null, ("@v", Migrations.Latest + 1));
        (status, body) = await Health();
        Assert.Equal(503, status);
        Assert.Equal("not current", body.GetProperty("migrations").GetString());
    }
}
