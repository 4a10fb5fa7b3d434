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

    /// <summary>Whose datagrams the listeners of both roles (and of discovery) take at all.</summary>
    public SourceFilter? Sources { get; init; }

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
        if (Sources is { } sources)
        {
            server.Sources = sources;
            client.Sources = sources;
        }
        if (ServerIP is { } serverIP)
        {
            client.ServerIP = serverIP;
            client.AutoNetworkDiscovery = false;
        }
    }
}
