using System.Net;
using System.Net.Sockets;

namespace FireDrill.Brisa.Bench;

/// <summary>Free loopback ports for a run, so a benchmark never hears another process's traffic (nor the defaults').</summary>
public static class BenchPorts
{
    /// <summary>A port that is free on all addresses, and the one above it too (server and client port of one rig).</summary>
    public static int FreePair()
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            using var first = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            first.Bind(new IPEndPoint(IPAddress.Any, 0));
            var port = ((IPEndPoint)first.LocalEndPoint!).Port;
            if (port >= IPEndPoint.MaxPort)
            {
                continue;
            }
            try
            {
                using var second = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                second.Bind(new IPEndPoint(IPAddress.Any, port + 1));
                return port;
            }
            catch (SocketException)
            {
                // Taken: try another pair.
            }
        }
        throw new InvalidOperationException("no two neighbouring UDP ports are free");
    }
}
