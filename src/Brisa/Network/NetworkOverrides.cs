using Brisa.Network.Client;
using Brisa.Network.Discovery;
using Brisa.Network.Server;
using Brisa.Network.Sockets;
using Brisa.Pairing;

namespace Brisa.Network;

/// <summary>
/// What the host of a world (the application's command line) changes in every network manager's
/// scene values, applied when the manager is created. Provide it before the scene loads:
/// <c>NetworkOverrides.Provide(world, new NetworkOverrides { ... })</c>; a provision that comes after
/// anything has read the world's overrides, or after another, different provision, throws instead of
/// being ignored. Unset values keep the scene's.
/// </summary>
public sealed record NetworkOverrides
{
    /// <summary>Broadcast address of both roles (announcements, discovery, forced broadcasts).</summary>
    public string? BroadcastAddress { get; init; }

    public int? ServerListenPort { get; init; }

    public int? ClientListenPort { get; init; }

    /// <summary>A server address for clients: it switches discovery off.</summary>
    public string? ServerIP { get; init; }

    /// <summary>Local address the client's sockets bind to.</summary>
    public string? BindAddress { get; init; }

    /// <summary>Port of the discovery component's requests and answers.</summary>
    public int? DiscoveryPort { get; init; }

    /// <summary>Receivers hear only loopback sources (127.0.0.0/8): the run keeps to this machine.</summary>
    public bool LoopbackOnly { get; init; }

    /// <summary>The observer's manager receives a StereoPi board on this transport and port instead of a trainee.</summary>
    public (DravProtocol Protocol, int Port)? StereoPi { get; init; }

    /// <summary>Paired mode for a trainee: only observers that pair with its code register.</summary>
    public PairingHost? TraineePairing { get; init; }

    /// <summary>Paired mode for an observer: it pairs with the code typed before it watches.</summary>
    public PairingGuest? ObserverPairing { get; init; }

    /// <summary>The world's overrides; none, once read, if the host provided none before.</summary>
    public static NetworkOverrides Of(World world) => world.Service(static _ => new NetworkOverrides());

    /// <summary>Makes <paramref name="overrides"/> the world's; throws when the world already has different ones.</summary>
    public static NetworkOverrides Provide(World world, NetworkOverrides overrides) => world.Provide(overrides);

    internal void ApplyTo(DravServerSettings server, DravClientSettings client)
    {
        if (BroadcastAddress is { } broadcast)
        {
            server.BroadcastAddress = broadcast;
            client.BroadcastAddress = broadcast;
        }
        if (ServerListenPort is { } serverPort)
        {
            server.ServerListenPort = serverPort;
        }
        if (ClientListenPort is { } clientPort)
        {
            client.ClientListenPort = clientPort;
        }
        if (BindAddress is { } bind)
        {
            client.BindAddress = bind;
        }
        if (LoopbackOnly)
        {
            server.Sources = SourceFilter.LoopbackOnly;
            client.Sources = SourceFilter.LoopbackOnly;
        }
        server.Pairing ??= TraineePairing;
        client.Pairing ??= ObserverPairing;
        if (ServerIP is { } serverIP)
        {
            client.ServerIP = serverIP;
            client.AutoNetworkDiscovery = false;
        }
    }

    /// <summary>A client manager becomes a StereoPi receiver when one is asked for; the StereoPi role gets the broadcast address and the source rule.</summary>
    internal void ApplyTo(DravNetworkManager manager)
    {
        if (StereoPi is { } board && manager.NetworkType == DravNetworkType.Client)
        {
            manager.NetworkType = DravNetworkType.StereoPi;
            manager.StereoPiSettings.StereoPiProtocol = board.Protocol;
            manager.StereoPiSettings.ClientListenPort = board.Port;
        }
        if (BroadcastAddress is { } broadcast)
        {
            manager.StereoPiSettings.BroadcastAddress = broadcast;
        }
        manager.StereoPiSettings.LoopbackOnly |= LoopbackOnly;
    }

    /// <summary>The discovery component gets the port, the broadcast address and the source rule; a server announces the server port it was given.</summary>
    internal void ApplyTo(NetworkDiscovery discovery)
    {
        if (DiscoveryPort is { } discoveryPort)
        {
            discovery.port = discoveryPort;
        }
        if (BroadcastAddress is { } broadcast)
        {
            discovery.BroadcastAddress = broadcast;
        }
        if (ServerListenPort is { } serverPort && discovery.NT == NetworkDiscovery.NetworkType.Server)
        {
            discovery.StreamingPort = serverPort;
        }
        discovery.LoopbackOnly |= LoopbackOnly;
    }
}
