namespace Zelvor.Desktop;

/// <summary>Runs the game in a MonoGame window.</summary>
public static class WindowHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public static int Run(ZelvorOptions options, TextWriter output)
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
                return Cli.BadUsage;
            }
            using var game = new ZelvorWindow(options, script, sink);
            try { game.Run(); }
            catch (Exception e) when (!game.Started)
            {
                sink.WriteLine($"zelvor: cannot open a window: {e.Message} (use --headless, or run under xvfb-run where there is no display)");
                return 1;
            }
            return game.ExitCode;
        }
        catch (UsageException e)
        {
            sink.WriteLine("zelvor: " + e.Message);
            return Cli.BadUsage;
        }
        finally
        {
            Zelvor.Engine.Log.RemoveSink(sink);
        }
    }
}
