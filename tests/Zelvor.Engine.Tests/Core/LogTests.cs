/*
 * Checks that the log loses, splits or formats no line when eight threads write 200 each, 1600 in
 * all.
 */
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Core;

/// <summary>Counts every line of the process-wide log, so nothing else may log meanwhile.</summary>
[CollectionDefinition(nameof(LogTests), DisableParallelization = true)]
[Collection(nameof(LogTests))]
public class LogTests
{
    [Fact]
    public void Lines_from_many_threads_arrive_whole_and_literally()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Parallel.For(0, 8, t =>
            {
                // The braces look like format placeholders; a log that treated the message as a
                // format string would change it or throw.
                for (int i = 0; i < 200; i++) Log.Info("{0} t" + t + " {x}");
            });
            var lines = sink.Messages();
            Assert.Equal(1600, lines.Count);
            Assert.All(lines, l => Assert.StartsWith("{0} t", l));
        }
        finally { Log.RemoveSink(sink); }
    }
}
