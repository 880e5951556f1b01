using System.Diagnostics;
using System.Globalization;

namespace Zelvor.Desktop.Tests;

/// <summary>xvfb-run started so that parallel runs (other tests, other checkouts on the machine) never share a display.</summary>
internal static class StagedDisplay
{
    private static int _calls;

    // "-a" alone starts every search at the same number and looks at lock files without taking them, so
    // two runs started together can pick one display; a start of its own per call keeps them apart
    public static ProcessStartInfo Start(string xvfbRun, string? screen, params string[] command)
    {
        int start = 100 + Environment.ProcessId % 300 * 30 + Interlocked.Increment(ref _calls) % 30;
        var psi = new ProcessStartInfo(xvfbRun) { ArgumentList = { "-a", "-n", start.ToString(CultureInfo.InvariantCulture) } };
        if (screen is not null) { psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 " + screen); }
        foreach (var a in command) psi.ArgumentList.Add(a);
        return psi;
    }
}
