using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// Writes log lines and narration to one writer, each as a single line with warnings and errors marked,
/// so lines from worker threads never interleave with the runner's own. Control characters are escaped
/// (<see cref="LogText.Printable"/>): a line may carry text from outside.
/// </summary>
public sealed class LineSink(TextWriter writer) : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "WARNING: " + message,
            LogLevel.Error => "ERROR: " + message,
            _ => message,
        };
        WriteLine(line);
    }

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            writer.WriteLine(LogText.Printable(line));
            writer.Flush();
        }
    }
}
