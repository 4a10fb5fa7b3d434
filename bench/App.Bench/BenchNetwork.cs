using System.Net;
using System.Net.Sockets;
using Brisa.Network;

namespace FireDrill.App.Bench;

/// <summary>The training scene streams: in a benchmark it must announce on loopback only, on ports nobody else uses.</summary>
public static class BenchNetwork
{
    public static void KeepToLoopback(World world)
    {
        world.Service(_ => new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = FreeUdpPort(),
            ClientListenPort = FreeUdpPort(),
        });
    }

    public static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
