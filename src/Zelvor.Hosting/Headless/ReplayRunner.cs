using Zelvor.Engine;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Hosting;

/// <summary>
/// <c>zelvor --replay FILE --headless</c>: plays a recorded attempt without a window, printing the log,
/// and at the end the result it reproduces beside the recorded one. Exit 0 when they agree, 1 when they
/// differ or the file is refused (one line saying why). <c>--screenshot-at T PATH</c> saves the frame at
/// T game seconds of the playback (drawn on the CPU); a time past the attempt's end takes its last frame.
/// </summary>
public static class ReplayRunner
{
    public static int Run(string file, TextWriter output, IReadOnlyList<ScheduledShot>? shots = null)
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
            var pending = (shots ?? []).OrderBy(s => s.Time).ToList();
            using var target = pending.Count > 0 ? new SoftwareDrawTarget(playback.Runtime.ContentRoot) : null;
            var composer = new FrameComposer();
            bool more = true;
            while (more || pending.Count > 0)
            {
                // the frame at T is the one played once T game seconds have passed, as a headless run counts them
                while (pending.Count > 0 && (!more || playback.Frame * replay.Header.FrameDelta >= pending[0].Time - 1e-4f))
                {
                    Save(playback.Runtime, target!, composer, Path.GetFullPath(pending[0].Path), sink);
                    pending.RemoveAt(0);
                }
                if (more) more = playback.Step();
                else break;
            }
            got = playback.Result!.Value;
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

    private static void Save(Runtime runtime, SoftwareDrawTarget target, FrameComposer composer, string path, LineSink sink)
    {
        try
        {
            using var scope = runtime.Enter();
            using var bitmap = target.Render(runtime, composer);
            SoftwareDrawTarget.SavePng(bitmap, path);
            sink.WriteLine("zelvor: screenshot saved to " + path);
        }
        catch (Exception e)
        {
            sink.WriteLine($"ERROR: zelvor: screenshot {path} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public static string Describe(ReplayHeader h) =>
        (h.Level == CourseHash.EndlessLevel ? "endless mode" : "level " + h.Level) + $", seed {h.Seed}, skin {h.Skin}, recorded {h.Result}";
}
