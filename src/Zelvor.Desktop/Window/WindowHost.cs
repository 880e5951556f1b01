namespace Zelvor.Desktop;

/// <summary>Runs the game in a MonoGame window.</summary>
public static class WindowHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <param name="content">Registers scenes and content instead of the game's own (tools, tests).</param>
    public static int Run(ZelvorOptions options, TextWriter output, Action<Engine.Runtime>? content = null)
    {
        var sink = new LineSink(output);
        Zelvor.Engine.Log.AddSink(sink);
        try
        {
            InputScript script;
            try { script = options.InputFile is { } f ? InputScript.Load(f) : InputScript.Empty; }
            catch (ScriptException e)
            {
                sink.WriteLine("zelvor: --input " + e.Message);
                return UsageException.ExitCode;
            }
            ZelvorWindow? game = null;
            try
            {
                game = new ZelvorWindow(options, script, sink, content);
                game.Run();
            }
            catch (UsageException) { throw; }
            catch (Exception e) when (game is not { Started: true })
            {
                sink.WriteLine($"zelvor: cannot open a window: {e.Message} (use --headless, or run under xvfb-run where there is no display)");
                return 1;
            }
            catch (Exception e)
            {
                sink.WriteLine($"ERROR: zelvor: the game stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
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
            sink.WriteLine("zelvor: " + e.Message);
            return UsageException.ExitCode;
        }
        finally
        {
            Zelvor.Engine.Log.RemoveSink(sink);
        }
    }
}
