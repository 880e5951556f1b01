using System.Runtime.InteropServices;

namespace Zelvor.Server.Scores;

/// <summary>
/// Puts a verification worker below the node's request threads, so a node that also answers requests
/// answers them first. `Thread.Priority` does nothing on Linux (its normal scheduler ignores priorities);
/// there the thread's own nice value does it.
/// </summary>
internal static class WorkerPriority
{
    /// <summary>What `nice -n 10` adds: a fair share still, behind the node's other threads.</summary>
    private const int Nicer = 10;

    /// <summary>Lowers the calling thread; where the system does not let it, the thread stays as it was.</summary>
    public static void LowerCurrent()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // PRIO_PROCESS with a thread's id is that thread alone on Linux; relative to the node's own nice value
            int tid = gettid();
            _ = setpriority(0, tid, Math.Min(19, getpriority(0, tid) + Nicer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int getpriority(int which, int who);

    [DllImport("libc")]
    private static extern int gettid();
}
