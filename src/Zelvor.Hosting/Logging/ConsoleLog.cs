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
    private readonly string _dataDir;
    private StreamWriter? _writer;

    public string Path => _path;

    private LogFile(string path, string dataDir)
    {
        _path = path;
        _dataDir = dataDir;
        Rotate();
    }

    /// <summary>The log file, or null (said on the console) when the folder cannot be written.</summary>
    public static LogFile? Open(string dataDir, TextWriter console)
    {
        try
        {
            var dir = ContainedFolder.Create(System.IO.Path.Combine(dataDir, Folder), dataDir);
            return new LogFile(System.IO.Path.Combine(dir, Name), dataDir);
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
            if (FileKinds.Of(_path + "." + (i - 1)) != FileKind.Missing) File.Move(_path + "." + (i - 1), _path + "." + i, overwrite: true);
        // whatever stands at the name (a link, a FIFO) is only renamed, never written through
        if (FileKinds.Of(_path) != FileKind.Missing) File.Move(_path, _path + ".1", overwrite: true);
        _writer = new StreamWriter(AppendFile.Open(_path, _dataDir)) { AutoFlush = true };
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
