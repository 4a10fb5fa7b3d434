using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace FireDrill.TestSupport;

/// <summary>UDP ports for tests: free right now, and never handed out twice in one test process.</summary>
public static class TestPorts
{
    private static readonly ConcurrentDictionary<int, byte> s_handedOut = new();

    /// <summary>
    /// A port the kernel picks, so test processes running side by side draw from the whole
    /// ephemeral range instead of walking the same numbers. The probe binds every address, as the
    /// roles' listeners do: a port free there is free on loopback too, not the other way round.
    /// </summary>
    public static int FreeUdpPort()
    {
        while (true)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, 0));
            var port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            if (s_handedOut.TryAdd(port, 0))
            {
                return port;
            }
        }
    }

    /// <summary>A port free for UDP (never handed out before, as above) and for TCP right now: for peers that speak both.</summary>
    public static int FreeUdpAndTcpPort()
    {
        while (true)
        {
            var port = FreeUdpPort();
            try
            {
                var probe = new TcpListener(IPAddress.Any, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException)
            {
                // Taken for TCP: another one.
            }
        }
    }
}
