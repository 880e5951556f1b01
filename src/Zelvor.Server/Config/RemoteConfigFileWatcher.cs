using Microsoft.Extensions.Logging;

namespace Zelvor.Server.Config;

/// <summary>
/// The operator's file: "remote-config.json" in the server's data folder. When it changes while the
/// server runs, a valid document replaces the stored one; an invalid one is logged and changes nothing.
/// At start it is read only when the database has no document yet, so a stale copy on a second machine
/// never undoes a change made elsewhere.
/// </summary>
public sealed class RemoteConfigFileWatcher : IDisposable
{
    public const string FileName = "remote-config.json";
    public const int MaxBytes = 64 * 1024;

    private readonly string _path;
    private readonly RemoteConfigStore _store;
    private readonly ILogger _log;
    private readonly FileSystemWatcher _watcher;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private string? _lastImported;

    public RemoteConfigFileWatcher(string dataDir, RemoteConfigStore store, ILogger log)
    {
        _path = Path.Combine(dataDir, FileName);
        _store = store;
        _log = log;
        _watcher = new FileSystemWatcher(dataDir, FileName)
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, _) => _ = ImportSoon();
        _watcher.Created += (_, _) => _ = ImportSoon();
        _watcher.Renamed += (_, _) => _ = ImportSoon();
        _watcher.EnableRaisingEvents = true;
    }

    public string FilePath => _path;

    /// <summary>Seeds an empty database from the file, else from the game's bundled document.</summary>
    public async Task SeedAsync(string? bundledDocument)
    {
        if (!await _store.IsEmptyAsync().ConfigureAwait(false)) return;
        if (File.Exists(_path) && await ImportAsync().ConfigureAwait(false)) return;
        IReadOnlyDictionary<string, long> values = RemoteConfigDocument.BuiltIn;
        if (bundledDocument is not null && File.Exists(bundledDocument))
            values = RemoteConfigDocument.Parse(Zelvor.Engine.BoundedFile.ReadAllText(bundledDocument, MaxBytes), out _) ?? values;
        await _store.WriteAsync(values).ConfigureAwait(false);
        _log.LogInformation("remote config: started from {Source}", bundledDocument ?? "the built-in values");
    }

    private async Task ImportSoon()
    {
        // editors write in several steps; read once they are done
        await Task.Delay(200).ConfigureAwait(false);
        try { await ImportAsync().ConfigureAwait(false); }
        catch (Exception e) { _log.LogError("remote config: {File} could not be imported ({Error})", _path, e.Message); }
    }

    /// <summary>Imports the file if it holds a valid document that differs from the last one imported.</summary>
    public async Task<bool> ImportAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            string text;
            try
            {
                text = Zelvor.Engine.BoundedFile.ReadAllText(_path, MaxBytes);
            }
            catch (FileNotFoundException) { return false; }
            catch (Zelvor.Engine.FileTooLargeException) { _log.LogError("remote config: {File} is larger than 64 KiB; not imported", _path); return false; }
            catch (UnauthorizedAccessException e) { _log.LogError("remote config: {File} cannot be read ({Error}); not imported", _path, e.Message); return false; }
            catch (IOException e) { _log.LogError("remote config: {File} cannot be read ({Error}); not imported", _path, e.Message); return false; }
            if (text == _lastImported) return true;
            var values = RemoteConfigDocument.Parse(text, out var problem);
            if (values is null)
            {
                _log.LogError("remote config: {File} is not a valid document ({Problem}); the served values are unchanged", _path, problem);
                return false;
            }
            await _store.WriteAsync(values).ConfigureAwait(false);
            _lastImported = text;
            _log.LogInformation("remote config: imported {File}", _path);
            return true;
        }
        finally { _gate.Release(); }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _gate.Dispose();
    }
}
