using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// The game without a window, GL or audio device: fixed frame delta, the log and the narration on one
/// writer, the input script applied before each frame, exit 0 once the game seconds have passed.
/// </summary>
public static class HeadlessRunner
{
    public const int DefaultWidth = 1080, DefaultHeight = 1920;

    /// <param name="content">Registers scenes and content instead of the game's own (tests).</param>
    /// <param name="errors">Where the program's own errors go (a bad script, a bad data folder, a crash); the output by default.</param>
    public static int Run(ZelvorOptions options, TextWriter output, Action<Runtime>? content = null, TextWriter? errors = null)
    {
        var sink = new LineSink(output);
        var errorSink = errors is null ? sink : new LineSink(errors);
        InputScript script;
        try { script = options.InputFile is { } f ? InputScript.Load(f) : InputScript.Empty; }
        catch (ScriptException e)
        {
            errorSink.WriteLine("zelvor: --input " + e.Message);
            return UsageException.ExitCode;
        }
        GameSession? session = null;
        Narrator? narrator = null;
        Pictures? pictures = null;
        IDisposable? dataLock = null;
        // the runner's own calls (script presses, pictures) go to its game
        Runtime.Scope entered = default;
        try
        {
            var (w, h) = options.Screen ?? (DefaultWidth, DefaultHeight);
            dataLock = DataFolderLock.Take(DataFolder.Resolve(options.DataDir));
            session = new GameSession(options, w, h, content, log: sink);
            entered = session.Enter();
            session.WriteOffTheFrame(window: false);
            pictures = new Pictures(session);
            session.Runtime.ScreenCapture = pictures;
            narrator = new Narrator(session.Runtime, sink.WriteLine);
            var player = new ScriptPlayer(script, GameEvents.FindPress, narrator.Say);
            float dt = 1f / (options.Fps ?? ZelvorOptions.DefaultHeadlessFps);
            float seconds = options.Seconds ?? 0;
            var input = new InputState();
            var fingers = new VirtualFingers(session.Runtime);
            var arrows = new ArrowSteering();
            // made once, asked of the runner's own game
            var game = session.Runtime;
            Func<int, bool> navigates = dx => game.FindSystem<UiNavigation>()?.ArrowNavigates(dx) ?? false;
            int nextShot = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            session.Start();
            // game time per frame is exact with the fixed delta, so count frames rather than add floats
            long frames = (long)Math.Ceiling(seconds / dt - 1e-4);
            for (long i = 0; i < frames; i++)
            {
                input.Clear();
                player.Apply(i * dt, w, h, input);
                var (left, right) = arrows.Steer(player.Holds(Key.Left) || player.Holds(Key.A), player.Holds(Key.Right) || player.Holds(Key.D), navigates);
                fingers.Apply(input, left, right, w, h);
                session.Runtime.Tick(dt, input);
                var shots = options.Screenshots;
                while (nextShot < shots.Count && (i + 1) * dt >= shots[nextShot].Time - 1e-4f)
                    pictures.Save(Path.GetFullPath(shots[nextShot++].Path));
                pictures.SaveRequested();
            }
            double wall = clock.Elapsed.TotalSeconds;
            sink.WriteLine(FormattableString.Invariant($"zelvor: {frames} frames, {frames * dt:0.##} game s in {wall:0.###} wall s ({frames * dt / Math.Max(wall, 1e-6):0.#} game s per wall s)"));
            return 0;
        }
        catch (UsageException e)
        {
            errorSink.WriteLine("zelvor: " + e.Message);
            return UsageException.ExitCode;
        }
        catch (Exception e)
        {
            errorSink.WriteLine($"ERROR: zelvor: the game stopped at {session?.Runtime.ClockState.Now ?? 0:0.###} s: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            narrator?.Dispose();
            pictures?.Dispose();
            session?.Dispose();
            entered.Dispose();
            dataLock?.Dispose();
        }
    }

    /// <summary>Pictures of frames drawn on the CPU: --screenshot-at and the game's own capture requests.</summary>
    private sealed class Pictures(GameSession session) : IScreenCapture, IDisposable
    {
        private readonly List<string> _requested = new();
        private SoftwareDrawTarget? _target;
        private readonly FrameComposer _composer = new();

        /// <summary>Saved after the frame is done, so the picture shows that frame.</summary>
        public void Capture(string relativePath) => _requested.Add(relativePath);

        public void SaveRequested()
        {
            if (_requested.Count == 0) return;
            foreach (var rel in _requested)
            {
                var file = DataFolder.Inside(session.DataDir, rel);
                if (file is null) Log.Error($"zelvor: screenshot path '{rel}' is not inside the data folder; not saved");
                else Save(file, session.DataDir);
            }
            _requested.Clear();
        }

        public void Save(string file, string? within = null)
        {
            try
            {
                _target ??= new SoftwareDrawTarget(session.Runtime.ContentRoot);
                using var bitmap = _target.Render(session.Runtime, _composer);
                SoftwareDrawTarget.SavePng(bitmap, file, within);
                Log.Info("zelvor: screenshot saved to " + file);
            }
            catch (Exception e)
            {
                Log.Error($"zelvor: screenshot {file} failed: {e.GetType().Name}: {e.Message}");
            }
        }

        public void Dispose() => _target?.Dispose();
    }
}
