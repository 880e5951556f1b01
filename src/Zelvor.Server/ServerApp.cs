/*
 * Brings a server process up in a fixed order and takes it down in nearly the reverse. StartAsync
 * registers the shared services, applies the schema steps, seeds the remote configuration, maps
 * the endpoints and only then starts the host, which begins both listening and verification. What
 * it returns is therefore a running server, and the caller owns it: DisposeAsync stops the host
 * and closes the storage that requests and workers share.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zelvor.Server.Analytics;
using Zelvor.Server.Boards;
using Zelvor.Server.Config;
using Zelvor.Server.Ghosts;
using Zelvor.Server.Health;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;
using Zelvor.Server.Metrics;
using Zelvor.Server.Scores;
using Zelvor.Server.Storage;

namespace Zelvor.Server;

/// <summary>One server process: storage opened and migrated, the remote-config file watched, the endpoints mapped.</summary>
public sealed class ServerApp : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RemoteConfigFileWatcher _watcher;

    public Database Database { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>The addresses actually bound (port 0 becomes a real port once started).</summary>
    public IReadOnlyList<Uri> Addresses =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a)).ToList();

    /// <summary>
    /// Private, so an instance comes only from StartAsync, after migration and start have
    /// succeeded.
    /// </summary>
    private ServerApp(WebApplication app, Database db, RemoteConfigFileWatcher watcher)
    {
        _app = app;
        Database = db;
        _watcher = watcher;
    }

    /// <summary>The SQLite file's name in the data folder.</summary>
    public const string SqliteFile = "zelvor-server.db";

    /// <summary>
    /// A null or empty connection string selects SQLite under DataDir.
    /// </summary>
    public static Database OpenDatabase(ServerOptions options) =>
        options.Postgres is { Length: > 0 } cs ? Database.Postgres(cs) : Database.Sqlite(Path.Combine(options.DataDir, SqliteFile));

    public static async Task<ServerApp> StartAsync(ServerOptions options, IRunVerifier verifier, Action<ILoggingBuilder>? logging = null, TimeProvider? clock = null)
    {
        // The same clock goes to the container and to the RefusalLog built below, so a clock given
        // by the caller governs both.
        clock ??= TimeProvider.System;
        // The folder must exist before the builder takes it as content root.
        Directory.CreateDirectory(options.DataDir);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = options.DataDir, Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        logging?.Invoke(builder.Logging);
        // Comes after the caller's logging callback, so providers added there are wrapped too.
        EscapedLog.WrapProviders(builder.Logging);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel's limit lies DrainBytes above the server's own. With the default options
            // MaxBodyBytes is 1048576 * 4 / 3 + 4096 = 1402197, which leaves room for a replay
            // grown by a third in base64.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes + BoundedJson.DrainBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });

        // Registered as a ready instance, which the container does not dispose; closing it falls
        // to the catch below or to DisposeAsync.
        var db = OpenDatabase(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(verifier);
        builder.Services.AddSingleton<InstallTokens>();
        builder.Services.AddSingleton<RateLimiter>();
        builder.Services.AddSingleton<UsageBudget>();
        builder.Services.AddSingleton<RemoteConfigStore>();
        builder.Services.AddSingleton<ScoreJobs>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddHostedService<VerificationWorkers>();
        builder.Services.AddSingleton<GhostStore>();
        builder.Services.AddSingleton<AnalyticsStore>();
        builder.Services.AddSingleton(sp => new RefusalLog(sp.GetRequiredService<ILoggerFactory>(), clock, options.RefusalLogWindow));

        var app = builder.Build();
        var appLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zelvor.Server");
        if (db.Dialect == Dialect.Sqlite && !SqliteMemoryStatistics.TurnOff())
            appLog.LogWarning("storage: SQLite was started in this process before the server set it up; its memory statistics stay on and requests at once wait for each other");
        // Runs before the host starts, so no request or worker meets an old schema. On failure
        // there is no ServerApp to close the database, so it is closed here before the exception
        // goes on.
        try { await Migrations.ApplyAsync(db, line => appLog.LogInformation("{Line}", line)); }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
        var watcher = new RemoteConfigFileWatcher(options.DataDir, app.Services.GetRequiredService<RemoteConfigStore>(), appLog);
        await watcher.SeedAsync(options.BundledRemoteConfig);

        // outside the refusals, so a refused request is counted with the status it was answered with
        MetricsEndpoints.CountRequests(app);
        app.Use((context, next) => Refusal.Handle(context, ctx => next(ctx)));
        // a worker node only verifies runs; its endpoints are for the operator's monitor
        if (!options.WorkerOnly)
        {
            InstallEndpoints.Map(app, options);
            ConfigEndpoints.Map(app, options);
            ScoreEndpoints.Map(app, options);
            BoardEndpoints.Map(app, options);
            GhostEndpoints.Map(app, options);
            AnalyticsEndpoints.Map(app, options);
        }
        HealthEndpoints.Map(app, options);
        MetricsEndpoints.Map(app, options);

        // Also starts the hosted VerificationWorkers. The log line follows it because app.Urls
        // then shows the ports really bound.
        await app.StartAsync();
        appLog.LogInformation("server: {Role} on {Urls}, {Workers} verification workers, storage {Storage}",
            options.WorkerOnly ? "worker" : "listening", string.Join(", ", app.Urls), options.VerifyWorkers, db.Description);
        return new ServerApp(app, db, watcher);
    }

    /// <summary>
    /// Completes when the host shuts down; the storage stays open until DisposeAsync.
    /// </summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // The database goes last: while the host stops, workers may still be writing a verdict or
        // handing a job back, and those writes ignore the stop token.
        _watcher.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Database.DisposeAsync();
    }
}
