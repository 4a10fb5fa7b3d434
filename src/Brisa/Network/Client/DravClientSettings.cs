using Brisa.Network.Sockets;
using Brisa.Pairing;

namespace Brisa.Network.Client;

/// <summary>The client role's settings, edited in the scene; the manager copies them into its <see cref="DravClient"/>.</summary>
public sealed class DravClientSettings
{
    /// <summary>UDP port on which clients listen.</summary>
    public int ClientListenPort = 3334;

    /// <summary>Send from a per-frame timed sequence instead of a sender thread.</summary>
    public bool UseMainThreadSender = true;

    /// <summary>Broadcast datagrams instead of addressing the server.</summary>
    public bool ForceBroadcast;

    /// <summary>Learn the server's address from its announcements.</summary>
    public bool AutoNetworkDiscovery = true;

    /// <summary>Server address used when discovery is off.</summary>
    public string ServerIP = "";

    /// <summary>Mirror: the client currently hears its server.</summary>
    public bool IsConnected;

    /// <summary>Where discovery handshakes and forced broadcasts go (on the server port).</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>
    /// Local address the client's sockets bind to; <see cref="NetworkAddresses.Any"/> listens on every
    /// interface (and so hears broadcasts). A specific address lets several clients share one host.
    /// </summary>
    public string BindAddress = NetworkAddresses.Any;

    /// <summary>Listen through the world's one shared socket on the client port (discovery off only); see <see cref="DravClient.ShareListenPort"/>.</summary>
    public bool ShareListenPort;

    /// <summary>Whose datagrams the listening socket takes at all.</summary>
    public SourceFilter Sources = SourceFilter.Any;

    /// <summary>Paired mode: the pairing layer between the listening socket and the role; null speaks the plain protocol.</summary>
    public PairingGuest? Pairing;
}
