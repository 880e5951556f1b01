/*
 * Wraps a server child process from launch to kill. StartAsync launches it, drains its output and
 * polls it over HTTP, and returns the node only once it answers, so callers can send load at once.
 * Dispose ends the process, and the caller must call it before deleting the data folder.
 */
using System.Diagnostics;
using System.Reflection;

namespace Zelvor.Bench.ServerLoad;

/// <summary>One zelvor server process on a loopback port, started and stopped by the load test.</summary>
internal sealed class ServerNode : IDisposable
{
    private readonly Process _process;
    public Uri Address { get; }
    /// <summary>
    /// Filled from the process's output callback under a lock on the list itself, and capped at
    /// five lines.
    /// </summary>
    public List<string> Refusals { get; } = new();

    private ServerNode(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    /// <summary>
    /// The path is read from metadata stored in this assembly at build time; First throws when the
    /// key is absent.
    /// </summary>
    public static string ProgramPath =>
        typeof(ServerNode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ZelvorServer").Value!;

    public static async Task<ServerNode> StartAsync(string dataDir, string? postgres, int port)
    {
        var args = new List<string>
        {
            ProgramPath, "--data-dir", dataDir, "--urls", "http://127.0.0.1:" + port,
            // the load test measures throughput, not the flood limits
            "--writes-per-minute", "1000000", "--reads-per-minute", "10000000", "--installs-per-minute", "1000000",
        };
        if (postgres is not null) { args.Add("--postgres"); args.Add(postgres); }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Double underscores stand for nesting in .NET configuration, so this sets
        // Logging:LogLevel:Default and keeps routine log lines out of the measurement.
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        var p = Process.Start(info)!;
        var node = new ServerNode(p, new Uri("http://127.0.0.1:" + port + "/"));
        // refusals are logged one line each; the load test shows the first few
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream; the comparison with true covers that case
            // too.
            if (e.Data?.Contains("refused") != true) return;
            lock (node.Refusals) if (node.Refusals.Count < 5) node.Refusals.Add(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("server " + port + ": " + line); };
        // Both pipes have to be read all the time, or the server would block once one filled up.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // 150 tries with 200 ms between them make the 30 s. Refused connections are expected until
        // the server listens, while an early exit is reported at once.
        for (int i = 0; i < 150; i++)
        {
            if (p.HasExited) throw new InvalidOperationException("the server process on port " + port + " exited with " + p.ExitCode);
            try
            {
                if ((await http.GetAsync(node.Address + "v1/config")).IsSuccessStatusCode) return node;
            }
            catch (HttpRequestException) { }
            await Task.Delay(200);
        }
        node.Dispose();
        throw new TimeoutException("the server on port " + port + " did not answer within 30 s");
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed before returning because the server
    /// must bind the port itself.
    /// </summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Waits after the kill so that the process has let go of its files before the caller deletes
    /// them.
    /// </summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
