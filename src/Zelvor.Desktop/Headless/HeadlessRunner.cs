using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// The game without a window, GL or audio device: fixed frame delta, the log and the narration on one
/// writer, the input script applied before each frame, exit 0 once the game seconds have passed.
/// </summary>
public static class HeadlessRunner
{
    public const int DefaultWidth = 1080, DefaultHeight = 1920;

    /// <param name="content">Registers scenes and content instead of the game's own (tests).</param>
    public static int Run(ZelvorOptions options, TextWriter output, Action<Runtime>? content = null)
    {
        var sink = new LineSink(output);
        InputScript script;
        try { script = options.InputFile is { } f ? InputScript.Load(f) : InputScript.Empty; }
        catch (ScriptException e)
        {
            sink.WriteLine("zelvor: --input " + e.Message);
            return Cli.BadUsage;
        }
        if (options.ScreenshotTime is not null)
            sink.WriteLine("WARNING: --screenshot-at needs the window; run without --headless (under xvfb-run where there is no display)");

        Log.AddSink(sink);
        GameSession? session = null;
        Narrator? narrator = null;
        try
        {
            var (w, h) = options.Screen ?? (DefaultWidth, DefaultHeight);
            session = new GameSession(options, w, h, content);
            session.Runtime.ScreenCapture = new HeadlessCapture();
            narrator = new Narrator(session.Runtime, sink.WriteLine);
            var player = new ScriptPlayer(script, GameEvents.FindPress, narrator.Say);
            float dt = 1f / (options.Fps ?? ZelvorOptions.DefaultHeadlessFps);
            float seconds = options.Seconds ?? 0;
            var input = new InputState();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            session.Start();
            // game time per frame is exact with the fixed delta, so count frames rather than add floats
            long frames = (long)Math.Ceiling(seconds / dt - 1e-4);
            for (long i = 0; i < frames; i++)
            {
                input.Clear();
                player.Apply(i * dt, w, h, input);
                session.Runtime.Tick(dt, input);
            }
            double wall = clock.Elapsed.TotalSeconds;
            sink.WriteLine(FormattableString.Invariant($"zelvor: {frames} frames, {frames * dt:0.##} game s in {wall:0.###} wall s ({frames * dt / Math.Max(wall, 1e-6):0.#} game s per wall s)"));
            return 0;
        }
        catch (UsageException e)
        {
            sink.WriteLine("zelvor: " + e.Message);
            return Cli.BadUsage;
        }
        finally
        {
            narrator?.Dispose();
            session?.Dispose();
            Log.RemoveSink(sink);
        }
    }

    private sealed class HeadlessCapture : IScreenCapture
    {
        public void Capture(string relativePath) => Log.Info($"zelvor: screenshot {relativePath} not saved (no window in a headless run)");
    }
}
