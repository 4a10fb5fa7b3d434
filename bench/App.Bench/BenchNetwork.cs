using Brisa.Network;
using FireDrill.TestSupport;

namespace FireDrill.App.Bench;

/// <summary>The training scene streams: in a benchmark it must announce on loopback only, on ports nobody else uses.</summary>
public static class BenchNetwork
{
    public static void KeepToLoopback(World world)
    {
        world.Service(_ => new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
        });
    }
}
