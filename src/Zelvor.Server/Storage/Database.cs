using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using SQLitePCL;

namespace Zelvor.Server.Storage;

public enum Dialect { Sqlite, Postgres }

/// <summary>
/// Where the server keeps everything: one SQLite file, or a PostgreSQL database that several server
/// processes share. Every query is written once for both; the few words that differ come from here.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? _sqlite, _sqliteRead;
    private readonly NpgsqlDataSource? _postgres;

    public Dialect Dialect { get; }

    /// <summary>What the log may say about the store (never a password).</summary>
    public string Description { get; }

    private Database(Dialect dialect, string? sqlite, NpgsqlDataSource? postgres, string description)
    {
        Dialect = dialect;
        _sqlite = sqlite;
        if (sqlite is not null) _sqliteRead = new SqliteConnectionStringBuilder(sqlite) { Mode = SqliteOpenMode.ReadOnly }.ToString();
        _postgres = postgres;
        Description = description;
    }

    /// <summary>How long a statement waits for another connection's write lock before it fails.</summary>
    private static readonly TimeSpan SqliteTimeout = TimeSpan.FromSeconds(30);

    public static Database Sqlite(string path)
    {
        SqliteMemoryStatistics.TurnOff();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = (int)SqliteTimeout.TotalSeconds,
        }.ToString();
        return new Database(Dialect.Sqlite, cs, null, "SQLite " + Path.GetFullPath(path));
    }

    public static Database Postgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        var source = NpgsqlDataSource.Create(b.ConnectionString);
        return new Database(Dialect.Postgres, null, source, "PostgreSQL " + b.Host + ":" + b.Port + "/" + b.Database);
    }

    public Task<DbConnection> OpenAsync(CancellationToken ct = default) => Open(_sqlite, ct);

    /// <summary>
    /// A connection that only reads. On SQLite it is opened read-only, so it can never take the write lock:
    /// a read neither waits for a write nor holds one up.
    /// </summary>
    public Task<DbConnection> OpenReadAsync(CancellationToken ct = default) => Open(_sqliteRead, ct);

    private async Task<DbConnection> Open(string? sqlite, CancellationToken ct)
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // a write that finds another holding the lock waits in SQLite's own short steps (1, 2, 5, 10 … ms);
        // the driver alone retries it only every 150 ms, which made a post behind a worker's verdict wait that long
        raw.sqlite3_busy_timeout(c.Handle, (int)SqliteTimeout.TotalMilliseconds);
        return c;
    }

    /// <summary>
    /// SQLite takes one writer at a time. This process's writers (requests and verification workers) wait
    /// for their turn here, in the order they came and without holding a thread; left to SQLite they would
    /// each sleep in its busy steps, blocking a pool thread, while the lock stood free between them (at
    /// 100 posts a second most request threads slept there, and board reads queued behind them). Taken
    /// right before the first write and held to the commit; PostgreSQL needs none (null).
    /// </summary>
    public async Task<IDisposable?> WriteTurnAsync(CancellationToken ct = default)
    {
        if (_sqlite is null) return null;
        await _writes.WaitAsync(ct).ConfigureAwait(false);
        return new Turn(_writes);
    }

    private readonly SemaphoreSlim _writes = new(1, 1);

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release();
        }
    }

    /// <summary>An auto-numbered primary key column.</summary>
    public string IdColumn => Dialect == Dialect.Sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public string BlobType => Dialect == Dialect.Sqlite ? "BLOB" : "BYTEA";

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync().ConfigureAwait(false);
        if (_sqlite is not null) SqliteConnection.ClearAllPools();
        _writes.Dispose();
    }
}

/// <summary>Short forms for commands with named parameters.</summary>
public static class Sql
{
    /// <summary>
    /// While a transaction is open on the connection, pass it as tx: the SQLite driver refuses a
    /// command that lacks it.
    /// </summary>
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null would count as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        // A NULL value and a result without rows both come back as null. StoreAsync relies on the
        // second case to notice that ON CONFLICT DO NOTHING skipped its insert.
        return v is DBNull ? null : v;
    }
}
