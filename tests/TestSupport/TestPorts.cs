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
}
