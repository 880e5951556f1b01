using Zelvor.Engine;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Hosting;

/// <summary>
/// <c>zelvor --replay FILE --headless</c>: plays a recorded attempt without a window, printing the log,
/// and at the end the result it reproduces beside the recorded one. Exit 0 when they agree, 1 when they
/// differ or the file is refused (one line saying why).
/// </summary>
public static class ReplayRunner
{
    public static int Run(string file, TextWriter output)
    {
        var sink = new LineSink(output);
        Replay replay;
        try { replay = ReplayFile.Read(ReplayFile.ReadBytes(file)); }
        catch (ReplayFormatException e)
        {
            sink.WriteLine($"zelvor: --replay {file}: refused: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sink.WriteLine($"zelvor: --replay {file}: cannot be read: {e.Message}");
            return 1;
        }
        sink.WriteLine($"replay: {Describe(replay.Header)}");
        ReplayResult got;
        try
        {
            using var playback = ReplayPlayback.Start(replay, GameContent.ContentRoot, log: sink);
            got = playback.Run();
        }
        catch (ReplayRefusedException e)
        {
            sink.WriteLine($"zelvor: --replay {file}: refused: {e.Message}");
            return 1;
        }
        bool same = got == replay.Header.Result;
        sink.WriteLine($"replay: {got}{(same ? " (as recorded)" : $" (recorded: {replay.Header.Result})")}");
        return same ? 0 : 1;
    }

    public static string Describe(ReplayHeader h) =>
        (h.Level == CourseHash.EndlessLevel ? "endless mode" : "level " + h.Level) + $", seed {h.Seed}, skin {h.Skin}, recorded {h.Result}";
}
