using System.Globalization;
using Zelvor.Server.Installs;
using Zelvor.Server.Scores;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Operator;

/// <summary>
/// The operator's commands on the stored data: take a run off its board, ban an install, back the store
/// up. Each says what it did in one line, or what is wrong in one line with a non-zero exit and nothing changed.
/// </summary>
public static class OperatorCommands
{
    public const string Usage = "the operator's commands are scores remove ID, installs ban ID and backup FILE";

    public static async Task<int> RunAsync(ServerOptions o, IReadOnlyList<string> words)
    {
        switch (words)
        {
            case ["scores", "remove", var text]:
            {
                if (Number(text) is not { } run) return Fail("a run's number is a whole number from 1, not " + Quoted(text));
                await using var db = await OpenAsync(o);
                if (await ScoreRemoval.RemoveAsync(db, run, Now()) is { } why) return Fail(why, 1);
                Console.WriteLine("removed run " + run + " from its board");
                return 0;
            }
            case ["installs", "ban", var text]:
            {
                if (Number(text) is not { } install) return Fail("an install's number is a whole number from 1, not " + Quoted(text));
                await using var db = await OpenAsync(o);
                if (await Bans.BanAsync(db, install, Now()) is not { } done) return Fail("no install numbered " + install, 1);
                Console.WriteLine((done.WasBanned ? "install " + install + " was banned already" : "banned install " + install)
                    + ": " + done.BoardLines + " board lines and " + done.GhostRuns + " ghost runs removed, " + done.Waiting + " waiting runs refused");
                return 0;
            }
            case ["backup", var file]:
                if (o.Postgres is { Length: > 0 })
                    return Fail("the data is in PostgreSQL: back it up with pg_dump (see the README)");
                // no schema step first: a backup is what an operator takes before an upgrade
                SqliteBackup.Write(Path.Combine(o.DataDir, ServerApp.SqliteFile), file);
                Console.WriteLine("backed up " + Path.Combine(o.DataDir, ServerApp.SqliteFile) + " to " + Path.GetFullPath(file));
                return 0;
            default:
                return Fail(Usage);
        }
    }

    private static async Task<Database> OpenAsync(ServerOptions o)
    {
        if (o.Postgres is null && !File.Exists(Path.Combine(o.DataDir, ServerApp.SqliteFile)))
            throw new IOException("no database in " + o.DataDir + " (see --data-dir)");
        var db = ServerApp.OpenDatabase(o);
        try { await Migrations.ApplyAsync(db, Console.WriteLine); }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
        return db;
    }

    private static long? Number(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1 ? n : null;

    /// <summary>Outside text in an error line: quoted, its control characters escaped.</summary>
    private static string Quoted(string text) => "\"" + Zelvor.Engine.LogText.Escape(text) + "\"";

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static int Fail(string message, int code = 2)
    {
        Console.Error.WriteLine("zelvor-server: " + message);
        return code;
    }
}
