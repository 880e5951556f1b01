/*
 * Posts event batches to /v1/analytics on a test server, against both SQLite and Postgres, and
 * checks what is stored, what counts as a duplicate and when an install runs out of its daily
 * budget. Events are recognised by their id, so a game that lost an answer can send the same batch
 * again.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zelvor.Server.Analytics;
using Microsoft.Extensions.DependencyInjection;

namespace Zelvor.Server.Tests;

public class AnalyticsTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task A_batch_is_stored_as_sent_and_a_batch_sent_again_adds_nothing(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var token = await s.NewTokenAsync();
        // The ids are fixed so that the same event can be sent twice, and the text is compared
        // character for character with the stored body at the end.
        var e1 = "{\"id\":\"11111111-1111-4111-8111-111111111111\",\"event\":\"level_end\",\"params\":{\"level_name\":\"Level_12\",\"success\":1}}";
        var e2 = "{\"id\":\"22222222-2222-4222-8222-222222222222\",\"kind\":\"design\",\"event\":\"UI:Share\"}";
        var first = await s.PostJsonAsync("/v1/analytics", token, "{\"events\":[" + e1 + "]}");
        Assert.Equal(1, (await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("stored").GetInt32());
        // the answer to the first was lost: the game sends it again with a newer event
        var second = await (await s.PostJsonAsync("/v1/analytics", token, "{\"events\":[" + e1 + "," + e2 + "," + e2 + "]}"))
            .Content.ReadFromJsonAsync<JsonElement>();
        // Of the three events sent, e1 is known from the first batch and the second e2 repeats one
        // in the same batch. That leaves 1 stored and 2 duplicates.
        Assert.Equal(1, second.GetProperty("stored").GetInt32());
        Assert.Equal(2, second.GetProperty("duplicates").GetInt32());

        // The store is read by install id, so the token is first resolved to the install it
        // belongs to.
        var install = (await s.App.Services.GetRequiredService<Zelvor.Server.Installs.InstallTokens>().FindAsync(token))!.Value.Id;
        var stored = await s.App.Services.GetRequiredService<AnalyticsStore>().ReadAsync(install);
        Assert.Equal([e1, e2], stored.Select(x => x.Body));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task What_an_install_stores_a_day_is_budgeted_and_a_batch_sent_again_costs_nothing(string store)
    {
        // The server's clock moves only when the test moves it, so a real midnight cannot refill
        // the budget halfway.
        var clock = new FixedClock(DateTimeOffset.UtcNow);
        // two of these batches fit in the budget, three do not
        await using var s = await TestServer.StartAsync(store, o => o with { AnalyticsBytesPerInstallPerDay = 1000 }, clock: clock);
        var ana = await s.NewTokenAsync();
        // A batch is 417 bytes, 404 of them the event itself. Counted either way, two stay under
        // 1000 (834 or 808) and three do not (1251 or 1212). The new id makes each call a new
        // event.
        string Batch() => "{\"events\":[{\"id\":\"" + Guid.NewGuid().ToString("D") + "\",\"pad\":\"" + new string('x', 350) + "\"}]}";
        var first = Batch();
        Assert.Equal(200, (int)(await s.PostJsonAsync("/v1/analytics", ana, first)).StatusCode);
        // If this repeat were charged, the budget would already be too full for the next batch and
        // that one would get 429.
        Assert.Equal(200, (int)(await s.PostJsonAsync("/v1/analytics", ana, first)).StatusCode);
        Assert.Equal(200, (int)(await s.PostJsonAsync("/v1/analytics", ana, Batch())).StatusCode);
        string before = await s.StoredRowsAsync();
        Assert.Equal(429, (int)(await s.PostJsonAsync("/v1/analytics", ana, Batch())).StatusCode);
        // A refused batch must leave no trace: the stored rows are the same as before it.
        Assert.Equal(before, await s.StoredRowsAsync());
        // another install has its own budget, and the next day ana has hers again
        Assert.Equal(200, (int)(await s.PostJsonAsync("/v1/analytics", await s.NewTokenAsync(), Batch())).StatusCode);
        clock.Now += TimeSpan.FromDays(1);
        Assert.Equal(200, (int)(await s.PostJsonAsync("/v1/analytics", ana, Batch())).StatusCode);
    }
}
