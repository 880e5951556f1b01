using System.Diagnostics;

namespace Zelvor.Bench.Quick;

/// <summary>
/// One virtual X display for every window figure of a run, so the game and the bare loop share the same
/// server and the same software renderer.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process _process;

    public string Display { get; }

    private XServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>A fresh display, or null (with the reason) when no X server can be started.</summary>
    public static XServer? Start(out string why)
    {
        why = "";
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // the server picks a free display number and says which once it accepts connections
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { why = "no Xvfb: " + e.Message; return null; }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(10_000) || line.Result is not { } n || !int.TryParse(n.Trim(), out _))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            why = "Xvfb did not start";
            return null;
        }
        return new XServer(p, ":" + n.Trim());
    }

    public void Dispose()
    {
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
