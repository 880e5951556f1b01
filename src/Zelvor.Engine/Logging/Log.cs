namespace Zelvor.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The log. Messages are written literally (no format parsing) and may come from any thread; sinks are
/// called under a lock so lines never interleave. A line goes to the process-wide sinks and to those of
/// the runtime current on the writing thread (<see cref="Runtime.AddLogSink"/>), so a host can keep the
/// lines of its own game apart from another's in the same process. A worker thread that writes for a game
/// holds <see cref="For"/> instead, which makes no runtime current.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    [ThreadStatic] private static Runtime? t_for;

    /// <summary>Until the scope ends, this thread's lines also go to the game's own sinks (a runtime current here still comes first).</summary>
    public static ForScope For(Runtime? game)
    {
        var previous = t_for;
        t_for = game;
        return new ForScope(previous);
    }

    /// <summary>Restores the game lines went to before <see cref="For"/>.</summary>
    public readonly struct ForScope : IDisposable
    {
        private readonly Runtime? _previous;

        internal ForScope(Runtime? previous) => _previous = previous;

        public void Dispose() => t_for = _previous;
    }

    public static void AddSink(ILogSink sink) => Add(ref _sinks, sink);

    public static void RemoveSink(ILogSink sink) => Remove(ref _sinks, sink);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var own = (Runtime.CurrentOrNull ?? (t_for is { IsDisposed: false } game ? game : null))?.LogSinks;
        lock (Gate)
        {
            WriteTo(_sinks, level, message);
            if (own is not null) WriteTo(own, level, message);
        }
    }

    private static void WriteTo(ILogSink[] sinks, LogLevel level, string message)
    {
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    internal static void Add(ref ILogSink[] sinks, ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    internal static void Remove(ref ILogSink[] sinks, ILogSink sink)
    {
        lock (Gate)
        {
            var without = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
            sinks = without;
        }
    }
}

/// <summary>Keeps every line in memory; tests and the headless runner read it back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public List<(LogLevel Level, string Message)> Snapshot()
    {
        lock (_lines) return new(_lines);
    }

    public List<string> Messages()
    {
        lock (_lines) return _lines.ConvertAll(l => l.Message);
    }

    public bool Contains(string message)
    {
        lock (_lines) return _lines.Exists(l => l.Message == message);
    }

    public int Count(string message)
    {
        lock (_lines) return _lines.FindAll(l => l.Message == message).Count;
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>Writes lines to a text writer, marking warnings and errors.</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Warning: writer.Write("WARNING: "); break;
            case LogLevel.Error: writer.Write("ERROR: "); break;
        }
        writer.WriteLine(message);
        writer.Flush();
    }
}
