using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// The window's console stays quiet for a player who started the game from a terminal: warnings, errors
/// and what the host says itself go to it; every line goes to the log file. --verbose lets everything through.
/// </summary>
public sealed class ConsoleLog(LineSink console, LogFile? file, bool verbose) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        file?.Write(level, message);
        if (verbose || level != LogLevel.Info) console.Write(level, message);
    }

    /// <summary>The answer of the command the player typed (a replay's result): into the file and onto the console always.</summary>
    public void Answer(string line)
    {
        file?.WriteLine(line);
        console.WriteLine(line);
    }

    /// <summary>Narration and the host's own lines: into the file, onto the console only when verbose.</summary>
    public void WriteLine(string line)
    {
        file?.WriteLine(line);
        if (verbose) console.WriteLine(line);
    }
}

/// <summary>
/// The window's log file in the data folder. It is rotated at start and whenever it grows past
/// <see cref="MaxBytes"/>: zelvor.log becomes zelvor.log.1, the older ones move up, <see cref="Keep"/> old ones are kept.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string Folder = "logs", Name = "zelvor.log";
    public const long MaxBytes = 1024 * 1024;
    public const int Keep = 3;

    private readonly object _gate = new();
    private readonly string _path;
    private StreamWriter? _writer;

    public string Path => _path;

    private LogFile(string path)
    {
        _path = path;
        Rotate();
    }

    /// <summary>The log file, or null (said on the console) when the folder cannot be written.</summary>
    public static LogFile? Open(string dataDir, TextWriter console)
    {
        try
        {
            var dir = System.IO.Path.Combine(dataDir, Folder);
            Directory.CreateDirectory(dir);
            return new LogFile(System.IO.Path.Combine(dir, Name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"WARNING: zelvor: no log file in {dataDir}: {e.Message}");
            return null;
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        for (int i = Keep; i >= 2; i--)
            if (File.Exists(_path + "." + (i - 1))) File.Move(_path + "." + (i - 1), _path + "." + i, overwrite: true);
        if (File.Exists(_path)) File.Move(_path, _path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(_path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        WriteLine(level switch { LogLevel.Warning => "WARNING: " + message, LogLevel.Error => "ERROR: " + message, _ => message });

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(LogText.Printable(line));
                if (_writer.BaseStream.Length > MaxBytes) Rotate();
            }
            catch (IOException) { _writer = null; }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
