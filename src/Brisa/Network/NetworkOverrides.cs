namespace Brisa.Network;

/// <summary>
/// What the host of a world (the application's command line) changes in every network manager's
/// scene values, applied when the manager is created. Register it before the scene loads:
/// <c>world.Service(_ =&gt; new NetworkOverrides { ... })</c>. Unset values keep the scene's.
/// </summary>
public sealed record NetworkOverrides
{
    /// <summary>Broadcast address of both roles (announcements, discovery, forced broadcasts).</summary>
    public string? BroadcastAddress { get; init; }

    public int? ServerListenPort { get; init; }

    public int? ClientListenPort { get; init; }

    /// <summary>A server address for clients: it switches discovery off.</summary>
    public string? ServerIP { get; init; }

    public static NetworkOverrides Of(World world) => world.Service(static _ => new NetworkOverrides());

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
        if (ServerIP is { } serverIP)
        {
            client.ServerIP = serverIP;
            client.AutoNetworkDiscovery = false;
        }
    }
}
