using Brisa.Network;

namespace FireDrill.App.Hosting;

/// <summary>
/// Hands the command line's network options to every network manager of the world. Unless --lan is
/// given, broadcasts go to the loopback network only and receivers hear only loopback sources, so a
/// run never reaches beyond this machine nor hears from beyond it.
/// </summary>
public static class NetworkHosting
{
    public static void Register(World world, AppOptions options) => world.Service(_ => Overrides(options));

    public static NetworkOverrides Overrides(AppOptions options) => new()
    {
        BroadcastAddress = options.Lan ? null : NetworkAddresses.LoopbackBroadcast,
        ServerListenPort = options.ServerPort,
        ClientListenPort = options.ClientPort,
        ServerIP = options.ServerIp,
        DiscoveryPort = options.DiscoveryPort,
        LoopbackOnly = !options.Lan,
        StereoPi = options.StereoPi,
    };
}
