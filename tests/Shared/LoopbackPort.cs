using System.Net;
using System.Net.Sockets;

namespace Zelvor.Tests;

/// <summary>
/// A loopback port for a server that a test starts (and may stop and start again) at one address. The system
/// hands out ports for port 0 and for outgoing connections from its ephemeral range, so a port probed there and
/// released can be taken by another test's connection before the server binds it; one below that range cannot.
/// </summary>
internal static class LoopbackPort
{
    public static int Free()
    {
        int low = EphemeralLow();
        for (int i = 0; i < 200; i++)
        {
            int port = Random.Shared.Next(Math.Max(1024, low - 12000), low);
            var probe = new TcpListener(IPAddress.Loopback, port);
            try
            {
                probe.Start();
                return port;
            }
            catch (SocketException) { }
            finally { probe.Stop(); }
        }
        throw new InvalidOperationException("no free loopback port below " + low);
    }

    private static int EphemeralLow()
    {
        try { return int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries)[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 32768; }
    }
}
