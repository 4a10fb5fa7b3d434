using System.Net;
using System.Net.Sockets;

namespace Brisa.Tests.Network;

/// <summary>UDP ports no other test of this run uses and that are free right now.</summary>
public static class TestPorts
{
    // A range of its own for this test assembly, started at a place that differs between runs.
    private static int s_next = 30_000 + (Environment.ProcessId % 500 * 10);

    public static int Next()
    {
        while (true)
        {
            var port = Interlocked.Increment(ref s_next);
            if (port > 39_999)
            {
                Interlocked.Exchange(ref s_next, 30_000);
                continue;
            }
            try
            {
                using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                probe.Bind(new IPEndPoint(IPAddress.Any, port));
                return port;
            }
            catch (SocketException)
            {
                // Taken by someone else: try the next one.
            }
        }
    }
}
