using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Zelvor.Server.Tests;

/// <summary>Runs a theory on SQLite in a temporary folder.</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"]];
}

/// <summary>
/// Runs a theory on the PostgreSQL named by ZELVOR_TEST_POSTGRES (.ci/run starts a throwaway one);
/// skipped with a message when none is given, so a plain `dotnet test` still runs everything else.
/// </summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public const string Variable = "ZELVOR_TEST_POSTGRES";

    public PostgresStoreAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = "PostgreSQL not tested: set " + Variable + " to a connection string (bash .ci/run starts a throwaway server)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];

    /// <summary>A fresh database on the test server; dropped by <see cref="DropAsync"/>.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable)!;
        var name = "zelvor_test_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE DATABASE " + name + ";", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public static async Task DropAsync(string connectionString)
    {
        var admin = Environment.GetEnvironmentVariable(Variable)!;
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE);", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
