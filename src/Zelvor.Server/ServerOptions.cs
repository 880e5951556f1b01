namespace Zelvor.Server;

/// <summary>How one server process runs. Program builds it from the command line; tests build it directly.</summary>
public sealed record ServerOptions
{
    /// <summary>The server's own folder: the SQLite file and the operator's remote-config.json.</summary>
    public required string DataDir { get; init; }

    /// <summary>Addresses to listen on; loopback unless the operator says otherwise.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>A PostgreSQL connection string; null keeps everything in SQLite in the data folder.</summary>
    public string? Postgres { get; init; }

    /// <summary>Boards that take scores.</summary>
    public IReadOnlyList<string> Boards { get; init; } = ["Points - Infinity Mode"];

    public int MaxReplayBytes { get; init; } = 1024 * 1024;
    public int MaxAnalyticsBodyBytes { get; init; } = 256 * 1024;
    public int MaxEventsPerBatch { get; init; } = 500;
    public int MaxEventBytes { get; init; } = 4 * 1024;

    /// <summary>Analytics an install may store a day (shared); a game sends a few hundred events of a few hundred bytes.</summary>
    public long AnalyticsBytesPerInstallPerDay { get; init; } = 1024 * 1024;

    /// <summary>Score and analytics posts per install per minute (shared by every process on one database).</summary>
    public int WritesPerMinute { get; init; } = 120;

    /// <summary>Board and configuration reads per install or address per minute (counted per process).</summary>
    public int ReadsPerMinute { get; init; } = 600;

    /// <summary>New installs per client address per minute (shared).</summary>
    public int InstallsPerMinute { get; init; } = 30;

    /// <summary>A node that only verifies runs queued by the others sharing its database (<c>--role worker</c>).</summary>
    public bool WorkerOnly { get; init; }

    /// <summary>Runs re-simulated at once by this process (each on a core of its own).</summary>
    public int VerifyWorkers { get; init; } = Environment.ProcessorCount;

    /// <summary>Re-simulation time one install may cost an hour (shared); past it, its posts wait for the next hour (429).</summary>
    public TimeSpan VerifyTimePerInstall { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Re-simulation time one address may cost an hour, whatever installs it posts as (shared).</summary>
    public TimeSpan VerifyTimePerAddress { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Refusals of one kind past the first in this long are counted in one line, not logged one by one.</summary>
    public TimeSpan RefusalLogWindow { get; init; } = TimeSpan.FromMinutes(1);

    public int DefaultTop { get; init; } = 10;
    public int MaxTop { get; init; } = 100;
    public int Around { get; init; } = 2;

    /// <summary>The game's bundled remote-config.json, which seeds an empty database.</summary>
    public string? BundledRemoteConfig { get; init; }

    public int MaxBodyBytes => Math.Max(MaxReplayBytes * 4 / 3 + 4096, MaxAnalyticsBodyBytes);
}
