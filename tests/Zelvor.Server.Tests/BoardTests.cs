using System.Text.Json;

namespace Zelvor.Server.Tests;

public class BoardTests
{
    private static List<(long Rank, string Name, long Score, bool Mine)> Lines(JsonElement board, string part) =>
        board.GetProperty(part).EnumerateArray()
            .Select(l => (l.GetProperty("rank").GetInt64(), l.GetProperty("name").GetString()!, l.GetProperty("score").GetInt64(), l.GetProperty("mine").GetBoolean()))
            .ToList();

    [Theory, SqliteStore, PostgresStore]
    public async Task An_install_sees_the_top_and_the_lines_around_its_own_place(string store)
    {
        await using var s = await TestServer.StartAsync(store, o => o with { DefaultTop = 3, Around = 1 });
        var tokens = new List<string>();
        // scores 100, 90, … 10; the 70 is posted twice by different installs: the first to get there ranks first
        foreach (var score in new long[] { 100, 90, 80, 70, 70, 60, 50, 40, 30, 20, 10 })
        {
            var t = await s.NewTokenAsync();
            tokens.Add(t);
            Assert.Equal(201, await s.PostScoreAsync(t, score, name: "p" + score + "-" + tokens.Count));
        }
        var mine = tokens[4]; // the second 70
        var board = await s.BoardAsync(mine);
        Assert.Equal([(1L, "p100-1", 100L, false), (2, "p90-2", 90, false), (3, "p80-3", 80, false)], Lines(board, "top"));
        Assert.Equal([(4L, "p70-4", 70L, false), (5, "p70-5", 70, true), (6, "p60-6", 60, false)], Lines(board, "around"));

        // at either end of the board the window is cut short
        Assert.Equal([(1L, "p100-1", 100L, true), (2, "p90-2", 90, false)], Lines(await s.BoardAsync(tokens[0]), "around"));
        Assert.Equal([(10L, "p20-10", 20L, false), (11, "p10-11", 10, true)], Lines(await s.BoardAsync(tokens[^1]), "around"));

        // nothing on the board or about it names an install or a token
        var text = board.GetRawText();
        Assert.DoesNotContain(mine, text);
        Assert.DoesNotContain("install", text);

        // without a token: the top only; an install without a score: no window
        Assert.Empty(Lines(await s.BoardAsync(null), "around"));
        Assert.Empty(Lines(await s.BoardAsync(await s.NewTokenAsync()), "around"));
        Assert.Equal(11, Lines(await s.BoardAsync(null, top: 50), "top").Count);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_board_read_waits_for_no_write(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        await s.PostScoreAsync(ana, 300, name: "ana");
        // another process is in the middle of writing the board
        await using var writer = await s.App.Database.OpenAsync();
        await using var tx = await writer.BeginTransactionAsync();
        await Zelvor.Server.Storage.Sql.ExecAsync(writer, s.App.Database.Dialect == Zelvor.Server.Storage.Dialect.Postgres
            ? "LOCK TABLE board_entries IN EXCLUSIVE MODE;" : "UPDATE board_entries SET display_name = display_name;", tx);
        var read = s.BoardAsync(ana);
        // not a measure of speed: a read that waits for the writer never ends while it holds on
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Equal("ana", (await read).GetProperty("around")[0].GetProperty("name").GetString());
        await tx.RollbackAsync();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Two_server_processes_on_one_store_serve_one_board(string store)
    {
        await using var a = await TestServer.StartAsync(store);
        await using var b = await a.SecondNodeAsync();
        var ana = await a.NewTokenAsync();
        var bea = await b.NewTokenAsync();
        await a.PostScoreAsync(ana, 300, name: "ana");
        await b.PostScoreAsync(bea, 400, name: "bea");
        // a token made by one process is known to the other
        await b.PostScoreAsync(ana, 500, name: "ana");
        foreach (var node in new[] { a, b })
            Assert.Equal([(1L, "ana", 500L, true), (2, "bea", 400, false)], Lines(await node.BoardAsync(ana), "top"));
    }
}
