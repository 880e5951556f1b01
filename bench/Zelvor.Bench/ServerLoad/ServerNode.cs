/*
 * Runs a server as a child dotnet process and reports it ready only once it answers over HTTP.
 * StartAsync builds the command line once, and LaunchAsync starts a process from it, both the
 * first time and on a restart. Kill9 has to come before RestartAsync, since the new process needs
 * the same port and takes the place of the old one in _process. Refusals fills from the output
 * callbacks and carries on across restarts.
 */
using System.Diagnostics;
using System.Reflection;

namespace Zelvor.Bench.ServerLoad;

/// <summary>One zelvor server process on a loopback port, started and stopped by the load test.</summary>
internal sealed class ServerNode : IDisposable
{
    /// <summary>
    /// Null until the first launch, and a disposed object between Kill9 and the next launch;
    /// Dispose copes with both.
    /// </summary>
    private Process _process;
    private readonly ProcessStartInfo _info;
    private readonly int _port;
    public Uri Address { get; }
    public List<string> Refusals { get; } = new();

    private ServerNode(Process process, ProcessStartInfo info, int port)
    {
        _process = process;
        _info = info;
        _port = port;
        Address = new Uri("http://127.0.0.1:" + port + "/");
    }

    /// <summary>
    /// The path is written into this assembly as metadata at build time; First throws if the entry
    /// is missing.
    /// </summary>
    public static string ProgramPath =>
        typeof(ServerNode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ZelvorServer").Value!;

    /// <param name="extra">more options: <c>--role web</c>, <c>--verify-workers 4</c>, …</param>
    public static async Task<ServerNode> StartAsync(string dataDir, string? postgres, int port, params string[] extra)
    {
        var args = new List<string>
        {
            ProgramPath, "--data-dir", dataDir, "--urls", "http://127.0.0.1:" + port,
            // the load test measures throughput, not the flood limits
            "--writes-per-minute", "1000000", "--reads-per-minute", "10000000", "--installs-per-minute", "1000000",
            "--verify-seconds-per-install", "1000000000", "--verify-seconds-per-address", "1000000000",
        };
        args.AddRange(extra);
        if (postgres is not null) { args.Add("--postgres"); args.Add(postgres); }
        // Redirection and the environment entry below both need UseShellExecute off. ArgumentList
        // passes each argument whole, so paths and connection strings with spaces need no quoting.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        var node = new ServerNode(null!, info, port);
        await node.LaunchAsync();
        return node;
    }

    private async Task LaunchAsync()
    {
        var p = Process.Start(_info)!;
        // Stored before the wait, so that Dispose can still stop the process if a restart fails to
        // answer.
        _process = p;
        // refusals are logged one line each; the load test shows the first few
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream, which also returns here. Callbacks run on
            // other threads, hence the lock; the limit of five holds for the node's whole life,
            // restarts included.
            if (e.Data?.Contains("refused") != true) return;
            lock (Refusals) if (Refusals.Count < 5) Refusals.Add(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("server " + _port + ": " + line); };
        // Both streams must be drained, or the server would block once a pipe is full.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // 150 tries with 200 ms between them make 30 s of pauses, to which the requests add their
        // own time.
        for (int i = 0; i < 150; i++)
        {
            // Checked before each request, so a server that dies at startup is reported at once
            // with its exit code.
            if (p.HasExited) throw new InvalidOperationException("the server process on port " + _port + " exited with " + p.ExitCode);
            try
            {
                // a worker-only node serves /healthz alone
                if ((await http.GetAsync(Address + "healthz")).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new TimeoutException("the server on port " + _port + " did not answer within 30 s");
    }

    /// <summary>SIGKILL, no goodbye: what a crash or a pulled plug does to the node.</summary>
    public void Kill9()
    {
        _process.Kill();
        // Waits for the process to be gone, so its port and files are released before a restart.
        _process.WaitForExit(10_000);
        _process.Dispose();
    }

    /// <summary>The same node (folder, database, port, options) started again.</summary>
    public Task RestartAsync() => LaunchAsync();

    /// <summary>
    /// Port 0 lets the system pick a free one; the listener is stopped so the server can bind to
    /// it.
    /// </summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (_process is null) return;
        // HasExited throws on a process that Kill9 has disposed of, and then there is nothing left
        // to stop.
        try { _ = _process.HasExited; } catch (InvalidOperationException) { return; }
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
