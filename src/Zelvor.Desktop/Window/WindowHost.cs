using Zelvor.Hosting;
using Zelvor.Replays;

namespace Zelvor.Desktop;

/// <summary>Runs the game in a MonoGame window.</summary>
public static class WindowHost
{
    /// <summary>
    /// A 9:16 portrait, the same shape as the window's play area, so the default size has no side
    /// bars.
    /// </summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <param name="content">Registers scenes and content instead of the game's own (tools, tests).</param>
    /// <param name="art">The art folder's pictures, already being read (else they start being read here).</param>
    public static int Run(ZelvorOptions options, TextWriter output, Action<Engine.Runtime>? content = null, bool verbose = false, TextWriter? errors = null,
        ArtWarmup? art = null)
    {
        errors ??= output;
        var console = new LineSink(output);
        InputScript script;
        try { script = options.InputFile is { } f ? InputScript.Load(f) : InputScript.Empty; }
        catch (ScriptException e)
        {
            errors.WriteLine("zelvor: --input " + e.Message);
            return UsageException.ExitCode;
        }
        if (!HasDisplay())
        {
            errors.WriteLine("zelvor: cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); use --headless, or run under xvfb-run");
            return 1;
        }
        var dataDir = DataFolder.Resolve(options.DataDir);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine(Engine.LogText.Escape($"zelvor: data folder {dataDir} cannot be created: {e.Message}"));
            return UsageException.ExitCode;
        }
        // before the log file, whose rotation would take the other game's log away
        IDisposable dataLock;
        try { dataLock = DataFolderLock.Take(dataDir); }
        catch (UsageException e)
        {
            errors.WriteLine(Engine.LogText.Escape("zelvor: " + e.Message));
            return UsageException.ExitCode;
        }
        using var held = dataLock;
        using var file = LogFile.Open(dataDir, output);
        var log = new ConsoleLog(console, file, verbose);
        Zelvor.Engine.Log.AddSink(log);
        try
        {
            // the one line a player sees on a quiet console
            console.WriteLine($"zelvor: starting; log in {file?.Path ?? "(no log file)"}{(verbose ? "" : " (--verbose prints it here)")}");
            ZelvorWindow? game = null;
            ReplayPlayback? replay = null;
            if (options.ReplayFile is { } replayFile)
            {
                try { replay = ReplayPlayback.Start(ReplayFile.Read(ReplayFile.ReadBytes(replayFile)), Zelvor.Game.Scenes.GameContent.ContentRoot); }
                catch (Exception e) when (e is ReplayFormatException or ReplayRefusedException or IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine(Engine.LogText.Escape($"zelvor: --replay {replayFile}: refused: {e.Message}"));
                    return 1;
                }
            }
            // the art is read while the window opens; the first frame needs most of it
            var artRoot = Path.Combine(options.ContentRoot ?? Engine.ContentFolder.Find(), "art");
            using var own = art is not null && Path.GetFullPath(art.ArtRoot) == Path.GetFullPath(artRoot) ? null : ArtWarmup.Start(artRoot);
            art = own ?? art;
            try
            {
                WindowIdentity.BeforeWindow();
                game = new ZelvorWindow(options, script, log.WriteLine, dataDir, content, replay, art) { Answer = log.Answer };
                game.Run();
            }
            catch (UsageException) { throw; }
            catch (Exception e) when (game is not { Started: true })
            {
                errors.WriteLine($"zelvor: cannot open a window: {e.Message} (use --headless, or run under xvfb-run where there is no display)");
                return 1;
            }
            catch (Exception e)
            {
                Zelvor.Engine.Log.Error($"zelvor: the game stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                return 1;
            }
            finally
            {
                game?.Dispose();
            }
            return 0;
        }
        catch (UsageException e)
        {
            errors.WriteLine(Engine.LogText.Escape("zelvor: " + e.Message));
            return UsageException.ExitCode;
        }
        finally
        {
            Zelvor.Engine.Log.RemoveSink(log);
        }
    }

    /// <summary>Without a display server to talk to, SDL would fail (or wait) deep inside start-up; say so at once.</summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is "offscreen" or "dummy";
}
