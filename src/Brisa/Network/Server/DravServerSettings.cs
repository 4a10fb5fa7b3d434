using Brisa.Network.Sockets;
using Brisa.Pairing;

namespace Brisa.Network.Server;

/// <summary>The server role's settings, edited in the scene; the manager copies them into its <see cref="DravServer"/>.</summary>
public sealed class DravServerSettings
{
    public const int DefaultMaxClients = 64;

    public const int DefaultMaxRegistrationsPerSecond = 20;

    /// <summary>
    /// Bytes a second of large transfers (files) to each client: well within what an observer's 1 MiB
    /// receive buffer and its pump take on loopback and on a wired LAN, with the view and the sound beside.
    /// </summary>
    public const int DefaultBulkBytesPerSecond = 40_000_000;

    /// <summary>UDP port on which the server listens.</summary>
    public int ServerListenPort = 3333;

    /// <summary>Receive through an asynchronous receive callback instead of a receiver thread.</summary>
    public bool UseAsyncListener;

    /// <summary>Send from a per-frame timed sequence instead of a sender thread.</summary>
    public bool UseMainThreadSender = true;

    /// <summary>Mirror: number of registered clients, written by the manager every frame.</summary>
    public int ConnectionCount;

    /// <summary>Where the server's announcements go (on the client port).</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>Bytes a second of large transfers the sender sends after the rest of its queue; 0 or less: no pacing.</summary>
    public int BulkBytesPerSecond = DefaultBulkBytesPerSecond;

    /// <summary>Clients registered at the same time, at most.</summary>
    public int MaxClients = DefaultMaxClients;

    /// <summary>New registrations taken in any second, at most.</summary>
    public int MaxRegistrationsPerSecond = DefaultMaxRegistrationsPerSecond;

    /// <summary>Whose datagrams the listening socket takes at all.</summary>
    public SourceFilter Sources = SourceFilter.Any;

    /// <summary>Paired mode: the pairing layer between the listening socket and the role; null speaks the plain protocol.</summary>
    public PairingHost? Pairing;
}
