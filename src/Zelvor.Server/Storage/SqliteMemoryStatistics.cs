using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Zelvor.Server.Storage;

/// <summary>
/// SQLite as bundled counts every allocation under one process-wide mutex. Preparing a board statement
/// allocates thousands of times, so with many requests at once the threads queued on that mutex and one
/// node answered ~900 requests a second however many cores it had. The server never reads those counts.
/// </summary>
public static class SqliteMemoryStatistics
{
    private static readonly Lazy<bool> Off = new(() =>
    {
        // the library's own start-up (it picks the native SQLite) runs with the first connection object
        using (new SqliteConnection()) { }
        return raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0) == raw.SQLITE_OK;
    });

    /// <summary>False when SQLite had already been started in this process (the setting only takes before that).</summary>
    public static bool TurnOff() => Off.Value;
}
