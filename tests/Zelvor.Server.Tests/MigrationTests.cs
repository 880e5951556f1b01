/*
 * Checks that applying the schema steps to an up-to-date store changes nothing, even from four
 * callers at once, and that a store with a newer schema version is refused.
 */
using Zelvor.Server.Storage;

namespace Zelvor.Server.Tests;

public class MigrationTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Steps_apply_once_even_when_processes_start_together_and_a_newer_schema_is_refused(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var db = s.App.Database;
        // The server's start has already brought the schema up to date, so each concurrent call
        // must report 0 steps.
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Migrations.ApplyAsync(db, _ => { })));
        Assert.All(again, n => Assert.Equal(0, n));

        await using var c = await db.OpenAsync();
        // Stands in for a store upgraded by a later server.
        await c.ExecAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, 'from the future', 0);", null, ("@v", Migrations.Latest + 1));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Migrations.ApplyAsync(db, _ => { }));
        Assert.Contains("newer than this server knows", e.Message);
    }
}
